// Effect batches: the camera-facing quads of particles and trails for one frame, gathered per material so the
// host draws each material with one call. Plain arrays (positions, uvs, packed colours) that grow to the largest
// frame seen and are then reused, so building a frame allocates nothing. Quads only: vertices 0-1-2-3 go round
// the quad (bottom left, bottom right, top right, top left) and the host draws triangles (0,1,2) and (0,2,3).
using System.Numerics;
using System.Runtime.CompilerServices;
using Mistblade.Engine.Rendering;

namespace Mistblade.Engine.Particles;

/// <summary>The quads of one material for one frame.</summary>
public sealed class EffectBatch
{
    private Vector3[] _positions = new Vector3[256];
    private Vector2[] _uvs = new Vector2[256];
    private uint[] _colors = new uint[256];

    internal EffectBatch(Material material) => Material = material;

    public Material Material { get; }

    public int QuadCount { get; private set; }
    public int VertexCount => QuadCount * 4;

    /// <summary>Vertex positions in world space.</summary>
    public ReadOnlySpan<Vector3> Positions => _positions.AsSpan(0, VertexCount);

    /// <summary>Texture coordinates (v = 0 at the top of the image).</summary>
    public ReadOnlySpan<Vector2> Uvs => _uvs.AsSpan(0, VertexCount);

    /// <summary>Vertex colours as RGBA bytes (red in the lowest byte).</summary>
    public ReadOnlySpan<uint> Colors => _colors.AsSpan(0, VertexCount);

    /// <summary>Length of the vertex arrays; it grows when a frame needs more and the host resizes its buffers then.</summary>
    public int Capacity => _positions.Length;

    /// <summary>True once the set dropped this batch (its material went unused for a while); the host frees its buffers.</summary>
    public bool Retired { get; internal set; }

    internal int IdleFrames;

    internal void Clear()
    {
        IdleFrames = QuadCount == 0 ? IdleFrames + 1 : 0;
        QuadCount = 0;
    }

    /// <summary>Packs an RGBA colour (0..1) into four bytes, red lowest.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static uint Pack(Vector4 c)
    {
        c = Vector4.Clamp(c, Vector4.Zero, Vector4.One) * 255f + new Vector4(0.5f);
        return (uint)c.X | ((uint)c.Y << 8) | ((uint)c.Z << 16) | ((uint)c.W << 24);
    }

    /// <summary>Adds a quad with one colour and the whole texture.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void AddQuad(Vector3 bottomLeft, Vector3 bottomRight, Vector3 topRight, Vector3 topLeft, uint color)
    {
        int v = Reserve();
        _positions[v] = bottomLeft; _positions[v + 1] = bottomRight; _positions[v + 2] = topRight; _positions[v + 3] = topLeft;
        _uvs[v] = new Vector2(0, 1); _uvs[v + 1] = new Vector2(1, 1); _uvs[v + 2] = new Vector2(1, 0); _uvs[v + 3] = new Vector2(0, 0);
        _colors[v] = _colors[v + 1] = _colors[v + 2] = _colors[v + 3] = color;
    }

    /// <summary>Adds a quad with a texture coordinate and a colour per corner.</summary>
    internal void AddQuad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector2 uv0, Vector2 uv1, Vector2 uv2, Vector2 uv3,
        uint c0, uint c1, uint c2, uint c3)
    {
        int v = Reserve();
        _positions[v] = p0; _positions[v + 1] = p1; _positions[v + 2] = p2; _positions[v + 3] = p3;
        _uvs[v] = uv0; _uvs[v + 1] = uv1; _uvs[v + 2] = uv2; _uvs[v + 3] = uv3;
        _colors[v] = c0; _colors[v + 1] = c1; _colors[v + 2] = c2; _colors[v + 3] = c3;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int Reserve()
    {
        int v = QuadCount * 4;
        if (v + 4 > _positions.Length) Grow();
        QuadCount++;
        return v;
    }

    private void Grow()
    {
        int size = _positions.Length * 2;
        Array.Resize(ref _positions, size);
        Array.Resize(ref _uvs, size);
        Array.Resize(ref _colors, size);
    }
}

/// <summary>The effect batches of a frame, one per material in order of first use.</summary>
public sealed class EffectBatchSet
{
    private readonly List<EffectBatch> _batches = new();
    private readonly Dictionary<Material, EffectBatch> _byMaterial = new(ReferenceEqualityComparer.Instance);

    /// <summary>Every batch ever used, in order of first use; the empty ones have no quads this frame.</summary>
    public IReadOnlyList<EffectBatch> Batches => _batches;

    /// <summary>Quads over all batches this frame.</summary>
    public int QuadCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _batches.Count; i++) n += _batches[i].QuadCount;
            return n;
        }
    }

    /// <summary>Batches with at least one quad this frame (the draw calls the host makes).</summary>
    public int NonEmptyCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _batches.Count; i++) if (_batches[i].QuadCount > 0) n++;
            return n;
        }
    }

    // A material unused this many frames in a row loses its batch, so effects of unloaded scenes are let go.
    private const int RetireAfterFrames = 600;

    public EffectBatch For(Material material)
    {
        if (_byMaterial.TryGetValue(material, out var b)) return b;
        b = new EffectBatch(material);
        _byMaterial.Add(material, b);
        _batches.Add(b);
        return b;
    }

    /// <summary>Empties every batch for a new frame (and retires long-unused ones).</summary>
    public void Clear()
    {
        for (int i = _batches.Count - 1; i >= 0; i--)
        {
            var b = _batches[i];
            b.Clear();
            if (b.IdleFrames < RetireAfterFrames) continue;
            b.Retired = true;
            _byMaterial.Remove(b.Material);
            _batches.RemoveAt(i);
        }
    }
}
