using System.Numerics;
using Jitter2.Collision.Shapes;
using Tarvok.Platform.Core;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Tarvok.Platform.Physics;

/// <summary>
/// A collision shape on an entity. It belongs to the nearest <see cref="RigidBody"/> on its own
/// entity or an ancestor; with none, it is a static body of its own. Its size follows the
/// entity's world scale. Every setting may change at run time; the world applies the change
/// before its next step (or query).
/// </summary>
public abstract class Collider : Component
{
    private bool _enabled = true;
    private bool _isTrigger;
    private Vector3 _center;
    private int _layer;
    private float _friction = 0.6f;
    private float _restitution = 0.1f;

    /// <summary>A disabled collider takes no part in contacts or queries.</summary>
    public bool Enabled { get => _enabled; set { if (_enabled == value) return; _enabled = value; Changed(); } }

    /// <summary>Reports overlaps (trigger-entered notices) without pushing anything.</summary>
    public bool IsTrigger { get => _isTrigger; set { if (_isTrigger == value) return; _isTrigger = value; Changed(); } }

    /// <summary>Offset of the shape from the entity's origin, in local axes (scaled with the entity).</summary>
    public Vector3 Center { get => _center; set { if (_center == value) return; _center = value; Changed(); } }

    /// <summary>Collision layer, 0 to 31. See <see cref="PhysicsWorld.SetLayersCollide"/>.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "Layers run from 0 to 31.");
            if (_layer == value) return;
            _layer = value;
            Changed();
        }
    }

    /// <summary>Friction of the surface; a touching pair uses the larger of its two values.</summary>
    public float Friction { get => _friction; set { if (_friction == value) return; _friction = Math.Clamp(value, 0f, 10f); Changed(); } }

    /// <summary>Bounciness of the surface, 0 to 1; a touching pair uses the larger of its two values.</summary>
    public float Restitution { get => _restitution; set { if (_restitution == value) return; _restitution = Math.Clamp(value, 0f, 1f); Changed(); } }

    /// <summary>The body this collider moves with (on its entity or an ancestor), or null when it is static.</summary>
    public RigidBody? AttachedBody => Owner;

    protected void Changed()
    {
        if (IsAttached && Entity.IsLive) App.Physics.ColliderChanged(this);
    }

    /// <summary>Half extents of the shape at world scale <paramref name="scale"/> (a sphere's radius in all three).</summary>
    internal abstract Vector3 ScaledHalfExtents(Vector3 scale);

    internal abstract bool IsSphere { get; }

    internal override void OnAttached()
    {
        Home = Entity;
        Id = App.Physics.NextId();
    }

    internal override void OnActiveChanged(bool active) => App.Physics.ColliderActiveChanged(this, active);

    internal override void OnDetached() => Home?.App.Physics.ColliderActiveChanged(this, false);

    // ---- the world's bookkeeping ----

    /// <summary>Order of going live; queries and notices are sorted by it.</summary>
    internal int Id;
    /// <summary>The entity it was attached to; kept after the component is removed, for the last notices.</summary>
    internal Entity? Home;
    internal bool WantsIn;      // active in the hierarchy and attached
    internal bool Listed;       // in the world's collider list
    internal bool Queued;       // waits in the world's change list
    internal int SeenVersion = -1;
    internal RigidBody? Owner;
    internal JBody? Host;       // the owner's Jitter body, or this collider's own static one
    internal RigidBodyShape? Shape;
    internal bool HostIsStatic;
    internal bool HasOffset;    // the shape is wrapped to sit off the body's origin
    internal bool TriggerApplied;
    internal int LayerApplied;
    internal Vector3 AppliedHalf;
    internal float AppliedFriction = float.NaN;
    internal float AppliedRestitution = float.NaN;
    internal Vector3 AppliedOffset = Vector3.Zero;          // shape centre in the host's frame
    internal Quaternion AppliedRotation = Quaternion.Identity; // shape axes in the host's frame
}

/// <summary>A sphere; its radius grows with the largest axis of the entity's world scale.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;
    public float Radius { get => _radius; set { if (_radius == value) return; _radius = value; Changed(); } }

    internal override bool IsSphere => true;

    internal override Vector3 ScaledHalfExtents(Vector3 scale)
    {
        var s = MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
        return new Vector3(_radius * s);
    }
}

/// <summary>A box of <see cref="Size"/> (full extents) in the entity's axes, scaled with the entity.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;
    /// <summary>Full extents. A size of zero on any axis takes the box out of contacts and queries.</summary>
    public Vector3 Size { get => _size; set { if (_size == value) return; _size = value; Changed(); } }

    internal override bool IsSphere => false;

    internal override Vector3 ScaledHalfExtents(Vector3 scale) => Vector3.Abs(_size * scale) * 0.5f;
}
