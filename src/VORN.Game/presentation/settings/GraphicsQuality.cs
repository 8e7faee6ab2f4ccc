using VORN.Engine.Rendering;

namespace VORN.Game.Presentation;

/// <summary>
/// The graphics quality levels of the settings (the preference keeps the level's number) and what each sets: the
/// sun's shadows, from none through coarse and sharp-edged to fine, soft-edged and far-reaching.
/// </summary>
public static class GraphicsQuality
{
    public static readonly string[] Names = ["Fastest", "Fast", "Simple", "Good", "Beautiful", "Fantastic"];

    public static void Apply(int level)
    {
        (RenderQuality.Shadows, RenderQuality.ShadowMapSize, RenderQuality.ShadowDistance) = Math.Clamp(level, 0, Names.Length - 1) switch
        {
            0 => (ShadowQuality.Off, RenderQuality.ShadowMapSize, RenderQuality.ShadowDistance),
            1 => (ShadowQuality.Hard, 512, 20f),
            2 => (ShadowQuality.Hard, 1024, 24f),
            3 => (ShadowQuality.Hard, 1024, 30f),
            4 => (ShadowQuality.Soft, 2048, 40f),
            _ => (ShadowQuality.Soft, 2048, 60f),
        };
    }
}
