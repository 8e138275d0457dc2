// LevelMusic: a level's music — one loop at a time on the music bus, handed over with a cross-fade in real time (so
// the completion panel's slowed clock does not hold a fade). It starts with the level's own loop and changes when
// content asks: the boss theme when a boss steps in, back to the level's loop after. It plays clips; which clip is
// content.
using Mistblade.Engine.Audio;
using Mistblade.Engine.Core;

namespace Mistblade.Game.Presentation;

public sealed class LevelMusic : Component, IReportFields
{
    /// <summary>The level's own loop, started when the level starts.</summary>
    public AudioClip? Music;

    /// <summary>The loop a boss fight plays.</summary>
    public AudioClip? BossMusic;

    /// <summary>Loudness of the music, 0..1.</summary>
    public float Volume = 0.6f;

    /// <summary>Real seconds a change of loop takes (the old one fades out as the new one fades in).</summary>
    public float FadeTime = 1.5f;

    // Two sources on children, taking turns: the one playing and the one fading out.
    private AudioSource? _a, _b, _current, _fading;

    /// <summary>The loop playing now (or fading in), or null.</summary>
    public AudioClip? Playing => _current?.Clip;

    protected override void OnFirstTick()
    {
        if (_current == null && Music != null) Play(Music);
    }

    /// <summary>Cross-fades to <paramref name="clip"/> (nothing when it already plays; null fades the music out).</summary>
    public void Play(AudioClip? clip)
    {
        if (_current != null && ReferenceEquals(_current.Clip, clip)) return;
        _a ??= Source("Music A");
        _b ??= Source("Music B");
        // The loop playing now fades out; the other source takes the new one.
        var next = ReferenceEquals(_current, _a) ? _b : _a;
        next.Stop();
        _fading = _current;
        _current = next;
        next.Clip = clip;
        if (clip == null) return;
        next.Volume = FadeTime > 0f ? 0f : Volume;
        next.Play();
    }

    /// <summary>Cross-fades to the boss theme.</summary>
    public void PlayBossTheme() => Play(BossMusic);

    /// <summary>Cross-fades back to the level's own loop.</summary>
    public void PlayLevelTheme() => Play(Music);

    protected override void OnTick()
    {
        float step = FadeTime > 0f ? Time.UnscaledDeltaTime / FadeTime * Volume : Volume;
        if (_current != null && _current.Clip != null && _current.Volume < Volume) _current.Volume = MathF.Min(Volume, _current.Volume + step);
        if (_fading != null && _fading.IsPlaying)
        {
            _fading.Volume = MathF.Max(0f, _fading.Volume - step);
            if (_fading.Volume <= 0f) _fading.Stop();
        }
    }

    private AudioSource Source(string name)
    {
        var o = SceneObject.Scene!.CreateObject(name, Transform);
        return o.AddComponent(new AudioSource { SpatialBlend = 0f, Loop = true, Bus = AudioBus.Music });
    }

    public void WriteReportFields(System.Text.Json.Utf8JsonWriter writer) => writer.WriteString("music", Playing?.Name ?? "");
}
