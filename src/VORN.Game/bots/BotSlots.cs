using VORN.Game.Match;

namespace VORN.Game.Bots;

/// <summary>
/// The team places of a team match with bots: each is free, held by a bot, or held by a real player. Players take
/// places from bots and never give them back within a match.
/// </summary>
public sealed class BotSlots
{
    public readonly List<PlayersSlots> Team1 = [];
    public readonly List<PlayersSlots> Team2 = [];

    public List<PlayersSlots>? Of(Team team) => team switch
    {
        Team.Team1 => Team1,
        Team.Team2 => Team2,
        _ => null,
    };

    /// <summary>Empty places, <paramref name="perTeam"/> for each team.</summary>
    public void Create(int perTeam)
    {
        Team1.Clear();
        Team2.Clear();
        for (int i = 0; i < perTeam; i++)
        {
            Team1.Add(new PlayersSlots());
            Team2.Add(new PlayersSlots());
        }
    }

    public bool HasSpaceForBot(Team team) => Of(team)?.Exists(s => s.IsFree) == true;

    /// <summary>
    /// Whether the bot may play on <paramref name="team"/>: yes without teams; yes when it already holds a place;
    /// otherwise it takes the first free place, or is refused when there is none.
    /// </summary>
    public bool Claim(string bot, Team team, bool teamMode)
    {
        if (!teamMode || Of(team) is not { } slots) return true;
        if (slots.Exists(s => s.Bot == bot)) return true;
        if (slots.Find(s => s.IsFree) is not { } free) return false;
        free.Bot = bot;
        return true;
    }

    /// <summary>
    /// A player on <paramref name="team"/> takes the first place no player holds, unless one is already theirs.
    /// Answers whether a place was taken and the bot it was taken from (empty for a free place).
    /// </summary>
    public bool PlayerTakes(string player, Team team, out string replacedBot)
    {
        replacedBot = "";
        if (Of(team) is not { } slots || slots.Exists(s => s.Player == player)) return false;
        if (slots.Find(s => s.Player.Length == 0) is not { } slot) return false;
        replacedBot = slot.Bot;
        slot.Player = player;
        slot.Bot = "";
        return true;
    }

    /// <summary>
    /// Rebuilds the places from what every client knows (a new master client has no places of its own): the players
    /// of each team first, then its bots, as far as the places go.
    /// </summary>
    public void Rebuild(int perTeam, IEnumerable<(string name, Team team)> players, IEnumerable<BotsStats> bots)
    {
        Create(perTeam);
        foreach (var (name, team) in players) PlayerTakes(name, team, out _);
        foreach (var bot in bots) Claim(bot.Name, bot.Team, teamMode: true);
    }
}
