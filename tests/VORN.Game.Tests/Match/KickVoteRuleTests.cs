/*
 * Checks KickVote by itself, with no room or engine: times are plain numbers passed to Cast and
 * Outcome, so the tests choose the moment of each ballot. VoteIn makes the last actor the target,
 * which leaves one voter fewer than the room size. Ballots go in through Cast, whose result says
 * whether they counted, and Outcome gives the standing at a given time.
 */
using VORN.Game.Match;

namespace VORN.Game.Tests.Match;

/// <summary>How one client counts a kick vote: the majority of the voters, each once, before the deadline.</summary>
public sealed class KickVoteRuleTests
{
    private const double Opened = 100.0;
    private const double Seconds = 30.0;

    /// <summary>Actors 1..<paramref name="roomSize"/>, the last one the target, actor 1 the requester.</summary>
    private static KickVote VoteIn(int roomSize) => new(roomSize, 1, Enumerable.Range(1, roomSize), Opened, Seconds);

    /// <summary>
    /// Each row ends at the deciding ballot at the latest. One more after it, such as 3 yes and 1
    /// no in a room of 5, would be refused by Cast and fail the test.
    /// </summary>
    public static TheoryData<int, int, int, KickVoteOutcome> Ballots => new()
    {
        // Room of 4: three voters, half is 1, so two of a side decide.
        { 4, 2, 0, KickVoteOutcome.Passed },
        { 4, 0, 2, KickVoteOutcome.Failed },
        { 4, 1, 1, KickVoteOutcome.Open },
        // Exactly half of the voters is no majority.
        { 3, 1, 0, KickVoteOutcome.Open },
        { 3, 1, 1, KickVoteOutcome.Open },
        { 3, 2, 0, KickVoteOutcome.Passed },
        { 5, 2, 2, KickVoteOutcome.Open },
        { 5, 3, 0, KickVoteOutcome.Passed },
        { 5, 1, 3, KickVoteOutcome.Failed },
    };

    [Theory]
    [MemberData(nameof(Ballots))]
    public void MoreThanHalfOfTheVotersDecide(int roomSize, int yes, int no, KickVoteOutcome expected)
    {
        var vote = VoteIn(roomSize);
        // Runs on through both loops, so that each ballot comes from a different actor and none
        // from the target.
        int voter = 1;
        for (int i = 0; i < yes; i++) Assert.True(vote.Cast(voter++, true, Opened + 1));
        for (int i = 0; i < no; i++) Assert.True(vote.Cast(voter++, false, Opened + 1));
        Assert.Equal(roomSize - 1, vote.AllVoters);
        Assert.Equal(expected, vote.Outcome(Opened + 2));
        Assert.Equal((yes, no), (vote.YesCount, vote.NoCount));
    }

    /// <summary>
    /// The vote is opened for actors 1 to 4, so 9 is unknown to it. The deadline itself, 100 + 30 =
    /// 130, is already too late.
    /// </summary>
    public static TheoryData<string, int, double> RefusedBallots => new()
    {
        { "the target", 4, Opened + 1 },
        { "a player who came after the opening", 9, Opened + 1 },
        { "a ballot sent at the deadline", 2, Opened + Seconds },
    };

    [Theory]
    [MemberData(nameof(RefusedBallots))]
    public void OnlyThePlayersOfTheOpeningVoteAndOnlyInTime(string who, int voter, double sentAt)
    {
        var vote = VoteIn(4);
        Assert.False(vote.Cast(voter, true, sentAt), who);
        Assert.Equal(0, vote.YesCount);
    }

    [Fact]
    public void ABallotCountsOnceHoweverOftenItIsSent()
    {
        var vote = VoteIn(3);
        Assert.True(vote.Cast(2, true, Opened + 1));
        Assert.False(vote.Cast(2, true, Opened + 2));
        // Changing one's mind is refused like a plain repeat: the first yes stays.
        Assert.False(vote.Cast(2, false, Opened + 3));
        Assert.Equal((1, 0), (vote.YesCount, vote.NoCount));
        Assert.Equal(KickVoteOutcome.Open, vote.Outcome(Opened + 4));
    }

    [Fact]
    public void WithoutAMajorityTheVoteTimesOutAndTheFirstDecisionStands()
    {
        var open = VoteIn(5);
        open.Cast(1, true, Opened + 1);
        open.Cast(2, true, Opened + 1);
        // Two yes of four voters is exactly half, so the vote is still open at 129.99 and timed
        // out at 130.
        Assert.Equal(KickVoteOutcome.Open, open.Outcome(Opened + Seconds - 0.01));
        Assert.Equal(KickVoteOutcome.TimedOut, open.Outcome(Opened + Seconds));
        Assert.False(open.Cast(3, true, Opened + Seconds + 1));
        Assert.Equal(KickVoteOutcome.TimedOut, open.Outcome(Opened + Seconds + 1));

        var failed = VoteIn(4);
        failed.Cast(1, false, Opened + 1);
        failed.Cast(2, false, Opened + 1);
        // Two no of three voters have decided, so a third ballot is refused although the deadline
        // is far off.
        Assert.False(failed.Cast(3, true, Opened + 2));
        // At 135 the deadline has passed too, yet the earlier decision is reported and not a
        // time-out.
        Assert.Equal(KickVoteOutcome.Failed, failed.Outcome(Opened + Seconds + 5));
    }
}
