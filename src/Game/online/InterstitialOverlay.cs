using System.Numerics;
using Bowling.Engine;
using Bowling.Game.Platform;

namespace Bowling.Game;

/// <summary>
/// A house advert over the whole window: a dim backdrop that takes every click, the picture fitted in the middle, the
/// word "Advert" in a corner and a close control that appears <see cref="closeDelaySeconds"/> after the advert opened.
/// </summary>
public sealed class InterstitialOverlay : Behaviour
{
    /// <summary>Seconds before the close control appears, counted in unscaled time.</summary>
    public const float closeDelaySeconds = 3f;

    /// <summary>Sorting order of the advert's canvas: over every screen of the game.</summary>
    public const int sortingOrder = 500;

    private static readonly Vector2 pictureRoom = new(1180f, 600f);

    public GameObject? go_Close;
    public Text?[] text_Local = [];
    public string[,] str_Local = LocalTables.Interstitial();

    private Action? onClosed, onLeaving;
    private float openedAt;
    private bool closed;

    /// <summary>Builds the advert over the current scene and shows it; the callbacks come on the game thread.</summary>
    public static InterstitialOverlay Open(GameRuntime runtime, AdvertPicture picture, Action onClosed, Action onLeaving)
    {
        var canvas = UiParts.ScreenCanvas(runtime, "Interstitial", sortingOrder);
        var root = canvas.GameObject;
        var backdrop = UiParts.Fill(root, "Backdrop").AddComponent<Image>();
        backdrop.Color = new Color(0f, 0f, 0f, 0.88f);

        float scale = MathF.Min(pictureRoom.X / picture.Width, pictureRoom.Y / picture.Height);
        var node = UiParts.Node(root, "Picture", new Vector2(0f, -10f), new Vector2(picture.Width, picture.Height) * scale);
        var texture = AdvertTextures.With(runtime, "Interstitial", picture);
        var image = node.AddComponent<RawImage>();
        image.Texture = texture;
        var open = node.AddComponent<Button>();
        open.TargetGraphic = image;

        var mark = UiParts.Label(root, "Mark", "Advert", 22f, new Vector2(-560f, 335f), 140f, TextAlignment.MiddleLeft);
        mark.Color = new Color(0.85f, 0.85f, 0.85f);
        var close = UiParts.Button(root, "Close", "Close", new Vector2(555f, 330f), new Vector2(150f, 46f), out var closeCaption);

        var overlay = root.AddComponent<InterstitialOverlay>();
        overlay.go_Close = close.GameObject;
        overlay.text_Local = [mark, closeCaption];
        overlay.onClosed = onClosed;
        overlay.onLeaving = onLeaving;
        overlay.openedAt = runtime.Time.UnscaledTime;
        close.OnClick.AddListener(overlay.Close);
        open.OnClick.AddListener(overlay.Leave);
        close.GameObject.SetActive(false);
        LocalizingManager.GetInstance.MatchingLocalizing(overlay.text_Local, overlay.str_Local);
        return overlay;
    }

    /// <summary>Seconds since the advert opened, in unscaled time.</summary>
    public float ShownSeconds => Runtime.Time.UnscaledTime - openedAt;

    protected override void Update()
    {
        if (go_Close != null && !go_Close.ActiveSelf && ShownSeconds >= closeDelaySeconds) go_Close.SetActive(true);
    }

    /// <summary>The close control: takes the advert down and reports it closed.</summary>
    public void Close()
    {
        if (closed) return;
        closed = true;
        GameObject.Destroy(GameObject);
        onClosed?.Invoke();
    }

    /// <summary>The picture was clicked: the advertiser's page opens outside the game.</summary>
    public void Leave() => onLeaving?.Invoke();

    /// <summary>Takes the advert down without reporting anything (the advert was dropped).</summary>
    public void TakeDown()
    {
        closed = true;
        GameObject.Destroy(GameObject);
    }

    // A scene change takes the advert with it; that closes it as far as the network is concerned.
    protected override void OnDestroy()
    {
        if (closed) return;
        closed = true;
        onClosed?.Invoke();
    }
}
