// NavigationMesh: the baked walkable surface of a level as convex polygons (rectangles in the ground plane with a
// height field each) and the portals between them, with a tile index for point queries. It answers nearest-point
// sampling, paths, ray casts along the surface and random reachable points. It is immutable once baked; its
// scratch buffers make it single-threaded (the frame loop's thread).
using System.Numerics;
using Mistblade.Engine.Core;

namespace Mistblade.Engine.Navigation;

/// <summary>A point found on a navigation mesh.</summary>
/// <param name="Position">The point on the mesh, world space.</param>
/// <param name="Distance">Distance from the queried point in metres.</param>
/// <param name="Area">The area of the polygon the point lies on.</param>
public readonly record struct NavigationHit(Vector3 Position, float Distance, int Area);

/// <summary>The walkable surface of a level, baked from its static geometry.</summary>
public sealed class NavigationMesh
{
    internal struct Polygon
    {
        public float MinX, MinZ, MaxX, MaxZ, MinY, MaxY;
        public int CellX, CellZ, CellsX, CellsZ, HeightStart;
        public int FirstLink, LinkCount, Area, Island;
    }

    /// <summary>A portal from one polygon to a neighbour, through a side (0 -x, 1 +z, 2 +x, 3 -z).</summary>
    internal struct Link
    {
        public int To, Side, ToArea;
        public Vector3 Left, Right; // seen from inside the polygon, looking out through the side
        public float Lo, Hi; // the portal's extent along the side (z for x sides, x for z sides)
    }

    private const int TileCells = 32;
    private const float Epsilon = 1e-4f;

    internal readonly Polygon[] Polygons;
    internal readonly Link[] Links;
    private readonly float[] _heights;
    private readonly Vector3 _origin;
    private readonly float _cellSize;
    private readonly int _cellsX, _cellsZ;
    private readonly int _tilesX, _tilesZ;
    private readonly float _tileSize;
    private readonly int[] _tileStart, _tilePolygons;
    private readonly int[] _stamp;
    private int _stampValue;
    private NavigationQuery? _query;

    internal NavigationMesh(in NavigationBakeSettings settings, Vector3 origin, float cellSize, Polygon[] polygons, Link[] links, float[] heights, int cellsX, int cellsZ)
    {
        Settings = settings;
        _origin = origin;
        _cellSize = cellSize;
        Polygons = polygons;
        Links = links;
        _heights = heights;
        _cellsX = cellsX;
        _cellsZ = cellsZ;
        _stamp = new int[polygons.Length];
        _tileSize = TileCells * cellSize;
        _tilesX = Math.Max(1, (cellsX + TileCells - 1) / TileCells);
        _tilesZ = Math.Max(1, (cellsZ + TileCells - 1) / TileCells);

        // Tile index: every polygon is listed in each tile it overlaps.
        var counts = new int[_tilesX * _tilesZ + 1];
        for (int p = 0; p < polygons.Length; p++)
        {
            TileRange(polygons[p], out int tx0, out int tz0, out int tx1, out int tz1);
            for (int tz = tz0; tz <= tz1; tz++)
                for (int tx = tx0; tx <= tx1; tx++) counts[tz * _tilesX + tx]++;
        }
        _tileStart = new int[counts.Length];
        for (int i = 0, sum = 0; i < counts.Length; i++)
        {
            _tileStart[i] = sum;
            sum += counts[i];
        }
        _tilePolygons = new int[_tileStart[^1]];
        var fill = (int[])_tileStart.Clone();
        for (int p = 0; p < polygons.Length; p++)
        {
            TileRange(polygons[p], out int tx0, out int tz0, out int tx1, out int tz1);
            for (int tz = tz0; tz <= tz1; tz++)
                for (int tx = tx0; tx <= tx1; tx++) _tilePolygons[fill[tz * _tilesX + tx]++] = p;
        }

        LabelIslands();
        BoundsMin = new Vector3(float.MaxValue);
        BoundsMax = new Vector3(float.MinValue);
        foreach (var p in polygons)
        {
            BoundsMin = Vector3.Min(BoundsMin, new Vector3(p.MinX, p.MinY, p.MinZ));
            BoundsMax = Vector3.Max(BoundsMax, new Vector3(p.MaxX, p.MaxY, p.MaxZ));
        }
        if (polygons.Length == 0) BoundsMin = BoundsMax = Vector3.Zero;
    }

