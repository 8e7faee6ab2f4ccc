using System.Collections;
using System.Globalization;
using VORN.Engine.Core;
using VORN.Engine.Devices;
using VORN.Engine.Diagnostics;
using VORN.Engine.Scenes;
using VORN.Engine.Storage;
using VORN.Engine.Timing;
using VORN.Game.Accounts;
using VORN.Game.Match;
using VORN.Game.Network;
using VORN.Game.Presentation;
using VORN.Game.Presentation.Audio;
using VORN.Game.Progression;
using VORN.Game.Services.Ads;
using VORN.Game.Social.Chat;
using VORN.Net.Client;
using VORN.Net.Protocol;

namespace VORN.Game.Lobby;

/// <summary>
/// The lobby's controller: connects to the room server under the player's name, keeps the region, composes and
/// creates rooms, joins them (with the password prompt for private ones), runs the quick match and the level rooms,
/// and loads the room's map once inside. Its screen is <see cref="kx_LobbyUI"/>.
/// </summary>
public sealed class kx_Lobby : kx_NetworkHelper, IRoomCallbacks
{
    public const string LoginScene = "Login";
    public const string LevelInfoKey = "LevelInfo";
    public const int RewardCoins = 500;
    /// <summary>How long the black screen takes to clear once the lobby scene is up.</summary>
    private const float UncoverSeconds = 0.3f;

    private static kx_Lobby? _instance;

    public string playerName = "";
    public string hostName = "";
    public string RoomNamePrefix = "QuendalRoom {0}";
    public string PlayerNamePrefix = "Guest {0}";
    public SeverRegionCode DefaultServer = SeverRegionCode.usw;
    public bool ShowNetworkStatistics;
    public int[] maxPlayers = [6, 2, 4, 8];
    public int players;
    public int[] RoomTime = [600, 300, 900, 1200];
    public int r_Time;
    public int CurrentGameGoal;
    public int[] MaxPing = [100, 200, 500, 1000];
    public int CurrentMaxPing;
    public List<GameModesEnabled> GameModes = [];
    public int CurrentGameMode;
    public int CurrentScene;
    public bool GamePerRounds, AutoTeamSelection, FriendlyFire;
    /// <summary>The creator's bots choice; it only reaches the room in modes that have bots.</summary>
    public bool withBots;
    public bool rememberMe;
    public string CachePlayerName = "";
    public RoomInfo? checkingRoom;
    public int PendingRegion = -1;
    public bool FirstConnectionMade;
    public bool AppQuit;
    public bool isSeekingMatch;
    public string justCreatedRoomName = "";
    public int c_propsCount = 11;
    public int c_scid, c_maxPlayersRandom, c_timeRandom, c_modeRandom, c_randomGoal;
    public bool serverchangeRequested;
    /// <summary>The password typed for the room being created; kept by the server, never published.</summary>
    public string roomPassword = "";

    private RoomClient? _client;
    private readonly Random _random = new();
    /// <summary>The room server refused the last ticket: the next connection goes without one.</summary>
    private bool _skipTicketOnce;

    public static kx_Lobby? Instance => _instance is { IsAlive: true } ? _instance : _instance = SceneObject.FindObjectOfType<kx_Lobby>(includeInactive: true);

    private static kx_LobbyUI? UI => kx_LobbyUI.Instance;
    private static kx_GameData? Data => kx_GameData.Instance;
    private string GameVersion => Data?.GameVersion ?? "1.0";

    public RoomClient? Client => _client;

