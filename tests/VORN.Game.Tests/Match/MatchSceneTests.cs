/*
 * Runs whole match scenes headless and checks them against the shipped maps, the map parser and
 * the room's clock. Tests that need a room go through StartScene, which puts game data, room and
 * network client in place before it loads the scene; the pure map tests call MapLoader or
 * MatchScene.Build directly. Game data, the network client and the scene manager are static state
 * shared between tests, so Dispose closes the room and unloads the data after each case. Scene
 * time advances only when a test calls Frames or RunSeconds, so assertions about countdowns and
 * clocks depend on how much has been run before them.
 */
using VORN.Engine.Core;
using VORN.Engine.Diagnostics;
using VORN.Engine.Navigation;
using VORN.Engine.Scenes;
using VORN.Game.Content.Maps;
using VORN.Game.Content.Match;
using VORN.Game.Match;
using VORN.Game.Modes;
using VORN.Game.Network;
using VORN.Game.Progression;
using VORN.Game.Tests.Network.Support;
using VORN.Net.Client;
using VORN.Net.Protocol;

namespace VORN.Game.Tests.Match;

/// <summary>A match scene built from a shipped map, run headless as the master of a real room.</summary>
[Collection(EngineCollection.Name)]
public sealed class MatchSceneTests : GameTest
{
    /// <summary>
    /// xUnit makes a new instance of the class for each case, so every case gets its own room
    /// server and "match" can be reused as a room name.
    /// </summary>
    private readonly LoopbackRoom _net = new();

    public override void Dispose()
    {
        // The clients go first, while the game data and the engine are still there, and the base
        // class cleans up last.
        _net.Dispose();
        kx_GameData.Unload();
        base.Dispose();
    }

    /// <summary>
    /// Returns a new dictionary on each call, so a test may overwrite keys without touching another
    /// test's room. The default of 60 seconds is the figure the clock test measures against.
    /// </summary>
    private static Dictionary<string, object?> TdmRoom(int seconds = 60, RoundStyle style = RoundStyle.OneMacht, bool autoTeam = true) => new()
    {
        [PropertiesKeys.GameModeKey] = "TDM", [PropertiesKeys.SceneNameKey] = "Arena", [PropertiesKeys.CustomSceneName] = "Arena",
        [PropertiesKeys.TimeRoomKey] = seconds, [PropertiesKeys.RoomRoundKey] = (int)style, [PropertiesKeys.RoomGoal] = 50,
        [PropertiesKeys.TeamSelectionKey] = autoTeam, [PropertiesKeys.RoomFriendlyFire] = false, [PropertiesKeys.MaxPing] = 300,
        [PropertiesKeys.RoomPassword] = "", [PropertiesKeys.WithBotsKey] = false,
    };

    /// <summary>
    /// The order matters: building the scene reads the game data and the current client, so both
    /// are set before LoadNow. The returned client created the room and is therefore its master.
    /// Without a data argument the shared instance is used.
    /// </summary>
    private RoomClient StartScene(string map, Dictionary<string, object?> room, kx_GameData? data = null)
    {
        kx_GameData.Use(data ?? kx_GameData.Instance);
        var me = _net.Create("Ann", "match", room);
        GameNetwork.Use(me);
        SceneManager.Register(map, MatchScene.Builder(map));
        SceneManager.LoadNow(map);
        return me;
    }

    /// <summary>
    /// Sleeps 20 ms for each frame so that real time passes along with the frames; the room's
    /// server runs on real time, and frames alone would race ahead of it.
    /// </summary>
    private void RunSeconds(float seconds)
    {
        // The cast drops any part of a frame: 1.5 seconds gives 75 frames and 0.5 gives 25.
        int frames = (int)(seconds / 0.02f);
        for (int i = 0; i < frames; i++)
        {
            Frames(1);
            Thread.Sleep(20);
        }
    }

