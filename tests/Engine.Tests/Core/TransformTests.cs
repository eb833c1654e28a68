/*
 * Checks rotation conventions and parent-child poses against values worked out by hand. The Euler
 * theory compares one combined quaternion with three single-axis turns, while the hierarchy test
 * carries one child through attach, detach and reattach, so its later asserts depend on the
 * earlier calls. Near compares by distance because the trigonometry leaves rounding error.
 */
using System.Numerics;
using Bowling.Engine;

namespace Bowling.Engine.Tests.Core;

public sealed class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(30f, 0f, 0f)]
    [InlineData(0f, 45f, 0f)]
    [InlineData(0f, 0f, 60f)]
    [InlineData(10f, 200f, 300f)]
    [InlineData(350f, 90f, 5f)]
    public void Euler_angles_round_trip_and_apply_z_then_x_then_y(float x, float y, float z)
    {
        var q = Euler.FromDegrees(x, y, z);
        // The comparison is between rotations, not angle triples, since different triples, and
        // both q and -q, can stand for one orientation.
        var back = Euler.FromDegrees(Euler.ToDegrees(q));
        Assert.True(Euler.Angle(q, back) < 0.01f);

        var v = new Vector3(0.3f, -0.5f, 0.8f);
        const float d = MathF.PI / 180f;
        var stepwise = Vector3.Transform(Vector3.Transform(Vector3.Transform(v,
            Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * d)),
            Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * d)),
            Quaternion.CreateFromAxisAngle(Euler.WorldUp, y * d));
        Near(stepwise, Vector3.Transform(v, q));
    }

    [Fact]
    public void Children_follow_parents_and_reparenting_keeps_the_world_pose()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("P");
        parent.Transform.Position = new Vector3(1, 0, 0);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        var child = new GameObject("C");
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        child.Transform.LocalPosition = new Vector3(0, 0, 2);

        // +z turned 90 degrees about y is +x.
        Near(new Vector3(3, 0, 0), child.Transform.Position);
        Near(new Vector3(0, 90, 0), child.Transform.EulerAngles, 1e-3f);

        child.Transform.SetParent(null);
        Near(new Vector3(3, 0, 0), child.Transform.Position);
        Assert.Equal(0, parent.Transform.ChildCount);

        // Reattaching solves for the local pose: (3,0,0) less the parent's (1,0,0) is (2,0,0), and
        // undoing the 90 degree turn gives (0,0,2).
        child.Transform.SetParent(parent.Transform);
        Near(new Vector3(0, 0, 2), child.Transform.LocalPosition);
        // The child already hangs under this parent, so the call would close a loop.
        Assert.Throws<InvalidOperationException>(() => parent.Transform.SetParent(child.Transform));
    }
}
