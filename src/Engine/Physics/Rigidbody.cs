using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Bowling.Engine;

/// <summary>Puts an object under rigid-body physics: its colliders and those of its descendants move as one body.</summary>
/// <remarks>
/// <see cref="Position"/> and <see cref="Rotation"/> describe the object's pivot (a pin's base), while the
/// body turns about its true mass centre, found from the colliders' volumes.
/// </remarks>
public sealed class Rigidbody : Component
{
    private static readonly Vector3 Up = new(0f, 1f, 0f);

    private float mass = 1f;
    private float drag;
    private float angularDrag = 0.05f;
    private float maxAngularVelocity = 7f;
    private bool useGravity = true;
    private bool isKinematic;
    private bool continuousCollision;
    private float sleepThreshold = 0.15f;
    private float sleepDelay = 1f;

    // Velocity settings and instant pushes given before the body joined the world.
    private Vector3 pendingVelocity, pendingAngularVelocity;

    // Forces and torques for the next step, already divided by mass where the mode ignores it.
    private Vector3 linearAcceleration, torque, angularAcceleration;
    private bool hasForces;

    private bool hasTargetPosition, hasTargetRotation, kinematicDriven;
    private Vector3 targetPosition;
    private Quaternion targetRotation;

    internal PhysicsBody? Body;

    // The mass properties found for the last shapes, kept with them: the library samples a hull to find
    // its inertia, and a pin joins the world again with the same shapes after every frame.
    private readonly List<ShapePlacement> keptLayout = new(2);
    private float keptMass;
    private JSymmetricMatrix keptInverseInertia;
    private float keptInverseMass;

    /// <summary>Mass in kilograms, spread over the colliders by volume.</summary>
    public float Mass
    {
        get => mass;
        set
        {
            mass = MathF.Max(1e-4f, value);
            ApplyMass();
        }
    }

    /// <summary>Linear damping per second (velocity falls by e^-Drag each second).</summary>
    public float Drag
    {
        get => drag;
        set => drag = MathF.Max(0f, value);
    }

    /// <summary>Angular damping per second.</summary>
    public float AngularDrag
    {
        get => angularDrag;
        set => angularDrag = MathF.Max(0f, value);
    }

