// InputPrompt: a label that names the controls of the player's actions as they are bound now, in the hands the
// player holds (keyboard and mouse, or the gamepad once it is used). It shows one action's control ("TAB", "RB")
// or a template with actions in braces ("Press {LockOn} to lock on"), and follows every rebinding and every change
// of device. A prompt with nothing to name can hide an object (its key plate).
using Mistblade.Engine.Core;
using Mistblade.Engine.Input;

namespace Mistblade.Engine.Interface;

public sealed class InputPrompt : Component
{
    /// <summary>The label written (the one on this object when unset).</summary>
    public TextLabel? Label;

    /// <summary>The action named when there is no <see cref="Template"/>.</summary>
    public string? Action;

    /// <summary>Text with action ids in braces, each replaced by the action's control.</summary>
    public string? Template;

    /// <summary>Without an action or a template: the fixed texts for the keyboard and for the gamepad (a card's own keys).</summary>
    public string? KeyboardText, GamepadText;

    /// <summary>Shown while nothing is bound (and the object to hide is hidden); "" by default.</summary>
    public string Unbound = "";

    /// <summary>Hidden while the prompt has no control to name (a key plate with no key on it).</summary>
    public SceneObject? HideWhenUnbound;

    /// <summary>When set, the layout's width follows the text: <see cref="FitBase"/> + <see cref="FitPerCharacter"/> per character.</summary>
    public RectLayout? FitWidth;
    public float FitBase = 20f, FitPerCharacter = 14f, FitMinimum = 34f;

    private int _version = -1;
    private InputDeviceKind _device = (InputDeviceKind)(-1);

    /// <summary>The text for the current bindings and device.</summary>
    public string Text { get; private set; } = "";

    protected internal override void OnActivated()
    {
        _version = -1;
        Refresh();
    }

    protected internal override void OnLateTick() => Refresh();

    private void Refresh()
    {
        var bindings = InputBindings.Of(World);
        var device = World.Input.ActiveDevice;
        if (bindings.Version == _version && device == _device) return;
        _version = bindings.Version;
        _device = device;
        bool gamepad = device == InputDeviceKind.Gamepad;
        string text = Template != null ? bindings.Format(Template, gamepad)
            : Action != null ? bindings.Describe(Action, gamepad)
            : (gamepad ? GamepadText ?? KeyboardText : KeyboardText) ?? "";
        bool empty = text.Length == 0;
        if (empty) text = Unbound;
        Text = text;
        var label = Label ?? GetComponent<TextLabel>();
        if (label != null && !label.IsDestroyed) label.Text = text;
        if (HideWhenUnbound is { IsDestroyed: false } hide && hide != SceneObject) hide.SetActive(!empty);
        if (FitWidth is { IsDestroyed: false } fit)
            fit.Size = fit.Size with { X = MathF.Max(FitMinimum, FitBase + text.Length * FitPerCharacter) };
    }
}
