// MeshBuilder: accumulates flat-shaded triangles and quads (each face with its own vertices, so low-poly shapes
// read as facets), then produces a Mesh. The primitives and the level combiner are built with it.
using System.Numerics;

namespace Mistblade.Engine.Rendering;

/// <summary>Collects faces into vertex and index lists. Not thread-safe; reuse with <see cref="Clear"/>.</summary>
public sealed class MeshBuilder
{
    public readonly List<Vector3> Positions = new();
    public readonly List<Vector3> Normals = new();
    public readonly List<Vector4> Colors = new();
    public readonly List<Vector2> Uvs = new();
    public readonly List<int> Indices = new();

    /// <summary>Colour given to the vertices of faces added from now on.</summary>
    public Vector4 Color = Vector4.One;

    public int VertexCount => Positions.Count;

    public void Clear()
    {
        Positions.Clear(); Normals.Clear(); Colors.Clear(); Uvs.Clear(); Indices.Clear();
        Color = Vector4.One;
    }

    /// <summary>Adds a triangle with its face normal; (b - a) × (c - a) points to the front.</summary>
    public void Triangle(Vector3 a, Vector3 b, Vector3 c)
    {
        var n = Vector3.Cross(b - a, c - a);
        float l = n.Length();
        if (l < 1e-12f) return; // degenerate: nothing to draw
        n /= l;
        int i = Positions.Count;
        Positions.Add(a); Positions.Add(b); Positions.Add(c);
        Normals.Add(n); Normals.Add(n); Normals.Add(n);
        Colors.Add(Color); Colors.Add(Color); Colors.Add(Color);
        Uvs.Add(Vector2.Zero); Uvs.Add(Vector2.UnitX); Uvs.Add(Vector2.One);
        Indices.Add(i); Indices.Add(i + 1); Indices.Add(i + 2);
    }

    /// <summary>Adds a quad a-b-c-d (in order around its edge) as one flat face.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-20f) n = Vector3.Cross(c - a, d - a);
        float l = n.Length();
        if (l < 1e-12f) return;
        n /= l;
        int i = Positions.Count;
        Positions.Add(a); Positions.Add(b); Positions.Add(c); Positions.Add(d);
        for (int k = 0; k < 4; k++) { Normals.Add(n); Colors.Add(Color); }
        Uvs.Add(Vector2.Zero); Uvs.Add(Vector2.UnitX); Uvs.Add(Vector2.One); Uvs.Add(Vector2.UnitY);
        Indices.Add(i); Indices.Add(i + 1); Indices.Add(i + 2);
        Indices.Add(i); Indices.Add(i + 2); Indices.Add(i + 3);
    }

    /// <summary>Appends another mesh transformed by <paramref name="transform"/>, its colours multiplied by <paramref name="tint"/>.</summary>
    public void Append(Mesh mesh, Matrix4x4 transform, Vector4 tint)
    {
        int start = Positions.Count;
        var pos = mesh.Positions;
        var nrm = mesh.Normals;
        var col = mesh.Colors;
        var uv = mesh.Uvs;
        // Normals go through the inverse transpose so non-uniform scale keeps them perpendicular.
        Matrix4x4.Invert(transform, out var inv);
        var normalMatrix = Matrix4x4.Transpose(inv);
        bool mirrored = transform.GetDeterminant() < 0;
        for (int i = 0; i < pos.Length; i++)
        {
            Positions.Add(Vector3.Transform(pos[i], transform));
            var n = Vector3.TransformNormal(nrm[i], normalMatrix);
            float l = n.Length();
            Normals.Add(l > 1e-12f ? n / l : Vector3.UnitY);
            Colors.Add(col[i] * tint);
            Uvs.Add(uv[i]);
        }
        var idx = mesh.Indices;
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            // A mirroring transform turns faces inside out; swap two corners to keep them facing out.
            Indices.Add(start + idx[t]);
            Indices.Add(start + (mirrored ? idx[t + 2] : idx[t + 1]));
            Indices.Add(start + (mirrored ? idx[t + 1] : idx[t + 2]));
        }
    }

    public Mesh ToMesh(string name)
    {
        var m = new Mesh(name);
        m.Set(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(Positions),
            System.Runtime.InteropServices.CollectionsMarshal.AsSpan(Indices),
            System.Runtime.InteropServices.CollectionsMarshal.AsSpan(Normals),
            System.Runtime.InteropServices.CollectionsMarshal.AsSpan(Colors),
            System.Runtime.InteropServices.CollectionsMarshal.AsSpan(Uvs));
        return m;
    }
}
