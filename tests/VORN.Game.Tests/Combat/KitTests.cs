/*
 * Plays the taking, respawning and dropping of kits in a scene that is joined to a real room. The
 * constructor connects both clients, sets the game data, registers the templates and then builds a
 * floor, two kits, the item manager and the drop dispatcher under the view IDs that remote calls
 * address. A test spawns a soldier on a kit or calls a drop, then steps frames and waits on the
 * network together, since a taking travels through the room before it counts. Refills and sounds
 * are collected from static events, which Dispose must release.
 */
using System.Numerics;
using VORN.Engine.Audio;
using VORN.Engine.Core;
using VORN.Engine.Physics;
using VORN.Engine.Scenes;
using VORN.Game.Combat;
using VORN.Game.Content.Match;
using VORN.Game.Match;
using VORN.Game.Network;
using VORN.Game.Progression;
using VORN.Game.Tests.Network.Support;
using VORN.Net.Client;
using VORN.Net.Protocol;

namespace VORN.Game.Tests.Combat;

/// <summary>The map's kits and a supply drop's, with "Ann" running the game in a real room and "Bob" a bare client beside her.</summary>
[Collection(EngineCollection.Name)]
public sealed class KitTests : GameTest
{
    private const float Frame = 1f / 50f;
    private readonly LoopbackRoom _net = new();
    private readonly RoomClient _ann;
    private readonly RoomClient _bob;
    private readonly RoomRecorder _bobSaw = new();
    private readonly kx_ItemManager _items;
    private readonly kx_MedicalKit _medical;
    private readonly kx_AmmoKit _ammo;
    private readonly List<(int bullets, int clips, int projectiles)> _refills = [];
    private readonly List<(string clip, Vector3 at)> _heard = [];

    public KitTests()
    {
        _ann = _net.Create("Ann", "kits");
        _bob = _net.Join("Bob", "kits");
        _bob.AddCallbackTarget(_bobSaw);
        // The client in use, the game data and the templates are global, so they are set before
        // any object that may look them up is built.
        GameNetwork.Use(_ann);
        // Regeneration is off so that health changes only through hits and kits, and the tests can
        // compare exact values.
        kx_GameData.Use(new kx_GameData { AllWeapons = [new kx_GunInfo { Name = "Rifle" }], HealthRegeneration = false });
        KitTemplates.Register();
        Templates.Register("Soldier", BuildSoldier);
        using (new ConstructionScope())
        {
            var floor = new SceneObject("Floor");
            floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
            floor.AddComponent<BoxCollider>().Size = new Vector3(60f, 1f, 60f);
            var holder = new SceneObject("ItemManager");
            _medical = Kit(holder, KitTemplates.MedicalKit, new Vector3(10f, 0f, 0f)).GetComponent<kx_MedicalKit>()!;
            _ammo = Kit(holder, KitTemplates.AmmoKit, new Vector3(-10f, 0f, 0f)).GetComponent<kx_AmmoKit>()!;
            // The dispatcher and the item manager carry fixed view IDs, because Bob has no scene
            // and calls them by these numbers.
            holder.AddComponent<NetworkView>().ViewId = MatchScene.ItemManagerViewId;
            _items = holder.AddComponent<kx_ItemManager>();
            var drops = new SceneObject("DropDispacher");
            drops.AddComponent<NetworkView>().ViewId = MatchScene.DropDispatcherViewId;
            var dispatcher = drops.AddComponent<kx_DropDispacher>();
            dispatcher.DropDeliveryPrefab = KitTemplates.Delivery;
            dispatcher.AvailableDrops = [.. KitTemplates.Drops];
        }
        Frames(1, Frame);
        kx_EventHandler.OnKitAmmo += OnRefill;
        AudioSettings.Started += OnSound;
    }

    /// <summary>
    /// Keeps the place as well as the name, as a sound must come from the kit and not from the
    /// player.
    /// </summary>
    private void OnSound(AudioClip clip, AudioSource source) => _heard.Add((clip.Name, source.Transform.Position));

    private static SceneObject Kit(SceneObject holder, string template, Vector3 at)
    {
        var kit = Templates.Instantiate(template, at, Quaternion.Identity)!;
        // The kit already stands at its world position, and true keeps it there when it is put
        // under the holder.
        kit.Transform.SetParent(holder.Transform, true);
        return kit;
    }

    // The local character as the trigger volumes know it: a body that moves, tagged "Player", with its health.
    private static SceneObject BuildSoldier()
    {
        var root = new SceneObject("Soldier") { Tag = kx_Kit.PlayerTag };
        root.AddComponent<NetworkView>();
        root.AddComponent<CharacterBody>();
        // With spawn protection a hit right after spawning would be refused, and Hurt would fail.
        root.AddComponent<kx_PlayerHealthManager>().SpawnProtectedTime = 0;
        return root;
    }

    private void OnRefill(int bullets, int clips, int projectiles) => _refills.Add((bullets, clips, projectiles));

