/*
 * Gives one runtime its own view of the hub's rooms and turns hub messages into callbacks.
 * Commands call the hub directly, which changes its rooms at once and posts closures to the
 * sessions concerned; those wait in an inbox until `ServiceTransport` runs them in order. Entering
 * a room thus takes two steps: the hub seats the session and `joining` is set, then `EnteredRoom`
 * fills the local state and sets `room`. Only the inbox is locked, so commands and servicing must
 * share one thread.
 */
using System.Numerics;
using Bowling.Engine;

namespace Bowling.Game.Platform;

/// <summary>A realtime session of one headless runtime on a <see cref="LoopbackRealtimeHub"/>; what arrives is handled when the runtime services it.</summary>
public sealed class LoopbackRealtimeSession : RealtimeSessionBase
{
    private readonly LoopbackRealtimeHub hub;
    /// <summary>
    /// Guards the inbox alone. The hub posts while holding its own lock, so this one is taken
    /// inside it; handlers run after it is released and may call the hub without reversing that
    /// order.
    /// </summary>
    private readonly object inboxGate = new();
    private List<Action<LoopbackRealtimeSession>> inbox = new();
    private List<Action<LoopbackRealtimeSession>> handling = new();
    private readonly List<RealtimePlayer> players = new();
    private readonly List<RealtimePlayer> spectators = new();
    private Dictionary<string, string> properties = new(StringComparer.Ordinal);

    /// <summary>
    /// Turns true only when the posted answer to `Connect` is serviced, but false at once in
    /// `Disconnect`.
    /// </summary>
    private bool connected;
    private RealtimeConnectSettings? settings;
    private string userId = "";
    private string lobby = "";
    private LobbyKind lobbyKind;
    // The lobby asked for and not yet answered; a second ask for it (two components joining on one callback) adds nothing.
    private (string Name, LobbyKind Kind)? joiningLobby;
    private LoopbackRealtimeHub.Room? room;
    /// <summary>
    /// Room the hub has already seated this session in, while `EnteredRoom` still waits in the
    /// inbox; at most one of `room` and `joining` is set.
    /// </summary>
    private LoopbackRealtimeHub.Room? joining;
    private int actor;
    private int master;

    public LoopbackRealtimeSession(GameRuntime runtime, LoopbackRealtimeHub hub) : base(runtime) => this.hub = hub;

    public override bool IsConnected => connected;
    public override bool InRoom => room != null;
    public override RealtimeConnectSettings? ConnectSettings => settings;
    public override string UserId => connected ? userId : "";
    public override IReadOnlyList<RealtimePlayer> Players => room != null ? players : [];
    public override IReadOnlyList<RealtimePlayer> Spectators => room != null ? spectators : [];
    /// <summary>
    /// Players and spectators draw actor numbers from the same counter of the room, so a number
    /// found among the spectators cannot be a player's.
    /// </summary>
    public override bool IsSpectator => room != null && spectators.Exists(p => p.ActorNumber == actor);
    public override IReadOnlyDictionary<string, string> RoomTextProperties => room != null ? properties : new Dictionary<string, string>();
    public override int LocalActorNumber => room != null ? actor : 0;
    public override string RoomName => room?.Name ?? "";
    public override string LobbyName => lobby;
    public override bool IsMasterClient => room != null && master == actor;
    public override string CloudRegion => connected ? settings!.FixedRegion : "";
    public override string NickName { get; set; } = "";
    protected override bool RoomCleansUpLeavers => room?.Cleanup ?? false;

    public override int MaxPlayers
    {
        get => room?.MaxPlayers ?? 0;
        set
        {
            // The hub also refuses a limit below 1; a refused value changes nothing, and the
            // warning shows the limit that stays.
            if (room != null && !hub.SetMaxPlayers(room, actor, value)) Log.Warning($"The room's player limit stays {room.MaxPlayers}: only its master may change it, and not below its players.");
        }
    }

    /// <summary>
    /// The settings are kept even when the hub refuses them. Either answer, refusal or success, is
    /// raised in a later service call, never inside this one.
    /// </summary>
    public override void Connect(RealtimeConnectSettings connectSettings)
    {
        if (connected) return;
        settings = connectSettings;
        if (hub.Refusal(connectSettings) is { } refusal)
        {
            Post(s => s.Raise(l => l.OnDisconnected(refusal), nameof(IRealtimeCallbacks.OnDisconnected)));
            return;
        }
        string id = connectSettings.UserId.Length > 0 ? connectSettings.UserId : hub.NewUserId();
        Post(s =>
        {
            s.connected = true;
            s.userId = id;
            s.Raise(l => l.OnConnected(), nameof(IRealtimeCallbacks.OnConnected));
            // A handler of `OnConnected` may already have disconnected, in which case the second
            // callback must not follow.
            if (s.connected) s.Raise(l => l.OnConnectedToServer(), nameof(IRealtimeCallbacks.OnConnectedToServer));
        });
    }

