using System.Numerics;
using Tarvok.Platform.Core;

namespace Tarvok.Platform.Physics;

/// <summary>
/// One contact between two colliders, in world space. <see cref="Normal"/> points from the other
/// collider toward this side's; <see cref="Separation"/> is negative while the two overlap.
/// </summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation);

/// <summary>
/// What a collision notice tells a behaviour: the other collider (and through it its entity, tag
/// and body), this side's own collider and the contact points. The world reuses these objects:
/// read what you need during the notice and keep copies, not the object.
/// </summary>
public sealed class Collision
{
    internal readonly List<ContactPoint> _contacts = new(4);
    internal Entity _entity = null!;
    internal RigidBody? _body;

    internal Collision() { } // the world rents these from its pool and fills them itself

    /// <summary>
    /// A notice made by hand, as the world would make it for <paramref name="own"/> touching
    /// <paramref name="other"/>: for tools and tests that tell a behaviour of a contact directly.
    /// </summary>
    public Collision(Collider own, Collider other, params ReadOnlySpan<ContactPoint> contacts)
    {
        Own = own;
        Collider = other;
        _entity = other.Entity;
        _body = other.AttachedBody;
        _contacts.AddRange(contacts);
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; internal set; } = null!;
    /// <summary>This side's own collider of the pair.</summary>
    public Collider Own { get; internal set; } = null!;
    /// <summary>The other collider's entity (still readable when that collider has just been removed).</summary>
    public Entity Entity => _entity;
    public Transform Transform => _entity.Transform;
    public string Tag => _entity.Tag;
    /// <summary>The body the other collider moves with, or null when it is static.</summary>
    public RigidBody? Body => _body;
    public IReadOnlyList<ContactPoint> Contacts => _contacts;
    public int ContactCount => _contacts.Count;
    public ContactPoint GetContact(int index) => _contacts[index];
    /// <summary>The first point of the first contact (the other collider's position when there is none).</summary>
    public Vector3 FirstPoint => _contacts.Count > 0 ? _contacts[0].Point : _entity.Transform.Position;
    /// <summary>This side's velocity relative to the other's when the notice was made.</summary>
    public Vector3 RelativeVelocity { get; internal set; }

    internal void Reset()
    {
        _contacts.Clear();
        _entity = null!;
        _body = null;
        Collider = null!;
        Own = null!;
        RelativeVelocity = default;
    }
}
