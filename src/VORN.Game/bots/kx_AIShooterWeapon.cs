using System.Collections;
using System.Numerics;
using VORN.Engine.Audio;
using VORN.Engine.Core;
using VORN.Engine.Diagnostics;
using VORN.Engine.Mathematics;
using VORN.Engine.Physics;
using VORN.Engine.Rendering;
using VORN.Engine.Rendering.Effects;
using VORN.Engine.Scenes;
using VORN.Engine.Timing;
using VORN.Game.Combat;
using VORN.Game.Match;
using VORN.Game.Network;
using VORN.Game.Presentation;
using VORN.Game.Progression;
using VORN.Net.Client;
using VORN.Net.Protocol;

namespace VORN.Game.Bots;

/// <summary>One gun a bot may carry (authored on the bot's template).</summary>
public sealed class AIWeapon
{
    public string Name = "";
    /// <summary>Registry weapon id.</summary>
    public int GunID;
    public int Bullets = 30;
    /// <summary>Seconds between shots.</summary>
    public float AttackRate = 3f;
    public float Damage = 20f;
    public string BulletName = "Bullet";
    public SceneObject? WeaponObject;
    public Transform? FirePoint;
    public ParticleEmitter? MuzzleFlash;
    /// <summary>The reload sounds, played 0.5 s apart; their count sets the reload's length.</summary>
    public int ReloadAudio = 3;
    public AudioClip? FireSound;
    /// <summary>Played in turn during the reload, one every half second.</summary>
    public AudioClip[] ReloadSounds = [];

    public kx_GunInfo? Info => kx_GameData.Instance is { AllWeapons.Count: > 0 } data ? data.GetWeapon(GunID) : null;
}

/// <summary>
/// A bot's gun: the cadence and pauses of its shots, its magazine and reload, and the shots the deciding copy fires
/// and the others are shown.
/// </summary>
public sealed class kx_AIShooterWeapon : kx_NetworkHelper
{
    public const float TracerTime = 0.1f;
    /// <summary>A bot's bullets: speed and the bounds of their small random deviation.</summary>
    public const float BulletSpeed = 200f;
    public const float BulletMaxSpread = 3f;
    public const float BulletSpread = 2f;
    private const string RemoteBulletName = "bullet";
    private const int PauseAfterShots = 6;

    /// <summary>Seconds from the throw's start to the grenade leaving the hand, and from it to the bot's next shot.</summary>
    public const float GrenadeRelease = 0.7f;
    public const float AfterAThrow = 3.3f;
    /// <summary>The damage and the spin of a bot's grenade.</summary>
    public const float GrenadeDamage = 100f;
    private const float GrenadeSpin = 7f;
    /// <summary>Faster than any bot throws (the lob out of reach is about 18 m/s): a copy is never launched faster.</summary>
    private const float MaxThrowSpeed = 60f;

    /// <summary>Grenades left; never refilled for the life of this bot.</summary>
    public int Grenades = 3;
    public float GrenadeSpeed = 50f;
    /// <summary>Template of the thrown grenade, and where it leaves the hand.</summary>
    public string Grenade = "";
    public Transform? GrenadeFirePoint;
    public readonly List<AIWeapon> m_AIWeapons = [];
    public int bullets;
    public bool canFire = true;
    public float attackTime;
    public int FollowingShoots;
    public bool isFiring;
    public AIWeapon? Weapon;
    public int WeaponID = -1;
    public LineRenderer? Tracer;
    private AudioSource? _voice;
    public readonly BulletData m_BulletData = new();
    private readonly BulletData _remoteShot = new();
    public kx_AIShooterAgent? Agent;
    public kx_AIAnimation? AIAnim;
    public Random Random = new();
    private float _tracerUntil;

    /// <summary>Every shot this copy fired or showed: fire point and where the shot went.</summary>
    public event Action<Vector3, Vector3>? Fired;

    public Transform? FirePoint => Weapon?.FirePoint;
    /// <summary>Shots this copy fired, shots it was shown, and reloads it ran or was shown.</summary>
    public int ShotsFired { get; private set; }
    /// <summary>Grenades this copy threw or was shown thrown.</summary>
    public int GrenadesThrown { get; private set; }
    public int ShotsSeen { get; private set; }
    public int Reloads { get; private set; }

    protected override void OnWake()
    {
        Agent ??= GetComponent<kx_AIShooterAgent>();
        AIAnim ??= GetComponent<kx_AIAnimation>();
        kx_NetworkCallbacks.PlayerEnteredRoom += OnPlayerEnteredRoom;
    }

    protected override void OnDestroy() => kx_NetworkCallbacks.PlayerEnteredRoom -= OnPlayerEnteredRoom;

    private void OnPlayerEnteredRoom(Player player)
    {
        if (GameNetwork.IsMasterClient && WeaponID >= 0) View?.RPC("SyncAIWeapon", player, WeaponID);
    }

