/*
 * Checks the capture-point rules on plain objects, without a room or a scene. Play turns a short
 * script into calls on a kx_CPBaseInfo, and the capture tests compare the state it ends in with a
 * table. Other tests give CoverPointRules numbers directly, for tickets, score bars and the
 * countdown. The last two send a point's state through ToLine and FromLine, for good lines and for
 * bad ones.
 */
using VORN.Game.Match;
using VORN.Game.Modes;

namespace VORN.Game.Tests.Modes;

public sealed class CoverPointRulesTests
{
    /// <summary>
    /// Expected progress is written in seconds and divided by this, so 3 s of filling is 3/7, about
    /// 0.429.
    /// </summary>
    private const float SecondsToTake = 7f;

    // Actors below 10 play for Team1, from 10 to 19 for Team2, from 20 on without a team.
    private static Team TeamOf(int actor) => actor < 10 ? Team.Team1 : actor < 20 ? Team.Team2 : Team.None;

    /// <summary>
    /// Runs "1+" (actor 1 enters), "1-" (leaves) and "w3" (3 s pass; a full bar is taken, as the master then says).
    /// </summary>
    private static kx_CPBaseInfo Play(string steps)
    {
        var point = new kx_CPBaseInfo { Name = "A" };
        foreach (string step in steps.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (step[0] == 'w')
            {
                // Advance returns true when the bar is full but leaves the owner alone; OnDomine
                // sets it. The whole wait is one Advance call, so "w7" fills an empty bar in a
                // single step.
                if (point.Advance(float.Parse(step[1..], System.Globalization.CultureInfo.InvariantCulture), SecondsToTake)) point.OnDomine(point.FillingTeam);
                continue;
            }
            // The sign is the last character and everything before it is the actor, so "11+" lets
            // actor 11 of Team2 in.
            int actor = int.Parse(step[..^1], System.Globalization.CultureInfo.InvariantCulture);
            if (step[^1] == '+') point.AddPlayerInPoint(actor, TeamOf(actor));
            else point.RemovePlayerFromPoint(actor);
        }
        return point;
    }

    /// <summary>
    /// Traced for "1+ w2 11+ w3 11- w1": 2 s fill the bar, the 3 contested seconds add nothing, and
    /// 1 s more after actor 11 leaves makes 3 s. A lone defender does not clear the attackers' bar:
    /// it stays at 2 s with Team2 as the filling side, though the status is Taked again.
    /// </summary>
    public static TheoryData<string, string, CovertPointStatus, Team, Team, float> Captures => new()
    {
        // what, steps, status, owner, side filling, progress (in seconds of the bar)
        { "one player alone fills the bar", "1+ w3", CovertPointStatus.Taking, Team.None, Team.Team1, 3f },
        { "a full bar takes the point, and the taker inside does not take it again", "1+ w7 w7", CovertPointStatus.Taked, Team.Team1, Team.None, 0f },
        { "two against one keep filling", "1+ 2+ 11+ w3", CovertPointStatus.Taking, Team.None, Team.Team1, 3f },
        { "one against one pauses the bar", "1+ w2 11+ w3", CovertPointStatus.Contested, Team.None, Team.Team1, 2f },
        { "the contest over, the bar goes on", "1+ w2 11+ w3 11- w1", CovertPointStatus.Taking, Team.None, Team.Team1, 3f },
        { "the last to leave an unowned point empties its bar", "1+ w2 1-", CovertPointStatus.Untaked, Team.None, Team.None, 0f },
        { "the other side outnumbering starts from an empty bar", "1+ w3 11+ 12+ w1", CovertPointStatus.Taking, Team.None, Team.Team2, 1f },
        { "an owned point is filled by the other side", "1+ w7 1- 11+ w2", CovertPointStatus.Taking, Team.Team1, Team.Team2, 2f },
        { "a defender contests his own point", "1+ w7 1- 11+ w2 1+ w3", CovertPointStatus.Contested, Team.Team1, Team.Team2, 2f },
        { "a defender left alone keeps the point and fills nothing", "1+ w7 1- 11+ w2 1+ 11- w3", CovertPointStatus.Taked, Team.Team1, Team.Team2, 2f },
        { "an attacker who leaves an owned point empties its bar", "1+ w7 1- 11+ w2 11-", CovertPointStatus.Taked, Team.Team1, Team.None, 0f },
        { "leaving twice or without entering changes nothing", "1+ w2 5- 11- w1", CovertPointStatus.Taking, Team.None, Team.Team1, 3f },
        { "a player without a team counts for the second side", "21+ w7", CovertPointStatus.Taked, Team.Team2, Team.None, 0f },
    };

    [Theory]
    [MemberData(nameof(Captures))]
    public void APointIsTakenByTheSideThatOutnumbersTheOtherForTheWholeBar(string what, string steps, CovertPointStatus status, Team owner, Team filling, float seconds)
    {
        var point = Play(steps);
        Assert.True((status, owner, filling) == (point.pointStatus, point.TeamOwner, point.FillingTeam),
            $"{what}: {point.pointStatus}, owner {point.TeamOwner}, filling {point.FillingTeam}");
        Assert.Equal(seconds / SecondsToTake, point.Progress, 0.001f);
    }

