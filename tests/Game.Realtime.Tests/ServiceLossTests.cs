/*
 * Follows one game through the loss and return of its service. The test runs its own node rather
 * than a shared fixture, because it has to stop that node and start another on the same port. The
 * session reports to a listener that keeps the callbacks in order, and the test's frame loop
 * carries each request through. The same session and settings are used for both connections.
 */
using System.Diagnostics;
using Bowling.Engine;
using Bowling.Game.Platform;

namespace Bowling.Game.Realtime.Tests;

public sealed class ServiceLossTests
{
    /// <summary>Records the realtime callbacks a game heard.</summary>
    private sealed class Heard : IRealtimeCallbacks
    {
        /// <summary>
        /// Entering the lobby leaves no line, as that callback is not recorded.
        /// </summary>
        public List<string> Lines { get; } = new();
        public void OnConnectedToServer() => Lines.Add("server");
        public void OnRoomJoined() => Lines.Add("joined");
        public void OnDisconnected(string cause) => Lines.Add("disconnected " + cause);
    }

    /// <summary>
    /// Runs one host's frames in real time, failing after 20 seconds; the condition is checked
    /// first, so nothing runs if it already holds.
    /// </summary>
    private static void RunUntil(HeadlessHost host, Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed.TotalSeconds < 20, $"{what} did not happen in time");
            host.RunFrame();
            Thread.Sleep(1);
        }
    }

    [Fact]
    public async Task AGameWhoseServiceStopsHearsWhyLeavesItsRoomAndConnectsAgainOnceTheServiceIsBack()
    {
        int port = NodeFixture.FreeUdpPort();
        var endpoint = new RealtimeEndpoint("127.0.0.1", port);
        string folder = Path.Combine(Path.GetTempPath(), "bowling-loss-" + Guid.NewGuid().ToString("N"));
        using var host = new HeadlessHost();
        GameServices.InstallStandalone(host.Runtime, new BuildSettings { DataDirectory = folder, WebBaseAddress = "http://127.0.0.1:9/" });
        using var session = RealtimeSession.Install(host.Runtime, new RealtimeClientSession(host.Runtime, endpoint));
        var heard = new Heard();
        session.AddListener(heard);
        var settings = new RealtimeConnectSettings(BuildSettings.DefaultRealtimeAppId, true, "kr") { UserId = "loss-test" };
        try
        {
            var node = await NodeFixture.StartNodeAsync(port);
            session.Connect(settings);
            RunUntil(host, () => session.IsConnected, "connecting");
            session.JoinLobby("loss");
            RunUntil(host, () => session.LobbyName == "loss", "entering the lobby");
            session.CreateRoom(new RealtimeRoomSettings(2));
            RunUntil(host, () => session.InRoom, "opening a room");

            // The stop is begun but not awaited yet: the game needs frames meanwhile to hear of
            // the shutdown, and waiting here would hold them back.
            var stopping = node.DisposeAsync().AsTask();
            RunUntil(host, () => !session.IsConnected, "hearing of the loss");
            await stopping;
            Assert.False(session.InRoom);
            Assert.StartsWith("disconnected ServerShutdown", heard.Lines.Last());

            await using var again = await NodeFixture.StartNodeAsync(port);
            session.Connect(settings);
            RunUntil(host, () => session.IsConnected, "connecting again");
            // The third line is compared with itself because only its start is fixed, and that was
            // checked above. What counts here is that there are exactly four lines, with one
            // disconnection between the two connections.
            Assert.Equal(["server", "joined", heard.Lines[2], "server"], heard.Lines);
        }
        finally
        {
            // The host and session live until the method ends, so a file may still be open here.
            // That, or a folder that was never made, raises an IOException, which must not hide
            // the test's own result.
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }
}
