using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Tarvok.Platform.Core;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Tarvok.Platform.Physics;

// Touching pairs, trigger overlaps, collision layers and the notices to behaviours.
//
// A pair of colliders begins to touch when Jitter2 makes an arbiter for their two shapes. When the
// arbiter breaks, the touch does not end at once: a ball pressed into another by code moves, or
// rolling over a seam, loses and finds its contact many times a second, and each begin is a hit
// to the game. The pair ends once it has stayed apart for TouchGraceSteps physics steps, or sooner
// when its shapes are more than TouchMargin apart; a new arbiter within that time carries the
// same touch on, unheard. A collider that leaves (disabled, removed, deactivated, destroyed, sized
// to nothing) ends its touches at once. When the world itself takes a pair's arbiter away (a shape
// rebuilt, re-homed, turned into a trigger, moved to another layer, a layer rule changed) the pair
// waits one step: if a new arbiter comes, the touch goes on without a notice, otherwise it ends.
// Trigger pairs are seen by the narrow-phase filter, which also keeps them from pushing; one is
// entered the first step it is seen and left the first step it is not (unless nothing in it could
// have moved).
public sealed partial class PhysicsWorld
{
    private readonly Action<Arbiter> _onBegin;
    private readonly Action<Arbiter> _onEnd;
    private readonly TriggerFilter _narrowFilter;
    private readonly LayerFilter _broadFilter;
    private readonly uint[] _layerMask = new uint[32];
    private bool _someLayersApart;
    private int _triggerCount;
    private int _stamp;
    private int _seq;

    private int _touchGraceSteps = 4;
    private float _touchMargin = 0.25f;

    private readonly Dictionary<long, ContactPair> _pairs = new();
    private readonly List<ContactPair> _pairList = new();
    private readonly Stack<ContactPair> _pairPool = new();
    private readonly List<long> _suspects = new();

    private readonly Dictionary<long, TriggerPair> _triggerPairs = new();
    private readonly List<TriggerPair> _triggerList = new();
    private readonly Stack<TriggerPair> _triggerPool = new();

    private List<Notice> _notices = new();
    private List<Notice> _batch = new();
    private readonly Stack<Collision> _collisionPool = new();
    private readonly List<Behaviour> _receivers = new();
    private bool _dispatching;

    /// <summary>Sets whether colliders on layers <paramref name="a"/> and <paramref name="b"/> collide (all do at first).</summary>
    public void SetLayersCollide(int a, int b, bool collide)
    {
        if ((uint)a > 31) throw new ArgumentOutOfRangeException(nameof(a), a, "Layers run from 0 to 31.");
        if ((uint)b > 31) throw new ArgumentOutOfRangeException(nameof(b), b, "Layers run from 0 to 31.");
        if (GetLayersCollide(a, b) == collide) return;
        if (collide)
        {
            _layerMask[a] |= 1u << b;
            _layerMask[b] |= 1u << a;
        }
        else
        {
            _layerMask[a] &= ~(1u << b);
            _layerMask[b] &= ~(1u << a);
        }
        _someLayersApart = false;
        for (var i = 0; i < 32; i++) if (_layerMask[i] != uint.MaxValue) _someLayersApart = true;
        UpdateFilters();
        if (collide) return;
        // Touches across the two layers are judged again (and so end) at the next step.
        for (var i = _pairList.Count - 1; i >= 0; i--)
        {
            var p = _pairList[i];
            if (Crosses(p.A, p.B, a, b)) SuspendPair(p, removeArbiter: true);
        }
        for (var i = _triggerList.Count - 1; i >= 0; i--)
        {
            var p = _triggerList[i];
            if (Crosses(p.A, p.B, a, b)) RemoveTriggerPair(p);
        }

        static bool Crosses(Collider x, Collider y, int a, int b) =>
            (x.LayerApplied == a && y.LayerApplied == b) || (x.LayerApplied == b && y.LayerApplied == a);
    }

    /// <summary>
    /// Physics steps a touching pair may stay apart before its collision ends: 4 (0.08 s) at first,
    /// 0 ends it the step it parts. A contact found again within them carries the touch on unheard.
    /// </summary>
    public int TouchGraceSteps { get => _touchGraceSteps; set => _touchGraceSteps = Math.Clamp(value, 0, 50); }

