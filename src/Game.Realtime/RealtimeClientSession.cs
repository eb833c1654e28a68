/*
 * Connects the game's RealtimeSessionBase to the realtime library's RealtimeClient. Outgoing
 * operations turn game types into wire types, go to the client and log a warning when most of them
 * cannot be sent; incoming events are turned back by the constructor's handlers and reach either
 * the listeners, through Raise, or the base's Receive methods. Connect merely records a request:
 * ServiceTransport, called again and again, starts it through TryStartConnecting, repeats it while
 * the service is starting, and lets the client work. These steps share connectStarted and retryAt,
 * measured on the runtime's unscaled clock.
 */
using System.Numerics;
using Bowling.Engine;
using Bowling.Game.Platform;
using Bowling.Realtime.Client;
using Bowling.Realtime.Protocol;
using Wire = Bowling.Realtime.Protocol;

namespace Bowling.Game.Realtime;

/// <summary>
/// The game's realtime session over the realtime service's client: operations go out through the client, and
/// everything the client raises while it is serviced (once a frame, on the game thread) becomes the game's
/// callbacks, remote calls, copies of networked objects and stream samples.
/// </summary>
public sealed class RealtimeClientSession : RealtimeSessionBase, IDisposable
{
    /// <summary>Longest a connection waits for a service that is still starting (the game's own, started beside it).</summary>
    public const float StartingServiceWaitSeconds = 15f;

    /// <summary>Seconds between two attempts while the service says it is starting.</summary>
    private const float retrySeconds = 0.5f;

    private readonly RealtimeClient client = new();
    private readonly RealtimeEndpoint endpoint;
    private readonly Func<bool> serviceReady;
    private readonly RealtimeFailover? failover;
    private RealtimeConnectSettings? settings;
    /// <summary>
    /// When the pending connection was asked for, or -1 when none is pending. Retries leave it
    /// alone, so the waiting limit counts from the request and not from the latest attempt.
    /// </summary>
    private double connectStarted = -1;
    /// <summary>
    /// Earliest time of the next attempt; it has a meaning only while connectStarted is not
    /// negative.
    /// </summary>
    private double retryAt = -1;
    /// <summary>
    /// The end of an attempt for which the client has no close to report, kept for the next
    /// ServiceTransport so that OnDisconnected is raised from servicing and not from inside the
    /// caller's Disconnect.
    /// </summary>
    private string? failure;
    /// <summary>
    /// Set by a Connect that arrives while the old connection is closing; OnClientDisconnected then
    /// renews the request instead of dropping it.
    /// </summary>
    private bool reconnectAfterClose;
    // The lobby asked for and not yet answered: two components that join on the same callback (the matchmaking
    // and the operator facade) ask for it once, and both hear its one answer.
    private (string Name, Wire.LobbyKind Kind)? joiningLobby;

