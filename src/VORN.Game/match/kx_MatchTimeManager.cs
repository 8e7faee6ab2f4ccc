using System.Globalization;
using VORN.Engine.Core;
using VORN.Engine.Diagnostics;
using VORN.Engine.Scenes;
using VORN.Engine.Timing;
using VORN.Game.Network;
using VORN.Game.Presentation;
using VORN.Game.Progression;
using VORN.Net.Client;
using VORN.Net.Protocol;

namespace VORN.Game.Match;

/// <summary>
/// The round clock. Only the master client sets it: it publishes the network time at which the round started
/// ("RoomTime") and the clock state ("rTs"); every client computes the remaining time from those and the shared
/// network time, so all clocks agree without per-second messages. Also runs the start countdown, the end of a round
/// with its final countdown, and the reset that begins the next round.
/// </summary>
public sealed class kx_MatchTimeManager : kx_ManagedBehaviour, IRoomCallbacks
{
    /// <summary>Within this many seconds of the scene's load a round never ends: a stale start time is refreshed instead.</summary>
    public const float ServeDelay = 7f;
    /// <summary>In the last seconds of a round the room closes to newcomers.</summary>
    public const float CloseRoomBefore = 30f;
    private const int FinalCountdownStart = 4;
    /// <summary>How far a published round start may lie from this client's clock: latency and clock estimate error.</summary>
    private const float StartTimeSlack = 10f;
    private static kx_MatchTimeManager? _instance;

    public RoundStyle roundStyle = RoundStyle.OneMacht;
    public RoomTimeState TimeState { get; private set; } = RoomTimeState.None;
    public int RoundDuration { get; private set; }
    public float CurrentTime { get; private set; }
    public float m_Reference { get; private set; }
    public int m_countdown { get; private set; } = FinalCountdownStart;
    public bool isFinish { get; private set; }
    public kx_RoomSettings? RoomSettings;
    public bool roomClose { get; private set; }
    public bool Initialized { get; private set; }
    public bool Pause;
    public int countDown { get; private set; } = 5;
    /// <summary>Rounds finished in this scene (for reports and tests).</summary>
    public int RoundsFinished { get; private set; }

    private float _sceneLoadedAt;
    private bool _firstStepDone;
    // A non-master that finished a round waits for the master's new start time rather than finishing the old round again.
    private float? _finishedReference;
    private RoomClient? _client;

    public static kx_MatchTimeManager? Instance =>
        _instance is { IsAlive: true } ? _instance : _instance = SceneObject.FindObjectOfType<kx_MatchTimeManager>();

    public bool GetTimeServed => Time.FrameElapsed - _sceneLoadedAt > ServeDelay;

    protected override void OnWake()
    {
        base.OnWake();
        _sceneLoadedAt = Time.FrameElapsed;
        if (!isConnected)
        {
            string scene = kx_GameData.Instance?.MainMenuScene ?? "";
            if (SceneManager.Exists(scene)) SceneManager.LoadScene(scene);
            return;
        }
        RoomSettings ??= GetComponent<kx_RoomSettings>();
        Pause = false;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        _client = GameNetwork.Client;
        _client?.AddCallbackTarget(this);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        _client?.RemoveCallbackTarget(this);
    }

    public override void OnManagedUpdate()
    {
        if (!_firstStepDone && isConnected)
        {
            _firstStepDone = true;
            if (GameNetwork.IsMasterClient) Init();
            else RemoteInit();
        }
        // Before the first reading the label keeps what it shows; a round that ran out shows 00:00.
        if ((CurrentTime != 0 || isFinish) && MatchHud.Instance is { } hud) hud.TimeText = FormatClock(CurrentTime);
    }

    /// <summary>"mm:ss" of the remaining time rounded up to a whole second.</summary>
    public static string FormatClock(float remaining)
    {
        int s = (int)MathF.Ceiling(remaining);
        return string.Create(CultureInfo.InvariantCulture, $"{s / 60 % 60:00}:{s % 60:00}");
    }

    /// <summary>The master's start of the clock in a new scene.</summary>
    public void Init()
    {
        var manager = kx_GameManager.Instance;
        if (manager?.GameMatchState == MatchState.Waiting)
        {
            MatchHud.Instance?.ShowWaitingText(string.Format(kx_GameTexts.WaitingPlayers, GameNetwork.Room?.PlayerCount ?? 0, manager.WaitingPlayersAmount));
            return;
        }
        if (kx_GameData.Instance?.useCountDownOnStart == true) StartCountDown();
        else
        {
            SetTimeState(RoomTimeState.Started, sync: true);
            GetTime(ResetReference: true);
        }
    }

