using System.Collections;
using System.Numerics;
using VORN.Engine.Audio;
using VORN.Engine.Core;
using VORN.Engine.Devices;
using VORN.Engine.Diagnostics;
using VORN.Engine.Mathematics;
using VORN.Engine.Physics;
using VORN.Engine.Rendering;
using VORN.Engine.Rendering.Effects;
using VORN.Engine.Scenes;
using VORN.Engine.Timing;
using VORN.Game.Match;
using VORN.Game.PlayerCharacter;
using VORN.Game.Presentation;
using VORN.Game.Progression;

namespace VORN.Game.Combat;

/// <summary>
/// A first-person weapon of the local player: reads the fire, aim, reload and fire-mode input, fires by weapon family
/// through the fire-rate gate, spends and reloads ammunition, spreads, kicks and aims, and tells the other players
/// about each shot. Only this weapon decides hits; the copies other players see are visual.
/// </summary>
public sealed class kx_Gun : kx_GunBase
{
    private const float AcceptedPressFiring = 0.12f;
    private const float KnifeReset = 0.5f;
    private const float AutoReloadDelay = 0.2f;
    private const float ShellLoadTime = 0.45f;
    private const int AimRayBuffer = 16;
    private static readonly RaycastHit[] AimHits = new RaycastHit[AimRayBuffer];

    public float CrossHairScale = 8f;
    public AudioClip? TakeSound, FireSound, DryFireSound, ReloadSound, ReloadSound2, ReloadSound3;
    public bool SoundReloadByAnim;
    public string BulletName = "bullet";
    /// <summary>Template of the thrown projectile of a grenade weapon.</summary>
    public string grenade = "";
    public Transform? muzzlePoint;
    public Vector3 AimPosition;
    public bool CanAim = true;
    public bool useSmooth = true;
    public float AimSmooth = 10f;
    public float AimFog = 50f;
    public bool CanAuto = true, CanSemi = true, CanSingle = true;
    public int pelletsPerShot = 10;
    public float delayForSecondFireSound = 0.45f;
    public int roundsPerBurst = 3;
    public float lagBetweenShots = 0.5f;
    public int impactForce = 50;
    public float bulletSpeed = 200f;
    public bool AutoReload = true;
    public bool SplitReloadAnimation;
    public float DelayFire = 0.85f;
    public float AimSwayAmount = 0.01f;
    public float RecoilAmount = 5f;
    public float RecoilSpeed = 2f;
    /// <summary>Grenade models shown only while the launcher holds a grenade.</summary>
    public readonly List<SceneObject> OnAmmoLauncher = [];

    public readonly WeaponSpread Spread = new();
    public readonly FireRateGate Gate = new();
    public readonly BulletData BulletSettings = new();
    public ParticleEmitter? MuzzleFlash;
    public kx_GunMotion? Motion;
    public AudioSource? Source;
    /// <summary>The rig's weapon manager; set when the loadout is applied.</summary>
    public kx_GunManager? Manager;
    public ShakerPresent FireShake = new() { Duration = 0.2f, amplitude = 0.3f };

    public bool isReloading, inReloadMode, CanFire, isBursting, grenadeFired, alreadyKnife;
    /// <summary>Input enabled; cleared for good at the end of the round.</summary>
    public bool m_enable = true;
    public AmmunitionType AmmoType => Ammo.AmmoType;
    public Vector3 DefaultPos;
    public float DefaultFog = 60f;
    public PlayerFPState FPState;
    public Vector3 firePosition;
    public Quaternion fireRotation = Quaternion.Identity;

    /// <summary>The last ammunition notice ("+{0} {1}"), for the side notifier.</summary>
    public string AmmoNotice { get; private set; } = "";
    /// <summary>When the last notice came.</summary>
    public float AmmoNoticeAt { get; private set; } = float.NegativeInfinity;
    public bool IsInitialized { get; private set; }

    private Routine? _reload, _burst, _grenadeThrow, _knifeReset;
    private float _firingUntil;
    private bool _touchFirePressed, _autoFiring;
    /// <summary>Fires for a touch player who has the registry's automatic fire.</summary>
    public readonly kx_AutoWeaponFire AutoFire = new();
    private bool _canAimNow = true;
    private readonly Random _random = new();