    /// <param name="serviceReady">False while the service this session connects to is still starting; a connection waits for it.</param>
    /// <param name="failover">For a service of several nodes: how a lost node is noticed and the seat in the match taken back on another; null for the game's own service.</param>
    public RealtimeClientSession(GameRuntime runtime, RealtimeEndpoint endpoint, Func<bool>? serviceReady = null, RealtimeFailover? failover = null) : base(runtime)
    {
        this.endpoint = endpoint;
        this.serviceReady = serviceReady ?? (static () => true);
        this.failover = failover;
        client.Connected += () =>
        {
            connectStarted = -1;
            Raise(l => l.OnConnected(), nameof(IRealtimeCallbacks.OnConnected));
            // Asked again because a listener may have disconnected during the callback just
            // raised.
            if (client.IsConnected) Raise(l => l.OnConnectedToServer(), nameof(IRealtimeCallbacks.OnConnectedToServer));
        };
        client.Disconnected += OnClientDisconnected;
        client.LobbyJoined += _ =>
        {
            // Cleared before the callback, so a listener that asks for the same lobby again from
            // inside it is not taken for a duplicate.
            joiningLobby = null;
            Raise(l => l.OnLobbyJoined(), nameof(IRealtimeCallbacks.OnLobbyJoined));
        };
        client.LobbyLeft += () => Raise(l => l.OnLobbyLeft(), nameof(IRealtimeCallbacks.OnLobbyLeft));
        client.LobbyStatisticsReceived += list =>
        {
            var lobbies = list.Select(s => new Platform.LobbyStatistics(s.Name, s.Kind == Wire.LobbyKind.SqlFilter ? Platform.LobbyKind.Filtered : Platform.LobbyKind.Default, s.Rooms, s.Players)).ToArray();
            Raise(l => l.OnLobbyStatistics(lobbies), nameof(IRealtimeCallbacks.OnLobbyStatistics));
        };
        client.RoomCreated += () => Raise(l => l.OnRoomCreated(), nameof(IRealtimeCallbacks.OnRoomCreated));
        client.RoomJoined += () => Raise(l => l.OnRoomJoined(), nameof(IRealtimeCallbacks.OnRoomJoined));
        client.RoomLeft += () =>
        {
            // The base's RoomLeft runs before the listeners hear of it, in the same order as when
            // the connection drops.
            RoomLeft();
            Raise(l => l.OnRoomLeft(), nameof(IRealtimeCallbacks.OnRoomLeft));
        };
        client.CreateRoomFailed += (code, message) => Raise(l => l.OnRoomCreateFailed((int)code, message), nameof(IRealtimeCallbacks.OnRoomCreateFailed));
        client.JoinRoomFailed += (code, message) => Raise(l => l.OnRoomJoinFailed((int)code, message), nameof(IRealtimeCallbacks.OnRoomJoinFailed));
        client.JoinRandomFailed += (code, message) => Raise(l => l.OnRandomJoinFailed((int)code, message), nameof(IRealtimeCallbacks.OnRandomJoinFailed));
        client.OperationFailed += (operation, code, message) =>
        {
            // A refusal is an answer too: were the request kept, JoinLobby would silently ignore
            // later calls for the same lobby.
            if (operation == Operation.JoinLobby) joiningLobby = null;
            Log.Warning($"The realtime service refused {operation} ({code}): {message}");
        };
        client.PlayerEntered += p =>
        {
            // The local player's own entry is not announced as someone joining; listeners learn of
            // it through OnRoomJoined.
            if (!p.IsLocal) Raise(l => l.OnPlayerJoined(ToPlayer(p)), nameof(IRealtimeCallbacks.OnPlayerJoined));
        };
        client.PlayerLeft += p => PlayerLeft(ToPlayer(p));
        client.SpectatorEntered += p => Raise(l => l.OnSpectatorJoined(ToPlayer(p)), nameof(IRealtimeCallbacks.OnSpectatorJoined));
        client.SpectatorLeft += p => Raise(l => l.OnSpectatorLeft(ToPlayer(p)), nameof(IRealtimeCallbacks.OnSpectatorLeft));
        client.RoomPropertiesChanged += _ => Raise(l => l.OnRoomPropertiesChanged(), nameof(IRealtimeCallbacks.OnRoomPropertiesChanged));
        client.MasterClientSwitched += p => Raise(l => l.OnMasterChanged(ToPlayer(p)), nameof(IRealtimeCallbacks.OnMasterChanged));
        client.RpcReceived += OnCall;
        client.Instantiated += OnInstantiated;
        client.StreamReceived += OnStream;
        client.Warning += text => Log.Warning("Realtime client: " + text);
        client.RoomRejoined += took => Log.Info($"Realtime seat taken back after {took} ms; the match goes on.");
    }

    /// <summary>
    /// A session taking its seat back after its node died still counts as connected: the match goes on, its calls
    /// wait and go out once the seat is back, and only a seat that cannot be taken back ends it as a lost connection.
    /// </summary>
    public override bool IsConnected => client.IsConnected || client.IsRejoining;
    public override bool InRoom => client.InRoom;
    public override RealtimeConnectSettings? ConnectSettings => settings;
    public override string UserId => IsConnected ? client.UserId : "";
    public override int LocalActorNumber => client.LocalActorNumber;
    public override string RoomName => client.CurrentRoom?.Name ?? "";
    public override string LobbyName => client.LobbyName ?? "";
    public override bool IsMasterClient => client.IsMasterClient;
    public override string CloudRegion => IsConnected ? client.CloudRegion : "";
    protected override bool RoomCleansUpLeavers => client.CurrentRoom?.CleanupCacheOnLeave ?? false;

    /// <summary>
    /// Builds a new array on each read, empty outside a room. It is a snapshot, so take it once
    /// before a loop and not on each pass.
    /// </summary>
    public override IReadOnlyList<Platform.RealtimePlayer> Players =>
        client.CurrentRoom is { } room ? room.Players.Select(ToPlayer).ToArray() : [];

    public override string NickName
    {
        get => client.NickName;
        set => client.NickName = value;
    }

    public override int MaxPlayers
    {
        get => client.CurrentRoom?.MaxPlayers ?? 0;
        set
        {
            // Sends a request and stores nothing here: the getter goes on reading the client's
            // room. Outside a room the value is dropped without a warning.
            if (client.InRoom && !client.SetMaxPlayers(value)) Log.Warning($"The room's player limit was not sent: {client.LastError}");
        }
    }

