using System.Numerics;
using Bowling.Engine;

namespace Bowling.Game.Platform;

/// <summary>Who receives a remote call.</summary>
public enum RpcTarget { All, Others, AllBuffered, OthersBuffered }

/// <summary>How a view's stream is sent: not at all, or unreliably whenever what its owner writes has changed.</summary>
public enum ViewSynchronization { Off, UnreliableOnChange }

/// <summary>A component that streams its state through its object's view: the owner writes, the copies read.</summary>
public interface INetworkStreamed
{
    /// <summary>On the owner's device: writes the values to send, in order.</summary>
    void WriteStream(NetworkStream stream);

    /// <summary>On a copy: reads the values the owner wrote, in the same order.</summary>
    void ReadStream(NetworkStream stream);
}

/// <summary>
/// An object's identity on the realtime service, through which its remote calls go. Scene objects get a
/// fixed view id from their scene builder; objects made by networked instantiation get one of their owner's.
/// </summary>
public sealed class NetworkView : Behaviour
{
    private int viewId;

    /// <summary>The id both devices know this object by; 0 for an object no call can reach.</summary>
    public int ViewId
    {
        get => viewId;
        set
        {
            if (value == viewId) return;
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value), "View ids are positive.");
            var views = NetworkViews.For(Runtime);
            if (viewId != 0) views.Unregister(this);
            viewId = value;
            if (viewId != 0) views.Register(this);
        }
    }

    /// <summary>Owner's actor number in the room; 0 for scene objects and while offline.</summary>
    public int OwnerActorNumber { get; set; }

    /// <summary>True when this device owns the object: scene objects and own instances; false for a copy of another player's instance.</summary>
    public bool IsMine { get; set; } = true;

    /// <summary>The template this object was instantiated from through the service; null for a scene object.</summary>
    public string? TemplateName { get; internal set; }

    /// <summary>The instantiation group; 0 for scene objects.</summary>
    public int Group { get; internal set; }

    /// <summary>The component whose stream this view sends and receives.</summary>
    public INetworkStreamed? ObservedComponent { get; set; }

    public ViewSynchronization Synchronization { get; set; }

    /// <summary>Sends a remote call to the copies of this object; outside a room it reaches nobody.</summary>
    public void RPC(string method, RpcTarget target, params ReadOnlySpan<RpcArg> args) =>
        Runtime.Services.Get<IRemoteCalls>().Send(this, method, target, args);

    protected override void OnDestroy()
    {
        if (viewId != 0) NetworkViews.For(Runtime).Unregister(this);
    }
}

/// <summary>Carries remote calls, networked instantiation and view streams between devices; the realtime client implements it.</summary>
public interface IRemoteCalls
{
    /// <summary>Sends a call from <paramref name="view"/>; to All it runs the local handlers at once, before the message leaves.</summary>
    void Send(NetworkView view, string method, RpcTarget target, ReadOnlySpan<RpcArg> args);

    /// <summary>
    /// Makes an object from a named template, owned by this player, and has a copy made on every other device
    /// (and for later joiners); both are named template + "(Clone)". Null when not in a room or the template is unknown.
    /// </summary>
    GameObject? Instantiate(string template, Vector3 position, Quaternion rotation, int group);
}
