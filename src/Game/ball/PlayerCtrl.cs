using System.Collections;
using System.Globalization;
using System.Numerics;
using Bowling.Engine;
using Bowling.Game.Platform;

namespace Bowling.Game;

/// <summary>The local player's throw: touch, aim, stroke and release turned into direction, spin and power.</summary>
public sealed class PlayerCtrl : Behaviour
{
    /// <summary>The touch band that grabs the ball: strictly between these fractions of the screen height.</summary>
    public const float touchBandLow = 0.1f, touchBandHigh = 0.3f;
    /// <summary>Vertical distance from the touch-down row within which the drag still aims, pixels.</summary>
    public const float aimRowPixels = 100f;
    public const float maxPower = 20f;
    /// <summary>Farthest the hand anchor follows the finger sideways, metres.</summary>
    public const float aimReach = 0.3f;
    /// <summary>Speed of the view travelling down the lane behind the ball, m/s.</summary>
    public const float viewTravelSpeed = 5f;
    /// <summary>How far down the lane the view travels, metres.</summary>
    public const float viewTravelMetres = 12f;
    /// <summary>How long the void-throw notice stays, seconds.</summary>
    public const float missNoticeSeconds = 3f;
    /// <summary>How long the notice after a stroke that threw nothing stays, seconds.</summary>
    public const float strokeNoticeSeconds = 2f;

    /// <summary>
    /// Stroke pixels per unit of power in a window this many pixels high: a stroke from the top of the
    /// touch band to the window's top row reaches full power in any window (a pixel spare for rounding).
    /// </summary>
    public static float PixelsPerPower(float screenHeight) => ((1f - touchBandHigh) * screenHeight - 1f) / maxPower;

    /// <summary>The hand anchor's rest pose in the rig.</summary>
    public static readonly Vector3 throwPosRest = new(0f, -0.47f, 1.32f);

    public NetworkView? pv;
    public GameDataCtrl? gameDataCtrl;
    public GameManager? gameManager;
    public BallManager? ballManager;
    public FadeManager? fadeManager;
    public PhysicsManager? physicsManager;
    public GameObject? go_currentBall, go_currentFireBall;
    public Transform? trans_ThrowPos, trans_ThrowAvatar;

    /// <summary>The animator of the avatar whose hand <see cref="trans_ThrowAvatar"/> is; null takes the director's opponent avatar.</summary>
    public Animator? avatarAnim;
    public bool isTouchBallMove, isThrowBall, isClick, isUseExit, isToBallMove, isExitUI;
    public Vector3 pos_Start, pos_End;
    public Vector3 pos_Base, pos_Before;
    /// <summary>The held pointer's samples with their times: the stroke the release reads.</summary>
    public readonly StrokeReader stroke = new();
    public float directionResult, spinResult, power;
    public Rigidbody? rigid_Ball;
    public GameObject? MissUI, lookInfo, SerialUI, CallUI, DisconnectUI;
    /// <summary>The notice after a stroke that threw nothing, and its text.</summary>
    public GameObject? StrokeUI;
    public Text? text_StrokeUI;
    /// <summary>The faint stroke line and power gauge shown while the button is held.</summary>
    public StrokeView? strokeView;
    public Text? text_SerialUI, disconnectCount;
    /// <summary>The rig's display of the network turn timer.</summary>
    public LedCtrl? ledCtrl;
    public Text?[] text_Local = [];
    public GameObject? ob_Controller, ob_Dot, Model, ray, Hand_Base, Hand_Grap, UIPosTrans;
    public Transform? particle_transform, trans_Pool, trans_ThrowPool;
    public ParticleSystem? particle_particle;
    public int goalCount, nextCount;
    public double gapTime;
    public (Vector3 Position, Quaternion Rotation)[] posRot = [];

    /// <summary>The player's notices in English, Korean and Chinese (rows), one column per element of <see cref="text_Local"/>.</summary>
    public readonly string[,] str_Local = LocalTables.Player();
    /// <summary>Why a stroke threw nothing, in the three languages: too short, then backward.</summary>
    public readonly string[,] str_Stroke = LocalTables.Stroke();

    /// <summary>The ball in hand whose grab was announced to the opponent; a second grab of it after no throw is not.</summary>
    private GameObject? announcedBall;
    private Routine? strokeNotice;

