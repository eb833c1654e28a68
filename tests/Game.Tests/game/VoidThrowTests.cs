/*
 * Throws a ball hard to either side and follows it until the next ball is in the hand. The waits
 * form a chain: the view starts to move, the miss sign shows, then the old ball is destroyed and
 * replaced.
 */
namespace Bowling.Game.Tests.Game;

/// <summary>A throw into the void volume beside the lane, on the real lane from the start of a game.</summary>
public sealed class VoidThrowTests
{
    [Theory]
    [InlineData(0.9f)]
    [InlineData(-0.9f)]
    public void A_void_throw_that_landed_fast_hands_the_next_ball_at_the_foul_line(float direction)
    {
        using var game = new FreshGame();
        Assert.True(game.Host.RunUntil(() => game.Director.playerCtrl?.go_currentBall != null, 10f), "a ball is in the hand");
        var player = game.Player;
        var start = player.Transform.Position;
        // Kept because go_currentBall changes to the next ball, and the wait below must tell the
        // two apart.
        var thrown = player.go_currentBall!;

        player.ClickUpThrow(direction, 0f, 20f);
        Assert.True(game.Host.RunUntil(() => player.isToBallMove, 2f), "the fast landing sent the view down the lane");
        Assert.True(game.Host.RunUntil(() => player.MissUI!.ActiveSelf, 3f), "the throw was voided");
        Assert.True(game.Host.RunUntil(() => thrown.IsDestroyed && player.go_currentBall != null, 3f), "the next ball is in the hand");

        Assert.False(player.isToBallMove);
        game.Host.RunSeconds(1f);
        Assert.Equal(start, player.Transform.Position);
        Assert.Equal(player.pos_Start, player.Transform.Position);
    }
}
