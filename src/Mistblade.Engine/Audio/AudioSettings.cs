// AudioSettings: the player's volumes, saved as settings, and their application to the mixer each frame: a volume
// and a mute for the master and each bus (effects, music, interface, voice), and a lower volume while the window is
// in the background. The three first keys are those the mixer always saved (AudioPreferences).
using Mistblade.Engine.Core;
using Mistblade.Engine.Storage;

namespace Mistblade.Engine.Audio;

public sealed class AudioSettings
{
    /// <summary>The settings screen's tab of these settings.</summary>
    public const string Group = "Audio";

    /// <summary>The buses in the order the settings screen lists them, with their settings' key stems.</summary>
    public static readonly (AudioBus Bus, string Stem)[] Buses =
        [(AudioBus.Music, "Music"), (AudioBus.Effects, "Effects"), (AudioBus.Interface, "Interface"), (AudioBus.Voice, "Voice")];

    private readonly World _world;
    private readonly AudioMixer _mixer;
    private readonly FloatSetting[] _busVolume = new FloatSetting[4];
    private readonly BoolSetting[] _busMute = new BoolSetting[4];

    private AudioSettings(World world)
    {
        _world = world;
        _mixer = AudioSystem.Of(world).Mixer;
        var settings = Settings.Of(world);
        Master = settings.Float(AudioPreferences.MasterVolumeKey, 1f, 0f, 1f, Group);
        MasterMute = settings.Bool("MasterMute", false, Group);
        foreach (var (bus, stem) in Buses)
        {
            _busVolume[(int)bus] = settings.Float(stem + "Volume", 1f, 0f, 1f, Group);
            _busMute[(int)bus] = settings.Bool(stem + "Mute", false, Group);
        }
        Background = settings.Float("BackgroundVolume", 0.25f, 0f, 1f, Group);
        _settings = settings;
        world.AddFrameHook(FramePhase.Audio, ApplyWhenChanged);
    }

    private readonly Settings _settings;
    private int _appliedVersion = -1;
    private bool _appliedFocus;

    // Each frame: the volumes again only when a setting or the focus changed.
    private void ApplyWhenChanged()
    {
        if (_settings.Version == _appliedVersion && _world.Input.HasFocus == _appliedFocus) return;
        Apply();
    }

    /// <summary>The audio settings of <paramref name="world"/>, made (and applied every frame from then on) on first use.</summary>
    public static AudioSettings Of(World world) => world.GetOrAddService(w =>
    {
        var s = new AudioSettings(w);
        s.Apply();
        return s;
    });

    public FloatSetting Master { get; }
    public BoolSetting MasterMute { get; }

    /// <summary>Share of the volume kept while the window is in the background.</summary>
    public FloatSetting Background { get; }

    public FloatSetting Volume(AudioBus bus) => _busVolume[(int)bus];
    public BoolSetting Mute(AudioBus bus) => _busMute[(int)bus];

    /// <summary>Puts the volumes in force: the mixer's master and bus volumes from the settings and the focus.</summary>
    public void Apply()
    {
        _appliedVersion = _settings.Version;
        _appliedFocus = _world.Input.HasFocus;
        float master = MasterMute.Value ? 0f : Master.Value;
        if (!_world.Input.HasFocus) master *= Background.Value;
        _mixer.MasterVolume = master;
        foreach (var (bus, _) in Buses)
            _mixer.SetBusVolume(bus, _busMute[(int)bus].Value ? 0f : _busVolume[(int)bus].Value);
    }
}
