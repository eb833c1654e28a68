namespace Bowling.Game;

/// <summary>
/// The screens' three-language text tables (row 0 English, 1 Korean, 2 Chinese; column i for element i of
/// the screen's text_Local) and the texts picked when they are shown. Each call builds a fresh table, so a
/// manager that keeps one owns it.
/// </summary>
public static class LocalTables
{
    /// <summary>The lobby's table, 3 × 69: the settings panel (0–35), the mode choice (36–41), the record boards (42–49), the friend room's code entry (50–52) and the server list (53–68).</summary>
    public static string[,] Lobby() => Table(
        ("Main Menu", "메인 메뉴", "主菜单"),
        ("Setting", "설정", "设置"),
        ("Control", "조작", "控制器"), ("Control", "조작", "控制器"), ("Control", "조작", "控制器"), ("Control", "조작", "控制器"),
        ("Hand Type", "조작유형", "手抓握"), ("Hand Type", "조작유형", "手抓握"),
        ("Left", "왼손", "左手"),
        ("Right", "오른손", "右手"),
        ("Haptic", "진동", "振动"), ("Haptic", "진동", "振动"),
        ("On", "켜기", "On"),
        ("Off", "끄기", "Off"),
        ("Video", "그래픽", "图形质量"), ("Video", "그래픽", "图形质量"), ("Video", "그래픽", "图形质量"), ("Video", "그래픽", "图形质量"),
        ("Quality", "품질", "决议"), ("Quality", "품질", "决议"),
        ("High Quality", "고사양", "高质量"),
        ("Medium Quality", "중간사양", "中等品质"),
        ("Low Quality", "저사양", "低品质"),
        ("Audio", "소리", "声音"), ("Audio", "소리", "声音"), ("Audio", "소리", "声音"), ("Audio", "소리", "声音"),
        ("Volume", "음량", "体积"), ("Volume", "음량", "体积"),
        ("BGM", "배경음", "背景音"),
        ("Voice", "목소리", "话音"),
        ("Effect", "효과음", "效果音"),
        ("Apply", "적용", "适用"), ("Apply", "적용", "适用"),
        ("Cancel", "취소", "取消"), ("Cancel", "취소", "取消"),
        ("Game Mode", "게임 모드", "游戏模式"),
        ("Single", "혼자 하기", "单人游戏"),
        ("Multi(World)", "월드 대전", "网络游戏"),
        ("Multi(Friend)", "친구 대전", "朋友大战"),
        ("Singleplay", "싱글 플레이", "单人游戏"),
        ("Multiplay", "멀티 플레이", "网络游戏"),
        ("Rank", "순위", "排行"),
        ("Win", "승리", "胜利"),
        ("Lose", "패배", "失败"),
        ("Rate", "승률", "胜利概率"),
        ("Rank", "순위", "排行"),
        ("Win", "승리", "胜利"),
        ("Lose", "패배", "失败"),
        ("Rate", "승률", "胜利概率"),
        ("Multi(Friend)", "친구 대전", "空间 制作"),
        ("Back", "지우기", "删除"),
        ("Enter", "입력", "制作"),
        ("Server", "서버", "服务器"),
        ("USA.East", "미국.동부", "美国东部"),
        ("USA.West", "미국.서부", "美国西部"),
        ("Europe", "유럽", "欧洲"),
        ("Asia", "아시아", "亚洲"),
        ("Korea", "한국", "韩国"),
        ("Japan", "일본", "日本"),
        ("Russia", "러시아", "俄罗斯"),
        ("India", "인도", "印度"),
        ("Canada", "캐나다", "加拿大"),
        ("China", "중국", "中国"),
        ("Brazil", "브라질", "巴西"),
        ("Australia", "호주", "澳大利亚"),
        ("BestRegion", "최적서버", "最佳服务器"),
        ("Apply", "적용", "适用"),
        ("Cancel", "취소", "取消"));

