/*
 * Holds each client's copy of the match state and ties the room connection, the mode logic, the
 * match clock and the local character together. Enabling it subscribes to room callbacks and actor
 * events, and starting it clears what the last match left in the static fields. A mode logic then
 * registers through IsGameMode and receives kills, points and the end of time from here. The
 * master client sends state by RPC, and receivers drop such an RPC when it did not come from the
 * master. SpawnPlayer settles team and template, and SpawnCharacter creates the object and fills
 * the local fields that DestroyPlayer partly clears again.
 */
using System.Collections;
using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Diagnostics;
using VORN.Engine.Rendering;
using VORN.Engine.Scenes;
using VORN.Engine.Timing;
using VORN.Game.Network;
using VORN.Game.Presentation;
using VORN.Game.Progression;
using VORN.Net.Client;
using VORN.Net.Protocol;

namespace VORN.Game.Match;

/// <summary>
/// The hub of a match on every client: mirrors the master's match state, registers the one mode logic and forwards
/// kills and points to it, decides when enough players are in, places the local player on a team and spawns it,
/// keeps the registry of networked actors and reacts to master changes and disconnection.
/// </summary>
public sealed class kx_GameManager : kx_NetworkHelper, IRoomCallbacks
{
    private static kx_GameManager? _instance;

    /// <summary>
    /// View id of the living local character, or -1 when there is none. It is static and so
    /// outlives the scene: OnStart and DestroyPlayer must put it back to -1.
    /// </summary>
    public static int LocalPlayerViewID = -1;
    public static bool isLocalAlive;
    public static int SuicideCount;
    public static bool Joined;

    public int Headshots;
    public IGameMode? GameModeLogic { get; private set; }
    public bool GameFinish;
    public SceneObject? LocalPlayer;
    public Camera? m_RoomCamera;
    /// <summary>
    /// Takes every registered point, team points included, and serves any team other than Team1 and
    /// Team2.
    /// </summary>
    public readonly List<Transform> AllSpawnPoints = [];
    /// <summary>
    /// Points of Team2; the Delta list below belongs to Team1. PointsOf and RegisterSpawnPoint must
    /// keep the same pairing.
    /// </summary>
    public readonly List<Transform> ReconSpawnPoint = [];
    public readonly List<Transform> DeltaSpawnPoint = [];
    public int currentReconSpawnPoint;
    public int currentDeltaSpawnPoint;
    public bool EnterInGamePlay;
    /// <summary>
    /// One entry per actor name, kept after death with isAlive false so that a respawn under that
    /// name reuses it.
    /// </summary>
    public readonly List<SceneActors> OthersActorsInScene = [];
    public SceneActors LocalActor = new();
    public MatchState GameMatchState = MatchState.Starting;
    public Team LocalPlayerTeam = Team.None;
    public bool spawnInQueque;
    public int WaitingPlayersAmount = 1;
    public float StartPlayTime;
    public Action? onAllPlayersRequiredIn;
    private Camera? cameraRender;
    /// <summary>
    /// Scatter distance of each registered point, by its transform; GetSpawn uses 3 for a point
    /// that has no entry.
    /// </summary>
    private readonly Dictionary<Transform, float> _spawnSpace = [];
    /// <summary>
    /// The client that OnEnable registered with, kept so that OnDisable leaves that same one even
    /// if GameNetwork.Client has changed since.
    /// </summary>
    private RoomClient? _client;
    private readonly Random _random = new();

    /// <summary>
    /// Searches the scene again whenever the cached manager is missing or destroyed, so a new
    /// match's manager replaces the old one on the next read. Null while the scene has none.
    /// </summary>
    public static kx_GameManager? Instance =>
        _instance is { IsAlive: true } ? _instance : _instance = SceneObject.FindObjectOfType<kx_GameManager>();

    public float PlayedTime => Time.Elapsed - StartPlayTime;

    public Camera? CameraRendered
    {
        get => cameraRender ?? Camera.Main;
        set
        {
            // Null is ignored. A new camera takes over only if none is held, the held one is
            // inactive, or the new one is deeper: with depth 1 active, depth 2 replaces it and
            // another depth 1 does not.
            if (value is null) return;
            if (cameraRender is null || !cameraRender.IsActiveAndEnabled || value.Depth > cameraRender.Depth) cameraRender = value;
        }
    }

