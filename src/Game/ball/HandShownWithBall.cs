using Bowling.Engine;

namespace Bowling.Game;

/// <summary>Shows the rig's hand only while a ball sits under its anchor, so no empty hand floats over the lane after a throw.</summary>
public sealed class HandShownWithBall : Behaviour
{
    public PlayerCtrl? player;

    protected override void LateUpdate()
    {
        if (player == null) return;
        bool holding = false;
        for (int i = 0; i < Transform.ChildCount && !holding; i++)
        {
            var child = Transform.GetChild(i).GameObject;
            holding = child.ActiveSelf && child.GetComponent<Ball>() != null;
        }
        var open = player.Hand_Base;
        var grip = player.Hand_Grap;
        if (!holding)
        {
            if (open != null && open.ActiveSelf) open.SetActive(false);
            if (grip != null && grip.ActiveSelf) grip.SetActive(false);
            return;
        }
        // With a ball the hand is open unless the throw has closed it round the ball.
        bool gripping = grip != null && grip.ActiveSelf;
        if (open != null && open.ActiveSelf == gripping) open.SetActive(!gripping);
    }
}
