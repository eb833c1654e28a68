using System.Collections;
using System.Numerics;
using Bowling.Engine;
using Bowling.Game.Platform;

namespace Bowling.Game;

/// <summary>One lane's pinsetter: reads the deck after a roll, scores it, sweeps and respots the pins.</summary>
public sealed partial class PinResetCtrl : Behaviour
{
    /// <summary>The ten pins in index order (head pin first), set by the scene.</summary>
    public GameObject[] pins = [];
    public Rigidbody[] rigid_Pins = [];
    public Vector3[] pos_Pins = [];
    public Quaternion[] rot_Pins = [];
    public float power = 20f;
    public float radius = 5f;
    public float upForece = 1f;
    public Animator? anim;
    public NetworkView? pv;
    public GameManager? gameManager;
    /// <summary>Pin counts of the last three rolls, oldest first.</summary>
    public List<int> list = new();
    public bool isCoroutineRunning;
    /// <summary>True for the left lane's pinsetter.</summary>
    public bool isLeftLane;
    /// <summary>Pins found standing by the last deck check.</summary>
    public int disScore;

    /// <summary>Raised right after a roll's mark is written.</summary>
    public event Action<RollRecord>? RollRecorded;

    /// <summary>Where the fire ball's blast is centred, along the lanes (metres).</summary>
    public const float explosionZ = 21.3f;
    /// <summary>Ball-return x of each lane, and the height and z a returned ball starts at (metres).</summary>
    public const float poolRightX = 0.808f, poolLeftX = -2.676f, poolY = 0.565f, poolZ = 1.6f;

    // A pin this far from its deck (metres) has left the arena; it counts down instead of keeping the
    // settle loop waiting on a body that will never come to rest.
    private const float outOfPlayY = -1f;
    private const float outOfPlaySideMetres = 1.5f;
    private const float outOfPlayBehindMetres = 4f;
    private const float outOfPlayFrontMetres = 19.5f;

    // The deck's footprint, from the set-up poses.
    private float deckCentreX, deckFrontZ, deckBackZ;

    private static bool IsNetworkPlay(GameDataCtrl.PlayStyle style) =>
        style is GameDataCtrl.PlayStyle.world or GameDataCtrl.PlayStyle.friend;

    protected override void Start()
    {
        pv = GetComponent<NetworkView>();
        anim = GetComponent<Animator>();
        if (gameManager == null) gameManager = GameManager.GetInstance;

        rigid_Pins = new Rigidbody[pins.Length];
        pos_Pins = new Vector3[pins.Length];
        rot_Pins = new Quaternion[pins.Length];
        deckCentreX = 0f;
        deckFrontZ = float.MaxValue;
        deckBackZ = float.MinValue;
        for (int i = 0; i < pins.Length; i++)
        {
            var t = pins[i].Transform;
            pos_Pins[i] = t.Position;
            rot_Pins[i] = t.Rotation;
            rigid_Pins[i] = pins[i].GetComponent<Rigidbody>()!;
            deckCentreX += pos_Pins[i].X;
            deckFrontZ = MathF.Min(deckFrontZ, pos_Pins[i].Z);
            deckBackZ = MathF.Max(deckBackZ, pos_Pins[i].Z);
        }
        if (pins.Length > 0) deckCentreX /= pins.Length;

        for (int i = 0; i < 3; i++) list.Add(-1);
    }

    /// <summary>Starts the deck check unless one is running.</summary>
    public void ScoreCheckPins()
    {
        if (isCoroutineRunning) return;
        StartRoutine(ScoreCheckPins_C());
    }

    /// <summary>Blows this deck apart (the fire ball's hit).</summary>
    public void PinExplore(bool isLeft)
    {
        var centre = new Vector3(isLeft ? -1.88f : 0f, 0f, explosionZ);
        for (int i = 0; i < pins.Length; i++)
        {
            // A hidden pin has no body; a push kept for it would throw it when it is respotted.
            if (!pins[i].ActiveInHierarchy) continue;
            rigid_Pins[i].AddExplosionForce(power, centre, radius, upForece, ForceMode.Impulse);
        }
    }

