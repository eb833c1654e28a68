using System.Numerics;
using Bowling.Engine;
using Bowling.Game.Platform;

namespace Bowling.Game.Tests;

/// <summary>Every roll is recorded as the physics moved the ball and the pins, and recording changes nothing the game does.</summary>
public sealed class RollRecorderTests
{
    // A millimetre grid stores each coordinate within half a millimetre (0.87 mm in all); a unit-quaternion short grid
    // a turn within a few 1e-4 rad.
    private const float positionTolerance = 0.0009f;
    private const float angleTolerance = 0.002f;

    [Theory]
    [InlineData(3, 60)]
    [InlineData(8, 60)]
    [InlineData(8, 30)]
    public void Each_recorded_sample_is_the_pose_the_physics_had_then(int seed, int framesPerSecond)
    {
        using var game = new ReplayFixture(seed, framesPerSecond);
        var rolls = new List<RollRecord>();
        game.Game.Lane.RollRecorded += rolls.Add;
        game.PlayRolls(4);

        Assert.Equal(rolls.Count, game.Recorder.rolls.Count);
        for (int r = 0; r < game.Watched.Count; r++)
        {
            var (roll, physics) = game.Watched[r];
            Assert.Equal(rolls[r].Pins, roll.Pins);
            Assert.Equal(rolls[r].Mark, roll.Mark);
            Assert.Equal(rolls[r].Standing, System.Numerics.BitOperations.PopCount(roll.StandingPins));
            // From the release until the pins are read: the ball reaches the pit and the deck settles.
            Assert.InRange(roll.Duration, 2f, 30f);
            // Every sample after the release one (taken as the ball leaves the hand) falls on a physics step.
            Assert.True(physics.Count >= roll.SampleCount - 1, $"roll {r + 1}: {physics.Count} of {roll.SampleCount} samples seen");
            foreach (var (sample, moment) in physics)
            {
                if (sample >= roll.SampleCount) continue;
                bool last = sample == roll.SampleCount - 1;
                for (int body = 0; body < RollRecording.bodyCount; body++)
                {
                    // The read itself hides fallen pins after the last step of the roll.
                    if (!last)
                        Assert.True(moment.Shown[body] == roll.IsVisible(sample, body),
                            $"roll {r + 1} sample {sample} of {roll.SampleCount} body {body}: shown {roll.IsVisible(sample, body)} recorded, {moment.Shown[body]} in the game");
                    if (!moment.Shown[body] || !roll.IsVisible(sample, body)) continue;
                    var (position, rotation) = roll.Pose(sample, body);
                    Assert.True(Vector3.Distance(moment.Positions[body], position) <= positionTolerance,
                        $"roll {r + 1} sample {sample} body {body}: {position} recorded, {moment.Positions[body]} in the physics");
                    Assert.True(ReplayFixture.Angle(moment.Rotations[body], rotation) <= angleTolerance,
                        $"roll {r + 1} sample {sample} body {body}: turned {ReplayFixture.Angle(moment.Rotations[body], rotation)} rad off");
                }
            }
            // The ball was recorded rolling down the lane from the foul line.
            Assert.True(roll.IsVisible(0, 0));
            Assert.InRange(roll.Pose(0, 0).Position.Z, PlayGameScene.foulLineZ - 1f, PlayGameScene.foulLineZ + 1f);
        }
    }

    [Fact]
    public void A_rolls_byte_form_keeps_only_what_moved_within_a_few_tens_of_kilobytes()
    {
        using var game = new ReplayFixture(3);
        game.PlayRolls(3);
        foreach (var (roll, _) in game.Watched)
        {
            int everyPose = roll.SampleCount * RollRecording.shortsPerSample * 2;
            int kept = ReplayFormat.WriteRoll(roll).Length;
            // The ball moves all the way and the pins after its hit; pins at rest and the ball still in the pit cost nothing.
            Assert.True(kept < everyPose / 2 && kept < 64 * 1024, $"{kept} bytes kept of {everyPose} for every pose");
        }
    }

    [Theory]
    [InlineData(7)]
    [InlineData(23)]
    public void A_seed_rolls_the_same_game_with_and_without_recording(int seed)
    {
        Assert.Equal(Rolls(seed, replay: false), Rolls(seed, replay: true));
    }

    private static string[] Rolls(int seed, bool replay)
    {
        using var folder = new TempDataFolder();
        var output = new StringWriter();
        var games = AutoplayRunner.Run(new BuildSettings { DataDirectory = folder.Root, InstantReplay = replay }, seed, 1, output);
        Assert.All(games, g => Assert.True(g.Ended));
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => l.Contains("\"roll\"")).ToArray();
        Assert.NotEmpty(lines);
        return lines;
    }

    [Fact]
    public void Without_the_replay_the_lane_has_no_recorder()
    {
        using var game = new Bowling.Game.Tests.Game.FreshGame(3);
        Assert.Null(game.Lane.GetComponent<RollRecorder>());
        Assert.Null(GameObject.Find("Replay"));
    }
}
