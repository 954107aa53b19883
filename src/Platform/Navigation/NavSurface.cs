using Tarvok.Platform.Core;
using Tarvok.Platform.Runtime;

namespace Tarvok.Platform.Navigation;

/// <summary>
/// Put on an arena level's root: bakes the level's navigation mesh from the colliders under the
/// root each time the root becomes active (floor = top faces of boxes tagged <see cref="GroundTag"/>,
/// less whatever stands on it, barriers tagged <see cref="WallTag"/> included, eroded by
/// <see cref="AgentRadius"/>), and offers it to the agents while it stays active. The bake itself
/// waits until the mesh is first needed, so the whole level tree has woken by then.
/// </summary>
public sealed class NavSurface : Component
{
    private NavMesh? _mesh;
    private bool _dirty = true;

    public float AgentRadius { get; set; } = 0.5f;
    public float AgentHeight { get; set; } = 1f;
    public float MaxClimb { get; set; } = 0.3f;
    /// <summary>Steepest walkable floor, degrees.</summary>
    public float MaxSlope { get; set; } = 40f;
    public float CellSize { get; set; } = 0.25f;
    public string GroundTag { get; set; } = "ground";
    public string WallTag { get; set; } = "wall";

    /// <summary>The mesh, baked now if the level has changed state since the last bake; null while the component is not attached.</summary>
    public NavMesh? Mesh
    {
        get
        {
            if (_dirty && IsAttached) Bake();
            return _mesh;
        }
    }

    /// <summary>Bumped by every bake, so agents know when to find their path again.</summary>
    public int Version { get; private set; }

    internal bool IsRegistered;

    /// <summary>Bakes the mesh from the colliders under this entity now (after moving pieces by code, say).</summary>
    public NavMesh Bake()
    {
        var settings = new NavBakeSettings
        {
            AgentRadius = AgentRadius, AgentHeight = AgentHeight, MaxClimb = MaxClimb, MaxSlope = MaxSlope, CellSize = CellSize,
        };
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        _mesh = NavMesh.FromColliders(Entity, settings, GroundTag, WallTag);
        _dirty = false;
        Version++;
        var ms = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        Log.Detail($"navigation: baked '{Entity.Name}': {_mesh.Width}x{_mesh.Depth} cells, {_mesh.WalkableCellCount} walkable, {_mesh.RegionCount} regions, {ms:0.0} ms");
        if (_mesh.IsEmpty) Log.Platform($"navigation: '{Entity.Name}' has no walkable floor (no boxes tagged '{GroundTag}' with room on them)");
        return _mesh;
    }

    internal override void OnActiveChanged(bool active)
    {
        if (active)
        {
            _dirty = true;
            App.Navigation.AddSurface(this);
        }
        else App.Navigation.RemoveSurface(this);
    }

    internal override void OnDetached()
    {
        if (IsRegistered) App.Navigation.RemoveSurface(this);
    }
}
