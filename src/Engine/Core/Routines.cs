/*
 * Runs iterator methods step by step as routines tied to a behaviour. Start advances a body to its
 * first real wait, and Advance turns what it yielded into a wait kind plus the frame, time, step
 * or condition that ends it. RunFixedStep, RunTick and RunEndOfFrame then scan one shared list in
 * their phase of the frame and advance the routines that are due. Finishing only marks a routine;
 * RunEndOfFrame takes marked ones out after its scan, so indices stay valid while routines start
 * or stop others.
 */
using System.Collections;

namespace Bowling.Engine;

/// <summary>A running routine of a behaviour; yield it from another routine to wait for it to finish.</summary>
public sealed class Routine : YieldInstruction
{
    /// <summary>
    /// Tick is the default value, so a new routine counts as running before its first step.
    /// </summary>
    internal enum Wait { Tick, Seconds, Realtime, FixedStep, EndOfFrame, Until, While, Routine, Done }

    internal readonly Behaviour Owner;
    /// <summary>
    /// The innermost iterator is on top; those below wait for it to end.
    /// </summary>
    internal readonly Stack<IEnumerator> Stack = new(2);
    internal Wait Kind;
    internal int ResumeFrame;
    /// <summary>
    /// Measured in scaled time for Seconds and unscaled time for Realtime, so compare it only with
    /// the clock that matches Kind.
    /// </summary>
    internal double ResumeAt;
    internal long ResumeStep;
    internal Func<bool>? Condition;
    internal Routine? Awaited;

    internal Routine(Behaviour owner, IEnumerator body, string name)
    {
        Owner = owner;
        Name = name;
        Stack.Push(body);
    }

    /// <summary>The routine's method name.</summary>
    public string Name { get; }

    public bool IsRunning => Kind != Wait.Done;
}

/// <summary>Runs the routines of one runtime in the phases of the frame.</summary>
public sealed class RoutineScheduler
{
    private readonly GameRuntime runtime;
    private readonly List<Routine> routines = new(64);
    private bool inEndOfFrame;
    private bool anyDone;

    internal RoutineScheduler(GameRuntime runtime) => this.runtime = runtime;

    /// <summary>Routines not yet finished or stopped.</summary>
    public int RunningCount { get; private set; }

    internal Routine Start(Behaviour owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var routine = new Routine(owner, body, NameOf(body));
        if (owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy)
        {
            Log.Warning($"Routine {owner.GetType().Name}.{routine.Name} not started: \"{owner.GameObject.Name}\" is inactive.");
            // The refused routine never enters the list or the counts, and a routine that yields
            // it carries on at once.
            routine.Kind = Routine.Wait.Done;
            return routine;
        }
        // Listed and counted before the first step, because a body that ends without waiting
        // reaches Finish inside Advance, which lowers both counts.
        routines.Add(routine);
        owner.RoutineCount++;
        RunningCount++;
        Advance(routine);
        return routine;
    }

    internal void Stop(Routine routine)
    {
        if (routine.Kind == Routine.Wait.Done) return;
        Finish(routine);
    }

    internal void StopAll(Behaviour owner)
    {
        if (owner.RoutineCount == 0) return;
        for (int i = 0; i < routines.Count; i++)
            if (routines[i].Owner == owner && routines[i].Kind != Routine.Wait.Done) Finish(routines[i]);
    }

    /// <summary>
    /// Callers check for Done first, since a second call would lower the counts twice.
    /// </summary>
    private void Finish(Routine r)
    {
        r.Kind = Routine.Wait.Done;
        r.Condition = null;
        r.Awaited = null;
        r.Owner.RoutineCount--;
        RunningCount--;
        anyDone = true;
    }

