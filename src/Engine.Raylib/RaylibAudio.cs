/*
 * Each Update matches the device's voices to the engine's list: Keep starts or adjusts the listed
 * voices and stamps them with the current frame number, and a voice left with an older stamp is
 * stopped. Stopped aliases go back to their clip's spare stack and Voice objects to a shared one,
 * so later voices reuse them. SoundFor loads a clip the first time a voice needs it. If the device
 * did not open, Update and Dispose do nothing.
 */
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Bowling.Engine.Raylib;

/// <summary>
/// Plays the engine's voices on the sound device: each clip becomes one raylib sound, each voice a
/// sound alias of it, started, paused, re-levelled and stopped to match what the engine says.
/// Without a device it stays silent and says so once.
/// </summary>
public sealed class RaylibAudio : IAudioBackend, IDisposable
{
    /// <summary>
    /// A null value records a clip that failed to load, so it is neither loaded nor warned about
    /// again.
    /// </summary>
    private readonly Dictionary<AudioClip, ClipSound?> clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, Voice> voices = new();
    private readonly Stack<Voice> spareVoices = new();
    private readonly List<int> ended = new();
    private readonly bool ready;
    /// <summary>
    /// Only compared for equality with Voice.Frame, so wrapping round does no harm.
    /// </summary>
    private int frame;

    public RaylibAudio()
    {
        Rl.InitAudioDevice();
        ready = Rl.IsAudioDeviceReady();
        if (!ready) Log.Warning("No sound device could be opened; the game runs silent.");
    }

    /// <summary>The sound device is open.</summary>
    public bool IsReady => ready;

    /// <summary>Voices sounding on the device now.</summary>
    public int VoiceCount => voices.Count;

    public void Update(GameRuntime runtime)
    {
        if (!ready) return;
        frame++;
        var sources = AudioSystem.For(runtime).Sources;
        for (int s = 0; s < sources.Length; s++)
        {
            var source = sources[s];
            float gain = source.EffectiveGain(), pitch = source.Pitch;
            if (source.HasMainVoice) Keep(source.MainVoiceId, source.Clip!, gain, pitch, source.IsPaused, source.Loop);
            for (int i = 0; i < source.OneShotCount; i++)
            {
                var v = source.GetOneShot(i);
                // A one-shot shares its source's pitch and pause but scales the gain: 0.5 at a
                // scale of 0.5 plays at 0.25.
                Keep(v.Id, v.Clip, gain * v.VolumeScale, pitch, source.IsPaused, false);
            }
        }

        // A voice the engine no longer lists has ended or was stopped.
        ended.Clear();
        // The ids are gathered first so that the dictionary is not changed while it is being
        // walked.
        foreach (var (id, voice) in voices)
            if (voice.Frame != frame) ended.Add(id);
        for (int i = 0; i < ended.Count; i++)
        {
            var voice = voices[ended[i]];
            voices.Remove(ended[i]);
            Rl.StopSound(voice.Alias);
            voice.Clip.Spare.Push(voice.Alias);
            spareVoices.Push(voice);
        }
    }

    private void Keep(int id, AudioClip clip, float gain, float pitch, bool paused, bool loop)
    {
        if (!voices.TryGetValue(id, out var voice))
        {
            var sound = SoundFor(clip);
            // No voice is recorded for a clip that cannot be loaded, so this path runs again on
            // each update that lists the id; the cached null keeps it cheap.
            if (sound == null) return;
            voice = spareVoices.Count > 0 ? spareVoices.Pop() : new Voice();
            voice.Clip = sound;
            voice.Alias = sound.Spare.Count > 0 ? sound.Spare.Pop() : Rl.LoadSoundAlias(sound.Sound);
            // A reused alias still carries the last voice's levels. -1 differs from any normal
            // gain or pitch, so the first Apply sends the gain, and the pitch if it is above 0.
            voice.Gain = -1f;
            voice.Pitch = -1f;
            voice.Paused = false;
            voices[id] = voice;
            // Levels are set before playing, so the sound does not begin at the alias's old
            // volume.
            Apply(voice, gain, pitch);
            Rl.PlaySound(voice.Alias);
        }
        voice.Frame = frame;
        Apply(voice, gain, pitch);
        // Pitch 0 holds the position, which a paused sound does too.
        bool hold = paused || pitch <= 0f;
        // Pause and resume are sent only on a change. A voice first listed as paused is played
        // above and paused here within the same call.
        if (hold != voice.Paused)
        {
            if (hold) Rl.PauseSound(voice.Alias);
            else Rl.ResumeSound(voice.Alias);
            voice.Paused = hold;
        }
        else if (!hold && loop && !Rl.IsSoundPlaying(voice.Alias)) Rl.PlaySound(voice.Alias);
    }

