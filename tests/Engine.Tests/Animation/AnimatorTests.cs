/*
 * Drives an Animator frame by frame in a headless host and checks its states, transitions, keyed
 * values, events and allocations. A test describes an AnimatorController, usually lets BuildMenu
 * attach it to a "Menu" object with a "Panel" child, then advances the host's clock and reads back
 * the state, the fade value or the recorded calls. The host is an instance field, so tests don't
 * share one: xUnit creates and disposes a new class instance per test. Frames last 1/60 s unless a
 * test changes FrameSeconds.
 */
using System.Numerics;

namespace Bowling.Engine.Tests.Animation;

public sealed class AnimatorTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private sealed class FadeTarget : Behaviour, IAlphaTarget
    {
        /// <summary>
        /// Starts at -1, a value no timeline here writes, so a key that wrote 0 can be told from
        /// one that never ran.
        /// </summary>
        public float Alpha { get; set; } = -1f;
    }

    /// <summary>
    /// Receives timeline events by method name; Hit and Say are private and are still reached.
    /// </summary>
    private sealed class Recorder : Behaviour
    {
        public int Hits;
        public readonly List<string> Received = new();
        private void Hit() => Hits++;
        private void Say(string word) => Received.Add(word);
        public void Count(int n) => Received.Add($"#{n}");
    }

    /// <summary>A menu object with an animator and a hidden-by-default child "Panel" that can fade.</summary>
    private (Animator Animator, GameObject Panel, FadeTarget Fade) BuildMenu(AnimatorController controller)
    {
        Animator animator = null!;
        GameObject panel = null!;
        FadeTarget fade = null!;
        // Build holds back Awake until the block ends, so the animator wakes with its controller
        // and child in place.
        host.Runtime.Build(() =>
        {
            var menu = new GameObject("Menu");
            panel = new GameObject("Panel");
            panel.Transform.SetParent(menu.Transform);
            fade = panel.AddComponent<FadeTarget>();
            animator = menu.AddComponent<Animator>();
            animator.Controller = controller;
        });
        // Enters the first state at time 0 and applies its keys there without using up any of its
        // length, so the tests' timings count from here.
        host.RunFrame();
        return (animator, panel, fade);
    }

    [Fact]
    public void TriggerOpensThePanelAndFadesItIn()
    {
        var c = new AnimatorController();
        c.AddState("Idle", new AnimationTimeline(0f).Active("Panel", 0f, false));
        c.AddState("Open", new AnimationTimeline(0.5f)
            .Active("Panel", 0f, true)
            .Alpha("Panel", 0f, 0f).Alpha("Panel", 0.5f, 1f)
            .LocalScale("Panel", 0f, new Vector3(0.5f)).LocalScale("Panel", 0.5f, Vector3.One));
        c.AddTransition("Idle", "Open", trigger: "Open");
        var (animator, panel, fade) = BuildMenu(c);

        Assert.Equal("Idle", animator.CurrentStateName);
        Assert.False(panel.ActiveSelf);

        animator.SetTrigger("Open");
        host.RunFrame();
        Assert.True(animator.IsInState("Open"));
        Assert.False(animator.IsTriggerSet("Open"));
        Assert.True(panel.ActiveSelf);
        Assert.Equal(0f, fade.Alpha);

        // 15 frames are 0.25 s, half of the timeline: alpha goes from 0 to 0.5 and scale from 0.5
        // to 0.75.
        host.RunFrames(15);
        Assert.Equal(0.5f, fade.Alpha, 3);
        Assert.Equal(0.75f, panel.Transform.LocalScale.X, 3);

        host.RunSeconds(1f);
        Assert.Equal(1f, fade.Alpha);
        Assert.Equal("Open", animator.CurrentStateName);
    }

    /// <summary>
    /// The exit time is a fraction of the timeline's length, so 0.5 of this 1 s timeline is 0.5 s.
    /// Checking 0.05 s to either side leaves three frames of slack.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.95f, 1.05f)]
    [InlineData(0.5f, 0.45f, 0.55f)]
    public void ExitTimeMovesOnWhenThatMuchOfTheTimelineHasPlayed(float exitTime, float stillBefore, float movedBy)
    {
        var c = new AnimatorController();
        c.AddState("Intro", new AnimationTimeline(1f));
        c.AddState("Idle");
        c.AddTransition("Intro", "Idle", exitTime: exitTime);
        var (animator, _, _) = BuildMenu(c);

        host.RunSeconds(stillBefore);
        Assert.Equal("Intro", animator.CurrentStateName);
        host.RunSeconds(movedBy - stillBefore);
        Assert.Equal("Idle", animator.CurrentStateName);
    }

    [Fact]
    public void TriggerSetBeforeItsStateIsReachedWaitsThere()
    {
        var c = new AnimatorController();
        c.AddState("Opening", new AnimationTimeline(0.5f));
        c.AddState("Open");
        c.AddState("Closed");
        c.AddTransition("Opening", "Open", exitTime: 1f);
        c.AddTransition("Open", "Closed", trigger: "Close");
        var (animator, _, _) = BuildMenu(c);

        animator.SetTrigger("Close");
        host.RunSeconds(0.25f);
        Assert.Equal("Opening", animator.CurrentStateName);
        Assert.True(animator.IsTriggerSet("Close"));

        // 0.75 s in total passes the exit at 0.5 s; Open then finds the waiting trigger, moves on
        // to Closed and uses the trigger up.
        host.RunSeconds(0.5f);
        Assert.Equal("Closed", animator.CurrentStateName);
        Assert.False(animator.IsTriggerSet("Close"));
    }

    /// <summary>
    /// The expected count is the number of passes over 0.5 s. Looping for 3.25 s meets it at 0.5,
    /// 1.5 and 2.5; two frames of 2.5 s meet it at 0.5, 1.5, 2.5, 3.5 and 4.5, and the one on the
    /// frame boundary counts once.
    /// </summary>
    [Theory]
    [InlineData(false, 1f / 60f, 3f, 1)]
    [InlineData(false, 2f, 4f, 1)]     // one frame jumps past the event and the end
    [InlineData(true, 1f / 60f, 3.25f, 3)]
    [InlineData(true, 2.5f, 5f, 5)]    // each frame spans two loops and a half
    public void EventFiresOncePerPassOverItsTime(bool loop, float frameSeconds, float seconds, int expected)
    {
        // Lifts the cap on a frame's delta, which would otherwise cut the 2 s and 2.5 s frames
        // short.
        host.Time.MaximumDeltaTime = 10f;
        var c = new AnimatorController();
        c.AddState("Play", new AnimationTimeline(1f, loop).Event(0.5f, "Hit"));
        var (animator, _, _) = BuildMenu(c);
        var recorder = animator.GameObject.AddComponent<Recorder>();

        host.FrameSeconds = frameSeconds;
        host.RunSeconds(seconds);
        Assert.Equal(expected, recorder.Hits);
    }

    [Fact]
    public void EventsPassTheirArgumentAndAMissingMethodIsReported()
    {
        var c = new AnimatorController();
        c.AddState("Play", new AnimationTimeline(1f)
            .Event(0f, "Say", "start")
            .Event(0.5f, "Count", 3)
            .Event(0.6f, "NoSuchMethod"));
        // BuildMenu won't do here: it runs a frame before returning, and the event at time 0 needs
        // the recorder present in that first frame.
        Recorder recorder = null!;
        host.Runtime.Build(() =>
        {
            var o = new GameObject("Menu");
            recorder = o.AddComponent<Recorder>();
            o.AddComponent<Animator>().Controller = c;
        });
        host.RunSeconds(1f);

        Assert.Equal(["start", "#3"], recorder.Received);
        Assert.True(host.LogContains("NoSuchMethod", LogLevel.Warning));
    }

    [Fact]
    public void UnknownNamesAreReportedOnceAndIgnored()
    {
        var c = new AnimatorController();
        c.AddState("Idle");
        var (animator, _, _) = BuildMenu(c);

        animator.SetTrigger("Nope");
        animator.SetTrigger("Nope");
        animator.Play("Nowhere");
        host.RunFrame();

        Assert.Equal("Idle", animator.CurrentStateName);
        Assert.False(animator.IsTriggerSet("Nope"));
        Assert.Single(host.LogLines, l => l.Level == LogLevel.Warning && l.Text.Contains("\"Nope\""));
        Assert.Single(host.LogLines, l => l.Level == LogLevel.Warning && l.Text.Contains("\"Nowhere\""));
    }

    [Fact]
    public void OnlyAnUnscaledAnimatorPlaysWhileTimeIsFrozen()
    {
        host.Time.TimeScale = 0f;
        var c = new AnimatorController();
        c.AddState("Fade", new AnimationTimeline(1f).Alpha("Panel", 0f, 0f).Alpha("Panel", 1f, 1f));
        var (scaled, _, scaledFade) = BuildMenu(c);
        var (unscaled, _, unscaledFade) = BuildMenu(c);
        unscaled.UseUnscaledTime = true;

        host.RunSeconds(0.5f);

        // 0 rather than the initial -1 shows that the frozen animator still entered its state and
        // applied the key at time 0.
        Assert.Equal(0f, scaledFade.Alpha);
        Assert.Equal(0.5f, unscaledFade.Alpha, 3);
        Assert.Equal(0f, scaled.NormalizedTime);
        Assert.Equal(0.5f, unscaled.NormalizedTime, 3);
    }

    [Fact]
    public void AnimatorHidingItsOwnObjectDoesNotCostTheNextOneAFrame()
    {
        var hide = new AnimatorController();
        hide.AddState("Vanish", new AnimationTimeline(1f).Active("", 0.1f, false));
        var play = new AnimatorController();
        play.AddState("Run", new AnimationTimeline(2f));
        Animator first = null!, second = null!;
        host.Runtime.Build(() =>
        {
            first = new GameObject("First").AddComponent<Animator>();
            first.Controller = hide;
            second = new GameObject("Second").AddComponent<Animator>();
            second.Controller = play;
        });
        host.RunFrame();
        host.RunFrames(30);

        Assert.False(first.GameObject.ActiveSelf);
        // All 30 frames must count: 30/60 = 0.5 s. Losing one when First goes inactive during the
        // pass would give 0.4833.
        Assert.Equal(0.5f, second.StateTime, 4);
    }

    [Fact]
    public void SteadyPlayAllocatesNothing()
    {
        var c = new AnimatorController();
        c.AddState("Loop", new AnimationTimeline(0.5f, loop: true)
            .Alpha("Panel", 0f, 0f).Alpha("Panel", 0.5f, 1f)
            .LocalPosition("Panel", 0.25f, new Vector3(0, 1, 0))
            .LocalEulerAngles("", 0.5f, new Vector3(0, 90, 0))
            .Event(0.1f, "Hit"));
        c.AddState("Other");
        // Go gets set but Ready does not, so the transition stays a candidate throughout the
        // measurement and is never taken.
        c.AddTransition("Loop", "Other", trigger: "Go").WhenBool("Ready", true);
        var (animator, _, _) = BuildMenu(c);
        animator.GameObject.AddComponent<Recorder>();
        animator.SetTrigger("Go");
        IAnimated advance = animator;
        // Warm-up of about 1.67 s, more than three loops, so that one-time costs such as JIT
        // compilation and the event's first call fall before the count.
        for (int i = 0; i < 100; i++) advance.Advance(1f / 60f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        // 10 s of play, 20 loops with their wraps and events. Calling Advance directly keeps the
        // rest of the frame out of the count.
        for (int i = 0; i < 600; i++) advance.Advance(1f / 60f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("Loop", animator.CurrentStateName);
    }
}
