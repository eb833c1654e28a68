/*
 * Runs the curl program against the fixture's server and compares exit code, reply text and error
 * text together. Curl builds the argument list, one -F per field, and the test calls it several
 * times. The order of the calls matters, because later replies show the board that the earlier
 * calls left behind.
 */
using System.Diagnostics;
using System.Text;
using Bowling.ScoreService.Tests.Support;

namespace Bowling.ScoreService.Tests;

/// <summary>An outside client's multipart forms (curl -F) get the same replies as the game's.</summary>
[Requires(Need.Curl)]
public sealed class CurlClientTests(SqliteFixture service) : IClassFixture<SqliteFixture>
{
    private async Task<(int ExitCode, string Reply, string Errors)> Curl(string path, params string[] fields)
    {
        var start = new ProcessStartInfo(Requirements.CurlPath ?? "curl");
        // With --silent and --show-error only real errors reach the error text, so a good call
        // leaves it empty. With --fail-with-body a status of 400 or more gives exit code 22 while
        // the reply body is still printed.
        foreach (var argument in new[] { "--silent", "--show-error", "--fail-with-body" }) start.ArgumentList.Add(argument);
        foreach (var field in fields)
        {
            start.ArgumentList.Add("-F");
            start.ArgumentList.Add(field);
        }
        start.ArgumentList.Add(new Uri(service.Server.BaseAddress, path).ToString());
        var (exitCode, output, errors) = await Programs.RunAsync(start);
        return (exitCode, Encoding.UTF8.GetString(output), errors);
    }

    [ServiceFact]
    public async Task Curl_forms_get_the_leaderboard_and_record_replies_byte_for_byte()
    {
        Assert.Equal((0, "최지우▒180▒1▦최지우▒180", ""), await Curl("LeaderBoard/UpdateScore.php", "Game=CurlBoard", "Name=최지우", "Score=180"));
        // The name 0 leaves the board as it was: its score of 300 is valid, yet the list that
        // comes back still holds only the 180 from the call before.
        Assert.Equal((0, "0▒0▒0▦최지우▒180", ""), await Curl("LeaderBoard/UpdateScore.php", "Game=CurlBoard", "Name=0", "Score=300"));
        Assert.Equal((0, "최지우▒1▒0▒0", ""), await Curl("LeaderBoard/RecordUpdate.php", "Game=CurlBoard", "Name=최지우", "Info=win"));
        Assert.Equal((0, "0", ""), await Curl("Version/CheckVersion.php", "Game=CurlBoard", "Version=1.0"));

        var refused = await Curl("LeaderBoard/UpdateScore.php", "Game=CurlBoard", "Name=최지우", "Score=301");
        // 22 is curl's exit code for an HTTP error status; 301 is one above the highest score
        // accepted.
        Assert.Equal(22, refused.ExitCode);
        Assert.Equal("Score must be a whole number from 0 to 300", refused.Reply);
    }
}
