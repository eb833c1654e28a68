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
