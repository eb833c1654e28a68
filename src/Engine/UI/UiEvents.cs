namespace Bowling.Engine;

/// <summary>Turns the pointer into enter, exit and click events on UI elements.</summary>
internal static class UiEvents
{
    public static void Process(GameRuntime runtime) { _ = runtime; }
}
