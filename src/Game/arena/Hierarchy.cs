using Tarvok.Platform.Core;
using Tarvok.Platform.Physics;

namespace Tarvok.Game.arena;

/// <summary>Small physics sums the balls share.</summary>
internal static class Kinetic
{
    /// <summary>
    /// Kinetic energy per unit of mass, linear and angular: a ball above 1 is moving too fast to
    /// take a push.
    /// </summary>
    public static float PerUnitMass(RigidBody rb)
    {
        var m = MathF.Max(rb.Mass, 1e-6f);
        var v = rb.Velocity;
        var w = rb.AngularVelocity;
        var i = rb.InertiaDiagonal;
        var e = 0.5f * m * v.LengthSquared() + 0.5f * (i.X * w.X * w.X + i.Y * w.Y * w.Y + i.Z * w.Z * w.Z);
        return e / m;
    }

    /// <summary>The first component of the type on the entity or above it: a ball may carry its colliders on children.</summary>
    public static T? FindUp<T>(Entity? entity) where T : class
    {
        for (var t = entity?.Transform; t is not null; t = t.Parent)
            if (t.Entity.Get<T>() is { } found) return found;
        return null;
    }
}
