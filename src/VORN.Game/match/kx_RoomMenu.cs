using VORN.Engine.Core;
using VORN.Engine.Devices;
using VORN.Engine.Diagnostics;
using VORN.Engine.Scenes;
using VORN.Engine.Storage;
using VORN.Engine.Timing;
using VORN.Game.Accounts;
using VORN.Game.Combat;
using VORN.Game.Network;
using VORN.Game.Presentation;
using VORN.Game.Progression;

namespace VORN.Game.Match;

/// <summary>
/// The in-match controller: reads the menu, scoreboard and class keys, turns the overview camera until the player
/// joins, puts the player on a team, switches the spectator view, and carries the look settings the character reads.
/// Lives on the clock's object, so leaving can stop the clock.
/// </summary>
public sealed class kx_RoomMenu : kx_ManagedBehaviour
{
    private const int SuicidesToLeave = 3;
    private static kx_RoomMenu? _instance;

    public static kx_RoomMenu? Instance => _instance is { IsAlive: true } ? _instance : _instance = SceneObject.FindObjectOfType<kx_RoomMenu>();

    /// <summary>Class chosen for the next spawn.</summary>
    public static PlayerClass PlayerClass = PlayerClass.Assault;

    public bool isPlaying;
    public float m_sensitive = 2f;
    public float SensitivityAim;
    public int WeaponCameraFog = 60;
    public bool ShowWarningPing;
    public bool showMenu = true;
    public bool isFinish;
    public bool SpectatorMode;
    public bool WaitForSpectator;
    public KeyCode ScoreboardKey = KeyCode.N;
    public KeyCode PauseMenuKey = KeyCode.Escape;
    public KeyCode ChangeClassKey = KeyCode.M;
    public bool RotateCamera = true;
    public float CameraRotationSpeed = 5f;
    public SceneObject? ButtonsClassPlay;
    public kx_GameManager? GM;
    public kx_UIReferences? UIReferences;
    public kx_DataBase? DataBase;
    public kx_SpectatorCamera? SpectatorCamera;
    public bool m_showbuttons;
    public bool isApplicationQuitting;
    public bool imv, imh;
    /// <summary>A newcomer placed in a team while a round that it may not join runs.</summary>
    public Action<Team>? onWaitUntilRoundFinish;
    /// <summary>The local player has been put on a team in this scene.</summary>
    public bool TeamJoined { get; private set; }

    public bool isMenuOpen => UIReferences is { State: not RoomMenuState.Hidde };
    public bool isPaused => UIReferences?.isMenuActive == true;

    protected override void OnWake()
    {
        if (!isConnected) return;
        base.OnWake();
        GM = kx_GameManager.Instance;
        UIReferences = kx_UIReferences.Instance;
        DataBase = kx_DataBase.Instance;
        DataBase?.RecordTime();
        ButtonsClassPlay = UIReferences?.ClassButtons;
        showMenu = true;
        ShowWarningPing = false;
        PlayerClass = PlayerClass.GetSavePlayerClass();
        imv = PropertiesKeys.GetBoolPrefs(PropertiesKeys.InvertVertical, false);
        imh = PropertiesKeys.GetBoolPrefs(PropertiesKeys.InvertHorizontal, false);
        UIReferences?.OnChangeClass(PlayerClass);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        kx_NetworkCallbacks.LeftRoom += OnLeftRoom;
        PlayerCharacter.kx_TouchHelper.OnPause += OnPause;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        kx_NetworkCallbacks.LeftRoom -= OnLeftRoom;
        PlayerCharacter.kx_TouchHelper.OnPause -= OnPause;
    }

    public void OnTeamJoined() => TeamJoined = true;

    public override void OnManagedUpdate()
    {
        if (UIReferences is not { } ui) return;
        if (Input.GetKeyDown(PauseMenuKey)) OnPause();
        if (!ui.isOnlyMenuActive && !isFinish && (Input.GetKeyDown(ScoreboardKey) || Input.GetKeyUp(ScoreboardKey)))
            ui.ShowScoreboard(!ui.isScoreboardActive);
        if (RotateCamera && !isPlaying && !SpectatorMode && GM?.m_RoomCamera is { IsAlive: true } overview)
            TurnOverview(overview.Transform, CameraRotationSpeed * Time.Delta);
        if (isPlaying && Input.GetKeyDown(ChangeClassKey) && ButtonsClassPlay is not null && kx_GameData.Instance?.isChating != true)
        {
            bool wasOpen = m_showbuttons;
            m_showbuttons = !m_showbuttons;
            if (wasOpen && ButtonsClassPlay.ActiveSelf)
            {
                ButtonsClassPlay.SetActive(false);
                Pointer.Show(false);
            }
            else if (!wasOpen && !ButtonsClassPlay.ActiveSelf)
            {
                ButtonsClassPlay.SetActive(true);
                Pointer.Show(true);
            }
        }
        if (SpectatorMode && Input.GetKeyUp(KeyCode.Escape)) Pointer.Show(true);
    }

