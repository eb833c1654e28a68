/*
 * Tests the operator service facade by its effects on a recording bridge, a loopback realtime
 * session, a chat and the log. ServiceFixture starts a host with the facade in place; a test then
 * signs in or connects as far as it needs, runs frames, and compares the recorded statistics,
 * calls and notices. Two rules run through the tests: work posted to the game thread runs on a
 * later frame than the one that posted it, and most reactions to the realtime connection depend on
 * whether it was made under the operator's application id. The second class puts the facade and a
 * matchmaking listener on one shared session.
 */
using Bowling.Engine;
using Bowling.Game.Platform;
using VXZenvraGame;
using Version = VXZenvraGame.Version;

namespace Bowling.Game.Tests;

public class ServiceFacadeTests
{
    /// <summary>
    /// The second component is destroyed instead of replacing the first, and neither it nor the
    /// scene load adds to the statistics: play_count appears once. Its value is empty, hence the
    /// bare equals sign in the recorded line.
    /// </summary>
    [Fact]
    public void TheFacadeIsMadeOnceReportsOnePlayCountAndOutlivesSceneLoads()
    {
        using var game = new ServiceFixture();
        game.Runtime.Scenes.Register("Empty", runtime => new GameObject(runtime, "Floor"));
        var second = new GameObject(game.Runtime, "Copy").AddComponent<VXZenvraGameService>();
        game.Host.RunFrame();
        game.Host.LoadScene("Empty");
        game.Host.RunFrames(2);

        Assert.Same(game.Service, VXZenvraGameService.Instance);
        Assert.True(game.Service.IsAlive());
        Assert.True(second.IsDestroyed);
        Assert.Same(game.Service, VXZenvraGameService.Ensure(game.Runtime));
        Assert.Equal(["play_count="], game.Bridge.Statistics);
        Assert.Equal("Bridge", game.Bridge.GameObject.Name);
        Assert.Same(game.Service.Transform, game.Bridge.Transform.Parent);
        Assert.Equal("com.Quorvin.Bowling", game.Service.ApplicationId);
    }

    /// <summary>
    /// The first stretch is 95 s and a frame of 0.2 s, which is rounded up to 96. The 40 s spent
    /// paused count for nothing, and the second report starts afresh at 10, so each pause reports
    /// only the play since the one before.
    /// </summary>
    [Fact]
    public void PlayTimeCountsWholeSecondsUpwardsAndLeavesOutThePause()
    {
        using var game = new ServiceFixture();
        game.Host.RunSeconds(95f);
        game.Runtime.RunFrame(0.2f);
        game.Runtime.SetPaused(true);
        // A long pause, then 10 s of play.
        game.Host.RunSeconds(40f);
        game.Runtime.SetPaused(false);
        game.Host.RunSeconds(10f);
        game.Runtime.SetPaused(true);

        Assert.Equal(["play_count=", "play_time=96", "play_time=10"], game.Bridge.Statistics);
    }

    /// <summary>
    /// SendPlayTime without a bridge must leave the starting point where it was: 50 s before and 10
    /// s after give one report of 60. The room_join, by contrast, is answered with false and is not
    /// sent later.
    /// </summary>
    [Fact]
    public void WithoutABridgeNothingIsSentAndTheNextReportStillCountsFromTheLastOne()
    {
        using var game = new ServiceFixture();
        var bridge = game.Service.bridge;
        game.Host.RunSeconds(50f);
        game.Service.bridge = null;
        bool sent = game.Service.SendStatistics("room_join", "");
        game.Service.SendPlayTime();
        game.Service.bridge = bridge;
        game.Host.RunSeconds(10f);
        game.Service.SendPlayTime();

        Assert.False(sent);
        Assert.Equal(["play_count=", "play_time=60"], game.Bridge.Statistics);
    }

    /// <summary>
    /// Disposing the fixture and destroying the facade both end the run, but only the first may
    /// report. There is no using here, because the disposal is the step under test, and the bridge
    /// is kept in a local to read its record afterwards.
    /// </summary>
    [Fact]
    public void TheEndOfTheRunReportsTheLastPlayTimeOnce()
    {
        var game = new ServiceFixture();
        game.Host.RunSeconds(3f);
        var bridge = game.Bridge;
        game.Dispose();
        GameObject.Destroy(game.Service.GameObject);
        game.Runtime.RunFrame(0.125f);

        Assert.Equal(["play_count=", "play_time=3"], bridge.Statistics);
    }

