using System.Numerics;
using Bowling.Engine;
using Bowling.Game.Platform;

namespace Bowling.Game;

public static partial class PlayGameScene
{
    /// <summary>What the arena builder hands to the rest of the scene.</summary>
    public sealed class Arena
    {
        public PinResetCtrl? pinResetCtrl_L, pinResetCtrl_R;
        public GameObject? singleBoard, multiBoard;
        public Text?[,] textEachRoundScore = new Text?[10, 3], textEachRoundScoreL = new Text?[10, 3], textEachRoundScoreR = new Text?[10, 3];
        public Text?[] textTotalRoundScore = new Text?[10], textTotalRoundScoreL = new Text?[10], textTotalRoundScoreR = new Text?[10];
    }

    // ---- Lane geometry (metres; world frame: y up, lanes along +z) ----

    public const float rightLaneX = 0f, leftLaneX = -1.88f;
    public const float foulLineZ = 2.5f;
    public const float headPinZ = foulLineZ + 18.29f;
    public const float pinSpacing = 0.3048f, pinRowSpacing = 0.2638f;
    public const float laneWidth = 1.0668f, gutterWidth = 0.235f;
    /// <summary>End of the pin deck behind the head pin.</summary>
    public const float deckEndZ = headPinZ + 0.87f;

    private const float laneHalf = laneWidth / 2f;
    private const float gutterOuter = laneHalf + gutterWidth;
    private const float slab = 0.1f;
    /// <summary>Top of the gutter floor, below the lane surface so a ball that drops in stays in.</summary>
    private const float gutterTopY = -0.08f;
    /// <summary>The dry deck starts a little before the head pin; in front of it the lane is oiled.</summary>
    private const float deckStartZ = headPinZ - 0.35f;
    private const float pitFloorTopY = -0.25f;
    private const float netZ = deckEndZ + 1.35f;
    /// <summary>Crooked throws are voided while the ball is within this distance past the foul line.</summary>
    private const float revisionLengthMetres = 6f;
    private const float revisionTopY = 0.25f;

    // Ball returns: a ball made at (x, returnBallY, returnStartZ) rolls along +z to the end stop.
    private const float returnBallY = 0.565f, returnStartZ = 1.6f;
    private const float returnFloorTopY = returnBallY - ballRadius;
    private const float returnEndZ = 4.45f;
    /// <summary>A slight fall toward the end stop, so returned balls gather there instead of rolling back and forth.</summary>
    private const float returnSlopeDegrees = 1f;

    // ---- Surfaces ----
    // Pin action comes from three pairings (a pair takes the mean friction and the larger bounciness):
    // pin on pin and pin on kickback are lively (wood on wood, restitution about a half), so pins fly
    // into each other and bounce back off the side walls into the deck; pin on deck grips (0.28) so a
    // falling pin topples about its base instead of skating; the oiled lane in front of the deck is
    // slick (0.04) and dead, so it is the ball's own friction that decides its skid and roll.
    private const float pinFriction = 0.25f, pinBounciness = 0.45f;
    private const float laneFriction = 0.04f, deckFriction = 0.3f;
    private const float kickbackFriction = 0.2f, kickbackBounciness = 0.5f;
    private const float pitFriction = 0.6f;

    private const float pinMass = 1.5f;
    /// <summary>A pin at rest sleeps after half a second: standing pins dominate the physics cost between throws.</summary>
    private const float pinSleepDelaySeconds = 0.5f;
    /// <summary>A struck pin tumbles end over end several times a second.</summary>
    private const float pinMaxSpinRadiansPerSecond = 30f;
    private const float pinHeight = 0.381f;

    /// <summary>A pin's outline as (radius, height), base to top: 0.05 m across the base, 0.121 m at the belly, 0.057 m at the neck.</summary>
    private static readonly Vector2[] pinProfile =
    [
        new(0.0258f, 0f), new(0.0356f, 0.019f), new(0.0507f, 0.057f), new(0.0605f, 0.1143f), new(0.0584f, 0.149f),
        new(0.0508f, 0.184f), new(0.0381f, 0.219f), new(0.0286f, 0.254f), new(0.0337f, 0.321f), new(0.0254f, 0.362f),
        new(0.0150f, 0.375f),
    ];

