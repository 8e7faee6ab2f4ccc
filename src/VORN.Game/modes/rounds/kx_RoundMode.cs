using System.Collections;
using VORN.Engine.Core;
using VORN.Engine.Diagnostics;
using VORN.Engine.Timing;
using VORN.Game.Bots;
using VORN.Game.Match;
using VORN.Game.Network;
using VORN.Game.Presentation;
using VORN.Net.Client;
using VORN.Net.Protocol;

namespace VORN.Game.Modes;

/// <summary>A mode of rounds' state on this client, as the master client's round messages set it.</summary>
public enum ElimState
{
    Waiting = 0,
    Playing = 1,
    Restarting = 2,
    Finish = 3,
}

/// <summary>
/// A mode of rounds for two teams in which the dead stay out (they watch a living team mate) until the next round.
/// A round ends when a side has nobody standing, a point for the other side, or when the clock runs out, a point for
/// nobody; a mode may add its own ends. After the room's number of rounds ("rG") the side with more points wins the
/// match. The master client starts and ends every round and hands out the points; every client keeps who is standing
/// from the same death messages, so all panels agree.
/// </summary>
public abstract class kx_RoundMode : kx_NetworkHelper, IGameMode, IRoundMode
{
    /// <summary>Seconds between the end of a round and the start of the next.</summary>
    public int FinishRoundWait = 6;
    public ElimState elimState = ElimState.Waiting;
    /// <summary>Rounds still to finish before the match ends, the current one included.</summary>
    public int NumberOfRounds = 1;
    /// <summary>A round has been started on this client; deaths before that are not counted.</summary>
    public bool InitializatedRound;
    public bool finalized;
    /// <summary>The kill camera of the local player's death in this round, removed when the next round starts.</summary>
    public kx_KillCam? LocalKillCamera;
    public EliminationRound Round { get; private set; } = new(0);
    /// <summary>The side that won the last finished round; <see cref="Team.None"/> when nobody did.</summary>
    public Team LastRoundWinner { get; private set; } = Team.None;
    /// <summary>The team scores the master announced with the match's last round.</summary>
    public (int team1, int team2)? FinalScores { get; private set; }
    /// <summary>The name of the team mate (player or bot) the dead local player watches; empty when none.</summary>
    public string Spectated { get; private set; } = "";

    private bool _subscribed;
    private int _endSentFor;
    private bool _waitOver;
    private bool _firstRoundPending;
    private readonly Random _random = new();
    private kx_EliminationUI? _ui;

    /// <summary>The mode this logic plays.</summary>
    protected abstract GameMode Mode { get; }

    /// <summary>The mode's name in the log lines of its rounds.</summary>
    protected abstract string RoundLogName { get; }

    /// <summary>The round panel: the mode's own, built under its marker.</summary>
    protected kx_EliminationUI? UI => _ui is { IsAlive: true } ? _ui : _ui = SceneObject.GetComponentInChildren<kx_EliminationUI>(includeInactive: true);

    protected override void OnWake()
    {
        if (isConnected) Initialize();
    }

    protected override void OnDisable()
    {
        if (!_subscribed) return;
        _subscribed = false;
        if (kx_GameManager.Instance is { } manager) manager.onAllPlayersRequiredIn -= StartRound;
        if (kx_RoomMenu.Instance is { } menu) menu.onWaitUntilRoundFinish -= SetSpectatorCamera;
        kx_NetworkCallbacks.PlayerPropertiesUpdate -= OnPlayerPropertiesUpdate;
        kx_NetworkCallbacks.MasterClientSwitched -= OnMasterClientSwitched;
    }

    public void Initialize()
    {
        var manager = kx_GameManager.Instance;
        if (manager is null || !manager.IsGameMode(Mode, this))
        {
            UI?.Hide();
            Enabled = false;
            return;
        }
        manager.onAllPlayersRequiredIn += StartRound;
        if (kx_RoomMenu.Instance is { } menu) menu.onWaitUntilRoundFinish += SetSpectatorCamera;
        kx_NetworkCallbacks.PlayerPropertiesUpdate += OnPlayerPropertiesUpdate;
        kx_NetworkCallbacks.MasterClientSwitched += OnMasterClientSwitched;
        _subscribed = true;
        // The master rewrites "rG" after each round, so a newcomer reads the rounds still to play.
        NumberOfRounds = Math.Max(1, RoomValues.Count(GameNetwork.Room!.CustomProperties, PropertiesKeys.RoomGoal));
        manager.WaitForPlayers(Mode.GetModeInfo()?.RequiredPlayersToStart ?? 2);
        UI?.ShowUp();
        ShowScores();
        DrawIcons();
        OnInitialized();
    }

