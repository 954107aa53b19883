using System.Runtime.CompilerServices;
using Tarvok.Desktop.Rendering;
using Tarvok.Platform.Rendering;

namespace Tarvok.Tests.Desktop;

public class GroundProbeTests
{
    /// <summary>
    /// Bare objects are enough as owners, since the tests only need them to be told apart.
    /// </summary>
    private static readonly object Floor = new();
    private static readonly object Ball = new();

    private static GroundProbe FloorAndRamp()
    {
        var probe = new GroundProbe();
        // A 10 by 1 by 10 floor with its top at y = 0.
        probe.Add(Matrix4x4.CreateTranslation(0, -0.5f, 0), new Mesh(MeshShape.Cube, new Vector3(10, 1, 10)), Floor);
        // A ramp over x in [20, 24], tilted 30 degrees about Z.
        var ramp = Matrix4x4.CreateRotationZ(MathF.PI / 6) * Matrix4x4.CreateTranslation(22, 1, 0);
        probe.Add(ramp, new Mesh(MeshShape.Cube, new Vector3(4, 0.2f, 4)), new object());
        return probe;
    }

    // The probe is refilled every frame; what a cleared probe held once kept a whole old scene alive after a switch.
    [Fact]
    public void Clear_LetsGoOfTheOwners()
    {
        var probe = new GroundProbe();
        var owner = AddThrowaway(probe);

        probe.Clear();
        GC.Collect();
        GC.WaitForPendingFinalizers();

        Assert.False(owner.IsAlive, "a cleared probe still holds the owner of a surface it had");
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference AddThrowaway(GroundProbe probe)
    {
        var owner = new object();
        probe.Add(Matrix4x4.Identity, new Mesh(MeshShape.Plane, Vector3.One), owner);
        return new WeakReference(owner);
    }

    [Fact]
    public void Below_BallOverFloor_FindsTheTopFace()
    {
        Assert.True(FloorAndRamp().Below(new Vector3(2, 1.5f, 3), Ball, out var d, out var n));
        Assert.Equal(1.5f, d, 4);
        Assert.True(Vector3.Distance(Vector3.UnitY, n) < 1e-4f);
    }

    [Fact]
    public void Below_BallOverRamp_FollowsItsSlope()
    {
        Assert.True(FloorAndRamp().Below(new Vector3(22, 5, 0), Ball, out var d, out var n));
        // The Y of a unit normal is the cosine of the tilt, so Acos turns about 0.866 back into 30
        // degrees.
        Assert.Equal(30f, MathF.Acos(n.Y) * 180 / MathF.PI, 1);
        // The ramp's top above its centre is at 1 + 0.1 / cos 30°, about 1.12, so the drop from 5
        // is about 3.88.
        Assert.True(d < 4 && d > 3.5f);
    }

    /// <summary>
    /// The floor spans -5 to 5 in x and -1 to 0 in y. From y = -0.5 its bottom face still lies
    /// below, and that must not count as ground.
    /// </summary>
    [Theory]
    [InlineData(6, 1, 0)]     // beside the floor: over water
    [InlineData(2, -3, 0)]    // under the floor
    [InlineData(2, -0.5f, 0)] // inside the floor (sinking)
    public void Below_NoSurfaceUnder_FindsNothing(float x, float y, float z) =>
        Assert.False(FloorAndRamp().Below(new Vector3(x, y, z), Ball, out _, out _));

    [Fact]
    public void Below_OwnerOfTheSurface_IsNotShadedByIt()
    {
        var probe = FloorAndRamp();
        Assert.True(probe.Below(new Vector3(0, 1, 0), Ball, out _, out _));
        // From the same point, leaving out the floor leaves only the ramp, which is 20 units away
        // in x.
        Assert.False(probe.Below(new Vector3(0, 1, 0), Floor, out _, out _));
    }
}
