using Bowling.Engine;
using Bowling.Game.Platform;
using VXZenvraGame;
using Version = VXZenvraGame.Version;

namespace Bowling.Game.Tests;

/// <summary>
/// A headless game with the operator facade made as the desktop makes it, over a bridge that records every call
/// and answers only when the test says, a loopback realtime session and a chat client that counts its servicing.
/// </summary>
internal sealed class ServiceFixture : IDisposable
{
    public const string OperatorAppId = "0a1b2c3d-4e5f-4a6b-8c7d-9e0f1a2b3c4d";
    public const string GameAppId = BuildSettings.DefaultRealtimeAppId;

    private readonly TempDataFolder folder = new();

    public ServiceFixture(bool makeFacade = true)
    {
        Host = new HeadlessHost { FrameSeconds = 1f / 8f };
        Settings = new BuildSettings
        {
            DataDirectory = folder.Root,
            Language = "en",
            WebBaseAddress = "http://127.0.0.1:9/",
            OperatorRealtimeAppId = OperatorAppId,
        };
        GameServices.InstallStandalone(Runtime, Settings);
        Hub = new LoopbackRealtimeHub([GameAppId, OperatorAppId]);
        Session = RealtimeSession.Install(Runtime, new LoopbackRealtimeSession(Runtime, Hub));
        RealtimeChat.Install(Runtime, Chat);
        StoreAccount.InstallPage(Runtime, StorePage);
        BridgeFactory.Install(Runtime, new BridgeChoice("recording", o => Bridge = o.AddComponent<RecordingBridge>()));
        if (makeFacade) Service = VXZenvraGameService.Ensure(Runtime);
    }

    public HeadlessHost Host { get; }
    public GameRuntime Runtime => Host.Runtime;
    public BuildSettings Settings { get; }
    public LoopbackRealtimeHub Hub { get; }
    public LoopbackRealtimeSession Session { get; }
    public CountingChat Chat { get; } = new();
    public RecordingStorePage StorePage { get; } = new();
    public RecordingBridge Bridge { get; private set; } = null!;
    public VXZenvraGameService Service { get; private set; } = null!;

    /// <summary>Connects the session under an application id and runs until the lobby the facade may join is joined or 2 s have passed.</summary>
    public void Connect(string appId, string userId = "")
    {
        Session.Connect(new RealtimeConnectSettings(appId, true, "kr") { UserId = userId });
        Assert.True(Host.RunUntil(() => Session.IsConnected, 5f), "the connection");
        Host.RunSeconds(0.5f);
    }

    /// <summary>Signs the player in through the recording bridge and runs the frames the reply takes.</summary>
    public void SignIn(string uid = "u1", string nickname = "Ann")
    {
        Service.Authenticate(null);
        Bridge.AnswerAuthenticate(Result<Authentication>.Success(new Authentication { user = new User(uid, nickname) }));
        Host.RunFrames(2);
    }

    public void Dispose()
    {
        Host.Dispose();
        folder.Dispose();
    }
}

/// <summary>A bridge that records its calls in order and keeps the callbacks for the test to answer.</summary>
internal sealed class RecordingBridge : Bridge
{
    public List<string> Calls { get; } = new();
    public List<Action<Result<Authentication>>?> AuthenticateCallbacks { get; } = new();
    public string ApplicationId { get; set; } = "com.Quorvin.Bowling";
    public bool LaunchAnswer { get; set; }

    /// <summary>The statistics sent so far, as "type=value".</summary>
    public IEnumerable<string> Statistics => Calls.Where(c => c.StartsWith("SendStatistics ", StringComparison.Ordinal)).Select(c => c["SendStatistics ".Length..]);

    public void AnswerAuthenticate(Result<Authentication> result)
    {
        var callback = AuthenticateCallbacks[^1];
        callback?.Invoke(result);
    }

    public override void SetCallbackListener(OnBridgeCallbackListener? listener) => Calls.Add("SetCallbackListener");
    public override bool IsConnected() => true;
    public override void Connect() => Calls.Add("Connect");
    public override void Disconnect() => Calls.Add("Disconnect");

    public override void CheckVersion(Action<Result<Version>>? callback)
    {
        Calls.Add("CheckVersion");
        callback?.Invoke(Result<Version>.Success(new Version { curVersion = "1" }));
    }

    public override bool IsNetworkConnected() => true;

    public override void Authenticate(Action<Result<Authentication>>? callback)
    {
        Calls.Add("Authenticate");
        AuthenticateCallbacks.Add(callback);
    }

    public override void ReportAchievement(string code, int progress, Action<Result<Achievement>>? callback)
    {
        Calls.Add($"ReportAchievement {code} {progress}");
        callback?.Invoke(Result<Achievement>.Success(new Achievement { curStep = progress }));
    }

    public override void SendStatistics(string type, string value, Action<Result<object>>? callback)
    {
        Calls.Add($"SendStatistics {type}={value}");
        Assert.Null(callback);
    }

    public override void GetFriends(Action<Result<List<User>>>? callback) => Calls.Add("GetFriends");
    public override string GetApplicationId() => ApplicationId;
    public override long GetServerTime() => 0;
    public override bool StartZenvraGame(bool finish) { Calls.Add($"StartZenvraGame {finish}"); return true; }
    public override void OpenWiFiSettings(bool finish) => Calls.Add($"OpenWiFiSettings {finish}");
    public override bool LaunchApp(string packageName, bool finish) { Calls.Add($"LaunchApp {packageName} {finish}"); return LaunchAnswer; }
}

/// <summary>A chat client that never connects and counts how often it was serviced.</summary>
internal sealed class CountingChat : OfflineChatClient
{
    public int Serviced { get; private set; }
    public override void Service() => Serviced++;
}

/// <summary>Records the store pages handed to the OS.</summary>
internal sealed class RecordingStorePage : IStorePage
{
    public List<string> Opened { get; } = new();

    public bool Open(string address)
    {
        Opened.Add(address);
        return true;
    }
}

/// <summary>Hears the facade's connection notices.</summary>
internal sealed class HeardNotices : IOnServerConnectedListener
{
    public List<string> Lines { get; } = new();
    public void OnServerConnected() => Lines.Add("connected");
    public void OnServerDisconnected() => Lines.Add("disconnected");
}
