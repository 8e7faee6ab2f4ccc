using System.Numerics;
using VORN.Game.Match;

namespace VORN.Game.Modes;

public enum BombStatus
{
    Initial = 0,
    Carried = 1,
    Droped = 2,
    Actived = 3,
    Defused = 4,
}

/// <summary>Why a bomb message was not applied; <see cref="None"/> when it was.</summary>
public enum BombRefusal
{
    None = 0,
    NotLyingThere,
    NotAnAttacker,
    NotTheCarrier,
    OutsideASite,
    NotPlanted,
    NotADefender,
}

/// <summary>
/// The bomb's state as every client keeps it from the same bomb messages in the order the room delivers them. A
/// message that breaks a rule is refused on every client alike, so a modified client cannot plant outside a site or
/// for the defenders. Each time the bomb comes to lie somewhere (the round's start, a drop) a new lying starts: every
/// pick-up of that lying is taken in order, so of two touches at once the last one delivered holds the bomb
/// everywhere, and a pick-up of an earlier lying is stale.
/// </summary>
public sealed class BombState
{
    public BombStatus Status { get; private set; } = BombStatus.Initial;
    /// <summary>The carrier's actor number; -1 when nobody carries it.</summary>
    public int Carrier { get; private set; } = -1;
    public Vector3 Position { get; private set; }
    public string Site { get; private set; } = "";
    /// <summary>The network time of the planting.</summary>
    public double PlantedAt { get; private set; }
    /// <summary>Counts the times the bomb came to lie somewhere; a pick-up names the one it saw.</summary>
    public int Lying { get; private set; }
    public Team Attackers { get; }
    /// <summary>Seconds from the plant to the explosion; the mode may tune it between rounds.</summary>
    public float DetonationSeconds { get; set; }

    public BombState(Team attackers, float detonationSeconds)
    {
        Attackers = attackers;
        DetonationSeconds = detonationSeconds;
    }

    public bool IsPlanted => Status == BombStatus.Actived;

    /// <summary>The network time at which a planted bomb goes off: the same on every client.</summary>
    public double DetonatesAt => PlantedAt + DetonationSeconds;

    public float SecondsLeft(double networkTime) => IsPlanted ? (float)Math.Max(0, DetonatesAt - networkTime) : 0f;

    public bool HasDetonated(double networkTime) => IsPlanted && networkTime >= DetonatesAt;

    /// <summary>Room for the drops of one round in <see cref="Lying"/>.</summary>
    private const int LyingPerRound = 1000;

    /// <summary>
    /// The start of round <paramref name="round"/>: at its start place, nobody's. The count starts from the round's
    /// number, which every client knows, so a player who joined later counts as the others do.
    /// </summary>
    public void Reset(Vector3 start, int round = 0)
    {
        Status = BombStatus.Initial;
        Carrier = -1;
        Position = start;
        Site = "";
        Lying = Math.Max(0, round) * LyingPerRound;
    }

    public BombRefusal PickUp(int actor, Team team, int lying)
    {
        bool lyingThere = lying == Lying && Status is BombStatus.Initial or BombStatus.Droped or BombStatus.Carried;
        if (!lyingThere) return BombRefusal.NotLyingThere;
        if (team != Attackers) return BombRefusal.NotAnAttacker;
        Status = BombStatus.Carried;
        Carrier = actor;
        return BombRefusal.None;
    }

    /// <summary>
    /// The master handed the bomb to an attacker at the round's start, before anyone touched it. It no longer lies
    /// at its start place, so a touch of it there is stale.
    /// </summary>
    public BombRefusal Assign(int actor, Team team)
    {
        if (Status != BombStatus.Initial) return BombRefusal.NotLyingThere;
        if (team != Attackers) return BombRefusal.NotAnAttacker;
        Status = BombStatus.Carried;
        Carrier = actor;
        Lying++;
        return BombRefusal.None;
    }

    public BombRefusal Drop(int actor, Vector3 at)
    {
        if (Status != BombStatus.Carried || actor != Carrier) return BombRefusal.NotTheCarrier;
        Status = BombStatus.Droped;
        Carrier = -1;
        Position = at;
        Lying++;
        return BombRefusal.None;
    }

    public BombRefusal Plant(int actor, Team team, Vector3 at, string siteName, double networkTime, IEnumerable<BombSite> sites)
    {
        if (team != Attackers) return BombRefusal.NotAnAttacker;
        if (Status != BombStatus.Carried || actor != Carrier) return BombRefusal.NotTheCarrier;
        if (BombSite.At(sites, at) is not { } site || site.Name != siteName) return BombRefusal.OutsideASite;
        Status = BombStatus.Actived;
        Carrier = -1;
        Position = at;
        Site = site.Name;
        PlantedAt = networkTime;
        return BombRefusal.None;
    }

    public BombRefusal Defuse(Team team)
    {
        if (Status != BombStatus.Actived) return BombRefusal.NotPlanted;
        if (team == Attackers || team is not (Team.Team1 or Team.Team2)) return BombRefusal.NotADefender;
        Status = BombStatus.Defused;
        return BombRefusal.None;
    }
}
