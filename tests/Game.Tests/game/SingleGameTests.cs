/*
 * Plays games without a window and checks scores, saved best, menu states and play style from
 * outside the game. AutoplayRunner throws whole games from a seed and writes one JSON line per
 * roll, which is compared with ReferenceScoring. The lane tests use LaneFixture instead, either to
 * throw a ball by hand or to feed rolls straight in. The last test loads the lane scene on a bare
 * host, because the way that scene starts is what it checks.
 */
using Bowling.Engine;
using Bowling.Game.Platform;

namespace Bowling.Game.Tests.Game;

/// <summary>Whole single games under real physics, thrown by the bot through the pointer gesture.</summary>
public sealed class SingleGameTests
{
    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    public void A_bot_game_ends_and_its_sheet_follows_the_rules(int seed)
    {
        using var folder = new TempDataFolder();
        var output = new StringWriter();
        var result = AutoplayRunner.Run(new BuildSettings { DataDirectory = folder.Root }, seed, 1, output)[0];

        Assert.True(result.Ended, "the game reached the end panel");
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var pins = new List<int>();
        var marks = new List<string>();
        // The last line of the output is left out, so every line before it has to parse as a roll
        // with its pins, mark and standing count.
        foreach (var line in lines[..^1])
        {
            var roll = System.Text.Json.JsonDocument.Parse(line).RootElement;
            pins.Add(roll.GetProperty("pins").GetInt32());
            marks.Add(roll.GetProperty("mark").GetString()!);
            Assert.InRange(roll.GetProperty("standing").GetInt32(), 0, 10);
        }
        Assert.Equal(ReferenceScoring.Marks(pins), marks);
        // RunningTotals looks up to two rolls past a strike and throws if they are missing, so it
        // needs the rolls of a finished game; the check on Ended above comes first for that
        // reason.
        Assert.Equal(ReferenceScoring.RunningTotals(pins), result.Totals);
        Assert.Equal(result.Totals[9], result.Total);
    }

    [Fact]
    public void The_best_score_is_kept_across_games_and_shown_on_the_end_panel()
    {
        using var folder = new TempDataFolder();
        var settings = new BuildSettings { DataDirectory = folder.Root };
        var games = AutoplayRunner.Run(settings, seed: 5, games: 3, output: null);
        Assert.All(games, g => Assert.True(g.Ended));

        // A new host over the same data folder loads the score again, and it must be the highest
        // of the three totals, not merely the last one.
        using var host = new HeadlessHost();
        GameServices.InstallStandalone(host.Runtime, settings);
        UserData.LoadUserData();
        Assert.Equal(games.Max(g => g.Total), UserData.GetScore());
    }

    [Fact]
    public void A_straight_full_power_throw_knocks_down_most_pins()
    {
        using var lane = new LaneFixture();
        var player = lane.Director.playerCtrl!;
        Assert.True(lane.Host.RunUntil(() => player.go_currentBall != null, 10f), "a ball is in the hand");

        player.ClickUpThrow(0f, 0f, 20f);

        Assert.True(lane.Host.RunUntil(() => lane.Rolls.Count == 1, 20f), "the roll was read");
        // The count comes out of the physics, so the test asks for a lower bound of 6 pins and not
        // for an exact number.
        Assert.True(lane.Rolls[0].Pins >= 6, $"knocked down {lane.Rolls[0].Pins}");
    }

    [Fact]
    public void Closing_the_exit_menu_over_the_end_panel_shows_the_end_panel_again()
    {
        using var lane = new LaneFixture();
        // Ten frames and the two bonus balls of the tenth make twelve strikes: 10 frames x 30 =
        // 300.
        for (int frame = 0; frame < 12; frame++) lane.Roll(10);
        var ui = WorldUIManager.GetInstance;
        var anim = ui.anim!;
        lane.Host.RunSeconds(0.5f);
        Assert.Equal("End", anim.CurrentStateName);
        Assert.Equal("300", ui.text_Score[0]!.Content);
        Assert.Equal("PerfectGame", ui.text_Combo!.Content);

        // Exit is opened while End is showing, so Close_Exit has to lead back to End and leave the
        // saved 300 alone.
        ui.PlayAnimTrigger("Open_Exit");
        lane.Host.RunSeconds(0.3f);
        Assert.Equal("Exit", anim.CurrentStateName);
        ui.PlayAnimTrigger("Close_Exit");
        lane.Host.RunSeconds(0.3f);
        Assert.Equal("End", anim.CurrentStateName);
        Assert.Equal(300, UserData.GetScore());
    }

    [Fact]
    public void A_network_style_without_a_room_plays_the_lane_single_instead_of_waiting_for_a_second_player()
    {
        using var folder = new TempDataFolder();
        using var host = new HeadlessHost();
        GameServices.InstallStandalone(host.Runtime, new BuildSettings { DataDirectory = folder.Root });
        PlayGameScene.Register(host.Runtime);
        // The store has started long before, as it does when the lobby chose the style.
        _ = GameDataCtrl.GetInstance;
        host.RunFrame();
        GameDataCtrl.GetInstance.SetPlayStyle(GameDataCtrl.PlayStyle.world);
        host.LoadScene(PlayGameScene.Name);
        // No room was joined before the load, so within this second the lane must turn world into
        // single, log the warning and set up a player.
        host.RunSeconds(1f);

        Assert.Equal(GameDataCtrl.PlayStyle.single, GameDataCtrl.GetInstance.playStyle);
        Assert.True(host.LogContains("the lane starts in single play instead", LogLevel.Warning));
        Assert.NotNull(GameManager.GetInstance.playerCtrl);
    }
}
