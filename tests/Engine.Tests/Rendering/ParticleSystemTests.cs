/*
 * Steps particle systems in a headless host and checks how many are alive, how they age, when
 * bursts fire and whether a seed repeats a run. Each test creates the host before the system that
 * Make builds, then moves time on with RunSeconds or RunFrame.
 */
using System.Numerics;

namespace Bowling.Engine.Tests.Rendering;

public class ParticleSystemTests
{
    /// <summary>
    /// Without play the system is stopped, so only Emit adds particles. The 10 s duration outlasts
    /// the runs here, so a cycle restarts only in the test that shortens it.
    /// </summary>
    private static ParticleSystem Make(float rate, float lifetime, int max = 1000, bool play = true)
    {
        var ps = new GameObject("Sparks").AddComponent<ParticleSystem>();
        ps.EmissionRate = rate;
        ps.StartLifetime = lifetime;
        ps.MaxParticles = max;
        ps.Duration = 10f;
        if (!play) ps.Stop();
        return ps;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(40)]
    public void Emitted_particles_die_after_their_lifetime(int count)
    {
        using var host = new HeadlessHost();
        var ps = Make(rate: 0f, lifetime: 0.5f, play: false);

        ps.Emit(count);
        Assert.Equal(count, ps.AliveCount);
        // At 0.45 s of a 0.5 s life the particles must still be there but nearly faded out; 0.1 s
        // more takes them past the end.
        host.RunSeconds(0.45f);
        Assert.Equal(count, ps.AliveCount);
        foreach (var p in ps.Particles) Assert.InRange(p.Color.A, 0f, 0.2f);
        host.RunSeconds(0.1f);
        Assert.Equal(0, ps.AliveCount);
    }

    /// <summary>
    /// The last two rows show quality scaling the rate: 100 a second gives 60 at level 1 and 30 at
    /// level 0. The 5 s lifetime outlasts the run, so the alive count equals the emitted count.
    /// </summary>
    [Theory]
    [InlineData(30f, 2, 30)]
    [InlineData(120f, 2, 120)]
    [InlineData(100f, 1, 60)]
    [InlineData(100f, 0, 30)]
    public void Emission_rate_over_a_second_gives_about_rate_particles(float rate, int quality, int expected)
    {
        using var host = new HeadlessHost();
        host.Runtime.QualityLevel = quality;
        var ps = Make(rate, lifetime: 5f);

        host.RunSeconds(1f);

        Assert.InRange(ps.AliveCount, expected - 1, expected + 1);
    }

    /// <summary>
    /// The cap scales with quality too: 20 at level 0 becomes 6.
    /// </summary>
    [Theory]
    [InlineData(2, 20)]
    [InlineData(0, 6)]
    public void Particles_never_outnumber_the_cap(int quality, int cap)
    {
        using var host = new HeadlessHost();
        host.Runtime.QualityLevel = quality;
        var ps = Make(rate: 1000f, lifetime: 5f, max: 20);

        ps.Emit(50);
        Assert.Equal(cap, ps.AliveCount);
        for (int i = 0; i < 60; i++)
        {
            host.RunFrame();
            Assert.Equal(cap, ps.AliveCount);
        }
    }

    [Fact]
    public void Bursts_fire_once_per_cycle_while_looping()
    {
        using var host = new HeadlessHost();
        var ps = Make(rate: 0f, lifetime: 10f);
        ps.Duration = 1f;
        ps.Bursts.Add(new ParticleBurst(0f, 10));
        ps.Bursts.Add(new ParticleBurst(0.5f, 5));

        // Cycles start at 0, 1 and 2 s, and each fires 10 at once and 5 half a second later, the
        // last at 2.5 s: 3 * 15 = 45, all still alive under the 10 s lifetime.
        host.RunSeconds(2.75f);

        Assert.Equal(45, ps.AliveCount);
    }

    [Fact]
    public void Same_seed_gives_the_same_particles()
    {
        // Each run has its own host and seed. The positions are copied to an array before the host
        // is disposed, and the sphere shape and speed range give the seed something to vary.
        Vector3[] Run(int seed)
        {
            using var host = new HeadlessHost(seed);
            var ps = Make(rate: 50f, lifetime: 2f);
            ps.Shape = ParticleShape.Sphere;
            ps.StartSpeed = new FloatRange(1f, 3f);
            ps.GravityModifier = 1f;
            host.RunSeconds(0.5f);
            return ps.Particles.ToArray().Select(p => p.Position).ToArray();
        }

        Assert.Equal(Run(7), Run(7));
        Assert.NotEqual(Run(7), Run(8));
    }
}
