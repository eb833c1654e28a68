using Bowling.Engine;

namespace Bowling.Game;

/// <summary>A forearm that points at its target, its up axis along the line from the hand bone to the up marker.</summary>
public sealed class ForArmCtrl : Behaviour
{
    public Transform? targetTr, handBone, up;

    protected override void Update()
    {
        if (!targetTr.IsAlive() || !handBone.IsAlive() || !up.IsAlive()) return;
        var forward = targetTr!.Position - Transform.Position;
        if (forward.LengthSquared() < 1e-12f) return;
        Transform.Rotation = Euler.LookRotation(System.Numerics.Vector3.Normalize(forward), up!.Position - handBone!.Position);
    }
}
