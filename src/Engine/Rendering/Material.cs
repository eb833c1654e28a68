namespace Bowling.Engine;

/// <summary>How a surface looks: a colour, an optional texture, emission, and whether it is transparent or unlit.</summary>
/// <remarks>Many renderers may share one material; fading it fades them all.</remarks>
public sealed class Material : IAlphaTarget
{
    public Material(string name = "Material") => Name = name;

    public Material(Color color, string name = "Material") : this(name) => Color = color;

    public string Name { get; set; }
    public Color Color { get; set; } = Color.White;
    public Texture2D? Texture { get; set; }
    public Color Emission { get; set; } = Color.Black;

    /// <summary>Blended over what is behind it and drawn after opaque surfaces.</summary>
    public bool Transparent { get; set; }

    /// <summary>Drawn in its colour without lighting (markers, glows).</summary>
    public bool Unlit { get; set; }

    /// <summary>Tiling of the texture across the surface.</summary>
    public System.Numerics.Vector2 TextureScale { get; set; } = System.Numerics.Vector2.One;

    public float Alpha
    {
        get => Color.A;
        set => Color = Color.WithAlpha(value);
    }

    /// <summary>A copy that can be changed (faded, tinted) without touching the renderers that share this one.</summary>
    public Material Clone(string? name = null)
    {
        var copy = (Material)MemberwiseClone();
        if (name != null) copy.Name = name;
        return copy;
    }
}

/// <summary>Sampling of a texture between texels.</summary>
public enum TextureFilter { Point, Bilinear }

/// <summary>What a texture does outside its 0..1 coordinates.</summary>
public enum TextureWrap { Clamp, Repeat }

/// <summary>An RGBA image, either made in code or named by a file the backend decodes; rows run from the bottom up.</summary>
public sealed class Texture2D
{
    private byte[] pixels;

    /// <summary>A blank (transparent) texture of the given size, filled by code.</summary>
    public Texture2D(int width, int height, string name = "Texture")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        Width = width;
        Height = height;
        Name = name;
        pixels = new byte[width * height * 4];
    }

    private Texture2D(string name, string filePath)
    {
        Name = name;
        FilePath = filePath;
        pixels = [];
    }

    /// <summary>A texture the backend loads from a file; it has no pixels here until <see cref="SetSize"/> gives it some.</summary>
    public static Texture2D FromFile(string filePath, string? name = null) =>
        new(name ?? Path.GetFileNameWithoutExtension(filePath), filePath);

    public string Name { get; set; }
    public string? FilePath { get; }
    public int Width { get; private set; }
    public int Height { get; private set; }
    public TextureFilter Filter { get; set; } = TextureFilter.Bilinear;
    public TextureWrap Wrap { get; set; } = TextureWrap.Clamp;

    /// <summary>Bumped by <see cref="Apply"/>; a backend re-uploads when it differs from the copy it holds.</summary>
    public int Version { get; private set; }

    /// <summary>RGBA bytes, four per texel, bottom row first.</summary>
    public ReadOnlySpan<byte> Pixels => pixels;

    /// <summary>Writable pixels for bulk fills; call <see cref="Apply"/> afterwards.</summary>
    public Span<byte> PixelData => pixels;

    /// <summary>Gives a file texture its decoded size and pixels (the backend calls this if it wants them kept).</summary>
    public void SetSize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        Width = width;
        Height = height;
        pixels = new byte[width * height * 4];
    }

    /// <summary>
    /// Takes a whole picture of RGBA bytes (a decoded image, a video frame) and marks it changed; the size may differ
    /// from the texture's. Pictures and video frames come top row first, which is flipped into the texture's order.
    /// </summary>
    public void LoadRgba(int width, int height, ReadOnlySpan<byte> rgba, bool topRowFirst = true)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        int row = width * 4;
        if (rgba.Length != row * height)
            throw new ArgumentException($"{width}x{height} RGBA takes {row * height} bytes, not {rgba.Length}.", nameof(rgba));
        if (width != Width || height != Height) SetSize(width, height);
        if (!topRowFirst) rgba.CopyTo(pixels);
        else
            for (int y = 0; y < height; y++) rgba.Slice((height - 1 - y) * row, row).CopyTo(pixels.AsSpan(y * row, row));
        Apply();
    }

    public void SetPixel(int x, int y, Color color)
    {
        int i = Index(x, y);
        pixels[i] = ToByte(color.R);
        pixels[i + 1] = ToByte(color.G);
        pixels[i + 2] = ToByte(color.B);
        pixels[i + 3] = ToByte(color.A);
    }

    public Color GetPixel(int x, int y)
    {
        int i = Index(x, y);
        return Color.FromBytes(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    public void Fill(Color color)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++) SetPixel(x, y, color);
    }

    /// <summary>Marks the pixels changed so the backend uploads them again.</summary>
    public void Apply() => Version++;

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"Texel ({x}, {y}) is outside {Name} ({Width}x{Height}).");
        return (y * Width + x) * 4;
    }

    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
