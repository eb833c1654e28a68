/*
 * Checks how a pointer stroke becomes a bowling throw, from the press through to the ball's launch
 * velocities. Each test builds a ThrowFixture, has a ball put in the hand, feeds it pointer input
 * and runs frames, then reads the outcome from the player and the ball. Order matters: window
 * size, language and the fire ball offer are set before HandBall, and isThrowBall is cleared
 * before a second ball is asked for. Expected angles and powers come from AngleOf and PowerOf, so
 * the stroke cases are stated in pixels. The last test skips the gesture and rolls a ball to see
 * when the view follows it.
 */
using System.Numerics;
using Bowling.Engine;

namespace Bowling.Game.Tests;

/// <summary>The touch gesture on a 1280 × 720 window: grabbing, aiming, the stroke and the launch it gives.</summary>
public class ThrowGestureTests
{
    /// <summary>
    /// Y counts up from the bottom of the window, so the band runs from 72 to 216 on a 720-high
    /// window. Both edges are excluded; 73 and 215 are the nearest whole pixels that grab.
    /// </summary>
    [Theory]
    [InlineData(72f, false)]   // exactly 10 % of the height
    [InlineData(216f, false)]  // exactly 30 %
    [InlineData(40f, false)]
    [InlineData(300f, false)]
    [InlineData(73f, true)]
    [InlineData(215f, true)]
    public void OnlyATouchStrictlyInsideTheLowerBandGrabsTheBall(float y, bool grabs)
    {
        using var lane = new ThrowFixture();
        lane.HandBall();
        lane.Input.PressPrimary(new Vector2(900f, y));
        // The press is only noticed when a frame runs, so nothing can be asserted before this
        // call.
        lane.Host.RunFrame();

        Assert.Equal(grabs, lane.Player.isTouchBallMove);
        // The ball under the hand follows the finger's x only once grabbed.
        float anchorX = lane.Player.trans_ThrowPos!.LocalPosition.X;
        // X is measured from the window's centre as a fraction of its width: 900 / 1280 - 0.5 =
        // 0.2031. A touch that grabs nothing leaves the anchor at 0.
        Assert.Equal(grabs ? 900f / 1280f - 0.5f : 0f, anchorX, 4);
    }

    // One point a frame at 60 frames a second.
    public static TheoryData<string, Vector2[], float, float, float> Strokes => new()
    {
        { "straight up", [new(640, 100), new(640, 250), new(640, 400), new(640, 550)], 0f, 0f, PowerOf(450) },
        { "leaning right", [new(640, 100), new(740, 300), new(840, 500)], AngleOf(200, 400) / 90f - 1f, AngleOf(200, 400) / 90f - 1f, PowerOf(400) },
        // A slide along the touch row aims; the stroke starts where the slide ends.
        { "slide right, then up", [new(640, 100), new(720, 100), new(760, 400)], AngleOf(40, 300) / 90f - 1f, AngleOf(40, 300) / 90f - 1f, PowerOf(300) },
        // The curl is the last part of the stroke, not its last two samples.
        { "up, then curling left", [new(640, 100), new(640, 140), new(640, 180), new(640, 220), new(630, 260), new(620, 300), new(610, 340),
            new(600, 380), new(590, 420), new(580, 460)], 0f, AngleOf(-10, 40) / 90f - 1f, PowerOf(360) },
        { "power capped at 20", [new(640, 100), new(640, 400), new(640, 700), new(640, 1000), new(640, 1300)], 0f, 0f, 20f },
    };

    /// <summary>
    /// Degrees anticlockwise from +x, so straight up is 90. The tests turn this into angle / 90 -
    /// 1, which makes straight up 0, a lean to the right negative and a lean to the left positive:
    /// (200, 400) is 63.43 degrees and gives -0.295, while (-10, 40) is 104.04 degrees and gives
    /// 0.156.
    /// </summary>
    private static float AngleOf(float x, float y) => MathF.Atan2(y, x) * 180f / MathF.PI;