    // The overview turns about the point of the ground it looks at, so the map stays in view.
    private static void TurnOverview(Transform camera, float degrees)
    {
        var forward = camera.Forward;
        var pivot = forward.Y < -0.05f ? camera.Position + forward * (-camera.Position.Y / forward.Y) : camera.Position;
        camera.RotateAround(pivot, System.Numerics.Vector3.UnitY, degrees);
    }

    /// <summary>The pause key or the touch pause button: opens or closes the menu once the player is in play.</summary>
    public void OnPause()
    {
        if (UIReferences is not { } ui) return;
        if (MenuRules.OpensMenuBeforePlay(GM?.EnterInGamePlay == true, isFinish, SpectatorMode))
        {
            ui.ShowMenuBeforePlay(ui.TopMenu is not { ActiveSelf: true });
            return;
        }
        if (!MenuRules.CanPause(GM?.EnterInGamePlay == true, isFinish, SpectatorMode)) return;
        bool open = ui.isMenuActive;
        ui.ShowMenu(!open);
        Pointer.Show(!open);
        if (MatchHud.Instance is { } hud) hud.CrosshairShown = open;
    }

    /// <summary>Puts the local player on the team of a join button (0 free-for-all, 1 and 2 the teams).</summary>
    public void JoinTeam(int id)
    {
        Team team = MenuRules.TeamOfJoinButton(id);
        var feed = kx_KillFeed.Instance;
        // Without teams the kill feed's own arrival line has already said that the player joined the match.
        if (!isOneTeamMode) feed?.SendTeamHighlightMessage(LocalName, kx_GameTexts.JoinIn + team.GetTeamName(), team);
        showMenu = false;
        Pointer.Show(false);
        isPlaying = true;
        TeamJoined = true;
        var manager = GM ?? kx_GameManager.Instance;
        if (GetGameMode.GetModeInfo()?.onRoundStartedSpawn == OnRoundStartedSpawn.WaitUntilRoundFinish && manager?.GameMatchState == MatchState.Playing)
        {
            onWaitUntilRoundFinish?.Invoke(team);
            manager.SetLocalPlayerToTeam(team);
        }
        else manager?.SpawnPlayer(team);
    }

    /// <summary>The automatic team selection placed the player.</summary>
    public void OnAutoTeam()
    {
        Pointer.Show(false);
        showMenu = false;
        isPlaying = true;
        ButtonsClassPlay?.SetActive(false);
    }

    /// <summary>A class button was pressed; the class applies at the next spawn.</summary>
    public void ChangeClass()
    {
        if (!isPlaying || GM?.EnterInGamePlay != true) return;
        ButtonsClassPlay?.SetActive(false);
        Pointer.Show(false);
        m_showbuttons = false;
    }

    public void OnSpectator(bool active)
    {
        SpectatorMode = active;
        Pointer.Show(!active);
        if (SpectatorCamera is null) return;
        if (active) SpectatorCamera.ResetView();
        SpectatorCamera.Enabled = active;
    }

    /// <summary>Kills the local character; the third time in a match takes the player out of the room.</summary>
    public void Suicide()
    {
        int id = kx_GameManager.LocalPlayerViewID;
        if (FindPlayerView(id) is not { } view)
        {
            Log.Error("This view " + id + " is not found");
            return;
        }
        view.GetComponent<kx_PlayerHealthManager>()?.Suicide();
        Pointer.Show(false);
        showMenu = false;
        if (!view.IsMine) return;
        kx_GameManager.SuicideCount++;
        if (kx_GameManager.SuicideCount < SuicidesToLeave) return;
        isPlaying = false;
        kx_GameManager.isLocalAlive = false;
        Pointer.Show(true);
        LeftOfRoom();
    }

    /// <summary>Saves the round's statistics as they are and leaves.</summary>
    public void LeftOfRoom()
    {
        SaveRawStatistics();
        LeaveOrGoToMenu();
    }

    /// <summary>The local player's raw "Score", "Kills" and "Deaths" added to the account, and the play time.</summary>
    public static void SaveRawStatistics()
    {
        if (kx_DataBase.Instance is not { } database || GameNetwork.LocalPlayer is not { } local) return;
        database.SaveData(local.GetPlayerScore(), local.GetKills(), local.GetDeaths());
        database.StopAndSaveTime();
    }

    /// <summary>Leaves the room when connected (the left-room callback then fades out); otherwise loads the main menu at once.</summary>
    public static void LeaveOrGoToMenu()
    {
        if (GameNetwork.Client is { InRoom: true } client && client.LeaveRoom()) return;
        string scene = kx_GameData.Instance?.MainMenuScene ?? "";
        if (SceneManager.Exists(scene)) SceneManager.LoadScene(scene);
    }

    public void OnLeftRoom()
    {
        Log.Info("OnLeftRoom (local)");
        if (GetComponent<kx_MatchTimeManager>() is { } clock) clock.Enabled = false;
        UIReferences?.FinalFade(fadein: true, goToLobby: true, delay: 1f);
    }

    public void SetIMV(bool value)
    {
        imv = value;
        PropertiesKeys.SetBoolPrefs(PropertiesKeys.InvertVertical, value);
    }

    public void SetIMH(bool value)
    {
        imh = value;
        PropertiesKeys.SetBoolPrefs(PropertiesKeys.InvertHorizontal, value);
    }
}
