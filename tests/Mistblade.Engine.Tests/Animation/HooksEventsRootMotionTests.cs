/*
 * Checks what the animation controller reports and moves besides the pose: state hooks, clip
 * events and root motion. Hooked and Walk build the shared definitions and clips, and the tests
 * run them on an AnimationTestRig for counted frames. Recorders then tell what happened: Journal
 * writes hook calls to a list, EventCounter collects event calls and RootMotionTaker adds up the
 * motion. Exceptions thrown by hooks and event receivers end up in the world's log while the frame
 * goes on, so tests look there for them.
 */
using System.Numerics;
using Mistblade.Engine.Animation;
using Mistblade.Engine.Core;

namespace Mistblade.Engine.Tests.Animation;

public sealed class HooksEventsRootMotionTests
{
    /// <summary>
    /// Exact in binary, so 32 frames make exactly one cycle of a 1 s clip.
    /// </summary>
    private const float Dt = 1f / 32f;

    /// <summary>Writes "Label.enter", "Label.update", "Label.exit" into a journal shared by all its copies.</summary>
    private sealed class Journal : StateHook
    {
        /// <summary>
        /// Must be set when the hook is made. Copies keep the reference and so write into one list,
        /// while Updates and LastTime count separately in each copy.
        /// </summary>
        public List<string> Lines = null!;
        public string Label = "";
        public int Updates;
        /// <summary>
        /// Starts below 0 so that a first update at time 0 passes. It is not reset on entry, so the
        /// check in OnStateUpdate suits a state that is entered once.
        /// </summary>
        public float LastTime = -1f;

        public override void OnStateEnter(AnimationController controller, in AnimationStateInfo state) => Lines.Add($"{Label}.enter");

        public override void OnStateUpdate(AnimationController controller, in AnimationStateInfo state)
        {
            Lines.Add($"{Label}.update");
            Updates++;
            // A failure here is thrown inside a hook and only logged, so a test using Journal has
            // to check the log for it to count.
            Assert.True(state.NormalizedTime >= LastTime, "normalised time never goes back");
            LastTime = state.NormalizedTime;
        }

        public override void OnStateExit(AnimationController controller, in AnimationStateInfo state) => Lines.Add($"{Label}.exit");
    }

    private sealed class Throws : StateHook
    {
        public override void OnStateUpdate(AnimationController controller, in AnimationStateInfo state) => throw new InvalidOperationException("hook fault");
    }

    /// <summary>
    /// Builds A and B with a transition on the trigger Go; a duration of 0 switches at once.
    /// Returns the list as well, since the hooks that run are copies the caller has no handle on.
    /// </summary>
    private static (ControllerDefinition, List<string>) Hooked(float duration)
    {
        var lines = new List<string>();
        var c = new ControllerBuilder("Hooks").Trigger("Go");
        var layer = c.Layer("Base");
        var a = layer.State("A", AnimationTestRig.Hold("A", 0f)).Hook(new Journal { Lines = lines, Label = "A" });
        var b = layer.State("B", AnimationTestRig.Hold("B", 45f)).Hook(new Journal { Lines = lines, Label = "B" });
        a.To(b).When("Go").FixedDuration(duration);
        return (c.Build(), lines);
    }

    /// <summary>
    /// In the instant case the first frame gives A.enter and A.update, the second A.exit, B.enter
    /// and B.update, and the third B.update. A gets no update in the frame it is left.
    /// </summary>
    public static TheoryData<float, string[]> HookOrders => new()
    {
        // Instant switch: A leaves, then B enters, in the same evaluation.
        { 0f, ["A.enter", "A.update", "A.exit", "B.enter", "B.update", "B.update"] },
        // Two-frame cross-fade: B enters at its start, both update while both play, A leaves when it ends.
        { 2 * Dt, ["A.enter", "A.update", "B.enter", "A.update", "B.update", "A.update", "B.update", "A.exit", "B.update"] },
    };

    /// <summary>
    /// The trigger is set after one frame, so that A has been entered and updated first. The
    /// cross-fade runs one frame longer than the instant switch, to show B updating alone after A
    /// has left.
    /// </summary>
    [Theory]
    [MemberData(nameof(HookOrders))]
    public void HooksFireEnterUpdateExitInOrderAcrossATransition(float duration, string[] expected)
    {
        var (definition, lines) = Hooked(duration);
        var rig = new AnimationTestRig(definition);
        rig.Run(1, Dt);
        rig.Controller.SetTrigger("Go");
        rig.Run(duration > 0 ? 3 : 2, Dt);
        Assert.Equal(expected, lines);
        Assert.Empty(rig.World.Log.Exceptions);
    }

