// Instruments for the stings and music: a koto-like plucked string, a breathy bamboo flute, taiko drums and a
// drone pad, each rendered as a mono note; and a stereo mix bus with pan and a reverb send.
namespace Mistblade.Content.Sounds;

/// <summary>A stereo bus: mono notes are added with a pan and a reverb send, then rendered with the room.</summary>
internal sealed class StereoMix(int frames)
{
    public readonly float[] Left = new float[frames], Right = new float[frames];
    private readonly float[] _send = new float[frames];

    public int Frames => Left.Length;

    /// <summary>
    /// Adds a mono note at <paramref name="at"/> seconds; <paramref name="pan"/> -1 left .. 1 right (constant power).
    /// The note's last milliseconds are faded unless <paramref name="fadeOut"/> is false (a drone that must run into a loop's start).
    /// </summary>
    public void Add(float[] note, float at, float gain, float pan = 0f, float send = 0f, bool fadeOut = true)
    {
        int start = Dsp.Samples(at);
        float angle = (pan + 1f) * MathF.PI / 4f;
        float gl = MathF.Cos(angle) * MathF.Sqrt(2f) * gain, gr = MathF.Sin(angle) * MathF.Sqrt(2f) * gain;
        int fade = fadeOut ? Math.Min(note.Length, Dsp.Samples(0.005f)) : 0; // a note always ends in silence, whatever its buffer length
        for (int i = 0; i < note.Length && start + i < Left.Length; i++)
        {
            if (start + i < 0) continue;
            int fromEnd = note.Length - 1 - i;
            float x = fromEnd < fade ? note[i] * fromEnd / fade : note[i];
            Left[start + i] += x * gl;
            Right[start + i] += x * gr;
            _send[start + i] += x * gain * send;
        }
    }

    /// <summary>Runs the reverb over the sends and returns interleaved stereo.</summary>
    public float[] Render(float roomSize = 0.82f, float damping = 0.35f, float wet = 1f)
    {
        var room = new Reverb(roomSize, damping);
        for (int i = 0; i < Left.Length; i++)
        {
            room.Process(_send[i], out float l, out float r);
            Left[i] += l * wet;
            Right[i] += r * wet;
        }
        return Dsp.Interleave(Left, Right);
    }
}

internal static class Instruments
{
    /// <summary>A koto-like pluck: a bright string with a wooden body knock at the attack.</summary>
    public static float[] Koto(float midi, float seconds, Rng rng, float brightness = 0.8f)
    {
        var note = new float[Dsp.Samples(seconds)];
        float hz = Dsp.Note(midi);
        var str = new PluckedString(hz, brightness, 0.9985f, rng);
        var body = new Svf();
        var tone = new Svf();
        for (int i = 0; i < note.Length; i++)
        {
            float t = Dsp.Time(i);
            float s = str.Next();
            float knock = i < Dsp.Samples(0.01f) ? rng.Bipolar() * (1f - t / 0.01f) * 0.3f : 0f;
            body.Process(knock + s * 0.15f, 240f, 2f);
            float y = tone.LowPass(s, 3000f + 2000f * brightness) + body.Band * 0.4f;
            float release = t > seconds - 0.08f ? (seconds - t) / 0.08f : 1f;
            note[i] = y * release * Dsp.Perc(t, 0.001f, seconds * 0.45f);
        }
        return note;
    }

    /// <summary>
    /// A breathy bamboo flute note, gliding in from <paramref name="fromMidi"/>, with a breath chiff at the
    /// start and a vibrato that grows as the note is held.
    /// </summary>
    public static float[] Flute(float midi, float seconds, Rng rng, float fromMidi = float.NaN, float breathiness = 1f)
    {
        float release = 0.14f;
        var note = new float[Dsp.Samples(seconds + release)];
        float hz = Dsp.Note(midi), fromHz = float.IsNaN(fromMidi) ? hz * 0.985f : Dsp.Note(fromMidi);
        Osc f1 = new(), f2 = new(), f3 = new(), vib = new();
        Svf breathBand = new(), chiff = new();
        var air = new OnePole();
        float wobble = 0f;
        for (int i = 0; i < note.Length; i++)
        {
            float t = Dsp.Time(i);
            wobble += (rng.Bipolar() * 0.01f - wobble) * 0.001f;
            float glide = t < 0.07f ? Dsp.Glide(t, fromHz, hz, 0.07f) : hz;
            float depth = 0.007f * Dsp.SmoothStep((t - 0.25f) / 0.5f);
            float f = glide * (1f + depth * vib.Sine(5.2f) + wobble);
            float tone = f1.Sine(f) + 0.32f * f2.Sine(f * 2f) + 0.1f * f3.Sine(f * 3f);
            float noise = rng.Bipolar();
            float breath = breathBand.BandPass(noise, f * 2f, 3f) / 3f * 0.5f + air.HighPass(noise, 3000f) * 0.06f;
            float onset = chiff.BandPass(noise, 2500f, 1f) * Dsp.Perc(t, 0.004f, 0.04f) * 0.6f;
            float swell = Dsp.Ahr(t, 0.06f, seconds, seconds + release) * (0.85f + 0.15f * MathF.Exp(-t / 0.15f));
            note[i] = (tone * 0.7f + breath * breathiness) * swell + onset * breathiness;
        }
        return note;
    }

