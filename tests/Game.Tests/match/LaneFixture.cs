using Bowling.Engine;
using Bowling.Game.Platform;

namespace Bowling.Game.Tests;

/// <summary>The lane scene on a headless host with a temp data folder, settled and ready for the first ball on the right lane.</summary>
internal sealed class LaneFixture : IDisposable
{
    private readonly TempDataFolder folder = new();

    public LaneFixture(IGamesService? gamesService = null)
    {
        Host = folder.StartGame();
        if (gamesService != null) GameContext.For(Host.Runtime).GamesService = gamesService;
        PlayGameScene.Register(Host.Runtime);
        // The solo rig comes with the ball templates; a bare rig does when they are not there.
        if (!Host.Runtime.Templates.Contains("Player_ST"))
            Host.Runtime.Templates.Register("Player_ST", o => o.AddComponent<PlayerCtrl>());
        Host.LoadScene(PlayGameScene.Name);
        Director = GameManager.GetInstance;
        Lane = Director.pinResetCtrl_R!;
        Other = Director.pinResetCtrl_L!;
        Lane.RollRecorded += Rolls.Add;
        // Past the opening sweep and the lane's one-off reset, with the pins at rest.
        Host.RunSeconds(6f);
    }

    public HeadlessHost Host { get; }
    public GameManager Director { get; }
    public PinResetCtrl Lane { get; }
    public PinResetCtrl Other { get; }
    public List<RollRecord> Rolls { get; } = new();

    /// <summary>Hides <paramref name="knocked"/> of the standing pins, as a ball would have, and runs the deck check to its hand back.</summary>
    public void Roll(int knocked)
    {
        for (int i = 0; i < Lane.pins.Length && knocked > 0; i++)
        {
            if (!Lane.pins[i].ActiveSelf) continue;
            Lane.pins[i].SetActive(false);
            knocked--;
        }
        Check();
    }

    /// <summary>Runs one deck check on the right lane until it hands back.</summary>
    public void Check()
    {
        int before = Rolls.Count;
        Lane.ScoreCheckPins();
        Assert.True(Host.RunUntil(() => Rolls.Count > before && !Lane.isCoroutineRunning, 30f), "the deck check ended");
    }

    public void Dispose()
    {
        Host.Dispose();
        folder.Dispose();
    }
}
