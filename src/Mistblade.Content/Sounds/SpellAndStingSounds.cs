// Spell casts (slowing time, speed, invisibility), the alarm sting, the interface click, and the stings for a
// completed and a failed mission. Stereo with a room, except the click.
namespace Mistblade.Content.Sounds;

internal static partial class SoundRecipes
{
    /// <summary>Time slowing down: a deep FM tone falling away, a darkening rush, and a clock ticking ever slower.</summary>
    private static float[] SpellSlow(Rng rng)
    {
        float seconds = 1.8f;
        var mix = new StereoMix(Dsp.Samples(seconds + 0.6f));
        var tone = new float[Dsp.Samples(seconds)];
        Osc carrier = new(), modulator = new(), sub = new();
        var rush = new Svf();
        for (int i = 0; i < tone.Length; i++)
        {
            float t = Dsp.Time(i);
            float hz = Dsp.Glide(t, 520f, 70f, 1.3f);
            float index = Dsp.Lerp(2.5f, 0.6f, t / seconds);
            float fm = carrier.SinePm(hz, index * modulator.Sine(hz * 1.5f) / MathF.Tau);
            rush.Process(rng.Bipolar(), Dsp.Glide(t, 7000f, 250f, 1.2f), 0.8f);
            float env = Dsp.Perc(t, 0.02f, 0.7f);
            tone[i] = fm * env * 0.6f + rush.Low * Dsp.Perc(t, 0.01f, 0.4f) * 0.6f + sub.Sine(Dsp.Glide(t, 65f, 40f, 1f)) * Dsp.Perc(t, 0.005f, 0.5f) * 0.6f;
        }
        mix.Add(tone, 0f, 1f, 0f, 0.5f);
        float tick = 0.05f, gap = 0.09f;
        var side = 1f;
        while (tick < seconds - 0.1f)
        {
            var click = new float[Dsp.Samples(0.03f)];
            AddNoiseBurst(click, rng, 0f, 3200f, 6f, 0.0003f, 0.004f, 1f);
            mix.Add(click, tick, 0.5f * (1f - tick / seconds), 0.4f * side, 0.4f);
            side = -side;
            tick += gap;
            gap *= 1.35f;
        }
        return mix.Render(0.86f, 0.3f);
    }

    /// <summary>A burst of speed: a rising resonant zip with a whoosh and sparkles at the top.</summary>
    private static float[] SpellFast(Rng rng)
    {
        float seconds = 0.9f;
        var mix = new StereoMix(Dsp.Samples(seconds + 0.5f));
        var zip = new float[Dsp.Samples(seconds)];
        var osc = new Osc();
        Svf res = new(), whoosh = new();
        for (int i = 0; i < zip.Length; i++)
        {
            float t = Dsp.Time(i);
            float x = t / seconds;
            float hz = Dsp.Glide(t, 180f, 900f, 0.45f);
            res.Process(osc.Saw(hz), Dsp.Glide(t, 300f, 6500f, 0.5f), 4f);
            whoosh.Process(rng.Bipolar(), Dsp.Glide(t, 700f, 5000f, 0.5f), 1.2f);
            float env = Lobe(x, 0f, 0.45f, 1f);
            zip[i] = (res.Low * 0.35f + whoosh.Band / 1.2f * 0.6f) * env;
        }
        mix.Add(zip, 0f, 1f, 0f, 0.3f);
        for (int s = 0; s < 9; s++)
        {
            var ping = new float[Dsp.Samples(0.2f)];
            Bell(ping, 0f, rng.Range(2800f, 6000f), 0.03f, 1f);
            mix.Add(ping, rng.Range(0.3f, 0.7f), 0.35f, rng.Range(-0.8f, 0.8f), 0.6f);
        }
        return mix.Render(0.8f, 0.4f);
    }

