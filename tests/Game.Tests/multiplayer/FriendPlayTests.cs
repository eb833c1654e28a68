/*
 * Runs several headless games on one loopback hub and drives their lobbies through the
 * NetworkLobby helpers, by friend code or world search. Frames advance only inside games.RunUntil
 * and RunFrames, which step the games in turn, so entries made without such a call between them
 * overlap. The tests then compare room names, player counts and the names and roles each game
 * stored for its match.
 */
using Bowling.Engine;
using Bowling.Game.Platform;
using static Bowling.Game.Tests.NetworkLobby;

namespace Bowling.Game.Tests;

/// <summary>Friend play through the keypad: a code meets the friend who typed it, and nobody else.</summary>
public class FriendPlayTests
{
    [Fact]
    public void TwoFriendCodesAndTwoWorldPlayersSearchingAtOnceEachMeetTheirOwn()
    {
        using var games = new LoopbackGames();
        var ann = games.Start("Ann");
        var wes = games.Start("Wes");
        var ben = games.Start("Ben");
        var cat = games.Start("Cat");
        var win = games.Start("Win");
        var dan = games.Start("Dan");
        foreach (var g in new[] { ann, wes, ben, cat, win, dan }) Open(g);

        EnterFriendCode(ann, "1234");
        games.RunUntil(() => ann.Session.InRoom, what: "Ann's friend room");
        // A world player searching now must not walk into the friend room waiting for its second player.
        PlayWorld(wes);
        games.RunUntil(() => wes.Session.InRoom, what: "Wes's room");
        Assert.NotEqual(ann.Session.RoomName, wes.Session.RoomName);
        Assert.Equal(1, ann.Session.PlayerCount);
        // No frames run between these four entries, so the searches are under way together, while
        // Ann and Wes already wait in their rooms.
        EnterFriendCode(ben, "5678");
        EnterFriendCode(cat, "1234");
        PlayWorld(win);
        EnterFriendCode(dan, "5678");
        games.RunUntil(() => new[] { ann, wes, ben, cat, win, dan }.All(OnLane), timeoutSeconds: 10f, what: "all six lanes loading");

        // Checks the helper's result against the literal name as well, so a change in how codes
        // become room names is noticed here.
        Assert.Equal((RealtimeNetworkManager.FriendRoomName("1234"), "friend-1234"), (ann.Session.RoomName, cat.Session.RoomName));
        Assert.Equal(("friend-5678", "friend-5678"), (ben.Session.RoomName, dan.Session.RoomName));
        Assert.Equal(wes.Session.RoomName, win.Session.RoomName);
        Assert.DoesNotContain(RealtimeNetworkManager.FriendRoomPrefix, wes.Session.RoomName);
        // The first of each pair waited in the room and is therefore player one and master. Both
        // copies must store the same two names in the same order, but only the first may hold
        // isMaster.
        foreach (var (first, second) in new[] { (ann, cat), (ben, dan), (wes, win) })
            foreach (var g in new[] { first, second })
                Assert.Equal((first.Player, second.Player, g == first), (Store(g).name_P1, Store(g).name_P2, Store(g).isMaster));

        // Back in the lobby the code and the connection of the last visit are gone.
        ann.AsCurrent();
        ann.Host.LoadScene("Lobby");
        games.RunFrames(3);
        Assert.False(ann.Session.IsConnected);
        Assert.Equal((RealtimeNetworkManager.RoomType.WORLD, ""), (Network(ann).roomType, Network(ann).roomName));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AThirdPlayerWithTheSameCodeIsToldTheRoomIsFullAndTheFriendsPlayOn(bool afterTheLaneLoaded)
    {
        using var games = new LoopbackGames();
        var ann = games.Start("Ann");
        var cat = games.Start("Cat");
        var eve = games.Start("Eve");
        foreach (var g in new[] { ann, cat, eve }) Open(g);
        EnterFriendCode(ann, "4071");
        games.RunUntil(() => ann.Session.InRoom, what: "Ann's friend room");
        EnterFriendCode(cat, "4071");
        // The two cases let Eve arrive at different moments: after both friends have reached the
        // lane, or as soon as they share the room, when the lane may still be loading.
        if (afterTheLaneLoaded) games.RunUntil(() => OnLane(ann) && OnLane(cat), what: "the friends' lanes");
        else games.RunUntil(() => ann.Session.PlayerCount == 2 && cat.Session.InRoom, what: "the friends meeting");

        EnterFriendCode(eve, "4071");
        // Looked up straight after Eve's entry and kept in a local, so the later checks stay on
        // this one lobby after frames of the other games have run.
        var lobby = LobbyMainUIManager.Instance!;
        games.RunUntil(() => !eve.Session.IsConnected && lobby.ob_FullInfo!.ActiveSelf, what: "Eve being told");
        // RunUntil tests its condition before the first frame, so this costs nothing when the
        // friends were on the lane already.
        games.RunUntil(() => OnLane(ann) && OnLane(cat), what: "the friends' lanes");

        Assert.Equal("The room is full.", lobby.text_Connect!.Content);
        Assert.Equal("The room is full.", lobby.ob_FullInfo!.GetComponentInChildren<Text>()!.Content);
        Assert.Equal("Lobby", eve.Runtime.Scenes.ActiveSceneName);
        Assert.Equal((2, 2), (ann.Session.PlayerCount, cat.Session.PlayerCount));
        Assert.Equal(("Ann", "Cat"), (Store(cat).name_P1, Store(cat).name_P2));
    }
}
