// Controls: one swappable set of on-screen buttons — the buttons it shows while on and the ones it hides meanwhile.
// The in-level interface keeps a list of them (swimming and climbing sets) and switches one by its type.
using Mistblade.Engine.Core;
using Mistblade.Game.Flow;

namespace Mistblade.Game.Player;

/// <summary>A set of on-screen buttons that replaces another set while it is on.</summary>
public sealed class Controls
{
    /// <summary>Which set this is.</summary>
    public ControlsType Type;

    /// <summary>Shown while the set is on.</summary>
    public List<SceneObject> OnButtons = new();

    /// <summary>Hidden while the set is on, shown while it is off.</summary>
    public List<SceneObject> OffButtons = new();

    /// <summary>Shows <see cref="OnButtons"/> and hides <see cref="OffButtons"/> (or the reverse), in list order.</summary>
    public void SetControls(bool On)
    {
        foreach (var button in OnButtons)
            if (button.Alive()) button.SetActive(On);
        foreach (var button in OffButtons)
            if (button.Alive()) button.SetActive(!On);
    }
}
