/*
 * Controls which first-person weapon is shown and usable. PlayerEquip holds the carried weapons,
 * taken from AllGuns, and currentWeaponIndex says which slot is in hand. Input, touch and pickup
 * events start routines that put the old weapon away, wait, and then show the new one through
 * ShowOnly. CanSwich closes keyboard and touch switching while a change, quick attack or block is
 * under way. OnStart must fill the slots before anything is shown, and code that changes a slot or
 * the index must read the outgoing weapon first.
 */
using System.Collections;
using System.Numerics;
using VORN.Engine.Animation;
using VORN.Engine.Audio;
using VORN.Engine.Core;
using VORN.Engine.Devices;
using VORN.Engine.Diagnostics;
using VORN.Engine.Rendering;
using VORN.Engine.Timing;
using VORN.Game.Match;
using VORN.Game.PlayerCharacter;
using VORN.Game.Progression;

namespace VORN.Game.Combat;

/// <summary>
/// Owns every weapon of the local player's first-person rig and the four carried slots: fills them from the class
/// loadout, switches with a timed holster and draw, runs the quick knife and quick grenade, exchanges a slot's weapon
/// for a picked-up one, throws the held weapon at death, and blocks all weapons while the match waits for players.
/// </summary>
public sealed class kx_GunManager : kx_ManagedBehaviour
{
    /// <summary>
    /// ChangeTo and ChangeToInstant take a position in this list, while GetGunOnListById and
    /// PickUpGun search it by GunID; the two numbers are not interchangeable.
    /// </summary>
    public readonly List<kx_Gun> AllGuns = [];
    /// <summary>
    /// Indexed by the WeaponSlots constants; null marks an empty slot.
    /// </summary>
    public readonly List<kx_Gun?> PlayerEquip = [null, null, null, null];
    public PlayerClassLoadOut m_AssaultClass = new();
    public PlayerClassLoadOut m_EngineerClass = new();
    public PlayerClassLoadOut m_ReconClass = new();
    public PlayerClassLoadOut m_SupportClass = new();
    public int currentWeaponIndex;
    public float SwichTime = 1.0f;
    public float PickUpTime = 2.5f;
    public kx_Gun? CurrentGun;
    /// <summary>
    /// Checked by keyboard and touch input, not by SwitchNext, SwitchPrevious or ChangeTo, so other
    /// callers must decide for themselves whether a change may start.
    /// </summary>
    public bool CanSwich;
    public Animator? HeadAnimator;
    public Transform? TrowPoint;
    public AudioClip? SwitchFireAudioClip;
    public IWeaponPickupManager? PUM;
    /// <summary>
    /// The slot to return to after a quick attack, not a weapon id; -1 until the first one.
    /// </summary>
    public int PreviousGun = -1;
    public bool isFastFire;
    public bool isGameStarted;
    public bool isGunRace;
    /// <summary>The class the in-match menu shows; the loadout of this class fills the slots.</summary>
    public PlayerClass CurrentClass = PlayerClass.Assault;

    // The rig around the weapons, set by the rig builder.
    public Camera? PlayerCamera;
    public Camera? WeaponCamera;
    public float WeaponFieldOfView = 60f;
    public Transform? CarrierRoot;
    public kx_PlayerNetwork? Sync;
    public kx_FirstPersonController? Controller;
    public kx_Recoil? Recoil;
    public AudioSource? Source;
    /// <summary>The first-person arms; they follow the held weapon as it moves to and from the aim.</summary>
    public Transform? Arms;
    /// <summary>
    /// The arms' own local position, read in OnStart before any weapon offset is added to it.
    /// </summary>
    private Vector3 _armsRest;

    /// <summary>
    /// The latest timed change, kept so that a pickup can stop it before starting its own.
    /// </summary>
    private Routine? _switch;

    private static kx_GunManager? _local;

