/*
 * Times simulation frames without a window, on the same range three times: empty, with bullets and
 * with grenades. FrameMicroseconds resets the engine, builds the range, warms up and then times a
 * fixed number of steps. Before each step Refire tops up the bullets and, through Rethrow, the
 * grenades. Run takes the empty frame's time off each loaded one to get a cost per projectile.
 */
using System.Diagnostics;
using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Hosting;
using VORN.Engine.Physics;
using VORN.Engine.Scenes;
using VORN.Game.Combat;
using VORN.Game.Content.Weapons;
using VORN.Game.Presentation;

namespace VORN.Bench;

/// <summary>
/// Bullets and grenades in flight on a range with a floor, a far wall and a row of crates. A bullet is a point that
/// casts one ray per frame over the distance it moved; every bullet that lands is fired again at once, so the count in
/// flight holds. A grenade is a physics body that spins, flies and bounces; one that comes down is thrown up again.
/// </summary>
public sealed class WeaponsBenchmark : IBenchmark
{
    private const int InFlight = 48;
    private const int GrenadesInFlight = 32;
    /// <summary>
    /// At 0.02 seconds a step, the timed part covers 60 seconds of simulated time.
    /// </summary>
    private const int Frames = 3_000;
    private const int WarmUp = 200;
    private const float Step = 0.02f;

    public string Name => "weapons";

    public void Run(BenchReport report)
    {
        double empty = FrameMicroseconds(bullets: 0, out _);
        double loaded = FrameMicroseconds(InFlight, out double allocated);
        report.Figure("empty_frame_us", empty, "us");
        report.Figure($"bullets_frame_us_{InFlight}", loaded, "us");
        // With 20 us empty and 116 us loaded, 96 / 48 gives 2 us a bullet. The cost of firing
        // again is part of it, since Refire runs inside the timed loop.
        report.Figure("bullet_us", (loaded - empty) / InFlight, "us");
        report.Figure("alloc_bytes_per_frame", allocated, "B");
        double thrown = FrameMicroseconds(bullets: 0, out double grenadeAllocated, GrenadesInFlight);
        report.Figure($"grenades_frame_us_{GrenadesInFlight}", thrown, "us");
        report.Figure("projectile_us", (thrown - empty) / GrenadesInFlight, "us");
        report.Figure("grenade_alloc_bytes_per_frame", grenadeAllocated, "B");
        EngineLoop.Reset();
    }

    /// <summary>
    /// Returns the mean time of a frame in microseconds, not a median, so a single long pause does
    /// raise it. With both counts at zero the refill loops do nothing and the bare range is
    /// measured.
    /// </summary>
    private static double FrameMicroseconds(int bullets, out double allocatedPerFrame, int grenades = 0)
    {
        EngineLoop.Reset();
        var host = new HeadlessHost(new HostOptions());
        WeaponEffects.Register();
        GrenadeTemplates.Register();
        kx_ObjectPooling pool;
        using (new ConstructionScope())
        {
            // The floor is 1 thick and centred at -0.5, which puts its top at height 0; the
            // heights of crates, grenades and shots below count from there.
            Block(new Vector3(0f, -0.5f, 200f), new Vector3(60f, 1f, 420f));
            Block(new Vector3(0f, 5f, 400f), new Vector3(60f, 10f, 1f));
            for (int i = 0; i < 12; i++) Block(new Vector3(-22f + i * 4f, 0.5f, 60f + i * 25f), Vector3.One);
            pool = new SceneObject("ObjectPool").AddComponent<kx_ObjectPooling>();
            pool.RegistreOnStart = WeaponEffects.Pools.Select(p => new kx_ObjectPooling.PreRegister(p.name, p.name, p.count)).ToArray();
        }
        host.Step(Step);
        // Seeded afresh in each call, so a case draws the same numbers whichever cases ran before
        // it.
        var random = new Random(7);
        var settings = new BulletData { Damage = 30, Speed = 200f, MaxSpread = 3f, Spread = 1f, WeaponName = "M4" };
        var flying = new kx_Bullet?[bullets];
        var thrower = new SceneObject("Thrower").Transform;
        var grenadeSettings = new BulletData { Damage = 100, Speed = 0f, WeaponName = "Grenade" };
        var bodies = new Rigidbody[grenades];
        for (int i = 0; i < grenades; i++)
        {
            var grenade = Templates.Instantiate(GrenadeTemplates.Grenade, new Vector3(-20f + i * 1.3f, 1.5f, 20f), Quaternion.Identity)!;
            var projectile = grenade.GetComponent<kx_Projectile>()!;
            // Its fuse never runs out here: the cost measured is the flight.
            projectile.TimeToExploit = int.MaxValue;
            projectile.SetUp(grenadeSettings, thrower);
            bodies[i] = grenade.GetComponent<Rigidbody>()!;
        }
        // Throws up again each grenade that is near the floor and not already rising. The velocity
        // test spares one that has just been thrown and is still low, which would otherwise get a
        // new push on the next frame.
        void Rethrow()
        {
            foreach (var body in bodies)
                if (body.Position.Y < 0.3f && body.Velocity.Y < 1f)
                    body.Velocity = new Vector3((float)random.NextDouble() * 4f - 2f, 6f + (float)random.NextDouble() * 3f, (float)random.NextDouble() * 4f - 2f);
        }
        void Refire()
        {
            Rethrow();
            for (int i = 0; i < flying.Length; i++)
            {
                // A bullet is left alone while it has hit nothing and its object is active. An
                // empty slot, a hit or a deactivated bullet falls through to be fired, so the
                // first call fills all slots.
                if (flying[i] is { hasHit: false } b && b.SceneObject.ActiveSelf) continue;
                var origin = new Vector3((float)random.NextDouble() * 40f - 20f, 1.5f, 0f);
                // Turns the shot by at most 0.15 radians, about 8.6 degrees, to either side.
                var yaw = Quaternion.CreateFromYawPitchRoll((float)(random.NextDouble() - 0.5) * 0.3f, 0f, 0f);
                // If the pool returns null the slot stays null, and the next frame tries again.
                flying[i] = pool.Instantiate(WeaponEffects.Bullet, origin, yaw)?.GetComponent<kx_Bullet>();
                flying[i]?.SetUp(settings);
            }
        }
        for (int i = 0; i < WarmUp; i++)
        {
            Refire();
            host.Step(Step);
        }
        // Read after the warm-up, so first-use allocations there stay out of the figure. The
        // counter covers this thread only.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < Frames; i++)
        {
            Refire();
            host.Step(Step);
        }
        clock.Stop();
        allocatedPerFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)Frames;
        return clock.Elapsed.TotalMicroseconds / Frames;
    }

    private static void Block(Vector3 centre, Vector3 size)
    {
        var block = new SceneObject("Block");
        block.Transform.Position = centre;
        block.Transform.LocalScale = size;
        block.AddComponent<BoxCollider>();
    }
}