    protected override void OnStart()
    {
        UI?.ResetScreen(ShowNetworkStatistics);
        if (kx_DataBase.Instance is null && kx_LoginProDataBase.Instance?.ForceLoginScene == true && SceneManager.Exists(LoginScene))
        {
            SceneManager.LoadScene(LoginScene);
            return;
        }
        _client = GameNetwork.Client;
        if (_client is null)
        {
            _client = RoomConnection.CreateClient(GameVersion, SavedRegion().ToString());
            GameNetwork.Use(_client);
        }
        _client.AddCallbackTarget(this);
        // Back from a match the queue may still be paused for a scene change; the lobby needs its notices.
        _client.IsMessageQueueRunning = true;
        Input.CursorLocked = false;
        Input.CursorVisible = true;
        AdsController.instance?.HideBanner();
        UI?.RewardedAdButton?.SetActive(AdsController.instance is { IsSetUp: true });
        _ = kx_NetworkEvents.Instance;
        kx_AudioController.Instance?.PlayBackground();
        if (kx_GameData.isDataCached) PrepareOptions();
        StartRoutine(FadeIn());
    }

    protected override void OnEnable()
    {
        kx_DataBase.OnNickNameChange += PlayUnderNewNickName;
        if (AdsController.instance is { } ads) ads.UserRewarded += RewardCoinsToPlayer;
    }

    protected override void OnDisable()
    {
        kx_DataBase.OnNickNameChange -= PlayUnderNewNickName;
        if (AdsController.instance is { } ads) ads.UserRewarded -= RewardCoinsToPlayer;
        _client?.RemoveCallbackTarget(this);
    }

    /// <summary>
    /// Connects as soon as the registry is there and uncovers the screen meanwhile: the loading screen stays only while
    /// the connection is made, so a trip to the lobby costs the connection and a short fade, not fixed pauses.
    /// </summary>
    private IEnumerator FadeIn()
    {
        if (!kx_GameData.isDataCached)
        {
            UI?.SetLoadingText(kx_GameTexts.LoadingLocalContent);
            UI?.ShowLoadingScreen(false, 0f);
            yield return StartRoutine(kx_GameData.AsyncLoadData());
            UI?.HideLoadingScreen();
        }
        yield return null;
        Time.TargetFrameRate = Data?.Lock60FPS == true ? 60 : 0;
        PrepareOptions();
        GetPlayerName();
        UI?.FadeBlack(0f, UncoverSeconds);
    }

    private void PrepareOptions()
    {
        BuildGameModes();
        RoomChoices.Restore(this);
        LoadSettings();
        UI?.SetupOptionTexts();
    }

    /// <summary>The registry's enabled modes, in registry order.</summary>
    public void BuildGameModes()
    {
        GameModes = Data?.gameModes.Where(m => m.isEnabled).ToList() ?? [];
        CurrentGameMode = OptionPicker.Within(CurrentGameMode, GameModes.Count);
    }

    /// <summary>The remember-me choice, the settings screen's values, and a notice if the last room ended in a kick.</summary>
    public void LoadSettings()
    {
        rememberMe = Preferences.GetString(PropertiesKeys.RememberMe).Length > 0;
        UI?.LoadSettings();
        if (LobbyNotices.Take(kx_NetworkEvents.Instance) is { } notice) UI?.ShowPopup(notice);
    }

    // ---- the player's name ----------------------------------------------------------------------------------------

    public void GetPlayerName()
    {
        if (_client is null) return;
        if (IsGuest && _client.Ticket.Length > 0)
        {
            // The connection and its name belong to an account that has signed out since: a guest starts afresh.
            Disconect();
            GeneratePlayerName();
            return;
        }
        if (_client.NickName.Length == 0)
        {
            if (kx_DataBase.Instance is { isGuest: false, LocalUser: { } user })
            {
                playerName = user.NickName;
                _client.NickName = playerName;
                UI?.RefreshCoins();
                GoToMainMenu();
            }
            else GeneratePlayerName();
            return;
        }
        UI?.RefreshCoins();
        playerName = _client.NickName;
        GoToMainMenu();
    }

