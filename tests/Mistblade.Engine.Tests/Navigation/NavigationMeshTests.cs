/*
 * Checks baked navigation meshes through their public queries: paths, nearest points, random
 * reachable points, bounds and island counts. Level geometry, mostly taken by name from
 * NavigationLayouts, is baked into a mesh, and the mesh's answers are compared with values known
 * beforehand. A caller creates the NavigationPath and CalculatePath fills it in, so its status and
 * corners mean something only after the call. Distances are compared with tolerances, because the
 * bake rounds the floor to voxels. The tests share no fields, so they can run in any order.
 */
using System.Numerics;
using Mistblade.Engine.Core;
using Mistblade.Engine.Navigation;

namespace Mistblade.Engine.Tests.Navigation;

public sealed class NavigationMeshTests
{
    [Theory]
    [InlineData("open field")]
    [InlineData("wall with a gap")]
    [InlineData("volumes remove the floor")]
    [InlineData("area outside the mask")]
    [InlineData("area inside the mask")]
    [InlineData("U-shaped trap")]
    [InlineData("island unreachable")]
    [InlineData("step low enough")]
    [InlineData("step too high")]
    [InlineData("slope walkable")]
    [InlineData("slope too steep")]
    public void PathHasTheKnownStatusAndLength(string layoutName)
    {
        // The layout carries both the question (geometry, start, end, area mask) and the expected
        // answer (status, shortest length), so a new case needs a named layout as well as a row
        // above.
        var layout = NavigationLayouts.Get(layoutName);
        var mesh = NavigationMesh.Bake(layout.Geometry, NavigationLayouts.Settings);
        var path = new NavigationPath();

        // True is required whatever status the layout expects, so a partial path counts as an
        // answer too. False goes with an invalid path, as BadEndsGiveAnInvalidPath shows.
        Assert.True(mesh.CalculatePath(layout.Start, layout.End, layout.AreaMask, path));

        Assert.Equal(layout.Status, path.Status);
        // Never shorter than the way around the obstacles (less a little for the voxel rounding), never much longer.
        Assert.InRange(path.Length, layout.Shortest * 0.95f, layout.Shortest * 1.1f);
        Assert.True(Vector3.Distance(path.Corners[0], layout.Start) < 0.3f, $"starts at {path.Corners[0]}");
        // A partial path has to stop visibly short: either more than 0.25 m below the target or
        // more than 1 m away from it. The height test lets a path pass that ends right beneath a
        // target it cannot climb to, such as an end at height 0 under a target at height 1.
        if (layout.Status == NavigationPathStatus.Complete)
            Assert.True(Vector3.Distance(path.End, layout.End) < 0.3f, $"ends at {path.End}");
        else
            Assert.True(path.End.Y < layout.End.Y - 0.25f || Vector3.Distance(path.End, layout.End) > 1f, $"a partial path ends short of the target, at {path.End}");
    }

    [Fact]
    public void AWalkerWedgedAtTheFootOfATerraceStartsHisPathOnTheGroundNotOnTheTerraceAbove()
    {
        // A terrace 1.6 m high, and two pillars out from its wall; the walker stands between them against the wall,
        // where the ground is kept an agent's radius off all three and is no mesh: the nearest mesh to him is the
        // terrace's top edge straight above him.
        var g = new NavigationGeometry();
        g.AddFloor(Vector3.Zero, 20f, 20f);
        g.AddBox(new Vector3(0f, 0.8f, 5f), new Vector3(3f, 0.8f, 3f), Quaternion.Identity);
        // With half extents of 0.2 and 0.9 the pillars fill x from 0.7 to 1.1 on either side and z
        // from 0.2 to 2, where they meet the terrace wall. That leaves a slot 1.4 m wide, and the
        // walker at z = 1.85 stands 0.15 m from the wall.
        foreach (float x in new[] { -0.9f, 0.9f }) g.AddBox(new Vector3(x, 0.8f, 1.1f), new Vector3(0.2f, 0.8f, 0.9f), Quaternion.Identity);
        var mesh = NavigationMesh.Bake(g, NavigationLayouts.Settings);
        var path = new NavigationPath();
        var wedged = new Vector3(0f, 0f, 1.85f);
        Assert.True(mesh.CalculatePath(wedged, new Vector3(0f, 0f, -6f), NavigationAreas.AllAreas, path));
        Assert.Equal(NavigationPathStatus.Complete, path.Status);
        // Ground lies at height 0 and the terrace top at 1.6, so a limit of 0.3 tells them apart
        // with room for voxel rounding.
        Assert.True(path.Corners[0].Y < 0.3f, $"the path starts on the terrace, at {path.Corners[0]}");
        // Ground clear of the pillar fronts by an agent radius of 0.5 m begins near z = -0.3,
        // about 2.15 m from him. The 4 m limit allows that detour but not a start somewhere else
        // on the floor.
        Assert.True(Vector3.Distance(path.Corners[0], wedged) < 4f, $"the path starts far from him, at {path.Corners[0]}");
    }

