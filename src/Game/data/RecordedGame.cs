namespace Bowling.Game;

/// <summary>One roll as the statistics keep it: what the deck counted and, for a thrown ball, where it went.</summary>
/// <param name="Frame">Frame 1-10.</param>
/// <param name="Roll">Roll 1-3 within the frame.</param>
/// <param name="Pins">Pins knocked down by this roll.</param>
/// <param name="Mark">The mark written on the sheet ("X", "/", "-", a digit, or "").</param>
/// <param name="Standing">Pins left standing after the roll.</param>
/// <param name="StandingMask">Which pins stand after the roll: bit i is pin i + 1 (bit 0 the head pin).</param>
/// <param name="ArrowsBoard">The ball's board as it crossed the arrows, 15 ft past the foul line; null when no ball got there.</param>
/// <param name="HeadPinBoard">The ball's board as it reached the head pin's distance; null when no ball got there.</param>
/// <param name="SpeedMetresPerSecond">The ball's speed at the arrows, m/s; null when no ball got there.</param>
/// <param name="Curl">The hook strength the ball was thrown with (-4 to 4; positive hooks to the left); null without a throw.</param>
public sealed record RecordedRoll(
    int Frame, int Roll, int Pins, string Mark, int Standing, int StandingMask,
    double? ArrowsBoard = null, double? HeadPinBoard = null, double? SpeedMetresPerSecond = null, double? Curl = null);

/// <summary>One finished game as the statistics keep it.</summary>
/// <param name="Id">The database's number for it; 0 before it is stored.</param>
/// <param name="PlayedAt">When it ended (UTC).</param>
/// <param name="Style">"single", "world" or "friend".</param>
/// <param name="Opponent">The other player's name in network play; null alone.</param>
/// <param name="Total">The final total.</param>
public sealed record RecordedGame(long Id, DateTimeOffset PlayedAt, string Style, string? Opponent, int Total, IReadOnlyList<RecordedRoll> Rolls);
