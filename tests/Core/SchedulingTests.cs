/*
 * Checks how waits, delayed calls, physics steps and seeded random draws behave when a test
 * advances the app by hand. Apart from the random test, each test builds an app, adds a small
 * Behaviour to an entity and moves time on with Frame, Run or Steps. The behaviours record what
 * happened in a list or a counter, which the asserts then read, so order is checked as well as
 * outcome. Routines and delayed calls are started by method name, which makes the name lookup part
 * of what is tested.
 */
using System.Collections;
using Tarvok.Platform.Time;

namespace Tarvok.Tests.Core;

public class SchedulingTests
{
    private sealed class Timed : Behaviour
    {
        public readonly List<string> Events = new();
        public int FrameHooks;
        /// <summary>
        /// Starts at -1 so that a delta of 0 can only have been written by a frame that ran.
        /// </summary>
        public float LastDelta = -1;
        protected internal override void OnFrame() { FrameHooks++; LastDelta = Clock.Delta; }
        /// <summary>
        /// The game time in the text lets a test check when the call ran, not just that it did.
        /// </summary>
        public void Ping() => Events.Add($"ping@{Clock.Time:0.00}");
        public IEnumerator GameWait() { yield return Wait.Seconds(1f); Events.Add("game"); }
        public IEnumerator RealWait() { yield return Wait.RealSeconds(1f); Events.Add("real"); }
        /// <summary>
        /// Yields the routine it has just started, so "outer" can be added only once Inner has
        /// finished.
        /// </summary>
        public IEnumerator Outer() { yield return StartRoutine(Inner()); Events.Add("outer"); }
        private IEnumerator Inner() { yield return Wait.Seconds(0.5f); Events.Add("inner"); }
        public IEnumerator EndOfFrame() { yield return Wait.EndOfFrame; Events.Add("eof"); }
    }

    /// <summary>
    /// Runs one frame of zero length, so the entity has been through a frame before the test starts
    /// anything on it.
    /// </summary>
    private static Timed Make(App app)
    {
        var t = app.CreateEntity("t").Add<Timed>();
        app.Frame(0);
        return t;
    }

    [Fact]
    public void TimeScaleZero_StopsGameWaitsAndDelayedCalls_RealWaitsAndFrameHooksGoOn()
    {
        using var app = TestRun.NewApp();
        var t = Make(app);
        t.StartRoutine(nameof(Timed.GameWait));
        t.StartRoutine(nameof(Timed.RealWait));
        t.CallLater(nameof(Timed.Ping), 0.5f);
        var hooksBefore = t.FrameHooks;

        app.Clock.TimeScale = 0;
        app.Run(2f);

        Assert.Equal(new[] { "real" }, t.Events);
        // Two seconds at 60 frames a second make 120 frames; the bound leaves one frame of slack
        // for rounding.
        Assert.True(t.FrameHooks - hooksBefore >= 119);
        Assert.Equal(0f, t.LastDelta);
        Assert.Equal(0f, app.Clock.Time, 3);

        app.Clock.TimeScale = 1;
        app.Run(1.1f);
        // Both game-time waits began near time 0 and the two paused seconds added nothing, so the
        // ping falls due at 0.50 and the game wait at 1.00, both inside this 1.1 s run.
        Assert.Equal(new[] { "real", "ping@0.50", "game" }, t.Events);
    }

    [Fact]
    public void TimeScaleZero_RunsNoPhysicsSteps()
    {
        using var app = TestRun.NewApp();
        var steps = app.CreateEntity("s").Add<StepCounter>();
        app.Clock.TimeScale = 0;
        app.Run(1f);
        Assert.Equal(0, steps.Steps);
        app.Clock.TimeScale = 1;
        app.Run(1f, Clock.StepSeconds);
        // Fifty steps in one second means a step of 0.02 s. Had the paused second been saved up,
        // its steps would push the count above 50.
        Assert.Equal(50, steps.Steps);
    }

    private sealed class StepCounter : Behaviour
    {
        public int Steps;
        protected internal override void OnPhysicsStep() => Steps++;
    }

    [Fact]
    public void LongStall_CapsPhysicsStepsPerFrame()
    {
        using var app = TestRun.NewApp();
        var steps = app.CreateEntity("s").Add<StepCounter>();
        app.Frame(0);
        app.Frame(5f);
        Assert.Equal(Clock.MaxStepsPerFrame, steps.Steps);
        app.Steps(1);
        // One further step adds exactly one to the count: what the 5 s stall left over the cap is
        // dropped, not caught up later.
        Assert.Equal(Clock.MaxStepsPerFrame + 1, steps.Steps);
    }

    [Fact]
    public void Routine_WaitingForAnother_ResumesAfterIt()
    {
        using var app = TestRun.NewApp();
        var t = Make(app);
        t.StartRoutine(nameof(Timed.Outer));
        app.Run(1f);
        Assert.Equal(new[] { "inner", "outer" }, t.Events);
    }

