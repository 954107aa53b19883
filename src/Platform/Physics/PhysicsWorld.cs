using System.Numerics;
using Tarvok.Platform.Core;

namespace Tarvok.Platform.Physics;

/// <summary>The rigid-body world of one run.</summary>
public sealed partial class PhysicsWorld
{
    private readonly App _app;

    internal PhysicsWorld(App app) => _app = app;

    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    internal void ColliderChanged(Collider c) { }
    internal void ColliderActiveChanged(Collider c, bool active) { }
    internal void BodyActiveChanged(RigidBody b, bool active) { }

    /// <summary>One world step: push code moves to bodies, step, pull poses back, report contacts.</summary>
    internal void Step(float dt) { }

    /// <summary>The first collider hit by a ray, or null.</summary>
    public Collider? Raycast(Vector3 origin, Vector3 direction, float maxDistance = 1000f) => null;

    /// <summary>Colliders overlapping a sphere, each once, in a stable order. Returns the count written.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results) { results.Clear(); return 0; }
}
