/*
 * Draws the waiting room from current state rather than from deltas: Refresh reads the room's
 * properties, the local ready flag and the ready marks kept by kx_WaitingRoom, then rebuilds the
 * player rows. kx_WaitingRoom calls Show once the local player is in the room, Refresh after room,
 * player or ready changes, ShowLoading during the countdown and Hide on leaving. Button presses go
 * the other way, to kx_WaitingRoom, which owns the state and the network calls.
 */
using System.Globalization;
using VORN.Engine.Core;
using VORN.Engine.Rendering;
using VORN.Engine.UI;
using VORN.Game.Match;
using VORN.Game.Network;
using VORN.Net.Client;

namespace VORN.Game.Lobby;

/// <summary>One player's row in the waiting room: name, team colour, and the ready and master marks.</summary>
public sealed class kx_WaitingPlayerUI : Behaviour
{
    public Text? NameText;
    public Image? TeamColorImage;
    public SceneObject? ReadyMarker, MasterMarker;
    public Player? ThisPlayer;

    /// <summary>
    /// Copies the player's values once; the row does not follow later changes, which appear because
    /// Refresh builds new rows.
    /// </summary>
    public void Show(Player player, bool ready)
    {
        ThisPlayer = player;
        if (NameText is not null) NameText.Content = player.NickName;
        // Only the two real sides have a colour here; a player on None or All gets white.
        if (TeamColorImage is not null) TeamColorImage.Color = player.GetPlayerTeam() is Team.Team1 or Team.Team2 ? player.GetPlayerTeam().GetTeamColor(1f) : Color.White;
        ReadyMarker?.SetActive(ready);
        MasterMarker?.SetActive(player.IsMasterClient);
    }
}

/// <summary>
/// The waiting room's screen in the lobby: the room's settings, its players by team with their marks, the player
/// count, the master's start button and settings or everybody else's ready button, the way back to the lobby, and the
/// panel that counts down into the map.
/// </summary>
public sealed class kx_WaitingRoomUI : Behaviour
{
    public const string ReadyCaption = "READY";
    public const string CancelCaption = "CANCEL";

    public Text? RoomNameText, MapNameText, GameModeText, TimeText, GoalText, PlayerCountText, LoadingText;
    public Text? ReadyButtonText;
    public Button? StartButton, ReadyButton;
    public Transform? Team1List, Team2List;
    public kx_WaitingRoomPro? Settings;
    public SceneObject? Team2Column, RowTemplate, LoadingPanel;
    public readonly List<kx_WaitingPlayerUI> Rows = [];

    private static kx_WaitingRoom? Logic => kx_WaitingRoom.Instance;

    public bool IsShown => kx_LobbyUI.Instance?.CurrentWindow == kx_LobbyUI.WaitingRoomWindow;

    public void Show()
    {
        LoadingPanel?.SetActive(false);
        // The window changes before Refresh, which returns at once while IsShown is false.
        kx_LobbyUI.Instance?.ChangeWindow(kx_LobbyUI.WaitingRoomWindow);
        Refresh();
        Services.Ads.AdsController.instance?.ShowInterstitial();
    }

    public void Hide()
    {
        LoadingPanel?.SetActive(false);
        Settings?.CloseRoomSettings();
        ClearRows();
        // Leaving hides the screen twice, on the request and again in OnLeftRoom; the check keeps
        // the second call from pulling the player home from another window.
        if (IsShown) kx_LobbyUI.Instance?.ChangeWindow(kx_LobbyUI.HomeWindow);
    }

    /// <summary>The ready button: flips the local state.</summary>
    public void SetLocalReady()
    {
        Logic?.SetLocalPlayerReady();
        // The caption follows isLocalReady at once, but the mark in the player's row waits for the
        // ready event to come back and update readyPlayers.
        Refresh();
    }

    /// <summary>The master's start button.</summary>
    public void MasterStartTheGame() => Logic?.StartGame();

    public void LeaveRoom() => Logic?.LeaveRoom();

