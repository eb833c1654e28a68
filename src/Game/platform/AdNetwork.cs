using Bowling.Engine;

namespace Bowling.Game.Platform;

/// <summary>What a load of an advert asks for; the game asks for nothing in particular.</summary>
public sealed class AdRequest
{
    /// <summary>The plain request with no targeting.</summary>
    public static AdRequest Default { get; } = new();

    private AdRequest() { }
}

/// <summary>
/// One full-view advert: loaded in the background, then shown once. Its events are raised on the game thread:
/// loaded, failed to load (with the network's message), opening, closed, and leaving the application.
/// </summary>
public interface IInterstitialAd
{
    event Action? OnAdLoaded;
    event Action<string>? OnAdFailedToLoad;
    event Action? OnAdOpening;
    event Action? OnAdClosed;
    event Action? OnAdLeavingApplication;

    void LoadAd(AdRequest request);

    bool IsLoaded();

    /// <summary>Shows the loaded advert over everything; does nothing when none is loaded.</summary>
    void Show();

    /// <summary>Drops the advert: a load still running is ignored when it ends, a shown advert is taken down without events.</summary>
    void Destroy();
}

/// <summary>The advert network the interstitials come from.</summary>
public interface IAdNetwork
{
    void Initialize(string applicationId);

    IInterstitialAd CreateInterstitial(string adUnitId);
}

/// <summary>A network with no adverts: every load fails with the reason given, so the lobby shows none.</summary>
public sealed class NoAdNetwork(string reason = "no advert network is set up") : IAdNetwork
{
    public int Loads { get; private set; }

    public void Initialize(string applicationId) { }

    public IInterstitialAd CreateInterstitial(string adUnitId) => new Nothing(this, reason);

    private sealed class Nothing(NoAdNetwork network, string reason) : IInterstitialAd
    {
        public event Action? OnAdLoaded { add { } remove { } }
        public event Action<string>? OnAdFailedToLoad;
        public event Action? OnAdOpening { add { } remove { } }
        public event Action? OnAdClosed { add { } remove { } }
        public event Action? OnAdLeavingApplication { add { } remove { } }

        public void LoadAd(AdRequest request)
        {
            network.Loads++;
            OnAdFailedToLoad?.Invoke(reason);
        }

        public bool IsLoaded() => false;
        public void Show() { }
        public void Destroy() { }
    }
}

/// <summary>The advert network of a runtime, as its host installed it.</summary>
public static class AdNetwork
{
    public static IAdNetwork For(GameRuntime runtime) => runtime.Services.Get<IAdNetwork>();

    public static IAdNetwork Install(GameRuntime runtime, IAdNetwork network) => runtime.Services.Install(network);
}
