/*
 * Drives the replay player through real frames of a headless game that a bot has bowled, and
 * checks what it draws, what it leaves untouched and how it starts and ends. `ReplayFixture`
 * supplies the game, the recorder, the player and, in `Watched`, each recording paired with the
 * poses the physics had at its samples. Most tests first roll, then switch the bot off, and only
 * then start a replay with `Play`, the R key or a click. `player.Playing` is the common signal: it
 * holds the recording while a replay runs and is null otherwise.
 */
using System.Numerics;
using Bowling.Engine;

namespace Bowling.Game.Tests;

/// <summary>The replay plays a recorded roll back at half speed as the physics played it, changes nothing of the game, and starts and ends on the player's word.</summary>
public sealed class ReplayPlayerTests
{
    /// <summary>
    /// The largest distance allowed between a drawn body and the pose the physics had. It is above
    /// zero because the comparison is between a recording and live values.
    /// </summary>
    private const float positionTolerance = 0.0009f;
    private const float angleTolerance = 0.002f;

    [Theory]
    [InlineData(3)]
    [InlineData(8)]
    public void The_replay_shows_each_roll_as_the_physics_moved_it_at_half_speed(int seed)
    {
        using var game = new ReplayFixture(seed);
        game.PlayRolls(3);
        game.Bot.Enabled = false;
        var host = game.Host;
        var player = game.Player;
        var world = RenderWorld.For(host.Runtime);

        foreach (var (roll, physics) in game.Watched)
        {
            player.Play(roll);
            // The replay draws through its own camera by overriding the world's view. The override
            // has to be gone again when the replay ends, which is checked after the loop.
            Assert.Same(player.replayCamera!.view, world.ViewOverride);
            double startedAt = host.Time.TimeAsDouble;
            int compared = 0;
            while (player.Playing != null)
            {
                // Half speed: a sample a 30th of a second, shown exactly on the frames where the clock meets one.
                double at = (host.Time.TimeAsDouble - startedAt) * ReplayPlayer.playbackSpeed * RollRecording.sampleHz;
                // Only frames that land on a sample are compared. At 12.5 the nearest sample is
                // half a step away and the frame is skipped; at 13.0003 it counts as sample 13.
                // Samples for which no physics pose was kept are skipped too.
                int sample = (int)Math.Round(at);
                if (Math.Abs(at - sample) < 1e-3 && physics.TryGetValue(sample, out var moment))
                {
                    for (int body = 0; body < RollRecording.bodyCount; body++)
                    {
                        var proxy = player.go_Proxies[body];
                        Assert.Equal(roll.IsVisible(sample, body), proxy.ActiveSelf);
                        // Visibility is compared for every body, but a pose only where the body is
                        // both drawn and shown by the physics.
                        if (!proxy.ActiveSelf || !moment.Shown[body]) continue;
                        Assert.True(Vector3.Distance(moment.Positions[body], proxy.Transform.Position) <= positionTolerance,
                            $"sample {sample} body {body}: drawn at {proxy.Transform.Position}, the physics had {moment.Positions[body]}");
                        Assert.True(ReplayFixture.Angle(moment.Rotations[body], proxy.Transform.Rotation) <= angleTolerance);
                    }
                    compared++;
                }
                host.RunFrame();
                // Keeps a replay that never ends from hanging the test: for a roll of 4 seconds
                // the loop fails once 10 seconds have passed.
                Assert.True(host.Time.TimeAsDouble - startedAt < 2 * roll.Duration + 2, "the replay ends by itself");
            }
            // It ran for the roll's length twice over, and a beat on its last pose.
            double played = host.Time.TimeAsDouble - startedAt;
            // Both the roll and the hold at its end are stretched by the playback speed, so a roll
            // of 4 seconds at half speed takes 8 seconds plus twice the hold. The margin of 0.05
            // seconds allows for whole frames.
            Assert.InRange(played, (roll.Duration + ReplayPlayer.holdEndSeconds) / ReplayPlayer.playbackSpeed - 0.05,
                (roll.Duration + ReplayPlayer.holdEndSeconds) / ReplayPlayer.playbackSpeed + 0.05);
            // Guards against a loop that passes because it compared nothing. Up to two samples may
            // go unmatched.
            Assert.True(compared >= physics.Count - 2, $"{compared} of {physics.Count} samples compared");
            Assert.Null(world.ViewOverride);
            Assert.All(player.go_Proxies, p => Assert.False(p.ActiveSelf));
        }
    }

