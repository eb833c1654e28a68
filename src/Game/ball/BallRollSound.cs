using Bowling.Engine;

namespace Bowling.Game;

/// <summary>
/// The rumble of a released ball on the boards: a loop whose loudness and pitch follow the ball's speed,
/// heard from its first touch of the lane until it stops, leaves the surfaces or its roll is decided.
/// </summary>
public sealed class BallRollSound : Behaviour
{
    /// <summary>Speed at which the rumble is at its loudest and highest, m/s: about a full-power throw.</summary>
    public const float fullSpeed = 8f;
    /// <summary>Pitch of the loop at rest and at <see cref="fullSpeed"/>.</summary>
    public const float slowPitch = 0.55f, fastPitch = 1.2f;
    /// <summary>Loudness of the loop at <see cref="fullSpeed"/>; it falls to nothing as the ball slows to rest.</summary>
    public const float fullVolume = 0.8f;
    /// <summary>Longer than this off every surface and the ball is in the air (or gone), not hopping, seconds.</summary>
    public const float airSeconds = 0.15f;

    public AudioSource? audioSource;
    public AudioClip? clip_Roll;

    private Ball? ball;
    private Rigidbody? rigid;
    private float lastGroundTime = float.NegativeInfinity;

    protected override void Awake()
    {
        ball = GetComponent<Ball>();
        rigid = GetComponent<Rigidbody>();
    }

    protected override void OnEnable() => lastGroundTime = float.NegativeInfinity;

    protected override void OnCollisionEnter(Collision collision) => Touch(collision);

    protected override void OnCollisionStay(Collision collision) => Touch(collision);

    // Lane, gutters and pit are static; pins, other balls and the curtain are not ground to roll on.
    private void Touch(Collision collision)
    {
        if (collision.Rigidbody != null || collision.GameObject.CompareTag("net")) return;
        lastGroundTime = Time.FixedTime;
    }

    protected override void Update()
    {
        if (audioSource == null || clip_Roll == null || ball == null || rigid == null) return;
        float speed = rigid.Velocity.Length();
        // A ball of this device's hands, let go, on the ground, moving, and not yet done with.
        bool rolling = ball.isMine && rigid.UseGravity && !ball.isOnceDecision
            && Time.FixedTime - lastGroundTime <= airSeconds && speed >= Ball.restSpeed;
        if (!rolling)
        {
            if (audioSource.HasMainVoice) audioSource.Stop();
            return;
        }
        float t = Math.Clamp(speed / fullSpeed, 0f, 1f);
        audioSource.Volume = fullVolume * t;
        audioSource.Pitch = slowPitch + (fastPitch - slowPitch) * t;
        if (audioSource.HasMainVoice) return;
        audioSource.Clip = clip_Roll;
        audioSource.Loop = true;
        audioSource.Play();
    }
}
