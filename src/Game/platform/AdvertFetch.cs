using Bowling.Engine;

namespace Bowling.Game.Platform;

/// <summary>A decoded advert picture: RGBA bytes, four per pixel, top row first.</summary>
public sealed record AdvertPicture(int Width, int Height, byte[] Rgba);

/// <summary>An advert address that gave no usable picture; the message says why, for the log.</summary>
public sealed class AdvertFetchException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>Downloads and decodes advert pictures, off the game thread; it never touches game objects.</summary>
public interface IAdvertFetch
{
    /// <summary>False for a host that shows no adverts (a headless run): its boards stay as built, without a word.</summary>
    bool IsAvailable { get; }

    /// <summary>An absolute address for a setting's address: one without a scheme is relative to the score service; null when there is none.</summary>
    Uri? Resolve(string address);

    /// <summary>The picture at the address, or <see cref="AdvertFetchException"/> saying why there is none.</summary>
    Task<AdvertPicture> FetchPictureAsync(string address, CancellationToken cancellationToken = default);
}

/// <summary>No adverts are fetched, as in a run without a window; a picture asked for all the same fails with the reason given.</summary>
public sealed class NoAdvertFetch(string reason = "this run shows no adverts") : IAdvertFetch
{
    public bool IsAvailable => false;

    public Uri? Resolve(string address) => Uri.TryCreate(address, UriKind.Absolute, out var absolute) ? absolute : null;

    public Task<AdvertPicture> FetchPictureAsync(string address, CancellationToken cancellationToken = default) =>
        Task.FromException<AdvertPicture>(new AdvertFetchException(reason));
}

/// <summary>The advert source of a runtime, and the way the game uses it from the game thread.</summary>
public static class AdvertFetch
{
    public static IAdvertFetch For(GameRuntime runtime) => runtime.Services.Get<IAdvertFetch>();

    public static IAdvertFetch Install(GameRuntime runtime, IAdvertFetch fetch) => runtime.Services.Install(fetch);

    /// <summary>
    /// Fetches and decodes on a worker thread and hands the picture, or the reason there is none, to
    /// <paramref name="done"/> on the game thread during a later frame.
    /// </summary>
    public static void Start(GameRuntime runtime, string address, Action<AdvertPicture?, string?> done)
    {
        var fetch = For(runtime);
        var queue = MainThreadQueue.For(runtime);
        Task.Run(() => fetch.FetchPictureAsync(address)).ContinueWith(task =>
        {
            if (task.IsCompletedSuccessfully) queue.Post(() => done(task.Result, null));
            else
            {
                var e = task.Exception?.GetBaseException();
                string reason = e is AdvertFetchException ? e.Message : $"{e?.GetType().Name}: {e?.Message}";
                queue.Post(() => done(null, reason));
            }
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }
}
