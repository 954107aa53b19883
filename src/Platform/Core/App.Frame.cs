using System.Diagnostics;
using Tarvok.Platform.Time;

namespace Tarvok.Platform.Core;

public sealed partial class App
{
    /// <summary>
    /// Runs one frame of <paramref name="realDelta"/> real seconds. The whole order of a frame lives here.
    /// <paramref name="draw"/> is the host's drawing, between the after-frame hooks and the end of the frame.
    /// </summary>
    public void Frame(float realDelta, Action? draw = null)
    {
        // A full-screen ad covers the app: the game waits behind it, as on a phone.
        var suspended = Ads.Presenting is not null;

        // 0. A match being recorded keeps the frame's time and input; one being played back gives them.
        //    Then Esc and Enter press the cancel and default buttons, before the frame moves time on.
        Replay.BeginFrame(Input, ref realDelta, ref suspended);
        Input.ApplyPresses(Ui);
        var steps = Clock.BeginFrame(realDelta, suspended);

        // 1. Input: the backend's snapshot for this frame; a fresh press goes to the widget under the
        //    pointer, or else picks the collider there.
        Input.BeginFrame(Physics, Ui);

        // 1b. Service callbacks: the stand-ins' due timers, then what any thread posted, in order;
        //     in a replay, the answers recorded for this frame; the saved settings take over a file
        //     another program held at opening, once it is free.
        MainThread.Deliver();
        Replay.DeliverDue();
        Prefs.Poll();

        // 2. First-frame hooks of enabled behaviours that have not had theirs (including ones those hooks create).
        RunFirstFrames();

        // 3. Physics steps: hooks, navigation steering, one world step each, then contact notices.
        for (var s = 0; s < steps; s++)
        {
            var start = Stopwatch.GetTimestamp();
            Clock.AdvancePhysicsStep();
            RunHook(HookMask.PhysicsStep);
            Navigation.Step(Clock.StepSeconds);
            var world = Stopwatch.GetTimestamp();
            Physics.Step(Clock.StepSeconds);
            StepTimes.Add(start, world, Stopwatch.GetTimestamp());
        }

        // 4. Drag notices for the collider the held pointer was pressed on.
        DispatchDrag();

        // 5. Frame hooks; then the engine's own per-frame work (animators, particles).
        RunHook(HookMask.Frame);
        Animation.Frame(Clock.Delta);

        // 6. Routines resume; due delayed calls run.
        Scheduler.ResumeFrame();

        // 7. After-frame hooks; the widgets follow slider drags and resolve clicks on release.
        RunHook(HookMask.AfterFrame);
        Ui.Frame();

        // 8. Drawing (desktop only), then end-of-frame waits.
        draw?.Invoke();
        Scheduler.ResumeEndOfFrame();

        // 9. Destroys take effect; a finished background load switches scenes.
        ApplyDestroys();
        Scenes.FinishPendingLoad();
        CompactBehaviours();
    }

    /// <summary>Time spent in physics steps since the run began (for reports; two clock reads a step).</summary>
    public PhysicsStepTimes StepTimes { get; } = new();

    private void RunFirstFrames()
    {
        // Hooks may create more behaviours; those join this same phase. One whose entity is already
        // on its way out (destroyed in its creation hook, say) never starts.
        for (var i = 0; i < _firstFramePending.Count; i++)
        {
            var b = _firstFramePending[i];
            b.FirstFramePending = false;
            if (b.FirstFrameDone || !b.EnabledHookActive || !b.IsAttached || b.Entity.IsDestroyed || b.Entity.DestroyQueued) continue;
            b.FirstFrameDone = true;
            if ((b.Hooks & HookMask.FirstFrame) != 0) b.OnFirstFrame();
        }
        _firstFramePending.Clear();
    }

    private void RunHook(HookMask hook)
    {
        // Behaviours added meanwhile are not yet started, so walking to the first count is enough.
        var count = _behaviours.Count;
        for (var i = 0; i < count; i++)
        {
            var b = _behaviours[i];
            if ((b.Hooks & hook) == 0 || !b.FirstFrameDone || !b.EnabledHookActive) continue;
            switch (hook)
            {
                case HookMask.PhysicsStep: b.OnPhysicsStep(); break;
                case HookMask.Frame: b.OnFrame(); break;
                case HookMask.AfterFrame: b.OnAfterFrame(); break;
            }
        }
    }

    private void DispatchDrag()
    {
        var collider = Input.DragCollider;
        if (collider is null || !collider.IsPresent() || !Input.PointerHeld) return;
        var comps = collider.Entity.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b && (b.Hooks & HookMask.Drag) != 0 && b.FirstFrameDone && b.EnabledHookActive)
                b.OnDrag();
    }
}

/// <summary>
/// Physics steps counted and timed: the whole step (its hooks, navigation steering and the world
/// step) and the world step alone, in <see cref="Stopwatch"/> ticks.
/// </summary>
public sealed class PhysicsStepTimes
{
    public long Steps { get; private set; }
    public long StepTicks { get; private set; }
    public long WorldTicks { get; private set; }

    internal void Add(long start, long world, long end)
    {
        Steps++;
        StepTicks += end - start;
        WorldTicks += end - world;
    }
}
