using System.Reflection;

namespace Bowling.Engine;

/// <summary>Runs an animator controller on its object: parameters, the current state, its timeline and transitions.</summary>
/// <remarks>
/// The runtime advances it once per frame after the routines. A transition's trigger, conditions and
/// exit time are checked after the state's time has moved on; the target state is entered at once
/// (no blending) with its tracks at time 0, and its time starts moving on the next frame.
/// </remarks>
public sealed class Animator : Behaviour, IAnimated
{
    private const int MaxPassesPerFrame = 1000;

    private AnimatorController? controller;
    private AnimatorState? current;
    private AnimatorState? pendingState;
    private bool needsEnter;
    private bool registered;
    private float stateTime;
    private float clipTime;
    private bool settled;
    // Bumped whenever the state changes or the animator stops, so an event loop knows to stop firing.
    private int epoch;

    private readonly HashSet<string> triggers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> bools = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly HashSet<string> warnedTriggers = new(StringComparer.Ordinal);
    private readonly HashSet<string> warnedStates = new(StringComparer.Ordinal);
    private StateBinding?[] bindings = [];

    /// <summary>The states and transitions; setting it restarts from its default state.</summary>
    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            if (controller == value) return;
            controller = value;
            bindings = [];
            current = null;
            pendingState = null;
            needsEnter = true;
            epoch++;
        }
    }

    /// <summary>Multiplies every state's playback speed.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Run on real time, so menus keep animating while the game is slowed or frozen.</summary>
    public bool UseUnscaledTime { get; set; }

    /// <summary>Keep the current state and its time across disable and enable instead of restarting from the default state.</summary>
    public bool KeepStateOnDisable { get; set; }

    public AnimatorState? CurrentState => current;
    public string CurrentStateName => current?.Name ?? "";

    /// <summary>Seconds played in the current state (speed applied), counting every loop.</summary>
    public float StateTime => stateTime;

    /// <summary>Played fraction of the current state's timeline; past 1 on later loops, 1 for a state without a timeline.</summary>
    public float NormalizedTime
    {
        get
        {
            float length = current?.Length ?? 0f;
            return length > 0f ? stateTime / length : 1f;
        }
    }

    public bool IsInState(string stateName) => current != null && current.Name == stateName;

    // ---- Parameters ----

    /// <summary>Sets a trigger; it stays set until a transition takes it or it is reset.</summary>
    public void SetTrigger(string name)
    {
        if (controller == null || !controller.HasTrigger(name))
        {
            WarnOnce(warnedTriggers, name, "trigger");
            return;
        }
        triggers.Add(name);
    }

    public void ResetTrigger(string name) => triggers.Remove(name);
    public bool IsTriggerSet(string name) => triggers.Contains(name);

    public void SetBool(string name, bool value) => bools[name] = value;
    public bool GetBool(string name) => bools.GetValueOrDefault(name);
    public void SetInteger(string name, int value) => ints[name] = value;
    public int GetInteger(string name) => ints.GetValueOrDefault(name);
    public void SetFloat(string name, float value) => floats[name] = value;
    public float GetFloat(string name) => floats.GetValueOrDefault(name);

    /// <summary>Jumps to a state now, applying its tracks at time 0; while disabled, the state is entered on enable.</summary>
    public void Play(string stateName)
    {
        var state = controller?.FindState(stateName);
        if (state == null)
        {
            WarnOnce(warnedStates, stateName, "state");
            return;
        }
        if (!IsActiveAndEnabled)
        {
            pendingState = state;
            needsEnter = true;
            return;
        }
        needsEnter = false;
        EnterState(state);
    }

    // ---- Lifecycle ----

    internal override void OnEngineActivated()
    {
        if (!registered)
        {
            registered = true;
            Runtime.Animated.Add(this);
        }
        // Entered on the next advance, not here: applying tracks can show or hide objects, which must
        // not happen while the lifecycle is still walking the tree being activated.
        if (current == null || !KeepStateOnDisable) needsEnter = true;
    }

    // A disabled animator stays in the runtime's list and skips its turn: leaving the list while the
    // runtime walks it (a track hiding the animator's own object) would make the next animator miss a frame.
    internal override void OnEngineDeactivated() => epoch++;

    internal override void OnEngineDestroyed()
    {
        epoch++;
        if (!registered) return;
        registered = false;
        Runtime.Animated.Remove(this);
    }

    void IAnimated.Advance(float deltaTime)
    {
        if (controller == null || !IsActiveAndEnabled) return;
        if (needsEnter)
        {
            needsEnter = false;
            var state = pendingState ?? (KeepStateOnDisable && current != null ? current : controller.DefaultState);
            pendingState = null;
            if (state != null) EnterState(state);
            return;
        }
        if (current == null) return;

        float step = (UseUnscaledTime ? Runtime.Time.UnscaledDeltaTime : deltaTime) * Speed * current.Speed;
        int before = epoch;
        if (step > 0f) AdvanceTime(step);
        if (before != epoch || !IsActiveAndEnabled) return;
        TryTransition();
    }

    private void EnterState(AnimatorState state)
    {
        current = state;
        stateTime = 0f;
        clipTime = 0f;
        settled = false;
        int mine = ++epoch;
        var binding = Bind(state);
        Apply(binding, 0f);
        if (mine != epoch) return;
        FireEvents(binding, 0f, 0f, includeFrom: true, mine);
        if (mine == epoch && !state.Loops && state.Length <= 0f) settled = true;
    }

    private void AdvanceTime(float step)
    {
        var state = current!;
        stateTime += step;
        if (settled) return;
        float length = state.Length;
        var binding = Bind(state);
        int mine = epoch;

        if (!state.Loops)
        {
            float from = clipTime;
            clipTime = MathF.Min(stateTime, length);
            Apply(binding, clipTime);
            if (mine != epoch) return;
            FireEvents(binding, from, clipTime, includeFrom: false, mine);
            if (mine == epoch && clipTime >= length) settled = true;
            return;
        }

        // Walk each pass the step covers, so a long frame still fires every loop's events once.
        float prev = clipTime, remaining = step;
        bool includeFrom = false;
        for (int pass = 0; ; pass++)
        {
            float end = prev + remaining;
            if (end < length)
            {
                FireEvents(binding, prev, end, includeFrom, mine);
                clipTime = end;
                break;
            }
            FireEvents(binding, prev, length, includeFrom, mine);
            if (mine != epoch) return;
            remaining = end - length;
            prev = 0f;
            includeFrom = true;
            if (pass >= MaxPassesPerFrame)
            {
                clipTime = remaining % length;
                break;
            }
        }
        if (mine != epoch) return;
        Apply(binding, clipTime);
    }

    private void TryTransition()
    {
        var any = controller!.AnyStateTransitions;
        for (int i = 0; i < any.Count; i++)
        {
            var t = any[i];
            if (t.To == current && !t.CanTransitionToSelf) continue;
            if (CanTake(t)) { Take(t); return; }
        }
        var own = current!.Transitions;
        for (int i = 0; i < own.Count; i++)
            if (CanTake(own[i])) { Take(own[i]); return; }
    }

    private bool CanTake(AnimatorTransition t)
    {
        if (t.Trigger != null && !triggers.Contains(t.Trigger)) return false;
        if (t.ExitTime is float exit && stateTime + 1e-5f < exit * current!.Length) return false;
        var conditions = t.Conditions;
        for (int i = 0; i < conditions.Count; i++)
            if (!Holds(conditions[i])) return false;
        return true;
    }

    private bool Holds(in AnimatorCondition c)
    {
        float value = c.Kind switch
        {
            AnimatorParameterKind.Bool => bools.GetValueOrDefault(c.Parameter) ? 1f : 0f,
            AnimatorParameterKind.Int => ints.GetValueOrDefault(c.Parameter),
            AnimatorParameterKind.Float => floats.GetValueOrDefault(c.Parameter),
            _ => triggers.Contains(c.Parameter) ? 1f : 0f,
        };
        return c.Mode switch
        {
            ConditionMode.Equals => value == c.Threshold,
            ConditionMode.NotEquals => value != c.Threshold,
            ConditionMode.Greater => value > c.Threshold,
            _ => value < c.Threshold,
        };
    }

    private void Take(AnimatorTransition t)
    {
        if (t.Trigger != null) triggers.Remove(t.Trigger);
        EnterState(t.To);
    }

    // ---- Tracks ----

    private void Apply(StateBinding binding, float time)
    {
        var tracks = binding.Tracks;
        for (int i = 0; i < tracks.Length; i++)
        {
            ref var b = ref tracks[i];
            if (b.Target == null || b.Target.IsDestroyed) continue;
            var track = b.Track;
            switch (track.Kind)
            {
                case TrackKind.Active:
                    if (track.SampleStep(time, out bool active)) b.Target.GameObject.SetActive(active);
                    break;
                case TrackKind.Alpha:
                    if (b.Alpha != null) b.Alpha.Alpha = track.Sample(time).X;
                    break;
                case TrackKind.LocalPosition:
                    b.Target.LocalPosition = track.Sample(time);
                    break;
                case TrackKind.LocalScale:
                    b.Target.LocalScale = track.Sample(time);
                    break;
                case TrackKind.LocalEulerAngles:
                    b.Target.LocalEulerAngles = track.Sample(time);
                    break;
            }
        }
    }

    private StateBinding Bind(AnimatorState state)
    {
        if (state.Index >= bindings.Length) Array.Resize(ref bindings, controller!.States.Count);
        return bindings[state.Index] ??= CreateBinding(state);
    }

    private StateBinding CreateBinding(AnimatorState state)
    {
        var timeline = state.Timeline;
        if (timeline == null) return StateBinding.Empty;
        var tracks = new BoundTrack[timeline.Tracks.Count];
        for (int i = 0; i < tracks.Length; i++)
        {
            var track = timeline.Tracks[i];
            var target = track.Path.Length == 0 ? Transform : Transform.Find(track.Path);
            IAlphaTarget? alpha = null;
            if (target == null)
                Log.Warning($"Animator on \"{GameObject.Name}\", state \"{state.Name}\": no object at \"{track.Path}\".");
            else if (track.Kind == TrackKind.Alpha && (alpha = target.GameObject.GetComponent<IAlphaTarget>()) == null)
                Log.Warning($"Animator on \"{GameObject.Name}\", state \"{state.Name}\": \"{track.Path}\" has nothing to fade.");
            tracks[i] = new BoundTrack { Track = track, Target = target, Alpha = alpha };
        }
        var events = new BoundEvent[timeline.Events.Count];
        for (int i = 0; i < events.Length; i++) events[i] = new BoundEvent(timeline.Events[i]);
        return new StateBinding(tracks, events);
    }

    // ---- Events ----

    /// <summary>Fires the events in (from, to], or [from, to] at the start of a pass; stops if an event changes the state.</summary>
    private void FireEvents(StateBinding binding, float from, float to, bool includeFrom, int mine)
    {
        var events = binding.Events;
        for (int i = 0; i < events.Length; i++)
        {
            var bound = events[i];
            float t = bound.Event.Time;
            if (t > to) break;
            if (includeFrom ? t < from : t <= from) continue;
            Invoke(bound);
            if (mine != epoch) return;
        }
    }

    private void Invoke(BoundEvent bound)
    {
        if (bound.Receivers == null) Resolve(bound);
        var receivers = bound.Receivers!;
        var e = bound.Event;
        for (int i = 0; i < receivers.Length; i++)
        {
            var r = receivers[i];
            if (r.Owner.IsDestroyed) continue;
            try
            {
                if (r.NoArgument != null) r.NoArgument();
                else if (r.StringArgument != null) r.StringArgument(e.StringArgument);
                else if (r.IntArgument != null) r.IntArgument(e.IntArgument);
                else r.FloatArgument?.Invoke(e.FloatArgument);
            }
            catch (Exception ex)
            {
                Log.Exception($"Animation event {e.Method} on \"{GameObject.Name}\"", ex);
            }
        }
    }

    private void Resolve(BoundEvent bound)
    {
        var found = new List<EventReceiver>(1);
        var components = GameObject.ComponentList;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Behaviour b && !b.IsDestroyed && TryBind(b, bound.Event, out var receiver))
                found.Add(receiver);
        if (found.Count == 0)
            Log.Warning($"Animation event on \"{GameObject.Name}\": no behaviour has a method {bound.Event.Method} taking no argument or one string, int or float.");
        bound.Receivers = found.ToArray();
    }

    private static bool TryBind(Behaviour owner, AnimationEvent e, out EventReceiver receiver)
    {
        receiver = null!;
        MethodInfo? best = null;
        int bestScore = -1;
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        // The game's own classes only: engine base types have nothing an event should call.
        for (var type = owner.GetType(); type != null && type != typeof(Behaviour); type = type.BaseType)
        {
            foreach (var m in type.GetMethods(flags))
            {
                if (m.Name != e.Method || m.ReturnType != typeof(void) || m.IsGenericMethodDefinition) continue;
                int score = Score(m.GetParameters(), e.ArgumentKind);
                if (score > bestScore) { best = m; bestScore = score; }
            }
            if (best != null) break;
        }
        if (best == null) return false;
        var parameters = best.GetParameters();
        receiver = new EventReceiver(owner);
        if (parameters.Length == 0) receiver.NoArgument = best.CreateDelegate<Action>(owner);
        else if (parameters[0].ParameterType == typeof(string)) receiver.StringArgument = best.CreateDelegate<Action<string>>(owner);
        else if (parameters[0].ParameterType == typeof(int)) receiver.IntArgument = best.CreateDelegate<Action<int>>(owner);
        else receiver.FloatArgument = best.CreateDelegate<Action<float>>(owner);
        return true;
    }

    /// <summary>-1 for an unusable signature; the one taking the event's own argument kind wins, then no argument.</summary>
    private static int Score(ParameterInfo[] parameters, EventArgumentKind kind)
    {
        if (parameters.Length == 0) return kind == EventArgumentKind.None ? 3 : 2;
        if (parameters.Length != 1) return -1;
        var type = parameters[0].ParameterType;
        var offered = type == typeof(string) ? EventArgumentKind.String
            : type == typeof(int) ? EventArgumentKind.Int
            : type == typeof(float) ? EventArgumentKind.Float
            : EventArgumentKind.None;
        if (offered == EventArgumentKind.None) return -1;
        return offered == kind ? 3 : 1;
    }

    private void WarnOnce(HashSet<string> warned, string name, string what)
    {
        if (warned.Add(name))
            Log.Warning($"Animator on \"{GameObject.Name}\" has no {what} \"{name}\"; ignored.");
    }

    private struct BoundTrack
    {
        public TimelineTrack Track;
        public Transform? Target;
        public IAlphaTarget? Alpha;
    }

    private sealed class StateBinding(BoundTrack[] tracks, BoundEvent[] events)
    {
        public static readonly StateBinding Empty = new([], []);
        public readonly BoundTrack[] Tracks = tracks;
        public readonly BoundEvent[] Events = events;
    }

    private sealed class BoundEvent(AnimationEvent e)
    {
        public readonly AnimationEvent Event = e;
        // Looked up on first fire, so behaviours added after the state was bound are found.
        public EventReceiver[]? Receivers;
    }

    private sealed class EventReceiver(Behaviour owner)
    {
        public readonly Behaviour Owner = owner;
        public Action? NoArgument;
        public Action<string>? StringArgument;
        public Action<int>? IntArgument;
        public Action<float>? FloatArgument;
    }
}
