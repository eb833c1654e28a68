namespace Bowling.Engine.Tests.Rendering;

public class ResolutionGovernorTests
{
    private static void Feed(ResolutionGovernor governor, double ms, int frames)
    {
        for (int i = 0; i < frames; i++) governor.Observe(ms);
    }

    [Fact]
    public void Slow_frames_bring_the_scale_down_to_the_floor_and_no_further()
    {
        var governor = new ResolutionGovernor(maxScale: 1f, minScale: 0.5f, budgetMs: 12);
        Feed(governor, 16, ResolutionGovernor.Window);
        Assert.InRange(governor.Scale, 0.5f, 0.95f);

        Feed(governor, 40, ResolutionGovernor.Window * 20);
        Assert.Equal(0.5f, governor.Scale, 3);
        Assert.Equal(0.5f, governor.LowestScale, 3);
    }

    [Fact]
    public void One_long_frame_among_quick_ones_changes_nothing()
    {
        var governor = new ResolutionGovernor(1f);
        for (int w = 0; w < 10; w++)
        {
            Feed(governor, 6, ResolutionGovernor.Window - 1);
            governor.Observe(400);
        }
        Assert.Equal(1f, governor.Scale);
    }

    [Theory]
    // A spell with a few long frames among quick ones, once, is passed over; twice in a row, it lowers the scale.
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void A_few_long_frames_lower_the_scale_only_in_two_spells_running(int spikySpells, bool lowers)
    {
        var governor = new ResolutionGovernor(1f, budgetMs: 10);
        for (int w = 0; w < 3; w++)
        {
            for (int s = 0; s < spikySpells; s++)
            {
                Feed(governor, 6, ResolutionGovernor.Window - 3);
                Feed(governor, 20, 3);
            }
            Feed(governor, 6, ResolutionGovernor.Window);
        }
        Assert.Equal(lowers, governor.Scale < 1f);
    }

    [Theory]
    // Comfortably quick frames win the scale back, but only after a long calm spell.
    [InlineData(5.0, true)]
    // Frames that fit but not by much keep the lowered scale, so it does not see-saw.
    [InlineData(9.0, false)]
    public void The_scale_rises_again_only_after_a_calm_spell(double ms, bool rises)
    {
        var governor = new ResolutionGovernor(1f, budgetMs: 12);
        Feed(governor, 20, ResolutionGovernor.Window);
        float lowered = governor.Scale;

        Feed(governor, ms, ResolutionGovernor.Window * (ResolutionGovernor.CalmWindowsToRise - 1));
        Assert.Equal(lowered, governor.Scale);
        Feed(governor, ms, ResolutionGovernor.Window * ResolutionGovernor.CalmWindowsToRise * 20);
        Assert.Equal(rises ? 1f : lowered, governor.Scale, 3);
    }

    [Fact]
    public void The_cap_is_kept_however_quick_the_frames()
    {
        var governor = new ResolutionGovernor(maxScale: 0.6f);
        Feed(governor, 1, ResolutionGovernor.Window * 1000);
        Assert.Equal(0.6f, governor.Scale, 3);
    }
}
