using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Devices;
using VORN.Engine.Physics;
using VORN.Engine.Timing;
using VORN.Game.Combat;
using VORN.Game.Match;
using VORN.Game.Network;
using VORN.Game.PlayerCharacter;

namespace VORN.Game.Modes;

/// <summary>
/// The local player's hands on the bomb: an attacker who reaches a lying bomb picks it up; its carrier plants it by
/// holding the plant key inside a site for the plant time; a defender next to the planted bomb defuses it by holding
/// the key for the defuse time. Letting go, leaving the place or dying cancels. A carrier who dies drops the bomb.
/// </summary>
public sealed class kx_DemolitionBombManager : Behaviour
{
    /// <summary>How near (metres, across the ground) a body must come to a lying bomb to take it.</summary>
    public const float PickUpReach = 1.2f;
    /// <summary>How near a defender must stand to the planted bomb to work on it.</summary>
    public const float DefuseReach = 2f;
    /// <summary>How far below the body the ground is looked for.</summary>
    private const float GroundProbe = 5f;

    public KeyCode plantKey = KeyCode.F;
    private HoldProgress? _plant;
    private BombSite[]? _sites;
    private HoldProgress? _defuse;
    private int _pickUpSentFor = -1;
    private bool _plantSent;
    private bool _defuseSent;
    /// <summary>The weapons put away while the hands work on the bomb.</summary>
    private kx_GunManager? _blockedGuns;

    private static kx_Demolition? Mode => kx_Demolition.Instance;

    public bool isPlating => _plant?.IsRunning == true;
    public bool isDefusing => _defuse?.IsRunning == true;
    /// <summary>The local player stands in a site with the bomb and may plant.</summary>
    public bool canPlant { get; private set; }
    /// <summary>The local defender stands by the planted bomb and may defuse.</summary>
    public bool canDefuse { get; private set; }

    public bool isLocalPlayerTheCarrier =>
        Mode?.Bomb is { State: { Status: BombStatus.Carried } state } && state.Carrier == GameNetwork.LocalPlayer?.ActorNumber;

    public string PlantGuide => $"PRESS [{plantKey.ToString().ToUpperInvariant()}] TO PLANT THE BOMB.";
    public string DefuseGuide => $"PRESS [{plantKey.ToString().ToUpperInvariant()}] TO DEFUSE THE BOMB.";

    public void CancelAll()
    {
        _plant?.Cancel();
        _defuse?.Cancel();
        _plantSent = _defuseSent = false;
        canPlant = canDefuse = false;
    }

    protected override void OnUpdate()
    {
        if (Mode is not { IsRunning: true } mode || mode.Bomb is not { } bomb || GameNetwork.LocalPlayer is not { } local) return;
        var body = kx_GameManager.isLocalAlive ? kx_GameManager.Instance?.LocalPlayer : null;
        if (body is null || mode.elimState != ElimState.Playing || !mode.Round.IsPlayerAlive(local.ActorNumber))
        {
            Idle();
            return;
        }
        Vector3 at = body.Transform.Position;
        Team team = local.GetPlayerTeam();
        var state = bomb.State;
        // A bomb the master hands out is not there for the taking before he has.
        bool lyingFree = state.Status == BombStatus.Droped || (state.Status == BombStatus.Initial && mode.bombAssignMethod == BombAssignMethod.PlayerPicked);
        if (team == mode.terroristsTeam && lyingFree && _pickUpSentFor != state.Lying
            && Across(at, bomb.Transform.Position) <= PickUpReach && ViewIdOf(body) is { } viewId)
        {
            _pickUpSentFor = state.Lying;
            bomb.SendPickUp(local.ActorNumber, viewId);
        }
        // The sites are the map's: found once.
        _sites ??= kx_DemolitionBombZone.All();
        var site = BombSite.At(_sites, at);
        canPlant = isLocalPlayerTheCarrier && site is not null && !_plantSent;
        canDefuse = team == mode.DefendersTeam && state.IsPlanted && !bomb.Exploded && !_defuseSent
            && Vector3.Distance(at, bomb.Transform.Position) <= DefuseReach;
        bool held = Input.GetKey(plantKey) || PlayerCharacter.kx_TouchHelper.Instance.PlantDown;
        _plant ??= new HoldProgress(mode.plantDuration);
        _defuse ??= new HoldProgress(mode.defuseDuration);
        bool done = false;
        if (Hold(_plant, canPlant && held) && site is { } plantHere)
        {
            _plantSent = done = true;
            bomb.SendPlant(GroundBelow(body), plantHere.Name);
        }
        if (Hold(_defuse, canDefuse && held))
        {
            _defuseSent = done = true;
            bomb.SendDefuse();
        }
        KeepHandsFree(body, isPlating || isDefusing, done);
        RefreshPanel();
    }