    public float spread => Spread.spread;
    public float nextFireTime => Gate.nextFireTime;
    public bool FireRatePassed => Gate.Passed(Time.Elapsed, Info.FireRate);
    public int GetCompactClips => Ammo.GetCompactClips;
    public bool FireWhileRun => kx_GameData.Instance?.CanFireWhileRunning != false || Manager?.IsCarrierRunning != true;
    private bool m_CanFire => bulletsLeft >= 1 && CanFire && !isReloading && FireWhileRun;
    private bool m_CanReload => Ammo.CanReload && Manager?.IsCarrierRunning != true && !isReloading;
    private Camera? PlayerCamera => Manager?.PlayerCamera;
    private GunType Type => Info.Type;

    /// <summary>Once, when the class loadout is applied: defaults, the registry's ammunition mode, a first set-up.</summary>
    public void Initialized()
    {
        if (IsInitialized) return;
        IsInitialized = true;
        Spread.KeepDefaults();
        Spread.spread = Spread.baseSpread;
        if (kx_GameData.Instance is { } data) Ammo.AmmoType = data.AmmoType;
        Source ??= GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>();
        Setup(false);
    }

    public void Setup(bool initial)
    {
        Ammo.Setup(initial);
        DefaultPos = Transform.LocalPosition;
        if (PlayerCamera is { } camera) DefaultFog = camera.FieldOfView;
        CanAim = true;
        ResolveInfo();
    }

    // ---- draw and holster ----

    protected override void OnEnable()
    {
        base.OnEnable();
        ResolveInfo();
        // Heard only when a manager draws it: every gun of the rig wakes once as the character is built.
        if (Manager is not null) Play(TakeSound);
        CanFire = false;
        float draw = Motion?.Draw() ?? 0f;
        if (draw > 0f) Invoke(nameof(DrawComplete), DrawComplete, draw);
        else DrawComplete();
        kx_EventHandler.OnKitAmmo += OnPickUpAmmo;
        kx_EventHandler.OnRoundEnd += OnRoundEnd;
        kx_TouchHelper.OnFireClick += OnTouchFire;
        kx_TouchHelper.OnReload += OnReload;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        kx_EventHandler.OnKitAmmo -= OnPickUpAmmo;
        kx_EventHandler.OnRoundEnd -= OnRoundEnd;
        kx_TouchHelper.OnFireClick -= OnTouchFire;
        kx_TouchHelper.OnReload -= OnReload;
        CancelInvoke(nameof(DrawComplete));
    }

    public void DrawComplete()
    {
        CanFire = true;
        _canAimNow = true;
        if (inReloadMode) Reload(AutoReloadDelay);
    }

    /// <summary>Holstered: no aiming or firing; a running reload resumes on the next draw.</summary>
    public void DisableWeapon(bool isFastKill)
    {
        CanFire = false;
        _canAimNow = false;
        isAiming = false;
        if (isReloading)
        {
            inReloadMode = true;
            isReloading = false;
        }
        if (!isFastKill) Motion?.Holster();
        Manager?.HeadAnimation(0, 1f);
        if (PlayerCamera is { } camera) camera.FieldOfView = DefaultFog;
        StopAllRoutines();
        isBursting = false;
        grenadeFired = false;
        alreadyKnife = false;
        isFiring = false;
    }

    public void OnRoundEnd() => m_enable = false;

    // ---- each frame ----

    public override void OnManagedUpdate()
    {
        if (!Input.CursorLocked)
        {
            if (Manager?.WeaponCamera is { } weaponCamera) weaponCamera.FieldOfView = Manager.WeaponFieldOfView;
            return;
        }
        if (!m_enable) return;
        InputUpdate();
        Aim();
        SyncState();
        Spread.Update(isFiring, Manager?.IsCarrierCrouching == true);
        if (Type == GunType.Grenade)
            foreach (var model in OnAmmoLauncher) model.SetActive(bulletsLeft > 0);
    }

