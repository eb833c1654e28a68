/*
 * Checks how the game's bridge talks to Android, and what takes its place off the device.
 * BridgeTests runs the real service and AndroidBridge over FakeAndroid, which logs each call and
 * answers from a table, so a test acts on the bridge and then compares the logged lines as text.
 * Replies travel the other way: a test takes the AndroidCallback out of the log, or builds one,
 * invokes it, and runs a frame or the posted tasks before looking at the result. DummyBridgeTests
 * needs no Android side and checks the canned bridge and the factory that falls back to it.
 */
using Bowling.Engine;
using Bowling.Game.Platform;
using VXZenvraGame;
using Version = VXZenvraGame.Version;

namespace Bowling.Game.Tests;

/// <summary>The Android side as a recording: every call with its target and arguments, and what each method answers.</summary>
internal sealed class FakeAndroid : IAndroidInterop
{
    public List<(string Target, string Method, object?[] Args)> Calls { get; } = new();
    /// <summary>
    /// Keyed by method name alone, so one answer serves a method whatever its target or arguments.
    /// </summary>
    public Dictionary<string, object?> Answers { get; } = new();
    /// <summary>
    /// While set, every recorded call throws it. Tests set it after AndroidGame is built, so the
    /// set-up itself succeeds.
    /// </summary>
    public Exception? FailWith { get; set; }

    public IAndroidObject CurrentActivity => new Handle(this, "activity");

    /// <summary>
    /// The handle is named "shared" whichever class or method is asked, which is why later calls on
    /// it read "shared.connect()" and the like.
    /// </summary>
    public IAndroidObject CallStatic(string className, string method, params object?[] args) => Record(className, method, args, "shared");

    public IAndroidObject NewObject(string className, params object?[] args) => Record(className, "new", args, "new " + className);

    /// <summary>The reply objects handed over so far.</summary>
    public IEnumerable<AndroidProxy> Replies => Calls.SelectMany(c => c.Args).OfType<AndroidProxy>();

    /// <summary>Each call as "target.method(arg types and values)".</summary>
    public IEnumerable<string> Lines => Calls.Select(c => $"{c.Target}.{c.Method}({string.Join(", ", c.Args.Select(Show))})");

    /// <summary>
    /// Spells out the type of ints and bools, so int 3 and the string "3" give different lines. A
    /// reply shows the Java interface it implements, not its C# type.
    /// </summary>
    private static string Show(object? a) => a switch
    {
        null => "null",
        string s => $"\"{s}\"",
        int i => $"int {i}",
        bool b => $"bool {b}",
        AndroidProxy p => "reply " + p.JavaInterface,
        Handle h => h.Name,
        _ => a.GetType().Name,
    };

    private Handle Record(string target, string method, object?[] args, string made)
    {
        // Logged before the throw, so a failing call still appears in Calls.
        Calls.Add((target, method, args));
        if (FailWith != null) throw FailWith;
        return new Handle(this, made);
    }

    internal sealed class Handle(FakeAndroid android, string name) : IAndroidObject
    {
        public string Name => name;

        public void Call(string method, params object?[] args) => android.Record(name, method, args, name);

        /// <summary>
        /// Without an entry in Answers the result is the type's default: false, 0 or null. An
        /// answer is unboxed by a cast, so its type must match T exactly; a long result needs a
        /// long such as 638_000_000_000L, not an int.
        /// </summary>
        public T Call<T>(string method, params object?[] args)
        {
            android.Record(name, method, args, name);
            // Returns the same handle, as a chained builder call does, so successive putExtra
            // calls keep the target name "new android.content.Intent".
            if (typeof(T) == typeof(IAndroidObject)) return (T)(object)this;
            return android.Answers.TryGetValue(method, out var answer) ? (T)answer! : default!;
        }
    }
}

public class BridgeTests
{
    /// <summary>
    /// A game whose service runs on the recording Android side. Building it already logs set-up
    /// calls, so tests that compare later calls skip the ones counted before.
    /// </summary>
    private sealed class AndroidGame : IDisposable
    {
        public AndroidGame()
        {
            Game = new ServiceFixture(makeFacade: false);
            Android.Answers["getApplicationId"] = "com.Quorvin.Bowling";
            // Installed before Ensure, because the service picks its bridge there and the cast to
            // AndroidBridge below depends on finding a device.
            AndroidInterop.Install(Game.Runtime, Android);
            Service = VXZenvraGameService.Ensure(Game.Runtime);
            Bridge = (AndroidBridge)Service.bridge!;
        }

        public ServiceFixture Game { get; }
        public FakeAndroid Android { get; } = new();
        public VXZenvraGameService Service { get; }
        public AndroidBridge Bridge { get; }

        public void Dispose() => Game.Dispose();
    }

