/*
 * Drives the settings panel as a player would and checks what it shows, stores and plays.
 * PanelScene starts a game in its own folder, builds the panel and the lobby sounds on a canvas,
 * and offers Open and Click to the tests. Edits on the controls gather in Ctrl.changeData and
 * reach SettingDataCtrl only through an apply button; cancel drops them. Opening and page changes
 * take time, so the tests run the host for a moment before they look or click. The last test uses
 * the registered scene instead of PanelScene.
 */
using Bowling.Engine;

namespace Bowling.Game.Tests;

public class SettingsPanelTests
{
    /// <summary>A screen canvas holding the panel and the lobby sounds, on a game started in its own data folder.</summary>
    private sealed class PanelScene : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so the folder exists when StartGame
        /// needs it.
        /// </summary>
        public readonly TempDataFolder Folder = new();
        public readonly HeadlessHost Host;
        public SettingsPanelParts Panel { get; private set; } = null!;
        public SoundManager_Lobby Sound { get; private set; } = null!;
        public readonly List<string> LobbyButtons = new();

        public PanelScene()
        {
            Host = Folder.StartGame();
            // First use loads the settings and, in an empty folder, writes Setting.xml, which the
            // tests read as soon as the scene is made.
            _ = SettingDataCtrl.instance;
            Host.Runtime.Build(() =>
            {
                var canvas = new GameObject(Host.Runtime, "LobbyCanvas").AddComponent<Canvas>();
                Panel = SettingsPanel.Build(canvas.GameObject);
                Sound = SoundManager_Lobby.AddTo(new GameObject(Host.Runtime, "SoundManager_Lobby"));
            });
            // Button names are collected in a list, so a test can check which one the panel
            // reported.
            Panel.Ctrl.clickAnimButton = LobbyButtons.Add;
            Host.RunFrame();
        }

        public SettingUICtrl Ctrl => Panel.Ctrl;
        public string FilePath => Folder.PathOf("Setting.xml");

        public void Open()
        {
            Ctrl.OpenUI();
            Host.RunSeconds(0.3f);
        }

        /// <summary>Presses and releases the primary pointer over a control, as the player would.</summary>
        public void Click(Component control)
        {
            // The canvas position is turned into screen pixels because the input takes those. A
            // control that is hidden, moved or covered is then missed, as it would be by a player.
            var canvas = control.GetComponent<UIRect>()!.Canvas!;
            var rect = control.GetComponent<UIRect>()!.GetCanvasRect();
            var at = canvas.CanvasToScreenPixels(rect.Center);
            Host.Input.PressPrimary(at);
            // Press and release need a frame each; within a single frame the panel would not see
            // the button go down and come up.
            Host.RunFrame();
            Host.Input.ReleasePrimary();
            Host.RunFrame();
        }

