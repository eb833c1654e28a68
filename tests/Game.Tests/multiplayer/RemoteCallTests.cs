/*
 * Checks how remote calls travel between games joined through LoopbackGames, and how a receiver
 * treats calls it cannot run. Target builds the same object with the same view id on each device,
 * so a call sent through one device's view finds its counterpart on the other, where the handler
 * components note what they hear. The calls are sent, frames are run to deliver them, and the
 * notes, warnings and fault counts are compared. The remaining tests cover the session around the
 * calls: actor numbers, the passing of the master role, a refused connection, and services that
 * were not installed.
 */
using System.Numerics;
using Bowling.Engine;
using Bowling.Game.Platform;

namespace Bowling.Game.Tests;

public class RemoteCallTests
{
    /// <summary>
    /// The id is set by hand and must be the same on both devices, since it is how a call finds its
    /// object.
    /// </summary>
    private const int TargetView = 900;

    /// <summary>Hears "Ping"; several such components share the target object.</summary>
    public sealed class PingHandler : Behaviour
    {
        public List<string> Heard { get; } = new();
        public void Ping(int n, string text) => Heard.Add($"{n} {text}");
    }

    /// <summary>A second component on the same object with a handler of the same name.</summary>
    public sealed class SecondPingHandler : Behaviour
    {
        public List<string> Heard { get; } = new();
        public void Ping(int n, string text) => Heard.Add($"{n} {text}");
    }

    /// <summary>A handler whose parameters do not follow the call's layout.</summary>
    public sealed class MisfitHandler : Behaviour
    {
        public int Calls;
        public void Ping(string text, int n) => Calls++;
    }

    /// <summary>A handler that fails, as a bug in one component would.</summary>
    public sealed class ThrowingHandler : Behaviour
    {
        public void Ping(int n, string text) => throw new InvalidOperationException("handler fault");
    }

    /// <summary>
    /// Declares the layout of "Ping" (an int, then a string) and builds the object that hears it.
    /// The misfit sits between the two good handlers, so the second one hears a call only if
    /// skipping the misfit does not end the delivery. Tests that count faults leave it out, so that
    /// it adds none of its own to the count.
    /// </summary>
    private static (NetworkView View, PingHandler First, SecondPingHandler Second) Target(LoopbackGame game, bool withMisfit = true)
    {
        game.Views.Calls.Add("Ping", RpcArgKind.Int, RpcArgKind.String);
        var o = new GameObject(game.Runtime, "Target");
        var view = o.AddComponent<NetworkView>();
        view.ViewId = TargetView;
        var first = o.AddComponent<PingHandler>();
        if (withMisfit) o.AddComponent<MisfitHandler>();
        var second = o.AddComponent<SecondPingHandler>();
        return (view, first, second);
    }

    [Fact]
    public void TwoGamesMeetInARoomWithActorNumbersAndTheCreatorAsMaster()
    {
        using var games = new LoopbackGames();
        var a = games.Start("Alice");
        var b = games.Start("Bob");

        games.Meet(a, b);

        // Alice's log tells the whole order: she creates the room and joins it before Bob enters
        // as actor 2. Bob never hears "created", and hears no "entered" for himself or for Alice,
        // who was there first.
        Assert.Equal(["connected", "server", "created", "joined", "entered Bob 2"], a.Heard.Lines);
        Assert.Equal(["connected", "server", "joined"], b.Heard.Lines);
        Assert.Equal((1, true), (a.Session.LocalActorNumber, a.Session.IsMasterClient));
        Assert.Equal((2, false), (b.Session.LocalActorNumber, b.Session.IsMasterClient));
        Assert.Equal(["Alice", "Bob"], b.Session.Players.Select(p => p.NickName));
        Assert.Equal(a.Session.RoomName, b.Session.RoomName);
    }

    [Theory]
    [InlineData(RpcTarget.Others, 0)]
    [InlineData(RpcTarget.All, 1)]
    [InlineData(RpcTarget.AllBuffered, 1)]
    public void ACallReachesTheHandlerOfEveryComponentOnTheTargetObject(RpcTarget target, int localRuns)
    {
        using var games = new LoopbackGames();
        var a = games.Start("Alice");
        var b = games.Start("Bob");
        var (view, senderFirst, senderSecond) = Target(a);
        var (_, first, second) = Target(b);
        games.Meet(a, b);

        a.AsCurrent();
        view.RPC("Ping", target, 7, "seven");
        // A call to All has run on the sender before the message left.
        Assert.Equal(localRuns, senderFirst.Heard.Count);
        Assert.Equal(localRuns, senderSecond.Heard.Count);
        games.RunFrames(2);

        Assert.Equal(["7 seven"], first.Heard);
        Assert.Equal(["7 seven"], second.Heard);
        // The count is checked again after delivery, so a call to All that also came back to its
        // sender over the network would show here as 2.
        Assert.Equal(localRuns, senderFirst.Heard.Count);
        // The handler with the wrong parameters is skipped, said once.
        Assert.Equal(1, b.WarningsWith("MisfitHandler.Ping on \"Target\" does not take the call's arguments"));
    }

