/*
 * Decodes one little-endian packet by moving a single cursor over a borrowed span. The fixed-size
 * reads and the text read get their bytes from Take, which checks the remaining length and then
 * advances, and the composite reads are built from those. The format has no field names or
 * padding, so a caller must read fields in the order PacketWriter wrote them and call End last.
 * Malformed input surfaces as ProtocolException. Pass the reader by ref: a copy advances its own
 * position and leaves the caller's behind.
 */
using System.Buffers.Binary;
using System.Text;

namespace Bowling.Realtime.Protocol;

/// <summary>Reads one packet; every read checks what is left and every count and length against its bound.</summary>
public ref struct PacketReader
{
    /// <summary>
    /// Strict decoding makes invalid bytes throw instead of turning into replacement characters;
    /// String relies on that to reject them.
    /// </summary>
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
    private readonly ReadOnlySpan<byte> data;
    private int position;

    public PacketReader(ReadOnlySpan<byte> data)
    {
        this.data = data;
        position = 0;
    }

    public readonly int Remaining => data.Length - position;

    private ReadOnlySpan<byte> Take(int count)
    {
        // Comparing with Remaining, not position + count, cannot overflow for a huge count. With
        // 10 bytes of data and position 8, a count of 2 passes and 3 throws before the cursor
        // moves.
        if (count < 0 || count > Remaining) throw new ProtocolException("Message ends early.");
        var span = data.Slice(position, count);
        position += count;
        return span;
    }

    /// <summary>Throws unless the whole packet was read: trailing bytes are as malformed as missing ones.</summary>
    public readonly void End()
    {
        if (Remaining != 0) throw new ProtocolException($"{Remaining} bytes after the end of the message.");
    }

    public byte Byte() => Take(1)[0];

    public void Skip(int count) => Take(count);

    /// <summary>
    /// Only 0 and 1 are accepted, so each bool has exactly one encoding.
    /// </summary>
    public bool Bool() => Byte() switch
    {
        0 => false,
        1 => true,
        var b => throw new ProtocolException($"{b} is not a bool."),
    };

    public short Short() => BinaryPrimitives.ReadInt16LittleEndian(Take(2));
    public int Int() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
    public long Long() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));

    public float Float()
    {
        float f = BinaryPrimitives.ReadSingleLittleEndian(Take(4));
        // NaN and the infinities stop here, which also covers vectors, quaternions and float
        // values, since they are read through this method.
        if (!float.IsFinite(f)) throw new ProtocolException("A number is not finite.");
        return f;
    }

    /// <summary>
    /// C# evaluates arguments left to right, so the components are read in wire order X, Y, Z.
    /// </summary>
    public RtVector3 Vector() => new(Float(), Float(), Float());
    public RtQuaternion Quaternion() => new(Float(), Float(), Float(), Float());

    public string String(int maxBytes)
    {
        // The prefix is unsigned, so it cannot be negative, and it counts bytes, not characters:
        // 05 00 means five bytes follow. Zero gives an empty string.
        int count = BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
        if (count > maxBytes) throw new ProtocolException($"A text of {count} bytes is over its limit of {maxBytes}.");
        try
        {
            return Utf8.GetString(Take(count));
        }
        catch (DecoderFallbackException)
        {
            throw new ProtocolException("A text is not UTF-8.");
        }
    }

    public int Count(int max)
    {
        // One byte holds the count, so a max above 255 has no further effect.
        int count = Byte();
        if (count > max) throw new ProtocolException($"{count} items are over the limit of {max}.");
        return count;
    }

    /// <summary>
    /// The leading kind byte selects how many bytes follow: 4 for an int or float, 1 for a bool, 12
    /// for a vector, and a length-prefixed run for a string. Kind 0, that of a default RtValue, is
    /// refused.
    /// </summary>
    public RtValue Value() => (RtValueKind)Byte() switch
    {
        RtValueKind.Int => RtValue.Of(Int()),
        RtValueKind.Float => RtValue.Of(Float()),
        RtValueKind.Bool => RtValue.Of(Bool()),
        RtValueKind.String => RtValue.Of(String(ProtocolLimits.MaxArgStringBytes)),
        RtValueKind.Vector3 => RtValue.Of(Vector()),
        var k => throw new ProtocolException($"Unknown value kind {(byte)k}."),
    };

    public RtValue[] Values(int max)
    {
        int count = Count(max);
        if (count == 0) return [];
        // Allocation comes after the count is bounded, so a packet cannot ask for more than max
        // slots.
        var values = new RtValue[count];
        for (int i = 0; i < count; i++) values[i] = Value();
        return values;
    }

    public string[] Strings(int maxCount, int maxBytes)
    {
        int count = Count(maxCount);
        var values = new string[count];
        for (int i = 0; i < count; i++) values[i] = String(maxBytes);
        return values;
    }

    public Dictionary<string, RtValue> Properties()
    {
        int count = Count(ProtocolLimits.MaxProperties);
        var properties = new Dictionary<string, RtValue>(count, StringComparer.Ordinal);
        for (int i = 0; i < count; i++)
        {
            string key = String(ProtocolLimits.MaxNameBytes);
            // Value is evaluated before TryAdd runs, so the value's bytes are consumed even when
            // the key is a duplicate. Keys compare ordinally, so ones differing only in case are
            // distinct.
            if (!properties.TryAdd(key, Value())) throw new ProtocolException("A property key appears twice.");
        }
        return properties;
    }
}
