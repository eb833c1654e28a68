namespace Bowling.Engine;

/// <summary>A shape on an object that collides, or with <see cref="IsTrigger"/> only reports overlaps.</summary>
public abstract class Collider : Behaviour
{
    public bool IsTrigger { get; set; }
}