    /// <summary>Other clients adopt the published state and start time.</summary>
    public void RemoteInit()
    {
        // The last count can be handled before this first step while the published state still says countdown.
        if (Initialized) return;
        if (GameNetwork.Room?.CustomProperties is { } p && p.ContainsKey(PropertiesKeys.TimeState))
        {
            TimeState = RoomValues.Member(p, PropertiesKeys.TimeState, RoomTimeState.None);
            if (TimeState == RoomTimeState.Started) GetTime(ResetReference: false);
        }
        SetTimeState(TimeState, sync: false);
    }

    /// <summary>Master client: the players required are in; start the match for everybody.</summary>
    public void InitAfterWait()
    {
        GetTime(ResetReference: true);
        View?.RPC("RpcStartTime", RpcTarget.AllBuffered, 3);
    }

    public void GetTime(bool ResetReference)
    {
        if (GameNetwork.Room is not { } room) return;
        if (room.CustomProperties.ContainsKey(PropertiesKeys.TimeRoomKey)) RoundDuration = RoomValues.Count(room.CustomProperties, PropertiesKeys.TimeRoomKey);
        if (GameNetwork.IsMasterClient)
        {
            if (ResetReference) PublishReference();
        }
        else if (TryReadStart(room.CustomProperties, live: false, out float start))
            m_Reference = start;
        if (!Initialized) RequestPlaying();
        Initialized = true;
    }

    /// <summary>
    /// Any client may write the start time. The one in the room may be stale (the round is over), never ahead of the
    /// clock; one published <paramref name="live"/> is the master's new round, so about now.
    /// </summary>
    private bool TryReadStart(IReadOnlyDictionary<string, object?> map, bool live, out float start)
    {
        if (!RoomValues.TryFloat(map, PropertiesKeys.StartTimeKey, out start)) return false;
        double now = GameNetwork.Time;
        if (start <= now + StartTimeSlack && (!live || start >= now - StartTimeSlack)) return true;
        Log.Warning($"Round start {start} published at {now:0.0} ignored.");
        return false;
    }

    private void PublishReference()
    {
        m_Reference = (float)GameNetwork.Time;
        GameNetwork.Client?.SetRoomProperties(new Dictionary<string, object?> { [PropertiesKeys.StartTimeKey] = m_Reference });
    }

    private static void RequestPlaying()
    {
        if (kx_GameManager.Instance is not { } manager) return;
        if (GameNetwork.IsMasterClient) manager.GameMatchState = MatchState.Playing;
        manager.SetGameState(MatchState.Playing);
    }

    /// <summary>A new round begins now.</summary>
    public void RestartTime()
    {
        if (GameNetwork.Room is { } room) RoundDuration = RoomValues.Count(room.CustomProperties, PropertiesKeys.TimeRoomKey);
        m_Reference = (float)GameNetwork.Time;
        if (GameNetwork.IsMasterClient) PublishReference();
    }

    public override void OnManagedFixedUpdate()
    {
        if (!Initialized || Pause || isFinish) return;
        float remaining = m_Reference - (float)GameNetwork.Time + RoundDuration;
        if (remaining > 0.0001f)
        {
            CurrentTime = remaining;
            if (remaining <= CloseRoomBefore && !roomClose && GameNetwork.IsMasterClient)
            {
                roomClose = true;
                GameNetwork.Client?.SetRoomState(isOpen: false, isVisible: false);
            }
            return;
        }
        if (!GameNetwork.IsMasterClient && _finishedReference == m_Reference) return;
        if (GetTimeServed)
        {
            CurrentTime = 0;
            // A mode of rounds ends its round itself, once, on the master's word; the others hold at 00:00 until it comes.
            if (kx_GameManager.Instance?.GameModeLogic is IRoundMode rounds)
            {
                if (GameNetwork.IsMasterClient) rounds.OnRoundTimeUp();
            }
            else FinishRound();
        }
        else Refresh();
    }

    private void Refresh()
    {
        if (GameNetwork.IsMasterClient) PublishReference();
        else if (GameNetwork.Room?.CustomProperties is { } p && TryReadStart(p, live: false, out float start))
            m_Reference = start;
    }

