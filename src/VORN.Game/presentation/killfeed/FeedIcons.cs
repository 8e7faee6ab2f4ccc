using System.Numerics;
using VORN.Engine.Rendering;
using VORN.Engine.UI;
using VORN.Game.Progression;

namespace VORN.Game.Presentation;

/// <summary>
/// The kill feed's small pictures, drawn once at run time and kept: a white silhouette per weapon kind (tinted by
/// the line) and the headshot mark, a head in a sight.
/// </summary>
public static class FeedIcons
{
    private static readonly Dictionary<string, Sprite> Cache = [];

    public static Sprite Weapon(kx_GunInfo weapon) => Get("weapon-" + weapon.Type, () => Texture.Generate("weapon-" + weapon.Type, 96, 32, (u, v) => Mask(WeaponShape(weapon.Type, u, v))));

    public static Sprite Headshot => Get("headshot", () => Texture.Generate("headshot", 48, 48, (u, v) =>
    {
        var p = new Vector2(u - 0.5f, v - 0.5f);
        float r = p.Length();
        bool ring = r is > 0.38f and < 0.46f;
        bool cross = (MathF.Abs(p.X) < 0.035f || MathF.Abs(p.Y) < 0.035f) && r is > 0.3f and < 0.5f;
        bool head = new Vector2(p.X, p.Y + 0.04f).Length() < 0.17f;
        bool neck = MathF.Abs(p.X) < 0.07f && p.Y is > 0.1f and < 0.24f;
        if (ring || cross) return new Color(1f, 0.25f, 0.2f);
        return head || neck ? Color.White : Color.Clear;
    }));

    /// <summary>The streak badge: one chevron per kill in a row, up to five, in a ring.</summary>
    public static Sprite Streak(int kills)
    {
        int chevrons = Math.Clamp(kills, 1, 5);
        return Get("streak-" + chevrons, () => Texture.Generate("streak-" + chevrons, 64, 64, (u, v) =>
        {
            var p = new Vector2(u - 0.5f, v - 0.5f);
            float r = p.Length();
            if (r is > 0.42f and < 0.48f) return new Color(1f, 0.78f, 0.25f);
            float band = 0.52f / chevrons;
            for (int i = 0; i < chevrons; i++)
            {
                // A chevron: |x| rising with y, within a thin band of each step.
                float top = 0.24f + i * band;
                float line = top + MathF.Abs(u - 0.5f) * 0.6f;
                if (MathF.Abs(u - 0.5f) < 0.24f && v > line && v < line + band * 0.55f) return new Color(1f, 0.9f, 0.55f);
            }
            return r < 0.42f ? new Color(0.12f, 0.12f, 0.16f, 0.85f) : Color.Clear;
        }));
    }

    private static Sprite Get(string name, Func<Texture> make)
    {
        if (!Cache.TryGetValue(name, out var sprite)) Cache[name] = sprite = Sprite.Whole(make());
        return sprite;
    }

    private static Color Mask(bool inside) => inside ? Color.White : Color.Clear;

    // Side views, muzzle to the right: boxes in a 96 x 32 picture given in 0..1 coordinates.
    private static bool WeaponShape(GunType type, float u, float v) => type switch
    {
        GunType.Pistol => Box(u, v, 0.3f, 0.3f, 0.75f, 0.45f) || Box(u, v, 0.32f, 0.45f, 0.44f, 0.8f),
        GunType.Knife => Box(u, v, 0.15f, 0.42f, 0.38f, 0.58f) || (u > 0.38f && u < 0.85f && v > 0.4f && v < 0.58f - (u - 0.38f) * 0.3f),
        GunType.Grenade => new Vector2((u - 0.5f) * 3f, v - 0.56f).Length() < 0.3f || Box(u, v, 0.46f, 0.18f, 0.56f, 0.3f),
        GunType.Shotgun => Box(u, v, 0.05f, 0.38f, 0.3f, 0.6f) || Box(u, v, 0.3f, 0.36f, 0.97f, 0.48f) || Box(u, v, 0.45f, 0.5f, 0.75f, 0.6f),
        GunType.Sniper => Box(u, v, 0.02f, 0.4f, 0.28f, 0.62f) || Box(u, v, 0.28f, 0.42f, 0.99f, 0.5f) || Box(u, v, 0.35f, 0.22f, 0.6f, 0.34f)
            || Box(u, v, 0.36f, 0.5f, 0.42f, 0.8f),
        _ => Box(u, v, 0.04f, 0.38f, 0.26f, 0.62f) || Box(u, v, 0.26f, 0.32f, 0.74f, 0.54f) || Box(u, v, 0.74f, 0.4f, 0.96f, 0.48f)
            || Box(u, v, 0.48f, 0.54f, 0.58f, 0.9f) || Box(u, v, 0.3f, 0.54f, 0.38f, 0.78f),
    };

    private static bool Box(float u, float v, float x0, float y0, float x1, float y1) => u >= x0 && u <= x1 && v >= y0 && v <= y1;
}
