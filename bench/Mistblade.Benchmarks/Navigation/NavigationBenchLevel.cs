// The navigation benchmarks' level: a 200 m x 200 m floor with 300 boxes (optionally turned), free points on the
// floor for queries, and a reference shortest path around the boxes (a visibility graph over the boxes grown by
// the agent radius with rounded corners) to measure the quality of the mesh's paths.
using System.Numerics;
using Mistblade.Engine.Core;
using Mistblade.Engine.Navigation;

namespace Mistblade.Benchmarks.Navigation;

internal sealed class NavigationBenchLevel
{
    public const float Size = 200f;
    public const int BoxCount = 300;

    public readonly record struct Box(Vector2 Center, Vector2 HalfExtents, float Yaw, float Height);

    public readonly NavigationGeometry Geometry = new();
    public readonly List<Box> Boxes = new();
    public readonly NavigationBakeSettings Settings = new();
    private readonly List<Vector2[]> _grown = new(); // each box grown by the radius, a convex polygon, counter-clockwise
    private readonly GameRandom _random;

    public NavigationBenchLevel(bool turned, int seed = 12345)
    {
        _random = new GameRandom(seed);
        Geometry.AddFloor(Vector3.Zero, Size, Size);
        for (int i = 0; i < BoxCount; i++)
        {
            var center = new Vector2(_random.Range(-Size / 2 + 5, Size / 2 - 5), _random.Range(-Size / 2 + 5, Size / 2 - 5));
            var half = new Vector2(_random.Range(0.5f, 3f), _random.Range(0.5f, 3f));
            float yaw = turned ? _random.Range(0f, MathF.PI) : 0f;
            float height = _random.Range(1f, 3f);
            var box = new Box(center, half, yaw, height);
            Boxes.Add(box);
            Geometry.AddBox(new Vector3(center.X, height / 2, center.Y), new Vector3(half.X, height / 2, half.Y), Quaternion.CreateFromYawPitchRoll(yaw, 0, 0));
            _grown.Add(Grow(box, Settings.AgentRadius));
        }
    }

    /// <summary>Points on the floor at least <paramref name="margin"/> metres clear of every grown box.</summary>
    public Vector3[] FreePoints(int count, float margin = 0.3f)
    {
        var points = new Vector3[count];
        float limit = Size / 2 - Settings.AgentRadius - margin;
        for (int i = 0; i < count;)
        {
            var p = new Vector2(_random.Range(-limit, limit), _random.Range(-limit, limit));
            if (InsideAny(p, margin)) continue;
            points[i++] = new Vector3(p.X, 0, p.Y);
        }
        return points;
    }

    private bool InsideAny(Vector2 p, float margin)
    {
        foreach (var poly in _grown)
            if (Inside(poly, p, margin)) return true;
        return false;
    }

    private static bool Inside(Vector2[] poly, Vector2 p, float margin)
    {
        for (int i = 0; i < poly.Length; i++)
        {
            var a = poly[i];
            var b = poly[(i + 1) % poly.Length];
            var edge = b - a;
            var outward = Vector2.Normalize(new Vector2(edge.Y, -edge.X));
            if (Vector2.Dot(p - a, outward) > -margin) return false;
        }
        return true;
    }

    // The box outline grown by r: each corner becomes an arc of three points (0, 45 and 90 degrees).
    private static Vector2[] Grow(Box box, float r)
    {
        float c = MathF.Cos(box.Yaw), s = MathF.Sin(box.Yaw);
        Vector2 Rotate(Vector2 v) => new(v.X * c + v.Y * s, -v.X * s + v.Y * c); // the same turn as the yaw quaternion in x-z
        var points = new List<Vector2>();
        var corners = new[] { new Vector2(1, -1), new Vector2(1, 1), new Vector2(-1, 1), new Vector2(-1, -1) };
        float[] startAngle = [-MathF.PI / 2, 0, MathF.PI / 2, MathF.PI];
        for (int k = 0; k < 4; k++)
        {
            var corner = corners[k] * box.HalfExtents;
            for (int j = 0; j < 3; j++)
            {
                float a = startAngle[k] + j * MathF.PI / 4;
                points.Add(box.Center + Rotate(corner + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r));
            }
        }
        // Make the winding counter-clockwise in (x, z).
        float area = 0;
        for (int i = 0; i < points.Count; i++)
        {
            var p = points[i];
            var q = points[(i + 1) % points.Count];
            area += p.X * q.Y - q.X * p.Y;
        }
        if (area < 0) points.Reverse();
        return points.ToArray();
    }

