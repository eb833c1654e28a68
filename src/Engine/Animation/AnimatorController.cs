namespace Bowling.Engine;

/// <summary>One state of an animator: a name, an optional timeline and a playback speed.</summary>
public sealed class AnimatorState
{
    internal readonly List<AnimatorTransition> Transitions = new();

    internal AnimatorState(string name, AnimationTimeline? timeline, float speed, int index)
    {
        Name = name;
        Timeline = timeline;
        Speed = speed;
        Index = index;
    }

    public string Name { get; }
    public AnimationTimeline? Timeline { get; }
    public float Speed { get; set; }
    internal int Index { get; }

    /// <summary>Seconds of one pass; a state without a timeline is over at once.</summary>
    public float Length => Timeline?.Length ?? 0f;
    public bool Loops => Timeline != null && Timeline.Loop && Timeline.Length > 0f;
}

/// <summary>How an int or float condition compares the parameter with its threshold.</summary>
public enum ConditionMode { Equals, NotEquals, Greater, Less }

/// <summary>One condition of a transition on a bool, int or float parameter.</summary>
public readonly record struct AnimatorCondition(string Parameter, AnimatorParameterKind Kind, ConditionMode Mode, float Threshold);

/// <summary>The type of an animator parameter.</summary>
public enum AnimatorParameterKind { Trigger, Bool, Int, Float }

/// <summary>A move to another state when its trigger is set, its conditions hold and its exit time has passed (each only when given).</summary>
public sealed class AnimatorTransition
{
    internal readonly List<AnimatorCondition> Conditions = new(2);

    internal AnimatorTransition(AnimatorState? from, AnimatorState to, string? trigger, float? exitTime)
    {
        From = from;
        To = to;
        Trigger = string.IsNullOrEmpty(trigger) ? null : trigger;
        ExitTime = exitTime;
    }

    /// <summary>Null for a transition from any state.</summary>
    public AnimatorState? From { get; }
    public AnimatorState To { get; }
    public string? Trigger { get; }

    /// <summary>Fraction of the source state's timeline (1 = its end) that must have played; null for none.</summary>
    public float? ExitTime { get; }

    /// <summary>Whether a from-any-state transition may re-enter the state the animator is already in.</summary>
    public bool CanTransitionToSelf { get; set; }

    public IReadOnlyList<AnimatorCondition> ConditionList => Conditions;

    public AnimatorTransition WhenBool(string parameter, bool value)
    {
        Conditions.Add(new AnimatorCondition(parameter, AnimatorParameterKind.Bool, ConditionMode.Equals, value ? 1f : 0f));
        return this;
    }

    public AnimatorTransition WhenInt(string parameter, ConditionMode mode, int value)
    {
        Conditions.Add(new AnimatorCondition(parameter, AnimatorParameterKind.Int, mode, value));
        return this;
    }

    public AnimatorTransition WhenFloat(string parameter, ConditionMode mode, float value)
    {
        Conditions.Add(new AnimatorCondition(parameter, AnimatorParameterKind.Float, mode, value));
        return this;
    }
}

/// <summary>States and transitions of an animator, built in code; the first state added is the default.</summary>
public sealed class AnimatorController
{
    private readonly Dictionary<string, AnimatorState> states = new(StringComparer.Ordinal);
    private readonly List<AnimatorState> stateList = new();
    internal readonly List<AnimatorTransition> AnyStateTransitions = new();
    private readonly HashSet<string> triggers = new(StringComparer.Ordinal);

    public AnimatorState? DefaultState => stateList.Count > 0 ? stateList[0] : null;
    public IReadOnlyList<AnimatorState> States => stateList;

    public AnimatorState AddState(string name, AnimationTimeline? timeline = null, float speed = 1f)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (states.ContainsKey(name)) throw new InvalidOperationException($"The animator controller already has a state \"{name}\".");
        var state = new AnimatorState(name, timeline, speed, stateList.Count);
        states.Add(name, state);
        stateList.Add(state);
        return state;
    }

    public AnimatorState? FindState(string name) => states.GetValueOrDefault(name);

    /// <summary>Adds a transition between two states already added.</summary>
    public AnimatorTransition AddTransition(string from, string to, string? trigger = null, float? exitTime = null)
    {
        var source = RequireState(from);
        var transition = new AnimatorTransition(source, RequireState(to), trigger, exitTime);
        source.Transitions.Add(transition);
        if (transition.Trigger != null) triggers.Add(transition.Trigger);
        return transition;
    }

    /// <summary>Adds a transition taken from whichever state is current; these are checked before the state's own.</summary>
    public AnimatorTransition AddAnyStateTransition(string to, string? trigger = null)
    {
        var transition = new AnimatorTransition(null, RequireState(to), trigger, null);
        AnyStateTransitions.Add(transition);
        if (transition.Trigger != null) triggers.Add(transition.Trigger);
        return transition;
    }

    /// <summary>Declares a trigger no transition uses yet, so setting it is not reported as unknown.</summary>
    public AnimatorController AddTrigger(string name)
    {
        triggers.Add(name);
        return this;
    }

    public bool HasTrigger(string name) => triggers.Contains(name);

    private AnimatorState RequireState(string name) =>
        states.GetValueOrDefault(name) ?? throw new InvalidOperationException($"The animator controller has no state \"{name}\"; add states before their transitions.");
}
