namespace VORN.Game.Match;

/// <summary>Where one kick vote stands.</summary>
public enum KickVoteOutcome
{
    Open = 0,
    Passed = 1,
    Failed = 2,
    /// <summary>Neither side had a majority when the time ran out: nobody is kicked.</summary>
    TimedOut = 3,
}

/// <summary>
/// One kick vote as one client counts it. The voters are the players who were in the room when it opened, the target
/// excepted; each counts once, and only with a ballot sent before the deadline (times are the room server's stamps,
/// so every client counts the same ballots). More than half of the voters saying yes passes it, more than half
/// saying no fails it; the first decision stands.
/// </summary>
public sealed class KickVote
{
    private readonly HashSet<int> _voters;
    private readonly HashSet<int> _voted = [];
    private KickVoteOutcome _decided = KickVoteOutcome.Open;

    public KickVote(int targetActor, int requesterActor, IEnumerable<int> roomActors, double openedAt, double seconds)
    {
        TargetActor = targetActor;
        RequesterActor = requesterActor;
        _voters = roomActors.Where(a => a != targetActor).ToHashSet();
        Deadline = openedAt + seconds;
    }

    public int TargetActor { get; }
    public int RequesterActor { get; }
    public double Deadline { get; }
    public int YesCount { get; private set; }
    public int NoCount { get; private set; }

    /// <summary>Everybody who may vote: the room's players at the opening, but the target.</summary>
    public int AllVoters => _voters.Count;

    public bool MayVote(int actor) => _voters.Contains(actor) && !_voted.Contains(actor);

    /// <summary>Counts a ballot; false (and nothing counted) for a player who may not vote, votes again, or votes late or after the decision.</summary>
    public bool Cast(int voter, bool yes, double sentAt)
    {
        if (_decided != KickVoteOutcome.Open || sentAt >= Deadline || !MayVote(voter)) return false;
        _voted.Add(voter);
        if (yes) YesCount++;
        else NoCount++;
        int half = AllVoters / 2;
        if (YesCount > half) _decided = KickVoteOutcome.Passed;
        else if (NoCount > half) _decided = KickVoteOutcome.Failed;
        return true;
    }

    public KickVoteOutcome Outcome(double now) =>
        _decided != KickVoteOutcome.Open ? _decided : now >= Deadline ? KickVoteOutcome.TimedOut : KickVoteOutcome.Open;
}
