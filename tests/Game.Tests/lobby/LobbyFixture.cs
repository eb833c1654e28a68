using Bowling.Engine;
using Bowling.Game.Platform;

namespace Bowling.Game.Tests;

/// <summary>The lobby scene, with the loading and lane scenes behind it, on a game started in its own data folder.</summary>
internal sealed class LobbyFixture : IDisposable
{
    private readonly TempDataFolder folder = new();

    /// <param name="recentred">Releases the recentre lock as the player's recentring would.</param>
    /// <param name="viewCentred">The host reports its view centred from the start, as a desktop window does.</param>
    public LobbyFixture(bool recentred = true, bool viewCentred = false)
    {
        Host = folder.StartGame();
        Host.Runtime.ViewCentredAtStart = viewCentred;
        // Port 9 has no listener: the lobby's forms fail at once instead of reaching whatever holds the game's own port.
        GameServices.InstallStandalone(Host.Runtime, new BuildSettings { DataDirectory = folder.Root, Language = "en", WebBaseAddress = "http://127.0.0.1:9/" });
        LobbyScene.Register(Runtime);
        LoadingScene.Register(Runtime);
        PlayGameScene.Register(Runtime);
        Host.LoadScene("Lobby");
        Host.RunFrames(2);
        if (recentred)
        {
            // As the recentring does: the lock goes and its prompt with it.
            Store.isResetUI = true;
            Store.ResetUI?.SetActive(false);
        }
        ClearSound();
    }

    public HeadlessHost Host { get; }
    public GameRuntime Runtime => Host.Runtime;
    public LobbyMainUIManager Lobby => LobbyMainUIManager.Instance!;
    public GameDataCtrl Store => GameDataCtrl.Instance!;
    public RealtimeNetworkManager Network => RealtimeNetworkManager.Instance!;
    public Animator Anim => Lobby.anim!;
    public OfflineRealtimeSession Session => (OfflineRealtimeSession)RealtimeSession.For(Runtime);
    public string Scene => Runtime.Scenes.ActiveSceneName;

    private AudioSource Source => SoundManager_Lobby.Instance!.audioSource_Button!;

    /// <summary>The click sound was started since the last <see cref="ClearSound"/>.</summary>
    public bool ClickPlayed => Source.IsPlaying && Source.Clip == SoundManager_Lobby.Instance!.audioClip_Click;

    public bool AnySoundPlayed => Source.IsPlaying;

    public void ClearSound() => Source.Stop();

    /// <summary>Presses a key for one frame.</summary>
    public void Tap(Key key)
    {
        Host.Input.PressKey(key);
        Host.RunFrame();
        Host.Input.ReleaseKey(key);
        Host.RunFrame();
    }

    public void Dispose()
    {
        Host.Dispose();
        folder.Dispose();
    }
}
