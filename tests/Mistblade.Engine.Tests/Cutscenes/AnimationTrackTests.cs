/*
 * Checks how an animation track poses a character's rig, alone or on top of its state machine. The
 * rig has a single arm whose yaw tells which source won: 0 for "Idle", 90 for "Other", and a
 * different angle for the cutscene clip. Tests bind an AnimationController to a stream, play a
 * short timeline, run frames and read the yaw through CutsceneFixture.ArmYaw. They cover override,
 * hook order, easing, rigs without a controller definition, and root motion.
 */
using System.Numerics;
using Mistblade.Engine.Animation;
using Mistblade.Engine.Core;
using Mistblade.Engine.Cutscenes;

namespace Mistblade.Engine.Tests.Cutscenes;

public sealed class AnimationTrackTests
{
    /// <summary>Idle holds the arm at 0°, "Other" at 90° once "Go" is set.</summary>
    private static ControllerDefinition IdleAndOther()
    {
        var c = new ControllerBuilder("Fighter").Bool("Go");
        var layer = c.Layer("Base");
        var idle = layer.State("Idle", CutsceneFixture.HoldArm("Idle", 0f));
        var other = layer.State("Other", CutsceneFixture.HoldArm("Other", 90f));
        // A zero transition time makes the switch immediate, so the arm never shows a blend of the
        // two states that could be mistaken for the track's easing.
        idle.To(other).When("Go").FixedDuration(0f);
        return c.Build();
    }

    [Fact]
    public void AClipOverridesTheStateMachineWhichCarriesOnUnderneathAndTakesBackAfter()
    {
        var f = new CutsceneFixture(); // the player exists before any controller: the order of the phase must not matter
        var hero = f.Character("Hero", IdleAndOther());
        f.Player.SetBinding("Hero", hero);
        f.Player.Play(new TimelineBuilder("Bow").Animation("Hero", a => a.Play(0.5f, CutsceneFixture.HoldArm("Bow", 45f), duration: 1f)).Duration(2f).Build());

        f.Run(1, 0.25f);
        // The clip covers 0.5 to 1.5. The checks fall at 0.25 (before it), 0.75 and 1.25 (inside
        // it) and 1.75 (after it).
        Assert.Equal(0f, CutsceneFixture.ArmYaw(hero), 2);
        f.Run(2, 0.25f);
        Assert.Equal(45f, CutsceneFixture.ArmYaw(hero), 2);
        hero.SetBool("Go", true);
        f.Run(2, 0.25f);
        Assert.Equal(45f, CutsceneFixture.ArmYaw(hero), 2);
        // The parameter was set while the clip held the arm, yet the state machine has already
        // moved on; its new pose shows once the clip ends.
        Assert.Equal("Other", hero.GetCurrentStateName(0));
        f.Run(2, 0.25f);
        Assert.Equal(90f, CutsceneFixture.ArmYaw(hero), 2);
        Assert.True(hero.GetBool("Go"));
    }

    [Fact]
    public void ModulesHookedAfterTheAnimationSystemSeeTheCutscenePoseWhicheverWasInstalledFirst()
    {
        var world = new World(seed: 1);
        var scene = world.CreateRunningScene("Order");
        float seen = float.NaN;
        AnimationController? hero = null;
        // As IK does: installs the animation system, then hooks the phase before any cutscene player exists.
        AnimationSystem.Of(world);
        // The hook captures the variable, not its present null, so the hero may be created later
        // as long as that happens before the first frame. Reading 45 rather than 0 shows that the
        // cutscene pose was written before this hook ran.
        world.AddFrameHook(FramePhase.Animation, () => seen = CutsceneFixture.ArmYaw(hero!));
        var o = scene.CreateObject("Hero");
        CutsceneFixture.Rig.Build(scene.CreateObject("Model", o.Transform));
        hero = o.AddComponent(new AnimationController { Definition = IdleAndOther() });
        var player = scene.CreateObject("Director").AddComponent<CutscenePlayer>();
        player.SetBinding("Hero", hero);
        player.Play(new TimelineBuilder("Bow").Animation("Hero", a => a.Play(0f, CutsceneFixture.HoldArm("Bow", 45f), duration: 2f)).Build());
        world.RunFrame(0.25f);
        Assert.Equal(45f, seen, 2);
    }

