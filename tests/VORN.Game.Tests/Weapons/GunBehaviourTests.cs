/*
 * Plays a soldier's weapon rig through whole frames and checks what the held gun did: shots,
 * reloads, fire modes, aiming, pick-ups and a grenade throw. Build installs the weapon registry,
 * constructs the rig, locks the cursor and lets the first weapon be drawn; a test then presses
 * keys on the scripted input, advances a number of frames and reads the gun back. Time passes only
 * through Frames, so a frame count is a duration: 60 frames of the usual length are one second.
 * The registry and the input are static, which is why Dispose clears the registry and the tests
 * belong to the engine's collection.
 */
using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Devices;
using VORN.Engine.Physics;
using VORN.Game.Combat;
using VORN.Game.Content.Weapons;
using VORN.Game.Match;
using VORN.Game.Presentation;
using VORN.Game.Progression;
using VORN.Game.Tests.Network.Support;
using static VORN.Game.Tests.Weapons.WeaponRigFixture;

namespace VORN.Game.Tests.Weapons;

/// <summary>A rig in a headless scene, driven by scripted input the way a player drives it.</summary>
[Collection(EngineCollection.Name)]
public sealed class GunBehaviourTests : GameTest
{
    private const float Frame = 1f / 60f;
    private kx_GunManager _manager = null!;
    /// <summary>
    /// Looked up on each use, so it follows the source currently installed. The cast throws if that
    /// source is not the scripted one.
    /// </summary>
    private static ScriptedInput _input => (ScriptedInput)Input.Source;

    private void Build(AmmunitionType ammo = AmmunitionType.Bullets)
    {
        // The registry carries the ammunition mode and goes in before the rig is constructed, so
        // that the weapons are built with that mode's data available.
        kx_GameData.Use(Registry(ammo));
        using (new ConstructionScope()) _manager = WeaponRigFixture.Build(new SceneObject("Soldier"));
        Input.CursorLocked = true;
        Frames(1, Frame);
        // Set directly here; the test of match start and round end goes through the events
        // instead.
        _manager.isGameStarted = true;
        Frames(30, Frame); // the draw
    }

    public override void Dispose()
    {
        // The registry is static and would otherwise still be in place for the next test.
        kx_GameData.Use(null);
        base.Dispose();
    }

    /// <summary>
    /// Read from the manager at each use, so after a weapon switch it is the new weapon. A value
    /// needed across a switch has to be saved first.
    /// </summary>
    private kx_Gun Held => _manager.CurrentGun!;

    [Fact]
    public void ARifleHeldForOneSecondAtSixtyFramesFiresTenRounds()
    {
        Build();
        int loaded = Held.bulletsLeft;
        _input.PressMouse();
        Frames(60, Frame);
        _input.ReleaseMouse();
        // These frames give a late shot the chance to appear: firing on after the release would
        // make the count 11 or leave isFiring set.
        Frames(5, Frame);
        Assert.Equal((10, loaded - 10), (Held.Shots, Held.bulletsLeft));
        Assert.False(Held.isFiring);
    }

    [Fact]
    public void AtAFrameRateBelowTheFireRateTwoShotsCanFireInOneFrameButNeverMoreThanTheMagazine()
    {
        Build();
        Held.bulletsLeft = 5;
        // With no spare the emptied magazine cannot reload by itself, so 5 is the final limit on
        // the shots.
        Held.Ammo.numberOfClips = 0;
        _input.PressMouse();
        Frames(1, 0.16f);
        // The first long frame is left out of the comparison because the trigger had no earlier
        // shot to catch up from. In the second, 0.16 s against one shot per 0.1 s makes two due.
        int first = Held.Shots;
        Frames(1, 0.16f);
        Assert.Equal(2, Held.Shots - first);
        // Another 1.6 s would be time for about 16 shots, yet only the rounds left in the magazine
        // may be fired.
        Frames(10, 0.16f);
        Assert.Equal((5, 0), (Held.Shots, Held.bulletsLeft));
    }

    public static TheoryData<AmmunitionType, int, int, int, int> PartialReloads => new()
    {
        // mode, loaded, spare, loaded after, spare after (magazine of 30)
        { AmmunitionType.Bullets, 10, 10, 20, 0 },
        { AmmunitionType.Bullets, 12, 90, 30, 72 },
        { AmmunitionType.Clips, 15, 3, 30, 2 },
    };

