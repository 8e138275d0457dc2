// The scene's event glue: lists raised on activation, first tick and deactivation; the context action on the shared
// action button (last offer wins, one press, conditional lists); pressing a button from content; trigger volumes
// that count only their tags, as bodies really walk through them; the delayed event with its countdown and camera.
using System.Numerics;
using Mistblade.Engine.Core;
using Mistblade.Engine.Events;
using Mistblade.Engine.Interface;
using Mistblade.Engine.Physics;
using Mistblade.Game.Cutscenes;

namespace Mistblade.Game.Tests.Cutscenes;

/// <summary>
/// Exercises the scene's event components in a small running level; each test builds its own
/// StoryFixture, so no state passes between tests. Components are wired first, then called directly
/// or driven by frames of 0.02 s, and the outcome is read from a log, a counter, the interface or
/// the camera. Recording turns an event list into log entries, so the order and number of calls are
/// checked together. The volume tests use Crossing, which sends real physics bodies through a
/// trigger box.
/// </summary>
public sealed class SceneEventTriggerTests
{
    private static EventList Recording(List<string> log, string what)
    {
        var list = new EventList();
        list.AddListener(() => log.Add(what));
        return list;
    }

    [Fact]
    public void EventTriggersRaiseActivationAndDeactivationEveryTimeAndTheFirstTickOnce()
    {
        using var f = new StoryFixture();
        var log = new List<string>();
        var o = f.Scene.CreateObject("Events");
        // Switched off before the component is added, so the first activation the log can see is
        // the SetActive(true) below.
        o.SetActive(false);
        o.AddComponent(new EventTriggers
        {
            ActivateEvents = Recording(log, "on"),
            StartEvents = Recording(log, "start"),
            DeactivateEvents = Recording(log, "off"),
        });
        o.SetActive(true);
        f.Run(2);
        o.SetActive(false);
        // The second activation logs "on" again, but the two frames after it add no second
        // "start".
        o.SetActive(true);
        f.Run(2);
        Assert.Equal(["on", "start", "off", "on"], log);
    }

    [Fact]
    public void TheCityActivatorSwitchesItsPartOnAtTheFirstTick()
    {
        using var f = new StoryFixture();
        var city = f.Scene.CreateObject("Lower Town");
        city.SetActive(false);
        // The activator sits on an active object of its own; adding it leaves the city off, and
        // the single frame does the switching.
        f.Scene.CreateObject("Activator").AddComponent(new CityActivator { city = city });
        Assert.False(city.ActiveSelf);
        f.Run(1);
        Assert.True(city.ActiveSelf);
    }

    [Fact]
    public void TheLastOfferOwnsTheActionButtonAndOnePressRunsItOnceWithItsConditionalListAfter()
    {
        using var f = new StoryFixture();
        var log = new List<string>();
        var first = f.Scene.CreateObject("Well").AddComponent(new ButtonEventsAssign { OnButtonClick = Recording(log, "well") });
        var second = f.Scene.CreateObject("Gate").AddComponent(new ButtonEventsAssign { OnButtonClick = Recording(log, "gate") });
        var conditional = f.Scene.CreateObject("Lantern").AddComponent(new ConditionalTriggerEvents { Events = Recording(log, "lantern") });
        f.ActionButton.OnClick.AddListener(() => log.Add("earlier offer")); // an earlier offer: cleared by the next one
        second.AddConditionalEvent(conditional);

        // Neither component has a Button set and the fixture hides the action button, so both the
        // fallback and the showing come from AssignEvents. The second offer must clear the first,
        // or "well" would be logged too.
        first.AssignEvents();
        second.AssignEvents();
        Assert.Same(f.ActionButton, first.Button);   // unset, the in-level action button is taken
        Assert.True(f.ActionButton.SceneObject.ActiveSelf);
        StoryFixture.Click(f.ActionButton);
        Assert.Equal(["gate", "lantern"], log);
        Assert.False(f.ActionButton.SceneObject.ActiveSelf);
        // Click invokes nothing on a hidden button, so this press is lost because the first one
        // hid it, and the count stays at 2.
        StoryFixture.Click(f.ActionButton);
        Assert.Equal(2, log.Count);

        second.RemoveConditionalEvent();
        second.AssignEvents();
        StoryFixture.Click(f.ActionButton);
        Assert.Equal(["gate", "lantern", "gate"], log);
    }

