using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Tarvok.Platform.Physics;

/// <summary>Conversions between System.Numerics and Jitter2's maths types, and exact comparisons of the latter.</summary>
internal static class JitterMath
{
    public static JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);
    public static Vector3 ToV(JVector v) => new(v.X, v.Y, v.Z);
    public static JQuaternion ToJ(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static Quaternion ToQ(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static bool Same(JVector a, JVector b) => a.X == b.X && a.Y == b.Y && a.Z == b.Z;
    public static bool Same(JQuaternion a, JQuaternion b) => a.X == b.X && a.Y == b.Y && a.Z == b.Z && a.W == b.W;

    /// <summary>The axes a body may move along and turn about, from the rotations it has locked.</summary>
    public static MotionAxes MotionOf(RotationLock locks)
    {
        var m = MotionAxes.Linear;
        if ((locks & RotationLock.X) == 0) m |= MotionAxes.AngularX;
        if ((locks & RotationLock.Y) == 0) m |= MotionAxes.AngularY;
        if ((locks & RotationLock.Z) == 0) m |= MotionAxes.AngularZ;
        return m;
    }
}
