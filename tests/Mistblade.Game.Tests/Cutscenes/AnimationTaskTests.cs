// Tap challenges: taps fill the slider (which follows at one unit a second), the actor nearly stops between taps,
// the full slider hands control back and raises the task's completion once; a second task takes the manager over
// cleanly; a task that could never be completed is not played.
using Mistblade.Engine.Core;
using Mistblade.Engine.Interface;
using Mistblade.Game.Cutscenes;

namespace Mistblade.Game.Tests.Cutscenes;

/// <summary>
/// StoryFixture supplies the stage, and the tests move it by clicks and game time. A tap raises
/// Progress at once while the slider value trails behind it, so the waits are worked out from how
/// far the slider still has to travel.
/// </summary>
public sealed class AnimationTaskTests
{
    [Fact]
    public void TapsFillTheSliderAndTheFullSliderCompletesTheTaskOnceAndGivesControlBack()
    {
        using var f = new StoryFixture();
        var task = f.Task();
        var started = new Counter();
        var completed = new Counter();
        task.OnTaskStart.AddAuthored(started, static c => c.Count++);
        task.OnTaskComplete.AddAuthored(completed, static c => c.Count++);
        task.StartTask();

        // Everything up to the loop is checked before a frame has run, so StartTask itself must
        // raise the start list, show the controls, take input away and aim the camera.
        Assert.Equal(1, started.Count);
        Assert.True(f.Tasks.performing);
        Assert.True(f.Slider.SceneObject.ActiveSelf);
        Assert.True(f.TapButton.SceneObject.ActiveSelf);
        Assert.False(f.Input.CanControl);
        Assert.Same(f.TaskView, f.Camera.Target);

        // 2 slider units at 0.5 a tap: four taps; the slider follows at one unit a second.
        for (int i = 0; i < 4; i++)
        {
            StoryFixture.Click(f.TapButton);
            f.RunSeconds(0.25f);
        }
        // Progress is already full at 4 x 0.5 = 2, but only 4 x 0.25 = 1 s has passed, so the
        // slider stands near 1. Completion waits for the slider, not for the taps.
        Assert.Equal(2f, f.Tasks.Progress);
        Assert.InRange(f.Slider.Value, 0.9f, 1.1f);
        Assert.Equal(0, completed.Count);
        // The slider needs about one more second for its second unit; the extra 0.05 s covers
        // frame rounding.
        f.RunSeconds(1.05f);
        Assert.Equal(StoryFixture.SliderMax, f.Slider.Value, 4);
        // A little more time lets the completion go through before its effects are checked.
        f.RunSeconds(0.3f);
        Assert.Equal(1, completed.Count);
        Assert.False(f.Tasks.performing);
        Assert.True(f.PlayerFree);
        Assert.False(f.Slider.SceneObject.ActiveSelf);
        Assert.False(f.TapButton.SceneObject.ActiveSelf);
        Assert.Equal(1f, f.Villager.Speed);

        // More taps (the button is gone) or more time change nothing.
        StoryFixture.Click(f.TapButton);
        f.RunSeconds(2f);
        Assert.Equal(1, completed.Count);
        Assert.Empty(f.World.Log.Exceptions);
    }

    [Fact]
    public void BetweenTapsTheActorNearlyStopsAndTheProgressNeverGoesBack()
    {
        using var f = new StoryFixture();
        var task = f.Task();
        task.SlowDownRate = 0.3f;
        task.StartTask();
        // Just past the 0.3 s SlowDownRate with no tap, so the actor has dropped to the slow
        // speed.
        f.RunSeconds(0.32f);
        Assert.Equal(AnimationTaskManager.SlowSpeed, f.Villager.Speed);

        StoryFixture.Click(f.TapButton);
        // No frame runs between the click and this check: the tap itself restores full speed.
        Assert.Equal(1f, f.Villager.Speed);
        f.RunSeconds(0.6f);
        Assert.Equal(AnimationTaskManager.SlowSpeed, f.Villager.Speed);
        // One tap is worth 0.5, which the slider covers in 0.5 s, so after 0.6 s it has caught up.
        // The next 3 s must then leave it where it is.
        float held = f.Slider.Value;
        f.RunSeconds(3f);
        Assert.Equal(0.5f, f.Tasks.Progress);
        Assert.Equal(held, f.Slider.Value);
        Assert.True(f.Tasks.performing);
        Assert.False(f.Input.CanControl);
    }

    /// <summary>
    /// The part taken away before the task starts; without any one of them the player could not
    /// finish it and would stay locked.
    /// </summary>
    public enum Missing { Slider, Manager, TapButton }

