using System.Globalization;
using Bowling.Game;

namespace Bowling.EndToEnd.Tests;

/// <summary>The real executable clicked through from the splash to a single game and back to the lobby, with the leaderboard opened and the settings changed on the way.</summary>
public sealed class MenuFlowTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "bowling-flow-" + Guid.NewGuid().ToString("N"));

    [WindowFact]
    public void Clicks_lead_from_the_splash_through_the_lobby_and_its_settings_into_a_single_game_and_back()
    {
        if (WindowTools.Missing != null) Assert.Fail($"BOWLING_REQUIRE_ALL=1, but {WindowTools.Missing}.");
        Directory.CreateDirectory(folder);
        string script = Path.Combine(folder, "flow.txt"), shot = Path.Combine(folder, "lane.png"), data = Path.Combine(folder, "data");
        string board = Path.Combine(folder, "leaderboard.png");
        // Each line waits its seconds after the one before; a click also waits for its control to show.
        File.WriteAllLines(script,
        [
            "1.0 click Start",      // title
            "0.0 scene Lobby",
            // The window's view is centred from the start: the lobby's first click acts without recentring.
            "0.5 rate",             // frames drawn over two seconds of the lobby
            "2.0 rate",
            "0.0 click Ranking",    // the first click opens the leaderboard
            "0.0 wait OnlineCanvas/LeaderBoard/Board",
            "1.0 shot " + board,
            "0.0 click Close",
            "0.5 click Setting",
            "1.5 click Quality0",
            "0.5 click Apply",
            "1.5 click Start",
            "1.0 click Single",
            "1.0 click Level0",
            "0.0 scene PlayGame",
            "5.0 shot " + shot,     // the lane, with the first ball in the hand
            "1.0 click Menu",       // the exit menu over the lane
            "1.0 click Leave",
            "5.0 quit",
        ]);

        // The house advert over the lobby has a test of its own; here it would cover the menu being clicked.
        var (code, output) = BowlingProcess.RunInWindow("--input-script", script, "--data-dir", data, "--seed", "3", "--no-ads");

        Assert.True(code == 0, $"bowling exited with {code}:\n{output}");
        var scenes = output.Split('\n').Where(l => l.Contains("[Info] Scene \"")).Select(l => l[(l.IndexOf('"') + 1)..l.LastIndexOf('"')]).ToList();
        Assert.Equal(["Splash", "Title", "Loading", "Lobby", "Loading", "PlayGame", "Loading", "Lobby"], scenes);
        Assert.Contains("<quality>low</quality>", File.ReadAllText(Path.Combine(data, "Setting.xml")));
        Assert.DoesNotContain("Script: no active", output);

        // The lobby holds its frame-rate target in the window.
        var rates = output.Split('\n').Where(l => l.Contains("Script: rate ")).Select(l => l[(l.IndexOf("rate ") + 5)..].Trim().Split(' '))
            .Select(p => (Frames: int.Parse(p[0], CultureInfo.InvariantCulture), Seconds: double.Parse(p[1], CultureInfo.InvariantCulture))).ToList();
        Assert.Equal(2, rates.Count);
        double perSecond = (rates[1].Frames - rates[0].Frames) / (rates[1].Seconds - rates[0].Seconds);
        Assert.True(perSecond is > 5 and <= LobbyRoomManager.targetFrameRate + 2, $"the lobby drew {perSecond:F1} frames a second");

        // The leaderboard stood open over the lobby: its light panel fills the middle of the picture.
        var open = Screenshot.Load(board);
        int panel = open.Count(open.Width / 2 - 100, open.Height / 2 - 100, open.Width / 2 + 100, open.Height / 2 + 100,
            c => Math.Abs(c.R - c.G) < 40 && c.B > c.R);
        Assert.True(panel > 20000, $"only {panel} panel pixels in the middle of the open leaderboard");

        // The lane: its wood fills the bottom middle of the picture.
        var picture = Screenshot.Load(shot);
        int wood = picture.Count(picture.Width / 2 - 60, picture.Height - 120, picture.Width / 2 + 60, picture.Height - 20,
            c => c.R > c.B + 40 && c.G > c.B + 20);
        Assert.True(wood > 2000, $"only {wood} lane-coloured pixels at the bottom middle");
    }

    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }
}
