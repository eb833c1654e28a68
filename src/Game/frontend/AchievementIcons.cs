/*
 * Supplies achievement badges as 64 by 64 textures, each drawn once per runtime and then reused.
 * For looks in a dictionary kept in the runtime's globals and calls Draw only when that icon and
 * lock state has no texture yet. Draw lays down the ringed disc first, then marks it with Star,
 * Cross or Number, which overwrite the pixels beneath them. Callers asking for the same badge
 * share one texture, so changing its pixels would change it wherever it is shown.
 */
using Bowling.Engine;

namespace Bowling.Game;

/// <summary>Draws the achievements' badges pixel by pixel: a disc with a strike cross and the strike count, or a star for a win; gold once unlocked, grey before.</summary>
public static class AchievementIcons
{
    /// <summary>
    /// The centre follows from this, but the radii, the small cross's height and the number's top
    /// row in Draw are fixed for 64 and must be changed along with it.
    /// </summary>
    public const int size = 64;

    private const string GlobalsKey = "Bowling.Game.AchievementIcons";

    private static readonly Color gold = new(0.95f, 0.75f, 0.2f);
    private static readonly Color goldRing = new(0.62f, 0.42f, 0.08f);
    private static readonly Color grey = new(0.36f, 0.38f, 0.44f);
    private static readonly Color greyRing = new(0.22f, 0.23f, 0.28f);
    private static readonly Color ink = new(0.08f, 0.1f, 0.2f);
    private static readonly Color paleInk = new(0.7f, 0.72f, 0.78f);

    // 3 × 5 digits, top row first.
    private static readonly string[][] digits =
    [
        ["XXX", "X.X", "X.X", "X.X", "XXX"], [".X.", "XX.", ".X.", ".X.", "XXX"], ["XXX", "..X", "XXX", "X..", "XXX"],
        ["XXX", "..X", "XXX", "..X", "XXX"], ["X.X", "X.X", "XXX", "..X", "..X"], ["XXX", "X..", "XXX", "..X", "XXX"],
        ["XXX", "X..", "XXX", "X.X", "XXX"], ["XXX", "..X", "..X", "..X", "..X"], ["XXX", "X.X", "XXX", "X.X", "XXX"],
        ["XXX", "X.X", "XXX", "..X", "XXX"],
    ];

    /// <summary>The runtime's badge of an icon, drawn on first use.</summary>
    public static Texture2D For(GameRuntime runtime, AchievementIcon icon, bool unlocked)
    {
        if (!runtime.Globals.TryGetValue(GlobalsKey, out var cached)) runtime.Globals[GlobalsKey] = cached = new Dictionary<(AchievementIcon, bool), Texture2D>();
        var icons = (Dictionary<(AchievementIcon, bool), Texture2D>)cached;
        if (!icons.TryGetValue((icon, unlocked), out var texture)) icons[(icon, unlocked)] = texture = Draw(icon, unlocked);
        return texture;
    }

    private static Texture2D Draw(AchievementIcon icon, bool unlocked)
    {
        var texture = new Texture2D(size, size, $"Achievement{icon}{(unlocked ? "On" : "Off")}");
        Color face = unlocked ? gold : grey, ring = unlocked ? goldRing : greyRing, mark = unlocked ? ink : paleInk;
        // This is 31.5, midway between pixels 31 and 32, which makes the disc symmetric.
        const float centre = (size - 1) * 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x - centre) * (x - centre) + (y - centre) * (y - centre));
                // Pixel (1, 31) lies about 30.5 from the centre and gets the ring colour; (0, 31)
                // lies just over 31.5 away and is not written, like the corners.
                if (d <= 31f) texture.SetPixel(x, y, d >= 27f ? ring : face);
            }

        // An icon without a case here counts as 0 and, unless it is Win, gets the large plain
        // cross.
        int count = icon switch
        {
            AchievementIcon.ThreeStrikes => 3,
            AchievementIcon.FiveStrikes => 5,
            AchievementIcon.ElevenStrikes => 11,
            _ => 0,
        };
        if (icon == AchievementIcon.Win) Star(texture, centre, centre, 22f, 9f, mark);
        else if (count == 0) Cross(texture, centre, centre, 15f, 3.2f, mark);
        else
        {
            // A small cross above the count; rows run from the bottom up.
            Cross(texture, centre, 43f, 9f, 2.4f, mark);
            Number(texture, count, 26, 3, mark);
        }
        texture.Apply();
        return texture;
    }

    private static void Cross(Texture2D t, float cx, float cy, float half, float thickness, Color color)
    {
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = x - cx, dy = y - cy;
                // The square cuts the arms off: with half 15 they reach about 21.2 from the
                // centre, short of the ring at 27.
                if (MathF.Abs(dx) > half || MathF.Abs(dy) > half) continue;
                // Distance to either diagonal.
                if (MathF.Abs(dx - dy) / MathF.Sqrt(2f) <= thickness || MathF.Abs(dx + dy) / MathF.Sqrt(2f) <= thickness) t.SetPixel(x, y, color);
            }
    }

    private static void Number(Texture2D t, int value, int topY, int scale, Color color)
    {
        string text = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Glyphs are three cells wide with one blank cell between: "11" at scale 3 takes 18 + 3 =
        // 21 pixels and starts at x = 21.
        int width = text.Length * 3 * scale + (text.Length - 1) * scale;
        int left = (size - width) / 2;
        for (int i = 0; i < text.Length; i++)
        {
            // Only the digits 0 to 9 have glyphs, so the value must not be negative; a minus sign
            // would index outside the table.
            var glyph = digits[text[i] - '0'];
            for (int row = 0; row < 5; row++)
                for (int col = 0; col < 3; col++)
                {
                    if (glyph[row][col] != 'X') continue;
                    for (int sy = 0; sy < scale; sy++)
                        for (int sx = 0; sx < scale; sx++)
                            t.SetPixel(left + i * 4 * scale + col * scale + sx, topY - row * scale - sy, color);
                }
        }
    }

    private static void Star(Texture2D t, float cx, float cy, float outer, float inner, Color color)
    {
        Span<float> xs = stackalloc float[10], ys = stackalloc float[10];
        for (int i = 0; i < 10; i++)
        {
            float r = i % 2 == 0 ? outer : inner;
            // Starts at 90 degrees and steps by 36, so even points are tips, odd ones notches, and
            // the first tip points up.
            float a = MathF.PI / 2f + i * MathF.PI / 5f;
            xs[i] = cx + r * MathF.Cos(a);
            ys[i] = cy + r * MathF.Sin(a);
        }
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Even-odd rule against the star's outline.
                bool inside = false;
                // An edge counts only if its ends lie on different sides of y, which also keeps
                // the division from meeting a zero height.
                for (int i = 0, j = 9; i < 10; j = i++)
                    if ((ys[i] > y) != (ys[j] > y) && x < (xs[j] - xs[i]) * (y - ys[i]) / (ys[j] - ys[i]) + xs[i]) inside = !inside;
                if (inside) t.SetPixel(x, y, color);
            }
    }
}
