/*
 * Tests the game data registry: weapon and mode look-ups, name checks, staff sign-in, the shipped
 * asset and its loading. Most tests build a small registry in memory and call it directly, so they
 * need no engine. StaffPasswordTests covers the salted check values that CheckPasswordUse relies
 * on. GameDataLoadingTests runs the load routine against the static registry, so it joins the
 * engine collection, whose classes do not run in parallel, and unloads the registry after each
 * test.
 */
using VORN.Engine.Rendering;
using VORN.Engine.Storage;
using VORN.Game.Content.Weapons;
using VORN.Game.Match;
using VORN.Game.Progression;

namespace VORN.Game.Tests.Progression;

public sealed class GameDataRegistryTests
{
    // A cheap digest keeps the staff tests quick; the shipped default is much stronger.
    private const int TestIterations = StaffPassword.MinimumIterations;

    /// <summary>
    /// A weapon's id is its position in this list, so the order of the names sets the ids.
    /// </summary>
    private static kx_GameData WithWeapons(params string[] names) =>
        new() { AllWeapons = names.Select(n => new kx_GunInfo { Name = n }).ToList() };

    /// <summary>
    /// GetWeapon never reports a bad id: negative or too large, it gives weapon 0. With three
    /// weapons, 3 is the first id beyond the end.
    /// </summary>
    [Theory]
    [InlineData(-1, "first")]
    [InlineData(3, "first")]
    [InlineData(int.MaxValue, "first")]
    [InlineData(0, "first")]
    [InlineData(2, "third")]
    public void WeaponIdsOutOfRangeGiveTheFirstWeapon(int id, string expected) =>
        Assert.Equal(expected, WithWeapons("first", "second", "third").GetWeapon(id).Name);

    /// <summary>
    /// The comparison is exact, so "m4" finds nothing. Of the two knives the first wins, at 1, and
    /// the Sniper keeps index 3 because duplicates still take up a place.
    /// </summary>
    [Theory]
    [InlineData("", -1)]
    [InlineData("M4", 0)]
    [InlineData("m4", -1)]
    [InlineData("Knife", 1)]
    [InlineData("Sniper", 3)]
    public void WeaponNamesResolveToTheirFirstIndexExactly(string name, int expected) =>
        Assert.Equal(expected, WithWeapons("M4", "Knife", "Knife", "Sniper").GetWeaponID(name));

    /// <summary>
    /// The empty name is compared like any other and is not treated as "no name"; the first of the
    /// two entries wins.
    /// </summary>
    [Fact]
    public void AnEmptyNamedWeaponIsFoundByTheEmptyName() => Assert.Equal(1, WithWeapons("M4", "", "").GetWeaponID(""));

    [Fact]
    public void WeaponNamesAreListedInIdOrder() =>
        Assert.Equal(["b", "a", "c"], WithWeapons("b", "a", "c").AllWeaponStringList());

    [Fact]
    public void AFreshRegistryHasOnlyItsDefaults()
    {
        var data = new kx_GameData();
        Assert.Empty(data.AllWeapons);
        Assert.Empty(data.gameModes);
        Assert.Empty(data.AllScenes);
        Assert.Empty(data.GameTeam);
        Assert.Equal(("Team1", "Team2"), (data.Team1Name, data.Team2Name));
        Assert.Equal(LobbyJoinMethod.WaitingRoom, data.lobbyJoinMethod);
        Assert.Equal((7, 5f, "1.0"), (data.CountDownTime, data.PlayerRespawnTime, data.GameVersion));
        Assert.Equal(new[] { 50, 100, 150, 200 }, new GameModesEnabled().GameGoalsOptions);
    }

