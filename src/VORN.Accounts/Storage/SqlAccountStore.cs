using System.Data.Common;
using Dapper;

namespace VORN.Accounts.Storage;

/// <summary>The SQL both stores share; the subclasses say how to connect and what differs in their dialect.
/// Every value reaches the database as a parameter.</summary>
public abstract partial class SqlAccountStore : IAccountStore
{
    static SqlAccountStore() => DefaultTypeMap.MatchNamesWithUnderscores = true;

    /// <summary>Column type of an auto-numbered integer primary key.</summary>
    protected abstract string IdentityColumn { get; }

    /// <summary>Appended to a SELECT that must lock the rows it reads until the transaction ends.</summary>
    protected abstract string LockRows { get; }

    protected abstract Task<DbConnection> OpenAsync(CancellationToken ct);

    protected abstract bool IsUniqueViolation(DbException error);

    public abstract ValueTask DisposeAsync();

    public virtual async Task MigrateAsync(CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        await connection.ExecuteAsync(new CommandDefinition("CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)", cancellationToken: ct));
        var current = await connection.ExecuteScalarAsync<int?>(new CommandDefinition("SELECT MAX(version) FROM schema_version", cancellationToken: ct)) ?? 0;
        for (var version = current + 1; version <= Schema.Migrations.Count; version++)
        {
            await using var transaction = await connection.BeginTransactionAsync(ct);
            var sql = Schema.Migrations[version - 1].Replace("{id}", IdentityColumn, StringComparison.Ordinal);
            await connection.ExecuteAsync(new CommandDefinition(sql, transaction: transaction, cancellationToken: ct));
            await connection.ExecuteAsync(new CommandDefinition("INSERT INTO schema_version (version) VALUES (@version)", new { version }, transaction, cancellationToken: ct));
            await transaction.CommitAsync(ct);
        }
    }

    protected async Task<IReadOnlyList<T>> QueryAsync<T>(string sql, object? args, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        return (await connection.QueryAsync<T>(new CommandDefinition(sql, args, cancellationToken: ct))).AsList();
    }

    protected async Task<T?> QueryOneAsync<T>(string sql, object? args, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        return await connection.QueryFirstOrDefaultAsync<T>(new CommandDefinition(sql, args, cancellationToken: ct));
    }

    protected Task<int> ExecuteAsync(string sql, object? args, CancellationToken ct) =>
        WriteAsync(t => t.ExecuteAsync(sql, args), atomic: false, ct);

    /// <summary>An INSERT ... RETURNING id.</summary>
    protected Task<int> InsertAsync(string sql, object? args, CancellationToken ct) =>
        WriteAsync(t => t.InsertAsync(sql, args), atomic: false, ct);

    /// <summary>Runs <paramref name="work"/> in one transaction, committed only when it returns normally.</summary>
    protected Task<T> InTransactionAsync<T>(Func<Transaction, Task<T>> work, CancellationToken ct) => WriteAsync(work, atomic: true, ct);

    /// <summary>Runs one write, answering once it is committed. Work of several statements (<paramref name="atomic"/>)
    /// gets its own transaction; a single statement commits by itself.</summary>
    protected virtual async Task<T> WriteAsync<T>(Func<Transaction, Task<T>> work, bool atomic, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct);
        if (!atomic)
        {
            return await work(new Transaction(connection, null, ct));
        }
        await using var transaction = await connection.BeginTransactionAsync(ct);
        var result = await work(new Transaction(connection, transaction, ct));
        await transaction.CommitAsync(ct);
        return result;
    }

    /// <summary>The connection (and transaction, when there is one) a write runs on.</summary>
    protected readonly record struct Transaction(DbConnection Connection, DbTransaction? Current, CancellationToken Ct)
    {
        public Task<T?> QueryOneAsync<T>(string sql, object? args) =>
            Connection.QueryFirstOrDefaultAsync<T>(new CommandDefinition(sql, args, Current, cancellationToken: Ct));

        public async Task<IReadOnlyList<T>> QueryAsync<T>(string sql, object? args) =>
            (await Connection.QueryAsync<T>(new CommandDefinition(sql, args, Current, cancellationToken: Ct))).AsList();

        public Task<int> ExecuteAsync(string sql, object? args) =>
            Connection.ExecuteAsync(new CommandDefinition(sql, args, Current, cancellationToken: Ct));

        public Task<int> InsertAsync(string sql, object? args) =>
            Connection.QuerySingleAsync<int>(new CommandDefinition(sql, args, Current, cancellationToken: Ct));
    }
}
