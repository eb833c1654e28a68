/*
 * Drives real collisions and trigger overlaps through a headless host and checks which callbacks
 * reach which objects, and in what order. ContactLog components record the events, and the tests
 * read the logs after the simulation has run. A log has to be attached before the first touch, or
 * the enter event would be missing from it. Two small behaviours misbehave on purpose inside a
 * callback, to show that the other listeners still get their events.
 */
using System.Numerics;

namespace Bowling.Engine.Tests.Physics;

public class ContactTests
{
    [Fact]
    public void Touch_reports_enter_once_then_stay_every_step_then_exit_on_both_objects()
    {
        using var host = new HeadlessHost();
        var rt = host.Runtime;
        var floor = PhysicsKit.Floor(rt);
        var floorLog = floor.AddComponent<ContactLog>();
        // The body's collider sits on a child, so the body's object and the part both hear about it.
        GameObject ball = null!, shell = null!;
        rt.Build(() =>
        {
            ball = new GameObject(rt, "Ball");
            ball.Transform.Position = new Vector3(0f, 0.3f, 0f);
            ball.AddComponent<Rigidbody>().Mass = 7f;
            shell = new GameObject(rt, "Shell");
            shell.Transform.SetParent(ball.Transform, false);
            shell.AddComponent<SphereCollider>().Radius = 0.1f;
        });
        var ballLog = ball.AddComponent<ContactLog>();
        var shellLog = shell.AddComponent<ContactLog>();

        // The ball's centre starts at 0.3 with radius 0.1, so it falls about 0.2 m and then spends
        // the rest of the second in contact.
        host.RunSeconds(1f);

        foreach (var log in new[] { ballLog, shellLog })
        {
            Assert.Equal(1, log.Count("enter"));
            Assert.All(log.Entries, e => Assert.Equal("Floor", e.Other));
            var steps = log.Entries.Select(e => e.Step).ToList();
            Assert.Equal(steps.Count, steps.Distinct().Count());
            // With the distinct check above, this proves an unbroken run: 50 entries starting at
            // step 20 must end at step 69.
            Assert.Equal(steps[0] + steps.Count - 1, steps[^1]);
        }
        Assert.Equal(1, floorLog.Count("enter"));
        Assert.All(floorLog.Entries, e => Assert.Equal("Ball", e.Other));
        Assert.Equal(ballLog.Entries.Count, floorLog.Entries.Count);

        // Lifting the ball by position breaks the contact without a bounce, and the one frame that
        // follows must deliver the exit.
        ball.Transform.Position = new Vector3(0f, 3f, 0f);
        host.RunFrame();
        Assert.Equal("exit", ballLog.Entries[^1].Kind);
        Assert.Equal("exit", floorLog.Entries[^1].Kind);
        Assert.Equal(1, floorLog.Count("exit"));
    }

    [Fact]
    public void Trigger_lets_the_body_through_and_reports_enter_and_exit_to_both_sides()
    {
        using var host = new HeadlessHost();
        var rt = host.Runtime;
        GameObject zone = null!;
        rt.Build(() =>
        {
            zone = new GameObject(rt, "Pit");
            zone.Transform.Position = new Vector3(0f, 2f, 0f);
            var box = zone.AddComponent<BoxCollider>();
            box.Size = new Vector3(1f, 0.5f, 1f);
            box.IsTrigger = true;
        });
        var zoneLog = zone.AddComponent<ContactLog>();
        var ball = PhysicsKit.Ball(rt, new Vector3(0f, 3f, 0f));
        var ballLog = ball.GameObject.AddComponent<ContactLog>();

        // There is no floor here. The zone spans y 1.75 to 2.25, and 1.2 s of free fall from y = 3
        // covers about 7 m, so the ball passes right through.
        host.RunSeconds(1.2f);

        Assert.True(ball.Position.Y < 1f, "the trigger must not hold the ball up");
        // Whole lists are compared, so a repeated event or an ordinary collision event would fail
        // the test too.
        Assert.Equal(new[] { ("trigger-enter", "Ball"), ("trigger-exit", "Ball") }, zoneLog.Entries.Select(e => (e.Kind, e.Other)));
        Assert.Equal(new[] { ("trigger-enter", "Pit"), ("trigger-exit", "Pit") }, ballLog.Entries.Select(e => (e.Kind, e.Other)));
    }

    private sealed class Throws : Behaviour
    {
        protected internal override void OnCollisionEnter(Collision c) => throw new InvalidOperationException("boom");
    }

    private sealed class DestroysSelf : Behaviour
    {
        /// <summary>
        /// Read by the test after the object is destroyed; a value of 1 also shows that the
        /// exception from Throws on the same object did not keep this callback from running.
        /// </summary>
        public int Calls;
        protected internal override void OnCollisionEnter(Collision c)
        {
            Calls++;
            GameObject.Destroy(GameObject);
        }
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_rest_still_run_and_destroying_in_a_callback_is_safe()
    {
        using var host = new HeadlessHost();
        var rt = host.Runtime;
        var floorLog = PhysicsKit.Floor(rt).AddComponent<ContactLog>();
        var ball = PhysicsKit.Ball(rt, new Vector3(0f, 0.3f, 0f));
        ball.GameObject.AddComponent<Throws>();
        var destroyer = ball.GameObject.AddComponent<DestroysSelf>();

        host.RunSeconds(1f);

        Assert.True(host.LogContains("boom", LogLevel.Error));
        Assert.Equal(1, destroyer.Calls);
        Assert.True(ball.GameObject.IsDestroyed);
        // Stay events are dropped because their number is not the point here; the floor must still
        // hear an exit although the ball vanished instead of moving away.
        Assert.Equal(new[] { "enter", "exit" }, floorLog.Entries.Select(e => e.Kind).Distinct().Where(k => k != "stay"));
        Assert.Equal("exit", floorLog.Entries[^1].Kind);
    }
}
