// Bodies: force modes, constraints, drag, kinematic following, teleports, interpolation, sleep, child
// colliders, disabling the body, determinism.
using System.Numerics;
using Mistblade.Engine.Core;
using Mistblade.Engine.Physics;

namespace Mistblade.Engine.Tests.Physics;

/// <summary>
/// The expected numbers rest on a fixed step of 0.02 s, so f.Step(50) is one second. Each test
/// builds its own PhysicsFixture with its own world, so bodies of one test cannot touch those of
/// another.
/// </summary>
public sealed class BodyTests
{
    [Theory]
    [InlineData(ForceMode.Force, 10f, 2f, 0.1f)]          // F / m × 0.02 s
    [InlineData(ForceMode.Force, 10f, 0.5f, 0.4f)]
    [InlineData(ForceMode.Acceleration, 10f, 2f, 0.2f)]   // a × 0.02 s, mass ignored
    [InlineData(ForceMode.Impulse, 10f, 2f, 5f)]          // J / m
    [InlineData(ForceMode.VelocityChange, 10f, 2f, 10f)]  // dv, mass ignored
    public void ForceModesChangeVelocityByTheExpectedAmountOverOneStep(ForceMode mode, float amount, float mass, float expected)
    {
        var f = new PhysicsFixture();
        var body = f.Ball("Ball", Vector3.Zero, gravity: false);
        body.Mass = mass;
        // A step goes by before the force is applied, so the measured step is not the body's
        // first. Without gravity its velocity is still zero, and the velocity after the next step
        // is the whole change.
        f.Step();
        body.AddForce(new Vector3(amount, 0, 0), mode);
        f.Step();
        Assert.Equal(expected, body.Velocity.X, 4);
        Assert.Equal(0f, body.Velocity.Y, 5);
    }

    [Fact]
    public void ForcesAddUpUntilTheStepAndActOnlyInIt()
    {
        var f = new PhysicsFixture();
        var body = f.Ball("Ball", Vector3.Zero, gravity: false);
        f.Step();
        body.AddForce(new Vector3(5, 0, 0));
        body.AddForce(new Vector3(5, 0, 0));
        Assert.Equal(0f, body.Velocity.X); // not before the step
        f.Step();
        // The second step gets no new force. If the first force still acted, the velocity would be
        // 0.4 and not 0.2.
        f.Step();
        Assert.Equal(0.2f, body.Velocity.X, 4); // 10 N × 0.02 s on 1 kg, once
    }

    [Fact]
    public void RotationFrozenCapsuleStaysUprightWhenStruckOffCentre()
    {
        var f = new PhysicsFixture();
        f.Floor();
        var character = f.Capsule("Character", new Vector3(0, 0.9f, 0));
        character.Constraints = BodyConstraints.FreezeRotation;
        // The missile flies 0.7 m above and 0.3 m beside the capsule's centre, so the blow would
        // both tip and spin a body that was free to turn.
        var missile = f.Ball("Missile", new Vector3(-3, 1.6f, 0.3f), radius: 0.2f, gravity: false);
        missile.Mass = 5f;
        missile.Velocity = new Vector3(20, 0, 0);
        f.Step(100);
        Assert.True(character.Position.X > 0.1f, "the hit pushes the character");
        Assert.True(Quaternion.Dot(character.Rotation, Quaternion.Identity) > 0.99999f);
        Assert.Equal(Vector3.Zero, character.AngularVelocity);
        // The transform must be exactly upright, with no tolerance, so tiny rotations may not
        // build up in what the game reads.
        Assert.Equal(Quaternion.Identity, character.Transform.Rotation);
    }

    [Fact]
    public void HeightLockedBodyKeepsItsHeightAndFallsOnceOnlyThatBitIsCleared()
    {
        var f = new PhysicsFixture();
        var body = f.Ball("Ball", new Vector3(0, 4, 0));
        body.Constraints = BodyConstraints.FreezeRotation | BodyConstraints.FreezePositionY;
        // The upward 5 m/s must be swallowed by the lock, while the sideways motion goes on: about
        // 1 m in the 50 steps.
        body.Velocity = new Vector3(1, 5, 1);
        f.Step(50);
        Assert.Equal(4f, body.Position.Y, 4);
        Assert.Equal(4f, body.Transform.Position.Y, 4);
        Assert.True(body.Position.X > 0.9f);

        body.Constraints &= ~BodyConstraints.FreezePositionY;
        Assert.Equal(BodyConstraints.FreezeRotation, body.Constraints);
        // Half a second of free fall is about 1.2 m, from 4 to 2.8. If the lock had kept the
        // upward 5 m/s in store, the ball would rise instead.
        f.Step(25);
        Assert.True(body.Position.Y < 3f, "gravity takes over once the height is free");
    }

