// GLSL 330 programs of the window host, all on one vertex layout (position, uv, normal, colour) so any mesh draws
// with any of them:
//   "Lit": albedo (vertex colour × tint × texture) under the sun (with the sun's shadow map where the graphics level
//     draws one), a sky/ground ambient, the nearest local lights and a rim light for materials that ask ("_Rim"),
//     plus emission, faded into fog whose colour follows the sky (brighter towards the sun);
//   "Foliage": lit, its vertices swaying in the wind by the weight in their uv's x ("_Sway" scales it);
//   "Ground": lit, with a fine grain in world space that breaks up large faces close by;
//   "Water": waves moving the surface, ripples, a fresnel mix of the water's colour and the sky it reflects, the
//     sun's glint, and foam where the uv's y says the shore is near;
//   "Unlit": vertex colour × tint with fog; the sky dome; the round shadows; the depth of sun-shadow casters.
// The sources are put together from shared pieces here; the effect programs (EffectShaders) use the same pieces.
using System.Numerics;
using Raylib_cs;

namespace Mistblade.Engine.Raylib;

/// <summary>A loaded program and the locations of the uniforms the renderer sets.</summary>
internal sealed class ShaderProgram
{
    public Shader Shader;
    public int SunDirection, SunColor, AmbientSky, AmbientGround, FogColor, FogRange, ViewPosition, Emission, Time, Desaturation, SeeThrough;
    public int SunGlowColor, RimColor, Wind, ViewProjection, LightCount, LightPositions, LightColors;
    public int ShadowsOn, ShadowMatrix, ShadowParams, SkyTop, SkyHorizon;
    public readonly Dictionary<string, int> Extra = new(StringComparer.Ordinal);

    public static ShaderProgram Load(string vertex, string fragment)
    {
        var s = Raylib_cs.Raylib.LoadShaderFromMemory(vertex, fragment);
        var p = new ShaderProgram { Shader = s };
        int L(string name) => Raylib_cs.Raylib.GetShaderLocation(s, name);
        p.SunDirection = L("sunDirection");
        p.SunColor = L("sunColor");
        p.AmbientSky = L("ambientSky");
        p.AmbientGround = L("ambientGround");
        p.FogColor = L("fogColor");
        p.FogRange = L("fogRange");
        p.ViewPosition = L("viewPosition");
        p.Emission = L("emission");
        p.Time = L("time");
        p.Desaturation = L("desaturation");
        p.SeeThrough = L("seeThrough");
        p.SunGlowColor = L("sunGlowColor");
        p.RimColor = L("rimColor");
        p.Wind = L("wind");
        p.ViewProjection = L("viewProjection");
        p.LightCount = L("lightCount");
        p.LightPositions = L("lightPositions");
        p.LightColors = L("lightColors");
        p.ShadowsOn = L("shadowsOn");
        p.ShadowMatrix = L("shadowMatrix");
        p.ShadowParams = L("shadowParams");
        p.SkyTop = L("skyTop");
        p.SkyHorizon = L("skyHorizon");
        return p;
    }

    /// <summary>The location of a uniform by name, looked up once.</summary>
    public int Location(string uniform)
    {
        if (!Extra.TryGetValue(uniform, out int loc))
        {
            loc = Raylib_cs.Raylib.GetShaderLocation(Shader, uniform);
            Extra[uniform] = loc;
        }
        return loc;
    }

    public void Set(int location, float value)
    {
        if (location >= 0) Raylib_cs.Raylib.SetShaderValue(Shader, location, value, ShaderUniformDataType.Float);
    }

    public void Set(int location, int value)
    {
        if (location >= 0) Raylib_cs.Raylib.SetShaderValue(Shader, location, value, ShaderUniformDataType.Int);
    }

    public void Set(int location, Vector2 value)
    {
        if (location >= 0) Raylib_cs.Raylib.SetShaderValue(Shader, location, value, ShaderUniformDataType.Vec2);
    }

    public void Set(int location, Vector3 value)
    {
        if (location >= 0) Raylib_cs.Raylib.SetShaderValue(Shader, location, value, ShaderUniformDataType.Vec3);
    }