    /// <summary>
    /// The result is 1 for a staff name, 2 for a name with an opening bracket or brace, and 0 for
    /// an accepted one. The staff list is checked first: "[Mod]Kate" contains a bracket and still
    /// gives 1. A lone closing bracket is accepted.
    /// </summary>
    [Theory]
    [InlineData("[Mod]Kate", 1)]
    [InlineData("Kate", 0)]
    [InlineData("Ka[te", 2)]
    [InlineData("{Kate}", 2)]
    [InlineData("Ka]te", 0)]
    public void PlayerNamesAreCheckedAgainstStaffAndMarkup(string name, int expected)
    {
        var data = new kx_GameData { GameTeam = [new GameTeamInfo { UserName = "[Mod]Kate" }] };
        Assert.Equal(expected, data.CheckPlayerName(name));
    }

    [Fact]
    public void AnOrdinaryNameClearsTheStaffUser()
    {
        var staff = new GameTeamInfo { UserName = "Boss" };
        var data = new kx_GameData { GameTeam = [staff], CurrentTeamUser = staff };
        Assert.Equal(1, data.CheckPlayerName("Boss"));
        Assert.Same(staff, data.CurrentTeamUser);
        // Checking a name also changes state: an ordinary one signs the staff user out, so the
        // check cannot be used as a mere query.
        Assert.Equal(0, data.CheckPlayerName("Guest"));
        Assert.Null(data.CurrentTeamUser);
    }

    [Fact]
    public void StaffPasswordsChooseTheFirstMatchingEntryAndAWrongOneChangesNothing()
    {
        // The decoy has the same name and stands first, so the search must go on past an entry
        // whose name fits but whose password does not.
        var decoy = new GameTeamInfo { UserName = "Boss", PasswordCheck = StaffPassword.Create("other", TestIterations) };
        var boss = new GameTeamInfo { UserName = "Boss", m_Role = Role.Admin, m_Color = new Color(1, 0, 0, 1), PasswordCheck = StaffPassword.Create("s3cret", TestIterations) };
        var data = new kx_GameData { GameTeam = [decoy, boss] };

        Assert.False(data.CheckPasswordUse("Boss", "wrong"));
        Assert.Null(data.CurrentTeamUser);
        Assert.Equal("", data.RolePrefix);

        Assert.True(data.CheckPasswordUse("Boss", "s3cret"));
        Assert.Same(boss, data.CurrentTeamUser);
        string prefix = data.RolePrefix;
        // The tag begins with a blank, so it can follow a name directly. The colour is written as
        // eight hex digits, alpha last.
        Assert.Equal(" <color=#FF0000FF>[Admin]</color>", prefix);

        // Failed attempts after a successful one must leave the signed-in user and the tag alone.
        // The first differs only in case, the second only in the name.
        Assert.False(data.CheckPasswordUse("Boss", "S3CRET"));
        Assert.False(data.CheckPasswordUse("Nobody", "s3cret"));
        Assert.Same(boss, data.CurrentTeamUser);
        Assert.Equal(prefix, data.RolePrefix);
    }

    [Fact]
    public void AModeratorTagCarriesItsColour()
    {
        // Half alpha is 127.5 of 255 and is rounded up to 128, which gives the 80 at the end of
        // the tag.
        var mod = new GameTeamInfo { UserName = "Mo", m_Role = Role.Moderator, m_Color = new Color(0, 0, 1, 0.5f) };
        Assert.Equal(" <color=#0000FF80>[Moderator]</color>", new kx_GameData { CurrentTeamUser = mod }.RolePrefix);
    }