    /// <summary>The room plays this mode and the round machinery is set up.</summary>
    protected virtual void OnInitialized() { }

    // ---- starting a round ----

    /// <summary>The players required are in: the master starts the first round.</summary>
    public void StartRound()
    {
        Log.Info($"{RoundLogName} started");
        if (GameNetwork.IsMasterClient && Round.Number == 0 && elimState == ElimState.Waiting && !_firstRoundPending) StartRoutine(FirstRound());
    }

    // The team change that completes the sides also gives the bots' places to players, in the same callback round:
    // the first round goes out a step later, with the bots that are left.
    private IEnumerator FirstRound()
    {
        _firstRoundPending = true;
        yield return null;
        _firstRoundPending = false;
        if (GameNetwork.IsMasterClient && Round.Number == 0) SendRoundStart(1);
    }

    /// <summary>Master client: every bot back at its team's spawn, then the round for everybody with who fights in it.</summary>
    private void SendRoundStart(int number)
    {
        var bots = kx_AIMananger.Instance;
        bots?.RespawnForNewRound();
        View?.RPC("RPCStartElimRound", RpcTarget.All, number, BotsOf(bots, Team.Team1), BotsOf(bots, Team.Team2));
    }

    private static string[] BotsOf(kx_AIMananger? bots, Team team) =>
        bots is { BotsActive: true } ? bots.BotsStatistics.Where(b => b.Team == team).Select(b => b.Name).ToArray() : [];

    [NetworkRpc]
    protected void RPCStartElimRound(int number, string[] team1Bots, string[] team2Bots, RpcInfo info)
    {
        if (!FromMaster(info, "RPCStartElimRound") || number <= Round.Number) return;
        var round = new EliminationRound(number);
        foreach (var player in GameNetwork.PlayerList) round.AddPlayer(player.ActorNumber, player.GetPlayerTeam());
        foreach (var bot in team1Bots) round.AddBot(bot, Team.Team1);
        foreach (var bot in team2Bots) round.AddBot(bot, Team.Team2);
        BeginRound(round);
    }

    private void BeginRound(EliminationRound round)
    {
        var manager = kx_GameManager.Instance;
        if (manager is not null && GameNetwork.IsMasterClient) manager.GameMatchState = MatchState.Playing;
        manager?.SetGameState(MatchState.Playing);
        if (LocalKillCamera is { IsAlive: true } camera) SceneObject.Destroy(camera.SceneObject);
        LocalKillCamera = null;
        Spectated = "";
        Round = round;
        elimState = ElimState.Playing;
        InitializatedRound = true;
        _waitOver = false;
        var ui = UI;
        ui?.ShowWaiting(false);
        ui?.HideRoundResult();
        DrawIcons();
        OnRoundBegun();
        // The clock starts the round again and brings the local player in with its team.
        kx_MatchTimeManager.Instance?.StartNewRoundAndKeepData();
        kx_UIReferences.Instance?.ShowScoreboard(false);
        Log.Info($"{RoundLogName} round {round.Number}: {round.LivingCount(Team.Team1)} against {round.LivingCount(Team.Team2)}.");
        // A side that nobody fills loses the round at once.
        CheckRoundEnd();
    }

    // ---- deaths ----

    public void OnLocalPlayerDeath()
    {
        if (elimState == ElimState.Playing) View?.RPC("RPCPlayerDeathElim", RpcTarget.All, Round.Number);
    }

    /// <summary>The sender's own death: a client can only ever take itself out of a round.</summary>
    [NetworkRpc]
    protected void RPCPlayerDeathElim(int round, RpcInfo info)
    {
        if (!InitializatedRound || round != Round.Number || elimState != ElimState.Playing || info.Sender is not { } sender) return;
        if (!Round.RemovePlayer(sender.ActorNumber)) return;
        Fallen(Key(sender), sender.NickName);
    }

    public void OnBotDeath(string botName)
    {
        if (GameNetwork.IsMasterClient && elimState == ElimState.Playing) View?.RPC("RPCBotDeathElim", RpcTarget.All, Round.Number, botName);
    }

