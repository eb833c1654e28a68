using Bowling.Realtime.Protocol;

namespace Bowling.Realtime.Grains;

/// <summary>One connection on one edge: the edge's id and the connection's number there.</summary>
[GenerateSerializer, Immutable]
public readonly record struct PeerAddress([property: Id(0)] Guid Edge, [property: Id(1)] long Connection)
{
    public override string ToString() => $"{Connection}@{Edge.ToString()[..8]}";
}

/// <summary>Who joins a room: where to reach it, what it is called, and the join token its deliveries carry.</summary>
[GenerateSerializer, Immutable]
public sealed record MemberCard(
    [property: Id(0)] PeerAddress Peer,
    [property: Id(1)] IEdgeObserver Edge,
    [property: Id(2)] string Nickname,
    [property: Id(3)] string UserId,
    [property: Id(4)] long Token);

/// <summary>A room as its lobby lists it for random joins and statistics.</summary>
[GenerateSerializer, Immutable]
public sealed record RoomListing(
    [property: Id(0)] string Name,
    [property: Id(1)] int Players,
    [property: Id(2)] int MaxPlayers,
    [property: Id(3)] bool IsOpen,
    [property: Id(4)] bool IsVisible,
    [property: Id(5)] long CreatedOrder);

/// <summary>A lobby's counts.</summary>
[GenerateSerializer, Immutable]
public sealed record LobbyCounts(
    [property: Id(0)] string Name,
    [property: Id(1)] LobbyKind Kind,
    [property: Id(2)] int Rooms,
    [property: Id(3)] int Players);

/// <summary>A chat connection: where to reach it and the token its deliveries carry.</summary>
[GenerateSerializer, Immutable]
public sealed record ChatPeer(
    [property: Id(0)] PeerAddress Peer,
    [property: Id(1)] IEdgeObserver Edge,
    [property: Id(2)] long Token);

/// <summary>A user's presence as a friend sees it; the version orders updates that may arrive out of turn.</summary>
[GenerateSerializer, Immutable]
public sealed record Presence(
    [property: Id(0)] int Status,
    [property: Id(1)] string? Message,
    [property: Id(2)] long Version);

/// <summary>One addressee of a delivery: its connection, the join token it must still hold, and its place in that sequence.</summary>
[GenerateSerializer, Immutable]
public readonly record struct DeliveryTarget(
    [property: Id(0)] long Connection,
    [property: Id(1)] long Token,
    [property: Id(2)] long Sequence);

/// <summary>One member of a room as an edge relays to it: its actor number, where it is, its join token and its edge.</summary>
[GenerateSerializer, Immutable]
public sealed record RosterEntry(
    [property: Id(0)] int Actor,
    [property: Id(1)] PeerAddress Peer,
    [property: Id(2)] long Token,
    [property: Id(3)] IEdgeObserver Edge);

/// <summary>
/// A room's members as its grain told the edges after a change; the edges relay stream samples by it. The version
/// orders rosters that arrive out of turn: an edge keeps the newest.
/// </summary>
[GenerateSerializer, Immutable]
public sealed record RoomRoster(
    [property: Id(0)] long Version,
    [property: Id(1)] RosterEntry[] Members);

/// <summary>The settings a room is opened with, as the server resolved them.</summary>
[GenerateSerializer, Immutable]
public sealed record RoomOpening(
    [property: Id(0)] string LobbyKey,
    [property: Id(1)] string ListedName,
    [property: Id(2)] int MaxPlayers,
    [property: Id(3)] bool IsOpen,
    [property: Id(4)] bool IsVisible,
    [property: Id(5)] bool CleanupCacheOnLeave,
    [property: Id(6)] int EmptyTtlMs,
    [property: Id(7)] byte[] PropertiesPacket);

/// <summary>A room's answer to a join: its code, or (with code None) the edge of the room's node to ask again at.</summary>
[GenerateSerializer, Immutable]
public sealed record JoinAnswer(
    [property: Id(0)] ErrorCode Code,
    [property: Id(1)] string? RedirectHost = null,
    [property: Id(2)] int RedirectPort = 0)
{
    public bool IsRedirect => RedirectHost != null;
}

/// <summary>A room as its storage keeps it: what a node taking it over needs to seat its players again.</summary>
[GenerateSerializer]
public sealed class RoomState
{
    [Id(0)] public bool Active { get; set; }
    [Id(1)] public string Name { get; set; } = "";
    [Id(2)] public string LobbyKey { get; set; } = "";
    [Id(3)] public int MaxPlayers { get; set; }
    [Id(4)] public bool IsOpen { get; set; }
    [Id(5)] public bool IsVisible { get; set; }
    [Id(6)] public bool Cleanup { get; set; }
    [Id(7)] public int EmptyTtlMs { get; set; }
    [Id(8)] public long CreatedOrder { get; set; }
    [Id(9)] public int Master { get; set; }
    [Id(10)] public int NextActor { get; set; }
    /// <summary>Counts the room's lives: one more each time another node takes it over.</summary>
    [Id(11)] public long Epoch { get; set; }
    /// <summary>The room's properties as the wire writes them.</summary>
    [Id(12)] public byte[] Properties { get; set; } = [];
    [Id(13)] public List<SeatState> Seats { get; set; } = new();
    [Id(14)] public List<BufferedState> Buffered { get; set; } = new();
}

/// <summary>One member's seat: its actor number and who holds it.</summary>
[GenerateSerializer]
public sealed class SeatState
{
    [Id(0)] public int Actor { get; set; }
    [Id(1)] public string UserId { get; set; } = "";
    [Id(2)] public string Nickname { get; set; } = "";
    /// <summary>The edge and connection the seat last had.</summary>
    [Id(3)] public Guid Edge { get; set; }
    [Id(4)] public long Connection { get; set; }
    /// <summary>The seat only watches the match.</summary>
    [Id(5)] public bool Spectator { get; set; }
}

/// <summary>One buffered call or object, as its later joiners receive it.</summary>
[GenerateSerializer]
public sealed class BufferedState
{
    [Id(0)] public int Actor { get; set; }
    [Id(1)] public byte[] Packet { get; set; } = [];
    [Id(2)] public int[] ViewIds { get; set; } = [];
}

/// <summary>Names of grains: an application's rooms, lobbies and users never meet another application's.</summary>
public static class GrainKeys
{
    // Names hold no control characters, so this separator cannot occur inside one.
    private const char Separator = '\u001f';

    public static string Scope(string appId, string appVersion) => appId + Separator + appVersion;
    public static string Room(string scope, string name) => scope + Separator + name;
    public static string Lobby(string scope, string name, LobbyKind kind) => scope + Separator + (byte)kind + Separator + name;
    public static string User(string chatAppId, string userId) => chatAppId + Separator + userId;
    public static string Channel(string chatAppId, string channel) => chatAppId + Separator + channel;

    /// <summary>The last part of a key: the name the client knows.</summary>
    public static string LastPart(string key) => key[(key.LastIndexOf(Separator) + 1)..];

    /// <summary>The part before the last one.</summary>
    public static string Parent(string key) => key[..key.LastIndexOf(Separator)];
}
