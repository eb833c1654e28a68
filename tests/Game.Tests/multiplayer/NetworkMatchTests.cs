/*
 * Plays matches between two headless games in one room and checks that both devices agree on
 * scores, results and scene state. NetworkMatch supplies the pair: Alice is master on the left
 * lane, Bob is on the right. Tests start bots or press inputs, advance the games, and bring in
 * trouble such as pauses, departures, silence, held traffic or bad calls. Stepping through
 * match.Games moves both clocks together, at sixty frames to a second, whereas running one host
 * alone leaves the other game stopped. Most waits end on a game condition with a time limit, and
 * assertions follow on both sides.
 */
using Bowling.Engine;
using Bowling.Game.Platform;

namespace Bowling.Game.Tests;

/// <summary>
/// The full-match check: it ties together what the physics left, what the owner counted, what the
/// watcher was told, and the final totals.
/// </summary>
public class NetworkMatchTests
{
    [Fact]
    public void AWholeMatchOfBotsEndsWithTheSameSheetsOnBothDevicesAndOppositeResults()
    {
        using var match = new NetworkMatch();
        var (a, b) = match.StartBots();
        // What each owner's physics left standing when its lane was read.
        var physics = new List<(string Lane, int Standing)>();
        // Each lane is observed on its owner's device, left on the master and right on the other.
        // The handlers are attached before any frame runs, so no roll is missed.
        foreach (var (g, lane) in new[] { (match.Master, "L"), (match.Other, "R") })
        {
            var gm = NetworkMatch.Director(g);
            var own = lane == "L" ? gm.pinResetCtrl_L! : gm.pinResetCtrl_R!;
            // Counts the pins at the moment the roll is recorded, since they are reset later. Both
            // lanes add to one list in the order they happen, so it is filtered by lane when
            // compared.
            own.RollRecorded += _ =>
            {
                int standing = 0;
                for (int i = 0; i < own.pins.Length; i++) if (own.IsStanding(i)) standing++;
                physics.Add((lane, standing));
            };
        }
        match.Games.RunUntil(() => a.IsOver && b.IsOver, MatchAutoplay.matchTimeoutSeconds, "the match's end on both devices");

        Assert.Equal(a.Left, b.Left);
        Assert.Equal(a.Right, b.Right);
        Assert.DoesNotContain(-1, a.Left);
        Assert.DoesNotContain(-1, a.Right);
        // The sheets hold running totals for ten frames, so index 9 is the final score. The
        // expected results follow from it: 120 against 95 means "win" for the master and "lose"
        // for the other.
        int left = a.Left[9], right = a.Right[9];
        string masterResult = left > right ? "win" : left < right ? "lose" : "draw";
        string otherResult = left > right ? "lose" : left < right ? "win" : "draw";
        Assert.Equal((masterResult, otherResult), (a.Result, b.Result));

        // Each lane's rolls as its owner counted them are the rolls the other device was told, and the
        // pins standing there after the owner's corrections are the pins the owner's physics left.
        foreach (var lane in new[] { "L", "R" })
        {
            // The left lane belongs to the master's bot and the right lane to the other's; the
            // remaining bot saw that lane through the network.
            var owner = lane == "L" ? a : b;
            var watcher = lane == "L" ? b : a;
            var counted = owner.Rolls.Where(r => r.Lane == lane).Select(r => r.Roll).ToList();
            Assert.Equal(counted, watcher.Rolls.Where(r => r.Lane == lane).Select(r => r.Roll).ToList());
            // Compares the standing pins roll by roll and in order, so one missed or repeated roll
            // fails even when the final totals happen to match.
            Assert.Equal(physics.Where(p => p.Lane == lane).Select(p => p.Standing), counted.Select(r => r.Standing));
            // Recomputes the totals from the counted pins with separate reference scoring, because
            // two devices could agree on the same wrong sheet.
            Assert.Equal(Game.ReferenceScoring.RunningTotals(counted.Select(r => r.Pins).ToList()), lane == "L" ? a.Left : a.Right);
        }

        // Each device records its own player's result once (a draw records nothing); the winner's
        // multiplayer win reaches the games service a second later, also after the exit menu reopened the end panel.
        var uiA = NetworkMatch.Ui(match.Master);
        var uiB = NetworkMatch.Ui(match.Other);
        match.Master.AsCurrent();
        uiA.PlayAnimTrigger("Open_Exit");
        uiA.PlayAnimTrigger("Close_Exit");
        // Ninety frames are a second and a half, enough to pass the one-second delay before the
        // win is reported.
        match.Games.RunFrames(90);
        if (masterResult == "draw") Assert.Empty(uiA.recordedResults.Concat(uiB.recordedResults));
        else
        {
            Assert.Equal([("Alice", masterResult)], uiA.recordedResults);
            Assert.Equal([("Bob", otherResult)], uiB.recordedResults);
        }
        string multiWin = new BuildSettings().MultiWinAchievementId;
        // Each game has its own games service. The winner's shows one step and the loser's none;
        // after a draw both show none.
        Assert.Equal(masterResult == "win" ? 1 : 0, ((LocalGamesService)GameContext.For(match.Master.Runtime).GamesService).StepsOf(multiWin));
        Assert.Equal(otherResult == "win" ? 1 : 0, ((LocalGamesService)GameContext.For(match.Other.Runtime).GamesService).StepsOf(multiWin));
        Assert.Equal(masterResult, uiA.ResultShown);

        // The other player leaving now changes no result and records nothing more; the lobby follows.
        match.Other.Session.LeaveRoom();
        // Runs a second after Bob leaves, time in which a late departure could overwrite the
        // result or add a second record.
        match.Games.RunFrames(60);
        Assert.Equal(masterResult, uiA.ResultShown);
        Assert.Equal(masterResult == "draw" ? 0 : 1, uiA.recordedResults.Count);
        match.Games.RunFrames(60 * 6);
        Assert.Equal("Lobby", match.Master.Runtime.Scenes.ActiveSceneName);
        Assert.True(a.IsOver);
    }
}