    /// <summary>The match director's table, 3 × 17.</summary>
    public static string[,] Match() => Table(
        ("Score", "점수", "分数"),
        ("Total strike", "총 스트라이크", "总好球"),
        ("Max combo", "최대 콤보", "最大组合"),
        ("Max score", "최대 점수", "最高分"),
        ("Times", "회", "次"),
        ("Points", "점", "分数"),
        ("Result", "결과", "结果"),
        ("Game rules", "게임 방법", "游戏方法"),
        ("1. Touch the bowling ball", "1. 볼링공을 터치하세요", "1. 请触摸保龄球"),
        ("2. Drag it in the direction you want to send it", "2. 보내고싶은 방향으로 드래그하세요", "2. 往想要发送的方向拖"),
        ("(Turn left/right to engage spin)", "(좌/우로 휘면 스핀이 들어갑니다)", "(向左/右弯曲,旋转进入)"),
        ("3. Remove the touch and the ball will be thrown", "3. 터치를 떼면 공이 던져집니다", "3. 打开触屏,球就会扔出去"),
        ("Result", "결과", "结果"),
        ("Win", "승리", "胜利"),
        ("Lose", "패배", "失败"),
        ("A Draw", "무승부", "平局"),
        ("You're disconnected from the other Player", "상대방과 연결이 끊어졌습니다", "与对方连接断了"));

    /// <summary>The local player's table, 3 × 8; its Chinese row repeats the English texts.</summary>
    public static string[,] Player() => Table(
        ("Notification", "알림", "Notification"),
        ("Waiting for a response", "상대방의 응답을 기다리고 있습니다", "Waiting for a response"),
        ("Connecting...", "연결중...", "Connecting..."),
        ("Notification", "알림", "Notification"),
        ("Please throw the ball straight ahead", "공을 정면으로 던져주세요", "Please throw the ball straight ahead"),
        ("Time Remaining", "남은 시간", "Time Remaining"),
        ("Notification", "알림", "Notification"),
        ("Frame Start!!", "프레임 시작!!", "Frame Start!!"));

    /// <summary>Why a stroke threw nothing, 3 × 2: too short, then down the screen.</summary>
    public static string[,] Stroke() => Table(
        ("Drag farther up to throw the ball", "공을 던지려면 위로 더 길게 끌어 주세요", "请向上拖得更远一些来投球"),
        ("Drag up the screen, toward the pins", "화면 위쪽, 핀 쪽으로 끌어 주세요", "请向屏幕上方、朝球瓶方向拖动"));

    /// <summary>The title screen's table, 3 × 3: the game's name, its tagline and the start control.</summary>
    public static string[,] Title() => Table(
        ("BOWLING", "볼링", "保龄球"),
        ("Ten pins, two lanes", "열 개의 핀, 두 개의 레인", "十个球瓶,两条球道"),
        ("Start", "시작", "开始"));

    /// <summary>The leaderboard panel's table, 3 × 4: its title, the close and sign-in controls and the no-connection cover.</summary>
    public static string[,] LeaderBoard() => Table(
        ("Leaderboard", "순위표", "排行榜"),
        ("Close", "닫기", "关闭"),
        ("Sign in", "로그인", "登录"),
        ("No connection to the score service", "점수 서버에 연결할 수 없습니다", "无法连接到分数服务器"));

    /// <summary>The lane's own controls, 3 × 6: the corner menu, the exit question and its two answers, and the end panel's two controls.</summary>
    public static string[,] Lane() => Table(
        ("Menu", "메뉴", "菜单"),
        ("Leave the game?", "게임을 나가시겠습니까?", "要退出游戏吗?"),
        ("Leave", "나가기", "退出"),
        ("Continue", "계속하기", "继续"),
        ("Lobby", "로비", "大厅"),
        ("Ranking", "랭킹", "排行榜"));

    /// <summary>The loading scene's progress line in the current language; English for the unset values.</summary>
    public static string Loading(GameLanguageState language) => language switch
    {
        GameLanguageState.korean => "로딩 중...",
        GameLanguageState.chinese => "加载中...",
        _ => "Loading...",
    };

    /// <summary>
    /// The searching text and the length at which its appended dots start over: Chinese for chinese,
    /// English for english, Korean for every other value.
    /// </summary>
    public static (string Text, int Limit) LookingForPlayer(GameLanguageState language) => language switch
    {
        GameLanguageState.chinese => ("寻找球员", 10),
        GameLanguageState.english => ("Looking for Player", 22),
        _ => ("플레이어 찾는중", 12),
    };

    /// <summary>The text shown when an opponent was found, by the same rule.</summary>
    public static string Matching(GameLanguageState language) => language switch
    {
        GameLanguageState.chinese => "搭配!!",
        GameLanguageState.english => "Matching!!",
        _ => "매칭!!",
    };

