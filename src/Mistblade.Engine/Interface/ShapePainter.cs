// ShapePainter: paints anti-aliased shapes (discs, rings, thick strokes, polygons, rounded boxes) into an RGBA
// image and turns it into a texture, for interface icons generated at start-up instead of loaded from files.
// Shapes are measured in pixels of the image, y down; each one is blended over what was painted before, or cut
// out of it. It paints once; nothing here runs per frame.
using System.Numerics;
using Mistblade.Engine.Rendering;

namespace Mistblade.Engine.Interface;

/// <summary>A small software painter for icon textures.</summary>
public sealed class ShapePainter
{
    private readonly float[] _rgba;

    public ShapePainter(int width, int height)
    {
        if (width <= 0 || height <= 0 || width > 4096 || height > 4096)
            throw new ArgumentOutOfRangeException(nameof(width), $"Icon size must be 1..4096 pixels, got {width} x {height}.");
        Width = width;
        Height = height;
        _rgba = new float[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>When set, the following shapes cut their coverage out of the image instead of painting.</summary>
    public bool Erasing { get; set; }

    public ShapePainter Circle(Vector2 center, float radius, Vector4 color) =>
        Paint(center - new Vector2(radius + 1), center + new Vector2(radius + 1), color, p => Vector2.Distance(p, center) - radius);

    public ShapePainter Ring(Vector2 center, float radius, float thickness, Vector4 color) =>
        Paint(center - new Vector2(radius + 1), center + new Vector2(radius + 1), color,
            p => MathF.Abs(Vector2.Distance(p, center) - (radius - thickness * 0.5f)) - thickness * 0.5f);

    /// <summary>A stroke from <paramref name="a"/> to <paramref name="b"/> with round ends.</summary>
    public ShapePainter Stroke(Vector2 a, Vector2 b, float thickness, Vector4 color)
    {
        float r = thickness * 0.5f;
        return Paint(Vector2.Min(a, b) - new Vector2(r + 1), Vector2.Max(a, b) + new Vector2(r + 1), color, p => SegmentDistance(p, a, b) - r);
    }

    /// <summary>A connected line through the points with round joints.</summary>
    public ShapePainter Polyline(Vector4 color, float thickness, params Vector2[] points)
    {
        for (int i = 1; i < points.Length; i++) Stroke(points[i - 1], points[i], thickness, color);
        return this;
    }

    /// <summary>A filled polygon (any simple outline, points in order).</summary>
    public ShapePainter Polygon(Vector4 color, params Vector2[] points)
    {
        if (points.Length < 3) throw new ArgumentException("A polygon needs at least three points.", nameof(points));
        var lo = points[0];
        var hi = points[0];
        foreach (var p in points)
        {
            lo = Vector2.Min(lo, p);
            hi = Vector2.Max(hi, p);
        }
        return Paint(lo - Vector2.One, hi + Vector2.One, color, p => PolygonDistance(p, points));
    }

    /// <summary>A box (x, y, width, height) with rounded corners.</summary>
    public ShapePainter RoundedBox(Vector4 box, float radius, Vector4 color)
    {
        var half = new Vector2(box.Z, box.W) * 0.5f;
        var center = new Vector2(box.X, box.Y) + half;
        radius = MathF.Min(radius, MathF.Min(half.X, half.Y));
        return Paint(center - half - Vector2.One, center + half + Vector2.One, color, p =>
        {
            var q = Vector2.Abs(p - center) - half + new Vector2(radius);
            return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
        });
    }

    /// <summary>The painted image as a texture (clamped edges, smooth sampling).</summary>
    public Texture ToTexture(string name)
    {
        var bytes = new byte[_rgba.Length];
        for (int i = 0; i < _rgba.Length; i++) bytes[i] = (byte)(Math.Clamp(_rgba[i], 0f, 1f) * 255f + 0.5f);
        return new Texture(Width, Height, bytes, name) { Repeat = false, Smooth = true };
    }

    private ShapePainter Paint(Vector2 lo, Vector2 hi, Vector4 color, Func<Vector2, float> distance)
    {
        int x0 = Math.Max(0, (int)MathF.Floor(lo.X)), y0 = Math.Max(0, (int)MathF.Floor(lo.Y));
        int x1 = Math.Min(Width - 1, (int)MathF.Ceiling(hi.X)), y1 = Math.Min(Height - 1, (int)MathF.Ceiling(hi.Y));
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                float coverage = Math.Clamp(0.5f - distance(new Vector2(x + 0.5f, y + 0.5f)), 0f, 1f);
                if (coverage <= 0f) continue;
                int i = (y * Width + x) * 4;
                if (Erasing)
                {
                    _rgba[i + 3] *= 1f - coverage * color.W;
                    continue;
                }
                float a = color.W * coverage;
                float da = _rgba[i + 3];
                float outA = a + da * (1f - a);
                if (outA <= 0f) continue;
                for (int c = 0; c < 3; c++)
                {
                    float src = c == 0 ? color.X : c == 1 ? color.Y : color.Z;
                    _rgba[i + c] = (src * a + _rgba[i + c] * da * (1f - a)) / outA;
                }
                _rgba[i + 3] = outA;
            }
        return this;
    }

    private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 <= 0f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    private static float PolygonDistance(Vector2 p, Vector2[] v)
    {
        // Distance to the nearest edge, negative inside (even-odd crossing test).
        float d = float.MaxValue;
        bool inside = false;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i++)
        {
            d = MathF.Min(d, SegmentDistance(p, v[j], v[i]));
            if ((v[i].Y > p.Y) != (v[j].Y > p.Y) && p.X < (v[j].X - v[i].X) * (p.Y - v[i].Y) / (v[j].Y - v[i].Y) + v[i].X)
                inside = !inside;
        }
        return inside ? -d : d;
    }
}
