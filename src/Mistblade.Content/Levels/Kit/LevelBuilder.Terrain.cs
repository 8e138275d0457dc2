// The ground builders: the terrain (drawn in chunks, one collider on the Ground layer over the play area) and the
// invisible boundary round the play area.
using System.Numerics;
using Mistblade.Engine.Core;
using Mistblade.Engine.Physics;
using Mistblade.Game.Flow;

namespace Mistblade.Content.Levels.Kit;

public sealed partial class LevelBuilder
{
    /// <summary>Grid cells per drawn terrain chunk along each axis (even: chunks hold whole 2 x 2 blocks).</summary>
    private const int ChunkCells = 16;

    /// <summary>Offset of the terrain grid from the terrain's centre, metres (see Terrain).</summary>
    private static readonly Vector2 GridShift = new(0.371f, 0.613f);

    /// <summary>How far beyond the play area the ground keeps its full detail, metres; farther out it is drawn coarser.</summary>
    private const float DetailMargin = 10f;

    /// <summary>
    /// Builds the ground: <paramref name="size"/> metres (x, z) around <paramref name="center"/>, heights from
    /// <paramref name="height"/> sampled every <paramref name="cellSize"/> metres, levelled by <paramref name="flats"/>,
    /// coloured with <paramref name="paths"/>, <paramref name="paint"/> and the palette. Only the
    /// <paramref name="playArea"/> (min, max corners; the whole terrain when null) is solid: the ground beyond it is
    /// scenery behind the boundary, drawn in cells twice as large once it is some way off. With <paramref name="waterLevel"/>, ground below it is coloured as river bed and shore.
    /// </summary>
    public Terrain Terrain(Vector2 size, Func<float, float, float> height, Vector2 center = default, float cellSize = 2.5f,
        IEnumerable<TerrainFlat>? flats = null, IEnumerable<TerrainPath>? paths = null, IEnumerable<TerrainPaint>? paint = null,
        (Vector2 Min, Vector2 Max)? playArea = null, float? waterLevel = null, TerrainColors? colors = null)
    {
        ArgumentNullException.ThrowIfNull(height);
        if (_terrain != null) throw new InvalidOperationException("A level has one terrain.");
        if (!(size.X > 0 && size.Y > 0)) throw new ArgumentOutOfRangeException(nameof(size), size, "The terrain needs a size above zero.");
        if (!(cellSize >= 0.5f && cellSize <= 20f)) throw new ArgumentOutOfRangeException(nameof(cellSize), cellSize, "Cells are 0.5..20 m.");
        // An even number of cells each way: far ground is drawn in blocks of 2 x 2.
        int cellsX = Math.Max(2, 2 * (int)MathF.Round(size.X / cellSize / 2f));
        int cellsZ = Math.Max(2, 2 * (int)MathF.Round(size.Y / cellSize / 2f));
        // The grid is shifted off round coordinates: a ray straight down exactly onto a shared triangle edge can miss both
        // triangles of a mesh collider, and designers place things at round coordinates.
        var min = center - new Vector2(cellsX, cellsZ) * cellSize / 2f + GridShift;
        (Vector2, Vector2)? detail = playArea is var (pMin, pMax) ? (pMin - new Vector2(DetailMargin), pMax + new Vector2(DetailMargin)) : null;
        var t = new Terrain(min, cellsX, cellsZ, cellSize, height, flats ?? [], paths ?? [], paint ?? [], waterLevel, detail);
        _terrain = t;
        var area = playArea ?? (t.Min, t.Max);
        Layout.PlayMin = area.Min;
        Layout.PlayMax = area.Max;
        colors ??= new TerrainColors(Palette);

        // Drawn in chunks so no mesh nears the vertex limit; the batcher regroups them by cell.
        var random = new GameRandom(Random.Range(0, int.MaxValue));
        for (int cj = 0; cj < cellsZ; cj += ChunkCells)
        {
            for (int ci = 0; ci < cellsX; ci += ChunkCells)
            {
                var model = new Model();
                void Facet(Vector3 a, Vector3 b, Vector3 c)
                {
                    var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
                    if (n.Y < 0) n = -n;
                    model.TriangleUp(a, b, c, t.FacetColor((a + b + c) / 3f, n, colors, random));
                }
                for (int j = cj; j < Math.Min(cj + ChunkCells, cellsZ); j += 2)
                    for (int i = ci; i < Math.Min(ci + ChunkCells, cellsX); i += 2)
                    {
                        if (t.IsCoarseBlock(i / 2, j / 2))
                        {
                            Facet(t.GridPoint(i, j), t.GridPoint(i + 2, j + 2), t.GridPoint(i + 2, j));
                            Facet(t.GridPoint(i, j), t.GridPoint(i, j + 2), t.GridPoint(i + 2, j + 2));
                            continue;
                        }
                        for (int fj = j; fj < j + 2; fj++)
                            for (int fi = i; fi < i + 2; fi++)
                                foreach (var (a, b, c) in CellTriangles(t, fi, fj)) Facet(a, b, c);
                    }
                var chunk = Place($"Terrain Chunk {ci / ChunkCells},{cj / ChunkCells}", TerrainGroup, Vector3.Zero, layer: ProjectSettings.Ground);
                Draw(chunk, model, Looks.Ground);
            }
        }

        // One collider over the play area (and a cell of margin), shared grid corners, faces up.
        int i0 = Math.Clamp((int)MathF.Floor((area.Min.X - t.Min.X) / cellSize) - 1, 0, cellsX);
        int i1 = Math.Clamp((int)MathF.Ceiling((area.Max.X - t.Min.X) / cellSize) + 1, 0, cellsX);
        int j0 = Math.Clamp((int)MathF.Floor((area.Min.Y - t.Min.Y) / cellSize) - 1, 0, cellsZ);
        int j1 = Math.Clamp((int)MathF.Ceiling((area.Max.Y - t.Min.Y) / cellSize) + 1, 0, cellsZ);
        int w = i1 - i0 + 1;
        var vertices = new Vector3[w * (j1 - j0 + 1)];
        for (int j = j0; j <= j1; j++)
            for (int i = i0; i <= i1; i++) vertices[(j - j0) * w + (i - i0)] = t.GridPoint(i, j);
        var indices = new List<int>((i1 - i0) * (j1 - j0) * 6);
        for (int j = j0; j < j1; j++)
        {
            for (int i = i0; i < i1; i++)
            {
                int a = (j - j0) * w + (i - i0), b = a + 1, d = a + w, c = d + 1;
                // Wound so Cross(b − a, c − a) points up: the solid side of the collider is above.
                if (Kit.Terrain.CutsAlongAc(i, j)) indices.AddRange([a, c, b, a, d, c]);
                else indices.AddRange([a, d, b, b, d, c]);
            }
        }
        var ground = Place("Terrain Collider", TerrainGroup, Vector3.Zero, layer: ProjectSettings.Ground);
        ground.AddComponent(new MeshCollider { Mesh = new CollisionMesh(vertices, indices.ToArray()) });
        return t;
    }

