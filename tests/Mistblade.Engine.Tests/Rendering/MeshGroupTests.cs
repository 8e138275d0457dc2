/*
 * Checks that a MeshGroup merges the MeshRenderers below it into few meshes and takes over their
 * drawing. Figure builds the shared scene; a test then changes a part, calls UpdateBounds and then
 * Pose, and reads the merged looks. The world's RenderRegistry shows who draws at the moment: a
 * part held by a live group is missing from Renderers, and comes back when it leaves the group or
 * the group is switched off.
 */
using System.Numerics;
using Mistblade.Engine.Core;
using Mistblade.Engine.Rendering;

namespace Mistblade.Engine.Tests.Rendering;

public sealed class MeshGroupTests
{
    private static readonly Vector4 Red = new(1, 0, 0, 1), Blue = new(0, 0, 1, 1);

    /// <summary>A figure: a group on its root, a body box and an arm box on a turned, scaled joint.</summary>
    private static (World World, MeshGroup Group, MeshRenderer Body, MeshRenderer Arm) Figure()
    {
        var world = new World();
        var scene = world.CreateRunningScene("S");
        var root = scene.CreateObject("Figure");
        root.Transform.Position = new Vector3(10, 0, 0);
        // The root is moved and turned so that world space and group space differ; a merge that
        // mixed them up would fail the position checks.
        root.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var group = root.AddComponent(new MeshGroup());
        var look = new Material(Material.LitShader, "Cloth");
        var body = scene.CreateObject("Body", root.Transform).AddComponent(new MeshRenderer { Mesh = MeshPrimitives.Box(Vector3.One), SharedMaterial = look });
        body.Material.Color = Red;
        var joint = scene.CreateObject("Joint", root.Transform);
        joint.Transform.LocalPosition = new Vector3(0, 1, 0);
        joint.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        // The uneven scale tests the normals: one along x, put through the plain matrix, would
        // come out 2 long and fail the unit length check.
        joint.Transform.LocalScale = new Vector3(2, 1, 1);
        var arm = scene.CreateObject("Arm", joint.Transform).AddComponent(new MeshRenderer { Mesh = MeshPrimitives.Box(new Vector3(0.5f)), SharedMaterial = look });
        // Setting the colour through Material leaves the shared look alone, so body and arm differ
        // in colour only and can still merge.
        arm.Material.Color = Blue;
        return (world, group, body, arm);
    }

    [Fact]
    public void ThePartsDrawAsOneMeshInTheGroupsSpaceWithTheirOwnColoursAndLeaveTheRegistry()
    {
        var (world, group, body, arm) = Figure();
        var registry = RenderRegistry.Of(world);
        Assert.DoesNotContain(body, registry.Renderers);
        Assert.DoesNotContain(arm, registry.Renderers);
        Assert.Contains(group, registry.Groups);

        group.UpdateBounds();
        // Two colours give one look because the colour travels in the vertices, as the mesh.Colors
        // check below shows.
        var look = Assert.Single(group.Pose().ToArray());
        var mesh = look.Mesh;
        Assert.Equal(body.Mesh!.VertexCount + arm.Mesh!.VertexCount, mesh.VertexCount);
        Assert.Equal(body.Mesh.TriangleCount + arm.Mesh.TriangleCount, mesh.TriangleCount);

        // Every vertex lies where its part puts it, seen from the group: the group's world pose brings it back.
        var toGroup = group.Transform.WorldToLocalMatrix;
        // The index runs on from one part to the next, so the loop also fixes the order of the
        // merge: the body's vertices first, then the arm's.
        int v = 0;
        foreach (var (part, color) in new[] { (body, Red), (arm, Blue) })
        {
            // System.Numerics applies the left matrix first: from the part to the world, then from
            // the world to the group.
            var m = part.Transform.LocalToWorldMatrix * toGroup;
            var source = part.Mesh!;
            for (int k = 0; k < source.VertexCount; k++, v++)
            {
                Assert.True(Vector3.Distance(Vector3.Transform(source.Positions[k], m), mesh.Positions[v]) < 1e-4f);
                Assert.Equal(color, mesh.Colors[v]);
                Assert.True(MathF.Abs(mesh.Normals[v].Length() - 1f) < 1e-4f);
            }
        }

        // The bounds hold both parts in the world.
        var (center, radius) = group.WorldBounds;
        Assert.True(Vector3.Distance(center, arm.Transform.Position) <= radius);
        Assert.True(Vector3.Distance(center, body.Transform.Position) <= radius);
        int firstVersion = mesh.AttributeVersion;

        // Moving a part changes only positions and normals; a new colour rebuilds the look.
        arm.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        group.UpdateBounds();
        group.Pose();
        // AttributeVersion stands still while only the pose changes, which shows that the colours
        // were not rebuilt for a mere movement.
        Assert.Equal(firstVersion, mesh.AttributeVersion);
        arm.Material.Color = Red;
        group.UpdateBounds();
        group.Pose();
        Assert.NotEqual(firstVersion, mesh.AttributeVersion);
        // The last vertex belongs to the arm, the part that was recoloured.
        Assert.Equal(Red, mesh.Colors[mesh.VertexCount - 1]);
    }

