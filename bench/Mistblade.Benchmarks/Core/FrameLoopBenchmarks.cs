// The bare frame loop: 1,000 objects, each with a ticking component and a running timed sequence.
using System.Collections;
using BenchmarkDotNet.Attributes;
using Mistblade.Engine.Core;
using Mistblade.Engine.Storage;
using Mistblade.Engine.Time;

namespace Mistblade.Benchmarks.Core;

/// <summary>
/// Holds two independent benchmarks: one runs world frames over ticking objects whose sequences
/// keep suspending and resuming, the other writes one preference at a time to a store in a
/// temporary directory that Cleanup deletes.
/// </summary>
[MemoryDiagnoser]
public class FrameLoopBenchmarks
{
    private sealed class Ticker : Component
    {
        public float Sum;
        protected internal override void OnTick() => Sum += Time.DeltaTime;
        protected internal override void OnFirstTick() => StartSequence(Loop());

        private IEnumerator Loop()
        {
            // Created once and yielded on every pass, so the endless loop makes no new wait
            // object.
            var wait = Wait.Seconds(0.2f);
            while (true)
            {
                yield return null;
                yield return wait;
            }
        }
    }

    private World _world = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(1);
        var scene = _world.CreateRunningScene("Bench");
        for (int i = 0; i < 1000; i++) scene.CreateObject($"O{i}").AddComponent(new Ticker());
        // Two seconds of frames put the first ticks and the sequence starts outside the
        // measurement.
        for (int i = 0; i < 120; i++) _world.RunFrame(1f / 60f);
    }

    [Benchmark(Description = "frame: 1,000 ticking objects with timed sequences")]
    public void Frame() => _world.RunFrame(1f / 60f);
}

[MemoryDiagnoser]
public class PreferenceStoreBenchmarks
{
    private PreferenceStore _store = null!;
    private string _dir = "";
    private int _value;

    [GlobalSetup]
    public void Setup()
    {
        // The GUID gives each run its own directory, so the recursive delete removes only this
        // run's files.
        _dir = Path.Combine(Path.GetTempPath(), "mistblade-bench-" + Guid.NewGuid().ToString("N"));
        _store = new PreferenceStore(_dir);
        for (int i = 0; i < 40; i++) _store.SetInt($"Key{i}", i);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The value grows with each call, so no write repeats the stored one; the first adds Coins
    /// beside Key0 to Key39.
    /// </summary>
    [Benchmark(Description = "preference write (atomic, 40 keys)")]
    public void Write() => _store.SetInt("Coins", ++_value);
}
