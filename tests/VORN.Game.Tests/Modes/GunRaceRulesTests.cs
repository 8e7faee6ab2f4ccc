using VORN.Game.Modes;
using VORN.Game.Progression;

namespace VORN.Game.Tests.Modes;

public sealed class GunRaceRulesTests
{
    private static kx_GameData Registry(params string[] order) => new()
    {
        AllWeapons =
        [
            new kx_GunInfo { Name = "M4" }, new kx_GunInfo { Name = "Grenade", Type = GunType.Grenade },
            new kx_GunInfo { Name = "Pistol", Type = GunType.Pistol }, new kx_GunInfo { Name = "Knife", Type = GunType.Knife },
        ],
        GunRaceOrder = [.. order],
    };

    [Theory]
    [InlineData(new[] { "Knife", "M4" }, new[] { 3, 0 })]
    // A name the registry does not know is left out, not raced with as the first weapon.
    [InlineData(new[] { "Pistol", "Rocket", "Knife" }, new[] { 2, 3 })]
    // Without an order every weapon is raced in the registry's order, except the grenade, which is thrown.
    [InlineData(new string[0], new[] { 0, 2, 3 })]
    public void TheRaceOrderComesFromTheRegistryByName(string[] order, int[] ids)
    {
        Assert.Equal(ids, GunRaceLadder.FromRegistry(Registry(order)).Order);
    }

    [Fact]
    public void EachKillMovesOnOneWeaponAndTheLastOnesKillWrapsWithNothingToSwitchTo()
    {
        var ladder = new GunRaceLadder([4, 7, 2]);
        Assert.Equal(4, ladder.CurrentGun);
        Assert.True(ladder.Advance());
        Assert.Equal((1, 7), (ladder.Position, ladder.CurrentGun));
        Assert.True(ladder.Advance());
        Assert.Equal((2, 2), (ladder.Position, ladder.CurrentGun));
        Assert.False(ladder.Advance());
        Assert.Equal(0, ladder.Position);
        Assert.False(new GunRaceLadder([]).Advance());
    }

    [Theory]
    [InlineData(10, 9, false)]
    [InlineData(10, 10, true)]
    [InlineData(10, 11, true)]
    [InlineData(0, 3, false)]
    public void TheRaceIsWonWithAsManyKillsAsThereAreWeapons(int weapons, int kills, bool won)
    {
        Assert.Equal(won, new GunRaceLadder(Enumerable.Range(0, weapons)).IsWon(kills));
    }

    [Theory]
    [InlineData(3, "Zed | 4/10")]
    [InlineData(0, "Zed | 1/10")]
    // The winner's line does not count past the last weapon.
    [InlineData(10, "Zed | 10/10")]
    public void TheLeaderLineNamesTheWeaponTheLeaderHolds(int kills, string shown)
    {
        Assert.EndsWith(shown + "</color></size>", new GunRaceLadder(Enumerable.Range(0, 10)).LeaderLine("Zed", kills));
    }
}
