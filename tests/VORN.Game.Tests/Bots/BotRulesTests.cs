/*
 * Pins down the bots' rules by calling them with plain values, so no match, scene or random source
 * is needed. One group turns score records into text and back, another hands out team places, a
 * third picks targets from distances, angles and teams, and the last checks the list of decision
 * codes. Tests with many cases read rows from static tables named through MemberData, each row
 * ending in its expected results. Place and trail tests build their own object and depend on the
 * order of calls inside the test.
 */
using System.Numerics;
using VORN.Game.Bots;
using VORN.Game.Match;

namespace VORN.Game.Tests.Bots;

/// <summary>The bots' plain rules: records text, team places, target ranges and choices, strafing and the decision trail.</summary>
public sealed class BotRulesTests
{
    // ---- records text ----

    [Fact]
    public void TwoRecordsEachEndedByABarReadBackInOrderAndTheEmptyTailIsSkipped()
    {
        // Fields run name, kills, deaths, score, team number, view ID. The closing bar leaves an
        // empty last piece, which must not raise the skipped count.
        var records = BotStatsText.Parse("BOT Ann,3,1,150,1,1004|BOT Bob,0,2,0,2,1007|", out int skipped);
        Assert.Equal(0, skipped);
        Assert.Equal(
            [("BOT Ann", 3, 1, 150, Team.Team1, 1004), ("BOT Bob", 0, 2, 0, Team.Team2, 1007)],
            records.Select(r => (r.Name, r.Kills, r.Deaths, r.Score, r.Team, r.ViewID)));
    }

    [Fact]
    public void JoinedRecordsReadBackEqual()
    {
        var records = new[]
        {
            new BotsStats { Name = "BOT Zoe", Kills = 12, Deaths = 4, Score = 600, Team = Team.Team2, ViewID = 2001 },
            new BotsStats { Name = "BOT Lee", Kills = 0, Deaths = 0, Score = 0, Team = Team.None, ViewID = 2002 },
        };
        string text = BotStatsText.Join(records);
        // Join ends the last record with a bar too, and writes the team as its number: Team2
        // becomes 2 and None becomes 0.
        Assert.Equal("BOT Zoe,12,4,600,2,2001|BOT Lee,0,0,0,0,2002|", text);
        var back = BotStatsText.Parse(text, out _);
        // Comparing tuples of the fields makes the check independent of how BotsStats defines
        // equality.
        Assert.Equal(records.Select(r => (r.Name, r.Kills, r.Deaths, r.Score, r.Team, r.ViewID)), back.Select(r => (r.Name, r.Kills, r.Deaths, r.Score, r.Team, r.ViewID)));
    }

    /// <summary>
    /// Each row holds the text, the records kept and the pieces skipped. Empty pieces count as
    /// neither. A piece is skipped for five or seven fields, a kill count that is no number, team 9
    /// or an empty name, while its good neighbours are still read. The last row also shows that a
    /// final record needs no closing bar.
    /// </summary>
    public static TheoryData<string, int, int> DamagedTexts => new()
    {
        { "", 0, 0 },
        { "|||", 0, 0 },
        { "BOT A,1,2,3,1|", 0, 1 },
        { "BOT A,x,2,3,1,5|BOT B,1,1,50,2,6|", 1, 1 },
        { "BOT A,1,2,3,9,5|", 0, 1 },
        { ",1,2,3,1,5|", 0, 1 },
        { "BOT A,1,2,3,1,5,7|BOT B,1,1,50,2,6", 1, 1 },
    };

    [Theory]
    [MemberData(nameof(DamagedTexts))]
    public void PiecesThatAreNoRecordAreSkippedAndCounted(string text, int kept, int skipped)
    {
        var records = BotStatsText.Parse(text, out int bad);
        Assert.Equal((kept, skipped), (records.Count, bad));
    }

    // ---- places ----

