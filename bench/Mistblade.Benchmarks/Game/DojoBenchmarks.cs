// The dojo with 30 more training fighters in 15 facing pairs, swinging at each other every 1.5 s (hit pauses,
// reactions, hurt sounds, blood, sparks and floating texts included), besides the level's own three fighters and
// the player: the simulation of one whole frame (input, ticks, sequences, animation, physics steps, late tick,
// cameras, audio mixing), headless. The fighters never die (their health is out of reach), so the frame is in its
// steady state. Goal: at most 1.5 ms per frame and 0 B per frame.
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Mistblade.Content;
using Mistblade.Content.Scenes;
using Mistblade.Engine.Core;
using Mistblade.Game.Fighters;

namespace Mistblade.Benchmarks.Game;

[MemoryDiagnoser]
public class DojoBenchmarks
{
    private const int Pairs = 15;

    /// <summary>Out of reach of a few minutes of blows, and still exact in single precision (so every hit shows).</summary>
    private const float Health = 100_000f;

    /// <summary>Seconds between two swings of one fighter (0 for a run without blows).</summary>
    [Params(1.5f, 1e6f)]
    public float Swing;
    private World _world = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(1);
        GameContent.Install(_world);
        var scene = _world.Scenes.LoadImmediately(DojoScene.Name);
        for (int i = 0; i < Pairs; i++)
        {
            // Three columns of five pairs on the open floor east of the steps, 0.9 m apart face to face (in reach of the first cut).
            float x = 10.5f + i % 3 * 4f, z = -16f + i / 3 * 6f;
            var a = DojoScene.TrainingFighter(scene, $"Pair {i + 1} A", new Vector3(x, 0, z), 90f, Health, firstSwing: 1f + i * 0.1f, skin: 0);
            var b = DojoScene.TrainingFighter(scene, $"Pair {i + 1} B", new Vector3(x + 0.9f, 0, z), 270f, Health, firstSwing: 1.7f + i * 0.1f, skin: 1);
            a.GetComponent<SparringPartner>()!.Interval = Swing;
            b.GetComponent<SparringPartner>()!.Interval = Swing;
        }
        for (int i = 0; i < 900; i++) Frame(); // 15 s: dissolve-ins over, every pair has traded blows
    }

    private void Frame()
    {
        _world.Input.Update((int)_world.Time.FrameCount);
        _world.RunFrame(1f / 60f);
    }

    [Benchmark(Description = "dojo: one frame, 33 training fighters (15 pairs; Swing = seconds between blows) and the player")]
    public void DojoFrame() => Frame();
}
