using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Tarvok.Platform.Physics;

/// <summary>Where a ray met a collider.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance);

// Queries search every layer and see triggers; disabled and zero-sized colliders are not in the world.
public sealed partial class PhysicsWorld
{
    private readonly List<IDynamicTreeProxy> _candidates = new();
    private DynamicTree.RayCastFilterPre? _solidOnly;

    /// <summary>
    /// Every enabled collider (triggers included, on all layers) that overlaps the sphere, each
    /// once, in the order the colliders went live. <paramref name="results"/> is cleared first.
    /// Returns the count.
    /// </summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results)
    {
        results.Clear();
        SyncAll();
        if (_world is null || !(radius >= 0f)) return 0;
        // Widened by what a code move may have shifted a body since the broad phase last saw it.
        var reach = new Vector3(radius + SmallMove);
        var box = new JBoundingBox(ToJ(center - reach), ToJ(center + reach));
        _candidates.Clear();
        var sink = new ProxySink(_candidates);
        _world.DynamicTree.Query(ref sink, in box);
        for (var i = 0; i < _candidates.Count; i++)
        {
            if (ColliderShapes.Of(_candidates[i]) is { } c && c.Shape == _candidates[i] && Overlaps(c, center, radius))
                results.Add(c);
        }
        _candidates.Clear();
        SortInPlace(CollectionsMarshal.AsSpan(results), default(ById));
        return results.Count;
    }

    /// <summary>The first collider hit by a ray (triggers included), or null.</summary>
    public Collider? Raycast(Vector3 origin, Vector3 direction, float maxDistance = 1000f) =>
        Raycast(origin, direction, out var hit, maxDistance) ? hit.Collider : null;

    /// <summary>The nearest hit along a ray within <paramref name="maxDistance"/>; triggers only if <paramref name="hitTriggers"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = 1000f, bool hitTriggers = true)
    {
        hit = default;
        SyncAll();
        if (_world is null || direction.LengthSquared() < 1e-12f || !(maxDistance > 0f)) return false;
        var dir = Vector3.Normalize(direction);
        _solidOnly ??= p => ColliderShapes.Of(p) is { TriggerApplied: false };
        if (!_world.DynamicTree.RayCast(ToJ(origin), ToJ(dir), maxDistance, hitTriggers ? null : _solidOnly, null,
                out var proxy, out var normal, out var lambda)) return false;
        if (ColliderShapes.Of(proxy) is not { } c) return false;
        hit = new RaycastHit(c, origin + dir * lambda, ToV(normal), lambda);
        return true;
    }

    /// <summary>Exact sphere test against the collider's shape where the world has it.</summary>
    private static bool Overlaps(Collider c, Vector3 center, float radius)
    {
        var host = c.Host!;
        var hostRotation = ToQ(host.Orientation);
        var shapeCenter = ToV(host.Position) + Vector3.Transform(c.AppliedOffset, hostRotation);
        var half = c.AppliedHalf;
        if (c.IsSphere)
        {
            var reach = radius + half.X;
            return Vector3.DistanceSquared(center, shapeCenter) <= reach * reach;
        }
        var rotation = hostRotation * c.AppliedRotation;
        var local = Vector3.Transform(center - shapeCenter, Quaternion.Conjugate(rotation));
        var nearest = Vector3.Clamp(local, -half, half);
        return Vector3.DistanceSquared(local, nearest) <= radius * radius;
    }

    private readonly struct ProxySink(List<IDynamicTreeProxy> into) : Jitter2.DataStructures.ISink<IDynamicTreeProxy>
    {
        public void Add(in IDynamicTreeProxy item) => into.Add(item);
    }

    // Insertion sort: the lists are short and often sorted already, and the library sort boxes its comparer.
    private static void SortInPlace<T, TOrder>(Span<T> span, TOrder order) where TOrder : struct, IComparer<T>
    {
        for (var i = 1; i < span.Length; i++)
        {
            var item = span[i];
            var j = i - 1;
            while (j >= 0 && order.Compare(span[j], item) > 0)
            {
                span[j + 1] = span[j];
                j--;
            }
            span[j + 1] = item;
        }
    }

    private readonly struct ById : IComparer<Collider>
    {
        public int Compare(Collider? x, Collider? y) => x!.Id.CompareTo(y!.Id);
    }
}