    /// <summary>The two triangles of grid cell (i, j) in world space, cut along the cell's diagonal.</summary>
    private static IEnumerable<(Vector3, Vector3, Vector3)> CellTriangles(Terrain t, int i, int j)
    {
        var a = t.GridPoint(i, j);
        var b = t.GridPoint(i + 1, j);
        var c = t.GridPoint(i + 1, j + 1);
        var d = t.GridPoint(i, j + 1);
        if (Kit.Terrain.CutsAlongAc(i, j))
        {
            yield return (a, c, b);
            yield return (a, d, c);
        }
        else
        {
            yield return (a, d, b);
            yield return (b, d, c);
        }
    }

    /// <summary>
    /// Invisible walls round the play area, <paramref name="height"/> metres above the highest ground. Thin, so the
    /// navigation bake finds no floor on top of them, and backed by thick ones the bake does not see (layer
    /// Boundary), which a dash cannot pass through between two physics steps. Under it all,
    /// <paramref name="killDepth"/> metres below the lowest ground, the kill plane: what falls past it has left the level.
    /// </summary>
    public void Boundary(float height = 30f, float killDepth = 10f)
    {
        Scene.CreateObject("Kill Plane").AddComponent(new KillPlane { Height = Ground.LowestHeight - killDepth });
        var root = Place("Boundary", TerrainGroup, Vector3.Zero);
        float bottom = Ground.LowestHeight - 5f, top = Ground.HighestHeight + height;
        foreach (var (center, size) in BoundaryWalls(Layout.PlayMin, Layout.PlayMax, bottom, top, ThinBoundary))
            Box(root, center, size);
        var backing = Place("Boundary Backing", TerrainGroup, Vector3.Zero, layer: ProjectSettings.Boundary);
        var outside = new Vector2(ThinBoundary);
        foreach (var (center, size) in BoundaryWalls(Layout.PlayMin - outside, Layout.PlayMax + outside, bottom, top, ThickBoundary))
            Box(backing, center, size);
    }

    /// <summary>Thickness of the walls the navigation bake sees, metres.</summary>
    public const float ThinBoundary = 0.4f;

    /// <summary>
    /// Thickness of the walls that stop a body, metres: more than twice the farthest a dash carries the player in one
    /// physics step (26 m/s at 50 steps a second), so that he is always pushed back to the side he came from.
    /// </summary>
    public const float ThickBoundary = 2f;

    /// <summary>Centres and sizes of four walls <paramref name="thickness"/> thick just outside the area from
    /// <paramref name="min"/> to <paramref name="max"/> (x, z), from height <paramref name="bottom"/> to <paramref name="top"/>.</summary>
    public static IEnumerable<(Vector3 Center, Vector3 Size)> BoundaryWalls(Vector2 min, Vector2 max, float bottom, float top, float thickness)
    {
        float mid = (top + bottom) / 2f, tall = top - bottom;
        var c = (min + max) / 2f;
        var s = max - min;
        yield return (new Vector3(c.X, mid, min.Y - thickness / 2), new Vector3(s.X + 2 * thickness, tall, thickness));
        yield return (new Vector3(c.X, mid, max.Y + thickness / 2), new Vector3(s.X + 2 * thickness, tall, thickness));
        yield return (new Vector3(min.X - thickness / 2, mid, c.Y), new Vector3(thickness, tall, s.Y));
        yield return (new Vector3(max.X + thickness / 2, mid, c.Y), new Vector3(thickness, tall, s.Y));
    }
}
