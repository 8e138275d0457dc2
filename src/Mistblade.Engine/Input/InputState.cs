// Input: a per-frame snapshot of named axes and buttons, raw keys, the pointer and touches. Devices (keyboard,
// mouse, gamepad through the bindings; the on-screen touch layout; the --input script) only write it; the game
// only reads it. "Pressed" means up last frame and down now, and holds for every pass of that frame.
using System.Numerics;

namespace Mistblade.Engine.Input;

/// <summary>Phase of a touch in this frame.</summary>
public enum TouchPhase { Began, Moved, Stationary, Ended }

/// <summary>One finger (or the mouse used as one) this frame. Positions are window pixels, origin top left.</summary>
public readonly record struct Touch(int Id, TouchPhase Phase, Vector2 Position, Vector2 Delta);

/// <summary>A pointer event of this frame, in window pixels.</summary>
public readonly record struct PointerEvent(PointerEventKind Kind, int PointerId, Vector2 Position);

public enum PointerEventKind { Down, Move, Up }

/// <summary>The kinds of device a player plays with; prompts name the controls of the one last used.</summary>
public enum InputDeviceKind { KeyboardMouse, Gamepad, Touch }

/// <summary>A source of input that writes into the snapshot each frame (keyboard and gamepad, touch layout, script).</summary>
public interface IInputDevice
{
    /// <summary>Writes this device's state for frame <paramref name="frame"/> (0-based) into <paramref name="input"/>.</summary>
    void Contribute(InputState input, int frame);

    /// <summary>Devices contribute in ascending order (then in the order they were added). Physical devices and the
    /// script use 0; the interface uses a higher order so its on-screen controls see this frame's pointer events.</summary>
    int Order => 0;
}

/// <summary>The input snapshot of one world.</summary>
public sealed class InputState
{
    private readonly List<IInputDevice> _devices = new();

    /// <summary>Adds a device; devices contribute by their <see cref="IInputDevice.Order"/>, then in the order they were added.</summary>
    public void AddDevice(IInputDevice device)
    {
        if (_devices.Contains(device)) return;
        int at = _devices.Count;
        while (at > 0 && _devices[at - 1].Order > device.Order) at--;
        _devices.Insert(at, device);
    }

    public void RemoveDevice(IInputDevice device) => _devices.Remove(device);

    /// <summary>Takes this frame's snapshot: clears it, lets every device write, then publishes it.</summary>
    public void Update(int frame)
    {
        BeginFrame();
        for (int i = 0; i < _devices.Count; i++) _devices[i].Contribute(this, frame);
        EndFrame();
    }

    /// <summary>The axes every game knows ("Swim": up positive, down negative).</summary>
    public static readonly string[] DefaultAxes = { "Horizontal", "Vertical", "TouchX", "TouchY", "Swim" };

    /// <summary>The look axes among <see cref="DefaultAxes"/>: they carry pointer movement, so they go beyond 1.</summary>
    public static readonly string[] LookAxes = { "TouchX", "TouchY" };

    /// <summary>Largest magnitude of a look axis: a fast flick of the mouse across a wide screen stays within it.</summary>
    public const float LookAxisLimit = 1000f;

    /// <summary>The buttons every game knows.</summary>
    public static readonly string[] DefaultButtons = { "Jump", "Run", "Attack", "Fire", "Swim" };

    private readonly Dictionary<string, int> _buttonIndex = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _axisIndex = new(StringComparer.Ordinal);
    private bool[] _down = new bool[16], _wasDown = new bool[16], _contribution = new bool[16];
    // Toggled buttons: a press latches the button down, the next press lets it go (hold-or-toggle controls).
    private bool[] _toggled = new bool[16], _latched = new bool[16], _contributionBefore = new bool[16];
    private float[] _axes = new float[8], _axisContribution = new float[8], _axisLimit = new float[8];
    private readonly bool[] _keys = new bool[(int)Key.Count], _keysPrev = new bool[(int)Key.Count], _keysNext = new bool[(int)Key.Count];
    private readonly bool[] _mouse = new bool[3], _mousePrev = new bool[3], _mouseNext = new bool[3];
    private readonly bool[] _physicalMouse = new bool[3], _physicalMousePrev = new bool[3], _physicalMouseNext = new bool[3];
    private readonly bool[] _pad = new bool[(int)GamepadButton.Count], _padPrev = new bool[(int)GamepadButton.Count], _padNext = new bool[(int)GamepadButton.Count];
    private readonly float[] _padAxes = new float[(int)GamepadAxis.Count], _padAxesNext = new float[(int)GamepadAxis.Count];
    private bool _padConnectedNext, _focusLostNext;
    private InputDeviceKind? _activityNext;
    private readonly List<Touch> _touches = new();
    private readonly List<PointerEvent> _pointerEvents = new();
    private readonly List<string> _clicks = new();

