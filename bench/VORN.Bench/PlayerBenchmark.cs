/*
 * Measures the frame time of one headless client, Ann, in a room on a server inside the same
 * process. Bob, a second client, owns the copied characters and streams their state. Run times the
 * same loop three times, with the scene alone, then with Ann's walking character, then with Bob's
 * copies added, and reports the differences as the cost of each. The network client, game data,
 * template and input source are static, so they are set before the characters that need them are
 * made.
 */
using System.Diagnostics;
using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Devices;
using VORN.Engine.Hosting;
using VORN.Engine.Physics;
using VORN.Engine.Rendering;
using VORN.Engine.Scenes;
using VORN.Game.Content.Characters;
using VORN.Game.Match;
using VORN.Game.Network;
using VORN.Game.PlayerCharacter;
using VORN.Game.Progression;
using VORN.Net.Client;
using VORN.Net.Protocol;
using VORN.Net.Server;
using VORN.Net.Transport;

namespace VORN.Bench;

/// <summary>
/// What player characters cost a client per frame, headless: copies of other players that receive a stream packet
/// every frame (interpolation, head target, body animation and pose, hit zones), and the local player's own
/// walking character, each against the same scene without them.
/// </summary>
public sealed class PlayerBenchmark : IBenchmark
{
    /// <summary>
    /// Given to the server and to both clients, so that they agree on the application.
    /// </summary>
    private const string Application = "vorn-bench";
    private const string Template = "BenchSoldier";
    private const int Copies = 16;
    private const int Frames = 2000;
    /// <summary>
    /// These frames run untimed but do count in the allocation figure.
    /// </summary>
    private const int WarmUp = 200;

    public string Name => "player";

    public void Run(BenchReport report)
    {
        EngineLoop.Reset();
        var host = new HeadlessHost(new HostOptions());
        using var server = new RoomServer(new RoomServerOptions
        {
            ApplicationId = Application,
            Transport = new TransportOptions { BindAddress = System.Net.IPAddress.Loopback },
        }).Start();
        var ann = Connect(server, "Ann", host);
        Require(ann.CreateRoom("bench", new RoomOptions { CustomProperties = new() { [PropertiesKeys.GameModeKey] = "TDM" } }), "create");
        // Ann is passed in to be serviced, because she is not yet the game's network client.
        Until(() => ann.InRoom, host, "Ann in the room", ann);
        GameNetwork.Use(ann);
        kx_GameData.Use(new kx_GameData { AllWeapons = [new kx_GunInfo { Name = "Rifle", Weight = 1 }] });
        // Must precede the first Instantiate: characters are asked for by this name, both Ann's
        // own and the copies of Bob's.
        Templates.Register(Template, () => PlayerTemplates.Build(Template, Color.White));
        var floor = new SceneObject("Floor");
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.Transform.LocalScale = new Vector3(200f, 1f, 200f);
        floor.AddComponent<BoxCollider>();
        // A match scene's interface, which copies ask whether the local player spectates.
        new SceneObject("Interface").AddComponent<kx_RoomMenu>();

        // Bob is not handed to GameNetwork, so this code has to service him itself.
        var bob = Connect(server, "Bob", host);
        Require(bob.JoinRoom("bench"), "join");
        Until(() => bob.InRoom, host, "Bob in the room", bob);

        double empty = Measure(host, bob, []);
        var keys = new ScriptedInput();
        Input.Source = keys;
        var me = NetworkObjects.Instantiate(Template, new Vector3(0f, 1.1f, 0f), Quaternion.Identity)!;
        kx_EventHandler.CallOnMatchStart();
        // The keys stay down through the last measurement too, so the walking player is part of
        // both later times.
        keys.Hold(KeyCode.W);
        keys.Hold(KeyCode.A);
        double withLocal = Measure(host, bob, []);
        // Straight-line distance from the world's origin, not the path walked; it shows that the
        // input took effect.
        report.Note($"the local player walked {me.Transform.Position.Length():0} m");

        var views = new List<int>();
        for (int i = 0; i < Copies; i++)
            views.Add(bob.Instantiate(Template, Place(i, 0), Quaternion.Identity)!.ViewId);
        // Bob has his views at once, but Ann's side builds them only when the messages arrive.
        // Measuring earlier would time frames with copies missing.
        Until(() => views.All(v => NetworkViews.Find(v) is not null), host, "Ann builds Bob's characters", bob);
        // Counts this thread only, so the server's threads stay out, but Bob's sending runs here
        // and is included.
        long before = GC.GetAllocatedBytesForCurrentThread();
        double withCopies = Measure(host, bob, views);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        report.Figure("empty_frame_us", empty, "us");
        report.Figure("local_player_us", withLocal - empty, "us");
        report.Figure("copies_frame_us", withCopies, "us");
        // Subtracts the time with the local player, who is still walking, and not the empty one:
        // (900 - 100) / 16 = 50 us.
        report.Figure("copy_us", (withCopies - withLocal) / Copies, "us");
        // Divides by all 2,200 frames, since the byte count spans the warm-up as well.
        report.Figure("copies_alloc_bytes_per_frame", allocated / (double)(Frames + WarmUp), "B");

        // The clients go first, then the static references to them; the server is disposed last,
        // as the method returns.
        bob.Dispose();
        ann.Dispose();
        GameNetwork.Use(null);
        kx_GameData.Use(null);
        EngineLoop.Reset();
    }