    public void GeneratePlayerName()
    {
        string remembered = Preferences.GetString(PropertiesKeys.RememberMe);
        if (rememberMe && remembered.Length > 0)
        {
            playerName = remembered;
            if (_client is not null) _client.NickName = playerName;
            GoToMainMenu();
            return;
        }
        string generated = string.Format(CultureInfo.InvariantCulture, PlayerNamePrefix, _random.Next(1, 9999));
        playerName = Preferences.HasKey(PropertiesKeys.PlayerName) && Data?.RememberPlayerName == true
            ? Preferences.GetString(PropertiesKeys.PlayerName, generated)
            : generated;
        UI?.SetNameField(playerName);
        if (_client is not null) _client.NickName = playerName;
        UI?.RefreshCoins();
        UI?.ChangeWindow(kx_LobbyUI.PlayerNameWindow);
    }

    public void SetPlayerName(string InputName)
    {
        CachePlayerName = playerName = InputName.Replace("\n", "");
        Preferences.SetString(PropertiesKeys.PlayerName, playerName);
        if (_client is not null) _client.NickName = playerName;
        ConnectNetwork();
        if (rememberMe) Preferences.SetString(PropertiesKeys.RememberMe, playerName);
        if (IsGuest) LoadLocalCoins();
    }

    /// <summary>Finishes a staff name's sign-in: true when the registry accepts the password.</summary>
    public bool EnterPassword(string password)
    {
        if (Data?.CheckPasswordUse(CachePlayerName, password) != true) return false;
        playerName = CachePlayerName.Replace("\n", "");
        if (_client is not null) _client.NickName = playerName;
        ConnectNetwork();
        Preferences.SetString(PropertiesKeys.PlayerName, playerName);
        if (rememberMe) Preferences.SetString(PropertiesKeys.RememberMe, playerName);
        return true;
    }

    public void SetRememberMe(bool value) => rememberMe = value;

    /// <summary>
    /// The account's nick name changed: the connection's user id is still the old name, so the lobby connects again
    /// under the new one, with the ticket for it that the account holder is fetching.
    /// </summary>
    private void PlayUnderNewNickName(LoginUserInfo user)
    {
        playerName = user.NickName;
        UI?.RefreshPlayer();
        // The reconnection ends on the home screen; the notice stays over it.
        UI?.ShowNotice(string.Format(CultureInfo.InvariantCulture, kx_LobbyUI.NickNameChangedText, playerName));
        if (_client is null) return;
        _client.NickName = playerName;
        Disconect();
        ConnectNetwork();
    }

    /// <summary>Signs the account out as well: from here on the player is a guest under a guest name and coins.</summary>
    public void SignOut()
    {
        Preferences.SetString(PropertiesKeys.RememberMe, "");
        rememberMe = false;
        UI?.RememberToggle?.SetIsOnWithoutNotify(false);
        kx_DataBase.Instance?.SignOut();
        Disconect();
        GeneratePlayerName();
        UI?.RefreshPlayer();
    }

    /// <summary>A guest (or a player who never passed the account screen) keeps his coins in the preference store.</summary>
    public static bool IsGuest => kx_DataBase.Instance is not { isGuest: false, LocalUser: not null };

    /// <summary>The player's balance: the account's, or the local one for a guest.</summary>
    public static int Coins => kx_DataBase.Instance is { isGuest: false, LocalUser: { } user } ? user.Coins : LocalCoins();

    private static int LocalCoins() => Preferences.GetInt(PropertiesKeys.UserCoins, Data?.VirtualCoins.InitialCoins ?? 0);

    private static void LoadLocalCoins()
    {
        if (Data is { } data) data.VirtualCoins.UserCoins = LocalCoins();
        UI?.RefreshCoins();
    }

    // ---- connection and regions -----------------------------------------------------------------------------------

