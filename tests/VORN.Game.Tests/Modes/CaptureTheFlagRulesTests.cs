/*
 * Tests the capture-the-flag rules on their own, without a room or a scene. Touch, Drop, Capture,
 * Tick and Restart propose changes, with null or an empty result when nothing is to happen, and
 * Apply then moves the flags and the score. The helpers build a starting position through those
 * same two steps. The later tests repeat, delay or replay changes to show that instances given the
 * same changes end up alike.
 */
using System.Numerics;
using VORN.Game.Match;
using VORN.Game.Modes;

namespace VORN.Game.Tests.Modes;

public sealed class CaptureTheFlagRulesTests
{
    /// <summary>
    /// Actor numbers start at 1 because a Carrier of 0 means that nobody has the flag.
    /// </summary>
    private const int Ann = 1, Bob = 2, Cid = 3;
    private static readonly Vector3 Home1 = new(-10, 0, 0), Home2 = new(10, 0, 0);
    /// <summary>
    /// More than nine units from either base, so a flag lying here is clearly not at home and no
    /// capture would count.
    /// </summary>
    private static readonly Vector3 Field = new(2, 0, 5);

    private static CaptureTheFlagRules NewRules(int goal = 3) => new(Home1, Home2, returnTime: 15f, goal);

    /// <summary>
    /// For steps that must succeed: the change has to be both proposed and accepted. A step that
    /// should be refused is checked with Assert.Null instead.
    /// </summary>
    private static void Do(CaptureTheFlagRules rules, FlagChange? change)
    {
        Assert.NotNull(change);
        Assert.True(rules.Apply(change.Value));
    }

    /// <summary>Ann (Team1) takes Bob's flag at its base.</summary>
    private static CaptureTheFlagRules AnnCarriesTheTeam2Flag()
    {
        var rules = NewRules();
        Do(rules, rules.Touch(Team.Team2, Ann, Team.Team1));
        return rules;
    }

    public enum Where { AtBase, Dropped, Carried }

    /// <summary>
    /// A dropped flag is first picked up by Ann, since only a carrier can drop one.
    /// </summary>
    private static CaptureTheFlagRules WithTeam2Flag(Where where)
    {
        var rules = NewRules();
        if (where == Where.AtBase) return rules;
        Do(rules, rules.Touch(Team.Team2, Ann, Team.Team1));
        if (where == Where.Dropped) Do(rules, rules.Drop(Ann, Field));
        return rules;
    }

    [Theory]
    [InlineData(Where.AtBase, Team.Team1, FlagState.PickUp)]
    [InlineData(Where.AtBase, Team.Team2, null)]
    [InlineData(Where.Dropped, Team.Team1, FlagState.PickUp)]
    [InlineData(Where.Dropped, Team.Team2, FlagState.InHome)]
    [InlineData(Where.Carried, Team.Team1, null)]
    [InlineData(Where.Carried, Team.Team2, null)]
    [InlineData(Where.AtBase, Team.None, null)]
    [InlineData(Where.Dropped, Team.All, null)]
    public void WhatATouchDoesDependsOnWhereTheFlagIsAndWhoseItIs(Where where, Team toucher, FlagState? expected)
    {
        var rules = WithTeam2Flag(where);
        // Cid does every touch and only the team passed with him varies, so the result depends on
        // the side and not on who he is.
        var change = rules.Touch(Team.Team2, Cid, toucher);
        // A refused touch is null, which makes the state null too, so one comparison covers both
        // outcomes.
        Assert.Equal(expected, change?.State);
        if (change is not { } accepted) return;
        Assert.True(rules.Apply(accepted));
        var flag = rules.Flag(Team.Team2);
        Assert.Equal(expected == FlagState.PickUp ? Cid : 0, flag.Carrier);
        // A flag at home has no countdown running, which ReturnLeft shows as -1.
        if (expected == FlagState.InHome) Assert.Equal((Home2, -1f), (flag.Position, flag.ReturnLeft));
    }

