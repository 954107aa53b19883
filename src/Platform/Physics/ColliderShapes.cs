using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Tarvok.Platform.Physics;

// Jitter2 shapes that know their collider, so filters and contact events find it without a lookup.

internal sealed class SphereProxy(float radius, Collider collider) : SphereShape(radius)
{
    public readonly Collider Collider = collider;
}

internal sealed class BoxProxy(JVector size, Collider collider) : BoxShape(size)
{
    public readonly Collider Collider = collider;
}

/// <summary>A shape that sits off its body's origin (a collider on a child entity, or with a centre offset).</summary>
internal sealed class OffsetProxy(RigidBodyShape inner, JVector translation, JMatrix rotation, Collider collider)
    : TransformedShape(inner, translation, rotation)
{
    public readonly Collider Collider = collider;
}

internal static class ColliderShapes
{
    public static Collider? Of(IDynamicTreeProxy? proxy) => proxy switch
    {
        SphereProxy s => s.Collider,
        BoxProxy b => b.Collider,
        OffsetProxy o => o.Collider,
        _ => null,
    };
}
