using System.Diagnostics;
using System.Text.Json;
using Xunit.Abstractions;

namespace Bowling.EndToEnd.Tests;

/// <summary>
/// Twenty headless matches on a three-node realtime cluster; the node holding the most of them is killed in the
/// middle: every match ends with the same sheets on both devices, opposite results and one record per player.
/// </summary>
[Collection(ClusterMatchCollection.Name)]
public sealed class ClusterMatchTests(ITestOutputHelper log) : IDisposable
{
    private const int Matches = 20;
    private readonly string folder = Path.Combine(Path.GetTempPath(), "bowling-cluster-" + Guid.NewGuid().ToString("N"));
    private readonly List<Process> processes = new();

    private sealed record Pair(int Index, string Data, RunningCopy First, RunningCopy Second);

    [ClusterFact]
    public void A_node_killed_under_twenty_matches_loses_none_of_them()
    {
        using var cluster = ClusterHost.Start();
        var pairs = new List<Pair>();
        for (int i = 0; i < Matches; i++)
        {
            string data = Path.Combine(folder, "pair" + i);
            var environment = new Dictionary<string, string>
            {
                // Each pair reaches the cluster through another node's name service and keeps its own score service.
                ["BOWLING_RealtimeAddress"] = $"127.0.0.1:{cluster.Ports[i % cluster.Ports.Count]}",
                ["BOWLING_EmbeddedWebBaseAddress"] = $"http://127.0.0.1:{ClusterHost.FreePort(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp)}/",
            };
            string code = (1000 + i).ToString(System.Globalization.CultureInfo.InvariantCulture);
            var first = Start(environment, ["--style", "friend", "--room-code", code, "--seed", (2 * i + 1).ToString(), "--data-dir", data, "--name", $"A{i}"]);
            Assert.True(first.WaitForLine("Score service started at", TimeSpan.FromSeconds(60)), "no score service:\n" + first.Output);
            var second = Start(environment, ["--style", "friend", "--room-code", code, "--seed", (2 * i + 2).ToString(), "--data-dir", data, "--name", $"B{i}"]);
            pairs.Add(new Pair(i, data, first, second));
        }
        // All matched and some way into their games: kill the node that holds the most rooms.
        var clock = Stopwatch.StartNew();
        while (!pairs.All(p => p.First.Output.Contains("{\"matched\":") && p.Second.Output.Contains("{\"matched\":")))
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(120), "not every pair met:\n" + string.Join("\n", pairs.Select(p => $"{p.Index}: {Tail(p.First)} / {Tail(p.Second)}")));
            Thread.Sleep(200);
        }
        Thread.Sleep(6000);
        var held = cluster.Nodes.Select(n => n.Output.Split('\n').Count(l => l.Contains(" created in lobby"))).ToArray();
        int victim = Array.IndexOf(held, held.Max());
        var killedAt = DateTime.UtcNow;
        cluster.Kill(victim);
        log.WriteLine($"Rooms per node {string.Join("/", held)}; node {victim} killed");

        foreach (var copy in pairs.SelectMany(p => new[] { p.First, p.Second }))
            Assert.True(copy.Exited(TimeSpan.FromSeconds(240)), "a copy did not finish:\n" + copy.Output);

        var resumed = pairs.SelectMany(p => new[] { p.First, p.Second }).Select(c => c.LastTimeOf("Realtime seat taken back")).Where(t => t != null).ToArray();
        Assert.True(resumed.Length >= 2, "no match was on the killed node");
        log.WriteLine($"{resumed.Length} players took their seats back; the last {(resumed.Max()!.Value - killedAt).TotalMilliseconds:0} ms after the kill");

        foreach (var p in pairs)
            log.WriteLine($"pair {p.Index}: {Tail(p.First)} | {Tail(p.Second)} | rejoined {p.First.LastTimeOf("seat taken back") != null}/{p.Second.LastTimeOf("seat taken back") != null}");
        foreach (var p in pairs)
        {
            string room = $"friend-{1000 + p.Index}";
            string nodesSaid = string.Join("\n", cluster.Nodes.Select((n, i) => $"--- node {i}\n" + string.Join("\n", n.Output.Split('\n').Where(l => l.Contains(room)))));
            string where = $"pair {p.Index}:\n--- first\n{p.First.Output}\n--- second\n{p.Second.Output}\n{nodesSaid}";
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
            Assert.Equal(new[] { (loser, 0, 1), (winner, 1, 0) }, Records(Path.Combine(p.Data, "scores.db")));
        }
    }

    private static string Tail(RunningCopy copy) =>
        copy.Output.Split('\n').Select(l => l.Trim()).LastOrDefault(l => l.StartsWith("{\"match", StringComparison.Ordinal))
        ?? copy.Output.Split('\n').Where(l => l.Trim().Length > 0).LastOrDefault() ?? "";

    private static JsonElement Summary(string output, string where)
    {
        var line = output.Split('\n').Select(l => l.Trim()).LastOrDefault(l => l.StartsWith("{\"match\":", StringComparison.Ordinal));
        Assert.True(line != null, "no closing line of the match: " + where);
        return JsonDocument.Parse(line!).RootElement;
    }

    private static (string Name, int Wins, int Losses)[] Records(string database)
    {
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={database};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT name, wins, losses FROM records ORDER BY wins, name";
        using var reader = command.ExecuteReader();
        var rows = new List<(string, int, int)>();
        while (reader.Read()) rows.Add((reader.GetString(0), reader.GetInt32(1), reader.GetInt32(2)));
        return rows.ToArray();
    }

    private RunningCopy Start(IReadOnlyDictionary<string, string> environment, string[] arguments)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        foreach (var (key, value) in environment) start.Environment[key] = value;
        foreach (var a in new[] { BowlingProcess.ExecutablePath, "--headless", "--autoplay" }.Concat(arguments)) start.ArgumentList.Add(a);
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

/// <summary>Forty copies of the game and a cluster load the machine: the run has it to itself, after the window tests.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ClusterMatchCollection
{
    public const string Name = "twenty matches on a cluster";
}