    /// <summary>The waiting room's status line while the realtime service cannot be reached.</summary>
    public static string NoInternet(GameLanguageState language) => language switch
    {
        GameLanguageState.english => "There is no internet connection.",
        GameLanguageState.chinese => "没有连接到互联网。",
        _ => "인터넷이 연결되어있지 않습니다.",
    };

    /// <summary>The waiting room's status line when the room of a friend code has no place.</summary>
    public static string RoomFull(GameLanguageState language) => language switch
    {
        GameLanguageState.english => "The room is full.",
        GameLanguageState.chinese => "房间已满。",
        _ => "방이 가득 찼습니다.",
    };

    /// <summary>The status line over the lane: the frame and the ball being played, both counted from 1.</summary>
    public static string FrameAndBall(GameLanguageState language, int frame, int ball) => language switch
    {
        GameLanguageState.korean => $"{frame}프레임 · {ball}구",
        GameLanguageState.chinese => $"第{frame}局 · 第{ball}球",
        _ => $"Frame {frame} · Ball {ball}",
    };

    /// <summary>The status line once the tenth frame's total is in.</summary>
    public static string GameOver(GameLanguageState language) => language switch
    {
        GameLanguageState.korean => "게임 종료",
        GameLanguageState.chinese => "比赛结束",
        _ => "Game over",
    };

    /// <summary>
    /// The first game's hint, 3 × 5: its title, the touch band, the press position, the curl at the stroke's end,
    /// and the fire ball on offer (shown only while one is).
    /// </summary>
    public static string[,] FirstGameHint() => Table(
        ("How to throw", "던지는 방법", "投球方法"),
        ("Press in the lit band at the bottom to take the ball", "아래쪽 밝은 띠 안을 눌러 공을 잡으세요", "按住底部的亮带拿起球"),
        ("Where you press sets where the ball starts", "누른 위치에서 공이 출발합니다", "按下的位置就是球的起点"),
        ("Drag up and let go; curl the end of the drag to hook", "위로 끌었다 놓으세요. 끝을 휘면 공이 휩니다", "向上拖动后松开;末端弯曲,球就会拐弯"),
        ("Fire ball: press in the left half to take it", "불꽃 공: 왼쪽 절반을 눌러 잡으세요", "火球:按下左半边即可拿起"));

    /// <summary>The question asked before the game quits, and its two answers, 3 × 3.</summary>
    public static string[,] QuitAsk() => Table(
        ("Quit the game?", "게임을 종료하시겠습니까?", "要退出游戏吗?"),
        ("Quit", "종료", "退出"),
        ("Cancel", "취소", "取消"));

    /// <summary>The settings panel's language row, 3 × 2: its label and the choice that follows the system language.</summary>
    public static string[,] LanguageRow() => Table(
        ("Language", "언어", "语言"),
        ("System", "시스템", "系统"));

    /// <summary>The interstitial advert's own words, 3 × 2: the mark that it is an advert, and its close control.</summary>
    public static string[,] Interstitial() => Table(
        ("Advert", "광고", "广告"),
        ("Close", "닫기", "关闭"));

    /// <summary>
    /// The friends panel's fixed labels, 3 × 11: its entry and title, the own code's caption, the code entry's caption
    /// and controls, the close control, the invitation's controls, the empty list, and the entry in the waiting room.
    /// </summary>
    public static string[,] Friends() => Table(
        ("Friends", "친구", "好友"),
        ("My friend code", "내 친구 코드", "我的好友代码"),
        ("Add a friend by code", "코드로 친구 추가", "通过代码添加好友"),
        ("Add", "추가", "添加"),
        ("Erase", "지우기", "删除"),
        ("Close", "닫기", "关闭"),
        ("Invite", "초대", "邀请"),
        ("Accept", "수락", "接受"),
        ("Decline", "거절", "拒绝"),
        ("No friends yet", "아직 친구가 없습니다", "还没有好友"),
        ("Invite a friend", "친구 초대", "邀请好友"));

    /// <summary>A friend's presence as the friends panel names it, by the chat's presence code; offline for unknown codes.</summary>
    public static string Presence(GameLanguageState language, int status) => status switch
    {
        1 => LocalText.Pick(language, "Invisible", "숨김", "隐身"),
        2 => LocalText.Pick(language, "Online", "온라인", "在线"),
        3 => LocalText.Pick(language, "Away", "자리 비움", "离开"),
        4 => LocalText.Pick(language, "Do not disturb", "방해 금지", "请勿打扰"),
        5 => LocalText.Pick(language, "Looking for a game", "게임 찾는 중", "寻找游戏"),
        6 => LocalText.Pick(language, "Playing", "게임 중", "游戏中"),
        _ => LocalText.Pick(language, "Offline", "오프라인", "离线"),
    };

