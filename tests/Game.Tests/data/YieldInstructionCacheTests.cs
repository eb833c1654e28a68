/*
 * Checks that equal durations share one cached WaitForSeconds, even when many threads ask at once.
 */
namespace Bowling.Game.Tests;

public class YieldInstructionCacheTests
{
    /// <summary>
    /// The unequal pairs are neighbouring floats, so no rounding is allowed. Zero matches minus
    /// zero and NaN matches itself, as with float.Equals.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0.1f, true)]
    [InlineData(0.1f, 0.10000001f, false)]
    [InlineData(0f, -0f, true)]
    [InlineData(float.NaN, float.NaN, true)]
    [InlineData(2.5f, 2.5000002f, false)]
    public void SameDurationSharesOneWaitAndAnyOtherGetsItsOwn(float first, float second, bool shared)
    {
        var a = YieldInstructionCache.WaitForSeconds(first);
        var b = YieldInstructionCache.WaitForSeconds(second);

        Assert.Equal(shared, ReferenceEquals(a, b));
        Assert.Equal(first, a.Seconds);
    }

    [Fact]
    public void ConcurrentFirstRequestsAllGetTheSameWait()
    {
        // A duration no other test asks for, so every thread races to create it.
        const float seconds = 7.123457f;
        var seen = new Bowling.Engine.WaitForSeconds[64];
        // Each iteration writes its own slot, so the array needs no lock.
        Parallel.For(0, seen.Length, i => seen[i] = YieldInstructionCache.WaitForSeconds(seconds));

        Assert.All(seen, w => Assert.Same(seen[0], w));
    }
}
