using System.Numerics;
using Tarvok.Platform.Physics;

namespace Tarvok.Platform.Navigation;

/// <summary>
/// What the navigation system keeps of one agent from step to step, and only it reads or writes:
/// where the agent stands in the system, the surface and body it steers on, the path and the corner
/// it walks to, its heading, the velocity it last gave its body, how its approach to the end goes,
/// and its place in this step's neighbour search. Made when the agent first joins the system and
/// kept for the agent's life, so a switched-off agent picks up where it left off.
/// </summary>
internal sealed class AgentSteering(NavAgent agent)
{
    public readonly NavAgent Agent = agent;
    /// <summary>Place in the system's list of agents; -1 while not in it.</summary>
    public int Index = -1;
    public NavSurface? Surface;
    public int SurfaceVersion;
    public RigidBody? Body;

    public readonly List<Vector3> Path = new(64);
    /// <summary>Path length from each corner to the end.</summary>
    public readonly List<float> After = new(64);
    public int Corner;
    /// <summary>The destination the path was found for.</summary>
    public Vector3 PathTarget;
    public bool NeedPath = true;
    public float SinceRepath;

    public Vector2 Heading;
    public bool HasHeading;
    /// <summary>For an agent without a body, which moves its transform itself.</summary>
    public Vector2 KinematicVelocity;
    /// <summary>The horizontal velocity it gave its body last step.</summary>
    public Vector2 Command;
    public bool HasCommand;

    /// <summary>The end whose approach is being timed.</summary>
    public Vector3 ProgressEnd = new(1e9f);
    public float BestRemaining = float.MaxValue;
    public float StuckSeconds;
    public bool CrowdStop;
    public Vector3 CrowdStopAt;

    // This step's snapshot, for the neighbour search.
    public Vector3 Position;
    public float Radius;
    public int CellX, CellZ;

    /// <summary>The path just found or changed: from <see cref="Corner"/> 1 on unless kept, with its lengths to the end.</summary>
    public void SetPath(NavPathStatus status, bool keepCorner = false)
    {
        Agent.PathStatus = status;
        if (!keepCorner) Corner = Math.Min(1, Path.Count - 1);
        After.Clear();
        for (var i = 0; i < Path.Count; i++) After.Add(0);
        for (var i = Path.Count - 2; i >= 0; i--) After[i] = After[i + 1] + Flat(Path[i + 1] - Path[i]).Length();
    }

    /// <summary>Off or away from the mesh: the body is physics' alone, and steering starts afresh when it comes back.</summary>
    public void LetGo()
    {
        NeedPath = true;
        HasHeading = false;
        HasCommand = false;
        CrowdStop = false;
        StuckSeconds = 0;
        BestRemaining = float.MaxValue;
    }

    public static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
