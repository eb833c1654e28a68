using System.Diagnostics;
using System.Text.Json;

namespace Bowling.EndToEnd.Tests;

/// <summary>
/// Headless matches on a realtime cluster, two copies of the game per match (a friend code each), and the checks
/// that every one of them ended well: both devices' sheets the same and complete, opposite results, one record per player.
/// </summary>
internal sealed class ClusterMatches : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "bowling-cluster-" + Guid.NewGuid().ToString("N"));
    private readonly List<Process> processes = new();

    public sealed record Pair(int Index, string Data, RunningCopy First, RunningCopy Second);

    public List<Pair> Pairs { get; } = new();

    public IEnumerable<RunningCopy> Copies => Pairs.SelectMany(p => new[] { p.First, p.Second });

    /// <summary>
    /// Starts <paramref name="count"/> matches, match i through the node at <paramref name="addressOf"/>(i) and, when
    /// <paramref name="spaceOf"/> names one, both its copies in that network namespace; waits until all have met.
    /// </summary>
    public void Start(int count, Func<int, string> addressOf, Func<int, string?>? spaceOf = null)
    {
        for (int i = 0; i < count; i++)
        {
            string data = Path.Combine(folder, "pair" + i);
            var environment = new Dictionary<string, string>
            {
                ["BOWLING_RealtimeAddress"] = addressOf(i),
                ["BOWLING_EmbeddedWebBaseAddress"] = $"http://127.0.0.1:{ClusterHost.FreePort(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp)}/",
            };
            string code = (1000 + i).ToString(System.Globalization.CultureInfo.InvariantCulture);
            string? space = spaceOf?.Invoke(i);
            var first = Launch(space, environment, ["--style", "friend", "--room-code", code, "--seed", (2 * i + 1).ToString(), "--data-dir", data, "--name", $"A{i}"]);
            Assert.True(first.WaitForLine("Score service started at", TimeSpan.FromSeconds(60)), "no score service:\n" + first.Output);
            var second = Launch(space, environment, ["--style", "friend", "--room-code", code, "--seed", (2 * i + 2).ToString(), "--data-dir", data, "--name", $"B{i}"]);
            Pairs.Add(new Pair(i, data, first, second));
        }
        var clock = Stopwatch.StartNew();
        while (!Pairs.All(p => p.First.Output.Contains("{\"matched\":") && p.Second.Output.Contains("{\"matched\":")))
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(120), "not every pair met:\n" + string.Join("\n", Pairs.Select(p => $"{p.Index}: {Tail(p.First)} / {Tail(p.Second)}")));
            Thread.Sleep(200);
        }
    }

    /// <summary>Rooms each node has opened so far.</summary>
    public static int[] RoomsPerNode(ClusterHost cluster) =>
        cluster.Nodes.Select(n => n.Output.Split('\n').Count(l => l.Contains(" created in lobby"))).ToArray();

    public void WaitAllExited(TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        foreach (var copy in Copies)
            Assert.True(copy.Exited(timeout - clock.Elapsed > TimeSpan.Zero ? timeout - clock.Elapsed : TimeSpan.Zero), "a copy did not finish:\n" + copy.Output);
    }

    /// <summary>Pairs in which a player took a seat back after losing the node.</summary>
    public IEnumerable<Pair> Moved => Pairs.Where(p => p.First.LastTimeOf("seat taken back") != null || p.Second.LastTimeOf("seat taken back") != null);

    /// <summary>The connections the players lost, counted by the node and the cause their copies gave ("127.0.0.1:5000 Timeout: 7").</summary>
    public string Losses() => string.Join(", ", Copies
        .SelectMany(c => c.Output.Split('\n'))
        .Select(l => System.Text.RegularExpressions.Regex.Match(l, @"Connection to (\S+) lost \((\w+)"))
        .Where(m => m.Success)
        .GroupBy(m => $"{m.Groups[1].Value} {m.Groups[2].Value}")
        .OrderBy(g => g.Key, StringComparer.Ordinal)
        .Select(g => $"{g.Key}: {g.Count()}"));

    /// <summary>When the last player took a seat back; null when none had to.</summary>
    public DateTime? LastSeatBack => Copies.Select(c => c.LastTimeOf("Realtime seat taken back")).Where(t => t != null).Max();

    /// <summary>Every match ended with the same complete sheets on both devices, opposite results and one record per player.</summary>
    public void AssertAllEndedWell(ClusterHost cluster, Action<string> log)
    {
        foreach (var p in Pairs)
            log($"pair {p.Index}: {Tail(p.First)} | {Tail(p.Second)} | rejoined {p.First.LastTimeOf("seat taken back") != null}/{p.Second.LastTimeOf("seat taken back") != null}");
        foreach (var p in Pairs)
        {
            string where = Where(cluster, p);
            Assert.True(p.First.Process.ExitCode == 0 && p.Second.Process.ExitCode == 0, where);
            var a = Summary(p.First.Output, where);
            var b = Summary(p.Second.Output, where);
            Assert.True(a.GetProperty("left").ToString() == b.GetProperty("left").ToString(), where);
            Assert.True(a.GetProperty("right").ToString() == b.GetProperty("right").ToString(), where);
            Assert.True(!a.GetProperty("left").EnumerateArray().Concat(a.GetProperty("right").EnumerateArray()).Any(t => t.GetInt32() == -1), where);
            string resultA = a.GetProperty("result").GetString()!, resultB = b.GetProperty("result").GetString()!;
            var opposite = new Dictionary<string, string> { ["win"] = "lose", ["lose"] = "win", ["draw"] = "draw" };
            Assert.True(opposite[resultA] == resultB, where);
            if (resultA == "draw") continue;
            var (winner, loser) = resultA == "win" ? ($"A{p.Index}", $"B{p.Index}") : ($"B{p.Index}", $"A{p.Index}");
            Assert.Equal(new[] { (loser, 0, 1), (winner, 1, 0) }, CopyTools.Records(Path.Combine(p.Data, "scores.db")));
        }
    }

    /// <summary>Both copies of a match and what the nodes said about its room, for a failing check's message.</summary>
    public static string Where(ClusterHost cluster, Pair p)
    {
        string room = $"friend-{1000 + p.Index}";
        string nodesSaid = string.Join("\n", cluster.Nodes.Select((n, i) => $"--- node {i}\n" + string.Join("\n", n.Output.Split('\n').Where(l => l.Contains(room)))));
        return $"pair {p.Index}:\n--- first\n{p.First.Output}\n--- second\n{p.Second.Output}\n{nodesSaid}";
    }

    public static string Tail(RunningCopy copy) =>
        copy.Output.Split('\n').Select(l => l.Trim()).LastOrDefault(l => l.StartsWith("{\"match", StringComparison.Ordinal))
        ?? copy.Output.Split('\n').Where(l => l.Trim().Length > 0).LastOrDefault() ?? "";

    private static JsonElement Summary(string output, string where)
    {
        var line = output.Split('\n').Select(l => l.Trim()).LastOrDefault(l => l.StartsWith("{\"match\":", StringComparison.Ordinal));
        Assert.True(line != null, "no closing line of the match: " + where);
        return JsonDocument.Parse(line!).RootElement;
    }

    private RunningCopy Launch(string? space, IReadOnlyDictionary<string, string> environment, string[] arguments)
    {
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var start = new ProcessStartInfo(space == null ? dotnet : "ip")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        foreach (var (key, value) in environment) start.Environment[key] = value;
        foreach (var a in (space == null ? [] : new[] { "netns", "exec", space, dotnet })
                     .Concat([BowlingProcess.ExecutablePath, "--headless", "--autoplay"]).Concat(arguments))
            start.ArgumentList.Add(a);
        var copy = new RunningCopy(Process.Start(start)!);
        processes.Add(copy.Process);
        return copy;
    }

    public void Dispose()
    {
        foreach (var p in processes)
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            p.Dispose();
        }
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }
}
