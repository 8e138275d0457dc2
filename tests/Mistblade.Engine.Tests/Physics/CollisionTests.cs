// Solid contacts: enter / stay / exit with normals and impact velocity, the layer matrix, mesh ground.
using System.Numerics;
using Mistblade.Engine.Physics;

namespace Mistblade.Engine.Tests.Physics;

public sealed class CollisionTests
{
    [Fact]
    public void LandingAndLeavingGiveEnterStayExitWithNormalsFacingEachSide()
    {
        var f = new PhysicsFixture();
        var floor = f.Floor();
        var floorLog = floor.SceneObject.AddComponent<ContactLog>();
        var ball = f.Ball("Ball", new Vector3(0, 1, 0));
        var ballLog = ball.SceneObject.AddComponent<ContactLog>();
        // The ball falls 0.75 m before it touches, so 60 steps (1.2 s) leave time to rest. The 6
        // m/s given afterwards lifts it clear within 10 steps and brings the exit callback.
        f.Step(60);
        ball.Velocity = new Vector3(0, 6, 0);
        f.Step(10);

        // Folding removes the dependence on how many steps the contact lasted, but a bounce apart
        // would still show up as an extra hit and part.
        Assert.Equal(new[] { "hit Floor", "touch Floor", "part Floor" }, ballLog.Folded());
        Assert.Equal(new[] { "hit Ball", "touch Ball", "part Ball" }, floorLog.Folded());
        var landing = ballLog.Collisions[0];
        Assert.Same(ball.GetComponent<SphereCollider>(), landing.ThisCollider);
        Assert.True(Vector3.Dot(landing.Normal, Vector3.UnitY) > 0.99f, $"normal {landing.Normal}");
        // Each side gets the normal that points towards itself: up for the ball, down for the
        // floor.
        Assert.True(Vector3.Dot(floorLog.Collisions[0].Normal, -Vector3.UnitY) > 0.99f);
        Assert.Equal(0f, landing.Point.Y, 1);
        Assert.True(landing.RelativeVelocity.Y < -1f, "the ball was falling onto the floor");
        // Body belongs to the other side of the contact, and the floor is a collider without one.
        Assert.Null(landing.Body);
    }

    [Fact]
    public void ThinFastBodyHearsItsLandingAtTheFirstTouchAndKeepsTouchingWhileSliding()
    {
        var f = new PhysicsFixture();
        f.Floor();
        var arrow = f.Object("Arrow", new Vector3(0, 1, -15));
        var body = arrow.AddComponent<PhysicsBody>();
        body.Mass = 0.1f;
        // After a 1 m fall the arrow sinks nearly 0.09 m per step, more than its 0.05 m thickness,
        // so checks at the step ends alone could miss the floor.
        body.ContinuousCollision = true;
        arrow.AddComponent<BoxCollider>().Size = new Vector3(0.05f, 0.05f, 0.6f);
        var log = arrow.AddComponent<ContactLog>();
        body.Velocity = new Vector3(0, 0, 10);
        f.Step(40);
        Assert.Equal("hit Floor", log.Entries[0]);
        Assert.True(log.Collisions[0].RelativeVelocity.Y < -3f, $"heard at impact, not later: {log.Collisions[0].RelativeVelocity}");
        // The landing may bounce apart for a step or two; once it slides, the contact holds.
        Assert.All(log.Entries.TakeLast(10), e => Assert.Equal("touch Floor", e));
    }

    [Theory]
    [InlineData(0, 4, true, true)]
    [InlineData(0, 4, false, false)]
    [InlineData(4, 4, false, false)]
    [InlineData(5, 4, false, true)] // another pair switched off: this one still touches
    public void LayerMatrixDecidesWhetherBodiesTouch(int floorLayer, int ballLayer, bool collide, bool rests)
    {
        var f = new PhysicsFixture();
        f.Physics.SetLayerCollision(floorLayer, ballLayer, collide);
        // The row with layer 5 switches off the pair 5 and 4 but builds its floor on layer 0, so
        // the ball must still land.
        f.Floor(layer: floorLayer == 5 ? 0 : floorLayer);
        var ball = f.Ball("Ball", new Vector3(0, 1, 0), layer: ballLayer);
        f.Step(80);
        if (rests) Assert.Equal(0.25f, ball.Position.Y, 1);
        else Assert.True(ball.Position.Y < -1f, $"ball at {ball.Position.Y}");
        // The arguments are swapped on purpose: the setting has to hold for both orders of the
        // pair.
        Assert.Equal(collide, f.Physics.GetLayerCollision(ballLayer, floorLayer));
    }

    [Fact]
    public void MeshGroundIsSolidFromItsFrontOnly()
    {
        var f = new PhysicsFixture();
        var ground = f.Object("Ground", Vector3.Zero).AddComponent<MeshCollider>();
        var v = new[] { new Vector3(-10, 0, -10), new Vector3(10, 0, -10), new Vector3(10, 0, 10), new Vector3(-10, 0, 10) };
        // Winding decides the front: for 0, 2, 1 the cross product of the edges points to +Y. The
        // upward ray at the end meets the back and finds nothing.
        ground.Mesh = new CollisionMesh(v, new[] { 0, 2, 1, 0, 3, 2 }); // faces up
        var ball = f.Ball("Ball", new Vector3(0, 2, 0));
        f.Step(100);
        Assert.Equal(0.25f, ball.Position.Y, 1);
        Assert.True(f.Physics.Raycast(new Vector3(3, 5, 2), -Vector3.UnitY, out var hit));
        Assert.Same(ground, hit.Collider);
        Assert.Equal(Vector3.UnitY, hit.Normal);
        Assert.False(f.Physics.Raycast(new Vector3(3, -5, 2), Vector3.UnitY, out _));
    }

    /// <summary>
    /// A walker's body is moved by setting its speed each step (as root motion does); pressed into a wall at a slant,
    /// a body without friction slides along it and past its end, while one with friction of its own holds against it.
    /// The wall adds no friction of its own to the contact.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(1f, false)]
    public void ABodyPressedIntoAWallAtASlantSlidesAlongItAsItsOwnFrictionAllows(float friction, bool slidesPast)
    {
        var f = new PhysicsFixture();
        f.Floor();
        f.StaticBox("Wall", new Vector3(0, 0.9f, 1f), new Vector3(0.8f, 1.8f, 0.8f));
        var walker = f.Capsule("Walker", new Vector3(0.1f, 0.9f, 0f), radius: 0.3f);
        walker.Friction = friction;
        walker.Constraints = BodyConstraints.FreezeRotation | BodyConstraints.FreezePositionY;
        var push = Vector3.Normalize(new Vector3(-0.06f, 0f, 1f)) * 6f;
        for (int i = 0; i < 150; i++)
        {
            walker.Velocity = push;
            f.Step();
        }
        // The wall's near face is at z 0.6 and its left end at x -0.4: past it, the walker runs on beyond the face.
        Assert.Equal(slidesPast, walker.Position.Z > 1.5f);
        if (!slidesPast) Assert.InRange(walker.Position.Z, 0f, 0.35f);
    }
}