    public void InputUpdate()
    {
        if (kx_GameData.Instance?.isChating == true || Manager is not { isGameStarted: true }) return;
        float now = Time.Elapsed;
        bool touch = kx_TouchHelper.IsActive;
        var (pressed, held) = touch ? TouchTrigger() : (Input.GetMouseButtonDown(MouseButton.Left), Input.GetMouseButton(MouseButton.Left));
        if (pressed) OnFire();
        if (held && Type == GunType.Machinegun && m_CanFire) AutomaticShots(int.MaxValue);

        if (Type is not (GunType.Grenade or GunType.Knife))
        {
            bool aimHeld = touch ? kx_TouchHelper.Instance.isAim : Input.GetMouseButton(MouseButton.Right);
            isAiming = aimHeld && CanAim && _canAimNow;
            bool firingNow = Type == GunType.Machinegun || touch ? held && m_CanFire : now < _firingUntil;
            isFiring = firingNow;
        }
        if (Input.GetKeyDown(KeyCode.R) && m_CanReload) Reload(AutoReloadDelay);
        if (Input.GetKeyDown(KeyCode.B) && FireModes.IsSwitchable(Type)) SwitchFireMode();
    }

    private void OnTouchFire() => _touchFirePressed = true;

    /// <summary>
    /// The touch trigger this frame: the fire control's press and hold, or, with the registry's automatic fire, the
    /// crosshair resting on an enemy (the manual control is ignored then).
    /// </summary>
    private (bool pressed, bool held) TouchTrigger()
    {
        bool pressed = _touchFirePressed;
        _touchFirePressed = false;
        if (kx_GameData.Instance?.AutoWeaponFire != true) return (pressed, kx_TouchHelper.Instance.FireDown);
        bool wasFiring = _autoFiring;
        _autoFiring = AutoFire.Update(Type, UnderCrosshair(), VORN.Game.Network.GameNetwork.LocalPlayer?.GetPlayerTeam() ?? Team.None, isOneTeamMode, Time.Delta);
        // A weapon that fires once a press is pressed again as soon as its fire rate allows.
        return (_autoFiring && (!wasFiring || Type != GunType.Machinegun && FireRatePassed), _autoFiring);
    }

    /// <summary>The team of the character the camera looks at, and how far it is; null for anything else.</summary>
    private (Team team, float distance)? UnderCrosshair()
    {
        float range = AutoFire.RangeFor(Type);
        if (range <= 0f || PlayerCamera is not { } camera || FirstHit(camera.Transform.Position, camera.Transform.Forward, range) is not { } hit) return null;
        if (hit.SceneObject.CompareTag(kx_BodyPartManager.HitZoneTag) && hit.SceneObject.GetComponent<kx_BodyPart>()?.HealtScript is { dead: false } health)
            return health.View?.Owner is { } owner ? (owner.GetPlayerTeam(), hit.Distance) : null;
        if (hit.SceneObject.CompareTag(VORN.Game.Bots.kx_AIHitBox.BotTag) && hit.SceneObject.GetComponent<VORN.Game.Bots.kx_AIHitBox>()?.AI?.Agent is { } bot)
            return (bot.AITeam, hit.Distance);
        return null;
    }

    /// <summary>A fire press: fires by family when allowed, else a dry click or a reload cancelled for the next press.</summary>
    public void OnFire()
    {
        if (!m_CanFire)
        {
            if (bulletsLeft < 1 && !isReloading && Type != GunType.Knife) Play(DryFireSound);
            if (Type is GunType.Shotgun or GunType.Sniper && isReloading && bulletsLeft >= 1) CancelReloading();
            return;
        }
        bool accepted = true;
        switch (Type)
        {
            case GunType.Shotgun: accepted = Gated(ShotgunFire); break;
            case GunType.Sniper: accepted = Gated(SniperFire); break;
            case GunType.Pistol: accepted = AutomaticShots(1) > 0; break;
            case GunType.Burst:
                if (!isBursting && Gated(() => { })) _burst = StartRoutine(BurstFire());
                else accepted = false;
                break;
            case GunType.Grenade: accepted = !grenadeFired && GrenadeFire(quick: false); break;
            case GunType.Knife: accepted = !alreadyKnife && KnifeFire() > 0f; break;
            case GunType.Machinegun: accepted = false; break;
            default:
                Log.Warning("Unknown gun type");
                return;
        }
        if (accepted) _firingUntil = Time.Elapsed + AcceptedPressFiring;
    }

