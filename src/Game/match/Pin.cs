using Bowling.Engine;

namespace Bowling.Game;

/// <summary>A pin of a deck: hides itself when it reaches the net.</summary>
public sealed class Pin : Behaviour
{
}
