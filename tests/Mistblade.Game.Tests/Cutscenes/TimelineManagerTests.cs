// The timeline manager: cutscene numbers and the clamping of the list, the player binding, skipping (the button's
// one listener, the margin before the end, skipping twice, the end still happening), the presentation switch in its
// three shapes, the hand-over at start-up, and the fade overlay's timed sequences.
using Mistblade.Engine.Cutscenes;
using Mistblade.Engine.Core;
using Mistblade.Game.Cutscenes;

namespace Mistblade.Game.Tests.Cutscenes;

/// <summary>
/// The first frame a test runs carries out the manager's start-up, which finds the player and saves
/// his controller asset. Tests that call isTimeLine run it beforehand, so there is an asset to give
/// back.
/// </summary>
public sealed class TimelineManagerTests
{
    // The numbers index the timeline list, so a renumbering would play the wrong cutscenes.
    [Theory]
    [InlineData(Cutscene.Level1, 0), InlineData(Cutscene.Level2, 1), InlineData(Cutscene.Level3, 2), InlineData(Cutscene.Level4, 3)]
    [InlineData(Cutscene.Level5, 4), InlineData(Cutscene.Level6, 5), InlineData(Cutscene.WrongKingDied, 6), InlineData(Cutscene.EpisodeEnd, 7)]
    [InlineData(Cutscene.Level8, 8), InlineData(Cutscene.SamuraiBoss, 9), InlineData(Cutscene.DragonAppear, 10), InlineData(Cutscene.DragonRun, 11)]
    [InlineData(Cutscene.TheEnd, 12)]
    public void EachCutsceneHasItsFixedNumber(Cutscene cutscene, int number) => Assert.Equal(number, (int)cutscene);

    /// <summary>
    /// The number is limited to the last index of the list: TheEnd is 12, so ten timelines play
    /// index 9 and thirteen play index 12. A number inside the list is used as it is.
    /// </summary>
    [Theory]
    [InlineData(10, Cutscene.TheEnd, 9)]
    [InlineData(13, Cutscene.TheEnd, 12)]
    [InlineData(3, Cutscene.Level2, 1)]
    [InlineData(1, Cutscene.DragonRun, 0)]
    public void ACutsceneBeyondTheListPlaysTheLastTimeline(int timelines, Cutscene cutscene, int played)
    {
        using var f = new CutsceneFixture();
        var list = Enumerable.Range(0, timelines).Select(i => CutsceneFixture.Cutscene($"Cutscene {i}")).ToList();
        f.Manager.Custscens.AddRange(list);
        f.Run(1);
        f.Manager.PlayFromTimelines(cutscene, false);
        Assert.Same(list[played], f.Director.Timeline);
        Assert.True(f.Director.IsPlaying);

        f.Director.Stop();
        // The overload that takes a plain number must limit it in the same way as the enum one.
        f.Manager.PlayFromTimelines((int)cutscene);
        Assert.Same(list[played], f.Director.Timeline);
    }

