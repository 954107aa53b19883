using System.Numerics;
using System.Runtime.CompilerServices;
using Tarvok.Platform.Core;
using Tarvok.Platform.Physics;
using Tarvok.Platform.Rendering;

namespace Tarvok.Desktop.Rendering;

/// <summary>An axis-aligned box in world units.</summary>
public readonly record struct WorldBox(Vector3 Min, Vector3 Max)
{
    public Vector3 Centre => (Min + Max) / 2;
    public Vector3 Size => Max - Min;
}

/// <summary>
/// What an arena preview shows of a tree of entities, read straight from the tree whether it is
/// active or not (a level that is not the chosen one is switched off): its renderers, its lights,
/// the box to frame and a fingerprint that changes when any of that does.
/// </summary>
public static class PreviewScene
{
    /// <summary>Adds every visible renderer and every light under <paramref name="root"/>, itself included, inactive ones too.</summary>
    public static void Collect(Entity root, List<MeshRenderer> renderers, List<Light> lights)
    {
        var comps = root.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is MeshRenderer { Visible: true } r) renderers.Add(r);
            else if (comps[i] is Light l) lights.Add(l);
        }
        var children = root.Transform.Children;
        for (var i = 0; i < children.Count; i++) Collect(children[i].Entity, renderers, lights);
    }

    /// <summary>
    /// The box to frame: the solid parts (renderers on entities that carry a collider, or whose
    /// children do, as a polygon floor's strips: floors, barriers, obstacles), without the water,
    /// which spreads to the horizon. With no solid part, every
    /// renderer but the water's; null when there is nothing at all.
    /// </summary>
    public static WorldBox? Bounds(IReadOnlyList<MeshRenderer> renderers)
    {
        Vector3 solidMin = new(float.MaxValue), solidMax = new(float.MinValue);
        Vector3 looseMin = solidMin, looseMax = solidMax;
        var solid = false;
        var loose = false;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (IsWater(r)) continue;
            var world = RenderSpace.WorldMatrix(r);
            var half = r.Mesh.Size * 0.5f;
            half = new Vector3(MathF.Abs(half.X), r.Mesh.Shape == MeshShape.Plane ? 0 : MathF.Abs(half.Y), MathF.Abs(half.Z));
            var hasCollider = r.Entity.GetInChildren<Collider>() is not null;
            // Round shapes by their rim, so a turned polygon floor is not measured by its corners' box.
            var round = r.Mesh.Shape is not (MeshShape.Cube or MeshShape.Plane);
            var points = round ? RimPoints * 2 : 8;
            for (var c = 0; c < points; c++)
            {
                Vector3 local;
                if (round)
                {
                    var a = c % RimPoints * MathF.Tau / RimPoints;
                    local = new Vector3(MathF.Cos(a) * half.X, c < RimPoints ? -half.Y : half.Y, MathF.Sin(a) * half.Z);
                }
                else local = new Vector3((c & 1) == 0 ? -half.X : half.X, (c & 2) == 0 ? -half.Y : half.Y, (c & 4) == 0 ? -half.Z : half.Z);
                var p = Vector3.Transform(local, world);
                looseMin = Vector3.Min(looseMin, p);
                looseMax = Vector3.Max(looseMax, p);
                if (!hasCollider) continue;
                solidMin = Vector3.Min(solidMin, p);
                solidMax = Vector3.Max(solidMax, p);
            }
            loose = true;
            solid |= hasCollider;
        }
        if (solid) return new WorldBox(solidMin, solidMax);
        return loose ? new WorldBox(looseMin, looseMax) : null;
    }

    private const int RimPoints = 32;

    public static bool IsWater(MeshRenderer r) => r.DrawMaterial.Pattern == SurfacePattern.Water;

    /// <summary>
    /// A fingerprint of what the preview of <paramref name="root"/> seen at <paramref name="yaw"/>
    /// would show: which renderers there are, their meshes, materials and placing. Cheap enough to
    /// take every frame a preview is shown, and allocation-free.
    /// </summary>
    public static int Signature(Entity root, float yaw)
    {
        var hash = new HashCode();
        hash.Add(yaw);
        var t = root.Transform;
        hash.Add(t.Position);
        hash.Add(t.Rotation);
        hash.Add(t.LossyScale);
        Add(ref hash, root);
        return hash.ToHashCode();
    }

    private static void Add(ref HashCode hash, Entity e)
    {
        var t = e.Transform;
        hash.Add(t.LocalPosition);
        hash.Add(t.LocalRotation);
        hash.Add(t.LocalScale);
        var comps = e.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case MeshRenderer r:
                    hash.Add(RuntimeHelpers.GetHashCode(r));
                    hash.Add(r.Visible);
                    hash.Add(r.Mesh);
                    var mat = r.DrawMaterial;
                    hash.Add(RuntimeHelpers.GetHashCode(mat));
                    hash.Add(mat.Version);
                    hash.Add(mat.Color);
                    hash.Add(r.Offset);
                    hash.Add(r.Scale);
                    hash.Add(r.LocalRotation);
                    break;
                case Light l:
                    hash.Add(RuntimeHelpers.GetHashCode(l));
                    break;
            }
        }
        var children = t.Children;
        hash.Add(children.Count);
        for (var i = 0; i < children.Count; i++) Add(ref hash, children[i].Entity);
    }
}

