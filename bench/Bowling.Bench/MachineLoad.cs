using System.Globalization;

namespace Bowling.Bench;

/// <summary>The machine's load while a figure was taken: load averages and how busy the processors were, from /proc.</summary>
public sealed class MachineLoad
{
    private readonly long[] busyStart, totalStart;

    private MachineLoad(long[] busy, long[] total)
    {
        busyStart = busy;
        totalStart = total;
    }

    /// <summary>Starts watching the processors.</summary>
    public static MachineLoad Watch()
    {
        Read(out var busy, out var total);
        return new MachineLoad(busy, total);
    }

    /// <summary>"load 12.3 (1 min), processors 45 % busy": the machine since <see cref="Watch"/>.</summary>
    public string Describe()
    {
        string average = "load ?";
        try
        {
            var parts = File.ReadAllText("/proc/loadavg").Split(' ');
            average = $"load {parts[0]} (1 min)";
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        if (!Read(out var busy, out var total) || busyStart.Length == 0) return average;
        long b = busy[0] - busyStart[0], t = total[0] - totalStart[0];
        return t > 0
            ? string.Create(CultureInfo.InvariantCulture, $"{average}, {busy.Length - 1} processors {100.0 * b / t:F0} % busy")
            : average;
    }

    /// <summary>The processor with the least work over <paramref name="sample"/>, and how busy it was.</summary>
    public static (int Core, double BusyPercent) QuietestCore(TimeSpan sample)
    {
        if (!Read(out var busy0, out var total0)) return (0, double.NaN);
        Thread.Sleep(sample);
        if (!Read(out var busy1, out var total1) || busy1.Length != busy0.Length) return (0, double.NaN);
        int best = 0;
        double bestBusy = double.MaxValue;
        // Index 0 is the whole machine; 1.. are the processors.
        for (int i = 1; i < busy1.Length; i++)
        {
            long t = total1[i] - total0[i];
            double share = t > 0 ? 100.0 * (busy1[i] - busy0[i]) / t : 100.0;
            if (share < bestBusy) { bestBusy = share; best = i - 1; }
        }
        return (best, bestBusy);
    }

    private static bool Read(out long[] busy, out long[] total)
    {
        busy = total = Array.Empty<long>();
        string[] lines;
        try { lines = File.ReadAllLines("/proc/stat"); }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
        var b = new List<long>();
        var t = new List<long>();
        foreach (var line in lines)
        {
            if (!line.StartsWith("cpu", StringComparison.Ordinal)) continue;
            var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            long sum = 0, idle = 0;
            for (int i = 1; i < f.Length && i <= 8; i++)
            {
                long v = long.Parse(f[i], CultureInfo.InvariantCulture);
                sum += v;
                if (i == 4 || i == 5) idle += v; // idle and waiting for I/O
            }
            b.Add(sum - idle);
            t.Add(sum);
        }
        busy = b.ToArray();
        total = t.ToArray();
        return busy.Length > 0;
    }
}
