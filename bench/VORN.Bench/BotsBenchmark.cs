/*
 * Times the frames of a headless match with and without bots, then path queries on four maps, all
 * against one in-process room server. For each measurement Enter resets the engine, connects a new
 * client, creates a room and loads the map; the measuring method then steps a headless host and
 * works on the loaded scene. Engine, scene and GameNetwork state is static, so measurements must
 * run one after another, and each detaches its client from GameNetwork before disposing it.
 */
using System.Diagnostics;
using System.Numerics;
using VORN.Engine.Hosting;
using VORN.Engine.Navigation;
using VORN.Engine.Scenes;
using VORN.Engine.Storage;
using VORN.Game.Bots;
using VORN.Game.Content.Maps;
using VORN.Game.Content.Match;
using VORN.Game.Match;
using VORN.Game.Network;
using VORN.Game.Progression;
using VORN.Net.Client;
using VORN.Net.Server;
using VORN.Net.Transport;

namespace VORN.Bench;

/// <summary>
/// Bots on the master client: the headless cost of one frame with its fixed step in a team match on the Arena map
/// with 16 and 8 thinking bots, against the same match without bots; and navigation path queries per second on
/// every map.
/// </summary>
public sealed class BotsBenchmark : IBenchmark
{
    /// <summary>
    /// At 0.02 s a frame this is 5 s of match time, and the measured frames below are 50 s.
    /// </summary>
    private const int WarmUpFrames = 250;
    private const int MeasuredFrames = 2500;
    private const int PathQueries = 20_000;

    public string Name => "bots";

    public void Run(BenchReport report)
    {
        // A new folder per run keeps earlier preferences out; the root is set before Preferences
        // opens so that they land there.
        DataPaths.UserDataRoot = Path.Combine(Path.GetTempPath(), "vorn-bench-bots-" + Guid.NewGuid().ToString("N"));
        Preferences.Open("bench");
        using var server = new RoomServer(new RoomServerOptions
        {
            Transport = new TransportOptions { BindAddress = System.Net.IPAddress.Loopback },
        }).Start();
        // The baseline also has 16 places, so it differs from the 16-bot match only in the bots
        // flag.
        double none = MeasureStep(server, bots: false, 16, report, out _);
        double eight = MeasureStep(server, bots: true, 8, report, out int living8);
        double sixteen = MeasureStep(server, bots: true, 16, report, out int living16);
        report.Figure("step_us_0", none, "us");
        report.Figure("step_us_8", eight, "us");
        report.Figure("step_us_16", sixteen, "us");
        // Spreads the extra frame time over 16 bots: 500 us without and 820 us with them gives 20
        // us each.
        report.Figure("per_bot_us", (sixteen - none) / 16, "us");
        report.Note($"living bots at the end: {living8} of 8, {living16} of 16");
        report.Figure("paths_per_s", MeasurePaths(server, "Arena"), "1/s");
        report.Figure("paths_per_s_outpost", MeasurePaths(server, "Outpost"), "1/s");
        report.Figure("paths_per_s_foundry", MeasurePaths(server, "Foundry"), "1/s");
        report.Figure("paths_per_s_ridge", MeasurePaths(server, "Ridge"), "1/s");
        EngineLoop.Reset();
    }

    /// <summary>
    /// Returns a client that is in its room with the map loaded. The caller owns it and must call
    /// GameNetwork.Use(null) before disposing it.
    /// </summary>
    private static RoomClient Enter(RoomServer server, string map, bool bots, int maxPlayers)
    {
        // Clears what the previous measurement left in the engine, so its scene is not stepped
        // along with the new one.
        EngineLoop.Reset();
        var data = kx_GameData.Instance ?? throw new InvalidOperationException("no game data");
        // The clock starts at once, so the bots think from the first frame.
        data.useCountDownOnStart = false;
        var client = new RoomClient(new RoomClientSettings { DefaultServer = server.EndPoint }) { NickName = "Bench" };
        client.Connect();
        Pump(client, () => client.State == ClientState.Connected, "connect");
        // The GUID keeps room names distinct on the server that all measurements share. The long
        // time limit and high goal keep the match from ending while it is measured.
        client.CreateRoom("bench-" + Guid.NewGuid().ToString("N"), new VORN.Net.Protocol.RoomOptions
        {
            MaxPlayers = (byte)maxPlayers,
            CustomProperties = new Dictionary<string, object?>
            {
                [PropertiesKeys.GameModeKey] = "TDM", [PropertiesKeys.SceneNameKey] = map, [PropertiesKeys.TimeRoomKey] = 3600,
                [PropertiesKeys.RoomRoundKey] = (int)RoundStyle.OneMacht, [PropertiesKeys.RoomGoal] = 100_000, [PropertiesKeys.WithBotsKey] = bots,
            },
        });
        Pump(client, () => client.InRoom, "create the room");
        // Comes before the scene load, so the scene is built with the client already in place and
        // in a room whose properties are set.
        GameNetwork.Use(client);
        SceneManager.Register(map, MatchScene.Builder(map));
        SceneManager.LoadNow(map);
        return client;
    }