    /// <summary>Angular speed limit in rad/s, enforced after every step.</summary>
    public float MaxAngularVelocity
    {
        get => maxAngularVelocity;
        set => maxAngularVelocity = MathF.Max(0f, value);
    }

    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
            if (Body != null) Body.J.AffectedByGravity = value;
        }
    }

    /// <summary>Moved by code (<see cref="MovePosition"/>, <see cref="MoveRotation"/> or the transform) and pushes dynamic bodies.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            if (Body == null) return;
            ApplyMotionType();
        }
    }

    /// <summary>Sweeps the body between steps so a fast ball cannot pass through a pin.</summary>
    public bool ContinuousCollision
    {
        get => continuousCollision;
        set
        {
            continuousCollision = value;
            if (Body != null) Body.J.EnableCcd = value;
        }
    }

    /// <summary>Seconds the body must stay below <see cref="SleepThreshold"/> before it may fall asleep.</summary>
    public float SleepDelay
    {
        get => sleepDelay;
        set
        {
            sleepDelay = MathF.Max(0f, value);
            if (Body != null) Body.J.DeactivationTime = TimeSpan.FromSeconds(sleepDelay);
        }
    }

    /// <summary>Below this speed (m/s and rad/s) for <see cref="SleepDelay"/> the body may fall asleep.</summary>
    public float SleepThreshold
    {
        get => sleepThreshold;
        set
        {
            sleepThreshold = MathF.Max(0f, value);
            if (Body != null) Body.J.DeactivationThreshold = (sleepThreshold, sleepThreshold);
        }
    }

    /// <summary>Velocity of the mass centre in m/s; setting it wakes the body.</summary>
    public Vector3 Velocity
    {
        get => Body == null ? pendingVelocity : PhysicsMath.ToN(Body.J.Velocity);
        set
        {
            if (Body == null) { pendingVelocity = value; return; }
            Body.J.Velocity = PhysicsMath.ToJ(value);
            WakeUp();
        }
    }

    /// <summary>Angular velocity in rad/s about the mass centre; setting it wakes the body.</summary>
    public Vector3 AngularVelocity
    {
        get => Body == null ? pendingAngularVelocity : PhysicsMath.ToN(Body.J.AngularVelocity);
        set
        {
            if (Body == null) { pendingAngularVelocity = value; return; }
            Body.J.AngularVelocity = PhysicsMath.ToJ(value);
            WakeUp();
        }
    }

    /// <summary>World position of the object's pivot; setting it teleports the body.</summary>
    public Vector3 Position
    {
        get
        {
            if (Body == null) return Transform.Position;
            Runtime.Physics.Flush();
            return Body.PivotPosition;
        }
        set => Transform.Position = value;
    }

    public Quaternion Rotation
    {
        get
        {
            if (Body == null) return Transform.Rotation;
            Runtime.Physics.Flush();
            return Body.Orientation;
        }
        set => Transform.Rotation = value;
    }

    /// <summary>The mass centre in world space.</summary>
    public Vector3 WorldCenterOfMass
    {
        get
        {
            if (Body == null) return Transform.Position;
            Runtime.Physics.Flush();
            return PhysicsMath.ToN(Body.J.Position);
        }
    }

    public bool IsSleeping => Body != null && !Body.J.IsActive;

    /// <summary>Puts the body to sleep from the next step until something wakes it.</summary>
    public void Sleep()
    {
        if (Body == null) return;
        // A pending rebuild places the body, which would wake it again.
        Runtime.Physics.Flush();
        Body.J.SetActivationState(false);
    }

    public void WakeUp()
    {
        if (Body == null) return;
        Body.J.SetActivationState(true);
    }

    /// <summary>Moves a kinematic body to the position over the next step, pushing what is in the way; teleports a dynamic one.</summary>
    public void MovePosition(Vector3 position)
    {
        if (isKinematic && Body != null)
        {
            targetPosition = position;
            hasTargetPosition = true;
            WakeUp();
        }
        else Position = position;
    }

    /// <summary>Turns a kinematic body to the rotation over the next step; sets a dynamic body's rotation.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        if (isKinematic && Body != null)
        {
            targetRotation = Quaternion.Normalize(rotation);
            hasTargetRotation = true;
            WakeUp();
        }
        else Rotation = rotation;
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: linearAcceleration += force / mass; hasForces = true; break;
            case ForceMode.Acceleration: linearAcceleration += force; hasForces = true; break;
            case ForceMode.Impulse: ChangeVelocity(force / mass, Vector3.Zero); return;
            case ForceMode.VelocityChange: ChangeVelocity(force, Vector3.Zero); return;
        }
        WakeUp();
    }

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: this.torque += torque; hasForces = true; break;
            case ForceMode.Acceleration: angularAcceleration += torque; hasForces = true; break;
            case ForceMode.Impulse: ChangeVelocity(Vector3.Zero, ApplyInverseInertia(torque)); return;
            case ForceMode.VelocityChange: ChangeVelocity(Vector3.Zero, torque); return;
        }
        WakeUp();
    }

    /// <summary>A force at a world point: pushes the mass centre and turns the body about it.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        var arm = position - WorldCenterOfMass;
        AddForce(force, mode);
        AddTorque(Vector3.Cross(arm, force), mode);
    }

    /// <summary>
    /// A blast at <paramref name="position"/>: the push falls off linearly with distance to the mass centre
    /// and is zero beyond <paramref name="radius"/>. The push points away from a centre lowered by
    /// <paramref name="upwardsModifier"/> metres, so bodies are lifted as well as thrown.
    /// </summary>
    public void AddExplosionForce(float force, Vector3 position, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (radius <= 0f) return;
        var centre = WorldCenterOfMass;
        float distance = Vector3.Distance(centre, position);
        if (distance > radius) return;
        var away = centre - (position - Up * upwardsModifier);
        float length = away.Length();
        var direction = length > 1e-6f ? away / length : Up;
        AddForce(direction * (force * (1f - distance / radius)), mode);
    }

    private void ChangeVelocity(Vector3 linear, Vector3 angular)
    {
        if (Body == null)
        {
            pendingVelocity += linear;
            pendingAngularVelocity += angular;
            return;
        }
        var j = Body.J;
        if (linear != Vector3.Zero) j.Velocity = PhysicsMath.ToJ(PhysicsMath.ToN(j.Velocity) + linear);
        if (angular != Vector3.Zero) j.AngularVelocity = PhysicsMath.ToJ(PhysicsMath.ToN(j.AngularVelocity) + angular);
        j.SetActivationState(true);
    }

    /// <summary>World-space inverse inertia applied to a torque (or angular impulse).</summary>
    private Vector3 ApplyInverseInertia(Vector3 value)
    {
        if (Body == null) return value / mass;
        var q = Body.Orientation;
        var local = PhysicsMath.ToJ(Vector3.Transform(value, Quaternion.Inverse(q)));
        var inverseInertia = Body.J.InverseInertia;
        var turned = JVector.Transform(local, inverseInertia);
        return Vector3.Transform(PhysicsMath.ToN(turned), q);
    }

    internal void ApplyMass()
    {
        if (Body == null) return;
        var j = Body.J;
        var layout = Body.Layout;
        if (layout.Count > 0 && keptMass == mass && SameLayout(layout, keptLayout))
        {
            j.SetMassInertia(keptInverseInertia, keptInverseMass, setAsInverse: true);
            return;
        }
        j.SetMassInertia(mass);
        keptLayout.Clear();
        var inverseMass = j.Data.InverseMassVector;
        // Kept only for a body free on every axis, whose inverse mass is one number.
        if (layout.Count == 0 || inverseMass.X != inverseMass.Y || inverseMass.X != inverseMass.Z) return;
        keptLayout.AddRange(layout);
        keptMass = mass;
        keptInverseInertia = j.InverseInertia;
        keptInverseMass = inverseMass.X;
    }

    private static bool SameLayout(List<ShapePlacement> a, List<ShapePlacement> b)
    {
        if (a.Count != b.Count) return false;
        for (int i = 0; i < a.Count; i++)
            if (!ReferenceEquals(a[i].Shape, b[i].Shape) || a[i].Translation != b[i].Translation || a[i].Rotation != b[i].Rotation)
                return false;
        return true;
    }

    private void ApplyMotionType()
    {
        var j = Body!.J;
        j.MotionType = isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        j.Velocity = JVector.Zero;
        j.AngularVelocity = JVector.Zero;
        if (!isKinematic) ApplyMass();
        j.SetActivationState(true);
    }

    /// <summary>Settings made before the body existed go to the library body.</summary>
    internal void ConfigureBody()
    {
        var j = Body!.J;
        j.AffectedByGravity = useGravity;
        j.EnableCcd = continuousCollision;
        j.DeactivationThreshold = (sleepThreshold, sleepThreshold);
        j.DeactivationTime = TimeSpan.FromSeconds(sleepDelay);
        j.MotionType = isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        ApplyMass();
        if (pendingVelocity != Vector3.Zero) j.Velocity = PhysicsMath.ToJ(pendingVelocity);
        if (pendingAngularVelocity != Vector3.Zero) j.AngularVelocity = PhysicsMath.ToJ(pendingAngularVelocity);
        pendingVelocity = pendingAngularVelocity = Vector3.Zero;
    }

    internal void PreStep(float dt)
    {
        var body = Body!;
        var j = body.J;
        if (isKinematic)
        {
            if (hasTargetPosition)
            {
                j.Velocity = PhysicsMath.ToJ((targetPosition - body.PivotPosition) / dt);
                hasTargetPosition = false;
                kinematicDriven = true;
            }
            if (hasTargetRotation)
            {
                var delta = Quaternion.Normalize(targetRotation * Quaternion.Inverse(body.Orientation));
                if (delta.W < 0f) delta = -delta;
                float angle = 2f * MathF.Acos(Math.Clamp(delta.W, -1f, 1f));
                var axis = new Vector3(delta.X, delta.Y, delta.Z);
                float s = axis.Length();
                j.AngularVelocity = PhysicsMath.ToJ(s > 1e-7f ? axis / s * (angle / dt) : Vector3.Zero);
                hasTargetRotation = false;
                kinematicDriven = true;
            }
        }
        else if (hasForces)
        {
            var dv = linearAcceleration * dt;
            var dw = (ApplyInverseInertia(torque) + angularAcceleration) * dt;
            linearAcceleration = torque = angularAcceleration = Vector3.Zero;
            hasForces = false;
            ChangeVelocity(dv, dw);
        }
        body.PreVelocity = PhysicsMath.ToN(j.Velocity);
        body.PreAngularVelocity = PhysicsMath.ToN(j.AngularVelocity);
    }

    internal void PostStep(float dt)
    {
        var body = Body!;
        var j = body.J;
        if (kinematicDriven)
        {
            // A kinematic body only moves while code keeps moving it.
            j.Velocity = JVector.Zero;
            j.AngularVelocity = JVector.Zero;
            kinematicDriven = false;
            body.WriteTransform();
            return;
        }
        if (!j.IsActive) return;
        if (!isKinematic)
        {
            ref var data = ref j.Data;
            if (drag > 0f) data.Velocity = PhysicsMath.ToJ(PhysicsMath.ToN(data.Velocity) * MathF.Exp(-drag * dt));
            var w = PhysicsMath.ToN(data.AngularVelocity);
            if (angularDrag > 0f) w *= MathF.Exp(-angularDrag * dt);
            float speed = w.Length();
            if (speed > maxAngularVelocity && speed > 0f) w *= maxAngularVelocity / speed;
            data.AngularVelocity = PhysicsMath.ToJ(w);
        }
        body.WriteTransform();
    }

    internal override void OnEngineActivated() => Runtime.Physics.AddRigidbody(this);
    internal override void OnEngineDeactivated() => Runtime.Physics.RemoveRigidbody(this);
    internal override void OnEngineDestroyed() => Runtime.Physics.RemoveRigidbody(this);
}
