using System.Data.Common;
using System.Threading.Channels;
using Dapper;
using Microsoft.Data.Sqlite;

namespace VORN.Accounts.Storage.Sqlite;

/// <summary>A single SQLite file in WAL mode. SQLite takes one writer at a time and every commit is synced, so all
/// writes go through one writer that commits whatever has queued up meanwhile as one transaction (one sync for the
/// lot), each write inside its own savepoint so that a failing one leaves the others in. A write is answered only
/// after its commit.</summary>
public sealed class SqliteAccountStore(string path) : SqlAccountStore
{
    private const int MaxWritesPerCommit = 256;

    private readonly string _connectionString = new SqliteConnectionStringBuilder
    {
        DataSource = path,
        Mode = SqliteOpenMode.ReadWriteCreate,
        Pooling = true,
        DefaultTimeout = 30,
    }.ToString();

    private readonly Channel<QueuedWrite> _queue = Channel.CreateUnbounded<QueuedWrite>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Lock _writerStart = new();
    private Task? _writer;

    protected override string IdentityColumn => "INTEGER PRIMARY KEY AUTOINCREMENT";

    // SQLite locks the whole database for a write transaction, which is all the locking these reads need.
    protected override string LockRows => "";

    public override async Task MigrateAsync(CancellationToken ct)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }
        await using (var connection = await OpenAsync(ct))
        {
            await connection.ExecuteAsync(new CommandDefinition("PRAGMA journal_mode=WAL", cancellationToken: ct));
        }
        await base.MigrateAsync(ct);
    }

    protected override async Task<DbConnection> OpenAsync(CancellationToken ct)
    {
        var connection = new SqliteConnection(_connectionString);
        await connection.OpenAsync(ct);
        // SQLite's own busy handler retries within milliseconds; without it the driver sleeps 150 ms per retry.
        await connection.ExecuteAsync(new CommandDefinition("PRAGMA synchronous=FULL; PRAGMA busy_timeout=30000", cancellationToken: ct));
        return connection;
    }

    protected override Task<T> WriteAsync<T>(Func<Transaction, Task<T>> work, bool atomic, CancellationToken ct)
    {
        lock (_writerStart)
        {
            _writer ??= Task.Run(WriteQueuedAsync);
        }
        var write = new QueuedWrite<T>(work);
        return _queue.Writer.TryWrite(write) ? write.Result : Task.FromException<T>(new ObjectDisposedException(nameof(SqliteAccountStore)));
    }

    protected override bool IsUniqueViolation(DbException error) =>
        error is SqliteException { SqliteErrorCode: 19 /* SQLITE_CONSTRAINT */ };

    public override async ValueTask DisposeAsync()
    {
        _queue.Writer.TryComplete();
        if (_writer is not null)
        {
            await _writer;
        }
        using var connection = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(connection);
    }

    private async Task WriteQueuedAsync()
    {
        DbConnection? connection = null;
        var batch = new List<QueuedWrite>(MaxWritesPerCommit);
        while (await _queue.Reader.WaitToReadAsync())
        {
            while (batch.Count < MaxWritesPerCommit && _queue.Reader.TryRead(out var next))
            {
                batch.Add(next);
            }
            try
            {
                connection ??= await OpenAsync(CancellationToken.None);
                await using var transaction = await connection.BeginTransactionAsync();
                var scope = new Transaction(connection, transaction, CancellationToken.None);
                foreach (var write in batch)
                {
                    await scope.ExecuteAsync("SAVEPOINT one_write", null);
                    if (!await write.RunAsync(scope))
                    {
                        await scope.ExecuteAsync("ROLLBACK TO one_write", null);
                    }
                    await scope.ExecuteAsync("RELEASE one_write", null);
                }
                await transaction.CommitAsync();
                batch.ForEach(write => write.Deliver());
            }
            catch (Exception error)
            {
                batch.ForEach(write => write.Fail(error));
                // The next batch starts on a fresh connection.
                if (connection is not null)
                {
                    await connection.DisposeAsync();
                    connection = null;
                }
            }
            batch.Clear();
        }
        if (connection is not null)
        {
            await connection.DisposeAsync();
        }
    }

    private abstract class QueuedWrite
    {
        /// <summary>Runs the write; false when it failed and its savepoint must be rolled back.</summary>
        public abstract Task<bool> RunAsync(Transaction scope);

        /// <summary>Hands the caller its result, or its own failure, once the batch is committed.</summary>
        public abstract void Deliver();

        /// <summary>The batch could not be committed: nothing of this write is stored.</summary>
        public abstract void Fail(Exception error);
    }

    private sealed class QueuedWrite<T>(Func<Transaction, Task<T>> work) : QueuedWrite
    {
        private readonly TaskCompletionSource<T> _answer = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T? _result;
        private Exception? _failure;

        public Task<T> Result => _answer.Task;

        public override async Task<bool> RunAsync(Transaction scope)
        {
            try
            {
                _result = await work(scope);
                return true;
            }
            catch (Exception error)
            {
                _failure = error;
                return false;
            }
        }

        public override void Deliver()
        {
            if (_failure is null)
            {
                _answer.TrySetResult(_result!);
            }
            else
            {
                _answer.TrySetException(_failure);
            }
        }

        public override void Fail(Exception error) => _answer.TrySetException(error);
    }
}
