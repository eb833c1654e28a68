using System.Numerics;
using Bowling.Engine;

namespace Bowling.Game;

/// <summary>The loading scene's spinner: turns its object by −4 degrees about its own z axis every frame.</summary>
public sealed class LoadingRatation : Behaviour
{
    private static readonly Vector3 step = new(0f, 0f, -4f);

    protected override void Update() => Transform.Rotate(step);
}
