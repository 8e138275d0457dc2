// Generated sprite textures for effects (soft dot, spark streak, smoke puff, ring, footprint) and a helper that
// makes particle materials from them. Each texture is built once per process on first use and shared; nothing
// is loaded from disk.
using System.Numerics;
using Mistblade.Engine.Core;
using Mistblade.Engine.Rendering;

namespace Mistblade.Engine.Particles;

public static class ParticleMaterials
{
    /// <summary>The shader name of effect materials: unlit, texture × vertex colour × "_Color", faded by fog.</summary>
    public const string Shader = "Particles";

    // Class-wide, built once and never changed afterwards: every world shares these images.
    private static readonly Lazy<Texture> SoftDotTexture = new(() => Texture.Generate(64, 64, (x, y) =>
    {
        float d = Radial(x, y, 64);
        float a = MathF.Pow(MathUtil.Clamp01(1f - d), 2.2f);
        return new Vector4(1, 1, 1, a);
    }, "SoftDot"));

    private static readonly Lazy<Texture> SparkTexture = new(() => Texture.Generate(32, 64, (x, y) =>
    {
        float u = (x + 0.5f) / 32f * 2f - 1f;
        float v = (y + 0.5f) / 64f;
        float across = MathUtil.Clamp01(1f - MathF.Abs(u));
        float along = MathUtil.Clamp01(1f - v * 0.85f); // bright head at the top, thin tail below
        float a = MathF.Pow(across, 3f) * along;
        return new Vector4(1, 1, 1, a);
    }, "Spark"));

    private static readonly Lazy<Texture> SmokeTexture = new(() => Texture.Generate(64, 64, (x, y) =>
    {
        float d = Radial(x, y, 64);
        float n = Noise.Perlin(x * 0.11f + 3.3f, y * 0.11f + 7.7f) * 0.6f + Noise.Perlin(x * 0.23f + 1.1f, y * 0.23f + 5.2f) * 0.4f;
        float a = MathUtil.Clamp01((1f - d) * 1.6f) * MathUtil.Clamp01(0.35f + n);
        a = a * a;
        return new Vector4(1, 1, 1, a);
    }, "Smoke"));

    private static readonly Lazy<Texture> RingTexture = new(() => Texture.Generate(64, 64, (x, y) =>
    {
        float d = Radial(x, y, 64);
        float a = MathUtil.Clamp01(1f - MathF.Abs(d - 0.78f) * 7f);
        return new Vector4(1, 1, 1, a);
    }, "Ring"));

    private static readonly Lazy<Texture> FootprintTexture = new(() => Texture.Generate(32, 64, (x, y) =>
    {
        // A sole (ball of the foot at the top, heel below), soft-edged.
        float u = (x + 0.5f) / 32f - 0.5f;
        float v = (y + 0.5f) / 64f;
        float ball = MathF.Sqrt(u * u / 0.16f + (v - 0.3f) * (v - 0.3f) / 0.06f);
        float heel = MathF.Sqrt(u * u / 0.09f + (v - 0.78f) * (v - 0.78f) / 0.025f);
        float a = MathUtil.Clamp01((1f - MathF.Min(ball, heel)) * 4f);
        return new Vector4(1, 1, 1, a * 0.8f);
    }, "Footprint"));

    private static readonly Lazy<Texture> TrailTexture = new(() => Clamped(Texture.Generate(8, 64, (x, y) =>
    {
        // Bright along the top (the blade's tip), fading towards the bottom (its base).
        float v = (y + 0.5f) / 64f;
        float a = MathF.Pow(MathUtil.Clamp01(1f - v), 1.4f) * MathUtil.Clamp01(v * 12f);
        return new Vector4(1, 1, 1, a);
    }, "Trail")));

    private static Texture Clamped(Texture t)
    {
        t.Repeat = false;
        return t;
    }

    private static float Radial(int x, int y, int size)
    {
        float u = (x + 0.5f) / size * 2f - 1f;
        float v = (y + 0.5f) / size * 2f - 1f;
        return MathF.Sqrt(u * u + v * v);
    }

    /// <summary>A round dot, bright in the middle and fading to the edge.</summary>
    public static Texture SoftDot => SoftDotTexture.Value;

    /// <summary>A streak with a bright head at the top (for stretched sparks).</summary>
    public static Texture Spark => SparkTexture.Value;

    /// <summary>A soft, cloudy puff.</summary>
    public static Texture Smoke => SmokeTexture.Value;

    /// <summary>A thin ring (ripples, shock waves).</summary>
    public static Texture Ring => RingTexture.Value;

    /// <summary>A footprint, toes towards the top of the image.</summary>
    public static Texture Footprint => FootprintTexture.Value;

    /// <summary>A ribbon gradient: opaque at the top edge (v = 0), fading to nothing at the bottom; even along its length.</summary>
    public static Texture Trail => TrailTexture.Value;

    /// <summary>A new effect material with a texture, a blend mode and a tint ("_Color").</summary>
    public static Material Create(string name, Texture texture, BlendMode blend, Vector4? tint = null)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var m = new Material(Shader, name) { Blend = blend, MainTexture = texture };
        if (tint is { } t) m.Color = t;
        return m;
    }
}
