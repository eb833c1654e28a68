using System.Collections;
using System.Numerics;
using Bowling.Engine;

namespace Bowling.Game;

/// <summary>A bowling ball: hook force by lane zone and what its contacts mean for the roll.</summary>
public sealed class Ball : Behaviour
{
    /// <summary>Start of the middle zone of the lane, where the hook grows (world z, metres).</summary>
    public const float midZoneZ = 14f;
    /// <summary>Start of the back zone near the pins, where the hook is strongest (world z, metres).</summary>
    public const float backZoneZ = 18f;
    /// <summary>Hook push per unit of spin value where the middle zone starts, and from the back zone on, newtons.</summary>
    public const float midZoneHook = 2f, backZoneHook = 6f;
    /// <summary>Landing speed from which the view follows the ball down the lane, m/s.</summary>
    public const float followSpeed = 5f;

    // A thrown ball that no contact ends (stopped on the lane, thrown backwards, flown out of the
    // arena) would leave the turn waiting for ever; these bound it.
    /// <summary>
    /// Below this speed the thrown ball counts as stopped, m/s: the physics' own sleep speed. A ball
    /// that lands without speed may creep sideways slower than this for ever.
    /// </summary>
    public const float restSpeed = 0.15f;
    /// <summary>How long the thrown ball must stay stopped before its roll ends, seconds.</summary>
    public const float restSeconds = 1f;
    /// <summary>Below this height the ball has fallen out of the arena, metres.</summary>
    public const float lostBelowY = -2f;
    /// <summary>The arena's walls: outside x in [minX, maxX] or z in [minZ, maxZ] the ball is lost, metres.</summary>
    public const float arenaMinX = -7f, arenaMaxX = 5f, arenaMinZ = -4f, arenaMaxZ = 32f;
    /// <summary>A touch of the lane this soon after the last one is the same landing hopping, and plays no new sound, seconds.</summary>
    public const float touchQuietSeconds = 0.3f;

    public Rigidbody? rigid;
    public Transform? trans_Pool;
    public float spinValue;
    public Vector3 ballVelocity, ballAngularVelocity, ballRotation;
    public float ballPositionX, ballPositionY, ballPositionZ, ballMaxAngularVelocity;
    public bool isPlayerBall, isRevision, isThrowBall, isSpinCount, isMine, isAnroid, isOnceShot, isOnceDecision;
    public AudioSource?[] audioSource = [];
    public AudioClip[] clip_BallTouch = [], clip_PinTouch = [];
    public List<float> list_SpinValue = new();
    public int spinCount, oldFrame, difFrame;

    private float restTime;
    private float lastLandingTime = float.NegativeInfinity;

    protected override void Awake()
    {
        rigid = GetComponent<Rigidbody>();
        trans_Pool = GameObject.Find("Pool")?.Transform;
        isMine = false;
        spinValue = 0f;
    }

    protected override void OnEnable()
    {
        isOnceShot = isOnceDecision = isThrowBall = isRevision = false;
        spinValue = 0f;
        restTime = 0f;
        lastLandingTime = float.NegativeInfinity;
        if (rigid != null)
        {
            rigid.UseGravity = false;
            rigid.Velocity = Vector3.Zero;
            rigid.AngularVelocity = Vector3.Zero;
            rigid.Drag = 0f;
            rigid.AngularDrag = 0.05f;
        }
        SetTrail(false);
    }

    protected override void Start() => isPlayerBall = false;

    /// <summary>Starts or stops the particle effect carried in the ball's children.</summary>
    public void SetTrail(bool on)
    {
        foreach (var particle in GetComponentsInChildren<ParticleSystem>(true))
        {
            if (on) particle.Play();
            else particle.Stop();
        }
    }

    protected override void Update()
    {
        if (!isRevision || isOnceDecision || rigid == null) return;
        var p = Transform.Position;
        bool lost = p.Y < lostBelowY || p.X < arenaMinX || p.X > arenaMaxX || p.Z < arenaMinZ || p.Z > arenaMaxZ;
        if (!lost)
        {
            if (rigid.IsSleeping || rigid.Velocity.Length() < restSpeed) restTime += Time.DeltaTime;
            else restTime = 0f;
            if (restTime < restSeconds) return;
        }
        // Ended as the net would end it.
        isOnceDecision = true;
        StartRoutine(EndOfRoll_C(2f));
    }

    /// <summary>Sideways push of the hook for the ball's spin and where it is on the lane, newtons along world x.</summary>
    private float HookForce()
    {
        if (!isAnroid) return -spinValue;
        float z = Transform.Position.Z;
        if (z < midZoneZ) return -spinValue / 5f;
        // Across the middle zone the push grows from its own strength to the back zone's, so the hook
        // comes on smoothly instead of tripling at the zone's end.
        if (z < backZoneZ) return -spinValue * (midZoneHook + (backZoneHook - midZoneHook) * (z - midZoneZ) / (backZoneZ - midZoneZ));
        return -backZoneHook * spinValue;
    }

    protected override void OnCollisionStay(Collision collision)
    {
        if (rigid == null || spinValue == 0f) return;
        rigid.AddForce(new Vector3(HookForce(), 0f, 0f), ForceMode.Force);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        var other = collision.GameObject;
        if (other.Name == "Out_floor") LandOnFloor();
        else if (other.Tag is "PinR" or "PinL") HitPin(other.Tag == "PinL");
        else if (other.Tag == "net" && isRevision && !isOnceDecision)
        {
            PlayOne(clip_BallTouch);
            isOnceShot = isOnceDecision = true;
            // The curtain has stopped it: it lies in the pit from here on and needs no sweeping.
            if (rigid != null) rigid.ContinuousCollision = false;
            StartRoutine(EndOfRoll_C(2f));
        }
    }

