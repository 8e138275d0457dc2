/*
 * Checks how the animation controller turns states, layers, blend trees, curves and clips into
 * bone rotations, root motion and curve values. Most tests build a definition with
 * ControllerBuilder, put it on a fresh AnimationTestRig, step the world by whole frames and read
 * the yaw of an arm. Clips that hold one known angle make the yaw show the blend weight directly,
 * and Mix computes the angle expected for it. BlendingTests covers fades, layers, trees, mirroring
 * and swapping the definition or skeleton; CurveAndRigTests covers named curves, posing without a
 * controller and vanishing weights.
 */
using System.Numerics;
using Mistblade.Engine.Animation;

namespace Mistblade.Engine.Tests.Animation;

public sealed class BlendingTests
{
    /// <summary>
    /// A power of two, so frame times add up without rounding: 16 frames are exactly 0.5 s and 32
    /// exactly 1 s, and a fade ends on the frame the test counts.
    /// </summary>
    private const float Dt = 1f / 32f;

    /// <summary>
    /// The yaw expected from a normalised linear blend of two quaternions, which is not a straight
    /// blend of the angles. Halfway they agree, as Mix(0, 80, 0.5) is 40°, but Mix(0, 80, 0.25) is
    /// about 19.4° rather than 20°. There is no sign flip for the shorter way round, so the two
    /// yaws must lie less than 180° apart.
    /// </summary>
    private static float Mix(float fromYaw, float toYaw, float w)
    {
        var a = AnimationTestRig.Yaw(fromYaw);
        var b = AnimationTestRig.Yaw(toYaw);
        return AnimationTestRig.YawOf(Quaternion.Normalize(a * (1 - w) + b * w));
    }

    /// <summary>
    /// Idle comes first, which makes it the state a fresh controller starts in. Other lasts 2 s
    /// against Idle's 1 s, so a test can tell seconds from normalised time.
    /// </summary>
    private static ControllerDefinition IdleAndOther()
    {
        var c = new ControllerBuilder("Fade");
        var layer = c.Layer("Base");
        layer.State("Idle", AnimationTestRig.Hold("Idle", 0f));
        layer.State("Other", AnimationTestRig.Hold("Other", 80f, length: 2f));
        return c.Build();
    }

    /// <summary>
    /// The fade takes 16 frames, so 4 frames give the weight 4/16 = 0.25. At frame 16 it is over:
    /// Other has become the current state and the next state's name is empty. Until then the state
    /// being left still counts as the current one.
    /// </summary>
    [Theory]
    [InlineData(4, 0.25f, true)]
    [InlineData(8, 0.5f, true)]
    [InlineData(12, 0.75f, true)]
    [InlineData(16, 1f, false)]
    public void CrossFadeBlendsOverItsNormalisedDuration(int frames, float weight, bool inTransition)
    {
        var rig = new AnimationTestRig(IdleAndOther());
        rig.Controller.CrossFade("Other", 0.5f); // half of the 1 s idle: 0.5 s
        rig.Run(frames, Dt);
        Assert.Equal(Mix(0f, 80f, weight), rig.Yaw(), 3);
        Assert.Equal(inTransition, rig.Controller.IsInTransition(0));
        Assert.Equal(inTransition ? "Idle" : "Other", rig.Controller.GetCurrentStateName(0));
        Assert.Equal(inTransition ? "Other" : "", rig.Controller.GetNextStateInfo(0).Name);
    }

    /// <summary>
    /// Here the fade length and the start offset are in seconds: 0.25 s is 8 frames, so 4 frames
    /// give an even blend. Other starts at 0.5 s of 2 s, which is 0.25, and 4 frames add 0.0625,
    /// giving 0.3125.
    /// </summary>
    [Fact]
    public void FixedTimeCrossFadeAndPlay()
    {
        var rig = new AnimationTestRig(IdleAndOther());
        rig.Controller.CrossFadeInFixedTime("Other", 0.25f, layer: 0, fixedTimeOffset: 0.5f);
        rig.Run(4, Dt);
        Assert.Equal(Mix(0f, 80f, 0.5f), rig.Yaw(), 3);
        Assert.Equal(0.25f + 4 * Dt / 2f, rig.Controller.GetNextStateInfo(0).NormalizedTime, 4); // 0.5 s of a 2 s clip, then 4 frames

        // Play arrives in the middle of the fade and must drop it at once, leaving no trace of
        // Other's 80° in the pose. One frame of the 1 s clip then takes the time from 0.5 to
        // 0.53125.
        rig.Controller.Play("Idle", 0, 0.5f);
        rig.Run(1, Dt);
        Assert.False(rig.Controller.IsInTransition(0));
        Assert.Equal(0f, rig.Yaw(), 3);
        Assert.Equal(0.5f + Dt, rig.Controller.GetCurrentStateInfo(0).NormalizedTime, 4);
    }

