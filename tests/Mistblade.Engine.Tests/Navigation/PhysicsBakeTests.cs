/*
 * Bakes a navigation mesh from box colliders in a running scene and queries it through the world's
 * navigation system. A floor, a wall and a trigger volume are placed first, because the bake reads
 * the colliders present at the call; a path and two samples then show which of them shaped the
 * mesh.
 */
using System.Numerics;
using Mistblade.Engine.Core;
using Mistblade.Engine.Navigation;
using Mistblade.Engine.Physics;

namespace Mistblade.Engine.Tests.Navigation;

public sealed class PhysicsBakeTests
{
    /// <summary>A level's static colliders become its navigation mesh: the floor is walkable, the wall is not.</summary>
    [Fact]
    public void TheMeshIsBakedFromTheStaticCollidersOfTheScene()
    {
        var world = new World(3);
        var scene = world.CreateRunningScene("Yard");
        var floor = scene.CreateObject("Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        // Centred at Y = -0.5 and 1 m thick, so the walkable top lies at Y = 0.
        floor.AddComponent(new BoxCollider { Size = new Vector3(20, 1, 20) });
        var wall = scene.CreateObject("Wall");
        wall.Transform.Position = new Vector3(0, 1.5f, 0);
        // Spans x from -6 to 6 on a floor that reaches 10, which leaves a way round at both ends.
        wall.AddComponent(new BoxCollider { Size = new Vector3(12, 3, 1) });
        var trigger = scene.CreateObject("Trigger Volume");
        trigger.Transform.Position = new Vector3(5, 1, 5);
        trigger.AddComponent(new BoxCollider { Size = new Vector3(2, 2, 2), IsTrigger = true });

        var navigation = NavigationSystem.Of(world);
        var mesh = navigation.BakeFromPhysics(scene, NavigationBakeSettings.Default, LayerMask.Everything);
        var path = new NavigationPath();
        navigation.CalculatePath(new Vector3(0, 0, -5), new Vector3(0, 0, 5), NavigationAreas.AllAreas, path);

        Assert.Same(mesh, NavigationSystem.GetMesh(scene));
        Assert.Equal(NavigationPathStatus.Complete, path.Status);
        // The straight line is 10 m. Going round an end at x = 6 takes at least 2 × √(6² + 5²),
        // about 15.6 m, so 12 is a safe divide.
        Assert.True(path.Length > 10f + 2f, $"the path must go round the wall, length {path.Length}");
        Assert.True(navigation.SamplePosition(new Vector3(5, 0, 5), 0.5f, NavigationAreas.AllAreas, out _), "a trigger volume is no obstacle");
        // The top is at Y = 3, only 0.2 m below the sample, so any floor left there would be
        // within reach.
        Assert.False(navigation.SamplePosition(new Vector3(0, 3.2f, 0), 0.3f, NavigationAreas.AllAreas, out _), "the wall top is too narrow to stand on");
    }
}