    [Theory]
    [InlineData("Arena")]
    [InlineData("Outpost")]
    [InlineData("Foundry")]
    [InlineData("Ridge")]
    public void EveryShippedMapLoadsWithEveryKindOfMarker(string name)
    {
        var map = MapLoader.Load(name);
        Assert.NotNull(map);
        Assert.Empty(MapLoader.Problems(map));
        Assert.All(new[] { Team.Team1, Team.Team2, Team.All }, t => Assert.Contains(map.SpawnPoints, s => s.Team == t));
        // Sorting makes the order in the map irrelevant, while the exact comparison still demands
        // one flag base for each team and no other.
        Assert.Equal([Team.Team1, Team.Team2], map.FlagBases.Select(f => f.Team).Order());
        Assert.NotEmpty(map.CaptureZones);
        Assert.NotEmpty(map.BombZones);
        Assert.NotNull(map.BombStart);
        Assert.NotEmpty(map.Ladders);
        Assert.NotEmpty(map.JumpPads);
        Assert.Contains(map.Kits, k => k.Kind == KitKind.Medical);
        Assert.Contains(map.Kits, k => k.Kind == KitKind.Ammo);
        Assert.NotEmpty(map.Pickups);
        // A weapon name that the game data does not know comes back as -1, so this catches a
        // misspelt pickup.
        Assert.All(map.Pickups, p => Assert.NotEqual(-1, kx_GameData.Instance!.GetWeaponID(p.Weapon)));
        Assert.NotEmpty(map.CoverPoints);
    }

    /// <summary>
    /// Bots walk the baked surface: from a team's spawn every place a mode sends them (the other team's spawns and
    /// the free-for-all ones, the flags, the zones, the bomb, the kits, the pickups on the ground and the covers)
    /// has a complete path.
    /// </summary>
    [Theory]
    [InlineData("Arena")]
    [InlineData("Outpost")]
    [InlineData("Foundry")]
    [InlineData("Ridge")]
    public void BotsHaveAPathFromTheSpawnsToEveryPlaceAModeSendsThem(string name)
    {
        var map = MapLoader.Load(name)!;
        kx_GameData.Use(kx_GameData.Instance);
        // Builds the map without a room or a client, since only the geometry and the navigation
        // surface are needed here.
        using (new ConstructionScope()) MatchScene.Build(map);
        Frames(2);
        // Each place carries a label that is used only in the failure message. Pickups at a height
        // of 0.5 or more are left out, so only those near the ground must be reachable.
        var places = map.SpawnPoints.Select(s => ($"spawn {s.Team}", s.Position))
            .Concat(map.FlagBases.Select(f => ($"flag {f.Team}", f.Position)))
            .Concat(map.CaptureZones.Select(z => ($"capture zone {z.Name}", z.Position)))
            .Concat(map.BombZones.Select(z => ($"bomb site {z.Name}", z.Position)))
            .Append(("bomb", map.BombStart!.Position))
            .Concat(map.Kits.Select(k => ($"{k.Kind} kit", k.Position)))
            .Concat(map.Pickups.Where(p => p.Position.Y < 0.5f).Select(p => ($"{p.Weapon} pickup", p.Position)))
            .Concat(map.CoverPoints.Select(c => ("cover", c.Position)));
        // One path object serves all the queries, so its status has to be read before the next
        // call.
        var path = new NavigationPath();
        var unreachable = new List<string>();
        foreach (var team in new[] { Team.Team1, Team.Team2 })
        {
            // Only the first spawn point of each team is used as a start; the team's other spawn
            // points are covered as destinations.
            var from = map.SpawnPoints.First(s => s.Team == team).Position;
            // A true result is not enough: the status must be Complete as well, so a route that
            // stops short counts as unreachable. Failures are collected so that one run names
            // every bad place.
            foreach (var (what, at) in places)
                if (!Navigation.CalculatePath(from, at, Navigation.AllAreas, path)
                    || path.Status != PathStatus.Complete)
                    unreachable.Add($"{what} at {at} from the {team} spawn: {path.Status}");
        }
        Assert.True(unreachable.Count == 0, string.Join("\n", unreachable));
    }

