using System.Numerics;
using Bowling.Engine;

namespace Bowling.Game.Platform;

/// <summary>What a connection to the realtime service is opened with.</summary>
public sealed record RealtimeConnectSettings(string AppId, bool UseNameServer, string FixedRegion)
{
    /// <summary>The application's version; the service refuses versions it does not serve.</summary>
    public string AppVersion { get; init; } = "";

    /// <summary>The user id the connection authenticates with; empty lets the service choose one.</summary>
    public string UserId { get; init; } = "";

    /// <summary>The portal's ticket for <see cref="UserId"/>; empty takes the runtime's (<see cref="RealtimeTickets"/>), if any.</summary>
    public string Ticket { get; init; } = "";

    /// <summary>The voice application asked for with the connection; empty for none (the desktop has no voice network).</summary>
    public string VoiceAppId { get; init; } = "";
}

/// <summary>
/// How a new room is opened: its player limit, whether a leaver's buffered calls and objects go with it, its
/// visibility to matchmaking, its name (null lets the service choose a unique one) and whether it takes joiners.
/// </summary>
public sealed record RealtimeRoomSettings(int MaxPlayers, bool CleanupCacheOnLeave = false, bool IsVisible = true, string? Name = null, bool IsOpen = true)
{
    /// <summary>Seconds the service keeps the room once its last player has left; -1 leaves it to the service.</summary>
    public int EmptyRoomTtlSeconds { get; init; } = -1;
}

/// <summary>
/// The connection to the realtime service as the lobby and the network manager drive it. Results come back as
/// <see cref="IRealtimeCallbacks"/> calls on the game thread while <see cref="Service"/> runs, never from inside
/// these methods and never on another thread.
/// </summary>
public interface IRealtimeSession
{
    bool IsConnected { get; }
    bool InRoom { get; }

    /// <summary>True for the session of single play, which never reaches a service.</summary>
    bool IsOfflineMode { get; }

    /// <summary>The settings of the current (or last) connection; null before the first.</summary>
    RealtimeConnectSettings? ConnectSettings { get; }

    /// <summary>The user id the service knows this connection by; empty while disconnected.</summary>
    string UserId { get; }

    /// <summary>Players in the current room; 0 outside one.</summary>
    int PlayerCount { get; }

    /// <summary>The current room's players, in actor order; empty outside a room.</summary>
    IReadOnlyList<RealtimePlayer> Players { get; }

    /// <summary>This client's actor number in the current room; 0 outside one.</summary>
    int LocalActorNumber { get; }

    /// <summary>The current room's name; empty outside one.</summary>
    string RoomName { get; }

    /// <summary>The lobby this client is in; empty when in none.</summary>
    string LobbyName { get; }

    /// <summary>The current room's player limit; setting it outside a room does nothing.</summary>
    int MaxPlayers { get; set; }

    /// <summary>This client is the current room's master.</summary>
    bool IsMasterClient { get; }

    /// <summary>The region the service reports for the connection; empty while disconnected.</summary>
    string CloudRegion { get; }

    /// <summary>The name other players see.</summary>
    string NickName { get; set; }

    void Connect(RealtimeConnectSettings settings);
    void Disconnect();
    void JoinLobby(string lobbyName, LobbyKind kind = LobbyKind.Default);
    void LeaveLobby();
    void RequestLobbyStatistics();

    /// <summary>Joins any open, visible room of the current lobby that has room; <see cref="IRealtimeCallbacks.OnRandomJoinFailed"/> when none has.</summary>
    void JoinRandomRoom();

    /// <summary>Opens a room in the current lobby and joins it as its master.</summary>
    void CreateRoom(RealtimeRoomSettings settings);

    void JoinRoom(string roomName);

    /// <summary>
    /// Joins a room to watch its match: outside its player limit and its closing, never its master; the service
    /// passes on nothing this client sends. Answered like <see cref="JoinRoom"/>.
    /// </summary>
    void WatchRoom(string roomName) => Log.Warning($"This realtime session cannot watch a room; \"{roomName}\" is not joined.");

    /// <summary>This client watches the current room as a spectator.</summary>
    bool IsSpectator => false;

    /// <summary>The current room's spectators, in actor order (this client too when it watches); empty outside a room.</summary>
    IReadOnlyList<RealtimePlayer> Spectators => [];

    /// <summary>The current room's text properties; empty outside a room or where the session keeps none.</summary>
    IReadOnlyDictionary<string, string> RoomTextProperties => new Dictionary<string, string>();