    [Fact]
    public void OnTheDeviceTheSharedObjectIsSetUpOnFirstUseAndEveryCallGoesToIt()
    {
        using var game = new AndroidGame();

        Assert.Equal("com.Quorvin.Bowling", game.Service.ApplicationId);
        // Compares the whole log, so an extra, missing or reordered set-up call fails. The static
        // getInstance call shows the class name as target; those after it go to the object it
        // returned.
        Assert.Equal(
        [
            "com.vx.zenvragame.gameplugin.Bridge.getInstance()",
            "shared.init(activity)",
            "shared.registerServiceCallback(\"Bridge\", \"OnVXGamePortalServiceCallback\")",
            "shared.getApplicationId()",
            "shared.sendStatistics(\"play_count\", \"\", reply com.vx.zenvragame.gameplugin.GameCallback)",
        ], game.Android.Lines);
    }

    /// <summary>
    /// Each row pairs a case of the switch below with the one line it must log. Names can differ
    /// between the sides: authenticate calls checkAuthenticate. The sendStatistics row passes a
    /// null callback, yet a reply object is still handed over.
    /// </summary>
    public static TheoryData<string, string> CallShapes => new()
    {
        { "connect", "shared.connect()" },
        { "disconnect", "shared.disconnect()" },
        { "checkVersion", "shared.checkVersion(reply com.vx.zenvragame.gameplugin.GameCallback)" },
        { "isNetworkConnected", "shared.isNetworkConnected()" },
        { "authenticate", "shared.checkAuthenticate(reply com.vx.zenvragame.gameplugin.GameCallback)" },
        { "reportAchievement", "shared.reportAchievement(\"strike_5\", int 3, reply com.vx.zenvragame.gameplugin.GameCallback)" },
        { "sendStatistics", "shared.sendStatistics(\"room_join\", \"\", reply com.vx.zenvragame.gameplugin.GameCallback)" },
        { "getFriends", "shared.getFriends(reply com.vx.zenvragame.gameplugin.GameCallback)" },
        { "getServerTime", "shared.getServerTime()" },
        { "launchZenvraGame", "shared.launchZenvraGame(bool True)" },
        { "openWiFiSettings", "shared.openWiFiSettings(bool False)" },
        { "launchApp", "shared.launchApp(\"com.headset.store\", bool True)" },
    };

    [Theory]
    [MemberData(nameof(CallShapes))]
    public void EachOperationCallsItsAndroidMethodWithItsArgumentsInOrder(string operation, string line)
    {
        using var game = new AndroidGame();
        int before = game.Android.Calls.Count;
        var bridge = game.Bridge;
        // An operation with no case here makes no call, so its row fails on an empty list rather
        // than passing unnoticed.
        switch (operation)
        {
            case "connect": bridge.Connect(); break;
            case "disconnect": bridge.Disconnect(); break;
            case "checkVersion": bridge.CheckVersion(_ => { }); break;
            case "isNetworkConnected": bridge.IsNetworkConnected(); break;
            case "authenticate": bridge.Authenticate(_ => { }); break;
            case "reportAchievement": bridge.ReportAchievement("strike_5", 3, _ => { }); break;
            case "sendStatistics": bridge.SendStatistics("room_join", "", null); break;
            case "getFriends": bridge.GetFriends(_ => { }); break;
            case "getServerTime": bridge.GetServerTime(); break;
            case "launchZenvraGame": bridge.StartZenvraGame(true); break;
            case "openWiFiSettings": bridge.OpenWiFiSettings(false); break;
            case "launchApp": bridge.LaunchApp("com.headset.store", true); break;
        }

        Assert.Equal([line], game.Android.Lines.Skip(before));
    }

    [Fact]
    public void AnswersOfTheAndroidSideAreReturnedAsTheyCame()
    {
        using var game = new AndroidGame();
        game.Android.Answers["isNetworkConnected"] = true;
        game.Android.Answers["getServerTime"] = 638_000_000_000L;
        game.Android.Answers["launchApp"] = true;

        Assert.True(game.Bridge.IsNetworkConnected());
        Assert.Equal(638_000_000_000L, game.Bridge.GetServerTime());
        Assert.True(game.Bridge.LaunchApp("x", false));
        // launchZenvraGame has no entry in Answers, so this false is the fake's default passed
        // through.
        Assert.False(game.Bridge.StartZenvraGame(false));
    }

