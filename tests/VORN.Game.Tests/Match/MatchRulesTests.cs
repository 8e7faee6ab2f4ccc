/*
 * Runs kx_GameManager and kx_MatchTimeManager in a loaded Arena scene, with one client as the
 * local game and the others as bare members of the same loopback room. LoadArena hands the client
 * to GameNetwork, loads the scene and steps it; its callback runs between loading and the first
 * frame, where a mode would ask to wait for players. After that the tests drive two clocks: Frames
 * advances the engine, while WaitFor and Settle service the network and run frames only when given
 * Step. Which client created the room matters throughout, because the master's calls are obeyed
 * and others' may be refused.
 */
using VORN.Engine.Core;
using VORN.Engine.Diagnostics;
using VORN.Engine.Scenes;
using VORN.Engine.Storage;
using VORN.Game.Content.Match;
using VORN.Game.Match;
using VORN.Game.Network;
using VORN.Game.Presentation;
using VORN.Game.Progression;
using VORN.Game.Tests.Network.Support;
using VORN.Net.Client;
using VORN.Net.Protocol;

namespace VORN.Game.Tests.Match;

/// <summary>The match manager's and the clock's rules, in the Arena match scene on a real room.</summary>
[Collection(EngineCollection.Name)]
public sealed class MatchRulesTests : GameTest
{
    /// <summary>
    /// Writes each call down as text with its arguments, so that one comparison covers which calls
    /// came, in what order and with what values.
    /// </summary>
    private sealed class FakeMode : IGameMode
    {
        public readonly List<string> Calls = [];
        public void Initialize() { }
        public void OnFinishTime(bool gameOver) => Calls.Add($"finish:{gameOver}");
        public void OnLocalPoint(int points, Team teamToAddPoint) => Calls.Add($"point:{points}:{teamToAddPoint}");
        public void OnLocalPlayerKill() => Calls.Add("kill");
        public void OnLocalPlayerDeath() => Calls.Add("death");
        public void OnOtherPlayerEnter(Player player) => Calls.Add("enter:" + player.NickName);
        public void OnOtherPlayerLeave(Player player) => Calls.Add("leave:" + player.NickName);
        public void OnRoomPropertiesUpdate(IReadOnlyDictionary<string, object?> changed) { }
        /// <summary>
        /// Constantly true, so the manager's answer can be recognised as its logic's.
        /// </summary>
        public bool isLocalPlayerWinner => true;
    }

    /// <summary>
    /// Counts the updates instead of keeping the last state, since closing a room twice would look
    /// the same in the end.
    /// </summary>
    private sealed class RoomStateCounter : IRoomCallbacks
    {
        public int Changes;
        public void OnRoomStateUpdate() => Changes++;
    }

    /// <summary>
    /// Tells a test that a call has reached the client, without running an engine frame to find
    /// out.
    /// </summary>
    private sealed class RpcCounter : IRoomCallbacks
    {
        public int Calls;
        public void OnRpc(RpcCall call) => Calls++;
    }

    private readonly LoopbackRoom _net = new();
    private readonly kx_GameData _data;

    public MatchRulesTests()
    {
        // Going through JSON gives a separate copy, so switching the countdown off does not alter
        // the loaded asset.
        _data = Json.FromJson<kx_GameData>(Json.ToJson(SettingsAssets.Load<kx_GameData>(kx_GameData.ResourceName)!))!;
        // With the countdown on, the clock would not be running yet where several tests expect it
        // to be.
        _data.useCountDownOnStart = false;
        kx_GameData.Use(_data);
    }

    public override void Dispose()
    {
        // The room is closed while the settings and the engine are still there, and the static
        // settings are dropped so that the next test starts from its own.
        _net.Dispose();
        kx_GameData.Unload();
        base.Dispose();
    }

    /// <summary>
    /// Leaves the start time and the clock's state out, so it falls to the master's game to set
    /// them; the stale-start test adds them itself.
    /// </summary>
    private static Dictionary<string, object?> Room(string mode = "TDM", int seconds = 120, RoundStyle style = RoundStyle.OneMacht, bool autoTeam = false) => new()
    {
        [PropertiesKeys.GameModeKey] = mode, [PropertiesKeys.SceneNameKey] = "Arena", [PropertiesKeys.TimeRoomKey] = seconds,
        [PropertiesKeys.RoomRoundKey] = (int)style, [PropertiesKeys.TeamSelectionKey] = autoTeam, [PropertiesKeys.RoomGoal] = 50,
    };

