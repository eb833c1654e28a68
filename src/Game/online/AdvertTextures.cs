using Bowling.Engine;

namespace Bowling.Game;

/// <summary>
/// One texture per advert place (a board, the video, the interstitial) for the whole run: each visit of a scene
/// fills the same texture again, so the window's copies of them do not pile up scene after scene.
/// </summary>
internal static class AdvertTextures
{
    private const string GlobalsPrefix = "Bowling.Game.AdvertTexture:";

    /// <summary>The place's texture, made on first use at the given size (a later picture may give it another).</summary>
    public static Texture2D For(GameRuntime runtime, string place, int width, int height)
    {
        string key = GlobalsPrefix + place;
        if (runtime.Globals.TryGetValue(key, out var existing) && existing is Texture2D texture) return texture;
        texture = new Texture2D(width, height, place);
        runtime.Globals[key] = texture;
        return texture;
    }

    /// <summary>The place's texture holding the picture.</summary>
    public static Texture2D With(GameRuntime runtime, string place, Platform.AdvertPicture picture)
    {
        var texture = For(runtime, place, picture.Width, picture.Height);
        texture.LoadRgba(picture.Width, picture.Height, picture.Rgba);
        return texture;
    }
}
