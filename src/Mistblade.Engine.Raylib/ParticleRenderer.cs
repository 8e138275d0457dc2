// ParticleRenderer: draws the frame's effect batches (particles and weapon trails) after the transparent meshes:
// one dynamic GPU mesh per batch, refreshed in place each frame and drawn with one call, blended as its
// material says (alpha batches before additive ones), without writing depth and without culling. Buffers grow
// with the largest frame a batch has seen and are freed when the batch is retired.
using System.Numerics;
using Mistblade.Engine.Core;
using Mistblade.Engine.Particles;
using Raylib_cs;
using BlendMode = Mistblade.Engine.Rendering.BlendMode;
using RlMaterial = Raylib_cs.Material;

namespace Mistblade.Engine.Raylib;

internal sealed unsafe class ParticleRenderer : IDisposable
{
    private sealed class GpuBatch
    {
        public Mesh Mesh;
        public int Capacity; // vertices
    }

    private readonly GpuResources _gpu;
    private readonly ShaderProgram _program;
    private readonly EffectShaders _effects;
    private readonly Dictionary<EffectBatch, GpuBatch> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly List<EffectBatch> _retired = new();
    private RlMaterial _material;
    private Texture2D _white;

    /// <summary>Draw calls and quads of the last frame.</summary>
    public int DrawCalls { get; private set; }
    public int Quads { get; private set; }

    public ParticleRenderer(GpuResources gpu, EffectShaders effects)
    {
        _gpu = gpu;
        _effects = effects;
        _program = effects.Particles;
        _material = Raylib_cs.Raylib.LoadMaterialDefault();
        _material.Shader = _program.Shader;
        var whiteImage = Raylib_cs.Raylib.GenImageColor(1, 1, Color.White);
        _white = Raylib_cs.Raylib.LoadTextureFromImage(whiteImage);
        Raylib_cs.Raylib.UnloadImage(whiteImage);
    }

    /// <summary>Builds the world's effect batches for the camera pose and draws them (inside the 3D pass).</summary>
    public void Draw(World world, Vector3 cameraPosition, Quaternion cameraRotation, float time)
    {
        DrawCalls = 0;
        Quads = 0;
        var fx = world.TryGetService<ParticleWorld>();
        if (fx == null) return;
        var quality = Rendering.Display.Of(world).Quality;
        var set = fx.BuildBatches(new BillboardView(cameraPosition, cameraRotation), quality.ParticleDensity, quality.WeaponTrails);
        ReleaseRetired();
        var batches = set.Batches;
        if (set.NonEmptyCount == 0) return;

        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        for (int pass = 0; pass < 2; pass++)
        {
            bool additive = pass == 1;
            if (additive) Raylib_cs.Raylib.BeginBlendMode(Raylib_cs.BlendMode.Additive);
            for (int i = 0; i < batches.Count; i++)
            {
                var b = batches[i];
                if (b.QuadCount == 0 || (b.Material.Blend == BlendMode.Additive) != additive) continue;
                DrawBatch(b, time);
            }
            if (additive) Raylib_cs.Raylib.EndBlendMode();
        }
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    // 16-bit indices reach 65,536 vertices: a batch draws at most this many quads per frame.
    private const int MaxQuads = 65536 / 4;

    private void DrawBatch(EffectBatch batch, float time)
    {
        var gpu = Ensure(batch);
        int quads = Math.Min(batch.QuadCount, MaxQuads);
        int vertices = quads * 4;
        var mesh = gpu.Mesh;
        fixed (Vector3* p = batch.Positions) Raylib_cs.Raylib.UpdateMeshBuffer(mesh, Mesh.VboIdIndexVertices, p, vertices * sizeof(Vector3), 0);
        fixed (Vector2* uv = batch.Uvs) Raylib_cs.Raylib.UpdateMeshBuffer(mesh, Mesh.VboIdIndexTexCoords, uv, vertices * sizeof(Vector2), 0);
        fixed (uint* c = batch.Colors) Raylib_cs.Raylib.UpdateMeshBuffer(mesh, Mesh.VboIdIndexColors, c, vertices * sizeof(uint), 0);

        var material = batch.Material;
        _material.Maps[0].Color = SceneRenderer.ToColor(material.Color);
        var tex = material.MainTexture;
        _material.Maps[0].Texture = tex != null ? _gpu.GetTexture(tex) : _white;
        _effects.SetUniforms(_program, material, time);
        // Draw only the quads filled this frame: the index buffer covers the whole capacity.
        mesh.TriangleCount = quads * 2;
        Raylib_cs.Raylib.DrawMesh(mesh, _material, Matrix4x4.Identity);
        DrawCalls++;
        Quads += quads;
    }

    private GpuBatch Ensure(EffectBatch batch)
    {
        int needed = Math.Min(batch.Capacity, MaxQuads * 4);
        if (_meshes.TryGetValue(batch, out var gpu) && gpu.Capacity >= needed) return gpu;
        if (gpu != null) Raylib_cs.Raylib.UnloadMesh(gpu.Mesh);
        gpu ??= new GpuBatch();
        int quads = needed / 4;
        var m = new Mesh(needed, quads * 2);
        m.AllocVertices();
        m.AllocTexCoords();
        m.AllocNormals();
        m.AllocColors();
        m.AllocIndices();
        var idx = m.IndicesAs<ushort>();
        for (int q = 0; q < quads; q++)
        {
            // Quads wind 0-1-2, 0-2-3 (see EffectBatch); culling is off, so either facing shows.
            int v = q * 4, i = q * 6;
            idx[i] = (ushort)v; idx[i + 1] = (ushort)(v + 1); idx[i + 2] = (ushort)(v + 2);
            idx[i + 3] = (ushort)v; idx[i + 4] = (ushort)(v + 2); idx[i + 5] = (ushort)(v + 3);
        }
        var normals = m.NormalsAs<Vector3>();
        normals.Fill(Vector3.UnitY);
        Raylib_cs.Raylib.UploadMesh(ref m, true);
        gpu.Mesh = m;
        gpu.Capacity = needed;
        _meshes[batch] = gpu;
        return gpu;
    }

    private void ReleaseRetired()
    {
        if (_meshes.Count == 0) return;
        _retired.Clear();
        foreach (var b in _meshes.Keys) if (b.Retired) _retired.Add(b);
        foreach (var b in _retired)
        {
            Raylib_cs.Raylib.UnloadMesh(_meshes[b].Mesh);
            _meshes.Remove(b);
        }
    }

    public void Dispose()
    {
        foreach (var g in _meshes.Values) Raylib_cs.Raylib.UnloadMesh(g.Mesh);
        _meshes.Clear();
        Raylib_cs.Raylib.UnloadTexture(_white);
    }
}
