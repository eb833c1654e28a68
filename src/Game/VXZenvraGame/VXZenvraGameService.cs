using System.Globalization;
using Bowling.Engine;
using Bowling.Game;
using Bowling.Game.Platform;

namespace VXZenvraGame;

/// <summary>
/// The game's single entry to the operator's VR service: owns the bridge, keeps the signed-in player, reports
/// usage statistics, reacts to the realtime service's callbacks under the operator's application ids, and runs
/// the game-thread queue on which every reply of the service arrives. One facade lives for the whole run.
/// </summary>
public sealed partial class VXZenvraGameService : Behaviour, IRealtimeCallbacks
{
    public const string STATISTICS_TYPE_PLAY_COUNT = "play_count";
    public const string STATISTICS_TYPE_PLAY_TIME = "play_time";
    public const string STATISTICS_TYPE_ROOM_CREATE = "room_create";
    public const string STATISTICS_TYPE_ROOM_JOIN = "room_join";
    public const string STATISTICS_TYPE_CHAT_CONNECT = "chat_connect";
    public const string STATISTICS_TYPE_INVITE_USER = "invite_user";

    /// <summary>The chat application's version sent when the chat connects.</summary>
    public const string CHAT_APP_VERSION = "0";

    /// <summary>The headset store app, opened by <see cref="StartHeadsetStore"/>.</summary>
    public const string HEADSET_STORE_PACKAGE = "com.headset.store";

    /// <summary>The headset store's store-detail intent and its extras; type 2 is the store app's own code for this page.</summary>
    public const string STORE_DETAIL_ACTION = "headset.intent.action.storedetail";
    public const string EXTRA_APP_ID = "intent_extra_app_id";
    public const string EXTRA_TYPE = "intent_extra_type";
    public const string EXTRA_APP_PACKAGE_NAME = "intent_extra_app_packagename";
    public const int STORE_DETAIL_TYPE = 2;

    /// <summary>The fixed region of <see cref="ConnectRealtimeServer"/>.</summary>
    public const string REALTIME_REGION = "kr";

    /// <summary>The region the chat client is given when it is made.</summary>
    public const string CHAT_REGION = "ASIA";

    /// <summary>Name of the facade's object.</summary>
    public const string ObjectName = "VXZenvraGameService";

    private readonly object sQueueLock = new();
    private readonly List<Action?> sQueue = new();
    private readonly List<Action?> localQueue = new();
    private volatile bool sQueueEmpty = true;

    /// <summary>The bridge to the device-side library, made at creation.</summary>
    public Bridge? bridge;

    /// <summary>The chat service client, made at creation; serviced once a frame while the connection is the operator's.</summary>
    public IChatClient? chatClient;

    private double lastSentPlayTime;
    private bool isSentOnServerConnectedEvent;
    private bool isDuplicate;
    private bool finalPlayTimeSent;
    private IRealtimeSession? listenedSession;

    /// <summary>The one live facade of the current runtime, or null.</summary>
    public static VXZenvraGameService? Instance => OwnInstance<VXZenvraGameService>.Get();

    /// <summary>The operator's realtime, chat and voice application ids (build settings).</summary>
    public string REALTIME_APP_ID { get; private set; } = new BuildSettings().OperatorRealtimeAppId;
    public string CHAT_APP_ID { get; private set; } = new BuildSettings().OperatorChatAppId;
    public string VOICE_APP_ID { get; private set; } = new BuildSettings().OperatorVoiceAppId;

    /// <summary>The application's id as the bridge reported it at creation.</summary>
    public string ApplicationId { get; private set; } = "";

    /// <summary>The signed-in player; null until a sign-in succeeds and after one fails.</summary>
    public User? Player { get; private set; }

    public bool IsAuthenticated => Player != null && !string.IsNullOrEmpty(Player.uid);

    /// <summary>The operator's own realtime connection when the host installed one, else the runtime's realtime session; null when neither.</summary>
    private IRealtimeSession? Realtime => OperatorRealtime.TryGet(Runtime) ?? (Runtime.Services.TryGet<IRealtimeSession>(out var session) ? session : null);

