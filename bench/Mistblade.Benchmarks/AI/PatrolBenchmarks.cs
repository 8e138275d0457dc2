// The patrol yard with 25 more soldiers (30 in all): rings of four waypoints and random patrols spread over the
// yard, every soldier walking its patrol, pausing at its stops and looking twice a second, beside the player, the
// managers, physics and animation: the simulation of one whole frame, headless. Without Engaged the player is hidden
// (the soldiers look and find no one); with it he stands in the middle of the yard in plain sight (and cannot die),
// so every soldier that sees him chases, takes its turn with the token and strikes. The set-up also counts sight checks and behaviour-loop steps per soldier per second
// over ten seconds, against the schedule of 2 and 5. Goal: at most 2 ms per frame and 0 B per frame.
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Mistblade.Content;
using Mistblade.Content.Enemies;
using Mistblade.Content.Scenes;
using Mistblade.Engine.Core;
using Mistblade.Game.Flow;
using Mistblade.Game.AI;
using PlayerCharacter = Mistblade.Game.Player.Player;

namespace Mistblade.Benchmarks.AI;

using AI = Mistblade.Game.AI.AI;

[MemoryDiagnoser]
public class PatrolBenchmarks
{
    private const float Dt = 1f / 60f;

    /// <summary>The player stands among the soldiers (true) or far from every cone (false).</summary>
    [Params(false, true)]
    public bool Engaged;

    private World _world = null!;
    private readonly List<Enemy> _soldiers = new();

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(1);
        GameContent.Install(_world);
        var scene = _world.Scenes.LoadImmediately(PatrolYardScene.Name);
        // 25 more: a 5 x 5 grid of posts 7 m apart; every other one walks a ring around its post, the rest wander.
        for (int i = 0; i < 25; i++)
        {
            var post = new Vector3(-14f + i % 5 * 7f, 0f, -14f + i / 5 * 7f);
            // The grid's north-west post falls on the watchtower: that soldier stands beside it instead of inside it.
            var fromTower = post - PatrolYardScene.PlatformCenter;
            if (MathF.Abs(fromTower.X) < PatrolYardScene.PlatformSize && MathF.Abs(fromTower.Z) < PatrolYardScene.PlatformSize)
                post.X = PatrolYardScene.PlatformCenter.X + PatrolYardScene.PlatformSize;
            float yaw = i * 47f % 360f;
            if (i % 2 == 0)
            {
                Vector3[] ring = [post + new Vector3(-2f, 0f, -2f), post + new Vector3(2f, 0f, -2f), post + new Vector3(2f, 0f, 2f), post + new Vector3(-2f, 0f, 2f)];
                SoldierKit.Soldier(scene, $"Extra {i + 1}", post, yaw, skin: i % 3, waypoints: ring, idleTime: 3f);
            }
            else SoldierKit.Soldier(scene, $"Extra {i + 1}", post, yaw, skin: i % 3, patrolCenter: post, patrolRadius: 3f, idleTime: 3f);
        }
        _world.FindAll(_soldiers);
        for (int i = 0; i < 120; i++) Frame(); // the level starts: the gameplay scene comes in, the player's model, the first patrol steps
        var player = _world.FindFirst<PlayerCharacter>()!;
        if (Engaged)
        {
            player.Transform.Position = new Vector3(0f, 0f, -7f);
            player.maxhealth = player.health = 1e9f;
        }
        else
        {
            GameManager.Instance!.Hide(true); // out of every soldier's sight: they look and find no one
        }
        for (int i = 0; i < 600; i++) Frame(); // 10 s: patrols under way (and the engaged soldiers in the fight)

        int checks = _soldiers.Sum(s => s.SightChecks), steps = _soldiers.Sum(s => s.BehaviorSteps);
        const int frames = 600;
        for (int i = 0; i < frames; i++) Frame();
        float seconds = frames * Dt;
        Console.WriteLine($"// {_soldiers.Count} soldiers over {seconds:0} s: {(_soldiers.Sum(s => s.SightChecks) - checks) / (float)_soldiers.Count / seconds:0.00} sight checks " +
            $"and {(_soldiers.Sum(s => s.BehaviorSteps) - steps) / (float)_soldiers.Count / seconds:0.00} behaviour steps per soldier per second " +
            $"(schedule {1f / Enemy.SightInterval:0} and {1f / AI.BehaviorInterval:0}); engaged soldiers: {_soldiers.Count(s => s.Detect)}");
    }

    private void Frame()
    {
        _world.Input.Update((int)_world.Time.FrameCount);
        _world.RunFrame(Dt);
    }

    [Benchmark(Description = "patrol yard: one frame, 30 soldiers patrolling and seeing, the player (Engaged = among them)")]
    public void PatrolFrame() => Frame();
}
