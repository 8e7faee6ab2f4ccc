/*
 * Plays team deathmatch and free-for-all in a loopback room and checks the score, the panel, the
 * end of the round and the winner. StartMatch sets up a match with Ann as master; the test of a
 * change of master builds its own room, because there Bob has to be master first. Scores arrive in
 * several ways: through Ann's own kills, as point totals sent to the master, as properties written
 * directly, or as a bot's point. Tests wait until a change has come back through the room before
 * they judge it, and call FinishRound where the clock is to end the match.
 */
using VORN.Engine.Scenes;
using VORN.Game.Bots;
using VORN.Game.Content.Match;
using VORN.Game.Match;
using VORN.Game.Modes;
using VORN.Game.Network;
using VORN.Game.Progression;
using VORN.Game.Tests.Network.Support;
using VORN.Net.Client;
using VORN.Net.Protocol;

namespace VORN.Game.Tests.Modes;

/// <summary>
/// The two kill-count modes in a real room: "Ann" runs the match scene as master, "Bob" is a bare client that writes
/// the scores and kills its game would write.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class DeathmatchModeTests : GameTest
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so every case and every table row has its
    /// own room and clients.
    /// </summary>
    private readonly LoopbackRoom _net = new();
    private RoomClient _ann = null!;
    private RoomClient _bob = null!;

    public override void Dispose()
    {
        _net.Dispose();
        kx_GameData.Unload();
        base.Dispose();
    }

    /// <summary>
    /// Bots are off in the room, so the bot test has to set BotsActive itself.
    /// </summary>
    private static Dictionary<string, object?> Room(string mode, int goal) => new()
    {
        [PropertiesKeys.GameModeKey] = mode, [PropertiesKeys.SceneNameKey] = "Arena", [PropertiesKeys.CustomSceneName] = "Arena",
        [PropertiesKeys.TimeRoomKey] = 300, [PropertiesKeys.RoomRoundKey] = (int)RoundStyle.OneMacht, [PropertiesKeys.RoomGoal] = goal,
        [PropertiesKeys.TeamSelectionKey] = false, [PropertiesKeys.RoomFriendlyFire] = false, [PropertiesKeys.MaxPing] = 300,
        [PropertiesKeys.RoomPassword] = "", [PropertiesKeys.WithBotsKey] = false,
    };

    private void Step() => Frames(1);

    /// <summary>
    /// Ann creates the room and so is master, and her client is in use before the scene loads. The
    /// method returns only when Ann knows both teams: a point event carries a total and no team, so
    /// she has to know the sender's side to credit it.
    /// </summary>
    private void StartMatch(string mode, int goal, Team annTeam, Team bobTeam)
    {
        kx_GameData.Use(kx_GameData.Instance);
        _ann = _net.Create("Ann", "dm", Room(mode, goal));
        _bob = _net.Join("Bob", "dm");
        GameNetwork.Use(_ann);
        SceneManager.Register("Arena", MatchScene.Builder("Arena"));
        SceneManager.LoadNow("Arena");
        // The master's reset of the scores at the start has gone round before anyone scores.
        _net.WaitFor(() => RoomValues.Int(_bob.CurrentRoom!.CustomProperties, PropertiesKeys.Team1Score) == 0
                           && _bob.CurrentRoom.CustomProperties.ContainsKey(PropertiesKeys.Team1Score), "scores reset", Step);
        _ann.LocalPlayer.SetPlayerTeam(annTeam);
        _bob.SetPlayerProperties(_bob.LocalPlayer, new Dictionary<string, object?> { [PropertiesKeys.TeamKey] = bobTeam.ToString() });
        _net.WaitFor(() => _ann.CurrentRoom!.Players.Values.All(p => p.GetPlayerTeam() == (p.IsLocal ? annTeam : bobTeam)), "teams known", Step);
    }

    /// <summary>
    /// Sets a room value outright instead of adding to it, so a test can reach any score in one
    /// write, without kills.
    /// </summary>
    private void BobWritesRoom(string key, int value) =>
        _bob.SetRoomProperties(new Dictionary<string, object?> { [key] = value });

    /// <summary>
    /// Writes Bob's total number of kills, not an increase.
    /// </summary>
    private void BobWritesKills(int kills) =>
        _bob.SetPlayerProperties(_bob.LocalPlayer, new Dictionary<string, object?> { [PropertiesKeys.KillsKey] = kills });

    [Fact]
    public void OnlyTheRoomsModeRegistersAndShowsItsPanel()
    {
        StartMatch("TDM", 50, Team.Team1, Team.Team2);
        Assert.IsType<kx_TeamDeathMatch>(kx_GameManager.Instance!.GameModeLogic);
        Assert.True(kx_TeamDeathMatchUI.Instance!.Content!.ActiveSelf);
        // The other mode's panel must be missing from the scene altogether, not just hidden.
        Assert.Null(VORN.Engine.Core.SceneObject.FindObjectOfType<kx_FreeForAllUI>());
        // Alpha is set to 1 before comparing, so only the colour counts and the panel may have its
        // own transparency.
        Assert.Equal(Team.Team1.GetTeamColor(), kx_TeamDeathMatchUI.Instance.Team1UI[0].Color.WithAlpha(1f));
        Assert.Equal(Team.Team2.GetTeamColor(), kx_TeamDeathMatchUI.Instance.Team2UI[0].Color.WithAlpha(1f));
    }

    [Fact]
    public void EachLocalKillIsAPointForTheKillersTeamUntilTheGoalEndsTheRound()
    {
        StartMatch("TDM", 3, Team.Team2, Team.Team1);
        var clock = kx_MatchTimeManager.Instance!;
        for (int kill = 1; kill <= 3; kill++)
        {
            // Checked before each kill, so a round that ends after one or two of the three points
            // fails here.
            Assert.False(clock.isFinish);
            kx_GameManager.Instance!.OnLocalPlayerKill();
            string expected = kill.ToString();
            // The panel shows a score once the mode has handled the room's update of it.
            _net.WaitFor(() => kx_TeamDeathMatchUI.Instance!.Team2ScoreText!.Content == expected, $"point {kill}", Step);
        }
        // Asserted without another wait: by the time the panel shows the third point, the round
        // must already be over.
        Assert.True(clock.isFinish);
        Assert.Equal((0, 3), (_ann.CurrentRoom!.GetRoomScore(Team.Team1), _ann.CurrentRoom!.GetRoomScore(Team.Team2)));
        Assert.Equal("0", kx_TeamDeathMatchUI.Instance!.Team1ScoreText!.Content);
        Assert.Equal("RAVEN WON THIS ROUND!", MatchHud.Instance!.FinalWinnerLine);
        Assert.True(kx_GameManager.Instance!.isLocalPlayerWinner());
    }

    /// <summary>
    /// A point can be lost when the master who received it leaves before adding it. Here Bob holds
    /// Ann's point and goes, and Ann, master after him, has to add it herself, once only.
    /// </summary>
    [Fact]
    public void APointSentToAMasterThatLeavesWithItIsAddedByTheNextMaster()
    {
        kx_GameData.Use(kx_GameData.Instance);
        // Bob, a bare client, is the master: he receives Ann's point and never adds it.
        _bob = _net.Create("Bob", "dm", Room("TDM", 50));
        var bobSeen = new RoomRecorder();
        _bob.AddCallbackTarget(bobSeen);
        _ann = _net.Join("Ann", "dm");
        GameNetwork.Use(_ann);
        SceneManager.Register("Arena", MatchScene.Builder("Arena"));
        SceneManager.LoadNow("Arena");
        _net.WaitFor(() => kx_GameManager.Instance?.GameModeLogic is kx_TeamDeathMatch, "Ann's match running", Step);
        _ann.LocalPlayer.SetPlayerTeam(Team.Team2);
        int ann = _ann.LocalPlayer.ActorNumber;
        // Waits on Bob's copy of the room, so Ann's side has got round before her kill sends a
        // point.
        _net.WaitFor(() => _bob.CurrentRoom!.GetPlayer(ann)?.GetPlayerTeam() == Team.Team2, "Ann's team known to Bob", Step);

        kx_GameManager.Instance!.OnLocalPlayerKill();
        // Bob must have received the event before he leaves; otherwise the test would cover a
        // point still on its way and not one lost with its master.
        _net.WaitFor(() => bobSeen.Events.Any(e => e.Code == PropertiesKeys.TeamPointEvent), "Bob holds Ann's point", Step);
        Assert.True(_bob.LeaveRoom());
        _net.WaitFor(() => _ann.LocalPlayer.IsMasterClient && _ann.CurrentRoom!.GetRoomScore(Team.Team2) == 1, "Ann, the new master, added her point",
            Step);

        // Her points as master count once each, the one she took over included.
        kx_GameManager.Instance!.OnLocalPlayerKill();
        _net.WaitFor(() => _ann.CurrentRoom!.GetRoomScore(Team.Team2) == 2, "Ann's next point", Step);
        // The extra frames give a point counted twice time to show up before the exact score is
        // checked.
        Frames(10);
        var room = _ann.CurrentRoom!;
        Assert.Equal((0, 2), (room.GetRoomScore(Team.Team1), room.GetRoomScore(Team.Team2)));
    }

    /// <summary>
    /// The event carries the sender's running total, and the master adds only what is new in it:
    /// totals of 1, 1 and 2 add 1, 0 and 1. A jump to 1,000,000 adds no more than
    /// MaxPointsPerClaim.
    /// </summary>
    [Fact]
    public void APlayersPointTotalAddsEachPointOnceAndAForgedOneLittle()
    {
        StartMatch("TDM", 50, Team.Team1, Team.Team2);
        void BobSends(int total) => _bob.RaiseEvent(PropertiesKeys.TeamPointEvent,
            new Dictionary<string, object?> { [PropertiesKeys.PointsSentKey] = total }, EventReceivers.MasterClient);
        // Sent again (to a new master, say) a total adds nothing twice.
        BobSends(1);
        BobSends(1);
        BobSends(2);
        // Waits for "at least", so a score that overshoots ends the wait and fails the exact
        // comparison at the end instead of running into a timeout.
        _net.WaitFor(() => _ann.CurrentRoom!.GetRoomScore(Team.Team2) >= 2, "Bob's two points", Step);
        BobSends(1_000_000);
        int most = 2 + TeamScoreAdder.MaxPointsPerClaim;
        _net.WaitFor(() => _ann.CurrentRoom!.GetRoomScore(Team.Team2) >= most, "the forged total's few points", Step);
        Frames(10);
        var room = _ann.CurrentRoom!;
        Assert.Equal((0, most), (room.GetRoomScore(Team.Team1), room.GetRoomScore(Team.Team2)));
    }

    public static TheoryData<int, int, int, bool, string, Team, bool> TeamEndings => new()
    {
        // goal, Team1, Team2, ended by the goal, winner line, Ann's side, Ann wins
        { 50, 50, 12, true, "DELTA WON THIS ROUND!", Team.Team1, true },
        { 50, 20, 50, true, "RAVEN WON THIS ROUND!", Team.Team1, false },
        { 50, 10, 7, false, "DELTA WON THIS ROUND!", Team.Team1, true },
        { 50, 49, 49, false, "NO ONE WON THIS ROUND!", Team.Team1, false },
        // Nobody wins a tie, not even a player who watched it without a team.
        { 50, 49, 49, false, "NO ONE WON THIS ROUND!", Team.None, false },
    };

    /// <summary>
    /// Rows that reach the goal must end by themselves; for the others FinishRound plays the part
    /// of the clock. A tie of 49 to 49 leaves no winner on either side.
    /// </summary>
    [Theory]
    [MemberData(nameof(TeamEndings))]
    public void TheGoalOrTheClockEndsATeamMatchAndTheBetterSideWins(int goal, int team1, int team2, bool byGoal, string winnerLine, Team annSide, bool annWins)
    {
        StartMatch("TDM", goal, annSide, Team.Team2);
        var clock = kx_MatchTimeManager.Instance!;
        // Team1's score is written first, so once the panel shows Team2's, Team1's is checked
        // without a wait of its own.
        BobWritesRoom(PropertiesKeys.Team1Score, team1);
        BobWritesRoom(PropertiesKeys.Team2Score, team2);
        _net.WaitFor(() => kx_TeamDeathMatchUI.Instance!.Team2ScoreText!.Content == team2.ToString(), "scores shown", Step);
        Assert.Equal(team1.ToString(), kx_TeamDeathMatchUI.Instance!.Team1ScoreText!.Content);
        Assert.Equal(byGoal, clock.isFinish);
        if (!byGoal) clock.FinishRound();
        Assert.Equal(winnerLine, MatchHud.Instance!.FinalWinnerLine);
        Assert.Equal(annWins, kx_GameManager.Instance!.isLocalPlayerWinner());
        // Exactly one finished round, whether the goal or the clock ended it.
        Assert.Equal(1, clock.RoundsFinished);
    }

    public static TheoryData<int, int, int, bool, string, bool> FreeForAllEndings => new()
    {
        // goal, Ann's kills, Bob's kills, ended by the goal, star player, Ann wins
        { 3, 0, 3, true, "Bob", false },
        { 3, 3, 1, true, "Ann", true },
        { 3, 2, 1, false, "Ann", true },
        { 3, 0, 2, false, "Bob", false },
    };

    /// <summary>
    /// The star player is the one with the most kills, and at the end also the winner. With a goal
    /// of 3, Bob's 3 kills end the match at once, while 2 against 1 stays open until FinishRound
    /// and then goes to the leader.
    /// </summary>
    [Theory]
    [MemberData(nameof(FreeForAllEndings))]
    public void TheFirstToTheKillGoalOrTheLeaderAtTheEndWinsAFreeForAll(int goal, int annKills, int bobKills, bool byGoal, string star, bool annWins)
    {
        // In a free-for-all both players are on Team.All, so only their own kills tell them apart.
        StartMatch("FFA", goal, Team.All, Team.All);
        var clock = kx_MatchTimeManager.Instance!;
        var ui = kx_FreeForAllUI.Instance!;
        Assert.IsType<kx_FreeForAll>(kx_GameManager.Instance!.GameModeLogic);
        Assert.True(ui.Content!.ActiveSelf);
        _ann.SetPlayerProperties(_ann.LocalPlayer, new Dictionary<string, object?> { [PropertiesKeys.KillsKey] = annKills });
        _net.WaitFor(() => _ann.LocalPlayer.GetKills() == annKills, "Ann's kills", Step);
        BobWritesKills(bobKills);
        _net.WaitFor(() => _ann.CurrentRoom!.Players.Values.Single(p => p.NickName == "Bob").GetKills() == bobKills, "Bob's kills", Step);
        // Gives the panel and the clock time to follow the last kill count before they are read.
        Frames(2);
        Assert.Equal($"STAR PLAYER:\n<size=14><color=black>{star}</color></size>", ui.ScoreText!.Content);
        Assert.Equal(byGoal, clock.isFinish);
        if (!byGoal) clock.FinishRound();
        Assert.Equal($"{star.ToUpperInvariant()} WON THIS ROUND!", MatchHud.Instance!.FinalWinnerLine);
        Assert.Equal(annWins, kx_GameManager.Instance!.isLocalPlayerWinner());
    }

    public static TheoryData<int, int, bool, string, bool> BotEndings => new()
    {
        // bot's kills, Ann's kills, ended by the bot's point, winner line, Ann wins
        { 3, 1, true, "BOT ZED WON THIS ROUND!", false },
        { 2, 1, false, "ANN WON THIS ROUND!", true },
    };

    /// <summary>
    /// The goal is 3. A bot with 3 kills ends the round and wins it; with 2 it does not, and when
    /// the round is then finished Ann wins with her single kill, although the bot has more.
    /// </summary>
    [Theory]
    [MemberData(nameof(BotEndings))]
    public void ABotThatReachesTheKillGoalEndsAFreeForAllAndWinsIt(int botKills, int annKills, bool byGoal, string winnerLine, bool annWins)
    {
        StartMatch("FFA", 3, Team.All, Team.All);
        var clock = kx_MatchTimeManager.Instance!;
        _ann.SetPlayerProperties(_ann.LocalPlayer, new Dictionary<string, object?> { [PropertiesKeys.KillsKey] = annKills });
        _net.WaitFor(() => _ann.LocalPlayer.GetKills() == annKills, "Ann's kills", Step);
        var bots = kx_AIMananger.Instance!;
        bots.BotsActive = true;
        // The bot exists only as a line of statistics, with no character in the scene. The point
        // sent below prompts the check but adds no kill, or the row with 2 kills would reach the
        // goal of 3.
        bots.BotsStatistics.Add(new BotsStats { Name = "BOT Zed", Kills = botKills, Team = Team.All });
        // A bot's kill reaches the mode as a point from elsewhere.
        kx_GameManager.Instance!.SetPoint(1, GameMode.FFA, Team.All);
        // No frame runs in between, so SetPoint itself has to end the round.
        Assert.Equal(byGoal, clock.isFinish);
        if (!byGoal) clock.FinishRound();
        Assert.Equal(winnerLine, MatchHud.Instance!.FinalWinnerLine);
        Assert.Equal(annWins, kx_GameManager.Instance.isLocalPlayerWinner());
    }
}