    /// <summary>The user id the current (or last) realtime connection was opened with; empty when it let the service choose.</summary>
    private string RealtimeAuthUserId => Realtime?.ConnectSettings?.UserId ?? "";

    public event Action? OnServerConnectedEvent;
    public event Action? OnServerDisconnectedEvent;
    // Raised by the friend machinery in its own file.
#pragma warning disable CS0067
    /// <summary>An invitation arrived: who sent it and the room text as the sender composed it.</summary>
    public event Action<string, string>? OnInvitationReceivedEvent;
    /// <summary>A friend's presence changed from the old to the new status code.</summary>
    public event Action<User, int, int>? OnFriendStatusUpdateEvent;
    /// <summary>The friend list changed; the list holds every friend.</summary>
    public event Action<List<User>>? OnFriendListUpdateEvent;
#pragma warning restore CS0067

    /// <summary>The runtime's facade, made on an object of its own that survives scene loads unless one lives; hosts call it once at start.</summary>
    public static VXZenvraGameService Ensure(GameRuntime runtime)
    {
        return OwnInstance<VXZenvraGameService>.Get(runtime) ?? new GameObject(runtime, ObjectName).AddComponent<VXZenvraGameService>();
    }

    // ---- Lifecycle ----

    protected override void Awake()
    {
        if (!OwnInstance<VXZenvraGameService>.Claim(this))
        {
            isDuplicate = true;
            return;
        }
        GameObject.DontDestroyOnLoad(GameObject);
        if (Runtime.Services.TryGet<GameContext>(out var context))
        {
            REALTIME_APP_ID = context.Settings.OperatorRealtimeAppId;
            CHAT_APP_ID = context.Settings.OperatorChatAppId;
            VOICE_APP_ID = context.Settings.OperatorVoiceAppId;
        }
        bridge = BridgeFactory.CreateBridge(GameObject);
        bridge.SetCallbackListener(static _ => { });
        chatClient = Runtime.Services.TryGet<IChatClient>(out var chat) ? chat : new OfflineChatClient();
        AttachRealtimeChatListener();
        chatClient.Region = CHAT_REGION;
        ApplicationId = bridge.GetApplicationId() ?? "";
        listenedSession = Realtime;
        listenedSession?.AddListener(this);
        ListenToPlayerRooms();
        SendStatistics(STATISTICS_TYPE_PLAY_COUNT, "");
    }

    protected override void Update()
    {
        if (isDuplicate) return;
        if (IsVXServer() && chatClient != null) chatClient.Service();
        RunQueue();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (isDuplicate) return;
        if (paused)
        {
            SendPlayTime();
            return;
        }
        // Time spent paused is not play time.
        lastSentPlayTime = GameClock;
        if (IsVXServer() && Realtime is { IsConnected: true } && chatClient is { CanChat: false })
        {
            Log.Info("Reconnect realtime chat.");
            StartRealtimeChat();
        }
        StartFriendsFetch(true);
    }

    // The engine ends a run with the quit call and destroys nothing after it, so the last play time goes here;
    // destruction then adds no second report of the same seconds.
    protected override void OnApplicationQuit()
    {
        if (isDuplicate || bridge == null) return;
        SendPlayTime();
        finalPlayTimeSent = true;
    }

    protected override void OnDestroy()
    {
        if (isDuplicate) return;
        if (bridge != null && !finalPlayTimeSent) SendPlayTime();
        listenedSession?.RemoveListener(this);
        StopListeningToPlayerRooms();
        OwnInstance<VXZenvraGameService>.Release(this);
    }

    // ---- Game-thread queue ----

    /// <summary>Puts a task on the game thread's queue; it runs during the facade's next per-frame update. Safe from any thread.</summary>
    public void RunOnGameThread(Action? task)
    {
        lock (sQueueLock)
        {
            sQueue.Add(task);
            sQueueEmpty = false;
        }
    }

