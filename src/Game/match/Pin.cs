using Bowling.Engine;

namespace Bowling.Game;

/// <summary>A pin of a deck: hides itself when it reaches the net, so the deck check counts it down, and knocks when it strikes another pin.</summary>
public sealed class Pin : Behaviour
{
    /// <summary>The deck's knock sound; none leaves the pin silent.</summary>
    public PinClatter? clatter;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.GameObject.CompareTag("net")) GameObject.SetActive(false);
        else if (clatter != null && collision.GameObject.GetComponent<Pin>() != null) clatter.Knock(collision.RelativeVelocity.Length());
    }
}
