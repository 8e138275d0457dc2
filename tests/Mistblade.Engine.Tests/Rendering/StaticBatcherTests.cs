// The static mesh combiner: parts of one look merge into one world-space mesh with their tints in the vertex
// colours, split by spatial cell and by vertex limit, while their colliders keep working.
using System.Numerics;
using Mistblade.Engine.Core;
using Mistblade.Engine.Physics;
using Mistblade.Engine.Rendering;

namespace Mistblade.Engine.Tests.Rendering;

public sealed class StaticBatcherTests
{
    private static readonly Vector4 Red = new(1, 0, 0, 1), Green = new(0, 1, 0, 1), Blue = new(0, 0, 1, 1);

    /// <summary>
    /// Builds one cube, or a given mesh, with a material of its own. Two parts of one look
    /// therefore never share a material object, so a merge has to go by what the materials hold.
    /// </summary>
    private static MeshRenderer Part(Scene scene, string name, Vector3 at, Vector4 color, bool isStatic = true, Mesh? mesh = null,
        string shader = Material.LitShader, Transform? parent = null)
    {
        var o = scene.CreateObject(name, parent);
        o.Transform.Position = at;
        return o.AddComponent(new MeshRenderer
        {
            Mesh = mesh ?? MeshPrimitives.UnitCube,
            SharedMaterial = new Material(shader, name) { Color = color },
            IsStatic = isStatic,
        });
    }

    [Fact]
    public void PartsOfOneLookMergeWithTheirTintsAndKeepTheirColliders()
    {
        var world = new World();
        StaticBatchResult? result = null;
        // These are filled in by the scene callback, which runs during LoadImmediately below, and
        // are not to be read before that.
        MeshRenderer red = null!, moving = null!, hidden = null!, outside = null!;
        world.Scenes.Register("Yard", scene =>
        {
            var props = scene.CreateObject("Props");
            red = Part(scene, "Red Crate", new Vector3(0, 0.5f, 0), Red, parent: props.Transform);
            red.SceneObject.AddComponent<BoxCollider>();
            Part(scene, "Green Crate", new Vector3(3, 0.5f, 0), Green, parent: props.Transform);
            Part(scene, "Blue Crate", new Vector3(6, 0.5f, 0), Blue, parent: props.Transform);
            Part(scene, "Glass", new Vector3(9, 0.5f, 0), new Vector4(1, 1, 1, 0.5f), shader: Material.TransparentShader, parent: props.Transform);
            moving = Part(scene, "Cart", new Vector3(0, 0.5f, 5), Red, isStatic: false, parent: props.Transform);
            hidden = Part(scene, "Hidden Crate", new Vector3(0, 0.5f, 8), Red, parent: props.Transform);
            hidden.SceneObject.SetActive(false);
            outside = Part(scene, "Elsewhere", new Vector3(0, 0.5f, -8), Red);
            // The merge runs while the scene is still being built, after the parts are placed and
            // the hidden crate is switched off, since it works from the state it finds.
            result = StaticBatcher.Combine(props.Transform);
        });
        world.Scenes.LoadImmediately("Yard");
        world.RunFrame(1f / 60f);

        Assert.NotNull(result);
        // The four are the three coloured crates and the glass. The cart is not static, the hidden
        // crate is inactive and the last part lies outside the root.
        Assert.Equal(4, result.MergedRenderers);
        Assert.Equal(2, result.Batches.Count); // one lit look, one transparent look
        Assert.Equal(4 * MeshPrimitives.UnitCube.TriangleCount, result.TriangleCount);
        // Only the renderer of a merged part is switched off; its object and collider live on, as
        // the raycast below relies on.
        Assert.False(red.Enabled);
        Assert.True(moving.Enabled && hidden.Enabled && outside.Enabled);

        var lit = result.Batches.Single(b => b.DrawMaterial.Shader == Material.LitShader);
        // The batch colour has to be white because the tints now sit in the vertices, and a tinted
        // material would colour them twice.
        Assert.Equal(Vector4.One, lit.DrawMaterial.Color);
        var colors = lit.Mesh!.Colors.ToArray();
        foreach (var tint in new[] { Red, Green, Blue })
            Assert.Equal(MeshPrimitives.UnitCube.VertexCount, colors.Count(c => c == tint));
        // The blue crate's centre (6, 0.5, 0) plus half a cube on each axis gives this corner, so
        // the vertices are in world space.
        Assert.Contains(lit.Mesh.Positions.ToArray(), p => Vector3.Distance(p, new Vector3(6.5f, 1f, 0.5f)) < 1e-4f);

        var drawn = RenderRegistry.Of(world).Renderers;
        Assert.Equal(4, drawn.Count); // two batches, the moving part and the part outside the root
        Assert.Contains(moving, drawn);
        Assert.DoesNotContain(red, drawn);

        // The ray falls onto the red crate, whose top is at 0.5 + 0.5 = 1. Its renderer is off by
        // now, so only the collider can answer.
        Assert.True(world.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit, 10f));
        Assert.Same(red.SceneObject, hit.Collider.SceneObject);
        Assert.Equal(1f, hit.Point.Y, 3);

