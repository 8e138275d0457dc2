// Effect programs of the window host and the uniforms they read from materials:
//   "DissolverShader/DissolveShader" — lit, with an object-space noise dissolve ("_DissolveAmount" 0 whole .. 1 gone;
//     with "_DissolveRise" > 0 it runs up from "_DissolveFloor", the figure's feet, over that many metres)
//     and a glowing, flickering edge ("_DissolveWidth", "_DissolveColor", "_DissolveEmission"), a metallic
//     highlight ("_Metallic") and the emission colour of the "_EMISSION" keyword (hit flash);
//   "Transparent/Diffuse" — see-through lit look: opacity from "_Color" alpha plus a shimmering fresnel rim
//     ("_Blightness"); always drawn in the transparent pass;
//   "Particles" — unlit texture × vertex colour × tint for effect batches, fogged;
// Every program uses the world vertex layout (position, uv, normal, colour), so any mesh and the effect batches
// draw with any of them. Drawing itself is SceneRenderer's and ParticleRenderer's.
using System.Numerics;
using Mistblade.Engine.Particles;
using Mistblade.Engine.Rendering;
using EngineMaterial = Mistblade.Engine.Rendering.Material;

namespace Mistblade.Engine.Raylib;

/// <summary>
/// Compiles the effect programs and copies material properties into their uniforms. The constructor
/// loads and registers the three programs, then hands them to the scene under the materials' shader
/// names, along with SetUniforms as the scene's per-draw hook. Register looks up a program's
/// uniform locations and keeps them in a table that SetUniforms reads, so a program has to be
/// registered before its draws receive these values. The fragment sources at the end are joined
/// from shared text in ShaderSources plus a main function for each effect.
/// </summary>
internal sealed class EffectShaders
{
    /// <summary>
    /// Uniform locations of one program. Raylib gives -1 for a uniform the linked program does not
    /// have, so one set of fields fits programs that read different uniforms.
    /// </summary>
    private sealed class Locations
    {
        public int DissolveAmount, DissolveWidth, DissolveColor, DissolveEmission, DissolveFloor, DissolveRise, Metallic, Brightness, Additive, Rim, Sway, WaveHeight;
    }

    /// <summary>
    /// Keyed by object identity, so each ShaderProgram instance has its own entry whatever equality
    /// the type defines.
    /// </summary>
    private readonly Dictionary<ShaderProgram, Locations> _locations = new(ReferenceEqualityComparer.Instance);

    public ShaderProgram Dissolve { get; }
    public ShaderProgram Transparent { get; }
    public ShaderProgram Particles { get; }

    public EffectShaders(SceneRenderer scene)
    {
        // The dissolve and transparent fragments take fragLocal as an input, so they are paired
        // with the object-space vertex source; the particle fragment does not read it.
        Dissolve = Load(ShaderSources.ObjectSpaceVertex, DissolveFragment);
        Transparent = Load(ShaderSources.ObjectSpaceVertex, TransparentFragment);
        Particles = Load(ShaderSources.WorldVertex, ParticleFragment);
        scene.AddProgram(EngineMaterial.DissolveShader, Dissolve);
        scene.AddProgram(EngineMaterial.TransparentShader, Transparent);
        scene.AddProgram(ParticleMaterials.Shader, Particles);
        scene.SetEffectUniforms = SetUniforms;
    }

    /// <summary>
    /// Registering as part of loading means the built-in programs have their locations before the
    /// scene can draw with them.
    /// </summary>
    private ShaderProgram Load(string vertex, string fragment) => Register(ShaderProgram.Load(vertex, fragment));

    /// <summary>Looks up the material uniforms a program reads, so <see cref="SetUniforms"/> sets them for its draws.</summary>
    public ShaderProgram Register(ShaderProgram p)
    {
        // Registering the same program twice is harmless: the locations found the first time stay.
        if (_locations.ContainsKey(p)) return p;
        var s = p.Shader;
        _locations[p] = new Locations
        {
            DissolveAmount = Raylib_cs.Raylib.GetShaderLocation(s, "dissolveAmount"),
            DissolveWidth = Raylib_cs.Raylib.GetShaderLocation(s, "dissolveWidth"),
            DissolveColor = Raylib_cs.Raylib.GetShaderLocation(s, "dissolveColor"),
            DissolveEmission = Raylib_cs.Raylib.GetShaderLocation(s, "dissolveEmission"),
            DissolveFloor = Raylib_cs.Raylib.GetShaderLocation(s, "dissolveFloor"),
            DissolveRise = Raylib_cs.Raylib.GetShaderLocation(s, "dissolveRise"),
            Metallic = Raylib_cs.Raylib.GetShaderLocation(s, "metallic"),
            Brightness = Raylib_cs.Raylib.GetShaderLocation(s, "brightness"),
            Additive = Raylib_cs.Raylib.GetShaderLocation(s, "additive"),
            Rim = Raylib_cs.Raylib.GetShaderLocation(s, "rimStrength"),
            Sway = Raylib_cs.Raylib.GetShaderLocation(s, "swayAmount"),
            WaveHeight = Raylib_cs.Raylib.GetShaderLocation(s, "waveHeight"),
        };
        return p;
    }

