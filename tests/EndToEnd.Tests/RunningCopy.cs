using System.Diagnostics;

namespace Bowling.EndToEnd.Tests;

/// <summary>A running copy and everything it has printed so far.</summary>
internal sealed class RunningCopy
{
    private readonly object gate = new();
    private readonly System.Text.StringBuilder text = new();
    private readonly List<(DateTime At, string Line)> lines = new();

    public RunningCopy(Process process)
    {
        Process = process;
        process.OutputDataReceived += (_, e) => Append(e.Data);
        process.ErrorDataReceived += (_, e) => Append(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public Process Process { get; }

    public string Output
    {
        get { lock (gate) return text.ToString(); }
    }

    /// <summary>Waits for the copy to end and for the last of its output to be read.</summary>
    public bool Exited(TimeSpan timeout)
    {
        if (!Process.WaitForExit(timeout)) return false;
        Process.WaitForExit();
        return true;
    }

    public bool WaitForLine(string fragment, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < timeout)
        {
            if (Output.Contains(fragment, StringComparison.Ordinal)) return true;
            if (Process.HasExited) return Output.Contains(fragment, StringComparison.Ordinal);
            Thread.Sleep(50);
        }
        return false;
    }

    /// <summary>When the copy printed the last line holding <paramref name="fragment"/>; null when none does.</summary>
    public DateTime? LastTimeOf(string fragment)
    {
        lock (gate)
        {
            for (int i = lines.Count - 1; i >= 0; i--)
                if (lines[i].Line.Contains(fragment, StringComparison.Ordinal)) return lines[i].At;
        }
        return null;
    }

    private void Append(string? line)
    {
        if (line == null) return;
        lock (gate)
        {
            text.AppendLine(line);
            lines.Add((DateTime.UtcNow, line));
        }
    }
}

/// <summary>What the tests that run whole copies of the game share: free ports for a copy's own services, and the records a copy's score service kept.</summary>
internal static class CopyTools
{
    /// <summary>A loopback port nobody holds at the moment of asking.</summary>
    public static int FreePort(System.Net.Sockets.SocketType type, System.Net.Sockets.ProtocolType protocol)
    {
        using var probe = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, type, protocol);
        probe.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        return ((System.Net.IPEndPoint)probe.LocalEndPoint!).Port;
    }

    /// <summary>
    /// The environment that gives copies of the game services of their own on free ports, so that a game or a test
    /// running beside them keeps its own; copies started with the same one share them.
    /// </summary>
    public static Dictionary<string, string> OwnServicePorts() => new()
    {
        ["BOWLING_RealtimeEmbeddedPort"] = FreePort(System.Net.Sockets.SocketType.Dgram, System.Net.Sockets.ProtocolType.Udp).ToString(System.Globalization.CultureInfo.InvariantCulture),
        ["BOWLING_EmbeddedWebBaseAddress"] = $"http://127.0.0.1:{FreePort(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp)}/",
    };

    /// <summary>Every win/loss record of a copy's score database, fewest wins first.</summary>
    public static (string Name, int Wins, int Losses)[] Records(string database)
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
}
