using System.Numerics;

namespace Bowling.Game;

/// <summary>What a release makes of a stroke: a throw, or no throw and why.</summary>
public enum StrokeKind
{
    /// <summary>Long enough and up the screen: the ball is thrown.</summary>
    Throw,
    /// <summary>Up the screen but too short for a ball to reach the pins.</summary>
    TooShort,
    /// <summary>Down the screen, toward the player.</summary>
    Backward,
}

/// <summary>Direction, spin and power read from a stroke, and whether it is a throw.</summary>
public readonly record struct StrokeReading(StrokeKind Kind, float Direction, float Spin, float Power);

/// <summary>
/// The held pointer's samples with the times they were seen, and the throw they make. Everything is read
/// by time and distance along the path, never by sample count, so one hand gives one throw at any frame rate.
/// </summary>
public sealed class StrokeReader
{
    /// <summary>Below this vertical speed a drag near the touch-down row aims instead of stroking, screen heights per second.</summary>
    public const float aimSpeedHeights = 0.2f;
    /// <summary>The pointer's speed is measured over this much of its recent path, seconds.</summary>
    public const float speedWindowSeconds = 0.05f;
    /// <summary>The direction is the lean of the stroke's first part, this long along the path, screen heights.</summary>
    public const float directionReachHeights = 0.1f;
    /// <summary>The spin is the lean of the stroke's last part, the path drawn in this long before the pointer stopped, seconds.</summary>
    public const float spinWindowSeconds = 0.08f;
    /// <summary>A pointer that stays this close to where it is let go has stopped; a wobble at the release is not a curl, screen heights.</summary>
    public const float restHeights = 0.006f;
    /// <summary>A stroke rising less than this much power leaves the ball in the hand: it would not reach the pins.</summary>
    public const float minPower = 3f;

    /// <summary>Most samples kept; a longer hold thins its older part.</summary>
    private const int capacity = 2048;
    /// <summary>Newest samples never thinned: they hold the spin window at any frame rate.</summary>
    private const int keptNewest = 256;

    private readonly Vector2[] position = new Vector2[capacity];
    private readonly double[] time = new double[capacity];
    private int count;
    /// <summary>First sample of the stroke; the ones before it are aiming, kept only for the speed.</summary>
    private int start;

    /// <summary>Samples of the stroke itself, from its start.</summary>
    public int Count => count - start;

    public Vector2 StartPoint => count > start ? position[start] : default;
    public Vector2 LastPoint => count > 0 ? position[count - 1] : default;

    /// <summary>The stroke's sample <paramref name="i"/> from its start.</summary>
    public Vector2 Point(int i) => position[start + i];

    /// <summary>Forgets everything; the next sample is the touch-down.</summary>
    public void Clear() => count = start = 0;

    /// <summary>Adds the pointer as seen at <paramref name="seconds"/>; a sample no later than the last one replaces it.</summary>
    public void Add(Vector2 pointer, double seconds)
    {
        if (count > 0 && seconds <= time[count - 1])
        {
            position[count - 1] = pointer;
            return;
        }
        if (count == capacity) Compact();
        position[count] = pointer;
        time[count] = seconds;
        count++;
    }

    /// <summary>The stroke starts anew at the newest sample (the drag is still aiming).</summary>
    public void RestartAtLast()
    {
        if (count > 0) start = count - 1;
    }

    /// <summary>How fast the pointer has lately moved up or down, pixels per second.</summary>
    public float VerticalSpeed()
    {
        if (count < 2) return 0f;
        double now = time[count - 1], from = Math.Max(time[0], now - speedWindowSeconds);
        if (now <= from) return 0f;
        var then = PositionAt(0, from);
        return MathF.Abs(position[count - 1].Y - then.Y) / (float)(now - from);
    }

