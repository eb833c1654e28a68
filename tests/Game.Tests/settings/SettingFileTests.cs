/*
 * Checks how the game's settings travel between Setting.xml, SettingDataCtrl and the parts that
 * use them. Each test owns a temporary data folder, may put a file there first, and then starts a
 * game on it; the first use of SettingDataCtrl.instance reads the file or creates it. Applying
 * goes through SetSettingData, which writes the file and sets quality and mixer levels. A damaged
 * file is copied to Setting.xml.bad and rewritten, so several tests use the absence of that copy
 * as proof that a file was accepted.
 */
using Bowling.Game.Platform;
using System.Text;
using Bowling.Engine;

namespace Bowling.Game.Tests;

public class SettingFileTests
{
    /// <summary>
    /// The exact text of a new file, without line breaks or indentation. Other tests make their
    /// files by replacing elements in it, and Replace leaves the text as it is when nothing
    /// matches, so a change here must be carried over to those search strings.
    /// </summary>
    private const string DefaultFile =
        "<?xml version=\"1.0\" encoding=\"UTF8\"?><Setting>" +
        "<Control><handGrip>right</handGrip><haptic>on</haptic><moving>auto</moving></Control>" +
        "<Video><quality>high</quality></Video>" +
        "<Audio><on_bgm>true</on_bgm><volume_bgm>10</volume_bgm><on_voice>true</on_voice><volume_voice>10</volume_voice>" +
        "<on_effect>true</on_effect><volume_effect>10</volume_effect></Audio></Setting>";

    /// <summary>
    /// Encoding.UTF8.GetBytes does not emit the UTF-8 byte order mark, so its three bytes are put
    /// in front by hand to match what the game writes.
    /// </summary>
    private static byte[] WithMark(string text) => [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(text)];

    [Fact]
    public void FirstRunWritesTheDefaultsByteForByte()
    {
        using var folder = new TempDataFolder();
        using var host = folder.StartGame();
        var settings = SettingDataCtrl.instance;

        Assert.Equal(WithMark(DefaultFile), File.ReadAllBytes(folder.PathOf("Setting.xml")));
        Assert.True(host.LogContains("Create a new file."));
        Assert.Equal("SettingData", settings.GameObject.Name);
        Assert.Same(settings, SettingDataCtrl.instance);
        // No temporary file may stay behind once the settings are written.
        Assert.Empty(Directory.GetFiles(folder.Root, "*.tmp"));
    }

    [Theory]
    // No file yet, a readable one, and a damaged one: the default unless the file says otherwise.
    [InlineData(null, 2)]
    [InlineData("medium", 1)]
    [InlineData("low", 0)]
    [InlineData("<<not xml", 2)]
    public void The_stored_quality_is_read_before_the_window_opens_without_touching_the_file(string? quality, int expected)
    {
        using var folder = new TempDataFolder();
        string path = folder.PathOf("Setting.xml");
        // A value that starts with '<' is written as the whole file; any other replaces only the
        // quality word in the default text.
        if (quality != null)
            File.WriteAllText(path, quality.StartsWith('<') ? quality : DefaultFile.Replace("<quality>high</quality>", $"<quality>{quality}</quality>"));
        // Null stands for no file, so the comparison at the end also fails if StoredQuality
        // creates one.
        var before = File.Exists(path) ? File.ReadAllText(path) : null;

        Assert.Equal(expected, SettingDataCtrl.StoredQuality(folder.Root));
        Assert.Equal(before, File.Exists(path) ? File.ReadAllText(path) : null);
    }

    /// <summary>
    /// With 0 given the game runs at level 0 while the file still says high: the override must not
    /// be saved as the player's choice. With null the stored level 2 applies.
    /// </summary>
    [Theory]
    [InlineData(null, 2)]
    [InlineData(0, 0)]
    public void A_quality_given_for_the_run_stands_over_the_stored_one(int? given, int expected)
    {
        using var folder = new TempDataFolder();
        using var host = new HeadlessHost();
        GameServices.InstallStandalone(host.Runtime, new BuildSettings { DataDirectory = folder.Root, QualityOverride = given });
        _ = SettingDataCtrl.instance;
        host.RunFrames(2);

        Assert.Equal(expected, host.Runtime.QualityLevel);
        Assert.Contains("<quality>high</quality>", File.ReadAllText(folder.PathOf("Setting.xml")));
    }

