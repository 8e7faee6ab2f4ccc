namespace VORN.Engine.Rendering;

public enum ShadowQuality { Off, Hard, Soft }

/// <summary>What the player's graphics quality buys: the sun's shadows (how sharp, how fine, how far). Kept across scenes.</summary>
public static class RenderQuality
{
    public static ShadowQuality Shadows { get; set; } = ShadowQuality.Hard;

    /// <summary>Texels along a side of the shadow map.</summary>
    public static int ShadowMapSize { get; set; } = 1024;

    /// <summary>Half the side of the square round the main camera whose ground gets shadows, in metres.</summary>
    public static float ShadowDistance { get; set; } = 30f;
}
