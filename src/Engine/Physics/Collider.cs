using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Bowling.Engine;

/// <summary>A shape on an object that collides, or with <see cref="IsTrigger"/> only reports overlaps.</summary>
/// <remarks>
/// On an object with a <see cref="Rigidbody"/> (itself or an ancestor) the shape moves with that body;
/// otherwise it is static scene geometry.
/// </remarks>
public abstract class Collider : Behaviour
{
    private bool isTrigger;
    private float friction = 0.4f;
    private float bounciness;
    private Vector3 center;

    private protected Collider() { }

    /// <summary>Reports overlaps through OnTriggerEnter/Exit instead of colliding.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value) return;
            isTrigger = value;
            if (Registered) Runtime.Physics.OnTriggerFlagChanged(this, value);
            ShapeChanged();
        }
    }

    /// <summary>Friction coefficient; a touching pair uses the mean of its two colliders.</summary>
    public float Friction
    {
        get => friction;
        set => friction = MathF.Max(0f, value);
    }

    /// <summary>
    /// Friction by world point, for one surface whose grip changes along it (an oiled lane with a dry
    /// deck); read where a contact touches, each step it lasts. Null: <see cref="Friction"/> everywhere.
    /// </summary>
    public Func<Vector3, float>? FrictionAt { get; set; }

    /// <summary>The friction this collider offers at a world point.</summary>
    internal float FrictionFor(Vector3 point) => FrictionAt is { } at ? MathF.Max(0f, at(point)) : friction;

    /// <summary>Restitution from 0 (dead) to 1 (elastic); a touching pair uses the larger of its two.</summary>
    public float Bounciness
    {
        get => bounciness;
        set => bounciness = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Center
    {
        get => center;
        set
        {
            center = value;
            ShapeChanged();
        }
    }

    /// <summary>The body this collider moves with, or null for static geometry.</summary>
    public Rigidbody? AttachedRigidbody => Body?.Owner;

    internal PhysicsBody? Body;
    internal RigidBodyShape? Shape;
    /// <summary>Enabled on an active object, so it belongs in the world (possibly still waiting for its body).</summary>
    internal bool Registered;
    /// <summary>Where the shape sits in its body's pivot frame, as last built.</summary>
    internal Vector3 PlacedOffset;
    internal Quaternion PlacedRotation = Quaternion.Identity;

    /// <summary>The shape in collider space before the centre offset, or null when the settings describe no volume.</summary>
    internal abstract RigidBodyShape? CreateShape(Vector3 scale);

    // The shape last made and its mass centre and volume, kept while the settings and scale stay: a hull's
    // mass is found by sampling its surface, and a pin leaves the world and joins it again every frame.
    private RigidBodyShape? keptShape;
    private Vector3 keptScale;
    private JVector keptCentre;
    private float keptVolume;

    /// <summary>
    /// The shape for <paramref name="scale"/> with its mass centre and volume, reusing the one made before
    /// when nothing about it changed and no body holds it.
    /// </summary>
    internal RigidBodyShape? ShapeFor(Vector3 scale, out JVector centre, out float volume)
    {
        if (keptShape != null && keptShape.RigidBody == null && keptScale == scale)
        {
            centre = keptCentre;
            volume = keptVolume;
            return keptShape;
        }
        keptShape = null;
        var shape = CreateShape(scale);
        centre = default;
        volume = 0f;
        if (shape == null) return null;
        shape.CalculateMassInertia(out _, out centre, out volume);
        keptShape = shape;
        keptScale = scale;
        keptCentre = centre;
        keptVolume = volume;
        return shape;
    }

    /// <summary>
    /// A shape that goes into a body as it is (not moved inside a wrapper) is made anew next time, so a
    /// rejoining body takes its place in the library's order of shapes as a new one would.
    /// </summary>
    internal void ForgetKeptShape() => keptShape = null;

    /// <summary>Turns the engine shape's native axis onto the collider's axis.</summary>
    internal virtual Quaternion AxisRotation => Quaternion.Identity;

    private protected void ShapeChanged()
    {
        keptShape = null;
        if (Registered && Body != null) Body.MarkDirty();
    }

    internal override void OnEngineActivated() => Runtime.Physics.AddCollider(this);
    internal override void OnEngineDeactivated() => Runtime.Physics.RemoveCollider(this);
    internal override void OnEngineDestroyed() => Runtime.Physics.RemoveCollider(this);

    private protected static float Uniform(Vector3 scale) =>
        MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
}

