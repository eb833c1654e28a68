/*
 * Checks how the operator facade keeps its friend list, follows presence and handles invitations,
 * with a loopback chat hub between the players. A test starts a game, scripts the friend replies
 * on the bridge, signs in, connects to the operator where presence or sending matters, and then
 * runs frames, because replies and chat messages come through on later frames. What the facade
 * announces is read from the game's Heard lists, and what it holds from FriendsSnapshot. Other
 * players are ChatPeer objects on the same hub, while some tests hand a status or message straight
 * to the facade's handlers to reach cases a peer would not produce.
 */
using Bowling.Engine;
using Bowling.Game.Platform;
using VXZenvraGame;

namespace Bowling.Game.Tests;

/// <summary>The friend cache, presence and invitations of the operator facade, over a loopback chat service.</summary>
public sealed class FriendsTests : IDisposable
{
    private static readonly BuildSettings defaults = new();
    private readonly LoopbackChatHub chat = new([defaults.OperatorChatAppId]);
    private readonly LoopbackRealtimeHub realtime = new([defaults.OperatorRealtimeAppId, BuildSettings.DefaultRealtimeAppId]);
    private readonly List<FriendsGame> games = new();

    /// <summary>
    /// Gives a game that is neither signed in nor connected: each test takes those steps itself,
    /// since several of them check what happens when one is missing.
    /// </summary>
    private FriendsGame Start(string uid = "me", string nickname = "Mina")
    {
        var game = new FriendsGame(chat, realtime, uid, nickname);
        games.Add(game);
        return game;
    }

    private static List<User> Users(params string[] ids) => ids.Select(id => new User(id, "name-" + id)).ToList();

    private static Result<List<User>> Ok(params string[] ids) => Result<List<User>>.Success(Users(ids));

    /// <summary>
    /// The second case goes from a, b, c to a, b, d: c is no longer followed, d is, and the change
    /// brings a second event. The third repeats the same ids, so the count stays at 1 even though
    /// the names differ. The last one empties the list, which is a change like any other: nobody is
    /// followed and a second event comes.
    /// </summary>
    public static TheoryData<string[], string[]?, string[], int> Merges => new()
    {
        // first list, second list (null: none), followed ids afterwards, list events in all
        { ["a", "b", "c"], null, ["a", "b", "c"], 1 },
        { ["a", "b", "c"], ["a", "b", "d"], ["a", "b", "d"], 2 },
        { ["a", "b", "c"], ["a", "b", "c"], ["a", "b", "c"], 1 },
        { ["a", "b", "c"], [], [], 2 },
    };

    [Theory]
    [MemberData(nameof(Merges))]
    public void AReceivedListFollowsTheNewIdsDropsTheGoneOnesAndRaisesOneEventOnlyWhenTheIdsChange(string[] first, string[]? second, string[] followed, int events)
    {
        var game = Start();
        game.SignIn();
        game.ConnectOperator();
        game.Bridge.FriendReplies = [Ok(first)];
        game.Service.TryGetFriends(true);
        game.Host.RunFrames(3);
        // Both sides are sorted, because the order in which ids are followed does not matter; the
        // order of the list handed to listeners does and is compared as it is.
        Assert.Equal(first.Order(), game.Chat.Followed.Order());
        Assert.Equal(first, game.Heard.Lists.Single().Select(u => u.uid));

        if (second != null)
        {
            // The friend that stays keeps the presence it had; the names come from the new list.
            game.Service.HandleRealtimeChatStatusUpdate("a", ChatStatus.Away, false, null);
            game.Bridge.FriendReplies = [Result<List<User>>.Success(second.Select(id => new User(id, "new-" + id)).ToList())];
            game.Service.TryGetFriends(true);
            game.Host.RunFrames(3);
        }

        Assert.Equal(followed.Order(), game.Chat.Followed.Order());
        Assert.Equal(events, game.Heard.Lists.Count);
        var cached = game.Service.FriendsSnapshot();
        Assert.Equal(second ?? first, cached.Select(u => u.uid));
        if (second != null && second.Contains("a"))
        {
            // Away was set between the two fetches and is not part of either list, so finding it
            // here shows the entry was carried over by its id while the nickname was replaced.
            Assert.Equal(ChatStatus.Away, cached.Single(u => u.uid == "a").status);
            Assert.Equal("new-a", cached.Single(u => u.uid == "a").nickname);
        }
    }