    internal static NavigationMesh Empty(in NavigationBakeSettings settings) => new(settings, Vector3.Zero, settings.CellSize, [], [], [], 1, 1);

    /// <summary>Bakes a navigation mesh from <paramref name="geometry"/> (no caching; see <see cref="NavigationSystem.Bake"/>).</summary>
    public static NavigationMesh Bake(NavigationGeometry geometry, NavigationBakeSettings settings) => NavigationMeshBuilder.Build(geometry, settings);

    // What the mesh was built from, for writing it to a file and reading it back (NavigationMeshFile).
    internal Vector3 Origin => _origin;
    internal float CellSize => _cellSize;
    internal int CellsX => _cellsX;
    internal int CellsZ => _cellsZ;
    internal ReadOnlySpan<float> Heights => _heights;

    /// <summary>The settings the mesh was baked with.</summary>
    public NavigationBakeSettings Settings { get; }

    public int PolygonCount => Polygons.Length;

    /// <summary>Corners of the box around every polygon (zero for an empty mesh).</summary>
    public Vector3 BoundsMin { get; }
    public Vector3 BoundsMax { get; }

    /// <summary>The fingerprint of the geometry and settings the mesh was baked from (0 when not baked through the cache).</summary>
    public ulong GeometryHash { get; internal set; }

    /// <summary>How far (metres, horizontally) a path's start and end may lie from the mesh and still be placed on it.</summary>
    public float EndpointSearchRadius => MathF.Max(1f, 2f * Settings.AgentRadius + 2f * Settings.CellSize);

    /// <summary>How far (metres, vertically) a path's start and end may lie above or below the mesh.</summary>
    public float EndpointSearchHeight => Settings.AgentHeight;

    /// <summary>How far (metres, horizontally) a path's end may lie from the requested target and the path still count as complete.</summary>
    public float ArrivalTolerance => Settings.AgentRadius + Settings.CellSize;

    /// <summary>How far (metres, vertically) a path's end may lie from the requested target and the path still count as complete (a jumping target stays reachable).</summary>
    public float ArrivalHeightTolerance => 0.75f * Settings.AgentHeight;

    /// <summary>The area of polygon <paramref name="index"/>.</summary>
    public int AreaOf(int index) => Polygons[index].Area;

    /// <summary>Writes the four corners of polygon <paramref name="index"/> (counter-clockwise seen from above) and returns 4.</summary>
    public int GetPolygonCorners(int index, Span<Vector3> corners)
    {
        ref readonly var p = ref Polygons[index];
        corners[0] = new Vector3(p.MinX, HeightAt(index, p.MinX, p.MinZ), p.MinZ);
        corners[1] = new Vector3(p.MinX, HeightAt(index, p.MinX, p.MaxZ), p.MaxZ);
        corners[2] = new Vector3(p.MaxX, HeightAt(index, p.MaxX, p.MaxZ), p.MaxZ);
        corners[3] = new Vector3(p.MaxX, HeightAt(index, p.MaxX, p.MinZ), p.MinZ);
        return 4;
    }

    // ---- queries ----

    /// <summary>
    /// The nearest point of the mesh to <paramref name="position"/> within <paramref name="maxDistance"/> metres, on a
    /// polygon whose area is in <paramref name="areaMask"/>. False (and a default hit) when there is none, or when the
    /// position or distance is not finite.
    /// </summary>
    public bool SamplePosition(Vector3 position, float maxDistance, int areaMask, out NavigationHit hit)
    {
        hit = default;
        if (!Finite(position) || !(maxDistance >= 0f) || !float.IsFinite(maxDistance)) return false;
        int p = FindNearest(position, maxDistance, maxDistance, areaMask, out var nearest, out float d2);
        if (p < 0 || d2 > maxDistance * maxDistance) return false;
        hit = new NavigationHit(nearest, MathF.Sqrt(d2), Polygons[p].Area);
        return true;
    }

