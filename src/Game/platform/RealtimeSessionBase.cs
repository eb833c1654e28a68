using System.Numerics;
using Bowling.Engine;

namespace Bowling.Game.Platform;

/// <summary>
/// The game's side of a connected realtime session, whatever carries it: listeners and their callbacks, the
/// local half of calls to All, networked instantiation, view streams at up to 20 Hz, and the hand-over of
/// what arrives to <see cref="NetworkViews"/>. A transport derives from it, sends what the abstract members
/// give it, and reports what arrives through the protected Receive and Raise members while it is serviced.
/// </summary>
public abstract class RealtimeSessionBase : IRealtimeSession, IRemoteCalls
{
    /// <summary>Seconds between two stream updates of the views (20 Hz).</summary>
    public const float StreamIntervalSeconds = 0.05f;

    private readonly List<IRealtimeCallbacks> listeners = new();
    private readonly Dictionary<int, RpcArg[]> lastStreamed = new();
    private readonly NetworkStream writeStream = new();
    private readonly List<NetworkView> streamed = new();
    private readonly HashSet<string> warnedOutside = new(StringComparer.Ordinal);
    private double nextStreamTime;

    protected RealtimeSessionBase(GameRuntime runtime) => Runtime = runtime;

    protected GameRuntime Runtime { get; }

    protected NetworkViews Views => NetworkViews.For(Runtime);

    public abstract bool IsConnected { get; }
    public abstract bool InRoom { get; }
    public bool IsOfflineMode => false;
    public abstract RealtimeConnectSettings? ConnectSettings { get; }
    public abstract string UserId { get; }
    public int PlayerCount => InRoom ? Players.Count : 0;
    public abstract IReadOnlyList<RealtimePlayer> Players { get; }
    public abstract int LocalActorNumber { get; }
    public abstract string RoomName { get; }
    public abstract string LobbyName { get; }
    public abstract int MaxPlayers { get; set; }
    public abstract bool IsMasterClient { get; }
    public abstract string CloudRegion { get; }
    public abstract string NickName { get; set; }

    public abstract void Connect(RealtimeConnectSettings settings);
    public abstract void Disconnect();
    public abstract void JoinLobby(string lobbyName, LobbyKind kind = LobbyKind.Default);
    public abstract void LeaveLobby();
    public abstract void RequestLobbyStatistics();
    public abstract void JoinRandomRoom();
    public abstract void CreateRoom(RealtimeRoomSettings settings);
    public abstract void JoinRoom(string roomName);
    public abstract void LeaveRoom();

    public virtual void WatchRoom(string roomName) => Log.Warning($"This realtime session cannot watch a room; \"{roomName}\" is not joined.");
    public virtual bool IsSpectator => false;
    public virtual IReadOnlyList<RealtimePlayer> Spectators => [];
    public virtual IReadOnlyDictionary<string, string> RoomTextProperties => new Dictionary<string, string>();
    public virtual void MergeRoomProperties(IReadOnlyDictionary<string, string> values) { }
    public abstract void SetRoomOpen(bool open);
    public abstract void SetRoomVisible(bool visible);
    public abstract void ClearRoomProperties();
    public virtual void SendOutgoingCommands() { }

    /// <summary>Whether the room drops a leaver's buffered calls and objects.</summary>
    protected abstract bool RoomCleansUpLeavers { get; }

    /// <summary>Sends a call to the room; for All targets the local handlers have already run, so the service delivers it to the others.</summary>
    protected abstract void SendCall(int viewId, string method, RpcTarget target, RpcArg[] args);

    /// <summary>Takes <paramref name="viewCount"/> view ids of this player's and sends the instantiation with them to the others (the room buffers it); the ids, or none when it could not be sent.</summary>
    protected abstract int[] SendInstantiate(string template, Vector3 position, Quaternion rotation, int group, int viewCount);

    /// <summary>Sends a view's stream sample to the others, unreliably; false when the transport held it back (it is offered again).</summary>
    protected abstract bool SendStream(int viewId, RpcArg[] values);

    /// <summary>Handles what the transport has received; callbacks and calls are raised from here.</summary>
    protected abstract void ServiceTransport();

    public void AddListener(IRealtimeCallbacks listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        if (!listeners.Contains(listener)) listeners.Add(listener);
    }

    public void RemoveListener(IRealtimeCallbacks listener) => listeners.Remove(listener);

    public void Service()
    {
        Views.DeliverHeld();
        ServiceTransport();
        if (InRoom) SendStreams();
    }

    // ---- Outgoing ----

