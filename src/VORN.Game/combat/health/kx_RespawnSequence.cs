using System.Collections;
using VORN.Engine.Core;
using VORN.Engine.Timing;
using VORN.Game.Match;
using VORN.Game.Presentation;
using VORN.Game.Progression;

namespace VORN.Game.Combat;

/// <summary>
/// Brings the local player back after its death. It lives on its own object because the dead character is
/// destroyed a moment after it falls.
/// </summary>
public sealed class kx_RespawnSequence : Behaviour
{
    public Team Team;
    /// <summary>Seconds until the respawn, for the HUD's countdown.</summary>
    public float Remaining { get; private set; }
    /// <summary>The HUD fades to black for the last third of the wait.</summary>
    public bool FadingOut { get; private set; }
    /// <summary>The kill camera of the death, removed with its panel once the player is back.</summary>
    public SceneObject? KillCamera;

    public static kx_RespawnSequence? Current =>
        SceneObject.FindObjectOfType<kx_RespawnSequence>() is { IsAlive: true } running ? running : null;

    public static kx_RespawnSequence? Begin(Team team)
    {
        var mode = kx_GameManager.Instance?.GetGameMode.GetModeInfo();
        if (mode?.onPlayerDie == OnPlayerDie.SpawnAfterRoundFinish) return null;
        if (Current is { } previous) SceneObject.Destroy(previous.SceneObject);
        var holder = new SceneObject("Respawn");
        var sequence = holder.AddComponent<kx_RespawnSequence>();
        sequence.Team = team;
        return sequence;
    }

    protected override void OnStart() => StartRoutine(Run());

    private IEnumerator Run()
    {
        float third = (kx_GameData.Instance?.PlayerRespawnTime ?? 5f) / 3f;
        float spawnAt = Time.Elapsed + 3f * third;
        while (Time.Elapsed < spawnAt)
        {
            Remaining = spawnAt - Time.Elapsed;
            bool fading = Remaining <= third && kx_GameManager.Instance?.GameMatchState != MatchState.Finishing;
            if (fading && !FadingOut) kx_UIReferences.Instance?.FinalFade(fadein: true, goToLobby: false, delay: 1f);
            FadingOut = fading;
            yield return null;
        }
        Remaining = 0f;
        if (kx_GameManager.Instance is not { } manager || !manager.SpawnPlayer(Team))
            yield return new WaitUntil(() => kx_GameManager.isLocalAlive);
        if (KillCamera is not null) SceneObject.Destroy(KillCamera);
        kx_UIReferences.Instance?.OnKillCam(false, "", 0);
        SceneObject.Destroy(SceneObject);
    }
}
