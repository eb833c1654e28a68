namespace Bowling.EndToEnd.Tests;

/// <summary>A single game played by the bot in the real window, in each language: the lane, the pins and the board are drawn, every glyph found.</summary>
public sealed class LaneRunTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "bowling-lane-" + Guid.NewGuid().ToString("N"));

    [WindowTheory]
    [InlineData("en")]
    [InlineData("ko")]
    [InlineData("zh")]
    public void A_bot_game_in_the_window_draws_the_lane_and_scores_on_the_board(string language)
    {
        if (WindowTools.Missing != null) Assert.Fail($"BOWLING_REQUIRE_ALL=1, but {WindowTools.Missing}.");
        Directory.CreateDirectory(folder);
        string shot = Path.Combine(folder, "game.png");

        var (code, output) = BowlingProcess.RunInWindow("--scene", "PlayGame", "--style", "single", "--autoplay", "--lang", language,
            "--data-dir", Path.Combine(folder, "data"), "--seed", "5", "--screenshot-at", "30", shot, "--quit-after", "31");

        Assert.True(code == 0, $"bowling exited with {code}:\n{output}");
        Assert.DoesNotContain("No font has the character", output);
        var picture = Screenshot.Load(shot);
        int w = picture.Width, h = picture.Height;
        // The lane's wood runs up the middle of the lower half.
        int wood = picture.Count(w / 2 - 80, h * 3 / 4, w / 2 + 80, h - 40, c => c.R > c.B + 40 && c.G > c.B + 20);
        Assert.True(wood > 3000, $"only {wood} lane-coloured pixels");
        // Pins (white) stand near the horizon in the middle.
        int white = picture.Count(w / 2 - 150, h / 8, w / 2 + 150, h / 2, c => c.R > 200 && c.G > 200 && c.B > 200);
        Assert.True(white > 30, $"only {white} white pixels where the pins and the board stand");
    }

    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }
}
