namespace Bowling.Engine;

/// <summary>Colours a control's target graphic takes in each state; they multiply the graphic's own colour.</summary>
public readonly record struct ColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Disabled)
{
    public static readonly ColorBlock Default = new(
        Color.White, new Color(0.96f, 0.96f, 0.96f), new Color(0.78f, 0.78f, 0.78f), new Color(0.78f, 0.78f, 0.78f, 0.5f));

    /// <summary>Scales every state's colour before it tints the graphic.</summary>
    public float ColorMultiplier { get; init; } = 1f;

    /// <summary>Seconds (unscaled) a change of state takes to reach its colour.</summary>
    public float FadeDuration { get; init; } = 0.1f;

    /// <summary>The tint a state gives: its colour times the multiplier.</summary>
    public Color TintFor(SelectionState state)
    {
        var c = state switch
        {
            SelectionState.Disabled => Disabled,
            SelectionState.Pressed => Pressed,
            SelectionState.Highlighted => Highlighted,
            _ => Normal,
        };
        return new Color(c.R * ColorMultiplier, c.G * ColorMultiplier, c.B * ColorMultiplier, c.A * ColorMultiplier);
    }
}

/// <summary>The state a control shows.</summary>
public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

/// <summary>A control that the pointer can hover and press, tinting its target graphic to match.</summary>
public abstract class Selectable : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    private bool hovered, pressed;

    /// <summary>Responds to the pointer; the canvas groups above must allow it too.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>The graphic tinted by state; the graphic on this object when not set.</summary>
    public Graphic? TargetGraphic { get; set; }

    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    public bool IsHovered => hovered;
    public bool IsPressed => pressed;

    public bool IsInteractable() => Interactable && IsActiveAndEnabled && CanvasGroup.AllowsInteraction(GameObject);

    public SelectionState State =>
        !IsInteractable() ? SelectionState.Disabled
        : pressed && hovered ? SelectionState.Pressed
        : hovered ? SelectionState.Highlighted
        : SelectionState.Normal;

    protected internal override void Awake() => TargetGraphic ??= GetComponent<Graphic>();

    // Being shown or hidden sets the state's colour at once; a change while shown fades to it.
    protected internal override void OnEnable() => ApplyTint(instant: true);

    protected internal override void OnDisable()
    {
        hovered = pressed = false;
        ApplyTint(instant: true);
    }

    // Interactable can change from a group far up the tree, so the tint is checked once a frame.
    protected internal override void LateUpdate()
    {
        ApplyTint();
        if (fadeElapsed < fadeLength) fadeElapsed += Time.UnscaledDeltaTime;
        ShowFade();
    }

    public virtual void OnPointerEnter(PointerEventData eventData) { hovered = true; ApplyTint(); }
    public virtual void OnPointerExit(PointerEventData eventData) { hovered = false; ApplyTint(); }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Primary || !IsInteractable()) return;
        pressed = true;
        ApplyTint();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Primary) return;
        pressed = false;
        ApplyTint();
    }

    private Color fadeFrom = Color.White, fadeTo = Color.White;
    private float fadeElapsed, fadeLength;

    /// <summary>Starts the move to the current state's tint (or sets it at once when <paramref name="instant"/>).</summary>
    protected void ApplyTint(bool instant = false)
    {
        var target = TargetGraphic;
        if (!target.IsAlive()) return;
        var wanted = Colors.TintFor(State);
        if (instant || Colors.FadeDuration <= 0f)
        {
            fadeFrom = fadeTo = wanted;
            fadeElapsed = fadeLength = 0f;
        }
        else if (wanted != fadeTo)
        {
            fadeFrom = target!.Tint;
            fadeTo = wanted;
            fadeElapsed = 0f;
            fadeLength = Colors.FadeDuration;
        }
        ShowFade();
    }

    private void ShowFade()
    {
        var target = TargetGraphic;
        if (!target.IsAlive()) return;
        float t = fadeLength > 0f ? Math.Clamp(fadeElapsed / fadeLength, 0f, 1f) : 1f;
        target!.Tint = new Color(
            fadeFrom.R + (fadeTo.R - fadeFrom.R) * t, fadeFrom.G + (fadeTo.G - fadeFrom.G) * t,
            fadeFrom.B + (fadeTo.B - fadeFrom.B) * t, fadeFrom.A + (fadeTo.A - fadeFrom.A) * t);
    }
}

/// <summary>A push button: a press and release over it calls its listeners.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UiEvent OnClick { get; } = new();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Primary || !IsInteractable()) return;
        OnClick.Invoke();
    }

    /// <summary>Clicks from code (a key shortcut for the same action), if the button is interactable.</summary>
    public void Press()
    {
        if (IsInteractable()) OnClick.Invoke();
    }
}
