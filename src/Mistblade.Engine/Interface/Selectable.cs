// Selectable: what buttons and sliders share: the interactable flag, the state tints of the target graphic
// (normal, highlighted, pressed, disabled, faded over a short real time), the focus of keyboard and gamepad
// navigation, and the visual press. The interface system feeds it pointer presses, drags and releases.
using System.Numerics;
using Mistblade.Engine.Core;

namespace Mistblade.Engine.Interface;

/// <summary>The base of interface elements the player presses or drags.</summary>
public abstract class Selectable : Component
{
    /// <summary>When off the element ignores pointers, keys and navigation and shows <see cref="DisabledTint"/>.</summary>
    public bool Interactable = true;

    /// <summary>Keyboard and gamepad navigation may focus it (off for the arrows beside a value that the value's
    /// own left and right already step).</summary>
    public bool Navigable = true;

    /// <summary>The first press of a direction focuses this element, when it can be reached, rather than the top-left
    /// one (a screen's main button: PLAY, RESUME, the first open level).</summary>
    public bool FocusFirst;

    /// <summary>The image that shows the state tints; the image on the same object when unset.</summary>
    public Image? TargetGraphic;

    public Vector4 NormalTint = Vector4.One;
    public Vector4 HighlightedTint = new(0.92f, 0.92f, 0.92f, 1f);
    public Vector4 PressedTint = new(0.74f, 0.74f, 0.74f, 1f);
    public Vector4 DisabledTint = new(0.5f, 0.5f, 0.52f, 0.72f);

    /// <summary>Opacity of what lies below the element (caption, icon) while it is not interactable.</summary>
    public float DisabledContentAlpha = 0.55f;

    /// <summary>Seconds of real time a tint change takes.</summary>
    public float TintFadeSeconds = 0.08f;

    /// <summary>Scale of the element while pressed (1: none).</summary>
    public float PressedScale = 0.94f;

    /// <summary>Interactable here and in every group above, at the last layout.</summary>
    public bool InteractableInHierarchy { get; internal set; }

    /// <summary>A pointer or a shortcut key holds it down.</summary>
    public bool IsPressed => PressCount > 0 || KeyHeld || NamedHeld;

    /// <summary>The mouse is over it, or keyboard navigation has it focused.</summary>
    public bool IsHighlighted => Hovered || Focused;

    public RectLayout? Layout => GetComponent<RectLayout>();

    internal int PressCount;
    internal bool KeyHeld, NamedHeld, Hovered, Focused;
    internal Vector4 CurrentTint = Vector4.One;
    internal float CurrentScale = 1f;
    internal int LayoutPass = -1;
    internal int DrawIndex;
    internal bool ReceivesPointers = true;
    internal float VisibleAlpha = 1f;
    internal Vector4 ScreenRect;
    internal Canvas? Canvas;

    // The scroll view this element lies in, if any (taken when it is shown).
    internal ScrollView? ScrollParent;

    protected internal override void OnActivated()
    {
        ScrollParent = ScrollView.Above(this);
        TargetGraphic ??= GetComponent<Image>();
        if (TargetGraphic != null) TargetGraphic.TintOwner = this;
        CurrentTint = TargetTint();
        InterfaceSystem.Of(World).Register(this);
    }

    protected internal override void OnDeactivated()
    {
        PressCount = 0;
        KeyHeld = NamedHeld = Hovered = false;
        CurrentScale = 1f;
        InterfaceSystem.Of(World).Unregister(this);
    }

    internal Vector4 TargetTint()
    {
        if (!Interactable || (LayoutPass >= 0 && !InteractableInHierarchy)) return DisabledTint;
        if (IsPressed) return PressedTint;
        return IsHighlighted ? HighlightedTint : NormalTint;
    }

    /// <summary>Advances the tint and press animations by <paramref name="realDelta"/> seconds.</summary>
    internal void Animate(float realDelta)
    {
        var target = TargetTint();
        float k = TintFadeSeconds <= 0f ? 1f : Math.Clamp(realDelta / TintFadeSeconds, 0f, 1f);
        CurrentTint = Vector4.Lerp(CurrentTint, target, k);
        float scaleTarget = IsPressed && InteractableInHierarchy ? PressedScale : 1f;
        float ks = Math.Clamp(realDelta / 0.06f, 0f, 1f);
        CurrentScale += (scaleTarget - CurrentScale) * ks;
    }

    /// <summary>A pointer went down on it (window pixels).</summary>
    internal virtual void PointerDown(Vector2 position) { }

    /// <summary>A pointer that went down on it moved.</summary>
    internal virtual void PointerDrag(Vector2 position) { }

    /// <summary>The pointer came up; <paramref name="inside"/> when it came up over this element.</summary>
    internal virtual void PointerUp(Vector2 position, bool inside) { }

    /// <summary>Enter, the south pad button or a shortcut pressed it.</summary>
    internal virtual void Submit() { }

    /// <summary>Left or right navigation while focused; returns true when it used the move (sliders).</summary>
    internal virtual bool NavigateSideways(int direction) => false;
}