    /// <summary>
    /// Tasks run in the order posted. A null task is ignored and a throwing one is logged without
    /// holding up those behind it. A task posted by a running task goes into the next batch, at
    /// start + 2, so a task that keeps posting itself cannot hold a frame forever.
    /// </summary>
    [Fact]
    public void ATaskPostedWhileTheBatchRunsWaitsForTheNextFrame()
    {
        using var game = new ServiceFixture();
        var ran = new List<string>();
        int Frame() => game.Runtime.Time.FrameCount;
        game.Service.RunOnGameThread(() =>
        {
            ran.Add($"first {Frame()}");
            game.Service.RunOnGameThread(() => ran.Add($"posted inside {Frame()}"));
        });
        game.Service.RunOnGameThread(null);
        game.Service.RunOnGameThread(() => throw new InvalidOperationException("a task that fails"));
        game.Service.RunOnGameThread(() => ran.Add($"after the failure {Frame()}"));
        int testThread = Environment.CurrentManagedThreadId;
        int ranOn = 0;
        var worker = new Thread(() => game.Service.RunOnGameThread(() => ranOn = Environment.CurrentManagedThreadId));
        worker.Start();
        // The worker has finished posting before any frame runs, so its task is sure to be in the
        // first batch and the thread comparison does not depend on timing.
        worker.Join();
        int start = Frame();
        game.Host.RunFrames(3);

        Assert.Equal([$"first {start + 1}", $"after the failure {start + 1}", $"posted inside {start + 2}"], ran);
        Assert.Equal(testThread, ranOn);
        Assert.True(game.Host.LogContains("a task that fails", LogLevel.Error));
    }

    [Theory]
    [InlineData("version")]
    [InlineData("achievement")]
    public void BeforeSignInTheCallerHearsNotAuthenticatedOnTheNextFrameAndTheBridgeIsNotAsked(string operation)
    {
        using var game = new ServiceFixture();
        object? heard = null;
        int heardAt = 0, askedAt = 0;
        // The question is asked from inside a frame, so its frame number is known: the refusal is
        // posted like any other task and arrives at askedAt + 1, not within the call. A caller can
        // therefore rely on hearing later, even when the answer is already certain.
        game.Service.RunOnGameThread(() =>
        {
            askedAt = game.Runtime.Time.FrameCount;
            if (operation == "version") game.Service.CheckVersion(r => { heard = r; heardAt = game.Runtime.Time.FrameCount; });
            else game.Service.ReportAchievement("strike", 1, r => { heard = r; heardAt = game.Runtime.Time.FrameCount; });
        });
        game.Host.RunFrames(3);

        Assert.Equal(askedAt + 1, heardAt);
        Assert.Equal("Result [FAIL code: 1001, errorMessage: Not authenticated.]", heard?.ToString());
        Assert.DoesNotContain(game.Bridge.Calls, c => c.StartsWith("CheckVersion") || c.StartsWith("ReportAchievement"));
    }

    /// <summary>
    /// No frame runs between the calls and the assertions: once signed in, the bridge's replies
    /// reach the callbacks directly.
    /// </summary>
    [Fact]
    public void SignedInTheVersionCheckAndAchievementsGoThroughTheBridge()
    {
        using var game = new ServiceFixture();
        game.SignIn();
        Result<Version>? version = null;
        Result<Achievement>? achievement = null;
        game.Service.CheckVersion(r => version = r);
        game.Service.ReportAchievement("strike_3", 1, r => achievement = r);

        Assert.Equal("1", version?.Data?.curVersion);
        Assert.Equal(1, achievement?.Data?.curStep);
        Assert.Contains("ReportAchievement strike_3 1", game.Bridge.Calls);
    }

