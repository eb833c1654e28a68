using System.Text.Json;
using Bowling.Engine;

namespace Bowling.Game;

/// <summary>
/// The bot's side of a two-player match on one device: it plays the own lane, and every roll of both lanes is
/// printed as this device sees it (its own lane as its pins were counted, the opponent's as the marks arrived),
/// then one line with both sheets and the result. Started once the lane scene of the match has loaded.
/// </summary>
public sealed class MatchAutoplay
{
    /// <summary>Longest a match may take in simulated seconds before it counts as stalled.</summary>
    public const float matchTimeoutSeconds = 1800f;

    private readonly int match;
    private readonly TextWriter? output;
    private readonly GameManager director;
    private readonly WorldUIManager ui;
    private bool summaryWritten;
    private readonly bool watching;

    /// <summary>Roll lines printed so far, left lane then right lane in the order they came.</summary>
    public List<(string Lane, RollRecord Roll)> Rolls { get; } = new();

    private MatchAutoplay(GameRuntime runtime, ScriptedInput input, TextWriter? output, int match)
    {
        this.match = match;
        this.output = output;
        director = GameManager.GetInstance;
        ui = WorldUIManager.GetInstance;
        if (GameDataCtrl.GetInstance.isSpectator)
        {
            // A spectator bowls nothing: both lanes' rolls are printed as their marks arrive.
            watching = true;
            if (director.pinResetCtrl_L != null) director.pinResetCtrl_L.MarkReceived += r => Print("L", r);
            if (director.pinResetCtrl_R != null) director.pinResetCtrl_R.MarkReceived += r => Print("R", r);
            return;
        }
        new GameObject(runtime, "AutoBowler").AddComponent<AutoBowler>().Drive(input);
        bool master = GameDataCtrl.GetInstance.isMaster;
        var own = master ? director.pinResetCtrl_L : director.pinResetCtrl_R;
        var other = master ? director.pinResetCtrl_R : director.pinResetCtrl_L;
        string ownLane = master ? "L" : "R", otherLane = master ? "R" : "L";
        if (own != null) own.RollRecorded += r => Print(ownLane, r);
        if (other != null) other.MarkReceived += r => Print(otherLane, r);
    }

    /// <summary>Lets the bot play the match in the loaded lane scene of <paramref name="runtime"/>, printing to <paramref name="output"/>.</summary>
    public static MatchAutoplay Start(GameRuntime runtime, ScriptedInput input, TextWriter? output, int match = 1) =>
        new(runtime, input, output, match);

    /// <summary>
    /// Plays the match on this host to its result (or the time-out) and prints the closing line; for a process
    /// that is one device. The lane scene must have loaded with the room in place.
    /// </summary>
    public static MatchAutoplay PlayToEnd(HeadlessHost host, TextWriter? output, int match = 1, float timeoutSeconds = matchTimeoutSeconds)
    {
        var run = Start(host.Runtime, host.Input, output, match);
        host.RunUntil(() => run.IsOver, timeoutSeconds);
        run.WriteSummary();
        return run;
    }

    /// <summary>
    /// Plays the match of a process that is one device against another process: frames of the host's fixed
    /// length, its clock kept at most <paramref name="pace"/> times ahead of the wall clock so the opponent's calls
    /// arrive as they would in play, then the closing line once the result shows and its records have gone out.
    /// </summary>
    public static MatchAutoplay PlayPaced(HeadlessHost host, TextWriter? output, float pace, float wallTimeoutSeconds, int match = 1)
    {
        var run = Start(host.Runtime, host.Input, output, match);
        var wall = System.Diagnostics.Stopwatch.StartNew();
        bool RunPacedUntil(Func<bool> done, double untilWallSeconds)
        {
            double start = host.Time.TimeAsDouble, from = wall.Elapsed.TotalSeconds;
            while (!done())
            {
                double now = wall.Elapsed.TotalSeconds;
                if (now >= untilWallSeconds) return false;
                if (host.Time.TimeAsDouble - start < (now - from) * pace) host.RunFrame();
                else Thread.Sleep(1);
            }
            return true;
        }
        RunPacedUntil(() => run.IsOver, wallTimeoutSeconds);
        run.WriteSummary();
        // The records go out when the result shows, the win's report a second later.
        double shown = host.Time.TimeAsDouble;
        RunPacedUntil(() => host.Time.TimeAsDouble - shown > recordSettleSeconds && (RecordTest.instance?.UploadsInFlight ?? 0) == 0,
            wall.Elapsed.TotalSeconds + recordWaitWallSeconds);
        return run;
    }

    // Game seconds after the result before a run may end: the multiplayer win is reported 1 s after it.
    internal const double recordSettleSeconds = 2.0;
    // Longest a run waits for its records to be answered, in wall seconds.
    internal const double recordWaitWallSeconds = 15.0;

    /// <summary>The result is shown (won, lost or drawn, to the end or forced), or the lane scene has gone.</summary>
    public bool IsOver => !ui.IsAlive() || (watching ? WatchedToEnd : ui.ResultShown.Length > 0);

    /// <summary>"win", "lose", "draw", or empty while the match runs; a spectator's "watched" once both sheets are complete.</summary>
    public string Result => watching ? (WatchedToEnd ? "watched" : "") : ui.ResultShown;

    private bool WatchedToEnd => director.laneTotalsL[9] >= 0 && director.laneTotalsR[9] >= 0;

    /// <summary>The running totals of the left and the right sheet as this device shows them; -1 where none is known.</summary>
    public int[] Left => (int[])director.laneTotalsL.Clone();
    public int[] Right => (int[])director.laneTotalsR.Clone();

    /// <summary>The closing line: the match, both sheets' totals and this device's result.</summary>
    public string SummaryLine() => JsonSerializer.Serialize(new { match, left = Left, right = Right, result = Result });

    /// <summary>Prints the closing line once.</summary>
    public void WriteSummary()
    {
        if (summaryWritten) return;
        summaryWritten = true;
        output?.WriteLine(SummaryLine());
    }

    /// <summary>One roll of a lane as the line the runs print.</summary>
    public static string RollLine(int match, string lane, RollRecord r) => JsonSerializer.Serialize(new
    {
        game = match, lane, frame = r.Frame, roll = r.Roll, pins = r.Pins, mark = r.Mark, standing = r.Standing,
    });

    private void Print(string lane, RollRecord r)
    {
        Rolls.Add((lane, r));
        output?.WriteLine(RollLine(match, lane, r));
    }
}