    /// <summary>
    /// The events and the game data are static and outlive the test. Handlers left behind would go
    /// on filling the lists of a finished test, and the data would leak into the next one.
    /// </summary>
    public override void Dispose()
    {
        kx_EventHandler.OnKitAmmo -= OnRefill;
        AudioSettings.Started -= OnSound;
        kx_GameData.Use(null);
        _net.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Handed to WaitFor and Settle so that the scene keeps running while they wait for the
    /// network.
    /// </summary>
    private void Step() => Frames(1, Frame);

    private kx_PlayerHealthManager Spawn(Vector3 at)
    {
        var soldier = NetworkObjects.Instantiate("Soldier", at, Quaternion.Identity)!;
        Frames(2, Frame);
        return soldier.GetComponent<kx_PlayerHealthManager>()!;
    }

    /// <summary>
    /// TakeHit returns whether the hit was accepted. Asserting it here makes a refused hit fail at
    /// once, and not later as a kit that is never taken.
    /// </summary>
    private static void Hurt(kx_PlayerHealthManager health, float damage) =>
        Assert.True(health.TakeHit(new DamageData { Damage = damage, From = "Bob", Cause = DamageCause.Player, Direction = Vector3.Zero }, null));

    [Fact]
    public void AMedicalKitStaysWhileItWouldNotHelpAndHealsOnceHurtThenComesBack()
    {
        var health = Spawn(_medical.Transform.Position);
        // Long enough in real time for a request to go round the room.
        _net.Settle(400, Step);
        Assert.False(_medical.Alredy);
        // The soldier stands on the kit at full health, so it must stay visible and free, and Bob
        // must not even see a request for it.
        Assert.True(_medical.SceneObject.ActiveSelf);
        Assert.Equal((100f, 0), (health.health, _items.TakenCount));
        Assert.DoesNotContain(_bobSaw.Rpcs, r => r.Method == "DisableGO");

        // Hurt where it stands: the kit helps now.
        Hurt(health, 60f);
        _net.WaitFor(() => _items.TakenCount == 1, "the kit is taken", Step);
        // 100 - 60 leaves 40, and the kit adds its own amount to that.
        Assert.Equal(40f + _medical.m_amount, health.health);
        Assert.False(_medical.SceneObject.ActiveSelf);
        // Hidden for Bob too, and for whoever joins later: the request is kept by the room.
        _net.WaitFor(() => _bobSaw.Rpcs.Any(r => r.Method == "DisableGO" && (int)r.Arguments[0]! == _medical.m_id), "Bob hears of it", Step);

        // Away from it, it comes back after the respawn time and not before.
        health.Transform.Position = new Vector3(0f, 0f, 20f);
        // Stops half a second short of the respawn time. The next run of one second ends about
        // half a second past it, so the return is pinned between the two.
        Frames((int)((_items.TimeToRespawn - 0.5f) / Frame), Frame);
        Assert.False(_medical.SceneObject.ActiveSelf);
        Frames((int)(1f / Frame), Frame);
        Assert.True(_medical.SceneObject.ActiveSelf);
        // Coming back is not a taking, and the soldier was moved 20 units off so that it does not
        // take the kit again at once.
        Assert.Equal(1, _items.TakenCount);
    }

    [Fact]
    public void AnAmmunitionKitIsTakenEvenAtFullHealth()
    {
        Spawn(_ammo.Transform.Position);
        _net.WaitFor(() => _items.TakenCount == 1, "the kit is taken", Step);
        // The refill carries the kit's own three amounts and is raised once; a second one would
        // make the list longer.
        Assert.Equal([(_ammo.Bullets, _ammo.Clips, _ammo.Projectiles)], _refills);
        Assert.False(_ammo.SceneObject.ActiveSelf);
    }

    [Fact]
    public void ADropComesDownOverItsTimeAndItsKitGoesForEverybodyWhenTaken()
    {
        kx_EventHandler.KitAirEvent(new Vector3(0f, 0f, 5f), 1);
        _net.WaitFor(() => SceneObject.FindObjectOfType<kx_DropDelivery>() is not null, "the drop arrives", Step);
        var delivery = SceneObject.FindObjectOfType<kx_DropDelivery>()!;
        // Single also proves that one call sends one message. Its third argument is the name the
        // dropped kit will bear, which is how clients agree on which kit is meant.
        var call = Assert.Single(_bobSaw.Rpcs, r => r.Method == "RpcKitDelivery");
        string name = (string)call.Arguments[2]!;

        // The beam first, then the fall: not down before the two have passed, down just after.
        float fall = kx_DropDelivery.LineSeconds + 10f;
        // Half a second before the fall ends the package is still in the air, and one second later
        // it must lie exactly on the ground point.
        Frames((int)((fall - 0.5f) / Frame), Frame);
        Assert.False(delivery.Landed);
        Assert.True(delivery.PackageHolder!.Position.Y > delivery.GroundPoint.Y);
        Frames((int)(1f / Frame), Frame);
        Assert.True(delivery.Landed);
        Assert.Equal(delivery.GroundPoint, delivery.PackageHolder.Position);
        // Landing alone leaves no kit yet: it appears once the settling time has passed too, which
        // the next run covers with 0.2 s to spare.
        Assert.Empty(_items.DroppedKits);
        Frames((int)((kx_DropDelivery.SettleSeconds + 0.2f) / Frame), Frame);
        var kit = Assert.IsType<kx_AmmoKit>(Assert.Single(_items.DroppedKits));
        Assert.Equal(name, kit.SceneObject.Name);

        // Bob takes it first: it goes on Ann's client too and gives her nothing.
        Assert.True(_bob.Rpc(MatchScene.ItemManagerViewId, "DestroyGOSync", RpcTarget.All, name));
        _net.WaitFor(() => _items.TakenCount == 1, "Bob takes the kit", Step);
        Frames(2, Frame);
        Assert.False(kit.IsAlive);
        Assert.Empty(_items.DroppedKits);
        // The kit vanished on Ann's client because of Bob's message, so no refill may be raised
        // for her.
        Assert.Empty(_refills);
    }

    [Theory]
    [InlineData(true, "medkit pick up")]
    [InlineData(false, "ammo pick up")]
    public void EachKitIsHeardWhereItIsTakenWithItsOwnSound(bool medical, string sound)
    {
        kx_Kit kit = medical ? _medical : _ammo;
        var health = Spawn(kit.Transform.Position);
        // A medical kit is not taken at full health, so the soldier is hurt first; an ammunition
        // kit needs no such step.
        if (medical) Hurt(health, 60f);
        _net.WaitFor(() => _items.TakenCount == 1, "the kit is taken", Step);
        // Other sounds may start meanwhile, such as those of the hit, so only the pick up clips
        // are compared, and there must be exactly one.
        Assert.Equal([(sound, kit.Transform.Position)], _heard.Where(h => h.clip.EndsWith("pick up", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(true, true, 50f)]
    [InlineData(true, false, 100f)]
    // Bob's client hurts for Bob's drop; Ann's copy of its blast must not hurt a second time.
    [InlineData(false, true, 100f)]
    public void ADropLandingBesideAPlayerHurtsOnlyFromTheCallersClientAndOnlyWhenTheRegistrySaysSo(bool annCalls, bool landingHurts, float healthLeft)
    {
        kx_GameData.Instance!.ArriveKitsCauseDamage = landingHurts;
        var ground = new Vector3(0f, 0f, 5f);
        // Half the landing radius from the centre puts the soldier well inside the blast, so an
        // unhurt soldier is due to the rule and not to distance.
        var health = Spawn(ground + new Vector3(KitTemplates.LandingRadius / 2f, 0f, 0f));
        if (annCalls) kx_EventHandler.KitAirEvent(ground, 1);
        else Assert.True(_bob.Rpc(MatchScene.DropDispatcherViewId, "RpcKitDelivery", RpcTarget.All, ground, 1, "KitBob7"));
        _net.WaitFor(() => SceneObject.FindObjectOfType<kx_DropDelivery>() is not null, "the drop arrives", Step);
        var delivery = SceneObject.FindObjectOfType<kx_DropDelivery>()!;
        // CalledHere marks the client that asked for the drop, and it decides whose copy deals the
        // damage.
        Assert.Equal(annCalls, delivery.CalledHere);
        float fall = kx_DropDelivery.LineSeconds + 10f + kx_DropDelivery.SettleSeconds;
        // Beam, fall and settling have to pass before the kit is there; the 0.3 s covers rounding
        // to whole frames.
        Frames((int)((fall + 0.3f) / Frame), Frame);
        _net.WaitFor(() => _items.DroppedKits.Count == 1, "the drop leaves its kit", Step);

        // Long enough in real time for a hit to go round the room and come back.
        _net.Settle(400, Step);
        Assert.Equal(healthLeft, health.health, 1f);
    }

    /// <summary>
    /// A health of 0 is below the maximum too, but the dead flag wins, so a kit cannot bring
    /// anybody back.
    /// </summary>
    [Theory]
    [InlineData(100f, false, false)]
    [InlineData(99f, false, true)]
    [InlineData(0f, true, false)]
    public void AMedicalKitHelpsOnlyTheLivingWhoMissHealth(float health, bool dead, bool helps) =>
        Assert.Equal(helps, kx_MedicalKit.Heals(health, 100f, dead));

    /// <summary>
    /// The share is the part of the time that has passed. A quarter of 10 s leaves 7.5, shown as 8,
    /// so the fraction is not cut off.
    /// </summary>
    [Theory]
    [InlineData(0f, "00:10")]
    [InlineData(0.25f, "00:08")]
    [InlineData(1f, "00:00")]
    public void TheDropShowsTheSecondsLeft(float share, string shown) => Assert.Equal(shown, kx_DropDelivery.TimeLeft(10f, share));
}