    private static Vector3 Place(int index, int frame)
    {
        // Spaces the copies evenly on a circle of 12 m, 22.5 degrees apart, and turns it 0.01
        // radians a frame, or 0.12 m along the arc. Frame 0 gives the spawn positions, so
        // streaming starts where the copies stand.
        float angle = index * MathF.Tau / Copies + frame * 0.01f;
        return new Vector3(MathF.Cos(angle) * 12f, 1f, MathF.Sin(angle) * 12f);
    }

    /// <summary>Wall time of the client's frame in microseconds while Bob streams every copy once per frame.</summary>
    private static double Measure(HeadlessHost host, RoomClient bob, List<int> views)
    {
        var frame = new Stopwatch();
        for (int i = 0; i < WarmUp + Frames; i++)
        {
            // Drops the time gathered during warm-up, so the total covers just the 2,000 frames it
            // is divided by.
            if (i == WarmUp) frame.Reset();
            for (int v = 0; v < views.Count; v++)
            {
                Vector3 at = Place(v, i);
                bob.SendStream(views[v], new object?[]
                {
                    at, Quaternion.Identity, at + new Vector3(0f, 0.6f, 5f), Quaternion.Identity,
                    (int)PlayerState.Running, true, 1, (int)PlayerFPState.Firing, new Vector3(-MathF.Sin(i * 0.01f), 0f, MathF.Cos(i * 0.01f)) * 7f,
                });
            }
            // Sends Bob's updates before the clock starts, so his work is not charged to the
            // frame. They travel through the server, so a frame may handle updates sent earlier.
            bob.Service();
            frame.Start();
            host.Step(0.02f);
            frame.Stop();
        }
        return frame.Elapsed.TotalMicroseconds / Frames;
    }

    /// <summary>
    /// Returns only once the client is connected, so the caller can create or join a room straight
    /// away.
    /// </summary>
    private static RoomClient Connect(RoomServer server, string name, HeadlessHost host)
    {
        var client = new RoomClient(new RoomClientSettings { ApplicationId = Application, DefaultServer = server.EndPoint }) { NickName = name };
        Require(client.Connect(), "connect");
        Until(() => client.State == ClientState.Connected, host, name + " connected", client);
        return client;
    }

    private static void Until(Func<bool> condition, HeadlessHost host, string what, RoomClient? other = null)
    {
        var watch = Stopwatch.StartNew();
        // Tests first, so a condition that already holds costs no step. Each pass services both
        // clients, advances the scene by 20 ms and sleeps briefly to let the server's threads
        // work.
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > 20) throw new TimeoutException("timed out waiting for: " + what);
            other?.Service();
            GameNetwork.Client?.Service();
            host.Step(0.02f);
            Thread.Sleep(1);
        }
    }

    private static void Require(bool ok, string what)
    {
        // Stops at the refused request itself, which would otherwise show up only as a 20-second
        // timeout in the wait that follows.
        if (!ok) throw new InvalidOperationException(what + " was refused");
    }
}