    public void ConnectNetwork()
    {
        if (_client is { State: ClientState.Disconnecting })
        {
            StartRoutine(ConnectOnceDisconnected());
            return;
        }
        if (_client is null || _client.State != ClientState.Disconnected) return;
        if (kx_DataBase.Instance is { IsFetchingTicket: true } database)
        {
            // Connecting now would present no ticket, and friends would not find the player under his name.
            StartRoutine(ConnectOnceTicketIsHere(database));
            return;
        }
        PresentIdentity(_client);
        if (PendingRegion != -1)
        {
            FirstConnectionMade = true;
            ChangeServerCloud(PendingRegion);
        }
        else _client.Connect();
        UI?.SetLoadingText(kx_GameTexts.ConnectingToGameServer);
        UI?.ShowLoadingScreen(false, 2f);
    }

    private IEnumerator ConnectOnceDisconnected()
    {
        yield return new WaitUntil(() => _client is not { State: ClientState.Disconnecting });
        ConnectNetwork();
    }

    private IEnumerator ConnectOnceTicketIsHere(kx_DataBase database)
    {
        yield return new WaitUntil(() => !database.IsAlive || !database.IsFetchingTicket);
        ConnectNetwork();
    }

    /// <summary>
    /// A signed-in player connects with his account's ticket, which makes his account's nick name his user id (the
    /// name friends look for). A guest has none: a room server that checks tickets makes an id up, one that does not
    /// believes the stated nickname, as before tickets.
    /// </summary>
    private void PresentIdentity(RoomClient client)
    {
        string? ticket = !_skipTicketOnce && kx_DataBase.Instance is { isGuest: false, NetworkTicket: { } held } ? held : null;
        _skipTicketOnce = false;
        client.Ticket = ticket ?? "";
        // The ticket's own id, so that a server without a key (which cannot read tickets) is told the same name.
        client.UserId = NetworkTickets.Stated(ticket)?.UserId ?? client.NickName;
    }

    /// <summary>Ends the connection, one still being made as well (it may carry a ticket no longer wanted).</summary>
    public void Disconect()
    {
        if (LobbyChat?.isConnected() == true) LobbyChat.Disconnect();
        if (_client is { State: not ClientState.Disconnected }) _client.Disconnect();
    }

    /// <summary>Connected, in the lobby, and on the home screen.</summary>
    public void GoToMainMenu()
    {
        if (_client is null) return;
        if (_client.State is ClientState.Disconnected or ClientState.Disconnecting) ConnectNetwork();
        else if (_client.State == ClientState.Connected) _client.JoinLobby();
        else if (_client.InLobby)
        {
            UI?.ChangeWindow(kx_LobbyUI.HomeWindow);
            ConnectChat();
        }
    }

    private static kx_LobbyChat? LobbyChat => kx_LobbyChat.Instance;

    private void ConnectChat()
    {
        if (Data?.UseLobbyChat == true && LobbyChat is { } chat && !chat.isConnected()) chat.Connect(GameVersion);
    }

    public void ChangeServerCloud(int id)
    {
        if (_client is null) return;
        if (_client.IsConnected && FirstConnectionMade)
        {
            serverchangeRequested = true;
            UI?.SetLoadingText(kx_GameTexts.ConnectingToGameServer);
            UI?.ShowLoadingScreen(false, 2f);
            PendingRegion = id;
            Invoke("RegionDisconnect", () => _client?.Disconnect(), 0.2f);
            return;
        }
        if (string.IsNullOrEmpty(RoomConnection.ApplicationId))
        {
            Log.Warning("The application identifier for real-time play must be configured before the server can be changed.");
            return;
        }
        if (FirstConnectionMade)
        {
            serverchangeRequested = false;
            string region = LobbyRegions.RegionOf(id).ToString();
            PresentIdentity(_client);
            _client.ConnectToRegion(region);
            Preferences.SetString(PropertiesKeys.Region, region);
            return;
        }
        PendingRegion = id;
        serverchangeRequested = true;
    }

    /// <summary>The saved region, else <see cref="DefaultServer"/>.</summary>
    public SeverRegionCode SavedRegion() =>
        LobbyRegions.RegionOf(LobbyRegions.DropdownIndexOf(Preferences.GetString(PropertiesKeys.Region, DefaultServer.ToString()), DefaultServer));

