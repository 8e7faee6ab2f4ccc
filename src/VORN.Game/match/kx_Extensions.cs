using VORN.Engine.Rendering;
using VORN.Engine.Storage;
using VORN.Game.Network;
using VORN.Game.Progression;
using VORN.Net.Client;

namespace VORN.Game.Match;

/// <summary>Reads and writes of the room vocabulary over the service's players and rooms.</summary>
public static class kx_Extensions
{
    public static int GetKills(this Player player) => RoomValues.Count(player.CustomProperties, PropertiesKeys.KillsKey);
    public static int GetDeaths(this Player player) => RoomValues.Count(player.CustomProperties, PropertiesKeys.DeathsKey);
    public static int GetPlayerScore(this Player player) => RoomValues.Count(player.CustomProperties, PropertiesKeys.ScoreKey);

    // Read-add-write without an expected value: each player's own client is the only writer of its counters.
    public static void PostKill(this Player player, int kills) => AddToPlayer(player, PropertiesKeys.KillsKey, AddToCount(player.GetKills(), kills));
    public static void PostDeaths(this Player player, int deaths) => AddToPlayer(player, PropertiesKeys.DeathsKey, AddToCount(player.GetDeaths(), deaths));
    public static void PostScore(this Player player, int scoreToAdd) => AddToPlayer(player, PropertiesKeys.ScoreKey, AddToCount(player.GetPlayerScore(), scoreToAdd));

    private static void AddToPlayer(Player player, string key, int value) =>
        GameNetwork.Client?.SetPlayerProperties(player, new Dictionary<string, object?> { [key] = value });

    /// <summary>A counter plus an amount, held at the counter's top instead of wrapping round to a negative.</summary>
    public static int AddToCount(int count, int amount) => (int)Math.Clamp((long)count + amount, 0, int.MaxValue);

    /// <summary>"Team1", "Team2" and "All" by name; anything else, "None" included, or no key is <see cref="Team.None"/>.</summary>
    public static Team GetPlayerTeam(this Player player) => RoomValues.String(player.CustomProperties, PropertiesKeys.TeamKey) switch
    {
        "Team2" => Team.Team2,
        "Team1" => Team.Team1,
        "All" => Team.All,
        _ => Team.None,
    };

    public static void SetPlayerTeam(this Player player, Team team) =>
        GameNetwork.Client?.SetPlayerProperties(player, new Dictionary<string, object?> { [PropertiesKeys.TeamKey] = team.ToString() });

    public static int GetRoomScore(this Room room, Team team) => team switch
    {
        Team.Team1 => RoomValues.Count(room.CustomProperties, PropertiesKeys.Team1Score),
        Team.Team2 => RoomValues.Count(room.CustomProperties, PropertiesKeys.Team2Score),
        _ => 0,
    };

    /// <summary>Master client only (the room refuses anyone else's write): adds points to a team's score, none lost.</summary>
    public static void SetTeamScore(this Room room, Team team, int scoreToAdd)
    {
        if (GameNetwork.Client is { } client && client.CurrentRoom == room) TeamScoreAdder.Of(client).Add(team, scoreToAdd);
    }

    public static string GetTeamName(this Team team) => team switch
    {
        Team.Team1 => kx_GameData.Instance?.Team1Name ?? "Team1",
        Team.Team2 => kx_GameData.Instance?.Team2Name ?? "Team2",
        _ => "Solo",
    };

    public static Color GetTeamColor(this Team team, float alpha = 0f)
    {
        Color color = team switch
        {
            Team.Team1 => kx_GameData.Instance?.Team1Color ?? Color.White,
            Team.Team2 => kx_GameData.Instance?.Team2Color ?? Color.White,
            _ => Color.White,
        };
        return alpha > 0f ? color.WithAlpha(alpha) : color;
    }

    public static GameModesEnabled? GetModeInfo(this GameMode mode) => kx_GameData.Instance?.GetModeInfo(mode);
    public static GameModesEnabled? GetGameModeInfo(this GameMode mode) => mode.GetModeInfo();

    public static string GetName(this GameMode mode) => mode.GetModeInfo()?.ModeName ?? "Not define: " + mode;

    /// <summary>The role tag in bold, a blank, then the nickname; the bare nickname for a player without a role.</summary>
    public static string NickNameAndRole(this Player player) =>
        player.CustomProperties.TryGetValue(PropertiesKeys.UserRole, out var role) && role is string tag
            ? $"<b>{tag}</b> {player.NickName}"
            : player.NickName;

    public static bool isTeamMate(this Player player) =>
        GameNetwork.LocalPlayer is { } local && player.GetPlayerTeam() == local.GetPlayerTeam();

    /// <summary>The room's players on <paramref name="team"/>, in list order; the first argument is not consulted.</summary>
    public static Player[] GetPlayersInTeam(this IEnumerable<Player>? players, Team team) =>
        GameNetwork.PlayerList.Where(p => p.GetPlayerTeam() == team).ToArray();

    public static GameMode GetGameMode(this Room room) => RoomValues.Mode(room.CustomProperties).GetValueOrDefault(GameMode.FFA);

    public static RoomProperties GetRoomInfo(this Room room) => new(room);

    /// <summary>
    /// The players of the room gathered, and took their sides, in the lobby's waiting room (its master marks the room
    /// there), as the registry's join method has it. A room made without a waiting room is entered as a direct join is.
    /// </summary>
    public static bool CameThroughWaitingRoom(this Room room, kx_GameData? data) =>
        data?.lobbyJoinMethod == LobbyJoinMethod.WaitingRoom && room.CustomProperties.ContainsKey(PropertiesKeys.WaitingState);

    public static Team OppsositeTeam(this Team team) => team switch
    {
        Team.Team1 => Team.Team2,
        Team.Team2 => Team.Team1,
        _ => Team.All,
    };

    public static void SavePlayerClass(this PlayerClass pc) => Preferences.SetInt(PropertiesKeys.PlayerClassKey, (int)pc);

    /// <summary>The saved class; a stored value outside 1..3 reads back as <see cref="PlayerClass.Assault"/>.</summary>
    public static PlayerClass GetSavePlayerClass(this PlayerClass pc)
    {
        int stored = Preferences.GetInt(PropertiesKeys.PlayerClassKey, 0);
        return stored is >= 1 and <= 3 ? (PlayerClass)stored : PlayerClass.Assault;
    }
}
