using System.Numerics;
using Tarvok.Platform.Core;

namespace Tarvok.Platform.Physics;

[Flags]
public enum RotationLock { None = 0, X = 1, Y = 2, Z = 4, All = 7 }

/// <summary>A dynamic body driven by the physics world.</summary>
public sealed class RigidBody : Component
{
    public float Mass { get; set; } = 1f;
    public Vector3 Velocity { get; set; }
    public Vector3 AngularVelocity { get; set; }
    public Vector3 InertiaDiagonal { get; set; } = new(0.1f);
    public bool UseGravity { get; set; } = true;
    public RotationLock Locks { get; set; }
    public float Drag { get; set; }
    public float AngularDrag { get; set; } = 0.05f;

    public void AddImpulse(Vector3 impulse) => Velocity += impulse / MathF.Max(Mass, 1e-6f);
    public void AddAcceleration(Vector3 acceleration) => _pendingAcceleration += acceleration;
    internal Vector3 _pendingAcceleration;

    internal override void OnActiveChanged(bool active) => App.Physics.BodyActiveChanged(this, active);
}
