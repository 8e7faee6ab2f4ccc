using VORN.Engine.Storage;
using VORN.Game.Progression;

namespace VORN.Game.Lobby;

/// <summary>
/// The room-creation choices kept in the preference store, so the next visit to the lobby (after a match, or the next
/// start) offers the last room again. Values are kept, not list positions, so a changed option list keeps what still
/// exists; the room password is never kept.
/// </summary>
public static class RoomChoices
{
    public const string MapKey = "vorn.lobby.room.map";
    public const string ModeKey = "vorn.lobby.room.mode";
    public const string GoalKey = "vorn.lobby.room.goal";
    public const string PlayersKey = "vorn.lobby.room.players";
    public const string TimeKey = "vorn.lobby.room.time";
    public const string PingKey = "vorn.lobby.room.ping";
    public const string AutoTeamKey = "vorn.lobby.room.autoteam";
    public const string FriendlyFireKey = "vorn.lobby.room.friendlyfire";
    public const string RoundsKey = "vorn.lobby.room.rounds";
    public const string BotsKey = "vorn.lobby.room.bots";

    public static void Save(kx_Lobby lobby)
    {
        if (lobby.GetSelectedScene() is { } scene) Preferences.SetString(MapKey, scene.RealSceneName);
        if (lobby.GetSelectedGameMode() is { } mode)
        {
            Preferences.SetString(ModeKey, mode.gameMode.ToString());
            Preferences.SetInt(GoalKey, lobby.GetSelectedRoomGoal());
        }
        Preferences.SetInt(PlayersKey, lobby.maxPlayers[lobby.players]);
        Preferences.SetInt(TimeKey, lobby.RoomTime[lobby.r_Time]);
        Preferences.SetInt(PingKey, lobby.MaxPing[lobby.CurrentMaxPing]);
        Preferences.SetInt(AutoTeamKey, lobby.AutoTeamSelection ? 1 : 0);
        Preferences.SetInt(FriendlyFireKey, lobby.FriendlyFire ? 1 : 0);
        Preferences.SetInt(RoundsKey, lobby.GamePerRounds ? 1 : 0);
        Preferences.SetInt(BotsKey, lobby.withBots ? 1 : 0);
    }

    /// <summary>Puts the kept choices back; a kept value the lists no longer have leaves that choice as it is.</summary>
    public static void Restore(kx_Lobby lobby)
    {
        if (kx_GameData.Instance?.AllScenes is { } scenes)
            lobby.CurrentScene = Find(scenes.FindIndex(s => s.RealSceneName == Preferences.GetString(MapKey)), lobby.CurrentScene);
        string mode = Preferences.GetString(ModeKey);
        int modeIndex = lobby.GameModes.FindIndex(m => m.gameMode.ToString() == mode);
        if (modeIndex >= 0)
        {
            lobby.CurrentGameMode = modeIndex;
            lobby.CurrentGameGoal = Find(Array.IndexOf(lobby.GameModes[modeIndex].GameGoalsOptions, Preferences.GetInt(GoalKey, -1)), 0);
        }
        lobby.players = Find(Array.IndexOf(lobby.maxPlayers, Preferences.GetInt(PlayersKey, -1)), lobby.players);
        lobby.r_Time = Find(Array.IndexOf(lobby.RoomTime, Preferences.GetInt(TimeKey, -1)), lobby.r_Time);
        lobby.CurrentMaxPing = Find(Array.IndexOf(lobby.MaxPing, Preferences.GetInt(PingKey, -1)), lobby.CurrentMaxPing);
        lobby.AutoTeamSelection = Flag(AutoTeamKey, lobby.AutoTeamSelection);
        lobby.FriendlyFire = Flag(FriendlyFireKey, lobby.FriendlyFire);
        lobby.GamePerRounds = Flag(RoundsKey, lobby.GamePerRounds);
        lobby.withBots = Flag(BotsKey, lobby.withBots);
    }

    private static int Find(int index, int otherwise) => index >= 0 ? index : otherwise;

    private static bool Flag(string key, bool otherwise) => Preferences.HasKey(key) ? Preferences.GetInt(key) == 1 : otherwise;
}