    protected override void OnEnable()
    {
        _client = GameNetwork.Client;
        _client?.AddCallbackTarget(this);
        kx_EventHandler.RemoteActorsChange += OnRemoteActorChange;
    }

    protected override void OnDisable()
    {
        // The event delegates outlive this component, so each subscription is undone here; one
        // left behind would keep calling into a finished match.
        _client?.RemoveCallbackTarget(this);
        kx_EventHandler.RemoteActorsChange -= OnRemoteActorChange;
        UnsubscribeLogic();
    }

    protected override void OnStart()
    {
        if (!isConnected) return;
        // Counterpart of OnDisconnected, which stops the queue before it loads another scene.
        GameNetwork.IsMessageQueueRunning = true;
        SuicideCount = 0;
        Joined = false;
        // A match left with a living character must not lend its view id to this one's HUD and hazards.
        LocalPlayerViewID = -1;
        isLocalAlive = false;
        StartPlayTime = Time.Elapsed;
        LocalActor.isRealPlayer = true;
        if (MatchHud.Instance is { } hud) hud.CrosshairShown = false;
        // Players who already took a side in the waiting room skip the team choice and spawn after
        // 2 seconds. A player still on Team.None gets no automatic spawn.
        if (GameNetwork.Room?.CameThroughWaitingRoom(kx_GameData.Instance) == true && GameNetwork.LocalPlayer?.GetPlayerTeam() is { } team && team != Team.None)
            Invoke(nameof(SpawnPlayerWithCurrentTeam), () => SpawnPlayerWithCurrentTeam(), 2f);
        StartRoutine(AfterFirstStep());
    }

    private IEnumerator AfterFirstStep()
    {
        // Waits one step so that a mode logic can register first; only if none has by then is the
        // mode reported as unavailable.
        yield return null;
        if (GameModeLogic is not null) yield break;
        Log.Info($"The room's mode {GetGameMode.GetName()} has no logic in this client: the player is offered the way back to the lobby.");
        kx_UIReferences.Instance?.ShowModeUnavailable();
    }

    // ---- game mode ----

    /// <summary>Registers <paramref name="logic"/> when <paramref name="mode"/> is the room's mode and no other logic came first.</summary>
    public bool IsGameMode(GameMode mode, IGameMode logic)
    {
        // Logics for other modes get false here and stay unregistered, so each may offer itself
        // without knowing the room's mode.
        if (mode != GetGameMode) return false;
        if (GameModeLogic is not null)
        {
            Log.Error("A GameMode has been assigned before, only 1 game mode can be assigned per match.");
            return false;
        }
        GameModeLogic = logic;
        // These four subscriptions are mirrored in UnsubscribeLogic; one added here must be
        // removed there too.
        kx_NetworkCallbacks.PlayerEnteredRoom += logic.OnOtherPlayerEnter;
        kx_NetworkCallbacks.RoomPropertiesUpdate += logic.OnRoomPropertiesUpdate;
        kx_NetworkCallbacks.PlayerLeftRoom += logic.OnOtherPlayerLeave;
        kx_EventHandler.onLocalPlayerDeath += logic.OnLocalPlayerDeath;
        Log.Info("Game Mode: " + mode.GetName());
        return true;
    }

    private void UnsubscribeLogic()
    {
        if (GameModeLogic is not { } logic) return;
        kx_NetworkCallbacks.PlayerEnteredRoom -= logic.OnOtherPlayerEnter;
        kx_NetworkCallbacks.RoomPropertiesUpdate -= logic.OnRoomPropertiesUpdate;
        kx_NetworkCallbacks.PlayerLeftRoom -= logic.OnOtherPlayerLeave;
        kx_EventHandler.onLocalPlayerDeath -= logic.OnLocalPlayerDeath;
    }

    public void OnGameTimeFinish(bool gameOver)
    {
        // Set before the logic runs, so a spawn it triggers already meets the finished match and
        // is refused by SpawnPlayer.
        GameFinish = true;
        GameModeLogic?.OnFinishTime(gameOver);
    }

