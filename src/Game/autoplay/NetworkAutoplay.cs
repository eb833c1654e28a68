using System.Diagnostics;
using Bowling.Engine;
using Bowling.Game.Platform;
using Style = Bowling.Game.GameDataCtrl.PlayStyle;

namespace Bowling.Game;

/// <summary>
/// World or friend play by the bot inside a frame loop it does not own (the window's): the lobby's steps each
/// frame until "PlayGame" has loaded, then the match with its roll lines, the closing line once the result shows,
/// the records answered, and the end of the run asked for. Every wait is read on the clock, never counted in frames.
/// </summary>
public sealed class NetworkAutoplay : Behaviour
{
    /// <summary>Longest the match may take on the wall clock before it counts as stalled, seconds.</summary>
    public float matchWallSeconds = 600f;
    /// <summary>Longest a copy whose service the opponent uses stays after its result, seconds.</summary>
    public float lingerSeconds = 30f;

    private enum Phase { Meeting, Playing, Recording, Lingering, Done }

    private LobbyAutoplay? lobby;
    private ScriptedInput? input;
    private TextWriter? output;
    private Func<bool> hosting = () => false;
    private MatchAutoplay? match;
    private Phase phase;
    private readonly Stopwatch wall = new();
    private double shownAt;

    /// <summary>The process's exit code once the run has ended: 0 with a result, 1 without.</summary>
    public int ExitCode { get; private set; } = 1;

    /// <summary>Whether the run has ended and asked the runtime to quit.</summary>
    public bool Ended => phase == Phase.Done;

    /// <summary>
    /// Starts the bot on <paramref name="runtime"/>: it meets in <paramref name="style"/> play through the lobby and
    /// plays the match with <paramref name="scripted"/>, printing to <paramref name="lines"/>; while
    /// <paramref name="hostsServices"/> holds, it waits at the end until the opponent has left the room. With
    /// <paramref name="watch"/> it watches the friend code's match instead, to both sheets' end.
    /// </summary>
    public static NetworkAutoplay Begin(GameRuntime runtime, ScriptedInput scripted, Style style, string roomCode, int seed,
        TextWriter? lines, Func<bool>? hostsServices = null, bool watch = false)
    {
        var holder = new GameObject(runtime, "NetworkAutoplay");
        GameObject.DontDestroyOnLoad(holder);
        var bot = holder.AddComponent<NetworkAutoplay>();
        bot.lobby = LobbyAutoplay.Steps(runtime, scripted, style, roomCode, seed, watch: watch);
        bot.input = scripted;
        bot.output = lines;
        if (hostsServices != null) bot.hosting = hostsServices;
        return bot;
    }

    protected override void Update()
    {
        if (lobby == null || input == null) return;
        switch (phase)
        {
            case Phase.Meeting:
                var outcome = lobby.Step();
                if (outcome == null) return;
                Write(outcome.ToJson());
                if (!outcome.Matched)
                {
                    Finish();
                    return;
                }
                match = MatchAutoplay.Start(Runtime, input, output);
                wall.Restart();
                phase = Phase.Playing;
                return;
            case Phase.Playing:
                if (!match!.IsOver && wall.Elapsed.TotalSeconds < matchWallSeconds) return;
                match.WriteSummary();
                output?.Flush();
                ExitCode = match.Result.Length > 0 ? 0 : 1;
                // The records go out when the result shows, the win's report a second later.
                shownAt = Time.TimeAsDouble;
                wall.Restart();
                phase = Phase.Recording;
                return;
            case Phase.Recording:
                bool answered = Time.TimeAsDouble - shownAt > MatchAutoplay.recordSettleSeconds && (RecordTest.instance?.UploadsInFlight ?? 0) == 0;
                if (!answered && wall.Elapsed.TotalSeconds < MatchAutoplay.recordWaitWallSeconds) return;
                wall.Restart();
                phase = Phase.Lingering;
                return;
            case Phase.Lingering:
                // The opponent may still be finishing against this copy's service.
                var session = RealtimeSession.For(Runtime);
                bool opponentHere = hosting() && session.InRoom && (session.PlayerCount >= 2 || session.Spectators.Count > 0);
                if (opponentHere && wall.Elapsed.TotalSeconds < lingerSeconds) return;
                Finish();
                return;
        }
    }

    private void Finish()
    {
        phase = Phase.Done;
        output?.Flush();
        Runtime.RequestQuit();
    }

    private void Write(string line)
    {
        output?.WriteLine(line);
        output?.Flush();
    }
}