/// <summary>A box of <see cref="Size"/> (full extents) around <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 size = Vector3.One;

    public Vector3 Size
    {
        get => size;
        set
        {
            size = value;
            ShapeChanged();
        }
    }

    internal override RigidBodyShape? CreateShape(Vector3 scale)
    {
        var s = Vector3.Abs(size * scale);
        if (s.X <= 0f || s.Y <= 0f || s.Z <= 0f) return null;
        return new BoxShape(s.X, s.Y, s.Z);
    }
}

/// <summary>A ball of <see cref="Radius"/> around <see cref="Collider.Center"/>.</summary>
public sealed class SphereCollider : Collider
{
    private float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set
        {
            radius = value;
            ShapeChanged();
        }
    }

    internal override RigidBodyShape? CreateShape(Vector3 scale)
    {
        float r = radius * Uniform(scale);
        return r > 0f ? new SphereShape(r) : null;
    }
}

/// <summary>A capsule of total <see cref="Height"/> (caps included) along axis <see cref="Direction"/> (0 x, 1 y, 2 z).</summary>
public sealed class CapsuleCollider : Collider
{
    private float radius = 0.5f;
    private float height = 2f;
    private int direction = 1;

    public float Radius
    {
        get => radius;
        set
        {
            radius = value;
            ShapeChanged();
        }
    }

    public float Height
    {
        get => height;
        set
        {
            height = value;
            ShapeChanged();
        }
    }

    public int Direction
    {
        get => direction;
        set
        {
            direction = Math.Clamp(value, 0, 2);
            ShapeChanged();
        }
    }

    internal override Quaternion AxisRotation => direction switch
    {
        0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f),
        2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
        _ => Quaternion.Identity,
    };

    internal override RigidBodyShape? CreateShape(Vector3 scale)
    {
        float s = Uniform(scale);
        float r = radius * s;
        if (r <= 0f) return null;
        return new CapsuleShape(r, MathF.Max(0f, height * s - 2f * r));
    }
}

/// <summary>An upright cylinder of <see cref="Radius"/> and <see cref="Height"/> along the local y axis.</summary>
public sealed class CylinderCollider : Collider
{
    private float radius = 0.5f;
    private float height = 1f;

    public float Radius
    {
        get => radius;
        set
        {
            radius = value;
            ShapeChanged();
        }
    }

    public float Height
    {
        get => height;
        set
        {
            height = value;
            ShapeChanged();
        }
    }

    internal override RigidBodyShape? CreateShape(Vector3 scale)
    {
        float s = Uniform(scale);
        float r = radius * s, h = height * s;
        return r > 0f && h > 0f ? new CylinderShape(h, r) : null;
    }
}

/// <summary>The convex hull of points in the object's local space, such as a pin's profile turned about its axis.</summary>
public sealed class ConvexHullCollider : Collider
{
    private Vector3[] points = Array.Empty<Vector3>();

    /// <summary>Hull points in local space (relative to the object's pivot, before <see cref="Collider.Center"/>).</summary>
    public Vector3[] Points
    {
        get => points;
        set
        {
            points = value ?? Array.Empty<Vector3>();
            ShapeChanged();
        }
    }

    internal override RigidBodyShape? CreateShape(Vector3 scale)
    {
        if (points.Length < 4) return null;
        var vertices = new JVector[points.Length];
        for (int i = 0; i < points.Length; i++) vertices[i] = PhysicsMath.ToJ(points[i] * scale);
        try
        {
            return new PointCloudShape(vertices);
        }
        catch (InvalidOperationException)
        {
            Log.Warning($"Convex hull on \"{Name}\" encloses no volume; it is left out of the physics.");
            return null;
        }
    }
}
