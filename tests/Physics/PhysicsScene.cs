using System.Collections;
using Tarvok.Platform.Physics;
using Tarvok.Platform.Time;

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

    private int Step => (int)MathF.Round(App.Clock.PhysicsTime / Clock.StepSeconds);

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

/// <summary>Ears for the physics tests' scenes, which they build from the shared floors, boxes and balls.</summary>
internal static class PhysicsScene
{
    public static Listener Listen(this Entity e) => e.Get<Listener>() ?? e.Add(new Listener());

    public static RigidBody Body(this Entity e) => e.Get<RigidBody>()!;
}