    // ---- composing and creating rooms -----------------------------------------------------------------------------

    /// <summary>Whether this game can play the room's mode: a room in a mode without its logic is not offered.</summary>
    public static bool IsPlayable(IReadOnlyDictionary<string, object?> roomProperties)
    {
        string mode = RoomValues.String(roomProperties, PropertiesKeys.GameModeKey);
        return Data?.gameModes.Exists(m => m.isEnabled && m.gameMode.ToString() == mode) == true;
    }

    public GameModesEnabled? GetSelectedGameMode() => CurrentGameMode < GameModes.Count ? GameModes[CurrentGameMode] : null;

    public int GetSelectedRoomGoal() =>
        GetSelectedGameMode() is { GameGoalsOptions.Length: > 0 } mode ? mode.GameGoalsOptions[OptionPicker.Within(CurrentGameGoal, mode.GameGoalsOptions.Length)] : 0;

    public string GetSelectedGoalFullName() => GetSelectedGameMode() is { } mode ? LobbyRooms.GoalFullName(GetSelectedRoomGoal(), mode.GoalName) : "";

    public SceneInfo? GetSelectedScene() => Data?.AllScenes is { Count: > 0 } scenes ? scenes[OptionPicker.Within(CurrentScene, scenes.Count)] : null;

    /// <summary>The room composed on screen, or null while the registry offers no mode or no map.</summary>
    public RoomRecipe? ComposedRoom()
    {
        if (GetSelectedGameMode() is not { } mode || GetSelectedScene() is not { } scene) return null;
        return new RoomRecipe(hostName, (byte)maxPlayers[players], RoomTime[r_Time], mode, scene,
            GamePerRounds ? RoundStyle.Rounds : RoundStyle.OneMacht, AutoTeamSelection, GetSelectedRoomGoal(), FriendlyFire,
            MaxPing[CurrentMaxPing], withBots && LobbyRooms.ModeHasBots(mode.gameMode), roomPassword);
    }

    public void CreateRoom()
    {
        if (_client is null || ComposedRoom() is not { } recipe) return;
        _client.NickName = playerName;
        justCreatedRoomName = hostName;
        WaitingRoom?.PrepareRoom(levelRoom: false);
        Create(recipe);
    }

    private void Create(RoomRecipe recipe)
    {
        if (!_client!.CreateRoom(recipe.Name, LobbyRooms.Options(recipe)))
        {
            Log.Warning($"The room '{recipe.Name}' cannot be created now ({_client.State}).");
            UI?.ShowNotice(kx_LobbyUI.NotReadyText);
            return;
        }
        if (UI is { } ui) ui.FadeBlack(1f, 0.33f);
    }

    public void AutoMatch()
    {
        if (isSeekingMatch) return;
        isSeekingMatch = true;
        UI?.ShowSeekingMatch(true);
        Invoke("JoinRandom", () =>
        {
            isSeekingMatch = false;
            UI?.ShowSeekingMatch(false);
            if (_client?.JoinRandomRoom() == true) return;
            Log.Warning($"No quick match now: the client is {_client?.State}.");
            UI?.ShowNotice(kx_LobbyUI.NotReadyText);
        }, 3f);
    }

    private void CreateRandomRoom()
    {
        Log.Info("No games to join found on matchmaking, creating one.");
        justCreatedRoomName = hostName;
        WaitingRoom?.PrepareRoom(levelRoom: false);
        var scenes = Data?.AllScenes ?? [];
        if (scenes.Count == 0 || GameModes.Count == 0) return;
        c_scid = _random.Next(scenes.Count);
        c_maxPlayersRandom = _random.Next(maxPlayers.Length);
        c_timeRandom = _random.Next(RoomTime.Length);
        c_modeRandom = _random.Next(GameModes.Count);
        var mode = GameModes[c_modeRandom];
        c_randomGoal = _random.Next(Math.Max(1, mode.GameGoalsOptions.Length));
        bool bots = GetSelectedGameMode() is { } shown && LobbyRooms.ModeHasBots(shown.gameMode);
        Create(PublicRoom(scenes[c_scid], maxPlayers[c_maxPlayersRandom], RoomTime[c_timeRandom], mode, c_randomGoal, bots));
    }

