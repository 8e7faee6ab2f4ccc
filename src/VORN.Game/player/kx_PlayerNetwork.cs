using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Diagnostics;
using VORN.Engine.Mathematics;
using VORN.Engine.Physics;
using VORN.Engine.Rendering;
using VORN.Engine.Timing;
using VORN.Game.Combat;
using VORN.Game.Match;
using VORN.Game.Network;
using VORN.Game.Progression;
using VORN.Net.Client;
using VORN.Net.Protocol;

namespace VORN.Game.PlayerCharacter;

/// <summary>
/// The network face of a player character. The owner streams the head-look target, the body state and the held
/// weapon after the transform (which <see cref="NetworkTransformSync"/> streams and interpolates); copies feed that
/// to their body animation and show the held weapon. It relays weapon events as RPCs, names the copy after its
/// owner, and treats each copy as a team mate or an enemy of the local player.
/// </summary>
public sealed class kx_PlayerNetwork : kx_ManagedBehaviour, INetworkStreamed
{
    private const string SlowLoopName = "PlayerNetworkSlowLoop";

    public Team RemoteTeam;
    public PlayerFPState FPState = PlayerFPState.Idle;
    public Transform? HeatTarget;
    public readonly List<INetworkGun> NetworkGuns = [];
    /// <summary>The parent of the third-person weapons.</summary>
    public SceneObject? NetGunsRoot;
    /// <summary>How fast a copy's head target follows the received one (per second).</summary>
    public float PositionLerpSpeed = 12f;
    public bool m_ReceivedNetworkUpdate;
    public kx_PlayerAnimations? m_PlayerAnimation;
    public kx_FirstPersonController? Controller;
    public INetworkGun? CurrenGun;
    public kx_PlayerHealthManager? PDM;
    public WorldLabel? DrawName;
    public bool FrienlyFire;
    public bool SendInfo;
    public bool isFriend;
    public CharacterBody? m_CController;
    public bool isWeaponBlocked;
    public int currentGunID = -1;
    /// <summary>Set by the weapon manager on the owner: the registry id of the weapon in hand, −1 for none.</summary>
    public int HeldGunID = -1;
    public Vector3 HeadPos;
    public Quaternion HeadRot = Quaternion.Identity;
    public int m_state;
    public bool m_grounded;
    public string RemotePlayerName = "";
    public int CurNetGun;
    public Vector3 velocity;

    /// <summary>What the minimap shows of this character: team mates always, enemies only while they fire.</summary>
    public bool MiniMapShown { get; private set; }

    private bool IsOwnCopy => View is not { Info: not null } view || view.IsMine;

    protected override void OnWake()
    {
        base.OnWake();
        kx_NetworkCallbacks.PlayerEnteredRoom += OnPlayerEnteredRoom;
        if (!isConnected)
        {
            SceneObject.Destroy(this);
            return;
        }
        if (!isRoomReady) return;
        if (!IsOwnCopy) HeatTarget?.SceneObject.SetActive(true);
        Controller ??= GetComponent<kx_FirstPersonController>();
        PDM ??= GetComponent<kx_PlayerHealthManager>();
        m_CController ??= GetComponent<CharacterBody>();
        if (NetGunsRoot is not null) NetworkGuns.AddRange(NetGunsRoot.GetComponentsInChildren<INetworkGun>(includeInactive: true));
        if (PDM is not null) PDM.HitReaction += OnHit;
        FrienlyFire = RoomValues.Bool(GameNetwork.Room!.CustomProperties, PropertiesKeys.RoomFriendlyFire);
        MiniMapShown = !IsOwnCopy;
    }

    protected override void OnStart() => InvokeRepeating(SlowLoopName, SlowLoop, 0f, 1f);

    protected override void OnDisable()
    {
        base.OnDisable();
        if (kx_GameData.Instance?.DropGunOnDeath == true) NetGunsRoot?.SetActive(false);
        kx_NetworkCallbacks.PlayerEnteredRoom -= OnPlayerEnteredRoom;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        kx_NetworkCallbacks.PlayerEnteredRoom -= OnPlayerEnteredRoom;
        if (PDM is not null) PDM.HitReaction -= OnHit;
    }

