using VORN.Engine.Core;
using VORN.Engine.Rendering;

namespace VORN.Game.Match;

/// <summary>A spawn point marker of a team (or of everyone with <see cref="Team.All"/>).</summary>
public sealed class kx_SpawnPoint : kx_NetworkHelper
{
    public Team m_Team = Team.All;
    /// <summary>Radius of the random scatter around the marker.</summary>
    public float SpawnSpace = 3f;
    public kx_GameManager? Manager;

    protected override void OnStart()
    {
        if (GetComponent<MeshRenderer>() is { } marker) marker.Enabled = false;
    }

    protected override void OnEnable() => (Manager ?? kx_GameManager.Instance)?.RegisterSpawnPoint(this);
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