    [Fact]
    public void ATenPlayerTeamRoomHasFivePlacesPerTeamAndASixthBotIsRefused()
    {
        var slots = new BotSlots();
        // Create takes the places per team, so ten players in two teams give 5.
        slots.Create(10 / 2);
        for (int i = 0; i < 5; i++) Assert.True(slots.Claim($"BOT {i}", Team.Team1, teamMode: true));
        Assert.False(slots.HasSpaceForBot(Team.Team1));
        Assert.False(slots.Claim("BOT 5", Team.Team1, teamMode: true));
        // BOT 3 already holds a place, so its claim succeeds even though the team is full.
        Assert.True(slots.Claim("BOT 3", Team.Team1, teamMode: true));
        Assert.True(slots.HasSpaceForBot(Team.Team2));
        Assert.Equal(5, slots.Team2.Count(s => s.IsFree));
    }

    public static TheoryData<Team, bool> TeamsWithoutPlaces => new() { { Team.None, true }, { Team.All, true }, { Team.Team1, false } };

    [Theory]
    [MemberData(nameof(TeamsWithoutPlaces))]
    public void WithoutTeamsOrOutsideTheTwoTeamsEveryBotMayPlay(Team team, bool teamMode)
    {
        // Create is not called, so there are no places at all; the claim must succeed without one
        // and, as checked below, without adding one.
        var slots = new BotSlots();
        Assert.True(slots.Claim("BOT X", team, teamMode));
        Assert.Empty(slots.Team1);
    }

    [Fact]
    public void EachPlayerWhoPicksATeamTakesABotsPlaceOnceAndNeverGivesItBack()
    {
        var slots = new BotSlots();
        slots.Create(2);
        slots.Claim("BOT A", Team.Team1, true);
        slots.Claim("BOT B", Team.Team1, true);

        Assert.True(slots.PlayerTakes("Ann", Team.Team1, out string first));
        Assert.Equal("BOT A", first);
        // Ann already holds a place, so a second pick returns false and pushes out no further bot;
        // BOT B is still there for Bob.
        Assert.False(slots.PlayerTakes("Ann", Team.Team1, out _));
        Assert.True(slots.PlayerTakes("Bob", Team.Team1, out string second));
        Assert.Equal("BOT B", second);
        Assert.False(slots.PlayerTakes("Cid", Team.Team1, out _));
        // The replaced bot's next respawn finds no place.
        Assert.False(slots.Claim("BOT A", Team.Team1, true));
        // Taking a free place also returns true, so only the empty name tells the caller that no
        // bot was displaced.
        Assert.True(slots.PlayerTakes("Dan", Team.Team2, out string free));
        Assert.Equal("", free);
        Assert.False(slots.PlayerTakes("Eve", Team.All, out _));
    }

    [Fact]
    public void ANewMasterRebuildsThePlacesPlayersFirstThenBots()
    {
        var slots = new BotSlots();
        var bots = new[]
        {
            new BotsStats { Name = "BOT A", Team = Team.Team1 }, new BotsStats { Name = "BOT B", Team = Team.Team1 },
            new BotsStats { Name = "BOT C", Team = Team.Team2 },
        };
        // Bob takes the first of Team1's two places and BOT A the second, leaving none for BOT B.
        // Cid has no team and gets no place.
        slots.Rebuild(2, [("Bob", Team.Team1), ("Cid", Team.None)], bots);
        Assert.Equal([("Bob", ""), ("", "BOT A")], slots.Team1.Select(s => (s.Player, s.Bot)));
        Assert.Equal([("", "BOT C"), ("", "")], slots.Team2.Select(s => (s.Player, s.Bot)));
        Assert.False(slots.Claim("BOT B", Team.Team1, true));
    }

    // ---- targets ----

    public static TheoryData<float, TargetRange> Ranges => new()
    {
        { 30f, TargetRange.InSightFar },
        { 20f, TargetRange.InSight },
        { 8f, TargetRange.CloseIn },
        { 10f, TargetRange.CloseIn },
        { 25f, TargetRange.InSightFar },
        { 49.9f, TargetRange.InSightFar },
        { 50f, TargetRange.Lost },
        { 60f, TargetRange.Lost },
        { float.NaN, TargetRange.Unknown },
    };

