using System.Numerics;
using Bowling.Engine;
using Bowling.Game.Platform;

namespace Bowling.Game;

/// <summary>The local player's throw: touch, aim, stroke and release turned into direction, spin and power.</summary>
public sealed class PlayerCtrl : Behaviour
{
    public NetworkView? pv;
    public GameDataCtrl? gameDataCtrl;
    public GameManager? gameManager;
    public BallManager? ballManager;
    public FadeManager? fadeManager;
    public PhysicsManager? physicsManager;
    public GameObject? go_currentBall, go_currentFireBall;
    public Transform? trans_ThrowPos, trans_ThrowAvatar;
    public bool isTouchBallMove, isThrowBall, isClick, isUseExit, isToBallMove, isExitUI;
    public Vector3 pos_Start, pos_End;
    public Vector3 pos_Base, pos_Before;
    public List<Vector3> list_Vec = new();
    public float directionResult, spinResult, power;
    public Rigidbody? rigid_Ball;
    public GameObject? MissUI, lookInfo, SerialUI, CallUI, DisconnectUI;
    public Text? text_SerialUI, disconnectCount;
    public int goalCount, nextCount;

    public void ClickDownThrow(bool isLose) { }
    public void ClickUpThrow(float direction, float spinValue, float power) { }
    public void StartMissUI() { }
}
