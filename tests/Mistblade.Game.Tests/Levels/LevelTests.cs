// The episode's levels as their gameplay will find them: each builds and runs without an exception, keeps its
// markers where soldiers and the player can stand (on the navigation mesh), and a soldier can walk from the
// player's start to the goal. Plus what the abilities need of the scenery: bushes to hide in, water to swim in
// (kept off the navigation mesh), climbable walls and solid ground.
using System.Numerics;
using Mistblade.Content;
using Mistblade.Content.Levels.Kit;
using Mistblade.Engine.Core;
using Mistblade.Engine.Navigation;
using Mistblade.Engine.Physics;
using Mistblade.Engine.Rendering;
using Mistblade.Testing;

namespace Mistblade.Game.Tests.Levels;

public sealed class LevelTests
{
    /// <summary>
    /// A level listed here must meet the fullest set of checks: patrol routes and areas, an
    /// archer's post, victory cameras and at least 20 bushes.
    /// </summary>
    public static TheoryData<string> Levels => new() { "Level01", "Level02", "Level03" };

    /// <summary>
    /// The returned host owns the world, scene and layout, so the caller disposes it last and uses
    /// none of them afterwards.
    /// </summary>
    private static (TestHost Game, World World, Scene Scene, LevelLayout Layout) Load(string name)
    {
        // A fixed seed keeps the runs repeatable.
        var game = GameHost.Create(seed: 7);
        var scene = game.Load(name);
        var layout = scene.GetData<LevelLayout>();
        Assert.NotNull(layout);
        return (game, game.World, scene, layout);
    }

    /// <summary>
    /// True means that some point of the mesh lies within reach of p, not that p is exactly on it.
    /// A marker may therefore stand a little above or beside the walkable surface.
    /// </summary>
    private static bool OnNavigation(World world, Vector3 p, float reach = 1.2f) =>
        NavigationSystem.Of(world).SamplePosition(p, reach, NavigationAreas.AllAreas, out _);

    [Theory]
    [MemberData(nameof(Levels))]
    public void LevelRunsAMinuteOfFramesWithItsMarkersOnTheNavigationMesh(string name)
    {
        var (game, world, scene, layout) = Load(name);
        // Run counts frames, so this is 60 frames and not a minute of play.
        game.Run(60);
        // The world collects exceptions in its log, so a broken component shows up here and not as
        // a throw from Run.
        Assert.True(world.Log.Exceptions.Count == 0, string.Join("; ", world.Log.Exceptions));

        Assert.NotNull(layout.Navigation);
        // The floor of 100 polygons catches a mesh that was built but came out nearly empty.
        Assert.True(layout.Navigation.PolygonCount > 100, $"{name}: a navigation mesh of {layout.Navigation.PolygonCount} polygons");
        // The layout's reference and a search by name must lead to the same object, so a second
        // object found first under the marker's name would fail here.
        Assert.Same(layout.PlayerStart, world.FindByName(MarkerNames.PlayerStart)?.Transform);
        Assert.Same(layout.Goal, world.FindByName(MarkerNames.Goal)?.Transform);
        Assert.True(OnNavigation(world, layout.PlayerStart!.Position), $"{name}: the player's start is off the navigation mesh");

        Assert.NotEmpty(layout.PatrolRoutes);
        // Routes are numbered from 1, and Waypoints takes that number and not a list index.
        for (int n = 1; n <= layout.PatrolRoutes.Count; n++)
        {
            var waypoints = layout.Waypoints(n);
            // A route with a single waypoint would have no leg to walk.
            Assert.True(waypoints.Count >= 2, $"{MarkerNames.PatrolRoute(n)} has {waypoints.Count} waypoints");
            for (int k = 0; k < waypoints.Count; k++)
            {
                // Waypoint names count from 1 while the list counts from 0, so the entry at index
                // 0 must carry the name for 1. This ties the order of the list to the order of the
                // names.
                Assert.Equal(MarkerNames.Waypoint(k + 1), waypoints[k].SceneObject.Name);
                Assert.True(OnNavigation(world, waypoints[k].Position), $"{name}: {MarkerNames.PatrolRoute(n)} / {waypoints[k].SceneObject.Name} at {waypoints[k].Position} is off the navigation mesh");
            }
        }
        Assert.NotEmpty(layout.PatrolAreas);
        foreach (var area in layout.PatrolAreas)
        {
            Assert.True(area.Radius > 0f);
            Assert.True(OnNavigation(world, area.Transform.Position), $"{name}: {area.Name} is off the navigation mesh");
        }
        Assert.Contains(layout.GuardPosts, p => p.Kind == GuardKind.Archer);
        foreach (var post in layout.GuardPosts)
            Assert.True(OnNavigation(world, post.Transform.Position), $"{name}: {post.Name} ({post.Kind}) at {post.Transform.Position} is off the navigation mesh");
        Assert.NotEmpty(layout.VictoryCameras);
        game.Dispose();
    }

