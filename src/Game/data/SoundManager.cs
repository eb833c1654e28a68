using System.Collections;
using Bowling.Engine;

namespace Bowling.Game;

/// <summary>Plays the game scene's sound effects and voices from the clip sets the scene gives it.</summary>
public sealed class SoundManager : Singleton<SoundManager>
{
    /// <summary>Interface sounds and count voices, as one-shots.</summary>
    public AudioSource? audioFocusClick;
    /// <summary>Numbered outputs for random clips.</summary>
    public AudioSource?[] audioSource = [];
    /// <summary>Count voices: element n - 1 says n.</summary>
    public AudioClip[] clip_Count = [];
    /// <summary>Focus, click, select.</summary>
    public AudioClip[] clip_Button = [];
    public AudioClip[] clip_Strike = [], clip_Goal2 = [], clip_Miss = [], clip_Ohh = [], clip_Start = [],
        clip_Explosion = [], clip_BallCatch = [], clip_BallCreate = [], clip_Error = [];

    /// <summary>After <paramref name="time"/> seconds (0 waits for the next tick) plays one clip of the set on output <paramref name="index"/>.</summary>
    public void PlayRandomClip(int index, AudioClip[] clips, float time)
    {
        if (clips.Length == 0) return;
        var clip = clips[Random.Range(0, clips.Length)];
        StartRoutine(PlayLater_C(index, clip, time));
    }

    private IEnumerator PlayLater_C(int index, AudioClip clip, float time)
    {
        if (time > 0f) yield return YieldInstructionCache.WaitForSeconds(time);
        else yield return null;
        if (index >= 0 && index < audioSource.Length) audioSource[index]?.PlayOneShot(clip, 1f);
    }

    public void PlayCountSound(int index)
    {
        if (index >= 0 && index < clip_Count.Length) audioFocusClick?.PlayOneShot(clip_Count[index], 1f);
    }

    public void PlayButtonFocusSound() => PlayButton(0);
    public void PlayButtonClickSound() => PlayButton(1);
    public void PlaySelect() => PlayButton(2);

    private void PlayButton(int index)
    {
        if (index < clip_Button.Length) audioFocusClick?.PlayOneShot(clip_Button[index], 1f);
    }
}
