// Path queries, nearest-point sampling and random reachable points over the 200 m level; each benchmark runs
// 10,000 queries, so the reported time and allocation are per query. The setup also measures path quality: the
// mean ratio of the mesh's path lengths to the reference shortest paths around the same boxes.
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Mistblade.Engine.Core;
using Mistblade.Engine.Navigation;

namespace Mistblade.Benchmarks.Navigation;

/// <summary>
/// Setup bakes one mesh for each TurnedBoxes value and draws the starts, goals and sample points
/// beforehand, so the benchmarks time mesh queries rather than input generation. MeasureQuality
/// then compares the first 200 pairs with the level's own visibility-graph search. Each benchmark
/// returns its number of successes, which keeps the queries from being optimised away as unused
/// work.
/// </summary>
[MemoryDiagnoser]
public class NavigationQueryBenchmarks
{
    private const int Queries = 10_000;
    private const int QualityPairs = 200;

    private NavigationMesh _mesh = null!;
    private Vector3[] _from = null!, _to = null!, _samples = null!;
    private readonly NavigationPath _path = new();
    private GameRandom _random = null!;

    [Params(false, true)]
    public bool TurnedBoxes { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var level = new NavigationBenchLevel(TurnedBoxes);
        _mesh = NavigationMesh.Bake(level.Geometry, level.Settings);
        _from = level.FreePoints(Queries);
        // Continues the random sequence that placed the boxes and the starts, so the goals are
        // different points; reordering these calls changes the measured pairs.
        _to = level.FreePoints(Queries);
        _samples = new Vector3[Queries];
        var jitter = new GameRandom(99);
        // The offset from a free floor point can reach (1.5, 1.5, 1.5), about 2.6 m, which is more
        // than the 2 m passed to SamplePosition, so a free start does not by itself guarantee a
        // hit.
        for (int i = 0; i < Queries; i++) _samples[i] = _from[i] + new Vector3(jitter.Range(-1.5f, 1.5f), jitter.Range(-0.5f, 1.5f), jitter.Range(-1.5f, 1.5f));
        _random = new GameRandom(7);
        MeasureQuality(level);
    }

    private void MeasureQuality(NavigationBenchLevel level)
    {
        double sum = 0, worst = 0;
        int measured = 0, skipped = 0, complete = 0;
        long corners = 0;
        for (int i = 0; i < QualityPairs; i++)
        {
            _mesh.CalculatePath(_from[i], _to[i], NavigationAreas.AllAreas, _path);
            if (_path.Status != NavigationPathStatus.Complete) { skipped++; continue; }
            complete++;
            corners += _path.CornerCount;
            // The bound prunes the reference search: for a 20 m path only routes under 20.9 m are
            // looked for. Infinity means none was found below it, and the pair then enters the
            // mean with ratio 1.
            float reference = level.ReferenceLength(_from[i], _to[i], _path.Length * 1.02f + 0.5f);
            double ratio = float.IsPositiveInfinity(reference) ? 1.0 : _path.Length / reference;
            sum += ratio;
            worst = Math.Max(worst, ratio);
            measured++;
        }
        Console.WriteLine($"// path quality (turned boxes: {TurnedBoxes}): mean length ratio {sum / measured:F4}, worst {worst:F4}, over {measured} complete paths ({skipped} not complete), {corners / (double)Math.Max(1, complete):F1} corners per path");
    }

    [Benchmark(OperationsPerInvoke = Queries)]
    public int PathQuery()
    {
        int complete = 0;
        for (int i = 0; i < Queries; i++)
            if (_mesh.CalculatePath(_from[i], _to[i], NavigationAreas.AllAreas, _path) && _path.Status == NavigationPathStatus.Complete) complete++;
        return complete;
    }

    [Benchmark(OperationsPerInvoke = Queries)]
    public int SamplePosition()
    {
        int found = 0;
        for (int i = 0; i < Queries; i++)
            if (_mesh.SamplePosition(_samples[i], 2f, NavigationAreas.AllAreas, out _)) found++;
        return found;
    }

    [Benchmark(OperationsPerInvoke = Queries)]
    public int RandomReachablePoint()
    {
        int found = 0;
        for (int i = 0; i < Queries; i++)
            if (_mesh.RandomReachablePoint(_from[i], 10f, NavigationAreas.AllAreas, _random, out _)) found++;
        return found;
    }
}
