using System.Diagnostics;
using System.Text.Json;
using Bowling.Engine;
using Bowling.Game.Platform;
using Style = Bowling.Game.GameDataCtrl.PlayStyle;

namespace Bowling.Game;

/// <summary>
/// Takes a headless game through the lobby into a network match as a player at the menu would: recentres with
/// the Home key, picks world play (or friend play and types the code) through the menu's own entries, and waits
/// on real time until "PlayGame" has loaded. A world player left alone in the waiting room goes back and searches
/// again after a while, so that two copies that opened a room each at the same moment still meet.
/// </summary>
public sealed class LobbyAutoplay
{
    /// <summary>Longest the search may take, real seconds.</summary>
    public const float DefaultTimeoutSeconds = 60f;

    /// <summary>Shortest wait alone in a world room before searching again, seconds; a per-player share of up to as long again is added.</summary>
    public const float aloneRetrySeconds = 4f;

    /// <summary>How the search ended: the room, whether this player is its master, and the opponent's name; or why it did not.</summary>
    public sealed record Outcome(bool Matched, string Room, bool Master, string Opponent, string? Failure)
    {
        /// <summary>The line the command prints for it.</summary>
        public string ToJson() => Matched
            ? JsonSerializer.Serialize(new { matched = true, room = Room, master = Master, opponent = Opponent })
            : JsonSerializer.Serialize(new { matched = false, reason = Failure });
    }

    private enum Phase { Opening, Recentring, Searching, Leaving }

    private readonly GameRuntime runtime;
    private readonly ScriptedInput input;
    private readonly Style style;
    private readonly string roomCode;
    private readonly float aloneSeconds;
    private readonly float timeoutSeconds;
    private readonly bool watch;
    private readonly Stopwatch clock = new();
    private readonly Stopwatch alone = new();
    private Phase phase;
    private LobbyMainUIManager? lobby;

    private LobbyAutoplay(GameRuntime runtime, ScriptedInput input, Style style, string roomCode, int seed, float timeoutSeconds, float aloneRetry,
        bool watch = false)
    {
        if (watch && (style != Style.friend || roomCode.Length == 0)) throw new ArgumentException("A match is watched by its friend code.", nameof(watch));
        this.watch = watch;
        if (style is not (Style.world or Style.friend)) throw new ArgumentException("Only world and friend play meet in the lobby.", nameof(style));
        this.runtime = runtime;
        this.input = input;
        this.style = style;
        this.roomCode = roomCode;
        this.timeoutSeconds = timeoutSeconds;
        aloneSeconds = aloneRetry + (float)new Random(seed).NextDouble() * aloneRetry;
    }

    /// <summary>
    /// The lobby's steps for a frame loop that is not this class's own: call <see cref="Step"/> once before each
    /// frame until it gives an outcome; it never waits, and reads the real clock, not the frames.
    /// </summary>
    /// <param name="watch">Takes the code entry's watch control instead of its join: the friend code's match is watched.</param>
    public static LobbyAutoplay Steps(GameRuntime runtime, ScriptedInput input, Style style, string roomCode, int seed,
        float timeoutSeconds = DefaultTimeoutSeconds, float aloneRetry = aloneRetrySeconds, bool watch = false) =>
        new(runtime, input, style, roomCode, seed, timeoutSeconds, aloneRetry, watch);

    /// <summary>
    /// Opens the lobby and plays it to a match on <paramref name="runtime"/>, whose scenes and services are installed;
    /// <paramref name="roomCode"/> is the friend code (friend play only); a world player alone for
    /// <paramref name="aloneRetry"/> seconds and a seeded share of as long again searches afresh.
    /// </summary>
    public static Outcome Meet(GameRuntime runtime, ScriptedInput input, Style style, string roomCode, int seed,
        float timeoutSeconds = DefaultTimeoutSeconds, float aloneRetry = aloneRetrySeconds)
    {
        var steps = Steps(runtime, input, style, roomCode, seed, timeoutSeconds, aloneRetry);
        return Run(runtime, steps, timeoutSeconds);
    }

    /// <summary>Opens the lobby and takes its watch control for the friend code <paramref name="roomCode"/>, until the spectator's lane has loaded.</summary>
    public static Outcome Watch(GameRuntime runtime, ScriptedInput input, string roomCode, float timeoutSeconds = DefaultTimeoutSeconds) =>
        Run(runtime, Steps(runtime, input, Style.friend, roomCode, 0, timeoutSeconds, watch: true), timeoutSeconds);

