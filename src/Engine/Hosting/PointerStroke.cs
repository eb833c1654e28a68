using System.Numerics;

namespace Bowling.Engine;

/// <summary>
/// A pointer path through given points at an even speed over a given time: what a hand draws, so a
/// scripted stroke is the same whatever the frame rate that samples it.
/// </summary>
public sealed class PointerStroke
{
    private readonly Vector2[] points;
    private readonly float[] reach;

    /// <summary>A stroke through <paramref name="points"/> (window pixels, origin bottom-left) that takes <paramref name="seconds"/>.</summary>
    public PointerStroke(IReadOnlyList<Vector2> points, double seconds)
    {
        if (points.Count == 0) throw new ArgumentException("A stroke needs at least one point.", nameof(points));
        if (!(seconds >= 0) || double.IsInfinity(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds));
        this.points = points.ToArray();
        reach = new float[this.points.Length];
        for (int i = 1; i < this.points.Length; i++) reach[i] = reach[i - 1] + Vector2.Distance(this.points[i - 1], this.points[i]);
        Seconds = seconds;
    }

    /// <summary>How long the stroke takes, seconds.</summary>
    public double Seconds { get; }

    public Vector2 Start => points[0];
    public Vector2 End => points[^1];

    /// <summary>Where the pointer is <paramref name="elapsed"/> seconds after the stroke began.</summary>
    public Vector2 At(double elapsed)
    {
        float length = reach[^1];
        if (elapsed <= 0 || length <= 0f) return elapsed <= 0 ? points[0] : points[^1];
        if (elapsed >= Seconds) return points[^1];
        float along = (float)(elapsed / Seconds) * length;
        int i = 1;
        while (i < reach.Length - 1 && reach[i] < along) i++;
        float span = reach[i] - reach[i - 1];
        float share = span <= 0f ? 1f : (along - reach[i - 1]) / span;
        return Vector2.Lerp(points[i - 1], points[i], share);
    }
}
