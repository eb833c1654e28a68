/*
 * Checks the life of an interstitial: loading, showing, closing, failing and leaving the game. The
 * constructor installs ScriptedAdNetwork in a headless runtime, and reading Ads then gives the
 * manager that uses it. Tests call the manager on one side and finish, fail or close the scripted
 * adverts on the other, then compare the network's lists, the adverts' counters and the log.
 * Adverts appear in Created in the order the manager asked for them, so index 0 is the one loaded
 * on waking.
 */
using Bowling.Engine;
using Bowling.Game.Platform;

namespace Bowling.Game.Tests;

/// <summary>The interstitial manager over a stand-in advert network whose loads end when the test says.</summary>
public sealed class AdsManagerTests : IDisposable
{
    private readonly TempDataFolder folder = new();
    private readonly HeadlessHost host = new();
    private readonly ScriptedAdNetwork network = new();

    /// <summary>
    /// The scripted network has to be installed before the manager wakes, because waking is when it
    /// initialises the network and asks for its first advert. GetInstance takes no runtime, so the
    /// current one is set here too.
    /// </summary>
    public AdsManagerTests()
    {
        GameServices.InstallStandalone(host.Runtime, new BuildSettings { DataDirectory = folder.Root, Language = "en" });
        AdNetwork.Install(host.Runtime, network);
        GameRuntime.Current = host.Runtime;
    }

    private AdsManager Ads => AdsManager.GetInstance;

    /// <summary>
    /// Matches the whole line, so an event printed with extra text is not counted.
    /// </summary>
    private int Logged(string text) => host.LogLines.Count(l => l.Text == text);

    [Fact]
    public void Waking_initialises_the_network_with_the_application_id_and_starts_loading_for_the_ad_unit()
    {
        var ads = Ads;
        var settings = GameContext.For(host.Runtime).Settings;

        Assert.Equal([settings.AdsApplicationId], network.Initialised);
        var ad = Assert.Single(network.Created);
        Assert.Equal(settings.AdsInterstitialUnitId, ad.UnitId);
        Assert.Equal(1, ad.Loads);
        Assert.Same(ad, ads.interstitial);
        Assert.Null(ads.bannerView);
    }

    [Fact]
    public void AdsShow_before_the_first_advert_has_loaded_shows_nothing_and_starts_a_second_load()
    {
        var ads = Ads;
        var first = network.Created[0];

        ads.AdsShow();

        Assert.Equal(2, network.Created.Count);
        Assert.Equal(0, network.Created.Sum(a => a.Shows));
        Assert.True(first.Destroyed);
        Assert.Same(network.Created[1], ads.interstitial);
        Assert.Equal(1, network.Created[1].Loads);
        // The first load ending late changes nothing: it was let go.
        first.FinishLoad();
        // FinishLoad does nothing on a destroyed advert, so this zero depends on the manager
        // having called Destroy on the first one.
        Assert.Equal(0, Logged("HandleAdLoaded event received"));
    }

    [Fact]
    public void A_loaded_advert_is_shown_and_closing_it_loads_the_next_at_once()
    {
        var ads = Ads;
        var ad = network.Created[0];
        ad.FinishLoad();
        Assert.Equal(1, Logged("HandleAdLoaded event received"));

        ads.AdsShow();
        Assert.Equal(1, ad.Shows);
        Assert.Equal(1, Logged("HandleAdOpened event received"));
        ad.Close();

        Assert.Equal(1, Logged("HandleAdClosed event received"));
        // Close raises its event synchronously, so the next advert already exists here without a
        // frame having run.
        Assert.Equal(2, network.Created.Count);
        Assert.Equal(1, network.Created[1].Loads);
        Assert.Same(network.Created[1], ads.interstitial);
    }

    [Fact]
    public void A_failed_load_prints_the_network_s_message_and_waits_for_the_next_AdsShow()
    {
        var ads = Ads;
        network.Created[0].FailLoad("no fill");

        Assert.Equal(1, Logged("HandleFailedToReceiveAd event received with message: no fill"));
        // Thirty seconds of game time would bring out a timed retry; only AdsShow may start the
        // next load.
        host.RunSeconds(30f);
        Assert.Single(network.Created);

        ads.AdsShow();
        Assert.Equal(2, network.Created.Count);
    }

