using Bowling.Realtime.Protocol;

namespace Bowling.Realtime.Client;

// A cluster of nodes: the name service, redirects to the node of a room, and taking a seat back when a node dies.
// None of it shows to the game as a disconnection: its calls made meanwhile are kept and go out once the seat is back.
public sealed partial class RealtimeClient
{
    /// <summary>The call the clients of a room tell each other, after a rejoin, which of each other's calls they have.</summary>
    internal const string ResyncMethod = "@resync";

    /// <summary>Calls kept for sending again after a lost node: far more than a few seconds of a match make.</summary>
    private const int MaxLoggedCalls = 1024;

    private const int MaxHops = 3;
    private static readonly TimeSpan NameServerTimeout = TimeSpan.FromSeconds(2);

    private sealed class Transfer
    {
        /// <summary>Taking a lost seat back; otherwise following a redirect to join a room on its node.</summary>
        public bool Rejoin;
        /// <summary>The operation the game asked for (a random join that was redirected fails as a random join).</summary>
        public Operation Asked;
        public string Room = "";
        public int Actor;
        /// <summary>The node to connect to once the current connection has closed.</summary>
        public (string Host, int Port)? Target;
        public bool Leaving;
        public int Hops;
        public long Started, Deadline;
        /// <summary>Nodes that failed this rejoin: not tried again while others are there.</summary>
        public readonly HashSet<(string, int)> Failed = new();
        public DisconnectCause Cause;
        public string Reason = "";
        public long RetryAt = -1, NextNodeAt = -1;
        public bool GiveUp;
    }

    private RealtimeClientSettings? settings;
    private (string Host, int Port) node;
    private readonly List<(string Host, int Port)> knownNodes = new();
    private Task<IReadOnlyList<(string Host, int Port)>?>? lookup, refresh;
    private Transfer? transfer;
    private (DisconnectCause Cause, string Reason)? disconnectPending;
    private LobbyKind lobbyKind;

    private readonly List<SendRpc> callLog = new();
    private readonly Dictionary<int, int> callsSeen = new();
    private readonly HashSet<int> resyncPending = new();
    private int callsMade, lastSent;
    private long resyncSince;

    /// <summary>The number of the next kept call to send again; -1 while none waits to be.</summary>
    private int againFrom = -1;
    private double againTokens = AgainBurst;
    private long againTokensAt;

    // Sent again within what the server lets a connection send (60 a second, 120 at once), with room for the game's own.
    private const double AgainBurst = 80, AgainPerSecond = 40;

    /// <summary>The connection was lost while in a room and the client is taking its seat back; the room still shows as joined.</summary>
    public bool IsRejoining => transfer is { Rejoin: true };

    /// <summary>The node this client is connected (or connecting) to.</summary>
    public (string Host, int Port) Node => node;

    /// <summary>The seat is back after a lost connection: the milliseconds it took.</summary>
    public event Action<long>? RoomRejoined;

    private static long Now => Environment.TickCount64;

    private string ConnectUserId => UserId.Length > 0 ? UserId : settings?.UserId ?? "";

    private bool Holding => transfer != null || resyncPending.Count > 0 || againFrom >= 0;

    private void AskNameServer(IReadOnlyList<(string Host, int Port)> servers, TimeSpan timeout) =>
        lookup = NameServer.AskAsync(servers, settings!.Region, timeout);

    private void ServiceTransfer()
    {
        if (disconnectPending is { } pending)
        {
            disconnectPending = null;
            ResetRoom();
            LobbyName = null;
            Raise(Disconnected, pending.Cause, pending.Reason);
            return;
        }
        if (refresh is { IsCompleted: true } learnt)
        {
            refresh = null;
            if (learnt.IsCompletedSuccessfully && learnt.Result is { Count: > 0 } nodes)
            {
                knownNodes.Clear();
                knownNodes.AddRange(nodes);
            }
        }
        if (lookup is { IsCompleted: true } done)
        {
            lookup = null;
            NodesFound(done.IsCompletedSuccessfully ? done.Result : null);
        }
        long now = Now;
        if (againFrom >= 0 && transfer == null) PumpAgain();
        if (transfer is { } t)
        {
            if (t.Rejoin && now > t.Deadline && (core.State == ClientState.Disconnected || t.RetryAt >= 0) && lookup == null)
            {
                GiveUp(t);
                return;
            }
            if (t.RetryAt >= 0 && now >= t.RetryAt && IsConnected)
            {
                t.RetryAt = -1;
                Send(new RejoinRoom(t.Room, t.Actor));
            }
            if (t.NextNodeAt >= 0 && now >= t.NextNodeAt && core.State == ClientState.Disconnected && lookup == null)
            {
                t.NextNodeAt = -1;
                NextNode(t);
            }
        }
        // A peer that never answers (it is gone for good and its seat not yet freed) holds nothing back for ever.
        if (resyncPending.Count > 0 && now - resyncSince > (settings?.RejoinWindowMs ?? 0) + 5000)
        {
            resyncPending.Clear();
            FlushHeld();
        }
    }

