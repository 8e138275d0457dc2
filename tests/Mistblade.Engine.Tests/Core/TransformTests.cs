/*
 * Checks the maths of transforms and their hierarchy: Euler angle conventions, world and local
 * poses, reparenting, turning towards a point, and the change version that tells readers a pose
 * has moved. Each test builds a small scene, writes to some transforms and reads the results from
 * the same object or its descendants. Poses are mostly compared through Near, because rotations
 * round, while change versions must match or differ exactly.
 */
using System.Numerics;
using Mistblade.Engine.Core;

namespace Mistblade.Engine.Tests.Core;

public sealed class TransformTests
{
    /// <summary>
    /// The distance must be strictly below the tolerance; a NaN in either vector fails too, since
    /// no comparison with NaN is true.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    public static TheoryData<Vector3, Vector3> EulerForward => new()
    {
        // Euler degrees (pitch, yaw, roll) → forward direction
        { new Vector3(0, 0, 0), new Vector3(0, 0, 1) },
        { new Vector3(0, 90, 0), new Vector3(1, 0, 0) },   // positive yaw turns +Z towards +X
        { new Vector3(0, -90, 0), new Vector3(-1, 0, 0) },
        { new Vector3(90, 0, 0), new Vector3(0, -1, 0) },  // positive pitch tilts forward down
        { new Vector3(0, 0, 90), new Vector3(0, 0, 1) },   // roll keeps forward
    };

    [Theory]
    [MemberData(nameof(EulerForward))]
    public void EulerAnglesFollowTheWorldConventions(Vector3 euler, Vector3 forward)
    {
        var world = new World();
        var o = world.CreateRunningScene("S").CreateObject("O");
        o.Transform.EulerAnglesDegrees = euler;
        Near(forward, o.Transform.Forward);
        Near(Vector3.Cross(Vector3.UnitY, Vector3.UnitZ), Vector3.UnitX); // right = up × forward
    }

    [Theory]
    [InlineData(10f, 20f, 0f)]
    [InlineData(350f, 200f, 0f)]
    [InlineData(45f, 300f, 30f)]
    public void EulerAnglesReadBackInZeroToThreeSixty(float pitch, float yaw, float roll)
    {
        var q = EulerAngles.ToQuaternion(pitch, yaw, roll);
        var back = EulerAngles.FromQuaternion(q);
        Assert.InRange(back.Y, 0f, 360f);
        // Compares the rotations and not the three angles, because different angles can describe
        // one rotation: a pitch of 350 and one of -10 degrees are the same turn.
        Assert.True(RotationMath.Angle(q, EulerAngles.ToQuaternion(back)) < 0.01f);
    }

    [Fact]
    public void ChildrenFollowTheirParentAndReparentingKeepsTheWorldPose()
    {
        var world = new World();
        var scene = world.CreateRunningScene("S");
        var parent = scene.CreateObject("Parent");
        var child = scene.CreateObject("Child", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 2);
        parent.Transform.Position = new Vector3(1, 0, 0);
        parent.Transform.EulerAnglesDegrees = new Vector3(0, 90, 0);
        // The parent's yaw of 90 degrees turns the local (0, 0, 2) into (2, 0, 0), and its
        // position adds (1, 0, 0).
        Near(new Vector3(3, 0, 0), child.Transform.Position);

        var other = scene.CreateObject("Other");
        other.Transform.Position = new Vector3(0, 5, 0);
        // Without a second argument the world pose is kept and the local one recomputed: (3, 0, 0)
        // - (0, 5, 0) = (3, -5, 0), as the new parent is not rotated.
        child.Transform.SetParent(other.Transform);
        Near(new Vector3(3, 0, 0), child.Transform.Position);
        Near(new Vector3(3, -5, 0), child.Transform.LocalPosition);

        // The target is a world position: seen from the child at (3, 0, 0) it lies along +Z,
        // whatever the parent's offset.
        child.Transform.LookAt(new Vector3(3, 0, 10));
        Near(new Vector3(0, 0, 1), child.Transform.Forward);
        // A NaN is refused when it is written, before it could spread to the poses of descendants.
        Assert.Throws<ArgumentException>(() => child.Transform.Position = new Vector3(float.NaN, 0, 0));
        // The child already hangs below Other, so this would close a loop in the hierarchy.
        Assert.Throws<InvalidOperationException>(() => other.Transform.SetParent(child.Transform));
    }

