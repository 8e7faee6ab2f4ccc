/*
 * Holds the lobby's widgets and moves data between them and the kx_Lobby object, which keeps the
 * player's name, the room options and the connection. Windows replace one another through
 * ChangeWindow, while pop-ups open and close independently on top of them. The option pickers
 * change an index or flag on the lobby, refresh the matching text where there is one, then pass
 * the lobby to RoomChoices.Save. Room updates go through cachedRoomList, and the visible rows are
 * rebuilt from it each time. ResetScreen leaves everything hidden behind the black screen, so
 * ChangeWindow and FadeBlack have to follow before the player sees a window.
 */
using System.Collections;
using System.Globalization;
using VORN.Engine.Core;
using VORN.Engine.Devices;
using VORN.Engine.Timing;
using VORN.Engine.UI;
using VORN.Game.Match;
using VORN.Game.Presentation;
using VORN.Game.Progression;
using VORN.Net.Client;
using VORN.Net.Protocol;

namespace VORN.Game.Lobby;

/// <summary>
/// The lobby's screen: its windows and pop-ups, the option pickers of room creation, the live room list, the name and
/// password prompts, the notices, and the black and loading screens that cover scene changes and connections.
/// </summary>
public sealed class kx_LobbyUI : Behaviour
{
    /// <summary>
    /// These names are keys into Windows or Popups. Lookup is ordinal, so case and spaces must
    /// match exactly, and a name that is not registered is silently ignored.
    /// </summary>
    public const string HomeWindow = "home";
    public const string RoomListWindow = "room list";
    public const string CreateRoomWindow = "create room";
    public const string LevelsWindow = "levels";
    public const string SettingsWindow = "settings";
    public const string PlayerNameWindow = "player name";
    public const string ProfileWindow = "profile";
    public const string RankingWindow = "ranking";
    public const string UserPasswordWindow = "user password";
    public const string RoomPasswordWindow = "room password";
    public const string NoticeWindow = "notice";
    public const string DisconnectWindow = "disconnect";
    public const string SeekingMatchWindow = "seeking match";
    public const string CoinsRewardWindow = "coins reward";
    public const string WaitingRoomWindow = "waiting room";

    public const string WrongPasswordText = "Wrong room password";
    public const string WrongStaffPasswordText = "Wrong password for this name.";
    public const string RoomFullText = "This room is full.";
    public const string NotReadyText = "Not connected to the server yet. Try again in a moment.";
    public const string UnknownMapText = "This room plays a map that this game does not have.";
    /// <summary>
    /// The {0} is a format slot for the new name, so this text has to be formatted before it is
    /// shown.
    /// </summary>
    public const string NickNameChangedText = "Your nick name is now {0}. Other players and your friends see you under it.";
    public const string UnplayableModeText = "This room plays a mode that this game cannot play yet.";

    /// <summary>
    /// Shared by the automatic and the requested hiding of the loading screen, so both fade at the
    /// same pace.
    /// </summary>
    private const float LoadingFadeSeconds = 0.5f;

    private static kx_LobbyUI? _instance;

    /// <summary>Full-screen windows: exactly one is shown at a time.</summary>
    public readonly Dictionary<string, SceneObject> Windows = new(StringComparer.Ordinal);
    /// <summary>Pop-ups over the windows, the notices among them.</summary>
    public readonly Dictionary<string, SceneObject> Popups = new(StringComparer.Ordinal);

