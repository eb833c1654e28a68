using System.Numerics;
using Bowling.Engine;

namespace Bowling.Game;

/// <summary>A bowling ball: hook force by lane zone and what its contacts mean for the roll.</summary>
public sealed class Ball : Behaviour
{
    public Rigidbody? rigid;
    public Transform? trans_Pool;
    public float spinValue;
    public Vector3 ballVelocity, ballAngularVelocity, ballRotation;
    public float ballPositionX, ballPositionY, ballPositionZ, ballMaxAngularVelocity;
    public bool isPlayerBall, isRevision, isThrowBall, isSpinCount, isMine, isAnroid, isOnceShot, isOnceDecision;
    public AudioSource?[] audioSource = [];
    public AudioClip[] clip_BallTouch = [], clip_PinTouch = [];
}
