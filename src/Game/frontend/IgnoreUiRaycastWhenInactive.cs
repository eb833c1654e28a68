using System.Numerics;
using Bowling.Engine;

namespace Bowling.Game;

/// <summary>A pointer-hit filter: the pointer can hit the element only while its object is active in the hierarchy.</summary>
/// <remarks>The engine's hit walk already skips inactive branches; this keeps the rule with the element for code that tests hits itself.</remarks>
public sealed class IgnoreUiRaycastWhenInactive : Behaviour
{
    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) => GameObject.ActiveInHierarchy;
}
