/*
 * Packs RollRecording objects into byte arrays and rebuilds them. WriteRoll stores each sample as
 * its differences from the one before, found by Changed, and TryReadRoll lays those differences
 * over a copy of the previous sample, so the two must agree on every offset. WriteGame and
 * TryReadGame wrap whole roll forms, each behind its length, so a roll inside a game carries its
 * own checksum within the game's. Both readers report a refusal through Fail and hand over a
 * result only once every check has passed. The one shared state is the CRC table, built once and
 * then only read.
 */
using System.Buffers.Binary;
using System.Numerics;

namespace Bowling.Game;

/// <summary>
/// The byte form of a roll's recording and of a game's rolls, for keeping them with a game's record: a versioned
/// header, little-endian fields, a CRC-32 at the end. Each sample holds its visibility mask, a mask of the bodies whose
/// pose changed since the sample before, and only those poses, so pins at rest cost nothing. Reading checks every size
/// and field and refuses anything damaged, too large or of another version.
/// </summary>
public static class ReplayFormat
{
    public const byte version = 1;
    /// <summary>Most rolls a game's form holds: 21 a lane, two lanes, with room to spare.</summary>
    public const int maxRollsPerGame = 64;
    /// <summary>Longest mark kept, in characters.</summary>
    public const int maxMarkLength = 4;
    /// <summary>Largest roll form: header, a minute of samples with every body moving, and the check.</summary>
    public const int maxRollBytes = rollHeaderBytes + maxMarkLength + RollRecording.maxSamples * maxSampleBytes + 4;

    private const int poseShorts = 7;
    // Visibility and changed masks, then every body's pose.
    private const int maxSampleBytes = 4 + RollRecording.bodyCount * poseShorts * 2;
    /// <summary>
    /// Both masks are stored in 16 bits, so bodyCount cannot pass 16 without widening them in the
    /// writer and the reader.
    /// </summary>
    private const int allBodies = (1 << RollRecording.bodyCount) - 1;

    private static ReadOnlySpan<byte> RollMagic => "BRR"u8;
    private static ReadOnlySpan<byte> GameMagic => "BRG"u8;
    // Magic 3, version 1, flags 1, frame 1, roll 1, pins 1, mark length 1, two masks 4, origin 12, rate 1, samples 2.
    private const int rollHeaderBytes = 29;
    private const float maxOriginMetres = 1000f;

    /// <summary>The byte form of one roll.</summary>
    public static byte[] WriteRoll(RollRecording roll)
    {
        string mark = roll.Mark.Length > maxMarkLength ? roll.Mark[..maxMarkLength] : roll.Mark;
        var data = roll.Data;
        int samples = roll.SampleCount;
        int size = rollHeaderBytes + mark.Length + 4;
        // The size is worked out before writing, with the same Changed test as the loop below.
        // Mark "X" and two samples with 3 and 1 changed bodies give 29 + 1 + 4 + (4 + 42) + (4 +
        // 14) = 98 bytes.
        for (int s = 0; s < samples; s++) size += 4 + BitOperations.PopCount((uint)Changed(data, s)) * poseShorts * 2;
        var bytes = new byte[size];
        var w = bytes.AsSpan();
        RollMagic.CopyTo(w);
        w[3] = version;
        w[4] = (byte)(roll.IsLeftLane ? 1 : 0);
        w[5] = (byte)roll.Frame;
        w[6] = (byte)roll.Roll;
        w[7] = (byte)roll.Pins;
        w[8] = (byte)mark.Length;
        BinaryPrimitives.WriteUInt16LittleEndian(w[9..], roll.StartPins);
        BinaryPrimitives.WriteUInt16LittleEndian(w[11..], roll.StandingPins);
        BinaryPrimitives.WriteSingleLittleEndian(w[13..], roll.Origin.X);
        BinaryPrimitives.WriteSingleLittleEndian(w[17..], roll.Origin.Y);
        BinaryPrimitives.WriteSingleLittleEndian(w[21..], roll.Origin.Z);
        w[25] = RollRecording.sampleHz;
        BinaryPrimitives.WriteUInt16LittleEndian(w[26..], (ushort)samples);
        // Byte 28 is kept zero for later use.
        int at = rollHeaderBytes;
        for (int i = 0; i < mark.Length; i++) w[at++] = (byte)(mark[i] < 128 ? mark[i] : '?');
        for (int s = 0; s < samples; s++)
        {
            // In data a sample is one short of visibility bits followed by 7 shorts for each body,
            // changed or not; the written form leaves the unchanged bodies out.
            int first = s * RollRecording.shortsPerSample;
            int changed = Changed(data, s);
            BinaryPrimitives.WriteUInt16LittleEndian(w[at..], (ushort)data[first]);
            BinaryPrimitives.WriteUInt16LittleEndian(w[(at + 2)..], (ushort)changed);
            at += 4;
            for (int body = 0; body < RollRecording.bodyCount; body++)
            {
                if ((changed & (1 << body)) == 0) continue;
                for (int k = 0; k < poseShorts; k++, at += 2) BinaryPrimitives.WriteInt16LittleEndian(w[at..], data[first + 1 + body * poseShorts + k]);
            }
        }
        BinaryPrimitives.WriteUInt32LittleEndian(w[at..], Crc32(w[..at]));
        return bytes;
    }

