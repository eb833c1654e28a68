using System.Collections;
using System.Numerics;
using Bowling.Engine;
using Bowling.Game.Platform;

namespace Bowling.Game;

/// <summary>Creates every ball: the one in the hand (sometimes with a fire ball), the opponent's, and those rolling into the returns.</summary>
public sealed class BallManager : Singleton<BallManager>
{
    /// <summary>Ball returns: x of the right and the left lane's trough, and the height and depth where balls enter (metres).</summary>
    public const float returnRightX = 0.808f, returnLeftX = -2.676f, returnY = 0.565f, returnZ = 1.6f;

    /// <summary>Where a ball in the hand sits beside an offered fire ball (the fire ball takes the mirror place), metres.</summary>
    public const float besideFireBallX = 0.18f;

    /// <summary>Tilt of a ball in the hand, so its finger holes face the player (Euler degrees).</summary>
    public static readonly Vector3 handRotation = new(-150f, 0f, 0f);

    /// <summary>Push that rolls a new ball along its return, N·s.</summary>
    public static readonly Vector3 returnImpulse = new(0f, 0f, 6f);

    public NetworkView? pv;
    public Transform? trans_PoolR, trans_PoolL;
    /// <summary>Ball looks; only the count matters, as the range of a ball index.</summary>
    public Material[] material_Ball = [];
    public Material? material_SelectBall, material_Temp;
    public bool isFireBall;
    /// <summary>1 after a plain ball went into a hand, 2 after a fire ball.</summary>
    public int ballType;
    public PhysicsManager? physicsManager;
    public GameObject? tempBall;
    public RaycastHit hit;

    /// <summary>The entry point of the own lane's return: the left one for the room's master.</summary>
    public static Vector3 ReturnPosition(bool isMaster) => new(isMaster ? returnLeftX : returnRightX, returnY, returnZ);

    protected override void Awake()
    {
        base.Awake();
        if (IsDuplicate) return;
        pv = GetComponent<NetworkView>();
        var pool = GameObject.Find("Pool");
        trans_PoolR = pool?.Transform.Find("BallPoolR");
        trans_PoolL = pool?.Transform.Find("BallPoolL");
        if (pool == null) Log.Warning("No \"Pool\" in the scene: balls for the returns have nowhere to go.");
    }

    protected override void Start()
    {
        isFireBall = false;
        physicsManager = PhysicsManager.GetInstance;
    }

    private static bool IsNetworkPlay => GameDataCtrl.GetInstance.playStyle is GameDataCtrl.PlayStyle.world or GameDataCtrl.PlayStyle.friend;

    /// <summary>Puts a new ball under the local player's hand anchor, with a fire ball on its left while one is on offer.</summary>
    public void RecallBall(ref GameObject? ball, ref GameObject? FireBall, Transform trans_Throw, int dex, bool isMaster, bool isLose)
    {
        // One chance in five; an open offer stays without a new draw.
        if (!isFireBall && !isLose && Random.Range(0, 5) == 3) isFireBall = true;

        ball = GameObject.Instantiate("Ball", trans_Throw);
        if (!isFireBall)
        {
            PlaceInHand(ball, Vector3.Zero, 1);
            return;
        }
        PlaceInHand(ball, new Vector3(besideFireBallX, 0f, 0f), 1);
        FireBall = GameObject.Instantiate("FireBall", trans_Throw);
        PlaceInHand(FireBall, new Vector3(-besideFireBallX, 0f, 0f), 2);
    }

    private void PlaceInHand(GameObject ball, Vector3 localPosition, int type)
    {
        ball.Transform.LocalPosition = localPosition;
        ball.Transform.LocalRotation = Euler.FromDegrees(handRotation);
        Hold(ball, isAndroid: true);
        ballType = type;
    }

    /// <summary>Puts the opponent's chosen ball (dex 0 plain, 1 fire, else the one already held) under the avatar's hand.</summary>
    public void RecallBall(ref GameObject? ball, Transform trans_Throw, int dex, bool isMaster, bool isAndroid)
    {
        if (dex == 0) ball = GameObject.Instantiate("Ball", trans_Throw);
        else if (dex == 1) ball = GameObject.Instantiate("FireBall", trans_Throw);
        if (!ball.IsAlive()) return;
        ball!.SetActive(true);
        ball.Transform.LocalPosition = Vector3.Zero;
        ball.Transform.LocalRotation = Quaternion.Identity;
        Hold(ball, isAndroid);
    }

    private void Hold(GameObject ball, bool isAndroid)
    {
        var body = ball.GetComponent<Rigidbody>();
        if (body != null)
        {
            body.Velocity = Vector3.Zero;
            body.UseGravity = false;
        }
        var b = ball.GetComponent<Ball>();
        if (b != null)
        {
            b.Enabled = true;
            b.isMine = true;
            b.isAnroid = isAndroid;
        }
        ball.SetActive(true);
        var sound = SoundManager.GetInstance;
        sound.PlayRandomClip(0, sound.clip_BallCatch, 0f);
    }

