// Low-poly primitive meshes (box, sphere, capsule, cylinder, cone, plane, disc), flat shaded. The unit shapes
// are built once and shared; sized ones are built on request (cache them where they are used often).
using System.Numerics;

namespace Mistblade.Engine.Rendering;

public static class MeshPrimitives
{
    private static readonly Lazy<Mesh> CubeMesh = new(() => Box(Vector3.One));
    private static readonly Lazy<Mesh> SphereMesh = new(() => Sphere(0.5f));
    private static readonly Lazy<Mesh> CapsuleMesh = new(() => Capsule(0.5f, 2f));
    private static readonly Lazy<Mesh> CylinderMesh = new(() => Cylinder(0.5f, 1f));

    /// <summary>A cube of size 1 centred on the origin.</summary>
    public static Mesh UnitCube => CubeMesh.Value;

    /// <summary>A sphere of diameter 1 centred on the origin.</summary>
    public static Mesh UnitSphere => SphereMesh.Value;

    /// <summary>A capsule along Y of radius 0.5 and total height 2, centred on the origin.</summary>
    public static Mesh UnitCapsule => CapsuleMesh.Value;

    /// <summary>A cylinder along Y of diameter 1 and height 1, centred on the origin.</summary>
    public static Mesh UnitCylinder => CylinderMesh.Value;

    public static Mesh Box(Vector3 size, string name = "Box")
    {
        var b = new MeshBuilder();
        AddBox(b, Vector3.Zero, size * 0.5f);
        return b.ToMesh(name);
    }