    private static Arena BuildArena(GameRuntime runtime)
    {
        var arena = new Arena();
        var look = new ArenaLook();

        var root = new GameObject(runtime, "Arena");
        var light = new GameObject(runtime, "Light").AddComponent<Light>();
        light.Transform.SetParent(root.Transform, false);
        light.Transform.Rotation = Euler.FromDegrees(50f, 20f, 0f);

        BuildHall(root, look);
        var pinMesh = Mesh.Lathe(LatheOutline(), 16, "Pin");
        var hull = PinHull();
        arena.pinResetCtrl_R = BuildLane(root, rightLaneX, isLeft: false, look, pinMesh, hull);
        arena.pinResetCtrl_L = BuildLane(root, leftLaneX, isLeft: true, look, pinMesh, hull);
        BuildBallReturns(runtime, look);
        arena.singleBoard = BuildSingleBoard(runtime, arena);
        arena.multiBoard = BuildMultiBoard(runtime, arena);
        return arena;
    }

    private static GameManager BuildDirector(GameRuntime runtime, Arena arena)
    {
        var o = new GameObject(runtime, "GameManager");
        var director = o.AddComponent<GameManager>();
        o.AddComponent<NetworkView>();
        director.pinResetCtrl_L = arena.pinResetCtrl_L;
        director.pinResetCtrl_R = arena.pinResetCtrl_R;
        if (arena.pinResetCtrl_L != null) arena.pinResetCtrl_L.gameManager = director;
        if (arena.pinResetCtrl_R != null) arena.pinResetCtrl_R.gameManager = director;
        director.singleBoard = arena.singleBoard;
        director.multiBoard = arena.multiBoard;
        director.textEachRoundScore = arena.textEachRoundScore;
        director.textTotalRoundScore = arena.textTotalRoundScore;
        director.textEachRoundScoreL = arena.textEachRoundScoreL;
        director.textTotalRoundScoreL = arena.textTotalRoundScoreL;
        director.textEachRoundScoreR = arena.textEachRoundScoreR;
        director.textTotalRoundScoreR = arena.textTotalRoundScoreR;
        return director;
    }

    /// <summary>The colours of the arena's surfaces, shared by every renderer.</summary>
    private sealed class ArenaLook
    {
        public readonly Material Wood = new(new Color(0.86f, 0.68f, 0.44f), "Lane");
        public readonly Material Deck = new(new Color(0.9f, 0.75f, 0.52f), "Deck");
        public readonly Material Gutter = new(new Color(0.35f, 0.36f, 0.4f), "Gutter");
        public readonly Material Dark = new(new Color(0.12f, 0.12f, 0.15f), "Masking");
        public readonly Material Net = new(new Color(0.05f, 0.05f, 0.06f), "Net");
        public readonly Material Floor = new(new Color(0.25f, 0.2f, 0.3f), "Floor");
        public readonly Material Pin = new(new Color(0.97f, 0.97f, 0.95f), "Pin");
        public readonly Material Metal = new(new Color(0.55f, 0.57f, 0.62f), "Return");
        public readonly Material Sweep = new(new Color(0.2f, 0.22f, 0.3f), "Sweep");
    }

    // ---- Hall: a catch floor and walls around everything, so nothing falls or flies away forever ----

    private static void BuildHall(GameObject root, ArenaLook look)
    {
        const float minX = -4.6f, maxX = 2.6f, minZ = -1.5f, maxZ = netZ + 1.5f, bottom = -0.6f, top = 10f;
        float midX = (minX + maxX) / 2f, midZ = (minZ + maxZ) / 2f, sizeX = maxX - minX, sizeZ = maxZ - minZ;
        Solid(root, "Floor", new Vector3(midX, bottom - slab / 2f, midZ), new Vector3(sizeX, slab, sizeZ), look.Floor, 0.6f, 0f);
        float h = top - bottom, cy = (top + bottom) / 2f;
        Solid(root, "Wall", new Vector3(maxX + 0.1f, cy, midZ), new Vector3(0.2f, h, sizeZ), look.Dark, 0.4f, 0.2f);
        Solid(root, "Wall", new Vector3(minX - 0.1f, cy, midZ), new Vector3(0.2f, h, sizeZ), look.Dark, 0.4f, 0.2f);
        Solid(root, "Wall", new Vector3(midX, cy, maxZ + 0.1f), new Vector3(sizeX, h, 0.2f), look.Dark, 0.4f, 0.2f);
        Solid(root, "Wall", new Vector3(midX, cy, minZ - 0.1f), new Vector3(sizeX, h, 0.2f), look.Dark, 0.4f, 0.2f);
    }

