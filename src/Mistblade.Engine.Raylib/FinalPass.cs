// FinalPass: the last step of the 3D image at the graphics levels that run it. The scene is drawn into a half-float
// target (so lanterns, fire and the sun may be brighter than white); its brightest parts are taken at a quarter of
// the size and blurred both ways for the bloom; then one pass writes the image to the window: bloom added, exposure,
// a soft shoulder that rolls highlights off instead of clipping them, the scene's grade (saturation, contrast, tints
// of shadows and highlights, an overall tint), a vignette, and a touch of noise against banding in the sky.
// Every pass reads its source by its own pixel position, so no pass needs to know which way up a target is stored.
using System.Numerics;
using Mistblade.Engine.Rendering;
using Raylib_cs;

namespace Mistblade.Engine.Raylib;

internal sealed class FinalPass : IDisposable
{
    private sealed class Target
    {
        public uint Framebuffer, Depth;
        public Texture2D Color;
        public int Width, Height;
        public RenderTexture2D AsRenderTexture => new() { Id = Framebuffer, Texture = Color };
    }

    private readonly Shader _bright, _blur, _composite;
    private readonly Target _scene = new(), _bloomA = new(), _bloomB = new();
    private readonly int _compositeBloom;

    public FinalPass()
    {
        _bright = Raylib_cs.Raylib.LoadShaderFromMemory(null, BrightFragment);
        _blur = Raylib_cs.Raylib.LoadShaderFromMemory(null, BlurFragment);
        _composite = Raylib_cs.Raylib.LoadShaderFromMemory(null, CompositeFragment);
        _compositeBloom = Raylib_cs.Raylib.GetShaderLocation(_composite, "bloom");
    }

    /// <summary>Binds the scene's target (<paramref name="width"/> × <paramref name="height"/>) for the 3D image.</summary>
    public void Begin(int width, int height)
    {
        Ensure(_scene, width, height, withDepth: true);
        Ensure(_bloomA, Math.Max(1, width / 4), Math.Max(1, height / 4), withDepth: false);
        Ensure(_bloomB, _bloomA.Width, _bloomA.Height, withDepth: false);
        Raylib_cs.Raylib.BeginTextureMode(_scene.AsRenderTexture);
        Raylib_cs.Raylib.ClearBackground(Color.Black);
    }

    /// <summary>Ends the 3D image and writes it, finished, to the window (<paramref name="width"/> × <paramref name="height"/>).</summary>
    public void End(ColorGrade grade, int width, int height)
    {
        Raylib_cs.Raylib.EndTextureMode();

        Set(_bright, "sourceTexel", new Vector2(1f / _scene.Width, 1f / _scene.Height));
        Set(_bright, "threshold", grade.BloomThreshold);
        Pass(_bright, _scene, _bloomA);
        Set(_blur, "direction", new Vector2(1f / _bloomA.Width, 0f));
        Pass(_blur, _bloomA, _bloomB);
        Set(_blur, "direction", new Vector2(0f, 1f / _bloomA.Height));
        Pass(_blur, _bloomB, _bloomA);

        Raylib_cs.Raylib.BeginShaderMode(_composite);
        Set(_composite, "outputSize", new Vector2(width, height));
        Set(_composite, "exposure", grade.Exposure);
        Set(_composite, "saturation", grade.Saturation);
        Set(_composite, "contrast", grade.Contrast);
        Set(_composite, "tint", grade.Tint);
        Set(_composite, "shadowTint", grade.ShadowTint);
        Set(_composite, "highlightTint", grade.HighlightTint);
        Set(_composite, "bloomIntensity", grade.BloomIntensity);
        Set(_composite, "vignette", grade.Vignette);
        Raylib_cs.Raylib.SetShaderValueTexture(_composite, _compositeBloom, _bloomA.Color);
        Cover(_scene.Color, width, height);
        Raylib_cs.Raylib.EndShaderMode();
    }

    private void Pass(Shader shader, Target from, Target to)
    {
        Raylib_cs.Raylib.BeginTextureMode(to.AsRenderTexture);
        Raylib_cs.Raylib.BeginShaderMode(shader);
        Set(shader, "outputSize", new Vector2(to.Width, to.Height));
        Cover(from.Color, to.Width, to.Height);
        Raylib_cs.Raylib.EndShaderMode();
        Raylib_cs.Raylib.EndTextureMode();
    }

    /// <summary>A quad over the whole target with <paramref name="source"/> as texture0 (its coordinates unused).</summary>
    private static void Cover(Texture2D source, int width, int height)
    {
        Raylib_cs.Raylib.DrawTexturePro(source, new Rectangle(0, 0, source.Width, source.Height), new Rectangle(0, 0, width, height), Vector2.Zero, 0f, Color.White);
        Rlgl.DrawRenderBatchActive();
    }

    // Uniform locations by program and name, looked up once.
    private readonly Dictionary<(uint, string), int> _locations = new();

    private int Location(Shader s, string name)
    {
        if (!_locations.TryGetValue((s.Id, name), out int loc)) _locations[(s.Id, name)] = loc = Raylib_cs.Raylib.GetShaderLocation(s, name);
        return loc;
    }