    /// <summary>
    /// Any of these widgets may be absent from a scene. The methods test for null before using one,
    /// and new code has to do the same.
    /// </summary>
    public Text? MapText, MaxPlayersText, RoundTimeText, GoalText, MaxPingText, GameModeText, MapPreviewText;
    public Image? MapPreview;
    public Toggle? BotsToggle, AutoTeamToggle, FriendlyFireToggle, RoundsToggle, RememberToggle;
    public InputField? RoomNameField, RoomPasswordField, NameField, UserPasswordField, JoinPasswordField;
    public Text? PasswordMessage, UserPasswordMessage, PasswordRoomName, NoRoomsText, NoticeText, CoinsText, PlayerNameText;
    public kx_LevelBadge? LevelBadge;
    public Text? LoadingText, RoomCountText;
    /// <summary>
    /// Every label in this list receives the same disconnect text.
    /// </summary>
    public readonly List<Text> DisconnectTexts = [];
    public Transform? RoomListPanel;
    /// <summary>
    /// Cloned once per listed room. It must carry a kx_RoomInfo component; an Image is optional and
    /// only used for striping.
    /// </summary>
    public SceneObject? RoomTemplate;
    public CanvasGroup? LoadingScreen, BlackScreen;
    public Dropdown? RegionDropdown;
    public SceneObject? StatisticsPanel;
    /// <summary>The rewarded advertisement's button, offered only while advertising is set up.</summary>
    public SceneObject? RewardedAdButton;
    /// <summary>
    /// This is the Presentation panel, a different class from kx_LobbySettings.
    /// </summary>
    public Presentation.kx_SettingsPanel? Settings;
    /// <summary>Draws the chosen map in the preview, given its scene name.</summary>
    public Action<string>? PreviewMap;

    /// <summary>
    /// Two lists with similar names: this one holds the room data received from the server, while
    /// CacheRoomList holds the row components now on screen.
    /// </summary>
    public readonly RoomListCache cachedRoomList = new();
    public readonly List<kx_RoomInfo> CacheRoomList = [];

    /// <summary>
    /// The running fade of the black screen and the running routine of the loading screen, kept so
    /// that a new one can stop its predecessor.
    /// </summary>
    private Routine? _fade, _loading;

    /// <summary>
    /// Reuses the cached screen while it is alive, otherwise searches again, inactive objects
    /// included, and caches the result. A reference left over from a destroyed scene is therefore
    /// replaced. The result is null when the search finds nothing, and the next access then
    /// searches again.
    /// </summary>
    public static kx_LobbyUI? Instance => _instance is { IsAlive: true } ? _instance : _instance = SceneObject.FindObjectOfType<kx_LobbyUI>(includeInactive: true);

    /// <summary>
    /// Looked up afresh on each access. Methods that use it several times copy it into a local
    /// first, so one null check covers the whole method.
    /// </summary>
    private static kx_Lobby? Lobby => kx_Lobby.Instance;

    /// <summary>The window on screen, or null while none is.</summary>
    public string? CurrentWindow { get; private set; }

    /// <summary>The pop-ups on screen.</summary>
    public IEnumerable<string> OpenPopups => Popups.Where(p => p.Value.ActiveSelf).Select(p => p.Key);

    public void ResetScreen(bool showStatistics)
    {
        // The cached rooms go together with their rows; otherwise the next room update would be
        // merged into the old list.
        cachedRoomList.Clear();
        ClearRows();
        foreach (var window in Windows.Values) window.SetActive(false);
        foreach (var popup in Popups.Values) popup.SetActive(false);
        // No window is active now, and with null here Escape has no window to go home from.
        CurrentWindow = null;
        StatisticsPanel?.SetActive(showStatistics);
        if (BlackScreen is { } black)
        {
            // Goes to full black at once, without a fade, and stays there until FadeBlack brings
            // it down.
            black.SceneObject.SetActive(true);
            black.Alpha = 1f;
        }
        if (RoomCountText is not null) RoomCountText.Content = "";
        if (NoRoomsText is not null) NoRoomsText.Content = kx_GameTexts.NoRoomsCreated;
    }

    // ---- windows ----------------------------------------------------------------------------------------------------

    public void ChangeWindow(string name)
    {
        // Without this check an unknown name would switch off every window in the loop below and
        // leave the screen empty.
        if (!Windows.ContainsKey(name)) return;
        // Turns the named window on and all others off in one pass. Open pop-ups are not touched.
        foreach (var (key, window) in Windows) window.SetActive(key == name);
        CurrentWindow = name;
        if (name == PlayerNameWindow) NameField?.Select();
        // Name, level or coins may have changed while another window was up, so the header is
        // filled again on each return home.
        if (name == HomeWindow) RefreshPlayer();
    }

