using Bowling.Engine;

namespace Bowling.Game.Platform;

/// <summary>Component base through which managers hear the realtime service's connection and room callbacks.</summary>
public abstract class RealtimeCallbacks : Behaviour
{
    /// <summary>The connection to the realtime service is up.</summary>
    public virtual void OnConnectedToServer() { }

    /// <summary>The client has entered the service's lobby and may look for rooms.</summary>
    public virtual void OnLobbyJoined() { }

    /// <summary>Joining a random room failed, usually because none was open.</summary>
    public virtual void OnRandomJoinFailed(int code, string reason) { }

    public virtual void OnRoomJoined() { }

    public virtual void OnRoomCreated() { }

    public virtual void OnPlayerJoined(string nickname) { }

    public virtual void OnPlayerLeft(string nickname) { }

    public virtual void OnRoomLeft() { }

    /// <summary>The connection ended; <paramref name="cause"/> says why for the log.</summary>
    public virtual void OnDisconnected(string cause) { }
}