    private RoomRecipe PublicRoom(SceneInfo scene, int max, int time, GameModesEnabled mode, int goalIndex, bool bots) =>
        new(LobbyRooms.PublicRoomName(_client!.NickName, _random.Next(0, 9999)), (byte)max, time, mode, scene, RoundStyle.OneMacht,
            false, mode.GameGoalsOptions.Length > 0 ? mode.GameGoalsOptions[OptionPicker.Within(goalIndex, mode.GameGoalsOptions.Length)] : 0,
            false, MaxPing[CurrentMaxPing], bots);

    public void CreateSelectedLevel(int lvl)
    {
        Log.Info("No games to join found on matchmaking, creating Level one.");
        justCreatedRoomName = hostName;
        if (LobbyRooms.Level(lvl) is not { } level || _client is null) return;
        Preferences.SetInt(LevelInfoKey, Math.Max(Preferences.GetInt(LevelInfoKey), level.LevelInfoFloor));
        var scenes = Data?.AllScenes ?? [];
        if (scenes.Count == 0 || GameModes.Count == 0) return;
        // The table was authored for four maps; with fewer, its indexes wrap around the maps there are.
        c_scid = OptionPicker.Within(level.SceneIndex, scenes.Count);
        c_maxPlayersRandom = OptionPicker.Within(LevelRoom.MaxPlayersIndex, maxPlayers.Length);
        c_timeRandom = OptionPicker.Within(level.TimeIndex, RoomTime.Length);
        c_modeRandom = LevelRoom.ModeIndex;
        c_randomGoal = level.GoalIndex;
        c_propsCount = PropertiesKeys.LobbyListedKeys.Count;
        WaitingRoom?.PrepareRoom(levelRoom: true);
        bool bots = GetSelectedGameMode() is { gameMode: GameMode.TDM };
        Create(PublicRoom(scenes[c_scid], maxPlayers[c_maxPlayersRandom], RoomTime[c_timeRandom], GameModes[c_modeRandom], c_randomGoal, bots));
    }

    private static ILobbyWaitingRoom? WaitingRoom => SceneObject.FindObjectOfType<ILobbyWaitingRoom>(includeInactive: true);

    // ---- joining --------------------------------------------------------------------------------------------------

    /// <summary>The join of a room-list entry: at once for an open room, through the password prompt for a private one.</summary>
    public void JoinListedRoom(RoomInfo info)
    {
        if (info.HasPassword)
        {
            checkingRoom = info;
            UI?.OpenPasswordPrompt(info.Name);
            return;
        }
        if (info.IsFull) return;
        JoinByName(info.Name, "");
    }

    /// <summary>
    /// The password prompt's answer. The server holds the password and checks it; here a blank answer or a full room
    /// is refused at once, and a wrong password comes back as a failed join.
    /// </summary>
    public bool SetRoomPassworld(string pass)
    {
        if (checkingRoom is not { } room)
        {
            Log.Info("Checking room is not assigned more!");
            return false;
        }
        if (pass.Length == 0 || room.IsFull)
        {
            UI?.SetPasswordMessage(room.IsFull ? kx_LobbyUI.RoomFullText : kx_LobbyUI.WrongPasswordText);
            return false;
        }
        return JoinByName(room.Name, pass);
    }

    /// <summary>A room named elsewhere (a friend's): as its room-list entry when the list shows it (a private one asks for the password), else at once.</summary>
    public void JoinRoomNamed(string name)
    {
        if (UI?.cachedRoomList.Rooms.TryGetValue(name, out var listed) == true) JoinListedRoom(listed);
        else JoinByName(name, "");
    }

