// One frame of 30 agents chasing a moving target over the 200 m level (each re-plans every frame, as fighters
// chasing the player do): time and allocation per frame.
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Mistblade.Engine.Core;
using Mistblade.Engine.Navigation;

namespace Mistblade.Benchmarks.Navigation;

[MemoryDiagnoser]
public class NavigationAgentBenchmarks
{
    private const int Agents = 30;

    private sealed class Chaser : Component
    {
        public NavigationAgent Agent = null!;
        public Transform Target = null!;

        protected internal override void OnTick() => Agent.SetDestination(Target.Position);
    }

    private World _world = null!;
    private SceneObject _target = null!;
    private float _angle;

    [GlobalSetup]
    public void Setup()
    {
        var level = new NavigationBenchLevel(turned: true);
        _world = new World(1);
        var scene = _world.CreateRunningScene("Level");
        NavigationSystem.Of(_world).Bake(scene, level.Geometry, level.Settings);
        _target = scene.CreateObject("Target");
        _target.Transform.Position = level.FreePoints(1)[0];
        var starts = level.FreePoints(Agents);
        for (int i = 0; i < Agents; i++)
        {
            var o = scene.CreateObject($"Fighter{i}");
            o.Transform.Position = starts[i];
            var agent = o.AddComponent(new NavigationAgent { StoppingDistance = 1.5f });
            o.AddComponent(new Chaser { Agent = agent, Target = _target.Transform });
        }
        for (int i = 0; i < 300; i++) Frame();
    }

    [Benchmark]
    public void Frame()
    {
        // The target walks a circle so every agent's destination moves each frame.
        _angle += 0.01f;
        var p = _target.Transform.Position;
        _target.Transform.Position = new Vector3(p.X + MathF.Cos(_angle) * 0.05f, p.Y, p.Z + MathF.Sin(_angle) * 0.05f);
        _world.RunFrame(1f / 60f);
    }
}
