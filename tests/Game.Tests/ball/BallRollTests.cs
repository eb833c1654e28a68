/*
 * Runs balls on ThrowFixture's headless lane to check the sideways hook force and how a roll ends.
 * The hook test sets a ball on the floor by hand and measures its change of speed, while the
 * others throw through the player's ClickUpThrow. Tests that need a roll result ask for the
 * director, which gives the lane its pinsetter, and count RollRecorded events. The game moves on
 * only while a test runs the host, so the time limits are spans of game time.
 */
using System.Numerics;
using Bowling.Engine;

namespace Bowling.Game.Tests;

/// <summary>The ball on the lane: the hook by zone and the ways a thrown ball's roll ends.</summary>
public class BallRollTests
{
    /// <summary>
    /// The expected force points against the sign of spinValue. From z = 14 to 18 the zoned rows
    /// fit 2 + (z - 14) newtons: 2 at 14, 4 at 16, 5.5 at 17.5 and 6 at 18. Just short of 14 it is
    /// only 0.2, so the first two rows pin the zone's edge.
    /// </summary>
    [Theory]
    [InlineData(true, 13.99f, 1f, -0.2f)]
    [InlineData(true, 14f, 1f, -2f)]
    [InlineData(true, 16f, 1f, -4f)]   // across the middle zone the push grows toward the back zone's
    [InlineData(true, 17.5f, -1f, 5.5f)]
    [InlineData(true, 18f, 1f, -6f)]
    [InlineData(true, 18f, -1f, 6f)]   // a curl to the right hooks right
    [InlineData(false, 18f, 1f, -1f)]  // a ball never held has no zones
    public void TheHookPushesSidewaysByLaneZone(bool zoned, float z, float spinValue, float newtons)
    {
        // Frictionless, so the push shows undiluted in the ball's sideways speed.
        using var lane = new ThrowFixture(laneFriction: 0f);
        var ball = lane.HandBall();
        ball.GetComponent<SphereCollider>()!.Friction = 0f;
        var body = lane.OnFloor(ball, new Vector3(0f, PlayGameScene.ballRadius, z));
        var b = ball.GetComponent<Ball>()!;
        b.isAnroid = zoned;
        b.spinValue = spinValue;

        lane.Host.RunFrames(3); // the touch begins
        // The starting speed is read after the contact has begun, so settling does not count.
        // Force is then mass times change of speed over elapsed time, here 30 frames of 1/60 s, or
        // about half a second.
        float v0 = body.Velocity.X;
        double t0 = lane.Host.Time.TimeAsDouble;
        lane.Host.RunFrames(30);
        float measured = body.Mass * (body.Velocity.X - v0) / (float)(lane.Host.Time.TimeAsDouble - t0);

        // The tolerance is 5 % of the expected force, so 4 N may be off by 0.2 N.
        Assert.Equal(newtons, measured, 0.05f * MathF.Abs(newtons));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AThrowIntoTheVoidVolumeGivesANewPlainBallAndKeepsAnOpenOffer(bool offerOpen)
    {
        using var lane = new ThrowFixture();
        // The volume spans x from 0.95 to 1.45 and z from 3 to 17, along the right edge of a floor
        // that ends at x = 1.5. Being a trigger, it reports the ball without stopping it.
        var beside = new GameObject(lane.Runtime, "RevisionRight") { Tag = "Revision_Re" };
        beside.Transform.Position = new Vector3(1.2f, 0.25f, 10f);
        var volume = beside.AddComponent<BoxCollider>();
        volume.Size = new Vector3(0.5f, 0.5f, 14f);
        volume.IsTrigger = true;

        var thrown = lane.HandBall();
        lane.Supply.isFireBall = offerOpen;
        lane.Player.ClickUpThrow(-0.9f, 0f, 6f); // far to the right
        Assert.True(lane.Host.RunUntil(() => lane.Player.MissUI!.ActiveSelf, 4f));
        Assert.False(lane.Player.isThrowBall);

        Assert.True(lane.Host.RunUntil(() => lane.Player.go_currentBall.IsAlive(), 2.5f));
        Assert.True(thrown.IsDestroyed);
        // The replacement must be a plain ball in both rows; an open offer shows as a separate
        // fire ball beside it.
        Assert.Equal("Ball(Clone)", lane.Player.go_currentBall!.Name);
        Assert.Equal(offerOpen, lane.Player.go_currentFireBall.IsAlive());
        Assert.Equal(offerOpen, lane.Supply.isFireBall);
        lane.Host.RunSeconds(3.1f);
        Assert.False(lane.Player.MissUI!.ActiveSelf);
    }

    /// <summary>
    /// Neither throw reaches anything that would end the roll by contact: zero power leaves the
    /// ball lying, and negative power sends it away from the pins.
    /// </summary>
    public static TheoryData<string, float> UnendedThrows => new()
    {
        { "dropped from the hand, comes to rest", 0f },
        { "thrown backwards out of the arena", -6f },
    };

    [Theory]
    [MemberData(nameof(UnendedThrows))]
    public void AThrownBallThatNoContactEndsStillEndsItsRollOnce(string how, float power)
    {
        // The text only labels the row in the test's name.
        _ = how;
        using var lane = new ThrowFixture(director: true);
        int reads = 0;
        lane.LaneR!.RollRecorded += _ => reads++;
        var thrown = lane.HandBall();
        lane.Player.ClickUpThrow(0f, 0f, power);
        var ball = thrown.GetComponent<Ball>()!;

        Assert.True(lane.Host.RunUntil(() => reads > 0, 8f));
        Assert.True(ball.isOnceDecision);
        Assert.True(lane.Host.RunUntil(() => thrown.IsDestroyed, 4.1f));
        // The extra two seconds after the ball is gone give a second, unwanted record time to show
        // up.
        lane.Host.RunSeconds(2f);
        Assert.Equal(1, reads);
    }

    [Fact]
    public void ARollingBallIsNotEndedEarly()
    {
        using var lane = new ThrowFixture(director: true);
        int reads = 0;
        lane.LaneR!.RollRecorded += _ => reads++;
        var thrown = lane.HandBall();
        lane.Player.ClickUpThrow(0f, 0f, 2f); // under 1 m/s down the lane
        // At under 1 m/s the ball covers less than 6 m in this time, far short of the head pin
        // 18.29 m away, so it is still rolling and must stay undecided.
        lane.Host.RunSeconds(6f);
        Assert.Equal(0, reads);
        Assert.False(thrown.GetComponent<Ball>()!.isOnceDecision);
    }
}