    // ---- One lane: approach, lane, gutters, capping, kickbacks, pit, net, void-throw volumes, deck and pinsetter ----

    private static PinResetCtrl BuildLane(GameObject root, float x, bool isLeft, ArenaLook look, Mesh pinMesh, Vector3[] hull)
    {
        var runtime = root.Runtime;
        var lane = new GameObject(runtime, isLeft ? "Lane_L" : "Lane_R");
        lane.Transform.SetParent(root.Transform, false);

        // The approach in front of the foul line, as wide as lane, gutters and capping.
        const float approachStartZ = -1.5f, half = 0.94f;
        Solid(lane, "Approach", new Vector3(x, -slab / 2f, (approachStartZ + foulLineZ) / 2f),
            new Vector3(2f * half, slab, foulLineZ - approachStartZ), look.Wood, 0.5f, 0f);

        // The lane from the foul line to the end of the deck: oiled in front, dry under the pins.
        var floor = new GameObject(runtime, "Out_floor");
        floor.Transform.SetParent(lane.Transform, false);
        floor.Transform.Position = new Vector3(x, -slab / 2f, (foulLineZ + deckEndZ) / 2f);
        float midZ = (foulLineZ + deckEndZ) / 2f;
        var oiled = floor.AddComponent<BoxCollider>();
        oiled.Size = new Vector3(laneWidth, slab, deckStartZ - foulLineZ);
        oiled.Center = new Vector3(0f, 0f, (foulLineZ + deckStartZ) / 2f - midZ);
        oiled.Friction = laneFriction;
        var dry = floor.AddComponent<BoxCollider>();
        dry.Size = new Vector3(laneWidth, slab, deckEndZ - deckStartZ);
        dry.Center = new Vector3(0f, 0f, (deckStartZ + deckEndZ) / 2f - midZ);
        dry.Friction = deckFriction;
        Render(floor, Mesh.Box(new Vector3(laneWidth, slab, deckEndZ - foulLineZ)), look.Wood);

        float laneLength = deckEndZ - foulLineZ;
        foreach (float side in new[] { -1f, 1f })
        {
            float gx = x + side * (laneHalf + gutterWidth / 2f);
            Solid(lane, "Gutter", new Vector3(gx, gutterTopY - slab / 2f, midZ), new Vector3(gutterWidth, slab, laneLength), look.Gutter, 0.3f, 0f);

            // Capping beside the gutter up to the deck, then the kickback wall along deck and pit.
            const float cappingWidth = 0.17f, cappingTopY = 0.05f;
            float cx = x + side * (gutterOuter + cappingWidth / 2f);
            Solid(lane, "Capping", new Vector3(cx, (cappingTopY + gutterTopY - slab) / 2f, (foulLineZ + deckStartZ) / 2f),
                new Vector3(cappingWidth, cappingTopY - gutterTopY + slab, deckStartZ - foulLineZ), look.Dark, 0.3f, 0f);
            const float kickbackBottom = -0.4f, kickbackTop = 0.9f, kickbackThickness = 0.1f;
            float kx = x + side * (gutterOuter + kickbackThickness / 2f);
            Solid(lane, "Kickback", new Vector3(kx, (kickbackBottom + kickbackTop) / 2f, (deckStartZ + netZ) / 2f),
                new Vector3(kickbackThickness, kickbackTop - kickbackBottom, netZ - deckStartZ), look.Dark, kickbackFriction, kickbackBounciness);

            // Void-throw volume over the gutter and beyond, early in the lane, low enough to pass under the returns.
            const float revisionBottom = -0.3f, revisionInset = 0.02f, revisionWidth = 0.45f;
            var revision = new GameObject(runtime, "Revision_Re") { Tag = "Revision_Re" };
            revision.Transform.SetParent(lane.Transform, false);
            revision.Transform.Position = new Vector3(x + side * (laneHalf + revisionInset + revisionWidth / 2f),
                (revisionBottom + revisionTopY) / 2f, foulLineZ + revisionLengthMetres / 2f);
            var trigger = revision.AddComponent<BoxCollider>();
            trigger.Size = new Vector3(revisionWidth, revisionTopY - revisionBottom, revisionLengthMetres);
            trigger.IsTrigger = true;
        }

        // The pit behind the deck, and the curtain at its back: pins hide there, the ball's roll ends.
        float pitWidth = 2f * gutterOuter;
        Solid(lane, "Pit", new Vector3(x, pitFloorTopY - slab / 2f, (deckEndZ + netZ) / 2f), new Vector3(pitWidth, slab, netZ - deckEndZ),
            look.Dark, pitFriction, 0f);
        // The deck's back face, down to the pit floor.
        Solid(lane, "Pit", new Vector3(x, (pitFloorTopY - slab) / 2f, deckEndZ - 0.05f), new Vector3(laneWidth + 2f * gutterWidth, -pitFloorTopY - slab, 0.1f),
            look.Dark, pitFriction, 0f);
        var net = Solid(lane, "Net", new Vector3(x, 0.5f, netZ), new Vector3(pitWidth, 1.6f, 0.06f), look.Net, 0.8f, 0f);
        net.Tag = "net";

        var setter = BuildPinsetter(lane, x, isLeft, look);
        setter.pins = BuildDeck(lane, x, isLeft, look, pinMesh, hull);
        return setter;
    }