    public void ShowLoading(float secondsLeft)
    {
        LoadingPanel?.SetActive(true);
        // Rounded up, so 1.2 seconds left shows 2 and 0.4 shows 1; the countdown calls this only
        // while time is left, so 0 is not shown.
        if (LoadingText is not null)
            LoadingText.Content = string.Format(CultureInfo.InvariantCulture, "STARTING IN {0}", (int)MathF.Ceiling(secondsLeft));
    }

    public void Refresh()
    {
        if (!IsShown || GameNetwork.Room is not { } room || Logic is not { } logic) return;
        var p = room.CustomProperties;
        Set(RoomNameText, room.Name.ToUpperInvariant());
        string scene = RoomValues.String(p, PropertiesKeys.SceneNameKey);
        // A scene missing from the game data is shown by its raw property value.
        Set(MapNameText, (Progression.kx_GameData.Instance?.AllScenes.Find(s => s.RealSceneName == scene)?.ShowName ?? scene).ToUpperInvariant());
        GameMode mode = room.GetGameMode();
        Set(GameModeText, mode.GetName().ToUpperInvariant());
        // The property holds seconds: 600 / 60 gives "10:00".
        Set(TimeText, string.Format(CultureInfo.InvariantCulture, "{0}:00", RoomValues.Int(p, PropertiesKeys.TimeRoomKey) / 60));
        Set(GoalText, string.Format(CultureInfo.InvariantCulture, "{0} {1}", RoomValues.Int(p, PropertiesKeys.RoomGoal), (mode.GetModeInfo()?.GoalName ?? "").ToUpperInvariant()));
        int required = kx_WaitingRoom.RequiredPlayers;
        Set(PlayerCountText, WaitingRoomRules.PlayerCount(room.PlayerCount, room.MaxPlayers, required));
        bool master = GameNetwork.IsMasterClient;
        StartButton?.SceneObject.SetActive(master);
        // StartGame tests CanStart again when pressed; the IsLoadingMap condition is applied only
        // here.
        if (StartButton is not null) StartButton.Interactable = WaitingRoomRules.CanStart(master, room.PlayerCount, required) && !logic.IsLoadingMap;
        ReadyButton?.SceneObject.SetActive(!master);
        Set(ReadyButtonText, logic.isLocalReady ? CancelCaption : ReadyCaption);
        // Also closes the settings editor if this client is no longer master.
        Settings?.Refresh();
        BuildRows(room, logic.readyPlayers);
    }

    private void BuildRows(Room room, ReadyPlayers ready)
    {
        ClearRows();
        bool oneTeam = kx_WaitingRoom.IsOneTeamMode;
        Team2Column?.SetActive(!oneTeam);
        foreach (var player in room.Players.Values)
        {
            Team team = player.GetPlayerTeam();
            // Without teams everybody goes in the first list, whatever their team property says.
            // With teams, a player on neither side gets no row, though the player count includes
            // him, until his team property arrives and triggers another Refresh.
            Transform? list = oneTeam || team == Team.Team1 ? Team1List : team == Team.Team2 ? Team2List : null;
            if (list is null || RowTemplate is null) continue;
            var row = SceneObject.Instantiate(RowTemplate, list);
            row.Name = "Player " + player.NickName;
            row.SetActive(true);
            // RowTemplate must carry a kx_WaitingPlayerUI, or the Show call below fails on null.
            var entry = row.GetComponent<kx_WaitingPlayerUI>()!;
            entry.Show(player, ready.IsReady(player.ActorNumber));
            Rows.Add(entry);
        }
    }

    /// <summary>
    /// Rows owns the instantiated objects: each is destroyed and then forgotten, so a rebuild
    /// neither duplicates players nor touches destroyed rows.
    /// </summary>
    private void ClearRows()
    {
        foreach (var row in Rows) SceneObject.Destroy(row.SceneObject);
        Rows.Clear();
    }

    private static void Set(Text? label, string content)
    {
        if (label is not null) label.Content = content;
    }
}
