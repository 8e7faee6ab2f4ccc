namespace VORN.Game.Match;

/// <summary>A kill the local client scored: names as this client saw them, the weapon name (or the cause), and whether by headshot.</summary>
public sealed record KillInfo(string Killer, string Killed, string KillMethod, bool byHeadShot);

/// <summary>A camera shake preset; the camera shaker layers the running ones by key.</summary>
public sealed class ShakerPresent
{
    public float Duration = 0.4f;
    public float amplitude = 1.0f;
    public float frequency = 0.98f;
    public int octaves = 2;
    public float persistance = 0.2f;
    public float lacunarity = 20f;
    public float burstFrequency = 0.5f;
    public float burstContrast = 2f;
    /// <summary>The share of <see cref="Duration"/> not used by the fade-out.</summary>
    public float fadeInTime = 0.2f;
    public float currentTime = 1.0f;
    public float influence = 1.0f;
}