    [Fact]
    public void AHeightLockedBodyAtRestIsLeftAlone()
    {
        // A character standing still: his height held, his capsule clear of the floor, nothing moving him. Gravity
        // is not left to build a fall that the lock then takes back every substep: nothing writes his body or his
        // transform. (He stays awake: game code moves a character, and crowds of them waking up from sleep would
        // wake in an order that differs from process to process.)
        var f = new PhysicsFixture();
        f.Floor();
        var body = f.Capsule("Stander", new Vector3(0f, 1.0f, 0f), radius: 0.3f, height: 1.6f);
        body.Constraints = BodyConstraints.FreezeRotation | BodyConstraints.FreezePositionY;
        // A few steps let the body settle before the pose, transform version and write count are
        // taken as the baseline.
        f.Step(5);
        var held = body.Position;
        int unchanged = body.Transform.ChangeVersion;
        long writes = f.Physics.LockWriteBacks;
        f.Step(150);
        // The counter is compared with its earlier value, so only writes during the 150 steps
        // matter. Together with the unchanged transform version it catches a write that puts back
        // the very same position, which comparing positions would miss.
        Assert.Equal(writes, f.Physics.LockWriteBacks);
        Assert.False(body.IsSleeping);
        Assert.Equal(held, body.Position);
        Assert.Equal(Vector3.Zero, body.Velocity);
        Assert.Equal(unchanged, body.Transform.ChangeVersion);

        // Freed, it falls as before; locked again in the air, it stays there.
        body.Constraints = BodyConstraints.FreezeRotation;
        // Ten steps are 0.2 s, a fall of about 0.2 m, well past the 0.05 m asked for.
        f.Step(10);
        Assert.True(body.Position.Y < held.Y - 0.05f, "gravity takes over once the height is free");
        body.Constraints = BodyConstraints.FreezeRotation | BodyConstraints.FreezePositionY;
        // Read after the lock is set and before the next step, while the body still carries
        // falling speed. The lock has to hold this height from that step on.
        float y = body.Position.Y;
        f.Step(10);
        Assert.Equal(y, body.Position.Y, 4);
    }

    [Theory]
    [InlineData(0.03f, 0f)]    // sunk into a floor's top, away from its edges
    [InlineData(0.03f, 0.95f)] // sunk into it at the edge, where the contact leans
    [InlineData(0.2f, 0.9f)]   // deep in, at the edge
    public void AHeightLockedBodySunkIntoAFloorIsHeldCalmlyAtItsHeight(float sunk, float fromCentreToEdge)
    {
        // A terrace 2 m across; the body's height is held while its capsule's foot is inside the terrace's top.
        var f = new PhysicsFixture();
        // The box is centred at 0.5 and 1 m high, so its top is at y = 1, and its edges are at x =
        // -1 and 1. An offset of 0.95 is therefore 5 cm from the edge.
        f.StaticBox("Terrace", new Vector3(0, 0.5f, 0), new Vector3(2, 1, 2));
        var body = f.Capsule("Walker", new Vector3(fromCentreToEdge, 1f - sunk, 0), radius: 0.3f, height: 1.7f);
        body.Constraints = BodyConstraints.FreezeRotation | BodyConstraints.FreezePositionY;
        float y = body.Position.Y;
        for (int i = 0; i < 50; i++)
        {
            f.Step();
            // Checked after each step, because a body thrown by the contact could have calmed down
            // again by the last one.
            Assert.True(body.Velocity.Length() < 5f, $"step {i}: thrown at {body.Velocity}");
        }
        Assert.Equal(y, body.Position.Y, 4);
        // Sideways the contact may push the body out of the terrace, by less than 1 m; its height
        // may not change.
        Assert.True(MathF.Abs(body.Position.X - fromCentreToEdge) < 1f, $"moved to {body.Position}");
    }

    [Fact]
    public void DragSlowsByOnePlusDragTimesStepEachStep()
    {
        var f = new PhysicsFixture();
        var body = f.Ball("Ball", Vector3.Zero, gravity: false);
        body.Drag = 5f;
        body.Velocity = new Vector3(10, 0, 0);
        f.Step();
        // The drag divides the velocity: 10 / 1.1 = 9.091. Multiplying by 1 - 0.1 would give 9,
        // which three decimals tell apart.
        Assert.Equal(10f / (1f + 5f * 0.02f), body.Velocity.X, 3);
    }

