// SceneRenderer: draws the 3D image of a world with its current camera, in two steps. Prepare culls what the
// camera sees (or what the sun's shadow map needs), poses the seen mesh groups, picks the nearest local lights and,
// where the graphics level wants sun shadows, draws the shadow map; it runs before the frame's target is bound,
// because the shadow map is a target of its own. DrawPrepared then draws the sky dome, every seen opaque renderer and
// mesh group, the soft round shadows on the ground under marked objects (all in one draw), the transparent ones far
// to near, the effect batches and the diagnostic lines. What lies wholly in the fog, or beyond a renderer's draw
// distance (scaled by the graphics level), is not drawn. The world is left-handed (+Z forward); the view transform
// mirrors Z into OpenGL's right-handed space, so the culled face is flipped while 3D is drawn.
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
    /// <summary>
    /// Applied after the view matrix: a point 5 units ahead has view Z +5 and becomes -5, the
    /// direction OpenGL eye space looks in.
    /// </summary>
    private static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1, 1, -1);

    /// <summary>Local lights farther than this from the camera fade out (metres beyond it they are gone).</summary>
    private const float LightReach = 45f, LightFade = 12f;

    private readonly GpuResources _gpu;
    private readonly Dictionary<string, ShaderProgram> _programs = new(StringComparer.Ordinal);
    private readonly List<ShaderProgram> _allPrograms = new();
    private readonly Dictionary<string, ShaderProgram> _shadowedPrograms = new(StringComparer.Ordinal);
    private readonly ShaderProgram _lit, _shadow, _sky;
    private RlMaterial _material;
    private readonly EngineMesh _shadows = new("Shadows") { IsDynamic = true };
    private readonly EngineMesh _dome;
    private readonly List<Transparent> _transparent = new(64);
    private readonly List<MeshRenderer> _opaque = new(512);
    private readonly List<MeshGroup> _seenGroups = new(64);
    // Sorting with a comparer object makes a delegate on every call (64 bytes a frame): a span sort with one kept
    // comparison makes none.
    private static readonly Comparison<Transparent> FarFirst = static (a, b) => b.DistanceSquared.CompareTo(a.DistanceSquared);
    private Texture2D _white, _noise, _ripples;
    private readonly EffectShaders _effects;
    private readonly ParticleRenderer _particles;
    private readonly SunShadowMap _sunShadows;

    // The prepared frame.
    private World? _world;
    private Camera? _camera;
    private RenderSettings _settings = new();
    private QualityLevel _quality = QualityLevel.Full;
    private Matrix4x4 _view, _projection;
    private Vector3 _cameraPosition;
    private Vector2 _fog;
    private float _time, _fogEnd;
    // The camera's see-through: the point kept in view and the radius round it (zero: off).
    private Vector4 _seeThrough;
    private bool _sunShadowsOn;
    private readonly Vector4[] _lightPositions = new Vector4[QualityLevel.MaxLocalLights];
    private readonly Vector4[] _lightColors = new Vector4[QualityLevel.MaxLocalLights];
    private readonly float[] _lightDistances = new float[QualityLevel.MaxLocalLights];
    private int _lightCount;

    /// <summary>Draw calls and triangles of the last frame (diagnostics and benchmarks), the shadow map's included.</summary>
    public int DrawCalls { get; private set; }
    public int Triangles { get; private set; }

    public SceneRenderer(GpuResources gpu)
    {
        _gpu = gpu;
        _lit = Add(EngineMaterial.LitShader, ShaderSources.WorldVertex, ShaderSources.LitFragment);
        Add(EngineMaterial.UnlitShader, ShaderSources.WorldVertex, ShaderSources.UnlitFragment);
        Add(EngineMaterial.FoliageShader, ShaderSources.SwayVertex, ShaderSources.LitFragment);
        Add(EngineMaterial.GroundShader, ShaderSources.WorldVertex, ShaderSources.GroundFragment);
        Add(EngineMaterial.WaterShader, ShaderSources.WaveVertex, ShaderSources.WaterFragment);
        _shadow = Add(null, ShaderSources.WorldVertex, ShaderSources.ShadowFragment);
        _sky = Add(null, ShaderSources.SkyVertex, ShaderSources.SkyFragment);
        _material = Raylib_cs.Raylib.LoadMaterialDefault();
        var whiteImage = Raylib_cs.Raylib.GenImageColor(1, 1, Color.White);
        _white = Raylib_cs.Raylib.LoadTextureFromImage(whiteImage);
        Raylib_cs.Raylib.UnloadImage(whiteImage);
        _noise = _gpu.GetTexture(NoiseTextures.Noise);
        _ripples = _gpu.GetTexture(NoiseTextures.Ripples);
        _dome = MeshPrimitives.Sphere(1f, 10, 16, "Sky Dome");
        _effects = new EffectShaders(this);
        foreach (var p in _allPrograms) _effects.Register(p);
        _particles = new ParticleRenderer(gpu, _effects);
        _sunShadows = new SunShadowMap(this);
    }

    private ShaderProgram Add(string? shaderName, string vertex, string fragment)
    {
        var p = ShaderProgram.Load(vertex, fragment);
        if (shaderName != null) _programs[shaderName] = p;
        _allPrograms.Add(p);
        // A second build reads the sun's shadow map, used only in frames that draw one.
        if (shaderName != null && fragment.Contains("lightAt(", StringComparison.Ordinal))
        {
            var shadowed = ShaderProgram.Load(vertex, ShaderSources.WithSunShadows(fragment));
            _shadowedPrograms[shaderName] = shadowed;
            _allPrograms.Add(shadowed);
        }
        return p;
    }

    /// <summary>Registers a program for a material shader name (effects add theirs); unknown names draw lit.</summary>
    public void AddProgram(string shaderName, ShaderProgram program)
    {
        _programs[shaderName] = program;
        if (!_allPrograms.Contains(program)) _allPrograms.Add(program);
    }

    public ShaderProgram ProgramFor(string shaderName)
    {
        if (_sunShadowsOn && _shadowedPrograms.TryGetValue(shaderName, out var shadowed)) return shadowed;
        return _programs.TryGetValue(shaderName, out var p) ? p : _sunShadowsOn ? _shadowedPrograms[EngineMaterial.LitShader] : _lit;
    }

    /// <summary>Called for every draw with the program, the material and the time, to set material uniforms.</summary>
    public Action<ShaderProgram, EngineMaterial, float>? SetEffectUniforms { get; set; }

    internal GpuResources Gpu => _gpu;

    /// <summary>The settings of the prepared frame.</summary>
    public RenderSettings Settings => _settings;

    /// <summary>Prepares and draws in one go, into the target bound now (tools and probes that draw to the window).</summary>
    public void Draw(World world, int width, int height)
    {
        Prepare(world, width, height);
        DrawPrepared(width, height);
    }

    /// <summary>Culls, poses, picks the lights and draws the sun's shadow map; call before binding the frame's target.</summary>
    public void Prepare(World world, int width, int height)
    {
        DrawCalls = 0;
        Triangles = 0;
        _world = world;
        var registry = RenderRegistry.Of(world);
        _settings = registry.CurrentSettings;
        _camera = CameraSystem.Of(world).Current;
        _quality = Display.Of(world).Quality;
        _opaque.Clear();
        _transparent.Clear();
        _seenGroups.Clear();
        _lightCount = 0;
        _sunShadowsOn = false;
        var camera = _camera;
        if (camera == null) return;

        // The quality level may draw less far than the camera sees; the fog then closes in before that distance.
        float far = MathF.Max(camera.NearClip * 2f, _quality.FarLimit(camera.FarClip));
        float aspect = width / MathF.Max(1f, height);
        _view = camera.ViewMatrix;
        _projection = PerspectiveGl(camera.DrawnFieldOfView * MathUtil.Deg2Rad, aspect, camera.NearClip, far);
        _cameraPosition = camera.Transform.Position;
        _time = world.Time.Time;
        _fog = FogRange(_settings, _quality, far);
        _seeThrough = camera.SeeThroughTarget.Alive() && camera.SeeThroughRadius > 0f
            ? new Vector4(camera.SeeThroughTarget!.Position, camera.SeeThroughRadius)
            : Vector4.Zero;
        // Beyond the end of the fog everything is fog colour already.
        _fogEnd = _fog.Y > _fog.X ? _fog.Y : float.PositiveInfinity;
        var frustum = new ViewFrustum(_cameraPosition, camera.Transform.Rotation, camera.DrawnFieldOfView, aspect, camera.NearClip, MathF.Min(far, _fogEnd));

        bool sunShadows = _quality.SunShadows && _settings.ShadowStrength > 0f && _settings.SunIntensity > 0f;
        if (sunShadows) _sunShadows.Frame(_settings, _quality, _cameraPosition, camera.Transform.Forward, _fogEnd);

        float detailScale = Math.Clamp(_quality.DetailDistance, 0.25f, 1.5f);
        var renderers = registry.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var mesh = r.Mesh;
            if (mesh == null) continue;
            var (center, radius) = r.WorldBounds;
            if (r.DrawDistance > 0f)
            {
                float reach = r.DrawDistance * detailScale + radius;
                if (Vector3.DistanceSquared(center, _cameraPosition) > reach * reach) continue;
            }
            var material = r.DrawMaterial;
            bool transparent = EffectShaders.DrawsTransparent(material);
            if (sunShadows && r.CastShadows && !transparent && _sunShadows.Covers(center, radius)) _sunShadows.AddCaster(r);
            if (!frustum.Sees(center, radius)) continue;
            // Merged cells of level geometry are flat and wide: their box culls far better than their sphere.
            if (radius > 4f)
            {
                var (boxCenter, extents) = r.WorldBox;
                if (!frustum.SeesBox(boxCenter, extents)) continue;
            }
            if (transparent)
            {
                _transparent.Add(new Transparent(mesh, material, r.Transform.LocalToWorldMatrix, r.DoubleSided, OwnColor: true, Vector3.DistanceSquared(r.Transform.Position, _cameraPosition)));
                continue;
            }
            _opaque.Add(r);
        }

        var groups = registry.Groups;
        for (int i = 0; i < groups.Count; i++)
        {
            var g = groups[i];
            var (center, radius) = g.UpdateBounds();
            if (radius <= 0f) continue;
            bool seen = frustum.Sees(center, radius);
            bool casts = sunShadows && _sunShadows.Covers(center, radius);
            if (!seen && !casts) continue;
            g.Pose();
            if (casts) _sunShadows.AddCaster(g);
            if (seen) _seenGroups.Add(g);
        }

        PickLights(registry, frustum);
        if (sunShadows)
        {
            _sunShadows.Draw(_time);
            DrawCalls += _sunShadows.DrawCalls;
            Triangles += _sunShadows.Triangles;
            _sunShadowsOn = true;
        }
    }

    /// <summary>Draws the prepared frame into the target bound now, <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public void DrawPrepared(int width, int height)
    {
        var camera = _camera;
        if (camera == null || _world == null)
        {
            Raylib_cs.Raylib.DrawRectangleGradientV(0, 0, width, height, ToColor(_settings.Graded(_settings.SkyTop)), ToColor(_settings.Graded(_settings.SkyHorizon)));
            return;
        }
        var world = _world;
        var registry = RenderRegistry.Of(world);

        Raylib_cs.Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(_projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(_view * MirrorZ));
        Rlgl.SetCullFace(0); // front: the mirror turned our outward faces clockwise

        var viewProjection = _view * MirrorZ * _projection;
        foreach (var program in _allPrograms) SetFrameUniforms(program, viewProjection);

        var time = _time;
        foreach (var r in _opaque) DrawMesh(r.Mesh!, r.DrawMaterial, r.Transform.LocalToWorldMatrix, r.DoubleSided, ownColor: true, time);

        foreach (var g in _seenGroups)
        {
            var groupPose = g.Transform.LocalToWorldMatrix;
            float distance = Vector3.DistanceSquared(g.Transform.Position, _cameraPosition);
            foreach (var look in g.Looks)
            {
                // The parts' colours are in the merged mesh's vertices: the look's material draws as white.
                if (EffectShaders.DrawsTransparent(look.Material))
                    _transparent.Add(new Transparent(look.Mesh, look.Material, groupPose, look.DoubleSided, OwnColor: false, distance));
                else
                    DrawMesh(look.Mesh, look.Material, groupPose, look.DoubleSided, ownColor: false, time);
            }
        }

        // After the opaque world, at the far end of the depth range: only the open sky is shaded.
        DrawSky(camera);

        if (_quality.Shadows)
        {
            // Under the sun's shadows the round ones only darken the ground right at the feet.
            float strength = _settings.ShadowStrength * (_sunShadowsOn ? 0.45f : 1f);
            float size = _sunShadowsOn ? 0.75f : 1f;
            DrawShadows(registry, strength, size, _cameraPosition, MathF.Min(_quality.ShadowDistance, _fogEnd));
        }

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

        _particles.Draw(world, _cameraPosition, camera.Transform.Rotation, time);
        DrawCalls += _particles.DrawCalls;

        DrawDebugLines(world);

        Rlgl.SetCullFace(1);
        Raylib_cs.Raylib.EndMode3D();
    }

    /// <summary>The sky dome round the camera, behind everything (no depth), so the world draws over it.</summary>
    private void DrawSky(Camera camera)
    {
        if (!_gpu.TryGetMesh(_dome, out var gpu)) return;
        var s = _settings;
        var p = _sky;
        float radius = MathF.Max(camera.NearClip * 4f, 10f);
        p.Set(p.Location("sunDiscColor"), s.SunDiscColor);
        p.Set(p.Location("sunDiscCos"), s.SunDiscSize > 0f ? MathF.Cos(s.SunDiscSize * MathUtil.Deg2Rad) : 2f);
        p.Set(p.Location("horizonBand"), s.HorizonBand);
        p.Set(p.Location("cloudCover"), Math.Clamp(s.CloudCover, 0f, 1f));
        p.Set(p.Location("cloudColor"), s.CloudColor);
        p.Set(p.Location("cloudShade"), s.CloudShade);
        // The clouds drift along the wind; the offset wraps with the noise so it never grows large.
        var drift = WindDirection(s) * (s.CloudSpeed * 0.0015f * _time);
        p.Set(p.Location("cloudOffset"), new Vector2(drift.X % 1f, drift.Y % 1f));
        p.Set(p.Location("stars"), s.Stars);
        _material.Shader = p.Shader;
        _material.Maps[0].Texture = _white;
        _material.Maps[0].Color = Color.White;
        _material.Maps[2].Texture = _noise;
        // Depth tested against the world drawn before it, writing none.
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Raylib_cs.Raylib.DrawMesh(gpu, _material, Matrix4x4.Transpose(Matrix4x4.CreateScale(radius) * Matrix4x4.CreateTranslation(_cameraPosition)));
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        _material.Maps[2].Texture = default;
        DrawCalls++;
        Triangles += _dome.TriangleCount;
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
        // The sun's shadow map in slot 1; the ground's grain and the water's ripples in slot 2.
        _material.Maps[1].Texture = _sunShadowsOn ? _sunShadows.DepthTexture : default;
        _material.Maps[2].Texture = material.Shader == EngineMaterial.WaterShader ? _ripples
            : material.Shader == EngineMaterial.GroundShader ? _noise : default;
        var emission = material.IsKeywordEnabled(ShaderProperties.EmissionKeyword) ? material.GetColor(ShaderProperties.EmissionColor) : Vector4.Zero;
        program.Set(program.Emission, new Vector3(emission.X, emission.Y, emission.Z));
        SetEffectUniforms?.Invoke(program, material, time);
        if (doubleSided) Rlgl.DisableBackfaceCulling();
        Raylib_cs.Raylib.DrawMesh(gpu, _material, Matrix4x4.Transpose(world));
        if (doubleSided) Rlgl.EnableBackfaceCulling();
        DrawCalls++;
        Triangles += mesh.TriangleCount;
    }

    /// <summary>The nearest local lights within reach and not wholly off screen, at most the level's count.</summary>
    private void PickLights(RenderRegistry registry, in ViewFrustum frustum)
    {
        int most = Math.Min(_quality.LocalLights, QualityLevel.MaxLocalLights);
        float scale = _settings.LocalLightIntensity;
        if (most <= 0 || scale <= 0f) return;
        var lights = registry.Lights;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (l.Intensity <= 0f || l.Range <= 0f) continue;
            var at = l.Transform.Position;
            float d = Vector3.Distance(at, _cameraPosition);
            if (d > LightReach + LightFade + l.Range || !frustum.Sees(at, l.Range)) continue;
            // Insert by distance into the kept few.
            int slot = _lightCount;
            while (slot > 0 && _lightDistances[slot - 1] > d) slot--;
            if (slot >= most) continue;
            int last = Math.Min(_lightCount, most - 1);
            for (int k = last; k > slot; k--)
            {
                _lightDistances[k] = _lightDistances[k - 1];
                _lightPositions[k] = _lightPositions[k - 1];
                _lightColors[k] = _lightColors[k - 1];
            }
            float fade = 1f - Math.Clamp((d - l.Range - LightReach) / LightFade, 0f, 1f);
            float flicker = 1f;
            if (l.Flicker > 0f)
            {
                // A fire's breathing: two sines at odd rates, their phase from where the light stands.
                float phase = at.X * 1.7f + at.Z * 2.3f;
                flicker = 1f - l.Flicker * (0.18f + 0.12f * MathF.Sin(_time * 9.1f + phase) + 0.08f * MathF.Sin(_time * 23.7f + phase * 1.3f));
            }
            _lightDistances[slot] = d;
            _lightPositions[slot] = new Vector4(at, l.Range);
            _lightColors[slot] = new Vector4(l.Color * (l.Intensity * scale * fade * flicker), 1f);
            if (_lightCount < most) _lightCount++;
        }
    }

    private const int ShadowSegments = 16;

    /// <summary>Every shadow of the frame as one mesh of discs in world space, drawn in one call.</summary>
    private void DrawShadows(RenderRegistry registry, float strength, float size, Vector3 cameraPosition, float maxDistance)
    {
        var shadows = registry.Shadows;
        if (shadows.Count == 0 || strength <= 0f) return;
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
            float radius = s.Radius * size * (1f + height * 0.25f);
            _shadowWriter.Disc(point + normal * 0.03f, normal, radius, strength * fade);
        }
        if (_shadowWriter.End() == 0 || !_gpu.TryGetMesh(_shadows, out var gpu)) return;
        Rlgl.DisableDepthMask();
        _material.Shader = _shadow.Shader;
        _material.Maps[0].Texture = _white;
        _material.Maps[0].Color = Color.White;
        _material.Maps[1].Texture = default;
        _material.Maps[2].Texture = default;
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
        // With the depth test off the lines show through objects.
        Rlgl.DisableDepthTest();
        foreach (var l in debug.Lines) Raylib_cs.Raylib.DrawLine3D(l.From, l.To, ToColor(l.Color));
        // DrawLine3D only queues the lines, so they must be flushed before the depth test comes
        // back on, or they would be drawn with it.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
    }

    // The scene's fog, ending no farther than a quality level's draw distance so the world fades out before it is cut.
    internal static Vector2 FogRange(RenderSettings s, QualityLevel quality, float far)
    {
        if (quality.DrawDistance <= 0f || s.FogEnd <= far) return new Vector2(s.FogStart, s.FogEnd);
        return new Vector2(MathF.Min(s.FogStart, far * 0.5f), far);
    }

    internal static Vector2 WindDirection(RenderSettings s) =>
        s.WindDirection.LengthSquared() > 1e-8f ? Vector2.Normalize(s.WindDirection) : Vector2.UnitX;

    /// <summary>The wind as the shaders take it: direction × strength, and the gust of the moment (0..1).</summary>
    internal static Vector3 WindUniform(RenderSettings s, float time)
    {
        var d = WindDirection(s) * MathF.Max(0f, s.WindStrength) * 0.12f;
        float gust = 0.5f + 0.3f * MathF.Sin(time * 0.37f) + 0.2f * MathF.Sin(time * 1.13f + 1.7f);
        return new Vector3(d.X, d.Y, gust * Math.Clamp(s.WindStrength, 0f, 2f) * 0.5f);
    }

    private void SetFrameUniforms(ShaderProgram p, in Matrix4x4 viewProjection)
    {
        var s = _settings;
        var sun = Vector3.Normalize(s.SunDirection);
        p.Set(p.SeeThrough, _seeThrough);
        p.Set(p.SunDirection, sun);
        p.Set(p.SunColor, s.SunColor * s.SunIntensity);
        p.Set(p.AmbientSky, s.AmbientSky);
        p.Set(p.AmbientGround, s.AmbientGround);
        p.Set(p.FogColor, s.FogColor);
        p.Set(p.FogRange, _fog);
        p.Set(p.ViewPosition, _cameraPosition);
        p.Set(p.Time, _time);
        p.Set(p.SunGlowColor, s.SunDiscColor * (0.35f * Math.Clamp(s.SunGlow, 0f, 1f)));
        p.Set(p.RimColor, s.RimColor * s.RimIntensity);
        p.Set(p.Wind, WindUniform(s, _time));
        p.Set(p.ViewProjection, viewProjection);
        p.Set(p.Desaturation, Math.Clamp(s.Desaturation, 0f, 1f));
        p.Set(p.SkyTop, s.SkyTop);
        p.Set(p.SkyHorizon, s.SkyHorizon);
        p.Set(p.LightCount, _lightCount);
        p.Set(p.LightPositions, _lightPositions, _lightCount);
        p.Set(p.LightColors, _lightColors, _lightCount);
        p.Set(p.ShadowsOn, _sunShadowsOn ? 1f : 0f);
        if (_sunShadowsOn)
        {
            p.Set(p.ShadowMatrix, _sunShadows.WorldToMap);
            p.Set(p.ShadowParams, _sunShadows.Parameters);
        }
    }

    /// <summary>OpenGL perspective (right-handed eye space looking down -Z, depth -1..1), row-vector form.</summary>
    internal static Matrix4x4 PerspectiveGl(float fovY, float aspect, float near, float far)
    {
        // fovY is in radians; 60 degrees gives f = 1.73. For near 1 and far 3 the depth terms are
        // -2 and -3: z = -1 maps to (2 - 3) / 1 = -1 and z = -3 to (6 - 3) / 3 = 1.
        float f = 1f / MathF.Tan(fovY * 0.5f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2 * far * near / (near - far), 0);
    }

    internal static Color ToColor(Vector4 c)
    {
        // Components above 1 are cut to 255. Adding 0.5 before the cast rounds to nearest: 0.5
        // becomes 127.5, then 128.
        c = Vector4.Clamp(c, Vector4.Zero, Vector4.One) * 255f;
        return new Color((byte)(c.X + 0.5f), (byte)(c.Y + 0.5f), (byte)(c.Z + 0.5f), (byte)(c.W + 0.5f));
    }

    internal static Color ToColor(Vector3 c) => ToColor(new Vector4(c, 1f));

    public void Dispose()
    {
        _sunShadows.Dispose();
        _particles.Dispose();
        Raylib_cs.Raylib.UnloadTexture(_white);
        foreach (var p in _allPrograms) Raylib_cs.Raylib.UnloadShader(p.Shader);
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
