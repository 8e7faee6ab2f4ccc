using System.Collections;
using System.Globalization;
using VORN.Engine.Core;
using VORN.Engine.Devices;
using VORN.Engine.Diagnostics;
using VORN.Engine.Rendering;
using VORN.Engine.Timing;
using VORN.Engine.UI;
using VORN.Game.Match;
using VORN.Game.Network;
using VORN.Game.Progression;
using VORN.Net.Client;

namespace VORN.Game.Presentation;

/// <summary>Which part of the in-match menu is open.</summary>
public enum RoomMenuState
{
    Scoreboard = 0,
    Options = 1,
    Full = 2,
    Hidde = 3,
    Init = 4,
}

/// <summary>
/// The match interface: the menu's state and panels, the join buttons and the limit on team changes, the room
/// header, the scoreboard refresh, the ping warning, the kill-feed panels and kill-cam panel, the short texts of the
/// match and the leave paths. The panels are built by the match scene and wired into these fields.
/// </summary>
public sealed class kx_UIReferences : kx_NetworkHelper
{
    private const string ScoreboardTick = "UpdateScoreboard";
    private const string PingTick = "CheckPing";
    private const float NoticeSeconds = 7f;
    private static kx_UIReferences? _instance;

    public static kx_UIReferences? Instance => _instance is { IsAlive: true } ? _instance : _instance = SceneObject.FindObjectOfType<kx_UIReferences>();

    public SceneObject? ScoreboardPanel, OptionsPanel, JoinButtons, FFAJoinButton, TopMenu, BottomMenu, ClassButtons, SuicideButton, AutoTeamNotice;
    public SceneObject? SpectatorPanel, SpectatorButton, BlackScreen, PingWarning, LeaveComfirmUI, ChangeTeamButton, ChatInputField, ScoreboardPopUp;
    public SceneObject? TDMScoreboards, FFAScoreboard, HudSpeaker, ModeUnavailable;
    public SceneObject[] TDMJoinButtons = [];
    public Button[] ClassChoiceButtons = [];
    public RectTransform? KillFeedPanel, LocalKillPanel, NoticePanel;
    /// <summary>The kill feed's transparency: the feed steps aside while the scoreboard covers its corner.</summary>
    public CanvasGroup? KillFeedGroup;
    public SceneObject? KillFeedTemplate, LocalKillTemplate, NoticeTemplate;
    public kx_LocalKillUI? IndividualKillBanner;
    public kx_KillCamUI? KillCamPanel;
    public Text? RoomNameText, GameModeText, MaxPlayersText, GoalText, RespawnText, AFKText, SpawnProtectionText, Team1NameText, Team2NameText, PopUpText;
    /// <summary>The chat box's lines.</summary>
    public Text? ChatText;
    public readonly List<Graphic> Team1UI = [], Team2UI = [];
    public kx_Scoreboard? Scoreboard;
    public kx_SettingsPanel? Settings;
    public kx_BlackFade? Fade;

    public RoomMenuState State = RoomMenuState.Init;
    public bool inTeam;
    public int MaxRoomPing = 2000;
    public int ChangeTeamTimes;
    /// <summary>The player whose row opened the pop-up (the vote kick is offered against him).</summary>
    public Player? PopUpPlayer { get; private set; }

    private kx_RoomMenu? _menu;
    private Routine? _respawnCount;

    public bool isMenuActive => State != RoomMenuState.Hidde;
    public bool isOnlyMenuActive => State == RoomMenuState.Options;
    public bool isScoreboardActive => State == RoomMenuState.Scoreboard;
    /// <summary>The winner name last shown on the final panel.</summary>
    public string? WinnerTeamName => MatchHud.Instance?.WinnerTeamName;

    private kx_RoomMenu? Menu => _menu is { IsAlive: true } ? _menu : _menu = kx_RoomMenu.Instance;

    protected override void OnWake() => GetRoomInfo();