    public InputState()
    {
        foreach (var a in DefaultAxes) RegisterAxis(a, Array.IndexOf(LookAxes, a) >= 0 ? LookAxisLimit : 1f);
        foreach (var b in DefaultButtons) RegisterButton(b);
    }

    // ---- names ----

    public void RegisterButton(string name)
    {
        if (_buttonIndex.ContainsKey(name)) return;
        int i = _buttonIndex.Count;
        _buttonIndex[name] = i;
        if (i >= _down.Length)
        {
            Array.Resize(ref _down, i * 2);
            Array.Resize(ref _wasDown, i * 2);
            Array.Resize(ref _contribution, i * 2);
            Array.Resize(ref _toggled, i * 2);
            Array.Resize(ref _latched, i * 2);
            Array.Resize(ref _contributionBefore, i * 2);
        }
    }

    /// <summary>
    /// Makes the named button toggle (<paramref name="toggle"/>): each press of any device latches it down or lets it
    /// go, and the game reads the latch. Off (the default), the button is down while a device holds it. Changing the
    /// mode lets a latched button go.
    /// </summary>
    public void SetToggle(string name, bool toggle)
    {
        if (!_buttonIndex.TryGetValue(name, out int i) || _toggled[i] == toggle) return;
        _toggled[i] = toggle;
        _latched[i] = false;
    }

    /// <summary>Whether the named button toggles (see <see cref="SetToggle"/>).</summary>
    public bool IsToggle(string name) => _buttonIndex.TryGetValue(name, out int i) && _toggled[i];

    /// <summary>Adds an axis whose values run from -<paramref name="limit"/> to <paramref name="limit"/> (a known axis keeps its range).</summary>
    public void RegisterAxis(string name, float limit = 1f)
    {
        if (!float.IsFinite(limit) || limit <= 0f) throw new ArgumentOutOfRangeException(nameof(limit), limit, "An axis limit must be a positive number.");
        if (_axisIndex.ContainsKey(name)) return;
        int i = _axisIndex.Count;
        _axisIndex[name] = i;
        if (i >= _axes.Length)
        {
            Array.Resize(ref _axes, i * 2);
            Array.Resize(ref _axisContribution, i * 2);
            Array.Resize(ref _axisLimit, i * 2);
        }
        _axisLimit[i] = limit;
    }

    /// <summary>Largest magnitude the axis takes (1 for sticks); 0 for an unknown name.</summary>
    public float AxisLimit(string name) => _axisIndex.TryGetValue(name, out int i) ? _axisLimit[i] : 0f;

    public bool IsButton(string name) => _buttonIndex.ContainsKey(name);
    public bool IsAxis(string name) => _axisIndex.ContainsKey(name);
    public IEnumerable<string> ButtonNames => _buttonIndex.Keys;
    public IEnumerable<string> AxisNames => _axisIndex.Keys;

    // ---- reading (game) ----

    /// <summary>Held this frame. Unknown names read as not held.</summary>
    public bool GetButton(string name) => _buttonIndex.TryGetValue(name, out int i) && _down[i];

    /// <summary>Pressed this frame (up last frame, down now).</summary>
    public bool GetButtonDown(string name) => _buttonIndex.TryGetValue(name, out int i) && _down[i] && !_wasDown[i];

