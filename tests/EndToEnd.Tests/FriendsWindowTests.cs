/*
 * Drives the real window with an input script that opens the friends panel, enters a code on its
 * pad and logs the panel's texts before closing it. The test then parses that log line and
 * compares the texts with the account file the run left in its data folder. Everything is written
 * below one temporary folder, which Dispose removes.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json;

namespace Bowling.EndToEnd.Tests;

/// <summary>The real executable in a window: the lobby's Friends entry opens the panel on its first click and its pad asks the portal.</summary>
public sealed class FriendsWindowTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "bowling-friends-" + Guid.NewGuid().ToString("N"));

    [WindowFact]
    public void The_first_click_on_Friends_opens_the_panel_with_the_own_code_and_an_unknown_code_is_refused()
    {
        if (WindowTools.Missing != null) Assert.Fail($"BOWLING_REQUIRE_ALL=1, but {WindowTools.Missing}.");
        Directory.CreateDirectory(folder);
        string script = Path.Combine(folder, "friends.txt"), data = Path.Combine(folder, "data");
        // The six characters expand to one click each, from Key2 to Key7. The texts step has to
        // stay before the Close click, so that the panel is still open when it is read.
        File.WriteAllLines(script,
        [
            "1.0 click Start",
            "0.0 scene Lobby",
            // The window's view is centred from the start: the first click acts.
            "0.5 click FriendsOpen",
            "0.0 wait FriendsCanvas/Friends/Board",
            .. "234567".Select(c => "0.1 click Key" + c),
            "0.2 click FriendsCanvas/Friends/Board/Add",
            "2.0 texts FriendsCanvas/Friends/Board",
            "0.2 click FriendsCanvas/Friends/Board/Close",
            "0.5 quit",
        ]);
        var environment = CopyTools.OwnServicePorts();

        var (code, output) = BowlingProcess.RunInWindow(environment, "--input-script", script, "--data-dir", data, "--lang", "en", "--no-ads");

        Assert.True(code == 0, $"bowling exited with {code}:\n{output}");
        Assert.DoesNotContain("Script: no active", output);
        var line = output.Split('\n').FirstOrDefault(l => l.Contains("Script: texts \"FriendsCanvas/Friends/Board\"", StringComparison.Ordinal));
        Assert.True(line != null, "the panel's texts were not read:\n" + output);
        const string board = "\"FriendsCanvas/Friends/Board\" ";
        // The JSON array starts right after the quoted path and its space, hence the slice from
        // the match plus the length of board. Several texts may share a name, on which
        // ToDictionary alone would throw, so the first of each group is kept.
        var texts = JsonDocument.Parse(line![(line.IndexOf(board, StringComparison.Ordinal) + board.Length)..]).RootElement.EnumerateArray()
            .GroupBy(t => t.GetProperty("name").GetString()!).ToDictionary(g => g.Key, g => g.First().GetProperty("text").GetString()!);
        // The code the portal made for this installation, as its account file keeps it.
        var account = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "portal-account.json"))).RootElement;
        Assert.Equal(account.GetProperty("friendCode").GetString(), texts["MyCode"]);
        // The entry field must show just the keys clicked, in order, which proves that each click
        // was taken once.
        Assert.Equal("234567", texts["Text"]);
        Assert.Equal("No player has this code.", texts["Status"]);
        // The data folder is new for this run and the one code entered was refused, so the list
        // has to be empty.
        Assert.Equal("No friends yet", texts["Empty"]);
    }

    public void Dispose()
    {
        // The folder is absent if the test stopped before creating it, and Delete would throw
        // then.
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }
}
