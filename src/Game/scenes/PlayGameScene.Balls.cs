using Bowling.Engine;

namespace Bowling.Game;

public static partial class PlayGameScene
{
    private static void RegisterBallTemplates(GameRuntime runtime) { }

    private static void BuildBallSupply(GameRuntime runtime) { }
}
