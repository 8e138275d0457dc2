// Particles: 2,000 live particles in four systems (steady births and deaths), stepped and turned into camera-
// facing quads as one frame does it; also the same with the fire hitting a collision volume, and the camera kit
// (two shots blending, a shake) for scale. Goal: simulate + build under 0.5 ms, 0 B per frame, one batch per material.
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Mistblade.Engine.Cameras;
using Mistblade.Engine.Core;
using Mistblade.Engine.Particles;
using Mistblade.Engine.Rendering;

namespace Mistblade.Benchmarks.Effects;

/// <summary>
/// Times particle work and camera work in two separate classes. The particle benchmark runs world
/// frames only in Setup, to fill the four systems; after that StepAndBuild drives ParticleWorld
/// directly, so nothing else in a frame is counted. The camera benchmark instead runs the whole
/// world frame, toggling a shot and starting a shake at intervals.
/// </summary>
[MemoryDiagnoser]
public class ParticleBenchmarks
{
    private World _world = null!;
    private ParticleWorld _fx = null!;
    /// <summary>
    /// Fixed for the whole run, looking down by 0.35 radians (about 20 degrees), so only the
    /// particles change between builds.
    /// </summary>
    private readonly BillboardView _view = new(new Vector3(0f, 5f, -9f), Quaternion.CreateFromYawPitchRoll(0f, 0.35f, 0f));

    /// <summary>Whether particles test a collision volume (the fire breath reaching a player).</summary>
    [Params(false, true)]
    public bool Collisions;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(1);
        var scene = _world.CreateRunningScene("Bench");
        var sparks = ParticleMaterials.Create("Sparks", ParticleMaterials.Spark, BlendMode.Additive);
        var smoke = ParticleMaterials.Create("Smoke", ParticleMaterials.Smoke, BlendMode.Transparent);
        for (int i = 0; i < 4; i++)
        {
            var o = scene.CreateObject($"Emitter {i}");
            o.Transform.Position = new Vector3(i * 3f - 4.5f, 1f, 0f);
            // 500 births a second times a mean lifetime of 1 s gives about 500 live particles per
            // system, 2,000 in all. The longest lifetime, 1.1 s, allows about 550, so the cap of
            // 600 does not cut emission; raising the rate or lifetime without the cap would change
            // that.
            o.AddComponent(new ParticleSystem
            {
                Material = i % 2 == 0 ? sparks : smoke,
                RenderMode = i == 0 ? ParticleRenderMode.Stretched : ParticleRenderMode.Billboard,
                StartLifetime = new FloatRange(0.9f, 1.1f),
                StartSpeed = new FloatRange(2f, 5f),
                StartSize = new FloatRange(0.1f, 0.3f),
                StartRotation = new FloatRange(0f, 360f),
                AngularVelocity = new FloatRange(-45f, 45f),
                GravityModifier = 0.3f,
                Drag = 0.5f,
                MaxParticles = 600,
                Emission = { RateOverTime = 500f },
                Shape = { Kind = EmitterShape.Cone, Angle = 20f, Radius = 0.2f },
                SizeOverLifetime = FloatCurve.Linear(1f, 2f),
                ColorOverLifetime = ColorGradient.FadeInOut(0.1f, 0.6f),
                Collision = { Ground = ParticleGround.Plane, Objects = Collisions },
            });
        }
        // The ground plane is tested in both cases, so the two parameter values differ only by the
        // object test and this one collider.
        if (Collisions)
        {
            var target = scene.CreateObject("Player");
            target.Tag = Tags.Player;
            target.Transform.Position = new Vector3(0f, 0f, 3f);
            target.AddComponent(new ParticleCollider());
        }
        _fx = ParticleWorld.Of(_world);
        // Three seconds is well past the longest lifetime of 1.1 s, so births and deaths have
        // balanced out.
        for (int i = 0; i < 180; i++) _world.RunFrame(1f / 60f);
    }

    [Benchmark(Description = "2,000 particles: step + build quads")]
    public int StepAndBuild()
    {
        // Stepping comes first so that the quads show the particles where they have just moved.
        // Returning the count keeps the build's result in use.
        _fx.Step();
        return _fx.BuildBatches(_view).QuadCount;
    }

    /// <summary>
    /// Runs after the measurements and reads what the last build left behind, so the printed census
    /// shows whether the load really was near 2,000 particles.
    /// </summary>
    [GlobalCleanup]
    public void Report() => Console.WriteLine($"// census: {_fx.ParticleCount} particles, {_fx.Batches.NonEmptyCount} batches, {_fx.Batches.QuadCount} quads");
}

[MemoryDiagnoser]
public class CameraKitBenchmarks
{
    private World _world = null!;
    private SceneObject _close = null!;
    private CameraShaker _shaker = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(1);
        var scene = _world.CreateRunningScene("Bench");
        var player = scene.CreateObject("Player");
        var cam = scene.CreateObject("Camera");
        cam.AddComponent(new Camera());
        // A half-second blend against a switch every 60 frames means about 30 frames of blending
        // followed by 30 settled ones.
        cam.AddComponent(new CameraBrain { DefaultBlend = new CameraBlend(CameraBlendStyle.EaseInOut, 0.5f) });
        _shaker = cam.AddComponent(new CameraShaker());
        // This shot stays active throughout, so the brain has one to return to when Close is
        // switched off.
        scene.CreateObject("Wide").AddComponent(new VirtualCamera { Follow = player.Transform, LookAt = player.Transform, FollowDamping = 0.3f });
        _close = scene.CreateObject("Close");
        _close.AddComponent(new VirtualCamera { Priority = 20, Follow = player.Transform, LookAt = player.Transform, FollowOffset = new Vector3(1, 1.7f, -2) });
        // Calls RunFrame and not Frame, so _frame is still 0 afterwards and the first switch falls
        // on the 60th call of the benchmark.
        for (int i = 0; i < 60; i++) _world.RunFrame(1f / 60f);
    }

    [Benchmark(Description = "frame: 2 shots blending every second + a shake")]
    public void Frame()
    {
        // Call 60 switches Close off, call 120 switches it on again, each with a new shake. The
        // reported time is therefore an average over switching, blending and settled frames.
        if (++_frame % 60 == 0)
        {
            _close.SetActive(!_close.ActiveSelf);
            _shaker.ShakeOnce(2f, 10f, 0.1f, 0.5f);
        }
        _world.RunFrame(1f / 60f);
    }
}
