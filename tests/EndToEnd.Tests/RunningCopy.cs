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
