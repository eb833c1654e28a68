/*
 * Plays the lobby's friends panel headlessly, the way a user would: clicks go to named objects,
 * typed characters go to the host's input, and the assertions read the texts and objects the panel
 * shows. OpenLobby builds one game per player on the chat and realtime hubs held by the test
 * class, so two players opened in one test can see, invite and join each other. Friend lists come
 * from replies scripted on the bridge, which have to be set before the step that fetches them.
 * Click and RunUntil make a game current before they run its frames, and Dispose ends the games
 * that OpenLobby recorded.
 */
using Bowling.Engine;
using Bowling.Game.Platform;
using VXZenvraGame;

namespace Bowling.Game.Tests;

/// <summary>The lobby's friends panel, from the real start of the lobby: its entry, the code pad, the list and the invitation notice.</summary>
public sealed class FriendsPanelTests : IDisposable
{
    /// <summary>
    /// Static because the hub fields below read it in their initialisers, and an instance
    /// initialiser cannot use another instance field.
    /// </summary>
    private static readonly BuildSettings defaults = new();
    private readonly LoopbackChatHub chat = new([defaults.OperatorChatAppId]);
    private readonly LoopbackRealtimeHub realtime = new([defaults.OperatorRealtimeAppId, BuildSettings.DefaultRealtimeAppId]);
    private readonly List<FriendsGame> games = new();

    /// <summary>
    /// Brings one player to a running lobby. The game is recorded before anything is loaded, so
    /// Dispose reaches it even when a later step throws. The loading and play scenes are registered
    /// too, because the test that brings two players together goes on to PlayGame. With
    /// gamesSignedIn false the player starts without a sign-in to the games service.
    /// </summary>
    private FriendsGame OpenLobby(string uid, string nickname, bool gamesSignedIn = true)
    {
        var game = new FriendsGame(chat, realtime, uid, nickname, gamesSignedIn);
        games.Add(game);
        // A desktop window reports its view centred, so the lobby takes clicks from its start.
        game.Runtime.ViewCentredAtStart = true;
        LobbyScene.Register(game.Runtime);
        LoadingScene.Register(game.Runtime);
        PlayGameScene.Register(game.Runtime);
        game.Host.LoadScene("Lobby");
        game.Host.RunFrames(2);
        return game;
    }

    /// <summary>
    /// Clicks the object at the path and gives the game two frames to react. The object has to be
    /// active in the hierarchy, so a test cannot press a button that is hidden from the player: it
    /// fails and names the path instead.
    /// </summary>
    private static void Click(FriendsGame game, string path)
    {
        game.AsCurrent();
        var target = game.Runtime.Find(path);
        Assert.True(target != null && target.ActiveInHierarchy, $"no active \"{path}\"");
        PointerClicks.Click(game.Host, target!);
        game.Host.RunFrames(2);
    }

    private static FriendsPanelCtrl Panel(FriendsGame game) => game.Runtime.FindObjectOfType<FriendsPanelCtrl>()!;

    /// <summary>
    /// The code comes from two sources: the pad's keys give H3K7, and of the typed x0o9 only x and
    /// 9 are kept, in capitals, which makes the six characters H3K7X9.
    /// </summary>
    [Fact]
    public void TheFirstClickOnFriendsOpensThePanelAndTheCodePadAddsAFriendWhoThenIsListed()
    {
        var game = OpenLobby("me", "Mina");
        var panel = Panel(game);
        Assert.False(panel.IsOpen);

        Click(game, "FriendsOpen");

        Assert.True(panel.IsOpen, "the first click left the panel closed");
        Assert.Equal("MYC0DE", panel.text_MyCode!.Content);
        Assert.True(panel.go_Empty!.ActiveSelf);
        foreach (char c in "h3k7") Click(game, "FriendsCanvas/Friends/Board/Key" + char.ToUpperInvariant(c));
        // The keyboard types into the same code; characters outside the code's alphabet are dropped.
        game.Host.Input.Type("x0o9");
        game.Host.RunFrames(2);
        Assert.Equal("H3K7X9", panel.text_Code!.Content);
        // Set before Add is clicked, so that a fetch made after the adding finds the new friend in
        // its list. The second of game time further down leaves room for that reply to arrive.
        game.Bridge.FriendReplies = [Result<List<User>>.Success([new User("f-H3K7X9", "Friend H3K7X9")])];

        Click(game, "FriendsCanvas/Friends/Board/Add");

        Assert.Equal(["H3K7X9"], game.Bridge.AddedCodes);
        Assert.Equal("Friend added: Friend H3K7X9", panel.text_Status!.Content);
        game.Host.RunSeconds(1f);
        Assert.Equal("Friend H3K7X9", panel.text_Names[0]!.Content);
        Assert.Equal("Offline", panel.text_Presence[0]!.Content);
        Assert.False(panel.go_Empty.ActiveSelf);
        // Not in a room: nobody to invite into one.
        Assert.False(panel.button_Invite[0]!.GameObject.ActiveSelf);

        Click(game, "FriendsCanvas/Friends/Board/Close");
        Assert.False(panel.IsOpen);
    }