    /// <summary>
    /// The values follow the parameter order of the test below. Neighbouring values of one type can
    /// be swapped without a compile error. The rows cover each quality level and the volume bounds
    /// 0 and 10.
    /// </summary>
    public static TheoryData<bool, bool, bool, int, bool, int, bool, int, bool, int> RoundTrips => new()
    {
        { false, false, false, 0, false, 0, false, 3, true, 10 },
        { true, true, false, 1, true, 7, false, 0, false, 5 },
        { false, true, true, 2, false, 10, true, 1, false, 9 },
    };

    [Theory]
    [MemberData(nameof(RoundTrips))]
    public void AppliedSettingsReadBackAfterARestart(bool right, bool haptic, bool auto, int quality, bool bgm, int vBgm, bool voice, int vVoice, bool effect, int vEffect)
    {
        using var folder = new TempDataFolder();
        var wanted = new SettingInfo
        {
            isRightHanded = right, isHaptic = haptic, isAutoMoving = auto, quality = quality,
            isBGM = bgm, volume_bgm = vBgm, isVoice = voice, volume_voice = vVoice, isEffect = effect, volume_effect = vEffect,
        };
        byte[] written;
        using (var host = folder.StartGame())
        {
            var settings = SettingDataCtrl.instance;
            settings.SetSettingData(wanted);
            written = File.ReadAllBytes(folder.PathOf("Setting.xml"));
            // Applying the same values again must give the same bytes, so writing adds nothing
            // that varies from one save to the next.
            settings.SetSettingData(wanted);
            Assert.Equal(written, File.ReadAllBytes(folder.PathOf("Setting.xml")));
            Assert.Equal(quality, host.Runtime.QualityLevel);
        }
        // The first host is disposed before this one starts on the same folder, so the values can
        // only come from the file.
        using (var host = folder.StartGame())
        {
            var read = SettingDataCtrl.instance.settingInfo;
            Assert.Equal(
                (right, haptic, auto, quality, bgm, vBgm, voice, vVoice, effect, vEffect),
                (read.isRightHanded, read.isHaptic, read.isAutoMoving, read.quality, read.isBGM, read.volume_bgm,
                    read.isVoice, read.volume_voice, read.isEffect, read.volume_effect));
            // The hand is compared after a frame has run, when the setting has reached
            // GameDataCtrl.
            host.RunFrame();
            Assert.Equal(right, GameDataCtrl.GetInstance.isRightHand);
            Assert.False(File.Exists(folder.PathOf("Setting.xml.bad")));
        }
    }

    /// <summary>
    /// The words are matched with their case, so "High" reads as 0 just like the unknown "ultra".
    /// Neither counts as damage, hence no .bad copy.
    /// </summary>
    [Theory]
    [InlineData("high", 2)]
    [InlineData("medium", 1)]
    [InlineData("low", 0)]
    [InlineData("ultra", 0)]
    [InlineData("High", 0)]
    public void QualityWordsReadAsTheirLevelAndAnyOtherAsLow(string word, int expected)
    {
        using var folder = new TempDataFolder();
        File.WriteAllText(folder.PathOf("Setting.xml"), DefaultFile.Replace("<quality>high<", $"<quality>{word}<"), new UTF8Encoding(true));
        using var host = folder.StartGame();

        Assert.Equal(expected, SettingDataCtrl.instance.GetQuality());
        Assert.False(File.Exists(folder.PathOf("Setting.xml.bad")));
    }

