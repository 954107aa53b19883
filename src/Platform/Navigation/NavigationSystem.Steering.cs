using System.Numerics;
using Tarvok.Platform.Core;
using Tarvok.Platform.Physics;

namespace Tarvok.Platform.Navigation;

public sealed partial class NavigationSystem
{
    /// <summary>A moved destination waits this long after the last path before it asks for a new one.</summary>
    public const float MinRepathSeconds = 0.25f;
    /// <summary>An agent this far from the leg it walks finds its path again.</summary>
    private const float OffRouteDistance = 1.5f;
    /// <summary>An agent pressed against others bound for the same end, and no nearer it for this long, stops there.</summary>
    private const float StuckSeconds = 0.5f;
    /// <summary>A change of the body's velocity bigger than this since the agent set it is physics' doing (a hit), and stands.</summary>
    private const float BumpSpeed = 1f;
    /// <summary>Below this speed a ball has no heading to keep: it turns at once.</summary>
    private const float RestSpeed = 0.3f;

    // The neighbour search's table, grown with the agent count and then reused.
    private int[] _order = new int[32];
    private int[] _bucketStart = new int[65];
    private int _bucketMask = 63;
    private float _hashCell = 2f;
    private int _rotation;

    /// <summary>
    /// The agents take turns from the first again, as in a new run: a match starts from here, so that
    /// its replay, in a run with another past, steers the same.
    /// </summary>
    public void Restart() => _rotation = 0;

    /// <summary>Steers every switched-on agent's body; runs before each world step.</summary>
    internal void Step(float dt)
    {
        var n = _agents.Count;
        if (n == 0 || dt <= 0) return;
        BuildHash(n);
        // The path budget goes round the agents, so none waits for long.
        var budget = new Budget { Queries = MaxPathQueriesPerStep, Cells = MaxSearchCellsPerStep };
        if (++_rotation >= n) _rotation = 0;
        var first = _rotation;
        for (var k = 0; k < n; k++)
        {
            var i = (first + k) % n;
            StepAgent(_agents[i], i, dt, ref budget);
        }
        LastStepSearches = MaxPathQueriesPerStep - budget.Queries;
        LastStepSearchCells = MaxSearchCellsPerStep - budget.Cells;
    }

    /// <summary>What is left of one step's searching: searches, and cells they may expand (one search may run past it).</summary>
    private struct Budget
    {
        public int Queries;
        public int Cells;
    }

    /// <summary>Where an agent's path leads it this step: the point it heads for, the way there, and how far the end is.</summary>
    private readonly record struct Leg(Vector2 ToAim, float Distance, float Remaining);

    /// <summary>One agent's step, in its phases: repath, follow, crowd, unstick, drive.</summary>
    private void StepAgent(AgentSteering s, int i, float dt, ref Budget budget)
    {
        var a = s.Agent;
        s.SinceRepath += dt;
        if (!a.IsOn || !Place(a))
        {
            // Off or away from the mesh: the body is physics' alone.
            s.LetGo();
            a.SetProgress(0, false, Vector3.Zero);
            return;
        }
        var surface = s.Surface!;
        var mesh = surface.Mesh!;
        if (s.SurfaceVersion != surface.Version)
        {
            s.SurfaceVersion = surface.Version;
            s.NeedPath = true;
        }
        if (a.Destination is not { } dest)
        {
            s.HasCommand = false;
            a.SetProgress(0, false, Vector3.Zero);
            return;
        }

        var pos = s.Position;
        if (!s.Body.IsPresent()) s.Body = a.Entity.Get<RigidBody>();
        var vel = CarriedVelocity(s);
        Repath(s, mesh, pos, dest, ref budget);
        if (s.Path.Count < 2)
        {
            s.HasCommand = false;
            a.SetProgress(0, false, Vector3.Zero);
            return;
        }
        var leg = Follow(s, mesh, pos, dest, dt);
        // Arrived stays arrived through a little drift, so a crowd at the end does not jostle.
        var stop = MathF.Max(a.StoppingDistance, 0.1f);
        var arrived = leg.Remaining <= stop || (a.HasArrived && leg.Remaining <= stop + 0.3f);
        var push = Separation(i, dest, leg.Remaining, ref arrived, out var pressed, out var crowded);
        Unstick(s, dest, leg.Remaining, dt, pressed, crowded, ref arrived);
        Drive(s, mesh, pos, vel, leg, push, arrived, dt);
    }

