/*
 * Pins the order of component callbacks over an object's life, and the behaviour of sequences, the
 * routines a component starts and the world resumes frame by frame. Recorder components write
 * their callbacks into one shared journal, which a test clears between stages and compares as a
 * whole list. Scenes set up through NewWorld have no objects until LoadImmediately runs their
 * build action. The sequence tests count resumes or finished routines instead.
 */
using System.Collections;
using Mistblade.Engine.Core;
using Mistblade.Engine.Time;

namespace Mistblade.Engine.Tests.Core;

public sealed class LifecycleTests
{
    /// <summary>Writes every callback it receives into a shared journal.</summary>
    private sealed class Recorder : Component
    {
        /// <summary>
        /// Has to be set in the initializer handed to AddComponent, because OnCreated already
        /// writes to it.
        /// </summary>
        public List<string> Journal = null!;
        public string Label = "";
        /// <summary>
        /// Let a test act from inside a callback: create, destroy, deactivate or throw.
        /// </summary>
        public Action<Recorder>? OnCreatedHook, OnTickHook;

        /// <summary>
        /// The entry is written before the hook runs, so whatever the hook causes stands after it
        /// in the journal, and a hook that throws still leaves its entry. OnTick keeps the same
        /// order.
        /// </summary>
        protected internal override void OnCreated() { Journal.Add($"{Label}.created"); OnCreatedHook?.Invoke(this); }
        protected internal override void OnActivated() => Journal.Add($"{Label}.activated");
        protected internal override void OnDeactivated() => Journal.Add($"{Label}.deactivated");
        protected internal override void OnFirstTick() => Journal.Add($"{Label}.first");
        protected internal override void OnTick() { Journal.Add($"{Label}.tick"); OnTickHook?.Invoke(this); }
        protected internal override void OnPhysicsStep() => Journal.Add($"{Label}.step");
        protected internal override void OnLateTick() => Journal.Add($"{Label}.late");
        protected internal override void OnDestroyed() => Journal.Add($"{Label}.destroyed");
    }

    /// <summary>
    /// Has no callbacks of its own; it serves as a type to ask for and as an owner of sequences.
    /// </summary>
    private sealed class Quiet : Component;

    /// <summary>
    /// Only registers the scene. Variables that a build action assigns stay null until the test
    /// loads "Test".
    /// </summary>
    private static (World world, List<string> journal) NewWorld(Action<Scene, List<string>> build)
    {
        var world = new World(seed: 1);
        var journal = new List<string>();
        world.Scenes.Register("Test", scene => build(scene, journal));
        return (world, journal);
    }

    [Fact]
    public void SceneLoadRunsCreatedAndActivatedThenFirstTickBeforeTheFirstTick()
    {
        var (world, journal) = NewWorld((scene, j) =>
        {
            var a = scene.CreateObject("A");
            a.AddComponent(new Recorder { Journal = j, Label = "a" });
            var b = scene.CreateObject("B", a.Transform);
            b.AddComponent(new Recorder { Journal = j, Label = "b" });
            var hidden = scene.CreateObject("Hidden");
            // Switched off before its component is added, which is why not even "hidden.created"
            // appears in the journal.
            hidden.SetActive(false);
            hidden.AddComponent(new Recorder { Journal = j, Label = "hidden" });
        });
        world.Scenes.LoadImmediately("Test");
        Assert.Equal(new[] { "a.created", "a.activated", "b.created", "b.activated" }, journal);
        journal.Clear();

        // A frame of 0.02 s is long enough for one physics step; a first frame of 0.01 s, as used
        // in other tests here, is not.
        world.RunFrame(0.02f);
        // Each kind of callback goes through all components before the next kind begins, so a and
        // b alternate instead of each finishing its own frame.
        Assert.Equal(new[] { "a.first", "b.first", "a.tick", "b.tick", "a.step", "b.step", "a.late", "b.late" }, journal);
    }

    [Fact]
    public void DeactivateAndActivateRerunActivationWithoutANewFirstTick()
    {
        Recorder r = null!;
        var (world, journal) = NewWorld((scene, j) => r = scene.CreateObject("A").AddComponent(new Recorder { Journal = j, Label = "a" }));
        world.Scenes.LoadImmediately("Test");
        world.RunFrame(0.01f);
        journal.Clear();

        r.SceneObject.SetActive(false);
        // The physics step made up by the first two 0.01 s frames falls here, while the object is
        // inactive, so the expected list has no "a.step".
        world.RunFrame(0.01f);
        r.SceneObject.SetActive(true);
        world.RunFrame(0.01f);
        Assert.Equal(new[] { "a.deactivated", "a.activated", "a.tick", "a.late" }, journal);
    }

