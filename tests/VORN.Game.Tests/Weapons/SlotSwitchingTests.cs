/*
 * Drives the gun manager of a first-person rig through scripted keys and the mouse wheel, frame by
 * frame, and checks which weapon is held, shown, filled or thrown. The constructor installs the
 * small registry, builds a recorder for thrown weapons and then the rig, and runs the match start,
 * so each test begins with the rifle held and ready. Tests then tap a key or call the manager,
 * advance a number of frames at 60 per second and read the state. The registry and the input
 * source are static, so setup and teardown have to stay paired.
 */
using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Devices;
using VORN.Engine.Diagnostics;
using VORN.Game.Combat;
using VORN.Game.Progression;
using VORN.Game.Tests.Network.Support;
using static VORN.Game.Tests.Weapons.WeaponRigFixture;

namespace VORN.Game.Tests.Weapons;

/// <summary>
/// Tests of one xUnit collection do not run in parallel with each other, which the static input and
/// registry used here depend on.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class SlotSwitchingTests : GameTest
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Stands in for the pickup manager of the scene: it spawns nothing and only notes what was
    /// thrown. The point is dropped, and the info array is kept by reference, not copied.
    /// </summary>
    private sealed class PickupRecorder : Behaviour, IWeaponPickupManager
    {
        public readonly List<(int id, int[] info, bool autoDestroy)> Thrown = [];
        public void TrownGun(int id, Vector3 point, int[] info, bool AutoDestroy) => Thrown.Add((id, info, AutoDestroy));
    }

    private kx_GunManager _manager = null!;
    private PickupRecorder _pickups = null!;
    /// <summary>
    /// The cast throws if the input source in place is not the scripted one, so a test cannot run
    /// on real devices by mistake.
    /// </summary>
    private static ScriptedInput Keys => (ScriptedInput)Input.Source;

    public SlotSwitchingTests()
    {
        // The registry goes in before the rig is built, since the rig's weapons come from it.
        kx_GameData.Use(Registry());
        using (new ConstructionScope())
        {
            // Nothing here hands the recorder to the manager; it only has to exist in the scene
            // for thrown weapons to reach it.
            _pickups = new SceneObject("PickUpManager").AddComponent<PickupRecorder>();
            _manager = WeaponRigFixture.Build(new SceneObject("Soldier"));
        }
        Input.CursorLocked = true;
        Frames(1, Frame);
        _manager.isGameStarted = true;
        // Half a second for the first draw to finish, so that a test's first key is not swallowed
        // by a switch still running.
        Frames(30, Frame);
    }

    public override void Dispose()
    {
        kx_GameData.Use(null);
        base.Dispose();
    }

    /// <summary>
    /// Worked out anew at each read, in the order of AllGuns, from each weapon's own active flag;
    /// two weapons left visible by a faulty switch would both be listed.
    /// </summary>
    private int[] ShownIds => _manager.AllGuns.Where(g => g.SceneObject.ActiveSelf).Select(g => g.GunID).ToArray();

    [Fact]
    public void TheLoadoutFillsTheSlotsAndOnlyTheHeldWeaponIsShown()
    {
        Assert.Equal([Rifle, Pistol, Grenade, Knife], _manager.PlayerEquip.Select(g => g!.GunID));
        Assert.Equal([Rifle], ShownIds);
        Assert.Equal(Rifle, _manager.GetCurrentGunID);
    }

    [Fact]
    public void ANumberKeySwitchesAfterTheHolsterTimeAndTheHeldSlotsKeyDoesNothing()
    {
        // The switch takes time: after 30 frames (0.5 s) it is still running, after 62 (about 1.03
        // s) it is over. Changing the holster or draw time moves these limits.
        Keys.Tap(KeyCode.Alpha3);
        Frames(30, Frame);
        Assert.False(_manager.CanSwich);
        Assert.Equal([Rifle], ShownIds);   // holstering: the grenade is not drawn yet
        Assert.False(_manager.PlayerEquip[0]!.CanFire);
        Frames(32, Frame);
        Assert.True(_manager.CanSwich);
        Assert.Equal((2, Grenade), (_manager.currentWeaponIndex, _manager.GetCurrentGunID));
        Assert.Equal([Grenade], ShownIds);

        // A refused key shows in CanSwich: had a new switch begun, it would be false two frames
        // later.
        Keys.Tap(KeyCode.Alpha3);
        Frames(2, Frame);
        Assert.True(_manager.CanSwich);
        Assert.Equal([Grenade], ShownIds);
    }

    public static TheoryData<int, float, int> Wheel => new()
    {
        { 0, -1f, 3 },   // down from the primary wraps to the knife
        { 0, 1f, 1 },
        { 3, 1f, 0 },    // up from the knife wraps to the primary
        { 2, -1f, 1 },
    };

    [Theory]
    [MemberData(nameof(Wheel))]
    public void TheWheelStepsThroughTheSlotsAndWraps(int from, float wheel, int to)
    {
        if (from != 0)
        {
            // Relies on the number keys having consecutive codes: slot 2 gives Alpha1 + 2, the
            // third key. Slot 0 is skipped because it is held from the start.
            Keys.Tap(KeyCode.Alpha1 + from);
            Frames(70, Frame);
        }
        Assert.Equal(from, _manager.currentWeaponIndex);
        Keys.Scroll(wheel);
        Frames(70, Frame);
        Assert.Equal(to, _manager.currentWeaponIndex);
        Assert.Equal([_manager.PlayerEquip[to]!.GunID], ShownIds);
    }

    [Fact]
    public void InGunRaceTheKeysAndTheWheelDoNothing()
    {
        _manager.isGunRace = true;
        Keys.Tap(KeyCode.Alpha2);
        // The key gets frames of its own before the wheel turns, so each input is refused
        // separately.
        Frames(2, Frame);
        Keys.Scroll(1f);
        Frames(70, Frame);
        Assert.Equal((0, true), (_manager.currentWeaponIndex, _manager.CanSwich));
        Assert.Equal(0, _manager.SwitchNext());
        Assert.Equal([Rifle], ShownIds);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void AQuickGrenadeNeedsAGrenadeAndReturnsToTheHeldWeapon(int grenades, bool throws)
    {
        _manager.PlayerEquip[WeaponSlots.Special]!.bulletsLeft = grenades;
        // With the 31 frames of the constructor this makes 71, about 1.18 s, against the grenade's
        // fire rate of 1 s.
        Frames(40, Frame); // past the grenade's fire rate since the start
        Keys.Tap(KeyCode.G);
        Frames(2, Frame);
        Assert.Equal(throws, _manager.isFastFire);
        Assert.Equal(throws ? WeaponSlots.Special : 0, _manager.currentWeaponIndex);
        Frames(120, Frame);
        Assert.False(_manager.isFastFire);
        Assert.Equal(0, _manager.currentWeaponIndex);
        Assert.Equal([Rifle], ShownIds);
        Assert.Equal(throws ? 0 : grenades, _manager.PlayerEquip[WeaponSlots.Special]!.bulletsLeft);
    }

    [Fact]
    public void AQuickKnifeAttacksOnceAndReturns()
    {
        // The knife is already out two frames after the key, without the holster wait of a number
        // key. By frame 42 (0.7 s) its 0.5 s fire rate has passed and the rifle is back.
        var knife = _manager.PlayerEquip[WeaponSlots.Knife]!;
        Keys.Tap(KeyCode.V);
        Frames(2, Frame);
        Assert.Equal((true, WeaponSlots.Knife), (_manager.isFastFire, _manager.currentWeaponIndex));
        Assert.Equal([Knife], ShownIds);
        Assert.True(knife.alreadyKnife);
        Frames(40, Frame);
        Assert.Equal((false, 0), (_manager.isFastFire, _manager.currentWeaponIndex));
        Assert.Equal([Rifle], ShownIds);
    }

    [Fact]
    public void PickingUpACarriedWeaponOnlyAddsItsAmmunition()
    {
        var pistol = _manager.PlayerEquip[WeaponSlots.Secondary]!;
        int spare = pistol.Ammo.numberOfClips;
        _manager.PickUpGun(new GunPickUpData { ID = Pistol, Clips = 2, Bullets = 5 });
        Frames(200, Frame);
        // Spare ammunition is counted in single bullets here, so picked-up clips are multiplied
        // out: with 10 bullets a clip, 2 clips and 5 bullets would add 25.
        Assert.Equal(spare + 2 * pistol.Ammo.bulletsPerClip + 5, pistol.Ammo.numberOfClips);
        Assert.Equal(0, _manager.currentWeaponIndex);
        Assert.Equal([Rifle], ShownIds);
        Assert.Empty(_pickups.Thrown);
    }

    [Fact]
    public void PickingUpANewWeaponWithFullSlotsReplacesTheHeldOneAndDropsItWithItsAmmunition()
    {
        // Taken before the pick-up, because CurrentGun is the shotgun afterwards. The odd counts
        // 17 and 44 make the dropped values recognisable.
        var rifle = _manager.CurrentGun!;
        rifle.bulletsLeft = 17;
        rifle.Ammo.numberOfClips = 44;
        _manager.PickUpGun(new GunPickUpData { ID = Shotgun, Clips = 12, Bullets = 6 });
        // At 100 frames (1.67 s) the swap is still running and the rifle not yet thrown; at 180 (3
        // s) it is complete.
        Frames(100, Frame);
        Assert.False(_manager.CanSwich);
        Assert.Empty(_pickups.Thrown);
        Frames(80, Frame);
        Assert.True(_manager.CanSwich);
        Assert.Equal([Shotgun, Pistol, Grenade, Knife], _manager.PlayerEquip.Select(g => g!.GunID));
        Assert.Equal([Shotgun], ShownIds);
        var shotgun = _manager.CurrentGun!;
        // A new weapon takes both numbers as they come: 12 stays 12 spare, unlike the carried
        // pistol, whose clips are converted to bullets.
        Assert.Equal((6, 12), (shotgun.bulletsLeft, shotgun.Ammo.numberOfClips));
        var dropped = Assert.Single(_pickups.Thrown);
        Assert.Equal((Rifle, false), (dropped.id, dropped.autoDestroy));
        // The order is spare ammunition first, then the bullets in the magazine.
        Assert.Equal([44, 17], dropped.info);
    }

    [Fact]
    public void APickUpFillsAnEmptySlotWithoutDroppingAnything()
    {
        // A null entry is what marks a slot as empty; the sniper rifle goes there although the
        // rifle in slot 0 is the one held.
        _manager.PlayerEquip[WeaponSlots.Secondary] = null;
        _manager.PickUpGun(new GunPickUpData { ID = Sniper, Clips = 10, Bullets = 5 });
        Frames(170, Frame);
        Assert.Equal(Sniper, _manager.PlayerEquip[WeaponSlots.Secondary]!.GunID);
        Assert.Empty(_pickups.Thrown);
    }

    [Fact]
    public void DeathThrowsTheHeldWeaponAndBlockingHidesEveryWeaponUntilReleased()
    {
        // The throw is recorded within the call, with no frame needed. True asks for the dropped
        // weapon to destroy itself, where a swap passes false.
        _manager.ThrwoCurrent(true);
        Assert.Equal((Rifle, true), (_pickups.Thrown.Single().id, _pickups.Thrown.Single().autoDestroy));

        _manager.BlockAllWeapons();
        Keys.Tap(KeyCode.Alpha2);
        Frames(80, Frame);
        Assert.Empty(ShownIds);
        Assert.Equal(0, _manager.currentWeaponIndex);
        _manager.ReleaseWeapons(takeFirst: true);
        Frames(2, Frame);
        Assert.Equal([Rifle], ShownIds);
    }

    [Fact]
    public void WeaponsBlockedWhileTheMatchWaitsComeBackWhenItStarts()
    {
        _manager.BlockAllWeapons();
        Frames(2, Frame);
        Assert.Empty(ShownIds);
        // Only the match event is raised; the manager itself has to react to it by lifting the
        // block, as no release is called.
        VORN.Game.Match.kx_EventHandler.CallOnMatchStart();
        Frames(2, Frame);
        Assert.Equal((false, true), (_manager.isBlocked, _manager.CanSwich));
        Assert.Equal([Rifle], ShownIds);
    }

    [Fact]
    public void ALoadoutNamingAWeaponTheRigLacksLeavesThatSlotEmpty()
    {
        // No weapon in the registry has the ID 42. GetClass reads the loadout again, warns, and
        // leaves null in the slot, which the number key then has to pass over without switching.
        _manager.m_AssaultClass.secondary = 42;
        _manager.GetClass();
        Assert.Null(_manager.PlayerEquip[WeaponSlots.Secondary]);
        Assert.True(Logged(LogLevel.Warning, "Gun: 42 has not been added on this player list."));
        Keys.Tap(KeyCode.Alpha2);
        Frames(80, Frame);
        Assert.Equal(0, _manager.currentWeaponIndex);
    }
}