    [Theory]
    [InlineData(Missing.Slider)]
    [InlineData(Missing.Manager)]
    [InlineData(Missing.TapButton)]
    public void ATaskThatCouldNeverBeCompletedIsNotPlayedAndCompletesAtOnce(Missing missing)
    {
        using var f = new StoryFixture(withSlider: missing != Missing.Slider);
        if (missing == Missing.Manager)
        {
            // The manager is destroyed and a frame run before the task is created, so the task
            // starts in a world that no longer has one.
            f.World.Destroy(f.Tasks);
            f.Run(1);
        }
        var task = f.Task();
        if (missing == Missing.TapButton) task.TapButton = null;
        var completed = new Counter();
        task.OnTaskComplete.AddAuthored(completed, static c => c.Count++);
        task.StartTask();
        f.Run(2);
        // Story steps hang on the completion list, so it is raised once even though nothing was
        // played.
        Assert.Equal(1, completed.Count);
        Assert.True(f.PlayerFree);
        Assert.Null(f.Camera.Target);
        Assert.Contains(f.World.Log.Entries, e => e.Text.Contains("completes at once"));
        if (missing == Missing.Slider) Assert.Contains(f.World.Log.Entries, e => e.Text == "No Slider");
    }

    [Fact]
    public void ASecondTaskUnderWayResetsTheSliderStopsTheFirstOnesSlowDownAndTakesItsButtonAway()
    {
        using var f = new StoryFixture();
        var firstActor = f.Villager;
        var secondActor = f.Scene.CreateObject("Porter").AddComponent(new Engine.Animation.AnimationController { Definition = StoryFixture.TalkingController("Porter") });
        var secondButton = InterfaceBuilder.CreateButton(f.TapButton.Transform.Parent!, "Tap Two", "Tap", System.Numerics.Vector4.One);
        // Starts hidden, so seeing it active later proves that the second task showed it.
        secondButton.SceneObject.SetActive(false);
        var first = f.Task("First", tapProgress: 0.5f);
        var second = f.Task("Second", tapProgress: 1f, button: secondButton, actor: secondActor);
        var firstDone = new Counter();
        var secondDone = new Counter();
        first.OnTaskComplete.AddAuthored(firstDone, static c => c.Count++);
        second.OnTaskComplete.AddAuthored(secondDone, static c => c.Count++);

        first.StartTask();
        // Two taps make a progress of 1, and 0.7 s brings the slider to about 0.7: the first task
        // is under way but not finished when the second starts.
        StoryFixture.Click(f.TapButton);
        StoryFixture.Click(f.TapButton);
        f.RunSeconds(0.7f);
        Assert.True(f.Slider.Value > 0.5f);

        second.StartTask();
        // Slider and progress are both cleared at once. If either kept its value, the second task
        // would begin partly done.
        Assert.Equal(0f, f.Slider.Value);
        Assert.Equal(0f, f.Tasks.Progress);
        Assert.False(f.TapButton.SceneObject.ActiveSelf);
        Assert.True(secondButton.SceneObject.ActiveSelf);
        Assert.Equal(1f, firstActor.Speed);
        // A full second without taps is long enough for a slow-down left over from the first task
        // to show on its actor.
        f.RunSeconds(1f);
        Assert.Equal(1f, firstActor.Speed);   // only the new actor is slowed
        Assert.Equal(AnimationTaskManager.SlowSpeed, secondActor.Speed);

        // Two taps at 1 each fill the 2 units, and 2.5 s is more than the 2 s the slider needs.
        StoryFixture.Click(secondButton);
        StoryFixture.Click(secondButton);
        f.RunSeconds(2.5f);
        Assert.Equal(1, secondDone.Count);
        // A task that was taken over never counts as completed.
        Assert.Equal(0, firstDone.Count);
        Assert.True(f.PlayerFree);
    }

    [Fact]
    public void ATaskAfterACompletedOneStartsFromAnEmptySlider()
    {
        using var f = new StoryFixture();
        // One tap is worth the whole slider here, so the first task finishes after about 2 s.
        var first = f.Task("First", tapProgress: 2f);
        first.StartTask();
        StoryFixture.Click(f.TapButton);
        f.RunSeconds(2.5f);
        Assert.False(f.Tasks.performing);
        // The slider stays full after completion, which is the leftover value the second task must
        // clear.
        Assert.Equal(StoryFixture.SliderMax, f.Slider.Value, 4);

        var second = f.Task("Second", tapProgress: 0.5f);
        var done = new Counter();
        second.OnTaskComplete.AddAuthored(done, static c => c.Count++);
        second.StartTask();
        Assert.Equal(0f, f.Slider.Value);
        // No tap is made, so a completion within this second could only come from the first task's
        // full slider.
        f.RunSeconds(1f);
        Assert.Equal(0, done.Count);
    }

    [Fact]
    public void ATaskStartedBeforeTheManagerWasLoadedFindsItWhenItStarts()
    {
        using var f = new StoryFixture();
        var task = f.Task();
        // Clears the reference the fixture's task may hold, so StartTask has to look the manager
        // up itself.
        task.manager = null;
        task.StartTask();
        Assert.Same(f.Tasks, task.manager);
        Assert.True(f.Tasks.performing);
    }

    // Completion lists lose their run-time listeners when a task starts; authored ones stay, as content's do.
    private sealed class Counter
    {
        public int Count;
    }
}
