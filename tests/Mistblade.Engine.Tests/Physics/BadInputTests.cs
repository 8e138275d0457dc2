// Bad input is rejected at the call with the parameter named, and the simulation goes on unharmed.
using System.Numerics;
using Mistblade.Engine.Physics;

namespace Mistblade.Engine.Tests.Physics;

/// <summary>
/// Every bad value is one entry in a table, run by a single theory against a fresh fixture with a
/// floor and a falling ball. The ball is the witness: after the refused call it must still fall and
/// settle as usual.
/// </summary>
public sealed class BadInputTests
{
    /// <summary>
    /// Maps a case name to the expected ParamName and the call that must throw. Property setters
    /// report the property's name, such as "Mass", while methods and constructors report the
    /// parameter's, such as "force". Collider cases add their object at x = 10, clear of the ball.
    /// The component is attached before the bad value is set, so a refused setter leaves a collider
    /// with its earlier size in the world for the steps that follow.
    /// </summary>
    private static readonly Dictionary<string, (string Parameter, Action<PhysicsFixture, PhysicsBody> Act)> Cases = new()
    {
        ["zero mass"] = ("Mass", (_, b) => b.Mass = 0f),
        ["negative mass"] = ("Mass", (_, b) => b.Mass = -2f),
        ["NaN mass"] = ("Mass", (_, b) => b.Mass = float.NaN),
        ["NaN velocity"] = ("Velocity", (_, b) => b.Velocity = new Vector3(float.NaN, 0, 0)),
        ["infinite angular velocity"] = ("AngularVelocity", (_, b) => b.AngularVelocity = new Vector3(0, float.PositiveInfinity, 0)),
        ["NaN force"] = ("force", (_, b) => b.AddForce(new Vector3(0, float.NaN, 0), ForceMode.Impulse)),
        ["negative drag"] = ("Drag", (_, b) => b.Drag = -1f),
        ["NaN position"] = ("Position", (_, b) => b.Position = new Vector3(float.NaN)),
        ["zero rotation"] = ("Rotation", (_, b) => b.Rotation = default),
        ["restitution above one"] = ("Restitution", (_, b) => b.Restitution = 2f),
        ["zero box size"] = ("Size", (f, _) => f.Object("Box", new Vector3(10, 0, 0)).AddComponent<BoxCollider>().Size = new Vector3(1, 0, 1)),
        ["negative box size"] = ("Size", (f, _) => f.Object("Box", new Vector3(10, 0, 0)).AddComponent<BoxCollider>().Size = new Vector3(-1, 1, 1)),
        ["zero sphere radius"] = ("Radius", (f, _) => f.Object("Sphere", new Vector3(10, 0, 0)).AddComponent<SphereCollider>().Radius = 0f),
        ["NaN capsule radius"] = ("Radius", (f, _) => f.Object("Capsule", new Vector3(10, 0, 0)).AddComponent<CapsuleCollider>().Radius = float.NaN),
        ["negative capsule height"] = ("Height", (f, _) => f.Object("Capsule", new Vector3(10, 0, 0)).AddComponent<CapsuleCollider>().Height = -1f),
        ["NaN centre"] = ("Center", (f, _) => f.Object("Box", new Vector3(10, 0, 0)).AddComponent<BoxCollider>().Center = new Vector3(0, float.NaN, 0)),
        ["zero ray direction"] = ("direction", (f, b) => f.Physics.Raycast(Vector3.Zero, Vector3.Zero, out _)),
        ["NaN ray direction"] = ("direction", (f, b) => f.Physics.Raycast(Vector3.Zero, new Vector3(float.NaN, 1, 0), out _)),
        ["NaN ray origin"] = ("origin", (f, b) => f.Physics.Raycast(new Vector3(float.NaN), Vector3.UnitX, out _)),
        ["negative ray length"] = ("maxDistance", (f, b) => f.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out _, -1f)),
        ["zero cast radius"] = ("radius", (f, b) => f.Physics.SphereCast(Vector3.Zero, 0f, Vector3.UnitX, out _)),
        ["negative overlap radius"] = ("radius", (f, _) => f.Physics.OverlapSphere(Vector3.Zero, -1f, new List<Collider>())),
        ["flat overlap box"] = ("halfExtents", (f, _) => f.Physics.OverlapBox(Vector3.Zero, new Vector3(1, 0, 1), Quaternion.Identity, new List<Collider>())),
        ["zero overlap rotation"] = ("rotation", (f, _) => f.Physics.OverlapBox(Vector3.Zero, Vector3.One, default, new List<Collider>())),
        ["NaN gravity"] = ("Gravity", (f, _) => f.Physics.Gravity = new Vector3(0, float.NaN, 0)),
        ["layer 32"] = ("layer", (f, _) => f.Physics.SetLayerCollision(32, 0, false)),
        ["one substep"] = ("SubstepCount", (f, _) => f.Physics.SubstepCount = 1),
        ["mesh index out of range"] = ("triangleIndices", (_, _) => _ = new CollisionMesh(new[] { Vector3.Zero, Vector3.UnitX }, new[] { 0, 1, 2 })),
        ["mesh indices not in threes"] = ("triangleIndices", (_, _) => _ = new CollisionMesh(new[] { Vector3.Zero }, new[] { 0, 0 })),
    };

    /// <summary>
    /// Hands only the names to the theory, which keeps each case readable and separately listed by
    /// the test runner; the delegates are looked up inside the test.
    /// </summary>
    public static TheoryData<string> CaseNames => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void BadValuesAreRejectedAtTheCallAndTheSimulationGoesOn(string name)
    {
        var f = new PhysicsFixture();
        f.Floor();
        var ball = f.Ball("Ball", new Vector3(0, 1, 0));
        var (parameter, act) = Cases[name];
        // ThrowsAny also accepts derived types such as ArgumentOutOfRangeException, where Throws
        // would insist on the exact type.
        var e = Assert.ThrowsAny<ArgumentException>(() => act(f, ball));
        Assert.Equal(parameter, e.ParamName);

        f.Step(60);
        // The ball starts at Y = 1 and must have come to rest after 60 steps with its centre 0.25
        // above the floor, compared to one decimal.
        Assert.Equal(0.25f, ball.Position.Y, 1);
        // A NaN or infinity that slipped into the solver would spread to the velocity, so each
        // component is checked.
        Assert.True(float.IsFinite(ball.Velocity.X) && float.IsFinite(ball.Velocity.Y) && float.IsFinite(ball.Velocity.Z));
        // Exceptions caught during a step end up in the world's log and would not fail the test by
        // themselves.
        Assert.Empty(f.World.Log.Exceptions);
    }

    [Fact]
    public void ZeroScaleIsClampedToATinyShapeInsteadOfBreakingTheSimulation()
    {
        var f = new PhysicsFixture();
        var box = f.StaticBox("Flat", Vector3.Zero, Vector3.One);
        // Unlike a zero collider Size, which throws, a zero scale is accepted, and the shape has
        // to cope with it.
        box.Transform.LocalScale = new Vector3(1, 0, 1);
        f.Step();
        // The height would be 1 × 0 = 0 without the clamp; any positive extent will do.
        Assert.True(box.Bounds.Extents.Y > 0f);
        Assert.Empty(f.World.Log.Exceptions);
    }
}
