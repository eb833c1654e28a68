/*
 * Drives the lobby menu by its string commands, number and region buttons and keys, and reads the
 * results from the store, the animator, the click sound and the offline session's connection
 * count. Each test builds its own LobbyFixture, which by default has the recentre lock released
 * and the sound stopped. Tests of the lock pass recentred: false. Work that takes time, such as a
 * held key or a scene change, is stepped with RunFrame, RunSeconds or RunUntil before it is
 * checked.
 */
using Bowling.Engine;
using Depth = Bowling.Game.GameDataCtrl.UI_State;
using Style = Bowling.Game.GameDataCtrl.PlayStyle;

namespace Bowling.Game.Tests;

public class LobbyMenuTests
{
    /// <summary>
    /// A null trigger means that the string sets neither a trigger of its own name nor any of the
    /// four common ones tested below. The string and its trigger can differ: MultiOpen sets
    /// MultiSelect without connecting, while the string MultiSelect sets the same trigger and makes
    /// one connection request.
    /// </summary>
    public static TheoryData<string, string?, Depth, bool, int> Rows => new()
    {
        // str, trigger set, depth after (from depth 2), click sound, connection requests
        { "GameModeSelect", "GameModeSelect", Depth.Depth1, true, 0 },
        { "ReturnStart", "ReturnStart", Depth.Depth0, true, 0 },
        { "ClassSelect", "ClassSelect", Depth.Depth2, true, 0 },
        { "ReturnSingle", "ReturnSingle", Depth.Depth1, true, 0 },
        { "MultiOpen", "MultiSelect", Depth.Depth2, true, 0 },
        { "MultiFriend", "MultiSelect", Depth.Depth2, true, 0 },
        { "MultiSelect", "MultiSelect", Depth.Depth2, true, 1 },
        { "ReturnMulti", "ReturnMulti", Depth.Depth1, true, 0 },
        { "ReturnFriendMulti", "ReturnFriendMulti", Depth.Depth2, true, 0 },
        { "ServerOpen", "ServerOpen", Depth.Depth2, true, 0 },
        { "ServerClose", "ServerClose", Depth.Depth2, true, 1 },
        { "ServerApply", "ServerClose", Depth.Depth2, true, 1 },
        { "SettingOpen", "SettingOpen", Depth.Depth1, true, 0 },
        { "SettingCancel", null, Depth.Depth0, true, 0 },
        { "GameExit", null, Depth.Depth2, true, 0 },
        { "Login", null, Depth.Depth2, false, 0 },
        { "SettingClose", "SettingClose", Depth.Depth2, true, 0 },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void EachStringDoesItsWorkPlaysTheClickAndSetsItsTrigger(string str, string? trigger, Depth depth, bool click, int connects)
    {
        using var lobby = new LobbyFixture();
        lobby.Store.ui_State = Depth.Depth2;
        // Set beforehand so that the ClassSelect row can show the flag being cleared.
        lobby.Lobby.isMulti = true;

        lobby.Lobby.ClickAnimButton(str);

        if (trigger != null) Assert.True(lobby.Anim.IsTriggerSet(trigger), $"trigger {trigger}");
        // The string itself is in the list, so MultiOpen fails if it sets a trigger called
        // MultiOpen beside the expected MultiSelect.
        foreach (var other in new[] { "MultiSelect", "ServerClose", "SettingOpen", "SettingClose", str })
            if (other != trigger) Assert.False(lobby.Anim.IsTriggerSet(other), $"trigger {other}");
        Assert.Equal(depth, lobby.Store.ui_State);
        // The fixture stops the sound source when it is ready, so a click heard here was started
        // by the call above. Login is the one row that expects silence.
        Assert.Equal(click, lobby.ClickPlayed);
        Assert.Equal(connects, lobby.Session.ConnectAttempts);
        Assert.Equal(str == "GameExit", lobby.Runtime.QuitRequested);
        if (str == "GameExit") Assert.True(LobbyRoomManager.Instance!.isExitUI);
        if (str == "ClassSelect") Assert.False(lobby.Lobby.isMulti);
    }

    /// <summary>
    /// Taken from the first column of Rows, so a string added there is also tried under the
    /// recentre lock.
    /// </summary>
    public static TheoryData<string> Strings => new(Rows.Select(row => (string)row[0]));

    [Theory]
    [MemberData(nameof(Strings))]
    public void BeforeRecentringNoStringDoesAnythingNotEvenTheClick(string str)
    {
        using var lobby = new LobbyFixture(recentred: false);
        lobby.Store.ui_State = Depth.Depth2;

        lobby.Lobby.ClickAnimButton(str);
        lobby.Lobby.ClickSingleStartButton(1);
        lobby.Lobby.PointerEnterSound();
        // Two seconds outlast the 1.5-second delay of a single start, so a scene load that slipped
        // past the lock would show up in the checks below.
        lobby.Host.RunSeconds(2f);

        Assert.False(lobby.AnySoundPlayed);
        Assert.Equal(Depth.Depth2, lobby.Store.ui_State);
        Assert.Equal(0, lobby.Session.ConnectAttempts);
        Assert.False(lobby.Runtime.QuitRequested);
        Assert.Equal(Style.none, lobby.Store.playStyle);
        Assert.Equal("Lobby", lobby.Scene);
        Assert.Equal(LobbyScene.StartState, lobby.Anim.CurrentStateName);
    }

    [Fact]
    public void TheRecentreKeyMustBeHeldForAWholeSecondInTheLobby()
    {
        using var lobby = new LobbyFixture(recentred: false);
        var prompt = lobby.Store.ResetUI!;
        Assert.True(prompt.ActiveSelf);

        // H for 0.9 s and then Home for 0.9 s make 1.8 s in all, yet neither hold alone reaches
        // the full second.
        lobby.Host.Input.PressKey(Key.H);
        lobby.Host.RunSeconds(0.9f);
        lobby.Host.Input.ReleaseKey(Key.H);
        lobby.Host.RunFrame();
        lobby.Host.Input.PressKey(Key.Home);
        lobby.Host.RunSeconds(0.9f);
        Assert.False(lobby.Store.isResetUI); // released holds do not add up
        Assert.True(prompt.ActiveSelf);

        // Home is still down from above, so this brings its own hold to 0.9 + 0.1 = 1 second and
        // releases the lock.
        lobby.Host.RunSeconds(0.1f);
        Assert.True(lobby.Store.isResetUI);
        Assert.False(prompt.ActiveSelf);
    }

    [Theory]
    [InlineData(false)] // a headset-like host: locked, with its prompt, until the player recentres
    [InlineData(true)]  // a desktop window: centred from the start, so the lock is gone at once
    public void TheLockAtTheLobbysStartFollowsWhetherTheHostsViewIsCentred(bool viewCentred)
    {
        using var lobby = new LobbyFixture(recentred: false, viewCentred: viewCentred);
        int recentred = 0;
        lobby.Lobby.Recentred += () => recentred++;

        Assert.Equal(viewCentred, lobby.Store.isResetUI);
        Assert.Equal(!viewCentred, lobby.Store.ResetUI!.ActiveSelf);
        // The first click of the start screen acts only once the lock is gone.
        lobby.Lobby.ClickAnimButton("GameModeSelect");
        lobby.Host.RunFrame();
        // GameModeSelect leads to Depth1 when it is accepted; under the lock the depth stays at
        // the starting Depth0.
        Assert.Equal(viewCentred ? Depth.Depth1 : Depth.Depth0, lobby.Store.ui_State);
        Assert.Equal(viewCentred, lobby.ClickPlayed);

        // Held Home recentres on either host, once per hold, and leaves the lock released.
        lobby.Host.Input.PressKey(Key.Home);
        // The hold runs well past two full seconds, so a recentring that repeated while the key
        // stayed down would count more than one.
        lobby.Host.RunSeconds(2.5f);
        lobby.Host.Input.ReleaseKey(Key.Home);
        lobby.Host.RunFrame();
        Assert.Equal(1, recentred);
        Assert.True(lobby.Store.isResetUI);
        Assert.False(lobby.Store.ResetUI!.ActiveSelf);
        lobby.Host.Input.PressKey(Key.H);
        // A new press after the release starts a new hold, and H counts just as Home does.
        lobby.Host.RunSeconds(1f);
        Assert.Equal(2, recentred);
    }

    [Fact]
    public void AnEmptyFriendCodeOnlyClicksAndAFullOneConnectsAsAFriendRoom()
    {
        using var lobby = new LobbyFixture();
        var menu = lobby.Lobby;

        // No digit has been typed yet, so the command stops after the click: no trigger, no
        // connection and no change of play style.
        menu.ClickAnimButton("FriendMultiSelect");
        Assert.True(lobby.ClickPlayed);
        Assert.False(lobby.Anim.IsTriggerSet("FriendMultiSelect"));
        Assert.Equal((0, Style.none), (lobby.Session.ConnectAttempts, lobby.Store.playStyle));

        foreach (int digit in new[] { 1, 2, 3, 4, 5 }) menu.ClickNumButton(digit);
        Assert.Equal([1, 2, 3, 4], menu.list); // the fifth digit is ignored
        Assert.Equal(["1", "2", "3", "4"], menu.text_Password.Select(t => t!.Content));
        // -1 erases the last digit: 1234 becomes 123, and the 7 then makes it 1237.
        menu.ClickNumButton(-1);
        menu.ClickNumButton(7);
        Assert.Equal("1237", string.Concat(menu.text_Password.Select(t => t!.Content)));

        // With four digits the same command goes through. The code becomes the room name, and the
        // typed digits and their labels are cleared, so the name has to be taken before the list
        // is emptied.
        menu.ClickAnimButton("FriendMultiSelect");
        Assert.Equal("1237", lobby.Network.roomName);
        Assert.Equal(RealtimeNetworkManager.RoomType.FRIEND, lobby.Network.roomType);
        Assert.Equal((1, Style.friend), (lobby.Session.ConnectAttempts, lobby.Store.playStyle));
        Assert.Empty(menu.list);
        Assert.All(menu.text_Password, t => Assert.Equal("", t!.Content));
        Assert.True(menu.ob_FriendPW!.ActiveSelf);
        Assert.True(lobby.Anim.IsTriggerSet("FriendMultiSelect"));
    }

    [Fact]
    public void ErasingWithNoDigitsOnlyClicks()
    {
        using var lobby = new LobbyFixture();
        // Erasing from an empty list must not throw, and 12 is no single digit, so it must not
        // enter the list either.
        lobby.Lobby.ClickNumButton(-1);
        lobby.Lobby.ClickNumButton(12);
        Assert.True(lobby.ClickPlayed);
        Assert.Empty(lobby.Lobby.list);
    }

    /// <summary>
    /// Region 4 is the home region, where ServerApply and ServerClose each connect once, giving 2.
    /// With 0 or 11 picked, both buttons leave the count at 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(11, 0)]
    [InlineData(4, 2)]
    public void OnlyTheHomeRegionLetsTheServerButtonsConnect(int region, int connects)
    {
        using var lobby = new LobbyFixture();
        lobby.Lobby.ClickServerSelectButton(region);
        lobby.Lobby.ClickAnimButton("ServerApply");
        lobby.Lobby.ClickAnimButton("ServerClose");
        Assert.Equal(connects, lobby.Session.ConnectAttempts);
        lobby.Host.RunFrame();

        // World play connects directly, whatever region was picked.
        lobby.Lobby.OnOpenGame(); // signs in first
        lobby.Lobby.OnOpenGame();
        // One more than the server buttons made: 3 for region 4, and 1 for the other two.
        Assert.Equal(connects + 1, lobby.Session.ConnectAttempts);
        Assert.Equal((Depth.Depth2, Style.world, true), (lobby.Store.ui_State, lobby.Store.playStyle, lobby.Lobby.isMulti));
        // The animator's state is read only after a frame has run, as the call sets the depth and
        // style at once but the state follows later.
        lobby.Host.RunFrame();
        Assert.Equal(LobbyScene.MultiState, lobby.Anim.CurrentStateName);
        Assert.Equal(Environment.UserName, Platform.GameContext.For(lobby.Runtime).GamesService.UserName);
    }

    [Fact]
    public void TheWaitingRoomIsLeftWithTheBackKey()
    {
        using var lobby = new LobbyFixture();
        // Called twice because the first call only signs in; the second opens the waiting room.
        lobby.Lobby.OnOpenGame();
        lobby.Lobby.OnOpenGame();
        lobby.Host.RunFrame();
        Assert.True(lobby.Runtime.Find("LobbyCanvas/LobbyMenu/UI_Multi")!.ActiveSelf);

        // The back key goes up one level, from Depth2 to Depth1, and the player labels return to
        // their default names.
        lobby.Tap(Key.Escape);

        Assert.Equal(Depth.Depth1, lobby.Store.ui_State);
        Assert.Equal(LobbyScene.ModeState, lobby.Anim.CurrentStateName);
        Assert.Equal(["Player1", "Player2"], lobby.Lobby.text_Nickname.Select(t => t!.Content));
        Assert.Equal(("", ""), (lobby.Store.name_P1, lobby.Store.name_P2));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SinglePlayLoadsTheLaneThroughTheLoadingScene1Point5SecondsLaterEvenAfterBack(bool pressBack)
    {
        using var lobby = new LobbyFixture();
        lobby.Lobby.ClickAnimButton("GameModeSelect");
        lobby.Lobby.ClickAnimButton("ClassSelect");
        lobby.Lobby.ClickSingleStartButton(2);
        Assert.Equal((Style.single, 2), (lobby.Store.playStyle, lobby.Store.level));

        lobby.Host.RunSeconds(0.5f);
        if (pressBack)
        {
            lobby.Tap(Key.Escape);
            Assert.Equal(Depth.Depth1, lobby.Store.ui_State);
            Assert.Equal(LobbyScene.ModeState, lobby.Anim.CurrentStateName);
        }
        else Assert.Equal(Depth.Depth2, lobby.Store.ui_State);

        // With the 0.5 s above this makes about 1.4 s, just short of the 1.5-second delay, so the
        // lobby must still be active. The wait below then allows 0.2 s for the change to Loading.
        lobby.Host.RunSeconds(0.9f);
        Assert.Equal("Lobby", lobby.Scene);
        Assert.True(lobby.Host.RunUntil(() => lobby.Scene == "Loading", 0.2f));
        // Holds in both cases: going back has set Depth1 in the meantime, but it does not cancel
        // the start already under way.
        Assert.Equal(Depth.Depth3, lobby.Store.ui_State);
        Assert.True(lobby.Host.RunUntil(() => lobby.Scene == "PlayGame", 3f));
    }

    [Fact]
    public void TheBackKeyReturnsToTheLobbyFromAGame()
    {
        using var lobby = new LobbyFixture();
        // The depth is set by hand to stand for a running game, so the back key takes its in-game
        // path although the lobby scene is loaded.
        lobby.Store.ui_State = Depth.Depth3;

        lobby.Host.Input.PressKey(Key.Escape);
        // The key is pressed here without Tap, which would run a second frame before the checks;
        // one frame must already have led to Loading with Lobby as the next scene.
        lobby.Host.RunFrame();
        lobby.Host.Input.ReleaseKey(Key.Escape);

        Assert.False(lobby.Runtime.QuitRequested);
        Assert.Equal(("Loading", "Lobby"), (lobby.Scene, LoadingSceneManager.nextScene));
        Assert.True(lobby.Host.RunUntil(() => lobby.Scene == "Lobby", 3f));
        lobby.Host.RunFrame();
        Assert.Equal(Depth.Depth0, lobby.Store.ui_State);
    }
}