    /// <summary>A touch reload button.</summary>
    public void OnReload()
    {
        if (m_CanReload) Reload(AutoReloadDelay);
    }

    private void SwitchFireMode()
    {
        GunType next = FireModes.Next(Type, CanAuto, CanSemi, CanSingle);
        if (next == Type) return;
        // The mode is kept in the registry entry, so it holds for the rest of the session.
        Info.Type = next;
        Manager?.PlaySound(0);
    }

    /// <summary>The fire mode's name on the HUD.</summary>
    public string FireModeText => FireModes.Name(Type);

    // ---- the gate and the fire paths ----

    private bool Gated(Action shot)
    {
        float now = Time.Elapsed;
        Gate.CatchUp(now, Time.Delta, Info.FireRate);
        if (!Gate.IsDue(now) || bulletsLeft < 1) return false;
        shot();
        Gate.Spend(Info.FireRate);
        return true;
    }

    /// <summary>Machine guns and pistols: up to <paramref name="most"/> shots this frame, as the gate and the magazine allow.</summary>
    private int AutomaticShots(int most)
    {
        float now = Time.Elapsed;
        Gate.CatchUp(now, Time.Delta, Info.FireRate);
        int shots = 0;
        while (shots < most && Gate.IsDue(now) && bulletsLeft >= 1)
        {
            FireOneShot();
            Motion?.Fire(isAiming);
            PlayShot(1f, 1.075f);
            SpendRound();
            Kick();
            shots++;
            Gate.Spend(Info.FireRate);
        }
        if (shots > 0) AutoReloadIfEmpty(AutoReloadDelay);
        return shots;
    }

    private void ShotgunFire()
    {
        for (int i = 0; i < pelletsPerShot; i++) FireOneShot();
        StartRoutine(DelayedBoltSound());
        Motion?.Fire(isAiming);
        SpendRound();
        Kick();
        AutoReloadIfEmpty(delayForSecondFireSound + 0.3f);
    }

    private void SniperFire()
    {
        FireOneShot();
        Motion?.Fire(isAiming);
        StartRoutine(DelayedBoltSound());
        SpendRound();
        Kick();
        Manager?.HeadAnimation(3, 1f);
        AutoReloadIfEmpty(delayForSecondFireSound + 0.2f);
    }

    private IEnumerator BurstFire()
    {
        isBursting = true;
        for (int i = 0; i < roundsPerBurst && bulletsLeft >= 1; i++)
        {
            if (i > 0) yield return new WaitSeconds(lagBetweenShots);
            if (bulletsLeft < 1) break;
            FireOneShot();
            SpendRound();
            Kick();
            Motion?.Fire(isAiming);
            PlayShot(1f, 1.075f);
            _firingUntil = Time.Elapsed + AcceptedPressFiring;
        }
        Gate.StepPast(Time.Elapsed, Info.FireRate);
        AutoReloadIfEmpty(AutoReloadDelay);
        isBursting = false;
    }

    /// <summary>A knife attack; answers the swing's length.</summary>
    public float KnifeFire()
    {
        isFiring = true;
        alreadyKnife = true;
        if (PlayerCamera is { } camera && FirstHit(camera.Transform.Position, camera.Transform.Forward, Info.Range) is { } hit)
        {
            bool flesh = true;
            if (hit.SceneObject.CompareTag(kx_BodyPartManager.HitZoneTag) && hit.SceneObject.GetComponent<kx_BodyPart>() is { } part)
                part.GetDamage(Info.Damage, LocalName, DamageCause.Player, CarrierPosition, GunID);
            else if (hit.SceneObject.CompareTag(VORN.Game.Bots.kx_AIHitBox.BotTag))
                kx_Bullet.ShotBot(hit.SceneObject, Info.Damage, Info.Name, CarrierPosition);
            else flesh = false;
            if (flesh && kx_GameData.Instance?.ShowBlood == true) kx_ObjectPooling.Instance?.Instantiate("blood", hit.Point, Rotation.LookRotation(hit.Normal));
        }
        float swing = Motion?.KnifeSwing() ?? kx_GunMotion.SwingLength;
        Manager?.Sync?.IsFire(GunType.Knife, Vector3.Zero);
        Play(FireSound);
        Gate.nextFireTime += Info.FireRate;
        Kick();
        isFiring = false;
        StopRoutine(_knifeReset);
        _knifeReset = StartRoutine(KnifeCooldown());
        return swing;
    }

