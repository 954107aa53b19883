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

    // Per-step scratch, grown with the agent count and then reused.
    private Vector3[] _pos = new Vector3[32];
    private float[] _radius = new float[32];
    private int[] _cellX = new int[32];
    private int[] _cellZ = new int[32];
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

    private void StepAgent(NavAgent a, int i, float dt, ref Budget budget)
    {
        a._sinceRepath += dt;
        if (!a.IsOn || !Place(a))
        {
            // Off or away from the mesh: the body is physics' alone.
            a._needPath = true;
            a._hasHeading = false;
            a._hasCommand = false;
            a._crowdStop = false;
            a._stuckSeconds = 0;
            a._bestRemaining = float.MaxValue;
            a.SetProgress(0, false, Vector3.Zero);
            return;
        }
        var surface = a.Surface!;
        var mesh = surface.Mesh!;
        if (a.SurfaceVersion != surface.Version)
        {
            a.SurfaceVersion = surface.Version;
            a._needPath = true;
        }
        if (a.Destination is not { } dest)
        {
            a._hasCommand = false;
            a.SetProgress(0, false, Vector3.Zero);
            return;
        }

        var pos = _pos[i];
        if (!a.Body.IsPresent()) a.Body = a.Entity.Get<RigidBody>();
        var body = a.Body;
        // The agent carries on from the velocity it set last step unless something (a hit, a wall)
        // changed it by more than contact friction does in a step: friction does not slow a walker.
        var vel = body is not null ? NavAgent.Flat(body.Velocity) : a._kinematicVelocity;
        if (body is not null && a._hasCommand && Vector2.DistanceSquared(vel, a._command) < BumpSpeed * BumpSpeed) vel = a._command;

        // A new path when told to, now and then, when pushed off the route, or when the destination
        // has moved. In plain sight a path is only a line; a moved destination that the last corner
        // still sees only moves the path's end; a search waits its turn in the step's budget.
        var path = a._path;
        var forced = a._needPath || path.Count < 2 || a._sinceRepath >= a.RepathSeconds;
        var settled = a._sinceRepath >= MinRepathSeconds;
        var offRoute = settled && OffRoute(a, pos);
        // A far destination may move further before the way to it changes much.
        var tolerance = MathF.Max(a.RepathDistance, 0.15f * a.RemainingDistance);
        var moved = settled && Vector3.DistanceSquared(dest, a._pathTarget) > tolerance * tolerance;
        if (forced || offRoute || moved)
        {
            if (!forced && !offRoute && TryMoveEnd(a, mesh, dest)) { }
            else if ((budget.Queries > 0 && budget.Cells > 0) || mesh.HasLineOfSight(pos, dest))
            {
                var status = mesh.FindPath(pos, dest, path);
                if (mesh.LastExpanded > 0)
                {
                    budget.Queries--;
                    budget.Cells -= mesh.LastExpanded;
                }
                a._pathTarget = dest;
                a._sinceRepath = 0;
                a._needPath = false;
                a.SetPath(status);
            }
        }
        if (path.Count < 2)
        {
            a._hasCommand = false;
            a.SetProgress(0, false, Vector3.Zero);
            return;
        }

        // Follow the corners: pass one when near it, or when the one after it is in sight.
        var last = path.Count - 1;
        var reach = MathF.Max(0.2f, a.Speed * dt * 1.5f);
        while (a._corner < last)
        {
            var d = NavAgent.Flat(path[a._corner] - pos).Length();
            if (d <= reach || (d < 2f && mesh.HasLineOfSight(pos, path[a._corner + 1]))) a._corner++;
            else break;
        }
        var aim = path[a._corner];
        // On the last leg of a full path, a destination that moved since is followed directly while in sight.
        if (a._corner == last && a.PathStatus == NavPathStatus.Complete && mesh.IsWalkable(dest) && mesh.HasLineOfSight(pos, dest))
            aim = new Vector3(dest.X, aim.Y, dest.Z);
        var toAim = NavAgent.Flat(aim - pos);
        var dist = toAim.Length();
        var remaining = dist + a._after[a._corner];
        // Arrived stays arrived through a little drift, so a crowd at the end does not jostle.
        var stop = MathF.Max(a.StoppingDistance, 0.1f);
        var arrived = remaining <= stop || (a.HasArrived && remaining <= stop + 0.3f);
        TrackProgress(a, dest, remaining, dt);
        var push = Separation(i, dest, remaining, ref arrived, out var pressed, out var crowded);
        if (!arrived)
        {
            // Held up by agents bound for the same end (a ring round it, say): stop where it is, and
            // stay stopped while others stay near and the end stays put.
            if (a._crowdStop && crowded && Vector3.DistanceSquared(dest, a._crowdStopAt) < 0.25f) arrived = true;
            else if (pressed && a._stuckSeconds >= StuckSeconds)
            {
                a._crowdStop = true;
                a._crowdStopAt = dest;
                arrived = true;
            }
            else a._crowdStop = false;
        }

        var desired = Vector2.Zero;
        if (!arrived && dist > 1e-5f)
        {
            // Brake in time to stop at the end.
            var brake = MathF.Sqrt(2f * a.Acceleration * MathF.Max(0, remaining - a.StoppingDistance));
            desired = toAim / dist * MathF.Min(a.Speed, brake);
        }

        desired += push * (a.Speed * SeparationStrength);
        var len = desired.Length();
        if (len > a.Speed) desired *= a.Speed / len;

        desired = Turn(a, desired, vel, dt);
        desired = KeepOnFloor(mesh, pos, desired, a.EffectiveRadius, a.Acceleration);

        a.SetProgress(remaining, arrived, new Vector3(desired.X, 0, desired.Y));

        // Drive the horizontal velocity toward the wanted one, within the acceleration.
        var dv = desired - vel;
        var max = a.Acceleration * dt;
        var dvLen = dv.Length();
        if (dvLen > max) dv *= max / dvLen;
        if (body is not null)
        {
            // Set rather than pushed: a rolling-resistance or friction model must not decide how
            // fast an agent walks. The vertical part stays physics' own.
            var command = vel + dv;
            var v = body.Velocity;
            if (Vector2.DistanceSquared(command, NavAgent.Flat(v)) > 1e-10f)
            {
                if (body.IsSleeping) body.WakeUp();
                body.Velocity = new Vector3(command.X, v.Y, command.Y);
            }
            a._command = command;
            a._hasCommand = true;
        }
        else
        {
            a._kinematicVelocity = vel + dv;
            a.Transform.Position = pos + new Vector3(a._kinematicVelocity.X, 0, a._kinematicVelocity.Y) * dt;
        }
    }

    /// <summary>Counts how long the agent has come no nearer its end; a moved end starts the count again.</summary>
    private static void TrackProgress(NavAgent a, Vector3 dest, float remaining, float dt)
    {
        if (Vector3.DistanceSquared(dest, a._progressEnd) > a.RepathDistance * a.RepathDistance)
        {
            a._progressEnd = dest;
            a._bestRemaining = remaining;
            a._stuckSeconds = 0;
            a._crowdStop = false;
            return;
        }
        if (remaining < a._bestRemaining - 0.05f)
        {
            a._bestRemaining = remaining;
            a._stuckSeconds = 0;
        }
        else a._stuckSeconds += dt;
    }

    /// <summary>Moves the end of a full path to the moved destination when its last corner sees it there.</summary>
    private static bool TryMoveEnd(NavAgent a, NavMesh mesh, Vector3 dest)
    {
        var path = a._path;
        // On the last leg already, the straight line from the body is the better check.
        if (a.PathStatus != NavPathStatus.Complete || a._corner >= path.Count - 1 || !mesh.IsWalkable(dest)) return false;
        if (!mesh.HasLineOfSight(path[^2], dest) || !mesh.TryGetFloor(dest, out var floor)) return false;
        path[^1] = new Vector3(dest.X, floor, dest.Z);
        a._pathTarget = dest;
        a.SetPath(NavPathStatus.Complete, keepCorner: true);
        return true;
    }

    private static bool OffRoute(NavAgent a, Vector3 pos)
    {
        var path = a._path;
        if (path.Count < 2 || a._corner < 1) return false;
        var p = NavAgent.Flat(pos);
        var s = NavAgent.Flat(path[a._corner - 1]);
        var e = NavAgent.Flat(path[a._corner]);
        var seg = e - s;
        var t = seg.LengthSquared() > 1e-8f ? Math.Clamp(Vector2.Dot(p - s, seg) / seg.LengthSquared(), 0, 1) : 0;
        return Vector2.DistanceSquared(p, s + seg * t) > OffRouteDistance * OffRouteDistance;
    }

    /// <summary>
    /// Turns the heading toward the wanted direction by at most the agent's turning speed, and
    /// slows the agent while it faces away from where it wants to go.
    /// </summary>
    private static Vector2 Turn(NavAgent a, Vector2 desired, Vector2 vel, float dt)
    {
        var speed = desired.Length();
        if (speed < 1e-4f) return desired;
        var want = desired / speed;
        if (!a._hasHeading || vel.Length() < RestSpeed)
        {
            a._heading = want;
            a._hasHeading = true;
            return desired;
        }
        var h = a._heading;
        var angle = MathF.Atan2(h.X * want.Y - h.Y * want.X, Vector2.Dot(h, want));
        var maxTurn = a.AngularSpeed * MathUtil.Deg2Rad * dt;
        if (MathF.Abs(angle) > maxTurn)
        {
            var turn = MathF.Sign(angle) * maxTurn;
            var (sin, cos) = MathF.SinCos(turn);
            h = new Vector2(h.X * cos - h.Y * sin, h.X * sin + h.Y * cos);
        }
        else h = want;
        a._heading = Vector2.Normalize(h);
        return a._heading * (speed * MathF.Max(0, Vector2.Dot(a._heading, want)));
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
        var p = _pos[i];
        var ri = _radius[i];
        var push = Vector2.Zero;
        var cx = _cellX[i];
        var cz = _cellZ[i];
        for (var dz = -1; dz <= 1; dz++)
            for (var dx = -1; dx <= 1; dx++)
            {
                var x = cx + dx;
                var z = cz + dz;
                var b = Hash(x, z);
                for (var k = _bucketStart[b]; k < _bucketStart[b + 1]; k++)
                {
                    var j = _order[k];
                    if (j == i || _cellX[j] != x || _cellZ[j] != z) continue;
                    var q = _pos[j];
                    if (MathF.Abs(q.Y - p.Y) > ri + _radius[j] + 1f) continue;
                    var range = ri + _radius[j] + SeparationPadding;
                    var d = new Vector2(p.X - q.X, p.Z - q.Z);
                    var d2 = d.LengthSquared();
                    var dist = MathF.Sqrt(d2);
                    if (dist < range + 0.2f)
                    {
                        crowded = true;
                        var other = _agents[j];
                        var sameEnd = other.Destination is { } od && NavAgent.Flat(od - dest).LengthSquared() < 1f;
                        if (sameEnd && dist < ri + _radius[j] + 0.1f) pressed = true;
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
        if (_pos.Length < n)
        {
            var size = Math.Max(n, _pos.Length * 2);
            Array.Resize(ref _pos, size);
            Array.Resize(ref _radius, size);
            Array.Resize(ref _cellX, size);
            Array.Resize(ref _cellZ, size);
            Array.Resize(ref _order, size);
        }
        var buckets = 64;
        while (buckets < 2 * n) buckets *= 2;
        if (_bucketStart.Length < buckets + 1) _bucketStart = new int[buckets + 1];
        _bucketMask = buckets - 1;

        var maxRadius = 0f;
        for (var i = 0; i < n; i++)
        {
            var a = _agents[i];
            _pos[i] = a.Transform.Position;
            _radius[i] = a.EffectiveRadius;
            maxRadius = MathF.Max(maxRadius, _radius[i]);
        }
        // A cell as wide as the largest neighbour range, so the 3 by 3 cells around an agent hold all its neighbours.
        _hashCell = MathF.Max(0.5f, 2 * maxRadius + SeparationPadding);
        var inv = 1f / _hashCell;

        Array.Clear(_bucketStart, 0, buckets + 1);
        for (var i = 0; i < n; i++)
        {
            _cellX[i] = (int)MathF.Floor(_pos[i].X * inv);
            _cellZ[i] = (int)MathF.Floor(_pos[i].Z * inv);
            _bucketStart[Hash(_cellX[i], _cellZ[i]) + 1]++;
        }
        for (var b = 0; b < buckets; b++) _bucketStart[b + 1] += _bucketStart[b];
        // Fill from the back so each bucket ends up in agent order, using the starts as cursors.
        for (var i = n - 1; i >= 0; i--)
        {
            var b = Hash(_cellX[i], _cellZ[i]);
            _order[--_bucketStart[b + 1]] = i;
        }
        // Each cursor now holds its bucket's start one slot late; move them into place.
        for (var b = 0; b < buckets; b++) _bucketStart[b] = _bucketStart[b + 1];
        _bucketStart[buckets] = n;
    }

    private int Hash(int x, int z) => (int)(((uint)x * 73856093u) ^ ((uint)z * 19349663u)) & _bucketMask;
}
