using VORN.Engine.Rendering;

namespace VORN.Game.Lobby;

/// <summary>Maps ship no preview pictures yet: each preview name gets a steady colour of its own instead.</summary>
public static class LobbyPreviews
{
    public static Color ColourOf(string preview)
    {
        // FNV-1a: the same name gives the same colour in every run, unlike string.GetHashCode.
        uint hash = 2166136261;
        foreach (char c in preview) hash = (hash ^ c) * 16777619;
        float hue = hash % 360 / 360f;
        return FromHue(hue, 0.45f, 0.42f);
    }

    private static Color FromHue(float hue, float saturation, float value)
    {
        float h = hue * 6f, f = h - MathF.Floor(h);
        float p = value * (1 - saturation), q = value * (1 - saturation * f), t = value * (1 - saturation * (1 - f));
        return ((int)h % 6) switch
        {
            0 => new Color(value, t, p),
            1 => new Color(q, value, p),
            2 => new Color(p, value, t),
            3 => new Color(p, q, value),
            4 => new Color(t, p, value),
            _ => new Color(value, p, q),
        };
    }
}