    /// <summary>
    /// Computes a path from <paramref name="from"/> to <paramref name="to"/> over polygons in <paramref name="areaMask"/>
    /// into <paramref name="path"/>. Both ends are placed on the mesh within <see cref="EndpointSearchRadius"/>; a
    /// target that cannot be reached gives a partial path to the reachable point nearest to it. Returns false (status
    /// invalid) when an end is off the mesh or not finite. Allocates nothing once the path's buffers are large enough.
    /// </summary>
    public bool CalculatePath(Vector3 from, Vector3 to, int areaMask, NavigationPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        path.Reset(this);
        if (!Finite(from) || !Finite(to)) return false;
        int start = FindStart(from, areaMask, out var startPoint);
        if (start < 0) return false;
        return CalculatePath(start, startPoint, to, areaMask, path) != NavigationPathStatus.Invalid;
    }

    /// <summary>How much farther than <see cref="EndpointSearchRadius"/> a path's start looks for mesh at its own height before it takes mesh above it.</summary>
    public const float StartWideningFactor = 3f;

    // Where a path starts: the nearest mesh point, unless that lies more than a step above the walker (the top of a
    // terrace he stands against, where the ground at his feet is too near the wall and a lantern to be mesh): then
    // the nearest mesh within a step of his height a little farther out, if there is one. A path from the terrace
    // top would lead him straight into its wall.
    private int FindStart(Vector3 from, int areaMask, out Vector3 point)
    {
        int start = FindNearest(from, EndpointSearchRadius, EndpointSearchHeight, areaMask, out point, out _);
        if (start < 0 || point.Y - from.Y <= Settings.StepHeight) return start;
        int level = FindNearest(from, EndpointSearchRadius * StartWideningFactor, Settings.StepHeight, areaMask, out var levelPoint, out _);
        if (level < 0) return start;
        point = levelPoint;
        return level;
    }

    internal NavigationPathStatus CalculatePath(int startPoly, Vector3 start, Vector3 to, int areaMask, NavigationPath path)
    {
        path.Reset(this);
        if (!Finite(to)) return NavigationPathStatus.Invalid;
        int end = FindNearest(to, EndpointSearchRadius, EndpointSearchHeight, areaMask, out var endPoint, out _);
        if (end < 0) return NavigationPathStatus.Invalid;
        _query ??= new NavigationQuery(this);
        var status = _query.FindPath(startPoly, start, end, endPoint, areaMask, path);
        if (status == NavigationPathStatus.Complete)
        {
            var d = endPoint - to;
            if (d.X * d.X + d.Z * d.Z > ArrivalTolerance * ArrivalTolerance || MathF.Abs(d.Y) > ArrivalHeightTolerance)
                status = NavigationPathStatus.Partial;
        }
        path.Status = status;
        return status;
    }

    /// <summary>
    /// Casts a ray along the surface from the mesh point nearest to <paramref name="from"/> towards <paramref name="to"/>
    /// (in the ground plane). True when an edge of the walkable area blocks it before <paramref name="to"/>; the hit is the
    /// point where it stopped. False when the way is clear, or when <paramref name="from"/> is off the mesh (hit distance 0).
    /// </summary>
    public bool Raycast(Vector3 from, Vector3 to, int areaMask, out NavigationHit hit)
    {
        hit = default;
        if (!Finite(from) || !Finite(to)) return false;
        int start = FindNearest(from, EndpointSearchRadius, EndpointSearchHeight, areaMask, out var startPoint, out _);
        if (start < 0) return false;
        bool clear = Raycast(start, startPoint, to, areaMask, out int last, out var stop);
        hit = new NavigationHit(stop, Vector2.Distance(new Vector2(startPoint.X, startPoint.Z), new Vector2(stop.X, stop.Z)), Polygons[last].Area);
        return !clear;
    }

