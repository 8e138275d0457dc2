// SceneRenderer: draws the 3D image of a world with its current camera: sky gradient, every visible mesh renderer
// (opaque first, then transparent far to near), soft round shadows on the ground under marked objects, and the
// diagnostic lines. The world is left-handed (+Z forward); the view transform mirrors Z into OpenGL's
// right-handed space, so the culled face is flipped while 3D is drawn.
using System.Numerics;
using Mistblade.Engine.Cameras;
using Mistblade.Engine.Core;
using Mistblade.Engine.Rendering;
using Raylib_cs;
using EngineMaterial = Mistblade.Engine.Rendering.Material;
using EngineMesh = Mistblade.Engine.Rendering.Mesh;
using BlendMode = Mistblade.Engine.Rendering.BlendMode;
using RlMaterial = Raylib_cs.Material;

namespace Mistblade.Engine.Raylib;

internal sealed unsafe class SceneRenderer : IDisposable
{
    private static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1, 1, -1);

    private readonly GpuResources _gpu;
    private readonly Dictionary<string, ShaderProgram> _programs = new(StringComparer.Ordinal);
    private readonly ShaderProgram _lit, _unlit, _shadow;
    private RlMaterial _material;
    private readonly EngineMesh _shadowDisc;
    private readonly List<MeshRenderer> _transparent = new(64);
    private readonly TransparentOrder _order = new();
    private Texture2D _white;
    private readonly EffectShaders _effects;
    private readonly ParticleRenderer _particles;

    /// <summary>Draw calls and triangles of the last frame (diagnostics and benchmarks).</summary>
    public int DrawCalls { get; private set; }
    public int Triangles { get; private set; }

    public SceneRenderer(GpuResources gpu)
    {
        _gpu = gpu;
        _lit = ShaderProgram.Load(ShaderSources.WorldVertex, ShaderSources.LitFragment);
        _unlit = ShaderProgram.Load(ShaderSources.WorldVertex, ShaderSources.UnlitFragment);
        _shadow = ShaderProgram.Load(ShaderSources.WorldVertex, ShaderSources.ShadowFragment);
        _programs[EngineMaterial.LitShader] = _lit;
        _programs[EngineMaterial.UnlitShader] = _unlit;
        _material = Raylib_cs.Raylib.LoadMaterialDefault();
        var whiteImage = Raylib_cs.Raylib.GenImageColor(1, 1, Color.White);
        _white = Raylib_cs.Raylib.LoadTextureFromImage(whiteImage);
        Raylib_cs.Raylib.UnloadImage(whiteImage);
        _shadowDisc = BuildShadowDisc();
        _effects = new EffectShaders(this);
        _particles = new ParticleRenderer(gpu, _effects);
    }

    /// <summary>Registers a program for a material shader name (effects add theirs); unknown names draw lit.</summary>
    public void AddProgram(string shaderName, ShaderProgram program) => _programs[shaderName] = program;

    public ShaderProgram ProgramFor(string shaderName) => _programs.TryGetValue(shaderName, out var p) ? p : _lit;

    /// <summary>Called for every draw with the program, the material and the renderer, to set effect uniforms.</summary>
    public Action<ShaderProgram, EngineMaterial, float>? SetEffectUniforms { get; set; }

    private static EngineMesh BuildShadowDisc()
    {
        const int segments = 20;
        var positions = new Vector3[segments + 1];
        var colors = new Vector4[segments + 1];
        var indices = new int[segments * 3];
        positions[0] = Vector3.Zero;
        colors[0] = Vector4.One;
        for (int i = 0; i < segments; i++)
        {
            float a = MathF.Tau * i / segments;
            positions[i + 1] = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            colors[i + 1] = new Vector4(1, 1, 1, 0);
            // Wound so the cross product points up (+Y).
            indices[i * 3] = 0;
            indices[i * 3 + 1] = i + 1;
            indices[i * 3 + 2] = (i + 1) % segments + 1;
        }
        var m = new EngineMesh("Shadow Disc");
        m.Set(positions, indices, colors: colors);
        return m;
    }

    public void Draw(World world, int width, int height)
    {
        DrawCalls = 0;
        Triangles = 0;
        var registry = RenderRegistry.Of(world);
        var settings = registry.CurrentSettings;
        var camera = CameraSystem.Of(world).Current;

        Raylib_cs.Raylib.DrawRectangleGradientV(0, 0, width, height, ToColor(settings.Graded(settings.SkyTop)), ToColor(settings.Graded(settings.SkyHorizon)));
        if (camera == null) return;

        // The quality level may draw less far than the camera sees; the fog then closes in before that distance.
        var quality = Display.Of(world).Quality;
        float far = MathF.Max(camera.NearClip * 2f, quality.FarLimit(camera.FarClip));
        float aspect = width / MathF.Max(1f, height);
        var view = camera.ViewMatrix;
        var projection = PerspectiveGl(camera.FieldOfView * MathUtil.Deg2Rad, aspect, camera.NearClip, far);
        var cameraPosition = camera.Transform.Position;
        float time = world.Time.Time;

        Raylib_cs.Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view * MirrorZ));
        Rlgl.SetCullFace(0); // front: the mirror turned our outward faces clockwise

        var sun = Vector3.Normalize(settings.SunDirection);
        var fog = FogRange(settings, quality, far);
        foreach (var program in _programs.Values) SetFrameUniforms(program, settings, fog, sun, cameraPosition, time);
        SetFrameUniforms(_shadow, settings, fog, sun, cameraPosition, time);

        var frustum = new Frustum(view, camera.FieldOfView, aspect, camera.NearClip, far);
        _transparent.Clear();
        var renderers = registry.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var mesh = r.Mesh;
            if (mesh == null) continue;
            var (center, radius) = r.WorldBounds;
            if (!frustum.Sees(center, radius)) continue;
            var material = r.DrawMaterial;
            if (EffectShaders.DrawsTransparent(material))
            {
                _transparent.Add(r);
                continue;
            }
            DrawRenderer(r, mesh, material, time);
        }

        if (quality.Shadows) DrawShadows(registry, settings);

        if (_transparent.Count > 0)
        {
            _order.Camera = cameraPosition;
            _transparent.Sort(_order);
            Rlgl.DisableDepthMask();
            foreach (var r in _transparent)
            {
                var material = r.DrawMaterial;
                if (material.Blend == BlendMode.Additive) Raylib_cs.Raylib.BeginBlendMode(Raylib_cs.BlendMode.Additive);
                DrawRenderer(r, r.Mesh!, material, time);
                if (material.Blend == BlendMode.Additive) Raylib_cs.Raylib.EndBlendMode();
            }
            Rlgl.EnableDepthMask();
        }

        _particles.Draw(world, cameraPosition, camera.Transform.Rotation, time);
        DrawCalls += _particles.DrawCalls;

        DrawDebugLines(world);

        Rlgl.SetCullFace(1);
        Raylib_cs.Raylib.EndMode3D();
    }

    private void DrawRenderer(MeshRenderer r, EngineMesh mesh, EngineMaterial material, float time)
    {
        if (!_gpu.TryGetMesh(mesh, out var gpu)) return;
        var program = ProgramFor(material.Shader);
        _material.Shader = program.Shader;
        _material.Maps[0].Color = ToColor(material.Color);
        var tex = material.MainTexture;
        _material.Maps[0].Texture = tex != null ? _gpu.GetTexture(tex) : _white;
        var emission = material.IsKeywordEnabled("_EMISSION") ? material.GetColor("_EmissionColor") : Vector4.Zero;
        program.Set(program.Emission, new Vector3(emission.X, emission.Y, emission.Z));
        SetEffectUniforms?.Invoke(program, material, time);
        if (r.DoubleSided) Rlgl.DisableBackfaceCulling();
        Raylib_cs.Raylib.DrawMesh(gpu, _material, Matrix4x4.Transpose(r.Transform.LocalToWorldMatrix));
        if (r.DoubleSided) Rlgl.EnableBackfaceCulling();
        DrawCalls++;
        Triangles += mesh.TriangleCount;
    }

    private void DrawShadows(RenderRegistry registry, RenderSettings settings)
    {
        var shadows = registry.Shadows;
        if (shadows.Count == 0 || !_gpu.TryGetMesh(_shadowDisc, out var disc)) return;
        // With a physics world the shadows lie on whatever solid ground is below; without one, on y = 0.
        registry.Ground ??= registry.World.TryGetService<Physics.PhysicsWorld>();
        Rlgl.DisableDepthMask();
        _material.Shader = _shadow.Shader;
        _material.Maps[0].Texture = _white;
        for (int i = 0; i < shadows.Count; i++)
        {
            var s = shadows[i];
            var from = s.Transform.Position + new Vector3(0, 0.3f, 0);
            Vector3 point, normal;
            if (registry.Ground != null)
            {
                if (!registry.Ground.TryGetGround(from, s.MaxDistance + 0.3f, out point, out normal)) continue;
            }
            else
            {
                if (from.Y < 0 || from.Y > s.MaxDistance + 0.3f) continue;
                point = new Vector3(from.X, 0, from.Z);
                normal = Vector3.UnitY;
            }
            float height = MathF.Max(0f, s.Transform.Position.Y - point.Y);
            float fade = 1f - Math.Clamp(height / MathF.Max(0.01f, s.MaxDistance), 0f, 1f);
            if (fade <= 0.01f) continue;
            float radius = s.Radius * (1f + height * 0.25f);
            var rotation = RotationMath.FromToRotation(Vector3.UnitY, normal);
            var m = Matrix4x4.CreateScale(radius, 1, radius) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(point + normal * 0.03f);
            _material.Maps[0].Color = new Color(0, 0, 0, (int)(255 * settings.ShadowStrength * fade));
            Raylib_cs.Raylib.DrawMesh(disc, _material, Matrix4x4.Transpose(m));
            DrawCalls++;
        }
        Rlgl.EnableDepthMask();
    }

    private static void DrawDebugLines(World world)
    {
        var debug = world.TryGetService<DebugDraw>();
        if (debug == null || debug.Lines.Count == 0) return;
        Rlgl.DisableDepthTest();
        foreach (var l in debug.Lines) Raylib_cs.Raylib.DrawLine3D(l.From, l.To, ToColor(l.Color));
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
    }

    // The scene's fog, ending no farther than a quality level's draw distance so the world fades out before it is cut.
    internal static Vector2 FogRange(RenderSettings s, QualityLevel quality, float far)
    {
        if (quality.DrawDistance <= 0f || s.FogEnd <= far) return new Vector2(s.FogStart, s.FogEnd);
        return new Vector2(MathF.Min(s.FogStart, far * 0.5f), far);
    }

    private static void SetFrameUniforms(ShaderProgram p, RenderSettings s, Vector2 fog, Vector3 sun, Vector3 cameraPosition, float time)
    {
        p.Set(p.SunDirection, sun);
        p.Set(p.SunColor, s.SunColor * s.SunIntensity);
        p.Set(p.AmbientSky, s.AmbientSky);
        p.Set(p.AmbientGround, s.AmbientGround);
        p.Set(p.FogColor, s.FogColor);
        p.Set(p.FogRange, fog);
        p.Set(p.ViewPosition, cameraPosition);
        p.Set(p.Time, time);
        p.Set(p.Desaturation, Math.Clamp(s.Desaturation, 0f, 1f));
    }

    /// <summary>OpenGL perspective (right-handed eye space looking down -Z, depth -1..1), row-vector form.</summary>
    internal static Matrix4x4 PerspectiveGl(float fovY, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovY * 0.5f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2 * far * near / (near - far), 0);
    }

    internal static Color ToColor(Vector4 c)
    {
        c = Vector4.Clamp(c, Vector4.Zero, Vector4.One) * 255f;
        return new Color((byte)(c.X + 0.5f), (byte)(c.Y + 0.5f), (byte)(c.Z + 0.5f), (byte)(c.W + 0.5f));
    }

    internal static Color ToColor(Vector3 c) => ToColor(new Vector4(c, 1f));

    public void Dispose()
    {
        _particles.Dispose();
        Raylib_cs.Raylib.UnloadTexture(_white);
        foreach (var p in _programs.Values.Distinct()) Raylib_cs.Raylib.UnloadShader(p.Shader);
        Raylib_cs.Raylib.UnloadShader(_shadow.Shader);
    }

    private sealed class TransparentOrder : IComparer<MeshRenderer>
    {
        public Vector3 Camera;

        public int Compare(MeshRenderer? a, MeshRenderer? b)
        {
            float da = Vector3.DistanceSquared(a!.Transform.Position, Camera);
            float db = Vector3.DistanceSquared(b!.Transform.Position, Camera);
            return db.CompareTo(da); // far first
        }
    }

    /// <summary>View-space visibility test of bounding spheres.</summary>
    private readonly struct Frustum
    {
        private readonly Matrix4x4 _view;
        private readonly float _tanX, _tanY, _secX, _secY, _near, _far;

        public Frustum(Matrix4x4 view, float fovDegrees, float aspect, float near, float far)
        {
            _view = view;
            _tanY = MathF.Tan(fovDegrees * MathUtil.Deg2Rad * 0.5f);
            _tanX = _tanY * aspect;
            _secX = MathF.Sqrt(1 + _tanX * _tanX);
            _secY = MathF.Sqrt(1 + _tanY * _tanY);
            _near = near;
            _far = far;
        }

        public bool Sees(Vector3 center, float radius)
        {
            var c = Vector3.Transform(center, _view);
            if (c.Z + radius < _near || c.Z - radius > _far) return false;
            if (MathF.Abs(c.X) > c.Z * _tanX + radius * _secX) return false;
            if (MathF.Abs(c.Y) > c.Z * _tanY + radius * _secY) return false;
            return true;
        }
    }
}
