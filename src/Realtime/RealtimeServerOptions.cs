using System.Net;
using Bowling.Realtime.Protocol;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;

namespace Bowling.Realtime;

/// <summary>An application the server accepts: its id, which service it uses, and its versions (none listed: any).</summary>
public sealed record RealtimeApplication(string Id, ServiceKind Service, IReadOnlyList<string> Versions)
{
    /// <summary>A connection must prove its user id with a ticket of the node's <see cref="RealtimeServerOptions.TicketKey"/>.</summary>
    public bool RequiresTicket { get; init; }

    public bool Accepts(string version) => Versions.Count == 0 || Versions.Contains(version, StringComparer.Ordinal);
}

/// <summary>The bounds the server holds every peer to.</summary>
public sealed record RealtimeLimits
{
    /// <summary>Connections at once; further requests are refused as a full server.</summary>
    public int MaxPeers { get; init; } = 4000;

    /// <summary>Reliable messages a peer may send per second on average, and in one burst.</summary>
    public double MessagesPerSecond { get; init; } = 60;
    public double MessageBurst { get; init; } = 120;

    /// <summary>Stream samples a peer may send per second on average (several views at 20 Hz), and in one burst.</summary>
    public double StreamsPerSecond { get; init; } = 120;
    public double StreamBurst { get; init; } = 240;

    /// <summary>Messages a peer may have waiting for the grains before it is cut off.</summary>
    public int MaxQueuedPerPeer { get; init; } = 256;

    /// <summary>Deliveries waiting for an earlier one before the peer is cut off.</summary>
    public int MaxOutOfOrder { get; init; } = 1024;

    /// <summary>Buffered calls and instantiations one room keeps; one more is refused with a reason.</summary>
    public int MaxBufferedPerRoom { get; init; } = 512;

    /// <summary>The largest room; a room asked for with no limit gets this.</summary>
    public int MaxRoomPlayers { get; init; } = ProtocolLimits.MaxRoomPlayers;

    /// <summary>Friends one chat user may follow.</summary>
    public int MaxFollowed { get; init; } = 512;

    /// <summary>Channels one chat user may be in, and users one channel may hold.</summary>
    public int MaxChannelsPerUser { get; init; } = 32;
    public int MaxChannelSubscribers { get; init; } = 10_000;

    /// <summary>Status probe answers per second, so the port cannot be used to amplify floods.</summary>
    public int StatusAnswersPerSecond { get; init; } = 50;
}

/// <summary>
/// How a node joins a cluster of nodes: the Redis that holds the membership and the rooms' state, the cluster's
/// names, and where the other nodes and the clients reach this one. Without <see cref="Redis"/> the node runs alone.
/// </summary>
public sealed record RealtimeClusterOptions
{
    /// <summary>Redis connection string ("127.0.0.1:6379"); empty for a node on its own, with its state in memory.</summary>
    public string Redis { get; init; } = "";

    public string ClusterId { get; init; } = "bowling";
    public string ServiceId { get; init; } = "bowling-realtime";

    /// <summary>The host clients are told to reach this node's edge at (redirects, the name service); empty: the edge's bind address.</summary>
    public string PublicHost { get; init; } = "";

    /// <summary>The UDP port clients reach the edge at; 0: the edge's own port.</summary>
    public int PublicPort { get; init; }

    /// <summary>The address the other nodes' silos reach this one's at; null: the edge's bind address (loopback when it binds every interface).</summary>
    public IPAddress? SiloAddress { get; init; }

    /// <summary>The silo's TCP port; 0 picks a free one.</summary>
    public int SiloPort { get; init; }

    /// <summary>
    /// Membership: a node that misses <see cref="MissedProbes"/> probes of <see cref="ProbeTimeoutMs"/> each is
    /// declared dead on <see cref="Votes"/> vote(s), about a second where the defaults take over ten.
    /// </summary>
    public int ProbeTimeoutMs { get; init; } = 1000;
    public int MissedProbes { get; init; } = 2;
    public int Votes { get; init; } = 1;

    public bool Enabled => Redis.Length > 0;
}

/// <summary>Configuration of one realtime node: where its edge listens, whom it serves, and its limits.</summary>
public sealed record RealtimeServerOptions
{
    public const int DefaultPort = 47181;

