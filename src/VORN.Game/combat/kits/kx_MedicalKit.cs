/*
 * Tells the kit trigger whether this pickup would restore anything, and raises the pickup event
 * with its amount once taken.
 */
using VORN.Engine.Diagnostics;
using VORN.Game.Match;

namespace VORN.Game.Combat;

/// <summary>Restores <see cref="m_amount"/> health; left in place while it would not help.</summary>
public sealed class kx_MedicalKit : kx_Kit
{
    public int m_amount = 25;

    /// <summary>
    /// At 99 of 100 health a living character qualifies; at 100, or when dead, it does not.
    /// </summary>
    public static bool Heals(float health, float maxHealth, bool dead) => !dead && health < maxHealth;

    public override bool Helps(kx_PlayerHealthManager? health)
    {
        if (health is null)
        {
            Log.Warning("can't get damage");
            return false;
        }
        return Heals(health.health, health.maxHealth, health.dead);
    }

    public override void Apply() => kx_EventHandler.PickUpEvent(m_amount);
}