    // ---- reference shortest path: A* over the visibility graph of the grown boxes' vertices ----

    private List<Vector2>? _nodes;
    private List<(int Poly, int Index)>? _nodeOwner;

    private void BuildNodes()
    {
        _nodes = new List<Vector2>();
        _nodeOwner = new List<(int, int)>();
        float limit = Size / 2 - Settings.AgentRadius;
        for (int p = 0; p < _grown.Count; p++)
            for (int i = 0; i < _grown[p].Length; i++)
            {
                var v = _grown[p][i];
                if (MathF.Abs(v.X) > limit || MathF.Abs(v.Y) > limit) continue;
                bool blocked = false;
                for (int q = 0; q < _grown.Count && !blocked; q++)
                    if (q != p && Inside(_grown[q], v, 1e-4f)) blocked = true;
                if (blocked) continue;
                _nodes.Add(v);
                _nodeOwner.Add((p, i));
            }
    }

    // A grid of the grown boxes so a visibility test only looks at the boxes along the segment.
    private const float GridCell = 8f;
    private const int GridSize = (int)(Size / GridCell) + 2;
    private List<int>[]? _grid;
    private int[] _seen = [];
    private int _seenStamp;

    private void BuildGrid()
    {
        _grid = new List<int>[GridSize * GridSize];
        for (int i = 0; i < _grid.Length; i++) _grid[i] = new List<int>();
        _seen = new int[_grown.Count];
        for (int p = 0; p < _grown.Count; p++)
        {
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            foreach (var v in _grown[p]) { min = Vector2.Min(min, v); max = Vector2.Max(max, v); }
            for (int z = Cell(min.Y); z <= Cell(max.Y); z++)
                for (int x = Cell(min.X); x <= Cell(max.X); x++) _grid[z * GridSize + x].Add(p);
        }
    }

    private static int Cell(float v) => Math.Clamp((int)MathF.Floor((v + Size / 2) / GridCell) + 1, 0, GridSize - 1);

    private bool Visible(Vector2 a, Vector2 b)
    {
        if (_grid == null) BuildGrid();
        _seenStamp++;
        // Walk the grid cells the segment crosses (in order), testing each box once.
        int x = Cell(a.X), z = Cell(a.Y);
        int xEnd = Cell(b.X), zEnd = Cell(b.Y);
        var d = b - a;
        int stepX = Math.Sign(d.X), stepZ = Math.Sign(d.Y);
        float originX = -Size / 2 - GridCell, originZ = -Size / 2 - GridCell;
        float tMaxX = stepX == 0 ? float.MaxValue : ((x + (stepX > 0 ? 1 : 0)) * GridCell + originX - a.X) / d.X;
        float tMaxZ = stepZ == 0 ? float.MaxValue : ((z + (stepZ > 0 ? 1 : 0)) * GridCell + originZ - a.Y) / d.Y;
        float tDeltaX = stepX == 0 ? float.MaxValue : GridCell / MathF.Abs(d.X);
        float tDeltaZ = stepZ == 0 ? float.MaxValue : GridCell / MathF.Abs(d.Y);
        for (int guard = 0; guard < 4 * GridSize; guard++)
        {
            foreach (int p in _grid![z * GridSize + x])
            {
                if (_seen[p] == _seenStamp) continue;
                _seen[p] = _seenStamp;
                if (SegmentEntersPolygon(a, b, _grown[p])) return false;
            }
            if (x == xEnd && z == zEnd) break;
            if (tMaxX < tMaxZ) { tMaxX += tDeltaX; x += stepX; }
            else { tMaxZ += tDeltaZ; z += stepZ; }
            if ((uint)x >= GridSize || (uint)z >= GridSize) break;
        }
        return true;
    }