    protected override void OnEnable()
    {
        SetUpUI();
        RefreshScoreboardWhileShown(ScoreboardPanel is { ActiveSelf: true });
        if (MaxRoomPing >= 1) InvokeRepeating(PingTick, CheckPing, 5f, 5f);
        kx_EventHandler.onLocalPlayerSpawn += OnLocalSpawn;
        kx_EventHandler.onPickUpItem += OnPicUpMedKit;
        kx_EventHandler.OnRoundEnd += OnRoundFinish;
        kx_NetworkCallbacks.LeftRoom += OnLeftRoom;
        kx_NetworkCallbacks.PlayerLeftRoom += OnPlayerLeft;
    }

    protected override void OnDisable()
    {
        CancelInvoke();
        kx_EventHandler.onLocalPlayerSpawn -= OnLocalSpawn;
        kx_EventHandler.onPickUpItem -= OnPicUpMedKit;
        kx_EventHandler.OnRoundEnd -= OnRoundFinish;
        kx_NetworkCallbacks.LeftRoom -= OnLeftRoom;
        kx_NetworkCallbacks.PlayerLeftRoom -= OnPlayerLeft;
    }

    /// <summary>
    /// A panel the player clicks in is open: the menu bar, the options, a dialog, or the class panel opened in play.
    /// The held scoreboard is only looked at and leaves the pointer to the game; the join screen shows before there is
    /// a character, or under the menu bar when changing team.
    /// </summary>
    public bool TakesPointer => PointerHolder is not null;

    /// <summary>The open panel that keeps the pointer free, or null.</summary>
    public SceneObject? PointerHolder =>
        // Asked every frame: no array, no closure.
        Open(TopMenu) ?? Open(OptionsPanel) ?? Open(LeaveComfirmUI) ?? Open(ScoreboardPopUp) ?? Open(ModeUnavailable)
        ?? (Menu?.isPlaying == true ? Open(ClassButtons) : null);

    private static SceneObject? Open(SceneObject? panel) => panel is { ActiveInHierarchy: true } ? panel : null;

    protected override void OnLateUpdate()
    {
        // Hidden by transparency, not deactivated, so that the lines' timers keep running.
        if (KillFeedGroup is not null) KillFeedGroup.Alpha = ScoreboardPanel is { ActiveInHierarchy: true } || OptionsPanel is { ActiveInHierarchy: true } ? 0f : 1f;
        // Whatever locked the pointer (a respawn, a closed dialog), an open panel keeps it free: the gun and the look
        // read a free pointer as "not playing".
        if (TakesPointer && Input.CursorLocked) Pointer.Show(true);
    }

    private void OnLocalSpawn()
    {
        KillCamPanel?.SceneObject.SetActive(false);
        // A spawn without a click on the join screen (a waiting room's team) puts that screen away too; a panel the
        // player opened himself stays.
        if (TopMenu is not { ActiveSelf: true }) JoinButtons?.SetActive(false);
        if (Menu?.m_showbuttons != true) ClassButtons?.SetActive(false);
    }

    private PickupPromptView? _pickupPrompt;

    /// <summary>Shows or hides the prompt of the weapon pickup the local player stands at.</summary>
    public void SetPickUp(bool show, int id, Combat.kx_GunPickUp? gun, bool equiped)
    {
        if (_pickupPrompt is not { IsAlive: true }) _pickupPrompt = SceneObject.FindObjectOfType<PickupPromptView>();
        _pickupPrompt?.SetPickUp(show, id, gun, equiped);
    }

    private void OnPicUpMedKit(int amount) => AddLeftNotifier(string.Format(CultureInfo.InvariantCulture, "+{0} Health", amount));

    private void OnLeftRoom() => ShowMenu(false);

    private void OnPlayerLeft(Player player) => Scoreboard?.RemovePlayer(player);

    // ---- menu state ----

