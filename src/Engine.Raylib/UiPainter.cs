/*
 * Turns collected canvas draw items into raylib 2D calls, for screen canvases and for world-space
 * panels painted into textures. RequireGlyphs runs first for a canvas's items and the renderer
 * then flushes the fonts, so the glyphs are ready when Paint runs. Paint stores the scale and
 * target height that the drawing helpers share, then walks the items in list order, so later ones
 * cover earlier ones. Each item sets its clip, then goes to the text, image, raw image or plain
 * rectangle path. Rectangles stay in canvas units until ToTarget or Vertex converts them, while
 * text is measured in target pixels.
 */
using System.Numerics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;

namespace Bowling.Engine.Raylib;

/// <summary>Draws a canvas's items (rectangles, sprites, raw images, text) onto the current 2D target.</summary>
/// <remarks>Canvas units have y up from the lower-left; the target has y down from the top-left.</remarks>
internal sealed class UiPainter
{
    private readonly FontSet fonts;
    private readonly TextureCache textures;
    /// <summary>
    /// Filled by BreakLines and read by DrawText straight after; one list is reused so that
    /// wrapping text does not allocate a new one per call. End is exclusive and Width is in target
    /// pixels.
    /// </summary>
    private readonly List<(int Start, int End, float Width)> lines = new();
    /// <summary>
    /// Set by Paint and constant for its whole run; ToTarget, Vertex and DrawText depend on both.
    /// </summary>
    private float scale, targetHeight;
    private bool scissor;
    /// <summary>
    /// Holds the open clip in canvas units, and means something only while scissor is true.
    /// </summary>
    private Rect scissorRect;

    public UiPainter(FontSet fonts, TextureCache textures)
    {
        this.fonts = fonts;
        this.textures = textures;
    }

    /// <summary>Notes the characters a canvas's texts use, so the fonts hold them before drawing.</summary>
    public void RequireGlyphs(List<UiDrawItem> items)
    {
        for (int i = 0; i < items.Count; i++)
            if (items[i].Graphic is Text text) fonts.Require(text);
    }