    /// <summary>
    /// A uniformly random point of the mesh within <paramref name="radius"/> metres (in the ground plane) of
    /// <paramref name="center"/> that can be walked to from the mesh point nearest the centre without leaving the
    /// circle. Draws from <paramref name="random"/>. False when the centre is not within <paramref name="radius"/> of the mesh.
    /// </summary>
    public bool RandomReachablePoint(Vector3 center, float radius, int areaMask, GameRandom random, out NavigationHit hit)
    {
        ArgumentNullException.ThrowIfNull(random);
        hit = default;
        if (!Finite(center) || !(radius >= 0f) || !float.IsFinite(radius)) return false;
        int start = FindNearest(center, radius, MathF.Max(radius, EndpointSearchHeight), areaMask, out var startPoint, out _);
        if (start < 0) return false;
        _query ??= new NavigationQuery(this);
        var point = _query.RandomPoint(start, startPoint, center, radius, areaMask, random, out int poly);
        hit = new NavigationHit(point, Vector3.Distance(point, center), Polygons[poly].Area);
        return true;
    }

    // ---- internals shared with the agents and the search ----

    internal static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    internal static bool InRect(in Polygon p, float x, float z) =>
        x >= p.MinX - Epsilon && x <= p.MaxX + Epsilon && z >= p.MinZ - Epsilon && z <= p.MaxZ + Epsilon;

    /// <summary>The floor height of polygon <paramref name="poly"/> at (x, z), interpolated between cell centres.</summary>
    internal float HeightAt(int poly, float x, float z)
    {
        ref readonly var p = ref Polygons[poly];
        float fx = Math.Clamp((x - _origin.X) / _cellSize - 0.5f - p.CellX, 0f, p.CellsX - 1);
        float fz = Math.Clamp((z - _origin.Z) / _cellSize - 0.5f - p.CellZ, 0f, p.CellsZ - 1);
        int ix = Math.Min((int)fx, p.CellsX - 1), iz = Math.Min((int)fz, p.CellsZ - 1);
        int ix1 = Math.Min(ix + 1, p.CellsX - 1), iz1 = Math.Min(iz + 1, p.CellsZ - 1);
        float tx = fx - ix, tz = fz - iz;
        int row0 = p.HeightStart + iz * p.CellsX, row1 = p.HeightStart + iz1 * p.CellsX;
        float h0 = _heights[row0 + ix] + (_heights[row0 + ix1] - _heights[row0 + ix]) * tx;
        float h1 = _heights[row1 + ix] + (_heights[row1 + ix1] - _heights[row1 + ix]) * tx;
        return h0 + (h1 - h0) * tz;
    }

    internal Vector3 ClosestPointOn(int poly, Vector3 position)
    {
        ref readonly var p = ref Polygons[poly];
        float x = Math.Clamp(position.X, p.MinX, p.MaxX);
        float z = Math.Clamp(position.Z, p.MinZ, p.MaxZ);
        return new Vector3(x, HeightAt(poly, x, z), z);
    }

    private void TileRange(in Polygon p, out int tx0, out int tz0, out int tx1, out int tz1)
    {
        tx0 = Math.Clamp((int)((p.MinX - _origin.X) / _tileSize), 0, _tilesX - 1);
        tx1 = Math.Clamp((int)((p.MaxX - _origin.X - Epsilon) / _tileSize), 0, _tilesX - 1);
        tz0 = Math.Clamp((int)((p.MinZ - _origin.Z) / _tileSize), 0, _tilesZ - 1);
        tz1 = Math.Clamp((int)((p.MaxZ - _origin.Z - Epsilon) / _tileSize), 0, _tilesZ - 1);
    }

    internal int NextStamp()
    {
        if (++_stampValue == int.MaxValue)
        {
            Array.Clear(_stamp);
            _stampValue = 1;
        }
        return _stampValue;
    }

