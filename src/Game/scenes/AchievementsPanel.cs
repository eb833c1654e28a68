using System.Numerics;
using Bowling.Engine;

namespace Bowling.Game;

/// <summary>
/// Builds the achievements screen and the unlock notice on canvases of their own that outlive scene loads,
/// so the games service can open them over the lobby or the lane.
/// </summary>
public static class AchievementsPanel
{
    /// <summary>Name of the scene that shows the screen alone, for a developer to try it.</summary>
    public const string SceneName = "AchievementsPanel";

    private const float RowHeight = 84f;
    private static readonly Vector2 boardSize = new(900f, 640f);
    private static readonly Color RowColor = new(0.12f, 0.15f, 0.24f, 0.9f);

    /// <summary>Registers the scene that opens the screen by itself, with a button that opens it again.</summary>
    public static void Register(GameRuntime runtime) => runtime.Scenes.Register(SceneName, r =>
    {
        var canvas = UiParts.ScreenCanvas(r, "Canvas");
        UiParts.Fill(canvas.GameObject, "Background").AddComponent<Image>().Color = new Color(0.03f, 0.05f, 0.12f);
        var manager = GameServicesManager.GetInstance;
        UiParts.Button(canvas.GameObject, "OpenAchievements", "Achievements", new Vector2(0f, 335f), new Vector2(260f, 44f), out _)
            .OnClick.AddListener(manager.OnShowAchievement);
        manager.OnShowAchievement();
    });

    /// <summary>Builds both on the manager's behalf and hands them to it; the screen starts closed.</summary>
    public static void Build(GameServicesManager manager)
    {
        var runtime = manager.Runtime;
        if (!manager.achievementsCtrl.IsAlive()) manager.achievementsCtrl = BuildScreen(runtime);
        if (!manager.achievementNotice.IsAlive()) manager.achievementNotice = BuildNotice(runtime);
    }

    private static AchievementsCtrl BuildScreen(GameRuntime runtime)
    {
        var canvas = UiParts.ScreenCanvas(runtime, "AchievementsCanvas", sortingOrder: 45);
        GameObject.DontDestroyOnLoad(canvas.GameObject);
        var ctrl = canvas.GameObject.AddComponent<AchievementsCtrl>();

        var screen = UiParts.Fill(canvas.GameObject, "Achievements");
        // The dim backdrop takes the pointer, so nothing behind the open screen reacts.
        screen.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.5f);
        var board = UiParts.Box(screen, "Board", Vector2.Zero, boardSize, UiParts.PanelColor.WithAlpha(1f)).GameObject;
        ctrl.text_Title = UiParts.Label(board, "Title", "Achievements", 40f, new Vector2(0f, 280f), 600f);
        ctrl.text_Status = UiParts.Label(board, "Status", "", 22f, new Vector2(0f, 240f), 800f);
        ctrl.text_Status.Color = new Color(0.75f, 0.78f, 0.85f);

        var rows = new AchievementRow[5];
        for (int i = 0; i < rows.Length; i++)
        {
            var row = UiParts.Box(board, "Row" + i, new Vector2(0f, 170f - i * (RowHeight + 6f)), new Vector2(860f, RowHeight), RowColor).GameObject;
            var icon = UiParts.Node(row, "Icon", new Vector2(-380f, 0f), new Vector2(72f, 72f)).AddComponent<Image>();
            icon.RaycastTarget = false;
            icon.PreserveProportions = true;
            var title = UiParts.Label(row, "Title", "", 30f, new Vector2(-110f, 17f), 420f, TextAlignment.MiddleLeft);
            title.WordWrap = false;
            var desc = UiParts.Label(row, "Desc", "", 22f, new Vector2(-110f, -19f), 420f, TextAlignment.MiddleLeft);
            desc.WordWrap = false;
            desc.Color = new Color(0.75f, 0.78f, 0.85f);
            var track = UiParts.Box(row, "Track", new Vector2(260f, -16f), new Vector2(280f, 18f), UiParts.TrackColor);
            track.RaycastTarget = false;
            var fill = UiParts.Fill(track.GameObject, "Fill").AddComponent<Image>();
            fill.Type = ImageType.Filled;
            fill.FillMethod = FillMethod.Horizontal;
            fill.RaycastTarget = false;
            var steps = UiParts.Label(row, "Steps", "", 26f, new Vector2(260f, 16f), 280f, TextAlignment.MiddleRight);
            rows[i] = new AchievementRow { image_Icon = icon, text_Title = title, text_Desc = desc, text_Steps = steps, image_Fill = fill };
        }
        ctrl.rows = rows;

        var close = UiParts.Button(board, "Close", "Close", new Vector2(0f, -280f), new Vector2(240f, 56f), out var closeCaption);
        ctrl.text_Close = closeCaption;
        close.OnClick.AddListener(ctrl.Close);
        ctrl.go_Screen = screen;
        screen.SetActive(false);
        return ctrl;
    }

    private static AchievementNotice BuildNotice(GameRuntime runtime)
    {
        var canvas = UiParts.ScreenCanvas(runtime, "AchievementNoticeCanvas", sortingOrder: 55);
        GameObject.DontDestroyOnLoad(canvas.GameObject);
        var notice = canvas.GameObject.AddComponent<AchievementNotice>();
        // High over the lane, clear of the score strip and the pins.
        var box = UiParts.Box(canvas.GameObject, "AchievementNotice", new Vector2(0f, 250f), new Vector2(560f, 104f), UiParts.PanelColor.WithAlpha(0.96f));
        box.RaycastTarget = false;
        var icon = UiParts.Node(box.GameObject, "Icon", new Vector2(-220f, 0f), new Vector2(80f, 80f)).AddComponent<Image>();
        icon.RaycastTarget = false;
        notice.image_Icon = icon;
        notice.text_Head = UiParts.Label(box.GameObject, "Head", "", 24f, new Vector2(40f, 22f), 440f, TextAlignment.MiddleLeft);
        notice.text_Head.Color = UiParts.AccentColor;
        notice.text_Title = UiParts.Label(box.GameObject, "Title", "", 32f, new Vector2(40f, -18f), 440f, TextAlignment.MiddleLeft);
        notice.go_Notice = box.GameObject;
        box.GameObject.SetActive(false);
        return notice;
    }
}
