using System.Numerics;
using VORN.Engine.Audio;
using VORN.Engine.Core;
using VORN.Engine.Diagnostics;
using VORN.Engine.Mathematics;
using VORN.Engine.Physics;
using VORN.Engine.Timing;
using VORN.Game.Bots;
using VORN.Game.Match;
using VORN.Game.Network;
using VORN.Game.Presentation;
using VORN.Game.Progression;
using VORN.Net.Client;
using VORN.Net.Protocol;

namespace VORN.Game.Combat;

/// <summary>
/// The health of one character copy. The client that detects a hit sends the damage to every copy and each copy
/// applies it; the victim's own copy decides the death when its health falls below 1 and tells the other copies, which
/// then run the death sequence. The victim's own client counts the death, the killer's own client counts the kill.
/// </summary>
public sealed class kx_PlayerHealthManager : kx_NetworkHelper
{
    private const string ProtectionTick = "SpawnProtection";
    private const string RepeatingTick = "MakeDamageRepeting";
    private const float DestroyAfterDeath = 0.15f;
    private static readonly Vector3 FallSourceOffset = new(0, 5, 1);

    public bool DamageEnabled = true;
    public float maxHealth = 100f;
    public float StartRegenerateIn = 4f;
    public float RegenerationSpeed = 3f;
    public int SpawnProtectedTime = 3;
    public float DeathIconShowTime = 5f;
    public bool HealthRegeneration;
    public int m_RepetingDamage = 1;
    public DamageData? RepetingDamageInfo;
    public float damageAlphaValue;
    /// <summary>Opacity of the red damage overlay, following <see cref="damageAlphaValue"/>.</summary>
    public float DamageOverlayAlpha { get; private set; }
    public float nextHealthSend;
    public ShakerPresent DamageShake = new();
    /// <summary>Played when a hit lands; falls and fire play the injured set instead.</summary>
    public AudioClip[] HitSounds = [];
    public AudioClip[] InjuredSounds = [];
    private AudioSource? _voice;

    /// <summary>A copy that refused or took a hit plays its hit reaction.</summary>
    public event Action? HitReaction;
    /// <summary>A damage message was applied to this copy: its amount and who dealt it.</summary>
    public event Action<float, string>? HealthTaken;
    /// <summary>The death sequence ran on this copy: the place to make the ragdoll.</summary>
    public event Action<DeathReport>? Died;

    public HealthPool Pool { get; private set; } = new();
    public float health => Pool.Health;
    public bool dead => Pool.Dead;
    public int protecTime => Pool.ProtectTime;
    public bool isProtectionEnable => Pool.IsProtected;
    public string lastDamageGiverActor => Pool.LastDamageGiver;
    public string HealthText => HealthDisplay.Text(Pool.Health, maxHealth);
    public float HealthFill => HealthDisplay.Fill(Pool.Health);

    /// <summary>This copy is the local player's own character.</summary>
    public bool IsOwnCharacter => View is { Info: not null, IsMine: true };

    protected override void OnWake()
    {
        Pool = new HealthPool(maxHealth, SpawnProtectedTime, StartRegenerateIn, RegenerationSpeed);
        HealthRegeneration = kx_GameData.Instance?.HealthRegeneration ?? HealthRegeneration;
    }

    protected override void OnEnable()
    {
        if (!IsOwnCharacter) return;
        kx_EventHandler.onPickUpItem += OnPickUp;
        kx_EventHandler.OnRoundEnd += OnRoundEnd;
        kx_NetworkCallbacks.PlayerEnteredRoom += OnPlayerEnteredRoom;
        kx_GameManager.LocalPlayerViewID = View!.ViewId;
    }

    protected override void OnDisable()
    {
        kx_EventHandler.onPickUpItem -= OnPickUp;
        kx_EventHandler.OnRoundEnd -= OnRoundEnd;
        kx_NetworkCallbacks.PlayerEnteredRoom -= OnPlayerEnteredRoom;
    }

    protected override void OnStart()
    {
        if (Pool.ProtectTime >= 1) InvokeRepeating(ProtectionTick, TickProtection, 1f, 1f);
        if (IsOwnCharacter)
        {
            kx_GameManager.isLocalAlive = true;
            SceneObject.Name = LocalName;
            kx_UIReferences.Instance?.OnSpawnCount(Pool.ProtectTime);
        }
        else if (View?.Owner is { } owner) SceneObject.Name = owner.NickName;
    }

