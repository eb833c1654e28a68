using System.Reflection;
using Bowling.Engine;

namespace Bowling.Game.Platform;

/// <summary>Settings fixed when the game is built or configured; every value has a default so nothing needs configuring.</summary>
public sealed record BuildSettings
{
    /// <summary>Folder of the game's own files (save, settings); tests point it at a temp folder.</summary>
    public string DataDirectory { get; init; } = DefaultDataDirectory();

    /// <summary>Password the save files' key is derived from.</summary>
    public string SavePassword { get; init; } = "Bowling-UserData-2026";

    /// <summary>Games service achievement reported after every strike.</summary>
    public string StrikeAchievementId { get; init; } = "BWL0ACHSTRIKE00001";

    /// <summary>Games service achievements reported when a game's strike count reaches 3, 5 and 11.</summary>
    public string ThreeStrikeAchievementId { get; init; } = "BWL0ACHSTRIKE00003";
    public string FiveStrikeAchievementId { get; init; } = "BWL0ACHSTRIKE00005";
    public string ElevenStrikeAchievementId { get; init; } = "BWL0ACHSTRIKE00011";

    /// <summary>Games service achievement reported when the local player wins a two-player match.</summary>
    public string MultiWinAchievementId { get; init; } = "BWL0ACHMULTIWIN001";

    /// <summary>The arena's picture boards' addresses, separated by ';'; without a scheme an address is relative to the web score service.</summary>
    public string AdvertBoardPictures { get; init; } = "Adverts/board-1.png;Adverts/board-2.jpg;Adverts/board-3.png";

    /// <summary>The arena's video board's address, relative to the web score service like the pictures.</summary>
    public string AdvertBoardVideo { get; init; } = "Adverts/board-video.mp4";

    /// <summary>The advert network's application id the interstitials are initialised with.</summary>
    public string AdsApplicationId { get; init; } = "house-app-5e2f0c7a91d3";

    /// <summary>The interstitial ad unit the lobby's adverts are created for.</summary>
    public string AdsInterstitialUnitId { get; init; } = "house-interstitial-lobby-01";

    /// <summary>The full-view house adverts the interstitials take in turn, separated by ';', relative to the web score service like the boards'.</summary>
    public string InterstitialAdverts { get; init; } = "Adverts/interstitial-1.png;Adverts/interstitial-2.png";

    /// <summary>Whether the lobby shows interstitial adverts (--no-ads turns them off); the arena's boards show theirs either way.</summary>
    public bool ShowInterstitials { get; init; } = true;

    /// <summary>
    /// Matches may be watched: the players' devices publish their sheets for spectators and act on calls from the
    /// opponent alone. Off unless the host turns it on (the desktop does), so that the two-player match is as it was.
    /// </summary>
    public bool Spectators { get; init; }

    /// <summary>The addresses of a ';'-separated setting, without empty entries.</summary>
    public static string[] AddressList(string setting) =>
        setting.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>Games service leaderboard the score of <c>GameServicesManager.OnShowLeaderBoard</c> goes to.</summary>
    public string ScoreLeaderBoardId { get; init; } = "BWL0LDBSCORE000001";

    /// <summary>Quality level 0-2 for this run, standing over the settings file's; null keeps the file's.</summary>
    public int? QualityOverride { get; init; }

    /// <summary>Culture name ("en", "ko", "zh") that stands in for the OS user-interface language; null follows the OS.</summary>
    public string? Language { get; init; }

    /// <summary>Rolls are recorded and can be replayed on the lane (the desktop turns it on; a bare runtime has none).</summary>
    public bool InstantReplay { get; init; }

    /// <summary>Base address of the web score service (ending in '/'); null means the embedded service at <see cref="EmbeddedWebBaseAddress"/>.</summary>
    public string? WebBaseAddress { get; init; }

    /// <summary>The fixed loopback address the game starts (or finds) its own web score service on.</summary>
    public string EmbeddedWebBaseAddress { get; init; } = "http://127.0.0.1:47180/";

    /// <summary>The "Game" field of leaderboard requests.</summary>
    public string LeaderBoardGameName { get; init; } = "Bowling";

    /// <summary>The game's store page, opened with the OS when an outdated build is confirmed.</summary>
    public string StoreAddress { get; init; } = "https://store.quorvin.games/app/bowling";

    /// <summary>This build's version text: the lobby shows it, the version check sends it, the game's own service counts it current.</summary>
    public string GameVersion { get; init; } = ApplicationVersion();

