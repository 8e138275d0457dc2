// SceneRenderer: draws the 3D image of a world with its current camera: sky gradient, every visible mesh renderer
// and mesh group (opaque first, then transparent far to near), soft round shadows on the ground under marked
// objects (all in one draw), and the diagnostic lines. What lies wholly in the fog, or beyond a renderer's draw
// distance (scaled by the graphics level), is not drawn. The world is left-handed (+Z forward); the view
// transform mirrors Z into OpenGL's right-handed space, so the culled face is flipped while 3D is drawn.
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
    private readonly EngineMesh _shadows = new("Shadows") { IsDynamic = true };
    private readonly List<Transparent> _transparent = new(64);
    // Sorting with a comparer object makes a delegate on every call (64 bytes a frame): a span sort with one kept
    // comparison makes none.
    private static readonly Comparison<Transparent> FarFirst = static (a, b) => b.DistanceSquared.CompareTo(a.DistanceSquared);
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
        _effects = new EffectShaders(this);
        _particles = new ParticleRenderer(gpu, _effects);
    }

    /// <summary>Registers a program for a material shader name (effects add theirs); unknown names draw lit.</summary>
    public void AddProgram(string shaderName, ShaderProgram program) => _programs[shaderName] = program;

    public ShaderProgram ProgramFor(string shaderName) => _programs.TryGetValue(shaderName, out var p) ? p : _lit;

    /// <summary>Called for every draw with the program, the material and the renderer, to set effect uniforms.</summary>
    public Action<ShaderProgram, EngineMaterial, float>? SetEffectUniforms { get; set; }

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
        var projection = PerspectiveGl(camera.DrawnFieldOfView * MathUtil.Deg2Rad, aspect, camera.NearClip, far);
        var cameraPosition = camera.Transform.Position;
        float time = world.Time.Time;

        Raylib_cs.Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view * MirrorZ));
        Rlgl.SetCullFace(0); // front: the mirror turned our outward faces clockwise

        var sun = Vector3.Normalize(settings.SunDirection);
        var seeThrough = camera.SeeThroughTarget.Alive() && camera.SeeThroughRadius > 0f
            ? new Vector4(camera.SeeThroughTarget!.Position, camera.SeeThroughRadius)
            : Vector4.Zero;
        var fog = FogRange(settings, quality, far);
        foreach (var program in _programs.Values) SetFrameUniforms(program, settings, fog, sun, cameraPosition, time, seeThrough);
        SetFrameUniforms(_shadow, settings, fog, sun, cameraPosition, time, Vector4.Zero);

        // Beyond the end of the fog everything is fog colour already.
        float fogEnd = fog.Y > fog.X ? fog.Y : float.PositiveInfinity;
        var frustum = new ViewFrustum(cameraPosition, camera.Transform.Rotation, camera.DrawnFieldOfView, aspect, camera.NearClip, MathF.Min(far, fogEnd));
        float detailScale = Math.Clamp(quality.DetailDistance, 0.25f, 1.5f);
        _transparent.Clear();
        var renderers = registry.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var mesh = r.Mesh;
            if (mesh == null) continue;
            var (center, radius) = r.WorldBounds;
            if (!frustum.Sees(center, radius)) continue;
            // Merged cells of level geometry are flat and wide: their box culls far better than their sphere.
            if (radius > 4f)
            {
                var (boxCenter, extents) = r.WorldBox;
                if (!frustum.SeesBox(boxCenter, extents)) continue;
            }
            if (r.DrawDistance > 0f)
            {
                float reach = r.DrawDistance * detailScale + radius;
                if (Vector3.DistanceSquared(center, cameraPosition) > reach * reach) continue;
            }
            var material = r.DrawMaterial;
            var pose = r.Transform.LocalToWorldMatrix;
            if (EffectShaders.DrawsTransparent(material))
            {
                _transparent.Add(new Transparent(mesh, material, pose, r.DoubleSided, OwnColor: true, Vector3.DistanceSquared(r.Transform.Position, cameraPosition)));
                continue;
            }
            DrawMesh(mesh, material, pose, r.DoubleSided, ownColor: true, time);
        }

        var groups = registry.Groups;
        for (int i = 0; i < groups.Count; i++)
        {
            var g = groups[i];
            var (center, radius) = g.UpdateBounds();
            if (radius <= 0f || !frustum.Sees(center, radius)) continue;
            var groupPose = g.Transform.LocalToWorldMatrix;
            float distance = Vector3.DistanceSquared(g.Transform.Position, cameraPosition);
            foreach (var look in g.Pose())
            {
                // The parts' colours are in the merged mesh's vertices: the look's material draws as white.
                if (EffectShaders.DrawsTransparent(look.Material))
                    _transparent.Add(new Transparent(look.Mesh, look.Material, groupPose, look.DoubleSided, OwnColor: false, distance));
                else
                    DrawMesh(look.Mesh, look.Material, groupPose, look.DoubleSided, ownColor: false, time);
            }
        }

        if (quality.Shadows) DrawShadows(registry, settings, cameraPosition, MathF.Min(quality.ShadowDistance, fogEnd));

        if (_transparent.Count > 0)
        {
            System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_transparent).Sort(FarFirst);
            Rlgl.DisableDepthMask();
            foreach (var t in _transparent)
            {
                if (t.Material.Blend == BlendMode.Additive) Raylib_cs.Raylib.BeginBlendMode(Raylib_cs.BlendMode.Additive);
                DrawMesh(t.Mesh, t.Material, t.World, t.DoubleSided, t.OwnColor, time);
                if (t.Material.Blend == BlendMode.Additive) Raylib_cs.Raylib.EndBlendMode();
            }
            Rlgl.EnableDepthMask();
        }

        _particles.Draw(world, cameraPosition, camera.Transform.Rotation, time);
        DrawCalls += _particles.DrawCalls;

        DrawDebugLines(world);

        Rlgl.SetCullFace(1);
        Raylib_cs.Raylib.EndMode3D();
    }

    private void DrawMesh(EngineMesh mesh, EngineMaterial material, in Matrix4x4 world, bool doubleSided, bool ownColor, float time)
    {
        if (!_gpu.TryGetMesh(mesh, out var gpu)) return;
        var program = ProgramFor(material.Shader);
        _material.Shader = program.Shader;
        var color = material.Color;
        // A merged mesh carries its parts' colours in the vertices; its material only keeps the alpha of the look.
        _material.Maps[0].Color = ToColor(ownColor ? color : new Vector4(1f, 1f, 1f, 1f));
        var tex = material.MainTexture;
        _material.Maps[0].Texture = tex != null ? _gpu.GetTexture(tex) : _white;
        var emission = material.IsKeywordEnabled("_EMISSION") ? material.GetColor("_EmissionColor") : Vector4.Zero;
        program.Set(program.Emission, new Vector3(emission.X, emission.Y, emission.Z));
        SetEffectUniforms?.Invoke(program, material, time);
        if (doubleSided) Rlgl.DisableBackfaceCulling();
        Raylib_cs.Raylib.DrawMesh(gpu, _material, Matrix4x4.Transpose(world));
        if (doubleSided) Rlgl.EnableBackfaceCulling();
        DrawCalls++;
        Triangles += mesh.TriangleCount;
    }

    private const int ShadowSegments = 16;

    /// <summary>Every shadow of the frame as one mesh of discs in world space, drawn in one call.</summary>
    private void DrawShadows(RenderRegistry registry, RenderSettings settings, Vector3 cameraPosition, float maxDistance)
    {
        var shadows = registry.Shadows;
        if (shadows.Count == 0) return;
        // With a physics world the shadows lie on whatever solid ground is below; without one, on y = 0.
        registry.Ground ??= registry.World.TryGetService<Physics.PhysicsWorld>();
        _shadowWriter.Begin(_shadows, shadows.Count);
        for (int i = 0; i < shadows.Count; i++)
        {
            var s = shadows[i];
            var at = s.Transform.Position;
            if (Vector3.DistanceSquared(at, cameraPosition) > maxDistance * maxDistance) continue;
            var from = at + new Vector3(0, 0.3f, 0);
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
            float height = MathF.Max(0f, at.Y - point.Y);
            float fade = 1f - Math.Clamp(height / MathF.Max(0.01f, s.MaxDistance), 0f, 1f);
            if (fade <= 0.01f) continue;
            float radius = s.Radius * (1f + height * 0.25f);
            _shadowWriter.Disc(point + normal * 0.03f, normal, radius, settings.ShadowStrength * fade);
        }
        if (_shadowWriter.End() == 0 || !_gpu.TryGetMesh(_shadows, out var gpu)) return;
        Rlgl.DisableDepthMask();
        _material.Shader = _shadow.Shader;
        _material.Maps[0].Texture = _white;
        _material.Maps[0].Color = Color.White;
        Raylib_cs.Raylib.DrawMesh(gpu, _material, Matrix4x4.Identity);
        DrawCalls++;
        Triangles += _shadows.TriangleCount;
        Rlgl.EnableDepthMask();
    }

    private readonly ShadowDiscs _shadowWriter = new(ShadowSegments);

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

    private static void SetFrameUniforms(ShaderProgram p, RenderSettings s, Vector2 fog, Vector3 sun, Vector3 cameraPosition, float time, Vector4 seeThrough)
    {
        p.Set(p.SeeThrough, seeThrough);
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

    /// <summary>A transparent draw, kept until the opaque ones are done, with its distance from the camera.</summary>
    private readonly record struct Transparent(EngineMesh Mesh, EngineMaterial Material, Matrix4x4 World, bool DoubleSided, bool OwnColor, float DistanceSquared);

    /// <summary>
    /// Writes shadow discs into one mesh: a fan per disc, its centre carrying the darkness in the red channel and full
    /// alpha, its rim no alpha (the shadow program squares the alpha for a soft edge).
    /// </summary>
    private sealed class ShadowDiscs
    {
        private readonly Vector2[] _ring;
        private EngineMesh? _mesh;
        private int _discs;

        public ShadowDiscs(int segments)
        {
            _ring = new Vector2[segments];
            for (int i = 0; i < segments; i++)
            {
                float a = MathF.Tau * i / segments;
                _ring[i] = new Vector2(MathF.Sin(a), MathF.Cos(a));
            }
        }

        private int VerticesPerDisc => _ring.Length + 1;

        public void Begin(EngineMesh mesh, int most)
        {
            _mesh = mesh;
            _discs = 0;
            int cap = Math.Min(most, ushort.MaxValue / VerticesPerDisc);
            mesh.Resize(cap * VerticesPerDisc, cap * _ring.Length * 3);
        }

        public void Disc(Vector3 center, Vector3 normal, float radius, float darkness)
        {
            var mesh = _mesh!;
            int first = _discs * VerticesPerDisc;
            if (first + VerticesPerDisc > mesh.VertexCount) return;
            // Two directions across the ground, wound so the fan faces along the normal.
            var side = Vector3.Normalize(MathF.Abs(normal.Y) < 0.99f ? Vector3.Cross(normal, Vector3.UnitY) : Vector3.Cross(normal, Vector3.UnitZ));
            var along = Vector3.Cross(side, normal);
            var positions = mesh.PositionsToWrite;
            var normals = mesh.NormalsToWrite;
            var colors = mesh.ColorsToWrite;
            var uvs = mesh.UvsToWrite;
            var indices = mesh.IndicesToWrite;
            float dark = Math.Clamp(darkness, 0f, 1f);
            positions[first] = center;
            colors[first] = new Vector4(dark, 0f, 0f, 1f);
            for (int k = 0; k < _ring.Length; k++)
            {
                var r = _ring[k];
                positions[first + 1 + k] = center + (side * r.X + along * r.Y) * radius;
                colors[first + 1 + k] = new Vector4(dark, 0f, 0f, 0f);
            }
            for (int k = 0; k < VerticesPerDisc; k++)
            {
                normals[first + k] = normal;
                uvs[first + k] = Vector2.Zero;
            }
            int t = _discs * _ring.Length * 3;
            for (int k = 0; k < _ring.Length; k++)
            {
                indices[t + k * 3] = (ushort)first;
                indices[t + k * 3 + 1] = (ushort)(first + 1 + k);
                indices[t + k * 3 + 2] = (ushort)(first + 1 + (k + 1) % _ring.Length);
            }
            _discs++;
        }

        /// <summary>Ends the frame's discs; returns how many were written.</summary>
        public int End()
        {
            var mesh = _mesh!;
            mesh.Resize(_discs * VerticesPerDisc, _discs * _ring.Length * 3);
            mesh.MarkRebuilt();
            return _discs;
        }
    }
}