    /// <summary>
    /// Each text is meant to break one rule: the third, for instance, has a valid material, a piece
    /// of geometry and a Team1 spawn, which leaves the missing Team2 spawn as the complaint.
    /// </summary>
    [Theory]
    [InlineData("{ \"Geometry\": [] }", "it has no geometry.")]
    [InlineData("{ \"Geometry\": [ { \"Material\": \"gold\" } ] }", "uses unknown material 'gold'")]
    [InlineData("{ \"Materials\": { \"m\": {} }, \"Geometry\": [ { \"Material\": \"m\" } ], \"SpawnPoints\": [ { \"Team\": \"Team1\" } ] }", "no spawn point for Team2")]
    [InlineData("{ \"Geometry\": [ { \"Position\": [1, 2] } ] }", "a vector needs three numbers")]
    [InlineData("{ \"Materials\": { \"m\": { \"Color\": \"red\" } } }", "a colour is written")]
    [InlineData("not json", "is malformed")]
    public void BrokenMapsAreRefusedWithTheReason(string text, string reason)
    {
        // The error is announced before parsing, because it is logged during the call. A refused
        // map gives null and a logged reason, not an exception.
        ExpectError(reason);
        Assert.Null(MapLoader.Parse("bad", text));
        Assert.True(Logged(LogLevel.Error, reason), string.Join("\n", LogLines.Select(l => l.text)));
    }

    /// <summary>
    /// A path that climbs out of the maps and a name that does not exist end the same way: null,
    /// with the quoted name in the error.
    /// </summary>
    [Theory]
    [InlineData("../settings/GameData")]
    [InlineData("NoSuchMap")]
    public void MapNamesAreResourceNamesOnly(string name)
    {
        ExpectError($"'{name}'");
        Assert.Null(MapLoader.Load(name));
    }

    [Fact]
    public void SpawnPointsSettleOnTheSolidGroundBelowThemAndStayOverNothing()
    {
        // The floor is 1 thick and centred at -0.5, so its top is at 0; the box is centred at 0.5,
        // so its top is at 1. Team1 drops from 1.5 to 0, and Team2, placed at 0 inside the box,
        // rises to 1. The third point, at x = 100, is far beyond the floor's edge at 10 and keeps
        // its height of 3.
        var map = MapLoader.Parse("ground", """
            {
              "Materials": { "m": { "Color": "#808080" } },
              "Geometry": [ { "Position": [0, -0.5, 0], "Size": [20, 1, 20], "Material": "m" },
                            { "Position": [5, 0.5, 5], "Size": [1, 1, 1], "Material": "m" } ],
              "SpawnPoints": [ { "Team": "Team1", "Position": [0, 1.5, 0] }, { "Team": "Team2", "Position": [5, 0, 5] },
                               { "Team": "All", "Position": [100, 3, 0] } ]
            }
            """)!;
        kx_GameData.Use(kx_GameData.Instance);
        using (new ConstructionScope()) MatchScene.Build(map);
        Frames(2);
        // Keying by team works because this map has one spawn point per team; a second one would
        // throw here.
        var points = SceneObject.FindObjectsOfType<kx_SpawnPoint>().ToDictionary(p => p.m_Team, p => p.Transform.Position);
        Assert.Equal(0f, points[Team.Team1].Y, 3);
        Assert.Equal(1f, points[Team.Team2].Y, 3);
        Assert.Equal(3f, points[Team.All].Y, 3);
    }

    [Fact]
    public void TheSceneHoldsTheMatchObjectsAndKeepsOnlyTheRoomsModeMarker()
    {
        // What the last match left behind when its player walked out alive.
        (kx_GameManager.LocalPlayerViewID, kx_GameManager.isLocalAlive) = (1001, true);
        StartScene("Arena", TdmRoom());
        Frames(3);
        // These two values are static and outlive a scene, so starting a new match has to put them
        // back to "no player".
        Assert.Equal((-1, false), (kx_GameManager.LocalPlayerViewID, kx_GameManager.isLocalAlive));

        var manager = kx_GameManager.Instance;
        Assert.NotNull(manager);
        Assert.NotNull(kx_MatchTimeManager.Instance);
        Assert.NotNull(SceneObject.FindObjectOfType<kx_RoomSettings>());
        Assert.NotNull(SceneObject.FindObjectOfType<kx_NetworkCallbacks>());
        Assert.NotNull(MatchHud.Instance);
        Assert.NotNull(VORN.Game.Presentation.kx_ObjectPooling.Instance);
        // The plain search returns only active objects. Together with the count below, it shows
        // that the other modes' markers are switched off but still in the scene, one for each
        // GameMode value.
        var active = SceneObject.FindObjectsOfType<kx_GameModeObject>().Select(m => m.m_GameMode).ToArray();
        Assert.Equal([GameMode.TDM], active);
        Assert.Equal(Enum.GetValues<GameMode>().Length, SceneObject.FindObjectsOfType<kx_GameModeObject>(includeInactive: true).Length);
        Assert.Equal((3, 3, 10), (manager.DeltaSpawnPoint.Count, manager.ReconSpawnPoint.Count, manager.AllSpawnPoints.Count));
        Assert.IsType<VORN.Game.Modes.kx_TeamDeathMatch>(manager.GameModeLogic);
        Assert.False(Logged(LogLevel.Warning, "No Game Mode has been assigned yet!"));
    }

