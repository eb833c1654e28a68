/*
 * Exercises the realtime and chat clients against a real node: pairing from the lobby, buffered
 * and direct calls, streamed poses and private messages. Prepare and Target give a game the call,
 * the template and the object that remote calls need; EnterRoom then takes it into a room. Games
 * act in a fixed order, and RunUntil runs their frames until the effect is visible on the other
 * side. Code that acts for one game makes it current first, as the runtimes share a process.
 */
using System.Numerics;
using Bowling.Engine;
using Bowling.Game.Platform;

namespace Bowling.Game.Realtime.Tests;

public sealed class RealServerTests(NodeFixture node) : IClassFixture<NodeFixture>
{
    private const string Template = "Probe_M";
    /// <summary>
    /// Both games give their own target object this id, which is how a call made on one finds its
    /// counterpart on the other.
    /// </summary>
    private const int TargetView = 900;

    /// <summary>Hears "Ping"; a second component of the same object hears it too.</summary>
    public sealed class PingHandler : Behaviour
    {
        public List<string> Heard { get; } = new();
        public void Ping(int n, string text) => Heard.Add($"{n} {text}");
    }

    /// <summary>A second component on the target object with a handler of the same name.</summary>
    public sealed class SecondPingHandler : Behaviour
    {
        public List<string> Heard { get; } = new();
        public void Ping(int n, string text) => Heard.Add($"{n} {text}");
    }

    /// <summary>
    /// Call it before the game enters a room: buffered calls and objects arrive on joining, and
    /// they need the call's signature and the template to be known by then. An int and a string
    /// match Ping's parameters.
    /// </summary>
    private static void Prepare(RealGame game)
    {
        game.Views.Calls.Add("Ping", RpcArgKind.Int, RpcArgKind.String);
        game.Runtime.Templates.Register(Template, o =>
        {
            o.AddComponent<NetworkView>();
            o.AddComponent<PingHandler>();
        });
    }

    /// <summary>
    /// Builds the object locally instead of through the service, so a game that skips this has no
    /// view 900. Two handlers sit on it to show that one call reaches both.
    /// </summary>
    private static (NetworkView View, PingHandler First, SecondPingHandler Second) Target(RealGame game)
    {
        var o = new GameObject(game.Runtime, "Target");
        var view = o.AddComponent<NetworkView>();
        view.ViewId = TargetView;
        return (view, o.AddComponent<PingHandler>(), o.AddComponent<SecondPingHandler>());
    }

    /// <summary>
    /// Waits after each request, since connecting, entering the lobby and entering a room each
    /// complete only as frames run.
    /// </summary>
    private static void EnterRoom(RealGames games, RealGame game, Action<IRealtimeSession> enter)
    {
        game.Session.Connect(game.ConnectSettings);
        games.RunUntil(() => game.Session.IsConnected, $"{game.Player} connecting");
        game.Session.JoinLobby(games.Lobby);
        games.RunUntil(() => game.Session.LobbyName == games.Lobby, $"{game.Player} entering the lobby");
        enter(game.Session);
        games.RunUntil(() => game.Session.InRoom, $"{game.Player} entering a room");
    }

    private static GameDataCtrl Store(RealGame game) => game.Runtime.FindObjectOfType<GameDataCtrl>(includeInactive: true)!;

    [Fact]
    public void TwoLobbiesOnWorldPlayMeetThroughTheServiceExchangeNamesAndBothLoadTheLane()
    {
        using var games = new RealGames(node);
        var a = games.Start("Alice");
        var b = games.Start("Bob");
        // ToArray opens both lobbies here and now, in the order Alice, Bob, so index 0 below is
        // Alice's.
        var lobbies = new[] { a, b }.Select(g =>
        {
            LobbyScene.Register(g.Runtime);
            LoadingScene.Register(g.Runtime);
            PlayGameScene.Register(g.Runtime);
            g.Host.LoadScene("Lobby");
            g.Host.RunFrames(2);
            Store(g).isResetUI = true;
            return g.Runtime.FindObjectOfType<LobbyMainUIManager>()!;
        }).ToArray();

        a.AsCurrent();
        lobbies[0].OnOpenGame();
        // Bob searches only once Alice has her two-seat room, so he joins hers and she is the
        // master.
        games.RunUntil(() => a.Session.InRoom && a.Session.MaxPlayers == 2, "the first player's room");
        b.AsCurrent();
        lobbies[1].OnOpenGame();
        games.RunUntil(() => a.Runtime.Scenes.ActiveSceneName == "PlayGame" && b.Runtime.Scenes.ActiveSceneName == "PlayGame", "both lanes loading");

        Assert.Equal(a.Session.RoomName, b.Session.RoomName);
        Assert.Equal((true, false), (Store(a).isMaster, Store(b).isMaster));
        // Each device must hold both names and both receipt flags, so the names have gone across
        // in both directions.
        foreach (var game in new[] { a, b })
            Assert.Equal(("Alice", "Bob", true, true), (Store(game).name_P1, Store(game).name_P2, Store(game).isReceipt_P1, Store(game).isReceipt_P2));
    }