        public void Dispose()
        {
            // The game ends first, so that it no longer uses the folder when that is deleted.
            Host.Dispose();
            Folder.Dispose();
        }
    }

    [Fact]
    public void CancelDropsTheEditsAndTheNextOpeningShowsTheStoredValues()
    {
        using var scene = new PanelScene();
        byte[] file = File.ReadAllBytes(scene.FilePath);
        scene.Open();
        // Index 0 is music, 1 voice and 2 effects, for sliders and volume toggles alike; a quality
        // toggle's index is its level.
        scene.Ctrl.sliders[0]!.Value = 3f;
        scene.Ctrl.toggle_quality[0]!.IsOn = true;
        scene.Ctrl.toggle_volume[2]!.IsOn = false;
        Assert.Equal((3, 0, false), (scene.Ctrl.changeData.volume_bgm, scene.Ctrl.changeData.quality, scene.Ctrl.changeData.isEffect));

        scene.Click(scene.Panel.CancelButtons[0]);

        Assert.False(scene.Ctrl.isOpen);
        Assert.Equal(["SettingCancel"], scene.LobbyButtons);
        var stored = SettingDataCtrl.instance.settingInfo;
        Assert.Equal((10, 2, true), (stored.volume_bgm, stored.quality, stored.isEffect));
        // The bytes read before the edits must still be there: cancel writes nothing that differs.
        Assert.Equal(file, File.ReadAllBytes(scene.FilePath));

        scene.Open();
        Assert.Equal(10f, scene.Ctrl.sliders[0]!.Value);
        Assert.True(scene.Ctrl.toggle_quality[2]!.IsOn);
        Assert.False(scene.Ctrl.toggle_quality[0]!.IsOn);
        Assert.True(scene.Ctrl.toggle_volume[2]!.IsOn);
    }

    [Fact]
    public void ApplyStoresTheCutDownSliderStepAndKeepsTheValuesThePanelDoesNotOffer()
    {
        using var scene = new PanelScene();
        var stored = SettingDataCtrl.instance;
        // The panel has no control for hand and vibration. Both are set away from their defaults
        // first, so an apply that filled in defaults instead of carrying the stored values over
        // would fail.
        var left = stored.settingInfo.Clone();
        left.isRightHanded = false;
        left.isHaptic = false;
        stored.SetSettingData(left);
        scene.Open();

        scene.Ctrl.SetUIState(1);
        scene.Host.RunSeconds(0.3f);
        // 7.9 is stored as 7, cut down and not rounded to 8.
        scene.Ctrl.sliders[1]!.Value = 7.9f;
        scene.Ctrl.toggle_quality[1]!.IsOn = true;
        scene.Click(scene.Panel.ApplyButtons[1]);

        Assert.False(scene.Ctrl.isOpen);
        var info = stored.settingInfo;
        Assert.Equal((7, 1, false, false, true), (info.volume_voice, info.quality, info.isRightHanded, info.isHaptic, info.isAutoMoving));
        Assert.Equal(1, scene.Host.Runtime.QualityLevel);
        Assert.Contains("<handGrip>left</handGrip><haptic>off</haptic><moving>auto</moving>", File.ReadAllText(scene.FilePath));
        Assert.Contains("<volume_voice>7</volume_voice>", File.ReadAllText(scene.FilePath));
    }

    /// <summary>
    /// Three different volumes show up a mix-up between the numbers, and 0 must appear as "0", not
    /// as an empty text. The second page is opened first because the texts must also be active in
    /// the hierarchy.
    /// </summary>
    [Fact]
    public void TheNumbersBesideTheSlidersShowTheStoredVolumesWhenThePanelOpens()
    {
        using var scene = new PanelScene();
        var stored = SettingDataCtrl.instance;
        var quiet = stored.settingInfo.Clone();
        (quiet.volume_bgm, quiet.volume_voice, quiet.volume_effect) = (3, 7, 0);
        stored.SetSettingData(quiet);

        scene.Open();
        scene.Ctrl.SetUIState(1);
        scene.Host.RunSeconds(0.3f);

        string[] shown = scene.Ctrl.text_volume.Select(t => t!.Content).ToArray();
        Assert.Equal(["3", "7", "0"], shown);
        Assert.Equal([3f, 7f, 0f], scene.Ctrl.sliders.Select(s => s!.Value));
        Assert.True(scene.Ctrl.text_volume.All(t => t!.GameObject.ActiveInHierarchy));
    }

    [Fact]
    public void OnlyAMoveToAnotherPageSetsItsTriggerAndClicks()
    {
        using var scene = new PanelScene();
        scene.Open();
        var anim = scene.Ctrl.anim!;
        var button = scene.Sound.audioSource_Button!;

        // Page 0 is already showing after opening, so asking for it again sets no trigger and
        // plays no click.
        scene.Ctrl.SetUIState(0);
        Assert.False(anim.IsTriggerSet("State02"));
        Assert.False(button.HasMainVoice);

        scene.Ctrl.SetUIState(1);
        Assert.True(anim.IsTriggerSet("State03"));
        Assert.Same(scene.Sound.audioClip_Click, button.Clip);
        Assert.True(button.HasMainVoice);
        // Both pages stay active while the panel moves from one to the other; only after the wait
        // below is the old one switched off.
        Assert.True(scene.Ctrl.groupGOs[0]!.ActiveSelf && scene.Ctrl.groupGOs[1]!.ActiveSelf);

        scene.Host.RunSeconds(0.4f);
        Assert.Equal((false, true), (scene.Ctrl.groupGOs[0]!.ActiveSelf, scene.Ctrl.groupGOs[1]!.ActiveSelf));
        Assert.Equal(1, scene.Ctrl.state);
    }

    [Fact]
    public void ThePanelFitsTheLobbyCanvasAndItsTextsFollowTheLobbyTable()
    {
        using var scene = new PanelScene();
        scene.Open();
        var table = LocalTables.Lobby();
        var texts = scene.Panel.LocalTexts;
        Assert.Equal(SettingsPanel.LocalColumns, texts.Length);

        var canvas = new Rect(0, 0, 1280, 720);
        for (int i = 0; i < texts.Length; i++)
        {
            // A column without a text on this panel is null and is skipped, yet it keeps its place
            // so that index i still matches the table's column.
            if (texts[i] == null) continue;
            Assert.Equal(table[0, i], texts[i]!.Content);
            var rect = texts[i]!.UIRect.GetCanvasRect();
            // The rectangle's sides run along the canvas axes, so two opposite corners inside mean
            // that it lies inside as a whole.
            Assert.True(canvas.Contains(rect.Min) && canvas.Contains(rect.Max), $"column {i} lies outside the window: {rect}");
            Assert.True(texts[i]!.FontSize >= 24f, $"column {i} is too small to read");
        }
    }

    [Fact]
    public void TheStandAloneSceneOpensThePanelInTheChosenLanguage()
    {
        using var folder = new TempDataFolder();
        using var host = new HeadlessHost();
        // The language is part of the build settings, so this host is installed by hand; StartGame
        // offers no way to pass one.
        Bowling.Game.Platform.GameServices.InstallStandalone(host.Runtime, new Bowling.Game.Platform.BuildSettings { DataDirectory = folder.Root, Language = "ko" });
        SettingsPanel.Register(host.Runtime);
        host.LoadScene(SettingsPanel.SceneName);
        host.RunFrame();

        host.Runtime.Find("Canvas/OpenSetting")!.GetComponent<Button>()!.Press();
        host.RunSeconds(0.3f);

        Assert.True(SettingUICtrl.instance!.isOpen);
        Assert.Equal("설정", host.Runtime.Find("Canvas/SettingPanel/Window/Title")!.GetComponent<Text>()!.Content);
    }
}
