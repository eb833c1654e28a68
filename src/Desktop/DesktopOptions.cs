using System.Globalization;
using Bowling.Game;
using Bowling.Game.Platform;

namespace Bowling.Desktop;

/// <summary>What the command line asked for.</summary>
public sealed record DesktopOptions
{
    public bool Headless { get; init; }
    public bool Autoplay { get; init; }
    /// <summary>No interstitial adverts in the lobby (the arena's boards show theirs all the same).</summary>
    public bool NoAds { get; init; }
    public int Games { get; init; } = 1;
    /// <summary>Stop after this many frames; 0 runs until the game ends.</summary>
    public int Frames { get; init; }
    public int Seed { get; init; } = Environment.TickCount;
    public string? DataDirectory { get; init; }
    /// <summary>"en", "ko" or "zh"; null follows the OS language.</summary>
    public string? Language { get; init; }
    public bool ShowHelp { get; init; }
    /// <summary>The scene the window opens; null opens <see cref="DefaultScene"/>.</summary>
    public string? Scene { get; init; }
    /// <summary>Play style asked for on the command line, for the game to pick up; null when not given.</summary>
    public GameDataCtrl.PlayStyle? Style { get; init; }
    /// <summary>The player's name for this run (the store account's name otherwise); null when not given.</summary>
    public string? PlayerName { get; init; }
    /// <summary>The friend-room code of friend play, one to four digits; null when not given.</summary>
    public string? RoomCode { get; init; }
    /// <summary>Watch the friend room's running match as a spectator instead of playing in it.</summary>
    public bool Watch { get; init; }
    /// <summary>Renderer quality 0 (lowest) to 2.</summary>
    public int Quality { get; init; } = 2;
    /// <summary>True when --quality was given, so it stands over the settings file.</summary>
    public bool QualityGiven { get; init; }
    /// <summary>Seconds after the first frame at which the window is saved to <see cref="ScreenshotFile"/>.</summary>
    public float? ScreenshotAt { get; init; }
    public string? ScreenshotFile { get; init; }
    /// <summary>Seconds after the first frame at which the window closes.</summary>
    public float? QuitAfter { get; init; }
    /// <summary>A file of timed clicks and key holds played instead of the mouse and keyboard.</summary>
    public string? InputScript { get; init; }
    /// <summary>Frames to run and time in the window; 0 runs normally.</summary>
    public int BenchFrames { get; init; }
    /// <summary>A fixed share of the window's size for the arena; null lets the game lower it while frames run long.</summary>
    public float? SceneScale { get; init; }

    /// <summary>Build settings given on the command line as "--Name value" or "--Name=value", strongest of the configuration sources.</summary>
    public IReadOnlyList<KeyValuePair<string, string?>> Configuration { get; init; } = [];
    /// <summary>Runs the realtime check under this player name instead of the game; null runs the game.</summary>
    public string? RealtimeProbe { get; init; }
    /// <summary>With --headless --autoplay: befriend the other copy by codes read from standard input, then invite it ("host") or accept its invitation ("guest"); null otherwise.</summary>
    public string? Invite { get; init; }

    /// <summary>Longest the realtime check may take, in seconds.</summary>
    public float ProbeSeconds { get; init; } = 60f;
    /// <summary>True for "--portal none": the operator service client keeps its canned bridge instead of the desktop's on our own service.</summary>
    public bool PortalNone { get; init; }

    /// <summary>True for "--stats": print the kept games' figures instead of running the game.</summary>
    public bool Stats { get; init; }
    /// <summary>With --stats, the PNG file the statistics sheet is written to; null writes none.</summary>
    public string? StatsExport { get; init; }

    /// <summary>Longest player name taken by --name.</summary>
    public const int MaxNameLength = 32;

    /// <summary>The scene the window opens when none is named.</summary>
    public const string DefaultScene = "Splash";