    /// <summary>True for materials the renderer must draw in its transparent pass whatever their blend mode says.</summary>
    public static bool DrawsTransparent(EngineMaterial material) =>
        material.Blend != BlendMode.Opaque || string.Equals(material.Shader, EngineMaterial.TransparentShader, StringComparison.Ordinal);

    /// <summary>Sets the material's properties on a registered program (others are left alone).</summary>
    public void SetUniforms(ShaderProgram program, EngineMaterial material, float time)
    {
        // The hook may be called for a program that was not registered; it leaves without touching
        // any uniform.
        if (!_locations.TryGetValue(program, out var l)) return;
        // Uniform values stay in a program from one draw to the next, so these are written for
        // every material, zeros included. Skipping one would let the previous material's value
        // leak into this draw.
        program.Set(l.DissolveAmount, material.GetFloat(ShaderProperties.DissolveAmount));
        program.Set(l.DissolveWidth, material.GetFloat(ShaderProperties.DissolveWidth));
        program.Set(l.DissolveEmission, material.GetFloat(ShaderProperties.DissolveEmission));
        program.Set(l.DissolveFloor, material.GetFloat(ShaderProperties.DissolveFloor));
        program.Set(l.DissolveRise, material.GetFloat(ShaderProperties.DissolveRise));
        program.Set(l.Metallic, material.GetFloat(ShaderProperties.Metallic));
        program.Set(l.Brightness, material.GetFloat(ShaderProperties.Brightness));
        // Only a program that has the colour uniform pays for the property lookup. A material
        // without the property gets a blue edge (0, 0.4, 1) instead.
        if (l.DissolveColor >= 0)
        {
            var c = material.HasProperty(ShaderProperties.DissolveColor) ? material.GetColor(ShaderProperties.DissolveColor) : new Vector4(0f, 0.4f, 1f, 1f);
            program.Set(l.DissolveColor, c);
        }
        // Taken from the blend mode, not from a material property, so fogging follows the way the
        // particles are blended. The particle fragment tests it against 0.5.
        program.Set(l.Additive, material.Blend == BlendMode.Additive ? 1f : 0f);
        program.Set(l.Rim, material.GetFloat(ShaderProperties.Rim));
        program.Set(l.Sway, material.GetFloat(ShaderProperties.Sway));
        program.Set(l.WaveHeight, material.GetFloat(ShaderProperties.WaveHeight));
    }

    /// <summary>
    /// hash3 gives each lattice corner a value from 0 up to 1, and valueNoise blends the eight
    /// corners around a point with smoothed weights, so cell borders do not show. In pattern the
    /// octave weights add up to 1 (0.55 + 0.3 + 0.15); the sum is then stretched so that 0.22
    /// becomes 0, 0.5 stays 0.5 and 0.78 becomes 1, clamped beyond.
    /// </summary>
    private const string NoiseFunctions = @"
float hash3(vec3 p)
{
    p = fract(p * 0.3183099 + vec3(0.71, 0.113, 0.419));
    p *= 17.0;
    return fract(p.x * p.y * p.z * (p.x + p.y + p.z));
}
float valueNoise(vec3 x)
{
    vec3 i = floor(x);
    vec3 f = fract(x);
    f = f * f * (3.0 - 2.0 * f);
    return mix(mix(mix(hash3(i), hash3(i + vec3(1, 0, 0)), f.x),
                   mix(hash3(i + vec3(0, 1, 0)), hash3(i + vec3(1, 1, 0)), f.x), f.y),
               mix(mix(hash3(i + vec3(0, 0, 1)), hash3(i + vec3(1, 0, 1)), f.x),
                   mix(hash3(i + vec3(0, 1, 1)), hash3(i + vec3(1, 1, 1)), f.x), f.y), f.z);
}
// Three octaves stretched back over about 0..1.
float pattern(vec3 p)
{
    float n = 0.55 * valueNoise(p) + 0.3 * valueNoise(p * 2.03 + 5.1) + 0.15 * valueNoise(p * 4.01 + 9.7);
    return clamp((n - 0.22) / 0.56, 0.0, 1.0);
}
";