    [Fact]
    public void ObjectsCreatedAndDestroyedInsideCallbacksKeepTheOrder()
    {
        World world = null!;
        var (w, journal) = NewWorld((scene, j) =>
        {
            var spawner = scene.CreateObject("Spawner").AddComponent(new Recorder { Journal = j, Label = "spawner" });
            spawner.OnTickHook = self =>
            {
                if (self.Time.FrameCount != 1) return;
                var child = self.World.CreateObject("Spawned");
                child.AddComponent(new Recorder { Journal = j, Label = "spawned" });
                // Destroy waits for the end of the frame: the spawner still gets its late tick,
                // and only then its deactivated and destroyed callbacks.
                self.Destroy(self.SceneObject);
            };
        });
        world = w;
        world.Scenes.LoadImmediately("Test");
        journal.Clear();
        world.RunFrame(0.01f);
        // The spawned object is created and activated at once; its first tick waits for the next frame's tick phase,
        // and the spawner, destroyed at the end of the frame, still finishes this frame.
        Assert.Equal(new[] { "spawner.first", "spawner.tick", "spawned.created", "spawned.activated", "spawned.first", "spawner.late", "spawned.late", "spawner.deactivated", "spawner.destroyed" }, journal);
        journal.Clear();
        world.RunFrame(0.01f);
        // "spawned.first" already ran in the frame that created the object, so only the regular
        // callbacks remain. The step is due now because two frames of 0.01 s have added up.
        Assert.Equal(new[] { "spawned.tick", "spawned.step", "spawned.late" }, journal);
        Assert.True(world.FindByName("Spawner") == null);
    }

    [Fact]
    public void CreatedCanDeactivateItsOwnObject()
    {
        var (world, journal) = NewWorld((scene, j) =>
            scene.CreateObject("Tutorial").AddComponent(new Recorder { Journal = j, Label = "t", OnCreatedHook = self => self.SceneObject.SetActive(false) }));
        world.Scenes.LoadImmediately("Test");
        world.RunFrame(0.01f);
        // Switching the object off inside OnCreated cancels the activation that would follow. As
        // it was never activated, there is no "t.deactivated" either, and the frame adds nothing.
        Assert.Equal(new[] { "t.created" }, journal);
    }

    [Fact]
    public void DestroyedObjectFailsLoudlyWithItsName()
    {
        var world = new World();
        var scene = world.CreateRunningScene("S");
        var o = scene.CreateObject("Crate");
        // Takes effect at once, so the reference is already dead on the next line without running
        // a frame.
        world.DestroyImmediate(o);
        Assert.False(o.Alive());
        // The variable still holds the object, so a null check would not catch this; using a
        // member throws, and the message carries the object's name.
        var e = Assert.Throws<ObjectDestroyedException>(() => o.GetComponent<Quiet>());
        Assert.Contains("Crate", e.Message);
    }

    [Fact]
    public void ExceptionInACallbackIsLoggedAndTheFrameGoesOn()
    {
        var (world, journal) = NewWorld((scene, j) =>
        {
            // Created before "Good" and so ticked before it: "good.tick" in the journal then
            // proves that the throw did not end the pass.
            scene.CreateObject("Bad").AddComponent(new Recorder { Journal = j, Label = "bad", OnTickHook = _ => throw new InvalidOperationException("boom") });
            scene.CreateObject("Good").AddComponent(new Recorder { Journal = j, Label = "good" });
        });
        world.Scenes.LoadImmediately("Test");
        world.RunFrame(0.01f);
        Assert.Contains("good.tick", journal);
        Assert.Contains("good.late", journal);
        Assert.Single(world.Log.Exceptions);
        // The logged text has to name both the object and the callback, so that the failing
        // component can be found.
        Assert.Contains("Bad", world.Log.Exceptions[0]);
        Assert.Contains("OnTick", world.Log.Exceptions[0]);
    }