    /// <summary>The version the executable was built with, without its source revision ("1.0.0" when it carries none).</summary>
    public static string ApplicationVersion()
    {
        string? version = Assembly.GetEntryAssembly()?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrWhiteSpace(version)) return "1.0.0";
        int plus = version.IndexOf('+');
        return plus > 0 ? version[..plus] : version;
    }

    /// <summary>The realtime service's application id the game connects under.</summary>
    public string RealtimeAppId { get; init; } = DefaultRealtimeAppId;

    /// <summary>The application id of the realtime service's chat.</summary>
    public string ChatAppId { get; init; } = DefaultChatAppId;

    /// <summary>The chat application's version, sent when the chat connects.</summary>
    public string ChatAppVersion { get; init; } = "0";

    /// <summary>The operator's realtime, chat and voice application ids; a connection under the first switches the operator's reactions on.</summary>
    public string OperatorRealtimeAppId { get; init; } = "c3a1f1d2-6b8e-4f0a-9d57-0e4b2a9c7f31";
    public string OperatorChatAppId { get; init; } = "8d2e4b6f-1a3c-4e5d-b7f9-2c4a6e8b0d13";
    public string OperatorVoiceAppId { get; init; } = "4f6a8c0e-2b4d-4a6f-8c1e-3d5f7a9b1c24";

    /// <summary>The named lobby the matchmaking enters.</summary>
    public string RealtimeLobbyName { get; init; } = "com.Quorvin.Bowling";

    /// <summary>The fixed region every connection asks for.</summary>
    public string RealtimeRegion { get; init; } = "kr";

    /// <summary>Host and port of the realtime service ("host:port"); null means the game's own service on loopback at <see cref="RealtimeEmbeddedPort"/>.</summary>
    public string? RealtimeAddress { get; init; }

    /// <summary>
    /// With <see cref="RealtimeAddress"/> set (a service of several nodes): how long a match whose node died tries to
    /// take its seat back on another node, milliseconds; 0 ends it as a lost connection at once.
    /// </summary>
    public int RealtimeRejoinWindowMs { get; init; } = 15_000;

    /// <summary>With <see cref="RealtimeAddress"/> set: a node not heard from for this long counts as gone, milliseconds.</summary>
    public int RealtimeTimeoutMs { get; init; } = 2_000;

    /// <summary>The UDP port on 127.0.0.1 the game starts (or finds) its own realtime service on.</summary>
    public int RealtimeEmbeddedPort { get; init; } = 47181;

    /// <summary>The game's own realtime application id, which the service accepts unless configured otherwise.</summary>
    public const string DefaultRealtimeAppId = "5f0c2a3e-7b1d-4c8e-9a64-2d3b1e0f7a95";

    /// <summary>The game's own chat application id.</summary>
    public const string DefaultChatAppId = "c4a7e2d1-3b6f-4e90-8d15-7a2c9f0b6e43";

    /// <summary>The per-user application-data folder of the OS plus "Bowling".</summary>
    public static string DefaultDataDirectory()
    {
        string? root = OperatingSystem.IsWindows()
            ? Environment.GetEnvironmentVariable("APPDATA")
            : Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(root))
        {
            string home = Environment.GetEnvironmentVariable(OperatingSystem.IsWindows() ? "USERPROFILE" : "HOME") ?? "";
            root = home.Length > 0 ? Path.Combine(home, ".config") : "";
        }
        // Without a home folder (a bare service account) fall back to the executable's folder.
        if (string.IsNullOrEmpty(root)) root = AppContext.BaseDirectory;
        return Path.Combine(root, "Bowling");
    }
}

/// <summary>The game-wide services of one runtime: its settings, save files, usage events and games service.</summary>
public sealed class GameContext
{
    public GameContext(BuildSettings settings, ISaveFileStore saveFiles)
    {
        Settings = settings;
        SaveFiles = saveFiles;
    }

    public BuildSettings Settings { get; }

    public ISaveFileStore SaveFiles { get; }

    /// <summary>Usage events; by default appended to a log in the data folder.</summary>
    public IUsageEvents UsageEvents { get; set; } = null!;

    /// <summary>The games service; nobody can sign in until the host installs one.</summary>
    public IGamesService GamesService { get; set; } = new SignedOutGamesService();

    /// <summary>The context of the runtime current on this thread.</summary>
    public static GameContext Current => For(GameRuntime.Current);

    /// <summary>The runtime's context; fails loudly when the host installed none.</summary>
    public static GameContext For(GameRuntime runtime) => runtime.Services.Get<GameContext>();

    /// <summary>Sets the runtime's context; hosts call it before the first scene, tests with a temp data folder.</summary>
    public static GameContext Install(GameRuntime runtime, BuildSettings settings, ISaveFileStore? saveFiles = null)
    {
        var context = new GameContext(settings, saveFiles ?? new SaveFileStore(settings.DataDirectory, settings.SavePassword))
        {
            UsageEvents = new FileUsageEvents(settings.DataDirectory),
        };
        // Writes cut short by a crash or a kill leave their temporary files; a new start clears them away.
        AtomicFile.RemoveLeftovers(settings.DataDirectory);
        return runtime.Services.Install(context);
    }
}
