// Animation evaluation: 40 mannequins of the cast (19 bones, ~25 rigid parts each) on a three-layer controller —
// locomotion blend tree, an upper-body override layer and an additive breathing layer — whose parameters change
// every frame. Reported per character (OperationsPerInvoke = 40); the goal is at most 15 µs and 0 B.
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Mistblade.Content.Animation;
using Mistblade.Content.Characters;
using Mistblade.Engine.Animation;
using Mistblade.Engine.Core;

namespace Mistblade.Benchmarks.Animation;

/// <summary>
/// Measures character animation in two ways over the same 40-character grid. The first class calls
/// the animation system directly, so its world never runs a frame, while the second goes through
/// the world's frame and pays for everything in it. In both, Setup spawns the cast, stores each
/// controller in _controllers and steps past the start-up, and it must finish before the benchmark
/// method runs. Each Step then advances _frame, derives the controllers' parameters from it and
/// evaluates once. Since inputs come from the frame count and not a clock, the same frame number
/// gives the same parameter targets on every run.
/// </summary>
[MemoryDiagnoser]
public class AnimationBenchmarks
{
    private const int Characters = 40;
    private World _world = null!;
    private AnimationSystem _system = null!;
    private readonly AnimationController[] _controllers = new AnimationController[Characters];
    private int _frame;

    /// <summary>Three busy layers over the shared humanoid clips.</summary>
    private static ControllerDefinition ThreeLayers()
    {
        var clips = HumanoidClips.Shared;
        var c = new ControllerBuilder("Bench").Floats("Forward", "Turn").Trigger("Attack");
        var baseLayer = c.Layer("Base");
        // Turn is the first axis and Forward the second. Step aims Turn between -0.4 and 0.4 and
        // Forward between 0 and 1, so the targets stay inside the strafe points at ±0.5 and never
        // reach the WalkBack point at -0.5.
        var grounded = baseLayer.State("Grounded", new BlendTree2D("Turn", "Forward")
            .Add(clips.Idle, 0, 0).Add(clips.Walk, 0, 0.5f).Add(clips.Run, 0, 1f).Add(clips.WalkBack, 0, -0.5f)
            .Add(clips.StrafeLeft, -0.5f, 0).Add(clips.StrafeLeft, 0.5f, 0, mirror: true));
        var attack = baseLayer.State("Attack1", clips.Attack1);
        grounded.To(attack).When("Attack").FixedDuration(0.1f);
        // The way back needs no trigger, only the clip's progress. Without it a character would
        // stay in Attack1 after its first attack, and the blend tree would drop out of the
        // measurement.
        attack.To(grounded).ExitTime(0.9f).FixedDuration(0.15f);
        c.Layer("Upper", 0.7f, LayerBlending.Override, BoneMask.HumanoidUpperBody()).State("Guard", clips.CombatIdle);
        c.Layer("Breath", 0.5f, LayerBlending.Additive).State("Breathe", clips.Talk);
        return c.Build();
    }

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(1);
        var scene = _world.CreateRunningScene("Bench");
        // Built once and passed to every Spawn, so all 40 characters run the same layers whichever
        // cast member they are.
        var definition = ThreeLayers();
        var cast = new[] { Cast.Kage, Cast.Hana, Cast.Tetsu, Cast.Soldier, Cast.Samurai };
        for (int i = 0; i < Characters; i++)
        {
            var who = cast[i % cast.Length];
            // Eight to a row, 2 m apart: i = 13 is a Soldier (13 % 5 = 3) at x = 10, z = 2.
            var character = who.Spawn(scene, new Vector3(i % 8 * 2f, 0, i / 8 * 2f), controller: definition);
            _controllers[i] = character.GetComponent<AnimationController>()!;
        }
        _system = AnimationSystem.Of(_world);
        // 240 steps exceed the 150-frame attack cycle, so every character has been triggered at
        // least once before measuring starts.
        for (int i = 0; i < 240; i++) Step();
    }

    private void Step()
    {
        _frame++;
        float t = _frame / 60f;
        for (int i = 0; i < Characters; i++)
        {
            var c = _controllers[i];
            // Adding i to the phase puts the characters at different points of the blend tree in
            // the same frame.
            c.SetFloat("Forward", 0.5f + 0.5f * MathF.Sin(t * 0.7f + i), 0.1f, 1f / 60f);
            c.SetFloat("Turn", 0.4f * MathF.Sin(t * 0.3f + i * 0.5f), 0.1f, 1f / 60f);
            // Character 0 attacks at frame 150, character 1 at 137, character 2 at 124. 13 and 150
            // share no factor, so at most one of the 40 is triggered in any frame and the
            // transition cost is spread out.
            if ((_frame + i * 13) % 150 == 0) c.SetTrigger("Attack");
        }
        _system.Evaluate(1f / 60f, 1f / 60f);
    }

    [Benchmark(OperationsPerInvoke = Characters, Description = "animation: one character of 40 (19 bones, 3 layers)")]
    public void EvaluatePerCharacter() => Step();
}

