using System.Numerics;
using Bowling.Engine;

namespace Bowling.Game;

public static partial class LobbyScene
{
    /// <summary>The lobby's links to the web score service: the version check, both players' records, the leaderboard, the achievements.</summary>
    private static void BuildOnline(GameRuntime runtime, LobbyMainUIManager lobby)
    {
        var canvas = UiParts.ScreenCanvas(runtime, "OnlineCanvas", sortingOrder: 40);

        // The update notice is the version check's first child.
        var check = UiParts.Fill(canvas.GameObject, "UpdateCtrl");
        var notice = UiParts.Node(check, "UpdateNotice", Vector2.Zero, new Vector2(760f, 300f));
        notice.AddComponent<Image>().Color = new Color(0.08f, 0.1f, 0.18f, 0.96f);
        Picked(UiParts.Label(notice, "Text", "", 32f, new Vector2(0f, 50f), 700f), "A new version of the game is available.", "새 버전이 나왔습니다.", "游戏有新版本。");
        var ok = UiParts.Button(notice, "OK", "", new Vector2(0f, -80f), new Vector2(220f, 72f), out var okCaption);
        Picked(okCaption, "OK", "확인", "确定");
        notice.SetActive(false);
        var update = check.AddComponent<UpdateCtrl>();
        update.go_lobbyMain = lobby.GameObject;
        update.disconnectRealtime = RealtimeNetworkManager.GetInstance.DisconnectServer;
        ok.OnClick.AddListener(update.Click_OK);
        lobby.startVersionCheck = () => UpdateCtrl.instance?.CheckVersion();

        // Each player's record under the name in the waiting room.
        var records = new GameObject(runtime, "DbData").AddComponent<DbData>();
        for (int p = 0; p < 2; p++)
        {
            var name = lobby.text_Nickname[p];
            if (name == null) continue;
            var label = UiParts.Label(name.Transform.Parent!.GameObject, $"Record{p + 1}", "", 24f, new Vector2(p == 0 ? -260f : 260f, -35f), 380f);
            if (p == 0) records.MeText = label;
            else records.OtherText = label;
        }
        // The record goes under the name it belongs to: player 1's box on the left, player 2's on the right, on either device.
        lobby.requestRecord = (slot, playerName) => DbData.GetInstance.Call_DownloadData(playerName, slot == 0);
        lobby.clearOpponentRecord = () => DbData.GetInstance.SetOtherRe();

        // The leaderboard, opened from the start screen with the saved best single score.
        var board = LeaderBoardPanel.Build(canvas.GameObject);
        lobby.startStoreLogin = () => LeaderBoardCtrl.instance?.Click_Login();
        var start = lobby.text_Version?.Transform.Parent?.GameObject;
        if (start != null)
        {
            var open = UiParts.Button(start, "Ranking", "", new Vector2(-380f, -280f), new Vector2(220f, 60f), out var rankingCaption);
            Picked(rankingCaption, "Ranking", "랭킹", "排行榜");
            open.OnClick.AddListener(() =>
            {
                UserData.LoadUserData();
                board.Ctrl.MyScoreUpdate(UserData.GetScore());
            });
            // The games service's achievements screen, over the lobby.
            var achievements = UiParts.Button(start, "Achievements", "", new Vector2(-140f, -280f), new Vector2(220f, 60f), out var achievementsCaption);
            Picked(achievementsCaption, "Achievements", "업적", "成就");
            achievements.OnClick.AddListener(() => GameServicesManager.GetInstance.OnShowAchievement());
        }
    }
}
