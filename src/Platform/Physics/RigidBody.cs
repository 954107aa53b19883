using System.Numerics;
using Tarvok.Platform.Core;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Tarvok.Platform.Physics;

/// <summary>Rotations a body may not make, about the world axes.</summary>
[Flags]
public enum RotationLock { None = 0, X = 1, Y = 2, Z = 4, All = 7 }

/// <summary>
/// A dynamic body driven by the physics world: one Jitter2 body carrying the colliders on its
/// entity and on descendants that have no body of their own. Before each world step the world
/// pushes code moves of the entity's transform to the body; after it, it writes the body's pose
/// back into the transform.
/// </summary>
public sealed class RigidBody : Component
{
    private float _mass = 1f;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;
    private bool _useGravity = true;
    private RotationLock _locks;
    private float _drag;
    private float _angularDrag = 0.05f;
    internal Vector3? CustomInertia;
    internal Vector3 Inertia = new(0.1f);

    /// <summary>Mass; may change at run time. The inertia is rescaled to match.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "Mass must be positive and finite.");
            if (_mass == value) return;
            _mass = value;
            if (J is not null) Home!.App.Physics.UpdateMass(this);
        }
    }

    /// <summary>Linear velocity in world units per second.</summary>
    public Vector3 Velocity
    {
        get => J is { } j ? JitterMath.ToV(j.Velocity) : _velocity;
        set
        {
            _velocity = value;
            if (J is { } j) j.Velocity = JitterMath.ToJ(value);
        }
    }

    /// <summary>Angular velocity in world axes, radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get => J is { } j ? JitterMath.ToV(j.AngularVelocity) : _angularVelocity;
        set
        {
            _angularVelocity = value;
            if (J is { } j) j.AngularVelocity = JitterMath.ToJ(value);
        }
    }

    /// <summary>
    /// Diagonal of the inertia tensor in the body's axes, as the body uses it: computed from the
    /// solid colliders and the mass (2/5·m·r² for a sphere) unless set here, which fixes it.
    /// </summary>
    public Vector3 InertiaDiagonal
    {
        get
        {
            if (J is not null && MassDirty) Home!.App.Physics.UpdateMass(this);
            return CustomInertia ?? Inertia;
        }
        set
        {
            CustomInertia = Vector3.Max(value, new Vector3(1e-6f));
            if (J is not null) Home!.App.Physics.UpdateMass(this);
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set { _useGravity = value; if (J is { } j) { j.AffectedByGravity = value; j.SetActivationState(true); } }
    }

    public RotationLock Locks
    {
        get => _locks;
        set { _locks = value & RotationLock.All; if (J is { } j) j.AllowedMotion = JitterMath.MotionOf(_locks); }
    }

    /// <summary>Linear drag per second: 0 keeps the speed, larger values slow the body down.</summary>
    public float Drag { get => _drag; set { _drag = MathF.Max(0f, value); DampingStep = 0; } }

    /// <summary>Angular drag per second.</summary>
    public float AngularDrag { get => _angularDrag; set { _angularDrag = MathF.Max(0f, value); DampingStep = 0; } }

    /// <summary>At rest and left out of the simulation until something touches, pushes or moves it.</summary>
    public bool IsSleeping => J is { } j && !j.IsActive;

    public void WakeUp() => J?.SetActivationState(true);

    /// <summary>Adds an impulse at the centre of mass: the velocity changes by <paramref name="impulse"/> / <see cref="Mass"/> at once.</summary>
    public void AddImpulse(Vector3 impulse)
    {
        if (J is { } j)
        {
            var i = JitterMath.ToJ(impulse);
            j.ApplyImpulse(in i, true);
        }
        else _velocity += impulse / _mass;
    }

    /// <summary>Adds an acceleration, whatever the mass; it acts through the next physics step and is then used up.</summary>
    public void AddAcceleration(Vector3 acceleration) => _pendingAcceleration += acceleration;

    /// <summary>Kinetic energy per unit of mass, linear and angular (see <see cref="KineticEnergy"/>).</summary>
    public float KineticEnergyPerUnitMass => KineticEnergy.PerUnitMass(this);

    internal override void OnAttached() => Home = Entity;

    internal override void OnActiveChanged(bool active) => App.Physics.BodyActiveChanged(this, active);

    internal override void OnDetached() => Home?.App.Physics.BodyActiveChanged(this, false);

    // ---- the world's bookkeeping ----

    internal Vector3 _pendingAcceleration;
    internal Entity? Home;
    internal JBody? J;
    internal bool WantsIn;
    internal bool Listed;
    internal bool Queued;
    internal bool MassDirty;
    internal bool WroteAsleep;
    internal int SeenVersion = -1;
    internal float DampingStep;  // the sub-step the damping was worked out for; 0 asks again
    internal float MinExtent = 0.5f;
    internal float Drift;        // code moves written past the broad phase since the last step
    internal readonly List<Collider> Colliders = new();

    /// <summary>Takes the simulated state back when the body leaves the world.</summary>
    internal void KeepState(JBody j)
    {
        _velocity = JitterMath.ToV(j.Velocity);
        _angularVelocity = JitterMath.ToV(j.AngularVelocity);
    }

    internal Vector3 StoredVelocity => _velocity;
    internal Vector3 StoredAngularVelocity => _angularVelocity;
}

/// <summary>Kinetic energy of a body per unit of its mass.</summary>
public static class KineticEnergy
{
    /// <summary>
    /// E = (½·m·|v|² + ½·Ix·ωx² + ½·Iy·ωy² + ½·Iz·ωz²) / m. Returns 0 for a mass that is not positive.
    /// </summary>
    public static float PerUnitMass(float mass, Vector3 velocity, Vector3 inertiaDiagonal, Vector3 angularVelocity)
    {
        if (!(mass > 0f)) return 0f;
        var w = angularVelocity;
        var i = inertiaDiagonal;
        var e = 0.5f * mass * velocity.LengthSquared() + 0.5f * (i.X * w.X * w.X + i.Y * w.Y * w.Y + i.Z * w.Z * w.Z);
        return e / mass;
    }

    /// <summary>The same, read from <paramref name="body"/>'s mass, velocities and inertia diagonal.</summary>
    public static float PerUnitMass(RigidBody body) =>
        PerUnitMass(body.Mass, body.Velocity, body.InertiaDiagonal, body.AngularVelocity);
}
