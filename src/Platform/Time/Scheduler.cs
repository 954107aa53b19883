using System.Collections;
using Tarvok.Platform.Core;

namespace Tarvok.Platform.Time;

/// <summary>
/// Runs routines and delayed calls. Delayed calls are routines that wait game time and then call,
/// so there is one mechanism for both.
/// </summary>
public sealed class Scheduler
{
    private readonly Clock _clock;
    // Room for a busy match, so starting and ending routines in it allocates nothing.
    private const int Room = 64;
    private readonly List<Routine> _routines = new(Room);
    // Delayed calls and routines started by trigger notices hand out no handle, so their records are reused.
    private readonly Stack<Routine> _spare = new(Room);

    internal Scheduler(Clock clock)
    {
        _clock = clock;
        for (var i = 0; i < Room / 4; i++) _spare.Push(new Routine(null!));
    }

    public int Count => _routines.Count;

    internal Routine Start(Behaviour owner, IEnumerator body)
    {
        var r = new Routine(owner);
        r.Bodies.Push(body);
        _routines.Add(r);
        Advance(r);
        return r;
    }

    /// <summary>Starts a routine whose handle nobody keeps (a trigger notice's) on a reused record.</summary>
    internal void StartUnheld(Behaviour owner, IEnumerator body)
    {
        var r = _spare.Count > 0 ? _spare.Pop() : new Routine(owner);
        r.Owner = owner;
        r.IsDone = false;
        r.Unheld = true;
        r.WaitKind = RoutineWaitKind.None;
        r.Bodies.Push(body);
        _routines.Add(r);
        Advance(r);
    }

    internal void CallLater(Behaviour owner, Action<object> call, float delay)
    {
        var r = _spare.Count > 0 ? _spare.Pop() : new Routine(owner);
        r.Owner = owner;
        r.IsDone = false;
        r.DelayedCall = call;
        r.WaitKind = RoutineWaitKind.GameTime;
        r.WakeAt = _clock.Time + Math.Max(0, delay);
        _routines.Add(r);
    }

    internal void StopAll(Behaviour owner)
    {
        foreach (var r in _routines) if (r.Owner == owner) r.IsDone = true;
    }

    internal void StopAllOf(Entity entity)
    {
        foreach (var r in _routines) if (r.Owner.IsAttached && r.Owner.Entity == entity) r.IsDone = true;
    }

    /// <summary>
    /// Resumes every routine whose wait is over; due delayed calls run. Routines started meanwhile,
    /// and one-frame waits set in this frame, wait for the next frame.
    /// </summary>
    internal void ResumeFrame()
    {
        var count = _routines.Count;
        for (var i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (r.IsDone || !Alive(r)) { r.IsDone = true; continue; }
            if (r.DelayedCall is not null && !r.Owner.Entity.ActiveInHierarchy) continue;
            if (IsDue(r)) Advance(r);
        }
    }

    internal void ResumeEndOfFrame()
    {
        var count = _routines.Count;
        for (var i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (r.IsDone || r.WaitKind != RoutineWaitKind.EndOfFrame) continue;
            if (!Alive(r)) { r.IsDone = true; continue; }
            Advance(r);
        }
        var kept = 0;
        for (var i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (!r.IsDone) { _routines[kept++] = r; continue; }
            if (r.DelayedCall is not null || r.Unheld)
            {
                r.DelayedCall = null;
                r.Unheld = false;
                r.WaitingFor = null;
                r.Bodies.Clear();
                _spare.Push(r);
            }
        }
        _routines.RemoveRange(kept, _routines.Count - kept);
    }

    // Routines end with their entity or when it is deactivated; delayed calls only die with the entity.
    private static bool Alive(Routine r) =>
        r.Owner.IsAttached && !r.Owner.Entity.IsDestroyed && (r.DelayedCall is not null || r.Owner.Entity.ActiveInHierarchy);

    private bool IsDue(Routine r) => r.WaitKind switch
    {
        RoutineWaitKind.None => true,
        RoutineWaitKind.NextFrame => _clock.FrameCount > r.WaitFrame,
        RoutineWaitKind.GameTime => _clock.Time >= r.WakeAt - 1e-6f,
        RoutineWaitKind.RealTime => _clock.RealTime >= r.WakeAt - 1e-6f,
        RoutineWaitKind.Routine => r.WaitingFor!.IsDone,
        RoutineWaitKind.EndOfFrame => false,
        _ => false,
    };

    private void Advance(Routine r)
    {
        if (r.DelayedCall is { } call)
        {
            r.IsDone = true;
            call(r.Owner);
            return;
        }
        while (r.Bodies.Count > 0)
        {
            var body = r.Bodies.Peek();
            bool more;
            try { more = body.MoveNext(); }
            catch { r.IsDone = true; throw; }
            if (r.IsDone) return;
            if (!more) { r.Bodies.Pop(); continue; }
            switch (body.Current)
            {
                case null:
                    WaitOneFrame(r); return;
                case WaitGameSeconds g:
                    r.WaitKind = RoutineWaitKind.GameTime; r.WakeAt = _clock.Time + g.Duration; return;
                case WaitRealSeconds rs:
                    r.WaitKind = RoutineWaitKind.RealTime; r.WakeAt = _clock.RealTime + rs.Duration; return;
                case WaitEndOfFrame:
                    r.WaitKind = RoutineWaitKind.EndOfFrame; return;
                case Routine other:
                    if (other.IsDone) continue;
                    r.WaitKind = RoutineWaitKind.Routine; r.WaitingFor = other; return;
                case IEnumerator nested:
                    r.Bodies.Push(nested); continue;
                default:
                    WaitOneFrame(r); return;
            }
        }
        r.IsDone = true;
    }

    private void WaitOneFrame(Routine r)
    {
        r.WaitKind = RoutineWaitKind.NextFrame;
        r.WaitFrame = _clock.FrameCount;
    }

    internal void Clear() => _routines.Clear();
}
