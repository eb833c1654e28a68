/*
 * Runs bodies through short simulated scenes and checks the resulting motion against simple
 * mechanics: falling, tipping, impulses, friction, kinematic pushing, time scale and sleep. Most
 * tests build their bodies with PhysicsKit, set velocities or forces, advance the host and then
 * compare positions or speeds with hand-worked limits. Where gravity would blur the sum it is
 * switched off, for the whole world or for one body. The force-mode test steps the physics
 * directly, because it has to apply forces before each step.
 */
using System.Numerics;

namespace Bowling.Engine.Tests.Physics;

public class MotionTests
{
    private const float Step = GameTime.DefaultFixedDeltaTime;
    private static readonly Vector3 Up = new(0f, 1f, 0f);

    [Fact]
    public void A_dropped_ball_comes_to_rest_on_the_floor()
    {
        using var host = new HeadlessHost();
        PhysicsKit.Floor(host.Runtime);
        var ball = PhysicsKit.Ball(host.Runtime, new Vector3(0f, 3f, 0f), radius: 0.1085f);

        host.RunSeconds(3f);

        // The floor's top is at y = 0, so the centre should rest near the radius, 0.1085; the
        // range leaves room for slight sinking into the floor.
        Assert.InRange(ball.Position.Y, 0.10f, 0.112f);
        Assert.True(ball.Velocity.Length() < 0.05f);
    }

    [Theory]
    [InlineData(8f)]
    [InlineData(60f)]
    public void A_fast_ball_with_continuous_collision_hits_a_pin_sized_body(float speed)
    {
        using var host = new HeadlessHost();
        var rt = host.Runtime;
        // Without gravity the ball keeps its height of 0.2 and meets the pin, which spans y 0.01
        // to 0.39, near its middle.
        rt.Physics.Gravity = Vector3.Zero;
        var ball = PhysicsKit.Ball(rt, new Vector3(0f, 0.2f, 0f));
        // At 60 m/s and 120 steps a second the ball moves 0.5 m per step, more than its own
        // diameter plus the pin's 0.06 m depth, so checks at step positions alone could miss the
        // pin.
        ball.ContinuousCollision = true;
        ball.Velocity = new Vector3(0f, 0f, speed);
        var pin = PhysicsKit.Post(rt, new Vector3(0f, 0.01f, 1.5f), new Vector3(0.06f, 0.38f, 0.06f), name: "Pin");
        var log = ball.GameObject.AddComponent<ContactLog>();

        host.RunSeconds(0.5f);

        Assert.Contains(log.Entries, e => e.Kind == "enter" && e.Other == "Pin");
        Assert.True(pin.Velocity.Z > 1f, $"pin moves at {pin.Velocity.Z} m/s");
        Assert.True(ball.Velocity.Z < speed * 0.95f, "the ball lost speed to the pin");
    }

    [Theory]
    [InlineData(8f, false)]
    [InlineData(30f, true)]
    public void A_tall_body_turns_about_its_mass_centre_not_its_pivot(float tiltDegrees, bool fallsOver)
    {
        using var host = new HeadlessHost();
        PhysicsKit.Floor(host.Runtime);
        // Base 10 cm wide, 40 cm tall: it tips over past about 14 degrees.
        var size = new Vector3(0.1f, 0.4f, 0.1f);
        // The pivot is the middle of the base, so tilting drops one bottom edge by half the width
        // times the sine. At 30 degrees that is 0.025 m, and 2 mm more keeps the edge clear of the
        // floor.
        float lift = 0.05f * MathF.Sin(tiltDegrees * MathF.PI / 180f) + 0.002f;
        // The mass centre lies 0.2 m above the pivot and the edge 0.05 m beside it, so the tipping
        // angle is atan(0.05 / 0.2), about 14 degrees; 8 must rock back and 30 must fall.
        var post = PhysicsKit.Post(host.Runtime, new Vector3(0f, lift, 0f), size);
        post.Transform.EulerAngles = new Vector3(0f, 0f, tiltDegrees);

        host.RunSeconds(3f);

        var up = Vector3.Transform(Up, post.Rotation);
        if (fallsOver) Assert.True(up.Y < 0.2f, $"upright component {up.Y}");
        else Assert.True(up.Y > 0.999f, $"upright component {up.Y}");
        Assert.Equal(post.Position, post.Transform.Position);
    }

