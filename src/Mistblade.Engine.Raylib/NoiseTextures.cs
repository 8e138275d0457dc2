// NoiseTextures: the small tiling noise images the host's programs sample instead of computing noise per pixel
// (which a software rasteriser pays dearly for): a general noise (red: fine grain for the ground, green: soft
// billows for the clouds, blue: medium noise) and the water's ripples (red and green: the slope of a rippled height
// as a normal, blue: noise for the foam's ragged edge). Built once from a seeded lattice that wraps, so they tile.
using System.Numerics;
using EngineTexture = Mistblade.Engine.Rendering.Texture;

namespace Mistblade.Engine.Raylib;

internal static class NoiseTextures
{
    private static readonly Lazy<EngineTexture> NoiseImage = new(BuildNoise);
    private static readonly Lazy<EngineTexture> RippleImage = new(BuildRipples);

    public static EngineTexture Noise => NoiseImage.Value;
    public static EngineTexture Ripples => RippleImage.Value;

    private static EngineTexture BuildNoise()
    {
        const int size = 256;
        return EngineTexture.Generate(size, size, (x, y) =>
        {
            float u = x / (float)size, v = y / (float)size;
            float grain = 0.6f * Tiled(u, v, 64, 11) + 0.4f * Tiled(u, v, 32, 12);
            float clouds = 0.5f * Tiled(u, v, 4, 21) + 0.27f * Tiled(u, v, 8, 22) + 0.15f * Tiled(u, v, 16, 23) + 0.08f * Tiled(u, v, 32, 24);
            float medium = 0.65f * Tiled(u, v, 16, 31) + 0.35f * Tiled(u, v, 32, 32);
            return new Vector4(grain, Stretch(clouds, 0.2f, 0.8f), medium, 1f);
        }, "Noise");
    }

    private static EngineTexture BuildRipples()
    {
        const int size = 128;
        float Height(float u, float v) => 0.6f * Tiled(u, v, 8, 41) + 0.4f * Tiled(u, v, 16, 42);
        const float e = 1f / size;
        return EngineTexture.Generate(size, size, (x, y) =>
        {
            float u = x / (float)size, v = y / (float)size;
            float dx = (Height(u + e, v) - Height(u - e, v)) * size * 0.05f;
            float dy = (Height(u, v + e) - Height(u, v - e)) * size * 0.05f;
            return new Vector4(Math.Clamp(0.5f + dx, 0f, 1f), Math.Clamp(0.5f + dy, 0f, 1f), Tiled(u, v, 16, 43), 1f);
        }, "Ripples");
    }

    private static float Stretch(float value, float low, float high) => Math.Clamp((value - low) / (high - low), 0f, 1f);

    /// <summary>Value noise over a lattice of <paramref name="period"/> cells that wraps at the image's edge, 0..1.</summary>
    private static float Tiled(float u, float v, int period, int seed)
    {
        float x = u * period, y = v * period;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3f - 2f * fx);
        fy = fy * fy * (3f - 2f * fy);
        float a = Lattice(x0, y0, period, seed), b = Lattice(x0 + 1, y0, period, seed);
        float c = Lattice(x0, y0 + 1, period, seed), d = Lattice(x0 + 1, y0 + 1, period, seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    private static float Lattice(int x, int y, int period, int seed)
    {
        x = ((x % period) + period) % period;
        y = ((y % period) + period) % period;
        uint h = (uint)(x * 374761393 + y * 668265263 + seed * 982451653);
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFFFF) / (float)0xFFFFFF;
    }
}
