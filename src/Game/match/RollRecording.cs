using System.Numerics;

namespace Bowling.Game;

/// <summary>
/// One roll as it was seen: the poses of the ball and the ten pins at <see cref="sampleHz"/> from the release
/// until the pins were read, quantised to millimetres and unit-quaternion shorts, with the roll's result.
/// </summary>
public sealed class RollRecording
{
    /// <summary>Samples per second of game time.</summary>
    public const int sampleHz = 60;
    /// <summary>Bodies per sample: the ball (0) and pins 1 to 10 (1-10).</summary>
    public const int bodyCount = 11;
    /// <summary>Shorts per sample: a visibility mask, then per body three position and four rotation shorts.</summary>
    public const int shortsPerSample = 1 + bodyCount * 7;
    /// <summary>Longest roll kept, in samples (60 s); a roll that goes on longer keeps its first minute.</summary>
    public const int maxSamples = 60 * sampleHz;
    /// <summary>Position quantum, metres: a position is stored as whole millimetres from <see cref="Origin"/>.</summary>
    public const float positionStepMetres = 0.001f;
    /// <summary>Rotation quantum: quaternion components are stored as shorts of this scale.</summary>
    public const float rotationScale = 32767f;
    /// <summary>All ten pins, as a mask with bit i for pin i + 1.</summary>
    public const ushort fullRack = 0x3FF;

    private readonly short[] data;

    /// <summary>A recording over <paramref name="data"/> (<paramref name="sampleCount"/> samples, kept as given).</summary>
    public RollRecording(bool isLeftLane, int frame, int roll, int pins, string mark, ushort startPins, ushort standingPins,
        Vector3 origin, short[] data, int sampleCount)
    {
        if (sampleCount < 0 || sampleCount > maxSamples || data.Length < sampleCount * shortsPerSample)
            throw new ArgumentOutOfRangeException(nameof(sampleCount));
        IsLeftLane = isLeftLane;
        Frame = frame;
        Roll = roll;
        Pins = pins;
        Mark = mark;
        StartPins = startPins;
        StandingPins = standingPins;
        Origin = origin;
        this.data = data;
        SampleCount = sampleCount;
    }

    public bool IsLeftLane { get; }
    /// <summary>Frame 1-10 and roll 1-3 within it, as the sheet counted them.</summary>
    public int Frame { get; }
    public int Roll { get; }
    /// <summary>Pins knocked down by this roll.</summary>
    public int Pins { get; }
    /// <summary>The mark written on the sheet ("X", "/", "-", "7", ...).</summary>
    public string Mark { get; }
    /// <summary>Pins standing at the release and at the read (bit i: pin i + 1).</summary>
    public ushort StartPins { get; }
    public ushort StandingPins { get; }
    /// <summary>The point positions are counted from (the lane's middle, halfway down).</summary>
    public Vector3 Origin { get; }
    public int SampleCount { get; }

    /// <summary>Seconds from the release to the last sample.</summary>
    public float Duration => SampleCount <= 1 ? 0f : (SampleCount - 1) / (float)sampleHz;

    /// <summary>All ten pins stood at the release and none at the read.</summary>
    public bool IsStrike => StartPins == fullRack && StandingPins == 0;

    /// <summary>A full rack's first ball left a split.</summary>
    public bool IsSplit => StartPins == fullRack && DeckLeave.IsSplit(StandingPins);

    internal ReadOnlySpan<short> Data => data.AsSpan(0, SampleCount * shortsPerSample);

    /// <summary>Whether body <paramref name="body"/> (0 ball, 1-10 pins) was shown at sample <paramref name="sample"/>.</summary>
    public bool IsVisible(int sample, int body) => (data[sample * shortsPerSample] & (1 << body)) != 0;

    /// <summary>The pose of body <paramref name="body"/> at sample <paramref name="sample"/>.</summary>
    public (Vector3 Position, Quaternion Rotation) Pose(int sample, int body)
    {
        int at = sample * shortsPerSample + 1 + body * 7;
        var position = Origin + new Vector3(data[at], data[at + 1], data[at + 2]) * positionStepMetres;
        var q = new Quaternion(data[at + 3], data[at + 4], data[at + 5], data[at + 6]);
        float length = q.Length();
        return (position, length > 0f ? Quaternion.Multiply(q, 1f / length) : Quaternion.Identity);
    }

    /// <summary>Writes one body's pose into a sample's shorts; positions beyond ±32 m are clamped.</summary>
    internal static void Encode(Span<short> sample, int body, Vector3 position, Quaternion rotation, Vector3 origin)
    {
        int at = 1 + body * 7;
        var p = (position - origin) / positionStepMetres;
        sample[at] = Quantise(p.X);
        sample[at + 1] = Quantise(p.Y);
        sample[at + 2] = Quantise(p.Z);
        var q = Quaternion.Normalize(rotation);
        // q and -q are the same turn; a non-negative w keeps neighbouring samples close for interpolation.
        if (q.W < 0f) q = Quaternion.Negate(q);
        sample[at + 3] = Quantise(q.X * rotationScale);
        sample[at + 4] = Quantise(q.Y * rotationScale);
        sample[at + 5] = Quantise(q.Z * rotationScale);
        sample[at + 6] = Quantise(q.W * rotationScale);
    }

    private static short Quantise(float value)
    {
        if (float.IsNaN(value)) return 0;
        return (short)Math.Clamp(MathF.Round(value), short.MinValue, short.MaxValue);
    }
}
