namespace Bowling.Game.Platform;

/// <summary>A player in the current room as the service reports it; the actor number is the service's, never the player's own claim.</summary>
public readonly record struct RealtimePlayer(int ActorNumber, string NickName, string UserId = "");

/// <summary>The codes a refused room operation comes back with, as the service numbers them.</summary>
public static class RealtimeErrorCodes
{
    /// <summary>A random join found no open, visible room with a place.</summary>
    public const int NoRoomFound = 1;
    public const int RoomFull = 2;
    /// <summary>The room takes no more players (its match has started).</summary>
    public const int RoomClosed = 3;
    public const int RoomNotFound = 4;
    /// <summary>A room of that name is already open.</summary>
    public const int RoomExists = 5;
}

/// <summary>How a lobby lists its rooms: the default kind, or the kind that random joins can filter.</summary>
public enum LobbyKind { Default = 0, Filtered = 1 }

/// <summary>One lobby's rooms and players, as the service counts them.</summary>
public sealed record LobbyStatistics(string Name, LobbyKind Kind, int RoomCount, int PlayerCount)
{
    public override string ToString() => $"{Name} ({Kind}): {RoomCount} rooms, {PlayerCount} players";
}

/// <summary>
/// Hears the realtime service's connection and room callbacks, raised on the game thread while the session is
/// serviced once a frame. Components subscribe with <see cref="IRealtimeSession.AddListener"/> and implement
/// only the callbacks they need.
/// </summary>
public interface IRealtimeCallbacks
{
    /// <summary>The connection to the service is up.</summary>
    void OnConnected() { }

    /// <summary>The service accepted the application and is ready for lobby and room operations.</summary>
    void OnConnectedToServer() { }

    /// <summary>The client has entered a lobby and may look for rooms.</summary>
    void OnLobbyJoined() { }

    void OnLobbyLeft() { }

    /// <summary>The lobbies' room and player counts, answering a request.</summary>
    void OnLobbyStatistics(IReadOnlyList<LobbyStatistics> lobbies) { }

    /// <summary>Joining a random room failed, usually because none was open.</summary>
    void OnRandomJoinFailed(int code, string reason) { }

    /// <summary>This client opened the room it is now in.</summary>
    void OnRoomCreated() { }

    void OnRoomCreateFailed(int code, string reason) { }

    /// <summary>This client is in a room (opened by itself or another); buffered calls follow.</summary>
    void OnRoomJoined() { }

    void OnRoomJoinFailed(int code, string reason) { }

    void OnPlayerJoined(RealtimePlayer player) { }

    void OnPlayerLeft(RealtimePlayer player) { }

    /// <summary>The room's master left and another player took over.</summary>
    void OnMasterChanged(RealtimePlayer newMaster) { }

    void OnRoomLeft() { }

    /// <summary>A spectator came to watch the room's match; it is no player and <see cref="OnPlayerJoined"/> is not raised for it.</summary>
    void OnSpectatorJoined(RealtimePlayer spectator) { }

    /// <summary>A spectator left; <see cref="OnPlayerLeft"/> is not raised for it.</summary>
    void OnSpectatorLeft(RealtimePlayer spectator) { }

    /// <summary>The room's custom properties changed (or were first read on joining).</summary>
    void OnRoomPropertiesChanged() { }

    /// <summary>The connection ended; <paramref name="cause"/> says why for the log.</summary>
    void OnDisconnected(string cause) { }
}