    /// <summary>
    /// The velocity the agent goes on from: the one it set last step, unless something (a hit, a
    /// wall) changed it by more than contact friction does in a step: friction does not slow a walker.
    /// </summary>
    private static Vector2 CarriedVelocity(AgentSteering s)
    {
        var body = s.Body;
        var vel = body is not null ? AgentSteering.Flat(body.Velocity) : s.KinematicVelocity;
        if (body is not null && s.HasCommand && Vector2.DistanceSquared(vel, s.Command) < BumpSpeed * BumpSpeed) vel = s.Command;
        return vel;
    }

    /// <summary>
    /// Repath: a new path when told to, now and then, when pushed off the route, or when the
    /// destination has moved. In plain sight a path is only a line; a moved destination that the
    /// last corner still sees only moves the path's end; a search waits its turn in the step's budget.
    /// </summary>
    private static void Repath(AgentSteering s, NavMesh mesh, Vector3 pos, Vector3 dest, ref Budget budget)
    {
        var a = s.Agent;
        var forced = s.NeedPath || s.Path.Count < 2 || s.SinceRepath >= a.RepathSeconds;
        var settled = s.SinceRepath >= MinRepathSeconds;
        var offRoute = settled && OffRoute(s, pos);
        // A far destination may move further before the way to it changes much.
        var tolerance = MathF.Max(a.RepathDistance, 0.15f * a.RemainingDistance);
        var moved = settled && Vector3.DistanceSquared(dest, s.PathTarget) > tolerance * tolerance;
        if (!forced && !offRoute && !moved) return;
        if (!forced && !offRoute && TryMoveEnd(s, mesh, dest)) return;
        if ((budget.Queries <= 0 || budget.Cells <= 0) && !mesh.HasLineOfSight(pos, dest)) return;
        var status = mesh.FindPath(pos, dest, s.Path);
        if (mesh.LastExpanded > 0)
        {
            budget.Queries--;
            budget.Cells -= mesh.LastExpanded;
        }
        s.PathTarget = dest;
        s.SinceRepath = 0;
        s.NeedPath = false;
        s.SetPath(status);
    }

    /// <summary>Follow: passes a corner when near it, or when the one after it is in sight, and measures the way to the end.</summary>
    private static Leg Follow(AgentSteering s, NavMesh mesh, Vector3 pos, Vector3 dest, float dt)
    {
        var a = s.Agent;
        var path = s.Path;
        var last = path.Count - 1;
        var reach = MathF.Max(0.2f, a.Speed * dt * 1.5f);
        while (s.Corner < last)
        {
            var d = AgentSteering.Flat(path[s.Corner] - pos).Length();
            if (d <= reach || (d < 2f && mesh.HasLineOfSight(pos, path[s.Corner + 1]))) s.Corner++;
            else break;
        }
        var aim = path[s.Corner];
        // On the last leg of a full path, a destination that moved since is followed directly while in sight.
        if (s.Corner == last && a.PathStatus == NavPathStatus.Complete && mesh.IsWalkable(dest) && mesh.HasLineOfSight(pos, dest))
            aim = new Vector3(dest.X, aim.Y, dest.Z);
        var toAim = AgentSteering.Flat(aim - pos);
        var dist = toAim.Length();
        return new Leg(toAim, dist, dist + s.After[s.Corner]);
    }

