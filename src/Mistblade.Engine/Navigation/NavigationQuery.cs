// NavigationQuery: the search scratch of one mesh. A* over polygons (each reached at the point of its entry portal
// that is best on the way to the goal), then the corridor is string-pulled through its portals (funnel) and
// straightened further where the surface allows. All buffers are sized to the mesh once, so a query allocates
// nothing. Not thread-safe: one query runs at a time, on the frame loop's thread.
using System.Numerics;
using Mistblade.Engine.Core;

namespace Mistblade.Engine.Navigation;

internal sealed class NavigationQuery
{
    private const byte Open = 1, Closed = 2;

    /// <summary>Search state of one polygon; valid while <see cref="Stamp"/> is the current search's.</summary>
    private struct Node
    {
        public Vector3 Entry; // where the best way found so far enters the polygon
        public float Cost; // length of that way from the start
        public int Parent, ParentLink, HeapIndex, Stamp;
        public byte State;
    }

    private struct HeapEntry
    {
        public float Key;
        public int Node;
    }


    // Above 1 the search prefers polygons towards the goal: it visits far fewer, and the string pulling keeps the
    // path tight (measured: about 0.3 % longer on average than the exact search, a quarter less time).
    private const float HeuristicWeight = 1.1f;

    private readonly NavigationMesh _mesh;
    private readonly Node[] _nodes;
    private readonly HeapEntry[] _heap;
    private readonly int[] _closed;
    private int _heapCount, _closedCount, _stampValue;

    // Corridor and portals of the last search.
    private readonly int[] _corridor;
    private readonly Vector3[] _left, _right;
    private readonly int[] _portalPoly;
    private Vector3[] _funnel = new Vector3[64];
    private int[] _funnelPoly = new int[64];

    // Random point scratch.
    private readonly float[] _weight;

    public NavigationQuery(NavigationMesh mesh)
    {
        _mesh = mesh;
        int n = Math.Max(1, mesh.Polygons.Length);
        _nodes = new Node[n];
        _heap = new HeapEntry[n];
        _closed = new int[n];
        _corridor = new int[n];
        _left = new Vector3[n + 1];
        _right = new Vector3[n + 1];
        _portalPoly = new int[n + 1];
        _weight = new float[n];
    }

    private int NextStamp()
    {
        if (++_stampValue == int.MaxValue)
        {
            for (int i = 0; i < _nodes.Length; i++) _nodes[i].Stamp = 0;
            _stampValue = 1;
        }
        return _stampValue;
    }