    /// <summary>Power of a stroke rising this many pixels in the 720-high window.</summary>
    private static float PowerOf(float rise) => rise / PlayerCtrl.PixelsPerPower(720);

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(800, 480)]
    public void A_stroke_from_the_top_of_the_touch_band_to_the_top_of_the_window_gives_full_power(int width, int height)
    {
        // The touch row is 30 % of the height rounded up, less one, which keeps it strictly below
        // the excluded edge even when 30 % is not a whole number. For 720 it is 2169 / 10 - 1 =
        // 215 in integer division, so the stroke rises 504 pixels to row 719.
        using var lane = new ThrowFixture();
        lane.Input.ScreenWidth = width;
        lane.Input.ScreenHeight = height;
        float x = width / 2f;
        // The highest whole pixel row that still grabs the ball, and the window's top row.
        float touch = (height * 3 + 9) / 10 - 1, top = height - 1;
        lane.HandBall();
        var points = Enumerable.Range(0, 9).Select(i => new Vector2(x, touch + (top - touch) * i / 8f)).ToArray();

        lane.Stroke(points);

        Assert.Equal(PlayerCtrl.maxPower, lane.Player.power);
        // Half that rise is half the power: the window's height sets the scale, not a cap.
        lane.Player.isThrowBall = false;
        // The first throw emptied the hand, so another ball is needed. The first five of the nine
        // points end at i = 4, exactly half the rise: 252 of 504 pixels in the 720-high window.
        lane.HandBall();
        lane.Stroke(points.Take(5).ToArray());
        Assert.Equal(PlayerCtrl.maxPower / 2f, lane.Player.power, 0.1f);
    }

    /// <summary>
    /// In the curling case the direction comes from the straight start and the spin from the bend:
    /// the last 240 pixels of rise drift 60 to the left, the same slope as (-10, 40). Power counts
    /// the whole rise, 460 - 100 = 360. In the sliding case the 80 pixels along the touch row add
    /// nothing to the angle, which is that of (40, 300).
    /// </summary>
    [Theory]
    [MemberData(nameof(Strokes))]
    public void AStrokeGivesDirectionSpinAndPowerAndTheLaunchFollowsThem(string stroke, Vector2[] points, float direction, float spin, float power)
    {
        // The name only labels the case in the test report; the discard counts as its use.
        _ = stroke;
        using var lane = new ThrowFixture();
        var ball = lane.HandBall();
        lane.Stroke(points);

        var player = lane.Player;
        // An int as third argument means decimal places, whereas the float passed in other tests
        // is an absolute tolerance.
        Assert.Equal(direction, player.directionResult, 3);
        Assert.Equal(spin, player.spinResult, 3);
        Assert.Equal(power, player.power, 3);

        var launched = ball.GetComponent<Ball>()!;
        // A throw lets go of the ball completely: the player forgets it and it has no parent, so
        // moving the hand no longer moves it.
        Assert.True(player.isThrowBall);
        Assert.Null(player.go_currentBall);
        Assert.Null(ball.Transform.Parent);
        // A stroke leaning right sends the ball right (+x).
        AssertNear(new Vector3(-direction / 1.2f, 0f, power / 2.4f), launched.ballVelocity);
        // At the full power of 20 with no spin this is (12, 0, 0), a pure forward roll, and the
        // forward velocity checked above is 20 / 2.4 = 8.33.
        AssertNear(new Vector3(power / 20f, 0f, spin) * 12f, launched.ballAngularVelocity);
        Assert.Equal(spin * 4f, launched.spinValue, 4);
        Assert.True(launched.isRevision && launched.isPlayerBall);
        Assert.Equal(PlayerCtrl.throwPosRest, player.trans_ThrowPos!.LocalPosition);
    }

    // One point a frame at 60 frames a second; the notice column: 0 too short, 1 backward.
    public static TheoryData<string, Vector2[], int> NoThrows => new()
    {
        { "downward", [new(640, 200), new(640, 90), new(640, -20)], 1 },
        { "touch and let go", [new(640, 100)], 0 },
        { "too short", [new(640, 100), new(640, 130), new(640, 160)], 0 },
        { "slow drag near the touch row", [new(640, 100), new(640, 105), new(640, 110), new(640, 118), new(640, 126), new(640, 134)], 0 },
        { "up, then back to the touch row", [new(640, 100), new(640, 400), new(640, 110)], 0 },
    };

    /// <summary>
    /// What counts is where the stroke ends against where it began, not its highest point: the
    /// stroke that climbs to 400 and returns to 110 has a net rise of 10 and is too short. Only the
    /// one that ends below its start, from 200 to -20, gets the backward notice.
    /// </summary>
    [Theory]
    [MemberData(nameof(NoThrows))]
    public void AStrokeTooShortOrDownwardLeavesTheBallInTheHandAndSaysWhy(string stroke, Vector2[] points, int why)
    {
        _ = stroke;
        using var lane = new ThrowFixture();
        var ball = lane.HandBall();
        lane.Stroke(points);

        var player = lane.Player;
        Assert.False(player.isThrowBall);
        // A refused stroke must leave the same ball in the hand, still parented to the anchor and
        // without gravity, or it would drop or be lost before the next try.
        Assert.Same(ball, player.go_currentBall);
        Assert.Same(player.trans_ThrowPos, ball.Transform.Parent);
        Assert.False(ball.GetComponent<Rigidbody>()!.UseGravity);
        Assert.True(player.StrokeUI!.ActiveInHierarchy);
        Assert.Equal(LocalTables.Stroke()[0, why], player.text_StrokeUI!.Content);

        // The notice goes after a while, and the same ball is thrown by the next good stroke.
        lane.Host.RunSeconds(PlayerCtrl.strokeNoticeSeconds + 0.1f);
        Assert.False(player.StrokeUI.ActiveInHierarchy);
        // No new ball is handed out here; a rise of 400 pixels throws the one that was refused
        // before.
        lane.Stroke(new(640, 100), new(640, 300), new(640, 500));
        Assert.True(player.isThrowBall);
        Assert.Null(ball.Transform.Parent);
    }

    /// <summary>
    /// Both notices are provoked in a row with one ball, since neither stroke throws it. The second
    /// text therefore has to replace the first while the first may still be showing.
    /// </summary>
    [Theory]
    [InlineData(GameLanguageState.english, 0)]
    [InlineData(GameLanguageState.korean, 1)]
    [InlineData(GameLanguageState.chinese, 2)]
    public void The_notice_of_a_stroke_that_threw_nothing_is_in_the_players_language(GameLanguageState language, int row)
    {
        using var lane = new ThrowFixture();
        LocalizingManager.GetInstance.gameLanguage = language;
        lane.HandBall();
        lane.Stroke(new(640, 200), new(640, 150), new(640, 100));
        Assert.Equal(LocalTables.Stroke()[row, 1], lane.Player.text_StrokeUI!.Content);
        lane.Stroke(new(640, 100), new(640, 120));
        Assert.Equal(LocalTables.Stroke()[row, 0], lane.Player.text_StrokeUI!.Content);
        // The three languages must differ in this column, or the row checks above would pass
        // whatever language was chosen.
        Assert.Equal(3, Enumerable.Range(0, 3).Select(r => LocalTables.Stroke()[r, 0]).Distinct().Count());
    }

    [Fact]
    public void While_the_button_is_held_a_faint_line_follows_the_stroke_and_the_gauge_fills_and_after_the_release_both_are_gone()
    {
        using var lane = new ThrowFixture();
        lane.HandBall();
        var view = lane.Player.strokeView!;
        // Dots are placed in canvas units and the pointer in window pixels; multiplying by the
        // scale factor makes the two comparable.
        float scale = view.canvas!.ScaleFactor;
        lane.Input.PressPrimary(new Vector2(640, 100));
        lane.Host.RunFrame();
        lane.Input.MovePointer(new Vector2(700, 300));
        lane.Host.RunFrame();

        var shown = view.dots.Where(d => d.GameObject.ActiveInHierarchy).Select(d => d.UIRect.AnchoredPosition * scale).ToList();
        // Without a minimum count the loop below would pass with no dots at all.
        Assert.True(shown.Count > 10, $"{shown.Count} dots");
        // Every dot lies on the stroke drawn so far, from the touch to the pointer.
        foreach (var dot in shown)
        {
            // The share of the 200-pixel rise reached at this dot gives the x it should have: a
            // dot at y = 200 is halfway, so x should be 670, within one pixel.
            float along = (dot.Y - 100f) / 200f;
            Assert.InRange(along, -0.01f, 1.01f);
            Assert.Equal(640f + 60f * along, dot.X, 1f);
        }
        Assert.True(view.gauge!.ActiveInHierarchy);
        Assert.Equal(PowerOf(200) / PlayerCtrl.maxPower, view.gaugeFill!.FillAmount, 3);

        lane.Input.ReleasePrimary();
        lane.Host.RunFrame();
        Assert.True(lane.Player.isThrowBall);
        Assert.DoesNotContain(view.dots, d => d.GameObject.ActiveInHierarchy);
        Assert.False(view.gauge.ActiveInHierarchy);
    }

    /// <summary>A pocket hook: up and a little right, curling left over its last 100 ms or so.</summary>
    private static readonly Vector2[] hookPath = [new(660, 110), new(760, 430), new(740, 560)];

    /// <summary>
    /// The two legs of the path give direction and spin separately: (100, 320) is 72.65 degrees, so
    /// about -0.193, and (-20, 130) is 98.75 degrees, so about 0.097. The time steps range from
    /// about 10 frames for the fast stroke at 30 a second to about 173 for the slow one at 144, so
    /// a result that depended on the number of samples would show up here.
    /// </summary>
    [Theory]
    [InlineData(30, 0.35)]
    [InlineData(60, 0.35)]
    [InlineData(144, 0.35)]
    [InlineData(30, 1.2)]   // a slow stroke, 390 pixels a second
    [InlineData(60, 1.2)]
    [InlineData(144, 1.2)]
    public void OneStrokeGivesOneThrowAtAnyFrameRateAndSpeed(int framesPerSecond, double seconds)
    {
        using var lane = new ThrowFixture(frameSeconds: 1f / framesPerSecond);
        lane.HandBall();
        lane.TimedStroke(new PointerStroke(hookPath, seconds));

        var player = lane.Player;
        Assert.True(player.isThrowBall, "the stroke threw the ball");
        Assert.Equal(AngleOf(100, 320) / 90f - 1f, player.directionResult, 0.01f);
        Assert.Equal(AngleOf(-20, 130) / 90f - 1f, player.spinResult, 0.01f);
        Assert.Equal(PowerOf(450), player.power, 0.05f);
    }

    [Theory]
    [InlineData(60, 2f, 0f)]
    [InlineData(60, -2f, 0f)]
    [InlineData(60, 0f, -2f)]
    [InlineData(144, 2f, 2f)]
    [InlineData(144, -2f, 0f)]
    [InlineData(30, 2f, 0f)]
    public void A_two_pixel_wobble_at_the_release_leaves_the_curl_as_it_was(int framesPerSecond, float wobbleX, float wobbleY)
    {
        // Runs the whole stroke in a fixture of its own, so the steady and the wobbling throw
        // share no state. Null stands for a release without wobble.
        float Spin(Vector2? release)
        {
            using var lane = new ThrowFixture(frameSeconds: 1f / framesPerSecond);
            lane.HandBall();
            lane.TimedStroke(new PointerStroke(hookPath, 0.35), release);
            Assert.True(lane.Player.isThrowBall);
            return lane.Player.spinResult;
        }

        float steady = Spin(null);
        // Two pixels sideways on the 130-pixel last leg shift the spin by about 0.01, inside the
        // tolerance. At an even speed a 144 Hz frame covers only some 9 pixels, where the same two
        // would shift it by about 0.13, so a curl read from the last frame alone would fail.
        float wobbled = Spin(hookPath[^1] + new Vector2(wobbleX, wobbleY));
        Assert.Equal(steady, wobbled, 0.02f);
    }

    /// <summary>
    /// Compares the distance between the vectors, not each component. A NaN in either makes the
    /// comparison false and so fails the test.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Both touches are at y = 144, 20 % of the height and so inside the grabbing band; only x
    /// differs, either side of the centre at 640.
    /// </summary>
    [Theory]
    [InlineData(320f, "FireBall(Clone)", false)]
    [InlineData(960f, "Ball(Clone)", true)]
    public void WithAFireBallOnOfferTheScreenHalfChoosesTheBall(float x, string taken, bool offerStays)
    {
        using var lane = new ThrowFixture();
        lane.Supply.isFireBall = true;
        var plain = lane.HandBall();
        var fire = lane.Player.go_currentFireBall!;
        Assert.Equal("FireBall(Clone)", fire.Name);
        Assert.True(fire.Transform.LocalPosition.X < 0f); // on the left, where the left half takes it

        lane.Input.PressPrimary(new Vector2(x, 144f));
        lane.Host.RunFrame();

        var inHand = lane.Player.go_currentBall!;
        Assert.Equal(taken, inHand.Name);
        Assert.Equal(Vector3.Zero, inHand.Transform.LocalPosition);
        // Choosing one ball destroys the other. The offer closes only when the fire ball is taken;
        // taking the plain ball leaves it open for the next turn.
        Assert.True((taken == "Ball(Clone)" ? fire : plain).IsDestroyed);
        Assert.Null(lane.Player.go_currentFireBall);
        Assert.Equal(offerStays, lane.Supply.isFireBall);

        // The next ball comes with a fire ball again only while the offer is open.
        lane.Input.MovePointer(new Vector2(x, 600f));
        lane.Host.RunFrame();
        lane.Input.ReleasePrimary();
        lane.Host.RunUntil(() => lane.Player.go_currentBall == null, 1f);
        lane.Player.isThrowBall = false;
        lane.Player.ClickDownThrow(true);
        Assert.Equal(offerStays, lane.Player.go_currentFireBall.IsAlive());
    }

    /// <summary>
    /// The threshold includes 5 itself. Friction is zero on both lane and ball so that the speed at
    /// landing is still the one set here, and the ball starts a millimetre above the floor so that
    /// it does land.
    /// </summary>
    [Theory]
    [InlineData(4.9f, false)]
    [InlineData(5f, true)]
    public void TheViewFollowsOnlyABallThatLandsAtFiveMetresPerSecond(float speed, bool follows)
    {
        using var lane = new ThrowFixture(laneFriction: 0f);
        var ball = lane.HandBall();
        ball.GetComponent<SphereCollider>()!.Friction = 0f;
        ball.GetComponent<Ball>()!.isRevision = true;
        var body = lane.OnFloor(ball, new Vector3(0f, PlayGameScene.ballRadius + 0.001f, 4f));
        body.Velocity = new Vector3(0f, 0f, speed);
        var start = lane.Player.Transform.Position;
        lane.Host.RunFrames(30);

        Assert.Equal(follows, lane.Player.isToBallMove);
        float travelled = lane.Player.Transform.Position.Z - start.Z;
        // Thirty frames are half a second, in which the ball rolls 2.5 m. The view may not outrun
        // that, and must cover at least 1.04 m, half the ball's speed over 25 frames, which leaves
        // room for a late or gradual start.
        if (follows) Assert.InRange(travelled, 0.5f * 5f * 25f / 60f, 5f * 30f / 60f + 1e-3f);
        else Assert.Equal(0f, travelled);
    }
}