    /// <summary>The local player's weapon manager: the active one (other players' rigs are hidden).</summary>
    public static kx_GunManager? Local =>
        _local is { IsActiveAndEnabled: true } ? _local : _local = SceneObject.FindObjectOfType<kx_GunManager>();

    public bool IsCarrierRunning => Controller?.State == PlayerState.Running;
    public bool IsCarrierCrouching => Controller?.Crounching == true;
    public float RunFieldOfViewOffset => Controller?.RunFov ?? 0f;

    /// <summary>
    /// Gives null both for an empty slot and for an index outside the list, so callers test one
    /// case; GetCurrentGunID turns that into -1.
    /// </summary>
    public kx_Gun? GetCurrentWeapon() => currentWeaponIndex >= 0 && currentWeaponIndex < PlayerEquip.Count ? PlayerEquip[currentWeaponIndex] : null;
    public int GetCurrentGunID => GetCurrentWeapon()?.GunID ?? -1;

    /// <summary>
    /// References already assigned are kept; the searches fill in only those still null.
    /// </summary>
    protected override void OnWake()
    {
        base.OnWake();
        PUM ??= SceneObject.FindObjectOfType<IWeaponPickupManager>();
        Source ??= GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>();
        Controller ??= GetComponentInParent<kx_FirstPersonController>();
        Sync ??= GetComponentInParent<kx_PlayerNetwork>();
        isGameStarted = kx_MatchTimeManager.Instance?.TimeState == RoomTimeState.Started;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // These subscriptions last only while the component is enabled. Each one needs its
        // counterpart in OnDisable, or a disabled rig would go on reacting to pickups and touches.
        kx_EventHandler.onMatchStart += OnMatchStart;
        kx_EventHandler.OnPickUpGun += PickUpGun;
        kx_TouchHelper.OnSwitchWeapon += TouchSwitch;
        kx_TouchHelper.OnGrenade += TouchGrenade;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        kx_EventHandler.onMatchStart -= OnMatchStart;
        kx_EventHandler.OnPickUpGun -= PickUpGun;
        kx_TouchHelper.OnSwitchWeapon -= TouchSwitch;
        kx_TouchHelper.OnGrenade -= TouchGrenade;
    }

    private bool TouchMaySwitch => CanSwich && Input.CursorLocked && kx_GameData.Instance?.isChating != true && !isGunRace;
    private void TouchSwitch()
    {
        if (TouchMaySwitch) SwitchNext();
    }

    private void TouchGrenade()
    {
        if (TouchMaySwitch) QuickGrenade();
    }

    /// <summary>The match no longer waits for players: weapons blocked meanwhile come back.</summary>
    private void OnMatchStart()
    {
        isGameStarted = true;
        // Keeps the slot that was in hand when the block began.
        if (isBlocked) ReleaseWeapons(takeFirst: false);
    }

    /// <summary>Fills the slots from the selected class's loadout and prepares each carried weapon once.</summary>
    public void GetClass()
    {
        CurrentClass = PlayerClass.Assault.GetSavePlayerClass();
        var loadout = CurrentClass switch
        {
            PlayerClass.Engineer => m_EngineerClass,
            PlayerClass.Recon => m_ReconClass,
            PlayerClass.Support => m_SupportClass,
            _ => m_AssaultClass,
        };
        // An id missing from AllGuns leaves its slot null after a warning, which is why the loop
        // below skips nulls.
        PlayerEquip[WeaponSlots.Primary] = GetGunOnListById(loadout.primary);
        PlayerEquip[WeaponSlots.Secondary] = GetGunOnListById(loadout.secondary);
        PlayerEquip[WeaponSlots.Special] = GetGunOnListById(loadout.Special);
        PlayerEquip[WeaponSlots.Knife] = GetGunOnListById(loadout.Knife);
        foreach (var gun in PlayerEquip)
        {
            if (gun is null) continue;
            gun.Manager = this;
            gun.Initialized();
        }
    }

