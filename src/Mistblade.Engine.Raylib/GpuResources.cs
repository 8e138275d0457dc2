// GPU copies of engine meshes and textures: uploaded on first use, re-uploaded when their version changes,
// released when the host stops. The only place that owns Raylib mesh and texture handles.
using System.Runtime.CompilerServices;
using Raylib_cs;
using EngineMesh = Mistblade.Engine.Rendering.Mesh;
using EngineTexture = Mistblade.Engine.Rendering.Texture;

namespace Mistblade.Engine.Raylib;

/// <summary>
/// Keeps one entry per engine object, keyed by reference, and brings it up to date only when the
/// object is asked for. TryGetMesh and GetTexture look in a weak table first: a miss uploads and
/// registers a new entry, a hit compares version numbers and refreshes if they differ. Callers get
/// a struct copy of the handle while ownership stays here, so they must not unload it. The calls
/// reach the graphics context, so it has to be current, and Dispose has to run before the window
/// closes.
/// </summary>
internal sealed class GpuResources : IDisposable
{
    private sealed class MeshEntry
    {
        public Mesh Gpu;
        public int Version;
        /// <summary>
        /// Version of the colours, texture coordinates and indices; while it matches the mesh, a
        /// refresh sends only the pose.
        /// </summary>
        public int AttributeVersion;
        public int VertexCount;
    }

    private sealed class TextureEntry
    {
        public Texture2D Gpu;
        public int Version;
    }

    private readonly ConditionalWeakTable<EngineMesh, MeshEntry> _meshes = new();
    /// <summary>
    /// Holds entries strongly, so a handle can still be unloaded in Dispose after its engine mesh
    /// was collected and left the weak table.
    /// </summary>
    private readonly List<MeshEntry> _allMeshes = new();
    private readonly ConditionalWeakTable<EngineTexture, TextureEntry> _textures = new();
    private readonly List<TextureEntry> _allTextures = new();

    /// <summary>The GPU mesh for an engine mesh, or false when it has nothing to draw.</summary>
    public bool TryGetMesh(EngineMesh mesh, out Mesh gpu)
    {
        // Checked before the lookup, so a mesh that was uploaded and later emptied returns false
        // yet keeps its old buffers until it is refilled or Dispose runs.
        if (mesh.VertexCount == 0 || mesh.TriangleCount == 0)
        {
            gpu = default;
            return false;
        }
        if (_meshes.TryGetValue(mesh, out var entry))
        {
            if (entry.Version != mesh.Version) Update(entry, mesh);
            gpu = entry.Gpu;
            return true;
        }
        entry = new MeshEntry();
        Upload(entry, mesh);
        _meshes.Add(mesh, entry);
        _allMeshes.Add(entry);
        gpu = entry.Gpu;
        return true;
    }

    /// <summary>
    /// Allocates CPU arrays, fills them, then sends them. The arrays stay with the handle, because
    /// Update writes into them again.
    /// </summary>
    private static unsafe void Upload(MeshEntry entry, EngineMesh mesh)
    {
        var m = new Mesh(mesh.VertexCount, mesh.TriangleCount);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocColors();
        m.AllocTexCoords();
        m.AllocIndices();
        Fill(ref m, mesh);
        Raylib_cs.Raylib.UploadMesh(ref m, mesh.IsDynamic);
        // Stored only after UploadMesh, which writes the buffer ids into m; an earlier copy would
        // lack them.
        entry.Gpu = m;
        entry.Version = mesh.Version;
        entry.AttributeVersion = mesh.AttributeVersion;
        entry.VertexCount = mesh.VertexCount;
    }

    private static void FillPose(ref Mesh m, EngineMesh mesh)
    {
        var v = m.VerticesAs<System.Numerics.Vector3>();
        mesh.Positions.CopyTo(v);
        var n = m.NormalsAs<System.Numerics.Vector3>();
        mesh.Normals.CopyTo(n);
    }

