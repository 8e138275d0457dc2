// The recipes of the sound bank: which synthesis each name runs, with a fixed seed per name, and the shared
// voice-like and percussive building blocks the recipes reuse. The recipes themselves live in the files of
// this folder by family (combat, movement, spells and stings, music).
using Mistblade.Engine.Audio;

namespace Mistblade.Content.Sounds;

internal static partial class SoundRecipes
{
    public static AudioClip Build(string name)
    {
        var clip = Synthesise(name);
        clip.Bus = BusOf(name);
        return clip;
    }

    /// <summary>The bus a sound always plays on, whatever plays it: voices and the interface's own sounds have theirs, so
    /// the player can set their volumes apart; the rest play on their source's bus.</summary>
    public static AudioBus? BusOf(string name) => name switch
    {
        SoundNames.HurtGrunt1 or SoundNames.HurtGrunt2 or SoundNames.HurtGrunt3 or SoundNames.DeathCry1 or SoundNames.DeathCry2 => AudioBus.Voice,
        SoundNames.InterfaceClick or SoundNames.DialogueNext => AudioBus.Interface,
        SoundNames.MusicExploration or SoundNames.MusicCombat => AudioBus.Music,
        _ => null,
    };

    private static AudioClip Synthesise(string name)
    {
        var rng = new Rng(Seed(name));
        return name switch
        {
            SoundNames.SwordSwing1 => Mono(name, SwordSwing(rng, 0.30f, 2900f, 1.6f, doubleLobe: false), 0.75f),
            SoundNames.SwordSwing2 => Mono(name, SwordSwing(rng, 0.38f, 2000f, 1.2f, doubleLobe: false), 0.75f),
            SoundNames.SwordSwing3 => Mono(name, SwordSwing(rng, 0.34f, 3400f, 2.0f, doubleLobe: true), 0.75f),
            SoundNames.HitFlesh => Mono(name, HitFlesh(rng), 0.9f),
            SoundNames.HitArmour => Mono(name, HitArmour(rng), 0.85f, fadeOut: 0.08f),
            SoundNames.HurtGrunt1 => Mono(name, Grunt(rng, 0.30f, 128f, 1.22f, 0.8f, 640f, 1180f, 2500f), 0.85f),
            SoundNames.HurtGrunt2 => Mono(name, Grunt(rng, 0.34f, 165f, 1.15f, 0.7f, 780f, 1300f, 2650f), 0.85f),
            SoundNames.HurtGrunt3 => Mono(name, Grunt(rng, 0.24f, 118f, 1.30f, 0.85f, 470f, 950f, 2400f), 0.85f),
            SoundNames.DeathCry1 => Mono(name, DeathCry(rng, 1.15f, 175f, 1.45f), 0.85f, fadeOut: 0.1f),
            SoundNames.DeathCry2 => Mono(name, DeathCry(rng, 0.85f, 140f, 1.3f), 0.85f, fadeOut: 0.1f),
            SoundNames.StealthKill => Mono(name, StealthKill(rng), 0.85f, fadeOut: 0.1f),
            SoundNames.ArrowRelease => Mono(name, ArrowRelease(rng), 0.8f),
            SoundNames.ArrowImpact => Mono(name, ArrowImpact(rng), 0.85f),
            SoundNames.BowDraw => Mono(name, BowDraw(rng), 0.7f),
            SoundNames.FootstepGrass1 or SoundNames.FootstepGrass2 or SoundNames.FootstepGrass3 => Steady(name, FootstepGrass(rng), -21f, 0.9f),
            SoundNames.FootstepStone1 or SoundNames.FootstepStone2 or SoundNames.FootstepStone3 => Steady(name, FootstepStone(rng), -21f, 0.9f),
            SoundNames.FootstepWater1 or SoundNames.FootstepWater2 or SoundNames.FootstepWater3 => Steady(name, FootstepWater(rng), -21f, 0.9f),
            SoundNames.FootstepSand1 or SoundNames.FootstepSand2 or SoundNames.FootstepSand3 => Steady(name, FootstepSand(rng), -21f, 0.9f),
            SoundNames.FootstepSnow1 or SoundNames.FootstepSnow2 or SoundNames.FootstepSnow3 => Steady(name, FootstepSnow(rng), -21f, 0.9f),
            SoundNames.FootstepWood1 or SoundNames.FootstepWood2 or SoundNames.FootstepWood3 => Steady(name, FootstepWood(rng), -21f, 0.9f),
            SoundNames.StoneGrind => Mono(name, StoneGrind(rng), 0.8f, fadeOut: 0.15f),
            SoundNames.WoodStrain => Mono(name, WoodStrain(rng), 0.75f, fadeOut: 0.1f),
            SoundNames.TempleBell => Mono(name, TempleBell(rng), 0.8f, fadeOut: 0.3f),
            SoundNames.DialogueNext => Mono(name, DialogueNext(rng), 0.45f, fadeOut: 0.01f),
            SoundNames.Splash => Mono(name, Splash(rng), 0.85f, fadeOut: 0.1f),
            SoundNames.Jump => Mono(name, Jump(rng), 0.75f),
            SoundNames.Land => Mono(name, Land(rng), 0.9f),
            SoundNames.CoinPickup => Mono(name, CoinPickup(rng), 0.65f, fadeOut: 0.05f),
            SoundNames.BushRustle => Mono(name, BushRustle(rng), 0.7f, fadeOut: 0.08f),
            SoundNames.Bubbles => Mono(name, Bubbles(rng), 0.6f, fadeOut: 0.05f),
            SoundNames.ClimbGrip => Steady(name, ClimbGrip(rng), -22f, 0.8f),
            SoundNames.SpellSlow => Stereo(name, SpellSlow(rng), 0.8f),
            SoundNames.SpellFast => Stereo(name, SpellFast(rng), 0.8f),
            SoundNames.SpellInvisibility => Stereo(name, SpellInvisibility(rng), 0.75f),
            SoundNames.AlarmSting => Stereo(name, AlarmSting(rng), 0.85f),
            SoundNames.InterfaceClick => Mono(name, InterfaceClick(rng), 0.5f, fadeOut: 0.005f),
            SoundNames.CompletionSting => Stereo(name, CompletionSting(rng), 0.8f),
            SoundNames.FailureSting => Stereo(name, FailureSting(rng), 0.8f),
            SoundNames.MusicExploration => Loop(name, ExplorationMusic(rng), 0.42f),
            SoundNames.MusicCombat => Loop(name, CombatMusic(rng), 0.5f),
            SoundNames.MusicBoss => Loop(name, BossMusic(rng), 0.52f),
            _ => throw new ArgumentException($"No recipe for sound '{name}'.", nameof(name)),
        };
    }

