/*
 * Tests which weapons a class carries, from its built-in choices, the picks in the preference
 * store and what the player owns. Holder signs in an account with a given purchase line; without
 * it, or as a guest, ownership comes from the preference store. SetWeapon checks a pick before
 * storing it, and Loadout checks the stored value again when reading, so a bad value falls back to
 * the class's own weapon. The class manager is shared, so it is dropped before and after each
 * test.
 */
using VORN.Engine.Diagnostics;
using VORN.Engine.Storage;
using VORN.Game.Accounts;
using VORN.Game.Combat;
using VORN.Game.Match;
using VORN.Game.Progression;
using VORN.Game.Tests.Network.Support;

namespace VORN.Game.Tests.Progression;

/// <summary>The class loadouts against the shipped registry: M4 0, AK47 1, Shotgun 2, Sniper 3, Pistol 4, Burst 5, Grenade 6, Knife 7, SMG 8, Molotov 9, Smoke 10.</summary>
[Collection(EngineCollection.Name)]
public sealed class ClassLoadoutTests : GameTest
{
    /// <summary>
    /// These are positions in the shipped weapon list and must follow its order. Shotgun and Burst
    /// appear in the rows below as plain 2 and 5.
    /// </summary>
    private const int M4 = 0, Ak47 = 1, Sniper = 3, Pistol = 4, Grenade = 6, Knife = 7, Smg = 8, Molotov = 9, Smoke = 10;

    public ClassLoadoutTests() => kx_ClassManager.Use(null);

    public override void Dispose()
    {
        kx_ClassManager.Use(null);
        base.Dispose();
    }

    /// <summary>
    /// Read anew on each use, because Use(null) in the constructor drops the old instance and a
    /// kept reference could point to it.
    /// </summary>
    private static kx_ClassManager Classes => kx_ClassManager.Instance;

    /// <summary>
    /// A purchase line is a run of "kind,id-" entries. Kind 0 is a weapon here, so "0,1-0,8-" owns
    /// the AK47 and the SMG.
    /// </summary>
    private static void Holder(string purchases) =>
        kx_DataBase.Create(null).OnGuestLogin(new LoginUserInfo { ShopData = kx_ShopUserData.FromLine(purchases) });

    [Theory]
    [InlineData(PlayerClass.Assault, M4, Pistol, Grenade)]
    [InlineData(PlayerClass.Engineer, 2, Smg, Molotov)]
    [InlineData(PlayerClass.Support, Ak47, 5, Grenade)]
    [InlineData(PlayerClass.Recon, Sniper, Pistol, Smoke)]
    public void WithNothingStoredEveryClassCarriesItsOwnWeaponsEvenPricedOnes(PlayerClass playerClass, int primary, int secondary, int grenade)
    {
        // An empty line means an account that has bought nothing, so what a class carries here
        // does not depend on ownership.
        Holder("");
        var loadout = Classes.Loadout(playerClass);
        Assert.Equal((primary, secondary, Knife, grenade), (loadout.primary, loadout.secondary, loadout.Knife, loadout.Special));
        Assert.False(Classes.IsLocked(playerClass, primary));
    }

    [Theory]
    [InlineData(1, PlayerClass.Engineer)]
    [InlineData(3, PlayerClass.Recon)]
    [InlineData(2, PlayerClass.Support)]
    [InlineData(7, PlayerClass.Support)]
    [InlineData(-1, PlayerClass.Support)]
    public void TheStoredClassUsesTheScreensNumberingAndAnOddValueKeepsTheClass(int stored, PlayerClass expected)
    {
        // Support is set first so that the values 7 and -1 have a class to keep. The stored number
        // is read only when GetID is called.
        Classes.m_Class = PlayerClass.Support;
        Preferences.SetInt(kx_ClassManager.ClassKey, stored);
        Classes.GetID();
        Assert.Equal(expected, Classes.m_Class);
    }

    [Fact]
    public void ASupportPickIsStoredUnderTheKeyWithATrailingSpace()
    {
        // Null means the pick was accepted. The key is checked literally, trailing space included,
        // because picks already stored under it would be lost if the space were removed.
        Assert.Null(Classes.SetWeapon(PlayerClass.Support, WeaponSlots.Secondary, Pistol));
        Assert.Equal(Pistol, Preferences.GetInt("SecundaryIDSupport ", -1));
        Assert.Equal(Pistol, Classes.Loadout(PlayerClass.Support).secondary);
    }

