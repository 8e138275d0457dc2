// Trigger volumes: enter / stay / exit on both sides, leaving the simulation inside a volume, sleepers,
// overlapping volumes, kinematic bodies, child triggers, the layer matrix and failing listeners.
using System.Numerics;
using Mistblade.Engine.Core;
using Mistblade.Engine.Physics;

namespace Mistblade.Engine.Tests.Physics;

public sealed class TriggerTests
{
    [Fact]
    public void BallFallingThroughAVolumeEntersStaysAndExitsOnBothSides()
    {
        var f = new PhysicsFixture();
        f.Floor();
        // The box is 2 high around y = 5, so it spans y 4 to 6 and a ball dropped from 8 has to
        // cross it before it reaches the floor.
        var volume = f.StaticBox("Volume", new Vector3(0, 5, 0), new Vector3(2, 2, 2), trigger: true);
        var volumeLog = volume.SceneObject.AddComponent<ContactLog>();
        var ball = f.Ball("Ball", new Vector3(0, 8, 0));
        var ballLog = ball.SceneObject.AddComponent<ContactLog>();
        // The run must last until the ball has landed, because the list below ends with its floor
        // contacts.
        f.Step(150);

        // The ball is inside for many steps, yet one stay is expected: Folded() has to merge
        // repeats. The list also fixes the order, with the exit before the first floor contact.
        Assert.Equal(new[] { "enter Volume", "stay Volume", "exit Volume", "hit Floor", "touch Floor" }, ballLog.Folded());
        Assert.Equal(new[] { "enter Ball", "stay Ball", "exit Ball" }, volumeLog.Folded());
        Assert.Equal(0.25f, ball.Position.Y, 1); // the volume did not hold it up
    }

    /// <summary>
    /// These strings are also the switch labels below. "destroy body component" has no case of its
    /// own and runs the default branch, so a new string without a case would silently repeat that
    /// test.
    /// </summary>
    public static TheoryData<string> WaysToLeave => new() { "deactivate object", "disable collider", "destroy object", "disable volume", "destroy body component" };

    [Theory]
    [MemberData(nameof(WaysToLeave))]
    public void LeavingTheSimulationInsideAVolumeExitsAtOnce(string how)
    {
        var f = new PhysicsFixture();
        f.Floor();
        // The volume reaches from y = -1 to 3 and so overlaps the floor as well, but the log is
        // expected to name the ball alone.
        var volume = f.StaticBox("Volume", new Vector3(0, 1, 0), new Vector3(4, 4, 4), trigger: true);
        var volumeLog = volume.SceneObject.AddComponent<ContactLog>();
        var ball = f.Ball("Ball", new Vector3(0, 0.25f, 0));
        f.Step(5);
        Assert.Equal(new[] { "enter Ball", "stay Ball" }, volumeLog.Folded());
        volumeLog.Entries.Clear();

        switch (how)
        {
            case "deactivate object": ball.SceneObject.SetActive(false); break;
            case "disable collider": ball.GetComponent<SphereCollider>()!.Enabled = false; break;
            // Destroying is followed by a frame of zero length, which lets the destruction take
            // effect without a physics step that could deliver the exit instead.
            case "destroy object": f.World.Destroy(ball.SceneObject); f.World.RunFrame(0f); break;
            case "disable volume": volume.Enabled = false; break;
            default: f.World.Destroy(ball); f.World.RunFrame(0f); break;
        }
        if (how == "destroy body component")
        {
            // The ball's collider is left behind as static geometry, which triggers nothing: it exits at the next step.
            Assert.Empty(volumeLog.Entries);
            f.Step();
        }
        // The raw entries are compared, not the folded ones, so a second exit would fail here and
        // again after three more steps.
        Assert.Equal(new[] { "exit Ball" }, volumeLog.Entries);
        f.Step(3);
        Assert.Equal(new[] { "exit Ball" }, volumeLog.Entries);
    }