    /// <summary>Fading from sight: a shimmering high chord that trembles and dissolves into falling air.</summary>
    private static float[] SpellInvisibility(Rng rng)
    {
        float seconds = 1.5f;
        var mix = new StereoMix(Dsp.Samples(seconds + 0.8f));
        float[] chord = { 86f, 89f, 91f, 93f, 96f }; // D F G A C, high
        for (int k = 0; k < chord.Length; k++)
        {
            var note = new float[Dsp.Samples(seconds)];
            Osc tone = new(rng.Next()), tremolo = new(rng.Next());
            float hz = Dsp.Note(chord[k]) * (1f + rng.Range(-0.002f, 0.002f));
            float rate = rng.Range(7f, 13f);
            for (int i = 0; i < note.Length; i++)
            {
                float t = Dsp.Time(i);
                float env = Dsp.Ahr(t, 0.15f + 0.05f * k, 0.4f, seconds);
                note[i] = tone.Sine(hz * Dsp.Glide(t, 1f, 0.94f, seconds)) * (0.6f + 0.4f * tremolo.Sine(rate)) * env;
            }
            mix.Add(note, 0.02f * k, 0.22f, (k - 2) * 0.35f, 0.7f);
        }
        var air = new float[Dsp.Samples(seconds)];
        var band = new Svf();
        for (int i = 0; i < air.Length; i++)
        {
            float t = Dsp.Time(i);
            band.Process(rng.Bipolar(), Dsp.Glide(t, 6500f, 1200f, seconds), 2f);
            air[i] = band.Band / 2f * Dsp.Ahr(t, 0.3f, 0.5f, seconds);
        }
        mix.Add(air, 0f, 0.7f, 0f, 0.5f);
        var whoomp = new float[Dsp.Samples(0.5f)];
        AddThump(whoomp, 0f, 130f, 55f, 0.25f, 0.01f, 0.12f, 1f);
        mix.Add(whoomp, 0f, 0.6f);
        return mix.Render(0.88f, 0.25f);
    }

    /// <summary>The alarm: a taiko boom under a bright, clashing stab that bends up, and a quick rising call.</summary>
    private static float[] AlarmSting(Rng rng)
    {
        var mix = new StereoMix(Dsp.Samples(1.4f));
        mix.Add(Instruments.Taiko(Instruments.Drum.Odaiko, rng, 1.2f), 0f, 0.9f, 0f, 0.3f);
        mix.Add(Instruments.Taiko(Instruments.Drum.Rim, rng), 0f, 0.5f, 0.2f, 0.2f);
        float[] stab = { 74f, 75f, 80f }; // D5, Eb5, Ab5: a minor second and a tritone
        for (int k = 0; k < stab.Length; k++)
        {
            var note = new float[Dsp.Samples(0.5f)];
            Osc a = new(rng.Next()), b = new(rng.Next());
            var lp = new Svf();
            float hz = Dsp.Note(stab[k]);
            for (int i = 0; i < note.Length; i++)
            {
                float t = Dsp.Time(i);
                float bend = Dsp.Glide(t, 0.94f, 1f, 0.05f);
                float x = a.Saw(hz * bend) + b.Saw(hz * bend * 1.004f);
                note[i] = lp.LowPass(x, Dsp.Glide(t, 5000f, 1500f, 0.3f), 1.2f) * Dsp.Perc(t, 0.004f, 0.16f);
            }
            mix.Add(note, 0.005f, 0.3f, (k - 1) * 0.5f, 0.4f);
        }
        var call = new float[Dsp.Samples(0.2f)];
        var osc = new Osc();
        for (int i = 0; i < call.Length; i++)
        {
            float t = Dsp.Time(i);
            call[i] = osc.Triangle(Dsp.Glide(t, 900f, 1800f, 0.08f)) * Dsp.Ahr(t, 0.005f, 0.08f, 0.2f);
        }
        mix.Add(call, 0.02f, 0.25f, 0f, 0.5f);
        return mix.Render(0.8f, 0.35f);
    }

