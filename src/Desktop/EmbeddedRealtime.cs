using System.Net;
using Bowling.Engine;
using Bowling.Game.Platform;
using Bowling.Game.Realtime;
using Bowling.Realtime;
using Bowling.Realtime.Protocol;
using Microsoft.Extensions.Logging;
using LogLevel = Microsoft.Extensions.Logging.LogLevel;

namespace Bowling.Desktop;

/// <summary>
/// With no realtime address configured the game runs the realtime service (edge and silo) itself on loopback,
/// started in the background so that the first frame does not wait for it; a second copy of the game finds the
/// first one's service on the same port and uses it.
/// </summary>
internal sealed class EmbeddedRealtime : IAsyncDisposable
{
    private readonly EmbeddedRealtimeNode? node;

    private EmbeddedRealtime(EmbeddedRealtimeNode? node) => this.node = node;

    /// <summary>True once the game's own service can take connections, or when another service is configured.</summary>
    public bool IsReady => node == null || node.Outcome != EmbeddedNodeOutcome.Starting;

    /// <summary>True when this copy runs the service that other copies may be using.</summary>
    public bool IsHosting => node is { Outcome: EmbeddedNodeOutcome.Started };

    /// <summary>
    /// Starts the service in the background unless an address is configured; returns at once. With a ticket key (the
    /// one the embedded portal signs with), the operator's applications take a user id only with its ticket.
    /// </summary>
    public static EmbeddedRealtime Start(BuildSettings settings, byte[]? ticketKey = null)
    {
        if (settings.RealtimeAddress != null) return new EmbeddedRealtime(null);
        var node = RealtimeNode.StartInBackground(OptionsFor(settings, ticketKey));
        node.Ready.ContinueWith(_ => Log.Info(node.Outcome switch
        {
            EmbeddedNodeOutcome.Started => $"Realtime service started on 127.0.0.1:{node.Port}",
            EmbeddedNodeOutcome.OtherCopyInUse => $"Realtime service of another copy of the game in use on 127.0.0.1:{node.Port}",
            _ => $"Realtime service not started: {node.Error}; network play cannot connect",
        }), TaskScheduler.Default);
        return new EmbeddedRealtime(node);
    }

    /// <summary>The node's configuration: loopback on the game's port, serving the game's own applications and region.</summary>
    internal static RealtimeServerOptions OptionsFor(BuildSettings settings, byte[]? ticketKey = null) => new()
    {
        TicketKey = ticketKey,
        Port = settings.RealtimeEmbeddedPort,
        BindAddress = IPAddress.Loopback,
        Regions = [settings.RealtimeRegion],
        // Each id is listed once, should the operator's be configured as the game's own.
        Applications = new RealtimeApplication[]
        {
            new(settings.RealtimeAppId, ServiceKind.Rooms, []),
            new(settings.ChatAppId, ServiceKind.Chat, []),
            // The operator's connections carry the portal account's uid, which invitations are addressed to.
            new(settings.OperatorRealtimeAppId, ServiceKind.Rooms, []) { RequiresTicket = ticketKey != null },
            new(settings.OperatorChatAppId, ServiceKind.Chat, []) { RequiresTicket = ticketKey != null },
        }.DistinctBy(a => (a.Id, a.Service)).ToArray(),
        // The game's log is the place for the service's warnings; its per-connection lines stay out of it.
        ConfigureLogging = logging => logging.ClearProviders().AddProvider(new EngineLogProvider()).SetMinimumLevel(LogLevel.Warning)
            .AddFilter("Orleans", LogLevel.Error).AddFilter("Bowling.Realtime.Socket", LogLevel.Error),
    };

    /// <summary>Installs the realtime session and the chat client on the configured (or the game's own) service.</summary>
    public void InstallInto(GameRuntime runtime, BuildSettings settings)
    {
        var endpoint = RealtimeEndpoint.For(settings);
        // A configured service may be a cluster whose nodes can die under a match; the game's own service is one
        // process with the game, gone only with it.
        RealtimeFailover? Failover() => settings.RealtimeAddress != null ? new RealtimeFailover(settings.RealtimeRejoinWindowMs, settings.RealtimeTimeoutMs) : null;
        RealtimeSession.Install(runtime, new RealtimeClientSession(runtime, endpoint, () => IsReady, Failover()));
        RealtimeChat.Install(runtime, new RealtimeClientChat(endpoint, settings.RealtimeRegion, userId => RealtimeTickets.TicketFor(runtime, userId)));
        // The operator service's presence rides on a connection of its own, up while the lobby shows; matchmaking opens and closes the game's.
        OperatorRealtime.Install(runtime, new RealtimeClientSession(runtime, endpoint, () => IsReady, Failover()));
    }

    /// <summary>Closes the runtime's realtime connections, telling the service, before the game ends.</summary>
    public static void CloseConnections(GameRuntime runtime)
    {
        if (runtime.Services.TryGet<IRealtimeSession>(out var session) && session is IDisposable s) s.Dispose();
        if (runtime.Services.TryGet<IChatClient>(out var chat) && chat is IDisposable c) c.Dispose();
        if (OperatorRealtime.TryGet(runtime) is IDisposable o) o.Dispose();
    }

    public async ValueTask DisposeAsync()
    {
        if (node != null) await node.DisposeAsync();
    }

    /// <summary>Forwards the service's warnings and errors to the engine's log.</summary>
    private sealed class EngineLogProvider : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => new EngineLogger();
        public void Dispose() { }

        private sealed class EngineLogger : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
            public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning;

            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
            {
                if (!IsEnabled(logLevel)) return;
                string text = "Realtime service: " + formatter(state, exception);
                if (logLevel >= LogLevel.Error) Bowling.Engine.Log.Error(text);
                else Bowling.Engine.Log.Warning(text);
            }
        }
    }
}
