using System.Numerics;
using VORN.Engine.Core;

namespace VORN.Game.Match;

/// <summary>
/// Local game events. Whoever detects a fact raises it here; interested components subscribe while enabled and must
/// unsubscribe when disabled, since the delegates live for the process. Subscribers run synchronously, in order.
/// </summary>
public static class kx_EventHandler
{
    public delegate void LocalKillEvent(KillInfo killInfo);
    public delegate void RoundEnd();
    public delegate void LocalPlayerDeath();
    public delegate void LocalPlayerSpawn();
    public delegate void LocalPlayerShakeEvent(ShakerPresent present, string key, float influence);
    public delegate void EffectChange(bool chrab, bool anti, bool bloom, bool ssao, bool motionb);
    public delegate void ItemsPickUpEvent(int Amount);
    public delegate void KitAir(Vector3 position, int type);
    public delegate void AmmoKit(int bullets, int Clips, int projectiles);
    public delegate void SmallImpact();
    public delegate void ChangeWeapon(int GunID);

    public static event LocalKillEvent? onLocalKill;
    public static event RoundEnd? OnRoundEnd;
    public static event LocalPlayerDeath? onLocalPlayerDeath;
    public static event LocalPlayerSpawn? onLocalPlayerSpawn;
    public static event Action? onMatchStart;
    public static event LocalPlayerShakeEvent? onLocalPlayerShake;
    public static event EffectChange? OnEffectChange;
    public static event ItemsPickUpEvent? onPickUpItem;
    public static event KitAir? onAirKit;
    public static event AmmoKit? OnKitAmmo;
    public static event SmallImpact? OnSmallImpact;
    public static event ChangeWeapon? OnChangeWeapon;
    /// <summary>The local player took a weapon from the ground.</summary>
    public static event Action<Combat.GunPickUpData>? OnPickUpGun;
    /// <summary>An actor appeared, changed or went away: its transform, whether it is spawning, and whether it is a real player.</summary>
    public static event Action<Transform, bool, bool>? RemoteActorsChange;

    public static void FireLocalKillEvent(KillInfo killInfo) => onLocalKill?.Invoke(killInfo);
    public static void OnRoundEndEvent() => OnRoundEnd?.Invoke();
    public static void PlayerLocalDeathEvent() => onLocalPlayerDeath?.Invoke();
    public static void PlayerLocalSpawnEvent() => onLocalPlayerSpawn?.Invoke();
    public static void CallOnMatchStart() => onMatchStart?.Invoke();
    public static void DoPlayerCameraShake(ShakerPresent present, string key, float influence) => onLocalPlayerShake?.Invoke(present, key, influence);
    public static void SetEffectChange(bool chrab, bool anti, bool bloom, bool ssao, bool motionb) => OnEffectChange?.Invoke(chrab, anti, bloom, ssao, motionb);
    public static void PickUpEvent(int t_amount) => onPickUpItem?.Invoke(t_amount);
    public static void KitAirEvent(Vector3 position, int type) => onAirKit?.Invoke(position, type);
    public static void OnAmmo(int bullets, int clips, int projectiles) => OnKitAmmo?.Invoke(bullets, clips, projectiles);
    public static void OnSmallImpactEvent() => OnSmallImpact?.Invoke();
    public static void ChangeWeaponEvent(int GunID) => OnChangeWeapon?.Invoke(GunID);
    public static void PickUpGunEvent(Combat.GunPickUpData data) => OnPickUpGun?.Invoke(data);
    public static void OnRemoteActorChange(Transform actor, bool spawning, bool isRealPlayer) => RemoteActorsChange?.Invoke(actor, spawning, isRealPlayer);
}