    private static bool SegmentEntersPolygon(Vector2 a, Vector2 b, Vector2[] poly)
    {
        // Clip the segment against the polygon shrunk by a hair: it enters when a piece of positive length is left.
        const float eps = 1e-3f;
        float t0 = 0f, t1 = 1f;
        var d = b - a;
        for (int i = 0; i < poly.Length; i++)
        {
            var p = poly[i];
            var q = poly[(i + 1) % poly.Length];
            var edge = q - p;
            var outward = Vector2.Normalize(new Vector2(edge.Y, -edge.X));
            float dist = Vector2.Dot(a - p, outward) + eps; // inside (shrunk) where this < 0
            float rate = Vector2.Dot(d, outward);
            if (MathF.Abs(rate) < 1e-9f)
            {
                if (dist >= 0f) return false;
                continue;
            }
            float t = -dist / rate;
            if (rate > 0f) t1 = MathF.Min(t1, t);
            else t0 = MathF.Max(t0, t);
            if (t0 >= t1) return false;
        }
        return t1 - t0 > 1e-6f;
    }

    /// <summary>
    /// The length of the shortest way from <paramref name="from"/> to <paramref name="to"/> around the grown boxes, when
    /// one is shorter than <paramref name="bound"/>; infinity otherwise.
    /// </summary>
    public float ReferenceLength(Vector3 from, Vector3 to, float bound = float.PositiveInfinity)
    {
        if (_nodes == null) BuildNodes();
        var nodes = _nodes!;
        var start = new Vector2(from.X, from.Z);
        var goal = new Vector2(to.X, to.Z);
        if (Visible(start, goal)) return Vector2.Distance(start, goal);

        int n = nodes.Count;
        var g = new float[n];
        Array.Fill(g, float.PositiveInfinity);
        var closed = new bool[n];
        var open = new PriorityQueue<int, float>();
        float best = bound;
        for (int i = 0; i < n; i++)
        {
            if (Vector2.Distance(start, nodes[i]) + Vector2.Distance(nodes[i], goal) >= best) continue;
            if (!Tangent(start, i) || !Visible(start, nodes[i])) continue;
            g[i] = Vector2.Distance(start, nodes[i]);
            open.Enqueue(i, g[i] + Vector2.Distance(nodes[i], goal));
        }
        while (open.TryDequeue(out int u, out float f))
        {
            if (f >= best) break;
            if (closed[u]) continue;
            closed[u] = true;
            var pu = nodes[u];
            if (Visible(pu, goal)) best = MathF.Min(best, g[u] + Vector2.Distance(pu, goal));
            for (int v = 0; v < n; v++)
            {
                if (closed[v] || v == u) continue;
                float gv = g[u] + Vector2.Distance(pu, nodes[v]);
                if (gv >= g[v] || gv + Vector2.Distance(nodes[v], goal) >= best) continue;
                if (!Tangent(pu, v) || !Visible(pu, nodes[v])) continue;
                g[v] = gv;
                open.Enqueue(v, gv + Vector2.Distance(nodes[v], goal));
            }
        }
        return best < bound ? best : float.PositiveInfinity;
    }

    // A shortest path only bends at a vertex it meets tangentially: both neighbours of the vertex on its polygon lie on one side.
    private bool Tangent(Vector2 from, int node)
    {
        var (p, i) = _nodeOwner![node];
        var poly = _grown[p];
        var v = poly[i];
        var prev = poly[(i + poly.Length - 1) % poly.Length];
        var next = poly[(i + 1) % poly.Length];
        var dir = v - from;
        float a = Cross(dir, prev - v), b = Cross(dir, next - v);
        return a * b >= -1e-9f;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
}
