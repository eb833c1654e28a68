using System.Numerics;
using Bowling.Engine;
using Bowling.Game.Platform;

namespace Bowling.Game;

public static partial class PlayGameScene
{
    /// <summary>Ball radius, metres (regulation size).</summary>
    public const float ballRadius = 0.1085f;

    /// <summary>
    /// Ball mass, kg: a 15 lb ball, the heaviest usual size. The hook pushes in newtons, so the mass
    /// sets how far a curl bends the line; measured on a flat lane a curl of 0.3 moves the ball about
    /// 0.3 m sideways over the back third, and the strongest curl (1) about 1 m, into the gutter.
    /// </summary>
    public const float ballMass = 7f;

    /// <summary>
    /// Ball friction. A touching pair works at the mean of its two colliders, so on the oiled heads the
    /// ball skids at 0.03 and on the drier back end at 0.05: a full-power throw (8.33 m/s, 12 rad/s
    /// topspin) still skids at the pins and meets them at about 7.5 m/s, a usual one (7.3 m/s) at about
    /// 6.35 m/s. Twice the grip turns the skid into a full roll before the pins, which costs a solid ball
    /// about a quarter of its speed.
    /// </summary>
    public const float ballFriction = 0.06f;

    /// <summary>Ball restitution: a dead landing, so the ball settles on the lane instead of hopping; pins bring their own.</summary>
    public const float ballBounciness = 0.05f;

    /// <summary>Eye height of the solo rig's head above its root (root at 0.86 m, eyes at about 1.6 m).</summary>
    private static readonly Vector3 headLocal = new(0f, 0.74f, 0f);

    /// <summary>The rig's notice board: 1.5 m ahead of the eyes, just below them; the look panel sits above it, under the window's top edge.</summary>
    private static readonly Vector3 noticeBoardLocal = new(0f, 0.535f, 1.5f);

    /// <summary>
    /// The head looks down a little, degrees: the ball in the hand (a metre and a bit below the eyes, at
    /// the foul line) then shows in the lower part of the view, where the touch band grabs it, and the
    /// pins and the boards stay in view at the top.
    /// </summary>
    private const float headPitchDegrees = 22f;

    /// <summary>Where the controller is held in the rig: low and to the right of the eyes.</summary>
    private static readonly Vector3 controllerLocal = new(0.22f, 0.38f, 0.35f);

    internal static void RegisterBallTemplates(GameRuntime runtime)
    {
        var plainLook = new Material(new Color(0.12f, 0.2f, 0.55f), "BallBlue");
        ArenaLooks.DressBall(plainLook);
        var fireLook = ArenaLooks.FireBall();
        // Plain balls take the supply's looks in turn, so a return holds balls of several colours.
        int next = 0;
        runtime.Templates.Register("Ball", o =>
        {
            var looks = BallManager.Instance is { IsDestroyed: false } supply ? supply.material_Ball : [];
            BuildBall(o, looks.Length > 0 ? looks[next++ % looks.Length] : plainLook, fire: false);
        });
        runtime.Templates.Register("FireBall", o => BuildBall(o, fireLook, fire: true));
        runtime.Templates.Register("Player_ST", BuildSoloRig);
        // The two-player rigs are the solo rig; the service gives each its view.
        runtime.Templates.Register("Player1_M", BuildSoloRig);
        runtime.Templates.Register("Player2_M", BuildSoloRig);
        runtime.Templates.Register("Avatar1", o => BuildAvatar(o, new Color(0.75f, 0.2f, 0.18f)));
        runtime.Templates.Register("Avatar2", o => BuildAvatar(o, new Color(0.18f, 0.35f, 0.75f)));
    }