    /// <summary>
    /// Two controllers in one world share a definition, so running that world drives both. Their
    /// hooks must be copies: the prototype in the definition keeps Updates at 0, or state would
    /// leak from one character to another.
    /// </summary>
    [Fact]
    public void EachControllerHasItsOwnHookCopiesAndAFaultyHookIsLogged()
    {
        var (definition, _) = Hooked(0f);
        var one = new AnimationTestRig(definition);
        var other = one.World.CreateRunningScene("Second").CreateObject("Other");
        AnimationTestRig.Skeleton.Build(other.World.CreateObject("Model", other.Transform));
        var second = other.AddComponent<AnimationController>();
        second.Definition = definition;
        one.Run(5);
        var prototype = (Journal)definition.Layers[0].States[0].Hooks[0];
        Assert.Equal(0, prototype.Updates);

        var c = new ControllerBuilder("Faulty");
        c.Layer("Base").State("S", AnimationTestRig.Hold("S", 30f)).Hook(new Throws());
        var faulty = new AnimationTestRig(c.Build());
        faulty.Run(3);
        // One entry per frame: a hook that throws is called again in the next frame, not switched
        // off.
        Assert.Equal(3, faulty.World.Log.Exceptions.Count);
        Assert.Contains("Throws.OnStateUpdate", faulty.World.Log.Exceptions[0]);
        Assert.Equal(30f, faulty.Yaw(), 3); // the frame went on: the pose was still written
    }

    /// <summary>
    /// One cycle swings the arm by up to 30° and moves 1.4 units forward. Step sits at time 0,
    /// where the loop wraps, and Boom makes the receiver throw.
    /// </summary>
    private static AnimationClip Walk(MessageArgument hit = default) =>
        new AnimationClipBuilder("Walk", 1f, loop: true)
            .Rotation("LeftArm", t => AnimationTestRig.Yaw(30f * MathF.Sin(MathF.Tau * t)))
            .RootMotionLinear(new Vector3(0, 0, 1.4f))
            .Event(0f, "Step").Event(0.5f, "Hit", 3).Event(0.75f, "Boom")
            .Build();

    /// <summary>
    /// An event at time 0 fires at the start and at each wrap, and one exactly at the end of a
    /// frame's span belongs to that frame. Four frames of 0.75 s reach 3 s: steps at 0, 1, 2 and 3,
    /// hits at 0.5, 1.5 and 2.5. Boom's formula gives floor(3 − 0.75) + 1 = 3.
    /// </summary>
    [Theory]
    [InlineData(1f / 32f, 1f, 64, 3, 2)]    // 2 s: steps at 0, 1, 2; hits at 0.5, 1.5
    [InlineData(0.75f, 1f, 4, 4, 3)]        // frames longer than half a cycle
    [InlineData(2.5f, 1f, 1, 3, 3)]         // one frame of two and a half cycles
    [InlineData(1f / 60f, 0.15f, 810, 3, 2)] // hit-pause speed: 2.025 cycles
    public void EventsFireOncePerLoop(float dt, float speed, int frames, int steps, int hits)
    {
        var c = new ControllerBuilder("Events");
        c.Layer("Base").State("Walk", Walk());
        var rig = new AnimationTestRig(c.Build());
        // Sits on the object that holds the controller, which is where events look for a method of
        // their name.
        var counter = rig.Hero.AddComponent<EventCounter>();
        rig.Controller.Speed = speed;
        rig.Run(frames, dt);
        Assert.Equal(steps, counter.Calls.Count(x => x == "Step"));
        Assert.Equal(hits, counter.Calls.Count(x => x == "Hit 3"));
        // "Boom" throws in its receiver: logged once per cycle that reached 0.75, and the frame went on.
        Assert.Equal(Math.Floor(frames * dt * speed - 0.75) + 1, rig.World.Log.Exceptions.Count);
    }

    /// <summary>
    /// A component that handles OnRootMotion takes the motion over: the controller reports the step
    /// in DeltaPosition and leaves the object where it is.
    /// </summary>
    private sealed class RootMotionTaker : Component
    {
        public Vector3 Sum;
        public bool SawCallbackFlag;
        private AnimationController _controller = null!;

        /// <summary>
        /// Needs the controller to be on the object already; AnimationTestRig adds it in its
        /// constructor, before a test adds this component.
        /// </summary>
        protected internal override void OnCreated() => _controller = GetComponent<AnimationController>()!;

        protected internal override void OnRootMotion()
        {
            Sum += _controller.DeltaPosition;
            SawCallbackFlag |= _controller.InRootMotionCallback;
        }
    }

