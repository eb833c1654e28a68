using Bowling.Engine;
using Bowling.Game.Platform;
using VXZenvraGame;

namespace Bowling.Game.Tests;

/// <summary>A bridge whose friend-list replies a test writes, counting what the facade asked of it.</summary>
public sealed class ScriptedBridge : Bridge, IFriendCodes
{
    public const string AppId = "com.Quorvin.Bowling";

    public User SignedIn = new("me", "Mina");
    /// <summary>The replies of the friend-list requests, in turn; past the last one, the last again.</summary>
    public List<Result<List<User>>> FriendReplies = [Result<List<User>>.Success([])];
    /// <summary>Real seconds of the runtime's clock at each friend-list request.</summary>
    public List<float> FriendRequests = new();
    public List<string> Statistics = new();
    public List<string> AddedCodes = new();
    public Func<string, Result<User>> AddReply = code => Result<User>.Success(new User("f-" + code, "Friend " + code));

    public string FriendCode { get; set; } = "MYC0DE";

    public void AddFriendByCode(string code, Action<Result<User>> callback)
    {
        AddedCodes.Add(code);
        callback(AddReply(code));
    }

    public override void SetCallbackListener(OnBridgeCallbackListener? listener) { }
    public override bool IsConnected() => true;
    public override void Connect() { }
    public override void Disconnect() { }
    public override void CheckVersion(Action<Result<VXZenvraGame.Version>>? callback) => callback?.Invoke(Result<VXZenvraGame.Version>.Success(new VXZenvraGame.Version()));
    public override bool IsNetworkConnected() => true;
    public override void Authenticate(Action<Result<Authentication>>? callback) => callback?.Invoke(Result<Authentication>.Success(new Authentication { user = SignedIn }));
    public override void ReportAchievement(string code, int progress, Action<Result<Achievement>>? callback) => callback?.Invoke(Result<Achievement>.Success(null));

    public override void SendStatistics(string type, string value, Action<Result<object>>? callback)
    {
        Statistics.Add(type);
        callback?.Invoke(Result<object>.Success(null));
    }

    public override void GetFriends(Action<Result<List<User>>>? callback)
    {
        FriendRequests.Add(Runtime.Time.UnscaledTime);
        var reply = FriendReplies[Math.Min(FriendRequests.Count - 1, FriendReplies.Count - 1)];
        // As the device's library does: the reply comes back through the facade's queue, a frame later.
        VXZenvraGameService.Instance!.RunOnGameThread(() => callback?.Invoke(reply));
    }

    public override string GetApplicationId() => AppId;
    public override long GetServerTime() => 0;
    public override bool StartZenvraGame(bool finish) => false;
    public override void OpenWiFiSettings(bool finish) { }
    public override bool LaunchApp(string packageName, bool finish) => false;
}

/// <summary>One game with the operator facade on a scripted bridge, its chat on a loopback chat hub shared with the test's other users.</summary>
internal sealed class FriendsGame : IDisposable
{
    private readonly TempDataFolder folder = new();

    /// <param name="gamesSignedIn">The games service is signed in under <paramref name="nickname"/> from the start.</param>
    public FriendsGame(LoopbackChatHub chatHub, LoopbackRealtimeHub realtimeHub, string uid = "me", string nickname = "Mina", bool gamesSignedIn = true)
    {
        Host = new HeadlessHost();
        Settings = new BuildSettings { DataDirectory = folder.Root, Language = "en", WebBaseAddress = "http://127.0.0.1:9/" };
        var context = GameServices.InstallStandalone(Runtime, Settings);
        if (gamesSignedIn)
        {
            var signIn = new LocalGamesService(folder.Root, nickname);
            signIn.SignIn();
            context.GamesService = signIn;
        }
        Session = RealtimeSession.Install(Runtime, new LoopbackRealtimeSession(Runtime, realtimeHub));
        Operator = new LoopbackRealtimeSession(Runtime, realtimeHub);
        OperatorRealtime.Install(Runtime, Operator);
        Chat = new LoopbackChatClient(chatHub);
        RealtimeChat.Install(Runtime, Chat);
        BridgeFactory.Install(Runtime, new BridgeChoice("scripted", o =>
        {
            var bridge = o.AddComponent<ScriptedBridge>();
            bridge.SignedIn = new User(uid, nickname);
            return bridge;
        }));
        AsCurrent();
        Service = VXZenvraGameService.Ensure(Runtime);
        Bridge = Runtime.FindObjectOfType<ScriptedBridge>()!;
        Service.AddOnChangeFriendsStatusListner(Heard);
        Service.AddOnInvitationReceivedListener(Heard);
        Host.RunFrame();
    }

