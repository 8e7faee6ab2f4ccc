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
    private readonly HashSet<string> _hurtBy = new(StringComparer.Ordinal);
    private readonly List<float> _takenByMessage = [];

    public HealthPool(float maxHealth = 100f, int spawnProtectedTime = 3, float startRegenerateIn = 4f, float regenerationSpeed = 3f)
    {
        MaxHealth = maxHealth;
        Health = maxHealth;
        ProtectTime = spawnProtectedTime;
        StartRegenerateIn = startRegenerateIn;
        TimeToRegenerate = startRegenerateIn;
        RegenerationSpeed = regenerationSpeed;
    }

    /// <summary>
    /// Applies one damage message. Only the owner's copy dies of it (<paramref name="decidesDeath"/>): another copy
    /// stops at 0 and waits for the owner's word (<see cref="Kill"/>), since the owner's health reports may have
    /// crossed hits on their way and left the copies apart.
    /// </summary>
    public DamageOutcome Apply(float damage, string from, bool decidesDeath = true)
    {
        if (from.Length > 0) _hurtBy.Add(from);
        // A copy at 0 waits for the owner's word and takes nothing more.
        if (Dead || IsProtected || Health <= 0)
        {
            _takenByMessage.Add(0f);
            return DamageOutcome.Ignored;
        }
        LastDamageGiver = from;
        float before = Health;
        Health -= damage;
        _takenByMessage.Add(before - MathF.Max(0f, Health));
        if (Health >= 1) return DamageOutcome.Hurt;
        Health = 0;
        if (!decidesDeath) return DamageOutcome.Hurt;
        Dead = true;
        return DamageOutcome.Killed;
    }

    /// <summary>The owner's copy died, killed by <paramref name="killer"/>; false when this copy was dead already.</summary>
    public bool Kill(string killer)
    {
        if (Dead) return false;
        LastDamageGiver = killer;
        Health = 0;
        Dead = true;
        return true;
    }

    /// <summary>Damage messages this copy has applied (or ignored) since the character appeared.</summary>
    public int MessagesApplied => _takenByMessage.Count;

    /// <summary>
    /// The owner's report: its health once it had applied its first <paramref name="messages"/> damage messages. The
    /// hits this copy applied after those were still on their way to the owner, so they come off the report again.
    /// </summary>
    public void SetReported(float health, int messages)
    {
        float since = 0f;
        for (int i = Math.Max(0, messages); i < _takenByMessage.Count; i++) since += _takenByMessage[i];
        Set(health - since);
    }

    /// <summary>Whether a damage message from <paramref name="name"/> reached this copy, whatever it did.</summary>
    public bool WasHurtBy(string name) => _hurtBy.Contains(name);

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
