// Queries: masks and the trigger option, casts (nearest and all), overlaps, closest points, run-time shape and
// transform changes, the ground probe, static geometry for the navigation bake and debug drawing.
using System.Numerics;
using Mistblade.Engine.Core;
using Mistblade.Engine.Physics;

namespace Mistblade.Engine.Tests.Physics;

/// <summary>
/// Exercises the spatial queries of the physics world against small scenes whose face positions can
/// be worked out by hand. Each test builds its own PhysicsFixture, directly or through Corridor, so
/// no state passes between tests. Colliders are mostly identified by object name, and expected
/// distances follow from box centres and sizes. Only the moved-door and debug-drawing tests step
/// the world; the others query right after building or changing the scene, so they also rely on new
/// colliders being found before any step has run. Where a test changes something midway, the order
/// of change and query is the point of the test.
/// </summary>
public sealed class QueryTests
{
    /// <summary>Along +X from the origin: a trigger (layer 1) at 3, a wall (layer 0) at 5, a crate (layer 2) at 7.</summary>
    private static PhysicsFixture Corridor()
    {
        // The boxes are unit cubes, so their near faces lie half a metre before their centres, at
        // x 2.5, 4.5 and 6.5. Creation order equals order along +X, and each box has a layer of
        // its own so that a mask can single it out.
        var f = new PhysicsFixture();
        f.StaticBox("Trigger", new Vector3(3, 0, 0), Vector3.One, layer: 1, trigger: true);
        f.StaticBox("Wall", new Vector3(5, 0, 0), Vector3.One, layer: 0);
        f.StaticBox("Crate", new Vector3(7, 0, 0), Vector3.One, layer: 2);
        return f;
    }