    /// <summary>The application a present friend runs: this game by name, another one by its id.</summary>
    public static string FriendApplication(GameLanguageState language, string appId, bool thisGame) =>
        thisGame ? LocalText.Pick(language, "in Bowling", "볼링 플레이 중", "正在玩保龄球") : appId.Length == 0 ? "" : appId;

    /// <summary>The friends panel's status line, by what happened.</summary>
    public enum FriendsNotice { SigningIn, Unavailable, Added, UnknownCode, OwnCode, BadCode, InviteSent, InviteFailed, JoinFailed }

    /// <summary>The friends panel's status line; <paramref name="name"/> fills the texts that name a friend.</summary>
    public static string FriendsStatus(GameLanguageState language, FriendsNotice notice, string name = "") => notice switch
    {
        FriendsNotice.SigningIn => LocalText.Pick(language, "Signing in…", "로그인 중…", "正在登录…"),
        FriendsNotice.Unavailable => LocalText.Pick(language, "The friend service cannot be reached.", "친구 서비스에 연결할 수 없습니다.", "无法连接好友服务。"),
        FriendsNotice.Added => LocalText.Pick(language, $"Friend added: {name}", $"친구 추가됨: {name}", $"已添加好友:{name}"),
        FriendsNotice.UnknownCode => LocalText.Pick(language, "No player has this code.", "이 코드를 가진 플레이어가 없습니다.", "没有玩家使用此代码。"),
        FriendsNotice.OwnCode => LocalText.Pick(language, "That is your own code.", "내 코드입니다.", "这是你自己的代码。"),
        FriendsNotice.BadCode => LocalText.Pick(language, "A friend code has 6 characters.", "친구 코드는 6자입니다.", "好友代码为 6 个字符。"),
        FriendsNotice.InviteSent => LocalText.Pick(language, $"Invitation sent to {name}.", $"{name}님에게 초대를 보냈습니다.", $"已向{name}发送邀请。"),
        FriendsNotice.InviteFailed => LocalText.Pick(language, "The invitation could not be sent.", "초대를 보낼 수 없습니다.", "无法发送邀请。"),
        _ => LocalText.Pick(language, "The friend's room could not be joined.", "친구의 방에 들어갈 수 없습니다.", "无法加入好友的房间。"),
    };

    /// <summary>The invitation notice: who invites.</summary>
    public static string InvitedBy(GameLanguageState language, string nickname) =>
        LocalText.Pick(language, $"{nickname} invites you to a game.", $"{nickname}님이 게임에 초대했습니다.", $"{nickname}邀请你一起游戏。");

    /// <summary>
    /// A watched match's own words, 3 × 4: the title of its spectators list, the spectator's leave control, the
    /// banner over a watched match, and the lobby's watch control beside the friend code's join.
    /// </summary>
    public static string[,] Watch() => Table(
        ("Spectators", "관전자", "观众"),
        ("Leave", "나가기", "离开"),
        ("Watching", "관전 중", "观战中"),
        ("Watch", "관전", "观战"));

    /// <summary>The waiting room's status line while a spectator's lane is on its way.</summary>
    public static string Watching(GameLanguageState language) => language switch
    {
        GameLanguageState.korean => "관전 중...",
        GameLanguageState.chinese => "观战中...",
        _ => "Watching...",
    };

    /// <summary>The waiting room's status line when no match is under way in the room a spectator asked for.</summary>
    public static string NothingToWatch(GameLanguageState language) => language switch
    {
        GameLanguageState.english => "No match to watch in that room.",
        GameLanguageState.chinese => "该房间没有可观看的比赛。",
        _ => "그 방에는 관전할 경기가 없습니다.",
    };

    /// <summary>The names of the three languages, each written in itself, as a language list shows them.</summary>
    public static readonly string[] LanguageNames = ["English", "한국어", "中文"];

    private static string[,] Table(params (string English, string Korean, string Chinese)[] columns)
    {
        var table = new string[3, columns.Length];
        for (int i = 0; i < columns.Length; i++)
        {
            table[0, i] = columns[i].English;
            table[1, i] = columns[i].Korean;
            table[2, i] = columns[i].Chinese;
        }
        return table;
    }
}
