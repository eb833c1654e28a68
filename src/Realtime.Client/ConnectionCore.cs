using System.Net;
using Bowling.Realtime.Protocol;
using LiteNetLib;

namespace Bowling.Realtime.Client;

/// <summary>
/// The socket side shared by the rooms and chat clients. Nothing here raises a callback on its own: socket events
/// wait in the library's queue until <see cref="Poll"/> runs them on the caller's (the game's) thread.
/// </summary>
internal sealed class ConnectionCore : INetEventListener
{
    private readonly Action<IMessage> onMessage;
    private readonly Action onConnected;
    private readonly Action<DisconnectCause, string> onDisconnected;
    private NetManager? net;
    private NetPeer? server;
    private NetManager? stopping;
    private bool welcomed;
    private long lastManualUpdate;
    private long messagesSent, bytesSent, messagesReceived, bytesReceived;

    public ConnectionCore(Action<IMessage> onMessage, Action onConnected, Action<DisconnectCause, string> onDisconnected)
    {
        this.onMessage = onMessage;
        this.onConnected = onConnected;
        this.onDisconnected = onDisconnected;
    }

    public ClientState State { get; private set; }

    /// <summary>What this connection has sent and received so far, over all its connections.</summary>
    public TrafficCounts Traffic => new(messagesSent, bytesSent, messagesReceived, bytesReceived);

    /// <summary>
    /// No socket threads: <see cref="Poll"/> receives and updates. For a load generator that runs thousands of
    /// clients on a few threads; the game uses the library's own threads.
    /// </summary>
    internal bool ManualMode { get; init; }

    /// <summary>Set by the owner when the server's welcome arrives.</summary>
    public bool Welcomed
    {
        get => welcomed;
        set => welcomed = value;
    }

    /// <summary>Starts connecting; false (with the reason) when already connected or the address is unusable.</summary>
    public bool Connect(string host, int port, int timeoutMs, ConnectRequest request, out string problem)
    {
        problem = "";
        if (State != ClientState.Disconnected)
        {
            problem = "Already connected or connecting.";
            return false;
        }
        IPAddress? address = IPAddress.TryParse(host, out var parsed) ? parsed : Dns.GetHostAddresses(host).FirstOrDefault();
        if (address == null)
        {
            problem = $"No address for \"{host}\".";
            return false;
        }
        byte[] data;
        try
        {
            data = request.ToBytes();
        }
        catch (ProtocolException e)
        {
            problem = e.Message;
            return false;
        }
        net = new NetManager(this)
        {
            UnsyncedEvents = false,
            AutoRecycle = true,
            DisconnectTimeout = timeoutMs,
            MaxFragmentsCount = ProtocolLimits.MaxFragments,
            ChannelsCount = 1,
            UpdateTime = 5,
        };
        if (!(ManualMode ? net.StartInManualMode(0) : net.Start()))
        {
            net = null;
            problem = "No local UDP port could be opened.";
            return false;
        }
        welcomed = false;
        State = ClientState.Connecting;
        server = net.Connect(new IPEndPoint(address, port), data);
        lastManualUpdate = System.Diagnostics.Stopwatch.GetTimestamp();
        Flush();
        return true;
    }

    public void Disconnect()
    {
        if (State is ClientState.Disconnected or ClientState.Disconnecting || net == null) return;
        State = ClientState.Disconnecting;
        if (server != null) net.DisconnectPeer(server);
        Flush();
    }

    /// <summary>Drops the connection without a word to the server, as a crashed device would.</summary>
    public void Vanish()
    {
        net?.Stop(sendDisconnectMessages: false);
        net = null;
        server = null;
        State = ClientState.Disconnected;
    }

    /// <summary>Runs the socket events queued since the last call, on this thread.</summary>
    public void Poll()
    {
        if (ManualMode && net != null)
        {
            long now = System.Diagnostics.Stopwatch.GetTimestamp();
            net.ManualUpdate((float)((now - lastManualUpdate) * 1000.0 / System.Diagnostics.Stopwatch.Frequency));
            lastManualUpdate = now;
        }
        net?.PollEvents();
        // A manager that ended during the poll is stopped after it, not from inside its own event loop, and on a
        // thread of its own: stopping waits for the socket threads, which would stall the game's frame, or tie up
        // a pool thread that other work is waiting for.
        if (stopping != null) StopInBackground();
    }

