/*
 * Builds three right-aligned corner labels in OnWake and refreshes them in OnLateUpdate from the
 * local gun manager's current gun. The canvas is a child object, so hiding it leaves this
 * behaviour running to show it again. Every label comes from Corner, which also records its
 * resting offset for the lift above the bottom bar.
 */
using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Rendering;
using VORN.Engine.Timing;
using VORN.Engine.UI;
using VORN.Game.Combat;
using VORN.Game.Progression;

namespace VORN.Game.Presentation;

/// <summary>
/// The local player's held weapon on screen: rounds in the magazine and spare, the weapon and its fire mode (the
/// crosshair is <see cref="kx_UCrosshair"/>).
/// </summary>
public sealed class WeaponHudView : Behaviour
{
    private static readonly Color Empty = new(1f, 0.35f, 0.3f);
    private const float NoticeSeconds = 2f;

    private Canvas _canvas = null!;
    private Text _ammo = null!, _weapon = null!, _notice = null!;
    /// <summary>
    /// Resting offsets, kept because the labels' own positions are overwritten each frame.
    /// </summary>
    private readonly List<(Text text, Vector2 offset)> _corners = [];

    /// <summary>"30 / 120": the magazine, then the spare rounds (or clips); knives have no count.</summary>
    public static string AmmoText(GunType type, int loaded, int spare) => type == GunType.Knife ? "" : $"{loaded} / {spare}";

    protected override void OnWake()
    {
        _canvas = UiFactory.Canvas("WeaponHud", sortOrder: -10);
        _canvas.Transform.SetParent(Transform, false);
        _ammo = Corner("Ammo", 34f, FontStyle.Bold, new Vector2(-28f, -58f));
        _weapon = Corner("Weapon", 18f, FontStyle.Regular, new Vector2(-28f, -24f));
        _notice = Corner("AmmoNotice", 18f, FontStyle.Bold, new Vector2(-28f, -100f));
    }

    /// <summary>
    /// A label made without this helper would miss the entry in _corners and stay put when the
    /// others rise.
    /// </summary>
    private Text Corner(string name, float size, FontStyle style, Vector2 offset)
    {
        var text = UiFactory.Label(_canvas, "", size, name: name);
        text.Style = style;
        text.Alignment = TextAlign.MiddleRight;
        text.ShadowColor = new Color(0f, 0f, 0f, 0.6f);
        text.RectTransform.Place(Vector2.One, new Vector2(420f, 40f), offset, Vector2.One);
        _corners.Add((text, offset));
        return text;
    }

    protected override void OnLateUpdate()
    {
        var gun = kx_GunManager.Local is { IsAlive: true } manager ? manager.CurrentGun : null;
        // False for a null gun as well, so past the return below gun is not null.
        bool shown = gun is { IsAlive: true, SceneObject.ActiveInHierarchy: true };
        _canvas.SceneObject.SetActive(shown);
        if (!shown) return;
        float lift = HudLayout.CurrentBottomLift;
        // Starts from the resting offset, so repeated frames don't add up: the ammo label's −58
        // becomes −106 with a lift of 48.
        foreach (var (text, offset) in _corners) text.RectTransform.AnchoredPosition = offset - new Vector2(0f, lift);
        var type = gun!.Info.Type;
        _ammo.Content = AmmoText(type, gun.bulletsLeft, gun.Ammo.numberOfClips);
        // Knives are exempt, since their count is blank.
        _ammo.Color = gun.bulletsLeft == 0 && type != GunType.Knife ? Empty : Color.White;
        _weapon.Content = $"{gun.Info.Name}  {gun.FireModeText}" + (gun.isReloading ? "  RELOADING" : "");
        // A notice stamped at 10 s shows until just before 12 s, then the label empties by itself.
        _notice.Content = Time.Elapsed - gun.AmmoNoticeAt < NoticeSeconds ? gun.AmmoNotice : "";
    }
}
