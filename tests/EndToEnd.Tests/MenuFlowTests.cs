namespace Bowling.EndToEnd.Tests;

/// <summary>The real executable clicked through from the splash to a single game and back to the lobby, with the settings changed on the way.</summary>
public sealed class MenuFlowTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "bowling-flow-" + Guid.NewGuid().ToString("N"));

    [WindowFact]
    public void Clicks_lead_from_the_splash_through_the_lobby_and_its_settings_into_a_single_game_and_back()
    {
        if (WindowTools.Missing != null) Assert.Fail($"BOWLING_REQUIRE_ALL=1, but {WindowTools.Missing}.");
        Directory.CreateDirectory(folder);
        string script = Path.Combine(folder, "flow.txt"), shot = Path.Combine(folder, "lane.png"), data = Path.Combine(folder, "data");
        File.WriteAllLines(script,
        [
            "4.0 click Start",      // title
            "8.0 hold H 1.3",       // recentre in the lobby
            "10.0 click Setting",
            "11.5 click Quality0",
            "12.0 click Apply",
            "13.5 click Start",
            "14.5 click Single",
            "15.5 click Level0",
            "23.0 click Menu",      // the exit menu over the lane
            "24.0 click Leave",
            "30.0 quit",
        ]);

        var (code, output) = BowlingProcess.RunInWindow("--input-script", script, "--data-dir", data, "--screenshot-at", "21.5", shot, "--seed", "3");

        Assert.True(code == 0, $"bowling exited with {code}:\n{output}");
        var scenes = output.Split('\n').Where(l => l.Contains("[Info] Scene \"")).Select(l => l[(l.IndexOf('"') + 1)..l.LastIndexOf('"')]).ToList();
        Assert.Equal(["Splash", "Title", "Loading", "Lobby", "Loading", "PlayGame", "Loading", "Lobby"], scenes);
        Assert.Contains("<quality>low</quality>", File.ReadAllText(Path.Combine(data, "Setting.xml")));
        Assert.DoesNotContain("Script: no active", output);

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
