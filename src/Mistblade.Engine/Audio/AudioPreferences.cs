// AudioPreferences: the player's three volume settings kept in the preference store, and the two moves
// between the store and the mixer. It does not build the options screen.
using Mistblade.Engine.Storage;

namespace Mistblade.Engine.Audio;

/// <summary>Volume settings saved as preferences (floats 0..1, default 1).</summary>
public static class AudioPreferences
{
    public const string MasterVolumeKey = "MasterVolume";
    public const string MusicVolumeKey = "MusicVolume";
    public const string EffectsVolumeKey = "EffectsVolume";

    /// <summary>Sets the mixer's volumes from the store (missing keys read 1; stored values are clamped to 0..1).</summary>
    public static void Load(PreferenceStore store, AudioMixer mixer)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(mixer);
        mixer.MasterVolume = Read(store, MasterVolumeKey);
        mixer.MusicVolume = Read(store, MusicVolumeKey);
        mixer.EffectsVolume = Read(store, EffectsVolumeKey);
    }

    /// <summary>Writes the mixer's volumes to the store (only changed values touch the file).</summary>
    public static void Save(PreferenceStore store, AudioMixer mixer)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(mixer);
        store.SetFloat(MasterVolumeKey, mixer.MasterVolume);
        store.SetFloat(MusicVolumeKey, mixer.MusicVolume);
        store.SetFloat(EffectsVolumeKey, mixer.EffectsVolume);
    }

    private static float Read(PreferenceStore store, string key)
    {
        float v = store.GetFloat(key, 1f);
        return float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;
    }
}
