using System.Data.Common;
using Dapper;
using Microsoft.Data.Sqlite;

namespace VORN.Accounts.Storage.Sqlite;

/// <summary>A single SQLite file in WAL mode; every commit is synced before it is acknowledged.</summary>
public sealed class SqliteAccountStore(string path) : SqlAccountStore
{
    private readonly SemaphoreSlim _writer = new(1, 1);

    private readonly string _connectionString = new SqliteConnectionStringBuilder
    {
        DataSource = path,
        Mode = SqliteOpenMode.ReadWriteCreate,
        Pooling = true,
        DefaultTimeout = 30,
    }.ToString();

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

    protected override async ValueTask<IDisposable?> EnterWriteAsync(CancellationToken ct)
    {
        await _writer.WaitAsync(ct);
        return new Release(_writer);
    }

    protected override bool IsUniqueViolation(DbException error) =>
        error is SqliteException { SqliteErrorCode: 19 /* SQLITE_CONSTRAINT */ };

    public override ValueTask DisposeAsync()
    {
        using (var connection = new SqliteConnection(_connectionString))
        {
            SqliteConnection.ClearPool(connection);
        }
        _writer.Dispose();
        return ValueTask.CompletedTask;
    }

    private sealed class Release(SemaphoreSlim gate) : IDisposable
    {
        public void Dispose() => gate.Release();
    }
}
