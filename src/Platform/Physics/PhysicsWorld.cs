using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Tarvok.Platform.Core;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Tarvok.Platform.Physics;

/// <summary>
/// The rigid-body world of one run, on Jitter2. Bodies and colliders join it when their entity
/// becomes active and leave when it is deactivated or destroyed, or the component is removed.
/// Changes made by code (settings, transforms) are applied before the next world step or query.
/// The step itself reads top to bottom in <c>PhysicsWorld.Step.cs</c>; contact bookkeeping and
/// notices are in <c>PhysicsWorld.Contacts.cs</c>; queries in <c>PhysicsWorld.Queries.cs</c>.
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    private const float MinHalfExtent = 1e-5f;

    private readonly App _app;
    private World? _world;
    private INarrowPhaseFilter? _defaultNarrowFilter;
    private Vector3 _gravity = new(0, -9.81f, 0);
    private int _substeps = 2;
    private int _nextId;
    private bool _disposed;

    private readonly List<RigidBody> _bodies = new();
    private readonly List<Collider> _colliders = new();
    private readonly List<RigidBody> _changedBodies = new();
    private readonly List<Collider> _changedColliders = new();
    private readonly List<RigidBody> _massDirty = new();
    private readonly List<Collider> _walk = new();
    private readonly List<IDynamicTreeProxy> _wake = new();

    internal PhysicsWorld(App app)
    {
        _app = app;
        _onBegin = OnBegin;
        _onEnd = OnEnd;
        _narrowFilter = new TriggerFilter(this);
        _broadFilter = new LayerFilter(this);
        for (var i = 0; i < 32; i++) _layerMask[i] = uint.MaxValue;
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

    internal int NextId() => ++_nextId;

    // ---- membership: components report, the world applies at its next sync ----

    internal void ColliderChanged(Collider c) => QueueCollider(c);

    internal void ColliderActiveChanged(Collider c, bool active)
    {
        c.WantsIn = active;
        QueueCollider(c);
    }

    internal void BodyActiveChanged(RigidBody b, bool active)
    {
        b.WantsIn = active;
        if (b.Queued) return;
        b.Queued = true;
        _changedBodies.Add(b);
    }

    private void QueueCollider(Collider c)
    {
        if (c.Queued) return;
        c.Queued = true;
        _changedColliders.Add(c);
    }

    private bool HasPendingChanges => _changedBodies.Count > 0 || _changedColliders.Count > 0 || _massDirty.Count > 0;

    /// <summary>Everything before a step or a query: joins and leaves, changed settings, code moves.</summary>
    private void SyncAll()
    {
        SyncMembership();
        if (_world is null) return;
        PushCodeMoves();
        FlushMass();
    }

    private void SyncMembership()
    {
        if (!HasPendingChanges || _disposed) return;
        if (_world is null)
        {
            if (!AnyoneWantsIn()) { ClearQueues(); return; }
            CreateWorld();
        }
        // Bodies first, so colliders find their owner.
        for (var i = 0; i < _changedBodies.Count; i++)
        {
            var b = _changedBodies[i];
            b.Queued = false;
            if (b.WantsIn && !b.Listed) AddBody(b);
            else if (!b.WantsIn && b.Listed) RemoveBody(b);
        }
        _changedBodies.Clear();
        // Adding or removing a body queues the colliders below it; they join this same pass.
        for (var i = 0; i < _changedColliders.Count; i++)
        {
            var c = _changedColliders[i];
            c.Queued = false;
            if (!c.WantsIn)
            {
                if (c.Listed) RemoveCollider(c);
                continue;
            }
            if (!c.Listed)
            {
                c.Listed = true;
                _colliders.Add(c);
            }
            Refresh(c);
        }
        _changedColliders.Clear();
        FlushMass();
    }

    private bool AnyoneWantsIn()
    {
        foreach (var b in _changedBodies) if (b.WantsIn) return true;
        foreach (var c in _changedColliders) if (c.WantsIn) return true;
        return false;
    }

    private void ClearQueues()
    {
        foreach (var b in _changedBodies) b.Queued = false;
        foreach (var c in _changedColliders) c.Queued = false;
        _changedBodies.Clear();
        _changedColliders.Clear();
        _massDirty.Clear();
    }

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

    // ---- bodies ----

    private void AddBody(RigidBody b)
    {
        var j = _world!.CreateRigidBody();
        var t = b.Home!.Transform;
        var pose = WorldPose.Of(t);
        j.Position = ToJ(pose.Position);
        j.Orientation = ToJ(pose.Rotation);
        j.AffectedByGravity = b.UseGravity;
        j.AllowedMotion = MotionOf(b.Locks);
        j.Tag = b;
        j.BeginCollide += _onBegin;
        j.EndCollide += _onEnd;
        b.J = j;
        b.Listed = true;
        b.SeenVersion = t.Version;
        b.WroteAsleep = false;
        b.DampingStep = 0;
        _bodies.Add(b);
        MarkMassDirty(b);
        j.Velocity = ToJ(b.StoredVelocity);
        j.AngularVelocity = ToJ(b.StoredAngularVelocity);
        // Colliders below it now belong to it (unless a nearer body holds them).
        QueueCollidersBelow(b.Home);
    }

    private void RemoveBody(RigidBody b)
    {
        var j = b.J!;
        b.KeepState(j);
        // Its colliders will be re-homed (static, or an outer body); their touches are re-checked.
        for (var i = 0; i < b.Colliders.Count; i++)
        {
            var c = b.Colliders[i];
            if (c.Shape is not null) DetachShape(c, endPairs: false);
            c.Owner = null;
            QueueCollider(c);
        }
        b.Colliders.Clear();
        j.BeginCollide -= _onBegin;
        j.EndCollide -= _onEnd;
        _world!.Remove(j);
        b.J = null;
        b.Listed = false;
        b.MassDirty = false;
        _bodies.Remove(b);
        _massDirty.Remove(b);
    }

    private void QueueCollidersBelow(Entity root)
    {
        _walk.Clear();
        Collect(root);
        for (var i = 0; i < _walk.Count; i++)
            if (_walk[i].WantsIn || _walk[i].Listed) QueueCollider(_walk[i]);
        _walk.Clear();

        void Collect(Entity e)
        {
            var comps = e.Components;
            for (var i = 0; i < comps.Count; i++) if (comps[i] is Collider c) _walk.Add(c);
            var children = e.Transform.Children;
            for (var i = 0; i < children.Count; i++) Collect(children[i].Entity);
        }
    }

    private void MarkMassDirty(RigidBody b)
    {
        if (b.MassDirty) return;
        b.MassDirty = true;
        _massDirty.Add(b);
    }

    private void FlushMass()
    {
        for (var i = 0; i < _massDirty.Count; i++)
        {
            var b = _massDirty[i];
            if (b.MassDirty && b.J is not null) UpdateMass(b);
        }
        _massDirty.Clear();
    }

    /// <summary>Mass, inertia (from the solid colliders, rescaled to the mass), surface and CCD size.</summary>
    internal void UpdateMass(RigidBody b)
    {
        b.MassDirty = false;
        var j = b.J;
        if (j is null) return;
        var sum = JSymmetricMatrix.Zero;
        var unitMass = 0f;
        var minExtent = float.MaxValue;
        Collider? surface = null;
        for (var i = 0; i < b.Colliders.Count; i++)
        {
            var c = b.Colliders[i];
            if (c.Shape is null || c.TriggerApplied) continue;
            c.Shape.CalculateMassInertia(out var inertia, out _, out var m);
            sum = JSymmetricMatrix.Add(sum, inertia);
            unitMass += m;
            surface ??= c;
            var h = c.AppliedHalf;
            minExtent = MathF.Min(minExtent, MathF.Min(h.X, MathF.Min(h.Y, h.Z)));
        }
        JSymmetricMatrix tensor;
        if (b.CustomInertia is { } d) tensor = JSymmetricMatrix.CreateScale(d.X, d.Y, d.Z);
        else if (unitMass > 0f) tensor = JSymmetricMatrix.Multiply(sum, b.Mass / unitMass);
        else tensor = JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, b.Mass);
        j.SetMassInertia(tensor, b.Mass);
        b.Inertia = new Vector3(tensor.M11, tensor.M22, tensor.M33);
        b.MinExtent = minExtent == float.MaxValue ? 0.5f : minExtent;
        if (surface is not null)
        {
            j.Friction = surface.Friction;
            j.Restitution = surface.Restitution;
        }
    }

    // ---- colliders ----

    private void RemoveCollider(Collider c)
    {
        if (c.Shape is not null) DetachShape(c, endPairs: true);
        EndPairsOf(c); // touches already waiting for a re-check end now
        SetOwner(c, null);
        c.Listed = false;
        c.SeenVersion = -1;
        _colliders.Remove(c);
    }

    private static RigidBody? FindOwner(Collider c)
    {
        for (var t = c.Home!.Transform; t is not null; t = t.Parent)
        {
            var comps = t.Entity.Components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is RigidBody b && b.J is not null) return b;
        }
        return null;
    }

    private void SetOwner(Collider c, RigidBody? owner)
    {
        if (c.Owner == owner) return;
        if (c.Owner is { } old)
        {
            old.Colliders.Remove(c);
            if (old.J is not null) MarkMassDirty(old);
        }
        c.Owner = owner;
        if (owner is not null)
        {
            owner.Colliders.Add(c);
            MarkMassDirty(owner);
        }
    }

    /// <summary>
    /// Brings one collider's Jitter2 shape in line with the component and its transform: owner,
    /// size, offset, trigger flag, layer and surface. Does nothing that is already so.
    /// </summary>
    private void Refresh(Collider c)
    {
        var t = c.Home!.Transform;
        c.SeenVersion = t.Version;
        var owner = FindOwner(c);
        var pose = WorldPose.Of(t);
        var half = c.ScaledHalfExtents(pose.Scale);
        var want = c.Enabled && half.X > MinHalfExtent && half.Y > MinHalfExtent && half.Z > MinHalfExtent;

        if (owner != c.Owner && c.Shape is not null) DetachShape(c, endPairs: false);
        SetOwner(c, owner);
        if (!want)
        {
            if (c.Shape is not null) DetachShape(c, endPairs: true);
            return;
        }

        var worldCenter = pose.TransformPoint(c.Center);
        var worldRotation = pose.Rotation;
        var offset = Vector3.Zero;
        var rotation = Quaternion.Identity;
        if (owner is not null && owner.Home == c.Home) offset = c.Center * pose.Scale; // on the body's own entity
        else if (owner is not null)
        {
            var body = WorldPose.Of(owner.Home!.Transform);
            var inv = Quaternion.Inverse(body.Rotation);
            offset = Vector3.Transform(worldCenter - body.Position, inv);
            rotation = Quaternion.Normalize(inv * worldRotation);
        }
        var needsOffset = owner is not null && (offset.LengthSquared() > 1e-10f || !NearIdentity(rotation, c.IsSphere));

        if (c.Shape is not null)
        {
            var rebuild = needsOffset != c.HasOffset
                || (needsOffset && (Vector3.DistanceSquared(offset, c.AppliedOffset) > 1e-8f || !SameRotation(rotation, c.AppliedRotation, c.IsSphere) || !SameHalf(half, c.AppliedHalf)));
            if (rebuild) DetachShape(c, endPairs: false);
            else
            {
                var moved = false;
                if (!SameHalf(half, c.AppliedHalf)) { Resize(c, half); moved = true; }
                if (c.HostIsStatic) moved |= PlaceStatic(c.Host!, worldCenter, worldRotation);
                if (moved && c.HostIsStatic) WakeAround(c.Shape!);
            }
        }
        if (c.Shape is null) AttachShape(c, owner, half, needsOffset, offset, rotation, worldCenter, worldRotation);

        if (c.TriggerApplied != c.IsTrigger || c.LayerApplied != c.Layer)
        {
            // The touch is judged again next step: a new trigger stops blocking, a new layer may not collide.
            SuspendPairsOf(c, removeArbiters: true);
            DropTriggerPairsOf(c);
            if (c.TriggerApplied != c.IsTrigger) CountTrigger(c.IsTrigger ? 1 : -1);
            c.TriggerApplied = c.IsTrigger;
            c.LayerApplied = c.Layer;
            if (owner is not null)
            {
                MarkMassDirty(owner);
                owner.J!.SetActivationState(true);
            }
            else WakeAround(c.Shape!);
        }

        if (c.Friction != c.AppliedFriction || c.Restitution != c.AppliedRestitution)
        {
            c.AppliedFriction = c.Friction;
            c.AppliedRestitution = c.Restitution;
            if (c.HostIsStatic)
            {
                c.Host!.Friction = c.Friction;
                c.Host.Restitution = c.Restitution;
            }
            else if (owner is not null) MarkMassDirty(owner); // the body's own surface comes from its first collider
        }
    }

    private void AttachShape(Collider c, RigidBody? owner, Vector3 half, bool needsOffset, Vector3 offset, Quaternion rotation, Vector3 worldCenter, Quaternion worldRotation)
    {
        Jitter2.Collision.Shapes.RigidBodyShape shape;
        if (needsOffset)
        {
            Jitter2.Collision.Shapes.RigidBodyShape inner = c.IsSphere
                ? new Jitter2.Collision.Shapes.SphereShape(half.X)
                : new Jitter2.Collision.Shapes.BoxShape(ToJ(half * 2f));
            shape = new OffsetProxy(inner, ToJ(offset), JMatrix.CreateFromQuaternion(ToJ(rotation)), c);
        }
        else shape = c.IsSphere ? new SphereProxy(half.X, c) : new BoxProxy(ToJ(half * 2f), c);

        if (owner is not null)
        {
            owner.J!.AddShape(shape, MassInertiaUpdateMode.Preserve);
            owner.J.SetActivationState(true);
            c.Host = owner.J;
            c.HostIsStatic = false;
            MarkMassDirty(owner);
        }
        else
        {
            var host = _world!.CreateRigidBody();
            host.AddShape(shape, MassInertiaUpdateMode.Preserve);
            host.Position = ToJ(worldCenter);
            host.Orientation = ToJ(worldRotation);
            host.MotionType = MotionType.Static;
            host.Tag = c;
            host.Friction = c.Friction;
            host.Restitution = c.Restitution;
            c.AppliedFriction = c.Friction;
            c.AppliedRestitution = c.Restitution;
            c.Host = host;
            c.HostIsStatic = true;
        }
        c.Shape = shape;
        if (owner is null) WakeAround(shape);
        c.HasOffset = needsOffset;
        c.AppliedHalf = half;
        c.AppliedOffset = needsOffset ? offset : Vector3.Zero;
        c.AppliedRotation = needsOffset ? rotation : Quaternion.Identity;
        if (c.TriggerApplied != c.IsTrigger) CountTrigger(c.IsTrigger ? 1 : -1);
        c.TriggerApplied = c.IsTrigger;
        c.LayerApplied = c.Layer;
    }

    /// <summary>
    /// Takes the shape out of the world. With <paramref name="endPairs"/> its touches end now;
    /// otherwise they wait for the next step to say whether they go on (a re-homed or rebuilt shape).
    /// </summary>
    private void DetachShape(Collider c, bool endPairs)
    {
        if (endPairs) EndPairsOf(c);
        else SuspendPairsOf(c, removeArbiters: false); // Jitter2 drops the shape's arbiters itself
        DropTriggerPairsOf(c);
        if (c.TriggerApplied) CountTrigger(-1);
        c.TriggerApplied = false;
        var host = c.Host!;
        if (c.HostIsStatic) _world!.Remove(host);
        else
        {
            host.RemoveShape(c.Shape!, MassInertiaUpdateMode.Preserve);
            host.SetActivationState(true);
            if (c.Owner is { } owner) MarkMassDirty(owner);
        }
        c.Shape = null;
        c.Host = null;
        c.HostIsStatic = false;
        c.HasOffset = false;
    }

    private void Resize(Collider c, Vector3 half)
    {
        switch (c.Shape)
        {
            case SphereProxy s: s.Radius = half.X; break;
            case BoxProxy b: b.Size = ToJ(half * 2f); break;
        }
        c.AppliedHalf = half;
        _world!.DynamicTree.Update(c.Shape!); // a grown shape meets what it now reaches this step
        c.Host!.SetActivationState(true);
        if (c.Owner is { } owner) MarkMassDirty(owner);
    }

    private static bool PlaceStatic(JBody host, Vector3 center, Quaternion rotation)
    {
        var p = ToJ(center);
        var q = ToJ(rotation);
        var moved = false;
        if (!Same(host.Position, p)) { host.Position = p; moved = true; }
        if (!Same(host.Orientation, q)) { host.Orientation = q; moved = true; }
        return moved;
    }

    /// <summary>
    /// Wakes the sleeping bodies a static shape now reaches: the narrow phase skips sleeping
    /// bodies against static ones, so a trigger or block appearing around one would go unnoticed.
    /// </summary>
    private void WakeAround(Jitter2.Collision.Shapes.RigidBodyShape shape)
    {
        var box = shape.WorldBoundingBox;
        _wake.Clear();
        var sink = new ProxySink(_wake);
        _world!.DynamicTree.Query(ref sink, in box);
        for (var i = 0; i < _wake.Count; i++)
            if (_wake[i] is Jitter2.Collision.Shapes.RigidBodyShape { RigidBody: { MotionType: MotionType.Dynamic, IsActive: false } body }) body.SetActivationState(true);
        _wake.Clear();
    }

    // ---- small conversions and comparisons ----

    internal static JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);
    internal static Vector3 ToV(JVector v) => new(v.X, v.Y, v.Z);
    internal static JQuaternion ToJ(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    internal static Quaternion ToQ(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    private static bool Same(JVector a, JVector b) => a.X == b.X && a.Y == b.Y && a.Z == b.Z;
    private static bool Same(JQuaternion a, JQuaternion b) => a.X == b.X && a.Y == b.Y && a.Z == b.Z && a.W == b.W;

    private static bool SameHalf(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-12f;

    // A sphere looks the same turned any way; boxes count turns above about 0.1 degree.
    private static bool NearIdentity(Quaternion q, bool sphere) => sphere || MathF.Abs(q.W) > 0.9999995f;
    private static bool SameRotation(Quaternion a, Quaternion b, bool sphere) => sphere || MathF.Abs(Quaternion.Dot(a, b)) > 0.9999995f;

    internal static MotionAxes MotionOf(RotationLock locks)
    {
        var m = MotionAxes.Linear;
        if ((locks & RotationLock.X) == 0) m |= MotionAxes.AngularX;
        if ((locks & RotationLock.Y) == 0) m |= MotionAxes.AngularY;
        if ((locks & RotationLock.Z) == 0) m |= MotionAxes.AngularZ;
        return m;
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