/// <summary>
/// Covers opponents who fail to arrive, pause, leave or run out of time, and frame ends that come
/// twice or too early.
/// </summary>
public class NetworkMatchFaultTests
{
    /// <summary>Runs both games for this many seconds of their clocks.</summary>
    private static void RunSeconds(NetworkMatch match, float seconds) => match.Games.RunFrames((int)(seconds * 60f));

    /// <summary>
    /// Bob is in the room but does not load the lane, so the master waits with its notice showing.
    /// At 19 seconds there is still no result; by 21 seconds the wait has run out.
    /// </summary>
    [Fact]
    public void AnOpponentThatNeverReachesTheFirstTurnLosesAfterTwentySecondsOfWaiting()
    {
        using var match = new NetworkMatch(loadOther: false);
        var ui = NetworkMatch.Ui(match.Master);
        var gm = NetworkMatch.Director(match.Master);
        match.Games.RunFrames(60 * 19);
        Assert.Equal("", ui.ResultShown);
        Assert.True(gm.playerCtrl!.DisconnectUI!.ActiveSelf);
        match.Games.RunFrames(60 * 2);
        Assert.Equal("win", ui.ResultShown);
        Assert.True(gm.IsOutPlayer);
        // The master's device records both outcomes, including the loss of the player whose lane
        // did not open.
        Assert.Equal([("Alice", "win"), ("Bob", "lose")], ui.recordedResults);
    }