    [Fact]
    public void PathAcrossOpenGroundIsOneStraightLine()
    {
        var layout = NavigationLayouts.Get("open field");
        var mesh = NavigationMesh.Bake(layout.Geometry, NavigationLayouts.Settings);
        var path = new NavigationPath();
        mesh.CalculatePath(layout.Start, layout.End, NavigationAreas.AllAreas, path);
        // The two corners are the start and the end. A third would mean the path bends where it
        // crosses from one polygon to the next, although nothing stands in the way.
        Assert.Equal(2, path.CornerCount);
    }

    [Fact]
    public void PathHugsTheCornersOfTheGap()
    {
        var layout = NavigationLayouts.Get("wall with a gap");
        var mesh = NavigationMesh.Bake(layout.Geometry, NavigationLayouts.Settings);
        var path = new NavigationPath();
        // The returned bool is not needed here: a refused path has no corners, so the count check
        // below would fail.
        mesh.CalculatePath(layout.Start, layout.End, NavigationAreas.AllAreas, path);
        // Between start and end, the path only turns at the corners of the gap (rounded by the radius).
        Assert.InRange(path.CornerCount, 4, 6);
        // Skips the first and last corner, which are the ends of the path and not turns. With 4
        // corners this looks at 1 and 2.
        for (int i = 1; i < path.CornerCount - 1; i++)
        {
            var c = path.Corners[i];
            Assert.True(MathF.Abs(c.X) <= 0.8f && c.Z >= 4.2f && c.Z <= 4.6f, $"corner {i} at {c}");
        }
    }

