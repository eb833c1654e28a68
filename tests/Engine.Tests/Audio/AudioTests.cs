/*
 * Checks mixer volumes, the gain a source ends up with, and how playback moves through time,
 * without listening to any output. MakeSource builds a "Speaker" in the test's own headless host;
 * the test then plays it, runs frames of 1/60 s and reads Time, IsPlaying or EffectiveGain. Mixer
 * groups feed into the gain, while AudioSystem, looked up per runtime, holds the enabled sources
 * and advances them.
 */
using System.Numerics;

namespace Bowling.Engine.Tests.Audio;

public sealed class AudioTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private static AudioClip Clip(float seconds) => AudioClip.FromFile("tone", "tone.ogg", seconds);

    /// <summary>
    /// Runs setup inside the Build block, before the source wakes, so settings read on enabling,
    /// such as PlayOnAwake, already apply. A null clip is allowed, for a source that plays only
    /// one-shots.
    /// </summary>
    private AudioSource MakeSource(AudioClip? clip, Action<AudioSource>? setup = null)
    {
        AudioSource source = null!;
        host.Runtime.Build(() =>
        {
            source = new GameObject("Speaker").AddComponent<AudioSource>();
            source.Clip = clip;
            setup?.Invoke(source);
        });
        return source;
    }

    [Fact]
    public void MixerParametersSetGetAndClear()
    {
        var mixer = new AudioMixer();
        var bgm = mixer.AddGroup("BGM");
        mixer.AddGroup("Voice", bgm, defaultVolumeDb: -3f);
        mixer.ExposeVolume("BGMVolume", bgm).ExposeVolume("VoiceVolume", mixer.FindGroup("Voice")!);

        Assert.True(mixer.SetFloat("BGMVolume", -12f));
        Assert.True(mixer.GetFloat("BGMVolume", out float db));
        Assert.Equal(-12f, db);
        Assert.Equal(-12f, bgm.VolumeDb);

        Assert.True(mixer.SetFloat("VoiceVolume", -40f));
        // Clearing returns the group to its default volume, not to silence or the last value: -3
        // dB for Voice as given to AddGroup, 0 dB for BGM, which named none.
        Assert.True(mixer.ClearFloat("VoiceVolume"));
        Assert.True(mixer.GetFloat("VoiceVolume", out db));
        Assert.Equal(-3f, db);
        Assert.True(mixer.ClearFloat("BGMVolume"));
        Assert.Equal(0f, bgm.VolumeDb);

        Assert.False(mixer.SetFloat("Nope", -6f));
        Assert.False(mixer.GetFloat("Nope", out _));
        Assert.False(mixer.ClearFloat("Nope"));
    }

    /// <summary>
    /// Decibels become a factor of 10^(dB/20), so -6.0206 dB halves and +6.0206 dB doubles. With
    /// both groups at -6.0206 the result is 0.5 * 0.5 = 0.25. A factor of 0.0001 at -80 dB compares
    /// as 0 at three decimals.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 1f)]
    [InlineData(1f, 0f, -6.0206f, 0.5f)]
    [InlineData(1f, -6.0206f, -6.0206f, 0.25f)]   // the chain multiplies
    [InlineData(0.5f, 6.0206f, 0f, 1f)]
    [InlineData(1f, 0f, -80f, 0f)]
    [InlineData(1f, -120f, 0f, 0f)]
    public void EffectiveGainIsVolumeTimesTheGroupChain(float volume, float masterDb, float effectDb, float expected)
    {
        var mixer = new AudioMixer();
        var effect = mixer.AddGroup("Effect");
        mixer.Master.VolumeDb = masterDb;
        effect.VolumeDb = effectDb;
        var source = MakeSource(Clip(1f), s => { s.Volume = volume; s.OutputGroup = effect; });

        Assert.Equal(expected, source.EffectiveGain(Vector3.Zero), 3);
        source.Mute = true;
        Assert.Equal(0f, source.EffectiveGain(Vector3.Zero));
    }

    /// <summary>
    /// Between MinDistance 1 and MaxDistance 11 the gain falls in a straight line: at 6 it is 1 -
    /// 5/10 = 0.5. SpatialBlend mixes that with the undamped 1, so a blend of 0.5 gives 0.75.
    /// Nearer than the minimum stays at 1, beyond the maximum is 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 50f, 1f)]
    [InlineData(1f, 0.5f, 1f)]
    [InlineData(1f, 6f, 0.5f)]
    [InlineData(0.5f, 6f, 0.75f)]
    [InlineData(1f, 20f, 0f)]
    public void SpatialSourcesFadeWithDistanceFromTheListener(float blend, float distance, float expected)
    {
        var source = MakeSource(Clip(1f), s => { s.SpatialBlend = blend; s.MinDistance = 1f; s.MaxDistance = 11f; });
        source.Transform.Position = new Vector3(0, 0, distance);
        Assert.Equal(0f, source.EffectiveGain());   // no ear, nothing heard

        host.Runtime.Build(() => new GameObject("Ear").AddComponent<AudioListener>());
        Assert.Equal(expected, source.EffectiveGain(), 3);
    }

    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, 1f)]
    [InlineData(false, 0f)]   // sound runs on real time, not the game clock
    public void PlaybackAdvancesOnRealTimeAndEndsUnlessLooping(bool loop, float timeScale)
    {
        host.Time.TimeScale = timeScale;
        var source = MakeSource(Clip(1f), s => s.Loop = loop);
        source.Play();

        host.RunSeconds(0.5f);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.5f, source.Time, 3);

        // Reaches exactly 1 s, the clip's length: a source that doesn't loop has to stop in this
        // very frame, not one later.
        host.RunSeconds(0.5f);
        Assert.Equal(loop, source.IsPlaying);
        host.RunSeconds(0.25f);
        Assert.Equal(loop, source.IsPlaying);
        // A loop wraps, 1.25 s becoming 0.25 s, while a finished source goes back to 0.
        Assert.Equal(loop ? 0.25f : 0f, source.Time, 3);
    }

    [Fact]
    public void PitchScalesTheAdvanceAndPauseHoldsIt()
    {
        var source = MakeSource(Clip(2f), s => s.Pitch = 2f);
        source.Play();
        host.RunSeconds(0.25f);
        // Pitch 2 covers 0.5 s of the clip in 0.25 s of real time.
        Assert.Equal(0.5f, source.Time, 3);

        source.Pause();
        host.RunSeconds(0.5f);
        // A paused source reports that it isn't playing but keeps its position, which sets a pause
        // apart from the end of the clip.
        Assert.False(source.IsPlaying);
        Assert.Equal(0.5f, source.Time, 3);

        source.UnPause();
        host.RunSeconds(0.25f);
        Assert.True(source.IsPlaying);
        Assert.Equal(1f, source.Time, 3);
    }

    [Fact]
    public void PlayOnAwakeStartsOnEveryEnableAndDisablingStops()
    {
        var source = MakeSource(Clip(1f), s => s.PlayOnAwake = true);
        Assert.True(source.IsPlaying);

        source.GameObject.SetActive(false);
        Assert.False(source.IsPlaying);
        // A disabled source also leaves the system's list, so it is no longer advanced; enabling
        // it puts it back once.
        Assert.True(AudioSystem.For(host.Runtime).Sources.IsEmpty);

        source.GameObject.SetActive(true);
        Assert.True(source.IsPlaying);
        Assert.Equal(1, AudioSystem.For(host.Runtime).Sources.Length);
    }

    [Fact]
    public void OneShotsEndOnTheirOwnBesideTheMainVoice()
    {
        var source = MakeSource(Clip(5f), s => s.Loop = true);
        source.Play();
        source.PlayOneShot(Clip(0.3f), 0.5f);
        source.PlayOneShot(Clip(0.6f));
        Assert.Equal(2, source.OneShotCount);
        Assert.Equal(0.5f, source.GetOneShot(0).VolumeScale);

        // At 0.4 s the 0.3 s shot has ended and the 0.6 s one has not; at 0.7 s both have, while
        // the looping main voice goes on.
        host.RunSeconds(0.4f);
        Assert.Equal(1, source.OneShotCount);
        host.RunSeconds(0.3f);
        Assert.Equal(0, source.OneShotCount);
        Assert.True(source.IsPlaying);

        var quiet = MakeSource(null);
        quiet.PlayOneShot(Clip(0.2f));
        // IsPlaying counts one-shots too, so a source without a clip reports playing until its
        // last shot ends.
        Assert.True(quiet.IsPlaying);
        host.RunSeconds(0.25f);
        Assert.False(quiet.IsPlaying);
    }

    [Fact]
    public void VoiceStartedInAnUpdateFirstMovesOnTheNextFrame()
    {
        var source = MakeSource(Clip(1f));
        host.Runtime.Build(() => new GameObject("Starter").AddComponent<Starter>().Source = source);
        host.RunFrame();
        Assert.True(source.IsPlaying);
        Assert.Equal(0f, source.Time);
        host.RunFrame();
        Assert.Equal(1f / 60f, source.Time, 4);
    }

    private sealed class Starter : Behaviour
    {
        public AudioSource? Source;
        protected internal override void Update()
        {
            // Limited to frame 1, since a further Play could restart the voice and hide the
            // advance that the test measures.
            if (Time.FrameCount == 1) Source!.Play();
        }
    }

    [Fact]
    public void SteadyPlaybackAllocatesNothing()
    {
        var source = MakeSource(Clip(0.5f), s => s.Loop = true);
        source.Play();
        var shot = Clip(0.1f);
        IAnimated system = AudioSystem.For(host.Runtime);
        // Warm-up: the ten frames after the shot last 0.167 s, so a 0.1 s one-shot has both
        // started and ended before counting begins.
        host.RunFrames(10);
        source.PlayOneShot(shot);
        host.RunFrames(10);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++)
        {
            // One shot every 0.5 s, each ending before the next, so 20 starts and ends are
            // measured along with the looping voice.
            if (i % 30 == 0) source.PlayOneShot(shot);
            system.Advance(1f / 60f);
            _ = source.EffectiveGain(Vector3.Zero);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