    [Fact]
    public void BufferedCallsReachALateJoinerInOrderAndUnbufferedOnesDoNot()
    {
        using var games = new LoopbackGames();
        // Alice is alone in the room when she sends, so what Bob hears later can only come from
        // the calls the room kept.
        var a = games.Start("Alice");
        var (view, _, _) = Target(a);
        a.Session.Connect(a.ConnectSettings);
        games.RunUntil(() => a.Session.IsConnected);
        a.Session.CreateRoom(new RealtimeRoomSettings(2, Name: "room"));
        games.RunUntil(() => a.Session.InRoom);
        view.RPC("Ping", RpcTarget.AllBuffered, 1, "one");
        view.RPC("Ping", RpcTarget.Others, 99, "gone");
        view.RPC("Ping", RpcTarget.OthersBuffered, 2, "two");
        view.RPC("Ping", RpcTarget.AllBuffered, 3, "three");

        var late = games.Start("Bob");
        var (_, first, _) = Target(late);
        late.Session.Connect(late.ConnectSettings);
        games.RunUntil(() => late.Session.IsConnected);
        late.Session.JoinRoom("room");
        games.RunUntil(() => late.Session.InRoom);
        games.RunFrames(2);

        // Both buffered kinds arrive in the order sent, with 99 missing. OthersBuffered leaves out
        // the sender, not those who join later.
        Assert.Equal(["1 one", "2 two", "3 three"], first.Heard);
    }

    /// <summary>
    /// The first column is a part of the warning expected for that row. View 901 is one past the
    /// target, so nothing has that id, and the last method differs from "Ping" only by its trailing
    /// line break.
    /// </summary>
    public static TheoryData<string, int, string, RpcArg[]> BadCalls => new()
    {
        // what, view, method, arguments
        { "not a call of this game", TargetView, "StopAllRoutines", [] },
        { "came with 1 arguments, not 2", TargetView, "Ping", [5] },
        { "argument 2 is float, not string", TargetView, "Ping", [5, 1.5f] },
        { "no object has view 901", 901, "Ping", [5, "x"] },
        { "is a string of 300 characters", TargetView, "Ping", [5, new string('x', 300)] },
        { "not a finite number", TargetView, "CreateRandomBall", [float.NaN, 1, Vector3.Zero, 0, true, 1] },
        { "a name with characters other than", TargetView, "Ping\n", [5, "x"] },
    };

    [Theory]
    [MemberData(nameof(BadCalls))]
    public void ABadCallIsDroppedAndLoggedOnceAndTheNextGoodCallStillArrives(string what, int viewId, string method, RpcArg[] args)
    {
        using var games = new LoopbackGames();
        var a = games.Start("Alice");
        var b = games.Start("Bob");
        var (view, _, _) = Target(a, withMisfit: false);
        var (_, first, second) = Target(b, withMisfit: false);
        games.Meet(a, b);

        // The same bad call goes out three times to tell the two records apart: the warning is
        // logged once, while the fault count rises with each call, to 3.
        for (int i = 0; i < 3; i++) a.Session.SendUnchecked(viewId, method, RpcTarget.Others, args);
        // A call for a scene object that is not there waits for it a while before it is dropped.
        games.RunFrames((int)(NetworkViews.HoldSeconds * 60f) + 2);
        view.RPC("Ping", RpcTarget.Others, 1, "good");
        games.RunFrames(2);

        Assert.Equal(1, b.WarningsWith(what));
        Assert.Equal(3, b.Views.Faults.Count);
        Assert.Equal(["1 good"], first.Heard);
        Assert.Equal(["1 good"], second.Heard);
        // Bad calls cost only themselves; the receiver stays in the room and keeps hearing good
        // ones.
        Assert.True(b.Session.InRoom);
    }

    [Fact]
    public void ACallThatArrivesBeforeItsSceneObjectWaitsForItInOrderAndOneThatWaitsTooLongIsDropped()
    {
        using var games = new LoopbackGames();
        var a = games.Start("Alice");
        var b = games.Start("Bob");
        var (view, _, _) = Target(a, withMisfit: false);
        // Bob knows the call's layout but has no object with the view yet. Without this line
        // "Ping" would be refused as an unknown call instead of being held for its object.
        b.Views.Calls.Add("Ping", RpcArgKind.Int, RpcArgKind.String);
        games.Meet(a, b);

        a.AsCurrent();
        view.RPC("Ping", RpcTarget.Others, 1, "early");
        view.RPC("Ping", RpcTarget.Others, 2, "early too");
        games.RunFrames(30);
        // The other device builds the scene half a second later.
        var (_, first, _) = Target(b, withMisfit: false);
        a.AsCurrent();
        view.RPC("Ping", RpcTarget.Others, 3, "on time");
        games.RunFrames(2);
        // The held calls must run before the one sent after the object appeared, or the third
        // would overtake the first two.
        Assert.Equal(["1 early", "2 early too", "3 on time"], first.Heard);

        a.Session.SendUnchecked(TargetView + 1, "Ping", RpcTarget.Others, 4, "never");
        // Brackets the end of the wait at 60 frames a second: 10 frames before it the call is
        // still held and nothing is logged, and 20 frames later, 10 past it, the call is gone with
        // one warning.
        games.RunFrames((int)(NetworkViews.HoldSeconds * 60f) - 10);
        Assert.Equal((1, 0), (b.Views.HeldCount, b.WarningsWith("no object has view 901")));
        games.RunFrames(20);
        Assert.Equal((0, 1), (b.Views.HeldCount, b.WarningsWith("no object has view 901")));
    }