    public void OnLocalPlayerKill() => GameModeLogic?.OnLocalPlayerKill();

    public void SetPoint(int points, GameMode mode, Team team)
    {
        // Points meant for a mode other than the room's, or scored before a logic is registered,
        // are dropped.
        if (GameModeLogic is not null && mode == GetGameMode) GameModeLogic.OnLocalPoint(points, team);
    }

    public void SetPointFromLocalPlayer(int points, GameMode mode) => SetPoint(points, mode, LocalPlayerTeam);

    public bool isLocalPlayerWinner() => GameModeLogic?.isLocalPlayerWinner ?? false;

    // ---- match state ----

    /// <summary>Master client only: sends the state to every client.</summary>
    public void SetGameState(MatchState state)
    {
        if (GameNetwork.IsMasterClient) View?.RPC("RPCMatchState", RpcTarget.All, state);
    }

    [NetworkRpc]
    private void RPCMatchState(MatchState state, RpcInfo info)
    {
        // Any client in the room could send this RPC, so the state is taken over only when
        // FromMaster accepts the sender.
        if (!FromMaster(info, "RPCMatchState")) return;
        GameMatchState = state;
    }

    [NetworkRpc]
    private void RPCSyncGame(MatchState state, RpcInfo info)
    {
        if (!FromMaster(info, "RPCSyncGame")) return;
        Log.Info("Game sync by master, match state: " + state);
        GameMatchState = state;
        // A newcomer starts its clock only now that it knows the match state; the master is left
        // out because it is the one sending the sync.
        if (!GameNetwork.IsMasterClient) kx_MatchTimeManager.Instance?.Init();
    }

    /// <summary>True (and state <see cref="MatchState.Waiting"/>) when the match must wait for more players.</summary>
    public bool WaitForPlayers(int MinPlayers)
    {
        if (MinPlayers >= 2 && GameNetwork.Room is { } room)
        {
            // One-team modes need only the head count. Otherwise both sides need a player as well:
            // with a minimum of 2, two players on Team1 still wait.
            if (isOneTeamMode)
            {
                if (room.PlayerCount >= MinPlayers) return false;
            }
            else if (room.PlayerCount >= MinPlayers && TeamCount(Team.Team1) > 0 && TeamCount(Team.Team2) > 0)
            {
                onAllPlayersRequiredIn?.Invoke();
                return false;
            }
        }
        WaitingPlayersAmount = MinPlayers;
        // Set locally as well as sent, because SetGameState does nothing on a client that is not
        // the master, and CheckPlayersInMatch only goes on from Waiting.
        GameMatchState = MatchState.Waiting;
        SetGameState(MatchState.Waiting);
        return true;
    }

    private static int TeamCount(Team team) => GameNetwork.PlayerList.Count(p => p.GetPlayerTeam() == team);

    /// <summary>Starts a waiting match once enough players are in teams.</summary>
    public void CheckPlayersInMatch()
    {
        var clock = kx_MatchTimeManager.Instance;
        // Runs again on each team change, so a clock already running or a state other than Waiting
        // ends it here and the match is not started twice.
        if (clock is { Initialized: true } || GameMatchState != MatchState.Waiting || GameNetwork.Room is not { } room) return;
        int players = room.PlayerCount;
        var hud = MatchHud.Instance;
        if (WaitingPlayersAmount > players)
        {
            hud?.ShowWaitingText(string.Format(kx_GameTexts.WaitingPlayers, players, WaitingPlayersAmount));
            return;
        }
        // Enough players can still all be on one side: 4 of 4 with nobody on Team2 keeps waiting,
        // under a different text.
        if (!isOneTeamMode && (TeamCount(Team.Team1) == 0 || TeamCount(Team.Team2) == 0) && WaitingPlayersAmount >= 2)
        {
            hud?.ShowWaitingText("Waiting for balance team players");
            return;
        }
        // Only the master sets up the clock after the wait; the steps below run on each client
        // that reaches this point.
        if (GameNetwork.IsMasterClient) clock?.InitAfterWait();
        // Leaves Waiting before the callbacks run, so another team change cannot pass the guard at
        // the top again.
        GameMatchState = MatchState.Starting;
        SetGameState(MatchState.Starting);
        clock?.SetTimeState(RoomTimeState.Started, sync: true);
        onAllPlayersRequiredIn?.Invoke();
    }

