using System.Numerics;
using Bowling.Engine;

namespace Bowling.Game.Tests;

/// <summary>Presses and releases the primary pointer over a control, wherever its canvas is drawn, as a player would.</summary>
internal static class PointerClicks
{
    /// <summary>Window pixels (origin bottom-left) over the middle of a UI element.</summary>
    public static Vector2 ScreenPoint(GameRuntime runtime, GameObject target)
    {
        var rect = target.GetComponent<UIRect>()!;
        var canvas = rect.Canvas!;
        var centre = rect.GetCanvasRect().Center;
        if (canvas.RenderMode == CanvasRenderMode.ScreenSpace) return canvas.CanvasToScreenPixels(centre);
        var p = Camera.MainFor(runtime)!.WorldToScreenPoint(canvas.CanvasToWorldPoint(centre));
        return new Vector2(p.X, p.Y);
    }

    public static void Click(HeadlessHost host, GameObject target)
    {
        host.Input.PressPrimary(ScreenPoint(host.Runtime, target));
        host.RunFrame();
        host.Input.ReleasePrimary();
        host.RunFrame();
    }
}
