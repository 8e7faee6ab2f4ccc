namespace VORN.Game.Combat;

public enum DamageOutcome
{
    Ignored,
    Hurt,
    /// <summary>This message brought health below 1: the death sequence runs once, now.</summary>
    Killed,
}

/// <summary>
/// The health of one character copy: applying damage, spawn protection, the regeneration pause and rate, pickups.
/// Every client holds one per character and applies the same messages in the same order.
/// </summary>
public sealed class HealthPool
{
    /// <summary>The regeneration pause runs down faster than real time.</summary>
    public const float PauseRunDownRate = 1.15f;

    public float MaxHealth { get; }
    public float Health { get; private set; }
    public bool Dead { get; private set; }
    /// <summary>Remaining whole seconds of spawn protection.</summary>
    public int ProtectTime { get; private set; }
    public bool IsProtected => ProtectTime > 0;
    /// <summary>The name of whoever dealt the last damage this copy applied.</summary>
    public string LastDamageGiver { get; private set; } = "";
    public float TimeToRegenerate { get; private set; }
    public float StartRegenerateIn { get; }
    public float RegenerationSpeed { get; }

    public HealthPool(float maxHealth = 100f, int spawnProtectedTime = 3, float startRegenerateIn = 4f, float regenerationSpeed = 3f)
    {
        MaxHealth = maxHealth;
        Health = maxHealth;
        ProtectTime = spawnProtectedTime;
        StartRegenerateIn = startRegenerateIn;
        TimeToRegenerate = startRegenerateIn;
        RegenerationSpeed = regenerationSpeed;
    }

    public DamageOutcome Apply(float damage, string from)
    {
        if (Dead || IsProtected) return DamageOutcome.Ignored;
        if (Health > 0)
        {
            LastDamageGiver = from;
            Health -= damage;
        }
        if (Health >= 1) return DamageOutcome.Hurt;
        Health = 0;
        Dead = true;
        return DamageOutcome.Killed;
    }

    /// <summary>One second of protection has passed; true while some is left.</summary>
    public bool TickProtection()
    {
        if (ProtectTime > 0) ProtectTime--;
        return ProtectTime > 0;
    }

    /// <summary>A hit on the own character holds regeneration back.</summary>
    public void PauseRegeneration() => TimeToRegenerate = StartRegenerateIn;

    /// <summary>One frame of regeneration; false at full health or when dead, when nothing ran.</summary>
    public bool Regenerate(float deltaTime)
    {
        if (Dead || Health >= MaxHealth) return false;
        if (TimeToRegenerate > 0) TimeToRegenerate -= PauseRunDownRate * deltaTime;
        else Health = MathF.Min(MaxHealth, Health + RegenerationSpeed * deltaTime);
        return true;
    }

    /// <summary>A health pickup or another copy's report; never above <see cref="MaxHealth"/>.</summary>
    public void Set(float health)
    {
        if (!Dead && float.IsFinite(health)) Health = Math.Clamp(health, 0f, MaxHealth);
    }

    public void Add(float amount) => Set(Health + amount);
}
