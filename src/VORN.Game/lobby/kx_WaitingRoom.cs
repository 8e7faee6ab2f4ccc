using System.Collections;
using VORN.Engine.Core;
using VORN.Engine.Diagnostics;
using VORN.Engine.Timing;
using VORN.Game.Accounts;
using VORN.Game.Match;
using VORN.Game.Network;
using VORN.Net.Client;
using VORN.Net.Protocol;

namespace VORN.Game.Lobby;

/// <summary>
/// The waiting room of the lobby scene: after joining, the players of the room gather here by team, mark themselves
/// ready (events 102 and, for a newcomer, 103 from the master), and the master client starts the match for everybody
/// through the room property "WaitingState"; every client then counts down and loads the map. A player who joins
/// after the start goes straight to the map. Its screen is <see cref="kx_WaitingRoomUI"/>.
/// </summary>
public sealed class kx_WaitingRoom : Behaviour, IRoomCallbacks, ILobbyWaitingRoom
{
    private static kx_WaitingRoom? _instance;

    /// <summary>How long the "starting" panel shows before the map loads.</summary>
    public float LoadMapSeconds = 2f;
    public readonly ReadyPlayers readyPlayers = new();
    public bool isLocalReady;
    public kx_WaitingRoomUI? UI;

    private RoomClient? _client;
    private Routine? _entering;

    public static kx_WaitingRoom? Instance => _instance is { IsAlive: true } ? _instance : _instance = SceneObject.FindObjectOfType<kx_WaitingRoom>(includeInactive: true);

    /// <summary>The room has been started and the map is on its way.</summary>
    public bool IsLoadingMap { get; private set; }

    protected override void OnEnable()
    {
        readyPlayers.Clear();
        Bind();
    }

    protected override void OnDisable()
    {
        _client?.RemoveCallbackTarget(this);
        _client = null;
    }

    // The lobby makes its connection when it starts, which may be after this object is enabled.
    protected override void OnUpdate()
    {
        if (GameNetwork.Client != _client) Bind();
    }

    private void Bind()
    {
        _client?.RemoveCallbackTarget(this);
        _client = GameNetwork.Client;
        _client?.AddCallbackTarget(this);
    }

    /// <summary>No settings editor or room chat here: a level room and an ordinary one wait alike.</summary>
    public void PrepareRoom(bool levelRoom) { }

    public void EnterRoom()
    {
        StopRoutine(_entering);
        readyPlayers.Clear();
        isLocalReady = false;
        IsLoadingMap = false;
        _entering = StartRoutine(Entering());
    }

    private IEnumerator Entering()
    {
        while (GameNetwork.Client is not { InRoom: true }) yield return null;
        var client = GameNetwork.Client;
        if (client.LocalPlayer.IsMasterClient) SetWaitingState(WaitingState.Waiting);
        else if (State(client.CurrentRoom!) == WaitingState.Started)
        {
            LoadMap();
            yield break;
        }
        AutoJoinToTeam();
        UI?.Show();
        kx_LobbyUI.Instance?.FadeBlack(0f, 0.4f);
    }

    private static WaitingState State(Room room) => RoomValues.Member(room.CustomProperties, PropertiesKeys.WaitingState, WaitingState.Waiting);

    /// <summary>The account's total score for the others to see, and the smaller side (everyone's side without teams).</summary>
    public void AutoJoinToTeam()
    {
        if (GameNetwork.Client is not { InRoom: true } client) return;
        int total = kx_DataBase.Instance is { isGuest: false, LocalUser: { } user } ? user.Score : 0;
        client.SetPlayerProperties(client.LocalPlayer, new Dictionary<string, object?> { [PropertiesKeys.TotalScore] = total });
        var others = client.OtherPlayers.ToList();
        JoinToTeam(WaitingRoomRules.AutoTeam(IsOneTeamMode, others.Count(p => p.GetPlayerTeam() == Team.Team1), others.Count(p => p.GetPlayerTeam() == Team.Team2)));
    }

    public void JoinToTeam(Team team) => GameNetwork.LocalPlayer?.SetPlayerTeam(team);

    public static bool IsOneTeamMode => GameNetwork.Room is { } room && room.GetGameMode() is GameMode.FFA or GameMode.GR;

    /// <summary>Flips the local ready state and tells everybody, this client included.</summary>
    public void SetLocalPlayerReady()
    {
        if (GameNetwork.LocalPlayer is not { } local || IsLoadingMap) return;
        isLocalReady = !isLocalReady;
        _client?.RaiseEvent(PropertiesKeys.WaitingPlayerReadyEvent, new Dictionary<string, object?>
        {
            [PropertiesKeys.WaitingState] = isLocalReady ? 1 : 0,
            [PropertiesKeys.PlayerID] = local.ActorNumber,
        }, EventReceivers.All, reliable: true);
    }

