/*
 * Plays three bot rolls in a fresh lane scene and projects points of the visible crowd figures
 * onto the 1920x1080 window while the view moves with the ball. The predicate given to RunUntil
 * does the measuring frame by frame and gathers its results in captured locals, which the asserts
 * after the run judge. The counts of figures, travelling frames and points in view keep the test
 * from passing on an empty scene, where no intruder could be found.
 */
using System.Numerics;
using Bowling.Engine;

namespace Bowling.Game.Tests.Game;

/// <summary>What the player's view shows of the arena while balls roll.</summary>
public sealed class ArenaViewTests
{
    [Fact]
    public void While_the_view_travels_behind_the_ball_no_spectator_stands_in_the_right_quarter_of_the_window_and_some_are_in_view()
    {
        using var game = new FreshGame(seed: 2);
        game.StartBot();
        game.Host.RunFrames(2);
        var runtime = game.Host.Runtime;
        var figures = runtime.FindObjectsOfType<CrowdAnimation>(includeInactive: true)
            .Select(f => f.GetComponentInChildren<MeshRenderer>(includeInactive: true)!)
            .ToList();
        Assert.True(figures.Count > 20, $"{figures.Count} figures");
        int rolls = 0, travelling = 0, mostInView = 0;
        var intruders = new HashSet<string>();
        game.Lane.RollRecorded += _ => rolls++;

        game.Host.RunUntil(() =>
        {
            var camera = Camera.MainFor(runtime);
            // Frames without a travelling view are not measured, yet they must still be able to
            // end the run at the third roll.
            if (camera == null || !game.Player.isToBallMove) return rolls >= 3;
            travelling++;
            int inView = 0;
            foreach (var figure in figures)
            {
                if (!figure.IsVisible) continue;
                // The figure's middle, and its head and feet.
                var bounds = figure.Mesh!.Bounds;
                var placement = figure.LocalToWorld;
                foreach (var local in new[] { bounds.Center, bounds.Center + new Vector3(0f, bounds.Extents.Y, 0f), bounds.Center - new Vector3(0f, bounds.Extents.Y, 0f) })
                {
                    var seen = camera.WorldToScreenPoint(Vector3.Transform(local, placement));
                    // A point at zero or negative depth is not in front of the camera, so its X
                    // and Y must not count.
                    if (seen.Z <= 0f || seen.Y < 0f || seen.Y > 1080f || seen.X < 0f || seen.X > 1920f) continue;
                    inView++;
                    // The right quarter begins at 0.75 x 1920 = 1440 pixels: a point at X 1500
                    // reports its figure, one at 1400 just counts as in view. The set drops
                    // repeats of the same text from later frames.
                    if (seen.X > 0.75f * 1920f) intruders.Add($"{figure.GameObject.Transform.Parent?.Parent?.GameObject.Name}/{figure.Transform.Position}");
                }
            }
            // Counts points, up to three per figure, so the 10 asked for below can come from four
            // figures.
            mostInView = Math.Max(mostInView, inView);
            return rolls >= 3;
        }, 150f);

        Assert.True(travelling > 60, $"the view travelled in {travelling} frames");
        Assert.True(intruders.Count == 0, string.Join("; ", intruders));
        Assert.True(mostInView >= 10, $"at most {mostInView} points of figures in view");
    }
}