    public kx_Gun? GetGunOnListById(int id)
    {
        foreach (var gun in AllGuns)
            if (gun.GunID == id) return gun;
        Log.Warning("Gun: " + id + " has not been added on this player list.");
        return null;
    }

    protected override void OnStart()
    {
        // The loadout is applied once the whole rig exists, whatever order its parts woke in.
        GetClass();
        // Runs after GetClass so that the race weapon replaces the loadout's primary rather than
        // being overwritten by it.
        if (isGunRace) TakeGunRaceWeapon();
        if (Arms is not null) _armsRest = Arms.LocalPosition;
        // Carried weapons are set up while still in whatever active state they had; then the whole
        // rig is hidden, so exactly one weapon can be switched on below.
        foreach (var gun in PlayerEquip) gun?.Setup(true);
        foreach (var gun in AllGuns) gun.SceneObject.SetActive(false);
        // Falls back to the first filled slot: with slot 0 empty and slot 1 filled, index 0
        // becomes 1. If all are empty, FindIndex gives -1 and Max turns it into 0.
        if (PlayerEquip[currentWeaponIndex] is null) currentWeaponIndex = Math.Max(0, PlayerEquip.FindIndex(g => g is not null));
        CurrentGun = GetCurrentWeapon();
        CurrentGun?.SceneObject.SetActive(true);
        CanSwich = true;
        WeaponChanged();
        // Comes last because blocking hides the weapon just shown and clears CanSwich, both of
        // which were set above.
        if (kx_GameManager.Instance is { GameMatchState: MatchState.Waiting, EnterInGamePlay: false }) BlockAllWeapons();
    }

    // The race hands out the one weapon, in the first slot; each respawn takes up the race where it was.
    private void TakeGunRaceWeapon()
    {
        // With no race in the scene, or no weapon from it, the primary slot keeps what the loadout
        // put there.
        if (Modes.kx_GunRace.Instance is not { } race) return;
        race.SetGunManager(this);
        currentWeaponIndex = WeaponSlots.Primary;
        if (race.GetGunInfo(AllGuns) is not { } gun) return;
        PlayerEquip[WeaponSlots.Primary] = gun;
        Prepare(gun);
    }

    public override void OnManagedUpdate()
    {
        if (!Input.CursorLocked) return;
        KeyboardInput();
        CurrentGun = GetCurrentWeapon();
        // Adds the weapon's displacement from its default position to the arms' rest. A weapon
        // moved 0.1 sideways moves the arms by 0.1; one at its default leaves them at rest.
        if (Arms is not null && CurrentGun is { } gun) Arms.LocalPosition = _armsRest + gun.Transform.LocalPosition - gun.DefaultPos;
    }

    /// <summary>
    /// Starts at most one action a frame. Number keys come first and skip the held slot and empty
    /// ones; then the knife, the grenade and the wheel are tried in that order.
    /// </summary>
    private void KeyboardInput()
    {
        if (!CanSwich || kx_GameData.Instance?.isChating == true || isGunRace) return;
        KeyCode[] numbers = [KeyCode.Alpha1, KeyCode.Alpha2, KeyCode.Alpha3, KeyCode.Alpha4];
        for (int slot = 0; slot < numbers.Length; slot++)
            if (Input.GetKeyDown(numbers[slot]) && slot != currentWeaponIndex && PlayerEquip[slot] is not null)
            {
                SwitchTo(slot);
                return;
            }
        if (Input.GetKeyDown(KeyCode.V)) QuickKnife();
        else if (Input.GetKeyDown(KeyCode.G)) QuickGrenade();
        else if (Input.MouseScrollDelta > 0f) SwitchNext();
        else if (Input.MouseScrollDelta < 0f) SwitchPrevious();
    }

    // ---- switching ----

    private int CarriedCount => PlayerEquip.Count;

    /// <summary>
    /// Wraps round, so with four slots 3 leads to 0. Returns the new slot, or 0 without switching
    /// in gun race.
    /// </summary>
    public int SwitchNext()
    {
        if (isGunRace || CarriedCount == 0) return 0;
        return SwitchTo(WeaponSlots.Next(currentWeaponIndex, CarriedCount));
    }

