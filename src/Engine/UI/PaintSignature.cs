namespace Bowling.Engine;

/// <summary>
/// A number standing for what a canvas's draw items put on its picture: equal numbers mean an unchanged picture,
/// so a panel painted into its own texture is painted again only when the number moves.
/// </summary>
public static class PaintSignature
{
    /// <summary>
    /// The signature of <paramref name="items"/>: every rectangle, colour and clip, each text's characters and
    /// layout, each picture and the version of its pixels, folded with <paramref name="seed"/> (what else the
    /// picture depends on, such as the target it is painted into and the fonts' glyph set).
    /// </summary>
    public static int Of(List<UiDrawItem> items, int seed = 0)
    {
        var hash = new HashCode();
        hash.Add(seed);
        hash.Add(items.Count);
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            hash.Add(item.Rect);
            hash.Add(item.Color);
            hash.Add(item.IsClipped);
            if (item.IsClipped) hash.Add(item.Clip);
            switch (item.Graphic)
            {
                case Text text:
                    hash.Add(1);
                    hash.Add(text.Content);
                    hash.Add(text.FontSize);
                    hash.Add(text.FontName);
                    hash.Add(text.Alignment);
                    hash.Add(text.WordWrap);
                    hash.Add(text.LineSpacing);
                    break;
                case Image image:
                    hash.Add(2);
                    AddTexture(ref hash, image.Sprite);
                    hash.Add(image.SourceRect);
                    hash.Add(image.Type);
                    hash.Add(image.FillMethod);
                    hash.Add(image.FillAmount);
                    hash.Add(image.PreserveProportions);
                    break;
                case RawImage raw:
                    hash.Add(3);
                    AddTexture(ref hash, raw.Texture);
                    hash.Add(raw.UvRect);
                    break;
                default:
                    hash.Add(0);
                    break;
            }
        }
        return hash.ToHashCode();
    }

    /// <summary>A texture by identity and by the version of its pixels, so pixels set again repaint the panel.</summary>
    private static void AddTexture(ref HashCode hash, Texture2D? texture)
    {
        hash.Add(texture);
        hash.Add(texture?.Version ?? -1);
    }
}
