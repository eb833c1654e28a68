/*
 * Checks the camera's conversion between pixels and world rays, and the rules for choosing which
 * camera is drawn. The projection test casts rays through known pixels and maps points on them
 * back to the screen. The selection tests switch cameras on and off in sequence and ask again
 * after each change, so the order of their steps matters.
 */
using System.Numerics;

namespace Bowling.Engine.Tests.Rendering;

public class CameraTests
{
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f, 60f)]
    [InlineData(1f, 2f, -5f, 20f, 35f, 45f)]
    [InlineData(0f, 1.5f, -3f, -10f, 180f, 75f)]
    public void Screen_centre_ray_is_forward_and_world_to_screen_inverts_the_ray(float x, float y, float z, float pitch, float yaw, float fov)
    {
        using var host = new HeadlessHost();
        // The pixel positions below rely on this size: its centre is (800, 450), and y grows
        // upwards, so y = 900 is the top edge.
        host.Input.ScreenWidth = 1600;
        host.Input.ScreenHeight = 900;
        host.RunFrame();
        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.FieldOfView = fov;
        camera.Transform.Position = new Vector3(x, y, z);
        camera.Transform.EulerAngles = new Vector3(pitch, yaw, 0f);
        var forward = camera.Transform.Forward;

        var centre = camera.ScreenPointToRay(new Vector2(800, 450));
        Assert.True(Vector3.Distance(forward, centre.Direction) < 1e-5f);
        Assert.Equal(camera.Transform.Position, centre.Origin);

        // The top edge is half the vertical field of view above forward; right and up point the camera's way.
        var top = camera.ScreenPointToRay(new Vector2(800, 900)).Direction;
        // The angle between two unit directions is the arc cosine of their dot product; a 60
        // degree field of view must give 30.
        Assert.Equal(fov / 2f, MathF.Acos(Vector3.Dot(top, forward)) * 180f / MathF.PI, 2);
        Assert.True(Vector3.Dot(top, camera.Transform.Up) > 0f);
        Assert.True(Vector3.Dot(camera.ScreenPointToRay(new Vector2(1500, 450)).Direction, camera.Transform.Right) > 0f);

        foreach (var pixel in new Vector2[] { new(0, 0), new(1600, 900), new(200, 700), new(1234, 56) })
        {
            // Takes a point 6 units along the ray and projects it back, which must return the
            // starting pixel; the corners test the extremes of the view.
            var screen = camera.WorldToScreenPoint(camera.ScreenPointToRay(pixel).GetPoint(6f));
            Assert.Equal(pixel.X, screen.X, 2);
            Assert.Equal(pixel.Y, screen.Y, 2);
            Assert.True(screen.Z > 0f);
        }
    }

    [Fact]
    public void Main_camera_is_the_tagged_enabled_one_else_the_first_enabled()
    {
        using var host = new HeadlessHost();
        var first = new GameObject("First").AddComponent<Camera>();
        var tagged = new GameObject("Tagged").AddComponent<Camera>();
        // The tagged camera is created second, so picking it proves that the tag outranks creation
        // order.
        tagged.Tag = Camera.MainCameraTag;
        Assert.Same(tagged, Camera.MainFor(host.Runtime));

        tagged.Enabled = false;
        Assert.Same(first, Camera.MainFor(host.Runtime));
        // The component itself stays enabled; an inactive object alone must rule its camera out,
        // leaving none to return.
        first.GameObject.SetActive(false);
        Assert.Null(Camera.MainFor(host.Runtime));
    }

    [Fact]
    public void A_view_override_is_drawn_in_place_of_the_main_camera_while_it_lives_and_leaves_the_main_camera_alone()
    {
        using var host = new HeadlessHost();
        host.RunFrame();
        var main = new GameObject("Main") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        var replay = new GameObject("Replay").AddComponent<Camera>();
        // Disabled, so it cannot be chosen as main camera, yet it must still be drawn once set as
        // the override.
        replay.Enabled = false;
        var world = RenderWorld.For(host.Runtime);
        Assert.Same(main, world.DrawnCamera(host.Runtime));

        world.ViewOverride = replay;
        Assert.Same(replay, world.DrawnCamera(host.Runtime));
        Assert.Same(main, Camera.MainFor(host.Runtime));

        // The test never clears ViewOverride, so DrawnCamera itself has to pass over an override
        // that is inactive or destroyed and fall back to the main camera.
        replay.GameObject.SetActive(false);
        Assert.Same(main, world.DrawnCamera(host.Runtime));
        replay.GameObject.SetActive(true);
        GameObject.Destroy(replay.GameObject);
        host.RunFrame();
        Assert.Same(main, world.DrawnCamera(host.Runtime));
    }
}
