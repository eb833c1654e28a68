using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Bowling.Engine;

/// <summary>Conversions between the engine's vectors and the physics library's.</summary>
internal static class PhysicsMath
{
    public static JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);
    public static Vector3 ToN(JVector v) => new(v.X, v.Y, v.Z);
    public static JQuaternion ToJ(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static Quaternion ToN(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
}

/// <summary>One shape of a body and where it sits about the body's mass centre.</summary>
internal readonly record struct ShapePlacement(RigidBodyShape Shape, Vector3 Translation, Quaternion Rotation);

/// <summary>
/// One simulated body: the colliders of a <see cref="Rigidbody"/> (its object and descendants), or the
/// static colliders of one object. The library keeps the body's origin at its mass centre; we keep the
/// object's pivot as <see cref="ComOffset"/> from it so transforms still describe the pivot.
/// </summary>
internal sealed class PhysicsBody : ITransformListener
{
    internal struct Part
    {
        public Collider Collider;
        public RigidBodyShape Shape;
        public Vector3 Offset;
        public Quaternion Rotation;
        public Vector3 MassCentre;
        public float Volume;
    }

    public readonly PhysicsWorld World;
    public readonly RigidBody J;
    public readonly Rigidbody? Owner;
    public readonly Transform Pivot;
    public readonly List<Collider> Colliders = new(2);
    /// <summary>The shapes as last built and where they sit about the mass centre: what the body's inertia follows from.</summary>
    public readonly List<ShapePlacement> Layout = new(2);

    /// <summary>Mass centre in the pivot's frame.</summary>
    public Vector3 ComOffset;
    public bool Dirty;
    public bool Removed;

    // Velocities before the step, for the impact speed reported with a new contact.
    public Vector3 PreVelocity;
    public Vector3 PreAngularVelocity;

    public PhysicsBody(PhysicsWorld world, World jitter, Rigidbody? owner, Transform pivot)
    {
        World = world;
        Owner = owner;
        Pivot = pivot;
        J = jitter.CreateRigidBody();
        J.Tag = this;
        // Damping is applied per second by the owner, not per library step.
        J.Damping = (0f, 0f);
        if (owner == null) J.MotionType = MotionType.Static;
        pivot.Listener = this;
    }

    public bool IsStatic => Owner == null;

    public Vector3 PivotPosition
    {
        get
        {
            var q = PhysicsMath.ToN(J.Orientation);
            return PhysicsMath.ToN(J.Position) - Vector3.Transform(ComOffset, q);
        }
    }

    public Quaternion Orientation => PhysicsMath.ToN(J.Orientation);

    public void Add(Collider c)
    {
        Colliders.Add(c);
        c.Body = this;
        if (c.Transform != Pivot) c.Transform.Listener = this;
        MarkDirty();
    }

    public void Remove(Collider c)
    {
        DropShape(c);
        Colliders.Remove(c);
        c.Body = null;
        var t = c.Transform;
        if (t != Pivot && t.Listener == this && !UsesTransform(t)) t.Listener = null;
        MarkDirty();
    }

    private bool UsesTransform(Transform t)
    {
        for (int i = 0; i < Colliders.Count; i++)
            if (Colliders[i].Transform == t) return true;
        return false;
    }

    private void DropShape(Collider c)
    {
        if (c.Shape == null) return;
        if (!Removed) J.RemoveShape(c.Shape, MassInertiaUpdateMode.Preserve);
        World.UnregisterShape(c.Shape);
        c.Shape = null;
    }

    public void MarkDirty()
    {
        if (Dirty || Removed) return;
        Dirty = true;
        World.QueueRebuild(this);
    }

    /// <summary>Detaches the body's transforms; the world removes the library body.</summary>
    public void Detach()
    {
        for (int i = 0; i < Colliders.Count; i++)
        {
            var c = Colliders[i];
            if (c.Shape != null) World.UnregisterShape(c.Shape);
            c.Shape = null;
            c.Body = null;
            if (c.Transform.Listener == this) c.Transform.Listener = null;
        }
        Colliders.Clear();
        if (Pivot.Listener == this) Pivot.Listener = null;
        Removed = true;
    }

    /// <summary>Recreates the shapes from the colliders' current settings and poses, then the mass and pose.</summary>
    public void Rebuild()
    {
        Dirty = false;
        if (Removed) return;
        for (int i = 0; i < Colliders.Count; i++) DropShape(Colliders[i]);

        var pivotPos = Pivot.Position;
        var pivotRot = Pivot.Rotation;
        var inverse = Quaternion.Inverse(pivotRot);
        var scratch = World.PartScratch;
        scratch.Clear();
        Vector3 weighted = Vector3.Zero;
        float volume = 0f;
        for (int i = 0; i < Colliders.Count; i++)
        {
            var c = Colliders[i];
            var t = c.Transform;
            var shape = c.ShapeFor(t.LossyScale, out var com, out float mass);
            if (shape == null) continue;
            var part = new Part
            {
                Collider = c,
                Shape = shape,
                Offset = Vector3.Transform(t.TransformPoint(c.Center) - pivotPos, inverse),
                Rotation = Quaternion.Normalize(inverse * t.Rotation * c.AxisRotation),
            };
            part.MassCentre = part.Offset + Vector3.Transform(PhysicsMath.ToN(com), part.Rotation);
            part.Volume = mass;
            weighted += part.MassCentre * mass;
            volume += mass;
            scratch.Add(part);
        }

        ComOffset = !IsStatic && volume > 0f ? weighted / volume : Vector3.Zero;

        Layout.Clear();
        for (int i = 0; i < scratch.Count; i++)
        {
            var part = scratch[i];
            var translation = part.Offset - ComOffset;
            RigidBodyShape shape = part.Shape;
            if (translation.LengthSquared() > 1e-12f || MathF.Abs(part.Rotation.W) < 1f - 1e-7f)
            {
                var rotation = JMatrix.CreateFromQuaternion(PhysicsMath.ToJ(part.Rotation));
                var move = PhysicsMath.ToJ(translation);
                shape = new TransformedShape(part.Shape, move, rotation);
            }
            else part.Collider.ForgetKeptShape();
            Layout.Add(new ShapePlacement(part.Shape, translation, part.Rotation));
            J.AddShape(shape, MassInertiaUpdateMode.Preserve);
            part.Collider.Shape = shape;
            part.Collider.PlacedOffset = part.Offset;
            part.Collider.PlacedRotation = part.Rotation;
            World.RegisterShape(shape, part.Collider);
        }
        scratch.Clear();

        UpdateMaterial();
        Owner?.ApplyMass();
        SetPoseFromTransform();
    }

    /// <summary>Fallback material for pairs the per-collider mix does not reach.</summary>
    private void UpdateMaterial()
    {
        if (Colliders.Count == 0) return;
        J.Friction = Colliders[0].Friction;
        J.Restitution = Colliders[0].Bounciness;
    }

    public void SetPoseFromTransform()
    {
        var rot = Pivot.Rotation;
        J.Orientation = PhysicsMath.ToJ(rot);
        J.Position = PhysicsMath.ToJ(Pivot.Position + Vector3.Transform(ComOffset, rot));
    }

    /// <summary>Writes the simulated pose to the pivot's transform without echoing back here.</summary>
    public void WriteTransform() => Pivot.SetPoseSilently(PivotPosition, Orientation);

    public void OnTransformMoved(Transform transform)
    {
        if (World.Syncing || Removed) return;
        if (transform == Pivot)
        {
            SetPoseFromTransform();
            if (!IsStatic) J.SetActivationState(true);
            return;
        }
        // A compound part moved relative to the pivot: the shapes need placing again. Moving the
        // pivot also notifies its children, which have not moved relative to it.
        if (Dirty) return;
        var inverse = Quaternion.Inverse(Pivot.Rotation);
        var pivotPos = Pivot.Position;
        for (int i = 0; i < Colliders.Count; i++)
        {
            var c = Colliders[i];
            if (c.Transform != transform) continue;
            var offset = Vector3.Transform(transform.TransformPoint(c.Center) - pivotPos, inverse);
            var rotation = inverse * transform.Rotation * c.AxisRotation;
            if (Vector3.DistanceSquared(offset, c.PlacedOffset) > 1e-10f ||
                MathF.Abs(Quaternion.Dot(rotation, c.PlacedRotation)) < 1f - 1e-6f)
            {
                MarkDirty();
                return;
            }
        }
    }
}