    /// <summary>Messages and payload bytes this session's client has sent and received so far.</summary>
    public TrafficCounts Traffic => client.Traffic;

    /// <summary>The service this session connects to.</summary>
    public RealtimeEndpoint Endpoint => endpoint;

    public override void Connect(RealtimeConnectSettings connectSettings)
    {
        // One request at a time: a call is ignored while a connection is being made, is up, or
        // waits for its turn. The Disconnecting state is let through and handled below.
        if (client.State is ClientState.Connecting or ClientState.Connected || connectStarted >= 0) return;
        settings = connectSettings;
        connectStarted = Runtime.Time.UnscaledTimeAsDouble;
        // Makes the first attempt due at the next servicing.
        retryAt = connectStarted;
        // Asked for while the last connection is still closing (a player who backs out and at once comes back): it starts once that one has closed.
        reconnectAfterClose = client.State == ClientState.Disconnecting;
    }

    public override void Disconnect()
    {
        // While a request waits for the service or for its next retry, the client has no
        // connection to close and so no close to report; the failure text set below stands in for
        // that event.
        bool waiting = connectStarted >= 0 && client.State == ClientState.Disconnected;
        // Both are reset before the client is told to close: a pending start would let a
        // ServerStarting answer schedule another attempt, and a pending reconnect would open the
        // connection again after the close.
        connectStarted = -1;
        reconnectAfterClose = false;
        if (waiting) failure = "ClientRequest";
        else client.Disconnect();
    }

    public override void JoinLobby(string lobbyName, Platform.LobbyKind kind = Platform.LobbyKind.Default)
    {
        var wire = kind == Platform.LobbyKind.Filtered ? Wire.LobbyKind.SqlFilter : Wire.LobbyKind.Default;
        // Only the same name and kind count as a repeat. A request for another lobby is sent and
        // takes the place of the one remembered.
        if (joiningLobby == (lobbyName, wire)) return;
        bool sent = client.JoinLobby(lobbyName, wire);
        Check(sent, "join the lobby");
        // Remembered only if it went out, so a request that could not be sent may be tried again
        // at once.
        joiningLobby = sent ? (lobbyName, wire) : null;
    }

    public override void LeaveLobby() => Check(client.LeaveLobby(), "leave the lobby");
    public override void RequestLobbyStatistics() => Check(client.RequestLobbyStatistics(), "ask for lobby statistics");
    public override void JoinRandomRoom() => Check(client.JoinRandomRoom(), "join a random room");

    public override void CreateRoom(RealtimeRoomSettings roomSettings) =>
        Check(client.CreateRoom(roomSettings.Name, new RoomOptions
        {
            MaxPlayers = roomSettings.MaxPlayers,
            IsOpen = roomSettings.IsOpen,
            IsVisible = roomSettings.IsVisible,
            CleanupCacheOnLeave = roomSettings.CleanupCacheOnLeave,
            EmptyRoomTtlSeconds = roomSettings.EmptyRoomTtlSeconds,
        }), "create a room");

    public override void JoinRoom(string roomName) => Check(client.JoinRoom(roomName), "join the room");
    public override void WatchRoom(string roomName) => Check(client.JoinRoom(roomName, asSpectator: true), "watch the room");

    public override bool IsSpectator => client.IsSpectator;

    public override IReadOnlyList<Platform.RealtimePlayer> Spectators =>
        client.CurrentRoom is { } room ? room.Spectators.Select(ToPlayer).ToArray() : [];

    public override IReadOnlyDictionary<string, string> RoomTextProperties
    {
        get
        {
            // Properties of other kinds are left out. The dictionary is built for each read, so
            // changing it does not touch the room.
            var texts = new Dictionary<string, string>(StringComparer.Ordinal);
            if (client.CurrentRoom is { } room)
                foreach (var (key, value) in room.Properties)
                    if (value.Kind == RtValueKind.String) texts[key] = value.AsString;
            return texts;
        }
    }

    public override void MergeRoomProperties(IReadOnlyDictionary<string, string> values)
    {
        // Outside a room the values are dropped without the warning that Check would log.
        if (!client.InRoom) return;
        var wire = new Dictionary<string, RtValue>(StringComparer.Ordinal);
        foreach (var (key, value) in values) wire[key] = value;
        Check(client.SetRoomProperties(wire), "set the room's properties");
    }

