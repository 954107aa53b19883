using System.Numerics;
using Tarvok.Platform.Core;
using Tarvok.Platform.Physics;

namespace Tarvok.Game.arena;

/// <summary>The steps a hit and a kill share between the player's ball and the enemies.</summary>
internal static class Bump
{
    /// <summary>Pushes the body away from the contact point, unless it is already moving fast.</summary>
    public static void Away(RigidBody? rb, Vector3 center, Vector3 point, float strength)
    {
        var d = -MathUtil.NormalizedOrZero(point - center);
        if (rb.IsPresent() && KineticEnergy.PerUnitMass(rb!) <= 1.0f) rb!.AddImpulse(d * strength);
    }

    /// <summary>A credited ball grows by a unit and gets heavier.</summary>
    public static void Grow(Transform ball, RigidBody? body)
    {
        ball.LocalScale += Vector3.One;
        if (body is not null) body.Mass += 0.2f;
    }
}