    /// <summary>The game's own application ids, accepted when none are configured.</summary>
    public const string DefaultRoomsAppId = "5f0c2a3e-7b1d-4c8e-9a64-2d3b1e0f7a95";
    public const string DefaultChatAppId = "c4a7e2d1-3b6f-4e90-8d15-7a2c9f0b6e43";

    public int Port { get; init; } = DefaultPort;

    /// <summary>Address the UDP edge binds to; loopback unless told otherwise.</summary>
    public IPAddress BindAddress { get; init; } = IPAddress.Loopback;

    public IReadOnlyList<RealtimeApplication> Applications { get; init; } =
    [
        new(DefaultRoomsAppId, ServiceKind.Rooms, []),
        new(DefaultChatAppId, ServiceKind.Chat, []),
    ];

    /// <summary>Regions this node serves; a client asking for another is refused.</summary>
    public IReadOnlyList<string> Regions { get; init; } = ["kr"];

    /// <summary>A peer heard from for this long is taken as gone.</summary>
    public int PeerTimeoutMs { get; init; } = 5000;

    /// <summary>How long an empty room stays open, by its cleanup flag, unless the room asked for its own time.</summary>
    public int EmptyRoomTtlMsWithCleanup { get; init; }
    public int EmptyRoomTtlMsWithoutCleanup { get; init; } = 30_000;

    /// <summary>Longest empty-room time a client may ask for.</summary>
    public int MaxEmptyRoomTtlMs { get; init; } = 300_000;

    public RealtimeLimits Limits { get; init; } = new();

    /// <summary>The key the portal signs user tickets with; with it, a ticket a connection brings is checked (<see cref="UserTicket"/>).</summary>
    public byte[]? TicketKey { get; init; }

    /// <summary>How long a room keeps the seats of members whose node died, for them to rejoin; then they count as left.</summary>
    public int RejoinWindowMs { get; init; } = 20_000;

    public RealtimeClusterOptions Cluster { get; init; } = new();

    /// <summary>Replaces the default logging (warnings to the console) of the node.</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; init; }

    public RealtimeApplication? FindApplication(string id, ServiceKind service) =>
        Applications.FirstOrDefault(a => a.Service == service && string.Equals(a.Id, id, StringComparison.Ordinal));

