/*
 * Checks how the pointer finds UI on canvases that stand in the world, by running a headless host
 * with a camera at (0, 1, -5) and panels in front of it. The helpers build the camera, a world
 * canvas and a button from plain game objects, so they need a host to exist first. One test turns
 * a canvas point into a pixel through the camera and clicks there; the other rests the pointer on
 * overlapping panels and reads which object is hovered. Input set on the host is followed by a
 * frame before its effect is read.
 */
using System.Numerics;

namespace Bowling.Engine.Tests.UI;

public class WorldCanvasTests
{
    private static Camera MakeCamera()
    {
        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.Tag = Camera.MainCameraTag;
        camera.Transform.Position = new Vector3(0, 1, -5);
        return camera;
    }

    /// <summary>A 4 m by 3 m panel: 400 by 300 canvas units at a centimetre each.</summary>
    private static Canvas MakeWorldCanvas(string name, Vector3 position, float yawDegrees = 0f)
    {
        var canvas = new GameObject(name).AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.ReferenceResolution = new Vector2(400, 300);
        canvas.WorldUnitsPerPixel = 0.01f;
        canvas.Transform.Position = position;
        canvas.Transform.EulerAngles = new Vector3(0, yawDegrees, 0);
        return canvas;
    }

    private static Button AddButton(Canvas canvas, string name, Rect rect)
    {
        var obj = new GameObject(name);
        obj.Transform.SetParent(canvas.Transform, false);
        obj.AddComponent<UIRect>().Place(Vector2.Zero, rect.Min, rect.Size);
        obj.AddComponent<Image>();
        return obj.AddComponent<Button>();
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(25f)]
    [InlineData(-40f)]
    public void Camera_ray_through_the_pointer_hits_the_world_canvas(float yaw)
    {
        using var host = new HeadlessHost();
        var camera = MakeCamera();
        var canvas = MakeWorldCanvas("Board", new Vector3(0, 1, 0), yaw);
        var left = AddButton(canvas, "Left", new Rect(0, 0, 200, 300));
        var right = AddButton(canvas, "Right", new Rect(200, 0, 200, 300));
        // Both counters are checked, so a mirrored canvas fails as well as a missed one: x = 300
        // lies in Right's span of 200 to 400, while its mirror image, x = 100, would click Left.
        int leftClicks = 0, rightClicks = 0;
        left.OnClick.AddListener(() => leftClicks++);
        right.OnClick.AddListener(() => rightClicks++);
        host.RunFrame();

        // Canvas +x is the world's right as the camera sees it.
        var target = canvas.CanvasToWorldPoint(new Vector2(300, 150));
        // The canvas centre is (200, 150), so the target is 100 units to the right of it, which at
        // 0.01 is 1 m: (1, 1, 0) with no yaw.
        if (yaw == 0f) Assert.True(Vector3.Distance(new Vector3(1, 1, 0), target) < 1e-5f);
        var pixels = camera.WorldToScreenPoint(target);
        // Press and release each get a frame of their own, so the button sees a press and then a
        // release at the same spot.
        host.Input.PressPrimary(new Vector2(pixels.X, pixels.Y));
        host.RunFrame();
        host.Input.ReleasePrimary();
        host.RunFrame();

        Assert.Equal((0, 1), (leftClicks, rightClicks));
    }

    [Theory]
    [InlineData("two panels", "Near")]
    [InlineData("near panel inactive", "Far")]
    [InlineData("screen overlay", "Overlay")]
    public void Screen_canvases_come_first_then_the_nearest_world_canvas(string setup, string expected)
    {
        using var host = new HeadlessHost();
        MakeCamera();
        // The far panel is made first, so list order cannot be what picks the near one.
        AddButton(MakeWorldCanvas("FarCanvas", new Vector3(0, 1, 3)), "Far", new Rect(0, 0, 400, 300));
        var near = MakeWorldCanvas("NearCanvas", new Vector3(0, 1, 0));
        AddButton(near, "Near", new Rect(0, 0, 400, 300));
        // The near panel stands 5 m from the camera and the far one 8 m; switching the near one
        // off must uncover the far one, not leave a dead area.
        if (setup == "near panel inactive") near.GameObject.SetActive(false);
        if (setup == "screen overlay")
        {
            var overlay = new GameObject("OverlayCanvas").AddComponent<Canvas>();
            var panel = new GameObject("Overlay");
            panel.Transform.SetParent(overlay.Transform, false);
            panel.AddComponent<UIRect>().Stretch();
            panel.AddComponent<Image>();
        }

        host.Input.MovePointer(new Vector2(640, 360));
        host.RunFrame();

        Assert.Equal(expected, UiEvents.HoveredObject(host.Runtime)?.Name);
    }
}