    public void Set(int location, Vector4 value)
    {
        if (location >= 0) Raylib_cs.Raylib.SetShaderValue(Shader, location, value, ShaderUniformDataType.Vec4);
    }

    public void Set(int location, Vector4[] values, int count)
    {
        if (location >= 0 && count > 0) Raylib_cs.Raylib.SetShaderValueV(Shader, location, values, ShaderUniformDataType.Vec4, count);
    }

    /// <summary>A row-vector matrix (System.Numerics) as the column-major GL matrix the shaders multiply from the left.</summary>
    public void Set(int location, Matrix4x4 value)
    {
        if (location >= 0) Raylib_cs.Raylib.SetShaderValueMatrix(Shader, location, Matrix4x4.Transpose(value));
    }
}

internal static class ShaderSources
{
    // What every world program's vertex stage reads and hands over (the object-space position too where OBJECT_SPACE
    // is defined: effects whose pattern sticks to a moving body), after its version line.
    public const string VertexInputs = @"
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
uniform mat4 viewProjection;
out vec3 fragWorld;
out vec3 fragNormal;
out vec4 fragColor;
out vec2 fragUv;
#ifdef OBJECT_SPACE
out vec3 fragLocal;
#endif
";

    private const string Version = "#version 330\n";

    /// <summary>The same fragment stage with the sun's shadow map read (where a program's lighting uses it).</summary>
    public static string WithSunShadows(string fragment) => fragment.Replace("#version 330\n", "#version 330\n#define SUN_SHADOWS\n", StringComparison.Ordinal);

    private const string PlainVertexMain = @"
void main()
{
    fragWorld = vec3(matModel * vec4(vertexPosition, 1.0));
#ifdef OBJECT_SPACE
    fragLocal = vertexPosition;
#endif
    fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
    fragColor = vertexColor;
    fragUv = vertexTexCoord;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}";

    /// <summary>The vertex stage of most world programs: world position, normal, colour and uv to the fragment stage.</summary>
    public const string WorldVertex = Version + VertexInputs + PlainVertexMain;

    /// <summary>
    /// The sky dome's vertex stage: the world one with the dome pushed to the far end of the depth range, so drawn
    /// after the world it only shades the pixels nothing else covers.
    /// </summary>
    public const string SkyVertex = Version + VertexInputs + @"
void main()
{
    fragWorld = vec3(matModel * vec4(vertexPosition, 1.0));
    fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
    fragColor = vertexColor;
    fragUv = vertexTexCoord;
    vec4 p = mvp * vec4(vertexPosition, 1.0);
    gl_Position = vec4(p.xy, p.w * 0.99999, p.w);
}";

    /// <summary>The world vertex stage plus the object-space position (fragLocal).</summary>
    public const string ObjectSpaceVertex = Version + "#define OBJECT_SPACE" + VertexInputs + PlainVertexMain;

    /// <summary>
    /// The head of every world program's fragment stage: what the vertex stage hands over, the material's texture and
    /// colour, and the output.
    /// </summary>
    public const string FragmentInputs = @"#version 330
in vec3 fragWorld;
in vec3 fragNormal;
in vec4 fragColor;
in vec2 fragUv;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
out vec4 finalColor;
";

    // The fragment head of the programs here, which also read the emission colour and the clock.
    private const string LookFragmentInputs = FragmentInputs + @"uniform vec3 emission;
uniform float time;
";

    // The wind's push on a vertex that may sway (uv.x is how much): a slow lean with the gusts and a faster flutter,
    // its phase following the position so neighbours move a little apart. wind.xy is the direction times the
    // strength, wind.z the gust (0..1).
    private const string SwayFunction = @"
uniform float time;
uniform vec3 wind;
uniform float swayAmount;
vec3 sway(vec3 world, float weight)
{
    float w = weight * swayAmount;
    if (w <= 0.0) return world;
    float phase = dot(world.xz, vec2(0.31, 0.23));
    float lean = 0.55 + 0.45 * sin(time * 0.9 + phase * 0.5) + wind.z * 0.6;
    float flutter = sin(time * 3.3 + phase * 2.0) * 0.35 + sin(time * 5.1 + phase * 3.1) * 0.15;
    vec2 push = wind.xy * (w * (lean + flutter));
    return world + vec3(push.x, -0.25 * w * length(wind.xy) * abs(lean), push.y);
}
";