    // ---- start countdown ----

    /// <summary>Master client only.</summary>
    public void StartCountDown()
    {
        if (!GameNetwork.IsMasterClient) return;
        countDown = kx_GameData.Instance?.CountDownTime ?? 7;
        SetTimeState(RoomTimeState.Countdown, sync: true);
        CancelInvoke(nameof(SetCountDown));
        InvokeRepeating(nameof(SetCountDown), SetCountDown, 1f, 1f);
    }

    private void SetCountDown()
    {
        countDown--;
        // The start time goes out ahead of the last count on the same ordered channel, so every client starts its
        // clock from the published time instead of its own guess.
        if (countDown <= 0) PublishReference();
        View?.RPC("RpcCountDown", RpcTarget.Others, countDown);
        // The countdown ends on the master's own clock: waiting for the server to echo the count back would let a
        // lossy link run it past zero and start the round late.
        OnCount(countDown);
    }

    [NetworkRpc]
    private void RpcCountDown(int count, RpcInfo info)
    {
        if (!FromMaster(info, "RpcCountDown") || GameNetwork.IsMasterClient) return;
        countDown = count;
        OnCount(count);
    }

    private void OnCount(int count)
    {
        kx_CountDownUI.Instance?.Show(count);
        if (count > 0) return;
        if (GameNetwork.Room is { } room) RoundDuration = RoomValues.Count(room.CustomProperties, PropertiesKeys.TimeRoomKey);
        if (GameNetwork.IsMasterClient)
        {
            CancelInvoke(nameof(SetCountDown));
            SetTimeState(RoomTimeState.Started, sync: true);
        }
        else StartAfterCountdown();
        if (!Initialized) RequestPlaying();
        Initialized = true;
        Pause = false;
    }

    /// <summary>A non-master's clock starts from the published start time (its own time if none came yet).</summary>
    private void StartAfterCountdown()
    {
        m_Reference = (float)GameNetwork.Time;
        GetTime(ResetReference: false);
        SetTimeState(RoomTimeState.Started, sync: false);
        Pause = false;
    }

    [NetworkRpc]
    private void RpcStartTime(int wait, RpcInfo info)
    {
        if (!FromMaster(info, "RpcStartTime")) return;
        if (GameNetwork.LocalPlayer?.GetPlayerTeam() == Team.None) return;
        SetTimeState(RoomTimeState.Started, sync: GameNetwork.IsMasterClient);
        MatchHud.Instance?.ShowWaitingText("STARTING MATCH...");
        Invoke(nameof(StartTime), StartTime, wait);
    }

    private void StartTime()
    {
        if (kx_GameData.Instance?.useCountDownOnStart == true) StartCountDown();
        else GetTime(ResetReference: false);
        Pause = false;
        MatchHud.Instance?.HideWaitingText();
        // A mode of rounds spawns everybody with its first round.
        if (kx_GameManager.Instance is { GameModeLogic: not IRoundMode } manager) manager.SpawnPlayerWithCurrentTeam();
    }

    /// <summary>With <paramref name="sync"/> the master also publishes the state; <see cref="RoomTimeState.Started"/> raises the match start.</summary>
    public void SetTimeState(RoomTimeState state, bool sync)
    {
        if (sync && GameNetwork.IsMasterClient)
            GameNetwork.Client?.SetRoomProperties(new Dictionary<string, object?> { [PropertiesKeys.TimeState] = (int)state });
        TimeState = state;
        if (state == RoomTimeState.Started) kx_EventHandler.CallOnMatchStart();
    }

    // ---- end of a round ----

    /// <summary>Ends the round once (the round-end event is raised on every call), then runs the final countdown.</summary>
    public void FinishRound()
    {
        if (!isConnected) return;
        kx_EventHandler.OnRoundEndEvent();
        if (isFinish) return;
        isFinish = true;
        _finishedReference = m_Reference;
        RoundsFinished++;
        Services.Ads.AdsController.instance?.ShowInterstitial();
        if (kx_RoomMenu.Instance is { } menu) menu.isFinish = true;
        bool gameOver = roundStyle == RoundStyle.OneMacht;
        var manager = kx_GameManager.Instance;
        manager?.OnGameTimeFinish(gameOver);
        if (gameOver) kx_GameFinish.Instance?.CollectData();
        m_countdown = FinalCountdownStart;
        var hud = MatchHud.Instance;
        if (hud is not null)
        {
            hud.FinalCountdown = m_countdown;
            hud.CrosshairShown = false;
        }
        InvokeRepeating(nameof(FinalCountdown), FinalCountdown, 1f, 1f);
        if (manager is not null && GameNetwork.IsMasterClient) manager.GameMatchState = MatchState.Finishing;
        manager?.SetGameState(MatchState.Finishing);
    }

