using Bowling.Engine;

namespace Bowling.Game;

/// <summary>A pin of a deck: hides itself when it reaches the net, so the deck check counts it down.</summary>
public sealed class Pin : Behaviour
{
    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.GameObject.CompareTag("net")) GameObject.SetActive(false);
    }
}
