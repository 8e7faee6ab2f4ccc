using System.Numerics;
using VORN.Game.Match;

namespace VORN.Game.Modes;

/// <summary>A flag's state as it travels in the flag messages.</summary>
public enum FlagState
{
    InHome = 0,
    PickUp = 1,
    Captured = 2,
    Dropped = 3,
}

/// <summary>
/// One accepted change of a flag, as the master client sends it: the flag's new state, who caused it, where the flag
/// lies (for a drop), both teams' captures after it and the flag's change number, which only ever grows.
/// </summary>
public readonly record struct FlagChange(Team Flag, FlagState State, int Actor, Vector3 Position, int Team1Captures, int Team2Captures, int Number);

/// <summary>Where one flag is and who carries it.</summary>
public sealed class FlagRecord
{
    public FlagRecord(Team team, Vector3 home)
    {
        Team = team;
        Home = home;
        Position = home;
    }

    public Team Team { get; }
    public Vector3 Home { get; }
    public FlagState State { get; internal set; } = FlagState.InHome;
    /// <summary>The carrier's actor number; 0 when nobody carries the flag.</summary>
    public int Carrier { get; internal set; }
    /// <summary>Where the flag lies when it is not carried.</summary>
    public Vector3 Position { get; internal set; }
    /// <summary>Seconds a dropped flag still lies before it goes home by itself; −1 when not counting.</summary>
    public float ReturnLeft { get; internal set; } = -1f;
    /// <summary>The number of the last change applied.</summary>
    public int Number { get; internal set; }

    public bool IsCarried => State == FlagState.PickUp;
    public bool IsHome => State is FlagState.InHome or FlagState.Captured;
}

/// <summary>
/// The capture-the-flag rules over both flags, apart from the network: which touches, captures and drops are
/// allowed and the change each makes. The master client asks them and sends the changes; every client applies the
/// changes in their order, so all hold the same flags and captures.
/// </summary>
public sealed class CaptureTheFlagRules
{
    /// <summary>How near the own flag's base a carried flag must come to be captured.</summary>
    public const float CaptureDistance = 3f;
    /// <summary>The captures that end the match when the room sets no goal.</summary>
    public const int DefaultCapturesToWin = 3;

    private readonly FlagRecord _team1;
    private readonly FlagRecord _team2;

    public CaptureTheFlagRules(Vector3 team1Home, Vector3 team2Home, float returnTime, int capturesToWin)
    {
        _team1 = new FlagRecord(Team.Team1, team1Home);
        _team2 = new FlagRecord(Team.Team2, team2Home);
        ReturnTime = returnTime;
        CapturesToWin = capturesToWin > 0 ? capturesToWin : DefaultCapturesToWin;
    }

    public float ReturnTime { get; }
    public int CapturesToWin { get; }
    public int Team1Captures { get; private set; }
    public int Team2Captures { get; private set; }

    /// <summary>The flag of <paramref name="team"/>; any team but Team1 has the Team2 flag.</summary>
    public FlagRecord Flag(Team team) => team == Team.Team1 ? _team1 : _team2;

    public IEnumerable<FlagRecord> Flags => [_team1, _team2];

    public int Captures(Team team) => team == Team.Team1 ? Team1Captures : team == Team.Team2 ? Team2Captures : 0;

    public static Team Opposite(Team team) => team == Team.Team1 ? Team.Team2 : Team.Team1;

    public bool GoalReached => Team1Captures >= CapturesToWin || Team2Captures >= CapturesToWin;

    /// <summary>The side with more captures; <see cref="Team.None"/> on a tie.</summary>
    public Team Winner => DeathmatchRules.WinnerTeam(Team1Captures, Team2Captures);

    /// <summary>The flag <paramref name="actor"/> carries, if any.</summary>
    public FlagRecord? CarriedBy(int actor) => actor == 0 ? null : Flags.FirstOrDefault(f => f.IsCarried && f.Carrier == actor);

