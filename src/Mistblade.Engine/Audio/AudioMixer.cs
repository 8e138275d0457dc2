// AudioMixer: the software mixer. A fixed pool of voices (one clip playing on behalf of a source) is summed
// into interleaved stereo float at 48 kHz, with per-voice gain ramps, bus volumes (effects, music, interface,
// voice), a master
// volume and a soft limiter, into a buffer the caller owns. Nothing is allocated per buffer.
// It does not know the world or the listener: the audio system computes each voice's gains once per frame.
//
// Threading: every member takes one internal lock, so Mix may run on an output thread while the game thread
// starts, stops and updates voices. The lock is held only for short, allocation-free work.
using System.Runtime.CompilerServices;

namespace Mistblade.Engine.Audio;

/// <summary>Which volume control a source's sound goes through (besides the master volume).</summary>
public enum AudioBus
{
    /// <summary>Sound effects and stings.</summary>
    Effects,
    /// <summary>Music loops.</summary>
    Music,
    /// <summary>Sounds of the interface (clicks, the dialogue box's page turn).</summary>
    Interface,
    /// <summary>Voices (grunts, cries, speech).</summary>
    Voice,
}

/// <summary>Mixes the playing voices of a world into stereo samples at <see cref="OutputSampleRate"/>.</summary>
public sealed class AudioMixer
{
    /// <summary>Output sample frames per second.</summary>
    public const int OutputSampleRate = 48_000;

    /// <summary>Output channels: interleaved left, right.</summary>
    public const int OutputChannels = 2;

    /// <summary>Voices a mixer holds unless told otherwise.</summary>
    public const int DefaultVoiceCapacity = 64;

    /// <summary>Output frames over which a gain change (volume, pan, bus, stop) is spread, so changes never click (about 5 ms).</summary>
    internal const int RampFrames = 256;

    /// <summary>The limiter keeps the output envelope at or under this level; quieter output passes untouched.</summary>
    public const float LimiterThreshold = 0.9f;

    private const double FixedOne = 4294967296.0; // voice positions are 32.32 fixed-point sample frames
    private const float FracScale = 1f / 4294967296f;

    private readonly Lock _gate = new();
    private readonly Voice[] _voices;
    private readonly int[] _active;   // indexes of used voices, unordered
    private readonly int[] _free;     // stack of unused voice indexes
    private int _activeCount, _freeCount;
    private long _startCounter;

    private float _master = 1f, _pitchScale = 1f;
    private readonly float[] _buses = [1f, 1f, 1f, 1f];
    private float _masterApplied = 1f, _masterRampTarget = 1f;
    private int _masterRampLeft;
    private float _limiterEnvelope;
    private readonly float _attack, _release;
    private long _framesMixed;
    private bool _everMixed;

    /// <summary>Makes a mixer with room for <paramref name="voiceCapacity"/> simultaneous voices (1..1024).</summary>
    public AudioMixer(int voiceCapacity = DefaultVoiceCapacity)
    {
        if (voiceCapacity is < 1 or > 1024) throw new ArgumentOutOfRangeException(nameof(voiceCapacity), voiceCapacity, "Voice capacity must be 1..1024.");
        _voices = new Voice[voiceCapacity];
        _active = new int[voiceCapacity];
        _free = new int[voiceCapacity];
        for (int i = 0; i < voiceCapacity; i++) _free[i] = voiceCapacity - 1 - i;
        _freeCount = voiceCapacity;
        _attack = 1f - MathF.Exp(-1f / (0.001f * OutputSampleRate)); // ~1 ms to catch a peak
        _release = MathF.Exp(-1f / (0.15f * OutputSampleRate));      // ~150 ms to let go
    }

    /// <summary>Most voices that can sound at once; a new voice beyond it replaces the quietest one-shot.</summary>
    public int VoiceCapacity => _voices.Length;

    /// <summary>Voices in use (playing, paused or fading out).</summary>
    public int ActiveVoiceCount { get { lock (_gate) return _activeCount; } }

    /// <summary>Voices taken over because the pool was full, since the mixer was made.</summary>
    public int StolenVoiceCount { get; private set; }

    /// <summary>Output frames produced by <see cref="Mix"/> so far.</summary>
    public long FramesMixed { get { lock (_gate) return _framesMixed; } }

    /// <summary>True once <see cref="Mix"/> has been called: from then on only mixing advances the voices.</summary>
    public bool IsDriven { get { lock (_gate) return _everMixed; } }

