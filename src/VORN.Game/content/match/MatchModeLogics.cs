using VORN.Engine.Core;
using VORN.Game.Content.Audio;
using VORN.Game.Match;
using VORN.Game.Modes;

namespace VORN.Game.Content.Match;

/// <summary>
/// The logic component of each game mode, added by the scene builder under that mode's marker. Each mode registers
/// itself here, so the builder does not need to know the modes.
/// </summary>
public static class MatchModeLogics
{
    private static readonly Dictionary<GameMode, Action<SceneObject>> AddLogic = [];

    static MatchModeLogics()
    {
        // Each panel is built before its logic, which shows or hides it when it wakes.
        Register(GameMode.TDM, marker =>
        {
            kx_TeamDeathMatchUI.Build(marker.Transform);
            marker.AddComponent<kx_TeamDeathMatch>();
        });
        Register(GameMode.FFA, marker =>
        {
            kx_FreeForAllUI.Build(marker.Transform);
            marker.AddComponent<kx_FreeForAll>();
        });
        Register(GameMode.CP, marker =>
        {
            kx_CovertPointUI.Build(marker.Transform);
            marker.AddComponent<kx_CoverPoint>();
        });
        Register(GameMode.GR, marker =>
        {
            kx_GunRaceUI.Build(marker.Transform);
            marker.AddComponent<kx_GunRace>();
        });
        Register(GameMode.ELIM, marker =>
        {
            kx_EliminationUI.Build(marker.Transform);
            marker.AddComponent<kx_Elimination>();
        });
        Register(GameMode.DM, marker =>
        {
            kx_EliminationUI.Build(marker.Transform);
            kx_DemolitionUI.Build(marker.Transform);
            marker.AddComponent<kx_DemolitionBombManager>();
            var demolition = marker.AddComponent<kx_Demolition>();
            demolition.virtualAudioController.audioBank = MatchSounds.DemolitionBank();
            demolition.RoundFinishSound = MatchSounds.RoundFinish;
        });
        Register(GameMode.CTF, marker =>
        {
            kx_CaptureOfFlagUI.Build(marker.Transform);
            marker.AddComponent<kx_CaptureOfFlag>();
        });
    }

    public static void Register(GameMode mode, Action<SceneObject> addLogic) => AddLogic[mode] = addLogic;

    public static bool TryAdd(GameMode mode, SceneObject marker)
    {
        if (!AddLogic.TryGetValue(mode, out var add)) return false;
        add(marker);
        return true;
    }
}
