using VORN.Engine.Core;
using VORN.Engine.Devices;
using VORN.Engine.Physics;
using VORN.Game.Match;
using VORN.Game.Network;
using VORN.Game.Presentation;
using VORN.Game.Progression;

namespace VORN.Game.Combat;

/// <summary>How a pickup knows the player means it: by looking at it from within its trigger, or by standing there.</summary>
public enum DetectMode
{
    Raycast = 0,
    Trigger = 1,
}

/// <summary>
/// A weapon lying on the ground, placed in the map or thrown by a player. The local player standing in its trigger
/// (and, in <see cref="DetectMode.Raycast"/>, looking at it) sees the prompt and takes it with E; the scene's pickup
/// manager hands it over on every client.
/// </summary>
public sealed class kx_GunPickUp : kx_ManagedBehaviour
{
    public const string PlayerTag = kx_DamageArea.PlayerTag;
    private const string EnableTick = "EnablePickup";
    /// <summary>A thrown weapon cannot be taken this long, so its thrower does not take it back at once.</summary>
    public const float EnableDelay = 2f;

    /// <summary>The ammunition a pickup carries: spare (clips or rounds) and the rounds in its magazine.</summary>
    public readonly record struct m_Info(int Clips, int Bullets);

    public int GunID;
    public DetectMode m_DetectMode = DetectMode.Raycast;
    public bool PickupOnCollide = true;
    public bool SentPickup;
    public bool AutoDestroy = true;
    public float DestroyIn = 15f;
    public bool Into;
    /// <summary>Part of the map: taken for good, also for players who join later.</summary>
    public bool Placed;
    public kx_GunPickUpManager? PUM;
    public m_Info Info;
    public kx_GunInfo? CacheGun;
    public bool Equiped;
    /// <summary>The camera ray is on it.</summary>
    public bool isFocus;

    // A character is several colliders; it is inside while any of its own is.
    private readonly HashSet<Collider> _inside = [];

    protected override void OnWake()
    {
        base.OnWake();
        PUM ??= kx_GunPickUpManager.Instance;
        CacheGun = kx_GameData.Instance is { } data && GunID >= 0 && GunID < data.AllWeapons.Count ? data.GetWeapon(GunID) : null;
    }

    protected override void OnStart()
    {
        if (!GameNetwork.IsConnected) return;
        if (AutoDestroy) SceneObject.Destroy(SceneObject, DestroyIn);
        PickupOnCollide = false;
        Invoke(EnableTick, () => PickupOnCollide = true, EnableDelay);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        Leave();
        PUM?.Forget(this);
    }

    /// <summary>It has come to rest where it fell.</summary>
    public bool IsResting => GetComponent<Rigidbody>() is not { } body || body.IsSleeping || body.Velocity.LengthSquared() < 0.0025f;

    /// <summary>Nothing is taken while the match waits for players, nor in gun race, whose weapons are the race's.</summary>
    public static bool MayTake(MatchState state, GameMode mode) => state != MatchState.Waiting && mode != GameMode.GR;

    private bool MayTakeNow => MayTake(kx_GameManager.Instance?.GameMatchState ?? MatchState.Waiting, GetGameMode);

    protected override void OnTriggerEnter(Collider other) => Enter(other);

    // Standing in it as it becomes takeable counts as walking in.
    protected override void OnTriggerStay(Collider other)
    {
        if (!_inside.Contains(other)) Enter(other);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (_inside.Remove(other) && _inside.Count == 0) Leave();
    }

    private void Enter(Collider other)
    {
        if (!PickupOnCollide || !MayTakeNow || !other.SceneObject.CompareTag(PlayerTag)) return;
        if (other.GetComponentInParent<NetworkView>() is not { IsMine: true }) return;
        _inside.Add(other);
        if (Into) return;
        Into = true;
        if (PUM is not null) PUM.LastTrigger = this;
        Equiped = CacheGun?.Type == GunType.Knife && kx_GunManager.Local?.PlayerEquip.Any(g => g?.GunID == GunID) == true;
        if (m_DetectMode == DetectMode.Trigger) kx_UIReferences.Instance?.SetPickUp(true, GunID, this, Equiped);
        else kx_CameraRay.Local?.SetActiver(true, this);
    }

    /// <summary>The camera ray came onto it or left it: the prompt follows, while the player stands in its trigger.</summary>
    public void FocusThis(bool focus)
    {
        isFocus = focus && Into;
        kx_UIReferences.Instance?.SetPickUp(isFocus, GunID, this, Equiped);
    }

    private void Leave()
    {
        _inside.Clear();
        if (!Into) return;
        Into = false;
        isFocus = false;
        kx_UIReferences.Instance?.SetPickUp(false, GunID, this, Equiped);
        if (m_DetectMode == DetectMode.Raycast) kx_CameraRay.Local?.SetActiver(false, this);
    }

    public override void OnManagedUpdate()
    {
        if (!Into || Equiped || !Input.CursorLocked || PUM?.LastTrigger != this) return;
        if (m_DetectMode == DetectMode.Raycast && !isFocus) return;
        if (Input.GetKeyDown(KeyCode.E)) Pickup();
    }

    public void Pickup()
    {
        if (SentPickup || GetGameMode == GameMode.GR || PUM is null) return;
        SentPickup = true;
        PUM.SendPickUp(SceneObject.Name, GunID, Info, Placed);
        kx_UIReferences.Instance?.SetPickUp(false, GunID, this, Equiped);
    }

    /// <summary>Some client took it: it goes on this one.</summary>
    internal void Taken()
    {
        Leave();
        SceneObject.Destroy(SceneObject);
    }
}
