namespace Bowling.EndToEnd.Tests;

/// <summary>
/// Adverts in the real window, served by the game's own score service: the interstitial over the lobby, closed with
/// its control, and the arena's boards with their pictures and video. The screenshots stay in <see cref="ShotFolder"/>.
/// </summary>
public sealed class AdvertWindowTests : IDisposable
{
    /// <summary>Where the screenshots are kept after the run, for a person to look at.</summary>
    public static readonly string ShotFolder = Path.Combine(Path.GetTempPath(), "bowling-advert-shots");

    private readonly string folder = Path.Combine(Path.GetTempPath(), "bowling-adverts-" + Guid.NewGuid().ToString("N"));

    public AdvertWindowTests()
    {
        Directory.CreateDirectory(folder);
        Directory.CreateDirectory(ShotFolder);
    }

    private static bool Near(Raylib_cs.Color c, int r, int g, int b, int tolerance = 30) =>
        Math.Abs(c.R - r) <= tolerance && Math.Abs(c.G - g) <= tolerance && Math.Abs(c.B - b) <= tolerance;

    [WindowFact]
    public void The_lobby_opens_with_a_house_advert_whose_close_control_appears_and_closes_it()
    {
        if (WindowTools.Missing != null) Assert.Fail($"BOWLING_REQUIRE_ALL=1, but {WindowTools.Missing}.");
        string script = Path.Combine(folder, "lobby.txt");
        string shown = Path.Combine(ShotFolder, "lobby-interstitial.png"), closable = Path.Combine(ShotFolder, "lobby-interstitial-close.png");
        string closed = Path.Combine(ShotFolder, "lobby-closed.png");
        File.WriteAllLines(script,
        [
            "1.0 click Start",               // the title; the advert loads meanwhile
            "0.0 scene Lobby",
            "1.0 shot " + shown,
            "0.0 wait Interstitial/Close",   // appears three seconds after the advert opened
            "0.3 shot " + closable,
            "0.2 click Interstitial/Close",
            "1.0 shot " + closed,
            "0.5 quit",
        ]);

        var (code, output) = BowlingProcess.RunInWindow("--input-script", script, "--data-dir", Path.Combine(folder, "data"), "--seed", "5",
            "--lang", "en");

        Assert.True(code == 0, $"bowling exited with {code}:\n{output}");
        foreach (var line in new[] { "HandleAdLoaded event received", "HandleAdOpened event received", "HandleAdClosed event received" })
            Assert.True(output.Contains(line, StringComparison.Ordinal), $"no \"{line}\":\n{output}");
        Assert.DoesNotContain("Script: no active", output);

        // interstitial-1.png: a navy field inside a gold rim, shown over the middle of the window.
        var ad = Screenshot.Load(shown);
        int cx = ad.Width / 2, cy = ad.Height / 2;
        int navy = ad.Count(cx - 300, cy - 40, cx + 300, cy + 40, c => Near(c, 0x10, 0x22, 0x4a));
        int gold = ad.Count(0, 0, ad.Width, ad.Height, c => Near(c, 0xf2, 0xb7, 0x05, 40));
        Assert.True(navy > 20000, $"only {navy} navy pixels of the advert in the middle of the lobby");
        Assert.True(gold > 5000, $"only {gold} gold pixels of the advert's rim and rule");

        // Before its time the close control is not there; then it is, in the top right corner.
        static bool IsButton(Raylib_cs.Color c) => Near(c, 0x33, 0x59, 0xb3, 45);
        int early = ad.Count(ad.Width - 240, 0, ad.Width, 90, IsButton);
        var later = Screenshot.Load(closable);
        int control = later.Count(later.Width - 240, 0, later.Width, 90, IsButton);
        Assert.True(early < 100 && control > 3000, $"close control pixels: {early} at first, {control} after three seconds");

        var after = Screenshot.Load(closed);
        int navyAfter = after.Count(cx - 300, cy - 40, cx + 300, cy + 40, c => Near(c, 0x10, 0x22, 0x4a));
        Assert.True(navyAfter < navy / 4, $"the advert is still there after closing ({navyAfter} navy pixels)");
    }

    [WindowFact]
    public void The_arena_s_boards_show_the_house_pictures_and_video_while_the_ball_runs()
    {
        if (WindowTools.Missing != null) Assert.Fail($"BOWLING_REQUIRE_ALL=1, but {WindowTools.Missing}.");
        string script = Path.Combine(folder, "arena.txt"), shot = Path.Combine(ShotFolder, "arena-boards.png");
        File.WriteAllLines(script,
        [
            "0.0 scene PlayGame",
            "4.0 stroke 0.5 1100,200 1100,700 1100,900",   // straight down the lane; the view follows the ball
            "1.3 shot " + shot,
            "0.5 quit",
        ]);

        var (code, output) = BowlingProcess.RunInWindow("--scene", "PlayGame", "--style", "single", "--input-script", script,
            "--data-dir", Path.Combine(folder, "data"), "--seed", "5", "--scene-scale", "1", "--lang", "en");

        Assert.True(code == 0, $"bowling exited with {code}:\n{output}");
        Assert.DoesNotContain("Advert board", output);
        var picture = Screenshot.Load(shot);
        // board-3.png on the right wall: its plum field and cyan rim in the upper right of the view.
        int plum = picture.Count(picture.Width / 2, 0, picture.Width, picture.Height / 2, c => Near(c, 0x5b, 0x0b, 0x4a, 35));
        int cyan = picture.Count(picture.Width / 2, 0, picture.Width, picture.Height / 2, c => Near(c, 0x00, 0xd0, 0xff, 50));
        Assert.True(plum > 1500, $"only {plum} pixels of the right wall's advert picture");
        Assert.True(cyan > 100, $"only {cyan} pixels of that picture's rim");
    }

    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }
}
