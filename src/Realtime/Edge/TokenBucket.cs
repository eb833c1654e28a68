using System.Diagnostics;

namespace Bowling.Realtime.Edge;

/// <summary>A rate limit: <see cref="Rate"/> tokens a second up to <see cref="Burst"/>; a take with none left fails.</summary>
internal sealed class TokenBucket
{
    private double tokens;
    private long last = Stopwatch.GetTimestamp();

    public TokenBucket(double rate, double burst)
    {
        Rate = rate;
        Burst = burst;
        tokens = burst;
    }

    public double Rate { get; }
    public double Burst { get; }

    /// <summary>Takes one token; false when the sender is over its rate. Called from one thread at a time.</summary>
    public bool TryTake()
    {
        long now = Stopwatch.GetTimestamp();
        tokens = Math.Min(Burst, tokens + (now - last) * Rate / Stopwatch.Frequency);
        last = now;
        if (tokens < 1) return false;
        tokens -= 1;
        return true;
    }
}