    public override void Disconnect()
    {
        if (!connected) return;
        // Gives up the hub seat, also that of a join still unanswered, without raising
        // `OnRoomLeft`; only `OnDisconnected` is posted.
        LeaveCurrentRoom();
        connected = false;
        lobby = "";
        joiningLobby = null;
        Post(s => s.Raise(l => l.OnDisconnected("ClientDisconnect"), nameof(IRealtimeCallbacks.OnDisconnected)));
    }

    public override void JoinLobby(string lobbyName, LobbyKind kind = LobbyKind.Default)
    {
        if (!connected || room != null || joiningLobby == (lobbyName, kind)) return;
        joiningLobby = (lobbyName, kind);
        Post(s =>
        {
            // Clears the mark only for the latest ask. After asking for A and then B, the answer
            // for A leaves B pending, so a repeated ask for B still adds nothing.
            if (s.joiningLobby == (lobbyName, kind)) s.joiningLobby = null;
            s.lobby = lobbyName;
            s.lobbyKind = kind;
            s.Raise(l => l.OnLobbyJoined(), nameof(IRealtimeCallbacks.OnLobbyJoined));
        });
    }

    public override void LeaveLobby()
    {
        if (lobby.Length == 0) return;
        Post(s =>
        {
            s.lobby = "";
            s.Raise(l => l.OnLobbyLeft(), nameof(IRealtimeCallbacks.OnLobbyLeft));
        });
    }

    public override void RequestLobbyStatistics()
    {
        if (!connected) return;
        // Counted at the time of the request; rooms that change before the next service call do
        // not alter what the callback gets.
        var statistics = hub.Statistics();
        Post(s => s.Raise(l => l.OnLobbyStatistics(statistics), nameof(IRealtimeCallbacks.OnLobbyStatistics)));
    }

    public override void JoinRandomRoom()
    {
        if (!CanLookForRoom()) return;
        // The hub posts `EnteredRoom` before this assignment is made. That works because `Post`
        // only queues: the handler, which compares against `joining`, runs in a later service
        // call.
        joining = hub.JoinRandom(this, lobby, lobbyKind);
        if (joining == null)
            Post(s => s.Raise(l => l.OnRandomJoinFailed(RealtimeErrorCodes.NoRoomFound, "No open room"), nameof(IRealtimeCallbacks.OnRandomJoinFailed)));
    }

    public override void CreateRoom(RealtimeRoomSettings roomSettings)
    {
        if (!CanLookForRoom()) return;
        joining = hub.Create(this, lobby, lobbyKind, roomSettings);
        if (joining == null)
            Post(s => s.Raise(l => l.OnRoomCreateFailed(RealtimeErrorCodes.RoomExists, "A room of that name is open"), nameof(IRealtimeCallbacks.OnRoomCreateFailed)));
    }

    public override void JoinRoom(string roomName)
    {
        if (!CanLookForRoom()) return;
        // The hub sets the code for a missing, closed or full room, and the closure carries it to
        // the callback.
        joining = hub.Join(this, roomName, out int refusal);
        if (joining == null)
            Post(s => s.Raise(l => l.OnRoomJoinFailed(refusal, "No open room of that name has a place"), nameof(IRealtimeCallbacks.OnRoomJoinFailed)));
    }

    public override void WatchRoom(string roomName)
    {
        if (!CanLookForRoom()) return;
        // Watching ignores the closed state and the player limit, so a missing room is the only
        // refusal here.
        joining = hub.Watch(this, roomName, out int refusal);
        if (joining == null)
            Post(s => s.Raise(l => l.OnRoomJoinFailed(refusal, "No room of that name is open"), nameof(IRealtimeCallbacks.OnRoomJoinFailed)));
    }

    public override void MergeRoomProperties(IReadOnlyDictionary<string, string> values)
    {
        // The local copy does not change here; it is replaced when the hub's `PropertiesChanged`
        // comes back, which the sender receives too.
        if (room != null) hub.MergeProperties(room, actor, values);
    }

