using System.Collections;
using Tarvok.Platform.Physics;

namespace Tarvok.Tests.Support;

/// <summary>Tells a behaviour of a contact or a trigger as the world would, without moving anything into place.</summary>
internal static class Notices
{
    /// <summary>A collision with <paramref name="other"/> began at <paramref name="point"/>.</summary>
    public static void Begin(Behaviour target, Collider other, Vector3 point) => target.OnCollisionBegins(Contact(target, other, point));

    public static void End(Behaviour target, Collider other) => target.OnCollisionEnds(Contact(target, other, other.Transform.Position));

    /// <summary>The behaviour entered a trigger; a routine it returns is started, as the world would.</summary>
    public static void Enter(Behaviour target, Collider trigger)
    {
        if (target.OnTriggerEntered(trigger) is IEnumerator routine) target.StartRoutine(routine);
    }

    private static Collision Contact(Behaviour target, Collider other, Vector3 point) =>
        new(target.Entity.Get<Collider>()!, other, new ContactPoint(point, Vector3.UnitY, 0));
}