    public int SwitchPrevious()
    {
        if (isGunRace || CarriedCount == 0) return 0;
        return SwitchTo(WeaponSlots.Previous(currentWeaponIndex, CarriedCount));
    }

    /// <summary>
    /// The outgoing weapon must be read before the index moves, or the routine would holster the
    /// weapon it is about to draw.
    /// </summary>
    private int SwitchTo(int slot)
    {
        var from = GetCurrentWeapon();
        currentWeaponIndex = slot;
        _switch = StartRoutine(ChangeGun(from, PlayerEquip[slot]));
        return slot;
    }

    /// <summary>Holsters <paramref name="from"/>, waits <see cref="SwichTime"/>, then draws <paramref name="next"/>.</summary>
    private IEnumerator ChangeGun(kx_Gun? from, kx_Gun? next)
    {
        CanSwich = false;
        HeadAnimation(1, 1f);
        from?.DisableWeapon(false);
        yield return new WaitSeconds(SwichTime);
        // Weapons put away meanwhile stay away; the one drawn shows when they are given back.
        if (!isBlocked)
        {
            ShowOnly(next);
            CanSwich = true;
        }
        // Reports the slot's weapon even when a block kept it hidden, as ReleaseWeapons raises no
        // change event of its own.
        WeaponChanged();
    }

    public void ChangeTo(int AllWeaponsIndex)
    {
        if (AllWeaponsIndex < 0 || AllWeaponsIndex >= AllGuns.Count) return;
        var next = AllGuns[AllWeaponsIndex];
        // The outgoing weapon is evaluated as an argument here, before the next line overwrites
        // its slot.
        _switch = StartRoutine(ChangeGun(GetCurrentWeapon(), next));
        PlayerEquip[currentWeaponIndex] = next;
        Prepare(next);
    }

    public void ChangeToInstant(int AllWeaponsIndex)
    {
        if (AllWeaponsIndex < 0 || AllWeaponsIndex >= AllGuns.Count) return;
        var next = AllGuns[AllWeaponsIndex];
        // Hiding comes before showing, so choosing the weapon already held still ends with it
        // active. There is no holster and no wait.
        GetCurrentWeapon()?.SceneObject.SetActive(false);
        PlayerEquip[currentWeaponIndex] = next;
        Prepare(next);
        next.SceneObject.SetActive(true);
        CurrentGun = next;
        WeaponChanged();
    }

    public void TakeWeapon(SceneObject weapon)
    {
        weapon.SetActive(true);
        CanSwich = true;
    }

    private void Prepare(kx_Gun gun)
    {
        gun.Manager = this;
        gun.Initialized();
    }

    /// <summary>
    /// Hides the rest of AllGuns, not just the carried ones, so a weapon that has just lost its
    /// slot disappears too. Null hides everything and sends -1 as the held id.
    /// </summary>
    private void ShowOnly(kx_Gun? gun)
    {
        foreach (var other in AllGuns)
            if (other != gun && other.SceneObject.ActiveSelf) other.SceneObject.SetActive(false);
        gun?.SceneObject.SetActive(true);
        CurrentGun = gun;
        if (Sync is not null) Sync.HeldGunID = gun?.GunID ?? -1;
    }

    /// <summary>
    /// Tells the network rig and event listeners about the slot's weapon; an empty slot announces
    /// nothing. Quick attacks do not come through here, so they update HeldGunID through ShowOnly
    /// without raising the change event.
    /// </summary>
    private void WeaponChanged()
    {
        var gun = GetCurrentWeapon();
        if (gun is null) return;
        if (Sync is not null)
        {
            Sync.HeldGunID = gun.GunID;
            Sync.SetNetworkWeapon(gun.Info.Type);
        }
        kx_EventHandler.ChangeWeaponEvent(gun.GunID);
    }

    // ---- quick knife and quick grenade ----

