using System.Runtime.InteropServices;

namespace Bowling.Engine;

/// <summary>A runtime's audio state: the enabled sources and listeners, the mixer, and the per-frame playback advance.</summary>
/// <remarks>
/// The advance runs in the runtime's animation pass (after the routines, before late update and
/// sound), so playback positions move whichever backend is installed; backends only read them and
/// must not advance them again.
/// </remarks>
public sealed class AudioSystem : IAnimated
{
    private const string GlobalsKey = "Bowling.Engine.AudioSystem";

    private readonly List<AudioSource> sources = new();
    private readonly List<AudioListener> listeners = new(1);
    private int voiceIds;
    private bool warnedListeners;

    private AudioSystem(GameRuntime runtime)
    {
        Runtime = runtime;
        runtime.Animated.Add(this);
    }

    /// <summary>The runtime's audio system, made on first use.</summary>
    public static AudioSystem For(GameRuntime runtime)
    {
        if (runtime.Globals.TryGetValue(GlobalsKey, out var existing) && existing is AudioSystem system) return system;
        system = new AudioSystem(runtime);
        runtime.Globals[GlobalsKey] = system;
        return system;
    }

    public GameRuntime Runtime { get; }

    /// <summary>The game's mixer, for settings screens and sources to share; starts with only a master group.</summary>
    public AudioMixer Mixer { get; set; } = new();

    /// <summary>Enabled sources, playing or not; a backend walks these each frame.</summary>
    public ReadOnlySpan<AudioSource> Sources => CollectionsMarshal.AsSpan(sources);

    /// <summary>The ear sources are heard from, or null when none is enabled.</summary>
    public AudioListener? Listener => listeners.Count > 0 ? listeners[^1] : null;

    internal int NextVoiceId() => ++voiceIds;

    internal void Add(AudioSource source)
    {
        if (!sources.Contains(source)) sources.Add(source);
    }

    internal void Remove(AudioSource source) => sources.Remove(source);

    internal void AddListener(AudioListener listener)
    {
        if (listeners.Contains(listener)) return;
        listeners.Add(listener);
        if (listeners.Count > 1 && !warnedListeners)
        {
            warnedListeners = true;
            Log.Warning($"{listeners.Count} audio listeners are enabled; sound is heard from the newest, \"{listener.GameObject.Name}\".");
        }
    }

    internal void RemoveListener(AudioListener listener) => listeners.Remove(listener);

    void IAnimated.Advance(float deltaTime)
    {
        // Sound runs on real time: slowing the game must not stretch or stall its sounds.
        float real = Runtime.Time.UnscaledDeltaTime;
        int frame = Runtime.Time.FrameCount;
        for (int i = 0; i < sources.Count; i++) sources[i].Advance(real, frame);
    }
}
