using System.Numerics;
using Bowling.Engine;

namespace Bowling.Game.Tests.Game;

/// <summary>The player's rig as a window shows it: no controller model or ray, the dot only over panels, the hand only with a ball.</summary>
public sealed class DesktopRigTests
{
    /// <summary>A backend that draws nothing but stands for an eye, so the pointer is cast as in a window.</summary>
    private sealed class Eye : IRenderBackend
    {
        public void Render(GameRuntime runtime) { }
    }

    [Fact]
    public void Over_three_rolls_the_controller_is_never_drawn_and_the_hand_shows_only_while_it_holds_a_ball()
    {
        using var game = new FreshGame(seed: 5);
        game.StartBot();
        game.Host.RunFrames(2);
        var anchor = game.Player.trans_ThrowPos!;
        var controller = game.Player.ob_Controller!;
        var controllerParts = controller.GetComponentsInChildren<MeshRenderer>(includeInactive: true)
            .Where(r => r.GameObject.Name != "dot").ToList();
        Assert.Equal(2, controllerParts.Count); // the model and the ray, kept as objects
        int rolls = 0, framesWithBall = 0, handWithBall = 0, handWithoutBall = 0, framesWithoutBall = 0;
        game.Lane.RollRecorded += _ => rolls++;

        game.Host.RunUntil(() =>
        {
            bool holding = Enumerable.Range(0, anchor.ChildCount)
                .Any(i => anchor.GetChild(i).GameObject.ActiveSelf && anchor.GetChild(i).GameObject.GetComponent<Ball>() != null);
            bool handShown = game.Player.Hand_Base!.ActiveInHierarchy || game.Player.Hand_Grap!.ActiveInHierarchy;
            if (holding) { framesWithBall++; if (handShown) handWithBall++; }
            else { framesWithoutBall++; if (handShown) handWithoutBall++; }
            Assert.DoesNotContain(controllerParts, r => r.IsVisible);
            return rolls >= 3;
        }, 120f);

        Assert.True(framesWithBall > 60 && framesWithoutBall > 60, $"{framesWithBall} frames with a ball, {framesWithoutBall} without");
        // The first frame of a new ball may come before the hand has looked at it.
        Assert.InRange(handWithBall, framesWithBall - 3, framesWithBall);
        Assert.Equal(0, handWithoutBall);
    }

    [Fact]
    public void The_dot_marks_the_pointer_on_a_panel_and_is_hidden_where_it_meets_the_lane()
    {
        using var game = new FreshGame();
        game.Host.Runtime.Renderer = new Eye();
        game.Host.RunSeconds(1f);
        var camera = Camera.MainFor(game.Host.Runtime)!;
        var pointer = game.Player.ob_Controller!.GetComponent<ControllerRay>()!;
        var dot = game.Player.ob_Dot!;

        var board = camera.WorldToScreenPoint(game.Director.ledSingleScore!.Transform.Position);
        game.Host.Input.MovePointer(new Vector2(board.X, board.Y));
        game.Host.RunFrame();
        Assert.True(pointer.OnPanel, $"board at {board}, pointer met {pointer.HitPoint} (hit {pointer.HasHit}), camera {camera.GameObject.Name} at {camera.Transform.Position}");
        Assert.True(dot.ActiveSelf);
        // Under the cursor, on the first panel the ray meets (the first turn's notice stands in front of the board).
        Assert.True(Vector3.Distance(pointer.HitPoint, dot.Transform.Position) < 1e-3f);
        var seen = camera.WorldToScreenPoint(dot.Transform.Position);
        Assert.True(Vector2.Distance(new Vector2(seen.X, seen.Y), new Vector2(board.X, board.Y)) < 1f);

        // Low in the middle of the window the pointer meets the lane's boards.
        game.Host.Input.MovePointer(new Vector2(960f, 400f));
        game.Host.RunFrame();
        Assert.True(pointer.HasHit);
        Assert.False(pointer.OnPanel);
        Assert.False(dot.ActiveSelf);
    }
}
