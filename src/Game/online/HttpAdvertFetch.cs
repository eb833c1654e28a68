using System.Net;
using System.Net.Http;
using Bowling.Game.Platform;
using StbImageSharp;

namespace Bowling.Game;

/// <summary>
/// Advert pictures over HTTP: PNG or JPEG only, at most <see cref="MaxBytes"/> and <see cref="MaxSide"/> pixels a side,
/// the whole transfer within a time-out, a few redirects at most. Addresses without a scheme are relative to the score
/// service, so the house adverts come from the game's own service when no other is configured.
/// </summary>
public sealed class HttpAdvertFetch : IAdvertFetch
{
    /// <summary>Largest picture file taken, in bytes.</summary>
    public const int MaxBytes = 4 * 1024 * 1024;

    /// <summary>Largest width or height taken, in pixels; a bigger picture would cost a board 16 MiB and more.</summary>
    public const int MaxSide = 2048;

    /// <summary>Redirects followed before an address counts as a loop.</summary>
    public const int MaxRedirects = 3;

    /// <summary>Time for the whole transfer by default, seconds.</summary>
    public const double DefaultTimeoutSeconds = 10;

    // One client for the process, so connections are pooled; each call bounds its own time.
    private static readonly HttpClient client = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = true,
        MaxAutomaticRedirections = MaxRedirects,
        ConnectTimeout = TimeSpan.FromSeconds(DefaultTimeoutSeconds),
        MaxResponseHeadersLength = 64,
    })
    { Timeout = Timeout.InfiniteTimeSpan };

    private static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
    private static ReadOnlySpan<byte> JpegSignature => [0xFF, 0xD8, 0xFF];

    private readonly Func<Uri?> baseAddress;
    private readonly TimeSpan timeout;

    /// <summary>Pictures relative to a service whose address may change while the game runs (null while there is none).</summary>
    public HttpAdvertFetch(Func<Uri?> baseAddress, TimeSpan? timeout = null)
    {
        this.baseAddress = baseAddress;
        this.timeout = timeout ?? TimeSpan.FromSeconds(DefaultTimeoutSeconds);
    }

    public HttpAdvertFetch(Uri baseAddress, TimeSpan? timeout = null) : this(() => baseAddress, timeout) { }

    public Uri? Resolve(string address)
    {
        if (Uri.TryCreate(address, UriKind.Absolute, out var absolute) && absolute.Scheme is "http" or "https" or "file") return absolute;
        if (baseAddress() is not { } root) return null;
        var withSlash = root.AbsoluteUri.EndsWith('/') ? root : new Uri(root.AbsoluteUri + "/");
        return Uri.TryCreate(withSlash, address.TrimStart('/'), out var relative) ? relative : null;
    }

    public async Task<AdvertPicture> FetchPictureAsync(string address, CancellationToken cancellationToken = default)
    {
        var uri = Resolve(address) ?? throw new AdvertFetchException($"advert \"{address}\": no score service to fetch it from");
        if (uri.Scheme is not ("http" or "https")) throw new AdvertFetchException($"advert {uri}: only http and https addresses are fetched");
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        deadline.CancelAfter(timeout);
        byte[] body;
        try
        {
            body = await DownloadAsync(uri, deadline.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested)
        {
            throw new AdvertFetchException($"advert {uri}: no whole answer within {timeout.TotalSeconds:0.#} s");
        }
        catch (HttpRequestException e)
        {
            throw new AdvertFetchException($"advert {uri}: {e.Message}", e);
        }
        return Decode(uri, body);
    }

    private static async Task<byte[]> DownloadAsync(Uri uri, CancellationToken cancellationToken)
    {
        using var reply = await client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cancellationToken).ConfigureAwait(false);
        if ((int)reply.StatusCode is >= 300 and < 400)
            throw new AdvertFetchException($"advert {uri}: still redirected after {MaxRedirects} redirects (HTTP {(int)reply.StatusCode})");
        if (!reply.IsSuccessStatusCode)
            throw new AdvertFetchException($"advert {uri}: HTTP {(int)reply.StatusCode} {reply.ReasonPhrase}");
        if (reply.Content.Headers.ContentLength is > MaxBytes)
            throw new AdvertFetchException($"advert {uri}: {reply.Content.Headers.ContentLength} bytes, more than {MaxBytes}");
        await using var stream = await reply.Content.ReadAsStreamAsync(cancellationToken).ConfigureAwait(false);
        using var memory = new MemoryStream();
        var buffer = new byte[64 * 1024];
        int read;
        while ((read = await stream.ReadAsync(buffer, cancellationToken).ConfigureAwait(false)) > 0)
        {
            if (memory.Length + read > MaxBytes) throw new AdvertFetchException($"advert {uri}: more than {MaxBytes} bytes");
            memory.Write(buffer, 0, read);
        }
        return memory.ToArray();
    }

    /// <summary>A PNG or JPEG body as RGBA; its size is read from the header before anything is decoded.</summary>
    internal static AdvertPicture Decode(Uri uri, byte[] body)
    {
        if (!body.AsSpan().StartsWith(PngSignature) && !body.AsSpan().StartsWith(JpegSignature))
            throw new AdvertFetchException($"advert {uri}: not a PNG or JPEG picture");
        ImageInfo? info;
        try
        {
            info = ImageInfo.FromStream(new MemoryStream(body, writable: false));
        }
        catch (Exception e)
        {
            throw new AdvertFetchException($"advert {uri}: unreadable picture header ({e.Message})", e);
        }
        if (info is not { } header) throw new AdvertFetchException($"advert {uri}: unreadable picture header");
        if (header.Width <= 0 || header.Height <= 0 || header.Width > MaxSide || header.Height > MaxSide)
            throw new AdvertFetchException($"advert {uri}: {header.Width}x{header.Height} pixels, more than {MaxSide} a side");
        try
        {
            var image = ImageResult.FromMemory(body, ColorComponents.RedGreenBlueAlpha);
            if (image.Width != header.Width || image.Height != header.Height || image.Data.Length != image.Width * image.Height * 4)
                throw new AdvertFetchException($"advert {uri}: the picture does not match its header");
            return new AdvertPicture(image.Width, image.Height, image.Data);
        }
        catch (Exception e) when (e is not AdvertFetchException)
        {
            throw new AdvertFetchException($"advert {uri}: the picture cannot be decoded ({e.Message})", e);
        }
    }

    public override string ToString() => $"advert pictures from {baseAddress()?.ToString() ?? "no service"}";
}