    /// <summary>
    /// Unstick: held up by agents bound for the same end (a ring round it, say) and no nearer it for
    /// a while, the agent stops where it is, and stays stopped while others stay near and the end stays put.
    /// </summary>
    private static void Unstick(AgentSteering s, Vector3 dest, float remaining, float dt, bool pressed, bool crowded, ref bool arrived)
    {
        TrackProgress(s, dest, remaining, dt);
        if (arrived) return;
        if (s.CrowdStop && crowded && Vector3.DistanceSquared(dest, s.CrowdStopAt) < 0.25f) arrived = true;
        else if (pressed && s.StuckSeconds >= StuckSeconds)
        {
            s.CrowdStop = true;
            s.CrowdStopAt = dest;
            arrived = true;
        }
        else s.CrowdStop = false;
    }

    /// <summary>
    /// Drive: the wanted velocity (toward the aim, braking in time for the end, pushed apart from
    /// the crowd, turned at the agent's turning speed, kept on the floor), then the horizontal
    /// velocity moved toward it within the acceleration.
    /// </summary>
    private void Drive(AgentSteering s, NavMesh mesh, Vector3 pos, Vector2 vel, Leg leg, Vector2 push, bool arrived, float dt)
    {
        var a = s.Agent;
        var desired = Vector2.Zero;
        if (!arrived && leg.Distance > 1e-5f)
        {
            // Brake in time to stop at the end.
            var brake = MathF.Sqrt(2f * a.Acceleration * MathF.Max(0, leg.Remaining - a.StoppingDistance));
            desired = leg.ToAim / leg.Distance * MathF.Min(a.Speed, brake);
        }

        desired += push * (a.Speed * SeparationStrength);
        var len = desired.Length();
        if (len > a.Speed) desired *= a.Speed / len;

        desired = Turn(s, desired, vel, dt);
        desired = KeepOnFloor(mesh, pos, desired, a.EffectiveRadius, a.Acceleration);

        a.SetProgress(leg.Remaining, arrived, new Vector3(desired.X, 0, desired.Y));

        var dv = desired - vel;
        var max = a.Acceleration * dt;
        var dvLen = dv.Length();
        if (dvLen > max) dv *= max / dvLen;
        if (s.Body is { } body)
        {
            // Set rather than pushed: a rolling-resistance or friction model must not decide how
            // fast an agent walks. The vertical part stays physics' own.
            var command = vel + dv;
            var v = body.Velocity;
            if (Vector2.DistanceSquared(command, AgentSteering.Flat(v)) > 1e-10f)
            {
                if (body.IsSleeping) body.WakeUp();
                body.Velocity = new Vector3(command.X, v.Y, command.Y);
            }
            s.Command = command;
            s.HasCommand = true;
        }
        else
        {
            s.KinematicVelocity = vel + dv;
            a.Transform.Position = pos + new Vector3(s.KinematicVelocity.X, 0, s.KinematicVelocity.Y) * dt;
        }
    }

    /// <summary>Counts how long the agent has come no nearer its end; a moved end starts the count again.</summary>
    private static void TrackProgress(AgentSteering s, Vector3 dest, float remaining, float dt)
    {
        if (Vector3.DistanceSquared(dest, s.ProgressEnd) > s.Agent.RepathDistance * s.Agent.RepathDistance)
        {
            s.ProgressEnd = dest;
            s.BestRemaining = remaining;
            s.StuckSeconds = 0;
            s.CrowdStop = false;
            return;
        }
        if (remaining < s.BestRemaining - 0.05f)
        {
            s.BestRemaining = remaining;
            s.StuckSeconds = 0;
        }
        else s.StuckSeconds += dt;
    }

