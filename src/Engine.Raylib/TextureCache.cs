using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using EngineTexture = Bowling.Engine.Texture2D;
using RlTexture = Raylib_cs.Texture2D;

namespace Bowling.Engine.Raylib;

/// <summary>GPU copies of the engine's textures, uploaded once and again whenever a texture's version moves on.</summary>
/// <remarks>Rows stay bottom first on the GPU, so texture coordinate v = 0 is the bottom row as the engine means it.</remarks>
internal sealed class TextureCache : IDisposable
{
    private readonly Dictionary<EngineTexture, (RlTexture Texture, int Version)> uploaded = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<string> failedFiles = new(StringComparer.Ordinal);

    public TextureCache()
    {
        var white = Rl.GenImageColor(4, 4, Raylib_cs.Color.White);
        White = Rl.LoadTextureFromImage(white);
        Rl.UnloadImage(white);
    }

    /// <summary>A plain white texture: the stand-in for untextured surfaces and for files that failed to load.</summary>
    public RlTexture White { get; }

    public RlTexture Get(EngineTexture texture)
    {
        if (uploaded.TryGetValue(texture, out var entry) && entry.Version == texture.Version) return entry.Texture;
        // A texture whose pixels change often (a video frame) keeps its GPU copy and only has the pixels sent again.
        if (entry.Texture.Id != 0 && entry.Texture.Id != White.Id && texture.Pixels.Length > 0
            && entry.Texture.Width == texture.Width && entry.Texture.Height == texture.Height)
        {
            UpdatePixels(entry.Texture, texture);
            uploaded[texture] = (entry.Texture, texture.Version);
            return entry.Texture;
        }
        if (entry.Texture.Id != 0 && entry.Texture.Id != White.Id) Rl.UnloadTexture(entry.Texture);
        var gpu = Upload(texture);
        uploaded[texture] = (gpu, texture.Version);
        return gpu;
    }

    private static unsafe void UpdatePixels(RlTexture gpu, EngineTexture texture)
    {
        fixed (byte* data = texture.Pixels) Rl.UpdateTexture(gpu, data);
    }

    private unsafe RlTexture Upload(EngineTexture texture)
    {
        RlTexture gpu;
        if (texture.FilePath != null && texture.Pixels.Length == 0)
        {
            var image = Rl.LoadImage(AssetPath.Resolve(texture.FilePath));
            if (image.Width <= 0 || image.Height <= 0)
            {
                if (failedFiles.Add(texture.FilePath))
                    Log.Warning($"Texture \"{texture.FilePath}\" could not be loaded; a plain surface stands in.");
                return White;
            }
            Rl.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            // Files store the top row first; the engine's textures run bottom first.
            Rl.ImageFlipVertical(ref image);
            gpu = Rl.LoadTextureFromImage(image);
            Rl.UnloadImage(image);
        }
        else
        {
            fixed (byte* data = texture.Pixels)
            {
                var image = new Raylib_cs.Image
                {
                    Data = data,
                    Width = texture.Width,
                    Height = texture.Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                gpu = Rl.LoadTextureFromImage(image);
            }
        }
        Rl.SetTextureFilter(gpu, texture.Filter == Bowling.Engine.TextureFilter.Point ? Raylib_cs.TextureFilter.Point : Raylib_cs.TextureFilter.Bilinear);
        Rl.SetTextureWrap(gpu, texture.Wrap == Bowling.Engine.TextureWrap.Repeat ? Raylib_cs.TextureWrap.Repeat : Raylib_cs.TextureWrap.Clamp);
        return gpu;
    }

    public void Dispose()
    {
        foreach (var (tex, _) in uploaded.Values)
            if (tex.Id != White.Id) Rl.UnloadTexture(tex);
        uploaded.Clear();
        Rl.UnloadTexture(White);
    }
}
