using System.Numerics;
using Bowling.Engine;

namespace Bowling.Game;

/// <summary>
/// The arena's pictures and surfaces drawn in code: maple lanes with their arrows and dots, striped
/// pins, marbled balls, the curtain, the carpet, the board digits and the strike picture, and the
/// crowd's low-poly figures. Textures are drawn once per process and shared: nothing changes them.
/// </summary>
public static class ArenaLooks
{
    // ---- Lane markings, metres past the foul line ----

    /// <summary>Boards across a lane.</summary>
    public const int laneBoards = 39;
    /// <summary>The guide dots, 7 ft past the foul line.</summary>
    private const float dotsMetres = 2.13f;
    /// <summary>The tip of the middle arrow, 16 ft past the foul line; the outer ones sit a foot nearer each.</summary>
    private const float arrowTipMetres = 4.88f;

    private static readonly Lazy<Texture2D> laneTexture = new(DrawLane);
    private static readonly Lazy<Texture2D> approachTexture = new(DrawApproach);
    private static readonly Lazy<Texture2D> pinTexture = new(DrawPin);
    private static readonly Lazy<Texture2D> curtainTexture = new(DrawCurtain);
    private static readonly Lazy<Texture2D> carpetTexture = new(DrawCarpet);
    private static readonly Lazy<Texture2D> maskingTexture = new(DrawMasking);
    private static readonly Lazy<Texture2D> cappingTexture = new(() => DrawPlainWood("Capping", 64, 256, new Color(0.32f, 0.18f, 0.09f), 6));
    private static readonly Lazy<Texture2D> fireTexture = new(DrawFire);
    private static readonly Lazy<Texture2D[]> comboSprites = new(DrawComboSprites);
    private static readonly Lazy<Texture2D[]> ledDigits = new(DrawLedDigits);
    private static readonly Lazy<Texture2D> ledDark = new(() => DrawLedDigit("LedDark", 0));
    private static readonly Lazy<Mesh[]> figureMeshes = new(BuildFigureMeshes);
    private static readonly Lazy<Mesh> gutterMesh = new(() => Trough(0.235f, 1f, 10));
    private static readonly Dictionary<Color, Texture2D> ballTextures = new();

    // ---- Materials (made per scene so a fade or tint never leaks between runs) ----

    public static Material Lane() => new(Color.White, "Lane") { Texture = laneTexture.Value };
    public static Material Approach() => new(Color.White, "Approach") { Texture = approachTexture.Value };
    public static Material Capping() => new(Color.White, "Capping") { Texture = cappingTexture.Value };
    public static Material Gutter() => new(new Color(0.42f, 0.44f, 0.5f), "Gutter");
    public static Material Kickback() => new(new Color(0.1f, 0.1f, 0.13f), "Kickback");
    public static Material Pit() => new(new Color(0.04f, 0.04f, 0.05f), "Pit");
    public static Material Curtain() => new(Color.White, "Curtain") { Texture = curtainTexture.Value };
    public static Material Pin() => new(Color.White, "Pin") { Texture = pinTexture.Value };
    public static Material Carpet() => new(Color.White, "Carpet") { Texture = carpetTexture.Value, TextureScale = new Vector2(6f, 1f) };
    public static Material Wall() => new(new Color(0.16f, 0.15f, 0.22f), "Wall");
    public static Material Ceiling() => new(new Color(0.07f, 0.07f, 0.1f), "Ceiling");
    public static Material Masking() => new(Color.White, "Masking") { Texture = maskingTexture.Value, Unlit = true };
    public static Material ReturnMetal() => new(new Color(0.62f, 0.64f, 0.7f), "Return");
    public static Material ReturnHood() => new(new Color(0.14f, 0.2f, 0.42f), "ReturnHood");
    public static Material Sweep() => new(new Color(0.75f, 0.72f, 0.2f), "Sweep") { Emission = new Color(0.08f, 0.08f, 0.02f) };
    public static Material FoulLine() => new(new Color(0.03f, 0.03f, 0.03f), "FoulLine");
    public static Material Seat() => new(new Color(0.45f, 0.12f, 0.14f), "Seat");
    public static Material BoardFrame() => new(new Color(0.08f, 0.08f, 0.1f), "BoardFrame");
    public static Material Lamp() => new(new Color(1f, 0.95f, 0.8f), "Lamp") { Unlit = true };
    public static Material Hand() => new(new Color(0.93f, 0.76f, 0.62f), "Hand");
    public static Material Pointer() => new(new Color(0.4f, 0.9f, 1f, 0.9f), "Pointer") { Unlit = true, Transparent = true };
    public static Material Ray() => new(new Color(0.4f, 0.9f, 1f, 0.35f), "Ray") { Unlit = true, Transparent = true };