    /// <summary>
    /// For a repeated id the first entry wins: a stays Ann and the later "again" is dropped. The
    /// entry with an empty id and the null one are skipped without stopping the rest, so b still
    /// gets in.
    /// </summary>
    [Fact]
    public void AListWithoutIdsOrWithARepeatedIdKeepsOneEntryPerIdAndSkipsTheEmptyOnes()
    {
        var game = Start();
        game.SignIn();
        game.Service.UpdateFriends([new User("a", "Ann"), new User("", "nobody"), null!, new User("a", "again"), new User("b", "Bo")]);

        Assert.Equal([("a", "Ann"), ("b", "Bo")], game.Service.FriendsSnapshot().Select(u => (u.uid, u.nickname)));
    }

    /// <summary>
    /// The limit counts requests, not retries: after nine failures the tenth request still
    /// succeeds, and with nothing but failures the tenth is the last.
    /// </summary>
    public static TheoryData<int, int> Budgets => new()
    {
        // failed replies before a success, requests made
        { 0, 1 },
        { 3, 4 },
        { 9, 10 },
        { int.MaxValue, 10 },
    };

    [Theory]
    [MemberData(nameof(Budgets))]
    public void TheFetchAsksAtMostTenTimesOneSecondApartAndStopsAtTheFirstSuccess(int failures, int requests)
    {
        var game = Start();
        var failed = Result<List<User>>.Error(Constants.ERROR_SERVICE_IS_UNAVAILABLE, "down");
        // The failures are capped at 20, which is beyond the ten requests allowed, so the
        // int.MaxValue case does not build a list of that length. From 20 on the closing reply is
        // a failure too; below that it is the success.
        game.Bridge.FriendReplies = Enumerable.Repeat(failed, Math.Min(failures, 20)).Append(failures >= 20 ? failed : Ok("a")).ToList();

        game.SignIn();
        // The sign-in alone starts the fetch. Ten requests are nine gaps of a little over a
        // second, so 15 seconds would also show an eleventh request if one were made.
        game.Host.RunSeconds(15f);

        Assert.Equal(requests, game.Bridge.FriendRequests.Count);
        // A frame passes for each reply to come through the queue; the wait after a failure is the second.
        foreach (var gap in game.Bridge.FriendRequests.Zip(game.Bridge.FriendRequests.Skip(1), (a, b) => b - a))
            Assert.InRange(gap, 1f, 1f + 4 * game.Host.FrameSeconds);
        // With 9 failures and 10 requests the last one succeeded; with int.MaxValue failures none
        // did, so no list was announced and the cache is empty.
        bool succeeded = failures < requests;
        Assert.Equal(succeeded ? 1 : 0, game.Heard.Lists.Count);
        Assert.Equal(succeeded ? ["a"] : [], game.Service.FriendsSnapshot().Select(u => u.uid));
    }

    /// <summary>
    /// The update is as favourable as it can be, online and in this application, yet it must not
    /// add an entry: only a fetched list decides who is a friend.
    /// </summary>
    [Fact]
    public void AStatusUpdateForSomeoneOutsideTheCacheChangesNothing()
    {
        var game = Start();
        game.SignIn();
        game.Bridge.FriendReplies = [Ok("a")];
        game.Service.TryGetFriends(true);
        game.Host.RunFrames(3);

        game.Service.HandleRealtimeChatStatusUpdate("stranger", ChatStatus.Online, true, """{"appId":"com.Quorvin.Bowling"}""");

        Assert.Empty(game.Heard.Statuses);
        Assert.False(game.Service.IsInvitableUser("stranger"));
        Assert.Equal(ChatStatus.Offline, game.Service.FriendsSnapshot().Single().status);
    }