    public HeadlessHost Host { get; }
    public GameRuntime Runtime => Host.Runtime;
    public BuildSettings Settings { get; }
    /// <summary>The game's own matchmaking session.</summary>
    public LoopbackRealtimeSession Session { get; }
    /// <summary>The operator service's realtime connection.</summary>
    public LoopbackRealtimeSession Operator { get; }
    public LoopbackChatClient Chat { get; }
    public VXZenvraGameService Service { get; }
    public ScriptedBridge Bridge { get; }
    public HeardFriends Heard { get; } = new();

    public FriendsGame AsCurrent()
    {
        GameRuntime.Current = Runtime;
        return this;
    }

    /// <summary>Signs in and lets the sign-in's replies arrive.</summary>
    public void SignIn()
    {
        AsCurrent();
        Service.Authenticate(_ => { });
        Host.RunFrames(3);
    }

    /// <summary>The operator's realtime connection, as the facade makes it, and on it the chat.</summary>
    public void ConnectOperator()
    {
        AsCurrent();
        Assert.True(Service.ConnectRealtimeServer(false));
        Assert.True(Host.RunUntil(() => Operator.IsConnected, 5f), "the realtime connection");
        Assert.True(Host.RunUntil(() => Chat.CanChat, 5f), "the chat connection");
        Host.RunFrame();
    }

    /// <summary>The game's own session in a room of this name, as the waiting room has it.</summary>
    public void OpenRoom(string name)
    {
        AsCurrent();
        Session.Connect(new RealtimeConnectSettings(BuildSettings.DefaultRealtimeAppId, true, "kr"));
        Assert.True(Host.RunUntil(() => Session.IsConnected, 5f), "the game's connection");
        Session.CreateRoom(new RealtimeRoomSettings(2, Name: name));
        Assert.True(Host.RunUntil(() => Session.InRoom, 5f), "the room");
    }

    public void Dispose()
    {
        Host.Dispose();
        folder.Dispose();
    }
}

/// <summary>What the facade's friend listeners heard.</summary>
internal sealed class HeardFriends : IOnFriendsListener, IOnInvitationReceivedListener
{
    public List<List<User>> Lists { get; } = new();
    public List<(string User, int Old, int New)> Statuses { get; } = new();
    public List<(string From, string Room)> Invitations { get; } = new();

    public void OnFriendListUpdate(List<User> listUser) => Lists.Add(listUser);
    public void OnFriendStatusUpdate(User user, int oldStatus, int newStatus) => Statuses.Add((user.uid, oldStatus, newStatus));
    public void OnInvitationReceived(string fromUserId, string roomName) => Invitations.Add((fromUserId, roomName));
}

/// <summary>A chat user of the hub that is not a game: a friend whose presence and messages a test sets.</summary>
internal sealed class ChatPeer
{
    private readonly LoopbackChatClient client;
    public List<(string Sender, string Message)> Received { get; } = new();

    public ChatPeer(LoopbackChatHub hub, BuildSettings settings, string uid, string? appId)
    {
        client = new LoopbackChatClient(hub);
        client.AddListener(new Listener(this));
        string? message = appId == null ? null : JsonHelper.ToJsonRecord(UserStatusMessage.CreateUserStatusMessage(appId));
        Assert.True(client.Connect(new ChatConnectSettings(settings.OperatorChatAppId, "0", uid, ChatStatus.Online, message)));
        client.Service();
    }

    public void Service() => client.Service();

    public void SetStatus(int status, string? message) => client.SetOnlineStatus(status, message);

    public void Send(string to, string message) => client.SendPrivateMessage(to, message);

    public void Leave() => client.Disconnect();

    private sealed class Listener(ChatPeer peer) : IChatListener
    {
        public void OnPrivateMessage(string sender, string message, string channelName) => peer.Received.Add((sender, message));
    }
}