    /// <summary>
    /// A fade that is interrupted must go on from the blended pose on screen, or the arm would jump
    /// back to 0° or on to 80°. An interrupted fade also reports its target, Hit, as the current
    /// state while the transition still runs, unlike a plain cross-fade.
    /// </summary>
    [Fact]
    public void InterruptingAFadeStartsFromTheShownPose()
    {
        var c = new ControllerBuilder("Interrupt").Trigger("Hit");
        var layer = c.Layer("Base");
        var idle = layer.State("Idle", AnimationTestRig.Hold("Idle", 0f));
        var other = layer.State("Other", AnimationTestRig.Hold("Other", 80f));
        var hit = layer.State("Hit", AnimationTestRig.Hold("Hit", -60f));
        layer.FromAnyState(hit).When("Hit").FixedDuration(0.25f);
        var rig = new AnimationTestRig(c.Build());
        rig.Controller.CrossFadeInFixedTime("Other", 0.25f);
        rig.Run(4, Dt); // half way: the arm shows Mix(0, 80, 0.5)
        // Taken from the rig before the trigger is set, because the next frame has to show this
        // same angle, about 40°.
        float shown = rig.Yaw();
        rig.Controller.SetTrigger("Hit");
        rig.Run(1, Dt); // the interruption starts from exactly what was shown
        Assert.Equal("Hit", rig.Controller.GetCurrentStateName(0));
        Assert.True(rig.Controller.IsInTransition(0));
        Assert.Equal(shown, rig.Yaw(), 2);
        rig.Run(1, Dt);
        // The frame that started the interruption had weight 0, so this one is the first of 8 and
        // has weight 1/8. From 40° towards −60° that gives about 28.6°.
        var expected = Quaternion.Normalize(AnimationTestRig.Yaw(shown) * (1 - 0.125f) + AnimationTestRig.Yaw(-60f) * 0.125f);
        Assert.Equal(AnimationTestRig.YawOf(expected), rig.Yaw(), 2);
        // Seven more frames complete the eight, so the transition ends and the arm rests at −60°.
        rig.Run(7, Dt);
        Assert.False(rig.Controller.IsInTransition(0));
        Assert.Equal(-60f, rig.Yaw(), 3);
        _ = idle;
        _ = other;
    }

    /// <summary>
    /// Columns: blending, weight of the upper layer, expected left yaw, expected right yaw. The
    /// right arm stays at the base layer's 10° throughout because the mask holds only the left.
    /// Additive at full weight gives 10 + 30 = 40°; at half weight the 30° is first blended with no
    /// rotation to 15°, giving 25°.
    /// </summary>
    public static TheoryData<LayerBlending, float, float, float> LayerWeights => new()
    {
        { LayerBlending.Override, 0f, 10f, 10f },
        { LayerBlending.Override, 1f, 70f, 10f },
        { LayerBlending.Override, 0.5f, Mix(10f, 70f, 0.5f), 10f },
        { LayerBlending.Override, 0.25f, Mix(10f, 70f, 0.25f), 10f },
        // Additive: the sweep is at 30° past its first frame half way through, added on top of the base.
        { LayerBlending.Additive, 0f, 10f, 10f },
        { LayerBlending.Additive, 1f, 40f, 10f },
        { LayerBlending.Additive, 0.5f, 10f + AnimationTestRig.YawOf(Quaternion.Normalize(Quaternion.Identity * 0.5f + AnimationTestRig.Yaw(30f) * 0.5f)), 10f },
    };

