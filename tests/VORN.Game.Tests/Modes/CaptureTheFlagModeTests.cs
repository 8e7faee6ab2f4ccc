/*
 * Plays capture the flag through a loopback room in which one client runs the match scene as
 * master and the others only send requests and record what they receive. StartMatch comes first in
 * each test, because Mode and Rules read the instance that the loaded scene provides. A test then
 * sends requests as a bare client or moves Ann's character, and steps frames until the master's
 * rules show the result. The checks compare those rules with the room's scores, the HUD and the
 * messages the bare clients recorded.
 */
using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Scenes;
using VORN.Game.Combat;
using VORN.Game.Content.Match;
using VORN.Game.Match;
using VORN.Game.Modes;
using VORN.Game.Network;
using VORN.Game.PlayerCharacter;
using VORN.Game.Presentation;
using VORN.Game.Progression;
using VORN.Game.Tests.Network.Support;
using VORN.Net.Client;
using VORN.Net.Protocol;

namespace VORN.Game.Tests.Modes;

/// <summary>
/// Capture the flag in a real room: "Ann" runs the match scene as master with her own character; Bob and Cid are
/// bare clients that send the requests their games would send and record the changes the master sends them.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class CaptureTheFlagModeTests : GameTest
{
    /// <summary>
    /// The view that the mode's RPCs travel on. Requests are addressed to it and recorded changes
    /// are filtered by it, so a wrong id would lose both.
    /// </summary>
    private const int ModeView = MatchScene.FirstModeViewId + (int)GameMode.CTF;
    /// <summary>
    /// The flag bases of the Arena scene. A returned flag is compared with them exactly, so they
    /// must follow the scene if its bases move.
    /// </summary>
    private static readonly Vector3 Home1 = new(-17, 0, 0), Home2 = new(17, 0, 0);
    private readonly LoopbackRoom _net = new();
    /// <summary>
    /// Filled together with the recorders by StartMatch and keyed by nickname; looking up a name
    /// that was not passed to it throws.
    /// </summary>
    private readonly Dictionary<string, RoomClient> _bare = [];
    private readonly Dictionary<string, RoomRecorder> _seen = [];
    private RoomClient _ann = null!;

    public override void Dispose()
    {
        _net.Dispose();
        // The game data is reached through a static instance, so it is unloaded here and not left
        // for the next test.
        kx_GameData.Unload();
        base.Dispose();
    }

    /// <summary>
    /// Only the goal varies: 2 lets one test play to the end of the match, while 3 keeps a single
    /// capture from ending the others.
    /// </summary>
    private static Dictionary<string, object?> Room(int goal) => new()
    {
        [PropertiesKeys.GameModeKey] = "CTF", [PropertiesKeys.SceneNameKey] = "Arena", [PropertiesKeys.CustomSceneName] = "Arena",
        [PropertiesKeys.TimeRoomKey] = 300, [PropertiesKeys.RoomRoundKey] = (int)RoundStyle.OneMacht, [PropertiesKeys.RoomGoal] = goal,
        [PropertiesKeys.TeamSelectionKey] = false, [PropertiesKeys.RoomFriendlyFire] = false, [PropertiesKeys.MaxPing] = 300,
        [PropertiesKeys.RoomPassword] = "", [PropertiesKeys.WithBotsKey] = false,
    };

    private void Step() => Frames(1);

    /// <summary>
    /// Runs one frame per poll, so the master's scene goes on handling messages while the test
    /// waits.
    /// </summary>
    private void WaitFor(Func<bool> condition, string what) => _net.WaitFor(condition, what, Step);

    private static kx_CaptureOfFlag Mode => kx_CaptureOfFlag.Instance!;
    private static CaptureTheFlagRules Rules => Mode.Rules!;

    /// <summary>
    /// Needs exactly one player of that name in Ann's room, so a test takes the number while the
    /// player is still there.
    /// </summary>
    private int ActorOf(string name) => _ann.CurrentRoom!.Players.Values.Single(p => p.NickName == name).ActorNumber;

    private void StartMatch(int goal, params string[] others)
    {
        kx_GameData.Use(kx_GameData.Instance);
        // Ann creates the room before anyone joins, which makes her the master that the requests
        // are sent to.
        _ann = _net.Create("Ann", "ctf", Room(goal), maxPlayers: 4);
        GameNetwork.Use(_ann);
        foreach (var name in others)
        {
            var client = _net.Connect(name);
            var recorder = new RoomRecorder();
            // Attached before the join, so that no message is missed; the tests count the changes
            // exactly.
            client.AddCallbackTarget(recorder);
            Assert.True(client.JoinRoom("ctf"));
            WaitFor(() => client.InRoom && _ann.CurrentRoom!.Players.Values.Any(p => p.NickName == name), $"{name} in the room");
            // A bare client has no character to spawn, so it announces its side through its player
            // property alone.
            client.SetPlayerProperties(client.LocalPlayer, new Dictionary<string, object?> { [PropertiesKeys.TeamKey] = nameof(Team.Team2) });
            _bare[name] = client;
            _seen[name] = recorder;
        }
        SceneManager.Register("Arena", MatchScene.Builder("Arena"));
        SceneManager.LoadNow("Arena");
        WaitFor(() => _ann.CurrentRoom!.CustomProperties.ContainsKey(PropertiesKeys.Team1Score), "scores reset");
        Assert.IsType<kx_CaptureOfFlag>(kx_GameManager.Instance!.GameModeLogic);
        // The team reaches Ann's copy of the room with a delay. A touch judged before that could
        // come from a player of no team, which the rules refuse.
        WaitFor(() => others.All(n => _ann.CurrentRoom!.Players.Values.Single(p => p.NickName == n).GetPlayerTeam() == Team.Team2), "Team2 known");
    }

    /// <summary>
    /// The assertion covers only the sending. Whether the master grants the request shows later in
    /// the rules, so callers wait for the new state or let the room settle.
    /// </summary>
    private void Request(string who, string method, params object?[] arguments) =>
        Assert.True(_bare[who].Rpc(ModeView, method, RpcTarget.MasterClient, RpcArguments.ToWire(arguments)));

    /// <summary>The flag changes a bare client received: flag, state, actor and both captures.</summary>
    private List<(Team flag, FlagState state, int actor, int team1, int team2)> ChangesSeenBy(string name) => _seen[name].Rpcs
        .Where(r => r.ViewId == ModeView && r.Method == "RpcFlagChange" && r.Sender?.IsMasterClient == true)
        .Select(r => ((Team)Convert.ToInt32(r.Arguments[0]), (FlagState)Convert.ToInt32(r.Arguments[1]), Convert.ToInt32(r.Arguments[2]),
            Convert.ToInt32(r.Arguments[4]), Convert.ToInt32(r.Arguments[5]))).ToList();

    /// <summary>The texts of the team-highlight feed lines a bare client received.</summary>
    private List<string> FeedLinesSeenBy(string name) => _seen[name].Events
        .Where(e => e.Code == PropertiesKeys.KillFeedEvent && e.Payload is IReadOnlyDictionary<string, object?> table && table.ContainsKey("message"))
        .Select(e => ((IReadOnlyDictionary<string, object?>)e.Payload!)["message"]?.ToString() ?? "").ToList();

    private SceneObject SpawnAnn()
    {
        var manager = kx_GameManager.Instance!;
        Assert.True(manager.SpawnPlayer(Team.Team1));
        // Her team completes the sides and starts the match, which brings her in afresh: the character that counts is that one.
        var first = manager.LocalPlayer;
        // Being alive is not enough, since the first body could satisfy it too; a caller would
        // then move a character that no longer counts.
        WaitFor(() => kx_GameManager.isLocalAlive && manager.LocalPlayer is { } body && body != first, "Ann spawned with the match start");
        return manager.LocalPlayer!;
    }

    private static void Place(SceneObject body, Vector3 at) => body.GetComponent<kx_FirstPersonController>()!.PlaceAt(at, 0f);

    [Fact]
    public void TheMasterDecidesEveryRequestOnceAndWritesTheCapturesAsTheTeamScoresUntilTheGoalEndsTheMatch()
    {
        // With a goal of 2 the first capture must leave the match running and the second must end
        // it.
        StartMatch(2, "Bob");
        int bob = ActorOf("Bob");
        // His own flag at its base is not his to take; a capture without the enemy flag counts nothing.
        Request("Bob", "RpcTouchFlag", Team.Team2);
        // A refused request gives nothing to wait for. The Team2 flag still at home and the final
        // count of four changes show that these two had no effect.
        Request("Bob", "RpcCaptureFlag", Home2);
        Request("Bob", "RpcTouchFlag", Team.Team1);
        WaitFor(() => Rules.Flag(Team.Team1).Carrier == bob, "Bob carries the Team1 flag");
        Assert.Equal(FlagState.InHome, Rules.Flag(Team.Team2).State);
        Assert.Equal("TAKEN", kx_CaptureOfFlagUI.Instance!.Flag1StateText!.Content);

        // The capture asked twice, as a client that did not hear back in time would: one point.
        Request("Bob", "RpcCaptureFlag", Home2 + new Vector3(1f, 0.3f, 0f));
        Request("Bob", "RpcCaptureFlag", Home2 + new Vector3(1f, 0.3f, 0f));
        WaitFor(() => _bare["Bob"].CurrentRoom!.GetRoomScore(Team.Team2) == 1, "Bob's room shows the capture");
        // The repeated request leaves no new state to wait for, so the room runs on before the
        // count is checked; an immediate check could pass before a second point arrived.
        _net.Settle(200, Step);
        Assert.Equal((0, 1), (Rules.Team1Captures, Rules.Team2Captures));
        Assert.Equal("1", kx_CaptureOfFlagUI.Instance.Team2ScoreText!.Content);
        Assert.False(kx_MatchTimeManager.Instance!.isFinish);

        // A change only the master may send, forged by Bob, changes nothing.
        Assert.True(_bare["Bob"].Rpc(ModeView, "RpcFlagChange", RpcTarget.All,
            RpcArguments.ToWire([Team.Team1, FlagState.Captured, bob, Home1, 0, 9, 99])));
        _net.Settle(200, Step);
        // The forged change claims nine captures for Team2, so applying it would show 9 here
        // instead of 1.
        Assert.Equal((0, 1), (Rules.Team1Captures, Rules.Team2Captures));

        Request("Bob", "RpcTouchFlag", Team.Team1);
        WaitFor(() => Rules.Flag(Team.Team1).Carrier == bob, "Bob carries the Team1 flag again");
        Request("Bob", "RpcCaptureFlag", Home2);
        WaitFor(() => kx_MatchTimeManager.Instance.isFinish, "the second capture ends the match");
        Assert.Equal((0, 2), (_ann.CurrentRoom!.GetRoomScore(Team.Team1), _ann.CurrentRoom!.GetRoomScore(Team.Team2)));
        Assert.Equal($"{Team.Team2.GetTeamName()} {kx_GameTexts.FinalWinner}".ToUpperInvariant(), MatchHud.Instance!.FinalWinnerLine);
        Assert.False(kx_GameManager.Instance!.isLocalPlayerWinner());
        // The messages reach Bob after the master has decided, hence the wait. ChangesSeenBy keeps
        // only what the master sent, so Bob's own forgery is not among the four.
        WaitFor(() => ChangesSeenBy("Bob").Count == 4, "Bob told of four changes");
        Assert.Equal(
            [(Team.Team1, FlagState.PickUp, bob, 0, 0), (Team.Team1, FlagState.Captured, bob, 0, 1), (Team.Team1, FlagState.PickUp, bob, 0, 1), (Team.Team1, FlagState.Captured, bob, 0, 2)],
            ChangesSeenBy("Bob"));
    }

    [Fact]
    public void AnnsCharacterTakesTheEnemyFlagAtItsBaseCarriesItOnItsBackAndCapturesItAtHome()
    {
        StartMatch(3, "Bob");
        var body = SpawnAnn();
        int ann = _ann.LocalPlayer.ActorNumber;
        // Half a unit from her own flag for five frames: a player's own flag at its base must stay
        // there.
        Place(body, Home1 + new Vector3(0.5f, 0f, 0f));
        Frames(5);
        Assert.Equal(FlagState.InHome, Rules.Flag(Team.Team1).State);

        // The test sends no request for Ann; bringing her character to the flag is enough.
        Place(body, Home2 + new Vector3(0.5f, 0f, 0f));
        WaitFor(() => Rules.Flag(Team.Team2).Carrier == ann, "Ann carries the Team2 flag");
        // The rules change first and the flag object follows in later frames, so its position is
        // compared only after two more.
        Frames(2);
        var flag = Mode.GetFlag(Team.Team2)!;
        Assert.Equal(body.GetComponent<kx_PlayerSettings>()!.FlagPosition!.Position, flag.Transform.Position);
        string obtained = string.Format(kx_GameTexts.ObtainedFlag, Team.Team2.GetTeamName());
        WaitFor(() => FeedLinesSeenBy("Bob").Contains(obtained), "the pick-up in the feed");

        // One unit from her base is inside the capture range of three, and her own flag is at
        // home, so both conditions for a capture hold.
        Place(body, Home1 + new Vector3(1f, 0f, 0f));
        WaitFor(() => Rules.Team1Captures == 1, "Ann's capture");
        Assert.True(Rules.Flag(Team.Team2).IsHome);
        Frames(2);
        Assert.Equal(Home2, flag.Transform.Position);
        // The player's own score is kept apart from the team's captures and grows by
        // ScorePerCapture, not by one.
        WaitFor(() => _ann.LocalPlayer.GetPlayerScore() == Mode.ScorePerCapture, "Ann's score for the capture");
        WaitFor(() => FeedLinesSeenBy("Bob").Contains(kx_GameTexts.CaptureTheFlag), "the capture in the feed");
        // Two changes and not three: the capture itself puts the flag back at its base, with no
        // separate return message.
        WaitFor(() => ChangesSeenBy("Bob").Count == 2, "Bob told of the pick-up and the capture");
        Assert.Equal((1, 0), (ChangesSeenBy("Bob")[1].team1, ChangesSeenBy("Bob")[1].team2));
    }

    [Fact]
    public void ACarrierWhoDiesDropsTheFlagWhereHeFellWhereAnEnemySendsItHomeByTouch()
    {
        StartMatch(3, "Bob");
        var body = SpawnAnn();
        int ann = _ann.LocalPlayer.ActorNumber;
        var health = body.GetComponent<kx_PlayerHealthManager>()!;
        Place(body, Home2);
        WaitFor(() => Rules.Flag(Team.Team2).Carrier == ann, "Ann carries the Team2 flag");
        // More than 13 units from the Team2 base, so a flag dropped here cannot be mistaken for
        // one that went home.
        var field = new Vector3(4f, 0f, 3f);
        Place(body, field);
        // The hit below has to be accepted and kill at once, so it waits until the protection has
        // run out.
        WaitFor(() => !health.isProtectionEnable, "Ann's spawn protection over");
        Frames(2);
        // Taken before the hit, because the flag must lie at exactly this point. The range check
        // makes sure it is at ground level.
        var fell = kx_FlagPoint.Feet(body.Transform);
        Assert.InRange(fell.Y, -0.05f, 0.05f);
        Assert.True(health.TakeHit(new DamageData { Damage = 500, From = "Bob", Cause = DamageCause.Player, Direction = fell }, null));
        WaitFor(() => Rules.Flag(Team.Team2).State == FlagState.Dropped, "the flag dropped");
        Assert.Equal(fell, Rules.Flag(Team.Team2).Position);
        Frames(2);
        Assert.Equal(fell, Mode.GetFlag(Team.Team2)!.Transform.Position);
        Assert.Equal("DROPPED", kx_CaptureOfFlagUI.Instance!.Flag2StateText!.Content);

        // Bob, whose flag it is, touches it where it lies: home it goes.
        Request("Bob", "RpcTouchFlag", Team.Team2);
        WaitFor(() => Rules.Flag(Team.Team2).IsHome, "the Team2 flag home");
        WaitFor(() => ChangesSeenBy("Bob").Count == 3, "Bob told of three changes");
        Assert.Equal([FlagState.PickUp, FlagState.Dropped, FlagState.InHome], ChangesSeenBy("Bob").Select(c => c.state));
        // Sending a flag home by touch scores for neither team.
        Assert.Equal(0, Rules.Team2Captures + Rules.Team1Captures);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ACarrierWhoLeavesTheRoomOrGoesOverToTheFlagsTeamDropsItForEveryoneAndItGoesHomeAfterItsTime(bool leaves)
    {
        // Cid is the witness: Bob cannot record the drop once he has disconnected.
        StartMatch(3, "Bob", "Cid");
        int bob = ActorOf("Bob");
        Request("Bob", "RpcTouchFlag", Team.Team1);
        WaitFor(() => Rules.Flag(Team.Team1).Carrier == bob, "Bob carries the Team1 flag");
        if (leaves) _bare["Bob"].Disconnect();
        else _bare["Bob"].SetPlayerProperties(_bare["Bob"].LocalPlayer, new Dictionary<string, object?> { [PropertiesKeys.TeamKey] = nameof(Team.Team1) });
        // Nobody asks for this drop; the master acts on the departure or the change of team by
        // itself.
        WaitFor(() => Rules.Flag(Team.Team1).State == FlagState.Dropped, "the flag dropped");
        WaitFor(() => ChangesSeenBy("Cid").LastOrDefault().state == FlagState.Dropped, "Cid told of the drop");
        Assert.Equal(0, Rules.Flag(Team.Team1).Carrier);

        // Nobody touches it: after its lying time it goes home on its own.
        Frames((int)(Mode.ReturnTime / 0.02f) - 10);
        // Ten frames, 0.2 seconds, are held back to stay short of the return time, because the
        // waits above have already used some of it. A return time of 15 would give 750 - 10 = 740
        // frames.
        Assert.Equal(FlagState.Dropped, Rules.Flag(Team.Team1).State);
        WaitFor(() => Rules.Flag(Team.Team1).IsHome, "the Team1 flag home by itself");
        WaitFor(() => ChangesSeenBy("Cid").LastOrDefault().state == FlagState.InHome, "Cid told of the return");
    }
}