    private static void BuildBall(GameObject o, Material look, bool fire)
    {
        var runtime = o.Runtime;
        var body = o.AddComponent<Rigidbody>();
        body.Mass = ballMass;
        // Continuous collision is switched on at the launch: resting balls in hands and returns do not need its cost.
        body.ContinuousCollision = false;
        var shape = o.AddComponent<SphereCollider>();
        shape.Radius = ballRadius;
        shape.Friction = ballFriction;
        shape.Bounciness = ballBounciness;
        var ball = o.AddComponent<Ball>();
        var audio = o.AddComponent<AudioSource>();
        audio.SpatialBlend = 1f;
        var sounds = GameSounds.For(runtime);
        ball.audioSource = [audio];
        ball.clip_BallTouch = sounds.BallTouch;
        ball.clip_PinTouch = sounds.PinTouch;
        var rumble = o.AddComponent<AudioSource>();
        rumble.SpatialBlend = 1f;
        var roll = o.AddComponent<BallRollSound>();
        roll.audioSource = rumble;
        roll.clip_Roll = sounds.BallRoll;
        var renderer = o.AddComponent<MeshRenderer>();
        renderer.Mesh = Mesh.Sphere(ballRadius, 32, 20);
        renderer.Material = look;
        if (fire)
        {
            // The fire ball lights what is around it.
            var glow = new GameObject(runtime, "Glow");
            glow.Transform.SetParent(o.Transform, false);
            var light = glow.AddComponent<Light>();
            light.Type = LightType.Point;
            light.Color = new Color(1f, 0.5f, 0.12f);
            light.Intensity = 0.9f;
            light.Range = 1.6f;
        }

        // The trail while the ball runs; a fire ball trails flames.
        var trail = new GameObject(runtime, fire ? "Flames" : "Trail");
        trail.Transform.SetParent(o.Transform, false);
        var particles = trail.AddComponent<ParticleSystem>();
        particles.PlayOnAwake = false;
        particles.Shape = ParticleShape.Sphere;
        particles.ShapeRadius = ballRadius;
        if (fire)
        {
            particles.EmissionRate = 80f;
            particles.StartLifetime = new FloatRange(0.3f, 0.6f);
            particles.StartSpeed = new FloatRange(0.2f, 0.6f);
            particles.StartSize = new FloatRange(0.04f, 0.09f);
            particles.StartColor = new Color(1f, 0.45f, 0.05f);
            particles.GravityModifier = -0.3f; // flames rise
            particles.MaxParticles = 96;
        }
        else
        {
            particles.EmissionRate = 20f;
            particles.StartLifetime = 0.4f;
            particles.StartSpeed = 0.1f;
            particles.StartSize = 0.03f;
            particles.StartColor = new Color(0.7f, 0.8f, 1f, 0.6f);
            particles.MaxParticles = 32;
        }
    }

