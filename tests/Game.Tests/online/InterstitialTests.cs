/*
 * Follows a house advert through a headless game: fetched over HTTP from the shared score service,
 * announced by log lines, shown over the lobby, then clicked or closed. The advert network must be
 * installed before a scene loads, because the advert manager starts loading with the title.
 * OpenLobbyAfterTheTitle does this in order and hands back the open overlay, while the last test
 * skips the title to reach the lobby with no advert ready. The game and the recorded pages belong
 * to one test; the service is shared.
 */
using Bowling.Engine;
using Bowling.Game.Platform;

namespace Bowling.Game.Tests;

/// <summary>House interstitials from the score service over the lobby: loaded from the title on, shown as the lobby opens, closed after three seconds.</summary>
[Collection(ScoreServiceCollection.Name)]
public sealed class InterstitialTests(ScoreServiceFixture service) : IDisposable
{
    private const string Loaded = "HandleAdLoaded event received";

    private readonly OnlineGame game = new(service.BaseAddress);
    private readonly OpenedPages pages = new();
    /// <summary>
    /// Null until UseHouseAdverts has run, so a test may read Loads only after that call.
    /// </summary>
    private HouseAdNetwork? network;

    private HeadlessHost Host => game.Host;

    private void UseHouseAdverts(params string[] addresses)
    {
        AdvertFetch.Install(game.Runtime, new HttpAdvertFetch(service.BaseAddress));
        network = new HouseAdNetwork(game.Runtime, addresses);
        AdNetwork.Install(game.Runtime, network);
    }

    /// <summary>
    /// Compares the whole line, so longer messages that merely contain the text do not raise the
    /// count.
    /// </summary>
    private int Logged(string text) => Host.LogLines.Count(l => l.Text == text);

    /// <summary>The title scene, where the advert manager starts loading, then the lobby once the advert has come.</summary>
    private InterstitialOverlay OpenLobbyAfterTheTitle()
    {
        UseHouseAdverts("Adverts/interstitial-1.png", "Adverts/interstitial-2.png");
        StoreAccount.InstallPage(game.Runtime, pages);
        TitleScene.Register(game.Runtime);
        LoadingScene.Register(game.Runtime);
        LobbyScene.Register(game.Runtime);
        PlayGameScene.Register(game.Runtime);
        Host.LoadScene(TitleScene.Name);
        // The lobby shows only an advert that has already arrived, so the load must be finished
        // before the scene changes.
        game.RunUntil(() => Logged(Loaded) == 1);
        Host.LoadScene("Lobby");
        Host.RunFrames(2);
        GameDataCtrl.GetInstance.isResetUI = true;
        GameDataCtrl.GetInstance.ResetUI?.SetActive(false);
        return GameObject.Find("Interstitial")!.GetComponent<InterstitialOverlay>()!;
    }

    private static GameObject Control(string path) => GameObject.Find(path)!;

    [Fact]
    public void An_advert_loaded_during_the_title_shows_over_the_lobby_and_takes_the_menu_s_clicks()
    {
        var overlay = OpenLobbyAfterTheTitle();

        Assert.Equal(1, Logged("HandleAdOpened event received"));
        var picture = overlay.GetComponentInChildren<RawImage>()!;
        Assert.Equal((1280, 720), (picture.Texture!.Width, picture.Texture.Height));
        Assert.Equal(["Advert", "Close"], overlay.text_Local.Select(t => t!.Content));
        var start = Control("LobbyCanvas").GetComponentsInChildren<Button>().First(b => b.Name == "Start").GameObject;
        PointerClicks.Click(Host, start);
        // Depth0 means the click on Start never reached the menu; the same click gives Depth1 once
        // the advert is closed.
        Assert.Equal(GameDataCtrl.UI_State.Depth0, GameDataCtrl.GetInstance.ui_State);
    }

    [Fact]
    public void The_close_control_appears_after_three_seconds_and_its_first_click_closes_the_advert_and_loads_the_next()
    {
        var overlay = OpenLobbyAfterTheTitle();
        var close = overlay.go_Close!;
        // The point is taken while the control is still hidden, so the early click lands exactly
        // where the control will appear.
        var closeAt = PointerClicks.ScreenPoint(game.Runtime, close);

        // With a delay of three seconds this stops at about 2.8, too early to close; the further
        // 0.3 seconds below pass the mark.
        Host.RunSeconds(InterstitialOverlay.closeDelaySeconds - 0.2f);
        Assert.False(close.ActiveSelf);
        Host.Input.PressPrimary(closeAt);
        Host.RunFrame();
        Host.Input.ReleasePrimary();
        Host.RunFrame();
        Assert.True(overlay.IsAlive());

        Host.RunSeconds(0.3f);
        Assert.True(close.ActiveInHierarchy);
        PointerClicks.Click(Host, close);

        Assert.False(overlay.IsAlive());
        Assert.Null(GameObject.Find("Interstitial"));
        Assert.Equal(1, Logged("HandleAdClosed event received"));
        // One load came from the title and the second from closing the advert.
        Assert.Equal(2, network!.Loads);
        game.RunUntil(() => Logged(Loaded) == 2);
        // The menu under it answers again.
        var start = Control("LobbyCanvas").GetComponentsInChildren<Button>().First(b => b.Name == "Start").GameObject;
        PointerClicks.Click(Host, start);
        Assert.Equal(GameDataCtrl.UI_State.Depth1, GameDataCtrl.GetInstance.ui_State);
    }

    [Fact]
    public void Clicking_the_advert_opens_the_game_s_store_page_and_reports_leaving_the_game()
    {
        var overlay = OpenLobbyAfterTheTitle();

        PointerClicks.Click(Host, overlay.GetComponentInChildren<RawImage>()!.GameObject);

        Assert.Equal([GameContext.For(game.Runtime).Settings.StoreAddress], pages.Opened);
        Assert.Equal(1, Logged("HandleAdLeavingApplication event received"));
        // Opening the store page does not close the advert; that is left to the close control.
        Assert.True(overlay.IsAlive());
    }

    [Fact]
    public void A_lobby_opened_before_any_advert_has_loaded_shows_none_and_starts_another_load()
    {
        UseHouseAdverts("Adverts/interstitial-1.png");
        LobbyScene.Register(game.Runtime);
        Host.LoadScene("Lobby");
        Host.RunFrames(2);

        // The first load has had no time to finish, so the lobby finds nothing to show and asks
        // again, making two.
        Assert.Equal(2, network!.Loads);
        game.RunUntil(() => Logged(Loaded) == 1);
        // A few more frames after the advert has arrived show that a late one does not pop up over
        // a lobby already open.
        Host.RunFrames(5);
        Assert.Null(GameObject.Find("Interstitial"));
    }

    public void Dispose() => game.Dispose();

    private sealed class OpenedPages : IStorePage
    {
        public List<string> Opened { get; } = [];

        /// <summary>
        /// Records the address and reports success, so no browser is opened during the test.
        /// </summary>
        public bool Open(string address)
        {
            Opened.Add(address);
            return true;
        }
    }
}
