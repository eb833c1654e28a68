using Bowling.Engine;

namespace Bowling.Game;

/// <summary>
/// Shows the spinner's turn with a ring of dots: canvases lay elements out without rotation, so the dot
/// the spinner's angle points at is lit and the ones behind it fade.
/// </summary>
public sealed class LoadingSpinnerDots : Behaviour
{
    public Image?[] dots = [];

    protected override void LateUpdate()
    {
        int n = dots.Length;
        if (n == 0) return;
        // The spinner turns clockwise (negative z); dot 0 sits at the top and the dots run clockwise.
        float turns = -Transform.LocalEulerAngles.Z / 360f;
        float lead = (turns - MathF.Floor(turns)) * n;
        for (int i = 0; i < n; i++)
        {
            var dot = dots[i];
            if (dot == null) continue;
            float behind = lead - i;
            if (behind < 0f) behind += n;
            dot.Alpha = MathF.Max(0.15f, 1f - behind / n);
        }
    }
}
