using System.Threading.Channels;
using Bowling.Realtime.Grains;
using Bowling.Realtime.Protocol;
using LiteNetLib;

namespace Bowling.Realtime.Edge;

/// <summary>One connection on the edge: who it is, its rate limits, its queue of operations and the order of what reaches it.</summary>
internal sealed class EdgePeer
{
    private readonly object gate = new();
    private readonly SortedDictionary<long, byte[]> pending = new();
    private long token;
    private long nextSequence;
    private RoomRoster? roster;
    private int actor;

    public EdgePeer(long connection, Guid edge, NetPeer net, ConnectRequest request, string userId, RealtimeLimits limits)
    {
        Connection = connection;
        Address = new PeerAddress(edge, connection);
        Net = net;
        Request = request;
        UserId = userId;
        Nickname = request.Nickname;
        Scope = GrainKeys.Scope(request.AppId, request.AppVersion);
        Messages = new TokenBucket(limits.MessagesPerSecond, limits.MessageBurst);
        Streams = new TokenBucket(limits.StreamsPerSecond, limits.StreamBurst);
        Queue = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(limits.MaxQueuedPerPeer)
        {
            SingleReader = true, SingleWriter = true, FullMode = BoundedChannelFullMode.Wait,
        });
    }

    public long Connection { get; }
    public PeerAddress Address { get; }
    public NetPeer Net { get; }
    public ConnectRequest Request { get; }
    public ServiceKind Service => Request.Service;
    public string UserId { get; }
    public string Nickname { get; set; }
    public string Scope { get; }
    public TokenBucket Messages { get; }
    public TokenBucket Streams { get; }

    /// <summary>Messages waiting to be checked and handed to the grains, one at a time in arrival order.</summary>
    public Channel<byte[]> Queue { get; }

    // Touched only by the peer's own operation loop.
    public string? LobbyKey { get; set; }
    public LobbyKind LobbyKind { get; set; }
    public string? RoomKey { get; set; }

    /// <summary>The room's grain, kept while in it so each message does not look it up again (read from other threads).</summary>
    public volatile IRoomGrain? Room;

    /// <summary>
    /// The number the next room operation goes to the grain with, counted from 0 in each room. Taken by the operation
    /// loop, or by the socket thread under <see cref="OperationGate"/> while nothing waits for the loop.
    /// </summary>
    public long Operations { get; set; }

    /// <summary>Guards the socket thread's hand-over of a call against the operation loop.</summary>
    public object OperationGate { get; } = new();

    /// <summary>Messages queued for the operation loop or running there (under <see cref="OperationGate"/>).</summary>
    public int Waiting { get; set; }

    private volatile bool closed;

    /// <summary>Cut by the edge for a fault: its seat goes.</summary>
    public volatile bool WasCut;

    /// <summary>Lost rather than closed: its room keeps its seat for a rejoin.</summary>
    public volatile bool KeepsSeat;

    /// <summary>Cut or gone; set from any thread.</summary>
    public bool Closed
    {
        get => closed;
        set => closed = value;
    }

    /// <summary>Starts a new sequence of deliveries (a room joined, a chat session): only deliveries carrying this token count.</summary>
    public void BeginSequence(long newToken)
    {
        lock (gate)
        {
            token = newToken;
            nextSequence = 0;
            pending.Clear();
            roster = null;
            actor = 0;
        }
    }

    public void EndSequence() => BeginSequence(0);

    /// <summary>The token of the running sequence; 0 when none runs.</summary>
    public long CurrentToken
    {
        get
        {
            lock (gate) return token;
        }
    }

    /// <summary>
    /// Sends a grain's delivery in the grain's order: one that arrives early waits for those before it. Returns false
    /// when too many are waiting, and the peer is to be cut off.
    /// </summary>
    public bool Deliver(long deliveryToken, long sequence, byte[] packet, bool reliable, int maxOutOfOrder)
    {
        lock (gate)
        {
            if (deliveryToken != token || token == 0 || Closed) return true;
            if (!reliable)
            {
                Net.Send(packet, 0, DeliveryMethod.Sequenced);
                return true;
            }
            if (sequence < nextSequence) return true;
            if (sequence > nextSequence)
            {
                pending[sequence] = packet;
                return pending.Count <= maxOutOfOrder;
            }
            Net.Send(packet, 0, DeliveryMethod.ReliableOrdered);
            nextSequence++;
            while (pending.Remove(nextSequence, out var next))
            {
                Net.Send(next, 0, DeliveryMethod.ReliableOrdered);
                nextSequence++;
            }
            return true;
        }
    }

    /// <summary>Keeps the room's roster the grain sent for this peer's running sequence, unless a newer one is already here.</summary>
    public void TakeRoster(long deliveryToken, RoomRoster next)
    {
        lock (gate)
        {
            if (deliveryToken != token || token == 0 || (roster != null && roster.Version >= next.Version)) return;
            var self = Array.Find(next.Members, m => m.Peer == Address);
            if (self == null) return;
            roster = next;
            actor = self.Actor;
        }
    }

    /// <summary>The room's members as its grain last told, and this peer's actor number among them; null outside a room.</summary>
    public (RoomRoster Roster, int Actor)? RoomMembers
    {
        get
        {
            lock (gate) return roster == null ? null : (roster, actor);
        }
    }

    /// <summary>Sends a message the edge itself answers with; only while no grain sequence is running, or for replies outside it.</summary>
    public void SendDirect(byte[] packet)
    {
        lock (gate)
        {
            if (!Closed) Net.Send(packet, 0, DeliveryMethod.ReliableOrdered);
        }
    }
}
