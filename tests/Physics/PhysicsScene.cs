using System.Collections;
using System.Numerics;
using Tarvok.Platform.Core;
using Tarvok.Platform.Physics;

namespace Tarvok.Tests.Physics;

/// <summary>What a <see cref="Listener"/> heard: copies, because the world reuses its collision objects.</summary>
internal readonly record struct Heard(string Kind, string Own, string Other, Vector3 FirstPoint, Vector3 Normal, int Contacts, int Step);

/// <summary>Writes down every collision and trigger notice its entity gets.</summary>
internal sealed class Listener : Behaviour
{
    public readonly List<Heard> Log = new();
    public Action<Collision>? OnBegins;
    public Func<Collider, IEnumerator?>? OnEntered;

    public IEnumerable<Heard> Of(string kind) => Log.Where(h => h.Kind == kind);

    private int Step => (int)MathF.Round(App.Clock.PhysicsTime / 0.02f);

    protected internal override void OnCollisionBegins(Collision c)
    {
        Log.Add(new Heard("begins", c.Own.Entity.Name, c.Entity.Name, c.FirstPoint,
            c.ContactCount > 0 ? c.GetContact(0).Normal : default, c.ContactCount, Step));
        OnBegins?.Invoke(c);
    }

    protected internal override void OnCollisionEnds(Collision c)
    {
        Log.Add(new Heard("ends", c.Own.Home!.Name, c.Entity.Name, default, default, c.ContactCount, Step));
    }

    protected internal override IEnumerator? OnTriggerEntered(Collider other)
    {
        Log.Add(new Heard("trigger", Entity.Name, other.Home!.Name, default, default, 0, Step));
        return OnEntered?.Invoke(other);
    }
}

/// <summary>Builders for the small scenes of the physics tests. Floors have their top at y = 0.</summary>
internal static class PhysicsScene
{
    public static Entity Floor(App app, Vector3 size, string name = "floor", Vector3? center = null, Quaternion? rotation = null)
    {
        var top = center ?? Vector3.Zero;
        var e = app.CreateEntity(name, top - new Vector3(0, size.Y / 2, 0), rotation);
        e.Tag = "ground";
        e.Add(new BoxCollider { Size = size });
        return e;
    }

    public static Entity Floor(App app) => Floor(app, new Vector3(40, 0.5f, 40));

    public static Entity Box(App app, string name, Vector3 position, Vector3 size, string tag = "Untagged", bool trigger = false)
    {
        var e = app.CreateEntity(name, position);
        e.Tag = tag;
        e.Add(new BoxCollider { Size = size, IsTrigger = trigger });
        return e;
    }

    public static Entity Ball(App app, string name, Vector3 position, float radius = 0.5f, float mass = 1f, Transform? parent = null)
    {
        var e = app.CreateEntity(name, position);
        if (parent is not null) e.Transform.SetParent(parent);
        e.Add(new RigidBody { Mass = mass });
        e.Add(new SphereCollider { Radius = radius });
        return e;
    }

    public static Listener Listen(this Entity e) => e.Get<Listener>() ?? e.Add(new Listener());

    public static RigidBody Body(this Entity e) => e.Get<RigidBody>()!;

    /// <summary>Runs <paramref name="steps"/> frames of one physics step each.</summary>
    public static void Steps(this App app, int steps)
    {
        for (var i = 0; i < steps; i++) app.Frame(0.02f);
    }
}