    /// <summary>
    /// The polygon (area in the mask) whose closest point to <paramref name="position"/> is nearest, within
    /// <paramref name="horizontal"/> metres in the ground plane and <paramref name="vertical"/> metres up or down; -1 if none.
    /// </summary>
    internal int FindNearest(Vector3 position, float horizontal, float vertical, int areaMask, out Vector3 nearest, out float distanceSquared)
    {
        nearest = default;
        distanceSquared = float.MaxValue;
        if (Polygons.Length == 0) return -1;
        float fx0 = (position.X - horizontal - _origin.X) / _tileSize, fx1 = (position.X + horizontal - _origin.X) / _tileSize;
        float fz0 = (position.Z - horizontal - _origin.Z) / _tileSize, fz1 = (position.Z + horizontal - _origin.Z) / _tileSize;
        if (fx1 < 0 || fz1 < 0 || fx0 >= _tilesX || fz0 >= _tilesZ) return -1;
        int tx0 = Math.Max(0, (int)fx0), tx1 = Math.Min(_tilesX - 1, (int)fx1);
        int tz0 = Math.Max(0, (int)fz0), tz1 = Math.Min(_tilesZ - 1, (int)fz1);
        int stamp = NextStamp();
        int best = -1;
        float h2 = horizontal * horizontal;
        for (int tz = tz0; tz <= tz1; tz++)
            for (int tx = tx0; tx <= tx1; tx++)
            {
                int t = tz * _tilesX + tx;
                for (int i = _tileStart[t]; i < _tileStart[t + 1]; i++)
                {
                    int pi = _tilePolygons[i];
                    if (_stamp[pi] == stamp) continue;
                    _stamp[pi] = stamp;
                    ref readonly var p = ref Polygons[pi];
                    if (!NavigationAreas.InMask(p.Area, areaMask)) continue;
                    if (position.Y < p.MinY - vertical || position.Y > p.MaxY + vertical) continue;
                    float x = Math.Clamp(position.X, p.MinX, p.MaxX), z = Math.Clamp(position.Z, p.MinZ, p.MaxZ);
                    float dx = x - position.X, dz = z - position.Z;
                    float dh = dx * dx + dz * dz;
                    if (dh > h2 || dh >= distanceSquared) continue;
                    float y = HeightAt(pi, x, z);
                    float dy = y - position.Y;
                    if (MathF.Abs(dy) > vertical) continue;
                    float d2 = dh + dy * dy;
                    if (d2 >= distanceSquared) continue;
                    distanceSquared = d2;
                    nearest = new Vector3(x, y, z);
                    best = pi;
                }
            }
        return best;
    }

    /// <summary>
    /// Moves from <paramref name="from"/> (on polygon <paramref name="poly"/>) towards <paramref name="to"/> in the ground
    /// plane, crossing portals into polygons of the mask and sliding along edges that have none. Returns the polygon
    /// reached; <paramref name="result"/> is the point on it, with the floor height.
    /// </summary>
    internal int MoveAlongSurface(int poly, Vector3 from, Vector3 to, int areaMask, out Vector3 result)
    {
        float px = from.X, pz = from.Z, tx = to.X, tz = to.Z;
        int cur = poly;
        for (int iteration = 0; iteration < 64; iteration++)
        {
            ref readonly var p = ref Polygons[cur];
            if (InRect(p, tx, tz)) { px = tx; pz = tz; break; }
            if (!Exit(p, px, pz, tx, tz, out float ex, out float ez, out int sideA, out int sideB))
            {
                px = Math.Clamp(tx, p.MinX, p.MaxX);
                pz = Math.Clamp(tz, p.MinZ, p.MaxZ);
                break;
            }
            int next = FindPortal(cur, sideA, ex, ez, areaMask);
            if (next < 0 && sideB >= 0) next = FindPortal(cur, sideB, ex, ez, areaMask);
            if (next >= 0)
            {
                px = ex;
                pz = ez;
                cur = next;
                continue;
            }
            // Blocked: keep the motion along the blocked side and drop the part across it.
            px = ex;
            pz = ez;
            if (sideA == 0 || sideA == 2 || sideB == 0 || sideB == 2) tx = sideA == 0 || sideB == 0 ? p.MinX : p.MaxX;
            if (sideA == 1 || sideA == 3 || sideB == 1 || sideB == 3) tz = sideA == 3 || sideB == 3 ? p.MinZ : p.MaxZ;
        }
        px = Math.Clamp(px, Polygons[cur].MinX, Polygons[cur].MaxX);
        pz = Math.Clamp(pz, Polygons[cur].MinZ, Polygons[cur].MaxZ);
        result = new Vector3(px, HeightAt(cur, px, pz), pz);
        return cur;
    }

