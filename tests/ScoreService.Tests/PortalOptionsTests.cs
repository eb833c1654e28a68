/*
 * Checks how portal settings are read from configuration and how a dotted version becomes one
 * comparable number. The settings tests build an in-memory configuration from key and value pairs,
 * pass it through ScoreServerOptions.FromConfiguration and look at the options or the exception
 * that comes back. The version test calls PortalWire.VersionCode directly.
 */
using Bowling.ScoreService.Portal;
using Microsoft.Extensions.Configuration;

namespace Bowling.ScoreService.Tests;

public sealed class PortalOptionsTests
{
    private static IConfiguration Config(params (string Key, string Value)[] values) =>
        new ConfigurationBuilder().AddInMemoryCollection(values.Select(v => new KeyValuePair<string, string?>(v.Key, v.Value))).Build();

    [Fact]
    public void Configured_achievements_replace_the_defaults()
    {
        var options = ScoreServerOptions.FromConfiguration(Config(
            ("Portal:Achievements:0:Code", "spare_10"), ("Portal:Achievements:0:Steps", "10"), ("Portal:Achievements:0:Title", "Ten Spares"),
            ("Portal:Achievements:1:Code", "turkey")));
        // Missing fields fall back: "turkey" has only a code, so it gets 1 step and its code as
        // title, and the title fills the two texts after it.
        Assert.Equal(
            [new AchievementDefinition("spare_10", 10, "Ten Spares", "Ten Spares", "Ten Spares", "", ""),
             new AchievementDefinition("turkey", 1, "turkey", "turkey", "turkey", "", "")],
            options.Portal.Achievements);
        Assert.Equal(PortalOptions.DefaultAchievements, ScoreServerOptions.FromConfiguration(Config()).Portal.Achievements);
    }

    [Theory]
    [InlineData("Portal:Achievements:0:Steps", "0")]
    [InlineData("Portal:Achievements:1:Code", "bad code")]
    [InlineData("Portal:TicketKey", "c2hvcnQ=")]
    [InlineData("Portal:TicketKey", "not base64!")]
    [InlineData("Portal:Game", "../Bowling")]
    public void Unusable_portal_setting_stops_the_start_with_its_name(string key, string value)
    {
        // Entry 0 is valid by itself, so only the added pair can cause the failure.
        var values = new List<(string, string)> { ("Portal:Achievements:0:Code", "turkey"), (key, value) };
        var e = Assert.Throws<FormatException>(() => ScoreServerOptions.FromConfiguration(Config([.. values])));
        // The second key segment must be named: "Portal:TicketKey" gives "TicketKey".
        Assert.Contains(key.Split(':')[1], e.Message);
    }

    /// <summary>
    /// The code is major * 1,000,000 + minor * 1,000 + patch, so "2.1.0" gives 2,001,000. Missing
    /// parts count as zero, a fourth part or a suffix is dropped, and "V2.2" gives 0.
    /// </summary>
    [Theory]
    [InlineData(null, 0L)]
    [InlineData("", 0L)]
    [InlineData("1.0.0", 1_000_000L)]
    [InlineData("2.1.0", 2_001_000L)]
    [InlineData("1.2.3", 1_002_003L)]
    [InlineData("1.2", 1_002_000L)]
    [InlineData("3", 3_000_000L)]
    [InlineData("1.2.3.4", 1_002_003L)]
    [InlineData("1.2.3-beta", 1_002_003L)]
    [InlineData("V2.2", 0L)]
    public void Version_code_grows_with_the_dotted_version(string? version, long code) =>
        Assert.Equal(code, PortalWire.VersionCode(version));
}
