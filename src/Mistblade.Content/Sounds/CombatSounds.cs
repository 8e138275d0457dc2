// Combat sounds: blade swings, hits on flesh and armour, hurt grunts, death cries, the stealth kill and the bow.
// Mono: they are played from the fighters, flat or positional.
namespace Mistblade.Content.Sounds;

internal static partial class SoundRecipes
{
    /// <summary>A blade cutting the air: noise through a band that sweeps up and down as the blade passes, with a faint whistle.</summary>
    private static float[] SwordSwing(Rng rng, float seconds, float topHz, float q, bool doubleLobe)
    {
        var buf = new float[Dsp.Samples(seconds + 0.05f)];
        Svf band = new(), whistle = new(), top = new();
        var air = new OnePole();
        float peakAt = doubleLobe ? 0.3f : 0.55f;
        for (int i = 0; i < buf.Length; i++)
        {
            float x = Dsp.Time(i) / seconds;
            // Two quick lobes for a flourish, one long swell otherwise; the sound falls faster than it rises.
            float lobe = doubleLobe ? Lobe(x, 0.05f, 0.3f, 0.45f) + 0.8f * Lobe(x, 0.45f, 0.72f, 1f) : Lobe(x, 0f, peakAt, 1f);
            float fc = 450f + (topHz - 450f) * lobe;
            float n = rng.Bipolar();
            band.Process(n, fc, q);
            whistle.Process(n, fc * 1.5f, 14f);
            float hiss = air.HighPass(n, 5000f) * 0.08f;
            float y = band.Band / q + whistle.Band / 14f * 0.9f + hiss;
            buf[i] = top.LowPass(y, fc * 2.5f + 1500f, 0.6f) * lobe * lobe; // air rushing, not a hiss reaching the top of hearing
        }
        return buf;
    }

    /// <summary>0 outside [start, end], rising smoothly to 1 at <paramref name="peak"/>, falling to 0 at <paramref name="end"/>.</summary>
    private static float Lobe(float x, float start, float peak, float end)
    {
        if (x <= start || x >= end) return 0f;
        return x < peak ? Dsp.SmoothStep((x - start) / (peak - start)) : MathF.Pow(1f - (x - peak) / (end - peak), 1.6f);
    }

    /// <summary>A blow landing on a body: a low thump, a slap, and a short wet squelch.</summary>
    private static float[] HitFlesh(Rng rng)
    {
        var buf = new float[Dsp.Samples(0.4f)];
        AddThump(buf, 0f, 150f, 55f, 0.08f, 0.002f, 0.06f, 1.0f);
        AddNoiseBurst(buf, rng, 0f, 1300f, 0.9f, 0.0008f, 0.022f, 0.9f);
        AddNoiseBurst(buf, rng, 0f, 5200f, 1.2f, 0.0005f, 0.008f, 0.35f); // the edge cutting
        // The squelch: noise through a resonant band that drops, choppy so it sounds wet.
        var wet = new Svf();
        var grain = new Osc();
        for (int i = 0; i < Dsp.Samples(0.16f); i++)
        {
            float t = Dsp.Time(i);
            wet.Process(rng.Bipolar(), Dsp.Glide(t, 1100f, 280f, 0.12f), 4f);
            float chop = 0.6f + 0.4f * grain.Sine(47f);
            buf[i + Dsp.Samples(0.006f)] += wet.Band / 4f * Dsp.Perc(t, 0.004f, 0.045f) * chop * 0.8f;
        }
        for (int i = 0; i < buf.Length; i++) buf[i] = Dsp.Saturate(buf[i], 1.8f);
        return buf;
    }

