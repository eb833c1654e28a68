using System.Numerics;
using Bowling.Engine;

namespace Bowling.Game;

/// <summary>Keeps its object where it stands relative to the local player's rig while the view travels down the lane behind the ball.</summary>
public sealed class FollowView : Behaviour
{
    public GameManager? gameManager;

    private Transform? rig;
    private Vector3 offset;

    /// <summary>Keeps the object where it stands now relative to the rig, after it was moved on purpose.</summary>
    public void Rebase() => rig = null;

    protected override void LateUpdate()
    {
        var player = gameManager.IsAlive() ? gameManager!.player : null;
        if (!player.IsAlive()) return;
        var at = player!.Transform;
        if (!ReferenceEquals(at, rig))
        {
            rig = at;
            offset = Transform.Position - at.Position;
            return;
        }
        var wanted = at.Position + offset;
        if (Transform.Position != wanted) Transform.Position = wanted;
    }
}
