// Sounds started by a character's animations: AnimationEventSound holds a named list of clips on the character
// and plays every entry of the name an animation event passes; AnimationEventSoundMultiple on a parent object
// passes the events of animations played there to the list of a child.
using Mistblade.Engine.Audio;
using Mistblade.Engine.Core;
using Mistblade.Engine.Events;

namespace Mistblade.Game.Presentation;

/// <summary>One named sound of a character.</summary>
public sealed class AnimationSoundClip : IAuthoredData
{
    /// <summary>The name an animation event passes.</summary>
    public string SoundName = "";

    /// <summary>The clip to play.</summary>
    public AudioClip? Sound;

    /// <summary>Raised after the clip starts, if set.</summary>
    public EventList? AnyEvent;
}

public sealed class AnimationEventSound : Component
{
    public List<AnimationSoundClip> Sounds = new();

    /// <summary>The audio source on this object, found at first tick.</summary>
    public AudioSource? audio;

    /// <summary>The first AnimationEventSoundMultiple on this object or above it, if any.</summary>
    public AnimationEventSoundMultiple? multiple;

    /// <summary>Every clip this component started, in order (observers: tests).</summary>
    internal event Action<AudioClip>? Played;

    protected override void OnFirstTick()
    {
        audio = GetComponent<AudioSource>();
        multiple = GetComponentInParent<AnimationEventSoundMultiple>();
        if (multiple != null) multiple.Recivier = this;
    }

    /// <summary>Plays every entry named <paramref name="str"/> (in list order) and raises its event list.</summary>
    public void PlaySound(string str)
    {
        foreach (var entry in Sounds)
        {
            if (!string.Equals(entry.SoundName, str, StringComparison.Ordinal)) continue;
            if (entry.Sound != null && audio.Alive())
            {
                audio!.PlayOneShot(entry.Sound);
                Played?.Invoke(entry.Sound);
            }
            else if (entry.Sound != null)
            {
                Log.WarningOnce($"event-sound-{Name}", $"AnimationEventSound on '{Name}' has no audio source; its sounds are skipped.");
            }
            if (entry.AnyEvent is { IsSet: true }) entry.AnyEvent.Invoke();
        }
    }

    /// <summary>One camera shake of magnitude <paramref name="power"/>, roughness 10, fade-in 0.5 s, fade-out 1 s.</summary>
    public void ShakeCamera(float power) => CameraShake.Once(World, power, 10f, 0.5f, 1f);
}

public sealed class AnimationEventSoundMultiple : Component
{
    /// <summary>The receiver that calls are passed to.</summary>
    public AnimationEventSound? Recivier;

    protected override void OnFirstTick() => Recivier = GetComponentInChildren<AnimationEventSound>();

    /// <summary>Passes the sound name to <see cref="Recivier"/>.</summary>
    public void PlaySound(string str)
    {
        if (Recivier.Alive()) Recivier!.PlaySound(str);
    }
}
