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

    /// <summary>Steers every switched-on agent's body; runs before each world step.</summary>
    internal void Step(float dt)
    {
        var n = _agents.Count;
        if (n == 0 || dt <= 0) return;
        BuildHash(n);
        // The path budget goes round the agents, so none waits for long.
        var budget = MaxPathQueriesPerStep;
        var first = _rotation++ % n;
        for (var k = 0; k < n; k++)
        {
            var i = (first + k) % n;
            StepAgent(_agents[i], i, dt, ref budget);
        }
    }

    private void StepAgent(NavAgent a, int i, float dt, ref int budget)
    {
        a._sinceRepath += dt;
        if (!a.IsOn || !Place(a))
        {
            // Off or away from the mesh: the body is physics' alone.
            a._needPath = true;
            a._hasHeading = false;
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
            a.SetProgress(0, false, Vector3.Zero);
            return;
        }

        var pos = _pos[i];
        if (!a.Body.IsPresent()) a.Body = a.Entity.Get<RigidBody>();
        var body = a.Body;
        var vel = body is not null ? NavAgent.Flat(body.Velocity) : a._kinematicVelocity;

        // A new path when told to, when the destination has moved, now and then, or when pushed off the route.
        var path = a._path;
        var moved = Vector3.DistanceSquared(dest, a._pathTarget) > a.RepathDistance * a.RepathDistance;
        var due = a._needPath || path.Count < 2
            || a._sinceRepath >= a.RepathSeconds
            || (a._sinceRepath >= MinRepathSeconds && (moved || OffRoute(a, pos)));
        if (due && budget > 0)
        {
            budget--;
            var status = mesh.FindPath(pos, dest, path);
            a._pathTarget = dest;
            a._sinceRepath = 0;
            a._needPath = false;
            a.SetPath(status);
        }
        if (path.Count < 2)
        {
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
        var arrived = remaining <= MathF.Max(a.StoppingDistance, 0.1f);

        var desired = Vector2.Zero;
        if (!arrived && dist > 1e-5f)
        {
            // Brake in time to stop at the end.
            var brake = MathF.Sqrt(2f * a.Acceleration * MathF.Max(0, remaining - a.StoppingDistance));
            desired = toAim / dist * MathF.Min(a.Speed, brake);
        }

        desired += Separation(i, a) * (a.Speed * SeparationStrength);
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
            if (dvLen > 1e-6f) body.AddAcceleration(new Vector3(dv.X, 0, dv.Y) / dt);
        }
        else
        {
            a._kinematicVelocity = vel + dv;
            a.Transform.Position = pos + new Vector3(a._kinematicVelocity.X, 0, a._kinematicVelocity.Y) * dt;
        }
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

    private Vector2 Separation(int i, NavAgent a)
    {
        if (SeparationStrength <= 0) return Vector2.Zero;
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
                    if (d2 >= range * range) continue;
                    var dist = MathF.Sqrt(d2);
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