    /// <summary>A pair whose shapes are further apart than this ends without waiting for the grace: 0.25 world units at first.</summary>
    public float TouchMargin { get => _touchMargin; set => _touchMargin = float.IsNaN(value) ? 0f : Math.Max(0f, value); }

    public bool GetLayersCollide(int a, int b) => (_layerMask[a & 31] & (1u << (b & 31))) != 0;

    private bool LayersCollide(Collider a, Collider b) => (_layerMask[a.LayerApplied] & (1u << b.LayerApplied)) != 0;

    private void CountTrigger(int delta)
    {
        _triggerCount += delta;
        UpdateFilters();
    }

    // The filters cost a call per pair; they are installed only while something needs them.
    private void UpdateFilters()
    {
        if (_world is null) return;
        _world.NarrowPhaseFilter = _triggerCount > 0 ? _narrowFilter : _defaultNarrowFilter;
        _world.BroadPhaseFilter = _someLayersApart ? _broadFilter : null;
    }

    private static long KeyOf(Collider a, Collider b) => ((long)a.Id << 32) | (uint)b.Id;

    private static Collider? ColliderOf(JBody body, ulong shapeId)
    {
        var shapes = body.Shapes;
        for (var i = 0; i < shapes.Count; i++)
            if (shapes[i].ShapeId == shapeId) return ColliderShapes.Of(shapes[i]);
        return null;
    }

    // ---- Jitter2 contact events (inside the world step: record only, no user code) ----

    private void OnBegin(Arbiter arbiter)
    {
        ref var data = ref arbiter.Handle.Data;
        var c1 = ColliderOf(arbiter.Body1, data.Key.Key1) ?? ColliderOf(arbiter.Body2, data.Key.Key1);
        var c2 = ColliderOf(arbiter.Body2, data.Key.Key2) ?? ColliderOf(arbiter.Body1, data.Key.Key2);
        if (c1 is null || c2 is null) return;
        data.Friction = MathF.Max(c1.Friction, c2.Friction);
        data.Restitution = MathF.Max(c1.Restitution, c2.Restitution);
        var (a, b) = c1.Id < c2.Id ? (c1, c2) : (c2, c1);
        var key = KeyOf(a, b);
        if (_pairs.TryGetValue(key, out var pair))
        {
            // The same arbiter reported by the second body, or a waiting or parting touch that goes on.
            pair.Arbiter = arbiter;
            pair.Suspect = false;
            pair.Parting = false;
            return;
        }
        pair = _pairPool.Count > 0 ? _pairPool.Pop() : new ContactPair();
        pair.Key = key;
        pair.A = a;
        pair.B = b;
        pair.Arbiter = arbiter;
        pair.Suspect = false;
        pair.Parting = false;
        pair.Index = _pairList.Count;
        _pairList.Add(pair);
        _pairs.Add(key, pair);
        var n = NewNotice(NoticeKind.Begins, a, b);
        FillContacts(n, arbiter, ref data);
        _notices.Add(n);
    }

    private void OnEnd(Arbiter arbiter)
    {
        ref var data = ref arbiter.Handle.Data;
        var c1 = ColliderOf(arbiter.Body1, data.Key.Key1) ?? ColliderOf(arbiter.Body2, data.Key.Key1);
        var c2 = ColliderOf(arbiter.Body2, data.Key.Key2) ?? ColliderOf(arbiter.Body1, data.Key.Key2);
        if (c1 is null || c2 is null) return;
        var (a, b) = c1.Id < c2.Id ? (c1, c2) : (c2, c1);
        if (!_pairs.TryGetValue(KeyOf(a, b), out var pair) || pair.Arbiter != arbiter) return;
        // Judged after the step (Reconcile): apart long enough, or far enough, and it ends.
        pair.Arbiter = null;
        pair.Parting = true;
        pair.PartedAt = _stamp;
    }

    private static Vector3 VelocityOf(Collider c) => !c.HostIsStatic && c.Host is { } h ? ToV(h.Velocity) : Vector3.Zero;

