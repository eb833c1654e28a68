namespace Bowling.Game;

/// <summary>One recorded roll: frame 1-10, roll 1-3 within it, pins knocked down, the mark written and the pins left standing.</summary>
public readonly record struct RollRecord(int Frame, int Roll, int Pins, string Mark, int Standing);
