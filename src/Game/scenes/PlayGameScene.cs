using Bowling.Engine;

namespace Bowling.Game;

/// <summary>
/// Builds the lane scene "PlayGame": the arena with both lanes, decks and pinsetters, the ball
/// supply and its returns, the match director, the boards and the in-game panel, wired as an
/// editor would.
/// </summary>
public static partial class PlayGameScene
{
    public const string Name = "PlayGame";

    /// <summary>Registers the scene and the templates it instantiates.</summary>
    public static void Register(GameRuntime runtime)
    {
        RegisterBallTemplates(runtime);
        runtime.Scenes.Register(Name, Build);
    }

    private static void Build(GameRuntime runtime)
    {
        // The run-long objects normally come with the splash; a lane opened by itself makes them
        // here, or the mixer's channels would stay at their stored level, silence.
        _ = GameDataCtrl.GetInstance;
        _ = SettingDataCtrl.instance;
        _ = AudioMixerCtrl.instance;
        _ = GameServicesManager.GetInstance;

        var arena = BuildArena(runtime);
        var director = BuildDirector(runtime, arena);
        BuildBallSupply(runtime);
        BuildPanels(runtime, director);
        BuildStrip(runtime, director);
        BuildHint(runtime, director);
        BuildWatch(runtime, director);
        BuildSound(runtime);
    }
}
