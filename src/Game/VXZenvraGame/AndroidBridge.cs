using Bowling.Engine;
using Bowling.Game;
using Bowling.Game.Platform;

namespace VXZenvraGame;

/// <summary>
/// The bridge on the device: forwards every operation to the operator's device-side library through the Android
/// interop. Replies come back on the library's threads and reach their callbacks through the facade's game-thread
/// queue; service messages arrive on the game thread through <see cref="OnVXGamePortalServiceCallback"/>.
/// </summary>
public sealed class AndroidBridge : Bridge
{
    public const string BRIDGE_CLASS_NAME = "com.vx.zenvragame.gameplugin.Bridge";

    /// <summary>The handler the library sends its service messages to, on this bridge's object.</summary>
    public const string SERVICE_CALLBACK_NAME = "OnVXGamePortalServiceCallback";

    /// <summary>Longest reply text written to the log.</summary>
    private const int maxLoggedChars = 1024;

    // One reader per operation, shared by every reply.
    private static readonly Func<string, Version?> versionParser = JsonHelper.FromJsonRecord<Version>;
    private static readonly Func<string, Authentication?> authenticationParser = JsonHelper.FromJsonRecord<Authentication>;
    private static readonly Func<string, Achievement?> achievementParser = JsonHelper.FromJsonRecord<Achievement>;
    private static readonly Func<string, object?> statisticsParser = static _ => null;
    private static readonly Func<string, List<User>?> friendsParser = static json =>
    {
        Log.Info("GetFriends: " + (json.Length > maxLoggedChars ? json[..maxLoggedChars] + "…" : json));
        return JsonHelper.FromJson<User>(json);
    };

    private IAndroidObject? bridgeObject;
    private bool isConnected;
    private OnBridgeCallbackListener? listener;

    /// <summary>The library's shared object, made and set up on first use: "getInstance", "init" with the activity, "registerServiceCallback".</summary>
    private IAndroidObject BridgeObject
    {
        get
        {
            if (bridgeObject != null) return bridgeObject;
            var interop = AndroidInterop.For(Runtime) ?? throw new InvalidOperationException("no Android interop is installed");
            var shared = interop.CallStatic(BRIDGE_CLASS_NAME, "getInstance");
            shared.Call("init", interop.CurrentActivity);
            shared.Call("registerServiceCallback", GameObject.Name, SERVICE_CALLBACK_NAME);
            return bridgeObject = shared;
        }
    }

    protected override void OnDestroy() => Disconnect();

    public override void SetCallbackListener(OnBridgeCallbackListener? listener) => this.listener = listener;

    public override bool IsConnected() => isConnected;

    public override void Connect() => Call("connect");

    public override void Disconnect() => Call("disconnect");

    public override void CheckVersion(Action<Result<Version>>? callback) => CallWithReply("checkVersion", callback, versionParser);

    public override bool IsNetworkConnected() => Ask<bool>("isNetworkConnected");

    public override void Authenticate(Action<Result<Authentication>>? callback) => CallWithReply("checkAuthenticate", callback, authenticationParser);

    public override void ReportAchievement(string code, int progress, Action<Result<Achievement>>? callback) =>
        CallWithReply("reportAchievement", callback, achievementParser, code, progress);

    public override void SendStatistics(string type, string value, Action<Result<object>>? callback) =>
        CallWithReply("sendStatistics", callback, statisticsParser, type, value);

    public override void GetFriends(Action<Result<List<User>>>? callback) => CallWithReply("getFriends", callback, friendsParser);

    public override string GetApplicationId() => Ask<string>("getApplicationId") ?? "";

    public override long GetServerTime() => Ask<long>("getServerTime");

    public override bool StartZenvraGame(bool finish) => Ask<bool>("launchZenvraGame", finish);

    public override void OpenWiFiSettings(bool finish) => Call("openWiFiSettings", finish);

    public override bool LaunchApp(string packageName, bool finish) => Ask<bool>("launchApp", packageName, finish);

    /// <summary>A service message of the library, as a <see cref="BridgeCallback"/> JSON text; runs on the game thread.</summary>
    public void OnVXGamePortalServiceCallback(string message)
    {
        Log.Info("Callback: " + message);
        var callback = JsonHelper.FromJsonRecord<BridgeCallback>(message);
        if (callback == null) return;
        if (callback.cmd == BridgeCallback.COMMAND_CONNECT) isConnected = true;
        else if (callback.cmd == BridgeCallback.COMMAND_DISCONNECT) isConnected = false;
        try
        {
            listener?.Invoke(callback);
        }
        catch (Exception e)
        {
            Log.Exception("Service message listener", e);
        }
    }

    // The library can fail in ways of its own (a missing class, a dead service); that is logged and answered
    // like a library that is not set up, never thrown into the frame.
    private void Call(string method, params object?[] args)
    {
        try
        {
            BridgeObject.Call(method, args);
        }
        catch (Exception e)
        {
            Log.Error($"Android bridge {method}: {e.GetType().Name}: {e.Message}");
        }
    }

    private T? Ask<T>(string method, params object?[] args)
    {
        try
        {
            return BridgeObject.Call<T>(method, args);
        }
        catch (Exception e)
        {
            Log.Error($"Android bridge {method}: {e.GetType().Name}: {e.Message}");
            return default;
        }
    }

    /// <summary>Calls <paramref name="method"/> with <paramref name="args"/> and a reply object last; a call that fails answers with 1003 through the queue.</summary>
    private void CallWithReply<T>(string method, Action<Result<T>>? callback, Func<string, T?> parser, params object?[] args)
    {
        var post = GameThreadQueue();
        var reply = new AndroidCallback<T>(callback, parser, post);
        try
        {
            BridgeObject.Call(method, [.. args, reply]);
        }
        catch (Exception e)
        {
            Log.Error($"Android bridge {method}: {e.GetType().Name}: {e.Message}");
            reply.OnCallback(Constants.ERROR_NOT_INITIALIZED, e.Message, null);
        }
    }

    /// <summary>The facade's queue, taken now on the game thread so that replies on other threads need no runtime of their own.</summary>
    private Action<Action> GameThreadQueue()
    {
        if (VXZenvraGameService.Instance is { } service) return service.RunOnGameThread;
        return MainThreadQueue.For(Runtime).Post;
    }
}