    /// <summary>The solo rig: throw component, head camera with its fade overlay, hand anchor and notices.</summary>
    private static void BuildSoloRig(GameObject root)
    {
        root.AddComponent<NetworkView>();
        var player = root.AddComponent<PlayerCtrl>();
        player.pv = root.GetComponent<NetworkView>();

        var head = Child(root, "Head", headLocal);
        head.Transform.LocalRotation = Euler.FromDegrees(headPitchDegrees, 0f, 0f);
        var camera = head.AddComponent<Camera>();
        camera.Tag = Camera.MainCameraTag;
        camera.Enabled = false; // the director turns it on
        // The player's ears are where the eyes are.
        head.AddComponent<AudioListener>();
        var fadeCanvas = Child(head, "FadeCanvas", Vector3.Zero);
        var overlayCanvas = fadeCanvas.AddComponent<Canvas>();
        overlayCanvas.SortingOrder = 100; // over every other panel
        var fade = Child(fadeCanvas, "Image", Vector3.Zero);
        fade.AddComponent<UIRect>().Stretch();
        fade.AddComponent<Image>().Color = Color.Black;
        fade.SetActive(false);

        var throwPos = Child(root, "ThrowPos", PlayerCtrl.throwPosRest);
        player.trans_ThrowPos = throwPos.Transform;
        player.Hand_Base = Child(throwPos, "Hand_Base", Vector3.Zero);
        player.Hand_Grap = Child(throwPos, "Hand_Grap", Vector3.Zero);
        var skin = ArenaLooks.Hand();
        OpenHand(player.Hand_Base, skin);
        Fist(player.Hand_Grap, skin);
        player.Hand_Grap.SetActive(false);
        throwPos.AddComponent<HandShownWithBall>().player = player;

        // The controller: the pointer's ray leaves from it and ends in the dot where it meets the arena or a panel.
        // The mouse is the controller here, so its model and ray are kept but not drawn; the dot shows over panels.
        var controller = Child(root, "Controller0", controllerLocal);
        var model = Child(controller, "Model", Vector3.Zero);
        Look(model, Mesh.Capsule(0.018f, 0.12f, 8), new Material(new Color(0.15f, 0.15f, 0.18f), "Controller")).Transform.LocalRotation =
            Euler.FromDegrees(90f, 0f, 0f);
        model.GetComponent<MeshRenderer>()!.Enabled = false;
        var rayMaterial = ArenaLooks.Ray();
        var rayObject = Child(controller, "ray_alpha", Vector3.Zero);
        Look(rayObject, Mesh.Box(), rayMaterial).Transform.LocalScale = new Vector3(0.004f, 0.004f, 1f);
        rayObject.GetComponent<MeshRenderer>()!.Enabled = false;
        var dot = Child(controller, "dot", Vector3.Zero);
        Look(dot, Mesh.Sphere(0.5f, 12, 8), ArenaLooks.Pointer());
        // In network play the opponent's device sees this controller move through its own view.
        controller.AddComponent<NetworkView>();
        controller.AddComponent<Interpolation>();
        var pointer = controller.AddComponent<ControllerRay>();
        pointer.headCamera = camera;
        pointer.dot = dot.Transform;
        pointer.ray = rayObject.Transform;
        player.ob_Controller = controller;
        player.ob_Dot = dot;
        player.ray = rayObject;
        player.Model = model;

        // The look panel is a root-level child of the rig: the director finds it by name.
        var look = Child(root, "Look Info", noticeBoardLocal + new Vector3(0f, 0.305f, 0f));
        WorldCanvas(look, new Vector2(600, 120));
        var lookBack = look.AddComponent<Image>();
        lookBack.Color = noticeColor;
        lookBack.RaycastTarget = false;
        var lookText = Notice(look, "Text", "", 40, Vector2.Zero);
        player.lookInfo = look;
        player.ledCtrl = BuildLed(look);

        var board = Child(root, "Canvas", noticeBoardLocal);
        WorldCanvas(board, new Vector2(800, 300));

        var disconnect = NoticePanel(board, "DisconnectUI");
        var disconnectTitle = Notice(disconnect, "Title", "", 34, new Vector2(0, 90));
        var disconnectBody = Notice(disconnect, "Body", "", 30, new Vector2(0, 20));
        player.disconnectCount = Notice(disconnect, "Count", "", 44, new Vector2(0, -70));
        player.DisconnectUI = disconnect;

        var call = NoticePanel(board, "CallUI");
        var callBody = Notice(call, "Body", "", 34, Vector2.Zero);
        player.CallUI = call;

        var miss = NoticePanel(board, "MissUI");
        var missTitle = Notice(miss, "Title", "", 34, new Vector2(0, 70));
        var missBody = Notice(miss, "Body", "Please throw the ball straight ahead", 36, new Vector2(0, -10));
        player.MissUI = miss;

        var strokeNotice = NoticePanel(board, "StrokeUI");
        player.text_StrokeUI = Notice(strokeNotice, "Body", "", 36, Vector2.Zero);
        player.StrokeUI = strokeNotice;
        player.strokeView = BuildStrokeView(root);

        var serial = NoticePanel(board, "SerialUI");
        var serialTitle = Notice(serial, "Title", "", 34, new Vector2(0, 90));
        var serialBody = Notice(serial, "Body", "", 34, new Vector2(0, 30));
        player.text_SerialUI = Notice(serial, "Round", "", 70, new Vector2(0, -60));
        player.SerialUI = serial;

        // In the columns of the player's text table.
        player.text_Local = [disconnectTitle, disconnectBody, callBody, missTitle, missBody, lookText, serialTitle, serialBody];
        look.SetActive(false);
    }

