using Bowling.Game.Platform;
using Bowling.Engine;

namespace Bowling.Game;

/// <summary>Keeps the player's settings for the whole run: reads Setting.xml once, rewrites it on every apply and puts the values into effect.</summary>
public sealed partial class SettingDataCtrl : Behaviour
{

    /// <summary>The current settings; after the first read this, not the file, is the truth.</summary>
    public SettingInfo settingInfo = new();

    /// <summary>File name without the ".xml"; a scene may set another before the component wakes.</summary>
    public string fileName = DefaultFileName;

    /// <summary>The settings file's name without its ".xml".</summary>
    public const string DefaultFileName = "Setting";

    private bool isDuplicate;

    /// <summary>The registered settings, made on a new object "SettingData" (which reads the file) when there are none.</summary>
    public static SettingDataCtrl instance
    {
        get
        {
            var registered = OwnInstance<SettingDataCtrl>.Get();
            if (registered != null) return registered;
            var ctrl = new GameObject(GameRuntime.Current, "SettingData").AddComponent<SettingDataCtrl>();
            // Inside a scene build Awake waits for the block; register now so the settings are one object either way.
            if (!ctrl.registeredHere) ctrl.Register();
            return ctrl;
        }
    }

    private bool registeredHere;

    private void Register()
    {
        OwnInstance<SettingDataCtrl>.Set(this);
        registeredHere = true;
        GameObject.DontDestroyOnLoad(GameObject);
        ReadSettingData();
    }

    protected override void Awake()
    {
        if (registeredHere) return;
        isDuplicate = !OwnInstance<SettingDataCtrl>.Claim(this);
        if (!isDuplicate) Register();
    }

    protected override void Start()
    {
        if (isDuplicate) return;
        // The hand goes to the game data store; quality and volumes too, so that the scenes before the
        // lobby (which applies the settings again when it starts) already play at the stored volumes.
        SetSettingApplication();
    }

    protected override void OnDestroy()
    {
        OwnInstance<SettingDataCtrl>.Release(this);
    }

    /// <summary>Takes all ten values, writes the file and applies them (the settings panel's apply).</summary>
    public void SetSettingData(SettingInfo m_settingInfo)
    {
        settingInfo.CopyFrom(m_settingInfo);
        WriteSettingData();
        SetSettingApplication();
    }

    /// <summary>Puts the current settings into effect: hand, quality level and the three mixer channels.</summary>
    public void SetSettingApplication()
    {
        GameDataCtrl.GetInstance.isRightHand = settingInfo.isRightHanded;
        // Only the level changes; renderers read it when they next draw, so nothing is rebuilt here.
        // A quality given for this run (the command line) stands over the stored one.
        Runtime.QualityLevel = Math.Clamp(GameContext.For(Runtime).Settings.QualityOverride ?? settingInfo.quality, 0, 2);
        var mixer = AudioMixerCtrl.instance;
        mixer.SetAudioVolume(1, settingInfo.isBGM ? settingInfo.volume_bgm : 0);
        mixer.SetAudioVolume(2, settingInfo.isVoice ? settingInfo.volume_voice : 0);
        mixer.SetAudioVolume(3, settingInfo.isEffect ? settingInfo.volume_effect : 0);
    }

    public SettingInfo GetSettingData() => settingInfo;
    public bool IsRightHanded() => settingInfo.isRightHanded;
    public bool IsHaptic() => settingInfo.isHaptic;
    public bool IsAutoMoving() => settingInfo.isAutoMoving;
    public int GetQuality() => settingInfo.quality;
}
