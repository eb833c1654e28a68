/*
 * Runs two or three copies of the game as separate processes that share service ports and one data
 * folder, then compares what each printed. Start launches a copy and hands its output streams to a
 * RunningCopy, whose text the tests search while the match runs and parse after it ends. Exited
 * has to succeed before Matched, Summary or RollLines are compared, because it also waits for the
 * last output to be read. In two of the tests the score database in the data folder is checked
 * last.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;

namespace Bowling.EndToEnd.Tests;

/// <summary>
/// Two headless copies in world or friend play go through the lobby, meet each other on the first one's services,
/// play the whole match with their bots and end with the same sheets, opposite results and one record each.
/// </summary>
public sealed class NetworkAutoplayTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "bowling-meet-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Processes launched by Start, kept so that Dispose can end those still running when an
    /// assertion throws halfway through a match.
    /// </summary>
    private readonly List<Process> processes = new();

    [Theory]
    [InlineData("world", false)]
    [InlineData("world", true)]
    [InlineData("friend", true)]
    public void Two_copies_meet_play_the_match_to_the_same_sheets_and_record_one_result_each(string style, bool startedTogether)
    {
        // Ports of their own, so that a game or a test running beside this one keeps its services.
        var environment = CopyTools.OwnServicePorts();
        // One data folder: the second copy proves the first one's score service by the token the first wrote there.
        string data = Path.Combine(folder, "data");
        // The room code comes back in the matched line as the room name: 0451 must give
        // "friend-0451" below. World play passes no code, so there only the equality of the two
        // rooms is checked.
        string[] play = style == "friend" ? ["--style", "friend", "--room-code", "0451"] : ["--style", "world"];
        var first = Start(environment, [.. play, "--seed", "3", "--data-dir", data, "--name", "Alice"]);
        // Started together, both may open a room of their own at the same moment; one backs out and finds the other's.
        if (!startedTogether)
            Assert.True(first.WaitForLine("Realtime service started on", TimeSpan.FromSeconds(40)), "the first copy has no service:\n" + first.Output);
        var second = Start(environment, [.. play, "--seed", "4", "--data-dir", data, "--name", "Bob"]);

        // The limits run one after the other: the second copy gets the time of a whole match, and
        // the first then has 45 seconds more to close.
        Assert.True(second.Exited(TimeSpan.FromSeconds(240)), "the second copy did not finish:\n" + second.Output);
        Assert.True(first.Exited(TimeSpan.FromSeconds(45)), "the first copy did not finish:\n" + first.Output);
        Assert.True(first.Process.ExitCode == 0, "first copy:\n" + first.Output);
        Assert.True(second.Process.ExitCode == 0, "second copy:\n" + second.Output);
        // Started together, the second may find the first's service before its token is written and run its own.
        if (!startedTogether) Assert.Contains("Score service of another copy of the game in use at", second.Output);
        var a = Matched(first.Output);
        var b = Matched(second.Output);
        Assert.Equal(a.GetProperty("room").GetString(), b.GetProperty("room").GetString());
        if (style == "friend") Assert.Equal("friend-0451", a.GetProperty("room").GetString());
        // Two booleans that differ mean that exactly one copy is the room's master, whichever it
        // is.
        Assert.NotEqual(a.GetProperty("master").GetBoolean(), b.GetProperty("master").GetBoolean());
        Assert.Equal(("Bob", "Alice"), (a.GetProperty("opponent").GetString(), b.GetProperty("opponent").GetString()));

        // Both devices show the same two sheets, finished, and opposite results.
        var endA = Summary(first.Output);
        var endB = Summary(second.Output);
        // ToString on a JSON array gives its raw text, so the sheets must agree in order and
        // formatting, not just in their numbers.
        Assert.Equal(endA.GetProperty("left").ToString(), endB.GetProperty("left").ToString());
        Assert.Equal(endA.GetProperty("right").ToString(), endB.GetProperty("right").ToString());
        // The second copy's sheets were just shown to be equal, so looking for -1 in the first
        // copy's two sheets covers both devices.
        Assert.DoesNotContain(-1, endA.GetProperty("left").EnumerateArray().Concat(endA.GetProperty("right").EnumerateArray()).Select(t => t.GetInt32()));
        string resultA = endA.GetProperty("result").GetString()!, resultB = endB.GetProperty("result").GetString()!;
        // A result outside these three words makes the lookup below throw, so an unexpected word
        // also fails the test.
        var opposite = new Dictionary<string, string> { ["win"] = "lose", ["lose"] = "win", ["draw"] = "draw" };
        Assert.Equal(opposite[resultA], resultB);
        // Each lane's rolls as both devices printed them.
        Assert.Equal(RollLines(first.Output), RollLines(second.Output));

        // The score service holds one win for the winner and one loss for the loser, once each.
        if (resultA == "draw") return;
        // Records are sorted by fewest wins, so the loser comes first. If Alice wins, the rows
        // must be (Bob, 0, 1) and (Alice, 1, 0); a result counted twice would show a 2, and an
        // extra player a third row.
        var (winner, loser) = resultA == "win" ? ("Alice", "Bob") : ("Bob", "Alice");
        Assert.Equal(new[] { (loser, 0, 1), (winner, 1, 0) }, CopyTools.Records(Path.Combine(data, "scores.db")));
    }

    [Fact]
    public void A_spectator_who_comes_in_the_middle_ends_with_both_players_sheets_and_the_players_record_one_result_each()
    {
        var environment = CopyTools.OwnServicePorts();
        string data = Path.Combine(folder, "data");
        string[] play = ["--style", "friend", "--room-code", "0452"];
        var first = Start(environment, [.. play, "--seed", "3", "--data-dir", data, "--name", "Alice"]);
        // Waiting for this line before the second launch settles that the first copy is the one
        // hosting the realtime service.
        Assert.True(first.WaitForLine("Realtime service started on", TimeSpan.FromSeconds(40)), "the first copy has no service:\n" + first.Output);
        var second = Start(environment, [.. play, "--seed", "4", "--data-dir", data, "--name", "Bob"]);
        // The spectator's copy starts once the match is under way on both lanes.
        Assert.True(WaitForRolls(first, 4, TimeSpan.FromSeconds(120)), "the match did not start:\n" + first.Output);
        // Uses the players' room code and environment, which leads it to their room; --watch is
        // what sets it apart from a player.
        var watcher = Start(environment, [.. play, "--watch", "--seed", "5", "--data-dir", data, "--name", "Carol"]);

        // The spectator is awaited first with the long limit, as its run covers the rest of the
        // match; the players then need only a short time to close.
        Assert.True(watcher.Exited(TimeSpan.FromSeconds(240)), "the spectator did not finish:\n" + watcher.Output);
        Assert.True(second.Exited(TimeSpan.FromSeconds(60)), "the second copy did not finish:\n" + second.Output);
        Assert.True(first.Exited(TimeSpan.FromSeconds(60)), "the first copy did not finish:\n" + first.Output);
        foreach (var copy in new[] { first, second, watcher }) Assert.True(copy.Process.ExitCode == 0, copy.Output);
        Assert.Equal("friend-0452", Matched(watcher.Output).GetProperty("room").GetString());
        Assert.Contains("Watching room \"friend-0452\": players 2", watcher.Output);

        var endA = Summary(first.Output);
        var endB = Summary(second.Output);
        var endC = Summary(watcher.Output);
        foreach (var lane in new[] { "left", "right" })
        {
            // Both other copies are compared with the first, which makes all three agree on this
            // lane.
            Assert.Equal(endA.GetProperty(lane).ToString(), endB.GetProperty(lane).ToString());
            Assert.Equal(endA.GetProperty(lane).ToString(), endC.GetProperty(lane).ToString());
        }
        Assert.DoesNotContain(-1, endA.GetProperty("left").EnumerateArray().Concat(endA.GetProperty("right").EnumerateArray()).Select(t => t.GetInt32()));
        Assert.Equal("watched", endC.GetProperty("result").GetString());
        // The players' rolls as both printed them; the spectator's are the later ones of those, as it saw them.
        var rolls = RollLines(first.Output);
        Assert.Equal(rolls, RollLines(second.Output));
        var seen = RollLines(watcher.Output);
        Assert.NotEmpty(seen);
        // The spectator may print only rolls that the players printed too. With 30 player lines
        // and 25 of them seen, Except is empty and the length check passes at 25 < 30; 30 seen
        // lines would fail it.
        Assert.Empty(seen.Except(rolls));
        Assert.True(seen.Length < rolls.Length, "the spectator came in the middle, yet saw every roll");

        // One result for each player, nothing for the spectator.
        string resultA = endA.GetProperty("result").GetString()!;
        // A draw ends the test here, with the database left unread.
        if (resultA == "draw") return;
        var (winner, loser) = resultA == "win" ? ("Alice", "Bob") : ("Bob", "Alice");
        Assert.Equal(new[] { (loser, 0, 1), (winner, 1, 0) }, CopyTools.Records(Path.Combine(data, "scores.db")));
    }

    /// <summary>
    /// Polls the printed output until it holds the given number of roll lines, counting both lanes
    /// together. It gives false on timeout and also once the copy has exited, when no match is left
    /// to join.
    /// </summary>
    private static bool WaitForRolls(RunningCopy copy, int count, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < timeout && !copy.Process.HasExited)
        {
            if (RollLines(copy.Output).Length >= count) return true;
            Thread.Sleep(20);
        }
        return false;
    }

    [WindowFact]
    public void A_window_and_a_headless_copy_meet_and_end_with_the_same_sheets()
    {
        var environment = CopyTools.OwnServicePorts();
        string data = Path.Combine(folder, "data");
        // The window hosts the services; the headless copy plays on them.
        var window = Start(environment, ["--style", "world", "--seed", "5", "--data-dir", data, "--name", "Win"], headless: false);
        // The headless copy may start only after this line, or it could come up before the
        // window's services and run its own.
        Assert.True(window.WaitForLine("Realtime service started on", TimeSpan.FromSeconds(60)), "the window has no service:\n" + window.Output);
        var headless = Start(environment, ["--style", "world", "--seed", "6", "--data-dir", data, "--name", "Head"]);

        Assert.True(headless.Exited(TimeSpan.FromSeconds(420)), "the headless copy did not finish:\n" + headless.Output);
        // Nothing here closes the window: it has to quit by itself after the result, within a
        // minute of the headless copy's end.
        Assert.True(window.Exited(TimeSpan.FromSeconds(60)), "the window did not quit after its result:\n" + window.Output);
        Assert.True(window.Process.ExitCode == 0, "window:\n" + window.Output);
        Assert.True(headless.Process.ExitCode == 0, "headless copy:\n" + headless.Output);
        // Each side must name the other: the window reports "Head" and the headless copy "Win".
        Assert.Equal(("Head", "Win"), (Matched(window.Output).GetProperty("opponent").GetString(), Matched(headless.Output).GetProperty("opponent").GetString()));
        var endW = Summary(window.Output);
        var endH = Summary(headless.Output);
        Assert.Equal(endW.GetProperty("left").ToString(), endH.GetProperty("left").ToString());
        Assert.Equal(endW.GetProperty("right").ToString(), endH.GetProperty("right").ToString());
        Assert.DoesNotContain(-1, endW.GetProperty("left").EnumerateArray().Concat(endW.GetProperty("right").EnumerateArray()).Select(t => t.GetInt32()));
        Assert.Equal(RollLines(window.Output), RollLines(headless.Output));
    }

    /// <summary>
    /// Parses the last line that opens with the match key. The closing quote in the prefix keeps
    /// {"matched": lines out, and trimming removes a carriage return left by the split. The
    /// JsonDocument stays undisposed because the returned element reads from it.
    /// </summary>
    private static JsonElement Summary(string output)
    {
        var line = output.Split('\n').Select(l => l.Trim()).LastOrDefault(l => l.StartsWith("{\"match\":", StringComparison.Ordinal));
        Assert.True(line != null, "no closing line of the match:\n" + output);
        return JsonDocument.Parse(line!).RootElement;
    }

    /// <summary>
    /// Sorts the roll lines ordinally, so two copies that printed the lanes' rolls in a different
    /// sequence still compare equal. Repeated lines are kept, so a roll printed twice by one copy
    /// makes the arrays differ.
    /// </summary>
    private static string[] RollLines(string output) =>
        output.Split('\n').Select(l => l.Trim()).Where(l => l.Contains("\"lane\":", StringComparison.Ordinal)).Order(StringComparer.Ordinal).ToArray();

    /// <summary>
    /// Takes the last matched line and also requires its value to be true, so a copy that reported
    /// finding no opponent fails here with that line as the message.
    /// </summary>
    private static JsonElement Matched(string output)
    {
        var line = output.Split('\n').Select(l => l.Trim()).LastOrDefault(l => l.StartsWith("{\"matched\":", StringComparison.Ordinal));
        Assert.True(line != null, "no matched line:\n" + output);
        var json = JsonDocument.Parse(line!).RootElement;
        Assert.True(json.GetProperty("matched").GetBoolean(), line);
        return json;
    }

    /// <summary>
    /// Launches a copy with the given variables set over the inherited ones, and registers it for
    /// Dispose. Copies given the same environment meet on the same ports.
    /// </summary>
    private RunningCopy Start(IReadOnlyDictionary<string, string> environment, string[] arguments, bool headless = true)
    {
        // The dotnet command line sets this variable for processes it starts, so the copy runs on
        // the same host as the tests; otherwise dotnet is looked up on the path.
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var start = new ProcessStartInfo(headless ? dotnet : WindowTools.XvfbRun!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var (key, value) in environment) start.Environment[key] = value;
        // In the window case xvfb-run is the program and dotnet becomes one of its arguments: -a
        // picks a free display number, and the text after -s goes to the virtual display as a
        // single argument.
        string[] command = headless
            ? [BowlingProcess.ExecutablePath, "--headless", "--autoplay"]
            : ["-a", "-s", "-screen 0 1920x1080x24", dotnet, BowlingProcess.ExecutablePath, "--autoplay"];
        // These must precede the test's own arguments, since dotnet takes the first one as the
        // program to run and passes on what follows.
        foreach (var a in command) start.ArgumentList.Add(a);
        foreach (var a in arguments) start.ArgumentList.Add(a);
        // The constructor begins reading both streams at once, so a copy that prints a lot cannot
        // stall on a full pipe.
        var copy = new RunningCopy(Process.Start(start)!);
        processes.Add(copy.Process);
        return copy;
    }

    public void Dispose()
    {
        foreach (var p in processes)
        {
            // The whole tree is killed because a windowed copy runs beneath xvfb-run; ending only
            // the wrapper could leave the game running. This comes before the folder is deleted,
            // while copies might still be writing there.
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            p.Dispose();
        }
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }
}
