using System.Numerics;
using Tarvok.Platform.Core;
using Tarvok.Platform.Rendering;

namespace Tarvok.Desktop.Rendering;

/// <summary>
/// The game's world is left-handed (+Z forward); Raylib's is right-handed. Render space mirrors Z:
/// a point (x, y, z) goes to (x, y, -z) and a rotation (x, y, z, w) to (-x, -y, z, w).
/// Model matrices are built in world space and mirrored as a whole, which also keeps textures
/// (a ball's face, planks) on the side the game put them; meshes are uploaded with their winding
/// reversed so that the mirrored triangles still face outward.
/// </summary>
public static class RenderSpace
{
    public static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1, 1, -1);

    public static Vector3 Point(Vector3 world) => new(world.X, world.Y, -world.Z);
    public static Vector3 Direction(Vector3 world) => new(world.X, world.Y, -world.Z);
    public static Quaternion Rotation(Quaternion world) => new(-world.X, -world.Y, world.Z, world.W);

    /// <summary>The world matrix (row vectors, System.Numerics order) of a renderer's mesh, before mirroring.</summary>
    public static Matrix4x4 WorldMatrix(MeshRenderer r)
    {
        var t = r.Transform;
        var local = Matrix4x4.CreateScale(r.Scale) * Matrix4x4.CreateFromQuaternion(r.LocalRotation) * Matrix4x4.CreateTranslation(r.Offset);
        var entity = Matrix4x4.CreateScale(t.LossyScale) * Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
        return local * entity;
    }

    /// <summary>World matrix to the matrix Raylib expects: mirrored into render space, then transposed to its column order.</summary>
    public static Matrix4x4 ToRaylib(in Matrix4x4 world) => Matrix4x4.Transpose(world * Mirror);
}
