namespace Bowling.Engine;

/// <summary>Something a canvas draws in its rectangle, with a colour the animator can fade and an optional pointer target.</summary>
public abstract class Graphic : Behaviour, IAlphaTarget
{
    private UIRect? rect;

    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the pointer hits this graphic (and the handlers on it and above it).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Multiplied into the colour by a control's state (highlighted, pressed); kept apart so fades and tints do not fight.</summary>
    public Color Tint { get; internal set; } = Color.White;

    public float Alpha
    {
        get => Color.A;
        set => Color = Color.WithAlpha(value);
    }

    /// <summary>The layout component of this object, added if it has none.</summary>
    public UIRect UIRect => rect.IsAlive() ? rect! : rect = GetComponent<UIRect>() ?? GameObject.AddComponent<UIRect>();

    /// <summary>Colour times tint times the alpha of the groups above; what the backend draws.</summary>
    public Color GetDrawColor()
    {
        CanvasGroup.Combine(GameObject, out float groupAlpha, out _, out _);
        return Multiply(Color, Tint, groupAlpha);
    }

    // A colour multiplier above 1 may brighten past full; what is drawn stays within 0 to 1.
    internal static Color Multiply(Color c, Color tint, float alpha) =>
        new(Math.Clamp(c.R * tint.R, 0f, 1f), Math.Clamp(c.G * tint.G, 0f, 1f), Math.Clamp(c.B * tint.B, 0f, 1f),
            Math.Clamp(c.A * tint.A * alpha, 0f, 1f));

    protected internal override void Awake() => _ = UIRect;
}

/// <summary>Where text sits in its rectangle.</summary>
public enum TextAlignment
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>A run of text laid out by the backend inside the rectangle. Text is not a pointer target unless asked to be.</summary>
public sealed class Text : Graphic
{
    public Text() => RaycastTarget = false;

    public string Content { get; set; } = "";

    /// <summary>Height of a line in canvas units.</summary>
    public float FontSize { get; set; } = 28f;

    /// <summary>Font the backend should use; its default when null.</summary>
    public string? FontName { get; set; }

    public TextAlignment Alignment { get; set; } = TextAlignment.MiddleCenter;

    /// <summary>Breaks lines at the rectangle's width; otherwise lines run past it.</summary>
    public bool WordWrap { get; set; } = true;

    public float LineSpacing { get; set; } = 1f;
}

/// <summary>How an image fills its rectangle.</summary>
public enum ImageType { Simple, Filled }

/// <summary>Which way a filled image grows as its fill amount rises.</summary>
public enum FillMethod { Horizontal, Vertical, Radial }

/// <summary>A sprite (a texture or part of one) or a flat colour when there is no sprite.</summary>
public sealed class Image : Graphic
{
    private float fillAmount = 1f;

    public Texture2D? Sprite { get; set; }

    /// <summary>Part of the sprite's texture in texels (bottom-left origin); the whole texture when null.</summary>
    public Rect? SourceRect { get; set; }

    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>Share shown of a filled image: from the left, the bottom, or clockwise from the top.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Keeps the sprite's proportions, fitted and centred in the rectangle.</summary>
    public bool PreserveProportions { get; set; }

    /// <summary>The rectangle the sprite covers inside <paramref name="rect"/>, after keeping its proportions.</summary>
    public Rect GetDrawRect(Rect rect)
    {
        if (!PreserveProportions || Sprite == null) return rect;
        float w = SourceRect?.Width ?? Sprite.Width, h = SourceRect?.Height ?? Sprite.Height;
        if (w <= 0 || h <= 0 || rect.Width <= 0 || rect.Height <= 0) return rect;
        float ratio = w / h;
        if (rect.Width / rect.Height > ratio)
        {
            float fitted = rect.Height * ratio;
            return new Rect(rect.X + (rect.Width - fitted) * 0.5f, rect.Y, fitted, rect.Height);
        }
        float tall = rect.Width / ratio;
        return new Rect(rect.X, rect.Y + (rect.Height - tall) * 0.5f, rect.Width, tall);
    }
}

/// <summary>A texture drawn as is across the rectangle, with a chosen part of it (render targets, generated pictures).</summary>
public sealed class RawImage : Graphic
{
    public Texture2D? Texture { get; set; }

    /// <summary>Part of the texture shown, in 0..1 texture coordinates.</summary>
    public Rect UvRect { get; set; } = new(0, 0, 1, 1);
}
