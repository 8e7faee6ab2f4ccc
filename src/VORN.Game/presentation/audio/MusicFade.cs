namespace VORN.Game.Presentation.Audio;

/// <summary>
/// How the background music's volume moves each frame: up slowly toward its ceiling (0.01 a second: 30 s from silence
/// to 0.3), down quickly to silence (0.5 a second).
/// </summary>
public static class MusicFade
{
    public const float RisePerSecond = 0.01f;
    public const float FallPerSecond = 0.5f;

    public static float Up(float volume, float ceiling, float deltaTime) =>
        volume >= ceiling ? volume : MathF.Min(ceiling, volume + deltaTime * RisePerSecond);

    public static float Down(float volume, float deltaTime) => volume <= 0f ? 0f : MathF.Max(0f, volume - deltaTime * FallPerSecond);
}
