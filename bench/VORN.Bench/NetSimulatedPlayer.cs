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
    private readonly NetLatencyHistogram _latencies;
    private readonly Random _random;
    private readonly object?[] _state = new object?[8];
    private NetworkObjectInfo? _character;
    private long _nextRpc;

    public NetSimulatedPlayer(RoomClient client, NetLatencyHistogram latencies, int seed)
    {
        Client = client;
        _latencies = latencies;
        _random = new Random(seed);
        client.AddCallbackTarget(this);
    }

    public RoomClient Client { get; }
    public bool Measuring { get; set; }
    public bool HasCharacter => _character is not null;

    public void SpawnCharacter() => _character = Client.Instantiate("Player", Vector3.Zero, Quaternion.Identity);

    /// <summary>One pass of the player's loop: receive and dispatch, then the occasional RPC.</summary>
    public void Step()
    {
        Client.Service();
        if (_character is null || !Client.InRoom) return;
        long now = Stopwatch.GetTimestamp();
        if (now < _nextRpc) return;
        _nextRpc = now + (long)(Stopwatch.Frequency / RpcsPerSecond * (0.5 + _random.NextDouble()));
        Client.Rpc(_character.ViewId, "FireSync", RpcTarget.Others, now, 2, new Vector3(1, 2, 3));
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
        _state[6] = Stopwatch.GetTimestamp();
        _state[7] = (byte)0;
        Client.SendStream(_character.ViewId, _state);
    }

    public void OnStream(StreamUpdate update) => Record(update.Values, 6);

    public void OnRpc(RpcCall call) => Record(call.Arguments, 0);

    private void Record(object?[] values, int index)
    {
        if (!Measuring || values.Length <= index || values[index] is not long sentAt) return;
        _latencies.Add((Stopwatch.GetTimestamp() - sentAt) * 1000.0 / Stopwatch.Frequency);
    }
}
