namespace VORN.Cluster;

/// <summary>
/// Keeps one server's entry in the directory while the server lives: publishes it at once and then three times per
/// time to live, so that one lost refresh does not make a living server disappear. A Redis outage is logged once and
/// retried at the next refresh; the server goes on serving its clients meanwhile.
/// </summary>
public sealed class DirectoryRegistration : IAsyncDisposable
{
    private readonly ServerDirectory _directory;
    private readonly Func<ServerEntry> _snapshot;
    private readonly TimeSpan _ttl;
    private readonly Action<string> _log;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;
    private ServerEntry? _lastPublished;
    private volatile bool _registered;

    public DirectoryRegistration(ServerDirectory directory, Func<ServerEntry> snapshot, TimeSpan ttl, Action<string>? log = null)
    {
        _directory = directory;
        _snapshot = snapshot;
        _ttl = ttl;
        _log = log ?? (_ => { });
        _loop = Task.Run(RefreshAsync);
    }

    /// <summary>Whether the latest refresh reached the directory.</summary>
    public bool IsRegistered => _registered;

    private async Task RefreshAsync()
    {
        using var timer = new PeriodicTimer(_ttl / 3);
        bool failing = false;
        do
        {
            try
            {
                var entry = _snapshot();
                await _directory.PublishAsync(entry, _ttl);
                _lastPublished = entry;
                _registered = true;
                if (failing) _log("directory: registered again");
                failing = false;
            }
            catch (Exception error) when (error is not OperationCanceledException)
            {
                _registered = false;
                if (!failing) _log($"directory: cannot register this server ({error.GetType().Name}: {error.Message}); retrying");
                failing = true;
            }
        }
        while (await WaitAsync(timer));
    }

    private async Task<bool> WaitAsync(PeriodicTimer timer)
    {
        try
        {
            return await timer.WaitForNextTickAsync(_stop.Token);
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync();
        await _loop;
        if (_lastPublished is { } entry)
        {
            try
            {
                await _directory.WithdrawAsync(entry);
            }
            catch (Exception error)
            {
                _log($"directory: could not withdraw this server; it leaves when its entry expires ({error.Message})");
            }
        }
        _stop.Dispose();
    }
}