    /// <summary>The bodies whose pose differs from the sample before (every body that is not all zeros, for the first).</summary>
    private static int Changed(ReadOnlySpan<short> data, int sample)
    {
        int changed = 0;
        int first = sample * RollRecording.shortsPerSample;
        for (int body = 0; body < RollRecording.bodyCount; body++)
        {
            var pose = data.Slice(first + 1 + body * poseShorts, poseShorts);
            // The first sample is compared with zeros because the reader starts from a zeroed
            // array; later ones are compared with the same body's slice one sample back.
            bool same = sample == 0 ? pose.IndexOfAnyExcept((short)0) < 0 : pose.SequenceEqual(data.Slice(first - RollRecording.shortsPerSample + 1 + body * poseShorts, poseShorts));
            if (!same) changed |= 1 << body;
        }
        return changed;
    }

    /// <summary>Reads one roll; false with the reason when the bytes are damaged, too large or not a roll of this version.</summary>
    public static bool TryReadRoll(ReadOnlySpan<byte> bytes, out RollRecording? roll, out string problem)
    {
        roll = null;
        if (bytes.Length > maxRollBytes) return Fail("too large", out problem);
        // This minimum lets the fixed header offsets, up to byte 28, be read without further
        // length tests.
        if (bytes.Length < rollHeaderBytes + 4) return Fail("too short", out problem);
        if (!bytes[..3].SequenceEqual(RollMagic)) return Fail("not a roll", out problem);
        // Tested before the checksum so that a form of another version is reported as such.
        if (bytes[3] != version) return Fail($"version {bytes[3]}", out problem);
        if (BinaryPrimitives.ReadUInt32LittleEndian(bytes[^4..]) != Crc32(bytes[..^4])) return Fail("check failed", out problem);
        byte flags = bytes[4];
        int frame = bytes[5], rollNumber = bytes[6], pins = bytes[7], markLength = bytes[8];
        ushort startPins = BinaryPrimitives.ReadUInt16LittleEndian(bytes[9..]);
        ushort standing = BinaryPrimitives.ReadUInt16LittleEndian(bytes[11..]);
        var origin = new Vector3(BinaryPrimitives.ReadSingleLittleEndian(bytes[13..]), BinaryPrimitives.ReadSingleLittleEndian(bytes[17..]),
            BinaryPrimitives.ReadSingleLittleEndian(bytes[21..]));
        int rate = bytes[25];
        int samples = BinaryPrimitives.ReadUInt16LittleEndian(bytes[26..]);
        // A matching checksum only shows that the bytes agree with it, so the fields are still
        // checked one by one. Bit 0 of flags is the left lane; any other bit, or a value in the
        // spare byte, is refused.
        if (flags > 1 || bytes[28] != 0) return Fail("unknown flags", out problem);
        if (frame is < 1 or > 10 || rollNumber is < 1 or > 3 || pins > 10) return Fail("frame, roll or pins out of range", out problem);
        if (markLength > maxMarkLength) return Fail("mark too long", out problem);
        if (startPins > RollRecording.fullRack || standing > RollRecording.fullRack) return Fail("pin mask out of range", out problem);
        // IsFinite is needed because a NaN compares false with the limit and would pass the range
        // tests alone.
        if (!float.IsFinite(origin.X) || !float.IsFinite(origin.Y) || !float.IsFinite(origin.Z)
            || MathF.Abs(origin.X) > maxOriginMetres || MathF.Abs(origin.Y) > maxOriginMetres || MathF.Abs(origin.Z) > maxOriginMetres)
            return Fail("origin out of range", out problem);
        if (rate != RollRecording.sampleHz) return Fail($"sample rate {rate}", out problem);
        if (samples > RollRecording.maxSamples) return Fail("too many samples", out problem);
        // Each sample takes at least its 4 mask bytes, so a count too big for the input is refused
        // before the array is allocated. For a one-character mark and 2 samples the least is 29 +
        // 1 + 8 + 4 = 42.
        if (bytes.Length < rollHeaderBytes + markLength + samples * 4 + 4) return Fail("length does not match", out problem);

        int at = rollHeaderBytes;
        var mark = new char[markLength];
        for (int i = 0; i < markLength; i++)
        {
            byte c = bytes[at++];
            if (c is not ((byte)'X' or (byte)'/' or (byte)'-' or (>= (byte)'0' and <= (byte)'9'))) return Fail("bad mark", out problem);
            mark[i] = (char)c;
        }
        var data = new short[samples * RollRecording.shortsPerSample];
        int end = bytes.Length - 4;
        for (int s = 0; s < samples; s++)
        {
            if (end - at < 4) return Fail("length does not match", out problem);
            int shown = BinaryPrimitives.ReadUInt16LittleEndian(bytes[at..]);
            int changed = BinaryPrimitives.ReadUInt16LittleEndian(bytes[(at + 2)..]);
            at += 4;
            if ((shown & ~allBodies) != 0 || (changed & ~allBodies) != 0) return Fail("bad body mask", out problem);
            int first = s * RollRecording.shortsPerSample;
            data[first] = (short)shown;
            // The previous sample's poses are carried over before the changed ones are laid on
            // top. The copy starts one short in, leaving this sample's own visibility mask alone.
            // If only body 2 changed, the other bodies repeat their last pose.
            if (s > 0) data.AsSpan(first - RollRecording.shortsPerSample + 1, RollRecording.shortsPerSample - 1).CopyTo(data.AsSpan(first + 1));
            // Covers the whole sample's poses at once, so the reads below cannot run into the
            // checksum.
            if (end - at < BitOperations.PopCount((uint)changed) * poseShorts * 2) return Fail("length does not match", out problem);
            for (int body = 0; body < RollRecording.bodyCount; body++)
            {
                if ((changed & (1 << body)) == 0) continue;
                for (int k = 0; k < poseShorts; k++, at += 2) data[first + 1 + body * poseShorts + k] = BinaryPrimitives.ReadInt16LittleEndian(bytes[at..]);
            }
        }
        // Leftover bytes count as damage too: the samples must end exactly where the checksum
        // starts.
        if (at != end) return Fail("length does not match", out problem);

        roll = new RollRecording(flags == 1, frame, rollNumber, pins, new string(mark), startPins, standing, origin, data, samples);
        problem = "";
        return true;
    }

