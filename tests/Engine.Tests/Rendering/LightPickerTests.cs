using System.Numerics;

namespace Bowling.Engine.Tests.Rendering;

public class LightPickerTests
{
    // Four lamps in a row, 4 m above the floor; the third is the brightest.
    private static readonly Vector3[] positions = [new(0, 4, 0), new(0, 4, 8), new(0, 4, 16), new(0, 4, 40)];
    private static readonly float[] ranges = [9f, 9f, 9f, 9f];
    private static readonly float[] strengths = [0.5f, 0.7f, 1.2f, 1f];

    private static (int[] Chosen, bool PerVertex) Pick(Vector3 centre, float radius, float edge, int budget)
    {
        var chosen = new int[8];
        int n = LightPicker.Choose(positions, ranges, strengths, centre, radius, edge, budget, chosen, out bool perVertex);
        return (chosen[..n], perVertex);
    }

    [Theory]
    // A long lane under the first three lamps keeps the strongest two, in the lamps' order.
    [InlineData(0f, 9f, 9f, 2, new[] { 1, 2 })]
    [InlineData(0f, 9f, 9f, 3, new[] { 0, 1, 2 })]
    // A pin under the third lamp is out of reach of the first and the last.
    [InlineData(0f, 16f, 0.2f, 4, new[] { 1, 2 })]
    // Nothing reaches a point far away; a budget of nothing chooses nothing.
    [InlineData(0f, 100f, 0.5f, 4, new int[0])]
    [InlineData(0f, 9f, 9f, 0, new int[0])]
    public void The_strongest_lights_in_reach_are_chosen_up_to_the_budget(float x, float z, float radius, int budget, int[] expected)
    {
        Assert.Equal(expected, Pick(new Vector3(x, 0, z), radius, edge: 0.1f, budget).Chosen);
    }

    [Theory]
    // Finely cut and far from its lamps: per vertex.
    [InlineData(0.3f, 0.05f, true)]
    // A box of a few big faces under a lamp: per pixel.
    [InlineData(9f, 9f, false)]
    // A lamp inside the mesh's sphere: per pixel however fine the mesh.
    [InlineData(5f, 0.05f, false)]
    public void Per_vertex_lighting_is_chosen_only_for_triangles_small_beside_their_distance_to_the_lights(float radius, float edge, bool perVertex)
    {
        Assert.Equal(perVertex, Pick(new Vector3(0, 0, 16), radius, edge, budget: 4).PerVertex);
    }
}