    [Fact]
    public void EndOfFrameWait_ResumesAfterDrawingInTheSameFrame()
    {
        using var app = TestRun.NewApp();
        var t = Make(app);
        t.StartRoutine(nameof(Timed.EndOfFrame));
        var seenDuringDraw = new List<int>();
        // The callback runs while the frame draws and notes how many events exist by then. Seeing
        // 0 there and "eof" after the frame places the resume between the drawing and the end of
        // the same Frame call.
        app.Frame(0.016f, () => seenDuringDraw.Add(t.Events.Count));
        Assert.Equal(new[] { 0 }, seenDuringDraw);
        Assert.Equal(new[] { "eof" }, t.Events);
    }

    [Theory]
    [InlineData("NoSuchMethod", false)]
    [InlineData("NoSuchRoutine", true)]
    [InlineData("Ping", true)] // exists, but is not a routine
    public void StartByName_UnknownMethod_FailsAtTheCallNamingClassAndMethod(string name, bool asRoutine)
    {
        using var app = TestRun.NewApp();
        var t = Make(app);
        // No frame runs inside the lambda, so the exception has to come from the starting call
        // itself, not from a later frame when the delay is over.
        var ex = Assert.Throws<MissingMethodException>(() =>
        {
            if (asRoutine) t.StartRoutine(name);
            else t.CallLater(name, 1f);
        });
        Assert.Contains(nameof(Timed), ex.Message);
        Assert.Contains(name, ex.Message);
    }

    private class Caller : Behaviour
    {
        public readonly List<string> Events = new();
        public virtual void Hop() => Events.Add("base hop");
        protected void Inherited() => Events.Add("inherited");
        public int Counted()
        {
            Events.Add("counted");
            return Events.Count;
        }
        public IEnumerator<object?> Typed()
        {
            // Gives control back once, so "typed" is added only if the routine is resumed after
            // its first step.
            yield return null;
            Events.Add("typed");
        }
        /// <summary>
        /// Private to the base class, so it is found on a DerivedCaller only if the lookup also
        /// goes through the base types.
        /// </summary>
        private void Hidden() => Events.Add("hidden");
    }

    private sealed class DerivedCaller : Caller
    {
        public override void Hop() => Events.Add("derived hop");
    }

    // By name reaches what the class and its bases declare, of any visibility, overrides first;
    // a value returned is dropped, and a routine may be a typed enumerator.
    [Theory]
    [InlineData("Hop", false, "derived hop")]
    [InlineData("Inherited", false, "inherited")]
    [InlineData("Hidden", false, "hidden")]
    [InlineData("Counted", false, "counted")]
    [InlineData("Typed", true, "typed")]
    public void StartByName_ReachesTheMethodTheClassHas(string name, bool asRoutine, string expected)
    {
        using var app = TestRun.NewApp();
        var c = app.CreateEntity("c").Add<DerivedCaller>();
        app.Frame(0);
        if (asRoutine) c.StartRoutine(name);
        else c.CallLater(name, 0.1f);

        app.Run(0.5f);

        // Comparing the whole list also shows that the method ran once, and that the base Hop did
        // not run beside its override.
        Assert.Equal(new[] { expected }, c.Events);
    }

    [Fact]
    public void DelayedCall_OnDeactivatedEntity_WaitsAndRunsWhenActiveAgain()
    {
        using var app = TestRun.NewApp();
        var t = Make(app);
        t.CallLater(nameof(Timed.Ping), 0.1f);
        t.Entity.SetActive(false);
        app.Run(0.5f);
        Assert.Empty(t.Events);
        t.Entity.SetActive(true);
        // This frame is much shorter than the 0.1 s delay, so the call runs only because its delay
        // is not started afresh on reactivation.
        app.Frame(0.016f);
        Assert.Single(t.Events);
    }

    [Fact]
    public void Random_WithSameSeed_RepeatsAndStaysInHalfOpenRange()
    {
        var a = new GameRandom(7);
        var b = new GameRandom(7);
        var drawsA = Enumerable.Range(0, 200).Select(_ => a.Range(0, 10)).ToArray();
        var drawsB = Enumerable.Range(0, 200).Select(_ => b.Range(0, 10)).ToArray();
        Assert.Equal(drawsA, drawsB);
        Assert.All(drawsA, d => Assert.InRange(d, 0, 9));
        // All ten values turn up in 200 draws, so both ends, 0 and 9, are reachable while 10 is
        // excluded. The fixed seed makes this outcome repeatable.
        Assert.Equal(10, drawsA.Distinct().Count());
    }
}

public class SchedulingAllocationTests
{
    private sealed class Caller : Behaviour
    {
        public int Calls;
        public void Tick() => Calls++;
        /// <summary>
        /// Queues a new call every frame, so with frames shorter than 0.05 s several are pending at
        /// once.
        /// </summary>
        protected internal override void OnFrame() => CallLater(nameof(Tick), 0.05f);
    }

    [Fact]
    public void DelayedCalls_OnceWarm_AllocateNothingPerFrame()
    {
        using var app = TestRun.NewApp();
        var c = app.CreateEntity("c").Add<Caller>();
        // The first second is the warm-up, in which first-use allocations may happen; only the
        // second one is measured.
        app.Run(1f);
        var before = GC.GetAllocatedBytesForCurrentThread();
        app.Run(1f);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // Guards against an empty pass: zero bytes would prove nothing if the calls were not
        // running.
        Assert.True(c.Calls > 100);
        Assert.Equal(0, bytes);
    }
}