    /// <summary>Moves the end of a full path to the moved destination when its last corner sees it there.</summary>
    private static bool TryMoveEnd(AgentSteering s, NavMesh mesh, Vector3 dest)
    {
        var path = s.Path;
        // On the last leg already, the straight line from the body is the better check.
        if (s.Agent.PathStatus != NavPathStatus.Complete || s.Corner >= path.Count - 1 || !mesh.IsWalkable(dest)) return false;
        if (!mesh.HasLineOfSight(path[^2], dest) || !mesh.TryGetFloor(dest, out var floor)) return false;
        path[^1] = new Vector3(dest.X, floor, dest.Z);
        s.PathTarget = dest;
        s.SetPath(NavPathStatus.Complete, keepCorner: true);
        return true;
    }

    private static bool OffRoute(AgentSteering s, Vector3 pos)
    {
        var path = s.Path;
        if (path.Count < 2 || s.Corner < 1) return false;
        var p = AgentSteering.Flat(pos);
        var from = AgentSteering.Flat(path[s.Corner - 1]);
        var to = AgentSteering.Flat(path[s.Corner]);
        var seg = to - from;
        var t = seg.LengthSquared() > 1e-8f ? Math.Clamp(Vector2.Dot(p - from, seg) / seg.LengthSquared(), 0, 1) : 0;
        return Vector2.DistanceSquared(p, from + seg * t) > OffRouteDistance * OffRouteDistance;
    }

    /// <summary>
    /// Turns the heading toward the wanted direction by at most the agent's turning speed, and
    /// slows the agent while it faces away from where it wants to go.
    /// </summary>
    private static Vector2 Turn(AgentSteering s, Vector2 desired, Vector2 vel, float dt)
    {
        var speed = desired.Length();
        if (speed < 1e-4f) return desired;
        var want = desired / speed;
        if (!s.HasHeading || vel.Length() < RestSpeed)
        {
            s.Heading = want;
            s.HasHeading = true;
            return desired;
        }
        var h = s.Heading;
        var angle = MathF.Atan2(h.X * want.Y - h.Y * want.X, Vector2.Dot(h, want));
        var maxTurn = s.Agent.AngularSpeed * MathUtil.Deg2Rad * dt;
        if (MathF.Abs(angle) > maxTurn)
        {
            var turn = MathF.Sign(angle) * maxTurn;
            var (sin, cos) = MathF.SinCos(turn);
            h = new Vector2(h.X * cos - h.Y * sin, h.X * sin + h.Y * cos);
        }
        else h = want;
        s.Heading = Vector2.Normalize(h);
        return s.Heading * (speed * MathF.Max(0, Vector2.Dot(s.Heading, want)));
    }

    /// <summary>
    /// Takes out the part of the wanted velocity that would carry the ball closer to an edge,
    /// obstacle or barrier than its radius before it could brake: the agent never walks off.
    /// </summary>
    private static Vector2 KeepOnFloor(NavMesh mesh, Vector3 pos, Vector2 desired, float keep, float acceleration)
    {
        var g = mesh.ClearanceGradient(pos);
        if (g == Vector2.Zero) return desired;
        var outward = -Vector2.Dot(desired, g);
        if (outward <= 0) return desired;
        var room = mesh.Clearance(pos) - keep;
        var allowed = MathF.Sqrt(2f * acceleration * MathF.Max(0, room));
        return outward > allowed ? desired + g * (outward - allowed) : desired;
    }

    // ---- separation ----

