/*
 * Runs a match scene headless over a loopback room and checks how a player's saved score and match
 * score together give the level on the scoreboard, the kill notice and the end card, and which
 * weapon a spawn carries. A test first installs its level table, account or stored loadout, then
 * calls Start, which sets the game data, joins the room and loads the scene. After that it changes
 * player properties and pumps frames until the client reads them back. The tables are static, so
 * Dispose clears them.
 */
using VORN.Engine.Scenes;
using VORN.Engine.Storage;
using VORN.Engine.UI;
using VORN.Game.Accounts;
using VORN.Game.Combat;
using VORN.Game.Content.Match;
using VORN.Game.Match;
using VORN.Game.Network;
using VORN.Game.Presentation;
using VORN.Game.Progression;
using VORN.Game.Tests.Network.Support;
using VORN.KillStreak;
using VORN.Net.Client;

namespace VORN.Game.Tests.MatchUi;

/// <summary>Levels and loadouts in a headless match scene: the published total, the scoreboard badges, the kill notice, the end card and the weapons carried.</summary>
[Collection(EngineCollection.Name)]
public sealed class ProgressionInMatchTests : GameTest
{
    private readonly LoopbackRoom _net = new();
    private RoomClient _me = null!;

    public override void Dispose()
    {
        _net.Dispose();
        // Use puts a table in static state that outlives the test instance; null drops it so the
        // next test does not inherit these thresholds.
        kx_LevelManager.Use(null);
        kx_ClassManager.Use(null);
        kx_KillNotifierData.Use(null);
        base.Dispose();
    }

    /// <summary>
    /// A level's number is its index here: Table(0, 100, 300) makes 100 points level 1, named
    /// Rank1, and 300 points level 2. Thresholds must be given in ascending order.
    /// </summary>
    private static kx_LevelManager Table(params int[] thresholds) =>
        new() { Levels = thresholds.Select((t, i) => new LevelInfo { Name = "Rank" + i, ScoreNeeded = t }).ToList() };

    private static void SignedInWithScore(int score) => kx_DataBase.Create(null).OnGuestLogin(new LoginUserInfo { LoginName = "ann", NickName = "Ann", Score = score });

    /// <summary>
    /// Call this after the level table, account and loadout are in place. The change callback edits
    /// the game data before the scene loads.
    /// </summary>
    private void Start(Action<kx_GameData>? change = null)
    {
        // The JSON round trip makes a separate copy, so the edits below do not reach the shared
        // instance it was read from.
        var data = Json.FromJson<kx_GameData>(Json.ToJson(kx_GameData.Instance!))!;
        data.useCountDownOnStart = false;
        change?.Invoke(data);
        kx_GameData.Use(data);
        // No streak steps: their extra score would move the numbers under test.
        kx_KillNotifierData.Use(new kx_KillNotifierData());
        _me = _net.Create("Ann", "levels", new Dictionary<string, object?>
        {
            [PropertiesKeys.GameModeKey] = "TDM", [PropertiesKeys.SceneNameKey] = "Arena", [PropertiesKeys.TimeRoomKey] = 120,
            [PropertiesKeys.RoomRoundKey] = (int)RoundStyle.OneMacht, [PropertiesKeys.RoomGoal] = 50, [PropertiesKeys.TeamSelectionKey] = false,
            [PropertiesKeys.RoomFriendlyFire] = false, [PropertiesKeys.MaxPing] = 300, [PropertiesKeys.WithBotsKey] = false,
        });
        // Ann's client has to be the current one before the scene is loaded, since the scene's
        // scripts work through it.
        GameNetwork.Use(_me);
        SceneManager.Register("Arena", MatchScene.Builder("Arena"));
        SceneManager.LoadNow("Arena");
        Frames(3);
    }

    private void Step() => Frames(1);

    /// <summary>
    /// Sets the match score, not the saved one, and runs frames until the local player reads it
    /// back, so a kill fired next counts with the new value.
    /// </summary>
    private void SetScore(int score)
    {
        _me.SetPlayerProperties(_me.LocalPlayer, new Dictionary<string, object?> { [PropertiesKeys.ScoreKey] = score });
        _net.WaitFor(() => _me.LocalPlayer.GetPlayerScore() == score, "score " + score, Step);
    }