    /// <summary>Runs the tasks posted before this frame, in order; a task posted meanwhile waits for the next frame.</summary>
    private void RunQueue()
    {
        if (sQueueEmpty) return;
        localQueue.Clear();
        lock (sQueueLock)
        {
            localQueue.AddRange(sQueue);
            sQueue.Clear();
            sQueueEmpty = true;
        }
        foreach (var task in localQueue)
        {
            if (task == null) continue;
            try
            {
                task();
            }
            catch (Exception e)
            {
                Log.Exception("Operator service task", e);
            }
        }
        localQueue.Clear();
    }

    // ---- Statistics ----

    /// <summary>Sends a usage statistic without a reply; false when there is no bridge.</summary>
    public bool SendStatistics(string type, string value)
    {
        if (bridge == null) return false;
        bridge.SendStatistics(type, value, null);
        return true;
    }

    /// <summary>Reports the whole seconds played since the last report (or resume), rounded up.</summary>
    public void SendPlayTime()
    {
        double now = GameClock;
        long seconds = (long)Math.Ceiling(Math.Max(0, now - lastSentPlayTime));
        if (SendStatistics(STATISTICS_TYPE_PLAY_TIME, seconds.ToString(CultureInfo.InvariantCulture))) lastSentPlayTime = now;
    }

    /// <summary>Seconds since the game started on the real clock: slow motion does not shorten play time.</summary>
    private double GameClock => Runtime.Time.UnscaledTimeAsDouble;

    // ---- Sign-in and pass-through operations ----

    /// <summary>Signs in through the bridge; <paramref name="action"/> hears the reply from the queue, one frame after it arrived.</summary>
    public void Authenticate(Action<Result<Authentication>>? action)
    {
        if (bridge == null)
        {
            Log.Warning("Sign-in asked for without a bridge.");
            return;
        }
        bridge.Authenticate(result =>
        {
            if (result.IsSuccess && result.Data?.user is { } user)
            {
                Player = user;
                RunOnGameThread(() => action?.Invoke(result));
                StartFriendsFetch(false);
            }
            else
            {
                // A success without a user signs nobody in.
                if (result.IsSuccess) Log.Warning("Sign-in reply without a user.");
                Player = null;
                RunOnGameThread(() => action?.Invoke(result));
            }
        });
    }

    /// <summary>The bridge's version check when signed in; otherwise 1001 "Not authenticated." through the queue.</summary>
    public void CheckVersion(Action<Result<Version>>? action)
    {
        if (IsAuthenticated && bridge != null) bridge.CheckVersion(action);
        else RunOnGameThread(() => action?.Invoke(Result<Version>.Error(Constants.ERROR_NOT_AUTHENTICATE, Constants.NOT_AUTHENTICATED_MESSAGE)));
    }

    /// <summary>The bridge's achievement report when signed in; otherwise 1001 "Not authenticated." through the queue.</summary>
    public void ReportAchievement(string code, int progress, Action<Result<Achievement>>? action)
    {
        if (IsAuthenticated && bridge != null) bridge.ReportAchievement(code, progress, action);
        else RunOnGameThread(() => action?.Invoke(Result<Achievement>.Error(Constants.ERROR_NOT_AUTHENTICATE, Constants.NOT_AUTHENTICATED_MESSAGE)));
    }

    public bool IsNetworkConnected() => bridge != null && bridge.IsNetworkConnected();

    /// <summary>Opens the operator's portal app.</summary>
    public void StartZenvraGame(bool finish) => bridge?.StartZenvraGame(finish);

    public void OpenWiFiSettingws(bool finish) => bridge?.OpenWiFiSettings(finish);

    /// <summary>Opens the headset store app; off the device, where there is none, the game's store page opens with the OS.</summary>
    public void StartHeadsetStore(bool finish)
    {
        bool launched = bridge != null && bridge.LaunchApp(HEADSET_STORE_PACKAGE, finish);
        if (!launched && AndroidInterop.For(Runtime) == null) OpenStorePage("headset store");
    }