/// <summary>Where a preview's camera stands: eye, look point and up in world units, with its lens.</summary>
public readonly record struct PreviewView(Vector3 Eye, Vector3 Target, Vector3 Up, float FieldOfView, float Near, float Far)
{
    public Vector3 Forward => Vector3.Normalize(Target - Eye);
}

/// <summary>The oblique camera of an arena preview, framing a box tightly in a picture of a given shape.</summary>
public static class PreviewFraming
{
    /// <summary>
    /// A camera looking <paramref name="pitch"/> degrees down, turned <paramref name="yaw"/> degrees
    /// about the vertical (0 looks along +Z, as the match camera does), that shows all of
    /// <paramref name="box"/> centred in a picture <paramref name="aspect"/> wide per unit of height,
    /// leaving <paramref name="margin"/> (a fraction of each half-side) free around it.
    /// </summary>
    public static PreviewView Frame(WorldBox box, float yaw, float pitch, float fieldOfView, float aspect, float margin)
    {
        aspect = float.IsFinite(aspect) && aspect > 0 ? aspect : 1;
        var fov = Math.Clamp(fieldOfView, 5f, 120f);
        var p = Math.Clamp(pitch, 5f, 89.5f) * MathF.PI / 180f;
        var y = yaw * MathF.PI / 180f;
        var forward = new Vector3(MathF.Sin(y) * MathF.Cos(p), -MathF.Sin(p), MathF.Cos(y) * MathF.Cos(p));
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, forward));
        var up = Vector3.Cross(forward, right);
        var fill = Math.Clamp(1 - margin, 0.1f, 1f);
        var tanV = MathF.Tan(fov * MathF.PI / 360f) * fill;
        var tanH = tanV * aspect;

        // Near corners look bigger than far ones, so the box's centre is not the picture's: back off
        // to fit, see where the corners land, shift the look point onto their middle, and again.
        var look = box.Centre;
        var distance = Fit(box, look, forward, right, up, tanH, tanV);
        for (var pass = 0; pass < 6; pass++)
        {
            var eye = look - forward * distance;
            float x0 = float.MaxValue, x1 = float.MinValue, y0 = float.MaxValue, y1 = float.MinValue;
            for (var c = 0; c < 8; c++)
            {
                var rel = Corner(box, c) - eye;
                var z = MathF.Max(1e-3f, Vector3.Dot(rel, forward));
                var sx = Vector3.Dot(rel, right) / z;
                var sy = Vector3.Dot(rel, up) / z;
                x0 = MathF.Min(x0, sx); x1 = MathF.Max(x1, sx);
                y0 = MathF.Min(y0, sy); y1 = MathF.Max(y1, sy);
            }
            look += right * ((x0 + x1) / 2 * distance) + up * ((y0 + y1) / 2 * distance);
            distance = Fit(box, look, forward, right, up, tanH, tanV);
        }

        var at = look - forward * distance;
        float near = float.MaxValue, far = 0;
        for (var c = 0; c < 8; c++)
        {
            var z = Vector3.Dot(Corner(box, c) - at, forward);
            near = MathF.Min(near, z);
            far = MathF.Max(far, z);
        }
        // Room behind the box for the water around it, which reaches far past the arena.
        return new PreviewView(at, look, up, fov, MathF.Max(0.05f, near * 0.5f), far * 3 + 50);
    }

    // The distance from the look point at which every corner fits the picture.
    private static float Fit(WorldBox box, Vector3 look, Vector3 forward, Vector3 right, Vector3 up, float tanH, float tanV)
    {
        var distance = 0.1f;
        for (var c = 0; c < 8; c++)
        {
            var rel = Corner(box, c) - look;
            var z = Vector3.Dot(rel, forward);
            var need = MathF.Max(MathF.Abs(Vector3.Dot(rel, right)) / tanH, MathF.Abs(Vector3.Dot(rel, up)) / tanV) - z;
            distance = MathF.Max(distance, need);
        }
        return distance;
    }

    private static Vector3 Corner(WorldBox b, int c) =>
        new((c & 1) == 0 ? b.Min.X : b.Max.X, (c & 2) == 0 ? b.Min.Y : b.Max.Y, (c & 4) == 0 ? b.Min.Z : b.Max.Z);
}

