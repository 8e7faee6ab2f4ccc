namespace VORN.Engine.Rendering;

/// <summary>Scene-wide lighting and fog; a scene builder sets them.</summary>
public static class RenderSettings
{
    /// <summary>Ambient light from above and from below; normals in between blend the two.</summary>
    public static Color AmbientSky { get; set; } = new(0.45f, 0.5f, 0.6f);
    public static Color AmbientGround { get; set; } = new(0.25f, 0.22f, 0.2f);

    public static bool FogEnabled { get; set; }
    public static Color FogColor { get; set; } = new(0.6f, 0.65f, 0.7f);
    public static float FogStart { get; set; } = 30f;
    public static float FogEnd { get; set; } = 150f;

    /// <summary>The sky of cameras that clear to it: overhead, at the horizon (where it meets the fog) and below.</summary>
    public static Color SkyZenith { get; set; } = new(0.32f, 0.48f, 0.75f);
    public static Color SkyHorizon { get; set; } = new(0.6f, 0.65f, 0.7f);

    public static void Reset()
    {
        SkyZenith = new Color(0.32f, 0.48f, 0.75f);
        SkyHorizon = new Color(0.6f, 0.65f, 0.7f);
        AmbientSky = new Color(0.45f, 0.5f, 0.6f);
        AmbientGround = new Color(0.25f, 0.22f, 0.2f);
        FogEnabled = false;
        FogColor = new Color(0.6f, 0.65f, 0.7f);
        FogStart = 30f;
        FogEnd = 150f;
    }
}
