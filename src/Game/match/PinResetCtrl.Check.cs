/*
 * Turns the pins left on a lane's deck into a scored roll. ScoreCheckPins_C waits for the deck to
 * rest and writes the count into the GameManager's score table, then RecordMark moves the frame,
 * ball and isSpare state on. When a frame closes, RecordMark also starts a total routine, which
 * runs alongside, waits on that table and fills totalRoundScore with help from list. HandBack
 * reads the tenth total to choose between another ball and the end of the game. In network play,
 * marks and flags travel as remote calls, and two further routines wait for both players.
 */
using System.Collections;
using System.Numerics;
using Bowling.Engine;
using Bowling.Game.Platform;

namespace Bowling.Game;

// The deck check after a roll: settle and count, record the roll, its effects and mark, the frame
// logic, then the hand back.
public sealed partial class PinResetCtrl
{
    /// <summary>A pin slower than this (m/s) is stopped by hand and the count starts over.</summary>
    private const float settleSpeed = 0.2f;

    private IEnumerator ScoreCheckPins_C()
    {
        var gm = gameManager!;
        var data = GameDataCtrl.GetInstance;
        bool network = IsNetworkPlay(data.playStyle);
        bool isMaster = data.isMaster;

        // 1. The next ball for the own return is asked for at once in network play.
        int ran = Random.Range(0, 6);
        var balls = BallManager.Instance;
        int dex = Random.Range(0, balls.IsAlive() ? balls!.material_Ball.Length : 0);
        if (network && !gm.isTimeOver && balls.IsAlive())
            balls!.CreateRandomBallNet(2, 1, new Vector3(isMaster ? poolLeftX : poolRightX, poolY, poolZ), dex, isMaster, ran);

        // 2-3. Settle and count.
        disScore = 0;
        isCoroutineRunning = true;
        int i = 0;
        // One pin is examined at a time. A moving pin holds i where it is until a later frame, a
        // resting one is counted or hidden, and a creeping one is stopped and sends the scan back
        // to pin 0, since pins already counted may have been nudged meanwhile. disScore restarts
        // with i, or those pins would count twice.
        while (i < pins.Length)
        {
            var pin = pins[i];
            if (pin.ActiveInHierarchy && IsOutOfPlay(i)) pin.SetActive(false);
            bool active = pin.ActiveInHierarchy;
            float speed = active ? rigid_Pins[i].Velocity.Length() : 0f;
            if (!active || speed == 0f)
            {
                if (IsStanding(i)) disScore++;
                else pin.SetActive(false);
                i++;
            }
            else if (speed > settleSpeed)
            {
                yield return null;
            }
            else
            {
                rigid_Pins[i].Velocity = Vector3.Zero;
                i = 0;
                disScore = 0;
            }
        }

        // 4. Record the roll.
        int score_c;
        // With isSpare set this is the second ball at a deck, so the first ball's pins are taken
        // off: 3 left standing scores 7, then 1 left scores 10 - 7 - 1 = 2.
        if (gm.isSpare) score_c = 10 - gm.beforeScore - disScore;
        else
        {
            score_c = 10 - disScore;
            gm.beforeScore = score_c;
        }
        if (score_c < 0)
        {
            // More pins stand than the first ball left: something stood pins up again mid-frame.
            Log.Warning($"The deck shows {disScore} pins standing after {gm.beforeScore} fell; the roll counts 0.");
            score_c = 0;
        }
        gm.eachRoundScore[gm.roundCount, gm.ChallengCount] = score_c;

        // 5. Effects, and the deck's state to the opponent.
        var effects = EffectManager.GetInstance;
        if (!network) effects.PlayCombo(score_c, false);
        else
        {
            effects.PlayCombo(score_c, isMaster);
            // The score goes out ahead of the mark that RecordMark sends, because the receiver
            // builds its RollRecord from this stored score and from the pins active on its deck
            // when the mark arrives.
            pv?.RPC("SerialScore", RpcTarget.Others, score_c, isMaster);
            for (int p = 0; p < pins.Length; p++)
            {
                if (pins[p].ActiveInHierarchy) pv?.RPC("SerialPinPosRot", RpcTarget.Others, p);
                else pv?.RPC("SerialPinActive", RpcTarget.Others, p);
            }
        }

        // 6. Sound.
        PlayRollSound(score_c);

        // 7. Mark and frame logic.
        RecordMark(gm, score_c, network, isMaster);

        // 8-9. A pause, then the next ball or the end of the game.
        yield return YieldInstructionCache.WaitForSeconds(1f);
        // The pause before this gives the total routines time to fill totalRoundScore[9], which
        // HandBack tests. A strike in the ninth publishes only 0.1 s after the tenth's second
        // roll, and the tenth's total waits for it.
        HandBack(gm, network, isMaster);
    }

