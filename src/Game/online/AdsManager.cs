using Bowling.Engine;
using Bowling.Game.Platform;

namespace Bowling.Game;

/// <summary>
/// The game-wide interstitial adverts: initialises the advert network when it wakes and keeps one interstitial loading
/// or loaded in the background; the lobby shows it with <see cref="AdsShow"/>, and closing it loads the next.
/// </summary>
public sealed class AdsManager : Singleton<AdsManager>
{
    /// <summary>The current interstitial advert.</summary>
    public IInterstitialAd? interstitial;
    /// <summary>Banner adverts are never made.</summary>
    public object? bannerView;

    private IAdNetwork? network;
    private string adUnitId = "";

    protected override void Awake()
    {
        base.Awake();
        if (IsDuplicate) return;
        GameObject.DontDestroyOnLoad(GameObject);
        var settings = GameContext.For(Runtime).Settings;
        adUnitId = settings.AdsInterstitialUnitId;
        network = AdNetwork.For(Runtime);
        network.Initialize(settings.AdsApplicationId);
        RequestInterstitial();
    }

    /// <summary>Shows the loaded interstitial; when none is loaded yet, asks for one instead and shows nothing this time.</summary>
    public void AdsShow()
    {
        if (interstitial != null && interstitial.IsLoaded()) interstitial.Show();
        else RequestInterstitial();
    }

    /// <summary>A new interstitial for the ad unit, with the five handlers, loading with the default request; it replaces the previous one.</summary>
    public void RequestInterstitial()
    {
        if (network == null) return;
        var previous = interstitial;
        var ad = network.CreateInterstitial(adUnitId);
        ad.OnAdLoaded += HandleOnAdLoaded;
        ad.OnAdFailedToLoad += HandleOnAdFailedToLoad;
        ad.OnAdOpening += HandleOnAdOpened;
        ad.OnAdClosed += HandleOnAdClosed;
        ad.OnAdLeavingApplication += HandleOnAdLeavingApplication;
        interstitial = ad;
        // The replaced advert is let go, so a load still running for it comes to nothing.
        previous?.Destroy();
        ad.LoadAd(AdRequest.Default);
    }

    public void HandleOnAdLoaded() => Log.Info("HandleAdLoaded event received");

    public void HandleOnAdFailedToLoad(string message) => Log.Info("HandleFailedToReceiveAd event received with message: " + message);

    public void HandleOnAdOpened() => Log.Info("HandleAdOpened event received");

    public void HandleOnAdClosed()
    {
        Log.Info("HandleAdClosed event received");
        RequestInterstitial();
    }

    public void HandleOnAdLeavingApplication() => Log.Info("HandleAdLeavingApplication event received");
}
