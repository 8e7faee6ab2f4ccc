/*
 * Plays the capture-point mode in a loopback room with two clients, running engine frames while it
 * waits for calls and properties to get round. StartMatch comes first in each test and leaves Ann
 * spawned as master with Bob in Team2. AnnStandsAt then moves Ann's character, while Bob sends raw
 * calls to the mode's network view. The assertions read the mode, panel and clock through their
 * static instances, which belong to the scene Ann runs.
 */
using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Scenes;
using VORN.Engine.Timing;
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
/// Cover point in a real room: "Ann" (Team1) runs the match scene as master with her character; "Bob" (Team2) is a
/// bare client that sends the enter and leave calls his game would send and writes scores.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class CoverPointModeTests : GameTest
{
    /// <summary>
    /// Bob's calls are addressed by view id, so this sum has to match the id the scene gives the
    /// mode's view, or his calls would not reach the mode.
    /// </summary>
    private const int ModeView = MatchScene.FirstModeViewId + (int)GameMode.CP;
    /// <summary>
    /// Scores in the tests are derived from this goal: 10 tickets fill 10/40, a quarter, of a
    /// team's bar.
    /// </summary>
    private const int Goal = 40;
    private readonly LoopbackRoom _net = new();
    private RoomClient _ann = null!;
    private RoomClient _bob = null!;

    public override void Dispose()
    {
        _net.Dispose();
        kx_GameData.Unload();
        base.Dispose();
    }

    private static Dictionary<string, object?> Room() => new()
    {
        [PropertiesKeys.GameModeKey] = "CP", [PropertiesKeys.SceneNameKey] = "Arena", [PropertiesKeys.CustomSceneName] = "Arena",
        [PropertiesKeys.TimeRoomKey] = 300, [PropertiesKeys.RoomRoundKey] = (int)RoundStyle.OneMacht, [PropertiesKeys.RoomGoal] = Goal,
        [PropertiesKeys.TeamSelectionKey] = false, [PropertiesKeys.RoomFriendlyFire] = false, [PropertiesKeys.MaxPing] = 300,
        [PropertiesKeys.RoomPassword] = "", [PropertiesKeys.WithBotsKey] = false,
    };

    private void Step() => Frames(1);

    /// <summary>
    /// Hands Step to the wait so that frames run meanwhile; captures and tickets advance with game
    /// time and would stand still without them.
    /// </summary>
    private void WaitFor(Func<bool> condition, string what, int timeoutMs = 20000) => _net.WaitFor(condition, what, Step, timeoutMs);

    /// <summary>
    /// Looked up on each use, because the mode exists only once StartMatch has loaded the scene.
    /// </summary>
    private static kx_CoverPoint Mode => kx_CoverPoint.Instance!;

    /// <summary>
    /// Index 0 is the point named "A", the same index that Bob sends in his calls and that ZoneA
    /// uses.
    /// </summary>
    private static kx_CPBaseInfo PointA => Mode.objetivePoints[0];

    private static kx_CoverPointBase ZoneA => Mode.Zones[0];

    /// <summary>
    /// The order matters: Ann creates the room and so is its master, and her client is put in use
    /// before the scene loads on top of it. The last wait is for her character, which AnnStandsAt
    /// dereferences without a check.
    /// </summary>
    private void StartMatch()
    {
        kx_GameData.Use(kx_GameData.Instance);
        _ann = _net.Create("Ann", "cp", Room());
        _bob = _net.Join("Bob", "cp");
        GameNetwork.Use(_ann);
        SceneManager.Register("Arena", MatchScene.Builder("Arena"));
        SceneManager.LoadNow("Arena");
        // Asks Bob's copy of the room, so the reset has travelled through the network before a
        // test writes scores that it could otherwise overwrite.
        WaitFor(() => _bob.CurrentRoom!.CustomProperties.ContainsKey(PropertiesKeys.Team1Score), "scores reset");
        Assert.IsType<kx_CoverPoint>(kx_GameManager.Instance!.GameModeLogic);
        _bob.SetPlayerProperties(_bob.LocalPlayer, new Dictionary<string, object?> { [PropertiesKeys.TeamKey] = "Team2" });
        WaitFor(() => _ann.CurrentRoom!.Players.Values.Any(p => p.NickName == "Bob" && p.GetPlayerTeam() == Team.Team2), "Bob in Team2");
        Assert.True(kx_GameManager.Instance.SpawnPlayer(Team.Team1));
        WaitFor(() => kx_GameManager.isLocalAlive && kx_GameManager.Instance.LocalPlayer is not null, "Ann spawned");
    }

    /// <summary>
    /// Places the character without walking. The zone notices the change in later frames, so
    /// callers wait for the point's state afterwards.
    /// </summary>
    private static void AnnStandsAt(Vector3 position) =>
        kx_GameManager.Instance!.LocalPlayer!.GetComponent<kx_FirstPersonController>()!.PlaceAt(position, 0f);

    /// <summary>
    /// Taking reports that Bob has entered point 0 and Eviction that he has left it. No character
    /// of his stands in the zone; the mode knows of him only through these calls.
    /// </summary>
    private void Bob(CovertPointStatus state) => _bob.Rpc(ModeView, "RpcChangePointState", RpcTarget.All, 0, (int)state);

    [Fact]
    public void ThePlayerAloneInAPointTakesItWithTheFullBarAndEarnsItsScoreAndItsTeamTheTickets()
    {
        StartMatch();
        Assert.True(kx_CovertPointUI.Instance!.IsShown);
        Assert.Equal(["A", "B"], Mode.objetivePoints.Select(p => p.Name));
        AnnStandsAt(ZoneA.Transform.Position);
        WaitFor(() => PointA.IsFilling, "Ann filling A");
        // Taken when filling is first seen, perhaps a little after it began, so the span checked
        // below has half a second of room on either side of 7 s.
        float from = Time.Elapsed;
        Frames(2);
        Assert.True(kx_CovertPointUI.Instance.IsBarShown);
        Assert.StartsWith("TAKING POINT IN:", kx_CovertPointUI.Instance.BarText!.Content);
        Assert.Equal(Team.Team1, PointA.FillingTeam);

        WaitFor(() => PointA.TeamOwner == Team.Team1, "A taken");
        Assert.InRange(Time.Elapsed - from, 6.5f, 7.5f);
        WaitFor(() => _ann.LocalPlayer.GetPlayerScore() == 250, "Ann's capture score");
        Frames(2);
        Assert.Equal(Team.Team1.GetTeamColor(1f).WithAlpha(0.9f), ZoneA.Drawn.ring);
        Assert.Equal(CovertPointStatus.Taked, PointA.pointStatus);
        Assert.False(kx_CovertPointUI.Instance.IsBarShown);
        var feed = kx_UIReferences.Instance!.KillFeedPanel!.Transform.Children.Select(c => c.SceneObject.GetComponent<kx_KillFeedUI>()?.Look?.KillerText);
        Assert.Contains(CoverPointRules.TakenLine(Team.Team1, "A"), feed);

        // One point owned: 5 for Team1 every 3 s, nothing for Team2.
        WaitFor(() => _ann.CurrentRoom!.GetRoomScore(Team.Team1) == 5, "the first tickets");
        // Timed from the first tickets and not from the capture, so that one whole interval
        // between two ticks is measured.
        float first = Time.Elapsed;
        WaitFor(() => _ann.CurrentRoom!.GetRoomScore(Team.Team1) == 10, "the second tickets");
        Assert.InRange(Time.Elapsed - first, 2.8f, 3.3f);
        Assert.Equal(0, _ann.CurrentRoom!.GetRoomScore(Team.Team2));
        WaitFor(() => kx_CovertPointUI.Instance.Team1ScoreText!.Content == "10", "the panel's score");
        Assert.Equal(10f / Goal, kx_CovertPointUI.Instance.Team1Bar!.FillAmount, 0.001f);
    }

    [Fact]
    public void AContestedPointStopsFillingUntilTheOtherSideLeavesAndALeaverThatEmptiesItEmptiesItsBar()
    {
        StartMatch();
        AnnStandsAt(ZoneA.Transform.Position);
        WaitFor(() => PointA.Progress > 0.2f, "Ann filling A");
        Bob(CovertPointStatus.Taking);
        WaitFor(() => PointA.pointStatus == CovertPointStatus.Contested, "A contested");
        // Read only after the contest is known. The bar must then equal this value exactly after
        // 100 frames, so even a tiny advance would fail.
        float paused = PointA.Progress;
        Frames(100);
        Assert.Equal(paused, PointA.Progress);
        Assert.Equal(Team.None, PointA.TeamOwner);
        Bob(CovertPointStatus.Eviction);
        WaitFor(() => PointA.Progress > paused, "A filling again");
        // A spot outside A. Bob has already left, so Ann is the last one out and the unowned point
        // drops its progress to 0.
        AnnStandsAt(new Vector3(-16f, 0f, -10f));
        WaitFor(() => PointA.IsEmpty, "A empty");
        Assert.Equal((0f, CovertPointStatus.Untaked), (PointA.Progress, PointA.pointStatus));
    }

    /// <summary>
    /// Ann is not moved after the hit, so it is her death and not a walk out of the zone that has
    /// to empty the point.
    /// </summary>
    [Fact]
    public void ADeathInsideAPointTakesThePlayerOutOfIt()
    {
        StartMatch();
        AnnStandsAt(ZoneA.Transform.Position);
        WaitFor(() => PointA.Holds(_ann.LocalPlayer.ActorNumber), "Ann in A");
        var health = kx_GameManager.Instance!.LocalPlayer!.GetComponent<kx_PlayerHealthManager>()!;
        // TakeHit must return true below, so the hit waits until spawn protection has ended.
        WaitFor(() => !health.isProtectionEnable, "Ann out of spawn protection");
        var bob = _ann.CurrentRoom!.Players.Values.Single(p => p.NickName == "Bob");
        Assert.True(health.TakeHit(new DamageData { Damage = 500, From = "Bob", Cause = DamageCause.Player, Direction = health.Transform.Position }, bob));
        WaitFor(() => PointA.IsEmpty, "Ann out of A");
        Assert.Equal(0f, PointA.Progress);
    }

    [Fact]
    public void ANewcomerLearnsEveryPointsOwnerAndWhoIsInside()
    {
        StartMatch();
        AnnStandsAt(ZoneA.Transform.Position);
        WaitFor(() => PointA.TeamOwner == Team.Team1, "A taken", 30000);
        Bob(CovertPointStatus.Taking);
        WaitFor(() => PointA.Holds(_bob.LocalPlayer.ActorNumber), "Bob in A");
        var cid = _net.Connect("Cid");
        var seen = new RoomRecorder();
        // The recorder is attached before joining, so a sync sent right after the join is not
        // missed.
        cid.AddCallbackTarget(seen);
        Assert.True(cid.JoinRoom("cp"));
        WaitFor(() => seen.Rpcs.Any(r => r.Method == "SyncCoverPointGame"), "the newcomer's sync");
        // The sync carries one string with a line for each point, A first. Single also fails if
        // the newcomer was sent the sync twice.
        string data = (string)seen.Rpcs.Single(r => r.Method == "SyncCoverPointGame").Arguments[0]!;
        var synced = new kx_CPBaseInfo();
        Assert.True(synced.FromLine(data.Split('\n')[0]));
        Assert.Equal((CovertPointStatus.Contested, Team.Team1), (synced.pointStatus, synced.TeamOwner));
        Assert.Equal([_ann.LocalPlayer.ActorNumber], synced.team1ActorsIn);
        Assert.Equal([_bob.LocalPlayer.ActorNumber], synced.team2ActorsIn);
        Assert.Equal(2, data.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
    }

    /// <summary>
    /// Team1 stands at 30 in both rows. With Team2 at 35 the round goes on until Team1 is set to 40
    /// and wins; with Team2 at 43 it is over at once, and the panel shows 40 instead of 43.
    /// </summary>
    [Theory]
    [InlineData(Goal - 5, false, "DELTA WON THIS ROUND!")]
    [InlineData(Goal + 3, true, "RAVEN WON THIS ROUND!")]
    public void TheFirstTeamToTheGoalWinsAndAScorePastItShowsAsTheGoal(int team2, bool over, string winnerLine)
    {
        StartMatch();
        _bob.SetRoomProperties(new Dictionary<string, object?> { [PropertiesKeys.Team1Score] = Goal - 10, [PropertiesKeys.Team2Score] = team2 });
        WaitFor(() => _ann.CurrentRoom!.GetRoomScore(Team.Team2) == team2, "scores known");
        Frames(2);
        Assert.Equal(over, kx_MatchTimeManager.Instance!.isFinish);
        Assert.Equal(Math.Min(team2, Goal).ToString(System.Globalization.CultureInfo.InvariantCulture), kx_CovertPointUI.Instance!.Team2ScoreText!.Content);
        if (!over) _bob.SetRoomProperties(new Dictionary<string, object?> { [PropertiesKeys.Team1Score] = Goal });
        WaitFor(() => kx_MatchTimeManager.Instance.isFinish, "the goal reached");
        Assert.Equal(winnerLine, MatchHud.Instance!.FinalWinnerLine);
    }
}