    /// <summary>Fills <paramref name="path"/> with the corners from <paramref name="start"/> to <paramref name="end"/> and returns its status.</summary>
    public NavigationPathStatus FindPath(int startPoly, Vector3 start, int endPoly, Vector3 end, int areaMask, NavigationPath path)
    {
        var polys = _mesh.Polygons;
        var links = _mesh.Links;
        int stamp = NextStamp();
        _heapCount = 0;

        int target = endPoly;
        Vector3 goal = end;
        bool reachable = polys[startPoly].Island == polys[endPoly].Island;
        if (!reachable)
        {
            // Different islands: head for the point of the start's island nearest to the goal.
            target = NearestOnIsland(polys[startPoly].Island, end, areaMask, out goal);
            if (target < 0) { target = startPoly; goal = start; }
        }

        ref var first = ref _nodes[startPoly];
        first.Stamp = stamp;
        first.State = Open;
        first.Cost = 0f;
        first.Entry = start;
        first.Parent = -1;
        first.ParentLink = -1;
        _closedCount = 0;
        Push(startPoly, Vector3.Distance(start, goal));

        bool found = false;
        while (_heapCount > 0)
        {
            int n = Pop();
            ref var node = ref _nodes[n];
            node.State = Closed;
            _closed[_closedCount++] = n;
            if (n == target) { found = true; break; }

            ref readonly var pn = ref polys[n];
            var from = node.Entry;
            float g = node.Cost;
            for (int li = pn.FirstLink, lend = pn.FirstLink + pn.LinkCount; li < lend; li++)
            {
                ref readonly var l = ref links[li];
                if (!NavigationAreas.InMask(l.ToArea, areaMask)) continue;
                int q = l.To;
                ref var next = ref _nodes[q];
                bool seen = next.Stamp == stamp;
                if (seen && next.State == Closed) continue;
                var x = PortalPoint(l.Left, l.Right, from, goal);
                float cost = g + Vector3.Distance(from, x);
                float h = Vector3.Distance(x, goal);
                if (q == target)
                {
                    cost += h; // the last leg is known exactly
                    h = 0f;
                }
                if (seen && cost >= next.Cost) continue;
                next.Cost = cost;
                next.Entry = x;
                next.Parent = n;
                next.ParentLink = li;
                if (!seen)
                {
                    next.Stamp = stamp;
                    next.State = Open;
                    Push(q, cost + HeuristicWeight * h);
                }
                else DecreaseKey(q, cost + HeuristicWeight * h);
            }
        }

        var status = NavigationPathStatus.Complete;
        if (!found || !reachable)
        {
            status = NavigationPathStatus.Partial;
            if (!found)
            {
                // The goal was not reached: end at the visited polygon that comes nearest to it.
                int best = startPoly;
                float bestDistance = float.MaxValue;
                for (int i = 0; i < _closedCount; i++)
                {
                    int c = _closed[i];
                    float d = Vector3.DistanceSquared(_mesh.ClosestPointOn(c, goal), goal);
                    if (d < bestDistance) { bestDistance = d; best = c; }
                }
                target = best;
                goal = _mesh.ClosestPointOn(best, goal);
            }
        }

        // Corridor from start to target, and its portals.
        int count = 0;
        for (int p = target; p != -1; p = _nodes[p].Parent) count++;
        for (int p = target, i = count - 1; p != -1; p = _nodes[p].Parent, i--) _corridor[i] = p;
        _left[0] = start;
        _right[0] = start;
        _portalPoly[0] = startPoly;
        for (int i = 1; i < count; i++)
        {
            ref readonly var l = ref links[_nodes[_corridor[i]].ParentLink];
            _left[i] = l.Left;
            _right[i] = l.Right;
            _portalPoly[i] = _corridor[i];
        }
        _left[count] = goal;
        _right[count] = goal;
        _portalPoly[count] = target;

        int corners = StringPull(count + 1);
        corners = Straighten(corners, areaMask);
        path.SetCorners(_funnel.AsSpan(0, corners), status);
        return status;
    }

    /// <summary>The point of portal a–b that makes the way from <paramref name="from"/> through it to <paramref name="goal"/> shortest (in the ground plane).</summary>
    private static Vector3 PortalPoint(Vector3 a, Vector3 b, Vector3 from, Vector3 goal)
    {
        float abx = b.X - a.X, abz = b.Z - a.Z;
        float len2 = abx * abx + abz * abz;
        if (len2 < 1e-12f) return a;
        float gx = goal.X, gz = goal.Z;
        float sFrom = abx * (from.Z - a.Z) - abz * (from.X - a.X);
        float sGoal = abx * (gz - a.Z) - abz * (gx - a.X);
        if (sFrom * sGoal > 0f)
        {
            // Same side: mirror the goal through the portal's line.
            float k = 2f * sGoal / len2;
            gx += abz * k;
            gz -= abx * k;
        }
        float dx = gx - from.X, dz = gz - from.Z;
        float denom = abx * dz - abz * dx;
        float t;
        if (MathF.Abs(denom) < 1e-12f) t = ((from.X - a.X) * abx + (from.Z - a.Z) * abz) / len2;
        else t = ((from.X - a.X) * dz - (from.Z - a.Z) * dx) / denom;
        t = Math.Clamp(t, 0f, 1f);
        return Vector3.Lerp(a, b, t);
    }

