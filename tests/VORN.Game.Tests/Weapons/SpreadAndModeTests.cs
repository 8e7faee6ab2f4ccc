/*
 * Checks the rules for weapon spread and fire modes directly on their classes, with no scene or
 * frames. The spread tests start from one authored set of values, call Update once per simulated
 * frame and compare the result with sums done by hand. ApplyAim changes the bounds that Update
 * works within, and KeepDefaults must come before it, since the remembered bounds are what aiming
 * starts from and returns to. The fire mode tests are tables over pure functions.
 */
using VORN.Game.Combat;
using VORN.Game.Progression;

namespace VORN.Game.Tests.Weapons;

public sealed class SpreadAndModeTests
{
    /// <summary>
    /// Bounds 1 to 4, starting at the lower one, with the bounds remembered for aiming.
    /// </summary>
    private static WeaponSpread Authored()
    {
        var spread = new WeaponSpread { baseSpread = 1f, maxSpread = 4f, spreadPerSecond = 0.2f, decreaseSpreadPerSec = 0.5f };
        spread.KeepDefaults();
        spread.spread = spread.baseSpread;
        return spread;
    }

    /// <summary>
    /// Update takes no elapsed time, so the authored rates apply in full per call: 1 + 5 × 0.2 =
    /// 2.0, or 1 + 5 × 0.1 = 1.5 crouching. A hundred calls would reach 21 without the cap of 4. At
    /// rest the first step of 0.5 would already pass the lower bound of 1.
    /// </summary>
    [Theory]
    [InlineData(true, false, 5, 2.0f)]    // grows 0.2 a frame
    [InlineData(true, true, 5, 1.5f)]     // half the growth while crouching
    [InlineData(true, false, 100, 4.0f)]  // capped at the maximum
    [InlineData(false, false, 10, 1.0f)]  // never under the lower bound
    [InlineData(false, true, 10, 0.5f)]   // crouching halves the lower bound
    public void SpreadGrowsWhileFiringAndShrinksOtherwise(bool firing, bool crouching, int frames, float expected)
    {
        var spread = Authored();
        for (int i = 0; i < frames; i++) spread.Update(firing, crouching);
        Assert.Equal(expected, spread.spread, 4);
    }

    [Fact]
    public void AfterFiringTheSpreadFallsBackAtItsOwnRate()
    {
        var spread = Authored();
        // Ten steps up give 1 + 10 × 0.2 = 3.0; two steps down at 0.5 give 2.0.
        for (int i = 0; i < 10; i++) spread.Update(true, false);
        spread.Update(false, false);
        spread.Update(false, false);
        Assert.Equal(2.0f, spread.spread, 4);
    }

    [Fact]
    public void TheLowerBoundWinsWhenTheBoundsCross()
    {
        // The lower bound, 3, is above the upper, 2. Math.Clamp would throw on such a pair, so the
        // limits have to be applied one after the other, the lower one last.
        var spread = new WeaponSpread { baseSpread = 3f, maxSpread = 2f, spread = 2.5f };
        spread.Update(false, false);
        Assert.Equal(3f, spread.spread);
    }

    /// <summary>
    /// Aiming halves both bounds, 1 and 4 to 0.5 and 2, except for a sniper, where both become
    /// 0.01. Not aiming gives the remembered bounds back.
    /// </summary>
    [Theory]
    [InlineData(GunType.Sniper, true, 0.01f, 0.01f)]
    [InlineData(GunType.Machinegun, true, 0.5f, 2f)]
    [InlineData(GunType.Pistol, true, 0.5f, 2f)]
    [InlineData(GunType.Sniper, false, 1f, 4f)]
    [InlineData(GunType.Machinegun, false, 1f, 4f)]
    public void AimingTightensTheBounds(GunType type, bool aiming, float lower, float upper)
    {
        var spread = Authored();
        spread.ApplyAim(aiming, type);
        Assert.Equal((lower, upper), (spread.baseSpread, spread.maxSpread));
    }

    [Fact]
    public void ASniperAimsAtTheSameSpreadWhateverWasAuthored()
    {
        var spread = new WeaponSpread { baseSpread = 2.5f, maxSpread = 9f, spread = 6f };
        spread.KeepDefaults();
        spread.ApplyAim(true, GunType.Sniper);
        for (int i = 0; i < 30; i++) spread.Update(true, false);
        Assert.Equal(0.01f, spread.spread);
        // The authored 2.5 and 9 cannot be computed back from 0.01, so they must come from what
        // KeepDefaults stored.
        spread.ApplyAim(false, GunType.Sniper);
        Assert.Equal((2.5f, 9f), (spread.baseSpread, spread.maxSpread));
    }

    /// <summary>
    /// The cycle runs Machinegun, Burst, Pistol and round again, allowed by auto, semi and single
    /// in that order. A mode not allowed is skipped: Burst without single goes past Pistol to
    /// Machinegun. If nothing else is allowed the type stays, and Shotgun and Sniper stay even with
    /// all three allowed.
    /// </summary>
    public static TheoryData<GunType, bool, bool, bool, GunType> Cycles => new()
    {
        { GunType.Machinegun, true, true, true, GunType.Burst },
        { GunType.Machinegun, true, false, true, GunType.Pistol },
        { GunType.Machinegun, true, false, false, GunType.Machinegun },   // auto only: stays
        { GunType.Burst, true, true, true, GunType.Pistol },
        { GunType.Burst, true, true, false, GunType.Machinegun },
        { GunType.Burst, false, true, false, GunType.Burst },
        { GunType.Pistol, true, true, true, GunType.Machinegun },
        { GunType.Pistol, false, true, true, GunType.Burst },
        { GunType.Pistol, false, false, true, GunType.Pistol },
        { GunType.Shotgun, true, true, true, GunType.Shotgun },
        { GunType.Sniper, true, true, true, GunType.Sniper },
    };

    [Theory]
    [MemberData(nameof(Cycles))]
    public void TheFireModeKeyCyclesThroughTheAllowedModes(GunType from, bool auto, bool semi, bool single, GunType to)
    {
        Assert.Equal(to, FireModes.Next(from, auto, semi, single));
    }

    /// <summary>
    /// Name and crosshair are independent: pistol and shotgun both read SINGLE, yet have styles 0
    /// and 2.
    /// </summary>
    [Theory]
    [InlineData(GunType.Machinegun, "AUTO", 0)]
    [InlineData(GunType.Burst, "SEMI", 0)]
    [InlineData(GunType.Pistol, "SINGLE", 0)]
    [InlineData(GunType.Sniper, "SINGLE", 0)]
    [InlineData(GunType.Shotgun, "SINGLE", 2)]
    [InlineData(GunType.Knife, "--", 1)]
    [InlineData(GunType.Grenade, "--", 3)]
    public void EachFamilyHasItsHudNameAndCrosshair(GunType type, string name, int crosshair)
    {
        Assert.Equal((name, crosshair), (FireModes.Name(type), FireModes.CrosshairStyle(type)));
    }
}
