using System.Numerics;

namespace Bowling.Engine;

/// <summary>What a timeline track drives on its target object.</summary>
public enum TrackKind
{
    Active,
    Alpha,
    LocalPosition,
    LocalScale,
    LocalEulerAngles,
}

/// <summary>One key of a track: a time in seconds and a value (x only for alpha, x as 0/1 for active).</summary>
public readonly record struct Keyframe(float Time, Vector3 Value);

/// <summary>The keys of one property of one object below the animator, addressed by a relative path ("" for the animator's own object).</summary>
public sealed class TimelineTrack
{
    private readonly List<Keyframe> keys = new();

    internal TimelineTrack(string path, TrackKind kind)
    {
        Path = path;
        Kind = kind;
    }

    public string Path { get; }
    public TrackKind Kind { get; }
    public IReadOnlyList<Keyframe> Keys => keys;

    internal void Add(Keyframe key)
    {
        // Keys stay sorted so sampling can walk them in order; a key at an existing time replaces it.
        int i = 0;
        while (i < keys.Count && keys[i].Time < key.Time) i++;
        if (i < keys.Count && keys[i].Time == key.Time) keys[i] = key;
        else keys.Insert(i, key);
    }

    /// <summary>Linear between keys, held at the ends.</summary>
    internal Vector3 Sample(float time)
    {
        if (time <= keys[0].Time) return keys[0].Value;
        for (int i = 1; i < keys.Count; i++)
        {
            var b = keys[i];
            if (time >= b.Time) continue;
            var a = keys[i - 1];
            float t = (time - a.Time) / (b.Time - a.Time);
            return Vector3.Lerp(a.Value, b.Value, t);
        }
        return keys[^1].Value;
    }

    /// <summary>The last step at or before the time; false before the first key, so an object is left as it was until its first key.</summary>
    internal bool SampleStep(float time, out bool value)
    {
        value = false;
        if (keys.Count == 0 || time < keys[0].Time) return false;
        for (int i = keys.Count - 1; i >= 0; i--)
        {
            if (keys[i].Time > time) continue;
            value = keys[i].Value.X != 0f;
            return true;
        }
        return false;
    }
}

/// <summary>The kind of argument an animation event passes to its method.</summary>
public enum EventArgumentKind { None, String, Int, Float }

/// <summary>A named method called on the animator's object's behaviours when the timeline passes a time.</summary>
public sealed class AnimationEvent
{
    internal AnimationEvent(float time, string method, EventArgumentKind kind, string? stringArg, int intArg, float floatArg)
    {
        Time = time;
        Method = method;
        ArgumentKind = kind;
        StringArgument = stringArg ?? "";
        IntArgument = intArg;
        FloatArgument = floatArg;
    }

    public float Time { get; }
    public string Method { get; }
    public EventArgumentKind ArgumentKind { get; }
    public string StringArgument { get; }
    public int IntArgument { get; }
    public float FloatArgument { get; }
}

/// <summary>A state's clip: a length, a loop flag, property tracks and events, built in code by scene builders.</summary>
public sealed class AnimationTimeline
{
    private readonly List<TimelineTrack> tracks = new();
    private readonly List<AnimationEvent> events = new();

    public AnimationTimeline(float lengthSeconds, bool loop = false)
    {
        if (lengthSeconds < 0f || float.IsNaN(lengthSeconds)) throw new ArgumentOutOfRangeException(nameof(lengthSeconds));
        Length = lengthSeconds;
        Loop = loop;
    }

    public float Length { get; }
    public bool Loop { get; }
    public IReadOnlyList<TimelineTrack> Tracks => tracks;

    /// <summary>Events sorted by time.</summary>
    public IReadOnlyList<AnimationEvent> Events => events;

    /// <summary>Shows or hides the object at the path from this time on.</summary>
    public AnimationTimeline Active(string path, float time, bool active) =>
        Key(path, TrackKind.Active, time, new Vector3(active ? 1f : 0f, 0f, 0f));

    /// <summary>Fades the object's alpha target (a canvas group, an image, a text).</summary>
    public AnimationTimeline Alpha(string path, float time, float alpha) =>
        Key(path, TrackKind.Alpha, time, new Vector3(alpha, 0f, 0f));

    public AnimationTimeline LocalPosition(string path, float time, Vector3 position) => Key(path, TrackKind.LocalPosition, time, position);
    public AnimationTimeline LocalScale(string path, float time, Vector3 scale) => Key(path, TrackKind.LocalScale, time, scale);

    /// <summary>Local rotation keys in Euler degrees; the angles are interpolated, so a key of 360 turns a full circle.</summary>
    public AnimationTimeline LocalEulerAngles(string path, float time, Vector3 degrees) => Key(path, TrackKind.LocalEulerAngles, time, degrees);

    /// <summary>Calls a method with no argument, or with one it can take (the event's values are offered by kind).</summary>
    public AnimationTimeline Event(float time, string method) => AddEvent(new AnimationEvent(Math.Clamp(time, 0f, Length), method, EventArgumentKind.None, null, 0, 0f));
    public AnimationTimeline Event(float time, string method, string argument) => AddEvent(new AnimationEvent(Math.Clamp(time, 0f, Length), method, EventArgumentKind.String, argument, 0, 0f));
    public AnimationTimeline Event(float time, string method, int argument) => AddEvent(new AnimationEvent(Math.Clamp(time, 0f, Length), method, EventArgumentKind.Int, null, argument, 0f));
    public AnimationTimeline Event(float time, string method, float argument) => AddEvent(new AnimationEvent(Math.Clamp(time, 0f, Length), method, EventArgumentKind.Float, null, 0, argument));

    private AnimationTimeline Key(string path, TrackKind kind, float time, Vector3 value)
    {
        ArgumentNullException.ThrowIfNull(path);
        TimelineTrack? track = null;
        foreach (var t in tracks)
            if (t.Kind == kind && t.Path == path) { track = t; break; }
        if (track == null)
        {
            track = new TimelineTrack(path, kind);
            tracks.Add(track);
        }
        track.Add(new Keyframe(Math.Clamp(time, 0f, Length), value));
        return this;
    }

    private AnimationTimeline AddEvent(AnimationEvent e)
    {
        ArgumentException.ThrowIfNullOrEmpty(e.Method);
        int i = 0;
        while (i < events.Count && events[i].Time <= e.Time) i++;
        events.Insert(i, e);
        return this;
    }
}
