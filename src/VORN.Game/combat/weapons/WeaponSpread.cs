using VORN.Game.Progression;

namespace VORN.Game.Combat;

/// <summary>
/// How far shots stray: it grows each frame a weapon fires and shrinks each frame it does not, within the weapon's
/// bounds; aiming tightens the bounds and crouching halves the growth and the lower bound.
/// </summary>
public sealed class WeaponSpread
{
    public const float SniperAimSpread = 0.01f;

    public float baseSpread = 1f;
    public float maxSpread = 4f;
    public float spreadPerSecond = 0.2f;
    public float decreaseSpreadPerSec = 0.5f;
    /// <summary>The authored bounds, restored when aiming ends.</summary>
    public float DefaultSpreat = 1f;
    public float DefaultMaxSpread = 4f;
    public float spread;

    public void KeepDefaults()
    {
        DefaultSpreat = baseSpread;
        DefaultMaxSpread = maxSpread;
    }

    /// <summary>One frame. The lower bound wins when the bounds cross.</summary>
    public void Update(bool firing, bool crouching)
    {
        float factor = crouching ? 0.5f : 1f;
        spread += firing ? spreadPerSecond * factor : -decreaseSpreadPerSec;
        float lower = baseSpread * factor;
        spread = MathF.Max(lower, MathF.Min(spread, maxSpread));
    }

    /// <summary>The bounds for this frame's aim: a sniper aims dead on, others at half their authored bounds.</summary>
    public void ApplyAim(bool aiming, GunType type)
    {
        if (!aiming)
        {
            baseSpread = DefaultSpreat;
            maxSpread = DefaultMaxSpread;
        }
        else if (type == GunType.Sniper)
        {
            baseSpread = SniperAimSpread;
            maxSpread = SniperAimSpread;
        }
        else
        {
            baseSpread = DefaultSpreat / 2f;
            maxSpread = DefaultMaxSpread / 2f;
        }
    }
}
