// Device-neutral codes for the physical controls the hosts read, and the binding table that turns a frame of
// raw device state into named axes and buttons. The table is data: rebinding replaces entries.
namespace Mistblade.Engine.Input;

/// <summary>Keyboard keys the game can bind.</summary>
public enum Key
{
    None, A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Space, Enter, Escape, Tab, Backspace, LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Up, Down, Left, Right, F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Count,
}

public enum MouseButton { Left, Right, Middle }

/// <summary>Gamepad buttons by position (south = A on most pads).</summary>
public enum GamepadButton
{
    South, East, West, North, LeftShoulder, RightShoulder, Start, Select, LeftStick, RightStick,
    DpadUp, DpadDown, DpadLeft, DpadRight, Count,
}

public enum GamepadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger, Count }

/// <summary>What the host read from the physical devices this frame.</summary>
public sealed class RawDeviceState
{
    public readonly bool[] Keys = new bool[(int)Key.Count];
    public readonly bool[] Mouse = new bool[3];
    public readonly bool[] GamepadButtons = new bool[(int)GamepadButton.Count];

    /// <summary>Stick axes -1..1 (Y up positive), triggers 0..1.</summary>
    public readonly float[] GamepadAxes = new float[(int)GamepadAxis.Count];

    public bool GamepadConnected;

    /// <summary>Mouse movement this frame, pixels.</summary>
    public float MouseDeltaX, MouseDeltaY;

    public void Clear()
    {
        Array.Clear(Keys);
        Array.Clear(Mouse);
        Array.Clear(GamepadButtons);
        Array.Clear(GamepadAxes);
        MouseDeltaX = MouseDeltaY = 0;
        GamepadConnected = false;
    }
}

/// <summary>How one physical control feeds a named input.</summary>
public readonly record struct Binding(BindingKind Kind, int Code, int CodeNegative = 0, float Scale = 1f);

public enum BindingKind { Key, KeyAxis, MouseButton, MouseDeltaX, MouseDeltaY, GamepadButton, GamepadAxis, GamepadTrigger }

/// <summary>The binding table: named input → physical controls.</summary>
public sealed class InputBindings
{
    private readonly Dictionary<string, List<Binding>> _buttons = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<Binding>> _axes = new(StringComparer.Ordinal);

    /// <summary>Dead zone of the gamepad sticks.</summary>
    public float StickDeadZone { get; set; } = 0.2f;

    /// <summary>Look axes: degrees-per-pixel-like factor for the mouse (the camera applies its own speed).</summary>
    public float MouseLookScale { get; set; } = 0.1f;

    public void BindButton(string name, Binding binding) => List(_buttons, name).Add(binding);
    public void BindAxis(string name, Binding binding) => List(_axes, name).Add(binding);
    public void ClearBindings(string name)
    {
        _buttons.Remove(name);
        _axes.Remove(name);
    }

    private static List<Binding> List(Dictionary<string, List<Binding>> d, string name)
    {
        if (!d.TryGetValue(name, out var l)) d[name] = l = new List<Binding>();
        return l;
    }