    /// <summary>Draws the items with <paramref name="pixelsPerUnit"/> target pixels per canvas unit on a target <paramref name="height"/> pixels tall.</summary>
    public void Paint(List<UiDrawItem> items, float pixelsPerUnit, float height)
    {
        scale = pixelsPerUnit;
        targetHeight = height;
        scissor = false;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            SetClip(item.IsClipped, item.Clip);
            var color = RaylibConvert.ToRaylib(item.Color);
            switch (item.Graphic)
            {
                case Text text: DrawText(text, item.Rect, color); break;
                case Image image: DrawImage(image, item.Rect, color); break;
                case RawImage raw: DrawRaw(raw, item.Rect, color); break;
                default: Rl.DrawRectangleRec(ToTarget(item.Rect), color); break;
            }
        }
        // A clip left open by the last item would also cut whatever is drawn next on this target.
        if (scissor) Rl.EndScissorMode();
        scissor = false;
    }

    /// <summary>
    /// The rectangle's upper edge in canvas units becomes its top in target pixels: at scale 1 on a
    /// 720 pixel target, Y 100 and height 50 give a top of 720 - 150 = 570.
    /// </summary>
    private Rectangle ToTarget(Rect r) => new(r.X * scale, targetHeight - (r.Y + r.Height) * scale, r.Width * scale, r.Height * scale);

    private void SetClip(bool clipped, Rect clip)
    {
        if (!clipped)
        {
            if (scissor) Rl.EndScissorMode();
            scissor = false;
            return;
        }
        // Neighbouring items often share a clip, so an equal one is kept open. Comparing canvas
        // units is enough because the scale cannot change within one Paint.
        if (scissor && clip == scissorRect) return;
        var t = ToTarget(clip);
        Rl.BeginScissorMode((int)MathF.Floor(t.X), (int)MathF.Floor(t.Y), (int)MathF.Ceiling(t.Width), (int)MathF.Ceiling(t.Height));
        scissor = true;
        scissorRect = clip;
    }

    private void DrawImage(Image image, Rect rect, RlColor color)
    {
        rect = image.GetDrawRect(rect);
        var sprite = image.Sprite;
        var tex = sprite != null ? textures.Get(sprite) : textures.White;
        // A sprite that reports no size of its own takes the size of its uploaded texture.
        float tw = sprite?.Width > 0 ? sprite.Width : tex.Width, th = sprite?.Height > 0 ? sprite.Height : tex.Height;
        var src = image.SourceRect ?? new Rect(0, 0, tw, th);
        // Without a sprite the whole white texture is used, whatever SourceRect says, so the item
        // shows as its plain colour.
        if (sprite == null) src = new Rect(0, 0, tex.Width, tex.Height);

        if (image.Type == ImageType.Filled && image.FillAmount < 1f)
        {
            float f = image.FillAmount;
            if (f <= 0f) return;
            switch (image.FillMethod)
            {
                case FillMethod.Horizontal:
                    // Rectangle and source shrink by the same share, so the picture is cut off and
                    // not squeezed: 0.25 of a 200 unit bar shows the left 50 units with the left
                    // quarter of the image.
                    rect = rect with { Width = rect.Width * f };
                    src = src with { Width = src.Width * f };
                    break;
                case FillMethod.Vertical:
                    // Y is the lower edge and stays put, so the fill rises from the bottom.
                    rect = rect with { Height = rect.Height * f };
                    src = src with { Height = src.Height * f };
                    break;
                default:
                    DrawRadial(tex, rect, src, f, color);
                    return;
            }
        }
        DrawTexture(tex, rect, src, color);
    }

    private void DrawRaw(RawImage raw, Rect rect, RlColor color)
    {
        if (raw.Texture == null) { Rl.DrawRectangleRec(ToTarget(rect), color); return; }
        var tex = textures.Get(raw.Texture);
        var uv = raw.UvRect;
        // UvRect is in shares of the texture, while DrawTexture wants texels: 0.5 of a 256 texel
        // width is 128.
        DrawTexture(tex, rect, new Rect(uv.X * tex.Width, uv.Y * tex.Height, uv.Width * tex.Width, uv.Height * tex.Height), color);
    }

    /// <summary>Texture rows run bottom first, so the source is read flipped to stand upright.</summary>
    private void DrawTexture(RlTexture tex, Rect rect, Rect src, RlColor color) =>
        Rl.DrawTexturePro(tex, new Rectangle(src.X, src.Y, src.Width, -src.Height), ToTarget(rect), Vector2.Zero, 0f, color);

    /// <summary>A clockwise sweep from the top, as a fan of triangles over the rectangle.</summary>
    private void DrawRadial(RlTexture tex, Rect rect, Rect src, float fill, RlColor color)
    {
        const int Steps = 48;
        // The number of triangles follows the fill, with at least one: 0.25 gives 12, 0.3 gives
        // 14.4 rounded up to 15.
        int steps = Math.Max(1, (int)MathF.Ceiling(Steps * fill));
        var centre = rect.Center;
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin((int)DrawMode.Triangles);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        var previous = RadialPoint(rect, 0f);
        for (int i = 1; i <= steps; i++)
        {
            // Dividing the fill itself by the steps makes the last point land on the fill's end,
            // even when the count was rounded up.
            var next = RadialPoint(rect, fill * i / steps);
            // Target y runs down, which turns the canvas's clockwise into counter-clockwise on screen.
            Vertex(tex, rect, src, centre);
            Vertex(tex, rect, src, next);
            Vertex(tex, rect, src, previous);
            previous = next;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static Vector2 RadialPoint(Rect rect, float turn)
    {
        float a = turn * MathF.Tau;
        var d = new Vector2(MathF.Sin(a), MathF.Cos(a));
        // Stretches the unit circle's point out to the unit square, which is then scaled to the
        // rectangle. Turn 0 is the middle of the top edge, 0.125 the upper right corner and 0.25
        // the middle of the right edge.
        float k = 1f / MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
        return rect.Center + d * k * rect.Size * 0.5f;
    }

    private void Vertex(RlTexture tex, Rect rect, Rect src, Vector2 p)
    {
        var n = rect.Normalize(p);
        // No flip is needed here: the canvas and the texture rows both run from the bottom up.
        Rlgl.TexCoord2f((src.X + n.X * src.Width) / tex.Width, (src.Y + n.Y * src.Height) / tex.Height);
        Rlgl.Vertex2f(p.X * scale, targetHeight - p.Y * scale);
    }

    private void DrawText(Text text, Rect rect, RlColor color)
    {
        string s = text.Content;
        if (s.Length == 0) return;
        float size = text.FontSize * scale;
        float lineHeight = size * text.LineSpacing;
        float maxWidth = rect.Width * scale;
        // An infinite width leaves newlines as the only breaks.
        BreakLines(s, size, text.WordWrap ? maxWidth : float.PositiveInfinity);

        var target = ToTarget(rect);
        float total = lines.Count * lineHeight;
        int align = (int)text.Alignment;
        // Relies on the alignment values running row by row in threes: 5 gives row 1 and column 2,
        // centred vertically and set to the right.
        int row = align / 3, column = align % 3;
        float y = row switch
        {
            0 => target.Y,
            1 => target.Y + (target.Height - total) * 0.5f,
            _ => target.Y + target.Height - total,
        };
        // A glyph cell is a little taller than the drawn size; centre it in the line.
        y += (lineHeight - size) * 0.5f;
        for (int l = 0; l < lines.Count; l++, y += lineHeight)
        {
            var (start, end, width) = lines[l];
            float x = column switch
            {
                0 => target.X,
                1 => target.X + (target.Width - width) * 0.5f,
                _ => target.X + target.Width - width,
            };
            for (int i = start; i < end; i++)
            {
                int cp = FontSet.NextCodepoint(s, ref i);
                fonts.Draw(cp, new Vector2(x, y), size, color);
                x += fonts.Advance(cp, size);
            }
        }
    }

    /// <summary>Splits at newlines and, when wrapping, at the last space that fits (or before the character that does not, for scripts without spaces).</summary>
    private void BreakLines(string s, float size, float maxWidth)
    {
        lines.Clear();
        int start = 0, lastSpace = -1;
        float width = 0f, widthAtSpace = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            int at = i;
            int cp = FontSet.NextCodepoint(s, ref i);
            if (cp == '\n')
            {
                lines.Add((start, at, width));
                // The newline belongs to neither line, and a space before it must not serve as a
                // break for the next one.
                start = i + 1; width = 0f; lastSpace = -1;
                continue;
            }
            if (cp == '\r') continue;
            float advance = fonts.Advance(cp, size);
            // The second condition keeps at least one character on a line, so a box narrower than
            // a glyph still makes progress.
            if (width + advance > maxWidth && at > start)
            {
                if (lastSpace > start)
                {
                    lines.Add((start, lastSpace, widthAtSpace));
                    start = lastSpace + 1;
                    // The characters after the space are already measured and carry over. With
                    // advances of 10 and a limit of 40, "ab cd" overflows at "d": the line "ab" is
                    // 20 wide, and 40 - 20 - 10 leaves 10 for "c".
                    width -= widthAtSpace + fonts.Advance(' ', size);
                }
                else if (cp != ' ')
                {
                    lines.Add((start, at, width));
                    start = at;
                    width = 0f;
                }
                lastSpace = -1;
            }
            if (cp == ' ')
            {
                lastSpace = at;
                widthAtSpace = width;
            }
            width += advance;
        }
        // Adds the rest, which is an empty line when the text ends in a newline; that line still
        // counts towards the block's height.
        lines.Add((start, s.Length, width));
    }
}
