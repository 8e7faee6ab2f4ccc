/*
 * Shows one listed room as texts, markers and a join button, and passes a click on to the lobby.
 * GetInfo fills the row and remembers the room; EnterRoom later joins whichever room was
 * remembered last.
 */
using System.Globalization;
using VORN.Engine.Core;
using VORN.Engine.UI;
using VORN.Game.Match;
using VORN.Net.Client;

namespace VORN.Game.Lobby;

/// <summary>One row of the lobby's room list: what the room is, whether it is full or private, and its join button.</summary>
public sealed class kx_RoomInfo : Behaviour
{
    public Text? RoomNameText, MapNameText, PlayersText, GameModeText, PingText, GoalText;
    public Button? JoinButton;
    public SceneObject? FullMarker, PrivateMarker;
    public RoomInfo? cacheInfo;

    /// <summary>
    /// The listener reads cacheInfo at the click, so GetInfo can refill the row for another room
    /// without registering again.
    /// </summary>
    protected override void OnStart() => JoinButton?.OnClick.AddListener(EnterRoom);

    public void GetInfo(RoomInfo info)
    {
        cacheInfo = info;
        var p = info.CustomProperties;
        GameMode? mode = RoomValues.Mode(p);
        // A room without a recognised mode gets an empty goal name, so its goal shows as the
        // number alone.
        string goalName = mode?.GetModeInfo()?.GoalName ?? "";
        Set(RoomNameText, info.Name);
        Set(MapNameText, RoomValues.String(p, PropertiesKeys.CustomSceneName));
        Set(GameModeText, RoomValues.String(p, PropertiesKeys.GameModeKey));
        Set(PlayersText, string.Create(CultureInfo.InvariantCulture, $"{info.PlayerCount}/{info.MaxPlayers}"));
        Set(GoalText, string.Create(CultureInfo.InvariantCulture, $"{RoomValues.Int(p, PropertiesKeys.RoomGoal)} {goalName}"));
        Set(PingText, string.Create(CultureInfo.InvariantCulture, $"{RoomValues.Int(p, PropertiesKeys.MaxPing)} ms"));
        PrivateMarker?.SetActive(info.HasPassword);
        // Only a full room loses its button; one with a password keeps it beside the private
        // marker.
        JoinButton?.SceneObject.SetActive(!info.IsFull);
        FullMarker?.SetActive(info.IsFull);
    }

    public void EnterRoom()
    {
        // Does nothing until GetInfo has supplied a room.
        if (cacheInfo is { } info) kx_Lobby.Instance?.JoinListedRoom(info);
    }

    private static void Set(Text? text, string content)
    {
        if (text is not null) text.Content = content;
    }
}