    /// <summary>Adds an axis-aligned box given by centre and half extents.</summary>
    public static void AddBox(MeshBuilder b, Vector3 c, Vector3 h)
    {
        Vector3 P(float x, float y, float z) => c + new Vector3(x * h.X, y * h.Y, z * h.Z);
        b.Quad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1));     // top (+Y)
        b.Quad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1)); // bottom
        b.Quad(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1));     // +X
        b.Quad(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1)); // -X
        b.Quad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1));     // +Z
        b.Quad(P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1)); // -Z
    }

    public static Mesh Sphere(float radius, int rings = 5, int segments = 8, string name = "Sphere")
    {
        var b = new MeshBuilder();
        AddCapsuleLike(b, radius, 0f, rings, segments);
        return b.ToMesh(name);
    }

    /// <summary>A capsule along Y of <paramref name="radius"/> and total <paramref name="height"/> (at least the diameter).</summary>
    public static Mesh Capsule(float radius, float height, int ringsPerCap = 2, int segments = 8, string name = "Capsule")
    {
        var b = new MeshBuilder();
        AddCapsuleLike(b, radius, MathF.Max(0f, height - 2f * radius), ringsPerCap * 2 + 1, segments);
        return b.ToMesh(name);
    }

    // A sphere split at its equator and pulled apart by cylinderLength along Y (a sphere when it is 0). With an odd
    // ring count no ring lies on the equator, so the middle band becomes the capsule's straight side.
    private static void AddCapsuleLike(MeshBuilder b, float radius, float cylinderLength, int rings, int segments)
    {
        if (radius <= 0 || !float.IsFinite(radius)) throw new ArgumentOutOfRangeException(nameof(radius), radius, "Radius must be positive.");
        rings = Math.Max(2, rings);
        if (cylinderLength > 0 && rings % 2 == 0) rings++;
        segments = Math.Max(3, segments);
        float half = cylinderLength * 0.5f;
        Vector3 Point(int ring, int seg)
        {
            float lat = MathF.PI * ring / rings; // 0 at the top
            float lon = MathF.Tau * seg / segments;
            float y = MathF.Cos(lat) * radius;
            float r = MathF.Sin(lat) * radius;
            float offset = ring * 2 < rings ? half : -half;
            return new Vector3(MathF.Sin(lon) * r, y + offset, MathF.Cos(lon) * r);
        }
        for (int ring = 0; ring < rings; ring++)
        {
            for (int seg = 0; seg < segments; seg++)
            {
                var a = Point(ring, seg);
                var b1 = Point(ring, seg + 1);
                var c = Point(ring + 1, seg + 1);
                var d = Point(ring + 1, seg);
                if (ring == 0) OutwardTriangle(b, a, c, d, Vector3.Zero);
                else if (ring == rings - 1) OutwardTriangle(b, a, b1, d, Vector3.Zero);
                else OutwardQuad(b, a, b1, c, d, Vector3.Zero);
            }
        }
    }

    public static Mesh Cylinder(float radius, float height, int segments = 10, string name = "Cylinder") =>
        Frustum(radius, radius, height, segments, name);

    /// <summary>A cone along Y with its base at -height/2 and tip at +height/2.</summary>
    public static Mesh Cone(float radius, float height, int segments = 10, string name = "Cone") =>
        Frustum(radius, 0f, height, segments, name);

    /// <summary>A truncated cone along Y from bottom radius to top radius, centred on the origin.</summary>
    public static Mesh Frustum(float bottomRadius, float topRadius, float height, int segments = 10, string name = "Frustum")
    {
        var b = new MeshBuilder();
        AddFrustum(b, Vector3.Zero, bottomRadius, topRadius, height, segments);
        return b.ToMesh(name);
    }

    public static void AddFrustum(MeshBuilder b, Vector3 center, float bottomRadius, float topRadius, float height, int segments)
    {
        segments = Math.Max(3, segments);
        float h = height * 0.5f;
        var top = center + new Vector3(0, h, 0);
        var bottom = center - new Vector3(0, h, 0);
        for (int s = 0; s < segments; s++)
        {
            float a0 = MathF.Tau * s / segments, a1 = MathF.Tau * (s + 1) / segments;
            var d0 = new Vector3(MathF.Sin(a0), 0, MathF.Cos(a0));
            var d1 = new Vector3(MathF.Sin(a1), 0, MathF.Cos(a1));
            var b0 = bottom + d0 * bottomRadius; var b1 = bottom + d1 * bottomRadius;
            var t0 = top + d0 * topRadius; var t1 = top + d1 * topRadius;
            if (topRadius > 0) OutwardQuad(b, b0, b1, t1, t0, center);
            else OutwardTriangle(b, b0, b1, top, center);
            if (bottomRadius > 0) OutwardTriangle(b, bottom, b0, b1, center + Vector3.UnitY * (h + 1));
            if (topRadius > 0) OutwardTriangle(b, top, t0, t1, center - Vector3.UnitY * (h + 1));
        }
    }

    /// <summary>A flat grid on the XZ plane facing +Y, centred on the origin.</summary>
    public static Mesh Plane(float width, float depth, int subdivisions = 1, string name = "Plane")
    {
        var b = new MeshBuilder();
        subdivisions = Math.Max(1, subdivisions);
        for (int i = 0; i < subdivisions; i++)
            for (int j = 0; j < subdivisions; j++)
            {
                float x0 = -width / 2 + width * i / subdivisions, x1 = -width / 2 + width * (i + 1) / subdivisions;
                float z0 = -depth / 2 + depth * j / subdivisions, z1 = -depth / 2 + depth * (j + 1) / subdivisions;
                b.Quad(new Vector3(x0, 0, z0), new Vector3(x0, 0, z1), new Vector3(x1, 0, z1), new Vector3(x1, 0, z0));
            }
        return b.ToMesh(name);
    }

    /// <summary>A flat disc on the XZ plane facing +Y.</summary>
    public static Mesh Disc(float radius, int segments = 16, string name = "Disc")
    {
        var b = new MeshBuilder();
        for (int s = 0; s < segments; s++)
        {
            float a0 = MathF.Tau * s / segments, a1 = MathF.Tau * (s + 1) / segments;
            b.Triangle(Vector3.Zero, new Vector3(MathF.Sin(a0), 0, MathF.Cos(a0)) * radius, new Vector3(MathF.Sin(a1), 0, MathF.Cos(a1)) * radius);
        }
        // Make sure it faces up whatever the order above produced.
        for (int i = 0; i < b.Normals.Count; i++)
            if (b.Normals[i].Y < 0)
            {
                FlipAll(b);
                break;
            }
        return b.ToMesh(name);
    }

    private static void FlipAll(MeshBuilder b)
    {
        for (int t = 0; t < b.Indices.Count; t += 3) (b.Indices[t + 1], b.Indices[t + 2]) = (b.Indices[t + 2], b.Indices[t + 1]);
        for (int i = 0; i < b.Normals.Count; i++) b.Normals[i] = -b.Normals[i];
    }

    private static void OutwardTriangle(MeshBuilder b, Vector3 a, Vector3 b1, Vector3 c, Vector3 inside)
    {
        var n = Vector3.Cross(b1 - a, c - a);
        if (Vector3.Dot(n, (a + b1 + c) / 3f - inside) < 0) b.Triangle(a, c, b1);
        else b.Triangle(a, b1, c);
    }

    private static void OutwardQuad(MeshBuilder b, Vector3 a, Vector3 b1, Vector3 c, Vector3 d, Vector3 inside)
    {
        var n = Vector3.Cross(b1 - a, c - a);
        if (n.LengthSquared() < 1e-20f) n = Vector3.Cross(c - a, d - a);
        if (Vector3.Dot(n, (a + b1 + c + d) / 4f - inside) < 0) b.Quad(d, c, b1, a);
        else b.Quad(a, b1, c, d);
    }
}
