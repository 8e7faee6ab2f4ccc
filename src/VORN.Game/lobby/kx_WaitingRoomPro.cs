using System.Globalization;
using VORN.Engine.Core;
using VORN.Engine.Diagnostics;
using VORN.Engine.UI;
using VORN.Game.Match;
using VORN.Game.Network;
using VORN.Game.Progression;
using VORN.Net.Client;

namespace VORN.Game.Lobby;

/// <summary>
/// The master client's room settings in the waiting room: map, mode, goal, player limit, round time, bots and
/// friendly fire, stepped with the lobby's own pickers and written to the room, where every client sees them. The
/// room server takes these keys from the master client alone.
/// </summary>
public sealed class kx_WaitingRoomPro : Behaviour
{
    public const string TooFewPlacesText = "{0} players are in the room already.";

    public Button? SettingsButton;
    public SceneObject? Editor;
    public Text? MapText, PlayersText, ModeText, TimeText, GoalText, StatusText;
    public Toggle? BotsToggle, FriendlyFireToggle;

    private static kx_Lobby? Lobby => kx_Lobby.Instance;
    private static kx_LobbyUI? LobbyScreen => kx_LobbyUI.Instance;

    public bool IsOpen => Editor?.ActiveSelf == true;

    /// <summary>The settings button is the master client's alone; the editor closes for anyone who is not (or no longer) master.</summary>
    public void Refresh()
    {
        bool master = GameNetwork.IsMasterClient && GameNetwork.Room is not null;
        SettingsButton?.SceneObject.SetActive(master && !IsOpen);
        if (!master && IsOpen) CloseRoomSettings();
    }

    /// <summary>Opens the editor on the room's present settings.</summary>
    public void OpenRoomSettings()
    {
        if (!GameNetwork.IsMasterClient || GameNetwork.Room is not { } room || Lobby is not { } lobby) return;
        SelectFromRoom(lobby, room);
        BotsToggle?.SetIsOnWithoutNotify(RoomValues.Bool(room.CustomProperties, PropertiesKeys.WithBotsKey));
        FriendlyFireToggle?.SetIsOnWithoutNotify(RoomValues.Bool(room.CustomProperties, PropertiesKeys.RoomFriendlyFire));
        SetText(StatusText, "");
        Editor?.SetActive(true);
        SettingsButton?.SceneObject.SetActive(false);
        RefreshTexts();
    }

    public void CloseRoomSettings()
    {
        Editor?.SetActive(false);
        SettingsButton?.SceneObject.SetActive(GameNetwork.IsMasterClient && GameNetwork.Room is not null);
    }

    public void ChangeMap(bool plus) => Step(ui => ui.ChangeMap(plus));
    public void ChangeMaxPlayer(bool plus) => Step(ui => ui.ChangeMaxPlayer(plus));
    public void ChangeRoundTime(bool plus) => Step(ui => ui.ChangeRoundTime(plus));
    public void ChangeMaxKills(bool plus) => Step(ui => ui.ChangeMaxKills(plus));
    public void ChangeGameMode(bool plus) => Step(ui => ui.ChangeGameMode(plus));

    /// <summary>Master client only: the player limit and the chosen settings become the room's.</summary>
    public bool ConfirmRoomSettings()
    {
        if (GameNetwork.Client is not { InRoom: true } client || client.CurrentRoom is not { } room || Lobby is not { } lobby) return false;
        if (!client.LocalPlayer.IsMasterClient)
        {
            Log.Warning("Only the master client changes the room's settings.");
            CloseRoomSettings();
            return false;
        }
        if (lobby.ComposedRoom() is not { } chosen) return false;
        if (chosen.MaxPlayers < room.PlayerCount)
        {
            SetText(StatusText, string.Format(CultureInfo.InvariantCulture, TooFewPlacesText, room.PlayerCount));
            return false;
        }
        var recipe = chosen with { FriendlyFire = FriendlyFireToggle?.IsOn == true, WithBots = BotsToggle?.IsOn == true && LobbyRooms.ModeHasBots(chosen.Mode.gameMode) };
        bool written = client.SetRoomState(maxPlayers: recipe.MaxPlayers)
            && client.SetRoomProperties(LobbyRooms.WaitingRoomChanges(recipe, room.GetGameMode()));
        if (written) CloseRoomSettings();
        return written;
    }

    private void Step(Action<kx_LobbyUI> picker)
    {
        if (!IsOpen || LobbyScreen is not { } ui) return;
        picker(ui);
        RefreshTexts();
    }

    private void RefreshTexts()
    {
        if (Lobby is not { } lobby) return;
        SetText(MapText, lobby.GetSelectedScene()?.ShowName ?? "");
        SetText(ModeText, lobby.GetSelectedGameMode()?.gameMode.GetName() ?? "");
        SetText(GoalText, lobby.GetSelectedGoalFullName());
        SetText(PlayersText, LobbyRooms.MaxPlayersText(lobby.maxPlayers[lobby.players]));
        SetText(TimeText, LobbyRooms.MinutesText(lobby.RoomTime[lobby.r_Time]).ToUpperInvariant());
        BotsToggle?.SceneObject.SetActive(lobby.GetSelectedGameMode() is { } mode && LobbyRooms.ModeHasBots(mode.gameMode));
    }

    // The room may have been made elsewhere (a quick match, or by a master who has left): its own settings come first.
    private static void SelectFromRoom(kx_Lobby lobby, Room room)
    {
        var p = room.CustomProperties;
        var scenes = kx_GameData.Instance?.AllScenes ?? [];
        string scene = RoomValues.String(p, PropertiesKeys.SceneNameKey);
        if (scenes.FindIndex(s => s.RealSceneName == scene) is var map and >= 0) lobby.CurrentScene = map;
        GameMode current = room.GetGameMode();
        if (lobby.GameModes.FindIndex(m => m.gameMode == current) is var mode and >= 0) lobby.CurrentGameMode = mode;
        int goal = RoomValues.Int(p, PropertiesKeys.RoomGoal);
        if (lobby.GetSelectedGameMode() is { } info && Array.IndexOf(info.GameGoalsOptions, goal) is var g and >= 0) lobby.CurrentGameGoal = g;
        if (Array.IndexOf(lobby.RoomTime, RoomValues.Int(p, PropertiesKeys.TimeRoomKey)) is var time and >= 0) lobby.r_Time = time;
        if (Array.IndexOf(lobby.maxPlayers, (int)room.MaxPlayers) is var players and >= 0) lobby.players = players;
    }

    private static void SetText(Text? text, string value)
    {
        if (text is not null) text.Content = value;
    }
}
