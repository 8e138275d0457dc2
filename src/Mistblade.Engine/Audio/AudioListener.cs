// AudioListener: marks the object whose position and facing the sounds are heard from (the window host puts
// one on the active camera). It has no settings; with none active the listener is at the origin facing +Z.
using Mistblade.Engine.Core;

namespace Mistblade.Engine.Audio;

/// <summary>The ears of the world. When several are active, the one activated last hears.</summary>
public sealed class AudioListener : Component
{
    protected internal override void OnActivated() => AudioSystem.Of(World).AddListener(this);

    protected internal override void OnDeactivated() => AudioSystem.Of(World).RemoveListener(this);
}
