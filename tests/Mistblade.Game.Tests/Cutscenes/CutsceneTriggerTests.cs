// The cutscene triggers: the events object's activation and deactivation in each of its settings, the small events,
// the character hand-over (a soldier without input, with a navigation path; the asset saved once), the controller's
// delayed start in game time, and the trigger volume that carries a character and plays its own timeline.
using System.Numerics;
using Mistblade.Engine.Animation;
using Mistblade.Engine.Core;
using Mistblade.Engine.Cutscenes;
using Mistblade.Engine.Interface;
using Mistblade.Engine.Navigation;
using Mistblade.Engine.Physics;
using Mistblade.Game.Cutscenes;

namespace Mistblade.Game.Tests.Cutscenes;

/// <summary>
/// Except for the soldier test, which builds its own world, each test works on a CutsceneFixture
/// and drives the component under test by calling it or by switching its object on and off.
/// </summary>
public sealed class CutsceneTriggerTests
{
    // ---- TimelineEvents ----

    public enum After { Gameplay, Cutscene, Untouched }

    /// <summary>
    /// The columns are the three settings, then the presentation expected while the object is on,
    /// the one after it goes off, and whether the end list is raised. In the second row the player
    /// is frozen although the cameras do not change, because freezing follows HandleWholeTimeline
    /// and the camera switch needs ChangeCamera as well.
    /// </summary>
    [Theory]
    [InlineData(true, true, false, After.Cutscene, After.Gameplay, true)]
    [InlineData(true, false, false, After.Untouched, After.Gameplay, true)]   // the way back switches cameras anyway
    [InlineData(false, true, false, After.Untouched, After.Untouched, true)]  // only the lists
    [InlineData(true, true, true, After.Cutscene, After.Cutscene, false)]     // stays: no switch back, no end list
    public void TheEventsObjectSwitchesPresentationOnActivationAndBack(bool handleWhole, bool changeCamera, bool stays,
        After whileOn, After afterOff, bool endRaised)
    {
        using var f = new CutsceneFixture();
        f.Events.HandleWholeTimeline = handleWhole;
        f.Events.ChangeCamera = changeCamera;
        f.Events.Stays = stays;
        int starts = 0, ends = 0;
        f.Events.OnTimelineStart.AddListener(() => starts++);
        f.Events.OnTimelineEnd.AddListener(() => ends++);
        f.Run(1);

        // No frame runs between this call and the checks, so the switch has to happen inside
        // SetActive itself.
        f.Events.SceneObject.SetActive(true);
        Assert.Equal(1, starts);
        Check(f, whileOn, frozen: handleWhole);
        f.Events.SceneObject.SetActive(false);
        Assert.Equal(endRaised ? 1 : 0, ends);
        // Only an events object that handles the whole timeline and also stays leaves the player
        // frozen after it goes off.
        Check(f, afterOff, frozen: handleWhole && stays);
    }

    /// <summary>
    /// Compares input control with the expected freeze first, then the rest of the presentation for
    /// the expected state.
    /// </summary>
    private static void Check(CutsceneFixture f, After shown, bool frozen)
    {
        Assert.Equal(!frozen, f.Input.CanControl);
        switch (shown)
        {
            case After.Cutscene:
                Assert.True(f.InCutscene);
                break;
            case After.Gameplay:
                Assert.True(f.InGameplay);
                break;
            default:
                // InGameplay cannot be used here, since it also demands input control, which a
                // frozen player lacks. Only the cameras and the interface are compared.
                Assert.False(f.CutsceneCamera.SceneObject.ActiveSelf);
                Assert.True(f.Orbit.SceneObject.ActiveSelf);
                Assert.Equal(1f, f.Hud.Alpha);
                break;
        }
    }

    /// <summary>
    /// The missing manager costs only the presentation switch: a message is logged, the start list
    /// still runs, and the player keeps control because nothing froze him.
    /// </summary>
    [Fact]
    public void WithoutATimelineManagerActivationLogsNoInstanceAndStillRaisesTheStartList()
    {
        using var f = new CutsceneFixture(withManager: false);
        int starts = 0;
        f.Events.OnTimelineStart.AddListener(() => starts++);
        f.Run(1);
        f.Events.SceneObject.SetActive(true);
        Assert.Equal(1, starts);
        Assert.Contains(f.World.Log.Entries, e => e.Text == "No Instance");
        Assert.True(f.Input.CanControl);
    }

    /// <summary>
    /// The exception must not escape SetActive. InCutscene being true shows that the fault did not
    /// undo or prevent the switch.
    /// </summary>
    [Fact]
    public void AFaultyStartListenerIsLoggedAfterTheSwitch()
    {
        using var f = new CutsceneFixture();
        f.Events.OnTimelineStart.AddListener(() => throw new InvalidOperationException("listener fault"));
        f.Run(1);
        f.Events.SceneObject.SetActive(true);
        Assert.True(f.InCutscene);
        Assert.Contains(f.World.Log.Exceptions, e => e.Contains("listener fault"));
    }