    // ---- spawning ----

    /// <summary>Sets the local team and spawns the team's character; false while spawning is held back, spectating or finished.</summary>
    public bool SpawnPlayer(Team team)
    {
        if (spawnInQueque) return false;
        if (kx_RoomMenu.Instance is { SpectatorMode: true } menu)
        {
            // The request is noted on the menu rather than carried out while the player spectates.
            menu.WaitForSpectator = true;
            return false;
        }
        // The old character goes before the finish check, so a player who asks to spawn after the
        // end loses it and sees the room camera instead of a new one.
        if (LocalPlayer is not null) DestroyPlayer(ActiveCamera: false);
        if (GameFinish)
        {
            ShowRoomCamera(true);
            return false;
        }
        // The team is written before the character is created, so it stands even when the spawn
        // below fails and returns false.
        SetLocalPlayerToTeam(team);
        var selector = kx_PlayerSelectorData.Instance;
        // A choice that has no character, one not bought, or one this scene did not build spawns the team's default character.
        if (selector.GetSelectedPlayerFromTeam(team) is { } chosen && !selector.IsLocked(chosen) && Templates.Exists(kx_PlayerSelectorData.TemplateFor(chosen, team)))
            return SpawnSelectedPlayer(chosen, team);
        return SpawnPlayerModel(team);
    }

    /// <summary>Spawns the team's default character at one of its spawn points; false without a template or a point.</summary>
    public bool SpawnPlayerModel(Team team)
    {
        var data = kx_GameData.Instance;
        // Team1 uses Player2 and any other team uses Player1, so a match without sides spawns
        // Player1.
        return SpawnCharacter(team == Team.Team1 ? data?.Player2 ?? "" : data?.Player1 ?? "", team);
    }

    /// <summary>Spawns the character chosen in the selector, built in the colours of the team it joins.</summary>
    public bool SpawnSelectedPlayer(kx_PlayerSelectorInfo info, Team team) => SpawnCharacter(kx_PlayerSelectorData.TemplateFor(info, team), team);

    private bool SpawnCharacter(string template, Team team)
    {
        // The pattern does not match a null spawn, so position and rotation are set past this
        // block. Neither failure exit touches the local fields; they change only once the
        // character exists.
        if (GetSpawn(team) is not var (position, rotation))
        {
            Log.Error($"No spawn point for {team} in this scene.");
            return false;
        }
        if (NetworkObjects.Instantiate(template, position, rotation) is not { } character) return false;
        LocalPlayer = character;
        LocalActor.Actor = character.Transform;
        LocalActor.ActorView = character.GetComponent<NetworkView>();
        LocalActor.Name = character.Name;
        // The local fields are filled before PlayerLocalSpawnEvent is raised, because its
        // subscribers run synchronously and may read them. A character without a view gets -1.
        LocalPlayerViewID = LocalActor.ActorView?.ViewId ?? -1;
        isLocalAlive = true;
        var hud = MatchHud.Instance;
        // Only the first spawn of this manager opens the match information; later ones find
        // EnterInGamePlay already true.
        if (!EnterInGamePlay && hud is not null) hud.MatchInformationShown = true;
        EnterInGamePlay = true;
        ShowRoomCamera(false);
        if (!Joined) StartPlayTime = Time.Elapsed;
        Joined = true;
        kx_EventHandler.PlayerLocalSpawnEvent();
        kx_ChatRoom.Instance?.Refresh();
        kx_UIReferences.Instance?.FinalFade(fadein: false, goToLobby: false, delay: 0f);
        if (hud is not null) hud.CrosshairShown = true;
        return true;
    }

    public bool SpawnPlayerWithCurrentTeam()
    {
        bool spawned = GameNetwork.LocalPlayer is { } local && SpawnPlayer(local.GetPlayerTeam());
        // The menu hears of the join only after a successful spawn, so a refused one leaves it as
        // it was.
        if (spawned) kx_RoomMenu.Instance?.OnTeamJoined();
        return spawned;
    }

