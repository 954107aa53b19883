using Jitter2.Collision;

namespace Tarvok.Platform.Physics;

// Collision layers: which pairs of layers meet, and the broad-phase filter that keeps the others apart.
public sealed partial class PhysicsWorld
{
    private readonly LayerFilter _broadFilter;
    private readonly uint[] _layerMask = new uint[32];
    private bool _someLayersApart;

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
        for (var i = _contacts.Count - 1; i >= 0; i--)
        {
            var p = _contacts[i];
            if (Crosses(p.A, p.B, a, b)) SuspendPair(p, removeArbiter: true);
        }
        for (var i = _triggers.Count - 1; i >= 0; i--)
        {
            var p = _triggers[i];
            if (Crosses(p.A, p.B, a, b)) _triggers.Remove(p);
        }

        static bool Crosses(Collider x, Collider y, int a, int b) =>
            (x.LayerApplied == a && y.LayerApplied == b) || (x.LayerApplied == b && y.LayerApplied == a);
    }

    public bool GetLayersCollide(int a, int b) => (_layerMask[a & 31] & (1u << (b & 31))) != 0;

    private bool LayersCollide(Collider a, Collider b) => (_layerMask[a.LayerApplied] & (1u << b.LayerApplied)) != 0;

    // The filters cost a call per pair; they are installed only while something needs them.
    private void UpdateFilters()
    {
        if (_world is null) return;
        _world.NarrowPhaseFilter = _triggerCount > 0 ? _narrowFilter : _defaultNarrowFilter;
        _world.BroadPhaseFilter = _someLayersApart ? _broadFilter : null;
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
}
