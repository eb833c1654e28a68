using Bowling.Engine;

namespace Bowling.Game;

/// <summary>
/// The settings panel over the lobby: video quality and the three audio channels, edited on a working
/// copy that only "apply" hands to the stored settings. Two pages, switched by the panel's animator.
/// </summary>
public sealed class SettingUICtrl : Behaviour
{
    public Animator? anim;
    /// <summary>The pages: 0 the first, 1 the second.</summary>
    public GameObject?[] groupGOs = [];
    /// <summary>Index of the current page.</summary>
    public int state;
    /// <summary>Toggle i stands for quality i (0 low, 1 medium, 2 high).</summary>
    public Toggle?[] toggle_quality = [];
    /// <summary>On/off of music, voice, effects.</summary>
    public Toggle?[] toggle_volume = new Toggle?[3];
    /// <summary>Volume of music, voice, effects.</summary>
    public Slider?[] sliders = new Slider?[3];
    /// <summary>The number beside each slider.</summary>
    public Text?[] text_volume = new Text?[3];
    /// <summary>The working copy; overwritten from the stored settings at every opening.</summary>
    public SettingInfo changeData = new();
    /// <summary>The panel is open; the back key reads it.</summary>
    public bool isOpen;

    /// <summary>The language buttons in the order of <see cref="LanguageChoice.Codes"/>; the chosen one is lit.</summary>
    public Image?[] image_Language = [];
    /// <summary>The language row's own texts (its label and the system choice), in the columns of <see cref="str_Language"/>.</summary>
    public Text?[] text_Language = [];
    public readonly string[,] str_Language = LocalTables.LanguageRow();

    /// <summary>Called after a language pick so the screen writes its tables again; set by the lobby's builder.</summary>
    public Action? languageChanged;

    /// <summary>The lobby menu's ClickAnimButton, set by the lobby's builder; closing calls it with "SettingCancel".</summary>
    public Action<string>? clickAnimButton;

    private bool isDuplicate;

    /// <summary>The one settings panel of the scene, or null.</summary>
    public static SettingUICtrl? instance
    {
        get => OwnInstance<SettingUICtrl>.Get();
        private set => OwnInstance<SettingUICtrl>.Set(value);
    }

    protected override void Awake()
    {
        isDuplicate = !OwnInstance<SettingUICtrl>.Claim(this);
    }

    protected override void Start()
    {
        if (isDuplicate) return;
        anim = GetComponent<Animator>();
        LocalizingManager.GetInstance.MatchingLocalizing(text_Language, str_Language);
        state = 0;
        isOpen = false;
        ShowOnly(0);
    }

    protected override void OnDestroy()
    {
        if (!isDuplicate) OwnInstance<SettingUICtrl>.Release(this);
    }

    /// <summary>Opens the panel on page 0 with the stored settings.</summary>
    public void OpenUI()
    {
        changeData.CopyFrom(SettingDataCtrl.instance.settingInfo);
        for (int i = 0; i < toggle_quality.Length; i++)
            toggle_quality[i]?.SetIsOnWithoutNotify(i == changeData.quality);
        toggle_volume[0]?.SetIsOnWithoutNotify(changeData.isBGM);
        toggle_volume[1]?.SetIsOnWithoutNotify(changeData.isVoice);
        toggle_volume[2]?.SetIsOnWithoutNotify(changeData.isEffect);
        sliders[0]?.SetValueWithoutNotify(changeData.volume_bgm);
        sliders[1]?.SetValueWithoutNotify(changeData.volume_voice);
        sliders[2]?.SetValueWithoutNotify(changeData.volume_effect);
        // The sliders were set without notice, so their numbers are written here.
        for (int i = 0; i < sliders.Length && i < text_volume.Length; i++)
            if (sliders[i] != null && text_volume[i] != null) text_volume[i]!.Content = VolumeLabel(sliders[i]!.Value);
        ShowLanguage();
        anim?.SetTrigger("Open");
        isOpen = true;
        state = 0;
        ShowOnly(0);
    }