    /// <summary>
    /// The state changes before the caller hears of it: IsAuthenticated is true as soon as the
    /// reply is in, while the callback follows on the next frame and so finds the player already
    /// set.
    /// </summary>
    [Fact]
    public void ASuccessfulSignInKeepsThePlayerAndTheCallerHearsItOneFrameAfterTheReply()
    {
        using var game = new ServiceFixture();
        var heard = new List<string>();
        game.Service.Authenticate(r => heard.Add($"{r.Code} {r.Data?.user?.uid} frame {game.Runtime.Time.FrameCount}"));
        int replyFrame = game.Runtime.Time.FrameCount;
        game.Bridge.AnswerAuthenticate(Result<Authentication>.Success(new Authentication { user = new User("u7", "Ann") }));
        bool signedInAtReply = game.Service.IsAuthenticated;
        game.Host.RunFrames(2);

        Assert.True(signedInAtReply);
        Assert.Equal([$"0 u7 frame {replyFrame + 1}"], heard);
        Assert.Equal("u7", game.Service.Player?.UserId);
    }

    /// <summary>
    /// Apart from the plain error, these replies carry the success code but lack something a player
    /// needs: the data, the user or the user's id. The text beside each reply is the message shown
    /// if its case fails.
    /// </summary>
    public static TheoryData<string, Result<Authentication>> FailedSignIns => new()
    {
        { "an error of the service", Result<Authentication>.Error(1002, "service gone") },
        { "a success without data", Result<Authentication>.Success(null) },
        { "a success without a user", Result<Authentication>.Success(new Authentication { user = null }) },
        { "a user without an id", Result<Authentication>.Success(new Authentication { user = new User("", "Ann") }) },
    };

    [Theory]
    [MemberData(nameof(FailedSignIns))]
    public void AFailedSignInLeavesNobodySignedInAndTheCallerSeesTheReply(string why, Result<Authentication> reply)
    {
        using var game = new ServiceFixture();
        // Signing in first makes the failure count: the earlier player has to be forgotten, not
        // kept. The caller gets the very reply object, even where its code says success.
        game.SignIn();
        Result<Authentication>? heard = null;
        game.Service.Authenticate(r => heard = r);
        game.Bridge.AnswerAuthenticate(reply);
        game.Host.RunFrames(2);

        Assert.False(game.Service.IsAuthenticated, why);
        Assert.Same(reply, heard);
        Assert.False(game.Service.ConnectRealtimeServer(false));
    }

    /// <summary>
    /// The first call is refused for lack of a sign-in. The second returns true when the connecting
    /// starts, so the test still has to wait for the session. Asking for voice chat does not stop
    /// the connection: the choice is remembered and the log says the desktop has none.
    /// </summary>
    [Fact]
    public void TheRealtimeConnectionGoesUnderTheOperatorsIdsAsTheSignedInPlayer()
    {
        using var game = new ServiceFixture();
        bool before = game.Service.ConnectRealtimeServer(false);
        game.SignIn("u5", "Bo");
        bool connected = game.Service.ConnectRealtimeServer(useVoiceChatServer: true);
        game.Host.RunUntil(() => game.Session.IsConnected, 5f);

        Assert.False(before);
        Assert.True(game.Host.LogContains("Not authenticated."));
        Assert.True(connected);
        Assert.Equal((ServiceFixture.OperatorAppId, "u5", "kr", true), (game.Session.ConnectSettings!.AppId, game.Session.UserId, game.Session.CloudRegion, game.Session.ConnectSettings.UseNameServer));
        Assert.Equal("Bo", game.Session.NickName);
        Assert.True(game.Service.IsVXServer());
        Assert.True(game.Service.useVXVoiceChat());
        Assert.True(game.Host.LogContains("Voice chat is not available on the desktop"));
    }

