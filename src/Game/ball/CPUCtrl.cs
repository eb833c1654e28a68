using Bowling.Engine;

namespace Bowling.Game;

/// <summary>Resets its lane's pins once, 300 frames after it starts, or as soon after as no roll of the lane is under way.</summary>
public sealed class CPUCtrl : Behaviour
{
    /// <summary>Frames after start at which the lane's pins are reset.</summary>
    public const int resetFrame = 300;

    public PinResetCtrl? pinResetCtrl;
    /// <summary>Frames counted since start, up to the reset frame.</summary>
    public int throwCount;
    public GameObject? go_currentBall;
    public GameManager? gameManager;
    public BallManager? ballManager;
    public Ball? ballCtrl;
    public Rigidbody? rigid_Ball;
    public Transform? trans_ThrowPos;

    private bool isReset;

    protected override void Update()
    {
        if (isReset) return;
        if (throwCount < resetFrame && ++throwCount < resetFrame) return;
        // Respotting a deck that a ball has knocked about, or one half cleared between the balls of a
        // frame, would change what the deck check reads; the reset waits for the lane to be at rest.
        if (pinResetCtrl == null || pinResetCtrl.IsRollUnderway) return;
        isReset = true;
        pinResetCtrl.ResetPins();
    }
}
