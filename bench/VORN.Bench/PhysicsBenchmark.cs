/*
 * Times physics queries, character moves, navigation and whole frames against one generated map
 * and writes each result to the report. Run drives the stages in a fixed order: build the map,
 * step once, cast, move, bake, find paths, then drop balls. A single Random with a fixed seed
 * passes through the stages, so adding, removing or reordering a draw changes the inputs of what
 * follows. The scene is shared too: the runner from the move stage is still there when the surface
 * is baked, and the balls come last, so they affect no other figure.
 */
using System.Diagnostics;
using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Hosting;
using VORN.Engine.Navigation;
using VORN.Engine.Physics;
using PhysicsQueries = VORN.Engine.Physics.Physics;

namespace VORN.Bench;

/// <summary>
/// Queries, character moves and navigation on a 150 x 150 m map of 2,000 boxes of mixed sizes and headings: 10,000 ray
/// casts and 10,000 sphere casts from random points in random directions, 10,000 character-body moves, the navigation
/// bake of that map, 1,000 path queries between random points on it, and whole frames with 100 dynamic bodies falling.
/// </summary>
public sealed class PhysicsBenchmark : IBenchmark
{
    /// <summary>
    /// Counts the floor as well: one floor and 1,999 random boxes.
    /// </summary>
    private const int BoxCount = 2000;
    private const int Queries = 10_000;
    private const int Moves = 10_000;
    private const int Paths = 1_000;
    /// <summary>
    /// Coordinates run from -75 to 75, which gives the 150 m side.
    /// </summary>
    private const float MapHalf = 75f;

    public string Name => "physics";

    public void Run(BenchReport report)
    {
        EngineLoop.Reset();
        var host = new HeadlessHost(new HostOptions());
        var random = new Random(7);
        BuildMap(random);
        // Steps the finished map once, so that no query is timed on a scene that has not yet run a
        // frame.
        host.Step(0.02f);

        // Both casts use this one set of rays, so their times and hit counts can be compared
        // directly.
        var (origins, directions) = RandomRays(random, Queries);
        Measure(report, "raycast_us", origins, directions, (o, d) => PhysicsQueries.Raycast(o, d, out _, 100f));
        Measure(report, "spherecast_us", origins, directions, (o, d) => PhysicsQueries.SphereCast(o, 0.3f, d, out _, 100f));

        report.Figure("moves_per_ms", MeasureMoves(random), "moves/ms");

        var bake = Stopwatch.StartNew();
        // Has to come before the path stage, which samples its end points from the navigation
        // data. It is timed once, with no warm-up pass.
        NavigationSurface surface = Navigation.Bake();
        bake.Stop();
        report.Figure("navbake_ms", bake.Elapsed.TotalMilliseconds, "ms");
        report.Note($"navigation surface: {surface.Width} x {surface.Depth} columns, {surface.NodeCount} nodes");

        report.Figure("paths_per_s", MeasurePaths(random, report), "paths/s");
        report.Figure("step_us", MeasureSteps(host, random), "us");
        EngineLoop.Reset();
    }