    private void TickProtection()
    {
        if (!Pool.TickProtection()) CancelInvoke(ProtectionTick);
        if (IsOwnCharacter) kx_UIReferences.Instance?.OnSpawnCount(Pool.ProtectTime);
    }

    private void OnRoundEnd() => DamageEnabled = false;

    private void OnPlayerEnteredRoom(Player player) => View?.RPC("RpcSyncHealth", player, Pool.Health, Pool.MessagesApplied);

    // ---- intake ----

    /// <summary>Sends the damage to every copy of this character; false when this copy does not take it now.</summary>
    public bool GetDamage(DamageData e)
    {
        if (!DamageEnabled || Pool.IsProtected || kx_GameManager.Instance?.GameMatchState == MatchState.Waiting)
        {
            if (!IsOwnCharacter) HitReaction?.Invoke();
            return false;
        }
        if (!DamageGuard.IsWellFormed(e.Damage, e.Direction)) return false;
        return SendDamage(e.Damage, e.From, e.Cause, e.Direction, e.isHeadShot, e.GunID);
    }

    /// <summary>Own character only: a landing hurt it.</summary>
    public bool GetFallDamage(float damage)
    {
        if (!IsOwnCharacter || Pool.IsProtected || kx_GameManager.Instance?.GameMatchState == MatchState.Waiting) return false;
        Vector3 from = Transform.Position - Transform.TransformDirection(FallSourceOffset);
        return SendDamage(damage, LocalName, DamageCause.FallDamage, from, false, DamageData.FallGunID);
    }

    /// <summary>Own character only, while alive.</summary>
    public bool Suicide()
    {
        if (!IsOwnCharacter || !kx_GameManager.isLocalAlive) return false;
        return GetDamage(new DamageData { Damage = 500, From = LocalName, Direction = Transform.Position, Cause = DamageCause.Player, GunID = 0 });
    }

    /// <summary>
    /// Own character only: applies <paramref name="e"/> as if its message had just come from <paramref name="sender"/>,
    /// for scripted deaths; false when no hit can land now (dead or protected).
    /// </summary>
    public bool TakeHit(DamageData e, Player? sender)
    {
        if (!IsOwnCharacter || Pool.Dead || Pool.IsProtected || !DamageGuard.IsWellFormed(e.Damage, e.Direction)) return false;
        ApplyDamage(e.Damage, e.From, e.Cause, e.Direction, e.isHeadShot, e.GunID, sender);
        return true;
    }

    // The sender travels with the relayed message, not in the payload, so a client cannot speak for another.
    private bool SendDamage(float damage, string from, DamageCause cause, Vector3 direction, bool headshot, int gunId) =>
        View?.RPC("SyncDamage", RpcTarget.AllBuffered, damage, from, cause, direction, headshot, gunId) == true;

    public void DoRepetingDamage(int damage, float each, DamageData? info)
    {
        m_RepetingDamage = damage;
        RepetingDamageInfo = info;
        MakeDamageRepeting();
        InvokeRepeating(RepeatingTick, MakeDamageRepeting, each, each);
    }

    public void CancelRepetingDamage() => CancelInvoke(RepeatingTick);

    private void MakeDamageRepeting() =>
        GetDamage(RepetingDamageInfo?.With(m_RepetingDamage) ?? new DamageData { Damage = m_RepetingDamage, Cause = DamageCause.Map });

    // ---- application ----