    private void QuickKnife()
    {
        // Refused while the knife is already in hand or another quick attack runs, since a second
        // start would overwrite PreviousGun with the quick slot.
        if (currentWeaponIndex == WeaponSlots.Knife || isFastFire || PlayerEquip[WeaponSlots.Knife] is not { } knife) return;
        BeginQuick(knife, WeaponSlots.Knife);
        knife.FastKnifeFire(OnReturnWeapon);
    }

    /// <summary>A grenade is carried and loaded, so a quick throw would happen.</summary>
    public bool HasGrenade => PlayerEquip[WeaponSlots.Special] is { bulletsLeft: > 0 };

    private void QuickGrenade()
    {
        // An unloaded grenade, or one whose fire interval has not passed, is refused before any
        // state changes, so the held weapon stays up.
        if (PlayerEquip[WeaponSlots.Special] is not { bulletsLeft: > 0 } grenade || currentWeaponIndex == WeaponSlots.Special
            || !grenade.FireRatePassed || isFastFire)
            return;
        BeginQuick(grenade, WeaponSlots.Special);
        grenade.FastGrenadeFire(OnReturnWeapon);
    }

    private void BeginQuick(kx_Gun quick, int slot)
    {
        isFastFire = true;
        CanSwich = false;
        // Saved before the index moves. A quick grenade from slot 0 stores 0 and sets the index to
        // 2; OnReturnWeapon then puts 0 back.
        PreviousGun = currentWeaponIndex;
        GetCurrentWeapon()?.DisableWeapon(true);
        currentWeaponIndex = slot;
        ShowOnly(quick);
    }

    /// <summary>The end of a quick knife or quick grenade: back to the weapon held before.</summary>
    public void OnReturnWeapon()
    {
        // The index still points at the quick weapon here, so this hides that one before the
        // earlier slot is restored. The weapon calls this back when its attack ends; until then
        // switching stays closed.
        GetCurrentWeapon()?.SceneObject.SetActive(false);
        if (PreviousGun >= 0) currentWeaponIndex = PreviousGun;
        ShowOnly(GetCurrentWeapon());
        CanSwich = true;
        isFastFire = false;
    }

    // ---- pickups and drops ----

    public void PickUpGun(GunPickUpData e)
    {
        if (PUM is null) Log.Warning("Need a 'Pick Up Manager' in scene!");
        // Empty slots become -1, as PlanPickUp expects. With ids [10, -1, 12, 13], picking up 12
        // adds ammunition to slot 2 and picking up 15 fills slot 1; with no empty slot, 15 would
        // replace the held one.
        var ids = PlayerEquip.Select(g => g?.GunID ?? -1).ToArray();
        var plan = WeaponSlots.PlanPickUp(ids, currentWeaponIndex, e.ID);
        if (plan.Kind == WeaponSlots.PickUpKind.AddAmmo)
        {
            // The slot cannot be null: this plan matches only ids of 0 or more, and an empty slot
            // was given as -1.
            PlayerEquip[plan.Slot]!.OnPickUpAmmo(e.Bullets, e.Clips, 1);
            return;
        }
        if (AllGuns.Find(g => g.GunID == e.ID) is not { } picked)
        {
            Log.Warning("Gun: " + e.ID + " has not been added on this player list.");
            return;
        }
        // Weapon, ammunition and id are read before the slot is overwritten, because a replaced
        // weapon is thrown only after the wait. With an empty hand the id is -1 and nothing is
        // thrown.
        var given = GetCurrentWeapon();
        int[] record = given is null ? [3, 30] : [given.Ammo.numberOfClips, given.bulletsLeft];
        int givenId = given?.GunID ?? -1;
        bool replaced = plan.Kind == WeaponSlots.PickUpKind.ReplaceHeld;
        PlayerEquip[plan.Slot] = picked;
        Prepare(picked);
        // Spare clips are set before Setup and the magazine after it, so the pickup's round count
        // stands whatever Setup leaves there. The clamp turns 40 rounds into 30 for a 30-round
        // magazine, and a negative count into 0.
        picked.Ammo.numberOfClips = e.Clips;
        picked.Setup(true);
        picked.bulletsLeft = Math.Clamp(e.Bullets, 0, picked.Ammo.bulletsPerClip);
        // A change still waiting would otherwise wake during the exchange, show its own weapon and
        // reopen switching too early.
        StopRoutine(_switch);
        _switch = StartRoutine(PickUpExchange(given, plan.Slot, replaced ? givenId : -1, record));
    }

