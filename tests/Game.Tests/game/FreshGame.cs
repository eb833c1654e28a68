using Bowling.Engine;
using Bowling.Game.Platform;

namespace Bowling.Game.Tests.Game;

/// <summary>The lane scene loaded on a headless host at a given frame rate and run from its very first frame, as a player meets it.</summary>
internal sealed class FreshGame : IDisposable
{
    private readonly TempDataFolder folder = new();

    /// <param name="replay">With the instant replay the desktop builds in; the lane's own behaviour is tested without it.</param>
    public FreshGame(int seed = 1, int framesPerSecond = 60, bool replay = false)
    {
        Host = new HeadlessHost(seed: seed, frameSeconds: 1f / framesPerSecond);
        // A full-HD window, as the autoplay uses.
        Host.Input.ScreenWidth = 1920;
        Host.Input.ScreenHeight = 1080;
        GameServices.InstallStandalone(Host.Runtime, new BuildSettings { DataDirectory = folder.Root, InstantReplay = replay });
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
    public AutoBowler StartBot()
    {
        var bot = new GameObject(Host.Runtime, "AutoBowler").AddComponent<AutoBowler>();
        bot.Drive(Host.Input);
        return bot;
    }

    public void Dispose()
    {
        Host.Dispose();
        folder.Dispose();
    }
}
