using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Tarvok.Platform.Physics;

// Trigger overlaps. The narrow-phase filter sees trigger pairs, and keeps them from pushing; one is
// entered the first step it is seen and left the first step it is not (unless nothing in it could
// have moved).
public sealed partial class PhysicsWorld
{
    private readonly TriggerFilter _narrowFilter;
    private readonly PairSet<TriggerPair> _triggers = new();
    private int _triggerCount;

    private void CountTrigger(int delta)
    {
        _triggerCount += delta;
        UpdateFilters();
    }

    /// <summary>From the narrow-phase filter, inside the world step: records the overlap, runs no user code.</summary>
    private void TriggerSeen(Collider x, Collider y)
    {
        var (a, b) = x.Id < y.Id ? (x, y) : (y, x);
        var key = KeyOf(a, b);
        if (_triggers.TryGet(key, out var pair))
        {
            pair.Seen = _stamp;
            return;
        }
        pair = _triggers.Add(key, a, b);
        pair.Seen = _stamp;
        _notices.Add(NewNotice(NoticeKind.Trigger, a, b));
    }

    private void DropTriggerPairsOf(Collider c)
    {
        for (var i = _triggers.Count - 1; i >= 0; i--)
        {
            if (i >= _triggers.Count) continue;
            var p = _triggers[i];
            if (p.A == c || p.B == c) _triggers.Remove(p);
        }
    }

    private void LeaveUnseenTriggers()
    {
        for (var i = _triggers.Count - 1; i >= 0; i--)
        {
            var p = _triggers[i];
            if (p.Seen == _stamp || !CouldHaveMoved(p.A) && !CouldHaveMoved(p.B)) continue;
            _triggers.Remove(p);
        }

        // Sleeping or static: the narrow phase skips the pair, so not seeing it says nothing.
        static bool CouldHaveMoved(Collider c) => c.Host is { } h && !c.HostIsStatic && h.IsActive;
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

    internal sealed class TriggerPair : Pair
    {
        public int Seen;
    }
}