    /// <summary>
    /// Being online is not enough to be invitable: the friend's presence message has to name this
    /// application. A friend without such a message counts as online with an empty application id.
    /// </summary>
    public static TheoryData<string?, bool> Presences => new()
    {
        // the friend's presence message (its application), invitable while it is online
        { ScriptedBridge.AppId, true },
        { "com.other.game", false },
        { null, false },
    };

    [Theory]
    [MemberData(nameof(Presences))]
    public void AFriendOnlineInThisApplicationIsInvitableUntilItGoesOffline(string? friendApp, bool invitable)
    {
        var game = Start();
        game.Bridge.FriendReplies = [Ok("pal")];
        // The replies were scripted before the sign-in, so its own fetch already brings pal into
        // the list and no TryGetFriends call is needed.
        game.SignIn();
        game.ConnectOperator();
        Assert.False(game.Service.IsInvitableUser("pal"));

        var pal = new ChatPeer(chat, game.Settings, "pal", friendApp);
        game.Host.RunFrames(2);

        Assert.Equal(invitable, game.Service.IsInvitableUser("pal"));
        // Each status notice holds the id, the old status and the new one, so going online reads
        // Offline to Online and leaving reads the reverse.
        Assert.Equal(("pal", ChatStatus.Offline, ChatStatus.Online), game.Heard.Statuses.Last());
        Assert.Equal(friendApp ?? "", game.Service.FriendsSnapshot().Single().appId);

        pal.Leave();
        game.Host.RunFrames(2);

        Assert.False(game.Service.IsInvitableUser("pal"));
        Assert.Equal(("pal", ChatStatus.Online, ChatStatus.Offline), game.Heard.Statuses.Last());
        // The application id is cleared together with the status, so a friend who returns is not
        // taken to be in the application he was in before.
        Assert.Equal("", game.Service.FriendsSnapshot().Single().appId);
    }

    [Fact]
    public void TheChatGoingDownSetsEveryFriendOfflineAndComesBackWhileTheRealtimeConnectionIsUp()
    {
        var game = Start();
        game.Bridge.FriendReplies = [Ok("pal")];
        game.SignIn();
        game.ConnectOperator();
        _ = new ChatPeer(chat, game.Settings, "pal", ScriptedBridge.AppId);
        game.Host.RunFrames(2);
        Assert.True(game.Service.IsInvitableUser("pal"));

        // Another connection of the same user replaces this one: the service closes it.
        var usurper = new LoopbackChatClient(chat);
        usurper.Connect(new ChatConnectSettings(game.Settings.OperatorChatAppId, "0", "me"));
        game.Host.RunFrame();

        Assert.True(game.Host.LogContains("RealtimeChat::OnDisconnected."));
        Assert.False(game.Service.IsInvitableUser("pal"));
        // Pal is still connected to the hub. He is shown offline because his state can no longer
        // be known without the chat, and he turns invitable again once the chat is back.
        Assert.Equal(ChatStatus.Offline, game.Service.FriendsSnapshot().Single().status);
        Assert.True(game.Host.RunUntil(() => game.Chat.CanChat, 2f), "the chat did not reconnect");
        game.Host.RunFrames(2);
        Assert.True(game.Service.IsInvitableUser("pal"));
        // One count for the first connection and one for the automatic reconnection.
        Assert.Equal(2, game.Bridge.Statistics.Count(s => s == "chat_connect"));
    }

