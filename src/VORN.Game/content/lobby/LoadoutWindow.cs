/*
 * Builds the lobby's loadout window and gives its controls to a kx_ClassCustomize component, whose
 * methods the buttons call. The window has three columns: the classes, the weapon slots of a
 * class, and the list of weapons that can go into a slot. Slot and WeaponRow each build one button
 * and return a view of its changing parts, which Build stores on the screen. A click on a slot
 * calls ShowList with the slot's number, and a click on a weapon calls ChangeSlotClass with the
 * weapon's index.
 */
using System.Numerics;
using VORN.Engine.Rendering;
using VORN.Engine.UI;
using VORN.Game.Combat;
using VORN.Game.Lobby;
using VORN.Game.Presentation;
using VORN.Game.Progression;
using static VORN.Game.Content.Lobby.LobbyWidgets;

namespace VORN.Game.Content.Lobby;

/// <summary>The lobby window where a player picks the class played next and the weapons of each class.</summary>
public static class LoadoutWindow
{
    public static void Build(RectTransform body, kx_LobbyUI ui)
    {
        Image panel = CardWindow(body, "Loadout", "LOADOUT", "Pick your class and its weapons. A locked weapon opens once bought in the shop.", out RectTransform window);
        ui.Windows[kx_ClassCustomize.WindowName] = window.SceneObject;
        var screen = window.SceneObject.AddComponent<kx_ClassCustomize>();

        RectTransform classes = UiFactory.Element(panel, "Classes");
        classes.Place(Vector2.Zero, new Vector2(220f, 260f), new Vector2(28f, 100f), Vector2.Zero);
        classes.SceneObject.AddComponent<VerticalLayoutGroup>().Spacing = 10f;
        // Each turn of a foreach has its own value, so every handler keeps the class of its own
        // button.
        foreach (var value in kx_ClassManager.Classes)
        {
            Button button = Button(classes, value.ToString().ToUpperInvariant(), () => screen.ChangeClass(value), primary: false);
            // The width of 0 leaves the button's width to the layout group; the height of 52 is
            // its own. The slots and weapon rows are sized in the same way.
            button.RectTransform.SizeDelta = new Vector2(0f, 52f);
            screen.ClassButtons[value] = button;
        }
        screen.ClassText = Muted(panel, "", 14f, "Class Text");
        screen.ClassText.RectTransform.Place(Vector2.Zero, new Vector2(220f, 24f), new Vector2(28f, 372f), Vector2.Zero);

        RectTransform slots = UiFactory.Element(panel, "Slots");
        // The height of 388 fits four slots: 4 x 88 plus 3 gaps of 12. The weapon list beside it
        // covers the same span, from 100 to 488, so a change here has to be repeated there.
        slots.Place(Vector2.Zero, new Vector2(360f, 388f), new Vector2(268f, 100f), Vector2.Zero);
        slots.SceneObject.AddComponent<VerticalLayoutGroup>().Spacing = 12f;
        // The number goes through a method parameter, so the click handler inside Slot captures
        // its own copy. A handler written in this loop would share the counter and see its final
        // value.
        for (int slot = 0; slot < WeaponSlots.Count; slot++) screen.Slots[slot] = Slot(slots, screen, slot);

        Image list = Panel(panel, "Weapon List", new Color(0.08f, 0.09f, 0.12f, 0.96f));
        list.RectTransform.AnchorMin = Vector2.Zero;
        list.RectTransform.AnchorMax = new Vector2(1f, 0f);
        list.RectTransform.OffsetMin = new Vector2(648f, 100f);
        list.RectTransform.OffsetMax = new Vector2(-28f, 488f);
        screen.ListTitle = Heading(list, "", 16f);
        screen.ListTitle.RectTransform.StretchTop(24f, 14f, 18f, 18f);
        RectTransform rows = UiFactory.Element(list, "Rows").Stretch(14f, 48f, 14f, 10f);
        rows.SceneObject.AddComponent<VerticalLayoutGroup>().Spacing = 4f;
        var data = kx_GameData.Instance;
        // With no game data the count falls back to 0 and the list stays empty, which is why the
        // body can use the data without a null check. The id is the weapon's index in AllWeapons
        // and equals the row's place among the rows added here, so that order has to stay the same
        // while the window is in use.
        for (int id = 0; id < (data?.AllWeapons.Count ?? 0); id++) screen.Rows.Add(WeaponRow(rows, screen, id, data!.AllWeapons[id]));

        // Takes the bottom left corner, 700 wide, opposite the BACK button. It starts empty and in
        // the danger colour, ready for a refusal or a warning.
        screen.MessageText = Muted(panel, "", 15f, "Message");
        screen.MessageText.Color = Danger;
        screen.MessageText.RectTransform.Place(new Vector2(0f, 1f), new Vector2(700f, 30f), new Vector2(28f, -30f));
        Button back = Button(panel, "BACK", () => ui.ChangeWindow(kx_LobbyUI.HomeWindow), primary: false);
        back.RectTransform.Place(new Vector2(1f, 1f), new Vector2(110f, 42f), new Vector2(-28f, -24f));
    }

