using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Bowling.Realtime.Grains;
using Bowling.Realtime.Protocol;
using LiteNetLib;
using Microsoft.Extensions.Logging;

namespace Bowling.Realtime.Edge;

/// <summary>
/// Terminates the UDP connections: checks who connects, bounds and decodes what they send, and hands it to the
/// grains; what the grains deliver goes back out in their order. It keeps no room or user state of its own: only
/// each connection's copy of its room's roster, as the room's grain last sent it, to relay stream samples by.
/// </summary>
internal sealed partial class RealtimeEdge : INetEventListener, IDisposable
{
    private readonly RealtimeServerOptions options;
    private readonly ILogger log;
    private readonly NetManager net;
    private readonly ConcurrentDictionary<long, EdgePeer> peers = new();
    private readonly EdgeObserver[] observers;
    private readonly TokenBucket statusAnswers;
    private readonly long startedAt = Stopwatch.GetTimestamp();
    private IGrainFactory? grains;
    private LocalEdges? localEdges;
    private IEdgeObserver[]? observerReferences;
    private NodeDirectory? directory;
    private long nextConnection, nextToken;
    private volatile bool ready, stopping;
    private long received, cut, lastFlush;
    private static readonly long FlushSpacingTicks = Stopwatch.Frequency / 10_000;

    public RealtimeEdge(RealtimeServerOptions options, ILoggerFactory loggers, NodeIdentity? identity = null)
    {
        Identity = identity ?? NodeIdentity.For(options);
        this.options = options;
        log = loggers.CreateLogger("Bowling.Realtime.Edge");
        // The runtime runs the calls to one observer object one after another; several spread the deliveries over
        // threads, and a connection always uses the same one, so its deliveries keep one path.
        observers = Enumerable.Range(0, Math.Clamp(Environment.ProcessorCount, 2, 16)).Select(_ => new EdgeObserver(this)).ToArray();
        statusAnswers = new TokenBucket(options.Limits.StatusAnswersPerSecond, options.Limits.StatusAnswersPerSecond);
        NetDebug.Logger = new RateLimitedNetLogger(loggers.CreateLogger("Bowling.Realtime.Socket"));
        net = new NetManager(this)
        {
            // Events straight from the socket thread: the edge only checks and hands over, never waits there.
            UnsyncedEvents = true,
            AutoRecycle = true,
            UnconnectedMessagesEnabled = true,
            DisconnectTimeout = options.PeerTimeoutMs,
            MaxFragmentsCount = ProtocolLimits.MaxFragments,
            ChannelsCount = 1,
            // Sends are flushed by a trigger (below), and at the latest after this many milliseconds.
            UpdateTime = 1,
            // Direct socket calls: far less work and garbage per datagram on the one receiving thread.
            UseNativeSockets = true,
        };
    }

    /// <summary>Unique for each edge: grains address connections as (edge, connection).</summary>
    public Guid Id { get; } = Guid.NewGuid();

    public int Port => net.LocalPort;

    /// <summary>Where clients reach this edge, as redirects and the name service tell it.</summary>
    public NodeIdentity Identity { get; }
    public int PeerCount => peers.Count;

    /// <summary>Binds the UDP port; false when it is taken.</summary>
    public bool Bind(IPAddress address, int port)
    {
        var v6 = address.AddressFamily == AddressFamily.InterNetworkV6 ? address : IPAddress.IPv6None;
        var v4 = address.AddressFamily == AddressFamily.InterNetwork ? address : IPAddress.None;
        return net.Start(v4, v6, port);
    }

    /// <summary>Connects the edge to the silo's grains and starts accepting connections.</summary>
    public void Attach(IGrainFactory grainFactory, LocalEdges local, NodeDirectory? nodes = null)
    {
        grains = grainFactory;
        directory = nodes;
        localEdges = local;
        // Grains in this process hand deliveries to the edge itself; the observers serve grains on other nodes.
        local.Add(Id, observers[0]);
        // Observers are held weakly by the runtime: the edge keeps the objects alive as long as it runs.
        observerReferences = observers.Select(o => grainFactory.CreateObjectReference<IEdgeObserver>(o)).ToArray();
        ready = true;
        log.LogInformation("Realtime edge {Edge} ready on UDP port {Port}", Id.ToString()[..8], Port);
    }