    [Fact]
    public void AFriendListReplyOnAnotherThreadReachesTheCallerOnTheGameThreadOnTheNextFrame()
    {
        using var game = new AndroidGame();
        var heard = new List<string>();
        int gameThread = Environment.CurrentManagedThreadId;
        game.Bridge.GetFriends(r => heard.Add($"{r} on game thread {Environment.CurrentManagedThreadId == gameThread}"));
        // Last is needed because the set-up's sendStatistics call handed over a reply object too.
        var reply = (AndroidCallback<List<User>>)game.Android.Replies.Last();
        var worker = new Thread(() => reply.OnCallback(0, "", """{"items":[{"uid":"a","nickname":"A"},{"uid":"b","nickname":"B"}]}"""));
        worker.Start();
        // Joining ends the worker before the check below, so an empty list means the reply was
        // held back, not that it was still on its way.
        worker.Join();
        bool heardInsideTheCall = heard.Count > 0;
        game.Game.Host.RunFrame();

        Assert.False(heardInsideTheCall);
        Assert.Equal(["Result [SUCCESS data: User [uid:a, nickname:A], User [uid:b, nickname:B]] on game thread True"], heard);
    }

    [Fact]
    public void AnAndroidSideThatFailsAnswersNotInitialisedAndThrowsNothing()
    {
        using var game = new AndroidGame();
        // The throw comes before Answers is read, so GetApplicationId gives "" although an id is
        // registered there.
        game.Android.FailWith = new InvalidOperationException("class not found");
        Result<Version>? heard = null;
        game.Bridge.CheckVersion(r => heard = r);
        game.Game.Host.RunFrame();

        Assert.Equal("Result [FAIL code: 1003, errorMessage: class not found]", heard?.ToString());
        Assert.False(game.Bridge.IsNetworkConnected());
        Assert.Equal("", game.Bridge.GetApplicationId());
    }

    /// <summary>
    /// Columns are code, message, JSON text and whether the parser runs. Code 0 with "not json"
    /// does reach the parser and stays a success with null data; code 1004 is not parsed although
    /// its JSON is valid.
    /// </summary>
    public static TheoryData<int, string?, string, bool> Replies => new()
    {
        { 0, "", """{"curVersion":"2","isForce":true}""", true },
        { 0, "", "", false },
        { 0, null, "not json", true },
        { 1004, "bad argument", """{"curVersion":"2"}""", false },
        { 1002, "", "", false },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void AReplyIsReadOnlyForASuccessWithTextAndAlwaysReachesTheCallerThroughTheQueue(int code, string? message, string json, bool read)
    {
        var posted = new List<Action>();
        int parsed = 0;
        Result<Version>? heard = null;
        // posted.Add stands in for the game thread's queue: tasks only collect in the list until
        // the loop below runs them.
        var reply = new AndroidCallback<Version>(r => heard = r, text => { parsed++; return JsonHelper.FromJsonRecord<Version>(text); }, posted.Add);

        reply.OnCallback(code, message, json);
        bool heardBeforeTheQueue = heard != null;
        foreach (var task in posted) task();

        Assert.False(heardBeforeTheQueue);
        Assert.Equal(read ? 1 : 0, parsed);
        // A null message must arrive as "", and the code passes through unchanged.
        Assert.Equal((code == 0, code, message ?? ""), (heard!.IsSuccess, heard.Code, heard.ErrorMessage));
        // Only the first row has both code 0 and text starting with a brace, so it alone expects
        // "2"; the others expect no version.
        Assert.Equal(code == 0 && json.StartsWith('{') ? "2" : null, heard.Data?.curVersion);
    }

    [Fact]
    public void AReplyNobodyWaitsForPostsNothing()
    {
        var posted = new List<Action>();
        new AndroidCallback<object>(null, _ => null, posted.Add).OnCallback(0, "", "{}");
        Assert.Empty(posted);
    }

    [Fact]
    public void ServiceMessagesSetTheConnectedFlagAndReachTheListener()
    {
        using var game = new AndroidGame();
        var heard = new List<int>();
        game.Bridge.SetCallbackListener(c => heard.Add(c.Command));
        var states = new List<bool>();
        // Command 3 comes once while connected and once while not, to show that it leaves the flag
        // alone: true stays true, then false stays false. Text that is no message leaves the flag
        // as well, and is logged instead of reaching the listener, so six messages give five
        // commands.
        foreach (var message in new[] { """{"cmd":1,"data":""}""", """{"cmd":3}""", """{"cmd":2}""", "garbage", """{"cmd":3}""", """{"cmd":1}""" })
        {
            // "Bridge" is the object name given to registerServiceCallback at set-up; the message
            // finds its receiver by that name.
            Assert.True(AndroidInterop.SendMessage(game.Game.Runtime, "Bridge", AndroidBridge.SERVICE_CALLBACK_NAME, message));
            states.Add(game.Bridge.IsConnected());
        }

        Assert.Equal([1, 3, 2, 3, 1], heard);
        Assert.Equal([true, true, false, false, false, true], states);
        Assert.True(game.Game.Host.LogContains("Callback: garbage"));
    }

    [Fact]
    public void OnTheDeviceTheStorePageIsTheStoreDetailIntentFromTheActivity()
    {
        using var game = new AndroidGame();
        int before = game.Android.Calls.Count;

        bool opened = game.Service.OpenStore("77");

        Assert.True(opened);
        Assert.Equal(
        [
            "android.content.Intent.new(\"headset.intent.action.storedetail\")",
            "new android.content.Intent.putExtra(\"intent_extra_app_id\", \"77\")",
            "new android.content.Intent.putExtra(\"intent_extra_type\", int 2)",
            "new android.content.Intent.putExtra(\"intent_extra_app_packagename\", \"com.Quorvin.Bowling\")",
            "activity.startActivity(new android.content.Intent)",
        ], game.Android.Lines.Skip(before));
        // The fixture's own store page must stay unused when the device opens the store.
        Assert.Empty(game.Game.StorePage.Opened);
        game.Android.FailWith = new InvalidOperationException("no store app");
        Assert.False(game.Service.OpenStore("77"));
    }

    [Fact]
    public void DestroyingTheDeviceBridgeDisconnectsTheSharedObject()
    {
        using var game = new AndroidGame();
        GameObject.Destroy(game.Bridge.GameObject);
        // Runs a frame so the destruction has been carried out before the log is read.
        game.Game.Host.RunFrame();

        Assert.Equal("shared.disconnect()", game.Android.Lines.Last());
    }
}

public class DummyBridgeTests
{
    [Fact]
    public void OffTheDeviceSignInCallsBackBeforeItReturnsWithTheCannedUser()
    {
        using var host = new HeadlessHost();
        var bridge = new GameObject(host.Runtime, "Bridge").AddComponent<DummyBridge>();
        Result<Authentication>? heard = null;
        bridge.Authenticate(r => heard = r);

        // No frame has run since Authenticate, so a result here proves the callback came inside
        // the call.
        Assert.NotNull(heard);
        Assert.True(heard!.IsSuccess);
        Assert.Equal(("testuid1", "Quorvin_P1"), (heard.Data!.User!.UserId, heard.Data.User.NickName));
    }

