using System.Collections;
using Bowling.Engine;
using Bowling.Game.Platform;

namespace Bowling.Game;

/// <summary>
/// The panel in front of the player in the lane scene: first turn, start, exit menu and results.
/// Every request arrives as a string at <see cref="PlayAnimTrigger"/>, which does its work and sets
/// the animator trigger of the same name.
/// </summary>
public sealed partial class WorldUIManager : Singleton<WorldUIManager>
{
    public GameManager? gameManager;
    public NetworkView? pv;
    public Animator? anim;
    public Text?[] text_P1name = [], text_P2name = [];
    /// <summary>Every element shows the final total of a single game.</summary>
    public Text?[] text_Score = [];
    public Text?[] text_Score_P1 = [], text_Score_P2 = [];
    public Text? text_MaxScore, text_Combo, text_Percent;
    public GameObject? winT, loseT, drawT;
    public GameObject[] OffObject = [], OnObject = [];
    public bool isOnceStart_M, isEndUI, isExitUI, isDisconnect, isPauseRealtime;
    public bool isMatching_P1, isMatching_P2, isSerialScore_P1, isSerialScore_P2;
    public int score_P1, score_P2;
    /// <summary>Seconds of waiting for a paused opponent left in this match.</summary>
    public float pauseCount = 20f;

    /// <summary>Delay before the end panel opens again after the exit menu closes over it, seconds.</summary>
    private const float reopenDelaySeconds = 0.02f;

    private static bool IsNetworkPlay(GameDataCtrl.PlayStyle style) =>
        style is GameDataCtrl.PlayStyle.world or GameDataCtrl.PlayStyle.friend;

    private GameDataCtrl.PlayStyle Style => GameDataCtrl.GetInstance.playStyle;

    protected override void Awake()
    {
        base.Awake();
        if (IsDuplicate) return;
        pv = GetComponent<NetworkView>();
        anim = GetComponent<Animator>();
    }

    protected override void Update()
    {
        // Frame check of the two-player start.
        if (isMatching_P1 && isMatching_P2 && !isOnceStart_M)
        {
            StartTwoPlayerSequence();
            isOnceStart_M = true;
            isEndUI = false;
            GameContext.For(Runtime).UsageEvents.LogEvent("Bowling", "GameStart", "Multi", 1);
        }
    }

    /// <summary>The panel's one entry for showing and hiding: does the work for <paramref name="str"/>, then sets that trigger.</summary>
    public void PlayAnimTrigger(string str)
    {
        var player = gameManager?.playerCtrl;
        bool network = IsNetworkPlay(Style);
        string? trigger = str;
        switch (str)
        {
            case "Open_FirstTurn":
                if (!network)
                {
                    StartRoutine(StartSequence_C());
                    GameContext.For(Runtime).UsageEvents.LogEvent("Bowling", "GameStart", "Single", 1);
                }
                else
                {
                    player?.DisconnectUI?.SetActive(true);
                    isPauseRealtime = true;
                    var data = GameDataCtrl.GetInstance;
                    SetFirst(text_P1name, data.name_P1);
                    SetFirst(text_P2name, data.name_P2);
                    pv?.RPC(data.isMaster ? "SerialMatching_P1" : "SerialMatching_P2", RpcTarget.AllBuffered);
                }
                break;
            case "Close_FirstTurn":
                PlayGameStart();
                if (network) trigger = null;
                break;
            case "Open_Exit":
                isExitUI = true;
                if (player != null) { player.isExitUI = true; player.isUseExit = false; }
                // Single play stops while the menu is open: the ball, the pins and every timed step wait.
                if (!network) Time.TimeScale = 0f;
                break;
            case "Close_Exit":
                if (isEndUI) StartRoutine(ReopenEnd_C());
                isExitUI = false;
                if (player != null) { player.isExitUI = false; player.isUseExit = false; }
                if (!network) Time.TimeScale = 1f;
                break;
            case "VXUICall":
                if (isEndUI) StartRoutine(ReopenEnd_C());
                if (player != null) player.isUseExit = true;
                // It hides the exit menu as well, so a single game stopped under the menu goes on.
                if (!network) Time.TimeScale = 1f;
                trigger = "Close_Exit";
                break;
            case "Open_End":
                if (!isEndUI) GameFinished();
                OpenEnd();
                break;
            case "Open_End_M":
                // Reopened over the exit menu it shows the panel again; the score goes and the result is decided once.
                if (!isEndUI) GameFinished();
                if (gameManager != null && !isResultStarted)
                {
                    isResultStarted = true;
                    pv?.RPC(GameDataCtrl.GetInstance.isMaster ? "SeriaScore_P1" : "SeriaScore_P2", RpcTarget.All, gameManager.score);
                    StartRoutine(ResultDecision_C());
                }
                isEndUI = true;
                break;
            case "Open_End_M_OutPlayer":
                trigger = "Open_End_M";
                break;
        }
        if (trigger != null) anim?.SetTrigger(trigger);
    }

