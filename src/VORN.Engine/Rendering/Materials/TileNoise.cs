namespace VORN.Engine.Rendering.Materials;

/// <summary>
/// Value noise on a lattice that wraps around, so a texture made from it tiles without a seam. Coordinates are in
/// [0, 1); the period is the number of lattice cells across the texture.
/// </summary>
public readonly struct TileNoise(int seed)
{
    /// <summary>A repeatable number in [0, 1) for a lattice point.</summary>
    public float Hash(int x, int y)
    {
        unchecked
        {
            uint h = (uint)(x * 374761393 + y * 668265263 + seed * 982451653);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / (float)0x1000000;
        }
    }

    public float Value(float u, float v, int periodX, int periodY)
    {
        float x = Fraction(u) * periodX, y = Fraction(v) * periodY;
        int x0 = (int)x, y0 = (int)y;
        float fx = Smooth(x - x0), fy = Smooth(y - y0);
        int x1 = (x0 + 1) % periodX, y1 = (y0 + 1) % periodY;
        x0 %= periodX;
        y0 %= periodY;
        float top = float.Lerp(Hash(x0, y0), Hash(x1, y0), fx);
        float bottom = float.Lerp(Hash(x0, y1), Hash(x1, y1), fx);
        return float.Lerp(top, bottom, fy);
    }

    /// <summary>Octaves of <see cref="Value"/>, each twice as fine and half as strong; the result stays in [0, 1].</summary>
    public float Fractal(float u, float v, int periodX, int periodY, int octaves)
    {
        float sum = 0f, weight = 0.5f, total = 0f;
        for (int i = 0; i < octaves; i++)
        {
            sum += Value(u, v, periodX << i, periodY << i) * weight;
            total += weight;
            weight *= 0.5f;
        }
        return sum / total;
    }

    private static float Fraction(float t) => t - MathF.Floor(t);
    private static float Smooth(float t) => t * t * (3f - 2f * t);
}