    /// <summary>
    /// The two pauses sit either side of a 20-second budget: 12 seconds leaves some over and play
    /// resumes, while 25 seconds uses it up and ends the match.
    /// </summary>
    [Theory]
    [InlineData(12f, false)]
    [InlineData(25f, true)]
    public void AnOpponentPausedWithinTheBudgetIsWaitedForAndOnePausedLongerLoses(float pauseSeconds, bool ends)
    {
        using var match = new NetworkMatch();
        match.RunToStart();
        var masterUi = NetworkMatch.Ui(match.Master);
        var otherUi = NetworkMatch.Ui(match.Other);
        var masterGm = NetworkMatch.Director(match.Master);
        var otherGm = NetworkMatch.Director(match.Other);
        var other = match.Other;

        other.Runtime.SetPaused(true);
        RunSeconds(match, 1f);
        // Both lanes crawl while the other player is away, and the master is told why.
        Assert.Equal(WorldUIManager.pausedTimeScale, match.Master.Runtime.Time.TimeScale);
        Assert.Equal(WorldUIManager.pausedTimeScale, other.Runtime.Time.TimeScale);
        Assert.True(masterGm.playerCtrl!.DisconnectUI!.ActiveSelf);
        // One second of the pause has already run above, so it is taken off to keep the total at
        // pauseSeconds.
        RunSeconds(match, pauseSeconds - 1f);
        other.Runtime.SetPaused(false);
        // Gives both devices two seconds to hear of the return and settle before their state is
        // compared.
        RunSeconds(match, 2f);

        if (!ends)
        {
            Assert.Equal(("", ""), (masterUi.ResultShown, otherUi.ResultShown));
            Assert.Equal((1f, 1f), (match.Master.Runtime.Time.TimeScale, other.Runtime.Time.TimeScale));
            Assert.True(masterGm.isGameStart && otherGm.isGameStart);
            // The count holds what is left of the budget. A 12-second pause leaves about 8,
            // accepted between 7.5 and 8.5 to allow for the time the news takes to travel.
            Assert.InRange(masterUi.pauseCount, 20f - pauseSeconds - 0.5f, 20f - pauseSeconds + 0.5f);
            Assert.False(masterGm.playerCtrl!.DisconnectUI!.ActiveSelf);
            return;
        }
        Assert.Equal(("win", "lose"), (masterUi.ResultShown, otherUi.ResultShown));
        Assert.True(masterGm.IsOutPlayer && otherGm.IsOutPlayer);
        Assert.Equal([("Alice", "win"), ("Bob", "lose")], masterUi.recordedResults);
        // The returning player sees "lose" but records nothing, because the winner's device has
        // already recorded both results; a record here would count the match twice.
        Assert.Empty(otherUi.recordedResults);
        Assert.Equal(1f, match.Master.Runtime.Time.TimeScale);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void APlayerWhoQuitsOrVanishesMidMatchLosesAndTheOtherSeesTheResultAtOnce(bool vanishes)
    {
        using var match = new NetworkMatch();
        var (a, _) = match.StartBots();
        // Waits until the match is well under way, so the departure interrupts real play rather
        // than the countdown.
        match.Games.RunUntil(() => NetworkMatch.Director(match.Master).roundCount >= 3, 200f, "frame 4");
        // Quitting leaves the room; vanishing drops the connection without a word to the other player.
        if (vanishes) match.Other.Session.Disconnect();
        else match.Other.Session.LeaveRoom();
        // Half a second is far less than the waiting budget, which shows that a known departure
        // ends the match without using that budget up.
        RunSeconds(match, 0.5f);

        var masterUi = NetworkMatch.Ui(match.Master);
        Assert.Equal("win", masterUi.ResultShown);
        Assert.True(a.IsOver);
        Assert.True(NetworkMatch.Director(match.Master).IsOutPlayer);
        Assert.False(NetworkMatch.Director(match.Master).isGameStart);
        Assert.Equal([("Alice", "win"), ("Bob", "lose")], masterUi.recordedResults);
        // The lobby follows five seconds later.
        RunSeconds(match, 6f);
        Assert.Equal("Lobby", match.Master.Runtime.Scenes.ActiveSceneName);
    }

    /// <summary>
    /// Follows one timeout from start to finish: ball taken, clock out, ball back in the return,
    /// miss scored on both devices, next ball in the hand.
    /// </summary>
    [Fact]
    public void ATurnTimerThatRunsOutWithTheBallInTheHandScoresAMissAndTheOpponentsAvatarDropsItsBall()
    {
        using var match = new NetworkMatch();
        match.RunToStart();
        var gm = NetworkMatch.Director(match.Master);
        var player = gm.playerCtrl!;
        RunSeconds(match, 0.6f);
        // The rig's display counts down in whole seconds.
        var led = player.ledCtrl!;
        Assert.Equal((led.spriteNum[1], led.spriteNum[4]), (led.imageNum[1]!.Sprite, led.imageNum[2]!.Sprite));

        // The master takes the ball and holds it.
        var input = match.Master.Host.Input;
        // Pressed at mid-width and a fifth of the height on the 1920 × 1080 screen NetworkMatch
        // sets. It is not released until after the timeout, which keeps the ball held.
        input.PressPrimary(new System.Numerics.Vector2(960f, 0.2f * 1080f));
        RunSeconds(match, 0.5f);
        var otherGm = NetworkMatch.Director(match.Other);
        var avatarHand = otherGm.avatar!.Transform.Find(GameManager.avatarThrowPath)!;
        Assert.Equal(1, avatarHand.ChildCount);
        var lanes = new List<RollRecord>();
        // Listens on the watcher's copy of the left lane before the timeout, so the list holds the
        // marks that arrived over the network.
        otherGm.pinResetCtrl_L!.MarkReceived += lanes.Add;

        match.Games.RunUntil(() => gm.isTimeOver, 16f, "the turn time running out");
        // Counted as the time runs out, before the held ball has come back, so the later check can
        // expect exactly one more.
        int ballsInReturn = ReturnBalls(match.Master);
        Assert.Null(player.go_currentBall);
        RunSeconds(match, 0.2f);
        // The hand on Bob's device empties a little later than Alice's, since the news has to
        // cross the room first; hence the short run above.
        Assert.Equal(0, avatarHand.ChildCount);
        Assert.Equal("Idle", otherGm.ava_Anim!.CurrentStateName);
        input.ReleasePrimary();
        RunSeconds(match, 3f);

        // One record is expected: frame 1, ball 1, no pins, the "-" mark and all ten still
        // standing. A second entry would mean the miss was sent twice.
        Assert.Equal([new RollRecord(1, 1, 0, "-", 10)], lanes);
        Assert.Equal("-", gm.textEachRoundScoreL[0, 0]!.Content);
        Assert.Equal("-", otherGm.textEachRoundScoreL[0, 0]!.Content);
        Assert.Equal(ballsInReturn + 1, ReturnBalls(match.Master));
        Assert.Equal(ReturnBalls(match.Master), ReturnBalls(match.Other));
        // The next ball is in the hand with a fresh turn.
        Assert.NotNull(player.go_currentBall);
        Assert.False(gm.isTimeOver);
        // About three seconds have passed since the timeout, so a restarted clock lies in this
        // range, while one that had not restarted would be near zero.
        Assert.InRange(gm.time, 11f, 15f);
    }

    /// <summary>
    /// Counts the balls on the left lane's return as this device sees it. The game is made current
    /// first, as a test switches between two runtimes.
    /// </summary>
    private static int ReturnBalls(LoopbackGame g)
    {
        g.AsCurrent();
        return g.Runtime.Find("Pool")!.Transform.Find("BallPoolL")!.ChildCount;
    }

    /// <summary>
    /// A repeated network call must not advance a frame or finish a game ahead of time, as either
    /// would pull the two sheets apart.
    /// </summary>
    [Fact]
    public void ARepeatedOrEarlyFrameEndChangesNothingAndTheMatchGoesOn()
    {
        using var match = new NetworkMatch();
        var (a, b) = match.StartBots();
        var otherGm = NetworkMatch.Director(match.Other);
        var masterGm = NetworkMatch.Director(match.Master);
        // Both counts at 2 with both finished flags clear means frame 3 is open on each device, so
        // a frame end sent now comes from a player still bowling.
        match.Games.RunUntil(() => otherGm.roundCount == 2 && masterGm.roundCount == 2 && !otherGm.isPlayP1 && !otherGm.isPlayP2,
            200f, "both players in frame 3");

        // The master's frame-2 end again, and its game's end long before it.
        match.Master.Session.SendUnchecked(SceneViewIds.PinResetLeft, "PlayRound", RpcTarget.Others, 1, true);
        match.Master.Session.SendUnchecked(SceneViewIds.PinResetLeft, "PlayDone", RpcTarget.Others, 1, true);
        RunSeconds(match, 0.1f);
        Assert.False(otherGm.isPlayP1);
        Assert.False(otherGm.isDoneP1);
        Assert.Equal(1, match.Other.WarningsWith("\"PlayRound\" from player 1 dropped"));
        Assert.Equal(1, match.Other.WarningsWith("\"PlayDone\" from player 1 dropped"));

        // Playing on to the end shows that the dropped calls left no half-changed state behind to
        // block a later frame.
        match.Games.RunUntil(() => a.IsOver && b.IsOver, MatchAutoplay.matchTimeoutSeconds, "the match's end");
        Assert.Equal(a.Left, b.Left);
        Assert.Equal(a.Right, b.Right);
        Assert.NotEqual("", a.Result);
    }
}

/// <summary>
/// Looks at single calls between devices: the throw copied to the opponent, and malformed calls
/// that must be refused.
/// </summary>
public class NetworkThrowTests
{
    [Fact]
    public void TheOpponentsCopyOfAThrowLeavesTheAvatarsHandWithTheThrowersExactLaunchState()
    {
        using var match = new NetworkMatch();
        match.StartBots();
        var copy = match.Other.Runtime.Find("Player1_M(Clone)");
        // The condition also stores what it finds, so copy holds the rig once the wait ends. The
        // rig appears on Bob's device some frames after the start.
        match.Games.RunUntil(() => (copy = match.Other.Runtime.Find("Player1_M(Clone)")) != null, 5f, "the master's rig on the other device");
        var copyCtrl = copy!.GetComponent<PlayerCtrl>()!;
        var masterPlayer = NetworkMatch.Director(match.Master).playerCtrl!;
        Ball? thrown = null;
        var avatarHand = NetworkMatch.Director(match.Other).avatar!.Transform.Find(GameManager.avatarThrowPath)!;
        bool heldInAvatarHand = false;
        // Steps one frame at a time, for up to 40 seconds, and stops on the frame where the copy's
        // ball is launched. Even one frame more would let physics change the values compared
        // below.
        for (int frame = 0; frame < 60 * 40 && copyCtrl.rigid_Ball == null; frame++)
        {
            match.Games.RunFrames(1);
            heldInAvatarHand |= avatarHand.ChildCount == 1;
            // Takes the thrown ball once, while it is the single ball marked as the player's;
            // later balls must not replace it.
            if (thrown == null && masterPlayer.isThrowBall)
                thrown = match.Master.Runtime.FindObjectsOfType<Ball>().Single(b => b.isPlayerBall);
        }
        Assert.NotNull(thrown);
        Assert.True(heldInAvatarHand);
        var body = copyCtrl.rigid_Ball!;
        var ball = body.GetComponent<Ball>()!;
        // Compared with the launch values stored on the thrower's ball, not its present motion,
        // because that ball has been rolling since before the call arrived.
        Assert.Equal(thrown!.ballVelocity, body.Velocity);
        Assert.Equal(thrown.ballAngularVelocity, body.AngularVelocity);
        Assert.Equal(new System.Numerics.Vector3(thrown.ballPositionX, thrown.ballPositionY, thrown.ballPositionZ), body.Position);
        Assert.Equal(thrown.ballMaxAngularVelocity, body.MaxAngularVelocity);
        Assert.Equal(thrown.spinValue, ball.spinValue);
        Assert.Equal(Euler.FromDegrees(thrown.ballRotation), body.Rotation);
        // Without a parent the ball moves in world space; still attached, it would follow the
        // avatar's hand.
        Assert.Null(body.Transform.Parent);
        Assert.Equal("Throw", NetworkMatch.Director(match.Other).ava_Anim!.CurrentStateName);
    }