    [Fact]
    public void TheAccountsTotalIsPublishedAndEveryRowShowsItsPlayersLevel()
    {
        kx_LevelManager.Use(Table(0, 500, 1500, 3000));
        SignedInWithScore(3100);
        Start();
        _net.WaitFor(() => RoomValues.Count(_me.LocalPlayer.CustomProperties, PropertiesKeys.TotalScore) == 3100, "Ann's total published", Step);

        var bob = _net.Join("Bob", "levels");
        // Bob's saved 450 and the 60 of this match make 510: the second level while the match runs.
        bob.SetPlayerProperties(bob.LocalPlayer, new Dictionary<string, object?> { ["Team"] = "Team2", ["Kills"] = 1, ["Deaths"] = 0, ["Score"] = 60, [PropertiesKeys.TotalScore] = 450 });
        var ui = kx_UIReferences.Instance!;
        ui.JoinTeam(1);
        // The board is refreshed just once below, so both teams and Bob's 60 points must have
        // arrived first.
        _net.WaitFor(() => _me.CurrentRoom!.Players.Values.Count(p => p.GetPlayerTeam() != Team.None) == 2 && _me.CurrentRoom.Players.Values.Any(p => p.GetPlayerScore() == 60), "both in teams", Step);

        var board = ui.Scoreboard!;
        board.UpdateScoreboard(noTeams: false);
        // Single also fails the test if a team panel holds no row or more than one.
        int LevelOn(RectTransform panel) => board.RowsOf(panel).Single().LevelIcon!.GetComponent<kx_LevelBadge>()!.ShownLevel;
        // Ann's 3100 passes 3000, level 3; Bob's 510 passes 500 but not 1500, level 1.
        Assert.Equal((3, 1), (LevelOn(board.Team1Panel!), LevelOn(board.Team2Panel!)));
        Assert.True(board.RowsOf(board.Team2Panel!).Single().LevelIcon!.ActiveSelf);
    }

    [Fact]
    public void AKillAnnouncesTheLevelTheScoreBeforeItReached()
    {
        kx_LevelManager.Use(Table(0, 100, 300));
        SignedInWithScore(90);
        Start();
        var checker = kx_LevelChecker.Instance!;
        void Kill() => kx_EventHandler.FireLocalKillEvent(new KillInfo("Ann", "Bob", "M4", false));

        // 90 saved and 0 in the match stay below 100, so this kill shows nothing; the 10 points
        // set next make exactly 100, which is enough for level 1.
        Kill();
        Assert.False(checker.IsShown);
        SetScore(10);
        Kill();
        Assert.True(checker.IsShown);
        Assert.Equal(("1", "RANK1"), (checker.levelText!.Content, checker.NameText!.Content));
        Kill();
        Assert.Equal("1", checker.levelText.Content);

        // Runs the notice's show time in frames of 0.02 seconds, with five to spare.
        Frames((int)(checker.showTime / 0.02f) + 5);
        Assert.False(checker.IsShown);
        // Two levels at once make one notice with the higher one.
        kx_LevelManager.Use(Table(0, 100, 300, 400));
        // 90 + 320 = 410 passes both 300 and 400, taking the player from level 1 straight to 3.
        SetScore(320);
        Kill();
        Assert.Equal(("3", 3), (checker.levelText.Content, checker.Badge!.ShownLevel));
    }

    /// <summary>
    /// Totals against 100 and 300: 90 reaches nothing, 100 reaches level 1, 340 jumps from 0 to 2,
    /// and 350 was already at the top level, so 850 names none.
    /// </summary>
    [Theory]
    [InlineData(50, 40, false, "")]
    [InlineData(50, 50, true, "1")]
    [InlineData(90, 250, true, "2")]
    [InlineData(350, 500, false, "")]
    public void TheEndOfMatchCardNamesTheLevelTheMatchReached(int saved, int score, bool shown, string level)
    {
        kx_LevelManager.Use(Table(0, 100, 300));
        SignedInWithScore(saved);
        // Win and play-time rewards are zero so that they cannot push the total over a threshold.
        Start(d => d.ScoreReward = new ScoreRewards { ScorePerKill = 50, ScoreForWinMatch = 0, ScorePerTimePlayed = 0 });
        _me.SetPlayerProperties(_me.LocalPlayer, new Dictionary<string, object?> { ["Team"] = "Team1", ["Kills"] = 1, ["Deaths"] = 0 });
        SetScore(score);

        var finish = kx_GameFinish.Instance!;
        finish.CollectData();
        Assert.Equal(shown, finish.LevelUpPanel!.ActiveSelf);
        if (shown) Assert.Equal(level, finish.LevelUpText!.Content);
    }

    [Theory]
    // Owned: the picked weapon goes into the hands. Not owned (the store edited by hand): the class's own weapon.
    [InlineData("0,8-", 8)]
    [InlineData("", 0)]
    public void EverySpawnCarriesTheStoredLoadoutAndShowsItsWeaponToOthers(string purchases, int primary)
    {
        Preferences.SetString(kx_ShopUserData.GuestPurchasesKey, purchases);
        // Both rows store weapon 8 for the slot; just the purchases differ, so ownership decides
        // the result.
        Preferences.SetInt(kx_ClassManager.SlotKey(PlayerClass.Assault, WeaponSlots.Primary), 8);
        kx_ClassManager.Instance.SelectClass(PlayerClass.Assault);
        Start();
        var ui = kx_UIReferences.Instance!;
        ui.JoinTeam(1);
        _net.WaitFor(() => kx_GunManager.Local is { CurrentGun: not null }, "Ann's weapons", Step);
        var rig = kx_GunManager.Local!;
        Assert.Equal(primary, rig.PlayerEquip[WeaponSlots.Primary]!.GunID);
        // The synced weapon must match the one in the hands, or other players would see a
        // different gun.
        Assert.Equal(primary, rig.Sync!.HeldGunID);
    }
}
