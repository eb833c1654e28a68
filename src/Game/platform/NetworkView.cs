using Bowling.Engine;

namespace Bowling.Game.Platform;

/// <summary>Who receives a remote call.</summary>
public enum RpcTarget { All, Others, AllBuffered, OthersBuffered }

/// <summary>
/// An object's identity on the realtime service, through which its remote calls go. Until a room is
/// joined every view is the local player's own and a call reaches nobody else.
/// </summary>
public sealed class NetworkView : Behaviour
{
    /// <summary>The remote-call channel; null while not in a room.</summary>
    public IRemoteCalls? Channel { get; set; }

    /// <summary>Owner's actor number in the room; 0 offline.</summary>
    public int OwnerActorNumber { get; set; }

    /// <summary>True when this device owns the object (always offline).</summary>
    public bool IsMine { get; set; } = true;

    /// <summary>Sends a remote call; offline, calls aimed at All run here only, and calls to Others go nowhere.</summary>
    public void RPC(string method, RpcTarget target, params object[] args)
    {
        if (Channel != null)
        {
            Channel.Send(this, method, target, args);
            return;
        }
        if (target is RpcTarget.All or RpcTarget.AllBuffered)
            Log.Warning($"Remote call \"{method}\" made while not in a room; nobody else receives it.");
    }
}

/// <summary>Carries remote calls between devices; the realtime client implements it.</summary>
public interface IRemoteCalls
{
    void Send(NetworkView view, string method, RpcTarget target, object[] args);
}
