// Plain geometry on collider primitives in world space: closest points, bounding boxes and triangle
// approximations (for the navigation bake and debug drawing). It does not touch the simulation.
using System.Numerics;

namespace Mistblade.Engine.Physics;

/// <summary>
/// Answers three questions about a WorldPrimitive, each through its own entry point that switches
/// on Kind: the nearest point (ClosestPoint), the enclosing axis-aligned box (BoundsOf) and a
/// triangle version (AppendTriangles). Boxes, spheres and capsules are worked out from the
/// primitive alone. The default branch of each switch is the mesh case, which also needs the
/// CollisionMesh and reads HalfExtents as a per-axis scale that may be negative. No state is kept
/// between calls; AppendTriangles only adds to the caller's lists. PhysicsWorld.WakeAround relies
/// on BoundsOf for colliders that have no single simulation shape.
/// </summary>
internal static class ShapeGeometry
{
    /// <summary>Segments around a sphere or capsule when it is turned into triangles.</summary>
    private const int RoundSegments = 12;

    /// <summary>Rings per hemisphere when a sphere or capsule is turned into triangles.</summary>
    private const int HemisphereRings = 3;

    /// <summary>
    /// Spheres, capsules and boxes count as solid, so a point inside comes back unchanged. A mesh
    /// counts as a surface only: a point enclosed by it still moves to the nearest triangle.
    /// Without a mesh the point itself is returned, which reads as distance zero.
    /// </summary>
    public static Vector3 ClosestPoint(in WorldPrimitive p, Vector3 point, CollisionMesh? mesh)
    {
        switch (p.Kind)
        {
            case PrimitiveKind.Sphere:
            {
                var d = point - p.Center;
                float len = d.Length();
                // The division is reached only when len exceeds the radius, so a point at the
                // centre never divides by zero. With radius 2 and a point 4 away, d is scaled by
                // 0.5 and lands on the surface.
                return len <= p.Radius ? point : p.Center + d * (p.Radius / len);
            }
            case PrimitiveKind.Capsule:
            {
                var axis = p.CapsuleAxis;
                var a = p.Center - axis * p.HalfLength;
                // A capsule is every point within Radius of its core segment, so after this step
                // it is handled like a sphere centred on q. HalfLength measures the core only,
                // without the round caps.
                var q = ClosestOnSegment(point, a, p.Center + axis * p.HalfLength);
                var d = point - q;
                float len = d.Length();
                return len <= p.Radius ? point : q + d * (p.Radius / len);
            }
            case PrimitiveKind.Box:
            {
                var inv = Quaternion.Conjugate(p.Rotation);
                var local = Vector3.Transform(point - p.Center, inv);
                var clamped = Vector3.Clamp(local, -p.HalfExtents, p.HalfExtents);
                // When the clamp changed nothing the point is inside, and the caller's exact value
                // is returned rather than one rounded by rotating there and back.
                return clamped == local ? point : p.Center + Vector3.Transform(clamped, p.Rotation);
            }
            default:
                return mesh == null ? point : ClosestOnMesh(p, mesh, point);
        }
    }

    private static Vector3 ClosestOnMesh(in WorldPrimitive p, CollisionMesh mesh, Vector3 point)
    {
        // System.Numerics transforms row vectors, so the product applies left to right: scale,
        // rotate, then move. AppendTriangles builds the same matrix, and BoundsOf follows the same
        // order by hand; keep the three in step.
        var m = Matrix4x4.CreateScale(p.HalfExtents) * Matrix4x4.CreateFromQuaternion(p.Rotation) * Matrix4x4.CreateTranslation(p.Center);
        var v = mesh.Vertices;
        var idx = mesh.Indices;
        // Starting from the query point means a mesh without a full triangle gives the same answer
        // as no mesh. The search visits every triangle and transforms its corners each time, so
        // the cost grows with the mesh.
        var best = point;
        float bestDist = float.PositiveInfinity;
        for (int i = 0; i + 2 < idx.Length; i += 3)
        {
            var q = ClosestOnTriangle(point, Vector3.Transform(v[idx[i]], m), Vector3.Transform(v[idx[i + 1]], m), Vector3.Transform(v[idx[i + 2]], m));
            float d = Vector3.DistanceSquared(point, q);
            if (d < bestDist) { bestDist = d; best = q; }
        }
        return best;
    }