    [Fact]
    public void ALateJoinerGetsTheBufferedObjectsAndCallsInOrderAndCallsReachEveryComponent()
    {
        using var games = new RealGames(node);
        var a = games.Start("Alice");
        Prepare(a);
        var (view, _, _) = Target(a);
        EnterRoom(games, a, s => s.CreateRoom(new RealtimeRoomSettings(2)));
        a.AsCurrent();
        var own = a.Session.Instantiate(Template, new Vector3(0.007f, 0.8601007f, 1.264f), Quaternion.Identity, 0)!;
        // The three targets differ in what a late joiner gets: "one" and "two" are buffered and
        // kept for Bob, while "gone" goes only to others present at the time, and there are none.
        view.RPC("Ping", RpcTarget.AllBuffered, 1, "one");
        view.RPC("Ping", RpcTarget.Others, 99, "gone");
        view.RPC("Ping", RpcTarget.OthersBuffered, 2, "two");
        // Alice's object and calls get time to reach the node before Bob starts, so he receives
        // them from the buffer and not live.
        games.RunFor(0.3);

        var b = games.Start("Bob");
        Prepare(b);
        var (_, first, second) = Target(b);
        EnterRoom(games, b, s => s.JoinRoom(a.Session.RoomName));
        // Waits for the object as well as the calls, because the next call is addressed to the
        // object's copy.
        games.RunUntil(() => first.Heard.Count >= 2 && b.Runtime.Find(Template + "(Clone)") != null, "the buffered calls and object");
        a.AsCurrent();
        own.GetComponent<NetworkView>()!.RPC("Ping", RpcTarget.Others, 3, "to the copy");
        var copy = b.Runtime.Find(Template + "(Clone)")!;
        games.RunUntil(() => copy.GetComponent<PingHandler>()!.Heard.Count == 1, "the call to the copy");

        // Exact lists show the order and also what is absent: neither "99 gone" nor the later "3
        // to the copy" may reach the target's handlers.
        Assert.Equal(["1 one", "2 two"], first.Heard);
        Assert.Equal(["1 one", "2 two"], second.Heard);
        Assert.Equal(own.Transform.Position, copy.Transform.Position);
        // Actor 1 is Alice, the first in the room; the copy keeps her as its owner, so it is not
        // Bob's own.
        Assert.Equal((1, false), (copy.GetComponent<NetworkView>()!.OwnerActorNumber, copy.GetComponent<NetworkView>()!.IsMine));
        Assert.Equal(["3 to the copy"], copy.GetComponent<PingHandler>()!.Heard);
    }

    [Fact]
    public void ACallToAnObjectTheReceiverLacksIsDroppedAndLoggedOnce()
    {
        using var games = new RealGames(node);
        var a = games.Start("Alice");
        var b = games.Start("Bob");
        Prepare(a);
        Prepare(b);
        // Only Alice gets a target, so her view 900 has no counterpart in Bob's game.
        var (view, _, _) = Target(a);
        EnterRoom(games, a, s => s.CreateRoom(new RealtimeRoomSettings(2)));
        EnterRoom(games, b, s => s.JoinRoom(a.Session.RoomName));
        games.RunUntil(() => a.Session.PlayerCount == 2, "the second player entering");

        a.AsCurrent();
        for (int i = 0; i < 3; i++) view.RPC("Ping", RpcTarget.Others, i, "lost");
        // Each of the three calls counts as a fault, which proves they arrived, while the warning
        // is written once for the view and not once per call. Bob must also stay in the room.
        games.RunUntil(() => b.Views.Faults.Count == 3, "the three calls arriving");

        Assert.Equal(1, b.WarningsWith($"no object has view {TargetView}"));
        Assert.True(b.Session.InRoom);
    }