    public void Send(NetworkView view, string method, RpcTarget target, ReadOnlySpan<RpcArg> args)
    {
        if (!InRoom)
        {
            if (warnedOutside.Add(method)) Log.Warning($"Remote call \"{method}\" made while not in a room; nobody else receives it.");
            return;
        }
        string? fault = RemoteCallLimits.Check(method, args) ?? Views.Calls.Check(method, args);
        if (view.ViewId == 0) fault ??= $"\"{view.GameObject.Name}\" has no view id";
        if (fault != null)
        {
            Views.Faults.Report("send:" + method, $"Remote call \"{method}\" not sent: {fault}.");
            return;
        }
        if (target is RpcTarget.All or RpcTarget.AllBuffered) Views.Run(view, method, args);
        // Handlers of the local half may have left the room.
        if (InRoom)
        {
            SendCall(view.ViewId, method, target, args.ToArray());
            CallSent?.Invoke(view, method);
        }
    }

    /// <summary>Raised after a remote call has been handed to the transport (for measuring; the game does not listen).</summary>
    public event Action<NetworkView, string>? CallSent;

    public GameObject? Instantiate(string template, Vector3 position, Quaternion rotation, int group)
    {
        if (!InRoom)
        {
            Log.Warning($"\"{template}\" not instantiated: not in a room.");
            return null;
        }
        var o = Views.MakeOwn(template, position, rotation, out var own);
        if (o == null) return null;
        var ids = SendInstantiate(template, position, rotation, group, own.Length);
        if (ids.Length != own.Length)
        {
            Log.Warning($"\"{template}\" not instantiated: the service took no view ids for it.");
            GameObject.Destroy(o);
            return null;
        }
        Views.AssignOwn(own, ids, LocalActorNumber, template, group);
        return o;
    }

    private void SendStreams()
    {
        double now = Runtime.Time.UnscaledTimeAsDouble;
        if (now < nextStreamTime) return;
        nextStreamTime = now + StreamIntervalSeconds;
        Views.CopyLiveViews(streamed);
        foreach (var view in streamed)
        {
            if (!view.IsMine || view.ObservedComponent is not { } observed || view.Synchronization == ViewSynchronization.Off) continue;
            writeStream.Reset();
            try
            {
                observed.WriteStream(writeStream);
            }
            catch (Exception e)
            {
                Views.Faults.Report("write-stream:" + view.ViewId, $"Stream of \"{view.GameObject.Name}\" not written: {e.GetType().Name}: {e.Message}");
                continue;
            }
            if (writeStream.Count == 0) continue;
            if (lastStreamed.TryGetValue(view.ViewId, out var last) && writeStream.SameAs(last)) continue;
            var values = writeStream.Values.ToArray();
            if (SendStream(view.ViewId, values)) lastStreamed[view.ViewId] = values;
        }
        streamed.Clear();
    }

    // ---- Incoming, for the transport ----

    /// <summary>Raises a callback on every listener; a listener that throws is logged and the others still hear it.</summary>
    protected void Raise(Action<IRealtimeCallbacks> callback, string name)
    {
        if (listeners.Count == 0) return;
        var snapshot = listeners.ToArray();
        foreach (var listener in snapshot)
        {
            if (listener is Component { IsDestroyed: true }) continue;
            try
            {
                callback(listener);
            }
            catch (Exception e)
            {
                Log.Exception($"Realtime callback {name} in {listener.GetType().Name}", e);
            }
        }
    }

    protected void ReceiveCall(int senderActor, int viewId, string method, ReadOnlySpan<RpcArg> args)
    {
        try
        {
            Views.Dispatch(senderActor, viewId, method, args);
        }
        catch (Exception e)
        {
            Views.Faults.Report("dispatch:" + viewId, $"Remote call to view {viewId} dropped: {e.GetType().Name}: {e.Message}");
        }
    }

    protected void ReceiveInstantiate(int senderActor, string template, Vector3 position, Quaternion rotation, int group, IReadOnlyList<int> viewIds)
    {
        try
        {
            Views.InstantiateCopy(senderActor, template, position, rotation, group, viewIds);
        }
        catch (Exception e)
        {
            Views.Faults.Report("instantiate-threw:" + template, $"Instantiation of \"{template}\" failed: {e.GetType().Name}: {e.Message}");
        }
    }

    protected void ReceiveStream(int senderActor, int viewId, ReadOnlySpan<RpcArg> values) => Views.ReceiveStream(senderActor, viewId, values);

    /// <summary>Another player left: the room's cleanup takes their objects with them.</summary>
    protected void PlayerLeft(RealtimePlayer player)
    {
        if (RoomCleansUpLeavers) Views.DestroyInstancesOf(player.ActorNumber);
        Raise(l => l.OnPlayerLeft(player), nameof(IRealtimeCallbacks.OnPlayerLeft));
    }

    /// <summary>This client left its room (or lost it with the connection): copies of others' objects go, streams start afresh.</summary>
    protected void RoomLeft()
    {
        Views.ForgetRoom();
        lastStreamed.Clear();
    }
}
