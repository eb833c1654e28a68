using System.Text.Json;
using Bowling.Engine;
using Bowling.Game;
using Bowling.Game.Platform;

namespace Bowling.Desktop;

public static partial class Program
{
    /// <summary>The statistics database of the data folder: finished games are kept, and the lobby's Statistics screen reads them.</summary>
    internal static void InstallStats(GameRuntime runtime, BuildSettings settings) =>
        runtime.Services.Install(new GameStatsStore(settings.DataDirectory));

    /// <summary>
    /// "--stats": the figures of the games kept in the data folder as one JSON line and, with --export, the statistics
    /// sheet as a PNG, in the game's language, without a window or any service.
    /// </summary>
    internal static int RunStats(DesktopOptions options, BuildSettings settings, TextWriter output)
    {
        using var host = new HeadlessHost(seed: options.Seed);
        GameServices.InstallStandalone(host.Runtime, settings);
        var store = new GameStatsStore(settings.DataDirectory);
        var stats = GameStatistics.From(store.LoadGames());
        output.WriteLine(JsonSerializer.Serialize(new
        {
            games = stats.Games,
            average = Math.Round(stats.Average, 2),
            high_game = stats.HighGame,
            strike_percent = Math.Round(stats.StrikePercent, 2),
            spare_percent = Math.Round(stats.SparePercent, 2),
            first_ball_average = Math.Round(stats.FirstBallAverage, 3),
            open_frames = stats.OpenFrames,
            splits = stats.Splits,
            splits_converted = stats.SplitsConverted,
            arrows_board = stats.ArrowsBoardMean is double a ? Math.Round(a, 2) : (double?)null,
            head_pin_board = stats.HeadPinBoardMean is double h ? Math.Round(h, 2) : (double?)null,
        }));
        if (options.StatsExport is not { } file) return 0;
        var language = LocalizingManager.GetInstance.gameLanguage;
        try
        {
            byte[] png = StatsSheet.RenderPng(stats, language);
            AtomicFile.Write(file, stream => stream.Write(png));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"bowling: could not write {file}: {e.Message}");
            return 1;
        }
        output.WriteLine(JsonSerializer.Serialize(new { export = file, width = StatsSheet.Width, height = StatsSheet.Height }));
        return 0;
    }
}