    [Theory]
    [MemberData(nameof(LayerWeights))]
    public void LayerWeightBlendsOverTheLayerBelowWithinItsMask(LayerBlending blending, float weight, float leftYaw, float rightYaw)
    {
        // Both clips move both arms, so only the mask can account for a right arm that keeps the
        // base pose.
        var baseClip = new AnimationClipBuilder("Base", 1f, loop: true)
            .Rotation("LeftArm", _ => AnimationTestRig.Yaw(10f)).Rotation("RightArm", _ => AnimationTestRig.Yaw(10f)).Build();
        // The additive clip has to change over time, since what it adds is measured from its first
        // frame; a held angle would add nothing. It starts at 0°, so at 0.5 s it adds 30°.
        var upperClip = blending == LayerBlending.Override
            ? new AnimationClipBuilder("Upper", 1f, loop: true).Rotation("LeftArm", _ => AnimationTestRig.Yaw(70f)).Rotation("RightArm", _ => AnimationTestRig.Yaw(70f)).Build()
            : new AnimationClipBuilder("Upper", 1f).Rotation("LeftArm", t => AnimationTestRig.Yaw(60f * t)).Rotation("RightArm", t => AnimationTestRig.Yaw(60f * t)).Build();
        var c = new ControllerBuilder("Layers");
        c.Layer("Base").State("Stand", baseClip);
        c.Layer("Upper", weight, blending, new BoneMask().Add("LeftArm")).State("Raise", upperClip);
        var rig = new AnimationTestRig(c.Build());
        rig.Run(16, Dt); // t = 0.5
        Assert.Equal(leftYaw, rig.Yaw("LeftArm"), 2);
        Assert.Equal(rightYaw, rig.Yaw("RightArm"), 2);
    }

    /// <summary>
    /// The upper layer has full weight but rests in its first state, which has no clip. It must
    /// count as no pose at all: neither resetting the arm to its rest rotation nor cancelling the 2
    /// units the walk covers in 32 frames. Wave's 90° would show if the wrong state were entered.
    /// </summary>
    [Fact]
    public void AnEmptyStateOnALayerAboveLeavesThePoseBelowAndTheRootMotion()
    {
        var walk = new AnimationClipBuilder("Walk", 1f, loop: true).Rotation("LeftArm", _ => AnimationTestRig.Yaw(20f))
            .RootMotionLinear(new Vector3(0, 0, 2f)).Build();
        var c = new ControllerBuilder("Empty");
        c.Layer("Base").State("Walk", walk);
        var upper = c.Layer("Upper", 1f);
        upper.State("Nothing");
        upper.State("Wave", AnimationTestRig.Hold("Wave", 90f));
        var rig = new AnimationTestRig(c.Build());
        rig.Run(32, Dt);
        Assert.Equal(20f, rig.Yaw(), 3);
        Assert.Equal(2f, rig.Hero.Transform.Position.Z, 3);
    }

    /// <summary>
    /// Columns: X, Y, expected yaw. The first three points sit exactly on a child, which then takes
    /// the full weight; the last lies midway between Centre and Up and gives 30°.
    /// </summary>
    public static TheoryData<float, float, float> Blend2DPoints => new()
    {
        { 0f, 0f, 0f },
        { 0f, 1f, 60f },
        { 1f, 0f, -60f },
        { 0f, 0.5f, Mix(0f, 60f, 0.5f) },
    };

    [Theory]
    [MemberData(nameof(Blend2DPoints))]
    public void BlendTreesWeightTheirChildrenByParameters(float x, float y, float expectedYaw)
    {
        var tree = new BlendTree2D("X", "Y")
            .Add(AnimationTestRig.Hold("Centre", 0f), 0f, 0f)
            .Add(AnimationTestRig.Hold("Up", 60f), 0f, 1f)
            .Add(AnimationTestRig.Hold("Side", -60f), 1f, 0f);
        var line = new BlendTree1D("Y").Add(AnimationTestRig.Hold("Low", 0f), 0f).Add(AnimationTestRig.Hold("High", 60f), 1f);
        var c = new ControllerBuilder("Trees").Float("X").Float("Y");
        c.Layer("Base").State("Plane", tree);
        // The layer starts at weight 0, so the first reading shows the 2D tree alone.
        c.Layer("Line", 0f).State("Line", line);
        var rig = new AnimationTestRig(c.Build());
        rig.Controller.SetFloat("X", x);
        rig.Controller.SetFloat("Y", y);
        rig.Run(1);
        Assert.Equal(expectedYaw, rig.Yaw(), 2);
        // The 1D tree ignores X, so it can match the plane only where X is 0. At (1, 0) it gives
        // 0° while the plane gives −60°.
        if (x == 0f)
        {
            rig.Controller.SetLayerWeight(1, 1f);
            rig.Run(1);
            Assert.Equal(expectedYaw, rig.Yaw(), 2); // along the y axis the 1D line agrees with the plane
        }
    }

