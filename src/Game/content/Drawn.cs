using System.Numerics;
using Tarvok.Platform.Core;
using Tarvok.Platform.Rendering;

namespace Tarvok.Game.content;

/// <summary>The one way the scenes give an entity something to draw.</summary>
internal static class Drawn
{
    /// <summary>Adds a renderer of <paramref name="mesh"/> in <paramref name="look"/>, sized and offset in the entity's space.</summary>
    public static MeshRenderer AddMesh(this Entity e, Mesh mesh, Material look, Vector3? scale = null, Vector3 offset = default)
    {
        var r = e.Add<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = look;
        r.Scale = scale ?? Vector3.One;
        r.Offset = offset;
        return r;
    }
}
