using Bowling.Realtime.Protocol;

namespace Bowling.Realtime.Client;

/// <summary>
/// The game's connection to the realtime service's rooms: lobbies, rooms, properties, remote calls, networked
/// objects and view streams. Every event is raised from <see cref="Service"/>, which the game calls once a frame
/// on its own thread; nothing is raised from a socket thread. Operations return false (with <see cref="LastError"/>)
/// when they cannot be sent; refusals by the server arrive as the failure events.
/// </summary>
/// <remarks>
/// Use:
/// <code>
/// var client = new RealtimeClient();
/// client.Connected += () => client.JoinLobby("com.Quorvin.Bowling");
/// client.LobbyJoined += _ => client.JoinRandomRoom();
/// client.JoinRandomFailed += (code, why) => client.CreateRoom(null, new RoomOptions { MaxPlayers = 10, CleanupCacheOnLeave = false });
/// client.RoomJoined += () => client.Rpc(viewId, "Check_Nickname", RpcTarget.AllBuffered, "Alice", client.IsMasterClient);
/// client.RpcReceived += call => Dispatch(call.ViewId, call.Method, call.Args);   // call.SenderActor is the server's word
/// client.Disconnected += (cause, why) => ShowOffline(cause, why);
/// client.Connect(new RealtimeClientSettings { AppId = ..., AppVersion = "V2.2", Nickname = "Alice", UserId = "u1", Region = "kr" });
/// // every frame, on the game thread:
/// client.Service();
/// </code>
/// Rooms: <see cref="CurrentRoom"/> (name, limit, open, visible, master, players by actor number, properties),
/// <see cref="LocalActorNumber"/>, <see cref="IsMasterClient"/>. Arguments are <see cref="RtValue"/> (int, float, bool,
/// string, <see cref="RtVector3"/>; implicit conversions from each). View ids: <see cref="AllocateViewId"/> gives
/// actor × 1000 + n; ids under 1000 are the scene's shared views. Networked objects: <see cref="Instantiate"/> here,
/// <see cref="Instantiated"/> on the others. Pose streams: <see cref="SendStream"/> / <see cref="StreamReceived"/>.
/// </remarks>
public sealed partial class RealtimeClient : IDisposable
{
    /// <summary>A view's stream is sent at most this often; the pose smoothing needs no more.</summary>
    public const int MaxStreamHz = 20;

    private readonly ConnectionCore core;
    private readonly PacketWriter writer = new();
    private readonly Dictionary<int, (int Sequence, long SentAt)> streamsOut = new();
    private readonly Dictionary<(int Actor, int View), int> streamsIn = new();
    private int nextViewId;
    private string nickname = "";

    public RealtimeClient()
    {
        core = new ConnectionCore(OnMessage, () => { }, OnDisconnected);
    }

    /// <summary>A client without socket threads, pumped wholly by <see cref="Service"/> (load generators).</summary>
    internal RealtimeClient(bool manualSockets)
    {
        core = new ConnectionCore(OnMessage, () => { }, OnDisconnected) { ManualMode = manualSockets };
    }

    // ---- state ----

    public ClientState State => core.State == ClientState.Disconnected && (lookup != null || transfer != null) ? ClientState.Connecting : core.State;

    /// <summary>Messages and payload bytes sent and received so far.</summary>
    public TrafficCounts Traffic => core.Traffic;

    /// <summary>Connected and welcomed by the server: operations can be sent.</summary>
    public bool IsConnected => core.State == ClientState.Connected && core.Welcomed;

    public bool InLobby => LobbyName != null;
    public string? LobbyName { get; private set; }
    public bool InRoom => CurrentRoom != null;
    public RoomInfo? CurrentRoom { get; private set; }

    /// <summary>This client's actor number in the current room; 0 outside one.</summary>
    public int LocalActorNumber { get; private set; }

    public bool IsMasterClient => CurrentRoom != null && CurrentRoom.MasterActorNumber == LocalActorNumber;

    /// <summary>This client watches the current room as a spectator.</summary>
    public bool IsSpectator => CurrentRoom != null && CurrentRoom.spectators.ContainsKey(LocalActorNumber);

    /// <summary>The user id the server knows this connection by (its own guest id when none was given).</summary>
    public string UserId { get; private set; } = "";

    /// <summary>The region the server reports; empty while disconnected.</summary>
    public string CloudRegion { get; private set; } = "";

    /// <summary>What the last refused operation was refused for, on this side.</summary>
    public string LastError { get; private set; } = "";

