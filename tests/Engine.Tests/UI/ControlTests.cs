using System.Numerics;

namespace Bowling.Engine.Tests.UI;

public class ControlTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Toggle_group_keeps_one_on(bool allowSwitchOff)
    {
        using var ui = new UiScene();
        var group = ui.Canvas.GameObject.AddComponent<ToggleGroup>();
        group.AllowSwitchOff = allowSwitchOff;
        var changes = new List<string>();
        var toggles = new Toggle[3];
        for (int i = 0; i < 3; i++)
        {
            var t = ui.Panel($"T{i}", new Rect(100 + 150 * i, 100, 100, 100)).AddComponent<Toggle>();
            t.Checkmark = ui.Panel($"Check{i}", new Rect(25, 25, 50, 50), t.GameObject).GetComponent<Image>();
            t.IsOn = i == 0;
            t.Group = group;
            string name = t.Name;
            t.OnValueChanged.AddListener(on => changes.Add($"{name}={on}"));
            toggles[i] = t;
        }

        ui.Click(new Vector2(300, 150));
        Assert.Equal(["T0=False", "T1=True"], changes);
        Assert.Same(toggles[1], group.ActiveToggle);
        Assert.Equal([false, true, false], toggles.Select(t => t.Checkmark!.Enabled));

        // Clicking the one that is on turns it off only when the group allows none.
        changes.Clear();
        ui.Click(new Vector2(300, 150));
        Assert.Equal(!allowSwitchOff, toggles[1].IsOn);
        Assert.Equal(allowSwitchOff ? ["T1=False"] : [], changes);
        Assert.True(toggles.Count(t => t.IsOn) <= 1);
    }

    [Theory]
    [InlineData(false, 640f, 5f)]
    [InlineData(false, 496f, 2.6f)]
    [InlineData(true, 496f, 3f)]
    [InlineData(true, 550f, 4f)]
    [InlineData(false, 100f, 0f)]
    [InlineData(true, 1200f, 10f)]
    public void Slider_drag_maps_pointer_x_to_value(bool wholeNumbers, float pointerX, float expected)
    {
        using var ui = new UiScene();
        // Track from x 340 to 940, so each 60 canvas units is one step of 0..10.
        var slider = ui.Panel("Volume", new Rect(340, 300, 600, 40)).AddComponent<Slider>();
        slider.MaxValue = 10f;
        slider.WholeNumbers = wholeNumbers;
        slider.FillRect = ui.Panel("Fill", new Rect(0, 0, 0, 0), slider.GameObject).GetComponent<UIRect>();
        float reported = float.NaN;
        slider.OnValueChanged.AddListener(v => reported = v);

        ui.Press(new Vector2(700, 320));
        // Off the track vertically: the drag keeps following x.
        ui.MoveTo(new Vector2(pointerX, 500));
        ui.Release();

        Assert.Equal(expected, slider.Value, 3);
        Assert.Equal(expected, reported, 3);
        Assert.Equal(expected / 10f, slider.FillRect!.AnchorMax.X, 3);
    }

    [Fact]
    public void Scroll_view_drags_within_its_content_and_hides_what_the_viewport_clips()
    {
        using var ui = new UiScene();
        var view = ui.Panel("View", new Rect(100, 100, 400, 200));
        var scroll = view.AddComponent<ScrollRect>();
        var content = ui.Panel("Content", new Rect(0, -800, 400, 1000), view);
        scroll.Content = content.GetComponent<UIRect>();
        // The last item lies far below the viewport; the other is just below it, under the pointer but clipped.
        var last = ui.Button("Last", new Rect(0, 0, 400, 100), content);
        var clipped = ui.Button("Clipped", new Rect(0, 720, 400, 60), content);
        int clicks = 0, clippedClicks = 0;
        last.OnClick.AddListener(() => clicks++);
        clipped.OnClick.AddListener(() => clippedClicks++);

        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
        ui.Click(new Vector2(300, 50));
        Assert.Equal(0, clippedClicks);

        // Drag up by 300 canvas units: the content follows.
        ui.Press(new Vector2(300, 150));
        ui.MoveTo(new Vector2(300, 450));
        ui.Release();
        Assert.Equal(1f - 300f / 800f, scroll.VerticalNormalizedPosition, 3);

        // Pushing past the end stops at the bottom.
        scroll.VerticalNormalizedPosition = 0.1f;
        ui.Press(new Vector2(300, 150));
        ui.MoveTo(new Vector2(300, 700));
        ui.Release();
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);

        // A press on an item that turns into a drag scrolls instead of clicking.
        ui.Press(new Vector2(300, 150));
        ui.MoveTo(new Vector2(300, 120));
        ui.Release();
        Assert.Equal(0, clicks);
        Assert.Equal(30f / 800f, scroll.VerticalNormalizedPosition, 3);

        ui.Click(new Vector2(300, 150));
        Assert.Equal(1, clicks);
    }
}