    /// <summary>
    /// Builds one slot's button with its fixed caption. The weapon's name and icon start blank and
    /// are returned in the view, since they change with the class and the equipped weapon.
    /// </summary>
    private static kx_ClassCustomize.SlotView Slot(RectTransform parent, kx_ClassCustomize screen, int slot)
    {
        Button button = UiFactory.Button(parent, "", Theme, kx_ClassCustomize.SlotName(slot));
        button.RectTransform.SizeDelta = new Vector2(0f, 88f);
        // The cast relies on UiFactory.Button using an Image as its target graphic. The outline is
        // set on that same image.
        var frame = (Image)button.TargetGraphic!;
        frame.Color = Card;
        frame.OutlineWidth = 2f;
        button.OnClick.AddListener(() => screen.ShowList(slot));
        Muted(button, kx_ClassCustomize.SlotName(slot), 13f, "Slot").RectTransform.Place(Vector2.Zero, new Vector2(200f, 20f), new Vector2(18f, 14f), Vector2.Zero);
        Text name = Heading(button, "", 22f);
        name.RectTransform.Place(Vector2.Zero, new Vector2(200f, 34f), new Vector2(18f, 38f), Vector2.Zero);
        Image icon = UiFactory.Panel(button, Color.White, Theme, "Icon");
        icon.RaycastTarget = false;
        icon.PreserveAspect = true;
        icon.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(120f, 40f), new Vector2(-18f, 0f));
        return new kx_ClassCustomize.SlotView { Button = button, WeaponName = name, Icon = icon };
    }

    /// <summary>
    /// Builds the row of one weapon. Unlike a slot, its name and icon are fixed here, because a row
    /// stands for the same weapon for as long as the window lives.
    /// </summary>
    private static kx_ClassCustomize.WeaponRow WeaponRow(RectTransform parent, kx_ClassCustomize screen, int id, kx_GunInfo info)
    {
        Button button = UiFactory.Button(parent, "", Theme, info.Name);
        button.RectTransform.SizeDelta = new Vector2(0f, 44f);
        ((Image)button.TargetGraphic!).Color = Secondary;
        button.OnClick.AddListener(() => screen.ChangeSlotClass(id));
        Image icon = UiFactory.Panel(button, Color.White, Theme, "Icon");
        icon.Sprite = FeedIcons.Weapon(info);
        icon.RaycastTarget = false;
        icon.PreserveAspect = true;
        icon.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(84f, 28f), new Vector2(12f, 0f));
        Text name = Heading(button, info.Name.ToUpperInvariant(), 16f);
        name.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(200f, 30f), new Vector2(110f, 0f));
        Image equipped = Tag(button, "EQUIPPED", Good, "Equipped");
        equipped.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(96f, 22f), new Vector2(-12f, 0f));
        // Lies against the same right edge as the equipped tag, so the two would overlap if both
        // were shown. Its text is left empty for the screen to fill.
        Image padlock = Tag(button, "", new Color(0.98f, 0.78f, 0.22f), "Lock");
        padlock.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(130f, 22f), new Vector2(-12f, 0f));
        // Tag returns the image, so the text has to be looked up among its children. Inactive ones
        // are included so that the lookup does not depend on whether the tag is showing.
        return new kx_ClassCustomize.WeaponRow
        {
            ID = id, Button = button, Lock = padlock.SceneObject, LockText = padlock.GetComponentInChildren<Text>(includeInactive: true), Equipped = equipped.SceneObject,
        };
    }
}