    /// <summary>The name other players see; a change while connected is sent (and told to the room).</summary>
    public string NickName
    {
        get => nickname;
        set
        {
            nickname = value ?? "";
            if (IsConnected) Send(new SetNickname(nickname));
            if (CurrentRoom?.Player(LocalActorNumber) is { } me) CurrentRoom.players[me.ActorNumber] = me with { Nickname = nickname };
        }
    }

    // ---- events (all raised from Service) ----

    /// <summary>The server accepted the connection; lobbies and rooms can be asked for.</summary>
    public event Action? Connected;

    /// <summary>The connection ended or could not be made: the cause, and a reason to show.</summary>
    public event Action<DisconnectCause, string>? Disconnected;

    public event Action<string>? LobbyJoined;
    public event Action? LobbyLeft;
    public event Action<IReadOnlyList<LobbyStatistic>>? LobbyStatisticsReceived;

    /// <summary>This client opened the room it is now in (raised just before <see cref="RoomJoined"/>).</summary>
    public event Action? RoomCreated;
    public event Action? RoomJoined;
    public event Action? RoomLeft;
    public event Action<ErrorCode, string>? CreateRoomFailed;
    public event Action<ErrorCode, string>? JoinRoomFailed;
    public event Action<ErrorCode, string>? JoinRandomFailed;

    /// <summary>Any other refusal: a buffered call past the room's limit, a setting changed by a non-master, ...</summary>
    public event Action<Operation, ErrorCode, string>? OperationFailed;

    public event Action<RealtimePlayer>? PlayerEntered;

    /// <summary>A player left; when the room cleans up after leavers, its objects are gone too.</summary>
    public event Action<RealtimePlayer>? PlayerLeft;
    public event Action<RealtimePlayer>? MasterClientSwitched;

    /// <summary>A spectator came to watch; it is no player and <see cref="PlayerEntered"/> is not raised for it.</summary>
    public event Action<RealtimePlayer>? SpectatorEntered;

    /// <summary>A spectator left; <see cref="PlayerLeft"/> is not raised for it.</summary>
    public event Action<RealtimePlayer>? SpectatorLeft;
    public event Action<RealtimePlayer>? PlayerNicknameChanged;
    public event Action<IReadOnlyDictionary<string, RtValue>>? RoomPropertiesChanged;

    /// <summary>The room's player limit, open flag or visibility changed.</summary>
    public event Action? RoomSettingsChanged;

    public event Action<RemoteCall>? RpcReceived;
    public event Action<RemoteInstantiation>? Instantiated;
    public event Action<StreamSample>? StreamReceived;

    /// <summary>Something the game's log should hear about: a handler that threw, a message dropped.</summary>
    public event Action<string>? Warning;

    // ---- operations ----

    /// <summary>Starts connecting; <see cref="Connected"/> or <see cref="Disconnected"/> follows from <see cref="Service"/>.</summary>
    public bool Connect(RealtimeClientSettings connectSettings)
    {
        if (State != ClientState.Disconnected)
        {
            LastError = "Already connected or connecting.";
            return false;
        }
        nickname = connectSettings.Nickname;
        settings = connectSettings;
        knownNodes.Clear();
        transfer = null;
        if (connectSettings.UseNameServer)
        {
            AskNameServer([(connectSettings.Host, connectSettings.Port)], NameServerTimeout);
            return true;
        }
        return ConnectTo(connectSettings.Host, connectSettings.Port, connectSettings.UserId);
    }

    private bool ConnectTo(string host, int port, string userId)
    {
        var s = settings!;
        var request = new ConnectRequest(ServiceKind.Rooms, s.AppId, s.AppVersion, userId, nickname, s.Region) { Ticket = s.Ticket };
        node = (host, port);
        if (core.Connect(host, port, s.TimeoutMs, request, out var problem)) return true;
        LastError = problem;
        return false;
    }

    public void Disconnect()
    {
        if (lookup != null || transfer != null)
        {
            bool idle = core.State == ClientState.Disconnected;
            lookup = null;
            transfer = null;
            if (idle) disconnectPending = (DisconnectCause.ClientRequest, "Disconnected by this client.");
        }
        core.Disconnect();
    }

    /// <summary>Runs everything that arrived since the last call: the one place events are raised. Call once a frame.</summary>
    public void Service()
    {
        ServiceTransfer();
        core.Poll();
    }

