/*
 * Covers when a controller's transitions fire, which transition gets a trigger, and how bad names
 * and bad definitions are reported. Most tests build a small graph, set parameters, run a counted
 * number of frames and read the current state's name. Transitions last zero seconds, so a switch
 * is visible in the very frame that takes it. Mistakes in a definition throw from Build, while
 * mistakes in calls on a running controller only log a warning.
 */
using Mistblade.Engine.Animation;

namespace Mistblade.Engine.Tests.Animation;

public sealed class StateMachineTests
{
    private const float Dt = 1f / 32f; // exact in binary, so normalised times land exactly on exit times

    /// <summary>
    /// Builds Idle and Other with one transition between them, which the caller completes with
    /// conditions or an exit time. The parameters start at Speed 0, Grounded true, Kind 0 and Go
    /// unset; rows that change nothing rely on these values.
    /// </summary>
    private static ControllerDefinition TwoStates(Func<TransitionBuilder, TransitionBuilder> transition, bool idleLoops = true)
    {
        var c = new ControllerBuilder("Conditions")
            .Float("Speed").Bool("Grounded", true).Int("Kind").Trigger("Go");
        var layer = c.Layer("Base");
        var idle = layer.State("Idle", AnimationTestRig.Hold("Idle", 0f, loop: idleLoops));
        var other = layer.State("Other", AnimationTestRig.Hold("Other", 90f));
        transition(idle.To(other).FixedDuration(0f));
        return c.Build();
    }

    /// <summary>
    /// The number is the count of frames run before the state is read. Exit-time rows come in pairs
    /// one frame apart: 15 frames reach 15/32 = 0.469 and stay in Idle, 16 reach exactly 0.5 and
    /// switch. Most other Idle rows run three frames, so a transition that fired late would be
    /// caught too. In the last row the trigger is set at the start and has to stay set until frame
    /// 8, at 0.25.
    /// </summary>
    public static TheoryData<string, Func<TransitionBuilder, TransitionBuilder>, bool, Action<AnimationController>, int, string> Conditions => new()
    {
        { "float above threshold", t => t.WhenGreater("Speed", 0.5f), true, a => a.SetFloat("Speed", 0.6f), 1, "Other" },
        { "float at threshold is not above", t => t.WhenGreater("Speed", 0.5f), true, a => a.SetFloat("Speed", 0.5f), 3, "Idle" },
        { "float below threshold", t => t.WhenLess("Speed", 0.2f), true, _ => { }, 1, "Other" },
        { "bool false, still true", t => t.WhenNot("Grounded"), true, _ => { }, 3, "Idle" },
        { "bool false, cleared", t => t.WhenNot("Grounded"), true, a => a.SetBool("Grounded", false), 1, "Other" },
        { "int equals", t => t.WhenEquals("Kind", 3), true, a => a.SetInt("Kind", 3), 1, "Other" },
        { "int equals, other value", t => t.WhenEquals("Kind", 3), true, a => a.SetInt("Kind", 2), 3, "Idle" },
        { "int not equal, default", t => t.WhenNotEqual("Kind", 0), true, _ => { }, 3, "Idle" },
        { "all conditions hold", t => t.WhenGreater("Speed", 0.5f).When("Grounded", true), true, a => a.SetFloat("Speed", 1f), 1, "Other" },
        { "one condition fails", t => t.WhenGreater("Speed", 0.5f).When("Grounded", true), true, a => { a.SetFloat("Speed", 1f); a.SetBool("Grounded", false); }, 3, "Idle" },
        { "exit time not yet reached", t => t.ExitTime(0.5f), true, _ => { }, 15, "Idle" },
        { "exit time reached", t => t.ExitTime(0.5f), true, _ => { }, 16, "Other" },
        { "exit time past 1 in a loop", t => t.ExitTime(1.5f), true, _ => { }, 47, "Idle" },
        { "exit time past 1 reached", t => t.ExitTime(1.5f), true, _ => { }, 48, "Other" },
        { "exit time and a trigger", t => t.ExitTime(0.25f).When("Go"), false, a => a.SetTrigger("Go"), 8, "Other" },
    };

    [Theory]
    [MemberData(nameof(Conditions))]
    public void TransitionFiresOnlyWhenItsConditionsAndExitTimeHold(string _, Func<TransitionBuilder, TransitionBuilder> transition,
        bool idleLoops, Action<AnimationController> act, int frames, string expected)
    {
        var rig = new AnimationTestRig(TwoStates(transition, idleLoops));
        act(rig.Controller);
        rig.Run(frames, Dt);
        Assert.Equal(expected, rig.Controller.GetCurrentStateName(0));
    }

    [Theory]
    [InlineData(true, 24)]  // a loop waits for the exit point of its next cycle (t = 1.5)
    [InlineData(false, 1)]  // a clip that holds its end stays past the exit time: the next evaluation fires
    public void AConditionMetAfterTheExitTimePassed(bool loops, int framesUntilSwitch)
    {
        var rig = new AnimationTestRig(TwoStates(t => t.ExitTime(0.5f).WhenNot("Grounded"), loops));
        rig.Run(24, Dt); // t = 0.75
        rig.Controller.SetBool("Grounded", false);
        // Stops one frame short of the switch. The loop gets 23 frames, to t = 1.469, and the next
        // one lands on 1.5. The clip that holds its end gets zero frames, so Idle is read straight
        // after the bool changed.
        rig.Run(framesUntilSwitch - 1, Dt);
        Assert.Equal("Idle", rig.Controller.GetCurrentStateName(0));
        rig.Run(1, Dt);
        Assert.Equal("Other", rig.Controller.GetCurrentStateName(0));
    }