    /// <summary>
    /// A pixel survives while its pattern value n is at least dissolveAmount; the separate 0.999
    /// test removes pixels whose n is clamped to 1. With a rise, n is 30% noise and 70% height: the
    /// feet get 0.7 to 1 and the top 0 to 0.3, so at amount 0.5 the feet remain and the head is
    /// gone. The glow band is width × 0.33 deep: at width 0.3 it spans 0.099 of n, and halfway
    /// through it edge is 0.5, mixing in a quarter of the glow. A width near 0 skips the band, as
    /// smoothstep needs two distinct edges.
    /// </summary>
    private const string DissolveFragment = ShaderSources.FragmentInputs + @"in vec3 fragLocal;
uniform vec3 emission;
uniform float time;
uniform float dissolveAmount;
uniform float dissolveWidth;
uniform vec4 dissolveColor;
uniform float dissolveEmission;
uniform float dissolveFloor;
uniform float dissolveRise;
uniform float metallic;
" + ShaderSources.LightingFunctions + NoiseFunctions + @"
void main()
{
    seeThroughClip(fragWorld);
    float n = pattern(fragLocal * 6.0);
    // With a rise, a figure appears from its feet up (and goes from its head down), the noise breaking the line.
    if (dissolveRise > 0.0) n = mix(n, 1.0 - clamp((fragWorld.y - dissolveFloor) / dissolveRise, 0.0, 1.0), 0.7);
    if (dissolveAmount >= 0.999 || n < dissolveAmount) discard;
    vec4 albedo = colDiffuse * fragColor * texture(texture0, fragUv);
    vec3 nrm = normalize(fragNormal);
    if (gl_FrontFacing) nrm = -nrm;
    vec3 color = albedo.rgb * lightAt(nrm, fragWorld) + rimLight(nrm, fragWorld);
    if (metallic > 0.0)
    {
        vec3 v = normalize(viewPosition - fragWorld);
        vec3 h = normalize(v - sunDirection);
        float spec = pow(max(dot(nrm, h), 0.0), mix(8.0, 64.0, metallic));
        color += sunColor * spec * metallic;
    }
    color += emission;
    if (dissolveWidth > 0.0001)
    {
        // The band just above the cut glows (a width of 1 spans a third of the pattern); a slow second noise
        // makes the glow flicker along the edge.
        float edge = 1.0 - smoothstep(0.0, dissolveWidth * 0.33, n - dissolveAmount);
        float flicker = 0.65 + 0.35 * valueNoise(fragLocal * 9.0 + vec3(0.0, time * 2.5, time * 1.3));
        vec3 glow = dissolveColor.rgb * (1.0 + 2.0 * dissolveEmission) * flicker;
        color = mix(color, glow, edge * edge);
    }
    finalColor = vec4(applyFog(color, fragWorld), albedo.a);
}";

    /// <summary>
    /// The fresnel term is 0 where the surface faces the viewer and 1 at the silhouette; abs makes
    /// it independent of the normal's flip. It also raises opacity by up to 0.35, so an alpha of
    /// 0.4 becomes 0.75 at the outline. Shimmer swings between 0.1 and 1, and a brightness of 0
    /// still leaves 0.35 of the rim.
    /// </summary>
    private const string TransparentFragment = ShaderSources.FragmentInputs + @"in vec3 fragLocal;
uniform vec3 emission;
uniform float time;
uniform float brightness;
" + ShaderSources.LightingFunctions + @"
void main()
{
    seeThroughClip(fragWorld);
    vec4 albedo = colDiffuse * fragColor * texture(texture0, fragUv);
    vec3 nrm = normalize(fragNormal);
    if (gl_FrontFacing) nrm = -nrm;
    vec3 v = normalize(viewPosition - fragWorld);
    float fresnel = pow(1.0 - clamp(abs(dot(nrm, v)), 0.0, 1.0), 2.5);
    // A band of light creeping up the body makes the see-through look shimmer.
    float shimmer = 0.55 + 0.45 * sin(time * 4.0 + fragWorld.y * 7.0 + fragLocal.x * 5.0);
    vec3 rim = vec3(0.65, 0.85, 1.0) * fresnel * shimmer * (0.35 + 0.9 * brightness);
    vec3 color = albedo.rgb * lightAt(nrm, fragWorld) + rim + emission;
    float alpha = clamp(albedo.a + fresnel * 0.35, 0.0, 1.0);
    finalColor = vec4(applyFog(color, fragWorld), alpha);
}";

    /// <summary>
    /// Pixels with alpha under 0.004, about one step of 255, are dropped. In half fog an additive
    /// particle keeps half its colour, because mixing in the fog colour would add that light to the
    /// scene behind it; a blended one goes halfway to the fog tint. Alpha is left as it was in both
    /// cases.
    /// </summary>
    private const string ParticleFragment = ShaderSources.FragmentInputs + @"uniform float additive;
" + ShaderSources.LightingFunctions + @"
void main()
{
    vec4 c = colDiffuse * fragColor * texture(texture0, fragUv);
    if (c.a < 0.004) discard;
    float f = fogAmount(fragWorld);
    // Additive light fades to nothing in fog; blended puffs take the fog colour.
    vec3 rgb = additive > 0.5 ? c.rgb * (1.0 - f) : mix(c.rgb, fogTint(normalize(fragWorld - viewPosition)), f);
    finalColor = vec4(grade(rgb), c.a);
}";
}
