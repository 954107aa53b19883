using System.Numerics;

namespace Tarvok.Platform.Navigation;

/// <summary>What a navigation mesh is baked from: a box or a sphere in world space.</summary>
public readonly record struct NavShape
{
    public bool IsSphere { get; init; }
    public Vector3 Center { get; init; }
    public Quaternion Rotation { get; init; }
    /// <summary>Half extents of a box along its own axes; a sphere's radius in all three.</summary>
    public Vector3 HalfExtents { get; init; }
    /// <summary>Its top faces are floor (when flat enough); otherwise it only blocks.</summary>
    public bool IsGround { get; init; }

    public static NavShape Box(Vector3 center, Quaternion rotation, Vector3 halfExtents, bool isGround = false) =>
        new() { Center = center, Rotation = Quaternion.Normalize(rotation), HalfExtents = Vector3.Abs(halfExtents), IsGround = isGround };

    public static NavShape Sphere(Vector3 center, float radius) =>
        new() { IsSphere = true, Center = center, Rotation = Quaternion.Identity, HalfExtents = new Vector3(MathF.Abs(radius)) };

    /// <summary>World-space bounds.</summary>
    public (Vector3 Min, Vector3 Max) Bounds()
    {
        if (IsSphere) return (Center - HalfExtents, Center + HalfExtents);
        var m = Matrix4x4.CreateFromQuaternion(Rotation);
        var h = HalfExtents;
        // Projection of the three half axes onto each world axis.
        var e = new Vector3(
            MathF.Abs(m.M11) * h.X + MathF.Abs(m.M21) * h.Y + MathF.Abs(m.M31) * h.Z,
            MathF.Abs(m.M12) * h.X + MathF.Abs(m.M22) * h.Y + MathF.Abs(m.M32) * h.Z,
            MathF.Abs(m.M13) * h.X + MathF.Abs(m.M23) * h.Y + MathF.Abs(m.M33) * h.Z);
        return (Center - e, Center + e);
    }
}

/// <summary>How a navigation mesh is baked.</summary>
public sealed record NavBakeSettings
{
    /// <summary>The floor is eroded by this much around obstacles, barriers and edges.</summary>
    public float AgentRadius { get; init; } = 0.5f;
    /// <summary>Anything lower than this above the floor (and above <see cref="MaxClimb"/>) blocks it.</summary>
    public float AgentHeight { get; init; } = 1f;
    /// <summary>Largest height step between neighbouring cells that an agent walks over.</summary>
    public float MaxClimb { get; init; } = 0.3f;
    /// <summary>Steepest floor an agent walks on, in degrees.</summary>
    public float MaxSlope { get; init; } = 40f;
    /// <summary>Side of one grid cell.</summary>
    public float CellSize { get; init; } = 0.25f;

    public static NavBakeSettings Default { get; } = new();

    internal void Validate()
    {
        if (!(CellSize >= 0.02f) || float.IsInfinity(CellSize)) throw new ArgumentOutOfRangeException(nameof(CellSize), CellSize, "Cells must be at least 0.02 units.");
        if (!(AgentRadius >= 0f) || float.IsInfinity(AgentRadius)) throw new ArgumentOutOfRangeException(nameof(AgentRadius), AgentRadius, "The agent radius must be zero or more.");
        if (!(AgentHeight > 0f)) throw new ArgumentOutOfRangeException(nameof(AgentHeight), AgentHeight, "The agent height must be positive.");
        if (!(MaxClimb >= 0f)) throw new ArgumentOutOfRangeException(nameof(MaxClimb), MaxClimb, "The climb must be zero or more.");
        if (!(MaxSlope >= 0f && MaxSlope < 90f)) throw new ArgumentOutOfRangeException(nameof(MaxSlope), MaxSlope, "The slope runs from 0 to below 90 degrees.");
    }
}

/// <summary>How a path query ended.</summary>
public enum NavPathStatus
{
    /// <summary>The start is not on (or near) the mesh: no path.</summary>
    None,
    /// <summary>The path ends at the target.</summary>
    Complete,
    /// <summary>The target cannot be reached; the path ends at the reachable point nearest to it.</summary>
    Partial,
}
