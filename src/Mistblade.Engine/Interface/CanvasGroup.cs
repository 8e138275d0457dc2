// CanvasGroup: fades, locks and hides from pointers a whole branch of the interface at once.
using Mistblade.Engine.Core;

namespace Mistblade.Engine.Interface;

/// <summary>Opacity and input switches for this object and everything below it (they combine with groups above).</summary>
public sealed class CanvasGroup : Component
{
    [Authored] private float _alpha = 1f;

    /// <summary>Opacity 0..1 (clamped), multiplied into everything below. At 0 nothing is drawn, but pointers are still
    /// blocked unless <see cref="BlocksInput"/> is off.</summary>
    public float Alpha
    {
        get => _alpha;
        set => _alpha = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : throw new ArgumentException($"Alpha must be finite, got {value}.", nameof(value));
    }

    /// <summary>When off, buttons, sliders and on-screen controls below neither click nor feed input (they look disabled).</summary>
    public bool Interactable = true;

    /// <summary>When off, pointers pass through everything below to what lies under it.</summary>
    public bool BlocksInput = true;
}
