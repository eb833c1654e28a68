using LiteNetLib;
using Microsoft.Extensions.Logging;

namespace Bowling.Realtime.Edge;

/// <summary>
/// The socket library's own log lines, at most a few per ten seconds: junk datagrams would otherwise write one
/// line each, and a flood would become a disk flood.
/// </summary>
internal sealed class RateLimitedNetLogger(ILogger log, int linesPerWindow = 5) : INetLogger
{
    private static readonly long WindowTicks = TimeSpan.FromSeconds(10).Ticks;
    private readonly object gate = new();
    private long windowStart;
    private int written, dropped;

    public void WriteNet(NetLogLevel level, string str, params object[] args)
    {
        if (level == NetLogLevel.Trace) return;
        int droppedBefore;
        lock (gate)
        {
            long now = DateTime.UtcNow.Ticks;
            if (now - windowStart > WindowTicks)
            {
                windowStart = now;
                written = 0;
            }
            if (written >= linesPerWindow)
            {
                dropped++;
                return;
            }
            written++;
            droppedBefore = dropped;
            dropped = 0;
        }
        string text = args.Length > 0 ? string.Format(System.Globalization.CultureInfo.InvariantCulture, str, args) : str;
        if (droppedBefore > 0) text += $" ({droppedBefore} similar lines left out)";
        log.Log(level == NetLogLevel.Error ? LogLevel.Warning : LogLevel.Debug, "Socket: {Text}", text);
    }
}