    /// <summary>
    /// Unlike ChangeWindow this hides nothing else, so several pop-ups can be open together.
    /// </summary>
    public void ShowPopup(string name)
    {
        if (Popups.TryGetValue(name, out var popup)) popup.SetActive(true);
    }

    public void HidePopup(string name)
    {
        if (Popups.TryGetValue(name, out var popup)) popup.SetActive(false);
    }

    public void ShowNotice(string text)
    {
        if (NoticeText is not null) NoticeText.Content = text;
        ShowPopup(NoticeWindow);
    }

    public void ShowDisconnect(string text)
    {
        foreach (var label in DisconnectTexts) label.Content = text;
        ShowPopup(DisconnectWindow);
    }

    public void ShowSeekingMatch(bool shown)
    {
        if (shown) ShowPopup(SeekingMatchWindow);
        else HidePopup(SeekingMatchWindow);
    }

    protected override void OnUpdate()
    {
        if (!Input.GetKeyDown(KeyCode.Escape)) return;
        // Escape closes the top pop-up, else goes back to the home screen; a prompt the lobby waits on stays.
        string? open = OpenPopups.LastOrDefault(p => p is not (SeekingMatchWindow or DisconnectWindow));
        // One key press does one thing: closing a pop-up does not also leave the window beneath
        // it. Going home also needs a client that is in the lobby, so the name window cannot be
        // escaped before then.
        if (open is not null) HidePopup(open);
        else if (CurrentWindow is RoomListWindow or CreateRoomWindow or LevelsWindow or SettingsWindow or PlayerNameWindow or ProfileWindow or RankingWindow
            && Lobby?.Client?.InLobby == true)
            ChangeWindow(HomeWindow);
    }

    // ---- black and loading screens ----------------------------------------------------------------------------------

    /// <summary>Fades the black screen to <paramref name="alpha"/> over <paramref name="seconds"/>; a new fade replaces a running one.</summary>
    public Routine FadeBlack(float alpha, float seconds)
    {
        // Stopped first because two running fades would both write the alpha every frame. The new
        // fade starts from whatever alpha the old one had reached, so there is no jump.
        StopRoutine(_fade);
        return _fade = StartRoutine(Fade(BlackScreen, alpha, seconds));
    }

    /// <summary>
    /// Moves the alpha in a straight line from its present value to the target. From 1 to 0 over
    /// 0.5 seconds, it stands at 0.75 after 0.125 seconds. With zero seconds the loop is skipped,
    /// which avoids dividing by zero, and the target applies at once.
    /// </summary>
    private static IEnumerator Fade(CanvasGroup? group, float target, float seconds)
    {
        if (group is null) yield break;
        group.SceneObject.SetActive(true);
        float start = group.Alpha, elapsed = 0f;
        while (elapsed < seconds)
        {
            // Unscaled time keeps the fade moving even when game time is slowed or paused.
            elapsed += Time.UnscaledDelta;
            // The last frame usually runs past the end, and the clamp keeps the alpha from
            // overshooting.
            group.Alpha = start + (target - start) * Math.Clamp(elapsed / seconds, 0f, 1f);
            yield return null;
        }
        group.Alpha = target;
        // A screen that stays visible catches clicks meant for what lies under it; one faded to 0
        // lets them through and is switched off.
        group.BlocksRaycasts = target > 0f;
        if (target <= 0f) group.SceneObject.SetActive(false);
    }

    public void SetLoadingText(string text)
    {
        if (LoadingText is not null) LoadingText.Content = text;
    }

    /// <summary>Shows the loading screen; with <paramref name="autoHide"/> it fades away after <paramref name="showTime"/> seconds.</summary>
    public Routine ShowLoadingScreen(bool autoHide, float showTime)
    {
        // Otherwise the auto-hide of an earlier call could fade away the screen this call has just
        // shown.
        StopRoutine(_loading);
        return _loading = StartRoutine(Loading(autoHide, showTime));
    }

