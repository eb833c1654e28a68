using System.Numerics;
using Bowling.Engine;
using Bowling.Game.Platform;

namespace Bowling.Game;

/// <summary>The leaderboard panel's parts a scene wires: the control, the store callback, the panel object and its texts and buttons.</summary>
public sealed record LeaderBoardPanelParts(
    LeaderBoardCtrl Ctrl, Callback_LeaderBoard Callback, GameObject Panel, Text Title, Text DisconnectMessage, Button CloseButton, Button LoginButton);

/// <summary>Builds the leaderboard panel under a parent element of a screen canvas: the own line, ten rows, sign-in, cover and spinner.</summary>
public static class LeaderBoardPanel
{
    /// <summary>Name of the scene that shows the panel alone, for a developer to try it.</summary>
    public const string SceneName = "LeaderBoardPanel";

    private const float RowHeight = 44f;
    private const float RowFont = 28f;
    private static readonly Vector2 boardSize = new(760f, 660f);
    private static readonly Color RowColor = new(0.12f, 0.15f, 0.24f, 0.9f);
    private static readonly Color OwnRowColor = new(0.3f, 0.24f, 0.08f, 0.95f);
    private static readonly Color CoverColor = new(0.03f, 0.04f, 0.08f, 0.92f);

    /// <summary>Registers the scene that shows the panel by itself, with a button that opens it.</summary>
    public static void Register(GameRuntime runtime) => runtime.Scenes.Register(SceneName, r =>
    {
        var canvas = UiParts.ScreenCanvas(r, "Canvas");
        UiParts.Fill(canvas.GameObject, "Background").AddComponent<Image>().Color = new Color(0.03f, 0.05f, 0.12f);
        var open = UiParts.Button(canvas.GameObject, "OpenLeaderBoard", LocalTables.LeaderBoard()[0, 0], new Vector2(0f, 335f), new Vector2(260f, 44f), out var openCaption);
        LocalizingManager.GetInstance.MatchingLocalizing([openCaption], LocalTables.LeaderBoard());
        var parts = Build(canvas.GameObject);
        open.OnClick.AddListener(() => parts.Ctrl.MyScoreUpdate(parts.Ctrl.score));
    });

    /// <summary>
    /// Builds the panel filling <paramref name="parent"/>. The control finds its rows by place under the board
    /// (own line 1, rows 2 to 11, sign-in 13, cover 14, spinner 15), so the order of the children matters.
    /// The panel switches itself off when it starts; the scene opens it with <see cref="LeaderBoardCtrl.MyScoreUpdate"/>.
    /// </summary>
    public static LeaderBoardPanelParts Build(GameObject parent)
    {
        var panel = UiParts.Fill(parent, "LeaderBoard");
        // The dim backdrop takes the pointer, so nothing behind the open panel reacts.
        panel.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.45f);

        var board = UiParts.Node(panel, "Board", Vector2.Zero, boardSize);         // child 0
        // The group comes first: the animator fades the first alpha target it finds, and the group fades the whole board.
        board.AddComponent<CanvasGroup>();
        board.AddComponent<Image>().Color = UiParts.PanelColor;

        var title = UiParts.Label(board, "Title", "Leaderboard", 40f, new Vector2(0f, 290f), 600f); // 0

        float top = 225f;
        var own = Row(board, "MyRank", top, OwnRowColor);                             // 1
        RowText(own, "Rank", "-", -300f, 90f, TextAlignment.MiddleCenter);
        RowText(own, "Name", "-", -60f, 380f, TextAlignment.MiddleLeft);
        RowText(own, "Score", "-", 270f, 140f, TextAlignment.MiddleRight);

        for (int i = 1; i <= 10; i++)                                                // 2 to 11
        {
            var row = Row(board, "Row" + i, top - 14f - i * RowHeight, RowColor);
            RowText(row, "Rank", i.ToString(System.Globalization.CultureInfo.InvariantCulture), -300f, 90f, TextAlignment.MiddleCenter);
            RowText(row, "Name", "-", -60f, 380f, TextAlignment.MiddleLeft);
            RowText(row, "Score", "-", 270f, 140f, TextAlignment.MiddleRight);
        }

        var close = UiParts.Button(board, "Close", "Close", new Vector2(200f, -290f), new Vector2(220f, 52f), out var closeCaption);  // 12
        var login = UiParts.Button(board, "Login", "Sign in", new Vector2(-200f, -290f), new Vector2(220f, 52f), out var loginCaption); // 13

        var cover = UiParts.Node(board, "Disconnect", new Vector2(0f, -30f), new Vector2(720f, 500f));                    // 14
        cover.AddComponent<Image>().Color = CoverColor;
        var message = UiParts.Label(cover, "Message", "No connection to the score service", 30f, Vector2.Zero, 640f);     // 14/0

        var spinner = UiParts.Node(board, "Wait", new Vector2(0f, -30f), new Vector2(72f, 72f));                           // 15
        var spin = spinner.AddComponent<Image>();
        spin.Color = UiParts.AccentColor;
        spin.RaycastTarget = false;
        UiParts.Box(spinner, "Notch", new Vector2(0f, 26f), new Vector2(14f, 20f), UiParts.PanelColor).RaycastTarget = false;

        LocalizingManager.GetInstance.MatchingLocalizing([title, closeCaption, loginCaption, message], LocalTables.LeaderBoard());

        var ctrl = panel.AddComponent<LeaderBoardCtrl>();
        ctrl.gameName = GameContext.For(panel.Runtime).Settings.LeaderBoardGameName;
        var callback = panel.AddComponent<Callback_LeaderBoard>();
        panel.AddComponent<Animator>().Controller = PanelAnimator();
        close.OnClick.AddListener(ctrl.Close);
        login.OnClick.AddListener(ctrl.Click_Login);
        return new LeaderBoardPanelParts(ctrl, callback, panel, title, message, close, login);
    }

    private static GameObject Row(GameObject board, string name, float y, Color color)
    {
        var row = UiParts.Node(board, name, new Vector2(0f, y), new Vector2(720f, RowHeight - 4f));
        row.AddComponent<Image>().Color = color;
        return row;
    }

    private static void RowText(GameObject row, string name, string content, float x, float width, TextAlignment alignment)
    {
        var text = UiParts.Label(row, name, content, RowFont, new Vector2(x, 0f), width, alignment);
        text.WordWrap = false;
    }

    /// <summary>"OnStart" (a filled list) fades the board in; the idle state holds it fully shown.</summary>
    private static AnimatorController PanelAnimator()
    {
        const float length = 0.3f;
        var c = new AnimatorController();
        c.AddState("Idle", new AnimationTimeline(0.01f).Alpha("Board", 0f, 1f));
        c.AddState("OnStart", new AnimationTimeline(length).Alpha("Board", 0f, 0.3f).Alpha("Board", length, 1f));
        c.AddAnyStateTransition("OnStart", trigger: "OnStart").CanTransitionToSelf = true;
        c.AddTransition("OnStart", "Idle", exitTime: 1f);
        return c;
    }
}
