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

    public NetSimulatedPlayer(RoomClient client, int seed)
    {
        Client = client;
        _random = new Random(seed);
        client.AddCallbackTarget(this);
    }

    public RoomClient Client { get; }
    /// <summary>Where the relay latencies of what this player receives while measuring go; owned by the thread that steps it.</summary>
    public NetLatencyHistogram? Latencies { get; set; }
    public bool Measuring { get; set; }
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
        _state[6] = Stopwatch.GetTimestamp();
        _state[7] = (byte)0;
        Client.SendStream(_character.ViewId, _state);
    }

    public void OnStream(StreamUpdate update) => Record(update.Values, 6);

    public void OnRpc(RpcCall call) => Record(call.Arguments, 0);

    private void Record(object?[] values, int index)
    {
        if (!Measuring || Latencies is null || values.Length <= index || values[index] is not long sentAt) return;
        Latencies.Add((Stopwatch.GetTimestamp() - sentAt) * 1000.0 / Stopwatch.Frequency);
    }
}