    /// <summary>Steel on armour: inharmonic ringing partials that beat against each other, over a hard click.</summary>
    private static float[] HitArmour(Rng rng)
    {
        var buf = new float[Dsp.Samples(1.0f)];
        float[] ratios = { 1f, 2.32f, 3.76f, 5.08f, 6.94f, 8.31f, 10.6f, 13.3f, 16.9f };
        float[] decays = { 0.38f, 0.28f, 0.2f, 0.14f, 0.1f, 0.07f, 0.05f, 0.035f, 0.025f };
        float[] gains = { 0.8f, 0.75f, 0.55f, 0.45f, 0.32f, 0.22f, 0.15f, 0.14f, 0.1f };
        const float f0 = 430f;
        for (int p = 0; p < ratios.Length; p++)
        {
            var a = new Osc(rng.Next());
            var b = new Osc(rng.Next());
            float hz = f0 * ratios[p];
            float beat = 1.5f + 2.5f * p; // a pair slightly apart, so each partial shimmers
            for (int i = 0; i < buf.Length; i++)
            {
                float t = Dsp.Time(i);
                float env = Dsp.Perc(t, 0.0005f, decays[p]);
                buf[i] += (a.Sine(hz) + 0.6f * b.Sine(hz + beat)) * env * gains[p] * 0.35f;
            }
        }
        AddNoiseBurst(buf, rng, 0f, 3800f, 0.8f, 0.0003f, 0.006f, 1.2f);
        AddThump(buf, 0f, 260f, 180f, 0.02f, 0.001f, 0.025f, 0.5f);
        return buf;
    }

    /// <summary>A short pained grunt: a voice that pushes up in pitch and falls, through an "uh"-like vowel.</summary>
    private static float[] Grunt(Rng rng, float seconds, float hz, float rise, float roughness, float f1, float f2, float f3)
    {
        var buf = new float[Dsp.Samples(seconds + 0.05f)];
        float peak = seconds * 0.25f;
        AddVoice(buf, rng, 0.01f, seconds,
            t => t < peak ? Dsp.Lerp(hz, hz * rise, t / peak) : Dsp.Glide(t - peak, hz * rise, hz * 0.78f, seconds - peak),
            t => (f1 * (1f - 0.15f * t / seconds), f2 * (1f - 0.1f * t / seconds), f3),
            t => Dsp.Ahr(t, 0.018f, seconds * 0.35f, seconds),
            breath: 0.25f, roughness: roughness);
        // A breath pushed out before the voice starts.
        AddNoiseBurst(buf, rng, 0f, 1400f, 1f, 0.008f, 0.02f, 0.4f);
        return buf;
    }

    /// <summary>A death cry: a long strained "aah" that rises, shakes and falls away into "oh", growling at the start.</summary>
    private static float[] DeathCry(Rng rng, float seconds, float hz, float rise)
    {
        var buf = new float[Dsp.Samples(seconds + 0.1f)];
        var vibrato = new Osc();
        float peak = 0.16f;
        AddVoice(buf, rng, 0.01f, seconds,
            t =>
            {
                float contour = t < peak ? Dsp.Lerp(hz, hz * rise, Dsp.SmoothStep(t / peak)) : Dsp.Glide(t - peak, hz * rise, hz * 0.7f, seconds - peak);
                float depth = 0.035f * Dsp.SmoothStep((t - 0.2f) / 0.4f);
                return contour * (1f + depth * vibrato.Sine(5.5f));
            },
            t =>
            {
                float m = Dsp.SmoothStep(t / seconds);
                return (Dsp.Lerp(820f, 520f, m), Dsp.Lerp(1280f, 880f, m), Dsp.Lerp(2600f, 2400f, m));
            },
            t => Dsp.Ahr(t, 0.04f, seconds * 0.45f, seconds) * (1f - 0.25f * Dsp.SmoothStep((t - 0.5f) / 0.4f)),
            breath: 0.35f, roughness: 0.55f);
        return buf;
    }

