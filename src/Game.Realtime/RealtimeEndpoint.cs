using System.Globalization;
using Bowling.Game.Platform;

namespace Bowling.Game.Realtime;

/// <summary>Where the realtime service listens: a host name or address and a UDP port.</summary>
public sealed record RealtimeEndpoint(string Host, int Port)
{
    /// <summary>The configured address, or the game's own service on loopback when none is configured.</summary>
    public static RealtimeEndpoint For(BuildSettings settings) =>
        settings.RealtimeAddress is { Length: > 0 } address ? Parse(address) : new("127.0.0.1", settings.RealtimeEmbeddedPort);

    /// <summary>Reads "host:port" (a bare host takes the default port); throws <see cref="FormatException"/> naming the fault.</summary>
    public static RealtimeEndpoint Parse(string address)
    {
        string text = address.Trim();
        string host;
        int port = DefaultPort;
        if (text.StartsWith('['))
        {
            // "[::1]:47181": an IPv6 literal in brackets, then maybe a port.
            int close = text.IndexOf(']');
            if (close < 0) throw Bad(address, "has an unclosed '['");
            host = text[1..close];
            string rest = text[(close + 1)..];
            if (rest.Length > 0)
            {
                if (!rest.StartsWith(':')) throw Bad(address, "has text after its host");
                port = ParsePort(rest[1..], address);
            }
        }
        else if (text.IndexOf(':') != text.LastIndexOf(':'))
        {
            // Several colons without brackets: an IPv6 literal with the default port.
            host = text;
        }
        else
        {
            int colon = text.IndexOf(':');
            host = colon < 0 ? text : text[..colon];
            if (colon >= 0) port = ParsePort(text[(colon + 1)..], address);
        }
        var kind = Uri.CheckHostName(host);
        if (host.Length == 0 || kind == UriHostNameType.Unknown || (kind == UriHostNameType.IPv6 && !text.StartsWith('[') && !System.Net.IPAddress.TryParse(host, out _)))
            throw Bad(address, "names no host");
        return new(host, port);
    }

    private static FormatException Bad(string address, string fault) => new($"RealtimeAddress \"{address}\" {fault}.");

    private const int DefaultPort = 47181;

    private static int ParsePort(string text, string address) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int port) && port is > 0 and <= 65535
            ? port
            : throw new FormatException($"RealtimeAddress \"{address}\" has no port from 1 to 65535.");

    public override string ToString() => Host.Contains(':') ? $"[{Host}]:{Port}" : $"{Host}:{Port}";
}
