// The interface's own sounds: the click of every button, put on each scene's main canvas.
using Mistblade.Content.Sounds;
using Mistblade.Engine.Core;
using Mistblade.Game.Presentation;

namespace Mistblade.Content.Interface;

public static class InterfaceSounds
{
    /// <summary>Makes every button of the loaded interface click (once, however many canvases carry this).</summary>
    public static ButtonSounds AddButtonClicks(SceneObject canvas)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        return canvas.AddComponent(new ButtonSounds { Click = SoundBank.Shared.Get(SoundNames.InterfaceClick) });
    }
}