    [NetworkRpc]
    protected void RPCBotDeathElim(int round, string botName, RpcInfo info)
    {
        if (!FromMaster(info, "RPCBotDeathElim") || round != Round.Number || elimState != ElimState.Playing) return;
        if (Round.RemoveBot(botName)) Fallen(botName, botName);
    }

    private void Fallen(string key, string name)
    {
        UI?.SetIconState(key, EliminationIconState.Fallen);
        if (LocalKillCamera is not null && Spectated == name) SpectateTeamMate();
        CheckRoundEnd();
    }

    /// <summary>Every client, as the round starts: the mode's own pieces of a round.</summary>
    protected virtual void OnRoundBegun() { }

    /// <summary>Every client, as the master's result of the round arrives.</summary>
    protected virtual void OnRoundEnded() { }

    /// <summary>Whether the fallen decide the round now; a side with nobody standing does, unless the mode says otherwise.</summary>
    protected virtual bool IsDecidedByTheFallen => Round.IsDecided;

    /// <summary>Master client: a side with nobody standing ends the round.</summary>
    protected void CheckRoundEnd()
    {
        if (GameNetwork.IsMasterClient && elimState == ElimState.Playing && IsDecidedByTheFallen) EndRound(Round.Winner);
    }

    public virtual void OnRoundTimeUp()
    {
        if (GameNetwork.IsMasterClient && elimState == ElimState.Playing) EndRound(Team.None);
    }

    /// <summary>Master client, once per round: the result with the scores it makes, so every client shows the same.</summary>
    protected void EndRound(Team winner)
    {
        if (_endSentFor == Round.Number || GameNetwork.Room is not { } room) return;
        _endSentFor = Round.Number;
        int team1 = room.GetRoomScore(Team.Team1) + (winner == Team.Team1 ? 1 : 0);
        int team2 = room.GetRoomScore(Team.Team2) + (winner == Team.Team2 ? 1 : 0);
        SendRoundEnd(Round.Number, winner, team1, team2);
    }

    /// <summary>Master client: tells every client the round's result; it must reach <see cref="ApplyRoundEnd"/> on each.</summary>
    protected virtual void SendRoundEnd(int round, Team winner, int team1, int team2) =>
        View?.RPC("OnFinishRoundElim", RpcTarget.All, round, winner, team1, team2);

    // ---- ending a round ----

    [NetworkRpc]
    protected void OnFinishRoundElim(int round, Team winner, int team1, int team2, RpcInfo info)
    {
        if (FromMaster(info, "OnFinishRoundElim")) ApplyRoundEnd(round, winner, team1, team2);
    }

    /// <summary>The master's result of a round, on every client: the point, the banner, and the next round or the match's end.</summary>
    protected void ApplyRoundEnd(int round, Team winner, int team1, int team2)
    {
        if (round != Round.Number || elimState != ElimState.Playing) return;
        elimState = ElimState.Restarting;
        LastRoundWinner = winner;
        OnRoundEnded();
        kx_EventHandler.OnRoundEndEvent();
        // The banner says it all; the scoreboard the round end opens would cover it.
        kx_UIReferences.Instance?.ShowScoreboard(false);
        NumberOfRounds--;
        if (GameNetwork.IsMasterClient) PublishRoundResult(team1, team2);
        UI?.SetScores(team1, team2);
        if (NumberOfRounds > 0)
        {
            kx_MatchTimeManager.Instance?.PauseBetweenRounds();
            UI?.ShowRoundResult(WinnerLine(winner));
            StartRoutine(BetweenRounds());
        }
        else if (!finalized)
        {
            finalized = true;
            elimState = ElimState.Finish;
            FinalScores = (team1, team2);
            GameOver();
        }
        Log.Info($"{RoundLogName} round {round} won by {winner}: {team1} to {team2}, {NumberOfRounds} to go.");
    }

    private void PublishRoundResult(int team1, int team2)
    {
        // Between rounds the match is finishing, not waiting for players: a team chosen now waits for the next round.
        var manager = kx_GameManager.Instance;
        if (manager is not null && NumberOfRounds > 0) manager.GameMatchState = MatchState.Finishing;
        if (NumberOfRounds > 0) manager?.SetGameState(MatchState.Finishing);
        GameNetwork.Client?.SetRoomProperties(new Dictionary<string, object?>
        {
            [PropertiesKeys.RoomGoal] = NumberOfRounds, [PropertiesKeys.Team1Score] = team1, [PropertiesKeys.Team2Score] = team2,
        });
        // Nobody joins for the last round alone.
        if (NumberOfRounds <= 1) GameNetwork.Client?.SetRoomState(isOpen: false, isVisible: false);
    }

