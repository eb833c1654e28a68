/*
 * Plays an invitation between two headless processes of the game, a host and a guest that share
 * one set of service ports and one data folder. The host starts first and the guest follows once
 * the realtime service is up. Each prints its friend code, which the test writes to the other's
 * standard input; after both have exited, their last "matched" lines are compared. Start records
 * each process so that Dispose can end it, even when an assertion has stopped the test halfway.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;

namespace Bowling.EndToEnd.Tests;

/// <summary>
/// Two headless copies with accounts of their own on the first one's services befriend each other by their codes,
/// see each other online, and one invites the other from its waiting room; the other accepts and both load the lane.
/// </summary>
public sealed class FriendInviteTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "bowling-invite-" + Guid.NewGuid().ToString("N"));
    private readonly List<Process> processes = new();

    [Fact]
    public void Two_copies_befriend_each_other_by_code_and_an_invitation_takes_both_to_the_lane()
    {
        var environment = CopyTools.OwnServicePorts();
        // One data folder, as two copies on one machine have; each name keeps an account of its own in it.
        string data = Path.Combine(folder, "data");
        var host = Start(environment, ["--invite", "host", "--seed", "3", "--data-dir", data, "--name", "Alice"]);
        // The guest gets the same ports, so it must not start before the host's service has
        // reported itself.
        Assert.True(host.WaitForLine("Realtime service started on", TimeSpan.FromSeconds(60)), "the first copy has no service:\n" + host.Output);
        var guest = Start(environment, ["--invite", "guest", "--seed", "4", "--data-dir", data, "--name", "Bob"]);

        // Both codes are read before either is written, since each copy is given the other's.
        string hostCode = FriendCode(host), guestCode = FriendCode(guest);
        Assert.NotEqual(hostCode, guestCode);
        host.Process.StandardInput.WriteLine(guestCode);
        guest.Process.StandardInput.WriteLine(hostCode);

        // The host's 60 s begin only after the guest has exited. ExitCode throws on a running
        // process, so both exits come before the code checks.
        Assert.True(guest.Exited(TimeSpan.FromSeconds(180)), "the guest did not finish:\n" + guest.Output);
        Assert.True(host.Exited(TimeSpan.FromSeconds(60)), "the host did not finish:\n" + host.Output);
        Assert.True(host.Process.ExitCode == 0, "host:\n" + host.Output);
        Assert.True(guest.Process.ExitCode == 0, "guest:\n" + guest.Output);
        var a = Matched(host.Output);
        var b = Matched(guest.Output);
        Assert.Equal(a.GetProperty("room").GetString(), b.GetProperty("room").GetString());
        Assert.Equal((true, false), (a.GetProperty("master").GetBoolean(), b.GetProperty("master").GetBoolean()));
        Assert.Equal(("Bob", "Alice"), (a.GetProperty("opponent").GetString(), b.GetProperty("opponent").GetString()));
        // Each saw the other online in this game through the chat, and the invitation named the inviter and its room.
        Assert.Contains("is online in this game.", host.Output);
        Assert.Contains("is online in this game.", guest.Output);
        // The quotes are matched with a backslash before each, as JSON carried inside a JSON
        // string has them: for a room R the output must hold roomName\":\"A5AliceR.
        Assert.Contains("roomName\\\":\\\"A5Alice" + a.GetProperty("room").GetString(), guest.Output);
    }

    private static string FriendCode(RunningCopy copy)
    {
        Assert.True(copy.WaitForLine("{\"friendCode\":", TimeSpan.FromSeconds(60)), "no friend code:\n" + copy.Output);
        var line = copy.Output.Split('\n').Select(l => l.Trim()).First(l => l.StartsWith("{\"friendCode\":", StringComparison.Ordinal));
        string code = JsonDocument.Parse(line).RootElement.GetProperty("friendCode").GetString()!;
        Assert.Matches("^[23456789ABCDEFGHJKLMNPQRSTUVWXYZ]{6}$", code);
        return code;
    }

    private static JsonElement Matched(string output)
    {
        // The last such line counts if several were printed; one whose "matched" is false fails
        // below with the line as its message.
        var line = output.Split('\n').Select(l => l.Trim()).LastOrDefault(l => l.StartsWith("{\"matched\":", StringComparison.Ordinal));
        Assert.True(line != null, "no matched line:\n" + output);
        var json = JsonDocument.Parse(line!).RootElement;
        Assert.True(json.GetProperty("matched").GetBoolean(), line);
        return json;
    }

    private RunningCopy Start(IReadOnlyDictionary<string, string> environment, string[] arguments)
    {
        // DOTNET_HOST_PATH, where set, names the dotnet executable that runs the tests; otherwise
        // dotnet is looked up on the PATH.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        // The start info already holds the test process's own variables, so these entries add to
        // them or replace them.
        foreach (var (key, value) in environment) start.Environment[key] = value;
        // The program's path must be the first argument, because dotnet is what gets started; the
        // flags after it go to the game.
        foreach (var a in new[] { BowlingProcess.ExecutablePath, "--headless", "--autoplay" }) start.ArgumentList.Add(a);
        foreach (var a in arguments) start.ArgumentList.Add(a);
        var copy = new RunningCopy(Process.Start(start)!);
        // A friend code has to arrive at once, as the test neither flushes nor closes the input.
        copy.Process.StandardInput.AutoFlush = true;
        processes.Add(copy.Process);
        return copy;
    }

    public void Dispose()
    {
        // Processes end before the folder is deleted, because the copies work in it. One that has
        // already exited is only disposed.
        foreach (var p in processes)
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            p.Dispose();
        }
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }
}
