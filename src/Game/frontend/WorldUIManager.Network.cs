using System.Collections;
using Bowling.Engine;
using Bowling.Game.Platform;

namespace Bowling.Game;

// Two-player play: both players at the first turn, the final scores and the result, the freeze while
// the opponent is away, and the end when it is gone.
public sealed partial class WorldUIManager : IRealtimeCallbacks
{
    /// <summary>The delay after coming back before this device checks whether it was declared gone, seconds.</summary>
    public const float resumeCheckSeconds = 0.5f;

    /// <summary>The time scale while the opponent is away.</summary>
    public const float pausedTimeScale = 0.01f;

    /// <summary>
    /// Seconds without a word from an opponent this player is waiting on before it counts as away: longer than
    /// a turn and its roll take, so only a peer that has stopped (but whose connection the service keeps) gets there.
    /// </summary>
    public const float silenceSeconds = 40f;

    private bool isResultStarted, isForcedEnd, isSelfPaused, isResultRecorded, listening, isSilent;
    private double waitingSince = double.NaN;

    /// <summary>What this device recorded on the score service in this match: (name, "win" or "lose").</summary>
    public List<(string Name, string Result)> recordedResults = new();

    /// <summary>The result this device shows: "win", "lose", "draw", or empty while none.</summary>
    public string ResultShown => winT?.ActiveSelf == true ? "win" : loseT?.ActiveSelf == true ? "lose" : drawT?.ActiveSelf == true ? "draw" : "";

    private IRealtimeSession? Session => Runtime.Services.TryGet<IRealtimeSession>(out var s) ? s : null;

    protected override void Start()
    {
        if (!IsNetworkPlay(Style) || Session is not { } session) return;
        session.AddListener(this);
        listening = true;
    }

    protected override void OnDestroy()
    {
        if (listening) Session?.RemoveListener(this);
        base.OnDestroy();
    }

    // ---- Remote-call handlers ----

    public void SerialMatching_P1()
    {
        if (!MatchUnderway) isMatching_P1 = true;
    }

    public void SerialMatching_P2()
    {
        if (!MatchUnderway) isMatching_P2 = true;
    }

    // A first turn announced again once the match runs would start it over.
    private bool MatchUnderway => gameManager != null && (gameManager.isGameStart || gameManager.IsOutPlayer) || isResultStarted;

    public void SeriaScore_P1(int score)
    {
        if (isSerialScore_P1) return;
        foreach (var t in text_Score_P1) if (t != null) t.Content = score.ToString();
        score_P1 = score;
        isSerialScore_P1 = true;
    }

    public void SeriaScore_P2(int score)
    {
        if (isSerialScore_P2) return;
        foreach (var t in text_Score_P2) if (t != null) t.Content = score.ToString();
        score_P2 = score;
        isSerialScore_P2 = true;
    }

    /// <summary>The opponent's waiting budget ran out while this player was away: this player counts as gone.</summary>
    public void GiveDisconnect()
    {
        Time.TimeScale = 1f;
        isMatching_P1 = isMatching_P2 = false;
        isDisconnect = true;
    }

    // ---- Result ----

    private IEnumerator ResultDecision_C()
    {
        while (!(isSerialScore_P1 && isSerialScore_P2)) yield return null;
        if (isForcedEnd) yield break;
        var data = GameDataCtrl.GetInstance;
        bool master = data.isMaster;
        if (score_P1 == score_P2)
        {
            ShowResult(drawT);
            yield break;
        }
        bool won = master ? score_P1 > score_P2 : score_P2 > score_P1;
        ShowResult(won ? winT : loseT);
        if (!isResultRecorded)
        {
            isResultRecorded = true;
            Record(master ? data.name_P1 : data.name_P2, won ? "win" : "lose");
            if (won) RankVX(GameContext.For(Runtime).Settings.MultiWinAchievementId, 1);
        }
    }

    private void ShowResult(GameObject? shown)
    {
        winT?.SetActive(shown == winT);
        loseT?.SetActive(shown == loseT);
        drawT?.SetActive(shown == drawT);
    }

    /// <summary>The match ends before its last frame: a win records both names, a loss nothing (the winner records it).</summary>
    private void ForcedEnd(bool win)
    {
        if (isForcedEnd) return;
        isForcedEnd = true;
        foreach (var o in OffObject) o.SetActive(false);
        foreach (var o in OnObject) o.SetActive(true);
        ShowResult(win ? winT : loseT);
        Log.Info(win ? "The opponent is gone: the match is won." : "This player was declared gone: the match is lost.");
        if (!win || isResultRecorded) return;
        isResultRecorded = true;
        var data = GameDataCtrl.GetInstance;
        Record(data.name_P1, data.isMaster ? "win" : "lose");
        Record(data.name_P2, data.isMaster ? "lose" : "win");
        RankVX(GameContext.For(Runtime).Settings.MultiWinAchievementId, 1);
    }

    /// <summary>Sends the record on the run-long record client, so the lobby's load does not cut it off.</summary>
    private void Record(string name, string result)
    {
        recordedResults.Add((name, result));
        var records = RecordTest.Instance;
        records.StartRoutine(records.Upload(name, result));
    }