    [Fact]
    public void TheCannedBridgeAnswersEveryOperationAtOnce()
    {
        using var host = new HeadlessHost();
        var bridge = new GameObject(host.Runtime, "Bridge").AddComponent<DummyBridge>();
        var heard = new List<string>();
        bridge.CheckVersion(r => heard.Add(r.ToString()));
        bridge.ReportAchievement("strike", 1, r => heard.Add(r.ToString()));
        bridge.SendStatistics("play_count", "", r => heard.Add(r.ToString()));
        bridge.GetFriends(r => heard.Add(r.ToString()));
        // A null callback must be accepted; it adds nothing, so five requests give four results.
        bridge.SendStatistics("play_count", "", null);
        // A tick is 100 nanoseconds, so dividing by 10000 gives milliseconds, the unit the server
        // time is compared in. The range below allows up to a minute between the two readings.
        long before = DateTime.Now.Ticks / 10000;
        long time = bridge.GetServerTime();

        Assert.Equal(
        [
            "Result [SUCCESS data: Version [IsForce: False, CurrentVersionCode: 0, CurrentVersion: , NewVersionCode: 0, NewVersion: , MarketUrl: ]]",
            "Result [SUCCESS data: null]",
            "Result [SUCCESS data: null]",
            "Result [SUCCESS data: User [uid:testuid1, nickname:testnickname1], User [uid:testuid2, nickname:testnickname2], User [uid:testuid3, nickname:testnickname3]]",
        ], heard);
        Assert.True(bridge.IsConnected() && bridge.IsNetworkConnected());
        Assert.False(bridge.StartZenvraGame(true) || bridge.LaunchApp("com.headset.store", true));
        Assert.Equal(UpdateCtrl.packageName, bridge.GetApplicationId());
        Assert.InRange(time - before, 0, 60_000);
    }

    [Fact]
    public void WithoutTheDeviceOrAHostsChoiceTheFactoryMakesTheCannedBridge()
    {
        using var host = new HeadlessHost();
        var owner = new GameObject(host.Runtime, "Owner");
        var bridge = BridgeFactory.CreateBridge(owner);
        // Installed after the first bridge is made, so that one covers the case with no choice at
        // all. This maker throws, and the factory must log the message and still return a canned
        // bridge.
        BridgeFactory.Install(host.Runtime, new BridgeChoice("broken", _ => throw new InvalidOperationException("no service")));
        var fallback = BridgeFactory.CreateBridge(owner);

        Assert.IsType<DummyBridge>(bridge);
        Assert.IsType<DummyBridge>(fallback);
        Assert.Equal(("Bridge", owner.Transform), (bridge.GameObject.Name, bridge.Transform.Parent));
        Assert.True(host.LogContains("no service"));
    }
}