    /// <summary>Runs one held action a frame; true on the frame it completes.</summary>
    private static bool Hold(HoldProgress action, bool holding)
    {
        if (!holding)
        {
            action.Cancel();
            return false;
        }
        if (!action.IsRunning) action.Begin();
        return action.Tick(Time.Delta);
    }

    private void Idle()
    {
        _plant?.Cancel();
        _defuse?.Cancel();
        canPlant = canDefuse = false;
        KeepHandsFree(null, busy: false, done: false);
        RefreshPanel();
    }

    /// <summary>
    /// Hands on the bomb hold no weapon: nothing fires or switches while planting or defusing. Letting go draws the
    /// first weapon again; a finished plant or defusal gives back the one that was held.
    /// </summary>
    private void KeepHandsFree(SceneObject? body, bool busy, bool done)
    {
        if (busy && _blockedGuns is null && body?.GetComponentInChildren<kx_GunManager>() is { } guns)
        {
            guns.BlockAllWeapons();
            _blockedGuns = guns;
        }
        else if (!busy && _blockedGuns is { } blocked)
        {
            _blockedGuns = null;
            if (blocked.IsAlive) blocked.ReleaseWeapons(takeFirst: !done);
        }
    }

    private static int? ViewIdOf(SceneObject body) => kx_NetworkHelper.GetNetworkView(body)?.ViewId;

    /// <summary>The surface under the body (its own colliders aside), where the bomb comes to lie; its feet over nothing.</summary>
    public static Vector3 GroundBelow(SceneObject body)
    {
        Vector3 from = body.Transform.Position;
        var ground = Physics.RaycastAll(from, -Vector3.UnitY, GroundProbe, triggers: QueryTriggers.Ignore)
            .Where(hit => hit.Root != body.Transform).OrderBy(hit => hit.Distance).Select(hit => (Vector3?)hit.Point).FirstOrDefault();
        return ground ?? from - new Vector3(0f, kx_FirstPersonController.StandingHeight / 2f, 0f);
    }

    private static float Across(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    /// <summary>The local character died: a carried bomb falls where it stood; planting and defusing stop.</summary>
    public void OnLocalDeath()
    {
        if (isLocalPlayerTheCarrier && kx_GameManager.Instance?.LocalPlayer is { } body) Mode?.Bomb?.SendDrop(GroundBelow(body));
        // The dead keep no weapons to be given back.
        _blockedGuns = null;
        Idle();
    }

    /// <summary>A bomb message was applied: what was sent has its answer, and the panel follows.</summary>
    public void OnBombChanged()
    {
        _plantSent = _defuseSent = false;
        RefreshPanel();
    }

    /// <summary>The panel as the bomb and the local player's hands stand now.</summary>
    public void RefreshPanel()
    {
        if (Mode is not { } mode || mode.BombUI is not { } ui || mode.Bomb is not { } bomb) return;
        var state = bomb.State;
        ui.ShowCarrier(isLocalPlayerTheCarrier);
        // Between rounds the banner has the word.
        if (state.IsPlanted && !bomb.Exploded && mode.elimState == ElimState.Playing) ui.ShowPlanted(state.Site, state.SecondsLeft(GameNetwork.Time));
        else ui.HidePlanted();
        ui.ShowGuide(isPlating || isDefusing ? "" : canPlant ? PlantGuide : canDefuse ? DefuseGuide : "");
        // Planting fills the bar; defusing empties it.
        ui.ShowProgress(isPlating ? _plant!.Progress : isDefusing ? 1f - _defuse!.Progress : null);
    }
}
