using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Rendering;
using VORN.Engine.Timing;
using VORN.Engine.UI;
using VORN.Game.Combat;
using VORN.Game.Progression;

namespace VORN.Game.Presentation;

/// <summary>
/// The local player's held weapon on screen: rounds in the magazine and spare, the weapon and its fire mode, and a
/// crosshair whose arms open with the weapon's spread and that fades while aiming.
/// </summary>
public sealed class WeaponHudView : Behaviour
{
    private static readonly Vector2 ArmSize = new(2f, 10f);
    private static readonly Color Empty = new(1f, 0.35f, 0.3f);
    private const float NoticeSeconds = 2f;

    /// <summary>Pixels the crosshair opens per unit of spread.</summary>
    public float GapPerSpread = 6f;

    private Canvas _canvas = null!;
    private Text _ammo = null!, _weapon = null!, _notice = null!;
    private readonly List<(Text text, Vector2 offset)> _corners = [];
    private readonly Image[] _arms = new Image[4];
    private Image _dot = null!;
    private float _alpha = 1f;

    /// <summary>"30 / 120": the magazine, then the spare rounds (or clips); knives have no count.</summary>
    public static string AmmoText(GunType type, int loaded, int spare) => type == GunType.Knife ? "" : $"{loaded} / {spare}";

    /// <summary>Distance of the crosshair's arms from the centre.</summary>
    public static float Gap(float spread, float crossHairScale, float perSpread) => crossHairScale + spread * perSpread;

    protected override void OnWake()
    {
        _canvas = UiFactory.Canvas("WeaponHud", sortOrder: -10);
        _canvas.Transform.SetParent(Transform, false);
        _ammo = Corner("Ammo", 34f, FontStyle.Bold, new Vector2(-28f, -58f));
        _weapon = Corner("Weapon", 18f, FontStyle.Regular, new Vector2(-28f, -24f));
        _notice = Corner("AmmoNotice", 18f, FontStyle.Bold, new Vector2(-28f, -100f));
        for (int i = 0; i < _arms.Length; i++)
        {
            _arms[i] = UiFactory.Panel(_canvas, Color.White, name: "CrosshairArm");
            _arms[i].RaycastTarget = false;
        }
        _dot = UiFactory.Panel(_canvas, Color.White, name: "CrosshairDot");
        _dot.RaycastTarget = false;
        _dot.RectTransform.Place(new Vector2(0.5f), new Vector2(4f));
    }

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
        bool shown = gun is { IsAlive: true, SceneObject.ActiveInHierarchy: true };
        _canvas.SceneObject.SetActive(shown);
        if (!shown) return;
        float lift = HudLayout.CurrentBottomLift;
        foreach (var (text, offset) in _corners) text.RectTransform.AnchoredPosition = offset - new Vector2(0f, lift);
        _alpha += ((gun!.isAiming ? 0f : 1f) - _alpha) * Math.Clamp(Time.Delta * 8f, 0f, 1f);
        var type = gun.Info.Type;
        _ammo.Content = AmmoText(type, gun.bulletsLeft, gun.Ammo.numberOfClips);
        _ammo.Color = gun.bulletsLeft == 0 && type != GunType.Knife ? Empty : Color.White;
        _weapon.Content = $"{gun.Info.Name}  {gun.FireModeText}" + (gun.isReloading ? "  RELOADING" : "");
        _notice.Content = Time.Elapsed - gun.AmmoNoticeAt < NoticeSeconds ? gun.AmmoNotice : "";
        PlaceCrosshair(gun, FireModes.CrosshairStyle(type));
    }

    /// <summary>Style 0 four arms, 2 (shotguns) the arms set wide for the pellets' cone, 1 and 3 (knives, grenades) a dot.</summary>
    private void PlaceCrosshair(kx_Gun gun, int style)
    {
        bool dotOnly = style is 1 or 3;
        float gap = Gap(gun.spread, gun.CrossHairScale, GapPerSpread) * (style == 2 ? 1.8f : 1f);
        var colour = Color.White.WithAlpha(0.9f * _alpha);
        _dot.Color = colour;
        _dot.Enabled = dotOnly;
        Vector2[] directions = [new(1f, 0f), new(-1f, 0f), new(0f, 1f), new(0f, -1f)];
        for (int i = 0; i < _arms.Length; i++)
        {
            var arm = _arms[i];
            arm.Enabled = !dotOnly;
            arm.Color = colour;
            Vector2 d = directions[i];
            Vector2 size = d.X != 0f ? new Vector2(ArmSize.Y, ArmSize.X) : ArmSize;
            arm.RectTransform.Place(new Vector2(0.5f), size, d * (gap + ArmSize.Y / 2f));
        }
    }
}
