using System.Collections;
using System.Numerics;
using Bowling.Engine;
using Bowling.Game.Platform;

namespace Bowling.Game;

// Network play: the two rigs and the opponent's avatar, the turn timer, the frame gates and the end
// when the opponent is gone.
public sealed partial class GameManager
{
    /// <summary>Where the master's rig ("Player1_M") and the other player's ("Player2_M") stand.</summary>
    public static readonly Vector3 masterPlayerPosition = new(-1.79f, 0.8601007f, 1.264f), otherPlayerPosition = new(0.007f, 0.8601007f, 1.264f);

    /// <summary>Where the opponent's avatar stands: the master's ("Avatar1") on the left lane, the other's ("Avatar2") on the right.</summary>
    public static readonly Vector3 masterAvatarPosition = new(-1.85f, 0f, 2.2f), otherAvatarPosition = new(0f, 0f, 2.2f);

    /// <summary>The bone chain of an avatar from its root to the hand anchor the opponent's ball sits in.</summary>
    public const string avatarThrowPath = "Bip001/Bip001 Pelvis/Bip001 Spine/Bip001 Spine1/Bip001 R Clavicle/Bip001 R UpperArm/Bip001 R Forearm/Bip001 R Hand/Throw";

    /// <summary>Seconds from the opponent's departure to the lobby.</summary>
    public const float outPlayerLobbySeconds = 5f;

    /// <summary>The opponent's avatar, a local object on each device.</summary>
    public GameObject? avatar;

    // The frame gates: frames 1-9 each lane has closed (its second cell written) and the frame ends
    // each player has announced. A "PlayRound" counts only for a frame its lane has closed and not yet
    // announced, so a late or repeated one changes nothing; "PlayDone" only after the lane's last total.
    private readonly bool[,] frameClosed = new bool[2, 9];
    private readonly int[] roundsAnnounced = new int[2];
    private int roundsPassed;
    private readonly bool[] lastTotalKnown = new bool[2];
    private bool isOutPlayer;

    private bool InRoom() =>
        Runtime.Services.TryGet<IRealtimeSession>(out var session) && !session.IsOfflineMode && session.IsConnected && session.InRoom;

    /// <summary>The opponent's avatar, and the own rig through the service; null (single play follows) when the service made none.</summary>
    private GameObject? CreateNetworkRigs()
    {
        bool master = gameDataCtrl!.isMaster;
        var rig = Runtime.Services.Get<IRemoteCalls>().Instantiate(master ? "Player1_M" : "Player2_M",
            master ? masterPlayerPosition : otherPlayerPosition, Quaternion.Identity, 0);
        if (rig == null)
        {
            Log.Warning("The realtime service made no rig for this player; the lane starts in single play instead.");
            gameDataCtrl.SetPlayStyle(GameDataCtrl.PlayStyle.single);
            return null;
        }
        avatar = GameObject.Instantiate(master ? "Avatar2" : "Avatar1", master ? otherAvatarPosition : masterAvatarPosition, Quaternion.Identity);
        ava_Anim = avatar.GetComponent<Animator>();
        StartRoutine(SerialPosition());
        return rig;
    }

    /// <summary>Once both rigs exist: puts them at their places, gives the opponent's rig the avatar's hand and starts the match.</summary>
    public IEnumerator SerialPosition()
    {
        GameObject? p1, p2;
        while ((p1 = Runtime.Find("Player1_M(Clone)")) == null || (p2 = Runtime.Find("Player2_M(Clone)")) == null) yield return null;
        p1.Transform.LocalPosition = masterPlayerPosition;
        p1.Transform.LocalRotation = Quaternion.Identity;
        p2.Transform.LocalPosition = otherPlayerPosition;
        p2.Transform.LocalRotation = Quaternion.Identity;
        if (gameDataCtrl!.isSpectator)
        {
            WatchRigs(p1, p2);
            yield break;
        }
        bool master = gameDataCtrl!.isMaster;
        var own = master ? p1 : p2;
        var opponent = master ? p2 : p1;

        // The panel stands before the own rig as it stands before the solo rig in single play.
        var ui = worldUIManager!;
        ui.Transform.Position += new Vector3(own.Transform.Position.X - singlePlayerPosition.X, 0f, 0f);
        ui.GetComponent<FollowView>()?.Rebase();

        var opponentCtrl = opponent.GetComponent<PlayerCtrl>();
        if (opponentCtrl != null && avatar.IsAlive()) opponentCtrl.trans_ThrowAvatar = avatar!.Transform.Find(avatarThrowPath);
        // The opponent's controller follows what its owner streams, not this device's pointer.
        var pointer = opponent.Transform.Find("Controller0")?.GetComponent<ControllerRay>();
        if (pointer != null) pointer.Enabled = false;
        // Sound is heard at the own rig's head only.
        var ears = opponent.Transform.Find("Head")?.GetComponent<AudioListener>();
        if (ears != null) ears.Enabled = false;
        var canvas = opponent.Transform.Find("Canvas");
        if (canvas != null) GameObject.Destroy(canvas.GameObject);
        ui.SetWorldUIStart();
    }