    // Apart from Poll: the closure it needs would otherwise be allocated on every poll.
    private void StopInBackground()
    {
        var old = stopping!;
        stopping = null;
        new Thread(() => old.Stop(sendDisconnectMessages: false)) { IsBackground = true, Name = "realtime socket stop" }.Start();
    }

    public bool Send(IMessage message, PacketWriter writer, out string problem)
    {
        problem = "";
        if (server == null || State != ClientState.Connected || !welcomed)
        {
            problem = "Not connected.";
            return false;
        }
        bool stream = message is SendStream;
        try
        {
            writer.Reset();
            var bytes = Codec.Encode(message, writer);
            if (stream && bytes.Length > ProtocolLimits.MaxStreamBytes) throw new ProtocolException($"Stream sample of {bytes.Length} bytes.");
            // The server closes the connection of a peer that sends what it cannot read; this side refuses it first.
            Codec.Decode(bytes);
            server.Send(bytes, 0, stream ? DeliveryMethod.Sequenced : DeliveryMethod.ReliableOrdered);
            messagesSent++;
            bytesSent += bytes.Length;
        }
        catch (ProtocolException e)
        {
            problem = e.Message;
            return false;
        }
        Flush();
        return true;
    }

    /// <summary>Sends raw bytes (tests of the server's defences).</summary>
    internal void SendRaw(byte[] bytes, DeliveryMethod method)
    {
        server?.Send(bytes, 0, method);
        Flush();
    }

    // Without this a send waits for the library's next update tick (several milliseconds).
    private void Flush()
    {
        if (net == null) return;
        if (ManualMode) net.ManualUpdate(0);
        else net.TriggerUpdate();
    }

    void INetEventListener.OnPeerConnected(NetPeer peer) => State = ClientState.Connected;

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        var wasState = State;
        bool wasWelcomed = welcomed;
        var closing = info.AdditionalData.AvailableBytes > 0 ? Closing.TryRead(info.AdditionalData.GetRemainingBytesSpan()) : null;
        var (cause, reason) = info.Reason switch
        {
            _ when closing != null => (closing.Cause, closing.Reason),
            DisconnectReason.DisconnectPeerCalled => (DisconnectCause.ClientRequest, "Disconnected by this client."),
            DisconnectReason.Timeout when !wasWelcomed => (DisconnectCause.ConnectFailed, "The server did not answer."),
            DisconnectReason.ConnectionFailed => (DisconnectCause.ConnectFailed, "The server did not answer."),
            DisconnectReason.Timeout => (DisconnectCause.Timeout, "The server has not been heard from."),
            DisconnectReason.RemoteConnectionClose => (DisconnectCause.ServerShutdown, "The server closed the connection."),
            DisconnectReason.ConnectionRejected => (DisconnectCause.InvalidRequest, "The server refused the connection."),
            var other => (DisconnectCause.NetworkError, other.ToString()),
        };
        if (wasState == ClientState.Disconnecting && closing == null) (cause, reason) = (DisconnectCause.ClientRequest, "Disconnected by this client.");
        Shutdown();
        onDisconnected(cause, reason);
    }

    private void Shutdown()
    {
        var old = net;
        net = null;
        server = null;
        welcomed = false;
        State = ClientState.Disconnected;
        stopping = old;
    }

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        IMessage message;
        messagesReceived++;
        bytesReceived += reader.AvailableBytes;
        try
        {
            message = Codec.Decode(reader.GetRemainingBytesSpan());
        }
        catch (ProtocolException e)
        {
            // A server that breaks the format is not talked to further; the game carries on offline.
            net?.DisconnectPeer(peer);
            Shutdown();
            onDisconnected(DisconnectCause.ProtocolViolation, "The server sent a malformed message: " + e.Message);
            return;
        }
        if (message is Welcome) State = ClientState.Connected;
        onMessage(message);
        if (message is Welcome) onConnected();
    }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, System.Net.Sockets.SocketError socketError) { }
    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
    void INetEventListener.OnConnectionRequest(ConnectionRequest request) => request.Reject();
    void INetEventListener.OnMessageDelivered(NetPeer peer, object userData) { }
    void INetEventListener.OnNtpResponse(LiteNetLib.Utils.NtpPacket packet) { }
    void INetEventListener.OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }
}
