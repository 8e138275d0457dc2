// Query cost of the facade against Jitter2 alone on the settled bench level: 1,000 ray casts (50 m, static
// layer), 1,000 sphere casts (r 0.3, 20 m) and 1,000 overlap spheres (r 2) from the same random origins.
// Times are per query (OperationsPerInvoke).
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Mistblade.Engine.Core;
using Mistblade.Engine.Physics;
using JWorld = Jitter2.World;

namespace Mistblade.Benchmarks.Physics;

/// <summary>
/// Builds the bench level as a facade world and as a bare Jitter2 world, steps both in lockstep,
/// then times the same batches of queries on each. Setup fills the origin and direction arrays and
/// the two filters that the benchmarks later only read, so it must run first. Benchmarks are paired
/// by category, each category with its own raw baseline, so a ratio compares only queries of one
/// kind. They return their hit count so that the work cannot be optimised away.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class PhysicsQueryBenchmarks
{
    private const int Queries = 1000;
    private World _facade = null!;
    private PhysicsWorld _physics = null!;
    private JWorld _raw = null!;
    private readonly Vector3[] _origins = new Vector3[Queries];
    private readonly Vector3[] _rayDirections = new Vector3[Queries];
    private readonly Vector3[] _sweepDirections = new Vector3[Queries];
    private readonly Collider[] _overlaps = new Collider[64];
    /// <summary>
    /// Kept between queries, like the collider buffer above, so that result storage does not count
    /// as allocation per query.
    /// </summary>
    private readonly List<IDynamicTreeProxy> _candidates = new(256);
    private DynamicTree.RayCastFilterPre _rawStaticOnly = null!;
    private DynamicTree.SweepCastFilterPost _rawPastStartOverlaps = null!;
    /// <summary>
    /// Must select the same layer as the raw ray filter built in Setup, or the two ray benchmarks
    /// would search different sets of shapes.
    /// </summary>
    private static readonly LayerMask StaticMask = LayerMask.Of(BenchLevel.StaticLayer);

    [GlobalSetup]
    public void Setup()
    {
        _facade = BenchLevel.BuildFacade();
        _physics = _facade.Physics;
        var raw = BenchLevel.BuildRaw();
        _raw = raw.World;
        for (int i = 0; i < 200; i++)
        {
            _facade.RunFrame(0.02f);
            _raw.Step(0.02f, false);
        }
        // The fixed seed gives the same queries in each run, so results stay comparable; adding or
        // reordering draws changes them all.
        var rnd = new Random(99);
        float F() => (float)rnd.NextDouble();
        for (int i = 0; i < Queries; i++)
        {
            _origins[i] = new Vector3(F() * 180 - 90, 1f, F() * 180 - 90);
            // The slight fall brings a ray from height 1 to the floor's top at y = 0 within about
            // 28 m, short of the 50 m limit: 1 / 0.05 = 20 times a vector at most 1.42 long.
            _rayDirections[i] = Vector3.Normalize(new Vector3(F() * 2 - 1, -0.05f, F() * 2 - 1));
            // Level sweeps at height 1 with radius 0.3 stay 0.7 m above the floor, so they hit
            // only what stands on it.
            _sweepDirections[i] = Vector3.Normalize(new Vector3(F() * 2 - 1, 0, F() * 2 - 1));
        }
        _rawStaticOnly = static p => p is RigidBodyShape { RigidBody.Tag: BenchLevel.StaticLayer };
        // A sweep that begins in contact reports Lambda 0; rejecting that hit lets the search go
        // on to the next shape.
        _rawPastStartOverlaps = static r => r.Lambda > 0f;
        // Runs after both filters are set: with a null filter the second count would silently
        // equal the first.
        Console.WriteLine($"// sphere-cast hits of {Queries}: raw {RawSphereCast()}, raw past start overlaps {RawSphereCastPastStartOverlaps()}, facade {FacadeSphereCast()}");
    }

    [GlobalCleanup]
    public void Cleanup() => _raw.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = Queries), BenchmarkCategory("Ray")]
    public int RawRaycast()
    {
        int hits = 0;
        for (int i = 0; i < Queries; i++)
            if (_raw.DynamicTree.RayCast(_origins[i], _rayDirections[i], 50f, _rawStaticOnly, null, out _, out _, out _)) hits++;
        return hits;
    }

    [Benchmark(OperationsPerInvoke = Queries), BenchmarkCategory("Ray")]
    public int FacadeRaycast()
    {
        int hits = 0;
        for (int i = 0; i < Queries; i++)
            if (_physics.Raycast(_origins[i], _rayDirections[i], out _, 50f, StaticMask)) hits++;
        return hits;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Queries), BenchmarkCategory("SphereCast")]
    public int RawSphereCast() => RawSweeps(null);

    /// <summary>
    /// The same query as the facade's in Jitter2 alone: a sweep that starts inside a collider does not stop there
    /// (the bare baseline above ends at such a start, so it does less work than the query the game asks for).
    /// </summary>
    [Benchmark(OperationsPerInvoke = Queries), BenchmarkCategory("SphereCast")]
    public int RawSphereCastPastStartOverlaps() => RawSweeps(_rawPastStartOverlaps);

    private int RawSweeps(DynamicTree.SweepCastFilterPost? post)
    {
        int hits = 0;
        for (int i = 0; i < Queries; i++)
        {
            JVector o = _origins[i], d = _sweepDirections[i];
            if (_raw.DynamicTree.SweepCastSphere(0.3f, in o, in d, 20f, null, post, out _, out _, out _, out _, out _)) hits++;
        }
        return hits;
    }

    [Benchmark(OperationsPerInvoke = Queries), BenchmarkCategory("SphereCast")]
    public int FacadeSphereCast()
    {
        int hits = 0;
        for (int i = 0; i < Queries; i++)
            if (_physics.SphereCast(_origins[i], 0.3f, _sweepDirections[i], out _, 20f)) hits++;
        return hits;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Queries), BenchmarkCategory("OverlapSphere")]
    public int RawOverlapSphere()
    {
        int found = 0;
        var sphere = SupportPrimitives.CreateSphere(2f);
        var identity = JQuaternion.Identity;
        for (int i = 0; i < Queries; i++)
        {
            JVector c = _origins[i];
            // The broad phase takes a box, here 4 m wide, whose corners lie about 3.46 m from the
            // centre, so it also yields shapes outside the 2 m sphere; the narrow phase below
            // drops those.
            var box = new JBoundingBox(c - new JVector(2f), c + new JVector(2f));
            // Query adds to the list, so without clearing it the previous origin's candidates
            // would be tested again.
            _candidates.Clear();
            _raw.DynamicTree.Query(_candidates, in box);
            foreach (var proxy in _candidates)
            {
                var shape = (RigidBodyShape)proxy;
                var q = shape.RigidBody.Orientation;
                var p = shape.RigidBody.Position;
                if (NarrowPhase.Overlap(in sphere, in shape, in identity, in q, in c, in p)) found++;
            }
        }
        return found;
    }

    [Benchmark(OperationsPerInvoke = Queries), BenchmarkCategory("OverlapSphere")]
    public int FacadeOverlapSphere()
    {
        int found = 0;
        for (int i = 0; i < Queries; i++) found += _physics.OverlapSphere(_origins[i], 2f, _overlaps);
        return found;
    }
}