    public void ShowMenu(bool active)
    {
        ScoreboardPanel?.SetActive(active);
        BottomMenu?.SetActive(active);
        TopMenu?.SetActive(active);
        JoinButtons?.SetActive(false);
        ChangeTeamButton?.SetActive(OffersTeamChange);
        if (active)
        {
            SuicideButton?.SetActive(Menu?.isPlaying == true);
            RefreshScoreboardWhileShown(true);
            State = RoomMenuState.Full;
        }
        else
        {
            OptionsPanel?.SetActive(false);
            ScoreboardPopUp?.SetActive(false);
            RefreshScoreboardWhileShown(false);
            State = RoomMenuState.Hidde;
        }
    }

    private bool OffersTeamChange
    {
        get
        {
            var data = kx_GameData.Instance;
            bool auto = GameNetwork.Room is { } room && RoomValues.Bool(room.CustomProperties, PropertiesKeys.TeamSelectionKey);
            return MenuRules.OffersTeamChange(data?.CanChangeTeam == true, !isOneTeamMode, ChangeTeamTimes, data?.MaxChangeTeamTimes ?? 0, auto);
        }
    }

    public void Resume()
    {
        if (kx_GameManager.Instance?.EnterInGamePlay != true)
        {
            ShowMenuBeforePlay(false);
            return;
        }
        Pointer.Show(false);
        ShowMenu(false);
        if (MatchHud.Instance is { } hud) hud.CrosshairShown = true;
        ScoreboardPopUp?.SetActive(false);
    }

    public void ActiveOptions()
    {
        ScoreboardPanel?.SetActive(false);
        OptionsPanel?.SetActive(true);
        State = RoomMenuState.Options;
        ScoreboardPopUp?.SetActive(false);
    }

    public void ActiveScoreboard()
    {
        ScoreboardPanel?.SetActive(true);
        OptionsPanel?.SetActive(false);
        State = RoomMenuState.Scoreboard;
        RefreshScoreboardWhileShown(true);
    }

    /// <summary>The held scoreboard: shown while the key is down, filled as it opens and refreshed every second.</summary>
    public void ShowScoreboard(bool active)
    {
        ScoreboardPanel?.SetActive(active);
        State = active ? RoomMenuState.Scoreboard : RoomMenuState.Hidde;
        RefreshScoreboardWhileShown(active);
    }

    /// <summary>The one way every view of the scoreboard is filled: at once as it opens, then every second until it closes.</summary>
    private void RefreshScoreboardWhileShown(bool shown)
    {
        CancelInvoke(ScoreboardTick);
        if (shown) InvokeRepeating(ScoreboardTick, UpdateScoreboard, 0f, 1f);
    }

    /// <summary>
    /// Before the player is in play the menu is the top bar alone (options, scores, leave) over the join screen,
    /// which stays as it is.
    /// </summary>
    public void ShowMenuBeforePlay(bool active)
    {
        TopMenu?.SetActive(active);
        if (active) return;
        OptionsPanel?.SetActive(false);
        ScoreboardPopUp?.SetActive(false);
        if (ModeUnavailable is not { ActiveSelf: true } && AutoTeamNotice is not { ActiveSelf: true }) ScoreboardPanel?.SetActive(true);
    }

    /// <summary>The room's mode has no logic here: nothing would start, so the player is told so and offered the lobby.</summary>
    public void ShowModeUnavailable()
    {
        foreach (var hidden in new[] { JoinButtons, ClassButtons, AutoTeamNotice, ScoreboardPanel }) hidden?.SetActive(false);
        ModeUnavailable?.SetActive(true);
        Pointer.Show(true);
    }

