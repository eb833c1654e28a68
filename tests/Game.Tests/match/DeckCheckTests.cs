/*
 * Exercises the deck check on a settled lane scene, by tilting, moving, pushing or hiding pins
 * before it runs. Some tests call the check directly and read the result in the same tick, before
 * physics can change the pins. Others go through the fixture, which runs the host until the check
 * hands back. Results are read from the recorded rolls, the director's scores and the pins
 * themselves.
 */
using System.Numerics;
using Bowling.Engine;

namespace Bowling.Game.Tests;

/// <summary>How the deck check reads the pins: upright test, settling, moved and lost pins, the blast, the guard.</summary>
public class DeckCheckTests
{
    /// <summary>A rotation about z whose up axis has exactly this y or a hair more.</summary>
    private static Quaternion TiltedTo(float upY)
    {
        // An up axis of 0.9 is a tilt of about 25.8 degrees. Float rounding can land just under
        // the asked value and fail the limit case, so the angle shrinks in tiny steps until the
        // computed y reaches it.
        double angle = Math.Acos(upY);
        while (true)
        {
            var q = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (float)angle);
            if (Vector3.Transform(Euler.WorldUp, Quaternion.Normalize(q)).Y >= upY) return q;
            angle -= 1e-6;
        }
    }

    [Theory]
    [InlineData(0.89f, false)]
    [InlineData(0.9f, true)]
    public void A_leaning_pin_stands_from_an_up_axis_of_0_9(float upY, bool standing)
    {
        using var lane = new LaneFixture();
        var pin = lane.Lane.pins[5];
        pin.Transform.Rotation = TiltedTo(upY);
        pin.GetComponent<Rigidbody>()!.Velocity = Vector3.Zero;

        lane.Lane.ScoreCheckPins(); // read before the physics moves the pin

        Assert.Equal(standing ? 10 : 9, lane.Rolls.Single().Standing);
        // A pin judged fallen is also hidden by the check, while a standing one stays active.
        Assert.Equal(standing, pin.ActiveSelf);
    }

    [Theory]
    [InlineData(0.1f, true)]
    [InlineData(0.5f, false)]
    public void A_slow_pin_is_stopped_and_the_count_starts_over_while_a_fast_one_is_waited_for(float speed, bool readAtOnce)
    {
        using var lane = new LaneFixture();
        var body = lane.Lane.pins[9].GetComponent<Rigidbody>()!;
        body.Velocity = new Vector3(speed, 0f, 0f);

        lane.Lane.ScoreCheckPins();

        // No frame runs after the call, so a roll recorded here means that the check finished at
        // once. At speed 0.5 it is still waiting and nothing has been recorded.
        Assert.Equal(readAtOnce, lane.Rolls.Count == 1);
        if (!readAtOnce) return;
        Assert.Equal(Vector3.Zero, body.Velocity);
        Assert.Equal(10, lane.Rolls[0].Standing); // counted once, not again after the restart
    }

    [Fact]
    public void A_pin_slid_off_its_spot_but_upright_stands_there_until_the_sweep()
    {
        using var lane = new LaneFixture();
        var head = lane.Lane.pins[0];
        // The pin moves about 0.085, far more than the 0.01 tolerance, so staying put and being
        // respotted cannot be confused.
        var slid = lane.Lane.pos_Pins[0] + new Vector3(0.08f, 0f, 0.03f);
        head.Transform.Position = slid;
        lane.Host.RunSeconds(0.5f);

        // Knocks down nothing: this is the frame's first ball, after which the deck must be left
        // as it stands.
        lane.Roll(0);
        lane.Host.RunSeconds(2f);
        Assert.Equal(10, lane.Rolls[0].Standing);
        Assert.True(Vector3.Distance(slid, head.Transform.Position) < 0.01f, $"head pin at {head.Transform.Position}");

        lane.Roll(0); // the frame's last ball: the sweep respots the deck
        Assert.True(Vector3.Distance(lane.Lane.pos_Pins[0], head.Transform.Position) < 0.01f, $"head pin at {head.Transform.Position}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_fire_ball_blast_reaches_its_own_deck_only(bool isLeft)
    {
        using var lane = new LaneFixture();
        // The fixture's Lane is the right deck and Other is the left.
        var hit = isLeft ? lane.Other : lane.Lane;
        var spared = isLeft ? lane.Lane : lane.Other;

        hit.PinExplore(isLeft);

        Assert.All(hit.rigid_Pins, b => Assert.True(b.Velocity.Length() > 1f, $"{b.GameObject.Name} at {b.Velocity}"));
        Assert.All(spared.rigid_Pins, b => Assert.True(b.Velocity.Length() < 0.01f, $"{b.GameObject.Name} at {b.Velocity}"));
    }

    [Fact]
    public void Two_calls_in_one_tick_make_one_check()
    {
        using var lane = new LaneFixture();
        lane.Lane.pins[0].SetActive(false);

        lane.Lane.ScoreCheckPins();
        lane.Lane.ScoreCheckPins();
        lane.Host.RunSeconds(3f);

        Assert.Single(lane.Rolls);
        // The one hidden pin scores 1 for the first ball. The second ball's cell still holds -1,
        // the value of a ball not yet rolled, so the repeated call did not count as another ball.
        Assert.Equal(1, lane.Director.eachRoundScore[0, 0]);
        Assert.Equal(-1, lane.Director.eachRoundScore[0, 1]);
    }

    [Theory]
    [InlineData(0f, -5f, 0f, 0f, -4f)]  // through the floor, still falling
    [InlineData(6f, 0.3f, 0f, 3f, 0f)]  // over the walls, flying on
    public void A_pin_out_of_the_arena_counts_down_and_is_hidden(float dx, float y, float dz, float vx, float vy)
    {
        using var lane = new LaneFixture();
        var pin = lane.Lane.pins[2];
        pin.Transform.Position = lane.Lane.pos_Pins[2] + new Vector3(dx, y, dz);
        var body = pin.GetComponent<Rigidbody>()!;
        // Without gravity the pin keeps the velocity given here, so each case holds its course
        // while the check runs.
        body.UseGravity = false;
        body.Velocity = new Vector3(vx, vy, 0f);

        lane.Check();

        Assert.Equal(9, lane.Rolls.Single().Standing);
        Assert.False(pin.ActiveSelf);
    }

    [Fact]
    public void A_pin_that_reaches_the_net_hides_itself()
    {
        using var lane = new LaneFixture();
        var pin = lane.Lane.pins[9];
        pin.GetComponent<Rigidbody>()!.Velocity = new Vector3(0f, 1f, 6f);

        // No deck check is called, so the pin must be hidden by its own flight within three
        // seconds.
        Assert.True(lane.Host.RunUntil(() => !pin.ActiveSelf, 3f));
    }

    [Fact]
    public void A_deck_stood_up_again_between_two_balls_counts_the_second_ball_0_not_below()
    {
        using var lane = new LaneFixture();
        lane.Roll(8);
        // Two pins stood after the first ball and ten stand now, so a plain difference would be 2
        // - 10 = -8. The roll must record 0 and the total must stay at 8.
        lane.Lane.ResetPins();

        lane.Check();

        Assert.Equal(0, lane.Rolls[1].Pins);
        Assert.Equal("-", lane.Rolls[1].Mark);
        Assert.Equal(8, lane.Director.totalRoundScore[0]);
    }
}
