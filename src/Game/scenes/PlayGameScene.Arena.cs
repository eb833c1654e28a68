using Bowling.Engine;

namespace Bowling.Game;

public static partial class PlayGameScene
{
    /// <summary>What the arena builder hands to the rest of the scene.</summary>
    public sealed class Arena
    {
        public PinResetCtrl? pinResetCtrl_L, pinResetCtrl_R;
        public GameObject? singleBoard, multiBoard;
    }

    private static Arena BuildArena(GameRuntime runtime) => new();

    private static GameManager BuildDirector(GameRuntime runtime, Arena arena) =>
        new GameObject(runtime, "GameManager").AddComponent<GameManager>();
}