    /// <summary>Fades the loading screen away if it is up.</summary>
    public void HideLoadingScreen()
    {
        StopRoutine(_loading);
        // Nothing starts when the screen is missing or already inactive, because Fade would first
        // switch it on again.
        if (LoadingScreen is { SceneObject.ActiveSelf: true } screen) _loading = StartRoutine(Fade(screen, 0f, LoadingFadeSeconds));
    }

    private IEnumerator Loading(bool autoHide, float showTime)
    {
        if (LoadingScreen is not { } screen) yield break;
        screen.SceneObject.SetActive(true);
        screen.Alpha = 1f;
        // Without auto-hide the routine ends here with the screen fully shown, and
        // HideLoadingScreen has to take it away.
        if (!autoHide) yield break;
        yield return new WaitSeconds(showTime);
        yield return Fade(screen, 0f, LoadingFadeSeconds);
    }

    // ---- player, coins and region -----------------------------------------------------------------------------------

    public void CallInterstitialAd() => Services.Ads.AdsController.instance?.ShowInterstitial();

    public void CallRewardedAd() => Services.Ads.AdsController.instance?.ShowRewarded();

    public void ActiveCoinsRewardPopup() => ShowPopup(CoinsRewardWindow);

    public void RefreshCoins()
    {
        // Groups thousands the same way in every system language: 12500 reads as 12,500.
        if (CoinsText is not null) CoinsText.Content = kx_Lobby.Coins.ToString("N0", CultureInfo.InvariantCulture);
    }

    /// <summary>The header: the player's level, name and balance.</summary>
    public void RefreshPlayer()
    {
        if (PlayerNameText is not null) PlayerNameText.Content = Lobby?.playerName ?? "";
        LevelBadge?.Show(kx_LevelManager.Instance.GetLevelID());
        RefreshCoins();
    }

    /// <summary>
    /// Fills the field without raising its change event, so this does not count as typing by the
    /// player.
    /// </summary>
    public void SetNameField(string name) => NameField?.SetTextWithoutNotify(name);

    public void SetRoomNameField(string name) => RoomNameField?.SetTextWithoutNotify(name);

    /// <summary>A typed player name: a staff name asks for its password, a name with markup brackets is refused.</summary>
    public void EnterName(InputField field)
    {
        // Trimmed before the length test, so a name made only of spaces is ignored like an empty
        // one.
        string name = field.Text.Trim();
        if (name.Length == 0 || Lobby is not { } lobby) return;
        // The result 1 asks for a password and 2 refuses the name; any other value accepts it.
        // Without game data the check counts as 0, so the name is accepted.
        int check = kx_GameData.Instance?.CheckPlayerName(name) ?? 0;
        if (check == 1)
        {
            // The name is only parked here. The player keeps the current name until EnterPassword
            // accepts the answer to the prompt.
            lobby.CachePlayerName = name;
            if (UserPasswordMessage is not null) UserPasswordMessage.Content = "";
            ShowPopup(UserPasswordWindow);
            UserPasswordField?.Select();
            return;
        }
        if (check == 2)
        {
            field.SetTextWithoutNotify("");
            return;
        }
        lobby.SetPlayerName(name);
        RefreshPlayer();
        // Before the client is in the lobby the name is set, but the window stays as it is.
        if (lobby.Client?.InLobby == true) ChangeWindow(HomeWindow);
    }

    /// <summary>The staff password prompt's answer.</summary>
    public void EnterPassword(InputField field)
    {
        if (field.Text.Length == 0 || Lobby is not { } lobby) return;
        // On success the typed password is cleared from the field before the prompt closes. On
        // failure the prompt stays open with a message, so the player can try again.
        if (lobby.EnterPassword(field.Text))
        {
            field.SetTextWithoutNotify("");
            HidePopup(UserPasswordWindow);
            RefreshPlayer();
            if (lobby.Client?.InLobby == true) ChangeWindow(HomeWindow);
        }
        else if (UserPasswordMessage is not null) UserPasswordMessage.Content = WrongStaffPasswordText;
    }

