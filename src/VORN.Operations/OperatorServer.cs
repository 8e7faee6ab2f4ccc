using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Prometheus;

namespace VORN.Operations;

/// <summary>A small HTTP listener of its own for <see cref="OperatorEndpoints"/>, for a process that serves no HTTP otherwise.</summary>
public sealed class OperatorServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    private OperatorServer(WebApplication app) => _app = app;

    /// <summary>The address it listens at (port 0 resolved).</summary>
    public Uri Address => new(_app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First());

    /// <exception cref="IOException">The address cannot be bound.</exception>
    public static async Task<OperatorServer> StartAsync(IPEndPoint endPoint, CollectorRegistry registry, Func<bool> ready)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // The process that holds this listener decides when to stop, on its own signals; the default lifetime would
        // take Ctrl+C and SIGTERM for itself and leave the process running.
        builder.Services.AddSingleton<IHostLifetime, OwnerLifetime>();
        builder.WebHost.UseKestrel(k => k.Listen(endPoint));
        var app = builder.Build();
        OperatorEndpoints.Map(app, registry, ready);
        try
        {
            await app.StartAsync();
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
        return new OperatorServer(app);
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }

    private sealed class OwnerLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
