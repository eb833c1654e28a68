using Bowling.Engine;
using Bowling.Game.Platform;

namespace Bowling.Game;

/// <summary>Renames its networked object after the actor number of the player who owns it, so each copy says whose it is.</summary>
public sealed class ChangeName : Behaviour
{
    protected override void Start()
    {
        var view = GetComponent<NetworkView>();
        if (view != null) GameObject.Name = $"ActorNumber {view.OwnerActorNumber}";
    }
}
