using System.Numerics;
using Jitter2.LinearMath;
using Tarvok.Platform.Core;
using static Tarvok.Platform.Physics.JitterMath;

namespace Tarvok.Platform.Physics;

public sealed partial class PhysicsWorld
{
    // Components report; the world applies what they ask at its next sync.
    private readonly List<RigidBody> _changedBodies = new();
    private readonly List<Collider> _changedColliders = new();
    private readonly List<RigidBody> _massDirty = new();
    private readonly List<Collider> _walk = new();

    internal void ColliderChanged(Collider c) => QueueCollider(c);

    internal void ColliderActiveChanged(Collider c, bool active)
    {
        c.WantsIn = active;
        QueueCollider(c);
    }

    internal void BodyActiveChanged(RigidBody b, bool active)
    {
        // Written even when the body is already queued, so the last report wins: off and on again
        // before a sync matches Listed and changes nothing.
        b.WantsIn = active;
        if (b.Queued) return;
        b.Queued = true;
        _changedBodies.Add(b);
    }

    private void QueueCollider(Collider c)
    {
        // The flag keeps a collider in the list once, however many settings change before the next
        // sync.
        if (c.Queued) return;
        c.Queued = true;
        _changedColliders.Add(c);
    }

    private bool HasPendingChanges => _changedBodies.Count > 0 || _changedColliders.Count > 0 || _massDirty.Count > 0;

    /// <summary>Everything before a step or a query: joins and leaves, changed settings, code moves.</summary>
    private void SyncAll()
    {
        // Goes first because it may create the world; the steps after it need one.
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
            // A world is made only once something wants in. Until then the requests are dropped,
            // and their Queued flags with them, or later reports would be refused.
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
            // Count is read afresh each turn, so a collider queued while this loop runs is still
            // handled before the list is cleared.
            var c = _changedColliders[i];
            c.Queued = false;
            // A collider that came and went between two syncs was never listed, so there is
            // nothing to remove.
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
        // Waits for the collider loop, so a body marked by five joining colliders is computed once
        // here.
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
        // The pose of this transform version was just copied, so a later change can be told from
        // it.
        b.SeenVersion = t.Version;
        b.WroteAsleep = false;
        b.DampingStep = 0;
        _bodies.Add(b);
        MarkMassDirty(b);
        // The component holds the velocities while it has no Jitter2 body; the new body takes them
        // over here.
        j.Velocity = ToJ(b.StoredVelocity);
        j.AngularVelocity = ToJ(b.StoredAngularVelocity);
        // Colliders below it now belong to it (unless a nearer body holds them).
        QueueCollidersBelow(b.Home);
    }

    private void RemoveBody(RigidBody b)
    {
        var j = b.J!;
        // Must run while the Jitter2 body still exists, since the state is read from it.
        b.KeepState(j);
        // Its colliders will be re-homed (static, or an outer body); their touches are re-checked.
        for (var i = 0; i < b.Colliders.Count; i++)
        {
            var c = b.Colliders[i];
            if (c.Shape is not null) DetachShape(c, endPairs: false);
            // Cleared directly, not through SetOwner, which would take the collider out of the
            // list being walked and mark the mass of a body that is leaving.
            c.Owner = null;
            QueueCollider(c);
        }
        b.Colliders.Clear();
        // Handlers come off before the removal, so nothing Jitter2 raises on this body during it
        // reaches OnBegin or OnEnd.
        j.BeginCollide -= _onBegin;
        j.EndCollide -= _onEnd;
        var mark = LibraryMark();
        _world!.Remove(j);
        LibraryDone(mark);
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
        // Colliders that are neither in the world nor asking to be have no owner to settle.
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
            // UpdateMass clears the flag but leaves the list entry, so a body already computed by
            // a direct call is skipped.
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
            // Triggers and colliders without a shape add no inertia, surface or size.
            if (c.Shape is null || c.TriggerApplied) continue;
            c.Shape.CalculateMassInertia(out var inertia, out _, out var m);
            sum = JSymmetricMatrix.Add(sum, inertia);
            unitMass += m;
            // The first solid collider in the list sets the body's friction and restitution;
            // without one, the earlier values stay.
            surface ??= c;
            var h = c.AppliedHalf;
            minExtent = MathF.Min(minExtent, MathF.Min(h.X, MathF.Min(h.Y, h.Z)));
        }
        JSymmetricMatrix tensor;
        // Custom inertia wins. Otherwise the shapes' sum is scaled to the wanted mass: shapes
        // reporting 8 in all on a body of mass 2 give a factor of 0.25. With no solid shape, mass
        // 3 gives a diagonal of 3, 3, 3.
        if (b.CustomInertia is { } d) tensor = JSymmetricMatrix.CreateScale(d.X, d.Y, d.Z);
        else if (unitMass > 0f) tensor = JSymmetricMatrix.Multiply(sum, b.Mass / unitMass);
        else tensor = JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, b.Mass);
        j.SetMassInertia(tensor, b.Mass);
        b.Inertia = new Vector3(tensor.M11, tensor.M22, tensor.M33);
        // The smallest half extent of the solid colliders: halves (1, 0.2, 3) and (0.5, 0.5, 0.5)
        // give 0.2.
        b.MinExtent = minExtent == float.MaxValue ? 0.5f : minExtent;
        if (surface is not null)
        {
            j.Friction = surface.Friction;
            j.Restitution = surface.Restitution;
        }
    }

    private void RemoveCollider(Collider c)
    {
        if (c.Shape is not null) DetachShape(c, endPairs: true);
        EndPairsOf(c); // touches already waiting for a re-check end now
        SetOwner(c, null);
        c.Listed = false;
        c.SeenVersion = -1;
        _colliders.Remove(c);
    }

    /// <summary>The nearest body in the world on the collider's entity or above it.</summary>
    private static RigidBody? FindOwner(Collider c) => c.Home!.GetInParent<RigidBody>(static b => b.J is not null);

    private void SetOwner(Collider c, RigidBody? owner)
    {
        // The same owner again costs no mass update. On a real change both bodies are marked,
        // except an old owner without a Jitter2 body, which FlushMass would skip anyway.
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
}

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Starts a new Jitter2 world holding what this one holds, added in the order the colliders went
    /// live, with no touches carried over: the world a fresh run would have built for the same scene.
    /// A match starts from it, so that its replay, in another run with another past, steps the same.
    /// Bodies keep their velocities; nobody hears a touch end.
    /// </summary>
    public void Restart()
    {
        if (_disposed) return;
        SyncAll();
        if (_world is null) return;
        var colliders = _colliders.ToArray();
        Array.Sort(colliders, static (a, b) => a.Id.CompareTo(b.Id));
        var bodies = _bodies.ToArray();
        Array.Sort(bodies, static (a, b) => FirstId(a).CompareTo(FirstId(b)));

        foreach (var c in colliders)
        {
            if (c.Shape is not null) DetachShape(c, endPairs: false);
            SetOwner(c, null);
            c.Listed = false;
            c.SeenVersion = -1;
        }
        for (var i = _contacts.Count - 1; i >= 0; i--) RemovePair(_contacts[i]);
        _suspects.Clear();
        _colliders.Clear();
        foreach (var b in bodies) RemoveBody(b);
        ClearQueues();
        _world.Dispose();
        _world = null;

        foreach (var b in bodies) BodyActiveChanged(b, true);
        foreach (var c in colliders) QueueCollider(c);
        SyncAll();

        static int FirstId(RigidBody b)
        {
            var id = int.MaxValue;
            foreach (var c in b.Home!.Components) if (c is Collider k) id = Math.Min(id, k.Id);
            return id;
        }
    }
}
