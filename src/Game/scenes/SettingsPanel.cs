/*
 * Builds a settings window with a language row, a video page and an audio page, and wires its
 * controls to one SettingUICtrl. Build creates the elements, records each table-driven text under
 * its lobby column, fills the control's arrays and leaves the window hidden. PanelAnimator
 * supplies the states that show, fade and hide the window and its pages, finding them by object
 * name. The returned parts let the calling screen translate the texts and reach the buttons;
 * Register does this for a scene with the panel alone.
 */
using System.Numerics;
using Bowling.Engine;

namespace Bowling.Game;

/// <summary>The settings panel's control and the texts a screen's table localises (lobby columns 0–35; null where the panel has no element).</summary>
public sealed record SettingsPanelParts(SettingUICtrl Ctrl, Text?[] LocalTexts, Button[] ApplyButtons, Button[] CancelButtons, Button[] PageButtons);

/// <summary>Builds the settings panel under a parent element of a screen canvas: a video page and an audio page with apply and cancel.</summary>
public static class SettingsPanel
{
    /// <summary>Lobby table columns the panel labels.</summary>
    public const int LocalColumns = 36;

    /// <summary>Name of the scene that shows the panel alone, for a developer to try it.</summary>
    public const string SceneName = "SettingsPanel";

    /// <summary>Registers the scene that shows the panel by itself, with a button that opens it and the current language applied.</summary>
    public static void Register(GameRuntime runtime) => runtime.Scenes.Register(SceneName, r =>
    {
        var canvas = UiParts.ScreenCanvas(r, "Canvas");
        UiParts.Fill(canvas.GameObject, "Background").AddComponent<Image>().Color = new Color(0.03f, 0.05f, 0.12f);
        var open = UiParts.Button(canvas.GameObject, "OpenSetting", "Setting", new Vector2(0f, 320f), new Vector2(240f, 56f), out _);
        var parts = Build(canvas.GameObject);
        // The click can only be wired now, because the control does not exist until Build returns.
        open.OnClick.AddListener(parts.Ctrl.OpenUI);
        SoundManager_Lobby.AddTo(new GameObject(r, "SoundManager_Lobby"));
        // Must follow Build, which fills LocalTexts with English wording that this call replaces
        // for the current language.
        LocalizingManager.GetInstance.MatchingLocalizing(parts.LocalTexts, LocalTables.Lobby());
        new GameObject(r, "AudioListener").AddComponent<AudioListener>();
    });