    /// <summary>Closes every connection with the server-shutdown cause and gives their operations a moment to end.</summary>
    public async Task StopAsync()
    {
        if (stopping) return;
        stopping = true;
        ready = false;
        var closing = new Closing(DisconnectCause.ServerShutdown, "The server is shutting down.").ToBytes();
        foreach (var peer in peers.Values) net.DisconnectPeer(peer.Net, closing);
        net.TriggerUpdate();
        var deadline = Stopwatch.GetTimestamp() + Stopwatch.Frequency / 2;
        while (net.ConnectedPeersCount > 0 && Stopwatch.GetTimestamp() < deadline) await Task.Delay(10);
        net.Stop(sendDisconnectMessages: true);
        localEdges?.Remove(Id);
        if (observerReferences != null && grains != null)
            foreach (var reference in observerReferences) grains.DeleteObjectReference<IEdgeObserver>(reference);
    }

    public void Dispose()
    {
        if (!stopping) StopAsync().GetAwaiter().GetResult();
    }

    private IEdgeObserver ObserverFor(EdgePeer peer) =>
        (observerReferences ?? throw new InvalidOperationException("The edge is not attached."))[peer.Connection % observers.Length];
    private IGrainFactory Grains => grains ?? throw new InvalidOperationException("The edge is not attached.");

    // ---- connections ----

    public void OnConnectionRequest(ConnectionRequest request)
    {
        if (stopping)
        {
            Refuse(request, DisconnectCause.ServerShutdown, "The server is shutting down.");
            return;
        }
        if (!ready)
        {
            Refuse(request, DisconnectCause.ServerStarting, "The server is still starting; try again in a moment.");
            return;
        }
        ConnectRequest connect;
        try
        {
            connect = ConnectRequest.Read(request.Data.GetRemainingBytesSpan());
        }
        catch (ProtocolException e)
        {
            log.LogInformation("Connection from {EndPoint} refused: {Reason}", request.RemoteEndPoint, e.Message);
            request.Reject(new Closing(DisconnectCause.InvalidRequest, "Not a connection request of this service.").ToBytes());
            return;
        }
        if (Problem(connect) is { } problem)
        {
            Refuse(request, problem.Cause, problem.Reason);
            return;
        }
        if (peers.Count >= options.Limits.MaxPeers)
        {
            Refuse(request, DisconnectCause.ServerFull, "The server has no room for another connection.");
            return;
        }
        long connection = Interlocked.Increment(ref nextConnection);
        string userId = connect.UserId.Length > 0 ? connect.UserId : "guest-" + Guid.NewGuid().ToString("N")[..12];
        var netPeer = request.Accept();
        var peer = new EdgePeer(connection, Id, netPeer, connect, userId, options.Limits);
        netPeer.Tag = peer;
        peers[connection] = peer;
        log.LogInformation("Connection {Connection} from {EndPoint} accepted: {Service} for {App} {Version}, user {User}",
            connection, request.RemoteEndPoint, connect.Service, connect.AppId, connect.AppVersion, userId);
        _ = Task.Run(() => RunAsync(peer));
    }

