// Terrain: low-poly ground from a height function (or a heightmap, see Heightmaps) on a square grid, with flattened areas (clearings, building
// pads), paths and painted patches coloured into it, and ground colours chosen per facet by height and slope
// (grass, high grass, path, rock, shore, river bed). It answers the exact height of the built surface, so props
// stand on what is drawn. The mesh and collider are made by LevelBuilder.Terrain; this file holds the shape.
using System.Numerics;
using Mistblade.Engine.Core;

namespace Mistblade.Content.Levels.Kit;

/// <summary>A path painted into the ground: a polyline of (x, z) points and its width in metres.</summary>
public sealed record TerrainPath(float Width, params Vector2[] Points)
{
    /// <summary>Distance from <paramref name="p"/> to the path's centre line, in metres.</summary>
    public float DistanceToCentre(Vector2 p) => Polyline.Distance(Points, p);
}

/// <summary>An area of ground levelled to one height, blended into the surrounding ground over <see cref="Blend"/> metres.</summary>
public sealed record TerrainFlat
{
    public Vector2 Center { get; init; }
    /// <summary>Half the size of a rectangle, or the radius (in X) of a circle.</summary>
    public Vector2 HalfSize { get; init; }
    public bool Round { get; init; }
    /// <summary>The level height; null takes the ground's own height at the centre.</summary>
    public float? Height { get; init; }
    public float Blend { get; init; } = 6f;

    public static TerrainFlat Circle(Vector2 center, float radius, float? height = null, float blend = 6f) =>
        new() { Center = center, HalfSize = new Vector2(radius), Round = true, Height = height, Blend = blend };

    public static TerrainFlat Rect(Vector2 center, Vector2 size, float? height = null, float blend = 6f) =>
        new() { Center = center, HalfSize = size / 2f, Round = false, Height = height, Blend = blend };

    /// <summary>How far outside the flat area a point lies (0 inside).</summary>
    internal float Outside(Vector2 p)
    {
        if (Round) return MathF.Max(0f, Vector2.Distance(p, Center) - HalfSize.X);
        var d = Vector2.Abs(p - Center) - HalfSize;
        return Vector2.Max(d, Vector2.Zero).Length();
    }
}

/// <summary>A patch of ground painted one colour (trampled earth round a camp, a paved yard), with a ragged edge.</summary>
public sealed record TerrainPaint(Vector2 Center, float Radius, Vector4 Color, float Raggedness = 0.25f);

/// <summary>The ground's colours and the slopes at which they change.</summary>
public sealed record TerrainColors(LevelPalette Palette)
{
    /// <summary>Facets whose normal's up component is below this are rock (about 39° and steeper).</summary>
    public float RockSlope { get; init; } = 0.78f;

    /// <summary>Height band above the water level coloured as shore, metres.</summary>
    public float ShoreBand { get; init; } = 0.7f;

    /// <summary>Width of the worn edge beside a path, metres.</summary>
    public float PathEdge { get; init; } = 0.9f;

    /// <summary>Random brightness variation per facet (±).</summary>
    public float FacetShade { get; init; } = 0.045f;
}

/// <summary>The built ground: a grid of heights and the paths, flats and paint that shaped and coloured it.</summary>
public sealed class Terrain
{
    private readonly float[] _heights;
    private readonly TerrainPath[] _paths;

    private readonly bool[] _coarse;