    [Fact]
    public void BadCallsMidMatchAreLoggedOnceAndDroppedAndTheMatchPlaysToItsEnd()
    {
        using var match = new NetworkMatch();
        var (a, b) = match.StartBots();
        match.Games.RunUntil(() => NetworkMatch.Director(match.Other).roundCount >= 2, 200f, "frame 3");
        // Each case breaks a different rule: a method not found on that view, a wrong argument
        // type (twice), a player number that does not match the lane, and a name the game does not
        // accept.
        var cases = new (int View, string Method, RpcArg[] Args, string Logged)[]
        {
            (SceneViewIds.PinResetLeft, "TimeOutDestroy", [], "no component on"),
            (SceneViewIds.PinResetLeft, "SerialPinActive", ["3"], "argument 1 is string, not int"),
            (SceneViewIds.WorldUI, "SeriaScore_P1", [1.5f], "argument 1 is float, not int"),
            (SceneViewIds.PinResetLeft, "PlayRound", [2, true], "does not name the lane it came on"),
            (SceneViewIds.GameManager, "Open_End_M", [], "not a call of this game"),
        };
        // Every bad call goes out three times, yet each expected warning must appear once, so a
        // repeating sender cannot fill the log.
        for (int i = 0; i < 3; i++)
            foreach (var c in cases) match.Master.Session.SendUnchecked(c.View, c.Method, RpcTarget.Others, c.Args);
        // Out of range: nothing to act on, nothing done.
        match.Master.Session.SendUnchecked(SceneViewIds.PinResetLeft, "SerialPinActive", RpcTarget.Others, 57);
        // The types are right here but the values point past the pins and the score sheet, so they
        // reach the range checks instead of the type checks.
        match.Master.Session.SendUnchecked(SceneViewIds.PinResetLeft, "SerialEachScore", RpcTarget.Others, 42, 0, "X", true);
        match.Games.RunFrames(3);
        foreach (var c in cases) Assert.Equal(1, match.Other.WarningsWith(c.Logged));

        match.Games.RunUntil(() => a.IsOver && b.IsOver, MatchAutoplay.matchTimeoutSeconds, "the match's end");
        Assert.Equal(a.Left, b.Left);
        Assert.Equal(a.Right, b.Right);
        Assert.DoesNotContain(-1, b.Left);
    }
}

/// <summary>
/// Covers the gate between frames: neither player moves to the next one until both have finished
/// the current one.
/// </summary>
public class NetworkFrameGateTests
{
    [Fact]
    public void APlayerWhoFinishesAFrameFirstWaitsWithItsTimerStillUntilTheOtherFinishesAndAnIdleOpponentTimesOutEveryBall()
    {
        using var match = new NetworkMatch();
        // Only the master bowls; the other player never touches a ball.
        match.Master.AsCurrent();
        var bot = MatchAutoplay.Start(match.Master.Runtime, match.Master.Host.Input, null);
        match.Other.AsCurrent();
        // This bot gets an input of its own instead of the host's, so its actions do not reach
        // Bob's game. It serves to record the rolls and the result on his device.
        var watcher = MatchAutoplay.Start(match.Other.Runtime, new ScriptedInput(), null);
        var gm = NetworkMatch.Director(match.Master);
        var otherGm = NetworkMatch.Director(match.Other);
        match.Games.RunUntil(() => gm.isPlayP1 && !gm.isPlayP2, 30f, "the master done with frame 1 first");

        // A second on, the pins are read and the next ball is in the hand; the clock does not run.
        match.Games.RunFrames(70);
        // Still waiting after the pins were read, so what holds the player is the opponent's
        // unfinished frame and not the pin reset.
        Assert.True(gm.isPlayP1 && !gm.isPlayP2);
        float timeLeft = gm.time;
        match.Games.RunFrames(60);
        // Exact equality is intended: a clock that is held keeps the same value, while one still
        // running would have lost a whole second.
        Assert.Equal(timeLeft, gm.time);
        Assert.False(gm.playerCtrl!.CanAct);

        // The other player's two balls time out; then both devices show the next frame for 3 s.
        match.Games.RunUntil(() => !gm.isPlayP1, 40f, "the other player's frame 1 ending");
        // Two more frames let the frame end reach the other device, so both are checked while the
        // notice is up.
        match.Games.RunFrames(2);
        foreach (var d in new[] { gm, otherGm })
        {
            Assert.True(d.playerCtrl!.SerialUI!.ActiveSelf);
            Assert.Equal("2", d.playerCtrl.text_SerialUI!.Content);
        }
        Assert.True(gm.playerCtrl.CanAct);

        match.Games.RunUntil(() => bot.IsOver && watcher.IsOver, MatchAutoplay.matchTimeoutSeconds, "the match's end");
        Assert.Equal(Enumerable.Repeat(0, 10), bot.Right);
        Assert.Equal(bot.Right, watcher.Right);
        Assert.Equal(bot.Left, watcher.Left);
        Assert.All(watcher.Rolls.Where(r => r.Lane == "R"), r => Assert.Equal(("-", 0), (r.Roll.Mark, r.Roll.Pins)));
        // Ten frames of two misses make 20 rolls; with no strike or spare the tenth frame earns no
        // third ball.
        Assert.Equal(20, watcher.Rolls.Count(r => r.Lane == "R"));
        // Bob's total is zero, so any pin at all wins for the master. The draw covers a bot that
        // also scored nothing.
        Assert.Equal(bot.Left[9] > 0 ? ("win", "lose") : ("draw", "draw"), (bot.Result, watcher.Result));
    }
}

/// <summary>
/// Covers an opponent whose game stops while its connection stays open, which gives the master no
/// departure event to act on.
/// </summary>
public class NetworkSilenceTests
{
    [Fact]
    public void AnOpponentThatStopsWithoutAWordWhileThisPlayerWaitsLosesOnceTheSilenceAndTheBudgetRunOut()
    {
        using var match = new NetworkMatch();
        var (a, _) = match.StartBots();
        var gm = NetworkMatch.Director(match.Master);
        var ui = NetworkMatch.Ui(match.Master);
        match.Games.RunUntil(() => gm.roundCount >= 2, 200f, "frame 3");

        // The other game's thread stops; its connection stays up, so the room never says it left.
        double stopped = match.Master.Runtime.Time.UnscaledTimeAsDouble;
        var host = match.Master.Host;
        // Runs the master's host alone from here on. Bob's game gets no frames and sends nothing,
        // but his session is still in the room.
        Assert.True(host.RunUntil(() => a.IsOver, 200f), "the master's match never ended");
        double waited = match.Master.Runtime.Time.UnscaledTimeAsDouble - stopped;

        Assert.Equal("win", a.Result);
        Assert.Equal([("Alice", "win"), ("Bob", "lose")], ui.recordedResults);
        // The wait cannot be shorter than the silence limit. The upper bound adds the 20-second
        // budget and 40 seconds of slack, since the master may still be bowling when the silence
        // starts.
        Assert.InRange(waited, WorldUIManager.silenceSeconds, WorldUIManager.silenceSeconds + 20f + 40f);
        // One warning shows the silence was noticed once and not again on each frame that
        // followed.
        Assert.Equal(1, match.Master.WarningsWith("counts as away"));
    }
}

/// <summary>
/// Compares where rigs and avatars stand on the two devices and how closely a copied controller
/// follows its owner.
/// </summary>
public class NetworkRigTests
{
    [Fact]
    public void TheRigsStandAtTheirPlacesOnBothDevicesAndTheOpponentsControllerFollowsItsOwner()
    {
        using var match = new NetworkMatch();
        match.RunToStart();
        foreach (var g in new[] { match.Master, match.Other })
        {
            // Checked on both devices for both rigs, since a copy placed from the local player's
            // point of view would be right on one device and wrong on the other.
            Assert.Equal(GameManager.masterPlayerPosition, g.Runtime.Find("Player1_M(Clone)")!.Transform.Position);
            Assert.Equal(GameManager.otherPlayerPosition, g.Runtime.Find("Player2_M(Clone)")!.Transform.Position);
        }
        // Each device shows an avatar for its opponent, so the master sees the second player's and
        // the other device sees the master's.
        Assert.Equal("Avatar2(Clone)", NetworkMatch.Director(match.Master).avatar!.Name);
        Assert.Equal(GameManager.otherAvatarPosition, NetworkMatch.Director(match.Master).avatar!.Transform.Position);
        Assert.Equal(GameManager.masterAvatarPosition, NetworkMatch.Director(match.Other).avatar!.Transform.Position);
        // The opponent's rig shows no notices of its own on this device.
        Assert.Null(match.Master.Runtime.Find("Player2_M(Clone)")!.Transform.Find("Canvas"));

        var own = match.Master.Runtime.Find("Player1_M(Clone)")!.Transform.Find("Controller0")!;
        var copy = match.Other.Runtime.Find("Player1_M(Clone)")!.Transform.Find("Controller0")!;
        var turned = Euler.FromDegrees(20f, -35f, 0f);
        own.Rotation = turned;
        // Two seconds for the rotation to be sent and followed. The check allows under one degree
        // instead of demanding equality.
        match.Games.RunFrames(120);
        Assert.True(Euler.Angle(turned, copy.Rotation) < 1f, $"the copy's controller is {Euler.Angle(turned, copy.Rotation):F1} degrees off");
    }
}

/// <summary>
/// Covers events that reach a device at an awkward moment: an opponent's void throw during this
/// player's roll, and two frame ends at once.
/// </summary>
public class NetworkVoidThrowTests
{
    [Fact]
    public void TheOpponentsVoidThrowSeenHereLeavesThisPlayersRollingBallAlone()
    {
        using var match = new NetworkMatch();
        match.StartBots();
        var other = NetworkMatch.Director(match.Other);
        // Bob's own ball must be rolling before the stray one drops, as that is the state the
        // opponent's miss could disturb.
        match.Games.RunUntil(() => other.playerCtrl?.isThrowBall == true, 30f, "the other player's first throw");
        var player = other.playerCtrl!;

        // The master's copy drops into the master lane's void-throw volume on this device.
        match.Other.AsCurrent();
        // Two things pick the volume: its tag, and an X below -2, which puts it on the master's
        // side.
        var volume = match.Other.Runtime.FindObjectsOfType<BoxCollider>().First(c => c.GameObject.Tag == "Revision_Re" && c.Transform.Position.X < -2f);
        // Placed just above the volume and sent downwards, so the ball enters it within the 60
        // frames that follow.
        var stray = GameObject.Instantiate("Ball", volume.Transform.Position + new System.Numerics.Vector3(0f, 0.4f, 0f), System.Numerics.Quaternion.Identity);
        var body = stray.GetComponent<Rigidbody>()!;
        body.UseGravity = true;
        body.Velocity = new System.Numerics.Vector3(0f, -2f, 1f);
        match.Games.RunFrames(60);

        // Bob's throw is still under way, no new ball has been handed to him and no miss is shown,
        // so the stray ball was not taken for his.
        Assert.True(player.isThrowBall);
        Assert.Null(player.go_currentBall);
        Assert.False(player.MissUI!.ActiveSelf);
        match.Games.RunFrames(120);
        // The stray ball being gone shows the volume did act on it; without this, a ball that
        // missed the volume would pass the checks above.
        Assert.True(stray.IsDestroyed);
    }

