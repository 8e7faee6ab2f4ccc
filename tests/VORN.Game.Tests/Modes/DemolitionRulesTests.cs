using System.Numerics;
using VORN.Game.Match;
using VORN.Game.Modes;

namespace VORN.Game.Tests.Modes;

/// <summary>The bomb's rules as every client applies them to the same messages: pure state, no scene.</summary>
public sealed class DemolitionRulesTests
{
    private const int Bob = 2, Cid = 3, Dan = 4;
    private static readonly Vector3 Start = new(-17f, 0f, 4f);
    private static readonly BombSite[] Sites = [new("A", new Vector3(14f, 0f, 14f), new Vector3(5f, 3f, 5f)), new("B", new Vector3(14f, 0f, -14f), new Vector3(5f, 3f, 5f))];

    /// <summary>A bomb of a fresh round, carried by Bob of the attackers.</summary>
    private static BombState CarriedByBob()
    {
        var bomb = new BombState(Team.Team2, 30f);
        bomb.Reset(Start);
        Assert.Equal(BombRefusal.None, bomb.PickUp(Bob, Team.Team2, bomb.Lying));
        return bomb;
    }

    public static TheoryData<string, int, Team, float, float, string, BombRefusal> Plants => new()
    {
        // case, who plants, his team, where (x, z), the site the message names, the answer
        { "the carrier in A", Bob, Team.Team2, 14f, 14f, "A", BombRefusal.None },
        { "the carrier at B's corner", Bob, Team.Team2, 16.4f, -11.6f, "B", BombRefusal.None },
        { "the carrier just outside A", Bob, Team.Team2, 16.6f, 14f, "A", BombRefusal.OutsideASite },
        { "the carrier in the middle of the map", Bob, Team.Team2, 0f, 0f, "A", BombRefusal.OutsideASite },
        { "the carrier in B naming A", Bob, Team.Team2, 14f, -14f, "A", BombRefusal.OutsideASite },
        { "another attacker, without the bomb", Dan, Team.Team2, 14f, 14f, "A", BombRefusal.NotTheCarrier },
        { "a defender in A", Cid, Team.Team1, 14f, 14f, "A", BombRefusal.NotAnAttacker },
    };

    [Theory]
    [MemberData(nameof(Plants))]
    public void OnlyTheCarryingAttackerPlantsAndOnlyInsideTheSiteHeNames(string what, int actor, Team team, float x, float z, string site, BombRefusal expected)
    {
        var bomb = CarriedByBob();
        Assert.True(expected == bomb.Plant(actor, team, new Vector3(x, 0f, z), site, 100.0, Sites), what);
        bool planted = expected == BombRefusal.None;
        Assert.Equal(planted ? BombStatus.Actived : BombStatus.Carried, bomb.Status);
        Assert.Equal(planted ? -1 : Bob, bomb.Carrier);
        Assert.Equal(planted ? site : "", bomb.Site);
    }

    [Fact]
    public void APlantedBombGoesOffAtThePlantsNetworkTimePlusTheDetonationTimeWhateverTheClient()
    {
        // Two clients apply the same plant message; their own clocks play no part.
        var first = CarriedByBob();
        var second = CarriedByBob();
        foreach (var bomb in new[] { first, second }) Assert.Equal(BombRefusal.None, bomb.Plant(Bob, Team.Team2, new Vector3(14f, 0f, 14f), "A", 1234.5, Sites));
        foreach (var bomb in new[] { first, second })
        {
            Assert.Equal(1264.5, bomb.DetonatesAt, 6);
            Assert.False(bomb.HasDetonated(1264.49));
            Assert.True(bomb.HasDetonated(1264.5));
            Assert.Equal(10f, bomb.SecondsLeft(1254.5), 3);
            Assert.Equal(0f, bomb.SecondsLeft(1300.0));
        }
        // A bomb that is not planted never goes off.
        Assert.False(CarriedByBob().HasDetonated(1e9));
    }

