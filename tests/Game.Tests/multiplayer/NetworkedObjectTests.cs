/*
 * Checks, with several games joined through LoopbackGames, how an object instantiated over the
 * network lives on the other devices: who owns its copy, how the copy follows the owner's pose,
 * and when it goes away. Each game registers the same probe template before an instantiation can
 * reach it, one game instantiates it through its session, and the tests run frames until Clone
 * finds the copy elsewhere. Refusals are tested by handing the receiving game's Views a bad
 * instantiation or stream sample directly.
 */
using System.Numerics;
using Bowling.Engine;
using Bowling.Game.Platform;

namespace Bowling.Game.Tests;

public class NetworkedObjectTests
{
    private const string Template = "Probe_M";

    /// <summary>
    /// Templates are registered on one game's own runtime, so each device needs this before an
    /// instantiation reaches it; a name it does not know is refused with a "no such template"
    /// warning.
    /// </summary>
    private static void RegisterProbe(LoopbackGame game)
    {
        game.Views.Calls.Add("Ping", RpcArgKind.Int, RpcArgKind.String);
        game.Runtime.Templates.Register(Template, o =>
        {
            o.AddComponent<NetworkView>();
            o.AddComponent<RemoteCallTests.PingHandler>();
            o.AddComponent<Interpolation>();
        });
    }

    /// <summary>
    /// Looks the copy up by the template's name plus "(Clone)". Null means this device has none,
    /// which the tests use both to wait for a copy and to prove its absence.
    /// </summary>
    private static GameObject? Clone(LoopbackGame game) => game.Runtime.Find(Template + "(Clone)");

    [Fact]
    public void NetworkedInstantiationMakesACloneOwnedByTheSenderOnEveryDeviceAndForLateJoiners()
    {
        using var games = new LoopbackGames();
        var a = games.Start("Alice");
        var b = games.Start("Bob");
        RegisterProbe(a);
        RegisterProbe(b);
        games.Meet(a, b);
        var rotation = Quaternion.CreateFromYawPitchRoll(MathF.PI / 2f, 0f, 0f);

        a.AsCurrent();
        var own = a.Session.Instantiate(Template, new Vector3(-1.79f, 0.8601007f, 1.264f), rotation, group: 0)!;
        games.RunFrames(2);
        var late = games.Start("Carol");
        // Carol registers before she joins, because her copy is built from her own template when
        // the room's earlier instantiation reaches her.
        RegisterProbe(late);
        late.Session.Connect(late.ConnectSettings);
        games.RunUntil(() => late.Session.IsConnected);
        late.Session.JoinRoom(a.Session.RoomName);
        games.RunUntil(() => Clone(late) != null, what: "the late joiner's copy");

        var ownView = own.GetComponent<NetworkView>()!;
        Assert.Equal("Probe_M(Clone)", own.Name);
        Assert.True(ownView.IsMine);
        // Alice is actor 1, and ids from 1001 to 1999 are hers; the refusal cases below show that
        // 2001 and 5 are not.
        Assert.InRange(ownView.ViewId, 1001, 1999);
        foreach (var other in new[] { b, late })
        {
            var copy = Clone(other)!;
            var view = copy.GetComponent<NetworkView>()!;
            Assert.Equal((ownView.ViewId, 1, false, Template), (view.ViewId, view.OwnerActorNumber, view.IsMine, view.TemplateName));
            Assert.Equal(own.Transform.Position, copy.Transform.Position);
            // The dot product of two equal unit quaternions is 1, so this accepts rounding that an
            // exact comparison would fail on.
            Assert.True(Quaternion.Dot(rotation, copy.Transform.Rotation) > 0.9999f);
        }

        ownView.RPC("Ping", RpcTarget.Others, 4, "to the copies");
        games.RunFrames(2);
        Assert.Equal(["4 to the copies"], Clone(b)!.GetComponent<RemoteCallTests.PingHandler>()!.Heard);
        Assert.Equal(["4 to the copies"], Clone(late)!.GetComponent<RemoteCallTests.PingHandler>()!.Heard);
    }