    /// <summary>
    /// The text is a letter, the nickname's length, the nickname and the room. The letter goes with
    /// the digits of the length: A before 9, 2 and 5, B before 10. The length counts characters, so
    /// the five Korean ones give A5, and it marks where the name ends: in B10Tencharss0room-17 ten
    /// characters are the name and the rest is room-17.
    /// </summary>
    [Theory]
    [InlineData("Ninechars", "A9Ninechars")]
    [InlineData("Tencharss0", "B10Tencharss0")]
    [InlineData("Bo", "A2Bo")]
    [InlineData("한국어이름", "A5한국어이름")]
    public void AnInvitationCarriesTheLetterTheNicknamesLengthTheNicknameAndTheRoom(string nickname, string prefix)
    {
        var game = Start();
        game.Bridge.FriendReplies = [Ok("pal")];
        game.SignIn();
        game.ConnectOperator();
        var pal = new ChatPeer(chat, game.Settings, "pal", ScriptedBridge.AppId);
        game.OpenRoom("room-17");

        Assert.True(game.Service.InviteUser("pal", nickname));
        game.Host.RunFrame();
        // The host runs only the game's frames; the peer takes in what has arrived for it through
        // this call.
        pal.Service();

        var (sender, message) = pal.Received.Single();
        Assert.Equal("me", sender);
        // Two layers have to be opened: the outer message carries its data as a string, which is
        // JSON itself and holds the invitation.
        var invite = JsonHelper.FromJsonRecord<ChatMessage.Invite>(JsonHelper.FromJsonRecord<ChatMessage>(message)!.data)!;
        Assert.Equal(("pal", prefix + "room-17", ScriptedBridge.AppId), (invite.userId, invite.roomName, invite.applicationId));
        Assert.True(VXZenvraGameService.TryParseRoomText(invite.roomName, out string name, out string room));
        Assert.Equal((nickname, "room-17"), (name, room));
        Assert.Contains("invite_user", game.Bridge.Statistics);
        // Its own copy comes back to the sender, for another user: no invitation here.
        Assert.Empty(game.Heard.Invitations);
    }

    /// <summary>
    /// The sign-in is checked before the room: the first call, which lacks both, logs the missing
    /// sign-in, and the second, signed in and connected, gets as far as the room.
    /// </summary>
    [Fact]
    public void AnInvitationIsRefusedWithItsReasonBeforeAnythingIsSent()
    {
        var game = Start();
        Assert.False(game.Service.InviteUser("pal", "Mina"));
        Assert.True(game.Host.LogContains("Not authenticated."));

        game.SignIn();
        game.ConnectOperator();
        Assert.False(game.Service.InviteUser("pal", "Mina"));
        Assert.True(game.Host.LogContains("Must be in room.", LogLevel.Error));
        Assert.DoesNotContain("invite_user", game.Bridge.Statistics);
    }

    /// <summary>
    /// Only the first message is an invitation from someone else, to this player and for this
    /// application; the next three each differ from it in one of those points. The others are no
    /// usable invitation: short or plain text, another command, data that is not JSON or has the
    /// wrong type, 200 nested brackets, and 2000 characters of data. They must neither raise
    /// anything nor throw.
    /// </summary>
    public static TheoryData<string, string, bool, string?> Messages => new()
    {
        // sender, message, raised, log line
        { "pal", Invite("me", ScriptedBridge.AppId), true, null },
        { "pal", Invite("me", "com.other.game"), false, null },
        { "pal", Invite("someone-else", ScriptedBridge.AppId), false, null },
        { "me", Invite("pal", ScriptedBridge.AppId), false, null },
        { "pal", "INVITE?", false, "No Data Get" },
        { "me", "IN", false, null },
        { "pal", "NO thanks", false, null },
        { "pal", "YES", false, null },
        { "pal", "x", false, null },
        { "pal", "", false, null },
        { "pal", "hello there", false, null },
        { "pal", """{"cmd":2,"data":"{}"}""", false, null },
        { "pal", """{"cmd":1,"data":"not json"}""", false, null },
        { "pal", """{"cmd":"1","data":5}""", false, null },
        { "pal", new string('[', 200) + new string(']', 200), false, null },
        { "pal", "{\"cmd\":1,\"data\":\"" + new string('a', 2000) + "\"}", false, null },
    };

