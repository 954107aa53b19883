using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.LinearMath;
using static Tarvok.Platform.Physics.JitterMath;

namespace Tarvok.Platform.Physics;

/// <summary>Where a ray met a collider.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance);

// Queries search every layer and see triggers; disabled and zero-sized colliders are not in the world.
public sealed partial class PhysicsWorld
{
    // Room for every shape of a level: a scan of the whole arena allocates nothing.
    private readonly List<IDynamicTreeProxy> _candidates = new(256);
    private int[] _sortKeys = new int[256];
    private DynamicTree.RayCastFilterPre? _solidOnly;
    // Every collider in the world in going-live order, kept while no shape joins or leaves: a
    // sphere that holds the whole world (an enemy looking for any ball) reads it instead of
    // sorting the world again, which hundreds of such scans a step made the costliest part.
    private readonly List<Collider> _everyone = new(256);
    private int _shapeVersion, _everyoneVersion = -1;
    // Shapes moved by small code moves may stand a little outside their box until the next step.
    private const float WorldBoxMargin = 1f;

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
        // The tree is current: code moves and resizes were put into it by the sync above.
        if (HoldsWholeWorld(center, radius, out var worldBox))
        {
            if (_everyoneVersion != _shapeVersion)
            {
                Gather(worldBox, center, float.PositiveInfinity, _everyone);
                _everyoneVersion = _shapeVersion;
            }
            var all = CollectionsMarshal.AsSpan(_everyone);
            if (results.Capacity < all.Length) results.Capacity = all.Length;
            for (var i = 0; i < all.Length; i++) results.Add(all[i]);
            return results.Count;
        }
        var reach = new Vector3(radius);
        Gather(new JBoundingBox(ToJ(center - reach), ToJ(center + reach)), center, radius, results);
        return results.Count;
    }

    // A shape joined or left the tree: the whole-world list is made again when next asked for,
    // and meanwhile holds no collider that left.
    private void ShapesChanged()
    {
        _shapeVersion++;
        _everyone.Clear();
    }

    // Whether the sphere holds every shape in the world, with room for code moves not yet in the tree.
    private bool HoldsWholeWorld(Vector3 center, float radius, out JBoundingBox box)
    {
        var tree = _world!.DynamicTree;
        box = default;
        if (tree.Root == DynamicTree.NullNode) return false;
        box = tree.Nodes[tree.Root].ExpandedBox.AsJBoundingBox();
        var min = ToV(box.Min) - new Vector3(WorldBoxMargin);
        var max = ToV(box.Max) + new Vector3(WorldBoxMargin);
        var far = Vector3.Max(Vector3.Abs(center - min), Vector3.Abs(max - center));
        return far.LengthSquared() <= radius * radius;
    }

    // The colliders whose shapes are in the tree within the box and overlap the sphere, by going-live order.
    private void Gather(in JBoundingBox box, Vector3 center, float radius, List<Collider> into)
    {
        into.Clear();
        _candidates.Clear();
        var sink = new ProxySink(_candidates);
        var mark = LibraryMark();
        _world!.DynamicTree.Query(ref sink, in box);
        LibraryDone(mark);
        var exact = float.IsFinite(radius);
        for (var i = 0; i < _candidates.Count; i++)
        {
            if (ColliderShapes.Of(_candidates[i]) is { } c && c.Shape == _candidates[i] && (!exact || Overlaps(c, center, radius)))
                into.Add(c);
        }
        _candidates.Clear();
        SortById(into);
    }

    // Ids are unique, so an unstable sort of the keys gives the one order; sorting the keys
    // alongside keeps the library sort from boxing a comparer.
    private void SortById(List<Collider> list)
    {
        var items = CollectionsMarshal.AsSpan(list);
        if (items.Length < 2) return;
        if (_sortKeys.Length < items.Length) _sortKeys = new int[Math.Max(items.Length, _sortKeys.Length * 2)];
        var keys = _sortKeys.AsSpan(0, items.Length);
        var sorted = true;
        for (var i = 0; i < items.Length; i++)
        {
            keys[i] = items[i].Id;
            if (i > 0 && keys[i] < keys[i - 1]) sorted = false;
        }
        if (!sorted) keys.Sort(items);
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
        var (shapeCenter, rotation) = ShapePose(c);
        var half = c.AppliedHalf;
        if (c.IsSphere)
        {
            var reach = radius + half.X;
            return Vector3.DistanceSquared(center, shapeCenter) <= reach * reach;
        }
        var local = Vector3.Transform(center - shapeCenter, Quaternion.Conjugate(rotation));
        var nearest = Vector3.Clamp(local, -half, half);
        return Vector3.DistanceSquared(local, nearest) <= radius * radius;
    }

    /// <summary>
    /// How far apart two colliders' shapes are (negative while they overlap). Exact where a sphere
    /// takes part; for two boxes the gap between their bounds, which is never more than the true one.
    /// </summary>
    private static float Gap(Collider a, Collider b)
    {
        if (a.Host is null || b.Host is null) return float.MaxValue;
        if (a.IsSphere && b.IsSphere) return Vector3.Distance(ShapePose(a).Center, ShapePose(b).Center) - a.AppliedHalf.X - b.AppliedHalf.X;
        if (a.IsSphere || b.IsSphere)
        {
            var (sphere, box) = a.IsSphere ? (a, b) : (b, a);
            var (boxCenter, rotation) = ShapePose(box);
            var local = Vector3.Transform(ShapePose(sphere).Center - boxCenter, Quaternion.Conjugate(rotation));
            var half = box.AppliedHalf;
            return Vector3.Distance(local, Vector3.Clamp(local, -half, half)) - sphere.AppliedHalf.X;
        }
        var x = a.Shape!.WorldBoundingBox;
        var y = b.Shape!.WorldBoundingBox;
        var apart = Vector3.Max(ToV(y.Min) - ToV(x.Max), ToV(x.Min) - ToV(y.Max));
        return MathF.Max(apart.X, MathF.Max(apart.Y, apart.Z));
    }

    private static (Vector3 Center, Quaternion Rotation) ShapePose(Collider c)
    {
        var host = c.Host!;
        var hostRotation = ToQ(host.Orientation);
        return (ToV(host.Position) + Vector3.Transform(c.AppliedOffset, hostRotation), hostRotation * c.AppliedRotation);
    }

    private readonly struct ProxySink(List<IDynamicTreeProxy> into) : Jitter2.DataStructures.ISink<IDynamicTreeProxy>
    {
        public void Add(in IDynamicTreeProxy item) => into.Add(item);
    }

    // Insertion sort for the short batches of notices, often sorted already; the library sort boxes its comparer.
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
}