    /// <summary>A stable seed from the name (FNV-1a), so every variant differs and every run is the same.</summary>
    private static ulong Seed(string name)
    {
        ulong h = 14695981039346656037UL;
        foreach (char c in name) { h ^= c; h *= 1099511628211UL; }
        return h;
    }

    private static AudioClip Mono(string name, float[] samples, float peak, float fadeOut = 0.02f)
    {
        Dsp.Finish(samples, 1, peak, fadeOut);
        return AudioClip.FromSamples(name, samples, 1, Dsp.Rate);
    }

    /// <summary>
    /// A mono clip set to a loudness (RMS in dBFS) rather than a peak, capped at <paramref name="maxPeak"/>, so the
    /// variants of one sound played at random sound equally loud whatever crackle happens to peak.
    /// </summary>
    private static AudioClip Steady(string name, float[] samples, float rmsDb, float maxPeak)
    {
        Dsp.Finish(samples, 1, maxPeak, 0.02f);
        double sum = 0;
        float peak = 0f;
        foreach (float v in samples) { sum += v * v; peak = MathF.Max(peak, MathF.Abs(v)); }
        float rms = (float)Math.Sqrt(sum / samples.Length);
        float g = MathF.Min(MathF.Pow(10f, rmsDb / 20f) / rms, maxPeak / peak);
        for (int i = 0; i < samples.Length; i++) samples[i] *= g;
        return AudioClip.FromSamples(name, samples, 1, Dsp.Rate);
    }

    private static AudioClip Stereo(string name, float[] interleaved, float peak, float fadeOut = 0.1f)
    {
        Dsp.Finish(interleaved, 2, peak, fadeOut);
        return AudioClip.FromSamples(name, interleaved, 2, Dsp.Rate);
    }

