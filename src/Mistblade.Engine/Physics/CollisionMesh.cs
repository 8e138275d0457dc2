// CollisionMesh: immutable triangle data for mesh colliders of static level geometry, shared by every
// collider (and template copy) that uses it. It builds the simulation's triangle mesh once per scale.
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Mistblade.Engine.Physics;

/// <summary>
/// Triangles in an object's local space (metres). Triangle (a, b, c) is solid from the side of Cross(b − a, c − a);
/// rays and casts from behind pass through. Degenerate triangles (zero area) are dropped.
/// </summary>
public sealed class CollisionMesh
{
    private readonly Vector3[] _vertices;
    private readonly int[] _indices;
    private TriangleMesh? _unitScale;

    public CollisionMesh(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> triangleIndices)
    {
        if (triangleIndices.Length % 3 != 0)
            throw new ArgumentException($"Triangle indices come in threes; got {triangleIndices.Length}.", nameof(triangleIndices));
        for (int i = 0; i < vertices.Length; i++)
        {
            var v = vertices[i];
            if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
                throw new ArgumentException($"Vertex {i} is not finite: {v}.", nameof(vertices));
        }
        var kept = new List<int>(triangleIndices.Length);
        for (int i = 0; i < triangleIndices.Length; i += 3)
        {
            int a = triangleIndices[i], b = triangleIndices[i + 1], c = triangleIndices[i + 2];
            if ((uint)a >= (uint)vertices.Length || (uint)b >= (uint)vertices.Length || (uint)c >= (uint)vertices.Length)
                throw new ArgumentException($"Triangle {i / 3} refers to a vertex outside 0..{vertices.Length - 1}.", nameof(triangleIndices));
            if (Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]).LengthSquared() < 1e-14f) continue;
            kept.Add(a); kept.Add(b); kept.Add(c);
        }
        _vertices = vertices.ToArray();
        _indices = kept.ToArray();
        if (_vertices.Length > 0)
        {
            var min = _vertices[0];
            var max = _vertices[0];
            foreach (var v in _vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
            LocalBounds = Bounds.FromMinMax(min, max);
        }
    }

    public ReadOnlySpan<Vector3> Vertices => _vertices;

    /// <summary>Three vertex indices per kept triangle.</summary>
    public ReadOnlySpan<int> Indices => _indices;

    public int TriangleCount => _indices.Length / 3;

    /// <summary>The box around the vertices in the mesh's own space.</summary>
    public Bounds LocalBounds { get; }

    /// <summary>The simulation mesh for a scale; the unit scale is built once and shared.</summary>
    internal TriangleMesh GetTriangleMesh(Vector3 scale)
    {
        if (scale == Vector3.One) return _unitScale ??= Build(Vector3.One);
        return Build(scale);
    }

    private TriangleMesh Build(Vector3 scale)
    {
        var scaled = new Vector3[_vertices.Length];
        for (int i = 0; i < scaled.Length; i++) scaled[i] = _vertices[i] * scale;
        if (scale.X * scale.Y * scale.Z >= 0f) return TriangleMesh.Create<Vector3>(scaled, _indices, ignoreDegenerated: true);
        // A mirroring scale flips the faces; swap two corners so the solid side stays the authored one.
        var flipped = (int[])_indices.Clone();
        for (int i = 0; i < flipped.Length; i += 3) (flipped[i + 1], flipped[i + 2]) = (flipped[i + 2], flipped[i + 1]);
        return TriangleMesh.Create<Vector3>(scaled, flipped, ignoreDegenerated: true);
    }
}
