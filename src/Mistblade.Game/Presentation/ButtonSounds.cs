// ButtonSounds: the click every button of the interface makes. One per scene that has buttons (the menus, the
// gameplay interface); while several are loaded only the first plays, so a click is heard once.
using Mistblade.Engine.Audio;
using Mistblade.Engine.Core;
using Mistblade.Engine.Interface;

namespace Mistblade.Game.Presentation;

public sealed class ButtonSounds : Component
{
    /// <summary>The click.</summary>
    public AudioClip? Click;

    /// <summary>Loudness of the click, 0..1.</summary>
    public float Volume = 0.6f;

    private AudioSource? _source;
    private Action<Button>? _played;

    protected override void OnActivated()
    {
        _source ??= SceneObject.GetComponent<AudioSource>() ?? SceneObject.AddComponent(new AudioSource { SpatialBlend = 0f });
        _played ??= Played;
        InterfaceSystem.Of(World).ButtonClicked += _played;
    }

    protected override void OnDeactivated()
    {
        if (_played != null) InterfaceSystem.Of(World).ButtonClicked -= _played;
    }

    private void Played(Button button)
    {
        if (Click == null || !_source.Alive() || World.FindFirst<ButtonSounds>() != this) return;
        _source!.PlayOneShot(Click, Volume);
    }
}
