using VORN.Engine.Diagnostics;
using VORN.Net.Client;
using VORN.Net.Protocol;

namespace VORN.Game.Match;

/// <summary>
/// The master client's additions to the team scores. Each goes out as a compare-and-set on the values this client
/// last heard, one at a time: points scored before the last write came back wait and go on top of it, and a write
/// that lost a race to another (a reset, say) is sent again on the newer values. So no point is lost, however close.
/// </summary>
public sealed class TeamScoreAdder : IRoomCallbacks
{
    private static readonly string[] Keys = [PropertiesKeys.Team1Score, PropertiesKeys.Team2Score];
    private static TeamScoreAdder? _current;

    private readonly RoomClient _client;
    private readonly int[] _pending = new int[Keys.Length];
    private readonly int[] _inFlight = new int[Keys.Length];
    private Dictionary<string, object?>? _sent;

    private TeamScoreAdder(RoomClient client)
    {
        _client = client;
        client.AddCallbackTarget(this);
    }

    /// <summary>The adder of <paramref name="client"/>, made on first use; one for the game's connection at a time.</summary>
    public static TeamScoreAdder Of(RoomClient client)
    {
        if (_current?._client == client) return _current;
        _current?._client.RemoveCallbackTarget(_current);
        return _current = new TeamScoreAdder(client);
    }

    public void Add(Team team, int points)
    {
        if (team is not (Team.Team1 or Team.Team2) || points <= 0) return;
        _pending[team == Team.Team1 ? 0 : 1] += points;
        SendNext();
    }

    private void SendNext()
    {
        if (_sent is not null || _pending.All(p => p == 0) || _client.CurrentRoom is not { } room) return;
        var changes = new Dictionary<string, object?>();
        var expected = new Dictionary<string, object?>();
        for (int i = 0; i < Keys.Length; i++)
        {
            if (_pending[i] == 0) continue;
            string key = Keys[i];
            expected[key] = room.CustomProperties.GetValueOrDefault(key);
            changes[key] = kx_Extensions.AddToCount(RoomValues.Count(room.CustomProperties, key), _pending[i]);
        }
        if (!_client.SetRoomProperties(changes, expected)) return;
        _sent = changes;
        for (int i = 0; i < Keys.Length; i++) (_inFlight[i], _pending[i]) = (_pending[i], 0);
    }

    void IRoomCallbacks.OnRoomPropertiesUpdate(int writerActor, IReadOnlyDictionary<string, object?> changed)
    {
        if (_sent is null || writerActor != _client.LocalPlayer.ActorNumber
            || !_sent.All(e => changed.TryGetValue(e.Key, out var value) && Equals(value, e.Value)))
            return;
        _sent = null;
        Array.Clear(_inFlight);
        SendNext();
    }

    void IRoomCallbacks.OnOperationRefused(ClientOp operation, ErrorCode code, string message)
    {
        if (operation != ClientOp.SetRoomProperties || _sent is null) return;
        _sent = null;
        if (code == ErrorCode.PropertiesChanged)
            for (int i = 0; i < Keys.Length; i++) _pending[i] += _inFlight[i];
        else Log.Warning($"Team points {_inFlight[0]} and {_inFlight[1]} not added: {code} ({message}).");
        Array.Clear(_inFlight);
        SendNext();
    }

    void IRoomCallbacks.OnJoinedRoom() => Forget();
    void IRoomCallbacks.OnLeftRoom() => Forget();

    private void Forget()
    {
        _sent = null;
        Array.Clear(_pending);
        Array.Clear(_inFlight);
    }
}
