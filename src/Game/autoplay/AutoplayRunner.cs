using System.Diagnostics;
using System.Text.Json;
using Bowling.Engine;
using Bowling.Game.Platform;

namespace Bowling.Game;

/// <summary>Plays whole single games headless with the bot and reports every roll and game as JSON lines.</summary>
public static class AutoplayRunner
{
    /// <summary>Longest a game may take in simulated seconds before it counts as stalled.</summary>
    public const float gameTimeoutSeconds = 1200f;

    /// <summary>Result of one game.</summary>
    public sealed record GameResult(int Game, int Total, int[] Totals, int Strikes, int Spares, string BestStrike, double SimSeconds, double WallSeconds, bool Ended);

    /// <summary>Plays <paramref name="games"/> games; returns their results (a game that stalled has Ended false).</summary>
    /// <param name="install">Services beside the standalone ones (the statistics store), installed before the first game.</param>
    public static List<GameResult> Run(BuildSettings settings, int seed, int games, TextWriter? output, bool echoLog = false, float frameSeconds = 1f / 60f,
        Action<GameRuntime>? install = null)
    {
        using var host = new HeadlessHost(seed: seed, frameSeconds: frameSeconds, echoLog: echoLog);
        // A full-HD window: the stroke's power is counted in pixels.
        host.Input.ScreenWidth = 1920;
        host.Input.ScreenHeight = 1080;
        GameServices.InstallStandalone(host.Runtime, settings);
        install?.Invoke(host.Runtime);
        PlayGameScene.Register(host.Runtime);

        var results = new List<GameResult>();
        for (int game = 1; game <= games; game++)
            results.Add(PlayOne(host, game, output));
        return results;
    }

    /// <summary>One roll as the JSON line the runs print: game, frame, roll, pins, mark and pins left standing.</summary>
    public static string RollLine(int game, RollRecord r) => JsonSerializer.Serialize(new
    {
        game, frame = r.Frame, roll = r.Roll, pins = r.Pins, mark = r.Mark, standing = r.Standing,
    });

    private static GameResult PlayOne(HeadlessHost host, int game, TextWriter? output)
    {
        host.LoadScene(PlayGameScene.Name);
        GameDataCtrl.GetInstance.SetPlayStyle(GameDataCtrl.PlayStyle.single);
        var bot = new GameObject(host.Runtime, "AutoBowler").AddComponent<AutoBowler>();
        bot.Drive(host.Input);

        var gm = GameManager.GetInstance;
        var lane = gm.pinResetCtrl_R!;
        void OnRoll(RollRecord r) => output?.WriteLine(RollLine(game, r));
        lane.RollRecorded += OnRoll;

        double simStart = host.Time.TimeAsDouble;
        var wall = Stopwatch.StartNew();
        var ui = WorldUIManager.GetInstance;
        bool ended = host.RunUntil(() => ui.isEndUI, gameTimeoutSeconds);
        wall.Stop();
        lane.RollRecorded -= OnRoll;
        host.Input.ReleasePrimary();

        int spares = 0;
        foreach (int kind in gm.eachRoundCheck) if (kind == 1) spares++;
        var result = new GameResult(game, gm.totalRoundScore[9], (int[])gm.totalRoundScore.Clone(), gm.strikeCount, spares,
            gm.BestStrike.ToString(), host.Time.TimeAsDouble - simStart, wall.Elapsed.TotalSeconds, ended);
        output?.WriteLine(JsonSerializer.Serialize(new
        {
            game, total = result.Total, totals = result.Totals, strikes = result.Strikes, best_strike = result.BestStrike,
            sim_seconds = Math.Round(result.SimSeconds, 2), wall_seconds = Math.Round(result.WallSeconds, 3), ended,
        }));
        return result;
    }
}
