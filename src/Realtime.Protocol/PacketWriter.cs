/*
 * Encodes one packet into a growable buffer, as the counterpart of PacketReader: field order,
 * widths and little-endian layout must match on both sides. The primitive writes reserve their
 * bytes through Take, which enforces the size limit and grows the array, and the composite writes
 * are built from those. Finished bytes are read through Span or ToArray, and Reset starts the next
 * packet in the same buffer. A write that throws can leave part of its field behind, so call Reset
 * before reusing the writer after a failure.
 */
using System.Buffers.Binary;
using System.Text;

namespace Bowling.Realtime.Protocol;

/// <summary>Writes one packet in the wire format; refuses anything a receiver would reject, so a bad send fails where it is made.</summary>
public sealed class PacketWriter
{
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
    private byte[] buffer;
    private int length;
    /// <summary>
    /// Ceiling on the whole packet in bytes; the buffer starts at 256 or less and never grows past
    /// this.
    /// </summary>
    private readonly int limit;

    public PacketWriter(int limit = ProtocolLimits.MaxMessageBytes)
    {
        this.limit = limit;
        buffer = new byte[Math.Min(limit, 256)];
    }

    public int Length => length;
    /// <summary>
    /// A view of the live buffer, not a copy: writing after a Reset overwrites what it shows. Use
    /// ToArray for bytes that must outlast the next packet.
    /// </summary>
    public ReadOnlySpan<byte> Span => buffer.AsSpan(0, length);
    public byte[] ToArray() => buffer.AsSpan(0, length).ToArray();

    public PacketWriter Reset()
    {
        // Old bytes stay in the array but lie beyond length, so they are not exposed, and the
        // grown capacity is kept.
        length = 0;
        return this;
    }

    private Span<byte> Take(int count)
    {
        if (length + count > limit) throw new ProtocolException($"Message longer than {limit} bytes.");
        // Doubles the buffer, or takes the exact need if that is larger, capped at limit. With 250
        // bytes used of 256, a request for 20 grows it to 512; a request for 600 grows it to 850.
        if (length + count > buffer.Length) Array.Resize(ref buffer, Math.Min(limit, Math.Max(buffer.Length * 2, length + count)));
        // Fill the span before the next Take, because a resize moves the packet to a new array and
        // leaves this span on the old one.
        var span = buffer.AsSpan(length, count);
        length += count;
        return span;
    }

    public void Byte(byte value) => Take(1)[0] = value;
    public void Bool(bool value) => Byte(value ? (byte)1 : (byte)0);
    public void Short(short value) => BinaryPrimitives.WriteInt16LittleEndian(Take(2), value);
    public void Int(int value) => BinaryPrimitives.WriteInt32LittleEndian(Take(4), value);
    public void Long(long value) => BinaryPrimitives.WriteInt64LittleEndian(Take(8), value);
    public void Float(float value) => BinaryPrimitives.WriteSingleLittleEndian(Take(4), value);

    public void Vector(RtVector3 v)
    {
        Float(v.X);
        Float(v.Y);
        Float(v.Z);
    }

    public void Quaternion(RtQuaternion q)
    {
        Float(q.X);
        Float(q.Y);
        Float(q.Z);
        Float(q.W);
    }

    /// <summary>A UTF-8 string with a two-byte length, at most <paramref name="maxBytes"/> bytes.</summary>
    public void String(string value, int maxBytes)
    {
        // Counting first lets the limit be checked before anything is written. The limit is in
        // encoded bytes, so "é" uses two; an unpaired surrogate throws from the encoder here.
        int count = Utf8.GetByteCount(value);
        if (count > maxBytes) throw new ProtocolException($"A text of {count} bytes is over its limit of {maxBytes}.");
        // The prefix is two bytes, so maxBytes must not exceed 65535 or the cast would drop high
        // bits.
        BinaryPrimitives.WriteUInt16LittleEndian(Take(2), (ushort)count);
        Utf8.GetBytes(value, Take(count));
    }

    /// <summary>A count of at most <paramref name="max"/> items, as one byte.</summary>
    public void Count(int count, int max)
    {
        // The byte.MaxValue test holds even when max is larger, since a count of 256 would be cast
        // to 0.
        if (count < 0 || count > max || count > byte.MaxValue) throw new ProtocolException($"{count} items are over the limit of {max}.");
        Byte((byte)count);
    }

    public void Value(in RtValue value)
    {
        // The kind goes first because the reader uses it to choose how to decode the rest. For a
        // default RtValue this byte is already written when the switch throws.
        Byte((byte)value.Kind);
        switch (value.Kind)
        {
            case RtValueKind.Int: Int(value.AsInt); break;
            case RtValueKind.Float: Float(value.AsFloat); break;
            case RtValueKind.Bool: Bool(value.AsBool); break;
            case RtValueKind.String: String(value.AsString, ProtocolLimits.MaxArgStringBytes); break;
            case RtValueKind.Vector3: Vector(value.AsVector3); break;
            default: throw new ProtocolException("An empty value cannot be sent.");
        }
    }

    public void Values(ReadOnlySpan<RtValue> values, int max)
    {
        Count(values.Length, max);
        foreach (ref readonly var v in values) Value(v);
    }

    public void Strings(IReadOnlyList<string> values, int maxCount, int maxBytes)
    {
        Count(values.Count, maxCount);
        foreach (var v in values) String(v, maxBytes);
    }

    public void Properties(IReadOnlyDictionary<string, RtValue> properties)
    {
        // The count precedes the pairs, and each key precedes its value. Pairs follow the
        // dictionary's enumeration order, so equal dictionaries may give different bytes.
        Count(properties.Count, ProtocolLimits.MaxProperties);
        foreach (var (key, value) in properties)
        {
            String(key, ProtocolLimits.MaxNameBytes);
            Value(value);
        }
    }
}