    /// <summary>
    /// A pitch of 0 is remembered but not sent, so going from 1 to 0 and back to 1 sends 1 again at
    /// the last step.
    /// </summary>
    private static void Apply(Voice voice, float gain, float pitch)
    {
        if (gain != voice.Gain) Rl.SetSoundVolume(voice.Alias, gain);
        if (pitch != voice.Pitch && pitch > 0f) Rl.SetSoundPitch(voice.Alias, pitch);
        voice.Gain = gain;
        voice.Pitch = pitch;
    }

    private ClipSound? SoundFor(AudioClip clip)
    {
        if (clips.TryGetValue(clip, out var known)) return known;
        Sound sound = clip.Samples != null ? FromSamples(clip) : Rl.LoadSound(AssetPath.Resolve(clip.Path!));
        ClipSound? made = null;
        // No frames means that loading failed or that the sample array was empty.
        if (sound.FrameCount > 0) made = new ClipSound(sound);
        else Log.Warning($"Sound \"{clip.Name}\" ({clip.Path ?? "samples"}) could not be loaded; it stays silent.");
        clips[clip] = made;
        return made;
    }

    private static unsafe Sound FromSamples(AudioClip clip)
    {
        var samples = clip.Samples!;
        if (samples.Length == 0) return default;
        fixed (float* data = samples)
        {
            // SampleCount counts frames, not floats: 2000 interleaved samples in 2 channels give
            // 1000.
            var wave = new Wave
            {
                SampleCount = (uint)(samples.Length / clip.Channels),
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 32,
                Channels = (uint)clip.Channels,
                Data = data,
            };
            // The device copies and converts the samples; the managed array is only read here.
            return Rl.LoadSoundFromWave(wave);
        }
    }

    public void Dispose()
    {
        if (!ready) return;
        foreach (var voice in voices.Values) Rl.StopSound(voice.Alias);
        foreach (var sound in clips.Values)
        {
            if (sound == null) continue;
            while (sound.Spare.Count > 0) Rl.UnloadSoundAlias(sound.Spare.Pop());
        }
        // Aliases in use are in no spare stack, so they are unloaded here, still ahead of the
        // sounds whose sample data they share.
        foreach (var voice in voices.Values) Rl.UnloadSoundAlias(voice.Alias);
        foreach (var sound in clips.Values)
            if (sound != null) Rl.UnloadSound(sound.Sound);
        voices.Clear();
        clips.Clear();
        Rl.CloseAudioDevice();
    }

    /// <summary>
    /// A loaded clip and its idle aliases. An alias is held either here or by one Voice, which lets
    /// Dispose unload each of them once.
    /// </summary>
    private sealed class ClipSound(Sound sound)
    {
        public Sound Sound { get; } = sound;
        public Stack<Sound> Spare { get; } = new();
    }

    /// <summary>
    /// Holds what was last sent to the device, so that Keep and Apply can skip calls that change
    /// nothing.
    /// </summary>
    private sealed class Voice
    {
        public ClipSound Clip = null!;
        public Sound Alias;
        public float Gain, Pitch;
        public bool Paused;
        public int Frame;
    }
}
