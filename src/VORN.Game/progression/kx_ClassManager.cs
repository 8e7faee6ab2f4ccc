using System.Text.Json.Serialization;
using VORN.Engine.Diagnostics;
using VORN.Engine.Storage;
using VORN.Game.Accounts;
using VORN.Game.Combat;
using VORN.Game.Match;

namespace VORN.Game.Progression;

/// <summary>
/// The four class loadouts: the authored defaults, the player's choices kept in the preference store (one key per
/// class and slot), and the lock rule. A class's own default weapons come with it; any other weapon with a price must
/// be owned. A stored choice is checked again whenever it is read, so a locked or unfit weapon written into the
/// preferences by hand falls back to the class's default.
/// </summary>
public sealed class kx_ClassManager
{
    public const string ResourceName = "ClassManager";
    public const string ClassKey = "ClassID";
    private static kx_ClassManager? _instance;

    /// <summary>A class's own weapons by name, so the list holds whatever order the registry's weapons have.</summary>
    public sealed class ClassWeapons
    {
        public string Primary = "";
        public string Secondary = "";
        public string Knife = "Knife";
        public string Grenade = "Grenade";
    }

    public ClassWeapons DefaultAssault = new();
    public ClassWeapons DefaultEngineer = new();
    public ClassWeapons DefaultSupport = new();
    public ClassWeapons DefaultRecon = new();
    [JsonIgnore] public PlayerClass m_Class = PlayerClass.Assault;

    /// <summary>The asset, or every class with the registry's first weapon of each family when it is missing (the loader logs why).</summary>
    public static kx_ClassManager Instance => _instance ??= SettingsAssets.Load<kx_ClassManager>(ResourceName) ?? new kx_ClassManager();

    /// <summary>Replaces the held asset (tests that author their own); null loads it again on next use.</summary>
    public static void Use(kx_ClassManager? data) => _instance = data;

    public static readonly PlayerClass[] Classes = [PlayerClass.Assault, PlayerClass.Engineer, PlayerClass.Support, PlayerClass.Recon];

    /// <summary>A class's own loadout as weapon ids; a name the registry lacks falls back to its first weapon of the slot's family.</summary>
    public PlayerClassLoadOut Default(PlayerClass playerClass)
    {
        var names = playerClass switch
        {
            PlayerClass.Engineer => DefaultEngineer,
            PlayerClass.Support => DefaultSupport,
            PlayerClass.Recon => DefaultRecon,
            _ => DefaultAssault,
        };
        var data = kx_GameData.Instance ?? new kx_GameData();
        return new PlayerClassLoadOut
        {
            primary = Find(data, names.Primary, GunType.Machinegun),
            secondary = Find(data, names.Secondary, GunType.Pistol),
            Knife = Find(data, names.Knife, GunType.Knife),
            Special = Find(data, names.Grenade, GunType.Grenade),
        };
    }

    private static int Find(kx_GameData data, string name, GunType family)
    {
        int id = data.GetWeaponID(name);
        return id >= 0 ? id : Math.Max(0, data.AllWeapons.FindIndex(w => w.Type == family));
    }

    // The stored forms of the class names, and the Support keys' trailing space, are what saved data already uses.
    private static string ClassWord(PlayerClass playerClass) => playerClass switch
    {
        PlayerClass.Engineer => "Enginner",
        PlayerClass.Support => "Support ",
        PlayerClass.Recon => "Recon",
        _ => "Assault",
    };

    public static string SlotKey(PlayerClass playerClass, int slot) => slot switch
    {
        WeaponSlots.Primary => "PrimaryID",
        WeaponSlots.Secondary => "SecundaryID",
        WeaponSlots.Knife => "KnifeID",
        _ => "GrenadeID",
    } + ClassWord(playerClass);

    /// <summary>The selected class from the preference store (the screen's numbering 0..3); another value keeps the current one.</summary>
    public void GetID()
    {
        if (!Preferences.HasKey(ClassKey))
        {
            m_Class = PlayerClass.Assault;
            return;
        }
        int stored = Preferences.GetInt(ClassKey);
        if (stored is >= 0 and < 4) m_Class = Classes[stored];
    }

    /// <summary>Selects the class for the next spawn and keeps it, in both stored forms.</summary>
    public void SelectClass(PlayerClass playerClass)
    {
        m_Class = playerClass;
        Preferences.SetInt(ClassKey, Array.IndexOf(Classes, playerClass));
        playerClass.SavePlayerClass();
    }

