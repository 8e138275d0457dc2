// SunShadowMap: the sun's shadows for the graphics levels that draw them. Each frame a square area ahead of the camera
// (as wide as the level's shadow distance) is seen from the sun through an orthographic projection, snapped to whole
// texels so still shadows do not shimmer as the camera moves, and the depth of every shadow caster in it (characters'
// merged looks, large props, trees swaying as they are drawn) is drawn into a depth texture. The lit programs read it
// back with soft edges (see ShaderSources.LightingFunctions).
using System.Numerics;
using Mistblade.Engine.Rendering;
using Raylib_cs;
using EngineMaterial = Mistblade.Engine.Rendering.Material;
using RlMaterial = Raylib_cs.Material;

namespace Mistblade.Engine.Raylib;

internal sealed class SunShadowMap : IDisposable
{
    /// <summary>Metres before and behind the area's centre (along the sunlight) that casters may stand.</summary>
    private const float DepthReach = 160f;

    private readonly SceneRenderer _scene;
    private readonly ShaderProgram _plain, _sway;
    private RlMaterial _material;
    private readonly List<MeshRenderer> _renderers = new(256);
    private readonly List<MeshGroup> _groups = new(64);
    private uint _framebuffer;
    private Texture2D _depth;
    private int _size;
    private Matrix4x4 _view, _projection;
    private Vector2 _centre;
    private float _radius;
    private Vector3 _wind;

    public SunShadowMap(SceneRenderer scene)
    {
        _scene = scene;
        _plain = ShaderProgram.Load(ShaderSources.DepthVertex, ShaderSources.DepthFragment);
        _sway = ShaderProgram.Load(ShaderSources.DepthSwayVertex, ShaderSources.DepthFragment);
        _material = Raylib_cs.Raylib.LoadMaterialDefault();
    }

    /// <summary>The depth texture the lit programs sample.</summary>
    public Texture2D DepthTexture => _depth;

    /// <summary>From world space to the map's clip space (row-vector form).</summary>
    public Matrix4x4 WorldToMap => _view * _projection;

    /// <summary>What the lit programs need to read the map: texel size (of 0..1), depth bias, normal offset (metres).</summary>
    public Vector4 Parameters => new(1f / Math.Max(1, _size), 0.0015f, _radius * 4f / Math.Max(1, _size), 0f);

    public int DrawCalls { get; private set; }
    public int Triangles { get; private set; }

    /// <summary>Places this frame's area and forgets last frame's casters.</summary>
    public void Frame(RenderSettings settings, QualityLevel quality, Vector3 cameraPosition, Vector3 cameraForward, float fogEnd)
    {
        EnsureTarget(quality.ShadowMapSize);
        _renderers.Clear();
        _groups.Clear();
        float reach = MathF.Max(4f, MathF.Min(quality.ShadowDistance, fogEnd));
        _radius = reach * 0.5f;
        var flat = new Vector3(cameraForward.X, 0f, cameraForward.Z);
        flat = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : Vector3.UnitZ;
        var centre = cameraPosition + flat * (_radius * 0.7f);
        var sun = settings.SunDirection.LengthSquared() > 1e-8f ? Vector3.Normalize(settings.SunDirection) : -Vector3.UnitY;
        var up = MathF.Abs(sun.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        _view = Matrix4x4.CreateLookAt(Vector3.Zero, sun, up);
        var c = Vector3.Transform(centre, _view);
        float texel = 2f * _radius / _size;
        c.X = MathF.Floor(c.X / texel) * texel;
        c.Y = MathF.Floor(c.Y / texel) * texel;
        _centre = new Vector2(c.X, c.Y);
        // The view looks down its −Z: a point's distance in front is −z.
        _projection = Matrix4x4.CreateOrthographicOffCenter(c.X - _radius, c.X + _radius, c.Y - _radius, c.Y + _radius, -c.Z - DepthReach, -c.Z + DepthReach);
        _wind = SceneRenderer.WindUniform(settings, 0f);
    }

    /// <summary>True when a sphere falls on this frame's area (seen from the sun).</summary>
    public bool Covers(Vector3 center, float radius)
    {
        var p = Vector3.Transform(center, _view);
        return MathF.Abs(p.X - _centre.X) <= _radius + radius && MathF.Abs(p.Y - _centre.Y) <= _radius + radius;
    }

    public void AddCaster(MeshRenderer r) => _renderers.Add(r);
    public void AddCaster(MeshGroup g) => _groups.Add(g);

    /// <summary>Draws the casters' depth into the map (binds its own target; call before the frame's target is bound).</summary>
    public void Draw(float time)
    {
        DrawCalls = 0;
        Triangles = 0;
        var target = new RenderTexture2D { Id = _framebuffer, Texture = _depth, Depth = _depth };
        Raylib_cs.Raylib.BeginTextureMode(target);
        Raylib_cs.Raylib.ClearBackground(Color.White);
        Raylib_cs.Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(_projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(_view));
        // Both faces: thin casters (wings, banners, leaves) cast from either side.
        Rlgl.DisableBackfaceCulling();
        var viewProjection = _view * _projection;
        var wind = _wind with { Z = _wind.Z };
        foreach (var p in (ReadOnlySpan<ShaderProgram>)[_plain, _sway])
        {
            p.Set(p.ViewProjection, viewProjection);
            p.Set(p.Time, time);
            p.Set(p.Wind, wind);
        }
        var gpu = _scene.Gpu;
        foreach (var r in _renderers) Cast(gpu, r.Mesh!, r.DrawMaterial, r.Transform.LocalToWorldMatrix);
        foreach (var g in _groups)
        {
            var pose = g.Transform.LocalToWorldMatrix;
            foreach (var look in g.Looks)
                if (!EffectShaders.DrawsTransparent(look.Material)) Cast(gpu, look.Mesh, look.Material, pose);
        }
        Rlgl.EnableBackfaceCulling();
        Raylib_cs.Raylib.EndMode3D();
        Raylib_cs.Raylib.EndTextureMode();
    }

    private void Cast(GpuResources gpu, Rendering.Mesh mesh, EngineMaterial material, in Matrix4x4 world)
    {
        if (!gpu.TryGetMesh(mesh, out var m)) return;
        bool sways = string.Equals(material.Shader, EngineMaterial.FoliageShader, StringComparison.Ordinal);
        var program = sways ? _sway : _plain;
        if (sways) program.Set(program.Location("swayAmount"), material.GetFloat(ShaderProperties.Sway));
        _material.Shader = program.Shader;
        Raylib_cs.Raylib.DrawMesh(m, _material, Matrix4x4.Transpose(world));
        DrawCalls++;
        Triangles += mesh.TriangleCount;
    }

    private void EnsureTarget(int size)
    {
        if (_framebuffer != 0 && _size == size) return;
        Release();
        _size = size;
        _framebuffer = Rlgl.LoadFramebuffer();
        Rlgl.EnableFramebuffer(_framebuffer);
        uint depth = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(_framebuffer, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferComplete(_framebuffer);
        Rlgl.DisableFramebuffer();
        _depth = new Texture2D { Id = depth, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
    }

    private void Release()
    {
        if (_framebuffer == 0) return;
        Rlgl.UnloadTexture(_depth.Id);
        Rlgl.UnloadFramebuffer(_framebuffer);
        _framebuffer = 0;
    }

    public void Dispose()
    {
        Release();
        Raylib_cs.Raylib.UnloadShader(_plain.Shader);
        Raylib_cs.Raylib.UnloadShader(_sway.Shader);
    }
}