    private IEnumerator KnifeCooldown()
    {
        isFiring = true;
        yield return new WaitSeconds(KnifeReset);
        isFiring = false;
        alreadyKnife = false;
    }

    /// <summary>Starts a throw when no grenade is in flight and the rate allows; false otherwise.</summary>
    public bool GrenadeFire(bool quick)
    {
        if (grenadeFired || !Gate.Passed(Time.Elapsed, Info.FireRate) || bulletsLeft < 1) return false;
        isFiring = true;
        grenadeFired = true;
        _grenadeThrow = StartRoutine(ThrowGrenade(quick));
        return true;
    }

    private IEnumerator ThrowGrenade(bool quick)
    {
        Gate.nextFireTime = Time.Elapsed + Info.FireRate;
        float throwLength = Motion?.Throw() ?? kx_GunMotion.ThrowLength;
        yield return new WaitSeconds(DelayFire + (quick ? kx_GunMotion.DrawLength : 0f));
        Vector3 angular = RandomOnUnitSphere() * 10f;
        FireOneProjectile(angular);
        SpendRound();
        Kick();
        Manager?.Sync?.IsFireGrenade(Spread.spread, firePosition, fireRotation, angular);
        Play(FireSound);
        if (bulletsLeft < 1) Manager?.Sync?.SetActiveGrenade(false);
        isFiring = false;
        if (!quick && bulletsLeft < 1 && Ammo.HasSpare && AutoReload)
        {
            yield return new WaitSeconds(MathF.Max(0f, throwLength - DelayFire));
            Reload(0f);
        }
    }

    /// <summary>One bullet: from the muzzle at what the camera looks at, or from the camera when that is close.</summary>
    public void FireOneShot()
    {
        FillBulletSettings();
        if (PlayerCamera is not { } camera) return;
        Vector3 cameraPosition = camera.Transform.Position, forward = camera.Transform.Forward;
        Vector3 muzzle = muzzlePoint?.Position ?? Transform.Position;
        RaycastHit? aimed = FirstHit(cameraPosition, forward, float.PositiveInfinity);
        bool muzzleClear = aimed is not { } target || LineReaches(muzzle, target);
        var aim = ShotAim.Resolve(cameraPosition, forward, aimed?.Point, muzzle, muzzleClear);
        firePosition = aim.Origin;
        fireRotation = aim.Rotation;
        if (kx_ObjectPooling.Instance?.Instantiate(BulletName, aim.Origin, aim.Rotation) is { } pooled
            && pooled.GetComponent<kx_Bullet>() is { } bullet)
        {
            bullet.IgnoreRoot = Transform.Root;
            bullet.SetUp(BulletSettings);
        }
        Manager?.Sync?.IsFire(Type, aim.HitPosition);
        if (!isAiming) MuzzleFlash?.Play();
        Shots++;
    }

    /// <summary>Bullets this weapon has fired (each shotgun pellet counts).</summary>
    public int Shots { get; private set; }

    private void FireOneProjectile(Vector3 angular)
    {
        FillBulletSettings();
        Vector3 muzzle = muzzlePoint?.Position ?? Transform.Position;
        Quaternion rotation = Transform.Parent?.Rotation ?? Transform.Rotation;
        firePosition = muzzle;
        fireRotation = rotation;
        if (!string.IsNullOrEmpty(grenade) && Templates.Instantiate(grenade, muzzle, rotation) is { } thrown)
        {
            if (thrown.GetComponent<Rigidbody>() is { } body) body.AngularVelocity = angular;
            thrown.GetComponent<IProjectile>()?.SetUp(BulletSettings, Manager?.CarrierRoot ?? Transform.Root);
        }
        grenadeFired = false;
    }

