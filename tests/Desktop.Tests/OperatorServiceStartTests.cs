/*
 * Checks the --portal option and what it leads to at start-up. Parsing decides whether PortalNone
 * is set, and Program.InstallOperatorService then puts the service on the headless runtime with
 * the matching bridge.
 */
using Bowling.Engine;
using Bowling.Game.Platform;
using VXZenvraGame;

namespace Bowling.Desktop.Tests;

/// <summary>The operator service client as the executable starts it.</summary>
public class OperatorServiceStartTests
{
    /// <summary>
    /// Leaving the option out equals "service"; an unknown value and a missing one give the same
    /// message.
    /// </summary>
    [Theory]
    [InlineData(new string[0], false, null)]
    [InlineData(new[] { "--portal", "service" }, false, null)]
    [InlineData(new[] { "--portal", "none" }, true, null)]
    [InlineData(new[] { "--portal", "off" }, false, "--portal takes none or service")]
    [InlineData(new[] { "--portal" }, false, "--portal takes none or service")]
    public void The_portal_option_names_the_bridge(string[] args, bool none, string? error)
    {
        var options = DesktopOptions.Parse(args, out string? problem);

        Assert.Equal(error, problem);
        if (error == null) Assert.Equal(none, options.PortalNone);
    }

    [Fact]
    public void With_portal_none_the_facade_is_made_once_over_the_canned_bridge_and_signs_nobody_in()
    {
        string folder = Path.Combine(Path.GetTempPath(), "bowling-operator-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = new HeadlessHost();
            var settings = new BuildSettings { DataDirectory = folder, WebBaseAddress = "http://127.0.0.1:9/" };
            GameServices.InstallStandalone(host.Runtime, settings);
            var options = DesktopOptions.Parse(["--portal", "none"], out _);

            var service = Program.InstallOperatorService(host.Runtime, options, settings);
            // Installing twice on one runtime must hand back the first service, and the search
            // below confirms that only one such object exists.
            var again = Program.InstallOperatorService(host.Runtime, options, settings);
            host.RunFrames(3);

            Assert.Same(service, again);
            Assert.IsType<DummyBridge>(service.bridge);
            Assert.False(service.IsAuthenticated);
            Assert.Single(host.Runtime.FindObjectsOfType<VXZenvraGameService>());
        }
        finally
        {
            // The host is declared inside the try block, so it is already disposed when its data
            // folder is deleted.
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }
}
