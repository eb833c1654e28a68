/*
 * Checks when the throwing hint is shown and how finished games are counted in the data folder.
 * The first two tests run a fresh lane scene, wait for a ball in the hand and compare the hint's
 * objects with the state of the throw and of the fire ball. The last two work on a TempDataFolder
 * directly, since the count has to outlive a host and has to cope with a damaged file.
 */
using Bowling.Engine;

namespace Bowling.Game.Tests.Game;

/// <summary>The first game with a data folder explains the throw while a ball waits in the hand; a finished game is counted and ends the hint.</summary>
public sealed class FirstGameHintTests
{
    private static FirstGameHint Hint(FreshGame game) => game.Host.Runtime.FindObjectOfType<FirstGameHint>()!;

    [Fact]
    public void The_hint_shows_while_the_ball_waits_and_hides_while_it_rolls()
    {
        using var game = new FreshGame(seed: 3);
        var host = game.Host;
        var hint = Hint(game);
        // The parentheses matter: IsAlive is then called even when playerCtrl is null, where a
        // plain chain would skip the call and give no bool.
        Assert.True(host.RunUntil(() => (game.Director.playerCtrl?.go_currentBall).IsAlive(), 10f), "a ball came to the hand");
        // One more frame lets the hint react to the ball that has just come.
        host.RunFrame();
        Assert.True(hint.isFirstGame);
        Assert.True(hint.go_Hint!.ActiveInHierarchy && hint.go_Band!.ActiveInHierarchy, "the hint and the lit band show with the ball in the hand");
        Assert.Equal(BallManager.Instance!.isFireBall, hint.go_FireBall!.ActiveInHierarchy);

        // The bot starts only now, so that nothing throws the ball while the waiting state is
        // checked.
        game.StartBot();
        Assert.True(host.RunUntil(() => game.Player.isThrowBall, 10f), "the bot threw");
        host.RunFrame();
        Assert.False(hint.go_Hint.ActiveInHierarchy || hint.go_Band.ActiveInHierarchy, "the hint keeps out of the way of a roll");
    }

    [Fact]
    public void The_fire_ball_line_shows_exactly_while_a_fire_ball_is_on_offer()
    {
        using var game = new FreshGame(seed: 3);
        var host = game.Host;
        var hint = Hint(game);
        Assert.True(host.RunUntil(() => (game.Director.playerCtrl?.go_currentBall).IsAlive(), 10f));
        var balls = BallManager.Instance!;
        // Three values cover both changes, on to off and off to on, whatever the offer was at the
        // start.
        foreach (bool offered in new[] { true, false, true })
        {
            balls.isFireBall = offered;
            host.RunFrame();
            Assert.Equal(offered, hint.go_FireBall!.ActiveInHierarchy);
        }
    }

    [Fact]
    public void A_finished_game_is_counted_once_and_the_next_game_gives_no_hint()
    {
        // Two hosts run one after the other on this folder. The first is disposed before the
        // second starts, and the second must find the finished game there.
        using var folder = new TempDataFolder();
        using (var host = folder.StartGame())
        {
            PlayGameScene.Register(host.Runtime);
            host.LoadScene(PlayGameScene.Name);
            host.RunFrames(3);
            Assert.Equal(0, FinishedGames.Count(folder.Root));
            var ui = WorldUIManager.Instance!;
            ui.PlayAnimTrigger("Open_End");
            // The exit menu over the end panel reopens it: still one game.
            ui.PlayAnimTrigger("Open_Exit");
            ui.PlayAnimTrigger("Close_Exit");
            host.RunSeconds(0.5f);
            Assert.Equal(1, FinishedGames.Count(folder.Root));
        }
        using (var host = folder.StartGame())
        {
            PlayGameScene.Register(host.Runtime);
            host.LoadScene(PlayGameScene.Name);
            // The hint is judged with a ball in the hand, the moment at which a first game would
            // show it.
            Assert.True(host.RunUntil(() => (GameManager.Instance!.playerCtrl?.go_currentBall).IsAlive(), 10f));
            host.RunFrame();
            var hint = host.Runtime.FindObjectOfType<FirstGameHint>()!;
            Assert.False(hint.isFirstGame);
            Assert.False(hint.go_Hint!.ActiveInHierarchy || hint.go_Band!.ActiveInHierarchy);
        }
    }

    [Theory]
    [InlineData("7", 7)]
    [InlineData("many", 0)]
    [InlineData("-1", 0)]
    public void The_count_file_reads_back_and_a_damaged_one_is_kept_aside(string content, int count)
    {
        using var folder = new TempDataFolder();
        File.WriteAllText(folder.PathOf(FinishedGames.FileName), content);
        Assert.Equal(count, FinishedGames.Count(folder.Root));
        // A count of 0 stands for a damaged file in these rows: "many" and "-1" both read as 0 and
        // leave a .bad copy, while "7" leaves none. A row with a valid zero would need its own
        // expectation.
        Assert.Equal(count == 0, File.Exists(folder.PathOf(FinishedGames.FileName + ".bad")));
    }
}
