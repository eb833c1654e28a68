/*
 * Checks that Escape freezes a running game under the exit menu, and that both ways out of the
 * menu, Escape again and the Leave button, set the clock going. The first test takes a snapshot of
 * ball, pins, rig and clock right after the pause, runs the host for three seconds and compares,
 * then resumes and waits for the interrupted roll to be recorded. The second leaves through the
 * button and waits for the lobby scene. Both press keys through Tap, which spends two frames of
 * the host.
 */
using System.Numerics;
using Bowling.Engine;

namespace Bowling.Game.Tests.Game;

/// <summary>Escape in the lane, from the real start of a game thrown by the bot: the exit menu opens over a stopped game and closing it lets the roll go on.</summary>
public sealed class ExitMenuPauseTests
{
    /// <summary>
    /// Press and release each get a frame of their own, so the game sees the key go down and then
    /// up, and the key is free again for the next Tap.
    /// </summary>
    private static void Tap(HeadlessHost host, Key key)
    {
        host.Input.PressKey(key);
        host.RunFrame();
        host.Input.ReleaseKey(key);
        host.RunFrame();
    }

    /// <summary>The ball out on the lane, or null.</summary>
    private static Rigidbody? RollingBall(HeadlessHost host) =>
        host.Runtime.FindObjectsOfType<Ball>()
            .Select(b => b.GetComponent<Rigidbody>())
            .FirstOrDefault(b => b != null && b.Transform.Position.Z > 4f && b.Velocity.Z > 1f);

    [Fact]
    public void Escape_while_the_ball_rolls_stops_the_game_under_the_exit_menu_and_Escape_again_lets_the_roll_finish()
    {
        using var game = new FreshGame(seed: 4);
        game.StartBot();
        var host = game.Host;
        var ui = WorldUIManager.Instance!;
        var rolls = new List<RollRecord>();
        game.Lane.RollRecorded += rolls.Add;
        // Assigned inside the predicate below, so it holds the very ball that met the condition in
        // the frame the run stopped.
        Rigidbody? ball = null;
        // Well into the view's travel behind the ball, where the panel's own place is out of sight.
        Assert.True(host.RunUntil(() => (ball = RollingBall(host)) != null && game.Player.Transform.Position.Z > game.Player.pos_Start.Z + 4f, 30f),
            "the bot's first ball never took the view down the lane");

        Tap(host, Key.Escape);
        Assert.True(ui.isExitUI && game.Player.isExitUI, "Escape opened the exit menu");
        Assert.Equal(0f, host.Time.TimeScale);
        Assert.Equal(PlayGameScene.Name, host.Runtime.Scenes.ActiveSceneName);
        // Taken after the pause has set in; the comparisons below are exact, so a single physics
        // step in between would fail them.
        var at = ball!.Transform.Position;
        var pins = game.Lane.pins.Select(p => p.Transform.Position).ToArray();
        double clock = host.Time.TimeAsDouble;
        long steps = host.Time.FixedStepCount;
        var rig = game.Player.Transform.Position;

        // The host keeps running frames here while the time scale is 0, which lets the menu fade
        // in although game time and the fixed step count stand still.
        host.RunSeconds(3f);
        Assert.Equal(clock, host.Time.TimeAsDouble);
        Assert.Equal(steps, host.Time.FixedStepCount);
        Assert.Equal(at, ball.Transform.Position);
        Assert.Equal(pins, game.Lane.pins.Select(p => p.Transform.Position).ToArray());
        Assert.Equal(rig, game.Player.Transform.Position);
        Assert.Empty(rolls);
        // The menu has faded in on the real clock, and stands in front of the travelled view.
        var exit = host.Runtime.Find("WorldUI/Exit")!;
        Assert.True(exit.ActiveInHierarchy, "the exit panel is shown");
        Assert.Equal(1f, exit.GetComponent<CanvasGroup>()!.Alpha, 3);
        var camera = game.Director.HeadCamera!;
        var canvas = exit.GetComponent<UIRect>()!.Canvas!;
        // The panel's middle goes from canvas to world to screen, because the menu could be active
        // and opaque and still lie outside the travelled view.
        var centre = camera.WorldToScreenPoint(canvas.CanvasToWorldPoint(exit.GetComponent<UIRect>()!.GetCanvasRect().Center));
        Assert.True(centre.Z > 0f && centre.X > 0f && centre.X < host.Input.ScreenWidth && centre.Y > 0f && centre.Y < host.Input.ScreenHeight,
            $"the exit menu's centre is at {centre} of a {host.Input.ScreenWidth}x{host.Input.ScreenHeight} window with the view {rig.Z - GameManager.singlePlayerPosition.Z:F1} m down the lane");

        Tap(host, Key.Escape);
        Assert.False(ui.isExitUI || game.Player.isExitUI, "Escape again closed the exit menu");
        Assert.Equal(1f, host.Time.TimeScale);
        host.RunSeconds(0.2f);
        // RollingBall picked a ball moving faster than 1 m/s down the lane, so 0.2 s should carry
        // it about 0.2 m or more, twice the margin asked for.
        Assert.True(ball.Transform.Position.Z > at.Z + 0.1f, "the ball rolls on where it stopped");
        // The list was empty during the pause, so the one record that arrives belongs to the roll
        // that was interrupted.
        Assert.True(host.RunUntil(() => rolls.Count == 1, 20f), "the roll was read once the game went on");
        Assert.InRange(rolls[0].Pins, 0, 10);
    }

    [Fact]
    public void Leaving_from_the_paused_menu_sets_the_clock_going_again_for_the_lobby()
    {
        using var game = new FreshGame(seed: 2);
        var host = game.Host;
        // FreshGame registers just the lane scene; leaving needs these two as well before the
        // button is clicked.
        LoadingScene.Register(host.Runtime);
        LobbyScene.Register(host.Runtime);
        host.RunSeconds(1f);
        Tap(host, Key.Escape);
        Assert.Equal(0f, host.Time.TimeScale);

        PointerClicks.Click(host, host.Runtime.Find("WorldUI/Exit/Leave")!);
        // Checked before the wait for the lobby, so the clock must already run when the scene
        // change is still to be awaited.
        Assert.Equal(1f, host.Time.TimeScale);
        Assert.True(host.RunUntil(() => host.Runtime.Scenes.ActiveSceneName == LobbyScene.Name, 10f), "the lobby loaded");
    }
}