    [Fact]
    public void SleepingBodyInsideAVolumeKeepsStayingWithoutAFalseExit()
    {
        var f = new PhysicsFixture();
        f.Floor();
        var volume = f.StaticBox("Volume", new Vector3(0, 1, 0), new Vector3(4, 4, 4), trigger: true);
        var crate = f.Object("Crate", new Vector3(0, 0.25f, 0));
        // A crate 0.5 high with its centre at 0.25 starts exactly on the floor and has nothing to
        // fall, which lets it go to sleep within the run.
        crate.AddComponent<BoxCollider>().Size = new Vector3(0.5f);
        var body = crate.AddComponent<PhysicsBody>();
        var log = crate.AddComponent<ContactLog>();
        f.Step(200);
        Assert.True(body.IsSleeping);
        int before = log.Entries.Count;
        f.Step(10);
        // Ten steps at two entries each give the 20. A sleeper that went silent would leave the
        // count at its old value.
        Assert.Equal(before + 20, log.Entries.Count); // a stay of the volume and a touch of the floor each step
        Assert.DoesNotContain("exit Volume", log.Entries);

        // The volume now covers x 8 to 12 while the crate stays near 0. Nothing touches the
        // crate's own body, so the exit depends on the moved volume being noticed.
        volume.Transform.Position = new Vector3(10, 1, 0); // moved away by code: the sleeper notices
        f.Step(2);
        Assert.Contains("exit Volume", log.Entries);
    }

    [Fact]
    public void ExitFromOneOfTwoOverlappingVolumesComesAfterTheOthersStayThenItStaysAgain()
    {
        var f = new PhysicsFixture();
        f.StaticBox("A", new Vector3(-0.5f, 0, 0), new Vector3(3, 2, 2), trigger: true);  // x −2 .. 1
        f.StaticBox("B", new Vector3(0.5f, 0, 0), new Vector3(3, 2, 2), trigger: true);   // x −1 .. 2
        var ball = f.Ball("Ball", new Vector3(0, 0, 0), gravity: false);
        var steps = ball.SceneObject.AddComponent<StepJournal>();
        // A ends at x = 1 and the ball's radius adds 0.25. At 2.5 m/s that takes 0.5 s, while B is
        // left only at x = 2.25 after 0.9 s, so B is still occupied in the step after A's exit.
        ball.Velocity = new Vector3(2.5f, 0, 0); // leaves A when its centre passes x = 1.25
        f.Step(40);

        int exitStep = steps.Entries.First(e => e.Text == "exit A").Step;
        // A was created first, so creation order alone would not put B's stay ahead of A's exit.
        // Equality on the whole step also rules out a second stay or exit.
        Assert.Equal(new[] { "stay B", "exit A" }, steps.Entries.Where(e => e.Step == exitStep).Select(e => e.Text));
        Assert.Equal(new[] { "stay B" }, steps.Entries.Where(e => e.Step == exitStep + 1).Select(e => e.Text));
    }

    /// <summary>
    /// Stamps each trigger event with its physics step, so that the test can compare what happened
    /// within one step and in the next.
    /// </summary>
    private sealed class StepJournal : Component, ITriggerListener
    {
        public readonly List<(int Step, string Text)> Entries = new();
        /// <summary>
        /// Rounding matters because the division may land just below a whole number: 24.9999 would
        /// be cut to 24 by the cast alone, and events of one step could get two numbers.
        /// </summary>
        private int Step => (int)Math.Round(Time.FixedTime / Time.FixedDeltaTime);
        public void OnTriggerEnter(Collider other) => Entries.Add((Step, $"enter {other.Name}"));
        public void OnTriggerStay(Collider other) => Entries.Add((Step, $"stay {other.Name}"));
        public void OnTriggerExit(Collider other) => Entries.Add((Step, $"exit {other.Name}"));
    }

