using System.Text.Json;
using Bowling.Engine.Raylib;
using Bowling.Game;

namespace Bowling.EndToEnd.Tests;

/// <summary>The instant replay in the real window: R after a roll shows it from beside the lane and then at the deck, and a key gives the player's view back.</summary>
public sealed class ReplayWindowTests : IDisposable
{
    private sealed record ShownText(string Name, string Text, float[] Rect);

    private readonly string folder = Path.Combine(Path.GetTempPath(), "bowling-replay-" + Guid.NewGuid().ToString("N"));

    [WindowFact]
    public void R_after_a_roll_replays_it_from_beside_the_lane_and_a_key_ends_it()
    {
        if (WindowTools.Missing != null) Assert.Fail($"BOWLING_REQUIRE_ALL=1, but {WindowTools.Missing}.");
        Directory.CreateDirectory(folder);
        string script = Path.Combine(folder, "replay.txt");
        string Shot(string name) => Path.Combine(folder, name + ".png");
        File.WriteAllLines(script,
        [
            "0 scene PlayGame",
            "1 wait Player_ST(Clone)/ThrowPos/Ball(Clone)",
            "0.5 stroke 0.4 1000,200 1005,800",
            "1 wait Replay/ReplayCanvas/ReplayButton",     // offered once the pins are read
            "1.5 wait Player_ST(Clone)/ThrowPos/Ball(Clone)",
            "0.5 shot " + Shot("before"),                  // the player's view with the next ball in the hand
            "0 hold R 0.1",
            "1.2 shot " + Shot("follow"),                  // beside the lane, level with the ball
            "0 texts Replay/ReplayCanvas",
            "5 shot " + Shot("deck"),                      // at the deck
            "0.3 hold Space 0.1",
            "0.5 shot " + Shot("after"),
            "0.5 quit",
        ]);

        var (code, output) = BowlingProcess.RunInWindow("--scene", "PlayGame", "--style", "single", "--lang", "ko", "--seed", "4",
            "--scene-scale", "1", "--data-dir", Path.Combine(folder, "data"), "--input-script", script);

        Assert.True(code == 0, $"bowling exited with {code}:\n{output}");
        // The notice while it plays, in the player's language.
        const string texts = "Script: texts \"Replay/ReplayCanvas\" ";
        var line = output.Split('\n').Single(l => l.Contains(texts));
        var shown = JsonSerializer.Deserialize<ShownText[]>(line[(line.IndexOf(texts, StringComparison.Ordinal) + texts.Length)..],
            new JsonSerializerOptions { PropertyNameCaseInsensitive = true })!;
        Assert.Equal([ReplayPlayer.Texts()[1, 3]], shown.Select(t => t.Text));
        var before = Screenshot.Load(Shot("before"));
        var follow = Screenshot.Load(Shot("follow"));
        var deck = Screenshot.Load(Shot("deck"));
        var after = Screenshot.Load(Shot("after"));
        // The replay's views are neither the player's nor each other; the player's view comes back after the key.
        Assert.True(Differs(before, follow) > 0.4, $"the following view differs from the player's in {Differs(before, follow):P0} of the window");
        Assert.True(Differs(follow, deck) > 0.4, $"the deck view differs from the following one in {Differs(follow, deck):P0}");
        // After the key the view is the player's again, the next ball still waiting in the hand.
        Assert.True(Differs(before, after) < 0.1, $"after the key {Differs(before, after):P0} of the window differs from the view before the replay");
    }

    [Fact]
    public void Every_replay_text_exists_in_three_languages_and_each_character_has_a_face()
    {
        string fonts = Path.Combine(WindowTools.RepositoryRoot, "assets", "fonts");
        var primary = FontCoverage.Read(File.ReadAllBytes(Path.Combine(fonts, FontSet.PrimaryFile)));
        var fallback = FontCoverage.Read(File.ReadAllBytes(Path.Combine(fonts, FontSet.FallbackFile)));
        var texts = ReplayPlayer.Texts();
        Assert.Equal(3, texts.GetLength(0));
        Assert.All(texts.Cast<string>(), t => Assert.False(string.IsNullOrWhiteSpace(t)));
        var missing = texts.Cast<string>().SelectMany(t => t).Where(c => !char.IsWhiteSpace(c) && FontSet.ChooseFace(c, primary, fallback) < 0).Distinct();
        Assert.Empty(missing);
    }

    /// <summary>
    /// Share of the scene (under the score strip) whose blocks of 40 × 40 pixels differ clearly in their mean colour
    /// between two shots; the blocks' means pass over the carpet's small moving flecks.
    /// </summary>
    private static double Differs(Screenshot a, Screenshot b)
    {
        const int block = 40;
        int differing = 0, all = 0;
        for (int y0 = a.Height / 6; y0 + block <= a.Height; y0 += block)
            for (int x0 = 0; x0 + block <= a.Width; x0 += block)
            {
                long dr = 0, dg = 0, db = 0;
                for (int y = y0; y < y0 + block; y += 2)
                    for (int x = x0; x < x0 + block; x += 2)
                    {
                        var p = a[x, y];
                        var q = b[x, y];
                        dr += p.R - q.R;
                        dg += p.G - q.G;
                        db += p.B - q.B;
                    }
                const int samples = block / 2 * (block / 2);
                all++;
                if ((Math.Abs(dr) + Math.Abs(dg) + Math.Abs(db)) / samples > 40) differing++;
            }
        return differing / (double)all;
    }

    public void Dispose()
    {
        try { if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }
}