    /// <summary>The deciding client draws the gun and tells everyone.</summary>
    public void ChooseWeapon()
    {
        attackTime = Time.Elapsed;
        if (m_AIWeapons.Count == 0) return;
        int index = Random.Next(m_AIWeapons.Count);
        Choose(index);
        View?.RPC("SyncAIWeapon", RpcTarget.Others, index);
    }

    [NetworkRpc]
    private void SyncAIWeapon(int index, RpcInfo info)
    {
        if (info.SenderActor != View?.OwnerActor || index < 0 || index >= m_AIWeapons.Count)
        {
            Log.Warning($"SyncAIWeapon({index}) on {Name} from #{info.SenderActor} dropped.");
            return;
        }
        Choose(index);
    }

    private void Choose(int index)
    {
        WeaponID = index;
        Weapon = m_AIWeapons[index];
        foreach (var weapon in m_AIWeapons) weapon.WeaponObject?.SetActive(weapon == Weapon);
        bullets = Weapon.Bullets;
        AIAnim?.SetGunType(Weapon.Info is { } info ? (int)info.Type : 0);
    }

    /// <summary>Fires, or now and then throws a grenade, when the rules allow it now; answers whether either happened.</summary>
    public bool Fire(FireReason reason)
    {
        if (!canFire || Agent is not { } agent || agent.ObstacleBetweenTarget || reason == FireReason.Normal && !agent.playerInFront) return false;
        if (Weapon is not { } weapon || !agent.HasTarget) return false;
        float now = Time.Elapsed;
        if (now < attackTime) return false;
        if (BotGrenadeRules.Throws(Grenades, agent.TargetDistance, FollowingShoots, Random.Next(BotGrenadeRules.DrawRange)))
        {
            Grenades--;
            StartRoutine(ThrowGrenade(agent.TargetPosition, Vector3.Zero, Vector3.Zero, isNetwork: false));
            attackTime = now + AfterAThrow;
            return true;
        }
        AIAnim?.SetUpperState(1);
        attackTime = now + (reason == FireReason.OnMove ? weapon.AttackRate * (2f + 3f * Random.NextSingle()) : weapon.AttackRate);
        Vector3 from = weapon.FirePoint?.Position ?? Transform.Position + Vector3.UnitY * 1.4f;
        Vector3 aim = agent.TargetPosition;
        if (Bullet(weapon.BulletName, from, aim) is { } bullet)
        {
            m_BulletData.Damage = weapon.Damage;
            m_BulletData.Position = Transform.Position;
            m_BulletData.WeaponID = weapon.GunID;
            m_BulletData.MaxSpread = BulletMaxSpread;
            m_BulletData.Spread = BulletSpread;
            m_BulletData.Speed = BulletSpeed;
            m_BulletData.LifeTime = 10f;
            m_BulletData.WeaponName = weapon.Info?.Name ?? weapon.Name;
            m_BulletData.isNetwork = false;
            bullet.SetUp(m_BulletData);
            bullet.AISetUp(agent.AIName, View?.ViewId ?? 0, agent.AITeam);
        }
        ShowShot(from, aim);
        bullets--;
        FollowingShoots++;
        ShotsFired++;
        View?.RPC("RpcFire", RpcTarget.Others, from, aim);
        if (bullets <= 0)
        {
            canFire = false;
            StartRoutine(Reload());
        }
        else if (FollowingShoots >= PauseAfterShots && Random.Next(15) >= 13)
        {
            attackTime += 0.01f + Random.NextSingle() * 4.99f;
            FollowingShoots = 0;
        }
        isFiring = true;
        return true;
    }

    /// <summary>
    /// The throw: the grenade leaves the hand a moment after the throw starts. The deciding copy aims it at the target
    /// and tells the others; their copy flies the same way and hurts nobody.
    /// </summary>
    private IEnumerator ThrowGrenade(Vector3 target, Vector3 velocity, Vector3 forward, bool isNetwork)
    {
        AIAnim?.SetUpperState(2);
        AIAnim?.Anim?.SetTrigger("Grenade");
        yield return new WaitSeconds(GrenadeRelease);
        GrenadesThrown++;
        Vector3 from = GrenadeFirePoint?.Position ?? Transform.Position + Vector3.UnitY * 1.5f + Transform.Forward * 0.5f;
        if (!isNetwork)
        {
            velocity = BotGrenadeRules.LaunchVelocity(target - from, Physics.Gravity);
            Vector3 toward = target - from;
            forward = toward.LengthSquared() > 1e-8f ? Vector3.Normalize(toward) : Transform.Forward;
            View?.RPC("FireGrenadeRPC", RpcTarget.Others, velocity, forward);
        }
        if (Templates.Instantiate(Grenade, from, Rotation.LookRotation(forward)) is not { } thrown) yield break;
        var projectile = thrown.GetComponent<kx_Projectile>();
        var botData = kx_GameData.Instance;
        m_BulletData.Damage = GrenadeDamage;
        m_BulletData.isNetwork = isNetwork;
        m_BulletData.Position = Transform.Position;
        m_BulletData.WeaponID = Math.Max(0, botData?.GetWeaponID("Grenade") ?? 0);
        m_BulletData.MaxSpread = BulletMaxSpread;
        m_BulletData.Spread = BulletSpread;
        m_BulletData.Speed = GrenadeSpeed;
        m_BulletData.LifeTime = 5f;
        m_BulletData.WeaponName = "Grenade";
        projectile?.SetUp(m_BulletData, Transform);
        projectile?.AISetUp(View?.ViewId ?? 0, Agent?.AITeam ?? Team.None, Agent?.AIName ?? Name);
        if (thrown.GetComponent<Rigidbody>() is { } body)
        {
            body.Velocity = velocity;
            body.AngularVelocity = -Transform.Right * GrenadeSpin;
        }
    }