    protected override void Update()
    {
        if (gameDataCtrl?.isSpectator == true) return;
        if (!IsNetworkPlay(gameDataCtrl?.playStyle ?? GameDataCtrl.PlayStyle.none) || !isGameStart || isOutPlayer) return;
        var own = gameDataCtrl!.isMaster ? pinResetCtrl_L : pinResetCtrl_R;
        if (isTimeOver)
        {
            // The time-out roll: the untouched deck is read once and counts 0.
            own?.ScoreCheckPins();
            return;
        }
        var p = playerCtrl;
        if (p == null || p.isThrowBall) return;
        bool frameDone = gameDataCtrl.isMaster ? isPlayP1 : isPlayP2;
        if (frameDone) return;
        time -= Time.DeltaTime;
        p.ledCtrl?.SetScore(MathF.Max(time, 0f));
        if (time > 0f) return;
        TurnTimeOut(p, own);
    }

    /// <summary>The turn time ran out: the ball in the hand goes, the opponent's avatar drops its own, a new ball rolls into the own return.</summary>
    private void TurnTimeOut(PlayerCtrl p, PinResetCtrl? own)
    {
        isTimeOver = true;
        time = 0f;
        bool master = gameDataCtrl!.isMaster;
        if (p.go_currentBall.IsAlive())
        {
            GameObject.Destroy(p.go_currentBall);
            if (p.go_currentFireBall.IsAlive()) GameObject.Destroy(p.go_currentFireBall);
            p.go_currentBall = null;
            p.go_currentFireBall = null;
            p.isTouchBallMove = false;
            pv?.RPC("TimeOutDestroy", RpcTarget.Others);
        }
        var supply = BallManager.Instance;
        if (supply.IsAlive())
        {
            int dex = Random.Range(0, supply!.material_Ball.Length);
            int ran = Random.Range(0, 6);
            supply.CreateRandomBallNet(2f, 1, BallManager.ReturnPosition(master), dex, master, ran);
        }
        Log.Info("Turn time is up: the roll counts 0.");
    }

    /// <summary>Remote call: the opponent's turn ran out; the ball in its avatar's hand goes and the avatar stands idle.</summary>
    public void TimeOutDestroy()
    {
        var opponent = gameDataCtrl!.isSpectator ? RigOf(NetworkViews.For(Runtime).CurrentSender)
            : Runtime.Find(gameDataCtrl.isMaster ? "Player2_M(Clone)" : "Player1_M(Clone)");
        var ctrl = opponent?.GetComponent<PlayerCtrl>();
        var hand = ctrl?.trans_ThrowAvatar;
        if (hand == null || hand.ChildCount == 0) return;
        for (int i = hand.ChildCount - 1; i >= 0; i--) GameObject.Destroy(hand.GetChild(i).GameObject);
        ctrl!.go_currentBall = null;
        (ctrl.avatarAnim ?? ava_Anim)?.SetTrigger("Idle");
    }

    /// <summary>The opponent is gone: play stops, the end panel opens and the lobby follows 5 s later.</summary>
    public void OutPlayer()
    {
        if (isOutPlayer) return;
        isOutPlayer = true;
        if (playerCtrl != null)
        {
            playerCtrl.nextCount = 0;
            playerCtrl.goalCount = 0;
            playerCtrl.CallUI?.SetActive(false);
        }
        isGameStart = false;
        worldUIManager?.PlayAnimTrigger("Open_End_M_OutPlayer");
        StartRoutine(OutPlayer_C());
    }

    /// <summary>The opponent has gone and the lobby is on its way.</summary>
    public bool IsOutPlayer => isOutPlayer;

