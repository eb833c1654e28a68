using System.Net.Http;
using System.Net.NetworkInformation;
using System.Text;
using Bowling.Game.Platform;

namespace Bowling.Game;

/// <summary>The web form seam over HTTP: one client for the whole process, multipart text forms, UTF-8 replies.</summary>
public sealed class HttpWebForms : IWebForms
{
    /// <summary>Largest reply read; the longest real one (a full leaderboard) is well under 1 KiB.</summary>
    public const int MaxReplyBytes = 64 * 1024;

    // One client per process so connections are pooled; it has no base address, since each runtime may talk to another service.
    private static readonly HttpClient client = new() { MaxResponseContentBufferSize = MaxReplyBytes };

    private static volatile bool networkAvailable = ReadAvailability();

    static HttpWebForms()
    {
        try
        {
            NetworkChange.NetworkAvailabilityChanged += (_, e) => networkAvailable = e.IsAvailable;
        }
        catch (Exception e) when (e is PlatformNotSupportedException or NetworkInformationException)
        {
            // Without change notices the first reading stands; a request that fails still says so.
        }
    }

    private readonly Func<Uri?> baseAddress;

    public HttpWebForms(Uri baseAddress)
    {
        var fixedAddress = WithSlash(baseAddress);
        this.baseAddress = () => fixedAddress;
    }

    /// <summary>
    /// Forms for a service whose address may change while the game runs (the game's own service, taken over when
    /// another copy that ran it exits); null while there is no service to reach.
    /// </summary>
    public HttpWebForms(Func<Uri?> baseAddress) => this.baseAddress = () => baseAddress() is { } address ? WithSlash(address) : null;

    /// <summary>Where the next post goes; null while there is no service.</summary>
    public Uri? BaseAddress => baseAddress();

    /// <summary>The embedded service on loopback is always there; another host needs a network.</summary>
    public bool IsReachable => BaseAddress is { } address && (address.IsLoopback || networkAvailable);

    public async Task<string> PostAsync(string path, IReadOnlyList<WebFormField> fields, CancellationToken cancellationToken = default)
    {
        var address = BaseAddress ?? throw new HttpRequestException("the score service is not running");
        using var form = new MultipartFormDataContent();
        for (int i = 0; i < fields.Count; i++) form.Add(new StringContent(fields[i].Value, Encoding.UTF8), fields[i].Name);
        using var reply = await client.PostAsync(new Uri(address, path), form, cancellationToken).ConfigureAwait(false);
        byte[] body = await reply.Content.ReadAsByteArrayAsync(cancellationToken).ConfigureAwait(false);
        string text = Encoding.UTF8.GetString(body);
        if (!reply.IsSuccessStatusCode)
            throw new HttpRequestException($"HTTP {(int)reply.StatusCode} {reply.ReasonPhrase}: {text.Trim()}", null, reply.StatusCode);
        return text;
    }

    private static Uri WithSlash(Uri address) => address.AbsoluteUri.EndsWith('/') ? address : new Uri(address.AbsoluteUri + "/");

    private static bool ReadAvailability()
    {
        try
        {
            return NetworkInterface.GetIsNetworkAvailable();
        }
        catch (NetworkInformationException)
        {
            return true; // unknown: let the request itself tell
        }
    }

    public override string ToString() => $"web forms at {BaseAddress?.ToString() ?? "no service"}";
}
