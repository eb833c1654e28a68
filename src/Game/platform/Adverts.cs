using Bowling.Engine;

namespace Bowling.Game.Platform;

/// <summary>Shows a full-view advert between screens; the lobby asks for one each time it opens.</summary>
public interface IAdverts
{
    void ShowInterstitial();
}

/// <summary>An advert seam that shows nothing, saying so in the log the first time it is asked.</summary>
public sealed class NoAdverts : IAdverts
{
    private bool logged;

    public int Requests { get; private set; }

    public void ShowInterstitial()
    {
        Requests++;
        if (logged) return;
        logged = true;
        Log.Info("No advert network is set up; interstitial adverts are skipped.");
    }
}

/// <summary>The advert seam of a runtime, as its host installed it.</summary>
public static class Adverts
{
    public static IAdverts For(GameRuntime runtime) => runtime.Services.Get<IAdverts>();

    public static IAdverts Install(GameRuntime runtime, IAdverts adverts) => runtime.Services.Install(adverts);
}