    [Fact]
    public void ACarrierWhoDiesDropsTheFlagWhereHeStoodAndOnlyTheCarrierCanDropIt()
    {
        var rules = AnnCarriesTheTeam2Flag();
        // The refusal must also leave the flag with Ann, or her own drop on the next line would
        // fail.
        Assert.Null(rules.Drop(Cid, Field));
        Do(rules, rules.Drop(Ann, Field));
        var flag = rules.Flag(Team.Team2);
        Assert.Equal((FlagState.Dropped, 0, Field, 15f), (flag.State, flag.Carrier, flag.Position, flag.ReturnLeft));
        Assert.Null(rules.CarriedBy(Ann));
    }

    /// <summary>
    /// The limit itself is outside: 2.99 counts, exactly 3 does not.
    /// </summary>
    [Theory]
    [InlineData(2.99f, true)]
    [InlineData(3f, false)]
    [InlineData(8f, false)]
    public void TheEnemyFlagIsCapturedOnlyWithinThreeUnitsOfTheOwnBase(float distance, bool captured)
    {
        var rules = AnnCarriesTheTeam2Flag();
        var change = rules.Capture(Ann, Home1 + new Vector3(0, 0, distance));
        Assert.Equal(captured, change is { State: FlagState.Captured });
        if (change is not { } capture) return;
        Assert.True(rules.Apply(capture));
        Assert.Equal((1, 0), (rules.Team1Captures, rules.Team2Captures));
        // After a capture the state is Captured and not InHome, yet IsHome is true, so code that
        // asks whether a flag is at its base should use IsHome.
        Assert.Equal((true, 0, Home2), (rules.Flag(Team.Team2).IsHome, rules.Flag(Team.Team2).Carrier, rules.Flag(Team.Team2).Position));
    }

    [Fact]
    public void ACarrierCannotCaptureWhileHisOwnFlagIsAwayButCanOnceItIsBackHome()
    {
        var rules = AnnCarriesTheTeam2Flag();
        // Bob takes Ann's flag: carried away, then dropped in the field.
        Do(rules, rules.Touch(Team.Team1, Bob, Team.Team2));
        // Ann stands right on her base, so only her missing flag can be the reason; the same holds
        // below while it lies in the field.
        Assert.Null(rules.Capture(Ann, Home1));
        Do(rules, rules.Drop(Bob, Field));
        Assert.Null(rules.Capture(Ann, Home1));
        // Cid, Ann's team mate, touches it where it lies: home it goes, and Ann's capture counts.
        Do(rules, rules.Touch(Team.Team1, Cid, Team.Team1));
        Do(rules, rules.Capture(Ann, Home1));
        Assert.Equal((1, 0), (rules.Team1Captures, rules.Team2Captures));
    }

    [Fact]
    public void OnlyTheCarrierCaptures()
    {
        var rules = AnnCarriesTheTeam2Flag();
        // Both stand on their own team's base, so not carrying a flag is what refuses them.
        Assert.Null(rules.Capture(Cid, Home1));
        Assert.Null(rules.Capture(Bob, Home2));
    }

    [Fact]
    public void ADroppedFlagGoesHomeAfterItsReturnTimeUnlessAnEnemyTakesItAgainFirst()
    {
        var rules = WithTeam2Flag(Where.Dropped);
        // Ticks add up: 14.9 is still short of 15, and 0.2 more makes 15.1.
        Assert.Empty(rules.Tick(14.9f));
        var back = Assert.Single(rules.Tick(0.2f));
        Assert.Equal((Team.Team2, FlagState.InHome, Home2), (back.Flag, back.State, back.Position));
        Assert.True(rules.Apply(back));
        Assert.True(rules.Flag(Team.Team2).IsHome);

        var again = WithTeam2Flag(Where.Dropped);
        Assert.Empty(again.Tick(10f));
        Do(again, again.Touch(Team.Team2, Cid, Team.Team1));
        // Twenty more seconds would exceed the 5 that were left, but the pick-up has ended the
        // countdown.
        Assert.Empty(again.Tick(20f));
        Assert.Equal((FlagState.PickUp, Cid), (again.Flag(Team.Team2).State, again.Flag(Team.Team2).Carrier));
    }

