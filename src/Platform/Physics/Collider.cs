using System.Numerics;
using Tarvok.Platform.Core;

namespace Tarvok.Platform.Physics;

/// <summary>A collision shape on an entity. Without a rigid body on its entity (or above it) it is static.</summary>
public abstract class Collider : Component
{
    private bool _enabled = true;
    private bool _isTrigger;
    private Vector3 _center;

    public bool Enabled { get => _enabled; set { if (_enabled == value) return; _enabled = value; Changed(); } }
    /// <summary>Reports overlaps without pushing anything.</summary>
    public bool IsTrigger { get => _isTrigger; set { if (_isTrigger == value) return; _isTrigger = value; Changed(); } }
    /// <summary>Offset of the shape from the entity's origin, in local axes.</summary>
    public Vector3 Center { get => _center; set { _center = value; Changed(); } }

    /// <summary>Friction and bounciness of the surface.</summary>
    public float Friction { get; set; } = 0.6f;
    public float Restitution { get; set; } = 0.1f;

    protected void Changed() { if (IsAttached && Entity.IsLive) App.Physics.ColliderChanged(this); }

    internal override void OnActiveChanged(bool active) => App.Physics.ColliderActiveChanged(this, active);
}

public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;
    public float Radius { get => _radius; set { _radius = value; Changed(); } }
}

public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;
    public Vector3 Size { get => _size; set { _size = value; Changed(); } }
}

/// <summary>One contact between two colliders, in world space.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation);

/// <summary>What a collision notice tells the behaviour: the other collider and the contact points.</summary>
public sealed class Collision
{
    internal readonly List<ContactPoint> _contacts = new();

    /// <summary>The other collider.</summary>
    public Collider Collider { get; internal set; } = null!;
    /// <summary>This entity's own collider of the pair.</summary>
    public Collider Own { get; internal set; } = null!;
    public Entity Entity => Collider.Entity;
    public Transform Transform => Collider.Transform;
    public string Tag => Collider.Entity.Tag;
    public RigidBody? Body => Collider.Entity.Get<RigidBody>();
    public IReadOnlyList<ContactPoint> Contacts => _contacts;
    /// <summary>The first point of the first contact (the other collider's position when there is none).</summary>
    public Vector3 FirstPoint => _contacts.Count > 0 ? _contacts[0].Point : Collider.Transform.Position;
    public Vector3 RelativeVelocity { get; internal set; }
}
