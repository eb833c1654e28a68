using Bowling.Realtime.Protocol;

namespace Bowling.Realtime.Client;

/// <summary>Where and as whom a rooms connection is opened.</summary>
public sealed record RealtimeClientSettings
{
    public string Host { get; init; } = "127.0.0.1";
    public int Port { get; init; } = 47181;
    public required string AppId { get; init; }
    public string AppVersion { get; init; } = "";
    public string Nickname { get; init; } = "";

    /// <summary>The authentication user id; empty lets the server give a guest id.</summary>
    public string UserId { get; init; } = "";
    public string Region { get; init; } = "kr";

    /// <summary>The portal's ticket for <see cref="UserId"/>, for a server that checks them; empty when none.</summary>
    public string Ticket { get; init; } = "";

    /// <summary>A server not heard from for this long counts as gone.</summary>
    public int TimeoutMs { get; init; } = 5000;

    /// <summary>
    /// <see cref="Host"/> and <see cref="Port"/> name the service's name service (any node): the client first asks it
    /// for a node of <see cref="Region"/> and connects there, and it remembers the region's nodes for a rejoin.
    /// </summary>
    public bool UseNameServer { get; init; }

    /// <summary>
    /// How long a client whose connection is lost while in a room tries to take its seat back on a live node before
    /// it reports the loss; 0 reports it at once.
    /// </summary>
    public int RejoinWindowMs { get; init; }
}

/// <summary>Where and as whom a chat connection is opened.</summary>
public sealed record ChatClientSettings
{
    public string Host { get; init; } = "127.0.0.1";
    public int Port { get; init; } = 47181;
    public required string AppId { get; init; }
    public string AppVersion { get; init; } = "";
    public required string UserId { get; init; }
    public string Region { get; init; } = "kr";
    public int TimeoutMs { get; init; } = 5000;

    /// <summary>The portal's ticket for <see cref="UserId"/>, for a server that checks them; empty when none.</summary>
    public string Ticket { get; init; } = "";

    /// <summary>A presence code (0 to 6) set as soon as the connection is up, before <see cref="ChatClient.Connected"/>; null keeps "online".</summary>
    public int? Status { get; init; }

    /// <summary>The status message sent with <see cref="Status"/>.</summary>
    public string? StatusMessage { get; init; }
}

/// <summary>Where a connection stands.</summary>
public enum ClientState { Disconnected, Connecting, Connected, Disconnecting }

/// <summary>A player in the current room as the server numbers it.</summary>
public sealed record RealtimePlayer(int ActorNumber, string Nickname, string UserId, bool IsLocal)
{
    /// <summary>Watches the room's match only: no player's place, never master, and nothing it sends reaches anyone.</summary>
    public bool IsSpectator { get; init; }
}

/// <summary>A remote call as it reaches this client; <see cref="IsLocal"/> marks the sender's own copy of a call to All.</summary>
public sealed record RemoteCall(int SenderActor, int ViewId, string Method, IReadOnlyList<RtValue> Args, bool IsLocal);

/// <summary>An object another player created through the service (or one buffered before this client joined).</summary>
public sealed record RemoteInstantiation(int SenderActor, string Template, RtVector3 Position, RtQuaternion Rotation, byte Group,
    IReadOnlyList<int> ViewIds, IReadOnlyList<RtValue> Data)
{
    /// <summary>The name the remote copy carries: the template's name and "(Clone)".</summary>
    public string ObjectName => Template + "(Clone)";
}

/// <summary>One sample of another player's view stream; older samples than one already seen are never raised.</summary>
public sealed record StreamSample(int SenderActor, int ViewId, IReadOnlyList<RtValue> Values);

/// <summary>The current room as this client knows it.</summary>
public sealed class RoomInfo
{
    internal readonly SortedDictionary<int, RealtimePlayer> players = new();
    internal readonly SortedDictionary<int, RealtimePlayer> spectators = new();

    internal RoomInfo(string name) => Name = name;

    public string Name { get; }
    public int MaxPlayers { get; internal set; }
    public bool IsOpen { get; internal set; }
    public bool IsVisible { get; internal set; }
    public bool CleanupCacheOnLeave { get; internal set; }
    public int MasterActorNumber { get; internal set; }
    /// <summary>Players, spectators not counted.</summary>
    public int PlayerCount => players.Count;

    /// <summary>Players by actor number, lowest first; spectators are not among them.</summary>
    public IReadOnlyList<RealtimePlayer> Players => players.Values.ToArray();

    /// <summary>Spectators by actor number, lowest first (this client too when it watches).</summary>
    public IReadOnlyList<RealtimePlayer> Spectators => spectators.Values.ToArray();

    public IReadOnlyDictionary<string, RtValue> Properties { get; internal set; } = new Dictionary<string, RtValue>();

    public RealtimePlayer? Player(int actorNumber) => players.GetValueOrDefault(actorNumber);
}
