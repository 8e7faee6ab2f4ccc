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

    /// <summary>The folder beside a SQLite file, or null for a server database.</summary>
    public static string? LocalFolder(string database) =>
        database.StartsWith(SqlitePrefix, StringComparison.OrdinalIgnoreCase)
            ? Path.GetDirectoryName(Path.GetFullPath(database[SqlitePrefix.Length..]))
            : null;
}
