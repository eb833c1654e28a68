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
        int colon = text.LastIndexOf(':');
        // "[::1]:47181" and "::1" are IPv6 forms; a single colon separates host and port.
        if (text.StartsWith('[') && text.IndexOf(']') is int close and > 0)
        {
            string host6 = text[1..close];
            string rest = text[(close + 1)..];
            return new(host6, rest.StartsWith(":") ? ParsePort(rest[1..], address) : DefaultPort);
        }
        if (colon < 0 || text.IndexOf(':') != colon) return new(NonEmpty(text, address), DefaultPort);
        return new(NonEmpty(text[..colon], address), ParsePort(text[(colon + 1)..], address));
    }

    private const int DefaultPort = 47181;

    private static string NonEmpty(string host, string address) =>
        host.Length > 0 ? host : throw new FormatException($"RealtimeAddress \"{address}\" names no host.");

    private static int ParsePort(string text, string address) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int port) && port is > 0 and <= 65535
            ? port
            : throw new FormatException($"RealtimeAddress \"{address}\" has no port from 1 to 65535.");

    public override string ToString() => Host.Contains(':') ? $"[{Host}]:{Port}" : $"{Host}:{Port}";
}