    /// <summary>Closes the panel; with <paramref name="isApply"/> the working copy becomes the stored settings.</summary>
    public void CloseUI(bool isApply)
    {
        ShowOnly(state);
        anim?.SetTrigger("Close");
        isOpen = false;
        clickAnimButton?.Invoke("SettingCancel");
        if (isApply) SettingDataCtrl.instance.SetSettingData(changeData);
    }

    /// <summary>Moves to page <paramref name="s"/>; both pages stay shown while the animator moves between them.</summary>
    public void SetUIState(int s)
    {
        if (s == state) return;
        HideAll();
        Show(s);
        Show(state);
        string? trigger = s switch { 1 => "State03", 0 => "State02", _ => null };
        if (trigger != null)
        {
            anim?.SetTrigger(trigger);
            SoundManager_Lobby.GetInstance.ButtonClick();
        }
        state = s;
    }

    public void SetQuality(int m_quality) => changeData.quality = m_quality;

    /// <summary>
    /// Picks the language (index into <see cref="LanguageChoice.Codes"/>: 0 follows the system). It is kept in a file
    /// of its own and takes effect at once, outside the working copy: cancel does not take it back.
    /// </summary>
    public void SetLanguage(int index)
    {
        LanguageChoice.Choose(Runtime, index);
        LocalizingManager.GetInstance.MatchingLocalizing(text_Language, str_Language);
        languageChanged?.Invoke();
        ShowLanguage();
        SoundManager_Lobby.GetInstance.ButtonClick();
    }

    private void ShowLanguage()
    {
        int chosen = LanguageChoice.CurrentIndex(Runtime);
        for (int i = 0; i < image_Language.Length; i++)
            if (image_Language[i] != null) image_Language[i]!.Color = i == chosen ? UiParts.AccentColor : UiParts.ButtonColor;
    }

    /// <summary>Takes the on/off state of channel <paramref name="volumeType"/> (0 music, 1 voice, 2 effects) from its toggle.</summary>
    public void SetMute(int volumeType)
    {
        if (volumeType is < 0 or > 2 || toggle_volume.Length <= volumeType || toggle_volume[volumeType] == null) return;
        bool on = toggle_volume[volumeType]!.IsOn;
        switch (volumeType)
        {
            case 0: changeData.isBGM = on; break;
            case 1: changeData.isVoice = on; break;
            case 2: changeData.isEffect = on; break;
        }
    }

    /// <summary>Takes the volume of channel <paramref name="volumeType"/> from its slider, cut to a whole step.</summary>
    public void SetVolume(int volumeType)
    {
        if (volumeType is < 0 or > 2 || sliders.Length <= volumeType || sliders[volumeType] == null) return;
        int volume = (int)sliders[volumeType]!.Value;
        switch (volumeType)
        {
            case 0: changeData.volume_bgm = volume; break;
            case 1: changeData.volume_voice = volume; break;
            case 2: changeData.volume_effect = volume; break;
        }
    }

    /// <summary>The number shown for a slider standing at <paramref name="value"/>: its whole step.</summary>
    public static string VolumeLabel(float value)
    {
        int step = (int)value;
        return step >= 0 && step < steps.Length ? steps[step] : step.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    private static readonly string[] steps = ["0", "1", "2", "3", "4", "5", "6", "7", "8", "9", "10"];

    /// <summary>Kept for the control page's bindings; hand type is not set from the panel.</summary>
    public void SetControl(bool value) { }

    private void ShowOnly(int page)
    {
        HideAll();
        Show(page);
    }

    private void HideAll()
    {
        for (int i = 0; i < groupGOs.Length; i++) groupGOs[i]?.SetActive(false);
    }

    private void Show(int page)
    {
        if (page >= 0 && page < groupGOs.Length) groupGOs[page]?.SetActive(true);
    }
}