    /// <summary>Respots all ten pins (an event of the sweep).</summary>
    public void ResetPins()
    {
        for (int i = 0; i < pins.Length; i++) Respot(i);
    }

    /// <summary>Hides all ten pins (an event of the sweep).</summary>
    public void ActiveFalsePins()
    {
        for (int i = 0; i < pins.Length; i++) pins[i].SetActive(false);
    }

    /// <summary>Sends the whole deck to the opponent: standing pins as respotted, the others as they lie and move.</summary>
    public void SerialPins()
    {
        if (pv == null) return;
        for (int i = 0; i < pins.Length; i++)
        {
            if (IsStanding(i))
            {
                pv.RPC("SerialPinPosRot", RpcTarget.Others, i);
                continue;
            }
            var t = pins[i].Transform;
            var body = rigid_Pins[i];
            pv.RPC("SerialPinPosRot_Real", RpcTarget.Others, i, t.Position, t.EulerAngles, body.Velocity, body.AngularVelocity);
        }
    }

    /// <summary>Standing: active, with its up axis within [0.9, 1.1] of world up's y.</summary>
    public bool IsStanding(int index)
    {
        var pin = pins[index];
        if (!pin.ActiveInHierarchy) return false;
        float upY = Vector3.Transform(Euler.WorldUp, pin.Transform.Rotation).Y;
        return upY >= 0.9f && upY <= 1.1f;
    }

    /// <summary>Which pins stand now, bit i for pin i + 1; read right after a roll is recorded it is the leave the deck check counted.</summary>
    public int StandingMask()
    {
        int mask = 0;
        for (int i = 0; i < pins.Length && i < 10; i++) if (IsStanding(i)) mask |= 1 << i;
        return mask;
    }

    /// <summary>
    /// A roll of this lane is being played or read: its player's ball is out, the deck check runs, or
    /// the deck is not whole and still (a pin hidden, fallen or moving).
    /// </summary>
    public bool IsRollUnderway
    {
        get
        {
            if (isCoroutineRunning) return true;
            var gm = gameManager;
            var player = gm.IsAlive() ? gm!.playerCtrl : null;
            if (player.IsAlive() && player!.isThrowBall && IsOwnLane) return true;
            for (int i = 0; i < pins.Length; i++)
            {
                if (!IsStanding(i)) return true;
                if (i < rigid_Pins.Length && rigid_Pins[i].Velocity.Length() > settleSpeed) return true;
            }
            return false;
        }
    }

    /// <summary>The lane the player on this device bowls on: the right one offline, the master's the left one.</summary>
    private bool IsOwnLane
    {
        get
        {
            var data = GameDataCtrl.GetInstance;
            if (data.isSpectator) return false;
            return IsNetworkPlay(data.playStyle) ? isLeftLane == data.isMaster : !isLeftLane;
        }
    }

    /// <summary>Fell through the floor or flew out of the arena.</summary>
    private bool IsOutOfPlay(int index)
    {
        var p = pins[index].Transform.Position;
        return p.Y < outOfPlayY
            || MathF.Abs(p.X - deckCentreX) > outOfPlaySideMetres
            || p.Z > deckBackZ + outOfPlayBehindMetres
            || p.Z < deckFrontZ - outOfPlayFrontMetres;
    }

    private void Respot(int index)
    {
        var body = rigid_Pins[index];
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        pins[index].Transform.SetPositionAndRotation(pos_Pins[index], rot_Pins[index]);
        pins[index].SetActive(true);
    }

    private bool IsPinIndex(int index) => index >= 0 && index < pins.Length;

    // ---- Remote-call handlers ----

