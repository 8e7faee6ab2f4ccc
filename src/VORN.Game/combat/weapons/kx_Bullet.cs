/*
 * Flies a reused bullet and decides what its hit does. A shooter places the object, sets
 * IgnoreRoot, calls SetUp and, for a bot, AISetUp after it; from then on OnUpdate calls Travel,
 * which moves the point and hands the first foreign collider to OnHit. OnHit picks the outcome by
 * the target's tag and by who fired: isNetwork marks a copy, a filled AIFrom a bot, neither of
 * them the local player. The object switches itself off after a hit or when its time runs out.
 */
using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Physics;
using VORN.Engine.Rendering.Effects;
using VORN.Engine.Timing;
using VORN.Game.Bots;
using VORN.Game.Match;
using VORN.Game.Network;
using VORN.Game.Presentation;
using VORN.Game.Progression;

namespace VORN.Game.Combat;

/// <summary>
/// A pooled bullet: a point that moves each frame and casts one ray over the distance it moved. A local bullet
/// damages the hit zone it meets; a copy of another player's shot only pushes bodies and leaves marks.
/// </summary>
public sealed class kx_Bullet : Behaviour
{
    /// <summary>
    /// Time, not range, ends a miss: at a speed of 200 a bullet covers about 1000 units before it
    /// expires.
    /// </summary>
    public const float LifeSeconds = 5f;
    private const int RayBuffer = 8;
    /// <summary>
    /// Shared by all bullets, so the contents hold only until the next cast.
    /// </summary>
    private static readonly RaycastHit[] Hits = new RaycastHit[RayBuffer];
    private static readonly Random Spread = new();

    /// <summary>
    /// A position despite its name: where the shooter stood, passed on with the damage.
    /// </summary>
    public Vector3 DirectionFrom;
    public bool isNetwork;
    public int hitCount;
    public int OwnGunID;
    public float damage;
    public float impactForce;
    public float maxInaccuracy;
    public float variableInaccuracy;
    public float speed;
    public string GunName = "";
    public Vector3 velocity;
    public Vector3 newPos;
    public Vector3 oldPos;
    public bool hasHit;
    public Vector3 direction;
    public int HittableLayers = Physics.DefaultRaycastLayers;
    public TrailRenderer? Tracer;
    /// <summary>A bot's bullet: the bot's name, view and team.</summary>
    public string AIFrom = "";
    public int AIViewID;
    public Team AITeam;
    private Action? _expire;

    /// <summary>The shooter's own character, which its bullets pass through.</summary>
    public Transform? IgnoreRoot;

    /// <summary>
    /// The transform must be placed and turned first, since the start point, velocity and stray are
    /// read from it. A hasHit left over from the last shot would stop Travel at once, hence the
    /// resets; IgnoreRoot stays as the caller set it.
    /// </summary>
    public void SetUp(BulletData info)
    {
        damage = info.Damage;
        impactForce = info.ImpactForce;
        maxInaccuracy = info.MaxSpread;
        variableInaccuracy = info.Spread;
        speed = info.Speed;
        DirectionFrom = info.Position;
        GunName = info.WeaponName;
        OwnGunID = info.WeaponID;
        isNetwork = info.isNetwork;
        AIFrom = "";
        AIViewID = 0;
        AITeam = Team.None;
        hasHit = false;
        hitCount = 0;
        float r1 = Draw(maxInaccuracy), r2 = Draw(maxInaccuracy);
        // The stray is a velocity that Travel adds to the main one, so a faster bullet strays by a
        // smaller angle. With a bound of 4, a spread of 1 and a speed of 200 it is at most 4
        // sideways per axis against 201 forward, about 1.1 degrees.
        direction = Transform.TransformDirection(new Vector3(r1 * variableInaccuracy, r2 * variableInaccuracy, 1f));
        velocity = speed * Transform.Forward;
        newPos = oldPos = Transform.Position;
        if (Tracer is not null)
        {
            Tracer.Clear();
            Tracer.Enabled = kx_GameData.Instance?.BulletTracer == true;
        }
        // A timer still pending from an earlier shot would switch this one off too soon.
        CancelInvoke(nameof(Expire));
        Invoke(nameof(Expire), _expire ??= Expire, LifeSeconds);
    }

    /// <summary>Marks the bullet as a bot's, which damages players directly.</summary>
    public void AISetUp(string AIname, int viewID, Team aiTeam)
    {
        // SetUp clears these three, so this call has to follow it. OnHit knows a bot's bullet by
        // the name's length, so the name must not be empty.
        AIFrom = AIname;
        AIViewID = viewID;
        AITeam = aiTeam;
    }

    /// <summary>
    /// Uniform between minus and plus the bound: a draw of 0.75 with a bound of 4 gives 2.
    /// </summary>
    private static float Draw(float bound) => bound <= 0f ? 0f : ((float)Spread.NextDouble() * 2f - 1f) * bound;

    private void Expire() => SceneObject.SetActive(false);

    protected override void OnUpdate() => Travel();