    /// <summary>The game has been played to its end: counted, and kept in the statistics where the host keeps them.</summary>
    private void GameFinished()
    {
        FinishedGames.Record(Runtime);
        GameStatsRecorder.FinishGame(Runtime, gameManager?.totalRoundScore[9] ?? 0);
    }

    private void OpenEnd()
    {
        int total = gameManager?.totalRoundScore[9] ?? 0;
        foreach (var t in text_Score) if (t != null) t.Content = total.ToString();
        if (!IsNetworkPlay(Style)) UserData.RecordSingleGame(total);
        if (text_MaxScore != null) text_MaxScore.Content = UserData.GetScore().ToString();
        if (gameManager != null)
        {
            if (text_Combo != null) text_Combo.Content = gameManager.BestStrike.ToString();
            if (text_Percent != null) text_Percent.Content = gameManager.strikeCount.ToString();
        }
        isEndUI = true;
    }

    private IEnumerator ReopenEnd_C()
    {
        yield return YieldInstructionCache.WaitForSeconds(reopenDelaySeconds);
        PlayAnimTrigger(IsNetworkPlay(Style) ? "Open_End_M" : "Open_End");
    }

    /// <summary>Starts the start sequence once both players' rigs exist (network play).</summary>
    public void SetWorldUIStart() => StartTwoPlayerSequence();

    private Routine? twoPlayerStart;

    // Both the rigs' arrival and both players' first turns start it, a moment apart: the later start
    // takes over, so one countdown runs.
    private void StartTwoPlayerSequence()
    {
        if (twoPlayerStart != null) StopRoutine(twoPlayerStart);
        twoPlayerStart = StartRoutine(StartSequence_C());
    }

    private IEnumerator StartSequence_C()
    {
        var gm = gameManager;
        if (gm == null) yield break;
        gm.isWorldUIStart = true;
        yield return null;
        var player = gm.playerCtrl;
        if (IsNetworkPlay(Style))
        {
            GiveBoolRPC(true);
            ResetLaneSheet(gm, gm.textEachRoundScoreL, gm.textTotalRoundScoreL, gm.textEachRoundScoreR, gm.textTotalRoundScoreR);
            gm.isDoneP1 = gm.isDoneP2 = gm.isPlayP1 = gm.isPlayP2 = false;
            gm.ResetMatchGates();
            gm.pinResetCtrl_R?.anim?.SetTrigger("Clear");
            gm.pinResetCtrl_L?.anim?.SetTrigger("Clear");
            if (player != null) { player.isThrowBall = false; player.lookInfo?.SetActive(true); }
            gm.strikeCount = 0;
            gm.isTimeOver = false;
            gm.time = GameManager.turnTimeSeconds;
            player?.ledCtrl?.SetScore(gm.time);
            gm.BestStrike = GameManager.StrikeCount.Zero;
            gm.NowStrike = GameManager.StrikeCount.Zero;
            ResetExitFlags(player);
            yield return YieldInstructionCache.WaitForSeconds(1f);
            player?.ClickDownThrow(true);
            // A countdown under way from the other start runs on; a second would replay it once play began.
            if (anim != null && !anim.IsInState("Countdown")) anim.SetTrigger("Start_Count");
        }
        else
        {
            ResetLaneSheet(gm, gm.textEachRoundScore, gm.textTotalRoundScore, null, null);
            gm.pinResetCtrl_R?.anim?.SetTrigger("Clear");
            if (player != null) player.isThrowBall = false;
            gm.strikeCount = 0;
            gm.BestStrike = GameManager.StrikeCount.Zero;
            gm.NowStrike = GameManager.StrikeCount.Zero;
            ResetExitFlags(player);
            player?.ClickDownThrow(true);
        }
    }

    private void ResetExitFlags(PlayerCtrl? player)
    {
        isExitUI = false;
        if (player != null) { player.isExitUI = false; player.isUseExit = false; }
    }

