/*
 * Carries out what a connection asks for, from its first reply to its clean-up. One loop per
 * connection takes packets off the peer's queue, checks them and hands them to the chat or the
 * room handler, which call the grains and answer with a result, a failure or a redirect. Entering
 * a room starts a delivery sequence with a new token before the grain is called; the peer is
 * recorded as inside only when the grain agrees, and otherwise the sequence is ended. The peer
 * object holds the state between messages: lobby, room, operation count and token. The count is
 * shared with the socket thread, so it has a lock.
 */
using Orleans.Runtime;
using Bowling.Realtime.Grains;
using Bowling.Realtime.Protocol;
using Microsoft.Extensions.Logging;

namespace Bowling.Realtime.Edge;

/// <summary>Each connection's operations, one at a time and in order, against the grains.</summary>
internal sealed partial class RealtimeEdge
{
    /// <summary>
    /// The number of candidate rooms one random join may ask before the client is told that none
    /// was found.
    /// </summary>
    private const int RandomJoinAttempts = 3;

    /// <summary>
    /// Lives as long as the connection's session. It ends when the queue is completed, the peer is
    /// closed, a packet fails its check or the set-up throws, and each of these ways leads through
    /// the clean-up.
    /// </summary>
    private async Task RunAsync(EdgePeer peer)
    {
        try
        {
            if (peer.Service == ServiceKind.Chat)
            {
                // Must come before Connect: the token goes into the ChatPeer, and the peer drops
                // deliveries that carry a token other than its current one.
                peer.BeginSequence(NewToken());
                await User(peer).Connect(new ChatPeer(peer.Address, ObserverFor(peer), TokenOf(peer)));
            }
            // Answers with the server's own spelling of the region: a client asking for "KR" is
            // told "kr" if that is what is configured. First throws when no region matches, which
            // ends the session.
            Send(peer, new Welcome(peer.Connection, peer.UserId, options.Regions.First(r => string.Equals(r, peer.Request.Region, StringComparison.OrdinalIgnoreCase))));
            await foreach (var packet in peer.Queue.Reader.ReadAllAsync())
            {
                // Packets still queued when the peer is cut are not carried out.
                if (peer.Closed) break;
                if (Check(peer, packet) is not { } message) break;
                try
                {
                    await HandleWithRetryAsync(peer, message, packet);
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    // A grain failing on one operation costs that operation, not the connection or the server.
                    log.LogWarning("Connection {Connection}: {Type} failed: {Error}", peer.Connection, message.Type, e.Message);
                }
                // Counted down only after the operation has finished or failed, because a running
                // message counts as waiting too. While the count is above zero the socket thread
                // must leave calls to this loop, or a later call could take its number before an
                // earlier one.
                lock (peer.OperationGate) peer.Waiting--;
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            log.LogWarning("Connection {Connection}: session failed: {Error}", peer.Connection, e.Message);
        }
        finally
        {
            // Runs after an error as well, so a broken session does not leave its user, room or
            // lobby entry behind without an attempt to remove it.
            await CleanUpAsync(peer);
        }
    }

    /// <summary>
    /// Runs the whole handler again after a rejection, so a join starts over with a new token.
    /// Other exceptions go straight to the loop, which logs them. A rejoin is not repeated here,
    /// since RejoinAsync turns its exceptions into a Busy answer.
    /// </summary>
    private async Task HandleWithRetryAsync(EdgePeer peer, IMessage message, byte[] packet)
    {
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                if (peer.Service == ServiceKind.Chat) await HandleChatAsync(peer, message);
                else await HandleRoomsAsync(peer, message, packet);
                return;
            }
            // A grain closing itself (an empty room, an idle lobby) as the request reaches it makes the silo
            // reject or give up forwarding the request before it ran, so it is safe to send again.
            catch (OrleansMessageRejectionException) when (attempt < RejectedOperationAttempts)
            {
                // The pause grows with each attempt: 5, 10 and 15 ms. The fourth rejection is no
                // longer caught and fails the operation.
                await Task.Delay(RejectedOperationPause * attempt);
            }
        }
    }

    private const int RejectedOperationAttempts = 4;
    /// <summary>
    /// With a pause of 5 ms between them, the first 199 requests to leave take about a second at
    /// least; from the 200th on, the peer leaves without waiting for its operations.
    /// </summary>
    private const int LeaveAttempts = 200;
    private static readonly TimeSpan LeavePause = TimeSpan.FromMilliseconds(5);
    private static readonly TimeSpan RejectedOperationPause = TimeSpan.FromMilliseconds(5);

    private long TokenOf(EdgePeer peer) => peer.CurrentToken;

    /// <summary>
    /// Its own failures are logged and go no further, since nothing is left to answer to.
    /// </summary>
    private async Task CleanUpAsync(EdgePeer peer)
    {
        try
        {
            if (peer.Service == ServiceKind.Chat)
            {
                await User(peer).Disconnect(peer.Address);
                return;
            }
            // The lobby is not entered again because the connection is ending. KeepsSeat tells the
            // grain to hold the seat of a lost player for a rejoin.
            if (peer.RoomKey != null) await LeaveRoomAsync(peer, reenterLobby: false, keepSeat: peer.KeepsSeat);
            if (peer.LobbyKey != null) _ = Grains.GetGrain<ILobbyGrain>(peer.LobbyKey).Exit(peer.Address);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            log.LogWarning("Connection {Connection}: clean-up failed: {Error}", peer.Connection, e.Message);
        }
    }

    /// <summary>
    /// The key is built from the application and the user, without the application's version, so
    /// connections of one user share a grain. That is why the calls also pass the peer's address.
    /// </summary>
    private IUserGrain User(EdgePeer peer) => Grains.GetGrain<IUserGrain>(GrainKeys.User(peer.Request.AppId, peer.UserId));

    /// <summary>
    /// A message of a type not listed here is passed over without an answer.
    /// </summary>
    private async Task HandleChatAsync(EdgePeer peer, IMessage message)
    {
        var user = User(peer);
        switch (message)
        {
            case ChatSetStatus s: await user.SetStatus(peer.Address, s.Status, s.Message); break;
            case ChatSubscribe s: await user.Subscribe(peer.Address, s.Channels); break;
            case ChatUnsubscribe s: await user.Unsubscribe(peer.Address, s.Channels); break;
            case ChatPublish s: await user.Publish(peer.Address, s.Channel, s.Message); break;
            case ChatAddFriends s: await user.AddFriends(peer.Address, s.UserIds); break;
            case ChatRemoveFriends s: await user.RemoveFriends(peer.Address, s.UserIds); break;
            case ChatSendPrivate s: await user.SendPrivate(peer.Address, s.Target, s.Message); break;
        }
    }

    /// <summary>
    /// Rules the client broke are answered with Fail and a return, not with an exception, so they
    /// are neither retried nor logged as faults.
    /// </summary>
    private async Task HandleRoomsAsync(EdgePeer peer, IMessage message, byte[] packet)
    {
        switch (message)
        {
            case JoinLobby join:
                if (peer.RoomKey != null)
                {
                    Fail(peer, Operation.JoinLobby, ErrorCode.AlreadyInRoom);
                    return;
                }
                // Not awaited: the old lobby's answer is not needed to enter the new one.
                if (peer.LobbyKey != null) _ = Grains.GetGrain<ILobbyGrain>(peer.LobbyKey).Exit(peer.Address);
                // Recorded before Enter is awaited, so that if Enter throws, a retry or the
                // clean-up still sends an Exit to this lobby.
                peer.LobbyKey = GrainKeys.Lobby(peer.Scope, join.Name, join.Kind);
                peer.LobbyKind = join.Kind;
                await Grains.GetGrain<ILobbyGrain>(peer.LobbyKey).Enter(peer.Address);
                Send(peer, new LobbyJoined(join.Name, join.Kind));
                break;
            case LeaveLobby:
                // A peer in a room keeps its LobbyKey but has already been taken out of the lobby
                // by Entered, so it counts as not in one.
                if (peer.LobbyKey == null || peer.RoomKey != null)
                {
                    Fail(peer, Operation.LeaveLobby, ErrorCode.NotInLobby);
                    return;
                }
                _ = Grains.GetGrain<ILobbyGrain>(peer.LobbyKey).Exit(peer.Address);
                peer.LobbyKey = null;
                Send(peer, new LobbyLeft());
                break;
            case GetLobbyStatistics:
                var lobbies = await Grains.GetGrain<ILobbyDirectoryGrain>(peer.Scope).Lobbies();
                // The lobbies are asked side by side. One that fails makes the whole request fail,
                // and no statistics are sent.
                var counts = await Task.WhenAll(lobbies.Select(l => Grains.GetGrain<ILobbyGrain>(l).Counts()));
                Send(peer, new LobbyStatistics(counts.Select(c => new LobbyStatistic(c.Name, c.Kind, c.Rooms, c.Players)).ToArray()));
                break;
            case CreateRoom create:
                await CreateRoomAsync(peer, create);
                break;
            case JoinRoom join:
                if (peer.RoomKey != null) { Fail(peer, Operation.JoinRoom, ErrorCode.AlreadyInRoom); return; }
                // An empty name is refused here, while CreateRoom makes up a name for it.
                if (join.Name.Length == 0 || join.Name.Any(char.IsControl)) { Fail(peer, Operation.JoinRoom, ErrorCode.InvalidArgument); return; }
                var answer = await JoinAsync(peer, join.Name, random: false, join.AsSpectator);
                // The redirect is tested first because a code of None alone does not mean the peer
                // is in the room. After a successful join nothing is sent from here.
                if (answer.IsRedirect) Redirect(peer, Operation.JoinRoom, join.Name, answer);
                else if (answer.Code != ErrorCode.None) Fail(peer, Operation.JoinRoom, answer.Code);
                break;
            case JoinRandomRoom:
                await JoinRandomAsync(peer);
                break;
            case RejoinRoom rejoin:
                await RejoinAsync(peer, rejoin);
                break;
            case LeaveRoom:
                if (peer.RoomKey == null) { Fail(peer, Operation.LeaveRoom, ErrorCode.NotInRoom); return; }
                await LeaveRoomAsync(peer, reenterLobby: true);
                break;
            // Outside a room the name is only stored; Enter puts it on the card for the next room.
            case SetNickname nick when peer.RoomKey == null:
                peer.Nickname = nick.Nickname;
                break;
            case SetNickname or SetRoomProperties or SetRoomSettings or SendRpc or SendInstantiate:
                if (peer.RoomKey == null) { Fail(peer, OperationOf(message), ErrorCode.NotInRoom); return; }
                // Kept here as well as sent to the grain, so the next room the peer enters gets
                // the new name.
                if (message is SetNickname renamed) peer.Nickname = renamed.Nickname;
                // Sent one-way and numbered: the loop goes on to the peer's next message at once, and the grain
                // runs them in their order.
                await (peer.Room ?? Grains.GetGrain<IRoomGrain>(peer.RoomKey)).Handle(peer.Address, peer.Operations++, packet.AsImmutable());
                break;
        }
    }

    private async Task CreateRoomAsync(EdgePeer peer, CreateRoom create)
    {
        if (peer.RoomKey != null) { Fail(peer, Operation.CreateRoom, ErrorCode.AlreadyInRoom); return; }
        if (create.Name.Any(char.IsControl)) { Fail(peer, Operation.CreateRoom, ErrorCode.InvalidArgument); return; }
        string name = create.Name.Length > 0 ? create.Name : Guid.NewGuid().ToString("N");
        var o = create.Options;
        // A lifetime of zero or more is the client's choice, turned into milliseconds and capped:
        // 30 becomes 30000, or the maximum if that is lower. A negative one selects a server
        // default, which depends on whether the room cleans up after leaving players.
        int ttl = o.EmptyRoomTtlSeconds >= 0
            ? Math.Min(o.EmptyRoomTtlSeconds * 1000, options.MaxEmptyRoomTtlMs)
            : o.CleanupCacheOnLeave ? options.EmptyRoomTtlMsWithCleanup : options.EmptyRoomTtlMsWithoutCleanup;
        var props = new PacketWriter();
        props.Properties(o.Properties);
        // Zero players means the server's limit, and a larger wish is cut to it: with a limit of
        // 20, 0 gives 20, 8 stays 8 and 50 gives 20.
        var opening = new RoomOpening(LobbyOf(peer), name,
            o.MaxPlayers == 0 ? options.Limits.MaxRoomPlayers : Math.Min(o.MaxPlayers, options.Limits.MaxRoomPlayers),
            o.IsOpen, o.IsVisible, o.CleanupCacheOnLeave, ttl, props.ToArray());
        string key = GrainKeys.Room(peer.Scope, name);
        var card = Enter(peer, key);
        var code = await Grains.GetGrain<IRoomGrain>(key).Create(card, opening);
        if (code == ErrorCode.None) Entered(peer, key);
        else
        {
            // The sequence begun by Enter is ended before the failure is sent, so the peer is
            // outside a room again.
            Abandon(peer);
            Fail(peer, Operation.CreateRoom, code);
        }
    }

    private async Task JoinRandomAsync(EdgePeer peer)
    {
        if (peer.RoomKey != null) { Fail(peer, Operation.JoinRandomRoom, ErrorCode.AlreadyInRoom); return; }
        var lobby = Grains.GetGrain<ILobbyGrain>(LobbyOf(peer));
        // Names that refused this peer, given to the lobby with each new search so that it can
        // offer another.
        var tried = new List<string>();
        // The lobby's list can lag behind a room that just filled; another candidate is tried then.
        for (int attempt = 0; attempt < RandomJoinAttempts; attempt++)
        {
            string? name = await lobby.FindRandom(tried.ToArray());
            if (name == null) break;
            var answer = await JoinAsync(peer, name, random: true);
            // A redirect ends the search: the client is sent to that room's node and no further
            // candidate is tried.
            if (answer.IsRedirect)
            {
                Redirect(peer, Operation.JoinRandomRoom, name, answer);
                return;
            }
            if (answer.Code == ErrorCode.None) return;
            tried.Add(name);
        }
        // Reached when the lobby has no candidate left, and also when each attempt was refused;
        // the single refusals are not passed on.
        Fail(peer, Operation.JoinRandomRoom, ErrorCode.NoRoomFound);
    }

    /// <summary>
    /// Leaves refusals and redirects to the caller, so that a random join can go on to another room
    /// without the client hearing of it.
    /// </summary>
    private async Task<JoinAnswer> JoinAsync(EdgePeer peer, string name, bool random, bool asSpectator = false)
    {
        string key = GrainKeys.Room(peer.Scope, name);
        var card = Enter(peer, key);
        var room = Grains.GetGrain<IRoomGrain>(key);
        var answer = asSpectator ? await room.Watch(card) : await room.Join(card, random);
        if (answer.Code == ErrorCode.None && !answer.IsRedirect) Entered(peer, key);
        else Abandon(peer);
        return answer;
    }

    /// <summary>
    /// A player whose connection was lost takes its seat back. While the room's old node is still being declared
    /// dead the room cannot be reached: the player is told to try again shortly, not refused.
    /// </summary>
    private async Task RejoinAsync(EdgePeer peer, RejoinRoom rejoin)
    {
        if (peer.RoomKey != null) { Fail(peer, Operation.RejoinRoom, ErrorCode.AlreadyInRoom); return; }
        string key = GrainKeys.Room(peer.Scope, rejoin.Name);
        var card = Enter(peer, key);
        JoinAnswer answer;
        try
        {
            answer = await Grains.GetGrain<IRoomGrain>(key).Rejoin(card, rejoin.ActorNumber);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The grain may have run the call even though its answer was lost. With the sequence
            // ended, deliveries from it are ignored.
            Abandon(peer);
            log.LogInformation("Connection {Connection}: room {Room} not reachable for a rejoin yet: {Error}", peer.Connection, rejoin.Name, e.Message);
            Fail(peer, Operation.RejoinRoom, ErrorCode.Busy);
            return;
        }
        if (answer.Code == ErrorCode.None && !answer.IsRedirect)
        {
            Entered(peer, key);
            return;
        }
        Abandon(peer);
        if (answer.IsRedirect) Redirect(peer, Operation.RejoinRoom, rejoin.Name, answer);
        else Fail(peer, Operation.RejoinRoom, answer.Code);
    }

    /// <summary>
    /// Callers have ended the sequence by now, so the peer is in no room here. The answer must be a
    /// redirect, as its host is taken to be present.
    /// </summary>
    private void Redirect(EdgePeer peer, Operation operation, string roomName, JoinAnswer answer)
    {
        log.LogInformation("Connection {Connection}: room {Room} is at {Host}:{Port}", peer.Connection, roomName, answer.RedirectHost, answer.RedirectPort);
        Send(peer, new RoomRedirect(operation, roomName, answer.RedirectHost!, answer.RedirectPort));
    }

    // The sequence starts before the grain is asked, since its first deliveries can arrive before its answer.
    private MemberCard Enter(EdgePeer peer, string key)
    {
        peer.BeginSequence(NewToken());
        return new MemberCard(peer.Address, ObserverFor(peer), peer.Nickname, peer.UserId, peer.CurrentToken);
    }

    private void Entered(EdgePeer peer, string key)
    {
        peer.RoomKey = key;
        // Each room counts operations from 0. The reset comes before the volatile write of Room,
        // so a thread that sees the new room also sees the new count.
        peer.Operations = 0;
        peer.Room = Grains.GetGrain<IRoomGrain>(key);
        // Only the lobby grain is told. LobbyKey stays set, so LeaveRoomAsync can bring the peer
        // back to the same lobby.
        if (peer.LobbyKey != null) _ = Grains.GetGrain<ILobbyGrain>(peer.LobbyKey).Exit(peer.Address);
    }

    /// <summary>
    /// Sets the token to 0, after which the peer drops whatever a grain still delivers.
    /// </summary>
    private static void Abandon(EdgePeer peer) => peer.EndSequence();

    /// <summary>
    /// Needs RoomKey to be set; both callers check it first.
    /// </summary>
    private async Task LeaveRoomAsync(EdgePeer peer, bool reenterLobby, bool keepSeat = false)
    {
        string key = peer.RoomKey!;
        // Other threads find no room from here on. If leaving fails, RoomKey is still set and the
        // peer's next message looks the grain up by it.
        peer.Room = null;
        var room = Grains.GetGrain<IRoomGrain>(key);
        // The peer's operations sent before it left are run first; when some are still on their way, ask again
        // shortly, and in the end leave without them rather than never.
        long sent;
        // Read under the gate: a connection closing can still have a call of the socket thread's on its way.
        lock (peer.OperationGate) sent = peer.Operations;
        // The grain returns false while it has not yet run all the operations counted in sent. A
        // count of 7 means that numbers 0 to 6 must have run; -1 drops that condition.
        for (int attempt = 1; !await room.Leave(peer.Address, attempt < LeaveAttempts ? sent : -1, keepSeat); attempt++)
            await Task.Delay(LeavePause);
        // Cleared only once the grain has let the peer go, so after an exception a retry or the
        // clean-up can ask to leave again.
        peer.RoomKey = null;
        // Ended before RoomLeft goes out, so that no late delivery of the room follows it.
        peer.EndSequence();
        Send(peer, new RoomLeft());
        if (reenterLobby && peer.LobbyKey != null)
        {
            await Grains.GetGrain<ILobbyGrain>(peer.LobbyKey).Enter(peer.Address);
            // The lobby's name is not stored on the peer, so it is read back from the last part of
            // the key.
            Send(peer, new LobbyJoined(GrainKeys.LastPart(peer.LobbyKey), peer.LobbyKind));
        }
    }

    /// <summary>The peer's lobby, or the application's default lobby (no name) when it joined none.</summary>
    private static string LobbyOf(EdgePeer peer) => peer.LobbyKey ?? GrainKeys.Lobby(peer.Scope, "", LobbyKind.Default);

    private void Fail(EdgePeer peer, Operation operation, ErrorCode code) => Send(peer, new OperationFailed(operation, code, Describe(code)));

    /// <summary>
    /// Covers only the messages that share the in-room case of HandleRoomsAsync; a further type
    /// added there needs its own line, or its failure is reported as SetNickname.
    /// </summary>
    private static Operation OperationOf(IMessage message) => message switch
    {
        SetRoomProperties => Operation.SetRoomProperties,
        SetRoomSettings => Operation.SetRoomSettings,
        SendRpc => Operation.Rpc,
        SendInstantiate => Operation.Instantiate,
        _ => Operation.SetNickname,
    };

    /// <summary>
    /// The text sent to the client beside the code. A code without a sentence here is described by
    /// its enum name.
    /// </summary>
    internal static string Describe(ErrorCode code) => code switch
    {
        ErrorCode.NoRoomFound => "No open room to join in this lobby.",
        ErrorCode.RoomFull => "The room is full.",
        ErrorCode.RoomClosed => "The room is closed to new players.",
        ErrorCode.RoomNotFound => "No room of that name is open.",
        ErrorCode.RoomExists => "A room of that name is already open.",
        ErrorCode.NotInRoom => "Not in a room.",
        ErrorCode.AlreadyInRoom => "Already in a room: leave it first.",
        ErrorCode.NotMaster => "Only the room's master may do that.",
        ErrorCode.NotInLobby => "Not in a lobby.",
        ErrorCode.InvalidArgument => "A name or value is not allowed.",
        ErrorCode.Busy => "The room cannot be reached just now; try again in a moment.",
        _ => code.ToString(),
    };
}
