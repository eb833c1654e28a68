using Bowling.Engine;

namespace Bowling.Game;

/// <summary>Plays the lobby's interface sounds on one source; a new sound cuts off the one before.</summary>
public sealed class SoundManager_Lobby : Singleton<SoundManager_Lobby>
{
    public AudioSource? audioSource_Button;
    public AudioClip? audioClip_Focus;
    public AudioClip? audioClip_Click;
    public AudioClip? audioClip_Fail;
    public AudioClip? audioClip_Count;

    public void ButtonFocus() => PlayClip(audioClip_Focus);
    public void ButtonClick() => PlayClip(audioClip_Click);
    public void ButtonFail() => PlayClip(audioClip_Fail);
    public void ButtonCount() => PlayClip(audioClip_Count);

    private void PlayClip(AudioClip? clip)
    {
        if (!audioSource_Button.IsAlive() || clip == null) return;
        audioSource_Button!.Clip = clip;
        audioSource_Button.Play();
    }

    /// <summary>Puts a source and the lobby clips on an object, the source playing through the effects channel; for scene builders.</summary>
    public static SoundManager_Lobby AddTo(GameObject owner)
    {
        var sound = owner.AddComponent<SoundManager_Lobby>();
        var source = owner.AddComponent<AudioSource>();
        source.OutputGroup = AudioMixerCtrl.GroupFor(owner.Runtime, 3);
        var clips = GameSounds.For(owner.Runtime);
        sound.audioSource_Button = source;
        sound.audioClip_Focus = clips.Button[0];
        sound.audioClip_Click = clips.Button[1];
        sound.audioClip_Fail = clips.Fail;
        sound.audioClip_Count = clips.Count[0];
        return sound;
    }
}