    /// <summary>
    /// Eleven friends on pages of eight: page 1/2 starts with Friend 1 and page 2/2 with Friend 9,
    /// so the second page fills rows 0 to 2 and hides row 3. Next on the last page stays on 2/2
    /// instead of running past the end.
    /// </summary>
    [Fact]
    public void AListLongerThanThePanelsRowsTurnsPages()
    {
        var game = OpenLobby("me", "Mina");
        game.Bridge.FriendReplies = [Result<List<User>>.Success(Enumerable.Range(1, 11).Select(i => new User("f" + i, "Friend " + i)).ToList())];
        game.Service.TryGetFriends(true);
        game.Host.RunFrames(3);
        var panel = Panel(game);
        Click(game, "FriendsOpen");
        Assert.Equal(("Friend 1", "1/2"), (panel.text_Names[0]!.Content, panel.text_Page!.Content));

        Click(game, "FriendsCanvas/Friends/Board/Pages/Next");

        Assert.Equal(("Friend 9", "2/2"), (panel.text_Names[0]!.Content, panel.text_Page.Content));
        Assert.True(panel.text_Names[2]!.Transform.Parent!.GameObject.ActiveSelf);
        Assert.False(panel.text_Names[3]!.Transform.Parent!.GameObject.ActiveSelf);
        Click(game, "FriendsCanvas/Friends/Board/Pages/Next");
        Assert.Equal("2/2", panel.text_Page.Content);
        Click(game, "FriendsCanvas/Friends/Board/Pages/Previous");
        Assert.Equal(("Friend 1", "1/2"), (panel.text_Names[0]!.Content, panel.text_Page.Content));
    }

    [Fact]
    public void WithoutAConnectionOfItsOwnTheOperatorServiceLeavesTheMatchmakingSessionAlone()
    {
        using var lobby = new LobbyFixture();
        // Twice the interval of the panel's connection check, so a check that wanted to connect
        // has had its turn by now.
        lobby.Host.RunSeconds(2 * FriendsPanelCtrl.connectCheckSeconds);

        // Signed in on the canned bridge, but the session the lobby's matchmaking owns was never asked to connect.
        Assert.True(VXZenvraGameService.Instance!.IsAuthenticated);
        Assert.Equal(0, lobby.Session.ConnectAttempts);
    }

    /// <summary>
    /// The bridge would answer either code with the same error, so the two texts show where each
    /// one stops: the empty code is refused for its length, while the six keys of MYC2DE get as far
    /// as the bridge's reply.
    /// </summary>
    [Theory]
    [InlineData("", "A friend code has 6 characters.")]
    [InlineData("MYC2DE", "No player has this code.")]
    public void ACodeThatIsShortOrUnknownIsRefusedWithItsReason(string code, string status)
    {
        var game = OpenLobby("me", "Mina");
        game.Bridge.AddReply = _ => Result<User>.Error(Constants.ERROR_INVALID_ARGUMENT, "unknown code");
        Click(game, "FriendsOpen");
        foreach (char c in code) Click(game, "FriendsCanvas/Friends/Board/Key" + c);

        Click(game, "FriendsCanvas/Friends/Board/Add");

        Assert.Equal(status, Panel(game).text_Status!.Content);
    }

