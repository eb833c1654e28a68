using System.Numerics;
using Bowling.Engine;

namespace Bowling.Game;

/// <summary>
/// The replay's view: first from beside the lane, keeping level with the ball as it rolls, then from the side of
/// the deck once the ball nears the pins. Drawn in place of the player's view while a replay plays.
/// </summary>
public sealed class ReplayCamera : Behaviour
{
    /// <summary>How far beside the lane's middle the following view runs, how high, and how far behind the ball (metres).</summary>
    public const float followSideMetres = 1.25f, followHeightMetres = 0.85f, followBehindMetres = 1.6f;
    /// <summary>The deck view: beside and in front of the head pin, and its height (metres).</summary>
    public const float deckSideMetres = 1.0f, deckFrontMetres = 1.7f, deckHeightMetres = 0.95f;
    /// <summary>The view turns to the deck when the ball is this far before the head pin (metres).</summary>
    public const float deckSwitchMetres = 3.5f;

    public Camera? view;

    /// <summary>Seconds into the recording at which the deck view takes over.</summary>
    public float deckFrom;

    private float laneX, side;

    /// <summary>Fits the two views to a recording's lane and finds when the ball reaches the deck.</summary>
    public void Prepare(RollRecording roll)
    {
        laneX = roll.Origin.X;
        // Outside the pair of lanes: the left lane is watched from its left, the right one from its right.
        side = roll.IsLeftLane ? -1f : 1f;
        deckFrom = roll.Duration;
        for (int s = 0; s < roll.SampleCount; s++)
        {
            bool shown = roll.IsVisible(s, 0);
            if (!shown || roll.Pose(s, 0).Position.Z >= PlayGameScene.headPinZ - deckSwitchMetres)
            {
                deckFrom = s / (float)RollRecording.sampleHz;
                break;
            }
        }
    }

    /// <summary>Places the view for a moment <paramref name="seconds"/> into the recording, with the ball at <paramref name="ball"/>.</summary>
    public void Aim(float seconds, Vector3 ball)
    {
        var t = Transform;
        if (seconds < deckFrom)
        {
            t.Position = new Vector3(laneX + side * followSideMetres, followHeightMetres, ball.Z - followBehindMetres);
            t.LookAt(new Vector3(laneX, 0.1f, ball.Z + 0.8f));
        }
        else
        {
            t.Position = new Vector3(laneX + side * deckSideMetres, deckHeightMetres, PlayGameScene.headPinZ - deckFrontMetres);
            t.LookAt(new Vector3(laneX, 0.2f, PlayGameScene.headPinZ + 0.45f));
        }
    }
}
