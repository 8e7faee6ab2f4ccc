/*
 * Plays a bot match on Ann's client, which owns the bots as master, and uses Bob's bare client to
 * record what goes out and to send messages of its own. StartMatch creates the room, makes Ann the
 * game's network client, loads the scene and runs the first frames; Bob joins after that if asked.
 * Tests act on the manager, a bot or a projectile and then wait through the loopback room, passing
 * Step so that the scene advances while messages travel. The long countdown set in the constructor
 * keeps the bots from acting by themselves.
 */
using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Scenes;
using VORN.Game.Bots;
using VORN.Game.Content.Match;
using VORN.Game.Match;
using VORN.Game.Network;
using VORN.Game.Progression;
using VORN.Game.Tests.Network.Support;
using VORN.Net.Client;
using VORN.Net.Protocol;

namespace VORN.Game.Tests.Bots;

/// <summary>
/// The bot manager and bot health in a real match scene: "Ann" runs the game as master client of a real room, "Bob"
/// is a bare client that sees what the game sends and sends what another client would.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class BotManagerTests : GameTest
{
    // A whole match scene steps in each frame: a busy machine must not make the clients drop each other.
    private readonly LoopbackRoom _net = new(disconnectTimeoutMs: 10_000);
    /// <summary>
    /// Holds the calls and events Bob's client receives, which is the evidence that something
    /// really left Ann's client.
    /// </summary>
    private readonly RoomRecorder _bobSaw = new();
    /// <summary>
    /// Filled from the onLocalKill event, so it holds kills credited to Ann and stays empty when
    /// one bot kills another.
    /// </summary>
    private readonly List<KillInfo> _kills = [];
    private RoomClient? _ann;
    private RoomClient? _bob;

    /// <summary>
    /// The game data is unloaded first so that the values changed here go onto a fresh instance.
    /// The short respawn time lets a test wait past a respawn within a second.
    /// </summary>
    public BotManagerTests()
    {
        kx_GameData.Unload();
        kx_GameData.Instance!.PlayerRespawnTime = 0.3f;
        // The round never starts here, so the bots never act on their own while a test drives them.
        kx_GameData.Instance.CountDownTime = 3600;
        kx_EventHandler.onLocalKill += OnKill;
    }

    private void OnKill(KillInfo info) => _kills.Add(info);

    /// <summary>
    /// The kill event is static and would keep calling this instance after the test, so the handler
    /// is removed first. Unloading the game data drops the changed times, so later tests do not
    /// inherit them.
    /// </summary>
    public override void Dispose()
    {
        kx_EventHandler.onLocalKill -= OnKill;
        _net.Dispose();
        kx_GameData.Unload();
        base.Dispose();
    }

    /// <summary>
    /// Only the mode varies between tests. Friendly fire is off, which the team-mate tests rely on,
    /// and bots are switched on.
    /// </summary>
    private static Dictionary<string, object?> Room(string mode) => new()
    {
        [PropertiesKeys.GameModeKey] = mode, [PropertiesKeys.SceneNameKey] = "Arena", [PropertiesKeys.CustomSceneName] = "Arena",
        [PropertiesKeys.TimeRoomKey] = 300, [PropertiesKeys.RoomRoundKey] = (int)RoundStyle.OneMacht, [PropertiesKeys.RoomGoal] = 50,
        [PropertiesKeys.TeamSelectionKey] = false, [PropertiesKeys.RoomFriendlyFire] = false, [PropertiesKeys.MaxPing] = 300,
        [PropertiesKeys.RoomPassword] = "", [PropertiesKeys.WithBotsKey] = true,
    };

    /// <summary>
    /// Returns once the match has its bots. Bob joins only after they exist, so he learns of them
    /// as a late joiner does.
    /// </summary>
    private kx_AIMananger StartMatch(string mode, byte maxPlayers, bool withBob = false)
    {
        _ann = _net.Create("Ann", "bots", Room(mode), maxPlayers);
        // Has to come before the scene is loaded: the manager fills the room with bots in the
        // first frames and needs Ann's room for that.
        GameNetwork.Use(_ann);
        SceneManager.Register("Arena", MatchScene.Builder("Arena"));
        SceneManager.LoadNow("Arena");
        Frames(3);
        var manager = kx_AIMananger.Instance!;
        if (withBob) JoinBob();
        return manager;
    }

    private void JoinBob()
    {
        _bob = _net.Join("Bob", "bots");
        _bob.AddCallbackTarget(_bobSaw);
    }

    /// <summary>
    /// One frame of the scene. It is handed to WaitFor and Settle because the game would otherwise
    /// stand still while the network is polled.
    /// </summary>
    private void Step() => Frames(1);

    /// <summary>
    /// Searches the scene and not the manager's list, so it also finds a bot that has lost its
    /// place. Dead ones are left out because their objects stay for a while.
    /// </summary>
    private static kx_AIShooterAgent[] LivingBots() =>
        SceneObject.FindObjectsOfType<kx_AIShooterAgent>().Where(a => !a.death).ToArray();

    /// <summary>
    /// Returns a copy taken now, so calls that arrive later do not change a list already being
    /// checked. Calls for every object are included; filter by ViewId where one bot is meant.
    /// </summary>
    private List<RpcCall> BobSaw(string method) => _bobSaw.Rpcs.Where(c => c.Method == method).ToList();

    /// <summary>
    /// Ten places give five slots per team. A slot names either a bot or a player, and an empty
    /// string means that side of it is free.
    /// </summary>
    [Fact]
    public void ATeamRoomStartsWithHalfItsPlacesPerTeamHeldByBots()
    {
        var manager = StartMatch("TDM", 10);

        Assert.True(manager.BotsActive);
        Assert.Equal(10, manager.NumberOfBots);
        Assert.Equal((5, 5), (manager.Team1PlayersSlots.Count, manager.Team2PlayersSlots.Count));
        Assert.All(manager.Team1PlayersSlots.Concat(manager.Team2PlayersSlots), s => Assert.True(s.Bot.StartsWith("BOT ", StringComparison.Ordinal) && s.Player == ""));
        Assert.Equal([Team.Team1, Team.Team1, Team.Team1, Team.Team1, Team.Team1, Team.Team2, Team.Team2, Team.Team2, Team.Team2, Team.Team2],
            manager.BotsStatistics.Select(r => r.Team));
        Assert.Equal(10, manager.BotsStatistics.Select(r => r.Name).Distinct().Count());
        // Each record names its bot's object, which carries the record's name and team.
        var bots = LivingBots();
        Assert.Equal(10, bots.Length);
        // The view id is the link between a record and its bot, so each record is followed through
        // it to the object.
        Assert.All(manager.BotsStatistics, r =>
        {
            var bot = NetworkViews.Find(r.ViewID)!.GetComponent<kx_AIShooterAgent>()!;
            Assert.Equal((r.Name, r.Team, r.Name), (bot.AIName, bot.AITeam, bot.SceneObject.Name));
        });
        Assert.Equal(10, manager.AllBots.Count);
    }

    /// <summary>
    /// Without teams there are no slots to trade, so all eight places go to bots and Bob's arrival
    /// changes nothing.
    /// </summary>
    [Fact]
    public void AFreeForAllRoomFillsEveryPlaceAndPlayersNeverReplaceBots()
    {
        var manager = StartMatch("FFA", 8, withBob: true);
        Assert.Empty(manager.Team1PlayersSlots);
        Assert.Equal(8, manager.BotsStatistics.Count);
        Assert.All(manager.BotsStatistics, r => Assert.Equal(Team.None, r.Team));

        _bob!.SetPlayerProperties(_bob.LocalPlayer, new Dictionary<string, object?> { [PropertiesKeys.TeamKey] = "All" });
        // Ann must first have seen the change of team, and then gets another 100 ms to react to
        // it. Otherwise an unchanged count would prove nothing.
        _net.WaitFor(() => _ann!.CurrentRoom!.GetPlayer(_bob.LocalPlayer.ActorNumber)!.GetPlayerTeam() == Team.All, "Ann sees Bob's team", Step);
        _net.Settle(100, Step);
        Assert.Equal(8, manager.BotsStatistics.Count);
        Assert.Equal(8, LivingBots().Length);
    }

    /// <summary>
    /// Losing its place takes away the bot's slot name and its record but not its life. The missing
    /// record is what later keeps it from coming back.
    /// </summary>
    [Fact]
    public void APlayerTakesABotsPlaceTheBotPlaysOnAndIsNotRespawnedAfterItsDeath()
    {
        var manager = StartMatch("TDM", 4, withBob: true);
        string replaced = manager.Team1PlayersSlots[0].Bot;
        var replacedBot = manager.AllBots.Single(b => b.AIName == replaced);

        _bob!.SetPlayerProperties(_bob.LocalPlayer, new Dictionary<string, object?> { [PropertiesKeys.TeamKey] = "Team1" });
        _net.WaitFor(() => manager.Team1PlayersSlots[0].Player == "Bob", "Bob takes the first place", Step);

        Assert.Equal("", manager.Team1PlayersSlots[0].Bot);
        Assert.Null(manager.Record(replaced));
        // The arguments of SyncBotStat are the bot's name, a view id and the command.
        _net.WaitFor(() => BobSaw("SyncBotStat").Any(c => Equals(c.Arguments[0], replaced) && Equals(c.Arguments[2], BotStatCommand.Remove)), "Bob hears of the removal", Step);
        Assert.False(replacedBot.death);
        Assert.False(replacedBot.SceneObject.IsDestroyed);

        // Moving to the other team takes a place there too; places are never given back, and coming back takes none.
        _bob.SetPlayerProperties(_bob.LocalPlayer, new Dictionary<string, object?> { [PropertiesKeys.TeamKey] = "Team2" });
        _bob.SetPlayerProperties(_bob.LocalPlayer, new Dictionary<string, object?> { [PropertiesKeys.TeamKey] = "Team1" });
        // The two changes above are sent back to back. The place on Team2 shows that the first was
        // handled, and the settling time gives the second a chance to do harm.
        _net.WaitFor(() => manager.Team2PlayersSlots.Any(s => s.Player == "Bob"), "Bob takes a place on Team2", Step);
        _net.Settle(150, Step);
        Assert.Equal(1, manager.Team1PlayersSlots.Count(s => s.Player == "Bob"));
        Assert.Equal(1, manager.Team2PlayersSlots.Count(s => s.Player == "Bob"));
        // Bob took one place on each team, so two of the four records are gone.
        Assert.Equal(2, manager.BotsStatistics.Count);

        var killer = manager.AllBots.First(b => b.AITeam == Team.Team2);
        replacedBot.AIHealth!.DoDamage(150, "M4", killer.Transform.Position, killer.View!.ViewId, fromBot: true, Team.Team2, isHead: false);
        _net.WaitFor(() => replacedBot.death, "the replaced bot dies", Step);
        // The respawn time is 0.3 s, so a bot that was going to return would be back within these
        // 700 ms.
        _net.Settle(700, Step);
        Assert.DoesNotContain(LivingBots(), b => b.AIName == replaced);
        Assert.Null(manager.Record(replaced));
        Assert.Equal(2, manager.BotsStatistics.Count);
    }

    /// <summary>
    /// Here the player who takes the place is the master itself, and the bot is destroyed at once
    /// instead of playing on until it dies.
    /// </summary>
    [Fact]
    public void WhenTheMasterTakesATeamItsReplacedBotGoesAtOnce()
    {
        var manager = StartMatch("TDM", 4);
        string replaced = manager.Team2PlayersSlots[0].Bot;
        var bot = manager.AllBots.Single(b => b.AIName == replaced);

        _ann!.LocalPlayer.SetPlayerTeam(Team.Team2);
        _net.WaitFor(() => bot.SceneObject.IsDestroyed, "the master's replaced bot is destroyed", Step);
        Assert.True(manager.isMasterAlredyInTeam);
        Assert.DoesNotContain(manager.AllBots, b => b.AIName == replaced);
        Assert.Equal(3, manager.AllBots.Count);
        // The list of transforms must shrink together with the list of bots.
        Assert.Equal(manager.AllBots.Count, manager.AllBotsTransforms.Count);
    }

    /// <summary>
    /// Bob is left out at first so that kills, a death and a wound exist before he joins and can
    /// reach him only through what is sent to a newcomer.
    /// </summary>
    [Fact]
    public void ALateJoinerGetsEveryRecordOnceAndEachBotsHealth()
    {
        var manager = StartMatch("TDM", 4);
        var first = manager.BotsStatistics[0];
        var second = manager.BotsStatistics[3];
        manager.SetBotKill(first.Name);
        manager.SetBotKill(first.Name);
        manager.SetBotDeath(second.Name);
        var hurt = NetworkViews.Find(second.ViewID)!.GetComponent<kx_AIShooterHealth>()!;
        // Health is set directly, without a damage message, so the 35 that Bob sees can only come
        // from the synchronisation on joining.
        hurt.Health = 35;

        JoinBob();
        var views = manager.AllBots.Select(b => b.View!.ViewId).ToHashSet();
        // RpcSync calls are narrowed to the bots' own view ids and counted once per bot, so
        // neither other objects nor repeats can complete the wait.
        _net.WaitFor(() => BobSaw("SyncAllBotsStats").Count == 1 && BobSaw("RpcSync").Select(c => c.ViewId).Where(views.Contains).Distinct().Count() == 4,
            "Bob receives the records and healths", Step);
        // Gives a second copy of the records time to arrive, which the check for a single message
        // would then catch.
        _net.Settle(100, Step);

        var sent = BobSaw("SyncAllBotsStats");
        Assert.Single(sent);
        var records = BotStatsText.Parse((string)sent[0].Arguments[0]!, out int skipped);
        Assert.Equal(0, skipped);
        Assert.Equal(manager.BotsStatistics.Select(r => (r.Name, r.Kills, r.Deaths, r.Score, r.Team, r.ViewID)),
            records.Select(r => (r.Name, r.Kills, r.Deaths, r.Score, r.Team, r.ViewID)));
        // Two kills at 50 points each make the score of 100.
        Assert.Equal((2, 100), (records[0].Kills, records[0].Score));
        Assert.Equal(1, records[3].Deaths);
        Assert.Contains(BobSaw("RpcSync"), c => c.ViewId == second.ViewID && Equals(c.Arguments[0], 35));
        // The weapon each bot drew goes to the newcomer too.
        Assert.Equal(4, BobSaw("SyncAIWeapon").Select(c => c.ViewId).Distinct().Count());
    }

    /// <summary>
    /// Records are matched to bots by view id, not by name: the text carries new names, and the
    /// existing agents take them over together with the kills.
    /// </summary>
    [Fact]
    public void ReceivedRecordsReplaceTheOldOnesAndNameTheBots()
    {
        var manager = StartMatch("TDM", 4);
        var bots = manager.AllBots.ToArray();
        // Each record is name, kills, deaths, score, team and view id, closed by a bar. The second
        // bot's starts "BOT Renamed1,1,2,50".
        string text = string.Join("", bots.Select((b, i) => $"BOT Renamed{i},{i},{i + 1},{i * 50},{(int)b.AITeam},{b.View!.ViewId}|"));
        var received = new List<List<BotsStats>>();
        void OnReceived(List<BotsStats> list) => received.Add(list);
        // The event is static, so the handler comes off in the finally block even if applying the
        // text throws.
        kx_AIMananger.OnMaterStatsReceived += OnReceived;
        try
        {
            manager.ApplyAllStats(text);
        }
        finally
        {
            kx_AIMananger.OnMaterStatsReceived -= OnReceived;
        }
        Assert.Single(received);
        Assert.True(manager.hasMasterInfo);
        Assert.True(Logged(VORN.Engine.Diagnostics.LogLevel.Info, "Received bot info count: 4"));
        Assert.Equal(["BOT Renamed0", "BOT Renamed1", "BOT Renamed2", "BOT Renamed3"], bots.Select(b => b.AIName));
        Assert.Equal([0, 1, 2, 3], bots.Select(b => b.BotStat.Kills));
    }

    /// <summary>
    /// Follows one bot through death and rebirth. The name and record last, while the object and
    /// its view id are replaced, so the name and old id are noted before the first hit.
    /// </summary>
    [Fact]
    public void ADeadBotRespawnsWithItsNameAndRecordAndTheOthersLearnItsNewObject()
    {
        var manager = StartMatch("TDM", 4, withBob: true);
        var victim = manager.AllBots.First(b => b.AITeam == Team.Team1);
        var killer = manager.AllBots.First(b => b.AITeam == Team.Team2);
        string name = victim.AIName;
        int oldView = victim.View!.ViewId;

        // Health falls from 100 to 40 with the first hit, and the second one of 60 kills. The wait
        // in between makes sure the hits are counted one by one.
        victim.AIHealth!.DoDamage(60, "M4", killer.Transform.Position, killer.View!.ViewId, true, Team.Team2, false);
        _net.WaitFor(() => victim.AIHealth.Health == 40, "the first hit lands", Step);
        Assert.False(victim.death);
        victim.AIHealth.DoDamage(60, "M4", killer.Transform.Position, killer.View.ViewId, true, Team.Team2, false);
        _net.WaitFor(() => victim.death, "the second hit kills", Step);
        Assert.EndsWith(" (die)", victim.SceneObject.Name);
        Assert.DoesNotContain(victim, manager.AllBots);

        // The record stays throughout, and a changed view id in it is the sign that the new object
        // exists.
        _net.WaitFor(() => manager.Record(name)!.ViewID != oldView, "the bot respawns", Step);
        int newView = manager.Record(name)!.ViewID;
        var reborn = NetworkViews.Find(newView)!.GetComponent<kx_AIShooterAgent>()!;
        Assert.Equal((name, Team.Team1, 100, false), (reborn.AIName, reborn.AITeam, reborn.AIHealth!.Health, reborn.death));
        _net.WaitFor(() => victim.SceneObject.IsDestroyed, "the old object goes", Step);
        Assert.Equal((0, 1), (manager.Record(name)!.Kills, manager.Record(name)!.Deaths));
        // The killer's record gains one kill and 50 points, the victim's one death.
        Assert.Equal((1, 0, 50), (manager.Record(killer.AIName)!.Kills, manager.Record(killer.AIName)!.Deaths, manager.Record(killer.AIName)!.Score));

        // The View command carries the new id as its second argument, which is how other clients
        // tie the old record to the new object.
        _net.WaitFor(() => BobSaw("SyncBotStat").Any(c => Equals(c.Arguments[0], name) && Equals(c.Arguments[1], newView) && Equals(c.Arguments[2], BotStatCommand.View)),
            "Bob hears of the new object", Step);
        var stats = BobSaw("SyncBotStat").Select(c => ((string)c.Arguments[0]!, Convert.ToInt32(c.Arguments[2]))).ToList();
        Assert.Contains((killer.AIName, (int)BotStatCommand.Kill), stats);
        Assert.Contains((name, (int)BotStatCommand.Death), stats);
        Assert.Contains(BobSaw("DestroyRpc"), c => c.ViewId == oldView);
        Assert.Equal(4, manager.AllBots.Count);
    }

    public static TheoryData<bool, int, int> LocalKills => new() { { false, 50, 0 }, { true, 75, 1 } };

    /// <summary>
    /// A body kill is worth 50 and a head kill 75. The body row deals 100, a bot's full health,
    /// while the head row deals only 5 and must still kill.
    /// </summary>
    [Theory]
    [MemberData(nameof(LocalKills))]
    public void ABotKilledByTheLocalPlayerCreditsThatPlayer(bool head, int score, int headshots)
    {
        var manager = StartMatch("TDM", 4, withBob: true);
        var game = kx_GameManager.Instance!;
        Assert.True(game.SpawnPlayer(Team.Team1));
        _net.Settle(100, Step);
        var victim = manager.AllBots.First(b => b.AITeam == Team.Team2);
        var box = victim.SceneObject.GetComponentsInChildren<kx_AIHitBox>().First(b => b.isHead == head);

        box.DoDamage(head ? 5 : 100, "AK47", game.LocalPlayer!.Transform.Position, kx_GameManager.LocalPlayerViewID, fromBot: false, Team.Team1);
        // Kills and score are player properties that may arrive later than the death, so all three
        // are awaited together.
        _net.WaitFor(() => victim.death && _ann!.LocalPlayer.GetKills() == 1 && _ann.LocalPlayer.GetPlayerScore() == score, "the kill is credited", Step);

        // A dead bot's name may carry the suffix " (die)", while its record and the kill report
        // use the plain name.
        string name = victim.AIName.Replace(" (die)", "");
        Assert.Equal([new KillInfo("Ann", name, "AK47", head)], _kills);
        Assert.Equal(headshots, game.Headshots);
        Assert.Equal(1, manager.Record(name)!.Deaths);
        // The player's kill must not also be booked to a bot.
        Assert.All(manager.BotsStatistics, r => Assert.Equal(0, r.Kills));
        _net.WaitFor(() => _bobSaw.Events.Any(e => e.Code == PropertiesKeys.KillFeedEvent), "the kill feed line goes out", Step);
    }

    [Fact]
    public void TheMastersShotsAndReloadAreShownToTheOthers()
    {
        var manager = StartMatch("TDM", 4, withBob: true);
        var bot = manager.AllBots.First(b => b.AITeam == Team.Team1);
        var weapon = bot.AIWeapon!;
        // No grenade takes a shot's place here.
        weapon.Grenades = 0;
        bot.Target = manager.AllBots.First(b => b.AITeam == Team.Team2).AimTarget;
        // Noted before firing, because the count falls with each shot and the total is needed to
        // compare with what Bob saw.
        int magazine = weapon.bullets;
        for (int shot = 0; shot < magazine; shot++)
        {
            weapon.attackTime = 0f;
            Assert.True(weapon.Fire(FireReason.Forced));
        }
        Assert.False(weapon.canFire);
        // The bot hit by these shots may fire back; only the shooter's own messages are counted.
        int view = bot.View!.ViewId;
        int Seen(string method) => BobSaw(method).Count(c => c.ViewId == view);
        // Waits up to 50 rounds of 100 ms for at least the expected number of calls. The exact
        // comparison that follows then also catches calls sent twice.
        for (int i = 0; i < 50 && !(Seen("RpcReload") >= 1 && Seen("RpcFire") >= magazine); i++) _net.Settle(100, Step);
        Assert.Equal((1, magazine), (Seen("RpcReload"), Seen("RpcFire")));
        Assert.Equal(magazine, weapon.m_AIWeapons[weapon.WeaponID].Bullets);
    }

    /// <summary>
    /// Fires a pooled bullet as a bot would. At 200 m/s it covers 6 m in 0.03 s, so the target has
    /// hardly moved. The data carries the shooter's own position and not the bullet's starting
    /// point, and AISetUp comes after SetUp to put the bot's name, view id and team on it.
    /// </summary>
    private static VORN.Game.Combat.kx_Bullet BotBullet(kx_AIShooterAgent shooter, Vector3 from, Vector3 at, float damage)
    {
        var rotation = VORN.Engine.Mathematics.Rotation.LookRotation(at - from);
        var bullet = VORN.Game.Presentation.kx_ObjectPooling.Instance!.Instantiate("bullet", from, rotation)!.GetComponent<VORN.Game.Combat.kx_Bullet>()!;
        bullet.SetUp(new VORN.Game.Combat.BulletData { Damage = damage, Speed = 200f, Position = shooter.Transform.Position, WeaponName = "M4" });
        bullet.AISetUp(shooter.AIName, shooter.View!.ViewId, shooter.AITeam);
        return bullet;
    }

    /// <summary>
    /// Both rows end at 85 by different ways: the one-time area takes 15 once, while the repeating
    /// one takes 5 three times within the 2.5 s.
    /// </summary>
    [Theory]
    // kind, damage, seconds inside, health left
    [InlineData(VORN.Game.Combat.DamageAreaType.OneTime, 15, 2.5f, 85)]
    [InlineData(VORN.Game.Combat.DamageAreaType.Repeting, 5, 2.5f, 85)]
    public void ADamageAreaBurnsTheBotsOfEitherTeam(VORN.Game.Combat.DamageAreaType kind, int damage, float seconds, int healthLeft)
    {
        var manager = StartMatch("TDM", 4, withBob: true);
        var bots = new[] { manager.AllBots.First(b => b.AITeam == Team.Team1), manager.AllBots.First(b => b.AITeam == Team.Team2) };
        // One fire over both bots, wide enough that they stay inside while they react to the burns.
        var volume = new SceneObject("Fire");
        // Centred between the two bots, 200 m wide and raised by a metre, so one volume holds both
        // wherever they walk.
        volume.Transform.Position = (bots[0].Transform.Position + bots[1].Transform.Position) / 2f + new Vector3(0f, 1f, 0f);
        var box = volume.AddComponent<VORN.Engine.Physics.BoxCollider>();
        box.Size = new Vector3(200f, 6f, 200f);
        box.IsTrigger = true;
        var area = volume.AddComponent<VORN.Game.Combat.kx_DamageArea>();
        area.m_Type = kind;
        area.Damage = damage;
        var health = bots.Select(b => b.GetComponent<kx_AIShooterHealth>()!).ToArray();
        _net.WaitFor(() => health.All(h => h.Health < 100), "the fire reaches both bots", Step);
        // The time is counted from the moment both have been burnt, not from the creation of the
        // fire.
        float until = VORN.Engine.Timing.Time.Elapsed + seconds;
        _net.WaitFor(() => VORN.Engine.Timing.Time.Elapsed >= until, "the bots stand in the fire", Step);

        Assert.All(health, h => Assert.Equal(healthLeft, h.Health));
    }

    /// <summary>
    /// Ann's client owns the bots and so reports the burn, but the call has to name Bob's character
    /// as the attacker, or the kill would go to the wrong player.
    /// </summary>
    [Fact]
    public void AFireAnotherPlayerThrewBurnsABotInTheThrowersNameThoughTheMasterReportsIt()
    {
        var manager = StartMatch("TDM", 4, withBob: true);
        _bob!.SetPlayerProperties(_bob.LocalPlayer, new Dictionary<string, object?> { [PropertiesKeys.TeamKey] = "Team1" });
        var info = _bob.Instantiate(kx_GameData.Instance!.Player2, new Vector3(-10f, 1f, 0f), Quaternion.Identity)!;
        // Both the networked object and the actor entry must be there on Ann's side before the
        // bottle can name its thrower.
        _net.WaitFor(() => NetworkViews.Find(info.ViewId) is not null && kx_GameManager.Instance!.FindActor("Bob") is not null, "Ann knows Bob's character", Step);
        var victim = manager.AllBots.First(b => b.AITeam == Team.Team2);
        // Ann's copy of the fire bomb Bob threw breaks on the bot.
        var bottle = Templates.Instantiate(VORN.Game.Content.Weapons.GrenadeTemplates.Molotov, victim.Transform.Position + new Vector3(0f, 2.5f, 0f), Quaternion.Identity)!;
        // With a speed of 0 the bottle drops onto the bot from 2.5 m above. The second argument is
        // the thrower's transform, here Ann's copy of Bob's character.
        bottle.GetComponent<VORN.Game.Combat.kx_Projectile>()!.SetUp(new VORN.Game.Combat.BulletData { Speed = 0f, isNetwork = true }, NetworkViews.Find(info.ViewId)!.Transform);
        _net.WaitFor(() => victim.AIHealth!.Health < 100 && BobSaw("RpcDoDamage").Count >= 1, "the fire burns the bot", Step);

        var burn = BobSaw("RpcDoDamage").First(c => c.ViewId == victim.View!.ViewId);
        // RpcDoDamage carries damage, weapon, a position, the attacker's view id, whether a bot
        // attacked and whether the head was hit. The id is Bob's character and the bot flag is
        // false.
        Assert.Equal((kx_AIShooterHealth.BurnWeapon, info.ViewId, false), ((string)burn.Arguments[1]!, Convert.ToInt32(burn.Arguments[3]), (bool)burn.Arguments[4]!));
        Assert.Equal(100 - VORN.Game.Content.Weapons.GrenadeTemplates.FireDamage, victim.AIHealth!.Health);
    }

    /// <summary>
    /// The blast is set off 3 m from the bot with 200 damage, twice its health. The weapon id is
    /// looked up by name so that the kill is reported as "Grenade".
    /// </summary>
    [Fact]
    public void ThePlayersGrenadeKillsTheBotsItSeesAndCreditsTheThrowerWithTheGrenade()
    {
        var manager = StartMatch("TDM", 4, withBob: true);
        Assert.True(kx_GameManager.Instance!.SpawnPlayer(Team.Team1));
        _net.Settle(100, Step);
        var victim = manager.AllBots.First(b => b.AITeam == Team.Team2);
        int grenade = kx_GameData.Instance!.GetWeaponID("Grenade");
        var blast = Templates.Instantiate(VORN.Game.Content.Weapons.GrenadeTemplates.Blast, victim.Transform.Position + new Vector3(3f, 0f, 0f), Quaternion.Identity)!
            .GetComponent<VORN.Game.Combat.kx_ExplosionDamage>()!;
        blast.explosionDamage = 200f;
        blast.WeaponID = grenade;
        // Every bot of that team the blast sees falls to it, not only the one it was set off beside.
        _net.WaitFor(() => victim.death && _kills.Count >= 1 && _ann!.LocalPlayer.GetKills() == _kills.Count, "the blast kills the bot and the kill is credited", Step);
        Assert.All(_kills, k => Assert.Equal(("Ann", "Grenade"), (k.Killer, k.KillMethod)));
        Assert.Contains(_kills, k => k.Killed == victim.AIName);
    }

    [Fact]
    public void ABotsBulletKillsAnotherBotAndCreditsTheShooter()
    {
        var manager = StartMatch("TDM", 4, withBob: true);
        var shooter = manager.AllBots.First(b => b.AITeam == Team.Team2);
        var victim = manager.AllBots.First(b => b.AITeam == Team.Team1);
        Vector3 chest = victim.Transform.Position + new Vector3(0f, 1.3f, 0f);
        // Starts 6 m from the victim at chest height, with more damage than its full health.
        BotBullet(shooter, chest + new Vector3(0f, 0f, -6f), chest, damage: 150f);
        _net.WaitFor(() => victim.death, "the bullet kills the bot", Step);
        Assert.Equal((1, 50), (manager.Record(shooter.AIName)!.Kills, manager.Record(shooter.AIName)!.Score));
        Assert.Equal(1, manager.Record(victim.AIName.Replace(" (die)", ""))!.Deaths);
        // A bot's kill goes to its record only; the local player's kill event must not fire.
        Assert.Empty(_kills);
    }

    [Fact]
    public void ABotsBulletInThePlayersBodyIsTheBotsDamage()
    {
        var manager = StartMatch("TDM", 4, withBob: true);
        var game = kx_GameManager.Instance!;
        Assert.True(game.SpawnPlayer(Team.Team1));
        _net.Settle(100, Step);
        var health = game.LocalPlayer!.GetComponent<VORN.Game.Combat.kx_PlayerHealthManager>()!;
        // Damage is ignored while spawn protection lasts, so it has to run out first. Five frames
        // per round get there sooner.
        _net.WaitFor(() => !health.isProtectionEnable, "spawn protection ends", () => Frames(5));
        var shooter = manager.AllBots.First(b => b.AITeam == Team.Team2);
        // The own character's third-person body (its hit zones) is hidden here; the character's body takes the bullet.
        var body = game.LocalPlayer.GetComponent<VORN.Engine.Physics.CharacterBody>()!;
        Vector3 chest = body.Transform.Position + body.Center;
        // Starts 0.9 m in front of the character and flies back into it.
        BotBullet(shooter, chest + game.LocalPlayer.Transform.Forward * 0.9f, chest, damage: 30f);
        _net.WaitFor(() => health.health < 100f, "the bullet hurts the player", Step);
        Assert.Equal(shooter.AIName, health.lastDamageGiverActor);

        // A team mate's bullet does nothing.
        var mate = manager.AllBots.First(b => b.AITeam == Team.Team1);
        float before = health.health;
        BotBullet(mate, chest + game.LocalPlayer.Transform.Forward * 0.9f, chest, damage: 30f);
        _net.Settle(300, Step);
        // Health may have risen in the meantime, so the check is that it did not fall, not that it
        // stayed equal.
        Assert.True(health.health >= before, $"{health.health} after {before}");
    }

    /// <summary>
    /// Bob's character is only a copy on Ann's client, so the hit is not settled there but sent on,
    /// with the bot as its source and Ann as the sender.
    /// </summary>
    [Fact]
    public void ABotsBulletInAnotherPlayersHitZoneIsSentAsTheBotsDamage()
    {
        var manager = StartMatch("TDM", 4, withBob: true);
        _bob!.SetPlayerProperties(_bob.LocalPlayer, new Dictionary<string, object?> { [PropertiesKeys.TeamKey] = "Team1" });
        var info = _bob.Instantiate(kx_GameData.Instance!.Player2, new Vector3(-10f, 1f, 0f), Quaternion.Identity)!;
        _net.WaitFor(() => NetworkViews.Find(info.ViewId) is not null, "Ann builds Bob's character", Step);
        _net.Settle(200, Step);
        var zone = NetworkViews.Find(info.ViewId)!.SceneObject.GetComponentsInChildren<VORN.Game.Combat.kx_BodyPart>()
            .First(z => z.HitBox?.Bone == VORN.Game.Combat.HumanBone.Spine);
        // The copy keeps a protection flag of its own, and a hit before it drops would send
        // nothing.
        _net.WaitFor(() => !zone.HealtScript!.isProtectionEnable, "the copy's spawn protection ends", () => Frames(5));
        var shooter = manager.AllBots.First(b => b.AITeam == Team.Team2);
        Vector3 chest = zone.Transform.Position;
        BotBullet(shooter, chest + new Vector3(0.6f, 0f, 0f), chest, damage: 30f);
        _net.WaitFor(() => BobSaw("SyncDamage").Any(c => c.ViewId == info.ViewId), "the damage goes out", Step);
        var damage = BobSaw("SyncDamage").Single(c => c.ViewId == info.ViewId);
        // The first three arguments of SyncDamage are the amount, the name of the attacker and the
        // cause.
        Assert.Equal((30f, shooter.AIName, (int)VORN.Game.Combat.DamageCause.Bot), ((float)damage.Arguments[0]!, (string)damage.Arguments[1]!, Convert.ToInt32(damage.Arguments[2])));
        Assert.Equal("Ann", damage.Sender?.NickName);
    }

    /// <summary>
    /// The same blast beside Bob's character is set off once in the name of an enemy bot and once
    /// in that of a team mate. Only the first may send damage.
    /// </summary>
    [Theory]
    [InlineData(Team.Team2, true)]
    [InlineData(Team.Team1, false)]
    public void ABotsGrenadeHurtsThePlayersOfTheOtherTeamInTheBotsName(Team botTeam, bool hurts)
    {
        var manager = StartMatch("TDM", 4, withBob: true);
        _bob!.SetPlayerProperties(_bob.LocalPlayer, new Dictionary<string, object?> { [PropertiesKeys.TeamKey] = "Team1" });
        var info = _bob.Instantiate(kx_GameData.Instance!.Player2, new Vector3(-10f, 1f, 0f), Quaternion.Identity)!;
        // The result depends on Bob's team, so Ann must know it before the blast, not just have
        // his character.
        _net.WaitFor(() => NetworkViews.Find(info.ViewId) is not null && _ann!.CurrentRoom!.GetPlayer(_bob.LocalPlayer.ActorNumber)!.GetPlayerTeam() == Team.Team1,
            "Ann builds Bob's character and sees his team", Step);
        var bobs = NetworkViews.Find(info.ViewId)!.SceneObject;
        var health = bobs.GetComponent<VORN.Game.Combat.kx_PlayerHealthManager>()!;
        _net.WaitFor(() => !health.isProtectionEnable, "the copy's spawn protection ends", () => Frames(5));
        var thrower = manager.AllBots.First(b => b.AITeam == botTeam);
        var blast = Templates.Instantiate(VORN.Game.Content.Weapons.GrenadeTemplates.Blast, bobs.Transform.Position + new Vector3(2f, 0f, 0f), Quaternion.Identity)!
            .GetComponent<VORN.Game.Combat.kx_ExplosionDamage>()!;
        blast.explosionDamage = 40f;
        blast.WeaponID = kx_GameData.Instance.GetWeaponID("Grenade");
        // Takes view id, team and name, in another order than the bullet's AISetUp, which starts
        // with the name.
        blast.AISetUp(thrower.View!.ViewId, thrower.AITeam, thrower.AIName);
        // A message that must not come cannot be awaited, so the team-mate row gives it 300 ms in
        // which it could have arrived.
        if (hurts) _net.WaitFor(() => BobSaw("SyncDamage").Any(c => c.ViewId == info.ViewId), "the blast's damage goes out", Step);
        else _net.Settle(300, Step);

        var sent = BobSaw("SyncDamage").Where(c => c.ViewId == info.ViewId).ToList();
        Assert.Equal(hurts ? 1 : 0, sent.Count);
        if (hurts)
            Assert.Equal((thrower.AIName, (int)VORN.Game.Combat.DamageCause.Bot, "Ann"), ((string)sent[0].Arguments[1]!, Convert.ToInt32(sent[0].Arguments[2]), sent[0].Sender?.NickName));
    }

    [Fact]
    public void TheMastersGrenadeThrowIsShownToTheOthersAndAThrowClaimedByAnotherClientIsDropped()
    {
        var manager = StartMatch("TDM", 4, withBob: true);
        var bot = manager.AllBots.First(b => b.AITeam == Team.Team1);
        var weapon = bot.AIWeapon!;
        bot.Target = manager.AllBots.First(b => b.AITeam == Team.Team2).AimTarget;
        // Together with the pinned random source this makes the next call to Fire a throw and not
        // a shot.
        weapon.FollowingShoots = 6;
        weapon.Random = new AlwaysHigh();
        weapon.attackTime = 0f;
        Assert.True(weapon.Fire(FireReason.Forced));
        _net.WaitFor(() => BobSaw("FireGrenadeRPC").Any(c => c.ViewId == bot.View!.ViewId), "the throw is told to the others", Step);

        var told = BobSaw("FireGrenadeRPC").Single(c => c.ViewId == bot.View!.ViewId);
        var (velocity, forward) = ((Vector3)told.Arguments[0]!, (Vector3)told.Arguments[1]!);
        // Aimed at the target from the hand (the bots stand still here: the round never starts).
        var aimed = VORN.Game.Bots.BotGrenadeRules.LaunchVelocity(bot.TargetPosition - weapon.GrenadeFirePoint!.Position, VORN.Engine.Physics.Physics.Gravity);
        // The launch is worked out again from the hand to the target. A small tolerance remains
        // because either may have shifted a little since the throw.
        Assert.True(Vector3.Distance(aimed, velocity) < 0.05f, $"thrown at {velocity}, aimed {aimed}");
        Assert.Equal(1f, forward.Length(), 3);
        // The supply drops from 3 to 2 as soon as the throw is decided. GrenadesThrown rises only
        // when the grenade leaves the hand, which is awaited below.
        Assert.Equal(2, weapon.Grenades);
        // Bob cannot make the bot throw on Ann's client.
        _bob!.Rpc(bot.View!.ViewId, "FireGrenadeRPC", RpcTarget.All, velocity, forward);
        _net.WaitFor(() => Logged(VORN.Engine.Diagnostics.LogLevel.Warning, "FireGrenadeRPC on"), "the forged throw is refused", Step);
        _net.WaitFor(() => weapon.GrenadesThrown >= 1, "the grenade leaves the bot's hand", Step);
        // Leaves a full second in which a second grenade, from Bob's refused call, would have
        // appeared.
        _net.Settle(1000, Step);
        Assert.Equal(1, weapon.GrenadesThrown);
    }

    /// <summary>Draws the top of every range: a bot that may throw, throws.</summary>
    private sealed class AlwaysHigh : Random
    {
        /// <summary>
        /// The upper bound of Next is exclusive, so Next(10) gives 9. Other kinds of draw keep
        /// their normal randomness.
        /// </summary>
        public override int Next(int maxValue) => maxValue - 1;
    }

    /// <summary>
    /// The hit of 500 would kill at once if it counted. It is dropped before anything is sent, so
    /// Bob sees no damage call at all.
    /// </summary>
    [Theory]
    [InlineData("TDM")]
    [InlineData("CTF")]
    [InlineData("CP")]
    public void ATeamMatesShotInATeamKillModeDoesNoDamage(string mode)
    {
        var manager = StartMatch(mode, 4, withBob: true);
        var bot = manager.AllBots.First(b => b.AITeam == Team.Team1);
        var mate = manager.AllBots.First(b => b.AITeam == Team.Team1 && b != bot);
        bot.AIHealth!.DoDamage(500, "M4", mate.Transform.Position, mate.View!.ViewId, true, Team.Team1, false);
        _net.Settle(200, Step);
        Assert.Equal(100, bot.AIHealth.Health);
        Assert.Empty(BobSaw("RpcDoDamage"));
    }

    /// <summary>Who sends, whether it claims a bot's shot, and whether the attacker it names exists.</summary>
    public static TheoryData<bool, bool, bool, string> ForgedHits => new()
    {
        { false, true, true, "Bob claims a bot's shot" },
        { false, false, true, "Bob claims a shot by a character that is not his (another bot)" },
        { false, false, false, "Bob claims a shot by a character nobody has" },
        { true, true, false, "the master claims a shot by a bot the match does not have" },
    };

    /// <summary>
    /// The call is sent straight from a client, past DoDamage, so only the checks on the receiving
    /// side can stop it. Each row breaks a different rule about who may claim which attacker.
    /// </summary>
    [Theory]
    [MemberData(nameof(ForgedHits))]
    public void DamageThatTheSenderMayNotClaimIsDropped(bool fromMaster, bool fromBot, bool attackerExists, string claimed)
    {
        var manager = StartMatch("TDM", 4, withBob: true);
        var victim = manager.AllBots.First(b => b.AITeam == Team.Team1);
        // The large number is a view id that nothing in the match has.
        int attacker = attackerExists ? manager.AllBots.First(b => b.AITeam == Team.Team2).View!.ViewId : 987_654;
        var sender = fromMaster ? _ann! : _bob!;
        sender.Rpc(victim.View!.ViewId, "RpcDoDamage", RpcTarget.All, 500, "M4", Vector3.Zero, attacker, fromBot, false);
        // The warning shows that the call has arrived and was refused. Without waiting for it,
        // full health could just mean that the message was still on its way.
        _net.WaitFor(() => Logged(VORN.Engine.Diagnostics.LogLevel.Warning, "RpcDoDamage on"), $"the forged {claimed} hit is refused", Step);
        Assert.Equal(100, victim.AIHealth!.Health);
        Assert.False(victim.death);
    }

    /// <summary>
    /// Of Bob's four messages only the first kill counts: the second comes too soon, the removal is
    /// not his to order and 7 is no known command. The second half calls ApplyStat directly, where
    /// the same commands take effect.
    /// </summary>
    [Fact]
    public void StatisticChangesFromOtherClientsApplyByCommandAndOnlyTheMasterMayRemove()
    {
        var manager = StartMatch("TDM", 4, withBob: true);
        var record = manager.BotsStatistics[1];
        int view = record.ViewID;
        var manager1 = manager.View!.ViewId;
        _bob!.Rpc(manager1, "SyncBotStat", RpcTarget.Others, record.Name, 0, BotStatCommand.Kill);
        // Bob cannot have died again before his respawn: a second kill told at once is a flood.
        _bob.Rpc(manager1, "SyncBotStat", RpcTarget.Others, record.Name, 0, BotStatCommand.Kill);
        _bob.Rpc(manager1, "SyncBotStat", RpcTarget.Others, record.Name, 0, BotStatCommand.Remove);
        _bob.Rpc(manager1, "SyncBotStat", RpcTarget.Others, record.Name, 0, (byte)7);
        // The warnings end with the number of the refused command, so ", 2) from" is the removal
        // and ", 0) from", checked below, is the second kill.
        _net.WaitFor(() => record.Kills == 1 && Logged(VORN.Engine.Diagnostics.LogLevel.Warning, "SyncBotStat(") && Logged(VORN.Engine.Diagnostics.LogLevel.Warning, ", 2) from"),
            "Bob's messages arrive", Step);
        Assert.Equal(1, record.Kills);
        Assert.True(Logged(VORN.Engine.Diagnostics.LogLevel.Warning, ", 0) from"), "the second kill is refused");
        Assert.Equal(50, record.Score);
        Assert.Same(record, manager.Record(record.Name));
        Assert.Equal(view, record.ViewID);

        manager.ApplyStat(record.Name, 4242, BotStatCommand.View);
        manager.ApplyStat(record.Name, 0, BotStatCommand.Death);
        // A name without a record is passed over and changes nothing.
        manager.ApplyStat("BOT Nobody", 0, BotStatCommand.Death);
        Assert.Equal((4242, 1), (record.ViewID, record.Deaths));
        manager.ApplyStat(record.Name, 0, BotStatCommand.Remove);
        Assert.Null(manager.Record(record.Name));
        Assert.True(Logged(VORN.Engine.Diagnostics.LogLevel.Info, "bot remove"));
        // The removed bot's copy showing up afterwards (a late joiner's replay) brings no row back.
        manager.OnCopyAppeared(manager.AllBots.First(b => b.AIName == record.Name));
        Assert.Null(manager.Record(record.Name));
    }

    /// <summary>
    /// Whether an appearing copy gets a row depends on hasMasterInfo. Before the master's records
    /// arrive a missing row may mean a removed bot, so none is made.
    /// </summary>
    [Fact]
    public void CopiesSeenBeforeTheMastersRecordsBringNoRowOfTheirOwn()
    {
        var manager = StartMatch("TDM", 4, withBob: true);
        var bot = manager.AllBots[0];
        // As a newcomer holds it: the bot was removed before it came in, so it never heard of the removal.
        manager.BotsStatistics.RemoveAll(r => r.Name == bot.AIName);
        manager.hasMasterInfo = false;
        manager.OnCopyAppeared(bot);
        Assert.Null(manager.Record(bot.AIName));

        // After the master's records, a copy without one is a bot made since, and gets its row.
        manager.ApplyAllStats(BotStatsText.Join(manager.BotsStatistics));
        manager.OnCopyAppeared(bot);
        Assert.Equal(bot.View!.ViewId, manager.Record(bot.AIName)?.ViewID);
    }

    /// <summary>
    /// With one kill each the second and third records are level, and the one earlier in the list
    /// wins although it scored later. A second kill then puts the third ahead.
    /// </summary>
    [Fact]
    public void TheBotWithMostKillsIsTheFirstOfEquals()
    {
        var manager = StartMatch("FFA", 4);
        var r = manager.BotsStatistics;
        manager.SetBotKill(r[2].Name);
        manager.SetBotKill(r[1].Name);
        Assert.Same(r[1], manager.GetBotWithMoreKills());
        manager.SetBotKill(r[2].Name);
        Assert.Same(r[2], manager.GetBotWithMoreKills());
    }

    [Fact]
    public void BotsTargetOnlyOtherTeamsInTeamModesAndEveryoneElseWithoutTeams()
    {
        var manager = StartMatch("TDM", 4);
        var bot = manager.AllBots.First(b => b.AITeam == Team.Team1);
        // Bots are handed over and returned as aim targets, which sit below the bot's root object;
        // the agent is therefore reached through Root. Four bots leave two opponents.
        var others = manager.GetOtherBots(bot.AimTarget!, Team.Team1);
        Assert.Equal(2, others.Count);
        Assert.All(others, t => Assert.Equal(Team.Team2, t.Root.SceneObject.GetComponent<kx_AIShooterAgent>()!.AITeam));
        Assert.DoesNotContain(bot.AimTarget, others);
    }

    /// <summary>
    /// The player's own client settles its character's death, so it is also the one that books the
    /// kill to the bot and tells the others.
    /// </summary>
    [Fact]
    public void ABotKillingTheLocalPlayerIsCreditedByThePlayersClient()
    {
        var manager = StartMatch("TDM", 4, withBob: true);
        var game = kx_GameManager.Instance!;
        Assert.True(game.SpawnPlayer(Team.Team1));
        _net.Settle(100, Step);
        var health = game.LocalPlayer!.GetComponent<VORN.Game.Combat.kx_PlayerHealthManager>()!;
        _net.WaitFor(() => !health.isProtectionEnable, "spawn protection ends", () => { Frames(5); });
        var bot = manager.AllBots.First(b => b.AITeam == Team.Team2);

        // The attacker is given by name, which is how its record is found. The 150 damage is more
        // than full health and lands only because protection has ended.
        Assert.True(health.GetDamage(new VORN.Game.Combat.DamageData { Damage = 150, From = bot.AIName, Cause = VORN.Game.Combat.DamageCause.Bot, Direction = bot.Transform.Position, GunID = 0 }));
        _net.WaitFor(() => manager.Record(bot.AIName)!.Kills == 1, "the bot is credited", Step);
        Assert.Equal(50, manager.Record(bot.AIName)!.Score);
        _net.WaitFor(() => BobSaw("SyncBotStat").Any(c => Equals(c.Arguments[0], bot.AIName) && Equals(c.Arguments[2], BotStatCommand.Kill)), "the others hear of it", Step);
        Assert.Equal(1, _ann!.LocalPlayer.GetDeaths());
    }
}