    [Fact]
    public void ThePanelsTextsComeInEachLanguage()
    {
        var game = OpenLobby("me", "Mina");
        var table = LocalTables.Friends();
        for (int row = 0; row < 3; row++)
            for (int column = 0; column < table.GetLength(1); column++)
                Assert.False(string.IsNullOrWhiteSpace(table[row, column]), $"row {row}, column {column}");
        var language = (GameLanguageState[])[GameLanguageState.english, GameLanguageState.korean, GameLanguageState.chinese];
        // Three invitation texts and three presence texts: a language that repeated another's
        // wording would bring the distinct count below six.
        var texts = language.Select(l => LocalTables.InvitedBy(l, "Bo")).Concat(language.Select(l => LocalTables.Presence(l, 2)));
        Assert.Equal(6, texts.Distinct().Count());
        LocalText.ApplyAll(game.Runtime, GameLanguageState.korean);
        Assert.Equal("친구", game.Runtime.Find("FriendsOpen")!.GetComponentInChildren<Text>()!.Content);
    }

    /// <summary>Runs a frame of each game in turn until the condition holds; fails after the seconds of game time.</summary>
    private void RunUntil(Func<bool> condition, string what, float seconds = 10f)
    {
        // At 60 rounds to the second, the default limit is 600 rounds, and the 20 seconds given
        // for loading the lanes are 1200. The condition is tested before each round, so one that
        // already holds runs no frame. The games advance in step, one frame each, since either may
        // be waiting for the other.
        for (int i = 0; i < seconds * 60 && !condition(); i++)
            foreach (var g in games)
            {
                g.AsCurrent();
                g.Host.RunFrame();
            }
        Assert.True(condition(), what + " did not happen");
    }

