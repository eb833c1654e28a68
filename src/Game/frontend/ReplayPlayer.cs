using System.Numerics;
using Bowling.Engine;

namespace Bowling.Game;

/// <summary>
/// The instant replay: after a roll, R or the "Replay" control plays the player's last roll back at half speed
/// from the replay camera; a strike or a split offers it by itself for a few seconds; any key or click ends it.
/// It draws copies of the ball and the pins at the recorded poses and hides the real ones meanwhile, so the
/// physics, the score and the course of the game go on untouched underneath.
/// </summary>
public sealed class ReplayPlayer : Behaviour
{
    /// <summary>Recording seconds played per game second.</summary>
    public const float playbackSpeed = 0.5f;
    /// <summary>How long a strike or a split offers its replay, seconds.</summary>
    public const float promptSeconds = 3f;
    /// <summary>The last pose stays this long before the replay ends by itself, recording seconds.</summary>
    public const float holdEndSeconds = 0.5f;
    /// <summary>
    /// Network play: a replay ends (or does not start) when the player's turn time is down to this, seconds, so
    /// watching never costs a ball to the turn timer.
    /// </summary>
    public const float turnReserveSeconds = 5f;

    public GameManager? gameManager;
    public RollRecorder? recorder_L, recorder_R;

    /// <summary>The lane scene's statistics recorder, when the host keeps statistics.</summary>
    private GameStatsRecorder? statistics;
    public ReplayCamera? replayCamera;
    /// <summary>The drawn copies: the ball, then pins 1 to 10.</summary>
    public GameObject[] go_Proxies = [];
    /// <summary>The "Replay" control, the strike / split offer and the notice shown while a replay plays.</summary>
    public GameObject? go_ReplayButton, go_Prompt, go_PromptStrike, go_PromptSplit, go_Playing;
    public Text?[] text_Local = [];
    public readonly string[,] str_Local = Texts();

    /// <summary>Both lanes' rolls of the current game in the order they were read.</summary>
    public readonly List<RollRecording> gameRolls = new();

    /// <summary>Seconds the strike / split offer still shows.</summary>
    public float promptLeft;

    private RollRecording? playing;
    private double clock;
    private bool anyHeld;
    private Material? defaultBallLook;
    private readonly Dictionary<RollRecording, Material> ballLooks = new();
    private readonly List<MeshRenderer> hidden = new();

    /// <summary>The recording being played, or null.</summary>
    public RollRecording? Playing => playing;

    /// <summary>Seconds into the recording being played.</summary>
    public float Clock => (float)clock;

    /// <summary>The player's own last roll, the one R plays.</summary>
    public RollRecording? LastOwnRoll
    {
        get
        {
            var own = OwnRecorder;
            return own != null && own.rolls.Count > 0 ? own.rolls[^1] : null;
        }
    }

    protected override void Start()
    {
        gameManager ??= GameManager.Instance;
        LocalizingManager.GetInstance.MatchingLocalizing(text_Local, str_Local);
        if (go_Proxies.Length > 0) defaultBallLook = go_Proxies[0].GetComponent<MeshRenderer>()?.Material;
        if (recorder_L != null) recorder_L.Recorded += OnRecorded;
        if (recorder_R != null) recorder_R.Recorded += OnRecorded;
        statistics = Runtime.FindObjectOfType<GameStatsRecorder>();
        if (statistics != null) statistics.GameKept += KeepWithGame;
        ShowProxies(false);
        go_Prompt?.SetActive(false);
        go_Playing?.SetActive(false);
        go_ReplayButton?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (statistics != null) statistics.GameKept -= KeepWithGame;
        if (recorder_L != null) recorder_L.Recorded -= OnRecorded;
        if (recorder_R != null) recorder_R.Recorded -= OnRecorded;
        Stop();
    }

    protected override void Update()
    {
        var input = Runtime.Input;
        if (playing != null)
        {
            // A new press of anything ends it; the key that started it may still be held.
            bool any = input.AnyKey;
            if (any && !anyHeld)
            {
                Stop();
                anyHeld = true;
                return;
            }
            anyHeld = any;
            if (TurnRunningOut)
            {
                Stop();
                return;
            }
            clock += (double)Time.DeltaTime * playbackSpeed;
            if (clock > playing.Duration + holdEndSeconds) Stop();
            else Apply(playing, clock);
            return;
        }

        if (promptLeft > 0f)
        {
            promptLeft -= Time.DeltaTime;
            if (promptLeft <= 0f) HidePrompt();
        }
        var last = CanOfferReplay ? LastOwnRoll : null;
        if (last != null && input.GetKeyDown(Key.R)) Play(last);
        else SetActive(go_ReplayButton, last != null);
    }

