/*
 * Shows or hides a prompt that OnWake builds once and leaves hidden. There is no per-frame work:
 * callers drive everything through SetPickUp, which fills in text, icon and key hint before
 * activating the canvas. OnWake must have run before SetPickUp, IsShown or Content is used.
 */
using System.Numerics;
using System.Text;
using VORN.Engine.Core;
using VORN.Engine.Rendering;
using VORN.Engine.UI;
using VORN.Game.Combat;
using VORN.Game.Progression;

namespace VORN.Game.Presentation;

/// <summary>The prompt under the crosshair while the local player stands at a weapon on the ground: its name, icon and key.</summary>
public sealed class PickupPromptView : Behaviour
{
    public const string KeyHint = "PRESS E";

    private Canvas _canvas = null!;
    private Text _text = null!, _hint = null!;
    private Image _icon = null!;

    /// <summary>The pickup the prompt names, which a touch button would take.</summary>
    public kx_GunPickUp? Pickup { get; private set; }
    public bool IsShown => _canvas.SceneObject.ActiveSelf;
    /// <summary>
    /// Keeps the last prompt's text after hiding; IsShown tells whether it is on screen.
    /// </summary>
    public string Content => _text.Content;

    /// <summary>The prompt's line for a weapon: upper case, its colour tag kept as written.</summary>
    public static string PromptText(string weaponName, bool equiped) =>
        UpperOutsideTags(string.Format(System.Globalization.CultureInfo.InvariantCulture, equiped ? kx_GameTexts.PickUpWeaponEquipped : kx_GameTexts.PickUpWeapon, weaponName));

    /// <summary>
    /// Copies characters between '&lt;' and '&gt;' unchanged and upper-cases the rest:
    /// "&lt;b&gt;Ak&lt;/b&gt; up" becomes "&lt;b&gt;AK&lt;/b&gt; UP". The weapon name is already
    /// inserted, so tags inside it are kept too; a '&lt;' that is never closed leaves everything
    /// after it as written.
    /// </summary>
    private static string UpperOutsideTags(string text)
    {
        var upper = new StringBuilder(text.Length);
        bool inTag = false;
        foreach (char c in text)
        {
            if (c == '<') inTag = true;
            upper.Append(inTag ? c : char.ToUpperInvariant(c));
            if (c == '>') inTag = false;
        }
        return upper.ToString();
    }

    protected override void OnWake()
    {
        _canvas = UiFactory.Canvas("PickupPrompt", sortOrder: -9);
        _canvas.Transform.SetParent(Transform, false);
        var back = UiFactory.Panel(_canvas, new Color(0f, 0f, 0f, 0.45f), name: "PromptBack");
        // Neither the panel nor its icon takes pointer hits, so the prompt doesn't block input in
        // the middle of the screen.
        back.RaycastTarget = false;
        back.CornerRadius = 6f;
        back.RectTransform.Place(new Vector2(0.5f, 0.66f), new Vector2(520f, 76f));
        _icon = UiFactory.Panel(back, Color.White, name: "PromptIcon");
        _icon.RaycastTarget = false;
        _icon.PreserveAspect = true;
        _icon.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(96f, 32f), new Vector2(60f, 0f));
        // Both lines shift 50 to the right to leave room for the icon at the panel's left.
        _text = Line(back, "PromptText", 22f, FontStyle.Bold, new Vector2(50f, -12f));
        _hint = Line(back, "PromptKey", 15f, FontStyle.Regular, new Vector2(50f, 18f));
        _hint.Color = new Color(1f, 0.85f, 0.4f);
        _hint.Content = KeyHint;
        _canvas.SceneObject.SetActive(false);
    }

    private static Text Line(Image parent, string name, float size, FontStyle style, Vector2 offset)
    {
        var text = UiFactory.Label(parent, "", size, name: name);
        text.Style = style;
        text.Alignment = TextAlign.MiddleCenter;
        text.ShadowColor = new Color(0f, 0f, 0f, 0.6f);
        text.RectTransform.Place(new Vector2(0.5f), new Vector2(400f, 30f), offset);
        return text;
    }

    /// <summary>
    /// The id is an index into the game data's weapon list and matters only when showing. A hide
    /// call with a null gun hides whichever prompt is up.
    /// </summary>
    public void SetPickUp(bool show, int id, kx_GunPickUp? gun, bool equiped)
    {
        if (!show)
        {
            // Leaving one of two pickups side by side leaves the other's prompt up.
            if (gun is not null && Pickup is not null && gun != Pickup) return;
            Pickup = gun;
            _canvas.SceneObject.SetActive(false);
            return;
        }
        Pickup = gun;
        // With no game data, or an id outside 0 to Count − 1, the text, icon and visibility stay
        // as they were.
        if (kx_GameData.Instance is not { } data || id < 0 || id >= data.AllWeapons.Count) return;
        var weapon = data.GetWeapon(id);
        _text.Content = PromptText(weapon.Name, equiped);
        // The key hint shows only with the PickUpWeapon wording, not with the PickUpWeaponEquipped
        // one.
        _hint.Enabled = !equiped;
        _icon.Sprite = FeedIcons.Weapon(weapon);
        _canvas.SceneObject.SetActive(true);
    }
}