    /// <summary>The desktop defaults: WASD / left stick, mouse / right stick look, Space / A jump, Shift / left trigger run,
    /// left mouse / X attack, right mouse / right trigger fire, Space swim (the "Swim" axis: Space / A up, left Control
    /// or C / B down).</summary>
    public static InputBindings CreateDefault()
    {
        var b = new InputBindings();
        b.BindAxis("Horizontal", new Binding(BindingKind.KeyAxis, (int)Key.D, (int)Key.A));
        b.BindAxis("Horizontal", new Binding(BindingKind.KeyAxis, (int)Key.Right, (int)Key.Left));
        b.BindAxis("Horizontal", new Binding(BindingKind.GamepadAxis, (int)GamepadAxis.LeftX));
        b.BindAxis("Vertical", new Binding(BindingKind.KeyAxis, (int)Key.W, (int)Key.S));
        b.BindAxis("Vertical", new Binding(BindingKind.KeyAxis, (int)Key.Up, (int)Key.Down));
        b.BindAxis("Vertical", new Binding(BindingKind.GamepadAxis, (int)GamepadAxis.LeftY));
        b.BindAxis("TouchX", new Binding(BindingKind.MouseDeltaX, 0));
        b.BindAxis("TouchX", new Binding(BindingKind.GamepadAxis, (int)GamepadAxis.RightX, Scale: 4f));
        b.BindAxis("TouchY", new Binding(BindingKind.MouseDeltaY, 0));
        b.BindAxis("TouchY", new Binding(BindingKind.GamepadAxis, (int)GamepadAxis.RightY, Scale: 4f));
        b.BindButton("Jump", new Binding(BindingKind.Key, (int)Key.Space));
        b.BindButton("Jump", new Binding(BindingKind.GamepadButton, (int)GamepadButton.South));
        b.BindButton("Run", new Binding(BindingKind.Key, (int)Key.LeftShift));
        b.BindButton("Run", new Binding(BindingKind.Key, (int)Key.RightShift));
        b.BindButton("Run", new Binding(BindingKind.GamepadTrigger, (int)GamepadAxis.LeftTrigger));
        b.BindButton("Attack", new Binding(BindingKind.MouseButton, (int)MouseButton.Left));
        b.BindButton("Attack", new Binding(BindingKind.GamepadButton, (int)GamepadButton.West));
        b.BindButton("Fire", new Binding(BindingKind.MouseButton, (int)MouseButton.Right));
        b.BindButton("Fire", new Binding(BindingKind.GamepadTrigger, (int)GamepadAxis.RightTrigger));
        b.BindButton("Swim", new Binding(BindingKind.Key, (int)Key.Space));
        b.BindButton("Swim", new Binding(BindingKind.GamepadButton, (int)GamepadButton.South));
        // Swimming up and down: Space / A rise, left Control or C / B dive.
        b.BindAxis("Swim", new Binding(BindingKind.KeyAxis, (int)Key.Space, (int)Key.LeftControl));
        b.BindAxis("Swim", new Binding(BindingKind.Key, (int)Key.C, Scale: -1f));
        b.BindAxis("Swim", new Binding(BindingKind.GamepadButton, (int)GamepadButton.South));
        b.BindAxis("Swim", new Binding(BindingKind.GamepadButton, (int)GamepadButton.East, Scale: -1f));
        return b;
    }

    /// <summary>Writes one frame of raw device state into the snapshot as named inputs (and raw keys and mouse buttons).</summary>
    public void Apply(RawDeviceState raw, InputState input)
    {
        for (int k = 1; k < raw.Keys.Length; k++) if (raw.Keys[k]) input.HoldKey((Key)k);
        for (int m = 0; m < raw.Mouse.Length; m++) if (raw.Mouse[m]) input.HoldMouse((MouseButton)m);
        if (raw.GamepadConnected)
            for (int g = 0; g < raw.GamepadButtons.Length; g++) if (raw.GamepadButtons[g]) input.HoldGamepadButton((GamepadButton)g);

        foreach (var (name, list) in _buttons)
        {
            foreach (var b in list)
            {
                if (ButtonHeld(raw, b)) { input.HoldButton(name); break; }
            }
        }
        foreach (var (name, list) in _axes)
        {
            foreach (var b in list) input.ContributeAxis(name, AxisValue(raw, b));
        }
    }

    private static bool ButtonHeld(RawDeviceState raw, Binding b) => b.Kind switch
    {
        BindingKind.Key => raw.Keys[b.Code],
        BindingKind.MouseButton => raw.Mouse[b.Code],
        BindingKind.GamepadButton => raw.GamepadConnected && raw.GamepadButtons[b.Code],
        BindingKind.GamepadTrigger => raw.GamepadConnected && raw.GamepadAxes[b.Code] > 0.5f,
        _ => false,
    };

    private float AxisValue(RawDeviceState raw, Binding b)
    {
        switch (b.Kind)
        {
            case BindingKind.KeyAxis:
                return ((raw.Keys[b.Code] ? 1f : 0f) - (raw.Keys[b.CodeNegative] ? 1f : 0f)) * b.Scale;
            case BindingKind.GamepadAxis:
            {
                if (!raw.GamepadConnected) return 0f;
                float v = raw.GamepadAxes[b.Code];
                if (MathF.Abs(v) < StickDeadZone) return 0f;
                // Rescale so the stick starts from 0 just outside the dead zone.
                float s = (MathF.Abs(v) - StickDeadZone) / (1f - StickDeadZone);
                return MathF.CopySign(MathF.Min(1f, s), v) * b.Scale;
            }
            case BindingKind.MouseDeltaX: return raw.MouseDeltaX * MouseLookScale * b.Scale;
            case BindingKind.MouseDeltaY: return -raw.MouseDeltaY * MouseLookScale * b.Scale;
            case BindingKind.Key: return raw.Keys[b.Code] ? b.Scale : 0f;
            case BindingKind.GamepadButton: return raw.GamepadConnected && raw.GamepadButtons[b.Code] ? b.Scale : 0f;
            default: return 0f;
        }
    }
}
