using System.Diagnostics;
using System.Numerics;
using VORN.Net.Client;
using VORN.Net.Protocol;

namespace VORN.Bench;

/// <summary>
/// One simulated player: its own connection in manual transport mode, a character it streams at the stream rate
/// (about 60 bytes of state) and a few RPCs a second. Every message carries its send time, so each receipt gives a
/// relay latency (client, server, client) on the shared process clock.
/// </summary>
internal sealed class NetSimulatedPlayer : IRoomCallbacks
{
    private const double RpcsPerSecond = 2;
    private readonly Random _random;
    private readonly object?[] _state = new object?[8];
    private NetworkObjectInfo? _character;
    private long _nextRpc;
    private const int StreamIndex = 0, CallIndex = 1;
    private readonly long[] _sent = new long[2];
    private readonly long[] _received = new long[2];

    public NetSimulatedPlayer(RoomClient client, int seed)
    {
        Client = client;
        _random = new Random(seed);
        client.AddCallbackTarget(this);
    }

    public RoomClient Client { get; }
    /// <summary>Where the relay latencies of what this player receives while measuring go; owned by the thread that steps it.</summary>
    public NetLatencyHistogram? Latencies { get; set; }
    /// <summary>Where the latencies of the calls alone go, if anywhere; owned by the thread that steps this player.</summary>
    public NetLatencyHistogram? CallLatencies { get; set; }
    public bool Measuring { get; set; }
    /// <summary>The send times whose messages <see cref="Sent"/> and <see cref="Received"/> count.</summary>
    public NetCountWindow? Window { get; set; }
    /// <summary>Stream updates and calls this player sent inside the window, each meant for every other player of its room.</summary>
    public (long Streams, long Calls) Sent => (_sent[StreamIndex], _sent[CallIndex]);
    /// <summary>Stream updates and calls sent inside the window that reached this player.</summary>
    public (long Streams, long Calls) Received => (_received[StreamIndex], _received[CallIndex]);
    public bool HasCharacter => _character is not null;

    public void SpawnCharacter() => _character = Client.Instantiate("Player", Vector3.Zero, Quaternion.Identity);

    /// <summary>
    /// One pass of the player's loop: the occasional RPC, then the service that receives, dispatches, streams and
    /// sends, so that the call leaves in this pass as the stream values do.
    /// </summary>
    public void Step()
    {
        long now = Stopwatch.GetTimestamp();
        if (_character is not null && Client.InRoom && now >= _nextRpc)
        {
            _nextRpc = now + (long)(Stopwatch.Frequency / RpcsPerSecond * (0.5 + _random.NextDouble()));
            Client.Rpc(_character.ViewId, "FireSync", RpcTarget.Others, now, 2, new Vector3(1, 2, 3));
            CountSent(now, CallIndex);
        }
        Client.Service();
    }

    public void OnStreamTick()
    {
        if (_character is null) return;
        // Position, rotation, head target, state, grounded, weapon id and the send time: 60 bytes encoded.
        _state[0] = new Vector3(_random.NextSingle(), 1, 2);
        _state[1] = Quaternion.Identity;
        _state[2] = new Vector3(0, 1.7f, 0);
        _state[3] = 1;
        _state[4] = true;
        _state[5] = 3;
        long now = Stopwatch.GetTimestamp();
        _state[6] = now;
        _state[7] = (byte)0;
        Client.SendStream(_character.ViewId, _state);
        CountSent(now, StreamIndex);
    }

    private void CountSent(long sentAt, int kind)
    {
        if (Window?.Holds(sentAt) == true) _sent[kind]++;
    }

    public void OnStream(StreamUpdate update) => Record(update.Values, 6, StreamIndex);

    public void OnRpc(RpcCall call) => Record(call.Arguments, 0, CallIndex);

    private void Record(object?[] values, int index, int kind)
    {
        if (values.Length <= index || values[index] is not long sentAt) return;
        if (Window?.Holds(sentAt) == true) _received[kind]++;
        if (!Measuring) return;
        double milliseconds = (Stopwatch.GetTimestamp() - sentAt) * 1000.0 / Stopwatch.Frequency;
        Latencies?.Add(milliseconds);
        if (kind == CallIndex) CallLatencies?.Add(milliseconds);
    }
}

/// <summary>A span of send times, opened and closed by the bench while the players' threads read it.</summary>
internal sealed class NetCountWindow
{
    private long _from = long.MaxValue;
    private long _until = long.MaxValue;

    public void Open(long now) => Volatile.Write(ref _from, now);

    public void Close(long now) => Volatile.Write(ref _until, now);

    public bool Holds(long sentAt) => sentAt >= Volatile.Read(ref _from) && sentAt < Volatile.Read(ref _until);
}