    /// <summary>The "Replay" control and the offer: the player's last roll, if nothing of the own lane is rolling now.</summary>
    public void ClickReplay()
    {
        var last = CanOfferReplay ? LastOwnRoll : null;
        if (last != null) Play(last);
    }

    /// <summary>Plays <paramref name="roll"/> back from its start (a roll of this game or one read back from its byte form).</summary>
    public void Play(RollRecording roll)
    {
        Stop();
        if (roll.SampleCount == 0) return;
        playing = roll;
        clock = 0f;
        anyHeld = Runtime.Input.AnyKey;
        HidePrompt();
        SetActive(go_ReplayButton, false);
        SetActive(go_Playing, true);
        HideRealDeck(roll);
        if (go_Proxies.Length > 0)
        {
            var ball = go_Proxies[0].GetComponent<MeshRenderer>();
            if (ball != null) ball.Material = ballLooks.TryGetValue(roll, out var look) ? look : defaultBallLook;
        }
        replayCamera?.Prepare(roll);
        if (replayCamera?.view != null) RenderWorld.For(Runtime).ViewOverride = replayCamera.view;
        Apply(roll, 0.0);
    }

    /// <summary>Ends the replay, if one plays, and gives the view back to the player.</summary>
    public void Stop()
    {
        if (playing == null) return;
        playing = null;
        var world = RenderWorld.For(Runtime);
        if (replayCamera != null && world.ViewOverride == replayCamera.view) world.ViewOverride = null;
        ShowProxies(false);
        foreach (var renderer in hidden)
            if (renderer.IsAlive()) renderer.Enabled = true;
        hidden.Clear();
        SetActive(go_Playing, false);
    }

    private RollRecorder? OwnRecorder
    {
        get
        {
            var data = GameDataCtrl.GetInstance;
            bool network = data.playStyle is GameDataCtrl.PlayStyle.world or GameDataCtrl.PlayStyle.friend;
            return network && data.isMaster ? recorder_L : recorder_R;
        }
    }

    /// <summary>Network play with the player's turn timer running and little of it left.</summary>
    private bool TurnRunningOut
    {
        get
        {
            var gm = gameManager;
            var data = GameDataCtrl.GetInstance;
            bool network = data.playStyle is GameDataCtrl.PlayStyle.world or GameDataCtrl.PlayStyle.friend;
            return network && gm.IsAlive() && gm!.isGameStart && gm.time < turnReserveSeconds;
        }
    }

    private bool CanOfferReplay
    {
        get
        {
            var own = OwnRecorder;
            if (own == null || own.IsRecording || TurnRunningOut) return false;
            var player = gameManager.IsAlive() ? gameManager!.playerCtrl : null;
            return !(player.IsAlive() && player!.isExitUI);
        }
    }

    /// <summary>The player's own rolls go beside the game's statistics record, so that the game can be watched again from there.</summary>
    private void KeepWithGame(long gameId)
    {
        var own = OwnRecorder;
        if (own == null || own.rolls.Count == 0 || statistics?.store == null) return;
        var rolls = own.rolls.Count <= ReplayFormat.maxRollsPerGame ? own.rolls : own.rolls.GetRange(0, ReplayFormat.maxRollsPerGame);
        statistics.store.StoreReplay(gameId, ReplayFormat.WriteGame(rolls));
    }

    private void OnRecorded(RollRecording roll)
    {
        gameRolls.Add(roll);
        var recorder = roll.IsLeftLane ? recorder_L : recorder_R;
        if (recorder?.ballLook != null) ballLooks[roll] = recorder.ballLook;
        if (recorder != OwnRecorder || !(roll.IsStrike || roll.IsSplit)) return;
        promptLeft = promptSeconds;
        SetActive(go_PromptStrike, roll.IsStrike);
        SetActive(go_PromptSplit, !roll.IsStrike);
        SetActive(go_Prompt, true);
    }

    private void HidePrompt()
    {
        promptLeft = 0f;
        SetActive(go_Prompt, false);
    }

