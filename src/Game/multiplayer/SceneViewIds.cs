namespace Bowling.Game;

/// <summary>The fixed view ids of the networked scene objects, the same on every device; instantiated objects take ids above them.</summary>
public static class SceneViewIds
{
    public const int NetworkManager = 1;
    public const int LobbyMenu = 2;
    public const int GameManager = 3;
    public const int BallManager = 4;
    public const int PinResetLeft = 5;
    public const int PinResetRight = 6;
    public const int WorldUI = 7;
}
