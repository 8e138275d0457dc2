/*
 * Checks the life of a TutorialManager: it registers and hides on creation, shows and raises its
 * start events on TutorialStart, raises single steps by index, and goes away on DestroyTutorial.
 * The helper wires each event list to a Recorder, so tests compare the order of recorded names.
 * Instance is static, so each test shuts its world down at the end.
 */
using Mistblade.Engine.Core;
using Mistblade.Engine.Events;
using Mistblade.Game.Flow;

namespace Mistblade.Game.Tests.Flow;

public sealed class TutorialManagerTests
{
    private sealed class Recorder : Component
    {
        public readonly List<string> Calls = new();
        public void Record(string what) => Calls.Add(what);
    }

    // A tutorial with a start list and three steps, each recording its name, and the step objects under it.
    private static (World World, TutorialManager Tutorial, Recorder Log) Tutorial()
    {
        var world = new World(4);
        var scene = world.CreateRunningScene("GamePlay");
        // The recorder sits on its own object, because the tutorial's object is switched off on
        // creation.
        var log = scene.CreateObject("Log").AddComponent<Recorder>();
        var o = scene.CreateObject("Tutorial");
        // The component is created and its lists are filled before AddComponent, since joining the
        // object is what registers it and switches it off.
        var tutorial = new TutorialManager();
        tutorial.StartEvent.AddAuthored(log, nameof(Recorder.Record), "start");
        for (int i = 0; i < 3; i++)
        {
            var step = new EventList();
            step.AddAuthored(log, nameof(Recorder.Record), "step " + i);
            tutorial.Others.Add(step);
        }
        scene.CreateObject("Hint", o.Transform);
        o.AddComponent(tutorial);
        return (world, tutorial, log);
    }

    [Fact]
    public void ATutorialRegistersAndSwitchesItselfOffAsSoonAsItIsCreated()
    {
        var (world, tutorial, log) = Tutorial();
        Assert.Same(tutorial, TutorialManager.Instance);
        Assert.False(tutorial.SceneObject.ActiveSelf);
        world.RunFrame(0.02f);
        Assert.Empty(log.Calls);
        world.Shutdown();
    }

    /// <summary>
    /// Steps can be raised in any order, so 2 before 0 is recorded just so. With three steps the
    /// valid indexes are 0 to 2, and 3 and -1 must throw instead of being ignored.
    /// </summary>
    [Fact]
    public void StartingShowsItAndRaisesTheStartThenStepsAreRaisedByIndex()
    {
        var (world, tutorial, log) = Tutorial();
        tutorial.TutorialStart();
        Assert.True(tutorial.SceneObject.ActiveInHierarchy);
        Assert.True(tutorial.Transform.Find("Hint")!.SceneObject.ActiveInHierarchy);
        tutorial.Tutorial(2);
        tutorial.Tutorial(0);
        Assert.Equal(["start", "step 2", "step 0"], log.Calls);

        var error = Assert.Throws<ArgumentOutOfRangeException>(() => tutorial.Tutorial(3));
        Assert.Equal("i", error.ParamName);
        Assert.Throws<ArgumentOutOfRangeException>(() => tutorial.Tutorial(-1));
        world.Shutdown();
    }

    /// <summary>
    /// Removal is checked after a frame has run; Instance must then be null, so callers cannot
    /// reach a destroyed tutorial through it.
    /// </summary>
    [Fact]
    public void DestroyingRemovesItForTheRestOfTheLevel()
    {
        var (world, tutorial, _) = Tutorial();
        tutorial.DestroyTutorial();
        world.RunFrame(0.02f);
        Assert.True(tutorial.SceneObject.IsDestroyed);
        Assert.Null(TutorialManager.Instance);
        world.Shutdown();
    }
}