    public bool JoinLobby(string name, LobbyKind kind = LobbyKind.Default) => Send(new JoinLobby(name, kind));
    public bool LeaveLobby() => Send(new LeaveLobby());
    public bool RequestLobbyStatistics() => Send(new GetLobbyStatistics());

    /// <summary>Opens a room in the current lobby; an empty or null name lets the server name it.</summary>
    public bool CreateRoom(string? name, RoomOptions options) => Send(new CreateRoom(name ?? "", options));

    /// <summary>Joins a room by its name; <paramref name="asSpectator"/> watches it, outside its player limit, sending nothing that counts.</summary>
    public bool JoinRoom(string name, bool asSpectator = false) => Send(new JoinRoom(name, asSpectator));

    /// <summary>Joins an open, visible, not full room of the current lobby; <see cref="JoinRandomFailed"/> when there is none.</summary>
    public bool JoinRandomRoom() => Send(new JoinRandomRoom());

    public bool LeaveRoom() => Send(new LeaveRoom());

    /// <summary>Merges these into the room's properties (or, with <paramref name="replace"/>, makes them the whole set).</summary>
    public bool SetRoomProperties(IReadOnlyDictionary<string, RtValue> properties, bool replace = false) =>
        InRoomOrFail() && Send(new SetRoomProperties(properties, replace));

    public bool ClearRoomProperties() => SetRoomProperties(new Dictionary<string, RtValue>(), replace: true);

    /// <summary>Master only: the player limit (0 for the server's largest).</summary>
    public bool SetMaxPlayers(int maxPlayers) => InRoomOrFail() && Send(new SetRoomSettings(maxPlayers, null, null));
    public bool SetRoomOpen(bool open) => InRoomOrFail() && Send(new SetRoomSettings(null, open, null));
    public bool SetRoomVisible(bool visible) => InRoomOrFail() && Send(new SetRoomSettings(null, null, visible));

    /// <summary>
    /// Calls a method on a view's copies. For All and AllBuffered this client's own <see cref="RpcReceived"/> runs
    /// inside this call, before the message is sent; the others get it through the server.
    /// </summary>
    public bool Rpc(int viewId, string method, RpcTarget target, params RtValue[] args)
    {
        if (!InRoomOrFail()) return false;
        if (!SendLogged(new SendRpc(viewId, method, target, args) { Seq = ++callsMade })) return false;
        if (target is RpcTarget.All or RpcTarget.AllBuffered)
            Raise(RpcReceived, new RemoteCall(LocalActorNumber, viewId, method, args, IsLocal: true));
        return true;
    }

    /// <summary>A new view id of this client's own range in the current room; 0 outside a room or when the range is used up.</summary>
    public int AllocateViewId()
    {
        if (!InRoom || nextViewId >= ProtocolLimits.ViewIdsPerActor) return 0;
        return LocalActorNumber * ProtocolLimits.ViewIdsPerActor + nextViewId++;
    }

    /// <summary>
    /// Creates an object from a template on the other devices, buffered for later joiners. The caller makes its own
    /// copy; the others are told the template, pose, group and view ids (allocated here, one per <paramref name="viewCount"/>).
    /// Returns the view ids, or an empty array when it could not be sent.
    /// </summary>
    public int[] Instantiate(string template, RtVector3 position, RtQuaternion rotation, byte group = 0, int viewCount = 1, params RtValue[] data)
    {
        if (!InRoomOrFail() || viewCount < 1 || viewCount > ProtocolLimits.MaxViewIdsPerInstantiate) return [];
        var ids = new int[viewCount];
        for (int i = 0; i < ids.Length; i++)
            if ((ids[i] = AllocateViewId()) == 0) return [];
        return Send(new SendInstantiate(template, position, rotation, group, ids, data)) ? ids : [];
    }

    /// <summary>Sends one sample of a view's unreliable stream; false (nothing sent) too soon after its previous sample for 20 Hz.</summary>
    public bool SendStream(int viewId, params RtValue[] values)
    {
        // While the seat is being taken back a sample has nowhere to go; the next one after it will do.
        if (!InRoom || transfer != null) return false;
        long now = Environment.TickCount64;
        streamsOut.TryGetValue(viewId, out var last);
        // 10 ms of slack, so a game sending every 50 ms is not held back by a frame that came a little early.
        if (last.SentAt != 0 && now - last.SentAt < 1000 / MaxStreamHz - 10) return false;
        if (!Send(new SendStream(viewId, last.Sequence + 1, values))) return false;
        streamsOut[viewId] = (last.Sequence + 1, now);
        return true;
    }

