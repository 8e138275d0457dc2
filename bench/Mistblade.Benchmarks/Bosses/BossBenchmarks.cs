// The bosses' fights, headless, one whole frame each. WaveFrame: the patrol yard with a wave of 30 fighting the
// player in the middle — 15 flying skulls made by a spawner around him and 15 more soldiers posted round him, every
// one of them engaged, closing in and striking (the player cannot die) — beside the yard's own patrol, the
// managers, physics and animation. With Blows the strikes land on him (each blow's hit pause and recovery are timed
// sequences of their own); without, he is kept in his recovery window, so they swing and miss. Goal: at most 2 ms
// per frame, 0 B per frame in steady play. FightFrame: the
// "BossFights" scene with each boss fight spawned, 20 s into the fight with the player standing at his start (he
// cannot die either): the boss and, in the butcher's yard, his skulls fighting him.
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Mistblade.Content;
using Mistblade.Content.Enemies;
using Mistblade.Content.Scenes;
using Mistblade.Engine.Core;
using Mistblade.Engine.Storage;
using Mistblade.Game.AI;
using Mistblade.Game.Flow;
using PlayerCharacter = Mistblade.Game.Player.Player;

namespace Mistblade.Benchmarks.Bosses;

using AI = Mistblade.Game.AI.AI;

[MemoryDiagnoser]
public class WaveBenchmarks
{
    private const float Dt = 1f / 60f;

    /// <summary>The strikes land on the player (true) or miss him (false).</summary>
    [Params(false, true)]
    public bool Blows { get; set; }

    private World _world = null!;
    private PlayerCharacter _player = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = BossBench.NewWorld();
        var scene = _world.Scenes.LoadImmediately(PatrolYardScene.Name);
        var centre = new Vector3(0f, 0f, -7f);
        for (int i = 0; i < 15; i++)
        {
            float a = i * MathF.Tau / 15f;
            var post = centre + new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)) * 6f;
            SoldierKit.Soldier(scene, $"Wave Soldier {i + 1}", post, yaw: a * 180f / MathF.PI + 180f, skin: i % 3, waypoints: [post], viewAngle: 360f);
        }
        var spawnerObject = scene.CreateObject("Skull Spawner");
        spawnerObject.Transform.Position = centre;
        var spawner = spawnerObject.AddComponent(new EnemySpawner
        {
            SpawnOrigin = spawnerObject.Transform,
            spawnRadius = 8f,
            enemytoSpawn = [new EnemyToSpawn { Quantity = 15, FighterTemplate = BossKit.SkullTemplate(_world) }],
        });
        for (int i = 0; i < 120; i++) BossBench.Frame(_world, Dt); // the gameplay scene comes in
        _player = _world.FindFirst<PlayerCharacter>()!;
        _player.Transform.Position = centre;
        _player.maxhealth = _player.health = 1e9f;
        spawner.Spawn();
        for (int i = 0; i < 900; i++) WaveFrame(); // 15 s: the wave arrives and fights
        var fighters = new List<AI>();
        _world.FindAll(fighters);
        Console.WriteLine($"// {fighters.Count(f => f.Detect && !f.isDead)} fighters engaged with the player, {fighters.Count(f => f.isDead)} dead");
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Shutdown();

    [Benchmark(Description = "wave: one frame, 15 skulls and 15 soldiers fighting the player, beside the yard's patrol")]
    public void WaveFrame()
    {
        if (!Blows) _player.Damaged = true;
        BossBench.Frame(_world, Dt);
    }
}

[MemoryDiagnoser]
public class BossFightBenchmarks
{
    private const float Dt = 1f / 60f;

    /// <summary>The boss fight (the stored "SelectedBoss").</summary>
    [Params(0, 1, 2)]
    public int Fight { get; set; }

    private World _world = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = BossBench.NewWorld();
        _world.GetService<PreferenceStore>()!.SetInt(PreferenceKeys.SelectedBoss, Fight);
        _world.GetService<PreferenceStore>()!.SetInt(PreferenceKeys.Bosses, 1);
        _world.Scenes.LoadImmediately(GameManager.BossFightsScene);
        var mission = _world.FindFirst<Mission>()!;
        for (int i = 0; i < 600 && !mission.Initialised; i++) BossBench.Frame(_world, Dt);
        var player = _world.FindFirst<PlayerCharacter>()!;
        player.maxhealth = player.health = 1e9f;
        for (int i = 0; i < 1200; i++) BossBench.Frame(_world, Dt); // 20 s of the fight
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Shutdown();

    [Benchmark(Description = "boss fight: one frame, the boss fighting the player")]
    public void FightFrame() => BossBench.Frame(_world, Dt);
}

internal static class BossBench
{
    public static World NewWorld()
    {
        var world = new World(1);
        GameContent.Install(world);
        // Kept in memory: a benchmark's worlds leave no folders behind.
        world.AddService(new PreferenceStore(null));
        return world;
    }

    public static void Frame(World world, float dt)
    {
        world.Input.Update((int)world.Time.FrameCount);
        world.RunFrame(dt);
    }
}