    /// <summary>The interface at the start of the match and of each round.</summary>
    public void SetUpUI()
    {
        FinalFade(fadein: false, goToLobby: true, delay: 1f);
        ScoreboardPanel?.SetActive(true);
        foreach (var hidden in new[] { OptionsPanel, SpectatorPanel, BlackScreen, ChangeTeamButton, HudSpeaker, ChatInputField, ScoreboardPopUp }) hidden?.SetActive(false);
        TDMScoreboards?.SetActive(!isOneTeamMode);
        FFAScoreboard?.SetActive(isOneTeamMode);
        SetUpJoinButtons(false);
        if (Menu?.isPlaying == true)
        {
            SuicideButton?.SetActive(true);
            ClassButtons?.SetActive(false);
        }
        else
        {
            TopMenu?.SetActive(false);
            SuicideButton?.SetActive(false);
            ClassButtons?.SetActive(true);
            Settings?.Load();
        }
        var data = kx_GameData.Instance;
        if (Team1NameText is not null) Team1NameText.Content = (data?.Team1Name ?? "Team1").ToUpperInvariant();
        if (Team2NameText is not null) Team2NameText.Content = (data?.Team2Name ?? "Team2").ToUpperInvariant();
        if (GoalText is not null && GameNetwork.Room is { } room)
            GoalText.Content = string.Format(CultureInfo.InvariantCulture, "{0} KILLS", RoomValues.Int(room.CustomProperties, PropertiesKeys.RoomGoal));
        if (GameNetwork.Room?.CameThroughWaitingRoom(data) == true)
        {
            SetUpJoinButtons(true);
            SpectatorButton?.SetActive(false);
            ShowMenu(false);
        }
    }

    public void SetUpJoinButtons(bool forced)
    {
        bool auto = GameNetwork.Room is { } room && RoomValues.Bool(room.CustomProperties, PropertiesKeys.TeamSelectionKey);
        if (!forced && (inTeam || auto))
        {
            JoinButtons?.SetActive(false);
            return;
        }
        bool teams = !isOneTeamMode;
        foreach (var button in TDMJoinButtons) button.SetActive(teams);
        FFAJoinButton?.SetActive(!teams);
        TDMScoreboards?.SetActive(teams);
        FFAScoreboard?.SetActive(!teams);
        JoinButtons?.SetActive(true);
    }

    /// <summary>A join button: 0 free-for-all, 1 and 2 the teams.</summary>
    public void JoinTeam(int id)
    {
        // Read before joining: the join itself marks the player as joined.
        bool rejoin = kx_GameManager.Joined;
        Menu?.JoinTeam(id);
        foreach (var hidden in new[] { JoinButtons, ScoreboardPanel, BottomMenu, ClassButtons, AutoTeamNotice, SpectatorPanel, SpectatorButton, TopMenu }) hidden?.SetActive(false);
        inTeam = true;
        State = RoomMenuState.Hidde;
        if (Menu is { } menu) menu.SpectatorMode = false;
        RefreshScoreboardWhileShown(false);
        if (rejoin) ChangeTeamTimes++;
        ChangeTeamButton?.SetActive(OffersTeamChange);
    }

    public void ActiveChangeTeam()
    {
        FFAJoinButton?.SetActive(false);
        FFAScoreboard?.SetActive(false);
        JoinButtons?.SetActive(true);
        ChangeTeamButton?.SetActive(false);
        TopMenu?.SetActive(true);
    }

    /// <summary>The automatic team selection: the notice shown or hidden, the choice panels put away.</summary>
    public void AutoTeam(bool v)
    {
        AutoTeamNotice?.SetActive(v);
        foreach (var hidden in new[] { JoinButtons, ScoreboardPanel, BottomMenu, ClassButtons, SpectatorPanel, SpectatorButton }) hidden?.SetActive(false);
        inTeam = true;
        State = RoomMenuState.Hidde;
        RefreshScoreboardWhileShown(false);
    }

    public void ChangeClass(int m_class)
    {
        PlayerClass chosen = MenuRules.ClassOfButton(m_class, kx_RoomMenu.PlayerClass);
        kx_ClassManager.Instance.SelectClass(chosen);
        kx_RoomMenu.PlayerClass = chosen;
        OnChangeClass(chosen);
        Menu?.ChangeClass();
    }

    /// <summary>Every class button usable except the chosen class's (the buttons are not in the classes' order).</summary>
    public void OnChangeClass(PlayerClass chosen)
    {
        for (int i = 0; i < ClassChoiceButtons.Length; i++) ClassChoiceButtons[i].Interactable = MenuRules.ClassOfButton(i, chosen) != chosen;
    }

