// Mesh: triangles with positions, normals, colours and texture coordinates, in the object's local space.
// A mesh is data only; the window host uploads it to the GPU and re-uploads it when its version changes.
// Front faces: the cross product (b - a) × (c - a) of a triangle points out of the surface.
using System.Numerics;

namespace Mistblade.Engine.Rendering;

/// <summary>A triangle mesh. Meshes with more than 65,535 vertices are split by the combiner.</summary>
public sealed class Mesh
{
    private Vector3[] _positions = Array.Empty<Vector3>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Vector4[] _colors = Array.Empty<Vector4>();
    private Vector2[] _uvs = Array.Empty<Vector2>();
    private ushort[] _indices = Array.Empty<ushort>();
    // Buffers keep their capacity across Clear and Set, so a mesh rebuilt at run time (a sight cone) allocates nothing.
    private int _vertexCount, _indexCount;

    public Mesh(string name = "Mesh") => Name = name;

    public string Name { get; set; }

    /// <summary>Increases whenever the geometry changes (the host re-uploads).</summary>
    public int Version { get; private set; }

    /// <summary>Increases when anything but the positions and normals changes (colours, uvs, triangles, sizes): a
    /// merged mesh posed again each frame changes only those two, and the host refreshes only them.</summary>
    public int AttributeVersion { get; private set; }

    /// <summary>True for meshes that change at run time (uploaded as dynamic buffers).</summary>
    public bool IsDynamic { get; set; }

    private MeshSkin? _skin;

    /// <summary>How the vertices follow bones (a character's smooth body), or null for a rigid mesh. Set after the geometry.</summary>
    public MeshSkin? Skin
    {
        get => _skin;
        set
        {
            if (value != null && value.VertexCount != _vertexCount)
                throw new ArgumentException($"The skin has weights for {value.VertexCount} vertices; the mesh has {_vertexCount}.", nameof(value));
            _skin = value;
        }
    }

    public ReadOnlySpan<Vector3> Positions => _positions.AsSpan(0, _vertexCount);
    public ReadOnlySpan<Vector3> Normals => _normals.AsSpan(0, _vertexCount);
    public ReadOnlySpan<Vector4> Colors => _colors.AsSpan(0, _vertexCount);
    public ReadOnlySpan<Vector2> Uvs => _uvs.AsSpan(0, _vertexCount);
    public ReadOnlySpan<ushort> Indices => _indices.AsSpan(0, _indexCount);

    public int VertexCount => _vertexCount;
    public int TriangleCount => _indexCount / 3;

    /// <summary>Local bounds: centre and half extents.</summary>
    public Vector3 BoundsCenter { get; private set; }
    public Vector3 BoundsExtents { get; private set; }

    /// <summary>Radius of a sphere around <see cref="BoundsCenter"/> that holds every vertex.</summary>
    public float BoundsRadius { get; private set; }

    /// <summary>Empties the mesh.</summary>
    public void Clear()
    {
        _vertexCount = 0;
        _indexCount = 0;
        RecalculateBounds();
        Version++;
        AttributeVersion++;
    }

    /// <summary>Replaces the geometry. Normals, colours and uvs may be empty (defaults: computed, white, zero).</summary>
    public void Set(ReadOnlySpan<Vector3> positions, ReadOnlySpan<int> triangles, ReadOnlySpan<Vector3> normals = default,
        ReadOnlySpan<Vector4> colors = default, ReadOnlySpan<Vector2> uvs = default)
    {
        if (positions.Length > ushort.MaxValue) throw new ArgumentException($"A mesh holds at most {ushort.MaxValue} vertices; got {positions.Length}.", nameof(positions));
        if (triangles.Length % 3 != 0) throw new ArgumentException("Triangle indices come in threes.", nameof(triangles));
        foreach (int i in triangles)
            if ((uint)i >= (uint)positions.Length) throw new ArgumentException($"Triangle index {i} is outside the {positions.Length} vertices.", nameof(triangles));
        foreach (var p in positions)
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) throw new ArgumentException("Vertex positions must be finite.", nameof(positions));
        if (!normals.IsEmpty && normals.Length != positions.Length) throw new ArgumentException("One normal per vertex.", nameof(normals));
        if (!colors.IsEmpty && colors.Length != positions.Length) throw new ArgumentException("One colour per vertex.", nameof(colors));
        if (!uvs.IsEmpty && uvs.Length != positions.Length) throw new ArgumentException("One uv per vertex.", nameof(uvs));