    /// <summary>Closes the connection at once.</summary>
    public void Dispose() => core.Vanish();

    /// <summary>Drops the connection without telling the server (a test of how the server notices a vanished device).</summary>
    internal void Vanish() => core.Vanish();

    internal void SendRaw(byte[] bytes, LiteNetLib.DeliveryMethod method) => core.SendRaw(bytes, method);

    /// <summary>Sends a message as it stands, past this client's own checks (tests of the server's).</summary>
    internal bool SendRawMessage(IMessage message) => Send(message);

    private bool InRoomOrFail()
    {
        if (InRoom) return true;
        LastError = "Not in a room.";
        return false;
    }

    private bool Send(IMessage message)
    {
        if (core.Send(message, writer, out var problem)) return true;
        LastError = problem;
        if (core.State == ClientState.Connected) Raise(Warning, $"{message.Type} not sent: {problem}");
        return false;
    }

    // ---- incoming ----

    private void OnDisconnected(DisconnectCause cause, string reason)
    {
        if (TransferOnDisconnected(cause, reason)) return;
        ResetRoom();
        LobbyName = null;
        CloudRegion = "";
        Raise(Disconnected, cause, reason);
    }

    private void ResetRoom()
    {
        CurrentRoom = null;
        LocalActorNumber = 0;
        nextViewId = 1;
        streamsOut.Clear();
        streamsIn.Clear();
        ForgetCalls();
    }

    private void OnMessage(IMessage message)
    {
        switch (message)
        {
            case Welcome w:
                core.Welcomed = true;
                UserId = w.UserId;
                CloudRegion = w.Region;
                if (TransferWelcomed()) break;
                Raise(Connected);
                break;
            case Protocol.LobbyJoined l:
                LobbyName = l.Name;
                lobbyKind = l.Kind;
                if (transfer != null) break;
                Raise(LobbyJoined, l.Name);
                break;
            case RoomRedirect r:
                OnRedirect(r);
                break;
            case Protocol.LobbyLeft:
                LobbyName = null;
                Raise(LobbyLeft);
                break;
            case LobbyStatistics s:
                Raise(LobbyStatisticsReceived, (IReadOnlyList<LobbyStatistic>)s.Lobbies);
                break;
            case Protocol.OperationFailed f:
                LastError = f.Message;
                if (TransferFailed(f)) break;
                switch (f.Operation)
                {
                    case Operation.CreateRoom: Raise(CreateRoomFailed, f.Code, f.Message); break;
                    case Operation.JoinRoom: Raise(JoinRoomFailed, f.Code, f.Message); break;
                    case Operation.JoinRandomRoom: Raise(JoinRandomFailed, f.Code, f.Message); break;
                    default: Raise(OperationFailed, f.Operation, f.Code, f.Message); break;
                }
                break;
            case Protocol.RoomJoined j when transfer is { Rejoin: true } && CurrentRoom != null:
                Rejoined(j);
                break;
            case Protocol.RoomJoined j:
                transfer = null;
                ResetRoom();
                var room = new RoomInfo(j.Name)
                {
                    MaxPlayers = j.MaxPlayers, IsOpen = j.IsOpen, IsVisible = j.IsVisible, CleanupCacheOnLeave = j.CleanupCacheOnLeave,
                    MasterActorNumber = j.MasterActor, Properties = j.Properties,
                };
                foreach (var p in j.Players) (p.IsSpectator ? room.spectators : room.players)[p.ActorNumber] = ToPlayer(p, j.LocalActor);
                CurrentRoom = room;
                LocalActorNumber = j.LocalActor;
                if (j.Created) Raise(RoomCreated);
                Raise(RoomJoined);
                break;
            case Protocol.RoomLeft:
                if (CurrentRoom == null) break;
                ResetRoom();
                Raise(RoomLeft);
                break;
            case Protocol.PlayerEntered e when CurrentRoom != null && e.Player.IsSpectator:
                var watcher = ToPlayer(e.Player, LocalActorNumber);
                CurrentRoom.spectators[watcher.ActorNumber] = watcher;
                Raise(SpectatorEntered, watcher);
                break;
            case Protocol.PlayerLeft l when CurrentRoom != null && CurrentRoom.spectators.Remove(l.ActorNumber, out var gone):
                Raise(SpectatorLeft, gone);
                break;
            case Protocol.PlayerEntered e when CurrentRoom != null:
                var entered = ToPlayer(e.Player, LocalActorNumber);
                CurrentRoom.players[entered.ActorNumber] = entered;
                Raise(PlayerEntered, entered);
                break;
            case Protocol.PlayerLeft l when CurrentRoom != null:
                SyncedWith(l.ActorNumber);
                var left = CurrentRoom.Player(l.ActorNumber);
                CurrentRoom.players.Remove(l.ActorNumber);
                bool switched = l.NewMaster != CurrentRoom.MasterActorNumber;
                CurrentRoom.MasterActorNumber = l.NewMaster;
                foreach (var key in streamsIn.Keys.Where(k => k.Actor == l.ActorNumber).ToArray()) streamsIn.Remove(key);
                if (left != null) Raise(PlayerLeft, left);
                if (switched && CurrentRoom.Player(l.NewMaster) is { } master) Raise(MasterClientSwitched, master);
                break;
            case PlayerRenamed r when CurrentRoom != null && CurrentRoom.spectators.TryGetValue(r.ActorNumber, out var watching):
                CurrentRoom.spectators[r.ActorNumber] = watching with { Nickname = r.Nickname };
                break;
            case PlayerRenamed r when CurrentRoom?.Player(r.ActorNumber) is { } renamed:
                CurrentRoom.players[r.ActorNumber] = renamed with { Nickname = r.Nickname };
                Raise(PlayerNicknameChanged, CurrentRoom.players[r.ActorNumber]);
                break;
            case Protocol.RoomPropertiesChanged p when CurrentRoom != null:
                CurrentRoom.Properties = p.Properties;
                Raise(RoomPropertiesChanged, p.Properties);
                break;
            case Protocol.RoomSettingsChanged s when CurrentRoom != null:
                CurrentRoom.MaxPlayers = s.MaxPlayers;
                CurrentRoom.IsOpen = s.IsOpen;
                CurrentRoom.IsVisible = s.IsVisible;
                Raise(RoomSettingsChanged);
                break;
            case RpcReceived r when CurrentRoom != null:
                if (r.Method == ResyncMethod)
                {
                    OnResync(r);
                    break;
                }
                // A call sent again after a lost node, that arrived the first time after all, is dropped.
                if (r.Seq > 0)
                {
                    if (callsSeen.TryGetValue(r.Sender, out int last) && r.Seq <= last) break;
                    callsSeen[r.Sender] = r.Seq;
                }
                Raise(RpcReceived, new RemoteCall(r.Sender, r.ViewId, r.Method, r.Args, IsLocal: false));
                break;
            case Protocol.Instantiated i when CurrentRoom != null:
                Raise(Instantiated, new RemoteInstantiation(i.Sender, i.Template, i.Position, i.Rotation, i.Group, i.ViewIds, i.Data));
                break;
            case StreamReceived s when CurrentRoom != null:
                // Sequenced delivery can still hand over a sample after a newer one from before a reconnect; the newest wins.
                var key2 = (s.Sender, s.ViewId);
                if (streamsIn.TryGetValue(key2, out int seen) && s.Sequence <= seen) break;
                streamsIn[key2] = s.Sequence;
                Raise(StreamReceived, new StreamSample(s.Sender, s.ViewId, s.Values));
                break;
        }
    }