    private bool JoinByName(string name, string password)
    {
        if (_client?.JoinRoom(name, password) != true) return false;
        if (UI is { } ui) ui.FadeBlack(1f, 1f);
        return true;
    }

    // ---- leaving the lobby ----------------------------------------------------------------------------------------

    public void LoadLocalLevel(string level)
    {
        Disconect();
        SceneManager.LoadScene(level);
    }

    public void OpenSignupScene() => SceneManager.LoadScene(LoginScene);

    /// <summary>The rewarded advertisement's 500 coins: a guest's go to the preference store; a signed-in player's are
    /// paid by the account server for the impression it issued, and only once it saw it completed.</summary>
    public void RewardCoinsToPlayer(string? impression = null)
    {
        var holder = kx_DataBase.Instance;
        if (holder is null || holder.isGuest)
        {
            int balance = LocalCoins() + RewardCoins;
            Preferences.SetInt(PropertiesKeys.UserCoins, balance);
            if (Data is { } data) data.VirtualCoins.UserCoins = balance;
            Log.Info("500 coins Awarded");
            UI?.RefreshCoins();
            UI?.ActiveCoinsRewardPopup();
        }
        else if (holder.isLogged && impression is not null && AccountRewardedAds.Applies)
        {
            StartRoutine(AccountRewardedAds.ClaimReward(impression, balance =>
            {
                if (balance is null) return;
                Log.Info("500 coins Awarded");
                UI?.RefreshCoins();
                UI?.ActiveCoinsRewardPopup();
            }));
        }
        else
        {
            Log.Warning("User is not rewarded: no rewarded advertisement of the account server was completed.");
        }
    }

    public void OpenAdRewardScreen() => UI?.ShowPopup(kx_LobbyUI.CoinsRewardWindow);

    /// <summary>Once in the room, loads its map (or leaves a room this game cannot play, with a notice).</summary>
    public IEnumerator LoadRoomScene()
    {
        while (_client is not { InRoom: true }) yield return null;
        if (LeftUnplayableRoom(_client)) yield break;
        // Nothing of the room may be handled before the match scene exists; its manager resumes the queue.
        _client.IsMessageQueueRunning = false;
        SceneManager.LoadScene(RoomValues.String(_client.CurrentRoom!.CustomProperties, PropertiesKeys.SceneNameKey));
    }

    /// <summary>A room whose map or mode this game lacks is left at once, with a notice, before any waiting in it.</summary>
    private bool LeftUnplayableRoom(RoomClient client)
    {
        var properties = client.CurrentRoom!.CustomProperties;
        string scene = RoomValues.String(properties, PropertiesKeys.SceneNameKey);
        if (!SceneManager.Exists(scene))
        {
            Log.Error($"The room's map '{scene}' is not in this game; leaving the room.");
            LeaveUnplayableRoom(kx_LobbyUI.UnknownMapText);
            return true;
        }
        if (IsPlayable(properties)) return false;
        // A quick match may land in a room made elsewhere in a mode this game offers no logic for yet.
        Log.Warning($"The room's mode '{RoomValues.String(properties, PropertiesKeys.GameModeKey)}' cannot be played in this game yet; leaving the room.");
        LeaveUnplayableRoom(kx_LobbyUI.UnplayableModeText);
        return true;
    }

    private void LeaveUnplayableRoom(string notice)
    {
        _client?.LeaveRoom();
        UI?.FadeBlack(0f, UncoverSeconds);
        UI?.ShowNotice(notice);
    }

    // ---- what the room server says --------------------------------------------------------------------------------

    void IRoomCallbacks.OnConnected()
    {
        FirstConnectionMade = true;
        _client?.JoinLobby();
    }