    // ---- The opponent away or gone ----

    protected override void LateUpdate()
    {
        WatchSilence();
        // A device that is itself in the background never declares the other gone: on the desktop its
        // frames go on while it waits for itself.
        if (!isPauseRealtime || pauseCount <= 0f || isSelfPaused || isForcedEnd) return;
        pauseCount -= Time.UnscaledDeltaTime;
        var count = gameManager?.playerCtrl?.disconnectCount;
        if (count != null) count.Content = ((int)MathF.Floor(MathF.Max(pauseCount, 0f))).ToString();
        if (pauseCount >= 0f) return;
        StopAllRoutines();
        gameManager?.playerCtrl?.DisconnectUI?.SetActive(false);
        Time.TimeScale = 1f;
        pv?.RPC("GiveDisconnect", RpcTarget.OthersBuffered);
        pauseCount = 0f;
        isPauseRealtime = false;
        ForcedEnd(win: true);
        gameManager?.OutPlayer();
    }

    // An opponent that has stopped without a word (a frozen game whose connection stays up) would keep this
    // player waiting at a frame's end for ever: after a long silence it counts as away and the waiting
    // budget runs, as for a pause; a word from it takes that back.
    private void WatchSilence()
    {
        var gm = gameManager;
        if (!IsNetworkPlay(Style) || gm == null || gm.IsOutPlayer || isForcedEnd || Session is not { InRoom: true } session) return;
        int opponent = 0;
        foreach (var p in session.Players) if (p.ActorNumber != session.LocalActorNumber) opponent = p.ActorNumber;
        if (opponent == 0) return;
        double now = Time.UnscaledTimeAsDouble;
        double heard = NetworkViews.For(Runtime).LastHeardFrom(opponent);
        if (isSilent)
        {
            if (heard < waitingSince) return;
            isSilent = false;
            isPauseRealtime = false;
            gm.playerCtrl?.DisconnectUI?.SetActive(false);
            Log.Info("The opponent answers again.");
            return;
        }
        bool master = GameDataCtrl.GetInstance.isMaster;
        bool waiting = master ? (gm.isPlayP1 && !gm.isPlayP2) || (gm.isDoneP1 && !gm.isDoneP2)
                              : (gm.isPlayP2 && !gm.isPlayP1) || (gm.isDoneP2 && !gm.isDoneP1);
        if (!waiting || isPauseRealtime)
        {
            waitingSince = double.NaN;
            return;
        }
        if (double.IsNaN(waitingSince)) waitingSince = now;
        if (now - Math.Max(heard, waitingSince) < silenceSeconds) return;
        isSilent = true;
        waitingSince = now;
        isPauseRealtime = true;
        gm.playerCtrl?.DisconnectUI?.SetActive(true);
        Log.Warning($"Nothing from the opponent for {silenceSeconds:F0} s: it counts as away.");
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!IsNetworkPlay(Style) || isForcedEnd || Session is not { InRoom: true } session) return;
        if (paused)
        {
            isSelfPaused = true;
            pv?.RPC("GiveBoolRPC", RpcTarget.AllBuffered, false);
            session.SendOutgoingCommands();
            return;
        }
        isSelfPaused = false;
        GiveBoolRPC(true);
        pv?.RPC("GiveBoolRPC", RpcTarget.OthersBuffered, true);
        session.SendOutgoingCommands();
        StartRoutine(ResumeCheck_C());
    }

    private IEnumerator ResumeCheck_C()
    {
        yield return new WaitForSecondsRealtime(resumeCheckSeconds);
        var session = Session;
        if (!isDisconnect && session is { IsConnected: true }) yield break;
        ForcedEnd(win: false);
        gameManager?.OutPlayer();
    }

    /// <summary>The other player left the room (or its connection was dropped by the service).</summary>
    public void OnPlayerLeft(RealtimePlayer player)
    {
        if (!IsNetworkPlay(Style) || gameManager == null || gameManager.IsOutPlayer) return;
        Time.TimeScale = 1f;
        StopAllRoutines();
        gameManager.playerCtrl?.DisconnectUI?.SetActive(false);
        isPauseRealtime = false;
        if (isDisconnect) ForcedEnd(win: false);
        else if (!isEndUI) ForcedEnd(win: true);
        else if (isResultStarted && ResultShown.Length == 0)
        {
            // Both games were over; the scores that came before the departure still decide. A player
            // that left without its score cannot be waited for.
            if (isSerialScore_P1 && isSerialScore_P2) StartRoutine(ResultDecision_C());
            else ForcedEnd(win: true);
        }
        gameManager.OutPlayer();
    }

    /// <summary>This device lost the service mid-match: the match is lost here.</summary>
    public void OnDisconnected(string cause)
    {
        if (!IsNetworkPlay(Style) || gameManager == null || gameManager.IsOutPlayer) return;
        Time.TimeScale = 1f;
        StopAllRoutines();
        isPauseRealtime = false;
        if (!isEndUI) ForcedEnd(win: false);
        gameManager.OutPlayer();
    }
}
