using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Tarvok.Platform.Physics;

// Touching pairs of colliders.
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
public sealed partial class PhysicsWorld
{
    private int _touchGraceSteps = 4;
    private float _touchMargin = 0.25f;
    private int _stamp;

    private readonly Action<Arbiter> _onBegin;
    private readonly Action<Arbiter> _onEnd;
    private readonly PairSet<ContactPair> _contacts = new();
    private readonly List<long> _suspects = new();

    /// <summary>
    /// Physics steps a touching pair may stay apart before its collision ends: 4 (0.08 s) at first,
    /// 0 ends it the step it parts. A contact found again within them carries the touch on unheard.
    /// </summary>
    public int TouchGraceSteps { get => _touchGraceSteps; set => _touchGraceSteps = Math.Clamp(value, 0, 50); }

    /// <summary>A pair whose shapes are further apart than this ends without waiting for the grace: 0.25 world units at first.</summary>
    public float TouchMargin { get => _touchMargin; set => _touchMargin = float.IsNaN(value) ? 0f : Math.Max(0f, value); }

    private static Collider? ColliderOf(JBody body, ulong shapeId)
    {
        var shapes = body.Shapes;
        for (var i = 0; i < shapes.Count; i++)
            if (shapes[i].ShapeId == shapeId) return ColliderShapes.Of(shapes[i]);
        return null;
    }

    // Jitter2's contact events come inside the world step: they record, and run no user code.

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
        // A known pair: the same arbiter reported by the second body, or a waiting or parting touch that goes on.
        var known = _contacts.TryGet(key, out var found);
        var pair = found ?? _contacts.Add(key, a, b);
        pair.Arbiter = arbiter;
        pair.Suspect = false;
        pair.Parting = false;
        if (known) return;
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
        if (!_contacts.TryGet(KeyOf(a, b), out var pair) || pair.Arbiter != arbiter) return;
        // Judged after the step (Reconcile): apart long enough, or far enough, and it ends.
        pair.Arbiter = null;
        pair.Parting = true;
        pair.PartedAt = _stamp;
    }

    private void RemovePair(ContactPair p)
    {
        p.Arbiter = null;
        p.Suspect = false;
        p.Parting = false;
        _contacts.Remove(p);
    }

    /// <summary>Every touch of <paramref name="c"/> ends now (its shape is leaving the world).</summary>
    private void EndPairsOf(Collider c)
    {
        for (var i = _contacts.Count - 1; i >= 0; i--)
        {
            if (i >= _contacts.Count) continue;
            var p = _contacts[i];
            if (p.A != c && p.B != c) continue;
            _notices.Add(NewNotice(NoticeKind.Ends, p.A, p.B));
            RemovePair(p);
        }
    }

    private void SuspendPairsOf(Collider c, bool removeArbiters)
    {
        for (var i = 0; i < _contacts.Count; i++)
        {
            var p = _contacts[i];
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

    /// <summary>After the step: touches taken away by the world, or apart past the grace or the margin, end; triggers no longer seen are left.</summary>
    private void Reconcile()
    {
        for (var i = 0; i < _suspects.Count; i++)
        {
            if (!_contacts.TryGet(_suspects[i], out var p) || !p.Suspect) continue;
            _notices.Add(NewNotice(NoticeKind.Ends, p.A, p.B));
            RemovePair(p);
        }
        _suspects.Clear();
        for (var i = _contacts.Count - 1; i >= 0; i--)
        {
            var p = _contacts[i];
            if (!p.Parting || p.Arbiter is not null) continue;
            if (_stamp - p.PartedAt < _touchGraceSteps && Gap(p.A, p.B) <= _touchMargin) continue;
            _notices.Add(NewNotice(NoticeKind.Ends, p.A, p.B));
            RemovePair(p);
        }
        LeaveUnseenTriggers();
    }

    internal sealed class ContactPair : Pair
    {
        public Arbiter? Arbiter;
        public bool Suspect;   // its arbiter was taken away by the world; judged at the next step
        public bool Parting;   // its arbiter broke; ends after the grace or beyond the margin
        public int PartedAt;   // the step it broke in
    }
}
