/*
 * Sends shots, stabs and throws through a room with two clients and checks the remote calls that
 * arrive or the copies that are built. The constructor connects both clients, makes Ann's the one
 * the game uses, registers the templates and spawns her armed shooter. A test then usually lets
 * Bob instantiate something, waits until Ann's scene has built it, and fires by scripted input or
 * by a call from Bob. Waiting passes Step along, so Ann's frames keep running while messages
 * travel. Where an exact count matters, a settling time follows first, so that a surplus message
 * would be recorded too.
 */
using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Devices;
using VORN.Engine.Physics;
using VORN.Engine.Rendering;
using VORN.Engine.Scenes;
using VORN.Game.Bots;
using VORN.Game.Combat;
using VORN.Game.Content.Characters;
using VORN.Game.Network;
using VORN.Game.PlayerCharacter;
using VORN.Game.Presentation;
using VORN.Game.Progression;
using VORN.Game.Tests.Network.Support;
using VORN.Net.Client;
using VORN.Net.Protocol;
using static VORN.Game.Tests.Weapons.WeaponRigFixture;

namespace VORN.Game.Tests.Weapons;

/// <summary>
/// Shots between two clients of a real room: "Ann" runs the game with a weapon rig, "Bob" is a bare client that owns a
/// target with a head and a chest 10 m in front of Ann and records what reaches him.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class NetworkedShotTests : GameTest
{
    private const float Frame = 1f / 60f;

    private readonly LoopbackRoom _net = new();
    private readonly RoomClient _ann;
    private readonly RoomClient _bob;
    private readonly RoomRecorder _bobSaw = new();
    private readonly kx_GunManager _manager;
    /// <summary>
    /// Identifies Ann's shooter in the recorded calls, to prove that a call was sent for her
    /// object.
    /// </summary>
    private readonly int _shooterView;

    public NetworkedShotTests()
    {
        _ann = _net.Create("Ann", "range");
        _bob = _net.Join("Bob", "range");
        // Attached before anything is spawned, so calls caused by the shooter's first frames are
        // recorded as well.
        _bob.AddCallbackTarget(_bobSaw);
        // Game code in this process now acts as Ann. Bob has no scene of his own: his objects
        // appear here as the copies that Ann builds.
        GameNetwork.Use(_ann);
        kx_GameData.Use(Registry());
        // Objects are instantiated over the network by template name, so a factory has to be
        // registered before the first Instantiate that names it, from either client.
        Templates.Register("Shooter", () =>
        {
            var root = new SceneObject("Shooter");
            root.AddComponent<NetworkView>();
            root.AddComponent<kx_PlayerNetwork>();
            WeaponRigFixture.Build(root);
            return root;
        });
        Templates.Register("Target", BuildTarget);
        Templates.Register("Bot", BuildBot);
        using (new ConstructionScope()) WeaponRigFixture.Pool();
        var shooter = NetworkObjects.Instantiate("Shooter", Vector3.Zero, Quaternion.Identity)!;
        _shooterView = shooter.GetComponent<NetworkView>()!.ViewId;
        _manager = shooter.GetComponent<kx_GunManager>()!;
        Input.CursorLocked = true;
        Frames(1, Frame);
        _manager.isGameStarted = true;
        Frames(30, Frame);
    }

    private static SceneObject BuildTarget()
    {
        var root = new SceneObject("Target");
        root.AddComponent<NetworkView>();
        var health = root.AddComponent<kx_PlayerHealthManager>();
        // Without this a freshly spawned target could still be under spawn protection when the
        // shot lands.
        health.SpawnProtectedTime = 0;
        // Each zone is a cube of 0.5 m. The head spans 1.45 to 1.95 and the chest 0.85 to 1.35,
        // which leaves a gap of 0.1 m, so a level shot at one centre cannot touch the other.
        Transform Zone(string name, float height)
        {
            var zone = new SceneObject(name);
            zone.Transform.SetParent(root.Transform, false);
            zone.Transform.LocalPosition = new Vector3(0f, height, 0f);
            zone.AddComponent<BoxCollider>().Size = new Vector3(0.5f);
            return zone.Transform;
        }
        var head = Zone("Head", 1.7f);
        var chest = Zone("Chest", 1.1f);
        // Bones without a collider answer null, so the target has just these two zones, both
        // reporting to the same health.
        root.AddComponent<kx_BodyPartManager>().BuildHitZones(b => b switch
        {
            HumanBone.Head => head,
            HumanBone.Spine => chest,
            _ => null,
        }, health);
        return root;
    }

    /// <summary>A bot's body: one part, tagged as bots' parts are, before its health.</summary>
    private static SceneObject BuildBot()
    {
        var root = new SceneObject("Bot");
        root.AddComponent<NetworkView>();
        var health = root.AddComponent<kx_AIShooterHealth>();
        var chest = new SceneObject("Chest") { Tag = kx_AIHitBox.BotTag };
        chest.Transform.SetParent(root.Transform, false);
        // Ann's eye height, so a bot standing at height 0 is hit by a level shot.
        chest.Transform.LocalPosition = new Vector3(0f, 1.7f, 0f);
        chest.AddComponent<BoxCollider>().Size = new Vector3(0.6f);
        chest.AddComponent<kx_AIHitBox>().AI = health;
        return root;
    }

    public override void Dispose()
    {
        kx_GameData.Use(null);
        _net.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Handed to WaitFor and Settle as the work to do while waiting; without it Ann's scene would
    /// stand still and neither build copies nor move bullets.
    /// </summary>
    private void Step() => Frames(1, Frame);

    /// <summary>Bob's target, placed so that the zone at <paramref name="zoneHeight"/> is at Ann's eye height.</summary>
    private void SpawnTarget(float zoneHeight)
    {
        // The root is shifted so that the zone ends up at 1.7: for the chest at 1.1 it stands at
        // 0.6, for the head at 1.7 it stands at 0. Ann can then shoot straight ahead in both
        // cases.
        var info = _bob.Instantiate("Target", new Vector3(0f, 1.7f - zoneHeight, 10f), Quaternion.Identity)!;
        _net.WaitFor(() => NetworkViews.Find(info.ViewId) is not null, "Ann builds Bob's target", Step);
        // Brings the colliders to their new places at once, so that a raycast before the next
        // physics step finds them.
        Physics.SyncTransforms();
    }

    private RpcCall[] BobReceived(string method) => _bobSaw.Rpcs.Where(r => r.Method == method).ToArray();

    public static TheoryData<float, float, bool> Zones => new()
    {
        { 1.7f, 300f, true },    // the head: ten times the rifle's 30, a headshot
        { 1.1f, 30f, false },    // the chest
    };

    [Theory]
    [MemberData(nameof(Zones))]
    public void AShotThatHitsAZoneSendsTheZonesDamageWithTheShootersNameAndWeapon(float zoneHeight, float damage, bool headshot)
    {
        SpawnTarget(zoneHeight);
        ((ScriptedInput)Input.Source).Click();
        _net.WaitFor(() => BobReceived("SyncDamage").Length > 0, "the damage reaches Bob", Step);
        // Gives a second damage message time to arrive, so that Assert.Single below really proves
        // one message per shot.
        _net.Settle(100, Step);
        var sent = Assert.Single(BobReceived("SyncDamage"));
        // This fixes the order and types of the call's arguments: damage as a float, shooter's
        // name, cause as an int, a zero vector, headshot flag and weapon id. Changing the remote
        // method's parameters breaks it.
        Assert.Equal([damage, "Ann", (int)DamageCause.Player, Vector3.Zero, headshot, Rifle], sent.Arguments);
    }

    [Fact]
    public void APostBesideTheMuzzleThatTheCrosshairSeesPastDoesNotStopTheShot()
    {
        SpawnTarget(1.1f);
        Vector3 eye = new(0f, 1.7f, 0f), chest = new(0f, 1.7f, 10f);
        Vector3 muzzle = _manager.CurrentGun!.muzzlePoint!.Position;
        var post = new SceneObject("Post");
        // A tenth of the way from muzzle to chest the line is still off to the side of the view. A
        // post 6 cm wide therefore blocks the muzzle's line but not the crosshair's.
        post.Transform.Position = Vector3.Lerp(muzzle, chest, 0.1f);
        post.AddComponent<BoxCollider>().Size = new Vector3(0.06f, 2f, 0.06f);
        Physics.SyncTransforms();
        // This and the next assertion check the arrangement itself. If the muzzle moved, the shot
        // could reach the chest without the post ever having been in the way, and the test would
        // prove nothing.
        Assert.True(Physics.Raycast(muzzle, Vector3.Normalize(chest - muzzle), out var cut, 10f) && cut.SceneObject == post, "the post cuts the muzzle's line");
        Assert.True(Physics.Raycast(eye, Vector3.UnitZ, out var seen, 11f) && seen.SceneObject.Name == "Chest", "the crosshair sees the chest");

        ((ScriptedInput)Input.Source).Click();
        _net.WaitFor(() => BobReceived("SyncDamage").Length > 0, "the damage reaches Bob", Step);
        Assert.Equal(30f, (float)BobReceived("SyncDamage")[0].Arguments[0]!);
    }

    [Fact]
    public void AShotgunShotTakesOneRoundAndTellsTheOthersAboutEveryPellet()
    {
        // ChangeToInstant takes a position in AllGuns, not a weapon id, so the id is looked up
        // first.
        int shotgun = _manager.AllGuns.FindIndex(g => g.GunID == Shotgun);
        _manager.ChangeToInstant(shotgun);
        Frames(30, Frame);
        var gun = _manager.CurrentGun!;
        int loaded = gun.bulletsLeft;
        ((ScriptedInput)Input.Source).Click();
        _net.WaitFor(() => BobReceived("FireSync").Length >= 10, "ten pellets reported", Step);
        // The wait ends at the tenth pellet; settling lets an eleventh arrive and fail the exact
        // count.
        _net.Settle(150, Step);
        var shots = BobReceived("FireSync");
        Assert.Equal(10, shots.Length);
        Assert.All(shots, s => Assert.Equal((_shooterView, (int)GunType.Shotgun), (s.ViewId, (int)s.Arguments[0]!)));
        Assert.Equal(loaded - 1, gun.bulletsLeft);
    }

    [Theory]
    [InlineData(Rifle, 30)]
    [InlineData(Knife, 50)]
    public void AShotOrAStabAtABotsBodyPartIsTheBotsDamage(int weapon, int damage)
    {
        // The knife needs the bot close: with the box 0.6 m deep, its front is 1.2 - 0.3 = 0.9 m
        // away. The rifle shoots from 10 m.
        var info = _bob.Instantiate("Bot", new Vector3(0f, 0f, weapon == Knife ? 1.2f : 10f), Quaternion.Identity)!;
        _net.WaitFor(() => NetworkViews.Find(info.ViewId) is not null, "Ann builds Bob's bot", Step);
        Physics.SyncTransforms();
        // The rifle is already in hand after the constructor; another weapon needs the change and
        // half a second to be drawn.
        if (weapon != Rifle)
        {
            _manager.ChangeToInstant(_manager.AllGuns.FindIndex(g => g.GunID == weapon));
            Frames(30, Frame);
        }
        ((ScriptedInput)Input.Source).Click();
        _net.WaitFor(() => BobReceived("RpcDoDamage").Length > 0, "the bot's damage reaches Bob", Step);
        var sent = BobReceived("RpcDoDamage")[0];
        // A bot's damage travels as an int with the weapon's name, unlike the float sent for a
        // player's zone, and is addressed to the bot's own view.
        Assert.Equal((info.ViewId, damage, _manager.AllGuns[weapon].Info.Name), (sent.ViewId, (int)sent.Arguments[0]!, (string)sent.Arguments[1]!));
    }

    [Fact]
    public void AnotherPlayersShotIsReplayedByTheWeaponHisBodyHoldsAndCannotHurt()
    {
        Templates.Register("Body", () => PlayerTemplates.Build("Body", Color.White));
        // Puts a head that can be hurt exactly where the replayed shot goes. Without it the
        // absence of damage at the end would mean nothing.
        SpawnTarget(1.7f);
        var info = _bob.Instantiate("Body", new Vector3(2f, 1f, 5f), Quaternion.Identity)!;
        _net.WaitFor(() => NetworkViews.Find(info.ViewId) is not null, "Ann builds Bob's character", Step);
        Frames(2, Frame);
        var copy = NetworkViews.Find(info.ViewId)!.GetComponent<kx_PlayerNetwork>()!;
        var held = Assert.IsType<kx_NetworkGun>(copy.CurrenGun);
        Assert.Equal(Rifle, held.GunID);

        // Bob sends the gun type and the point he hit; the weapon held by his copy in Ann's scene
        // has to turn that into a bullet and a muzzle flash.
        _bob.Rpc(info.ViewId, "FireSync", RpcTarget.Others, (int)GunType.Machinegun, new Vector3(0f, 1.7f, 10f));
        _net.WaitFor(() => FlyingBullets().Any(), "the copy's bullet flies", Step);
        Assert.All(FlyingBullets(), b => Assert.True(b.isNetwork));
        Assert.True(held.MuzzleFlash!.AliveCount > 0);
        // Half a second lets the bullet reach the target, and the settling time lets a damage call
        // reach Bob, before none is expected.
        Frames(30, Frame);
        _net.Settle(200, Step);
        Assert.Empty(BobReceived("SyncDamage"));
    }

    [Fact]
    public void AThrowIsToldToTheOthersFromWhereTheOwnGrenadeLeavesTheHand()
    {
        Frames(60, Frame); // past the grenade's fire rate since the start
        ((ScriptedInput)Input.Source).Tap(KeyCode.G);
        _net.WaitFor(() => BobReceived("FireGrenadeRpc").Length == 1, "Bob hears of the throw", Step);
        var own = Assert.Single(SceneObject.FindObjectsOfType<kx_Projectile>());
        Assert.False(own.isNetwork);
        var told = BobReceived("FireGrenadeRpc")[0];
        Assert.Equal(_shooterView, told.ViewId);
        // The own grenade has already flown for the frames it took the message to arrive, so the
        // two positions agree only to within a metre.
        Assert.True(Vector3.Distance((Vector3)told.Arguments[1]!, own.Transform.Position) < 1f);
    }

    [Fact]
    public void AnotherPlayersThrowBecomesACopyOfHisGrenadeThatGoesOffAfterItsFuse()
    {
        Templates.Register("Body", () => PlayerTemplates.Build("Body", Color.White));
        var info = _bob.Instantiate("Body", new Vector3(2f, 1f, 5f), Quaternion.Identity)!;
        _net.WaitFor(() => NetworkViews.Find(info.ViewId) is not null, "Ann builds Bob's character", Step);
        Frames(2, Frame);
        // What Bob's stream would say: he holds his grenade.
        var body = NetworkViews.Find(info.ViewId)!.GetComponent<kx_PlayerNetwork>()!;
        body.CurNetGun = Grenade;
        // The throw is replayed by the weapon the copy holds, so the change has to be complete
        // before the call is sent.
        _net.WaitFor(() => body.CurrenGun?.GunID == Grenade, "Bob's copy holds the grenade", Step);
        _bob.Rpc(info.ViewId, "FireGrenadeRpc", RpcTarget.Others, 0f, new Vector3(0f, 1.7f, 9f), Quaternion.Identity, Vector3.Zero);
        _net.WaitFor(() => SceneObject.FindObjectsOfType<kx_Projectile>().Length == 1, "the copy of the grenade flies", Step);
        var copy = SceneObject.FindObjectsOfType<kx_Projectile>()[0];
        Assert.True(copy.isNetwork);
        // The reference is kept from the flight, because the explosion point is read from the
        // component and not by searching the scene again.
        _net.WaitFor(() => copy.ExplodedAt is not null, "the copy goes off", Step);
    }

    /// <summary>
    /// The pool also holds idle bullets, which are inactive, and bullets that have already struck;
    /// both are left out.
    /// </summary>
    private static IEnumerable<kx_Bullet> FlyingBullets() =>
        kx_ObjectPooling.Instance!.GetComponentsInChildren<kx_Bullet>().Where(b => b.SceneObject.ActiveSelf && !b.hasHit);

    public static TheoryData<bool, int> Bullets => new()
    {
        { true, 0 },    // a copy of another player's shot: visual only
        { false, 1 },   // the own shot
    };

    [Theory]
    [MemberData(nameof(Bullets))]
    public void OnlyTheShootersOwnBulletsDamage(bool copy, int damages)
    {
        SpawnTarget(1.7f);
        var holder = new SceneObject("Hand");
        // Two metres short of nothing: the hand is at eye height 1 m ahead, and the head's front
        // is at 9.75, so 8.75 m remain. At 200 m/s that takes about 0.04 s, well inside the 20
        // frames below.
        holder.Transform.Position = new Vector3(0f, 1.7f, 1f);
        if (copy)
        {
            var networkGun = holder.AddComponent<kx_NetworkGun>();
            networkGun.Fire(new Vector3(0f, 1.7f, 10f));
        }
        else
        {
            // The own shot is taken from the pool and given its damage by SetUp, with no gun
            // involved, so the two cases differ in the kind of bullet and not in its path.
            var pooled = kx_ObjectPooling.Instance!.Instantiate("bullet", holder.Transform.Position, Quaternion.Identity)!;
            pooled.GetComponent<kx_Bullet>()!.SetUp(new BulletData { Damage = 30, Speed = 200f, WeaponID = Rifle, WeaponName = "Rifle" });
        }
        Frames(20, Frame);
        // Needed most for the copy: an expected count of 0 is proof only after a wrongly sent
        // message has had time to arrive.
        _net.Settle(300, Step);
        Assert.Equal(damages, BobReceived("SyncDamage").Length);
    }
}