    [Fact]
    public void ACopyEasesTowardThePoseItsOwnerStreams()
    {
        using var games = new LoopbackGames();
        var a = games.Start("Alice");
        var b = games.Start("Bob");
        RegisterProbe(a);
        RegisterProbe(b);
        games.Meet(a, b);
        a.AsCurrent();
        var own = a.Session.Instantiate(Template, Vector3.Zero, Quaternion.Identity, 0)!;
        games.RunUntil(() => Clone(b) != null);
        var copy = Clone(b)!;

        var target = new Vector3(2f, 0f, 10f);
        own.Transform.Position = target;
        // The copy starts about 10.2 units away, the square root of 2 * 2 + 10 * 10. After 6
        // frames it must have moved (at most 9.9 left) without jumping to the target (at least 0.5
        // left).
        games.RunFrames(6);
        float early = Vector3.Distance(copy.Transform.Position, target);
        games.RunFrames(180);

        Assert.InRange(early, 0.5f, 9.9f);
        Assert.True(Vector3.Distance(copy.Transform.Position, target) < 0.01f, $"copy at {copy.Transform.Position}");
        // The owner's own object is never moved by the stream.
        Assert.Equal(target, own.Transform.Position);
    }

    /// <summary>
    /// Each row breaks one rule alone: the first pairs an unknown template with an id actor 1 may
    /// give, the others pair a known template with an id it may not.
    /// </summary>
    public static TheoryData<int, string, int, string> ForeignInstantiations => new()
    {
        // sender, template, first view id, what is logged
        { 1, "Nope", 1001, "no such template" },
        { 1, Template, 2001, "view 2001 is not that actor's to give" },
        { 1, Template, 5, "view 5 is not that actor's to give" },
    };

    [Theory]
    [MemberData(nameof(ForeignInstantiations))]
    public void AnInstantiationOfAnUnknownTemplateOrWithAnotherActorsViewIdsIsDropped(int sender, string template, int viewId, string logged)
    {
        using var games = new LoopbackGames();
        var b = games.Start("Bob");
        RegisterProbe(b);
        b.AsCurrent();

        var made = b.Views.InstantiateCopy(sender, template, Vector3.Zero, Quaternion.Identity, 0, [viewId]);

        Assert.Null(made);
        Assert.Null(Clone(b));
        Assert.Equal(1, b.WarningsWith(logged));
    }

    [Fact]
    public void AStreamSampleFromAnyoneButTheViewsOwnerIsDropped()
    {
        using var games = new LoopbackGames();
        var a = games.Start("Alice");
        var b = games.Start("Bob");
        RegisterProbe(a);
        RegisterProbe(b);
        games.Meet(a, b);
        a.AsCurrent();
        var own = a.Session.Instantiate(Template, Vector3.Zero, Quaternion.Identity, 0)!;
        games.RunUntil(() => Clone(b) != null);
        int viewId = own.GetComponent<NetworkView>()!.ViewId;
        b.AsCurrent();

        // Actor 3 does not own the view and actor 1 does, while both samples have the same layout:
        // a position, then the rotation as four numbers.
        Assert.False(b.Views.ReceiveStream(senderActor: 3, viewId, [new Vector3(9f, 9f, 9f), 0f, 0f, 0f, 1f]));
        Assert.True(b.Views.ReceiveStream(senderActor: 1, viewId, [new Vector3(1f, 0f, 0f), 0f, 0f, 0f, 1f]));
        Assert.Equal(1, b.WarningsWith("that actor does not own it"));
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void ALeaversObjectsGoWithItOnlyWhenTheRoomCleansUp(bool cleanup, bool kept)
    {
        using var games = new LoopbackGames();
        var a = games.Start("Alice");
        var b = games.Start("Bob");
        RegisterProbe(a);
        RegisterProbe(b);
        foreach (var g in new[] { a, b }) g.Session.Connect(g.ConnectSettings);
        games.RunUntil(() => a.Session.IsConnected && b.Session.IsConnected);
        // The room is created by hand instead of through Meet, because the cleanup choice is part
        // of the settings it is created with.
        a.Session.CreateRoom(new RealtimeRoomSettings(4, CleanupCacheOnLeave: cleanup, Name: "room"));
        games.RunUntil(() => a.Session.InRoom);
        b.Session.JoinRoom("room");
        games.RunUntil(() => b.Session.InRoom);
        b.AsCurrent();
        b.Session.Instantiate(Template, Vector3.Zero, Quaternion.Identity, 0);
        // Alice must hold the copy before Bob leaves, or its absence at the end would not show
        // that it was cleaned up.
        games.RunUntil(() => Clone(a) != null);

        b.Session.LeaveRoom();
        games.RunFrames(3);
        var late = games.Start("Carol");
        RegisterProbe(late);
        late.Session.Connect(late.ConnectSettings);
        games.RunUntil(() => late.Session.IsConnected);
        late.Session.JoinRoom("room");
        games.RunUntil(() => late.Session.InRoom);
        games.RunFrames(3);

        Assert.Equal(kept, Clone(a) != null);
        Assert.Equal(kept, Clone(late) != null);
    }
}
