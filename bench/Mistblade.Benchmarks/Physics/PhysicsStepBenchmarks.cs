// Step time of the facade against Jitter2 alone on the same level, in the same run: one facade frame of one
// physics step (walkers' step callbacks, transform sync, simulation, write-back, trigger and contact tracking)
// against setting the walkers' velocities and stepping the bare world.
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Jitter2.Dynamics;
using Mistblade.Engine.Core;
using JWorld = Jitter2.World;

namespace Mistblade.Benchmarks.Physics;

[MemoryDiagnoser]
public class PhysicsStepBenchmarks
{
    private const float Step = 0.02f;
    private World _facade = null!;
    private JWorld _raw = null!;
    private RigidBody[] _rawCharacters = null!;
    private Vector3[] _rawDirections = null!;
    private int _rawStep;

    [GlobalSetup]
    public void Setup()
    {
        _facade = BenchLevel.BuildFacade();
        (_raw, _rawCharacters, _rawDirections) = BenchLevel.BuildRaw();
        for (int i = 0; i < 200; i++)
        {
            FacadeStep();
            RawJitter2Step();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _raw.Dispose();

    [Benchmark(Baseline = true)]
    public void RawJitter2Step()
    {
        for (int i = 0; i < _rawCharacters.Length; i++)
        {
            _rawDirections[i] = BenchLevel.Walk(_rawDirections[i], _rawStep);
            var c = _rawCharacters[i];
            var v = c.Velocity;
            c.Velocity = new Jitter2.LinearMath.JVector(_rawDirections[i].X, v.Y, _rawDirections[i].Z);
        }
        _rawStep++;
        _raw.Step(Step, false);
    }

    [Benchmark]
    public void FacadeStep() => _facade.RunFrame(Step);
}