    private void NodesFound(IReadOnlyList<(string Host, int Port)>? nodes)
    {
        if (nodes is { Count: > 0 })
        {
            knownNodes.Clear();
            knownNodes.AddRange(nodes);
        }
        var s = settings!;
        if (transfer is { Rejoin: true } t)
        {
            var next = nodes?.Where(n => !t.Failed.Contains(n)).Select(n => ((string, int)?)n).FirstOrDefault();
            if (next is { } pick && ConnectTo(pick.Item1, pick.Item2, ConnectUserId)) return;
            t.NextNodeAt = Now + 300;
            return;
        }
        // A first connection: the name service's choice, or the address given when nobody answered (a node that is
        // still starting knows no nodes yet; a node of an older kind does not answer at all).
        var (host, port) = nodes is { Count: > 0 } ? nodes[0] : (s.Host, s.Port);
        if (!ConnectTo(host, port, s.UserId)) disconnectPending = (DisconnectCause.ConnectFailed, LastError);
    }

    /// <summary>Asks the nodes known so far (but those that failed this rejoin, while others are there) for the live ones.</summary>
    private void NextNode(Transfer t)
    {
        var s = settings!;
        var servers = knownNodes.Append((s.Host, s.Port)).Distinct().ToList();
        var untried = servers.Where(n => !t.Failed.Contains(n)).ToList();
        AskNameServer(untried.Count > 0 ? untried : servers, TimeSpan.FromSeconds(1));
    }

    /// <summary>True when the lost connection was part of a redirect or a rejoin, or starts one.</summary>
    private bool TransferOnDisconnected(DisconnectCause cause, string reason)
    {
        long now = Now;
        if (transfer is { Leaving: true, Target: { } target } hop)
        {
            hop.Leaving = false;
            hop.Target = null;
            hop.Hops++;
            if (ConnectTo(target.Host, target.Port, ConnectUserId)) return true;
            transfer = null;
            return false;
        }
        if (transfer is { GiveUp: true } given)
        {
            transfer = null;
            ResetRoom();
            LobbyName = null;
            CloudRegion = "";
            Raise(Disconnected, given.Cause, given.Reason);
            return true;
        }
        if (transfer is { Rejoin: true } rejoin)
        {
            rejoin.Failed.Add(node);
            if (now > rejoin.Deadline)
            {
                GiveUp(rejoin);
                return true;
            }
            rejoin.NextNodeAt = now + 200;
            return true;
        }
        if (transfer != null)
        {
            transfer = null;
            return false;
        }
        if (CurrentRoom == null || settings is not { RejoinWindowMs: > 0 } s
            || cause is not (DisconnectCause.Timeout or DisconnectCause.ServerShutdown or DisconnectCause.NetworkError or DisconnectCause.Overloaded))
            return false;
        var t = new Transfer
        {
            Rejoin = true, Asked = Operation.RejoinRoom, Room = CurrentRoom.Name, Actor = LocalActorNumber,
            Started = now, Deadline = now + s.RejoinWindowMs, Cause = cause, Reason = reason,
        };
        t.Failed.Add(node);
        transfer = t;
        Raise(Warning, $"Connection to {node.Host}:{node.Port} lost ({cause}: {reason}); taking the seat in room \"{t.Room}\" back on another node.");
        NextNode(t);
        return true;
    }

    private void GiveUp(Transfer t)
    {
        Raise(Warning, $"The seat in room \"{t.Room}\" could not be taken back within {settings?.RejoinWindowMs} ms.");
        if (core.State == ClientState.Disconnected)
        {
            transfer = null;
            ResetRoom();
            LobbyName = null;
            CloudRegion = "";
            Raise(Disconnected, t.Cause, t.Reason);
            return;
        }
        t.GiveUp = true;
        core.Disconnect();
    }