    /// <summary>Puts the copies at the poses <paramref name="seconds"/> into the recording, and the camera with them.</summary>
    private void Apply(RollRecording roll, double seconds)
    {
        var ballAt = ShowPoses(go_Proxies, roll, seconds);
        replayCamera?.Aim((float)seconds, ballAt);
    }

    /// <summary>
    /// Puts <paramref name="proxies"/> (the ball, then pins 1 to 10) at the poses <paramref name="seconds"/> into the
    /// recording, between two samples as need be; returns where the ball is drawn.
    /// </summary>
    public static Vector3 ShowPoses(GameObject[] proxies, RollRecording roll, double seconds)
    {
        double at = Math.Clamp(seconds * RollRecording.sampleHz, 0.0, roll.SampleCount - 1);
        // A moment within a hair of a sample shows that sample as it was recorded.
        double nearest = Math.Round(at);
        if (Math.Abs(at - nearest) < 1e-4) at = nearest;
        int s0 = (int)at;
        int s1 = Math.Min(s0 + 1, roll.SampleCount - 1);
        float blend = (float)(at - s0);
        Vector3 ballAt = roll.Pose(s0, 0).Position;
        for (int body = 0; body < proxies.Length && body < RollRecording.bodyCount; body++)
        {
            var proxy = proxies[body];
            bool shown = roll.IsVisible(s0, body);
            SetActive(proxy, shown);
            if (!shown) continue;
            var (p0, q0) = roll.Pose(s0, body);
            var (p1, q1) = roll.Pose(s1, body);
            bool both = roll.IsVisible(s1, body) && blend > 0f;
            var position = both ? Vector3.Lerp(p0, p1, blend) : p0;
            proxy.Transform.SetPositionAndRotation(position, both ? Quaternion.Slerp(q0, q1, blend) : q0);
            if (body == 0) ballAt = position;
        }
        return ballAt;
    }

    /// <summary>The real pins of the replayed lane and its recorded ball stop being drawn until the replay ends.</summary>
    private void HideRealDeck(RollRecording roll)
    {
        var gm = gameManager;
        var lane = gm.IsAlive() ? (roll.IsLeftLane ? gm!.pinResetCtrl_L : gm!.pinResetCtrl_R) : null;
        if (lane != null)
            foreach (var pin in lane.pins) Hide(pin.GetComponent<MeshRenderer>());
        // Balls still on that lane (the recorded one in the pit, a copy rolling) are hidden too; the hand and the returns keep theirs.
        foreach (var ball in Runtime.FindObjectsOfType<Ball>())
        {
            var p = ball.Transform.Position;
            if (MathF.Abs(p.X - roll.Origin.X) < 1f && p.Z > PlayGameScene.foulLineZ + 0.5f) Hide(ball.GetComponent<MeshRenderer>());
        }
    }

    private void Hide(MeshRenderer? renderer)
    {
        if (renderer == null || !renderer.Enabled) return;
        renderer.Enabled = false;
        hidden.Add(renderer);
    }

    private void ShowProxies(bool on)
    {
        foreach (var proxy in go_Proxies) SetActive(proxy, on);
    }

    private static void SetActive(GameObject? o, bool on)
    {
        if (o != null && o.ActiveSelf != on) o.SetActive(on);
    }

    /// <summary>The replay's texts, 3 × 4: the control, the strike offer, the split offer, the notice while playing.</summary>
    public static string[,] Texts()
    {
        (string English, string Korean, string Chinese)[] columns =
        [
            ("Replay (R)", "리플레이 (R)", "回放 (R)"),
            ("Strike! Press R to watch the replay", "스트라이크! R을 눌러 리플레이를 보세요", "全中!按 R 观看回放"),
            ("Split! Press R to watch the replay", "스플릿! R을 눌러 리플레이를 보세요", "分瓶!按 R 观看回放"),
            ("Replay - half speed - any key ends it", "리플레이 - 1/2 속도 - 아무 키나 누르면 끝", "回放 - 半速 - 按任意键结束"),
        ];
        var table = new string[3, columns.Length];
        for (int i = 0; i < columns.Length; i++)
        {
            table[0, i] = columns[i].English;
            table[1, i] = columns[i].Korean;
            table[2, i] = columns[i].Chinese;
        }
        return table;
    }
}
