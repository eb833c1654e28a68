using System.Text;
using Bowling.Engine;
using Bowling.Game.Platform;

namespace Bowling.Game;

/// <summary>
/// The language the player picked in the settings panel, kept as one word ("system", "en", "ko" or "zh") in
/// "Language.txt" in the data folder, apart from the settings file. At start --lang stands over it and it over
/// the OS language; a pick made in the panel takes effect at once and stands over both for the rest of the run.
/// </summary>
public static class LanguageChoice
{
    public const string FileName = "Language.txt";

    /// <summary>The choices in the panel's order: follow the system, then English, Korean, Chinese.</summary>
    public static readonly string[] Codes = ["system", "en", "ko", "zh"];

    private const int maxFileBytes = 64;
    private const string RunKey = "Bowling.Game.LanguageChoice.run";
    private static readonly UTF8Encoding utf8 = new(encoderShouldEmitUTF8Identifier: false);

    public static string PathIn(string dataDirectory) => Path.Combine(dataDirectory, FileName);

    /// <summary>The stored choice, "system" when there is none; a file holding anything else is logged, kept aside as "*.bad" and read as "system".</summary>
    public static string Stored(string dataDirectory)
    {
        string path = PathIn(dataDirectory);
        string text;
        try
        {
            if (!File.Exists(path)) return Codes[0];
            text = new FileInfo(path).Length > maxFileBytes ? "" : File.ReadAllText(path, utf8).Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"\"{path}\" could not be read ({e.Message}); the system language is used.");
            return Codes[0];
        }
        if (Array.IndexOf(Codes, text) >= 0) return text;
        Log.Warning($"\"{path}\" names no language the game knows; it is kept as \"{FileName}.bad\" and the system language is used.");
        try { File.Move(path, path + ".bad", overwrite: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not keep \"{path}\" aside: {e.Message}");
        }
        return Codes[0];
    }

    /// <summary>Writes the choice atomically; a folder that cannot be written is logged and the choice holds for this run only.</summary>
    public static void Store(string dataDirectory, string code)
    {
        if (Array.IndexOf(Codes, code) < 0) throw new ArgumentException($"\"{code}\" is not one of the language choices.", nameof(code));
        try
        {
            AtomicFile.WriteAllText(PathIn(dataDirectory), code, utf8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"\"{PathIn(dataDirectory)}\" could not be written: {e.Message}");
        }
    }

    /// <summary>
    /// The culture name the runtime's language comes from, or null for the OS language: a pick made in the panel
    /// during this run, else --lang, else the stored choice.
    /// </summary>
    public static string? CultureName(GameRuntime runtime)
    {
        var settings = GameContext.For(runtime).Settings;
        string code = runtime.Globals.TryGetValue(RunKey, out var picked) ? (string)picked
            : !string.IsNullOrWhiteSpace(settings.Language) ? settings.Language!
            : Stored(settings.DataDirectory);
        return code == Codes[0] ? null : code;
    }

    /// <summary>The panel's choice that matches the language in use now: index into <see cref="Codes"/>.</summary>
    public static int CurrentIndex(GameRuntime runtime)
    {
        int i = Array.IndexOf(Codes, CultureName(runtime) ?? Codes[0]);
        return i < 0 ? 0 : i;
    }

    /// <summary>The panel's pick: stored, in force for the rest of the run, and given to the current scene's language manager at once.</summary>
    public static GameLanguageState Choose(GameRuntime runtime, int index)
    {
        string code = Codes[Math.Clamp(index, 0, Codes.Length - 1)];
        runtime.Globals[RunKey] = code;
        Store(GameContext.For(runtime).Settings.DataDirectory, code);
        var manager = LocalizingManager.GetInstance;
        manager.gameLanguage = LocalizingManager.LanguageOf(DeviceLanguage.NameFor(runtime));
        return manager.gameLanguage;
    }
}