    private static GameObject[] BuildDeck(GameObject lane, float x, bool isLeft, ArenaLook look, Mesh pinMesh, Vector3[] hull)
    {
        var pins = new GameObject[10];
        int index = 0;
        for (int row = 0; row < 4; row++)
        {
            for (int i = 0; i <= row; i++)
            {
                // Index order is pins 1 to 10: each row left to right as the bowler sees it.
                var pin = new GameObject(lane.Runtime, $"Pin{index + 1}") { Tag = isLeft ? "PinL" : "PinR" };
                pin.Transform.SetParent(lane.Transform, false);
                pin.Transform.Position = new Vector3(x + (i - row / 2f) * pinSpacing, 0f, headPinZ + row * pinRowSpacing);
                var shape = pin.AddComponent<ConvexHullCollider>();
                shape.Points = hull;
                shape.Friction = pinFriction;
                shape.Bounciness = pinBounciness;
                var pinBody = pin.AddComponent<Rigidbody>();
                pinBody.Mass = pinMass;
                pinBody.SleepDelay = pinSleepDelaySeconds;
                pinBody.MaxAngularVelocity = pinMaxSpinRadiansPerSecond;
                pin.AddComponent<Pin>();
                Render(pin, pinMesh, look.Pin);
                pins[index++] = pin;
            }
        }
        return pins;
    }

    private static PinResetCtrl BuildPinsetter(GameObject lane, float x, bool isLeft, ArenaLook look)
    {
        var o = new GameObject(lane.Runtime, isLeft ? "PinResetCtrl_L" : "PinResetCtrl_R");
        o.Transform.SetParent(lane.Transform, false);
        o.Transform.Position = new Vector3(x, 0f, headPinZ);
        var setter = o.AddComponent<PinResetCtrl>();
        setter.isLeftLane = isLeft;
        o.AddComponent<NetworkView>();
        o.AddComponent<CPUCtrl>().pinResetCtrl = setter;

        var bar = new GameObject(lane.Runtime, "SweepBar");
        bar.Transform.SetParent(o.Transform, false);
        bar.Transform.LocalPosition = sweepRaised;
        Render(bar, Mesh.Box(new Vector3(2f * gutterOuter, 0.1f, 0.04f)), look.Sweep);
        bar.SetActive(false);
        o.AddComponent<Animator>().Controller = SweepAnimator();
        return setter;
    }

    private static readonly Vector3 sweepRaised = new(0f, 0.9f, -0.45f);