    /// <summary>Loads the scene; <paramref name="beforeFirstFrame"/> runs where a mode's start would, before the clock's first step.</summary>
    private void LoadArena(RoomClient me, Action? beforeFirstFrame = null)
    {
        GameNetwork.Use(me);
        SceneManager.Register("Arena", MatchScene.Builder("Arena"));
        SceneManager.LoadNow("Arena");
        // A mode has to ask for waiting before the clock's first step, or the round would already
        // be running.
        beforeFirstFrame?.Invoke();
        Frames(2);
    }

    private RoomClient MasterInArena(Dictionary<string, object?>? room = null, Action? beforeFirstFrame = null)
    {
        var me = _net.Create("Ann", "rules", room ?? Room());
        LoadArena(me, beforeFirstFrame);
        return me;
    }

    /// <summary>
    /// Stores the team by name. Other clients learn of it only once the network is serviced, so
    /// tests wait before relying on it elsewhere.
    /// </summary>
    private static void SetTeam(RoomClient client, Team team) =>
        client.SetPlayerProperties(client.LocalPlayer, new Dictionary<string, object?> { [PropertiesKeys.TeamKey] = team.ToString() });

    private void Step() => Frames(1);

    [Fact]
    public void OnlyTheRoomsModeAndOnlyTheFirstLogicRegister()
    {
        // The second registration below logs an error on purpose, so it is announced beforehand.
        ExpectError("A GameMode has been assigned before");
        // A mode without a logic of its own, so the fakes are the only candidates.
        MasterInArena(Room("SND"));
        var manager = kx_GameManager.Instance!;
        var (first, second, other) = (new FakeMode(), new FakeMode(), new FakeMode());
        // Refused because the room is set to SND. It must not take the single place either, as the
        // next call still has to succeed.
        Assert.False(manager.IsGameMode(GameMode.CTF, other));
        Assert.True(manager.IsGameMode(GameMode.SND, first));
        Assert.False(manager.IsGameMode(GameMode.SND, second));
        Assert.Same(first, manager.GameModeLogic);
        Assert.True(Logged(LogLevel.Error, "A GameMode has been assigned before, only 1 game mode can be assigned per match."));
        Assert.True(Logged(LogLevel.Info, "Game Mode: " + GameMode.SND.GetName()));

        _net.Join("Bob", "rules");
        _net.WaitFor(() => first.Calls.Contains("enter:Bob"), "the logic hears of Bob", Step);
        kx_EventHandler.PlayerLocalDeathEvent();
        manager.OnLocalPlayerKill();
        manager.SetPoint(1, GameMode.SND, Team.Team2);
        // The point is for a mode that is not being played, so it must be missing from the calls
        // compared below.
        manager.SetPoint(1, GameMode.FFA, Team.Team2);
        manager.OnGameTimeFinish(gameOver: true);
        // The order is that of the calls above, and Bob's entry comes first because the test
        // waited for it.
        Assert.Equal(["enter:Bob", "death", "kill", "point:1:Team2", "finish:True"], first.Calls);
        Assert.True(manager.GameFinish);
        Assert.True(manager.isLocalPlayerWinner());
        Assert.Empty(second.Calls);

        // Disabled, the manager takes its logic's subscriptions with it.
        manager.Enabled = false;
        kx_EventHandler.PlayerLocalDeathEvent();
        // Still the five calls from before: the second death was not passed on.
        Assert.Equal(5, first.Calls.Count);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void BelowTwoRequiredTheMatchWaitsAndStartsWithTheFirstTeam(int required)
    {
        bool waits = false;
        // The answer is captured inside the callback and checked afterwards, since an assertion is
        // clearer once the scene has settled.
        var me = MasterInArena(beforeFirstFrame: () => waits = kx_GameManager.Instance!.WaitForPlayers(required));
        var manager = kx_GameManager.Instance!;
        Assert.True(waits);
        Assert.Equal(MatchState.Waiting, manager.GameMatchState);
        // While the match waits the clock is not started, so no time is lost before the players
        // are ready.
        Assert.False(kx_MatchTimeManager.Instance!.Initialized);

        SetTeam(me, Team.Team1);
        // Even with 0 or 1 required, being in the room is not enough: it is Ann's choice of a team
        // that sets the match going.
        _net.WaitFor(() => manager.GameMatchState != MatchState.Waiting, "the match starts", Step);
        var clock = kx_MatchTimeManager.Instance!;
        Assert.True(clock.Initialized);
        Assert.Equal(RoomTimeState.Started, clock.TimeState);
        // The start is a network time taken when the match began, so it cannot lie ahead of the
        // present.
        Assert.InRange(clock.m_Reference, 0f, (float)GameNetwork.Time);
    }

    [Fact]
    public void FourRequiredAllOnOneTeamWaitForBalance()
    {
        var me = _net.Create("Ann", "rules", Room());
        var others = new[] { _net.Join("Bob", "rules"), _net.Join("Cid", "rules"), _net.Join("Dan", "rules") };
        foreach (var other in others) SetTeam(other, Team.Team1);
        // No frames are run here because the scene is not loaded yet. The teams must have arrived
        // first, so that Ann's choice is the one that fills the room.
        _net.WaitFor(() => me.CurrentRoom!.Players.Values.Count(p => p.GetPlayerTeam() == Team.Team1) == 3, "teams arrive");
        bool waits = false;
        LoadArena(me, () => waits = kx_GameManager.Instance!.WaitForPlayers(4));
        var manager = kx_GameManager.Instance!;
        Assert.True(waits);

        // Ann makes four on Team1: the number is reached, but the other side is empty, so the
        // match goes on waiting with a different notice.
        SetTeam(me, Team.Team1);
        _net.WaitFor(() => MatchHud.Instance!.WaitingText == "Waiting for balance team players", "balance notice", Step);
        Assert.Equal(MatchState.Waiting, manager.GameMatchState);
        Assert.False(kx_MatchTimeManager.Instance!.Initialized);

        // Dan's move leaves three against one, and that is enough: both sides need a player, not
        // equal numbers.
        SetTeam(others[2], Team.Team2);
        // Either sign will do, as the clock may already be running by the time the state is looked
        // at.
        _net.WaitFor(() => manager.GameMatchState == MatchState.Starting || kx_MatchTimeManager.Instance!.Initialized, "the match starts", Step);
    }

    [Fact]
    public void TooFewPlayersShowTheWaitingCount()
    {
        bool waits = false;
        var me = MasterInArena(beforeFirstFrame: () => waits = kx_GameManager.Instance!.WaitForPlayers(3));
        Assert.True(waits);
        SetTeam(me, Team.Team1);
        // Ann alone is counted against the three required, and the bold tags are part of the text.
        _net.WaitFor(() => MatchHud.Instance!.WaitingText == "WAITING FOR PLAYERS <b>1 OF 3</b>", "waiting text", Step);
    }

    /// <summary>
    /// The smaller side wins: 2 against 1 gives Team2. On a tie, 1:1 or 0:0, it is Team1.
    /// </summary>
    [Theory]
    [InlineData(2, 1, Team.Team2)]
    [InlineData(1, 1, Team.Team1)]
    [InlineData(0, 0, Team.Team1)]
    [InlineData(1, 3, Team.Team1)]
    public void AutomaticSelectionJoinsTheSmallerSide(int onTeam1, int onTeam2, Team expected)
    {
        var owner = _net.Create("Own", "rules", Room(autoTeam: false));
        var others = Enumerable.Range(0, onTeam1 + onTeam2).Select(i => _net.Join($"P{i}", "rules")).ToArray();
        for (int i = 0; i < others.Length; i++) SetTeam(others[i], i < onTeam1 ? Team.Team1 : Team.Team2);
        var me = _net.Join("Ann", "rules");
        // Ann's view of the room decides, so the teams must have reached her client before she
        // selects. The owner and Ann have none, which leaves exactly the added players.
        _net.WaitFor(() => me.CurrentRoom!.Players.Values.Count(p => p.GetPlayerTeam() != Team.None) == others.Length, "teams arrive");
        SetTeam(owner, Team.None);
        LoadArena(me);

        SceneObject.FindObjectOfType<kx_RoomSettings>()!.SelectTeamAutomatically();
        // No wait is needed: the local client holds its own new team as soon as the selection
        // returns.
        Assert.Equal(expected, me.LocalPlayer.GetPlayerTeam());
        Assert.NotNull(kx_GameManager.Instance!.LocalPlayer);
        Assert.True(kx_RoomMenu.Instance!.TeamJoined);
    }

    [Fact]
    public void BotSpawnPointsComeInTurnWithTheFirstLast()
    {
        MasterInArena();
        var manager = kx_GameManager.Instance!;
        var points = manager.DeltaSpawnPoint;
        var turns = Enumerable.Range(0, 4).Select(_ => manager.GetAnTeamSpawnPoint(Team.Team1, sequencial: true)).ToArray();
        // The turn moves on before a point is taken, so with three points the indexes run 1, 2, 0
        // and then 1 again.
        Assert.Equal([points[1], points[2], points[0], points[1]], turns);
        // Without turns the choice is not predictable, so only its membership of the right team's
        // list is checked.
        Assert.Contains(manager.GetAnTeamSpawnPoint(Team.Team2, sequencial: false), manager.ReconSpawnPoint);
        Assert.Contains(manager.GetAnSpawnPoint, manager.AllSpawnPoints);
    }

    [Fact]
    public void TheActorRegistryKeepsEntriesAndMarksThemDead()
    {
        MasterInArena();
        var manager = kx_GameManager.Instance!;
        var body = new SceneObject("Bob");
        var view = body.AddComponent<NetworkView>();
        // FindActor looks actors up by this number, so it is set before the spawn is announced.
        view.ViewId = 4321;
        kx_EventHandler.OnRemoteActorChange(body.Transform, spawning: true, isRealPlayer: false);
        kx_EventHandler.OnRemoteActorChange(body.Transform, spawning: false, isRealPlayer: false);
        var entry = Assert.Single(manager.OthersActorsInScene);
        // The despawn leaves the entry in the list and only clears isAlive; isRealPlayer is false
        // as it was passed in.
        Assert.Equal(("Bob", false, false), (entry.Name, entry.isAlive, entry.isRealPlayer));
        kx_EventHandler.OnRemoteActorChange(body.Transform, spawning: true, isRealPlayer: false);
        // A second spawn under the same name revives the entry instead of adding another, which
        // Single would reject.
        Assert.True(Assert.Single(manager.OthersActorsInScene).isAlive);
        // Lookup by view number gives the transform, lookup by name gives the registry entry, and
        // an unknown number gives null.
        Assert.Same(body.Transform, manager.FindActor(4321));
        Assert.Same(entry, manager.FindActor("Bob"));
        Assert.Null(manager.FindActor(99));
    }

    [Fact]
    public void MatchStateFromAnyoneButTheMasterIsIgnored()
    {
        var me = MasterInArena();
        var bob = _net.Join("Bob", "rules");
        var manager = kx_GameManager.Instance!;
        var before = manager.GameMatchState;
        // Sent to everyone by a client that is not the master, which is what the receiver has to
        // notice.
        bob.Rpc(MatchScene.GameManagerViewId, "RPCMatchState", RpcTarget.All, (int)MatchState.Finishing);
        // The logged refusal proves the call arrived; without it the unchanged state could simply
        // mean it had not come yet.
        _net.WaitFor(() => Logged(LogLevel.Warning, "RPCMatchState from actor"), "refusal logged", Step);
        Assert.Equal(before, manager.GameMatchState);

        // The same change from the master goes through, so the refusal was about the sender and
        // not the state.
        manager.SetGameState(MatchState.Finishing);
        _net.WaitFor(() => manager.GameMatchState == MatchState.Finishing, "the master's state applies", Step);
    }

    /// <summary>
    /// 199.2 is rounded up to 200, which is 3 minutes 20, and 0.3 still shows a second. Hours are
    /// not shown, so 3600 wraps round to zero minutes.
    /// </summary>
    [Theory]
    [InlineData(200f, "03:20")]
    [InlineData(199.2f, "03:20")]
    [InlineData(61f, "01:01")]
    [InlineData(0.3f, "00:01")]
    [InlineData(3600f, "00:00")]
    public void TheClockLabelRoundsUpToWholeSeconds(float remaining, string label) =>
        Assert.Equal(label, kx_MatchTimeManager.FormatClock(remaining));

    [Fact]
    public void ARoundThatRunsOutLeavesZeroOnTheClock()
    {
        MasterInArena(Room(seconds: 2));
        var clock = kx_MatchTimeManager.Instance!;
        // Past the first seconds of the scene, in which a round that runs out starts again instead of ending.
        Frames(360);
        // The short sleep lets real time pass, as the round is measured by the room's time and not
        // by the frames run.
        _net.WaitFor(() => clock.isFinish, "the time runs out", () => { Step(); Thread.Sleep(10); });
        Frames(2);
        // Time past the end is held at zero and does not go negative.
        Assert.Equal(0f, clock.CurrentTime);
        Assert.Equal("00:00", MatchHud.Instance!.TimeText);
    }

    /// <summary>The kill feed announces the player once: its arrival, then in a team mode the team it joined.</summary>
    [Theory]
    [InlineData("FFA", false)]
    [InlineData("FFA", true)]
    [InlineData("TDM", false)]
    [InlineData("TDM", true)]
    public void JoiningTheMatchIsAnnouncedOnce(string mode, bool autoTeam)
    {
        var me = MasterInArena(Room(mode, autoTeam: autoTeam));
        var ui = kx_UIReferences.Instance!;
        // FFA has no sides and uses team index 0, TDM the first team. With automatic teams the
        // game makes this choice itself.
        if (!autoTeam) ui.JoinTeam(mode == "FFA" ? 0 : 1);
        _net.WaitFor(() => kx_GameManager.Instance!.LocalPlayer is not null, "the player spawns", Step);
        // Lines arrive in the order they were sent: once this one is in, every announcement is.
        kx_KillFeed.Instance!.SendMessageEvent("last line", localOnly: false);
        // Reads the lines from the panel each time it is called; children without a feed entry or
        // a text are dropped by OfType.
        List<string> Lines() => ui.KillFeedPanel!.Transform.Children.Select(c => c.SceneObject.GetComponent<kx_KillFeedUI>()?.Look?.KillerText)
            .OfType<string>().ToList();
        _net.WaitFor(() => Lines().Contains("last line"), "the last line", Step);
        Assert.Single(Lines(), l => l == "Ann Joined in the match");
        // The arrival line says "Joined in", which does not contain "Join in", so this counts the
        // team lines alone: one in TDM, none in FFA.
        Assert.Equal(mode == "TDM" ? 1 : 0, Lines().Count(l => l.Contains("Join in", StringComparison.Ordinal)));
        Assert.NotEqual(Team.None, me.LocalPlayer.GetPlayerTeam());
    }

    [Fact]
    public void TheMasterClosesTheRoomOnceInTheLastThirtySeconds()
    {
        // A round of 31 seconds reaches the thirty-second mark after about one, which keeps the
        // test short.
        var me = MasterInArena(Room(seconds: 31));
        var bob = _net.Join("Bob", "rules");
        var bobSaw = new RoomStateCounter();
        // Attached before the closing, so that Bob's counter sees every update it causes.
        bob.AddCallbackTarget(bobSaw);
        var clock = kx_MatchTimeManager.Instance!;
        Assert.True(clock.Initialized);
        Assert.True(bob.CurrentRoom!.IsOpen);
        _net.WaitFor(() => clock.roomClose, "the room closes", () => { Step(); Thread.Sleep(10); });
        // Bounded on both sides: the room must close neither early nor long after the mark was
        // passed.
        Assert.InRange(clock.CurrentTime, 29f, 30f);
        _net.WaitFor(() => !bob.CurrentRoom!.IsOpen && !bob.CurrentRoom.IsVisible, "Bob sees it closed");
        // Half a second more inside the last thirty gives a repeated closing the chance to show up
        // in Bob's count.
        _net.Settle(500, () => { Step(); Thread.Sleep(10); });
        Assert.False(me.CurrentRoom!.IsOpen);
        Assert.Equal(1, bobSaw.Changes);
    }

    [Fact]
    public void AStaleStartTimeIsReReadEarlyAndEndsTheRoundOnlyAfterSevenSeconds()
    {
        // Ann's client has no scene, so nothing corrects the start time she stores. At -500 a
        // round of 30 seconds is long over when Bob reads it.
        var master = _net.Create("Ann", "rules", new Dictionary<string, object?>(Room(seconds: 30))
        {
            [PropertiesKeys.TimeState] = (int)RoomTimeState.Started, [PropertiesKeys.StartTimeKey] = -500f,
        });
        var me = _net.Join("Bob", "rules");
        int roundEnds = 0;
        // Kept in a variable because the event is static: the same delegate must be removed again
        // in the finally block, even when an assertion fails.
        kx_EventHandler.RoundEnd count = () => roundEnds++;
        kx_EventHandler.OnRoundEnd += count;
        try
        {
            LoadArena(me);
            var clock = kx_MatchTimeManager.Instance!;
            Assert.True(clock.Initialized);
            Assert.Equal(-500f, clock.m_Reference);
            Frames(300);
            // Early in the scene an overdue round is taken for a start time not yet up to date, so
            // it is read again and nothing is finished.
            Assert.Equal(0, clock.RoundsFinished);
            Assert.False(clock.isFinish);

            Frames(80);
            // The 80 further frames carry the scene past the seven seconds, and now the same start
            // time does end the round.
            Assert.Equal(1, clock.RoundsFinished);
            clock.FinishRound();
            // Finishing twice is counted once, but the event goes out again, hence the two below.
            Assert.Equal(1, clock.RoundsFinished);
            Assert.Equal(2, roundEnds);
        }
        finally
        {
            kx_EventHandler.OnRoundEnd -= count;
        }
    }

    [Theory]
    [InlineData(Team.None, RoomTimeState.None, false)]
    [InlineData(Team.Team1, RoomTimeState.Started, true)]
    public void StartAfterWaitIsIgnoredWithoutATeam(Team team, RoomTimeState expected, bool startingShown)
    {
        // Ann is the master and has no scene, so the start reaches Bob's game as a remote call
        // from the sender it accepts.
        var master = _net.Create("Ann", "rules", Room());
        var me = _net.Join("Bob", "rules");
        LoadArena(me);
        SetTeam(me, team);
        Frames(2);
        var arrived = new RpcCounter();
        me.AddCallbackTarget(arrived);
        master.Rpc(MatchScene.MatchTimeViewId, "RpcStartTime", RpcTarget.All, 3);
        // Serviced without engine frames, so the delayed start has not run yet.
        _net.WaitFor(() => arrived.Calls > 0, "the start arrives");
        // Without a team the call changes nothing; with one the state turns to Started at once,
        // before the delayed part has run.
        Assert.Equal(expected, kx_MatchTimeManager.Instance!.TimeState);
        Assert.Equal(startingShown, MatchHud.Instance!.WaitingText == "STARTING MATCH...");

        // Enough frames for the delayed start. A player is spawned only for the client with a
        // team, and the waiting text is gone either way.
        Frames(160);
        Assert.Equal(startingShown, kx_GameManager.Instance!.LocalPlayer is not null);
        Assert.False(MatchHud.Instance.WaitingTextShown);
    }

    [Theory]
    [InlineData(RoundStyle.OneMacht)]
    [InlineData(RoundStyle.Rounds)]
    public void TheFinalCountdownEndsOnTheEndScreenOrInANewOpenRound(RoundStyle style)
    {
        var me = MasterInArena(Room(style: style));
        var clock = kx_MatchTimeManager.Instance!;
        // Closed by hand, as it would be near the end of a round, so that the Rounds case can show
        // the room opening again.
        me.SetRoomState(isOpen: false, isVisible: false);
        float firstStart = clock.m_Reference;
        // Makes sure that a new round's start time is strictly later than the first one.
        Thread.Sleep(50);
        clock.FinishRound();
        Assert.Equal(MatchState.Finishing, kx_GameManager.Instance!.GameMatchState);
        // The count begins at 4 and loses about one per 50 frames: 150 frames bring it to 1, and
        // 60 more to 0.
        Assert.Equal(4, MatchHud.Instance!.FinalCountdown);
        Frames(150);
        Assert.Equal(1, MatchHud.Instance.FinalCountdown);
        Frames(60);
        Assert.Equal(0, MatchHud.Instance.FinalCountdown);

        var hud = MatchHud.Instance;
        if (style == RoundStyle.OneMacht)
        {
            // A single match stops here: the end screen is up and the clock stays finished.
            Assert.True(hud.EndOfMatchShown);
            Assert.True(clock.isFinish);
        }
        else
        {
            Assert.False(hud.EndOfMatchShown);
            // With rounds the same countdown leads to a reset instead: finished flags cleared, a
            // later start time and no end screen.
            Assert.Equal(1, hud.RoundsReset);
            Assert.False(clock.isFinish);
            Assert.False(kx_GameManager.Instance.GameFinish);
            Assert.True(clock.m_Reference > firstStart);
            // Waited for, because opening the room is a request that has to travel through the
            // network first.
            _net.WaitFor(() => me.CurrentRoom!.IsOpen && me.CurrentRoom.IsVisible, "the room opens again", Step);
        }
    }
}
