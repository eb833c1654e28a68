using Bowling.Engine;
using Bowling.Game.Platform;

namespace Bowling.Game;

/// <summary>
/// The scene's video playback: opens an address (an absolute path, a full address, or one relative to the score
/// service) and copies each new decoded frame into its target texture on the game thread; decoding runs elsewhere, so
/// a frame never waits for it. <see cref="isPlaying"/> turns true with the first frame.
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    /// <summary>The texture the frames go into; the scene's video material shows it.</summary>
    public Texture2D? targetTexture;
    /// <summary>Size the frames are scaled to, pixels.</summary>
    public int width = 512, height = 128;

    private IVideoFrames? frames;
    private string openedUrl = "";

    /// <summary>True while a video is opened and decoding, before and after its first frame.</summary>
    public bool isOpen => frames != null;

    /// <summary>True from the first frame of an opened video until it stops.</summary>
    public bool isPlaying { get; private set; }

    /// <summary>Opens the video and plays it at once, looping; a video that cannot be opened is logged and nothing plays.</summary>
    public void Open(string url)
    {
        Stop();
        openedUrl = url;
        var decoder = VideoDecoding.For(Runtime);
        if (!decoder.IsAvailable)
        {
            if (decoder.Missing is { } missing) Log.Warning($"Video \"{url}\" not played: {missing}.");
            return;
        }
        if (AdvertFetch.For(Runtime).Resolve(url) is not { } address)
        {
            Log.Warning($"Video \"{url}\" not played: no score service to fetch it from.");
            return;
        }
        targetTexture ??= new Texture2D(width, height, "VideoFrame");
        try
        {
            frames = decoder.Open(address, width, height);
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or ArgumentException)
        {
            Log.Warning($"Video \"{url}\" not played: {e.Message}");
        }
    }

    /// <summary>Stops decoding; the texture keeps the last frame.</summary>
    public void Stop()
    {
        frames?.Dispose();
        frames = null;
        isPlaying = false;
    }

    protected override void Update()
    {
        if (frames == null || targetTexture == null) return;
        if (frames.TryTakeFrame(targetTexture)) isPlaying = true;
        else if (frames.Failure is { } failure)
        {
            Log.Warning($"Video \"{openedUrl}\" stopped: {failure}");
            Stop();
        }
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy() => Stop();

    protected override void OnApplicationQuit() => Stop();
}