    /// <summary>
    /// Three cases in turn: an empty list and a missing cutscene player each log a warning and
    /// return, while a negative number throws.
    /// </summary>
    [Fact]
    public void NothingToPlayWarnsAndANegativeNumberIsRefused()
    {
        using var f = new CutsceneFixture();
        f.Run(1);
        f.Manager.PlayFromTimelines(Cutscene.Level1, true);
        Assert.False(f.Director.IsPlaying);
        Assert.Contains(f.World.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("no cutscene timelines"));

        // With a timeline in the list, the negative index is the only thing left to refuse.
        f.Manager.Custscens.Add(CutsceneFixture.Cutscene("Intro"));
        var e = Assert.Throws<ArgumentException>(() => f.Manager.PlayFromTimelines(-1));
        Assert.Equal("index", e.ParamName);

        f.Manager.SetDirectorAndCamera(null, null);
        f.Manager.PlayFromTimelines(Cutscene.Level1, true);
        Assert.Contains(f.World.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("no cutscene player"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetPlayerBindsThePlayerTracksToThePlayersAnimationController(bool setPlayer)
    {
        using var f = new CutsceneFixture();
        var cutscene = CutsceneFixture.Cutscene("Intro");
        f.Manager.Custscens.Add(cutscene);
        f.Run(1);
        f.Manager.PlayFromTimelines(Cutscene.Level1, setPlayer);
        var track = cutscene.FindTrack(TimelineManager.PlayerStream)!;
        // Without setPlayer the track stays unbound, so GetBinding returns null.
        Assert.Equal(setPlayer ? f.PlayerAnimator : null, f.Director.GetBinding(track));
    }

    /// <summary>
    /// Skipping only moves the time, so the end is reached by normal playback and the end list runs
    /// once, as it would without a skip.
    /// </summary>
    [Fact]
    public void SkipPutsTheCutsceneJustBeforeItsEndAndTheEndStillHappensOnce()
    {
        using var f = new CutsceneFixture();
        f.Manager.Custscens.Add(CutsceneFixture.Cutscene("Intro", duration: 3f));
        int ends = 0;
        f.Events.OnTimelineEnd.AddListener(() => ends++);
        f.Run(1);
        f.Manager.PlayFromTimelines(Cutscene.Level1, true);
        f.Run(10);
        Assert.True(f.InCutscene);
        Assert.True(f.Skip.SceneObject.ActiveSelf);

        f.Skip.OnClick.Invoke();
        Assert.Equal(3f - TimelineManager.SkipMargin, f.Director.Time, 4);
        // A second click lands on the same time. It must neither push the cutscene over its end
        // nor raise the end list early.
        f.Skip.OnClick.Invoke();
        Assert.Equal(3f - TimelineManager.SkipMargin, f.Director.Time, 4);
        Assert.Equal(0, ends);

        // Two frames of 0.02 s are enough to cross the margin, after which the events span closes
        // and gameplay returns.
        f.Run(2);
        Assert.False(f.Director.IsPlaying);
        Assert.True(f.InGameplay);
        Assert.False(f.Skip.SceneObject.ActiveSelf);
        Assert.Equal(1, ends);

        // A skip after the end leaves the stopped player alone.
        f.Manager.SkipCutscene();
        // A stopped player stands at 0; a skip that ignored this would have moved it to just
        // before 3 s.
        Assert.Equal(0f, f.Director.Time);
    }

    /// <summary>
    /// The events span closes at 3 s of 4, and the skip lands just before 4 s, already beyond it.
    /// The events object therefore goes off inside SkipCutscene, and gameplay is back without
    /// another frame.
    /// </summary>
    [Fact]
    public void SkippingPastAnEventsSpanThatEndsEarlyRestoresGameplayAtOnce()
    {
        using var f = new CutsceneFixture();
        f.Manager.Custscens.Add(CutsceneFixture.Cutscene("Intro", duration: 4f, eventsFrom: 0.5f, eventsTo: 3f));
        f.Run(1);
        f.Manager.PlayFromTimelines(Cutscene.Level1, true);
        f.RunSeconds(1f);
        Assert.True(f.InCutscene);
        f.Manager.SkipCutscene();
        Assert.True(f.InGameplay);
    }

    [Fact]
    public void EachPlayReplacesTheSkipListenerAndAuthoredListenersStay()
    {
        using var f = new CutsceneFixture();
        int authored = 0;
        f.Skip.OnClick.AddAuthored(f.Skip, _ => authored++);
        // This listener throws if it is still attached when the button is clicked, so it proves
        // that playing removes earlier runtime listeners.
        f.Skip.OnClick.AddListener(() => throw new InvalidOperationException("an old listener"));
        f.Manager.Custscens.Add(CutsceneFixture.Cutscene("Intro"));
        f.Run(1);
        f.Manager.PlayFromTimelines(Cutscene.Level1, false);
        f.Manager.PlayFromTimelines(Cutscene.Level1, false);
        // Two plays leave one runtime listener, because each play clears them before adding its
        // own. Authored listeners are not part of this count.
        Assert.Equal(1, f.Skip.OnClick.RuntimeCount);
        f.Skip.OnClick.Invoke();
        Assert.Equal(1, authored);
        Assert.Equal(2f - TimelineManager.SkipMargin, f.Director.Time, 4);
    }

    /// <summary>
    /// Gameplay and Unchanged look the same in the checks, since the test starts in gameplay; they
    /// differ in whether a switch was requested.
    /// </summary>
    public enum Shown { Gameplay, Cutscene, Unchanged }

    /// <summary>
    /// The columns are the three arguments, the expected presentation and whether the skip button
    /// shows. The button follows skipable only when the camera flag is set: the third row hides it
    /// despite skipable, and the last shows it even on the way to gameplay.
    /// </summary>
    [Theory]
    [InlineData(true, true, true, Shown.Cutscene, true)]
    [InlineData(true, false, true, Shown.Cutscene, false)]
    [InlineData(true, true, false, Shown.Unchanged, false)]
    [InlineData(false, true, true, Shown.Gameplay, true)]
    public void TheSwitchFreezesThePlayerAndSwitchesTheRestOnlyWithTheCameraFlag(bool status, bool skipable, bool camera, Shown shown, bool skipShown)
    {
        using var f = new CutsceneFixture();
        f.Run(1);
        f.Manager.isTimeLine(status, skipable, camera);

        // These four checks depend on status alone, because the player is handed over whether or
        // not the camera flag is set.
        Assert.Equal(!status, f.Input.CanControl);
        Assert.Equal(status ? null : f.PlayerAsset, f.PlayerAnimator.Definition);
        Assert.Equal(status, f.Body.IsKinematic);
        Assert.Equal(!status, f.Grounder.Enabled);
        bool cutscene = shown == Shown.Cutscene;
        Assert.Equal(cutscene, f.CutsceneCamera.SceneObject.ActiveSelf);
        Assert.Equal(!cutscene, f.Orbit.SceneObject.ActiveSelf);
        Assert.Equal(cutscene, f.ShownInCutscenes.ActiveSelf);
        Assert.Equal(!cutscene, f.HiddenInCutscenes.ActiveSelf);
        Assert.Equal(cutscene ? 0f : 1f, f.Hud.Alpha);
        Assert.Equal(!cutscene, f.Hud.BlocksInput);
        Assert.Equal(skipShown, f.Skip.SceneObject.ActiveSelf);
    }

    [Fact]
    public void StartUpHandsThePlayerToGameplayAndSavesHisControllerAsset()
    {
        using var f = new CutsceneFixture();
        // Control is taken away before the first frame, so finding it restored shows that start-up
        // performed the hand-over.
        f.Input.CanControl = false;
        f.Run(1);
        Assert.Same(f.Handler, f.Manager.Player);
        Assert.Same(f.Orbit, f.Manager.MainCamera);
        Assert.True(f.Handler.init);
        Assert.Same(f.PlayerAsset, f.Handler.AnimatorController);
        Assert.True(f.Input.CanControl);
        Assert.False(f.CutsceneCamera.SceneObject.ActiveSelf);
    }

    [Fact]
    public void TheWayBackPutsTheGameplayCameraBehindThePlayerWhereverTheCutsceneLeftHim()
    {
        using var f = new CutsceneFixture();
        f.Run(1);
        f.Manager.isTimeLine(true, false, true);
        // Stands in for a cutscene that moves the player and leaves him facing 90 degrees. The
        // orbit camera must take over both this yaw and this position on the way back.
        f.Handler.Transform.SetPositionAndRotation(new System.Numerics.Vector3(6f, 0f, 3f), EulerAngles.ToQuaternion(0f, 90f, 0f));
        f.Manager.isTimeLine(false, false, true);
        Assert.Equal(90f, f.Orbit.m_LookAngle, 3);
        Assert.Equal(new System.Numerics.Vector3(6f, 0f, 3f), f.Orbit.Transform.Position);
    }

    // ---- fading ----

    [Fact]
    public void TheEndOfACutsceneFadesTheOverlayOutAtOnePerSecond()
    {
        using var f = new CutsceneFixture();
        // This frame's length matters: the fade's first step inside isTimeLine uses it, taking 0.1
        // off 0.6.
        f.Run(1, 0.1f);
        f.Fade.Alpha = 0.6f;
        f.Manager.isTimeLine(false, false, true);
        // The first step runs inside the call, with the last frame's time.
        Assert.Equal(0.5f, f.Fade.Alpha, 3);
        f.RunSeconds(0.2f, 0.1f);
        Assert.Equal(0.3f, f.Fade.Alpha, 3);
        // Four more steps of 0.1 from 0.3 would pass zero, so the exact 0 shows that the fade
        // stops at its end value.
        f.RunSeconds(0.4f, 0.1f);
        Assert.Equal(0f, f.Fade.Alpha);
    }

    /// <summary>
    /// The checks fall about 0.5, 1.1, 2.9, 3.4 and 4.1 s after the call: rising, held black twice,
    /// falling, and clear. The ranges leave room for the first step running inside the call.
    /// </summary>
    [Fact]
    public void FadingAutoTakesASecondToBlackHoldsAndTakesASecondBackBlockingPointersMeanwhile()
    {
        using var f = new CutsceneFixture();
        f.Run(1);
        f.Manager.FadingAuto(2f);
        f.RunSeconds(0.5f, 0.05f);
        Assert.InRange(f.Fade.Alpha, 0.4f, 0.55f);
        Assert.True(f.Fade.BlocksInput);
        f.RunSeconds(0.6f, 0.05f);
        Assert.Equal(1f, f.Fade.Alpha);
        f.RunSeconds(1.8f, 0.05f);
        Assert.Equal(1f, f.Fade.Alpha);
        Assert.True(f.Fade.BlocksInput);
        f.RunSeconds(0.5f, 0.05f);
        Assert.InRange(f.Fade.Alpha, 0.45f, 0.6f);
        f.RunSeconds(0.7f, 0.05f);
        Assert.Equal(0f, f.Fade.Alpha);
        Assert.False(f.Fade.BlocksInput);
    }

    /// <summary>
    /// Left alone, the automatic fade would be holding black 1.5 s after its start. A clear overlay
    /// at that point shows that the cutscene's end replaced it and also released the pointer block.
    /// </summary>
    [Fact]
    public void ACutsceneEndingDuringAnAutomaticFadeClearsTheOverlayAndItsPointerBlock()
    {
        using var f = new CutsceneFixture();
        f.Run(1);
        f.Manager.FadingAuto(2f);
        f.RunSeconds(0.5f, 0.05f);
        f.Manager.isTimeLine(false, false, true);
        f.RunSeconds(1f, 0.05f);
        Assert.Equal(0f, f.Fade.Alpha);
        Assert.False(f.Fade.BlocksInput);
    }

    [Fact]
    public void AnOverlayUnderASwitchedOffParentTakesItsEndValueInsteadOfWaitingForever()
    {
        using var f = new CutsceneFixture();
        var parent = f.Scene.CreateObject("Off");
        parent.SetActive(false);
        f.Fade.Transform.SetParent(parent.Transform);
        f.Fade.Alpha = 1f;
        f.Run(1);
        f.Manager.isTimeLine(false, false, true);
        // Three frames are only 0.06 s, far less than the second a fade from 1 needs, so the value
        // must have been set directly. RunningCount confirms that no sequence is left waiting.
        f.Run(3);
        Assert.Equal(0f, f.Fade.Alpha);
        Assert.Equal(0, f.World.Sequences.RunningCount);
    }

    [Fact]
    public void SetAllTimeLineAssetsSwitchesOffTheDirectChildrenOnly()
    {
        using var f = new CutsceneFixture();
        var assets = f.Scene.CreateObject("Cutscene Assets");
        var a = f.Scene.CreateObject("A", assets.Transform);
        var b = f.Scene.CreateObject("B", assets.Transform);
        var grandchild = f.Scene.CreateObject("A1", a.Transform);
        f.Manager.AllCutscenesAssets = assets;
        f.Manager.SetAllTimeLineAssets();
        Assert.False(a.ActiveSelf);
        Assert.False(b.ActiveSelf);
        // ActiveSelf is the object's own flag, so it stays true here although the grandchild's
        // parent is now off. Switching the parent on again brings the grandchild back with it.
        Assert.True(grandchild.ActiveSelf);
        Assert.True(assets.ActiveSelf);
    }
}
