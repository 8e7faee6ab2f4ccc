using System.Globalization;
using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Rendering;
using VORN.Engine.UI;
using VORN.Game.Progression;

namespace VORN.Game.Presentation;

/// <summary>A level's badge: a shield in the level's colour with the level number on it.</summary>
public sealed class kx_LevelBadge : Behaviour
{
    private static Sprite? _shield;

    public Image? Shield;
    public Text? Number;
    /// <summary>The level index shown; -1 before the first <see cref="Show"/>.</summary>
    public int ShownLevel { get; private set; } = -1;

    /// <summary>The white shield, drawn once and tinted per level.</summary>
    public static Sprite ShieldSprite => _shield ??= Sprite.Whole(Texture.Generate("level-shield", 64, 64, (u, v) =>
    {
        // A flat top, straight sides down to two thirds, then a point at the bottom; a lighter rim inside the edge.
        float half = v < 0.62f ? 0.42f : 0.42f * (1f - (v - 0.62f) / 0.34f);
        float x = MathF.Abs(u - 0.5f);
        if (v < 0.06f || v > 0.96f || x > half) return Color.Clear;
        bool rim = v < 0.13f || x > half - 0.07f;
        return rim ? Color.White : new Color(0.78f, 0.78f, 0.78f);
    }));

    public void Show(int level)
    {
        ShownLevel = level;
        var info = kx_LevelManager.Instance.Levels.ElementAtOrDefault(level);
        if (Shield is not null) Shield.Color = info?.IconColor ?? Color.White;
        if (Number is not null) Number.Content = level.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>A badge of <paramref name="size"/> pixels under <paramref name="parent"/>.</summary>
    public static kx_LevelBadge Build(Component parent, float size, string name = "Level")
    {
        Image shield = UiFactory.Panel(parent, Color.White, name: name);
        shield.Sprite = ShieldSprite;
        shield.PreserveAspect = true;
        shield.RaycastTarget = false;
        shield.RectTransform.SizeDelta = new Vector2(size, size);
        var badge = shield.SceneObject.AddComponent<kx_LevelBadge>();
        badge.Shield = shield;
        badge.Number = UiFactory.Label(shield, "0", size * 0.42f, name: "Number");
        badge.Number.Alignment = TextAlign.MiddleCenter;
        badge.Number.Style = FontStyle.Bold;
        badge.Number.Wrap = false;
        badge.Number.Color = new Color(0.08f, 0.08f, 0.1f);
        badge.Number.RectTransform.Stretch(0, 0, 0, size * 0.12f);
        return badge;
    }
}