    /// <summary>The byte form of a game's rolls, in their order.</summary>
    public static byte[] WriteGame(IReadOnlyList<RollRecording> rolls)
    {
        // The same limit as in TryReadGame; it also keeps the count within its 16-bit field.
        if (rolls.Count > maxRollsPerGame) throw new ArgumentException($"A game holds at most {maxRollsPerGame} rolls.", nameof(rolls));
        // The rolls are written first because the total needs their lengths, plus a 4-byte prefix
        // each. Rolls of 98 and 42 bytes make 6 + 102 + 46 + 4 = 158; an empty list makes 10, the
        // least TryReadGame accepts.
        var parts = new byte[rolls.Count][];
        int total = 3 + 1 + 2;
        for (int i = 0; i < rolls.Count; i++) total += 4 + (parts[i] = WriteRoll(rolls[i])).Length;
        var bytes = new byte[total + 4];
        var w = bytes.AsSpan();
        GameMagic.CopyTo(w);
        w[3] = version;
        BinaryPrimitives.WriteUInt16LittleEndian(w[4..], (ushort)rolls.Count);
        int at = 6;
        foreach (var part in parts)
        {
            BinaryPrimitives.WriteInt32LittleEndian(w[at..], part.Length);
            part.CopyTo(w[(at + 4)..]);
            at += 4 + part.Length;
        }
        BinaryPrimitives.WriteUInt32LittleEndian(w[at..], Crc32(w[..at]));
        return bytes;
    }