    [Fact]
    public void APartThatLooksDifferentDrawsApartAndAHiddenPartNotAtAll()
    {
        var (_, group, body, arm) = Figure();
        // Unlike a colour, a keyword belongs to the whole material and cannot be carried by
        // vertices, so the arm needs a look of its own.
        arm.Material.EnableKeyword(ShaderProperties.EmissionKeyword); // a hit flash on the arm alone
        group.UpdateBounds();
        var looks = group.Pose().ToArray();
        Assert.Equal(2, looks.Length);
        Assert.Equal(body.Mesh!.VertexCount, looks[0].Mesh.VertexCount);
        Assert.True(looks[1].Material.IsKeywordEnabled(ShaderProperties.EmissionKeyword));

        // A part drops out in two ways, by an inactive object or by a disabled component; with
        // both parts gone, Pose gives an empty result instead of an empty mesh.
        arm.SceneObject.SetActive(false);
        group.UpdateBounds();
        var look = Assert.Single(group.Pose().ToArray());
        Assert.Equal(body.Mesh.VertexCount, look.Mesh.VertexCount);
        body.Enabled = false;
        group.UpdateBounds();
        Assert.Empty(group.Pose().ToArray());
    }

    [Fact]
    public void APartTakenFromUnderTheGroupOrAGroupSwitchedOffDrawsOnItsOwnAgain()
    {
        var (world, group, body, arm) = Figure();
        var registry = RenderRegistry.Of(world);
        // Without a parent the arm is no longer below the group, so after UpdateBounds it is
        // registered by itself and only the body is counted.
        arm.Transform.SetParent(null);
        group.UpdateBounds();
        Assert.Contains(arm, registry.Renderers);
        Assert.Equal(1, group.PartCount);

        // A part added below a live group joins it.
        var extra = world.Scenes.ActiveScene!.CreateObject("Extra", group.Transform).AddComponent(new MeshRenderer { Mesh = MeshPrimitives.UnitCube });
        Assert.DoesNotContain(extra, registry.Renderers);
        Assert.Equal(2, group.PartCount);

        // Switching the group off or on hands the parts over at once, with no UpdateBounds in
        // between. The count returns to 2, the body and the extra cube, since the arm has left.
        group.Enabled = false;
        Assert.Contains(body, registry.Renderers);
        Assert.Contains(extra, registry.Renderers);
        Assert.DoesNotContain(group, registry.Groups);
        group.Enabled = true;
        Assert.DoesNotContain(body, registry.Renderers);
        Assert.Equal(2, group.PartCount);
    }
}
