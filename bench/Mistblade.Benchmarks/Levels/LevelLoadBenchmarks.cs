// Loading a level of the episode: building its scene (terrain, structures, props, foliage, water, markers),
// merging the static geometry, baking the navigation mesh and starting the scene, in a fresh world each time
// (so no cached bake). The setup also prints what the level costs to draw: its triangles, batches, the most
// triangles any player-height camera sees (the renderer's frustum test), and the navigation mesh.
using BenchmarkDotNet.Attributes;
using Mistblade.Content;
using Mistblade.Content.Levels.Kit;
using Mistblade.Engine.Core;
using Mistblade.Engine.Rendering;

namespace Mistblade.Benchmarks.Levels;

[MemoryDiagnoser]
public class LevelLoadBenchmarks
{
    [Params("Level01", "Level02", "Level03", "Level04", "Level05", "Level06", "Level07", "Level08", "Level09", "Level10", "Level11", "Level12", "Level13", "Level14", "Level15")]
    public string Level { get; set; } = "Level01";

    [GlobalSetup]
    public void Setup()
    {
        var world = Load();
        var layout = world.Scenes.ActiveScene!.GetData<LevelLayout>()!;
        world.RunFrame(1f / 60f);
        int total = 0;
        var drawn = RenderRegistry.Of(world).Renderers;
        foreach (var r in drawn) total += r.Mesh?.TriangleCount ?? 0;
        var busiest = LevelStats.Busiest(world, layout, spacing: 6f);
        Console.WriteLine($"// {Level}: {total} triangles in {drawn.Count} renderers drawn near the start; busiest view {busiest.Triangles} triangles " +
            $"in {busiest.Renderers} draws at {busiest.Position} looking {busiest.Yaw}°; far plane {layout.CameraFar} m; " +
            $"navigation {layout.Navigation!.PolygonCount} polygons; build {layout.BuildSeconds * 1000:0} ms of which bake {layout.BakeSeconds * 1000:0} ms");
        world.Shutdown();
    }

    [Benchmark]
    public World Load() => LoadLevel(Level);

    private static World LoadLevel(string name)
    {
        var world = new World(1);
        GameContent.Install(world);
        world.Scenes.LoadImmediately(name);
        return world;
    }
}
