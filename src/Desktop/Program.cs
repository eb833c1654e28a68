using Bowling.Engine;
using Bowling.Game.Platform;
using Microsoft.Extensions.Configuration;

namespace Bowling.Desktop;

/// <summary>The bowling executable: reads the command line and configuration and runs the game.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var options = DesktopOptions.Parse(args, out var error);
        if (error != null)
        {
            Console.Error.WriteLine($"bowling: {error}");
            Console.Error.WriteLine(DesktopOptions.Usage);
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(DesktopOptions.Usage);
            return 0;
        }
        var settings = LoadSettings(options);
        if (options.Autoplay)
        {
            if (!options.Headless)
            {
                Console.Error.WriteLine("bowling: --autoplay runs with --headless");
                return 2;
            }
            var results = Bowling.Game.AutoplayRunner.Run(settings, options.Seed, options.Games, Console.Out);
            return results.TrueForAll(r => r.Ended) ? 0 : 1;
        }
        using var host = new HeadlessHost(seed: options.Seed, echoLog: true);
        GameContext.Install(host.Runtime, settings);
        host.RunFrames(Math.Max(options.Frames, 1));
        if (!options.Headless)
            Console.WriteLine("bowling: the window is not built yet; use --headless.");
        return 0;
    }

    /// <summary>appsettings.json beside the executable, then BOWLING_ environment variables, then the command line.</summary>
    internal static BuildSettings LoadSettings(DesktopOptions options, IConfiguration? configuration = null)
    {
        configuration ??= new ConfigurationBuilder()
            .SetBasePath(AppContext.BaseDirectory)
            .AddJsonFile("appsettings.json", optional: true)
            .AddEnvironmentVariables("BOWLING_")
            .Build();
        var defaults = new BuildSettings();
        return defaults with
        {
            DataDirectory = options.DataDirectory ?? configuration["DataDirectory"] ?? defaults.DataDirectory,
            SavePassword = configuration["SavePassword"] ?? defaults.SavePassword,
        };
    }
}
