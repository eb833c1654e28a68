using Bowling.Engine;

namespace Bowling.Game.Platform;

/// <summary>Turns a video address into frames of a fixed size, decoded off the game thread at the video's own rate.</summary>
public interface IVideoDecoder
{
    /// <summary>Whether videos can be decoded here.</summary>
    bool IsAvailable { get; }

    /// <summary>Why no video can be decoded (the decoder is not installed); null when it can, or when the host shows no video at all.</summary>
    string? Missing { get; }

    /// <summary>Starts decoding the video at the address, looping, scaled to width by height.</summary>
    IVideoFrames Open(Uri address, int width, int height);
}

/// <summary>A running decode; the game thread takes the newest frame when one has come since it last looked.</summary>
public interface IVideoFrames : IDisposable
{
    /// <summary>Copies the newest frame into the texture when there is one it has not had yet; never waits.</summary>
    bool TryTakeFrame(Texture2D into);

    /// <summary>Why the decode ended early (the address failed, the decoder stopped); null while it runs.</summary>
    string? Failure { get; }
}

/// <summary>No decoder: every video board keeps its picture. Without a reason the host shows no video at all (a headless run) and says nothing.</summary>
public sealed class NoVideoDecoder(string? reason = null) : IVideoDecoder
{
    public bool IsAvailable => false;

    public string? Missing => reason;

    public IVideoFrames Open(Uri address, int width, int height) => throw new InvalidOperationException(reason ?? "this run shows no video");
}

/// <summary>The video decoder of a runtime, as its host installed it.</summary>
public static class VideoDecoding
{
    public static IVideoDecoder For(GameRuntime runtime) => runtime.Services.Get<IVideoDecoder>();

    public static IVideoDecoder Install(GameRuntime runtime, IVideoDecoder decoder) => runtime.Services.Install(decoder);
}
