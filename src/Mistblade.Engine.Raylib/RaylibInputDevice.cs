// RaylibInputDevice: reads the keyboard, mouse and the first connected gamepad each frame and writes them into
// the input snapshot through the binding table. Gamepads are looked for every frame, so one plugged in or pulled
// out mid-play is picked up or let go at once. With the on-screen touch layout the mouse acts as a finger instead
// of a look device; otherwise mouse movement looks around only while the pointer is locked.
using System.Numerics;
using Mistblade.Engine.Input;
using Raylib_cs;
using RlMouse = Raylib_cs.MouseButton;

namespace Mistblade.Engine.Raylib;

/// <summary>
/// Polls Raylib once per Contribute call and sends the result along two routes. Pointer position,
/// scroll, pointer events and touches go straight into the input snapshot, while keys, mouse
/// buttons, look deltas and gamepad state are gathered in _raw and reach it through the binding
/// table at the end. KeyMap translates the engine's key numbers for the polling loop. Finger mode
/// also depends on the button state and pointer position kept from the previous call, so Contribute
/// should run once a frame.
/// </summary>
internal sealed class RaylibInputDevice : IInputDevice
{
    private readonly InputBindings _bindings;
    /// <summary>
    /// Reused every frame. Look deltas and gamepad fields are written only under conditions, so
    /// Contribute must clear it first or old values would carry over.
    /// </summary>
    private readonly RawDeviceState _raw = new();
    private readonly bool _mouseIsFinger;
    // A script plays the run: the window's focus is left to it.
    private readonly bool _focusFromScript;
    /// <summary>
    /// Indexed by the engine's Key. An entry that BuildKeyMap leaves unset is zero, which is
    /// KeyboardKey.Null.
    /// </summary>
    private static readonly KeyboardKey[] KeyMap = BuildKeyMap();
    /// <summary>
    /// Left button state at the end of the previous Contribute, kept only in finger mode; comparing
    /// it with the current state gives the touch phase.
    /// </summary>
    private bool _fingerDown;
    private Vector2 _lastPointer;

    public RaylibInputDevice(InputBindings bindings, bool mouseIsFinger, bool focusFromScript = false)
    {
        _bindings = bindings;
        _mouseIsFinger = mouseIsFinger;
        _focusFromScript = focusFromScript;
    }

    private static KeyboardKey[] BuildKeyMap()
    {
        var map = new KeyboardKey[(int)Key.Count];
        // Relies on both enums listing the letters in unbroken order: i = 2 maps Key.A + 2 to
        // KeyboardKey.C. The digit and function key loops need the same.
        for (int i = 0; i < 26; i++) map[(int)Key.A + i] = KeyboardKey.A + i;
        for (int i = 0; i < 10; i++) map[(int)Key.Digit0 + i] = KeyboardKey.Zero + i;
        map[(int)Key.Space] = KeyboardKey.Space;
        map[(int)Key.Enter] = KeyboardKey.Enter;
        map[(int)Key.Escape] = KeyboardKey.Escape;
        map[(int)Key.Tab] = KeyboardKey.Tab;
        map[(int)Key.Backspace] = KeyboardKey.Backspace;
        map[(int)Key.LeftShift] = KeyboardKey.LeftShift;
        map[(int)Key.RightShift] = KeyboardKey.RightShift;
        map[(int)Key.LeftControl] = KeyboardKey.LeftControl;
        map[(int)Key.RightControl] = KeyboardKey.RightControl;
        map[(int)Key.LeftAlt] = KeyboardKey.LeftAlt;
        map[(int)Key.RightAlt] = KeyboardKey.RightAlt;
        map[(int)Key.Up] = KeyboardKey.Up;
        map[(int)Key.Down] = KeyboardKey.Down;
        map[(int)Key.Left] = KeyboardKey.Left;
        map[(int)Key.Right] = KeyboardKey.Right;
        for (int i = 0; i < 12; i++) map[(int)Key.F1 + i] = KeyboardKey.F1 + i;
        return map;
    }