    [Fact]
    public void AButtonInvokerRunsTheButtonsListenersAsAPressWould()
    {
        using var f = new StoryFixture();
        int pressed = 0;
        var button = InterfaceBuilder.CreateButton(f.Ui.Transform, "Bell", "Bell", Vector4.One);
        button.OnClick.AddListener(() => pressed++);
        var invoker = f.Scene.CreateObject("Rope").AddComponent(new ButtonInvoker { Button = button });
        invoker.OnClickInvokeButtton();
        Assert.Equal(1, pressed);
    }

    /// <summary>A static trigger box across x = 0 and walkers that cross it from x = −3 to x = 3 at 6 m/s.</summary>
    private sealed class Crossing
    {
        public readonly TriggerEvents Volume;
        public readonly List<string> Log = new();
        private readonly StoryFixture _f;

        /// <summary>
        /// Without tags the volume keeps the TriggerTags it was created with; they are not replaced
        /// by an empty list.
        /// </summary>
        public Crossing(StoryFixture f, params string[] tags)
        {
            _f = f;
            var o = f.Scene.CreateObject("Gate Volume");
            // With the size below, the box covers x −0.5 to 0.5, y 0 to 2 and z 18 to 22, so a
            // walker moving along y = 1, z = 20 passes through its middle.
            o.Transform.Position = new Vector3(0f, 1f, 20f);
            o.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(1f, 2f, 4f) });
            Volume = o.AddComponent(new TriggerEvents { OnEnterEvents = Recording(Log, "enter"), OnExitEvents = Recording(Log, "exit") });
            if (tags.Length > 0) Volume.TriggerTags = tags.ToList();
        }

        /// <summary>
        /// Sixty frames of 0.02 s at 6 m/s make 7.2 m, so a walker ends near x = 4.2, clear of the
        /// box; entry and exit both fall within one call.
        /// </summary>
        public void Walk(string tag, string layer = "Default")
        {
            var walker = _f.Scene.CreateObject(tag + " Walker");
            walker.Tag = tag;
            walker.Transform.Position = new Vector3(-3f, 1f, 20f);
            var body = walker.AddComponent(new PhysicsBody { UseGravity = false, Constraints = BodyConstraints.FreezeRotation });
            walker.AddComponent(new CapsuleCollider { Radius = 0.3f, Height = 1.8f });
            for (int i = 0; i < 60; i++)
            {
                // Set anew each frame, so the pace does not depend on the velocity the last
                // physics step left behind.
                body.Velocity = new Vector3(6f, 0f, 0f);
                _f.Run(1);
            }
            // A walker that never reached the box would also leave the log empty, so the way
            // through is checked before a test compares the log.
            Assert.True(walker.Transform.Position.X > 2f, $"the {tag} walker got through");
            _f.World.Destroy(walker);
            _f.Run(1);
        }
    }

    [Theory]
    [InlineData("Player", new[] { "Player" }, true)]
    [InlineData("Enemy", new[] { "Player" }, false)]
    [InlineData("Untagged", new[] { "Player" }, false)]   // a player hidden by invisibility
    [InlineData("Enemy", new[] { "Player", "Enemy" }, true)]
    public void AVolumeRaisesItsEnterAndExitListsForItsTagsOnly(string walker, string[] tags, bool counted)
    {
        using var f = new StoryFixture();
        var crossing = new Crossing(f, tags);
        crossing.Walk(walker);
        Assert.Equal(counted ? ["enter", "exit"] : [], crossing.Log);
    }

    [Fact]
    public void LeavingAVolumeRaisesItsConditionalListsAndWithdrawsTheContextActionOnIt()
    {
        using var f = new StoryFixture();
        var crossing = new Crossing(f);
        var action = crossing.Volume.SceneObject.AddComponent(new ButtonEventsAssign());
        // Entering offers the context action on the volume's own object; its Button is unset, so
        // the offer lands on the fixture's action button.
        crossing.Volume.OnEnterEvents.AddAuthored(action, static a => a.AssignEvents());
        var conditional = f.Scene.CreateObject("Echo").AddComponent(new ConditionalTriggerEvents { Events = Recording(crossing.Log, "echo") });
        crossing.Volume.AddOnEnterConditionalEvent(conditional);
        crossing.Volume.AddOnExitConditionalEvent(conditional);

        f.ActionButton.SceneObject.SetActive(false);
        crossing.Walk("Player");
        Assert.Equal(["enter", "echo", "exit", "echo"], crossing.Log);
        // Nobody pressed the button, so it is hidden here because leaving withdrew the offer made
        // on entering.
        Assert.False(f.ActionButton.SceneObject.ActiveSelf);

        crossing.Volume.RemoveOnEnterConditionalEvent();
        crossing.Volume.RemoveOnExitConditionalEvent();
        crossing.Log.Clear();
        crossing.Walk("Player");
        Assert.Equal(["enter", "exit"], crossing.Log);
    }

    [Fact]
    public void ADelayedEventCountsDownInWholeSecondsOfGameTimeAndFiresOnce()
    {
        using var f = new StoryFixture();
        var label = InterfaceBuilder.CreateLabel(f.Ui.Transform, "Timer", "", 40);
        label.SceneObject.SetActive(false);
        var delay = f.Scene.CreateObject("Bell Countdown").AddComponent(new DelayTriggerEvent { TimerText = label });
        int fired = 0;
        delay.Events.AddListener(() => fired++);
        f.World.Time.TimeScale = 0.5f;      // game time: six seconds of frames for three of countdown
        delay.TriggerEvent(3f);
        Assert.True(label.SceneObject.ActiveSelf);
        var shown = new List<string> { label.Text };
        int frames = 0;
        // At half speed three game seconds take about 300 frames; the limit of 1000 ends the loop
        // if the event never fires.
        while (fired == 0 && frames < 1000)
        {
            f.Run(1);
            frames++;
            // Only changes are noted, and the frame that fires is left out, so a text set at the
            // end does not count.
            if (shown[^1] != label.Text && fired == 0) shown.Add(label.Text);
        }
        Assert.Equal(1, fired);
        Assert.Equal(["3", "2", "1", "0"], shown);
        // 300 frames × 0.02 s × 0.5 give 3 s, and the range allows about five frames either way.
        Assert.InRange(frames * StoryFixture.Dt * 0.5f, 2.95f, 3.05f);
        Assert.False(label.SceneObject.ActiveSelf);
        f.RunSeconds(2f);
        Assert.Equal(1, fired);
    }

    [Fact]
    public void ADelayOfZeroWithACountdownFiresInTheSameCallAndWithoutOneWaitsItsGameSeconds()
    {
        using var f = new StoryFixture();
        var label = InterfaceBuilder.CreateLabel(f.Ui.Transform, "Timer", "", 40);
        var withLabel = f.Scene.CreateObject("Now").AddComponent(new DelayTriggerEvent { TimerText = label });
        var plain = f.Scene.CreateObject("Later").AddComponent(new DelayTriggerEvent());
        int now = 0, later = 0;
        withLabel.Events.AddListener(() => now++);
        plain.Events.AddListener(() => later++);
        withLabel.TriggerEvent(0f);
        Assert.Equal(1, now);
        plain.TriggerEvent(1f);
        // 45 frames make 0.9 s and the next ten reach 1.1 s, which puts the one-second mark
        // between the two checks.
        f.RunSeconds(0.9f);
        Assert.Equal(0, later);
        f.RunSeconds(0.2f);
        Assert.Equal(1, later);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void ADelayedEventFramesItsPointMeanwhileAndHandsTheCameraBackOnlyWhenAskedTo(bool auto, bool freeAfter)
    {
        using var f = new StoryFixture();
        var delay = f.Scene.CreateObject("Look").AddComponent(new DelayTriggerEvent { FocusPoint = f.TaskView, foucsAuto = auto });
        delay.TriggerEvent(1f);
        Assert.False(f.Input.CanControl);
        Assert.Same(f.TaskView, f.Camera.Target);
        // 60 frames, ten past the delay. PlayerFree asks for control, an unfocused camera and
        // fully visible controls together, so it is false if one is missing.
        f.RunSeconds(1.2f);
        Assert.Equal(freeAfter, f.PlayerFree);
    }
}
