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

    [Fact]
    public void A_replay_in_network_play_ends_while_the_turn_still_has_time_for_the_throw()
    {
        using var match = new NetworkMatch(replay: true);
        match.StartBots();
        var gm = NetworkMatch.Director(match.Master);
        var recorder = gm.pinResetCtrl_L!.GetComponent<RollRecorder>()!;
        var player = NetworkMatch.Of<ReplayPlayer>(match.Master);
        var bot = NetworkMatch.Of<AutoBowler>(match.Master);
        // A first ball that leaves pins: the frame goes on, so the turn timer runs once the next ball is handed.
        bool openFrame = false;
        recorder.Recorded += r =>
        {
            if (r.Roll != 1 || r.Pins == 10 || openFrame) return;
            openFrame = true;
            bot.Enabled = false;
        };
        match.Games.RunUntil(() => openFrame, 300f, "a first ball that leaves pins");
        match.Games.RunUntil(() => gm.playerCtrl!.go_currentBall != null && gm.time < GameManager.turnTimeSeconds, 5f, "the next ball and the turn timer");

        match.Master.Host.Input.ReleasePrimary();
        match.Master.Host.Input.PressKey(Key.R);
        match.Games.RunFrames(2);
        match.Master.Host.Input.ReleaseKey(Key.R);
        Assert.NotNull(player.Playing);
        match.Games.RunUntil(() => player.Playing == null, 20f, "the replay's end");

        // It gave the view back with the turn's last seconds left, not the ball to the timer.
        Assert.InRange(gm.time, ReplayPlayer.turnReserveSeconds - 0.1f, ReplayPlayer.turnReserveSeconds);
        Assert.False(gm.isTimeOver);
        Assert.NotNull(gm.playerCtrl!.go_currentBall);
        // And R does not start another one in those seconds.
        match.Master.Host.Input.PressKey(Key.R);
        match.Games.RunFrames(2);
        Assert.Null(player.Playing);
    }
}
