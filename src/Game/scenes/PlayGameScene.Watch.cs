using System.Numerics;
using Bowling.Engine;

namespace Bowling.Game;

// A watched match: the spectator's view between the lanes, the spectators list, the banner and the leave control.
public static partial class PlayGameScene
{
    /// <summary>Where a spectator looks from: between the lanes, behind and above the players' rigs.</summary>
    private static readonly Vector3 watchViewPosition = new(-0.89f, 2.25f, -0.9f);
    private const float watchViewPitchDegrees = 15f;
    private const float watchListWidth = 240f, watchListLine = 26f;

    private static MatchWatch BuildWatch(GameRuntime runtime, GameManager director, GameObject?[] hiddenWhenWatching)
    {
        var view = new GameObject(runtime, "WatchView");
        view.Transform.Position = watchViewPosition;
        view.Transform.Rotation = Euler.FromDegrees(watchViewPitchDegrees, 0f, 0f);
        var camera = view.AddComponent<Camera>();
        camera.Tag = Camera.MainCameraTag;
        camera.Enabled = false;
        view.AddComponent<AudioListener>();
        view.SetActive(false); // the director turns it on for a spectator
        director.watchCamera = camera;

        var canvas = UiParts.ScreenCanvas(runtime, "WatchCanvas", sortingOrder: 6);
        var watch = canvas.GameObject.AddComponent<MatchWatch>();
        watch.gameManager = director;
        watch.go_HideWhenWatching = hiddenWhenWatching.OfType<GameObject>().ToArray();
        var local = new Text?[4];

        // The list sits under the corner menu on the right; a few names fit before it grows past the hint.
        var list = Corner(canvas.GameObject, "Spectators", new Vector2(1f, 1f), new Vector2(-8f, -78f), new Vector2(watchListWidth, 40f + 6 * watchListLine));
        var back = list.AddComponent<Image>();
        back.Color = UiParts.PanelColor;
        back.RaycastTarget = false;
        watch.text_ListTitle = local[0] = StripText(list, "Title", LocalTables.Watch()[0, 0], 22f, 10f, 6f, watchListWidth - 20f, 30f);
        watch.text_ListTitle.Color = UiParts.AccentColor;
        watch.text_Names = StripText(list, "Names", "", 20f, 10f, 38f, watchListWidth - 20f, 6 * watchListLine);
        watch.text_Names.WordWrap = true;
        watch.text_Names.Alignment = TextAlignment.UpperLeft;
        watch.go_List = list;

        var banner = Corner(canvas.GameObject, "Banner", new Vector2(0.5f, 0f), new Vector2(0f, 12f), new Vector2(260f, 44f));
        banner.AddComponent<Image>().Color = UiParts.PanelColor;
        var bannerText = UiParts.Fill(banner, "Text").AddComponent<Text>();
        bannerText.Content = LocalTables.Watch()[0, 2];
        bannerText.FontSize = 26f;
        bannerText.Color = UiParts.AccentColor;
        local[2] = bannerText;
        watch.go_Banner = banner;

        var leave = Corner(canvas.GameObject, "Leave", new Vector2(1f, 0f), new Vector2(-12f, 12f), new Vector2(180f, 60f));
        var leaveImage = leave.AddComponent<Image>();
        leaveImage.Color = UiParts.ButtonColor;
        var button = leave.AddComponent<Button>();
        button.TargetGraphic = leaveImage;
        var caption = UiParts.Fill(leave, "Caption").AddComponent<Text>();
        caption.Content = LocalTables.Watch()[0, 1];
        caption.FontSize = 28f;
        local[1] = caption;
        watch.button_Leave = button;
        watch.go_Leave = leave;
        watch.text_Local = local;
        return watch;
    }

    /// <summary>An element placed from a corner (or an edge's middle) of its parent, its pivot at that corner.</summary>
    private static GameObject Corner(GameObject parent, string name, Vector2 anchor, Vector2 offset, Vector2 size)
    {
        var o = new GameObject(parent.Runtime, name);
        o.Transform.SetParent(parent.Transform, false);
        o.AddComponent<UIRect>().Place(anchor, offset, size, anchor);
        return o;
    }
}