    public void ChangeServerCloud(int id) => Lobby?.ChangeServerCloud(id);

    /// <summary>Selects the saved region in the drop-down without switching to it.</summary>
    public void SetupRegion()
    {
        if (RegionDropdown is null || Lobby is not { } lobby) return;
        // The region is stored as text. When none is saved, the lobby's default server takes its
        // place.
        string saved = Engine.Storage.Preferences.GetString(PropertiesKeys.Region, lobby.DefaultServer.ToString());
        RegionDropdown.SetValueWithoutNotify(LobbyRegions.DropdownIndexOf(saved, lobby.DefaultServer));
    }

    /// <summary>
    /// Shows the stored values. The remember toggle and the region drop-down are set without
    /// notifying, so opening the settings does not act as a change by the player.
    /// </summary>
    public void LoadSettings()
    {
        Settings?.Load();
        RememberToggle?.SetIsOnWithoutNotify(Lobby?.rememberMe == true);
        SetupRegion();
    }

    public void SaveSettings()
    {
        Settings?.Save();
        ChangeWindow(HomeWindow);
    }

    // ---- room composition -------------------------------------------------------------------------------------------

    public void ChangeMap(bool plus)
    {
        if (Lobby is not { } lobby) return;
        lobby.CurrentScene = OptionPicker.Step(lobby.CurrentScene, kx_GameData.Instance?.AllScenes.Count ?? 0, forward: !plus);
        RefreshMap();
        // Saved last, so that the index just stepped to is the one stored. The other pickers keep
        // the same order.
        RoomChoices.Save(lobby);
    }

    /// <summary>
    /// The lobby's players field is an index into maxPlayers, not a number of players; the text
    /// shows the entry it points to.
    /// </summary>
    public void ChangeMaxPlayer(bool plus)
    {
        if (Lobby is not { } lobby) return;
        lobby.players = OptionPicker.Step(lobby.players, lobby.maxPlayers.Length, plus);
        if (MaxPlayersText is not null) MaxPlayersText.Content = LobbyRooms.MaxPlayersText(lobby.maxPlayers[lobby.players]);
        RoomChoices.Save(lobby);
    }

    /// <summary>
    /// Here too r_Time is an index, and the minutes shown come from RoomTime at that position.
    /// </summary>
    public void ChangeRoundTime(bool plus)
    {
        if (Lobby is not { } lobby) return;
        lobby.r_Time = OptionPicker.Step(lobby.r_Time, lobby.RoomTime.Length, plus);
        if (RoundTimeText is not null) RoundTimeText.Content = LobbyRooms.MinutesText(lobby.RoomTime[lobby.r_Time]);
        RoomChoices.Save(lobby);
    }

    /// <summary>
    /// The goals belong to the selected game mode, so without a mode there is nothing to step
    /// through.
    /// </summary>
    public void ChangeMaxKills(bool plus)
    {
        if (Lobby is not { } lobby || lobby.GetSelectedGameMode() is not { } mode) return;
        lobby.CurrentGameGoal = OptionPicker.Step(lobby.CurrentGameGoal, mode.GameGoalsOptions.Length, plus);
        if (GoalText is not null) GoalText.Content = lobby.GetSelectedGoalFullName();
        RoomChoices.Save(lobby);
    }

    public void ChangeMaxPing(bool fowr)
    {
        if (Lobby is not { } lobby) return;
        lobby.CurrentMaxPing = OptionPicker.Step(lobby.CurrentMaxPing, lobby.MaxPing.Length, fowr);
        if (MaxPingText is not null) MaxPingText.Content = LobbyRooms.MaxPingText(lobby.MaxPing[lobby.CurrentMaxPing]);
        RoomChoices.Save(lobby);
    }