    /// <summary>
    /// A room goal of 0 falls back to three captures.
    /// </summary>
    [Theory]
    [InlineData(3, 3)]
    [InlineData(5, 5)]
    [InlineData(0, 3)]
    public void TheTeamThatReachesTheGoalOfCapturesWinsAndNoEarlier(int roomGoal, int capturesToWin)
    {
        var rules = NewRules(roomGoal);
        Assert.Equal(capturesToWin, rules.CapturesToWin);
        for (int capture = 1; capture <= capturesToWin; capture++)
        {
            // Checked before each capture, so the goal is shown to be missed right up to the last
            // one. Each capture puts the flag back at its base, which lets Bob take it again in
            // the next pass.
            Assert.False(rules.GoalReached);
            Do(rules, rules.Touch(Team.Team1, Bob, Team.Team2));
            Do(rules, rules.Capture(Bob, Home2 + new Vector3(1, 0, 0)));
        }
        Assert.True(rules.GoalReached);
        Assert.Equal((0, capturesToWin, Team.Team2), (rules.Team1Captures, rules.Team2Captures, rules.Winner));
    }

    [Fact]
    public void ARepeatedOrLateChangeChangesNeitherTheFlagNorTheScore()
    {
        var rules = AnnCarriesTheTeam2Flag();
        // Kept as a value so that the same change can be applied twice, as when a message arrives
        // twice.
        var capture = rules.Capture(Ann, Home1)!.Value;
        var pickUpAgain = rules.Touch(Team.Team2, Cid, Team.Team1);
        Assert.Null(pickUpAgain);
        Assert.True(rules.Apply(capture));
        Assert.False(rules.Apply(capture));
        // The pick-up that came before the capture, arriving late on a client, does not hand the flag back.
        var late = rules.Current(Team.Team2) with { State = FlagState.PickUp, Actor = Ann, Number = capture.Number - 1 };
        Assert.False(rules.Apply(late));
        Assert.Equal((1, 0, FlagState.Captured), (rules.Team1Captures, rules.Team2Captures, rules.Flag(Team.Team2).State));
    }

    [Fact]
    public void AClientThatAppliesTheMastersChangesInOrderHoldsTheSameFlagsAndCaptures()
    {
        var master = NewRules();
        var client = NewRules();
        var sent = new List<FlagChange>();
        // Records a change only after the master has accepted it, so the list is exactly what a
        // client would be sent, in order.
        void Decide(FlagChange? change)
        {
            Do(master, change);
            sent.Add(change!.Value);
        }
        Decide(master.Touch(Team.Team2, Ann, Team.Team1));
        Decide(master.Touch(Team.Team1, Bob, Team.Team2));
        Decide(master.Drop(Ann, Field));
        // Bob still carries the Team1 flag while he sends his own home, which is what allows his
        // capture on the next line.
        Decide(master.Touch(Team.Team2, Bob, Team.Team2));
        Decide(master.Capture(Bob, Home2));
        foreach (var change in sent) Assert.True(client.Apply(change));
        // A newcomer told only each flag's current state agrees too.
        var newcomer = NewRules();
        // Two current states stand in for five changes, so each must bring the capture counts
        // along with the flag.
        foreach (var team in new[] { Team.Team1, Team.Team2 }) Assert.True(newcomer.Apply(master.Current(team)));
        foreach (var other in new[] { client, newcomer })
        {
            Assert.Equal((master.Team1Captures, master.Team2Captures), (other.Team1Captures, other.Team2Captures));
            foreach (var team in new[] { Team.Team1, Team.Team2 })
                Assert.Equal((master.Flag(team).State, master.Flag(team).Carrier, master.Flag(team).Position), (other.Flag(team).State, other.Flag(team).Carrier, other.Flag(team).Position));
        }
        Assert.Equal((0, 1), (client.Team1Captures, client.Team2Captures));
    }

    [Fact]
    public void ANewRoundSendsBothFlagsHomeWithNoCaptures()
    {
        var rules = AnnCarriesTheTeam2Flag();
        Do(rules, rules.Capture(Ann, Home1));
        // Leaves one capture scored and one flag carried, so the restart has both to clear. Its
        // changes take effect only when applied, like the others.
        Do(rules, rules.Touch(Team.Team2, Ann, Team.Team1));
        foreach (var change in rules.Restart()) Assert.True(rules.Apply(change));
        Assert.All(rules.Flags, f => Assert.True(f.IsHome && f.Carrier == 0));
        Assert.Equal((0, 0), (rules.Team1Captures, rules.Team2Captures));
    }
}
