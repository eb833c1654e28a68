/*
 * Plays friend matches between loopback games and checks what a spectator sees and what it may not
 * do to the players. The first test hands a player's game a score call from a chosen sender. The
 * long one drives the lobby's own buttons: two friends meet under a code, MatchAutoplay plays for
 * them, and a third game joins by Watch, follows the sheets and leaves. The last two check
 * WatchSheet, the text form of a player's name, marks and totals, in both directions.
 */
using Bowling.Engine;
using Bowling.Game.Platform;
using static Bowling.Game.Tests.NetworkLobby;

namespace Bowling.Game.Tests;

/// <summary>Spectators of a network match on the loopback hub: the lobby's watch control, the watched lane, and the players' guard.</summary>
public class SpectatorTests
{
    private static BuildSettings Watchable(BuildSettings s) => s with { Spectators = true };

    /// <summary>
    /// Actor 2 is the master's opponent and 99 is neither player. With spectators allowed, 99 is
    /// turned away and 2 is heard; without them the sender is not checked this way, and 99's call
    /// runs.
    /// </summary>
    [Theory]
    [InlineData(true, 99, false)]
    [InlineData(true, 2, true)]
    [InlineData(false, 99, true)]
    public void WhenMatchesMayBeWatchedAPlayersLaneTakesMatchCallsFromItsOpponentAlone(bool spectators, int sender, bool acted)
    {
        using var match = new NetworkMatch(configure: s => s with { Spectators = spectators });
        match.RunToStart();
        var director = NetworkMatch.Director(match.Master);
        var total = director.textTotalRoundScoreR[0]!;
        Assert.Equal("", total.Content);

        // The call goes straight into the master's dispatcher, so the sender's number can be
        // chosen freely. It sets the first frame's total on the right lane, the opponent's, to 77.
        bool ran = match.Master.Views.Dispatch(sender, director.pinResetCtrl_R!.pv!.ViewId, "SerialTotalScore", [0, "77", false]);

        Assert.Equal(acted, ran);
        Assert.Equal(acted ? "77" : "", total.Content);
        // -1 marks a frame that has no total yet, which is why the waits in the next test look for
        // values of 0 or more.
        Assert.Equal(acted ? 77 : -1, director.laneTotalsR[0]);
    }

    [Fact]
    public void TheFirstWatchClickFromTheLobbysStartOpensTheFriendsMatchWithTheirNamesAndSheets()
    {
        using var games = new LoopbackGames();
        var ann = games.Start("Ann", Watchable);
        var ben = games.Start("Ben", Watchable);
        var cat = games.Start("Cat", Watchable);
        foreach (var g in new[] { ann, ben, cat }) Open(g);
        EnterFriendCode(ann, "1234");
        // Ann has to be in the room before Ben enters the code, since the test later expects her
        // name first and his second.
        games.RunUntil(() => ann.Session.InRoom, what: "Ann's friend room");
        EnterFriendCode(ben, "1234");
        games.RunUntil(() => OnLane(ann) && OnLane(ben), what: "both friends' lanes");
        var runs = new List<MatchAutoplay>();
        foreach (var g in new[] { ann, ben })
        {
            g.AsCurrent();
            games.RunUntil(() => g.Runtime.FindObjectOfType<GameManager>() != null, what: $"{g.Player}'s director");
            runs.Add(MatchAutoplay.Start(g.Runtime, g.Host.Input, null));
        }
        var annDirector = NetworkMatch.Director(ann);
        // The first frame is finished before Cat arrives, so her sheets can fill only if she is
        // given the standing score as well as the calls that follow.
        games.RunUntil(() => annDirector.laneTotalsL[0] >= 0 && annDirector.laneTotalsR[0] >= 0, 120f, "the first frame on both lanes");

        // Cat comes from the lobby's start: Start, Friend, the code, and Watch instead of Enter.
        Click(cat, "Start");
        Click(cat, "Friend");
        foreach (char digit in "1234") Click(cat, "Num" + digit);
        Click(cat, "Watch");
        games.RunUntil(() => OnLane(cat) && cat.Session.InRoom, what: "Cat watching");
        Assert.True(cat.Session.IsSpectator);
        // The code 1234 leads to the room "friend-1234", the same one for players and watchers.
        // The count stays 2 because a spectator is not counted as a player.
        Assert.Equal(("friend-1234", 2), (cat.Session.RoomName, cat.Session.PlayerCount));
        var catDirector = NetworkMatch.Director(cat);
        games.RunUntil(() => catDirector.laneTotalsL[0] >= 0 && catDirector.laneTotalsR[0] >= 0, what: "the sheets as they stand");
        Assert.Equal(("Ann", "Ben"), (catDirector.text_P1!.Content, catDirector.text_P2!.Content));
        // Both rigs are the players' own, each with its avatar's hand; the spectator has none and no panel.
        foreach (var rig in new[] { "Player1_M(Clone)", "Player2_M(Clone)" })
            Assert.NotNull(cat.Runtime.Find(rig)!.GetComponent<PlayerCtrl>()!.trans_ThrowAvatar);
        Assert.Null(catDirector.playerCtrl);
        Assert.False(catDirector.worldUIManager!.GameObject.ActiveSelf);
        // Everyone lists Cat by name; the players' match goes on as a match of two.
        foreach (var g in new[] { ann, ben, cat })
        {
            var list = NetworkMatch.Of<MatchWatch>(g);
            games.RunUntil(() => list.text_Names!.Content == "Cat" && list.go_List!.ActiveSelf, what: $"{g.Player}'s list naming Cat");
        }
        Assert.Equal(2, ann.Session.PlayerCount);

        // Index 3 is the fourth frame. These frames were played while Cat watched, so equal totals
        // show that she follows the match live.
        games.RunUntil(() => annDirector.laneTotalsL[3] >= 0 && annDirector.laneTotalsR[3] >= 0, 120f, "frame 4 on both lanes");
        Assert.Equal(annDirector.laneTotalsL.Take(4), catDirector.laneTotalsL.Take(4));
        Assert.Equal(annDirector.laneTotalsR.Take(4), catDirector.laneTotalsR.Take(4));

        // Escape leaves for the lobby at any time; the friends' lists empty and their match goes on.
        cat.AsCurrent();
        cat.Host.Input.PressKey(Key.Escape);
        // One frame runs between press and release, so that the key is seen as down.
        cat.Host.RunFrame();
        cat.Host.Input.ReleaseKey(Key.Escape);
        games.RunUntil(() => cat.Runtime.Scenes.ActiveSceneName == "Lobby" && !ann.Session.Spectators.Any(), what: "Cat back in the lobby");
        var annList = NetworkMatch.Of<MatchWatch>(ann);
        games.RunUntil(() => !annList.go_List!.ActiveSelf, what: "Ann's list gone");
        Assert.False(annDirector.IsOutPlayer);
        Assert.Equal("", Store(cat).watchRoom);
    }

