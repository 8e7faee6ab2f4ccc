using System.Globalization;
using VORN.Game.Match;

namespace VORN.Game.Modes;

/// <summary>The state of a cover point; <see cref="Eviction"/> is only ever a request: the sender left the point.</summary>
public enum CovertPointStatus
{
    Untaked = 0,
    Taking = 1,
    Contested = 2,
    Taked = 3,
    Eviction = 4,
}

/// <summary>
/// One cover point as this client knows it: who is inside on each side, its owner and status, and the capture bar.
/// The side with more players inside fills the bar, unless it owns the point already; equal numbers pause it, and a
/// point left empty by a side that does not own it loses its progress. A side that takes over the filling starts
/// from an empty bar. Every player whose team is not <see cref="Team.Team1"/> counts for the second side.
/// </summary>
public sealed class kx_CPBaseInfo
{
    public string Name = "";
    public string Letter = "";
    public CovertPointStatus pointStatus = CovertPointStatus.Untaked;
    public Team TeamOwner = Team.None;
    public readonly List<int> team1ActorsIn = [];
    public readonly List<int> team2ActorsIn = [];

    /// <summary>The side the bar fills (or filled, while paused) for; <see cref="Team.None"/> with an empty bar.</summary>
    public Team FillingTeam { get; private set; } = Team.None;
    public bool IsFilling { get; private set; }
    /// <summary>This client's capture progress, 0 to 1.</summary>
    public float Progress { get; private set; }

    public static Team SideOf(Team team) => team == Team.Team1 ? Team.Team1 : Team.Team2;

    private List<int> ListOf(Team side) => side == Team.Team1 ? team1ActorsIn : team2ActorsIn;

    public bool Holds(int actor) => team1ActorsIn.Contains(actor) || team2ActorsIn.Contains(actor);

    public bool IsEmpty => team1ActorsIn.Count == 0 && team2ActorsIn.Count == 0;

    /// <summary>The side of <paramref name="team"/> has strictly more players inside than the other.</summary>
    public bool CanTakePoint(Team team) => ListOf(SideOf(team)).Count > ListOf(SideOf(team) == Team.Team1 ? Team.Team2 : Team.Team1).Count;

    public bool OwnerTeamContainPlayer(int actor) => TeamOwner != Team.None && ListOf(TeamOwner).Contains(actor);

    public void AddPlayerInPoint(int actor, Team team)
    {
        team1ActorsIn.Remove(actor);
        team2ActorsIn.Remove(actor);
        ListOf(SideOf(team)).Add(actor);
        Settle(leaver: null);
    }

    /// <summary>Takes the player out; true when the point is empty now. Someone who was not inside changes nothing.</summary>
    public bool RemovePlayerFromPoint(int actor)
    {
        Team? side = team1ActorsIn.Remove(actor) ? Team.Team1 : team2ActorsIn.Remove(actor) ? Team.Team2 : null;
        if (side is not null) Settle(side);
        return IsEmpty;
    }

    /// <summary>Fills the bar for the frame; true once it is full (the point is then taken by <see cref="FillingTeam"/>).</summary>
    public bool Advance(float seconds, float secondsToTake)
    {
        if (!IsFilling) return false;
        Progress = Math.Min(1f, Progress + seconds / MathF.Max(0.01f, secondsToTake));
        return Progress >= 1f;
    }

    /// <summary>The point is <paramref name="team"/>'s: the bar empties, and whoever is inside decides what comes next.</summary>
    public void OnDomine(Team team)
    {
        TeamOwner = SideOf(team);
        Progress = 0f;
        FillingTeam = Team.None;
        IsFilling = false;
        Settle(leaver: TeamOwner);
    }

    private void Settle(Team? leaver)
    {
        int team1 = team1ActorsIn.Count, team2 = team2ActorsIn.Count;
        if (team1 + team2 == 0)
        {
            IsFilling = false;
            pointStatus = TeamOwner == Team.None ? CovertPointStatus.Untaked : CovertPointStatus.Taked;
            if (leaver != TeamOwner) CancelTaking();
            return;
        }
        Team leader = team1 > team2 ? Team.Team1 : team2 > team1 ? Team.Team2 : Team.None;
        if (leader == Team.None || leader == TeamOwner)
        {
            IsFilling = false;
            pointStatus = leader == Team.None ? CovertPointStatus.Contested : CovertPointStatus.Taked;
            return;
        }
        if (FillingTeam != leader)
        {
            Progress = 0f;
            FillingTeam = leader;
        }
        IsFilling = true;
        pointStatus = CovertPointStatus.Taking;
    }

    private void CancelTaking()
    {
        Progress = 0f;
        FillingTeam = Team.None;
    }

    // ---- the line a newcomer gets ----

    /// <summary>"status|owner|team1 actors|team2 actors|filling side|progress".</summary>
    public string ToLine() => string.Create(CultureInfo.InvariantCulture,
        $"{(int)pointStatus}|{(int)TeamOwner}|{string.Join(",", team1ActorsIn)}|{string.Join(",", team2ActorsIn)}|{(int)FillingTeam}|{Progress:0.###}");

    /// <summary>Takes the state of a line from <see cref="ToLine"/>; false (nothing changed) for a line that is not one.</summary>
    public bool FromLine(string line)
    {
        string[] fields = line.Split('|');
        if (fields.Length != 6 || !Enum.TryParse(fields[0], out CovertPointStatus status) || !Enum.IsDefined(status)
            || !Enum.TryParse(fields[1], out Team owner) || !Enum.IsDefined(owner) || !Actors(fields[2], out var team1) || !Actors(fields[3], out var team2)
            || !Enum.TryParse(fields[4], out Team filling) || !Enum.IsDefined(filling)
            || !float.TryParse(fields[5], NumberStyles.Float, CultureInfo.InvariantCulture, out float progress) || !float.IsFinite(progress))
            return false;
        pointStatus = status;
        TeamOwner = owner;
        team1ActorsIn.Clear();
        team1ActorsIn.AddRange(team1);
        team2ActorsIn.Clear();
        team2ActorsIn.AddRange(team2);
        FillingTeam = filling;
        Progress = Math.Clamp(progress, 0f, 1f);
        IsFilling = pointStatus == CovertPointStatus.Taking;
        return true;
    }

    private static bool Actors(string field, out List<int> actors)
    {
        actors = [];
        foreach (string part in field.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            if (!int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out int actor)) return false;
            actors.Add(actor);
        }
        return true;
    }
}
