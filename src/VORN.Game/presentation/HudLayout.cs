using VORN.Engine.Core;

namespace VORN.Game.Presentation;

/// <summary>Where the HUD steps aside for the match menu's bars, so neither covers the other.</summary>
public static class HudLayout
{
    public const float TopBarHeight = 56f;
    public const float BottomBarHeight = 64f;
    /// <summary>Half the gap the top bar leaves in its middle for the match clock.</summary>
    public const float ClockGapHalfWidth = 80f;
    /// <summary>How far the bottom corner panels (health, ammo) rise while the bottom bar shows.</summary>
    public const float BottomLift = 48f;

    public static float CurrentBottomLift => kx_UIReferences.Instance?.BottomMenu is { ActiveInHierarchy: true } ? BottomLift : 0f;
}
