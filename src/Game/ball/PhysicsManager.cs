using System.Numerics;

namespace Bowling.Game;

/// <summary>Launch formula shared by the throw.</summary>
public sealed class PhysicsManager : Singleton<PhysicsManager>
{
    /// <summary>The velocity that carries a body from A to B in t seconds.</summary>
    public Vector3 GetVelocityAtoB(Vector3 A, Vector3 B, float t) => (B - A) / t;
}
