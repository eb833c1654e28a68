using System.Data.Common;

namespace Bowling.ScoreService.Storage;

/// <summary>
/// An open connection that keeps the command it made for each statement, so a statement is compiled once per
/// connection and run again with new values. Used by one caller at a time.
/// </summary>
internal sealed class StoreConnection(DbConnection connection, bool prepare) : IAsyncDisposable
{
    // Keyed by the statement object: every statement is a single long-lived instance.
    private readonly Dictionary<Statement, DbCommand> commands = new(ReferenceEqualityComparer.Instance);

    public DbConnection Connection { get; } = connection;

    /// <summary>The store's count of closings when this connection was opened; one opened before the last closing is not used again.</summary>
    public int Generation { get; init; }

    /// <summary>The statement's command on this connection, in the transaction, with its parameters set to the values in order.</summary>
    public DbCommand Command(Statement statement, DbTransaction? transaction, params ReadOnlySpan<object> values)
    {
        if (values.Length != statement.Parameters.Count)
            throw new ArgumentException($"the statement takes {statement.Parameters.Count} values, not {values.Length}", nameof(values));
        bool made = false;
        if (!commands.TryGetValue(statement, out var command))
        {
            made = true;
            command = Connection.CreateCommand();
            command.CommandText = statement.Sql;
            foreach (string name in statement.Parameters)
            {
                var parameter = command.CreateParameter();
                parameter.ParameterName = name;
                command.Parameters.Add(parameter);
            }
            commands.Add(statement, command);
        }
        command.Transaction = transaction;
        for (int i = 0; i < values.Length; i++) command.Parameters[i].Value = values[i];
        // Compiled here once; every later run binds its values to the compiled statement.
        if (made && prepare) command.Prepare();
        return command;
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var command in commands.Values) await command.DisposeAsync();
        commands.Clear();
        await Connection.DisposeAsync();
    }
}