    /// <summary>
    /// Each limit belongs to the farther step except the follow range: 10 is still CloseIn, but 25
    /// is already InSightFar and 50 already Lost. NaN gets its own result.
    /// </summary>
    [Theory]
    [MemberData(nameof(Ranges))]
    public void WithTheDefaultRangesADistanceLeadsToItsStep(float distance, TargetRange expected) =>
        Assert.Equal(expected, BotTargeting.RangeOf(distance, followRange: 10f, lookRange: 25f, loseRange: 50f));

    /// <summary>
    /// The values are distance, dead, bot and team; an angle may follow.
    /// </summary>
    private static readonly TargetCandidate Player = new(10f, false, false, Team.Team2);
    private static readonly TargetCandidate EnemyBot = new(12f, false, true, Team.Team2);
    private static readonly TargetCandidate MateBot = new(5f, false, true, Team.Team1);
    private static readonly TargetCandidate DeadBot = new(6f, true, true, Team.Team2);
    private static readonly TargetCandidate FarBot = new(30f, false, true, Team.Team2);

    /// <summary>
    /// The result is an index, or -1 for none. Outside team mode the team is ignored, so MateBot at
    /// index 2 wins; in team mode both MateBot and Player are passed over, leaving EnemyBot at 1.
    /// DeadBot fails for being dead, FarBot because 30 lies beyond the look range of 25.
    /// </summary>
    public static TheoryData<TargetCandidate[], bool, int> Searches => new()
    {
        { [Player, EnemyBot, MateBot], false, 2 },
        { [Player, EnemyBot, MateBot], true, 1 },
        { [EnemyBot, Player], true, 0 },
        { [Player], true, -1 },
        { [Player], false, 0 },
        { [DeadBot, FarBot], false, -1 },
        { [DeadBot, FarBot], true, -1 },
        { [], false, -1 },
    };

    [Theory]
    [MemberData(nameof(Searches))]
    public void SearchingTakesTheLastQualifyingCandidate(TargetCandidate[] candidates, bool teamMode, int expected) =>
        Assert.Equal(expected, BotTargeting.SearchChoice(candidates, teamMode, Team.Team1, lookRange: 25f));

    public static TheoryData<float, float, int> CloserCandidates => new()
    {
        { 16f, 0f, -1 },   // only 4 m nearer than the target at 20 m
        { 14f, 0f, 1 },    // 6 m nearer, straight ahead
        { 14f, 54.9f, 1 },
        { 14f, 55f, -1 },  // the angle must be strictly below 55
        { 14f, 120f, -1 },
    };

    [Theory]
    [MemberData(nameof(CloserCandidates))]
    public void ACandidateReplacesTheTargetOnlyWhenMuchNearerAndAhead(float distance, float angle, int expected)
    {
        // Index 0 is the current target, so the result can only be 1 for a switch or -1 for
        // staying.
        var candidates = new[] { new TargetCandidate(20f, false, true, Team.Team2), new TargetCandidate(distance, false, true, Team.Team2, angle) };
        Assert.Equal(expected, BotTargeting.CloserEnemy(candidates, currentIndex: 0, currentDistance: 20f, loseRange: 50f));
    }

    [Fact]
    public void OfSeveralCloserCandidatesTheLastWinsAndTheTargetItselfNeverCounts()
    {
        var candidates = new[]
        {
            new TargetCandidate(2f, false, true, Team.Team2), new TargetCandidate(8f, false, true, Team.Team2), new TargetCandidate(9f, false, true, Team.Team2),
        };
        // Both 8 and 9 are far enough below 20, and the later one wins although it is not the
        // nearest.
        Assert.Equal(2, BotTargeting.CloserEnemy(candidates, 0, 20f, 50f));
        // With a lose range of 5, the candidates at 8 and 9 are too far, and the one at 2 is the
        // current target.
        Assert.Equal(-1, BotTargeting.CloserEnemy(candidates, 0, 60f, 5f));
    }

