using Bowling.Engine;

namespace Bowling.Game.Platform;

/// <summary>The standard sets of services a host installs into a runtime before its first scene.</summary>
public static class GameServices
{
    /// <summary>
    /// The services of a game on its own: its context on <paramref name="settings"/>, realtime play and chat
    /// offline, no adverts (the boards stay as built, no interstitials), the local store account, the shell's store page,
    /// web forms on the configured (or embedded) score service, and the games service of this installation's account on it.
    /// A host with a realtime service installs its session and chat over these, a host with a window its adverts and video.
    /// </summary>
    public static GameContext InstallStandalone(GameRuntime runtime, BuildSettings settings, ISaveFileStore? saveFiles = null)
    {
        var context = GameContext.Install(runtime, settings, saveFiles);
        RealtimeSession.Install(runtime, new OfflineRealtimeSession());
        RealtimeChat.Install(runtime, new OfflineChatClient());
        AdNetwork.Install(runtime, new NoAdNetwork());
        AdvertFetch.Install(runtime, new NoAdvertFetch());
        VideoDecoding.Install(runtime, new NoVideoDecoder());
        StoreAccount.Install(runtime, new LocalStoreAccount(runtime));
        StoreAccount.InstallPage(runtime, new ShellStorePage());
        WebForms.Install(runtime, WebForms.ForSettings(settings));
        context.GamesService = new PortalGamesService(runtime, settings.DataDirectory);
        return context;
    }
}