    /// <summary>A hit on this copy makes its body flinch.</summary>
    private void OnHit() => m_PlayerAnimation?.OnGetHit();

    private void SlowLoop()
    {
        if (View?.Owner is not { } owner) return;
        RemotePlayerName = owner.NickName;
        RemoteTeam = owner.GetPlayerTeam();
        SceneObject.Name = RemotePlayerName;
        if (DrawName is not null)
        {
            DrawName.Text = RemotePlayerName;
            // The team may change after the body was made in its template's colour; without teams it is white.
            DrawName.Color = RemoteTeam.GetTeamColor(1f);
        }
        isFriend = GameNetwork.LocalPlayer is { } local && RemoteTeam == local.GetPlayerTeam();
    }

    // ---- what the owner's client calls ----

    public void IsFire(GunType type, Vector3 hitPosition) => View?.RPC("FireSync", RpcTarget.Others, type, hitPosition);

    public void IsFireGrenade(float spread, Vector3 position, Quaternion rotation, Vector3 angular) =>
        View?.RPC("FireGrenadeRpc", RpcTarget.Others, spread, position, rotation, angular);

    public void SetActiveGrenade(bool active) => View?.RPC("SyncOffAmmoGrenade", RpcTarget.Others, active);

    public void SetWeaponBlocked(bool isBlocked)
    {
        isWeaponBlocked = isBlocked;
        View?.RPC("RPCSetWBlocked", RpcTarget.Others, isBlocked);
    }

    public void SetNetworkWeapon(GunType weaponType) => m_PlayerAnimation?.SetNetworkWeapon(weaponType);

    private void OnPlayerEnteredRoom(Player player)
    {
        if (View is { IsMine: true }) View.RPC("RPCSetWBlocked", RpcTarget.Others, isWeaponBlocked);
    }

    // ---- the stream ----

    public void OnNetworkStream(NetworkStream stream)
    {
        if (stream.IsWriting)
        {
            stream.Send(HeatTarget?.Position ?? Transform.Position);
            stream.Send(HeatTarget?.Rotation ?? Transform.Rotation);
            stream.Send((int)(Controller?.State ?? PlayerState.Idle));
            stream.Send(Controller?.isGrounded ?? true);
            stream.Send(HeldGunID);
            stream.Send((int)FPState);
            stream.Send(Controller?.Velocity ?? Vector3.Zero);
            return;
        }
        if (!stream.TryReceive(out Vector3 headPos) || !stream.TryReceive(out Quaternion headRot) || !stream.TryReceive(out int state)
            || !stream.TryReceive(out bool grounded) || !stream.TryReceive(out int gun) || !stream.TryReceive(out int fpState)
            || !stream.TryReceive(out Vector3 vel))
            return;
        // The reader refused NaN and broken rotations; a point off the map is refused here.
        if (!NetworkValues.IsInWorld(headPos)) return;
        HeadPos = headPos;
        HeadRot = Quaternion.Normalize(headRot);
        m_state = state;
        m_grounded = grounded;
        CurNetGun = gun;
        FPState = Enum.IsDefined((PlayerFPState)fpState) ? (PlayerFPState)fpState : PlayerFPState.Idle;
        velocity = vel;
        m_ReceivedNetworkUpdate = true;
    }

    // ---- every frame ----

    public override void OnManagedUpdate()
    {
        if (!isRoomReady) return;
        if (IsOwnCopy)
        {
            if (m_PlayerAnimation is not null && Controller is not null)
                m_PlayerAnimation.Feed((int)Controller.State, Controller.isGrounded, Controller.Velocity, FPState);
            return;
        }
        if (m_ReceivedNetworkUpdate && HeatTarget is not null)
        {
            float t = MathX.Clamp01(Time.Delta * PositionLerpSpeed);
            HeatTarget.Position = Vector3.Lerp(HeatTarget.Position, HeadPos, t);
            HeatTarget.Rotation = HeadRot;
        }
        m_PlayerAnimation?.Feed(m_state, m_grounded, velocity, FPState);
        TreatByTeam();
        ShowReceivedWeapon();
    }