    /// <summary>The stroke's faint line and the power gauge at the window's lower right, over the view, never in the way of a click.</summary>
    private static StrokeView BuildStrokeView(GameObject root)
    {
        var o = Child(root, "StrokeView", Vector3.Zero);
        var canvas = o.AddComponent<Canvas>();
        canvas.SortingOrder = 5;
        o.AddComponent<UIRect>().Stretch();
        var view = o.AddComponent<StrokeView>();
        view.canvas = canvas;
        var faint = new Color(1f, 1f, 1f, 0.4f);
        view.dots = new Image[160];
        for (int i = 0; i < view.dots.Length; i++)
        {
            var dot = Child(o, "Dot", Vector3.Zero);
            dot.AddComponent<UIRect>().Place(Vector2.Zero, Vector2.Zero, new Vector2(4f, 4f), new Vector2(0.5f, 0.5f));
            var image = dot.AddComponent<Image>();
            image.Color = faint;
            image.RaycastTarget = false;
            view.dots[i] = image;
            dot.SetActive(false);
        }
        var gauge = Child(o, "PowerGauge", Vector3.Zero);
        gauge.AddComponent<UIRect>().Place(new Vector2(1f, 0f), new Vector2(-48f, 48f), new Vector2(18f, 220f), new Vector2(1f, 0f));
        var frame = gauge.AddComponent<Image>();
        frame.Color = new Color(0f, 0f, 0f, 0.35f);
        frame.RaycastTarget = false;
        var fill = Child(gauge, "Fill", Vector3.Zero);
        fill.AddComponent<UIRect>().Stretch(3f, 3f, 3f, 3f);
        var fillImage = fill.AddComponent<Image>();
        fillImage.Color = new Color(1f, 0.78f, 0.25f, 0.8f);
        fillImage.Type = ImageType.Filled;
        fillImage.FillMethod = FillMethod.Vertical;
        fillImage.FillAmount = 0f;
        fillImage.RaycastTarget = false;
        view.gauge = gauge;
        view.gaugeFill = fillImage;
        gauge.SetActive(false);
        return view;
    }

    /// <summary>The turn timer's three digits at the right of the look panel; the hundreds start dark, the rest at 0.</summary>
    private static LedCtrl BuildLed(GameObject look)
    {
        var display = Child(look, "LED", Vector3.Zero);
        display.AddComponent<UIRect>().Place(new Vector2(1f, 0.5f), new Vector2(-20f, 0f), new Vector2(132f, 84f));
        display.AddComponent<Image>().Color = new Color(0.02f, 0.01f, 0.01f);
        var led = display.AddComponent<LedCtrl>();
        var digits = ArenaLooks.LedDigits;
        for (int i = 0; i < 10; i++) led.spriteNum[i] = digits[i];
        for (int place = 0; place < 3; place++)
        {
            var digit = Child(display, $"Digit{place}", Vector3.Zero);
            digit.AddComponent<UIRect>().Place(new Vector2(0f, 0.5f), new Vector2(6f + 42f * place, 0f), new Vector2(36f, 64f), new Vector2(0f, 0.5f));
            var image = digit.AddComponent<Image>();
            image.Sprite = place == 0 ? ArenaLooks.LedDark : digits[0];
            image.RaycastTarget = false;
            led.imageNum[place] = image;
        }
        return led;
    }