    [Fact]
    public void AnInstancesCopyFollowsThePoseItsOwnerStreamsThroughTheService()
    {
        using var games = new RealGames(node);
        var a = games.Start("Alice");
        var b = games.Start("Bob");
        foreach (var g in new[] { a, b })
            g.Runtime.Templates.Register("Smoothed_M", o =>
            {
                // The template carries an Interpolation beside its view, so the copy can move
                // towards a received pose over several frames; the test therefore waits for it to
                // come close.
                o.AddComponent<NetworkView>();
                o.AddComponent<Interpolation>();
            });
        EnterRoom(games, a, s => s.CreateRoom(new RealtimeRoomSettings(2)));
        EnterRoom(games, b, s => s.JoinRoom(a.Session.RoomName));
        a.AsCurrent();
        var own = a.Session.Instantiate("Smoothed_M", Vector3.Zero, Quaternion.Identity, 0)!;
        games.RunUntil(() => b.Runtime.Find("Smoothed_M(Clone)") != null, "the copy");
        var copy = b.Runtime.Find("Smoothed_M(Clone)")!;

        var target = new Vector3(-1.79f, 0.8601007f, 1.264f);
        var turned = Quaternion.CreateFromYawPitchRoll(1f, 0f, 0f);
        // The pose is set once, about 2.35 m from the start, and nothing is called to send it: the
        // copy must get there through the streaming alone.
        own.Transform.SetPositionAndRotation(target, turned);
        games.RunUntil(() => Vector3.Distance(copy.Transform.Position, target) < 0.01f, "the copy reaching the owner's pose");

        // The dot product is the cosine of half the angle between the two, so 0.999 allows about 5
        // degrees. A copy that moved but never turned would give cos(0.5), about 0.88, and fail.
        Assert.True(Quaternion.Dot(copy.Transform.Rotation, turned) > 0.999f, $"copy turned to {copy.Transform.Rotation}");
        Assert.Equal(target, own.Transform.Position);
    }

    /// <summary>Records the chat callbacks a client heard.</summary>
    private sealed class HeardChat : IChatListener
    {
        public List<string> Lines { get; } = new();
        public void OnChatConnected() => Lines.Add("connected");
        public void OnPrivateMessage(string sender, string message, string channelName) => Lines.Add($"private {sender}: {message}");
        public void OnStatusUpdate(string userId, int status, bool gotMessage, string? message) => Lines.Add($"status {userId} {status}");
    }

    [Fact]
    public void FriendsPresenceAndPrivateMessagesGoThroughTheChatWithTheServersSender()
    {
        using var games = new RealGames(node);
        var a = games.Start("Alice");
        var b = games.Start("Bob");
        var heardA = new HeardChat();
        var heardB = new HeardChat();
        a.Chat.AddListener(heardA);
        b.Chat.AddListener(heardB);
        // The node is shared by the class, so the lobby's random name is added to keep these chat
        // users apart from others.
        string alice = "alice-" + games.Lobby, bob = "bob-" + games.Lobby;
        // Called inside each wait's condition, so both chat clients are serviced before every
        // check, the waiting one and the one it waits for.
        void Service() { a.Chat.Service(); b.Chat.Service(); }

        Assert.True(a.Chat.Connect(new ChatConnectSettings(BuildSettings.DefaultChatAppId, "0", alice)));
        games.RunUntil(() => { Service(); return a.Chat.CanChat; }, "Alice's chat");
        // Alice adds Bob before he connects, so the status she hears is the one sent as he comes
        // online with Playing.
        a.Chat.AddFriends([bob]);
        Assert.True(b.Chat.Connect(new ChatConnectSettings(BuildSettings.DefaultChatAppId, "0", bob, ChatStatus.Playing)));
        games.RunUntil(() => { Service(); return heardA.Lines.Contains($"status {bob} {ChatStatus.Playing}"); }, "Bob's presence");
        b.Chat.SendPrivateMessage(alice, "hello");
        // The sender in the line is Bob's id, though he passed only the addressee and the text.
        games.RunUntil(() => { Service(); return heardA.Lines.Contains($"private {bob}: hello"); }, "Bob's message");
        // The sender's own copy leaves the server after the addressee's: it may need another frame.
        games.RunUntil(() => { Service(); return heardB.Lines.Contains($"private {bob}: hello"); }, "Bob's own copy");

        Assert.Equal(alice, a.Chat.UserId);
    }
}
