namespace Bowling.ScoreService.Storage;

/// <summary>One SQL text with its parameter names in the order their values are given; a connection makes its command once per statement.</summary>
internal sealed class Statement(string sql, params string[] parameters)
{
    public string Sql { get; } = sql;

    public IReadOnlyList<string> Parameters { get; } = parameters;
}
