using Bowling.Engine;

namespace Bowling.Game.Platform;

/// <summary>What a connection to the realtime service is opened with.</summary>
public sealed record RealtimeConnectSettings(string AppId, bool UseNameServer, string FixedRegion);

/// <summary>How a new room is opened: its player limit, whether a leaver's buffered calls go with it, and its visibility to matchmaking.</summary>
public sealed record RealtimeRoomSettings(int MaxPlayers, bool CleanupCacheOnLeave = false, bool IsVisible = true);

/// <summary>
/// The connection to the realtime service as the lobby and the network manager drive it. Results come
/// back as <see cref="RealtimeCallbacks"/> calls on the game thread, never from inside these methods'
/// callers' stack frames on another thread.
/// </summary>
public interface IRealtimeSession
{
    bool IsConnected { get; }
    bool InRoom { get; }

    /// <summary>Players in the current room; 0 outside one.</summary>
    int PlayerCount { get; }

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
    void JoinLobby(string lobbyName);
    void JoinRandomRoom();
    void CreateRoom(RealtimeRoomSettings settings);
    void JoinRoom(string roomName);
    void LeaveRoom();

    /// <summary>Shows or hides the current room to matchmaking.</summary>
    void SetRoomVisible(bool visible);

    /// <summary>Replaces the current room's custom properties with an empty set.</summary>
    void ClearRoomProperties();

    /// <summary>Sends what is queued now instead of on the next service tick.</summary>
    void SendOutgoingCommands();
}

/// <summary>A session that never connects: every request is refused quietly, so the lobby stays usable without the service.</summary>
public sealed class OfflineRealtimeSession : IRealtimeSession
{
    private bool warned;

    /// <summary>How many times a connection was asked for; the lobby's region lock is seen through it.</summary>
    public int ConnectAttempts { get; private set; }

    public bool IsConnected => false;
    public bool InRoom => false;
    public int PlayerCount => 0;
    public int MaxPlayers { get => 0; set { } }
    public bool IsMasterClient => false;
    public string CloudRegion => "";
    public string NickName { get; set; } = "";

    public void Connect(RealtimeConnectSettings settings)
    {
        ConnectAttempts++;
        if (warned) return;
        warned = true;
        Log.Info("Realtime play is offline here: connection requests are not sent anywhere.");
    }

    public void Disconnect() { }
    public void JoinLobby(string lobbyName) { }
    public void JoinRandomRoom() { }
    public void CreateRoom(RealtimeRoomSettings settings) { }
    public void JoinRoom(string roomName) { }
    public void LeaveRoom() { }
    public void SetRoomVisible(bool visible) { }
    public void ClearRoomProperties() { }
    public void SendOutgoingCommands() { }
}

/// <summary>The realtime session of a runtime: offline until a host installs a real client.</summary>
public static class RealtimeSession
{
    private const string GlobalsKey = "Bowling.Game.Platform.RealtimeSession";

    /// <summary>The runtime's session, an offline one on first use.</summary>
    public static IRealtimeSession For(GameRuntime runtime)
    {
        if (runtime.Globals.TryGetValue(GlobalsKey, out var existing)) return (IRealtimeSession)existing;
        return Install(runtime, new OfflineRealtimeSession());
    }

    /// <summary>Sets the runtime's session; hosts call it before the lobby first opens.</summary>
    public static IRealtimeSession Install(GameRuntime runtime, IRealtimeSession session)
    {
        runtime.Globals[GlobalsKey] = session;
        return session;
    }
}
