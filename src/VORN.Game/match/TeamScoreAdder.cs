using VORN.Engine.Diagnostics;
using VORN.Net.Client;
using VORN.Net.Protocol;

namespace VORN.Game.Match;

/// <summary>
/// The master client's additions to the team scores. Each goes out as a compare-and-set on the values this client
/// last heard, one at a time: points scored before the last write came back wait and go on top of it, and a write
/// that lost a race to another (a reset, say) is sent again on the newer values. So no point is lost, however close.
/// Points other players sent come as their running totals and are added against the totals the room says were added
/// (see <see cref="TeamPointTotals"/>), in the same write: a total that comes twice, or again to a new master, adds nothing twice.
/// </summary>
public sealed class TeamScoreAdder : IRoomCallbacks
{
    private static readonly string[] Keys = [PropertiesKeys.Team1Score, PropertiesKeys.Team2Score];
    private static TeamScoreAdder? _current;

    private readonly RoomClient _client;
    private readonly int[] _pending = new int[Keys.Length];
    private readonly int[] _inFlight = new int[Keys.Length];
    private readonly Dictionary<int, (Team Team, int Total)> _claims = [];
    private Dictionary<string, object?>? _sent;

    /// <summary>The most one player's total may run ahead of what was added, so that a forged total adds no more.</summary>
    public const int MaxPointsPerClaim = 5;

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

    /// <summary>A player's running total of the points it sent to the master, for its team.</summary>
    public void Claim(int actor, Team team, int total)
    {
        if (team is not (Team.Team1 or Team.Team2) || _client.CurrentRoom is not { } room) return;
        int added = TeamPointTotals.Read(room.CustomProperties.GetValueOrDefault(PropertiesKeys.TeamPointTotals)).GetValueOrDefault(actor);
        total = Math.Min(total, added + MaxPointsPerClaim);
        if (total <= added || (_claims.TryGetValue(actor, out var known) && known.Total >= total)) return;
        _claims[actor] = (team, total);
        SendNext();
    }

    private void SendNext()
    {
        if (_sent is not null || _client.CurrentRoom is not { } room) return;
        var claimed = new int[Keys.Length];
        var totals = TeamPointTotals.Read(room.CustomProperties.GetValueOrDefault(PropertiesKeys.TeamPointTotals));
        bool claims = false;
        foreach (var (actor, (team, total)) in _claims)
        {
            int added = totals.GetValueOrDefault(actor);
            if (total <= added) continue;
            claimed[team == Team.Team1 ? 0 : 1] += total - added;
            totals[actor] = total;
            claims = true;
        }
        if (!claims && _pending.All(p => p == 0)) return;
        var changes = new Dictionary<string, object?>();
        var expected = new Dictionary<string, object?>();
        if (claims)
        {
            expected[PropertiesKeys.TeamPointTotals] = room.CustomProperties.GetValueOrDefault(PropertiesKeys.TeamPointTotals);
            changes[PropertiesKeys.TeamPointTotals] = TeamPointTotals.Write(totals);
        }
        for (int i = 0; i < Keys.Length; i++)
        {
            if (_pending[i] + claimed[i] == 0) continue;
            string key = Keys[i];
            expected[key] = room.CustomProperties.GetValueOrDefault(key);
            changes[key] = kx_Extensions.AddToCount(RoomValues.Count(room.CustomProperties, key), _pending[i] + claimed[i]);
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
        _claims.Clear();
        Array.Clear(_pending);
        Array.Clear(_inFlight);
    }
}
