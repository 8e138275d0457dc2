/*
 * Checks MeshSkin on a single vertex with two bones, small enough to work out by hand. The
 * constructor takes the bind matrices, two bone indices per vertex and the first bone's weight;
 * Pose then blends positions and normals into arrays the caller supplies.
 */
using System.Numerics;
using Mistblade.Engine.Rendering;

namespace Mistblade.Engine.Tests.Rendering;

/// <summary>A skinned vertex follows its two bones by its weight; a skin refuses bones and weights it cannot pose.</summary>
public sealed class MeshSkinTests
{
    [Theory]
    [InlineData(1f, 2f)]    // all on the first bone, which moved up two metres
    [InlineData(0f, 0f)]    // all on the second, which stayed
    [InlineData(0.25f, 0.5f)]
    public void AVertexMovesByItsShareOfEachBone(float firstWeight, float expectedY)
    {
        // The second bone gets the rest of the weight. With 0.25 on the raised bone, y is 0.25 * 2
        // + 0.75 * 0 = 0.5.
        var skin = new MeshSkin([Matrix4x4.Identity, Matrix4x4.Identity], [0], [1], [firstWeight]);
        var posed = new Vector3[1];
        var normals = new Vector3[1];
        skin.Pose([Matrix4x4.CreateTranslation(0, 2, 0), Matrix4x4.Identity], [new Vector3(1, 0, 0)], [Vector3.UnitX], posed, normals);
        Assert.Equal(new Vector3(1, expectedY, 0), posed[0]);
        Assert.Equal(Vector3.UnitX, normals[0]);
    }

    [Fact]
    public void ABentJointTurnsTheNormalHalfWayAndKeepsItUnitLength()
    {
        var skin = new MeshSkin([Matrix4x4.Identity, Matrix4x4.Identity], [0], [1], [0.5f]);
        var posed = new Vector3[1];
        var normals = new Vector3[1];
        // The blend of (0, 1, 0) and (1, 0, 0) is (0.5, 0.5, 0), only about 0.707 long; scaled
        // back to length 1, both parts become the square root of 0.5.
        skin.Pose([Matrix4x4.CreateRotationZ(MathF.PI / 2f), Matrix4x4.Identity], [Vector3.Zero], [Vector3.UnitX], posed, normals);
        Assert.Equal(1f, normals[0].Length(), 4);
        Assert.Equal(MathF.Sqrt(0.5f), normals[0].X, 4);
        Assert.Equal(MathF.Sqrt(0.5f), normals[0].Y, 4);
    }

    /// <summary>
    /// The skin has bones 0 and 1, so 2 and 5 are out of range. NaN needs a row of its own because
    /// it compares false with both limits.
    /// </summary>
    public static TheoryData<byte, byte, float> BadVertices => new() { { 2, 0, 1f }, { 0, 5, 0.5f }, { 0, 1, 1.5f }, { 0, 1, float.NaN } };

    [Theory]
    [MemberData(nameof(BadVertices))]
    public void ABoneOutsideTheSkinOrAWeightOutsideZeroToOneIsRefused(byte first, byte second, float weight) =>
        Assert.Throws<ArgumentException>(() => new MeshSkin([Matrix4x4.Identity, Matrix4x4.Identity], [first], [second], [weight]));
}