    private static void BuildMap(Random random)
    {
        // Stays open for the floor and the boxes and closes as the method returns, before the
        // first step.
        using var scope = new ConstructionScope();
        // One metre thick and centred at -0.5, so its top lies at y = 0, the level the boxes stand
        // on.
        Box("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(2f * MapHalf, 1f, 2f * MapHalf), Quaternion.Identity);
        for (int i = 0; i < BoxCount - 1; i++)
        {
            var size = new Vector3(Range(random, 0.5f, 2.5f), Range(random, 0.3f, 4f), Range(random, 0.5f, 2.5f));
            // Half the height as y puts the base on the floor: a box 4 m tall is centred at 2.
            // Boxes may overlap, as nothing checks for it.
            var position = new Vector3(Range(random, -MapHalf, MapHalf), size.Y / 2f, Range(random, -MapHalf, MapHalf));
            // About one box in three is turned. Half a turn covers the distinct headings, since a
            // box looks the same after 180 degrees. The angle is drawn only for turned boxes, so
            // the number of draws per box varies.
            Quaternion heading = random.Next(3) == 0
                ? Quaternion.CreateFromAxisAngle(Vector3.UnitY, Range(random, 0f, MathF.PI))
                : Quaternion.Identity;
            Box($"Box {i}", position, size, heading);
        }
    }

    private static void Box(string name, Vector3 position, Vector3 size, Quaternion rotation)
    {
        var o = new SceneObject(name);
        o.Transform.SetPositionAndRotation(position, rotation);
        // The size goes on the collider and the transform's scale is left alone; the position is
        // the box's centre.
        o.AddComponent<BoxCollider>().Size = size;
    }

    private static (Vector3[] origins, Vector3[] directions) RandomRays(Random random, int count)
    {
        var origins = new Vector3[count];
        var directions = new Vector3[count];
        for (int i = 0; i < count; i++)
        {
            origins[i] = new Vector3(Range(random, -MapHalf, MapHalf), Range(random, 0.5f, 3f), Range(random, -MapHalf, MapHalf));
            // The small y range keeps rays fairly level: (1, 0.3, 0) climbs about 17 degrees.
            // Normalising gives both casts directions of unit length.
            directions[i] = Vector3.Normalize(new Vector3(Range(random, -1f, 1f), Range(random, -0.3f, 0.3f), Range(random, -1f, 1f)));
        }
        return (origins, directions);
    }

    /// <summary>
    /// The time per query includes the delegate call and the hit count, the same overhead for both
    /// casts.
    /// </summary>
    private static void Measure(BenchReport report, string figure, Vector3[] origins, Vector3[] directions, Func<Vector3, Vector3, bool> query)
    {
        // An untimed pass first, so that the timed ones run optimised code; the median of five passes damps noise
        // from other work on the machine.
        for (int i = 0; i < origins.Length; i++) query(origins[i], directions[i]);
        int hits = 0;
        var passes = new double[5];
        for (int pass = 0; pass < passes.Length; pass++)
        {
            // Starts again with each pass, so the note gives the hits of one pass and not the sum
            // of five.
            hits = 0;
            var clock = Stopwatch.StartNew();
            for (int i = 0; i < origins.Length; i++)
                if (query(origins[i], directions[i])) hits++;
            // Microseconds per query: 10,000 queries in 5 ms give 5,000 / 10,000 = 0.5.
            passes[pass] = clock.Elapsed.TotalMicroseconds / origins.Length;
        }
        Array.Sort(passes);
        // Index 5 / 2 = 2 is the middle of the sorted passes; keep the number of passes odd for a
        // true median.
        report.Figure(figure, passes[passes.Length / 2], "us");
        report.Note($"{figure}: {hits} of {origins.Length} hit");
    }

    private static double MeasureMoves(Random random)
    {
        var o = new SceneObject("Runner");
        o.Transform.Position = new Vector3(0f, 1.1f, 0f);
        var body = o.AddComponent<CharacterBody>();
        var heading = new Vector3(1f, 0f, 0f);
        // Untimed moves that warm up the code and press the body down. The sideways steps follow a
        // sine and cancel out, so their sum stays within about a metre of the start.
        for (int i = 0; i < 2000; i++) body.Move(new Vector3(0.05f * MathF.Sin(i * 0.1f), -0.1f, 0f));
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < Moves; i++)
        {
            // Run at 6 m/s in 20 ms steps and turn now and then, so moves meet walls, boxes and steps.
            if (i % 50 == 0) heading = Vector3.Normalize(new Vector3(Range(random, -1f, 1f), 0f, Range(random, -1f, 1f)));
            // The small downward part presses the runner to the ground while it runs. A heading
            // lasts 50 moves, or 6 m when nothing is in the way.
            body.Move(heading * 0.12f + new Vector3(0f, -0.04f, 0f));
        }
        clock.Stop();
        // A rate, so higher is better, unlike the microsecond figures: 10,000 moves in 50 ms give
        // 200.
        return Moves / clock.Elapsed.TotalMilliseconds;
    }

    /// <summary>Whole frames (one fixed step each) with 100 dynamic balls dropped over the map.</summary>
    private static double MeasureSteps(HeadlessHost host, Random random)
    {
        using (new ConstructionScope())
            for (int i = 0; i < 100; i++)
            {
                var ball = new SceneObject($"Ball {i}");
                ball.Transform.Position = new Vector3(Range(random, -MapHalf, MapHalf), Range(random, 5f, 15f), Range(random, -MapHalf, MapHalf));
                ball.AddComponent<SphereCollider>().Radius = 0.3f;
                ball.AddComponent<Rigidbody>();
            }
        // One simulated second runs untimed, so the cost of the first frames after the balls are
        // added stays out of the average.
        for (int i = 0; i < 50; i++) host.Step(0.02f);
        const int frames = 500;
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) host.Step(0.02f);
        // The mean over 500 frames, or 10 simulated seconds, covers the balls in the air as well
        // as after they land.
        return clock.Elapsed.TotalMicroseconds / frames;
    }

    private static double MeasurePaths(Random random, BenchReport report)
    {
        // Reused by all the queries, so its status must be read before the next call overwrites
        // it.
        var path = new NavigationPath();
        var ends = new List<(Vector3, Vector3)>();
        // Draws pairs until enough have both ends on the surface, so the sampling is done before
        // the clock starts. It ends only when 1,000 pairs are found, which is why a baked surface
        // must exist.
        while (ends.Count < Paths)
        {
            var a = new Vector3(Range(random, -MapHalf, MapHalf), 0f, Range(random, -MapHalf, MapHalf));
            var b = new Vector3(Range(random, -MapHalf, MapHalf), 0f, Range(random, -MapHalf, MapHalf));
            if (Navigation.SamplePosition(a, out NavigationHit ha, 2f) && Navigation.SamplePosition(b, out NavigationHit hb, 2f))
                ends.Add((ha.Position, hb.Position));
        }
        int complete = 0;
        var clock = Stopwatch.StartNew();
        // Queries without a complete path are timed as well and count in the rate; the note tells
        // how many were complete.
        foreach (var (a, b) in ends)
            if (Navigation.CalculatePath(a, b, Navigation.AllAreas, path) && path.Status == PathStatus.Complete) complete++;
        clock.Stop();
        report.Note($"paths: {complete} of {Paths} complete");
        return Paths / clock.Elapsed.TotalSeconds;
    }

    /// <summary>
    /// Scales a draw from 0 to 1 onto the range: 0.5 between -75 and 75 gives 0.
    /// </summary>
    private static float Range(Random random, float min, float max) => min + (float)random.NextDouble() * (max - min);
}
