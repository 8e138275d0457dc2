/*
 * Tests the per-world navigation system that bakes a mesh for a scene, caches it, and answers
 * queries from it. Each test builds its own World, creates a running scene and gets the system
 * through NavigationSystem.Of. A mesh must be baked before queries can succeed, and random points
 * are drawn from the world's seed. The last test also runs frames, so that an agent's path and the
 * mesh reach the debug lines.
 */
using System.Numerics;
using Mistblade.Engine.Core;
using Mistblade.Engine.Navigation;
using Mistblade.Engine.Rendering;

namespace Mistblade.Engine.Tests.Navigation;

public sealed class NavigationSystemTests
{
    [Fact]
    public void BakingFromAGeometrySourceIsCachedBySceneAndGeometry()
    {
        var world = new World(1);
        var scene = world.CreateRunningScene("Level");
        var nav = NavigationSystem.Of(world);
        int calls = 0;
        // Appends one 10 m square at Y = 0. Indices are offset by the vertices already in the
        // list, so the source also works after others have written to it. Both triangles are wound
        // so that their normals point up.
        void Source(List<Vector3> vertices, List<int> indices)
        {
            calls++;
            int b = vertices.Count;
            vertices.AddRange([new(-5, 0, -5), new(5, 0, -5), new(5, 0, 5), new(-5, 0, 5)]);
            indices.AddRange([b, b + 2, b + 1, b, b + 3, b + 2]);
        }

        var first = nav.BakeFromStaticGeometry(scene, Source, NavigationLayouts.Settings);
        var again = nav.BakeFromStaticGeometry(scene, Source, NavigationLayouts.Settings);
        var otherSettings = nav.BakeFromStaticGeometry(scene, Source, NavigationLayouts.Settings with { AgentRadius = 0.3f });

        // The source is asked on every bake, cached or not, because its geometry is part of the
        // cache key. What the cache saves is the bake itself.
        Assert.Equal(3, calls);
        Assert.Same(first, again);
        Assert.NotSame(first, otherSettings);
        // The latest bake becomes the scene's mesh, while the earlier one stays in the cache and
        // makes the count two.
        Assert.Same(otherSettings, NavigationSystem.GetMesh(scene));
        Assert.Equal(2, nav.CachedMeshCount);
        // With radius 0.3 the floor reaches x = 4.7, so 4.6 lies on it. With the shared settings'
        // 0.5 it would end at 4.5, out of reach of a 0.05 m search.
        Assert.True(nav.SamplePosition(new Vector3(4.6f, 0, 0), 0.05f, NavigationAreas.AllAreas, out _)); // radius 0.3 leaves floor there
    }

    [Fact]
    public void QueriesWithoutAMeshFindNothing()
    {
        var world = new World(1);
        world.CreateRunningScene("Empty");
        var nav = NavigationSystem.Of(world);
        var path = new NavigationPath();
        Assert.False(nav.SamplePosition(Vector3.Zero, 10f, NavigationAreas.AllAreas, out _));
        Assert.False(nav.RandomReachablePoint(Vector3.Zero, 10f, NavigationAreas.AllAreas, out _));
        Assert.False(nav.CalculatePath(Vector3.Zero, Vector3.One, NavigationAreas.AllAreas, path));
        Assert.Equal(NavigationPathStatus.Invalid, path.Status);
    }

    [Fact]
    public void RandomReachablePointsFollowTheWorldSeed()
    {
        // Builds a whole new world per call, so two runs with one seed share no generator and can
        // only agree through the seed.
        static List<Vector3> Draw(int seed)
        {
            var world = new World(seed);
            var scene = world.CreateRunningScene("Level");
            NavigationSystem.Of(world).Bake(scene, NavigationLayouts.Get("U-shaped trap").Geometry, NavigationLayouts.Settings);
            var points = new List<Vector3>();
            for (int i = 0; i < 20; i++)
            {
                Assert.True(NavigationSystem.Of(world).RandomReachablePoint(Vector3.Zero, 5f, NavigationAreas.AllAreas, out var hit));
                points.Add(hit.Position);
            }
            return points;
        }
        Assert.Equal(Draw(11), Draw(11));
        // Without this check, a generator that ignored the seed would pass too.
        Assert.NotEqual(Draw(11), Draw(12));
    }

    [Fact]
    public void DebugDrawingQueuesPolygonEdgesAndPathsOnlyWhenEnabled()
    {
        var world = new World(1);
        var scene = world.CreateRunningScene("Level");
        var mesh = NavigationSystem.Of(world).Bake(scene, NavigationLayouts.Get("wall with a gap").Geometry, NavigationLayouts.Settings);
        var o = scene.CreateObject("Agent");
        o.Transform.Position = new Vector3(-5, 0, 0);
        var agent = o.AddComponent(new NavigationAgent());
        agent.SetDestination(new Vector3(5, 0, 0));
        var debug = DebugDraw.Of(world);

        world.RunFrame(0.02f);
        // The agent already has a destination here, so the empty list shows that the switch holds
        // the lines back, not a lack of things to draw.
        Assert.Empty(debug.Lines);

        debug.NavigationEnabled = true;
        world.RunFrame(0.02f);
        // Read after the frame, since the agent may have moved on to a later corner. Four corners
        // with index 1 leave three lines.
        int pathLines = agent.Path.CornerCount - agent.CornerIndex;
        // This is a lower bound, so further debug lines don't break the test.
        Assert.True(debug.Lines.Count >= 4 * mesh.PolygonCount + pathLines + 1, $"{debug.Lines.Count} lines");
    }
}
