/*
 * Gives the UI tests a small scene to act on. UiScene owns a headless host and a canvas, builds
 * panels and buttons under it, and turns canvas points into screen pixels for the simulated
 * pointer. PointerLog is a component that tests add to objects to record the pointer events they
 * receive.
 */
using System.Numerics;

namespace Bowling.Engine.Tests.UI;

/// <summary>A headless runtime with one screen-space canvas and helpers to place panels and drive the pointer in canvas units.</summary>
internal sealed class UiScene : IDisposable
{
    public UiScene(int screenWidth = 1280, int screenHeight = 720)
    {
        Host = new HeadlessHost();
        // The screen size is set before the canvas is made and the first frame runs, so that frame
        // already sees the requested size.
        Host.Input.ScreenWidth = screenWidth;
        Host.Input.ScreenHeight = screenHeight;
        Canvas = new GameObject("Canvas").AddComponent<Canvas>();
        Host.RunFrame();
    }

    public HeadlessHost Host { get; }
    public Canvas Canvas { get; }
    public GameRuntime Runtime => Host.Runtime;

    /// <summary>An object with an image covering <paramref name="rect"/> of its parent (canvas units from the parent's lower-left).</summary>
    public GameObject Panel(string name, Rect rect, GameObject? parent = null)
    {
        var obj = new GameObject(name);
        // Without a parent the panel goes directly on the canvas. Passing false keeps the local
        // placing instead of the world position.
        obj.Transform.SetParent((parent ?? Canvas.GameObject).Transform, false);
        obj.AddComponent<UIRect>().Place(Vector2.Zero, rect.Min, rect.Size);
        obj.AddComponent<Image>();
        return obj;
    }

    /// <summary>
    /// The button shares its object with the panel's image, so tests can fetch that image from the
    /// button.
    /// </summary>
    public Button Button(string name, Rect rect, GameObject? parent = null) => Panel(name, rect, parent).AddComponent<Button>();

    public Vector2 Pixels(Vector2 canvasPoint) => Canvas.CanvasToScreenPixels(canvasPoint);

    /// <summary>
    /// Each pointer helper runs one frame after its input, so handlers have run by the time it
    /// returns. To put two inputs into one frame, call Host.Input directly.
    /// </summary>
    public void MoveTo(Vector2 canvasPoint) { Host.Input.MovePointer(Pixels(canvasPoint)); Host.RunFrame(); }
    public void Press(Vector2 canvasPoint) { Host.Input.PressPrimary(Pixels(canvasPoint)); Host.RunFrame(); }
    /// <summary>
    /// Takes no point: the release happens wherever the pointer was last moved or pressed.
    /// </summary>
    public void Release() { Host.Input.ReleasePrimary(); Host.RunFrame(); }

    /// <summary>
    /// Takes two frames, with the press and the release in separate ones.
    /// </summary>
    public void Click(Vector2 canvasPoint)
    {
        Press(canvasPoint);
        Release();
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>Writes "name:event" for every pointer event its object hears.</summary>
internal sealed class PointerLog : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    /// <summary>
    /// Tests can assign one list to several logs to see the order of events across objects.
    /// </summary>
    public List<string> Lines { get; set; } = new();

    public void OnPointerEnter(PointerEventData e) => Lines.Add($"{Name}:enter");
    public void OnPointerExit(PointerEventData e) => Lines.Add($"{Name}:exit");
    public void OnPointerDown(PointerEventData e) => Lines.Add($"{Name}:down");
    public void OnPointerUp(PointerEventData e) => Lines.Add($"{Name}:up");
    public void OnPointerClick(PointerEventData e) => Lines.Add($"{Name}:click");
}
