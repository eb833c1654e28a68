using Bowling.Game.Platform;
using K = Bowling.Game.Platform.RpcArgKind;

namespace Bowling.Game;

/// <summary>Every remote call two devices exchange, with its arguments in order; the handlers live with the components named beside each.</summary>
public static class RemoteCallCatalogue
{
    /// <summary>A table of the game's calls; tests add calls of their own to it.</summary>
    public static RemoteCallTable Create() => new RemoteCallTable()
        // Player objects (PlayerCtrl).
        .Add("RecallBall", K.Int, K.Bool, K.Bool)
        .Add("SerialBallSpeed", K.Vector, K.Vector, K.Vector, K.Float, K.Float, K.Float, K.Float, K.Float)
        // Ball supply (BallManager).
        .Add("CreateBall", K.Float, K.Int, K.Vector, K.String, K.Int, K.Bool)
        .Add("CreateRandomBall", K.Float, K.Int, K.Vector, K.Int, K.Bool, K.Int)
        // Match director (GameManager).
        .Add("TimeOutDestroy")
        // Pinsetters (PinResetCtrl).
        .Add("SerialScore", K.Int, K.Bool)
        .Add("SerialPinActive", K.Int)
        .Add("SerialPinPosRot", K.Int)
        .Add("SerialPinPosRot_Real", K.Int, K.Vector, K.Vector, K.Vector, K.Vector)
        .Add("SerialEachScore", K.Int, K.Int, K.String, K.Bool)
        .Add("SerialTotalScore", K.Int, K.String, K.Bool)
        .Add("PinResetAnim")
        .Add("PlayRound", K.Int, K.Bool)
        .Add("PlayDone", K.Int, K.Bool)
        // In-game panels (WorldUIManager).
        .Add("SerialMatching_P1")
        .Add("SerialMatching_P2")
        .Add("SeriaScore_P1", K.Int)
        .Add("SeriaScore_P2", K.Int)
        .Add("GiveBoolRPC", K.Bool)
        .Add("GiveDisconnect")
        // Lobby menu (LobbyMainUIManager) and network manager (RealtimeNetworkManager).
        .Add("Check_Nickname", K.String, K.Bool)
        .Add("onNet_LoadScene")
        .Add("MasterImageOn", K.String)
        .Add("ClientImageOn", K.String)
        .Add("SerialWLR", K.String, K.String, K.String, K.String, K.Bool)
        .Add("OnLoadScene");
}