    /// <summary>
    /// Mirroring swaps the sides and flips the sign of the yaw and of the sideways root motion: 40°
    /// on the left becomes −40° on the right, and +1 along X becomes −1. The clip has nothing for
    /// the right arm, so the left one keeps its rest pose.
    /// </summary>
    [Fact]
    public void MirroredStatePlaysTheOtherSide()
    {
        var clip = new AnimationClipBuilder("Reach", 1f, loop: true).Rotation("LeftArm", _ => AnimationTestRig.Yaw(40f))
            .RootMotionLinear(new Vector3(1f, 0, 0)).Build();
        var c = new ControllerBuilder("Mirror");
        c.Layer("Base").State("Reach", clip).Mirror();
        var rig = new AnimationTestRig(c.Build());
        rig.Run(32, Dt);
        Assert.Equal(-40f, rig.Yaw("RightArm"), 3);
        Assert.Equal(0f, rig.Yaw("LeftArm"), 3);
        Assert.Equal(-1f, rig.Hero.Transform.Position.X, 3);
    }

    /// <summary>
    /// Without a definition the controller writes no bones, so a pose set from outside survives.
    /// Giving the definition back does not resume Other: the controller begins again in its first
    /// state, Idle, and overwrites the −15°.
    /// </summary>
    [Fact]
    public void ClearingTheDefinitionFreezesTheRigAndRestoringStartsAfresh()
    {
        var rig = new AnimationTestRig(IdleAndOther());
        var definition = rig.Controller.Definition;
        rig.Controller.Play("Other");
        rig.Run(2);
        Assert.Equal(80f, rig.Yaw(), 3);

        rig.Controller.Definition = null;
        rig.Bone("LeftArm").LocalRotation = AnimationTestRig.Yaw(-15f); // a cutscene poses the rig directly
        rig.Run(3);
        Assert.Equal(-15f, rig.Yaw(), 3);
        Assert.Equal("", rig.Controller.GetCurrentStateName(0));

        rig.Controller.Definition = definition;
        rig.Run(1);
        Assert.Equal("Idle", rig.Controller.GetCurrentStateName(0));
        Assert.Equal(0f, rig.Yaw(), 3);
    }

    /// <summary>
    /// Changing the skeleton, unlike changing the definition, keeps the playing state: Other goes
    /// on and its 80° lands on the new bones.
    /// </summary>
    [Fact]
    public void AssigningACopiedModelRebindsToItsBones()
    {
        var rig = new AnimationTestRig(IdleAndOther());
        rig.Controller.Play("Other");
        rig.Run(1);
        var oldArm = rig.Bone("LeftArm");
        var copy = rig.World.Instantiate(rig.Rig.SceneObject, parent: rig.Hero.Transform);
        var newRig = copy.GetComponent<Skeleton>()!;
        Assert.NotSame(oldArm, newRig.Find("LeftArm"));
        // Both arms are set to 0° so that the next frame shows which one the controller writes;
        // the copy may have been made with the arm already at 80°.
        newRig.Find("LeftArm")!.LocalRotation = Quaternion.Identity;
        oldArm.LocalRotation = Quaternion.Identity;

        rig.Controller.Skeleton = newRig;
        rig.Run(1);
        Assert.Equal(80f, AnimationTestRig.YawOf(newRig.Find("LeftArm")!.LocalRotation), 3);
        Assert.Equal(0f, AnimationTestRig.YawOf(oldArm.LocalRotation), 3);
        Assert.Same(newRig.GetBone(HumanBone.Hips), rig.Controller.GetBoneTransform(HumanBone.Hips));
        Assert.Equal("Other", rig.Controller.GetCurrentStateName(0));
    }
}

public sealed class CurveAndRigTests
{
    /// <summary>
    /// Fetches the curve value from the controller when called back. Alpha starts at −1, outside
    /// the curve's range of 0 to 1, so a callback that did not come would show.
    /// </summary>
    private sealed class CurveReader : Mistblade.Engine.Core.Component, IAnimatedCurveReceiver
    {
        public float Alpha = -1f;
        public void OnAnimatedCurves(AnimationController controller) => Alpha = controller.GetCurveValue("Alpha");
    }