    /// <summary>Master client only: starts the match for everybody, ready or not.</summary>
    public bool StartGame()
    {
        if (GameNetwork.Room is not { } room || !WaitingRoomRules.CanStart(GameNetwork.IsMasterClient, room.PlayerCount, RequiredPlayers)) return false;
        return SetWaitingState(WaitingState.Started);
    }

    public static int RequiredPlayers => GameNetwork.Room?.GetGameMode().GetModeInfo()?.RequiredPlayersToStart ?? 1;

    public bool SetWaitingState(WaitingState state) =>
        GameNetwork.Client?.SetRoomProperties(new Dictionary<string, object?> { [PropertiesKeys.WaitingState] = (int)state }) == true;

    public void LoadMap()
    {
        IsLoadingMap = true;
        if (kx_Lobby.Instance is { } lobby) lobby.StartRoutine(lobby.LoadRoomScene());
    }

    /// <summary>Leaves the room for the lobby's home screen.</summary>
    public void LeaveRoom()
    {
        StopRoutine(_entering);
        UI?.Hide();
        GameNetwork.Client?.LeaveRoom();
    }

    private IEnumerator LoadingMap()
    {
        IsLoadingMap = true;
        float left = LoadMapSeconds;
        while (left > 0f)
        {
            UI?.ShowLoading(left);
            left -= Time.UnscaledDelta;
            yield return null;
        }
        yield return kx_LobbyUI.Instance?.FadeBlack(1f, 0.3f);
        LoadMap();
    }

    void IRoomCallbacks.OnEvent(NetworkEvent networkEvent)
    {
        if (networkEvent.Payload is not IReadOnlyDictionary<string, object?> table) return;
        if (networkEvent.Code == PropertiesKeys.WaitingPlayerReadyEvent && table.ContainsKey(PropertiesKeys.WaitingState))
        {
            int actor = RoomValues.Int(table, PropertiesKeys.PlayerID);
            // Each player speaks for himself only.
            if (actor != networkEvent.SenderActor)
            {
                Log.Warning($"A ready mark from actor {networkEvent.SenderActor} for actor {actor} ignored.");
                return;
            }
            readyPlayers.Apply(actor, RoomValues.Int(table, PropertiesKeys.WaitingState) == 1);
        }
        else if (networkEvent.Code == PropertiesKeys.WaitingInitialSyncEvent && networkEvent.Sender is { IsMasterClient: true })
            readyPlayers.AddSynced(RoomValues.String(table, PropertiesKeys.PlayerID));
        else return;
        UI?.Refresh();
    }

    void IRoomCallbacks.OnPlayerEnteredRoom(Player player)
    {
        if (UI is not { IsShown: true }) return;
        UI.Refresh();
        if (GameNetwork.IsMasterClient)
            _client?.RaiseEvent(PropertiesKeys.WaitingInitialSyncEvent, new Dictionary<string, object?> { [PropertiesKeys.PlayerID] = readyPlayers.SyncText() },
                EventReceivers.Actors, reliable: true, targetActors: [player.ActorNumber]);
    }

    void IRoomCallbacks.OnPlayerLeftRoom(Player player)
    {
        readyPlayers.Remove(player.ActorNumber);
        UI?.Refresh();
    }

    void IRoomCallbacks.OnPlayerPropertiesUpdate(Player player, IReadOnlyDictionary<string, object?> changed) => UI?.Refresh();

    void IRoomCallbacks.OnMasterClientSwitched(Player newMaster) => UI?.Refresh();

    void IRoomCallbacks.OnRoomPropertiesUpdate(IReadOnlyDictionary<string, object?> changed)
    {
        if (UI is not { IsShown: true }) return;
        if (!changed.ContainsKey(PropertiesKeys.WaitingState))
        {
            if (changed.ContainsKey(PropertiesKeys.GameModeKey)) FitTeamToMode();
            UI.Refresh();
            return;
        }
        if (GameNetwork.Room is { } room && State(room) == WaitingState.Started && !IsLoadingMap)
        {
            Log.Info("The master client started the match.");
            // Nothing of the room may be handled before the match scene exists.
            StartRoutine(LoadingMap());
        }
    }

    // The player limit the master set.
    void IRoomCallbacks.OnRoomStateUpdate() => UI?.Refresh();

    // The master changed the mode between one side for all and two teams: each player takes a side that fits it.
    private void FitTeamToMode()
    {
        Team own = GameNetwork.LocalPlayer?.GetPlayerTeam() ?? Team.None;
        if (IsOneTeamMode ? own != Team.All : own is not (Team.Team1 or Team.Team2)) AutoJoinToTeam();
    }

    void IRoomCallbacks.OnLeftRoom()
    {
        StopRoutine(_entering);
        readyPlayers.Clear();
        isLocalReady = false;
        IsLoadingMap = false;
        UI?.Hide();
    }
}