    private static AudioClip Loop(string name, float[] interleaved, float peak)
    {
        Dsp.FinishLoop(interleaved, 2, peak);
        return AudioClip.FromSamples(name, interleaved, 2, Dsp.Rate);
    }

    // ---- shared building blocks ----

    /// <summary>Adds a sine whose frequency glides exponentially, under a percussive envelope, at <paramref name="at"/> seconds.</summary>
    private static void AddThump(float[] buf, float at, float fromHz, float toHz, float glide, float attack, float decay, float gain)
    {
        var osc = new Osc(0.25); // start at the crest's quarter so the attack is a clean rise from zero slope
        int start = Dsp.Samples(at);
        int n = Math.Min(buf.Length - start, Dsp.Samples(attack + decay * 7f));
        for (int i = 0; i < n; i++)
        {
            float t = Dsp.Time(i);
            buf[start + i] += osc.Sine(Dsp.Glide(t, fromHz, toHz, glide)) * Dsp.Perc(t, attack, decay) * gain;
        }
    }

    /// <summary>Adds band-passed noise with a percussive envelope (clicks, slaps, scuffs).</summary>
    private static void AddNoiseBurst(float[] buf, Rng rng, float at, float hz, float q, float attack, float decay, float gain, float toHz = 0f)
    {
        var f = new Svf();
        int start = Dsp.Samples(at);
        int n = Math.Min(buf.Length - start, Dsp.Samples(attack + decay * 7f));
        for (int i = 0; i < n; i++)
        {
            float t = Dsp.Time(i);
            float fc = toHz > 0f ? Dsp.Glide(t, hz, toHz, attack + decay * 3f) : hz;
            f.Process(rng.Bipolar(), fc, q);
            buf[start + i] += f.Band / q * Dsp.Perc(t, attack, decay) * gain;
        }
    }

    /// <summary>Adds a water bubble: a short sine whose pitch rises as the bubble closes.</summary>
    private static void AddBubble(float[] buf, float at, float hz, float seconds, float gain)
    {
        var osc = new Osc();
        int start = Dsp.Samples(at);
        int n = Math.Min(buf.Length - start, Dsp.Samples(seconds));
        for (int i = 0; i < n; i++)
        {
            float t = Dsp.Time(i);
            float env = MathF.Sin(MathF.PI * MathF.Min(1f, t / seconds)) * MathF.Exp(-t / (seconds * 0.5f));
            buf[start + i] += osc.Sine(hz * (1f + 1.2f * t / seconds)) * env * gain;
        }
    }

    /// <summary>
    /// Adds a voice: a buzzing glottal source with breath through three formant filters. <paramref name="pitch"/>,
    /// <paramref name="formants"/> and <paramref name="amp"/> are functions of the time since the start.
    /// </summary>
    private static void AddVoice(float[] buf, Rng rng, float at, float seconds, Func<float, float> pitch,
        Func<float, (float F1, float F2, float F3)> formants, Func<float, float> amp, float breath, float roughness = 0f)
    {
        var osc = new Osc();
        var rough = new Osc();
        Svf f1 = new(), f2 = new(), f3 = new();
        var breathFilter = new Svf();
        var tilt = new OnePole();
        OnePole top1 = new(), top2 = new();
        float jitter = 0f;
        int start = Dsp.Samples(at);
        int n = Math.Min(buf.Length - start, Dsp.Samples(seconds));
        for (int i = 0; i < n; i++)
        {
            float t = Dsp.Time(i);
            jitter += (rng.Bipolar() * 0.02f - jitter) * 0.002f; // slow random pitch wobble, as in a real voice
            float hz = pitch(t) * (1f + jitter);
            float src = tilt.LowPass(osc.Pulse(hz, 0.35f), 2200f);
            float r = 1f - roughness * 0.5f * (1f + rough.Sine(hz * 0.25f + 31f)); // growl: strong amplitude wobble
            float noise = breathFilter.HighPass(rng.Bipolar(), 900f) * breath;
            float x = src * r + noise;
            var (a, b, c) = formants(t);
            float y = f1.BandPass(x, a, 7f) / 7f + f2.BandPass(x, b, 10f) / 10f * 0.6f + f3.BandPass(x, c, 14f) / 14f * 0.3f;
            buf[start + i] += top2.LowPass(top1.LowPass(y, 5500f), 5500f) * amp(t); // a throat, not a buzzer: no hiss above
        }
    }
}
