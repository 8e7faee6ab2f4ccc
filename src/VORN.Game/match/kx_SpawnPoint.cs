using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Physics;
using VORN.Engine.Rendering;

namespace VORN.Game.Match;

/// <summary>A spawn point marker of a team (or of everyone with <see cref="Team.All"/>).</summary>
public sealed class kx_SpawnPoint : kx_NetworkHelper
{
    public Team m_Team = Team.All;
    /// <summary>Radius of the random scatter around the marker.</summary>
    public float SpawnSpace = 3f;
    public kx_GameManager? Manager;

    /// <summary>How far above the marker the ground check starts, so a marker authored a little low still finds the floor.</summary>
    public const float GroundProbeHeight = 2f;
    public const float GroundProbeDepth = 50f;

    protected override void OnStart()
    {
        if (GetComponent<MeshRenderer>() is { } marker) marker.Enabled = false;
        SnapToGround();
    }

    protected override void OnEnable() => (Manager ?? kx_GameManager.Instance)?.RegisterSpawnPoint(this);

    /// <summary>Puts the marker on the solid surface below it, so that characters spawn just above the floor; over nothing it stays.</summary>
    public bool SnapToGround()
    {
        Physics.SyncTransforms();
        var origin = Transform.Position + new Vector3(0, GroundProbeHeight, 0);
        if (!Physics.Raycast(origin, -Vector3.UnitY, out RaycastHit hit, GroundProbeHeight + GroundProbeDepth, triggers: QueryTriggers.Ignore)) return false;
        Transform.Position = hit.Point;
        return true;
    }
}

/// <summary>Keeps its object only in matches of its game mode: every mode's objects are in every match scene.</summary>
public sealed class kx_GameModeObject : kx_NetworkHelper
{
    public GameMode m_GameMode = GameMode.FFA;

    protected override void OnStart()
    {
        bool mine = isConnected && isRoomReady && GetGameMode == m_GameMode;
        if (!mine) SceneObject.SetActive(false);
    }
}
