using System.Buffers.Binary;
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

    public bool IsAvailable => true;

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
        if (PictureSize(body) is not var (width, height)) throw new AdvertFetchException($"advert {uri}: unreadable picture header");
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide)
            throw new AdvertFetchException($"advert {uri}: {width}x{height} pixels, more than {MaxSide} a side");
        try
        {
            var image = ImageResult.FromMemory(body, ColorComponents.RedGreenBlueAlpha);
            if (image.Width != width || image.Height != height || image.Data.Length != image.Width * image.Height * 4)
                throw new AdvertFetchException($"advert {uri}: the picture does not match its header");
            return new AdvertPicture(image.Width, image.Height, image.Data);
        }
        catch (Exception e) when (e is not AdvertFetchException)
        {
            throw new AdvertFetchException($"advert {uri}: the picture cannot be decoded ({e.Message})", e);
        }
    }

    /// <summary>
    /// Width and height from a PNG's header chunk or a JPEG's frame header, read before any pixel is decoded, so an
    /// oversized picture costs nothing; null when the header is not there.
    /// </summary>
    internal static (int Width, int Height)? PictureSize(ReadOnlySpan<byte> body)
    {
        if (body.StartsWith(PngSignature))
        {
            if (body.Length < 24 || !body.Slice(12, 4).SequenceEqual("IHDR"u8)) return null;
            return (BinaryPrimitives.ReadInt32BigEndian(body[16..]), BinaryPrimitives.ReadInt32BigEndian(body[20..]));
        }
        if (!body.StartsWith(JpegSignature)) return null;
        int at = 2;
        while (at + 4 <= body.Length)
        {
            if (body[at] != 0xFF) return null;
            byte marker = body[at + 1];
            if (marker == 0xFF) { at++; continue; }
            // Markers without a length of their own.
            if (marker is 0x01 or (>= 0xD0 and <= 0xD7)) { at += 2; continue; }
            if (marker is 0xD9 or 0xDA) return null;
            int length = BinaryPrimitives.ReadUInt16BigEndian(body[(at + 2)..]);
            if (length < 2) return null;
            // Start of a frame (any kind but the colour-table and arithmetic-coding markers): precision, height, width.
            if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
            {
                if (at + 9 > body.Length) return null;
                return (BinaryPrimitives.ReadUInt16BigEndian(body[(at + 7)..]), BinaryPrimitives.ReadUInt16BigEndian(body[(at + 5)..]));
            }
            at += 2 + length;
        }
        return null;
    }

    public override string ToString() => $"advert pictures from {baseAddress()?.ToString() ?? "no service"}";
}
