// The sound bank's synthesis kit: a seeded noise source, oscillators, a state-variable filter, one-pole
// filters, envelopes, a plucked string, a small stereo reverb and the finishing steps (DC removal, edge fades,
// peak normalising, loop folding). Everything is deterministic for a seed. It renders into plain float arrays
// at 48 kHz; it does not play anything.
namespace Mistblade.Content.Sounds;

/// <summary>A small deterministic random source (xorshift) for noise and variation.</summary>
internal sealed class Rng(ulong seed)
{
    private ulong _state = seed * 0x9E3779B97F4A7C15UL + 0x2545F4914F6CDD1DUL;

    /// <summary>Uniform in [0, 1).</summary>
    public float Next()
    {
        _state ^= _state << 13;
        _state ^= _state >> 7;
        _state ^= _state << 17;
        return (_state >> 40) * (1f / (1 << 24));
    }

    /// <summary>Uniform in [-1, 1).</summary>
    public float Bipolar() => Next() * 2f - 1f;

    public float Range(float min, float max) => min + (max - min) * Next();
}

/// <summary>A phase-accumulating oscillator; call one wave method per sample.</summary>
internal struct Osc
{
    private double _phase; // 0..1

    public Osc(double phase) => _phase = phase;

    private double Step(float hz)
    {
        double p = _phase;
        _phase += hz / Dsp.Rate;
        _phase -= Math.Floor(_phase);
        return p;
    }

    public float Sine(float hz) => MathF.Sin((float)(Step(hz) * Math.Tau));

    /// <summary>Sine with a phase offset in cycles (for FM).</summary>
    public float SinePm(float hz, float phaseOffset) => MathF.Sin((float)((Step(hz) + phaseOffset) * Math.Tau));

    public float Triangle(float hz)
    {
        float p = (float)Step(hz);
        return 4f * MathF.Abs(p - 0.5f) - 1f;
    }

    /// <summary>Band-limited sawtooth (polyBLEP), -1..1.</summary>
    public float Saw(float hz)
    {
        float dt = hz / Dsp.Rate;
        float p = (float)Step(hz);
        return 2f * p - 1f - Blep(p, dt);
    }

    /// <summary>Band-limited pulse of width <paramref name="width"/> (0..1), -1..1.</summary>
    public float Pulse(float hz, float width = 0.5f)
    {
        float dt = hz / Dsp.Rate;
        float p = (float)Step(hz);
        float v = p < width ? 1f : -1f;
        v += Blep(p, dt);
        float q = p - width;
        if (q < 0f) q += 1f;
        v -= Blep(q, dt);
        return v;
    }

    private static float Blep(float t, float dt)
    {
        if (t < dt) { t /= dt; return t + t - t * t - 1f; }
        if (t > 1f - dt) { t = (t - 1f) / dt; return t * t + t + t + 1f; }
        return 0f;
    }
}

/// <summary>A state-variable filter (trapezoidal, stable at any cutoff): low, band and high outputs of one input.</summary>
internal struct Svf
{
    private float _ic1, _ic2;
    private float _hz, _q, _k, _a1, _a2, _a3; // coefficients of the last cutoff and resonance, reused while they hold
    public float Low, Band, High;

    /// <summary>Filters one sample with cutoff <paramref name="hz"/> and resonance <paramref name="q"/> (0.5 gentle .. 20 ringing).</summary>
    public void Process(float x, float hz, float q)
    {
        if (hz != _hz || q != _q)
        {
            _hz = hz;
            _q = q;
            float g = MathF.Tan(MathF.PI * Math.Clamp(hz, 10f, Dsp.Rate * 0.45f) / Dsp.Rate);
            _k = 1f / MathF.Max(0.05f, q);
            _a1 = 1f / (1f + g * (g + _k));
            _a2 = g * _a1;
            _a3 = g * _a2;
        }
        float k = _k, a1 = _a1, a2 = _a2, a3 = _a3;
        float v3 = x - _ic2;
        float v1 = a1 * _ic1 + a2 * v3;
        float v2 = _ic2 + a2 * _ic1 + a3 * v3;
        _ic1 = 2f * v1 - _ic1;
        _ic2 = 2f * v2 - _ic2;
        Low = v2;
        Band = v1;
        High = x - k * v1 - v2;
    }

    public float LowPass(float x, float hz, float q = 0.707f) { Process(x, hz, q); return Low; }
    public float BandPass(float x, float hz, float q) { Process(x, hz, q); return Band; }
    public float HighPass(float x, float hz, float q = 0.707f) { Process(x, hz, q); return High; }
}