    public void ChangeGameMode(bool plus)
    {
        if (Lobby is not { } lobby) return;
        lobby.CurrentGameMode = OptionPicker.Step(lobby.CurrentGameMode, lobby.GameModes.Count, plus);
        // The goal index refers to the old mode's list. Index 3 of four goals would lie outside a
        // new mode with two, so it returns to 0 before RefreshMode reads the goal.
        lobby.CurrentGameGoal = 0;
        RefreshMode();
        RoomChoices.Save(lobby);
    }

    public void ChangeAutoTeamSelection(bool b)
    {
        if (Lobby is not { } lobby) return;
        lobby.AutoTeamSelection = b;
        RoomChoices.Save(lobby);
    }

    public void ChangeFriendlyFire(bool b)
    {
        if (Lobby is not { } lobby) return;
        lobby.FriendlyFire = b;
        RoomChoices.Save(lobby);
    }

    public void ChangeGamePerRound(bool b)
    {
        if (Lobby is not { } lobby) return;
        lobby.GamePerRounds = b;
        RoomChoices.Save(lobby);
    }

    public void ChangeWithBots(bool b)
    {
        if (Lobby is not { } lobby) return;
        lobby.withBots = b;
        RoomChoices.Save(lobby);
    }

    /// <summary>
    /// The room name and the password are only kept on the lobby; unlike the options above,
    /// changing them does not call RoomChoices.Save.
    /// </summary>
    public void ChangeRoomName(string t)
    {
        if (Lobby is { } lobby) lobby.hostName = t;
    }

    public void ChangeRoomPassword(string t)
    {
        if (Lobby is { } lobby) lobby.roomPassword = t;
    }

    /// <summary>Fills every option text from the lobby's current indexes.</summary>
    public void SetupOptionTexts()
    {
        if (Lobby is not { } lobby) return;
        RefreshMap();
        // The arrays are read without a range check, so the lobby's indexes must already be valid
        // when this method runs.
        if (MaxPlayersText is not null) MaxPlayersText.Content = LobbyRooms.MaxPlayersText(lobby.maxPlayers[lobby.players]);
        if (RoundTimeText is not null) RoundTimeText.Content = LobbyRooms.MinutesText(lobby.RoomTime[lobby.r_Time]);
        if (MaxPingText is not null) MaxPingText.Content = LobbyRooms.MaxPingText(lobby.MaxPing[lobby.CurrentMaxPing]);
        // Fills the goal text as well as the mode, which is why the goal has no line of its own
        // here.
        RefreshMode();
        AutoTeamToggle?.SetIsOnWithoutNotify(lobby.AutoTeamSelection);
        FriendlyFireToggle?.SetIsOnWithoutNotify(lobby.FriendlyFire);
        RoundsToggle?.SetIsOnWithoutNotify(lobby.GamePerRounds);
        BotsToggle?.SetIsOnWithoutNotify(lobby.withBots);
    }

    private void RefreshMap()
    {
        // With no selected scene the previous map text and preview stay as they are.
        if (Lobby?.GetSelectedScene() is not { } scene) return;
        if (MapText is not null) MapText.Content = scene.ShowName;
        if (MapPreviewText is not null) MapPreviewText.Content = scene.ShowName.ToUpperInvariant();
        if (MapPreview is not null) MapPreview.Color = LobbyPreviews.ColourOf(scene.Preview);
        // The drawing callback needs the real scene name, while the labels above use the display
        // name.
        PreviewMap?.Invoke(scene.RealSceneName);
    }

    private void RefreshMode()
    {
        if (Lobby is not { } lobby || lobby.GetSelectedGameMode() is not { } mode) return;
        if (GameModeText is not null) GameModeText.Content = mode.gameMode.GetName();
        if (GoalText is not null) GoalText.Content = lobby.GetSelectedGoalFullName();
        // Modes without bots hide the toggle, but the lobby's withBots value is left unchanged.
        BotsToggle?.SceneObject.SetActive(LobbyRooms.ModeHasBots(mode.gameMode));
    }

    public void CreateRoom() => Lobby?.CreateRoom();

    public void AutoMatch() => Lobby?.AutoMatch();

