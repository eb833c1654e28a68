/*
 * Builds a 40-picture animation in code and keeps it in the runtime's Globals, so later calls to
 * For with the same runtime get the same array back. Draw computes each picture from its frame
 * number alone, so frames do not depend on one another. Within a picture, later shapes cover
 * earlier ones: backdrop, lane, pins, ball, then letters. The shape helpers clip to the picture
 * and end in Put, the one place that writes bytes. Row 0 is the bottom and y grows upwards.
 */
using Bowling.Engine;

namespace Bowling.Game;

/// <summary>
/// Draws the splash flipbook pixel by pixel: a ball rolls down the lane into the pins, the pins fly,
/// and the game's name forms over the lane. Made once per runtime.
/// </summary>
public static class SplashFrames
{
    public const int frameCount = 40;
    /// <summary>
    /// The pin, ball and lettering positions in Draw are fixed pixel values, so changing the size
    /// does not rescale the scene.
    /// </summary>
    public const int width = 256;
    public const int height = 144;

    private const string GlobalsKey = "Bowling.Game.SplashFrames";
    /// <summary>
    /// The last letter is solid 17 frames after impact, at frame 35; a later impact must still
    /// leave that many before frameCount.
    /// </summary>
    private const int impactFrame = 18;
    private const float laneTop = 46f, laneBottom = 22f;

    // 5 × 7 block letters, top row first.
    private static readonly Dictionary<char, string[]> glyphs = new()
    {
        ['B'] = ["XXXX.", "X...X", "X...X", "XXXX.", "X...X", "X...X", "XXXX."],
        ['O'] = [".XXX.", "X...X", "X...X", "X...X", "X...X", "X...X", ".XXX."],
        ['W'] = ["X...X", "X...X", "X...X", "X.X.X", "X.X.X", "XX.XX", "X...X"],
        ['L'] = ["X....", "X....", "X....", "X....", "X....", "X....", "XXXXX"],
        ['I'] = ["XXXXX", "..X..", "..X..", "..X..", "..X..", "..X..", "XXXXX"],
        ['N'] = ["X...X", "XX..X", "X.X.X", "X..XX", "X...X", "X...X", "X...X"],
        ['G'] = [".XXX.", "X...X", "X....", "X.XXX", "X...X", "X...X", ".XXX."],
    };

    /// <summary>The runtime's frames, drawn on first use.</summary>
    public static Texture2D[] For(GameRuntime runtime)
    {
        // The cast needs this key to hold nothing but a Texture2D array.
        if (runtime.Globals.TryGetValue(GlobalsKey, out var existing)) return (Texture2D[])existing;
        var frames = new Texture2D[frameCount];
        for (int i = 0; i < frameCount; i++) frames[i] = Draw(i);
        runtime.Globals[GlobalsKey] = frames;
        return frames;
    }

    private static Texture2D Draw(int frame)
    {
        var texture = new Texture2D(width, height, $"Splash{frame:00}") { Filter = TextureFilter.Point };
        var px = texture.PixelData;

        // Night-blue backdrop, lighter towards the top.
        for (int y = 0; y < height; y++)
        {
            var sky = Color.Lerp(new Color(0.02f, 0.03f, 0.08f), new Color(0.08f, 0.12f, 0.28f), y / (float)height);
            FillRect(px, 0, y, width, 1, sky);
        }
        // The lane: maple boards with a darker line between them, and the gutter below.
        FillRect(px, 0, (int)laneBottom - 6, width, 6, new Color(0.12f, 0.12f, 0.14f));
        for (int y = (int)laneBottom; y < (int)laneTop; y++)
            FillRect(px, 0, y, width, 1, (y / 4) % 2 == 0 ? new Color(0.78f, 0.58f, 0.34f) : new Color(0.72f, 0.52f, 0.3f));

        // Pins stand until the ball arrives, then fly up and out under gravity.
        float after = Math.Max(0, frame - impactFrame);
        for (int p = 0; p < 4; p++)
        {
            float x0 = 186 + p * 14, y0 = laneTop - 4;
            float vx = 1.2f + p * 0.9f, vy = 3.2f - p * 0.5f;
            float x = x0 + vx * after, y = y0 + vy * after - 0.18f * after * after;
            // A pin is dropped once its base sinks below y = 12; the rightmost, with the weakest
            // lift, reaches 9.3 at frame 37.
            if (y < laneBottom - 10) continue;
            DrawPin(px, x, y);
        }

        // The ball rolls in from the left, slows a little through the pins, and leaves on the right.
        float ballX = frame <= impactFrame ? -16 + (186 + 16) * frame / (float)impactFrame : 186 + 6f * after;
        // Ball x runs from -16 to 186 over 18 frames, about 11 pixels each, then 6 per frame. The
        // centre sits one radius above y = 42, the pins' starting base.
        FillCircle(px, ballX, laneTop - 4 + 12, 12, new Color(0.1f, 0.2f, 0.75f));
        FillCircle(px, ballX - 3, laneTop - 4 + 16, 2, new Color(0.02f, 0.02f, 0.05f));
        FillCircle(px, ballX + 2, laneTop - 4 + 17, 2, new Color(0.02f, 0.02f, 0.05f));

        // The name forms letter by letter once the pins are down.
        const string name = "BOWLING";
        int scale = 4, advance = 6 * scale;
        // The last letter's trailing gap is left out: 7 * 24 - 4 = 164 pixels, so left is 46.
        int left = (width - (name.Length * advance - scale)) / 2;
        for (int i = 0; i < name.Length; i++)
        {
            // Each letter starts 1.5 frames after the one before and takes 4 to become solid: B is
            // at 0.25 on frame 23 and full on 26.
            float alpha = Math.Clamp((frame - impactFrame - 4 - i * 1.5f) / 4f, 0f, 1f);
            if (alpha > 0f) DrawGlyph(px, glyphs[name[i]], left + i * advance, 84, scale, new Color(1f, 0.82f, 0.25f), alpha);
        }
        texture.Apply();
        return texture;
    }