    /// <summary>
    /// "Clear": the bar drops in front of the deck and sweeps back through it; the pins vanish as it
    /// passes (0.5 s) and stand again once it has lifted (0.8 s), two seconds before a next ball could
    /// arrive (the ball comes 1 s after the check and needs at least 2 s to reach the pins).
    /// </summary>
    private static AnimatorController SweepAnimator()
    {
        const string bar = "SweepBar";
        var lowered = new Vector3(0f, 0.12f, -0.45f);
        var behind = new Vector3(0f, 0.12f, deckEndZ - headPinZ + 0.1f);
        var lifted = new Vector3(0f, 0.9f, deckEndZ - headPinZ + 0.1f);
        var sweep = new AnimationTimeline(1f)
            .Active(bar, 0f, true)
            .LocalPosition(bar, 0f, sweepRaised)
            .LocalPosition(bar, 0.2f, lowered)
            .LocalPosition(bar, 0.55f, behind)
            .LocalPosition(bar, 0.7f, lifted)
            .LocalPosition(bar, 0.95f, sweepRaised)
            .Active(bar, 1f, false)
            .Event(0.5f, nameof(PinResetCtrl.ActiveFalsePins))
            .Event(0.8f, nameof(PinResetCtrl.ResetPins));
        var c = new AnimatorController();
        c.AddState("Idle");
        c.AddState("Clear", sweep);
        c.AddAnyStateTransition("Clear", trigger: "Clear").CanTransitionToSelf = true;
        c.AddTransition("Clear", "Idle", exitTime: 1f);
        return c;
    }

    // ---- Ball returns ----

    private static void BuildBallReturns(GameRuntime runtime, ArenaLook look)
    {
        var pool = new GameObject(runtime, "Pool");
        BuildReturn(pool, "BallPoolR", PinResetCtrl.poolRightX, look);
        BuildReturn(pool, "BallPoolL", PinResetCtrl.poolLeftX, look);
    }

    /// <summary>A trough a ball rolls along to its end stop: a floor falling gently toward the stop, rails either side, stops at both ends.</summary>
    private static void BuildReturn(GameObject pool, string name, float x, ArenaLook look)
    {
        var o = new GameObject(pool.Runtime, name);
        o.Transform.SetParent(pool.Transform, false);
        o.Transform.Position = new Vector3(x, returnBallY, returnStartZ);

        const float backZ = returnStartZ - ballRadius - 0.04f, thickness = 0.04f, innerHalf = 0.125f, railThickness = 0.03f;
        float length = returnEndZ - backZ, midZ = (backZ + returnEndZ) / 2f;
        float theta = returnSlopeDegrees * MathF.PI / 180f;
        // Place the tilted floor so that its top passes through returnFloorTopY at the start z.
        float topAtMid = returnFloorTopY - MathF.Tan(theta) * (midZ - returnStartZ);
        var floorCentre = new Vector3(x, topAtMid - thickness / 2f / MathF.Cos(theta), midZ);
        var floor = Solid(o, "ReturnFloor", floorCentre, new Vector3(2f * innerHalf, thickness, length), look.Metal, 0.3f, 0f);
        floor.Transform.Rotation = Euler.FromDegrees(returnSlopeDegrees, 0f, 0f);

        const float railBottom = returnFloorTopY - 0.12f, railTop = returnBallY + 0.08f;
        foreach (float side in new[] { -1f, 1f })
            Solid(o, "ReturnRail", new Vector3(x + side * (innerHalf + railThickness / 2f), (railBottom + railTop) / 2f, midZ),
                new Vector3(railThickness, railTop - railBottom, length), look.Metal, 0.3f, 0f);
        var stopSize = new Vector3(2f * innerHalf, railTop - railBottom, 0.04f);
        Solid(o, "ReturnStop", new Vector3(x, (railBottom + railTop) / 2f, returnEndZ + 0.02f), stopSize, look.Metal, 0.3f, 0f);
        Solid(o, "ReturnStop", new Vector3(x, (railBottom + railTop) / 2f, backZ - 0.02f), stopSize, look.Metal, 0.3f, 0f);
    }

    // ---- Score boards ----

    private static GameObject BuildSingleBoard(GameRuntime runtime, Arena arena)
    {
        var board = Board(runtime, "Board_Single", new Vector3(rightLaneX, 2.7f, deckEndZ + 0.6f), new Vector2(1000, 200));
        Sheet(board, 0f, 0f, arena.textEachRoundScore, arena.textTotalRoundScore);
        return board;
    }