    public void Travel()
    {
        if (hasHit) return;
        newPos += (velocity + direction) * Time.Delta;
        Vector3 path = newPos - oldPos;
        float distance = path.Length();
        if (distance > 0f && NearestHit(oldPos, path, distance) is { } hit)
        {
            Transform.Position = hit.Point;
            OnHit(hit);
            hasHit = true;
            SceneObject.SetActive(false);
            return;
        }
        // Taken before the move, so oldPos trails the transform by one step and later rays span
        // two steps. With steps of 2 units the rays cover 0 to 2, 0 to 4, then 2 to 6.
        oldPos = Transform.Position;
        Transform.Position = newPos;
    }

    /// <summary>
    /// Takes the first entry outside IgnoreRoot, which relies on the cast listing hits nearest
    /// first. The shooter's own colliders also use up places in the buffer.
    /// </summary>
    private RaycastHit? NearestHit(Vector3 from, Vector3 path, float distance)
    {
        int count = Physics.RaycastNonAlloc(from, path, Hits, distance, HittableLayers, QueryTriggers.Ignore);
        for (int i = 0; i < count; i++)
            if (IgnoreRoot is null || Hits[i].Root != IgnoreRoot) return Hits[i];
        return null;
    }

    public void OnHit(RaycastHit hit)
    {
        hitCount++;
        // Copies skip the push as well as the damage. Dividing by the step keeps the impulse of
        // one physics step the same at any step length: an impactForce of 50 gives a force of 50
        // at 0.02 s and 100 at 0.01 s.
        if (!isNetwork && hit.Rigidbody is { IsKinematic: false } body)
            body.AddForceAtPosition(Transform.Forward * (impactForce * 0.02f / Time.FixedDelta), hit.Point);
        var target = hit.SceneObject;
        switch (target.Tag)
        {
            case kx_BodyPartManager.HitZoneTag:
                if (!isNetwork && AIFrom.Length > 0) BotHitsZone(target.GetComponent<kx_BodyPart>());
                else if (!isNetwork) target.GetComponent<kx_BodyPart>()?.GetDamage(damage, LocalName, DamageCause.Player, DirectionFrom, OwnGunID);
                if (kx_GameData.Instance?.ShowBlood == true) Mark("blood", hit, parent: true);
                return;
            case "Player":
                // Only a bot's bullet does damage here, unscaled by any zone; the local player's
                // has to meet a hit zone.
                if (!isNetwork && AIFrom.Length > 0 && target.GetComponentInParent<kx_PlayerHealthManager>() is { } health && !SameTeam(health))
                    health.GetDamage(new DamageData { Damage = damage, From = AIFrom, Cause = DamageCause.Bot, Direction = DirectionFrom, GunID = OwnGunID });
                return;
            case kx_AIHitBox.BotTag:
                if (!isNetwork && AIFrom.Length == 0) ShotBot(target, damage, GunName, DirectionFrom);
                else if (!isNetwork) target.GetComponent<kx_AIHitBox>()?.DoDamage((int)damage, GunName, DirectionFrom, AIViewID, fromBot: true, AITeam);
                if (kx_GameData.Instance?.ShowBlood == true) Mark("blood", hit, parent: true);
                return;
            case "Projectile":
                return;
        }
        Mark(DecalFor(target.Tag), hit, parent: hit.Rigidbody is not null);
    }

    /// <summary>The pooled mark a surface takes; untagged surfaces take the plain one.</summary>
    public static string DecalFor(string surfaceTag) => surfaceTag switch
    {
        "Wood" => "decalw",
        "Concrete" => "decalc",
        "Metal" => "decalm",
        "Dirt" => "decals",
        "Water" => "decalwt",
        _ => "decal",
    };

    private static void Mark(string pool, RaycastHit hit, bool parent)
    {
        // Lifted 0.01 off the surface so that the two do not flicker through each other.
        if (kx_ObjectPooling.Instance?.Instantiate(pool, hit.Point + hit.Normal * 0.01f, VORN.Engine.Mathematics.Rotation.LookRotation(hit.Normal)) is not { } mark) return;
        // Marks follow moving things; static geometry is often scaled, which would stretch them.
        if (parent) mark.Transform.SetParent(hit.Transform, true);
    }

    /// <summary>A bot's body part hit by the local player: the bot's health decides, as every bot's does.</summary>
    public static void ShotBot(SceneObject target, float damage, string weaponName, Vector3 from) =>
        target.GetComponent<kx_AIHitBox>()?.DoDamage((int)damage, weaponName, from, kx_GameManager.LocalPlayerViewID, false,
            GameNetwork.LocalPlayer?.GetPlayerTeam() ?? Team.None);

    // A bot's bullet in a player's hit zone: the zone scales the damage, which is the bot's, not the local player's.
    private void BotHitsZone(kx_BodyPart? zone)
    {
        if (zone?.HealtScript is not { } health || SameTeam(health)) return;
        if (zone.BuildDamage(damage, AIFrom, DamageCause.Bot, DirectionFrom, OwnGunID) is { } data) health.GetDamage(data);
    }

    private bool SameTeam(kx_PlayerHealthManager health)
    {
        // Without a real team, or in one-team mode, nobody counts as a teammate and everyone can
        // be hurt. A target with no owner is not spared either.
        if (AITeam is Team.None or Team.All || health.isOneTeamMode) return false;
        return health.View?.Owner is { } owner && owner.GetPlayerTeam() == AITeam;
    }

    private static string LocalName => GameNetwork.LocalPlayer?.NickName ?? "None";
}
