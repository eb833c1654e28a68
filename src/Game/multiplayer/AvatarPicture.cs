/*
 * Turns avatar bytes into RGBA texels, telling raw texels from a PNG by length and signature. The
 * PNG path walks the chunks once to gather header, palette, alphas and compressed data, then
 * inflates the rows. Each row is unfiltered against the one above it, so rows must be handled top
 * to bottom, and is then expanded to four bytes a texel. Failures found while inflating,
 * unfiltering or looking up the palette are thrown and become false in TryDecode.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Bowling.Game;

/// <summary>
/// Reads a player's picture from the bytes a peer or a service sent: a PNG (8 bits a channel, not interlaced,
/// grey, grey and alpha, RGB, RGBA or palette) or raw RGBA texels of the expected size. Anything else, or a
/// picture larger than <see cref="MaxSide"/>, is refused rather than read.
/// </summary>
public static class AvatarPicture
{
    /// <summary>Largest width or height read, texels.</summary>
    public const int MaxSide = 512;

    private static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>RGBA texels, bottom row first, and the picture's size; false when the bytes are no picture read here.</summary>
    public static bool TryDecode(byte[] bytes, int rawWidth, int rawHeight, out byte[] rgba, out int width, out int height)
    {
        // Raw texels carry no header, so the exact length identifies them: 100 × 100 needs 40000
        // bytes. The signature test keeps a PNG that happens to have that length on the decoding
        // path.
        if (bytes.Length == rawWidth * rawHeight * 4 && !bytes.AsSpan().StartsWith(Signature))
        {
            (rgba, width, height) = ((byte[])bytes.Clone(), rawWidth, rawHeight);
            return true;
        }
        try
        {
            return TryDecodePng(bytes, out rgba, out width, out height);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or ArgumentException)
        {
            (rgba, width, height) = ([], 0, 0);
            return false;
        }
    }

    private static bool TryDecodePng(byte[] bytes, out byte[] rgba, out int width, out int height)
    {
        (rgba, width, height) = ([], 0, 0);
        if (!bytes.AsSpan().StartsWith(Signature)) return false;
        int colorType = -1;
        byte[] palette = [], alphas = [];
        // The IDAT chunks are pieces of one zlib stream, so they are joined before inflating.
        using var packed = new MemoryStream();
        for (int at = Signature.Length; at + 12 <= bytes.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(at));
            // Subtracting from the array length, rather than adding to a length read from the
            // data, keeps a huge value from overflowing past the test.
            if (length < 0 || length > bytes.Length - at - 12) return false;
            var type = bytes.AsSpan(at + 4, 4);
            var data = bytes.AsSpan(at + 8, length);
            at += 12 + length;
            if (type.SequenceEqual("IHDR"u8))
            {
                if (length < 13) return false;
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                colorType = data[9];
                // The limits are checked before the row and texel buffers are sized from these
                // numbers; at 512 × 512 the output is 1048576 bytes.
                if (width is < 1 or > MaxSide || height is < 1 or > MaxSide || data[8] != 8 || data[12] != 0) return false;
            }
            else if (type.SequenceEqual("PLTE"u8)) palette = data.ToArray();
            else if (type.SequenceEqual("tRNS"u8)) alphas = data.ToArray();
            else if (type.SequenceEqual("IDAT"u8)) packed.Write(data);
            else if (type.SequenceEqual("IEND"u8)) break;
        }
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
        // Zero channels means an unsupported colour type or no header chunk at all, since
        // colorType then stays -1.
        if (channels == 0 || width == 0) return false;
        int stride = width * channels;
        // Each row is preceded by its filter byte: 100 RGBA texels take 401 bytes.
        var rows = new byte[(stride + 1) * height];
        // Writing left the position at the end; inflating must start at the beginning.
        packed.Position = 0;
        using (var inflate = new ZLibStream(packed, CompressionMode.Decompress)) inflate.ReadExactly(rows);
        // The first row has none above it, so its filters see zeros.
        var previous = new byte[stride];
        var line = new byte[stride];
        rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            int filter = rows[y * (stride + 1)];
            Array.Copy(rows, y * (stride + 1) + 1, line, 0, stride);
            Unfilter(filter, line, previous, channels);
            // Texture rows run from the bottom up.
            int outRow = (height - 1 - y) * width * 4;
            for (int x = 0; x < width; x++)
            {
                int o = outRow + x * 4, i = x * channels;
                (rgba[o], rgba[o + 1], rgba[o + 2], rgba[o + 3]) = colorType switch
                {
                    0 => (line[i], line[i], line[i], (byte)255),
                    4 => (line[i], line[i], line[i], line[i + 1]),
                    2 => (line[i], line[i + 1], line[i + 2], (byte)255),
                    6 => (line[i], line[i + 1], line[i + 2], line[i + 3]),
                    _ => PaletteEntry(palette, alphas, line[i]),
                };
            }
            (previous, line) = (line, previous);
        }
        return true;
    }

    private static (byte, byte, byte, byte) PaletteEntry(byte[] palette, byte[] alphas, int index)
    {
        // Index 5 reads bytes 15 to 17, so the palette needs at least 18.
        if (index * 3 + 2 >= palette.Length) throw new InvalidDataException("A palette index past the palette.");
        return (palette[index * 3], palette[index * 3 + 1], palette[index * 3 + 2], index < alphas.Length ? alphas[index] : (byte)255);
    }

    private static void Unfilter(int filter, byte[] line, byte[] previous, int bpp)
    {
        for (int i = 0; i < line.Length; i++)
        {
            // Neighbours are whole texels away, so left is the same channel of the texel before,
            // already unfiltered in place.
            int left = i >= bpp ? line[i - bpp] : 0, up = previous[i], upLeft = i >= bpp ? previous[i - bpp] : 0;
            line[i] = (byte)(line[i] + filter switch
            {
                0 => 0,
                1 => left,
                2 => up,
                3 => (left + up) / 2,
                4 => Paeth(left, up, upLeft),
                _ => throw new InvalidDataException($"Unknown row filter {filter}."),
            });
        }
    }

    private static int Paeth(int a, int b, int c)
    {
        // With a = 50, b = 60, c = 52, p is 58 and the distances are 8, 2 and 6, so b is chosen.
        // Ties go to a, then b.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
