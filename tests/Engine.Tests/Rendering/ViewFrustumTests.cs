using System.Numerics;

namespace Bowling.Engine.Tests.Rendering;

public class ViewFrustumTests
{
    [Theory]
    // Straight ahead, near and far.
    [InlineData(0f, 0f, 10f, 0.1f, true)]
    [InlineData(0f, 0f, 400f, 1f, false)]
    // Behind the eye, unless the sphere reaches round it.
    [InlineData(0f, 0f, -3f, 0.5f, false)]
    [InlineData(0f, 0f, -0.5f, 1f, true)]
    // Beside the view: 60 degrees high at 16:9 is about 91 degrees wide, so x = 10 at z = 10 is just inside.
    [InlineData(9.5f, 0f, 10f, 0.1f, true)]
    [InlineData(12f, 0f, 10f, 0.1f, false)]
    [InlineData(12f, 0f, 10f, 2f, true)]
    // Above the view: 30 degrees up reaches y = 5.77 at z = 10.
    [InlineData(0f, 7f, 10f, 0.5f, false)]
    [InlineData(0f, 5f, 10f, 0.1f, true)]
    public void Spheres_are_in_view_when_any_part_lies_inside(float x, float y, float z, float radius, bool inside)
    {
        using var host = new HeadlessHost();
        host.RunFrame();
        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.FieldOfView = 60f;
        var frustum = new ViewFrustum(camera, 16f / 9f);
        Assert.Equal(inside, frustum.Intersects(new Vector3(x, y, z), radius));
    }
}
