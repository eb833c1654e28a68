using System.Numerics;

namespace Bowling.Engine;

/// <summary>A contact as seen from one of its two objects: everything is about the other object.</summary>
/// <remarks>The physics world reuses these between steps; copy what you need rather than keeping the object.</remarks>
public sealed class Collision
{
    /// <summary>The other object (the one owning the other collider).</summary>
    public GameObject GameObject { get; internal set; } = null!;

    /// <summary>The other collider.</summary>
    public Collider Collider { get; internal set; } = null!;

    /// <summary>The other collider's body, or null for static scene geometry.</summary>
    public Rigidbody? Rigidbody { get; internal set; }

    public Transform Transform => GameObject.Transform;

    /// <summary>This side's velocity minus the other side's at the contact point, taken before the step resolved the hit.</summary>
    public Vector3 RelativeVelocity { get; internal set; }

    /// <summary>A contact point in world space.</summary>
    public Vector3 Point { get; internal set; }

    /// <summary>Contact normal in world space, pointing from the other object towards this one.</summary>
    public Vector3 Normal { get; internal set; }

    /// <summary>Magnitude of the normal impulse the contact applied during the step (N·s, approximate).</summary>
    public float Impulse { get; internal set; }
}

/// <summary>Where a ray met a collider.</summary>
public struct RaycastHit
{
    public Vector3 Point { get; internal set; }
    public Vector3 Normal { get; internal set; }
    public float Distance { get; internal set; }
    public Collider? Collider { get; internal set; }
    public Rigidbody? Rigidbody => Collider?.AttachedRigidbody;
    public GameObject? GameObject => Collider?.GameObject;
}

/// <summary>How a force or torque given to a body is interpreted.</summary>
public enum ForceMode
{
    /// <summary>Newtons (newton-metres for torque), spread over the next step.</summary>
    Force,
    /// <summary>m/s² (rad/s² for torque) over the next step, ignoring mass.</summary>
    Acceleration,
    /// <summary>N·s, applied at once.</summary>
    Impulse,
    /// <summary>m/s (rad/s for torque), applied at once, ignoring mass.</summary>
    VelocityChange,
}
