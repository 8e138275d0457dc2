// A level of the episode as the player gets it: LoadUntilPlayable builds the level (scene, static batches,
// navigation bake), and runs frames until its mission has loaded the shared gameplay scene beside it and wired it
// (player placed, interface up) — the wait a player sits through behind the fade. Goal: at most 1 s. PlayFrame is
// one whole frame of the playing level (its garrison patrolling, the player standing at his start, the intro
// skipped), headless. Goal: well under the 16.7 ms of a 60 Hz frame, and 0 B per frame.
using BenchmarkDotNet.Attributes;
using Mistblade.Content;
using Mistblade.Engine.Core;
using Mistblade.Game.Cutscenes;
using Mistblade.Game.Flow;

namespace Mistblade.Benchmarks.Levels;

[MemoryDiagnoser]
public class LevelPlayBenchmarks
{
    private const float FrameTime = 1f / 60f;

    [Params("Level01", "Level02", "Level03", "Level04", "Level05", "Level06", "Level07", "Level08", "Level09", "Level10", "Level11", "Level12", "Level13", "Level14", "Level15")]
    public string Level { get; set; } = "Level01";

    private World _world = null!;

    [GlobalSetup(Target = nameof(PlayFrame))]
    public void SetupPlaying()
    {
        _world = LoadUntilPlayable();
        // Past the intro, which a player would skip, and 20 s of patrols.
        TimelineManager.Instance?.SkipCutscene();
        for (int i = 0; i < 1200; i++) Frame(_world);
    }

    [GlobalCleanup(Target = nameof(PlayFrame))]
    public void Cleanup() => _world.Shutdown();

    [Benchmark(Description = "level: build, bake and load the gameplay scene until the mission is wired")]
    public World LoadUntilPlayable()
    {
        var world = new World(1);
        GameContent.Install(world);
        world.Scenes.LoadImmediately(Level);
        var mission = world.FindFirst<Mission>() ?? throw new InvalidOperationException($"{Level} has no mission");
        for (int i = 0; i < 600 && !mission.Initialised; i++) Frame(world);
        if (!mission.Initialised) throw new InvalidOperationException($"{Level}: the mission did not start in 10 s");
        return world;
    }

    [Benchmark(Description = "level: one frame of play")]
    public void PlayFrame() => Frame(_world);

    private static void Frame(World world)
    {
        world.Input.Update((int)world.Time.FrameCount);
        world.RunFrame(FrameTime);
    }
}
