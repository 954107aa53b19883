/*
 * Measures the bytes the test's own thread allocates over 200 physics steps and expects none. Tick
 * does one step's worth of pushes, a query, a move by code and the step itself; it runs 400 times
 * first as a warm-up, then between two readings of the thread's counter. Anything added to Tick or
 * to the Quiet handlers is measured too, so it must not allocate.
 */
using Tarvok.Platform.Physics;
using Tarvok.Platform.Time;

namespace Tarvok.Tests.Physics.Performance;

public class AllocationTests
{
    [Fact]
    public void Step_OnceRunning_AllocatesNothing_EvenWithNoticesQueriesAndCodeMoves()
    {
        using var app = TestRun.NewApp();
        TestScene.Floor(app, new Vector3(60, 0.5f, 60));
        TestScene.Box(app, "gate", new Vector3(0, 0.5f, 5), new Vector3(20, 1, 1), trigger: true);
        var spawn = app.CreateEntity("spawn");
        var found = new List<Collider>(64);
        var balls = new List<Entity>();
        // Integer division makes five layers of eight: ball 13 stands at x = 5 * 2 - 8 = 2, y =
        // 1.5, z = -2.
        for (var i = 0; i < 40; i++)
        {
            var ball = TestBalls.Plain(app, "ball" + i, new Vector3(i % 8 * 2 - 8, 0.5f + i / 8, i / 8 * 2 - 4), parent: spawn.Transform);
            ball.Body().Velocity = new Vector3(i % 3 - 1, 0, 1.5f);
            ball.Add(new Quiet());
            balls.Add(ball);
        }
        balls[1].Body().Locks = RotationLock.All;
        // Long enough for every pool, ours and the library's, to have reached its size.
        for (var i = 0; i < 400; i++) Tick();

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 200; i++) Tick();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);

        // Called directly and not through a delegate, so its captured variables need no heap
        // object.
        void Tick()
        {
            balls[2].Body().AddImpulse(new Vector3(0, 0.5f, 0)); // bounces: begins and ends every few steps
            balls[3].Body().AddAcceleration(new Vector3(0, 5f, 0));
            app.Physics.OverlapSphere(Vector3.Zero, 6f, found);
            balls[0].Transform.Translate(new Vector3(0, 0, 0.02f)); // moved by code
            app.Physics.Step(Clock.StepSeconds);
        }
    }

    /// <summary>Hears every notice and reads it, as game behaviours do.</summary>
    private sealed class Quiet : Behaviour
    {
        public float Sum;
        protected internal override void OnCollisionBegins(Collision c) => Sum += c.FirstPoint.Y + c.Tag.Length;
        protected internal override void OnCollisionEnds(Collision c) => Sum += c.ContactCount;
        /// <summary>
        /// Returning null keeps the test from allocating an iterator of its own.
        /// </summary>
        protected internal override System.Collections.IEnumerator? OnTriggerEntered(Collider other) { Sum += 1; return null; }
    }
}
