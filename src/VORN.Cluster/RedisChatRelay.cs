using System.Collections.Concurrent;
using System.Text.Json;
using StackExchange.Redis;
using VORN.Net.Chat;

namespace VORN.Cluster;

/// <summary>
/// Private messages between chat server instances through Redis. Each instance names the users connected to it in
/// presence keys that live for a while unless refreshed (so a killed instance's users are soon nobody's), listens on a
/// channel of its own, and sends a message for a user connected elsewhere to that instance's channel.
/// </summary>
public sealed class RedisChatRelay : IChatRelay, IAsyncDisposable
{
    private static readonly TimeSpan PresenceTtl = TimeSpan.FromSeconds(30);

    private readonly IConnectionMultiplexer _redis;
    private readonly string _keyPrefix;
    private readonly Action<string> _log;
    private readonly string _instance = Guid.NewGuid().ToString("N");
    private readonly ConcurrentDictionary<string, byte> _users = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource _stop = new();
    private ChatRelayInbox? _inbox;
    private Task? _refresh;
    // A user is announced only once this instance listens, so that a message sent to it is never lost unheard.
    private readonly TaskCompletionSource _listening = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public RedisChatRelay(IConnectionMultiplexer redis, string keyPrefix = "vorn:chat:", Action<string>? log = null)
    {
        _redis = redis;
        _keyPrefix = keyPrefix;
        _log = log ?? (_ => { });
    }

    private IDatabase Database => _redis.GetDatabase();
    private RedisKey PresenceKey(string userId) => $"{_keyPrefix}presence:{userId}";
    private RedisChannel InstanceChannel(string instance) => RedisChannel.Literal($"{_keyPrefix}instance:{instance}");

    public void Start(ChatRelayInbox inbox)
    {
        _inbox = inbox;
        _refresh = Task.Run(RefreshPresenceAsync);
    }

    public void UserConnected(string userId)
    {
        _users[userId] = 0;
        Forget(AnnounceAsync(userId), "announce a user");
    }

    private async Task AnnounceAsync(string userId)
    {
        await _listening.Task.WaitAsync(_stop.Token);
        if (_users.ContainsKey(userId)) await Database.StringSetAsync(PresenceKey(userId), _instance, PresenceTtl);
    }

    public void UserDisconnected(string userId)
    {
        _users.TryRemove(userId, out _);
        // Only while the key still names this instance: the user may have connected to another meanwhile.
        Forget(Database.LockReleaseAsync(PresenceKey(userId), _instance), "withdraw a user");
    }

    public void SendPrivate(string sender, string target, byte[] message) => Forget(SendAsync(sender, target, message), "relay a private message");

    private async Task SendAsync(string sender, string target, byte[] message)
    {
        var holder = await Database.StringGetAsync(PresenceKey(target));
        long receivers = 0;
        if (!holder.IsNullOrEmpty && holder != _instance)
        {
            string body = JsonSerializer.Serialize(new RelayedMessage(sender, target, message));
            receivers = await _redis.GetSubscriber().PublishAsync(InstanceChannel(holder.ToString()), body);
        }
        if (receivers == 0) _inbox?.Undelivered(sender, target);
    }

    private void Arrive(RedisValue value)
    {
        RelayedMessage? relayed;
        try
        {
            relayed = JsonSerializer.Deserialize<RelayedMessage>(value.ToString());
        }
        catch (JsonException)
        {
            relayed = null;
        }
        if (relayed is { Sender: not null, Target: not null, Message: not null }) _inbox?.Deliver(relayed.Sender, relayed.Target, relayed.Message);
        else _log("chat relay: a message from another instance was not understood and dropped");
    }

    /// <summary>Once made, the client library renews the subscription after every reconnection by itself.</summary>
    private async Task SubscribeAsync()
    {
        if (_listening.Task.IsCompleted) return;
        await _redis.GetSubscriber().SubscribeAsync(InstanceChannel(_instance), (_, value) => Arrive(value));
        _listening.TrySetResult();
    }

    /// <summary>Subscribes (until that succeeds) and keeps the connected users' presence alive.</summary>
    private async Task RefreshPresenceAsync()
    {
        using var timer = new PeriodicTimer(PresenceTtl / 3);
        try
        {
            await Forgiving(SubscribeAsync(), "listen for other instances' messages");
            while (await timer.WaitForNextTickAsync(_stop.Token))
            {
                await Forgiving(SubscribeAsync(), "listen for other instances' messages");
                if (!_listening.Task.IsCompleted) continue;
                var batch = Database.CreateBatch();
                var writes = _users.Keys.Select(user => batch.StringSetAsync(PresenceKey(user), _instance, PresenceTtl)).ToList();
                batch.Execute();
                await Forgiving(Task.WhenAll(writes), "refresh its users' presence");
            }
        }
        catch (OperationCanceledException)
        {
            // Stopping.
        }
    }

    private void Forget(Task task, string what) => _ = Forgiving(task, what);

    private async Task Forgiving(Task task, string what)
    {
        try
        {
            await task;
        }
        catch (OperationCanceledException)
        {
            // Stopping.
        }
        catch (Exception error) when (error is RedisException or TimeoutException)
        {
            _log($"chat relay: could not {what} ({error.Message})");
        }
    }

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync();
        if (_refresh is not null) await _refresh;
        await _redis.GetSubscriber().UnsubscribeAsync(InstanceChannel(_instance));
        _stop.Dispose();
    }

    private sealed record RelayedMessage(string Sender, string Target, byte[] Message);
}
