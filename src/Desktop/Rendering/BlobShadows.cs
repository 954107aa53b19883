using System.Numerics;
using Tarvok.Platform.Rendering;

namespace Tarvok.Desktop.Rendering;

/// <summary>Which renderers drop a soft blob shadow on the surface below them: balls, not their eyes.</summary>
public static class BlobShadows
{
    /// <summary>Smallest world diameter of a sphere that casts; smaller ones are decorations.</summary>
    public const float MinDiameter = 0.3f;

    /// <summary>
    /// True for a lit, shadow-casting sphere at least <see cref="MinDiameter"/> across and round
    /// enough to read as a ball (a flattened leaf or petal does not); <paramref name="radius"/> is
    /// its largest horizontal half-size in the world.
    /// </summary>
    public static bool Casts(MeshRenderer r, in Matrix4x4 world, out float radius)
    {
        radius = 0;
        if (!r.CastsShadow || r.Mesh.Shape != MeshShape.Sphere || r.DrawMaterial.Unlit) return false;
        var size = r.Mesh.Size;
        var x = MathF.Abs(size.X) * new Vector3(world.M11, world.M12, world.M13).Length();
        var y = MathF.Abs(size.Y) * new Vector3(world.M21, world.M22, world.M23).Length();
        var z = MathF.Abs(size.Z) * new Vector3(world.M31, world.M32, world.M33).Length();
        var largest = MathF.Max(x, MathF.Max(y, z));
        var smallest = MathF.Min(x, MathF.Min(y, z));
        if (!(largest >= MinDiameter) || smallest < largest * 0.5f) return false;
        radius = 0.5f * MathF.Max(x, z);
        return true;
    }
}