    /// <summary>Reads a game's rolls; false, with no rolls and the reason, when anything in it is damaged or too large.</summary>
    public static bool TryReadGame(ReadOnlySpan<byte> bytes, out List<RollRecording> rolls, out string problem)
    {
        // Stays empty on every failure; found replaces it only after the last check.
        rolls = new List<RollRecording>();
        if (bytes.Length > 6 + maxRollsPerGame * (4L + maxRollBytes) + 4) return Fail("too large", out problem);
        if (bytes.Length < 10) return Fail("too short", out problem);
        if (!bytes[..3].SequenceEqual(GameMagic)) return Fail("not a game", out problem);
        if (bytes[3] != version) return Fail($"version {bytes[3]}", out problem);
        if (BinaryPrimitives.ReadUInt32LittleEndian(bytes[^4..]) != Crc32(bytes[..^4])) return Fail("check failed", out problem);
        int count = BinaryPrimitives.ReadUInt16LittleEndian(bytes[4..]);
        if (count > maxRollsPerGame) return Fail("too many rolls", out problem);
        var body = bytes[..^4];
        var found = new List<RollRecording>(count);
        int at = 6;
        for (int i = 0; i < count; i++)
        {
            if (body.Length - at < 4) return Fail("cut short", out problem);
            int length = BinaryPrimitives.ReadInt32LittleEndian(body[at..]);
            at += 4;
            // The prefix is signed and comes from the input, so it is held between 0 and what
            // remains before Slice, which would throw on a length out of range.
            if (length < 0 || length > maxRollBytes || length > body.Length - at) return Fail("roll length out of range", out problem);
            if (!TryReadRoll(body.Slice(at, length), out var roll, out var inner)) return Fail($"roll {i + 1}: {inner}", out problem);
            found.Add(roll!);
            at += length;
        }
        if (at != body.Length) return Fail("bytes after the last roll", out problem);
        rolls = found;
        problem = "";
        return true;
    }

    private static bool Fail(string why, out string problem)
    {
        problem = why;
        return false;
    }

    private static readonly uint[] crcTable = MakeCrcTable();

    private static uint[] MakeCrcTable()
    {
        // Entry n is the checksum register after byte n has been shifted through, lowest bit
        // first, so Crc32 can take a whole byte per step. Entry 0 stays 0; entry 128 reaches 1
        // after seven shifts and becomes 0xEDB88320 on the eighth.
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    /// <summary>The CRC-32 of zip and PNG.</summary>
    internal static uint Crc32(ReadOnlySpan<byte> bytes)
    {
        // Starting from all ones makes leading zero bytes count. This and the final inversion must
        // both stay, or forms already stored would fail their check. Empty input gives 0.
        uint c = 0xFFFFFFFFu;
        foreach (byte b in bytes) c = crcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