    /// <summary>Released this frame (down last frame, up now).</summary>
    public bool GetButtonUp(string name) => _buttonIndex.TryGetValue(name, out int i) && !_down[i] && _wasDown[i];

    /// <summary>Axis value, -1..1 for sticks (look axes may exceed it). Unknown names read 0.</summary>
    public float GetAxis(string name) => _axisIndex.TryGetValue(name, out int i) ? _axes[i] : 0f;

    public bool IsKeyDown(Key key) => _keys[(int)key];
    public bool WasKeyPressed(Key key) => _keys[(int)key] && !_keysPrev[(int)key];
    public bool WasKeyReleased(Key key) => !_keys[(int)key] && _keysPrev[(int)key];

    public bool IsGamepadButtonDown(GamepadButton b) => _pad[(int)b];
    public bool WasGamepadButtonPressed(GamepadButton b) => _pad[(int)b] && !_padPrev[(int)b];

    /// <summary>A raw gamepad axis this frame (sticks -1..1 with y up, triggers 0..1), before any dead zone.</summary>
    public float GetGamepadAxis(GamepadAxis axis) => _padAxes[(int)axis];

    /// <summary>A gamepad is connected this frame.</summary>
    public bool GamepadConnected { get; private set; }

    /// <summary>The window has the focus this frame (true without a window).</summary>
    public bool HasFocus { get; private set; } = true;

    /// <summary>The kind of device the player used last (the keyboard and mouse until another is used).</summary>
    public InputDeviceKind ActiveDevice { get; private set; }

    public bool IsMouseDown(MouseButton b) => _mouse[(int)b];
    public bool WasMousePressed(MouseButton b) => _mouse[(int)b] && !_mousePrev[(int)b];
    public bool WasMouseReleased(MouseButton b) => !_mouse[(int)b] && _mousePrev[(int)b];

    /// <summary>A mouse button went down this frame wherever the pointer is (the game's mouse buttons leave out
    /// presses on the interface; binding a control on the settings screen needs them).</summary>
    public bool WasPhysicalMousePressed(MouseButton b) => _physicalMouse[(int)b] && !_physicalMousePrev[(int)b];

    /// <summary>A mouse button is down wherever the pointer is.</summary>
    public bool IsPhysicalMouseDown(MouseButton b) => _physicalMouse[(int)b];

    /// <summary>Pointer position in window pixels (top left origin).</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>Pointer movement this frame in pixels.</summary>
    public Vector2 PointerDelta { get; private set; }

    public float ScrollDelta { get; private set; }

    /// <summary>Touches of this frame in order of their ids.</summary>
    public IReadOnlyList<Touch> Touches => _touches;

    /// <summary>Pointer down / move / up events of this frame, in order.</summary>
    public IReadOnlyList<PointerEvent> PointerEvents => _pointerEvents;

    /// <summary>Scripted "click TEXT" requests of this frame, for the interface to resolve.</summary>
    public IReadOnlyList<string> ClickRequests => _clicks;

    /// <summary>Window size in pixels, as the host last reported it.</summary>
    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    /// <summary>When set, the host hides and locks the mouse pointer (look with the mouse).</summary>
    public bool PointerLocked { get; set; }

    /// <summary>When set, the host hides the mouse pointer over the window without locking it.</summary>
    public bool PointerHidden { get; set; }

    /// <summary>Set by the interface when the pointer is over one of its elements this frame.</summary>
    public bool PointerOverInterface { get; set; }

    // ---- writing (devices) ----

    /// <summary>Starts the next frame's snapshot: devices write their contributions between this and <see cref="EndFrame"/>.</summary>
    public void BeginFrame()
    {
        Array.Clear(_contribution);
        Array.Clear(_axisContribution);
        Array.Clear(_keysNext);
        Array.Clear(_mouseNext);
        Array.Clear(_physicalMouseNext);
        Array.Clear(_padNext);
        Array.Clear(_padAxesNext);
        _padConnectedNext = false;
        _focusLostNext = false;
        _activityNext = null;
        _touches.Clear();
        _pointerEvents.Clear();
        _clicks.Clear();
        PointerDelta = Vector2.Zero;
        ScrollDelta = 0;
    }

