using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Diagnostics;
using VORN.Engine.Rendering;
using VORN.Engine.Timing;
using VORN.Engine.UI;
using VORN.Game.Combat;
using VORN.Game.Match;

namespace VORN.Game.Presentation;

/// <summary>
/// The crosshair of the drawn weapon and the hit marker. The shape follows the weapon's type; the crosshair breathes
/// with the weapon's shots, aiming and crouching, and shows only while the match says so and no panel holds the
/// pointer. The hit marker flashes when the local player's damage lands on another player or a bot.
/// </summary>
public sealed class kx_UCrosshair : Behaviour
{
    private static kx_UCrosshair? _instance;
    private static bool _missingTold;

    private const float ArmLength = 12f, ArmWidth = 4f, TickLength = 6f;
    private static readonly Color Outline = new(0f, 0f, 0f, 0.55f);
    private static readonly Vector2[] Directions = [new(1f, 0f), new(-1f, 0f), new(0f, 1f), new(0f, -1f)];
    private static readonly Vector2[] Diagonals = [new(1f, 1f), new(-1f, 1f), new(1f, -1f), new(-1f, -1f)];

    /// <summary>Shapes by id: 0 rifles and the rest, 1 knives, 2 shotguns (wide for the pellets' cone), 3 grenades.</summary>
    public readonly kx_UCrosshairInfo[] Crosshairs =
    [
        new(),
        new(isStatic: true, NormalScaleAmount: 6f, OnFireScaleAmount: 6f, OnAimScaleAmount: 6f),
        new(NormalScaleAmount: 90f, OnFireScaleAmount: 120f, OnAimScaleAmount: 70f),
        new(isStatic: true, NormalScaleAmount: 26f, OnFireScaleAmount: 26f, OnAimScaleAmount: 26f),
    ];

    public Color HitMarkerColor = Color.White;
    public int currentCross { get; private set; }
    public CrosshairMotion Motion { get; private set; } = null!;
    public HitMarkerMotion HitMarker { get; } = new();

    /// <summary>Whether the crosshair was drawn in the last frame (headless clients report it).</summary>
    public bool IsShown { get; private set; }

    private Canvas _canvas = null!;
    private readonly Image[] _arms = new Image[4];
    private Image _dot = null!;
    private readonly Image[] _hitStrokes = new Image[Diagonals.Length * 3];
    private kx_Gun? _gun;
    private int _shotsSeen;

    public static kx_UCrosshair? Instance
    {
        get
        {
            if (_instance is { IsAlive: true }) return _instance;
            var all = SceneObject.FindObjectsOfType<kx_UCrosshair>();
            if (all.Length >= 2)
                Log.Warning("There are 2 or more cross hair in this scene, if you use multiple cross hair, get the reference manually instead of by singleton!");
            _instance = all.Length > 0 ? all[0] : null;
            if (_instance is null && !_missingTold) Log.Info("There are not an cross hair in this scene!");
            _missingTold = _instance is null;
            return _instance;
        }
    }

    protected override void OnWake()
    {
        Motion = new CrosshairMotion(Crosshairs[0]);
        _canvas = UiFactory.Canvas("Crosshair", sortOrder: -10);
        _canvas.Transform.SetParent(Transform, false);
        for (int i = 0; i < _arms.Length; i++) _arms[i] = Stroke("CrosshairArm", Color.White);
        _dot = Stroke("CrosshairDot", Color.White);
        for (int i = 0; i < _hitStrokes.Length; i++) _hitStrokes[i] = Stroke("HitMarker", HitMarkerColor);
        _canvas.SceneObject.SetActive(false);
    }

    private Image Stroke(string name, Color colour)
    {
        var image = UiFactory.Panel(_canvas, colour, name: name);
        image.RaycastTarget = false;
        image.CornerRadius = 0f;
        image.OutlineColor = Outline;
        image.OutlineWidth = 1f;
        return image;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        kx_EventHandler.onLocalPlayerDeath += OnLocalDeath;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        kx_EventHandler.onLocalPlayerDeath -= OnLocalDeath;
    }

    private void OnLocalDeath() => Motion.Clear();

    /// <summary>The shape with <paramref name="id"/>; an id past the list changes nothing.</summary>
    public void Change(int id)
    {
        if (id >= Crosshairs.Length || id < 0)
        {
            Log.Warning("the id is more bigger that cross hair list length!");
            return;
        }
        currentCross = id;
        Motion.Change(Crosshairs[id]);
    }

    public void OnFire() => Motion.OnFire(Time.Elapsed);

    public void OnAim(bool aim) => Motion.OnAim(aim);

    public void OnCrouch(bool crouch) => Motion.OnCrouch(crouch);

    /// <summary>The local player's damage landed: the marker flashes again from the start.</summary>
    public void OnHit() => HitMarker.Play();

    protected override void OnLateUpdate()
    {
        var gun = kx_GunManager.Local is { IsAlive: true } manager ? manager.CurrentGun : null;
        bool shown = gun is { IsAlive: true, SceneObject.ActiveInHierarchy: true } && MatchHud.Instance?.CrosshairShown != false
            && kx_UIReferences.Instance?.PointerHolder is null;
        IsShown = shown;
        HitMarker.Step(Time.UnscaledDelta);
        _canvas.SceneObject.SetActive(shown || HitMarker.Alpha > 0f);
        if (shown) Follow(gun!);
        Motion.Step(Time.UnscaledDelta);
        Draw(shown);
    }

    /// <summary>What the drawn weapon did since the last frame: its shape, its shots, aiming and the carrier's crouch.</summary>
    private void Follow(kx_Gun gun)
    {
        if (!ReferenceEquals(gun, _gun))
        {
            _gun = gun;
            _shotsSeen = gun.Shots;
            Change(FireModes.CrosshairStyle(gun.Info.Type));
        }
        if (gun.Shots != _shotsSeen)
        {
            _shotsSeen = gun.Shots;
            OnFire();
        }
        OnAim(gun.isAiming);
        OnCrouch(gun.Manager?.IsCarrierCrouching == true);
    }

    private void Draw(bool shown)
    {
        float half = Motion.Size / 2f;
        var colour = Color.White.WithAlpha(0.9f * Motion.Alpha);
        bool dot = currentCross is 1 or 3;
        _dot.Enabled = shown && dot;
        _dot.Color = colour;
        _dot.RectTransform.Place(new Vector2(0.5f), new Vector2(6f));
        // Grenades: a dot in four short ticks; the rest: four arms at the shape's edge.
        float length = currentCross == 3 ? TickLength : ArmLength;
        for (int i = 0; i < _arms.Length; i++)
        {
            var arm = _arms[i];
            arm.Enabled = shown && currentCross != 1;
            arm.Color = colour;
            Vector2 d = Directions[i];
            Vector2 size = d.X != 0f ? new Vector2(length, ArmWidth) : new Vector2(ArmWidth, length);
            arm.RectTransform.Place(new Vector2(0.5f), size, d * (half - length / 2f));
        }

        // Three squares along each diagonal make the marker's cross.
        float reach = HitMarker.Size;
        var hit = HitMarkerColor.WithAlpha(HitMarker.Alpha);
        for (int i = 0; i < _hitStrokes.Length; i++)
        {
            var stroke = _hitStrokes[i];
            stroke.Enabled = HitMarker.Alpha > 0f;
            stroke.Color = hit;
            Vector2 along = Vector2.Normalize(Diagonals[i / 3]);
            float at = reach * (0.45f + 0.2f * (i % 3));
            stroke.RectTransform.Place(new Vector2(0.5f), new Vector2(4f), along * at);
        }
    }
}