    private IEnumerator OutPlayer_C()
    {
        yield return YieldInstructionCache.WaitForSeconds(outPlayerLobbySeconds);
        Time.TimeScale = 1f;
        LoadingSceneManager.LoadScene("Lobby");
    }

    /// <summary>Clears the frame gates for a new match (the start sequence).</summary>
    public void ResetMatchGates()
    {
        Array.Clear(frameClosed);
        Array.Clear(roundsAnnounced);
        roundsPassed = 0;
        Array.Clear(lastTotalKnown);
        Array.Fill(laneTotalsL, -1);
        Array.Fill(laneTotalsR, -1);
    }

    /// <summary>A mark reached a lane's sheet (both devices, own lane included); a frame's second cell closes frames 1-9.</summary>
    public void OnLaneMark(int roundCount, int rollInFrame, bool isLeft)
    {
        if (rollInFrame == 1 && (uint)roundCount < 9) frameClosed[isLeft ? 0 : 1, roundCount] = true;
        SheetChanged?.Invoke(isLeft);
    }

    /// <summary>A mark or a total reached a lane's sheet on this device; the argument is true for the left lane.</summary>
    public event Action<bool>? SheetChanged;

    /// <summary>A frame's running total reached a lane's sheet; the tenth is the lane's last.</summary>
    public void OnLaneTotal(int roundCount, string sr, bool isLeft)
    {
        if ((uint)roundCount >= 10) return;
        (isLeft ? laneTotalsL : laneTotalsR)[roundCount] = int.TryParse(sr, out int v) ? v : -1;
        if (roundCount == 9) lastTotalKnown[isLeft ? 0 : 1] = true;
        SheetChanged?.Invoke(isLeft);
    }

    /// <summary>The running totals each lane's sheet shows on this device (network play); -1 while not known.</summary>
    public readonly int[] laneTotalsL = [-1, -1, -1, -1, -1, -1, -1, -1, -1, -1], laneTotalsR = [-1, -1, -1, -1, -1, -1, -1, -1, -1, -1];

    /// <summary>
    /// Both players have finished the frame and the next one starts. A lane whose player has already announced the
    /// end of the next frame too stays announced: its calls can arrive together (held while its connection was
    /// taken back), and clearing both flags would lose that second announcement and stall the match.
    /// </summary>
    public void PassRound()
    {
        roundsPassed++;
        isPlayP1 = roundsAnnounced[0] > roundsPassed;
        isPlayP2 = roundsAnnounced[1] > roundsPassed;
    }

    /// <summary>Remote-call handler: player <paramref name="dex"/> (1 master, 2 other) has finished the frame on its lane.</summary>
    public void SetPlayRound(int dex, bool isBool, bool fromLeftLane)
    {
        if (!Gate(dex, isBool, fromLeftLane, "PlayRound")) return;
        int lane = dex - 1;
        int closed = 0;
        for (int i = 0; i < 9; i++) if (frameClosed[lane, i]) closed++;
        if (roundsAnnounced[lane] >= closed)
        {
            NetworkViews.For(Runtime).Faults.Report("playround-extra:" + dex, $"\"PlayRound\" from player {dex} dropped: that lane has closed no frame it did not already announce.");
            return;
        }
        roundsAnnounced[lane]++;
        if (dex == 1) isPlayP1 = true;
        else isPlayP2 = true;
    }

    /// <summary>Remote-call handler: player <paramref name="dex"/> (1 master, 2 other) has finished the game.</summary>
    public void SetPlayDone(int dex, bool isBool, bool fromLeftLane)
    {
        if (!Gate(dex, isBool, fromLeftLane, "PlayDone")) return;
        if (!lastTotalKnown[dex - 1])
        {
            NetworkViews.For(Runtime).Faults.Report("playdone-early:" + dex, $"\"PlayDone\" from player {dex} dropped: that lane's last total is not known.");
            return;
        }
        if (dex == 1) isDoneP1 = true;
        else isDoneP2 = true;
    }

    /// <summary>Only dex 1 on the left lane or 2 on the right, and only "finished" (the one value senders send), pass.</summary>
    private bool Gate(int dex, bool isBool, bool fromLeftLane, string call)
    {
        if (dex is not (1 or 2)) return false;
        if ((dex == 1) != fromLeftLane || !isBool)
        {
            NetworkViews.For(Runtime).Faults.Report(call + "-args:" + dex, $"\"{call}\" ({dex}, {isBool}) dropped: it does not name the lane it came on as finished.");
            return false;
        }
        return true;
    }
}