    void IRoomCallbacks.OnJoinedLobby()
    {
        UI?.ChangeWindow(kx_LobbyUI.HomeWindow);
        UI?.HideLoadingScreen();
        hostName = string.Format(CultureInfo.InvariantCulture, RoomNamePrefix, _random.Next(10, 999));
        UI?.SetRoomNameField(hostName);
        _client?.LocalPlayer.SetPlayerTeam(Team.None);
        ConnectChat();
    }

    void IRoomCallbacks.OnRoomListUpdate(IReadOnlyList<RoomInfo> changed)
    {
        Log.Info("We received a new room list, total rooms: " + changed.Count);
        UI?.SetRoomList(changed);
    }

    void IRoomCallbacks.OnJoinRandomFailed(ErrorCode code, string message) => CreateRandomRoom();

    void IRoomCallbacks.OnCreateRoomFailed(ErrorCode code, string message) => JoinFailed(code, message);

    void IRoomCallbacks.OnJoinRoomFailed(ErrorCode code, string message) => JoinFailed(code, message);

    private void JoinFailed(ErrorCode code, string message)
    {
        Log.Warning($"Entering the room failed: {code} {message}");
        if (UI is not { } ui) return;
        ui.FadeBlack(0f, 0.3f);
        if (code == ErrorCode.WrongPassword && checkingRoom is not null)
        {
            ui.OpenPasswordPrompt(checkingRoom.Name);
            ui.SetPasswordMessage(kx_LobbyUI.WrongPasswordText);
            return;
        }
        ui.ShowNotice(kx_LobbyUI.JoinFailedText(code));
    }

    void IRoomCallbacks.OnJoinedRoom()
    {
        checkingRoom = null;
        if (LobbyChat?.isConnected() == true) LobbyChat.Disconnect();
        // Without a waiting room in the scene the player goes straight to the map rather than being left in the lobby.
        if (Data?.lobbyJoinMethod == LobbyJoinMethod.WaitingRoom && WaitingRoom is { } waiting)
        {
            if (_client is { InRoom: true } client && LeftUnplayableRoom(client)) return;
            waiting.EnterRoom();
            return;
        }
        Log.Info("We have joined a room.");
        StartRoutine(LoadRoomScene());
    }

    void IRoomCallbacks.OnLeftRoom()
    {
        if (_client is { State: ClientState.Connected }) _client.JoinLobby();
    }

    void IRoomCallbacks.OnDisconnected(DisconnectCause cause)
    {
        if (cause == DisconnectCause.TicketRefused && _client is { Ticket.Length: > 0 })
        {
            // An expired ticket, or a room server with another key: play on under an id the server makes up, and
            // have a fresh ticket ready for the next connection.
            Log.Warning("The room server refused the network ticket; connected without it, friends will not find this player online.");
            _skipTicketOnce = true;
            ConnectNetwork();
            kx_DataBase.Instance?.FetchNetworkTicket();
            return;
        }
        if (cause == DisconnectCause.ClientRequest)
        {
            if (AppQuit)
            {
                Log.Info("Disconnect from Server!");
                return;
            }
            if (PendingRegion != -1 && serverchangeRequested)
            {
                Log.Info("Changing server!");
                ChangeServerCloud(PendingRegion);
                return;
            }
            if (PendingRegion != -1)
            {
                Log.Warning("Failed to connect to server, cause: " + cause);
                Log.Info("Disconnect from Server.");
                return;
            }
            Log.Info("Disconnect from cloud!");
            return;
        }
        // The client's own description names, for a version refusal, both versions.
        string shown = _client?.DisconnectMessage is { Length: > 0 } message ? message : cause.ToString();
        if (UI is { } ui)
        {
            ui.FadeBlack(0f, 1f);
            ui.ShowDisconnect(string.Format(CultureInfo.InvariantCulture, kx_GameTexts.DisconnectCause, shown));
        }
        Log.Warning("Failed to connect to server, cause: " + shown);
    }
}