    public void SpawnPlayerIfAlreadyInstanced()
    {
        // Replaces a character already in play; a player who has not spawned yet is left alone.
        if (LocalPlayer is not null) SpawnPlayerWithCurrentTeam();
    }

    /// <summary>Writes the team without spawning.</summary>
    public void SetLocalPlayerToTeam(Team team)
    {
        // The player property is what team counts and other clients read, while LocalPlayerTeam is
        // the copy SetPointFromLocalPlayer scores for. Change both together.
        GameNetwork.LocalPlayer?.SetPlayerTeam(team);
        LocalPlayerTeam = team;
        Joined = true;
    }

    /// <summary>Destroys the local character everywhere and shows or hides the overview camera.</summary>
    public void DestroyPlayer(bool ActiveCamera)
    {
        if (LocalPlayer is not null) NetworkObjects.Destroy(LocalPlayer);
        LocalPlayer = null;
        LocalPlayerViewID = -1;
        isLocalAlive = false;
        ShowRoomCamera(ActiveCamera);
    }

    private void ShowRoomCamera(bool show)
    {
        // The camera may have been destroyed with its scene, hence the IsAlive test and not just
        // one for null.
        if (m_RoomCamera is { IsAlive: true } camera) camera.SceneObject.SetActive(show);
    }

    /// <summary>A random point of the team's list, scattered on the ground plane and always 0.55 above the marker.</summary>
    public (Vector3 position, Quaternion rotation)? GetSpawn(Team team)
    {
        var points = PointsOf(team);
        if (points.Count == 0) return null;
        var point = points[_random.Next(points.Count)];
        Vector3 r = RandomInsideUnitSphere();
        float space = _spawnSpace.GetValueOrDefault(point, 3f);
        // Only X and Z of the random vector are used. With a space of 3, (0.5, 0.9, -0.2) moves
        // the spawn by (1.5, 0.55, -0.6), so it stays within 3 of the marker on the ground plane.
        return (point.Position + new Vector3(r.X * space, 0.55f, r.Z * space), point.Rotation);
    }

    private Vector3 RandomInsideUnitSphere()
    {
        while (true)
        {
            // Draws from the cube between -1 and 1 and rejects what falls outside the unit sphere,
            // which keeps the spread even. About 52 percent of draws pass, so the loop averages
            // about two rounds.
            var v = new Vector3(_random.NextSingle() * 2 - 1, _random.NextSingle() * 2 - 1, _random.NextSingle() * 2 - 1);
            if (v.LengthSquared() <= 1f) return v;
        }
    }

    private List<Transform> PointsOf(Team team) => team switch
    {
        Team.Team1 => DeltaSpawnPoint,
        Team.Team2 => ReconSpawnPoint,
        _ => AllSpawnPoints,
    };

    public void RegisterSpawnPoint(kx_SpawnPoint point)
    {
        if (point.m_Team == Team.Team2) ReconSpawnPoint.Add(point.Transform);
        else if (point.m_Team == Team.Team1) DeltaSpawnPoint.Add(point.Transform);
        // Team points are added here too, so players without a side can spawn at them.
        AllSpawnPoints.Add(point.Transform);
        _spawnSpace[point.Transform] = point.SpawnSpace;
    }

    public Transform? GetAnSpawnPoint => AllSpawnPoints.Count == 0 ? null : AllSpawnPoints[_random.Next(AllSpawnPoints.Count)];

    /// <summary>A team's point for bots: random, or in turn (the cursor advances first, so element 0 comes last in a cycle).</summary>
    public Transform? GetAnTeamSpawnPoint(Team team, bool sequencial)
    {
        var points = PointsOf(team);
        if (points.Count == 0) return null;
        if (!sequencial) return points[_random.Next(points.Count)];
        // With 3 points and the cursor at 0 the turns give 1, 2, 0. The remainder keeps the index
        // within the list. Any team but Team1 moves the Recon cursor, even when its points come
        // from AllSpawnPoints.
        if (team == Team.Team1) return points[currentDeltaSpawnPoint = (currentDeltaSpawnPoint + 1) % points.Count];
        return points[currentReconSpawnPoint = (currentReconSpawnPoint + 1) % points.Count];
    }

    // ---- actors ----

