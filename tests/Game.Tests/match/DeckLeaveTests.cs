namespace Bowling.Game.Tests;

/// <summary>Which leaves are splits: the head pin down and the standing pins in two or more groups.</summary>
public sealed class DeckLeaveTests
{
    [Theory]
    [InlineData(new[] { 7, 10 }, true)]
    [InlineData(new[] { 4, 6 }, true)]
    [InlineData(new[] { 3, 10 }, true)]
    [InlineData(new[] { 2, 7 }, true)]
    [InlineData(new[] { 5, 7 }, true)]
    [InlineData(new[] { 4, 7, 10 }, true)]
    [InlineData(new[] { 6, 7, 10 }, true)]
    [InlineData(new[] { 4, 6, 7, 10 }, true)]
    [InlineData(new[] { 2, 8 }, false)] // one behind the other
    [InlineData(new[] { 4, 5 }, false)]
    [InlineData(new[] { 2, 4, 5, 8 }, false)]
    [InlineData(new[] { 3, 6, 9, 10 }, false)]
    [InlineData(new[] { 1, 7, 10 }, false)] // the head pin stands
    [InlineData(new[] { 10 }, false)]
    [InlineData(new int[0], false)]
    public void A_leave_is_a_split_when_its_pins_fall_apart_with_the_head_pin_down(int[] standing, bool split)
    {
        int mask = 0;
        foreach (int pin in standing) mask |= 1 << (pin - 1);
        Assert.Equal(split, DeckLeave.IsSplit((ushort)mask));
    }
}