    /// <summary>
    /// If two frame ends arriving together were counted as one, Bob's device would wait for an end
    /// that had already come and the match would stall.
    /// </summary>
    [Fact]
    public void Two_frame_ends_that_arrive_in_one_frame_both_count_and_the_match_goes_on()
    {
        using var match = new NetworkMatch();
        var (a, b) = match.StartBots();
        var otherGm = NetworkMatch.Director(match.Other);
        var masterGm = NetworkMatch.Director(match.Master);
        match.Games.RunUntil(() => otherGm.roundCount == 2 && masterGm.roundCount == 2 && !otherGm.isPlayP1 && !otherGm.isPlayP2,
            200f, "both players in frame 3");

        // The other device hears nothing for a while (its connection is being taken back): the master finishes
        // frame 3, hears the other's end of it, and finishes frame 4 as well before anything reaches the other.
        match.Other.Session.HoldIncoming = true;
        // The count rises as the master completes a frame, so 4 with its finished flag set means
        // the end of frame 4, whereas 2 with the flags clear above meant frame 3 in play.
        match.Games.RunUntil(() => masterGm.roundCount == 4 && masterGm.isPlayP1, 200f, "the master at the end of frame 4");
        // Lets the held calls through together, which puts the ends of frames 3 and 4 into the
        // same frame on Bob's device.
        match.Other.Session.HoldIncoming = false;

        match.Games.RunUntil(() => a.IsOver && b.IsOver, MatchAutoplay.matchTimeoutSeconds, "the match's end");
        Assert.Equal(a.Left, b.Left);
        Assert.Equal(a.Right, b.Right);
        Assert.DoesNotContain(-1, a.Left.Concat(a.Right));
    }
}
