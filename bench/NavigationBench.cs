/*
 * Builds an arena of box colliders, takes the navigation mesh from its surface, and times path
 * queries, steering steps, whole frames and bakes on it. Setup comes first: it fills _app, _mesh
 * and _agents, which the benchmarks, Frame and Quick then share. BenchmarkDotNet finds Setup,
 * PathAcross, StepAgents and Cleanup by their attributes, while Quick makes the same calls by hand
 * for both layouts and prints its own figures. StepAgents and Frame advance one _step counter, so
 * the chase carries on from one measurement to the next.
 */
using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tarvok.Platform.Core;
using Tarvok.Platform.Navigation;
using Tarvok.Platform.Physics;

namespace Tarvok.Bench;

/// <summary>
/// Navigation on the largest arena: a 40 by 40 floor with rows of crates and walls. A path query
/// from corner to corner, and one steering step of 100 agents on balls chasing a moving point.
/// </summary>
[MemoryDiagnoser]
public class NavigationBench
{
    private const float Step = 0.02f;
    private App _app = null!;
    private NavMesh _mesh = null!;
    private readonly List<Vector3> _path = new();
    private readonly List<NavAgent> _agents = new();
    /// <summary>
    /// Steps taken so far, and so the clock of the moving target: it circles at radius 12 and 0.4
    /// radians a second, one lap in about 785 steps. That is 4.8 units a second against the agents'
    /// Speed of 3.2, so they cannot simply keep up with it.
    /// </summary>
    private int _step;

    /// <summary>
    /// Both ends lie one unit inside the floor, whose edges are at -20 and 20.
    /// </summary>
    public static readonly Vector3 From = new(-19, 0.5f, -19);
    public static readonly Vector3 To = new(19, 0.5f, 19);

    /// <summary>"open": walls, crates and pillars scattered over the floor; "zigzag": five long walls that make the way wind.</summary>
    [Params("open", "zigzag")]
    public string Layout = "open";