    /// <summary>World vertex stage whose vertices sway in the wind by their uv's x (foliage).</summary>
    public const string SwayVertex = Version + VertexInputs + SwayFunction + @"
void main()
{
    vec3 world = vec3(matModel * vec4(vertexPosition, 1.0));
    world = sway(world, vertexTexCoord.x);
    fragWorld = world;
    fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
    fragColor = vertexColor;
    fragUv = vertexTexCoord;
    gl_Position = viewProjection * vec4(world, 1.0);
}";

    // Waves: three sines across the surface along and across the wind; the normal follows their slopes.
    private const string WaveFunction = @"
uniform float time;
uniform vec3 wind;
uniform float waveHeight;
vec3 waveAt(vec2 p, out vec3 normal)
{
    vec2 d1 = normalize(wind.xy + vec2(0.001, 0.0));
    vec2 d2 = vec2(-d1.y, d1.x) * 0.8 + d1 * 0.6;
    vec2 d3 = normalize(d1 - vec2(d1.y, -d1.x) * 0.7);
    float k1 = 0.9, k2 = 1.7, k3 = 2.9;
    float a1 = 1.0, a2 = 0.45, a3 = 0.2;
    float s1 = dot(p, d1) * k1 - time * 1.3, s2 = dot(p, d2) * k2 - time * 1.9, s3 = dot(p, d3) * k3 - time * 2.6;
    float h = a1 * sin(s1) + a2 * sin(s2) + a3 * sin(s3);
    vec2 g = a1 * k1 * cos(s1) * d1 + a2 * k2 * cos(s2) * d2 + a3 * k3 * cos(s3) * d3;
    normal = normalize(vec3(-g.x * waveHeight, 1.0, -g.y * waveHeight));
    return vec3(0.0, h * waveHeight, 0.0);
}
";

    /// <summary>The water's vertex stage: the surface moved by waves, their normal to the fragment stage.</summary>
    public const string WaveVertex = Version + VertexInputs + WaveFunction + @"
void main()
{
    vec3 world = vec3(matModel * vec4(vertexPosition, 1.0));
    vec3 n;
    world += waveAt(world.xz, n);
    fragWorld = world;
    fragNormal = n;
    fragColor = vertexColor;
    fragUv = vertexTexCoord;
    gl_Position = viewProjection * vec4(world, 1.0);
}";

