using System.Numerics;
using Bowling.Engine;

namespace Bowling.Game.Tests;

/// <summary>In network play each device records both lanes: its own rolls and its copy of the opponent's.</summary>
public sealed class NetworkReplayTests
{
    [Fact]
    public void Each_device_records_its_own_lane_and_its_copy_of_the_other()
    {
        using var match = new NetworkMatch(replay: true);
        match.StartBots();
        var recorders = new Dictionary<(string Device, string Lane), RollRecorder>();
        foreach (var (g, device) in new[] { (match.Master, "master"), (match.Other, "other") })
        {
            var gm = NetworkMatch.Director(g);
            recorders[(device, "L")] = gm.pinResetCtrl_L!.GetComponent<RollRecorder>()!;
            recorders[(device, "R")] = gm.pinResetCtrl_R!.GetComponent<RollRecorder>()!;
        }
        match.Games.RunUntil(() => recorders.Values.All(r => r.rolls.Count >= 3), 300f, "three rolls recorded on each lane of both devices");

        foreach (var lane in new[] { "L", "R" })
        {
            // The owner reads the lane; the other device's copy is recorded until the owner's mark arrives.
            var owner = recorders[(lane == "L" ? "master" : "other", lane)].rolls;
            var copy = recorders[(lane == "L" ? "other" : "master", lane)].rolls;
            for (int i = 0; i < 3; i++)
            {
                Assert.Equal((owner[i].Frame, owner[i].Roll, owner[i].Pins, owner[i].Mark), (copy[i].Frame, copy[i].Roll, copy[i].Pins, copy[i].Mark));
                Assert.Equal(lane == "L", copy[i].IsLeftLane);
                // The copy leaves the hand with the thrower's exact launch state.
                Assert.True(copy[i].IsVisible(0, 0));
                Assert.True(Vector3.Distance(owner[i].Pose(0, 0).Position, copy[i].Pose(0, 0).Position) < 0.002f,
                    $"lane {lane} roll {i + 1}: released at {owner[i].Pose(0, 0).Position} and, in the copy, {copy[i].Pose(0, 0).Position}");
                Assert.True(copy[i].SampleCount > RollRecording.sampleHz, "the copy was recorded down the lane");
            }
        }
    }
}