    /// <summary>
    /// Opens the store page of the app <paramref name="appId"/>: the store-detail intent on the device, the game's
    /// store address with the OS elsewhere. False on any failure.
    /// </summary>
    public bool OpenStore(string appId)
    {
        var android = AndroidInterop.For(Runtime);
        if (android == null) return OpenStorePage("app " + appId);
        try
        {
            var intent = android.NewObject("android.content.Intent", STORE_DETAIL_ACTION);
            intent.Call<IAndroidObject>("putExtra", EXTRA_APP_ID, appId);
            intent.Call<IAndroidObject>("putExtra", EXTRA_TYPE, STORE_DETAIL_TYPE);
            intent.Call<IAndroidObject>("putExtra", EXTRA_APP_PACKAGE_NAME, ApplicationId);
            android.CurrentActivity.Call("startActivity", intent);
            return true;
        }
        catch (Exception e)
        {
            Log.Warning($"Store page of {appId} not opened: {e.GetType().Name}: {e.Message}");
            return false;
        }
    }

    /// <summary>The game's store address handed to the OS, as the version check opens it.</summary>
    private bool OpenStorePage(string what)
    {
        string address = Runtime.Services.TryGet<GameContext>(out var context) ? context.Settings.StoreAddress : new BuildSettings().StoreAddress;
        try
        {
            if (!Runtime.Services.TryGet<IStorePage>(out var page))
            {
                Log.Warning($"Store page {address} ({what}) not opened: no store page is installed.");
                return false;
            }
            Log.Info($"Store page {address} ({what})");
            return page.Open(address);
        }
        catch (Exception e)
        {
            Log.Warning($"Store page {address} not opened: {e.Message}");
            return false;
        }
    }

    // ---- Realtime connection ----

    /// <summary>Connects to the realtime service under the operator's ids as the signed-in player; false when nobody is signed in.</summary>
    public bool ConnectRealtimeServer(bool useVoiceChatServer)
    {
        if (!IsAuthenticated)
        {
            Log.Info(Constants.NOT_AUTHENTICATED_MESSAGE);
            return false;
        }
        var session = Realtime;
        if (session == null)
        {
            Log.Warning("Realtime connection asked for, but no realtime session is installed.");
            return false;
        }
        session.NickName = Player!.nickname;
        string version = Runtime.Services.TryGet<GameContext>(out var context) ? context.Settings.GameVersion : "";
        var settings = new RealtimeConnectSettings(REALTIME_APP_ID, UseNameServer: true, REALTIME_REGION) { UserId = Player.uid, AppVersion = version };
        if (useVoiceChatServer)
        {
            // The voice network joins and leaves with the room on the device; here the option is recorded and the room goes on without voice.
            settings = settings with { VoiceAppId = VOICE_APP_ID };
            Log.Info("Voice chat is not available on the desktop; the realtime connection is made without it.");
        }
        session.Connect(settings);
        return true;
    }

    public void DisconnectRealtimeServer() => Realtime?.Disconnect();

    /// <summary>Joins the lobby named by the application id, of the default kind; false when not connected.</summary>
    public bool JoinDefaultLobby() => JoinLobbyNamed(ApplicationId, LobbyKind.Default);

    /// <summary>Joins the filtered lobby application id + ":" + <paramref name="lobbyName"/>; false for an empty name or when not connected.</summary>
    public bool JoinLobby(string? lobbyName)
    {
        if (string.IsNullOrEmpty(lobbyName)) return false;
        return JoinLobbyNamed(ApplicationId + ":" + lobbyName, LobbyKind.Filtered);
    }

    private bool JoinLobbyNamed(string name, LobbyKind kind)
    {
        var session = Realtime;
        if (session is not { IsConnected: true }) return false;
        session.JoinLobby(name, kind);
        return true;
    }

    /// <summary>The current (or last) realtime connection uses the operator's realtime application id.</summary>
    public bool IsVXServer() => Realtime?.ConnectSettings is { } s && string.Equals(s.AppId, REALTIME_APP_ID, StringComparison.Ordinal);