    [Fact]
    public void AFriendInvitedFromTheWaitingRoomAcceptsAndBothLoadTheLane()
    {
        var ann = OpenLobby("ann-uid", "Ann");
        // Bob has not signed in to the games service: accepting signs him in, as world play does, so the room hears a name.
        var bob = OpenLobby("bob-uid", "Bob", gamesSignedIn: false);
        ann.Bridge.FriendReplies = [Result<List<User>>.Success([new User("bob-uid", "Bob")])];
        bob.Bridge.FriendReplies = [Result<List<User>>.Success([new User("ann-uid", "Ann")])];
        ann.Service.TryGetFriends(true);
        bob.Service.TryGetFriends(true);
        // Signed in and connected by the panel itself while the lobby shows.
        RunUntil(() => ann.Service.IsInvitableUser("bob-uid") && bob.Service.IsInvitableUser("ann-uid"), "both seeing the other online");
        // Friends see each other online without the matchmaking session, which is still
        // unconnected at this point.
        Assert.False(ann.Session.IsConnected);

        Click(ann, "Start");
        Click(ann, "World");
        // The room has to exist before the invitation, which carries its name. A player count of 1
        // means Ann is still waiting for an opponent.
        RunUntil(() => ann.Session.InRoom && ann.Session.PlayerCount == 1, "Ann waiting in a room");
        Click(ann, "InviteFriends");
        var annPanel = Panel(ann);
        Assert.True(annPanel.IsOpen);
        Assert.Equal(("Bob", "Online · in Bowling"), (annPanel.text_Names[0]!.Content, annPanel.text_Presence[0]!.Content));
        Click(ann, "FriendsCanvas/Friends/Board/Row0/Invite");
        Assert.Equal("Invitation sent to Bob.", annPanel.text_Status!.Content);

        var bobPanel = Panel(bob);
        RunUntil(() => bobPanel.go_Invite!.ActiveSelf, "Bob's invitation notice");
        Assert.Equal("Ann invites you to a game.", bobPanel.text_Invite!.Content);
        Click(bob, "FriendsCanvas/InviteNotice/Box/Accept");

        RunUntil(() => ann.Runtime.Scenes.ActiveSceneName == "PlayGame" && bob.Runtime.Scenes.ActiveSceneName == "PlayGame", "both lanes", 20f);
        Assert.Equal(ann.Session.RoomName, bob.Session.RoomName);
        var store = bob.Runtime.FindObjectOfType<GameDataCtrl>(includeInactive: true)!;
        // In Bob's store the inviter is the first player, and the pending room is empty again, so
        // a later game does not go back to it.
        Assert.Equal(("Ann", ""), (store.name_P1, store._invitationRoom));
        Assert.NotEqual("", store.name_P2);
        // Bob started without a sign-in, so a name that equals the games service's user name shows
        // that accepting signed him in.
        Assert.Equal(store.name_P2, GameContext.For(bob.Runtime).GamesService.UserName);
        Assert.Equal(["room_create", "room_join"], ann.Bridge.Statistics.Where(s => s.StartsWith("room_", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Each refused call breaks one rule: eve-uid is not in Bob's list though her text is well
    /// formed, C3Annroom-1 has the wrong letter for a one-digit length, and A9Ann announces nine
    /// characters but holds three. A3Annroom-1 passes: a name of three characters, Ann, then the
    /// room room-1.
    /// </summary>
    [Fact]
    public void AnInvitationFromSomeoneWhoIsNoFriendOrWithARoomTextNotComposedHereShowsNothing()
    {
        var bob = OpenLobby("bob-uid", "Bob");
        bob.Bridge.FriendReplies = [Result<List<User>>.Success([new User("ann-uid", "Ann")])];
        bob.Service.TryGetFriends(true);
        // Ann has to be in Bob's list first; with an empty list the refusals below would say
        // nothing about the room texts.
        RunUntil(() => bob.Chat.CanChat && bob.Service.FriendsSnapshot().Count == 1, "Bob's friends");
        var panel = Panel(bob);

        panel.OnInvitationReceived("eve-uid", "A3Everoom-1");
        panel.OnInvitationReceived("ann-uid", "C3Annroom-1");
        panel.OnInvitationReceived("ann-uid", "A9Ann");
        bob.Host.RunFrame();
        Assert.False(panel.go_Invite!.ActiveSelf);

        panel.OnInvitationReceived("ann-uid", "A3Annroom-1");
        bob.Host.RunFrame();
        Assert.True(panel.go_Invite.ActiveSelf);
        // A language picked while it is up rewrites it.
        LocalizingManager.GetInstance.gameLanguage = GameLanguageState.chinese;
        bob.Host.RunFrame();
        Assert.Equal("Ann邀请你一起游戏。", panel.text_Invite!.Content);
        Click(bob, "FriendsCanvas/InviteNotice/Box/Decline");
        Assert.False(panel.go_Invite.ActiveSelf);
        Assert.False(bob.Session.IsConnected);
    }

    /// <summary>
    /// Accepting stores the room to join, room-gone out of A3Annroom-gone. Leaving has to clear it,
    /// or the next click on World would head for the friend's room again instead of one of Bob's
    /// own.
    /// </summary>
    [Fact]
    public void BackingOutOfAnAcceptedInvitationBeforeItsRoomIsJoinedLeavesWorldPlayAsItWas()
    {
        var bob = OpenLobby("bob-uid", "Bob");
        bob.Bridge.FriendReplies = [Result<List<User>>.Success([new User("ann-uid", "Ann")])];
        bob.Service.TryGetFriends(true);
        RunUntil(() => bob.Service.FriendsSnapshot().Count == 1, "Bob's friends");
        var panel = Panel(bob);
        var store = bob.Runtime.FindObjectOfType<GameDataCtrl>(includeInactive: true)!;
        panel.OnInvitationReceived("ann-uid", "A3Annroom-gone");
        bob.Host.RunFrame();
        Click(bob, "FriendsCanvas/InviteNotice/Box/Accept");
        Assert.Equal("room-gone", store._invitationRoom);

        bob.Runtime.FindObjectOfType<LobbyMainUIManager>()!.ClickAnimButton("ReturnMulti");
        RunUntil(() => !bob.Session.IsConnected, "Bob leaving");
        Assert.Equal("", store._invitationRoom);

        Click(bob, "Start");
        Click(bob, "World");
        RunUntil(() => bob.Session.InRoom && bob.Session.RoomName != "room-gone", "Bob's own world room");
    }

    public void Dispose()
    {
        foreach (var g in games) g.Dispose();
    }
}
