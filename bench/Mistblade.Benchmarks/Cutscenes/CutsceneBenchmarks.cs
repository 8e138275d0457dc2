// Cutscene playback: 10 players at once, each looping a timeline over two mannequins of the cast whose controllers
// have no definition (so the frame's animation cost is the cutscene's own): two animation tracks of humanoid clips
// (19 bones, eased), a transform move, an activation span, a keyed camera move onto a plain object and a signal
// track. Measured through the world's frame; reported per player (OperationsPerInvoke = 10). Goal: 0 B per frame.
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Mistblade.Content.Animation;
using Mistblade.Content.Characters;
using Mistblade.Engine.Animation;
using Mistblade.Engine.Core;
using Mistblade.Engine.Cutscenes;

namespace Mistblade.Benchmarks.Cutscenes;

[MemoryDiagnoser]
public class CutsceneBenchmarks
{
    private const int Players = 10;
    private World _world = null!;

    /// <summary>Counts the signals it receives (a marker that reaches nobody would log).</summary>
    public sealed class Receiver : Component
    {
        public int Count;
        public void Beat(int value) => Count += value;
    }

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(1);
        var scene = _world.CreateRunningScene("Bench");
        var clips = HumanoidClips.Shared;
        var timeline = new TimelineBuilder("Bench duel")
            .Animation("Player", a => a.Play(0f, clips.Attack1, easeIn: 0.1f, easeOut: 0.2f).Play(1f, clips.Victory, easeIn: 0.2f))
            .Animation("Enemy", a => a.Play(0.2f, clips.Death, easeIn: 0.1f, hold: true))
            .Transform("Player", t => t.Move(0f, 0.5f, new[] { new PositionKey(0f, Vector3.Zero), new PositionKey(0.5f, new Vector3(0, 0, 0.3f)) }),
                TransformSpace.CutscenePlayer)
            .Activation("Prop", a => a.Span(0.5f, 2f))
            .Camera("Camera", c => c.Move(0f, 3f, new[] { new PositionKey(0f, new Vector3(0, 2, -4)), new PositionKey(3f, new Vector3(2, 3, -3)) },
                new[] { new PositionKey(0f, new Vector3(0, 1, 0)) }, space: TransformSpace.CutscenePlayer))
            .Signals("Prop", s => s.At(0.25f, "Beat", 1).At(1.25f, "Beat", 2).At(2.5f, "Beat", 3))
            .Duration(3f)
            .Build();
        for (int i = 0; i < Players; i++)
        {
            var at = new Vector3(i * 4f, 0, 0);
            var player = Cast.Kage.Spawn(scene, at, controller: null).GetComponent<AnimationController>()!;
            var enemy = Cast.Soldier.Spawn(scene, at + new Vector3(1.5f, 0, 0), yawDegrees: 180f).GetComponent<AnimationController>()!;
            player.Definition = enemy.Definition = null;
            var prop = scene.CreateObject($"Prop {i}");
            prop.AddComponent<Receiver>();
            var camera = scene.CreateObject($"Camera {i}");
            var director = scene.CreateObject($"Director {i}");
            director.Transform.Position = at;
            var cutscene = director.AddComponent(new CutscenePlayer { WrapMode = CutsceneWrapMode.Loop });
            cutscene.SetBinding("Player", player);
            cutscene.SetBinding("Enemy", enemy);
            cutscene.SetBinding("Prop", prop);
            cutscene.SetBinding("Camera", camera);
            cutscene.Timeline = timeline;
            cutscene.Time = i * 0.27f;
            cutscene.Play();
        }
        // Warm up past a few loops so every path (wraps, spans, markers) has run.
        for (int i = 0; i < 600; i++) _world.RunFrame(1f / 60f);
    }

    [Benchmark(OperationsPerInvoke = Players, Description = "cutscene: one player of 10 (6 tracks, 2 rigs of 19 bones), per frame")]
    public void FramePerPlayer() => _world.RunFrame(1f / 60f);
}