    public override void LeaveRoom() => Check(client.LeaveRoom(), "leave the room");
    public override void SetRoomOpen(bool open) => Check(client.SetRoomOpen(open), "open or close the room");
    public override void SetRoomVisible(bool visible) => Check(client.SetRoomVisible(visible), "change the room's visibility");
    public override void ClearRoomProperties() => Check(client.ClearRoomProperties(), "clear the room's properties");

    protected override void SendCall(int viewId, string method, Platform.RpcTarget target, RpcArg[] args)
    {
        // The two RpcTarget enums are matched by number, unlike the lobby kinds, which are mapped
        // by name. A member added or moved in one must get the same value in the other, or calls
        // reach the wrong receivers.
        if (!client.Rpc(viewId, method, (Wire.RpcTarget)(byte)target, ToWire(args)))
            Log.Warning($"Remote call \"{method}\" not sent: {client.LastError}");
    }

    protected override int[] SendInstantiate(string template, Vector3 position, Quaternion rotation, int group, int viewCount)
    {
        // The wire carries the group as a byte, and the cast below would turn 300 into 44 without
        // an error. Groups outside 0 to 255 therefore give no ids, which is also how a failed send
        // is told.
        if (group is < 0 or > byte.MaxValue) return [];
        var ids = client.Instantiate(template, new RtVector3(position.X, position.Y, position.Z),
            new RtQuaternion(rotation.X, rotation.Y, rotation.Z, rotation.W), (byte)group, viewCount);
        if (ids.Length == 0) Log.Warning($"Instantiation of \"{template}\" not sent: {client.LastError}");
        return ids;
    }

    /// <summary>
    /// Logs nothing itself when a sample is not sent; the result tells the caller.
    /// </summary>
    protected override bool SendStream(int viewId, RpcArg[] values) => client.SendStream(viewId, ToWire(values));

    protected override void ServiceTransport()
    {
        if (failure != null)
        {
            string cause = failure;
            // Taken and cleared before the callback, so a failure that a listener causes from
            // inside it is kept for the next pass and not wiped here.
            failure = null;
            Raise(l => l.OnDisconnected(cause), nameof(IRealtimeCallbacks.OnDisconnected));
        }
        // Comes after the pending failure was raised, so a Connect made by a listener in that
        // callback can already start in this pass.
        TryStartConnecting();
        client.Service();
    }

    /// <summary>Tells the service this client is leaving (when connected) and closes the connection.</summary>
    public void Dispose()
    {
        if (client.State != ClientState.Disconnected) client.Disconnect();
        client.Dispose();
    }

    // A connection asked for while the game's own service is still starting waits for it, a frame at a time.
    private void TryStartConnecting()
    {
        // An attempt under way keeps connectStarted set, so the client's state is what prevents a
        // second start on top of it.
        if (connectStarted < 0 || client.State != ClientState.Disconnected || settings == null) return;
        double now = Runtime.Time.UnscaledTimeAsDouble;
        bool waitedLongEnough = now - connectStarted >= StartingServiceWaitSeconds;
        // A service that is not ready holds the attempt back, but not for ever. Asked for at 100
        // s, with the service never ready, it goes out at 115 s all the same, and its failure is
        // then reported instead of the player waiting without an answer.
        if (now < retryAt || (!serviceReady() && !waitedLongEnough)) return;
        // Without a failover the request has a timeout of 5000 ms and no window for taking a seat
        // back, and the name server stays unused even if the settings ask for it. A ticket in the
        // settings comes before one made by RealtimeTickets.
        var request = new RealtimeClientSettings
        {
            Host = endpoint.Host,
            Port = endpoint.Port,
            AppId = settings.AppId,
            AppVersion = settings.AppVersion,
            Nickname = client.NickName,
            UserId = settings.UserId,
            Ticket = settings.Ticket.Length > 0 ? settings.Ticket : RealtimeTickets.TicketFor(Runtime, settings.UserId),
            Region = settings.FixedRegion,
            TimeoutMs = failover?.TimeoutMs ?? 5000,
            RejoinWindowMs = failover?.RejoinWindowMs ?? 0,
            UseNameServer = failover != null && settings.UseNameServer,
        };
        // True means that the attempt was started; connectStarted stays set until the client
        // reports a connection or an end that is not retried.
        if (client.Connect(request)) return;
        connectStarted = -1;
        // This pass has already looked at failure, so the listeners hear of it at the next
        // servicing.
        failure = "ConnectFailed: " + client.LastError;
    }