    private void RecordMark(GameManager gm, int score_c, bool network, bool isMaster)
    {
        int R = gm.roundCount, C = gm.ChallengCount;
        string mark;
        // isSpare is tested first, so 0 followed by 10 is marked "/" and not "X"; 7 then 3 is "/",
        // 7 then 0 is "-".
        if (gm.isSpare) mark = score_c + gm.beforeScore == 10 ? "/" : score_c == 0 ? "-" : score_c.ToString();
        else mark = score_c == 10 ? "X" : score_c == 0 ? "-" : score_c.ToString();
        ShowMark(R, C, mark, network, isMaster);
        RollRecorded?.Invoke(new RollRecord(R + 1, C + 1, score_c, mark, disScore));

        // The window stays at three with the newest roll at list[2]. A strike followed by 3 and 4
        // leaves 10, 3, 4, and ScoreStrike_C adds list[1] + list[2] = 7 as its bonus.
        if (list.Count == 3) list.RemoveAt(0);
        list.Add(score_c);

        if (gm.isSpare)
        {
            if (score_c + gm.beforeScore == 10)
            {
                gm.NowStrike = GameManager.StrikeCount.Zero;
                gm.eachRoundCheck[R] = 1;
                // The total routines take their frame from gm.roundCount when they begin, so they
                // are started before it moves on below. In the tenth, a spare on the second ball
                // (C = 1) earns a third, while one on the third ball closes the frame.
                if (R <= 8) StartRoutine(ScoreClose_C());
                else if (C > 1) StartRoutine(ScoreRoundTen());
                else gm.ChallengCount = C + 1;
            }
            else
            {
                var sound = SoundManager.GetInstance;
                sound.PlayRandomClip(1, sound.clip_Ohh, 0f);
                gm.NowStrike = GameManager.StrikeCount.Zero;
                gm.eachRoundCheck[R] = 0;
                if (R <= 8) StartRoutine(ScoreOpen_C());
                else StartRoutine(ScoreRoundTen());
            }
            ClearLane(network);
            gm.isSpare = false;
            gm.beforeScore = 0;
            if (R <= 8)
            {
                gm.roundCount = R + 1;
                gm.ChallengCount = 0;
                if (network) AnnounceFrameChange(gm, isMaster);
            }
        }
        else if (score_c == 10)
        {
            gm.strikeCount++;
            gm.NowStrike++;
            if (gm.NowStrike > gm.BestStrike) gm.BestStrike = gm.NowStrike;
            if (R <= 8)
            {
                // ScoreStrike_C adds both cells of the frame, and the total routines take -1 as a
                // roll not yet made, so the unused second ball is set to 0 before the routine
                // starts.
                gm.eachRoundScore[R, 1] = 0;
                ShowMark(R, 1, "", network, isMaster);
            }
            gm.eachRoundCheck[R] = 2;
            if (R <= 8)
            {
                StartRoutine(ScoreStrike_C());
                gm.roundCount = R + 1;
                if (network) AnnounceFrameChange(gm, isMaster);
            }
            else if (C < 2) gm.ChallengCount = C + 1;
            else StartRoutine(ScoreRoundTen());
            ClearLane(network);
            gm.beforeScore = 0;
            ReportStrike(gm.strikeCount);
        }
        else
        {
            gm.NowStrike = GameManager.StrikeCount.Zero;
            gm.isSpare = true;
            // Pins are left and the deck is not swept, so the next ball plays at what stands. The
            // third ball of the tenth has no ball after it and goes straight to the total.
            if (R <= 8 || C < 2) gm.ChallengCount = C + 1;
            else StartRoutine(ScoreRoundTen());
        }
    }

