using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Tarvok.Platform.Core;
using Tarvok.Platform.Physics;
using JBody = Jitter2.Dynamics.RigidBody;
using RigidBody = Tarvok.Platform.Physics.RigidBody;

namespace Tarvok.Bench;

/// <summary>
/// One physics step of our layer against raw Jitter2 stepping the same bodies the same way:
/// balls of radius 0.5 on a 200 by 200 floor, half of them rolling, half resting; two world
/// steps of 0.01 s per 0.02 s physics step, single-threaded. The fair floor is raw Jitter2 on
/// the same deterministic solver our layer uses; its default solver is timed too, to show what
/// determinism costs.
/// </summary>
public static class PhysicsBench
{
    private const float StepSeconds = 0.02f;
    private const int Substeps = 2;
    private const float Radius = 0.5f;
    private const float Mass = 1f;
    private const float AngularDrag = 0.05f;

    [QuickReport("physics")]
    public static void Quick()
    {
        // A throw-away pair first, so that both sides run the JIT's optimised code when timed.
        using (var ours = new Ours(200))
        using (var raw = new Raw(200, SolveMode.Deterministic))
        using (var regular = new Raw(200, SolveMode.Regular))
        {
            var warm = Stopwatch.StartNew();
            while (warm.ElapsedMilliseconds < 1500) { ours.Step(); raw.Step(); regular.Step(); }
        }
        Thread.Sleep(200);

        foreach (var n in new[] { 50, 200, 500 })
        {
            using var ours = new Ours(n);
            using var raw = new Raw(n, SolveMode.Deterministic);
            using var regular = new Raw(n, SolveMode.Regular);
            for (var i = 0; i < 300; i++) { ours.Step(); raw.Step(); regular.Step(); } // settle and fill the pools

            // Short alternating blocks, compared by their medians: other work on the machine hits all alike.
            const int rounds = 60, block = 10;
            var oursMs = new double[rounds];
            var rawMs = new double[rounds];
            var regularMs = new double[rounds];
            long oursBytes = 0, rawBytes = 0;
            for (var r = 0; r < rounds; r++)
            {
                (oursMs[r], var ob) = Time(ours.Step, block);
                (rawMs[r], var rb) = Time(raw.Step, block);
                (regularMs[r], _) = Time(regular.Step, block);
                oursBytes += ob;
                rawBytes += rb;
            }
            var steps = rounds * block;
            var o = Median(oursMs);
            var w = Median(rawMs);
            var g = Median(regularMs);
            Console.WriteLine(
                $"{n,3} balls: our layer {o:0.000} ms/step; raw Jitter2, same deterministic solver {w:0.000} ms/step, ratio {o / w:0.00}; " +
                $"raw Jitter2, default solver {g:0.000} ms/step, ratio {o / g:0.00}; " +
                $"allocated per step: ours {oursBytes / (double)steps:0.0} bytes, raw {rawBytes / (double)steps:0.0} bytes " +
                $"({ours.Awake}, {raw.Awake} and {regular.Awake} of {n} awake after {steps} steps)");
        }
    }

    private static (double msPerStep, long bytes) Time(Action step, int count)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        var t0 = Stopwatch.GetTimestamp();
        for (var i = 0; i < count; i++) step();
        var ticks = Stopwatch.GetTimestamp() - t0;
        return (ticks * 1000.0 / Stopwatch.Frequency / count, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    private static double Median(double[] values)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }

    private static Vector3 StartOf(int i, int n)
    {
        var side = (int)MathF.Ceiling(MathF.Sqrt(n));
        return new Vector3((i % side - side / 2) * 2.5f, Radius, (i / side - side / 2) * 2.5f);
    }

    // Every other ball rolls, in a direction of its own; the rest start at rest and soon sleep.
    private static Vector3 VelocityOf(int i) =>
        i % 2 == 0 ? Vector3.Zero : new Vector3(MathF.Cos(i * 0.7f), 0, MathF.Sin(i * 0.7f)) * (1.5f + i % 5 * 0.3f);

    private sealed class Ours : IDisposable
    {
        private readonly App _app = new(new AppOptions { Seed = 1 });
        private readonly List<RigidBody> _bodies = new();

        public Ours(int n)
        {
            var floor = _app.CreateEntity("floor", new Vector3(0, -0.25f, 0));
            floor.Add(new BoxCollider { Size = new Vector3(200, 0.5f, 200) });
            var spawner = _app.CreateEntity("spawner");
            for (var i = 0; i < n; i++)
            {
                // As in a match: every ball is the child of its spawn point and has a look below it.
                var slot = spawner.AddChild("slot" + i);
                slot.Transform.Position = StartOf(i, n);
                var ball = slot.AddChild("ball" + i);
                var body = ball.Add(new RigidBody { Mass = Mass, AngularDrag = AngularDrag });
                ball.Add(new SphereCollider { Radius = Radius });
                ball.AddChild("look");
                body.Velocity = VelocityOf(i);
                _bodies.Add(body);
            }
            _app.Physics.Substeps = Substeps;
        }

        public int Awake => _bodies.Count(b => !b.IsSleeping);

        public void Step() => _app.Physics.Step(StepSeconds);

        public void Dispose() => _app.Dispose();
    }

    private sealed class Raw : IDisposable
    {
        private readonly World _world = new() { Gravity = new JVector(0, -9.81f, 0) };

        public Raw(int n, SolveMode solver)
        {
            _world.SolveMode = solver;
            var floor = _world.CreateRigidBody();
            floor.AddShape(new BoxShape(200, 0.5f, 200), MassInertiaUpdateMode.Preserve);
            floor.Position = new JVector(0, -0.25f, 0);
            floor.MotionType = MotionType.Static;
            floor.Friction = 0.6f;
            floor.Restitution = 0.1f;
            var h = StepSeconds / Substeps;
            for (var i = 0; i < n; i++)
            {
                var b = _world.CreateRigidBody();
                b.AddShape(new SphereShape(Radius));
                b.SetMassInertia(Mass);
                var p = StartOf(i, n);
                b.Position = new JVector(p.X, p.Y, p.Z);
                var v = VelocityOf(i);
                b.Velocity = new JVector(v.X, v.Y, v.Z);
                b.Friction = 0.6f;
                b.Restitution = 0.1f;
                b.Damping = (0f, AngularDrag * h / (1f + AngularDrag * h));
            }
        }

        public int Awake { get { var n = 0; foreach (var b in _world.RigidBodies) if (b.IsActive) n++; return n; } }

        public void Step()
        {
            for (var s = 0; s < Substeps; s++) _world.Step(StepSeconds / Substeps, multiThread: false);
        }

        public void Dispose() => _world.Dispose();
    }
}