    public override void LeaveRoom()
    {
        // A join still waiting for its answer is not cancelled by this call, as `room` is null
        // until then.
        if (room == null) return;
        LeaveCurrentRoom();
        Post(s => s.Raise(l => l.OnRoomLeft(), nameof(IRealtimeCallbacks.OnRoomLeft)));
    }

    public override void SetRoomOpen(bool open)
    {
        if (room != null && !hub.SetOpen(room, actor, open)) Log.Warning("Only the room's master may open or close it.");
    }

    public override void SetRoomVisible(bool visible)
    {
        if (room != null && !hub.SetVisible(room, actor, visible)) Log.Warning("Only the room's master may show or hide it.");
    }

    public override void ClearRoomProperties()
    {
        if (room != null) hub.ClearProperties(room);
    }

    /// <summary>Sends a call as a peer with another build (or a faulty one) would, without this side's checks.</summary>
    public void SendUnchecked(int viewId, string method, RpcTarget target, params RpcArg[] args)
    {
        // The target only decides whether the room keeps the call for late joiners; a refusal for
        // a full buffer is not reported.
        if (room != null) hub.Relay(room, actor, new(actor, [viewId], method, args, false, default, default, 0), target is RpcTarget.AllBuffered or RpcTarget.OthersBuffered);
    }

    protected override void SendCall(int viewId, string method, RpcTarget target, RpcArg[] args)
    {
        bool buffer = target is RpcTarget.AllBuffered or RpcTarget.OthersBuffered;
        // Needs a room, which the caller must have made sure of. The hub leaves out the sender, so
        // nothing comes back to this session from its own call.
        if (hub.Relay(room!, actor, new(actor, [viewId], method, args, false, default, default, 0), buffer) is { } refused)
            Log.Warning($"Remote call \"{method}\" refused by the room: {refused}.");
    }

    protected override int[] SendInstantiate(string template, Vector3 position, Quaternion rotation, int group, int viewCount)
    {
        // The ids are drawn first because the relayed entry must carry them, so that the views
        // have the same ids on each side. An empty result means nothing was sent.
        var ids = Views.AllocateViewIds(actor, viewCount);
        if (ids.Length == 0) return [];
        // Kept in the buffer without exception, so that those who enter later receive the object
        // too; this counts against the room's limit of buffered entries.
        if (hub.Relay(room!, actor, new(actor, ids, template, [], true, position, rotation, group), buffer: true) is { } refused)
        {
            Log.Warning($"Instantiation of \"{template}\" refused by the room: {refused}.");
            return [];
        }
        return ids;
    }

    protected override bool SendStream(int viewId, RpcArg[] values)
    {
        hub.Stream(room!, actor, viewId, values);
        return true;
    }

    /// <summary>
    /// While set, what arrives waits; cleared, all of it runs in the next service call, as the calls of a peer
    /// whose connection was taken back after a lost node arrive (tests of the match's gates).
    /// </summary>
    public bool HoldIncoming { get; set; }

    protected override void ServiceTransport()
    {
        // Held messages stay in the inbox in order of arrival. Set by a handler during a pass,
        // this takes effect at the next one.
        if (HoldIncoming) return;
        // Swapping the lists lets handlers run without the lock. What they cause to be posted,
        // such as `OnRoomLeft` after a `LeaveRoom` inside a callback, lands in the other list and
        // waits for the next service call.
        lock (inboxGate) (inbox, handling) = (handling, inbox);
        for (int i = 0; i < handling.Count; i++) handling[i](this);
        handling.Clear();
    }

    // ---- From the hub ----

    internal void Post(Action<LoopbackRealtimeSession> message)
    {
        lock (inboxGate) inbox.Add(message);
    }

    internal void EnteredRoom(LoopbackRealtimeHub.Room entered, int actorNumber, LoopbackRealtimeHub.RoomSnapshot snapshot, LoopbackRealtimeHub.Buffered[] buffered)
    {
        // Drops an answer that came too late: after a `Disconnect` between the join and this
        // message, `joining` is null and the seat has been given back.
        if (joining != entered) return;
        joining = null;
        room = entered;
        actor = actorNumber;
        master = snapshot.Master;
        players.Clear();
        players.AddRange(snapshot.Players);
        spectators.Clear();
        spectators.AddRange(snapshot.Spectators);
        properties = snapshot.Properties;
        // The snapshot dates from the moment of entry. If A creates a room and B joins before A is
        // serviced, A still sees one player here, gets `OnRoomCreated`, and learns of B through
        // `OtherEntered`.
        if (actorNumber == snapshot.Master && snapshot.Players.Length == 1) Raise(l => l.OnRoomCreated(), nameof(IRealtimeCallbacks.OnRoomCreated));
        Raise(l => l.OnRoomJoined(), nameof(IRealtimeCallbacks.OnRoomJoined));
        foreach (var entry in buffered)
        {
            // The callbacks above or an earlier entry may have made the runtime leave; the rest of
            // the buffer belongs to a room it is no longer in.
            if (room != entered) break;
            Deliver(entered, entry);
        }
    }