    private static string WinnerLine(Team winner) =>
        $"{(winner == Team.None ? kx_GameTexts.NoOneWonName : winner.GetTeamName())} {kx_GameTexts.FinalWinner}".ToUpperInvariant();

    /// <summary>Every client counts down; when the wait is over the master starts the next round.</summary>
    private IEnumerator BetweenRounds()
    {
        int round = Round.Number;
        float end = Time.Elapsed + FinishRoundWait;
        while (Time.Elapsed < end)
        {
            UI?.SetNextRoundCount((int)MathF.Floor(end - Time.Elapsed));
            yield return null;
        }
        UI?.SetNextRoundCount(0);
        _waitOver = true;
        if (GameNetwork.IsMasterClient && Round.Number == round && elimState == ElimState.Restarting) SendRoundStart(round + 1);
    }

    /// <summary>A master who left during the wait leaves the next round's start to the new one.</summary>
    private void OnMasterClientSwitched(Player newMaster)
    {
        if (newMaster.IsLocal && _waitOver && elimState == ElimState.Restarting) SendRoundStart(Round.Number + 1);
        if (newMaster.IsLocal) CheckRoundEnd();
    }

    /// <summary>The match is over: the clock's end of the match, with the side of more rounds won as the winner.</summary>
    public void GameOver()
    {
        var clock = kx_MatchTimeManager.Instance;
        if (clock is null) return;
        // The rounds are the match: after the last one the room goes back to the lobby rather than starting again.
        clock.roundStyle = RoundStyle.OneMacht;
        clock.FinishRound();
    }

    public Team MatchWinner
    {
        get
        {
            var (team1, team2) = FinalScores ?? (GameNetwork.Room?.GetRoomScore(Team.Team1) ?? 0, GameNetwork.Room?.GetRoomScore(Team.Team2) ?? 0);
            return DeathmatchRules.WinnerTeam(team1, team2);
        }
    }

    public void OnFinishTime(bool gameOver)
    {
        var winner = MatchWinner;
        string name = winner == Team.None ? kx_GameTexts.NoOneWonName : winner.GetTeamName();
        MatchHud.Instance?.SetFinalText(name, kx_MatchTimeManager.Instance?.roundStyle ?? RoundStyle.OneMacht);
    }

    /// <summary>A tie has no winner: its <see cref="Team.None"/> must not reward a player who never joined a team.</summary>
    public bool isLocalPlayerWinner => MatchWinner is var winner && winner != Team.None && winner == GameNetwork.LocalPlayer?.GetPlayerTeam();

    // ---- the dead and the waiting ----

    public virtual void OnLocalDeath(kx_KillCam killCamera)
    {
        LocalKillCamera = killCamera;
        SpectateTeamMate();
    }

    /// <summary>The kill camera follows a living team mate picked at random, if there is one.</summary>
    private void SpectateTeamMate()
    {
        Spectated = "";
        if (LocalKillCamera is not { IsAlive: true } camera || GameNetwork.LocalPlayer is not { } local) return;
        Team team = local.GetPlayerTeam();
        var mates = Round.LivingPlayers(team).Where(a => a != local.ActorNumber)
            .Select(a => GameNetwork.Room?.GetPlayer(a)?.NickName).OfType<string>()
            .Concat(Round.LivingBots(team))
            .Select(name => (name, body: SceneObject.Find(name))).Where(m => m.body is not null).ToList();
        if (mates.Count == 0)
        {
            Log.Info("Any friend available to spectate");
            return;
        }
        var (name, body) = mates[_random.Next(mates.Count)];
        Spectated = name;
        camera.SpectPlayer(body!.Transform);
    }

    /// <summary>The local player joined a team while a round is played: it enters with the next one.</summary>
    public void WaitForRoundFinish() => UI?.ShowWaiting(true);

    public void SetSpectatorCamera(Team team) => WaitForRoundFinish();

    // ---- players coming and going ----

    public void OnOtherPlayerEnter(Player player)
    {
        if (!GameNetwork.IsMasterClient) return;
        View?.RPC("SyncElimGame", player, elimState, Round.Number,
            Round.LivingPlayers(Team.Team1).ToArray(), Round.LivingPlayers(Team.Team2).ToArray(), Round.FallenPlayers.ToArray(),
            Round.LivingBots(Team.Team1).ToArray(), Round.LivingBots(Team.Team2).ToArray());
    }

