/*
 * Checks what the physics world can see: which collider a ray reports, and whether switched-off
 * geometry really stops taking part. The expected hits follow from the floor's top being at y = 0
 * and from the sizes set in each test. Both tests run the host between changes, so later asserts
 * depend on the state left by earlier steps.
 */
using System.Numerics;

namespace Bowling.Engine.Tests.Physics;

public class WorldTests
{
    private static readonly Vector3 Down = new(0f, -1f, 0f);

    [Fact]
    public void Raycast_finds_the_nearest_collider_skipping_triggers_unless_asked()
    {
        using var host = new HeadlessHost();
        var rt = host.Runtime;
        PhysicsKit.Floor(rt);
        rt.Build(() =>
        {
            var zone = new GameObject(rt, "Zone");
            zone.Transform.Position = new Vector3(0f, 1f, 0f);
            var box = zone.AddComponent<BoxCollider>();
            box.Size = new Vector3(1f, 0.5f, 1f);
            box.IsTrigger = true;
        });
        var ball = PhysicsKit.Ball(rt, new Vector3(2f, 0.2f, 0f), radius: 0.1f);
        host.RunSeconds(3f);
        // The ball must be asleep before the rays are cast, to show that a sleeping body is still
        // found.
        Assert.True(ball.IsSleeping);

        Assert.True(rt.Physics.Raycast(new Vector3(0f, 5f, 0f), Down, 10f, out var floorHit));
        Assert.Equal("Floor", floorHit.GameObject!.Name);
        Assert.Equal(0f, floorHit.Point.Y, 3);
        Assert.Equal(5f, floorHit.Distance, 3);
        Assert.Equal(1f, floorHit.Normal.Y, 3);
        Assert.Null(floorHit.Rigidbody);

        // The direction has length 2, yet the hit must come out at the zone's top, 1 + 0.25 =
        // 1.25.
        Assert.True(rt.Physics.Raycast(new Vector3(0f, 5f, 0f), new Vector3(0f, -2f, 0f), 10f, out var zoneHit, includeTriggers: true));
        Assert.Equal("Zone", zoneHit.GameObject!.Name);
        Assert.Equal(1.25f, zoneHit.Point.Y, 3);

        Assert.True(rt.Physics.Raycast(new Vector3(2f, 5f, 0f), Down, 10f, out var ballHit));
        Assert.Same(ball, ballHit.Rigidbody);
        Assert.Equal(0.2f, ballHit.Point.Y, 2);

        // Four metres reach only down to y = 1: short of the floor, and past the zone, which is
        // skipped as a trigger.
        Assert.False(rt.Physics.Raycast(new Vector3(0f, 5f, 0f), Down, 4f, out _));
    }

    [Fact]
    public void Disabling_or_deactivating_geometry_takes_it_out_of_the_world()
    {
        using var host = new HeadlessHost();
        var rt = host.Runtime;
        var floor = PhysicsKit.Floor(rt);
        var ball = PhysicsKit.Ball(rt, new Vector3(0f, 0.5f, 0f));
        host.RunSeconds(1f);
        Assert.InRange(ball.Position.Y, 0.1f, 0.12f);

        floor.GetComponent<BoxCollider>()!.Enabled = false;
        // Free fall for 0.3 s is about 0.44 m, enough to take the centre from 0.11 to below zero.
        host.RunSeconds(0.3f);
        Assert.True(ball.Position.Y < 0f, "the ball drops through a disabled floor");

        floor.GetComponent<BoxCollider>()!.Enabled = true;
        ball.GameObject.SetActive(false);
        // The ball is now under the restored floor, so it has to be moved back above it; doing
        // this while inactive also covers rejoining the world at a new place.
        ball.Transform.Position = new Vector3(0f, 0.5f, 0f);
        ball.GameObject.SetActive(true);
        host.RunSeconds(1f);
        Assert.InRange(ball.Position.Y, 0.1f, 0.12f);
    }
}
