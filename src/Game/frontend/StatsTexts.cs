/*
 * Keeps the wording of the statistics sheet and the replay texts in one table, each entry holding
 * its three translations side by side. StatsSheet wraps Get in a local function bound to the
 * language of that drawing, so a sheet already drawn keeps its language until it is rendered
 * again. Some entries, such as Boards, hold numbered placeholders; Get returns them unfilled and
 * the caller formats them, so the translations of an entry must agree on what each number means.
 */
namespace Bowling.Game;

/// <summary>The statistics screen's texts in English, Korean and Chinese.</summary>
public static class StatsTexts
{
    /// <summary>The texts, by key, as (English, Korean, Chinese).</summary>
    private static readonly Dictionary<string, (string English, string Korean, string Chinese)> texts = new()
    {
        ["Title"] = ("Statistics", "통계", "统计"),
        ["Games"] = ("Games played", "플레이한 게임", "已玩局数"),
        ["Average"] = ("Average", "평균", "平均分"),
        ["High"] = ("High game", "최고 점수", "最高分"),
        ["Strike"] = ("Strike %", "스트라이크 %", "全中率"),
        ["Spare"] = ("Spare %", "스페어 %", "补中率"),
        ["FirstBall"] = ("First-ball average", "첫 투구 평균", "首球平均"),
        ["Open"] = ("Open frames", "오픈 프레임", "失误局"),
        ["Splits"] = ("Split conversions", "스플릿 처리", "分瓶补中"),
        ["Totals"] = ("Totals of the last games", "최근 게임 점수", "最近几局总分"),
        ["Shots"] = ("First balls: arrows to head pin", "첫 투구: 스팟에서 헤드핀까지", "首球:箭头到头瓶"),
        ["Leaves"] = ("Leaves met most often", "자주 남긴 핀", "最常见的残局"),
        ["StrikeKey"] = ("Strike", "스트라이크", "全中"),
        ["SpareKey"] = ("Spare", "스페어", "补中"),
        ["OpenKey"] = ("Open", "오픈", "失误"),
        ["None"] = ("No games yet: finish a game to see your figures.", "아직 게임이 없습니다. 게임을 마치면 기록이 나옵니다.", "还没有对局:打完一局即可查看数据。"),
        ["Close"] = ("Close", "닫기", "关闭"),
        ["Made"] = ("made", "처리", "补中"),
        ["Boards"] = ("Mean board: arrows {0}, head pin {1}", "평균 보드: 스팟 {0}, 헤드핀 {1}", "平均板号: 箭头 {0}, 头瓶 {1}"),
        ["Replays"] = ("Replays of recent games", "최근 게임 리플레이", "最近对局回放"),
        ["NoReplays"] = ("No replay kept yet", "저장된 리플레이가 없습니다", "还没有保存的回放"),
        ["ReplayGame"] = ("{0}  total {1}", "{0}  합계 {1}", "{0}  总分 {1}"),
        ["Unplayable"] = ("{0}  cannot be played", "{0}  재생할 수 없음", "{0}  无法播放"),
        ["Watch"] = ("Watch", "보기", "观看"),
        ["FrameBall"] = ("Frame {0}, ball {1}", "{0}프레임, {1}구", "第{0}局, 第{1}球"),
        ["Previous"] = ("Previous", "이전", "上一球"),
        ["Next"] = ("Next", "다음", "下一球"),
        ["Back"] = ("Back", "뒤로", "返回"),
        ["ViewerHelp"] = ("Half speed - Left / Right arrow: roll before / after - Esc: back",
            "1/2 속도 - 왼쪽 / 오른쪽 화살표: 이전 / 다음 투구 - Esc: 뒤로", "半速 - 左 / 右方向键: 上一球 / 下一球 - Esc: 返回"),
    };

    /// <summary>The text of <paramref name="key"/> in <paramref name="language"/> (English for the unset values).</summary>
    public static string Get(string key, GameLanguageState language)
    {
        // A key without an entry throws KeyNotFoundException instead of yielding a blank, so a row
        // added to the sheet's figures needs its entry in the table first.
        var (english, korean, chinese) = texts[key];
        // The three parts are plain strings matched by position, so swapping two of them here or
        // in an entry still compiles and shows the wrong language.
        return LocalText.Pick(language, english, korean, chinese);
    }

    /// <summary>Every key, for checks that each exists in all three languages.</summary>
    public static IEnumerable<string> Keys => texts.Keys;
}
