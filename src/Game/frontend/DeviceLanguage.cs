using System.Globalization;
using Bowling.Engine;
using Bowling.Game.Platform;

namespace Bowling.Game;

/// <summary>
/// The system language as the game reads it: the OS user-interface culture, or the culture chosen over it
/// (<see cref="LanguageChoice.CultureName"/>: the settings panel's pick, the --lang option, the stored choice). Languages are named in
/// English ("Korean", "Japanese"); Chinese is told apart as "ChineseSimplified" or "ChineseTraditional".
/// </summary>
public static class DeviceLanguage
{
    public const string Korean = "Korean";
    public const string Chinese = "Chinese";
    public const string ChineseSimplified = "ChineseSimplified";
    public const string ChineseTraditional = "ChineseTraditional";
    public const string English = "English";
    public const string Unknown = "Unknown";

    /// <summary>The culture the runtime's language comes from.</summary>
    public static CultureInfo CultureFor(GameRuntime runtime)
    {
        string? chosen = LanguageChoice.CultureName(runtime);
        if (!string.IsNullOrWhiteSpace(chosen))
        {
            try { return CultureInfo.GetCultureInfo(chosen.Trim()); }
            catch (CultureNotFoundException)
            {
                Log.Warning($"Language \"{chosen}\" is not a known culture; the system language is used.");
            }
        }
        return CultureInfo.CurrentUICulture;
    }

    /// <summary>The runtime's system language name.</summary>
    public static string NameFor(GameRuntime runtime) => NameOf(CultureFor(runtime));

    /// <summary>The language name of a culture.</summary>
    public static string NameOf(CultureInfo culture)
    {
        string language = culture.TwoLetterISOLanguageName;
        if (language == "ko") return Korean;
        if (language == "zh") return ChineseScript(culture);
        if (culture.Name.Length == 0 || language == "iv") return Unknown;
        string name = culture.IsNeutralCulture ? culture.EnglishName : culture.Parent.EnglishName;
        int bracket = name.IndexOf(" (", StringComparison.Ordinal);
        return bracket > 0 ? name[..bracket] : name;
    }

    /// <summary>Chinese by script: Traditional for "zh-Hant" and the regions that write it, Simplified for "zh-Hans" and the rest, plain for bare "zh".</summary>
    private static string ChineseScript(CultureInfo culture)
    {
        for (var c = culture; !Equals(c, CultureInfo.InvariantCulture); c = c.Parent)
        {
            switch (c.Name)
            {
                case "zh-Hant" or "zh-TW" or "zh-HK" or "zh-MO" or "zh-CHT": return ChineseTraditional;
                case "zh-Hans" or "zh-CN" or "zh-SG" or "zh-CHS": return ChineseSimplified;
            }
        }
        return Chinese;
    }
}