    /// <summary>Microseconds of wall time per frame (one fixed step each) once the bots are at it.</summary>
    private static double MeasureStep(RoomServer server, bool bots, int maxPlayers, BenchReport report, out int living)
    {
        using var client = Enter(server, "Arena", bots, maxPlayers);
        var host = new HeadlessHost(new HostOptions());
        // Runs start-up work and first-time compilation outside the timing.
        for (int i = 0; i < WarmUpFrames; i++) host.Step(0.02f);
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < MeasuredFrames; i++) host.Step(0.02f);
        clock.Stop();
        var manager = kx_AIMananger.Instance;
        // Counted while the scene is still loaded; zero when there is no bot manager.
        living = manager?.AllBots.Count ?? 0;
        if (bots) report.Note($"{maxPlayers} places: {manager?.BotsStatistics.Sum(r => r.Kills)} kills in {MeasuredFrames * 0.02f:0} s of match time");
        GameNetwork.Use(null);
        // A mean over all frames, so occasional slow frames are included.
        return clock.Elapsed.TotalMicroseconds / MeasuredFrames;
    }

    private static double MeasurePaths(RoomServer server, string map)
    {
        using var client = Enter(server, map, bots: false, 2);
        var host = new HeadlessHost(new HostOptions());
        // One frame lets the scene start up before its navigation surface is checked.
        host.Step(0.02f);
        if (Navigation.Surface is null) throw new InvalidOperationException($"{map} has no navigation surface");
        // End points spread over the map's ground (its first, largest block), each placed on the surface.
        var ground = MapLoader.Load(map)!.Geometry[0];
        // The fixed seed draws the same sequence of points in each run, which keeps runs
        // comparable.
        var random = new Random(7);
        var nodes = new List<Vector3>();
        while (nodes.Count < 512)
        {
            // Offsets reach half the block's size either way from its centre: a width of 40 gives
            // X from -20 to just under 20. Points with no surface within 2 units are dropped and
            // drawn again.
            var point = ground.Position + new Vector3((random.NextSingle() - 0.5f) * ground.Size.X, 0f, (random.NextSingle() - 0.5f) * ground.Size.Z);
            if (Navigation.SamplePosition(point, out var hit, 2f)) nodes.Add(hit.Position);
        }
        // One path object receives the result of every query, so the loop does not create a new
        // one each time.
        var path = new NavigationPath();
        // Warms up with a tenth of the queries, using a different pairing of nodes from the timed
        // loop.
        for (int i = 0; i < PathQueries / 10; i++) Navigation.CalculatePath(nodes[i % nodes.Count], nodes[(i * 5 + 1) % nodes.Count], Navigation.AllAreas, path);
        var clock = Stopwatch.StartNew();
        int found = 0;
        // Query 100 goes from node 100 to node 703 % 512 = 191. The two indices differ by 6i + 3,
        // which is odd and so never a multiple of 512: no query starts and ends at the same node.
        for (int i = 0; i < PathQueries; i++)
            if (Navigation.CalculatePath(nodes[i % nodes.Count], nodes[(i * 7 + 3) % nodes.Count], Navigation.AllAreas, path)) found++;
        clock.Stop();
        // The rate counts failed queries as well, so a run in which fewer than half succeed is
        // rejected instead of reported.
        if (found < PathQueries / 2) throw new InvalidOperationException($"only {found} of {PathQueries} paths were found on {map}");
        GameNetwork.Use(null);
        return PathQueries / clock.Elapsed.TotalSeconds;
    }

    /// <summary>
    /// The client advances only when serviced, so waiting means calling Service until the condition
    /// holds, for 20 s at most.
    /// </summary>
    private static void Pump(RoomClient client, Func<bool> done, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            client.Service();
            if (watch.Elapsed > TimeSpan.FromSeconds(20)) throw new TimeoutException("bots benchmark: " + what);
            Thread.Sleep(1);
        }
    }
}