    public static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        // Ends closer than about 1e-6 are treated as one point, which avoids dividing by almost
        // zero. A capsule with HalfLength 0 takes this path and behaves as a sphere.
        if (len2 < 1e-12f) return a;
        // The clamp keeps the result between the ends: for a = (0,0,0), b = (4,0,0), p = (6,1,0),
        // t is 24/16 = 1.5, cut to 1, which gives b.
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>The point of triangle abc nearest to p (by Voronoi regions of the triangle).</summary>
    public static Vector3 ClosestOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a; var ac = c - a; var ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0f && d2 <= 0f) return a;
        var bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3) return b;
        float vc = d1 * d4 - d3 * d2;
        // Edge ab is nearest when p projects between its ends and lies on the outer side. For a =
        // (0,0,0), b = (4,0,0), c = (0,4,0), p = (2,-1,0): d1 = 8, d3 = -8, vc = -64, so the
        // result is a + ab * 8/16 = (2,0,0).
        if (vc <= 0f && d1 >= 0f && d3 <= 0f) return a + ab * (d1 / (d1 - d3));
        var cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6) return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f) return a + ac * (d2 / (d2 - d6));
        float va = d3 * d6 - d5 * d4;
        // d4 - d3 and d5 - d6 are the projections of p along bc measured from b and from c; their
        // sum is the squared length of bc, so the quotient is the fraction of the way from b to c.
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f) return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));
        // Only the face region is left, so va, vb and vc are unnormalised weights of a, b and c.
        // With the same triangle and p = (1,1,5) they are 128, 64 and 64, which gives (1,1,0).
        float denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }

    public static Bounds BoundsOf(in WorldPrimitive p, CollisionMesh? mesh)
    {
        switch (p.Kind)
        {
            case PrimitiveKind.Sphere:
                return new Bounds(p.Center, new Vector3(p.Radius));
            case PrimitiveKind.Capsule:
                // The core reaches |axis| * HalfLength along each world axis and the caps add
                // Radius everywhere: lying along X with HalfLength 1 and Radius 0.5, the half size
                // is (1.5, 0.5, 0.5).
                return new Bounds(p.Center, Vector3.Abs(p.CapsuleAxis) * p.HalfLength + new Vector3(p.Radius));
            case PrimitiveKind.Box:
                return new Bounds(p.Center, RotatedExtents(p.HalfExtents, p.Rotation));
            default:
            {
                if (mesh == null || mesh.Vertices.Length == 0) return new Bounds(p.Center, Vector3.Zero);
                var local = mesh.LocalBounds;
                var scaledCenter = local.Center * p.HalfExtents;
                // A mirroring scale would make extents negative, hence Abs; the centre above keeps
                // its sign because it really moves to the other side. Rotating the local box
                // instead of the vertices is cheap, but the result can be looser than a tight fit.
                var scaledExtents = Vector3.Abs(local.Extents * p.HalfExtents);
                return new Bounds(p.Center + Vector3.Transform(scaledCenter, p.Rotation), RotatedExtents(scaledExtents, p.Rotation));
            }
        }
    }

    public static Vector3 RotatedExtents(Vector3 halfExtents, Quaternion rotation)
    {
        // Each matrix row is a rotated local axis, so a column collects what the three half sizes
        // add to one world axis, with Abs picking the farthest corner. A quarter turn about Z
        // makes (3,1,1) into (1,3,1).
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        return new Vector3(
            MathF.Abs(m.M11) * halfExtents.X + MathF.Abs(m.M21) * halfExtents.Y + MathF.Abs(m.M31) * halfExtents.Z,
            MathF.Abs(m.M12) * halfExtents.X + MathF.Abs(m.M22) * halfExtents.Y + MathF.Abs(m.M32) * halfExtents.Z,
            MathF.Abs(m.M13) * halfExtents.X + MathF.Abs(m.M23) * halfExtents.Y + MathF.Abs(m.M33) * halfExtents.Z);
    }

    /// <summary>
    /// Appends the primitive as world-space triangles; each triangle (a, b, c) faces the side of Cross(b − a, c − a),
    /// which is outwards for boxes, spheres and capsules and the authored side for meshes.
    /// </summary>
    public static void AppendTriangles(in WorldPrimitive p, CollisionMesh? mesh, List<Vector3> vertices, List<int> indices)
    {
        switch (p.Kind)
        {
            case PrimitiveKind.Box: AppendBox(p, vertices, indices); break;
            case PrimitiveKind.Sphere: AppendRound(p.Center, p.Rotation, p.Radius, 0f, vertices, indices); break;
            case PrimitiveKind.Capsule: AppendRound(p.Center, p.Rotation, p.Radius, p.HalfLength, vertices, indices); break;
            default:
            {
                if (mesh == null) return;
                var m = Matrix4x4.CreateScale(p.HalfExtents) * Matrix4x4.CreateFromQuaternion(p.Rotation) * Matrix4x4.CreateTranslation(p.Center);
                // The lists may already hold other shapes, so the mesh's indices are shifted by
                // the vertex count found on entry.
                int first = vertices.Count;
                foreach (var v in mesh.Vertices) vertices.Add(Vector3.Transform(v, m));
                // A mirroring scale turns the faces inside out; swap two corners to keep the authored side.
                bool mirrored = p.HalfExtents.X * p.HalfExtents.Y * p.HalfExtents.Z < 0f;
                var idx = mesh.Indices;
                for (int i = 0; i + 2 < idx.Length; i += 3)
                {
                    indices.Add(first + idx[i]);
                    indices.Add(first + (mirrored ? idx[i + 2] : idx[i + 1]));
                    indices.Add(first + (mirrored ? idx[i + 1] : idx[i + 2]));
                }
                break;
            }
        }
    }

    private static void AppendBox(in WorldPrimitive p, List<Vector3> vertices, List<int> indices)
    {
        int first = vertices.Count;
        var h = p.HalfExtents;
        for (int i = 0; i < 8; i++)
        {
            // The bits of i choose the signs, X lowest: corner 5 is (+X, -Y, +Z). The face loop
            // below finds corners by these same bits, so the order must not change.
            var local = new Vector3((i & 1) != 0 ? h.X : -h.X, (i & 2) != 0 ? h.Y : -h.Y, (i & 4) != 0 ? h.Z : -h.Z);
            vertices.Add(p.Center + Vector3.Transform(local, p.Rotation));
        }
        // Each face: the axis bit and its sign; the two other bits walk its four corners.
        for (int axis = 0; axis < 3; axis++)
        {
            int bit = 1 << axis, u = 1 << ((axis + 1) % 3), v = 1 << ((axis + 2) % 3);
            for (int side = 0; side < 2; side++)
            {
                int baseCorner = side == 1 ? bit : 0;
                // For axis 1, side 1, bit is 2, u is 4 and v is 1, so the corners are 2, 6, 3 and
                // 7. Both triangles share the diagonal from c00 to c11.
                int c00 = baseCorner, c10 = baseCorner | u, c01 = baseCorner | v, c11 = baseCorner | u | v;
                var outward = Vector3.Transform(axis switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ } * (side == 1 ? 1f : -1f), p.Rotation);
                AddOriented(vertices, indices, first, c00, c10, c11, outward);
                AddOriented(vertices, indices, first, c00, c11, c01, outward);
            }
        }
    }

    private static void AddOriented(List<Vector3> vertices, List<int> indices, int first, int a, int b, int c, Vector3 outward)
    {
        // The corner walk turns opposite ways on opposite sides, so the winding is settled by
        // comparing the normal with outward and swapping b and c when they disagree.
        var n = Vector3.Cross(vertices[first + b] - vertices[first + a], vertices[first + c] - vertices[first + a]);
        indices.Add(first + a);
        if (Vector3.Dot(n, outward) >= 0f) { indices.Add(first + b); indices.Add(first + c); }
        else { indices.Add(first + c); indices.Add(first + b); }
    }

    /// <summary>A sphere (halfLength 0) or a capsule along the rotation's local Y, as rings between two poles.</summary>
    private static void AppendRound(Vector3 center, Quaternion rotation, float radius, float halfLength, List<Vector3> vertices, List<int> indices)
    {
        // Rings run from bottom to top, which the strips below depend on. A sphere fills 5 entries
        // and a capsule 6, its second equator forming the straight wall, so 2 * HemisphereRings +
        // 1 = 7 is enough; the poles are separate vertices.
        Span<(float Y, float R)> rings = stackalloc (float, float)[2 * HemisphereRings + 1];
        int ringCount = 0;
        for (int i = HemisphereRings - 1; i >= 1; i--) Add(ref ringCount, rings, -halfLength, i, radius);
        rings[ringCount++] = (-halfLength, radius);
        if (halfLength > 0f) rings[ringCount++] = (halfLength, radius);
        for (int i = 1; i < HemisphereRings; i++) Add(ref ringCount, rings, halfLength, -i, radius);

        int bottom = vertices.Count;
        vertices.Add(center + Vector3.Transform(new Vector3(0, -halfLength - radius, 0), rotation));
        int firstRing = vertices.Count;
        for (int r = 0; r < ringCount; r++)
            for (int s = 0; s < RoundSegments; s++)
            {
                float a = s * MathF.Tau / RoundSegments;
                vertices.Add(center + Vector3.Transform(new Vector3(MathF.Cos(a) * rings[r].R, rings[r].Y, MathF.Sin(a) * rings[r].R), rotation));
            }
        int top = vertices.Count;
        vertices.Add(center + Vector3.Transform(new Vector3(0, halfLength + radius, 0), rotation));

        for (int s = 0; s < RoundSegments; s++)
        {
            // Wrapping to segment 0 closes the ring without duplicate seam vertices.
            int s1 = (s + 1) % RoundSegments;
            // Bottom cap faces down, top cap faces up, strips face outwards (see the winding note above).
            indices.Add(bottom); indices.Add(firstRing + s); indices.Add(firstRing + s1);
            int lastRing = firstRing + (ringCount - 1) * RoundSegments;
            indices.Add(top); indices.Add(lastRing + s1); indices.Add(lastRing + s);
            for (int r = 0; r + 1 < ringCount; r++)
            {
                int lo = firstRing + r * RoundSegments, hi = lo + RoundSegments;
                indices.Add(lo + s); indices.Add(hi + s); indices.Add(lo + s1);
                indices.Add(hi + s); indices.Add(hi + s1); indices.Add(lo + s1);
            }
        }

        static void Add(ref int count, Span<(float, float)> rings, float offset, int step, float radius)
        {
            // step > 0: a ring below the lower equator; step < 0: above the upper one.
            float lat = MathF.Abs(step) * (MathF.PI / 2f) / HemisphereRings;
            // Each step is 30 degrees of latitude: step 2 gives 60 degrees, a ring about 0.87
            // radius below the lower equator and half as wide.
            float y = MathF.Sin(lat) * radius * (step > 0 ? -1f : 1f);
            rings[count++] = (offset + y, MathF.Cos(lat) * radius);
        }
    }
}