    [Fact]
    public void AHandlerThatThrowsIsLoggedOnceAndTheOtherHandlersStillRun()
    {
        using var games = new LoopbackGames();
        var a = games.Start("Alice");
        var b = games.Start("Bob");
        var (view, _, _) = Target(a);
        var (target, first, second) = Target(b);
        // The failing component is added last, so the proof that its exception does no lasting
        // harm is the second call, which still reaches the first two handlers. Two failures give
        // one warning.
        target.GameObject.AddComponent<ThrowingHandler>();
        games.Meet(a, b);

        view.RPC("Ping", RpcTarget.Others, 1, "a");
        view.RPC("Ping", RpcTarget.Others, 2, "b");
        games.RunFrames(2);

        Assert.Equal(["1 a", "2 b"], first.Heard);
        Assert.Equal(["1 a", "2 b"], second.Heard);
        Assert.Equal(1, b.WarningsWith("ThrowingHandler.Ping on \"Target\" failed: InvalidOperationException: handler fault"));
    }

    [Fact]
    public void TheMasterPassesToTheLowestRemainingActorWhenItLeaves()
    {
        using var games = new LoopbackGames();
        var a = games.Start("Alice");
        var b = games.Start("Bob");
        var c = games.Start("Carol");
        // Joining in this order makes them actors 1, 2 and 3, so Bob is the lowest left once Alice
        // goes.
        games.Meet(a, b, c);

        a.Session.LeaveRoom();
        games.RunFrames(2);

        Assert.True(b.Session.IsMasterClient);
        Assert.False(c.Session.IsMasterClient);
        // The order matters: Carol hears that Alice left before she hears of the new master, actor
        // 2.
        Assert.Equal(["left Alice 1", "master 2"], c.Heard.Lines.TakeLast(2));
        Assert.Equal(["Bob", "Carol"], c.Session.Players.Select(p => p.NickName));
        Assert.Equal("room left", a.Heard.Lines.Last());
    }

    [Fact]
    public void AConnectionUnderAnotherApplicationIdIsRefusedWithTheReason()
    {
        using var games = new LoopbackGames();
        var a = games.Start("Alice");

        a.Session.Connect(new RealtimeConnectSettings("0f0f0f0f-0000-0000-0000-000000000000", true, "kr"));
        games.RunFrames(2);

        Assert.False(a.Session.IsConnected);
        // Single also proves that no "connected" came before the refusal.
        Assert.StartsWith("disconnected InvalidApplicationId", a.Heard.Lines.Single());
    }

    [Fact]
    public void AServiceTheHostNeverInstalledFailsLoudlyNamingIt()
    {
        // A bare host, on which none of the three services looked up below has been installed.
        using var host = new HeadlessHost();

        var missing = Assert.Throws<MissingServiceException>(() => RealtimeSession.For(host.Runtime));

        Assert.Contains("IRealtimeSession", missing.Message);
        Assert.Throws<MissingServiceException>(() => RealtimeChat.For(host.Runtime));
        Assert.Throws<MissingServiceException>(() => GameContext.For(host.Runtime));
    }

    [Fact]
    public void ALobbyOpenedWithoutARealtimeSessionFailsNamingItInsteadOfPlayingOffline()
    {
        using var folder = new TempDataFolder();
        using var host = new HeadlessHost();
        // The lobby's other services are installed, so the realtime session is the one left
        // missing.
        GameContext.Install(host.Runtime, new BuildSettings { DataDirectory = folder.Root, Language = "en" });
        AdNetwork.Install(host.Runtime, new NoAdNetwork());
        WebForms.Install(host.Runtime, WebForms.ForSettings(GameContext.For(host.Runtime).Settings));
        LobbyScene.Register(host.Runtime);

        // Loading and the first frames are both inside the check, so the failure counts whether it
        // comes while the scene is built or when its components first run.
        var missing = Assert.Throws<MissingServiceException>(() =>
        {
            host.LoadScene("Lobby");
            host.RunFrames(2);
        });

        Assert.Equal(typeof(IRealtimeSession), missing.Service);
    }
}