    [Fact]
    public void SmallEventsRaiseTheirListsAndLeaveThePresentationAlone()
    {
        using var f = new CutsceneFixture();
        var o = f.Scene.CreateObject("Small");
        // Switched off before the component is added, so the first activation comes after both
        // listeners are in place.
        o.SetActive(false);
        var small = o.AddComponent<SmallTimlineEvents>();
        var raised = new List<string>();
        small.OnOnActivate.AddListener(() => raised.Add("on"));
        small.OnDeactivate.AddListener(() => raised.Add("off"));
        f.Run(1);
        o.SetActive(true);
        o.SetActive(false);
        Assert.Equal(new[] { "on", "off" }, raised);
        Assert.True(f.InGameplay);
    }

    // ---- TimelineHandler ----

    [Fact]
    public void ASoldierWithAPathIsStoppedPosedByTheTimelineAndGivenBackItsAsset()
    {
        var world = new World(seed: 2);
        var scene = world.CreateRunningScene("Yard");
        var floor = new NavigationGeometry();
        floor.AddFloor(Vector3.Zero, 20f, 20f);
        // The floor is baked before the agent is added, because the test needs a real path to (6,
        // 0, 4) that the hand-over can stop.
        NavigationSystem.Of(world).Bake(scene, floor, new NavigationBakeSettings());
        var squad = scene.CreateObject("Squad");
        var soldier = scene.CreateObject("Soldier", squad.Transform);
        var asset = CutsceneFixture.Asset("Soldier Controller");
        var animator = soldier.AddComponent(new AnimationController { Definition = asset });
        var body = soldier.AddComponent(new PhysicsBody { UseGravity = false });
        var agent = soldier.AddComponent<NavigationAgent>();
        var handler = soldier.AddComponent<TimelineHandler>();
        world.RunFrame(0.02f);
        Assert.True(agent.SetDestination(new Vector3(6f, 0f, 4f)));
        Assert.True(agent.HasPath);

        handler.IsTimeLine(true);
        Assert.Null(animator.Definition);
        Assert.True(agent.IsStopped);
        Assert.True(body.IsKinematic);
        // This soldier has neither an input nor a locomotion component, and the hand-over has to
        // cope with that.
        Assert.Null(handler.controller);
        // Going into a timeline keeps the parent; only the hand-back detaches the character.
        Assert.Same(squad.Transform, soldier.Transform.Parent);

        // A second hand-over does not lose the saved asset.
        handler.IsTimeLine(true);
        // One hand-back undoes both hand-overs, so the calls are not counted. Definition was
        // already null at the second hand-over; saving it again would have replaced the asset with
        // null.
        handler.IsTimeLine(false);
        Assert.Same(asset, animator.Definition);
        Assert.False(agent.IsStopped);
        Assert.False(body.IsKinematic);
        Assert.Null(soldier.Transform.Parent);
        world.Shutdown();
    }

    /// <summary>
    /// The carrier stands at (3, 0, 2) without rotation and the character 1 unit along its x axis,
    /// so the world position is (4, 0, 2). Detaching must keep that position and not turn the local
    /// (1, 0, 0) into a world position.
    /// </summary>
    [Fact]
    public void TheHandBackDetachesTheCharacterWhereItStands()
    {
        using var f = new CutsceneFixture();
        var carrier = f.Scene.CreateObject("Carrier");
        carrier.Transform.Position = new Vector3(3f, 0f, 2f);
        f.Handler.Transform.SetParent(carrier.Transform, worldPositionStays: false);
        f.Handler.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
        f.Handler.IsTimeLine(true);
        Assert.Same(carrier.Transform, f.Handler.Transform.Parent);
        f.Handler.IsTimeLine(false);
        Assert.Null(f.Handler.Transform.Parent);
        Assert.Equal(new Vector3(4f, 0f, 2f), f.Handler.Transform.Position);
    }

    // ---- TimelineController ----

    [Theory]
    [InlineData(0f, 1f, 1)]      // the next frame, never at once
    [InlineData(0.5f, 1f, 25)]
    [InlineData(0.5f, 0.5f, 50)] // game time: half speed takes twice the frames
    public void ADelayedPlayStartsAfterItsDelayInGameTime(float delay, float timeScale, int frames)
    {
        // Frame times add up in floating point, so the last frame may fall a hair short of the delay: one frame of slack.
        int slack = frames > 1 ? 1 : 0;
        using var f = new CutsceneFixture();
        f.Manager.Custscens.Add(CutsceneFixture.Cutscene("Intro"));
        var controller = f.Scene.CreateObject("Trigger").AddComponent(new TimelineController { Cutscene = Cutscene.Level1, SetPlayer = true });
        f.Run(1);
        f.World.Time.TimeScale = timeScale;
        controller.DelayPlay(delay);
        Assert.False(f.Director.IsPlaying);
        // Stops one frame short: 24 frames make 0.48 s, still under the delay. With a single
        // expected frame this runs none, and the check repeats that nothing starts inside
        // DelayPlay.
        f.Run(frames - 1);
        Assert.False(f.Director.IsPlaying);
        f.Run(1 + slack);
        Assert.True(f.Director.IsPlaying);
        // SetPlayer on the controller has to reach the manager, which then binds the player track
        // to the player's animation controller.
        Assert.Same(f.PlayerAnimator, f.Director.GetBinding(f.Director.Timeline!.FindTrack(TimelineManager.PlayerStream)!));
    }

