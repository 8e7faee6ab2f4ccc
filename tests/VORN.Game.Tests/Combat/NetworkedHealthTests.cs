/*
 * Plays hits, deaths and health reports between two clients in a real room and checks who may
 * decide what. Ann's client owns the scene, while Bob acts only through messages sent by hand, so
 * each rule can be tried with true and with false claims. SpawnMine and SpawnBobs give a soldier
 * owned by either side; hits lower the health of each copy, but a death counts only once the
 * owner's client tells of it. Since messages take real time, the tests wait for a state, and use
 * Settle where nothing is expected to change.
 */
using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Diagnostics;
using VORN.Engine.Physics;
using VORN.Engine.Scenes;
using VORN.Game.Combat;
using VORN.Game.Match;
using VORN.Game.Network;
using VORN.Game.Progression;
using VORN.Game.Tests.Network.Support;
using VORN.Net.Client;
using VORN.Net.Protocol;

namespace VORN.Game.Tests.Combat;

/// <summary>
/// Damage between two clients of a real room: "Ann" runs the game, "Bob" is a bare client that sends what a game
/// (or a modified one) would send.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class NetworkedHealthTests : GameTest
{
    private readonly LoopbackRoom _net = new();
    private readonly RoomClient _ann;
    private readonly RoomClient _bob;
    private readonly RoomRecorder _bobSaw = new();
    private readonly List<KillInfo> _kills = [];
    private int _localDeaths;
    private int _protection;

    public NetworkedHealthTests()
    {
        _ann = _net.Create("Ann", "fight");
        _bob = _net.Join("Bob", "fight");
        _bob.AddCallbackTarget(_bobSaw);
        GameNetwork.Use(_ann);
        // Without regeneration the health after each hit is an exact number that the waits can
        // compare with.
        kx_GameData.Use(new kx_GameData { AllWeapons = [new kx_GunInfo { Name = "Rifle" }], HealthRegeneration = false });
        // This flag is static and may still hold the value of an earlier test. Starting from false
        // shows that spawning is what sets it.
        kx_GameManager.isLocalAlive = false;
        kx_EventHandler.onLocalKill += OnKill;
        kx_EventHandler.onLocalPlayerDeath += OnDeath;
        Templates.Register("Soldier", BuildSoldier);
    }

    /// <summary>
    /// Reads _protection when a soldier is built, so a test that wants spawn protection has to set
    /// it before spawning.
    /// </summary>
    private SceneObject BuildSoldier()
    {
        var root = new SceneObject("Soldier");
        root.AddComponent<NetworkView>();
        var health = root.AddComponent<kx_PlayerHealthManager>();
        health.SpawnProtectedTime = _protection;
        var head = Child(root, "Head");
        var chest = Child(root, "Chest");
        // Two zones are enough here: the head for headshots and the chest for plain hits. Null for
        // the other bones leaves them without a zone.
        root.AddComponent<kx_BodyPartManager>().BuildHitZones(b => b switch
        {
            HumanBone.Head => head,
            HumanBone.Spine => chest,
            _ => null,
        }, health);
        return root;
    }

    private static Transform Child(SceneObject root, string name)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(root.Transform, worldPositionStays: false);
        child.AddComponent<BoxCollider>();
        return child.Transform;
    }

    private void OnKill(KillInfo info) => _kills.Add(info);
    private void OnDeath() => _localDeaths++;
    private void Step() => Frames(1);

    /// <summary>
    /// The events and the game data are static, so they are released here or later tests would
    /// still reach this one's handlers and weapons.
    /// </summary>
    public override void Dispose()
    {
        kx_EventHandler.onLocalKill -= OnKill;
        kx_EventHandler.onLocalPlayerDeath -= OnDeath;
        kx_GameData.Use(null);
        _net.Dispose();
        base.Dispose();
    }

    private kx_PlayerHealthManager SpawnMine()
    {
        var mine = NetworkObjects.Instantiate("Soldier", Vector3.Zero, Quaternion.Identity)!;
        Frames(1);
        var health = mine.GetComponent<kx_PlayerHealthManager>()!;
        // Bob's hits name the character by its view, which the room must have announced to him first.
        _net.WaitFor(() => _bob.Objects.ContainsKey(health.View!.ViewId), "Bob knows Ann's soldier", Step);
        return health;
    }

    /// <summary>
    /// Bob has no scene, so he only announces the object; Ann's client builds its copy from the
    /// template. The copy is found by the view ID, which is the same on both sides.
    /// </summary>
    private kx_PlayerHealthManager SpawnBobs()
    {
        var info = _bob.Instantiate("Soldier", new Vector3(0, 0, 10), Quaternion.Identity)!;
        _net.WaitFor(() => NetworkViews.Find(info.ViewId) is not null, "Ann builds Bob's soldier", Step);
        Frames(1);
        return NetworkViews.Find(info.ViewId)!.GetComponent<kx_PlayerHealthManager>()!;
    }

    /// <summary>
    /// Writes the message as a game would, in the order damage, from, cause, direction, headshot
    /// and gun ID. It skips the checks a sender makes, so the receiver has to refuse what is wrong.
    /// </summary>
    private void BobHits(kx_PlayerHealthManager target, float damage, string from) =>
        _bob.Rpc(target.View!.ViewId, "SyncDamage", RpcTarget.All, damage, from, (int)DamageCause.Player, Vector3.Zero, false, 0);

    [Fact]
    public void TheVictimsClientCountsItsDeathOnceAndNoKill()
    {
        var mine = SpawnMine();
        Assert.True(kx_GameManager.isLocalAlive);
        Assert.Equal("Ann", mine.SceneObject.Name);

        BobHits(mine, 60, "Bob");
        _net.WaitFor(() => mine.health == 40, "first hit", Step);
        // The first hit left 40, so this one kills. The third arrives at a dead character and must
        // not count as a second death.
        BobHits(mine, 59.5f, "Bob");
        BobHits(mine, 60, "Bob");
        _net.WaitFor(() => _ann.LocalPlayer.GetDeaths() == 1, "the death is posted", Step);
        // Gives a second death or a wrongly credited kill the time to arrive before the counts are
        // compared.
        _net.Settle(100, Step);

        Assert.True(mine.dead);
        Assert.Equal(("Bob", 1, false), (mine.lastDamageGiverActor, _localDeaths, kx_GameManager.isLocalAlive));
        // A victim gains a death but no kill and no score; those belong to the killer's client.
        Assert.Equal((1, 0, 0), (_ann.LocalPlayer.GetDeaths(), _ann.LocalPlayer.GetKills(), _ann.LocalPlayer.GetPlayerScore()));
        Assert.Empty(_kills);
        Assert.NotNull(kx_RespawnSequence.Current);
        _net.WaitFor(() => mine.SceneObject.IsDestroyed, "the dead character goes", Step);
    }

    public static TheoryData<float, string, string> RefusedHits => new()
    {
        { 60f, "Carl", "claiming 'Carl' dropped" },
        { 60f, "Ann", "claiming 'Ann' dropped" },
        { 60f, "", "claiming '' dropped" },
        { -50f, "Bob", "with damage -50 dropped" },
        // No networked number is NaN: the call is refused before it reaches the character.
        { float.NaN, "Bob", "SyncDamage on Ann with wrong arguments (Single, String" },
    };

    [Theory]
    [MemberData(nameof(RefusedHits))]
    public void DamageClaimedForSomebodyElseOrOutOfRangeIsDropped(float damage, string from, string logged)
    {
        var mine = SpawnMine();
        BobHits(mine, damage, from);
        BobHits(mine, 10, "Bob");
        _net.WaitFor(() => mine.health < 100, "the honest hit", Step);
        // 100 - 10 is 90. Had the claim before it counted as well, less would be left, so this
        // single value proves it was dropped.
        Assert.Equal(90f, mine.health);
        Assert.True(Logged(LogLevel.Warning, logged), string.Join("\n", LogLines.Select(l => l.text)));
    }

    [Fact]
    public void TheKillersClientIsCreditedWithTheHeadshotKill()
    {
        var bobs = SpawnBobs();
        Assert.Equal("Bob", bobs.SceneObject.Name);
        var head = bobs.SceneObject.GetComponentsInChildren<kx_BodyPart>().Single(p => p.HitBox!.Bone == HumanBone.Head);

        // The head multiplies 30 by ten, so 300 is sent and Ann's copy of Bob falls to 0.
        head.GetDamage(30, "Ann", DamageCause.Player, new Vector3(0, 1, 0), 0);
        _net.WaitFor(() => bobs.health == 0, "Ann's copy of Bob at 0", Step);
        // Bob's own copy decides his death; Ann's copy waits for his word.
        Assert.False(bobs.dead);
        _bob.SaysItDied(bobs.View!.ViewId, "Ann", headshot: true);
        _net.WaitFor(() => _ann.LocalPlayer.GetPlayerScore() == 75, "kill and score posted", Step);

        Assert.True(bobs.dead);
        Assert.Equal((1, 0), (_ann.LocalPlayer.GetKills(), _ann.LocalPlayer.GetDeaths()));
        // The kill names the Rifle because gun ID 0 is the first weapon in the game data.
        Assert.Equal([new KillInfo("Ann", "Bob", "Rifle", true)], _kills);
        Assert.Equal(0, _localDeaths);
        _net.WaitFor(() => _bobSaw.Rpcs.Any(r => r.Method == "SyncDamage"), "Bob receives the damage", Step);
        var sent = _bobSaw.Rpcs.Single(r => r.Method == "SyncDamage");
        // The message carries the damage after the zone's multiplier, and the headshot flag with
        // it, so a receiver does not have to scale it again.
        Assert.Equal([300f, "Ann", (int)DamageCause.Player, new Vector3(0, 1, 0), true, 0], sent.Arguments);
    }

    [Fact]
    public void AHealthReportThatCrossedAHitDoesNotUndoItAndTheVictimsWordEndsHim()
    {
        var bobs = SpawnBobs();
        bobs.GetDamage(new DamageData { Damage = 20, From = "Ann" });
        _net.WaitFor(() => bobs.health == 80, "the first hit", Step);
        // Bob regenerated to 95 after the first hit and reported it; the report left before the second hit reached him.
        bobs.GetDamage(new DamageData { Damage = 50, From = "Ann" });
        _net.WaitFor(() => bobs.health == 30, "the second hit", Step);
        // The last argument counts the hits the report has seen. Ann's copy knows two and the
        // report one, so the second hit of 50 is taken off again: 95 - 50 = 45.
        _bob.Rpc(bobs.View!.ViewId, "PickUpHealth", RpcTarget.Others, 95f, 1);
        _net.WaitFor(() => bobs.health == 45, "the report, less the hit it had not seen", Step);
        // A report that follows both hits is taken as it is.
        _bob.Rpc(bobs.View!.ViewId, "PickUpHealth", RpcTarget.Others, 47f, 2);
        // This report has seen both hits, so nothing is taken off and 47 stands.
        _net.WaitFor(() => bobs.health == 47, "the later report", Step);

        // Copies stop at 0 and wait for the victim's own client to say he died.
        bobs.GetDamage(new DamageData { Damage = 60, From = "Ann" });
        // 47 - 60 would be -13, but a copy stops at 0, and it does not declare the death by
        // itself.
        _net.WaitFor(() => bobs.health == 0, "the third hit", Step);
        Assert.False(bobs.dead);
        _bob.SaysItDied(bobs.View!.ViewId, "Ann");
        _net.WaitFor(() => bobs.dead, "Bob dead on Ann's client", Step);
        Assert.Equal((1, 0), (_ann.LocalPlayer.GetKills(), _ann.LocalPlayer.GetDeaths()));
        Assert.Equal([new KillInfo("Ann", "Bob", "Rifle", false)], _kills);
    }

    [Fact]
    public void ADeathHandedToAPlayerWhoNeverHitTheVictimCreditsNobody()
    {
        var bobs = SpawnBobs();
        var mine = SpawnMine();
        // The death of Ann's own character is hers to tell: Bob's word on it is dropped.
        _bob.SaysItDied(mine.View!.ViewId, "Bob");
        // Bob may tell of his own soldier's death, so it is believed, but Ann never hit him. The
        // killer he names therefore gets no credit.
        _bob.SaysItDied(bobs.View!.ViewId, "Ann");
        _net.WaitFor(() => bobs.dead, "Bob dead on Ann's client", Step);

        Assert.False(mine.dead);
        Assert.Equal(0, _ann.LocalPlayer.GetKills());
        Assert.Empty(_kills);
        Assert.True(Logged(LogLevel.Warning, "names 'Ann', whose damage never reached this copy"));
        Assert.True(Logged(LogLevel.Warning, "SyncDeath on Ann from #" + _bob.LocalPlayer.ActorNumber + ", not its owner, dropped."));
    }

    [Fact]
    public void NoDamageIsSentDuringSpawnProtectionOrWhileDamageIsDisabled()
    {
        // Has to come before the spawn, because the template copies the value into the soldier.
        _protection = 3;
        var bobs = SpawnBobs();
        var body = new DamageData { Damage = 20, From = "Ann" };
        Assert.True(bobs.isProtectionEnable);
        // GetDamage returns false when it refuses a hit, and in that case sends nothing to the
        // room.
        Assert.False(bobs.GetDamage(body));
        // Three seconds of protection must outlast these 100 frames and be over after 51 more.
        Frames(100);
        Assert.True(bobs.isProtectionEnable);
        Frames(51);
        Assert.False(bobs.isProtectionEnable);

        bobs.DamageEnabled = false;
        Assert.False(bobs.GetDamage(body));
        bobs.DamageEnabled = true;
        Assert.True(bobs.GetDamage(body));
        _net.WaitFor(() => bobs.health == 80, "the hit after protection", Step);
        // Three calls were made and one was accepted, so Bob must have received exactly one
        // message. The health alone would not show a message that was sent and then ignored.
        Assert.Single(_bobSaw.Rpcs, r => r.Method == "SyncDamage");
    }

    [Fact]
    public void OnlyACharactersOwnerReportsItsHealth()
    {
        var mine = SpawnMine();
        var bobs = SpawnBobs();
        bobs.GetDamage(new DamageData { Damage = 70, From = "Ann" });
        BobHits(mine, 70, "Bob");
        _net.WaitFor(() => bobs.health == 30 && mine.health == 30, "both hurt", Step);

        // Bob owns this soldier, so his report is taken, but 500 is cut to the full 100. The next
        // report is about Ann's soldier and has to be dropped.
        _bob.Rpc(bobs.View!.ViewId, "PickUpHealth", RpcTarget.Others, 500f, 1);
        _bob.Rpc(mine.View!.ViewId, "PickUpHealth", RpcTarget.Others, 100f, 1);
        _net.WaitFor(() => bobs.health == 100, "Bob's report, capped", Step);
        // Nothing should happen to Ann's soldier, so there is no state to wait for; this leaves
        // the refused report time to arrive.
        _net.Settle(100, Step);
        Assert.Equal(30f, mine.health);
        Assert.True(Logged(LogLevel.Warning, "PickUpHealth on Ann from #" + _bob.LocalPlayer.ActorNumber + ", not its owner, dropped."));
    }
}