    /// <summary>Shared lighting and fog functions for fragment stages.</summary>
    public const string LightingFunctions = @"
uniform vec3 sunDirection;
uniform vec3 sunColor;
uniform vec3 ambientSky;
uniform vec3 ambientGround;
uniform vec3 fogColor;
uniform vec2 fogRange;
uniform vec3 viewPosition;
uniform vec3 sunGlowColor;
uniform vec3 rimColor;
uniform float rimStrength;
uniform int lightCount;
uniform vec4 lightPositions[8];
uniform vec4 lightColors[8];
uniform float shadowsOn;
uniform mat4 shadowMatrix;
uniform vec4 shadowParams;
uniform sampler2D texture1;
uniform float desaturation;
// The world's colours drained towards grey by desaturation (the slow motion's look).
vec3 grade(vec3 color)
{
    return mix(color, vec3(dot(color, vec3(0.299, 0.587, 0.114))), desaturation);
}
// The fog takes the sky's colour at the horizon: its own colour, brighter looking towards the sun.
vec3 fogTint(vec3 dir)
{
    float s = max(dot(dir, -sunDirection), 0.0);
    s *= s; s *= s;
    return fogColor + sunGlowColor * (s * s);
}
float fogAmount(vec3 world)
{
    float d = distance(world, viewPosition);
    float f = clamp((d - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
    return f * f * (3.0 - 2.0 * f);
}
vec3 applyFog(vec3 color, vec3 world)
{
    return grade(mix(color, fogTint(normalize(world - viewPosition)), fogAmount(world)));
}
// The share of sunlight reaching a point: the shadow map read at four points blended by position, so edges are
// soft; fading out towards the map's border. shadowParams: texel size, depth bias, normal offset.
#ifdef SUN_SHADOWS
float sunLight(vec3 world, vec3 n)
{
    if (shadowsOn < 0.5) return 1.0;
    vec4 p = shadowMatrix * vec4(world + n * shadowParams.z, 1.0);
    vec3 c = p.xyz / p.w * 0.5 + 0.5;
    vec2 edge = abs(c.xy - 0.5) * 2.0;
    float border = max(edge.x, edge.y);
    if (border >= 1.0 || c.z >= 1.0) return 1.0;
    // Four reads a texel and a half apart, blended by where the point falls between them: an edge about two
    // texels soft for half the reads of a 3 x 3 tent (texture reads are what a software GL pays for).
    float step2 = shadowParams.x * 1.5;
    vec2 t = c.xy / step2 - 0.5;
    vec2 base = floor(t);
    vec2 f = t - base;
    float z = c.z - shadowParams.y;
    vec2 at = (base + 0.5) * step2;
    float l00 = step(z, texture(texture1, at).r);
    float l10 = step(z, texture(texture1, at + vec2(step2, 0.0)).r);
    float l01 = step(z, texture(texture1, at + vec2(0.0, step2)).r);
    float l11 = step(z, texture(texture1, at + vec2(step2, step2)).r);
    float lit = mix(mix(l00, l10, f.x), mix(l01, l11, f.x), f.y);
    return mix(lit, 1.0, smoothstep(0.8, 1.0, border));
}
#else
// Without the shadow map compiled in (the software GL reads a texture in a branch not taken as well).
float sunLight(vec3 world, vec3 n) { return 1.0; }
#endif
vec3 lightAt(vec3 n, vec3 world)
{
    float ndl = max(dot(n, -sunDirection), 0.0);
    if (ndl > 0.0) ndl *= sunLight(world, n);
    vec3 c = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5) + sunColor * ndl;
    for (int i = 0; i < lightCount; i++)
    {
        vec3 l = lightPositions[i].xyz - world;
        float d2 = dot(l, l);
        float r = lightPositions[i].w;
        float fall = clamp(1.0 - d2 / (r * r), 0.0, 1.0);
        if (fall <= 0.0) continue;
        // Wrapped: faces turned a little away still catch some, as under a paper lantern.
        float nl = max(dot(n, l * inversesqrt(max(d2, 0.0001))), 0.0) * 0.7 + 0.3;
        c += lightColors[i].rgb * (fall * fall * nl);
    }
    return c;
}
vec3 rimLight(vec3 n, vec3 world)
{
    if (rimStrength <= 0.0) return vec3(0.0);
    vec3 v = normalize(viewPosition - world);
    float r = 1.0 - max(dot(n, v), 0.0);
    return rimColor * (rimStrength * r * r * r);
}
// The camera's see-through (xyz: the point kept in view, w: the radius round it in metres; 0 is off). What stands
// between the camera and the point, inside the cone from the camera through that circle, is thinned out by an
// ordered dither, most in the middle, so a post, a trunk or a fighter never hides the point; the point's own
// depth and everything behind it are left alone.
uniform vec4 seeThrough;
const float seeThroughDither[16] = float[16](0.0, 8.0, 2.0, 10.0, 12.0, 4.0, 14.0, 6.0, 3.0, 11.0, 1.0, 9.0, 15.0, 7.0, 13.0, 5.0);
void seeThroughClip(vec3 world)
{
    if (seeThrough.w <= 0.0) return;
    vec3 axis = seeThrough.xyz - viewPosition;
    float len = length(axis);
    if (len < 0.001) return;
    vec3 dir = axis / len;
    vec3 rel = world - viewPosition;
    float t = dot(rel, dir);
    if (t <= 0.0 || t > len - seeThrough.w * 0.7) return;
    float radius = seeThrough.w * t / len;
    float r = length(rel - dir * t);
    if (r >= radius) return;
    float shown = mix(0.18, 1.0, smoothstep(0.5, 1.0, r / radius));
    int i = int(mod(gl_FragCoord.y, 4.0)) * 4 + int(mod(gl_FragCoord.x, 4.0));
    if ((seeThroughDither[i] + 0.5) / 16.0 >= shown) discard;
}
";

    private const string LitBody = @"
    vec3 n = normalize(fragNormal);
    // The Z mirror of the view makes our outward faces OpenGL back faces: the ones it calls front are the
    // inside of double-sided shapes.
    if (gl_FrontFacing) n = -n;
    vec3 color = albedo.rgb * lightAt(n, fragWorld) + rimLight(n, fragWorld) + emission;
    finalColor = vec4(applyFog(color, fragWorld), albedo.a);
}";

