/*
 * Checks on which frame a routine resumes after each kind of wait, and what stops it. Make returns
 * a host that has already run frame 1 together with an owner for the routines; the calling test
 * must dispose that host. Routine bodies are local iterators that write to captured variables,
 * which the test compares with the host's frame count after running frames. The last test covers
 * the clock those waits depend on.
 */
using System.Collections;
using Bowling.Engine;

namespace Bowling.Engine.Tests.Core;

public sealed class RoutineTests
{
    private sealed class Host : Behaviour { }

    private static (HeadlessHost host, Host owner) Make(float timeScale = 1f)
    {
        var host = new HeadlessHost(frameSeconds: 1f / 60f);
        host.Time.TimeScale = timeScale;
        var owner = new GameObject("Owner").AddComponent<Host>();
        host.RunFrame(); // frame 1
        return (host, owner);
    }

    /// <summary>
    /// At 1/60 s per frame, 0.5 s takes 30 frames, or 60 at half time scale; the realtime wait
    /// ignores the scale and stays at 30. A wait of 0 s still gives up the rest of the frame. The
    /// physics wait resumes one frame later because a frame's fixed steps come before its updates,
    /// where the routine starts.
    /// </summary>
    public static TheoryData<string, float, int> Waits => new()
    {
        // wait, time scale, frames after the starting frame at which the routine resumes
        { "tick", 1f, 1 },
        { "seconds 0.5", 1f, 30 },
        { "seconds 0.5", 0.5f, 60 },
        { "realtime 0.5", 0.5f, 30 },
        { "seconds 0", 1f, 1 },
        { "physics step", 1f, 1 },
        { "end of frame", 1f, 0 },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void Each_wait_resumes_on_the_expected_frame(string wait, float timeScale, int framesLater)
    {
        var (host, owner) = Make(timeScale);
        using var _ = host;
        // No frame has this number, so a routine that never resumes fails the comparison.
        int resumedFrame = -1;
        bool resumedInStep = false;
        IEnumerator Body()
        {
            // The last arm serves "end of frame" but also accepts any other text, so a new row in
            // Waits needs its own arm here or it silently tests the wrong wait.
            yield return wait switch
            {
                "tick" => null,
                "seconds 0.5" => new WaitForSeconds(0.5f),
                "seconds 0" => new WaitForSeconds(0f),
                "realtime 0.5" => new WaitForSecondsRealtime(0.5f),
                "physics step" => new WaitForFixedUpdate(),
                _ => new WaitForEndOfFrame(),
            };
            resumedFrame = host.Time.FrameCount;
            resumedInStep = host.Time.InFixedStep;
        }

        // Start from inside a frame, as game code does.
        int startFrame = 0;
        // Starter takes its callback through its constructor, so a ready-made instance is added
        // instead of a type.
        host.Runtime.Templates.Register("Starter", o => o.AddComponent(new Starter(() =>
        {
            startFrame = host.Time.FrameCount;
            owner.StartRoutine(Body());
        })));
        GameObject.Instantiate("Starter");
        // Outlasts the longest wait in the table, 60 frames.
        host.RunFrames(90);

        Assert.Equal(startFrame + framesLater, resumedFrame);
        Assert.Equal(wait == "physics step", resumedInStep);
    }

    private sealed class Starter(Action onFirstUpdate) : Behaviour
    {
        private bool done;
        protected internal override void Update()
        {
            if (done) return;
            done = true;
            onFirstUpdate();
        }
    }

    [Fact]
    public void A_condition_wait_ends_on_the_frame_the_condition_holds()
    {
        var (host, owner) = Make();
        using var _ = host;
        bool flag = false;
        int resumed = -1;
        IEnumerator Body()
        {
            yield return new WaitUntil(() => flag);
            resumed = host.Time.FrameCount;
        }
        owner.StartRoutine(Body());
        host.RunFrames(5);
        flag = true;
        // The flag changes between frames, so the next frame is the first that can see it.
        int expected = host.Time.FrameCount + 1;
        host.RunFrames(3);
        Assert.Equal(expected, resumed);
    }

    [Fact]
    public void Stopping_cancels_the_wait_and_a_throwing_routine_is_logged_while_others_go_on()
    {
        var (host, owner) = Make();
        using var _ = host;
        int a = 0, b = 0, c = 0;
        IEnumerator Count(Func<int> _, Action step)
        {
            while (true) { step(); yield return null; }
        }
        IEnumerator ScoreStrike_C()
        {
            // Yields once first, so the exception comes from a later frame of the routine loop and
            // not from inside StartRoutine.
            yield return null;
            throw new InvalidOperationException("bad pin");
        }
        var ra = owner.StartRoutine(Count(() => a, () => a++));
        owner.StartRoutine(Count(() => b, () => b++));
        owner.StartRoutine(ScoreStrike_C());
        var other = new GameObject("Other").AddComponent<Host>();
        other.StartRoutine(Count(() => c, () => c++));

        host.RunFrames(2);
        owner.StopRoutine(ra);
        Assert.False(ra.IsRunning);
        host.RunFrames(2);
        // StartRoutine runs the body up to its first yield at once, which counts 1; two frames
        // make 3, and the stopped routine stays there. The other one runs two frames more, to 5.
        Assert.Equal(3, a);
        Assert.Equal(5, b);
        Assert.True(host.LogContains("Routine Host.ScoreStrike_C on \"Owner\" stopped: InvalidOperationException: bad pin", LogLevel.Error));

        owner.StopAllRoutines();
        other.GameObject.SetActive(false); // a routine of an inactive object stops
        host.RunFrames(3);
        Assert.Equal(5, b);
        Assert.Equal(5, c);
        // Zero shows that stopped, failed and deactivated routines have all left the runtime's
        // list and not just gone quiet.
        Assert.Equal(0, host.Runtime.Routines.RunningCount);
    }

    [Fact]
    public void A_routine_can_wait_for_a_nested_routine_to_finish()
    {
        var (host, owner) = Make();
        using var _ = host;
        var order = new List<string>();
        IEnumerator Inner()
        {
            order.Add("inner start");
            yield return new WaitForSeconds(0.1f);
            order.Add("inner end");
        }
        IEnumerator Outer()
        {
            // Waits on a bare iterator; the second wait below is on a routine already started by
            // the owner. Both must hold Outer until Inner has finished.
            yield return Inner();
            order.Add("after nested iterator");
            yield return owner.StartRoutine(Inner());
            order.Add("after awaited routine");
        }
        owner.StartRoutine(Outer());
        host.RunSeconds(1f);
        Assert.Equal(["inner start", "inner end", "after nested iterator", "inner start", "inner end", "after awaited routine"], order);
    }

    [Fact]
    public void The_frame_delta_is_capped_and_time_scale_reduces_physics_steps()
    {
        using var host = new HeadlessHost(frameSeconds: 1f);
        host.RunFrame();
        // The 1 s frame is cut to 1/3 s for the game, while the unscaled delta keeps the full
        // second. Physics follows the capped value: 1/3 s at 1/120 s per step is 40 steps.
        Assert.Equal(1f / 3f, host.Time.DeltaTime, 5);
        Assert.Equal(1f, host.Time.UnscaledDeltaTime);
        Assert.Equal(40, host.Time.FixedStepCount);

        host.FrameSeconds = 1f / 60f;
        host.Time.TimeScale = 0.01f;
        long before = host.Time.FixedStepCount;
        host.RunSeconds(1f);
        Assert.Equal(1, host.Time.FixedStepCount - before); // 0.01 s of scaled time owes one 1/120 s step
    }
}
