using Tarvok.Platform.Time;

namespace Tarvok.Platform.Runtime;

/// <summary>
/// The one way service callbacks reach the game: anything may <see cref="Post"/> from any thread,
/// and the frame loop runs what was posted at one fixed point of each frame, on the main thread.
/// The stand-ins' own timers (<see cref="PostAfter"/>) run on the run's real-time clock, so they go
/// on while the game is paused and tests drive them exactly by running frames.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly Clock _clock;
    private readonly object _gate = new();
    private readonly Queue<Action> _posted = new();
    // Main-thread timers, kept sorted by due time (then by order of posting).
    private readonly List<(float Due, long Order, Action Action)> _timers = new();
    private readonly List<Action> _running = new();
    private long _order;
    private int _mainThreadId;

    internal MainThreadQueue(Clock clock)
    {
        _clock = clock;
        _mainThreadId = Environment.CurrentManagedThreadId;
    }

    /// <summary>True on the thread that runs the frames.</summary>
    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>Callbacks posted and not yet run, timers not counted.</summary>
    public int Pending
    {
        get { lock (_gate) return _posted.Count; }
    }

    /// <summary>Runs <paramref name="action"/> on the main thread at the next delivery point. Safe from any thread.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (_gate) _posted.Enqueue(action);
    }

    /// <summary>
    /// Runs <paramref name="action"/> at the first delivery point at which <paramref name="seconds"/>
    /// of real time have passed (the stand-ins' latencies and delays). From another thread the
    /// timer starts when the main thread picks it up.
    /// </summary>
    public void PostAfter(float seconds, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (!IsMainThread)
        {
            Post(() => PostAfter(seconds, action));
            return;
        }
        if (!float.IsFinite(seconds) || seconds < 0) seconds = 0;
        var due = _clock.RealTime + seconds;
        var entry = (due, _order++, action);
        var i = _timers.Count;
        while (i > 0 && _timers[i - 1].Due > due) i--;
        _timers.Insert(i, entry);
    }

    /// <summary>
    /// The delivery point: due timers, then everything posted before this call, in order. What these
    /// callbacks post in turn waits for the next frame, so a callback that re-posts itself cannot
    /// stall the frame.
    /// </summary>
    internal void Deliver()
    {
        _mainThreadId = Environment.CurrentManagedThreadId;
        var now = _clock.RealTime;
        var due = 0;
        while (due < _timers.Count && _timers[due].Due <= now + 1e-5f) due++;
        for (var i = 0; i < due; i++) _running.Add(_timers[i].Action);
        if (due > 0) _timers.RemoveRange(0, due);
        lock (_gate)
        {
            while (_posted.Count > 0) _running.Add(_posted.Dequeue());
        }
        // Index loop: a callback may throw, and the rest must still run on a later frame.
        var k = 0;
        try
        {
            for (; k < _running.Count; k++) _running[k]();
        }
        finally
        {
            if (k < _running.Count - 1)
            {
                var rest = _running.GetRange(k + 1, _running.Count - k - 1);
                lock (_gate)
                {
                    var later = _posted.ToArray();
                    _posted.Clear();
                    foreach (var a in rest) _posted.Enqueue(a);
                    foreach (var a in later) _posted.Enqueue(a);
                }
            }
            _running.Clear();
        }
    }
}

/// <summary>Continuations of background tasks, brought back to the main thread.</summary>
public static class MainThreadTasks
{
    /// <summary>
    /// Runs <paramref name="continuation"/> with the finished task on the main thread, inside the
    /// frame after the task completes (never on the task's own thread).
    /// </summary>
    public static Task ContinueOnMainThread<T>(this Task<T> task, MainThreadQueue queue, Action<Task<T>> continuation)
    {
        ArgumentNullException.ThrowIfNull(continuation);
        return task.ContinueWith(t => queue.Post(() => continuation(t)), TaskScheduler.Default);
    }

    /// <summary>The same, on the queue of the run in progress.</summary>
    public static Task ContinueOnMainThread<T>(this Task<T> task, Action<Task<T>> continuation) =>
        task.ContinueOnMainThread(Core.App.Current?.MainThread ?? throw new InvalidOperationException("no run in progress"), continuation);
}