    /// <summary>Overall volume 0..1 (clamped; non-finite values are rejected).</summary>
    public float MasterVolume
    {
        get => _master;
        set { float v = CheckVolume(value, nameof(MasterVolume)); lock (_gate) _master = v; }
    }

    /// <summary>Volume of the music bus 0..1 (clamped).</summary>
    public float MusicVolume
    {
        get => GetBusVolume(AudioBus.Music);
        set => SetBusVolume(AudioBus.Music, value);
    }

    /// <summary>Volume of the effects bus 0..1 (clamped).</summary>
    public float EffectsVolume
    {
        get => GetBusVolume(AudioBus.Effects);
        set => SetBusVolume(AudioBus.Effects, value);
    }

    /// <summary>
    /// Pitch (and playback speed) of everything played, a factor over each source's own: 1 normal, below 1 deeper
    /// and slower (clamped to 0.25..4; non-finite values are rejected). Sounding voices take it at the next frame.
    /// </summary>
    public float PitchScale
    {
        get => _pitchScale;
        set
        {
            if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "The pitch scale must be finite.");
            lock (_gate) _pitchScale = Math.Clamp(value, 0.25f, 4f);
        }
    }

    /// <summary>The volume of one bus.</summary>
    public float GetBusVolume(AudioBus bus) => _buses[CheckBus(bus)];

    /// <summary>Sets the volume of one bus, 0..1 (clamped; non-finite values are rejected).</summary>
    public void SetBusVolume(AudioBus bus, float volume)
    {
        float v = CheckVolume(volume, bus + " volume");
        lock (_gate) _buses[CheckBus(bus)] = v;
    }

    private static int CheckBus(AudioBus bus) =>
        (uint)bus < 4u ? (int)bus : throw new ArgumentOutOfRangeException(nameof(bus), bus, "Not a bus.");

    internal static float CheckVolume(float value, string name)
    {
        if (float.IsNaN(value) || float.IsInfinity(value)) throw new ArgumentException($"{name} must be a finite number, got {value}.", name);
        return Math.Clamp(value, 0f, 1f);
    }

    // ---- mixing ----

    /// <summary>
    /// Fills <paramref name="buffer"/> with the next interleaved stereo frames (its length must be even) and
    /// advances every voice. Output stays within -1..1 however many voices sound. Allocates nothing.
    /// </summary>
    public void Mix(Span<float> buffer)
    {
        if ((buffer.Length & 1) != 0) throw new ArgumentException($"A stereo buffer needs an even length, got {buffer.Length}.", nameof(buffer));
        buffer.Clear();
        int frames = buffer.Length / 2;
        if (frames == 0) return;
        lock (_gate)
        {
            _everMixed = true;
            for (int a = _activeCount - 1; a >= 0; a--)
            {
                int index = _active[a];
                ref var v = ref _voices[index];
                if (v.Paused) continue;
                float bus = _buses[(int)v.Bus];
                float tl = v.Releasing ? 0f : v.TargetL * bus;
                float tr = v.Releasing ? 0f : v.TargetR * bus;
                bool alive = MixVoice(ref v, buffer, frames, tl, tr);
                if (!alive || (v.Releasing && v.GainL == 0f && v.GainR == 0f)) FreeAt(a);
            }
            ApplyMasterAndLimiter(buffer, frames);
            _framesMixed += frames;
        }
    }

    /// <summary>Advances the voices by <paramref name="frames"/> output frames without producing sound (no output attached).</summary>
    internal void AdvanceSilently(int frames)
    {
        if (frames <= 0) return;
        lock (_gate)
        {
            if (_everMixed) return;
            for (int a = _activeCount - 1; a >= 0; a--)
            {
                ref var v = ref _voices[_active[a]];
                if (v.Paused) continue;
                if (v.Releasing || !Advance(ref v, frames)) FreeAt(a);
            }
        }
    }

    private bool MixVoice(ref Voice v, Span<float> output, int frames, float tl, float tr)
    {
        if (tl != v.RampTargetL || tr != v.RampTargetR)
        {
            // A new target: glide there over RampFrames from wherever the gains are now.
            v.RampTargetL = tl;
            v.RampTargetR = tr;
            v.RampLeft = RampFrames;
        }
        float gl = v.GainL, gr = v.GainR;
        if (v.RampLeft == 0 && gl == 0f && gr == 0f) return Advance(ref v, frames); // inaudible: keep time only

        int ramp = Math.Min(frames, v.RampLeft);
        if (ramp > 0)
        {
            float dl = (tl - gl) / v.RampLeft, dr = (tr - gr) / v.RampLeft;
            bool alive = Render(ref v, output, 0, ramp, ref gl, ref gr, dl, dr);
            v.RampLeft -= ramp;
            if (v.RampLeft == 0) { gl = tl; gr = tr; }
            v.GainL = gl;
            v.GainR = gr;
            if (!alive || ramp == frames) return alive;
        }
        return Render(ref v, output, ramp, frames - ramp, ref gl, ref gr, 0f, 0f);
    }

    /// <summary>Adds <paramref name="count"/> frames of the voice from output frame <paramref name="start"/>; false when a non-looping clip ended.</summary>
    private static bool Render(ref Voice v, Span<float> output, int start, int count, ref float gl, ref float gr, float dl, float dr)
    {
        float[] data = v.Data!;
        long frameCount = v.FrameCount;
        long end = frameCount << 32;
        long safeEnd = (frameCount - 1) << 32; // below it, the next sample for interpolation is inside the clip
        long pos = v.Position, step = v.Step;
        bool stereo = v.Channels == 2;
        int o = start * 2;
        int remaining = count;
        ref float outRef = ref output[0];
        ref float dataRef = ref data[0];
        while (remaining > 0)
        {
            if (pos < safeEnd)
            {
                long n = (safeEnd - pos + step - 1) / step;
                int run = (int)Math.Min(n, remaining);
                if (stereo)
                {
                    for (int k = 0; k < run; k++)
                    {
                        int i = (int)(pos >> 32) * 2;
                        float f = (uint)pos * FracScale;
                        float l0 = Unsafe.Add(ref dataRef, i), r0 = Unsafe.Add(ref dataRef, i + 1);
                        float l = l0 + (Unsafe.Add(ref dataRef, i + 2) - l0) * f;
                        float r = r0 + (Unsafe.Add(ref dataRef, i + 3) - r0) * f;
                        Unsafe.Add(ref outRef, o) += l * gl;
                        Unsafe.Add(ref outRef, o + 1) += r * gr;
                        o += 2; pos += step; gl += dl; gr += dr;
                    }
                }
                else
                {
                    for (int k = 0; k < run; k++)
                    {
                        int i = (int)(pos >> 32);
                        float f = (uint)pos * FracScale;
                        float s0 = Unsafe.Add(ref dataRef, i);
                        float s = s0 + (Unsafe.Add(ref dataRef, i + 1) - s0) * f;
                        Unsafe.Add(ref outRef, o) += s * gl;
                        Unsafe.Add(ref outRef, o + 1) += s * gr;
                        o += 2; pos += step; gl += dl; gr += dr;
                    }
                }
                remaining -= run;
                continue;
            }
            if (pos >= end)
            {
                if (!v.Loop) { v.Position = pos; return false; }
                pos %= end;
                continue;
            }
            // The last frame of the clip: interpolate towards the first frame when looping, towards silence otherwise.
            {
                int last = (int)(frameCount - 1);
                float f = (uint)pos * FracScale;
                float l0, r0, l1, r1;
                if (stereo) { l0 = data[last * 2]; r0 = data[last * 2 + 1]; l1 = v.Loop ? data[0] : 0f; r1 = v.Loop ? data[1] : 0f; }
                else { l0 = r0 = data[last]; l1 = r1 = v.Loop ? data[0] : 0f; }
                output[o] += (l0 + (l1 - l0) * f) * gl;
                output[o + 1] += (r0 + (r1 - r0) * f) * gr;
                o += 2; pos += step; gl += dl; gr += dr;
                remaining--;
            }
        }
        v.Position = pos;
        return true;
    }

    /// <summary>Moves a voice on by <paramref name="frames"/> output frames; false when a non-looping clip ended.</summary>
    private static bool Advance(ref Voice v, int frames)
    {
        long end = (long)v.FrameCount << 32;
        long pos = v.Position + v.Step * frames;
        if (pos >= end)
        {
            if (!v.Loop) { v.Position = end; return false; }
            pos %= end;
        }
        v.Position = pos;
        return true;
    }

    private void ApplyMasterAndLimiter(Span<float> buffer, int frames)
    {
        if (_master != _masterRampTarget)
        {
            _masterRampTarget = _master;
            _masterRampLeft = RampFrames;
        }
        float m = _masterApplied;
        float dm = _masterRampLeft > 0 ? (_masterRampTarget - m) / _masterRampLeft : 0f;
        int ramp = Math.Min(frames, _masterRampLeft);
        float env = _limiterEnvelope, attack = _attack, release = _release;
        for (int i = 0; i < frames; i++)
        {
            if (i < ramp) m += dm;
            else if (i == ramp && _masterRampLeft == ramp) m = _masterRampTarget;
            float l = buffer[2 * i] * m, r = buffer[2 * i + 1] * m;
            float peak = MathF.Max(MathF.Abs(l), MathF.Abs(r));
            env = peak > env ? env + (peak - env) * attack : peak + (env - peak) * release;
            if (env > LimiterThreshold)
            {
                float g = LimiterThreshold / env;
                l *= g;
                r *= g;
            }
            buffer[2 * i] = SoftClip(l);
            buffer[2 * i + 1] = SoftClip(r);
        }
        _masterRampLeft -= ramp;
        _masterApplied = _masterRampLeft == 0 ? _masterRampTarget : m;
        _limiterEnvelope = env < 1e-9f ? 0f : env;
    }

    /// <summary>Identity up to the threshold, then a smooth curve that approaches but never reaches full scale.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float SoftClip(float x)
    {
        float a = MathF.Abs(x);
        if (a <= LimiterThreshold) return x;
        const float room = 1f - LimiterThreshold;
        float y = LimiterThreshold + room * MathF.Tanh((a - LimiterThreshold) / room);
        y = MathF.Min(y, 0.99999f);
        return x < 0f ? -y : y;
    }

    // ---- voices (used by audio sources through the audio system) ----

    /// <summary>Starts a voice. Its gains apply from the first sample (no fade-in, so attacks stay sharp).</summary>
    internal VoiceHandle Start(AudioClip clip, AudioSource? owner, bool isMain, in VoiceParams p, float startSeconds = 0f)
    {
        lock (_gate)
        {
            int index;
            if (_freeCount > 0) index = _free[--_freeCount];
            else index = StealLocked();
            ref var v = ref _voices[index];
            int generation = v.Generation + 1;
            if (generation <= 0) generation = 1;
            double startFrame = Math.Clamp(startSeconds * clip.SampleRate, 0.0, Math.Max(0, clip.FrameCount - 1));
            float bus = _buses[(int)(clip.Bus ?? p.Bus)];
            v = new Voice
            {
                Clip = clip,
                Data = clip.Data,
                Channels = clip.Channels,
                FrameCount = clip.FrameCount,
                Position = (long)(startFrame * FixedOne),
                Step = StepFor(clip, p.Pitch * _pitchScale),
                Loop = p.Loop,
                Bus = clip.Bus ?? p.Bus,
                TargetL = p.GainL,
                TargetR = p.GainR,
                GainL = p.GainL * bus,
                GainR = p.GainR * bus,
                RampTargetL = p.GainL * bus,
                RampTargetR = p.GainR * bus,
                VolumeScale = p.VolumeScale,
                Owner = owner,
                IsMain = isMain,
                Generation = generation,
                StartOrder = ++_startCounter,
                ActiveSlot = _activeCount,
            };
            _active[_activeCount++] = index;
            return new VoiceHandle(index, generation);
        }
    }

    private int StealLocked()
    {
        // Prefer a voice already fading out, then the quietest one-shot, then the quietest voice of all.
        int best = -1, bestSlot = -1;
        float bestScore = float.MaxValue;
        for (int a = 0; a < _activeCount; a++)
        {
            ref var v = ref _voices[_active[a]];
            float score = v.Releasing ? -1f : (v.GainL + v.GainR) + (v.IsMain ? 10f : 0f);
            if (score < bestScore || (score == bestScore && v.StartOrder < _voices[best].StartOrder))
            {
                bestScore = score; best = _active[a]; bestSlot = a;
            }
        }
        FreeAt(bestSlot);
        StolenVoiceCount++;
        return _free[--_freeCount];
    }

    private void FreeAt(int activeSlot)
    {
        int index = _active[activeSlot];
        ref var v = ref _voices[index];
        v.Clip = null;
        v.Data = null;
        v.Owner = null;
        _activeCount--;
        if (activeSlot != _activeCount)
        {
            _active[activeSlot] = _active[_activeCount];
            _voices[_active[activeSlot]].ActiveSlot = activeSlot;
        }
        _free[_freeCount++] = index;
    }

    internal static long StepFor(AudioClip clip, float pitch) =>
        Math.Max(1L, (long)((double)clip.SampleRate / OutputSampleRate * pitch * FixedOne));

    private bool IsLiveLocked(VoiceHandle h) =>
        h.Generation != 0 && _voices[h.Index].Generation == h.Generation && _voices[h.Index].Clip != null;

    /// <summary>True while the voice sounds or is paused (not once it ended or began fading out).</summary>
    internal bool IsPlaying(VoiceHandle h)
    {
        lock (_gate) return IsLiveLocked(h) && !_voices[h.Index].Releasing;
    }

    internal bool IsPaused(VoiceHandle h)
    {
        lock (_gate) return IsLiveLocked(h) && !_voices[h.Index].Releasing && _voices[h.Index].Paused;
    }

    /// <summary>Fades the voice out over a few milliseconds and frees it.</summary>
    internal void Release(VoiceHandle h)
    {
        lock (_gate)
        {
            if (!IsLiveLocked(h)) return;
            ref var v = ref _voices[h.Index];
            v.Releasing = true;
            v.Paused = false;
        }
    }

    /// <summary>Position of the voice in seconds of its clip, or -1 when it no longer plays.</summary>
    internal double GetTime(VoiceHandle h)
    {
        lock (_gate)
        {
            if (!IsLiveLocked(h) || _voices[h.Index].Releasing) return -1;
            ref var v = ref _voices[h.Index];
            return v.Position / FixedOne / v.Clip!.SampleRate;
        }
    }

    internal void SetTime(VoiceHandle h, double seconds)
    {
        lock (_gate)
        {
            if (!IsLiveLocked(h)) return;
            ref var v = ref _voices[h.Index];
            double frame = Math.Clamp(seconds * v.Clip!.SampleRate, 0, Math.Max(0, v.FrameCount - 1));
            v.Position = (long)(frame * FixedOne);
        }
    }

    /// <summary>Fades out (or pauses, or resumes) every voice that belongs to <paramref name="owner"/>.</summary>
    internal void ForEachOwned(AudioSource owner, OwnedAction action)
    {
        lock (_gate)
        {
            for (int a = 0; a < _activeCount; a++)
            {
                ref var v = ref _voices[_active[a]];
                if (!ReferenceEquals(v.Owner, owner) || v.Releasing) continue;
                switch (action)
                {
                    case OwnedAction.Release: v.Releasing = true; v.Paused = false; break;
                    case OwnedAction.Pause: v.Paused = true; break;
                    case OwnedAction.Resume: v.Paused = false; break;
                }
            }
        }
    }

    /// <summary>One-shot voices of <paramref name="owner"/> still sounding.</summary>
    internal int CountOneShots(AudioSource owner)
    {
        lock (_gate)
        {
            int n = 0;
            for (int a = 0; a < _activeCount; a++)
            {
                ref var v = ref _voices[_active[a]];
                if (ReferenceEquals(v.Owner, owner) && !v.IsMain && !v.Releasing) n++;
            }
            return n;
        }
    }

    /// <summary>Recomputes gains and pitch of every sounding voice from its source (game thread, once per frame).</summary>
    internal void UpdateVoices(in ListenerPose listener)
    {
        lock (_gate)
        {
            for (int a = 0; a < _activeCount; a++)
            {
                ref var v = ref _voices[_active[a]];
                if (v.Releasing || v.Owner == null) continue;
                v.Owner.ComputeVoice(listener, v.VolumeScale, out float gl, out float gr, out float pitch);
                v.TargetL = gl;
                v.TargetR = gr;
                v.Step = StepFor(v.Clip!, pitch * _pitchScale);
                if (v.IsMain) v.Loop = v.Owner.Loop;
                v.Bus = v.Clip!.Bus ?? v.Owner.Bus;
            }
        }
    }

    /// <summary>Fades out every voice (scene changes, shutdown).</summary>
    public void StopAll()
    {
        lock (_gate)
            for (int a = 0; a < _activeCount; a++) _voices[_active[a]].Releasing = true;
    }

    internal enum OwnedAction { Release, Pause, Resume }

    private struct Voice
    {
        public AudioClip? Clip;
        public float[]? Data;
        public AudioSource? Owner;
        public long Position, Step, StartOrder;
        public int FrameCount, Channels, Generation, ActiveSlot, RampLeft;
        public float GainL, GainR, TargetL, TargetR, RampTargetL, RampTargetR, VolumeScale;
        public AudioBus Bus;
        public bool Loop, Paused, Releasing, IsMain;
    }
}

/// <summary>Identifies one start of a voice; stale once that voice ended or was reused.</summary>
internal readonly record struct VoiceHandle(int Index, int Generation)
{
    public static readonly VoiceHandle None = default;
}

/// <summary>What a voice starts with: gains before the bus volume, pitch, loop, bus and one-shot scale.</summary>
internal readonly record struct VoiceParams(float GainL, float GainR, float Pitch, bool Loop, AudioBus Bus, float VolumeScale);
