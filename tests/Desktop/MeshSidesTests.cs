using Tarvok.Desktop.Rendering;
using Tarvok.Platform.Rendering;

namespace Tarvok.Tests.Desktop;

public class MeshSidesTests
{
    // Corners of the bottom rim: distinct plan angles of the vertices on the bottom edge, away from the axis.
    private static int RimCorners(MeshData m)
    {
        var angles = new HashSet<int>();
        foreach (var p in m.Positions)
        {
            if (MathF.Abs(p.Y + 0.5f) > 1e-4f || new Vector2(p.X, p.Z).Length() < 0.25f) continue;
            var deg = MathF.Atan2(p.X, p.Z) * 180 / MathF.PI;
            angles.Add((int)MathF.Round((deg + 360) % 360 * 10) % 3600);
        }
        return angles.Count;
    }

    [Theory]
    [InlineData(MeshShape.Cylinder, 3, 3)]
    [InlineData(MeshShape.Cylinder, 6, 6)]
    [InlineData(MeshShape.Cone, 4, 4)]
    [InlineData(MeshShape.Cone, 8, 8)]
    [InlineData(MeshShape.Cylinder, 12, 12)]
    [InlineData(MeshShape.Cylinder, 13, 26)] // past twelve the detail asks for smoothness again
    [InlineData(MeshShape.Cylinder, 24, 48)]
    [InlineData(MeshShape.Cone, 2, 8)]       // too few to be a solid: the smooth minimum
    public void Build_CylinderOrCone_HasTheSidesItsDetailAsks(MeshShape shape, int detail, int sides)
    {
        var mesh = new Mesh(shape, Vector3.One, detail);

        Assert.Equal(sides, MeshFactory.SidesOf(mesh));
        Assert.Equal(sides, RimCorners(MeshFactory.Build(mesh)));
    }

    [Theory]
    [InlineData(MeshShape.Cylinder, 6)]
    [InlineData(MeshShape.Cone, 4)]
    public void Build_FewSides_FacesAreFlatWithACornerOnForward(MeshShape shape, int sides)
    {
        var m = MeshFactory.Build(new Mesh(shape, Vector3.One, sides));

        // Corner 0 sits on +Z, where the polygon floors expect it.
        Assert.Contains(m.Positions, p => Vector3.Distance(p, new Vector3(0, -0.5f, 0.5f)) < 1e-4f);
        // Every side triangle is lit as one flat face: its vertex normals are its own normal.
        var sideTriangles = 0;
        for (var i = 0; i < m.Indices.Count; i += 3)
        {
            var (a, b, c) = (m.Indices[i], m.Indices[i + 1], m.Indices[i + 2]);
            var face = Vector3.Normalize(Vector3.Cross(m.Positions[b] - m.Positions[a], m.Positions[c] - m.Positions[a]));
            if (MathF.Abs(face.Y) > 0.999f) continue; // a cap
            sideTriangles++;
            foreach (var v in new[] { a, b, c })
                Assert.True(Vector3.Distance(m.Normals[v], face) < 1e-3f, $"vertex normal {m.Normals[v]} on a face facing {face}");
        }
        Assert.Equal(shape == MeshShape.Cone ? sides : 2 * sides, sideTriangles);
    }

    [Fact]
    public void BuildSmooth_OfAFewSidedMesh_IsRoundAtTheGivenDetail()
    {
        // Drawing a default cylinder at a coarse level must not turn it into a prism of that detail.
        var m = MeshFactory.BuildSmooth(new Mesh(MeshShape.Cylinder, Vector3.One), 6);

        Assert.Equal(12, RimCorners(m));
    }
}