    private GameDataCtrl Data => gameDataCtrl ??= GameDataCtrl.GetInstance;

    private bool IsNetworkPlay => Data.playStyle is GameDataCtrl.PlayStyle.world or GameDataCtrl.PlayStyle.friend;

    /// <summary>This object is the local player's own (always so offline).</summary>
    private bool IsOwn => pv == null || pv.IsMine;

    protected override void Start()
    {
        gameDataCtrl = GameDataCtrl.GetInstance;
        var gm = GameManager.Instance;
        gameManager = gm.IsAlive() ? gm : null;
        ballManager = BallManager.GetInstance;
        fadeManager = FadeManager.GetInstance;
        physicsManager = PhysicsManager.GetInstance;
        pv ??= GetComponent<NetworkView>();
        isThrowBall = isUseExit = isToBallMove = isClick = isTouchBallMove = false;
        goalCount = 0;
        gapTime = 0;
        isExitUI = false;

        pos_Start = Transform.Position;
        pos_End = pos_Start + new Vector3(0f, 0f, viewTravelMetres);

        // A fire ball at once and two plain balls after it fill the own lane's return.
        int dex = Random.Range(0, ballManager.material_Ball.Length);
        if (!IsNetworkPlay)
        {
            var at = BallManager.ReturnPosition(false);
            ballManager.CreateBall(0f, 1, at, "FireBall", dex, true);
            ballManager.CreateBall(3f, 2, at, "Ball", dex, true);
        }
        else if (IsOwn)
        {
            bool master = Data.isMaster;
            var at = BallManager.ReturnPosition(master);
            ballManager.CreateBallNet(0f, 1, at, "FireBall", dex, master);
            ballManager.CreateBallNet(3f, 2, at, "Ball", dex, master);
        }

        ApplyTextTable();
    }

    /// <summary>Writes the row of the chosen language into the notices.</summary>
    private void ApplyTextTable() => LocalizingManager.GetInstance.MatchingLocalizing(text_Local, str_Local);

    /// <summary>The player may touch and throw now (the bot asks before it strokes).</summary>
    public bool CanAct => MayAct();

    /// <summary>Never while the exit menu is open; single play otherwise; network play while the match runs, on the own object, until this player's frame is done.</summary>
    private bool MayAct()
    {
        if (isExitUI) return false;
        if (!IsNetworkPlay) return true;
        var gm = gameManager;
        if (gm == null || !gm.isGameStart || !IsOwn) return false;
        return Data.isMaster ? !gm.isPlayP1 : !gm.isPlayP2;
    }

    protected override void Update()
    {
        if (isToBallMove)
        {
            var here = Transform.Position;
            var to = pos_End - here;
            float step = viewTravelSpeed * Time.DeltaTime;
            float left = to.Length();
            Transform.Position = left <= step ? pos_End : here + to * (step / left);
        }

        if (!MayAct())
        {
            strokeView?.Show(null, 0f);
            return;
        }
        var input = Input;
        var pointer = new Vector3(input.PointerPosition.X, input.PointerPosition.Y, 0f);
        double now = Time.UnscaledTimeAsDouble;
        if (input.GetButtonDown(PointerButton.Primary)) TouchDown(pointer, input);
        if (isTouchBallMove && input.GetButton(PointerButton.Primary)) Drag(pointer, input, now);
        if (isTouchBallMove && input.GetButtonUp(PointerButton.Primary)) Release(pointer, input, now);
        if (strokeView != null) strokeView.Show(isTouchBallMove ? stroke : null, input.ScreenHeight);
    }

