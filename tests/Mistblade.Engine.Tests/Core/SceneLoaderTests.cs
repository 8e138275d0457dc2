/*
 * Registers small scenes by name and checks how a world's scene loader adds, replaces and rejects
 * them. WorldWithScenes supplies three registered scenes, and the tests then load at once through
 * LoadImmediately or ask for a load and run frames. Load and LoadAsync show their result only
 * after RunFrame, so the order of request, frames and assertions matters.
 */
using System.Collections;
using Mistblade.Engine.Core;

namespace Mistblade.Engine.Tests.Core;

public sealed class SceneLoaderTests
{
    private sealed class Marker : Component;

    private static World WorldWithScenes()
    {
        var world = new World();
        world.Scenes.Register("Level", s => s.CreateObject("Level Root").AddComponent(new Marker()));
        world.Scenes.Register("GamePlay", s => s.CreateObject("GamePlay Root").AddComponent(new Marker()));
        world.Scenes.Register("Menu", s => s.CreateObject("Menu Root"));
        return world;
    }

    [Fact]
    public void AdditiveLoadKeepsTheLevelAndSingleLoadReplacesEverything()
    {
        var world = WorldWithScenes();
        world.Scenes.LoadImmediately("Level");
        world.Scenes.LoadImmediately("GamePlay", LoadMode.Additive);
        Assert.Equal(new[] { "Level", "GamePlay" }, world.Scenes.Loaded.Select(s => s.Name));
        // The additive load does not take over as the active scene; that stays with the scene
        // loaded first.
        Assert.Equal("Level", world.Scenes.ActiveScene!.Name);
        // Taken before the replacing load, since Alive has to be asked of the old reference once
        // the object is gone.
        var levelRoot = world.FindByName("Level Root")!;

        world.Scenes.Load("Menu");
        world.RunFrame(0.01f); // synchronous loads happen at the end of the frame
        Assert.Equal(new[] { "Menu" }, world.Scenes.Loaded.Select(s => s.Name));
        Assert.False(levelRoot.Alive());
    }

    [Fact]
    public void AsyncLoadReportsProgressUpToNinetyPercentThenFinishes()
    {
        var world = WorldWithScenes();
        world.Scenes.LoadImmediately("Level");
        var op = world.Scenes.LoadAsync("GamePlay", LoadMode.Additive);
        // The first value is read before a frame has run, so the four expected values are the
        // request and three frames: 0, then 0, 0.9 and 1. The count limit ends the loop after nine
        // frames if the load never finishes.
        var seen = new List<float> { op.Progress };
        while (!op.IsDone && seen.Count < 10)
        {
            world.RunFrame(0.01f);
            seen.Add(op.Progress);
        }
        Assert.True(op.IsDone);
        Assert.Equal(new[] { 0f, 0f, 0.9f, 1f }, seen);
        Assert.Contains(0.9f, seen);
        Assert.NotNull(world.FindFirst<Marker>());
        Assert.Equal(2, world.Scenes.Loaded.Count);
    }

    private sealed class Waiter : Component
    {
        public bool Resumed;
        public SceneLoadOperation? Operation;
        protected internal override void OnFirstTick() => StartSequence(Run());
        private IEnumerator Run()
        {
            Operation = World.Scenes.LoadAsync("GamePlay", LoadMode.Additive);
            // Yielding the operation suspends the sequence, so Resumed is set only once the load
            // lets it go on.
            yield return Operation;
            Resumed = true;
        }
    }

    [Fact]
    public void ASequenceCanWaitForALoad()
    {
        var world = WorldWithScenes();
        world.Scenes.Register("Start", s => s.CreateObject("W").AddComponent(new Waiter()));
        world.Scenes.LoadImmediately("Start");
        var w = world.FindFirst<Waiter>()!;
        for (int i = 0; i < 6 && !w.Resumed; i++) world.RunFrame(0.01f);
        Assert.True(w.Resumed);
        Assert.True(w.Operation!.IsDone);
    }

    [Fact]
    public void UnknownSceneNamesAreRejected()
    {
        var world = WorldWithScenes();
        Assert.Throws<ArgumentException>(() => world.Scenes.LoadAsync("Nowhere"));
        // "Level" is already registered, so a second registration throws instead of replacing the
        // first.
        Assert.Throws<ArgumentException>(() => world.Scenes.Register("Level", _ => { }));
    }
}
