using System.Security.Cryptography;
using VORN.Accounts.Hosting;
using VORN.Engine.Diagnostics;
using VORN.Game.Accounts;
using VORN.Game.Network;

namespace VORN.Game.Services;

/// <summary>
/// The embedded default: with no account server address configured, the client runs the account server itself on
/// loopback (SQLite file under the user data folder) and points its account settings at it, so the game works with
/// no set-up. Without a configured request key both sides get a fresh random one, so no key ships with the game; the
/// network tickets it issues are signed with the embedded room server's key.
/// </summary>
public sealed class EmbeddedAccountServer
{
    private readonly RunningAccountServer _server;

    private EmbeddedAccountServer(RunningAccountServer server) => _server = server;

    public Uri BaseAddress => _server.BaseAddress;

    /// <summary>
    /// Starts the server when <paramref name="settings"/> names no address, and writes its address (and the key) into
    /// the settings. Null when an address is configured or the server could not start (logged).
    /// </summary>
    public static EmbeddedAccountServer? StartIfUnconfigured(kx_LoginProDataBase settings, string dataFolder, string gameVersion,
        Action<AccountServerOptions>? adjust = null)
    {
        if (settings.HasServerAddress) return null;
        string key = settings.SecretKey.Length > 0 ? settings.SecretKey : Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        try
        {
            Directory.CreateDirectory(dataFolder);
            AccountServerOptions options = AccountServerOptions.ForEmbedding(dataFolder, key, gameVersion);
            // Tickets only mean something to the embedded room server; a configured one has its own key.
            if (RoomConnection.ConfiguredServer is null) options.TicketKey = RoomConnection.EmbeddedTicketKey;
            adjust?.Invoke(options);
            RunningAccountServer server = AccountServer.StartAsync(options).GetAwaiter().GetResult();
            settings.PhpHostPath = server.BaseAddress.ToString();
            settings.SecretKey = key;
            Log.Info($"Account server started in the client at {server.BaseAddress} (database in {dataFolder}).");
            return new EmbeddedAccountServer(server);
        }
        catch (Exception exception) when (exception is IOException or ArgumentException or InvalidOperationException
            or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException)
        {
            Log.Error($"The account server could not start in the client: {exception.Message}");
            return null;
        }
    }

    public void Stop()
    {
        try
        {
            _server.StopAsync().GetAwaiter().GetResult();
        }
        catch (Exception exception) when (exception is IOException or OperationCanceledException or ObjectDisposedException)
        {
            Log.Warning($"The account server did not stop cleanly: {exception.Message}");
        }
    }
}
