// The bake: triangles (either side up) are rasterised into a column heightfield of solid spans; the tops of
// walkable spans with headroom become floor cells joined to their neighbours when the step between them is small
// enough; the floor is eroded by the agent radius; then floor cells of one area are merged greedily into
// axis-aligned rectangles (convex polygons) with portals to their neighbours. It runs once per level; it is not
// incremental. A face lying exactly on a grid line counts for neither column beside it (a solid's other faces
// cover its cells), so a lone wall of no thickness exactly on a grid line is not seen.
using System.Numerics;

namespace Mistblade.Engine.Navigation;

/// <summary>
/// Turns triangles into a NavigationMesh in two stages, each held by a nested class. Heightfield
/// stacks the triangles into voxel spans per grid column; CompactFloor takes the walkable tops as
/// cells, relabels, links and shrinks them, and merges what is left into rectangles. The steps in
/// Build depend on their order, because a step reads the arrays the one before it filled: spans,
/// areas, links, eroded areas, polygons. Nothing is kept between bakes except the constant tables.
/// </summary>
internal static class NavigationMeshBuilder
{
    // Left, forward, right, back in cell steps: -x, +z, +x, -z.
    private static readonly int[] Dx = [-1, 0, 1, 0];
    /// <summary>
    /// The index into both tables is the direction number used in CompactFloor.Links and later
    /// stored in Link.Side. Erode, GrowRectangle and AddSideLinks use 0 to 3 as literals, so a new
    /// order here would need matching changes there and in NavigationMesh.
    /// </summary>
    private static readonly int[] Dz = [0, 1, 0, -1];

    /// <summary>
    /// Upper limit on width times depth, 33,554,432 columns. The bake allocates an int per column
    /// for the span heads and another for the cell offsets, so the grid's size alone sets a large
    /// part of the memory. At a cell size of 0.25 m a square level reaches the limit at about 1448
    /// m a side.
    /// </summary>
    private const int MaxColumns = 32 * 1024 * 1024;

