using System.Numerics;

namespace Tarvok.Desktop.Rendering;

/// <summary>
/// What a perspective camera sees, as six planes in the game's world space (normals inward): a
/// sphere wholly outside one of them is not drawn. Most of an arena lies outside a portrait view,
/// and a software renderer pays for every triangle it is handed, seen or not.
/// </summary>
public readonly struct ViewFrustum
{
    private readonly Vector4 _left, _right, _bottom, _top, _near, _far;

    /// <summary>The eye and its axes in world space, the corners' slopes (tan of the half angles) and the clip distances.</summary>
    public Vector3 Eye { get; }
    public Vector3 Forward { get; }
    public Vector3 Right { get; }
    public Vector3 Up { get; }
    public float TanHalfWidth { get; }
    public float TanHalfHeight { get; }
    public float Far { get; }

    /// <param name="fieldOfView">Vertical, in degrees.</param>
    /// <param name="aspect">Width over height of the picture.</param>
    public ViewFrustum(Vector3 eye, Quaternion rotation, float fieldOfView, float aspect, float near, float far)
    {
        Eye = eye;
        Forward = Vector3.Normalize(Vector3.Transform(Vector3.UnitZ, rotation));
        Up = Vector3.Normalize(Vector3.Transform(Vector3.UnitY, rotation));
        Right = Vector3.Normalize(Vector3.Transform(Vector3.UnitX, rotation));
        TanHalfHeight = MathF.Tan(Math.Clamp(fieldOfView, 1f, 179f) * MathF.PI / 360f);
        TanHalfWidth = TanHalfHeight * MathF.Max(1e-3f, aspect);
        Far = far;
        _left = Through(eye, Right + Forward * TanHalfWidth);
        _right = Through(eye, -Right + Forward * TanHalfWidth);
        _bottom = Through(eye, Up + Forward * TanHalfHeight);
        _top = Through(eye, -Up + Forward * TanHalfHeight);
        _near = new Vector4(Forward, -Vector3.Dot(Forward, eye) - near);
        _far = new Vector4(-Forward, Vector3.Dot(Forward, eye) + far);
    }

    private static Vector4 Through(Vector3 eye, Vector3 normal)
    {
        var n = Vector3.Normalize(normal);
        return new Vector4(n, -Vector3.Dot(n, eye));
    }

    /// <summary>False only when the sphere lies wholly outside the view (a sphere near a corner may still count as in).</summary>
    public bool Sees(Vector3 centre, float radius)
    {
        // A NaN position is nowhere to be seen.
        if (!float.IsFinite(centre.X + centre.Y + centre.Z)) return false;
        var c = new Vector4(centre, 1);
        return Vector4.Dot(_left, c) >= -radius && Vector4.Dot(_right, c) >= -radius
            && Vector4.Dot(_bottom, c) >= -radius && Vector4.Dot(_top, c) >= -radius
            && Vector4.Dot(_near, c) >= -radius && Vector4.Dot(_far, c) >= -radius;
    }

    /// <summary>The direction (not of unit length, one unit deep) through a corner of the picture: x and y are -1 or 1.</summary>
    public Vector3 Corner(int x, int y) => Forward + Right * (x * TanHalfWidth) + Up * (y * TanHalfHeight);
}