    /// <summary>A newcomer learns who still stands in the round under way; it waits for the next round itself.</summary>
    [NetworkRpc]
    protected void SyncElimGame(ElimState state, int round, int[] team1, int[] team2, int[] fallen, string[] team1Bots, string[] team2Bots, RpcInfo info)
    {
        if (!FromMaster(info, "SyncElimGame") || round < Round.Number) return;
        elimState = state;
        var synced = new EliminationRound(round);
        foreach (int actor in team1) synced.AddPlayer(actor, Team.Team1);
        foreach (int actor in team2) synced.AddPlayer(actor, Team.Team2);
        foreach (int actor in fallen) synced.AddFallen(actor);
        foreach (var bot in team1Bots) synced.AddBot(bot, Team.Team1);
        foreach (var bot in team2Bots) synced.AddBot(bot, Team.Team2);
        Round = synced;
        InitializatedRound = round > 0;
        DrawIcons();
        ShowScores();
    }

    public void OnOtherPlayerLeave(Player player)
    {
        // Somebody who left cannot fight on: his side must not hold the round open until the clock ends it.
        if (Round.RemovePlayer(player.ActorNumber)) CheckRoundEnd();
        DrawIcons();
        var clock = kx_MatchTimeManager.Instance;
        if (finalized || clock is null || (HasFighters(Team.Team1) && HasFighters(Team.Team2))) return;
        // Early in a round a newcomer may still fill the empty side; late in it, or between rounds, the match is over.
        bool late = elimState == ElimState.Playing && clock.CurrentTime < clock.RoundDuration / 2f;
        if (!late && elimState != ElimState.Restarting) return;
        NumberOfRounds = 0;
        finalized = true;
        elimState = ElimState.Finish;
        GameOver();
    }

    private static bool HasFighters(Team team) =>
        GameNetwork.PlayerList.Any(p => p.GetPlayerTeam() == team) || kx_AIMananger.Instance?.BotsStatistics.Any(b => b.Team == team) == true;

    private void OnPlayerPropertiesUpdate(Player player, IReadOnlyDictionary<string, object?> changed)
    {
        if (changed.ContainsKey(PropertiesKeys.TeamKey)) DrawIcons();
    }

    public void OnRoomPropertiesUpdate(IReadOnlyDictionary<string, object?> changed)
    {
        if (changed.ContainsKey(PropertiesKeys.Team1Score) || changed.ContainsKey(PropertiesKeys.Team2Score)) ShowScores();
    }

    private void ShowScores()
    {
        if (GameNetwork.Room is { } room) UI?.SetScores(room.GetRoomScore(Team.Team1), room.GetRoomScore(Team.Team2));
    }

    // ---- the panel ----

    private static string Key(Player player) => player.ActorNumber.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Every player on a team and every bot of the round: standing, fallen, or (not in the round) waiting.</summary>
    private void DrawIcons()
    {
        if (UI is not { } ui) return;
        var fighters = new List<EliminationFighter>();
        foreach (Team team in new[] { Team.Team1, Team.Team2 })
        {
            foreach (var player in GameNetwork.PlayerList.Where(p => p.GetPlayerTeam() == team))
                fighters.Add(new EliminationFighter(Key(player), player.NickName, team, StateOf(player)));
            foreach (var bot in Round.LivingBots(team)) fighters.Add(new EliminationFighter(bot, bot, team, EliminationIconState.Alive));
            if (kx_AIMananger.Instance is { } bots)
                foreach (var record in bots.BotsStatistics.Where(b => b.Team == team && !Round.IsBotAlive(b.Name)))
                    fighters.Add(new EliminationFighter(record.Name, record.Name, team, Round.Number > 0 ? EliminationIconState.Fallen : EliminationIconState.Waiting));
        }
        ui.DrawIcons(fighters);
    }

    private EliminationIconState StateOf(Player player) =>
        Round.IsPlayerAlive(player.ActorNumber) ? EliminationIconState.Alive
        : Round.HasFallen(player.ActorNumber) ? EliminationIconState.Fallen
        : EliminationIconState.Waiting;

    public void OnLocalPoint(int points, Team teamToAddPoint) { }
    public void OnLocalPlayerKill() { }
}
