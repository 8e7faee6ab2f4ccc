/*
 * Checks a demolition round from a message on the loopback network to the master's state, the
 * room's score and what the other clients hear. StartTwoAgainstTwo opens the room, loads the scene
 * and brings round 1 to two standing a side; the other helpers depend on it, and only the test of
 * the carrier draw does without. Dies, PickUp and Plant send as a bare client would, and their
 * effect shows only after frames have run, hence the WaitFor after them. Settle runs on for a
 * while where something must not happen.
 */
using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Devices;
using VORN.Engine.Diagnostics;
using VORN.Engine.Scenes;
using VORN.Game.Combat;
using VORN.Game.Content.Match;
using VORN.Game.Match;
using VORN.Game.Modes;
using VORN.Game.Network;
using VORN.Game.PlayerCharacter;
using VORN.Game.Progression;
using VORN.Game.Tests.Network.Support;
using VORN.Net.Client;
using VORN.Net.Protocol;

namespace VORN.Game.Tests.Modes;

/// <summary>
/// Demolition rounds in a real room: "Ann" (Team1, a defender) runs the match scene as master; Bob and Dan (Team2,
/// the attackers) and Cid (Team1) are bare clients that send the death and bomb messages their games would send,
/// and record what they are told.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class DemolitionModeTests : GameTest
{
    /// <summary>
    /// The mode's network view is numbered by its value in GameMode; Dies reaches the demolition
    /// logic only while this sum matches the number the scene gives that view.
    /// </summary>
    private const int ModeView = MatchScene.FirstModeViewId + (int)GameMode.DM;
    private static readonly Vector3 InSiteA = new(-9f, 0f, 14f);
    private readonly LoopbackRoom _net = new();
    /// <summary>
    /// Both maps are keyed by nickname and filled together in Bare. Ann is in neither, so a loop
    /// over their keys means Bob, Cid and Dan.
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
    /// The goal of 3 leaves rounds to play after the first, so these tests see Restarting at a
    /// round's end and not the end of the match.
    /// </summary>
    private static Dictionary<string, object?> Room(int seconds) => new()
    {
        [PropertiesKeys.GameModeKey] = "DM", [PropertiesKeys.SceneNameKey] = "Arena", [PropertiesKeys.CustomSceneName] = "Arena",
        [PropertiesKeys.TimeRoomKey] = seconds, [PropertiesKeys.RoomRoundKey] = (int)RoundStyle.OneMacht, [PropertiesKeys.RoomGoal] = 3,
        [PropertiesKeys.TeamSelectionKey] = false, [PropertiesKeys.RoomFriendlyFire] = false, [PropertiesKeys.MaxPing] = 300,
        [PropertiesKeys.RoomPassword] = "", [PropertiesKeys.WithBotsKey] = false,
    };

    private void Step() => Frames(1);

    private static kx_Demolition Mode => kx_Demolition.Instance!;

    /// <summary>
    /// Read anew on each use, so a condition in WaitFor follows the bomb as messages arrive. This
    /// is Ann's copy; for the bare clients there are only recorded events.
    /// </summary>
    private static BombState Bomb => Mode.Bomb!.State;

    /// <summary>
    /// Runs frames until the condition holds. On a timeout the test library's FailException is
    /// caught and raised again with the mode's state at that moment; other exceptions pass straight
    /// through.
    /// </summary>
    private void WaitFor(Func<bool> condition, string what, int timeoutMs = 15000)
    {
        try
        {
            _net.WaitFor(condition, what, Step, timeoutMs);
        }
        catch (Xunit.Sdk.FailException failure)
        {
            Assert.Fail($"{failure.Message}; seen: {Seen()}");
        }
    }

    /// <summary>
    /// A wait can time out before the scene has a mode or the mode has a bomb: without a mode it
    /// says so, and without a bomb those two values print as blanks.
    /// </summary>
    private static string Seen() => kx_Demolition.Instance is not { } mode ? "no demolition logic"
        : $"state {mode.elimState}, round {mode.Round.Number}, standing {mode.Round.LivingCount(Team.Team1)}:{mode.Round.LivingCount(Team.Team2)}, "
        + $"bomb {mode.Bomb?.State.Status} carried by {mode.Bomb?.State.Carrier}, master {GameNetwork.IsMasterClient}";

    private void Bare(string name)
    {
        var client = _net.Connect(name);
        var recorder = new RoomRecorder();
        client.AddCallbackTarget(recorder);
        Assert.True(client.JoinRoom("demo"));
        // Both ends must agree before going on: the client knows it is in, and Ann's copy of the
        // room lists the name, without which PlayerOf would throw.
        WaitFor(() => client.InRoom && _ann.CurrentRoom!.Players.Values.Any(p => p.NickName == name), $"{name} in the room");
        _bare[name] = client;
        _seen[name] = recorder;
    }

    /// <summary>
    /// The client sets its own property, with the team as its enum name in text. Ann learns of it
    /// through the room, so a caller has to wait before relying on it.
    /// </summary>
    private void SetTeam(string name, Team team) =>
        _bare[name].SetPlayerProperties(_bare[name].LocalPlayer, new Dictionary<string, object?> { [PropertiesKeys.TeamKey] = team.ToString() });

    private (int team1, int team2) Scores => (_ann.CurrentRoom!.GetRoomScore(Team.Team1), _ann.CurrentRoom!.GetRoomScore(Team.Team2));

    private Player PlayerOf(string name) => _ann.CurrentRoom!.Players.Values.Single(p => p.NickName == name);

    /// <summary>Two against two from the first round, with the bomb's countdown tuned to <paramref name="detonation"/> seconds.</summary>
    private void StartTwoAgainstTwo(int seconds = 300, int detonation = 30, BombAssignMethod assign = BombAssignMethod.PlayerPicked)
    {
        kx_GameData.Use(kx_GameData.Instance);
        _ann = _net.Create("Ann", "demo", Room(seconds), maxPlayers: 4);
        GameNetwork.Use(_ann);
        foreach (var name in new[] { "Bob", "Cid", "Dan" }) Bare(name);
        SceneManager.Register("Arena", MatchScene.Builder("Arena"));
        SceneManager.LoadNow("Arena");
        WaitFor(() => _ann.CurrentRoom!.CustomProperties.ContainsKey(PropertiesKeys.Team1Score), "scores reset");
        Assert.IsType<kx_Demolition>(kx_GameManager.Instance!.GameModeLogic);
        // Both are set while nobody has a team, hence before round 1 can start and use them.
        Mode.DetonationTime = detonation;
        Mode.bombAssignMethod = assign;
        SetTeam("Bob", Team.Team2);
        SetTeam("Dan", Team.Team2);
        // Team2 must be complete on Ann's side before anyone enters Team1. With a player on each
        // side the round may start, and a late attacker would be missing from the 2:2.
        WaitFor(() => PlayerOf("Bob").GetPlayerTeam() == Team.Team2 && PlayerOf("Dan").GetPlayerTeam() == Team.Team2, "Team2 known");
        SetTeam("Cid", Team.Team1);
        _ann.LocalPlayer.SetPlayerTeam(Team.Team1);
        WaitFor(() => Mode.Round.Number == 1, "the first round");
        Assert.Equal((2, 2), (Mode.Round.LivingCount(Team.Team1), Mode.Round.LivingCount(Team.Team2)));
        if (assign == BombAssignMethod.PlayerPicked) Assert.Equal((BombStatus.Initial, Mode.Bomb!.InitialPosition), (Bomb.Status, Bomb.Position));
        WaitFor(() => kx_GameManager.isLocalAlive && kx_GameManager.Instance.LocalPlayer is not null, "Ann spawned with the round");
    }

    /// <summary>
    /// Stamped with the round Ann is in. The living count drops only when the message has arrived.
    /// </summary>
    private void Dies(string name) => _bare[name].Rpc(ModeView, "RPCPlayerDeathElim", RpcTarget.All, Mode.Round.Number);

    /// <summary>
    /// Adds the type to the caller's dictionary and sends to everyone, the sender included. The
    /// assertion covers the sending alone: a message the bomb's rules refuse still passes here and
    /// shows up as a refusal in the log.
    /// </summary>
    private void SendBomb(string name, BombEventType type, Dictionary<string, object?> data)
    {
        data["type"] = (int)type;
        Assert.True(_bare[name].RaiseEvent(PropertiesKeys.DMBombEvent, data, EventReceivers.All, reliable: true));
    }

    /// <summary>
    /// Without an explicit number the touch names the lying that Ann's bomb has at the time of the
    /// call. Two calls with no frame between them therefore carry the same number, and a test can
    /// pass an older one to send a stale touch.
    /// </summary>
    private void PickUp(string name, int? lying = null) =>
        SendBomb(name, BombEventType.PickUp, new() { ["carrierID"] = _bare[name].LocalPlayer.ActorNumber, ["viewID"] = 0, ["lying"] = lying ?? Bomb.Lying });

    /// <summary>
    /// The detonation is reckoned from the time sent here: a plant stamped 100 with a detonation
    /// time of 3 goes off at 103. The site is what the sender claims, and the position is checked
    /// against it.
    /// </summary>
    private void Plant(string name, Vector3 at, string site) =>
        SendBomb(name, BombEventType.Plant, new() { ["position"] = at, ["time"] = GameNetwork.Time, ["zone"] = site });

    private void BobPlantsInA()
    {
        PickUp("Bob");
        WaitFor(() => Bomb.Carrier == PlayerOf("Bob").ActorNumber, "Bob carrying the bomb");
        Plant("Bob", InSiteA, "A");
        WaitFor(() => Bomb.IsPlanted, "the bomb planted");
        WaitFor(() => kx_DemolitionUIShown, "the planted notice");
        WaitFor(() => _seen.Keys.All(n => FeedLinesSeenBy(n).Contains(("Bob", "has planted the bomb in A", (int)Team.Team2))),
            "the plant's line in every kill feed");
    }

    /// <summary>The team-highlighted kill-feed lines a client was told, as (name, deed, team).</summary>
    private List<(string name, string deed, int team)> FeedLinesSeenBy(string name) => _seen[name].Events
        .Where(e => e.Code == PropertiesKeys.KillFeedEvent && e.Payload is IReadOnlyDictionary<string, object?> d && RoomValues.Int(d, "mt") == 1)
        .Select(e => (IReadOnlyDictionary<string, object?>)e.Payload!)
        .Select(d => (RoomValues.String(d, "killer"), RoomValues.String(d, "message"), RoomValues.Int(d, "team"))).ToList();

    private string FeedSeen() => string.Join("; ", _seen.Keys.Select(n => $"{n}: [{string.Join(", ", FeedLinesSeenBy(n))}]"));

    private static bool kx_DemolitionUIShown => Mode.BombUI!.IsPlantedShown;

    /// <summary>The round results each client was told, as (round, winner, finalType).</summary>
    private List<(int round, int winner, int finalType)> RoundFinishesSeenBy(string name) => _seen[name].Events
        .Where(e => e.Code == PropertiesKeys.DemolitionEvent && e.Payload is IReadOnlyDictionary<string, object?> d && RoomValues.Int(d, "type") == 1)
        .Select(e => (IReadOnlyDictionary<string, object?>)e.Payload!)
        .Select(d => (RoomValues.Int(d, "round"), RoomValues.Int(d, "winner"), RoomValues.Int(d, "finalType"))).ToList();

    /// <summary>
    /// Frames run a while longer first, so that a result sent twice would be recorded; the whole
    /// list is compared, and a second entry fails like a wrong winner. In these tests finalType is
    /// 0 when a wipe or the clock ended the round and 1 when the bomb did, by explosion or defusal.
    /// </summary>
    private void AllWereToldOnce(int winner, int finalType)
    {
        _net.Settle(200, Step);
        foreach (var name in _bare.Keys) Assert.Equal([(1, winner, finalType)], RoundFinishesSeenBy(name));
    }

    /// <summary>
    /// Each row gives the side that falls, the winner and the score. With Bob and Dan down, Team2
    /// has 0 standing and no bomb is planted, so Team1 wins 1:0; the second row is the mirror case.
    /// </summary>
    [Theory]
    [InlineData("Bob,Dan", Team.Team1, 1, 0)]
    [InlineData("Cid,Ann", Team.Team2, 0, 1)]
    public void ASideWithNobodyStandingBeforeThePlantLosesTheRound(string fallen, Team winner, int team1, int team2)
    {
        StartTwoAgainstTwo();
        foreach (var name in fallen.Split(','))
        {
            // Ann has no bare client: she dies through the mode's own path for the local player,
            // which puts that path under test too.
            if (name == "Ann") Mode.OnLocalPlayerDeath();
            else Dies(name);
        }
        WaitFor(() => Mode.elimState == ElimState.Restarting, "the round's end");
        Assert.Equal(winner, Mode.LastRoundWinner);
        WaitFor(() => Scores == (team1, team2), $"the score {team1}:{team2}");
        AllWereToldOnce((int)winner, finalType: 0);
    }

    [Fact]
    public void OncePlantedTheAttackersFallDoesNotEndTheRoundAndTheBombGoesOffAtItsNetworkTime()
    {
        // Three seconds must outlast both deaths and the settling below, or the bomb would end the
        // round before the check that it still runs.
        StartTwoAgainstTwo(detonation: 3);
        BobPlantsInA();
        Assert.Equal("A", Bomb.Site);
        Dies("Bob");
        Dies("Dan");
        WaitFor(() => Mode.Round.LivingCount(Team.Team2) == 0, "both attackers down");
        _net.Settle(200, Step);
        Assert.Equal(ElimState.Playing, Mode.elimState);
        Assert.Equal((0, 0), Scores);

        WaitFor(() => Mode.Bomb!.Exploded, "the explosion");
        double now = GameNetwork.Time;
        // The frame that saw the deadline pass set it off.
        Assert.InRange(now - Bomb.DetonatesAt, 0.0, 0.5);
        Assert.Contains(LogLines, l => l.text.StartsWith("Bomb exploded at network time ", StringComparison.Ordinal));
        Assert.False(Mode.BombUI!.IsPlantedShown);
        WaitFor(() => Mode.elimState == ElimState.Restarting, "the round's end");
        Assert.Equal(Team.Team2, Mode.LastRoundWinner);
        WaitFor(() => Scores == (0, 1), "the attackers' point");
        AllWereToldOnce((int)Team.Team2, finalType: 1);
    }

    [Fact]
    public void ADefuseTakesTheWholeDefuseTimeLettingGoStartsItAgainAndADefusalWinsTheRound()
    {
        // Frames count game time, the bomb network time: a slow machine must not let it go off meanwhile.
        StartTwoAgainstTwo(detonation: 600);
        BobPlantsInA();
        var manager = Mode.BombManager!;
        var ui = Mode.BombUI!;
        var keys = (ScriptedInput)Input.Source;
        var ann = kx_GameManager.Instance!.LocalPlayer!.GetComponent<kx_FirstPersonController>()!;
        ann.PlaceAt(InSiteA + new Vector3(1f, 0f, 0f), 0f);
        WaitFor(() => manager.canDefuse, "Ann by the bomb");
        Assert.Equal(manager.DefuseGuide, ui.Guide);

        var guns = ann.GetComponentInChildren<kx_GunManager>()!;

        // Three seconds of holding, then she lets go: the bar empties to 0.4, then goes, and the guide is back. Her
        // hands are on the bomb meanwhile: the pistol she was drawing as she began stays away, no weapon is out, and
        // the number keys switch nothing.
        keys.Hold(KeyCode.Alpha2);
        Frames(1);
        keys.Release(KeyCode.Alpha2);
        Assert.Equal(WeaponSlots.Secondary, guns.currentWeaponIndex);
        keys.Hold(KeyCode.F);
        // At 0.02 s a frame, 100 and 50 frames make 3 s of the 5 s needed, so the bar stands at 1
        // - 3/5 = 0.4. The 3 key is down during the last second to try a switch in mid-defusal.
        Frames(100);
        keys.Hold(KeyCode.Alpha3);
        Frames(50);
        keys.Release(KeyCode.Alpha3);
        Assert.True(manager.isDefusing);
        Assert.True(ui.IsProgressShown);
        Assert.Equal(0.4f, ui.BarFill, 1);
        Assert.True(guns.isBlocked, "weapons should be put away while defusing");
        Assert.False(guns.CanSwich);
        Assert.Equal(WeaponSlots.Secondary, guns.currentWeaponIndex);
        // An empty slot gives null here, which is not equal to true, so it counts as not out.
        Assert.All(guns.PlayerEquip, gun => Assert.False(gun?.SceneObject.ActiveSelf == true, $"{gun?.SceneObject.Name} out while defusing"));
        keys.Release(KeyCode.F);
        Frames(1);
        Assert.False(manager.isDefusing);
        Assert.False(ui.IsProgressShown);
        Assert.Equal(manager.DefuseGuide, ui.Guide);
        // Letting go draws the first weapon.
        Assert.False(guns.isBlocked, "weapons should come back when she lets go");
        Assert.Equal(WeaponSlots.Primary, guns.currentWeaponIndex);
        Assert.True(guns.GetCurrentWeapon()!.SceneObject.ActiveSelf);
        // Moves her off the primary, the weapon that letting go draws. Only then can the end of
        // the test tell that a finished defusal restores the held weapon.
        guns.currentWeaponIndex = WeaponSlots.Secondary;

        // Holding again starts from nothing: 4.9 s are not enough.
        keys.Hold(KeyCode.F);
        // 245 frames of 0.02 s are 4.9 s. Had the first 3 s been kept, the missing 2 s would have
        // been over after 100 frames.
        Frames(245);
        Assert.True(manager.isDefusing);
        Assert.Equal(BombStatus.Actived, Bomb.Status);
        Assert.True(guns.isBlocked);
        // F is still down, so the frames run by this wait supply the last tenth of a second.
        WaitFor(() => Bomb.Status == BombStatus.Defused, "the defusal");
        keys.Release(KeyCode.F);
        Assert.Contains(LogLines, l => l.text == "Bomb defused by Ann.");
        // A finished defusal gives back the weapon she held.
        WaitFor(() => !guns.isBlocked, "her weapons back");
        Assert.Equal(WeaponSlots.Secondary, guns.currentWeaponIndex);
        WaitFor(() => _seen.Keys.All(n => FeedLinesSeenBy(n).Contains(("Ann", "has defused the bomb!", (int)Team.Team1))),
            $"the defusal's line in every kill feed; seen {FeedSeen()}");
        WaitFor(() => Mode.elimState == ElimState.Restarting, "the round's end");
        Assert.Equal(Team.Team1, Mode.LastRoundWinner);
        WaitFor(() => Scores == (1, 0), "the defenders' point");
        AllWereToldOnce((int)Team.Team1, finalType: 1);
        Assert.False(Mode.Bomb!.Exploded);
    }

    [Fact]
    public void ADefenderWhoDiesWhileDefusingStops()
    {
        StartTwoAgainstTwo(detonation: 600);
        BobPlantsInA();
        var manager = Mode.BombManager!;
        var keys = (ScriptedInput)Input.Source;
        kx_GameManager.Instance!.LocalPlayer!.GetComponent<kx_FirstPersonController>()!.PlaceAt(InSiteA + new Vector3(1f, 0f, 0f), 0f);
        WaitFor(() => manager.canDefuse, "Ann by the bomb");
        keys.Hold(KeyCode.F);
        Frames(100);
        Assert.True(manager.isDefusing);
        Mode.OnLocalPlayerDeath();
        WaitFor(() => !Mode.Round.IsPlayerAlive(_ann.LocalPlayer.ActorNumber), "Ann out of the round");
        // F stays down for another 6 s, longer than a whole defusal, so neither carrying on nor
        // starting anew could go unnoticed.
        Frames(300);
        keys.Release(KeyCode.F);
        Assert.False(manager.isDefusing);
        Assert.Equal(BombStatus.Actived, Bomb.Status);
        Assert.False(Mode.BombUI!.IsProgressShown);
    }

    [Fact]
    public void APlantOutsideASiteOrByADefenderIsRefusedOnTheClientAndTheRoundGoesOn()
    {
        StartTwoAgainstTwo();
        PickUp("Cid");
        PickUp("Bob");
        WaitFor(() => Bomb.Carrier == PlayerOf("Bob").ActorNumber, "Bob carrying the bomb");
        // Three plants, three reasons: Bob carries the bomb but stands outside, Cid is in the site
        // but defends, Dan attacks without carrying. Cid is not the carrier either, so his answer
        // also shows that the team is checked first.
        Plant("Bob", Vector3.Zero, "A");
        Plant("Cid", InSiteA, "A");
        Plant("Dan", InSiteA, "A");
        WaitFor(() => LogLines.Count(l => l.text.StartsWith("Bomb Plant from ", StringComparison.Ordinal)) == 3, "three refused plants");
        Assert.Contains(LogLines, l => l.text == "Bomb PickUp from Cid refused: NotAnAttacker.");
        Assert.Contains(LogLines, l => l.text == "Bomb Plant from Bob refused: OutsideASite.");
        Assert.Contains(LogLines, l => l.text == "Bomb Plant from Cid refused: NotAnAttacker.");
        Assert.Contains(LogLines, l => l.text == "Bomb Plant from Dan refused: NotTheCarrier.");
        Assert.Equal((BombStatus.Carried, PlayerOf("Bob").ActorNumber), (Bomb.Status, Bomb.Carrier));
        Assert.Equal(ElimState.Playing, Mode.elimState);
        _net.Settle(100, Step);
        Assert.All(_seen.Keys, n => Assert.DoesNotContain(FeedLinesSeenBy(n), line => line.deed.Contains("planted", StringComparison.Ordinal)));
    }

    [Fact]
    public void TheMasterHandsTheBombToAStandingAttackerAndEveryClientIsToldTheSameCarrier()
    {
        StartTwoAgainstTwo(assign: BombAssignMethod.AutomaticallyRandom);
        int[] attackers = [PlayerOf("Bob").ActorNumber, PlayerOf("Dan").ActorNumber];
        WaitFor(() => Bomb.Status == BombStatus.Carried, "the bomb handed out");
        Assert.Contains(Bomb.Carrier, attackers);
        WaitFor(() => _seen.Values.All(r => CarriersToldTo(r).Count == 1), "the carrier told to every client");
        _net.Settle(100, Step);
        var told = _seen.ToDictionary(s => s.Key, s => CarriersToldTo(s.Value));
        Assert.All(told, t => Assert.True(t.Value.SequenceEqual([(1, Bomb.Carrier)]),
            $"{t.Key} was told {string.Join(", ", t.Value)}; the master's bomb is with {Bomb.Carrier}"));
        // A handed-out bomb is no longer at its start place: a touch of it there, sent before the news came, is refused.
        int other = attackers.Single(a => a != Bomb.Carrier);
        string otherName = PlayerOf("Bob").ActorNumber == other ? "Bob" : "Dan";
        PickUp(otherName, lying: Bomb.Lying - 1);
        WaitFor(() => LogLines.Any(l => l.text == $"Bomb PickUp from {otherName} refused: NotLyingThere."), "the other attacker's touch refused");
        Assert.NotEqual(other, Bomb.Carrier);
    }

    /// <summary>
    /// Type 0 of the demolition event names the carrier, where type 1 gives a round's result. The
    /// payload's form is tested before the cast, so events of another shape are passed over.
    /// </summary>
    private static List<(int round, int carrier)> CarriersToldTo(RoomRecorder recorder) => recorder.Events
        .Where(e => e.Code == PropertiesKeys.DemolitionEvent && e.Payload is IReadOnlyDictionary<string, object?> d && RoomValues.Int(d, "type") == 0)
        .Select(e => (IReadOnlyDictionary<string, object?>)e.Payload!)
        .Select(d => (RoomValues.Int(d, "round"), RoomValues.Int(d, "carrier"))).ToList();

    [Fact]
    public void EachStandingAttackerIsAsLikelyToCarryTheBombAndNobodyIsChosenFromNone()
    {
        // The fixed seed repeats the same draws from run to run, so the bounds below do not fail
        // by chance.
        var random = new Random(7);
        int[] attackers = [3, 5, 8];
        var draws = Enumerable.Range(0, 3000).Select(_ => kx_Demolition.SelectPlayerToCarrieBomb(attackers, random)).ToList();
        // 3000 draws among three give about 1000 each; 900 to 1100 allows a tenth either way.
        Assert.All(attackers, a => Assert.InRange(draws.Count(d => d == a), 900, 1100));
        Assert.Equal(3000, draws.Count(d => d is not null));
        Assert.Null(kx_Demolition.SelectPlayerToCarrieBomb([], random));
    }

    [Fact]
    public void OfTwoAttackersTouchingTheBombAtOnceTheLastDeliveredCarriesItOnEveryClient()
    {
        StartTwoAgainstTwo();
        // Both send before either hears of the other.
        PickUp("Bob");
        PickUp("Dan");
        WaitFor(() => _seen.Values.All(r => r.Events.Count(e => e.Code == PropertiesKeys.DMBombEvent) == 2), "both touches everywhere");
        _net.Settle(100, Step);
        var orders = _seen.ToDictionary(s => s.Key, s => s.Value.Events.Where(e => e.Code == PropertiesKeys.DMBombEvent).Select(e => e.SenderActor).ToList());
        // Cid touched nothing, so his order serves as the neutral one that the two senders' orders
        // must match.
        var order = orders["Cid"];
        Assert.All(orders.Values, o => Assert.Equal(order, o));
        Assert.Equal(order[^1], Bomb.Carrier);
        Assert.Equal(BombStatus.Carried, Bomb.Status);
    }

    [Fact]
    public void ARoundTheClockEndsBeforeAPlantGivesNoPoint()
    {
        StartTwoAgainstTwo(seconds: 2);
        // The limit is longer than usual because the two seconds on the clock are not the whole
        // wait: the scene's serve delay comes on top.
        WaitFor(() => Mode.elimState == ElimState.Restarting, "the clock's end of the round", timeoutMs: 30000);
        Assert.Equal(Team.None, Mode.LastRoundWinner);
        AllWereToldOnce((int)Team.None, finalType: 0);
        Assert.Equal((0, 0), Scores);
    }
}