    /// <summary>
    /// Account status 1 makes an opaque red admin and 2 an opaque blue moderator. The new entry
    /// also becomes the current staff user at once.
    /// </summary>
    [Theory]
    [InlineData(1, Role.Admin, 1f, 0f)]
    [InlineData(2, Role.Moderator, 0f, 1f)]
    public void StaffAccountsGetAnEntryOnSignIn(int status, Role role, float red, float blue)
    {
        var data = new kx_GameData();
        data.AddStaffFromAccount("Chief", status);
        var entry = Assert.Single(data.GameTeam);
        Assert.Equal(("Chief", role, new Color(red, 0, blue, 1)), (entry.UserName, entry.m_Role, entry.m_Color));
        Assert.Same(entry, data.CurrentTeamUser);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void OtherAccountsAndKnownStaffNamesAddNothing(int status)
    {
        var existing = new GameTeamInfo { UserName = "Chief", m_Role = Role.Moderator };
        var data = new kx_GameData { GameTeam = [existing] };
        // Status 1 would add an entry, but the name is already listed. The old entry keeps its
        // Moderator role and is not made the current user either.
        data.AddStaffFromAccount("Chief", 1);
        data.AddStaffFromAccount("Other", status);
        Assert.Same(existing, Assert.Single(data.GameTeam));
        Assert.Null(data.CurrentTeamUser);
    }

    /// <summary>
    /// The goal id is a position in the options 50, 100, 150 and 200, so 3 gives 200.
    /// </summary>
    [Theory]
    [InlineData(0, "50 Kills")]
    [InlineData(3, "200 Kills")]
    public void GoalNamesJoinValueAndUnit(int goalId, string expected) =>
        Assert.Equal(expected, new GameModesEnabled().GetGoalFullName(goalId));

    [Fact]
    public void ModesAreLookedUpByTheFirstEntry()
    {
        var data = new kx_GameData { gameModes = [new() { gameMode = GameMode.CTF, ModeName = "Flags" }, new() { gameMode = GameMode.CTF, ModeName = "Second" }] };
        Assert.Equal("Flags", data.GetModeInfo(GameMode.CTF)?.ModeName);
        Assert.Null(data.GetModeInfo(GameMode.TDM));
    }

    /// <summary>
    /// Guards the content of the shipped asset, so adding a mode or a map, or reordering the maps,
    /// means changing the lists here as well.
    /// </summary>
    [Fact]
    public void TheShippedAssetHoldsTheGamesContent()
    {
        var data = SettingsAssets.Load<kx_GameData>(kx_GameData.ResourceName);
        Assert.NotNull(data);
        Assert.True(data.AllWeapons.Count >= 8, $"{data.AllWeapons.Count} weapons");
        // Each gun type needs at least one weapon. Sorting both sides leaves the order of the
        // weapons free.
        Assert.Equal(Enum.GetValues<GunType>().Order(), data.AllWeapons.Select(w => w.Type).Distinct().Order());
        // Names must be unique because GetWeaponID returns the first match; a second weapon of the
        // same name could not be reached by name.
        Assert.Equal(data.AllWeapons.Count, data.AllWeapons.Select(w => w.Name).Distinct().Count());
        // Every weapon hurts but the smoke grenade, which only hides.
        Assert.All(data.AllWeapons, w => Assert.True(w.FireRate > 0 && (w.Damage > 0) != (GrenadeTemplates.ThrownBy(w.Name) == GrenadeTemplates.Smoke), w.Name));
        GameMode[] withLogic = [GameMode.TDM, GameMode.FFA, GameMode.CTF, GameMode.CP, GameMode.GR, GameMode.ELIM, GameMode.DM];
        Assert.Equal(withLogic.Order(), data.gameModes.Select(m => m.gameMode).Order());
        Assert.All(data.gameModes, m => Assert.NotEmpty(m.GameGoalsOptions));
        Assert.Equal(["Arena", "Outpost", "Foundry", "Ridge"], data.AllScenes.Select(s => s.RealSceneName));
        Assert.Empty(data.GameTeam);
        Assert.NotEqual(data.Team1Color, data.Team2Color);
        Assert.NotEqual(data.Team1Name, data.Team2Name);
    }
}

public sealed class StaffPasswordTests
{
    /// <summary>
    /// Two values made from one password differ through their salt, so a check value cannot be
    /// compared as a string; Matches has to compute it again with the salt it contains.
    /// </summary>
    [Fact]
    public void ACheckValueAcceptsOnlyItsPasswordAndIsSaltedEachTime()
    {
        string first = StaffPassword.Create("hunter2", StaffPassword.MinimumIterations);
        string second = StaffPassword.Create("hunter2", StaffPassword.MinimumIterations);
        Assert.NotEqual(first, second);
        Assert.DoesNotContain("hunter2", first);
        Assert.True(StaffPassword.Matches(first, "hunter2"));
        Assert.True(StaffPassword.Matches(second, "hunter2"));
        Assert.False(StaffPassword.Matches(first, "hunter3"));
        Assert.False(StaffPassword.Matches(first, ""));
    }