    public const string Usage = """
        usage: bowling [options]
          --headless         run without a window
          --autoplay         a bot plays whole single games (with --headless)
          --games N          games to autoplay (default 1)
          --frames N         stop after N frames
          --seed N           seed of the random source
          --data-dir DIR     folder for saves and settings (default: the per-user data folder)
          --lang en|ko|zh    language of menus and messages (default: the OS language)
          --scene NAME       scene to open (default Splash; WindowCheck shows the renderer alone)
          --style single|world|friend
                             play style handed to the game; with --headless --autoplay, world
                             and friend play go through the lobby, meet another copy (or the
                             friend with the same code) and print {"matched":...} once both
                             have loaded the lane
          --room-code CODE   the friend-room code of --style friend, one to four digits
          --watch            with --style friend: watch the code's running match as a spectator
                             (with --headless --autoplay: print both lanes' rolls and sheets)
          --name NAME        the player's name for this run (default: the account's name)
          --quality 0|1|2    renderer quality: 0 plain, 1 lamp-lit, 2 full with shadows and
                             anti-aliasing (default 2)
          --scene-scale S    draw the arena at S (0.5 to 1) of the window's size; without it the
                             arena is drawn smaller while frames run long
          --screenshot-at SECONDS FILE
                             save the window as a PNG this long after the first frame
          --no-ads           no full-view adverts over the lobby (setting ShowInterstitials);
                             the arena's advert boards stay
          --quit-after SECONDS
                             close the window this long after the first frame
          --input-script FILE
                             play clicks, key holds and screenshots from FILE instead of the
                             mouse, each line seconds after the one before ("2 click Start",
                             "0 scene Lobby", "1 hold H 1.2", "3 shot a.png",
                             "1 quit"); pointer lines in window pixels from the bottom-left:
                             "0 press X,Y", "0.1 move X,Y", "0 release", and a timed
                             stroke "1 stroke 0.3 900,200 1000,700 970,900"
          --bench-frames N   run N frames without vsync and print p50/p99 of update+physics
                             and of the whole frame, and allocations per steady frame
          --realtime-probe NAME
                             check network play without the game: connect to the realtime service
                             (the game's own unless RealtimeAddress is set) as NAME, meet another
                             copy in a room, exchange a remote call and chat, print each step;
                             exit code 0 when all of it arrived
          --probe-seconds S  longest the realtime check may take (default 60)
          --invite host|guest
                             with --headless --autoplay: print {"friendCode":...}, read the other
                             copy's friend code from standard input, add it in the friends panel,
                             and once the friend is online either invite it from a world waiting
                             room (host) or accept its invitation (guest); prints {"matched":...}
                             once both have loaded the lane
          --portal none|service
                             the operator service client's bridge: service (default) signs in
                             and keeps friends on the score service's portal endpoints; none
                             answers with canned data and signs nobody in
          --stats            print the figures of the games kept in the data folder as a JSON line
                             and exit, without a window
          --export FILE.png  with --stats, also write the statistics sheet (figures, totals,
                             shot chart, leaves) to FILE.png
          --NAME VALUE       a build setting (GameVersion, StoreAddress, LeaderBoardGameName,
                             WebBaseAddress, RealtimeAddress, ...), as in appsettings.json or
                             BOWLING_NAME
          --help             this text
        """;