    /// <summary>The weapon id of a slot: the stored choice when it may be carried there, else the class's default.</summary>
    public int GetWeapon(PlayerClass playerClass, int slot)
    {
        int fallback = DefaultOf(Default(playerClass), slot);
        string key = SlotKey(playerClass, slot);
        if (!Preferences.HasKey(key)) return fallback;
        int stored = Preferences.GetInt(key);
        if (stored == fallback || Refusal(playerClass, slot, stored) is not { } reason) return stored;
        Log.Warning($"The stored {ClassWord(playerClass).Trim()} weapon {stored} is not used: {reason}.");
        return fallback;
    }

    public PlayerClassLoadOut Loadout(PlayerClass playerClass) => new()
    {
        primary = GetWeapon(playerClass, WeaponSlots.Primary),
        secondary = GetWeapon(playerClass, WeaponSlots.Secondary),
        Knife = GetWeapon(playerClass, WeaponSlots.Knife),
        Special = GetWeapon(playerClass, WeaponSlots.Special),
    };

    /// <summary>Puts a weapon into a class's slot and stores it at once; a refusal is answered and nothing changes.</summary>
    public string? SetWeapon(PlayerClass playerClass, int slot, int weaponId)
    {
        if (weaponId != DefaultOf(Default(playerClass), slot) && Refusal(playerClass, slot, weaponId) is { } reason) return reason;
        Preferences.SetInt(SlotKey(playerClass, slot), weaponId);
        return null;
    }

    /// <summary>True for a priced weapon that is not one of the class's own defaults and that the player does not own.</summary>
    public bool IsLocked(PlayerClass playerClass, int weaponId)
    {
        if (kx_GameData.Instance is not { } data || weaponId < 0 || weaponId >= data.AllWeapons.Count) return false;
        if (data.AllWeapons[weaponId].Price < 1 || IsDefaultOf(Default(playerClass), weaponId)) return false;
        return !kx_ShopUserData.Local().isItemPurchase((int)ShopItemType.Weapon, weaponId);
    }

    /// <summary>Whether a weapon family may go into a slot: firearms in the first two, the knife and the grenade in theirs.</summary>
    public static bool FitsSlot(GunType type, int slot) => slot switch
    {
        WeaponSlots.Knife => type == GunType.Knife,
        WeaponSlots.Special => type == GunType.Grenade,
        _ => type is not (GunType.Knife or GunType.Grenade),
    };

    /// <summary>Why a weapon may not go into a class's slot, or null when it may.</summary>
    public string? Refusal(PlayerClass playerClass, int slot, int weaponId)
    {
        if (kx_GameData.Instance is not { } data || weaponId < 0 || weaponId >= data.AllWeapons.Count) return "no such weapon";
        if (!FitsSlot(data.AllWeapons[weaponId].Type, slot)) return "it does not fit that slot";
        int other = slot == WeaponSlots.Primary ? WeaponSlots.Secondary : slot == WeaponSlots.Secondary ? WeaponSlots.Primary : -1;
        if (other >= 0 && Stored(playerClass, other) == weaponId) return "it is already in the other slot";
        return IsLocked(playerClass, weaponId) ? "it is locked until bought in the shop" : null;
    }

    /// <summary>Fills the weapon manager's four class loadouts from the current choices.</summary>
    public void SetUpClasses(kx_GunManager gm)
    {
        gm.m_AssaultClass = Loadout(PlayerClass.Assault);
        gm.m_EngineerClass = Loadout(PlayerClass.Engineer);
        gm.m_SupportClass = Loadout(PlayerClass.Support);
        gm.m_ReconClass = Loadout(PlayerClass.Recon);
    }

    // Unchecked, so checking one slot against the other never goes round in a circle.
    private int Stored(PlayerClass playerClass, int slot) => Preferences.GetInt(SlotKey(playerClass, slot), DefaultOf(Default(playerClass), slot));

    private static int DefaultOf(PlayerClassLoadOut loadout, int slot) => slot switch
    {
        WeaponSlots.Primary => loadout.primary,
        WeaponSlots.Secondary => loadout.secondary,
        WeaponSlots.Knife => loadout.Knife,
        _ => loadout.Special,
    };

    private static bool IsDefaultOf(PlayerClassLoadOut loadout, int weaponId) =>
        loadout.primary == weaponId || loadout.secondary == weaponId || loadout.Knife == weaponId || loadout.Special == weaponId;
}