    /// <summary>
    /// Both cases take the same steps and differ only in the application id they connect under.
    /// Under the operator's id the listeners, the chat and the connection log lines react; under
    /// the game's own they stay silent. The room statistics come out the same, because creating a
    /// room also joins it and both are counted on either server.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheOperatorsReactionsRunOnlyUnderItsRealtimeIdButRoomsAreCountedOnEveryServer(bool operatorServer)
    {
        using var game = new ServiceFixture();
        var notices = new HeardNotices();
        game.Service.AddOnServerConnectedListener(notices);
        game.Connect(operatorServer ? ServiceFixture.OperatorAppId : ServiceFixture.GameAppId);
        // Read while still connected, so it shows that the chat was being serviced during the
        // connection and not only after it.
        int servicedConnected = game.Chat.Serviced;
        game.Session.CreateRoom(new RealtimeRoomSettings(2, Name: "r1"));
        game.Host.RunUntil(() => game.Session.InRoom, 5f);
        game.Session.Disconnect();
        game.Host.RunFrames(4);

        Assert.Equal(operatorServer, game.Service.IsVXServer());
        Assert.Equal(operatorServer ? ["connected", "disconnected"] : [], notices.Lines);
        Assert.Equal(operatorServer, servicedConnected > 0);
        foreach (var line in new[] { "OnConnected.", "OnConnectedToMaster.", "OnJoinedLobby. com.Quorvin.Bowling", "OnDisconnected. cause: " })
            Assert.Equal(operatorServer, game.Host.LogContains(line));
        Assert.Equal(["play_count=", "room_create=", "room_join="], game.Bridge.Statistics);
        Assert.True(game.Host.LogContains("OnJoinedRoom."));
    }

    /// <summary>
    /// Both cases are connected when the pause ends, so the application id alone decides whether
    /// the chat is reconnected.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void OnResumeTheChatIsReconnectedOnlyOnTheOperatorsLiveConnection(bool operatorServer)
    {
        using var game = new ServiceFixture();
        game.Connect(operatorServer ? ServiceFixture.OperatorAppId : ServiceFixture.GameAppId);
        game.Runtime.SetPaused(true);
        game.Runtime.SetPaused(false);

        Assert.Equal(operatorServer, game.Host.LogContains("Reconnect realtime chat."));
    }

    /// <summary>
    /// The only lobby in use is the one named by the application id, so it is entry 1; a list
    /// counted from zero would fail here.
    /// </summary>
    [Fact]
    public void LobbyStatisticsAreLoggedOneLineAnEntryCountedFromOne()
    {
        using var game = new ServiceFixture();
        game.Connect(ServiceFixture.OperatorAppId);
        game.Session.CreateRoom(new RealtimeRoomSettings(2, Name: "r1"));
        game.Host.RunUntil(() => game.Session.InRoom, 5f);
        game.Session.RequestLobbyStatistics();
        game.Host.RunFrames(3);

        Assert.True(game.Host.LogContains("OnLobbyStatisticsUpdate."));
        Assert.True(game.Host.LogContains("1: com.Quorvin.Bowling"));
    }

    [Fact]
    public void TheServerConnectedNoticeComesOncePerConnection()
    {
        using var game = new ServiceFixture();
        var notices = new HeardNotices();
        game.Service.AddOnServerConnectedListener(notices);
        // A null listener is accepted and must not disturb the notices sent later.
        game.Service.AddOnServerConnectedListener(null);
        game.Connect(ServiceFixture.OperatorAppId);
        game.Service.JoinDefaultLobby();
        game.Host.RunFrames(4);
        game.Service.JoinLobby("second");
        game.Host.RunFrames(4);
        // Copied because the notices go on collecting below. Up to here the connection has joined
        // further lobbies twice, and neither joining may repeat the notice.
        var afterOneConnection = notices.Lines.ToArray();
        game.Session.Disconnect();
        game.Host.RunFrames(4);
        game.Connect(ServiceFixture.OperatorAppId);
        // Removed while the second connection is up, so its end goes unheard and the record stops
        // at the second "connected".
        game.Service.RemoveOnServerConnectedListener(notices);
        game.Session.Disconnect();
        game.Host.RunFrames(4);

        Assert.Equal(["connected"], afterOneConnection);
        Assert.Equal(["connected", "disconnected", "connected"], notices.Lines);
    }

    /// <summary>
    /// The connection runs under the game's own id, where the facade does not join a lobby by
    /// itself. The refused names, null and empty, therefore leave the lobby name empty, and
    /// beginners becomes com.Quorvin.Bowling:beginners.
    /// </summary>
    [Theory]
    [InlineData(null, false, "")]
    [InlineData("", false, "")]
    [InlineData("beginners", true, "com.Quorvin.Bowling:beginners")]
    public void JoinLobbyNeedsANameAndPutsTheApplicationIdBeforeIt(string? name, bool asked, string lobby)
    {
        using var game = new ServiceFixture();
        game.Connect(ServiceFixture.GameAppId);

        bool answer = game.Service.JoinLobby(name);
        game.Host.RunFrames(4);

        Assert.Equal(asked, answer);
        Assert.Equal(lobby, game.Session.LobbyName);
    }