    public void SpectatorMode(bool active)
    {
        Menu?.OnSpectator(active);
        SpectatorPanel?.SetActive(active);
        foreach (var opposite in new[] { JoinButtons, ScoreboardPanel, BottomMenu, ClassButtons }) opposite?.SetActive(!active);
    }

    public void OpenScoreboardPopUp(bool active, Player? player)
    {
        PopUpPlayer = active ? player : null;
        if (PopUpText is not null && player is not null) PopUpText.Content = string.Format(CultureInfo.InvariantCulture, kx_GameTexts.KickQuestion, player.NickName);
        ScoreboardPopUp?.SetActive(active && player is not null);
    }

    // ---- header, scoreboard, ping ----

    private void GetRoomInfo()
    {
        if (GameNetwork.Room is not { } room) return;
        if (RoomNameText is not null) RoomNameText.Content = room.Name.ToUpperInvariant();
        if (GameModeText is not null) GameModeText.Content = GetGameMode.GetName().ToUpperInvariant();
        if (MaxPlayersText is not null) MaxPlayersText.Content = MenuRules.PlayersHeader(!isOneTeamMode, room.MaxPlayers);
        MaxRoomPing = RoomValues.Int(room.CustomProperties, PropertiesKeys.MaxPing);
        var data = kx_GameData.Instance;
        foreach (var graphic in Team1UI) graphic.Color = data?.Team1Color ?? Color.White;
        foreach (var graphic in Team2UI) graphic.Color = data?.Team2Color ?? Color.White;
    }

    public void UpdateScoreboard() => Scoreboard?.UpdateScoreboard(isOneTeamMode);

    public void CheckPing()
    {
        if (GameNetwork.Client is not { } client) return;
        PingWarning?.SetActive(client.Ping >= MaxRoomPing);
    }

    // ---- round life ----

    public void OnRoundFinish()
    {
        ScoreboardPanel?.SetActive(true);
        RefreshScoreboardWhileShown(true);
        Fade?.Stop();
        StopRoutine(_respawnCount);
        _respawnCount = null;
        // The round is over: no respawn to count down to, and the result takes the place under the scoreboard.
        RespawnText?.SceneObject.SetActive(false);
        KillCamPanel?.SceneObject.SetActive(false);
    }

    public void ResetRound()
    {
        inTeam = false;
        SetUpUI();
        if (JoinButtons is not null)
            foreach (var button in JoinButtons.GetComponentsInChildren<Button>(includeInactive: true)) button.Interactable = true;
    }

    // ---- kill feed and kill cam ----

    /// <summary>A new line on top of the kill feed.</summary>
    public void SetKillFeed(KillFeed feed)
    {
        if (KillFeedTemplate is null || KillFeedPanel is null) return;
        var line = SceneObject.Instantiate(KillFeedTemplate, KillFeedPanel.Transform);
        line.Transform.SetAsFirstSibling();
        line.SetActive(true);
        line.GetComponent<kx_KillFeedUI>()?.Init(feed);
    }

    public void SetLocalKillFeed(KillInfo info, kx_KillFeed.LocalKillDisplay display)
    {
        if (display == kx_KillFeed.LocalKillDisplay.Individual)
        {
            IndividualKillBanner?.InitIndividual(info);
            return;
        }
        if (LocalKillTemplate is null || LocalKillPanel is null) return;
        if (info.byHeadShot) NewStackedBanner(info, bonus: true);
        NewStackedBanner(info, bonus: false);
    }

    private void NewStackedBanner(KillInfo info, bool bonus)
    {
        var banner = SceneObject.Instantiate(LocalKillTemplate!, LocalKillPanel!.Transform);
        banner.Transform.SetAsFirstSibling();
        banner.SetActive(true);
        banner.GetComponent<kx_LocalKillUI>()?.InitMultiple(info, bonus);
    }