    private (DisconnectCause Cause, string Reason)? Problem(ConnectRequest connect)
    {
        var app = options.FindApplication(connect.AppId, connect.Service);
        if (app == null)
            return (DisconnectCause.WrongApplication, $"The application id is not served here for {connect.Service.ToString().ToLowerInvariant()}.");
        if (!app.Accepts(connect.AppVersion))
            return (DisconnectCause.WrongVersion, $"Version \"{connect.AppVersion}\" of this application is not served here.");
        if (!options.Regions.Contains(connect.Region, StringComparer.OrdinalIgnoreCase))
            return (DisconnectCause.WrongRegion, $"Region \"{connect.Region}\" is not served here; this server serves {string.Join(", ", options.Regions)}.");
        if (connect.Service == ServiceKind.Chat && connect.UserId.Length == 0)
            return (DisconnectCause.InvalidRequest, "Chat needs a user id.");
        if (connect.Nickname.Any(char.IsControl) || connect.UserId.Any(char.IsControl) || connect.AppVersion.Any(char.IsControl))
            return (DisconnectCause.InvalidRequest, "A name holds a control character.");
        return TicketProblem(app, connect);
    }

    /// <summary>
    /// With a ticket key, a portal account's id (and any id, for an application that needs tickets) is taken only
    /// with the portal's ticket for it, so that nobody reads another player's invitations by claiming their id;
    /// other ids (guests, tools) connect as before, and a ticket brought along is always checked.
    /// </summary>
    private (DisconnectCause Cause, string Reason)? TicketProblem(RealtimeApplication app, ConnectRequest connect)
    {
        if (options.TicketKey is not { } key) return app.RequiresTicket
            ? (DisconnectCause.InvalidRequest, "This server has no key to check tickets with.")
            : null;
        if (!app.RequiresTicket && connect.Ticket.Length == 0 && !UserTicket.IsAccountId(connect.UserId)) return null;
        if (connect.UserId.Length == 0) return (DisconnectCause.InvalidRequest, "A signed-in account's user id is needed for this application.");
        return UserTicket.Problem(key, connect.UserId, connect.Ticket, DateTimeOffset.UtcNow) is { } problem
            ? (DisconnectCause.InvalidRequest, problem)
            : null;
    }

    private void Refuse(ConnectionRequest request, DisconnectCause cause, string reason)
    {
        log.LogInformation("Connection from {EndPoint} refused: {Cause}", request.RemoteEndPoint, cause);
        request.Reject(new Closing(cause, reason).ToBytes());
    }

    public void OnPeerConnected(NetPeer peer) { }

    public void OnPeerDisconnected(NetPeer netPeer, DisconnectInfo info)
    {
        if (netPeer.Tag is not EdgePeer peer) return;
        peers.TryRemove(peer.Connection, out _);
        // In a cluster a connection lost (not closed by its client, not cut for a fault) keeps its room seat for a
        // rejoin: a network blip, or this node going away, is not the player leaving.
        peer.KeepsSeat = Identity.Clustered && !peer.WasCut
            && (stopping || info.Reason is not (DisconnectReason.RemoteConnectionClose or DisconnectReason.DisconnectPeerCalled));
        peer.Closed = true;
        peer.Queue.Writer.TryComplete();
        log.LogInformation("Connection {Connection} closed: {Reason}", peer.Connection, info.Reason);
    }

    /// <summary>Closes one connection with a logged reason; nothing else is touched.</summary>
    private void Cut(EdgePeer peer, DisconnectCause cause, string reason)
    {
        if (peer.Closed) return;
        Interlocked.Increment(ref cut);
        log.LogWarning("Connection {Connection} cut: {Cause}: {Reason}", peer.Connection, cause, reason);
        peer.WasCut = true;
        peer.Closed = true;
        net.DisconnectPeer(peer.Net, new Closing(cause, reason).ToBytes());
        net.TriggerUpdate();
    }

