/*
 * Runs the built server executable as a separate process and checks it from outside, by its exit
 * code, its printed text and a real client connection. Both tests go through Start, which hands
 * the dll that ServerDll locates to the dotnet host. The first test keeps one server running while
 * a second process asks for its status and a client connects; the other asks for the status of a
 * port where nothing listens.
 */
using System.Diagnostics;
using Bowling.Realtime.Client;
using Bowling.Realtime.Tests.Support;

namespace Bowling.Realtime.Tests;

/// <summary>The server executable on its own: its port switch, its status command and a client's connection.</summary>
public sealed class StandaloneServerTests
{
    private static string ServerDll()
    {
        string configuration = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
        // Five steps up lead from the test's output folder to the repository root: net10.0, the
        // configuration, bin, Realtime.Tests, tests.
        string root = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", ".."));
        return Path.Combine(root, "src", "Realtime.Server", "bin", configuration, "net10.0", "Bowling.Realtime.Server.dll");
    }

    private static Process Start(params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(ServerDll());
        foreach (var a in args) info.ArgumentList.Add(a);
        return Process.Start(info)!;
    }

    [Fact]
    public async Task The_server_runs_on_the_given_port_answers_its_status_command_and_serves_a_client()
    {
        Assert.True(File.Exists(ServerDll()), $"{ServerDll()} is not built");
        int port = TestNode.FreeUdpPort();
        using var server = Start("--port", port.ToString(), "--bind", "127.0.0.1");
        try
        {
            var ready = new TaskCompletionSource();
            // Data is null once the output stream ends, hence the null check; TrySetResult lets
            // the text appear more than once without throwing.
            server.OutputDataReceived += (_, e) => { if (e.Data?.Contains("listening on UDP") == true) ready.TrySetResult(); };
            server.BeginOutputReadLine();
            await ready.Task.WaitAsync(TimeSpan.FromSeconds(30));

            using var status = Start("status", "--port", port.ToString());
            // The output is read to its end before the wait for exit, because a child blocked on a
            // full pipe would never exit.
            string answer = await status.StandardOutput.ReadToEndAsync();
            await status.WaitForExitAsync();
            Assert.Equal(0, status.ExitCode);
            Assert.StartsWith("bowling-realtime {\"status\":\"ready\"", answer);

            using var client = new RealtimeClient();
            bool connected = false;
            client.Connected += () => connected = true;
            client.Connect(new RealtimeClientSettings { Port = port, AppId = RealtimeServerOptions.DefaultRoomsAppId, Nickname = "Solo" });
            await Pump.UntilAsync(() => connected, "a client reaches the standalone server", client);
        }
        finally
        {
            // Disposing a Process only releases the handle, so the server has to be killed here
            // even when an assertion above has failed.
            server.Kill(entireProcessTree: true);
            await server.WaitForExitAsync();
        }
    }

    [Fact]
    public async Task The_status_command_fails_where_no_server_listens()
    {
        using var status = Start("status", "--port", TestNode.FreeUdpPort().ToString());
        await status.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Equal(1, status.ExitCode);
    }
}