    private void TouchDown(Vector3 pointer, InputState input)
    {
        if (isTouchBallMove || !go_currentBall.IsAlive()) return;
        float height = pointer.Y / input.ScreenHeight;
        if (!(height > touchBandLow && height < touchBandHigh)) return;

        isTouchBallMove = true;
        pos_Base = pointer;
        stroke.Clear();
        HideStrokeNotice();
        var supply = ballManager ??= BallManager.GetInstance;
        if (supply.isFireBall)
        {
            // The fire ball lies on the left: a touch on the left half takes it.
            if (pointer.X / input.ScreenWidth < 0.5f)
            {
                GameObject.Destroy(go_currentBall);
                go_currentBall = go_currentFireBall;
                go_currentFireBall = null;
                supply.isFireBall = false;
            }
            else
            {
                GameObject.Destroy(go_currentFireBall);
                go_currentFireBall = null;
            }
        }
        if (go_currentBall.IsAlive()) go_currentBall!.Transform.LocalPosition = Vector3.Zero;
        AimUpdate(pointer, input);

        var gm = gameManager;
        if (gm != null && gm.isWorldUIStart)
        {
            var ui = WorldUIManager.GetInstance;
            if (isUseExit) ui.PlayGameStart();
            else ui.PlayAnimTrigger("Close_FirstTurn");
        }
        if (IsNetworkPlay && IsOwn && go_currentBall.IsAlive() && go_currentBall != announcedBall)
        {
            // Once per ball: after a stroke that threw nothing the opponent's avatar already holds it.
            announcedBall = go_currentBall;
            int dex = go_currentBall!.Name == "FireBall(Clone)" ? 1 : 0;
            pv?.RPC("RecallBall", RpcTarget.Others, dex, Data.isMaster, true);
        }
        isClick = true;
    }

    private void Drag(Vector3 pointer, InputState input, double now)
    {
        stroke.Add(new Vector2(pointer.X, pointer.Y), now);
        float d = pos_Base.Y - pointer.Y;
        // Near the touch-down row a drag that hardly moves up or down slides the ball sideways, and the
        // stroke starts where it leaves off; speed is read over time, so any frame rate aims alike.
        if (MathF.Abs(d) < aimRowPixels && stroke.Count > 1 && stroke.VerticalSpeed() < StrokeReader.aimSpeedHeights * input.ScreenHeight)
        {
            AimUpdate(pointer, input);
            stroke.RestartAtLast();
        }
        pos_Before = pointer;
    }

    private void AimUpdate(Vector3 pointer, InputState input)
    {
        if (trans_ThrowPos == null) return;
        float x = Math.Clamp(pointer.X / input.ScreenWidth - 0.5f, -aimReach, aimReach);
        trans_ThrowPos.LocalPosition = new Vector3(x, throwPosRest.Y, throwPosRest.Z);
    }