    /// <summary>Gamepad slots looked at for the first connected pad.</summary>
    private const int GamepadSlots = 4;

    public void Contribute(InputState input, int frame)
    {
        _raw.Clear();
        // With a script in charge the frame counts as focused even when the window is not.
        _raw.Focused = _focusFromScript || Raylib_cs.Raylib.IsWindowFocused();
        // Index 0 is not polled, and Key.Count is the array length rather than a key.
        for (int k = 1; k < (int)Key.Count; k++)
            _raw.Keys[k] = Raylib_cs.Raylib.IsKeyDown(KeyMap[k]);

        var pointer = Raylib_cs.Raylib.GetMousePosition();
        var delta = Raylib_cs.Raylib.GetMouseDelta();
        input.ScreenSize = new Vector2(Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight());
        input.SetPointer(pointer, delta);
        input.AddScroll(Raylib_cs.Raylib.GetMouseWheelMove());

        bool left = Raylib_cs.Raylib.IsMouseButtonDown(RlMouse.Left);
        // The press frame gives Down alone, even if the mouse also moved; Move needs a held button
        // and a non-zero delta.
        if (Raylib_cs.Raylib.IsMouseButtonPressed(RlMouse.Left)) input.AddPointerEvent(new PointerEvent(PointerEventKind.Down, 0, pointer));
        else if (left && delta != Vector2.Zero) input.AddPointerEvent(new PointerEvent(PointerEventKind.Move, 0, pointer));
        // On the release frame the button is already up, so no Move is sent and Up carries the
        // final position.
        if (Raylib_cs.Raylib.IsMouseButtonReleased(RlMouse.Left)) input.AddPointerEvent(new PointerEvent(PointerEventKind.Up, 0, pointer));

        if (_mouseIsFinger)
        {
            // The mouse is a finger: it makes touches, not look or attack input.
            if (left || _fingerDown)
            {
                input.ReportActivity(InputDeviceKind.Touch);
                // Order decides the phase: a release that also moves is Ended, not Moved. Held
                // from (100, 50) to (104, 50), the touch is Moved with a delta of (4, 0).
                var phase = !_fingerDown ? TouchPhase.Began : !left ? TouchPhase.Ended : pointer != _lastPointer ? TouchPhase.Moved : TouchPhase.Stationary;
                input.AddTouch(new Touch(0, phase, pointer, pointer - _lastPointer));
            }
            // Updated only after the phase and delta are worked out, since both compare against
            // the previous frame.
            _fingerDown = left;
            // Stored even with the finger up, so a new touch is not measured from where the last
            // one ended.
            _lastPointer = pointer;
        }
        else
        {
            // Clicks on the interface must not also swing the sword.
            bool overInterface = input.PointerOverInterface;
            _raw.Mouse[0] = left && !overInterface;
            _raw.Mouse[1] = Raylib_cs.Raylib.IsMouseButtonDown(RlMouse.Right) && !overInterface;
            // Unlike left and right, the middle button still reaches the bindings over the
            // interface.
            _raw.Mouse[2] = Raylib_cs.Raylib.IsMouseButtonDown(RlMouse.Middle);
            // Reports the physical hold even over the interface, where the binding route above
            // sees the button as up.
            if (left) input.HoldPhysicalMouse(Input.MouseButton.Left);
            if (Raylib_cs.Raylib.IsMouseButtonDown(RlMouse.Right)) input.HoldPhysicalMouse(Input.MouseButton.Right);
            if (input.PointerLocked)
            {
                _raw.MouseDeltaX = delta.X;
                _raw.MouseDeltaY = delta.Y;
            }
        }

        int pad = -1;
        // The lowest connected slot wins: with pads in slots 1 and 3, slot 1 is read and the loop
        // stops.
        for (int slot = 0; slot < GamepadSlots && pad < 0; slot++)
            if (Raylib_cs.Raylib.IsGamepadAvailable(slot)) pad = slot;
        if (pad >= 0)
        {
            _raw.GamepadConnected = true;
            _raw.GamepadAxes[(int)Input.GamepadAxis.LeftX] = Raylib_cs.Raylib.GetGamepadAxisMovement(pad, Raylib_cs.GamepadAxis.LeftX);
            // Raylib reports stick up as negative; the sign is flipped so that up is positive,
            // here and for the right stick.
            _raw.GamepadAxes[(int)Input.GamepadAxis.LeftY] = -Raylib_cs.Raylib.GetGamepadAxisMovement(pad, Raylib_cs.GamepadAxis.LeftY);
            _raw.GamepadAxes[(int)Input.GamepadAxis.RightX] = Raylib_cs.Raylib.GetGamepadAxisMovement(pad, Raylib_cs.GamepadAxis.RightX);
            _raw.GamepadAxes[(int)Input.GamepadAxis.RightY] = -Raylib_cs.Raylib.GetGamepadAxisMovement(pad, Raylib_cs.GamepadAxis.RightY);
            // Triggers report -1 at rest and 1 fully pressed.
            _raw.GamepadAxes[(int)Input.GamepadAxis.LeftTrigger] = (Raylib_cs.Raylib.GetGamepadAxisMovement(pad, Raylib_cs.GamepadAxis.LeftTrigger) + 1f) * 0.5f;
            _raw.GamepadAxes[(int)Input.GamepadAxis.RightTrigger] = (Raylib_cs.Raylib.GetGamepadAxisMovement(pad, Raylib_cs.GamepadAxis.RightTrigger) + 1f) * 0.5f;
            // Must be set before the SetPad calls, which read the slot from this field.
            _pad = pad;
            SetPad(Input.GamepadButton.South, Raylib_cs.GamepadButton.RightFaceDown);
            SetPad(Input.GamepadButton.East, Raylib_cs.GamepadButton.RightFaceRight);
            SetPad(Input.GamepadButton.West, Raylib_cs.GamepadButton.RightFaceLeft);
            SetPad(Input.GamepadButton.North, Raylib_cs.GamepadButton.RightFaceUp);
            // Raylib's LeftTrigger1 and RightTrigger1 are the shoulder bumpers; the analogue
            // triggers were read as axes above.
            SetPad(Input.GamepadButton.LeftShoulder, Raylib_cs.GamepadButton.LeftTrigger1);
            SetPad(Input.GamepadButton.RightShoulder, Raylib_cs.GamepadButton.RightTrigger1);
            SetPad(Input.GamepadButton.Start, Raylib_cs.GamepadButton.MiddleRight);
            SetPad(Input.GamepadButton.Select, Raylib_cs.GamepadButton.MiddleLeft);
            SetPad(Input.GamepadButton.DpadUp, Raylib_cs.GamepadButton.LeftFaceUp);
            SetPad(Input.GamepadButton.DpadDown, Raylib_cs.GamepadButton.LeftFaceDown);
            SetPad(Input.GamepadButton.DpadLeft, Raylib_cs.GamepadButton.LeftFaceLeft);
            SetPad(Input.GamepadButton.DpadRight, Raylib_cs.GamepadButton.LeftFaceRight);
        }
        // Runs last, once _raw is complete, and also when no gamepad is connected.
        _bindings.Apply(_raw, input);
    }

    /// <summary>
    /// Slot chosen in the current frame; meaningful only inside Contribute's connected-gamepad
    /// branch.
    /// </summary>
    private int _pad;

    private void SetPad(Input.GamepadButton ours, Raylib_cs.GamepadButton theirs) =>
        _raw.GamepadButtons[(int)ours] = Raylib_cs.Raylib.IsGamepadButtonDown(_pad, theirs);
}