    /// <summary>
    /// Columns are has target, attacker is the target, attacker distance, target distance. Without
    /// a target the distances do not matter; otherwise 20 - 10 = 10 is enough and 20 - 14 = 6 is
    /// not. An attacker who is already the target is refused even at 1.
    /// </summary>
    public static TheoryData<bool, bool, float, float, bool> Retaliations => new()
    {
        { false, false, 40f, 0f, true },
        { true, false, 10f, 20f, true },
        { true, false, 14f, 20f, false },
        { true, true, 1f, 20f, false },
    };

    [Theory]
    [MemberData(nameof(Retaliations))]
    public void AnAttackerIsTakenWithoutATargetOrWhenMoreThanSevenMetresNearer(bool hasTarget, bool isTarget, float attacker, float target, bool expected) =>
        Assert.Equal(expected, BotTargeting.Retaliates(hasTarget, isTarget, attacker, target));

    public static TheoryData<float, bool> SideOffsets => new() { { 0f, true }, { 1.9f, true }, { -1.9f, true }, { 2f, false }, { -3f, false }, { 3f, false } };

    /// <summary>
    /// The sign of the sideways offset is ignored and the limit is strict: 1.9 counts, 2 does not.
    /// </summary>
    [Theory]
    [MemberData(nameof(SideOffsets))]
    public void ATargetCountsAsInFrontWithinTwoMetresSideways(float side, bool expected) =>
        Assert.Equal(expected, BotTargeting.InFront(new Vector3(side, 0f, 15f)));

    [Fact]
    public void AStrafeAlwaysStepsAsideByOneToThreeMetresAndReachesBothSides()
    {
        // Running through every draw from 0 to StrafeDraws - 1 covers all outcomes without chance.
        var offsets = Enumerable.Range(0, BotTargeting.StrafeDraws).Select(BotTargeting.StrafeOffset).ToList();
        Assert.All(offsets, o => Assert.InRange(o, -3, 2));
        Assert.DoesNotContain(0, offsets);
        Assert.Contains(offsets, o => o < 0);
        Assert.Contains(offsets, o => o > 0);
        // No two draws may share an offset.
        Assert.Equal(offsets.Count, offsets.Distinct().Count());
    }

    public static TheoryData<float, float> Angles => new() { { 0f, 0f }, { 90f, 90f }, { 180f, 180f }, { 45f, 45f }, { -60f, 60f } };

    [Theory]
    [MemberData(nameof(Angles))]
    public void TheAngleToACandidateIsMeasuredOnTheGround(float yaw, float expected)
    {
        float r = yaw * MathF.PI / 180f;
        // The height of 3 would tilt the direction by about 72 degrees at yaw 0, so the expected 0
        // holds only if height is dropped. A yaw of -60 gives 60, as the angle has no sign.
        var toward = new Vector3(MathF.Sin(r), 3f, MathF.Cos(r));
        Assert.Equal(expected, BotTargeting.FlatAngle(Vector3.UnitZ, toward), 2);
    }

    // ---- decision trail ----

    [Fact]
    public void TheTrailSkipsRepeatsAndKeepsTheTwentyFourNewest()
    {
        var trail = new DecisionTrail();
        foreach (int code in new[] { 1, 1, 2, 2, 2, 1 }) trail.Add(code);
        // Only a code equal to the one just before it is dropped, so the later 1 is kept.
        Assert.Equal([1, 2, 1], trail.Codes);
        for (int i = 0; i < 40; i++) trail.Add(100 + i);
        // The list settles one below Limit. Codes 100 to 139 were added, and the 24 newest run
        // from 116 to 139.
        Assert.Equal(DecisionTrail.Limit - 1, trail.Codes.Count);
        Assert.Equal(139, trail.Codes[^1]);
        Assert.Equal(116, trail.Codes[0]);
    }
}