    /// <summary>
    /// A client that connected to a node by its address learns the region's other nodes from that node's name
    /// service, in the background: they are where it goes if this node dies.
    /// </summary>
    private void LearnNodes()
    {
        if (knownNodes.Count > 0 || refresh != null || settings == null) return;
        refresh = NameServer.AskAsync([node], settings.Region, TimeSpan.FromSeconds(2));
    }

    /// <summary>The server took a connection made for a redirect or a rejoin: the room is asked for at once, unseen by the game.</summary>
    private bool TransferWelcomed()
    {
        LearnNodes();
        if (transfer is not { } t) return false;
        if (LobbyName != null) Send(new JoinLobby(LobbyName, lobbyKind));
        if (t.Rejoin) Send(new RejoinRoom(t.Room, t.Actor));
        else Send(new JoinRoom(t.Room));
        return true;
    }

    private void OnRedirect(RoomRedirect r)
    {
        var t = transfer;
        if (t == null)
        {
            t = new Transfer { Asked = r.Operation, Started = Now, Deadline = Now + 10_000 };
            transfer = t;
        }
        if (t.Hops >= MaxHops)
        {
            transfer = null;
            const string why = "The room's node could not be reached.";
            if (t.Rejoin) GiveUp(t);
            else if (t.Asked == Operation.JoinRandomRoom) Raise(JoinRandomFailed, ErrorCode.NoRoomFound, why);
            else Raise(JoinRoomFailed, ErrorCode.RoomNotFound, why);
            return;
        }
        if (t.Rejoin) Raise(Warning, $"Room \"{r.RoomName}\" is on {r.Host}:{r.Port}: going there.");
        t.Room = r.RoomName;
        t.Target = (r.Host, r.Port);
        t.Leaving = true;
        core.Disconnect();
    }

    /// <summary>True when a refusal belongs to a redirect or a rejoin and was dealt with here.</summary>
    private bool TransferFailed(Protocol.OperationFailed f)
    {
        if (transfer is not { } t) return false;
        switch (f.Operation)
        {
            case Operation.JoinLobby:
                return true;
            case Operation.RejoinRoom when f.Code == ErrorCode.Busy && Now < t.Deadline:
                // The room's old node is not yet known to be dead: ask again shortly.
                t.RetryAt = Now + 250;
                return true;
            case Operation.RejoinRoom:
                Raise(Warning, $"The seat in room \"{t.Room}\" was refused on {node.Host}:{node.Port}: {f.Code} {f.Message}");
                t.Reason = $"{t.Reason} The seat could not be taken back: {f.Message}";
                GiveUp(t);
                return true;
            case Operation.JoinRoom when !t.Rejoin:
                transfer = null;
                if (t.Asked == Operation.JoinRandomRoom) Raise(JoinRandomFailed, f.Code, f.Message);
                else Raise(JoinRoomFailed, f.Code, f.Message);
                return true;
            default:
                return false;
        }
    }

    /// <summary>The seat is back: the room as it stands now, what changed while away, and the calls each side missed.</summary>
    private void Rejoined(Protocol.RoomJoined j)
    {
        var t = transfer!;
        transfer = null;
        var old = CurrentRoom!;
        var room = new RoomInfo(j.Name)
        {
            MaxPlayers = j.MaxPlayers, IsOpen = j.IsOpen, IsVisible = j.IsVisible, CleanupCacheOnLeave = j.CleanupCacheOnLeave,
            MasterActorNumber = j.MasterActor, Properties = j.Properties,
        };
        foreach (var p in j.Players) room.players[p.ActorNumber] = ToPlayer(p, j.LocalActor);
        CurrentRoom = room;
        LocalActorNumber = j.LocalActor;
        long took = Now - t.Started;
        Raise(Warning, $"Seat {j.LocalActor} in room \"{j.Name}\" taken back on {node.Host}:{node.Port} after {took} ms.");
        foreach (var p in old.Players)
            if (room.Player(p.ActorNumber) == null) Raise(PlayerLeft, p);
        foreach (var p in room.Players)
            if (old.Player(p.ActorNumber) == null && !p.IsLocal) Raise(PlayerEntered, p);
        if (old.MasterActorNumber != room.MasterActorNumber && room.Player(room.MasterActorNumber) is { } master) Raise(MasterClientSwitched, master);
        Raise(RoomRejoined, took);
        // Calls wait until each other player has said which of this one's it has, so none overtakes one sent again.
        resyncPending.Clear();
        foreach (var p in room.Players)
            if (!p.IsLocal) resyncPending.Add(p.ActorNumber);
        resyncSince = Now;
        SendResync(ask: true);
        if (resyncPending.Count == 0) FlushHeld();
    }