    public void OnRemoteActorChange(Transform actor, bool spawning, bool isRealPlayer)
    {
        // The object's name is the key, so a respawned actor must carry the same name to get its
        // old entry back.
        string name = actor.SceneObject.Name;
        var entry = OthersActorsInScene.Find(a => a.Name == name);
        if (entry is not null)
        {
            if (spawning)
            {
                // A respawn brings a new object, so transform and view are replaced; isRealPlayer
                // keeps the value from the first appearance.
                entry.Actor = actor;
                entry.ActorView = GetNetworkView(actor.SceneObject);
                entry.isAlive = true;
            }
            else entry.isAlive = false;
            return;
        }
        // An actor that goes away without ever having been seen is ignored.
        if (spawning)
            OthersActorsInScene.Add(new SceneActors { Name = name, Actor = actor, ActorView = GetNetworkView(actor.SceneObject), isRealPlayer = isRealPlayer });
    }

    public Transform? FindActor(int viewId)
    {
        // Does not look at isAlive, so the entry of a dead actor can still be returned. Others are
        // searched first, then the local actor.
        var entry = OthersActorsInScene.Find(a => a.Actor is not null && a.ActorView?.ViewId == viewId);
        if (entry is not null) return entry.Actor;
        return LocalActor.ActorView?.ViewId == viewId ? LocalActor.Actor : null;
    }

    public Transform? FindActor(Player player)
    {
        // Matches on the actor number that owns the view, so it finds a player's character without
        // knowing its view id.
        var entry = OthersActorsInScene.Find(a => a.Actor is not null && a.ActorView?.OwnerActor == player.ActorNumber);
        if (entry is not null) return entry.Actor;
        return LocalActor.ActorView?.OwnerActor == player.ActorNumber ? LocalActor.Actor : null;
    }

    /// <summary>
    /// Others match by object name, but the local actor matches by its owner's nickname, not by
    /// LocalActor.Name.
    /// </summary>
    public SceneActors? FindActor(string name) =>
        OthersActorsInScene.Find(a => a.Name == name) ?? (LocalActor.ActorView?.Owner?.NickName == name ? LocalActor : null);

    // ---- service callbacks ----

    void IRoomCallbacks.OnPlayerEnteredRoom(Player player)
    {
        Log.Info("Player connected: " + player.NickName);
        // Sent to the newcomer alone, since it missed the state RPCs sent before it joined.
        if (GameNetwork.IsMasterClient) View?.RPC("RPCSyncGame", player, GameMatchState);
    }

    void IRoomCallbacks.OnPlayerLeftRoom(Player player) => Log.Info("Player disconnected: " + player.NickName);

    void IRoomCallbacks.OnPlayerPropertiesUpdate(Player player, IReadOnlyDictionary<string, object?> changed)
    {
        if (!changed.TryGetValue(PropertiesKeys.TeamKey, out var team)) return;
        // Only a change of team matters here. Joining a side may complete the match, so the start
        // conditions are checked again; None or a removed value only refreshes the waiting text.
        if (team is string name && name != nameof(Team.None)) CheckPlayersInMatch();
        else if (GameMatchState == MatchState.Waiting && GameNetwork.Room is { } room)
            MatchHud.Instance?.ShowWaitingText(string.Format(kx_GameTexts.WaitingPlayers, room.PlayerCount, WaitingPlayersAmount));
    }

    void IRoomCallbacks.OnMasterClientSwitched(Player newMaster)
    {
        Log.Info("The old masterclient left, we have a new masterclient: " + newMaster.NickName);
        kx_ChatRoom.Instance?.AddLine(kx_GameTexts.NewMasterClient + newMaster.NickName);
    }

    void IRoomCallbacks.OnDisconnected(DisconnectCause cause)
    {
        Log.Info("Clean up a bit after server quit, cause: " + cause);
        // Stopped before the scene change; the next connected OnStart turns it on again.
        GameNetwork.IsMessageQueueRunning = false;
        string scene = kx_GameData.Instance?.OnDisconnectScene ?? "";
        // Without a loadable scene the player stays in the current one.
        if (SceneManager.Exists(scene)) SceneManager.LoadScene(scene);
    }
}