/// <summary>
/// The cast's own controllers (ninja: 5 layers; soldiers: 4) with their hooks and events, attacking and being hit in
/// turn, evaluated through the world's frame (animation phase included with everything else the frame does).
/// </summary>
[MemoryDiagnoser]
public class CastControllerBenchmarks
{
    private const int Characters = 40;
    private World _world = null!;
    private readonly AnimationController[] _controllers = new AnimationController[Characters];
    private int _frame;

    /// <summary>
    /// A target for events raised while the frame runs: nothing in this class calls the two methods
    /// directly. Each only increments a counter, so receiving an event allocates nothing here.
    /// </summary>
    private sealed class Receiver : Component
    {
        public int Steps, Slashes;
        public void FootStep() => Steps++;
        public void SwordSlash() => Slashes++;
    }

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(1);
        var scene = _world.CreateRunningScene("Bench");
        var cast = new[] { Cast.Kage, Cast.Soldier, Cast.Hana, Cast.Samurai, Cast.Tetsu, Cast.Butcher, Cast.ArcherSoldier };
        for (int i = 0; i < Characters; i++)
        {
            var character = cast[i % cast.Length].Spawn(scene, new Vector3(i % 8 * 2f, 0, i / 8 * 2f));
            character.AddComponent(new Receiver());
            _controllers[i] = character.GetComponent<AnimationController>()!;
            // Keeps the clips' own movement from carrying characters off their grid places over a
            // long run.
            _controllers[i].ApplyRootMotion = false;
        }
        for (int i = 0; i < 600; i++) Step();
    }

    private void Step()
    {
        _frame++;
        float t = _frame / 60f;
        for (int i = 0; i < Characters; i++)
        {
            var c = _controllers[i];
            c.SetFloat("Forward", 0.5f + 0.5f * MathF.Sin(t * 0.5f + i), 0.1f, 1f / 60f);
            // Integer division flips the mode every 300 frames (5 s), and neighbours hold opposite
            // values: character 0 is in battle mode up to frame 299 while character 1 is not, then
            // they swap.
            c.SetBool("BattleMode", (_frame / 300 + i) % 2 == 0);
            // A 4-second cycle shifted by 17 frames per character: character 1 gets its three
            // attack triggers at frames 223, 253 and 278.
            int beat = (_frame + i * 17) % 240;
            if (beat == 0 || beat == 30 || beat == 55) c.SetTrigger("Attack");
            // Both are set before RunFrame, so the type is in place when the trigger is evaluated.
            // Each character keeps one type, 0 to 4.
            if (beat == 150) { c.SetInt("DamageType", i % 5); c.SetTrigger("Damage"); }
        }
        _world.RunFrame(1f / 60f);
    }

    [Benchmark(OperationsPerInvoke = Characters, Description = "frame: one character of 40 on the cast's controllers (hooks, events)")]
    public void FramePerCharacter() => Step();
}

