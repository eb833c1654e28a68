namespace Bowling.Game;

/// <summary>One numbered schema step of the statistics database; a database takes the steps above its recorded version, in order, once.</summary>
internal sealed record StatsMigration(int Version, string Description, string Sql);