    /// <summary>
    /// Walks the straight line from <paramref name="from"/> to <paramref name="to"/> across portals. True when it gets
    /// there; false when an edge without a portal (or into an area outside the mask) stops it at <paramref name="stop"/>.
    /// </summary>
    internal bool Raycast(int poly, Vector3 from, Vector3 to, int areaMask, out int last, out Vector3 stop)
    {
        float px = from.X, pz = from.Z;
        int cur = poly;
        for (int iteration = 0; iteration < 4096; iteration++)
        {
            ref readonly var p = ref Polygons[cur];
            if (InRect(p, to.X, to.Z))
            {
                last = cur;
                stop = new Vector3(to.X, HeightAt(cur, to.X, to.Z), to.Z);
                return true;
            }
            if (!Exit(p, px, pz, to.X, to.Z, out float ex, out float ez, out int sideA, out int sideB)) break;
            int next = FindPortal(cur, sideA, ex, ez, areaMask);
            if (next < 0 && sideB >= 0) next = FindPortal(cur, sideB, ex, ez, areaMask);
            px = ex;
            pz = ez;
            if (next < 0) break;
            cur = next;
        }
        last = cur;
        stop = new Vector3(px, HeightAt(cur, px, pz), pz);
        return false;
    }

    /// <summary>Where the segment from (px, pz) to (tx, tz) leaves the rectangle, and through which side(s).</summary>
    private static bool Exit(in Polygon p, float px, float pz, float tx, float tz, out float ex, out float ez, out int sideA, out int sideB)
    {
        float dx = tx - px, dz = tz - pz;
        float tX = float.MaxValue, tZ = float.MaxValue;
        int sX = -1, sZ = -1;
        if (dx > 1e-9f) { tX = (p.MaxX - px) / dx; sX = 2; }
        else if (dx < -1e-9f) { tX = (p.MinX - px) / dx; sX = 0; }
        if (dz > 1e-9f) { tZ = (p.MaxZ - pz) / dz; sZ = 1; }
        else if (dz < -1e-9f) { tZ = (p.MinZ - pz) / dz; sZ = 3; }
        sideB = -1;
        float t;
        if (tX < tZ)
        {
            t = tX;
            sideA = sX;
            if (tZ - tX < 1e-5f) sideB = sZ;
        }
        else
        {
            t = tZ;
            sideA = sZ;
            if (sX >= 0 && tX - tZ < 1e-5f) sideB = sX;
        }
        if (sideA < 0)
        {
            ex = px;
            ez = pz;
            return false;
        }
        t = Math.Clamp(t, 0f, 1f);
        ex = px + dx * t;
        ez = pz + dz * t;
        // Land exactly on the side so the neighbour's rectangle contains the point.
        if (sideA == 2 || sideB == 2) ex = p.MaxX;
        else if (sideA == 0 || sideB == 0) ex = p.MinX;
        if (sideA == 1 || sideB == 1) ez = p.MaxZ;
        else if (sideA == 3 || sideB == 3) ez = p.MinZ;
        return true;
    }

    private int FindPortal(int poly, int side, float x, float z, int areaMask)
    {
        ref readonly var p = ref Polygons[poly];
        float along = side == 0 || side == 2 ? z : x;
        for (int i = p.FirstLink, end = p.FirstLink + p.LinkCount; i < end; i++)
        {
            ref readonly var l = ref Links[i];
            if (l.Side != side || along < l.Lo - Epsilon || along > l.Hi + Epsilon) continue;
            if (!NavigationAreas.InMask(Polygons[l.To].Area, areaMask)) continue;
            return l.To;
        }
        return -1;
    }

    private void LabelIslands()
    {
        var queue = new int[Polygons.Length];
        for (int i = 0; i < Polygons.Length; i++) Polygons[i].Island = -1;
        int island = 0;
        for (int s = 0; s < Polygons.Length; s++)
        {
            if (Polygons[s].Island >= 0) continue;
            int head = 0, tail = 0;
            queue[tail++] = s;
            Polygons[s].Island = island;
            while (head < tail)
            {
                int p = queue[head++];
                for (int i = Polygons[p].FirstLink, end = i + Polygons[p].LinkCount; i < end; i++)
                {
                    int q = Links[i].To;
                    if (Polygons[q].Island >= 0) continue;
                    Polygons[q].Island = island;
                    queue[tail++] = q;
                }
            }
            island++;
        }
        IslandCount = island;
    }

    /// <summary>How many separate walkable regions the mesh has (regions joined by no portal).</summary>
    public int IslandCount { get; private set; }
}