    /// <summary>
    /// SetWeapon returns null on success and otherwise the reason. The Pistol is refused as a
    /// primary because Assault already carries it as its secondary, not because of its type.
    /// </summary>
    [Theory]
    // Another class's priced weapon is locked until bought; a free one or an owned one is not.
    [InlineData("", PlayerClass.Assault, WeaponSlots.Primary, Sniper, "it is locked until bought in the shop")]
    [InlineData("0,3-", PlayerClass.Assault, WeaponSlots.Primary, Sniper, null)]
    [InlineData("0,1-0,8-", PlayerClass.Assault, WeaponSlots.Secondary, Smg, null)]
    [InlineData("", PlayerClass.Recon, WeaponSlots.Primary, M4, null)]
    [InlineData("", PlayerClass.Assault, WeaponSlots.Primary, Knife, "it does not fit that slot")]
    [InlineData("", PlayerClass.Assault, WeaponSlots.Special, Pistol, "it does not fit that slot")]
    [InlineData("", PlayerClass.Assault, WeaponSlots.Primary, Pistol, "it is already in the other slot")]
    [InlineData("", PlayerClass.Assault, WeaponSlots.Primary, 99, "no such weapon")]
    public void APickIsRefusedWithItsReasonAndChangesNothing(string purchases, PlayerClass playerClass, int slot, int weapon, string? refusal)
    {
        Holder(purchases);
        // Read before the pick, so that a refused one can be shown to leave the slot as it was.
        int before = Classes.GetWeapon(playerClass, slot);
        Assert.Equal(refusal, Classes.SetWeapon(playerClass, slot, weapon));
        Assert.Equal(refusal is null ? weapon : before, Classes.GetWeapon(playerClass, slot));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AGuestOwnsWhatThePreferenceStoreLists(bool withHolder)
    {
        // Both ways of being a guest, no account holder at all and one flagged isGuest, must read
        // the purchases from the preference store.
        if (withHolder) kx_DataBase.Create(null).isGuest = true;
        Assert.True(Classes.IsLocked(PlayerClass.Assault, Sniper));
        // The same weapon was locked one line earlier, so ownership has to be looked up at each
        // check and not remembered.
        Preferences.SetString(kx_ShopUserData.GuestPurchasesKey, "0,3-");
        Assert.Null(Classes.SetWeapon(PlayerClass.Assault, WeaponSlots.Primary, Sniper));
    }

    [Fact]
    public void ALockedWeaponWrittenIntoTheStoreByHandIsNotCarried()
    {
        Holder("0,8-");
        // Writing to the keys directly passes by SetWeapon's checks. The Sniper is not owned and
        // falls back to the M4, the SMG is owned and stays, and the Grenade does not fit the knife
        // slot and gives way to the Knife.
        Preferences.SetInt(kx_ClassManager.SlotKey(PlayerClass.Assault, WeaponSlots.Primary), Sniper);
        Preferences.SetInt(kx_ClassManager.SlotKey(PlayerClass.Assault, WeaponSlots.Secondary), Smg);
        Preferences.SetInt(kx_ClassManager.SlotKey(PlayerClass.Assault, WeaponSlots.Knife), Grenade);

        var loadout = Classes.Loadout(PlayerClass.Assault);
        Assert.Equal((M4, Smg, Knife), (loadout.primary, loadout.secondary, loadout.Knife));
        Assert.True(Logged(LogLevel.Warning, "The stored Assault weapon 3 is not used: it is locked until bought in the shop."));

        var manager = new VORN.Engine.Core.SceneObject("Rig").AddComponent<kx_GunManager>();
        // SetUpClasses has to pass on the checked loadout; copying the raw stored ids would put
        // the Sniper into the rig.
        Classes.SetUpClasses(manager);
        Assert.Equal((M4, Smg), (manager.m_AssaultClass.primary, manager.m_AssaultClass.secondary));
    }
}