    private Notice NewNotice(NoticeKind kind, Collider a, Collider b)
    {
        var n = new Notice { Kind = kind, A = a, B = b, Seq = ++_seq };
        if (kind == NoticeKind.Trigger) return n;
        n.ForA = RentCollision(own: a, other: b);
        n.ForB = RentCollision(own: b, other: a);
        var va = VelocityOf(a);
        var vb = VelocityOf(b);
        n.ForA.RelativeVelocity = va - vb;
        n.ForB.RelativeVelocity = vb - va;
        return n;
    }

    private Collision RentCollision(Collider own, Collider other)
    {
        var c = _collisionPool.Count > 0 ? _collisionPool.Pop() : new Collision();
        c.Own = own;
        c.Collider = other;
        c._entity = other.Home!;
        c._body = other.Owner;
        return c;
    }

    private static void FillContacts(in Notice n, Arbiter arbiter, ref ContactData data)
    {
        // Jitter2's normal points from body 1 toward body 2; each side gets it pointing at itself.
        var onBody1 = ColliderOf(arbiter.Body1, data.Key.Key1) ?? ColliderOf(arbiter.Body1, data.Key.Key2);
        var side1 = onBody1 == n.A ? n.ForA! : n.ForB!;
        var side2 = side1 == n.ForA ? n.ForB! : n.ForA!;
        var p1 = arbiter.Body1.Position;
        var p2 = arbiter.Body2.Position;
        var mask = data.UsageMask;
        if ((mask & ContactData.MaskContact0) != 0) Add(ref data.Contact0);
        if ((mask & ContactData.MaskContact1) != 0) Add(ref data.Contact1);
        if ((mask & ContactData.MaskContact2) != 0) Add(ref data.Contact2);
        if ((mask & ContactData.MaskContact3) != 0) Add(ref data.Contact3);

        void Add(ref ContactData.Contact c)
        {
            var on1 = ToV(p1 + c.RelativePosition1);
            var on2 = ToV(p2 + c.RelativePosition2);
            var normal = ToV(c.Normal);
            var point = (on1 + on2) * 0.5f;
            var separation = Vector3.Dot(on2 - on1, normal);
            side1._contacts.Add(new ContactPoint(point, -normal, separation));
            side2._contacts.Add(new ContactPoint(point, normal, separation));
        }
    }

    // ---- trigger overlaps (narrow-phase filter, inside the world step) ----

    private void TriggerSeen(Collider x, Collider y)
    {
        var (a, b) = x.Id < y.Id ? (x, y) : (y, x);
        var key = KeyOf(a, b);
        if (_triggerPairs.TryGetValue(key, out var pair))
        {
            pair.Seen = _stamp;
            return;
        }
        pair = _triggerPool.Count > 0 ? _triggerPool.Pop() : new TriggerPair();
        pair.Key = key;
        pair.A = a;
        pair.B = b;
        pair.Seen = _stamp;
        pair.Index = _triggerList.Count;
        _triggerList.Add(pair);
        _triggerPairs.Add(key, pair);
        _notices.Add(NewNotice(NoticeKind.Trigger, a, b));
    }

