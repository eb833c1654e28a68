namespace Bowling.EndToEnd.Tests;

/// <summary>The real executable's lobby: its Achievements entry opens the screen with the drawn badges, and the screen's close control brings the lobby back.</summary>
public sealed class AchievementsWindowTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "bowling-achievements-" + Guid.NewGuid().ToString("N"));

    [WindowFact]
    public void The_lobby_entry_opens_the_achievements_screen_and_its_close_control_closes_it()
    {
        if (WindowTools.Missing != null) Assert.Fail($"BOWLING_REQUIRE_ALL=1, but {WindowTools.Missing}.");
        string data = Path.Combine(folder, "data"), script = Path.Combine(folder, "flow.txt");
        string open = Path.Combine(folder, "open.png"), closed = Path.Combine(folder, "closed.png");
        Directory.CreateDirectory(data);
        // Three strikes kept from earlier games: the three-strike badge is unlocked, the ten-strike one a third of the way.
        File.WriteAllText(Path.Combine(data, "Achievements.json"),
            """{"steps":{"BWL0ACHSTRIKE00001":3,"BWL0ACHSTRIKE00003":1},"pending":{},"scores":{},"pendingScores":{}}""");
        File.WriteAllLines(script,
        [
            "1.0 click Start",
            "0.0 scene Lobby",
            "1.0 click Achievements",   // the first click of the entry
            "0.0 wait AchievementsCanvas/Achievements/Board",
            "1.0 shot " + open,
            "0.0 click Close",
            "1.0 shot " + closed,
            "0.5 quit",
        ]);

        var (code, output) = BowlingProcess.RunInWindow("--input-script", script, "--data-dir", data, "--seed", "3", "--lang", "en", "--no-ads");

        Assert.True(code == 0, $"bowling exited with {code}:\n{output}");
        Assert.DoesNotContain("Script: no active", output);
        // The gold of the unlocked badge and of its full bar shows while the screen is open, and goes with it.
        static bool Gold(Raylib_cs.Color c) => c.R > 200 && c.G > 150 && c.G < 215 && c.B < 90;
        var shown = Screenshot.Load(open);
        int gold = shown.Count(0, 0, shown.Width, shown.Height, Gold);
        Assert.True(gold > 1500, $"only {gold} gold pixels on the open achievements screen");
        var back = Screenshot.Load(closed);
        int after = back.Count(back.Width / 2 - 200, back.Height / 2 - 150, back.Width / 2 + 200, back.Height / 2 + 150, Gold);
        Assert.True(after < gold / 4, $"{after} gold pixels stay in the middle after closing");
    }

    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }
}
