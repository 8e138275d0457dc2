// Baking the navigation mesh of the 200 m level with 300 boxes, grid-aligned or turned.
using BenchmarkDotNet.Attributes;
using Mistblade.Engine.Navigation;

namespace Mistblade.Benchmarks.Navigation;

/// <summary>
/// Times NavigationMesh.Bake alone: Setup generates the level once for each TurnedBoxes value, so
/// placing the boxes stays outside the measurement. The extra bake in Setup only supplies the
/// polygon and island counts it prints.
/// </summary>
[MemoryDiagnoser]
public class NavigationBakeBenchmarks
{
    private NavigationBenchLevel _level = null!;

    [Params(false, true)]
    public bool TurnedBoxes { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _level = new NavigationBenchLevel(TurnedBoxes);
        var mesh = NavigationMesh.Bake(_level.Geometry, _level.Settings);
        Console.WriteLine($"// navigation mesh: {mesh.PolygonCount} polygons, {mesh.IslandCount} islands (turned boxes: {TurnedBoxes})");
    }

    [Benchmark]
    public NavigationMesh Bake() => NavigationMesh.Bake(_level.Geometry, _level.Settings);
}
