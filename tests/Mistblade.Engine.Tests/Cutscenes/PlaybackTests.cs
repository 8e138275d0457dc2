/*
 * Plays short timelines through a CutscenePlayer in a real running world and checks what reaches
 * the bound objects. A test typically builds a CutsceneFixture, binds stream names to objects or
 * components, assigns or passes a timeline, starts it with Play and then advances the world by
 * whole frames. Results are read from counters and probes: StoppedCount and PlayedCount on the
 * fixture, Received on a SignalProbe, and activation counts on an ActivationProbe. Playback moves
 * on inside World.RunFrame, so frame count times step gives the timeline position that the
 * expected values are worked out from.
 */
using System.Numerics;
using Mistblade.Engine.Animation;
using Mistblade.Engine.Cutscenes;

namespace Mistblade.Engine.Tests.Cutscenes;

public sealed class PlaybackTests
{
    /// <summary>
    /// Binds a SignalProbe to a timeline with five markers half a second apart, from 0 s to 2 s.
    /// The first and last sit on the two ends of the timeline, where a crossing test that leaves
    /// out a boundary would lose "a" or "e". The timeline is assigned but not started, so a caller
    /// can still set Then or replace it.
    /// </summary>
    private static (CutsceneFixture F, SignalProbe Probe) Markers()
    {
        var f = new CutsceneFixture();
        var probe = f.Object("Caption").AddComponent<SignalProbe>();
        f.Player.SetBinding("Caption", probe);
        f.Player.Timeline = new TimelineBuilder("Captions")
            .Signals("Caption", s => s.At(0f, "Mark", "a").At(0.5f, "Mark", "b").At(1f, "Mark", "c").At(1.5f, "Mark", "d").At(2f, "Mark", "e"))
            .Build();
        return (f, probe);
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.5f)]
    [InlineData(0.7f)]
    [InlineData(1.9f)]
    [InlineData(30f)]
    public void SignalsFireOnceEachInOrderWhateverTheFrameStep(float dt)
    {
        // The smallest step covers 4 s in 40 frames, well past the last marker at 2 s. With 0.7 s
        // steps the frames end at 0.7, 1.4 and 2.1, so "b", then "c", then "d" and "e" together
        // are crossed between frames. With 30 s one frame crosses the lot, and the order must
        // still hold.
        var (f, probe) = Markers();
        f.Player.Play();
        f.Run(40, dt);
        Assert.Equal(new[] { "a", "b", "c", "d", "e" }, probe.Received);
        Assert.Equal(CutscenePlayState.Stopped, f.Player.State);
        Assert.Equal(1, f.StoppedCount);
    }

    [Fact]
    public void NoSignalFiresAfterStopEvenFromTheSameStep()
    {
        var (f, probe) = Markers();
        // Then runs inside Mark, so Stop is called while the player is still delivering the
        // signals of the current step. The 5 s step has already passed "d" and "e" by then, and
        // they must be dropped.
        probe.Then = label => { if (label == "c") f.Player.Stop(); };
        f.Player.Play();
        f.Run(1, 5f); // one step over every marker; "c" stops the player
        Assert.Equal(new[] { "a", "b", "c" }, probe.Received);
        // More frames show that the dropped signals were not merely postponed, and that the stop
        // is not reported a second time.
        f.Run(10, 0.5f);
        Assert.Equal(3, probe.Received.Count);
        Assert.Equal(1, f.StoppedCount);
    }

    [Theory]
    [InlineData("skip to end")]
    [InlineData("time near the end")]
    public void SkippingAppliesEveryTracksEndStateOnceAndStopsOnce(string how)
    {
        var (f, probe) = Markers();
        // The object starts inactive, so the activation track itself has to switch it on and the
        // probe counts from zero. Its state before playback is also what the final check expects
        // back.
        var presentation = f.Object("Presentation", active: false).AddComponent<ActivationProbe>();
        var prop = f.Object("Prop");
        var rigOwner = f.Character("Victim", definition: null);
        f.Player.SetBinding("Presentation", presentation);
        f.Player.SetBinding("Prop", prop);
        f.Player.SetBinding("Victim", rigOwner);
        // The arm turns 80 degrees over one second. The track starts it at 0.6 s, so it ends at
        // 1.6 s, inside the 2 s timeline, and a skip must leave the arm at the full 80 degrees.
        var fall = new AnimationClipBuilder("Fall", 1f).Rotation("Arm", t => CutsceneFixture.YawRotation(80f * t)).Build();
        var whole = new TimelineBuilder("Ambush")
            .Activation("Presentation", a => a.Span(0f, 2f))
            .Transform("Prop", t => t.Move(0.5f, 1f, new[] { new PositionKey(0f, Vector3.Zero), new PositionKey(1f, new Vector3(4, 0, 0), Ease.Linear) }))
            .Animation("Victim", a => a.Play(0.6f, fall))
            .Signals("Caption", s => s.At(0f, "Mark", "a").At(0.5f, "Mark", "b").At(1f, "Mark", "c").At(1.2f, "Mark", "voice", fireWhenSkipped: false)
                .At(1.5f, "Mark", "d").At(2f, "Mark", "e"))
            .Build();
        f.Player.Timeline = whole;
        f.Player.Play();
        // Only 0.2 s is played before the skip. The move at 0.5 s, the clip at 0.6 s and the
        // signals after "a" have not begun, so their end states can come only from skipping.
        f.Run(2, 0.1f);
        Assert.Equal(1, presentation.Activations);

        if (how == "skip to end") f.Player.SkipToEnd();
        else
        {
            // Setting Time jumps close to the end without finishing the cutscene: the presentation
            // is still active on the lines below. The stop has to come from the frames that
            // follow.
            f.Player.Time = f.Player.Duration - 0.01f;
            Assert.Equal(whole.Duration - 0.01f, f.Player.Time, 4);
            Assert.True(presentation.SceneObject.ActiveSelf);
        }
        // Half a second of frames carries the time case over its last 0.01 s. For SkipToEnd, which
        // needs no more time, the same frames would expose a second stop, deactivation or signal.
        f.Run(5, 0.1f);

        Assert.Equal(CutscenePlayState.Stopped, f.Player.State);
        Assert.Equal(1, f.StoppedCount);
        Assert.Equal(1, presentation.Deactivations);
        Assert.False(presentation.SceneObject.ActiveSelf);
        Assert.Equal(new Vector3(4, 0, 0), prop.Transform.Position);
        Assert.Equal(80f, CutsceneFixture.ArmYaw(rigOwner), 1);
        // "voice" at 1.2 s is missing because it was added with fireWhenSkipped: false and lies
        // inside the skipped stretch. The other skipped signals still arrive, once and in order.
        Assert.Equal(new[] { "a", "b", "c", "d", "e" }, probe.Received);
    }

    [Theory]
    [InlineData(1f, 4)]
    [InlineData(0.5f, 8)]   // game time: slow motion stretches the cutscene
    public void ATimelineWithoutTracksPlaysForItsDurationInGameTime(float timeScale, int framesToStop)
    {
        var f = new CutsceneFixture();
        // The player advances by scaled time. A 0.25 s frame counts in full at scale 1, giving 4
        // frames for the 1 s duration, but as 0.125 s at scale 0.5, giving 8.
        f.World.Time.TimeScale = timeScale;
        f.Player.Timeline = new TimelineBuilder("Pause").Duration(1f).Build();
        f.Player.Play();
        // Stopping one frame short pins the end to an exact frame: the time is 0.75 s at full
        // speed and 0.875 s at half speed, and the player must still be running.
        f.Run(framesToStop - 1, 0.25f);
        Assert.True(f.Player.IsPlaying);
        Assert.Equal((framesToStop - 1) * 0.25f * timeScale, f.Player.Time, 5);
        f.Run(1, 0.25f);
        Assert.False(f.Player.IsPlaying);
        Assert.Equal(1, f.PlayedCount);
        Assert.Equal(1, f.StoppedCount);
    }

    [Fact]
    public void DeactivatingThePlayersObjectStopsItAndReactivatingDoesNotResume()
    {
        var f = new CutsceneFixture();
        var banner = f.Object("Banner", active: false);
        f.Player.SetBinding("Banner", banner);
        f.Player.Timeline = new TimelineBuilder("Show").Activation("Banner", a => a.Span(0f, 5f)).Build();
        f.Player.Play();
        f.Run(4, 0.25f);
        Assert.True(banner.ActiveSelf);
        // No frame runs between this call and the checks below, so the stop, its event and the
        // banner's return to inactive must all happen within SetActive.
        f.Player.SceneObject.SetActive(false);
        Assert.Equal(CutscenePlayState.Stopped, f.Player.State);
        Assert.Equal(1, f.StoppedCount);
        Assert.False(banner.ActiveSelf);
        f.Player.SceneObject.SetActive(true);
        f.Run(4, 0.25f);
        Assert.False(f.Player.IsPlaying);
        // One second had been played before the object was switched off. A time of zero after four
        // more frames shows that stopping rewound the player and that reactivation left it there.
        Assert.Equal(0f, f.Player.Time);
    }

    [Fact]
    public void TwoPlayersPlayOneTimelineAtOnceEachWithItsOwnBindings()
    {
        var f = new CutsceneFixture();
        var other = f.Scene.CreateObject("Other Director").AddComponent<CutscenePlayer>();
        // The keys are relative to the player's own transform, so this offset shows up in the
        // result of b and not in that of a.
        other.Transform.Position = new Vector3(0, 0, 20);
        var a = f.Object("A");
        var b = f.Object("B");
        var timeline = new TimelineBuilder("Step")
            .Transform("Player", t => t.Move(0f, 1f, new[] { new PositionKey(0f, Vector3.Zero), new PositionKey(1f, Vector3.UnitX, Ease.Linear) }),
                TransformSpace.CutscenePlayer)
            .Build();
        f.Player.SetBinding("Player", a);
        other.SetBinding("Player", b);
        // The first player gets a head start of two frames. After the shared third frame it is at
        // 0.75 s and the other at 0.25 s, so a position or binding kept on the shared timeline
        // would make the two results disagree with these values.
        f.Player.Play(timeline);
        f.Run(2, 0.25f);
        other.Play(timeline);
        f.Run(1, 0.25f);
        Assert.Equal(new Vector3(0.75f, 0, 0), a.Transform.Position);
        Assert.Equal(new Vector3(0.25f, 0, 20), b.Transform.Position);
    }

    [Fact]
    public void ASignalReachesOperationsByNameAndReactionListsAndReportsOnceWhenNothingTakesIt()
    {
        var f = new CutsceneFixture();
        var gong = f.Object("Gong");
        var probe = gong.AddComponent<SignalProbe>();
        var witness = f.Object("Witness").AddComponent<SignalProbe>();
        // The gong can take a signal in two ways: "Mark" matches a method on its probe, while
        // "Strike" has no such method and goes through the reaction list to the witness. "Nobody"
        // matches neither.
        gong.AddComponent<SignalReactions>().On("Strike").AddAuthored(witness, "Mark", "heard");
        f.Player.SetBinding("Gong", gong);
        f.Player.WrapMode = CutsceneWrapMode.Loop;
        f.Player.Play(new TimelineBuilder("Gong")
            .Signals("Gong", s => s.At(0.1f, "Mark", "struck").At(0.2f, "Strike").At(0.3f, "Nobody"))
            .Duration(0.5f).Build());
        f.Run(10, 0.25f); // five cycles
        Assert.Equal(5, probe.Received.Count(r => r == "struck"));
        Assert.Equal(5, witness.Received.Count(r => r == "heard"));
        // The loop raises "Nobody" five times, once per 0.5 s cycle, but the missing receiver is
        // logged a single time.
        Assert.Equal(1, f.LogLines("\"Nobody\""));
    }

    [Fact]
    public void AnUnboundTrackIsSkippedWithOneLogLine()
    {
        var f = new CutsceneFixture();
        var bound = f.Object("Bound").AddComponent<SignalProbe>();
        f.Player.SetBinding("Bound", bound);
        // Two streams are left unbound, one of them with two signals, to show that the log line is
        // per track and not per signal. The bound track comes last, so it works only if the
        // earlier ones are passed over without ending playback.
        f.Player.Timeline = new TimelineBuilder("Half bound")
            .Animation("Ghost", a => a.Play(0f, CutsceneFixture.HoldArm("Hold", 30f), duration: 2f))
            .Signals("Nobody", s => s.At(0.5f, "Mark", "x").At(1f, "Mark", "y"))
            .Signals("Bound", s => s.At(1.5f, "Mark", "ok"))
            .Build();
        f.Player.Play();
        f.Run(30, 0.1f);
        Assert.Equal(1, f.LogLines("\"Ghost\""));
        Assert.Equal(1, f.LogLines("\"Nobody\""));
        Assert.Equal(new[] { "ok" }, bound.Received);
        Assert.Empty(f.World.Log.Exceptions);
    }

    [Fact]
    public void RebindingThePlayerStreamMovesTheOtherObject()
    {
        var f = new CutsceneFixture();
        var first = f.Object("First");
        var second = f.Object("Second");
        second.Transform.Position = new Vector3(0, 0, 9);
        // Moving the player to x = 10 shifts the whole walk, since its keys are read in the
        // player's space. After 1 s of the 2 s move the first object is therefore at (10, 0, 1).
        f.Player.Transform.Position = new Vector3(10, 0, 0);
        var timeline = new TimelineBuilder("Walk")
            .Transform("Player", t => t.Move(0f, 2f, new[] { new PositionKey(0f, Vector3.Zero), new PositionKey(2f, new Vector3(0, 0, 2), Ease.Linear) }),
                TransformSpace.CutscenePlayer)
            .Build();
        f.Player.SetBinding("Player", first);
        f.Player.Play(timeline);
        f.Run(2, 0.5f);
        Assert.Equal(new Vector3(10, 0, 1), first.Transform.Position);

        // The binding changes in the middle of playback, through the track and not the stream
        // name. From the next frame the second object leaves z = 9 for the position at 1.5 s, and
        // the first stays where the last frame put it.
        foreach (var track in f.Player.Tracks)
            if (track.StreamName == "Player") f.Player.SetBinding(track, second);
        f.Run(1, 0.5f);
        Assert.Equal(new Vector3(10, 0, 1), first.Transform.Position);
        Assert.Equal(new Vector3(10, 0, 1.5f), second.Transform.Position);
        Assert.Same(second, f.Player.GetBinding(f.Player.Tracks[0]));
    }

    [Fact]
    public void BadTimesAndBindingsAreRejectedAtTheCall()
    {
        var f = new CutsceneFixture();
        f.Player.Timeline = new TimelineBuilder("Short").Duration(2f).Build();
        Assert.Throws<ArgumentException>(() => f.Player.Time = float.NaN);
        // Times outside the timeline are clamped, -3 to 0 and 7 to the 2 s duration. NaN has no
        // nearest valid time and throws instead.
        f.Player.Time = -3f;
        Assert.Equal(0f, f.Player.Time);
        f.Player.Time = 7f;
        Assert.Equal(2f, f.Player.Time);
        Assert.Throws<ArgumentException>(() => f.Player.SetBinding("Player", "not an object"));
        // The span ends before it starts. The exception comes while the track is being described,
        // with no call to Build, so the error surfaces at the line that holds the bad value.
        Assert.Throws<ArgumentException>(() => new TimelineBuilder("Bad").Activation("X", a => a.Span(2f, 1f)));
        Assert.Throws<ArgumentException>(() => new TimelineBuilder("Bad").Signals("X", s => s.At(float.NaN, "Mark")));
    }

    [Fact]
    public void AMoveWithABlendInEasesFromWhereTheObjectStoodOntoItsKeysAndEachPlaybackStartsFromThereAgain()
    {
        var f = new CutsceneFixture();
        var mark = f.Object("Mark");
        mark.Transform.SetPositionAndRotation(new Vector3(10f, 0f, 0f), Quaternion.Identity);
        var walker = f.Object("Walker");
        walker.Transform.Position = new Vector3(4f, 0f, 0f);
        f.Player.SetBinding("Walker", walker);
        f.Player.SetBinding("Mark", mark);
        // The single key holds one pose relative to the mark, which is (10, 0, -1) in the world.
        // Any movement during the first 0.5 s therefore comes from the blend and not from the
        // keys.
        var approach = new TimelineBuilder("Approach")
            .Transform("Walker", t => t.Move(0f, 1f, [new PositionKey(0f, new Vector3(0f, 0f, -1f))], [new RotationKey(0f, Quaternion.Identity)], blendIn: 0.5f),
                TransformSpace.Binding, "Mark")
            .Duration(1f)
            .Build();
        f.Player.Play(approach);
        f.Run(1, 0.01f);
        // The way to the target is about 6.1 m. One 0.01 s frame is 2% of the blend, which at
        // constant speed would already be 0.12 m, so the 0.05 m limit also demands a gentle start.
        Assert.True(Vector3.Distance(walker.Transform.Position, new Vector3(4f, 0f, 0f)) < 0.05f, $"jumped to {walker.Transform.Position}");
        f.Run(25, 0.01f);
        var halfway = walker.Transform.Position;
        Assert.InRange(halfway.X, 5f, 9.9f);
        // This brings the total to 0.56 s, past the 0.5 s blend, so the walker must stand exactly
        // on the key.
        f.Run(30, 0.01f);
        Assert.Equal(new Vector3(10f, 0f, -1f), walker.Transform.Position);

        // Played again from somewhere else, it eases from there.
        f.Run(60, 0.01f);
        // The first playback has passed its 1 s duration by now, so the player no longer
        // overwrites this position. The new start is 7 m from the target on another axis, which
        // would reveal a start pose remembered from the first run.
        walker.Transform.Position = new Vector3(10f, 0f, 6f);
        f.Player.Play(approach);
        f.Run(1, 0.01f);
        Assert.True(Vector3.Distance(walker.Transform.Position, new Vector3(10f, 0f, 6f)) < 0.05f, $"jumped to {walker.Transform.Position}");
        f.Run(60, 0.01f);
        Assert.Equal(new Vector3(10f, 0f, -1f), walker.Transform.Position);
    }
}
