using Bowling.Engine;
using Bowling.Game.Platform;
using Bowling.Game.Tests.Game;

namespace Bowling.Game.Tests.Stats;

/// <summary>Games played by the bot from the lane's first frame are kept as the deck counted them, and reading them changes nothing.</summary>
public sealed class GameRecordingTests
{
    [Fact]
    public void A_bot_game_is_kept_roll_by_roll_as_the_deck_counted_it_with_its_replay()
    {
        using var folder = new TempDataFolder();
        using var host = new HeadlessHost(seed: 5, frameSeconds: 1f / 60f);
        host.Input.ScreenWidth = 1920;
        host.Input.ScreenHeight = 1080;
        GameServices.InstallStandalone(host.Runtime, new BuildSettings { DataDirectory = folder.Root, InstantReplay = true });
        host.Runtime.Services.Install(new GameStatsStore(folder.Root));
        PlayGameScene.Register(host.Runtime);
        host.LoadScene(PlayGameScene.Name);
        GameDataCtrl.GetInstance.SetPlayStyle(GameDataCtrl.PlayStyle.single);
        var director = GameManager.GetInstance;
        var lane = director.pinResetCtrl_R!;

        // What the deck shows at the moment each roll is recorded: the pins it counted standing.
        var counted = new List<(RollRecord Roll, int[] Standing)>();
        lane.RollRecorded += r => counted.Add((r, Enumerable.Range(0, 10).Where(lane.IsStanding).ToArray()));
        var keptIds = new List<long>();
        host.Runtime.FindObjectOfType<GameStatsRecorder>()!.GameKept += keptIds.Add;
        new GameObject(host.Runtime, "AutoBowler").AddComponent<AutoBowler>().Drive(host.Input);
        var ui = WorldUIManager.GetInstance;
        Assert.True(host.RunUntil(() => ui.isEndUI, AutoplayRunner.gameTimeoutSeconds), "the game did not end");
        // Reopened over the exit menu, the end panel keeps the game no second time.
        ui.PlayAnimTrigger("Open_Exit");
        ui.PlayAnimTrigger("Close_Exit");
        host.RunFrames(30);

        // A restart of the game reads the same file.
        var game = Assert.Single(new GameStatsStore(folder.Root).LoadGames());
        Assert.Equal([game.Id], keptIds);
        Assert.Equal(("single", (string?)null, director.totalRoundScore[9]), (game.Style, game.Opponent, game.Total));
        Assert.Equal(counted.Count, game.Rolls.Count);
        for (int i = 0; i < counted.Count; i++)
        {
            var (roll, standing) = counted[i];
            var kept = game.Rolls[i];
            Assert.Equal((roll.Frame, roll.Roll, roll.Pins, roll.Mark, roll.Standing), (kept.Frame, kept.Roll, kept.Pins, kept.Mark, kept.Standing));
            Assert.Equal(standing.Aggregate(0, (m, p) => m | 1 << p), kept.StandingMask);
            Assert.Equal(roll.Standing, System.Numerics.BitOperations.PopCount((uint)kept.StandingMask));
        }
        // Every ball the bot threw reached the pins: each has its line and speed, on the lane.
        Assert.All(game.Rolls, r =>
        {
            Assert.InRange(r.ArrowsBoard!.Value, -2, 42);
            Assert.InRange(r.HeadPinBoard!.Value, -6, 46);
            Assert.InRange(r.SpeedMetresPerSecond!.Value, 1, 10);
            Assert.NotNull(r.Curl);
        });
        // A first ball whose centre passes within a few boards of the head pin's spot takes the head pin.
        Assert.All(game.Rolls.Where(r => r.Roll == 1 && Math.Abs(r.HeadPinBoard!.Value - GameStatsRecorder.middleBoard) < 4),
            r => Assert.Equal(0, r.StandingMask & 1));
        // Its replay is kept beside it, roll for roll.
        var replay = new GameStatsStore(folder.Root).LoadReplay(game.Id);
        Assert.NotNull(replay);
        Assert.True(ReplayFormat.TryReadGame(replay, out var replayed, out string problem), problem);
        Assert.Equal(game.Rolls.Select(r => (r.Frame, r.Roll, r.Mark)), replayed.Select(r => (r.Frame, r.Roll, r.Mark)));
    }

    [Fact]
    public void Keeping_statistics_changes_no_roll_of_a_seeded_game()
    {
        using var plain = new TempDataFolder();
        using var kept = new TempDataFolder();
        var without = Rolls(plain.Root, null, 11);
        var with = Rolls(kept.Root, r => r.Services.Install(new GameStatsStore(kept.Root)), 11);
        Assert.Equal(without, with);

        // The kept games are the ones printed.
        var games = new GameStatsStore(kept.Root).LoadGames();
        Assert.Equal(2, games.Count);
        var printed = games.SelectMany((g, i) => g.Rolls.Select(r => AutoplayRunner.RollLine(i + 1, new RollRecord(r.Frame, r.Roll, r.Pins, r.Mark, r.Standing))));
        Assert.Equal(without, printed);
        Assert.False(File.Exists(Path.Combine(plain.Root, GameStatsStore.FileName)));
    }

    private static string[] Rolls(string folder, Action<GameRuntime>? install, int seed)
    {
        var output = new StringWriter();
        var games = AutoplayRunner.Run(new BuildSettings { DataDirectory = folder }, seed, 2, output, install: install);
        Assert.All(games, g => Assert.True(g.Ended));
        return output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => l.Contains("\"roll\"")).Select(l => l.TrimEnd('\r')).ToArray();
    }
}
