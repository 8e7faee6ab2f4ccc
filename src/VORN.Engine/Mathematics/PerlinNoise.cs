namespace VORN.Engine.Mathematics;

/// <summary>Two-dimensional gradient noise in [0, 1], smooth and repeatable: the same point always gives the same value.</summary>
public static class PerlinNoise
{
    private static readonly byte[] Permutation = BuildPermutation();

    private static byte[] BuildPermutation()
    {
        var order = Enumerable.Range(0, 256).Select(i => (byte)i).ToArray();
        // A fixed seed: the noise field is part of the game's feel and must not change between runs.
        new Random(1337).Shuffle(order);
        return [.. order, .. order];
    }

    public static float Sample(float x, float y)
    {
        int xi = (int)MathF.Floor(x) & 255, yi = (int)MathF.Floor(y) & 255;
        float xf = x - MathF.Floor(x), yf = y - MathF.Floor(y);
        float u = Fade(xf), v = Fade(yf);
        int aa = Permutation[Permutation[xi] + yi], ab = Permutation[Permutation[xi] + yi + 1];
        int ba = Permutation[Permutation[xi + 1] + yi], bb = Permutation[Permutation[xi + 1] + yi + 1];
        float bottom = Lerp(Gradient(aa, xf, yf), Gradient(ba, xf - 1f, yf), u);
        float top = Lerp(Gradient(ab, xf, yf - 1f), Gradient(bb, xf - 1f, yf - 1f), u);
        // The raw value lies within about ±0.71 in two dimensions; map it to [0, 1].
        return Math.Clamp(Lerp(bottom, top, v) * 0.7071f + 0.5f, 0f, 1f);
    }

    private static float Fade(float t) => t * t * t * (t * (t * 6f - 15f) + 10f);

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    private static float Gradient(int hash, float x, float y) => (hash & 7) switch
    {
        0 => x + y,
        1 => -x + y,
        2 => x - y,
        3 => -x - y,
        4 => x,
        5 => -x,
        6 => y,
        _ => -y,
    };
}