    /// <summary>Rolls <paramref name="num"/> balls of template <paramref name="whatBall"/> into a return, one every <paramref name="time"/> seconds.</summary>
    public void CreateBall(float time, int num, Vector3 vec_Pos, string whatBall, int dex, bool isMaster) =>
        StartRoutine(CreateBall_C(time, num, vec_Pos, whatBall, isMaster, -1));

    /// <summary>Asks both devices to roll the same balls into a return.</summary>
    public void CreateBallNet(float time, int num, Vector3 vec_Pos, string whatBall, int dex, bool isMaster)
    {
        if (GameDataCtrl.GetInstance.isAndroid) return;
        pv?.RPC("CreateBall", RpcTarget.All, time, num, vec_Pos, whatBall, dex, isMaster);
    }

    /// <summary>Rolls <paramref name="num"/> balls into a return: a fire ball when <paramref name="ran"/> is 0 and none lies there yet.</summary>
    public void CreateRandomBall(float time, int num, Vector3 vec_Pos, int dex, bool isMaster, int ran)
    {
        if (GameDataCtrl.GetInstance.isAndroid) return;
        StartRoutine(CreateBall_C(time, num, vec_Pos, null, isMaster, ran));
    }

    /// <summary>Asks both devices to roll the same random ball into a return.</summary>
    public void CreateRandomBallNet(float time, int num, Vector3 vec_Pos, int dex, bool isMaster, int ran)
    {
        if (GameDataCtrl.GetInstance.isAndroid) return;
        pv?.RPC("CreateRandomBall", RpcTarget.All, time, num, vec_Pos, dex, isMaster, ran);
    }

    /// <summary>Each ball after its wait; <paramref name="whatBall"/> null chooses by <paramref name="ran"/>.</summary>
    private IEnumerator CreateBall_C(float time, int num, Vector3 vec_Pos, string? whatBall, bool isMaster, int ran)
    {
        for (int i = 0; i < num; i++)
        {
            yield return YieldInstructionCache.WaitForSeconds(time);
            var pool = !IsNetworkPlay || !isMaster ? trans_PoolR : trans_PoolL;
            string template = whatBall ?? (ran != 0 || pool?.Find("FireBall(Clone)") != null ? "Ball" : "FireBall");
            var ball = GameObject.Instantiate(template, vec_Pos, Quaternion.Identity, pool);
            ball.SetActive(true);
            var body = ball.GetComponent<Rigidbody>();
            // Activation lifts gravity as for a ball in the hand; a ball in a return must rest in
            // its trough, or the balls it bumps float up and away.
            if (body != null) body.UseGravity = true;
            body?.AddForce(returnImpulse, ForceMode.Impulse);
            var sound = SoundManager.GetInstance;
            sound.PlayRandomClip(0, sound.clip_BallCreate, 0f);
        }
    }

    /// <summary>Raised when the local player's ball has just been launched, with its launch state set.</summary>
    public event Action<Ball>? BallThrown;

    /// <summary>Launches the player's ball with the gesture's direction, spin and power, and empties the hand.</summary>

    public void ThrowBall_CPU(ref GameObject? ball, PlayerCtrl player, float direction, float spinValue, float power)
    {
        if (!ball.IsAlive())
        {
            ball = null;
            player.go_currentBall = null;
            return;
        }
        var t = ball!.Transform;
        var body = ball.GetComponent<Rigidbody>();
        var b = ball.GetComponent<Ball>();
        t.SetParent(null, true);
        if (body != null && b != null)
        {
            body.MaxAngularVelocity = 100f;
            // Topspin grows with power up to 12 rad/s; the curl spins the ball about the line of travel.
            body.AngularVelocity = new Vector3(power / 20f, 0f, spinValue) * 12f;
            b.ballAngularVelocity = body.AngularVelocity;

            var p = t.Position;
            b.ballPositionX = p.X;
            b.ballPositionY = p.Y;
            b.ballPositionZ = p.Z;
            body.Position = p;
            b.ballRotation = t.EulerAngles;
            body.Rotation = Euler.FromDegrees(b.ballRotation);
            b.ballMaxAngularVelocity = body.MaxAngularVelocity;

            body.UseGravity = true;
            body.ContinuousCollision = true;
            b.isThrowBall = true;
            b.isPlayerBall = true;
            b.spinValue = spinValue * 4f;

            var physics = physicsManager ??= PhysicsManager.GetInstance;
            body.Velocity = physics.GetVelocityAtoB(p, p + new Vector3(-2f * direction, 0f, power), 2.4f);
            b.ballVelocity = body.Velocity;
            BallThrown?.Invoke(b);
        }
        ball = null;
        player.go_currentBall = null;
    }
}
