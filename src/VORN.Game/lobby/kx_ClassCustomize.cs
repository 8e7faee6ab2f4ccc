using System.Globalization;
using VORN.Engine.Core;
using VORN.Engine.Rendering;
using VORN.Engine.UI;
using VORN.Game.Combat;
using VORN.Game.Match;
using VORN.Game.Presentation;
using VORN.Game.Progression;

namespace VORN.Game.Lobby;

/// <summary>
/// The lobby's class loadout window: picks the class played next, shows its four slots and lists the weapons that
/// fit the open slot. A locked weapon shows its price and cannot be picked; the class manager refuses it anyway.
/// </summary>
public sealed class kx_ClassCustomize : Behaviour
{
    public const string WindowName = "loadout";
    private static readonly Color Selected = new(0.96f, 0.56f, 0.16f);
    private static readonly Color Idle = new(0.2f, 0.23f, 0.29f);

    /// <summary>One slot of the class: its button, the weapon's name and icon.</summary>
    public sealed class SlotView
    {
        public Button? Button;
        public Text? WeaponName;
        public Image? Icon;
    }

    /// <summary>One weapon of the list: the lock with the price, and the mark of the weapon in the open slot.</summary>
    public sealed class WeaponRow
    {
        public int ID;
        public Button? Button;
        public SceneObject? Lock;
        public Text? LockText;
        public SceneObject? Equipped;
    }

    public PlayerClass m_Class = PlayerClass.Assault;
    public int CurrentSlot = WeaponSlots.Primary;
    public readonly Dictionary<PlayerClass, Button> ClassButtons = [];
    public readonly SlotView[] Slots = [new(), new(), new(), new()];
    public readonly List<WeaponRow> Rows = [];
    public Text? ClassText, ListTitle, MessageText;

    public static string SlotName(int slot) => slot switch
    {
        WeaponSlots.Primary => "PRIMARY",
        WeaponSlots.Secondary => "SECONDARY",
        WeaponSlots.Special => "GRENADE",
        _ => "KNIFE",
    };

    protected override void OnEnable()
    {
        var manager = kx_ClassManager.Instance;
        manager.GetID();
        m_Class = manager.m_Class;
        if (MessageText is not null) MessageText.Content = "";
        Refresh();
    }

    public void ChangeClass(PlayerClass newClass)
    {
        kx_ClassManager.Instance.SelectClass(newClass);
        m_Class = newClass;
        if (MessageText is not null) MessageText.Content = "";
        Refresh();
    }

    public void ShowList(int slot)
    {
        CurrentSlot = slot;
        Refresh();
    }

    /// <summary>Puts a listed weapon into the open slot; a refusal is shown and nothing changes.</summary>
    public void ChangeSlotClass(int weaponId)
    {
        string? refusal = kx_ClassManager.Instance.SetWeapon(m_Class, CurrentSlot, weaponId);
        if (MessageText is not null) MessageText.Content = refusal is null ? "" : "Not equipped: " + refusal + ".";
        Refresh();
    }

    public void Refresh()
    {
        var manager = kx_ClassManager.Instance;
        var data = kx_GameData.Instance;
        if (ClassText is not null) ClassText.Content = m_Class.ToString().ToUpperInvariant() + " CLASS";
        foreach (var (playerClass, button) in ClassButtons)
        {
            if (button.TargetGraphic is Image background) background.Color = playerClass == m_Class ? Selected : Idle;
            if (button.GetComponentInChildren<Text>(includeInactive: true) is { } caption) caption.Color = playerClass == m_Class ? UiTheme.Default.AccentText : UiTheme.Default.Text;
        }
        for (int slot = 0; slot < Slots.Length; slot++)
        {
            int id = manager.GetWeapon(m_Class, slot);
            var weapon = data is { AllWeapons.Count: > 0 } ? data.GetWeapon(id) : null;
            if (Slots[slot].WeaponName is { } name) name.Content = weapon?.Name.ToUpperInvariant() ?? "NONE";
            if (Slots[slot].Icon is { } icon && weapon is not null) icon.Sprite = FeedIcons.Weapon(weapon);
            if (Slots[slot].Button?.TargetGraphic is Image frame) frame.OutlineColor = slot == CurrentSlot ? Selected : new Color(1f, 1f, 1f, 0.07f);
        }
        if (ListTitle is not null) ListTitle.Content = "CHOOSE THE " + SlotName(CurrentSlot);
        int equipped = manager.GetWeapon(m_Class, CurrentSlot);
        foreach (var row in Rows)
        {
            var info = data?.AllWeapons.ElementAtOrDefault(row.ID);
            bool listed = info is not null && kx_ClassManager.FitsSlot(info.Type, CurrentSlot);
            row.Button?.SceneObject.SetActive(listed);
            if (!listed) continue;
            bool locked = manager.IsLocked(m_Class, row.ID);
            row.Lock?.SetActive(locked);
            if (row.LockText is not null) row.LockText.Content = "PRICE: $" + info!.Price.ToString(CultureInfo.InvariantCulture);
            row.Equipped?.SetActive(row.ID == equipped);
            if (row.Button is not null) row.Button.Interactable = !locked;
        }
    }
}