    /// <summary>
    /// Mask bit n stands for layer n: 0b100 leaves only the crate, while 0b110 also admits the
    /// trigger's layer, so there it is the Ignore option that removes the trigger. Length 4 ends
    /// before the wall's face at 4.5 and finds nothing once the trigger is ignored. A null name
    /// means a miss, and its distance is unused.
    /// </summary>
    [Theory]
    [InlineData(uint.MaxValue, QueryTriggers.Include, float.PositiveInfinity, "Trigger", 2.5f)]
    [InlineData(uint.MaxValue, QueryTriggers.Ignore, float.PositiveInfinity, "Wall", 4.5f)]
    [InlineData(0b100u, QueryTriggers.Include, float.PositiveInfinity, "Crate", 6.5f)]
    [InlineData(0b110u, QueryTriggers.Ignore, float.PositiveInfinity, "Crate", 6.5f)]
    [InlineData(uint.MaxValue, QueryTriggers.Ignore, 4f, null, 0f)]
    [InlineData(0u, QueryTriggers.Include, float.PositiveInfinity, null, 0f)]
    public void RaycastHonoursMaskTriggerOptionAndLength(uint mask, QueryTriggers triggers, float length, string? expected, float distance)
    {
        var f = Corridor();
        bool found = f.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out var hit, length, new LayerMask(mask), triggers);
        Assert.Equal(expected != null, found);
        if (expected == null) return;
        Assert.Equal(expected, hit.Collider.Name);
        Assert.Equal(distance, hit.Distance, 3);
        Assert.Equal(new Vector3(distance, 0, 0), hit.Point);
        Assert.Equal(-Vector3.UnitX, hit.Normal);
    }

    /// <summary>
    /// The sphere spans x 2.8 to 7.2, enough to reach the trigger's far face at 3.5 and the crate's
    /// near face at 6.5. The wall lies at the sphere's centre yet is expected second, so results
    /// sorted by distance would fail.
    /// </summary>
    [Theory]
    [InlineData(uint.MaxValue, QueryTriggers.Include, "Trigger Wall Crate")]
    [InlineData(uint.MaxValue, QueryTriggers.Ignore, "Wall Crate")]
    [InlineData(0b011u, QueryTriggers.Include, "Trigger Wall")]
    public void OverlapSphereHonoursMaskAndTriggerOptionInCreationOrder(uint mask, QueryTriggers triggers, string expected)
    {
        var f = Corridor();
        var found = new List<Collider>();
        f.Physics.OverlapSphere(new Vector3(5, 0, 0), 2.2f, found, new LayerMask(mask), triggers);
        Assert.Equal(expected, string.Join(' ', found.Select(c => c.Name)));
    }

    [Fact]
    public void LayerChangeAndDisablingApplyToQueriesAtOnce()
    {
        var f = Corridor();
        var wall = f.World.FindByName("Wall")!;
        var wallMask = LayerMask.Of(0);
        // Baseline: without this hit, the misses below would prove nothing.
        Assert.True(f.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out _, 10f, wallMask));
        wall.Layer = 5;
        Assert.False(f.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out _, 10f, wallMask));
        // The layer goes back to 0 before the collider is disabled, so the next miss can only come
        // from disabling. No step runs between a change and its query.
        wall.Layer = 0;
        wall.GetComponent<BoxCollider>()!.Enabled = false;
        Assert.False(f.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out _, 10f, wallMask));
    }

    /// <summary>What every unmasked query (no candidate filter) finds along the corridor, trigger excluded by its position.</summary>
    private static string FoundOnEveryLayer(PhysicsFixture f)
    {
        // Starting at x 4 puts the ray and the swept sphere beyond the trigger's far face at 3.5,
        // and the overlap sphere below begins at 4.8. The trigger therefore cannot appear,
        // whatever the default trigger option is.
        var origin = new Vector3(4, 0, 0);
        string ray = f.Physics.Raycast(origin, Vector3.UnitX, out var r, 10f) ? r.Collider.Name : "-";
        string sweep = f.Physics.SphereCast(origin, 0.2f, Vector3.UnitX, out var s, 10f) ? s.Collider.Name : "-";
        var overlaps = new List<Collider>();
        f.Physics.OverlapSphere(new Vector3(6, 0, 0), 1.2f, overlaps);
        // The result reads ray, sweep, overlaps: "Wall Wall Wall+Crate" means both casts stopped
        // at the wall and the overlap held both boxes. A cast that misses gives "-".
        return $"{ray} {sweep} {string.Join('+', overlaps.Select(c => c.Name))}";
    }

    [Fact]
    public void UnmaskedQueriesNeverFindADisabledOrDestroyedCollider()
    {
        var f = Corridor();
        Assert.Equal("Wall Wall Wall+Crate", FoundOnEveryLayer(f));
        var wall = f.World.FindByName("Wall")!;
        wall.GetComponent<BoxCollider>()!.Enabled = false;
        Assert.Equal("Crate Crate Crate", FoundOnEveryLayer(f));
        wall.GetComponent<BoxCollider>()!.Enabled = true;
        Assert.Equal("Wall Wall Wall+Crate", FoundOnEveryLayer(f));
        wall.SetActive(false);
        Assert.Equal("Crate Crate Crate", FoundOnEveryLayer(f));
        // The wall is brought back before the crate is destroyed, so the final string shows both
        // that reactivation restores a collider and that destruction removes one.
        wall.SetActive(true);
        f.World.DestroyImmediate(f.World.FindByName("Crate")!);
        Assert.Equal("Wall Wall Wall", FoundOnEveryLayer(f));
    }

    [Fact]
    public void SphereCastHitsTheFirstOfTwoObstaclesAndAllOfThemInOrder()
    {
        var f = new PhysicsFixture();
        f.StaticBox("Near", new Vector3(5, 0, 0), Vector3.One);
        f.StaticBox("Far", new Vector3(10, 0, 0), Vector3.One);
        Assert.True(f.Physics.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitX, out var hit, 20f));
        Assert.Equal("Near", hit.Collider.Name);
        // Distance is how far the sphere's centre travels, not where it touches: the face is at
        // 4.5 and the radius 0.5, so the centre stops at 4 while the contact point is at 4.5.
        Assert.Equal(4f, hit.Distance, 2);
        Assert.Equal(4.5f, hit.Point.X, 2);
        Assert.True(Vector3.Dot(hit.Normal, -Vector3.UnitX) > 0.999f, $"normal {hit.Normal}");

        // The buffer has more room than there are obstacles, so the returned count tells which
        // entries are filled. Distances are rounded to let the tuples compare exactly; the far one
        // is 9.5 - 0.5 = 9.
        var hits = new RaycastHit[4];
        int n = f.Physics.SphereCastAll(Vector3.Zero, 0.5f, Vector3.UnitX, hits, 20f);
        Assert.Equal(2, n);
        Assert.Equal(("Near", 4f), (hits[0].Collider.Name, MathF.Round(hits[0].Distance, 2)));
        Assert.Equal(("Far", 9f), (hits[1].Collider.Name, MathF.Round(hits[1].Distance, 2)));
        // At length 3.9 the front of the sphere gets only to x 4.4, just short of the near face at
        // 4.5.
        Assert.False(f.Physics.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitX, out _, 3.9f));
    }

    [Fact]
    public void CastsIgnoreTheColliderTheyStartInside()
    {
        var f = new PhysicsFixture();
        // This box spans -1 to 1 on each axis, so the ray and the 0.2 sphere both begin wholly
        // within it.
        f.StaticBox("Around", Vector3.Zero, new Vector3(2, 2, 2));
        f.StaticBox("Ahead", new Vector3(5, 0, 0), Vector3.One);
        Assert.True(f.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out var hit));
        Assert.Equal("Ahead", hit.Collider.Name);
        Assert.True(f.Physics.SphereCast(Vector3.Zero, 0.2f, Vector3.UnitX, out hit, 10f));
        Assert.Equal("Ahead", hit.Collider.Name);
        var all = new List<RaycastHit>();
        Assert.Equal(1, f.Physics.RaycastAll(Vector3.Zero, Vector3.UnitX, all));
        Assert.Equal(1, f.Physics.SphereCastAll(Vector3.Zero, 0.2f, Vector3.UnitX, all, 10f));
    }

    [Fact]
    public void RaycastAllGivesOneHitPerColliderNearestFirstAndKeepsTheNearestWhenTheBufferIsShort()
    {
        var f = Corridor();
        var ground = f.Object("Ground", Vector3.Zero).AddComponent<MeshCollider>();
        // Two triangles facing -X at x = 9 and x = 11: one collider, its nearest triangle counts.
        ground.Mesh = new CollisionMesh(
            new[] { new Vector3(9, -1, -1), new Vector3(9, 1, -1), new Vector3(9, 0, 1), new Vector3(11, -1, -1), new Vector3(11, 1, -1), new Vector3(11, 0, 1) },
            new[] { 0, 2, 1, 3, 5, 4 });
        var all = new List<RaycastHit>();
        f.Physics.RaycastAll(Vector3.Zero, Vector3.UnitX, all);
        Assert.Equal("Trigger Wall Crate Ground", string.Join(' ', all.Select(h => h.Collider.Name)));
        // Nearest triangle of the mesh, at 9 rather than 11. The ray passes through both, yet the
        // names above list Ground once.
        Assert.Equal(9f, all[3].Distance, 3);

        // With the trigger ignored, three colliders remain on the ray for two slots. The farthest,
        // Ground, is the one dropped, and the return value counts the hits written, not those met.
        var two = new RaycastHit[2];
        Assert.Equal(2, f.Physics.RaycastAll(Vector3.Zero, Vector3.UnitX, two, 100f, LayerMask.Everything, QueryTriggers.Ignore));
        Assert.Equal("Wall", two[0].Collider.Name);
        Assert.Equal("Crate", two[1].Collider.Name);
    }

    [Fact]
    public void OverlapBoxUsesItsRotation()
    {
        var f = new PhysicsFixture();
        f.StaticBox("Post", new Vector3(2, 0, 2), new Vector3(0.2f, 2, 0.2f));
        var found = new Collider[4];
        // Unturned, the box reaches only z 0.1 while the post begins at z 1.9. Turned, its 3 m
        // half length points at the post, whose centre is about 2.83 m away.
        var halfExtents = new Vector3(3f, 0.5f, 0.1f);
        Assert.Equal(0, f.Physics.OverlapBox(Vector3.Zero, halfExtents, Quaternion.Identity, found));
        var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 4f); // long side towards (1, 0, 1)
        Assert.Equal(1, f.Physics.OverlapBox(Vector3.Zero, halfExtents, turned, found));
        Assert.Equal("Post", found[0].Name);
    }

    /// <summary>
    /// Capsule height includes the caps: height 3 with radius 0.5 puts the cap centres at ±1 and
    /// the tips at ±1.5. For (2, 3, 0) the direction from the upper cap centre (0, 1, 0) is
    /// diagonal, giving about (0.354, 1.354, 0). The box turned by 45° presents an edge to +X, at
    /// √2.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3> ClosestPointCases => new()
    {
        { "box", new Vector3(3, 0.5f, 0), new Vector3(1, 0.5f, 0) },
        { "box", new Vector3(0.2f, 0.3f, 0), new Vector3(0.2f, 0.3f, 0) }, // inside: the point itself
        { "turned box", new Vector3(3, 0, 0), new Vector3(MathF.Sqrt(2f), 0, 0) },
        { "sphere", new Vector3(0, 3, 0), new Vector3(0, 1, 0) },
        { "capsule", new Vector3(2, 0, 0), new Vector3(0.5f, 0, 0) },
        { "capsule", new Vector3(0, 3, 0), new Vector3(0, 1.5f, 0) },
        { "capsule", new Vector3(2, 3, 0), new Vector3(0.5f * MathF.Sqrt(0.5f), 1f + 0.5f * MathF.Sqrt(0.5f), 0) },
        { "capsule along x", new Vector3(3, 0, 0), new Vector3(1.5f, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(ClosestPointCases))]
    public void ClosestPointOnEachShape(string shape, Vector3 point, Vector3 expected)
    {
        var f = new PhysicsFixture();
        var o = f.Object("Shape", Vector3.Zero);
        Collider c;
        switch (shape)
        {
            case "box": c = o.AddComponent(new BoxCollider { Size = new Vector3(2, 2, 2) }); break;
            case "turned box":
                o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4f);
                c = o.AddComponent(new BoxCollider { Size = new Vector3(2, 2, 2) });
                break;
            case "sphere": c = o.AddComponent(new SphereCollider { Radius = 1f }); break;
            case "capsule": c = o.AddComponent(new CapsuleCollider { Radius = 0.5f, Height = 3f }); break;
            // The "capsule along x" case lands here, as would a misspelt shape name, so a new
            // shape needs its own arm.
            default: c = o.AddComponent(new CapsuleCollider { Radius = 0.5f, Height = 3f, Direction = CapsuleDirection.X }); break;
        }
        var p = c.ClosestPoint(point);
        Assert.True(Vector3.Distance(expected, p) < 1e-4f, $"expected {expected}, got {p}");
        // The collider's own answer and the world's must be identical, with no tolerance, unlike
        // the comparison with the hand-worked value.
        Assert.Equal(p, f.Physics.ClosestPoint(c, point));
    }

    [Fact]
    public void CrouchingCapsuleIsLowerAtOnceAndCopiesOfOtherValuesApply()
    {
        var f = new PhysicsFixture();
        var body = f.Capsule("Character", Vector3.Zero, radius: 0.3f, height: 1.8f);
        body.UseGravity = false;
        var capsule = body.GetComponent<CapsuleCollider>()!;
        // Raising the centre by half the height puts the capsule's foot at y 0 and its top at 1.8.
        capsule.Center = new Vector3(0, 0.9f, 0);
        Assert.True(f.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit));
        Assert.Equal(1.8f, hit.Point.Y, 3);

        // Height and centre must shrink together to keep the foot on y 0: height 0.9 around centre
        // 0.45 spans 0 to 0.9. Halving the height alone would leave the capsule floating from 0.45
        // to 1.35.
        capsule.Height *= 0.5f;
        capsule.Center *= 0.5f;
        Assert.True(f.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out hit));
        Assert.Equal(0.9f, hit.Point.Y, 3);
        var bounds = capsule.Bounds;
        Assert.True(Vector3.Distance(bounds.Center, new Vector3(0, 0.45f, 0)) < 1e-5f && Vector3.Distance(bounds.Extents, new Vector3(0.3f, 0.45f, 0.3f)) < 1e-5f, $"{bounds}");
    }

    [Fact]
    public void StaticColliderMovedByCodeIsFoundAtItsNewPlaceFromTheNextStep()
    {
        var f = new PhysicsFixture();
        var door = f.StaticBox("Door", Vector3.Zero, Vector3.One);
        door.Transform.Position = new Vector3(10, 0, 0);
        // Still found at the old place: a transform set by code does not reach the queries until a
        // step or SyncTransforms carries it over.
        Assert.True(f.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out _));
        f.Step();
        Assert.False(f.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out _));
        Assert.True(f.Physics.Raycast(new Vector3(10, 5, 0), -Vector3.UnitY, out var hit));
        Assert.Equal(0.5f, hit.Point.Y, 4);

        door.Transform.LocalScale = new Vector3(1, 4, 1); // a new size is rebuilt
        // SyncTransforms applies the change without advancing the simulation. The unit box scaled
        // by 4 in height has its top at y 2.
        f.Physics.SyncTransforms();
        Assert.True(f.Physics.Raycast(new Vector3(10, 5, 0), -Vector3.UnitY, out hit));
        Assert.Equal(2f, hit.Point.Y, 4);
    }

    [Fact]
    public void GroundProbeFindsSolidGroundBelowAndSkipsTriggers()
    {
        var f = new PhysicsFixture();
        f.Floor();
        // The water fills y 0.5 to 1.5, between the probe's start and the floor, so a probe that
        // accepted triggers would stop at 1.5.
        f.StaticBox("Water", new Vector3(0, 1, 0), new Vector3(4, 1, 4), trigger: true);
        Assert.True(f.Physics.TryGetGround(new Vector3(1, 3, 1), 10f, out var point, out var normal));
        Assert.Equal(new Vector3(1, 0, 1), point);
        Assert.Equal(Vector3.UnitY, normal);
        // Two metres down from y 3 ends at y 1, inside the water but above the floor, so there is
        // no ground to report.
        Assert.False(f.Physics.TryGetGround(new Vector3(1, 3, 1), 2f, out _, out _));
    }

    [Fact]
    public void StaticGeometryForTheNavigationBakeHasOnlySolidBodilessColliders()
    {
        var f = new PhysicsFixture();
        var box = f.StaticBox("Box", new Vector3(0, 1, 0), new Vector3(2, 2, 2));
        f.StaticBox("Trigger", Vector3.Zero, Vector3.One, trigger: true);
        f.StaticBox("OtherLayer", Vector3.Zero, Vector3.One, layer: 6);
        f.Ball("Ball", new Vector3(0, 5, 0));
        var ground = f.Object("Ground", new Vector3(0, 0, 10)).AddComponent<MeshCollider>();
        ground.Mesh = new CollisionMesh(new[] { new Vector3(-1, 0, -1), new Vector3(1, 0, -1), new Vector3(0, 0, 1) }, new[] { 0, 2, 1 });

        var vertices = new List<Vector3>();
        var indices = new List<int>();
        // Of the five objects, three must drop out: the trigger, the box on layer 6 by the mask,
        // and the ball because it has a body. What remains is a box with 8 corners and 12
        // triangles plus a mesh with 3 vertices and 1 triangle.
        f.Physics.CollectStaticGeometry(vertices, indices, LayerMask.Everything.Without(6));
        Assert.Equal(8 + 3, vertices.Count);
        Assert.Equal((12 + 1) * 3, indices.Count);
        // Relies on the box, created first, filling the first 12 triangles. A triangle faces
        // outwards when its winding normal points the same way as the line from the box's centre
        // to the triangle's middle.
        for (int t = 0; t < 12 * 3; t += 3)
        {
            var a = vertices[indices[t]]; var b = vertices[indices[t + 1]]; var c = vertices[indices[t + 2]];
            var normal = Vector3.Cross(b - a, c - a);
            Assert.True(Vector3.Dot(normal, (a + b + c) / 3f - box.Transform.Position) > 0f, "box faces point outwards");
        }
        var last = indices.Count - 3;
        // The mesh's second index is its vertex 2, authored at (0, 0, 1) and placed by the object
        // at z 10. Finding it through the shared lists also shows that the mesh's indices were
        // shifted past the box's vertices.
        Assert.Equal(new Vector3(0, 0, 11), vertices[indices[last + 1]]); // the mesh as authored, placed
    }

    [Fact]
    public void DebugDrawingQueuesCollidersContactsAndCastsOnlyWhileOn()
    {
        var f = new PhysicsFixture();
        f.Floor();
        // At this height the ball rests exactly on the floor, so the two touch from the start.
        f.Ball("Ball", new Vector3(0, 0.25f, 0));
        var debug = Mistblade.Engine.Rendering.DebugDraw.Of(f.World);
        f.Step(3);
        f.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out _);
        Assert.Empty(debug.Lines);

        debug.PhysicsEnabled = true;
        f.Step();
        // The count is taken after the step and before the ray, so the growth checked below comes
        // from the ray alone.
        int framed = debug.Lines.Count;
        Assert.True(framed > 12 + 3 * 16, $"floor box and ball sphere at least, got {framed}");
        f.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out _);
        Assert.True(debug.Lines.Count > framed);
    }
}