    /// <summary>A silent kill: a quick blade flick, a muffled stab, a choked gasp and a low, dark swell.</summary>
    private static float[] StealthKill(Rng rng)
    {
        var buf = new float[Dsp.Samples(1.1f)];
        var swish = SwordSwing(rng, 0.14f, 4200f, 1.8f, doubleLobe: false);
        for (int i = 0; i < swish.Length; i++) buf[i] += swish[i] * 0.7f;
        float stab = 0.12f;
        AddThump(buf, stab, 110f, 45f, 0.1f, 0.002f, 0.08f, 1.0f);
        AddNoiseBurst(buf, rng, stab, 700f, 1.5f, 0.002f, 0.05f, 0.7f, toHz: 250f);
        AddNoiseBurst(buf, rng, stab, 2600f, 1f, 0.0006f, 0.01f, 0.3f);
        // The gasp, quiet and breathy.
        AddVoice(buf, rng, stab + 0.05f, 0.22f, t => Dsp.Glide(t, 190f, 120f, 0.22f), _ => (560f, 1050f, 2450f),
            t => Dsp.Ahr(t, 0.01f, 0.05f, 0.22f) * 0.35f, breath: 0.8f, roughness: 0.3f);
        // A low swell under it all: the dramatic weight of the moment.
        var low = new Osc();
        var low2 = new Osc();
        int at = Dsp.Samples(stab);
        for (int i = 0; at + i < buf.Length; i++)
        {
            float t = Dsp.Time(i);
            buf[at + i] += (low.Sine(55f) + 0.5f * low2.Sine(82.5f)) * Dsp.Perc(t, 0.08f, 0.35f) * 0.35f;
        }
        return buf;
    }

    /// <summary>The bowstring let go: a low plucked twang, the slap of the limbs and the arrow's quick hiss.</summary>
    private static float[] ArrowRelease(Rng rng)
    {
        var buf = new float[Dsp.Samples(0.45f)];
        var str = new PluckedString(104f, 0.85f, 0.994f, rng);
        var lp = new Svf();
        for (int i = 0; i < buf.Length; i++)
        {
            float t = Dsp.Time(i);
            buf[i] += lp.LowPass(str.Next(), 2600f) * Dsp.Perc(t, 0.0005f, 0.12f) * 1.1f;
        }
        AddThump(buf, 0f, 90f, 60f, 0.05f, 0.001f, 0.04f, 0.6f);
        AddNoiseBurst(buf, rng, 0.004f, 3200f, 1.4f, 0.004f, 0.03f, 0.6f, toHz: 900f);
        return buf;
    }

    /// <summary>An arrow striking wood: a hard click, a hollow knock, and the shaft quivering after.</summary>
    private static float[] ArrowImpact(Rng rng)
    {
        var buf = new float[Dsp.Samples(0.5f)];
        AddNoiseBurst(buf, rng, 0f, 2600f, 1f, 0.0004f, 0.005f, 1.0f);
        AddThump(buf, 0f, 190f, 115f, 0.03f, 0.0008f, 0.045f, 0.9f);
        AddNoiseBurst(buf, rng, 0f, 620f, 7f, 0.001f, 0.035f, 0.9f);
        var shaft = new Osc();
        var flutter = new Osc();
        int at = Dsp.Samples(0.01f);
        for (int i = 0; at + i < buf.Length; i++)
        {
            float t = Dsp.Time(i);
            float quiver = MathF.Abs(flutter.Sine(26f));
            buf[at + i] += shaft.Triangle(330f) * quiver * Dsp.Perc(t, 0.005f, 0.12f) * 0.18f;
        }
        return buf;
    }

    /// <summary>Drawing the bow: a rising creak of wood and string, made of ever faster tiny frictions.</summary>
    private static float[] BowDraw(Rng rng)
    {
        float seconds = 0.7f;
        var buf = new float[Dsp.Samples(seconds)];
        Svf wood = new(), wood2 = new(), stretch = new();
        float nextClick = 0f;
        for (int i = 0; i < buf.Length; i++)
        {
            float t = Dsp.Time(i);
            float x = t / seconds;
            float impulse = 0f;
            if (t >= nextClick)
            {
                impulse = rng.Range(0.5f, 1f);
                float rate = Dsp.Lerp(35f, 95f, x);
                nextClick = t + (1f / rate) * rng.Range(0.6f, 1.4f);
            }
            wood.Process(impulse, 880f + 120f * x, 16f);
            wood2.Process(impulse, 2150f, 12f);
            stretch.Process(rng.Bipolar(), 1500f + 900f * x, 1.5f);
            float env = Dsp.SmoothStep(x / 0.85f) * (x > 0.92f ? (1f - x) / 0.08f : 1f);
            buf[i] = (wood.Band * 0.6f + wood2.Band * 0.3f + stretch.Band / 1.5f * 0.25f) * env;
        }
        return buf;
    }
}