    private static void DrawPin(Span<byte> px, float x, float y)
    {
        // y is the pin's base: the body spans 18 pixels and the head the next 8.
        var white = new Color(0.96f, 0.96f, 0.94f);
        FillEllipse(px, x, y + 9, 5, 9, white);
        FillEllipse(px, x, y + 22, 3, 4, white);
        FillRect(px, (int)(x - 3), (int)(y + 16), 7, 2, new Color(0.85f, 0.1f, 0.1f));
    }

    private static void DrawGlyph(Span<byte> px, string[] rows, int left, int bottom, int scale, Color color, float alpha)
    {
        for (int r = 0; r < rows.Length; r++)
            for (int c = 0; c < rows[r].Length; c++)
                if (rows[r][c] == 'X')
                    Blend(px, left + c * scale, bottom + (rows.Length - 1 - r) * scale, scale, scale, color, alpha);
    }

    private static void FillRect(Span<byte> px, int x, int y, int w, int h, Color color) => Blend(px, x, y, w, h, color, 1f);

    private static void Blend(Span<byte> px, int x, int y, int w, int h, Color color, float alpha)
    {
        for (int j = Math.Max(0, y); j < Math.Min(height, y + h); j++)
            for (int i = Math.Max(0, x); i < Math.Min(width, x + w); i++) Put(px, i, j, color, alpha);
    }

    private static void FillCircle(Span<byte> px, float cx, float cy, float r, Color color) => FillEllipse(px, cx, cy, r, r, color);

    private static void FillEllipse(Span<byte> px, float cx, float cy, float rx, float ry, Color color)
    {
        for (int j = (int)MathF.Floor(cy - ry); j <= (int)MathF.Ceiling(cy + ry); j++)
        {
            if (j < 0 || j >= height) continue;
            for (int i = (int)MathF.Floor(cx - rx); i <= (int)MathF.Ceiling(cx + rx); i++)
            {
                if (i < 0 || i >= width) continue;
                // Testing the pixel's centre, half a pixel in, keeps the shape even around cx and
                // cy.
                float dx = (i + 0.5f - cx) / rx, dy = (j + 0.5f - cy) / ry;
                if (dx * dx + dy * dy <= 1f) Put(px, i, j, color, 1f);
            }
        }
    }

    private static void Put(Span<byte> px, int x, int y, Color color, float alpha)
    {
        // Nothing is checked here, so callers must clip: x = 256 would land on the next row's
        // first pixel.
        int k = (y * width + x) * 4;
        px[k] = Mix(px[k], color.R, alpha);
        px[k + 1] = Mix(px[k + 1], color.G, alpha);
        px[k + 2] = Mix(px[k + 2], color.B, alpha);
        px[k + 3] = 255;
    }

    private static byte Mix(byte under, float over, float alpha) =>
        (byte)Math.Clamp(MathF.Round(under + (over * 255f - under) * alpha), 0f, 255f);
}