    public void CreateSelectedLevel(int lvl) => Lobby?.CreateSelectedLevel(lvl);

    // ---- joining private rooms ----------------------------------------------------------------------------------

    public void OpenPasswordPrompt(string roomName)
    {
        if (PasswordRoomName is not null) PasswordRoomName.Content = roomName;
        // The message and the typed text may be left from another room's prompt, so both are
        // emptied before the pop-up appears.
        SetPasswordMessage("");
        JoinPasswordField?.SetTextWithoutNotify("");
        ShowPopup(RoomPasswordWindow);
        JoinPasswordField?.Select();
    }

    public void SetPasswordMessage(string text)
    {
        if (PasswordMessage is not null) PasswordMessage.Content = text;
    }

    /// <summary>
    /// The prompt closes only when the lobby accepts the password. A refusal, or a missing lobby,
    /// leaves it open.
    /// </summary>
    public void OnEnterPassworld(string pass)
    {
        if (Lobby?.SetRoomPassworld(pass) == true) HidePopup(RoomPasswordWindow);
    }

    /// <summary>A failed create or join, in words the player can act on.</summary>
    public static string JoinFailedText(ErrorCode code) => code switch
    {
        ErrorCode.RoomFull => RoomFullText,
        ErrorCode.RoomClosed => "This room is closed.",
        ErrorCode.RoomNotFound => "This room no longer exists.",
        ErrorCode.RoomNameTaken => "A room with this name already exists. Pick another name.",
        ErrorCode.NicknameTaken => "Someone in this room already plays under your name. Change your name to join.",
        ErrorCode.WrongPassword => WrongPasswordText,
        _ => "The room could not be entered (" + code + ").",
    };

    // ---- the room list ----------------------------------------------------------------------------------------------

    public void SetRoomList(IReadOnlyList<RoomInfo> rooms)
    {
        // Rows are not updated in place: each update destroys them all and builds new ones from
        // the cache.
        ClearRows();
        cachedRoomList.Apply(rooms);
        // Rooms this game cannot play are left out. ToList fixes the result, so the count and the
        // rows below come from the same list.
        var listed = cachedRoomList.Listed(Lobby?.justCreatedRoomName ?? "").Where(room => kx_Lobby.IsPlayable(room.CustomProperties)).ToList();
        // Counts the rooms that passed the filter: with three cached rooms of which one is
        // unplayable, it shows 2.
        if (RoomCountText is not null) RoomCountText.Content = listed.Count.ToString(CultureInfo.InvariantCulture);
        if (cachedRoomList.Count > 0)
        {
            if (NoRoomsText is not null) NoRoomsText.Content = "";
            if (RoomTemplate is null || RoomListPanel is null) return;
            for (int i = 0; i < listed.Count; i++)
            {
                SceneObject row = SceneObject.Instantiate(RoomTemplate, RoomListPanel);
                row.Name = "Room " + listed[i].Name;
                // Activated explicitly, because a copy of an inactive template starts inactive
                // too.
                row.SetActive(true);
                var entry = row.GetComponent<kx_RoomInfo>()!;
                entry.GetInfo(listed[i]);
                // Rows 0, 2, 4 get a faint white tint and the odd ones are clear, which makes long
                // lists easier to follow.
                if (row.GetComponent<Image>() is { } stripe) stripe.Color = i % 2 == 0 ? new Engine.Rendering.Color(1f, 1f, 1f, 0.04f) : Engine.Rendering.Color.Clear;
                // Recorded so that ClearRows can find the row again; an unrecorded row would stay
                // on screen after the next update.
                CacheRoomList.Add(entry);
            }
        }
        else if (NoRoomsText is not null) NoRoomsText.Content = kx_GameTexts.NoRoomsCreated;
    }

    private void ClearRows()
    {
        // Destroys the whole row object, not just its kx_RoomInfo component. The list is emptied
        // afterwards so that no destroyed row is handled again.
        foreach (var entry in CacheRoomList) SceneObject.Destroy(entry.SceneObject);
        CacheRoomList.Clear();
    }
}
