using System.Numerics;
using Bowling.Engine;

namespace Bowling.Game;

/// <summary>
/// Keeps the local player's game for the statistics: every roll the own lane's deck check records, with the pins it
/// left and the line of the ball that made it, read as the ball crosses the arrows and the head pin's distance; the
/// game goes into the statistics database when the end panel opens. Present only when the host installed a
/// <see cref="GameStatsStore"/>; it only reads the ball and the deck, so the game plays the same with it or without.
/// </summary>
public sealed class GameStatsRecorder : Behaviour
{
    /// <summary>Width of one board, metres (1.0641 in).</summary>
    public const float boardWidthMetres = 1.0641f * 0.0254f;
    /// <summary>The board under the lane's middle; boards count 1 to 39 from the right edge.</summary>
    public const float middleBoard = 20f;
    /// <summary>Where the arrows are read, metres past the foul line (15 ft).</summary>
    public const float arrowsMetres = 15f * 0.3048f;
    public const float arrowsZ = PlayGameScene.foulLineZ + arrowsMetres;
    public const float headPinZ = PlayGameScene.headPinZ;

    public GameStatsStore? store;
    public PinResetCtrl? lane;
    public GameManager? gameManager;

    /// <summary>The rolls of this game so far.</summary>
    public readonly List<RecordedRoll> rolls = new();

    /// <summary>The id the finished game was kept under; 0 until then (or when it could not be kept).</summary>
    public long recordedId;

    /// <summary>Raised once the finished game is kept, with its id, so that its replay can be stored beside it (<see cref="GameStatsStore.StoreReplay"/>).</summary>
    public event Action<long>? GameKept;

    private bool isRecorded;
    private BallManager? balls;
    private Ball? ball;
    private Vector3 lastPosition;
    private float laneX;
    private double? arrowsBoard, headPinBoard, speed, curl;

    /// <summary>Adds the recorder to the lane scene when the host keeps statistics.</summary>
    public static GameStatsRecorder? AddTo(GameRuntime runtime)
    {
        if (!runtime.Services.TryGet<GameStatsStore>(out var store)) return null;
        var recorder = new GameObject(runtime, "GameStatsRecorder").AddComponent<GameStatsRecorder>();
        recorder.store = store;
        return recorder;
    }

    /// <summary>The board a point across the lane lies on, for a lane centred at <paramref name="laneCentreX"/>: 1 at the right edge, 39 at the left.</summary>
    public static double BoardAt(float x, float laneCentreX) => middleBoard - (x - laneCentreX) / boardWidthMetres;

    protected override void Start()
    {
        gameManager ??= GameManager.GetInstance;
        var data = GameDataCtrl.GetInstance;
        bool isLeft = IsNetworkPlay(data.playStyle) && data.isMaster;
        lane ??= isLeft ? gameManager.pinResetCtrl_L : gameManager.pinResetCtrl_R;
        laneX = isLeft ? PlayGameScene.leftLaneX : PlayGameScene.rightLaneX;
        if (lane != null) lane.RollRecorded += OnRoll;
        balls = BallManager.Instance;
        if (balls.IsAlive()) balls!.BallThrown += OnThrown;
    }

    protected override void OnDestroy()
    {
        if (lane != null) lane.RollRecorded -= OnRoll;
        if (balls.IsAlive()) balls!.BallThrown -= OnThrown;
    }

    private void OnThrown(Ball thrown)
    {
        ball = thrown;
        lastPosition = thrown.Transform.Position;
        arrowsBoard = headPinBoard = speed = null;
        curl = thrown.spinValue;
    }

    protected override void FixedUpdate()
    {
        if (ball == null) return;
        if (!ball.IsAlive())
        {
            ball = null;
            return;
        }
        var p = ball.Transform.Position;
        if (arrowsBoard == null && Crossed(lastPosition, p, arrowsZ, out float ax))
        {
            arrowsBoard = BoardAt(ax, laneX);
            speed = ball.rigid?.Velocity.Length();
        }
        if (headPinBoard == null && Crossed(lastPosition, p, headPinZ, out float hx))
        {
            headPinBoard = BoardAt(hx, laneX);
            // Nothing more to read from this ball.
            ball = null;
        }
        lastPosition = p;
    }

    /// <summary>Whether the ball passed <paramref name="z"/> between two steps, and where across the lane it was then.</summary>
    private static bool Crossed(Vector3 from, Vector3 to, float z, out float x)
    {
        x = 0f;
        if (!(from.Z < z && to.Z >= z)) return false;
        float t = (z - from.Z) / (to.Z - from.Z);
        x = from.X + (to.X - from.X) * t;
        return true;
    }

    private void OnRoll(RollRecord roll)
    {
        if (isRecorded || rolls.Count >= GameStatsStore.MaxRolls) return;
        int mask = lane?.StandingMask() ?? 0;
        rolls.Add(new RecordedRoll(roll.Frame, roll.Roll, roll.Pins, roll.Mark, roll.Standing, mask, arrowsBoard, headPinBoard, speed, curl));
        // A roll without a ball of its own (a time-out) gets no line.
        arrowsBoard = headPinBoard = speed = curl = null;
        ball = null;
    }

    /// <summary>The game has ended: keeps it once, with the final total.</summary>
    public void Finish(int total)
    {
        if (isRecorded || store == null) return;
        isRecorded = true;
        var data = GameDataCtrl.GetInstance;
        bool network = IsNetworkPlay(data.playStyle);
        string style = network ? data.playStyle.ToString() : GameDataCtrl.PlayStyle.single.ToString();
        string? opponent = network ? (data.isMaster ? data.name_P2 : data.name_P1) : null;
        recordedId = store.Record(style, string.IsNullOrEmpty(opponent) ? null : opponent, total, rolls);
        if (recordedId == 0) return;
        Log.Info($"Game {recordedId} kept in the statistics: {style}, {total}, {rolls.Count} rolls.");
        GameKept?.Invoke(recordedId);
    }

    /// <summary>Called where the end panel opens: the scene's recorder, if there is one, keeps the game.</summary>
    public static void FinishGame(GameRuntime runtime, int total)
    {
        if (!runtime.Services.Has<GameStatsStore>()) return;
        runtime.FindObjectOfType<GameStatsRecorder>()?.Finish(total);
    }

    private static bool IsNetworkPlay(GameDataCtrl.PlayStyle style) =>
        style is GameDataCtrl.PlayStyle.world or GameDataCtrl.PlayStyle.friend;
}