/// <summary>One-pole low-pass; its complement gives a gentle high-pass.</summary>
internal struct OnePole
{
    private float _y;

    public float LowPass(float x, float hz)
    {
        float a = 1f - MathF.Exp(-MathF.Tau * hz / Dsp.Rate);
        _y += (x - _y) * a;
        return _y;
    }

    public float HighPass(float x, float hz) => x - LowPass(x, hz);
}

/// <summary>A plucked string (a noise burst circulating in a damped delay line).</summary>
internal sealed class PluckedString
{
    private readonly float[] _line;
    private readonly float _damping;
    private int _index;
    private float _last;

    /// <param name="hz">Pitch of the string.</param>
    /// <param name="brightness">0..1: how much of the pluck's noise is kept unfiltered (bright attack).</param>
    /// <param name="sustain">Per-pass loss: 0.990 short .. 0.9995 ringing.</param>
    /// <param name="rng">Noise for the pluck.</param>
    public PluckedString(float hz, float brightness, float sustain, Rng rng)
    {
        int n = Math.Max(2, (int)MathF.Round(Dsp.Rate / hz));
        _line = new float[n];
        float lp = 0f;
        for (int i = 0; i < n; i++)
        {
            float w = rng.Bipolar();
            lp += (w - lp) * (0.2f + 0.8f * brightness);
            _line[i] = lp;
        }
        float mean = _line.Average();
        for (int i = 0; i < n; i++) _line[i] -= mean;
        _damping = sustain;
    }

    public float Next()
    {
        int next = _index + 1 == _line.Length ? 0 : _index + 1;
        float y = _line[_index];
        float v = (y + _line[next]) * 0.5f * _damping;
        _line[_index] = v * 0.7f + _last * 0.3f; // extra smoothing darkens the tail as a real string does
        _last = v;
        _index = next;
        return y;
    }
}

/// <summary>A small stereo room (parallel combs into series all-passes) for stings and music.</summary>
internal sealed class Reverb
{
    private readonly Comb[] _left, _right;
    private readonly AllPass[] _apL, _apR;

    public Reverb(float roomSize = 0.8f, float damping = 0.4f)
    {
        int[] combs = { 1557, 1617, 1491, 1422, 1277, 1356 };
        int[] allpasses = { 556, 441, 341 };
        const int spread = 23;
        _left = combs.Select(d => new Comb(d, roomSize, damping)).ToArray();
        _right = combs.Select(d => new Comb(d + spread, roomSize, damping)).ToArray();
        _apL = allpasses.Select(d => new AllPass(d)).ToArray();
        _apR = allpasses.Select(d => new AllPass(d + spread)).ToArray();
    }

    public void Process(float input, out float left, out float right)
    {
        float l = 0f, r = 0f;
        for (int i = 0; i < _left.Length; i++) { l += _left[i].Process(input); r += _right[i].Process(input); }
        foreach (var a in _apL) l = a.Process(l);
        foreach (var a in _apR) r = a.Process(r);
        left = l * 0.12f;
        right = r * 0.12f;
    }

    private sealed class Comb(int delay, float feedback, float damping)
    {
        private readonly float[] _buf = new float[delay];
        private int _i;
        private float _store;

        public float Process(float x)
        {
            float y = _buf[_i];
            _store = y * (1f - damping) + _store * damping;
            _buf[_i] = x + _store * feedback;
            if (++_i == _buf.Length) _i = 0;
            return y;
        }
    }

    private sealed class AllPass(int delay)
    {
        private readonly float[] _buf = new float[delay];
        private int _i;

        public float Process(float x)
        {
            float b = _buf[_i];
            float y = -x + b;
            _buf[_i] = x + b * 0.5f;
            if (++_i == _buf.Length) _i = 0;
            return y;
        }
    }
}

/// <summary>Envelope shapes and buffer finishing.</summary>
internal static class Dsp
{
    public const int Rate = 48_000;

    public static int Samples(float seconds) => (int)MathF.Ceiling(seconds * Rate);

    public static float Time(int sample) => sample / (float)Rate;

    /// <summary>Linear rise over <paramref name="attack"/> seconds, then exponential fall with time constant <paramref name="decay"/>.</summary>
    public static float Perc(float t, float attack, float decay)
    {
        if (t < 0f) return 0f;
        if (t < attack) return t / attack;
        return MathF.Exp(-(t - attack) / decay);
    }

