/*
 * Builds interface elements in code by creating an object, parenting it, giving it a UIRect and
 * then adding graphics and controls. Node and Fill do the placing, by fixed size or by stretching,
 * and the other builders that take a parent start from one of them. The composite controls create
 * their parts first and then hand them to the Button, Toggle or Slider component. No state is kept
 * between calls; the new element is reached through the return value, and captions through out
 * parameters.
 */
using System.Numerics;
using Bowling.Engine;

namespace Bowling.Game;

/// <summary>Small builders for the front end's screens: placed nodes, panels, labels, buttons, toggles and sliders.</summary>
internal static class UiParts
{
    /// <summary>
    /// The fourth component, 0.94, leaves a panel very slightly see-through.
    /// </summary>
    public static readonly Color PanelColor = new(0.06f, 0.08f, 0.14f, 0.94f);
    public static readonly Color ButtonColor = new(0.2f, 0.35f, 0.7f);
    public static readonly Color TrackColor = new(0.18f, 0.2f, 0.28f);
    public static readonly Color AccentColor = new(0.95f, 0.75f, 0.2f);

    /// <summary>
    /// Node passes this as both the first and last argument of Place, which is what makes positions
    /// run from centre to centre.
    /// </summary>
    private static readonly Vector2 middle = new(0.5f, 0.5f);

    /// <summary>A screen-space canvas over the whole window.</summary>
    public static Canvas ScreenCanvas(GameRuntime runtime, string name, int sortingOrder = 0)
    {
        // A canvas has no parent here, so the runtime must be passed in; the other builders take
        // it from their parent.
        var o = new GameObject(runtime, name);
        var canvas = o.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>An empty element of a fixed size, its centre at <paramref name="position"/> from the parent's centre.</summary>
    public static GameObject Node(GameObject parent, string name, Vector2 position, Vector2 size)
    {
        var o = new GameObject(parent.Runtime, name);
        o.Transform.SetParent(parent.Transform, false);
        o.AddComponent<UIRect>().Place(middle, position, size, middle);
        return o;
    }

    /// <summary>An element filling its parent.</summary>
    public static GameObject Fill(GameObject parent, string name)
    {
        var o = new GameObject(parent.Runtime, name);
        o.Transform.SetParent(parent.Transform, false);
        // No size is given, so the element follows its parent's size.
        o.AddComponent<UIRect>().Stretch();
        return o;
    }

    public static Image Box(GameObject parent, string name, Vector2 position, Vector2 size, Color color)
    {
        var image = Node(parent, name, position, size).AddComponent<Image>();
        image.Color = color;
        return image;
    }

    public static Text Label(GameObject parent, string name, string content, float fontSize, Vector2 position, float width = 600f,
        TextAlignment alignment = TextAlignment.MiddleCenter)
    {
        // The box is one and a half times the font size high, so size 28 gets 42. Since the
        // position is the box's centre, left-aligned text starts half the width to its left: 300
        // for the default 600.
        var text = Node(parent, name, position, new Vector2(width, fontSize * 1.5f)).AddComponent<Text>();
        text.Content = content;
        text.FontSize = fontSize;
        text.Alignment = alignment;
        return text;
    }

    /// <summary>A button with a caption; the caption is returned for localising.</summary>
    public static Button Button(GameObject parent, string name, string caption, Vector2 position, Vector2 size, out Text captionText)
    {
        var o = Node(parent, name, position, size);
        var image = o.AddComponent<Image>();
        image.Color = ButtonColor;
        var button = o.AddComponent<Button>();
        button.TargetGraphic = image;
        // The caption is a child filling the button, so it needs no position of its own.
        captionText = Fill(o, "Caption").AddComponent<Text>();
        captionText.Content = caption;
        // Half the button's height, capped at 30: a height of 48 gives 24, and from 60 upwards it
        // stays 30.
        captionText.FontSize = MathF.Min(30f, size.Y * 0.5f);
        return button;
    }

    /// <summary>A square toggle box with a check mark, and a label to its right; the label is returned for localising.</summary>
    public static Toggle Toggle(GameObject parent, string name, string caption, Vector2 position, float labelWidth, out Text label)
    {
        // The row is the 44 box, a gap of 16 and the label, so a label width of 200 makes it 260
        // wide. The position is the centre of the whole row, not of the box.
        var o = Node(parent, name, position, new Vector2(44f + 16f + labelWidth, 48f));
        var boxNode = new GameObject(o.Runtime, "Background");
        boxNode.Transform.SetParent(o.Transform, false);
        // Unlike Node, this places from the left edge at mid-height, so the box stays at the row's
        // start whatever the label width.
        boxNode.AddComponent<UIRect>().Place(new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(44f, 44f), new Vector2(0f, 0.5f));
        var box = boxNode.AddComponent<Image>();
        box.Color = TrackColor;
        var check = Node(boxNode, "Checkmark", Vector2.Zero, new Vector2(28f, 28f)).AddComponent<Image>();
        check.Color = AccentColor;
        var toggle = o.AddComponent<Toggle>();
        toggle.TargetGraphic = box;
        toggle.Checkmark = check;
        var labelNode = new GameObject(o.Runtime, "Label");
        labelNode.Transform.SetParent(o.Transform, false);
        // The offset of 60 is the box's 44 plus the gap of 16, and must change together with the
        // row's width above.
        labelNode.AddComponent<UIRect>().Place(new Vector2(0f, 0.5f), new Vector2(60f, 0f), new Vector2(labelWidth, 44f), new Vector2(0f, 0.5f));
        label = labelNode.AddComponent<Text>();
        label.Content = caption;
        label.FontSize = 28f;
        label.Alignment = TextAlignment.MiddleLeft;
        // The whole row takes the pointer: a click on the label flips the box too.
        var hit = o.AddComponent<Image>();
        // Fully transparent, so the image covering the row hides neither box nor label.
        hit.Color = Color.Clear;
        return toggle;
    }

    /// <summary>A horizontal slider with a track, a fill and a handle.</summary>
    public static Slider Slider(GameObject parent, string name, Vector2 position, Vector2 size, float min, float max)
    {
        var o = Node(parent, name, position, size);
        var track = o.AddComponent<Image>();
        track.Color = TrackColor;
        var fill = Fill(o, "Fill");
        fill.AddComponent<Image>().Color = ButtonColor;
        fill.GetComponent<UIRect>()!.SizeDelta = Vector2.Zero;
        var handle = Fill(o, "Handle");
        handle.GetComponent<UIRect>()!.SizeDelta = new Vector2(20f, 12f);
        var knob = handle.AddComponent<Image>();
        knob.Color = AccentColor;
        // Handle and fill both leave the pointer alone, so a press on either reaches the track,
        // which sits on the same object as the Slider.
        knob.RaycastTarget = false;
        fill.GetComponent<Image>()!.RaycastTarget = false;
        var slider = o.AddComponent<Slider>();
        slider.TargetGraphic = track;
        slider.FillRect = fill.GetComponent<UIRect>();
        slider.HandleRect = handle.GetComponent<UIRect>();
        // The range is passed on unchecked and no starting value is set here.
        slider.MinValue = min;
        slider.MaxValue = max;
        return slider;
    }
}
