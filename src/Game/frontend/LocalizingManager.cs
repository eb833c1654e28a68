using Bowling.Engine;

namespace Bowling.Game;

/// <summary>Chooses the game's language from the system language when it is created and writes screens' text tables in it.</summary>
public sealed class LocalizingManager : Singleton<LocalizingManager>
{
    /// <summary>The chosen language; decided once, when the manager is created.</summary>
    public GameLanguageState gameLanguage;

    public LocalizingManager()
    {
        // Decided already here as well as on waking: a manager asked for inside a scene build wakes only
        // after the build, and a table applied in between must not see the undecided value.
        if (GameRuntime.HasCurrent) gameLanguage = LanguageOf(DeviceLanguage.NameFor(GameRuntime.Current));
    }

    protected override void Awake()
    {
        base.Awake();
        if (IsDuplicate) return;
        gameLanguage = (GameLanguageState)GetSystemLanguage();
    }

    /// <summary>The language the system language maps to: Korean gives korean, Chinese and Chinese (Simplified) chinese, everything else english.</summary>
    public int GetSystemLanguage() => (int)LanguageOf(DeviceLanguage.NameFor(Runtime));

    /// <summary>The mapping of a system language name onto the game's languages.</summary>
    public static GameLanguageState LanguageOf(string systemLanguage) => systemLanguage switch
    {
        DeviceLanguage.Korean => GameLanguageState.korean,
        DeviceLanguage.Chinese or DeviceLanguage.ChineseSimplified => GameLanguageState.chinese,
        _ => GameLanguageState.english,
    };

    /// <summary>
    /// Writes the current language's row of <paramref name="str"/> (0 English, 1 Korean, 2 Chinese) into the
    /// elements of <paramref name="text"/>, column i into element i. The system and taiwan values leave the
    /// texts as built. Missing elements are passed over; columns past the table's end are not written.
    /// </summary>
    public void MatchingLocalizing(Text?[] text, string[,] str)
    {
        int row = gameLanguage switch
        {
            GameLanguageState.english => 0,
            GameLanguageState.korean => 1,
            GameLanguageState.chinese => 2,
            _ => -1,
        };
        if (row < 0) return;
        int columns = Math.Min(text.Length, str.GetLength(1));
        if (columns < text.Length)
            Log.Warning($"A text table has {str.GetLength(1)} columns for {text.Length} texts; the texts past its end keep their own.");
        for (int i = 0; i < columns; i++)
            if (text[i].IsAlive()) text[i]!.Content = str[row, i];
    }
}