    internal Terrain(Vector2 min, int cellsX, int cellsZ, float cellSize, Func<float, float, float> height,
        IEnumerable<TerrainFlat> flats, IEnumerable<TerrainPath> paths, IEnumerable<TerrainPaint> paint, float? waterLevel,
        (Vector2 Min, Vector2 Max)? detailArea = null)
    {
        if ((cellsX & 1) != 0 || (cellsZ & 1) != 0) throw new ArgumentException("The grid has an even number of cells on each axis (it is drawn in blocks of 2 x 2).");
        Min = min;
        CellsX = cellsX;
        CellsZ = cellsZ;
        CellSize = cellSize;
        _paths = paths.ToArray();
        Paint = paint.ToArray();
        WaterLevel = waterLevel;
        var flatList = flats.Select(f => f with { Height = f.Height ?? height(f.Center.X, f.Center.Y) }).ToArray();
        _heights = new float[(cellsX + 1) * (cellsZ + 1)];
        float lo = float.MaxValue, hi = float.MinValue;
        for (int j = 0; j <= cellsZ; j++)
        {
            for (int i = 0; i <= cellsX; i++)
            {
                float x = min.X + i * cellSize, z = min.Y + j * cellSize;
                float h = height(x, z);
                if (!float.IsFinite(h)) throw new ArgumentException($"The height function gave {h} at ({x}, {z}).", nameof(height));
                foreach (var f in flatList)
                {
                    float outside = f.Outside(new Vector2(x, z));
                    float w = outside <= 0f ? 1f : 1f - MathUtil.SmoothStep(0f, 1f, outside / MathF.Max(0.01f, f.Blend));
                    h = MathUtil.LerpUnclamped(h, f.Height!.Value, w);
                }
                _heights[j * (cellsX + 1) + i] = h;
                lo = MathF.Min(lo, h);
                hi = MathF.Max(hi, h);
            }
        }
        LowestHeight = lo;
        HighestHeight = hi;

        // Far from the detail area, blocks of 2 x 2 cells are drawn as one coarse cell. Their inner grid points are
        // moved onto the coarse surface, so heights, colliders and the finer neighbours all agree with what is drawn.
        _coarse = new bool[(cellsX / 2) * (cellsZ / 2)];
        if (detailArea is var (dMin, dMax))
        {
            for (int bj = 0; bj < cellsZ / 2; bj++)
                for (int bi = 0; bi < cellsX / 2; bi++)
                {
                    var b0 = min + new Vector2(bi * 2, bj * 2) * cellSize;
                    var b1 = b0 + new Vector2(2 * cellSize);
                    bool outside = b1.X <= dMin.X || b0.X >= dMax.X || b1.Y <= dMin.Y || b0.Y >= dMax.Y;
                    if (!outside) continue;
                    _coarse[bj * (cellsX / 2) + bi] = true;
                    int i = bi * 2, j = bj * 2;
                    float a = GridHeight(i, j), b = GridHeight(i + 2, j), c = GridHeight(i + 2, j + 2), d = GridHeight(i, j + 2);
                    SetGrid(i + 1, j, (a + b) / 2f);
                    SetGrid(i + 2, j + 1, (b + c) / 2f);
                    SetGrid(i + 1, j + 2, (d + c) / 2f);
                    SetGrid(i, j + 1, (a + d) / 2f);
                    SetGrid(i + 1, j + 1, (a + c) / 2f);
                }
        }
    }

    private void SetGrid(int i, int j, float h) => _heights[j * (CellsX + 1) + i] = h;

    /// <summary>True when block (bi, bj) of 2 x 2 cells is drawn as one coarse cell cut along its a–c diagonal.</summary>
    internal bool IsCoarseBlock(int bi, int bj) => _coarse[bj * (CellsX / 2) + bi];

    /// <summary>The (x, z) corner of the grid with the smallest coordinates.</summary>
    public Vector2 Min { get; }
    public Vector2 Max => Min + new Vector2(CellsX, CellsZ) * CellSize;
    public int CellsX { get; }
    public int CellsZ { get; }
    /// <summary>Edge of one grid cell, metres.</summary>
    public float CellSize { get; }
    public float LowestHeight { get; }
    public float HighestHeight { get; }
    /// <summary>The surface height of the level's water, when it has water (ground below it is river bed).</summary>
    public float? WaterLevel { get; }
    public IReadOnlyList<TerrainPath> Paths => _paths;
    public IReadOnlyList<TerrainPaint> Paint { get; }

    /// <summary>The height of the grid point (i, j).</summary>
    public float GridHeight(int i, int j) => _heights[Math.Clamp(j, 0, CellsZ) * (CellsX + 1) + Math.Clamp(i, 0, CellsX)];

    /// <summary>The grid point (i, j) in world space.</summary>
    public Vector3 GridPoint(int i, int j) => new(Min.X + i * CellSize, GridHeight(i, j), Min.Y + j * CellSize);

    /// <summary>
    /// True when cell (i, j) is cut along its a–c diagonal (corners a = (i, j), c = (i + 1, j + 1)); the cut alternates
    /// like a chequerboard so the facets do not all lean one way.
    /// </summary>
    internal static bool CutsAlongAc(int i, int j) => ((i + j) & 1) == 0;

    /// <summary>The height of the drawn surface at (x, z); outside the grid, the nearest edge's.</summary>
    public float HeightAt(float x, float z)
    {
        float gx = Math.Clamp((x - Min.X) / CellSize, 0f, CellsX - 1e-4f);
        float gz = Math.Clamp((z - Min.Y) / CellSize, 0f, CellsZ - 1e-4f);
        int i = (int)gx, j = (int)gz;
        float fx = gx - i, fz = gz - j;
        float h00 = GridHeight(i, j), h10 = GridHeight(i + 1, j), h11 = GridHeight(i + 1, j + 1), h01 = GridHeight(i, j + 1);
        if (CutsAlongAc(i, j))
            return fx >= fz ? h00 + (h10 - h00) * fx + (h11 - h10) * fz : h00 + (h11 - h01) * fx + (h01 - h00) * fz;
        return fx + fz <= 1f
            ? h00 + (h10 - h00) * fx + (h01 - h00) * fz
            : h11 + (h01 - h11) * (1f - fx) + (h10 - h11) * (1f - fz);
    }

