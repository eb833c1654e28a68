using Bowling.Realtime.Protocol;
using Microsoft.Extensions.Logging;
using Orleans.Placement;

namespace Bowling.Realtime.Grains;

/// <summary>
/// A room's whole state. Every change is told to the members through their edges (directly to an edge in this
/// process, else through its observer), in the order it happened; the grain's single thread is the only order there is.
/// </summary>
[PreferLocalPlacement]
internal sealed class RoomGrain(ILogger<RoomGrain> log, RealtimeServerOptions options, LocalEdges localEdges) : Grain, IRoomGrain
{
    private sealed class Member(MemberCard card, int actor, IEdgeObserver edge, bool spectator)
    {
        public MemberCard Card { get; } = card;
        /// <summary>Watches only: outside the player limit, never master, its calls and changes dropped.</summary>
        public bool Spectator { get; } = spectator;
        public int Actor { get; } = actor;
        /// <summary>The member's edge: its receiver itself when it runs in this process, else its observer.</summary>
        public IEdgeObserver Edge { get; } = edge;
        public string Nickname { get; set; } = card.Nickname;
        public long NextSequence { get; set; }
        /// <summary>The number of the member's next operation to run.</summary>
        public long NextOperation { get; set; }
        /// <summary>Operations that arrived before an earlier one, by number.</summary>
        public SortedDictionary<long, byte[]>? Early { get; set; }
        /// <summary>A dropped operation of this spectator has been logged.</summary>
        public bool DroppedLogged { get; set; }
        public PlayerInfo Info => new(Actor, Nickname, Card.UserId, Spectator);
    }

    private sealed record Buffered(int Actor, byte[] Packet, int[] ViewIds);

    private readonly SortedDictionary<int, Member> members = new();
    private readonly Dictionary<PeerAddress, Member> byPeer = new();
    private readonly List<Buffered> buffered = new();
    private readonly HashSet<int> viewIds = new();
    private readonly PacketWriter writer = new();
    private Dictionary<string, RtValue> properties = new(StringComparer.Ordinal);
    private bool active;
    private string name = "";
    private string lobbyKey = "";
    private int maxPlayers, master, nextActor = 1, emptyTtlMs;
    private bool isOpen, isVisible, cleanup;
    private long createdOrder, rosterVersion;
    private IGrainTimer? emptyTimer;