    /// <summary>
    /// A sheet is three lines: the name, three marks for each of ten frames, and ten totals. The
    /// good row reads as a strike, a spare and 8 with a miss: 10 + 9 + 1 = 20, then 20 + 10 + 8 =
    /// 38, then 38 + 8 = 46. The others have too few cells, a mark of five characters, an extra
    /// line, or no text.
    /// </summary>
    [Theory]
    [InlineData("Ann\n" + "X,,,9,/,,8,-,,,,,,,,,,,,,,,,,,,,,,\n" + "20,38,46,,,,,,,", true)]
    [InlineData("Ann\nX,,\n20", false)]
    [InlineData("Ann\n" + "XXXXX,,,9,/,,8,-,,,,,,,,,,,,,,,,,,,,,,\n" + "20,38,46,,,,,,,", false)]
    [InlineData("Ann\nmore\n" + "X,,,9,/,,8,-,,,,,,,,,,,,,,,,,,,,,,\n" + "20,38,46,,,,,,,", false)]
    [InlineData(null, false)]
    public void APublishedSheetIsReadOnlyWhenItHasItsShape(string? text, bool read)
    {
        Assert.Equal(read, WatchSheet.TryDecode(text, out var sheet));
        if (!read) return;
        // Marks lie frame by frame, so cell 3 * 1 + 1 = 4, the "/", is the second roll of the
        // second frame.
        Assert.Equal(("Ann", "X", "/", "-", "46"), (sheet.Name, sheet.Marks[0, 0], sheet.Marks[1, 1], sheet.Marks[2, 1], sheet.Totals[2]));
        Assert.Equal(text, sheet.Encode());
    }

    [Fact]
    public void ANameWithTheSheetsSeparatorsIsPublishedWithoutShiftingACell()
    {
        var marks = new string[10, 3];
        // New string arrays hold nulls, so each cell is filled with empty text first.
        for (int i = 0; i < 10; i++) for (int j = 0; j < 3; j++) marks[i, j] = "";
        // The last mark and the last total are set because a separator let through from the name
        // would move them out of place. The comma and the line break in the name each come back as
        // a space.
        marks[9, 2] = "X";
        var totals = Enumerable.Repeat("", 10).ToArray();
        totals[9] = "300";

        Assert.True(WatchSheet.TryDecode(new WatchSheet("A,b\nc", marks, totals).Encode(), out var read));

        Assert.Equal(("A b c", "X", "300"), (read.Name, read.Marks[9, 2], read.Totals[9]));
    }
}