    /// <summary>Everything the game holds that a replay could disturb: the bodies of both decks and every ball, and the sheet.</summary>
    private static string State(Bowling.Game.Tests.Game.FreshGame game)
    {
        // The values are joined into one string, so two games can be compared with a single
        // equality and a difference shows up as text. Numbers are printed as they are, without a
        // tolerance, so the two runs must agree in every printed digit.
        var gm = game.Director;
        var text = new System.Text.StringBuilder();
        foreach (var lane in new[] { gm.pinResetCtrl_L!, gm.pinResetCtrl_R! })
            for (int i = 0; i < lane.pins.Length; i++)
            {
                var body = lane.rigid_Pins[i];
                text.Append($"{lane.Name}{i}:{lane.pins[i].ActiveSelf} {body.Position} {body.Rotation} {body.Velocity} {body.AngularVelocity}\n");
            }
        // Sorted by name and then by position, so the text does not depend on the order in which
        // the search returns the balls. Balls may share a name, which is why position decides
        // next.
        foreach (var ball in game.Host.Runtime.FindObjectsOfType<Ball>().OrderBy(b => b.Name).ThenBy(b => b.Transform.Position.Z).ThenBy(b => b.Transform.Position.X))
            text.Append($"{ball.Name}:{ball.rigid!.Position} {ball.rigid.Rotation} {ball.rigid.Velocity}\n");
        text.Append(string.Join(",", gm.totalRoundScore)).Append('|').Append(string.Join(",", gm.eachRoundScore.Cast<int>()));
        text.Append('|').Append(gm.roundCount).Append(gm.ChallengCount).Append(gm.isSpare).Append(gm.strikeCount).Append(gm.throwCount);
        foreach (var mark in gm.textEachRoundScore) text.Append(mark?.Content).Append(';');
        return text.ToString();
    }

    [Theory]
    [InlineData(3)]
    [InlineData(8)]
    public void A_replay_changes_no_pin_ball_or_score(int seed)
    {
        // Two games on one seed: the same rolls, then the same seconds with and without a replay playing.
        string Run(bool watch)
        {
            using var game = new ReplayFixture(seed);
            game.PlayRolls(3);
            game.Bot.Enabled = false;
            // The next ball is in the hand and the deck check is over.
            Assert.True(game.Host.RunUntil(() => game.Game.Player.go_currentBall != null && !game.Game.Lane.isCoroutineRunning, 20f));
            var roll = game.Player.LastOwnRoll!;
            if (watch) game.Player.Play(roll);
            for (int i = 0; i < 240; i++)
            {
                game.Host.RunFrame();
                // The replay has to last through all 240 frames; if it ended early, the rest of
                // the run would test nothing.
                if (watch) Assert.NotNull(game.Player.Playing);
                // During the replay the real pins stay in the game and only their renderers are
                // off, so the proxies are not drawn over them.
                if (watch) Assert.All(game.Game.Lane.pins, p => Assert.False(p.GetComponent<MeshRenderer>()!.Enabled));
            }
            // Called in both runs, so `Stop` is also exercised when nothing is playing. The pins
            // must be visible afterwards either way.
            game.Player.Stop();
            Assert.All(game.Game.Lane.pins, p => Assert.True(p.GetComponent<MeshRenderer>()!.Enabled));
            return State(game.Game);
        }
        Assert.Equal(Run(watch: false), Run(watch: true));
    }

