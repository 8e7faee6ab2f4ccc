using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Physics;
using VORN.Engine.Scenes;

namespace VORN.Game.Combat;

/// <summary>
/// A thrown grenade: a physics body that flies, bounces and rolls to rest, and whose fuse, counted down once a
/// second, sets off its explosion where it lies. The thrower's copy hurts; the copies other clients see do not.
/// </summary>
[RequireComponent(typeof(Rigidbody))]
public sealed class kx_Projectile : Behaviour, IProjectile
{
    private const string FuseTick = "Counter";
    /// <summary>The spin it keeps while it exists, about the world's up axis.</summary>
    private const float SpinTorque = 12f;
    /// <summary>Bodies here have no spin limit of their own; a thrown grenade turns this fast at most.</summary>
    private const float MaxSpin = 7f;

    public int TimeToExploit = 10;
    public int ID;
    public bool isNetwork;
    public float speed = 75f;
    public Vector3 velocity, direction;
    /// <summary>Template of the explosion it sets off.</summary>
    public string explosion = "";
    public float damage;

    /// <summary>Where the explosion went off, once it has.</summary>
    public Vector3? ExplodedAt { get; private set; }

    private Rigidbody? _body;

    protected override void OnWake() => _body = GetComponent<Rigidbody>();

    public void SetUp(BulletData s, Transform thrower)
    {
        damage = s.Damage;
        speed = s.Speed;
        ID = s.WeaponID;
        isNetwork = s.isNetwork;
        direction = Transform.Forward;
        velocity = direction * speed;
        IgnoreThrower(thrower);
        if (_body is not null) _body.Velocity = velocity + direction;
        InvokeRepeating(FuseTick, Counter, 1f, 1f);
    }

    // It leaves the hand inside the thrower's own body, which must not bat it away.
    private void IgnoreThrower(Transform thrower)
    {
        var own = GetComponentsInChildren<Collider>();
        foreach (var theirs in thrower.GetComponentsInChildren<Collider>(includeInactive: true))
            foreach (var mine in own)
                Physics.IgnoreCollision(mine, theirs);
    }

    protected override void OnFixedUpdate()
    {
        if (_body is null) return;
        _body.AddTorque(Vector3.UnitY * SpinTorque);
        Vector3 spin = _body.AngularVelocity;
        if (spin.Length() > MaxSpin) _body.AngularVelocity = Vector3.Normalize(spin) * MaxSpin;
    }

    /// <summary>The fuse, once a second: at zero the explosion goes off where the grenade lies.</summary>
    public void Counter()
    {
        TimeToExploit--;
        if (TimeToExploit > 0) return;
        CancelInvoke(FuseTick);
        Explode();
    }

    private void Explode()
    {
        Vector3 at = _body?.Position ?? Transform.Position;
        ExplodedAt = at;
        if (Templates.Instantiate(explosion, at, Quaternion.Identity) is { } blast
            && blast.GetComponent<kx_ExplosionDamage>() is { } blastDamage)
        {
            blastDamage.isNetwork = isNetwork;
            blastDamage.WeaponID = ID;
            blastDamage.explosionDamage = damage;
        }
        SceneObject.Destroy(SceneObject);
    }
}