    [Fact]
    public void Leaving_the_game_from_an_advert_is_printed()
    {
        // Read only for its effect: the manager must be awake before there is an advert at index
        // 0.
        _ = Ads;
        var ad = network.Created[0];
        ad.FinishLoad();
        Ads.AdsShow();

        ad.Leave();

        Assert.Equal(1, Logged("HandleAdLeavingApplication event received"));
    }

    [Fact]
    public void The_manager_lives_for_the_whole_run_and_a_second_one_removes_itself()
    {
        var ads = Ads;
        // An empty scene is enough, as only the change of scene matters for whether the manager
        // survives.
        host.Runtime.Scenes.Register("Next", _ => { });
        host.LoadScene("Next");
        host.RunFrames(2);
        var second = new GameObject(host.Runtime, "AdsManager").AddComponent<AdsManager>();
        host.RunFrame();

        Assert.True(ads.IsAlive());
        Assert.Same(ads, AdsManager.GetInstance);
        // Accepts either outcome for the duplicate, destroyed or switched off. The single
        // initialisation checked next shows that it never reached the network.
        Assert.False(second.IsAlive() && second.GameObject.ActiveSelf);
        Assert.Single(network.Initialised);
    }

    public void Dispose()
    {
        // The host goes before the folder, because its game was given that folder as data
        // directory.
        host.Dispose();
        folder.Dispose();
    }
}

/// <summary>An advert network whose interstitials load, fail, open, close and leave when a test calls for it.</summary>
internal sealed class ScriptedAdNetwork : IAdNetwork
{
    public List<string> Initialised { get; } = [];
    public List<Ad> Created { get; } = [];

    public void Initialize(string applicationId) => Initialised.Add(applicationId);

    public IInterstitialAd CreateInterstitial(string adUnitId)
    {
        var ad = new Ad(adUnitId);
        Created.Add(ad);
        return ad;
    }

    public sealed class Ad(string unitId) : IInterstitialAd
    {
        /// <summary>
        /// Set when a load finishes and cleared by Show, so one load allows one showing.
        /// </summary>
        private bool loaded;

        public string UnitId { get; } = unitId;
        public int Loads { get; private set; }
        public int Shows { get; private set; }
        public bool Destroyed { get; private set; }

        public event Action? OnAdLoaded;
        public event Action<string>? OnAdFailedToLoad;
        public event Action? OnAdOpening;
        public event Action? OnAdClosed;
        public event Action? OnAdLeavingApplication;

        /// <summary>
        /// Counts the call and leaves the load pending until the test calls FinishLoad or FailLoad.
        /// </summary>
        public void LoadAd(AdRequest request) => Loads++;
        public bool IsLoaded() => loaded && !Destroyed;

        /// <summary>
        /// Ignored unless a load has finished, so Shows counts real showings and not attempts. The
        /// flag is cleared before the event, so a handler already finds the advert used up.
        /// </summary>
        public void Show()
        {
            if (!IsLoaded()) return;
            Shows++;
            loaded = false;
            OnAdOpening?.Invoke();
        }

        public void Destroy() => Destroyed = true;

        public void FinishLoad()
        {
            if (Destroyed) return;
            loaded = true;
            OnAdLoaded?.Invoke();
        }

        /// <summary>
        /// A destroyed advert stays silent here as in FinishLoad; otherwise the message reaches the
        /// handler unchanged.
        /// </summary>
        public void FailLoad(string message)
        {
            if (!Destroyed) OnAdFailedToLoad?.Invoke(message);
        }

        /// <summary>
        /// Close and Leave check no state, so the test itself must call them at a sensible moment,
        /// after Show.
        /// </summary>
        public void Close() => OnAdClosed?.Invoke();
        public void Leave() => OnAdLeavingApplication?.Invoke();
    }
}
