using System.Globalization;
using VORN.Game.Match;

namespace VORN.Game.Lobby;

/// <summary>The room property "WaitingState": the master client starts the match for everybody by setting it.</summary>
public enum WaitingState
{
    Waiting = 0,
    Started = 1,
}

/// <summary>
/// Who is ready in the waiting room, as one client knows it: actor numbers without duplicates, kept in step by the
/// ready events and, for a newcomer, by the master's list in the form "3,5".
/// </summary>
public sealed class ReadyPlayers
{
    private readonly List<int> _actors = [];

    public IReadOnlyList<int> Actors => _actors;

    public bool IsReady(int actor) => _actors.Contains(actor);

    /// <summary>A player's ready event: ready adds him once, anything else takes him out.</summary>
    public void Apply(int actor, bool ready)
    {
        if (!ready) _actors.Remove(actor);
        else if (!_actors.Contains(actor)) _actors.Add(actor);
    }

    public void Remove(int actor) => _actors.Remove(actor);

    public void Clear() => _actors.Clear();

    /// <summary>The list for a newcomer: the actor numbers in order, joined by commas.</summary>
    public string SyncText() => string.Join(",", _actors.Select(a => a.ToString(CultureInfo.InvariantCulture)));

    /// <summary>The master's list as a newcomer reads it; pieces that are not actor numbers are skipped.</summary>
    public void AddSynced(string text)
    {
        foreach (string piece in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            if (int.TryParse(piece, NumberStyles.Integer, CultureInfo.InvariantCulture, out int actor) && actor > 0) Apply(actor, true);
    }
}

/// <summary>The waiting room's rules: the side a newcomer takes, when the master may start, and the player count line.</summary>
public static class WaitingRoomRules
{
    /// <summary>Everyone's side without teams; else the smaller side, Team1 on a tie.</summary>
    public static Team AutoTeam(bool oneTeamMode, int team1Players, int team2Players) =>
        oneTeamMode ? Team.All : team1Players > team2Players ? Team.Team2 : Team.Team1;

    /// <summary>The master starts whoever is ready, as soon as the mode has the players it needs.</summary>
    public static bool CanStart(bool isMaster, int players, int requiredPlayers) => isMaster && (requiredPlayers < 2 || players >= requiredPlayers);

    public static string PlayerCount(int players, int maxPlayers, int requiredPlayers) => requiredPlayers < 2
        ? string.Format(CultureInfo.InvariantCulture, "{0} PLAYERS ({1} MAX)", players, maxPlayers)
        : string.Format(CultureInfo.InvariantCulture, "{0} OF {2} PLAYERS ({1} MAX)", players, maxPlayers, requiredPlayers);
}