    [Theory]
    [InlineData(1f, 0.02f)]
    [InlineData(0.05f, 0.001f)] // slow motion: the step scaled with the time scale
    public void DragAndMotionFollowGameTimeWhateverTheStep(float timeScale, float step)
    {
        var f = new PhysicsFixture();
        f.World.Time.TimeScale = timeScale;
        f.World.Time.FixedDeltaTime = step;
        var body = f.Ball("Ball", Vector3.Zero, gravity: false);
        body.Drag = 1f;
        body.Velocity = new Vector3(1, 0, 0);
        int steps = (int)MathF.Round(1f / step);
        // The frame time is divided by the time scale so that scaling it back gives one step:
        // 0.001 / 0.05 = 0.02 s of real time for 0.001 s of game time. The rows run 50 and 1000
        // steps.
        for (int i = 0; i < steps; i++) f.World.RunFrame(step / timeScale); // one step a frame, one second of game time
        // Fifty divisions by 1.02 give 0.3715 and the exact value is 0.3679; both round to 0.37,
        // so two decimals are as tight as this can be.
        Assert.Equal(MathF.Exp(-1f), body.Velocity.X, 2); // drag 1 for one second, step size aside
        Assert.Equal(1f - MathF.Exp(-1f), body.Position.X, 1);
    }

    [Fact]
    public void KinematicBodyFollowsItsTransformAndPushesDynamicBodies()
    {
        var f = new PhysicsFixture();
        f.Floor();
        var pusher = f.Object("Pusher", new Vector3(-2, 1, 0));
        pusher.AddComponent<BoxCollider>().Size = new Vector3(1, 2, 1);
        var kinematic = pusher.AddComponent<PhysicsBody>();
        kinematic.IsKinematic = true;
        var crate = f.Object("Crate", new Vector3(0, 0.5f, 0));
        crate.AddComponent<BoxCollider>();
        crate.AddComponent<PhysicsBody>();
        for (int i = 0; i < 60; i++)
        {
            // Moving the transform is what drives a kinematic body: 0.05 m a step is 2.5 m/s, and
            // 60 steps take it 3 m, from -2 to 1.
            pusher.Transform.Position += new Vector3(0.05f, 0, 0);
            f.Step();
        }
        Assert.Equal(1f, pusher.Transform.Position.X, 4); // the transform leads
        // The pusher is 1 m wide, so its front face ends at x = 1.5. A crate that began at 0 can
        // only be past 1.4 because it was pushed.
        Assert.True(crate.Transform.Position.X > 1.4f, $"crate at {crate.Transform.Position}");
        Assert.Equal(Vector3.Zero, kinematic.AngularVelocity);
    }

    [Fact]
    public void MovingADynamicBodysTransformTeleportsItAndKeepsItsVelocity()
    {
        var f = new PhysicsFixture();
        var body = f.Ball("Ball", Vector3.Zero, gravity: false);
        body.Velocity = new Vector3(1, 0, 0);
        f.Step();
        body.Transform.Position = new Vector3(10, 0, 0);
        f.Step();
        // The teleport comes first and the step then adds 1 m/s x 0.02 s. The jump must not be
        // taken for motion: 10 m in one step would be 500 m/s.
        Assert.Equal(10.02f, body.Position.X, 4);
        Assert.Equal(1f, body.Velocity.X, 4);
    }

    [Fact]
    public void InterpolatedBodyDrawsBetweenStepsWithoutLosingSimulatedMotion()
    {
        var f = new PhysicsFixture();
        var body = f.Ball("Ball", Vector3.Zero, gravity: false);
        // Without drag the distances come out exact: 0.02 m for each step at 1 m/s.
        body.Drag = 0f;
        body.Interpolation = BodyInterpolation.Interpolate;
        body.Velocity = new Vector3(1, 0, 0);
        f.World.RunFrame(0.03f); // one step, half a step left over
        // Body.Position is the simulated place and Transform.Position the drawn one, which lags
        // behind. If the drawn pose were taken for a teleport at the next step, the body would
        // fall back, and the later 0.04 and 0.08 would not be reached.
        Assert.Equal(0.02f, body.Position.X, 5);
        Assert.Equal(0.01f, body.Transform.Position.X, 4); // drawn halfway between the two last steps
        f.World.RunFrame(0.01f); // second step, nothing left over: drawn at the step before
        Assert.Equal(0.04f, body.Position.X, 5);
        Assert.Equal(0.02f, body.Transform.Position.X, 4);
        f.World.RunFrame(0.05f); // two more steps, half a step left over
        Assert.Equal(0.08f, body.Position.X, 5);
        Assert.Equal(0.07f, body.Transform.Position.X, 4);
    }

