using System.Collections;
using Tarvok.Platform.Core;

namespace Tarvok.Platform.Time;

/// <summary>A running routine. It ends when its body ends, when stopped, or with its owner's entity.</summary>
public sealed class Routine
{
    internal Behaviour Owner;
    internal readonly Stack<IEnumerator> Bodies = new();
    internal RoutineWaitKind WaitKind;
    internal float WakeAt;
    // The frame a one-frame wait was set in: it comes due in a later one, even when the routine
    // started earlier in the same frame (a first-frame hook's, say) than the routine phase.
    internal long WaitFrame;
    internal Routine? WaitingFor;
    internal Action<object>? DelayedCall;
    // Started without a handle for anyone to keep, so the record goes back to the pool when done.
    internal bool Unheld;

    internal Routine(Behaviour owner) => Owner = owner;

    public bool IsDone { get; internal set; }

    public void Stop() => IsDone = true;
}

internal enum RoutineWaitKind { None, NextFrame, GameTime, RealTime, EndOfFrame, Routine }
