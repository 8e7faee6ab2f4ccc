/*
 * Checks the ammunition bookkeeping of WeaponAmmo as plain arithmetic, without a scene, input or
 * frames. The meaning of numberOfClips depends on the mode: in Bullets mode it counts spare
 * rounds, in Clips mode whole spare clips, so the same call moves different amounts. Tests of the
 * starting state go through Fresh, which runs Setup; the others set the fields directly to begin
 * in the middle of a magazine. Expected values are pairs of magazine and spare, so a round that
 * vanishes or is counted twice shows up.
 */
using VORN.Game.Combat;
using VORN.Game.Progression;

namespace VORN.Game.Tests.Weapons;

public sealed class AmmunitionTests
{
    /// <summary>
    /// The clips argument is a number of clips in both modes. Setup turns it into rounds for
    /// Bullets mode, so 5 clips of 30 become a spare of 150, while Clips mode keeps 5.
    /// </summary>
    private static WeaponAmmo Fresh(AmmunitionType type, int perClip = 30, int clips = 5, int maxClips = 10)
    {
        var ammo = new WeaponAmmo { AmmoType = type, bulletsPerClip = perClip, numberOfClips = clips, maxNumberOfClips = maxClips };
        ammo.Setup(initial: false);
        return ammo;
    }

    [Theory]
    [InlineData(AmmunitionType.Bullets, 30, 5, 30, 150)]
    [InlineData(AmmunitionType.Clips, 30, 5, 30, 5)]
    [InlineData(AmmunitionType.Bullets, 8, 3, 8, 24)]
    public void AWeaponStartsWithAFullMagazineAndItsSpare(AmmunitionType type, int perClip, int clips, int loaded, int spare)
    {
        var ammo = Fresh(type, perClip, clips);
        Assert.Equal((loaded, spare), (ammo.bulletsLeft, ammo.numberOfClips));
        // A second Setup must leave the counts alone. If it converted clips to rounds again, a
        // spare of 150 would become 150 * 30 = 4500.
        ammo.Setup(initial: true);
        Assert.Equal((loaded, spare), (ammo.bulletsLeft, ammo.numberOfClips));
    }

    /// <summary>
    /// In Bullets mode the total is conserved: 29 loaded and 5 spare make 34, and so do 30 and 4
    /// afterwards. In Clips mode it is not, because a whole clip is paid whatever the magazine
    /// still held.
    /// </summary>
    public static TheoryData<AmmunitionType, int, int, int, int> Reloads => new()
    {
        // mode, rounds in magazine, spare before, magazine after, spare after  (magazine of 30)
        { AmmunitionType.Bullets, 10, 10, 20, 0 },   // 20 missing, only 10 spare: loads 10
        { AmmunitionType.Bullets, 0, 100, 30, 70 },
        { AmmunitionType.Bullets, 29, 5, 30, 4 },
        { AmmunitionType.Bullets, 5, 0, 5, 0 },
        { AmmunitionType.Clips, 15, 3, 30, 2 },      // the half magazine is lost, one clip is used
        { AmmunitionType.Clips, 0, 1, 30, 0 },
    };

    [Theory]
    [MemberData(nameof(Reloads))]
    public void AReloadMovesWhatTheModeAllows(AmmunitionType type, int loaded, int spare, int loadedAfter, int spareAfter)
    {
        var ammo = new WeaponAmmo { AmmoType = type, bulletsPerClip = 30, bulletsLeft = loaded, numberOfClips = spare };
        // Without spare neither call is made, which is how the row with 5 loaded and 0 spare stays
        // at 5. The two calls are checked as a pair, so the rows fix their joint result and not
        // which of them lowers the spare.
        if (ammo.HasSpare)
        {
            ammo.ConsumeClipForReload();
            ammo.Refill();
        }
        Assert.Equal((loadedAfter, spareAfter), (ammo.bulletsLeft, ammo.numberOfClips));
    }

    [Theory]
    [InlineData(30, 10, false)]
    [InlineData(29, 10, true)]
    [InlineData(0, 0, false)]
    [InlineData(12, 1, true)]
    public void OnlyAMagazineWithRoomAndSpareCanReload(int loaded, int spare, bool can)
    {
        // Room and spare are both required: 30 of 30 fails in spite of 10 spare, and an empty
        // magazine fails with 0 spare. Setup is skipped because it would fill the magazine.
        var ammo = new WeaponAmmo { bulletsPerClip = 30, bulletsLeft = loaded, numberOfClips = spare };
        Assert.Equal(can, ammo.CanReload);
    }

    [Fact]
    public void TakingFromAnEmptyMagazineFailsAndLeavesItEmpty()
    {
        var ammo = new WeaponAmmo { bulletsPerClip = 2, bulletsLeft = 2 };
        // The array elements are evaluated from left to right, so these are four takes in sequence
        // from two rounds. The last two must report false without driving the counter to -2.
        Assert.Equal([true, true, false, false], new[] { ammo.Take(), ammo.Take(), ammo.Take(), ammo.Take() });
        Assert.Equal(0, ammo.bulletsLeft);
        Assert.True(ammo.IsEmpty);
    }

