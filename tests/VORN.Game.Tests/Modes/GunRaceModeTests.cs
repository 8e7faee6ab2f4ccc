/*
 * Drives a gun race through two loopback clients inside one test process, stepping engine frames
 * by hand. StartRace must come first in each test: it connects both clients, loads the match scene
 * on Ann's and waits until she is armed. From there Ann's kills go in through KillCredit, while
 * Bob's arrive as a room property that her client has to receive. The tests then read the results
 * from the scene's static instances, which is why Dispose unloads the game data after every test.
 */
using VORN.Engine.Scenes;
using VORN.Game.Combat;
using VORN.Game.Content.Match;
using VORN.Game.Match;
using VORN.Game.Modes;
using VORN.Game.Network;
using VORN.Game.Presentation;
using VORN.Game.Progression;
using VORN.Game.Tests.Network.Support;
using VORN.Net.Client;

namespace VORN.Game.Tests.Modes;

/// <summary>
/// The gun race in a real room: "Ann" runs the match scene as master with her character, "Bob" is a bare client that
/// writes the kills his game would write.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class GunRaceModeTests : GameTest
{
    private readonly LoopbackRoom _net = new();
    private RoomClient _ann = null!;
    private RoomClient _bob = null!;

    public override void Dispose()
    {
        _net.Dispose();
        kx_GameData.Unload();
        base.Dispose();
    }

    /// <summary>
    /// Bots and team selection are off, so the kills the tests write are the ones that count. The
    /// "GR" mode key is what StartRace later sees turned into a kx_GunRace.
    /// </summary>
    private static Dictionary<string, object?> Room() => new()
    {
        [PropertiesKeys.GameModeKey] = "GR", [PropertiesKeys.SceneNameKey] = "Arena", [PropertiesKeys.CustomSceneName] = "Arena",
        [PropertiesKeys.TimeRoomKey] = 300, [PropertiesKeys.RoomRoundKey] = (int)RoundStyle.OneMacht, [PropertiesKeys.RoomGoal] = 1,
        [PropertiesKeys.TeamSelectionKey] = false, [PropertiesKeys.RoomFriendlyFire] = false, [PropertiesKeys.MaxPing] = 300,
        [PropertiesKeys.RoomPassword] = "", [PropertiesKeys.WithBotsKey] = false,
    };

    private void Step() => Frames(1);

    /// <summary>
    /// Passes Step along so that engine frames run during the wait; Ann's scene moves on only when
    /// frames are stepped.
    /// </summary>
    private void WaitFor(Func<bool> condition, string what, int timeoutMs = 15000) => _net.WaitFor(condition, what, Step, timeoutMs);

    private static kx_GunRace Race => kx_GunRace.Instance!;

    /// <summary>
    /// Usable only once SpawnPlayer has given Ann a character, as every link of the chain is taken
    /// to be non-null.
    /// </summary>
    private static kx_GunManager Guns => kx_GameManager.Instance!.LocalPlayer!.GetComponentInChildren<kx_GunManager>(includeInactive: true)!;

    private static int Id(string weapon) => kx_GameData.Instance!.GetWeaponID(weapon);

    private void StartRace()
    {
        kx_GameData.Use(kx_GameData.Instance);
        // Ann creates the room before Bob joins it, which makes her the master, and her client is
        // the one in use before the scene loads.
        _ann = _net.Create("Ann", "gr", Room());
        _bob = _net.Join("Bob", "gr");
        GameNetwork.Use(_ann);
        SceneManager.Register("Arena", MatchScene.Builder("Arena"));
        SceneManager.LoadNow("Arena");
        Assert.IsType<kx_GunRace>(kx_GameManager.Instance!.GameModeLogic);
        Assert.True(kx_GameManager.Instance.SpawnPlayer(Team.All));
        WaitFor(() => kx_GameManager.isLocalAlive && Guns.CurrentGun is not null, "Ann armed");
    }

    private void BobWritesKills(int kills)
    {
        _bob.SetPlayerProperties(_bob.LocalPlayer, new Dictionary<string, object?> { [PropertiesKeys.KillsKey] = kills });
        // Waits on Ann's copy of Bob's properties, because her scene judges the race from that
        // copy and not from Bob's own.
        WaitFor(() => _ann.CurrentRoom!.Players.Values.Single(p => p.NickName == "Bob").GetKills() == kills, "Bob's kills known");
    }

    [Fact]
    public void TheCharacterStartsWithTheFirstWeaponAndAKillSwitchesToTheNextAtOnce()
    {
        StartRace();
        Assert.True(kx_GunRaceUI.Instance!.IsShown);
        Assert.Equal(Id("SMG"), Guns.CurrentGun!.GunID);
        Assert.True(Guns.isGunRace);

        KillCredit.CreditLocalKill("Bob", false, "SMG", Id("SMG"));
        // In hand within the kill itself: no frame and no message from the room in between.
        Assert.Equal(Id("M4"), Guns.CurrentGun!.GunID);
        // The slot index stays 0 while the gun in it changes, so it says nothing about the place
        // in the race.
        Assert.Equal(0, Guns.currentWeaponIndex);
        Assert.Equal(string.Format(kx_GunRaceUI.OwnWeaponLine, "M4", 2, 8), kx_GunRaceUI.Instance.WeaponText!.Content);
        WaitFor(() => kx_GunRaceUI.Instance.ScoreText!.Content.Contains("Ann | 2/8", StringComparison.Ordinal), "the leader line");
    }

    public static TheoryData<string, int> Deaths => new()
    {
        // what happens to Ann, weapons moved on
        { "a knife kill", 1 },
        { "her own grenade", 0 },
        { "Bob kills her", 0 },
    };

    /// <summary>A knife kill counts as any kill; dying, by her own hand or another's, neither moves her on nor back.</summary>
    [Theory]
    [MemberData(nameof(Deaths))]
    public void OnlyTheKillersOwnKillsMoveHerOnAndARespawnKeepsHerPlace(string what, int movedOn)
    {
        StartRace();
        KillCredit.CreditLocalKill("Bob", false, "SMG", Id("SMG"));
        KillCredit.CreditLocalKill("Bob", true, "M4", Id("M4"));
        // Only this row adds a third kill, giving place 2 + 1 = 3; the other rows stay at 2. Ann
        // dies in all three, here by her own explosion.
        if (what == "a knife kill") KillCredit.CreditLocalKill("Bob", false, "Knife", Id("Knife"));
        // The hit below has to land, so spawn protection must have run out first.
        WaitFor(() => Guns.GetComponentInParent<kx_PlayerHealthManager>() is { isProtectionEnable: false }, "Ann out of spawn protection", 20000);
        var health = Guns.GetComponentInParent<kx_PlayerHealthManager>()!;
        string killer = what == "Bob kills her" ? "Bob" : "Ann";
        var sender = _ann.CurrentRoom!.Players.Values.Single(p => p.NickName == killer);
        Assert.True(health.TakeHit(new DamageData
        {
            Damage = 500, From = killer, Cause = killer == "Ann" ? DamageCause.Explosion : DamageCause.Player, Direction = health.Transform.Position, GunID = Id("Grenade"),
        }, sender));
        Assert.False(kx_GameManager.isLocalAlive);
        WaitFor(() => kx_GameManager.isLocalAlive && Guns.CurrentGun is not null, "Ann back", 30000);

        int place = 2 + movedOn;
        Assert.Equal(place, Race.Ladder.Position);
        Assert.Equal(Race.Ladder.Order[place], Guns.CurrentGun!.GunID);
        Assert.Equal(0, Guns.currentWeaponIndex);
    }

    [Theory]
    [InlineData(7, false)]
    [InlineData(8, true)]
    public void TheFirstPlayerWithAKillForEveryWeaponWinsTheRace(int bobKills, bool over)
    {
        StartRace();
        BobWritesKills(bobKills);
        Frames(2);
        Assert.Equal(over, kx_MatchTimeManager.Instance!.isFinish);
        // Both rows expect 8/8: 7 kills give min(8, 8) and 8 kills give min(9, 8). Only the
        // finished flag tells them apart.
        Assert.Contains($"Bob | {Math.Min(bobKills + 1, 8)}/8", kx_GunRaceUI.Instance!.ScoreText!.Content);
        // With 7 kills the race is still open, so the round is ended by hand and both rows reach
        // the same winner checks.
        if (!over) kx_MatchTimeManager.Instance.FinishRound();
        // Leading when the clock runs out wins as well.
        Assert.Equal("BOB WON THIS ROUND!", MatchHud.Instance!.FinalWinnerLine);
        Assert.False(kx_GameManager.Instance!.isLocalPlayerWinner());
    }
}
