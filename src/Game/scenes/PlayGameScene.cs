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
        var strip = BuildStrip(runtime, director);
        var hint = BuildHint(runtime, director);
        BuildReplay(runtime, director);
        // A spectator has no frame of its own to show, no first throw to learn and no exit menu to open.
        BuildWatch(runtime, director, [strip.text_Frame!.Transform.Parent!.GameObject, hint.GameObject, runtime.Find("MenuCanvas")]);
        BuildSound(runtime);
        GameStatsRecorder.AddTo(runtime);
    }
}