        int n = positions.Length;
        if (_skin != null && _skin.VertexCount != n) _skin = null;
        _vertexCount = n;
        _indexCount = triangles.Length;
        Reserve(ref _positions, n);
        positions.CopyTo(_positions);
        Reserve(ref _indices, triangles.Length);
        for (int i = 0; i < triangles.Length; i++) _indices[i] = (ushort)triangles[i];
        Reserve(ref _colors, n);
        if (colors.IsEmpty) _colors.AsSpan(0, n).Fill(Vector4.One); else colors.CopyTo(_colors);
        Reserve(ref _uvs, n);
        if (uvs.IsEmpty) _uvs.AsSpan(0, n).Clear(); else uvs.CopyTo(_uvs);
        Reserve(ref _normals, n);
        if (normals.IsEmpty) RecalculateNormals(); else normals.CopyTo(_normals);
        RecalculateBounds();
        Version++;
        AttributeVersion++;
    }

    private static void Reserve<T>(ref T[] array, int length)
    {
        if (array.Length < length) array = new T[length];
    }

    /// <summary>Vertex normals as the normalised sum of the normals of the triangles that use each vertex.</summary>
    public void RecalculateNormals()
    {
        Array.Clear(_normals, 0, _vertexCount);
        for (int t = 0; t + 2 < _indexCount; t += 3)
        {
            int a = _indices[t], b = _indices[t + 1], c = _indices[t + 2];
            var n = Vector3.Cross(_positions[b] - _positions[a], _positions[c] - _positions[a]);
            _normals[a] += n; _normals[b] += n; _normals[c] += n;
        }
        for (int i = 0; i < _vertexCount; i++)
        {
            float l = _normals[i].Length();
            _normals[i] = l > 1e-12f ? _normals[i] / l : Vector3.UnitY;
        }
        Version++;
    }

    /// <summary>Sets every vertex colour (tints a whole mesh before it is combined).</summary>
    public void SetColor(Vector4 color)
    {
        _colors.AsSpan(0, _vertexCount).Fill(color);
        Version++;
        AttributeVersion++;
    }

    // ---- written in place by the engine (merged parts, batched shadows), without checks or bounds ----

    /// <summary>Sizes the mesh for writing in place; the contents of the spans are undefined until written.</summary>
    internal void Resize(int vertexCount, int indexCount)
    {
        Reserve(ref _positions, vertexCount);
        Reserve(ref _normals, vertexCount);
        Reserve(ref _colors, vertexCount);
        Reserve(ref _uvs, vertexCount);
        Reserve(ref _indices, indexCount);
        _vertexCount = vertexCount;
        _indexCount = indexCount;
    }

    internal Span<Vector3> PositionsToWrite => _positions.AsSpan(0, _vertexCount);
    internal Span<Vector3> NormalsToWrite => _normals.AsSpan(0, _vertexCount);
    internal Span<Vector4> ColorsToWrite => _colors.AsSpan(0, _vertexCount);
    internal Span<Vector2> UvsToWrite => _uvs.AsSpan(0, _vertexCount);
    internal Span<ushort> IndicesToWrite => _indices.AsSpan(0, _indexCount);

    /// <summary>After writing positions and normals only.</summary>
    internal void MarkPosed() => Version++;

    /// <summary>After writing anything else too.</summary>
    internal void MarkRebuilt()
    {
        Version++;
        AttributeVersion++;
    }

    public void RecalculateBounds()
    {
        if (_vertexCount == 0)
        {
            BoundsCenter = BoundsExtents = Vector3.Zero;
            BoundsRadius = 0;
            return;
        }
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in Positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        BoundsCenter = (min + max) * 0.5f;
        BoundsExtents = (max - min) * 0.5f;
        float r2 = 0;
        foreach (var p in Positions) r2 = MathF.Max(r2, Vector3.DistanceSquared(p, BoundsCenter));
        BoundsRadius = MathF.Sqrt(r2);
    }

    public override string ToString() => $"Mesh({Name}, {VertexCount} vertices, {TriangleCount} triangles)";
}
