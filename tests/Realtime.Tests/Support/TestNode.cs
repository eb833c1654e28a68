/*
 * Starts a realtime node inside the test process and opens clients against it. StartAsync picks a
 * port, builds the options, lets the caller alter them and wires the log; ConnectAsync,
 * InLobbyAsync and ChatAsync then return clients that have already been accepted. Clients made
 * here are tracked, and DisposeAsync ends them before the node. LogSink gathers the node's log
 * lines, which arrive on the node's threads, so its list is used under a lock.
 */
using System.Net;
using System.Net.Sockets;
using Bowling.Realtime.Client;
using Bowling.Realtime.Protocol;
using Microsoft.Extensions.Logging;

namespace Bowling.Realtime.Tests.Support;

/// <summary>A realtime node on a free loopback port, with the clients a test opens against it.</summary>
public sealed class TestNode : IAsyncDisposable
{
    /// <summary>A second rooms application that serves only version "2.0", for the version refusal.</summary>
    public const string VersionedAppId = "0b9e8d7c-6a5f-4e3d-9c2b-1a0f9e8d7c6b";
    public const string RoomsAppId = RealtimeServerOptions.DefaultRoomsAppId;
    public const string ChatAppId = RealtimeServerOptions.DefaultChatAppId;

    private readonly List<IDisposable> clients = new();

    private TestNode(RealtimeNodeHandle handle, RealtimeServerOptions options)
    {
        Handle = handle;
        Options = options;
    }

    /// <summary>
    /// RestartAsync replaces this handle, so a copy taken before a restart refers to the stopped
    /// node.
    /// </summary>
    public RealtimeNodeHandle Handle { get; private set; }
    public RealtimeServerOptions Options { get; }
    public int Port => Options.Port;

    /// <summary>What the node logged at warning level or above (cut peers, failed operations).</summary>
    public LogSink Log { get; } = new();

    public static async Task<TestNode> StartAsync(Func<RealtimeServerOptions, RealtimeServerOptions>? configure = null)
    {
        // The options need a log provider before the TestNode exists, so a separate sink is made
        // here and linked to the node's own Log further down.
        var sink = new LogSink();
        var options = new RealtimeServerOptions
        {
            Port = FreeUdpPort(),
            PeerTimeoutMs = 1500,
            Applications =
            [
                new(RoomsAppId, ServiceKind.Rooms, []),
                new(VersionedAppId, ServiceKind.Rooms, ["2.0"]),
                new(ChatAppId, ServiceKind.Chat, []),
            ],
            ConfigureLogging = logging => logging.AddProvider(sink).SetMinimumLevel(LogLevel.Information).AddFilter("Orleans", LogLevel.Warning),
        };
        // The caller's function runs last and gets the finished defaults, so it can replace a
        // value or extend the application list.
        if (configure != null) options = configure(options);
        var handle = await RealtimeNode.StartAsync(options);
        var node = new TestNode(handle, options);
        // From here on, lines written to the early sink land in node.Log; those logged while the
        // node was starting stay in the early sink.
        node.Log.Forward(sink);
        return node;
    }

    /// <summary>Stops the node and starts a new one on the same port (its state is gone, as after a restart).</summary>
    public async Task RestartAsync()
    {
        // The old node must be gone before the new one starts, since both use the port in Options.
        await Handle.DisposeAsync();
        Handle = await RealtimeNode.StartAsync(Options);
    }

    public Task StopAsync() => Handle.DisposeAsync().AsTask();

    /// <summary>
    /// Without a user id, "kim" gets "kim-id". Only null is replaced, so an empty user id is passed
    /// on as it is, which lets a test connect without one.
    /// </summary>
    public RealtimeClientSettings Settings(string nickname, string appId = RoomsAppId, string version = "V2.2", string region = "kr", string? userId = null) =>
        new() { Port = Port, AppId = appId, AppVersion = version, Nickname = nickname, UserId = userId ?? nickname + "-id", Region = region, TimeoutMs = 1500 };

