using System.Security.Cryptography;
using VORN.Accounts.Hosting;
using VORN.Engine.Diagnostics;
using VORN.Engine.Storage;
using VORN.Game.Accounts;
using VORN.Game.Network;
using VORN.Game.Progression;

namespace VORN.Game.Services;

/// <summary>
/// The embedded default: with no account server address configured, the client runs the account server itself on
/// loopback (SQLite file under the user data folder) and points its account settings at it, so the game works with
/// no set-up. Without a configured request key both sides get a fresh random one, so no key ships with the game; the
/// network tickets it issues are signed with the embedded room server's key. Clients of one data folder share the
/// first one's server (see <see cref="LocalAccountServerFile"/>): a later client takes its address and keys, and its
/// own embedded room server checks tickets with that server's ticket key, so one database has one server.
/// </summary>
public sealed class EmbeddedAccountServer
{
    /// <summary>How long a client waits for another client of its folder that is still starting the server.</summary>
    private static readonly TimeSpan StartingClientWait = TimeSpan.FromSeconds(20);

    private readonly RunningAccountServer? _server;
    private readonly LocalAccountServerFile? _published;

    private EmbeddedAccountServer(RunningAccountServer? server, LocalAccountServerFile? published, Uri baseAddress)
    {
        _server = server;
        _published = published;
        BaseAddress = baseAddress;
    }

    public Uri BaseAddress { get; }

    /// <summary>True when this client runs the server; false when it uses the one of another client of its folder.</summary>
    public bool IsOwner => _server is not null;

    /// <summary>
    /// Starts the server when <paramref name="settings"/> names no address, or finds the one another running client of
    /// <paramref name="dataFolder"/> started, and writes its address (and the key) into the settings. Null when an
    /// address is configured or no server could be had (logged).
    /// </summary>
    public static EmbeddedAccountServer? StartIfUnconfigured(kx_LoginProDataBase settings, string dataFolder, string gameVersion,
        Action<AccountServerOptions>? adjust = null)
    {
        if (settings.HasServerAddress) return null;
        LocalAccountServerFile? published = null;
        try
        {
            published = LocalAccountServerFile.TryTake(dataFolder);
            if (published is null) return Join(settings, dataFolder);
            string key = settings.SecretKey.Length > 0 ? settings.SecretKey : Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
            AccountServerOptions options = AccountServerOptions.ForEmbedding(dataFolder, key, gameVersion);
            // The shop sells at the prices of the registry this client plays with.
            options.ShopRegistryFile = SettingsAssets.PathOf(kx_GameData.ResourceName);
            // Tickets only mean something to the embedded room server; a configured one has its own key.
            if (RoomConnection.ConfiguredServer is null) options.TicketKey = RoomConnection.EmbeddedTicketKey;
            adjust?.Invoke(options);
            RunningAccountServer server = AccountServer.StartAsync(options).GetAwaiter().GetResult();
            published.Publish(new LocalAccountServer(Environment.ProcessId, server.BaseAddress.ToString(), key, options.TicketKey));
            settings.PhpHostPath = server.BaseAddress.ToString();
            settings.SecretKey = key;
            Log.Info($"Account server started in the client at {server.BaseAddress} (database in {dataFolder}).");
            return new EmbeddedAccountServer(server, published, server.BaseAddress);
        }
        catch (Exception exception) when (exception is IOException or ArgumentException or InvalidOperationException
            or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException)
        {
            published?.Dispose();
            Log.Error($"The account server could not start in the client: {exception.Message}");
            return null;
        }
    }

    private static EmbeddedAccountServer? Join(kx_LoginProDataBase settings, string dataFolder)
    {
        if (LocalAccountServerFile.WaitForRunning(dataFolder, StartingClientWait) is not { } running) return null;
        settings.PhpHostPath = running.Address;
        settings.SecretKey = running.RequestKey;
        // This client's own embedded room and chat servers then believe the tickets that server signs.
        if (running.TicketKey.Length > 0) RoomConnection.EmbeddedTicketKey = running.TicketKey;
        Log.Info($"Account server of another client of this data folder used, at {running.Address} (process {running.ProcessId}).");
        return new EmbeddedAccountServer(null, null, new Uri(running.Address));
    }

    public void Stop()
    {
        if (_server is null) return;
        try
        {
            _server.StopAsync().GetAwaiter().GetResult();
        }
        catch (Exception exception) when (exception is IOException or OperationCanceledException or ObjectDisposedException)
        {
            Log.Warning($"The account server did not stop cleanly: {exception.Message}");
        }
        finally
        {
            _published?.Dispose();
        }
    }
}
