// Material: the name of a shader plus named float, colour and texture properties and keywords. Data only; the
// host maps shader names to its GPU programs and property names to uniforms. Renderers share a material until
// one is written through the renderer, which then gets its own copy.
using System.Numerics;

namespace Mistblade.Engine.Rendering;

/// <summary>How a material blends with what is behind it.</summary>
public enum BlendMode { Opaque, Transparent, Additive }

public sealed class Material
{
    /// <summary>The lit, flat-shaded shader every world mesh uses by default.</summary>
    public const string LitShader = "Lit";

    /// <summary>Lit shader with a noise dissolve edge (properties "_DissolveAmount", "_DissolveWidth", "_DissolveColor", "_DissolveEmission").</summary>
    public const string DissolveShader = "DissolverShader/DissolveShader";

    /// <summary>See-through look with a fresnel shimmer.</summary>
    public const string TransparentShader = "Transparent/Diffuse";

    /// <summary>Unlit colour (sky, effects, interface-in-world).</summary>
    public const string UnlitShader = "Unlit";

    /// <summary>Lit, its vertices swaying in the wind by the weight in their uv's x ("_Sway" scales it): leaves, grass.</summary>
    public const string FoliageShader = "Foliage";

    /// <summary>Lit, with a fine grain in world space that breaks up large faces: the ground.</summary>
    public const string GroundShader = "Ground";

    /// <summary>
    /// See-through water: the surface swells in slow waves, ripples of light drift over it, the sun glints on it and
    /// it grows opaque towards the horizon. Opacity is the vertex alpha times "_Color" alpha; draw it transparent.
    /// </summary>
    public const string WaterShader = "Mistblade/Water";

    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);
    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);
    private string _shader;
    private BlendMode _blend;

    public Material(string shader = LitShader, string name = "Material")
    {
        _shader = shader;
        Name = name;
        _colors["_Color"] = Vector4.One;
    }

    public string Name { get; set; }

    /// <summary>Increases on every change (a write of the value already there is none), so the host can cache.</summary>
    public int Version { get; private set; }

    public string Shader
    {
        get => _shader;
        set
        {
            value ??= LitShader;
            if (string.Equals(_shader, value, StringComparison.Ordinal)) return;
            _shader = value;
            Version++;
        }
    }

    public BlendMode Blend
    {
        get => _blend;
        set
        {
            if (_blend == value) return;
            _blend = value;
            Version++;
        }
    }

    /// <summary>The main colour ("_Color"), RGBA 0..1.</summary>
    public Vector4 Color
    {
        get => GetColor("_Color");
        set => SetColor("_Color", value);
    }

    /// <summary>The main texture ("_MainTex"), or null for plain colour.</summary>
    public Texture? MainTexture
    {
        get => GetTexture("_MainTex");
        set => SetTexture("_MainTex", value);
    }

    public bool HasProperty(string name) => _floats.ContainsKey(name) || _colors.ContainsKey(name) || _textures.ContainsKey(name);

    public float GetFloat(string name) => _floats.TryGetValue(name, out float v) ? v : 0f;

    public void SetFloat(string name, float value)
    {
        if (!float.IsFinite(value)) throw new ArgumentException($"Material property {name} must be finite, got {value}.", nameof(value));
        // Writing the value a property has already changes nothing (merged meshes are rebuilt on every change).
        if (_floats.TryGetValue(name, out float old) && old == value) return;
        _floats[name] = value;
        Version++;
    }

    public Vector4 GetColor(string name) => _colors.TryGetValue(name, out var v) ? v : Vector4.Zero;

    public void SetColor(string name, Vector4 value)
    {
        if (_colors.TryGetValue(name, out var old) && old == value) return;
        _colors[name] = value;
        Version++;
    }

    public Texture? GetTexture(string name) => _textures.TryGetValue(name, out var t) ? t : null;

    public void SetTexture(string name, Texture? texture)
    {
        if (_textures.TryGetValue(name, out var old) && ReferenceEquals(old, texture)) return;
        _textures[name] = texture;
        Version++;
    }

    public void EnableKeyword(string keyword) { if (_keywords.Add(keyword)) Version++; }
    public void DisableKeyword(string keyword) { if (_keywords.Remove(keyword)) Version++; }
    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);

    public IReadOnlyDictionary<string, float> Floats => _floats;
    public IReadOnlyDictionary<string, Vector4> Colors => _colors;
    public IReadOnlyDictionary<string, Texture?> Textures => _textures;
    public IReadOnlyCollection<string> Keywords => _keywords;

    private int _lookHashVersion = -1;
    private int _lookHash;

    /// <summary>
    /// A hash of everything but the main colour (shader, blending, textures, keywords, the other properties): equal
    /// for materials that <see cref="SameLookAs"/> finds alike. Cached until the material changes.
    /// </summary>
    public int LookHash
    {
        get
        {
            if (_lookHashVersion == Version) return _lookHash;
            var h = new HashCode();
            h.Add(_shader, StringComparer.Ordinal);
            h.Add(_blend);
            h.Add(_floats.Count);
            h.Add(_textures.Count);
            h.Add(_keywords.Count);
            h.Add(_colors.Count);
            _lookHash = h.ToHashCode();
            _lookHashVersion = Version;
            return _lookHash;
        }
    }

    /// <summary>
    /// True when <paramref name="other"/> draws the same way as this material apart from the main colour (which a
    /// merged mesh carries in its vertex colours): same shader, blending, textures (by reference), keywords and
    /// every other property.
    /// </summary>
    public bool SameLookAs(Material other)
    {
        if (ReferenceEquals(this, other)) return true;
        if (_blend != other._blend || !string.Equals(_shader, other._shader, StringComparison.Ordinal)) return false;
        if (_floats.Count != other._floats.Count || _textures.Count != other._textures.Count
            || _keywords.Count != other._keywords.Count || _colors.Count != other._colors.Count) return false;
        foreach (var (k, v) in _floats)
            if (!other._floats.TryGetValue(k, out float w) || w != v) return false;
        foreach (var (k, v) in _textures)
            if (!other._textures.TryGetValue(k, out var w) || !ReferenceEquals(v, w)) return false;
        foreach (var k in _keywords)
            if (!other._keywords.Contains(k)) return false;
        foreach (var (k, v) in _colors)
        {
            if (k == ShaderProperties.Color) continue;
            if (!other._colors.TryGetValue(k, out var w) || w != v) return false;
        }
        return true;
    }

    /// <summary>A copy with the same shader, properties and keywords.</summary>
    public Material Clone(string? name = null)
    {
        var m = new Material(_shader, name ?? Name + " (Instance)") { _blend = _blend };
        foreach (var (k, v) in _floats) m._floats[k] = v;
        foreach (var (k, v) in _colors) m._colors[k] = v;
        foreach (var (k, v) in _textures) m._textures[k] = v;
        foreach (var k in _keywords) m._keywords.Add(k);
        return m;
    }

    public override string ToString() => $"Material({Name}, {_shader})";
}