    internal void OtherEntered(LoopbackRealtimeHub.Room from, RealtimePlayer player)
    {
        // Messages of a room left meanwhile may still be in the inbox, so each handler compares
        // the room first. The number check keeps a player from being listed or announced twice.
        if (room != from || players.Exists(p => p.ActorNumber == player.ActorNumber)) return;
        players.Add(player);
        Raise(l => l.OnPlayerJoined(player), nameof(IRealtimeCallbacks.OnPlayerJoined));
    }

    internal void SpectatorEntered(LoopbackRealtimeHub.Room from, RealtimePlayer spectator)
    {
        if (room != from || spectators.Exists(p => p.ActorNumber == spectator.ActorNumber)) return;
        spectators.Add(spectator);
        Raise(l => l.OnSpectatorJoined(spectator), nameof(IRealtimeCallbacks.OnSpectatorJoined));
    }

    internal void SpectatorLeft(LoopbackRealtimeHub.Room from, RealtimePlayer spectator)
    {
        if (room != from || spectators.RemoveAll(p => p.ActorNumber == spectator.ActorNumber) == 0) return;
        Raise(l => l.OnSpectatorLeft(spectator), nameof(IRealtimeCallbacks.OnSpectatorLeft));
    }

    internal void PropertiesChanged(LoopbackRealtimeHub.Room from, Dictionary<string, string> now)
    {
        if (room != from) return;
        // The hub gives the same dictionary to all sessions in the room, so it is swapped in whole
        // and must not be changed in place.
        properties = now;
        Raise(l => l.OnRoomPropertiesChanged(), nameof(IRealtimeCallbacks.OnRoomPropertiesChanged));
    }

    internal void OtherLeft(LoopbackRealtimeHub.Room from, RealtimePlayer player, RealtimePlayer? newMaster)
    {
        if (room != from) return;
        players.RemoveAll(p => p.ActorNumber == player.ActorNumber);
        // Runs with the player already off the list but the old master number still set.
        PlayerLeft(player);
        // Set only when the leaver was master and players remain; the hub picks the lowest number.
        // With players 1, 2 and 3, master 1 leaving makes 2 master. The field is updated before
        // the callback, so `IsMasterClient` is already right inside it.
        if (newMaster is { } m)
        {
            master = m.ActorNumber;
            Raise(l => l.OnMasterChanged(m), nameof(IRealtimeCallbacks.OnMasterChanged));
        }
    }

    internal void Deliver(LoopbackRealtimeHub.Room from, LoopbackRealtimeHub.Buffered entry)
    {
        if (room != from) return;
        // An instantiation carries an id for each of its views, a call exactly one, hence the
        // first element below.
        if (entry.IsInstantiation) ReceiveInstantiate(entry.Sender, entry.Name, entry.Position, entry.Rotation, entry.Group, entry.ViewIds);
        else ReceiveCall(entry.Sender, entry.ViewIds[0], entry.Name, entry.Args);
    }

    internal void DeliverStream(LoopbackRealtimeHub.Room from, int sender, int viewId, RpcArg[] values)
    {
        if (room == from) ReceiveStream(sender, viewId, values);
    }

    private bool CanLookForRoom()
    {
        // A pending `joining` blocks a second search, which would seat the session in two rooms.
        // After a failed search it is null at once, so a retry need not wait for the failure
        // callback.
        if (!connected || room != null || joining != null)
        {
            Log.Warning("A room can be looked for only while connected and in none.");
            return false;
        }
        return true;
    }

    private void LeaveCurrentRoom()
    {
        // An unanswered join counts as well, because the hub already lists this session as a
        // member or spectator and would otherwise keep the place taken.
        var left = room ?? joining;
        room = null;
        joining = null;
        players.Clear();
        spectators.Clear();
        // A new dictionary rather than `Clear`, since the old one may be shared with the other
        // sessions of the room.
        properties = new Dictionary<string, string>(StringComparer.Ordinal);
        actor = 0;
        master = 0;
        if (left != null) hub.Leave(left, this);
        // Runs even when there was no room to leave, as on a `Disconnect` outside one.
        RoomLeft();
    }
}