    /// <summary>Builds the panel, closed, filling <paramref name="parent"/>; texts start in English until a table is applied.</summary>
    public static SettingsPanelParts Build(GameObject parent)
    {
        var english = LocalTables.Lobby();
        var texts = new Text?[LocalColumns];
        // Gives a text its English wording (row 0) and records it under the same column, so that a
        // later table can translate it. Columns never passed here stay null, and one above 35
        // would be out of range.
        Text Local(int column, Text text)
        {
            text.Content = english[0, column];
            texts[column] = text;
            return text;
        }

        var panel = UiParts.Fill(parent, "SettingPanel");
        var window = UiParts.Node(panel, "Window", Vector2.Zero, new Vector2(860f, 580f));
        window.AddComponent<Image>().Color = UiParts.PanelColor;
        // The animator's alpha steps fade the window as a whole through this group; each page has
        // its own for page moves.
        window.AddComponent<CanvasGroup>();
        var ctrl = panel.AddComponent<SettingUICtrl>();

        Local(1, UiParts.Label(window, "Title", "", 44f, new Vector2(0f, 245f)));
        var videoTab = UiParts.Button(window, "Tab_Video", "", new Vector2(-130f, 175f), new Vector2(240f, 60f), out var videoCaption);
        Local(14, videoCaption);
        var audioTab = UiParts.Button(window, "Tab_Audio", "", new Vector2(130f, 175f), new Vector2(240f, 60f), out var audioCaption);
        Local(23, audioCaption);
        videoTab.OnClick.AddListener(() => ctrl.SetUIState(0));
        audioTab.OnClick.AddListener(() => ctrl.SetUIState(1));

        // The language row, above both pages: the system's language or one of the three, each named in itself.
        var languageLabel = UiParts.Label(window, "LanguageLabel", LocalTables.LanguageRow()[0, 0], 26f, new Vector2(-335f, 100f), 170f, TextAlignment.MiddleLeft);
        // One image per language choice, indexed like LanguageChoice.Codes. Choice 0 is the
        // system's language, so the names are read at i - 1 and must number at least one less than
        // the codes.
        var languages = new Image?[LanguageChoice.Codes.Length];
        Text? systemCaption = null;
        for (int i = 0; i < languages.Length; i++)
        {
            int choice = i;
            string caption = i == 0 ? LocalTables.LanguageRow()[0, 1] : LocalTables.LanguageNames[i - 1];
            // Buttons are 130 wide at steps of 140, so choice 0 sits at x -165, choice 1 at -25
            // and so on, 10 apart.
            var button = UiParts.Button(window, $"Language{i}", caption, new Vector2(-165f + i * 140f, 100f), new Vector2(130f, 48f), out var label);
            label.FontSize = 24f;
            if (i == 0) systemCaption = label;
            button.OnClick.AddListener(() => ctrl.SetLanguage(choice));
            languages[i] = (Image)button.TargetGraphic!;
        }
        ctrl.image_Language = languages;
        // These two texts come from the LanguageRow table, not the lobby table, so they bypass
        // Local and go to the control separately.
        ctrl.text_Language = [languageLabel, systemCaption];

        // Page 0: video quality, one toggle per level, high first.
        var video = Page(window, "Page0");
        Local(15, UiParts.Label(video, "Header", "", 34f, new Vector2(0f, 100f)));
        Local(18, UiParts.Label(video, "QualityLabel", "", 28f, new Vector2(-250f, 40f), 220f, TextAlignment.MiddleLeft));
        var group = video.AddComponent<ToggleGroup>();
        var quality = new Toggle?[3];
        // Counts down so that level 2 comes first: it gets y 40 and column 20, level 1 gets -22
        // and 21, level 0 gets -84 and 22. The array is still indexed by level, not by position on
        // screen.
        for (int q = 2; q >= 0; q--)
        {
            int level = q;
            var toggle = UiParts.Toggle(video, $"Quality{q}", "", new Vector2(60f, 40f - (2 - q) * 62f), 300f, out var label);
            Local(20 + (2 - q), label);
            toggle.Group = group;
            // A toggle also reports being switched off. Moving from level 2 to level 0 raises both
            // events, and only the one switched on may set the quality.
            toggle.OnValueChanged.AddListener(on => { if (on) ctrl.SetQuality(level); });
            quality[q] = toggle;
        }

        // Page 1: each channel's on/off and volume 0 to 10.
        var audio = Page(window, "Page1");
        Local(24, UiParts.Label(audio, "Header", "", 34f, new Vector2(0f, 100f)));
        Local(27, UiParts.Label(audio, "VolumeLabel", "", 28f, new Vector2(130f, 55f), 300f));
        var onOff = new Toggle?[3];
        var sliders = new Slider?[3];
        var volumeLabels = new Text?[3];
        for (int t = 0; t < 3; t++)
        {
            int channel = t;
            float y = 0f - t * 70f;
            var toggle = UiParts.Toggle(audio, $"On{t}", "", new Vector2(-250f, y), 200f, out var label);
            Local(29 + t, label);
            // Only the channel index is passed on; the toggle's new state is dropped here.
            toggle.OnValueChanged.AddListener(_ => ctrl.SetMute(channel));
            onOff[t] = toggle;
            var slider = UiParts.Slider(audio, $"Volume{t}", new Vector2(110f, y), new Vector2(340f, 24f), 0f, 10f);
            var value = UiParts.Label(audio, $"Value{t}", "", 28f, new Vector2(330f, y), 70f);
            // The value v serves the label alone, while the control is told just which channel
            // changed.
            slider.OnValueChanged.AddListener(v =>
            {
                ctrl.SetVolume(channel);
                value.Content = SettingUICtrl.VolumeLabel(v);
            });
            // The listener is already attached, so a plain value change would call SetVolume
            // before ctrl.sliders is assigned below. Setting it silently avoids that, but the
            // label must then be written by hand.
            slider.SetValueWithoutNotify(10f);
            value.Content = SettingUICtrl.VolumeLabel(10f);
            sliders[t] = slider;
            volumeLabels[t] = value;
        }

        var apply = new Button[2];
        var cancel = new Button[2];
        var pages = new[] { video, audio };
        for (int p = 0; p < 2; p++)
        {
            apply[p] = UiParts.Button(pages[p], "Apply", "", new Vector2(-130f, -190f), new Vector2(220f, 64f), out var applyCaption);
            // Each page has its own pair of buttons and columns: apply uses 32 and 33, cancel 34
            // and 35, the lower one for the video page.
            Local(32 + p, applyCaption);
            apply[p].OnClick.AddListener(() => ctrl.CloseUI(true));
            cancel[p] = UiParts.Button(pages[p], "Cancel", "", new Vector2(130f, -190f), new Vector2(220f, 64f), out var cancelCaption);
            Local(34 + p, cancelCaption);
            cancel[p].OnClick.AddListener(() => ctrl.CloseUI(false));
        }

        // Order matters in these arrays: pages by the index given to SetUIState, quality toggles
        // by level, and the audio arrays by channel.
        ctrl.groupGOs = [video, audio];
        ctrl.toggle_quality = quality;
        ctrl.toggle_volume = onOff;
        ctrl.sliders = sliders;
        ctrl.text_volume = volumeLabels;
        // The animator sits on the panel, so its paths start at "Window". The next line hides only
        // the window and leaves the panel, with control and animator, active.
        panel.AddComponent<Animator>().Controller = PanelAnimator();
        window.SetActive(false);
        return new SettingsPanelParts(ctrl, texts, apply, cancel, [videoTab, audioTab]);
    }

