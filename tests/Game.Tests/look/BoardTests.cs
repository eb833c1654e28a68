/*
 * Checks what the scoreboards show, first on a bare seven-object LED built by hand and then on the
 * loaded lane scene. The LED test compares sprite names after one call. The scene test first
 * proves that the flat cell lists and the frame grids hold the same objects, then plays a perfect
 * game through the fixture and reads the texts by those flat indices.
 */
using Bowling.Engine;

namespace Bowling.Game.Tests;

public sealed class BoardTests
{
    [Theory]
    [InlineData(14.99f, "dark", "1", "4")]
    [InlineData(15f, "dark", "1", "5")]
    [InlineData(0f, "dark", "0", "0")]
    [InlineData(123f, "1", "2", "3")]
    public void Led_shows_whole_seconds_and_leaves_the_hundreds_alone_below_100(float seconds, string hundreds, string tens, string ones)
    {
        using var host = new HeadlessHost();
        var led = new GameObject(host.Runtime, "LED").AddComponent<LedCtrl>();
        for (int d = 0; d < 10; d++) led.spriteNum[d] = new Texture2D(1, 1, d.ToString());
        for (int i = 0; i < 3; i++) led.imageNum[i] = new GameObject(host.Runtime, $"Digit{i}").AddComponent<Image>();
        // Only the hundreds image starts with a sprite, so "dark" surviving at 14.99 shows that it
        // was not written, while 123 must replace it with "1".
        led.imageNum[0]!.Sprite = new Texture2D(1, 1, "dark");

        led.SetScore(seconds);

        Assert.Equal([hundreds, tens, ones], led.imageNum.Select(i => i!.Sprite?.Name));
    }

    [Fact]
    public void Board_cells_follow_reading_order_and_a_perfect_game_totals_300_on_the_single_board()
    {
        using var lane = new LaneFixture();
        var director = lane.Director;
        foreach (var (before, grid) in new[]
        {
            (director.textEachRoundScore_Before, director.textEachRoundScore),
            (director.textEachRoundScoreL_Before, director.textEachRoundScoreL),
            (director.textEachRoundScoreR_Before, director.textEachRoundScoreR),
        })
        {
            Assert.All(before, Assert.NotNull);
            for (int i = 0; i < 10; i++)
            {
                // Frame i owns flat cells 2i and 2i+1, so the tenth frame has 18 and 19, plus 20
                // as its third ball.
                Assert.Same(before[2 * i], grid[i, 0]);
                Assert.Same(before[2 * i + 1], grid[i, 1]);
                if (i < 9) Assert.Null(grid[i, 2]);
            }
            Assert.Same(before[20], grid[9, 2]);
        }

        // Nine strikes fill nine frames and the tenth takes three, so 12 rolls give ten frames of
        // 30.
        for (int roll = 0; roll < 12; roll++) lane.Roll(10);

        Assert.True(lane.Host.RunUntil(() => director.textTotalRoundScore[9]?.Content == "300", 5f));
        Assert.Equal("Total10", director.textTotalRoundScore[9]!.GameObject.Name);
        Assert.Equal("X", director.textEachRoundScore_Before[20]!.Content);
        Assert.True(director.ledSingleScore!.ActiveSelf);
        Assert.False(director.ledMultiScore!.ActiveSelf);
    }
}