    /// <summary>An open right hand behind the ball: palm, four fingers and a thumb.</summary>
    private static void OpenHand(GameObject hand, Material skin)
    {
        var palm = Look(Child(hand, "Palm", new Vector3(0.02f, 0.07f, -0.1f)), Mesh.Box(new Vector3(0.085f, 0.025f, 0.095f)), skin);
        palm.Transform.LocalRotation = Euler.FromDegrees(-25f, 0f, 0f);
        for (int f = 0; f < 4; f++)
            Look(Child(palm, "Finger", new Vector3(-0.03f + f * 0.02f, 0f, 0.075f - MathF.Abs(f - 1.5f) * 0.008f)),
                Mesh.Capsule(0.0085f, 0.075f, 6), skin).Transform.LocalRotation = Euler.FromDegrees(90f, 0f, 0f);
        Look(Child(palm, "Thumb", new Vector3(-0.055f, 0f, 0.01f)), Mesh.Capsule(0.01f, 0.06f, 6), skin).Transform.LocalRotation =
            Euler.FromDegrees(90f, -40f, 0f);
    }

    /// <summary>The hand closed round the ball's top.</summary>
    private static void Fist(GameObject hand, Material skin)
    {
        Look(Child(hand, "Fist", new Vector3(0.01f, 0.1f, -0.06f)), Mesh.Sphere(0.05f, 10, 8), skin).Transform.LocalScale = new Vector3(1.1f, 0.8f, 1.2f);
    }

    private static GameObject Look(GameObject o, Mesh mesh, Material material)
    {
        var renderer = o.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = material;
        renderer.CastShadows = false;
        return o;
    }

    private static GameObject Child(GameObject parent, string name, Vector3 localPosition)
    {
        var o = new GameObject(parent.Runtime, name);
        o.Transform.SetParent(parent.Transform, false);
        o.Transform.LocalPosition = localPosition;
        return o;
    }

    /// <summary>The rig's panels face the player: drawn over the arena, and large enough that their smallest line reads at 720 lines.</summary>
    private static void WorldCanvas(GameObject o, Vector2 size)
    {
        var canvas = o.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.ReferenceResolution = size;
        canvas.WorldUnitsPerPixel = 0.0014f;
        canvas.DrawOverScene = true;
    }

    private static readonly Color noticeColor = new(0.05f, 0.07f, 0.12f, 1f);

    /// <summary>A notice on the rig's board, hidden until something shows it.</summary>
    private static GameObject NoticePanel(GameObject board, string name)
    {
        var panel = Child(board, name, Vector3.Zero);
        panel.AddComponent<UIRect>().Stretch();
        panel.AddComponent<Image>().Color = noticeColor;
        panel.SetActive(false);
        return panel;
    }

    private static Text Notice(GameObject parent, string name, string content, float size, Vector2 position)
    {
        var o = Child(parent, name, Vector3.Zero);
        var rect = o.AddComponent<UIRect>();
        rect.Place(new Vector2(0.5f, 0.5f), position, new Vector2(560f, size * 1.4f));
        var text = o.AddComponent<Text>();
        text.Content = content;
        text.FontSize = size;
        return text;
    }

    internal static void BuildBallSupply(GameRuntime runtime)
    {
        var o = new GameObject(runtime, "BallManager");
        var view = o.AddComponent<NetworkView>();
        view.ViewId = SceneViewIds.BallManager;
        var supply = o.AddComponent<BallManager>();
        supply.pv = view;
        supply.material_Ball =
        [
            new Material(new Color(0.12f, 0.2f, 0.55f), "BallBlue"),
            new Material(new Color(0.55f, 0.08f, 0.1f), "BallRed"),
            new Material(new Color(0.08f, 0.4f, 0.18f), "BallGreen"),
            new Material(new Color(0.35f, 0.1f, 0.45f), "BallPurple"),
            new Material(new Color(0.1f, 0.1f, 0.1f), "BallBlack"),
            new Material(new Color(0.85f, 0.6f, 0.1f), "BallAmber"),
        ];
        foreach (var look in supply.material_Ball) ArenaLooks.DressBall(look);

        new GameObject(runtime, "PhysicsManager").AddComponent<PhysicsManager>();
    }
}

