namespace Bowling.Game;

/// <summary>The language the game shows; only korean, chinese and english are ever chosen.</summary>
public enum GameLanguageState
{
    systemLanguage = 0,
    korean = 1,
    chinese = 2,
    taiwan = 3,
    english = 4,
}