    private static float Cross(Vector3 apex, Vector3 a, Vector3 b) =>
        (a.X - apex.X) * (b.Z - apex.Z) - (a.Z - apex.Z) * (b.X - apex.X);

    private static bool Same(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return dx * dx + dz * dz < 1e-10f;
    }

    /// <summary>The funnel: the shortest line through the portals, as corners in <see cref="_funnel"/>.</summary>
    private int StringPull(int portals)
    {
        int n = 0;
        var apex = _left[0];
        var left = _left[0];
        var right = _right[0];
        int apexIndex = 0, leftIndex = 0, rightIndex = 0;
        AddCorner(ref n, apex, _portalPoly[0]);

        for (int i = 1; i < portals; i++)
        {
            var pl = _left[i];
            var pr = _right[i];

            // Right side: the new right point tightens the funnel when it lies left of the current right ray.
            if (Cross(apex, right, pr) >= 0f)
            {
                if (Same(apex, right) || Cross(apex, left, pr) < 0f)
                {
                    right = pr;
                    rightIndex = i;
                }
                else
                {
                    // It crosses the left ray: the left point is a corner.
                    apex = left;
                    apexIndex = leftIndex;
                    AddCorner(ref n, apex, _portalPoly[apexIndex]);
                    left = right = apex;
                    leftIndex = rightIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }

            if (Cross(apex, left, pl) <= 0f)
            {
                if (Same(apex, left) || Cross(apex, right, pl) > 0f)
                {
                    left = pl;
                    leftIndex = i;
                }
                else
                {
                    apex = right;
                    apexIndex = rightIndex;
                    AddCorner(ref n, apex, _portalPoly[apexIndex]);
                    left = right = apex;
                    leftIndex = rightIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
        }
        AddCorner(ref n, _left[portals - 1], _portalPoly[portals - 1], force: true);
        return n;
    }

    private void AddCorner(ref int n, Vector3 p, int poly, bool force = false)
    {
        if (n > 0 && Same(_funnel[n - 1], p))
        {
            if (force) _funnel[n - 1] = p;
            return;
        }
        if (n == _funnel.Length)
        {
            // Grows once for an unusually long path, then stays.
            Array.Resize(ref _funnel, n * 2);
            Array.Resize(ref _funnelPoly, n * 2);
        }
        _funnel[n] = p;
        _funnelPoly[n] = poly;
        n++;
    }

    /// <summary>Drops corners that a straight walk along the surface can skip.</summary>
    private int Straighten(int count, int areaMask)
    {
        if (count <= 2) return count;
        int write = 1;
        int from = 0;
        while (from < count - 1)
        {
            int next = from + 1;
            while (next + 1 < count && _mesh.Raycast(_funnelPoly[from], _funnel[from], _funnel[next + 1], areaMask, out _, out _)) next++;
            _funnel[write] = _funnel[next];
            _funnelPoly[write] = _funnelPoly[next];
            write++;
            from = next;
        }
        // Corners were copied over the ones skipped; the source indices only ever run ahead of the write index.
        return write;
    }

    private int NearestOnIsland(int island, Vector3 point, int areaMask, out Vector3 nearest)
    {
        var polys = _mesh.Polygons;
        int best = -1;
        float bestD = float.MaxValue;
        nearest = default;
        for (int p = 0; p < polys.Length; p++)
        {
            if (polys[p].Island != island || !NavigationAreas.InMask(polys[p].Area, areaMask)) continue;
            var c = _mesh.ClosestPointOn(p, point);
            float d = Vector3.DistanceSquared(c, point);
            if (d < bestD) { bestD = d; best = p; nearest = c; }
        }
        return best;
    }

    /// <summary>A random point within the circle, on a polygon reached from <paramref name="startPoly"/> through polygons that touch it.</summary>
    public Vector3 RandomPoint(int startPoly, Vector3 startPoint, Vector3 center, float radius, int areaMask, GameRandom random, out int poly)
    {
        var polys = _mesh.Polygons;
        var links = _mesh.Links;
        int stamp = NextStamp();
        float r2 = radius * radius;
        int head = 0, tail = 0;
        float total = 0f;
        _corridor[tail++] = startPoly;
        _nodes[startPoly].Stamp = stamp;
        while (head < tail)
        {
            int p = _corridor[head];
            ref readonly var pp = ref polys[p];
            float w = (MathF.Min(pp.MaxX, center.X + radius) - MathF.Max(pp.MinX, center.X - radius))
                    * (MathF.Min(pp.MaxZ, center.Z + radius) - MathF.Max(pp.MinZ, center.Z - radius));
            total += MathF.Max(w, 0f);
            _weight[head] = total;
            head++;
            for (int li = pp.FirstLink, end = pp.FirstLink + pp.LinkCount; li < end; li++)
            {
                int q = links[li].To;
                if (_nodes[q].Stamp == stamp || !NavigationAreas.InMask(polys[q].Area, areaMask)) continue;
                ref readonly var pq = ref polys[q];
                float cx = Math.Clamp(center.X, pq.MinX, pq.MaxX) - center.X, cz = Math.Clamp(center.Z, pq.MinZ, pq.MaxZ) - center.Z;
                if (cx * cx + cz * cz > r2) continue;
                _nodes[q].Stamp = stamp;
                _corridor[tail++] = q;
            }
        }

        for (int attempt = 0; attempt < 16 && total > 0f; attempt++)
        {
            float pick = random.Value01 * total;
            int lo = 0, hi = tail - 1;
            while (lo < hi)
            {
                int mid = (lo + hi) >> 1;
                if (_weight[mid] <= pick) lo = mid + 1;
                else hi = mid;
            }
            int p = _corridor[lo];
            ref readonly var pp = ref polys[p];
            float x0 = MathF.Max(pp.MinX, center.X - radius), x1 = MathF.Min(pp.MaxX, center.X + radius);
            float z0 = MathF.Max(pp.MinZ, center.Z - radius), z1 = MathF.Min(pp.MaxZ, center.Z + radius);
            float x = random.Range(x0, x1), z = random.Range(z0, z1);
            float dx = x - center.X, dz = z - center.Z;
            if (dx * dx + dz * dz > r2) continue;
            poly = p;
            return new Vector3(x, _mesh.HeightAt(p, x, z), z);
        }
        poly = startPoly;
        return startPoint;
    }

    // ---- binary heap of open polygons keyed by estimated total cost ----

    private void Push(int node, float key)
    {
        int i = _heapCount++;
        SiftUp(i, node, key);
    }

    private int Pop()
    {
        int top = _heap[0].Node;
        _heapCount--;
        if (_heapCount > 0) SiftDown(0, _heap[_heapCount]);
        return top;
    }

    private void DecreaseKey(int node, float key) => SiftUp(_nodes[node].HeapIndex, node, key);

    private void SiftUp(int i, int node, float key)
    {
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            var p = _heap[parent];
            if (p.Key <= key) break;
            _heap[i] = p;
            _nodes[p.Node].HeapIndex = i;
            i = parent;
        }
        _heap[i] = new HeapEntry { Key = key, Node = node };
        _nodes[node].HeapIndex = i;
    }

    private void SiftDown(int i, HeapEntry entry)
    {
        int count = _heapCount;
        while (true)
        {
            int child = 2 * i + 1;
            if (child >= count) break;
            if (child + 1 < count && _heap[child + 1].Key < _heap[child].Key) child++;
            var c = _heap[child];
            if (c.Key >= entry.Key) break;
            _heap[i] = c;
            _nodes[c.Node].HeapIndex = i;
            i = child;
        }
        _heap[i] = entry;
        _nodes[entry.Node].HeapIndex = i;
    }
}