    [GlobalSetup]
    public void Setup()
    {
        // Needs a fresh instance, because _agents is only appended to and would otherwise keep the
        // agents of an earlier app.
        _app = new App(new AppOptions { Seed = 1 });
        var root = _app.CreateEntity("Arena");
        var surface = root.Add(new NavSurface());
        Box(root, "Floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40), 0, "ground");
        // The fixed seed gives the same arena on every run. The order of the draws decides the
        // layout, so adding or moving one shifts every later box.
        var rnd = new Random(7);
        if (Layout == "zigzag")
        {
            // Walls stand at x = -15, -7.5, 0, 7.5 and 15. Even k covers z from -8 to 20 and odd k
            // from -20 to 8, so the 12-unit gaps alternate between the two ends and a path has to
            // swing across the floor at each wall.
            for (var k = -2; k <= 2; k++)
                Box(root, "Wall", new Vector3(k * 7.5f, 0.5f, k % 2 == 0 ? 6 : -6), new Vector3(1, 1, 28), 0, "Untagged");
            // Crates along each corridor, off its middle line, so one side always stays open.
            for (var c = -3; c <= 2; c++)
                for (var z = -15f; z <= 15f; z += 6f)
                    Box(root, "Crate", new Vector3(c * 7.5f + 3.75f + (rnd.NextSingle() - 0.5f) * 2f, 0.6f, z + rnd.NextSingle() * 2), new Vector3(1.2f), rnd.NextSingle() * 90, "Untagged");
        }
        else
        {
            for (var k = 0; k < 6; k++)
                Box(root, "Wall", new Vector3(rnd.NextSingle() * 28 - 14, 0.5f, rnd.NextSingle() * 28 - 14), new Vector3(0.8f, 1, 6 + rnd.NextSingle() * 4), rnd.NextSingle() * 180, "Untagged");
            for (var i = 0; i < 30; i++)
                Box(root, "Crate", new Vector3(rnd.NextSingle() * 36 - 18, 0.6f, rnd.NextSingle() * 36 - 18), new Vector3(1.2f), rnd.NextSingle() * 90, "Untagged");
        }
        _mesh = surface.Mesh!;

        // A 10 by 10 grid of starting points, 4 units apart: i = 37 gives x = 10, z = -6. A point
        // with no walkable place within 3 units is skipped, so there may be fewer than 100 agents,
        // and the report prints the real count.
        for (var i = 0; i < 100; i++)
        {
            var p = new Vector3(-18 + (i % 10) * 4f, 0.5f, -18 + (i / 10) * 4f);
            if (!_mesh.SamplePosition(p, 3f, out var on)) continue;
            // The height stays at 0.5, the ball's radius, so it rests on the floor's top at y = 0
            // whatever height the sample has.
            var e = _app.CreateEntity("Ball" + i, new Vector3(on.X, 0.5f, on.Z));
            e.Add(new RigidBody { Mass = 1f, Drag = 0.6f, Locks = RotationLock.All });
            e.Add(new SphereCollider { Radius = 0.5f });
            _agents.Add(e.Add(new NavAgent { Speed = 3.2f, Acceleration = 9f, AngularSpeed = 360f }));
        }
        // Warm up: paths found, buffers grown, the balls on their way.
        for (var i = 0; i < 5; i++) PathAcross();
        for (var i = 0; i < 150; i++) StepAgents();
    }

    private static void Box(Entity root, string name, Vector3 at, Vector3 size, float yaw, string tag)
    {
        // The position is the box's centre and the size its full extent: a crate 1.2 high sits at
        // y = 0.6 to stand on the floor. Yaw is in degrees.
        var e = root.AddChild(name, at);
        e.Tag = tag;
        e.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
        e.Add(new BoxCollider { Size = size });
    }

    /// <summary>
    /// Returning the status gives BenchmarkDotNet a result to consume, so the query cannot be
    /// optimised away. The path list is reused between calls.
    /// </summary>
    [Benchmark]
    public NavPathStatus PathAcross() => _mesh.FindPath(From, To, _path);

    /// <summary>The agents' part of one physics step: destinations set, then the steering step.</summary>
    [Benchmark]
    public void StepAgents()
    {
        var t = _step++ * Step;
        var target = new Vector3(MathF.Cos(t * 0.4f) * 12, 0.5f, MathF.Sin(t * 0.4f) * 12);
        for (var i = 0; i < _agents.Count; i++) _agents[i].SetDestination(target);
        _app.Navigation.Step(Step);
    }

    /// <summary>A whole frame of one physics step (balls, steering and world), for scale.</summary>
    public void Frame()
    {
        var t = _step * Step;
        var target = new Vector3(MathF.Cos(t * 0.4f) * 12, 0.5f, MathF.Sin(t * 0.4f) * 12);
        for (var i = 0; i < _agents.Count; i++) _agents[i].SetDestination(target);
        _step++;
        _app.Frame(Step);
    }

    [GlobalCleanup]
    public void Cleanup() => _app.Dispose();

    [QuickReport("navigation")]
    public static void Quick()
    {
        foreach (var layout in new[] { "open", "zigzag" })
        {
            var b = new NavigationBench { Layout = layout };
            b.Setup();
            var m = b._mesh;
            Console.WriteLine($"{layout} arena, 40 x 40 at cell {m.CellSize}: {m.Width} x {m.Depth} cells, {m.WalkableCellCount} walkable, {m.RegionCount} region(s)");

            var status = b.PathAcross();
            var (median, p95, _) = Time(2000, () => b.PathAcross());
            Console.WriteLine($"  path corner to corner: {status}, {b._path.Count} points, {NavLength(b._path):0.0} units, {m.LastExpanded} cells searched; median {median * 1000:0} us, p95 {p95 * 1000:0} us");
            // Ten units beyond the floor's edge on both axes. This query overwrites _path, so the
            // figures of the first path are printed before it.
            var unreachable = new Vector3(30, 0.5f, 30);
            status = m.FindPath(From, unreachable, b._path);
            var (um, _, _) = Time(2000, () => m.FindPath(From, unreachable, b._path));
            Console.WriteLine($"  path to a point in the water off a corner: {status}, ends at ({b._path[^1].X:0.0}, {b._path[^1].Z:0.0}); median {um * 1000:0} us");

            const int steps = 3000;
            // Allocation is counted in a loop of its own, since the array of timings inside Time
            // would add 8 bytes a step. Only this thread's allocations are counted.
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < steps; i++) b.StepAgents();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            long searches = 0, cells = 0;
            // The navigation counters describe the latest step alone, so they are summed after
            // each one, within the timed action.
            var (sm, sp95, smax) = Time(steps, () =>
            {
                b.StepAgents();
                searches += b._app.Navigation.LastStepSearches;
                cells += b._app.Navigation.LastStepSearchCells;
            });
            Console.WriteLine($"  {b._agents.Count} agents chasing a moving point, steering step: median {sm * 1000:0} us, p95 {sp95 * 1000:0} us, max {smax * 1000:0} us; {bytes / (double)steps:0.0} bytes allocated per step ({steps} steps); {searches / (double)steps:0.00} searches of {cells / (double)steps:0} cells per step");

            var (fm, _, _) = Time(500, () => b.Frame());
            Console.WriteLine($"  whole frame of one physics step with those balls (physics included): median {fm:0.00} ms");

            // Last, since a new bake sends every agent for a new path.
            var surface = b._app.Roots[0].Get<NavSurface>()!;
            // Roots[0] is the arena because Setup creates it before any ball.
            var (bm, _, _) = Time(20, () => surface.Bake());
            Console.WriteLine($"  bake: median {bm:0.00} ms");
            b.Cleanup();
        }
    }

    /// <summary>
    /// Sums the straight legs between neighbouring points; a path of no points or one gives 0.
    /// </summary>
    private static float NavLength(List<Vector3> path)
    {
        var sum = 0f;
        for (var i = 0; i + 1 < path.Count; i++) sum += Vector3.Distance(path[i], path[i + 1]);
        return sum;
    }

    /// <summary>Median, 95th percentile and maximum of <paramref name="runs"/> timings, in milliseconds.</summary>
    private static (double median, double p95, double max) Time(int runs, Action action)
    {
        // Sorting puts the figures at fixed places: of 2000 runs, the median is at index 1000 and
        // the 95th percentile at 1900. At least one run is needed.
        var times = new double[runs];
        for (var i = 0; i < runs; i++)
        {
            var start = Stopwatch.GetTimestamp();
            action();
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        Array.Sort(times);
        return (times[runs / 2], times[(int)(runs * 0.95)], times[^1]);
    }
}
