using System.Buffers.Binary;
using System.Text;

namespace Bowling.Game.Platform;

/// <summary>The file could not be understood: wrong tag, wrong value type, cut short or out of bounds.</summary>
public sealed class SaveFormatException(string message) : Exception(message);

/// <summary>Tags each value so that a record read with the wrong layout fails instead of yielding garbage.</summary>
internal enum SaveValueType : byte { Int32 = 1, String = 2, Float = 3, Bool = 4 }

/// <summary>Writes a record's typed values into the payload of a save file.</summary>
public sealed class SaveWriter
{
    private readonly MemoryStream buffer = new();

    public void WriteInt32(int value)
    {
        Span<byte> b = stackalloc byte[5];
        b[0] = (byte)SaveValueType.Int32;
        BinaryPrimitives.WriteInt32LittleEndian(b[1..], value);
        buffer.Write(b);
    }

    public void WriteFloat(float value)
    {
        Span<byte> b = stackalloc byte[5];
        b[0] = (byte)SaveValueType.Float;
        BinaryPrimitives.WriteSingleLittleEndian(b[1..], value);
        buffer.Write(b);
    }

    public void WriteBool(bool value)
    {
        buffer.WriteByte((byte)SaveValueType.Bool);
        buffer.WriteByte(value ? (byte)1 : (byte)0);
    }

    public void WriteString(string value)
    {
        byte[] text = Encoding.UTF8.GetBytes(value);
        if (text.Length > SaveReader.MaxStringBytes) throw new SaveFormatException($"string of {text.Length} bytes is too long to save");
        Span<byte> b = stackalloc byte[5];
        b[0] = (byte)SaveValueType.String;
        BinaryPrimitives.WriteInt32LittleEndian(b[1..], text.Length);
        buffer.Write(b);
        buffer.Write(text);
    }

    internal byte[] ToArray() => buffer.ToArray();
}

/// <summary>Reads a record's typed values back from a save file's payload.</summary>
public sealed class SaveReader
{
    /// <summary>Longest string a save file may hold, in UTF-8 bytes.</summary>
    public const int MaxStringBytes = 64 * 1024;

    private readonly byte[] data;
    private int position;

    internal SaveReader(byte[] data) => this.data = data;

    public int ReadInt32() => BinaryPrimitives.ReadInt32LittleEndian(Take(SaveValueType.Int32, 4));

    public float ReadFloat() => BinaryPrimitives.ReadSingleLittleEndian(Take(SaveValueType.Float, 4));

    public bool ReadBool()
    {
        byte b = Take(SaveValueType.Bool, 1)[0];
        return b switch
        {
            0 => false,
            1 => true,
            _ => throw new SaveFormatException($"bool value {b} at byte {position - 1}"),
        };
    }

    public string ReadString()
    {
        int length = BinaryPrimitives.ReadInt32LittleEndian(Take(SaveValueType.String, 4));
        if (length < 0 || length > MaxStringBytes) throw new SaveFormatException($"string length {length} out of bounds");
        return Encoding.UTF8.GetString(Raw(length));
    }

    private ReadOnlySpan<byte> Take(SaveValueType type, int size)
    {
        byte tag = Raw(1)[0];
        if (tag != (byte)type) throw new SaveFormatException($"expected {type} at byte {position - 1}, found tag {tag}");
        return Raw(size);
    }

    private ReadOnlySpan<byte> Raw(int size)
    {
        if (data.Length - position < size) throw new SaveFormatException("save data ends early");
        var span = data.AsSpan(position, size);
        position += size;
        return span;
    }
}
