using System.Numerics;

namespace Tarvok.Platform.Rendering;

public enum MeshShape { Sphere, Cube, Plane, Cylinder, Cone, Torus, Capsule, Disc, Ring }

/// <summary>
/// A shape the host generates once and draws as a model. Sizes are in local units: a unit
/// sphere has diameter 1, a cube edge 1, a plane 1 by 1 facing up.
/// </summary>
public sealed record Mesh(MeshShape Shape, Vector3 Size, int Detail = 24)
{
    public static readonly Mesh Sphere = new(MeshShape.Sphere, Vector3.One);
    public static readonly Mesh Cube = new(MeshShape.Cube, Vector3.One);
    public static readonly Mesh Plane = new(MeshShape.Plane, Vector3.One);
    public static readonly Mesh Cylinder = new(MeshShape.Cylinder, Vector3.One);
    public static readonly Mesh Cone = new(MeshShape.Cone, Vector3.One);
    public static readonly Mesh Torus = new(MeshShape.Torus, new Vector3(1, 0.25f, 1));
    public static readonly Mesh Disc = new(MeshShape.Disc, Vector3.One);
}