    /// <summary>
    /// A player of <paramref name="actorTeam"/> touches a flag: at its base only an enemy takes it; lying away from
    /// it, an enemy takes it and a team mate sends it home; a carried flag cannot be touched.
    /// </summary>
    public FlagChange? Touch(Team flag, int actor, Team actorTeam)
    {
        var record = Flag(flag);
        if (actor == 0 || record.IsCarried || actorTeam is not (Team.Team1 or Team.Team2)) return null;
        bool own = actorTeam == record.Team;
        if (record.IsHome && own) return null;
        return own ? Change(record, FlagState.InHome, actor, record.Home) : Change(record, FlagState.PickUp, actor, record.Position);
    }

    /// <summary>
    /// The carrier brings the enemy flag to <paramref name="carriedAt"/>: within <see cref="CaptureDistance"/> of
    /// his own base, while his own flag is there, it is captured and his team scores.
    /// </summary>
    public FlagChange? Capture(int actor, Vector3 carriedAt)
    {
        if (CarriedBy(actor) is not { } carried) return null;
        var own = Flag(Opposite(carried.Team));
        if (!own.IsHome || Vector3.Distance(carriedAt, own.Home) >= CaptureDistance) return null;
        bool team1Scores = own.Team == Team.Team1;
        return new FlagChange(carried.Team, FlagState.Captured, actor, carried.Home,
            Team1Captures + (team1Scores ? 1 : 0), Team2Captures + (team1Scores ? 0 : 1), carried.Number + 1);
    }

    /// <summary>The carrier died or went: the flag lies where he was.</summary>
    public FlagChange? Drop(int actor, Vector3 at) =>
        CarriedBy(actor) is { } carried ? Change(carried, FlagState.Dropped, actor, at) : null;

    /// <summary>Counts the dropped flags down; answers the flags whose lying time is over, sent home.</summary>
    public List<FlagChange> Tick(float seconds)
    {
        var returns = new List<FlagChange>();
        foreach (var flag in Flags.Where(f => f.State == FlagState.Dropped && f.ReturnLeft >= 0f))
        {
            flag.ReturnLeft = MathF.Max(0f, flag.ReturnLeft - seconds);
            if (flag.ReturnLeft <= 0f) returns.Add(Change(flag, FlagState.InHome, 0, flag.Home));
        }
        return returns;
    }

    /// <summary>A new round: both flags home and no captures.</summary>
    public List<FlagChange> Restart() =>
        Flags.Select(f => new FlagChange(f.Team, FlagState.InHome, 0, f.Home, 0, 0, f.Number + 1)).ToList();

    /// <summary>
    /// Applies a change unless the flag already holds a later one (a repeat or a late copy changes nothing);
    /// answers whether it was applied.
    /// </summary>
    public bool Apply(FlagChange change)
    {
        if (change.Flag is not (Team.Team1 or Team.Team2)) return false;
        var flag = Flag(change.Flag);
        if (change.Number <= flag.Number) return false;
        flag.Number = change.Number;
        flag.State = change.State;
        flag.Carrier = change.State == FlagState.PickUp ? change.Actor : 0;
        flag.Position = change.State == FlagState.Dropped ? change.Position : flag.Home;
        flag.ReturnLeft = change.State == FlagState.Dropped ? ReturnTime : -1f;
        Team1Captures = Math.Max(0, change.Team1Captures);
        Team2Captures = Math.Max(0, change.Team2Captures);
        return true;
    }

    /// <summary>The current state of a flag as a change, for a newcomer who has seen none.</summary>
    public FlagChange Current(Team team)
    {
        var flag = Flag(team);
        return new FlagChange(flag.Team, flag.State, flag.Carrier, flag.Position, Team1Captures, Team2Captures, flag.Number);
    }

    private FlagChange Change(FlagRecord flag, FlagState state, int actor, Vector3 position) =>
        new(flag.Team, state, actor, position, Team1Captures, Team2Captures, flag.Number + 1);
}
