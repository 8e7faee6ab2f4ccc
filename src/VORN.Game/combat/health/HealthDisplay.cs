using System.Globalization;

namespace VORN.Game.Combat;

/// <summary>The health text and bar position of the HUD.</summary>
public static class HealthDisplay
{
    /// <summary>Bar fill and gradient position: a hundredth of the health, 0 when negative.</summary>
    public static float Fill(float health) => health < 0 ? 0f : MathF.Min(health, 900f) * 0.01f;

    public static string Text(float health, float maxHealth) =>
        string.Create(CultureInfo.InvariantCulture, $"{MathF.Floor(health)}<size=12>/{maxHealth}</size>");
}
