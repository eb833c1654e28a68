namespace Bowling.Engine;

/// <summary>The clock of one runtime: scaled and unscaled frame time, the fixed physics step and counters.</summary>
public sealed class GameTime
{
    /// <summary>
    /// Physics step: 1/120 s. A ball at 8 m/s moves 6.7 cm a step, well under its own radius
    /// (10.85 cm) and about a pin's belly radius, so together with continuous collision on the
    /// ball it cannot pass through a pin between two steps.
    /// </summary>
    public const float DefaultFixedDeltaTime = 1f / 120f;

    /// <summary>Longest frame the clock accepts, in seconds; a stall longer than this is cut so physics does not spiral.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;

    private float timeScale = 1f;

    /// <summary>Multiplies scaled time; physics is driven by scaled time, so it slows too.</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    /// <summary>Scaled, capped length of the current frame in seconds; the fixed step while physics steps run.</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : frameDelta;

    /// <summary>Real length of the current frame in seconds (not capped, not scaled).</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the runtime started.</summary>
    public float Time => (float)TimeAsDouble;

    /// <summary>Real seconds since the runtime started.</summary>
    public float UnscaledTime => (float)UnscaledTimeAsDouble;

    /// <summary>Scaled seconds simulated by the physics so far.</summary>
    public float FixedTime => (float)(fixedSteps * (double)FixedDeltaTime);

    public double TimeAsDouble { get; private set; }
    public double UnscaledTimeAsDouble { get; private set; }

    /// <summary>Frames started since the runtime started; the first frame is 1.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Physics steps taken since the runtime started.</summary>
    public long FixedStepCount => fixedSteps;

    /// <summary>True while the physics steps of a frame run.</summary>
    public bool InFixedStep { get; internal set; }

    private float frameDelta;
    private double accumulator;
    private long fixedSteps;

    internal void BeginFrame(float realDelta)
    {
        if (realDelta < 0f || float.IsNaN(realDelta)) realDelta = 0f;
        FrameCount++;
        UnscaledDeltaTime = realDelta;
        UnscaledTimeAsDouble += realDelta;
        frameDelta = MathF.Min(realDelta, MaximumDeltaTime) * timeScale;
        TimeAsDouble += frameDelta;
        accumulator += frameDelta;
    }

    /// <summary>Takes one fixed step from the accumulator if the clock owes one.</summary>
    internal bool TryTakeFixedStep()
    {
        // A hair of tolerance so that 1/60 s frames owe exactly two 1/120 s steps despite rounding.
        if (FixedDeltaTime <= 0f || accumulator + 1e-7 < FixedDeltaTime) return false;
        accumulator -= FixedDeltaTime;
        fixedSteps++;
        return true;
    }
}
