using System.Numerics;

namespace Bowling.Engine;

/// <summary>One sound playing from a source: its clip, position in seconds and gain relative to the source.</summary>
public readonly record struct AudioVoice(AudioClip Clip, float Time, float VolumeScale, int Id);

/// <summary>Plays clips from an object: a main voice with play, pause and stop, plus one-shots that end on their own.</summary>
/// <remarks>
/// Playback positions move on real time × pitch in the audio system's per-frame advance, whatever the
/// backend, so code waiting for a sound to finish behaves the same headless. A voice started during a
/// frame first moves on the next one.
/// </remarks>
public sealed class AudioSource : Behaviour
{
    private readonly List<(AudioClip Clip, float Time, float VolumeScale, int Id, int StartFrame)> oneShots = new(4);
    private AudioSystem? system;
    private AudioClip? clip;
    private bool playing, paused, warnedDisabled, warnedNoClip;
    private float time;
    private int startFrame = -1;
    private float volume = 1f, pitch = 1f, spatialBlend, minDistance = 1f, maxDistance = 500f;

    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (clip == value) return;
            // A new clip cannot go on from the old one's position.
            playing = false;
            time = 0f;
            clip = value;
        }
    }

    /// <summary>0 to 1.</summary>
    public float Volume { get => volume; set => volume = Math.Clamp(value, 0f, 1f); }

    /// <summary>Playback rate; 0 holds the position. Negative rates are not supported.</summary>
    public float Pitch { get => pitch; set => pitch = float.IsNaN(value) ? 1f : MathF.Max(0f, value); }

    public bool Loop { get; set; }
    public bool Mute { get; set; }

    /// <summary>Starts the clip each time the source is enabled.</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>0 for a flat sound, 1 for full distance falloff from the listener.</summary>
    public float SpatialBlend { get => spatialBlend; set => spatialBlend = Math.Clamp(value, 0f, 1f); }

    /// <summary>Within this distance the sound is at full volume.</summary>
    public float MinDistance { get => minDistance; set => minDistance = MathF.Max(0.001f, value); }

    /// <summary>At and beyond this distance the spatial part of the sound is silent.</summary>
    public float MaxDistance { get => maxDistance; set => maxDistance = MathF.Max(0.001f, value); }

    public AudioMixerGroup? OutputGroup { get; set; }

    /// <summary>The main voice or a one-shot is sounding (not paused).</summary>
    public bool IsPlaying => !paused && ((playing && clip != null) || oneShots.Count > 0);

    public bool IsPaused => paused;

    /// <summary>The main voice is started (it may be paused).</summary>
    public bool HasMainVoice => playing && clip != null;

    /// <summary>Changes on every Play, so a backend can tell a restart from a voice going on.</summary>
    public int MainVoiceId { get; private set; }

    /// <summary>Position of the main voice in seconds; setting it seeks within the clip. (Hides the behaviour clock; use Runtime.Time for that.)</summary>
    public new float Time
    {
        get => time;
        set => time = clip == null ? 0f : Math.Clamp(value, 0f, clip.Length);
    }

    public int OneShotCount => oneShots.Count;

    public AudioVoice GetOneShot(int index)
    {
        var v = oneShots[index];
        return new AudioVoice(v.Clip, v.Time, v.VolumeScale, v.Id);
    }

    /// <summary>Plays the clip from the start.</summary>
    public void Play()
    {
        if (!CanPlay()) return;
        if (clip == null)
        {
            if (!warnedNoClip) Log.Warning($"Audio source on \"{GameObject.Name}\" has no clip to play.");
            warnedNoClip = true;
            return;
        }
        playing = true;
        paused = false;
        time = 0f;
        startFrame = FrameStarted();
        MainVoiceId = system!.NextVoiceId();
    }

    /// <summary>Stops the main voice and every one-shot.</summary>
    public void Stop()
    {
        playing = false;
        paused = false;
        time = 0f;
        oneShots.Clear();
    }

    public void Pause()
    {
        if (IsPlaying) paused = true;
    }

    public void UnPause() => paused = false;

    /// <summary>Plays a clip over whatever is playing, at the source's volume times <paramref name="volumeScale"/>; it ends on its own.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot == null || !CanPlay()) return;
        oneShots.Add((oneShot, 0f, MathF.Max(0f, volumeScale), system!.NextVoiceId(), FrameStarted()));
    }

    /// <summary>Linear gain for a voice heard at the listener position: volume, mute, the mixer chain and distance falloff.</summary>
    public float EffectiveGain(Vector3 listenerPosition)
    {
        if (Mute) return 0f;
        float gain = volume * (OutputGroup?.ChainGain ?? 1f);
        if (spatialBlend <= 0f || gain <= 0f) return gain;
        float distance = Vector3.Distance(Transform.Position, listenerPosition);
        return gain * (1f - spatialBlend + spatialBlend * Falloff(distance));
    }

    /// <summary>Gain at the active listener; silent when there is none.</summary>
    public float EffectiveGain()
    {
        var listener = (system ?? AudioSystem.For(Runtime)).Listener;
        return listener == null ? 0f : EffectiveGain(listener.Transform.Position);
    }

    /// <summary>Full volume within the minimum distance, fading linearly to nothing at the maximum.</summary>
    private float Falloff(float distance)
    {
        if (distance <= minDistance) return 1f;
        if (distance >= maxDistance || maxDistance <= minDistance) return 0f;
        return 1f - (distance - minDistance) / (maxDistance - minDistance);
    }

    internal override void OnEngineActivated()
    {
        system ??= AudioSystem.For(Runtime);
        system.Add(this);
        if (PlayOnAwake && clip != null) Play();
    }

    internal override void OnEngineDeactivated()
    {
        Stop();
        system?.Remove(this);
    }

    internal override void OnEngineDestroyed() => system?.Remove(this);

    /// <summary>Moves every voice on by <paramref name="realDelta"/> seconds at the source's pitch.</summary>
    internal void Advance(float realDelta, int frame)
    {
        if (paused) return;
        float step = realDelta * pitch;
        if (playing && clip != null && startFrame != frame)
        {
            time += step;
            if (time >= EndOf(clip))
            {
                if (!Loop) { playing = false; time = 0f; }
                else time = clip.Length > 0f ? time % clip.Length : 0f;
            }
        }
        for (int i = oneShots.Count - 1; i >= 0; i--)
        {
            var v = oneShots[i];
            if (v.StartFrame == frame) continue;
            v.Time += step;
            if (v.Time >= EndOf(v.Clip)) oneShots.RemoveAt(i);
            else oneShots[i] = v;
        }
    }

    /// <summary>Within half a sample of the end is the end, so frame times summed in floats do not leave a voice one frame too long.</summary>
    private static float EndOf(AudioClip c) => c.Length - 0.5f / c.SampleRate;

    private bool CanPlay()
    {
        if (IsActiveAndEnabled) return true;
        if (!warnedDisabled) Log.Warning($"Audio source on \"{GameObject.Name}\" cannot play while disabled or inactive.");
        warnedDisabled = true;
        return false;
    }

    private int FrameStarted() => Runtime.InFrame ? Runtime.Time.FrameCount : -1;
}