    public enum Drum { Odaiko, Shime, Rim }

    /// <summary>A taiko stroke: the big drum booms and drops in pitch, the small tight drum cracks, the rim clicks.</summary>
    public static float[] Taiko(Drum kind, Rng rng, float strength = 1f)
    {
        float seconds = kind == Drum.Odaiko ? 1.2f : kind == Drum.Shime ? 0.35f : 0.12f;
        var note = new float[Dsp.Samples(seconds)];
        Osc skin = new(0.25), overtone = new(0.25);
        Svf stick = new(), shell = new();
        float hz0, hz1, decay, over, stickHz, stickDecay;
        switch (kind)
        {
            case Drum.Odaiko: hz0 = 92f; hz1 = 58f; decay = 0.32f; over = 0.35f; stickHz = 900f; stickDecay = 0.02f; break;
            case Drum.Shime: hz0 = 390f; hz1 = 330f; decay = 0.06f; over = 0.4f; stickHz = 2200f; stickDecay = 0.012f; break;
            default: hz0 = 1800f; hz1 = 1700f; decay = 0.012f; over = 0.5f; stickHz = 3500f; stickDecay = 0.006f; break;
        }
        for (int i = 0; i < note.Length; i++)
        {
            float t = Dsp.Time(i);
            float hz = Dsp.Glide(t, hz0, hz1, kind == Drum.Odaiko ? 0.15f : 0.04f);
            float body = skin.Sine(hz) * Dsp.Perc(t, 0.001f, decay) + overtone.Sine(hz * 1.59f) * Dsp.Perc(t, 0.001f, decay * 0.4f) * over;
            float noise = rng.Bipolar();
            float hit = stick.BandPass(noise, stickHz, 0.9f) / 0.9f * Dsp.Perc(t, 0.0005f, stickDecay);
            float boom = kind == Drum.Odaiko ? shell.LowPass(noise, 200f) * Dsp.Perc(t, 0.003f, 0.12f) * 2.5f : 0f;
            float release = t > seconds - 0.05f ? (seconds - t) / 0.05f : 1f;
            note[i] = Dsp.Saturate((body + hit * 0.8f + boom) * strength, 1.5f) * release;
        }
        return note;
    }

    /// <summary>
    /// A held drone: detuned saws through a low-pass that breathes with <paramref name="cutoff"/> (a function of
    /// time). With <paramref name="loopSeconds"/>, every oscillator is tuned to whole cycles in that time, so the
    /// drone joins itself seamlessly when the loop restarts.
    /// </summary>
    public static float[] Pad(float hz, float seconds, Func<float, float> cutoff, Rng rng, float detuneCents = 7f, float loopSeconds = 0f)
    {
        var note = new float[Dsp.Samples(seconds)];
        float d = MathF.Pow(2f, detuneCents / 1200f);
        float Tune(float f) => loopSeconds > 0f ? MathF.Round(f * loopSeconds) / loopSeconds : f;
        float up = Tune(hz * d), down = Tune(hz / d), low = Tune(hz * 0.5f);
        hz = Tune(hz);
        Osc a = new(rng.Next()), b = new(rng.Next()), c = new(rng.Next()), sub = new(rng.Next());
        Svf lp = new();
        float fc = 0f;
        for (int i = 0; i < note.Length; i++)
        {
            float t = Dsp.Time(i);
            float x = a.Saw(hz) + b.Saw(up) + c.Saw(down) + 0.8f * sub.Sine(low);
            if ((i & 63) == 0) fc = cutoff(t); // the filter breathes slowly: new coefficients every 64 samples are plenty
            note[i] = lp.LowPass(x, fc, 0.9f) * 0.3f;
        }
        return note;
    }
}