    private static RealtimePlayer ToPlayer(PlayerInfo p, int localActor) =>
        new(p.ActorNumber, p.Nickname, p.UserId, p.ActorNumber == localActor) { IsSpectator = p.IsSpectator };

    // A handler that throws is reported, not allowed to stop the rest of the frame's events.
    private void Raise(Action? handler)
    {
        if (handler == null) return;
        try { handler(); }
        catch (Exception e) { ReportHandlerFault(e); }
    }

    private void Raise<T>(Action<T>? handler, T value)
    {
        if (handler == null) return;
        try { handler(value); }
        catch (Exception e) { ReportHandlerFault(e); }
    }

    private void Raise<T1, T2>(Action<T1, T2>? handler, T1 a, T2 b)
    {
        if (handler == null) return;
        try { handler(a, b); }
        catch (Exception e) { ReportHandlerFault(e); }
    }

    private void Raise<T1, T2, T3>(Action<T1, T2, T3>? handler, T1 a, T2 b, T3 c)
    {
        if (handler == null) return;
        try { handler(a, b, c); }
        catch (Exception e) { ReportHandlerFault(e); }
    }

    private void ReportHandlerFault(Exception e)
    {
        var warning = Warning;
        if (warning == null) return;
        try { warning("A realtime event handler threw: " + e); }
        catch (Exception) { /* the log itself failed; nothing more to do */ }
    }
}