    public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) =>
        log.LogDebug("Socket error {Error} from {EndPoint}", socketError, endPoint);

    public void OnNetworkLatencyUpdate(NetPeer peer, int latency) { }

    public void OnMessageDelivered(NetPeer peer, object userData) { }

    public void OnNtpResponse(LiteNetLib.Utils.NtpPacket packet) { }

    public void OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }

    public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
    {
        // Only the status probe and the name service are answered, and only so often; anything else is ignored without a word.
        if (messageType != UnconnectedMessageType.BasicMessage) return;
        var data = reader.GetRemainingBytesSpan();
        bool status = data.SequenceEqual(StatusProbe.Request);
        string? region = status ? null : NameService.ReadRequest(data);
        if (!status && region == null) return;
        bool allowed;
        lock (statusAnswers) allowed = statusAnswers.TryTake();
        if (!allowed) return;
        string answer = status ? StatusText()
            : NameService.Answer(ready && directory != null ? directory.EdgesFor(region!) : []);
        net.SendUnconnectedMessage(Encoding.UTF8.GetBytes(answer), remoteEndPoint);
    }

    /// <summary>One line: service, readiness, connections, uptime.</summary>
    public string StatusText()
    {
        double uptime = (Stopwatch.GetTimestamp() - startedAt) / (double)Stopwatch.Frequency;
        return StatusProbe.AnswerPrefix + FormattableString.Invariant(
            $"{{\"status\":\"{(ready ? "ready" : stopping ? "stopping" : "starting")}\",\"peers\":{peers.Count},\"messages\":{Interlocked.Read(ref received)},\"cut\":{Interlocked.Read(ref cut)},\"uptimeSeconds\":{uptime:0}}}");
    }

    // ---- incoming messages ----

    public void OnNetworkReceive(NetPeer netPeer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        if (netPeer.Tag is not EdgePeer peer || peer.Closed) return;
        Interlocked.Increment(ref received);
        var span = reader.GetRemainingBytesSpan();
        if (method == DeliveryMethod.Sequenced)
        {
            ReceiveStream(peer, span);
            return;
        }
        if (method != DeliveryMethod.ReliableOrdered)
        {
            Cut(peer, DisconnectCause.ProtocolViolation, $"Message on the {method} channel.");
            return;
        }
        if (!peer.Messages.TryTake())
        {
            Cut(peer, DisconnectCause.RateLimit, $"More than {peer.Messages.Rate} messages a second.");
            return;
        }
        if (span.Length > ProtocolLimits.MaxMessageBytes)
        {
            Cut(peer, DisconnectCause.ProtocolViolation, $"Message of {span.Length} bytes.");
            return;
        }
        // The socket thread counts, copies and queues: the peer's own operation loop decodes and checks the message.
        // Only a call from a peer in a room, with nothing of it waiting for that loop, goes to the room from here:
        // the commonest message skips a hand-over, and its number keeps it in line with the loop's.
        lock (peer.OperationGate)
        {
            if (peer.Waiting == 0 && !peer.Closed && peer.Room is { } room && span.Length > 0 && span[0] == (byte)MessageType.SendRpc)
            {
                HandOver(peer, room, span.ToArray());
                return;
            }
            peer.Waiting++;
        }
        if (!peer.Queue.Writer.TryWrite(span.ToArray()))
            Cut(peer, DisconnectCause.RateLimit, "Too many operations waiting.");
    }

    private void HandOver(EdgePeer peer, IRoomGrain room, byte[] packet)
    {
        if (Check(peer, packet) is null) return;
        try
        {
            room.Handle(peer.Address, peer.Operations++, packet.AsImmutable());
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            log.LogWarning("Connection {Connection}: a call failed: {Error}", peer.Connection, e.Message);
        }
    }

    /// <summary>Decodes a queued message and checks it belongs to the peer's service; null (and the peer cut) when not.</summary>
    private IMessage? Check(EdgePeer peer, byte[] packet)
    {
        IMessage message;
        try
        {
            message = Codec.Decode(packet);
        }
        catch (ProtocolException e)
        {
            Cut(peer, DisconnectCause.ProtocolViolation, e.Message);
            return null;
        }
        if (!Codec.IsClientMessage(message.Type) || (message.Type >= MessageType.ChatSetStatus) != (peer.Service == ServiceKind.Chat)
            || message is SendStream)
        {
            Cut(peer, DisconnectCause.ProtocolViolation, $"{message.Type} is not a message for the {peer.Service} service.");
            return null;
        }
        return message;
    }

    private void ReceiveStream(EdgePeer peer, ReadOnlySpan<byte> span)
    {
        if (!peer.Streams.TryTake())
        {
            Cut(peer, DisconnectCause.RateLimit, $"More than {peer.Streams.Rate} stream samples a second.");
            return;
        }
        if (span.Length > ProtocolLimits.MaxStreamBytes)
        {
            Cut(peer, DisconnectCause.ProtocolViolation, $"Stream sample of {span.Length} bytes.");
            return;
        }
        // Relayed here, on the socket thread, to the members the room's grain last named: a sample is small and a
        // trip through the grain and the thread pool for each would cost more than the relay itself.
        if (peer.RoomMembers is not var (roster, actor)) return;
        SendStream sample;
        try
        {
            sample = Codec.Decode(span) as SendStream ?? throw new ProtocolException("Only stream samples travel on the stream channel.");
        }
        catch (ProtocolException e)
        {
            Cut(peer, DisconnectCause.ProtocolViolation, e.Message);
            return;
        }
        int owner = sample.ViewId / ProtocolLimits.ViewIdsPerActor;
        if ((owner != actor && owner != 0) || roster.Members.Length < 2) return;
        var packet = StreamReceived.FromSent(actor, span);
        foreach (var member in roster.Members)
        {
            if (member.Actor == actor) continue;
            if (member.Peer.Edge == Id)
            {
                if (peers.TryGetValue(member.Peer.Connection, out var other)) other.Deliver(member.Token, -1, packet, reliable: false, 0);
            }
            else member.Edge.Deliver([new DeliveryTarget(member.Peer.Connection, member.Token, -1)], packet.AsImmutable(), reliable: false);
        }
        Flush();
    }

    // ---- deliveries from the grains ----

    internal void Deliver(DeliveryTarget[] targets, byte[] packet, bool reliable)
    {
        foreach (var target in targets)
        {
            if (!peers.TryGetValue(target.Connection, out var peer)) continue;
            if (!peer.Deliver(target.Token, target.Sequence, packet, reliable, options.Limits.MaxOutOfOrder))
                Cut(peer, DisconnectCause.Overloaded, "Too many deliveries waiting for an earlier one.");
        }
        Flush();
    }

    /// <summary>
    /// Wakes the socket thread to send what is queued. Each wake-up walks every connection, so under load they are
    /// spaced (the periodic update sends the rest within a millisecond); a lone message still goes out at once.
    /// </summary>
    private void Flush()
    {
        long now = Stopwatch.GetTimestamp(), last = Interlocked.Read(ref lastFlush);
        if (now - last < FlushSpacingTicks || Interlocked.CompareExchange(ref lastFlush, now, last) != last) return;
        net.TriggerUpdate();
    }

    internal void Roster(DeliveryTarget[] targets, RoomRoster roster)
    {
        foreach (var target in targets)
            if (peers.TryGetValue(target.Connection, out var peer)) peer.TakeRoster(target.Token, roster);
    }

    internal void Close(long connection, DisconnectCause cause, string reason)
    {
        if (peers.TryGetValue(connection, out var peer)) Cut(peer, cause, reason);
    }

    private long NewToken() => Interlocked.Increment(ref nextToken);

    private void Send(EdgePeer peer, IMessage message)
    {
        peer.SendDirect(Codec.ToBytes(message));
        Flush();
    }

    /// <summary>The grains' way back to this edge.</summary>
    private sealed class EdgeObserver(RealtimeEdge edge) : IEdgeObserver
    {
        public Task Deliver(DeliveryTarget[] targets, Immutable<byte[]> packet, bool reliable)
        {
            edge.Deliver(targets, packet.Value, reliable);
            return Task.CompletedTask;
        }

        public Task Roster(DeliveryTarget[] targets, RoomRoster roster)
        {
            edge.Roster(targets, roster);
            return Task.CompletedTask;
        }

        public Task Close(long connection, DisconnectCause cause, string reason)
        {
            edge.Close(connection, cause, reason);
            return Task.CompletedTask;
        }
    }
}