    /// <summary>Reads the stroke in a window this many pixels high.</summary>
    public StrokeReading Read(float screenHeight)
    {
        if (count - start < 2) return new StrokeReading(StrokeKind.TooShort, 0f, 0f, 0f);
        var first = position[start];
        var last = position[count - 1];
        float rise = last.Y - first.Y;
        float perPower = PlayerCtrl.PixelsPerPower(screenHeight);
        float power = MathF.Min(rise / perPower, PlayerCtrl.maxPower);
        if (power < minPower)
            return new StrokeReading(power <= -minPower ? StrokeKind.Backward : StrokeKind.TooShort, 0f, 0f, MathF.Max(power, 0f));

        float direction = Lean(PointAlong(directionReachHeights * screenHeight) - first);
        int stop = StopIndex(restHeights * screenHeight);
        var curlFrom = PositionAt(start, time[stop] - spinWindowSeconds);
        float spin = Lean(position[stop] - curlFrom);
        // Flat to the right reads as no lean at all: such a stroke goes straight.
        if (direction == -1f) direction = 0f;
        if (spin == -1f) spin = 0f;
        return new StrokeReading(StrokeKind.Throw, direction, spin, power);
    }

    /// <summary>The power the stroke so far would give, 0 to the cap (for the gauge while the button is held).</summary>
    public float PowerSoFar(float screenHeight) =>
        count - start < 1 ? 0f : Math.Clamp((position[count - 1].Y - position[start].Y) / PlayerCtrl.PixelsPerPower(screenHeight), 0f, PlayerCtrl.maxPower);

    /// <summary>Angle of <paramref name="v"/> from +x in quarter turns, less one: 0 straight up, -1 flat right, +1 flat left.</summary>
    private static float Lean(Vector2 v)
    {
        float length = v.Length();
        if (length <= 0f) return -1f;
        float cos = Math.Clamp(v.X / length, -1f, 1f);
        return MathF.Acos(cos) * (180f / MathF.PI) / 90f - 1f;
    }

    /// <summary>The first sample from which the pointer stays within <paramref name="radius"/> of where it ends.</summary>
    private int StopIndex(float radius)
    {
        var end = position[count - 1];
        int k = count - 1;
        while (k - 1 > start && Vector2.Distance(position[k - 1], end) <= radius) k--;
        return k;
    }

    /// <summary>The point <paramref name="distance"/> along the stroke's path from its start, or its end when shorter.</summary>
    private Vector2 PointAlong(float distance)
    {
        float travelled = 0f;
        for (int i = start + 1; i < count; i++)
        {
            float step = Vector2.Distance(position[i - 1], position[i]);
            if (travelled + step >= distance && step > 0f)
                return Vector2.Lerp(position[i - 1], position[i], (distance - travelled) / step);
            travelled += step;
        }
        return position[count - 1];
    }

    /// <summary>Where the pointer was at <paramref name="seconds"/>, between samples along a straight line, from sample <paramref name="from"/> on.</summary>
    private Vector2 PositionAt(int from, double seconds)
    {
        if (seconds <= time[from]) return position[from];
        for (int i = from + 1; i < count; i++)
        {
            if (time[i] < seconds) continue;
            double span = time[i] - time[i - 1];
            float share = span <= 0 ? 1f : (float)((seconds - time[i - 1]) / span);
            return Vector2.Lerp(position[i - 1], position[i], share);
        }
        return position[count - 1];
    }

    /// <summary>Makes room: drops the aiming samples before the stroke, or thins the stroke's older part.</summary>
    private void Compact()
    {
        int drop = Math.Max(0, start - 8);
        if (drop > 0)
        {
            Array.Copy(position, drop, position, 0, count - drop);
            Array.Copy(time, drop, time, 0, count - drop);
            count -= drop;
            start -= drop;
            return;
        }
        // Every other sample between the stroke's start and its newest part goes.
        int write = start + 1;
        int thinEnd = count - keptNewest;
        for (int read = start + 1; read < count; read++)
        {
            if (read < thinEnd && (read - start) % 2 == 0) continue;
            position[write] = position[read];
            time[write] = time[read];
            write++;
        }
        count = write;
    }
}
