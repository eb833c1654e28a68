/*
 * Checks how the desktop sets up its side of the operator service: the ticket key kept in the data
 * folder, the account file name per player, and the sign-in itself. xUnit makes a new instance per
 * case, so each works in a temp folder of its own that Dispose removes. The sign-in test is the
 * full path: it starts the embedded services with the folder's key, installs them on a headless
 * runtime, then runs frames until the service reports the player.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Bowling.Engine;
using Bowling.Game.Platform;
using VXZenvraGame;

namespace Bowling.Desktop.Tests;

/// <summary>The desktop's side of the operator service as the executable sets it up: the bridge it chooses and the ticket key of the data folder.</summary>
public sealed class DesktopPortalTests : IDisposable
{
    /// <summary>
    /// Only a path at first: the key test hands it over uncreated, so TicketKey has to make the
    /// folder itself.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "bowling-portal-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }

    [Fact]
    public void Copies_on_one_data_folder_share_one_ticket_key_that_only_the_user_can_read()
    {
        byte[] first = DesktopPortal.TicketKey(folder);
        byte[] second = DesktopPortal.TicketKey(folder);

        Assert.Equal(32, first.Length);
        Assert.Equal(first, second);
        string path = Path.Combine(folder, DesktopPortal.TicketKeyFileName);
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        Assert.Empty(Directory.GetFiles(folder, "*.tmp"));
    }

    [Fact]
    public void A_ticket_key_file_that_cannot_be_used_is_set_aside_and_replaced()
    {
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, DesktopPortal.TicketKeyFileName);
        File.WriteAllText(path, "not a key");

        byte[] key = DesktopPortal.TicketKey(folder);

        // The unusable text survives beside the key under ".bad", and the second call must return
        // the key the first one wrote, not make another.
        Assert.Equal("not a key", File.ReadAllText(path + ".bad"));
        Assert.Equal(key, DesktopPortal.TicketKey(folder));
    }

    [Theory]
    [InlineData(null, "portal-account.json")]
    [InlineData("Alice", "portal-account.3bc51062973c.json")]
    public void A_named_run_keeps_an_account_file_of_its_own(string? name, string file) =>
        Assert.Equal(file, DesktopPortal.AccountFileName(name));

    [Fact]
    public async Task The_executable_signs_the_installation_in_through_the_desktop_bridge_on_its_own_service()
    {
        int port;
        // Port 0 lets the system pick a free port; the block ends before the service starts, so
        // the probe no longer holds it.
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        var settings = new BuildSettings { DataDirectory = folder, EmbeddedWebBaseAddress = $"http://127.0.0.1:{port}/" };
        await using var services = await EmbeddedServices.StartAsync(settings, DesktopPortal.TicketKey(folder));
        using var host = new HeadlessHost();
        GameRuntime.Current = host.Runtime;
        GameServices.InstallStandalone(host.Runtime, settings);
        services.InstallOn(host.Runtime);

        var service = Program.InstallOperatorService(host.Runtime, DesktopOptions.Parse([], out _), settings);
        var clock = Stopwatch.StartNew();
        // Sign-in advances as frames run, so the loop drives them itself, for 20 seconds at most.
        while (!service.IsAuthenticated && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            host.RunFrame();
            Thread.Sleep(2);
        }

        var bridge = Assert.IsType<DesktopBridge>(service.bridge);
        Assert.True(service.IsAuthenticated);
        Assert.Equal(PortalAccount.Read(Path.Combine(folder, PortalAccount.FileName))!.uid, service.Player!.uid);
        Assert.NotEqual("", bridge.RealtimeTicket);
    }
}
