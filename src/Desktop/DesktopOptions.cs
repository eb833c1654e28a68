using System.Globalization;

namespace Bowling.Desktop;

/// <summary>What the command line asked for.</summary>
public sealed record DesktopOptions
{
    public bool Headless { get; init; }
    public bool Autoplay { get; init; }
    public int Games { get; init; } = 1;
    /// <summary>Stop after this many frames; 0 runs until the game ends.</summary>
    public int Frames { get; init; }
    public int Seed { get; init; } = Environment.TickCount;
    public string? DataDirectory { get; init; }
    /// <summary>"en", "ko" or "zh"; null follows the OS language.</summary>
    public string? Language { get; init; }
    public bool ShowHelp { get; init; }

    public const string Usage = """
        usage: bowling [options]
          --headless         run without a window
          --autoplay         a bot plays whole single games (with --headless)
          --games N          games to autoplay (default 1)
          --frames N         stop after N frames
          --seed N           seed of the random source
          --data-dir DIR     folder for saves and settings (default: the per-user data folder)
          --lang en|ko|zh    language of menus and messages (default: the OS language)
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
                default:
                    error = $"unknown option \"{a}\"";
                    return o;
            }
        }
        return o;
    }

    private static bool TryPositive(string? s, out int value) =>
        int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out value) && value >= 1;
}