    /// <summary>A rooms client, connected and welcomed.</summary>
    public async Task<RealtimeClient> ConnectAsync(string nickname, string? userId = null)
    {
        // The client is tracked before it connects, so it is disposed with the node even if an
        // assertion below throws.
        var client = Track(new RealtimeClient());
        bool connected = false;
        string? refused = null;
        client.Connected += () => connected = true;
        client.Disconnected += (cause, reason) => refused = $"{cause}: {reason}";
        Assert.True(client.Connect(Settings(nickname, userId: userId)), client.LastError);
        // A refusal ends the wait as well, so the test fails at once with the server's reason
        // instead of running into the time-out.
        await Pump.UntilAsync(() => connected || refused != null, $"{nickname} connects", client);
        Assert.True(connected, $"{nickname} was refused: {refused}");
        return client;
    }

    /// <summary>A rooms client in the given lobby.</summary>
    public async Task<RealtimeClient> InLobbyAsync(string nickname, string lobby)
    {
        var client = await ConnectAsync(nickname);
        bool joined = false;
        // The handler is attached before the request, so the answer cannot slip past it.
        client.LobbyJoined += _ => joined = true;
        Assert.True(client.JoinLobby(lobby));
        await Pump.UntilAsync(() => joined, $"{nickname} joins lobby {lobby}", client);
        return client;
    }

    /// <summary>
    /// Works like ConnectAsync, but for the chat application; it sends no ticket, so it suits only
    /// user ids the node accepts without one.
    /// </summary>
    public async Task<ChatClient> ChatAsync(string userId)
    {
        var chat = Track(new ChatClient());
        bool connected = false;
        string? refused = null;
        chat.Connected += () => connected = true;
        chat.Disconnected += (cause, reason) => refused = $"{cause}: {reason}";
        Assert.True(chat.Connect(new ChatClientSettings { Port = Port, AppId = ChatAppId, AppVersion = "0", UserId = userId, TimeoutMs = 1500 }));
        await Pump.UntilAsync(() => connected || refused != null, $"chat {userId} connects", chat);
        Assert.True(connected, $"chat {userId} was refused: {refused}");
        return chat;
    }

    public T Track<T>(T client) where T : IDisposable
    {
        lock (clients) clients.Add(client);
        return client;
    }

    public async ValueTask DisposeAsync()
    {
        lock (clients)
        {
            // Clients go first, while the node they talk to is still running.
            foreach (var c in clients) c.Dispose();
            clients.Clear();
        }
        await Handle.DisposeAsync();
    }

    public static int FreeUdpPort()
    {
        // Binding to port 0 makes the system choose an unused port. The socket closes on return,
        // which leaves the number for the node to bind.
        using var socket = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.Client.LocalEndPoint!).Port;
    }
}

/// <summary>Collects a node's log lines so a test can see that a cut was logged with its reason.</summary>
public sealed class LogSink : ILoggerProvider
{
    private readonly List<string> lines = new();
    /// <summary>
    /// Where Add writes instead of its own list; null means that this sink keeps its lines itself.
    /// </summary>
    private LogSink? target;

    /// <summary>
    /// The direction is easy to misread: the argument is the source, and this sink receives its
    /// lines.
    /// </summary>
    internal void Forward(LogSink to) => to.target = this;

    public IReadOnlyList<string> Lines
    {
        get
        {
            // Returns a copy, so a test can go through it while the node goes on logging.
            lock (lines) return lines.ToArray();
        }
    }

    public ILogger CreateLogger(string categoryName) => new Logger(this);
    /// <summary>
    /// Does nothing, so the lines can still be read after the node has stopped.
    /// </summary>
    public void Dispose() { }

    private void Add(string line)
    {
        // Follows one link only, and takes the lock of the sink that is written to. Past 10,000
        // lines new ones are dropped and the earliest are kept.
        var sink = target ?? this;
        lock (sink.lines)
        {
            if (sink.lines.Count < 10_000) sink.lines.Add(line);
        }
    }

    private sealed class Logger(LogSink sink) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // Stores lines such as "Warning: text"; neither the category nor the exception's own
            // details are added.
            if (IsEnabled(logLevel)) sink.Add($"{logLevel}: {formatter(state, exception)}");
        }
    }
}
