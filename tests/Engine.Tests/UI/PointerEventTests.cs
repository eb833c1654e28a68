/*
 * Drives the pointer over a headless canvas and checks which objects hear it, which clicks count
 * and how a button's tint answers. Tests lay out panels and buttons through UiScene, whose pointer
 * helpers take canvas units and run a frame, so the effects can be asserted straight after each
 * call. PointerLog components record the order of enter and exit events, and the tint tests also
 * run the host for the length of a fade.
 */
using System.Numerics;

namespace Bowling.Engine.Tests.UI;

public class PointerEventTests
{
    /// <summary>
    /// Canvas units. The tests' Play button spans 100 to 300 across and 100 to 200 up, and the
    /// label its lower-left 50 by 50; Elsewhere is clear of both.
    /// </summary>
    private static readonly Vector2 OnButton = new(150, 150), OnLabel = new(110, 110), Elsewhere = new(600, 500);

    private static Vector2 At(string where) => where switch
    {
        "button" => OnButton,
        "label" => OnLabel,
        _ => Elsewhere,
    };

    [Theory]
    [InlineData("button", "button", 1)]
    [InlineData("button", "elsewhere", 0)]
    [InlineData("elsewhere", "button", 0)]
    [InlineData("label", "button", 1)]
    public void Click_needs_press_and_release_over_the_same_button(string pressAt, string releaseAt, int expectedClicks)
    {
        using var ui = new UiScene();
        var button = ui.Button("Play", new Rect(100, 100, 200, 100));
        // A label that takes the pointer still counts as the button it sits on.
        ui.Panel("Label", new Rect(0, 0, 50, 50), button.GameObject);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        ui.Press(At(pressAt));
        // The pointer is moved through the input directly, without running a frame, so the move
        // and the release reach the UI in the same frame.
        ui.Host.Input.MovePointer(ui.Pixels(At(releaseAt)));
        ui.Release();

        Assert.Equal(expectedClicks, clicks);
    }

    [Fact]
    public void Hover_moving_between_two_buttons_exits_one_before_entering_the_other()
    {
        // A window larger than the reference size, so canvas units and pixels differ.
        using var ui = new UiScene(1920, 1080);
        var lines = new List<string>();
        // The menu spans x 100 to 600, A 100 to 300 and B 400 to 600, all from y 100 to 300. The
        // points used below fall outside, in A, in B and outside again.
        var panel = ui.Panel("Menu", new Rect(100, 100, 500, 200));
        var a = ui.Button("A", new Rect(0, 0, 200, 200), panel);
        var b = ui.Button("B", new Rect(300, 0, 200, 200), panel);
        // All three logs write to one list, so the order of events between objects can be checked.
        foreach (var obj in new[] { panel, a.GameObject, b.GameObject }) obj.AddComponent<PointerLog>().Lines = lines;

        ui.MoveTo(new Vector2(50, 50));
        ui.MoveTo(new Vector2(200, 200));
        // The innermost object hears the enter first, then its parent.
        Assert.Equal(["A:enter", "Menu:enter"], lines);
        Assert.Equal(SelectionState.Highlighted, a.State);

        lines.Clear();
        ui.MoveTo(new Vector2(500, 200));
        // The menu holds both buttons, so the pointer never leaves it and it hears nothing.
        Assert.Equal(["A:exit", "B:enter"], lines);
        Assert.Equal(SelectionState.Normal, a.State);

        lines.Clear();
        ui.MoveTo(new Vector2(1000, 600));
        Assert.Equal(["B:exit", "Menu:exit"], lines);
    }