    /// <summary>The deciding copy's throw, shown here: a harmless grenade on the same flight.</summary>
    [NetworkRpc]
    private void FireGrenadeRPC(Vector3 velocity, Vector3 forward, RpcInfo info)
    {
        if (info.SenderActor != View?.OwnerActor || !NetworkValues.IsFinite(velocity) || velocity.Length() > MaxThrowSpeed
            || !NetworkValues.IsFinite(forward) || forward.LengthSquared() is < 1e-8f or > 1e8f)
        {
            Log.Warning($"FireGrenadeRPC on {Name} from #{info.SenderActor} dropped.");
            return;
        }
        StartRoutine(ThrowGrenade(Vector3.Zero, velocity, Vector3.Normalize(forward), isNetwork: true));
    }

    private IEnumerator Reload()
    {
        Reloads++;
        View?.RPC("RpcReload", RpcTarget.Others);
        yield return ReloadMotion();
        canFire = true;
        if (Weapon is not null) bullets = Weapon.Bullets;
    }

    private IEnumerator ReloadMotion()
    {
        yield return new WaitSeconds(0.25f);
        AIAnim?.SetUpperState(2);
        int steps = Math.Max(1, Weapon?.ReloadAudio ?? 1);
        for (int i = 0; i < steps; i++)
        {
            if (Weapon is { ReloadSounds.Length: > 0 } gun) Voice.PlayOneShot(gun.ReloadSounds[i % gun.ReloadSounds.Length]);
            yield return new WaitSeconds(0.5f);
        }
        AIAnim?.SetUpperState(0);
    }

    /// <summary>The gun's sounds, heard from where the bot stands.</summary>
    private AudioSource Voice => _voice ??= BotVoice.Of(SceneObject);

    [NetworkRpc]
    private void RpcReload(RpcInfo info)
    {
        if (info.SenderActor != View?.OwnerActor) return;
        Reloads++;
        StartRoutine(ReloadMotion());
    }

    /// <summary>Another client's shot: shown, harmless.</summary>
    [NetworkRpc]
    private void RpcFire(Vector3 from, Vector3 to, RpcInfo info)
    {
        if (info.SenderActor != View?.OwnerActor) return;
        if (!float.IsFinite(from.X + from.Y + from.Z + to.X + to.Y + to.Z)) return;
        ShotsSeen++;
        AIAnim?.SetUpperState(1);
        if (Bullet(RemoteBulletName, from, to) is { } bullet)
        {
            _remoteShot.Damage = 0f;
            _remoteShot.isNetwork = true;
            _remoteShot.Position = Transform.Position;
            _remoteShot.WeaponID = Weapon?.GunID ?? 0;
            _remoteShot.MaxSpread = BulletMaxSpread;
            _remoteShot.Spread = BulletSpread;
            _remoteShot.Speed = BulletSpeed;
            _remoteShot.LifeTime = 10f;
            _remoteShot.WeaponName = Weapon?.Info?.Name ?? "";
            bullet.SetUp(_remoteShot);
        }
        ShowShot(from, to);
    }

    /// <summary>A pooled bullet at the muzzle, turned toward the aim point; it passes through the bot's own body.</summary>
    private kx_Bullet? Bullet(string pool, Vector3 from, Vector3 aim)
    {
        Vector3 toward = aim - from;
        var rotation = Rotation.LookRotation(toward.LengthSquared() < 1e-8f ? Transform.Forward : toward);
        if (kx_ObjectPooling.Instance?.Instantiate(pool, from, rotation)?.GetComponent<kx_Bullet>() is not { } bullet) return null;
        bullet.IgnoreRoot = Transform.Root;
        return bullet;
    }

    private void ShowShot(Vector3 from, Vector3 to)
    {
        Weapon?.MuzzleFlash?.Emit(6);
        if (Weapon?.FireSound is { } shot) Voice.PlayOneShot(shot);
        if (Tracer is not null)
        {
            Tracer.Points.Clear();
            Tracer.Points.Add(from);
            Tracer.Points.Add(to);
            Tracer.Enabled = true;
            _tracerUntil = Time.Elapsed + TracerTime;
        }
        Fired?.Invoke(from, to);
    }

    protected override void OnUpdate()
    {
        if (Tracer is { Enabled: true } && Time.Elapsed >= _tracerUntil) Tracer.Enabled = false;
    }
}