    [Fact]
    public void MusicSwitchedOffKeepsItsVolumeInTheFileAndSilencesTheMixer()
    {
        using var folder = new TempDataFolder();
        using var host = folder.StartGame();
        var settings = SettingDataCtrl.instance;
        // The edits are made on a clone, so that SetSettingData is what brings them into force.
        var changed = settings.settingInfo.Clone();
        changed.isBGM = false;
        changed.volume_bgm = 7;
        changed.volume_voice = 5;

        settings.SetSettingData(changed);

        string text = File.ReadAllText(folder.PathOf("Setting.xml"));
        Assert.Contains("<on_bgm>false</on_bgm><volume_bgm>7</volume_bgm>", text);
        // Switching music off sends the stored level to the mixer, not the level for 7, while the
        // file keeps 7 for when it is switched on again. Voice is still on, and its step 5 gives 3
        // * 5 - 30 = -15 dB.
        var mixer = AudioMixerCtrl.MixerFor(host.Runtime);
        Assert.True(mixer.GetFloat("MyBGM", out float bgm));
        Assert.Equal(AudioMixerCtrl.StoredLevelDb, bgm);
        Assert.Equal(0f, AudioMixerCtrl.GroupFor(host.Runtime, 1).ChainGain);
        mixer.GetFloat("MyVoice", out float voice);
        Assert.Equal(-15f, voice, 3);
    }

    /// <summary>
    /// The first two texts are refused as a whole, the second for its DOCTYPE, and both volumes
    /// start at 10. In the others one value is bad and the rest survive: a music volume of 11 is
    /// outside the range and reads as 10, while the voice volume 6 beside it is kept.
    /// </summary>
    public static TheoryData<string, string, int, int> BadFiles => new()
    {
        // file text, what the log names, then the music and voice volumes the game starts with
        { "this is not a settings file", "not XML", 10, 10 },
        { "<?xml version=\"1.0\"?><!DOCTYPE Setting [<!ENTITY v \"3\">]><Setting/>", "not XML", 10, 10 },
        { DefaultFile.Replace("<volume_bgm>10</volume_bgm>", "<volume_bgm>4</volume_bgm>").Replace("<volume_voice>10</volume_voice>", ""), "no Audio/volume_voice", 4, 10 },
        { DefaultFile.Replace("<volume_bgm>10</volume_bgm>", "<volume_bgm>11</volume_bgm>").Replace("<volume_voice>10<", "<volume_voice>6<"), "outside 0-10", 10, 6 },
        { DefaultFile.Replace("<volume_bgm>10</volume_bgm>", "<volume_bgm>x</volume_bgm>").Replace("<volume_voice>10<", "<volume_voice>2<"), "not a whole number", 10, 2 },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void ADamagedFileKeepsWhatCanBeReadIsKeptAsideAndRewritten(string content, string logged, int bgm, int voice)
    {
        using var folder = new TempDataFolder();
        string path = folder.PathOf("Setting.xml");
        File.WriteAllText(path, content, new UTF8Encoding(true));
        // Taken before the game starts, because loading replaces the damaged file and the .bad
        // copy must match these bytes.
        byte[] original = File.ReadAllBytes(path);
        using var host = folder.StartGame();

        var read = SettingDataCtrl.instance.settingInfo;
        host.RunFrame();

        Assert.Equal((bgm, voice), (read.volume_bgm, read.volume_voice));
        Assert.Equal(original, File.ReadAllBytes(path + ".bad"));
        Assert.Single(host.LogLines, l => l.Level == LogLevel.Warning && l.Text.Contains(logged));
        // The rewritten file must equal Format of the values in use, so the next start finds
        // nothing left to repair.
        Assert.Equal(WithMark(SettingDataCtrl.Format(read)), File.ReadAllBytes(path));
    }

    /// <summary>
    /// Indented or padded numbers, as an XML editor may leave them, read as 7 without a .bad copy
    /// and without a log line at warning level or above.
    /// </summary>
    [Theory]
    [InlineData(" 7 ")]
    [InlineData("\n    7\n  ")]
    [InlineData("\t7")]
    public void Whitespace_around_a_volume_keeps_the_value_and_is_not_damage(string text)
    {
        using var folder = new TempDataFolder();
        string path = folder.PathOf("Setting.xml");
        File.WriteAllText(path, DefaultFile.Replace("<volume_voice>10</volume_voice>", $"<volume_voice>{text}</volume_voice>"), new UTF8Encoding(true));
        using var host = folder.StartGame();

        Assert.Equal(7, SettingDataCtrl.instance.settingInfo.volume_voice);
        host.RunFrame();
        Assert.False(File.Exists(path + ".bad"));
        Assert.DoesNotContain(host.LogLines, l => l.Level >= LogLevel.Warning);
    }
}
