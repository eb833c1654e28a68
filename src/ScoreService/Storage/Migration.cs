namespace Bowling.ScoreService.Storage;

/// <summary>One numbered schema step; a store applies the steps above its recorded version, in order, once.</summary>
internal sealed record Migration(int Version, string Description, string Sql);
