using System.Numerics;
using VORN.Engine.Mathematics;
using VORN.Game.Match;

namespace VORN.Game.PlayerCharacter;

/// <summary>
/// The camera shakes running, by key: a shake started under a running key restarts at full strength instead of adding
/// a second one; each fades out over its preset's duration. Their noise samples add up to the camera's offset.
/// </summary>
public sealed class CameraShakes
{
    private readonly Dictionary<string, ShakerPresent> _running = [];
    private readonly List<string> _ended = [];

    public int Count => _running.Count;

    public void AddShake(ShakerPresent? present, string key, float influence)
    {
        if (present is null) return;
        present.currentTime = 1f;
        present.influence = influence;
        _running[key] = present;
    }

    /// <summary>One frame: every shake fades by <paramref name="delta"/> and adds its sample at game time <paramref name="time"/>.</summary>
    public Vector2 Step(float delta, float time)
    {
        var offset = Vector2.Zero;
        foreach (var (key, shake) in _running)
        {
            shake.currentTime -= delta / MathF.Max(1e-4f, shake.Duration - shake.Duration * shake.fadeInTime);
            offset += Sample(shake.amplitude * MathF.Max(0f, shake.currentTime), shake, time);
            if (shake.currentTime <= 0f) _ended.Add(key);
        }
        foreach (var key in _ended) _running.Remove(key);
        _ended.Clear();
        return offset;
    }

    public void Clear() => _running.Clear();

    /// <summary>Octaves of noise, bursting now and then, at <paramref name="amplitude"/>: nothing with no octaves.</summary>
    public static Vector2 Sample(float amplitude, ShakerPresent p, float time)
    {
        if (p.octaves <= 0) return Vector2.Zero;
        float b = time / NonZero(1f - p.burstFrequency);
        float burst = PerlinNoise.Sample(b, b);
        Vector2 sum = Vector2.Zero;
        float weight = 1f, total = 0f, f = p.frequency;
        for (int i = 0; i < p.octaves; i++)
        {
            float x = time / NonZero(1f - f) / 10f;
            var n = new Vector2(PerlinNoise.Sample(x, 0.5f), PerlinNoise.Sample(0.5f, x));
            Vector2 v = (n + new Vector2(0.0345f, 0.0352f)) * 2f - Vector2.One;
            sum += v * weight;
            total += weight;
            f *= p.lacunarity;
            weight *= p.persistance;
        }
        return new Vector2(sum.Y, sum.X) * MathF.Pow(burst, p.burstContrast) / total * amplitude * p.influence;
    }

    private static float NonZero(float d) => MathF.Abs(d) < 1e-3f ? 1e-3f : d;
}
