/*
 * Runs real copies of the game in realtime probe mode and checks what they print and how they
 * exit. Start launches a named copy with its own data directory and records the process, so that
 * Dispose can end whatever a failed test left running. The tests cover two copies meeting through
 * the first one's service, a copy whose service address does not answer, and settings that are
 * refused at startup. FreeUdpPort supplies ports that keep the tests apart from other copies on
 * the machine.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Bowling.EndToEnd.Tests;

/// <summary>Two copies of the game on one machine: the first runs the realtime service inside itself, the second finds and uses it.</summary>
public sealed class TwoCopiesTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "bowling-two-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Start adds to this list and Dispose works through it, so a copy started any other way would
    /// not be cleaned up.
    /// </summary>
    private readonly List<Process> processes = new();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Two_copies_meet_in_a_room_and_exchange_calls_and_chat_through_the_first_ones_service(bool addressGiven)
    {
        // A port of its own, so that a game or a test running beside this one keeps its service.
        int port = FreeUdpPort();
        // Both copies get the same port: the first opens its service there, and the second, unless
        // given an address, has to find it there.
        var environment = new Dictionary<string, string>
        {
            ["BOWLING_RealtimeEmbeddedPort"] = port.ToString(System.Globalization.CultureInfo.InvariantCulture),
            // No score service is needed here; an address where nothing listens keeps the game from starting one.
            ["BOWLING_WebBaseAddress"] = "http://127.0.0.1:9/",
        };
        var first = Start(environment, "alice");
        // The second copy must not start before this line appears. The later checks rely on the
        // first copy owning the service and being master, with the second as actor 2.
        Assert.True(first.WaitForLine("probe: joined room", TimeSpan.FromSeconds(40)), "the first copy never entered a room:\n" + first.Output);
        // Given the address on its command line, the second copy does not look for a service of its own.
        var second = Start(environment, "bob", addressGiven ? ["--RealtimeAddress", $"127.0.0.1:{port}"] : []);

        Assert.True(second.Exited(TimeSpan.FromSeconds(60)), "the second copy did not finish:\n" + second.Output);
        Assert.True(first.Exited(TimeSpan.FromSeconds(20)), "the first copy did not finish:\n" + first.Output);
        string one = first.Output, two = second.Output;
        Assert.True(first.Process.ExitCode == 0, "first copy:\n" + one);
        Assert.True(second.Process.ExitCode == 0, "second copy:\n" + two);
        Assert.Contains("Realtime service started on 127.0.0.1:", one);
        // Without an address the second copy must report the service it found; with one, that line
        // must be absent.
        Assert.Equal(!addressGiven, two.Contains("Realtime service of another copy of the game in use on 127.0.0.1:", StringComparison.Ordinal));
        Assert.Contains("(master)", one);
        Assert.Contains("as actor 2", two);
        Assert.Contains("probe: call ProbeHello from bob", one);
        Assert.Contains("probe: call ProbeHello from alice", two);
        // The chat's sender is the service's record of the connection, never a name the peer claims.
        Assert.Contains("probe: private message from bob: hello from bob", one);
        Assert.Contains("probe: private message from alice: hello from alice", two);
    }

    [Fact]
    public void A_copy_whose_service_cannot_be_reached_hears_why_and_gives_up_in_time()
    {
        // No embedded port is set here, because the copy is given an address and must not start a
        // service, which the last check confirms.
        var environment = new Dictionary<string, string> { ["BOWLING_WebBaseAddress"] = "http://127.0.0.1:9/" };

        // The port was free a moment ago, so nothing is expected to answer on it. The probe time
        // is given again after the 45 seconds that Start passes, since this test allows only 40
        // for the whole run.
        var lonely = Start(environment, "carol", ["--RealtimeAddress", $"127.0.0.1:{FreeUdpPort()}", "--probe-seconds", "12"]);

        Assert.True(lonely.Exited(TimeSpan.FromSeconds(40)), "the copy did not give up:\n" + lonely.Output);
        // Exit code 1 marks a lost or failed connection, as opposed to 2 for a bad setting in the
        // test below.
        Assert.Equal(1, lonely.Process.ExitCode);
        Assert.Contains("probe: disconnected: ", lonely.Output);
        Assert.DoesNotContain("Realtime service started", lonely.Output);
    }

    [Theory]
    [InlineData("BOWLING_RealtimeAddress", "host:x", "RealtimeAddress \"host:x\" has no port from 1 to 65535.")]
    [InlineData("BOWLING_RealtimeEmbeddedPort", "0", "RealtimeEmbeddedPort must be a port from 1 to 65535, not 0")]
    public void A_bad_realtime_setting_stops_the_game_before_it_starts_naming_the_value(string variable, string value, string message)
    {
        // Only the one bad variable is set, so the message can be tied to it.
        var copy = Start(new Dictionary<string, string> { [variable] = value }, "dave");

        Assert.True(copy.Exited(TimeSpan.FromSeconds(30)), copy.Output);
        Assert.Equal(2, copy.Process.ExitCode);
        Assert.Contains("bowling: configuration: " + message, copy.Output);
    }

    private RunningCopy Start(IReadOnlyDictionary<string, string> environment, string name, string[]? extra = null)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var (key, value) in environment) start.Environment[key] = value;
        // The data directory is named after the copy, so names must differ within a test to keep
        // the copies' files apart.
        foreach (var a in new[] { BowlingProcess.ExecutablePath, "--realtime-probe", name, "--probe-seconds", "45", "--data-dir", Path.Combine(folder, name) })
            start.ArgumentList.Add(a);
        foreach (var a in extra ?? []) start.ArgumentList.Add(a);
        var copy = new RunningCopy(Process.Start(start)!);
        // Recorded at once, before any assertion can fail, so the process cannot outlive the test.
        processes.Add(copy.Process);
        return copy;
    }

    private static int FreeUdpPort()
    {
        // Binding to port 0 makes the system choose a free port. The socket closes on return,
        // which releases the number for the game to bind.
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.LocalEndPoint!).Port;
    }

    public void Dispose()
    {
        // The copies are ended before the folder is deleted, as a running one may still be writing
        // its data there.
        foreach (var p in processes)
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            p.Dispose();
        }
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }
}