    [Theory]
    [MemberData(nameof(PartialReloads))]
    public void TheReloadKeyRefillsAfterTheReloadTimeAndBlocksFiringMeanwhile(AmmunitionType mode, int loaded, int spare, int loadedAfter, int spareAfter)
    {
        Build(mode);
        Held.bulletsLeft = loaded;
        Held.Ammo.numberOfClips = spare;
        _input.Tap(KeyCode.R);
        Frames(30, Frame);
        // Half a second in, past the 0.2 s delay and well before the end at 2.2 s.
        Assert.True(Held.isReloading);
        _input.PressMouse();
        Frames(30, Frame);
        // Half a second of held trigger would have fired about five rounds. The unchanged magazine
        // also shows that the rounds arrive at the end of the reload and not at its start.
        Assert.Equal((0, loaded), (Held.Shots, Held.bulletsLeft));
        // Released before the reload ends, because a rifle still held would fire as soon as it
        // finished and spoil the counts. In all 30 + 30 + 90 frames pass, 2.5 s against the 2.2 s
        // needed.
        _input.ReleaseMouse();
        Frames(90, Frame); // 0.2 s delay + 2 s reload in all
        Assert.False(Held.isReloading);
        Assert.Equal((loadedAfter, spareAfter), (Held.bulletsLeft, Held.Ammo.numberOfClips));
    }

    [Theory]
    [InlineData(30, 10, false)]   // a full magazine does not reload
    [InlineData(12, 0, false)]    // nor one without spare ammunition
    [InlineData(12, 5, true)]
    public void OnlyAReloadThatCanMoveRoundsStarts(int loaded, int spare, bool starts)
    {
        Build();
        Held.bulletsLeft = loaded;
        Held.Ammo.numberOfClips = spare;
        _input.Tap(KeyCode.R);
        // A third of a second lies after the 0.2 s delay and before the reload is done, so a
        // reload that started is still visible.
        Frames(20, Frame);
        Assert.Equal(starts, Held.isReloading);
    }

    [Theory]
    [InlineData(0, false)]   // nothing spare: the dry press only clicks
    [InlineData(33, true)]   // emptied with spare: reloads by itself
    public void AnEmptiedMagazineReloadsOnlyWhenThereIsSpare(int spare, bool reloads)
    {
        Build();
        Held.bulletsLeft = 3;
        Held.Ammo.numberOfClips = spare;
        _input.PressMouse();
        // Two thirds of a second is ample for 3 rounds at 0.1 s each. The trigger is then released
        // before the automatic reload can finish, so the new magazine stays untouched.
        Frames(40, Frame);
        _input.ReleaseMouse();
        Assert.Equal(3, Held.Shots);
        Frames(2, Frame);
        // With no spare this is a dry press; with spare it falls into the running reload. Neither
        // may add a shot, so the count stays at 3.
        _input.Click();
        Frames(160, Frame);
        // From 33 spare rounds 30 fill the empty magazine and 3 remain.
        Assert.Equal((reloads ? 30 : 0, reloads ? 3 : 0), (Held.bulletsLeft, Held.Ammo.numberOfClips));
        Assert.Equal(3, Held.Shots);
    }

    [Fact]
    public void TheFireModeKeyCyclesAutoBurstSingleAndTheBurstFiresItsRounds()
    {
        Build();
        string[] seen = [Held.FireModeText, "", "", ""];
        for (int i = 1; i < seen.Length; i++)
        {
            _input.Tap(KeyCode.B);
            Frames(2, Frame);
            seen[i] = Held.FireModeText;
        }
        Assert.Equal(["AUTO", "SEMI", "SINGLE", "AUTO"], seen);
        _input.Tap(KeyCode.B);
        Frames(2, Frame);
        // The mode shown as SEMI is the burst type. The cycle had come round to AUTO, so one more
        // tap reaches it.
        Assert.Equal(GunType.Burst, Held.Info.Type);
        int loaded = Held.bulletsLeft;
        _input.Click();
        // A full second after a single click shows that the burst ends by itself after three
        // rounds.
        Frames(60, Frame);
        Assert.Equal((3, loaded - 3), (Held.Shots, Held.bulletsLeft));
    }

    [Fact]
    public void APistolFiresOncePerPressHeldOrNot()
    {
        Build();
        _input.Tap(KeyCode.Alpha2);
        Frames(100, Frame); // the switch, then the draw
        Assert.Equal(GunType.Pistol, Held.Info.Type);
        _input.PressMouse();
        // A second of holding must give one shot; only the release and the new click below allow
        // the second.
        Frames(60, Frame);
        _input.ReleaseMouse();
        Frames(20, Frame);
        _input.Click();
        Frames(2, Frame);
        Assert.Equal(2, Held.Shots);
    }

    [Fact]
    public void AimingNarrowsTheFieldOfViewAndTheSpreadBoundsUntilReleased()
    {
        Build();
        var camera = _manager.PlayerCamera!;
        float normal = camera.FieldOfView;
        _input.PressMouse(MouseButton.Right);
        Frames(60, Frame);
        Assert.True(Held.isAiming);
        // A precision of 0 compares the values rounded to whole numbers, so a small remainder of
        // the zoom's movement is accepted.
        Assert.Equal(Held.AimFog, camera.FieldOfView, 0);
        Assert.Equal(Held.Spread.DefaultMaxSpread / 2f, Held.Spread.maxSpread);
        _input.ReleaseMouse(MouseButton.Right);
        Frames(60, Frame);
        Assert.False(Held.isAiming);
        Assert.Equal(normal, camera.FieldOfView, 0);
    }

