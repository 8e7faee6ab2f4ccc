using System.Globalization;
using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Diagnostics;
using VORN.Engine.Scenes;
using VORN.Game.Bots;
using VORN.Game.Combat;
using VORN.Game.Content.Match;
using VORN.Game.Match;
using VORN.Game.Network;
using VORN.Game.Presentation;
using VORN.Game.Progression;
using VORN.Game.Tests.Network.Support;
using VORN.Net.Client;
using VORN.Net.Protocol;
using VORN.Net.Transport;

namespace VORN.Game.Tests.Network;

/// <summary>
/// A team match with bots: "Ann" runs the game as master, "Eve" is a bare client that sends whatever the protocol
/// carries. Whatever Eve sends, Ann's game logs it at most once and keeps running. Each barrage ends with Eve's last
/// word, which Ann's client records; checks wait for it, so they see everything the barrage did.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class HostilePeerTests : GameTest
{
    /// <summary>Eve's own player property that ends each barrage; the game has no use for it.</summary>
    private const string LastWordKey = "testLastWord";

    /// <summary>The kills that end the match (Eve writes another goal, which the check below does not believe).</summary>
    private const int Goal = 50;

    /// <summary>Frames stepped after the last word arrived, so that what the garbage left behind meets a few updates.</summary>
    private const int FramesAfterLastWord = 10;

    /// <summary>
    /// The server's own limits would drop most of a barrage (its rate) or end Eve's connection after a few unreadable
    /// messages: they have tests of their own, and here the game is to meet all of it.
    /// </summary>
    private static readonly GuardLimits NoLimits = new(MessagesPerSecond: 1e6, BytesPerSecond: 1e9, MaxMalformedMessages: int.MaxValue);

    /// <summary>Nor do the room's limits on a player's objects and rates stop Eve's instantiations before the game sees them.</summary>
    private static RoomOptions NoRoomLimits => new()
    {
        MaxObjectsPerPlayer = 4096, MaxInstantiationsPerSecond = 1_000_000, MaxRpcsPerSecond = 1_000_000, MaxEventsPerSecond = 1_000_000,
        MaxBytesPerSecond = 1_000_000_000,
    };

    private readonly LoopbackRoom _net = new(disconnectTimeoutMs: 5000, guard: NoLimits);
    private readonly RoomRecorder _eveSeen = new();
    private readonly RoomRecorder _annSeen = new();
    private RoomClient _ann = null!;
    private RoomClient _eve = null!;
    private NetworkObjectInfo _eveCharacter = null!;
    private int _sent;
    private int _lastWords;

    public override void Dispose()
    {
        _net.Dispose();
        kx_GameData.Unload();
        base.Dispose();
    }

    private void Step() => Frames(1);

    private void Enter(RoomClient eve)
    {
        _eve = eve;
        _eve.AddCallbackTarget(_eveSeen);
    }

    /// <summary>
    /// Ends a barrage: Eve writes a new value of her own property after it, and once Ann's client holds that value it
    /// has been handed everything Eve sent before (one ordered channel, relayed in order). The server refuses a write
    /// that comes over its rate limit, so a refusal sends the word again.
    /// </summary>
    private void AwaitEvesLastWord()
    {
        int word = ++_lastWords;
        void Say() => _eve.SetPlayerProperties(_eve.LocalPlayer, new Dictionary<string, object?> { [LastWordKey] = word });
        Say();
        int eve = _eve.LocalPlayer.ActorNumber, refusals = _eveSeen.Refusals.Count;
        _net.WaitFor(() =>
        {
            if (_eveSeen.Refusals.Count > refusals)
            {
                refusals = _eveSeen.Refusals.Count;
                Say();
            }
            return _ann.CurrentRoom?.GetPlayer(eve)?.CustomProperties.GetValueOrDefault(LastWordKey) is int heard && heard == word;
        }, $"Ann's client has Eve's last word {word}", Step);
        Frames(FramesAfterLastWord);
    }

    private static Dictionary<string, object?> TeamRoomWithBots() => new()
    {
        [PropertiesKeys.GameModeKey] = "TDM", [PropertiesKeys.SceneNameKey] = "Arena", [PropertiesKeys.CustomSceneName] = "Arena",
        [PropertiesKeys.TimeRoomKey] = 300, [PropertiesKeys.RoomRoundKey] = (int)RoundStyle.OneMacht, [PropertiesKeys.RoomGoal] = Goal,
        [PropertiesKeys.TeamSelectionKey] = true, [PropertiesKeys.RoomFriendlyFire] = false, [PropertiesKeys.MaxPing] = 300,
        [PropertiesKeys.RoomPassword] = "", [PropertiesKeys.WithBotsKey] = true,
    };

    /// <summary>Ann's match runs with her character spawned; Eve is in, on Team2, with a character of her own.</summary>
    private void StartMatchWithEve()
    {
        var data = VORN.Engine.Storage.Json.FromJson<kx_GameData>(VORN.Engine.Storage.Json.ToJson(kx_GameData.Instance!))!;
        data.CountDownTime = 2;
        data.PlayerRespawnTime = 1f;
        kx_GameData.Use(data);
        _ann = _net.Create("Ann", "hostile", TeamRoomWithBots(), maxPlayers: 4, options: NoRoomLimits);
        _ann.AddCallbackTarget(_annSeen);
        GameNetwork.Use(_ann);
        SceneManager.Register("Arena", MatchScene.Builder("Arena"));
        SceneManager.LoadNow("Arena");
        _net.WaitFor(() => kx_GameManager.Instance?.LocalPlayer is not null && kx_MatchTimeManager.Instance!.Initialized, "Ann spawned", Step);

        Enter(_net.Join("Eve", "hostile"));
        _eve.SetPlayerProperties(_eve.LocalPlayer, new Dictionary<string, object?> { [PropertiesKeys.TeamKey] = nameof(Team.Team2) });
        var spawn = kx_GameManager.Instance!.ReconSpawnPoint[0];
        _eveCharacter = _eve.Instantiate(data.Player1, spawn.Position + new Vector3(0, 0.55f, 0), spawn.Rotation)!;
        _net.WaitFor(() => NetworkViews.Find(_eveCharacter.ViewId) is not null && kx_AIMananger.Instance!.AllBots.Count > 0,
            "Eve's character and the bots are in Ann's scene", Step);
    }

    private void SendRpcs(IEnumerable<int> views)
    {
        foreach (int view in views)
        {
            // A removal goes last, so that the object meets every other call first.
            foreach (var (name, parameters) in HostileInputs.NetworkedMethods.OrderBy(m => m.Name.StartsWith("Destroy", StringComparison.Ordinal)))
                foreach (var arguments in HostileInputs.ArgumentListsFor(parameters)) Rpc(view, name, arguments);
            foreach (string name in HostileInputs.UnknownMethods) Rpc(view, name, [1]);
            AwaitEvesLastWord();
        }
    }

    private void Rpc(int view, string name, object?[] arguments)
    {
        if (_eve.Rpc(view, name, RpcTarget.Others, arguments)) _sent++;
    }

    private void SendPropertiesAndEvents()
    {
        foreach (var (key, value) in HostileInputs.RoomProperties)
            if (_eve.SetRoomProperties(new Dictionary<string, object?> { [key] = value })) _sent++;
        foreach (var (key, value) in HostileInputs.PlayerProperties)
            if (_eve.SetPlayerProperties(_eve.LocalPlayer, new Dictionary<string, object?> { [key] = value })) _sent++;
        // Back on a team, so that her row with the garbage counters is on the scoreboard.
        _eve.SetPlayerProperties(_eve.LocalPlayer, new Dictionary<string, object?> { [PropertiesKeys.TeamKey] = nameof(Team.Team2) });
        AwaitEvesLastWord();
        foreach (byte code in HostileInputs.EventCodes)
            foreach (object? payload in HostileInputs.EventPayloads())
                if (_eve.RaiseEvent(code, payload, EventReceivers.Others, reliable: true)) _sent++;
        AwaitEvesLastWord();
    }

    /// <summary>Copies of every template the scene registered, from unknown ones and from nowhere sensible.</summary>
    private void SendInstantiations()
    {
        var templates = Templates.Names.Append("NoSuchTemplate").Append("").ToArray();
        foreach (string template in templates)
        {
            foreach (var (position, rotation) in HostileInputs.Poses)
                if (_eve.Instantiate(template, position, rotation) is not null) _sent++;
            foreach (object? data in HostileInputs.InstantiationData)
                if (_eve.Instantiate(template, Vector3.Zero, Quaternion.Identity, data) is not null) _sent++;
            AwaitEvesLastWord();
        }
    }

    [Fact]
    public void GarbageFromAHostilePeerIsDroppedAndTheMatchGoesOn()
    {
        StartMatchWithEve();
        int linesBefore = LogLines.Count;

        SendRpcs(NetworkViews.All.Select(v => v.ViewId).Concat([999, int.MaxValue]).ToArray());
        SendPropertiesAndEvents();
        AssertTeamScoresAreCounts();
        SendInstantiations();

        AssertNoUndeclaredFaults();
        Assert.InRange(LogLines.Count - linesBefore, 0, _sent);

        // The match goes on: the clock counts down, the rows are numbers a game could show.
        var clock = kx_MatchTimeManager.Instance!;
        float before = clock.CurrentTime;
        _net.WaitFor(() => clock.CurrentTime < before - 1, $"the clock counting down from {before}", Step);
        Assert.Equal(RoomTimeState.Started, clock.TimeState);
        Assert.True(float.IsFinite(clock.CurrentTime) && clock.CurrentTime > 0, $"clock {before} then {clock.CurrentTime}");
        Assert.Matches("^[0-9]{2}:[0-5][0-9]$", MatchHud.Instance!.TimeText);
        AssertScoreboardIsSane();
        AssertTeamScoresAreCounts();

        // Ann still takes a fair shot from Eve, dies of it and comes back.
        _net.WaitFor(() => kx_GameManager.isLocalAlive && LocalHealth() is { isProtectionEnable: false }, "Ann alive, unprotected", Step);
        var health = LocalHealth()!;
        int annView = health.GetComponent<NetworkView>()!.ViewId;
        _eve.Rpc(annView, "SyncDamage", RpcTarget.All, 500f, "Eve", (int)DamageCause.Player, Vector3.Zero, false, 0);
        _net.WaitFor(() => health.dead, "Ann killed by Eve's shot", Step);
        Assert.Equal("Eve", health.lastDamageGiverActor);
        _net.WaitFor(() => kx_GameManager.Instance!.LocalPlayer is { IsDestroyed: false } again && again != health.SceneObject && kx_GameManager.isLocalAlive,
            "Ann respawned", Step);
        AssertNoUndeclaredFaults();
    }

    private static kx_PlayerHealthManager? LocalHealth() => kx_GameManager.Instance!.LocalPlayer?.GetComponent<kx_PlayerHealthManager>();

    private void AssertScoreboardIsSane()
    {
        var board = SceneObject.FindObjectOfType<kx_Scoreboard>(includeInactive: true)!;
        board.UpdateScoreboard(noTeams: false);
        Assert.NotEmpty(board.cachePlayerScoreboard);
        foreach (var row in board.cachePlayerScoreboard)
        {
            foreach (var text in new[] { row.KillsText, row.DeathsText, row.ScoreText })
            {
                if (text is null || text.Content.Length == 0) continue;
                Assert.True(int.TryParse(text.Content, NumberStyles.None, CultureInfo.InvariantCulture, out _), $"{row.Name} shows '{text.Content}'");
            }
        }
    }

    /// <summary>
    /// Right after Eve's last team scores (a negative and a non-number; the master's own write of a bot's kill may
    /// have followed), each reads as a count below the goal.
    /// </summary>
    private void AssertTeamScoresAreCounts()
    {
        var room = _ann.CurrentRoom!;
        foreach (Team team in new[] { Team.Team1, Team.Team2 })
            Assert.InRange(room.GetRoomScore(team), 0, Goal);
    }

    /// <summary>An honest raw master runs the clock; Ann's game follows it; Eve writes the room's clock values.</summary>
    [Fact]
    public void GarbageRoomValuesLeaveAFollowersClockAlone()
    {
        kx_GameData.Use(kx_GameData.Instance);
        var room = TeamRoomWithBots();
        room[PropertiesKeys.WithBotsKey] = false;
        room[PropertiesKeys.TimeState] = (int)RoomTimeState.Started;
        var master = _net.Create("Max", "clock", room, maxPlayers: 4);
        float start = (float)master.ServerTime;
        master.SetRoomProperties(new Dictionary<string, object?> { [PropertiesKeys.StartTimeKey] = start });
        _ann = _net.Join("Ann", "clock");
        _net.WaitFor(() => _ann.CurrentRoom!.CustomProperties.ContainsKey(PropertiesKeys.StartTimeKey), "Ann knows the start");
        GameNetwork.Use(_ann);
        SceneManager.Register("Arena", MatchScene.Builder("Arena"));
        SceneManager.LoadNow("Arena");
        var clock = kx_MatchTimeManager.Instance!;
        _net.WaitFor(() => clock.Initialized && clock.TimeState == RoomTimeState.Started, "Ann's clock runs", Step);
        Assert.Equal(start, clock.m_Reference);

        Enter(_net.Join("Eve", "clock"));
        foreach (var (key, value) in HostileInputs.RoomProperties)
            if (_eve.SetRoomProperties(new Dictionary<string, object?> { [key] = value })) _sent++;
        AwaitEvesLastWord();

        AssertNoUndeclaredFaults();
        Assert.Equal(start, clock.m_Reference);
        Assert.Equal(RoomTimeState.Started, clock.TimeState);
        Assert.False(clock.isFinish);
        Assert.InRange(clock.CurrentTime, 1f, 300f);
    }

    /// <summary>Eve runs the room and owns a character and a bot; Ann's game, joined later, holds their copies.</summary>
    private (NetworkObjectInfo Character, NetworkObjectInfo Bot) JoinEvesRoom()
    {
        kx_GameData.Use(kx_GameData.Instance);
        var data = kx_GameData.Instance!;
        var room = TeamRoomWithBots();
        room[PropertiesKeys.WithBotsKey] = false;
        Enter(_net.Create("Eve", "eves", room, maxPlayers: 4, options: NoRoomLimits));
        _ann = _net.Join("Ann", "eves");
        _ann.AddCallbackTarget(_annSeen);
        GameNetwork.Use(_ann);
        SceneManager.Register("Arena", MatchScene.Builder("Arena"));
        SceneManager.LoadNow("Arena");
        var start = new Vector3(2f, 1f, 2f);
        var character = _eve.Instantiate(data.Player1, start, Quaternion.Identity)!;
        var bot = _eve.Instantiate(data.BotTeam1, start + Vector3.UnitX, Quaternion.Identity, new object?[] { "BOT Zed", (int)Team.Team1 })!;
        _net.WaitFor(() => NetworkViews.Find(character.ViewId) is not null && NetworkViews.Find(bot.ViewId) is not null, "Ann holds both copies", Step);
        AwaitEvesLastWord();
        return (character, bot);
    }

    /// <summary>As master and owner, Eve passes every sender check: the methods themselves meet her garbage.</summary>
    [Fact]
    public void GarbageCallsFromAHostileMasterAndOwnerAreDropped()
    {
        JoinEvesRoom();
        int linesBefore = LogLines.Count;
        // The copies first: Eve's match calls may legitimately end the round and take Ann's character away.
        SendRpcs(NetworkViews.All.Select(v => v.ViewId).OrderBy(id => ViewIds.IsSceneView(id)).ToArray());
        AssertNoUndeclaredFaults();
        Assert.InRange(LogLines.Count - linesBefore, 0, _sent);
    }

    [Fact]
    public void GarbageStreamsToCharacterAndBotCopiesAreDropped()
    {
        var (character, bot) = JoinEvesRoom();
        foreach (var info in new[] { character, bot })
        {
            var copy = NetworkViews.Find(info.ViewId)!;
            object?[] honest = HonestStream(copy);
            Assert.NotEmpty(honest);
            int linesBefore = LogLines.Count, sent = 0;
            // One packet at a time, each handed to Ann's game before the next, so that every one meets its readers.
            foreach (var stream in HostileInputs.StreamsLike(honest))
            {
                int received = _annSeen.Streams.Count;
                if (!_eve.SendStream(info.ViewId, stream)) continue;
                sent++;
                _net.WaitFor(() => _annSeen.Streams.Count > received, $"Ann's client has garbage stream {sent} for {copy.Name}", Step);
            }
            Frames(FramesAfterLastWord);
            AssertNoUndeclaredFaults();
            Assert.InRange(LogLines.Count - linesBefore, 0, sent);
            Assert.True(NetworkValues.IsInWorld(copy.Transform.Position), $"{copy.Name} at {copy.Transform.Position}");

            // The copy still follows honest packets after the garbage.
            var target = copy.Transform.Position + new Vector3(1.5f, 0f, 1.5f);
            var moved = (object?[])honest.Clone();
            moved[0] = target;
            _net.WaitFor(() =>
            {
                _eve.SendStream(info.ViewId, moved);
                return Vector3.Distance(Flat(copy.Transform.Position), Flat(target)) < 0.3f;
            }, $"{copy.Name} follows its owner again", Step);
        }
        AssertNoUndeclaredFaults();
    }

    private static Vector3 Flat(Vector3 v) => v with { Y = 0 };

    /// <summary>What the owner's copy would stream: the copy's own components write it.</summary>
    private static object?[] HonestStream(NetworkView copy)
    {
        var stream = NetworkStream.ForWriting();
        foreach (var component in copy.GetComponents<INetworkStreamed>()) component.OnNetworkStream(stream);
        return stream.ToArray();
    }
}
