// Canvas: the root of one interface tree. It covers the whole window and scales reference pixels to window
// pixels, blending between fitting the width and fitting the height of the reference resolution, so one
// layout holds from 1280 x 720 to 4K and in a resized window. Canvases draw in the order of SortOrder.
// A canvas under another canvas is not a separate root: its object is laid out like any other.
using System.Numerics;
using Mistblade.Engine.Core;

namespace Mistblade.Engine.Interface;

/// <summary>What a canvas is, for the player's size choices: the in-level interface, a menu or card, or neither.</summary>
public enum CanvasRole { Interface, Menu, Fixed }

/// <summary>The root of an interface tree; the interface system lays out, hit-tests and draws what is below it.</summary>
public sealed class Canvas : Component
{
    /// <summary>Draw layer of canvases with sort order 0; a canvas draws at this plus its <see cref="SortOrder"/>.</summary>
    public const int BaseLayer = 100;

    /// <summary>The resolution the layout is authored for, pixels.</summary>
    public Vector2 ReferenceResolution = new(1920, 1080);

    /// <summary>0 fits the reference width, 1 the reference height; values between blend the two (logarithmically).</summary>
    public float MatchWidthOrHeight = 0.5f;

    /// <summary>Which of the player's sizes applies (the interface scale, the menu scale, or none).</summary>
    public CanvasRole Role = CanvasRole.Interface;

    /// <summary>Canvases with a higher order draw above and receive pointers first.</summary>
    public int SortOrder;

    /// <summary>Arrow keys and the d-pad move a focus between this canvas's buttons and sliders; Enter or the south
    /// pad button presses the focused one. Meant for menus; off for the in-level interface whose keys move the player.</summary>
    public bool KeyboardNavigation;

    /// <summary>Window pixels per reference pixel at the last layout.</summary>
    public float ScaleFactor { get; internal set; } = 1f;

    internal int RegistrationIndex;

    /// <summary>The scale for a window of the given size.</summary>
    public float ScaleFor(Vector2 windowSize)
    {
        var reference = Vector2.Max(ReferenceResolution, Vector2.One);
        float w = MathF.Max(1f, windowSize.X) / reference.X;
        float h = MathF.Max(1f, windowSize.Y) / reference.Y;
        float m = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        return MathF.Exp(MathF.Log(w) * (1f - m) + MathF.Log(h) * m);
    }

    protected internal override void OnActivated() => InterfaceSystem.Of(World).Register(this);

    protected internal override void OnDeactivated() => InterfaceSystem.Of(World).Unregister(this);
}
