namespace Bowling.Engine;

/// <summary>A contact as seen from one of its two objects: everything is about the other object.</summary>
public sealed class Collision
{
    public GameObject GameObject { get; internal set; } = null!;
    public Collider Collider { get; internal set; } = null!;
    public Transform Transform => GameObject.Transform;
}
