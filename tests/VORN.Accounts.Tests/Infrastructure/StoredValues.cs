/*
 * Queries the test database over a connection of its own, bypassing the server. Both public
 * methods build a statement that yields a single value and leave the choice of provider, the
 * parameter and the conversion to text to ScalarAsync.
 */
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace VORN.Accounts.Tests.Infrastructure;

/// <summary>Reads the database behind the server directly, for what no reply shows.</summary>
public static class StoredValues
{
    public static async Task<List<string>> PasswordHashesAsync(string database, params int[] ids)
    {
        var hashes = new List<string>();
        foreach (var id in ids)
        {
            // One query per id keeps the hashes in the order of the ids given; an id without a row
            // yields an empty string.
            hashes.Add(await ScalarAsync(database, $"SELECT password_hash FROM accounts WHERE id = {id}"));
        }
        return hashes;
    }

    /// <summary>Rows of <paramref name="table"/> whose <paramref name="column"/> holds <paramref name="value"/>.</summary>
    public static async Task<long> CountAsync(string database, string table, string column, string value) =>
        long.Parse(await ScalarAsync(database, $"SELECT COUNT(*) FROM {table} WHERE {column} = @value", value));

    private static async Task<string> ScalarAsync(string database, string sql, string? value = null)
    {
        // The prefix picks the provider and is then cut off: "sqlite:/tmp/a.db" opens /tmp/a.db.
        // Anything else is taken to start with "postgres:".
        await using DbConnection connection = database.StartsWith("sqlite:", StringComparison.Ordinal)
            ? new SqliteConnection($"Data Source={database["sqlite:".Length..]}")
            : new NpgsqlConnection(database["postgres:".Length..]);
        await connection.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        if (value is not null)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = "value";
            parameter.Value = value;
            command.Parameters.Add(parameter);
        }
        // Invariant text lets CountAsync parse the number back whatever the machine's culture.
        return Convert.ToString(await command.ExecuteScalarAsync(), System.Globalization.CultureInfo.InvariantCulture) ?? "";
    }
}
