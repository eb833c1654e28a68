using System.Numerics;

namespace Bowling.Engine;

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    /// <summary>Current colour, alpha already faded over the particle's life.</summary>
    public Color Color;
    public float Size;
    public float Age;
    public float Lifetime;
    internal float StartAlpha;

    /// <summary>0 when emitted, 1 when it dies.</summary>
    public readonly float NormalizedAge => Lifetime > 0 ? Age / Lifetime : 1f;
}

/// <summary>A value picked uniformly between two bounds; a single number converts to a fixed range.</summary>
public readonly record struct FloatRange(float Min, float Max)
{
    public static implicit operator FloatRange(float value) => new(value, value);

    internal float Pick(SeededRandom random) => Min == Max ? Min : random.Range(Min, Max);
}

/// <summary>A number of particles emitted at a time into each cycle of the system.</summary>
public readonly record struct ParticleBurst(float Time, int Count);

/// <summary>Where particles start and which way they fly.</summary>
public enum ParticleShape
{
    /// <summary>From the emitter's position along its +z.</summary>
    Point,
    /// <summary>From inside a sphere of <see cref="ParticleSystem.ShapeRadius"/>, outwards in every direction.</summary>
    Sphere,
    /// <summary>From a disc of <see cref="ParticleSystem.ShapeRadius"/>, within <see cref="ParticleSystem.ConeAngle"/> of +z.</summary>
    Cone,
}

