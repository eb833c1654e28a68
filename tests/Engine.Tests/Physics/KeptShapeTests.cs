/*
 * Checks that a pin taken out of the physics world and put back behaves exactly like one newly
 * built with the same settings. Each case changes at most one property while the pin is inactive,
 * then builds a reference pin in a second host and compares mass data, pose and later motion. It
 * also checks that the collision shape object is reused when neither points nor scale changed, and
 * replaced otherwise.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Bowling.Engine.Tests.Physics;

public class KeptShapeTests
{
    /// <summary>
    /// Builds four rings of eight points around the y axis, with the base at y = 0. For radius 0.06
    /// and height 0.38 the rings lie at y = 0, 0.114, 0.266 and 0.38 with radii 0.024, 0.06, 0.03
    /// and 0.012.
    /// </summary>
    private static Vector3[] Hull(float radius, float height)
    {
        const int segments = 8;
        var points = new List<Vector3>();
        foreach (var (y, r) in new[] { (0f, radius * 0.4f), (height * 0.3f, radius), (height * 0.7f, radius * 0.5f), (height, radius * 0.2f) })
            for (int s = 0; s < segments; s++)
                points.Add(new Vector3(MathF.Cos(s * MathF.Tau / segments) * r, y, MathF.Sin(s * MathF.Tau / segments) * r));
        return points.ToArray();
    }

    private static (Rigidbody Body, ConvexHullCollider Hull) Pin(GameRuntime rt, Vector3 at, Vector3[] hull, Vector3 scale)
    {
        Rigidbody body = null!;
        ConvexHullCollider collider = null!;
        rt.Build(() =>
        {
            var pin = new GameObject(rt, "Pin");
            pin.Transform.Position = at;
            pin.Transform.LocalScale = scale;
            collider = pin.AddComponent<ConvexHullCollider>();
            collider.Points = hull;
            body = pin.AddComponent<Rigidbody>();
            body.Mass = 1.5f;
        });
        return (body, collider);
    }

    /// <summary>
    /// Strips the wrapper that places a shape on its body, so that the reference comparisons look
    /// at the underlying shape and not at the wrapper.
    /// </summary>
    private static RigidBodyShape Inner(Collider c) => c.Shape is TransformedShape t ? t.OriginalShape : c.Shape!;

    public static TheoryData<string> Changes => new() { "nothing", "points", "scale", "mass" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_pin_that_rejoins_the_world_has_the_mass_of_a_pin_built_afresh(string changedWhileAway)
    {
        var at = new Vector3(0f, 0f, 0f);
        using var host = new HeadlessHost();
        var rt = host.Runtime;
        PhysicsKit.Floor(rt);
        var (body, collider) = Pin(rt, at, Hull(0.06f, 0.38f), Vector3.One);
        // Lets the pin live in the world first, so that rejoining starts from a used body and an
        // existing shape.
        host.RunSeconds(0.5f);
        var shapeBefore = Inner(collider);

        body.GameObject.SetActive(false);
        var hull = changedWhileAway == "points" ? Hull(0.08f, 0.38f) : Hull(0.06f, 0.38f);
        var scale = changedWhileAway == "scale" ? new Vector3(1.2f) : Vector3.One;
        float mass = changedWhileAway == "mass" ? 2f : 1.5f;
        if (changedWhileAway == "points") collider.Points = hull;
        // Scale and mass are assigned in all cases, even with the old value, so an unchanged
        // assignment must not cost the pin its shape.
        body.Transform.LocalScale = scale;
        body.Mass = mass;
        // The pin may have shifted while it ran; the reset gives both pins the same starting pose,
        // which the exact comparisons below need.
        body.Transform.Position = at;
        body.Transform.Rotation = Quaternion.Identity;
        body.GameObject.SetActive(true);
        // The library bodies are read next without a step in between, so pending changes have to
        // be applied here.
        rt.Physics.Flush();

        using var freshHost = new HeadlessHost();
        PhysicsKit.Floor(freshHost.Runtime);
        var (fresh, freshCollider) = Pin(freshHost.Runtime, at, hull, scale);
        fresh.Mass = mass;
        freshHost.Runtime.Physics.Flush();

        var j = body.Body!.J;
        var f = fresh.Body!.J;
        // These comparisons have no tolerance: a rejoined pin must match to the last bit, or the
        // two simulations could drift apart.
        Assert.Equal(f.InverseInertia, j.InverseInertia);
        Assert.Equal(f.Data.InverseMassVector, j.Data.InverseMassVector);
        Assert.Equal(f.Data.InverseInertiaWorld, j.Data.InverseInertiaWorld);
        Assert.Equal(fresh.Body.ComOffset, body.Body.ComOffset);
        Assert.Equal(f.Position, j.Position);
        if (changedWhileAway is "nothing" or "mass") Assert.Same(shapeBefore, Inner(collider));
        else Assert.NotSame(shapeBefore, Inner(collider));

        // And it moves as the fresh one does: tipped the same way, both fall the same.
        body.AngularVelocity = fresh.AngularVelocity = new Vector3(3f, 0f, 0f);
        host.RunSeconds(1f);
        freshHost.RunSeconds(1f);
        Assert.Equal(fresh.Position, body.Position);
        Assert.Equal(fresh.Rotation, body.Rotation);
        Assert.NotNull(freshCollider.Shape);
    }
}