/// <summary>
/// The pictures of arena previews, one per subject, kept until the subject is destroyed or the
/// scene changes. <typeparamref name="TPicture"/> is the host's render target (a stand-in in tests).
/// </summary>
internal sealed class PreviewCache<TPicture> where TPicture : class, IDisposable
{
    private readonly Dictionary<Entity, Entry> _entries = new();
    private readonly List<Entity> _gone = new();
    private int _generation = -1;

    internal sealed class Entry
    {
        public TPicture? Picture;
        /// <summary>True once the picture holds a render of <see cref="Signature"/> at <see cref="Width"/> by <see cref="Height"/>.</summary>
        public bool Ready;
        public int Signature;
        public int Width, Height;
        /// <summary>The frame the signature was last taken, and whether it differed from the picture's.</summary>
        public int CheckedFrame;
        public bool Changed;
    }

    public int Count => _entries.Count;

    public bool Contains(Entity subject) => _entries.ContainsKey(subject);

    /// <summary>The entry of <paramref name="subject"/>, made empty the first time.</summary>
    public Entry For(Entity subject)
    {
        if (!_entries.TryGetValue(subject, out var e))
        {
            e = new Entry();
            _entries[subject] = e;
        }
        return e;
    }

    /// <summary>
    /// Once a frame: every picture goes when the scene changed (<paramref name="sceneGeneration"/>
    /// moved on), otherwise those of destroyed subjects.
    /// </summary>
    public void Sweep(int sceneGeneration)
    {
        if (sceneGeneration != _generation)
        {
            _generation = sceneGeneration;
            Clear();
            return;
        }
        foreach (var (subject, _) in _entries)
            if (subject.IsDestroyed) _gone.Add(subject);
        for (var i = 0; i < _gone.Count; i++)
        {
            _entries.Remove(_gone[i], out var e);
            e?.Picture?.Dispose();
        }
        _gone.Clear();
    }

    public void Clear()
    {
        foreach (var e in _entries.Values) e.Picture?.Dispose();
        _entries.Clear();
    }
}
