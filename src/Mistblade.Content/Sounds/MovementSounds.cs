// Sounds of moving about: footsteps on grass, stone and water (variants differ by their seed), the splash of
// entering water, jumping, landing, picking up coins, pushing into a bush, bubbles rising under water and a hand
// taking hold of a wall. Mono.
namespace Mistblade.Content.Sounds;

internal static partial class SoundRecipes
{
    /// <summary>A step in grass: a soft thud under a crisp rustle of blades, heel then toe.</summary>
    private static float[] FootstepGrass(Rng rng)
    {
        var buf = new float[Dsp.Samples(0.28f)];
        AddThump(buf, 0f, rng.Range(85f, 100f), 50f, 0.04f, 0.003f, 0.03f, 0.45f);
        float toe = rng.Range(0.035f, 0.06f);
        Rustle(buf, rng, 0f, 0.09f, 1f);
        Rustle(buf, rng, toe, 0.11f, 0.7f);
        // Round off the sharpest crackle so every variant is about as loud as the others.
        Dsp.Normalize(buf, 1f);
        for (int i = 0; i < buf.Length; i++) buf[i] = Dsp.Saturate(buf[i], 2.5f);
        return buf;
    }

    /// <summary>Many tiny crackles of high noise: leaves and blades bending.</summary>
    private static void Rustle(float[] buf, Rng rng, float at, float seconds, float gain)
    {
        var hp = new Svf();
        var body = new Svf();
        int start = Dsp.Samples(at);
        int n = Math.Min(buf.Length - start, Dsp.Samples(seconds * 2f));
        float grain = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = Dsp.Time(i);
            if (rng.Next() < 0.012f) grain = rng.Range(0.4f, 1f); // a new crackle
            grain *= 0.992f;
            float noise = rng.Bipolar();
            float crisp = hp.HighPass(noise, 2400f) * grain;
            float soft = body.BandPass(noise, 900f, 0.8f) / 0.8f * 0.3f;
            buf[start + i] += (crisp + soft) * Dsp.Perc(t, 0.006f, seconds * 0.45f) * gain;
        }
    }

    /// <summary>A step on stone: a hard heel click with a short knock, then a gritty toe scuff.</summary>
    private static float[] FootstepStone(Rng rng)
    {
        var buf = new float[Dsp.Samples(0.22f)];
        AddNoiseBurst(buf, rng, 0f, rng.Range(1800f, 2400f), 1.2f, 0.0004f, 0.007f, 1f);
        AddNoiseBurst(buf, rng, 0f, rng.Range(300f, 380f), 2.5f, 0.001f, 0.018f, 0.8f);
        AddThump(buf, 0f, 80f, 55f, 0.02f, 0.001f, 0.02f, 0.35f);
        float toe = rng.Range(0.04f, 0.065f);
        AddNoiseBurst(buf, rng, toe, 3200f, 0.9f, 0.003f, 0.018f, 0.35f);
        AddNoiseBurst(buf, rng, toe, 1500f, 1.5f, 0.001f, 0.01f, 0.4f);
        return buf;
    }

    /// <summary>A step in shallow water: a splashy slosh with a few bubbles and a low plop.</summary>
    private static float[] FootstepWater(Rng rng)
    {
        var buf = new float[Dsp.Samples(0.38f)];
        var slosh = new Svf();
        var hiss = new Svf();
        for (int i = 0; i < Dsp.Samples(0.3f); i++)
        {
            float t = Dsp.Time(i);
            float n = rng.Bipolar();
            slosh.Process(n, Dsp.Glide(t, 1800f, 700f, 0.12f), 1.4f);
            hiss.Process(n, 4500f, 0.8f);
            buf[i] += (slosh.Band / 1.4f + hiss.High * 0.25f) * Dsp.Perc(t, 0.006f, 0.06f);
        }
        AddThump(buf, 0.005f, 160f, 110f, 0.03f, 0.002f, 0.03f, 0.5f);
        int bubbles = 3 + (int)(rng.Next() * 3);
        for (int b = 0; b < bubbles; b++)
            AddBubble(buf, rng.Range(0.01f, 0.15f), rng.Range(450f, 1100f), rng.Range(0.02f, 0.045f), rng.Range(0.2f, 0.45f));
        return buf;
    }

    /// <summary>Falling into water: a crashing splash that darkens, the plunge, then rising bubbles and droplets.</summary>
    private static float[] Splash(Rng rng)
    {
        var buf = new float[Dsp.Samples(1.3f)];
        var crash = new Svf();
        var body = new Svf();
        for (int i = 0; i < Dsp.Samples(0.9f); i++)
        {
            float t = Dsp.Time(i);
            float n = rng.Bipolar();
            crash.Process(n, Dsp.Glide(t, 7000f, 700f, 0.5f), 0.9f);
            body.Process(n, 320f, 1.2f);
            buf[i] += crash.Low * Dsp.Perc(t, 0.006f, 0.22f) * 0.9f + body.Band / 1.2f * Dsp.Perc(t, 0.01f, 0.15f) * 0.7f;
        }
        AddThump(buf, 0.004f, 95f, 45f, 0.12f, 0.004f, 0.14f, 0.7f);
        for (int b = 0; b < 28; b++)
        {
            float at = 0.08f + MathF.Pow(rng.Next(), 1.6f) * 0.9f; // denser early, thinning out
            float fade = 1f - (at - 0.08f) / 1f;
            AddBubble(buf, at, rng.Range(350f, 1300f), rng.Range(0.02f, 0.06f), rng.Range(0.15f, 0.4f) * fade);
        }
        for (int d = 0; d < 10; d++)
            AddNoiseBurst(buf, rng, rng.Range(0.25f, 0.95f), rng.Range(2500f, 5500f), 3f, 0.0005f, 0.006f, rng.Range(0.15f, 0.35f));
        return buf;
    }

    /// <summary>A jump: the push-off scuff, cloth snapping through the air, and a short breath of effort.</summary>
    private static float[] Jump(Rng rng)
    {
        var buf = new float[Dsp.Samples(0.34f)];
        AddNoiseBurst(buf, rng, 0f, 2600f, 0.9f, 0.002f, 0.025f, 0.6f);
        AddThump(buf, 0f, 110f, 70f, 0.03f, 0.002f, 0.03f, 0.35f);
        var cloth = new Svf();
        for (int i = 0; i < Dsp.Samples(0.28f); i++)
        {
            float t = Dsp.Time(i);
            cloth.Process(rng.Bipolar(), Dsp.Glide(t, 500f, 1900f, 0.2f), 1.3f);
            buf[i + Dsp.Samples(0.02f)] += cloth.Band / 1.3f * Lobe(t / 0.28f, 0f, 0.3f, 1f) * 0.9f;
        }
        AddVoice(buf, rng, 0.01f, 0.14f, t => Dsp.Lerp(185f, 215f, t / 0.14f), _ => (700f, 1250f, 2600f),
            t => Dsp.Ahr(t, 0.01f, 0.04f, 0.14f) * 0.45f, breath: 0.7f);
        return buf;
    }

    /// <summary>Landing: a heavy thud of the body, the slap of feet and a spray of grit.</summary>
    private static float[] Land(Rng rng)
    {
        var buf = new float[Dsp.Samples(0.42f)];
        AddThump(buf, 0f, 100f, 40f, 0.1f, 0.002f, 0.08f, 1f);
        AddNoiseBurst(buf, rng, 0f, 900f, 0.7f, 0.001f, 0.04f, 0.8f);
        AddNoiseBurst(buf, rng, 0.012f, 750f, 0.9f, 0.001f, 0.03f, 0.5f); // the second foot
        var grit = new Svf();
        float grain = 0f;
        for (int i = 0; i < Dsp.Samples(0.3f); i++)
        {
            float t = Dsp.Time(i);
            if (rng.Next() < 0.01f) grain = rng.Range(0.3f, 1f);
            grain *= 0.99f;
            buf[i + Dsp.Samples(0.008f)] += grit.HighPass(rng.Bipolar(), 2800f) * grain * Dsp.Perc(t, 0.004f, 0.07f) * 0.45f;
        }
        return buf;
    }

    /// <summary>A coin picked up: two bright bell-like notes a fourth apart, with a little jingle.</summary>
    private static float[] CoinPickup(Rng rng)
    {
        var buf = new float[Dsp.Samples(0.55f)];
        Bell(buf, 0f, Dsp.Note(83), 0.06f, 0.7f);   // B5
        Bell(buf, 0.07f, Dsp.Note(88), 0.22f, 1f);  // E6
        AddNoiseBurst(buf, rng, 0f, 6500f, 4f, 0.0005f, 0.02f, 0.3f);
        AddNoiseBurst(buf, rng, 0.07f, 7200f, 4f, 0.0005f, 0.03f, 0.3f);
        return buf;
    }

    /// <summary>Pushing into a bush: leaves brushing cloth in three waves, twigs snapping softly under it.</summary>
    private static float[] BushRustle(Rng rng)
    {
        var buf = new float[Dsp.Samples(0.9f)];
        Rustle(buf, rng, 0f, 0.22f, 1f);
        Rustle(buf, rng, 0.12f, 0.26f, 0.8f);
        Rustle(buf, rng, 0.3f, 0.2f, 0.5f);
        for (int k = 0; k < 4; k++)
            AddNoiseBurst(buf, rng, rng.Range(0.02f, 0.45f), rng.Range(1400f, 2600f), 2.5f, 0.0005f, 0.008f, rng.Range(0.15f, 0.3f));
        AddThump(buf, 0f, 120f, 80f, 0.05f, 0.004f, 0.06f, 0.2f);
        Dsp.Normalize(buf, 1f);
        return buf;
    }

    /// <summary>Breath escaping under water: a string of bubbles rising in pitch, thinning out.</summary>
    private static float[] Bubbles(Rng rng)
    {
        var buf = new float[Dsp.Samples(1.1f)];
        for (int b = 0; b < 16; b++)
        {
            float at = MathF.Pow(rng.Next(), 1.3f) * 0.85f;
            AddBubble(buf, at, rng.Range(500f, 1500f) * (1f + at * 0.4f), rng.Range(0.02f, 0.05f), rng.Range(0.25f, 0.5f) * (1f - at * 0.6f));
        }
        Dsp.Normalize(buf, 1f);
        return buf;
    }

    /// <summary>A hand taking hold of a stone grip: a short scrape of skin on rock and a soft slap.</summary>
    private static float[] ClimbGrip(Rng rng)
    {
        var buf = new float[Dsp.Samples(0.25f)];
        AddNoiseBurst(buf, rng, 0f, rng.Range(2200f, 2800f), 1.4f, 0.002f, 0.03f, 0.7f);
        AddNoiseBurst(buf, rng, 0.01f, 700f, 1.8f, 0.001f, 0.015f, 0.6f);
        AddThump(buf, 0f, 140f, 90f, 0.02f, 0.001f, 0.02f, 0.4f);
        return buf;
    }

    /// <summary>A small bell: a sine with an FM shimmer whose brightness decays faster than the tone.</summary>
    private static void Bell(float[] buf, float at, float hz, float decay, float gain)
    {
        var carrier = new Osc();
        var modulator = new Osc();
        var octave = new Osc();
        int start = Dsp.Samples(at);
        int n = Math.Min(buf.Length - start, Dsp.Samples(decay * 8f));
        for (int i = 0; i < n; i++)
        {
            float t = Dsp.Time(i);
            float index = 0.9f * MathF.Exp(-t / (decay * 0.4f));
            float tone = carrier.SinePm(hz, index * modulator.Sine(hz * 3.5f) / MathF.Tau * 2f) + 0.25f * octave.Sine(hz * 2f);
            float end = MathF.Min(1f, (n - i) / (float)Dsp.Samples(0.01f)); // never cut off mid-ring
            buf[start + i] += tone * Dsp.Perc(t, 0.001f, decay) * gain * 0.5f * end;
        }
    }
}