    /// <summary>
    /// The room text is the same for each sender and receiver, so the tests can compare with the
    /// one value A3Palroom-1.
    /// </summary>
    private static string Invite(string userId, string applicationId) =>
        JsonHelper.ToJsonRecord(ChatMessage.CreateInviteChatMessage(userId, "A3Palroom-1", applicationId));

    [Theory]
    [MemberData(nameof(Messages))]
    public void APrivateMessageRaisesAnInvitationOnlyForThisPlayerAndApplication(string sender, string message, bool raised, string? logged)
    {
        var game = Start();
        game.SignIn();

        game.Service.HandleRealtimeChatMessage(sender, message);

        Assert.Equal(raised ? [("pal", "A3Palroom-1")] : [], game.Heard.Invitations);
        if (logged != null) Assert.True(game.Host.LogContains(logged));
        // Cases that name no log line must not produce this one, so an ordinary message is not
        // reported as an invitation without data.
        Assert.False(game.Host.LogContains("No Data Get") && logged == null);
    }

    /// <summary>
    /// The very message that raises an invitation after the sign-in; only the missing sign-in makes
    /// the difference.
    /// </summary>
    [Fact]
    public void APrivateMessageBeforeTheSignInIsDropped()
    {
        var game = Start();
        game.Service.HandleRealtimeChatMessage("pal", Invite("me", ScriptedBridge.AppId));
        Assert.Empty(game.Heard.Invitations);
    }

    [Fact]
    public void AnInvitationFromAFriendArrivesOverTheChat()
    {
        var game = Start();
        game.SignIn();
        game.ConnectOperator();
        var pal = new ChatPeer(chat, game.Settings, "pal", ScriptedBridge.AppId);

        pal.Send("me", Invite("me", ScriptedBridge.AppId));
        game.Host.RunFrames(2);

        Assert.Equal([("pal", "A3Palroom-1")], game.Heard.Invitations);
        Assert.True(game.Host.LogContains("RealtimeChat::OnPrivateMessage. sender: pal, message: "));
    }

    [Fact]
    public void GetFriendsBeforeAnyFetchAnswersAtOnceWithAnEmptyListAndStartsOne()
    {
        var game = Start();
        game.Bridge.FriendReplies = [Result<List<User>>.Error(Constants.ERROR_SERVICE_IS_UNAVAILABLE, "down")];
        game.SignIn();
        game.ConnectOperator();
        // Ten tries about a second apart are over after some nine to ten seconds, so within 12 no
        // request of the sign-in's fetch is left to disturb the count taken next.
        game.Host.RunSeconds(12f); // the sign-in's fetch gives up
        int before = game.Bridge.FriendRequests.Count;
        game.Bridge.FriendReplies = [Ok("a", "b")];

        List<User>? handed = null;
        Assert.True(game.Service.GetFriends(list => handed = list));

        // With nothing fetched so far the callback runs inside the call itself. The fetch it
        // starts is the one extra request counted below, and once that has filled the cache the
        // next callback comes a frame later.
        Assert.Equal([], handed!.Select(u => u.uid));
        game.Host.RunFrames(3);
        Assert.Equal(before + 1, game.Bridge.FriendRequests.Count);
        List<User>? later = null;
        Assert.True(game.Service.GetFriends(list => later = list));
        Assert.Null(later); // handed on the next frame
        game.Host.RunFrame();
        Assert.Equal(["a", "b"], later!.Select(u => u.uid));
    }

    /// <summary>
    /// The checks come in a fixed order: without a sign-in that is what gets logged, and only a
    /// signed-in player hears about the missing realtime connection.
    /// </summary>
    [Fact]
    public void GetFriendsNeedsASignInAndTheConnections()
    {
        var game = Start();
        Assert.False(game.Service.GetFriends(_ => { }));
        Assert.True(game.Host.LogContains("Not authenticated."));
        game.SignIn();
        Assert.False(game.Service.GetFriends(_ => { }));
        Assert.True(game.Host.LogContains("Realtime connection is required.", LogLevel.Warning));
    }

    public void Dispose()
    {
        foreach (var g in games) g.Dispose();
    }
}
