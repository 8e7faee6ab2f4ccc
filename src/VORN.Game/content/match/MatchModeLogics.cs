using VORN.Engine.Core;
using VORN.Game.Match;

namespace VORN.Game.Content.Match;

/// <summary>
/// The logic component of each game mode, added by the scene builder under that mode's marker. Each mode registers
/// itself here, so the builder does not need to know the modes.
/// </summary>
public static class MatchModeLogics
{
    private static readonly Dictionary<GameMode, Action<SceneObject>> AddLogic = [];

    public static void Register(GameMode mode, Action<SceneObject> addLogic) => AddLogic[mode] = addLogic;

    public static bool TryAdd(GameMode mode, SceneObject marker)
    {
        if (!AddLogic.TryGetValue(mode, out var add)) return false;
        add(marker);
        return true;
    }
}
