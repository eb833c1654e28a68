namespace Bowling.Engine;

/// <summary>The engine's random source; seeded by the host so that a run can be replayed.</summary>
public sealed class SeededRandom
{
    private Random random;

    public SeededRandom(int seed) { random = new Random(seed); Seed = seed; }

    public int Seed { get; private set; }

    public void Reseed(int seed) { random = new Random(seed); Seed = seed; }

    /// <summary>A float in [min, max].</summary>
    public float Range(float min, float max) => min + (float)random.NextDouble() * (max - min);

    /// <summary>An int in [min, max), like the usual integer range.</summary>
    public int Range(int min, int max) => max <= min ? min : random.Next(min, max);

    /// <summary>A float in [0, 1).</summary>
    public float Value => (float)random.NextDouble();
}
