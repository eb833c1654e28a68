using Bowling.Engine;
using Bowling.Game.Platform;

namespace Bowling.Game.Tests.Game;

/// <summary>The lane scene loaded on a headless host at a given frame rate and run from its very first frame, as a player meets it.</summary>
internal sealed class FreshGame : IDisposable
{
    private readonly TempDataFolder folder = new();

    public FreshGame(int seed = 1, int framesPerSecond = 60)
    {
        Host = new HeadlessHost(seed: seed, frameSeconds: 1f / framesPerSecond);
        // A full-HD window, as the autoplay uses.
        Host.Input.ScreenWidth = 1920;
        Host.Input.ScreenHeight = 1080;
        GameServices.InstallStandalone(Host.Runtime, new BuildSettings { DataDirectory = folder.Root });
        PlayGameScene.Register(Host.Runtime);
        Host.LoadScene(PlayGameScene.Name);
        GameDataCtrl.GetInstance.SetPlayStyle(GameDataCtrl.PlayStyle.single);
        Director = GameManager.GetInstance;
        Lane = Director.pinResetCtrl_R!;
    }

    public HeadlessHost Host { get; }
    public GameManager Director { get; }
    public PinResetCtrl Lane { get; }
    public PlayerCtrl Player => Director.playerCtrl!;

    /// <summary>Lets the bot throw every ball through the pointer.</summary>
    public void StartBot() => new GameObject(Host.Runtime, "AutoBowler").AddComponent<AutoBowler>().Drive(Host.Input);

    public void Dispose()
    {
        Host.Dispose();
        folder.Dispose();
    }
}
