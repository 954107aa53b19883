using System.Numerics;
using Tarvok.Platform.Core;

namespace Tarvok.Platform.Physics;

/// <summary>
/// A transform's world pose in one walk up its parents, with the same sums as <see cref="Transform"/>
/// (whose getters each walk the chain again, which adds up for balls deep in the scene).
/// </summary>
internal readonly struct WorldPose(Vector3 position, Quaternion rotation, Vector3 scale)
{
    public readonly Vector3 Position = position;
    public readonly Quaternion Rotation = rotation;
    public readonly Vector3 Scale = scale;

    public static WorldPose Of(Transform t)
    {
        if (t.Parent is not { } parent) return new WorldPose(t.LocalPosition, t.LocalRotation, t.LocalScale);
        var p = Of(parent);
        return new WorldPose(
            p.Position + Vector3.Transform(t.LocalPosition * p.Scale, p.Rotation),
            Quaternion.Normalize(p.Rotation * t.LocalRotation),
            p.Scale * t.LocalScale);
    }

    public Vector3 TransformPoint(Vector3 local) => Position + Vector3.Transform(local * Scale, Rotation);

    /// <summary>Puts <paramref name="t"/> at a world pose by writing its local pose once.</summary>
    public static void Place(Transform t, Vector3 position, Quaternion rotation)
    {
        if (t.Parent is not { } parent)
        {
            t.LocalPosition = position;
            t.LocalRotation = rotation;
            return;
        }
        var p = Of(parent);
        var inverse = Quaternion.Inverse(p.Rotation);
        var v = Vector3.Transform(position - p.Position, inverse);
        var s = p.Scale;
        t.LocalPosition = new Vector3(s.X == 0 ? 0 : v.X / s.X, s.Y == 0 ? 0 : v.Y / s.Y, s.Z == 0 ? 0 : v.Z / s.Z);
        t.LocalRotation = inverse * rotation;
    }
}
