using Tarvok.Platform.Navigation;
using Tarvok.Platform.Physics;

namespace Tarvok.Tests.Navigation;

/// <summary>
/// Builders for the navigation tests: a level root with a <see cref="NavSurface"/>, floor slabs
/// (tagged "ground", top at y = 0 unless raised), obstacles and barriers. The balls with agents
/// are the shared <see cref="TestBalls.Agent"/>.
/// </summary>
internal sealed class NavScene
{
    public NavScene(App app, string name = "Level")
    {
        App = app;
        Root = app.CreateEntity(name);
        Surface = Root.Add(new NavSurface());
    }

    public App App { get; }
    public Entity Root { get; }
    public NavSurface Surface { get; }
    public NavMesh Mesh => Surface.Mesh!;

    /// <summary>A floor slab <paramref name="size"/> (x, z) across, turned by <paramref name="yawDegrees"/> about +Y, its top at <paramref name="top"/>.</summary>
    public Entity Slab(Vector2 center, Vector2 size, float yawDegrees = 0, float top = 0, float depth = 1f) =>
        TestScene.Floor(App, new Vector3(size.X, depth, size.Y), "Slab", new Vector3(center.X, top, center.Y), Yaw(yawDegrees), Root);

    /// <summary>A box standing on the floor (bottom at y = 0).</summary>
    public Entity Block(Vector2 center, Vector3 size, float yawDegrees = 0, string tag = "Untagged", bool trigger = false) =>
        TestScene.Box(App, "Block", new Vector3(center.X, size.Y / 2, center.Y), size, tag, trigger, Yaw(yawDegrees), Root);

    private static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathUtil.Deg2Rad);

    /// <summary>A tilted slab from (foot, y = 0) up to (head, y = rise), its top face the walking surface.</summary>
    public Entity Ramp(Vector2 foot, Vector2 head, float rise, float width, float thickness = 0.4f)
    {
        var run = head - foot;
        var length = run.Length();
        var dir = run / length;
        var slope = MathF.Atan2(rise, length);
        var slant = MathF.Sqrt(length * length + rise * rise);
        var mid = (foot + head) / 2;
        // Local +X runs up the slope toward the head; the box hangs below its top face.
        var yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.Atan2(dir.Y, dir.X));
        var rotation = yaw * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, slope);
        var down = Vector3.Transform(-Vector3.UnitY, rotation) * (thickness / 2);
        var e = Root.AddChild("Ramp", new Vector3(mid.X, rise / 2, mid.Y) + down);
        e.Transform.LocalRotation = rotation;
        e.Tag = "ground";
        e.Add(new BoxCollider { Size = new Vector3(slant, thickness, width) });
        return e;
    }

    /// <summary>Distance in the plan from a point to a box standing upright (turned about +Y only).</summary>
    public static float PlanDistance(Vector3 p, Entity box)
    {
        var t = box.Transform;
        var size = box.Get<BoxCollider>()!.Size * t.LossyScale;
        var local = Vector3.Transform(p - t.Position, Quaternion.Inverse(t.Rotation));
        var dx = MathF.Max(0, MathF.Abs(local.X) - size.X / 2);
        var dz = MathF.Max(0, MathF.Abs(local.Z) - size.Z / 2);
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    /// <summary>Points every <paramref name="step"/> along the polyline.</summary>
    public static IEnumerable<Vector3> Along(IReadOnlyList<Vector3> path, float step = 0.05f)
    {
        for (var i = 0; i + 1 < path.Count; i++)
        {
            var a = path[i];
            var b = path[i + 1];
            var n = Math.Max(1, (int)MathF.Ceiling(Vector3.Distance(a, b) / step));
            for (var k = 0; k < n; k++) yield return Vector3.Lerp(a, b, k / (float)n);
        }
        if (path.Count > 0) yield return path[^1];
    }

    public static float PlanLength(IReadOnlyList<Vector3> path)
    {
        var sum = 0f;
        for (var i = 0; i + 1 < path.Count; i++) sum += new Vector2(path[i + 1].X - path[i].X, path[i + 1].Z - path[i].Z).Length();
        return sum;
    }

    public static float Plan(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();
}