    /// <summary>
    /// Advance must return false in all 100 contested seconds, and the bar must still stand at 4/7.
    /// </summary>
    [Fact]
    public void APausedBarStaysWhereItWasHoweverLongTheContestLasts()
    {
        var point = Play("1+ w4 11+");
        for (int i = 0; i < 100; i++) Assert.False(point.Advance(1f, SecondsToTake));
        Assert.Equal(4f / SecondsToTake, point.Progress, 0.001f);
    }

    /// <summary>
    /// Two points owned at 5 each give 10. Unowned points count for neither team, and an empty list
    /// gives 0.
    /// </summary>
    public static TheoryData<Team[], Team, int> Owners => new()
    {
        // owners of the points, team, tickets per tick at 5 a point
        { [Team.Team2, Team.Team2, Team.None], Team.Team2, 10 },
        { [Team.Team2, Team.Team2, Team.None], Team.Team1, 0 },
        { [Team.Team1, Team.Team2, Team.Team1], Team.Team1, 10 },
        { [], Team.Team1, 0 },
    };

    [Theory]
    [MemberData(nameof(Owners))]
    public void EachTickATeamScoresForEveryPointItOwns(Team[] owners, Team team, int tickets)
    {
        var points = owners.Select(o => new kx_CPBaseInfo { TeamOwner = o });
        Assert.Equal(tickets, CoverPointRules.Tickets(points, team, 5));
    }

    /// <summary>
    /// The shown score is held between 0 and a positive goal, so 420 of 300 shows 300. A goal of 0
    /// sets no upper limit, leaves 50 as it is and gives an empty bar instead of a division by
    /// zero.
    /// </summary>
    [Theory]
    [InlineData(150, 300, 150, 0.5f)]
    [InlineData(420, 300, 300, 1f)]
    [InlineData(-5, 300, 0, 0f)]
    [InlineData(50, 0, 50, 0f)]
    public void AScoreBarShowsTheScoreAsAPartOfTheGoalAndNeverPastIt(int score, int goal, int shown, float fill)
    {
        Assert.Equal(shown, CoverPointRules.Shown(score, goal));
        Assert.Equal(fill, CoverPointRules.BarFill(score, goal), 0.001f);
    }

    /// <summary>
    /// The count is the whole seconds left plus one: an empty bar with 7 s to go shows 8, 3.5 s
    /// shows 4 and 0.07 s shows 1, so it does not reach 0 before the bar is full.
    /// </summary>
    [Theory]
    [InlineData(0f, 8)]
    [InlineData(0.5f, 4)]
    [InlineData(0.99f, 1)]
    public void TheCaptureBarCountsTheSecondsStillToGo(float progress, int seconds)
    {
        Assert.Equal(seconds, CoverPointRules.SecondsLeft(progress, SecondsToTake));
    }

    [Fact]
    public void ANewcomerTakesEveryPartOfAPointsStateFromItsLine()
    {
        // Team1 owns the point while actors 11 and 12 outnumber actor 3, so the line carries an
        // owner, a different filling side, actors on both sides and a bar at 2/7.
        var sent = Play("1+ w7 1- 11+ 12+ 3+ w2");
        var received = new kx_CPBaseInfo();
        Assert.True(received.FromLine(sent.ToLine()));
        Assert.Equal((sent.pointStatus, sent.TeamOwner, sent.FillingTeam, sent.IsFilling), (received.pointStatus, received.TeamOwner, received.FillingTeam, received.IsFilling));
        Assert.Equal(sent.team1ActorsIn, received.team1ActorsIn);
        Assert.Equal(sent.team2ActorsIn, received.team2ActorsIn);
        Assert.Equal(sent.Progress, received.Progress, 0.001f);
        // And plays on from there as the sender does.
        Assert.Equal(sent.Advance(1f, SecondsToTake), received.Advance(1f, SecondsToTake));
        // The assertion above advanced both points by a second, so both bars now stand at 3/7.
        Assert.Equal(sent.Progress, received.Progress, 0.001f);
    }

    /// <summary>
    /// The bad lines are an empty one, one with too few fields, one with a 9 in front, one with a
    /// letter among the actors and one with NaN as its last field. Since the fault may come last,
    /// FromLine has to check the whole line before it changes the point.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("3|1|1,2|11")]
    [InlineData("9|1|||0|0")]
    [InlineData("3|1|x||0|0")]
    [InlineData("3|1|||0|NaN")]
    public void ALineThatIsNotAPointsStateChangesNothing(string line)
    {
        var point = Play("1+ w3");
        string before = point.ToLine();
        Assert.False(point.FromLine(line));
        Assert.Equal(before, point.ToLine());
    }
}