    private static Outcome Run(GameRuntime runtime, LobbyAutoplay steps, float timeoutSeconds)
    {
        Outcome? outcome = null;
        // Step itself gives up when its time is over; the loop's own limit only stops a step that never answers.
        RunUntil(runtime, () => (outcome = steps.Step()) != null, timeoutSeconds + 5f);
        return outcome ?? Failed("the lobby did not answer");
    }

    /// <summary>Runs frames on real time until the condition holds or the seconds are over; whether it held.</summary>
    public static bool RunUntil(GameRuntime runtime, Func<bool> condition, float timeoutSeconds)
    {
        var clock = Stopwatch.StartNew();
        double last = 0;
        while (!condition())
        {
            double now = clock.Elapsed.TotalSeconds;
            if (now >= timeoutSeconds) return false;
            runtime.RunFrame((float)Math.Clamp(now - last, 0.001, 0.1));
            last = now;
            Thread.Sleep(5);
        }
        return true;
    }

    /// <summary>
    /// Takes the next steps the lobby allows now; null while the search goes on, the outcome once it has ended
    /// (matched with "PlayGame" loaded, or failed, or out of time).
    /// </summary>
    public Outcome? Step()
    {
        if (!clock.IsRunning)
        {
            clock.Start();
            GameRuntime.Current = runtime;
            if (runtime.Scenes.ActiveSceneName != LobbyScene.Name) runtime.Scenes.LoadScene(LobbyScene.Name);
        }
        bool late = clock.Elapsed.TotalSeconds >= timeoutSeconds;
        var store = GameDataCtrl.GetInstance;
        var session = RealtimeSession.For(runtime);
        while (true)
        {
            switch (phase)
            {
                case Phase.Opening:
                    if (!LobbyMainUIManager.Instance.IsAlive()) return late ? Failed("the lobby did not open") : null;
                    // The menu takes no click until the view has been recentred.
                    input.PressKey(Key.H);
                    phase = Phase.Recentring;
                    continue;
                case Phase.Recentring:
                    if (!store.isResetUI)
                    {
                        if (!late) return null;
                        input.ReleaseKey(Key.H);
                        return Failed("the view was never recentred");
                    }
                    input.ReleaseKey(Key.H);
                    StartSearch();
                    continue;
                case Phase.Searching:
                    if (runtime.Scenes.ActiveSceneName == PlayGameScene.Name)
                        return watch ? new(true, store.watchRoom, false, "", null) : Matched(session, store);
                    if (lobby!.ob_FullInfo.IsAlive() && lobby.ob_FullInfo!.ActiveSelf) return Failed("the room is full");
                    bool searching = session.InRoom && session.PlayerCount == 1 && style == Style.world;
                    if (!searching) alone.Reset();
                    else if (!alone.IsRunning) alone.Start();
                    if (alone.Elapsed.TotalSeconds < aloneSeconds)
                        return late ? Failed(session.IsConnected ? "nobody else was searching" : "the realtime service could not be reached") : null;
                    // Alone too long: back out and search again, as a player tired of waiting would.
                    Log.Info($"Alone in the waiting room for {aloneSeconds:0.0} s: searching again.");
                    lobby!.ClickAnimButton("ReturnMulti");
                    phase = Phase.Leaving;
                    continue;
                case Phase.Leaving:
                    if (session.IsConnected) return late ? Failed("the waiting room could not be left") : null;
                    StartSearch();
                    continue;
            }
        }
    }

    private void StartSearch()
    {
        lobby = LobbyMainUIManager.Instance!;
        Enter(lobby);
        alone.Reset();
        phase = Phase.Searching;
    }

    private void Enter(LobbyMainUIManager lobby)
    {
        lobby.ClickAnimButton("GameModeSelect");
        var context = GameContext.For(runtime);
        if (style == Style.world)
        {
            // The first press signs in when nobody is; the second goes on.
            if (!context.GamesService.IsSignedIn) lobby.OnOpenGame();
            lobby.OnOpenGame();
            return;
        }
        // The name sent to the friend is the signed-in player's, so the bot signs in first as a player would.
        if (!context.GamesService.IsSignedIn) GameServicesManager.GetInstance.OnLogin();
        lobby.OnFriendGame();
        foreach (char digit in roomCode) lobby.ClickNumButton(digit - '0');
        if (watch) lobby.ClickWatchButton();
        else lobby.ClickAnimButton("FriendMultiSelect");
    }

    private static Outcome Matched(IRealtimeSession session, GameDataCtrl store) =>
        new(true, session.RoomName, store.isMaster, store.isMaster ? store.name_P2 : store.name_P1, null);

    private static Outcome Failed(string why) => new(false, "", false, "", why);
}