    /// <summary>The current (or last) realtime connection asked for the operator's voice application.</summary>
    public bool useVXVoiceChat() => Realtime?.ConnectSettings is { } s && s.VoiceAppId.Length > 0 && string.Equals(s.VoiceAppId, VOICE_APP_ID, StringComparison.Ordinal);

    // ---- Realtime callbacks ----

    void IRealtimeCallbacks.OnConnected()
    {
        if (!IsVXServer()) return;
        Log.Info("OnConnected.");
        StartRealtimeChat();
    }

    void IRealtimeCallbacks.OnDisconnected(string cause)
    {
        if (!IsVXServer()) return;
        Log.Info("OnDisconnected. cause: " + cause);
        StopRealtimeChat();
        Raise(OnServerDisconnectedEvent, nameof(OnServerDisconnectedEvent));
        isSentOnServerConnectedEvent = false;
    }

    void IRealtimeCallbacks.OnConnectedToServer()
    {
        if (!IsVXServer()) return;
        Log.Info("OnConnectedToMaster.");
        JoinDefaultLobby();
    }

    void IRealtimeCallbacks.OnLobbyJoined()
    {
        if (!IsVXServer()) return;
        string lobby = Realtime?.LobbyName ?? "";
        Log.Info("OnJoinedLobby. " + lobby);
        if (lobby.StartsWith(ApplicationId, StringComparison.Ordinal) && !isSentOnServerConnectedEvent)
        {
            isSentOnServerConnectedEvent = true;
            Raise(OnServerConnectedEvent, nameof(OnServerConnectedEvent));
        }
    }

    void IRealtimeCallbacks.OnLobbyLeft()
    {
        if (IsVXServer()) Log.Info("OnLeftLobby.");
    }

    void IRealtimeCallbacks.OnLobbyStatistics(IReadOnlyList<LobbyStatistics> lobbies)
    {
        if (!IsVXServer()) return;
        Log.Info("OnLobbyStatisticsUpdate.");
        for (int i = 0; i < lobbies.Count; i++) Log.Info(string.Format(CultureInfo.InvariantCulture, "{0}: {1}", i + 1, lobbies[i]));
    }

    void IRealtimeCallbacks.OnRoomCreated() => SendStatistics(STATISTICS_TYPE_ROOM_CREATE, "");

    void IRealtimeCallbacks.OnRoomJoined()
    {
        Log.Info("OnJoinedRoom.");
        SendStatistics(STATISTICS_TYPE_ROOM_JOIN, "");
    }

    // ---- Listeners ----

    public void AddOnServerConnectedListener(IOnServerConnectedListener? listener)
    {
        if (listener == null) return;
        OnServerConnectedEvent += listener.OnServerConnected;
        OnServerDisconnectedEvent += listener.OnServerDisconnected;
    }

    public void RemoveOnServerConnectedListener(IOnServerConnectedListener? listener)
    {
        if (listener == null) return;
        OnServerConnectedEvent -= listener.OnServerConnected;
        OnServerDisconnectedEvent -= listener.OnServerDisconnected;
    }

    /// <summary>Raises an event to each subscriber; one that throws is logged and the others still hear it.</summary>
    private static void Raise(Action? handlers, string name)
    {
        if (handlers == null) return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action)handler)();
            }
            catch (Exception e)
            {
                Log.Exception(name, e);
            }
        }
    }

    // ---- Hooks of the friends, presence and invitations file ----

    /// <summary>Adds the chat listener of the friend machinery to <see cref="chatClient"/> when the facade is made.</summary>
    partial void AttachRealtimeChatListener();

    /// <summary>Connects the chat (on a realtime connection and on resume).</summary>
    partial void StartRealtimeChat();

    /// <summary>Disconnects the chat (when the realtime connection ends).</summary>
    partial void StopRealtimeChat();

    /// <summary>Starts the friend-list fetch; <paramref name="reset"/> restarts one that runs.</summary>
    partial void StartFriendsFetch(bool reset);
}
