using System.Numerics;
using Tarvok.Platform.Core;

namespace Tarvok.Platform.Navigation;

/// <summary>
/// The navigation meshes of the active levels (<see cref="NavSurface"/>) and the agents that walk
/// them. <see cref="Step"/> runs in every physics step, after the physics-step hooks and before
/// the world step.
/// </summary>
public sealed partial class NavigationSystem
{
    private readonly App _app;
    private readonly List<NavSurface> _surfaces = new();
    // The steering state of every agent on an active entity, the system's own.
    private readonly List<AgentSteering> _agents = new();

    internal NavigationSystem(App app) => _app = app;

    /// <summary>Active navigation surfaces, in the order they became active.</summary>
    public IReadOnlyList<NavSurface> Surfaces => _surfaces;

    /// <summary>Path queries the agents may make in one step; the rest follow their old path a step longer.</summary>
    public int MaxPathQueriesPerStep { get; set; } = 16;
    /// <summary>Cells the agents' searches may expand in one step (about 0.1 ms per 1,000); the search that crosses it still finishes.</summary>
    public int MaxSearchCellsPerStep { get; set; } = 4000;
    /// <summary>How hard agents push apart when closer than their radii plus <see cref="SeparationPadding"/>; 0 turns it off.</summary>
    public float SeparationStrength { get; set; } = 1f;
    public float SeparationPadding { get; set; } = 0.4f;
    /// <summary>Searches the agents ran in the last step, and the cells those expanded (for the benchmark and diagnostics).</summary>
    public int LastStepSearches { get; private set; }
    public int LastStepSearchCells { get; private set; }
    /// <summary>An agent's body counts as on the mesh while its lowest point is this near the floor under it.</summary>
    public float VerticalReach { get; set; } = 1f;

    /// <summary>The mesh with floor under <paramref name="position"/> (within <see cref="VerticalReach"/> of it, or of a ball's centre above it), or null.</summary>
    public NavMesh? MeshAt(Vector3 position)
    {
        for (var i = 0; i < _surfaces.Count; i++)
        {
            var mesh = _surfaces[i].Mesh;
            if (mesh is not null && mesh.TryGetFloor(position, out var h) && position.Y >= h - VerticalReach && position.Y <= h + VerticalReach + mesh.Settings.AgentRadius)
                return mesh;
        }
        return null;
    }

    /// <summary>A path on the mesh under <paramref name="from"/> (see <see cref="NavMesh.FindPath"/>); None when no mesh is there.</summary>
    public NavPathStatus FindPath(Vector3 from, Vector3 to, List<Vector3> path)
    {
        var mesh = MeshAt(from);
        if (mesh is null)
        {
            path.Clear();
            return NavPathStatus.None;
        }
        return mesh.FindPath(from, to, path);
    }

    internal void AddSurface(NavSurface s)
    {
        if (s.IsRegistered) return;
        s.IsRegistered = true;
        _surfaces.Add(s);
    }

    internal void RemoveSurface(NavSurface s)
    {
        if (!s.IsRegistered) return;
        s.IsRegistered = false;
        _surfaces.Remove(s);
    }

    internal void AddAgent(NavAgent a)
    {
        if (a.Registered) return;
        var s = a.Steering ??= new AgentSteering(a);
        s.Index = _agents.Count;
        _agents.Add(s);
        s.NeedPath = true;
        s.HasHeading = false;
    }

    internal void RemoveAgent(NavAgent a)
    {
        if (!a.Registered) return;
        var s = a.Steering!;
        var i = s.Index;
        var last = _agents.Count - 1;
        if (i != last)
        {
            _agents[i] = _agents[last];
            _agents[i].Index = i;
        }
        _agents.RemoveAt(last);
        s.Index = -1;
        a.IsOnMesh = false;
        s.Surface = null;
    }

    /// <summary>
    /// Finds the mesh under the agent's body: its floor under the body's centre, the body's lowest
    /// point within <see cref="VerticalReach"/> of it. Sets and returns <see cref="NavAgent.IsOnMesh"/>.
    /// </summary>
    internal bool Place(NavAgent a)
    {
        if (!a.IsOn || !a.Registered)
        {
            a.IsOnMesh = false;
            return false;
        }
        var s = a.Steering!;
        var pos = a.Transform.Position;
        var feet = pos.Y - a.EffectiveRadius;
        if (s.Surface is { IsRegistered: true } known && OnFloor(known, pos, feet))
        {
            a.IsOnMesh = true;
            return true;
        }
        for (var i = 0; i < _surfaces.Count; i++)
        {
            if (!OnFloor(_surfaces[i], pos, feet)) continue;
            s.Surface = _surfaces[i];
            s.NeedPath = true;
            a.IsOnMesh = true;
            return true;
        }
        a.IsOnMesh = false;
        return false;
    }

    private bool OnFloor(NavSurface s, Vector3 pos, float feet) =>
        s.Mesh is { } mesh && mesh.TryGetFloor(pos, out var h) && MathF.Abs(feet - h) <= VerticalReach;
}