    /// <summary>Attack, hold, then a raised-cosine release ending at <paramref name="end"/>.</summary>
    public static float Ahr(float t, float attack, float holdUntil, float end)
    {
        if (t < 0f || t >= end) return 0f;
        if (t < attack) return SmoothStep(t / attack);
        if (t < holdUntil) return 1f;
        return 0.5f + 0.5f * MathF.Cos(MathF.PI * (t - holdUntil) / (end - holdUntil));
    }

    public static float SmoothStep(float x)
    {
        x = Math.Clamp(x, 0f, 1f);
        return x * x * (3f - 2f * x);
    }

    /// <summary>Exponential glide from <paramref name="from"/> to <paramref name="to"/> over <paramref name="seconds"/>, then held.</summary>
    public static float Glide(float t, float from, float to, float seconds) =>
        from * MathF.Pow(to / from, Math.Clamp(t / seconds, 0f, 1f));

    public static float Lerp(float a, float b, float x) => a + (b - a) * x;

    /// <summary>Frequency of a MIDI note number (69 = A 440 Hz).</summary>
    public static float Note(float midi) => 440f * MathF.Pow(2f, (midi - 69f) / 12f);

    /// <summary>A gentle saturation that rounds peaks (tape-like warmth, not hard clipping).</summary>
    public static float Saturate(float x, float drive) => MathF.Tanh(x * drive) / MathF.Tanh(drive);

    /// <summary>
    /// Removes DC and sub-audio rumble, fades the first and last milliseconds so a clip never starts or ends
    /// with a click, and scales it to <paramref name="peak"/>.
    /// </summary>
    public static void Finish(float[] samples, int channels, float peak, float fadeOutSeconds = 0.01f)
    {
        RemoveDc(samples, channels);
        int frames = samples.Length / channels;
        int fadeIn = Math.Min(frames / 4, Samples(0.001f));
        int fadeOut = Math.Min(frames / 2, Samples(fadeOutSeconds));
        for (int f = 0; f < frames; f++)
        {
            float g = 1f;
            if (f < fadeIn) g = f / (float)fadeIn;
            int fromEnd = frames - 1 - f;
            if (fromEnd < fadeOut) g *= fromEnd / (float)fadeOut;
            for (int c = 0; c < channels; c++) samples[f * channels + c] *= g;
        }
        Normalize(samples, peak);
    }

    /// <summary>Finishing for a loop: DC removed and normalised, but no fades (the end runs into the start).</summary>
    public static void FinishLoop(float[] samples, int channels, float peak)
    {
        // A high-pass would leave a seam where its settling meets the loop start; subtracting the mean does not.
        for (int c = 0; c < channels; c++)
        {
            double sum = 0;
            for (int i = c; i < samples.Length; i += channels) sum += samples[i];
            float mean = (float)(sum / (samples.Length / channels));
            for (int i = c; i < samples.Length; i += channels) samples[i] -= mean;
        }
        Normalize(samples, peak);
    }

    public static void RemoveDc(float[] samples, int channels)
    {
        for (int c = 0; c < channels; c++)
        {
            var hp = new OnePole();
            for (int i = c; i < samples.Length; i += channels) samples[i] = hp.HighPass(samples[i], 25f);
            // The filter's own settling leaves a tiny offset; take out what remains.
            double sum = 0;
            for (int i = c; i < samples.Length; i += channels) sum += samples[i];
            float mean = (float)(sum / (samples.Length / channels));
            for (int i = c; i < samples.Length; i += channels) samples[i] -= mean;
        }
    }

    public static void Normalize(float[] samples, float peak)
    {
        float max = 0f;
        foreach (float s in samples) max = MathF.Max(max, MathF.Abs(s));
        if (max < 1e-9f) return;
        float g = peak / max;
        for (int i = 0; i < samples.Length; i++) samples[i] *= g;
    }

    /// <summary>Interleaves two mono buffers.</summary>
    public static float[] Interleave(float[] left, float[] right)
    {
        var o = new float[left.Length * 2];
        for (int i = 0; i < left.Length; i++) { o[2 * i] = left[i]; o[2 * i + 1] = right[i]; }
        return o;
    }

    /// <summary>
    /// Makes a seamless loop of <paramref name="loopFrames"/> from a longer stereo render: the tail past the loop
    /// (decays, reverb) is added back onto the start, as it would sound when the loop plays again.
    /// </summary>
    public static float[] FoldLoop(float[] interleaved, int loopFrames)
    {
        var o = new float[loopFrames * 2];
        int frames = interleaved.Length / 2;
        for (int f = 0; f < frames; f++)
        {
            int dst = f % loopFrames;
            o[2 * dst] += interleaved[2 * f];
            o[2 * dst + 1] += interleaved[2 * f + 1];
        }
        return o;
    }
}
