using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Mathematics;
using VORN.Engine.Physics;
using VORN.Engine.Scenes;
using VORN.Engine.Timing;
using VORN.Game.Match;
using VORN.Game.Network;

namespace VORN.Game.Combat;

/// <summary>What a thrown projectile leaves where it goes off.</summary>
public enum ProjectileType
{
    Grenade = 0,
    Molotov = 1,
    Smoke = 2,
}

/// <summary>
/// A thrown grenade, fire bomb or smoke grenade: a physics body that flies, bounces and rolls to rest, and sets off
/// its effect where it lies when its fuse, counted down once a second, runs out, or where it first strikes something
/// when it goes off on impact. The thrower's copy hurts; the copies other clients see do not.
/// </summary>
[RequireComponent(typeof(Rigidbody))]
public sealed class kx_Projectile : Behaviour, IProjectile
{
    private const string FuseTick = "Counter";
    public const string ProjectileTag = "Projectile";
    /// <summary>Radians a second its model turns about the world's up axis while it exists.</summary>
    public const float SpinRate = 7f;

    public ProjectileType m_Type = ProjectileType.Grenade;
    /// <summary>Goes off on the first thing it strikes instead of by its fuse.</summary>
    public bool OnHit;
    public int TimeToExploit = 10;
    public int ID;
    public bool isNetwork;
    public float speed = 75f;
    public Vector3 velocity, direction;
    public float impactForce;
    public bool AIFrom;
    public int AIViewID;
    public Team AITeam;
    public string BotName = "";
    /// <summary>Template of the effect it sets off: a blast, a fire or a smoke cloud.</summary>
    public string explosion = "";
    public float damage;
    /// <summary>
    /// What is drawn of it, a child of the body. Its spin about the up axis is drawn, not simulated: the body is a
    /// sphere, which that turn leaves the same, and a turning body makes every swept collision test rotational, several
    /// times the cost of a straight one.
    /// </summary>
    public Transform? Model;

    /// <summary>Where the effect went off, once it has.</summary>
    public Vector3? ExplodedAt { get; private set; }
    /// <summary>The nickname of the player who threw it, or the bot's name.</summary>
    public string Thrower => AIFrom ? BotName : _thrower;

    private Rigidbody? _body;
    private string _thrower = "";
    private bool _armed;
    private float _spun;

    protected override void OnWake() => _body = GetComponent<Rigidbody>();

    public void SetUp(BulletData s, Transform thrower)
    {
        damage = s.Damage;
        impactForce = s.ImpactForce;
        speed = s.Speed;
        ID = s.WeaponID;
        isNetwork = s.isNetwork;
        direction = Transform.Forward;
        velocity = direction * speed;
        _thrower = ThrowerName(thrower);
        IgnoreThrower(thrower);
        if (_body is not null) _body.Velocity = velocity + direction;
        _armed = true;
        if (!OnHit) InvokeRepeating(FuseTick, Counter, 1f, 1f);
    }

    /// <summary>Marks a bot's projectile: its effect hurts in the bot's name.</summary>
    public void AISetUp(int viewID, Team team, string botName)
    {
        AIFrom = true;
        AIViewID = viewID;
        AITeam = team;
        BotName = botName;
    }

    // By now the thrower has set it up, a bot's included, so the fire bomb is known under the right name in flight.
    protected override void OnStart()
    {
        if (m_Type == ProjectileType.Molotov) ThrownFires.Lit(Thrower, Transform);
    }

    // A player's character bears its owner's nickname on every client; the network view says so even before.
    private static string ThrowerName(Transform thrower) =>
        thrower.Root.GetComponent<NetworkView>()?.Owner?.NickName ?? thrower.Root.SceneObject.Name;

    // It leaves the hand inside the thrower's own body, which must not bat it away.
    private void IgnoreThrower(Transform thrower)
    {
        var own = GetComponentsInChildren<Collider>();
        foreach (var theirs in thrower.GetComponentsInChildren<Collider>(includeInactive: true))
            foreach (var mine in own)
                Physics.IgnoreCollision(mine, theirs);
    }

    // The body does not turn: on the floor it slides to a stop where a free sphere would roll on and on, and in flight
    // its swept tests stay straight ones.
    protected override void OnFixedUpdate()
    {
        if (_body is not null && _body.AngularVelocity != Vector3.Zero) _body.AngularVelocity = Vector3.Zero;
    }

    protected override void OnUpdate()
    {
        if (Model is null) return;
        _spun = (_spun + SpinRate * Time.Delta) % MathF.Tau;
        Model.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _spun) * Transform.Rotation;
    }

    protected override void OnDestroy() => ThrownFires.Out(Transform);

    /// <summary>The fuse, once a second: at zero the effect goes off where the projectile lies.</summary>
    public void Counter()
    {
        TimeToExploit--;
        if (TimeToExploit > 0) return;
        CancelInvoke(FuseTick);
        Explode(_body?.Position ?? Transform.Position, Quaternion.Identity);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!OnHit || !_armed || ExplodedAt is not null || collision.SceneObject.CompareTag(ProjectileTag)) return;
        Vector3 at = collision.Contacts.Count > 0 ? collision.Contacts[0].Point : Transform.Position;
        Vector3 normal = collision.Contacts.Count > 0 ? collision.Contacts[0].Normal : Vector3.UnitY;
        if (!isNetwork && collision.Rigidbody is { IsKinematic: false } struck)
            struck.AddForce(direction * impactForce, ForceMode.Impulse);
        Explode(at, Rotation.FromTo(Vector3.UnitZ, normal));
    }

    private void Explode(Vector3 at, Quaternion rotation)
    {
        ExplodedAt = at;
        var effect = Templates.Instantiate(explosion, at, rotation);
        switch (m_Type)
        {
            case ProjectileType.Grenade when effect?.GetComponent<kx_ExplosionDamage>() is { } blast:
                blast.isNetwork = isNetwork;
                blast.WeaponID = ID;
                blast.explosionDamage = damage;
                if (AIFrom) blast.AISetUp(AIViewID, AITeam, BotName);
                break;
            case ProjectileType.Molotov when effect?.GetComponent<kx_DamageArea>() is { } fire:
                fire.SetInfo(Thrower, isNetwork);
                break;
        }
        SceneObject.Destroy(SceneObject);
    }
}