    private void Release(Vector3 pointer, InputState input, double now)
    {
        isTouchBallMove = false;
        // Where the button went up is the stroke's last sample.
        stroke.Add(new Vector2(pointer.X, pointer.Y), now);
        var reading = stroke.Read(input.ScreenHeight);
        stroke.Clear();
        if (trans_ThrowPos != null) trans_ThrowPos.LocalPosition = throwPosRest;
        if (reading.Kind != StrokeKind.Throw)
        {
            // A dead or backward stroke is no roll: the ball stays in the hand and the player is told why.
            ShowStrokeNotice(reading.Kind);
            return;
        }
        directionResult = reading.Direction;
        spinResult = reading.Spin;
        power = reading.Power;
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"Throw: direction {directionResult:F3}, spin {spinResult:F3}, power {power:F2}"));
        ClickUpThrow(directionResult, spinResult, power);
    }

    /// <summary>Says for a while why the last stroke threw nothing.</summary>
    private void ShowStrokeNotice(StrokeKind kind)
    {
        int row = LocalizingManager.GetInstance.gameLanguage switch
        {
            GameLanguageState.korean => 1,
            GameLanguageState.chinese => 2,
            _ => 0,
        };
        string why = str_Stroke[row, kind == StrokeKind.Backward ? 1 : 0];
        Log.Info($"No throw: {kind}");
        if (StrokeUI == null) return;
        if (text_StrokeUI != null) text_StrokeUI.Content = why;
        StrokeUI.SetActive(true);
        if (strokeNotice != null) StopRoutine(strokeNotice);
        strokeNotice = StartRoutine(HideStrokeNotice_C());
    }

    private IEnumerator HideStrokeNotice_C()
    {
        yield return YieldInstructionCache.WaitForSeconds(strokeNoticeSeconds);
        strokeNotice = null;
        StrokeUI?.SetActive(false);
    }

    private void HideStrokeNotice()
    {
        if (strokeNotice != null) StopRoutine(strokeNotice);
        strokeNotice = null;
        StrokeUI?.SetActive(false);
    }

    /// <summary>Puts the next ball in the hand when the turn has none and nothing was thrown; <paramref name="isLose"/> skips the fire-ball draw.</summary>
    public void ClickDownThrow(bool isLose)
    {
        if (isThrowBall || go_currentBall.IsAlive() || trans_ThrowPos == null) return;
        var supply = ballManager ??= BallManager.GetInstance;
        supply.RecallBall(ref go_currentBall, ref go_currentFireBall, trans_ThrowPos, 0, false, isLose);
    }

    /// <summary>Launches the ball in the hand with the gesture's direction, spin and power.</summary>
    public void ClickUpThrow(float direction, float spinValue, float power)
    {
        if (isThrowBall || !go_currentBall.IsAlive()) return;
        if (!IsNetworkPlay || IsOwn)
        {
            var ball = go_currentBall!.GetComponent<Ball>();
            if (ball != null)
            {
                ball.isSpinCount = true;
                ball.isRevision = true;
                ball.SetTrail(true);
            }
            isThrowBall = true;
            var thrown = go_currentBall;
            var supply = ballManager ??= BallManager.GetInstance;
            supply.ThrowBall_CPU(ref go_currentBall, this, direction, spinValue, power);
            RollRecorder.Release(thrown);
            if (IsNetworkPlay && ball != null)
            {
                pv?.RPC("SerialBallSpeed", RpcTarget.Others, ball.ballVelocity, ball.ballAngularVelocity, ball.ballRotation,
                    ball.ballPositionX, ball.ballPositionY, ball.ballPositionZ, ball.ballMaxAngularVelocity, ball.spinValue);
            }
        }
        if (gameManager != null) gameManager.throwCount++;
    }

    /// <summary>Remote call: the opponent took a ball (dex 0 plain, 1 fire); the avatar holds it ready.</summary>
    public void RecallBall(int dex, bool isMaster, bool isAndroid)
    {
        if (trans_ThrowAvatar == null) return;
        (ballManager ??= BallManager.GetInstance).RecallBall(ref go_currentBall, trans_ThrowAvatar, dex, isMaster, isAndroid);
        (avatarAnim ?? gameManager?.ava_Anim)?.SetTrigger("ThrowReady");
    }

    /// <summary>Remote call: the opponent let go; the avatar's ball leaves its hand with the thrower's exact launch state.</summary>
    public void SerialBallSpeed(Vector3 velo, Vector3 angularVelo, Vector3 rotation, float x, float y, float z, float maxAngular, float spinValue)
    {
        var held = go_currentBall;
        if (!held.IsAlive()) return;
        var body = held!.GetComponent<Rigidbody>();
        var ball = held.GetComponent<Ball>();
        if (body == null) return;
        rigid_Ball = body;
        held.Transform.SetParent(null, true);
        if (ball != null) ball.spinValue = spinValue;
        body.MaxAngularVelocity = maxAngular;
        body.AngularVelocity = angularVelo;
        var turn = Euler.FromDegrees(rotation);
        held.Transform.Rotation = turn;
        body.Rotation = turn;
        go_currentBall = null;
        body.UseGravity = true;
        body.ContinuousCollision = true;
        var at = new Vector3(x, y, z);
        held.Transform.Position = at;
        body.Position = at;
        body.Velocity = velo;
        RollRecorder.Release(held);
        (avatarAnim ?? gameManager?.ava_Anim)?.SetTrigger("Throw");
    }

    /// <summary>Shows the void-throw notice for a few seconds, with the error sound.</summary>
    public void StartMissUI()
    {
        var sound = SoundManager.GetInstance;
        sound.PlayRandomClip(0, sound.clip_Error, 0f);
        if (MissUI == null) return;
        MissUI.SetActive(true);
        StartRoutine(HideMissUI_C(MissUI));
    }

    private IEnumerator HideMissUI_C(GameObject notice)
    {
        yield return YieldInstructionCache.WaitForSeconds(missNoticeSeconds);
        notice.SetActive(false);
    }

    /// <summary>Shows the gripping hand (true) or the open hand (false).</summary>
    public void HandGrap(bool isB)
    {
        Hand_Grap?.SetActive(isB);
        Hand_Base?.SetActive(!isB);
    }
}
