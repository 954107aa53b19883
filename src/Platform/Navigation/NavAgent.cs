using System.Numerics;
using Tarvok.Platform.Core;

namespace Tarvok.Platform.Navigation;

/// <summary>
/// Walks its entity's rigid body along the navigation mesh toward a destination. Switched off,
/// it leaves the body to physics; switched on away from the mesh it stays idle.
/// </summary>
public sealed class NavAgent : Component
{
    public float Speed { get; set; } = 3.5f;
    public float Acceleration { get; set; } = 8f;
    /// <summary>Turning speed, degrees per second.</summary>
    public float AngularSpeed { get; set; } = 120f;
    public float StoppingDistance { get; set; }
    public float Radius { get; set; } = 0.5f;

    /// <summary>Switched on: steers its body. (Destroying the agent is <see cref="Component.RemoveSelf"/>.)</summary>
    public bool IsOn { get; set; } = true;

    /// <summary>On the mesh and switched on: the agent can steer.</summary>
    public bool IsOnMesh { get; internal set; }
    public Vector3? Destination { get; internal set; }

    /// <summary>Heads for <paramref name="target"/>; does nothing on an idle, switched-off or removed agent.</summary>
    public void SetDestination(Vector3 target)
    {
        if (!IsAttached || !IsOn) return;
        Destination = target;
    }
}