    /// <summary>Every level scene, and the boss fights' scene.</summary>
    public static TheoryData<string> AllLevels => new() { "Level01", "Level02", "Level03", "Level09", "Level10", "BossFights" };

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void ASoldierCanWalkFromThePlayersStartToTheGoal(string name)
    {
        var (game, world, _, layout) = Load(name);
        var path = new NavigationPath();
        Assert.True(NavigationSystem.Of(world).CalculatePath(layout.PlayerStart!.Position, layout.Goal!.Position, NavigationAreas.AllAreas, path));
        // Finding a path is not enough by itself: it must also be complete, and the next check
        // wants its end within 1 unit of the goal.
        Assert.Equal(NavigationPathStatus.Complete, path.Status);
        Assert.True(Vector3.Distance(path.End, layout.Goal.Position) < 1f, $"{name}: the path ends at {path.End}, not at the goal {layout.Goal.Position}");
        game.Dispose();
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void SceneryOffersGroundBushesAndSolidProps(string name)
    {
        var (game, world, scene, layout) = Load(name);
        game.Run(1);
        int bushes = 0;
        scene.ForEachObject(o =>
        {
            // Counts each bush once: "Bush 3" passes, while "Bush 3 Leaves" is left out. The space
            // after "Bush" belongs to the prefix.
            if (!o.Name.StartsWith("Bush ", StringComparison.Ordinal) || o.Name.EndsWith("Leaves", StringComparison.Ordinal)) return;
            bushes++;
            Assert.Equal(ProjectSettings.Bushes, o.Layer);
            // The pattern also fails when there is no box collider at all, because null does not
            // match it.
            Assert.True(o.GetComponent<BoxCollider>() is { IsTrigger: true }, $"{o.Name} has no trigger volume");
        });
        Assert.True(bushes >= 20, $"{name} has {bushes} bushes");

        // The ground under the player's start is the terrain's collider on the Ground layer.
        var physics = world.Physics;
        // The ray starts 2 units above the marker and is 5 long, so it finds ground down to 3
        // units below it. Triggers are ignored and other layers masked out, so a bush's volume
        // cannot stop it.
        Assert.True(physics.Raycast(layout.PlayerStart!.Position + Vector3.UnitY * 2f, -Vector3.UnitY, out var hit, 5f, LayerMask.Of(ProjectSettings.Ground), QueryTriggers.Ignore));
        // The marker may hover up to 0.2 above the ground but sink no more than 0.05 into it: a
        // start at height 1 accepts ground from 0.8 to 1.05.
        Assert.InRange(hit.Point.Y, layout.PlayerStart.Position.Y - 0.2f, layout.PlayerStart.Position.Y + 0.05f);
        // The static geometry is drawn merged, none of it lost: every authored static renderer is off, and the
        // batches (some hidden while far from the camera) hold all their triangles.
        int authored = 0, merged = 0;
        scene.ForEachObject(o =>
        {
            var r = o.GetComponent<MeshRenderer>();
            if (r == null) return;
            if (r.IsStatic)
            {
                // A static renderer left on would be drawn a second time on top of its batch.
                Assert.False(r.Enabled, $"{o.Name} is drawn on its own");
                authored += r.Mesh!.TriangleCount;
            }
            else if (o.Transform.Root.SceneObject.Name.EndsWith("Batches", StringComparison.Ordinal)) merged += r.Mesh!.TriangleCount;
        });
        // Without this floor a scene with no static geometry would pass the comparison below as 0
        // = 0.
        Assert.True(authored > 10000, $"{name}: {authored} triangles of static geometry");
        // A smaller merged count means geometry was lost in merging, a larger one that some was
        // merged twice.
        Assert.Equal(authored, merged);
        game.Dispose();
    }

    [Fact]
    public void TheValleysWaterIsSwumNotWalkedAndTheShrineCompletesTheLevel()
    {
        var (game, world, scene, layout) = Load("Level02");
        game.Run(1);
        var volumes = new List<BoxCollider>();
        // The same list is handed over for every tagged object, so the count below covers all the
        // water only because GetComponents adds to the list without clearing it.
        scene.ForEachObject(o => { if (o.CompareTag(LevelBuilder.WaterTag)) o.GetComponents(volumes); });
        Assert.True(volumes.Count >= 10, $"{volumes.Count} water volumes");
        Assert.All(volumes, v => Assert.True(v.IsTrigger && v.Layer == ProjectSettings.Water, $"{v.Name} is not a trigger on the Water layer"));

        // The pond's deep middle has no floor for soldiers; its surface object names the water level.
        var pond = world.FindByName("Pond 1")!.Transform;
        // Takes the height from the terrain, since the pond's own position need not lie on its
        // bed.
        var bed = new Vector3(pond.Position.X, layout.Terrain!.HeightAt(pond.Position.X, pond.Position.Z), pond.Position.Z);
        // Uses a shorter reach than the default, because a wider search could find the walkable
        // bank and report the bed as walkable.
        Assert.False(OnNavigation(world, bed, 1f), "soldiers could walk on the pond's bed");
        Assert.Equal(0f, pond.Find("Water Surface")!.Position.Y, 3);

        var trigger = layout.GoalTrigger;
        Assert.NotNull(trigger);
        Assert.Equal(MarkerNames.ShrineTrigger, trigger.SceneObject.Name);
        Assert.True(trigger.IsTrigger);
        Assert.Equal(ProjectSettings.Trigger, trigger.Layer);
        // Tests a point half a unit above the marker, where a standing body would be, and not the
        // marker itself, which may lie right on the volume's lower face.
        Assert.True(trigger.Bounds.Contains(layout.Goal!.Position + Vector3.UnitY * 0.5f), "the goal is not inside the shrine's trigger");
        game.Dispose();
    }

    [Fact]
    public void TheFortressWallsCanBeClimbedAndTheirWalksReachedByStairs()
    {
        var (game, world, scene, layout) = Load("Level03");
        game.Run(1);
        var walls = new List<SceneObject>();
        scene.ForEachObject(o => { if (o.Name.StartsWith("Wall ", StringComparison.Ordinal)) walls.Add(o); });
        // The space in the prefix keeps out names that merely begin with "Wall". The number is
        // exact, so adding or removing a wall in this level means changing it here.
        Assert.Equal(5, walls.Count);
        Assert.All(walls, w => Assert.Equal(ProjectSettings.Climb, w.Layer));

        // An archer's post on a wall walk can be reached on foot from the yard.
        var post = layout.GuardPosts.First(p => p.Kind == GuardKind.Archer && p.Route != null);
        var path = new NavigationPath();
        // The walk starts at the goal. The path test above shows that the goal can be reached from
        // the player's start in this level, so together they lead from the start up to the wall.
        Assert.True(NavigationSystem.Of(world).CalculatePath(layout.Goal!.Position, post.Transform.Position, NavigationAreas.AllAreas, path));
        Assert.Equal(NavigationPathStatus.Complete, path.Status);
        game.Dispose();
    }

    [Theory]
    [InlineData("Level09")]
    [InlineData("Level10")]
    [InlineData("BossFights")]
    public void TheSecondEpisodesLevelsAndTheBossFightsRunWithTheirStartOnTheMeshAndTheirStaticGeometryMerged(string name)
    {
        var (game, world, scene, layout) = Load(name);
        game.Run(60);
        Assert.True(world.Log.Exceptions.Count == 0, string.Join("; ", world.Log.Exceptions));
        Assert.True(layout.Navigation!.PolygonCount > 100, $"{name}: a navigation mesh of {layout.Navigation.PolygonCount} polygons");
        Assert.True(OnNavigation(world, layout.PlayerStart!.Position), $"{name}: the player's start is off the navigation mesh");
        foreach (var post in layout.GuardPosts)
            Assert.True(OnNavigation(world, post.Transform.Position), $"{name}: {post.Name} at {post.Transform.Position} is off the navigation mesh");
        int loose = 0;
        // Counts static renderers that are still switched on; objects without a renderer do not
        // match the pattern. Unlike the scenery test, this compares no triangle counts.
        scene.ForEachObject(o => { if (o.GetComponent<MeshRenderer>() is { IsStatic: true, Enabled: true }) loose++; });
        Assert.Equal(0, loose);
        game.Dispose();
    }

    [Fact]
    public void EveryArenaOfTheBossFightsCanBeWalkedFromItsStartToItsBoss()
    {
        var (game, world, _, _) = Load("BossFights");
        var mission = world.FindFirst<Game.Flow.Mission>()!;
        Assert.Equal(3, mission.Bosses.Count);
        var path = new NavigationPath();
        foreach (var arena in mission.Bosses)
        {
            // No frame has been run since loading, so this is the state the scene was built in.
            // The lookups below therefore search inside inactive arenas.
            Assert.False(arena.ActiveSelf, $"{arena.Name} is awake before it is spawned");
            var start = arena.Transform.Find("Arena Start")!.Position;
            var boss = arena.GetComponentInChildren<Game.Fighters.Humanoid>()!;
            // The mesh must already cover the sleeping arenas. One path object serves them all, so
            // its status is read before the next arena's calculation.
            Assert.True(NavigationSystem.Of(world).CalculatePath(start, boss.Transform.Position, NavigationAreas.AllAreas, path), arena.Name);
            Assert.Equal(NavigationPathStatus.Complete, path.Status);
        }
        game.Dispose();
    }
}
