namespace Bowling.Game;

/// <summary>One copy of the player's settings: hand, haptics, movement, video quality and the three audio channels.</summary>
public sealed class SettingInfo
{
    public bool isRightHanded = true;
    public bool isHaptic = true;
    public bool isAutoMoving = true;
    /// <summary>0 low, 1 medium, 2 high.</summary>
    public int quality = 2;
    public bool isBGM = true;
    /// <summary>Volume step 0 to 10.</summary>
    public int volume_bgm = 10;
    public bool isVoice = true;
    public int volume_voice = 10;
    public bool isEffect = true;
    public int volume_effect = 10;

    /// <summary>Copies all ten values from another copy.</summary>
    public void CopyFrom(SettingInfo other)
    {
        isRightHanded = other.isRightHanded;
        isHaptic = other.isHaptic;
        isAutoMoving = other.isAutoMoving;
        quality = other.quality;
        isBGM = other.isBGM;
        volume_bgm = other.volume_bgm;
        isVoice = other.isVoice;
        volume_voice = other.volume_voice;
        isEffect = other.isEffect;
        volume_effect = other.volume_effect;
    }

    public SettingInfo Clone()
    {
        var copy = new SettingInfo();
        copy.CopyFrom(this);
        return copy;
    }
}
