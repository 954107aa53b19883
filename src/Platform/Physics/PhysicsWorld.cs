using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Tarvok.Platform.Core;
using static Tarvok.Platform.Physics.JitterMath;

namespace Tarvok.Platform.Physics;

/// <summary>
/// The rigid-body world of one run, on Jitter2. Bodies and colliders join it when their entity
/// becomes active and leave when it is deactivated or destroyed, or the component is removed.
/// Changes made by code (settings, transforms) are applied before the next world step or query.
/// The step reads top to bottom in <c>PhysicsWorld.Step.cs</c>. The other parts, by concern:
/// <c>Membership</c> (joins, leaves, owners, mass), <c>Shapes</c> (a collider's Jitter2 shape),
/// <c>Contacts</c> (touching pairs), <c>Triggers</c>, <c>Layers</c>, <c>Notices</c> (what the
/// behaviours hear) and <c>Queries</c>.
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    private readonly App _app;
    private World? _world;
    private INarrowPhaseFilter? _defaultNarrowFilter;
    private Vector3 _gravity = new(0, -9.81f, 0);
    private int _substeps = 2;
    private int _nextId;
    private bool _disposed;

    private readonly List<RigidBody> _bodies = new();
    private readonly List<Collider> _colliders = new();

    internal PhysicsWorld(App app)
    {
        _app = app;
        _onBegin = OnBegin;
        _onEnd = OnEnd;
        _narrowFilter = new TriggerFilter(this);
        _broadFilter = new LayerFilter(this);
        for (var i = 0; i < 32; i++) _layerMask[i] = uint.MaxValue;
        for (var i = 0; i < NoticeRoom / 2; i++) _collisionPool.Push(new Collision());
    }

    /// <summary>Gravity of the world; changing it wakes every body.</summary>
    public Vector3 Gravity
    {
        get => _gravity;
        set
        {
            _gravity = value;
            if (_world is null) return;
            _world.Gravity = ToJ(value);
            for (var i = 0; i < _bodies.Count; i++) _bodies[i].J!.SetActivationState(true);
        }
    }

    /// <summary>
    /// World steps per physics step (at least 1). Jitter2 wants steps of at most 1/60 s, so a
    /// 0.02 s physics step takes at least two however low this is set.
    /// </summary>
    public int Substeps { get => _substeps; set => _substeps = Math.Clamp(value, 1, 16); }

    /// <summary>Bodies and colliders in the world (after the last step or query).</summary>
    public int BodyCount => _bodies.Count;
    public int ColliderCount => _colliders.Count;

    /// <summary>
    /// Bytes allocated on this thread inside the library since this world began (its steps, its
    /// tree queries and updates, bodies moved by code, shapes and bodies taken out): its own
    /// bookkeeping, which now and then grows a little as contacts form and balls leave. Allocation
    /// checks of whole frames set this share apart; our contact callbacks, which run within its
    /// steps, allocate nothing.
    /// </summary>
    public long LibraryAllocatedBytes { get; private set; }

    private static long LibraryMark() => GC.GetAllocatedBytesForCurrentThread();
    private void LibraryDone(long mark) => LibraryAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - mark;

    internal int NextId() => ++_nextId;

    private void CreateWorld()
    {
        _world = new World
        {
            Gravity = ToJ(_gravity),
            AllowDeactivation = true,
            // The regular solver takes contacts in the order the broad phase found them, and its pair
            // set is hashed with a seed drawn per process: a seeded match would part between processes.
            SolveMode = SolveMode.Deterministic,
        };
        _defaultNarrowFilter = _world.NarrowPhaseFilter;
        UpdateFilters();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // The bodies' Jitter2 handles die with the world; the components keep their last state.
        foreach (var b in _bodies)
        {
            b.KeepState(b.J!);
            b.J = null;
        }
        foreach (var c in _colliders)
        {
            c.Shape = null;
            c.Host = null;
        }
        _world?.Dispose();
        _world = null;
    }
}
