using System.Collections.Concurrent;
using Bowling.Engine;

namespace Bowling.Game;

/// <summary>Shared wait objects for timed routines, so a routine that waits often allocates only on its first wait of each duration.</summary>
public static class YieldInstructionCache
{
    // Wait objects carry no per-routine state, so one process-wide set serves every runtime; the
    // dictionary is concurrent because test runtimes live on several threads at once.
    private static readonly ConcurrentDictionary<float, Bowling.Engine.WaitForSeconds> seconds = new(new ExactFloatComparer());

    /// <summary>Resumes once the frame has been drawn.</summary>
    public static readonly Bowling.Engine.WaitForEndOfFrame WaitForEndOfFrame = new();

    /// <summary>Resumes after the next physics step.</summary>
    public static readonly Bowling.Engine.WaitForFixedUpdate WaitForFixedUpdate = new();

    /// <summary>The shared wait for exactly this many scaled seconds, made on first request.</summary>
    public static Bowling.Engine.WaitForSeconds WaitForSeconds(float seconds) =>
        YieldInstructionCache.seconds.GetOrAdd(seconds, static s => new Bowling.Engine.WaitForSeconds(s));

    /// <summary>Equality as <see cref="float.Equals(float)"/> (0 and -0 alike, NaN equal to itself), hashed from the bits.</summary>
    private sealed class ExactFloatComparer : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => x.Equals(y);

        public int GetHashCode(float value)
        {
            if (value == 0f) return 0; // -0 equals 0 but has other bits
            if (float.IsNaN(value)) return int.MinValue; // every NaN is equal to every other
            return BitConverter.SingleToInt32Bits(value);
        }
    }
}
