using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Rendering;
using VORN.Engine.Timing;
using VORN.Engine.UI;
using VORN.Game.Match;

namespace VORN.Game.Presentation;

/// <summary>
/// Points toward where the last damage to the local player came from: an arc around the screen's centre, fully
/// visible for about two seconds and fading in the last, turning as the player turns.
/// </summary>
public sealed class kx_DamageIndicator : Behaviour
{
    private static kx_DamageIndicator? _instance;

    private const float ShownSeconds = 3f, Radius = 150f, ArcDegrees = 28f;
    private const int Segments = 15;
    private static readonly Color Red = new(0.9f, 0.12f, 0.1f);

    public Vector3 attackDirection { get; private set; }
    public float alpha { get; private set; }
    public float rotationOffset { get; private set; }

    private Canvas _canvas = null!;
    private readonly Image[] _arc = new Image[Segments];

    public static kx_DamageIndicator? Instance =>
        _instance is { IsAlive: true } ? _instance : _instance = SceneObject.FindObjectOfType<kx_DamageIndicator>();

    protected override void OnWake()
    {
        _canvas = UiFactory.Canvas("DamageIndicator", sortOrder: -9);
        _canvas.Transform.SetParent(Transform, false);
        for (int i = 0; i < _arc.Length; i++)
        {
            var segment = UiFactory.Panel(_canvas, Red, name: "DamageArc");
            segment.RaycastTarget = false;
            segment.CornerRadius = 2f;
            _arc[i] = segment;
        }
        _canvas.SceneObject.SetActive(false);
    }

    /// <summary>Damage from <paramref name="position"/> (the shooter's, say); a zero position tells nothing.</summary>
    public void AttackFrom(Vector3 position)
    {
        if (position == Vector3.Zero) return;
        attackDirection = position;
        alpha = ShownSeconds;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        alpha = 0f;
        _canvas.SceneObject.SetActive(false);
    }

    protected override void OnLateUpdate()
    {
        if (alpha > 0f) alpha = Math.Max(0f, alpha - Time.Delta);
        var target = kx_GameManager.Instance?.LocalPlayer?.Transform;
        var camera = kx_GameManager.Instance?.CameraRendered;
        bool shown = alpha > 0f && target is not null && camera is not null && kx_GameManager.isLocalAlive;
        _canvas.SceneObject.SetActive(shown);
        if (!shown) return;
        rotationOffset = DamageDirection.RotationOffset(attackDirection, target!.Position, camera!.Transform.Forward);
        var colour = Red.WithAlpha(0.85f * Math.Min(alpha, 1f));
        for (int i = 0; i < _arc.Length; i++)
        {
            // Bigger in the middle of the arc, so that it reads as pointing outward.
            float t = i / (float)(_arc.Length - 1) - 0.5f;
            float degrees = rotationOffset + t * ArcDegrees;
            float radians = degrees * MathF.PI / 180f;
            float size = 10f - MathF.Abs(t) * 10f;
            _arc[i].Color = colour;
            _arc[i].RectTransform.Place(new Vector2(0.5f), new Vector2(size), new Vector2(MathF.Sin(radians), -MathF.Cos(radians)) * Radius);
        }
    }
}