    private static void Fill(ref Mesh m, EngineMesh mesh)
    {
        FillPose(ref m, mesh);
        var uv = m.TexCoordsAs<System.Numerics.Vector2>();
        mesh.Uvs.CopyTo(uv);
        var c = m.ColorsAs<byte>();
        var colors = mesh.Colors;
        for (int i = 0; i < colors.Length; i++)
        {
            // Clamping keeps the byte cast in range, and adding 0.5 rounds to nearest: 0.5 gives
            // 127.5, then 128, while 1.2 is clamped to 1 and gives 255.
            var col = System.Numerics.Vector4.Clamp(colors[i], System.Numerics.Vector4.Zero, System.Numerics.Vector4.One) * 255f;
            c[i * 4] = (byte)(col.X + 0.5f);
            c[i * 4 + 1] = (byte)(col.Y + 0.5f);
            c[i * 4 + 2] = (byte)(col.Z + 0.5f);
            c[i * 4 + 3] = (byte)(col.W + 0.5f);
        }
        var idx = m.IndicesAs<ushort>();
        mesh.Indices.CopyTo(idx);
    }

    private static void Update(MeshEntry entry, EngineMesh mesh)
    {
        // A change of size needs new buffers; the same size is refreshed in place.
        if (entry.VertexCount != mesh.VertexCount || entry.Gpu.TriangleCount != mesh.TriangleCount)
        {
            // Frees the CPU arrays as well as the GPU buffers, so Upload must replace the whole
            // handle.
            Raylib_cs.Raylib.UnloadMesh(entry.Gpu);
            Upload(entry, mesh);
            return;
        }
        // A struct copy that shares the entry's arrays and buffer ids, so the refresh needs no
        // write back to entry.Gpu.
        var m = entry.Gpu;
        if (entry.AttributeVersion == mesh.AttributeVersion)
        {
            // Posed again (a merged character): only positions and normals moved.
            FillPose(ref m, mesh);
            Raylib_cs.Raylib.UpdateMeshBuffer(m, Mesh.VboIdIndexVertices, m.VerticesAs<byte>(), 0);
            Raylib_cs.Raylib.UpdateMeshBuffer(m, Mesh.VboIdIndexNormals, m.NormalsAs<byte>(), 0);
            entry.Version = mesh.Version;
            return;
        }
        Fill(ref m, mesh);
        Raylib_cs.Raylib.UpdateMeshBuffer(m, Mesh.VboIdIndexVertices, m.VerticesAs<byte>(), 0);
        Raylib_cs.Raylib.UpdateMeshBuffer(m, Mesh.VboIdIndexNormals, m.NormalsAs<byte>(), 0);
        Raylib_cs.Raylib.UpdateMeshBuffer(m, Mesh.VboIdIndexColors, m.ColorsAs<byte>(), 0);
        Raylib_cs.Raylib.UpdateMeshBuffer(m, Mesh.VboIdIndexTexCoords, m.TexCoordsAs<byte>(), 0);
        Raylib_cs.Raylib.UpdateMeshBuffer(m, Mesh.VboIdIndexIndices, m.IndicesAs<byte>(), 0);
        entry.Version = mesh.Version;
        entry.AttributeVersion = mesh.AttributeVersion;
    }

    public unsafe Texture2D GetTexture(EngineTexture texture)
    {
        if (_textures.TryGetValue(texture, out var entry))
        {
            if (entry.Version != texture.Version)
            {
                // Sends pixels only: size, filter and wrap stay as set at first upload, so Pixels
                // must still cover that width and height.
                fixed (byte* p = texture.Pixels) Raylib_cs.Raylib.UpdateTexture(entry.Gpu, p);
                entry.Version = texture.Version;
            }
            return entry.Gpu;
        }
        Texture2D gpu;
        fixed (byte* p = texture.Pixels)
        {
            // Borrows the pinned managed pixels, so it must not be passed to UnloadImage; the
            // upload finishes inside the fixed block, after which the pointer is no longer needed.
            var image = new Image
            {
                Data = p,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            gpu = Raylib_cs.Raylib.LoadTextureFromImage(image);
        }
        Raylib_cs.Raylib.SetTextureFilter(gpu, texture.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        Raylib_cs.Raylib.SetTextureWrap(gpu, texture.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        entry = new TextureEntry { Gpu = gpu, Version = texture.Version };
        _textures.Add(texture, entry);
        _allTextures.Add(entry);
        return gpu;
    }

    public void Dispose()
    {
        // Walks the lists, not the weak tables, to reach entries whose engine objects are gone.
        foreach (var e in _allMeshes) Raylib_cs.Raylib.UnloadMesh(e.Gpu);
        foreach (var e in _allTextures) Raylib_cs.Raylib.UnloadTexture(e.Gpu);
        _allMeshes.Clear();
        _allTextures.Clear();
    }
}
