using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using VORN.Accounts.Storage;

namespace VORN.Accounts.Hosting;

/// <summary>A started account server. <see cref="BaseAddress"/> is what the client's host path setting takes:
/// script names are appended to it directly.</summary>
public sealed class RunningAccountServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly IAccountStore _store;
    private int _stopped;

    internal RunningAccountServer(WebApplication app, IAccountStore store, string basePath)
    {
        _app = app;
        _store = store;
        BaseAddress = BaseAddressOf(app, AccountServer.NormalisedBasePath(basePath));
    }

    /// <summary>For example "http://127.0.0.1:5123/vorn/".</summary>
    public Uri BaseAddress { get; }

    /// <summary>Completes when the host shuts down (Ctrl+C, SIGTERM or <see cref="StopAsync"/>).</summary>
    public Task WaitForShutdownAsync(CancellationToken ct = default) => _app.WaitForShutdownAsync(ct);

    public async Task StopAsync(CancellationToken ct = default)
    {
        if (Interlocked.Exchange(ref _stopped, 1) == 1)
        {
            return;
        }
        await _app.StopAsync(ct);
        await _app.DisposeAsync();
        await _store.DisposeAsync();
    }

    public ValueTask DisposeAsync() => new(StopAsync());

    internal static Uri BaseAddressOf(WebApplication app, string basePath)
    {
        var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault()
            ?? throw new InvalidOperationException("The server is not listening yet.");
        return new Uri(bound.TrimEnd('/') + basePath + "/");
    }
}
