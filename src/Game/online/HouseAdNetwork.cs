/*
 * Hands out interstitials that each hold one address and pass through load, show and close.
 * CreateInterstitial only picks the address; LoadAd starts the fetch, whose callback stores the
 * picture that IsLoaded and Show depend on. Closing drops the picture, so the same object must
 * load again before another Show. The caller learns of each step through the events, and Destroy
 * ends the object for good.
 */
using Bowling.Engine;
using Bowling.Game.Platform;

namespace Bowling.Game;

/// <summary>
/// The desktop's advert network: house adverts, full-view pictures fetched in the background from the score service
/// (or any address), one after the other. A loaded advert is shown over the current screen by
/// <see cref="InterstitialOverlay"/>; clicking its picture opens the game's store page.
/// </summary>
public sealed class HouseAdNetwork : IAdNetwork
{
    private readonly GameRuntime runtime;
    private readonly string[] addresses;
    private int next;

    public HouseAdNetwork(GameRuntime runtime, IReadOnlyList<string> addresses)
    {
        this.runtime = runtime;
        this.addresses = [.. addresses];
    }

    /// <summary>Loads started, for the log and the tests.</summary>
    public int Loads { get; private set; }

    public void Initialize(string applicationId) => Log.Info($"House adverts for {applicationId}: {addresses.Length} interstitial(s).");

    public IInterstitialAd CreateInterstitial(string adUnitId)
    {
        // The counter moves on with each advert created, whether or not it ever loads. With three
        // addresses the indexes run 0, 1, 2, 0; with none the address is null and the counter
        // stays put.
        string? address = addresses.Length == 0 ? null : addresses[next++ % addresses.Length];
        return new Interstitial(this, address);
    }

    private sealed class Interstitial(HouseAdNetwork network, string? address) : IInterstitialAd
    {
        private AdvertPicture? picture;
        private InterstitialOverlay? shown;
        private bool destroyed, loading;

        public event Action? OnAdLoaded;
        public event Action<string>? OnAdFailedToLoad;
        public event Action? OnAdOpening;
        public event Action? OnAdClosed;
        public event Action? OnAdLeavingApplication;

        public void LoadAd(AdRequest request)
        {
            // A repeated call neither starts a second fetch nor replaces a picture still held;
            // after a failed fetch all three tests pass, so a retry is possible.
            if (destroyed || loading || picture != null) return;
            if (address == null)
            {
                // Raised before LoadAd returns, so handlers must be attached before the call.
                OnAdFailedToLoad?.Invoke("no house adverts are configured");
                return;
            }
            loading = true;
            network.Loads++;
            AdvertFetch.Start(network.runtime, address, (fetched, error) =>
            {
                loading = false;
                // Destroy does not cancel the fetch; a late result is dropped here without any
                // event.
                if (destroyed) return;
                if (fetched == null)
                {
                    OnAdFailedToLoad?.Invoke(error ?? "the advert could not be fetched");
                    return;
                }
                picture = fetched;
                OnAdLoaded?.Invoke();
            });
        }

        /// <summary>
        /// The picture stays set while the overlay is up, so the last test is what stops a second
        /// overlay.
        /// </summary>
        public bool IsLoaded() => !destroyed && picture != null && shown == null;

        public void Show()
        {
            if (!IsLoaded()) return;
            var store = GameContext.For(network.runtime).Settings.StoreAddress;
            shown = InterstitialOverlay.Open(network.runtime, picture!,
                onClosed: () =>
                {
                    // Cleared before OnAdClosed, because a handler may destroy this advert or load
                    // it again.
                    shown = null;
                    picture = null;
                    if (!destroyed) OnAdClosed?.Invoke();
                },
                onLeaving: () =>
                {
                    OpenStorePage(store);
                    OnAdLeavingApplication?.Invoke();
                });
            OnAdOpening?.Invoke();
        }

        private void OpenStorePage(string store)
        {
            try
            {
                StoreAccount.PageFor(network.runtime).Open(store);
            }
            catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or MissingServiceException)
            {
                Log.Warning($"The advert's page {store} could not be opened: {e.Message}");
            }
        }

        public void Destroy()
        {
            // Set before the overlay is taken down, so a close reported from there raises no
            // OnAdClosed.
            destroyed = true;
            picture = null;
            if (shown.IsAlive()) shown!.TakeDown();
            shown = null;
        }
    }
}