    private void Set(Shader s, string name, float v) => Raylib_cs.Raylib.SetShaderValue(s, Location(s, name), v, ShaderUniformDataType.Float);
    private void Set(Shader s, string name, Vector2 v) => Raylib_cs.Raylib.SetShaderValue(s, Location(s, name), v, ShaderUniformDataType.Vec2);
    private void Set(Shader s, string name, Vector3 v) => Raylib_cs.Raylib.SetShaderValue(s, Location(s, name), v, ShaderUniformDataType.Vec3);

    private static unsafe void Ensure(Target t, int width, int height, bool withDepth)
    {
        if (t.Framebuffer != 0 && t.Width == width && t.Height == height) return;
        Release(t);
        t.Width = width;
        t.Height = height;
        t.Framebuffer = Rlgl.LoadFramebuffer();
        Rlgl.EnableFramebuffer(t.Framebuffer);
        uint color = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR16G16B16A16, 1);
        t.Color = new Texture2D { Id = color, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR16G16B16A16 };
        Raylib_cs.Raylib.SetTextureFilter(t.Color, TextureFilter.Bilinear);
        Raylib_cs.Raylib.SetTextureWrap(t.Color, TextureWrap.Clamp);
        Rlgl.FramebufferAttach(t.Framebuffer, color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (withDepth)
        {
            t.Depth = Rlgl.LoadTextureDepth(width, height, true);
            Rlgl.FramebufferAttach(t.Framebuffer, t.Depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
        }
        Rlgl.FramebufferComplete(t.Framebuffer);
        Rlgl.DisableFramebuffer();
    }

    private static void Release(Target t)
    {
        if (t.Framebuffer == 0) return;
        Rlgl.UnloadTexture(t.Color.Id);
        Rlgl.UnloadFramebuffer(t.Framebuffer);
        t.Framebuffer = 0;
    }

    public void Dispose()
    {
        Release(_scene);
        Release(_bloomA);
        Release(_bloomB);
        Raylib_cs.Raylib.UnloadShader(_bright);
        Raylib_cs.Raylib.UnloadShader(_blur);
        Raylib_cs.Raylib.UnloadShader(_composite);
    }

    private const string Inputs = @"#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec2 outputSize;
out vec4 finalColor;
";

    /// <summary>A quarter-size copy of what is brighter than the threshold (a soft knee below it).</summary>
    private const string BrightFragment = Inputs + @"
uniform vec2 sourceTexel;
uniform float threshold;
void main()
{
    vec2 uv = gl_FragCoord.xy / outputSize;
    vec3 c = texture(texture0, uv + sourceTexel * vec2(-1.0, -1.0)).rgb + texture(texture0, uv + sourceTexel * vec2(1.0, -1.0)).rgb
           + texture(texture0, uv + sourceTexel * vec2(-1.0, 1.0)).rgb + texture(texture0, uv + sourceTexel * vec2(1.0, 1.0)).rgb;
    c *= 0.25;
    float l = max(c.r, max(c.g, c.b));
    float knee = 0.25;
    float soft = clamp(l - threshold + knee, 0.0, 2.0 * knee);
    soft = soft * soft / (4.0 * knee);
    float k = max(soft, l - threshold) / max(l, 0.0001);
    finalColor = vec4(c * k, 1.0);
}";

    /// <summary>A nine-tap gaussian along one direction, in five reads between texels.</summary>
    private const string BlurFragment = Inputs + @"
uniform vec2 direction;
void main()
{
    vec2 uv = gl_FragCoord.xy / outputSize;
    vec3 c = texture(texture0, uv).rgb * 0.2270270;
    c += texture(texture0, uv + direction * 1.3846154).rgb * 0.3162162;
    c += texture(texture0, uv - direction * 1.3846154).rgb * 0.3162162;
    c += texture(texture0, uv + direction * 3.2307692).rgb * 0.0702703;
    c += texture(texture0, uv - direction * 3.2307692).rgb * 0.0702703;
    finalColor = vec4(c, 1.0);
}";

    private const string CompositeFragment = Inputs + @"
uniform sampler2D bloom;
uniform float exposure;
uniform float saturation;
uniform float contrast;
uniform vec3 tint;
uniform vec3 shadowTint;
uniform vec3 highlightTint;
uniform float bloomIntensity;
uniform float vignette;
// Straight up to the knee, then rolling off towards white.
vec3 shoulder(vec3 x)
{
    const float k = 0.72;
    vec3 over = max(x - k, 0.0);
    return min(x, vec3(k)) + (1.0 - k) * (1.0 - exp(-over / (1.0 - k)));
}
void main()
{
    vec2 uv = gl_FragCoord.xy / outputSize;
    vec3 c = texture(texture0, uv).rgb + texture(bloom, uv).rgb * bloomIntensity;
    c = shoulder(max(c * exposure, 0.0));
    float l = dot(c, vec3(0.299, 0.587, 0.114));
    c = mix(vec3(l), c, saturation);
    c = (c - 0.5) * contrast + 0.5;
    c = c * mix(vec3(1.0), highlightTint, smoothstep(0.35, 1.0, l)) + shadowTint * (1.0 - smoothstep(0.0, 0.6, l));
    c *= tint;
    vec2 d = uv - 0.5;
    d.x *= outputSize.x / outputSize.y;
    c *= 1.0 - vignette * smoothstep(0.4, 1.1, length(d) * 1.3);
    float n = fract(sin(dot(gl_FragCoord.xy, vec2(12.9898, 78.233))) * 43758.5453);
    c += (n - 0.5) / 255.0;
    finalColor = vec4(clamp(c, 0.0, 1.0), 1.0);
}";
}
