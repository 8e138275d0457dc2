// ViewFrustum: the six planes of a camera's view in world space, for culling what cannot be seen: spheres (a
// renderer's bounds) and boxes (the tighter test for flat or long shapes, such as merged cells of terrain).
// The window host culls with it, and LevelStats counts with it, so both see the same.
using System.Numerics;
using Mistblade.Engine.Core;

namespace Mistblade.Engine.Rendering;

public readonly struct ViewFrustum
{
    // Inward normals (xyz) and offsets (w): a point p is inside a plane when dot(n, p) + w >= 0.
    private readonly Vector4 _left, _right, _top, _bottom, _near, _far;

    /// <param name="position">Camera position.</param>
    /// <param name="rotation">Camera rotation (it looks along its +Z).</param>
    /// <param name="fieldOfView">Vertical field of view, degrees.</param>
    /// <param name="aspect">Width over height.</param>
    /// <param name="near">Near plane, metres.</param>
    /// <param name="far">Far plane, metres.</param>
    public ViewFrustum(Vector3 position, Quaternion rotation, float fieldOfView, float aspect, float near, float far)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        float tanY = MathF.Tan(fieldOfView * MathUtil.Deg2Rad * 0.5f), tanX = tanY * aspect;
        _left = Plane(forward * tanX + right, position);
        _right = Plane(forward * tanX - right, position);
        _bottom = Plane(forward * tanY + up, position);
        _top = Plane(forward * tanY - up, position);
        _near = Plane(forward, position + forward * near);
        _far = Plane(-forward, position + forward * far);
    }

    private static Vector4 Plane(Vector3 normal, Vector3 through)
    {
        var n = Vector3.Normalize(normal);
        return new Vector4(n, -Vector3.Dot(n, through));
    }

    /// <summary>False when the sphere lies wholly outside the view.</summary>
    public bool Sees(Vector3 center, float radius) =>
        Distance(_left, center) >= -radius && Distance(_right, center) >= -radius &&
        Distance(_bottom, center) >= -radius && Distance(_top, center) >= -radius &&
        Distance(_near, center) >= -radius && Distance(_far, center) >= -radius;

    /// <summary>False when the axis-aligned box (centre, half extents) lies wholly outside the view.</summary>
    public bool SeesBox(Vector3 center, Vector3 extents) =>
        Distance(_left, center) >= -Reach(_left, extents) && Distance(_right, center) >= -Reach(_right, extents) &&
        Distance(_bottom, center) >= -Reach(_bottom, extents) && Distance(_top, center) >= -Reach(_top, extents) &&
        Distance(_near, center) >= -Reach(_near, extents) && Distance(_far, center) >= -Reach(_far, extents);

    private static float Distance(Vector4 plane, Vector3 p) => plane.X * p.X + plane.Y * p.Y + plane.Z * p.Z + plane.W;

    // How far the box reaches along the plane's normal from its centre.
    private static float Reach(Vector4 plane, Vector3 e) => MathF.Abs(plane.X) * e.X + MathF.Abs(plane.Y) * e.Y + MathF.Abs(plane.Z) * e.Z;
}