    [Fact]
    public void ATriggerIsConsumedByExactlyOneTransition()
    {
        var c = new ControllerBuilder("Triggers").Trigger("Go").Trigger("Unused");
        var base0 = c.Layer("Base");
        var idle = base0.State("Idle", AnimationTestRig.Hold("Idle", 0f));
        var any = base0.State("ByAnyState", AnimationTestRig.Hold("A", 10f));
        var own = base0.State("ByOwnTransition", AnimationTestRig.Hold("B", 20f));
        // Three transitions wait for the same trigger, so the result shows the order: the
        // any-state transition goes before the state's own, and layer 0 before layer 1. The first
        // to fire clears Go, which leaves Upper in Rest on that frame.
        base0.FromAnyState(any).When("Go").FixedDuration(0f);
        idle.To(own).When("Go").FixedDuration(0f);
        var upper = c.Layer("Upper");
        var rest = upper.State("Rest");
        var wave = upper.State("Wave", AnimationTestRig.Hold("Wave", 30f));
        rest.To(wave).When("Go").FixedDuration(0f);
        var rig = new AnimationTestRig(c.Build());
        var a = rig.Controller;

        a.SetTrigger("Go");
        rig.Run(1);
        Assert.Equal("ByAnyState", a.GetCurrentStateName(0));
        Assert.Equal("Rest", a.GetCurrentStateName(1));
        Assert.False(a.GetBool("Go"));

        // Nothing can take it now (the any-state transition does not restart its own state): it stays set.
        a.SetTrigger("Go");
        rig.Run(3);
        Assert.Equal("ByAnyState", a.GetCurrentStateName(0));
        // The base layer passes the trigger over this time, so Rest to Wave in the upper layer
        // takes it, and that is what clears Go.
        Assert.Equal("Wave", a.GetCurrentStateName(1));
        Assert.False(a.GetBool("Go"));

        a.SetTrigger("Unused");
        rig.Run(3);
        // Running frames does not clear a trigger that no transition reads; it stays set until
        // ResetTrigger.
        Assert.True(a.GetBool("Unused"));
        a.ResetTrigger("Unused");
        Assert.False(a.GetBool("Unused"));
    }

    [Fact]
    public void UnknownNamesWarnOnceAndAreIgnored()
    {
        var rig = new AnimationTestRig(TwoStates(t => t.When("Go")));
        var a = rig.Controller;
        a.SetFloat("Nope", 1f);
        a.SetFloat("Nope", 2f);
        a.SetBool("Speed", true); // wrong kind
        a.CrossFade("NoSuchState", 0.1f);
        a.SetLayerWeight(5, 1f);
        rig.Run(2);
        // Read before the warnings are collected, so the single "Nope" warning below covers two
        // writes and this read. An unknown float reads as 0.
        Assert.Equal(0f, a.GetFloat("Nope"));
        var warnings = rig.World.Log.Entries.Where(e => e.Level == Mistblade.Engine.Core.LogLevel.Warning).Select(e => e.Text).ToList();
        Assert.Single(warnings, w => w.Contains("\"Nope\""));
        Assert.Single(warnings, w => w.Contains("\"Speed\""));
        Assert.Single(warnings, w => w.Contains("NoSuchState"));
        Assert.Single(warnings, w => w.Contains("layer 5"));
        Assert.Empty(rig.World.Log.Exceptions);
        Assert.Equal("Idle", a.GetCurrentStateName(0));
    }

    /// <summary>
    /// The builder calls accept each mistake, and Build is where it is thrown, with a message that
    /// names the parameter or the missing condition. A builder call that threw earlier would fail
    /// the test, since only Build is inside Assert.Throws.
    /// </summary>
    [Fact]
    public void BadDefinitionsAreRejectedWhenBuilt()
    {
        var c = new ControllerBuilder("Bad").Float("Speed");
        var layer = c.Layer("Base");
        var a = layer.State("A", AnimationTestRig.Hold("A", 0));
        var b = layer.State("B");
        a.To(b).When("Speed"); // If on a float
        Assert.Contains("Speed", Assert.Throws<ArgumentException>(() => c.Build()).Message);

        var c2 = new ControllerBuilder("Bad2");
        var l2 = c2.Layer("Base");
        var x = l2.State("X");
        x.To(l2.State("Y")); // neither a condition nor an exit time
        Assert.Contains("needs a condition", Assert.Throws<ArgumentException>(() => c2.Build()).Message);

        var c3 = new ControllerBuilder("Bad3");
        // The blend tree reads a parameter the controller never declared, so Build has to check
        // motions as well as transitions.
        c3.Layer("Base").State("S", new BlendTree1D("Missing").Add(AnimationTestRig.Hold("H", 0), 0));
        Assert.Contains("Missing", Assert.Throws<ArgumentException>(() => c3.Build()).Message);
    }
}
