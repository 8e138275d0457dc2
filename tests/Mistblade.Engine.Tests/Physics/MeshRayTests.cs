/*
 * Checks downward and upward rays against a flat two-triangle mesh, above all where triangles meet
 * or end. Quad builds a fresh world for each case and returns its physics, and the tests then cast
 * rays of 5 m without running a step. Rays from above must hit on the surface and its borders,
 * while rays beside it or from below must miss.
 */
using System.Numerics;
using Mistblade.Engine.Core;
using Mistblade.Engine.Physics;

namespace Mistblade.Engine.Tests.Physics;

public sealed class MeshRayTests
{
    /// <summary>A flat 2 × 2 quad of two triangles whose shared edge runs from (−1, 0, −1) to (1, 0, 1).</summary>
    private static PhysicsWorld Quad(out World world)
    {
        world = new World(1);
        var scene = world.CreateRunningScene("S");
        var floor = scene.CreateObject("Floor");
        var mesh = new CollisionMesh(
            new[] { new Vector3(-1, 0, -1), new Vector3(1, 0, -1), new Vector3(1, 0, 1), new Vector3(-1, 0, 1) },
            new[] { 0, 2, 1, 0, 3, 2 });
        floor.AddComponent(new MeshCollider { Mesh = mesh });
        var physics = PhysicsWorld.Of(world);
        // No frame is run here, so the new collider is brought up to date by hand before the first
        // ray.
        physics.SyncTransforms();
        return physics;
    }

    /// <summary>
    /// The first two rows have x = z and fall exactly on the diagonal. If both triangles left out
    /// their borders, such a ray would slip through between them.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, "on the shared edge")]
    [InlineData(0.5f, 0.5f, "on the shared edge, off centre")]
    [InlineData(1f, 0f, "on the outer edge")]
    [InlineData(0.3f, -0.6f, "inside one triangle")]
    public void ARayDownHitsTheMeshEverywhereOnItsSurface(float x, float z, string where)
    {
        var physics = Quad(out _);
        Assert.True(physics.Raycast(new Vector3(x, 2, z), -Vector3.UnitY, out var hit, 5f), where);
        Assert.Equal(2f, hit.Distance, 3);
        Assert.True(hit.Normal.Y > 0.99f, $"normal {hit.Normal}");
    }

    [Fact]
    public void ARayOutsideOrFromBelowMisses()
    {
        var physics = Quad(out _);
        Assert.False(physics.Raycast(new Vector3(1.2f, 2, 0), -Vector3.UnitY, out _, 5f));
        Assert.False(physics.Raycast(new Vector3(0.2f, -2, 0.1f), Vector3.UnitY, out _, 5f)); // the back face is culled
    }
}