    [Theory]
    [InlineData(AmmunitionType.Bullets, 2, 20, 3, 5, 17)]   // one shell at a time, from the spare pool
    [InlineData(AmmunitionType.Bullets, 6, 20, 5, 8, 18)]   // never past the magazine
    [InlineData(AmmunitionType.Bullets, 2, 1, 3, 3, 0)]     // never more than the spare pool
    [InlineData(AmmunitionType.Clips, 2, 4, 3, 5, 4)]       // clips mode pays at the end of the reload
    public void SplitReloadsLoadRoundByRound(AmmunitionType type, int loaded, int spare, int add, int loadedAfter, int spareAfter)
    {
        var ammo = new WeaponAmmo { AmmoType = type, bulletsPerClip = 8, bulletsLeft = loaded, numberOfClips = spare };
        // In Bullets mode the amount loaded is the smallest of the request, the room and the
        // spare. With 6 of 8 loaded and 5 requested, only 2 fit, giving 8 loaded and 20 - 2 = 18
        // spare. In Clips mode the spare stays at 4 because this call does not charge the clip.
        ammo.AddBullet(add);
        Assert.Equal((loadedAfter, spareAfter), (ammo.bulletsLeft, ammo.numberOfClips));
    }

    [Theory]
    [InlineData(AmmunitionType.Bullets, 2, 20, 6)]
    [InlineData(AmmunitionType.Bullets, 2, 3, 3)]
    [InlineData(AmmunitionType.Clips, 2, 1, 6)]    // one clip fills the magazine, shell by shell
    [InlineData(AmmunitionType.Clips, 2, 0, 0)]
    public void AOneAtATimeReloadLoadsWhatTheSpareAllows(AmmunitionType type, int loaded, int spare, int rounds)
    {
        // With 2 of 8 loaded there is room for 6. Bullets mode limits that by the spare rounds, so
        // 3 spare give 3; in Clips mode a single clip is enough for all 6, and no clip gives 0.
        Assert.Equal(rounds, new WeaponAmmo { AmmoType = type, bulletsPerClip = 8, bulletsLeft = loaded, numberOfClips = spare }.SplitReloadCount);
    }

    /// <summary>
    /// The gun type picks which amount counts. A machinegun in Bullets mode gains 2 * 30 + 12 = 72,
    /// so 40 becomes 112; a grenade gains the 3 projectiles; a knife gains nothing. In Clips mode
    /// the machinegun ignores the 12 loose bullets and takes clips up to the cap.
    /// </summary>
    public static TheoryData<AmmunitionType, GunType, int, int, int, int, int> PickUps => new()
    {
        // mode, type, spare before, bullets, clips, projectiles, spare after   (magazine 30, at most 10 clips)
        { AmmunitionType.Bullets, GunType.Machinegun, 40, 12, 2, 1, 112 },
        { AmmunitionType.Bullets, GunType.Grenade, 2, 12, 2, 3, 5 },
        { AmmunitionType.Bullets, GunType.Knife, 0, 12, 2, 3, 0 },
        { AmmunitionType.Clips, GunType.Machinegun, 4, 12, 3, 1, 7 },
        { AmmunitionType.Clips, GunType.Machinegun, 9, 12, 3, 1, 10 },
        { AmmunitionType.Clips, GunType.Machinegun, 10, 12, 3, 1, 10 },
        { AmmunitionType.Clips, GunType.Knife, 1, 12, 3, 1, 1 },
    };

    [Theory]
    [MemberData(nameof(PickUps))]
    public void AmmunitionPickUpsFollowTheModeAndTheCap(AmmunitionType type, GunType gun, int spare, int bullets, int clips, int projectiles, int spareAfter)
    {
        var ammo = new WeaponAmmo { AmmoType = type, bulletsPerClip = 30, maxNumberOfClips = 10, numberOfClips = spare, bulletsLeft = 30 };
        int added = ammo.PickUp(bullets, clips, projectiles, gun);
        // The return value is what was really added after the cap, not what was offered: from 9
        // clips, an offer of 3 ends at 10 and returns 1, and from 10 it returns 0.
        Assert.Equal((spareAfter, spareAfter - spare), (ammo.numberOfClips, added));
    }

    [Theory]
    [InlineData(150, 30, 5)]
    [InlineData(149, 30, 4)]
    [InlineData(29, 30, 0)]
    public void CompactClipsCountWholeMagazines(int spare, int perClip, int compact)
    {
        // The division drops the remainder: 149 spare rounds at 30 per magazine are 4 whole
        // magazines, with 29 rounds not shown in the count.
        Assert.Equal(compact, new WeaponAmmo { bulletsPerClip = perClip, numberOfClips = spare }.GetCompactClips);
    }
}
