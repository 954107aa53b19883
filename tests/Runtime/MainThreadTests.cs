/*
 * Posts work to the app's main-thread queue and checks when, where and in what order it runs. Each
 * test makes its own app and pumps it by hand with `Frame`, `Frames` or `Run`, so the thread that
 * pumps counts as the main thread. A post by itself runs nothing; delivery waits for a pumped
 * frame, and a callback's exception comes out of that `Frame` call. Worker threads are joined, and
 * tasks awaited, before the frame under test, which keeps the results free of timing.
 */
using Tarvok.Platform.Runtime;

namespace Tarvok.Tests.Runtime;

/// <summary>Service callbacks reach the game only on the main thread, at one point of a frame.</summary>
public class MainThreadTests
{
    private sealed class Probe : Behaviour
    {
        public readonly List<string> Events = new();
        protected internal override void OnFirstFrame() => Events.Add("first frame");
        protected internal override void OnFrame() => Events.Add("frame");
    }

    [Fact]
    public void PostFromWorkerThread_RunsInsideTheNextFrame_OnTheMainThread_BeforeFrameHooks()
    {
        using var app = TestRun.NewApp();
        var probe = app.CreateEntity("probe").Add<Probe>();
        // This frame uses up the "first frame" entry; without it and the Clear below, that entry
        // would turn up in the final comparison.
        app.Frame(TestRun.Frame);
        probe.Events.Clear();
        var mainThread = Environment.CurrentManagedThreadId;
        var ranOn = -1;

        var worker = new Thread(() => app.MainThread.Post(() =>
        {
            ranOn = Environment.CurrentManagedThreadId;
            probe.Events.Add("callback");
        }));
        worker.Start();
        // Once joined, the worker has surely posted, so the two checks below do not race with it.
        worker.Join();
        Assert.Equal(-1, ranOn); // posted, not run
        Assert.Equal(1, app.MainThread.Pending);

        app.Frame(TestRun.Frame);

        Assert.Equal(mainThread, ranOn);
        Assert.Equal(new[] { "callback", "frame" }, probe.Events);
        Assert.Equal(0, app.MainThread.Pending);
    }

    [Fact]
    public void ManyWorkers_EveryPostRunsOnce_InOrderPerThread()
    {
        using var app = TestRun.NewApp();
        // A plain list without a lock will do because the callbacks run one after another on the
        // thread that calls Frame.
        var seen = new List<(int Worker, int N)>();
        var workers = Enumerable.Range(0, 4).Select(w => new Thread(() =>
        {
            for (var n = 0; n < 500; n++)
            {
                // The for loop has one n shared by all its passes, so a callback that captured it
                // directly would read its later value, 500 by the time the frame runs.
                var (ww, nn) = (w, n);
                app.MainThread.Post(() => seen.Add((ww, nn)));
            }
        })).ToList();
        workers.ForEach(t => t.Start());
        workers.ForEach(t => t.Join());

        app.Frame(TestRun.Frame);

        Assert.Equal(2000, seen.Count);
        // Order between workers is left open. GroupBy keeps the order of arrival, so each group
        // has to read 0 to 499.
        foreach (var g in seen.GroupBy(s => s.Worker))
            Assert.Equal(Enumerable.Range(0, 500), g.Select(s => s.N));
    }

    [Fact]
    public void PostDuringDelivery_WaitsForTheNextFrame()
    {
        using var app = TestRun.NewApp();
        var runs = 0;
        // Each run posts itself again, so a queue drained until empty would never finish the first
        // frame; three frames must give three runs.
        void Again() { runs++; app.MainThread.Post(Again); }
        app.MainThread.Post(Again);

        app.Frames(3);

        Assert.Equal(3, runs);
    }

    [Fact]
    public void PostAfter_CountsRealTime_SoItRunsWhileTheGameIsPaused()
    {
        using var app = TestRun.NewApp();
        var order = new List<string>();
        app.MainThread.PostAfter(1f, () => order.Add("1s"));
        app.MainThread.PostAfter(0.5f, () => order.Add("0.5s"));
        app.MainThread.PostAfter(0.5f, () => order.Add("0.5s, posted later"));
        app.Clock.TimeScale = 0;

        // The total waits are 0.45 s, 0.55 s and 1.05 s, one on each side of the 0.5 s and 1 s
        // delays.
        app.Run(0.45f);
        Assert.Empty(order);
        app.Run(0.1f);
        Assert.Equal(new[] { "0.5s", "0.5s, posted later" }, order);
        app.Run(0.5f);
        Assert.Equal(new[] { "0.5s", "0.5s, posted later", "1s" }, order);
    }

    [Fact]
    public void ACallbackThatThrows_LeavesTheRestForTheNextFrame()
    {
        using var app = TestRun.NewApp();
        var ran = new List<int>();
        app.MainThread.Post(() => ran.Add(1));
        app.MainThread.Post(() => throw new InvalidOperationException("boom"));
        app.MainThread.Post(() => ran.Add(3));

        Assert.Throws<InvalidOperationException>(() => app.Frame(TestRun.Frame));
        Assert.Equal(new[] { 1 }, ran);
        // The throwing callback has left the queue, or this frame would throw again.
        app.Frame(TestRun.Frame);
        Assert.Equal(new[] { 1, 3 }, ran);
    }

    [Fact]
    public async Task TaskContinuation_ComesBackOnTheMainThread_InAFrame()
    {
        using var app = TestRun.NewApp();
        var ranOn = -1;
        var task = Task.Run(() => 7);
        // A wrong task result gives -2, which tells it apart from a continuation that has not run.
        var posted = task.ContinueOnMainThread(t => ranOn = t.Result == 7 ? Environment.CurrentManagedThreadId : -2);

        await posted; // the continuation has been handed to the queue, not run
        Assert.Equal(-1, ranOn);
        var mainThread = Environment.CurrentManagedThreadId; // whichever thread runs the frames
        app.Frame(TestRun.Frame);
        Assert.Equal(mainThread, ranOn);
    }
}
