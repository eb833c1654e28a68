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
        public GameObject? singleBoard, multiBoard, disPlay;
        public Text?[] textEachRoundScore_Before = new Text?[GameManager.rollCells],
            textEachRoundScoreL_Before = new Text?[GameManager.rollCells], textEachRoundScoreR_Before = new Text?[GameManager.rollCells];
        public Text?[] textTotalRoundScore = new Text?[10], textTotalRoundScoreL = new Text?[10], textTotalRoundScoreR = new Text?[10];
        public Text? text_P1, text_P2;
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
    // falling pin topples about its base instead of skating; the oiled heads of the lane are slick (0)
    // and dead, so it is the ball's own friction that decides its skid, and the back end before the deck
    // dries (0.04) where the hook grows.
    private const float pinFriction = 0.25f, pinBounciness = 0.45f;
    private const float laneFriction = 0f, backEndFriction = 0.04f, deckFriction = 0.3f;
    private const float kickbackFriction = 0.2f, kickbackBounciness = 0.5f;
    private const float pitFriction = 0.6f;

    /// <summary>
    /// The lane's grip at world z: oiled and slick up to the hook's middle zone, drying across it to the
    /// back zone, then the dry deck. With the ball's own friction a full-power throw keeps about 90 % of its
    /// speed to the pins and a usual one (power 17.5) about 87 %, as on a real lane; the skid turns into a
    /// roll gradually where the hook grows instead of all at once.
    /// </summary>
    internal static float LaneGrip(float z)
    {
        if (z >= deckStartZ) return deckFriction;
        if (z <= Ball.midZoneZ) return laneFriction;
        if (z >= Ball.backZoneZ) return backEndFriction;
        return laneFriction + (backEndFriction - laneFriction) * (z - Ball.midZoneZ) / (Ball.backZoneZ - Ball.midZoneZ);
    }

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
        // Warm key light from above and behind the bowler; the lanes get their own lamps.
        light.Color = new Color(1f, 0.95f, 0.86f);
        light.Intensity = 0.8f;
        light.Shadows = LightShadows.Soft;

        BuildHall(root, look);
        BuildLamps(root, look);
        var pinMesh = Mesh.Lathe(PinOutline(), 20, "Pin");
        var hull = PinHull();
        arena.pinResetCtrl_R = BuildLane(root, rightLaneX, isLeft: false, look, pinMesh, hull);
        arena.pinResetCtrl_L = BuildLane(root, leftLaneX, isLeft: true, look, pinMesh, hull);
        BuildMasking(root, look);
        BuildBallReturns(runtime, look);
        arena.singleBoard = BuildSingleBoard(runtime, arena);
        arena.multiBoard = BuildMultiBoard(runtime, arena);
        arena.disPlay = BuildLaneDisplay(runtime, look);
        BuildStands(root, look);
        BuildAdvertBoards(root);
        return arena;
    }

    private static GameManager BuildDirector(GameRuntime runtime, Arena arena)
    {
        var o = new GameObject(runtime, "GameManager");
        var director = o.AddComponent<GameManager>();
        o.AddComponent<NetworkView>().ViewId = SceneViewIds.GameManager;
        director.pinResetCtrl_L = arena.pinResetCtrl_L;
        director.pinResetCtrl_R = arena.pinResetCtrl_R;
        if (arena.pinResetCtrl_L != null) arena.pinResetCtrl_L.gameManager = director;
        if (arena.pinResetCtrl_R != null) arena.pinResetCtrl_R.gameManager = director;
        director.ledSingleScore = arena.singleBoard;
        director.ledMultiScore = arena.multiBoard;
        director.disPlay = arena.disPlay;
        // The director builds its [frame, roll] grids from these when it wakes.
        director.textEachRoundScore_Before = arena.textEachRoundScore_Before;
        director.textTotalRoundScore = arena.textTotalRoundScore;
        director.textEachRoundScoreL_Before = arena.textEachRoundScoreL_Before;
        director.textTotalRoundScoreL = arena.textTotalRoundScoreL;
        director.textEachRoundScoreR_Before = arena.textEachRoundScoreR_Before;
        director.textTotalRoundScoreR = arena.textTotalRoundScoreR;
        director.text_P1 = arena.text_P1;
        director.text_P2 = arena.text_P2;
        return director;
    }

    /// <summary>The arena's surfaces for one scene, shared by every renderer of a kind.</summary>
    private sealed class ArenaLook
    {
        public readonly Material Wood = ArenaLooks.Lane();
        public readonly Material Approach = ArenaLooks.Approach();
        public readonly Material Capping = ArenaLooks.Capping();
        public readonly Material Gutter = ArenaLooks.Gutter();
        public readonly Material Dark = ArenaLooks.Kickback();
        public readonly Material PitDark = ArenaLooks.Pit();
        public readonly Material Net = ArenaLooks.Curtain();
        public readonly Material Floor = ArenaLooks.Carpet();
        public readonly Material Wall = ArenaLooks.Wall();
        public readonly Material Ceiling = ArenaLooks.Ceiling();
        public readonly Material Masking = ArenaLooks.Masking();
        public readonly Material Pin = ArenaLooks.Pin();
        public readonly Material Metal = ArenaLooks.ReturnMetal();
        public readonly Material Hood = ArenaLooks.ReturnHood();
        public readonly Material Sweep = ArenaLooks.Sweep();
        public readonly Material FoulLine = ArenaLooks.FoulLine();
        public readonly Material Seat = ArenaLooks.Seat();
        public readonly Material Frame = ArenaLooks.BoardFrame();
        public readonly Material Lamp = ArenaLooks.Lamp();
    }

    // ---- Hall: a catch floor and walls around everything, so nothing falls or flies away forever ----

    private static void BuildHall(GameObject root, ArenaLook look)
    {
        const float minX = -6.3f, maxX = 4.3f, minZ = -1.5f, maxZ = netZ + 1.5f, bottom = -0.6f, top = 10f;
        float midX = (minX + maxX) / 2f, midZ = (minZ + maxZ) / 2f, sizeX = maxX - minX, sizeZ = maxZ - minZ;
        Solid(root, "Floor", new Vector3(midX, bottom - slab / 2f, midZ), new Vector3(sizeX, slab, sizeZ), look.PitDark, 0.6f, 0f);
        float h = top - bottom, cy = (top + bottom) / 2f;
        // The key light stands for the hall's lighting as a whole: the room's shell must not shade it.
        CastsNoShadow(Solid(root, "Wall", new Vector3(maxX + 0.1f, cy, midZ), new Vector3(0.2f, h, sizeZ), look.Wall, 0.4f, 0.2f));
        CastsNoShadow(Solid(root, "Wall", new Vector3(minX - 0.1f, cy, midZ), new Vector3(0.2f, h, sizeZ), look.Wall, 0.4f, 0.2f));
        CastsNoShadow(Solid(root, "Wall", new Vector3(midX, cy, maxZ + 0.1f), new Vector3(sizeX, h, 0.2f), look.Wall, 0.4f, 0.2f));
        CastsNoShadow(Solid(root, "Wall", new Vector3(midX, cy, minZ - 0.1f), new Vector3(sizeX, h, 0.2f), look.Wall, 0.4f, 0.2f));

        // Carpet beside the lanes at the approach's height, where the stands and the returns are; a
        // flying pin that leaves the lanes drops through it to the catch floor below.
        const float laneSideRight = 0.94f, laneSideLeft = -2.82f;
        Carpet(root, "Carpet_R", laneSideRight, maxX, minZ, maxZ, look);
        Carpet(root, "Carpet_L", minX, laneSideLeft, minZ, maxZ, look);
        // The carpet behind the approaches, and a low ceiling so the hall reads as a room.
        CastsNoShadow(Visual(root, "Ceiling", Mesh.Box(new Vector3(sizeX, 0.1f, sizeZ)), look.Ceiling, new Vector3(midX, 4.2f, midZ)));
    }

    /// <summary>
    /// A carpet laid in tiles of two across and ten along, each with a grid of vertices: small pieces far below
    /// the lamps take their light per vertex, where one sheet would pay for it at every pixel of the floor.
    /// Each tile holds whole repeats of the pattern, so the seams do not show.
    /// </summary>
    private static void Carpet(GameObject root, string name, float x0, float x1, float z0, float z1, ArenaLook look)
    {
        const int across = 2, along = 10;
        float w = (x1 - x0) / across, d = (z1 - z0) / along;
        var tile = Mesh.Plane(w, d, 6);
        var carpet = new GameObject(root.Runtime, name);
        carpet.Transform.SetParent(root.Transform, false);
        for (int i = 0; i < across; i++)
            for (int k = 0; k < along; k++)
                Visual(carpet, "Tile", tile, look.Floor, new Vector3(x0 + (i + 0.5f) * w, -0.01f, z0 + (k + 0.5f) * d));
    }

    /// <summary>Takes a part out of the key light's shadow pass.</summary>
    private static void CastsNoShadow(GameObject part)
    {
        foreach (var renderer in part.GetComponentsInChildren<MeshRenderer>()) renderer.CastShadows = false;
    }

    /// <summary>Lamps over the lanes: a point light above each approach and each deck, each with a glowing fitting.</summary>
    private static void BuildLamps(GameObject root, ArenaLook look)
    {
        var lamps = new GameObject(root.Runtime, "Lamps");
        lamps.Transform.SetParent(root.Transform, false);
        foreach (float x in (ReadOnlySpan<float>)[rightLaneX, leftLaneX])
        {
            foreach (var (z, intensity, range) in (ReadOnlySpan<(float, float, float)>)[(4f, 0.9f, 9f), (12f, 0.7f, 9f), (headPinZ, 1.2f, 6f)])
            {
                var lamp = Visual(lamps, "Lamp", Mesh.Box(new Vector3(0.9f, 0.04f, 0.3f)), look.Lamp, new Vector3(x, 4.1f, z));
                // A fitting on the ceiling, like the ceiling itself, must not shade the key light.
                CastsNoShadow(lamp);
                var light = lamp.AddComponent<Light>();
                light.Type = LightType.Point;
                light.Color = new Color(1f, 0.96f, 0.88f);
                light.Intensity = intensity;
                light.Range = range;
            }
        }
    }

    /// <summary>The masking panel over both decks, hiding the pinsetters; it hangs high enough to leave the boards in view.</summary>
    private static void BuildMasking(GameObject root, ArenaLook look)
    {
        const float bottomY = 1.0f, topY = 1.9f;
        float left = leftLaneX - 0.94f, right = rightLaneX + 0.94f;
        // The key light falls from behind the bowlers, so the panel's shadow would lie over the pins; the
        // decks are lit from the fittings above them instead.
        CastsNoShadow(Visual(root, "Masking", Mesh.Box(new Vector3(right - left, topY - bottomY, 0.05f)), look.Masking,
            new Vector3((left + right) / 2f, (bottomY + topY) / 2f, headPinZ - 0.75f)));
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
            new Vector3(2f * half, slab, foulLineZ - approachStartZ), look.Approach, 0.5f, 0f);
        // The foul line across lane and gutters, a stripe on the boards.
        Visual(lane, "FoulLine", Mesh.Box(new Vector3(laneWidth + 2f * gutterWidth, 0.002f, 0.02f)), look.FoulLine,
            new Vector3(x, 0.001f, foulLineZ + 0.01f));

        // The lane from the foul line to the end of the deck, one surface, oiled in front and dry under
        // the pins. A seam at the deck would be a second landing for the ball and a second hook push
        // while it straddled the joint, so the grip changes along the one surface instead.
        var floor = new GameObject(runtime, "Out_floor");
        floor.Transform.SetParent(lane.Transform, false);
        floor.Transform.Position = new Vector3(x, -slab / 2f, (foulLineZ + deckEndZ) / 2f);
        float midZ = (foulLineZ + deckEndZ) / 2f;
        var boards = floor.AddComponent<BoxCollider>();
        boards.Size = new Vector3(laneWidth, slab, deckEndZ - foulLineZ);
        boards.Friction = laneFriction;
        boards.FrictionAt = static p => LaneGrip(p.Z);
        Render(floor, Mesh.Box(new Vector3(laneWidth, slab, deckEndZ - foulLineZ)), look.Wood);

        float laneLength = deckEndZ - foulLineZ;
        foreach (float side in new[] { -1f, 1f })
        {
            float gx = x + side * (laneHalf + gutterWidth / 2f);
            var gutter = Solid(lane, "Gutter", new Vector3(gx, gutterTopY - slab / 2f, midZ), new Vector3(gutterWidth, slab, laneLength), look.Gutter, 0.3f, 0f);
            // Drawn as a rounded trough whose bottom meets the gutter floor a ball rolls on.
            gutter.GetComponent<MeshRenderer>()!.Enabled = false;
            var trough = Visual(gutter, "Trough", ArenaLooks.GutterMesh, look.Gutter, new Vector3(gx, gutterTopY + 0.053f, midZ));
            trough.Transform.LocalScale = new Vector3(1f, 1f, laneLength);

            // Capping beside the gutter up to the deck, then the kickback wall along deck and pit.
            const float cappingWidth = 0.17f, cappingTopY = 0.05f;
            float cx = x + side * (gutterOuter + cappingWidth / 2f);
            Solid(lane, "Capping", new Vector3(cx, (cappingTopY + gutterTopY - slab) / 2f, (foulLineZ + deckStartZ) / 2f),
                new Vector3(cappingWidth, cappingTopY - gutterTopY + slab, deckStartZ - foulLineZ), look.Capping, 0.3f, 0f);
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
            look.PitDark, pitFriction, 0f);
        // The deck's back face, down to the pit floor.
        Solid(lane, "Pit", new Vector3(x, (pitFloorTopY - slab) / 2f, deckEndZ - 0.05f), new Vector3(laneWidth + 2f * gutterWidth, -pitFloorTopY - slab, 0.1f),
            look.PitDark, pitFriction, 0f);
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
        // One voice for the deck's knocks, in the middle of the triangle.
        var knocks = new GameObject(lane.Runtime, "PinClatter");
        knocks.Transform.SetParent(lane.Transform, false);
        knocks.Transform.Position = new Vector3(x, 0.2f, headPinZ + 1.5f * pinRowSpacing);
        var knockSource = knocks.AddComponent<AudioSource>();
        knockSource.SpatialBlend = 1f;
        var clatter = knocks.AddComponent<PinClatter>();
        clatter.audioSource = knockSource;
        clatter.clip_PinHit = GameSounds.For(lane.Runtime).PinKnock;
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
                pin.AddComponent<Pin>().clatter = clatter;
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
        o.AddComponent<NetworkView>().ViewId = isLeft ? SceneViewIds.PinResetLeft : SceneViewIds.PinResetRight;
        o.AddComponent<CPUCtrl>().pinResetCtrl = setter;

        var bar = new GameObject(lane.Runtime, "SweepBar");
        bar.Transform.SetParent(o.Transform, false);
        bar.Transform.LocalPosition = sweepRaised;
        Render(bar, Mesh.Box(new Vector3(2f * gutterOuter, 0.1f, 0.04f)), look.Sweep);
        // The rake's arms up into the masking, so the bar reads as part of a machine.
        foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
            Visual(bar, "Arm", Mesh.Box(new Vector3(0.03f, 0.8f, 0.03f)), look.Metal, Vector3.Zero).Transform.LocalPosition =
                new Vector3(side * (gutterOuter - 0.05f), 0.45f, 0f);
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

        // The hood the balls come up under, and the cabinet below the trough down to the carpet.
        Visual(o, "Hood", Mesh.Box(new Vector3(2f * innerHalf + 0.1f, 0.06f, 0.45f)), look.Hood, new Vector3(x, railTop + 0.12f, backZ + 0.2f));
        foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
            Visual(o, "HoodSide", Mesh.Box(new Vector3(0.03f, 0.2f, 0.45f)), look.Hood,
                new Vector3(x + side * (innerHalf + 0.05f), railTop + 0.04f, backZ + 0.2f));
        Visual(o, "Cabinet", Mesh.Box(new Vector3(2f * innerHalf + 0.06f, railBottom, length)), look.Hood, new Vector3(x, railBottom / 2f, midZ));
    }

    // ---- Score boards ----

    private const float boardUnitsPerPixel = 0.004f;

    private static GameObject BuildSingleBoard(GameRuntime runtime, Arena arena)
    {
        var board = Board(runtime, "Board_Single", new Vector3(rightLaneX, 2.7f, deckEndZ + 0.6f), new Vector2(1040, 240));
        Sheet(board, 20f, 20f, arena.textEachRoundScore_Before, arena.textTotalRoundScore);
        return board;
    }

    /// <summary>Two sheets over both lanes: the master's (left lane) above the other player's, each with its player's name.</summary>
    private static GameObject BuildMultiBoard(GameRuntime runtime, Arena arena)
    {
        var board = Board(runtime, "Board_Multi", new Vector3((rightLaneX + leftLaneX) / 2f, 2.9f, deckEndZ + 0.6f), new Vector2(1340, 440));
        arena.text_P1 = NameBox(board, "Name_P1", new Vector2(20f, 230f));
        arena.text_P2 = NameBox(board, "Name_P2", new Vector2(20f, 20f));
        Sheet(board, 320f, 230f, arena.textEachRoundScoreL_Before, arena.textTotalRoundScoreL);
        Sheet(board, 320f, 20f, arena.textEachRoundScoreR_Before, arena.textTotalRoundScoreR);
        return board;
    }

    /// <summary>A board: a world panel facing the bowlers, framed by a dark cabinet behind it.</summary>
    private static GameObject Board(GameRuntime runtime, string name, Vector3 position, Vector2 size)
    {
        var board = new GameObject(runtime, name);
        board.Transform.Position = position;
        var canvas = board.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.ReferenceResolution = size;
        canvas.WorldUnitsPerPixel = boardUnitsPerPixel;
        var background = board.AddComponent<Image>();
        background.Color = new Color(0.04f, 0.05f, 0.1f, 0.95f);

        // The cabinet a hand's width behind the panel, a little larger than it; it has no collider.
        var metres = size * boardUnitsPerPixel;
        var cabinet = new GameObject(runtime, "Cabinet");
        cabinet.Transform.SetParent(board.Transform, false);
        cabinet.Transform.LocalPosition = new Vector3(0f, 0f, 0.06f);
        Render(cabinet, Mesh.Box(new Vector3(metres.X + 0.12f, metres.Y + 0.12f, 0.1f)), ArenaLooks.BoardFrame());
        return board;
    }

    private static Text NameBox(GameObject board, string name, Vector2 at)
    {
        var box = UiBox(board, name + "Box", at, new Vector2(280f, 190f), new Color(0.1f, 0.16f, 0.3f));
        var text = BoardText(box, name, "", 40, new Vector2(140f, 95f), new Vector2(270f, 180f));
        text.WordWrap = true;
        return text;
    }

    /// <summary>
    /// One ten-frame sheet 1000 by 200 canvas units from (x, y): per frame a box with its number on top,
    /// the roll marks in small boxes below the number and the running total underneath. The mark cells
    /// are handed out in reading order (frame 1 rolls 1 and 2, ..., frame 10 rolls 1 to 3).
    /// </summary>
    private static void Sheet(GameObject board, float x, float y, Text?[] readingOrder, Text?[] totals)
    {
        var markBox = new Color(0.16f, 0.2f, 0.34f);
        for (int i = 0; i < 10; i++)
        {
            float left = x + 100f * i;
            var frame = UiBox(board, $"Frame{i + 1}", new Vector2(left + 2f, y), new Vector2(96f, 200f), new Color(0.09f, 0.11f, 0.2f));
            var number = BoardText(frame, "Number", (i + 1).ToString(), 26, new Vector2(48f, 185f), new Vector2(96f, 30f));
            number.Color = new Color(0.6f, 0.7f, 0.9f);
            int boxes = i == 9 ? 3 : 2;
            float boxWidth = 96f / boxes;
            for (int j = 0; j < boxes; j++)
            {
                var cell = UiBox(frame, $"Box{j + 1}", new Vector2(boxWidth * j + 2f, 112f), new Vector2(boxWidth - 4f, 56f), markBox);
                readingOrder[2 * i + j] = BoardText(cell, $"Roll{i + 1}_{j + 1}", "", 40, new Vector2((boxWidth - 4f) / 2f, 28f), new Vector2(boxWidth - 4f, 56f));
            }
            totals[i] = BoardText(frame, $"Total{i + 1}", "", 52, new Vector2(48f, 55f), new Vector2(96f, 100f));
        }
    }

    /// <summary>A filled box at (x, y) from its parent's lower-left corner, in canvas units.</summary>
    private static GameObject UiBox(GameObject parent, string name, Vector2 at, Vector2 size, Color color)
    {
        var o = new GameObject(parent.Runtime, name);
        o.Transform.SetParent(parent.Transform, false);
        o.AddComponent<UIRect>().Place(Vector2.Zero, at, size, Vector2.Zero);
        var image = o.AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = false;
        return o;
    }

    private static Text BoardText(GameObject parent, string name, string content, float size, Vector2 centre, Vector2 box)
    {
        var o = new GameObject(parent.Runtime, name);
        o.Transform.SetParent(parent.Transform, false);
        o.AddComponent<UIRect>().Place(Vector2.Zero, centre, box, new Vector2(0.5f, 0.5f));
        var text = o.AddComponent<Text>();
        text.Content = content;
        text.FontSize = size;
        text.WordWrap = false;
        return text;
    }

    /// <summary>
    /// The local player's lane marker: glowing strips along the approach and a bar at the foul line. Its
    /// origin is where the director puts it for each lane; the strips sit on the approach from there.
    /// </summary>
    private static GameObject BuildLaneDisplay(GameRuntime runtime, ArenaLook look)
    {
        var display = new GameObject(runtime, "disPlay");
        display.Transform.Position = GameManager.disPlayOther;
        var glow = new Material(new Color(0.3f, 0.85f, 1f, 0.8f), "LaneMarker") { Unlit = true, Transparent = true };
        // From the display's origin to its lane's centre line and the approach's top.
        var toLane = new Vector3(rightLaneX - GameManager.disPlayOther.X, 0.182f - GameManager.disPlayOther.Y, 0f);
        const float approachStartZ = -1.5f;
        float length = foulLineZ - approachStartZ;
        foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            var strip = new GameObject(runtime, "Strip");
            strip.Transform.SetParent(display.Transform, false);
            strip.Transform.LocalPosition = toLane + new Vector3(side * (laneHalf + gutterWidth), 0f, (approachStartZ + foulLineZ) / 2f);
            Render(strip, Mesh.Box(new Vector3(0.03f, 0.004f, length)), glow);
        }
        var bar = new GameObject(runtime, "FoulBar");
        bar.Transform.SetParent(display.Transform, false);
        bar.Transform.LocalPosition = toLane + new Vector3(0f, 0f, foulLineZ - 0.05f);
        Render(bar, Mesh.Box(new Vector3(2f * (laneHalf + gutterWidth), 0.004f, 0.03f)), glow);
        _ = look;
        return display;
    }

    // ---- Stands ----

    /// <summary>The figure templates the stands draw from, registered once per runtime.</summary>
    private static readonly string[] fanTemplates = ["Fan0", "Fan1", "Fan2", "Fan3", "Fan4"];

    private static void RegisterFanTemplates(GameRuntime runtime)
    {
        var meshes = ArenaLooks.FigureMeshes;
        var plain = ArenaLooks.CrowdMaterials()[0];
        for (int k = 0; k < fanTemplates.Length; k++)
        {
            var mesh = meshes[k];
            if (runtime.Templates.Contains(fanTemplates[k])) continue;
            runtime.Templates.Register(fanTemplates[k], o =>
            {
                var body = new GameObject(o.Runtime, "Body");
                body.Transform.SetParent(o.Transform, false);
                var renderer = body.AddComponent<MeshRenderer>();
                renderer.Mesh = mesh;
                renderer.Material = plain;
                // The crowd neither takes nor casts shadows: dozens of swaying figures would double the
                // cost of the shadow pass for shade nobody looks at.
                renderer.ReceiveShadows = false;
                renderer.CastShadows = false;
                o.AddComponent<CrowdAnimation>().body = body.Transform;
            });
        }
    }

    /// <summary>
    /// Stands along both side walls (rows of seats rising away from the lanes), a curved stand by the
    /// right-hand decks, and a standing group behind the right stand that wakes one by one.
    /// </summary>
    private static void BuildStands(GameObject root, ArenaLook look)
    {
        var runtime = root.Runtime;
        RegisterFanTemplates(runtime);
        var mats = ArenaLooks.CrowdMaterials();

        // The crowd keeps out of the lane's line of sight: the view travels down the lane behind the ball,
        // and a figure beside its path would sweep across a quarter of the window. So the long stand sits
        // behind the approaches, and the figures at the sides stand past the decks' fronts, far enough
        // ahead that from the end of the travel they keep to the edge of the middle half of the view.
        // Behind the bowlers: seats across both lanes, rows stepping back toward the wall.
        Stand(root, "Stand_R", new Vector3(-0.94f, 0f, -0.3f), 0f, mats, look, grid: true);
        // A short stand along the left wall beside the left-hand deck.
        Stand(root, "Stand_L", new Vector3(-5f, 0f, 22.2f), 90f, mats, look, grid: true, length: 4.5f, seats: 7);
        // A small curved stand beside the right-hand deck, its figures turned to its centre.
        Stand(root, "Stand_Arc", new Vector3(3.8f, 0f, 22.8f), -90f, mats, look, grid: false);

        // A standing group beside the right-hand deck, in front of the curved stand, that comes to life a figure at a time.
        var group = new GameObject(runtime, "Crowd_Group");
        group.Transform.SetParent(root.Transform, false);
        group.Transform.Position = new Vector3(2.6f, 0f, 19.6f);
        for (int i = 0; i < 4; i++)
        {
            var figure = runtime.Templates.Instantiate(fanTemplates[i == 1 ? 0 : i], group.Transform);
            figure.Transform.LocalPosition = new Vector3(0f, 0f, i * 0.55f);
            figure.Transform.LocalRotation = Euler.FromDegrees(0f, -90f - 10f * i, 0f);
            foreach (var renderer in figure.GetComponentsInChildren<MeshRenderer>(includeInactive: true)) renderer.Material = mats[(i * 4 + 3) % mats.Length];
            var anim = figure.GetComponent<CrowdAnimation>()!;
            anim.defaultClip = i % CrowdAnimation.standardClips.Length;
            anim.playAutomatically = true;
            anim.Enabled = false;
        }
        group.AddComponent<CrowdsActiveCtrl>();
    }

    private static void Stand(GameObject root, string name, Vector3 position, float yawDegrees, Material[] mats, ArenaLook look, bool grid,
        float length = 7.5f, int seats = 12)
    {
        var runtime = root.Runtime;
        var stand = new GameObject(runtime, name);
        stand.Transform.SetParent(root.Transform, false);
        stand.Transform.Position = position;
        stand.Transform.Rotation = Euler.FromDegrees(0f, yawDegrees, 0f);

        // The stand-in figure a scene editor shows; the spawner hides it when the real crowd is seated.
        var placeholder = runtime.Templates.Instantiate(fanTemplates[0], stand.Transform);
        placeholder.Name = "Placeholder";
        placeholder.GetComponent<CrowdAnimation>()!.Enabled = false;

        var spawner = stand.AddComponent<SpectatorCtrl>();
        spawner.spectatorPref = fanTemplates;
        spawner.mats = mats;
        if (grid)
        {
            spawner.angle = 0f;
            spawner.sizeX = length;
            spawner.sizeY = 0.35f;
            spawner.sizeZ = -0.55f;
            spawner.peopleX = seats;
            spawner.peopleZ = 3;
            spawner.people_probability = 70f;
            // A step under each raised row, as long as the row.
            for (int r = 1; r < spawner.peopleZ; r++)
            {
                var step = new GameObject(runtime, "Step");
                step.Transform.SetParent(stand.Transform, false);
                step.Transform.LocalPosition = new Vector3(0f, spawner.sizeY * r / 2f, spawner.sizeZ * r);
                Render(step, Mesh.Box(new Vector3(spawner.sizeX + 0.6f, spawner.sizeY * r, 0.55f)), look.Seat);
            }
        }
        else
        {
            spawner.angle = 80f;
            spawner.rotAxis = 1.6f;
            spawner.sizeY = 0.3f;
            spawner.sizeZ = -0.45f;
            spawner.peopleX = 6;
            spawner.peopleZ = 3;
            spawner.angle_peopleX_min = 3f;
            spawner.people_probability = 85f;
        }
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

    /// <summary>A child that is only seen: a renderer and no collider, at a world position.</summary>
    private static GameObject Visual(GameObject parent, string name, Mesh mesh, Material material, Vector3 position)
    {
        var o = new GameObject(parent.Runtime, name);
        o.Transform.SetParent(parent.Transform, false);
        o.Transform.Position = position;
        Render(o, mesh, material);
        return o;
    }

    /// <summary>The pin outline closed on the axis at both ends, for the lathe.</summary>
    internal static Vector2[] PinOutline()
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
