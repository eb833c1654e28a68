using System.Collections.Concurrent;
using System.Net;
using System.Net.Http;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Bowling.Engine;
using Bowling.Game.Platform;
using Bowling.ScoreService;
using VXZenvraGame;

namespace Bowling.Game.Tests;

/// <summary>A real score service on loopback over a store in a folder of its own, which a test may stop and start again on the same port and store.</summary>
internal sealed class PortalServiceHost : IDisposable
{
    private static readonly HttpClient client = new();
    private ScoreServerHandle? server;

    public PortalServiceHost(int? port = null)
    {
        Port = port ?? FreePort();
        Directory.CreateDirectory(DataDirectory);
    }

    public string DataDirectory { get; } = Path.Combine(Path.GetTempPath(), "bowling-portal-" + Guid.NewGuid().ToString("N"));
    public int Port { get; }
    public Uri BaseAddress => new($"http://127.0.0.1:{Port}/");
    public bool IsRunning => server != null;

    /// <summary>Starts a service on the port and the store; a second start after <see cref="Stop"/> is a restart on the same database.</summary>
    public PortalServiceHost Start()
    {
        var options = new ScoreServerOptions
        {
            Urls = BaseAddress.AbsoluteUri.TrimEnd('/'),
            DataDirectory = DataDirectory,
            Limits = { RequestsPerSecond = 0 },
            ConfigureLogging = _ => { },
        };
        server = ScoreServer.StartAsync(options).GetAwaiter().GetResult();
        return this;
    }

    public void Stop()
    {
        server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        server = null;
    }

    /// <summary>Makes an account as the bridge's first sign-in does and writes the account file into a game's data folder.</summary>
    public PortalAccount SignUpInto(string gameDataDirectory, string nickname = "player")
    {
        var json = Post("portal/v1/signin", ("uid", ""), ("secret", ""), ("nickname", nickname));
        var account = new PortalAccount
        {
            uid = json.GetProperty("user").GetProperty("uid").GetString()!,
            secret = json.GetProperty("secret").GetString()!,
            friendCode = json.GetProperty("friendCode").GetString()!,
            nickname = nickname,
        };
        account.Write(Path.Combine(gameDataDirectory, PortalAccount.FileName));
        return account;
    }

    /// <summary>Steps the service holds for each achievement of the account.</summary>
    public Dictionary<string, int> StepsOf(PortalAccount account)
    {
        var json = Post("portal/v1/achievements", ("uid", account.uid), ("secret", account.secret));
        return json.GetProperty("items").EnumerateArray().ToDictionary(i => i.GetProperty("code").GetString()!, i => i.GetProperty("curStep").GetInt32());
    }

    private JsonElement Post(string path, params (string Name, string Value)[] fields)
    {
        using var form = new MultipartFormDataContent();
        foreach (var (name, value) in fields) form.Add(new StringContent(value, Encoding.UTF8), name);
        using var reply = client.PostAsync(new Uri(BaseAddress, path), form).GetAwaiter().GetResult();
        string text = reply.Content.ReadAsStringAsync().GetAwaiter().GetResult();
        Assert.True(reply.StatusCode == HttpStatusCode.OK, $"{path}: {(int)reply.StatusCode} {text}");
        return JsonDocument.Parse(text).RootElement.Clone();
    }

    private static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public void Dispose()
    {
        Stop();
        try { Directory.Delete(DataDirectory, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>Web forms that pass every post on and note the games service's reports and whether the service stored them.</summary>
internal sealed class RecordingForms(IWebForms inner) : IWebForms
{
    public sealed record Post(string Path, string Code, int Amount, bool Stored);

    public ConcurrentQueue<Post> Posts { get; } = new();

    public bool IsReachable => inner.IsReachable;

    public async Task<string> PostAsync(string path, IReadOnlyList<WebFormField> fields, CancellationToken cancellationToken = default)
    {
        string Field(string name) => fields.FirstOrDefault(f => f.Name == name).Value ?? "";
        string code = path == PortalGamesService.ScorePath ? Field("board") : Field("code");
        string amount = path == PortalGamesService.ScorePath ? Field("score") : Field("progress");
        try
        {
            string reply = await inner.PostAsync(path, fields, cancellationToken);
            if (amount.Length > 0) Posts.Enqueue(new Post(path, code, int.Parse(amount), true));
            return reply;
        }
        catch
        {
            if (amount.Length > 0) Posts.Enqueue(new Post(path, code, int.Parse(amount), false));
            throw;
        }
    }

    /// <summary>Steps the service stored for an achievement, summed over the posts.</summary>
    public int StoredSteps(string code) => Posts.Where(p => p.Stored && p.Path == PortalGamesService.ReportPath && p.Code == code).Sum(p => p.Amount);
}

/// <summary>A headless game on a data folder, its forms on a given service, with the games service that keeps its account there.</summary>
internal sealed class GamesServiceGame : IDisposable
{
    public GamesServiceGame(string dataDirectory, Uri service, float firstRetrySeconds = 5f, int seed = 1)
    {
        Host = new HeadlessHost(seed: seed);
        // A full-HD window, as the autoplay uses: the bot's stroke power is counted in pixels.
        Host.Input.ScreenWidth = 1920;
        Host.Input.ScreenHeight = 1080;
        var context = GameServices.InstallStandalone(Host.Runtime, new BuildSettings { DataDirectory = dataDirectory, WebBaseAddress = service.AbsoluteUri, Language = "en" });
        Forms = new RecordingForms(WebForms.For(Host.Runtime));
        WebForms.Install(Host.Runtime, Forms);
        Games = new PortalGamesService(Host.Runtime, dataDirectory, "player", firstRetrySeconds);
        context.GamesService = Games;
    }

    public HeadlessHost Host { get; }
    public GameRuntime Runtime => Host.Runtime;
    public RecordingForms Forms { get; }
    public PortalGamesService Games { get; }
    public BuildSettings Settings => GameContext.For(Runtime).Settings;

    /// <summary>The manager, made and started as a scene would.</summary>
    public GameServicesManager StartManager()
    {
        var manager = GameServicesManager.GetInstance;
        Host.RunFrame();
        return manager;
    }

    /// <summary>Runs frames (yielding to the reply threads) until the condition holds or the real-time budget runs out.</summary>
    public bool RunUntil(Func<bool> condition, double realSeconds = 20)
    {
        var end = DateTime.UtcNow.AddSeconds(realSeconds);
        while (DateTime.UtcNow < end)
        {
            if (condition()) return true;
            Host.RunFrame();
            Thread.Sleep(1);
        }
        return condition();
    }

    public void Dispose() => Host.Dispose();
}
