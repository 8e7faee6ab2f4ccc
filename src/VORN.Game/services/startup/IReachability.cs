using System.Net.Sockets;
using VORN.Game.Accounts;

namespace VORN.Game.Services.Startup;

/// <summary>Whether the servers the game needs can be reached now.</summary>
public interface IReachability
{
    Task<bool> CheckAsync();
}

/// <summary>Reachable when a connection to the configured account server opens within a few seconds.</summary>
public sealed class AccountServerReachability : IReachability
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(4);

    public async Task<bool> CheckAsync()
    {
        if (kx_LoginProDataBase.Instance is not { HasServerAddress: true } settings
            || !Uri.TryCreate(settings.PhpHostPath, UriKind.Absolute, out var address))
        {
            return true;
        }
        using var client = new TcpClient();
        using var timeout = new CancellationTokenSource(Limit);
        try
        {
            await client.ConnectAsync(address.Host, address.Port, timeout.Token);
            return true;
        }
        catch (Exception exception) when (exception is SocketException or OperationCanceledException)
        {
            return false;
        }
    }
}