    /// <summary>Tells the others the last call this client has of each of theirs; <paramref name="ask"/> asks them to answer in kind.</summary>
    private void SendResync(bool ask)
    {
        var args = new List<RtValue> { ask };
        foreach (var (actor, seq) in callsSeen.Take((ProtocolLimits.MaxArgs - 1) / 2))
        {
            args.Add(actor);
            args.Add(seq);
        }
        Send(new SendRpc(0, ResyncMethod, RpcTarget.Others, args.ToArray()));
    }

    private void OnResync(RpcReceived r)
    {
        if (r.Args.Length == 0 || r.Args[0].Kind != RtValueKind.Bool || r.Args.Length % 2 == 0) return;
        int seenFromMe = 0;
        for (int i = 1; i + 1 < r.Args.Length; i += 2)
        {
            if (r.Args[i].Kind != RtValueKind.Int || r.Args[i + 1].Kind != RtValueKind.Int) return;
            if (r.Args[i].AsInt == LocalActorNumber) seenFromMe = r.Args[i + 1].AsInt;
        }
        int again = callLog.Count(c => c.Seq > seenFromMe);
        Raise(Warning, $"Player {r.Sender} has this player's calls up to {seenFromMe}: {again} sent again{(r.Args[0].AsBool ? ", and it is told which of its calls arrived" : "")}.");
        SendAgain(seenFromMe);
        if (r.Args[0].AsBool) SendResync(ask: false);
        SyncedWith(r.Sender);
    }

    /// <summary>
    /// Sends again every kept call after <paramref name="seen"/> (the others drop those they have), paced so that a
    /// long absence's calls do not exceed what the server lets one connection send; new calls wait behind them.
    /// </summary>
    private void SendAgain(int seen)
    {
        if (callLog.Count == 0) return;
        int first = callLog[0].Seq;
        if (first > seen + 1)
        {
            Raise(Warning, $"Calls {seen + 1} to {first - 1} are no longer kept and cannot be sent again.");
            seen = first - 1;
        }
        if (seen + 1 > callLog[^1].Seq) return;
        if (againFrom < 0 || seen + 1 < againFrom) againFrom = seen + 1;
        PumpAgain();
    }

    private void PumpAgain()
    {
        long now = Now;
        againTokens = Math.Min(AgainBurst, againTokens + (now - againTokensAt) * AgainPerSecond / 1000.0);
        againTokensAt = now;
        while (againFrom >= 0 && againTokens >= 1)
        {
            if (callLog.Count == 0 || againFrom > callLog[^1].Seq)
            {
                againFrom = -1;
                return;
            }
            // The kept calls are numbered one after another from the first still kept.
            var call = callLog[Math.Max(0, againFrom - callLog[0].Seq)];
            if (!Send(call)) return;
            againTokens--;
            lastSent = Math.Max(lastSent, call.Seq);
            againFrom = call.Seq + 1;
        }
    }

    private void SyncedWith(int actor)
    {
        if (resyncPending.Remove(actor) && resyncPending.Count == 0) FlushHeld();
    }

    private void FlushHeld()
    {
        if (transfer != null) return;
        SendAgain(lastSent);
    }

    /// <summary>Sends a numbered call and keeps it; while the seat is being taken back it is only kept.</summary>
    private bool SendLogged(SendRpc call)
    {
        callLog.Add(call);
        if (callLog.Count > MaxLoggedCalls) callLog.RemoveRange(0, MaxLoggedCalls / 4);
        if (Holding) return true;
        if (Send(call))
        {
            lastSent = call.Seq;
            return true;
        }
        // Not connected: kept for when the seat is back. Refused as malformed: never sent.
        if (!IsConnected && settings is { RejoinWindowMs: > 0 }) return true;
        callLog.RemoveAt(callLog.Count - 1);
        callsMade--;
        return false;
    }

    private void ForgetCalls()
    {
        callsMade = 0;
        lastSent = 0;
        againFrom = -1;
        callLog.Clear();
        callsSeen.Clear();
        resyncPending.Clear();
    }
}