    public float HeightAt(Vector2 p) => HeightAt(p.X, p.Y);

    /// <summary>The lowest surface height within <paramref name="radius"/> of (x, z) (centre and eight points round it).</summary>
    public float LowestAround(Vector2 p, float radius)
    {
        float h = HeightAt(p);
        for (int k = 0; k < 8; k++)
        {
            float a = k * MathF.Tau / 8f;
            h = MathF.Min(h, HeightAt(p.X + MathF.Sin(a) * radius, p.Y + MathF.Cos(a) * radius));
        }
        return h;
    }

    /// <summary>The highest surface height within <paramref name="radius"/> of (x, z).</summary>
    public float HighestAround(Vector2 p, float radius)
    {
        float h = HeightAt(p);
        for (int k = 0; k < 8; k++)
        {
            float a = k * MathF.Tau / 8f;
            h = MathF.Max(h, HeightAt(p.X + MathF.Sin(a) * radius, p.Y + MathF.Cos(a) * radius));
        }
        return h;
    }

    /// <summary>The surface's up direction at (x, z), from the heights half a cell around it.</summary>
    public Vector3 NormalAt(float x, float z)
    {
        float e = CellSize * 0.5f;
        float dx = HeightAt(x + e, z) - HeightAt(x - e, z);
        float dz = HeightAt(x, z + e) - HeightAt(x, z - e);
        return Vector3.Normalize(new Vector3(-dx, 2f * e, -dz));
    }

    /// <summary>How far (x, z) lies outside the nearest path's edge, in metres (negative on the path).</summary>
    public float PathDistance(Vector2 p)
    {
        float best = float.MaxValue;
        foreach (var path in _paths) best = MathF.Min(best, path.DistanceToCentre(p) - path.Width * 0.5f);
        return best;
    }

    /// <summary>True when (x, z) is at most <paramref name="margin"/> metres beside a path (or on it).</summary>
    public bool NearPath(Vector2 p, float margin = 0f) => PathDistance(p) <= margin;

    /// <summary>True when the ground at (x, z) lies under the water level.</summary>
    public bool UnderWater(Vector2 p, float margin = 0f) => WaterLevel is float w && HeightAt(p) < w + margin;

    /// <summary>The colour of one ground facet from its centre and up direction.</summary>
    internal Vector4 FacetColor(Vector3 centre, Vector3 normal, TerrainColors colors, GameRandom random)
    {
        var pal = colors.Palette;
        var p = new Vector2(centre.X, centre.Z);
        float rockJitter = (Noise.Perlin(p.X * 0.21f, p.Y * 0.21f) - 0.5f) * 0.08f;
        Vector4 c;
        if (WaterLevel is float w && centre.Y < w - 0.05f) c = pal.RiverBed;
        else if (normal.Y < colors.RockSlope + rockJitter)
        {
            // Light and dark rock in broad bands (strata), not speckled facet by facet.
            float band = Noise.Perlin(p.X * 0.08f + centre.Y * 0.25f, p.Y * 0.08f);
            c = Vector4.Lerp(pal.Rock, pal.RockDark, MathUtil.SmoothStep(0.35f, 0.65f, band));
        }
        else if (WaterLevel is float w2 && centre.Y < w2 + colors.ShoreBand) c = pal.Shore;
        else
        {
            float d = PathDistance(p);
            float edgeNoise = (Noise.Perlin(p.X * 0.35f + 11f, p.Y * 0.35f) - 0.5f) * 0.8f;
            if (d + edgeNoise < 0f) c = pal.Path;
            else if (d + edgeNoise < colors.PathEdge) c = pal.PathEdge;
            else
            {
                float t = MathUtil.SmoothStep(0f, 1f, (Noise.Perlin(p.X * 0.035f, p.Y * 0.035f) - 0.3f) / 0.4f);
                c = Vector4.Lerp(pal.Grass, pal.GrassDark, t);
                float range = MathF.Max(1f, HighestHeight - LowestHeight);
                float high = MathUtil.SmoothStep(0f, 1f, ((centre.Y - LowestHeight) / range - 0.45f) / 0.35f);
                c = Vector4.Lerp(c, pal.GrassHigh, high);
                foreach (var paint in Paint)
                {
                    float ragged = (Noise.Perlin(p.X * 0.3f + 5f, p.Y * 0.3f + 7f) - 0.5f) * 2f * paint.Raggedness * paint.Radius;
                    if (Vector2.Distance(p, paint.Center) + ragged < paint.Radius) c = paint.Color;
                }
            }
        }
        return Model.Shade(c, random, colors.FacetShade);
    }
}

