namespace Bowling.Engine;

/// <summary>
/// Chooses the share of the window's size at which the 3D scene is drawn, so that a frame's own work
/// (update and drawing, not the wait for the display) fits its budget. On a software renderer the
/// pixels are much of the cost; on a graphics card the scale stays at its cap.
/// </summary>
/// <remarks>
/// It comes down quickly and goes up slowly: the views of a game differ in cost, so a scale raised in a
/// cheap view would be too high when the dear one returns. It rises only after a long calm spell.
/// </remarks>
public sealed class ResolutionGovernor
{
    /// <summary>Frames in one judgement.</summary>
    public const int Window = 20;

    /// <summary>Calm judgements in a row before the scale may rise again.</summary>
    public const int CalmWindowsToRise = 60;

    /// <summary>Smallest change of scale, so the target is not remade for every small swing.</summary>
    public const float Step = 0.05f;

    private readonly double budgetMs;
    private readonly double[] recent = new double[Window];
    private int frames, slowFrames, calmWindows;
    private bool spikyBefore;
    private float? lowest;

    /// <param name="maxScale">The scale it starts at and never goes above (the quality's choice).</param>
    /// <param name="minScale">The lowest scale it goes to, however slow the frames.</param>
    /// <param name="budgetMs">Work per frame it aims under; below a 60 Hz frame, to leave room for presenting.</param>
    public ResolutionGovernor(float maxScale, float minScale = 0.5f, double budgetMs = 10.0)
    {
        MinScale = minScale;
        MaxScale = Math.Clamp(maxScale, minScale, 1f);
        this.budgetMs = budgetMs;
        Scale = MaxScale;
    }

    public float MaxScale { get; }
    public float MinScale { get; }

    /// <summary>The scale to draw the scene at.</summary>
    public float Scale { get; private set; }

    /// <summary>The lowest scale chosen so far.</summary>
    public float LowestScale => lowest ?? Scale;

    /// <summary>Takes one frame's work in milliseconds; true when <see cref="Scale"/> changed.</summary>
    public bool Observe(double workMs)
    {
        recent[frames++] = workMs;
        if (workMs > budgetMs * 1.25) slowFrames++;
        if (frames < Window) return false;

        // The median, so one long frame (a scene loading) does not count as a slow spell.
        Array.Sort(recent);
        double median = recent[Window / 2];
        int slow = slowFrames;
        frames = 0;
        slowFrames = 0;

        // A few long frames in a quick spell are as often the machine's other work as the arena's; they lower
        // the scale only when the next spell has them too. A slow median lowers it at once.
        bool spiky = median <= budgetMs && slow >= 3;
        bool spikyAgain = spiky && spikyBefore;
        spikyBefore = spiky && !spikyAgain;

        float next = Scale;
        if (spiky) calmWindows = 0;
        if (median > budgetMs || spikyAgain)
        {
            calmWindows = 0;
            // Cost follows the pixel count, the square of the scale; aim a little under the budget.
            float aimed = Scale * (float)Math.Sqrt(budgetMs * 0.85 / Math.Max(median, budgetMs));
            next = Math.Min(Scale - Step, aimed);
        }
        else if (median < budgetMs * 0.6 && slow == 0)
        {
            if (++calmWindows >= CalmWindowsToRise)
            {
                calmWindows = 0;
                next = Scale + Step;
            }
        }
        else calmWindows = 0;

        next = Math.Clamp(MathF.Round(next / Step) * Step, MinScale, MaxScale);
        if (next == Scale) return false;
        Scale = next;
        lowest = Math.Min(lowest ?? next, next);
        return true;
    }
}
