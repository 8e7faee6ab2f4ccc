using VORN.Engine.Storage;
using VORN.Game.Accounts;
using VORN.Game.Match;
using VORN.Game.Progression;
using VORN.Game.Tests.Network.Support;

namespace VORN.Game.Tests.Progression;

/// <summary>The character catalogue's look-ups, the per-team choices in the preference store and the lock rule.</summary>
[Collection(EngineCollection.Name)]
public sealed class CharacterSelectionTests : GameTest
{
    // Five characters; index 9 in Team2's list points outside the catalogue.
    private readonly kx_PlayerSelectorData _data = new()
    {
        AllPlayers = new[] { "Ada", "Bo", "Cy", "Dee", "Eli" }.Select(n => new kx_PlayerSelectorInfo { Name = n, Prefab = n, Price = n == "Dee" ? 500 : 0 }).ToList(),
        DeltaPlayers = [0, 1, 3],
        ReconPlayers = [0, 9, 2, 4],
        FFAPlayers = [4, 2],
    };

    public CharacterSelectionTests() => kx_PlayerSelectorData.Use(_data);

    public override void Dispose()
    {
        kx_PlayerSelectorData.Use(null);
        base.Dispose();
    }

    [Theory]
    // Nothing stored: both teams play the first character and Team1 is the favourite.
    [InlineData(-1, -1, -1, Team.Team1, "Ada")]
    [InlineData(-1, -1, -1, Team.Team2, "Ada")]
    [InlineData(-1, -1, -1, Team.All, "Ada")]
    [InlineData(1, 2, -1, Team.Team1, "Bo")]
    [InlineData(1, 2, -1, Team.Team2, "Cy")]
    // Without teams the favourite team's choice plays; an odd favourite counts as Team1.
    [InlineData(1, 2, (int)Team.Team2, Team.All, "Cy")]
    [InlineData(1, 2, (int)Team.Team2, Team.None, "Cy")]
    [InlineData(1, 2, (int)Team.All, Team.All, "Bo")]
    // A stored index outside the catalogue has no character.
    [InlineData(7, -3, -1, Team.Team1, null)]
    [InlineData(7, -3, -1, Team.Team2, null)]
    public void TheSpawnedCharacterIsTheTeamsStoredChoice(int team1, int team2, int favourite, Team team, string? expected)
    {
        if (team1 != -1) Preferences.SetInt("vorn.operatorsTeam1", team1);
        if (team2 != -1) Preferences.SetInt("vorn.operatorsTeam2", team2);
        if (favourite != -1) Preferences.SetInt("vorn.operators.favteam", favourite);
        Assert.Equal(expected, _data.GetSelectedPlayerFromTeam(team)?.Name);
    }

    [Fact]
    public void ChoosingForOneTeamWritesOnlyThatTeamsKey()
    {
        kx_PlayerSelectorData.SetTeamOperator(2, Team.Team2);
        Assert.Equal((0, 2), (kx_PlayerSelectorData.GetTeamOperatorID(Team.Team1), kx_PlayerSelectorData.GetTeamOperatorID(Team.Team2)));
        Assert.False(Preferences.HasKey("vorn.operatorsTeam1"));
        kx_PlayerSelectorData.SetFavoriteTeam(Team.Team2);
        Assert.Equal(Team.Team2, kx_PlayerSelectorData.GetFavoriteTeam());
    }

    [Theory]
    [InlineData(Team.Team1, "Ada:0 Bo:1 Dee:3")]
    [InlineData(Team.Team2, "Ada:0 Cy:2 Eli:4")]
    // Any team but Team1 lists Team2's characters.
    [InlineData(Team.All, "Ada:0 Cy:2 Eli:4")]
    public void ATeamsListCarriesCatalogueIndicesAndSkipsThoseOutsideIt(Team team, string expected)
    {
        var list = _data.GetPlayerList(team);
        Assert.Equal(expected, string.Join(" ", list.Select(c => $"{c.Name}:{c.ID}")));
        Assert.All(list, c => Assert.Equal(team, c.team));
    }

    [Theory]
    [InlineData(Team.Team1, 2, "Dee")]
    [InlineData(Team.Team2, 1, null)]
    [InlineData(Team.Team2, 4, null)]
    [InlineData(Team.All, 0, "Eli")]
    [InlineData(Team.None, 1, "Cy")]
    public void APlaceInATeamsListGivesItsCharacter(Team team, int place, string? expected) =>
        Assert.Equal(expected, _data.GetPlayer(team, place)?.Name);

    [Theory]
    // Without an account holder nothing is locked; with one, a priced character is locked until its skin is owned.
    [InlineData(false, "", "Dee", false)]
    [InlineData(true, "", "Dee", true)]
    [InlineData(true, "2,3-", "Dee", false)]
    [InlineData(true, "0,3-", "Dee", true)]
    [InlineData(true, "2,1-", "Dee", true)]
    [InlineData(true, "", "Bo", false)]
    public void APricedCharacterIsLockedUntilBought(bool holder, string purchases, string name, bool locked)
    {
        if (holder) kx_DataBase.Create(null).OnGuestLogin(new LoginUserInfo { ShopData = kx_ShopUserData.FromLine(purchases) });
        Assert.Equal(locked, _data.IsLocked(_data.AllPlayers[_data.GetPlayerID(name)]));
    }
}
