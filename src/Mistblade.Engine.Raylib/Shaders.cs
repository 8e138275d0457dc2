// GLSL 330 programs of the window host. "Lit": flat-shaded albedo (vertex colour × tint × texture) under a
// directional sun and a sky/ground ambient, plus emission, faded into distance fog. "Unlit": vertex colour ×
// tint with fog (sky, shadows, effects). Both share one vertex layout so any mesh draws with either.
using System.Numerics;
using Raylib_cs;

namespace Mistblade.Engine.Raylib;

/// <summary>A loaded program and the locations of the uniforms the renderer sets.</summary>
internal sealed class ShaderProgram
{
    public Shader Shader;
    public int SunDirection, SunColor, AmbientSky, AmbientGround, FogColor, FogRange, ViewPosition, Emission, Time, Desaturation, SeeThrough;
    public readonly Dictionary<string, int> Extra = new(StringComparer.Ordinal);

    public static ShaderProgram Load(string vertex, string fragment)
    {
        var s = Raylib_cs.Raylib.LoadShaderFromMemory(vertex, fragment);
        var p = new ShaderProgram { Shader = s };
        p.SunDirection = Raylib_cs.Raylib.GetShaderLocation(s, "sunDirection");
        p.SunColor = Raylib_cs.Raylib.GetShaderLocation(s, "sunColor");
        p.AmbientSky = Raylib_cs.Raylib.GetShaderLocation(s, "ambientSky");
        p.AmbientGround = Raylib_cs.Raylib.GetShaderLocation(s, "ambientGround");
        p.FogColor = Raylib_cs.Raylib.GetShaderLocation(s, "fogColor");
        p.FogRange = Raylib_cs.Raylib.GetShaderLocation(s, "fogRange");
        p.ViewPosition = Raylib_cs.Raylib.GetShaderLocation(s, "viewPosition");
        p.Emission = Raylib_cs.Raylib.GetShaderLocation(s, "emission");
        p.Time = Raylib_cs.Raylib.GetShaderLocation(s, "time");
        p.Desaturation = Raylib_cs.Raylib.GetShaderLocation(s, "desaturation");
        p.SeeThrough = Raylib_cs.Raylib.GetShaderLocation(s, "seeThrough");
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
}

internal static class ShaderSources
{
    /// <summary>
    /// What every world program's vertex stage takes (the world vertex layout and the transforms) and hands to the
    /// fragment stage (<see cref="FragmentInputs"/>).
    /// </summary>
    public const string VertexInputs = @"
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
out vec3 fragWorld;
out vec3 fragNormal;
out vec4 fragColor;
out vec2 fragUv;
";

    // The vertex stage of every world program: world position, normal, colour and uv to the fragment stage, and the
    // object-space position too where OBJECT_SPACE is defined (effects whose pattern sticks to a moving body).
    private const string VertexStage = VertexInputs + @"#ifdef OBJECT_SPACE
out vec3 fragLocal;
#endif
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

    /// <summary>The vertex stage every world program uses: world position, normal, colour and uv to the fragment stage.</summary>
    public const string WorldVertex = "#version 330" + VertexStage;

    /// <summary>The world vertex stage plus the object-space position (fragLocal).</summary>
    public const string ObjectSpaceVertex = "#version 330\n#define OBJECT_SPACE" + VertexStage;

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

    /// <summary>Shared lighting and fog functions for fragment stages.</summary>
    public const string LightingFunctions = @"
uniform vec3 sunDirection;
uniform vec3 sunColor;
uniform vec3 ambientSky;
uniform vec3 ambientGround;
uniform vec3 fogColor;
uniform vec2 fogRange;
uniform vec3 viewPosition;
uniform float desaturation;
vec3 grade(vec3 color)
{
    return mix(color, vec3(dot(color, vec3(0.299, 0.587, 0.114))), desaturation);
}
vec3 lightAt(vec3 n)
{
    float ndl = max(dot(n, -sunDirection), 0.0);
    vec3 hemi = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
    return hemi + sunColor * ndl;
}
// How far into the fog a point lies: 0 before fogRange.x, 1 past fogRange.y.
float fogAmount(vec3 world)
{
    float d = distance(world, viewPosition);
    return clamp((d - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
}
vec3 applyFog(vec3 color, vec3 world)
{
    float f = fogAmount(world);
    return grade(mix(color, fogColor, f * f * (3.0 - 2.0 * f)));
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

    public const string LitFragment = FragmentInputs + @"uniform vec3 emission;
" + LightingFunctions + @"
void main()
{
    seeThroughClip(fragWorld);
    vec4 albedo = colDiffuse * fragColor * texture(texture0, fragUv);
    vec3 n = normalize(fragNormal);
    // The Z mirror of the view makes our outward faces OpenGL back faces: the ones it calls front are the
    // inside of double-sided shapes.
    if (gl_FrontFacing) n = -n;
    vec3 color = albedo.rgb * lightAt(n) + emission;
    finalColor = vec4(applyFog(color, fragWorld), albedo.a);
}";

    public const string UnlitFragment = FragmentInputs + LightingFunctions + @"
void main()
{
    seeThroughClip(fragWorld);
    vec4 c = colDiffuse * fragColor * texture(texture0, fragUv);
    finalColor = vec4(applyFog(c.rgb, fragWorld), c.a);
}";

    /// <summary>Soft round shadows: each disc's darkness is in its vertices' red channel and falls off with their
    /// alpha; fog fades it with distance.</summary>
    public const string ShadowFragment = FragmentInputs + LightingFunctions + @"
void main()
{
    float f = fogAmount(fragWorld);
    float a = colDiffuse.a * fragColor.r * fragColor.a * fragColor.a * (1.0 - f);
    finalColor = vec4(0.0, 0.0, 0.0, a);
}";
}
