using Bowling.Realtime.Protocol;
using Microsoft.Extensions.Logging;
using Orleans.Placement;
using Orleans.Storage;

namespace Bowling.Realtime.Grains;

/// <summary>
/// A room's whole state. Every change is told to the members through their edges (directly to an edge in this
/// process, else through its observer), in the order it happened; the grain's single thread is the only order there is.
/// In a cluster the room opens on the node whose edge asked for it, sends players who reach it through another
/// node's edge to its own, and writes its seats, buffer and settings to storage at each change, so that it comes
/// back on another node, each seat waiting for its player, when its node dies.
/// </summary>
[PreferLocalPlacement]
// A room ends by itself (its last player gone, a seat not taken back); idleness alone must not drop its players' room.
[CollectionAgeLimit(AlwaysActive = true)]
internal sealed class RoomGrain(
    ILogger<RoomGrain> log,
    RealtimeServerOptions options,
    LocalEdges localEdges,
    NodeIdentity node,
    [PersistentState("room", RoomGrain.StorageName)] IPersistentState<RoomState> saved) : Grain, IRoomGrain
{
    /// <summary>The grain storage the rooms' state goes to: Redis in a cluster, memory on a node of its own.</summary>
    public const string StorageName = "rooms";

    private sealed class Member(int actor, string userId, string nickname, bool spectator)
    {
        /// <summary>Watches only: outside the player limit, never master, its calls and changes dropped.</summary>
        public bool Spectator { get; } = spectator;
        /// <summary>A dropped operation of this spectator has been logged.</summary>
        public bool DroppedLogged { get; set; }
        public int Actor { get; } = actor;
        public string UserId { get; } = userId;
        public string Nickname { get; set; } = nickname;
        /// <summary>The member's connection; null while its seat waits for it to rejoin (its node died).</summary>
        public MemberCard? Card { get; private set; }
        /// <summary>The member's edge: its receiver itself when it runs in this process, else its observer.</summary>
        public IEdgeObserver? Edge { get; private set; }
        public long NextSequence { get; set; }
        /// <summary>The number of the member's next operation to run.</summary>
        public long NextOperation { get; set; }
        /// <summary>Operations that arrived before an earlier one, by number.</summary>
        public SortedDictionary<long, byte[]>? Early { get; set; }
        /// <summary>When the oldest operation now waiting for an earlier one arrived.</summary>
        public long EarlySince { get; set; }
        /// <summary>When the seat lost its connection; its player has the rejoin window from then.</summary>
        public long AbsentSince { get; private set; } = Environment.TickCount64;
        /// <summary>The connection the seat had, kept in storage: a copy of the room that opens again finds it by this.</summary>
        public PeerAddress? LastPeer { get; set; }
        public PlayerInfo Info => new(Actor, Nickname, UserId, Spectator);
        public bool Present => Card != null;

        public void Attach(MemberCard card, IEdgeObserver edge)
        {
            Card = card;
            Edge = edge;
            LastPeer = card.Peer;
            NextSequence = 0;
            NextOperation = 0;
            Early = null;
        }

        public void Detach()
        {
            Card = null;
            Edge = null;
            Early = null;
            AbsentSince = Environment.TickCount64;
        }
    }

    private sealed record Buffered(int Actor, byte[] Packet, int[] ViewIds);

    private readonly SortedDictionary<int, Member> members = new();
    private readonly Dictionary<PeerAddress, Member> byPeer = new();
    private readonly List<Buffered> buffered = new();
    private readonly HashSet<int> viewIds = new();
    private readonly PacketWriter writer = new();
    private Dictionary<string, RtValue> properties = new(StringComparer.Ordinal);
    private bool active, dirty;
    private string name = "";
    private string lobbyKey = "";
    private int maxPlayers, master, nextActor = 1, emptyTtlMs;
    private bool isOpen, isVisible, cleanup;
    private long createdOrder, rosterVersion, epoch;
    private IGrainTimer? emptyTimer, seatTimer, listTimer;

    private ILobbyGrain Lobby => GrainFactory.GetGrain<ILobbyGrain>(lobbyKey);

    /// <summary>Only a cluster keeps the state anywhere: a node on its own has no other node to hand a room to.</summary>
    private bool Persisted => node.Clustered;

    public override async Task OnActivateAsync(CancellationToken cancellationToken)
    {
        if (!Persisted || saved.State is not { Active: true } state) return;
        // The room's node died (or the room was moved): the room comes back as it was last written, each seat
        // waiting for its player to rejoin, and a new epoch so the log tells the two lives apart.
        Restore(state);
        epoch = state.Epoch + 1;
        dirty = true;
        await SaveAsync();
        log.LogWarning("Room {Room} restored in epoch {Epoch} with {Count} seat(s) waiting for their players", name, epoch, members.Count);
        // The room can open again on a node that is still running (the cluster lost the node that knew where the
        // room was, not the room's own): its players' connections are still here but the new copy does not know
        // them. Closing them makes their clients rejoin at once instead of waiting on a room that hears nothing.
        foreach (var seat in members.Values)
            if (seat.LastPeer is { } peer && localEdges.IsLocal(peer.Edge))
                _ = localEdges.Reach(peer, null!).Close(peer.Connection, DisconnectCause.ServerShutdown, "The room opened again; take the seat back.");
        WatchSeats();
        List();
    }

    public Task<ErrorCode> Create(MemberCard member, RoomOpening opening)
    {
        if (active) return Task.FromResult(ErrorCode.RoomExists);
        var reader = new PacketReader(opening.PropertiesPacket);
        properties = reader.Properties();
        reader.End();
        active = true;
        name = opening.ListedName;
        lobbyKey = opening.LobbyKey;
        maxPlayers = opening.MaxPlayers;
        isOpen = opening.IsOpen;
        isVisible = opening.IsVisible;
        cleanup = opening.CleanupCacheOnLeave;
        emptyTtlMs = opening.EmptyTtlMs;
        createdOrder = DateTime.UtcNow.Ticks;
        nextActor = 1;
        master = 0;
        log.LogInformation("Room {Room} created in lobby {Lobby} (max {Max}, cleanup {Cleanup})", name, GrainKeys.LastPart(lobbyKey), maxPlayers, cleanup);
        Admit(member, created: true, spectator: false);
        return SavedAsync(ErrorCode.None);
    }

    private int PlayerCount => members.Values.Count(m => !m.Spectator);

    public Task<JoinAnswer> Join(MemberCard member, bool random)
    {
        if (!active)
        {
            // A join by a made-up name must not leave an empty activation behind.
            DeactivateOnIdle();
            return Task.FromResult(new JoinAnswer(ErrorCode.RoomNotFound));
        }
        if (byPeer.ContainsKey(member.Peer)) return Task.FromResult(new JoinAnswer(ErrorCode.AlreadyInRoom));
        if (!isOpen) return Task.FromResult(new JoinAnswer(ErrorCode.RoomClosed));
        if (random && !isVisible) return Task.FromResult(new JoinAnswer(ErrorCode.RoomNotFound));
        if (PlayerCount >= maxPlayers) return Task.FromResult(new JoinAnswer(ErrorCode.RoomFull));
        // Spectators take no place of their own, but every member's entry must still fit one room message.
        if (members.Count >= ProtocolLimits.MaxRoomPlayers) return Task.FromResult(new JoinAnswer(ErrorCode.RoomFull));
        if (Elsewhere(member) is { } redirect) return Task.FromResult(redirect);
        Admit(member, created: false, spectator: false);
        return SavedAsync(new JoinAnswer(ErrorCode.None));
    }

    public Task<JoinAnswer> Watch(MemberCard member)
    {
        if (!active)
        {
            DeactivateOnIdle();
            return Task.FromResult(new JoinAnswer(ErrorCode.RoomNotFound));
        }
        if (byPeer.ContainsKey(member.Peer)) return Task.FromResult(new JoinAnswer(ErrorCode.AlreadyInRoom));
        // A running match has closed its room to players; watching it is what a spectator comes for.
        if (members.Count >= Math.Min(options.Limits.MaxRoomPlayers, ProtocolLimits.MaxRoomPlayers)) return Task.FromResult(new JoinAnswer(ErrorCode.RoomFull));
        if (Elsewhere(member) is { } redirect) return Task.FromResult(redirect);
        Admit(member, created: false, spectator: true);
        return SavedAsync(new JoinAnswer(ErrorCode.None));
    }

    public Task<JoinAnswer> Rejoin(MemberCard card, int actor)
    {
        if (!active)
        {
            DeactivateOnIdle();
            return Task.FromResult(new JoinAnswer(ErrorCode.RoomNotFound));
        }
        // The seat is the user's own: a rejoin under another user id, or for a seat that is gone, is refused.
        if (!members.TryGetValue(actor, out var member) || member.UserId != card.UserId || card.UserId.Length == 0)
            return Task.FromResult(new JoinAnswer(ErrorCode.NotInRoom));
        if (Elsewhere(card) is { } redirect) return Task.FromResult(redirect);
        if (member.Card is { } old)
        {
            // The old connection is still listed (its loss not yet noticed): the new one takes its place.
            byPeer.Remove(old.Peer);
            member.Edge!.Close(old.Peer.Connection, DisconnectCause.ReplacedByNewConnection, "The player rejoined on another connection.");
        }
        member.Attach(card, localEdges.Reach(card.Peer, card.Edge));
        byPeer[card.Peer] = member;
        // No buffered calls again: the player has them. What it missed while away its peers send again themselves.
        Send(member, new RoomJoined(false, name, member.Actor, master, maxPlayers, isOpen, isVisible, cleanup,
            members.Values.Select(m => m.Info).ToArray(), properties));
        TellRoster();
        log.LogInformation("Room {Room}: actor {Actor} ({Peer}) rejoined in epoch {Epoch}", name, actor, card.Peer, epoch);
        return Task.FromResult(new JoinAnswer(ErrorCode.None));
    }

    /// <summary>In a cluster, a player reaching this room through another node's edge is sent to this node's edge.</summary>
    private JoinAnswer? Elsewhere(MemberCard card) =>
        node.Clustered && !localEdges.IsLocal(card.Peer.Edge) ? new JoinAnswer(ErrorCode.None, node.PublicHost, node.PublicPort) : null;

    private void Admit(MemberCard card, bool created, bool spectator)
    {
        emptyTimer?.Dispose();
        emptyTimer = null;
        var member = new Member(nextActor++, card.UserId, card.Nickname, spectator);
        member.Attach(card, localEdges.Reach(card.Peer, card.Edge));
        members.Add(member.Actor, member);
        byPeer.Add(card.Peer, member);
        if (master == 0 && !spectator) master = member.Actor;
        Send(member, new RoomJoined(created, name, member.Actor, master, maxPlayers, isOpen, isVisible, cleanup,
            members.Values.Select(m => m.Info).ToArray(), properties));
        // A late joiner sees the buffered calls and objects in the order they were made.
        foreach (var b in buffered) Send(member, b.Packet);
        SendToOthers(member, new PlayerEntered(member.Info));
        TellRoster();
        log.LogInformation("Room {Room}: actor {Actor} ({Peer}) joined{As}, {Count}/{Max}", name, member.Actor, card.Peer,
            spectator ? " as a spectator" : "", PlayerCount, maxPlayers);
        List();
        dirty = true;
    }

    public async Task<bool> Leave(PeerAddress peer, long operations, bool keepSeat = false)
    {
        if (!byPeer.TryGetValue(peer, out var member)) return true;
        if (operations >= 0 && member.NextOperation < operations) return false;
        // A spectator has no seat to keep: one that comes back watches again.
        if (keepSeat && Persisted && options.RejoinWindowMs > 0 && !member.Spectator)
        {
            byPeer.Remove(peer);
            member.Detach();
            TellRoster();
            WatchSeats();
            log.LogInformation("Room {Room}: actor {Actor} ({Peer}) lost its connection; its seat waits {Window} ms", name, member.Actor, peer, options.RejoinWindowMs);
            return true;
        }
        Remove(member);
        await SaveAsync();
        return true;
    }

    private void Remove(Member member)
    {
        if (member.Card is { } card) byPeer.Remove(card.Peer);
        members.Remove(member.Actor);
        dirty = true;
        if (cleanup)
        {
            buffered.RemoveAll(b => b.Actor == member.Actor);
            viewIds.RemoveWhere(id => id / ProtocolLimits.ViewIdsPerActor == member.Actor);
        }
        if (master == member.Actor)
        {
            master = members.Values.FirstOrDefault(m => !m.Spectator)?.Actor ?? 0;
            if (master != 0) log.LogInformation("Room {Room}: master handed to actor {Actor}", name, master);
        }
        SendToAll(new PlayerLeft(member.Actor, master, cleanup));
        TellRoster();
        log.LogInformation("Room {Room}: actor {Actor} ({Peer}) left, {Count}/{Max}", name, member.Actor, member.Card?.Peer.ToString() ?? "away", members.Count, maxPlayers);
        if (members.Count == 0)
        {
            if (emptyTtlMs <= 0)
            {
                Close();
                return;
            }
            emptyTimer = this.RegisterGrainTimer(CloseIfEmpty, new GrainTimerCreationOptions(TimeSpan.FromMilliseconds(emptyTtlMs), Timeout.InfiniteTimeSpan));
        }
        List();
    }

    /// <summary>Checks once a second, while any seat waits for its player or any member's operations wait for a lost one.</summary>
    private void WatchSeats() => seatTimer ??= this.RegisterGrainTimer(CheckSeats, new GrainTimerCreationOptions(TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1)));

    /// <summary>
    /// Players who did not come back within the rejoin window count as having left, as any leaver does. A member
    /// whose operations have waited a second for an earlier one that never came (lost on its way while the cluster
    /// changed) is sent off to rejoin: its seat waits, and its client sends again what the room did not get.
    /// </summary>
    private async Task CheckSeats(CancellationToken cancellation)
    {
        long now = Environment.TickCount64;
        foreach (var member in members.Values.ToArray())
        {
            if (member.Present && member.Early is { Count: > 0 } && now - member.EarlySince > 1000)
            {
                log.LogWarning("Room {Room}: actor {Actor}'s operation {Operation} never arrived; the player is sent to rejoin", name, member.Actor, member.NextOperation);
                var (edge, connection) = (member.Edge!, member.Card!.Peer.Connection);
                byPeer.Remove(member.Card.Peer);
                member.Detach();
                TellRoster();
                _ = edge.Close(connection, DisconnectCause.Overloaded, "Operations were lost on their way; take the seat back.");
            }
            else if (!member.Present && now - member.AbsentSince >= options.RejoinWindowMs)
            {
                log.LogInformation("Room {Room}: actor {Actor} did not rejoin within {Window} ms", name, member.Actor, options.RejoinWindowMs);
                Remove(member);
                if (!active) break;
            }
        }
        if (!members.Values.Any(m => !m.Present || m.Early is { Count: > 0 }))
        {
            seatTimer?.Dispose();
            seatTimer = null;
        }
        await SaveAsync();
    }

    private Task CloseIfEmpty(CancellationToken cancellation)
    {
        if (members.Count == 0 && active) Close();
        return SaveAsync();
    }

    private void Close()
    {
        active = false;
        dirty = true;
        seatTimer?.Dispose();
        seatTimer = null;
        listTimer?.Dispose();
        listTimer = null;
        emptyTimer?.Dispose();
        emptyTimer = null;
        buffered.Clear();
        viewIds.Clear();
        properties = new Dictionary<string, RtValue>(StringComparer.Ordinal);
        Lobby.Remove(name);
        log.LogInformation("Room {Room} closed", name);
        DeactivateOnIdle();
    }

    public Task Handle(PeerAddress peer, long sequence, Immutable<byte[]> packet)
    {
        if (!byPeer.TryGetValue(peer, out var member) || sequence < member.NextOperation) return Task.CompletedTask;
        HandleInOrder(member, sequence, packet.Value);
        return dirty ? SaveAsync() : Task.CompletedTask;
    }

    private void HandleInOrder(Member member, long sequence, byte[] packet)
    {
        if (sequence > member.NextOperation)
        {
            // Sent one-way, an operation can overtake an earlier one on its way here: it waits for those before it.
            if (member.Early is not { Count: > 0 })
            {
                member.EarlySince = Environment.TickCount64;
                if (Persisted) WatchSeats();
            }
            var early = member.Early ??= new();
            early[sequence] = packet;
            if (early.Count > options.Limits.MaxOutOfOrder)
            {
                early.Clear();
                member.Edge!.Close(member.Card!.Peer.Connection, DisconnectCause.Overloaded, "Too many operations waiting for an earlier one.");
            }
            return;
        }
        Run(member, packet);
        member.NextOperation++;
        while (member.Early is { Count: > 0 } waiting && waiting.Remove(member.NextOperation, out var next))
        {
            Run(member, next);
            member.NextOperation++;
            member.EarlySince = Environment.TickCount64;
        }
    }

    private void Run(Member member, byte[] packet)
    {
        if (member.Spectator && !(packet.Length > 0 && packet[0] == (byte)MessageType.SetNickname))
        {
            // A spectator's calls, objects, properties and settings reach nobody: the players' match stays theirs.
            if (!member.DroppedLogged)
            {
                member.DroppedLogged = true;
                log.LogInformation("Room {Room}: spectator {Actor} sent {Type}; a spectator's operations are dropped", name, member.Actor,
                    packet.Length > 0 ? (MessageType)packet[0] : default);
            }
            return;
        }
        if (packet.Length > 0 && packet[0] == (byte)MessageType.SendRpc)
        {
            // The commonest message by far: passed on as it came, its arguments never read here.
            Call(member, packet);
            return;
        }
        IMessage message;
        try
        {
            message = Codec.Decode(packet);
        }
        catch (ProtocolException)
        {
            return; // the edge checked it already; nothing from a peer reaches here unchecked
        }
        switch (message)
        {
            case SendInstantiate inst: Instantiate(member, inst); break;
            case SetRoomProperties set: SetProperties(member, set); break;
            case SetRoomSettings set: SetSettings(member, set); break;
            case SetNickname nick:
                member.Nickname = nick.Nickname;
                dirty = true;
                SendToOthers(member, new PlayerRenamed(member.Actor, nick.Nickname));
                break;
        }
    }

    private void Call(Member sender, byte[] sent)
    {
        RpcTarget target;
        try
        {
            target = Codec.PeekRpc(sent).Target;
        }
        catch (ProtocolException)
        {
            return; // the edge checked it already
        }
        bool buffer = target is RpcTarget.AllBuffered or RpcTarget.OthersBuffered;
        if (buffer && buffered.Count >= options.Limits.MaxBufferedPerRoom)
        {
            string method = ((SendRpc)Codec.Decode(sent)).Method;
            Send(sender, new OperationFailed(Operation.Rpc, ErrorCode.BufferedLimit,
                $"The room keeps at most {options.Limits.MaxBufferedPerRoom} buffered calls; \"{method}\" was not sent."));
            return;
        }
        // The sender runs its own copy of a call to All before sending, so the room passes every call to the others only.
        var packet = RpcReceived.FromSent(sender.Actor, sent);
        if (buffer)
        {
            buffered.Add(new Buffered(sender.Actor, packet, []));
            dirty = true;
        }
        SendToOthers(sender, packet);
    }

    private void Instantiate(Member sender, SendInstantiate inst)
    {
        foreach (int id in inst.ViewIds)
        {
            if (id / ProtocolLimits.ViewIdsPerActor != sender.Actor || id % ProtocolLimits.ViewIdsPerActor == 0 || viewIds.Contains(id))
            {
                Send(sender, new OperationFailed(Operation.Instantiate, ErrorCode.ViewIdNotOwned, $"View id {id} is not free for actor {sender.Actor}."));
                return;
            }
        }
        if (buffered.Count >= options.Limits.MaxBufferedPerRoom)
        {
            Send(sender, new OperationFailed(Operation.Instantiate, ErrorCode.BufferedLimit,
                $"The room keeps at most {options.Limits.MaxBufferedPerRoom} buffered calls and objects; \"{inst.Template}\" was not made."));
            return;
        }
        foreach (int id in inst.ViewIds) viewIds.Add(id);
        var packet = Encode(new Instantiated(sender.Actor, inst.Template, inst.Position, inst.Rotation, inst.Group, inst.ViewIds, inst.Data));
        buffered.Add(new Buffered(sender.Actor, packet, inst.ViewIds));
        dirty = true;
        SendToOthers(sender, packet);
    }

    private void SetProperties(Member sender, SetRoomProperties set)
    {
        var next = set.Replace
            ? new Dictionary<string, RtValue>(set.Properties, StringComparer.Ordinal)
            : new Dictionary<string, RtValue>(properties, StringComparer.Ordinal);
        if (!set.Replace)
            foreach (var (key, value) in set.Properties) next[key] = value;
        if (next.Count > ProtocolLimits.MaxProperties)
        {
            Send(sender, new OperationFailed(Operation.SetRoomProperties, ErrorCode.TooMany, $"A room holds at most {ProtocolLimits.MaxProperties} properties."));
            return;
        }
        properties = next;
        dirty = true;
        SendToAll(new RoomPropertiesChanged(properties));
    }

    private void SetSettings(Member sender, SetRoomSettings set)
    {
        if (sender.Actor != master)
        {
            Send(sender, new OperationFailed(Operation.SetRoomSettings, ErrorCode.NotMaster, "Only the room's master changes its settings."));
            return;
        }
        if (set.MaxPlayers is int max) maxPlayers = max == 0 ? options.Limits.MaxRoomPlayers : Math.Min(max, options.Limits.MaxRoomPlayers);
        if (set.IsOpen is bool open) isOpen = open;
        if (set.IsVisible is bool visible) isVisible = visible;
        dirty = true;
        SendToAll(new RoomSettingsChanged(maxPlayers, isOpen, isVisible));
        List();
    }

    /// <summary>
    /// Tells every member's edge who is in the room now, so that it relays stream samples without asking the grain.
    /// The grain stays the record: a roster is only ever replaced by a newer one from here.
    /// </summary>
    private void TellRoster()
    {
        var present = members.Values.Where(m => m.Present).ToArray();
        if (present.Length == 0) return;
        var roster = new RoomRoster(++rosterVersion, present.Select(Entry).ToArray());
        foreach (var group in present.Where(m => !m.Spectator).GroupBy(m => m.Edge!))
            group.Key.Roster(group.Select(m => new DeliveryTarget(m.Card!.Peer.Connection, m.Card.Token, -1)).ToArray(), roster);
        // A spectator's edge is told of nobody but the spectator itself, so it relays none of its stream samples;
        // the players' rosters name it, so their samples reach it.
        foreach (var s in present.Where(m => m.Spectator))
            s.Edge!.Roster([new DeliveryTarget(s.Card!.Peer.Connection, s.Card.Token, -1)], new RoomRoster(rosterVersion, [Entry(s)]));
    }

    private static RosterEntry Entry(Member m) => new(m.Actor, m.Card!.Peer, m.Card.Token, m.Card.Edge);

    // ---- the state kept in storage ----

    private async Task<T> SavedAsync<T>(T answer)
    {
        await SaveAsync();
        return answer;
    }

    /// <summary>
    /// Writes the room as it stands after a change of its seats, buffer, properties or settings (calls that only
    /// pass through change nothing kept). A write refused because another copy of the room wrote since (this node
    /// was declared dead and the room opened elsewhere) ends this copy: it must not speak for the room any more.
    /// </summary>
    private async Task SaveAsync()
    {
        if (!dirty || !Persisted) return;
        dirty = false;
        try
        {
            if (!active)
            {
                await saved.ClearStateAsync();
                return;
            }
            saved.State = Snapshot();
            await saved.WriteStateAsync();
        }
        catch (InconsistentStateException e)
        {
            log.LogError("Room {Room} epoch {Epoch}: another copy of the room has written its state ({Error}); this copy closes", name, epoch, e.Message);
            foreach (var m in members.Values)
                if (m.Card is { } card) _ = m.Edge!.Close(card.Peer.Connection, DisconnectCause.ServerShutdown, "The room moved to another node; rejoin it.");
            members.Clear();
            byPeer.Clear();
            active = false;
            DeactivateOnIdle();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Storage out of reach: the room plays on from memory and writes again at its next change.
            dirty = true;
            log.LogWarning("Room {Room}: its state was not written: {Error}", name, e.Message);
        }
    }

    private RoomState Snapshot()
    {
        var props = new PacketWriter();
        props.Properties(properties);
        return new RoomState
        {
            Active = true, Name = name, LobbyKey = lobbyKey, MaxPlayers = maxPlayers, IsOpen = isOpen, IsVisible = isVisible,
            Cleanup = cleanup, EmptyTtlMs = emptyTtlMs, CreatedOrder = createdOrder, Master = master, NextActor = nextActor, Epoch = epoch,
            Properties = props.ToArray(),
            Seats = members.Values.Select(m => new SeatState
            {
                Actor = m.Actor, UserId = m.UserId, Nickname = m.Nickname, Spectator = m.Spectator,
                Edge = m.LastPeer?.Edge ?? Guid.Empty, Connection = m.LastPeer?.Connection ?? 0,
            }).ToList(),
            Buffered = buffered.Select(b => new BufferedState { Actor = b.Actor, Packet = b.Packet, ViewIds = b.ViewIds }).ToList(),
        };
    }

    private void Restore(RoomState state)
    {
        active = true;
        name = state.Name;
        lobbyKey = state.LobbyKey;
        maxPlayers = state.MaxPlayers;
        isOpen = state.IsOpen;
        isVisible = state.IsVisible;
        cleanup = state.Cleanup;
        emptyTtlMs = state.EmptyTtlMs;
        createdOrder = state.CreatedOrder;
        master = state.Master;
        nextActor = state.NextActor;
        var reader = new PacketReader(state.Properties);
        properties = reader.Properties();
        foreach (var seat in state.Seats)
            members[seat.Actor] = new Member(seat.Actor, seat.UserId, seat.Nickname, seat.Spectator)
            {
                LastPeer = seat.Edge != Guid.Empty ? new PeerAddress(seat.Edge, seat.Connection) : null,
            };
        foreach (var b in state.Buffered)
        {
            buffered.Add(new Buffered(b.Actor, b.Packet, b.ViewIds));
            foreach (int id in b.ViewIds) viewIds.Add(id);
        }
    }

    private void List()
    {
        Lobby.Update(new RoomListing(name, PlayerCount, maxPlayers, isOpen, isVisible, createdOrder));
        // A lobby keeps its list in memory: in a cluster it goes with its node, so a room that waits for players
        // tells its lobby again every few seconds and is found again soon after.
        if (Persisted && active) listTimer ??= this.RegisterGrainTimer(ListAgain, new GrainTimerCreationOptions(ListAgainPeriod, ListAgainPeriod));
    }

    private static readonly TimeSpan ListAgainPeriod = TimeSpan.FromSeconds(5);

    private Task ListAgain(CancellationToken cancellation)
    {
        if (active && isOpen && isVisible && PlayerCount < maxPlayers)
            Lobby.Update(new RoomListing(name, PlayerCount, maxPlayers, isOpen, isVisible, createdOrder));
        return Task.CompletedTask;
    }

    private byte[] Encode(IMessage message) => Codec.Encode(message, writer).ToArray();

    private void Send(Member to, IMessage message) => Send(to, Encode(message));

    private void Send(Member to, byte[] packet)
    {
        if (to.Card is { } card) to.Edge!.Deliver([new DeliveryTarget(card.Peer.Connection, card.Token, to.NextSequence++)], packet.AsImmutable(), reliable: true);
    }

    private void SendToAll(IMessage message) => SendTo(members.Values, Encode(message));

    private void SendToOthers(Member sender, IMessage message) => SendToOthers(sender, Encode(message));

    private void SendToOthers(Member sender, byte[] packet) => SendTo(members.Values.Where(m => m != sender), packet);

    private static void SendTo(IEnumerable<Member> to, byte[] packet)
    {
        // One delivery per observer: members reached through the same one cost one message however many they are.
        Member? first = null;
        List<DeliveryTarget>? targets = null;
        Dictionary<IEdgeObserver, (Member, List<DeliveryTarget>)>? more = null;
        foreach (var m in to)
        {
            // A seat waiting for its player to rejoin gets nothing: what it misses its peers send again.
            if (m.Card is not { } card) continue;
            var target = new DeliveryTarget(card.Peer.Connection, card.Token, m.NextSequence++);
            if (first == null || first.Edge!.Equals(m.Edge))
            {
                first ??= m;
                (targets ??= new()).Add(target);
                continue;
            }
            more ??= new();
            if (!more.TryGetValue(m.Edge!, out var entry)) more[m.Edge!] = entry = (m, new());
            entry.Item2.Add(target);
        }
        var immutable = packet.AsImmutable();
        if (first != null) first.Edge!.Deliver(targets!.ToArray(), immutable, reliable: true);
        if (more != null)
            foreach (var (m, list) in more.Values) m.Edge!.Deliver(list.ToArray(), immutable, reliable: true);
    }
}