    private void OnClientDisconnected(DisconnectCause cause, string reason)
    {
        double now = Runtime.Time.UnscaledTimeAsDouble;
        // A service that says it is starting is asked again quietly. For a request made at 100 s,
        // such an answer at 101 s sets the next attempt to 101.5 s and raises nothing; the same
        // answer at 115 s or later falls through and is reported. A connection that had been
        // established has connectStarted at -1 and does not take this path.
        if (cause == DisconnectCause.ServerStarting && connectStarted >= 0 && now - connectStarted < StartingServiceWaitSeconds)
        {
            retryAt = now + retrySeconds;
            return;
        }
        // A renewed request starts its waiting time now, when the old connection has closed, and
        // is due at once. This is settled before OnDisconnected is raised, so a Connect from a
        // listener is taken as a new request when none is pending and ignored when one is.
        connectStarted = reconnectAfterClose ? now : -1;
        retryAt = now;
        reconnectAfterClose = false;
        // Its answer can no longer come, and keeping it would swallow the same request on the next
        // connection.
        joiningLobby = null;
        RoomLeft();
        string text = reason.Length > 0 ? $"{cause}: {reason}" : cause.ToString();
        Log.Info($"Realtime connection to {endpoint} ended: {text}");
        Raise(l => l.OnDisconnected(text), nameof(IRealtimeCallbacks.OnDisconnected));
    }

    private void OnCall(RemoteCall call)
    {
        // The sender's own half of a call to All has already run where it was made.
        if (call.IsLocal) return;
        // One argument of an unknown kind drops the whole call, since the method cannot be run
        // with a gap in its arguments.
        if (!TryFromWire(call.Args, out var args))
        {
            Views.Faults.Report("wire-kind:" + call.Method, $"Remote call \"{call.Method}\" from actor {call.SenderActor} dropped: an argument of an unknown kind.");
            return;
        }
        ReceiveCall(call.SenderActor, call.ViewId, call.Method, args);
    }

    private void OnInstantiated(RemoteInstantiation i) =>
        ReceiveInstantiate(i.SenderActor, i.Template, new Vector3(i.Position.X, i.Position.Y, i.Position.Z),
            new Quaternion(i.Rotation.X, i.Rotation.Y, i.Rotation.Z, i.Rotation.W), i.Group, i.ViewIds);

    private void OnStream(StreamSample sample)
    {
        // A sample that cannot be read is skipped without a report, unlike a remote call.
        if (TryFromWire(sample.Values, out var values)) ReceiveStream(sample.SenderActor, sample.ViewId, values);
    }

    private void Check(bool sent, string what)
    {
        if (!sent) Log.Warning($"Could not {what}: {client.LastError}");
    }

    private static Platform.RealtimePlayer ToPlayer(Bowling.Realtime.Client.RealtimePlayer p) => new(p.ActorNumber, p.Nickname, p.UserId);

    /// <summary>
    /// Runs before the client is called, so an argument without a sendable kind throws and nothing
    /// is sent. A kind added here needs its counterpart in TryFromWire, or receivers will drop what
    /// carries it.
    /// </summary>
    private static RtValue[] ToWire(RpcArg[] args)
    {
        var wire = new RtValue[args.Length];
        for (int i = 0; i < args.Length; i++)
        {
            var a = args[i];
            wire[i] = a.Kind switch
            {
                RpcArgKind.Int => RtValue.Of(a.Int),
                RpcArgKind.Float => RtValue.Of(a.Float),
                RpcArgKind.Bool => RtValue.Of(a.Bool),
                RpcArgKind.String => RtValue.Of(a.String),
                RpcArgKind.Vector => RtValue.Of(new RtVector3(a.Vector.X, a.Vector.Y, a.Vector.Z)),
                _ => throw new ArgumentException("An empty argument cannot be sent."),
            };
        }
        return wire;
    }

    /// <summary>
    /// Use args only when the result is true. On false it has its full length but is filled just up
    /// to the unknown value: for an int, an unknown and a string, only the first is set.
    /// </summary>
    private static bool TryFromWire(IReadOnlyList<RtValue> wire, out RpcArg[] args)
    {
        args = new RpcArg[wire.Count];
        for (int i = 0; i < wire.Count; i++)
        {
            var v = wire[i];
            switch (v.Kind)
            {
                case RtValueKind.Int: args[i] = v.AsInt; break;
                case RtValueKind.Float: args[i] = v.AsFloat; break;
                case RtValueKind.Bool: args[i] = v.AsBool; break;
                case RtValueKind.String: args[i] = v.AsString; break;
                case RtValueKind.Vector3:
                    var x = v.AsVector3;
                    args[i] = new Vector3(x.X, x.Y, x.Z);
                    break;
                default: return false;
            }
        }
        return true;
    }
}
