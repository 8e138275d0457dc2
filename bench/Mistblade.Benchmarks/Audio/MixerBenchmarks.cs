// The software mixer: 32 positional sources looping bank clips around a listener, mixed to 48 kHz stereo.
// "one second of audio" is the CPU time to mix 1 s (50 buffers of 20 ms); the goal is under 2% of a core
// (20 ms) with nothing allocated. The frame benchmarks add the per-frame voice update with moving sources,
// and one-shots starting every frame.
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Mistblade.Content.Sounds;
using Mistblade.Engine.Audio;
using Mistblade.Engine.Core;

namespace Mistblade.Benchmarks.Audio;

[MemoryDiagnoser]
public class MixerBenchmarks
{
    private const int Sources = 32;
    private const int BufferFrames = 960; // 20 ms
    private readonly float[] _buffer = new float[BufferFrames * 2];
    private readonly float[] _frameBuffer = new float[800 * 2]; // one 60 Hz frame of output
    private World _world = null!;
    private AudioMixer _mixer = null!;
    private AudioSource[] _sources = null!;
    private AudioClip[] _oneShots = null!;
    private float _angle;
    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        var bank = SoundBank.Shared;
        bank.BuildAll();
        _world = new World(1);
        var scene = _world.CreateRunningScene("Bench");
        var listener = scene.CreateObject("Listener");
        listener.Transform.Position = new Vector3(0, 1.7f, 0);
        listener.AddComponent(new AudioListener());

        string[] looped = [SoundNames.FootstepGrass1, SoundNames.SwordSwing1, SoundNames.HitArmour, SoundNames.HurtGrunt2,
            SoundNames.Splash, SoundNames.BowDraw, SoundNames.SpellFast, SoundNames.MusicCombat];
        _sources = new AudioSource[Sources];
        for (int i = 0; i < Sources; i++)
        {
            var o = scene.CreateObject($"Source{i}");
            float a = i * MathF.Tau / Sources;
            o.Transform.Position = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)) * (2f + i);
            var s = o.AddComponent(new AudioSource
            {
                Clip = bank.Get(looped[i % looped.Length]),
                SpatialBlend = 1f,
                Loop = true,
                Volume = 0.8f,
                Pitch = 0.9f + 0.01f * i, // most voices resample
                MaxDistance = 60f,
            });
            s.Play();
            _sources[i] = s;
        }
        _oneShots = bank.GetList(SoundNames.SwordSwings).ToArray();
        _mixer = AudioSystem.Of(_world).Mixer;
        for (int i = 0; i < 100; i++) { _world.RunFrame(1f / 60f); _mixer.Mix(_buffer); }
    }

    [Benchmark(Description = "mix one second of audio: 32 positional sources, 48 kHz stereo")]
    public void OneSecondOfAudio()
    {
        for (int b = 0; b < 50; b++) _mixer.Mix(_buffer);
    }

    [Benchmark(Description = "frame: 32 moving sources, voice update + 1/60 s of mixing")]
    public void FrameWithMovingSources()
    {
        _angle += 0.01f;
        for (int i = 0; i < Sources; i++)
        {
            float a = _angle + i * MathF.Tau / Sources;
            _sources[i].Transform.Position = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)) * (2f + i);
        }
        _world.RunFrame(1f / 60f);
        _mixer.Mix(_frameBuffer);
    }

    [Benchmark(Description = "frame: 4 one-shots started + voice update + 1/60 s of mixing")]
    public void FrameWithOneShots()
    {
        for (int k = 0; k < 4; k++)
        {
            _sources[_next].PlayOneShot(_oneShots[_next % _oneShots.Length]);
            _next = (_next + 1) % Sources;
        }
        _world.RunFrame(1f / 60f);
        _mixer.Mix(_frameBuffer);
    }
}