    private static GameObject Page(GameObject window, string name)
    {
        // The page is centred 60 below the window's middle, so its y 100 header lands at 40 in the
        // window, under the language row at 100.
        var page = UiParts.Node(window, name, new Vector2(0f, -60f), new Vector2(860f, 440f));
        page.AddComponent<CanvasGroup>();
        return page;
    }

    /// <summary>Closed, opening, the two page moves and closing; a page move fades the new page in and then hides the old one.</summary>
    private static AnimatorController PanelAnimator()
    {
        const float length = 0.25f;
        var closed = new AnimationTimeline(0.01f).Active("Window", 0f, false);
        var open = new AnimationTimeline(length).Active("Window", 0f, true).Alpha("Window", 0f, 0f).Alpha("Window", length, 1f);
        // The window is deactivated only at the end, once its alpha has reached 0; earlier would
        // cut off the fade.
        var close = new AnimationTimeline(length).Alpha("Window", 0f, 1f).Alpha("Window", length, 0f).Active("Window", length, false);
        // For ToPage(1, 0), Page1 is activated at alpha 0 and rises to 1 over 0.25, then Page0 is
        // deactivated. The names must match those given to Page in Build.
        AnimationTimeline ToPage(int shown, int hidden) => new AnimationTimeline(length)
            .Active($"Window/Page{shown}", 0f, true).Alpha($"Window/Page{shown}", 0f, 0f).Alpha($"Window/Page{shown}", length, 1f)
            .Active($"Window/Page{hidden}", length, false);

        var c = new AnimatorController();
        // No transition leads back to this state: after closing, the Close state itself leaves the
        // window inactive.
        c.AddState("Closed", closed);
        c.AddState("Open", open);
        c.AddState("Page0", ToPage(0, 1));
        c.AddState("Page1", ToPage(1, 0));
        c.AddState("Close", close);
        c.AddAnyStateTransition("Open", trigger: "Open");
        // Page triggers do not share their state's name: "State02" leads to Page0 and "State03" to
        // Page1. Being any-state transitions, they do not depend on which state is current.
        c.AddAnyStateTransition("Page0", trigger: "State02");
        c.AddAnyStateTransition("Page1", trigger: "State03");
        c.AddAnyStateTransition("Close", trigger: "Close");
        return c;
    }
}