    private IEnumerator PickUpExchange(kx_Gun? holstered, int slot, int thrownId, int[] record)
    {
        CanSwich = false;
        HeadAnimation(2, 1f);
        holstered?.DisableWeapon(false);
        yield return new WaitSeconds(PickUpTime);
        // The index moves only after the wait, so a weapon that filled an empty slot comes into
        // hand here, while a replacement stays in the same slot.
        currentWeaponIndex = slot;
        ShowOnly(GetCurrentWeapon());
        CanSwich = true;
        if (thrownId >= 0) PUM?.TrownGun(thrownId, ThrowPosition, record, false);
        WeaponChanged();
    }

    /// <summary>At death: the held weapon falls as a pickup with its ammunition.</summary>
    public void ThrwoCurrent(bool AutoDestroy)
    {
        // An empty hand drops nothing. The slot itself is not cleared, so the weapon stays listed
        // as carried.
        if (GetCurrentWeapon() is not { } gun) return;
        PUM?.TrownGun(gun.GunID, ThrowPosition, [gun.Ammo.numberOfClips, gun.bulletsLeft], AutoDestroy);
    }

    private Vector3 ThrowPosition => TrowPoint?.Position ?? Transform.Position;

    // ---- blocking ----

    /// <summary>Weapons are hidden while the match waits for players.</summary>
    public bool isBlocked { get; private set; }

    /// <summary>
    /// Leaves the slots and the index untouched, which lets ReleaseWeapons bring back the same
    /// weapon.
    /// </summary>
    public void BlockAllWeapons()
    {
        isBlocked = true;
        foreach (var gun in PlayerEquip) gun?.SceneObject.SetActive(false);
        CanSwich = false;
        Sync?.SetWeaponBlocked(true);
    }

    public void ReleaseWeapons(bool takeFirst)
    {
        // Cleared first, so a ChangeGun still waiting sees the release and draws its weapon
        // normally.
        isBlocked = false;
        CanSwich = true;
        if (takeFirst) currentWeaponIndex = WeaponSlots.Primary;
        ShowOnly(GetCurrentWeapon());
        Sync?.SetWeaponBlocked(false);
    }

    // ---- sound and head animation ----

    public void PlaySound(int id)
    {
        if (id == 0 && SwitchFireAudioClip is not null) Source?.PlayOneShot(SwitchFireAudioClip);
    }

    /// <summary>The camera rig's reaction: 0 rest, 1 "SwichtGun", 2 "TakeGun", 3 "Sniper".</summary>
    public void HeadAnimation(int state, float speed)
    {
        if (HeadAnimator is null) return;
        // The speed is applied even for a state without an animation name, such as 0, which plays
        // nothing.
        HeadAnimator.Speed = speed;
        string? name = state switch
        {
            1 => "SwichtGun",
            2 => "TakeGun",
            3 => "Sniper",
            _ => null,
        };
        if (name is not null) HeadAnimator.Play(name);
    }
}

/// <summary>The scene's weapon pickup manager: makes a dropped weapon carrying [spare ammunition, magazine rounds].</summary>
public interface IWeaponPickupManager
{
    /// <summary>
    /// kx_GunPickUpManager ignores an array with fewer than two values, and raises negative counts
    /// to 0 when it creates the pickup.
    /// </summary>
    void TrownGun(int id, Vector3 point, int[] info, bool AutoDestroy);
}