    [Fact]
    public void OfTwoTouchesOfTheLyingBombTheLastDeliveredHoldsItAndAStaleOneIsRefused()
    {
        var bomb = new BombState(Team.Team2, 30f);
        bomb.Reset(Start);
        int lying = bomb.Lying;
        // Both saw it lying and sent at once: the room delivers Dan's after Bob's.
        Assert.Equal(BombRefusal.None, bomb.PickUp(Bob, Team.Team2, lying));
        Assert.Equal(BombRefusal.None, bomb.PickUp(Dan, Team.Team2, lying));
        Assert.Equal((BombStatus.Carried, Dan), (bomb.Status, bomb.Carrier));

        // Only the carrier drops it; the drop makes a new lying, and the touch of the old one no longer counts.
        Assert.Equal(BombRefusal.NotTheCarrier, bomb.Drop(Bob, Vector3.Zero));
        Assert.Equal(BombRefusal.None, bomb.Drop(Dan, new Vector3(3f, 0f, 1f)));
        Assert.Equal((BombStatus.Droped, -1, new Vector3(3f, 0f, 1f)), (bomb.Status, bomb.Carrier, bomb.Position));
        Assert.Equal(BombRefusal.NotLyingThere, bomb.PickUp(Bob, Team.Team2, lying));
        Assert.Equal(BombRefusal.NotAnAttacker, bomb.PickUp(Cid, Team.Team1, bomb.Lying));
        Assert.Equal(BombRefusal.None, bomb.PickUp(Bob, Team.Team2, bomb.Lying));
        Assert.Equal(Bob, bomb.Carrier);

        // Once planted nobody picks it up.
        Assert.Equal(BombRefusal.None, bomb.Plant(Bob, Team.Team2, new Vector3(14f, 0f, 14f), "A", 10.0, Sites));
        Assert.Equal(BombRefusal.NotLyingThere, bomb.PickUp(Dan, Team.Team2, bomb.Lying));
    }

    [Fact]
    public void OnlyADefenderDefusesAndOnlyAPlantedBombOnce()
    {
        var bomb = CarriedByBob();
        Assert.Equal(BombRefusal.NotPlanted, bomb.Defuse(Team.Team1));
        Assert.Equal(BombRefusal.None, bomb.Plant(Bob, Team.Team2, new Vector3(14f, 0f, 14f), "A", 10.0, Sites));
        Assert.Equal(BombRefusal.NotADefender, bomb.Defuse(Team.Team2));
        Assert.Equal(BombRefusal.NotADefender, bomb.Defuse(Team.None));
        Assert.Equal(BombRefusal.None, bomb.Defuse(Team.Team1));
        Assert.Equal(BombStatus.Defused, bomb.Status);
        Assert.False(bomb.HasDetonated(1e9));
        Assert.Equal(BombRefusal.NotPlanted, bomb.Defuse(Team.Team1));
        // The next round starts with the bomb back at its place, nobody's.
        bomb.Reset(Start);
        Assert.Equal((BombStatus.Initial, -1, Start), (bomb.Status, bomb.Carrier, bomb.Position));
    }

    [Fact]
    public void AHeldActionCompletesOnceAfterItsWholeTimeAndLettingGoStartsItAgain()
    {
        var defuse = new HoldProgress(5f);
        // Held for 4 s, then let go: nothing done, and the next try starts from nothing.
        defuse.Begin();
        for (int i = 0; i < 200; i++) Assert.False(defuse.Tick(0.02f));
        Assert.Equal(0.8f, defuse.Progress, 3);
        defuse.Cancel();
        Assert.Equal((false, 0f), (defuse.IsRunning, defuse.Progress));
        defuse.Begin();
        int ticks = 0;
        while (!defuse.Tick(0.02f)) ticks++;
        // The completing tick is the 250th: 5 s of holding.
        Assert.Equal(249, ticks);
        Assert.False(defuse.IsRunning);
        Assert.False(defuse.Tick(0.02f));
    }

    [Theory]
    [InlineData(30f, 2f)]
    [InlineData(15.01f, 2f)]
    [InlineData(15f, 1.05f)]
    [InlineData(0f, 0.1f)]
    public void TheLightBlinksEveryTwoSecondsThenEverFasterInTheSecondHalf(float secondsLeft, float period) =>
        Assert.Equal(period, kx_DemolitionBomb.BlinkPeriod(secondsLeft, 30f), 3);

    [Theory]
    [InlineData(0, "0:00.0")]
    [InlineData(73, "0:07.3")]
    [InlineData(99, "0:09.9")]
    [InlineData(100, "0:10")]
    [InlineData(300, "0:30")]
    [InlineData(754, "1:15")]
    public void TheBombTimerShowsTenthsInItsLastTenSeconds(int tenths, string shown) => Assert.Equal(shown, kx_DemolitionUI.Clock(tenths));

    [Fact]
    public void APlayerWhoJoinedInALaterRoundNamesTheBombAsTheOthersDo()
    {
        // Ann saw rounds 1 and 2 start; Cid came in during round 1 and saw only round 2 start.
        var ann = new BombState(Team.Team2, 30f);
        ann.Reset(Start, 1);
        ann.Reset(Start, 2);
        var cid = new BombState(Team.Team2, 30f);
        cid.Reset(Start, 2);
        Assert.Equal(ann.Lying, cid.Lying);
        Assert.Equal(BombRefusal.None, cid.PickUp(Bob, Team.Team2, ann.Lying));
    }
}