    public void SerialScore(int score_c, bool isLeft)
    {
        lastSerialScore = score_c;
        EffectManager.GetInstance.PlayCombo(score_c, isLeft);
        PlayRollSound(score_c);
    }

    public void SerialPinActive(int index)
    {
        if (IsPinIndex(index)) pins[index].SetActive(false);
    }

    public void SerialPinPosRot(int index)
    {
        if (IsPinIndex(index)) Respot(index);
    }

    public void SerialPinPosRot_Real(int index, Vector3 pos, Vector3 rot, Vector3 velo, Vector3 angularVelo)
    {
        if (!IsPinIndex(index)) return;
        pins[index].Transform.SetPositionAndRotation(pos, Euler.FromDegrees(rot));
        var body = rigid_Pins[index];
        body.Velocity = velo;
        body.AngularVelocity = angularVelo;
    }

    public void PinResetAnim() => anim?.SetTrigger("Clear");

    public void SerialEachScore(int roundCount, int ChallangeCount, string sr, bool isLeft)
    {
        var gm = gameManager;
        if (gm == null || (uint)roundCount >= 10 || (uint)ChallangeCount >= 3) return;
        var text = (isLeft ? gm.textEachRoundScoreL : gm.textEachRoundScoreR)[roundCount, ChallangeCount];
        if (text != null) text.Content = sr;
        gm.OnLaneMark(roundCount, ChallangeCount, isLeft);
        if (sr.Length > 0 && isLeft == isLeftLane && !IsOwnLane)
            MarkReceived?.Invoke(new RollRecord(roundCount + 1, ChallangeCount + 1, lastSerialScore, sr, ActivePins()));
    }

    /// <summary>Raised when the opponent's mark for a roll on this lane arrives, with the pins its owner counted and what stands here now.</summary>
    public event Action<RollRecord>? MarkReceived;

    // The pins of the opponent's last roll on this lane, as its owner counted them.
    private int lastSerialScore;

    private int ActivePins()
    {
        int n = 0;
        for (int i = 0; i < pins.Length; i++) if (pins[i].ActiveInHierarchy) n++;
        return n;
    }

    public void SerialTotalScore(int roundCount, string sr, bool isLeft)
    {
        var gm = gameManager;
        if (gm == null || (uint)roundCount >= 10) return;
        var text = (isLeft ? gm.textTotalRoundScoreL : gm.textTotalRoundScoreR)[roundCount];
        if (text != null) text.Content = sr;
        gm.OnLaneTotal(roundCount, sr, isLeft);
    }

    public void PlayRound(int dex, bool isBool) => gameManager?.SetPlayRound(dex, isBool, isLeftLane);

    public void PlayDone(int dex, bool isBool) => gameManager?.SetPlayDone(dex, isBool, isLeftLane);

    /// <summary>One second later, reports to the games service achievement <paramref name="ID"/> if signed in.</summary>
    public void RankVX(string ID, int val) => StartRoutine(CorRankVX(ID, val));

    private IEnumerator CorRankVX(string ID, int val)
    {
        yield return YieldInstructionCache.WaitForSeconds(1f);
        if (GameContext.For(Runtime).GamesService.IsSignedIn) GameServicesManager.GetInstance.OnAddIncreaseAchievement(ID, val);
        else Log.Info($"Games service: not signed in; the report of {ID} is dropped.");
    }

    /// <summary>Strike: a strike clip and a cheer; 1 to 9: the count voice; nothing: a miss clip.</summary>
    private static void PlayRollSound(int score_c)
    {
        var sound = SoundManager.GetInstance;
        if (score_c == 10)
        {
            sound.PlayRandomClip(0, sound.clip_Strike, 0f);
            sound.PlayRandomClip(1, sound.clip_Goal2, 0f);
        }
        else if (score_c >= 1 && score_c <= 9) sound.PlayCountSound(score_c - 1);
        else sound.PlayRandomClip(0, sound.clip_Miss, 0f);
    }
}