    [NetworkRpc]
    private void SyncDamage(float damage, string killer, DamageCause cause, Vector3 direction, bool isHeatShot, int weaponID, RpcInfo info)
    {
        if (!DamageGuard.IsWellFormed(damage, direction))
        {
            Log.Warning($"SyncDamage on {Name} with damage {damage} dropped.");
            return;
        }
        bool fromIsRoomPlayer = GameNetwork.PlayerList.Any(p => string.Equals(p.NickName, killer, StringComparison.Ordinal));
        string victim = View?.Owner?.NickName ?? "";
        bool fireBurns = killer.Length > 0 && ThrownFires.Burns(killer, direction);
        bool fromIsBot = killer.Length > 0 && kx_AIMananger.Instance?.Record(killer) is not null;
        if (!DamageGuard.IsSenderTrusted(killer, info.Sender?.NickName, info.Sender?.IsMasterClient == true, fromIsRoomPlayer, fromIsBot, victim, fireBurns))
        {
            Log.Warning($"SyncDamage on {Name} from {info.Sender?.NickName ?? "#" + info.SenderActor} claiming '{killer}' dropped.");
            return;
        }
        ApplyDamage(damage, killer, cause, direction, isHeatShot, weaponID, info.Sender);
    }

    private void ApplyDamage(float damage, string killer, DamageCause cause, Vector3 direction, bool headshot, int weaponId, Player? sender)
    {
        bool own = IsOwnCharacter;
        if (Pool.Dead || Pool.IsProtected)
        {
            // Counted all the same: the owner's health reports say how many messages they follow.
            Pool.Apply(damage, killer, decidesDeath: own);
            return;
        }
        if (DamageEnabled)
        {
            if (own && Pool.Health >= 0)
            {
                damageAlphaValue += ((maxHealth - Pool.Health) * Time.Delta * MathF.PI + damage) * 0.2f;
                kx_EventHandler.DoPlayerCameraShake(DamageShake, "damage", 1f);
                kx_DamageIndicator.Instance?.AttackFrom(direction);
                Pool.PauseRegeneration();
            }
            else if (!own && sender is not null && sender.NickName == LocalName) kx_UCrosshair.Instance?.OnHit();
            PlayHitSound(cause);
        }
        var outcome = Pool.Apply(damage, killer, decidesDeath: own);
        if (outcome != DamageOutcome.Ignored) HealthTaken?.Invoke(damage, killer);
        if (!own) HitReaction?.Invoke();
        if (outcome != DamageOutcome.Killed) return;
        if (own)
        {
            kx_GameManager.isLocalAlive = false;
            kx_EventHandler.PlayerLocalDeathEvent();
        }
        Die(Pool.LastDamageGiver, headshot, cause, weaponId, direction, sender);
        View?.RPC("SyncDeath", RpcTarget.OthersBuffered, Pool.LastDamageGiver, cause, weaponId, headshot, direction);
    }

    /// <summary>
    /// The owner's copy died: every other copy follows. The killer it names is credited only if that player's damage
    /// reached this copy, so a victim cannot hand its death to a friend.
    /// </summary>
    [NetworkRpc]
    private void SyncDeath(string killer, DamageCause cause, int weaponID, bool isHeadshot, Vector3 direction, RpcInfo info)
    {
        if (!FromOwner(info, "SyncDeath")) return;
        if (!Pool.WasHurtBy(killer))
        {
            Log.Warning($"SyncDeath on {Name} names '{killer}', whose damage never reached this copy: the kill is credited to nobody.");
            killer = "";
        }
        if (Pool.Kill(killer)) Die(killer, isHeadshot, cause, weaponID, direction, info.Sender);
    }

    /// <summary>One clip of the cause's set at the character, full volume; nothing when the set is empty.</summary>
    private void PlayHitSound(DamageCause cause)
    {
        var set = PlaysInjuredSound(cause) ? InjuredSounds : HitSounds;
        if (set.Length == 0) return;
        if (_voice is null)
        {
            _voice = SceneObject.GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>();
            _voice.SpatialBlend = 1f;
        }
        _voice.PlayOneShot(set[Random.Shared.Next(set.Length)]);
    }

    /// <summary>Falls and burns hurt rather than hit.</summary>
    public static bool PlaysInjuredSound(DamageCause cause) => cause is DamageCause.FallDamage or DamageCause.Fire;

    // ---- death and credit ----

    private void Die(string killer, bool isHeadshot, DamageCause cause, int gunID, Vector3 hitPos, Player? sender)
    {
        if (GetComponent<CharacterBody>() is { } body) body.Enabled = false;
        string weaponName = KillCredit.WeaponName(cause, gunID, kx_GameData.Instance);
        var report = new DeathReport(this, killer, cause, gunID, weaponName, isHeadshot, hitPos, sender?.NickName);
        Died?.Invoke(report);
        // While the rig is still shown: the held weapon falls with the rounds it had.
        if (IsOwnCharacter && kx_GameData.Instance?.DropGunOnDeath == true) GetComponentInChildren<kx_GunManager>()?.ThrwoCurrent(true);
        foreach (var child in Transform.Children.ToArray()) child.SceneObject.SetActive(false);
        if (IsOwnCharacter)
        {
            AddDeath();
            Team team = GetTeamEnum(GameNetwork.LocalPlayer);
            // A bot has no client of its own: the victim's client credits it.
            if (cause == DamageCause.Bot) kx_AIMananger.Instance?.SetBotKill(killer);
            var killCamera = LocalDeath.Present(Transform.Position, Transform.Rotation, killer, cause, gunID, isHeadshot, sender, SceneObject.Name);
            if (GetComponent<kx_BodyPartManager>() is { } zones) zones.KillCameraCache = killCamera.SceneObject;
            if (kx_RespawnSequence.Begin(team) is { } respawn) respawn.KillCamera = killCamera.SceneObject;
            else kx_UIReferences.Instance?.OnKillCam(false, killer, gunID);
            // In a mode of rounds the dead watch a team mate until the next round.
            if (kx_GameManager.Instance?.GameModeLogic is IRoundMode rounds) rounds.OnLocalDeath(killCamera);
            Invoke("DestroyCharacter", () => NetworkObjects.Destroy(SceneObject), DestroyAfterDeath);
            return;
        }
        if (killer.Length > 0 && killer == LocalName) AddKill(isHeadshot, weaponName, gunID);
        if (!isOneTeamMode && View?.Owner is { } victim && victim.isTeamMate())
            kx_ObjectPooling.Instance?.Instantiate("deathicon", Transform.Position, Quaternion.Identity);
    }

    /// <summary>The killer's client, on its copy of the victim.</summary>
    public void AddKill(bool isHeadshot, string m_weapon, int gunID) => KillCredit.CreditLocalKill(SceneObject.Name, isHeadshot, m_weapon, gunID);

    /// <summary>The victim's client.</summary>
    public void AddDeath() => GameNetwork.LocalPlayer?.PostDeaths(1);

    // ---- regeneration and pickups ----

    protected override void OnUpdate()
    {
        if (!IsOwnCharacter || Pool.Dead) return;
        float dt = Time.Delta;
        DamageOverlayAlpha = MathX.Lerp(DamageOverlayAlpha, damageAlphaValue, Math.Clamp(dt * 6f, 0f, 1f));
        damageAlphaValue = MathF.Max(0f, damageAlphaValue - dt);
        if (damageAlphaValue <= 0f) DamageOverlayAlpha = 0f;
        if (!HealthRegeneration || !Pool.Regenerate(dt)) return;
        if (Time.Elapsed - nextHealthSend > 1f)
        {
            nextHealthSend = Time.Elapsed + 1f;
            View?.RPC("PickUpHealth", RpcTarget.Others, Pool.Health, Pool.MessagesApplied);
        }
    }

    public void OnPickUp(int amount)
    {
        if (amount <= 0 || Pool.Dead) return;
        float reported = Pool.Health + amount;
        Pool.Add(amount);
        View?.RPC("PickUpHealth", RpcTarget.OthersBuffered, reported, Pool.MessagesApplied);
    }

    // The owner's health, with the number of damage messages it had applied: hits still on their way to it are
    // not undone by its report.
    [NetworkRpc]
    private void PickUpHealth(float t_amount, int messages, RpcInfo info)
    {
        if (FromOwner(info, "PickUpHealth")) Pool.SetReported(t_amount, messages);
    }

    [NetworkRpc]
    private void RpcSyncHealth(float _h, int messages, RpcInfo info)
    {
        if (FromOwner(info, "RpcSyncHealth")) Pool.SetReported(_h, messages);
    }

    // Only the character's owner reports its health; anyone else would be healing a player it does not control.
    private bool FromOwner(RpcInfo info, string method)
    {
        if (View is { } view && info.SenderActor == view.OwnerActor) return true;
        Log.Warning($"{method} on {Name} from #{info.SenderActor}, not its owner, dropped.");
        return false;
    }
}

/// <summary>What the death sequence knows about a death, for the ragdoll, the kill camera and the kill feed.</summary>
public sealed record DeathReport(kx_PlayerHealthManager Victim, string Killer, DamageCause Cause, int GunID, string WeaponName,
    bool IsHeadshot, Vector3 HitPosition, string? SenderName);
