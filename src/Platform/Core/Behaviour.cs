using System.Collections;
using Tarvok.Platform.Physics;
using Tarvok.Platform.Time;

namespace Tarvok.Platform.Core;

/// <summary>
/// A component with hooks. Within one frame they run in this order (see <see cref="App.Frame"/>):
/// first frame, physics steps (each: physics step, then collision and trigger notices), drag,
/// every frame, routines and delayed calls, after every frame. Creation and when-enabled run as
/// soon as the behaviour joins an active entity; when-disabled runs on disable, deactivation and
/// destroy.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    internal bool CreatedHookDone;
    internal bool FirstFrameDone;
    internal bool FirstFramePending;
    internal bool EnabledHookActive; // when-enabled has run and when-disabled has not
    internal HookMask Hooks;

    /// <summary>Enabled behaviours of active entities receive hooks.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsAttached && Entity.IsLive) App.BehaviourStateChanged(this);
        }
    }

    /// <summary>Enabled and on an entity active in the hierarchy, not destroyed.</summary>
    public bool IsActiveAndEnabled => _enabled && IsAttached && Entity.ActiveInHierarchy && !Entity.IsDestroyed;

    protected Clock Clock => App.Clock;

    /// <summary>Once, when the behaviour first sits on an active live entity; a template copy's whole tree exists by then.</summary>
    protected internal virtual void OnCreated() { }
    /// <summary>Each time the behaviour becomes enabled on an active entity; right after creation the first time.</summary>
    protected internal virtual void OnEnabled() { }
    /// <summary>Each time it stops receiving hooks: disabled, entity deactivated, or destroyed.</summary>
    protected internal virtual void OnDisabled() { }
    /// <summary>Once, at the start of the first frame in which it is enabled, before any physics or frame hook.</summary>
    protected internal virtual void OnFirstFrame() { }
    /// <summary>Every frame, after physics and drag, before routines resume.</summary>
    protected internal virtual void OnFrame() { }
    /// <summary>Every physics step (0.02 s of game time), before the world steps.</summary>
    protected internal virtual void OnPhysicsStep() { }
    /// <summary>Every frame after all frame hooks, routines and delayed calls.</summary>
    protected internal virtual void OnAfterFrame() { }
    /// <summary>After a world step, once when a collider of this entity starts touching another collider.</summary>
    protected internal virtual void OnCollisionBegins(Collision collision) { }
    /// <summary>After a world step, once when that touch ends.</summary>
    protected internal virtual void OnCollisionEnds(Collision collision) { }
    /// <summary>After a world step, once when a collider of this entity enters a trigger volume. A returned routine is started.</summary>
    protected internal virtual IEnumerator? OnTriggerEntered(Collider trigger) => null;
    /// <summary>Every frame while the pointer that was pressed on this entity's collider stays held.</summary>
    protected internal virtual void OnDrag() { }

    /// <summary>Starts a routine; it runs at once up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator body) => App.Scheduler.Start(this, body);

    /// <summary>Starts the routine returned by this behaviour's own method <paramref name="methodName"/>.</summary>
    public Routine StartRoutine(string methodName) => App.Scheduler.Start(this, MethodCache.Routine(this, methodName)(this));

    /// <summary>Calls this behaviour's own method <paramref name="methodName"/> after <paramref name="delay"/> seconds of game time.</summary>
    public void CallLater(string methodName, float delay) => App.Scheduler.CallLater(this, MethodCache.Action(this, methodName), delay);

    internal override void OnAttached() => Hooks = HookMaskExtensions.Of(GetType());

    internal override void OnActiveChanged(bool active) => App.BehaviourStateChanged(this);
}
