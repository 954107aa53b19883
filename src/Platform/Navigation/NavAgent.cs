using System.Numerics;
using Tarvok.Platform.Core;
using Tarvok.Platform.Physics;

namespace Tarvok.Platform.Navigation;

/// <summary>
/// Walks its entity's rigid body along the navigation mesh toward a destination: in each physics
/// step, before the world step, it moves the body's horizontal velocity toward the velocity it
/// wants, by at most <see cref="Acceleration"/>, and leaves vertical motion to physics. It goes on
/// from the velocity it set itself, so contact friction does not slow it, unless a hit or a wall
/// changed the velocity by more than a little; that change stands. It never walks the body off
/// the floor, and it keeps a little apart from other agents. Switched off, it leaves the body to
/// physics; switched on while the body is away from the mesh (not over its floor, or more than
/// about a unit above or below it) it stays idle and touches nothing. Without a rigid body it
/// moves its transform instead. Removing the agent (<see cref="Component.RemoveSelf"/>) destroys it.
/// </summary>
public sealed class NavAgent : Component
{
    private bool _isOn = true;

    /// <summary>Top speed, units per second.</summary>
    public float Speed { get; set; } = 3.5f;
    /// <summary>Largest change of horizontal velocity per second.</summary>
    public float Acceleration { get; set; } = 8f;
    /// <summary>Turning speed of the heading, degrees per second.</summary>
    public float AngularSpeed { get; set; } = 120f;
    /// <summary>The agent stops this far from its destination.</summary>
    public float StoppingDistance { get; set; }
    /// <summary>Radius at scale 1; it grows with the entity's scale.</summary>
    public float Radius { get; set; } = 0.5f;
    /// <summary>The path is found again at least this often while the agent walks.</summary>
    public float RepathSeconds { get; set; } = 1f;
    /// <summary>A destination that moves further than this from the one the path was found for asks for a new path.</summary>
    public float RepathDistance { get; set; } = 0.4f;
    /// <summary>
    /// Seconds ahead of a moving destination the agent heads for: it goes where a walker it chases
    /// will be, not where it was, so it meets it from the front instead of curling in behind. The
    /// lead is never more than the time the agent needs to get there; 0 heads for the point itself.
    /// </summary>
    public float LeadSeconds { get; set; }

    // The destination asked for last, when, and how fast it has been moving.
    private Vector3 _asked;
    private float _askedAt = float.NegativeInfinity;
    private Vector2 _askedVelocity;

    /// <summary>Switched on: steers its body. (Destroying the agent is <see cref="Component.RemoveSelf"/>.)</summary>
    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            _isOn = value;
            if (!value) IsOnMesh = false;
            else if (Steering is { } steering) steering.NeedPath = true;
        }
    }

    /// <summary>On the mesh and switched on: the agent can steer. Updated every physics step.</summary>
    public bool IsOnMesh { get; internal set; }
    public Vector3? Destination { get; internal set; }

    /// <summary>The corners of the current path, from where it was found to its end.</summary>
    public IReadOnlyList<Vector3> Path => Steering?.Path ?? (IReadOnlyList<Vector3>)[];
    public NavPathStatus PathStatus { get; internal set; }
    /// <summary>Along the path, from the body to the path's end; 0 without a path.</summary>
    public float RemainingDistance { get; private set; }
    /// <summary>Within the stopping distance of the end of its path, or held up next to agents bound for the same end.</summary>
    public bool HasArrived { get; private set; }
    /// <summary>The horizontal velocity it drove its body toward in the last step.</summary>
    public Vector3 DesiredVelocity { get; private set; }
    /// <summary>Radius at the entity's current scale.</summary>
    public float EffectiveRadius
    {
        get
        {
            if (!IsAttached) return Radius;
            var s = Transform.LossyScale;
            return Radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Z));
        }
    }

    /// <summary>Heads for <paramref name="target"/>; does nothing on an idle, switched-off or removed agent.</summary>
    public void SetDestination(Vector3 target) => SetDestination(target, lead: true);

    /// <summary>
    /// Heads for <paramref name="target"/>, ahead of it by <see cref="LeadSeconds"/> when
    /// <paramref name="lead"/> is set, or for the point itself (a caller that aims on its own).
    /// </summary>
    public void SetDestination(Vector3 target, bool lead)
    {
        if (!IsAttached || !_isOn || !Registered || Entity.IsDestroyed) return;
        if (!float.IsFinite(target.X) || !float.IsFinite(target.Y) || !float.IsFinite(target.Z)) return;
        if (!App.Navigation.Place(this)) return;
        if (lead) Destination = Lead(target);
        else
        {
            // The next led destination measures its speed afresh, not from this point.
            _askedAt = float.NegativeInfinity;
            Destination = target;
        }
        if (Steering!.Path.Count == 0) Steering.NeedPath = true;
    }

    // The point LeadSeconds ahead of a destination that keeps moving, if the floor is there.
    private Vector3 Lead(Vector3 target)
    {
        var now = App.Clock.Time;
        var dt = now - _askedAt;
        if (dt > 0 && dt < 0.25f)
        {
            // Smoothed over about a fifth of a second, so one jolt of the target does not swing the aim.
            var seen = AgentSteering.Flat(target - _asked) / dt;
            _askedVelocity += (seen - _askedVelocity) * MathF.Min(1f, dt / 0.2f);
        }
        else if (dt >= 0.25f || dt < 0) _askedVelocity = Vector2.Zero;
        if (dt != 0) (_asked, _askedAt) = (target, now);
        if (LeadSeconds <= 0 || _askedVelocity == Vector2.Zero) return target;
        var reach = AgentSteering.Flat(target - Transform.Position).Length() / MathF.Max(Speed, 0.1f);
        var ahead = _askedVelocity * MathF.Min(LeadSeconds, reach);
        var led = target + new Vector3(ahead.X, 0, ahead.Y);
        return Steering?.Surface?.Mesh is { } mesh && !mesh.IsWalkable(led) ? target : led;
    }

    internal override void OnActiveChanged(bool active)
    {
        if (active) App.Navigation.AddAgent(this);
        else App.Navigation.RemoveAgent(this);
    }

    internal override void OnDetached()
    {
        if (Registered) App.Navigation.RemoveAgent(this);
        IsOnMesh = false;
        Destination = null;
    }

    /// <summary>The navigation system's own state of this agent; null until the agent first joins it.</summary>
    internal AgentSteering? Steering;
    internal bool Registered => Steering is { Index: >= 0 };

    internal void SetProgress(float remaining, bool arrived, Vector3 desired)
    {
        RemainingDistance = remaining;
        HasArrived = arrived;
        DesiredVelocity = desired;
    }
}