    private static void ResetLaneSheet(GameManager gm, Text?[,] each, Text?[] totals, Text?[,]? each2, Text?[]? totals2)
    {
        for (int i = 0; i < 10; i++)
        {
            gm.totalRoundScore[i] = -1;
            gm.eachRoundCheck[i] = -1;
            for (int j = 0; j < 3; j++) gm.eachRoundScore[i, j] = -1;
            Clear(totals[i]);
            Clear(totals2?[i]);
            for (int j = 0; j < 2; j++) { Clear(each[i, j]); Clear(each2?[i, j]); }
        }
        gm.eachRoundScore[9, 2] = 0;
        Clear(each[9, 2]);
        Clear(each2?[9, 2]);
        gm.roundCount = 0;
        gm.ChallengCount = 0;
        gm.isSpare = false;
    }

    private static void Clear(Text? text)
    {
        if (text != null) text.Content = "";
    }

    private static void SetFirst(Text?[] texts, string value)
    {
        if (texts.Length > 0 && texts[0] != null) texts[0]!.Content = value;
    }

    /// <summary>End of the countdown (an animation event): the two-player game begins.</summary>
    public void SetWorldUIStart_M()
    {
        var gm = gameManager;
        if (gm == null) return;
        gm.score = 0;
        gm.throwCount = 0;
        gm.combo = 1;
        gm.combo_Max = 1;
        if (gm.playerCtrl != null) { gm.playerCtrl.goalCount = 0; gm.playerCtrl.isUseExit = false; }
        gm.isGameStart = true;
        score_P1 = score_P2 = 0;
        isSerialScore_P1 = isSerialScore_P2 = isMatching_P1 = isMatching_P2 = isOnceStart_M = false;
        if (gm.isWorldUIStart)
        {
            PlayAnimTrigger("Close_FirstTurn");
            StartRoutine(RoundBanner_C(gm));
        }
    }

    private IEnumerator RoundBanner_C(GameManager gm)
    {
        yield return YieldInstructionCache.WaitForSeconds(1f);
        var sound = SoundManager.GetInstance;
        sound.PlayRandomClip(0, sound.clip_Start, 0f);
        var player = gm.playerCtrl;
        if (player?.text_SerialUI != null) player.text_SerialUI.Content = (gm.roundCount + 1).ToString();
        player?.SerialUI?.SetActive(true);
        yield return YieldInstructionCache.WaitForSeconds(3f);
        player?.SerialUI?.SetActive(false);
    }

    /// <summary>Count voice <paramref name="index"/> (an animation event of the countdown).</summary>
    public void PlaySoundCount(int index) => SoundManager.GetInstance.PlayCountSound(index);

    /// <summary>Lets play begin: the first-turn screen is done with.</summary>
    public void PlayGameStart()
    {
        if (!GameObject.ActiveInHierarchy || gameManager == null) return;
        gameManager.isWorldUIStart = false;
        StartRoutine(GameStartNextFrame_C(gameManager));
    }

    private IEnumerator GameStartNextFrame_C(GameManager gm)
    {
        yield return null;
        if (!IsNetworkPlay(Style)) gm.isGameStart = true;
    }

    /// <summary>The exit menu's leave control; the clock runs again, or the loading scene's waits would never end.</summary>
    public void ExitGame()
    {
        Time.TimeScale = 1f;
        LoadingSceneManager.LoadScene("Lobby");
    }

    /// <summary>The back key in the lane: opens the exit menu, or closes it when it is open.</summary>
    public void ToggleExit() => PlayAnimTrigger(isExitUI ? "Close_Exit" : "Open_Exit");

    /// <summary>One second later, reports to the games service achievement <paramref name="ID"/> if signed in.</summary>
    public void RankVX(string ID, int val) => StartRoutine(RankVX_C(ID, val));

    private IEnumerator RankVX_C(string id, int val)
    {
        yield return YieldInstructionCache.WaitForSeconds(1f);
        if (GameContext.For(Runtime).GamesService.IsSignedIn) GameServicesManager.GetInstance.OnAddIncreaseAchievement(id, val);
        else Log.Info($"Games service: not signed in; the report of {id} is dropped.");
    }

    /// <summary>The opponent paused (false) or came back (true).</summary>
    public void GiveBoolRPC(bool b)
    {
        gameManager?.playerCtrl?.DisconnectUI?.SetActive(!b);
        isPauseRealtime = !b;
        Time.TimeScale = b ? 1f : 0.01f;
    }
}