    /// <summary>
    /// xUnit calls this while gathering cases, before a test instance exists, so it cannot rely on
    /// any setup done by a test. Modes that are not enabled in the game data are left out; each
    /// enabled one adds four cases, one per map.
    /// </summary>
    public static TheoryData<string, GameMode> MapsAndModes()
    {
        var cases = new TheoryData<string, GameMode>();
        foreach (string map in new[] { "Arena", "Outpost", "Foundry", "Ridge" })
            foreach (var mode in kx_GameData.Instance!.gameModes.Where(m => m.isEnabled))
                cases.Add(map, mode.gameMode);
        return cases;
    }

    /// <summary>Every playable mode starts its logic on every map, with nothing it looks for missing.</summary>
    [Theory]
    [MemberData(nameof(MapsAndModes))]
    public void EveryPlayableModeStartsOnEveryMap(string map, GameMode mode)
    {
        // Starts from the team deathmatch room and replaces only mode and map, so goal, time and
        // round style are the same for every mode. The mode is stored by its enum name.
        var room = TdmRoom();
        room[PropertiesKeys.GameModeKey] = mode.ToString();
        room[PropertiesKeys.SceneNameKey] = map;
        room[PropertiesKeys.CustomSceneName] = map;
        StartScene(map, room);
        Frames(5);

        Assert.Equal([mode], SceneObject.FindObjectsOfType<kx_GameModeObject>().Select(m => m.m_GameMode));
        var manager = kx_GameManager.Instance!;
        Assert.NotNull(manager.GameModeLogic);
        Assert.True(manager.DeltaSpawnPoint.Count >= 2 && manager.ReconSpawnPoint.Count >= 2 && manager.AllSpawnPoints.Count >= 4,
            $"spawns: {manager.DeltaSpawnPoint.Count} Team1, {manager.ReconSpawnPoint.Count} Team2, {manager.AllSpawnPoints.Count} in all");
        // Only the modes that depend on special map objects get an extra check. The pattern for
        // CTF also fails when the instance itself is null.
        switch (mode)
        {
            case GameMode.CTF:
                Assert.True(kx_CaptureOfFlag.Instance is { Team1Flag: not null, Team2Flag: not null }, "a flag is missing");
                break;
            case GameMode.CP:
                Assert.True(kx_CoverPoint.Instance!.Zones.Count >= 2, $"{kx_CoverPoint.Instance.Zones.Count} cover point zones");
                break;
            case GameMode.DM:
                Assert.True(kx_DemolitionBombZone.All().Length >= 2, $"{kx_DemolitionBombZone.All().Length} bomb sites");
                Assert.NotNull(kx_Demolition.Instance!.Bomb);
                break;
        }
        // Modes report a missing object through the log, so any line at Warning or above fails the
        // case, and the message lists them all.
        var faults = LogLines.Where(l => l.level >= LogLevel.Warning).Select(l => l.text).ToList();
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void TheMasterCountsDownSelectsATeamSpawnsAndRunsTheClock()
    {
        // The trip through JSON makes a separate copy, so the shorter countdown does not leak into
        // the shared game data.
        var data = VORN.Engine.Storage.Json.FromJson<kx_GameData>(VORN.Engine.Storage.Json.ToJson(kx_GameData.Instance!))!;
        data.CountDownTime = 2;
        var me = StartScene("Arena", TdmRoom(), data);
        // 1.5 seconds falls inside the countdown of 2, so both the local clock and the published
        // room property must still say Countdown.
        RunSeconds(1.5f);
        var clock = kx_MatchTimeManager.Instance!;
        Assert.Equal(RoomTimeState.Countdown, clock.TimeState);
        Assert.Equal(RoomTimeState.Countdown, (RoomTimeState)RoomValues.Int(me.CurrentRoom!.CustomProperties, PropertiesKeys.TimeState));

        RunSeconds(2.5f);
        Assert.Equal(RoomTimeState.Started, clock.TimeState);
        Assert.True(clock.Initialized);
        Assert.Equal(MatchState.Playing, kx_GameManager.Instance!.GameMatchState);
        // With a countdown of 2 the screen is given 1 and then 0; the starting number itself is
        // not among the counts.
        Assert.Equal([1, 0], kx_CountDownUI.Instance!.Counts);
        // The room lasts 60 seconds and only a few have run, so the range leaves room for a slow
        // machine. The text below may therefore read 01:00 or 00:5x.
        Assert.InRange(clock.CurrentTime, 55f, 60f);
        // The master's clock must count from exactly the start time it published, or other clients
        // would show a different time.
        Assert.Equal(clock.m_Reference, RoomValues.Float(me.CurrentRoom.CustomProperties, PropertiesKeys.StartTimeKey));
        Assert.Matches("^0[01]:[0-5][0-9]$", MatchHud.Instance!.TimeText);

        // Automatic selection 3 s after the start: alone, the player joins Team1 and is spawned there.
        Assert.Equal(Team.Team1, me.LocalPlayer.GetPlayerTeam());
        var character = kx_GameManager.Instance.LocalPlayer;
        Assert.NotNull(character);
        Assert.Equal("Ann", character.Name);
        var view = character.GetComponent<NetworkView>()!;
        Assert.True(view.IsMine);
        // Created 0.55 above the marker, then the character body settles on the floor (its centre 1 m up).
        Assert.Equal(0.55f, view.Info!.Position.Y, 3);
        Assert.Equal(1f, character.Transform.Position.Y, 1);
    }

    /// <summary>
    /// A newcomer joining during the countdown hears the master's last count and the published state in either order,
    /// or only the state when the last count went out before it was in: its clock starts all the same.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ANewcomerDuringTheCountdownStartsItsClockWhateverItHearsFirst(bool lastCountWhileLoading)
    {
        var data = VORN.Engine.Storage.Json.FromJson<kx_GameData>(VORN.Engine.Storage.Json.ToJson(kx_GameData.Instance!))!;
        kx_GameData.Use(data);
        var room = TdmRoom();
        // The room already says Countdown when Bob joins, so he enters in the middle of it.
        room[PropertiesKeys.TimeState] = (int)RoomTimeState.Countdown;
        // Ann is a bare client without a scene, so the test sends the master's messages by hand;
        // the scene that runs is Bob's.
        var master = _net.Create("Ann", "match", room);
        var me = _net.Join("Bob", "match");
        GameNetwork.Use(me);
        // Messages are held back before the scene loads, and the test does not turn the queue on
        // again itself.
        me.IsMessageQueueRunning = false;
        SceneManager.Register("Arena", MatchScene.Builder("Arena"));
        SceneManager.LoadNow("Arena");
        if (lastCountWhileLoading)
        {
            // The last count, 0, is sent after loading but before any frame has run; the wait that
            // follows runs no frames either. In the other case this count is not sent at all.
            master.Rpc(MatchScene.MatchTimeViewId, "RpcCountDown", RpcTarget.All, 0);
            _net.Settle(300);
        }
        RunSeconds(0.5f);
        var clock = kx_MatchTimeManager.Instance!;

        // The property holds a float, so the time is narrowed once here and the same value can be
        // compared exactly at the end.
        float start = (float)master.ServerTime;
        // Start time and state travel in one update, so the newcomer cannot see Started without
        // the time it needs.
        master.SetRoomProperties(new Dictionary<string, object?> { [PropertiesKeys.StartTimeKey] = start, [PropertiesKeys.TimeState] = (int)RoomTimeState.Started });
        _net.WaitFor(() => clock.TimeState == RoomTimeState.Started && clock.Initialized, "the newcomer's clock started", () => Frames(1));
        // Frames keep running for a while after the clock has started, so a late message that
        // would undo the state or the reference has time to show itself.
        _net.Settle(300, () => Frames(1));
        Assert.Equal(RoomTimeState.Started, clock.TimeState);
        Assert.Equal(start, clock.m_Reference);
    }
}