    /// <summary>
    /// Each row spoils one end and keeps the other usable, so a refusal can be traced to that end.
    /// The high target sits straight above (5, 0, 0), which other rows use as a good end, so its
    /// height alone is at fault.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3> BadEnds => new()
    {
        { "target not a number", new Vector3(-5, 0, 0), new Vector3(float.NaN, 0, 0) },
        { "start not a number", new Vector3(0, float.NaN, 0), new Vector3(5, 0, 0) },
        { "target infinite", new Vector3(-5, 0, 0), new Vector3(float.PositiveInfinity, 0, 0) },
        { "target far off the mesh", new Vector3(-5, 0, 0), new Vector3(50, 0, 0) },
        { "target high above the mesh", new Vector3(-5, 0, 0), new Vector3(5, 30, 0) },
        { "start far off the mesh", new Vector3(-50, 0, 0), new Vector3(5, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(BadEnds))]
    public void BadEndsGiveAnInvalidPath(string because, Vector3 from, Vector3 to)
    {
        var mesh = NavigationLayouts.Bake("wall with a gap");
        var path = new NavigationPath();
        // Bad ends are refused without an exception. The path itself also says so, by its Invalid
        // status and zero corners, which a caller can read later without having kept the bool.
        Assert.False(mesh.CalculatePath(from, to, NavigationAreas.AllAreas, path), because);
        Assert.Equal(NavigationPathStatus.Invalid, path.Status);
        Assert.Equal(0, path.CornerCount);
    }

    /// <summary>
    /// Columns are the reason, position, search radius, whether a point is found, and its distance.
    /// Reach is measured in three dimensions: 1.5 m above the floor is found with radius 2 and
    /// missed with radius 1. Inside the wall, a point 0.1 m off the centre line is 0.75 - 0.1 =
    /// 0.65 m from the nearest floor.
    /// </summary>
    public static TheoryData<string, Vector3, float, bool, float> Samples => new()
    {
        { "on the floor", new Vector3(-3, 0, 0), 1f, true, 0f },
        { "above it, within reach", new Vector3(-3, 1.5f, 0), 2f, true, 1.5f },
        { "above it, out of reach", new Vector3(-3, 1.5f, 0), 1f, false, 0f },
        { "inside the wall: the floor ends 0.75 m from its centre line", new Vector3(0.1f, 0, 0), 1f, true, 0.65f },
        { "beyond the level", new Vector3(0, 0, 30), 5f, false, 0f },
    };

    [Theory]
    [MemberData(nameof(Samples))]
    public void SamplingFindsTheNearestPointWithinTheRadius(string because, Vector3 position, float radius, bool found, float distance)
    {
        var mesh = NavigationLayouts.Bake("wall with a gap");
        Assert.True(found == mesh.SamplePosition(position, radius, NavigationAreas.AllAreas, out var hit), because);
        // Rows that expect nothing stop here; their distance column is a filler that is not
        // compared.
        if (!found) return;
        Assert.True(hit.Distance <= radius, because);
        Assert.True(MathF.Abs(hit.Distance - distance) < 0.1f, $"{because}: distance {hit.Distance}");
        // The reported distance has to be the real one between the query and the returned point,
        // so the two cannot drift apart even where both lie within the looser 0.1 m check.
        Assert.Equal(hit.Distance, Vector3.Distance(hit.Position, position), 1e-3f);
    }

    /// <summary>
    /// NaN needs its own rows because comparisons such as NaN &gt; radius are false, so a plain
    /// range check would let it through. Both queries below must answer false and not throw.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 1f)]
    [InlineData(0f, float.NaN)]
    [InlineData(0f, -1f)]
    public void SamplingBadInputFindsNothing(float x, float radius)
    {
        var mesh = NavigationLayouts.Bake("open field");
        Assert.False(mesh.SamplePosition(new Vector3(x, 0, 0), radius, NavigationAreas.AllAreas, out _));
        Assert.False(mesh.RandomReachablePoint(new Vector3(x, 0, 0), radius, NavigationAreas.AllAreas, new GameRandom(1), out _));
    }

    [Fact]
    public void SamplingHonoursTheAreaMask()
    {
        var mesh = NavigationLayouts.Bake("area inside the mask");
        // This first call proves that there is floor of area 3 at the point, so the failure below
        // can only come from the mask. The small radius of 0.2 keeps floor of another area from
        // being found instead.
        Assert.True(mesh.SamplePosition(new Vector3(0, 0, 0), 0.2f, NavigationAreas.AllAreas, out var inside));
        Assert.Equal(3, inside.Area);
        // An area number is a bit position in the mask: 1 << 3 is 8, and its complement allows
        // every area except 3.
        Assert.False(mesh.SamplePosition(new Vector3(0, 0, 0), 0.2f, ~(1 << 3), out _));
    }

    [Fact]
    public void RandomReachablePointsStayWithinTheRadiusAndOnTheIslandAndRepeatWithTheSeed()
    {
        var mesh = NavigationLayouts.Bake("island unreachable");
        // The radius of 6 m around x = -3 reaches to x = 3, well onto the other island, so staying
        // on this side has to come from reachability and not from distance.
        var center = new Vector3(-3, 0, 0);
        var first = new List<Vector3>();
        var random = new GameRandom(7);
        for (int i = 0; i < 200; i++)
        {
            Assert.True(mesh.RandomReachablePoint(center, 6f, NavigationAreas.AllAreas, random, out var hit));
            // The radius is checked on the ground plane, with height left out; the small addition
            // covers float rounding.
            Assert.True(Vector2.Distance(new(hit.Position.X, hit.Position.Z), new(center.X, center.Z)) <= 6f + 1e-4f);
            Assert.True(hit.Position.X < -1.4f, $"{hit.Position} lies on the other island");
            first.Add(hit.Position);
        }
        // Points near the left rim and the far side must turn up among the 200, so a method that
        // kept returning the centre would fail.
        Assert.Contains(first, p => p.X < -5f);
        Assert.Contains(first, p => p.Z > 3f);

        // A fresh generator with the same seed has to give the same points in the same order. This
        // also fails if an earlier query leaves something in the mesh that changes a later one.
        random = new GameRandom(7);
        for (int i = 0; i < first.Count; i++)
        {
            mesh.RandomReachablePoint(center, 6f, NavigationAreas.AllAreas, random, out var again);
            Assert.Equal(first[i], again.Position);
        }
    }

    [Fact]
    public void BadGeometryIsRejectedAtTheCall()
    {
        var g = new NavigationGeometry();
        // Two indices do not make a triangle; the next line has a full triangle with a vertex that
        // is not a number.
        Assert.Throws<ArgumentException>(() => g.AddTriangles([Vector3.Zero, Vector3.UnitX], [0, 1]));
        Assert.Throws<ArgumentException>(() => g.AddTriangles([Vector3.Zero, Vector3.UnitX, new Vector3(float.NaN, 0, 0)], [0, 1, 2]));
        // Areas are bits of an int mask, and in C# 1 << 40 on an int equals 1 << 8, so a number
        // past 31 would silently stand for another area.
        Assert.Throws<ArgumentOutOfRangeException>(() => g.AddFloor(Vector3.Zero, 1, 1, area: 40));
        Assert.Throws<ArgumentException>(() => NavigationMesh.Bake(g, new NavigationBakeSettings { CellSize = 0f }));
        Assert.Throws<ArgumentException>(() => NavigationMesh.Bake(g, new NavigationBakeSettings { MaxSlope = 90f }));
        // The rejected calls must have left nothing behind in g. It also shows that empty geometry
        // bakes to a mesh without polygons and does not throw.
        Assert.Equal(0, NavigationMesh.Bake(g, NavigationLayouts.Settings).PolygonCount);
    }

    [Fact]
    public void MeshPolygonsAreJoinedAndCoverTheErodedFloor()
    {
        var mesh = NavigationLayouts.Bake("open field");
        // One island means the polygons are linked to each other; if the links between neighbours
        // were lost, the open field would fall into several islands.
        Assert.Equal(1, mesh.IslandCount);
        // A 20 m square floor eroded by 0.5 m on each side.
        Assert.Equal(-9.5f, mesh.BoundsMin.X, 0.01f);
        Assert.Equal(9.5f, mesh.BoundsMax.Z, 0.01f);
        Assert.Equal(2, NavigationLayouts.Bake("island unreachable").IslandCount);
    }
}