    /// <summary>
    /// The distance must not depend on the frame length, even when a frame spans a whole cycle and
    /// the clip ends at the phase it began. Five frames of 0.5 s make 2.5 cycles, or 3.5 units.
    /// Three rigs cover motion applied by the controller, taken by a receiver, and switched off.
    /// </summary>
    [Theory]
    [InlineData(1f / 64f, 64)]
    [InlineData(0.1f, 10)]
    [InlineData(0.25f, 4)]
    [InlineData(1f, 1)]
    [InlineData(0.5f, 5)] // two and a half cycles
    public void RootMotionOverAWalkCycleEqualsTheAuthoredDisplacement(float dt, int frames)
    {
        var c = new ControllerBuilder("Walk");
        c.Layer("Base").State("Walk", Walk());
        var clip = Walk();
        Assert.Equal(1.4f, clip.RootDisplacement.Z, 5);

        var moved = new AnimationTestRig(c.Build());
        moved.Hero.Transform.Rotation = AnimationTestRig.Yaw(90f); // facing +X: the walk goes along +X
        moved.Run(frames, dt);
        Assert.Equal(1.4f * frames * dt, moved.Hero.Transform.Position.X, 3);
        Assert.Equal(0f, moved.Hero.Transform.Position.Z, 3);

        var taken = new AnimationTestRig(c.Build());
        var taker = taken.Hero.AddComponent<RootMotionTaker>();
        taken.Run(frames, dt);
        Assert.Equal(1.4f * frames * dt, taker.Sum.Z, 3);
        Assert.True(taker.SawCallbackFlag);
        Assert.Equal(Vector3.Zero, taken.Hero.Transform.Position); // the receiver decides; nothing moved it

        var still = new AnimationTestRig(c.Build());
        still.Controller.ApplyRootMotion = false;
        still.Run(frames, dt);
        Assert.Equal(Vector3.Zero, still.Hero.Transform.Position);
        // Switching root motion off stops the move, not the measuring: the last frame's step of
        // 1.4 × dt can still be read.
        Assert.Equal(1.4f * dt, still.Controller.DeltaPosition.Z, 3);
    }

    /// <summary>
    /// The path is 2 units long and turns 90°, so its radius is 2 / (π/2), about 1.273, and it ends
    /// that far along both X and Z. Each frame's step has to be turned by the heading reached so
    /// far, or the end point would miss the arc's.
    /// </summary>
    [Fact]
    public void TurningRootMotionFollowsItsArc()
    {
        var clip = new AnimationClipBuilder("Arc", 1f, loop: true).RootMotionLinear(new Vector3(0, 0, 2f), 90f).Build();
        var c = new ControllerBuilder("Arc");
        c.Layer("Base").State("Arc", clip);
        var rig = new AnimationTestRig(c.Build());
        rig.Run(32, Dt);
        Assert.Equal(90f, AnimationTestRig.YawOf(rig.Hero.Transform.Rotation), 2);
        Assert.Equal(clip.RootDisplacement.X, rig.Hero.Transform.Position.X, 3);
        Assert.Equal(clip.RootDisplacement.Z, rig.Hero.Transform.Position.Z, 3);
        Assert.Equal(4f / MathF.PI, clip.RootDisplacement.X, 3); // a quarter circle of radius 2 / (π/2)
    }

    /// <summary>
    /// The added events are given out of order and come back sorted by time. At the tie at 0.5 the
    /// clip's own Slash stays ahead of the added Cast. The source clip keeps its two events, so it
    /// can be shared.
    /// </summary>
    [Fact]
    public void AClipWithMoreEventsKeepsTheMotionAndMergesTheEventsInTimeOrder()
    {
        var clip = new AnimationClipBuilder("Lunge", 1f).Event(0.5f, "Slash").Event(0.9f, "Recover").RootMotionLinear(new Vector3(0, 0, 2f)).Build();

        var cast = clip.WithEvents("Lunge And Cast", new AnimationEvent(0.5f, "Cast", 1), new AnimationEvent(0.2f, "Cast", 0));

        Assert.Equal(["Cast", "Slash", "Cast", "Recover"], cast.Events.ToArray().Select(e => e.Operation));
        Assert.Equal([0, 1], cast.Events.ToArray().Where(e => e.Operation == "Cast").Select(e => e.Argument.Int));
        Assert.Equal(2, clip.Events.Length);
        Assert.Equal("Lunge And Cast", cast.Name);
        Assert.Equal(clip.RootDisplacement, cast.RootDisplacement);
        Assert.Equal(clip.Length, cast.Length);
        // An event beyond the clip's 1 s length could not be reached, so it is refused when the
        // clip is made.
        Assert.Throws<ArgumentOutOfRangeException>(() => clip.WithEvents("Late", new AnimationEvent(1.5f, "Cast", 0)));
    }
}
