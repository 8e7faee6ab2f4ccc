using System.Globalization;
using VORN.Engine.Rendering;

namespace VORN.Game.Combat;

/// <summary>The health text and bar position of the HUD.</summary>
public static class HealthDisplay
{
    /// <summary>Bar fill and gradient position: a hundredth of the health, 0 when negative.</summary>
    public static float Fill(float health) => health < 0 ? 0f : MathF.Min(health, 900f) * 0.01f;

    private static readonly Color Low = new(0.9f, 0.15f, 0.1f), Middle = new(1f, 0.8f, 0.1f), Full = new(0.3f, 0.9f, 0.35f);

    /// <summary>The health gradient at <paramref name="t"/>: red when empty, yellow at half, green from full up.</summary>
    public static Color Colour(float t) =>
        t < 0.5f ? Color.Lerp(Low, Middle, MathF.Max(0f, t) * 2f) : Color.Lerp(Middle, Full, MathF.Min(1f, (t - 0.5f) * 2f));

    public static string Text(float health, float maxHealth) =>
        string.Create(CultureInfo.InvariantCulture, $"{MathF.Floor(health)}<size=12>/{maxHealth}</size>");
}