        // A second merge finds only what the first one left out: the batches themselves are not static.
        Assert.Equal(0, StaticBatcher.Combine(red.Transform.Parent!).MergedRenderers);
        // Over the whole scene one candidate is left: the static part that stood outside the first
        // root.
        Assert.Equal(1, StaticBatcher.Combine(red.SceneObject.Scene!).MergedRenderers);
    }

    public static TheoryData<string, int, int> Splits => new()
    {
        // case, batches expected, most vertices allowed in one mesh
        { "two crates far apart", 2, ushort.MaxValue },
        { "five crates over a vertex limit of 48", 3, 48 },
        { "a wide ground split by triangle", 16, ushort.MaxValue },
    };

    [Theory]
    [MemberData(nameof(Splits))]
    public void BatchesSplitByCellAndByVertexLimit(string layout, int expectedBatches, int maxVertices)
    {
        var world = new World();
        var scene = world.CreateRunningScene("Split");
        const float cell = 32f;
        int triangles = 0;
        // Adds up the triangles put in, so that the test can tell whether splitting lost or
        // doubled any.
        void Add(Vector3 at, Mesh? mesh = null) => triangles += Part(scene, "Part", at, Red, mesh: mesh).Mesh!.TriangleCount;
        switch (layout)
        {
            case "two crates far apart":
                // With cells of 32, x = 5 falls into cell 0 and x = 105 into cell 3, so one shared
                // look is not enough to merge them.
                Add(new Vector3(5, 0, 5));
                Add(new Vector3(105, 0, 5));
                break;
            case "five crates over a vertex limit of 48":
                // The crates stand at x 2 to 10, all in one cell, so only the vertex limit can
                // split them: two, two and one make three batches.
                for (int i = 0; i < 5; i++) Add(new Vector3(2 + i * 2, 0, 2));
                break;
            default:
                Add(Vector3.Zero, MeshPrimitives.Plane(128, 128, 16)); // -64..64 on both axes: 4 x 4 cells
                break;
        }

        var result = StaticBatcher.Combine(scene, new StaticBatchSettings { CellSize = cell, MaxVertices = maxVertices });

        Assert.Equal(expectedBatches, result.Batches.Count);
        Assert.Equal(triangles, result.TriangleCount);
        foreach (var batch in result.Batches)
        {
            var mesh = batch.Mesh!;
            // Three is the least a mesh can have, since each batch must hold at least one
            // triangle.
            Assert.InRange(mesh.VertexCount, 3, maxVertices);
            // Every batch stays within one cell (a part no wider than a cell may poke out by half its size).
            Assert.InRange(mesh.BoundsExtents.X, 0f, cell);
            Assert.InRange(mesh.BoundsExtents.Z, 0f, cell);
        }
    }

    [Fact]
    public void MirroredPartsStillFaceOutwards()
    {
        var world = new World();
        var scene = world.CreateRunningScene("Mirror");
        var whole = Part(scene, "Small", new Vector3(2, 0, 2), Red);
        // A negative scale on one axis reverses the winding of each triangle, so the merge has to
        // turn it back or the faces would point inwards.
        whole.Transform.LocalScale = new Vector3(-1, 1, 1);
        // At 40 wide this box is larger than the default cell is tested with above, so mirrored
        // triangles are also checked on a large part.
        var split = Part(scene, "Wide", new Vector3(50, 0, 50), Green, mesh: MeshPrimitives.Box(new Vector3(40, 2, 40)));
        split.Transform.LocalScale = new Vector3(1, 1, -1);

        var result = StaticBatcher.Combine(scene);

        foreach (var batch in result.Batches)
        {
            var mesh = batch.Mesh!;
            // The tint carried in the vertex colours tells which part a batch came from, and with
            // it the centre to measure from.
            var center = mesh.Colors[0] == Red ? new Vector3(2, 0, 2) : new Vector3(50, 0, 50);
            var p = mesh.Positions;
            var idx = mesh.Indices;
            for (int t = 0; t < idx.Length; t += 3)
            {
                // The cross product of two edges gives the direction the winding faces. In a
                // convex box it must point the same way as the line from the box's centre to the
                // triangle.
                var face = Vector3.Cross(p[idx[t + 1]] - p[idx[t]], p[idx[t + 2]] - p[idx[t]]);
                var centroid = (p[idx[t]] + p[idx[t + 1]] + p[idx[t + 2]]) / 3f;
                Assert.True(Vector3.Dot(face, centroid - center) > 0, $"{batch.Name}: triangle {t / 3} faces inwards");
                // The winding can be right while the normal is not, so the stored normal is
                // compared as well.
                Assert.True(Vector3.Dot(face, mesh.Normals[idx[t]]) > 0, $"{batch.Name}: triangle {t / 3} disagrees with its normal");
            }
        }
    }

    /// <summary>
    /// Two vertices cannot form a triangle, and 70000 is more than a ushort can count. NaN needs
    /// its own row because comparisons with it are false, so a plain "less than or equal to zero"
    /// test would let it through.
    /// </summary>
    [Theory]
    [InlineData(0f, ushort.MaxValue, "CellSize")]
    [InlineData(float.NaN, ushort.MaxValue, "CellSize")]
    [InlineData(32f, 2, "MaxVertices")]
    [InlineData(32f, 70000, "MaxVertices")]
    public void BadSettingsAreRefusedByName(float cellSize, int maxVertices, string parameter)
    {
        var world = new World();
        var scene = world.CreateRunningScene("Bad");
        var e = Assert.Throws<ArgumentException>(() => StaticBatcher.Combine(scene, new StaticBatchSettings { CellSize = cellSize, MaxVertices = maxVertices }));
        // The name expected is that of the setting at fault, not of the settings argument.
        Assert.Equal(parameter, e.ParamName);
    }
}
