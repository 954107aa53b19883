/*
 * Checks when a destroyed entity or a removed component stops counting as present, and what goes
 * with it. The tests build an app, hang small counting behaviours on entities, drive frames by
 * hand and read the counters afterwards. Destroying takes effect at the end of a frame, so a test
 * has to run one after the call before it can expect anything to be missing.
 */
using System.Collections;
using Tarvok.Platform.Time;

namespace Tarvok.Tests.Core;

public class DestroyTests
{
    private sealed class Counter : Behaviour
    {
        public int Frames;
        public int Disabled;
        public int DelayedCalls;
        protected internal override void OnFrame() => Frames++;
        protected internal override void OnDisabled() => Disabled++;
        public void Ping() => DelayedCalls++;
        /// <summary>
        /// Never finishes by itself, so the scheduler can only become empty if destroying the
        /// entity drops it.
        /// </summary>
        public IEnumerator Forever() { while (true) { Frames += 100; yield return null; } }
    }

    [Fact]
    public void Destroy_IsPresentUntilEndOfFrame_ThenMissingWithChildren()
    {
        using var app = TestRun.NewApp();
        var root = app.CreateEntity("root");
        var child = root.AddChild("child");
        var counter = child.Add<Counter>();
        app.Frame(0);

        var observed = new List<bool>();
        var watcher = app.CreateEntity("watcher").Add(new Watch { Do = () => observed.Add(child.IsPresent()) });
        app.Frame(0); // watcher's first frame
        // Drops what the watcher saw in its own first frame, so that exactly one entry, from the
        // frame that removes the tree, is left to compare.
        observed.Clear();

        root.Destroy();
        Assert.True(root.IsPresent());
        Assert.True(counter.IsPresent());
        app.Frame(0); // frame hooks still see it, end of frame removes it
        Assert.Equal(new[] { true }, observed);
        Assert.False(root.IsPresent());
        Assert.False(child.IsPresent());
        Assert.False(counter.IsPresent());
        Assert.Equal(1, counter.Disabled);
        Assert.DoesNotContain(root, app.Roots);
    }

    private sealed class Watch : Behaviour
    {
        public Action Do = () => { };
        protected internal override void OnAfterFrame() => Do();
    }

    [Fact]
    public void Destroy_DropsRoutinesAndDelayedCalls()
    {
        using var app = TestRun.NewApp();
        var c = app.CreateEntity("e").Add<Counter>();
        app.Frame(0);
        // Falls due at 0.1 s, well inside the 0.5 s run below, so a count of zero means the call
        // was dropped and not merely still waiting.
        c.CallLater(nameof(Counter.Ping), 0.1f);
        c.StartRoutine(nameof(Counter.Forever));
        c.Entity.Destroy();
        app.Run(0.5f);

        Assert.Equal(0, c.DelayedCalls);
        Assert.Equal(0, app.Scheduler.Count);
    }

    [Fact]
    public void DestroyTwice_InOneFrame_DisablesOnce()
    {
        using var app = TestRun.NewApp();
        var c = app.CreateEntity("e").Add<Counter>();
        app.Frame(0);
        c.Entity.Destroy();
        c.Entity.Destroy();
        app.Frame(0);
        Assert.Equal(1, c.Disabled);
    }

    [Fact]
    public void RemovedComponent_IsMissing()
    {
        using var app = TestRun.NewApp();
        var e = app.CreateEntity("e");
        var c = e.Add<Counter>();
        c.RemoveSelf();
        // No frame runs in between: unlike a destroyed entity, a removed component is missing at
        // once.
        Assert.False(c.IsPresent());
        Assert.Null(e.Get<Counter>());
    }
}

public class DestroyBeforeStartTests
{
    private sealed class SelfRemoving : Behaviour
    {
        public int FirstFrames;
        public int Frames;
        /// <summary>
        /// Runs during Add, so the entity is already marked for removal when the test receives the
        /// component.
        /// </summary>
        protected internal override void OnCreated() => Entity.Destroy();
        protected internal override void OnFirstFrame() => FirstFrames++;
        protected internal override void OnFrame() => Frames++;
    }

    [Fact]
    public void DestroyedInItsCreationHook_NeverStarts()
    {
        using var app = TestRun.NewApp();
        var b = app.CreateEntity("second").Add<SelfRemoving>();
        Assert.True(b.IsPresent()); // still there until the end of the frame
        app.Steps(1);
        Assert.Equal(0, b.FirstFrames);
        Assert.Equal(0, b.Frames);
        Assert.False(b.IsPresent());
    }
}
