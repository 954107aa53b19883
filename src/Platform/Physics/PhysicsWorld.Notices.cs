/*
 * Records begun and ended touches and entered triggers, and later calls the behaviours' hooks for
 * them. NewNotice fills a notice with two pooled Collision objects, one as seen from each
 * collider, and FillContacts adds the points of a new touch. Dispatch swaps _notices with _batch,
 * sorts the batch, cancels flickers, delivers, and returns the Collisions to the pool. It then
 * syncs membership, so what the handlers changed can raise notices for the next round. A Collision
 * is reused after its batch, so a hook must not keep it.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Dynamics;
using Tarvok.Platform.Core;
using static Tarvok.Platform.Physics.JitterMath;

namespace Tarvok.Platform.Physics;

// What the behaviours hear: touches begun and ended, triggers entered. Notices are recorded during
// the step and delivered after it, in a stable order.
public sealed partial class PhysicsWorld
{
    // Room for a crowded step from the start, so a burst of hits allocates nothing.
    private const int NoticeRoom = 64;
    private List<Notice> _notices = new(NoticeRoom);
    private List<Notice> _batch = new(NoticeRoom);
    private readonly Stack<Collision> _collisionPool = new(NoticeRoom);
    private readonly List<Behaviour> _receivers = new();
    private bool _dispatching;
    /// <summary>
    /// Rises with each notice and so keeps the notices of one pair in the order they were made.
    /// </summary>
    private int _seq;

    private static Vector3 VelocityOf(Collider c) => !c.HostIsStatic && c.Host is { } h ? ToV(h.Velocity) : Vector3.Zero;

    private Notice NewNotice(NoticeKind kind, Collider a, Collider b)
    {
        var n = new Notice { Kind = kind, A = a, B = b, Seq = ++_seq };
        // A trigger hook gets only the other collider, so these notices carry no Collision, and
        // ReleaseBatch has to allow for null.
        if (kind == NoticeKind.Trigger) return n;
        n.ForA = RentCollision(own: a, other: b);
        n.ForB = RentCollision(own: b, other: a);
        var va = VelocityOf(a);
        var vb = VelocityOf(b);
        // Each side sees its own velocity less the other's: with a at (3, 0, 0) and b at (1, 0,
        // 0), A gets (2, 0, 0) and B gets (-2, 0, 0).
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
        // Copied now because RemoveCollider ends the touches before it clears the owner, so the
        // end notice can still name the body.
        c._body = other.Owner;
        return c;
    }

    private static void FillContacts(in Notice n, Arbiter arbiter, ref ContactData data)
    {
        // Jitter2's normal points from body 1 toward body 2; each side gets it pointing at itself.
        var onBody1 = ColliderOf(arbiter.Body1, data.Key.Key1) ?? ColliderOf(arbiter.Body1, data.Key.Key2);
        // A is the collider with the lower id and may sit on either body, so the sides are matched
        // by the collider found on body 1.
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
            // Negative while the shapes overlap: on1 at x = 1, on2 at x = 0.9 and a normal of (1,
            // 0, 0) give -0.1, with the point at 0.95.
            var separation = Vector3.Dot(on2 - on1, normal);
            side1._contacts.Add(new ContactPoint(point, -normal, separation));
            side2._contacts.Add(new ContactPoint(point, normal, separation));
        }
    }

    private void Dispatch()
    {
        // A call from inside a hook returns at once; the outer loop picks up its notices in a
        // later round. Those left after eight rounds stay in _notices for the next call.
        if (_dispatching) return;
        _dispatching = true;
        try
        {
            // Handlers may disable, destroy or switch colliders; the ends that follow go out in later rounds.
            for (var round = 0; round < 8 && _notices.Count > 0; round++)
            {
                (_batch, _notices) = (_notices, _batch);
                var batch = CollectionsMarshal.AsSpan(_batch);
                // The sort puts the notices of a pair side by side, which DropFlickers relies on.
                SortInPlace(batch, default(NoticeOrder));
                DropFlickers(batch);
                for (var i = 0; i < _batch.Count; i++) Deliver(_batch[i]);
                ReleaseBatch();
                SyncMembership();
            }
        }
        finally
        {
            // Does nothing after a normal round. If a hook throws, it returns the Collisions of
            // the broken batch.
            ReleaseBatch();
            _dispatching = false;
        }
    }

    // A touch that ends and begins again within one step (contacts rebuilt between sub-steps, a
    // predicted contact replaced by the real one) goes on: neither notice is sent.
    private static void DropFlickers(Span<Notice> batch)
    {
        // Only an end followed by a begin cancels. End, begin, end leaves the last end; begin,
        // end, begin leaves the first begin; a begin then an end are both sent.
        for (var i = 0; i + 1 < batch.Length; i++)
        {
            ref var end = ref batch[i];
            ref var begin = ref batch[i + 1];
            if (end.Kind != NoticeKind.Ends || begin.Kind != NoticeKind.Begins || end.A != begin.A || end.B != begin.B) continue;
            // Deliver has no case for None, but the entry stays in the batch so that its
            // Collisions are still returned.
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
        // Emptied at once, so a second call cannot push the same Collision into the pool twice.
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
            // Tested for each receiver just before its call, since an earlier hook may have
            // switched it off.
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
            // Checked again after the hook, which may have disabled or detached its own behaviour;
            // the routine is then not started.
            if (b.OnTriggerEntered(other) is { } routine && b.EnabledHookActive && b.IsAttached) b.App.Scheduler.StartUnheld(b, routine);
        }
        _receivers.Clear();
    }

    // The collider's own entity hears it, and the body's entity when the collider sits on a child.
    private void CollectReceivers(Collider own, HookMask hook)
    {
        _receivers.Clear();
        if (own.Home is { } home) Add(home);
        // A body on the collider's own entity is not added again, so its behaviours hear the event
        // once.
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
        /// <summary>
        /// By A's id, then B's, then Seq: pairs (2, 5) with Seq 9, (2, 3) with 10 and (2, 5) with 4
        /// come out as 10, 4, 9.
        /// </summary>
        public int Compare(Notice x, Notice y)
        {
            var c = x.A.Id.CompareTo(y.A.Id);
            if (c != 0) return c;
            c = x.B.Id.CompareTo(y.B.Id);
            return c != 0 ? c : x.Seq.CompareTo(y.Seq);
        }
    }
}
