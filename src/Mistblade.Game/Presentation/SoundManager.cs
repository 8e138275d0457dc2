// SoundManager: the per-scene sound singleton — one flat audio source and the clips of game events that have no
// place in the world (alert, kill, coins, win, fail, hurt). It only starts one-shots; volumes and mixing belong
// to the audio source, which is content.
using Mistblade.Engine.Audio;
using Mistblade.Engine.Core;

namespace Mistblade.Game.Presentation;

public sealed class SoundManager : Component
{
    // Class-wide registration, held per world: lives for the whole run; the manager it points at dies with its scene.
    private static readonly SingletonSlot<SoundManager> Slot = new();

    /// <summary>The registered sound manager, else the first one in the loaded scenes (then registered), else null.</summary>
    public static SoundManager? Instance => Slot.Instance;


    /// <summary>A soldier first sees the player.</summary>
    public AudioClip? Detect;

    /// <summary>A stealth-killed fighter that has no death clips of its own.</summary>
    public AudioClip? Kill;

    /// <summary>Coins are credited.</summary>
    public AudioClip? Coins;

    /// <summary>Mission complete.</summary>
    public AudioClip? Win;

    /// <summary>Mission failed.</summary>
    public AudioClip? Fail;

    /// <summary>Not played by the game logic.</summary>
    public AudioClip? WaterSplash;

    /// <summary>Hit and death sounds of fighters that have none of their own.</summary>
    public List<AudioClip> Hurt = new();

    /// <summary>The source that plays everything.</summary>
    public AudioSource? audio;

    /// <summary>Every clip this manager started, in order (observers: tests and the run report).</summary>
    internal event Action<AudioClip>? Played;

    protected override void OnCreated()
    {
        if (!Slot.TryRegister(this)) Log.Info("Multiple Instance");
    }

    protected override void OnFirstTick() => GetAudioSource();

    /// <summary>Takes the audio source of this object, adding one when there is none.</summary>
    public void GetAudioSource() => audio = AudioSource.FindOrAdd(SceneObject);

    /// <summary>Plays <paramref name="sound"/> once over whatever is already playing.</summary>
    public void AudioPlayOneShot(AudioClip? sound)
    {
        if (sound == null)
        {
            Log.Info("ADD AudioClip For ");
            return;
        }
        if (!audio.Alive()) GetAudioSource();
        audio!.PlayOneShot(sound);
        Played?.Invoke(sound);
    }

    /// <summary>Plays one entry of <paramref name="sound"/>, chosen uniformly at random.</summary>
    public void AudioPlayOneShot(List<AudioClip>? sound)
    {
        if (sound == null || sound.Count == 0)
        {
            Log.Info("ADD AudioClip For ");
            return;
        }
        AudioPlayOneShot(sound[World.Random.Range(0, sound.Count)]);
    }
}