/// <summary>Height functions for <see cref="LevelBuilder.Terrain"/> made from data.</summary>
public static class Heightmaps
{
    /// <summary>
    /// A height function that samples a grid of heights (metres, <c>heights[row, column]</c>, rows along +Z, columns
    /// along +X) laid over the rectangle from <paramref name="min"/> to <paramref name="min"/> + <paramref name="size"/>,
    /// blending bilinearly between samples and holding the edge values outside.
    /// </summary>
    public static Func<float, float, float> FromGrid(float[,] heights, Vector2 min, Vector2 size)
    {
        ArgumentNullException.ThrowIfNull(heights);
        int rows = heights.GetLength(0), columns = heights.GetLength(1);
        if (rows < 2 || columns < 2) throw new ArgumentException("A heightmap needs at least 2 x 2 samples.", nameof(heights));
        if (!(size.X > 0 && size.Y > 0)) throw new ArgumentOutOfRangeException(nameof(size), size, "The heightmap needs an area above zero.");
        var copy = (float[,])heights.Clone();
        return (x, z) =>
        {
            float gx = Math.Clamp((x - min.X) / size.X, 0f, 1f) * (columns - 1);
            float gz = Math.Clamp((z - min.Y) / size.Y, 0f, 1f) * (rows - 1);
            int c = Math.Min((int)gx, columns - 2), r = Math.Min((int)gz, rows - 2);
            float fx = gx - c, fz = gz - r;
            float a = MathUtil.LerpUnclamped(copy[r, c], copy[r, c + 1], fx);
            float b = MathUtil.LerpUnclamped(copy[r + 1, c], copy[r + 1, c + 1], fx);
            return MathUtil.LerpUnclamped(a, b, fz);
        };
    }
}

/// <summary>Distances and lengths along polylines of (x, z) points.</summary>
public static class Polyline
{
    /// <summary>The distance from <paramref name="p"/> to the nearest segment of the polyline.</summary>
    public static float Distance(ReadOnlySpan<Vector2> points, Vector2 p)
    {
        if (points.Length == 0) return float.MaxValue;
        if (points.Length == 1) return Vector2.Distance(points[0], p);
        float best = float.MaxValue;
        for (int i = 0; i + 1 < points.Length; i++) best = MathF.Min(best, SegmentDistance(points[i], points[i + 1], p));
        return best;
    }

    public static float SegmentDistance(Vector2 a, Vector2 b, Vector2 p)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 < 1e-9f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
        return Vector2.Distance(a + ab * t, p);
    }

    /// <summary>Points every <paramref name="spacing"/> metres along the polyline (its ends included).</summary>
    public static List<Vector2> Resample(ReadOnlySpan<Vector2> points, float spacing)
    {
        var result = new List<Vector2>();
        if (points.Length == 0) return result;
        result.Add(points[0]);
        float carried = 0f;
        for (int i = 0; i + 1 < points.Length; i++)
        {
            var a = points[i];
            var b = points[i + 1];
            float len = Vector2.Distance(a, b);
            float at = spacing - carried;
            while (at <= len)
            {
                result.Add(Vector2.Lerp(a, b, at / len));
                at += spacing;
            }
            carried = len - (at - spacing);
        }
        if (Vector2.Distance(result[^1], points[^1]) > spacing * 0.3f) result.Add(points[^1]);
        return result;
    }

    /// <summary>A smooth curve through the points (Catmull-Rom), <paramref name="perSegment"/> points per span.</summary>
    public static Vector2[] Smooth(ReadOnlySpan<Vector2> points, int perSegment = 4)
    {
        if (points.Length < 3) return points.ToArray();
        var result = new List<Vector2>();
        for (int i = 0; i + 1 < points.Length; i++)
        {
            var p0 = points[Math.Max(0, i - 1)];
            var p1 = points[i];
            var p2 = points[i + 1];
            var p3 = points[Math.Min(points.Length - 1, i + 2)];
            for (int s = 0; s < perSegment; s++)
            {
                float t = s / (float)perSegment, t2 = t * t, t3 = t2 * t;
                result.Add(0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3));
            }
        }
        result.Add(points[^1]);
        return result.ToArray();
    }
}