    /// <summary>
    /// The clip runs from 0.5 to 2.5 with half a second of easing at either end. At 0.75 its weight
    /// is 0.25 / 0.5 = 0.5, so the arm stands at half of 45, and 2.25 mirrors that on the way out.
    /// The state machine contributes 0 throughout.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0f)]     // before the clip: the state machine's pose
    [InlineData(0.75f, 22.5f)]  // half way through the ease in
    [InlineData(1.5f, 45f)]
    [InlineData(2.25f, 22.5f)]  // half way through the ease out
    [InlineData(2.75f, 0f)]     // after: the state machine again
    public void EasingBlendsFromAndBackToTheStateMachine(float time, float yaw)
    {
        var f = new CutsceneFixture();
        var hero = f.Character("Hero", IdleAndOther());
        f.Player.SetBinding("Hero", hero);
        f.Player.Play(new TimelineBuilder("Bow")
            .Animation("Hero", a => a.Play(0.5f, CutsceneFixture.HoldArm("Bow", 45f), duration: 2f, easeIn: 0.5f, easeOut: 0.5f))
            .Duration(3f).Build());
        f.Run((int)MathF.Round(time / 0.25f), 0.25f);
        Assert.Equal(yaw, CutsceneFixture.ArmYaw(hero), 1);
    }

    [Fact]
    public void ARigWhoseControllerHasNoDefinitionIsPosedDirectlyAndKeepsTheLastPose()
    {
        var f = new CutsceneFixture();
        var victim = f.Character("Victim", definition: null);
        f.Player.SetBinding("Enemy", victim);
        var fall = new AnimationClipBuilder("Fall", 1f).Rotation("Arm", t => CutsceneFixture.YawRotation(60f * t)).Build();
        f.Player.Play(new TimelineBuilder("Kill").Animation("Enemy", a => a.Play(0f, fall, easeIn: 0.5f)).Duration(2f).Build());
        f.Run(2, 0.125f);
        // Half way through the ease in, from the rest pose the rig was left in (not from the track's own last write):
        // half of the clip's 15° at t = 0.25.
        Assert.Equal(7.5f, CutsceneFixture.ArmYaw(victim), 1);
        // This goes well past the end at 2 seconds. With no state machine to take the rig back,
        // the clip's final 60° must remain.
        f.Run(10, 0.25f);
        Assert.False(f.Player.IsPlaying);
        Assert.Equal(60f, CutsceneFixture.ArmYaw(victim), 1);
    }

    /// <summary>
    /// The clip moves 2 units along its own +Z, which the walker's 90° yaw turns into world +X. The
    /// total must not depend on how frames cut the clip: steps of 0.1 sample it many times, while
    /// one step of 5 jumps over both the clip and the end of the timeline.
    /// </summary>
    [Theory]
    [InlineData(0.1f)]
    [InlineData(5f)]
    public void RootMotionMovesTheBoundObjectByTheWholeClipWhateverTheStep(float dt)
    {
        var f = new CutsceneFixture();
        var walker = f.Character("Walker", definition: null);
        walker.Transform.Rotation = CutsceneFixture.YawRotation(90f); // facing +X
        var walk = new AnimationClipBuilder("Walk", 1f).RootMotionLinear(new Vector3(0, 0, 2f)).Rotation("Arm", _ => Quaternion.Identity).Build();
        f.Player.SetBinding("Player", walker);
        f.Player.Play(new TimelineBuilder("Approach").Animation("Player", a => a.Play(0.5f, walk, rootMotion: true)).Duration(2f).Build());
        // One frame more than the two-second timeline needs, so rounding cannot leave the clip
        // unfinished: 21 frames at 0.1, 2 frames at 5.
        f.Run((int)MathF.Ceiling(2f / dt) + 1, dt);
        Assert.Equal(2f, walker.Transform.Position.X, 3);
        Assert.Equal(0f, walker.Transform.Position.Z, 3);
    }
}
