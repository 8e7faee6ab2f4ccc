using System.Collections;
using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Devices;
using VORN.Engine.Rendering;
using VORN.Engine.Timing;
using VORN.Game.Combat;
using VORN.Game.Match;
using VORN.Game.Network;
using VORN.Game.Progression;
using VORN.Net.Client;

namespace VORN.Game.Presentation;

/// <summary>
/// The camera after the local player's death: it zooms out from the body for a second, then orbits the killer under
/// the player's pointer (or stays on the own body after a self-inflicted death).
/// </summary>
public sealed class kx_KillCam : kx_ManagedBehaviour
{
    private const float ZoomBack = 3f;
    private const float ZoomRise = 1.5f;

    public Transform? target;
    public float distance = 10f;
    public float distanceMax = 15f;
    public float distanceMin = 0.5f;
    public float xSpeed = 120f;
    public float yMaxLimit = 80f;
    public float yMinLimit = -20f;
    public float ySpeed = 120f;
    public float x, y;
    public int CurrentTarget;
    public kx_GameManager? Manager;
    public bool canManipulate;

    private bool _zooming;
    private SceneObject? _body;
    private Vector3 _facing = Vector3.UnitZ;

    /// <summary>
    /// A kill camera where the local player fell, aimed at a marker named "YOU" that stays where the body was (the
    /// character itself is removed a moment after its death). The marker goes with the camera.
    /// </summary>
    public static kx_KillCam Create(Vector3 position, Quaternion rotation, Player? sender, DamageCause cause, string killer)
    {
        var body = new SceneObject("YOU");
        body.Transform.Position = position + new Vector3(0f, 0.9f, 0f);
        var holder = new SceneObject("KillCamera");
        holder.Transform.SetPositionAndRotation(position + new Vector3(0f, 1.6f, 0f), rotation);
        var view = holder.AddComponent<Camera>();
        view.Depth = 5f;
        view.Clear = CameraClear.Sky;
        var camera = holder.AddComponent<kx_KillCam>();
        camera._body = body;
        camera._facing = Vector3.Transform(Vector3.UnitZ, rotation);
        camera.SetTarget(sender, cause, killer, body.Transform);
        return camera;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_body is not null) SceneObject.Destroy(_body);
    }

    /// <summary>Aims the camera: the own body first; the killer when the registry follows enemies and the death was not self-inflicted.</summary>
    public void SetTarget(Player? sender, DamageCause cause, string killer, Transform? secureTarget)
    {
        if (secureTarget is not null) target = secureTarget;
        if (kx_GameData.Instance?.KillCamFollowEnemys != true) return;
        Transform? found = cause == DamageCause.Bot ? SceneObject.Find(killer)?.Transform
            : sender is not null ? kx_GameManager.Instance?.FindActor(sender) : null;
        if (found is null) return;
        if (cause == DamageCause.Bot || sender?.NickName != GameNetwork.LocalPlayer?.NickName)
        {
            target = found;
            canManipulate = true;
        }
    }

    protected override void OnStart()
    {
        Manager = kx_GameManager.Instance;
        Transform.SetParent(null, worldPositionStays: true);
        if (target is null) return;
        Transform.LookAt(target);
        StartRoutine(ZoomOut());
    }

    // From the fallen player's eyes to behind and above the body, looking at the target all the way: starting at the
    // target would put the camera inside the killer's body for the first second.
    private IEnumerator ZoomOut()
    {
        _zooming = true;
        Vector3 origin = Transform.Position;
        Vector3 next = KillCamRules.ZoomOutEnd(_body?.Transform.Position ?? origin, _facing, ZoomBack, ZoomRise);
        float d = 0f;
        while (d < 1f && target is { IsAlive: true })
        {
            d += Time.Delta;
            Transform.Position = origin + (next - origin) * MathF.Min(d, 1f);
            Transform.LookAt(target);
            yield return null;
        }
        if (target is { IsAlive: true }) (x, y, distance) = KillCamRules.OrbitFrom(Transform.Position, target.Position, Limits);
        _zooming = false;
    }

    private KillCamRules.OrbitLimits Limits => new(xSpeed, ySpeed, yMinLimit, yMaxLimit, distanceMin, distanceMax);

    public override void OnManagedLateUpdate()
    {
        if (target is not { IsAlive: true } || !canManipulate || _zooming) return;
        var limits = Limits;
        (x, y, distance, Quaternion rotation, Vector3 position) = KillCamRules.Orbit(x, y, distance,
            Input.GetAxis("Mouse X"), Input.GetAxis("Mouse Y"), Input.GetAxis("Mouse ScrollWheel"), target.Position, limits);
        Transform.Rotation = rotation;
        Transform.Position = position;
    }

    /// <summary>Spectates a team mate (the round-based modes).</summary>
    public void SpectPlayer(Transform player)
    {
        target = player;
        canManipulate = true;
    }

    /// <summary>The next or previous other actor of the match.</summary>
    public void ChangeTarget(bool next)
    {
        var others = (Manager ?? kx_GameManager.Instance)?.OthersActorsInScene;
        if (others is not { Count: > 0 }) return;
        CurrentTarget = KillCamRules.StepTarget(CurrentTarget, others.Count, next);
        if (others[CurrentTarget].Actor is { } actor) target = actor;
    }
}
