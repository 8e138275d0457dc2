/*
 * Gives audio tests a running world whose sound is read as numbers instead of being played. A test
 * makes a clip with Constant or Sine, places a Source and perhaps a Listener, runs frames on World
 * itself, then calls Mix for stereo output and Peak to measure one channel.
 */
using System.Numerics;
using Mistblade.Engine.Audio;
using Mistblade.Engine.Core;

namespace Mistblade.Engine.Tests.Audio;

/// <summary>A running world with one scene, its audio system, and helpers to make clips and read mixed output.</summary>
internal sealed class AudioFixture
{
    public readonly World World = new(seed: 3);
    public readonly Scene Scene;

    public AudioFixture()
    {
        Scene = World.CreateRunningScene("Audio");
    }

    public AudioSystem System => AudioSystem.Of(World);
    public AudioMixer Mixer => System.Mixer;

    /// <summary>A mono clip holding one value throughout, so the mixed level is that value times the gains.</summary>
    public static AudioClip Constant(float value, float seconds = 1f, string name = "constant") =>
        AudioClip.FromSamples(name, Enumerable.Repeat(value, (int)(seconds * AudioMixer.OutputSampleRate)).ToArray(), 1, AudioMixer.OutputSampleRate);

    public static AudioClip Sine(float amplitude, float hz, float seconds = 1f) =>
        AudioClip.FromSamples("sine", Enumerable.Range(0, (int)(seconds * AudioMixer.OutputSampleRate))
            .Select(i => amplitude * MathF.Sin(MathF.Tau * hz * i / AudioMixer.OutputSampleRate)).ToArray(), 1, AudioMixer.OutputSampleRate);

    /// <summary>
    /// The setup callback runs after the source is placed and attached, so it acts on a component
    /// that already belongs to the scene.
    /// </summary>
    public AudioSource Source(Vector3 position = default, Action<AudioSource>? setup = null)
    {
        var o = Scene.CreateObject("Source");
        o.Transform.Position = position;
        var s = o.AddComponent(new AudioSource());
        setup?.Invoke(s);
        return s;
    }

    public AudioListener Listener(Vector3 position, float yawDegrees = 0f)
    {
        var o = Scene.CreateObject("Listener");
        o.Transform.Position = position;
        o.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(yawDegrees * MathF.PI / 180f, 0f, 0f);
        return o.AddComponent(new AudioListener());
    }

    /// <summary>Mixes <paramref name="frames"/> stereo frames.</summary>
    public float[] Mix(int frames)
    {
        // Two floats per frame, left and right interleaved, because the mixer fills whole stereo
        // frames.
        var buffer = new float[frames * 2];
        Mixer.Mix(buffer);
        return buffer;
    }

    public static float Peak(float[] stereo, int channel, int fromFrame = 0)
    {
        float p = 0f;
        // Channel c of frame f sits at 2f + c, so channel 1 from frame 10 starts at index 21. A
        // start past the end gives 0.
        for (int i = fromFrame * 2 + channel; i < stereo.Length; i += 2) p = MathF.Max(p, MathF.Abs(stereo[i]));
        return p;
    }
}
