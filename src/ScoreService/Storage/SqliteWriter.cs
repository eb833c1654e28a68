using System.Data.Common;
using System.Threading.Channels;

namespace Bowling.ScoreService.Storage;

/// <summary>
/// The one long-lived connection that writes a SQLite store. Writes queue here and run in turn; those that wait
/// together share one transaction, so the commit and the hand-over between writers are paid once per batch. A write
/// that fails is answered with its error, the connection is dropped, and the rest of its batch runs again on a new one.
/// </summary>
internal sealed class SqliteWriter : IAsyncDisposable
{
    /// <summary>Most writes in one transaction, so that one batch holds the file's write lock for about a millisecond.</summary>
    private const int MaxBatch = 64;

    private readonly Func<CancellationToken, Task<StoreConnection>> open;

    // Unbounded in count but not in practice: each of the service's capped connections has at most one request waiting.
    private readonly Channel<PendingWrite> queue = Channel.CreateUnbounded<PendingWrite>(new UnboundedChannelOptions { SingleReader = true });

    // Held while a batch runs; closing the connection waits for it.
    private readonly SemaphoreSlim turn = new(1, 1);
    private readonly Task loop;
    private StoreConnection? connection;
    private int opened;

    public SqliteWriter(Func<CancellationToken, Task<StoreConnection>> open)
    {
        this.open = open;
        loop = Task.Run(RunAsync);
    }

    /// <summary>How many connections this writer has opened: one, plus one after each failure.</summary>
    public int Opened => Volatile.Read(ref opened);

    /// <summary>Runs the work inside a write transaction and completes once that transaction has committed.</summary>
    public Task<T> WriteAsync<T>(Func<StoreConnection, DbTransaction, CancellationToken, Task<T>> work, CancellationToken cancellationToken)
    {
        var pending = new PendingWrite<T>(work, cancellationToken);
        if (!queue.Writer.TryWrite(pending)) throw new ObjectDisposedException(nameof(SqliteWriter), "the score store is closed");
        return pending.Task;
    }

    private async Task RunAsync()
    {
        var batch = new List<PendingWrite>(MaxBatch);
        while (await queue.Reader.WaitToReadAsync())
        {
            while (batch.Count < MaxBatch && queue.Reader.TryRead(out var pending))
                if (pending.StillWanted()) batch.Add(pending);
            if (batch.Count == 0) continue;
            await turn.WaitAsync();
            try
            {
                await RunBatchAsync(batch);
            }
            finally
            {
                turn.Release();
                batch.Clear();
            }
        }
    }

    private async Task RunBatchAsync(List<PendingWrite> batch)
    {
        while (batch.Count > 0)
        {
            StoreConnection writer;
            try
            {
                writer = connection ?? await OpenAsync();
            }
            catch (Exception e)
            {
                foreach (var pending in batch) pending.Fail(e);
                return;
            }
            int running = -1;
            try
            {
                await using var transaction = await writer.Connection.BeginTransactionAsync();
                for (running = 0; running < batch.Count; running++) await batch[running].RunAsync(writer, transaction);
                running = -1;
                await transaction.CommitAsync();
            }
            catch (Exception e)
            {
                // The transaction is rolled back and the connection's state is unknown: drop it and start the next on a new one.
                await DropAsync();
                if (running < 0)
                {
                    // Beginning or committing failed: nothing of the batch is stored.
                    foreach (var pending in batch) pending.Fail(e);
                    return;
                }
                batch[running].Fail(e);
                batch.RemoveAt(running);
                continue;
            }
            foreach (var pending in batch) pending.Complete();
            return;
        }
    }

    private async Task<StoreConnection> OpenAsync()
    {
        connection = await open(CancellationToken.None);
        Interlocked.Increment(ref opened);
        return connection;
    }

    private async Task DropAsync()
    {
        var dropped = connection;
        connection = null;
        if (dropped is null) return;
        try
        {
            await dropped.DisposeAsync();
        }
        catch (Exception e) when (e is DbException or InvalidOperationException or IOException)
        {
            // Closing a broken connection may fail too; it is not used again either way.
        }
    }

    /// <summary>Closes the connection after the batch running, if any; the next write opens a new one.</summary>
    public async Task CloseAsync()
    {
        await turn.WaitAsync();
        try
        {
            await DropAsync();
        }
        finally
        {
            turn.Release();
        }
    }

    /// <summary>Takes no more writes, lets the queued ones finish, and closes the connection.</summary>
    public async ValueTask DisposeAsync()
    {
        queue.Writer.TryComplete();
        await loop;
        await DropAsync();
        turn.Dispose();
    }

    private abstract class PendingWrite
    {
        /// <summary>False (and answered as cancelled) when the caller gave up before its turn.</summary>
        public abstract bool StillWanted();

        public abstract Task RunAsync(StoreConnection writer, DbTransaction transaction);

        public abstract void Complete();

        public abstract void Fail(Exception error);
    }

    private sealed class PendingWrite<T>(Func<StoreConnection, DbTransaction, CancellationToken, Task<T>> work, CancellationToken cancellationToken)
        : PendingWrite
    {
        // Callers go on on their own threads, never on the writer's.
        private readonly TaskCompletionSource<T> answer = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T? result;

        public Task<T> Task => answer.Task;

        public override bool StillWanted()
        {
            if (!cancellationToken.IsCancellationRequested) return true;
            answer.TrySetCanceled(cancellationToken);
            return false;
        }

        // Once its turn has come a write runs to the end: stopping it halfway would undo the others in its batch.
        public override async Task RunAsync(StoreConnection writer, DbTransaction transaction) =>
            result = await work(writer, transaction, CancellationToken.None);

        public override void Complete() => answer.TrySetResult(result!);

        public override void Fail(Exception error) => answer.TrySetException(error);
    }
}