    /// <summary>Merges text properties into the current room's set; nothing outside a room.</summary>
    void MergeRoomProperties(IReadOnlyDictionary<string, string> values) { }

    void LeaveRoom();

    /// <summary>Lets players join the current room, or closes it to every join (by name too).</summary>
    void SetRoomOpen(bool open);

    /// <summary>Shows or hides the current room to matchmaking.</summary>
    void SetRoomVisible(bool visible);

    /// <summary>Replaces the current room's custom properties with an empty set.</summary>
    void ClearRoomProperties();

    /// <summary>Sends what is queued now instead of on the next service tick.</summary>
    void SendOutgoingCommands();

    /// <summary>Subscribes a listener to the callbacks; a listener added twice hears each callback once.</summary>
    void AddListener(IRealtimeCallbacks listener);

    void RemoveListener(IRealtimeCallbacks listener);

    /// <summary>Handles what has arrived and raises its callbacks and remote calls; run once a frame on the game thread.</summary>
    void Service();
}

/// <summary>
/// The session of single play: it never connects, refuses every request quietly and reaches nobody with a
/// remote call, so the lobby and the lanes stay usable without the service.
/// </summary>
public sealed class OfflineRealtimeSession : IRealtimeSession, IRemoteCalls
{
    private bool warned;
    private readonly HashSet<string> warnedCalls = new(StringComparer.Ordinal);

    /// <summary>How many times a connection was asked for; the lobby's region lock is seen through it.</summary>
    public int ConnectAttempts { get; private set; }

    public bool IsConnected => false;
    public bool InRoom => false;
    public bool IsOfflineMode => true;
    public RealtimeConnectSettings? ConnectSettings { get; private set; }
    public string UserId => "";
    public int PlayerCount => 0;
    public IReadOnlyList<RealtimePlayer> Players => [];
    public int LocalActorNumber => 0;
    public string RoomName => "";
    public string LobbyName => "";
    public int MaxPlayers { get => 0; set { } }
    public bool IsMasterClient => false;
    public string CloudRegion => "";
    public string NickName { get; set; } = "";

    public void Connect(RealtimeConnectSettings settings)
    {
        ConnectAttempts++;
        ConnectSettings = settings;
        if (warned) return;
        warned = true;
        Log.Info("Realtime play is offline here: connection requests are not sent anywhere.");
    }

    public void Disconnect() { }
    public void JoinLobby(string lobbyName, LobbyKind kind = LobbyKind.Default) { }
    public void LeaveLobby() { }
    public void RequestLobbyStatistics() { }
    public void JoinRandomRoom() { }
    public void CreateRoom(RealtimeRoomSettings settings) { }
    public void JoinRoom(string roomName) { }
    public void LeaveRoom() { }
    public void SetRoomOpen(bool open) { }
    public void SetRoomVisible(bool visible) { }
    public void ClearRoomProperties() { }
    public void SendOutgoingCommands() { }
    public void AddListener(IRealtimeCallbacks listener) { }
    public void RemoveListener(IRealtimeCallbacks listener) { }
    public void Service() { }

    public void Send(NetworkView view, string method, RpcTarget target, ReadOnlySpan<RpcArg> args)
    {
        if (target is RpcTarget.All or RpcTarget.AllBuffered && warnedCalls.Add(method))
            Log.Warning($"Remote call \"{method}\" made while not in a room; nobody else receives it.");
    }

    public GameObject? Instantiate(string template, Vector3 position, Quaternion rotation, int group)
    {
        Log.Warning($"\"{template}\" is not instantiated through the realtime service: single play is offline.");
        return null;
    }
}

/// <summary>The realtime seams of a runtime, as its host installed them.</summary>
public static class RealtimeSession
{
    /// <summary>The runtime's session; fails loudly when the host installed none (single play installs the offline one).</summary>
    public static IRealtimeSession For(GameRuntime runtime) => runtime.Services.Get<IRealtimeSession>();

    /// <summary>
    /// Installs a session (and, when it carries them, its remote calls) and the component that services it once
    /// a frame; hosts call it before the first scene.
    /// </summary>
    public static TSession Install<TSession>(GameRuntime runtime, TSession session) where TSession : class, IRealtimeSession, IRemoteCalls
    {
        runtime.Services.Install<IRealtimeSession>(session);
        runtime.Services.Install<IRemoteCalls>(session);
        RealtimePump.Ensure(runtime);
        return session;
    }
}
