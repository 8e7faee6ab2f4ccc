using Npgsql;
using VORN.Accounts.Storage.Postgres;
using VORN.Accounts.Storage.Sqlite;

namespace VORN.Accounts.Storage;

/// <summary>Turns the "--database" setting into a store: "sqlite:PATH" or "postgres:CONNECTION STRING".</summary>
public static class StoreFactory
{
    public const string SqlitePrefix = "sqlite:";
    public const string PostgresPrefix = "postgres:";

    public static bool TryCreate(string database, out IAccountStore? store)
    {
        store = null;
        if (database.StartsWith(SqlitePrefix, StringComparison.OrdinalIgnoreCase) && database.Length > SqlitePrefix.Length)
        {
            store = new SqliteAccountStore(database[SqlitePrefix.Length..]);
        }
        else if (database.StartsWith(PostgresPrefix, StringComparison.OrdinalIgnoreCase) && database.Length > PostgresPrefix.Length)
        {
            store = new PostgresAccountStore(database[PostgresPrefix.Length..]);
        }
        return store is not null;
    }

    /// <summary>The setting as a log line may show it: the full SQLite path, or the PostgreSQL server, port,
    /// database and user without the password.</summary>
    public static string Describe(string database)
    {
        if (database.StartsWith(SqlitePrefix, StringComparison.OrdinalIgnoreCase))
        {
            var path = database[SqlitePrefix.Length..];
            return SqlitePrefix + (path.Contains('\0') ? path : Path.GetFullPath(path));
        }
        if (database.StartsWith(PostgresPrefix, StringComparison.OrdinalIgnoreCase))
        {
            try
            {
                var builder = new NpgsqlConnectionStringBuilder(database[PostgresPrefix.Length..]);
                return $"{PostgresPrefix}Host={builder.Host};Port={builder.Port};Database={builder.Database};Username={builder.Username}";
            }
            catch (ArgumentException)
            {
                return PostgresPrefix + "(unreadable connection string)";
            }
        }
        // Not a store this server knows; only the kind before the colon is safe to show.
        return database.Split(':', 2)[0] + ":...";
    }

    /// <summary>The folder beside a SQLite file, or null for a server database.</summary>
    public static string? LocalFolder(string database) =>
        database.StartsWith(SqlitePrefix, StringComparison.OrdinalIgnoreCase)
            ? Path.GetDirectoryName(Path.GetFullPath(database[SqlitePrefix.Length..]))
            : null;
}