    private void FillBulletSettings()
    {
        BulletSettings.Damage = Info.Damage;
        BulletSettings.ImpactForce = impactForce;
        BulletSettings.MaxSpread = Spread.maxSpread;
        BulletSettings.Spread = Spread.spread;
        BulletSettings.Speed = bulletSpeed;
        BulletSettings.WeaponName = Info.Name;
        BulletSettings.Position = CarrierPosition;
        BulletSettings.isNetwork = false;
        BulletSettings.WeaponID = GunID;
        BulletSettings.LifeTime = Info.Range;
    }

    private Vector3 CarrierPosition => Manager?.CarrierRoot?.Position ?? Transform.Root.Position;

    /// <summary>The nearest solid collider along a ray that is not part of the own character.</summary>
    private RaycastHit? FirstHit(Vector3 origin, Vector3 direction, float range)
    {
        int count = Physics.RaycastNonAlloc(origin, direction, AimHits, range, Physics.DefaultRaycastLayers, QueryTriggers.Ignore);
        Transform own = Transform.Root;
        for (int i = 0; i < count; i++)
            if (AimHits[i].Root != own) return AimHits[i];
        return null;
    }

    /// <summary>True when a shot from <paramref name="from"/> meets what the camera aimed at first (any part of its body).</summary>
    private bool LineReaches(Vector3 from, RaycastHit target)
    {
        Vector3 line = target.Point - from;
        float length = line.Length();
        if (length < 1e-3f) return true;
        if (FirstHit(from, line / length, length + 0.05f) is not { } first) return true;
        return first.Collider == target.Collider || first.Distance >= length - 0.1f
            || (first.Root == target.Root && first.SceneObject.Tag is kx_BodyPartManager.HitZoneTag or VORN.Game.Bots.kx_AIHitBox.BotTag);
    }

    private void SpendRound()
    {
        Ammo.Take();
    }

    private void Kick()
    {
        Manager?.Recoil?.AddRecoil(RecoilAmount, RecoilSpeed);
        kx_EventHandler.DoPlayerCameraShake(FireShake, "fpweapon", isAiming ? 0.5f : 1f);
    }

    private void AutoReloadIfEmpty(float delay)
    {
        if (bulletsLeft < 1 && Ammo.HasSpare && AutoReload) Reload(delay);
    }

    // ---- reload ----

    /// <summary>Starts a reload after <paramref name="delay"/> unless one runs.</summary>
    public void Reload(float delay)
    {
        if (_reload is { IsRunning: true }) return;
        _reload = StartRoutine(ReloadRoutine(delay));
    }

    private IEnumerator ReloadRoutine(float delay)
    {
        _canAimNow = false;
        CanFire = false;
        isAiming = false;
        if (delay > 0f) yield return new WaitSeconds(delay);
        if (Ammo.HasSpare || inReloadMode)
        {
            isReloading = true;
            if (Type == GunType.Shotgun || SplitReloadAnimation)
            {
                int rounds = Ammo.SplitReloadCount;
                for (int i = 0; i < rounds; i++)
                {
                    Motion?.Reload(ShellLoadTime);
                    yield return new WaitSeconds(ShellLoadTime);
                    AddBullet(1);
                    Play(ReloadSound);
                }
                FinishReload();
                yield break;
            }
            Motion?.Reload(Info.ReloadTime);
            if (!SoundReloadByAnim) StartRoutine(ReloadSounds(Info.ReloadTime));
            if (!inReloadMode) Ammo.ConsumeClipForReload();
            yield return new WaitSeconds(Info.ReloadTime);
            Ammo.Refill();
        }
        EndReload();
    }

    private IEnumerator ReloadSounds(float length)
    {
        Play(ReloadSound);
        yield return new WaitSeconds(length * 0.4f);
        Play(ReloadSound2);
        yield return new WaitSeconds(length * 0.45f);
        Play(ReloadSound3);
    }

    private void EndReload()
    {
        isReloading = false;
        inReloadMode = false;
        CanFire = true;
        _canAimNow = true;
    }

    public void AddBullet(int n) => Ammo.AddBullet(n);

    public void FinishReload()
    {
        Ammo.FinishSplitReload();
        EndReload();
    }