    /// <summary>
    /// The object has no skeleton: curves alone drive it. After 16 frames the clip is at 0.5 s,
    /// where the scale has gone from 0 halfway to 2, on all three axes, and Alpha from 1 halfway to
    /// 0. With the time scale at 0, only UseUnscaledTime lets the clip advance.
    /// </summary>
    [Fact]
    public void NamedCurvesDriveTheTransformAndReachReceivers()
    {
        var pop = new AnimationClipBuilder("Pop", 1f)
            .CurveKeys("Transform.LocalScale", new FloatKey(0f, 0f), new FloatKey(1f, 2f))
            .CurveKeys("Alpha", new FloatKey(0f, 1f), new FloatKey(1f, 0f))
            .Build();
        var c = new ControllerBuilder("Widget");
        c.Layer("Base").State("Pop", pop);
        var world = new Mistblade.Engine.Core.World(3);
        var widget = world.CreateRunningScene("UI").CreateObject("Label");
        var reader = widget.AddComponent<CurveReader>();
        widget.AddComponent(new AnimationController { Definition = c.Build(), UseUnscaledTime = true });
        world.Time.TimeScale = 0f; // an interface animation plays on during a pause
        for (int i = 0; i < 16; i++) world.RunFrame(1f / 32f);
        Assert.Equal(new System.Numerics.Vector3(1f), widget.Transform.LocalScale);
        Assert.Equal(0.5f, reader.Alpha, 4);
    }

    /// <summary>
    /// The second call depends on the first: ApplyClip with a weight blends from the pose the bones
    /// already have, so 40° and 0° at half weight give 20°.
    /// </summary>
    [Fact]
    public void AClipCanPoseARigWithoutAController()
    {
        var world = new Mistblade.Engine.Core.World(3);
        var model = world.CreateRunningScene("Cutscene").CreateObject("Model");
        var rig = AnimationTestRig.Skeleton.Build(model);
        rig.ApplyClip(AnimationTestRig.Sweep("Sweep", 80f), 0.5f);
        Assert.Equal(40f, AnimationTestRig.YawOf(rig.Find("LeftArm")!.LocalRotation), 3);
        rig.ApplyClip(AnimationTestRig.Hold("Zero", 0f), 0f, weight: 0.5f);
        Assert.Equal(20f, AnimationTestRig.YawOf(rig.Find("LeftArm")!.LocalRotation), 3);
    }

    /// <summary>
    /// The square of 1e-30 is too small for a float and becomes 0, so a rotation scaled by that
    /// weight has no usable length to normalise by. The share missing from the walk must count as
    /// the rest pose. The 2° margin allows for the normalised blend, which gives about 14.7° at
    /// 0.25 instead of 15°.
    /// </summary>
    [Theory]
    [InlineData(1e-30f)]
    [InlineData(1e-12f)]
    [InlineData(0.25f)]
    public void ABoneOnlyAFaintLeafMovesTakesItsShareAndNeverARotationOfNaNs(float forward)
    {
        // Only the walk moves the right arm; a damped "Forward" dying away leaves the walk a weight far below a float's reach.
        var c = new ControllerBuilder("Faint").Float("Forward");
        var walk = new AnimationClipBuilder("Walk", 1f, loop: true).Rotation("RightArm", _ => AnimationTestRig.Yaw(60f)).Build();
        c.Layer("Base").State("Grounded", new BlendTree1D("Forward").Add(AnimationTestRig.Hold("Idle", 0f), 0f).Add(walk, 1f));
        var rig = new AnimationTestRig(c.Build());
        rig.Controller.SetFloat("Forward", forward);

        rig.Run(3, 1f / 32f);

        // The world logs exceptions thrown during a frame and carries on, so a failure would not
        // reach the test by itself.
        Assert.Empty(rig.World.Log.Exceptions);
        var q = rig.Bone("RightArm").LocalRotation;
        Assert.False(float.IsNaN(q.W));
        // Its share of the walk's 60°: none of a vanishing weight, about a quarter of a quarter's.
        if (forward < 1e-6f) Assert.Equal(0f, rig.Yaw("RightArm"), 2);
        else Assert.InRange(rig.Yaw("RightArm"), 60f * forward - 2f, 60f * forward + 2f);
    }
}