    private void LandOnFloor()
    {
        if (isOnceShot) return;
        if (isRevision || isOnceDecision)
        {
            if (!isOnceDecision && rigid != null && rigid.Velocity.Length() >= followSpeed)
            {
                var player = LocalPlayer();
                if (player != null)
                {
                    player.isToBallMove = true;
                    if (IsNetworkPlay) player.lookInfo?.SetActive(false);
                }
            }
        }
        else if (!IsNetworkPlay || isPlayerBall)
        {
            isOnceDecision = true;
            StartRoutine(EndOfRoll_C(3f));
        }
        else
        {
            // The opponent's ball: each landing may start a removal; the first to finish removes it.
            StartRoutine(Removal_C(2f));
        }
        // The ball hops a few times as it lands: one landing, one sound.
        float now = Time.FixedTime;
        bool quiet = now - lastLandingTime < touchQuietSeconds;
        lastLandingTime = now;
        if (!quiet) PlayOne(clip_BallTouch);
    }

    private void HitPin(bool isLeft)
    {
        var gm = Director;
        if (Name == "FireBall(Clone)")
        {
            if (!isOnceShot)
            {
                EffectManager.GetInstance.PlayExplosion(isLeft);
                var lane = isLeft ? gm?.pinResetCtrl_L : gm?.pinResetCtrl_R;
                lane?.PinExplore(isLeft);
                var sound = SoundManager.GetInstance;
                sound.PlayRandomClip(0, sound.clip_Explosion, 0f);
            }
        }
        else if (Name == "Ball(Clone)")
        {
            var effects = EffectManager.GetInstance;
            if (gm == null || !gm.isSpare) effects.PlayParticleGo(true, isLeft);
            effects.PlayParticle_One(0, isLeft);
            if (IsNetworkPlay && !isOnceShot) StartRoutine(PinSync_C());
        }
        PlayOne(clip_PinTouch);
        isOnceShot = true;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag("Revision_Re")) return;
        isOnceDecision = true;
        StartRoutine(Revision_C());
    }

    private IEnumerator EndOfRoll_C(float wait)
    {
        yield return YieldInstructionCache.WaitForSeconds(wait);
        if (!IsNetworkPlay) Director?.pinResetCtrl_R?.ScoreCheckPins();
        else if (isPlayerBall) OwnLane()?.ScoreCheckPins();
        yield return YieldInstructionCache.WaitForSeconds(4f);
        EffectManager.GetInstance.PlayParticleGo(false, false);
        GameObject.Destroy(GameObject);
    }

    private IEnumerator Removal_C(float wait)
    {
        yield return YieldInstructionCache.WaitForSeconds(wait);
        yield return YieldInstructionCache.WaitForSeconds(4f);
        EffectManager.GetInstance.PlayParticleGo(false, false);
        GameObject.Destroy(GameObject);
    }

    private IEnumerator PinSync_C()
    {
        yield return YieldInstructionCache.WaitForSeconds(1f);
        if (isPlayerBall) OwnLane()?.SerialPins();
    }

    private IEnumerator Revision_C()
    {
        if (IsNetworkPlay && !isPlayerBall)
        {
            // The opponent's copy of a void throw: its own device throws again; here the copy only goes.
            // Clearing this player's throw would hand a second ball while the own one still rolls.
            yield return YieldInstructionCache.WaitForSeconds(2f);
            GameObject.Destroy(GameObject);
            yield break;
        }
        var player = LocalPlayer();
        if (player != null)
        {
            player.isThrowBall = false;
            // A fast landing may have sent the view down the lane behind this ball; the next ball is
            // handed at the foul line, as after a read of the pins.
            if (isRevision)
            {
                player.isToBallMove = false;
                player.Transform.Position = player.pos_Start;
            }
        }
        var gm = Director;
        if (gm != null) gm.isGameStart = true;
        if (!IsNetworkPlay) player?.StartMissUI();
        else if (isPlayerBall)
        {
            player?.StartMissUI();
            var data = GameDataCtrl.GetInstance;
            var supply = BallManager.GetInstance;
            int dex = Random.Range(0, supply.material_Ball.Length);
            supply.CreateBallNet(2f, 1, BallManager.ReturnPosition(data.isMaster), "Ball", dex, data.isMaster);
        }
        yield return YieldInstructionCache.WaitForSeconds(2f);
        GameObject.Destroy(GameObject);
        player?.ClickDownThrow(true);
        EffectManager.GetInstance.PlayParticleGo(false, false);
    }

    private void PlayOne(AudioClip[] clips)
    {
        if (clips.Length == 0 || audioSource.Length == 0) return;
        audioSource[0]?.PlayOneShot(clips[Random.Range(0, clips.Length)], 1f);
    }

    private static bool IsNetworkPlay => GameDataCtrl.GetInstance.playStyle is GameDataCtrl.PlayStyle.world or GameDataCtrl.PlayStyle.friend;

    private static GameManager? Director
    {
        get
        {
            var gm = GameManager.Instance;
            return gm.IsAlive() ? gm : null;
        }
    }

    /// <summary>The pinsetter of the lane the player on this device bowls on.</summary>
    private static PinResetCtrl? OwnLane() =>
        GameDataCtrl.GetInstance.isMaster ? Director?.pinResetCtrl_L : Director?.pinResetCtrl_R;

    /// <summary>The player of this device; a lane without a director has just the one rig.</summary>
    private static PlayerCtrl? LocalPlayer()
    {
        var gm = Director;
        if (gm != null && gm.playerCtrl.IsAlive()) return gm.playerCtrl;
        return GameObject.FindObjectOfType<PlayerCtrl>();
    }
}
