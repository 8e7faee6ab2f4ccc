using VORN.Engine.Core;
using VORN.Engine.Physics;
using VORN.Game.Match;
using VORN.Game.Network;
using VORN.Game.Progression;

namespace VORN.Game.Combat;

public enum DamageAreaType
{
    Repeting = 0,
    OneTime = 1,
}

/// <summary>
/// A trigger volume that hurts the local player's character on entry, once or every second while inside. Only the
/// owner's client sees its own character tagged "Player", so each entry is reported by one client.
/// </summary>
public sealed class kx_DamageArea : Behaviour
{
    public const string PlayerTag = "Player";
    public const string BotTag = "AI";

    public DamageAreaType m_Type = DamageAreaType.OneTime;
    public int Damage = 5;
    private string? _thrower;
    private readonly List<kx_PlayerHealthManager> _inside = [];

    /// <summary>An area left by a thrown fire weapon: its damage is credited to the thrower.</summary>
    public void SetInfo(string from) => _thrower = from;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.SceneObject.CompareTag(PlayerTag) && !other.SceneObject.CompareTag(BotTag)) return;
        if (other.GetComponentInParent<kx_PlayerHealthManager>() is not { } health) return;
        if (m_Type == DamageAreaType.OneTime)
        {
            health.GetDamage(new DamageData { Damage = Damage, Cause = DamageCause.Fire, Direction = Transform.Position });
            return;
        }
        if (_inside.Contains(health)) return;
        _inside.Add(health);
        health.DoRepetingDamage(Damage, 1f, RepeatingInfo());
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.GetComponentInParent<kx_PlayerHealthManager>() is not { } health || !_inside.Remove(health)) return;
        health.CancelRepetingDamage();
    }

    protected override void OnDisable()
    {
        foreach (var health in _inside) if (health.IsAlive) health.CancelRepetingDamage();
        _inside.Clear();
    }

    private DamageData? RepeatingInfo()
    {
        if (_thrower is null) return null;
        int molotov = kx_GameData.Instance?.GetWeaponID("Molotov") ?? -1;
        return new DamageData
        {
            From = _thrower,
            Cause = DamageCause.Player,
            Actor = GameNetwork.LocalPlayer,
            Direction = Transform.Position,
            GunID = molotov >= 1 ? molotov : 0,
        };
    }
}
