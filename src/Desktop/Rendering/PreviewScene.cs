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
