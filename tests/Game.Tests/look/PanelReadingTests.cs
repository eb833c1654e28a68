/*
 * Measures the lane's world-space panels as the main camera projects them into the window. Each
 * case loads the lane in single play, finds a canvas by its full path, and picks one screen on it.
 * It then projects canvas points to pixels to check that the panel fits the window, stays clear of
 * the touch band and has tall enough text. Screens are measured even while inactive, so no case
 * has to bring up the situation that shows its panel.
 */
using System.Numerics;
using Bowling.Engine;

namespace Bowling.Game.Tests;

/// <summary>The panels that face the player in the lane, measured as the head camera shows them in a 1280×720 window.</summary>
public class PanelReadingTests
{
    private const int Width = 1280, Height = 720;

    /// <summary>Smallest height, in window pixels, that a line of a facing panel may have.</summary>
    private const float SmallestTextPixels = 18f;

    /// <summary>The in-game panel's screens and the notices on the rig's own board.</summary>
    public static TheoryData<string, string> Screens => new()
    {
        { "WorldUI", "FirstTurn" }, { "WorldUI", "Count" }, { "WorldUI", "End" }, { "WorldUI", "Exit" },
        { "Player_ST(Clone)/Canvas", "DisconnectUI" }, { "Player_ST(Clone)/Canvas", "CallUI" },
        { "Player_ST(Clone)/Canvas", "MissUI" }, { "Player_ST(Clone)/Canvas", "SerialUI" },
        { "Player_ST(Clone)/Look Info", "" },
    };

    /// <summary>
    /// The window size is set before the scene loads, and the play style after it. One second of
    /// running then lets the scene settle before anything is measured. The caller disposes of both
    /// results.
    /// </summary>
    private static (HeadlessHost Host, TempDataFolder Folder) StartLane()
    {
        var folder = new TempDataFolder();
        var host = folder.StartGame();
        host.Input.ScreenWidth = Width;
        host.Input.ScreenHeight = Height;
        PlayGameScene.Register(host.Runtime);
        host.LoadScene(PlayGameScene.Name);
        GameDataCtrl.GetInstance.SetPlayStyle(GameDataCtrl.PlayStyle.single);
        host.RunSeconds(1f);
        return (host, folder);
    }

    /// <summary>
    /// Builds the path from the root down by recursion, giving for example
    /// "Player_ST(Clone)/Canvas", which must match the case's text exactly.
    /// </summary>
    private static string Path(GameObject o) => o.Transform.Parent == null ? o.Name : Path(o.Transform.Parent.GameObject) + "/" + o.Name;

    /// <summary>
    /// Goes from canvas units to a world point and then to window pixels, dropping the depth.
    /// </summary>
    private static Vector2 OnScreen(Camera camera, Canvas canvas, Vector2 canvasPoint)
    {
        var p = camera.WorldToScreenPoint(canvas.CanvasToWorldPoint(canvasPoint));
        return new Vector2(p.X, p.Y);
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void EachPanelFacingThePlayerIsOpaqueOnTopAndReadableAt720p(string canvasPath, string screen)
    {
        var (host, folder) = StartLane();
        using var _ = host;
        using var __ = folder;
        var camera = Camera.MainFor(host.Runtime)!;
        var root = host.Runtime.FindObjectsOfType<Canvas>(includeInactive: true).First(c => Path(c.GameObject) == canvasPath).GameObject;
        var canvas = root.GetComponent<Canvas>()!;
        // An empty screen name stands for a canvas that is itself the panel, as with "Look Info".
        var panel = screen.Length == 0 ? root : root.Transform.Find(screen)!.GameObject;

        Assert.True(canvas.DrawOverScene, "the panel can be hidden by the arena");
        var background = panel.GetComponent<Image>()!;
        Assert.Equal(1f, background.Color.A);

        // The whole panel is in the window.
        var size = canvas.Size;
        // A flat panel in front of the camera projects to a convex shape, so four corners inside
        // the window put the whole panel inside.
        foreach (var corner in new[] { Vector2.Zero, size, new Vector2(size.X, 0f), new Vector2(0f, size.Y) })
        {
            var p = OnScreen(camera, canvas, corner);
            Assert.True(p.X >= 0 && p.X <= Width && p.Y >= 0 && p.Y <= Height, $"the panel's corner {corner} is at {p}, outside the window");
        }

        // A control on the panel is never where a press takes the ball.
        if (panel.GetComponentsInChildren<Button>(includeInactive: true).Length > 0)
        {
            // Window y grows upwards and the touch band lies at the bottom, so the lower of the
            // two bottom corners decides. Both are needed because a tilted panel can have them at
            // different heights.
            float bottom = MathF.Min(OnScreen(camera, canvas, Vector2.Zero).Y, OnScreen(camera, canvas, new Vector2(size.X, 0f)).Y);
            Assert.True(bottom >= PlayerCtrl.touchBandHigh * Height, $"the panel reaches down to {bottom:F0} px, into the touch band");
        }

        var texts = panel.GetComponentsInChildren<Text>(includeInactive: true);
        // Without this, a panel with no text would pass the loop below unmeasured.
        Assert.NotEmpty(texts);
        foreach (var text in texts)
        {
            var centre = text.UIRect.GetCanvasRect().Center;
            // Projects points half a font size above and below the text's centre, so distance and
            // tilt count. This measures the font size, not the drawn glyphs: 18 px is 2.5% of the
            // 720 px window.
            float pixels = Vector2.Distance(
                OnScreen(camera, canvas, centre + new Vector2(0f, text.FontSize / 2f)),
                OnScreen(camera, canvas, centre - new Vector2(0f, text.FontSize / 2f)));
            Assert.True(pixels >= SmallestTextPixels, $"{screen}/{text.GameObject.Name} is {pixels:F1} px high");
        }
    }
}