    private sealed class Sequencer : Component
    {
        public List<float> Resumes = new();
        /// <summary>
        /// The same wait object is yielded on each round of the routine, so it has to work more
        /// than once.
        /// </summary>
        public object Wait = null!;
        public IEnumerator Routine()
        {
            while (true)
            {
                yield return Wait;
                Resumes.Add(Time.Time);
            }
        }
        /// <summary>
        /// The first tick comes once in a component's life, so a routine stopped by deactivation is
        /// not started again from here.
        /// </summary>
        protected internal override void OnFirstTick() => StartSequence(Routine());
    }

    [Fact]
    public void AFinishedSequenceHandleIsUsedAgainButNeverOneStillRunningOrStillListed()
    {
        var world = new World();
        var owner = world.CreateRunningScene("S").CreateObject("O").AddComponent(new Quiet());
        int ends = 0;
        IEnumerator Short()
        {
            yield return Wait.Seconds(0.05f);
            ends++;
        }
        // Ten of these frames make about 0.167 s, more than the 0.05 s wait, so a routine that was
        // not stopped finishes within one call.
        void Frames(int n)
        {
            for (int i = 0; i < n; i++) world.RunFrame(1f / 60f);
        }

        var first = owner.StartSequence(Short());
        // Passing a handle offers it for reuse. This one is still running, so a second handle is
        // made and both routines run, which gives the two ends counted below.
        Assert.NotSame(first, owner.StartSequence(Short(), first)); // still running
        Frames(10);
        Assert.Equal(2, ends);
        var again = owner.StartSequence(Short(), first);
        Assert.Same(first, again);
        Frames(10);
        Assert.Equal(3, ends);

        // Stopped but not yet out of the scheduler's list (that happens at its next pass): a new handle.
        again.Stop();
        var other = owner.StartSequence(Short());
        other.Stop();
        Assert.NotSame(other, owner.StartSequence(Short(), other));
        Frames(10);
        // Only the routine started last adds to the count; the one stopped before any frame ran
        // never reaches its increment.
        Assert.Equal(4, ends);
        Assert.Equal(0, world.Sequences.RunningCount);
    }

    /// <summary>
    /// A wait in game time covers real time multiplied by the scale: at 0.5, 1 s of real time is
    /// 0.5 s of game time and ends two waits of 0.25 s, and at 0 none ever ends. Real-time waits
    /// end four times at any scale listed.
    /// </summary>
    public static TheoryData<float, bool, int> WaitCases => new()
    {
        // time scale, real-time wait, resumes expected in 1 s of real time with a 0.25 s wait
        { 1f, false, 4 },
        { 0.5f, false, 2 },
        { 0f, false, 0 },
        { 0f, true, 4 },
        { 0.5f, true, 4 },
    };

    [Theory]
    [MemberData(nameof(WaitCases))]
    public void WaitsFollowTheTimeScaleUnlessTheyAreRealTime(float timeScale, bool realTime, int expected)
    {
        var world = new World();
        var scene = world.CreateRunningScene("S");
        var s = scene.CreateObject("S").AddComponent(new Sequencer { Wait = realTime ? Wait.RealSeconds(0.25f) : Wait.Seconds(0.25f) });
        world.Time.TimeScale = timeScale;
        // At scale 1 a wait takes 10 frames of 0.025 s, so the resumes fall in frames 11, 21, 31
        // and 41; one frame fewer would lose the last.
        for (int i = 0; i < 41; i++) world.RunFrame(0.025f); // started on the first frame, then 1 s more
        Assert.Equal(expected, s.Resumes.Count);
    }

    [Fact]
    public void SequenceStopsWhenItsObjectIsDeactivatedAndAZeroWaitResumesNextFrame()
    {
        var world = new World();
        var scene = world.CreateRunningScene("S");
        var s = scene.CreateObject("S").AddComponent(new Sequencer { Wait = Wait.Seconds(0f) });
        world.RunFrame(0.01f); // first tick starts it; the zero wait does not resume in the same frame
        Assert.Empty(s.Resumes);
        world.RunFrame(0.01f);
        Assert.Single(s.Resumes);
        // Deactivation ends the routine for good and does not merely pause it.
        s.SceneObject.SetActive(false);
        world.RunFrame(0.01f);
        s.SceneObject.SetActive(true);
        world.RunFrame(0.01f);
        // Reactivation does not revive the stopped routine (the first tick does not run again).
        Assert.Single(s.Resumes);
    }
}