    /// <summary>Stops a one-at-a-time reload so that the next press fires what is loaded.</summary>
    public void CancelReloading()
    {
        StopRoutine(_reload);
        EndReload();
    }

    /// <summary>Ammunition from a kit, or from a pickup of a weapon already carried.</summary>
    public void OnPickUpAmmo(int bullets, int t_clips, int projectiles)
    {
        int added = Ammo.PickUp(bullets, t_clips, projectiles, Type);
        if (added <= 0 || Ammo.AmmoType == AmmunitionType.Clips) return;
        AmmoNotice = Type == GunType.Grenade ? $"+{added} {Info.Name}" : $"+{added} {Info.Name} Bullets";
        AmmoNoticeAt = Time.Elapsed;
        if (Type == GunType.Grenade) Manager?.Sync?.SetActiveGrenade(true);
    }

    // ---- aim and body state ----

    private void Aim()
    {
        bool aiming = isAiming && !isReloading;
        Vector3 target = aiming ? AimPosition : DefaultPos;
        float blend = useSmooth ? MathX.Clamp01(Time.Delta * AimSmooth) : 1f;
        Transform.LocalPosition = Vector3.Lerp(Transform.LocalPosition, target, blend);
        if (PlayerCamera is { } camera)
        {
            float fov = aiming ? AimFog : DefaultFog + (Manager?.RunFieldOfViewOffset ?? 0f);
            camera.FieldOfView = MathX.Lerp(camera.FieldOfView, fov, blend);
        }
        Spread.ApplyAim(aiming, Type);
    }

    private void SyncState()
    {
        var previous = FPState;
        FPState = isFiring && !isReloading ? (isAiming ? PlayerFPState.FireAiming : PlayerFPState.Firing)
            : isReloading ? PlayerFPState.Reloading
            : isAiming ? PlayerFPState.Aiming
            : Manager?.IsCarrierRunning == true ? PlayerFPState.Running
            : PlayerFPState.Idle;
        // Handed over on change, so that the sync's value is the weapon's last word rather than a per-frame overwrite.
        if (FPState != previous && Manager?.Sync is { } sync) sync.FPState = FPState;
    }

    // ---- quick actions ----

    /// <summary>The quick knife: one attack, then <paramref name="callBack"/> once the swing is over.</summary>
    public void FastKnifeFire(Action callBack)
    {
        CanFire = true;
        float swing = KnifeFire();
        Invoke("FastKnifeDone", callBack, swing);
    }

    /// <summary>The quick grenade: one throw, then <paramref name="callBack"/> once the throw is over.</summary>
    public void FastGrenadeFire(Action callBack)
    {
        CanFire = true;
        if (!GrenadeFire(quick: true))
        {
            callBack();
            return;
        }
        Invoke("FastGrenadeDone", callBack, DelayFire + kx_GunMotion.DrawLength + 0.2f);
    }

    // ---- sound ----

    private void PlayShot(float lowPitch, float highPitch)
    {
        if (Source is null || FireSound is null) return;
        Source.Pitch = lowPitch + (float)_random.NextDouble() * (highPitch - lowPitch);
        Source.PlayOneShot(FireSound);
    }

    private IEnumerator DelayedBoltSound()
    {
        PlayShot(1f, 1.075f);
        yield return new WaitSeconds(delayForSecondFireSound);
        Play(ReloadSound3);
    }

    private void Play(AudioClip? clip)
    {
        if (Source is null || clip is null) return;
        Source.Pitch = 1f;
        Source.PlayOneShot(clip);
    }

    private Vector3 RandomOnUnitSphere()
    {
        Vector3 v;
        do v = new Vector3((float)_random.NextDouble() * 2f - 1f, (float)_random.NextDouble() * 2f - 1f, (float)_random.NextDouble() * 2f - 1f);
        while (v.LengthSquared() is > 1f or < 1e-4f);
        return Vector3.Normalize(v);
    }
}

/// <summary>A thrown projectile that takes the shot's settings when it leaves the hand, and passes through its thrower.</summary>
public interface IProjectile
{
    void SetUp(BulletData settings, Transform thrower);
}
