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
            hashes.Add(await ScalarAsync(database, $"SELECT password_hash FROM accounts WHERE id = {id}"));
        }
        return hashes;
    }

    public static async Task<long> CountAsync(string database, string table) =>
        long.Parse(await ScalarAsync(database, $"SELECT COUNT(*) FROM {table}"));

    private static async Task<string> ScalarAsync(string database, string sql)
    {
        await using DbConnection connection = database.StartsWith("sqlite:", StringComparison.Ordinal)
            ? new SqliteConnection($"Data Source={database["sqlite:".Length..]}")
            : new NpgsqlConnection(database["postgres:".Length..]);
        await connection.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        return Convert.ToString(await command.ExecuteScalarAsync(), System.Globalization.CultureInfo.InvariantCulture) ?? "";
    }
}