    public void OnKillCam(bool active, string killer, int gunID, Combat.DamageCause cause = Combat.DamageCause.Player)
    {
        if (active)
        {
            KillCamPanel?.Show(killer, gunID, cause);
            // The last life's spawn protection is over, and its line would sit under the panel.
            SpawnProtectionText?.SceneObject.SetActive(false);
            StopRoutine(_respawnCount);
            // Where the dead wait for the next round there is no respawn to count down to.
            if (GetGameMode.GetModeInfo()?.onPlayerDie != OnPlayerDie.SpawnAfterRoundFinish) _respawnCount = StartRoutine(RespawnCountDown());
        }
        KillCamPanel?.SceneObject.SetActive(active);
    }

    // Not stopped when the panel hides: it ends by itself.
    private IEnumerator RespawnCountDown()
    {
        float respawnTime = MathF.Max(0.01f, kx_GameData.Instance?.PlayerRespawnTime ?? 5f);
        float d = 0f;
        if (RespawnText is not null) RespawnText.SceneObject.SetActive(true);
        while (d < 1f)
        {
            d += Time.Delta / respawnTime;
            if (RespawnText is not null)
                RespawnText.Content = string.Format(CultureInfo.InvariantCulture, kx_GameTexts.RespawnIn, KillCamRules.RespawnSeconds(respawnTime, d));
            yield return null;
        }
        RespawnText?.SceneObject.SetActive(false);
        _respawnCount = null;
    }

    // ---- short texts ----

    public void OnSpawnCount(int count)
    {
        if (SpawnProtectionText is null) return;
        SpawnProtectionText.Content = string.Format(CultureInfo.InvariantCulture, "SPAWN PROTECTION DISABLE IN: <b>{0}</b>", count);
        SpawnProtectionText.SceneObject.SetActive(count > 0);
    }

    public void SetAFKCount(float seconds)
    {
        if (AFKText is null) return;
        AFKText.Content = string.Format(CultureInfo.InvariantCulture, kx_GameTexts.AFKWarning, seconds.ToString("0.00", CultureInfo.InvariantCulture));
        AFKText.SceneObject.SetActive(true);
    }

    public void HideAFKWarning() => AFKText?.SceneObject.SetActive(false);

    /// <summary>A notice row in capitals under the notice panel for 7 s.</summary>
    public void AddLeftNotifier(string text)
    {
        if (NoticeTemplate is null || NoticePanel is null) return;
        var notice = SceneObject.Instantiate(NoticeTemplate, NoticePanel.Transform);
        notice.SetActive(true);
        if (notice.GetComponentInChildren<Text>() is { } label) label.Content = text.ToUpperInvariant();
        SceneObject.Destroy(notice, NoticeSeconds);
    }

    // ---- leaving ----

    /// <summary>false opens the leave confirmation; true saves the raw statistics and leaves.</summary>
    public void LeftRoom(bool quit)
    {
        if (!quit)
        {
            Pointer.Show(true);
            LeaveComfirmUI?.SetActive(true);
            return;
        }
        kx_RoomMenu.SaveRawStatistics();
        BlackScreen?.SetActive(true);
        LeaveComfirmUI?.SetActive(false);
        GameNetwork.Client?.LeaveRoom();
    }

    /// <summary>The chat input's submit: sends what it holds through the chat beside the room menu, then empties it.</summary>
    public void SetChat(InputField field)
    {
        kx_RoomMenu.Instance?.GetComponent<kx_ChatRoom>()?.SetChat(field.Text);
        field.Text = "";
    }

    public void CancelLeave()
    {
        LeaveComfirmUI?.SetActive(false);
        Pointer.Show(TakesPointer);
    }

    public void StartPingKick()
    {
        kx_NetworkEvents.Instance.OnPingKick();
        GameNetwork.Client?.LeaveRoom();
    }

    public void Suicide()
    {
        Menu?.Suicide();
        Pointer.Show(true);
        ShowMenu(false);
    }

    /// <summary>The black overlay fading in (optionally then loading the main menu) or out.</summary>
    public void FinalFade(bool fadein, bool goToLobby, float delay) => Fade?.Run(fadein, goToLobby, delay, Menu?.isFinish == true);
}