    private ILobbyGrain Lobby => GrainFactory.GetGrain<ILobbyGrain>(lobbyKey);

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
        return Task.FromResult(ErrorCode.None);
    }

    private int PlayerCount => members.Values.Count(m => !m.Spectator);

    public Task<ErrorCode> Join(MemberCard member, bool random)
    {
        if (!active)
        {
            // A join by a made-up name must not leave an empty activation behind.
            DeactivateOnIdle();
            return Task.FromResult(ErrorCode.RoomNotFound);
        }
        if (byPeer.ContainsKey(member.Peer)) return Task.FromResult(ErrorCode.AlreadyInRoom);
        if (!isOpen) return Task.FromResult(ErrorCode.RoomClosed);
        if (random && !isVisible) return Task.FromResult(ErrorCode.RoomNotFound);
        if (PlayerCount >= maxPlayers) return Task.FromResult(ErrorCode.RoomFull);
        // Spectators took no place of their own, but every member's entry must still fit one room message.
        if (members.Count >= ProtocolLimits.MaxRoomPlayers) return Task.FromResult(ErrorCode.RoomFull);
        Admit(member, created: false, spectator: false);
        return Task.FromResult(ErrorCode.None);
    }

    public Task<ErrorCode> Watch(MemberCard member)
    {
        if (!active)
        {
            DeactivateOnIdle();
            return Task.FromResult(ErrorCode.RoomNotFound);
        }
        if (byPeer.ContainsKey(member.Peer)) return Task.FromResult(ErrorCode.AlreadyInRoom);
        // A running match has closed its room to players; watching it is what a spectator comes for.
        if (members.Count >= Math.Min(options.Limits.MaxRoomPlayers, ProtocolLimits.MaxRoomPlayers)) return Task.FromResult(ErrorCode.RoomFull);
        Admit(member, created: false, spectator: true);
        return Task.FromResult(ErrorCode.None);
    }

    private void Admit(MemberCard card, bool created, bool spectator)
    {
        emptyTimer?.Dispose();
        emptyTimer = null;
        var member = new Member(card, nextActor++, localEdges.Reach(card.Peer, card.Edge), spectator);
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
    }

    public Task<bool> Leave(PeerAddress peer, long operations)
    {
        if (!byPeer.TryGetValue(peer, out var member)) return Task.FromResult(true);
        if (operations >= 0 && member.NextOperation < operations) return Task.FromResult(false);
        byPeer.Remove(peer);
        members.Remove(member.Actor);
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
        log.LogInformation("Room {Room}: actor {Actor} ({Peer}) left, {Count}/{Max}", name, member.Actor, peer, members.Count, maxPlayers);
        if (members.Count == 0)
        {
            if (emptyTtlMs <= 0)
            {
                Close();
                return Task.FromResult(true);
            }
            emptyTimer = this.RegisterGrainTimer(CloseIfEmpty, new GrainTimerCreationOptions(TimeSpan.FromMilliseconds(emptyTtlMs), Timeout.InfiniteTimeSpan));
        }
        List();
        return Task.FromResult(true);
    }

    private Task CloseIfEmpty(CancellationToken cancellation)
    {
        if (members.Count == 0 && active) Close();
        return Task.CompletedTask;
    }

    private void Close()
    {
        active = false;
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
        if (sequence > member.NextOperation)
        {
            // Sent one-way, an operation can overtake an earlier one on its way here: it waits for those before it.
            var early = member.Early ??= new();
            early[sequence] = packet.Value;
            if (early.Count > options.Limits.MaxOutOfOrder)
            {
                early.Clear();
                member.Edge.Close(member.Card.Peer.Connection, DisconnectCause.Overloaded, "Too many operations waiting for an earlier one.");
            }
            return Task.CompletedTask;
        }
        Run(member, packet.Value);
        member.NextOperation++;
        while (member.Early is { Count: > 0 } waiting && waiting.Remove(member.NextOperation, out var next))
        {
            Run(member, next);
            member.NextOperation++;
        }
        return Task.CompletedTask;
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
        if (buffer) buffered.Add(new Buffered(sender.Actor, packet, []));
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
        SendToAll(new RoomSettingsChanged(maxPlayers, isOpen, isVisible));
        List();
    }

    /// <summary>
    /// Tells every member's edge who is in the room now, so that it relays stream samples without asking the grain.
    /// The grain stays the record: a roster is only ever replaced by a newer one from here.
    /// </summary>
    private void TellRoster()
    {
        if (members.Count == 0) return;
        var roster = new RoomRoster(++rosterVersion, members.Values.Select(Entry).ToArray());
        foreach (var group in members.Values.Where(m => !m.Spectator).GroupBy(m => m.Edge))
            group.Key.Roster(group.Select(m => new DeliveryTarget(m.Card.Peer.Connection, m.Card.Token, -1)).ToArray(), roster);
        // A spectator's edge is told of nobody but the spectator itself, so it relays none of its stream samples;
        // the players' rosters name it, so their samples reach it.
        foreach (var s in members.Values.Where(m => m.Spectator))
            s.Edge.Roster([new DeliveryTarget(s.Card.Peer.Connection, s.Card.Token, -1)], new RoomRoster(rosterVersion, [Entry(s)]));
    }

    private static RosterEntry Entry(Member m) => new(m.Actor, m.Card.Peer, m.Card.Token, m.Card.Edge);

    private void List() => Lobby.Update(new RoomListing(name, PlayerCount, maxPlayers, isOpen, isVisible, createdOrder));

    private byte[] Encode(IMessage message) => Codec.Encode(message, writer).ToArray();

    private void Send(Member to, IMessage message) => Send(to, Encode(message));

    private void Send(Member to, byte[] packet) =>
        to.Edge.Deliver([new DeliveryTarget(to.Card.Peer.Connection, to.Card.Token, to.NextSequence++)], packet.AsImmutable(), reliable: true);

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
            var target = new DeliveryTarget(m.Card.Peer.Connection, m.Card.Token, m.NextSequence++);
            if (first == null || first.Edge.Equals(m.Edge))
            {
                first ??= m;
                (targets ??= new()).Add(target);
                continue;
            }
            more ??= new();
            if (!more.TryGetValue(m.Edge, out var entry)) more[m.Edge] = entry = (m, new());
            entry.Item2.Add(target);
        }
        var immutable = packet.AsImmutable();
        if (first != null) first.Edge.Deliver(targets!.ToArray(), immutable, reliable: true);
        if (more != null)
            foreach (var (m, list) in more.Values) m.Edge.Deliver(list.ToArray(), immutable, reliable: true);
    }
}
