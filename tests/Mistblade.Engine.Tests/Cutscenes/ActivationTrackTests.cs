/*
 * Checks when an activation track switches its bound object on and off, and what it leaves behind
 * when playback ends. Banner builds a player with one span on a three-second timeline, and an
 * ActivationProbe on the object counts the switches. The tests then call Play, run frames of a
 * chosen length and compare the object's state and counts. Counts matter as much as state, because
 * a needless off-and-on would leave the state looking right.
 */
using Mistblade.Engine.Cutscenes;

namespace Mistblade.Engine.Tests.Cutscenes;

public sealed class ActivationTrackTests
{
    /// <summary>
    /// The probe is added after the object got its initial state, so for an inactive banner both
    /// counts start at zero. The span runs from 1 to the given end; with end at 3 it reaches the
    /// end of the timeline.
    /// </summary>
    private static (CutsceneFixture F, ActivationProbe Probe) Banner(PostPlaybackState post = PostPlaybackState.Inactive, float end = 2f, bool active = false)
    {
        var f = new CutsceneFixture();
        var banner = f.Object("Banner", active);
        var probe = banner.AddComponent<ActivationProbe>();
        f.Player.SetBinding("Banner", banner);
        f.Player.Timeline = new TimelineBuilder("Show banner")
            .Activation("Banner", a => a.Span(1f, end).AfterPlayback(post))
            .Duration(3f)
            .Build();
        return (f, probe);
    }

    /// <summary>
    /// The start belongs to the span and the end does not: 4 frames of 0.25 reach 1 and switch on,
    /// 8 reach 2 and switch off. A single step of 2.5 over the whole span still gives one
    /// activation and one deactivation.
    /// </summary>
    [Theory]
    [InlineData("before the span", 0.25f, 3, false, 0, 0)]
    [InlineData("at its start", 0.25f, 4, true, 1, 0)]
    [InlineData("inside", 0.25f, 6, true, 1, 0)]
    [InlineData("at its end", 0.25f, 8, false, 1, 1)]
    [InlineData("after", 0.25f, 10, false, 1, 1)]
    [InlineData("a step over the start", 0.4f, 3, true, 1, 0)]
    [InlineData("a step over the whole span", 2.5f, 1, false, 1, 1)]
    [InlineData("a step past the end of the timeline", 5f, 1, false, 1, 1)]
    public void TheObjectIsActiveWhileTheSpanCoversTheTime(string _, float dt, int frames, bool active, int activations, int deactivations)
    {
        var (f, probe) = Banner();
        f.Player.Play();
        f.Run(frames, dt);
        Assert.Equal(active, probe.SceneObject.ActiveSelf);
        Assert.Equal(activations, probe.Activations);
        Assert.Equal(deactivations, probe.Deactivations);
    }

    [Fact]
    public void AnActiveObjectIsSwitchedOffUntilItsSpanStarts()
    {
        var (f, probe) = Banner(active: true);
        f.Player.Play();
        // Play itself switches the object off, before a frame has run.
        Assert.False(probe.SceneObject.ActiveSelf);
        f.Run(5, 0.25f);
        Assert.True(probe.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(PostPlaybackState.Inactive, true, false, 1)]
    [InlineData(PostPlaybackState.Active, false, true, 0)] // stays on through the end: no off-and-on
    [InlineData(PostPlaybackState.Revert, true, true, 0)]  // off before the span, and left on after it as it was
    [InlineData(PostPlaybackState.Revert, false, false, 1)]
    [InlineData(PostPlaybackState.LeaveAsIs, false, false, 1)]
    public void APostPlaybackStateDecidesWhatASpanRunningToTheEndLeaves(PostPlaybackState post, bool activeBefore, bool activeAfter, int deactivationsAfterStart)
    {
        var (f, probe) = Banner(post, end: 3f, active: activeBefore);
        f.Player.Play();
        f.Run(6, 0.25f); // inside the span
        Assert.True(probe.SceneObject.ActiveSelf);
        // Remembered inside the span, so that the switch-off at Play of an object that was active
        // before is not counted.
        int before = probe.Deactivations;
        f.Run(8, 0.25f); // past the end: stopped
        Assert.Equal(CutscenePlayState.Stopped, f.Player.State);
        Assert.Equal(activeAfter, probe.SceneObject.ActiveSelf);
        Assert.Equal(deactivationsAfterStart, probe.Deactivations - before);
    }

    [Fact]
    public void ALoopSwitchesASpanOnEachCycleAndKeepsAWholeLengthSpanOn()
    {
        var f = new CutsceneFixture();
        var part = f.Object("Part").AddComponent<ActivationProbe>();
        var whole = f.Object("Whole").AddComponent<ActivationProbe>();
        f.Player.SetBinding("Part", part.SceneObject);
        f.Player.SetBinding("Whole", whole.SceneObject);
        // No Duration is given, so the longest span sets the length: a cycle is 2 seconds, and 12
        // frames of 0.5 make three.
        f.Player.Timeline = new TimelineBuilder("Loop")
            .Activation("Part", a => a.Span(0.5f, 1f))
            .Activation("Whole", a => a.Span(0f, 2f))
            .Build();
        f.Player.WrapMode = CutsceneWrapMode.Loop;
        f.Player.Play();
        f.Run(12, 0.5f); // three cycles
        Assert.Equal(3, part.Activations - 1); // the probe counts its own first activation at creation
        Assert.Equal(1, whole.Activations);
        Assert.Equal(0, whole.Deactivations);
        Assert.True(f.Player.IsPlaying);
    }
}