    /// <summary>A device holds a named button this frame (contributions are OR-ed).</summary>
    public void HoldButton(string name)
    {
        if (_buttonIndex.TryGetValue(name, out int i)) _contribution[i] = true;
    }

    /// <summary>A device sets a named axis this frame, kept within the axis's range; the largest magnitude among devices wins.</summary>
    public void ContributeAxis(string name, float value)
    {
        if (!float.IsFinite(value) || !_axisIndex.TryGetValue(name, out int i)) return;
        value = Math.Clamp(value, -_axisLimit[i], _axisLimit[i]);
        if (MathF.Abs(value) > MathF.Abs(_axisContribution[i])) _axisContribution[i] = value;
    }

    public void HoldKey(Key key) => _keysNext[(int)key] = true;
    public void HoldMouse(MouseButton b) => _mouseNext[(int)b] = _physicalMouseNext[(int)b] = true;

    /// <summary>A device reports a mouse button held over the interface (not a game press, see <see cref="WasPhysicalMousePressed"/>).</summary>
    public void HoldPhysicalMouse(MouseButton b) => _physicalMouseNext[(int)b] = true;
    public void HoldGamepadButton(GamepadButton b) => _padNext[(int)b] = true;

    /// <summary>A device reports a raw gamepad axis (the largest magnitude among devices wins).</summary>
    public void ContributeGamepadAxis(GamepadAxis axis, float value)
    {
        if (!float.IsFinite(value)) return;
        if (MathF.Abs(value) > MathF.Abs(_padAxesNext[(int)axis])) _padAxesNext[(int)axis] = value;
    }

    /// <summary>A device reports that a gamepad is connected this frame.</summary>
    public void ReportGamepadConnected() => _padConnectedNext = true;

    /// <summary>A device reports that the window does not have the focus this frame.</summary>
    public void ReportFocusLost() => _focusLostNext = true;

    /// <summary>A device reports that the player used it this frame (a later report of the frame wins).</summary>
    public void ReportActivity(InputDeviceKind device) => _activityNext = device;

    public void SetPointer(Vector2 position, Vector2 delta)
    {
        PointerPosition = position;
        PointerDelta += delta;
    }

    public void AddScroll(float delta) => ScrollDelta += delta;
    public void AddTouch(Touch touch) => _touches.Add(touch);
    public void AddPointerEvent(PointerEvent e) => _pointerEvents.Add(e);
    public void RequestClick(string text) => _clicks.Add(text);

    /// <summary>Publishes the frame: what the devices wrote becomes what the game reads.</summary>
    public void EndFrame()
    {
        (_wasDown, _down) = (_down, _wasDown);
        Array.Copy(_contribution, _down, _down.Length);
        for (int i = 0; i < _down.Length; i++)
        {
            if (!_toggled[i]) continue;
            if (_contribution[i] && !_contributionBefore[i]) _latched[i] = !_latched[i];
            _down[i] = _latched[i];
        }
        Array.Copy(_contribution, _contributionBefore, _contribution.Length);
        Array.Copy(_axisContribution, _axes, _axes.Length);
        Array.Copy(_keys, _keysPrev, _keys.Length);
        Array.Copy(_keysNext, _keys, _keys.Length);
        Array.Copy(_mouse, _mousePrev, _mouse.Length);
        Array.Copy(_mouseNext, _mouse, _mouse.Length);
        Array.Copy(_physicalMouse, _physicalMousePrev, _physicalMouse.Length);
        Array.Copy(_physicalMouseNext, _physicalMouse, _physicalMouse.Length);
        Array.Copy(_pad, _padPrev, _pad.Length);
        Array.Copy(_padNext, _pad, _pad.Length);
        Array.Copy(_padAxesNext, _padAxes, _padAxes.Length);
        GamepadConnected = _padConnectedNext;
        HasFocus = !_focusLostNext;
        if (_activityNext is { } device) ActiveDevice = device;
        else if (!GamepadConnected && ActiveDevice == InputDeviceKind.Gamepad) ActiveDevice = InputDeviceKind.KeyboardMouse;
    }
}
