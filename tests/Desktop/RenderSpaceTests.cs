using Tarvok.Desktop.Rendering;
using Tarvok.Platform.Rendering;

namespace Tarvok.Tests.Desktop;

public class RenderSpaceTests
{
    [Fact]
    public void ToRaylib_MatchesMirroringPositionAndRotation()
    {
        // Mirroring the whole world matrix must agree with the point and rotation mappings.
        var rot = Quaternion.Normalize(Quaternion.CreateFromYawPitchRoll(0.9f, -0.3f, 0.5f));
        var pos = new Vector3(3, 1, 7);
        var world = Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(pos);
        var render = Matrix4x4.Transpose(RenderSpace.ToRaylib(world)); // back to row vectors
        var local = new Vector3(0.2f, 0.5f, 0.8f);

        var viaMatrix = Vector3.Transform(local, render);
        var viaMapping = Vector3.Transform(RenderSpace.Point(local), RenderSpace.Rotation(rot)) + RenderSpace.Point(pos);

        Assert.True(Vector3.Distance(viaMapping, viaMatrix) < 1e-5f, $"{viaMapping} vs {viaMatrix}");
        Assert.Equal(RenderSpace.Point(Vector3.Transform(local, world)), viaMatrix);
    }

    [Theory]
    [InlineData(MeshShape.Sphere, 1, 1, 1)]
    [InlineData(MeshShape.Sphere, 2, 0.5f, 1)]
    [InlineData(MeshShape.Cube, 3, 1, 2)]
    [InlineData(MeshShape.Plane, 4, 1, 4)]
    [InlineData(MeshShape.Cylinder, 1, 2, 1)]
    [InlineData(MeshShape.Cone, 1, 1, 1)]
    [InlineData(MeshShape.Torus, 1, 0.25f, 1)]
    [InlineData(MeshShape.Capsule, 1, 2, 1)]
    [InlineData(MeshShape.Disc, 1, 1, 1)]
    [InlineData(MeshShape.Ring, 2, 0.3f, 2)]
    public void Build_Shape_IsCentredSizedAndFacesOutwardInRenderSpace(MeshShape shape, float x, float y, float z)
    {
        var size = new Vector3(x, y, z);
        var m = MeshFactory.Build(new Mesh(shape, size, 12));
        Assert.True(m.TriangleCount > 0);

        // Bounds: the size given, around the origin (flat shapes have no height).
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in m.Positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        var flat = shape is MeshShape.Plane or MeshShape.Disc or MeshShape.Ring;
        var expected = flat ? size with { Y = 0 } : size;
        Assert.True(Vector3.Distance(max - min, expected) < 0.02f * size.Length(), $"extent {max - min}, expected {expected}");
        Assert.True((max + min).Length() < 1e-3f, $"not centred: {(max + min) / 2}");

        // Every uploaded triangle, once mirrored into render space, winds counter-clockwise
        // seen from where its normal points: the side the camera sees is never culled.
        var idx = m.RenderIndices();
        for (var i = 0; i < idx.Length; i += 3)
        {
            Vector3 P(int k) => RenderSpace.Point(m.Positions[idx[i + k]]);
            var cross = Vector3.Cross(P(1) - P(0), P(2) - P(0));
            var n = RenderSpace.Direction(m.Normals[idx[i]] + m.Normals[idx[i + 1]] + m.Normals[idx[i + 2]]);
            Assert.True(Vector3.Dot(cross, n) > 0, $"triangle {i / 3} of {shape} faces inward");
        }
    }

    [Fact]
    public void Build_Sphere_PutsTheFaceCentreOnForward()
    {
        // u = 0.5, v = 0.5 of the texture (a face's middle) must sit on the ball's +Z side.
        var m = MeshFactory.Build(new Mesh(MeshShape.Sphere, Vector3.One, 16));
        var best = 0;
        for (var i = 1; i < m.VertexCount; i++)
            if (Vector2.Distance(m.Uvs[i], new Vector2(0.5f, 0.5f)) < Vector2.Distance(m.Uvs[best], new Vector2(0.5f, 0.5f))) best = i;
        Assert.True(Vector3.Distance(m.Positions[best], new Vector3(0, 0, 0.5f)) < 1e-4f, $"face centre at {m.Positions[best]}");
    }
}
