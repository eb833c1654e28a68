using System.Numerics;

namespace Bowling.Game.Platform;

/// <summary>
/// The values one view's owner writes for its copies in one stream update, in order, at most
/// <see cref="RemoteCallLimits.MaxStreamValues"/>. A reader that asks past the end gets false, never an exception.
/// </summary>
public sealed class NetworkStream
{
    private readonly RpcArg[] values = new RpcArg[RemoteCallLimits.MaxStreamValues];
    private int count;
    private int next;

    public int Count => count;

    public ReadOnlySpan<RpcArg> Values => values.AsSpan(0, count);

    /// <summary>Appends a value; false (and nothing written) once the stream is full.</summary>
    public bool Write(RpcArg value)
    {
        if (count == values.Length || !value.HasValue) return false;
        values[count++] = value;
        return true;
    }

    public bool Write(Quaternion q) => count + 4 <= values.Length && Write(q.X) && Write(q.Y) && Write(q.Z) && Write(q.W);

    public bool TryRead(out RpcArg value)
    {
        if (next < count)
        {
            value = values[next++];
            return true;
        }
        value = default;
        return false;
    }

    public bool TryRead(out Vector3 value)
    {
        value = default;
        if (next >= count || values[next].Kind != RpcArgKind.Vector) return false;
        value = values[next++].Vector;
        return true;
    }

    public bool TryRead(out float value)
    {
        value = 0f;
        if (next >= count || values[next].Kind != RpcArgKind.Float) return false;
        value = values[next++].Float;
        return true;
    }

    public bool TryRead(out Quaternion value)
    {
        value = Quaternion.Identity;
        if (next + 4 > count) return false;
        for (int i = 0; i < 4; i++)
            if (values[next + i].Kind != RpcArgKind.Float) return false;
        value = new Quaternion(values[next].Float, values[next + 1].Float, values[next + 2].Float, values[next + 3].Float);
        next += 4;
        return true;
    }

    /// <summary>Empties the stream for the next writer.</summary>
    public void Reset()
    {
        Array.Clear(values, 0, count);
        count = 0;
        next = 0;
    }

    /// <summary>Fills the stream with received values for a reader; false when they break a bound.</summary>
    public bool Load(ReadOnlySpan<RpcArg> received)
    {
        Reset();
        if (received.Length > values.Length) return false;
        if (RemoteCallLimits.Check("stream", received, RemoteCallLimits.MaxStreamValues) != null) return false;
        received.CopyTo(values);
        count = received.Length;
        return true;
    }

    /// <summary>True when the stream holds exactly these values (an unchanged pose is not sent again).</summary>
    public bool SameAs(ReadOnlySpan<RpcArg> other) => Values.SequenceEqual(other);
}
