using Bowling.Engine;

namespace Bowling.Game;

/// <summary>A label outside the screens' tables that carries its own three texts, so a language picked while the screen is open rewrites it too.</summary>
public sealed class LocalText : Behaviour
{
    public string english = "", korean = "", chinese = "";

    /// <summary>Writes the text of <paramref name="language"/> (English for the unset values) into the label on the same object.</summary>
    public void Apply(GameLanguageState language)
    {
        var text = GetComponent<Text>();
        if (text != null) text.Content = Pick(language, english, korean, chinese);
    }

    /// <summary>The text for a language: Korean and Chinese for theirs, English for every other value.</summary>
    public static string Pick(GameLanguageState language, string english, string korean, string chinese) => language switch
    {
        GameLanguageState.korean => korean,
        GameLanguageState.chinese => chinese,
        _ => english,
    };

    /// <summary>Rewrites every such label of the runtime, shown or not, in <paramref name="language"/>.</summary>
    public static void ApplyAll(GameRuntime runtime, GameLanguageState language)
    {
        foreach (var label in runtime.FindObjectsOfType<LocalText>(includeInactive: true)) label.Apply(language);
    }
}
