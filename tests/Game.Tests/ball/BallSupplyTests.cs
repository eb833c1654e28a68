/*
 * Checks how BallManager fills the right return and when it offers a fire ball, on a lane built
 * without a player rig. The return tests request balls, run the host and read the names lying in
 * the right return. The draw test calls RecallBall directly with a bare hand transform and watches
 * isFireBall.
 */
using System.Numerics;
using Bowling.Engine;

namespace Bowling.Game.Tests;

/// <summary>Balls into the returns on their timer, the random return ball, and the hand's fire-ball draw.</summary>
public class BallSupplyTests
{
    private static readonly Vector3 rightReturn = BallManager.ReturnPosition(false);

    [Fact]
    public void CreateBallRollsEachBallAfterItsOwnWait()
    {
        using var lane = new ThrowFixture(rig: false);
        // The waits run one after another, not together: the balls are due at 3 s and 6 s. The
        // checks fall just before and after each, at 2.95, 3.05, 5.95 and 6.05 s.
        lane.Supply.CreateBall(3f, 2, rightReturn, "Ball", 0, false);
        lane.Host.RunSeconds(2.95f);
        Assert.Empty(lane.BallsInRightReturn());
        lane.Host.RunSeconds(0.1f);
        Assert.Single(lane.BallsInRightReturn());
        lane.Host.RunSeconds(2.9f);
        Assert.Single(lane.BallsInRightReturn());
        lane.Host.RunSeconds(0.1f);
        Assert.Equal(["Ball(Clone)", "Ball(Clone)"], lane.BallsInRightReturn());

        // No wait: the ball comes on the next frame, rolling away from the player.
        lane.Supply.CreateBall(0f, 1, rightReturn, "FireBall", 0, false);
        Assert.Equal(2, lane.BallsInRightReturn().Count);
        lane.Host.RunFrame();
        Assert.Contains("FireBall(Clone)", lane.BallsInRightReturn());
        var fire = lane.Supply.trans_PoolR!.Find("FireBall(Clone)")!.GetComponent<Rigidbody>()!;
        Assert.True(fire.Velocity.Z > 0.5f);
    }

    /// <summary>
    /// A fire ball needs both ran at 0 and no fire ball in the return already; the second and third
    /// rows each break one condition.
    /// </summary>
    [Theory]
    [InlineData(false, 0, "FireBall(Clone)")]
    [InlineData(true, 0, "Ball(Clone)")]
    [InlineData(false, 4, "Ball(Clone)")]
    public void ARandomReturnBallIsFireOnlyForRanZeroAndOnlyOnePerReturn(bool fireAlreadyThere, int ran, string made)
    {
        using var lane = new ThrowFixture(rig: false);
        if (fireAlreadyThere)
        {
            lane.Supply.CreateBall(0f, 1, rightReturn, "FireBall", 0, false);
            // The frame lets the first fire ball arrive, so the random request finds it there.
            lane.Host.RunFrame();
        }
        int before = lane.BallsInRightReturn().Count;
        lane.Supply.CreateRandomBall(0f, 1, rightReturn, 0, false, ran);
        lane.Host.RunFrame();

        var balls = lane.BallsInRightReturn();
        Assert.Equal(before + 1, balls.Count);
        // The newest ball is the last child of the return, so the last name is the one just made.
        Assert.Equal(made, balls[^1]);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void ALostBallNeverDrawsAFireBall(bool isLose, bool offered)
    {
        using var lane = new ThrowFixture(rig: false);
        var hand = new GameObject(lane.Runtime, "Hand").Transform;
        GameObject? ball = null, fire = null;
        // One chance in five per ball: forty balls without an offer would be a fault, not luck.
        for (int i = 0; i < 40 && !lane.Supply.isFireBall; i++)
        {
            lane.Supply.RecallBall(ref ball, ref fire, hand, 0, false, isLose);
            GameObject.Destroy(ball);
        }
        Assert.Equal(offered, lane.Supply.isFireBall);
    }
}
