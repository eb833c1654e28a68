using Bowling.Engine;
using Bowling.Game;
using Bowling.Game.Platform;

namespace Bowling.Desktop;

/// <summary>
/// The services a game without configured addresses runs inside itself on fixed loopback ports, storing into its
/// own data folder, so that a second copy of the game on the same machine finds and joins them. Each service is one
/// part beside the others; a part that cannot start leaves the game playing without it.
/// </summary>
internal sealed class EmbeddedServices : IAsyncDisposable
{
    private readonly List<IAsyncDisposable> parts = [];

    /// <summary>The web score service, or null when a web address is configured.</summary>
    public EmbeddedScoreService? Score { get; private set; }

    /// <param name="ticketKey">The key the portal signs realtime tickets with, shared with the embedded realtime service.</param>
    public static async Task<EmbeddedServices> StartAsync(BuildSettings settings, byte[]? ticketKey = null)
    {
        var services = new EmbeddedServices();
        if (settings.WebBaseAddress == null) services.Score = services.Add(await EmbeddedScoreService.StartAsync(settings, ticketKey: ticketKey));
        return services;
    }

    /// <summary>Points the runtime's seams at the services running here (the score service's address may change while it runs).</summary>
    public void InstallOn(GameRuntime runtime)
    {
        if (Score is { } score) WebForms.Install(runtime, new HttpWebForms(() => score.BaseAddress));
    }

    private T Add<T>(T part) where T : IAsyncDisposable
    {
        parts.Add(part);
        return part;
    }

    public async ValueTask DisposeAsync()
    {
        // The last started stops first.
        for (int i = parts.Count - 1; i >= 0; i--)
        {
            try { await parts[i].DisposeAsync(); }
            catch (Exception e) { Log.Warning($"Embedded service did not stop cleanly: {e.Message}"); }
        }
        parts.Clear();
    }
}
