/*
 * Plays kick votes over a loopback room and checks them on Ann's game, the one client here with a
 * match scene loaded. StartGame creates or joins the room and loads the Arena, while JoinAs adds
 * bare clients whose remote calls go out through Request and Ballot. Messages and engine frames
 * advance together inside Wait and Settle, so a test has to wait for a call to land before it
 * asserts on Votation or Shown. A kick sent to a bare client is seen through the recorder that
 * Watched attached to it.
 */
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

/// <summary>
/// A kick vote in a match scene: "Ann" runs the game, the others are bare clients of the same room that send the
/// vote's calls as their games would (or as a modified client might).
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class KickVotationTests : GameTest
{
    private readonly LoopbackRoom _net = new();
    /// <summary>
    /// Keyed by nickname, so names within a test must differ. Ann does not pass through Watched and
    /// has no entry here, so KickReached would throw for her.
    /// </summary>
    private readonly Dictionary<string, RoomRecorder> _seen = [];

    public override void Dispose()
    {
        _net.Dispose();
        // The settings are a shared static instance, and the last test turns MasterCanKickPlayers
        // off in it. Unloading them keeps that change out of the next test.
        kx_GameData.Unload();
        base.Dispose();
    }

    private static Dictionary<string, object?> TdmRoom() => new()
    {
        [PropertiesKeys.GameModeKey] = "TDM", [PropertiesKeys.SceneNameKey] = "Arena", [PropertiesKeys.CustomSceneName] = "Arena",
        [PropertiesKeys.TimeRoomKey] = 300, [PropertiesKeys.RoomRoundKey] = (int)RoundStyle.OneMacht, [PropertiesKeys.RoomGoal] = 50,
        [PropertiesKeys.TeamSelectionKey] = false, [PropertiesKeys.RoomFriendlyFire] = false, [PropertiesKeys.MaxPing] = 0,
        [PropertiesKeys.RoomPassword] = "", [PropertiesKeys.WithBotsKey] = false,
    };

    /// <summary>
    /// Returns the client it was given, so it can wrap a create or join. The recorder hears what
    /// arrives after this point and nothing earlier.
    /// </summary>
    private RoomClient Watched(RoomClient client)
    {
        var recorder = new RoomRecorder();
        client.AddCallbackTarget(recorder);
        _seen[client.NickName] = recorder;
        return client;
    }

    /// <summary>Ann's game in the match scene, as the room's master or as one who joined <paramref name="hostedBy"/>'s room.</summary>
    private RoomClient StartGame(RoomClient? hostedBy = null)
    {
        var ann = hostedBy is null ? _net.Create("Ann", "match", TdmRoom()) : _net.Join("Ann", "match");
        // The client is handed over before the scene loads, so that the scene's components find
        // the room when they start.
        GameNetwork.Use(ann);
        SceneManager.Register("Arena", MatchScene.Builder("Arena"));
        SceneManager.LoadNow("Arena");
        // The scene alone is not enough: while the message queue is paused, a request sent by
        // another client would not be handled.
        Wait(() => kx_KickVotation.Instance is not null && ann.IsMessageQueueRunning, "the match scene running");
        return ann;
    }

    private RoomClient JoinAs(string name) => Watched(_net.Join(name, "match"));

    /// <summary>
    /// Each poll also runs one engine frame, which lets the vote's own timing go on while the
    /// network is waited for.
    /// </summary>
    private void Wait(Func<bool> condition, string what) => _net.WaitFor(condition, what, () => Frames(1), timeoutMs: 30_000);

    /// <summary>
    /// For proving that something does not happen: without this pause such an assertion could pass
    /// just because the message was still on its way.
    /// </summary>
    private void Settle() => _net.Settle(400, () => Frames(1));

    private static kx_KickVotation Votation => kx_KickVotation.Instance!;

    /// <summary>
    /// Sends the call directly and so goes past the checks in RequestKick. The assertion covers the
    /// sending only; whether a vote opens is for the caller to wait on.
    /// </summary>
    private static void Request(RoomClient from, RoomClient target) =>
        Assert.True(from.Rpc(MatchScene.KickVotationViewId, "RpcRequestKick", RpcTarget.All, target.LocalPlayer.ActorNumber));

    /// <summary>
    /// The call carries the answer but no voter, so the receiver can tell whose ballot it is only
    /// from the sender.
    /// </summary>
    private static void Ballot(RoomClient from, bool yes) => Assert.True(from.Rpc(MatchScene.KickVotationViewId, "RPCReceiveVote", RpcTarget.All, yes));

    private bool KickReached(string name) => _seen[name].Events.Any(e => e.Code == PropertiesKeys.KickPlayerEvent);

    /// <summary>
    /// Inactive objects are searched too, because the vote's panel may be hidden when its text is
    /// read.
    /// </summary>
    private static string? Shown => kx_UIReferences.Instance?.GetComponentInChildren<kx_KickVotationUI>(includeInactive: true)?.ShownText;

    [Fact]
    public void AVoteStartedFromTheScoreboardPassesWithASecondYesAndTheMasterKicks()
    {
        StartGame();
        var bob = JoinAs("Bob");
        var cid = JoinAs("Cid");
        Wait(() => GameNetwork.Room!.PlayerCount == 3, "three in the room");

        // Ann asks through the scoreboard row's pop-up, as a player clicks it.
        var ui = kx_UIReferences.Instance!;
        // RequestVotation takes no argument: the target is the player the pop-up was opened for,
        // so the pop-up has to come first.
        ui.OpenScoreboardPopUp(true, GameNetwork.Room!.GetPlayer(cid.LocalPlayer.ActorNumber));
        ui.GetComponentInChildren<kx_KickVotationUI>(includeInactive: true)!.RequestVotation();
        Wait(() => Votation.IsOpen, "the vote open on Ann's game");
        Assert.Equal("KICK 'Cid'?", Shown);
        Assert.False(ui.ScoreboardPopUp!.ActiveSelf);
        Assert.Equal(cid.LocalPlayer.ActorNumber, Votation.Vote!.TargetActor);

        // Cid is the target and has no ballot, which leaves Ann and Bob. Half of two is 1, so
        // Ann's yes alone is not enough and Bob's makes it 2.
        Votation.SendVote(true);
        Wait(() => Votation.Vote?.YesCount == 1, "Ann's ballot counted");
        Assert.False(KickReached("Cid"), "one yes of two voters is no majority");
        Ballot(bob, true);
        Wait(() => KickReached("Cid"), "the master's kick at Cid");
        // No wait is needed: the kick that Cid has just received was sent by Ann's game after it
        // had decided the vote.
        Assert.False(Votation.IsOpen);
        Assert.Equal("Cid HAS BEEN KICKED!", Shown);
        Assert.False(KickReached("Bob"));
    }

    [Fact]
    public void OneClientAloneKicksNobodyAndAVoteWithoutAMajorityTimesOut()
    {
        StartGame();
        var bob = JoinAs("Bob");
        var cid = JoinAs("Cid");
        Wait(() => GameNetwork.Room!.PlayerCount == 3, "three in the room");
        // Set before the request, so that the vote opens with the short limit and the test need
        // not sit through the usual one.
        Votation.VoteSeconds = 2f;
        Request(bob, cid);
        Wait(() => Votation.IsOpen, "the vote open");
        // Bob's yes, sent again and again, is one of two voters: exactly half, no majority.
        for (int i = 0; i < 4; i++) Ballot(bob, true);
        // The warning shows that a repeat did arrive, so the count of one below is a refusal and
        // not a late message.
        Wait(() => Logged(LogLevel.Warning, "may not vote (again)"), "the repeated ballots refused");
        Assert.Equal((1, 0), (Votation.Vote!.YesCount, Votation.Vote.NoCount));
        Assert.True(Votation.IsOpen);
        Wait(() => !Votation.IsOpen, "the vote timed out");
        Assert.Equal("Cid HAS NOT BEEN KICKED!", Shown);
        Settle();
        Assert.False(KickReached("Cid"));

        // Over, so a new vote may be asked for.
        Request(cid, bob);
        // The new vote has the roles swapped, so its target number tells it apart from the one
        // that timed out.
        Wait(() => Votation.IsOpen, "a new vote open");
        Assert.Equal(bob.LocalPlayer.ActorNumber, Votation.Vote!.TargetActor);
    }

    [Fact]
    public void ASecondRequestWhileAVoteRunsIsIgnored()
    {
        StartGame();
        var bob = JoinAs("Bob");
        var cid = JoinAs("Cid");
        Wait(() => GameNetwork.Room!.PlayerCount == 3, "three in the room");
        Request(bob, cid);
        Wait(() => Votation.IsOpen, "the vote open");
        Request(cid, bob);
        Assert.False(Votation.MayRequest);
        Assert.False(Votation.RequestKick(GameNetwork.Room!.GetPlayer(bob.LocalPlayer.ActorNumber)));
        // Bob is a voter in the first vote but would be the target of the second. His counted yes
        // therefore shows that Cid's request did not replace the running vote.
        Ballot(bob, true);
        Wait(() => Votation.Vote?.YesCount == 1, "Bob's ballot counted");
        Settle();
        Assert.Equal(cid.LocalPlayer.ActorNumber, Votation.Vote!.TargetActor);
        Assert.Equal("KICK 'Cid'?", Shown);
    }

    [Fact]
    public void InARoomOfTwoNoVoteIsAskedFor()
    {
        StartGame();
        var bob = JoinAs("Bob");
        Wait(() => GameNetwork.Room!.PlayerCount == 2, "two in the room");
        // With the target left out, a room of two has a single voter, and the request is turned
        // down before a vote opens.
        Assert.False(Votation.RequestKick(GameNetwork.Room!.GetPlayer(bob.LocalPlayer.ActorNumber)));
        Assert.True(Logged(LogLevel.Info, "there are not enough players."));
        // The pop-up offers no vote that could not be held.
        var ui = kx_UIReferences.Instance!;
        ui.OpenScoreboardPopUp(true, GameNetwork.Room!.GetPlayer(bob.LocalPlayer.ActorNumber));
        Frames(2);
        Assert.False(ui.GetComponentInChildren<kx_KickVotationUI>(includeInactive: true)!.VoteButton!.Interactable);
        Request(bob, GameNetwork.Client!);
        // Bob's direct call skipped the check in his own game, so it is Ann's receiving side that
        // has to refuse it.
        Settle();
        Assert.False(Votation.IsOpen);
    }

    [Fact]
    public void AVotePassedAgainstTheMasterSendsTheMasterOut()
    {
        var ann = StartGame();
        var bob = JoinAs("Bob");
        var cid = JoinAs("Cid");
        Wait(() => GameNetwork.Room!.PlayerCount == 3, "three in the room");
        Request(bob, ann);
        Wait(() => Votation.isAgainMy, "the vote against Ann open");
        // Ann is the target, so her own yes must leave the count at 0. The vote then needs both
        // Bob and Cid, 2 of 2 voters.
        Votation.SendVote(true);
        Settle();
        Assert.Equal(0, Votation.Vote!.YesCount);
        Ballot(bob, true);
        Ballot(cid, true);
        Wait(() => !ann.InRoom, "Ann out of the room");
        // Leaving through a kick stores 1 under this key, which outlasts the room.
        Assert.Equal(1, Preferences.GetInt(PropertiesKeys.KickKey));
        Wait(() => bob.CurrentRoom!.PlayerCount == 2, "the others without Ann");
    }

    [Fact]
    public void AMastersKickIsObeyedOnlyAfterAPassedVoteWhereTheRegistryForbidsKicking()
    {
        kx_GameData.Instance!.MasterCanKickPlayers = false;
        // Bob creates the room and is its master, so Ann's game is on the receiving end of the
        // kick here.
        var bob = Watched(_net.Create("Bob", "match", TdmRoom()));
        var ann = StartGame(hostedBy: bob);
        var cid = JoinAs("Cid");
        Wait(() => GameNetwork.Room!.PlayerCount == 3, "three in the room");
        int annActor = ann.LocalPlayer.ActorNumber;

        // Raises the kick event at Ann alone, with no vote behind it, as only the master's client
        // would.
        void Kick() => Assert.True(bob.RaiseEvent(PropertiesKeys.KickPlayerEvent, null, EventReceivers.Actors, reliable: true, targetActors: [annActor]));
        Kick();
        Wait(() => Logged(LogLevel.Warning, "without a passed vote"), "the lone kick refused");
        Assert.True(ann.InRoom);

        Request(cid, ann);
        Wait(() => Votation.isAgainMy, "the vote against Ann open");
        Ballot(cid, true);
        Ballot(bob, true);
        // Bob's client is bare and counts nothing, so it is Ann's own tally that lets the second
        // kick through. Waiting for it keeps the kick from overtaking Cid's ballot, which comes
        // from another sender.
        Wait(() => Votation.PassedAgainstLocal, "the vote passed on Ann's own count");
        Kick();
        Wait(() => !ann.InRoom, "Ann kicked");
        Assert.Equal(1, Preferences.GetInt(PropertiesKeys.KickKey));
    }
}