    /// <summary>
    /// Malformed indices, vertices that are not finite and an oversized grid throw
    /// ArgumentException. Geometry without indices returns an empty mesh early, because the bounds
    /// below would otherwise stay at their inverted start values.
    /// </summary>
    public static NavigationMesh Build(NavigationGeometry geometry, in NavigationBakeSettings settings)
    {
        ArgumentNullException.ThrowIfNull(geometry);
        settings.Validate();
        if (geometry.Indices.Count % 3 != 0) throw new ArgumentException("The geometry's indices must come in threes.", nameof(geometry));

        var verts = geometry.Vertices;
        var idx = geometry.Indices;
        if (idx.Count == 0) return NavigationMesh.Empty(settings);

        // Bounds of the referenced vertices.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        // Only vertices that an index refers to are checked and measured, so a stray unused vertex
        // neither fails the bake nor enlarges the grid.
        for (int i = 0; i < idx.Count; i++)
        {
            int vi = idx[i];
            // The cast to uint turns a negative index into a huge one, so a single comparison
            // rejects both ends of the range.
            if ((uint)vi >= (uint)verts.Count) throw new ArgumentException($"Index {vi} is outside the {verts.Count} vertices.", nameof(geometry));
            var v = verts[vi];
            if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z)) throw new ArgumentException($"Vertex {vi} is not finite: {v}.", nameof(geometry));
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }

        float cs = settings.CellSize, ch = settings.CellHeight;
        // Rounds up so that the last partial cell is covered: 10.1 m at 0.25 m is 40.4, giving 41
        // columns. The minimum of 1 keeps geometry with no extent on an axis, such as a wall along
        // z, from producing a grid without columns.
        int width = Math.Max(1, (int)MathF.Ceiling((max.X - min.X) / cs));
        int depth = Math.Max(1, (int)MathF.Ceiling((max.Z - min.Z) / cs));
        // The product is taken as a long because two valid ints can overflow: 70,000 x 70,000 is
        // 4.9 billion. The check has to come before Heightfield allocates its column array.
        if ((long)width * depth > MaxColumns)
            throw new ArgumentException($"The geometry spans {width} x {depth} cells at a cell size of {cs} m; use a larger CellSize.", nameof(settings));

        var hf = new Heightfield(width, depth, min, cs, ch);
        // The normal's |Y| over its length is the cosine of the triangle's tilt, so it can be
        // compared with the cosine of the slope limit directly. At 60 degrees the limit is 0.5;
        // the small subtraction lets a face of exactly the limiting slope pass despite rounding.
        float minNormalY = MathF.Cos(settings.MaxSlope * MathF.PI / 180f) - 1e-5f;
        int tris = idx.Count / 3;
        for (int t = 0; t < tris; t++)
        {
            var a = verts[idx[3 * t]];
            var b = verts[idx[3 * t + 1]];
            var c = verts[idx[3 * t + 2]];
            var n = Vector3.Cross(b - a, c - a);
            float len = n.Length();
            // A triangle collapsed to a line or a point has a cross product of about zero length,
            // and the divisions by len below would give no usable slope.
            if (len < 1e-12f) continue;
            int area = geometry.AreaOf(t);
            // Triangles count from either side: a collider's winding is not known.
            bool walkable = MathF.Abs(n.Y) / len >= minNormalY && area != NavigationAreas.NotWalkable;
            // With outward-wound closed solids, a face turned down enters a solid and a face turned up leaves it.
            sbyte cap = !geometry.ClosedSolids || MathF.Abs(n.Y) / len < 1e-3f ? (sbyte)0 : n.Y < 0 ? (sbyte)1 : (sbyte)-1;
            // The area is stored one higher so that 0 can mean solid but not walkable; area 0
            // becomes 1. Triangles that cannot be walked on are rasterised as well, because they
            // take headroom from the floor beneath them and bury floor they overlap.
            hf.Rasterize(a, b, c, walkable ? (byte)(area + 1) : (byte)0, cap);
        }
        // Has to wait until the last triangle is in, since the underside and the top of one solid
        // come from different triangles and are paired by height.
        if (geometry.ClosedSolids) hf.FillSolids();

        var cells = CompactFloor.FromHeightfield(hf, settings);
        // Volumes come before BuildLinks so that cells they remove receive no links. Their
        // neighbours then miss a link, and Erode treats them as the edge of the floor.
        cells.ApplyVolumes(geometry.Volumes);
        cells.BuildLinks(settings);
        // The radius is passed in cells: 0.5 m at a cell size of 0.25 m is 2.
        if (settings.AgentRadius > 0f) cells.Erode(settings.AgentRadius / cs);
        return cells.BuildMesh(settings);
    }

    /// <summary>Columns of solid spans, sorted bottom to top, in pooled arrays.</summary>
    private sealed class Heightfield
    {
        public readonly int Width, Depth;
        public readonly Vector3 Origin;
        public readonly float CellSize, CellHeight;
        /// <summary>
        /// Slot of the lowest span in column z * Width + x, or -1 for an empty column. The spans
        /// above it are reached through Next.
        /// </summary>
        public readonly int[] Head;
        /// <summary>
        /// Parallel arrays indexed by span slot. Min and Max are voxel heights counted from
        /// Origin.Y; Next is the slot of the span above, or -1 at the top of the column. In a freed
        /// slot Next holds the next free slot instead.
        /// </summary>
        public int[] Min = new int[1024], Max = new int[1024], Next = new int[1024];
        public byte[] Area = new byte[1024];
        /// <summary>
        /// The top's height in world units before rounding to voxels. Floor cells take their height
        /// from here, so slopes stay smooth instead of following voxel steps.
        /// </summary>
        public float[] Surface = new float[1024];
        /// <summary>
        /// Slots handed out so far, freed ones included, so it is not the number of live spans.
        /// </summary>
        public int Count;
        private int _free = -1;

        public Heightfield(int width, int depth, Vector3 origin, float cellSize, float cellHeight)
        {
            Width = width;
            Depth = depth;
            Origin = origin;
            CellSize = cellSize;
            CellHeight = cellHeight;
            Head = new int[width * depth];
            Array.Fill(Head, -1);
        }

        /// <summary>
        /// Reuses a freed slot if there is one, otherwise takes the next one and doubles all five
        /// arrays together when they are full. A reused slot still holds its old values, so the
        /// caller must write all five fields.
        /// </summary>
        private int NewSpan()
        {
            if (_free >= 0)
            {
                int s = _free;
                _free = Next[s];
                return s;
            }
            if (Count == Min.Length)
            {
                int n = Count * 2;
                Array.Resize(ref Min, n);
                Array.Resize(ref Max, n);
                Array.Resize(ref Next, n);
                Array.Resize(ref Area, n);
                Array.Resize(ref Surface, n);
            }
            return Count++;
        }

        /// <summary>Adds a solid span, merging it with the spans it overlaps; the higher top decides the area.</summary>
        public void AddSpan(int column, int smin, int smax, byte area, float surface)
        {
            // Spans in a column stay sorted and at least one voxel apart. The walk passes spans
            // that end below the new one, absorbs those that overlap or touch it, and stops at the
            // first that starts above it. Adding 4..6 to a column with 0..4 leaves one span 0..6
            // with the new span's area, since its top is higher by more than one voxel.
            int prev = -1, cur = Head[column];
            while (cur != -1)
            {
                if (Min[cur] > smax) break;
                if (Max[cur] < smin)
                {
                    prev = cur;
                    cur = Next[cur];
                    continue;
                }
                if (Min[cur] < smin) smin = Min[cur];
                int top = Max[cur];
                // Rounding can put two faces of nearly the same height one voxel apart, so such
                // tops count as equal. The stored areas are then compared as numbers: a walkable
                // value beats 0, a larger area beats a smaller one, and the surface height decides
                // only between equal areas.
                if (Math.Abs(top - smax) <= 1)
                {
                    // Tops within one voxel: the walkable one wins, then the higher surface.
                    if (Area[cur] > area || (Area[cur] == area && Surface[cur] > surface))
                    {
                        area = Area[cur];
                        surface = Surface[cur];
                    }
                    if (top > smax) smax = top;
                }
                else if (top > smax)
                {
                    smax = top;
                    area = Area[cur];
                    surface = Surface[cur];
                }
                // The successor is read before the slot goes on the free list, because freeing
                // overwrites Next. prev stays where it is, since the absorbed span no longer lies
                // between it and the rest of the column.
                int next = Next[cur];
                Next[cur] = _free;
                _free = cur;
                if (prev == -1) Head[column] = next;
                else Next[prev] = next;
                cur = next;
            }
            int s = NewSpan();
            Min[s] = smin;
            Max[s] = smax;
            Area[s] = area;
            Surface[s] = surface;
            // cur is now the first span above the merged one, or -1, and prev the last one below,
            // so linking between them keeps the column sorted.
            Next[s] = cur;
            if (prev == -1) Head[column] = s;
            else Next[prev] = s;
        }

        // Faces of closed solids met per column: a face turned down opens the solid, the next face turned up closes it.
        private readonly List<(int Column, float Y, sbyte Direction, byte Area)> _caps = new();

        /// <summary>
        /// Fills the inside of closed solids: the column between the underside of a solid and its top becomes one span,
        /// so the floor under a box or a wall is covered even where the box's side faces fall on a grid line.
        /// </summary>
        public void FillSolids()
        {
            if (_caps.Count == 0) return;
            // Sorting by column and then by height lets one pass handle a column at a time,
            // meeting its faces from the bottom up.
            _caps.Sort(static (p, q) => p.Column != q.Column ? p.Column.CompareTo(q.Column) : p.Y.CompareTo(q.Y));
            int i = 0;
            while (i < _caps.Count)
            {
                int column = _caps[i].Column;
                int depth = 0;
                float bottom = 0;
                for (; i < _caps.Count && _caps[i].Column == column; i++)
                {
                    var cap = _caps[i];
                    if (cap.Direction > 0)
                    {
                        // depth counts the solids open at this height, so overlapping ones fill as
                        // one. Boxes from 0 to 2 and from 1 to 3 give depths 1, 2, 1, 0 and a
                        // single span from 0 to 3 that takes the area of the face at 3.
                        if (depth++ == 0) bottom = cap.Y;
                    }
                    else if (depth > 0 && --depth == 0)
                    {
                        // An open surface (terrain, a face turned up with nothing under it) closes nothing.
                        int smin = (int)MathF.Floor((bottom - Origin.Y) / CellHeight);
                        int smax = Math.Max((int)MathF.Ceiling((cap.Y - Origin.Y) / CellHeight), smin + 1);
                        AddSpan(column, smin, smax, cap.Area, cap.Y);
                    }
                }
            }
            _caps.Clear();
        }

        /// <summary>
        /// Clips the triangle into rows along z, then each row into cells along x, and adds a span
        /// for the height range of the piece in each column. Clipping gives the exact range inside
        /// the cell, where the whole triangle's range would make a slope far too thick.
        /// </summary>
        public void Rasterize(Vector3 a, Vector3 b, Vector3 c, byte area, sbyte cap = 0)
        {
            float cs = CellSize;
            float ox = Origin.X, oz = Origin.Z;
            float minX = MathF.Min(a.X, MathF.Min(b.X, c.X)), maxX = MathF.Max(a.X, MathF.Max(b.X, c.X));
            float minZ = MathF.Min(a.Z, MathF.Min(b.Z, c.Z)), maxZ = MathF.Max(a.Z, MathF.Max(b.Z, c.Z));
            // A vertex on the far border falls one past the last column, for example x = 4 in a
            // grid of four 1 m cells, and the clamp brings it back to column 3.
            int x0 = Math.Clamp((int)((minX - ox) / cs), 0, Width - 1), x1 = Math.Clamp((int)((maxX - ox) / cs), 0, Width - 1);
            int z0 = Math.Clamp((int)((minZ - oz) / cs), 0, Depth - 1), z1 = Math.Clamp((int)((maxZ - oz) / cs), 0, Depth - 1);

            // The buffers are allocated once outside the loops because stack memory is freed only
            // when the method returns. Divide stops once a count passes 10 and adds at most two
            // points per step, so 12 entries are enough.
            Span<Vector3> row = stackalloc Vector3[12];
            Span<Vector3> rest = stackalloc Vector3[12];
            Span<Vector3> cell = stackalloc Vector3[12];
            Span<Vector3> restRow = stackalloc Vector3[12];
            Span<Vector3> tmp = stackalloc Vector3[12];
            rest[0] = a; rest[1] = b; rest[2] = c;
            int restCount = 3;

            for (int z = z0; z <= z1 && restCount >= 3; z++)
            {
                float zEdge = oz + (z + 1) * cs;
                int rowCount;
                // The last row takes what is left without a cut, so a sliver that rounding pushes
                // past the far edge is not lost.
                if (z == z1)
                {
                    rest[..restCount].CopyTo(row);
                    rowCount = restCount;
                    restCount = 0;
                }
                else
                {
                    // The part beyond the edge goes to tmp first, because rest is still being read
                    // while Divide writes. It then becomes the input for the next row.
                    Divide(rest[..restCount], zEdge, axisZ: true, row, out rowCount, tmp, out int above);
                    tmp[..above].CopyTo(rest);
                    restCount = above;
                }
                if (rowCount < 3) continue;

                row[..rowCount].CopyTo(restRow);
                int restRowCount = rowCount;
                for (int x = x0; x <= x1 && restRowCount >= 3; x++)
                {
                    float xEdge = ox + (x + 1) * cs;
                    int cellCount;
                    if (x == x1)
                    {
                        restRow[..restRowCount].CopyTo(cell);
                        cellCount = restRowCount;
                        restRowCount = 0;
                    }
                    else
                    {
                        Divide(restRow[..restRowCount], xEdge, axisZ: false, cell, out cellCount, tmp, out int right);
                        tmp[..right].CopyTo(restRow);
                        restRowCount = right;
                    }
                    if (cellCount < 3) continue;

                    float ymin = cell[0].Y, ymax = cell[0].Y;
                    float pxMin = cell[0].X, pxMax = cell[0].X, pzMin = cell[0].Z, pzMax = cell[0].Z;
                    for (int i = 1; i < cellCount; i++)
                    {
                        var v = cell[i];
                        if (v.Y < ymin) ymin = v.Y;
                        if (v.Y > ymax) ymax = v.Y;
                        if (v.X < pxMin) pxMin = v.X;
                        if (v.X > pxMax) pxMax = v.X;
                        if (v.Z < pzMin) pzMin = v.Z;
                        if (v.Z > pzMax) pzMax = v.Z;
                    }
                    // A piece that only lies on the column's border (a face or an edge exactly on a grid line) belongs to
                    // the neighbour: counting it here would widen every grid-aligned obstacle by a cell.
                    float tol = 1e-4f * cs;
                    float cx0 = ox + x * cs, cz0 = oz + z * cs;
                    // Being flat in x is not enough to be dropped; the piece must also sit on a
                    // border. With 0.25 m cells, column 4 covers 1.0 to 1.25: a wall at 1.0 or
                    // 1.25 is skipped here, one at 1.1 is counted.
                    if (pxMax - pxMin <= tol && (MathF.Abs(pxMin - cx0) <= tol || MathF.Abs(pxMin - cx0 - cs) <= tol)) continue;
                    if (pzMax - pzMin <= tol && (MathF.Abs(pzMin - cz0) <= tol || MathF.Abs(pzMin - cz0 - cs) <= tol)) continue;
                    int smin = (int)MathF.Floor((ymin - Origin.Y) / CellHeight);
                    // A level piece exactly on a voxel boundary has equal floor and ceiling, so
                    // the span is forced to be one voxel thick. With a cell height of 0.25, a face
                    // 0.5 above the origin becomes 2..3 rather than 2..2.
                    int smax = Math.Max((int)MathF.Ceiling((ymax - Origin.Y) / CellHeight), smin + 1);
                    // The middle of the height range stands for the height at the cell's centre,
                    // which is where HeightAt places its samples. A slope rising from 1.0 to 1.2
                    // across a full cell gives 1.1.
                    AddSpan(z * Width + x, smin, smax, area, (ymin + ymax) * 0.5f);
                    // An underside is recorded at its lowest point in the cell and a top at its
                    // highest, so the filled span covers the full thickness of slanted faces.
                    if (cap != 0) _caps.Add((z * Width + x, cap > 0 ? ymin : ymax, cap, area));
                }
            }
        }

        /// <summary>Splits a convex polygon by the line axis = <paramref name="edge"/> into the part below and the part above.</summary>
        private static void Divide(ReadOnlySpan<Vector3> poly, float edge, bool axisZ, Span<Vector3> below, out int belowCount, Span<Vector3> above, out int aboveCount)
        {
            belowCount = 0;
            aboveCount = 0;
            int n = poly.Length;
            for (int i = 0, j = n - 1; i < n; j = i, i++)
            {
                var pi = poly[i];
                var pj = poly[j];
                float di = (axisZ ? pi.Z : pi.X) - edge;
                float dj = (axisZ ? pj.Z : pj.X) - edge;
                bool inI = di < 0f, inJ = dj < 0f;
                if (inI != inJ)
                {
                    // One end is below the edge and the other is not, so the divisor cannot be
                    // zero. With the edge at 2, pj at 1 and pi at 4, dj is -1 and di is 2, giving
                    // s = 1/3 and a cut at 2. The coordinate is then set to the edge itself to
                    // remove rounding drift.
                    float s = dj / (dj - di);
                    var cut = pj + (pi - pj) * s;
                    if (axisZ) cut.Z = edge;
                    else cut.X = edge;
                    below[belowCount++] = cut;
                    above[aboveCount++] = cut;
                }
                if (inI) below[belowCount++] = pi;
                else if (di > 0f) above[aboveCount++] = pi;
                else
                {
                    // A point exactly on the edge belongs to both parts, which leaves flat pieces
                    // on the border; Rasterize drops those by their extent.
                    below[belowCount++] = pi;
                    above[aboveCount++] = pi;
                }
                if (belowCount > 10 || aboveCount > 10) return; // cannot happen for convex input; guards the buffers
            }
        }
    }

    /// <summary>The walkable floor: one cell per walkable span top with headroom, and its links to neighbouring columns.</summary>
    private sealed class CompactFloor
    {
        public int Width, Depth;
        public Vector3 Origin;
        public float CellSize, CellHeight;
        public int[] ColumnStart = null!; // Width*Depth + 1
        public float[] Y = null!;
        /// <summary>
        /// Voxel heights of the floor and of the underside of the next span up. BuildLinks uses
        /// them for clearance, while Y holds the height used for steps and for the mesh.
        /// </summary>
        public int[] Floor = null!, Ceiling = null!;
        public byte[] Area = null!; // 0 = removed, else area + 1
        /// <summary>
        /// Entry c * 4 + d is the cell reached from cell c in direction d. Erode clears areas
        /// without updating this table, so later steps read it through LinkOf.
        /// </summary>
        public int[] Links = null!; // 4 per cell, -1 = none
        public int Count;

        public static CompactFloor FromHeightfield(Heightfield hf, in NavigationBakeSettings settings)
        {
            int columns = hf.Width * hf.Depth;
            // Rounded up so that the agent fits whole: a height of 1.8 with 0.25 voxels needs 8 of
            // them, not 7.
            int headroom = (int)MathF.Ceiling(settings.AgentHeight / hf.CellHeight);
            var f = new CompactFloor
            {
                Width = hf.Width,
                Depth = hf.Depth,
                Origin = hf.Origin,
                CellSize = hf.CellSize,
                CellHeight = hf.CellHeight,
                ColumnStart = new int[columns + 1],
            };
            // The first pass counts so the arrays can be sized exactly. Its condition must stay
            // the same as the one in the filling pass below, or the cells would overrun the arrays
            // or leave a tail unused.
            int count = 0;
            for (int col = 0; col < columns; col++)
                for (int s = hf.Head[col]; s != -1; s = hf.Next[s])
                    if (hf.Area[s] != 0 && Headroom(hf, s) >= headroom) count++;

            f.Y = new float[count];
            f.Floor = new int[count];
            f.Ceiling = new int[count];
            f.Area = new byte[count];
            int k = 0;
            for (int col = 0; col < columns; col++)
            {
                // Cells are numbered column by column and bottom to top, so a column's cells run
                // from its start up to the start of the next column. The sweeps in Erode and the
                // seed order in BuildMesh rely on this numbering.
                f.ColumnStart[col] = k;
                for (int s = hf.Head[col]; s != -1; s = hf.Next[s])
                {
                    if (hf.Area[s] == 0 || Headroom(hf, s) < headroom) continue;
                    f.Y[k] = hf.Surface[s];
                    f.Floor[k] = hf.Max[s];
                    f.Ceiling[k] = hf.Next[s] != -1 ? hf.Min[hf.Next[s]] : int.MaxValue / 2;
                    f.Area[k] = hf.Area[s];
                    k++;
                }
            }
            f.ColumnStart[columns] = k;
            f.Count = k;
            return f;
        }

        /// <summary>
        /// Free voxels between this span's top and the next span, which counts even if it is not
        /// walkable. With nothing above, a very large number stands for open space.
        /// </summary>
        private static int Headroom(Heightfield hf, int s) => hf.Next[s] == -1 ? int.MaxValue / 2 : hf.Min[hf.Next[s]] - hf.Max[s];

        public void ApplyVolumes(List<NavigationVolume> volumes)
        {
            foreach (var v in volumes)
            {
                var inverse = Quaternion.Inverse(v.Rotation);
                // The volume's footprint: its corners' extent in x and z.
                float rx = 0, rz = 0;
                for (int i = 0; i < 8; i++)
                {
                    var corner = Vector3.Transform(new Vector3((i & 1) != 0 ? v.HalfExtents.X : -v.HalfExtents.X, (i & 2) != 0 ? v.HalfExtents.Y : -v.HalfExtents.Y, (i & 4) != 0 ? v.HalfExtents.Z : -v.HalfExtents.Z), v.Rotation);
                    rx = MathF.Max(rx, MathF.Abs(corner.X));
                    rz = MathF.Max(rz, MathF.Abs(corner.Z));
                }
                // The footprint only narrows the search and may include columns outside a rotated
                // box. Outside the grid the range comes out empty and the loops do nothing.
                int x0 = Math.Max(0, (int)MathF.Floor((v.Center.X - rx - Origin.X) / CellSize));
                int x1 = Math.Min(Width - 1, (int)MathF.Floor((v.Center.X + rx - Origin.X) / CellSize));
                int z0 = Math.Max(0, (int)MathF.Floor((v.Center.Z - rz - Origin.Z) / CellSize));
                int z1 = Math.Min(Depth - 1, (int)MathF.Floor((v.Center.Z + rz - Origin.Z) / CellSize));
                for (int z = z0; z <= z1; z++)
                    for (int x = x0; x <= x1; x++)
                    {
                        int col = z * Width + x;
                        for (int c = ColumnStart[col]; c < ColumnStart[col + 1]; c++)
                        {
                            var p = new Vector3(Origin.X + (x + 0.5f) * CellSize, Y[c], Origin.Z + (z + 0.5f) * CellSize);
                            // Turning the point back by the inverse rotation lets a rotated box be
                            // tested as an axis-aligned one against its half extents.
                            var local = Vector3.Transform(p - v.Center, inverse);
                            if (MathF.Abs(local.X) > v.HalfExtents.X || MathF.Abs(local.Y) > v.HalfExtents.Y || MathF.Abs(local.Z) > v.HalfExtents.Z) continue;
                            // Volumes apply in list order, so the last one containing a cell
                            // decides its area, even where an earlier one had removed it. They
                            // relabel existing floor cells only and cannot create floor.
                            Area[c] = v.Area == NavigationAreas.NotWalkable ? (byte)0 : (byte)(v.Area + 1);
                        }
                    }
            }
        }

        public void BuildLinks(in NavigationBakeSettings settings)
        {
            Links = new int[Count * 4];
            Array.Fill(Links, -1);
            int headroom = (int)MathF.Ceiling(settings.AgentHeight / CellHeight);
            // The small addition lets a step of exactly StepHeight pass despite rounding.
            float step = settings.StepHeight + 1e-4f;
            for (int z = 0; z < Depth; z++)
                for (int x = 0; x < Width; x++)
                {
                    int col = z * Width + x;
                    for (int c = ColumnStart[col]; c < ColumnStart[col + 1]; c++)
                    {
                        if (Area[c] == 0) continue;
                        for (int d = 0; d < 4; d++)
                        {
                            int nx = x + Dx[d], nz = z + Dz[d];
                            if ((uint)nx >= (uint)Width || (uint)nz >= (uint)Depth) continue;
                            int ncol = nz * Width + nx;
                            int best = -1;
                            float bestDy = float.MaxValue;
                            for (int k = ColumnStart[ncol]; k < ColumnStart[ncol + 1]; k++)
                            {
                                if (Area[k] == 0) continue;
                                float dy = MathF.Abs(Y[k] - Y[c]);
                                if (dy > step || dy >= bestDy) continue;
                                // The agent must fit in the space both cells share while it
                                // crosses. Floors at 10 and 12 with ceilings at 18 and 20 have 8
                                // free voxels each but share only 18 - 12 = 6, so a headroom of 8
                                // gives no link.
                                int gap = Math.Min(Ceiling[k], Ceiling[c]) - Math.Max(Floor[k], Floor[c]);
                                if (gap < headroom) continue;
                                best = k;
                                bestDy = dy;
                            }
                            Links[c * 4 + d] = best;
                        }
                    }
                }
        }

        /// <summary>Removes floor closer than <paramref name="radiusInCells"/> to a wall, a drop or a step too high.</summary>
        public void Erode(float radiusInCells)
        {
            // Two-pass chamfer distance in half cells (2 straight, 3 diagonal) from the cells that miss a neighbour.
            var dist = new ushort[Count];
            for (int c = 0; c < Count; c++)
            {
                if (Area[c] == 0) { dist[c] = 0; continue; }
                bool boundary = false;
                for (int d = 0; d < 4; d++)
                {
                    int n = Links[c * 4 + d];
                    if (n < 0 || Area[n] == 0) { boundary = true; break; }
                }
                dist[c] = boundary ? (ushort)0 : ushort.MaxValue;
            }
            // Cell numbers rise with z and then x, so the neighbours towards -x and -z already
            // hold this pass's distances. Diagonals are reached through two links, so the distance
            // follows the connected floor and does not leak to another storey.
            for (int c = 0; c < Count; c++)
            {
                if (dist[c] == 0) continue;
                int d = dist[c];
                int w = Links[c * 4 + 0];
                if (w >= 0)
                {
                    d = Math.Min(d, dist[w] + 2);
                    int sw = Links[w * 4 + 3];
                    if (sw >= 0) d = Math.Min(d, dist[sw] + 3);
                }
                int s = Links[c * 4 + 3];
                if (s >= 0)
                {
                    d = Math.Min(d, dist[s] + 2);
                    int se = Links[s * 4 + 2];
                    if (se >= 0) d = Math.Min(d, dist[se] + 3);
                }
                // The value only shrinks from at most 65535, so the cast back to ushort loses
                // nothing.
                dist[c] = (ushort)d;
            }
            // Runs backwards so that distances from edges on the +x and +z sides spread in the
            // same way; the result is the smaller of both passes.
            for (int c = Count - 1; c >= 0; c--)
            {
                if (dist[c] == 0) continue;
                int d = dist[c];
                int e = Links[c * 4 + 2];
                if (e >= 0)
                {
                    d = Math.Min(d, dist[e] + 2);
                    int ne = Links[e * 4 + 1];
                    if (ne >= 0) d = Math.Min(d, dist[ne] + 3);
                }
                int n = Links[c * 4 + 1];
                if (n >= 0)
                {
                    d = Math.Min(d, dist[n] + 2);
                    int nw = Links[n * 4 + 0];
                    if (nw >= 0) d = Math.Min(d, dist[nw] + 3);
                }
                dist[c] = (ushort)d;
            }
            // A cell's centre lies (d/2 + 0.5) cells from the nearest missing neighbour's edge.
            float keep = 2f * radiusInCells - 1f - 1e-4f;
            // For a radius of 2 cells keep is just under 3, so beside a straight wall the cells at
            // distance 0 and 2 go and the one at 4 stays, its centre 2.5 cells from the wall. A
            // radius of half a cell or less makes keep negative and removes nothing. Removed cells
            // keep their slots, so cell numbers stay valid.
            for (int c = 0; c < Count; c++)
                if (Area[c] != 0 && dist[c] < keep) Area[c] = 0;
        }

        /// <summary>
        /// Returns the linked cell only while it is still floor, which hides links into cells that
        /// Erode has removed.
        /// </summary>
        private int LinkOf(int c, int d)
        {
            int n = Links[c * 4 + d];
            return n >= 0 && Area[n] != 0 ? n : -1;
        }

        public NavigationMesh BuildMesh(in NavigationBakeSettings settings)
        {
            var polyOf = new int[Count];
            Array.Fill(polyOf, -1);
            // Grows in step with heights, so a polygon's HeightStart indexes both lists: here to
            // find its cells, and in NavigationMesh.HeightAt to find its height samples.
            var polyCells = new List<int>(Count);
            var polys = new List<NavigationMesh.Polygon>();
            var heights = new List<float>(Count);
            var candA = new int[Math.Max(1, Count)];
            var candB = new int[Math.Max(1, Count)];

            for (int z = 0; z < Depth; z++)
                for (int x = 0; x < Width; x++)
                {
                    int col = z * Width + x;
                    for (int c = ColumnStart[col]; c < ColumnStart[col + 1]; c++)
                    {
                        if (Area[c] == 0 || polyOf[c] >= 0) continue;
                        // Both growth orders are tried because either can get stuck on a thin
                        // strip. With a first row of 10 cells and four more rows only 3 wide, rows
                        // first gives 10 x 1 = 10 cells and columns first gives 3 x 5 = 15. A tie
                        // keeps the first.
                        int areaA = GrowRectangle(c, polyOf, candA, rowsAlongX: true, out int wA, out int hA);
                        int areaB = GrowRectangle(c, polyOf, candB, rowsAlongX: false, out int wB, out int hB);
                        int[] cand = candA;
                        int w = wA, h = hA;
                        if (areaB > areaA)
                        {
                            cand = candB;
                            w = wB;
                            h = hB;
                        }
                        int index = polys.Count;
                        int start = polyCells.Count;
                        for (int i = 0; i < w * h; i++)
                        {
                            // Claims the cells only after the better candidate is chosen, so both
                            // trials see the same free floor. The claim keeps later seeds and
                            // rectangles off them.
                            polyOf[cand[i]] = index;
                            polyCells.Add(cand[i]);
                            heights.Add(Y[cand[i]]);
                        }
                        float minY = float.MaxValue, maxY = float.MinValue;
                        for (int i = 0; i < w * h; i++)
                        {
                            minY = MathF.Min(minY, Y[cand[i]]);
                            maxY = MathF.Max(maxY, Y[cand[i]]);
                        }
                        // The seed's column is the rectangle's lowest corner, because
                        // GrowRectangle extends only towards +x and +z. The stored area is lowered
                        // by one again to give the real area number.
                        polys.Add(new NavigationMesh.Polygon
                        {
                            MinX = Origin.X + x * CellSize,
                            MinZ = Origin.Z + z * CellSize,
                            MaxX = Origin.X + (x + w) * CellSize,
                            MaxZ = Origin.Z + (z + h) * CellSize,
                            MinY = minY,
                            MaxY = maxY,
                            CellX = x,
                            CellZ = z,
                            CellsX = w,
                            CellsZ = h,
                            HeightStart = start,
                            Area = Area[c] - 1,
                        });
                    }
                }

            // Portals need the neighbour's polygon number, so they wait until the scan has
            // assigned a polygon to each remaining cell. An array is used because its elements can
            // be changed by reference.
            var polyArray = polys.ToArray();
            var links = new List<NavigationMesh.Link>(polyArray.Length * 4);
            for (int p = 0; p < polyArray.Length; p++)
            {
                ref var poly = ref polyArray[p];
                // The links of one polygon are added without a break, so a start and a count are
                // enough to find them.
                poly.FirstLink = links.Count;
                AddSideLinks(ref poly, p, polyCells, polyOf, links, side: 2);
                AddSideLinks(ref poly, p, polyCells, polyOf, links, side: 0);
                AddSideLinks(ref poly, p, polyCells, polyOf, links, side: 1);
                AddSideLinks(ref poly, p, polyCells, polyOf, links, side: 3);
                poly.LinkCount = links.Count - poly.FirstLink;
            }
            var linkArray = links.ToArray();
            for (int i = 0; i < linkArray.Length; i++) linkArray[i].ToArea = polyArray[linkArray[i].To].Area;
            // The mesh keeps these arrays and writes island numbers into the polygons, so they
            // must not be used again here. If no floor survived, the arrays are empty and the mesh
            // has no polygons.
            return new NavigationMesh(settings, Origin, CellSize, polyArray, linkArray, heights.ToArray(), Width, Depth);
        }

        /// <summary>
        /// Grows the largest rectangle of free cells of the seed's area from the seed towards +x and +z: the first run
        /// goes along x (or z), then whole rows (or columns) are added while every cell of the next one is free and joined.
        /// The cells are written row by row (z outer, x inner) into <paramref name="cells"/>.
        /// </summary>
        private int GrowRectangle(int seed, int[] polyOf, int[] cells, bool rowsAlongX, out int width, out int height)
        {
            byte area = Area[seed];
            int along = rowsAlongX ? 2 : 1, across = rowsAlongX ? 1 : 2;
            // First run.
            int run = 1;
            int cur = seed;
            Span<int> first = cells;
            first[0] = seed;
            while (true)
            {
                int n = LinkOf(cur, along);
                // Stops at a missing link, a claimed cell or another area. Each step moves one
                // column further, so no cell repeats and the run cannot outgrow the array, which
                // has room for all cells.
                if (n < 0 || polyOf[n] >= 0 || Area[n] != area) break;
                // In column-first mode the run is stored at a stride; gather into a scratch layout below.
                cells[run++] = n;
                cur = n;
            }
            // Further runs: rows (or columns) stored after the first, each of length run.
            int runs = 1;
            while (true)
            {
                int baseOld = (runs - 1) * run, baseNew = runs * run;
                if (baseNew + run > cells.Length) break;
                bool ok = true;
                for (int k = 0; k < run; k++)
                {
                    int n = LinkOf(cells[baseOld + k], across);
                    // The last test requires neighbours within the new row to be linked to each
                    // other as well, so a rectangle never spans a ledge between two cells that can
                    // both be reached from the row before. A failed row leaves partial entries
                    // behind, but runs does not count them.
                    if (n < 0 || polyOf[n] >= 0 || Area[n] != area || (k > 0 && LinkOf(cells[baseNew + k - 1], along) != n))
                    {
                        ok = false;
                        break;
                    }
                    cells[baseNew + k] = n;
                }
                if (!ok) break;
                runs++;
            }
            if (rowsAlongX)
            {
                width = run;
                height = runs;
            }
            else
            {
                // Stored column by column; reorder into rows (z outer, x inner).
                width = runs;
                height = run;
                int total = run * runs;
                // With run 3 and runs 2, the order a0 a1 a2 b0 b1 b2 becomes a0 b0 a1 b1 a2 b2. A
                // rented array may be longer than asked for, so exactly total entries are copied
                // back.
                var tmp = System.Buffers.ArrayPool<int>.Shared.Rent(total);
                for (int col = 0; col < runs; col++)
                    for (int row = 0; row < run; row++)
                        tmp[row * runs + col] = cells[col * run + row];
                Array.Copy(tmp, cells, total);
                System.Buffers.ArrayPool<int>.Shared.Return(tmp);
            }
            return width * height;
        }

        /// <summary>Adds one link per run of boundary cells on a side whose neighbours belong to the same polygon.</summary>
        private void AddSideLinks(ref NavigationMesh.Polygon poly, int p, List<int> polyCells, int[] polyOf, List<NavigationMesh.Link> links, int side)
        {
            int w = poly.CellsX, h = poly.CellsZ;
            bool xSide = side == 0 || side == 2;
            int count = xSide ? h : w;
            int runStart = 0, runPoly = -1;
            // Runs one step past the last cell, where q stays -1 and closes a run that reaches the
            // end. Neighbours 5, 5, none, 7 give a link to 5 over 0..2 and one to 7 over 3..4.
            for (int i = 0; i <= count; i++)
            {
                int q = -1;
                if (i < count)
                {
                    int local = side switch
                    {
                        2 => i * w + (w - 1),
                        0 => i * w,
                        1 => (h - 1) * w + i,
                        _ => i,
                    };
                    int cell = polyCells[poly.HeightStart + local];
                    // Only the link matters, not the area, so portals also join polygons of
                    // different areas; the queries filter those by mask.
                    int n = LinkOf(cell, side);
                    q = n >= 0 ? polyOf[n] : -1;
                }
                if (q == runPoly) continue;
                if (runPoly >= 0) links.Add(MakeLink(ref poly, side, runStart, i, runPoly, polyCells));
                runPoly = q;
                runStart = i;
            }
        }

        /// <summary>
        /// The run covers cells from up to but not including to. That is why the far end takes its
        /// height from cell to - 1 but its position from to: cells 0 and 1 of a polygon at CellZ
        /// 10, with 0.25 m cells, span 2.5 to 3.0 from the origin.
        /// </summary>
        private NavigationMesh.Link MakeLink(ref NavigationMesh.Polygon poly, int side, int from, int to, int neighbour, List<int> polyCells)
        {
            float cs = CellSize;
            Vector3 lo, hi; // the portal's ends at the lower and the higher coordinate along the side
            int w = poly.CellsX, h = poly.CellsZ;
            switch (side)
            {
                case 2:
                case 0:
                {
                    float x = side == 2 ? poly.MaxX : poly.MinX;
                    int localX = side == 2 ? w - 1 : 0;
                    float yLo = EdgeHeight(polyCells[poly.HeightStart + from * w + localX], side);
                    float yHi = EdgeHeight(polyCells[poly.HeightStart + (to - 1) * w + localX], side);
                    lo = new Vector3(x, yLo, Origin.Z + (poly.CellZ + from) * cs);
                    hi = new Vector3(x, yHi, Origin.Z + (poly.CellZ + to) * cs);
                    break;
                }
                default:
                {
                    float z = side == 1 ? poly.MaxZ : poly.MinZ;
                    int localZ = side == 1 ? h - 1 : 0;
                    float yLo = EdgeHeight(polyCells[poly.HeightStart + localZ * w + from], side);
                    float yHi = EdgeHeight(polyCells[poly.HeightStart + localZ * w + to - 1], side);
                    lo = new Vector3(Origin.X + (poly.CellX + from) * cs, yLo, z);
                    hi = new Vector3(Origin.X + (poly.CellX + to) * cs, yHi, z);
                    break;
                }
            }
            // Seen from inside, leaving through +x the higher z is on the left; through -x the lower z; through +z the
            // lower x; through -z the higher x (x right, z forward, y up).
            bool loIsLeft = side == 0 || side == 1;
            // Lo and Hi repeat the portal's range along the side as plain numbers, ordered low to
            // high whichever end is left, so that FindPortal can test a point with two
            // comparisons.
            return new NavigationMesh.Link
            {
                To = neighbour,
                Side = side,
                Left = loIsLeft ? lo : hi,
                Right = loIsLeft ? hi : lo,
                Lo = side == 0 || side == 2 ? lo.Z : lo.X,
                Hi = side == 0 || side == 2 ? hi.Z : hi.X,
            };
        }

        /// <summary>The floor height on the edge between a boundary cell and its neighbour across <paramref name="side"/>.</summary>
        private float EdgeHeight(int cell, int side)
        {
            // Averaging the two cells puts the portal midway up a step: floors at 1.0 and 1.3 give
            // 1.15, and the portal back from the other side gets the same height when the link is
            // mutual.
            int n = LinkOf(cell, side);
            return n >= 0 ? (Y[cell] + Y[n]) * 0.5f : Y[cell];
        }
    }
}