    /// <summary>An interface click: a tiny bright tick with a soft body.</summary>
    private static float[] InterfaceClick(Rng rng)
    {
        var buf = new float[Dsp.Samples(0.05f)];
        var tick = new Osc();
        for (int i = 0; i < buf.Length; i++)
        {
            float t = Dsp.Time(i);
            buf[i] = tick.Sine(Dsp.Glide(t, 2600f, 1700f, 0.01f)) * Dsp.Perc(t, 0.0004f, 0.007f);
        }
        AddThump(buf, 0f, 700f, 500f, 0.01f, 0.0005f, 0.008f, 0.5f);
        AddNoiseBurst(buf, rng, 0f, 5000f, 1f, 0.0002f, 0.002f, 0.4f);
        return buf;
    }

    /// <summary>Mission complete: a rising koto run in a bright pentatonic scale that lands on a ringing chord with a drum.</summary>
    private static float[] CompletionSting(Rng rng)
    {
        var mix = new StereoMix(Dsp.Samples(3.4f));
        float[] run = { 62f, 64f, 66f, 69f, 71f, 74f }; // D E F# A B D: major pentatonic
        for (int k = 0; k < run.Length; k++)
            mix.Add(Instruments.Koto(run[k], 1.2f, rng), k * 0.11f, 0.55f, -0.5f + k * 0.2f, 0.35f);
        float chordAt = run.Length * 0.11f + 0.06f;
        float[] chord = { 50f, 57f, 62f, 66f, 69f, 74f, 78f };
        for (int k = 0; k < chord.Length; k++)
            mix.Add(Instruments.Koto(chord[k], 2.6f, rng, 0.7f), chordAt + k * 0.018f, 0.45f, (k - 3) * 0.2f, 0.45f);
        var bell = new float[Dsp.Samples(3.2f)];
        Bell(bell, 0f, Dsp.Note(86f), 0.5f, 1f);
        Bell(bell, 0f, Dsp.Note(93f), 0.4f, 0.5f);
        mix.Add(bell, chordAt, 0.3f, 0f, 0.7f);
        mix.Add(Instruments.Taiko(Instruments.Drum.Odaiko, rng), chordAt, 0.7f, 0f, 0.3f);
        return mix.Render(0.85f, 0.3f);
    }

    /// <summary>Mission failed: a slow falling phrase on a breathy flute over a low drum and a dark pluck.</summary>
    private static float[] FailureSting(Rng rng)
    {
        var mix = new StereoMix(Dsp.Samples(3.6f));
        float[] phrase = { 69f, 67f, 65f, 62f }; // A G F D: falling in the minor pentatonic
        float[] lengths = { 0.32f, 0.32f, 0.45f, 1.3f };
        float at = 0.05f, prev = float.NaN;
        for (int k = 0; k < phrase.Length; k++)
        {
            var note = Instruments.Flute(phrase[k], lengths[k], rng, prev);
            if (k == phrase.Length - 1)
            {
                // The last note sags in pitch as it dies away.
                for (int i = 0; i < note.Length; i++) note[i] *= 1f - 0.3f * Dsp.SmoothStep(Dsp.Time(i) / lengths[k]);
            }
            mix.Add(note, at, 0.5f, 0.1f, 0.5f);
            prev = phrase[k];
            at += lengths[k] + 0.03f;
        }
        mix.Add(Instruments.Taiko(Instruments.Drum.Odaiko, rng, 0.8f), 0f, 0.6f, 0f, 0.3f);
        float lastAt = 0.05f + lengths.Take(3).Sum() + 0.09f;
        mix.Add(Instruments.Taiko(Instruments.Drum.Odaiko, rng, 0.7f), lastAt, 0.55f, 0f, 0.3f);
        mix.Add(Instruments.Koto(38f, 2.4f, rng, 0.5f), lastAt, 0.6f, -0.2f, 0.3f); // D2
        mix.Add(Instruments.Koto(45f, 2.2f, rng, 0.5f), lastAt + 0.02f, 0.35f, 0.2f, 0.3f); // A2
        return mix.Render(0.88f, 0.3f);
    }
}
