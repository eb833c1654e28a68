using System.Numerics;
using Bowling.Engine;

namespace Bowling.Desktop;

/// <summary>
/// A small scene that exercises every part of the window backends at once: a camera, a light, a red
/// box standing right of centre and a blue one left of it on a floor, rising sparks, a world-space
/// panel, a small facing panel behind the red box that is drawn over it, and a screen-space line of text in all three scripts. The window tests read its screenshots.
/// </summary>
public static class WindowCheckScene
{
    public const string Name = "WindowCheck";

    /// <summary>The text line drawn across the top of the window.</summary>
    public const string Greeting = "Bowling 볼링 保龄球";

    public static readonly Vector3 CameraPosition = new(0f, 1.6f, -4f);
    public static readonly Vector3 CameraAngles = new(12f, 0f, 0f);

    /// <summary>The red box's centre: on the right (+x) of the world.</summary>
    public static readonly Vector3 RedBoxCentre = new(1.2f, 0.5f, 1f);

    /// <summary>The blue box's centre: on the left (−x).</summary>
    public static readonly Vector3 BlueBoxCentre = new(-1.2f, 0.5f, 1f);

    public static readonly Color Red = new(0.9f, 0.08f, 0.06f);
    public static readonly Color Blue = new(0.08f, 0.15f, 0.9f);
    public static readonly Color Sky = new(0.05f, 0.06f, 0.09f);

    /// <summary>Centre of a small panel that faces the camera from behind the red box and is drawn over the scene all the same.</summary>
    public static readonly Vector3 FacingPanelCentre = new(1.7f, 0.6f, 3f);
    public static readonly Color FacingPanelColor = new(0.95f, 0.85f, 0.1f);

    /// <summary>Canvas rectangle (1280×720 reference units, y up) of the greeting line.</summary>
    public static readonly Rect GreetingRect = new(140f, 620f, 1000f, 80f);

    public static void Register(GameRuntime runtime) => runtime.Scenes.Register(Name, Build);

    private static void Build(GameRuntime runtime)
    {
        var cameraObject = new GameObject(runtime, "Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = CameraPosition;
        cameraObject.Transform.EulerAngles = CameraAngles;
        var camera = cameraObject.AddComponent<Camera>();
        camera.ClearColor = Sky;
        cameraObject.AddComponent<AudioListener>();

        var sun = new GameObject(runtime, "Sun");
        sun.Transform.EulerAngles = new Vector3(50f, 30f, 0f);
        var light = sun.AddComponent<Light>();
        light.Intensity = 0.9f;
        light.Shadows = LightShadows.Hard;

        var lamp = new GameObject(runtime, "Lamp");
        lamp.Transform.Position = new Vector3(0f, 2f, 0f);
        var point = lamp.AddComponent<Light>();
        point.Type = LightType.Point;
        point.Range = 6f;
        point.Intensity = 0.5f;
        point.Color = new Color(1f, 0.9f, 0.7f);

        Solid(runtime, "Floor", Mesh.Plane(12f, 12f), new Vector3(0f, 0f, 2f), Vector3.One, new Color(0.45f, 0.42f, 0.38f));
        Solid(runtime, "Red Box", Mesh.Box(), RedBoxCentre, Vector3.One, Red);
        Solid(runtime, "Blue Box", Mesh.Box(), BlueBoxCentre, Vector3.One, Blue);

        var sparks = new GameObject(runtime, "Sparks");
        sparks.Transform.Position = new Vector3(0f, 0.1f, 1.5f);
        sparks.Transform.EulerAngles = new Vector3(-90f, 0f, 0f);
        var particles = sparks.AddComponent<ParticleSystem>();
        particles.EmissionRate = 40f;
        particles.StartLifetime = new FloatRange(0.6f, 1.2f);
        particles.StartSpeed = new FloatRange(0.8f, 1.6f);
        particles.StartSize = 0.06f;
        particles.StartColor = new Color(1f, 0.85f, 0.2f);
        particles.ConeAngle = 20f;

        BuildPanel(runtime);
        BuildFacingPanel(runtime);
        BuildGreeting(runtime);

        var chime = new GameObject(runtime, "Chime").AddComponent<AudioSource>();
        chime.Clip = Chime();
        chime.Volume = 0.5f;
        chime.PlayOnAwake = true;
    }

    /// <summary>Length of the chime played when the scene opens.</summary>
    public const float ChimeSeconds = 0.6f;

    /// <summary>A short fading 660 Hz tone, so a run can show that sound reaches the device.</summary>
    private static AudioClip Chime()
    {
        const int rate = 44100;
        var samples = new float[(int)(rate * ChimeSeconds)];
        for (int i = 0; i < samples.Length; i++)
        {
            float t = i / (float)rate;
            samples[i] = 0.4f * MathF.Sin(MathF.Tau * 660f * t) * (1f - t / ChimeSeconds);
        }
        return AudioClip.FromSamples("Chime", samples, 1, rate);
    }

    private static void Solid(GameRuntime runtime, string name, Mesh mesh, Vector3 position, Vector3 scale, Color color)
    {
        var obj = new GameObject(runtime, name);
        obj.Transform.Position = position;
        obj.Transform.LocalScale = scale;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = new Material(color, name);
    }

    /// <summary>A board standing behind the boxes, facing the camera.</summary>
    private static void BuildPanel(GameRuntime runtime)
    {
        var panel = new GameObject(runtime, "Board");
        panel.Transform.Position = new Vector3(0f, 1.6f, 3.5f);
        var canvas = panel.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.ReferenceResolution = new Vector2(600f, 200f);
        canvas.WorldUnitsPerPixel = 0.004f;
        var back = new GameObject(runtime, "Back");
        back.Transform.SetParent(panel.Transform, false);
        back.AddComponent<UIRect>().Stretch();
        back.AddComponent<Image>().Color = new Color(0.1f, 0.45f, 0.2f);
        var label = new GameObject(runtime, "Label");
        label.Transform.SetParent(panel.Transform, false);
        label.AddComponent<UIRect>().Stretch(20f, 20f, 20f, 20f);
        var text = label.AddComponent<Text>();
        text.Content = "STRIKE 스트라이크";
        text.FontSize = 64f;
    }

    private static void BuildFacingPanel(GameRuntime runtime)
    {
        var panel = new GameObject(runtime, "Facing");
        panel.Transform.Position = FacingPanelCentre;
        panel.Transform.EulerAngles = CameraAngles;
        var canvas = panel.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.ReferenceResolution = new Vector2(125f, 100f);
        canvas.WorldUnitsPerPixel = 0.004f;
        canvas.DrawOverScene = true;
        panel.AddComponent<Image>().Color = FacingPanelColor;
    }

    private static void BuildGreeting(GameRuntime runtime)
    {
        var root = new GameObject(runtime, "Overlay");
        root.AddComponent<Canvas>().SortingOrder = 1;
        var line = new GameObject(runtime, "Greeting");
        line.Transform.SetParent(root.Transform, false);
        line.AddComponent<UIRect>().Place(Vector2.Zero, GreetingRect.Min, GreetingRect.Size);
        var text = line.AddComponent<Text>();
        text.Content = Greeting;
        text.FontSize = 56f;
        text.Color = Color.White;
    }
}
