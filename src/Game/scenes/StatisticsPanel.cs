using System.Numerics;
using Bowling.Engine;

namespace Bowling.Game;

/// <summary>Builds the Statistics screen and its entry on the lobby's start screen.</summary>
public static class StatisticsPanel
{
    private static readonly Vector2 sheetSize = new(1120f, 630f);
    private const float sheetScaleBesideList = 0.82f;

    /// <summary>Name of the scene that shows the screen alone, for a developer to try it.</summary>
    public const string SceneName = "StatisticsPanel";

    /// <summary>Registers the scene that shows the screen by itself, open over a plain backdrop, with the kept games of the data folder.</summary>
    public static void Register(GameRuntime runtime) => runtime.Scenes.Register(SceneName, r =>
    {
        var backdrop = UiParts.ScreenCanvas(r, "Canvas");
        UiParts.Fill(backdrop.GameObject, "Background").AddComponent<Image>().Color = new Color(0.03f, 0.05f, 0.12f);
        Build(r).Open();
    });

    /// <summary>The screen on a canvas of its own over the menu, and the "Statistics" button that opens it on the start screen.</summary>
    public static StatisticsCtrl BuildInLobby(GameRuntime runtime, LobbyMainUIManager lobby)
    {
        var ctrl = Build(runtime);
        var start = lobby.text_Version?.Transform.Parent?.GameObject;
        if (start != null)
        {
            var open = UiParts.Button(start, "Statistics", "", new Vector2(380f, -200f), new Vector2(220f, 60f), out var caption);
            Localise(caption, "Title");
            open.OnClick.AddListener(ctrl.Click_Open);
        }
        return ctrl;
    }

    /// <summary>The screen, hidden until opened.</summary>
    public static StatisticsCtrl Build(GameRuntime runtime)
    {
        var canvas = UiParts.ScreenCanvas(runtime, "StatisticsCanvas", sortingOrder: 45);
        var ctrl = canvas.GameObject.AddComponent<StatisticsCtrl>();
        var panel = UiParts.Fill(canvas.GameObject, "UI_Statistics");
        // The backdrop takes the pointer, so nothing behind the open screen reacts.
        panel.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.7f);
        var sheet = UiParts.Node(panel, "Sheet", new Vector2(0f, 25f), sheetSize).AddComponent<RawImage>();
        sheet.RaycastTarget = false;
        var close = UiParts.Button(panel, "Close", "", new Vector2(0f, -325f), new Vector2(220f, 50f), out var caption);
        Localise(caption, "Close");
        close.OnClick.AddListener(ctrl.Close);
        ctrl.go_Panel = panel;
        ctrl.image_Sheet = sheet;
        ctrl.replayList = ReplayListPanel.Build(panel);
        // The list of replays takes the left edge; the sheet, a little smaller, stands beside it at the right.
        var right = new Vector2(1f, 0.5f);
        sheet.GetComponent<UIRect>()!.Place(right, new Vector2(-16f, 25f), sheetSize * sheetScaleBesideList, right);
        panel.SetActive(false);
        return ctrl;
    }

    private static void Localise(Text text, string key)
    {
        var local = text.GameObject.AddComponent<LocalText>();
        local.english = StatsTexts.Get(key, GameLanguageState.english);
        local.korean = StatsTexts.Get(key, GameLanguageState.korean);
        local.chinese = StatsTexts.Get(key, GameLanguageState.chinese);
        local.Apply(LocalizingManager.GetInstance.gameLanguage);
    }
}
