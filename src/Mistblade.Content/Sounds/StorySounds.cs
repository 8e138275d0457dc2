// Sounds of the story's moments and of the other grounds: footsteps in sand, snow and on wood (variants differ by
// their seed), a heavy stone scraping on and rolling, timber straining under a pull, a temple bell, and the soft
// page turn of the dialogue box. Mono.
namespace Mistblade.Content.Sounds;

internal static partial class SoundRecipes
{
    /// <summary>A step in sand: a dull, dry crunch of many fine grains that slide out under the foot.</summary>
    private static float[] FootstepSand(Rng rng)
    {
        var buf = new float[Dsp.Samples(0.3f)];
        AddThump(buf, 0f, rng.Range(70f, 85f), 45f, 0.05f, 0.004f, 0.035f, 0.4f);
        var grains = new Svf();
        var low = new Svf();
        float grain = 0f;
        for (int i = 0; i < Dsp.Samples(0.24f); i++)
        {
            float t = Dsp.Time(i);
            if (rng.Next() < 0.05f) grain = rng.Range(0.3f, 1f);
            grain *= 0.97f;
            float n = rng.Bipolar();
            float fine = grains.BandPass(n, rng.Range(1400f, 1800f), 0.9f) / 0.9f * grain;
            float hush = low.LowPass(n, 900f) * 0.35f;
            buf[i] += (fine + hush) * Dsp.Perc(t, 0.01f, 0.07f);
        }
        Dsp.Normalize(buf, 1f);
        return buf;
    }

    /// <summary>A step in snow: the squeaky compressed crunch of packed snow, heel then toe.</summary>
    private static float[] FootstepSnow(Rng rng)
    {
        var buf = new float[Dsp.Samples(0.32f)];
        AddThump(buf, 0f, 70f, 40f, 0.05f, 0.006f, 0.03f, 0.3f);
        float toe = rng.Range(0.06f, 0.09f);
        foreach (var (at, gain) in new[] { (0f, 1f), (toe, 0.7f) })
        {
            var squeak = new Svf();
            var crunch = new Svf();
            int start = Dsp.Samples(at);
            float pitch = rng.Range(900f, 1300f);
            for (int i = 0; i < Dsp.Samples(0.12f) && start + i < buf.Length; i++)
            {
                float t = Dsp.Time(i);
                float n = rng.Bipolar();
                float crackle = rng.Next() < 0.25f ? n : n * 0.2f;
                float s = squeak.BandPass(crackle, pitch + 800f * t / 0.12f, 3f) / 3f;
                float c = crunch.BandPass(n, 2600f, 0.7f) / 0.7f * 0.5f;
                buf[start + i] += (s + c) * Dsp.Perc(t, 0.008f, 0.04f) * gain;
            }
        }
        Dsp.Normalize(buf, 1f);
        return buf;
    }

    /// <summary>A step on wooden boards: a hollow knock with the boards' resonance and a little creak.</summary>
    private static float[] FootstepWood(Rng rng)
    {
        var buf = new float[Dsp.Samples(0.28f)];
        float board = rng.Range(180f, 240f);
        AddThump(buf, 0f, board * 1.4f, board, 0.01f, 0.001f, 0.05f, 0.8f);
        AddThump(buf, 0f, board * 2.7f, board * 2.5f, 0.01f, 0.001f, 0.025f, 0.3f);
        AddNoiseBurst(buf, rng, 0f, 1200f, 2f, 0.0006f, 0.01f, 0.6f);
        AddNoiseBurst(buf, rng, rng.Range(0.05f, 0.07f), 900f, 2.5f, 0.002f, 0.02f, 0.35f);
        return buf;
    }

    /// <summary>A boulder scraping a few inches over rock: a low grinding rumble with gravel crackle, rising and settling.</summary>
    private static float[] StoneGrind(Rng rng)
    {
        var buf = new float[Dsp.Samples(1.2f)];
        var rumble = new Svf();
        var grit = new Svf();
        var osc = new Osc();
        for (int i = 0; i < Dsp.Samples(1.1f); i++)
        {
            float t = Dsp.Time(i);
            float n = rng.Bipolar();
            float env = Dsp.Ahr(t, 0.15f, 0.7f, 1.1f);
            float wobble = 1f + 0.3f * MathF.Sin(t * 23f) * MathF.Sin(t * 7f);
            float low = rumble.LowPass(n, 140f) * 2.2f + osc.Sine(48f + 6f * MathF.Sin(t * 11f)) * 0.25f;
            float crackle = rng.Next() < 0.03f ? grit.HighPass(n, 2000f) * 3f : grit.HighPass(n * 0.05f, 2000f);
            buf[i] += (low * wobble + crackle * 0.4f) * env;
        }
        return buf;
    }

    /// <summary>Timber and rope straining under a pull: a bowed, wavering creak.</summary>
    private static float[] WoodStrain(Rng rng)
    {
        var buf = new float[Dsp.Samples(0.9f)];
        var body = new Svf();
        float hz = rng.Range(150f, 190f);
        float phase = 0f;
        for (int i = 0; i < Dsp.Samples(0.8f); i++)
        {
            float t = Dsp.Time(i);
            // Stick-slip: a train of small clicks whose rate wanders, coloured by the wood's body.
            phase += (hz + 40f * MathF.Sin(t * 5f)) / Dsp.Rate;
            float click = 0f;
            if (phase >= 1f)
            {
                phase -= 1f;
                click = rng.Range(0.6f, 1f);
            }
            float s = body.BandPass(click + rng.Bipolar() * 0.02f, 700f + 200f * MathF.Sin(t * 3f), 4f) / 4f * 6f;
            buf[i] += s * Dsp.Ahr(t, 0.08f, 0.5f, 0.8f);
        }
        return buf;
    }

    /// <summary>A temple bell struck once: a deep, long ring with its beating partials.</summary>
    private static float[] TempleBell(Rng rng)
    {
        var buf = new float[Dsp.Samples(3.5f)];
        float root = Dsp.Note(45 + (int)(rng.Next() * 2f));
        Bell(buf, 0f, root, 0.9f, 1f);
        Bell(buf, 0f, root * 2.01f, 0.6f, 0.45f);
        Bell(buf, 0f, root * 2.98f, 0.35f, 0.25f);
        AddThump(buf, 0f, 90f, 60f, 0.05f, 0.002f, 0.08f, 0.5f);
        return buf;
    }

    /// <summary>The dialogue box turning to the next line: a soft paper flick.</summary>
    private static float[] DialogueNext(Rng rng)
    {
        var buf = new float[Dsp.Samples(0.12f)];
        AddNoiseBurst(buf, rng, 0f, 3800f, 1.2f, 0.002f, 0.02f, 0.8f, toHz: 2200f);
        AddThump(buf, 0f, 600f, 420f, 0.02f, 0.001f, 0.015f, 0.2f);
        return buf;
    }
}