    /// <summary>
    /// R is among the enders because the key that starts a replay must also end it when pressed
    /// anew. `Key.None` goes with the mouse case, where no key is pressed.
    /// </summary>
    [Theory]
    [InlineData(Key.Space, false)]
    [InlineData(Key.R, false)]
    [InlineData(Key.A, false)]
    [InlineData(Key.None, true)]
    public void R_starts_the_replay_and_the_next_key_or_click_ends_it(Key ender, bool click)
    {
        using var game = new ReplayFixture(3);
        game.PlayRolls(1);
        game.Bot.Enabled = false;
        var host = game.Host;
        var player = game.Player;
        // The control is offered once the roll is read.
        Assert.True(host.RunUntil(() => player.go_ReplayButton!.ActiveInHierarchy, 2f));

        var hint = host.Runtime.FindObjectOfType<FirstGameHint>()!;
        Assert.True(host.RunUntil(() => game.Game.Player.go_currentBall != null, 3f));
        host.RunFrame();
        Assert.True(hint.go_Hint!.ActiveSelf, "the first game's hint shows while the ball waits");
        host.Input.PressKey(Key.R);
        host.RunFrame();
        Assert.NotNull(player.Playing);
        host.RunFrame();
        Assert.False(hint.go_Hint!.ActiveSelf, "the hint makes way for the replay");
        Assert.False(player.go_ReplayButton!.ActiveInHierarchy);
        Assert.True(player.go_Playing!.ActiveInHierarchy);
        // Holding the key that started it does not end it, nor does letting it go.
        host.RunSeconds(0.5f);
        host.Input.ReleaseKey(Key.R);
        host.RunSeconds(0.5f);
        Assert.NotNull(player.Playing);
        // Just over one second has passed since R went down. The clock counts recorded time, so at
        // half speed it stands near 0.5.
        Assert.InRange(player.Clock, 0.45f, 0.55f);

        if (click) host.Input.PressPrimary(new Vector2(960f, 700f));
        else host.Input.PressKey(ender);
        host.RunFrame();
        Assert.Null(player.Playing);
        Assert.Null(RenderWorld.For(host.Runtime).ViewOverride);
        Assert.False(player.go_Playing!.ActiveInHierarchy);
        host.Input.ReleasePrimary();
        host.Input.ReleaseKey(ender);
    }

    [Fact]
    public void The_replay_control_plays_on_its_first_click()
    {
        using var game = new ReplayFixture(3);
        game.PlayRolls(1);
        game.Bot.Enabled = false;
        var player = game.Player;
        Assert.True(game.Host.RunUntil(() => player.go_ReplayButton!.ActiveInHierarchy, 2f));
        PointerClicks.Click(game.Host, player.go_ReplayButton!);
        Assert.NotNull(player.Playing);
        // `[^1]` is the newest recording, so the control must play the last roll itself and not
        // merely some roll.
        Assert.Same(game.Watched[^1].Roll, player.Playing);
    }

    [Theory]
    [InlineData(60)]
    [InlineData(30)]
    public void A_strike_or_split_offers_its_replay_for_three_seconds(int framesPerSecond)
    {
        using var game = new ReplayFixture(3, framesPerSecond);
        var host = game.Host;
        var player = game.Player;
        double offeredAt = -1;
        RollRecording? offered = null;
        // Keeps only the first strike or split and the moment it was recorded. Later rolls must
        // not move the start of the measured three seconds.
        game.Recorder.Recorded += r =>
        {
            if (offered == null && (r.IsStrike || r.IsSplit)) (offered, offeredAt) = (r, host.Time.TimeAsDouble);
        };
        Assert.True(host.RunUntil(() => offered != null, 600f), "the bot rolled a strike or a split");
        Assert.True(player.go_Prompt!.ActiveInHierarchy);
        // Exactly one of the two captions is on. The strike caption is decided by `IsStrike`;
        // anything else that got this far is a split.
        Assert.Equal(offered!.IsStrike, player.go_PromptStrike!.ActiveSelf);
        Assert.Equal(!offered.IsStrike, player.go_PromptSplit!.ActiveSelf);
        Assert.True(host.RunUntil(() => !player.go_Prompt.ActiveInHierarchy, 5f));
        double shown = host.Time.TimeAsDouble - offeredAt;
        // The offer can appear or vanish only on a frame, so one frame is allowed either way:
        // about 0.033 seconds at 30 frames per second and 0.017 at 60.
        Assert.InRange(shown, ReplayPlayer.promptSeconds - 1.0 / framesPerSecond - 1e-3, ReplayPlayer.promptSeconds + 1.0 / framesPerSecond + 1e-3);
        Assert.Null(player.Playing);
    }

    [Fact]
    public void Clicking_the_offer_plays_the_strike_or_split()
    {
        using var game = new ReplayFixture(3);
        var host = game.Host;
        var player = game.Player;
        RollRecording? offered = null;
        game.Recorder.Recorded += r => { if (offered == null && (r.IsStrike || r.IsSplit)) offered = r; };
        Assert.True(host.RunUntil(() => offered != null, 600f), "the bot rolled a strike or a split");
        game.Bot.Enabled = false;
        // Lets go of the pointer and runs a frame first, so the click below begins with a fresh
        // press whatever the bot was doing when it was switched off.
        host.Input.ReleasePrimary();
        host.RunFrame();
        PointerClicks.Click(host, player.go_Prompt!);
        Assert.Same(offered, player.Playing);
        Assert.False(player.go_Prompt!.ActiveInHierarchy);
    }
}