    /// <summary>A ball's resin: the colour marbled with lighter swirls and three finger holes, lifted a little as if polished.</summary>
    public static void DressBall(Material ball)
    {
        ball.Texture = BallTexture(ball.Color);
        ball.Color = Color.White;
        ball.Emission = new Color(0.04f, 0.04f, 0.05f);
    }

    /// <summary>The fire ball: a flame swirl that glows by itself.</summary>
    public static Material FireBall() => new(Color.White, "FireBall") { Texture = fireTexture.Value, Emission = new Color(0.85f, 0.3f, 0.03f) };

    /// <summary>An advert board before its picture arrives: a dark panel with a gold rim and a lane stripe, four times as wide as high.</summary>
    public static Texture2D AdvertPanel => advertPanel.Value;

    private static readonly Lazy<Texture2D> advertPanel = new(DrawAdvertPanel);

    private static Texture2D DrawAdvertPanel()
    {
        const int w = 128, h = 32;
        var t = new Texture2D(w, h, "AdvertPanel");
        var panel = new Color(0.05f, 0.09f, 0.2f);
        var rim = new Color(0.95f, 0.72f, 0.1f);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                bool edge = x < 2 || y < 2 || x >= w - 2 || y >= h - 2;
                bool stripe = y is >= 14 and < 18 && x is >= 12 and < w - 12;
                t.SetPixel(x, y, edge ? rim : stripe ? Scale(rim, 0.55f) : panel);
            }
        t.Apply();
        return t;
    }

    /// <summary>The pin-count pictures: 0 the miss picture, 1 to 9 the digits, 10 the strike picture, 11 blank.</summary>
    public static Texture2D[] ComboSprites => comboSprites.Value;

    /// <summary>Lit seven-segment digits 0 to 9 for the rig's timer display.</summary>
    public static Texture2D[] LedDigits => ledDigits.Value;

    /// <summary>A timer digit with no segment lit.</summary>
    public static Texture2D LedDark => ledDark.Value;

    /// <summary>Five crowd figures (a standing fan, a child, two with hair or a cap, a broad one), palette-mapped.</summary>
    public static Mesh[] FigureMeshes => figureMeshes.Value;

    /// <summary>A gutter's rounded trough, unit length along z, open at the top.</summary>
    public static Mesh GutterMesh => gutterMesh.Value;

    /// <summary>Crowd palettes: shirt, skin, trousers and hair in four columns of a tiny texture.</summary>
    public static Material[] CrowdMaterials()
    {
        ReadOnlySpan<Color> shirts =
        [
            new(0.8f, 0.15f, 0.15f), new(0.15f, 0.35f, 0.8f), new(0.95f, 0.8f, 0.2f), new(0.2f, 0.6f, 0.3f), new(0.9f, 0.9f, 0.9f),
            new(0.5f, 0.2f, 0.6f), new(0.95f, 0.5f, 0.15f), new(0.1f, 0.1f, 0.12f), new(0.3f, 0.75f, 0.8f), new(0.85f, 0.4f, 0.6f),
            new(0.45f, 0.3f, 0.2f), new(0.6f, 0.65f, 0.2f), new(0.25f, 0.25f, 0.55f), new(0.75f, 0.2f, 0.35f), new(0.5f, 0.55f, 0.6f),
        ];
        ReadOnlySpan<Color> skins = [new(0.96f, 0.8f, 0.67f), new(0.82f, 0.62f, 0.45f), new(0.55f, 0.38f, 0.26f), new(0.93f, 0.74f, 0.58f), new(0.38f, 0.26f, 0.18f)];
        ReadOnlySpan<Color> trousers = [new(0.15f, 0.2f, 0.35f), new(0.2f, 0.2f, 0.2f), new(0.45f, 0.38f, 0.28f), new(0.3f, 0.3f, 0.35f)];
        ReadOnlySpan<Color> hair = [new(0.1f, 0.07f, 0.05f), new(0.35f, 0.2f, 0.1f), new(0.8f, 0.65f, 0.35f), new(0.5f, 0.5f, 0.5f), new(0.05f, 0.05f, 0.05f)];
        var mats = new Material[shirts.Length];
        for (int i = 0; i < mats.Length; i++)
        {
            var texture = new Texture2D(4, 1, $"Crowd{i}") { Filter = TextureFilter.Point };
            texture.SetPixel(0, 0, shirts[i]);
            texture.SetPixel(1, 0, skins[i % skins.Length]);
            texture.SetPixel(2, 0, trousers[i % trousers.Length]);
            texture.SetPixel(3, 0, hair[(i * 3) % hair.Length]);
            texture.Apply();
            mats[i] = new Material(Color.White, $"Crowd{i}") { Texture = texture };
        }
        return mats;
    }

    // ---- Lanes ----

    /// <summary>
    /// The lane from the foul line to the end of the deck, as the top of the lane box maps it: u runs
    /// across from the left edge, v from the far end (0) to the foul line (1).
    /// </summary>
    private static Texture2D DrawLane()
    {
        const int w = 256, h = 2048;
        float length = PlayGameScene.deckEndZ - PlayGameScene.foulLineZ;
        var t = new Texture2D(w, h, "Lane");
        var px = t.PixelData;
        float boardPx = w / (float)laneBoards;
        for (int y = 0; y < h; y++)
        {
            float metres = length * (1f - (y + 0.5f) / h); // past the foul line
            for (int x = 0; x < w; x++)
            {
                int board = Math.Min(laneBoards - 1, (int)(x / boardPx));
                var c = Maple(board, x, metres * 40f);
                // A dark seam between boards.
                float inBoard = x / boardPx - board;
                if (inBoard < 0.09f) c = Scale(c, 0.82f);
                Put(px, w, x, y, c);
            }
        }
        var mark = new Color(0.12f, 0.1f, 0.1f);
        var red = new Color(0.55f, 0.08f, 0.06f);

        // Guide dots on boards 3, 5, 8, 11 and 14 from each side.
        ReadOnlySpan<int> dotBoards = [3, 5, 8, 11, 14];
        foreach (int b in dotBoards)
            foreach (int side in (ReadOnlySpan<int>)[b, laneBoards + 1 - b])
                Disc(px, w, h, (side - 0.5f) * boardPx, LaneRow(dotsMetres, length, h), 3.2f, mark);

        // The arrows on every fifth board, a chevron pointing at the pins.
        for (int k = 1; k <= 7; k++)
        {
            int b = k * 5;
            float tip = arrowTipMetres - MathF.Abs(4 - k) * 0.3048f;
            float cx = (b - 0.5f) * boardPx;
            float tipRow = LaneRow(tip, length, h), baseRow = LaneRow(tip - 0.45f, length, h);
            for (int y = (int)tipRow; y <= (int)baseRow && y < h; y++)
            {
                float f = (y - tipRow) / MathF.Max(1f, baseRow - tipRow);
                float halfWidth = 0.5f + f * boardPx * 0.55f;
                for (int x = (int)(cx - halfWidth); x <= (int)(cx + halfWidth); x++)
                    if (x >= 0 && x < w) Put(px, w, x, y, f > 0.15f ? mark : red);
            }
        }

        // The spots the pins stand on, and the foul line's dark band at the very start.
        float headRow = LaneRow(PlayGameScene.headPinZ - PlayGameScene.foulLineZ, length, h);
        float metresPerRow = length / h;
        for (int row = 0; row < 4; row++)
            for (int i = 0; i <= row; i++)
            {
                float sx = w / 2f + (i - row / 2f) * PlayGameScene.pinSpacing / PlayGameScene.laneWidth * w;
                float sy = headRow - row * PlayGameScene.pinRowSpacing / metresPerRow;
                Disc(px, w, h, sx, sy, 4.5f, Scale(mark, 1.6f));
            }
        t.Apply();
        return t;
    }

    private static float LaneRow(float metresPastFoul, float length, int h) => (1f - metresPastFoul / length) * h;

    /// <summary>The approach: wide boards with the stance dots near the foul line and 12 ft behind it.</summary>
    private static Texture2D DrawApproach()
    {
        const int w = 256, h = 512;
        const float width = 1.88f, length = 4f;
        var t = new Texture2D(w, h, "Approach");
        var px = t.PixelData;
        float boardPx = w / (width / (PlayGameScene.laneWidth / laneBoards));
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int board = (int)(x / boardPx);
                var c = Scale(Maple(board + 7, x, y * 0.8f), 0.92f);
                if (x / boardPx - board < 0.09f) c = Scale(c, 0.85f);
                Put(px, w, x, y, c);
            }
        var mark = new Color(0.14f, 0.11f, 0.1f);
        ReadOnlySpan<float> rows = [0.12f, 3.66f];
        ReadOnlySpan<int> boards = [3, 5, 8, 11, 14, 20];
        foreach (float before in rows)
        {
            float y = before / length * h;
            foreach (int b in boards)
            {
                float off = (b - 20) * PlayGameScene.laneWidth / laneBoards / width * w;
                Disc(px, w, h, w / 2f + off, y, 3f, mark);
                Disc(px, w, h, w / 2f - off, y, 3f, mark);
            }
        }
        t.Apply();
        return t;
    }

    /// <summary>A maple board: each board its own shade, with fine grain running along it.</summary>
    private static Color Maple(int board, int x, float along)
    {
        float tone = 0.9f + 0.12f * Hash(board, 17);
        float grain = ValueNoise(x * 0.9f + board * 13.1f, along * 0.06f) * 0.6f + ValueNoise(x * 2.7f, along * 0.25f) * 0.4f;
        float streak = 0.5f + 0.5f * MathF.Sin(x * 1.7f + grain * 6f + board);
        var light = new Color(0.9f, 0.72f, 0.48f);
        var dark = new Color(0.76f, 0.56f, 0.34f);
        return Scale(Color.Lerp(light, dark, 0.35f * grain + 0.25f * streak), tone);
    }

    private static Texture2D DrawPlainWood(string name, int w, int h, Color baseColor, int boards)
    {
        var t = new Texture2D(w, h, name);
        var px = t.PixelData;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int board = x * boards / w;
                float g = ValueNoise(x * 1.3f + board * 7f, y * 0.05f);
                Put(px, w, x, y, Scale(baseColor, 0.85f + 0.3f * g + 0.05f * Hash(board, 3)));
            }
        t.Apply();
        return t;
    }

    // ---- Pins and balls ----

    /// <summary>
    /// Pin white with two red bands at the neck. The lathe maps v to the distance along the pin's outline,
    /// so the bands are placed by walking the same outline.
    /// </summary>
    private static Texture2D DrawPin()
    {
        var outline = PlayGameScene.PinOutline();
        var lengths = new float[outline.Length];
        for (int i = 1; i < outline.Length; i++) lengths[i] = lengths[i - 1] + Vector2.Distance(outline[i], outline[i - 1]);
        float total = lengths[^1];
        const int h = 256;
        var t = new Texture2D(4, h, "Pin");
        var white = new Color(0.97f, 0.96f, 0.93f);
        var red = new Color(0.8f, 0.05f, 0.07f);
        for (int y = 0; y < h; y++)
        {
            float along = (y + 0.5f) / h * total;
            int seg = 1;
            while (seg < outline.Length - 1 && lengths[seg] < along) seg++;
            float span = lengths[seg] - lengths[seg - 1];
            float f = span > 0 ? (along - lengths[seg - 1]) / span : 0f;
            float height = outline[seg - 1].Y + (outline[seg].Y - outline[seg - 1].Y) * f;
            bool band = height is >= 0.222f and <= 0.236f || height is >= 0.246f and <= 0.258f;
            for (int x = 0; x < 4; x++) t.SetPixel(x, y, band ? red : white);
        }
        t.Apply();
        return t;
    }

    private static Texture2D BallTexture(Color color)
    {
        lock (ballTextures)
        {
            if (ballTextures.TryGetValue(color, out var cached)) return cached;
            const int w = 128, h = 64;
            var t = new Texture2D(w, h, "Ball");
            var px = t.PixelData;
            var swirl = Color.Lerp(color, Color.White, 0.35f);
            var deep = Scale(color, 0.6f);
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    float n = ValueNoise(x * 0.08f + 3f * MathF.Sin(y * 0.15f), y * 0.12f) + 0.5f * ValueNoise(x * 0.2f, y * 0.3f + 9f);
                    float vein = MathF.Abs(MathF.Sin(n * 5f));
                    var c = vein < 0.18f ? Color.Lerp(swirl, color, vein / 0.18f) : Color.Lerp(color, deep, (vein - 0.18f) * 0.5f);
                    Put(px, w, x, y, c);
                }
            // Three finger holes near the top: two fingers side by side, the thumb below them.
            var hole = new Color(0.03f, 0.03f, 0.03f);
            Disc(px, w, h, 30f, 50f, 3.2f, hole);
            Disc(px, w, h, 38f, 50f, 3.2f, hole);
            Disc(px, w, h, 34f, 41f, 3.6f, hole);
            t.Apply();
            ballTextures[color] = t;
            return t;
        }
    }

    private static Texture2D DrawFire()
    {
        const int w = 128, h = 64;
        var t = new Texture2D(w, h, "FireBall");
        var px = t.PixelData;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float n = ValueNoise(x * 0.1f, y * 0.18f) * 0.7f + ValueNoise(x * 0.3f + 5f, y * 0.4f) * 0.3f;
                var c = n > 0.6f ? Color.Lerp(new Color(1f, 0.6f, 0.1f), new Color(1f, 0.95f, 0.5f), (n - 0.6f) * 2.5f)
                                 : Color.Lerp(new Color(0.55f, 0.08f, 0.02f), new Color(1f, 0.6f, 0.1f), n / 0.6f);
                Put(px, w, x, y, c);
            }
        t.Apply();
        return t;
    }

    // ---- Hall ----

    /// <summary>The curtain behind the pit: black folds, lit at their crests.</summary>
    private static Texture2D DrawCurtain()
    {
        const int w = 128, h = 16;
        var t = new Texture2D(w, h, "Curtain");
        for (int x = 0; x < w; x++)
        {
            float fold = 0.5f + 0.5f * MathF.Sin(x * MathF.Tau / 12f);
            var c = Color.Lerp(new Color(0.02f, 0.02f, 0.025f), new Color(0.14f, 0.13f, 0.16f), fold * fold);
            for (int y = 0; y < h; y++) t.SetPixel(x, y, c);
        }
        t.Apply();
        return t;
    }

    /// <summary>Arena carpet: deep blue with scattered bright confetti shapes.</summary>
    private static Texture2D DrawCarpet()
    {
        const int w = 64, h = 64;
        var t = new Texture2D(w, h, "Carpet") { Wrap = TextureWrap.Repeat };
        var px = t.PixelData;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                Put(px, w, x, y, Scale(new Color(0.1f, 0.1f, 0.28f), 0.85f + 0.3f * Hash(x * 31 + y, 5)));
        ReadOnlySpan<Color> confetti = [new(0.9f, 0.2f, 0.5f), new(0.2f, 0.8f, 0.9f), new(0.95f, 0.8f, 0.2f)];
        for (int i = 0; i < 14; i++)
            Disc(px, w, h, Hash(i, 1) * w, Hash(i, 2) * h, 1.6f + Hash(i, 3) * 1.5f, confetti[i % confetti.Length]);
        t.Apply();
        return t;
    }

    /// <summary>The masking panel over the decks: a dusk gradient with a row of pin silhouettes.</summary>
    private static Texture2D DrawMasking()
    {
        const int w = 512, h = 128;
        var t = new Texture2D(w, h, "Masking");
        var px = t.PixelData;
        for (int y = 0; y < h; y++)
        {
            var c = Color.Lerp(new Color(0.35f, 0.05f, 0.35f), new Color(0.05f, 0.15f, 0.45f), y / (float)h);
            for (int x = 0; x < w; x++) Put(px, w, x, y, c);
        }
        var outline = PlayGameScene.PinOutline();
        for (int p = 0; p < 8; p++)
        {
            float cx = 32f + p * 64f;
            for (int y = 16; y < 112; y++)
            {
                float height = (y - 16) / 96f * 0.381f;
                float r = RadiusAt(outline, height) / 0.381f * 96f;
                for (int x = (int)(cx - r); x <= (int)(cx + r); x++)
                    if (x >= 0 && x < w) Put(px, w, x, y, height is > 0.222f and < 0.258f ? new Color(0.85f, 0.1f, 0.1f) : new Color(0.95f, 0.95f, 0.92f));
            }
        }
        t.Apply();
        return t;
    }

    private static float RadiusAt(Vector2[] outline, float height)
    {
        for (int i = 1; i < outline.Length; i++)
        {
            var a = outline[i - 1];
            var b = outline[i];
            if (height < a.Y || height > b.Y || b.Y <= a.Y) continue;
            return a.X + (b.X - a.X) * (height - a.Y) / (b.Y - a.Y);
        }
        return 0f;
    }

    // ---- Board pictures ----

    // 5 × 7 block glyphs, top row first.
    private static readonly Dictionary<char, string[]> glyphs = new()
    {
        ['0'] = [".XXX.", "X...X", "X..XX", "X.X.X", "XX..X", "X...X", ".XXX."],
        ['1'] = ["..X..", ".XX..", "..X..", "..X..", "..X..", "..X..", ".XXX."],
        ['2'] = [".XXX.", "X...X", "....X", "...X.", "..X..", ".X...", "XXXXX"],
        ['3'] = ["XXXX.", "....X", "....X", ".XXX.", "....X", "....X", "XXXX."],
        ['4'] = ["...X.", "..XX.", ".X.X.", "X..X.", "XXXXX", "...X.", "...X."],
        ['5'] = ["XXXXX", "X....", "XXXX.", "....X", "....X", "X...X", ".XXX."],
        ['6'] = [".XXX.", "X....", "X....", "XXXX.", "X...X", "X...X", ".XXX."],
        ['7'] = ["XXXXX", "....X", "...X.", "..X..", ".X...", ".X...", ".X..."],
        ['8'] = [".XXX.", "X...X", "X...X", ".XXX.", "X...X", "X...X", ".XXX."],
        ['9'] = [".XXX.", "X...X", "X...X", ".XXXX", "....X", "....X", ".XXX."],
        ['S'] = [".XXXX", "X....", "X....", ".XXX.", "....X", "....X", "XXXX."],
        ['T'] = ["XXXXX", "..X..", "..X..", "..X..", "..X..", "..X..", "..X.."],
        ['R'] = ["XXXX.", "X...X", "X...X", "XXXX.", "X.X..", "X..X.", "X...X"],
        ['I'] = ["XXXXX", "..X..", "..X..", "..X..", "..X..", "..X..", "XXXXX"],
        ['K'] = ["X...X", "X..X.", "X.X..", "XX...", "X.X..", "X..X.", "X...X"],
        ['E'] = ["XXXXX", "X....", "X....", "XXXX.", "X....", "X....", "XXXXX"],
        ['M'] = ["X...X", "XX.XX", "X.X.X", "X.X.X", "X...X", "X...X", "X...X"],
        ['!'] = ["..X..", "..X..", "..X..", "..X..", "..X..", ".....", "..X.."],
    };

    private static Texture2D[] DrawComboSprites()
    {
        var sprites = new Texture2D[12];
        var warmTop = new Color(1f, 0.95f, 0.45f);
        var warmBottom = new Color(1f, 0.45f, 0.08f);
        var outline = new Color(0.15f, 0.02f, 0.05f);
        sprites[0] = Lettering("Combo_Miss", "MISS", 256, 96, new Color(0.75f, 0.85f, 1f), new Color(0.3f, 0.45f, 0.8f), outline);
        for (int d = 1; d <= 9; d++) sprites[d] = Lettering($"Combo_{d}", d.ToString(), 64, 96, warmTop, warmBottom, outline);
        sprites[10] = Lettering("Combo_Strike", "STRIKE!", 384, 96, warmTop, new Color(0.95f, 0.15f, 0.1f), outline, burst: true);
        sprites[11] = new Texture2D(4, 4, "Combo_Blank");
        return sprites;
    }

    /// <summary>Block letters filling the picture, with a vertical gradient and a dark rim; the strike picture gets a burst behind it.</summary>
    private static Texture2D Lettering(string name, string text, int w, int h, Color top, Color bottom, Color rim, bool burst = false)
    {
        var t = new Texture2D(w, h, name);
        int cellsX = text.Length * 6 - 1, cellsY = 7;
        int scale = Math.Max(1, Math.Min((w - 8) / cellsX, (h - 8) / cellsY));
        int ox = (w - cellsX * scale) / 2, oy = (h - cellsY * scale) / 2;
        bool Ink(int x, int y)
        {
            int cx = (x - ox) / scale, cy = (y - oy) / scale;
            if (x < ox || y < oy || cx >= cellsX || cy >= cellsY) return false;
            int glyph = cx / 6, col = cx % 6;
            if (col == 5 || !glyphs.TryGetValue(text[glyph], out var rows)) return false;
            return rows[cellsY - 1 - cy][col] == 'X';
        }
        int rimPx = Math.Max(2, scale / 3);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                if (Ink(x, y))
                {
                    t.SetPixel(x, y, Color.Lerp(bottom, top, (y - oy) / (float)(cellsY * scale)));
                    continue;
                }
                bool near = false;
                for (int dy = -rimPx; dy <= rimPx && !near; dy += rimPx)
                    for (int dx = -rimPx; dx <= rimPx && !near; dx += rimPx)
                        near = Ink(x + dx, y + dy);
                if (near) t.SetPixel(x, y, rim);
                else if (burst)
                {
                    // Rays from the centre, fading out to the edges.
                    float ax = (x - w / 2f) / (w / 2f), ay = (y - h / 2f) / (h / 2f);
                    float ray = 0.5f + 0.5f * MathF.Cos(MathF.Atan2(ay, ax) * 12f);
                    float fade = MathF.Max(0f, 1f - MathF.Sqrt(ax * ax + ay * ay));
                    t.SetPixel(x, y, new Color(1f, 0.75f, 0.2f, 0.55f * ray * fade));
                }
            }
        t.Apply();
        return t;
    }

    /// <summary>Seven-segment digits, lit segments red over a dark face with the unlit ones faintly visible.</summary>
    private static Texture2D[] DrawLedDigits()
    {
        // Segments a to g, the usual order: top, upper right, lower right, bottom, lower left, upper left, middle.
        ReadOnlySpan<int> masks = [0x3F, 0x06, 0x5B, 0x4F, 0x66, 0x6D, 0x7D, 0x07, 0x7F, 0x6F];
        var digits = new Texture2D[10];
        for (int d = 0; d < 10; d++) digits[d] = DrawLedDigit($"Led{d}", masks[d]);
        return digits;
    }

    private static Texture2D DrawLedDigit(string name, int mask)
    {
        const int w = 32, h = 56, seg = 5;
        var lit = new Color(1f, 0.2f, 0.1f);
        var unlit = new Color(0.22f, 0.05f, 0.04f);
        var t = new Texture2D(w, h, name);
        t.Fill(new Color(0.04f, 0.02f, 0.02f));
        for (int s = 0; s < 7; s++)
        {
            var c = (mask & (1 << s)) != 0 ? lit : unlit;
            (int x0, int y0, int x1, int y1) = s switch
            {
                0 => (7, h - 5 - seg, w - 7, h - 5),
                1 => (w - 5 - seg, h / 2 + 1, w - 5, h - 7),
                2 => (w - 5 - seg, 7, w - 5, h / 2 - 1),
                3 => (7, 5, w - 7, 5 + seg),
                4 => (5, 7, 5 + seg, h / 2 - 1),
                5 => (5, h / 2 + 1, 5 + seg, h - 7),
                _ => (7, h / 2 - seg / 2, w - 7, h / 2 + seg / 2 + 1),
            };
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++) t.SetPixel(x, y, c);
        }
        t.Apply();
        return t;
    }

    // ---- Crowd figures ----

    // Palette columns (u) of a crowd material.
    private const float shirtU = 0.125f, skinU = 0.375f, trousersU = 0.625f, hairU = 0.875f;

    /// <summary>
    /// Each figure is one mesh whose parts point at the palette column of their colour, so one material
    /// per figure dresses it whole. Feet at the origin, facing +z.
    /// </summary>
    private static Mesh[] BuildFigureMeshes()
    {
        var meshes = new Mesh[5];
        for (int k = 0; k < 5; k++)
        {
            float s = k switch { 1 => 0.72f, 4 => 1.08f, _ => 1f };
            float girth = k == 4 ? 1.35f : 1f;
            var b = new MeshBuilder();
            var leg = Mesh.Box(new Vector3(0.11f, 0.8f, 0.12f));
            b.Add(leg, Matrix4x4.CreateTranslation(-0.07f * girth, 0.4f, 0f), trousersU, s);
            b.Add(leg, Matrix4x4.CreateTranslation(0.07f * girth, 0.4f, 0f), trousersU, s);
            // Cut coarsely: the stands hold dozens of figures, and every triangle costs a software renderer.
            b.Add(Mesh.Capsule(0.16f, 0.66f, 8, capRings: 3), Matrix4x4.CreateScale(girth, 1f, 0.75f) * Matrix4x4.CreateTranslation(0f, 1.1f, 0f), shirtU, s);
            var arm = Mesh.Capsule(0.05f, 0.58f, 5, capRings: 2);
            b.Add(arm, Matrix4x4.CreateRotationZ(0.15f) * Matrix4x4.CreateTranslation(-0.22f * girth, 1.12f, 0f), shirtU, s);
            b.Add(arm, Matrix4x4.CreateRotationZ(-0.15f) * Matrix4x4.CreateTranslation(0.22f * girth, 1.12f, 0f), shirtU, s);
            b.Add(Mesh.Sphere(0.11f, 8, 6), Matrix4x4.CreateTranslation(0f, 1.56f, 0f), skinU, s);
            switch (k)
            {
                case 2: // long hair
                    b.Add(Mesh.Sphere(0.12f, 8, 6), Matrix4x4.CreateScale(1f, 1.1f, 1f) * Matrix4x4.CreateTranslation(0f, 1.56f, -0.03f), hairU, s);
                    break;
                case 3: // a cap with its peak forward
                    b.Add(Mesh.Cylinder(0.115f, 0.06f, 8), Matrix4x4.CreateTranslation(0f, 1.64f, 0f), hairU, s);
                    b.Add(Mesh.Box(new Vector3(0.16f, 0.015f, 0.1f)), Matrix4x4.CreateTranslation(0f, 1.615f, 0.12f), hairU, s);
                    break;
                default:
                    b.Add(Mesh.Sphere(0.112f, 8, 6), Matrix4x4.CreateScale(1f, 0.6f, 1f) * Matrix4x4.CreateTranslation(0f, 1.62f, -0.01f), hairU, s);
                    break;
            }
            meshes[k] = b.Build($"Fan{k}");
        }
        return meshes;
    }

    /// <summary>Joins primitive meshes into one, each part sampling one palette column.</summary>
    private sealed class MeshBuilder
    {
        private readonly List<Vector3> vertices = new();
        private readonly List<Vector3> normals = new();
        private readonly List<Vector2> uvs = new();
        private readonly List<int> triangles = new();

        public void Add(Mesh part, Matrix4x4 transform, float paletteU, float scale)
        {
            var m = transform * Matrix4x4.CreateScale(scale);
            int start = vertices.Count;
            for (int i = 0; i < part.Vertices.Length; i++)
            {
                vertices.Add(Vector3.Transform(part.Vertices[i], m));
                normals.Add(Vector3.Normalize(Vector3.TransformNormal(part.Normals[i], m)));
                uvs.Add(new Vector2(paletteU, 0.5f));
            }
            foreach (int index in part.Triangles) triangles.Add(start + index);
        }

        public Mesh Build(string name)
        {
            var mesh = new Mesh(name);
            mesh.SetData(vertices.ToArray(), normals.ToArray(), uvs.ToArray(), triangles.ToArray());
            return mesh;
        }
    }

    /// <summary>A half-round trough of the given width along z (unit length), its rim at y 0, inside facing up.</summary>
    private static Mesh Trough(float width, float length, int segments)
    {
        float r = width / 2f;
        var vertices = new Vector3[(segments + 1) * 2];
        var normals = new Vector3[vertices.Length];
        var uvs = new Vector2[vertices.Length];
        for (int i = 0; i <= segments; i++)
        {
            float a = MathF.PI * i / segments; // from the right rim down and round to the left rim
            var p = new Vector3(r * MathF.Cos(a), -r * MathF.Sin(a) * 0.45f, 0f);
            var n = Vector3.Normalize(new Vector3(-MathF.Cos(a), MathF.Sin(a) / 0.45f, 0f));
            for (int e = 0; e < 2; e++)
            {
                int idx = i * 2 + e;
                vertices[idx] = p + new Vector3(0f, 0f, (e - 0.5f) * length);
                normals[idx] = n;
                uvs[idx] = new Vector2(i / (float)segments, e);
            }
        }
        var triangles = new int[segments * 6];
        for (int i = 0; i < segments; i++)
        {
            int a = i * 2, b = a + 1, c = a + 2, d = a + 3;
            // Wound so the inside (the upward normals) is the front face.
            triangles[i * 6] = a; triangles[i * 6 + 1] = c; triangles[i * 6 + 2] = b;
            triangles[i * 6 + 3] = c; triangles[i * 6 + 4] = d; triangles[i * 6 + 5] = b;
        }
        var mesh = new Mesh("Gutter");
        mesh.SetData(vertices, normals, uvs, triangles);
        return mesh;
    }

    // ---- Drawing helpers ----

    private static void Put(Span<byte> px, int w, int x, int y, Color c)
    {
        int i = (y * w + x) * 4;
        px[i] = ToByte(c.R);
        px[i + 1] = ToByte(c.G);
        px[i + 2] = ToByte(c.B);
        px[i + 3] = ToByte(c.A);
    }

    private static void Disc(Span<byte> px, int w, int h, float cx, float cy, float radius, Color c)
    {
        for (int y = (int)(cy - radius); y <= (int)(cy + radius); y++)
            for (int x = (int)(cx - radius); x <= (int)(cx + radius); x++)
            {
                if (x < 0 || y < 0 || x >= w || y >= h) continue;
                float dx = x + 0.5f - cx, dy = y + 0.5f - cy;
                if (dx * dx + dy * dy <= radius * radius) Put(px, w, x, y, c);
            }
    }

    private static Color Scale(Color c, float f) => new(Math.Clamp(c.R * f, 0f, 1f), Math.Clamp(c.G * f, 0f, 1f), Math.Clamp(c.B * f, 0f, 1f), c.A);

    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    /// <summary>A repeatable number in [0, 1) for a pair of integers.</summary>
    private static float Hash(int a, int b)
    {
        uint h = (uint)a * 374761393u + (uint)b * 668265263u;
        h = (h ^ (h >> 13)) * 1274126177u;
        return ((h ^ (h >> 16)) & 0xFFFFFF) / (float)0x1000000;
    }

    /// <summary>Smooth noise in [0, 1) from the hash on an integer lattice.</summary>
    private static float ValueNoise(float x, float y)
    {
        int ix = (int)MathF.Floor(x), iy = (int)MathF.Floor(y);
        float fx = x - ix, fy = y - iy;
        fx = fx * fx * (3f - 2f * fx);
        fy = fy * fy * (3f - 2f * fy);
        float a = Hash(ix, iy), b = Hash(ix + 1, iy), c = Hash(ix, iy + 1), d = Hash(ix + 1, iy + 1);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }
}