    private void TreatByTeam()
    {
        if (!isOneTeamMode && isFriend)
        {
            if (PDM is not null) PDM.DamageEnabled = FrienlyFire;
            if (DrawName is not null) DrawName.Enabled = true;
            if (m_CController is not null) m_CController.Enabled = false;
            if (!SendInfo) IgnoreLocalPlayer();
            MiniMapShown = true;
            return;
        }
        if (PDM is not null) PDM.DamageEnabled = true;
        if (DrawName is not null) DrawName.Enabled = kx_RoomMenu.Instance?.SpectatorMode == true;
        MiniMapShown = FPState is PlayerFPState.Firing or PlayerFPState.FireAiming;
    }

    /// <summary>A team mate's hit zones let the local player's body pass.</summary>
    private void IgnoreLocalPlayer()
    {
        if (kx_GameManager.Instance?.LocalPlayer?.GetComponent<CharacterBody>() is not { } local) return;
        SendInfo = true;
        foreach (var zone in GetComponentsInChildren<kx_BodyPart>(includeInactive: true))
            if (zone.GetComponent<Collider>() is { } collider) Physics.IgnoreCollision(collider, local);
    }

    private void ShowReceivedWeapon()
    {
        if (isWeaponBlocked || CurNetGun == currentGunID) return;
        CurrenGun = null;
        foreach (var gun in NetworkGuns)
        {
            bool held = gun.GunID == CurNetGun;
            gun.Model.SetActive(held);
            if (held) CurrenGun = gun;
        }
        if (CurrenGun is not null && m_PlayerAnimation is not null) CurrenGun.SetUpWeapon(m_PlayerAnimation);
        currentGunID = CurNetGun;
    }

    // ---- RPCs on copies ----

    /// <summary>Only the character's owner speaks for its weapons.</summary>
    private bool FromOwner(RpcInfo info, string method)
    {
        if (View is { } view && info.SenderActor == view.OwnerActor) return true;
        Log.Warning($"{method} for {Name} from actor {info.SenderActor}, who does not own it; dropped.");
        return false;
    }

    [NetworkRpc]
    private void FireSync(int type, Vector3 hitPosition, RpcInfo info)
    {
        if (!FromOwner(info, "FireSync")) return;
        CurrenGun?.Fire(hitPosition);
        m_PlayerAnimation?.PlayFireAnimation((GunType)type);
    }

    [NetworkRpc]
    private void FireGrenadeRpc(float spread, Vector3 position, Quaternion rotation, Vector3 angular, RpcInfo info)
    {
        if (FromOwner(info, "FireGrenadeRpc")) CurrenGun?.ThrowGrenade(spread, position, rotation, angular);
    }

    [NetworkRpc]
    private void SyncOffAmmoGrenade(bool active, RpcInfo info)
    {
        if (!FromOwner(info, "SyncOffAmmoGrenade")) return;
        // The owner may name a gun this copy does not have: its own input, so a warning, not a fault here.
        if (CurrenGun is null) Log.Warning($"SyncOffAmmoGrenade for {Name}, who holds no known gun; dropped.");
        else CurrenGun.SetGrenadeVisible(active);
    }

    [NetworkRpc]
    private void RPCSetWBlocked(bool isBlocked, RpcInfo info)
    {
        if (!FromOwner(info, "RPCSetWBlocked")) return;
        isWeaponBlocked = isBlocked;
        if (isBlocked)
            foreach (var gun in NetworkGuns) gun.Model.SetActive(false);
        m_PlayerAnimation?.OnWeaponBlock(isBlocked);
        currentGunID = -1;
    }
}
