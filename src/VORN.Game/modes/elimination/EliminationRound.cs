using VORN.Game.Match;

namespace VORN.Game.Modes;

/// <summary>
/// Who is still standing in one elimination round, per team: players by actor number, bots by name. Only a round
/// start fills it; deaths and leavers empty it, so a player who comes back in some other way does not count again.
/// </summary>
public sealed class EliminationRound
{
    private readonly Dictionary<Team, HashSet<int>> _players = new() { [Team.Team1] = [], [Team.Team2] = [] };
    private readonly Dictionary<Team, HashSet<string>> _bots = new() { [Team.Team1] = [], [Team.Team2] = [] };
    private readonly HashSet<int> _fallen = [];
    private readonly HashSet<string> _fallenBots = [];

    /// <summary>The round's number in this match; 0 before the first round.</summary>
    public int Number { get; }

    public EliminationRound(int number) => Number = number;

    /// <summary>Adds a fighter of <paramref name="team"/>; anyone without one of the two teams does not fight.</summary>
    public void AddPlayer(int actor, Team team)
    {
        if (_players.TryGetValue(team, out var living)) living.Add(actor);
    }

    public void AddBot(string name, Team team)
    {
        if (_bots.TryGetValue(team, out var living)) living.Add(name);
    }

    /// <summary>False when the player was not standing (already dead, never in the round).</summary>
    public bool RemovePlayer(int actor)
    {
        if (!(_players[Team.Team1].Remove(actor) | _players[Team.Team2].Remove(actor))) return false;
        _fallen.Add(actor);
        return true;
    }

    /// <summary>A player who was in the round and is out of it; a newcomer learns them from the master.</summary>
    public void AddFallen(int actor)
    {
        if (!IsPlayerAlive(actor)) _fallen.Add(actor);
    }

    public bool HasFallen(int actor) => _fallen.Contains(actor);

    public IReadOnlyCollection<int> FallenPlayers => _fallen;

    /// <summary>Players and bots out of this round.</summary>
    public int FallenCount => _fallen.Count + _fallenBots.Count;

    public bool RemoveBot(string name)
    {
        if (!(_bots[Team.Team1].Remove(name) | _bots[Team.Team2].Remove(name))) return false;
        _fallenBots.Add(name);
        return true;
    }

    public bool IsPlayerAlive(int actor) => _players[Team.Team1].Contains(actor) || _players[Team.Team2].Contains(actor);

    public bool IsBotAlive(string name) => _bots[Team.Team1].Contains(name) || _bots[Team.Team2].Contains(name);

    public IReadOnlyCollection<int> LivingPlayers(Team team) => _players.TryGetValue(team, out var living) ? living : [];

    public IReadOnlyCollection<string> LivingBots(Team team) => _bots.TryGetValue(team, out var living) ? living : [];

    public int LivingCount(Team team) => LivingPlayers(team).Count + LivingBots(team).Count;

    /// <summary>A round is decided once a side has nobody standing.</summary>
    public bool IsDecided => Number > 0 && (LivingCount(Team.Team1) == 0 || LivingCount(Team.Team2) == 0);

    /// <summary>The side still standing; <see cref="Team.None"/> while both stand, and when both fell together.</summary>
    public Team Winner => (LivingCount(Team.Team1), LivingCount(Team.Team2)) switch
    {
        ( > 0, 0) => Team.Team1,
        (0, > 0) => Team.Team2,
        _ => Team.None,
    };
}