    /// <summary>
    /// The push away from nearby agents. An agent that touches (or nearly) an arrived agent nearer
    /// to the same end counts as arrived too, so a crowd settles around the end instead of
    /// pressing into it.
    /// </summary>
    private Vector2 Separation(int i, Vector3 dest, float remaining, ref bool arrived, out bool pressed, out bool crowded)
    {
        pressed = false;
        crowded = false;
        var me = _agents[i];
        var p = me.Position;
        var ri = me.Radius;
        var push = Vector2.Zero;
        var cx = me.CellX;
        var cz = me.CellZ;
        for (var dz = -1; dz <= 1; dz++)
            for (var dx = -1; dx <= 1; dx++)
            {
                var x = cx + dx;
                var z = cz + dz;
                var b = Hash(x, z);
                for (var k = _bucketStart[b]; k < _bucketStart[b + 1]; k++)
                {
                    var j = _order[k];
                    var them = _agents[j];
                    if (j == i || them.CellX != x || them.CellZ != z) continue;
                    var q = them.Position;
                    var rj = them.Radius;
                    if (MathF.Abs(q.Y - p.Y) > ri + rj + 1f) continue;
                    var range = ri + rj + SeparationPadding;
                    var d = new Vector2(p.X - q.X, p.Z - q.Z);
                    var d2 = d.LengthSquared();
                    var dist = MathF.Sqrt(d2);
                    if (dist < range + 0.2f)
                    {
                        crowded = true;
                        var other = them.Agent;
                        var sameEnd = other.Destination is { } od && AgentSteering.Flat(od - dest).LengthSquared() < 1f;
                        if (sameEnd && dist < ri + rj + 0.1f) pressed = true;
                        if (!arrived && sameEnd && other.HasArrived && other.RemainingDistance < remaining && dist < range + 0.1f) arrived = true;
                    }
                    if (d2 >= range * range || SeparationStrength <= 0) continue;
                    Vector2 dir;
                    if (dist > 1e-4f) dir = d / dist;
                    else
                    {
                        // Same spot: part along a direction fixed by the pair, opposite for each side.
                        var angle = (Math.Min(i, j) * 2.39996f + Math.Max(i, j) * 0.7f) % MathF.Tau;
                        dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * (i < j ? 1 : -1);
                    }
                    push += dir * (1f - dist / range);
                }
            }
        return push;
    }

    /// <summary>Buckets the agents by grid cell (counting sort into a reused table) for the neighbour search.</summary>
    private void BuildHash(int n)
    {
        if (_order.Length < n) Array.Resize(ref _order, Math.Max(n, _order.Length * 2));
        var buckets = 64;
        while (buckets < 2 * n) buckets *= 2;
        if (_bucketStart.Length < buckets + 1) _bucketStart = new int[buckets + 1];
        _bucketMask = buckets - 1;

        var maxRadius = 0f;
        for (var i = 0; i < n; i++)
        {
            var s = _agents[i];
            s.Position = s.Agent.Transform.Position;
            s.Radius = s.Agent.EffectiveRadius;
            maxRadius = MathF.Max(maxRadius, s.Radius);
        }
        // A cell as wide as the largest neighbour range, so the 3 by 3 cells around an agent hold all its neighbours.
        _hashCell = MathF.Max(0.5f, 2 * maxRadius + SeparationPadding);
        var inv = 1f / _hashCell;

        Array.Clear(_bucketStart, 0, buckets + 1);
        for (var i = 0; i < n; i++)
        {
            var s = _agents[i];
            s.CellX = (int)MathF.Floor(s.Position.X * inv);
            s.CellZ = (int)MathF.Floor(s.Position.Z * inv);
            _bucketStart[Hash(s.CellX, s.CellZ) + 1]++;
        }
        for (var b = 0; b < buckets; b++) _bucketStart[b + 1] += _bucketStart[b];
        // Fill from the back so each bucket ends up in agent order, using the starts as cursors.
        for (var i = n - 1; i >= 0; i--)
        {
            var b = Hash(_agents[i].CellX, _agents[i].CellZ);
            _order[--_bucketStart[b + 1]] = i;
        }
        // Each cursor now holds its bucket's start one slot late; move them into place.
        for (var b = 0; b < buckets; b++) _bucketStart[b] = _bucketStart[b + 1];
        _bucketStart[buckets] = n;
    }

    private int Hash(int x, int z) => (int)(((uint)x * 73856093u) ^ ((uint)z * 19349663u)) & _bucketMask;
}