    public const string LitFragment = LookFragmentInputs + LightingFunctions + @"
void main()
{
    seeThroughClip(fragWorld);
    vec4 albedo = colDiffuse * fragColor * texture(texture0, fragUv);" + LitBody;

    /// <summary>Lit, with a grain in world space (texture2) that fades out with distance.</summary>
    public const string GroundFragment = LookFragmentInputs + LightingFunctions + @"
uniform sampler2D texture2;
void main()
{
    seeThroughClip(fragWorld);
    vec4 albedo = colDiffuse * fragColor * texture(texture0, fragUv);
    float near = 1.0 - smoothstep(25.0, 70.0, distance(fragWorld, viewPosition));
    float grain = texture(texture2, fragWorld.xz * 0.23).r * 0.6 + texture(texture2, fragWorld.xz * 0.061 + 0.37).r * 0.4;
    albedo.rgb *= 1.0 + (grain - 0.5) * (0.16 + 0.22 * near);" + LitBody;

    public const string UnlitFragment = LookFragmentInputs + LightingFunctions + @"
void main()
{
    seeThroughClip(fragWorld);
    vec4 c = colDiffuse * fragColor * texture(texture0, fragUv);
    finalColor = vec4(applyFog(c.rgb, fragWorld), c.a);
}";

    // The sky as the water reflects it (the dome's gradient without clouds) and the sun's glint.
    private const string SkyReflection = @"
uniform vec3 skyTop;
uniform vec3 skyHorizon;
vec3 skyColor(vec3 dir)
{
    vec3 c = mix(skyHorizon, skyTop, pow(clamp(dir.y, 0.0, 1.0), 0.6));
    return mix(fogTint(dir), c, smoothstep(0.0, 0.2, dir.y));
}
";

    /// <summary>The water: vertex colour (alpha its opacity) lit, mixed with the sky by a fresnel term, glinting,
    /// rippled by texture2 (a normal map in its red and green) and foaming where uv.y (0..1) says the shore is near.</summary>
    public const string WaterFragment = LookFragmentInputs + LightingFunctions + SkyReflection + @"
uniform sampler2D texture2;
uniform vec3 wind;
void main()
{
    vec4 water = colDiffuse * fragColor;
    vec3 n = normalize(fragNormal);
    vec2 drift = wind.xy * time * 0.03;
    vec2 r1 = texture(texture2, fragWorld.xz * 0.11 + drift).rg * 2.0 - 1.0;
    vec2 r2 = texture(texture2, fragWorld.xz * 0.27 - drift * 1.7 + 0.5).rg * 2.0 - 1.0;
    n = normalize(n + vec3(r1.x + r2.x * 0.6, 0.0, r1.y + r2.y * 0.6) * 0.22);
    vec3 v = normalize(viewPosition - fragWorld);
    float facing = max(dot(n, v), 0.0);
    float fresnel = 0.04 + 0.96 * pow(1.0 - facing, 4.0);
    vec3 r = reflect(-v, n);
    r.y = abs(r.y);
    // The surface is lit as a flat plane, once: the body of the water and its foam share it.
    vec3 lit = lightAt(vec3(0.0, 1.0, 0.0), fragWorld);
    vec3 body = water.rgb * lit;
    vec3 color = mix(body, skyColor(r), clamp(fresnel * 0.85, 0.0, 1.0));
    float glint = pow(max(dot(r, -sunDirection), 0.0), 180.0);
    color += sunGlowColor * (glint * 6.0) + sunColor * (glint * 1.5);
    // Foam: a ragged band along the shore that breathes with the waves.
    float shore = fragUv.y;
    float ragged = texture(texture2, fragWorld.xz * 0.35 + drift * 0.5).b;
    float foam = smoothstep(0.55, 0.9, shore + (ragged - 0.5) * 0.55 + 0.08 * sin(time * 1.6 + fragWorld.x * 0.7 + fragWorld.z * 0.4));
    color = mix(color, lit * 0.95, foam * 0.85);
    float alpha = clamp(mix(water.a, 1.0, fresnel * 0.6) + foam * 0.6, 0.0, 1.0);
    finalColor = vec4(applyFog(color, fragWorld), alpha);
}";

    /// <summary>Soft round shadows: each disc's darkness is in its vertices' red channel and falls off with their
    /// alpha; fog fades it with distance.</summary>
    public const string ShadowFragment = LookFragmentInputs + LightingFunctions + @"
void main()
{
    float a = colDiffuse.a * fragColor.r * fragColor.a * fragColor.a * (1.0 - fogAmount(fragWorld));
    finalColor = vec4(0.0, 0.0, 0.0, a);
}";

    /// <summary>The sky dome: gradient from the top down to the fog colour at the horizon, the sun (or moon) with its
    /// halo, clouds from a scrolling noise (texture2) on a plane overhead, and stars at night.</summary>
    public const string SkyFragment = LookFragmentInputs + LightingFunctions + @"
uniform vec3 skyTop;
uniform vec3 skyHorizon;
uniform vec3 sunDiscColor;
uniform float sunDiscCos;
uniform float horizonBand;
uniform float cloudCover;
uniform vec3 cloudColor;
uniform vec3 cloudShade;
uniform vec2 cloudOffset;
uniform float stars;
uniform sampler2D texture2;
void main()
{
    vec3 dir = normalize(fragWorld - viewPosition);
    float h = dir.y;
    vec3 sky = mix(skyHorizon, skyTop, pow(clamp(h, 0.0, 1.0), 0.6));
    sky = mix(fogTint(dir), sky, smoothstep(0.0, max(horizonBand, 0.001), h));
    float toSun = dot(dir, -sunDirection);
    sky += sunGlowColor * (pow(max(toSun, 0.0), 24.0) * 0.6);
    if (stars > 0.0 && h > 0.0)
    {
        vec3 cell = floor(dir * 160.0);
        float r = fract(sin(dot(cell, vec3(12.9898, 78.233, 37.719))) * 43758.5453);
        float twinkle = 0.6 + 0.4 * sin(time * 2.0 + r * 60.0);
        sky += vec3(smoothstep(0.9965, 1.0, r) * stars * twinkle * smoothstep(0.0, 0.3, h));
    }
    float disc = smoothstep(sunDiscCos, sunDiscCos + (1.0 - sunDiscCos) * 0.25 + 0.00002, toSun);
    sky = mix(sky, sunDiscColor, disc);
    if (cloudCover > 0.0 && h > 0.0)
    {
        vec2 p = dir.xz / (h + 0.12) * 0.22 + cloudOffset;
        float n = texture(texture2, p).g * 0.65 + texture(texture2, p * 2.3 + 0.37).g * 0.35;
        float cover = smoothstep(1.0 - cloudCover, 1.0 - cloudCover + 0.22, n) * smoothstep(0.0, 0.18, h);
        vec3 lit = mix(cloudShade, cloudColor, smoothstep(0.35, 0.85, n));
        lit += sunGlowColor * (pow(max(toSun, 0.0), 6.0) * 0.6);
        sky = mix(sky, lit, cover * 0.92);
    }
    finalColor = vec4(grade(sky), 1.0);
}";

    /// <summary>Depth only, for the sun's shadow map (plain and swaying casters).</summary>
    public const string DepthVertex = Version + VertexInputs + @"
void main()
{
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}";

    public const string DepthSwayVertex = Version + VertexInputs + SwayFunction + @"
void main()
{
    vec3 world = sway(vec3(matModel * vec4(vertexPosition, 1.0)), vertexTexCoord.x);
    gl_Position = viewProjection * vec4(world, 1.0);
}";

    public const string DepthFragment = @"#version 330
out vec4 finalColor;
void main()
{
    finalColor = vec4(1.0);
}";
}
