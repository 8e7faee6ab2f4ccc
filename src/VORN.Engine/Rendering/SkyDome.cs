using System.Numerics;

namespace VORN.Engine.Rendering;

/// <summary>
/// The sky as a sphere seen from inside, coloured per vertex: the zenith colour overhead fading to the horizon colour
/// (the fog's, so far walls melt into it), a darker band below, and a glow round the sun. Rebuilt only when the
/// colours or the sun change.
/// </summary>
public sealed class SkyDome
{
    private const int Segments = 48, Rings = 24;
    private (Color zenith, Color horizon, Vector3 sun, Color sunColor) _built;

    public Mesh? Mesh { get; private set; }

    public Mesh For(Color zenith, Color horizon, Vector3 sunDirection, Color sunColor)
    {
        var wanted = (zenith, horizon, sunDirection, sunColor);
        if (Mesh is not null && wanted == _built) return Mesh;
        _built = wanted;
        Mesh = Build(zenith, horizon, sunDirection, sunColor);
        return Mesh;
    }

    public static Color ColorAt(Vector3 direction, Color zenith, Color horizon, Vector3 sunDirection, Color sunColor)
    {
        float up = direction.Y;
        Color sky = up >= 0f
            ? Color.Lerp(horizon, zenith, MathF.Pow(up, 0.6f))
            : Color.Lerp(horizon, horizon * 0.75f, MathF.Min(1f, -up * 4f));
        float toSun = MathF.Max(0f, Vector3.Dot(direction, -sunDirection));
        float glow = MathF.Pow(toSun, 24f) * 0.45f + MathF.Pow(toSun, 400f) * 0.8f;
        return new Color(MathF.Min(1f, sky.R + sunColor.R * glow), MathF.Min(1f, sky.G + sunColor.G * glow), MathF.Min(1f, sky.B + sunColor.B * glow));
    }

    private static Mesh Build(Color zenith, Color horizon, Vector3 sunDirection, Color sunColor)
    {
        var b = new MeshBuilder();
        for (int r = 0; r <= Rings; r++)
        {
            float polar = MathF.PI * r / Rings;
            for (int s = 0; s <= Segments; s++)
            {
                float azimuth = s * MathF.Tau / Segments;
                var d = new Vector3(MathF.Sin(polar) * MathF.Sin(azimuth), MathF.Cos(polar), MathF.Sin(polar) * MathF.Cos(azimuth));
                b.AddVertex(d, -d, default, ColorAt(d, zenith, horizon, sunDirection, sunColor));
            }
        }
        int stride = Segments + 1;
        // Wound to face the centre.
        for (int r = 0; r < Rings; r++)
            for (int s = 0; s < Segments; s++)
            {
                int a = r * stride + s, c = a + stride;
                b.AddTriangle(a, a + 1, c + 1);
                b.AddTriangle(a, c + 1, c);
            }
        return b.Build("Sky");
    }
}