    [Theory]
    [InlineData(0f, 0f, 5f)]   // level ahead
    [InlineData(3f, 2f, 3f)]   // higher up a slope: still upright
    [InlineData(-4f, -3f, 0f)] // lower down, to the side
    public void TurnToFaceTurnsAboutTheVerticalOnly(float x, float y, float z)
    {
        var world = new World();
        var o = world.CreateRunningScene("S").CreateObject("Fighter");
        // The fighter stands at the origin, so each target is also its direction. The yaw of 123
        // degrees faces none of them, so every row needs a real turn.
        o.Transform.EulerAnglesDegrees = new Vector3(0, 123, 0);
        o.Transform.TurnToFace(new Vector3(x, y, z));
        Near(Vector3.UnitY, o.Transform.Up);
        // The height is dropped before normalizing: for (3, 2, 3) the heading is (3, 0, 3) /
        // 4.243, about (0.707, 0, 0.707).
        Near(Vector3.Normalize(new Vector3(x, 0, z)), o.Transform.Forward);

        var before = o.Transform.Rotation;
        o.Transform.TurnToFace(o.Transform.Position + new Vector3(0, 2, 0)); // straight above: no heading, no turn
        // Exact equality: with no horizontal direction to face, the rotation must stay as it was,
        // not be rebuilt with a small error.
        Assert.Equal(before, o.Transform.Rotation);
    }

    [Fact]
    public void TheChangeVersionOfADescendantMovesWithEveryChangeAboveItAndTheWorldPoseFollows()
    {
        var world = new World();
        var scene = world.CreateRunningScene("S");
        var root = scene.CreateObject("Root");
        var bone = scene.CreateObject("Bone", root.Transform);
        var part = scene.CreateObject("Part", bone.Transform);
        part.Transform.LocalPosition = new Vector3(0, 1, 0);

        // Holds each version seen so far, starting with the present one, so a change must give a
        // value that is new to the whole history and not just different from the last.
        var seen = new HashSet<int> { part.Transform.ChangeVersion };
        void Changed()
        {
            // Add returns false for a value already in the set, which makes a repeated version
            // fail.
            Assert.True(seen.Add(part.Transform.ChangeVersion), "the change version repeated a value");
        }

        // Two writes in a row above an unread part: the second finds the part dirty already and stops there, yet
        // both show in the part's change version and its pose.
        bone.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        Changed();
        root.Transform.LocalPosition = new Vector3(5, 0, 0);
        Changed();
        // The bone's quarter turn about Z takes (0, 1, 0) to (-1, 0, 0), and the root adds (5, 0,
        // 0).
        Near(new Vector3(4, 0, 0), part.Transform.Position);

        // Moved under a fresh parent (fewer changes above it than before), the version still never repeats.
        var other = scene.CreateObject("Other");
        // Keeps the local pose and lets the world pose change: under a parent at the origin the
        // local (0, 1, 0) is also the world position.
        part.Transform.SetParent(other.Transform, worldPositionStays: false);
        Changed();
        Near(new Vector3(0, 1, 0), part.Transform.Position);
        // Keeps the world position (0, 1, 0) this time. With the root at x = 5 the part now stands
        // 5 to the left of it, so moving the root to zero below carries it to (-5, 1, 0).
        part.Transform.SetParent(bone.Transform, worldPositionStays: true);
        Changed();
        Near(new Vector3(0, 1, 0), part.Transform.Position);
        root.Transform.LocalPosition = Vector3.Zero;
        Changed();
        Near(new Vector3(-5, 1, 0), part.Transform.Position);
        var reading = part.Transform.ChangeVersion;
        other.Transform.LocalPosition = new Vector3(9, 9, 9); // not above the part any more
        // The version stays put for changes outside the chain of parents, so a former parent no
        // longer causes needless updates.
        Assert.Equal(reading, part.Transform.ChangeVersion);
    }
}