    [Fact]
    public void Button_tint_follows_hover_press_and_interactable()
    {
        using var ui = new UiScene();
        var button = ui.Button("Play", new Rect(100, 100, 200, 100));
        var image = button.GetComponent<Image>()!;
        var colors = button.Colors;

        ui.Press(OnButton);
        // The comparison below is exact, so the fade must have landed on its target once the fade
        // time has passed.
        ui.Host.RunSeconds(colors.FadeDuration);
        Assert.Equal(colors.Pressed, image.Tint);
        ui.Release();
        ui.Host.RunSeconds(colors.FadeDuration);
        // The pointer is still over the button after the release, so the tint goes back to
        // highlighted and not to normal.
        Assert.Equal(colors.Highlighted, image.Tint);

        // A group above that forbids interaction greys the button and stops its clicks.
        var group = ui.Canvas.GameObject.AddComponent<CanvasGroup>();
        group.Interactable = false;
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        ui.Click(OnButton);
        ui.Host.RunSeconds(colors.FadeDuration);
        Assert.Equal(colors.Disabled, image.Tint);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void A_change_of_colours_fades_to_the_new_tint_over_the_fade_time_in_unscaled_time()
    {
        using var ui = new UiScene();
        var button = ui.Button("Play", new Rect(100, 100, 200, 100));
        var image = button.GetComponent<Image>()!;
        ui.Host.RunFrame();
        Assert.Equal(Color.White, image.Tint);
        // If the fade followed scaled time, 0.1 s would count as 0.001 s and the tint would hardly
        // have left white.
        ui.Runtime.Time.TimeScale = 0.01f;

        var grey = new Color(0.4f, 0.4f, 0.4f, 1f);
        // The normal tint becomes 0.4 * 1.5 = 0.6, while alpha becomes 1 * 1.5, which the last
        // assertion expects to be drawn as 1.
        button.Colors = new ColorBlock(grey, Color.White, Color.Gray, Color.Gray) { ColorMultiplier = 1.5f, FadeDuration = 0.2f };
        ui.Host.RunSeconds(0.1f);
        Assert.InRange(image.Tint.R, 0.75f, 0.85f); // half way from 1 to 0.6
        // 0.1 + 0.12 = 0.22 s in all, just past the 0.2 s fade.
        ui.Host.RunSeconds(0.12f);
        Assert.Equal(0.6f, image.Tint.R, 3);
        Assert.Equal(1f, image.GetDrawColor().A, 3); // a multiplied alpha draws no more than opaque
    }

    [Theory]
    [InlineData("visible", "Front")]
    [InlineData("alpha 0, blocking", "Front")]
    [InlineData("alpha 0, not blocking", "Back")]
    [InlineData("parent not blocking, own group resets", "Front")]
    [InlineData("front inactive", "Back")]
    [InlineData("front image disabled", "Back")]
    [InlineData("front not a raycast target", "Back")]
    public void Pointer_reaches_what_is_beneath_only_when_the_front_lets_it_through(string setup, string expected)
    {
        using var ui = new UiScene();
        // Covers the whole canvas, so a pointer let through by the front always finds this button
        // beneath.
        var back = ui.Button("Back", new Rect(0, 0, 1280, 720));
        // The holder takes no pointer itself; it is there to give the front a parent whose group
        // can stop blocking.
        var holder = ui.Panel("Holder", new Rect(0, 0, 1280, 720));
        holder.GetComponent<Image>()!.RaycastTarget = false;
        var front = ui.Button("Front", new Rect(400, 200, 400, 300), holder);
        int backClicks = 0, frontClicks = 0;
        back.OnClick.AddListener(() => backClicks++);
        front.OnClick.AddListener(() => frontClicks++);

        var frontImage = front.GetComponent<Image>()!;
        // The "visible" setup has no case and leaves the scene as built.
        switch (setup)
        {
            case "alpha 0, blocking":
                front.GameObject.AddComponent<CanvasGroup>().Alpha = 0f;
                break;
            case "alpha 0, not blocking":
                var g = front.GameObject.AddComponent<CanvasGroup>();
                g.Alpha = 0f;
                g.BlocksRaycasts = false;
                break;
            case "parent not blocking, own group resets":
                // On its own this would let the pointer through to the back; the front's own group
                // ignores its parents and so blocks again.
                holder.AddComponent<CanvasGroup>().BlocksRaycasts = false;
                front.GameObject.AddComponent<CanvasGroup>().IgnoreParentGroups = true;
                break;
            case "front inactive": front.GameObject.SetActive(false); break;
            case "front image disabled": frontImage.Enabled = false; break;
            case "front not a raycast target": frontImage.RaycastTarget = false; break;
        }

        // The middle of the front button, which spans 400 to 800 by 200 to 500.
        ui.Click(new Vector2(600, 350));

        Assert.Equal(expected, UiEvents.HoveredObject(ui.Runtime)?.Name);
        Assert.True(UiEvents.IsPointerOverUI(ui.Runtime));
        // Exactly one of the two gets the click; the pair is back clicks, then front clicks.
        Assert.Equal(expected == "Front" ? (0, 1) : (1, 0), (backClicks, frontClicks));
    }

    [Fact]
    public void Pointer_over_nothing_is_not_over_the_ui()
    {
        using var ui = new UiScene();
        ui.Button("Play", new Rect(100, 100, 200, 100));
        // The bare canvas has no image, so the pointer being within its area does not count as
        // being over the UI.
        ui.MoveTo(Elsewhere);
        Assert.False(UiEvents.IsPointerOverUI(ui.Runtime));
        ui.MoveTo(OnButton);
        Assert.True(UiEvents.IsPointerOverUI(ui.Runtime));
    }
}