    [Fact]
    public void SleepAndWakeUpTakeEffectAtTheNextStep()
    {
        var f = new PhysicsFixture();
        f.Floor();
        var body = f.Ball("Ball", new Vector3(0, 0.25f, 0));
        f.Step(3);
        body.Sleep();
        // The sleeping state is read only after a step, here and below, because a request takes
        // effect there and not at the call.
        f.Step(2);
        Assert.True(body.IsSleeping);
        body.WakeUp();
        f.Step();
        Assert.False(body.IsSleeping);
    }

    [Fact]
    public void ColliderOnAChildMovesWithTheBodyAndFollowsItsOwnLocalMoves()
    {
        var f = new PhysicsFixture();
        var root = f.Object("Root", Vector3.Zero);
        var body = root.AddComponent<PhysicsBody>();
        body.UseGravity = false;
        var child = f.Object("Hand", Vector3.Zero, parent: root.Transform);
        child.Transform.LocalPosition = new Vector3(2, 0, 0);
        var hand = child.AddComponent<SphereCollider>();
        // The collider sits on the child and belongs to the body on its parent, without any step
        // having run.
        Assert.Same(body, hand.AttachedBody);

        body.Velocity = new Vector3(0, 0, 1);
        // One second at 1 m/s carries the body to z = 1, and the hand with it to (2, 0, 1), where
        // the ray from above looks for it.
        f.Step(50);
        Assert.True(f.Physics.Raycast(new Vector3(2, 5, 1), -Vector3.UnitY, out var hit));
        Assert.Same(hand, hit.Collider);

        child.Transform.LocalPosition = new Vector3(-2, 0, 0);
        // This step also moves the body on to z = 1.02, hence the new ray positions. The miss at x
        // = 2 shows that the shape moved and left nothing behind.
        f.Step();
        Assert.False(f.Physics.Raycast(new Vector3(2, 5, 1.02f), -Vector3.UnitY, out _));
        Assert.True(f.Physics.Raycast(new Vector3(-2, 5, 1.02f), -Vector3.UnitY, out hit));
        Assert.Same(hand, hit.Collider);
    }

    [Fact]
    public void DisablingTheBodyLeavesItsCollidersAsStaticGeometry()
    {
        var f = new PhysicsFixture();
        var body = f.Ball("Ball", new Vector3(0, 5, 0));
        var sphere = body.GetComponent<SphereCollider>()!;
        body.Enabled = false;
        // The collider is detached at once, before any step. It stays in the physics world, so
        // rays still hit it, but gravity no longer moves it.
        Assert.Null(sphere.AttachedBody);
        f.Step(20);
        Assert.Equal(5f, sphere.Transform.Position.Y);
        Assert.True(f.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit));
        Assert.Same(sphere, hit.Collider);

        body.Enabled = true;
        // Enabling the body attaches the collider again, also without a step, and the ball then
        // falls for 0.4 s.
        Assert.Same(body, sphere.AttachedBody);
        f.Step(20);
        Assert.True(sphere.Transform.Position.Y < 5f);
    }

    [Fact]
    public void SameSeedAndInputGiveTheSamePosesBitForBit()
    {
        static Vector3[] Run()
        {
            var f = new PhysicsFixture(seed: 7);
            f.Floor();
            var bodies = new List<PhysicsBody>();
            for (int i = 0; i < 12; i++)
            {
                // The remainders shift neighbouring crates sideways, so the stack lands unevenly
                // and many contacts have to be solved in the same order both times.
                var o = f.Object($"Crate{i}", new Vector3((i % 3) * 0.4f, 1 + i * 0.9f, (i % 2) * 0.3f));
                o.AddComponent<BoxCollider>().Size = new Vector3(0.8f);
                bodies.Add(o.AddComponent<PhysicsBody>());
            }
            f.Step(150);
            return bodies.Select(b => b.Transform.Position).ToArray();
        }
        // Two runs in separate worlds are compared exactly, without tolerance. No stored result is
        // involved, so changing the solver does not break the test as long as it repeats itself.
        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void MultiThreadedSteppingRepeatsBitForBit()
    {
        static Vector3[] Run()
        {
            var f = new PhysicsFixture();
            // Switched on before any body exists, so the whole run is stepped with threads.
            f.Physics.MultiThreaded = true;
            f.Floor();
            var bodies = new List<PhysicsBody>();
            for (int i = 0; i < 10; i++) bodies.Add(f.Ball($"Ball{i}", new Vector3(i * 0.3f, 1 + i * 0.6f, 0)));
            f.Step(100);
            return bodies.Select(b => b.Position).ToArray();
        }
        // Compares two threaded runs with each other; it makes no claim that they match a
        // single-threaded one.
        Assert.Equal(Run(), Run());
    }
}
