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
    /// Ball friction. A touching pair works at the mean of its two colliders, so against an oiled lane
    /// of 0.1 the ball runs at 0.1: a full-power throw (8.33 m/s, 12 rad/s topspin) skids for about
    /// 2.3 s, turns into a roll of about 6 m/s just before the deck and meets the head pin about 2.6 s
    /// after release. Twice the grip rolls it by mid-lane and costs 0.3 s; much less and it skids
    /// through the pins without ever rolling.
    /// </summary>
    public const float ballFriction = 0.1f;

    /// <summary>Ball restitution: a dead landing, so the ball settles on the lane instead of hopping; pins bring their own.</summary>
    public const float ballBounciness = 0.05f;

    /// <summary>Eye height of the solo rig's head above its root (root at 0.86 m, eyes at about 1.6 m).</summary>
    private static readonly Vector3 headLocal = new(0f, 0.74f, 0f);

    /// <summary>The rig's notice board: 1.5 m ahead of the eyes, a little below them.</summary>
    private static readonly Vector3 noticeBoardLocal = new(0f, 0.62f, 1.5f);

    internal static void RegisterBallTemplates(GameRuntime runtime)
    {
        var plainLook = new Material(new Color(0.12f, 0.2f, 0.55f), "BallBlue");
        var fireLook = new Material(new Color(0.9f, 0.32f, 0.05f), "FireBall") { Emission = new Color(0.8f, 0.25f, 0.02f) };
        runtime.Templates.Register("Ball", o => BuildBall(o, plainLook, fire: false));
        runtime.Templates.Register("FireBall", o => BuildBall(o, fireLook, fire: true));
        runtime.Templates.Register("Player_ST", BuildSoloRig);
    }

    private static void BuildBall(GameObject o, Material look, bool fire)
    {
        var runtime = o.Runtime;
        var body = o.AddComponent<Rigidbody>();
        body.Mass = ballMass;
        body.ContinuousCollision = true;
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
        var renderer = o.AddComponent<MeshRenderer>();
        renderer.Mesh = Mesh.Sphere(ballRadius);
        renderer.Material = look;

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
        var camera = head.AddComponent<Camera>();
        camera.Tag = Camera.MainCameraTag;
        camera.Enabled = false; // the director turns it on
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
        player.Hand_Grap.SetActive(false);

        // The look panel is a root-level child of the rig: the director finds it by name.
        var look = Child(root, "Look Info", noticeBoardLocal + new Vector3(0f, 0.25f, 0f));
        WorldCanvas(look, new Vector2(600, 120));
        var lookText = Notice(look, "Text", "", 40, Vector2.Zero);
        player.lookInfo = look;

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

        var serial = NoticePanel(board, "SerialUI");
        var serialTitle = Notice(serial, "Title", "", 34, new Vector2(0, 90));
        var serialBody = Notice(serial, "Body", "", 34, new Vector2(0, 30));
        player.text_SerialUI = Notice(serial, "Round", "", 70, new Vector2(0, -60));
        player.SerialUI = serial;

        // In the columns of the player's text table.
        player.text_Local = [disconnectTitle, disconnectBody, callBody, missTitle, missBody, lookText, serialTitle, serialBody];
        look.SetActive(false);
    }

    private static GameObject Child(GameObject parent, string name, Vector3 localPosition)
    {
        var o = new GameObject(parent.Runtime, name);
        o.Transform.SetParent(parent.Transform, false);
        o.Transform.LocalPosition = localPosition;
        return o;
    }

    private static void WorldCanvas(GameObject o, Vector2 size)
    {
        var canvas = o.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.ReferenceResolution = size;
        canvas.WorldUnitsPerPixel = 0.001f;
    }

    /// <summary>A notice on the rig's board, hidden until something shows it.</summary>
    private static GameObject NoticePanel(GameObject board, string name)
    {
        var panel = Child(board, name, Vector3.Zero);
        panel.AddComponent<UIRect>().Stretch();
        panel.AddComponent<Image>().Color = new Color(0.05f, 0.07f, 0.12f, 0.85f);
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

        new GameObject(runtime, "PhysicsManager").AddComponent<PhysicsManager>();
    }
}
