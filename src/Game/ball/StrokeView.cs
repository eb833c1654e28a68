using System.Numerics;
using Bowling.Engine;

namespace Bowling.Game;

/// <summary>
/// While the button is held: a faint dotted line along the stroke drawn so far and a gauge of the power
/// it would give. Nothing shows once the button is up, and nothing foretells the ball's path.
/// </summary>
public sealed class StrokeView : Behaviour
{
    /// <summary>Room between the line's dots, canvas units.</summary>
    public const float dotSpacing = 7f;

    /// <summary>The line's dots, laid along the stroke from its start; the ones past its end are hidden.</summary>
    public Image[] dots = [];
    /// <summary>The gauge's frame and its fill, which rises with the power.</summary>
    public GameObject? gauge;
    public Image? gaugeFill;
    public Canvas? canvas;

    private int dotsShown;
    private bool shown;

    /// <summary>Shows <paramref name="stroke"/> (null hides everything) in a window this many pixels high.</summary>
    public void Show(StrokeReader? stroke, float screenHeight)
    {
        if (stroke == null || stroke.Count == 0)
        {
            if (!shown) return;
            shown = false;
            HideDots(0);
            gauge?.SetActive(false);
            return;
        }
        shown = true;
        float scale = canvas != null && canvas.ScaleFactor > 0f ? canvas.ScaleFactor : 1f;
        int used = 0;
        var previous = stroke.Point(0) / scale;
        float carried = 0f;
        Place(ref used, previous);
        for (int i = 1; i < stroke.Count && used < dots.Length; i++)
        {
            var next = stroke.Point(i) / scale;
            float length = Vector2.Distance(previous, next);
            float along = dotSpacing - carried;
            while (along <= length && used < dots.Length)
            {
                Place(ref used, Vector2.Lerp(previous, next, along / length));
                along += dotSpacing;
            }
            carried = length - (along - dotSpacing);
            previous = next;
        }
        HideDots(used);
        if (gauge != null && !gauge.ActiveSelf) gauge.SetActive(true);
        if (gaugeFill != null) gaugeFill.FillAmount = stroke.PowerSoFar(screenHeight) / PlayerCtrl.maxPower;
    }

    private void Place(ref int used, Vector2 at)
    {
        var dot = dots[used++];
        dot.UIRect.AnchoredPosition = at;
        if (!dot.GameObject.ActiveSelf) dot.GameObject.SetActive(true);
    }

    private void HideDots(int from)
    {
        for (int i = from; i < dotsShown; i++) dots[i].GameObject.SetActive(false);
        dotsShown = from;
    }
}