    /// <summary>
    /// In Bullets mode the two clips are turned into rounds, so the notice says 2 * 30 + 5 = 65 and
    /// the spare goes from 120 to 185. In Clips mode the 5 loose rounds are ignored and no notice
    /// appears.
    /// </summary>
    public static TheoryData<AmmunitionType, int, string> Kits => new()
    {
        // mode, the rifle's spare after a kit of 5 rounds and 2 clips, the notice
        { AmmunitionType.Bullets, 120 + 2 * 30 + 5, "+65 Rifle Bullets" },
        { AmmunitionType.Clips, 4 + 2, "" },
    };

    [Theory]
    [MemberData(nameof(Kits))]
    public void AnAmmunitionKitFeedsTheHeldWeaponOnly(AmmunitionType mode, int spare, string notice)
    {
        Build(mode);
        var pistol = _manager.PlayerEquip[WeaponSlots.Secondary]!;
        int pistolSpare = pistol.Ammo.numberOfClips;
        kx_EventHandler.OnAmmo(5, 2, 1);
        Assert.Equal((spare, notice), (Held.Ammo.numberOfClips, Held.AmmoNotice));
        Assert.Equal(pistolSpare, pistol.Ammo.numberOfClips);
    }

    [Fact]
    public void NothingFiresBeforeTheMatchStartsOrAfterTheRoundEnds()
    {
        Build();
        // Build leaves the match running, so it is stopped here. The trigger then stays down to
        // the end of the test, leaving the two events as the only cause of firing starting and
        // stopping.
        _manager.isGameStarted = false;
        _input.PressMouse();
        Frames(20, Frame);
        Assert.Equal(0, Held.Shots);
        kx_EventHandler.CallOnMatchStart();
        Frames(20, Frame);
        int shots = Held.Shots;
        Assert.True(shots > 0);
        kx_EventHandler.OnRoundEndEvent();
        Frames(20, Frame);
        Assert.Equal(shots, Held.Shots);
    }

    /// <summary>
    /// The box is 1 m thick and centred at -0.5, so its top is at height 0, which the resting
    /// height of the grenade is measured against.
    /// </summary>
    private static void Floor()
    {
        var floor = new SceneObject("Floor");
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(400f, 1f, 400f);
    }

    private static kx_Projectile[] Grenades() => SceneObject.FindObjectsOfType<kx_Projectile>();

    [Fact]
    public void AThrowSpendsOneGrenadeWhoseProjectileFliesComesToRestAndExplodesWhereItLiesWhenItsFuseRunsOut()
    {
        using (new ConstructionScope())
        {
            Pool();
            Floor();
        }
        Build();
        _input.Tap(KeyCode.Alpha3);
        // Waits at most 5 s and stops at the first frame in which the grenade is in hand and
        // ready. The assertion after it makes a timeout fail here and not at the throw.
        for (int i = 0; i < 300 && !(Held.GunID == Grenade && Held.CanFire); i++) Frames(1, Frame); // holster and draw
        Assert.Equal(Grenade, Held.GunID);
        // The sum is compared because a reload after the throw may move a grenade from the spare
        // to the magazine, which changes both parts but not their total.
        int carried = Held.bulletsLeft + Held.Ammo.numberOfClips;

        _input.PressMouse();
        Frames(1, Frame);
        _input.ReleaseMouse();
        // The projectile appears some frames after the press. Stopping at the first frame that has
        // one keeps the fuse timing below accurate.
        for (int i = 0; i < 120 && Grenades().Length == 0; i++) Frames(1, Frame);
        var grenade = Assert.Single(Grenades());
        Assert.Equal(carried - 1, Held.bulletsLeft + Held.Ammo.numberOfClips);

        var body = grenade.GetComponent<Rigidbody>()!;
        // Runs to 0.1 s before the fuse ends, to see the grenade lying still and unexploded; the
        // 0.2 s further down then carries it past the end.
        Frames((int)((GrenadeTemplates.Fuse - 0.1f) / Frame), Frame);
        Assert.True(!grenade.SceneObject.IsDestroyed, "the fuse has not run out yet");
        Vector3 rest = body.Position;
        Assert.True(body.Velocity.Length() < 0.05f, $"still moving at {body.Velocity.Length()} m/s");
        Assert.True(rest.Z > 5f && rest.Y < 0.2f, $"lies at {rest}");

        Frames((int)(0.2f / Frame), Frame);
        Assert.Empty(Grenades());
        // The destroyed grenade's component is still readable through this reference, and its
        // recorded explosion point must be within 5 cm of where it lay.
        Assert.True(Vector3.Distance(rest, grenade.ExplodedAt!.Value) < 0.05f);
        Assert.Contains(kx_ObjectPooling.Instance!.GetComponentsInChildren<PooledEffect>(), e => e.SceneObject.TemplateName == WeaponEffects.Explosion && e.SceneObject.ActiveInHierarchy);
    }
}