    private sealed class TriggerFilter(PhysicsWorld world) : INarrowPhaseFilter
    {
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            var a = ColliderShapes.Of(shapeA);
            var b = ColliderShapes.Of(shapeB);
            if (a is null || b is null || (!a.TriggerApplied && !b.TriggerApplied)) return true;
            if (penetration >= 0f) world.TriggerSeen(a, b);
            return false;
        }
    }

    private sealed class LayerFilter(PhysicsWorld world) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            var a = ColliderShapes.Of(proxyA);
            var b = ColliderShapes.Of(proxyB);
            return a is null || b is null || world.LayersCollide(a, b);
        }
    }

    // ---- pair bookkeeping outside the step ----

    private void RemovePair(ContactPair p)
    {
        var last = _pairList[^1];
        _pairList[p.Index] = last;
        last.Index = p.Index;
        _pairList.RemoveAt(_pairList.Count - 1);
        _pairs.Remove(p.Key);
        p.Arbiter = null;
        p.Suspect = false;
        p.Parting = false;
        p.A = null!;
        p.B = null!;
        p.Index = -1;
        _pairPool.Push(p);
    }

    private void RemoveTriggerPair(TriggerPair p)
    {
        var last = _triggerList[^1];
        _triggerList[p.Index] = last;
        last.Index = p.Index;
        _triggerList.RemoveAt(_triggerList.Count - 1);
        _triggerPairs.Remove(p.Key);
        p.A = null!;
        p.B = null!;
        p.Index = -1;
        _triggerPool.Push(p);
    }

    /// <summary>Every touch of <paramref name="c"/> ends now (its shape is leaving the world).</summary>
    private void EndPairsOf(Collider c)
    {
        for (var i = _pairList.Count - 1; i >= 0; i--)
        {
            if (i >= _pairList.Count) continue;
            var p = _pairList[i];
            if (p.A != c && p.B != c) continue;
            _notices.Add(NewNotice(NoticeKind.Ends, p.A, p.B));
            RemovePair(p);
        }
    }

    private void SuspendPairsOf(Collider c, bool removeArbiters)
    {
        for (var i = 0; i < _pairList.Count; i++)
        {
            var p = _pairList[i];
            if (p.A == c || p.B == c) SuspendPair(p, removeArbiters);
        }
    }

    private void SuspendPair(ContactPair p, bool removeArbiter)
    {
        if (p.Arbiter is { } arbiter)
        {
            if (removeArbiter) _world!.Remove(arbiter);
            p.Arbiter = null;
        }
        // Both sides must be awake for the next step to find the touch again.
        p.A.Host?.SetActivationState(true);
        p.B.Host?.SetActivationState(true);
        if (p.Suspect) return;
        p.Suspect = true;
        _suspects.Add(p.Key);
    }

    private void DropTriggerPairsOf(Collider c)
    {
        for (var i = _triggerList.Count - 1; i >= 0; i--)
        {
            if (i >= _triggerList.Count) continue;
            var p = _triggerList[i];
            if (p.A == c || p.B == c) RemoveTriggerPair(p);
        }
    }

    private void Reconcile()
    {
        for (var i = 0; i < _suspects.Count; i++)
        {
            if (!_pairs.TryGetValue(_suspects[i], out var p) || !p.Suspect) continue;
            _notices.Add(NewNotice(NoticeKind.Ends, p.A, p.B));
            RemovePair(p);
        }
        _suspects.Clear();
        for (var i = _pairList.Count - 1; i >= 0; i--)
        {
            var p = _pairList[i];
            if (!p.Parting || p.Arbiter is not null) continue;
            if (_stamp - p.PartedAt < _touchGraceSteps && Gap(p.A, p.B) <= _touchMargin) continue;
            _notices.Add(NewNotice(NoticeKind.Ends, p.A, p.B));
            RemovePair(p);
        }
        for (var i = _triggerList.Count - 1; i >= 0; i--)
        {
            var p = _triggerList[i];
            if (p.Seen == _stamp || !CouldHaveMoved(p.A) && !CouldHaveMoved(p.B)) continue;
            RemoveTriggerPair(p);
        }

        // Sleeping or static: the narrow phase skips the pair, so not seeing it says nothing.
        static bool CouldHaveMoved(Collider c) => c.Host is { } h && !c.HostIsStatic && h.IsActive;
    }

    // ---- notices ----

    private void Dispatch()
    {
        if (_dispatching) return;
        _dispatching = true;
        try
        {
            // Handlers may disable, destroy or switch colliders; the ends that follow go out in later rounds.
            for (var round = 0; round < 8 && _notices.Count > 0; round++)
            {
                (_batch, _notices) = (_notices, _batch);
                var batch = CollectionsMarshal.AsSpan(_batch);
                SortInPlace(batch, default(NoticeOrder));
                DropFlickers(batch);
                for (var i = 0; i < _batch.Count; i++) Deliver(_batch[i]);
                ReleaseBatch();
                SyncMembership();
            }
        }
        finally
        {
            ReleaseBatch();
            _dispatching = false;
        }
    }

    // A touch that ends and begins again within one step (contacts rebuilt between sub-steps, a
    // predicted contact replaced by the real one) goes on: neither notice is sent.
    private static void DropFlickers(Span<Notice> batch)
    {
        for (var i = 0; i + 1 < batch.Length; i++)
        {
            ref var end = ref batch[i];
            ref var begin = ref batch[i + 1];
            if (end.Kind != NoticeKind.Ends || begin.Kind != NoticeKind.Begins || end.A != begin.A || end.B != begin.B) continue;
            end.Kind = NoticeKind.None;
            begin.Kind = NoticeKind.None;
            i++;
        }
    }

    private void ReleaseBatch()
    {
        for (var i = 0; i < _batch.Count; i++)
        {
            var n = _batch[i];
            if (n.ForA is { } x) { x.Reset(); _collisionPool.Push(x); }
            if (n.ForB is { } y) { y.Reset(); _collisionPool.Push(y); }
        }
        _batch.Clear();
    }

    private void Deliver(in Notice n)
    {
        switch (n.Kind)
        {
            case NoticeKind.Begins:
                Collide(n.A, n.ForA!, begins: true);
                Collide(n.B, n.ForB!, begins: true);
                break;
            case NoticeKind.Ends:
                Collide(n.A, n.ForA!, begins: false);
                Collide(n.B, n.ForB!, begins: false);
                break;
            case NoticeKind.Trigger:
                Enter(n.A, n.B);
                Enter(n.B, n.A);
                break;
        }
    }

    private void Collide(Collider own, Collision collision, bool begins)
    {
        var hook = begins ? HookMask.CollisionBegins : HookMask.CollisionEnds;
        CollectReceivers(own, hook);
        for (var i = 0; i < _receivers.Count; i++)
        {
            var b = _receivers[i];
            if (!b.EnabledHookActive) continue;
            if (begins) b.OnCollisionBegins(collision);
            else b.OnCollisionEnds(collision);
        }
        _receivers.Clear();
    }

    private void Enter(Collider own, Collider other)
    {
        CollectReceivers(own, HookMask.TriggerEntered);
        for (var i = 0; i < _receivers.Count; i++)
        {
            var b = _receivers[i];
            if (!b.EnabledHookActive) continue;
            if (b.OnTriggerEntered(other) is { } routine && b.EnabledHookActive && b.IsAttached) b.StartRoutine(routine);
        }
        _receivers.Clear();
    }

    // The collider's own entity hears it, and the body's entity when the collider sits on a child.
    private void CollectReceivers(Collider own, HookMask hook)
    {
        _receivers.Clear();
        if (own.Home is { } home) Add(home);
        if (own.Owner?.Home is { } bodyHome && bodyHome != own.Home) Add(bodyHome);

        void Add(Entity e)
        {
            var comps = e.Components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is Behaviour b && (b.Hooks & hook) != 0) _receivers.Add(b);
        }
    }

    internal enum NoticeKind : byte { None, Begins, Ends, Trigger }

    internal struct Notice
    {
        public NoticeKind Kind;
        public Collider A, B;       // A has the lower id
        public Collision? ForA, ForB;
        public int Seq;
    }

    private readonly struct NoticeOrder : IComparer<Notice>
    {
        public int Compare(Notice x, Notice y)
        {
            var c = x.A.Id.CompareTo(y.A.Id);
            if (c != 0) return c;
            c = x.B.Id.CompareTo(y.B.Id);
            return c != 0 ? c : x.Seq.CompareTo(y.Seq);
        }
    }

    internal sealed class ContactPair
    {
        public long Key;
        public Collider A = null!, B = null!;
        public Arbiter? Arbiter;
        public bool Suspect;   // its arbiter was taken away by the world; judged at the next step
        public bool Parting;   // its arbiter broke; ends after the grace or beyond the margin
        public int PartedAt;   // the step it broke in
        public int Index = -1;
    }

    internal sealed class TriggerPair
    {
        public long Key;
        public Collider A = null!, B = null!;
        public int Seen;
        public int Index = -1;
    }
}