    private void FinalCountdown()
    {
        m_countdown--;
        if (MatchHud.Instance is { } hud) hud.FinalCountdown = Math.Max(0, m_countdown);
        if (m_countdown > 0) return;
        CancelInvoke(nameof(FinalCountdown));
        FinishGame();
        m_countdown = FinalCountdownStart;
    }

    private void FinishGame()
    {
        var hud = MatchHud.Instance;
        if (roundStyle == RoundStyle.OneMacht)
        {
            if (hud is not null) hud.EndOfMatchShown = true;
            kx_GameFinish.Instance?.Show();
            Log.Info("Match over: showing the end of the match.");
            return;
        }
        // Between rounds the round's numbers go to the account before the room resets them.
        kx_RoomMenu.SaveRawStatistics();
        GetTime(ResetReference: true);
        RoomSettings?.ResetRoom();
        isFinish = false;
        roomClose = false;
        var manager = kx_GameManager.Instance;
        if (manager is not null)
        {
            manager.GameFinish = false;
            manager.DestroyPlayer(ActiveCamera: true);
        }
        if (kx_RoomMenu.Instance is { } menu) menu.isFinish = menu.isPlaying = false;
        hud?.ResetForNewRound();
        if (kx_UIReferences.Instance is { } ui)
        {
            ui.ResetRound();
            ui.OnKillCam(false, "", 0);
        }
        if (GameNetwork.IsMasterClient) GameNetwork.Client?.SetRoomState(isOpen: true, isVisible: true);
        Log.Info("New round started.");
    }

    /// <summary>A round of a round-based mode ended: the clock stops and nobody spawns until the mode starts the next.</summary>
    public void PauseBetweenRounds()
    {
        Pause = true;
        isFinish = true;
        RoundsFinished++;
        if (kx_RoomMenu.Instance is { } menu) menu.isFinish = true;
        if (kx_GameManager.Instance is { } manager) manager.GameFinish = true;
        if (MatchHud.Instance is { } hud) hud.CrosshairShown = false;
    }

    /// <summary>The next round of a round-based mode, scores kept: the clock starts now and every player on a team spawns.</summary>
    public void StartNewRoundAndKeepData()
    {
        if (kx_GameData.Instance?.useCountDownOnStart == true) StartCountDown();
        else
        {
            GetTime(ResetReference: false);
            // Every client starts from its own now; the master's published start follows within moments.
            RestartTime();
            Pause = false;
        }
        isFinish = false;
        if (kx_RoomMenu.Instance is { } menu) menu.isFinish = menu.isPlaying = false;
        MatchHud.Instance?.ResetForNewRound();
        if (kx_GameManager.Instance is not { } manager) return;
        manager.GameFinish = false;
        if (GameNetwork.LocalPlayer?.GetPlayerTeam() is Team.Team1 or Team.Team2 or Team.All) manager.SpawnPlayerWithCurrentTeam();
    }

    // ---- room callbacks ----

    void IRoomCallbacks.OnRoomPropertiesUpdate(IReadOnlyDictionary<string, object?> changed)
    {
        // Follow the master's new round start as soon as it is published.
        if (GameNetwork.IsMasterClient || !_firstStepDone) return;
        if (Initialized && TryReadStart(changed, live: true, out float start))
            m_Reference = start;
        // A newcomer that joined during the countdown may never hear its last count: the published start stands in.
        if (TimeState == RoomTimeState.Countdown && !Initialized && changed.ContainsKey(PropertiesKeys.TimeState)
            && RoomValues.Member(changed, PropertiesKeys.TimeState, RoomTimeState.None) == RoomTimeState.Started)
            StartAfterCountdown();
    }

    void IRoomCallbacks.OnMasterClientSwitched(Player newMaster)
    {
        if (newMaster.IsLocal && TimeState == RoomTimeState.Countdown) StartCountDown();
    }
}