/// <summary>An RGBA8 image (generated or loaded). The host uploads it once per version.</summary>
public sealed class Texture
{
    public Texture(int width, int height, byte[] rgba, string name = "Texture")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Texture size must be positive.");
        if (rgba.Length != width * height * 4) throw new ArgumentException($"Expected {width * height * 4} bytes of RGBA.", nameof(rgba));
        Width = width;
        Height = height;
        Pixels = rgba;
        Name = name;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>Row-major RGBA bytes, top row first.</summary>
    public byte[] Pixels { get; }

    public int Version { get; private set; }

    /// <summary>Repeat or clamp at the edges; bilinear or point sampling.</summary>
    public bool Repeat { get; set; } = true;
    public bool Smooth { get; set; } = true;

    /// <summary>Call after changing <see cref="Pixels"/>.</summary>
    public void MarkChanged() => Version++;

    /// <summary>A texture filled by a function of (x, y) returning RGBA 0..1.</summary>
    public static Texture Generate(int width, int height, Func<int, int, Vector4> pixel, string name = "Generated")
    {
        var data = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                var c = Vector4.Clamp(pixel(x, y), Vector4.Zero, Vector4.One) * 255f + new Vector4(0.5f);
                int i = (y * width + x) * 4;
                data[i] = (byte)c.X; data[i + 1] = (byte)c.Y; data[i + 2] = (byte)c.Z; data[i + 3] = (byte)c.W;
            }
        return new Texture(width, height, data, name);
    }
}