    /// <summary>
    /// A check value has four parts separated by $: scheme, iteration count and two base64 fields.
    /// An empty part, a count that is no number, bad base64 or another scheme must give false and
    /// not throw.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("hunter2")]
    [InlineData("pbkdf2-sha256$10000$$AAAA")]
    [InlineData("pbkdf2-sha256$abc$AAAA$AAAA")]
    [InlineData("pbkdf2-sha256$10000$not base64!$AAAA")]
    [InlineData("md5$10000$AAAA$AAAA")]
    public void MalformedCheckValuesMatchNothing(string check) => Assert.False(StaffPassword.Matches(check, "hunter2"));

    [Fact]
    public void AWeakenedIterationCountIsRefused()
    {
        string good = StaffPassword.Create("pw", StaffPassword.MinimumIterations);
        // The count is stored in the check value itself, so it can be swapped in the text. Matches
        // answers a count that is too low with false, while Create throws.
        string weakened = good.Replace($"${StaffPassword.MinimumIterations}$", "$1$");
        Assert.False(StaffPassword.Matches(weakened, "pw"));
        Assert.Throws<ArgumentOutOfRangeException>(() => StaffPassword.Create("pw", 1));
    }
}

[Collection(VORN.Game.Tests.Network.Support.EngineCollection.Name)]
public sealed class GameDataLoadingTests : VORN.Game.Tests.Network.Support.GameTest
{
    /// <summary>
    /// AsyncLoadData is a routine and needs a Behaviour in the scene to run it; this one does
    /// nothing else.
    /// </summary>
    private sealed class Loader : VORN.Engine.Core.Behaviour
    {
        public void Begin() => StartRoutine(kx_GameData.AsyncLoadData());
    }

    public override void Dispose()
    {
        kx_GameData.Unload();
        base.Dispose();
    }

    [Fact]
    public void TheAsyncLoadStoresTheAssetAndMarksTheRegistryCached()
    {
        // A registry left in place would shorten the load to setting the flag, as the next test
        // shows.
        kx_GameData.Unload();
        Assert.False(kx_GameData.isDataCached);
        new VORN.Engine.Core.SceneObject("loader").AddComponent<Loader>().Begin();
        // The load may need real time as well as frames, so each round runs a frame and then
        // sleeps 2 ms. The limit of 500 rounds makes a stuck load fail at the check below instead
        // of hanging.
        for (int i = 0; i < 500 && !kx_GameData.isDataCached; i++)
        {
            Frames(1);
            Thread.Sleep(2);
        }
        Assert.True(kx_GameData.isDataCached);
        // A fresh registry calls this team "Team1", so "Delta" shows that the values came from the
        // asset.
        Assert.Equal("Delta", kx_GameData.Instance?.Team1Name);

        kx_GameData.Unload();
        Assert.False(kx_GameData.isDataCached);
    }

    [Fact]
    public void AnAsyncLoadWithARegistryHeldOnlyMarksItCached()
    {
        var held = new kx_GameData { Team1Name = "Held" };
        kx_GameData.Use(held);
        // No frame runs before the checks, so with a registry held the routine must set the flag
        // within its first step and leave the held object in place.
        new VORN.Engine.Core.SceneObject("loader").AddComponent<Loader>().Begin();
        Assert.True(kx_GameData.isDataCached);
        Assert.Same(held, kx_GameData.Instance);
    }
}
