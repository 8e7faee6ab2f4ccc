/*
 * Checks elimination rounds from a death message to the point, the panel and the next round.
 * OpenMatch creates Ann's room, joins the bare clients and loads the scene, in that order; the
 * tests or StartTwoAgainstTwo then hand out the teams, which starts round 1. From there Dies or
 * Ann's own death empties a side, the mode goes to Restarting and counts down to the next round,
 * or goes to Finish after the last. Messages and room properties take effect only as frames run,
 * so a WaitFor has to come before a check that depends on them.
 */
using VORN.Engine.Core;
using VORN.Engine.Scenes;
using VORN.Game.Bots;
using VORN.Game.Combat;
using VORN.Game.Content.Match;
using VORN.Game.Match;
using VORN.Game.Modes;
using VORN.Game.Network;
using VORN.Game.Presentation;
using VORN.Game.Progression;
using VORN.Game.Tests.Network.Support;
using VORN.Net.Client;
using VORN.Net.Protocol;

namespace VORN.Game.Tests.Modes;

/// <summary>
/// Elimination rounds in a real room: "Ann" runs the match scene as master; Bob, Cid and Dan are bare clients that
/// send the death messages their games would send, and record what the master tells them.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class EliminationModeTests : GameTest
{
    private const int ModeView = MatchScene.FirstModeViewId + (int)GameMode.ELIM;
    private readonly LoopbackRoom _net = new();
    /// <summary>
    /// Filled by Bare only, so they hold neither Ann nor a client that a test connects by itself,
    /// such as Dan in the late-join test.
    /// </summary>
    private readonly Dictionary<string, RoomClient> _bare = [];
    private readonly Dictionary<string, RoomRecorder> _seen = [];
    private RoomClient _ann = null!;

    public override void Dispose()
    {
        _net.Dispose();
        kx_GameData.Unload();
        base.Dispose();
    }

    /// <summary>
    /// The goal is the number of rounds left to play: it drops by one with a finished round, from 3
    /// to 2 in the tests below, even when nobody scored.
    /// </summary>
    private static Dictionary<string, object?> Room(int rounds, int seconds, bool bots = false) => new()
    {
        [PropertiesKeys.GameModeKey] = "ELIM", [PropertiesKeys.SceneNameKey] = "Arena", [PropertiesKeys.CustomSceneName] = "Arena",
        [PropertiesKeys.TimeRoomKey] = seconds, [PropertiesKeys.RoomRoundKey] = (int)RoundStyle.OneMacht, [PropertiesKeys.RoomGoal] = rounds,
        [PropertiesKeys.TeamSelectionKey] = false, [PropertiesKeys.RoomFriendlyFire] = false, [PropertiesKeys.MaxPing] = 300,
        [PropertiesKeys.RoomPassword] = "", [PropertiesKeys.WithBotsKey] = bots,
    };

    private void Step() => Frames(1);

    private static kx_Elimination Mode => kx_Elimination.Instance!;

    private void WaitFor(Func<bool> condition, string what, int timeoutMs = 15000) => _net.WaitFor(condition, what, Step, timeoutMs);

    private RoomClient Bare(string name)
    {
        var client = _net.Connect(name);
        var recorder = new RoomRecorder();
        client.AddCallbackTarget(recorder);
        Assert.True(client.JoinRoom("elim"));
        WaitFor(() => client.InRoom && _ann.CurrentRoom!.Players.Values.Any(p => p.NickName == name), $"{name} in the room");
        _bare[name] = client;
        _seen[name] = recorder;
        return client;
    }

    /// <summary>
    /// The team travels as the enum's name in text, set by the client on itself, and Ann knows it
    /// only when the room has passed it on.
    /// </summary>
    private void SetTeam(string name, Team team) =>
        _bare[name].SetPlayerProperties(_bare[name].LocalPlayer, new Dictionary<string, object?> { [PropertiesKeys.TeamKey] = team.ToString() });

    private (int team1, int team2) Scores => (_ann.CurrentRoom!.GetRoomScore(Team.Team1), _ann.CurrentRoom!.GetRoomScore(Team.Team2));

    private Player PlayerOf(string name) => _ann.CurrentRoom!.Players.Values.Single(p => p.NickName == name);

    /// <summary>Ann's scene runs with the bare clients in the room and nobody on a team yet.</summary>
    private void OpenMatch(int rounds, int seconds, params string[] others) => OpenMatch(rounds, seconds, bots: false, others);

    /// <summary>
    /// GameNetwork needs its client before the scene is loaded, as the scene plays over it. The
    /// score key appears once the scores are reset, which tells that the mode has started.
    /// </summary>
    private void OpenMatch(int rounds, int seconds, bool bots, params string[] others)
    {
        kx_GameData.Use(kx_GameData.Instance);
        _ann = _net.Create("Ann", "elim", Room(rounds, seconds, bots), maxPlayers: 4);
        GameNetwork.Use(_ann);
        foreach (var name in others) Bare(name);
        SceneManager.Register("Arena", MatchScene.Builder("Arena"));
        SceneManager.LoadNow("Arena");
        WaitFor(() => _ann.CurrentRoom!.CustomProperties.ContainsKey(PropertiesKeys.Team1Score), "scores reset");
        Assert.IsType<kx_Elimination>(kx_GameManager.Instance!.GameModeLogic);
    }

    /// <summary>
    /// Two against two from the first round: Team2 fills first (a one-sided room waits), then Bob and Ann join Team1
    /// in one go, so the master's start finds all four on their teams.
    /// </summary>
    private void StartTwoAgainstTwo(int rounds = 3, int seconds = 300)
    {
        OpenMatch(rounds, seconds, "Bob", "Cid", "Dan");
        SetTeam("Cid", Team.Team2);
        SetTeam("Dan", Team.Team2);
        WaitFor(() => PlayerOf("Dan").GetPlayerTeam() == Team.Team2 && PlayerOf("Cid").GetPlayerTeam() == Team.Team2, "Team2 known");
        // Two on one side and none on the other must not start a round; were it to start here, Bob
        // and Ann would miss it.
        Assert.Equal(0, Mode.Round.Number);
        SetTeam("Bob", Team.Team1);
        _ann.LocalPlayer.SetPlayerTeam(Team.Team1);
        WaitFor(() => Mode.Round.Number == 1, "the first round");
        Assert.Equal((2, 2), (Mode.Round.LivingCount(Team.Team1), Mode.Round.LivingCount(Team.Team2)));
        WaitFor(() => kx_GameManager.isLocalAlive, "Ann spawned with the round");
    }

    /// <summary>
    /// Stamped with the round Ann is in. The same call made twice in one round sends a true repeat,
    /// which the wipe test uses.
    /// </summary>
    private void Dies(string name) => _bare[name].Rpc(ModeView, "RPCPlayerDeathElim", RpcTarget.All, Mode.Round.Number);

    private int RoundEndsSeenBy(string name) => _seen[name].Rpcs.Count(r => r.ViewId == ModeView && r.Method == "OnFinishRoundElim");

    /// <summary>
    /// The element type of a received array is left open: each number is taken as it comes and
    /// converted to int.
    /// </summary>
    private static IEnumerable<int> Ints(object? wire) => ((System.Collections.IEnumerable)wire!).Cast<object>().Select(Convert.ToInt32);

    /// <summary>
    /// Players are keyed on the panel by actor number in text, bots by their name, so this works
    /// for players only. A missing icon gives "not drawn" instead of throwing, and a wait simply
    /// goes on.
    /// </summary>
    private string IconOf(string name) =>
        kx_EliminationUI.Instance!.Icons.TryGetValue(PlayerOf(name).ActorNumber.ToString(), out var state) ? state.ToString() : "not drawn";

    private static string WonLine(Team team) => $"{team.GetTeamName()} {kx_GameTexts.FinalWinner}".ToUpperInvariant();

    public static TheoryData<string, Team, string, int, int> Wipes => new()
    {
        // the fallen of one side, the round's winner, Ann's view of herself after it, Team1's and Team2's point
        { "Cid,Dan", Team.Team1, "Alive", 1, 0 },
        { "Bob,Ann", Team.Team2, "Fallen", 0, 1 },
    };

    [Theory]
    [MemberData(nameof(Wipes))]
    public void ARoundInWhichBothOfOneTeamDieEndsOnceWithOnePointAndEverybodyComesBackForTheNext(string fallen, Team winner, string annIcon, int team1, int team2)
    {
        StartTwoAgainstTwo();
        var ui = kx_EliminationUI.Instance!;
        string[] names = fallen.Split(',');
        foreach (var name in names)
        {
            // Checked before each death, so it also proves that one fallen of two does not end the
            // round. Waiting for the icon below keeps the deaths apart.
            Assert.Equal(ElimState.Playing, Mode.elimState);
            if (name == "Ann") Mode.OnLocalPlayerDeath();
            else Dies(name);
            WaitFor(() => IconOf(name) == "Fallen", $"{name} fallen on the panel");
        }
        // A repeated death message changes nothing.
        if (names[0] != "Ann") Dies(names[0]);
        // The sum is awaited and the pair compared after it, so a point given to the wrong side
        // fails at once with both values and not by a timeout.
        WaitFor(() => Scores.team1 + Scores.team2 == 1, "the point");
        Assert.Equal((team1, team2), Scores);
        Assert.Equal(2, RoomValues.Int(_ann.CurrentRoom!.CustomProperties, PropertiesKeys.RoomGoal));
        Assert.Equal(ElimState.Restarting, Mode.elimState);
        Assert.True(ui.IsRoundBannerShown);
        Assert.Equal(WonLine(winner), ui.RoundResultText!.Content);
        // In the first row Ann outlives the round, in the second she is one of the fallen; the
        // panel keeps that until the next round.
        Assert.Equal(annIcon, IconOf("Ann"));
        Assert.Equal(MatchState.Finishing, kx_GameManager.Instance!.GameMatchState);
        Assert.True(kx_MatchTimeManager.Instance!.isFinish);
        Assert.Equal(1, kx_MatchTimeManager.Instance.RoundsFinished);

        // The count to the next round, then the next round with all four standing and Ann on her feet.
        var counts = new List<string>();
        // The condition also works as a sampler: at each poll it adds the countdown's text if it
        // differs from the last one, and it ends when round 2 begins.
        WaitFor(() =>
        {
            string shown = ui.RoundStateText!.Content;
            if (ui.IsRoundBannerShown && (counts.Count == 0 || counts[^1] != shown)) counts.Add(shown);
            return Mode.Round.Number == 2;
        }, "the second round");
        // Texts shown before the 5 are skipped; from there the list must be exact, so a missing
        // number or a step back fails.
        Assert.Equal(["5", "4", "3", "2", "1", "0"], counts.Select(c => c.Replace("NEXT ROUND IN: ", "")).SkipWhile(c => c != "5"));
        // Still one, although a death was sent again after the wipe.
        Assert.Equal(1, RoundEndsSeenBy("Bob"));
        Assert.Equal((2, 2), (Mode.Round.LivingCount(Team.Team1), Mode.Round.LivingCount(Team.Team2)));
        Assert.All(new[] { "Ann", "Bob", "Cid", "Dan" }, name => Assert.Equal("Alive", IconOf(name)));
        Assert.False(ui.IsRoundBannerShown);
        Assert.False(kx_MatchTimeManager.Instance.isFinish);
        WaitFor(() => kx_GameManager.isLocalAlive && kx_GameManager.Instance.LocalPlayer is not null, "Ann back for the next round");
        Assert.Equal(1, RoundEndsSeenBy("Dan"));
    }

    [Fact]
    public void ARoundTheClockEndsWithBothSidesStandingGivesNoPoint()
    {
        StartTwoAgainstTwo(seconds: 2);
        // Team2 is left with one against two, so the result also shows that the clock gives no
        // point to the side with more standing.
        Dies("Cid");
        WaitFor(() => IconOf("Cid") == "Fallen", "Cid fallen");
        // The clock ends a round only once the scene has been up for its serve delay.
        WaitFor(() => Mode.elimState == ElimState.Restarting, "the clock's end of the round", timeoutMs: 30000);
        Assert.Equal(Team.None, Mode.LastRoundWinner);
        Assert.Equal("NO ONE WON THIS ROUND!", kx_EliminationUI.Instance!.RoundResultText!.Content);
        // A point or a second round end sent late would arrive in this time.
        _net.Settle(300, Step);
        Assert.Equal((0, 0), Scores);
        Assert.Equal(1, RoundEndsSeenBy("Bob"));
        Assert.Equal(2, RoomValues.Int(_ann.CurrentRoom!.CustomProperties, PropertiesKeys.RoomGoal));
    }

    [Fact]
    public void APlayerWhoJoinsDuringARoundWaitsAndIsCountedInTheNext()
    {
        // Ann is in the room but on no team, so Bob against Cid is enough for a start and she is
        // no part of round 1.
        OpenMatch(3, 300, "Bob", "Cid");
        SetTeam("Bob", Team.Team1);
        SetTeam("Cid", Team.Team2);
        WaitFor(() => Mode.Round.Number == 1, "the first round, without Ann");
        var ui = kx_EliminationUI.Instance!;

        // Ann picks a team with the join button while the round runs: she stays out and is told why.
        kx_UIReferences.Instance!.JoinTeam(1);
        // Her own team is hers at once; the panel draws her when the room confirms it.
        WaitFor(() => ui.Icons.ContainsKey(_ann.LocalPlayer.ActorNumber.ToString()), "Ann on Team1's row");
        Assert.Equal(Team.Team1, PlayerOf("Ann").GetPlayerTeam());
        Assert.True(ui.IsWaitingShown);
        Assert.Null(kx_GameManager.Instance!.LocalPlayer);
        Assert.False(Mode.Round.IsPlayerAlive(_ann.LocalPlayer.ActorNumber));
        Assert.Equal("Waiting", IconOf("Ann"));

        // Dan comes into the room: the master tells him who still stands.
        var dan = _net.Connect("Dan");
        var danSees = new RoomRecorder();
        dan.AddCallbackTarget(danSees);
        Assert.True(dan.JoinRoom("elim"));
        WaitFor(() => danSees.Rpcs.Any(r => r.Method == "SyncElimGame"), "Dan's sync");
        var sync = danSees.Rpcs.First(r => r.Method == "SyncElimGame").Arguments;
        // The arguments are the state, the round number and the actor numbers standing on Team1
        // and on Team2. Ann is on Team1 but missing from its list, because she waits.
        Assert.Equal(((int)ElimState.Playing, 1), (Convert.ToInt32(sync[0]), Convert.ToInt32(sync[1])));
        Assert.Equal([PlayerOf("Bob").ActorNumber], Ints(sync[2]));
        Assert.Equal([PlayerOf("Cid").ActorNumber], Ints(sync[3]));

        // Cid was the only one on Team2, so his death ends round 1 with a point for Team1.
        _bare["Cid"].Rpc(ModeView, "RPCPlayerDeathElim", RpcTarget.All, 1);
        WaitFor(() => Mode.Round.Number == 2, "the second round");
        Assert.True(Mode.Round.IsPlayerAlive(_ann.LocalPlayer.ActorNumber));
        // Bob and Ann against Cid. Dan has chosen no team and is not counted.
        Assert.Equal((2, 1), (Mode.Round.LivingCount(Team.Team1), Mode.Round.LivingCount(Team.Team2)));
        Assert.False(ui.IsWaitingShown);
        WaitFor(() => kx_GameManager.isLocalAlive && kx_GameManager.Instance.LocalPlayer is not null, "Ann spawned with the round");
        Assert.Equal("Alive", IconOf("Ann"));
        Assert.Equal((1, 0), Scores);
    }

    [Fact]
    public void TheDeadWatchALivingTeamMateUntilTheNextRound()
    {
        StartTwoAgainstTwo();
        // Bob's character as this client knows it: an object with his name.
        var bob = new SceneObject("Bob");
        bob.Transform.Position = new System.Numerics.Vector3(3f, 1f, 3f);
        var health = kx_GameManager.Instance!.LocalPlayer!.GetComponent<kx_PlayerHealthManager>()!;
        // The hit below has to land, and TakeHit must return true, so her spawn protection has to
        // run out first.
        WaitFor(() => !health.isProtectionEnable, "Ann's spawn protection over");
        Assert.True(health.TakeHit(new DamageData { Damage = 500, From = "Cid", Cause = DamageCause.Player, Direction = health.Transform.Position }, PlayerOf("Cid")));
        WaitFor(() => IconOf("Ann") == "Fallen", "Ann fallen");
        // Bob is her only team mate, so he is the one to watch; the mode names him by the object's
        // name.
        Assert.Equal("Bob", Mode.Spectated);
        Assert.NotNull(Mode.LocalKillCamera);

        // Long past the respawn time she is still out, watching, while the round goes on.
        float respawn = kx_GameData.Instance!.PlayerRespawnTime;
        // Turns seconds into frames of 0.02 s with one second to spare: a respawn time of 4 s
        // would give 250 frames.
        Frames((int)((respawn + 1f) / 0.02f));
        _net.Settle(100, Step);
        Assert.False(kx_GameManager.isLocalAlive);
        Assert.Null(kx_RespawnSequence.Current);
        Assert.Equal(ElimState.Playing, Mode.elimState);
        Assert.True(Mode.LocalKillCamera!.IsAlive);

        // With Ann and Bob both down Team1 is empty, which gives Team2 the point and ends the
        // watching.
        Dies("Bob");
        WaitFor(() => Mode.Round.Number == 2, "the second round");
        Assert.Null(Mode.LocalKillCamera);
        Assert.Equal("", Mode.Spectated);
        WaitFor(() => kx_GameManager.isLocalAlive && kx_GameManager.Instance.LocalPlayer is not null, "Ann spawned with the round");
        Assert.Equal((0, 1), Scores);
    }

    /// <summary>
    /// Both rows share a first round won by Team1. In the first row Team2 falls again: 2:0, and
    /// Team1 wins. In the second Team1 falls: 1:1, no side has more and the match has no winner.
    /// </summary>
    [Theory]
    [InlineData("Cid,Dan", Team.Team1, 2, 0, true)]
    [InlineData("Bob,Ann", Team.None, 1, 1, false)]
    public void AfterTheRoomsRoundsTheSideWithMoreRoundsWinsTheMatch(string fallenInTheLast, Team winner, int team1, int team2, bool annWins)
    {
        StartTwoAgainstTwo(rounds: 2);
        Dies("Cid");
        Dies("Dan");
        WaitFor(() => Mode.Round.Number == 2, "the second round");
        // The last round: nobody may join for it alone.
        Assert.False(_ann.CurrentRoom!.IsOpen);
        foreach (var name in fallenInTheLast.Split(','))
        {
            if (name == "Ann") Mode.OnLocalPlayerDeath();
            else Dies(name);
        }
        WaitFor(() => kx_MatchTimeManager.Instance!.isFinish && Mode.finalized, "the end of the match");
        string line = winner == Team.None ? $"{kx_GameTexts.NoOneWonName} {kx_GameTexts.FinalWinner}".ToUpperInvariant() : WonLine(winner);
        Assert.Equal(line, MatchHud.Instance!.FinalWinnerLine);
        // After the last round the mode stops in Finish instead of Restarting, so no third round
        // follows.
        Assert.Equal(ElimState.Finish, Mode.elimState);
        Assert.Equal((team1, team2), Mode.FinalScores);
        Assert.Equal(annWins, kx_GameManager.Instance!.isLocalPlayerWinner());
        Assert.Equal(2, kx_MatchTimeManager.Instance!.RoundsFinished);
        WaitFor(() => MatchHud.Instance.EndOfMatchShown, "the end-of-match screen");
        _net.Settle(200, Step);
        Assert.Equal((team1, team2), Scores);
    }

    [Fact]
    public void BotsFightInTheRoundsStayDownWhenTheyFallAndAllComeBackForTheNext()
    {
        // Four places, two a side: Ann and Bob each take one, a bot keeps the other.
        OpenMatch(3, 300, bots: true, "Bob");
        var bots = kx_AIMananger.Instance!;
        // A player who joins a side takes a bot's place there, which leaves one bot and one player
        // a side.
        SetTeam("Bob", Team.Team2);
        _ann.LocalPlayer.SetPlayerTeam(Team.Team1);
        WaitFor(() => Mode.Round.Number == 1, "the first round");
        Assert.Equal((1, 1), (Mode.Round.LivingBots(Team.Team1).Count, Mode.Round.LivingBots(Team.Team2).Count));
        Assert.Equal((2, 2), (Mode.Round.LivingCount(Team.Team1), Mode.Round.LivingCount(Team.Team2)));
        // The bot whose place Bob took left with the round's start.
        WaitFor(() => bots.AllBots.Count(b => b.IsAlive && !b.death) == 2, "one bot a side");

        var reconBot = bots.AllBots.Single(b => b.AITeam == Team.Team2);
        // Kept now because the fallen bot leaves AllBots, while the round and the panel go on
        // knowing it by name.
        string name = reconBot.AIName;
        reconBot.GetComponent<kx_AIShooterHealth>()!.ApplyDamage(500, "M4", System.Numerics.Vector3.Zero, kx_GameManager.LocalPlayerViewID, false, false);
        WaitFor(() => !Mode.Round.IsBotAlive(name), "the bot out of the round");
        Assert.Equal("Fallen", kx_EliminationUI.Instance!.Icons[name].ToString());
        // Long past the respawn time it is still down.
        Frames((int)((kx_GameData.Instance!.PlayerRespawnTime + 1f) / 0.02f));
        Assert.DoesNotContain(bots.AllBots, b => b.AITeam == Team.Team2);
        // Bob still stands for Team2, so the bot's fall alone decides nothing.
        Assert.Equal(ElimState.Playing, Mode.elimState);

        Dies("Bob");
        WaitFor(() => Mode.Round.Number == 2, "the second round");
        Assert.Equal((1, 0), Scores);
        // The same name is alive again: the bot returns under its old identity and not as a
        // newcomer.
        Assert.True(Mode.Round.IsBotAlive(name));
        // The round may count the bot before its character is up, hence a separate wait.
        WaitFor(() => bots.AllBots.Count(b => b.IsAlive && !b.death) == 2, "both bots back");
        Assert.Equal("Alive", kx_EliminationUI.Instance.Icons[name].ToString());
    }
}
