using Bowling.Engine;

namespace Bowling.Game;

/// <summary>Resets its lane's pins once, 300 frames after it starts.</summary>
public sealed class CPUCtrl : Behaviour
{
    /// <summary>Frames after start at which the lane's pins are reset.</summary>
    public const int resetFrame = 300;

    public PinResetCtrl? pinResetCtrl;
    /// <summary>Frames counted since start.</summary>
    public int throwCount;
    public GameObject? go_currentBall;
    public GameManager? gameManager;
    public BallManager? ballManager;
    public Ball? ballCtrl;
    public Rigidbody? rigid_Ball;
    public Transform? trans_ThrowPos;

    protected override void Update()
    {
        // Counting stops at the reset, so it happens once.
        if (throwCount >= resetFrame) return;
        if (++throwCount == resetFrame) pinResetCtrl?.ResetPins();
    }
}