    [Fact]
    public void Explosion_pushes_bodies_within_its_radius_away_and_up_and_leaves_the_rest()
    {
        using var host = new HeadlessHost();
        var rt = host.Runtime;
        rt.Physics.Gravity = Vector3.Zero;
        var near = PhysicsKit.Ball(rt, new Vector3(1f, 0f, 0f), mass: 2f);
        var middle = PhysicsKit.Ball(rt, new Vector3(0f, 0f, 2f), mass: 2f);
        var far = PhysicsKit.Ball(rt, new Vector3(-4f, 0f, 0f), mass: 2f);

        foreach (var body in new[] { near, middle, far })
            body.AddExplosionForce(10f, Vector3.Zero, radius: 3f, upwardsModifier: 1f, ForceMode.Impulse);

        Assert.True(near.Velocity.X > 0f && near.Velocity.Y > 0f, $"near {near.Velocity}");
        Assert.True(middle.Velocity.Z > 0f && middle.Velocity.Y > 0f, $"middle {middle.Velocity}");
        Assert.True(near.Velocity.Length() > middle.Velocity.Length(), "the push falls off with distance");
        // An impulse of 10 on 2 kg gives 5 m/s, scaled by 1 - 1/3 at distance 1 of radius 3, so
        // 3.33 m/s. The upward modifier therefore turns the push without changing its size or the
        // distance used for falloff.
        Assert.InRange(near.Velocity.Length(), 10f / 2f * (2f / 3f) - 1e-3f, 10f / 2f * (2f / 3f) + 1e-3f);
        Assert.Equal(Vector3.Zero, far.Velocity);
    }

    [Theory]
    [InlineData(ForceMode.Impulse, 6f)]        // m·v
    [InlineData(ForceMode.VelocityChange, 3f)] // v
    [InlineData(ForceMode.Force, 6f)]          // m·v N for one second
    [InlineData(ForceMode.Acceleration, 3f)]   // v m/s² for one second
    public void Force_modes_give_the_same_velocity_change(ForceMode mode, float amount)
    {
        using var host = new HeadlessHost();
        var rt = host.Runtime;
        rt.Physics.Gravity = Vector3.Zero;
        var body = PhysicsKit.Ball(rt, Vector3.Zero, mass: 2f);
        body.AngularDrag = 0f;
        // Force and Acceleration build up over time and are applied before each of the 120 steps,
        // which make one second; the other two act at once and are applied only before the first.
        bool overTime = mode is ForceMode.Force or ForceMode.Acceleration;

        for (int i = 0; i < 120; i++)
        {
            if (overTime || i == 0)
            {
                body.AddForce(new Vector3(amount, 0f, 0f), mode);
                body.AddTorque(new Vector3(0f, amount, 0f), mode);
            }
            rt.Physics.Step(Step);
        }

        Assert.Equal(3f, body.Velocity.X, 3);
        Assert.Equal(0f, body.Velocity.Y, 3);
        // Only the sign is checked, because the spin gained from a torque also depends on the
        // ball's inertia.
        Assert.True(body.AngularVelocity.Y > 0f);
    }

    [Theory]
    [InlineData(1f, 2f)]
    [InlineData(0.5f, 1f)]
    public void Time_scale_slows_the_physics(float timeScale, float expectedDistance)
    {
        using var host = new HeadlessHost();
        var body = PhysicsKit.Ball(host.Runtime, new Vector3(0f, 10f, 0f));
        // With gravity off the speed stays at 2 m/s, so the distance shows the scaled time
        // directly: half speed gives 1 m in one second of host time.
        body.UseGravity = false;
        body.Velocity = new Vector3(0f, -2f, 0f);
        host.Time.TimeScale = timeScale;

        host.RunSeconds(1f);

        Assert.Equal(expectedDistance, 10f - body.Position.Y, 2);
    }

