using System.Net;
using System.Net.Sockets;

namespace Bowling.Realtime;

/// <summary>Who this node is to the others and to clients: its edge's public address, its regions, and whether it is in a cluster.</summary>
internal sealed record NodeIdentity(string PublicHost, int PublicPort, IReadOnlyList<string> Regions, bool Clustered)
{
    /// <summary>"host:port", with an IPv6 literal in brackets.</summary>
    public string EndPoint => Format(PublicHost, PublicPort);

    /// <summary>The silo's name in the membership table: the edge's address and the regions, which the name service reads back.</summary>
    public string SiloName => $"{EndPoint}/{string.Join(',', Regions)}/{Guid.NewGuid().ToString("N")[..8]}";

    public static NodeIdentity For(RealtimeServerOptions options)
    {
        var c = options.Cluster;
        string host = c.PublicHost.Length > 0 ? c.PublicHost : Reachable(options.BindAddress).ToString();
        return new NodeIdentity(host, c.PublicPort > 0 ? c.PublicPort : options.Port, options.Regions, c.Enabled);
    }

    /// <summary>A wildcard bind is reached on loopback (a single machine); a real deployment names its public host.</summary>
    internal static IPAddress Reachable(IPAddress bind) =>
        bind.Equals(IPAddress.Any) ? IPAddress.Loopback : bind.Equals(IPAddress.IPv6Any) ? IPAddress.IPv6Loopback : bind;

    public static string Format(string host, int port) =>
        IPAddress.TryParse(host, out var a) && a.AddressFamily == AddressFamily.InterNetworkV6 ? $"[{host}]:{port}" : $"{host}:{port}";

    /// <summary>Reads a silo name written by <see cref="SiloName"/>; null for any other name.</summary>
    public static (string EndPoint, string[] Regions)? ParseSiloName(string? name)
    {
        if (name == null) return null;
        var parts = name.Split('/');
        if (parts.Length != 3 || parts[0].Length == 0) return null;
        return (parts[0], parts[1].Split(',', StringSplitOptions.RemoveEmptyEntries));
    }
}
