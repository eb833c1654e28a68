/*
 * Checks how DesktopOptions.Parse, Program.LoadConfiguration and Program.LoadSettings together
 * turn appsettings.json, BOWLING_ environment variables and command-line arguments into a
 * BuildSettings. The main theory crosses the three sources with the writable settings found by
 * reflection, so a new setting joins by itself as long as ValueFor can give a value that loads.
 * The other tests pin the desktop's defaults, which source stands over which, the short switches
 * and the errors. Configuration is read from a temporary folder of the test's own. Environment
 * variables belong to the whole process, so a test that sets one removes it again in a finally
 * block.
 */
using System.Reflection;
using System.Text.Json;
using Bowling.Game.Platform;

namespace Bowling.Desktop.Tests;

/// <summary>Every build setting comes from appsettings.json, a BOWLING_ environment variable or the command line.</summary>
public sealed class BuildSettingSourcesTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the fresh GUID keeps one case from reading
    /// an appsettings.json left by another.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "bowling-settings-" + Guid.NewGuid().ToString("N"));

    public BuildSettingSourcesTests() => Directory.CreateDirectory(folder);

    public enum Source { AppSettingsJson, EnvironmentVariable, CommandLine }

    /// <summary>
    /// CanWrite is also true for init-only properties; computed ones without a setter are left out
    /// because no source could set them.
    /// </summary>
    private static IEnumerable<PropertyInfo> Settings =>
        typeof(BuildSettings).GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(p => p.CanWrite);

    /// <summary>A usable value of each setting that differs from the desktop's default.</summary>
    private static string ValueFor(PropertyInfo setting, BuildSettings defaults)
    {
        // An int? setting is treated as an int. The checks below run from special to general:
        // RealtimeAddress also ends in "Address" but takes host and port without a scheme, so it
        // has to be caught before the suffix check.
        var type = Nullable.GetUnderlyingType(setting.PropertyType) ?? setting.PropertyType;
        // A time-out is checked to be long enough to hear a server at all.
        if (setting.Name == nameof(BuildSettings.RealtimeTimeoutMs)) return "1500";
        if (type == typeof(int)) return "1";
        // Turns the default round. The capitals matter: Convert.ToString writes a bool as "True"
        // or "False", and the test compares texts.
        if (type == typeof(bool)) return (bool)setting.GetValue(defaults)! ? "False" : "True";
        if (setting.Name == nameof(BuildSettings.RealtimeAddress)) return "127.0.0.1:47999";
        // Addresses are checked; the game's own service must stay on loopback.
        if (setting.Name.EndsWith("Address", StringComparison.Ordinal)) return $"http://127.0.0.1:47999/{setting.Name.ToLowerInvariant()}/";
        // Whatever is left is taken to be free text; a setting of another type, or one whose text
        // is checked, needs its own line above.
        return "set-" + setting.Name;
    }

    public static TheoryData<Source, string> Cases()
    {
        // Cases carry the setting's name instead of its PropertyInfo because xUnit can serialize a
        // string and so list and run each case separately.
        var cases = new TheoryData<Source, string>();
        foreach (var source in Enum.GetValues<Source>())
            foreach (var setting in Settings) cases.Add(source, setting.Name);
        return cases;
    }

    /// <summary>
    /// Puts the value into one source only and leaves the other two without it, so the loaded
    /// setting can have come from nowhere else.
    /// </summary>
    private BuildSettings Load(Source source, string name, string value)
    {
        switch (source)
        {
            case Source.AppSettingsJson:
                // The value is written as a JSON string even for numbers and switches, for example
                // "1" and not 1, so the conversion from text is tested here too.
                File.WriteAllText(Path.Combine(folder, "appsettings.json"), JsonSerializer.Serialize(new Dictionary<string, string> { [name] = value }));
                return Program.LoadSettings(new DesktopOptions(), Program.LoadConfiguration(folder, []));
            case Source.EnvironmentVariable:
                Environment.SetEnvironmentVariable("BOWLING_" + name, value);
                try
                {
                    return Program.LoadSettings(new DesktopOptions(), Program.LoadConfiguration(folder, []));
                }
                finally
                {
                    // Setting a variable to null removes it; left in place it would change the
                    // defaults that later tests load.
                    Environment.SetEnvironmentVariable("BOWLING_" + name, null);
                }
            default:
                // Name and value are two arguments here; the precedence test uses the joined
                // --name=value form. What Parse collects in options.Configuration has to be handed
                // to LoadConfiguration, or the value is lost.
                var options = DesktopOptions.Parse(["--" + name, value], out string? error);
                Assert.Null(error);
                return Program.LoadSettings(options, Program.LoadConfiguration(folder, options.Configuration));
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_build_setting_can_be_set_from_each_source(Source source, string name)
    {
        var setting = typeof(BuildSettings).GetProperty(name)!;
        // Taken through the desktop's loading and not from a bare BuildSettings, since the two
        // differ (see InstantReplay), and before Load writes a file into the folder.
        var defaults = Program.LoadSettings(new DesktopOptions(), Program.LoadConfiguration(folder, []));
        string value = ValueFor(setting, defaults);
        // Guards the test itself: with a value equal to the default, the last assertion would pass
        // even if the source were ignored.
        Assert.NotEqual(value, Convert.ToString(setting.GetValue(defaults), System.Globalization.CultureInfo.InvariantCulture));

        var settings = Load(source, name, value);

        Assert.Equal(value, Convert.ToString(setting.GetValue(settings), System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void The_desktop_replays_rolls_where_a_bare_runtime_does_not()
    {
        Assert.False(new BuildSettings().InstantReplay);
        Assert.True(Program.LoadSettings(new DesktopOptions(), Program.LoadConfiguration(folder, [])).InstantReplay);
    }

    [Fact]
    public void Command_line_stands_over_the_environment_which_stands_over_the_file()
    {
        // The file sets two settings and the stronger sources only GameVersion, so StoreAddress
        // shows that sources are merged setting by setting and not replaced whole.
        File.WriteAllText(Path.Combine(folder, "appsettings.json"), """{ "GameVersion": "1.0.1", "StoreAddress": "https://file.example/" }""");
        Environment.SetEnvironmentVariable("BOWLING_GameVersion", "1.0.2");
        try
        {
            var options = DesktopOptions.Parse(["--GameVersion=1.0.3"], out _);
            Assert.Equal("1.0.3", Program.LoadSettings(options, Program.LoadConfiguration(folder, options.Configuration)).GameVersion);
            var withoutLine = Program.LoadSettings(new DesktopOptions(), Program.LoadConfiguration(folder, []));
            Assert.Equal("1.0.2", withoutLine.GameVersion);
            Assert.Equal("https://file.example/", withoutLine.StoreAddress);
        }
        finally
        {
            Environment.SetEnvironmentVariable("BOWLING_GameVersion", null);
        }
    }

    [Fact]
    public void The_data_folder_language_and_quality_switches_stand_over_the_configuration()
    {
        File.WriteAllText(Path.Combine(folder, "appsettings.json"), """{ "DataDirectory": "/from/file", "Language": "ko", "QualityOverride": 2 }""");
        // Quality 0 is chosen on purpose: it must count as a given value and win over the file's
        // 2, not be taken for "not set".
        var options = DesktopOptions.Parse(["--data-dir", folder, "--lang", "zh", "--quality", "0"], out _);

        var settings = Program.LoadSettings(options, Program.LoadConfiguration(folder, options.Configuration));

        Assert.Equal((folder, "zh", (int?)0), (settings.DataDirectory, settings.Language, settings.QualityOverride));
    }

    [Theory]
    [InlineData(new string[0], true)]
    [InlineData(new[] { "--no-ads" }, false)]
    [InlineData(new[] { "--ShowInterstitials", "false" }, false)]
    [InlineData(new[] { "--no-ads", "--ShowInterstitials", "true" }, false)]
    public void Interstitial_adverts_are_on_unless_the_switch_or_the_setting_turns_them_off(string[] args, bool shown)
    {
        // In the last case the switch and the setting disagree, and --no-ads wins although the
        // setting says true.
        var options = DesktopOptions.Parse(args, out string? error);
        Assert.Null(error);

        var settings = Program.LoadSettings(options, Program.LoadConfiguration(folder, options.Configuration));

        Assert.Equal(shown, settings.ShowInterstitials);
        // The boards keep their addresses either way.
        Assert.NotEmpty(BuildSettings.AddressList(settings.AdvertBoardPictures));
    }

    [Theory]
    [InlineData("QualityOverride", "high", "QualityOverride")]
    [InlineData("WebBaseAddress", "ftp://scores.example/", "WebBaseAddress must be an http or https address")]
    [InlineData("WebBaseAddress", "scores", "WebBaseAddress must be an http or https address")]
    [InlineData("EmbeddedWebBaseAddress", "http://scores.example:47180/", "EmbeddedWebBaseAddress must be a loopback address")]
    public void A_value_that_cannot_be_used_is_an_error_naming_the_setting(string name, string value, string message)
    {
        var options = DesktopOptions.Parse(["--" + name, value], out _);
        var refused = Assert.Throws<FormatException>(() => Program.LoadSettings(options, Program.LoadConfiguration(folder, options.Configuration)));
        Assert.Contains(message, refused.Message);
    }

    [Theory]
    [InlineData("--NoSuchSetting", "x")]
    [InlineData("--gameversion")]
    public void An_unknown_setting_or_one_without_a_value_is_a_command_line_error(params string[] args)
    {
        DesktopOptions.Parse(args, out string? error);
        Assert.NotNull(error);
    }

    public void Dispose()
    {
        // A file still held open must not turn a passed test into a failed one; the folder then
        // stays behind in the temp directory.
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }
}