    private static GameObject BuildMultiBoard(GameRuntime runtime, Arena arena)
    {
        var board = Board(runtime, "Board_Multi", new Vector3((rightLaneX + leftLaneX) / 2f, 2.9f, deckEndZ + 0.6f), new Vector2(1100, 400));
        BoardText(board, "LaneL", "L", 60, new Vector2(50, 300), new Vector2(100, 200));
        BoardText(board, "LaneR", "R", 60, new Vector2(50, 100), new Vector2(100, 200));
        Sheet(board, 100f, 200f, arena.textEachRoundScoreL, arena.textTotalRoundScoreL);
        Sheet(board, 100f, 0f, arena.textEachRoundScoreR, arena.textTotalRoundScoreR);
        return board;
    }

    private static GameObject Board(GameRuntime runtime, string name, Vector3 position, Vector2 size)
    {
        var board = new GameObject(runtime, name);
        board.Transform.Position = position;
        var canvas = board.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.ReferenceResolution = size;
        canvas.WorldUnitsPerPixel = 0.004f;
        var background = board.AddComponent<Image>();
        background.Color = new Color(0.04f, 0.05f, 0.1f, 0.9f);
        return board;
    }

    /// <summary>One ten-frame sheet 1000 by 200 canvas units from (x, y): roll boxes above, running totals below.</summary>
    private static void Sheet(GameObject board, float x, float y, Text?[,] each, Text?[] totals)
    {
        for (int i = 0; i < 10; i++)
        {
            float left = x + 100f * i;
            var frame = new GameObject(board.Runtime, $"Frame{i + 1}");
            frame.Transform.SetParent(board.Transform, false);
            frame.AddComponent<UIRect>().Place(Vector2.Zero, new Vector2(left + 50f, y + 100f), new Vector2(96, 196), new Vector2(0.5f, 0.5f));
            frame.AddComponent<Image>().Color = new Color(0.12f, 0.14f, 0.22f);
            int boxes = i == 9 ? 3 : 2;
            float boxWidth = 100f / boxes;
            for (int j = 0; j < boxes; j++)
                each[i, j] = BoardText(board, $"Roll{i + 1}_{j + 1}", "", 44, new Vector2(left + boxWidth * (j + 0.5f), y + 150f), new Vector2(boxWidth, 90));
            totals[i] = BoardText(board, $"Total{i + 1}", "", 52, new Vector2(left + 50f, y + 55f), new Vector2(100, 100));
        }
    }

    private static Text BoardText(GameObject board, string name, string content, float size, Vector2 centre, Vector2 box)
    {
        var o = new GameObject(board.Runtime, name);
        o.Transform.SetParent(board.Transform, false);
        o.AddComponent<UIRect>().Place(Vector2.Zero, centre, box, new Vector2(0.5f, 0.5f));
        var text = o.AddComponent<Text>();
        text.Content = content;
        text.FontSize = size;
        text.WordWrap = false;
        return text;
    }

    // ---- Pieces ----

    /// <summary>A static box of scene geometry with its look.</summary>
    private static GameObject Solid(GameObject parent, string name, Vector3 centre, Vector3 size, Material material, float friction, float bounciness)
    {
        var o = new GameObject(parent.Runtime, name);
        o.Transform.SetParent(parent.Transform, false);
        o.Transform.Position = centre;
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        box.Friction = friction;
        box.Bounciness = bounciness;
        Render(o, Mesh.Box(size), material);
        return o;
    }

    private static void Render(GameObject o, Mesh mesh, Material material)
    {
        var renderer = o.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = material;
    }

    /// <summary>The pin outline closed on the axis at both ends, for the lathe.</summary>
    private static Vector2[] LatheOutline()
    {
        var outline = new Vector2[pinProfile.Length + 3];
        outline[0] = new Vector2(0f, 0f);
        outline[1] = pinProfile[0];
        for (int i = 0; i < pinProfile.Length; i++) outline[i + 2] = pinProfile[i];
        outline[^1] = new Vector2(0f, pinHeight);
        return outline;
    }

    /// <summary>The revolved outline as hull points, pivot at the base; the hull bridges the neck, which play does not notice.</summary>
    private static Vector3[] PinHull()
    {
        const int segments = 10;
        var points = new List<Vector3>(pinProfile.Length * segments + 1);
        foreach (var p in pinProfile)
        {
            for (int s = 0; s < segments; s++)
            {
                float a = s * MathF.Tau / segments;
                points.Add(new Vector3(MathF.Cos(a) * p.X, p.Y, MathF.Sin(a) * p.X));
            }
        }
        points.Add(new Vector3(0f, pinHeight, 0f));
        return points.ToArray();
    }
}