/// <summary>
/// The controller's pointer: each frame the head camera's ray through the mouse cursor is cast into the
/// arena and against the world panels; the ray runs from the hand to where it first meets something,
/// and the dot marks that place when it is a panel, as the cursor over it.
/// </summary>
public sealed class ControllerRay : Behaviour
{
    /// <summary>How far the pointer reaches, metres.</summary>
    public const float reachMetres = 40f;

    /// <summary>Apparent size of the dot: its diameter per metre of distance from the eye.</summary>
    public const float dotScalePerMetre = 0.008f;

    public Camera? headCamera;
    public Transform? dot, ray;

    /// <summary>Where the pointer met something this frame, whether it met anything, and whether that was a panel.</summary>
    public Vector3 HitPoint { get; private set; }
    public bool HasHit { get; private set; }
    public bool OnPanel { get; private set; }

    protected override void LateUpdate()
    {
        // Only the eye needs the pointer: with nothing drawing the arena there is nothing to aim at.
        if (!headCamera.IsAlive() || Runtime.Renderer is NullRenderBackend) return;
        var cast = headCamera!.ScreenPointToRay(Input.PointerPosition);
        float best = reachMetres;
        HasHit = OnPanel = false;
        if (Runtime.Physics.Raycast(cast.Origin, cast.Direction, reachMetres, out var hit) && hit.Distance < best)
        {
            best = hit.Distance;
            HasHit = true;
        }
        var canvases = RenderWorld.For(Runtime).Canvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (canvas.RenderMode != CanvasRenderMode.WorldSpace || !canvas.IsRootCanvas || !ShowsSomething(canvas.Transform)) continue;
            if (HitsPanel(canvas, cast, out float distance) && distance < best)
            {
                best = distance;
                HasHit = OnPanel = true;
            }
        }
        var end = cast.GetPoint(best);
        HitPoint = end;

        var hand = Transform.Position;
        var toEnd = end - hand;
        float length = toEnd.Length();
        if (length > 1e-4f) Transform.Rotation = Euler.LookRotation(toEnd / length, Euler.WorldUp);
        if (dot.IsAlive())
        {
            dot!.Position = end;
            dot.LocalScale = new Vector3(dotScalePerMetre * best);
            dot.GameObject.SetActive(OnPanel);
        }
        if (ray.IsAlive())
        {
            // A unit box along z, stretched from the hand to the dot.
            ray!.LocalPosition = new Vector3(0f, 0f, length / 2f);
            ray.LocalRotation = Quaternion.Identity;
            ray.LocalScale = new Vector3(ray.LocalScale.X, ray.LocalScale.Y, length);
        }
    }

    /// <summary>The ray meets the panel's plane within its rectangle, in front of the eye.</summary>
    private static bool HitsPanel(Canvas canvas, Ray cast, out float distance)
    {
        distance = 0f;
        var t = canvas.Transform;
        var normal = t.Forward;
        float facing = Vector3.Dot(cast.Direction, normal);
        if (MathF.Abs(facing) < 1e-6f) return false;
        distance = Vector3.Dot(t.Position - cast.Origin, normal) / facing;
        if (distance <= 0f || canvas.WorldUnitsPerPixel <= 0f) return false;
        var local = t.InverseTransformPoint(cast.GetPoint(distance));
        var half = canvas.Size * (0.5f * canvas.WorldUnitsPerPixel);
        return MathF.Abs(local.X) <= half.X && MathF.Abs(local.Y) <= half.Y;
    }

    /// <summary>A panel counts only when something on it is drawn; empty holders of hidden notices do not stop the ray.</summary>
    private static bool ShowsSomething(Transform t)
    {
        if (!t.GameObject.ActiveInHierarchy) return false;
        var graphic = t.GameObject.GetComponent<Graphic>();
        if (graphic != null && graphic.IsActiveAndEnabled) return true;
        for (int i = 0; i < t.ChildCount; i++)
            if (ShowsSomething(t.GetChild(i))) return true;
        return false;
    }
}