    /// <summary>Reads the "Realtime" section: Port, Bind, Regions, Applications (Id, Service, Versions), Limits, Cluster and the times above.</summary>
    public static RealtimeServerOptions FromConfiguration(IConfiguration configuration)
    {
        var section = configuration.GetSection("Realtime");
        var defaults = new RealtimeServerOptions();
        var options = defaults with
        {
            Port = Int(section, "Port", defaults.Port, 1, 65535),
            BindAddress = section["Bind"] is { Length: > 0 } bind
                ? IPAddress.TryParse(bind, out var address) ? address : throw new FormatException($"Realtime:Bind \"{bind}\" is not an IP address.")
                : defaults.BindAddress,
            PeerTimeoutMs = Int(section, "PeerTimeoutMs", defaults.PeerTimeoutMs, 200, 600_000),
            EmptyRoomTtlMsWithCleanup = Int(section, "EmptyRoomTtlMsWithCleanup", defaults.EmptyRoomTtlMsWithCleanup, 0, 3_600_000),
            EmptyRoomTtlMsWithoutCleanup = Int(section, "EmptyRoomTtlMsWithoutCleanup", defaults.EmptyRoomTtlMsWithoutCleanup, 0, 3_600_000),
            RejoinWindowMs = Int(section, "RejoinWindowMs", defaults.RejoinWindowMs, 0, 600_000),
        };
        var cluster = section.GetSection("Cluster");
        var c = defaults.Cluster;
        options = options with
        {
            Cluster = c with
            {
                Redis = cluster["Redis"] ?? c.Redis,
                ClusterId = cluster["ClusterId"] is { Length: > 0 } clusterId ? clusterId : c.ClusterId,
                ServiceId = cluster["ServiceId"] is { Length: > 0 } serviceId ? serviceId : c.ServiceId,
                PublicHost = cluster["PublicHost"] ?? c.PublicHost,
                PublicPort = Int(cluster, "PublicPort", c.PublicPort, 0, 65535),
                SiloAddress = cluster["SiloAddress"] is { Length: > 0 } silo
                    ? IPAddress.TryParse(silo, out var siloAddress) ? siloAddress : throw new FormatException($"Realtime:Cluster:SiloAddress \"{silo}\" is not an IP address.")
                    : c.SiloAddress,
                SiloPort = Int(cluster, "SiloPort", c.SiloPort, 0, 65535),
                ProbeTimeoutMs = Int(cluster, "ProbeTimeoutMs", c.ProbeTimeoutMs, 100, 60_000),
                MissedProbes = Int(cluster, "MissedProbes", c.MissedProbes, 1, 10),
                Votes = Int(cluster, "Votes", c.Votes, 1, 10),
            },
        };
        if (options.Cluster.PublicHost.Any(c => char.IsControl(c) || c == ' '))
            throw new FormatException("Realtime:Cluster:PublicHost holds a space or a control character.");
        var regions = section.GetSection("Regions").GetChildren().Select(c => c.Value ?? "").Where(v => v.Length > 0).ToArray();
        if (regions.Length > 0) options = options with { Regions = regions };
        if (section["TicketKey"] is { Length: > 0 } key)
        {
            byte[] bytes;
            try { bytes = Convert.FromBase64String(key); }
            catch (FormatException) { throw new FormatException("Realtime:TicketKey must be base64."); }
            if (bytes.Length < UserTicket.MinKeyBytes) throw new FormatException($"Realtime:TicketKey must hold at least {UserTicket.MinKeyBytes} bytes.");
            options = options with { TicketKey = bytes };
        }
        var apps = section.GetSection("Applications").GetChildren().Select(ReadApplication).ToArray();
        if (apps.Length > 0) options = options with { Applications = apps };
        var limits = section.GetSection("Limits");
        var l = defaults.Limits;
        options = options with
        {
            Limits = l with
            {
                MaxPeers = Int(limits, "MaxPeers", l.MaxPeers, 1, 1_000_000),
                MessagesPerSecond = Double(limits, "MessagesPerSecond", l.MessagesPerSecond),
                MessageBurst = Double(limits, "MessageBurst", l.MessageBurst),
                StreamsPerSecond = Double(limits, "StreamsPerSecond", l.StreamsPerSecond),
                StreamBurst = Double(limits, "StreamBurst", l.StreamBurst),
                MaxQueuedPerPeer = Int(limits, "MaxQueuedPerPeer", l.MaxQueuedPerPeer, 1, 100_000),
                MaxBufferedPerRoom = Int(limits, "MaxBufferedPerRoom", l.MaxBufferedPerRoom, 0, 100_000),
                MaxRoomPlayers = Int(limits, "MaxRoomPlayers", l.MaxRoomPlayers, 1, ProtocolLimits.MaxRoomPlayers),
                MaxFollowed = Int(limits, "MaxFollowed", l.MaxFollowed, 0, 100_000),
            },
        };
        return options;
    }

    private static RealtimeApplication ReadApplication(IConfigurationSection app)
    {
        string id = app["Id"] ?? app.Value ?? throw new FormatException($"Realtime:Applications:{app.Key} has no Id.");
        string serviceText = app["Service"] ?? "Rooms";
        if (!Enum.TryParse<ServiceKind>(serviceText, ignoreCase: true, out var service))
            throw new FormatException($"Realtime:Applications:{app.Key}:Service \"{serviceText}\" is neither Rooms nor Chat.");
        var versions = app.GetSection("Versions").GetChildren().Select(c => c.Value ?? "").Where(v => v.Length > 0).ToArray();
        bool requiresTicket = app["RequiresTicket"] is { Length: > 0 } flag
            && (bool.TryParse(flag, out bool value) ? value : throw new FormatException($"Realtime:Applications:{app.Key}:RequiresTicket must be true or false."));
        return new RealtimeApplication(id, service, versions) { RequiresTicket = requiresTicket };
    }

    private static int Int(IConfiguration section, string key, int fallback, int min, int max)
    {
        if (section[key] is not { Length: > 0 } text) return fallback;
        if (!int.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int value)
            || value < min || value > max)
            throw new FormatException($"Realtime:{key} \"{text}\" is not a whole number from {min} to {max}.");
        return value;
    }

    private static double Double(IConfiguration section, string key, double fallback)
    {
        if (section[key] is not { Length: > 0 } text) return fallback;
        if (!double.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double value)
            || !(value > 0))
            throw new FormatException($"Realtime:Limits:{key} \"{text}\" is not a positive number.");
        return value;
    }
}