    [Fact]
    public void LobbiesAreNotAskedForWhileDisconnected()
    {
        using var game = new ServiceFixture();
        Assert.False(game.Service.JoinDefaultLobby());
        Assert.False(game.Service.JoinLobby("beginners"));
    }

    /// <summary>
    /// OpenStore opens the page at once. StartHeadsetStore first asks the bridge to launch the
    /// store's application and opens the page only when that is refused. So the two pages come from
    /// OpenStore and the first headset call, while the launch is attempted in both headset calls.
    /// </summary>
    [Fact]
    public void OffTheDeviceTheStorePagesOpenWithTheOs()
    {
        using var game = new ServiceFixture();
        bool opened = game.Service.OpenStore("42");
        game.Service.StartHeadsetStore(false);
        game.Bridge.LaunchAnswer = true;
        game.Service.StartHeadsetStore(true);

        Assert.True(opened);
        Assert.Equal([game.Settings.StoreAddress, game.Settings.StoreAddress], game.StorePage.Opened);
        Assert.Equal(["LaunchApp com.headset.store False", "LaunchApp com.headset.store True"], game.Bridge.Calls.Where(c => c.StartsWith("LaunchApp")));
    }

    [Fact]
    public void PassThroughOperationsReachTheBridge()
    {
        using var game = new ServiceFixture();
        game.Service.StartZenvraGame(true);
        game.Service.OpenWiFiSettingws(false);

        Assert.True(game.Service.IsNetworkConnected());
        Assert.Contains("StartZenvraGame True", game.Bridge.Calls);
        Assert.Contains("OpenWiFiSettings False", game.Bridge.Calls);
    }
}

/// <summary>
/// Covers the case in which the facade and the matchmaking listen to the same session, so that each
/// reacts to the same connection.
/// </summary>
public class ServiceBesideMatchmakingTests
{
    /// <summary>Joins the matchmaking's lobby (the application id's) when the service is ready and counts the lobbies joined, as the network manager does.</summary>
    private sealed class Matchmaking(IRealtimeSession session) : IRealtimeCallbacks
    {
        public int LobbiesJoined { get; private set; }
        public void OnConnectedToServer() => session.JoinLobby(new BuildSettings().RealtimeLobbyName);
        public void OnLobbyJoined() => LobbiesJoined++;
    }

    [Fact]
    public void OnASessionSharedWithTheMatchmakingTheFacadesLobbyIsJoinedOnce()
    {
        // Declared before the host, so it is disposed after it: using declarations are undone in
        // reverse order, and the host may still need its data folder while it shuts down.
        using var folder = new TempDataFolder();
        using var host = new HeadlessHost();
        // A build whose matchmaking runs under the operator's own realtime id, on one session with the facade.
        var settings = new BuildSettings { DataDirectory = folder.Root, WebBaseAddress = "http://127.0.0.1:9/", OperatorRealtimeAppId = BuildSettings.DefaultRealtimeAppId };
        GameServices.InstallStandalone(host.Runtime, settings);
        var session = RealtimeSession.Install(host.Runtime, new LoopbackRealtimeSession(host.Runtime, new LoopbackRealtimeHub([settings.RealtimeAppId])));
        var service = VXZenvraGameService.Ensure(host.Runtime);
        var notices = new HeardNotices();
        service.AddOnServerConnectedListener(notices);
        // This listener asks for the lobby as soon as the connection stands, the same moment at
        // which the facade wants one under the operator's id. If both requests went through,
        // LobbiesJoined would be 2.
        var matchmaking = new Matchmaking(session);
        session.AddListener(matchmaking);

        session.Connect(new RealtimeConnectSettings(settings.RealtimeAppId, true, settings.RealtimeRegion));
        host.RunFrames(10);

        // The operator's id equals the matchmaking's here, so the facade treats the connection as
        // its own although it did not open it.
        Assert.True(service.IsVXServer());
        Assert.Equal(1, matchmaking.LobbiesJoined);
        Assert.Equal(["connected"], notices.Lines);
        Assert.Equal(settings.RealtimeLobbyName, session.LobbyName);
    }
}
