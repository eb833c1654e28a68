using Bowling.Engine;

namespace Bowling.Game;

/// <summary>Maps the settings' volume steps 0 to 10 onto the decibels of the mixer's music, voice and effect channels.</summary>
public sealed class AudioMixerCtrl : Behaviour
{
    public const string TemplateName = "AudioMixerCtrl";
    public const string BgmParameter = "MyBGM";
    public const string VoiceParameter = "MyVoice";
    public const string EffectParameter = "MyEffect";

    /// <summary>
    /// Level a cleared channel falls back to, in dB. Switching a channel off sends step 0, which clears
    /// it, so the stored level is silence: off means off.
    /// </summary>
    public const float StoredLevelDb = AudioMixer.SilenceDb;

    private const string MixerName = "GameMixer";

    public AudioMixer? audioMixer;
    /// <summary>Decibels of step 0 just above silence.</summary>
    public float minVolume = -30f;
    /// <summary>Decibels of step 10.</summary>
    public float maxVolume = 0f;

    private bool isDuplicate;

    /// <summary>The registered control, or a fresh copy of the "AudioMixerCtrl" template when there is none.</summary>
    public static AudioMixerCtrl instance
    {
        get
        {
            var registered = OwnInstance<AudioMixerCtrl>.Get();
            if (registered != null) return registered;
            var runtime = GameRuntime.Current;
            if (!runtime.Templates.Contains(TemplateName)) RegisterTemplate(runtime);
            var ctrl = runtime.Templates.Instantiate(TemplateName).GetComponent<AudioMixerCtrl>()!;
            // Inside a scene build Awake waits for the block; register now so a second request finds this one.
            if (OwnInstance<AudioMixerCtrl>.Get() == null) OwnInstance<AudioMixerCtrl>.Set(ctrl);
            return ctrl;
        }
    }

    /// <summary>Registers the template: an object with this control pointed at the runtime's game mixer.</summary>
    public static void RegisterTemplate(GameRuntime runtime) =>
        runtime.Templates.Register(TemplateName, o => o.AddComponent<AudioMixerCtrl>().audioMixer = MixerFor(runtime));

    /// <summary>
    /// The runtime's game mixer: "MyBGM", "MyVoice" and "MyEffect" under Master, each exposed under its
    /// own name. Installed as the audio system's mixer on first use.
    /// </summary>
    public static AudioMixer MixerFor(GameRuntime runtime)
    {
        var audio = AudioSystem.For(runtime);
        if (audio.Mixer.Name == MixerName) return audio.Mixer;
        var mixer = new AudioMixer(MixerName);
        foreach (var name in new[] { BgmParameter, VoiceParameter, EffectParameter })
            mixer.ExposeVolume(name, mixer.AddGroup(name, null, StoredLevelDb));
        audio.Mixer = mixer;
        return mixer;
    }

    /// <summary>The group a source on the given channel (1 music, 2 voice, 3 effects) plays through.</summary>
    public static AudioMixerGroup GroupFor(GameRuntime runtime, int mixerNum) =>
        MixerFor(runtime).FindGroup(ParameterOf(mixerNum) ?? throw new ArgumentOutOfRangeException(nameof(mixerNum)))!;

    private static string? ParameterOf(int mixerNum) => mixerNum switch
    {
        1 => BgmParameter,
        2 => VoiceParameter,
        3 => EffectParameter,
        _ => null,
    };

    protected override void Awake()
    {
        isDuplicate = !OwnInstance<AudioMixerCtrl>.Claim(this);
        if (isDuplicate) return;
        audioMixer ??= MixerFor(Runtime);
        GameObject.DontDestroyOnLoad(GameObject);
    }

    protected override void OnDestroy()
    {
        if (!isDuplicate) OwnInstance<AudioMixerCtrl>.Release(this);
    }

    /// <summary>Sets channel <paramref name="mixerNum"/> (1 to 3) to volume step <paramref name="volume"/> (0 to 10); step 0 clears the channel.</summary>
    public void SetAudioVolume(int mixerNum, float volume)
    {
        string? parameter = ParameterOf(mixerNum);
        if (parameter == null || audioMixer == null) return;
        float t = Math.Clamp(volume * 0.1f, 0f, 1f);
        audioMixer.SetFloat(parameter, minVolume + (maxVolume - minVolume) * t);
        if (volume == 0f) audioMixer.ClearFloat(parameter);
    }
}
