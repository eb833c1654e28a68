using Bowling.Engine;
using Bowling.Engine.Raylib;
using Bowling.Game;
using Bowling.Game.Platform;
using Microsoft.Extensions.Configuration;
using VXZenvraGame;

namespace Bowling.Desktop;

/// <summary>The bowling executable: reads the command line and configuration and runs the game.</summary>
public static partial class Program
{
    public static int Main(string[] args)
    {
        var options = DesktopOptions.Parse(args, out var error);
        if (error != null)
        {
            Console.Error.WriteLine($"bowling: {error}");
            Console.Error.WriteLine(DesktopOptions.Usage);
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(DesktopOptions.Usage);
            return 0;
        }
        BuildSettings settings;
        try
        {
            settings = LoadSettings(options);
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine($"bowling: configuration: {e.Message}");
            return 2;
        }
        if (options.Stats) return RunStats(options, settings, Console.Out);
        bool networkStyle = options.Style is GameDataCtrl.PlayStyle.world or GameDataCtrl.PlayStyle.friend || options.Invite != null;
        if (options.Autoplay && options.Style == GameDataCtrl.PlayStyle.friend && options.RoomCode == null)
        {
            Console.Error.WriteLine("bowling: --style friend needs --room-code");
            return 2;
        }
        if (options.Watch && (options.Style != GameDataCtrl.PlayStyle.friend || options.RoomCode == null))
        {
            Console.Error.WriteLine("bowling: --watch needs --style friend and --room-code");
            return 2;
        }
        if (options.Autoplay && options.Headless && !networkStyle)
        {
            var results = AutoplayRunner.Run(settings, options.Seed, options.Games, Console.Out, install: r => InstallStats(r, settings));
            return results.TrueForAll(r => r.Ended) ? 0 : 1;
        }
        // The game's own portal signs realtime tickets with the data folder's key, which its own realtime service
        // checks (so do a second copy's on the same folder); with --portal none the canned bridge has no tickets.
        byte[]? ticketKey = options.PortalNone ? null : DesktopPortal.TicketKey(settings.DataDirectory);
        // The realtime service starts in the background first, so that its silo warms up meanwhile.
        var realtime = EmbeddedRealtime.Start(settings, ticketKey);
        try
        {
            if (options.RealtimeProbe is { } probe) return RunProbe(options, settings, realtime, probe);
            var services = EmbeddedServices.StartAsync(settings, ticketKey).GetAwaiter().GetResult();
            try
            {
                if (options.Autoplay && options.Headless) return RunNetworkAutoplay(options, settings, services, realtime);
                return options.Headless ? RunHeadless(options, settings, services, realtime) : RunWindow(options, settings, services, realtime);
            }
            finally
            {
                services.DisposeAsync().AsTask().GetAwaiter().GetResult();
            }
        }
        finally
        {
            realtime.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    /// <summary>The composition root of the scenes: every scene the executable can open is registered here.</summary>
    public static void RegisterScenes(GameRuntime runtime)
    {
        SplashScene.Register(runtime);
        TitleScene.Register(runtime);
        LoadingScene.Register(runtime);
        LobbyScene.Register(runtime);
        PlayGameScene.Register(runtime);
        LeaderBoardPanel.Register(runtime);
        AchievementsPanel.Register(runtime);
        StatisticsPanel.Register(runtime);
        ReplayViewerScene.Register(runtime);
        WindowCheckScene.Register(runtime);
    }

    /// <summary>
    /// The operator service client, made once before the first scene on an object that outlives every scene and
    /// serviced each frame. Unless "--portal none" is given the desktop's bridge goes in first and the
    /// installation's account signs in at once, so that friends, presence and invitations follow.
    /// </summary>
    internal static VXZenvraGameService InstallOperatorService(GameRuntime runtime, DesktopOptions options, BuildSettings settings)
    {
        if (!options.PortalNone) DesktopPortal.Install(runtime, settings, options);
        var service = VXZenvraGameService.Ensure(runtime);
        if (runtime.Services.Has<BridgeChoice>())
            service.Authenticate(static r => Log.Info(r.IsSuccess
                ? $"Signed in to the operator service as \"{r.Data?.User?.NickName}\""
                : $"Operator service sign-in failed: {r}"));
        return service;
    }


    /// <summary>The realtime path alone, headless: meets another copy of the game through the service and reports each step.</summary>
    private static int RunProbe(DesktopOptions options, BuildSettings settings, EmbeddedRealtime realtime, string name)
    {
        using var host = new HeadlessHost(seed: options.Seed, echoLog: true);
        GameServices.InstallStandalone(host.Runtime, settings);
        realtime.InstallInto(host.Runtime, settings);
        try
        {
            return RealtimeProbe.Run(host.Runtime, settings, name, options.ProbeSeconds, Console.Out);
        }
        finally
        {
            EmbeddedRealtime.CloseConnections(host.Runtime);
        }
    }

    private static int RunHeadless(DesktopOptions options, BuildSettings settings, EmbeddedServices services, EmbeddedRealtime realtime)
    {
        using var host = new HeadlessHost(seed: options.Seed, echoLog: true);
        host.Runtime.QualityLevel = options.Quality;
        GameServices.InstallStandalone(host.Runtime, settings);
        InstallStats(host.Runtime, settings);
        services.InstallOn(host.Runtime);
        realtime.InstallInto(host.Runtime, settings);
        InstallOperatorService(host.Runtime, options, settings);
        RegisterScenes(host.Runtime);
        ApplyStyle(options);
        // Without --scene the headless run stays empty, as before scenes could be named.
        if (options.Scene != null && !host.LoadScene(options.Scene)) return 2;
        if (options.QuitAfter is float seconds) host.RunSeconds(seconds);
        else host.RunFrames(Math.Max(options.Frames, 1));
        EmbeddedRealtime.CloseConnections(host.Runtime);
        return 0;
    }

    /// <summary>Seconds a copy whose service the opponent uses keeps it up after meeting, until the opponent has gone.</summary>
    private const float hostLingerSeconds = 30f;

    // A headless match runs its clock at up to five times the wall clock: fast enough for a test, slow enough
    // that the opponent's calls (and its silence) keep the timing they have in play.
    private const float networkPace = 5f;

    // Longest a headless match may take on the wall clock before it counts as stalled.
    private const float matchWallSeconds = 600f;

    /// <summary>World or friend play headless: through the lobby to the lane against another copy, then a line saying whom it met.</summary>
    private static int RunNetworkAutoplay(DesktopOptions options, BuildSettings settings, EmbeddedServices services, EmbeddedRealtime realtime)
    {
        using var host = new HeadlessHost(seed: options.Seed, echoLog: true);
        host.Input.ScreenWidth = 1920;
        host.Input.ScreenHeight = 1080;
        var context = GameServices.InstallStandalone(host.Runtime, settings);
        InstallStats(host.Runtime, settings);
        services.InstallOn(host.Runtime);
        realtime.InstallInto(host.Runtime, settings);
        InstallOperatorService(host.Runtime, options, settings);
        RegisterScenes(host.Runtime);
        var session = RealtimeSession.For(host.Runtime);
        UsePlayerName(options, settings, context, session);
        try
        {
            if (options.Invite is { } role) return MeetByInvitation(host, role == "host", realtime, session);
            var style = options.Style!.Value;
            var outcome = options.Watch
                ? LobbyAutoplay.Watch(host.Runtime, host.Input, options.RoomCode!)
                : LobbyAutoplay.Meet(host.Runtime, host.Input, style, options.RoomCode ?? "", LobbySeed(options));
            Console.Out.WriteLine(outcome.ToJson());
            Console.Out.Flush();
            if (!outcome.Matched) return 1;
            var match = MatchAutoplay.PlayPaced(host, Console.Out, networkPace, matchWallSeconds);
            Console.Out.Flush();
            // The opponent may still be finishing against this copy's service.
            // So may a spectator.
            if (realtime.IsHosting)
                LobbyAutoplay.RunUntil(host.Runtime, () => !session.InRoom || (session.PlayerCount < 2 && session.Spectators.Count == 0), hostLingerSeconds);
            return match.Result.Length > 0 ? 0 : 1;
        }
        finally
        {
            EmbeddedRealtime.CloseConnections(host.Runtime);
        }
    }

    /// <summary>
    /// Befriends the other copy by the friend code it was given on standard input and meets it by an invitation:
    /// prints the own code, then {"matched":...} once the lane has loaded; the host keeps its services up until the guest has gone.
    /// </summary>
    private static int MeetByInvitation(HeadlessHost host, bool inviter, EmbeddedRealtime realtime, IRealtimeSession session)
    {
        // Read off the game thread: the console reader blocks until the line comes.
        var line = Task.Run(Console.In.ReadLine);
        string? FriendCode() => line.IsCompleted ? line.Result ?? "" : null;
        var outcome = InviteAutoplay.Meet(host.Runtime, host.Input, inviter, FriendCode, Console.Out);
        Console.Out.WriteLine(outcome.ToJson());
        Console.Out.Flush();
        if (!outcome.Matched) return 1;
        if (realtime.IsHosting) LobbyAutoplay.RunUntil(host.Runtime, () => !session.InRoom || session.PlayerCount < 2, hostLingerSeconds);
        return 0;
    }

    /// <summary>A name from the command line stands for the account's in this run, so that two copies on one machine are two players.</summary>
    private static void UsePlayerName(DesktopOptions options, BuildSettings settings, GameContext context, IRealtimeSession session)
    {
        if (options.PlayerName is not { } name) return;
        var player = new LocalGamesService(settings.DataDirectory, name);
        player.SignIn();
        context.GamesService = player;
        session.NickName = name;
    }

    // The lobby bot's seed: the run's, with the player's name in it so that two copies differ.
    private static int LobbySeed(DesktopOptions options) => options.Seed ^ StableHash(options.PlayerName ?? "");

    // A name's share of the seed, the same in every run (string hashes are not).
    private static int StableHash(string text)
    {
        int hash = 17;
        foreach (char c in text) hash = unchecked(hash * 31 + c);
        return hash;
    }

    private static int RunWindow(DesktopOptions options, BuildSettings settings, EmbeddedServices services, EmbeddedRealtime realtime)
    {
        // The first frames are drawn before the settings store wakes, so the stored quality is read first.
        int quality = options.QualityGiven ? options.Quality : SettingDataCtrl.StoredQuality(settings.DataDirectory);
        var runtime = new GameRuntime(options.Seed) { QualityLevel = quality };
        GameRuntime.Current = runtime;
        var context = GameServices.InstallStandalone(runtime, settings);
        InstallStats(runtime, settings);
        services.InstallOn(runtime);
        realtime.InstallInto(runtime, settings);
        InstallAdverts(runtime, settings, options, services);
        InstallOperatorService(runtime, options, settings);
        RegisterScenes(runtime);
        bool networkBot = options.Autoplay && options.Style is GameDataCtrl.PlayStyle.world or GameDataCtrl.PlayStyle.friend;
        if (networkBot) UsePlayerName(options, settings, context, RealtimeSession.For(runtime));
        string scene = options.Scene ?? DesktopOptions.DefaultScene;
        if (!runtime.Scenes.IsRegistered(scene))
        {
            Console.Error.WriteLine($"bowling: no scene \"{scene}\" (known: {string.Join(", ", runtime.Scenes.RegisteredScenes)})");
            return 2;
        }

        using var host = new WindowHost(runtime, new WindowOptions
        {
            ScreenshotAt = options.ScreenshotAt,
            ScreenshotFile = options.ScreenshotFile,
            QuitAfter = options.QuitAfter,
            BenchFrames = options.BenchFrames,
            SceneScale = options.SceneScale,
        });
        if (!host.Open()) return 1;
        var pointer = new ScriptedInput { ScreenWidth = 1920, ScreenHeight = 1080 };
        NetworkAutoplay? networkRun = null;
        if (networkBot)
        {
            // The lobby bot takes over from the first frame, whatever scene opens; the window quits after its result.
            runtime.InputSource = pointer;
            networkRun = NetworkAutoplay.Begin(runtime, pointer, options.Style!.Value, options.RoomCode ?? "", LobbySeed(options),
                Console.Out, () => realtime.IsHosting, options.Watch);
        }
        else if (options.Autoplay) LetTheBotPlay(runtime, pointer);
        // With the bot playing, a script only waits, probes and takes screenshots on the bot's pointer.
        if (options.InputScript != null) runtime.InputSource = InputScript.Load(runtime, options.InputScript, host.RequestScreenshot, pointer);
        runtime.Scenes.SceneLoaded += name => Log.Info($"Scene \"{name}\" loaded");
        ApplyStyle(options);
        runtime.Scenes.LoadScene(scene);
        host.Run();
        EmbeddedRealtime.CloseConnections(runtime);
        return networkRun == null ? 0 : networkRun.ExitCode;
    }

    /// <summary>
    /// In the window the boards fetch their pictures from the score service (the game's own, or the configured one) and
    /// play their video through the system's ffmpeg, and the lobby shows house adverts unless they are turned off; a bot
    /// playing the lobby gets none, since an advert over the menu would take its clicks.
    /// </summary>
    private static void InstallAdverts(GameRuntime runtime, BuildSettings settings, DesktopOptions options, EmbeddedServices services)
    {
        AdvertFetch.Install(runtime, services.Score is { } score
            ? new HttpAdvertFetch(() => score.BaseAddress)
            : new HttpAdvertFetch(new Uri(settings.WebBaseAddress ?? settings.EmbeddedWebBaseAddress)));
        VideoDecoding.Install(runtime, new FfmpegVideoDecoder());
        if (settings.ShowInterstitials && !options.Autoplay)
            AdNetwork.Install(runtime, new HouseAdNetwork(runtime, BuildSettings.AddressList(settings.InterstitialAdverts)));
        else
            AdNetwork.Install(runtime, new NoAdNetwork("interstitial adverts are turned off"));
    }

    /// <summary>In the window, the bot throws through a scripted pointer on every lane scene that loads, and each roll is printed as a JSON line.</summary>
    private static void LetTheBotPlay(GameRuntime runtime, ScriptedInput pointer)
    {
        runtime.InputSource = pointer;
        int game = 0;
        runtime.Scenes.SceneLoaded += name =>
        {
            if (name != PlayGameScene.Name) return;
            new GameObject(runtime, "AutoBowler").AddComponent<AutoBowler>().Drive(pointer);
            int thisGame = ++game;
            var lane = GameManager.GetInstance.pinResetCtrl_R;
            if (lane != null) lane.RollRecorded += r => Console.Out.WriteLine(AutoplayRunner.RollLine(thisGame, r));
        };
    }

    /// <summary>A play style from the command line goes to the game data store, as the lobby would set it.</summary>
    private static void ApplyStyle(DesktopOptions options)
    {
        if (options.Style is GameDataCtrl.PlayStyle style) GameDataCtrl.GetInstance.SetPlayStyle(style);
    }

    /// <summary>
    /// Every build setting from appsettings.json beside the executable, then BOWLING_ environment variables, then
    /// "--Name value" on the command line, each stronger than the one before; --data-dir, --lang and --quality stand
    /// over all three. Throws <see cref="FormatException"/> naming a value that cannot be used.
    /// </summary>
    internal static BuildSettings LoadSettings(DesktopOptions options, IConfiguration? configuration = null)
    {
        configuration ??= LoadConfiguration(AppContext.BaseDirectory, options.Configuration);
        // The desktop game replays rolls and lets matches be watched unless the configuration turns them off.
        var settings = new BuildSettings { InstantReplay = true, Spectators = true };
        try
        {
            configuration.Bind(settings);
        }
        catch (InvalidOperationException e)
        {
            throw new FormatException(e.Message, e);
        }
        settings = settings with
        {
            DataDirectory = options.DataDirectory ?? settings.DataDirectory,
            Language = options.Language ?? settings.Language,
            QualityOverride = options.QualityGiven ? options.Quality : settings.QualityOverride,
            ShowInterstitials = settings.ShowInterstitials && !options.NoAds,
        };
        RequireWebAddress(nameof(BuildSettings.EmbeddedWebBaseAddress), settings.EmbeddedWebBaseAddress, loopback: true);
        // A bad realtime address is reported before the game starts, not when the first match connects.
        if (settings.RealtimeAddress != null) Bowling.Game.Realtime.RealtimeEndpoint.Parse(settings.RealtimeAddress);
        if (settings.RealtimeRejoinWindowMs is < 0 or > 600_000)
            throw new FormatException($"RealtimeRejoinWindowMs must be from 0 to 600000, not {settings.RealtimeRejoinWindowMs}");
        if (settings.RealtimeTimeoutMs is < 500 or > 60_000)
            throw new FormatException($"RealtimeTimeoutMs must be from 500 to 60000, not {settings.RealtimeTimeoutMs}");
        if (settings.RealtimeEmbeddedPort is < 1 or > 65535)
            throw new FormatException($"RealtimeEmbeddedPort must be a port from 1 to 65535, not {settings.RealtimeEmbeddedPort}");
        if (settings.WebBaseAddress != null) RequireWebAddress(nameof(BuildSettings.WebBaseAddress), settings.WebBaseAddress, loopback: false);
        return settings;
    }

    /// <summary>The configuration sources in their order of strength; the command-line pairs come from <see cref="DesktopOptions.Configuration"/>.</summary>
    internal static IConfiguration LoadConfiguration(string baseDirectory, IReadOnlyList<KeyValuePair<string, string?>> commandLine) =>
        new ConfigurationBuilder()
            .SetBasePath(baseDirectory)
            .AddJsonFile("appsettings.json", optional: true)
            .AddEnvironmentVariables("BOWLING_")
            .AddInMemoryCollection(commandLine)
            .Build();

    private static void RequireWebAddress(string name, string value, bool loopback)
    {
        if (!Uri.TryCreate(value, UriKind.Absolute, out var address) || address.Scheme is not ("http" or "https"))
            throw new FormatException($"{name} must be an http or https address, not \"{value}\"");
        // The game's own service serves this machine alone.
        if (loopback && !address.IsLoopback) throw new FormatException($"{name} must be a loopback address, not \"{value}\"");
    }
}