    /// <summary>After a physics step: routines waiting for it.</summary>
    internal void RunFixedStep()
    {
        long step = runtime.Time.FixedStepCount;
        // Routines started during the scan land at or beyond n and are left for a later pass.
        int n = routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = routines[i];
            // ResumeFrame is not consulted here, so a waiter can go on in the same frame in which
            // the awaited routine ends.
            if (r.Kind == Routine.Wait.FixedStep && r.ResumeStep <= step) Advance(r);
            else if (r.Kind == Routine.Wait.Routine && !r.Awaited!.IsRunning) Advance(r);
        }
    }

    /// <summary>After updates: routines waiting a tick, seconds or a condition.</summary>
    internal void RunTick()
    {
        var time = runtime.Time;
        int frame = time.FrameCount;
        double now = time.TimeAsDouble, real = time.UnscaledTimeAsDouble;
        int n = routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = routines[i];
            // A routine that yielded in frame 7 has ResumeFrame 8, so even a wait of zero seconds
            // lasts until the next frame's tick.
            if (r.ResumeFrame > frame) continue;
            switch (r.Kind)
            {
                case Routine.Wait.Tick:
                    Advance(r); break;
                case Routine.Wait.Seconds:
                    if (now >= r.ResumeAt) Advance(r);
                    break;
                case Routine.Wait.Realtime:
                    if (real >= r.ResumeAt) Advance(r);
                    break;
                case Routine.Wait.Until:
                    if (Check(r, true)) Advance(r);
                    break;
                case Routine.Wait.While:
                    if (Check(r, false)) Advance(r);
                    break;
                case Routine.Wait.Routine:
                    if (!r.Awaited!.IsRunning) Advance(r);
                    break;
            }
        }
    }

    /// <summary>After drawing: routines waiting for the end of the frame.</summary>
    internal void RunEndOfFrame()
    {
        inEndOfFrame = true;
        int frame = runtime.Time.FrameCount;
        int n = routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = routines[i];
            if (r.Kind == Routine.Wait.EndOfFrame && r.ResumeFrame <= frame) Advance(r);
            else if (r.Kind == Routine.Wait.Routine && !r.Awaited!.IsRunning) Advance(r);
        }
        inEndOfFrame = false;
        if (anyDone)
        {
            anyDone = false;
            routines.RemoveAll(static r => r.Kind == Routine.Wait.Done);
        }
    }

    private bool Check(Routine r, bool wanted)
    {
        try
        {
            return r.Condition!() == wanted;
        }
        catch (Exception e)
        {
            // Fail has finished the routine, so the false below keeps the caller from advancing
            // it.
            Fail(r, e);
            return false;
        }
    }

    /// <summary>
    /// Loops until the routine has something to wait for, so entering a nested iterator, returning
    /// from one or yielding a finished routine costs no frame.
    /// </summary>
    private void Advance(Routine r)
    {
        var time = runtime.Time;
        while (true)
        {
            var top = r.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Fail(r, e);
                return;
            }
            // Going on would overwrite Done with a new wait kind and revive a routine already
            // taken off the counts.
            if (r.Kind == Routine.Wait.Done) return; // stopped from inside its own step
            if (!moved)
            {
                r.Stack.Pop();
                if (r.Stack.Count == 0) { Finish(r); return; }
                continue;
            }
            r.ResumeFrame = time.FrameCount + 1;
            switch (top.Current)
            {
                case null:
                    r.Kind = Routine.Wait.Tick; return;
                // Yielding 0.5 seconds at time 2.0 resumes on the first tick at or after 2.5.
                case WaitForSeconds s:
                    r.Kind = Routine.Wait.Seconds; r.ResumeAt = time.TimeAsDouble + s.Seconds; return;
                case WaitForSecondsRealtime s:
                    r.Kind = Routine.Wait.Realtime; r.ResumeAt = time.UnscaledTimeAsDouble + s.Seconds; return;
                case WaitForFixedUpdate:
                    r.Kind = Routine.Wait.FixedStep; r.ResumeStep = time.FixedStepCount + 1; return;
                case WaitForEndOfFrame:
                    r.Kind = Routine.Wait.EndOfFrame;
                    // Yielded earlier in frame 12, this resumes in frame 12's own pass; yielded
                    // during that pass, it waits for frame 13.
                    r.ResumeFrame = inEndOfFrame ? time.FrameCount + 1 : time.FrameCount;
                    return;
                case WaitUntil u:
                    r.Kind = Routine.Wait.Until; r.Condition = u.Condition; return;
                case WaitWhile w:
                    r.Kind = Routine.Wait.While; r.Condition = w.Condition; return;
                case Routine other:
                    if (!other.IsRunning) continue;
                    r.Kind = Routine.Wait.Routine; r.Awaited = other; return;
                case IEnumerator nested:
                    r.Stack.Push(nested); continue;
                default:
                    r.Kind = Routine.Wait.Tick; return;
            }
        }
    }

    /// <summary>
    /// An exception ends only the routine that threw; the scan goes on, and routines awaiting it
    /// resume as if it had finished.
    /// </summary>
    private void Fail(Routine r, Exception e)
    {
        Log.Exception($"Routine {r.Owner.GetType().Name}.{r.Name} on \"{r.Owner.GameObject.Name}\" stopped", e);
        // A step may stop its own routine and then throw, in which case it is already off the
        // counts.
        if (r.Kind != Routine.Wait.Done) Finish(r);
    }

    /// <summary>The method name of a compiler-made iterator ("&lt;ScoreStrike_C&gt;d__4" gives "ScoreStrike_C").</summary>
    private static string NameOf(IEnumerator body)
    {
        var n = body.GetType().Name;
        // Local functions are tested first because the general rule would cut
        // "<<Play>g__Roll|3_1>d" to "<Play" instead of "Roll".
        int local = n.IndexOf("g__", StringComparison.Ordinal);
        if (local >= 0)
        {
            // A local function: "<<Outer>g__Name|3_1>d".
            int end = n.IndexOf('|', local);
            if (end > local) return n.Substring(local + 3, end - local - 3);
        }
        int open = n.IndexOf('<'), close = n.IndexOf('>');
        // An iterator class written by hand has no angle brackets, so its type name is used whole.
        return open >= 0 && close > open ? n.Substring(open + 1, close - open - 1) : n;
    }
}
