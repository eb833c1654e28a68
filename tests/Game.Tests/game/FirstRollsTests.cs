using Bowling.Engine;

namespace Bowling.Game.Tests.Game;

/// <summary>The first rolls of a game, thrown by the bot from the real start of the lane scene, count what the physics knocked down.</summary>
public sealed class FirstRollsTests
{
    [Theory]
    [InlineData(60, 3)]
    [InlineData(60, 8)]
    [InlineData(30, 3)]
    [InlineData(30, 8)]
    public void Each_roll_counts_the_pins_its_ball_knocked_down(int framesPerSecond, int seed)
    {
        using var game = new FreshGame(seed, framesPerSecond);
        game.StartBot();
        var host = game.Host;
        var gm = game.Director;
        var lane = game.Lane;
        var rolls = new List<RollRecord>();
        var knocked = new bool[lane.pins.Length];
        var inPlay = new bool[lane.pins.Length];
        bool wasThrowing = false, watching = false;
        double launchedAt = double.MaxValue;
        // What the physics did. A second after the launch (the opening sweep has stood the pins up by
        // then, and the ball needs two to reach them) the pins on the deck are noted; one of them that is
        // hidden or lies on its side at any moment before the roll is read is down, whatever stands there later.
        void Watch()
        {
            bool throwing = gm.playerCtrl?.isThrowBall ?? false;
            if (throwing && !wasThrowing) launchedAt = host.Time.TimeAsDouble;
            wasThrowing = throwing;
            if (!watching && host.Time.TimeAsDouble >= launchedAt + 1.0)
            {
                watching = true;
                for (int i = 0; i < knocked.Length; i++) (inPlay[i], knocked[i]) = (lane.pins[i].ActiveSelf, false);
            }
            if (!watching) return;
            for (int i = 0; i < knocked.Length; i++)
            {
                var pin = lane.pins[i];
                float upY = System.Numerics.Vector3.Transform(Euler.WorldUp, pin.Transform.Rotation).Y;
                if (!pin.ActiveInHierarchy || upY < 0.5f) knocked[i] = true;
            }
        }
        var expected = new List<int>();
        lane.RollRecorded += r =>
        {
            Watch();
            rolls.Add(r);
            int down = 0;
            for (int i = 0; i < knocked.Length; i++) if (inPlay[i] && knocked[i]) down++;
            expected.Add(down);
            watching = false;
            launchedAt = double.MaxValue;
        };

        // Five rolls take the game well past the lane's one-off reset at either frame rate.
        Assert.True(host.RunUntil(() => { Watch(); return rolls.Count >= 5; }, 120f), $"only {rolls.Count} rolls were read");

        Assert.All(rolls, r => Assert.InRange(r.Pins, 0, 10));
        Assert.Equal(expected, rolls.Select(r => r.Pins).ToList());
        Assert.True(rolls[0].Pins > 0, "the first ball of the game knocked pins down");
    }
}
