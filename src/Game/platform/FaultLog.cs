using Bowling.Engine;

namespace Bowling.Game.Platform;

/// <summary>
/// Logs each kind of dropped network input once, so a peer that repeats a bad message (or floods new ones)
/// cannot fill the log; past <see cref="MaxKinds"/> kinds one last line says that the rest go unlogged.
/// </summary>
public sealed class FaultLog
{
    public const int MaxKinds = 256;

    private readonly HashSet<string> seen = new(StringComparer.Ordinal);
    private bool capped;

    /// <summary>Faults reported, logged or not.</summary>
    public int Count { get; private set; }

    /// <summary>Counts the fault and logs <paramref name="message"/> the first time <paramref name="kind"/> is seen.</summary>
    public void Report(string kind, string message)
    {
        Count++;
        if (seen.Count >= MaxKinds)
        {
            if (capped) return;
            capped = true;
            Log.Warning("Further kinds of dropped network input are not logged.");
            return;
        }
        if (seen.Add(kind)) Log.Warning(message);
    }
}
