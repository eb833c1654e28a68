/*
 * Measures the contrast between each region button's label and its background while the list
 * passes through its colour states. The test opens the list, picks the home region, samples the
 * fade, and then hovers over and holds another button, calling AssertReadable in each settled
 * state. Pointer input needs frames to act and tints need time to settle, so each step runs the
 * host before it measures.
 */
using Bowling.Engine;

namespace Bowling.Game.Tests;

/// <summary>The region list stays readable in every colour state, before and after the home region is chosen.</summary>
public class RegionListTests
{
    /// <summary>Contrast ratio of two opaque colours by their relative luminance (1 to 21).</summary>
    private static double Contrast(Color a, Color b)
    {
        // Undoes the sRGB curve, as luminance must be summed from linear light: a channel of 0.333
        // becomes about 0.091.
        static double Channel(float c) => c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
        static double Luminance(Color c) => 0.2126 * Channel(c.R) + 0.7152 * Channel(c.G) + 0.0722 * Channel(c.B);
        double la = Luminance(a), lb = Luminance(b);
        // The lighter colour goes on top, so the order of the arguments does not matter. White on
        // black gives 1.05 / 0.05 = 21, and equal colours give 1.
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    private static void AssertReadable(LobbyMainUIManager lobby, string when)
    {
        foreach (var button in lobby.button_Region)
        {
            var label = button!.GetComponentInChildren<Text>()!;
            // Draw colours are compared, so the button's current state counts in the ratio.
            double ratio = Contrast(label.GetDrawColor(), button.TargetGraphic!.GetDrawColor());
            Assert.True(ratio >= 4.5, $"{when}: \"{label.Content}\" has a contrast of {ratio:F2} on its button");
        }
    }

    [Fact]
    public void ChoosingTheHomeRegionFadesTheListToItsColoursAndKeepsEveryLabelReadable()
    {
        using var lobby = new LobbyFixture();
        void Click(string name)
        {
            PointerClicks.Click(lobby.Host, lobby.Runtime.Find(name)!);
            lobby.Host.RunSeconds(0.4f);
        }
        Click("Start");
        Click("Server");
        AssertReadable(lobby.Lobby, "before a choice");

        var home = lobby.Lobby.button_Region[4]!;
        var other = lobby.Lobby.button_Region[0]!;
        lobby.Host.Input.PressPrimary(PointerClicks.ScreenPoint(lobby.Runtime, home.GameObject));
        lobby.Host.RunFrame();
        lobby.Host.Input.ReleasePrimary();
        lobby.Host.RunFrame();
        // Sampled on another button than the one clicked, since the choice recolours the whole
        // list.
        float start = other.TargetGraphic!.Tint.R;
        lobby.Host.RunSeconds(LobbyMainUIManager.regionFadeSeconds / 2f);
        // Halfway through, the red tint must lie strictly between its start and 0.4; an instant
        // change would already have reached 0.333.
        float halfway = other.TargetGraphic!.Tint.R;
        Assert.True(halfway < start && halfway > 0.4f, $"the tint jumped instead of fading: {start} then {halfway}");
        lobby.Host.RunSeconds(LobbyMainUIManager.regionFadeSeconds);
        Assert.Equal(0.333f, other.TargetGraphic!.Tint.R, 3);
        AssertReadable(lobby.Lobby, "after the home region");

        // Hovered (white) and held (grey) states of a button stay readable too.
        lobby.Host.Input.MovePointer(PointerClicks.ScreenPoint(lobby.Runtime, other.GameObject));
        lobby.Host.RunSeconds(0.2f);
        Assert.Equal(SelectionState.Highlighted, other.State);
        AssertReadable(lobby.Lobby, "hovered");
        lobby.Host.Input.PressPrimary(PointerClicks.ScreenPoint(lobby.Runtime, other.GameObject));
        lobby.Host.RunSeconds(0.2f);
        Assert.Equal(SelectionState.Pressed, other.State);
        AssertReadable(lobby.Lobby, "held");
        lobby.Host.Input.ReleasePrimary();
        lobby.Host.RunFrame();
    }
}