    private sealed class Sweeper : Behaviour
    {
        public Rigidbody Body = null!;
        /// <summary>
        /// Advances the target by 1 m/s along x, starting from the body's current position in each
        /// fixed step.
        /// </summary>
        protected internal override void FixedUpdate() => Body.MovePosition(Body.Position + new Vector3(1f, 0f, 0f) * Time.DeltaTime);
    }

    [Fact]
    public void A_surface_whose_grip_changes_along_it_slows_a_slider_only_where_it_grips()
    {
        using var host = new HeadlessHost();
        var floor = PhysicsKit.Floor(host.Runtime).GetComponent<BoxCollider>()!;
        floor.Friction = 0f;
        floor.FrictionAt = p => p.Z < 0f ? 0f : 1f;
        var block = PhysicsKit.Post(host.Runtime, new Vector3(0f, 0f, -3f), new Vector3(0.2f, 0.1f, 0.2f), mass: 2f);
        // The two surfaces' frictions are averaged, so a block at 0 gives 0 on the slick half and
        // (0 + 1) / 2 = 0.5 on the gripping half.
        block.GameObject.GetComponent<BoxCollider>()!.Friction = 0f;
        host.RunSeconds(0.2f);
        block.Velocity = new Vector3(0f, 0f, 2f);

        // From z = -3 at 2 m/s the block needs about 1.25 s to get here, so a limit of 2 s is
        // enough unless it is being slowed.
        Assert.True(host.RunUntil(() => block.Position.Z > -0.5f, 2f));
        Assert.True(block.Velocity.Z > 1.95f, $"slowed to {block.Velocity.Z} m/s on the slick part");
        host.RunSeconds(1.5f);
        // Mean friction 0.5 from z = 0 on: stopped within v² / (2 µ g) = 0.41 m.
        Assert.True(block.Velocity.Length() < 0.05f, $"still at {block.Velocity} m/s");
        Assert.InRange(block.Position.Z, 0.2f, 0.6f);
    }

    [Fact]
    public void A_kinematic_body_moved_by_code_pushes_a_dynamic_one()
    {
        using var host = new HeadlessHost();
        var rt = host.Runtime;
        PhysicsKit.Floor(rt);
        var paddle = PhysicsKit.Post(rt, new Vector3(-0.5f, 0.01f, 0f), new Vector3(0.1f, 0.3f, 0.5f), name: "Paddle");
        paddle.IsKinematic = true;
        paddle.GameObject.AddComponent<Sweeper>().Body = paddle;
        var box = PhysicsKit.Post(rt, new Vector3(0f, 0f, 0f), new Vector3(0.2f, 0.2f, 0.2f), name: "Box");

        host.RunSeconds(1.5f);

        // Starting at -0.5, 1.5 s at 1 m/s ends at 1.0. The height check after it shows that
        // gravity does not pull a kinematic body down its 1 cm gap.
        Assert.InRange(paddle.Position.X, 0.95f, 1.05f);
        Assert.Equal(0.01f, paddle.Position.Y, 3);
        Assert.True(box.Position.X > 0.5f, $"box at {box.Position.X}");
    }

    [Fact]
    public void Sleeping_bodies_hold_still_until_woken()
    {
        using var host = new HeadlessHost();
        var rt = host.Runtime;
        PhysicsKit.Floor(rt);
        var resting = PhysicsKit.Ball(rt, new Vector3(0f, 0.2f, 0f));
        var hanging = PhysicsKit.Ball(rt, new Vector3(2f, 2f, 0f));
        // Put to sleep in mid-air, so any movement before the wake-up would show as a loss of
        // height.
        hanging.Sleep();

        host.RunSeconds(3f);

        Assert.True(resting.IsSleeping, "a ball at rest falls asleep");
        Assert.True(hanging.IsSleeping);
        Assert.Equal(2f, hanging.Position.Y, 4);

        hanging.WakeUp();
        // No wake-up call is made for this ball: setting a velocity must itself rouse a sleeping
        // body.
        resting.Velocity = new Vector3(1f, 0f, 0f);
        host.RunSeconds(0.25f);

        Assert.False(hanging.IsSleeping);
        // A quarter second of free fall is about 0.31 m, which puts the ball near 1.69.
        Assert.True(hanging.Position.Y < 1.8f);
        Assert.True(resting.Position.X > 0.1f);
    }
}
