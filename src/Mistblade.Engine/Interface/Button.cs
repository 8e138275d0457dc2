// Button: a pressable interface element with click listeners (authored and added at run time), an optional
// keyboard key and gamepad button that press it from the desktop, and a label (the first text label on it or
// below it) by which scripted clicks find it.
using Mistblade.Engine.Core;
using Mistblade.Engine.Events;
using Mistblade.Engine.Input;

namespace Mistblade.Engine.Interface;

/// <summary>A button. A click is a press and a release over it, a tap, a shortcut press, Enter on its focus, or a
/// scripted "click LABEL"; each raises <see cref="OnClick"/> once, and only while it is interactable in its hierarchy.</summary>
public sealed class Button : Selectable, IReportFields
{
    /// <summary>Raised on every click. Listeners added in code are removed by <c>OnClick.RemoveAllListeners()</c>; authored ones stay.</summary>
    public EventList OnClick = new();

    /// <summary>A key that presses this button while it is shown and reachable (Key.None: none).</summary>
    public Key Shortcut = Key.None;

    /// <summary>A gamepad button that presses this button (null: none).</summary>
    public GamepadButton? GamepadShortcut;

    /// <summary>A named input (a player's action, "Pause", "LockOn") whose press presses this button, whatever keys and
    /// pad buttons the player has bound to it (null: none).</summary>
    public string? ShortcutInput;

    /// <summary>The first text label on this object or below it (its caption), if any.</summary>
    public TextLabel? Label => GetComponentInChildren<TextLabel>();

    /// <summary>Counts clicks dispatched by the interface (tests and reports).</summary>
    public int ClickCount { get; private set; }

    /// <summary>The run report shows what the player sees of a button: whether it can be pressed, and its caption.</summary>
    public void WriteReportFields(System.Text.Json.Utf8JsonWriter writer)
    {
        writer.WriteBoolean("interactable", Interactable);
        writer.WriteString("label", Label?.Text ?? "");
    }

    internal override void PointerDown(System.Numerics.Vector2 position) => PressCount++;

    internal override void PointerUp(System.Numerics.Vector2 position, bool inside)
    {
        if (PressCount > 0) PressCount--;
        if (inside) Dispatch();
    }

    internal override void Submit()
    {
        CurrentScale = PressedScale; // a short visible press
        Dispatch();
    }

    /// <summary>Raises the listeners as a click from the interface: only when interactable; exceptions are logged.</summary>
    internal void Dispatch()
    {
        if (!Interactable || !InteractableInHierarchy || !IsActiveAndEnabled) return;
        ClickCount++;
        try
        {
            OnClick.Invoke();
        }
        catch (Exception e)
        {
            Log.Exception($"{Name}: Button.OnClick", e);
        }
        InterfaceSystem.Of(World).MarkLayoutStale();
    }
}