    private void ShowMark(int R, int C, string mark, bool network, bool isMaster)
    {
        if (network)
        {
            pv?.RPC("SerialEachScore", RpcTarget.All, R, C, mark, isMaster);
            return;
        }
        var text = gameManager!.textEachRoundScore[R, C];
        if (text != null) text.Content = mark;
    }

    private void ClearLane(bool network)
    {
        anim?.SetTrigger("Clear");
        if (network) pv?.RPC("PinResetAnim", RpcTarget.Others);
    }

    /// <summary>
    /// strikeCount is the running total that RecordMark raises, not the unbroken run in NowStrike.
    /// The tests are for equality, so the extra reports go out at the strike that reaches 3, 5 or
    /// 11.
    /// </summary>
    private void ReportStrike(int strikeCount)
    {
        var settings = GameContext.For(Runtime).Settings;
        RankVX(settings.StrikeAchievementId, 1);
        if (strikeCount == 3) RankVX(settings.ThreeStrikeAchievementId, 1);
        else if (strikeCount == 5) RankVX(settings.FiveStrikeAchievementId, 1);
        else if (strikeCount == 11) RankVX(settings.ElevenStrikeAchievementId, 1);
    }

    private void HandBack(GameManager gm, bool network, bool isMaster)
    {
        isCoroutineRunning = false;
        var player = gm.playerCtrl;
        if (player != null)
        {
            player.isToBallMove = false;
            player.Transform.Position = player.pos_Start;
        }
        if (gm.totalRoundScore[9] == -1)
        {
            if (player != null)
            {
                player.isThrowBall = false;
                player.ClickDownThrow(false);
            }
            if (network)
            {
                gm.time = GameManager.turnTimeSeconds;
                gm.isTimeOver = false;
                // While the player's own isPlay flag is down, the frame still has a ball to come.
                // Otherwise lookInfo is left to PlayRoundWait_C, which shows it when both players
                // have finished.
                bool frameOpen = isMaster ? !gm.isPlayP1 : !gm.isPlayP2;
                if (frameOpen) player?.lookInfo?.SetActive(true);
            }
            return;
        }

        gm.score = gm.totalRoundScore[9];
        gm.isGameStart = false;
        if (network)
        {
            pv?.RPC("PlayDone", RpcTarget.All, isMaster ? 1 : 2, true);
            StartRoutine(PlayDoneWait_C(gm));
        }
        gm.OnGameOver(this);
    }

    /// <summary>Network play: "PlayRound" to both devices, then the wait for the other player to finish the frame.</summary>
    private void AnnounceFrameChange(GameManager gm, bool isMaster)
    {
        pv?.RPC("PlayRound", RpcTarget.All, isMaster ? 1 : 2, true);
        StartRoutine(PlayRoundWait_C(gm));
    }

    private IEnumerator PlayRoundWait_C(GameManager gm)
    {
        while (!(gm.isPlayP1 && gm.isPlayP2)) yield return null;
        var player = gm.playerCtrl;
        if (player?.text_SerialUI != null) player.text_SerialUI.Content = (gm.roundCount + 1).ToString();
        player?.SerialUI?.SetActive(true);
        player?.lookInfo?.SetActive(true);
        gm.PassRound();
        var sound = SoundManager.GetInstance;
        sound.PlayRandomClip(0, sound.clip_Start, 0f);
        yield return YieldInstructionCache.WaitForSeconds(3f);
        player?.SerialUI?.SetActive(false);
    }

    /// <summary>
    /// The result animation needs both done flags, so the device that finishes first waits here for
    /// the other.
    /// </summary>
    private IEnumerator PlayDoneWait_C(GameManager gm)
    {
        while (!(gm.isDoneP1 && gm.isDoneP2)) yield return null;
        yield return YieldInstructionCache.WaitForSeconds(0.1f);
        gm.worldUIManager?.PlayAnimTrigger("Open_End_M");
    }
}
