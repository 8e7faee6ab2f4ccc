using System.Numerics;
using VORN.Engine.Rendering;
using VORN.Engine.UI;
using VORN.Game.Match;
using VORN.Game.Progression;

namespace VORN.Game.Lobby;

/// <summary>
/// A character's picture for the selector screens, drawn once at run time from the colours its body is built in: a
/// standing figure in the team's uniform with the character's skin and trousers.
/// </summary>
public static class CharacterPreviews
{
    private const int Width = 96, Height = 160;
    private static readonly Dictionary<string, Sprite> Cache = [];
    private static readonly Color Gear = new(0.12f, 0.12f, 0.13f);

    public static Sprite Of(kx_PlayerSelectorInfo info, Team team)
    {
        string name = kx_PlayerSelectorData.TemplateFor(info, team) + " preview";
        if (Cache.TryGetValue(name, out var sprite)) return sprite;
        Color uniform = team.GetTeamColor(1f);
        var texture = Texture.Generate(name, Width, Height, (u, v) => Texel(new Vector2(u * Width, v * Height), uniform, info.Skin, info.Legs ?? Shade(uniform, 0.55f)));
        return Cache[name] = Sprite.Whole(texture);
    }

    // v runs from the top of the picture down.
    private static Color Texel(Vector2 p, Color uniform, Color skin, Color legs)
    {
        if (Within(p, new Vector2(48f, 24f), 15f)) return p.Y < 18f ? Gear : skin;  // head under a helmet
        if (Box(p, 42f, 38f, 54f, 46f)) return skin;                                 // neck
        if (Box(p, 26f, 46f, 70f, 62f)) return Gear;                                 // shoulders, vest
        if (Box(p, 28f, 62f, 68f, 98f)) return Shade(uniform, p.X < 48f ? 1f : 0.85f);
        if (Box(p, 14f, 48f, 26f, 96f) || Box(p, 70f, 48f, 82f, 96f)) return Shade(uniform, 0.75f);
        if (Box(p, 14f, 96f, 26f, 106f) || Box(p, 70f, 96f, 82f, 106f)) return skin;  // hands
        if (Box(p, 28f, 98f, 68f, 104f)) return Gear;                                // belt
        if (Box(p, 30f, 104f, 46f, 148f) || Box(p, 50f, 104f, 66f, 148f)) return legs;
        if (Box(p, 28f, 148f, 47f, 156f) || Box(p, 49f, 148f, 68f, 156f)) return Gear; // boots
        return Color.Clear;
    }

    private static Color Shade(Color c, float f) => new(c.R * f, c.G * f, c.B * f, 1f);

    private static bool Within(Vector2 p, Vector2 centre, float radius) => Vector2.DistanceSquared(p, centre) <= radius * radius;

    private static bool Box(Vector2 p, float x0, float y0, float x1, float y1) => p.X >= x0 && p.X < x1 && p.Y >= y0 && p.Y < y1;
}