    [Fact]
    public void KinematicBodyMovedByCodeTriggersAStaticVolume()
    {
        var f = new PhysicsFixture();
        var volume = f.StaticBox("Gate", new Vector3(0, 0, 0), new Vector3(1, 2, 2), trigger: true);
        var log = volume.SceneObject.AddComponent<ContactLog>();
        var walker = f.Ball("Walker", new Vector3(-3, 0, 0), gravity: false);
        walker.IsKinematic = true;
        // Sixty moves of 0.1 carry the walker from x = -3 to 3, right through the gate at -0.5 to
        // 0.5. Each move is followed by one step, so the overlap lasts several steps and a stay
        // can be seen.
        for (int i = 0; i < 60; i++)
        {
            walker.Transform.Position += new Vector3(0.1f, 0, 0);
            f.Step();
        }
        Assert.Equal(new[] { "enter Walker", "stay Walker", "exit Walker" }, log.Folded());
    }

    [Fact]
    public void TriggerOnAChildOfABodyReportsToTheChildAndToTheBodysObject()
    {
        var f = new PhysicsFixture();
        f.Floor();
        var root = f.Object("Fighter", new Vector3(0, 3, 0));
        root.AddComponent<PhysicsBody>();
        root.AddComponent<SphereCollider>().Radius = 0.3f;
        var rootLog = root.AddComponent<ContactLog>();
        var foot = f.Object("Foot", Vector3.Zero, parent: root.Transform);
        // The foot's lowest point is 0.3 + 0.1 = 0.4 below the body's centre, while the solid
        // sphere reaches only 0.3 down. The foot therefore still overlaps the floor by 0.1 when
        // the body rests on it.
        foot.Transform.LocalPosition = new Vector3(0, -0.3f, 0);
        var footTrigger = foot.AddComponent<SphereCollider>();
        footTrigger.Radius = 0.1f;
        footTrigger.IsTrigger = true;
        var footLog = foot.AddComponent<ContactLog>();
        f.Step(100);
        Assert.Contains("enter Floor", footLog.Entries);
        Assert.DoesNotContain("hit Floor", footLog.Entries); // a trigger never touches
        // The root hears its child's trigger as well as the hit of its own solid sphere, so its
        // log holds both kinds of event.
        Assert.Contains("enter Floor", rootLog.Entries);
        Assert.Contains("hit Floor", rootLog.Entries);
    }

    [Fact]
    public void LayerMatrixAndLayerChangesApplyToTriggers()
    {
        var f = new PhysicsFixture();
        f.Physics.SetLayerCollision(3, 2, false);
        var bush = f.StaticBox("Bush", Vector3.Zero, new Vector3(2, 2, 2), layer: 3, trigger: true);
        var log = bush.SceneObject.AddComponent<ContactLog>();
        var player = f.Ball("Player", Vector3.Zero, layer: 2, gravity: false);
        f.Step(3);
        Assert.Empty(log.Entries);

        // Only the pair 3 and 2 was switched off, so moving the player to layer 9 lets the overlap
        // that was there all along begin: one enter, then one stay.
        player.SceneObject.Layer = 9;
        f.Step(2);
        Assert.Equal(new[] { "enter Player", "stay Player" }, log.Entries);

        player.SceneObject.Layer = 2; // hidden again
        f.Step();
        Assert.Equal("exit Player", log.Entries[^1]);
    }

    /// <summary>
    /// Implements the enter callback alone, which compiles only because the interface supplies
    /// bodies for the other two.
    /// </summary>
    private sealed class Thrower : Component, ITriggerListener
    {
        public void OnTriggerEnter(Collider other) => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void ListenerExceptionIsLoggedAndTheOtherListenersStillHear()
    {
        var f = new PhysicsFixture();
        f.StaticBox("Volume", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var ball = f.Ball("Ball", Vector3.Zero, gravity: false);
        // The thrower is added ahead of the log, so a dispatch in that order which stopped at the
        // exception would leave the log without its enter.
        ball.SceneObject.AddComponent<Thrower>();
        var log = ball.SceneObject.AddComponent<ContactLog>();
        f.Step(2);
        Assert.Contains(f.World.Log.Exceptions, e => e.StartsWith("Ball: Thrower.OnTriggerEnter", StringComparison.Ordinal));
        Assert.Equal(new[] { "enter Volume", "stay Volume" }, log.Entries);
    }
}
