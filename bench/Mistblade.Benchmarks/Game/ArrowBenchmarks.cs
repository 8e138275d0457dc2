// Arrows: fifty of the player's arrows in flight at once, each with its two trails — one frame of the world (the
// physics steps with each arrow's hit-box test, the after-frame test, the trails sampled) and the trails turned
// into quads as the renderer asks for them. Each iteration looses a fresh volley (outside the measurement) and
// measures 600 frames of it, ten seconds of flight, within the arrows' fifteen. Goal: well under a millisecond, 0 B
// per frame.
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Mistblade.Content;
using Mistblade.Content.Props;
using Mistblade.Engine.Animation;
using Mistblade.Engine.Core;
using Mistblade.Engine.Particles;
using Mistblade.Engine.Physics;
using Mistblade.Game.Fighters;
using Mistblade.Game.Flow;

namespace Mistblade.Benchmarks.Game;

[MemoryDiagnoser]
[InvocationCount(FramesPerVolley)]
public class ArrowBenchmarks
{
    public const int FramesPerVolley = 600;

    public const int Arrows = 50;
    private const float FrameTime = 1f / 60f;


    private World _world = null!;
    private ParticleWorld _fx = null!;
    private PhysicsBody _template = null!;
    private readonly PhysicsBody[] _arrows = new PhysicsBody[Arrows];
    private readonly BillboardView _view = new(new Vector3(0f, 102f, -6f), Quaternion.Identity);

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(1);
        ProjectSettings.Apply(_world);
        var scene = _world.CreateRunningScene("Bench");
        ProjectSettings.ApplyCollisions(_world.Physics);
        // The archer who owns them (the arrows test their boxes only once they have an owner), and a line of
        // soldiers far off their line of flight, so each box finds nothing but the test is made.
        var managers = scene.CreateObject("Managers");
        var game = managers.AddComponent<GameManager>();
        var archer = scene.CreateObject("Player");
        game.Player = archer.AddComponent<AnimationController>();
        archer.AddComponent<Humanoid>();
        for (int i = 0; i < 10; i++)
        {
            var soldier = scene.CreateObject($"Soldier {i}");
            soldier.Layer = ProjectSettings.Enemy;
            soldier.Transform.Position = new Vector3(i * 4f - 18f, 0f, 40f);
            soldier.AddComponent(new CapsuleCollider { Radius = 0.35f, Height = 1.8f, Center = new Vector3(0f, 0.9f, 0f) });
        }
        _template = ArrowKit.PlayerArrowTemplate(_world);
        _fx = ParticleWorld.Of(_world);
    }

    [IterationSetup]
    public void Volley()
    {
        for (int i = 0; i < Arrows; i++)
        {
            if (_arrows[i] != null) _world.Destroy(_arrows[i].SceneObject);
            var start = new Vector3((i % 10) * 0.8f - 3.6f, 100f + (i / 10) * 0.8f, 0f);
            var direction = Vector3.Normalize(new Vector3((i % 10 - 4.5f) * 0.02f, 0.05f, 1f));
            _arrows[i] = _world.Instantiate(_template, start, Quaternion.Identity);
            _arrows[i].Velocity = direction * 80f;
        }
        // A few frames in: the trails have their edges, the first copies' lists their room.
        for (int i = 0; i < 30; i++) _world.RunFrame(FrameTime);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// census: {_fx.Batches.QuadCount} trail quads");
        _world.Shutdown();
    }

    [Benchmark(Description = "50 arrows with trails: one frame + trail quads")]
    public int FrameAndTrails()
    {
        _world.RunFrame(FrameTime);
        return _fx.BuildBatches(_view).QuadCount;
    }
}