    // ---- TimelineGenericAction ----

    private sealed class Volume
    {
        public readonly TimelineGenericAction Action;
        public readonly CutscenePlayer Director;
        public readonly SceneObject Ferry;
        public readonly Collider PlayerCollider;

        public Volume(CutsceneFixture f)
        {
            Ferry = f.Scene.CreateObject("Ferry");
            // Away from the player, so only the calls of the tests enter it.
            var o = f.Scene.CreateObject("Ferry Volume");
            o.Transform.Position = new Vector3(30f, 0f, 0f);
            o.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(4f, 2f, 4f) });
            Director = o.AddComponent<CutscenePlayer>();
            // The fixture's events object is bound to this second cutscene player too, so the
            // volume's timeline drives the same presentation switch as the level's.
            Director.SetBinding(CutsceneFixture.EventsStream, f.Events.SceneObject);
            Action = o.AddComponent(new TimelineGenericAction { MainObject = Ferry.Transform, director = Director, Timeline = CutsceneFixture.Cutscene("Crossing", 3f) });
            // The tests pass this collider to OnTriggerEnter and OnTriggerExit themselves, in
            // place of a physics overlap.
            PlayerCollider = f.Handler.GetComponent<Collider>()!;
        }
    }

    /// <summary>
    /// Without a played timeline the exit undoes the entry completely: parent, remembered animator
    /// and prompt are all cleared.
    /// </summary>
    [Fact]
    public void APlayerWalkingThroughWithoutPlayingIsAttachedOnEntryAndDetachedOnExit()
    {
        using var f = new CutsceneFixture();
        var v = new Volume(f);
        var prompt = InterfaceBuilder.CreateButton(f.Skip.Transform.Parent!, "Ride", "Ride", Vector4.One);
        v.Action.SceneObject.AddComponent(new ButtonEventsAssign { Button = prompt });
        var raised = new List<string>();
        v.Action.OnEnterEvents.AddListener(() => raised.Add("enter"));
        v.Action.OnExitEvents.AddListener(() => raised.Add("exit"));
        f.Run(1);

        v.Action.OnTriggerEnter(v.PlayerCollider);
        Assert.Same(v.Ferry.Transform, f.Handler.Transform.Parent);
        Assert.Same(f.PlayerAnimator, v.Action.m_Animator);
        v.Action.OnTriggerExit(v.PlayerCollider);
        Assert.Null(f.Handler.Transform.Parent);
        Assert.Null(v.Action.m_Animator);
        Assert.False(prompt.SceneObject.ActiveSelf);
        Assert.Equal(new[] { "enter", "exit" }, raised);
    }

    [Fact]
    public void OtherTagsPassThroughUntouched()
    {
        using var f = new CutsceneFixture();
        var v = new Volume(f);
        // The tag alone is changed; the collider and the TimelineHandler stay, so the tag is what
        // makes the volume ignore this character.
        f.Handler.SceneObject.Tag = "Untagged";
        f.Run(1);
        v.Action.OnTriggerEnter(v.PlayerCollider);
        Assert.Null(f.Handler.Transform.Parent);
        Assert.Null(v.Action.m_Animator);
    }

    [Fact]
    public void OnceItsTimelinePlaysThePlayerStaysAttachedUntilTheHandBackAndTheSkipButtonSkipsTheVolume()
    {
        using var f = new CutsceneFixture();
        var v = new Volume(f);
        f.Manager.Custscens.Add(CutsceneFixture.Cutscene("Intro"));
        f.Run(1);
        // Playing and stopping the level's cutscene first leaves the skip button wired to the
        // level's cutscene player. The later click must move the volume's player instead, so
        // PlayThisTimeline has to take the button over.
        f.Manager.PlayFromTimelines(Cutscene.Level1, false);
        f.Director.Stop();

        v.Action.OnTriggerEnter(v.PlayerCollider);
        v.Action.PlayThisTimeline();
        Assert.True(v.Action.play);
        Assert.Same(f.PlayerAnimator, v.Director.GetBinding(v.Action.Timeline!.FindTrack(TimelineGenericAction.PlayerStream)!));
        f.Run(5);
        Assert.True(f.InCutscene);
        // Leaving while the timeline plays must not detach the player, or the ferry would move on
        // without him.
        v.Action.OnTriggerExit(v.PlayerCollider);
        Assert.Same(v.Ferry.Transform, f.Handler.Transform.Parent);

        f.Skip.OnClick.Invoke();
        Assert.Equal(3f - TimelineManager.SkipMargin, v.Director.Time, 4);
        // Two frames carry the volume's timeline past the skip margin to its end. That switches
        // the events object off, and the hand-back to gameplay is what finally detaches the
        // player.
        f.Run(2);
        Assert.True(f.InGameplay);
        Assert.Null(f.Handler.Transform.Parent);
    }
}
