using System.Collections;
using Bowling.Game.Platform;

namespace Bowling.Game;

// Frame totals: each closed frame waits for the rolls it needs and the previous total, then
// publishes its running total. The bonus rolls come from the window of the last three rolls.
public sealed partial class PinResetCtrl
{
    /// <summary>Pause between a frame's inputs being known and its total showing, seconds.</summary>
    private const float publishDelaySeconds = 0.1f;

    private IEnumerator ScoreOpen_C()
    {
        var gm = gameManager!;
        int R = gm.roundCount;
        int thisRoundScore = gm.eachRoundScore[R, 0] + gm.eachRoundScore[R, 1];
        if (R == 0)
        {
            Publish(R, thisRoundScore);
            yield break;
        }
        while (gm.totalRoundScore[R - 1] == -1) yield return null;
        Publish(R, gm.totalRoundScore[R - 1] + thisRoundScore);
    }

    private IEnumerator ScoreClose_C()
    {
        var gm = gameManager!;
        int R = gm.roundCount;
        int thisRoundScore = gm.eachRoundScore[R, 0] + gm.eachRoundScore[R, 1];
        while (gm.eachRoundScore[R + 1, 0] == -1) yield return null;
        if (R == 0)
        {
            yield return YieldInstructionCache.WaitForSeconds(publishDelaySeconds);
            Publish(R, thisRoundScore + list[2]);
            yield break;
        }
        while (gm.totalRoundScore[R - 1] == -1) yield return null;
        yield return YieldInstructionCache.WaitForSeconds(publishDelaySeconds);
        Publish(R, gm.totalRoundScore[R - 1] + thisRoundScore + list[2]);
    }

    private IEnumerator ScoreStrike_C()
    {
        var gm = gameManager!;
        var e = gm.eachRoundScore;
        int R = gm.roundCount;
        int thisRoundScore = e[R, 0] + e[R, 1];
        if (R <= 7)
        {
            while ((e[R + 1, 0] == 10 && e[R + 2, 0] == -1) || (e[R + 1, 0] != 10 && e[R + 1, 1] == -1)) yield return null;
        }
        else
        {
            // Both bonus rolls of the ninth frame lie in the tenth.
            while (e[9, 1] == -1) yield return null;
        }
        if (R == 0)
        {
            yield return YieldInstructionCache.WaitForSeconds(publishDelaySeconds);
            Publish(R, thisRoundScore + list[1] + list[2]);
            yield break;
        }
        while (gm.totalRoundScore[R - 1] == -1) yield return null;
        yield return YieldInstructionCache.WaitForSeconds(publishDelaySeconds);
        Publish(R, gm.totalRoundScore[R - 1] + thisRoundScore + list[1] + list[2]);
    }

    private IEnumerator ScoreRoundTen()
    {
        var gm = gameManager!;
        while (gm.totalRoundScore[8] == -1) yield return null;
        var e = gm.eachRoundScore;
        Publish(9, gm.totalRoundScore[8] + e[9, 0] + e[9, 1] + e[9, 2]);
    }

    /// <summary>Stores a frame's running total and shows it: directly in single play, on both devices in network play.</summary>
    private void Publish(int R, int total)
    {
        var gm = gameManager!;
        gm.totalRoundScore[R] = total;
        var data = GameDataCtrl.GetInstance;
        if (IsNetworkPlay(data.playStyle))
        {
            pv?.RPC("SerialTotalScore", RpcTarget.All, R, total.ToString(), data.isMaster);
            return;
        }
        var text = gm.textTotalRoundScore[R];
        if (text != null) text.Content = total.ToString();
    }
}