    /// <summary>Parses the command line; an unknown option or a bad value is an error naming it.</summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        var o = new DesktopOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? Value()
            {
                if (i + 1 < args.Count) return args[++i];
                return null;
            }
            switch (a)
            {
                case "--headless": o = o with { Headless = true }; break;
                case "--autoplay": o = o with { Autoplay = true }; break;
                case "--no-ads": o = o with { NoAds = true }; break;
                case "--help" or "-h": o = o with { ShowHelp = true }; break;
                case "--games":
                    if (!TryPositive(Value(), out int games)) { error = "--games needs a whole number of at least 1"; return o; }
                    o = o with { Games = games };
                    break;
                case "--frames":
                    if (!TryPositive(Value(), out int frames)) { error = "--frames needs a whole number of at least 1"; return o; }
                    o = o with { Frames = frames };
                    break;
                case "--seed":
                    if (!int.TryParse(Value(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int seed)) { error = "--seed needs a whole number"; return o; }
                    o = o with { Seed = seed };
                    break;
                case "--data-dir":
                    var dir = Value();
                    if (string.IsNullOrWhiteSpace(dir)) { error = "--data-dir needs a folder"; return o; }
                    o = o with { DataDirectory = Path.GetFullPath(dir) };
                    break;
                case "--lang":
                    var lang = Value();
                    if (lang is not ("en" or "ko" or "zh")) { error = "--lang takes en, ko or zh"; return o; }
                    o = o with { Language = lang };
                    break;
                case "--scene":
                    var scene = Value();
                    if (string.IsNullOrWhiteSpace(scene)) { error = "--scene needs a scene name"; return o; }
                    o = o with { Scene = scene };
                    break;
                case "--style":
                    var style = Value() switch
                    {
                        "single" => GameDataCtrl.PlayStyle.single,
                        "world" => GameDataCtrl.PlayStyle.world,
                        "friend" => GameDataCtrl.PlayStyle.friend,
                        _ => (GameDataCtrl.PlayStyle?)null,
                    };
                    if (style == null) { error = "--style takes single, world or friend"; return o; }
                    o = o with { Style = style };
                    break;
                case "--name":
                    var playerName = Value();
                    if (string.IsNullOrWhiteSpace(playerName) || playerName.Length > MaxNameLength || playerName.Any(char.IsControl))
                    { error = $"--name needs a name of 1 to {MaxNameLength} printable characters"; return o; }
                    o = o with { PlayerName = playerName.Trim() };
                    break;
                case "--watch": o = o with { Watch = true }; break;
                case "--room-code":
                    var code = Value();
                    if (code is not { Length: >= 1 and <= 4 } || !code.All(char.IsAsciiDigit)) { error = "--room-code takes one to four digits"; return o; }
                    o = o with { RoomCode = code };
                    break;
                case "--scene-scale":
                    if (!float.TryParse(Value(), NumberStyles.Float, CultureInfo.InvariantCulture, out float scale) || !(scale is >= 0.5f and <= 1f))
                    { error = "--scene-scale takes a number from 0.5 to 1"; return o; }
                    o = o with { SceneScale = scale };
                    break;
                case "--quality":
                    if (!int.TryParse(Value(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int quality) || quality is < 0 or > 2)
                    { error = "--quality takes 0, 1 or 2"; return o; }
                    o = o with { Quality = quality, QualityGiven = true };
                    break;
                case "--screenshot-at":
                    if (!TrySeconds(Value(), out float shotAt)) { error = "--screenshot-at needs seconds and a file"; return o; }
                    var file = Value();
                    if (string.IsNullOrWhiteSpace(file)) { error = "--screenshot-at needs seconds and a file"; return o; }
                    o = o with { ScreenshotAt = shotAt, ScreenshotFile = Path.GetFullPath(file) };
                    break;
                case "--input-script":
                    var script = Value();
                    if (string.IsNullOrWhiteSpace(script) || !File.Exists(script)) { error = "--input-script needs an existing file"; return o; }
                    o = o with { InputScript = Path.GetFullPath(script) };
                    break;
                case "--quit-after":
                    if (!TrySeconds(Value(), out float quitAfter)) { error = "--quit-after needs seconds"; return o; }
                    o = o with { QuitAfter = quitAfter };
                    break;
                case "--realtime-probe":
                    var probe = Value();
                    if (string.IsNullOrWhiteSpace(probe) || probe.Length > 64) { error = "--realtime-probe needs a player name of up to 64 characters"; return o; }
                    o = o with { RealtimeProbe = probe };
                    break;
                case "--probe-seconds":
                    if (!TrySeconds(Value(), out float probeSeconds) || probeSeconds < 1f) { error = "--probe-seconds needs at least 1 second"; return o; }
                    o = o with { ProbeSeconds = probeSeconds };
                    break;
                case "--invite":
                    var invite = Value();
                    if (invite is not ("host" or "guest")) { error = "--invite takes host or guest"; return o; }
                    o = o with { Invite = invite };
                    break;
                case "--portal":
                    var portal = Value();
                    if (portal is not ("none" or "service")) { error = "--portal takes none or service"; return o; }
                    o = o with { PortalNone = portal == "none" };
                    break;
                case "--stats": o = o with { Stats = true }; break;
                case "--export":
                    var export = Value();
                    if (string.IsNullOrWhiteSpace(export) || !export.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                    { error = "--export needs a file ending in .png"; return o; }
                    o = o with { StatsExport = Path.GetFullPath(export) };
                    break;
                case "--bench-frames":
                    if (!TryPositive(Value(), out int bench)) { error = "--bench-frames needs a whole number of at least 1"; return o; }
                    o = o with { BenchFrames = bench };
                    break;
                default:
                    if (SettingName(a, out string name, out string? inline))
                    {
                        string? value = inline ?? Value();
                        if (value == null) { error = $"{a} needs a value"; return o; }
                        o = o with { Configuration = [.. o.Configuration, new(name, value)] };
                        break;
                    }
                    error = $"unknown option \"{a}\"";
                    return o;
            }
        }
        if (o.StatsExport != null && !o.Stats) error = "--export goes with --stats";
        return o;
    }

    /// <summary>"--Name" or "--Name=value" where Name is one of the build settings (any case, as configuration keys are).</summary>
    private static bool SettingName(string argument, out string name, out string? value)
    {
        name = "";
        value = null;
        if (!argument.StartsWith("--", StringComparison.Ordinal)) return false;
        string key = argument[2..];
        int eq = key.IndexOf('=');
        if (eq >= 0)
        {
            value = key[(eq + 1)..];
            key = key[..eq];
        }
        var property = typeof(BuildSettings).GetProperty(key,
            System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.IgnoreCase);
        if (property is not { CanWrite: true }) return false;
        name = property.Name;
        return true;
    }

    private static bool TrySeconds(string? s, out float value) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && value >= 0f && float.IsFinite(value);

    private static bool TryPositive(string? s, out int value) =>
        int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out value) && value >= 1;
}