/// <summary>
/// Emits and simulates short-lived particles on scaled time (sparks, dust, confetti). Particles live in
/// a fixed pool in world space, so the emitter can move without dragging them along.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    private static readonly Vector3 Gravity = new(0, -9.81f, 0);

    private Particle[] pool = [];
    private int alive;
    private int maxParticles = 256;
    private float emitCarry;
    private float cycleTime;
    private bool awoken;

    /// <summary>Length of one emission cycle in seconds; bursts are timed within it.</summary>
    public float Duration { get; set; } = 5f;
    public bool Looping { get; set; } = true;
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Particles per second while playing.</summary>
    public float EmissionRate { get; set; } = 10f;

    public List<ParticleBurst> Bursts { get; } = new();

    public FloatRange StartLifetime { get; set; } = 1f;
    public FloatRange StartSpeed { get; set; } = 2f;
    public FloatRange StartSize { get; set; } = 0.05f;
    public Color StartColor { get; set; } = Color.White;

    /// <summary>Alpha falls from the start colour's to zero over each particle's life.</summary>
    public bool FadeOverLifetime { get; set; } = true;

    /// <summary>Share of world gravity the particles feel.</summary>
    public float GravityModifier { get; set; }

    public ParticleShape Shape { get; set; } = ParticleShape.Cone;
    public float ShapeRadius { get; set; } = 0.05f;

    /// <summary>Half-angle of the cone in degrees.</summary>
    public float ConeAngle { get; set; } = 25f;

    /// <summary>Most particles alive at once at full quality; lower quality levels keep fewer.</summary>
    public int MaxParticles
    {
        get => maxParticles;
        set
        {
            maxParticles = Math.Max(0, value);
            if (alive > maxParticles) alive = maxParticles;
        }
    }

    public bool IsPlaying { get; private set; }

    /// <summary>Seconds into the current cycle.</summary>
    public float CycleTime => cycleTime;

    /// <summary>Playing, or still showing particles after it stopped.</summary>
    public bool IsAlive => IsPlaying || alive > 0;

    public int AliveCount => alive;

    /// <summary>The live particles, for the backend; valid until the next simulation step.</summary>
    public ReadOnlySpan<Particle> Particles => pool.AsSpan(0, alive);

    /// <summary>Share of counts kept at the runtime's quality level.</summary>
    public float QualityScale => Runtime.QualityLevel switch { <= 0 => 0.3f, 1 => 0.6f, _ => 1f };

    /// <summary>The cap on live particles at the current quality level.</summary>
    public int Capacity => maxParticles == 0 ? 0 : Math.Max(1, (int)(maxParticles * QualityScale));

    public void Play()
    {
        if (!IsPlaying && !Looping && cycleTime >= Duration) cycleTime = 0f;
        if (!IsPlaying) emitCarry = 0f;
        IsPlaying = true;
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/> is set.</summary>
    public void Stop(bool clear = false)
    {
        IsPlaying = false;
        cycleTime = 0f;
        if (clear) Clear();
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear() => alive = 0;

    /// <summary>Emits particles now, whether or not the system plays, up to the cap.</summary>
    public void Emit(int count)
    {
        int cap = Capacity;
        if (pool.Length < cap) Array.Resize(ref pool, cap);
        var origin = Transform.Position;
        var rotation = Transform.Rotation;
        var random = Runtime.Random;
        for (int i = 0; i < count && alive < cap; i++) Spawn(ref pool[alive++], origin, rotation, random);
    }

    protected internal override void Awake()
    {
        awoken = true;
        if (PlayOnAwake) Play();
    }

    protected internal override void Update() => Simulate(Time.DeltaTime);

    /// <summary>Ages, moves and emits for <paramref name="deltaSeconds"/> of game time.</summary>
    public void Simulate(float deltaSeconds)
    {
        if (!awoken || deltaSeconds <= 0f) return;
        Advance(deltaSeconds);
        if (IsPlaying) EmitForCycle(deltaSeconds);
    }

    private void Advance(float dt)
    {
        var gravity = Gravity * GravityModifier * dt;
        bool fade = FadeOverLifetime;
        for (int i = 0; i < alive;)
        {
            ref var p = ref pool[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                // Order does not matter to the backend, so the last one fills the gap.
                pool[i] = pool[--alive];
                continue;
            }
            p.Velocity += gravity;
            p.Position += p.Velocity * dt;
            if (fade) p.Color = p.Color.WithAlpha(p.StartAlpha * (1f - p.Age / p.Lifetime));
            i++;
        }
    }

    private void EmitForCycle(float dt)
    {
        float scale = QualityScale;
        emitCarry += EmissionRate * scale * dt;
        int due = (int)emitCarry;
        emitCarry -= due;

        float from = cycleTime, to = cycleTime + dt;
        float duration = Duration > 0f ? Duration : float.PositiveInfinity;
        due += BurstsBetween(from, MathF.Min(to, duration), scale);
        if (to >= duration)
        {
            if (Looping)
            {
                to -= duration;
                due += BurstsBetween(0f, to, scale);
            }
            else
            {
                IsPlaying = false;
                to = duration;
            }
        }
        cycleTime = to;
        if (due > 0) Emit(due);
    }

    private int BurstsBetween(float from, float to, float scale)
    {
        int count = 0;
        for (int i = 0; i < Bursts.Count; i++)
        {
            var b = Bursts[i];
            if (b.Time >= from && b.Time < to) count += Math.Max(1, (int)MathF.Round(b.Count * scale));
        }
        return count;
    }

    private void Spawn(ref Particle p, Vector3 origin, Quaternion rotation, SeededRandom random)
    {
        Vector3 direction, offset;
        switch (Shape)
        {
            case ParticleShape.Sphere:
                direction = RandomUnit(random);
                offset = direction * (ShapeRadius * random.Value);
                break;
            case ParticleShape.Cone:
            {
                float tilt = ConeAngle * (MathF.PI / 180f) * MathF.Sqrt(random.Value);
                float turn = MathF.Tau * random.Value;
                direction = Vector3.Transform(new Vector3(MathF.Sin(tilt) * MathF.Cos(turn), MathF.Sin(tilt) * MathF.Sin(turn), MathF.Cos(tilt)), rotation);
                float r = ShapeRadius * MathF.Sqrt(random.Value);
                float at = MathF.Tau * random.Value;
                offset = Vector3.Transform(new Vector3(r * MathF.Cos(at), r * MathF.Sin(at), 0f), rotation);
                break;
            }
            default:
                direction = Vector3.Transform(Vector3.UnitZ, rotation);
                offset = Vector3.Zero;
                break;
        }
        p.Position = origin + offset;
        p.Velocity = direction * StartSpeed.Pick(random);
        p.Lifetime = MathF.Max(1e-4f, StartLifetime.Pick(random));
        p.Size = StartSize.Pick(random);
        p.Age = 0f;
        p.Color = StartColor;
        p.StartAlpha = StartColor.A;
    }

    private static Vector3 RandomUnit(SeededRandom random)
    {
        float z = random.Range(-1f, 1f);
        float turn = MathF.Tau * random.Value;
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(turn), r * MathF.Sin(turn), z);
    }

    internal override void OnEngineActivated() => RenderWorld.For(Runtime).ParticleSystems.Add(this);
    internal override void OnEngineDeactivated() => RenderWorld.For(Runtime).ParticleSystems.Remove(this);
}
