// Device-neutral codes for the physical controls the hosts read, and the binding table that turns a frame of
// raw device state into named axes and buttons. The table is data: the player's actions (jump, run, lock on...)
// each take two keyboard or mouse controls and one gamepad control that the player may rebind; the sticks and the
// mouse's movement feed the movement and look axes through fixed entries, scaled by the look sensitivities,
// inverted on request and cut by the stick dead zones.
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

    /// <summary>The window has the keyboard focus (hosts without a window always have it).</summary>
    public bool Focused = true;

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
        Focused = true;
    }
}


/// <summary>How one physical control feeds a named input (the fixed entries: sticks, mouse movement, extras).</summary>
public readonly record struct Binding(BindingKind Kind, int Code, int CodeNegative = 0, float Scale = 1f);

public enum BindingKind { Key, KeyAxis, MouseButton, MouseDeltaX, MouseDeltaY, GamepadButton, GamepadAxis, GamepadTrigger }

/// <summary>The kind of device a control belongs to.</summary>
public enum ControlKind { None, Key, MouseButton, GamepadButton, GamepadTrigger }

/// <summary>One physical control a player's action can be bound to: a key, a mouse button, a pad button or trigger.</summary>
public readonly record struct InputControl(ControlKind Kind, int Code)
{
    public static InputControl None => default;
    public static InputControl Of(Key key) => key == Input.Key.None ? default : new(ControlKind.Key, (int)key);
    public static InputControl Of(MouseButton button) => new(ControlKind.MouseButton, (int)button);
    public static InputControl Of(GamepadButton button) => new(ControlKind.GamepadButton, (int)button);
    public static InputControl Trigger(GamepadAxis trigger) => new(ControlKind.GamepadTrigger, (int)trigger);

    public bool IsNone => Kind == ControlKind.None;

    /// <summary>A gamepad control (button or trigger), as opposed to the keyboard and mouse.</summary>
    public bool IsGamepad => Kind is ControlKind.GamepadButton or ControlKind.GamepadTrigger;

    /// <summary>The number the control is saved as: 0 none, keys by their code, 200+ mouse, 300+ pad buttons, 400+ triggers.</summary>
    public int SaveCode => Kind switch
    {
        ControlKind.Key => Code,
        ControlKind.MouseButton => 200 + Code,
        ControlKind.GamepadButton => 300 + Code,
        ControlKind.GamepadTrigger => 400 + Code,
        _ => 0,
    };

    /// <summary>The control saved as <paramref name="code"/>; false for a number that names none (a damaged save).</summary>
    public static bool TryFromSaveCode(int code, out InputControl control)
    {
        control = code switch
        {
            0 => None,
            > 0 and < (int)Input.Key.Count => new InputControl(ControlKind.Key, code),
            >= 200 and < 203 => new InputControl(ControlKind.MouseButton, code - 200),
            >= 300 and < 300 + (int)GamepadButton.Count => new InputControl(ControlKind.GamepadButton, code - 300),
            400 + (int)GamepadAxis.LeftTrigger or 400 + (int)GamepadAxis.RightTrigger => new InputControl(ControlKind.GamepadTrigger, code - 400),
            _ => new InputControl((ControlKind)(-1), code),
        };
        if ((int)control.Kind >= 0) return true;
        control = None;
        return false;
    }

    /// <summary>Held in this frame of raw state (triggers past half way).</summary>
    public bool Held(RawDeviceState raw) => Kind switch
    {
        ControlKind.Key => raw.Keys[Code],
        ControlKind.MouseButton => raw.Mouse[Code],
        ControlKind.GamepadButton => raw.GamepadConnected && raw.GamepadButtons[Code],
        ControlKind.GamepadTrigger => raw.GamepadConnected && raw.GamepadAxes[Code] > 0.5f,
        _ => false,
    };

    /// <summary>What a prompt shows for the control ("SPACE", "LMB", "A", "RT"); empty for none.</summary>
    public string DisplayName => Kind switch
    {
        ControlKind.Key => KeyName((Key)Code),
        ControlKind.MouseButton => (MouseButton)Code switch { MouseButton.Left => "LMB", MouseButton.Right => "RMB", _ => "MMB" },
        ControlKind.GamepadButton => PadName((GamepadButton)Code),
        ControlKind.GamepadTrigger => Code == (int)GamepadAxis.LeftTrigger ? "LT" : "RT",
        _ => "",
    };

    public override string ToString() => IsNone ? "none" : DisplayName;

    private static readonly string[] KeyNames = BuildKeyNames();

    private static string[] BuildKeyNames()
    {
        var names = new string[(int)Input.Key.Count];
        for (int i = 0; i < names.Length; i++) names[i] = ((Key)i).ToString().ToUpperInvariant();
        for (int d = 0; d <= 9; d++) names[(int)Input.Key.Digit0 + d] = d.ToString(System.Globalization.CultureInfo.InvariantCulture);
        names[(int)Input.Key.None] = "";
        names[(int)Input.Key.Escape] = "ESC";
        names[(int)Input.Key.LeftShift] = "SHIFT";
        names[(int)Input.Key.RightShift] = "R-SHIFT";
        names[(int)Input.Key.LeftControl] = "CTRL";
        names[(int)Input.Key.RightControl] = "R-CTRL";
        names[(int)Input.Key.LeftAlt] = "ALT";
        names[(int)Input.Key.RightAlt] = "R-ALT";
        names[(int)Input.Key.Backspace] = "BKSP";
        return names;
    }

    /// <summary>The name prompts give a key.</summary>
    public static string KeyName(Key key) => (uint)key < (uint)KeyNames.Length ? KeyNames[(int)key] : "?";

    /// <summary>The name prompts give a gamepad button (by the common south-east-west-north lettering).</summary>
    public static string PadName(GamepadButton button) => button switch
    {
        GamepadButton.South => "A",
        GamepadButton.East => "B",
        GamepadButton.West => "X",
        GamepadButton.North => "Y",
        GamepadButton.LeftShoulder => "LB",
        GamepadButton.RightShoulder => "RB",
        GamepadButton.Start => "START",
        GamepadButton.Select => "BACK",
        GamepadButton.LeftStick => "L3",
        GamepadButton.RightStick => "R3",
        GamepadButton.DpadUp => "D-UP",
        GamepadButton.DpadDown => "D-DOWN",
        GamepadButton.DpadLeft => "D-LEFT",
        GamepadButton.DpadRight => "D-RIGHT",
        _ => "?",
    };
}

/// <summary>
/// One thing the player does (jump, lock on, move left...): the named input it presses (a button, or one half of an
/// axis), the two keyboard or mouse controls and the one gamepad control bound to it, and their defaults.
/// </summary>
public sealed class InputAction
{
    /// <summary>Keyboard and mouse controls per action.</summary>
    public const int KeySlots = 2;

    /// <summary>The slot number of the gamepad control (after the keyboard slots).</summary>
    public const int PadSlot = KeySlots;

    private readonly InputControl[] _controls = new InputControl[KeySlots + 1];
    private readonly InputControl[] _defaults = new InputControl[KeySlots + 1];

    internal InputAction(string id, string label, string input, int axisSign, InputControl key1, InputControl key2, InputControl pad, string? padHint)
    {
        Id = id;
        Label = label;
        Input = input;
        AxisSign = axisSign;
        PadHint = padHint;
        _defaults[0] = _controls[0] = key1;
        _defaults[1] = _controls[1] = key2;
        _defaults[PadSlot] = _controls[PadSlot] = pad;
    }

    /// <summary>The action's name in saves and scripts ("Jump", "LockOn").</summary>
    public string Id { get; }

    /// <summary>The action's name on the settings screen.</summary>
    public string Label { get; }

    /// <summary>The named button it holds, or the named axis it pushes.</summary>
    public string Input { get; }

    /// <summary>0 for a button; +1 or -1 for the half of the axis <see cref="Input"/> it pushes.</summary>
    public int AxisSign { get; }

    /// <summary>What prompts show for the gamepad when no pad control is bound (the movement actions: "LS").</summary>
    public string? PadHint { get; }

    /// <summary>The control in slot <paramref name="slot"/> (0 and 1 keyboard or mouse, <see cref="PadSlot"/> gamepad).</summary>
    public InputControl this[int slot] => _controls[CheckSlot(slot)];

    public InputControl Pad => _controls[PadSlot];

    /// <summary>The control slot <paramref name="slot"/> has by default.</summary>
    public InputControl DefaultAt(int slot) => _defaults[CheckSlot(slot)];

    internal void Set(int slot, InputControl control) => _controls[CheckSlot(slot)] = control;

    /// <summary>Whether <paramref name="control"/> may go in <paramref name="slot"/>: keys and mouse buttons in the
    /// keyboard slots, pad buttons and triggers in the pad slot, or none anywhere.</summary>
    public static bool Fits(int slot, InputControl control) =>
        control.IsNone || (slot == PadSlot ? control.IsGamepad : !control.IsGamepad);

    internal bool Held(RawDeviceState raw)
    {
        for (int i = 0; i < _controls.Length; i++)
            if (_controls[i].Held(raw)) return true;
        return false;
    }

    /// <summary>Whether any slot holds <paramref name="control"/>.</summary>
    public bool Uses(InputControl control)
    {
        if (control.IsNone) return false;
        for (int i = 0; i < _controls.Length; i++)
            if (_controls[i] == control) return true;
        return false;
    }

    private static int CheckSlot(int slot) =>
        (uint)slot <= PadSlot ? slot : throw new ArgumentOutOfRangeException(nameof(slot), slot, $"Slots are 0..{PadSlot}.");

    public override string ToString() => $"{Id}: {_controls[0]}, {_controls[1]}, pad {_controls[PadSlot]}";
}

/// <summary>Another action that a control is bound to as well.</summary>
public readonly record struct BindingConflict(InputAction Other, InputControl Control);

/// <summary>The binding table: the player's actions and the fixed entries, turned into named inputs each frame.</summary>
public sealed class InputBindings
{
    private readonly Dictionary<string, List<Binding>> _buttons = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<Binding>> _axes = new(StringComparer.Ordinal);
    private readonly List<InputAction> _actions = new();
    private readonly List<InputAction> _buttonActions = new();
    private readonly List<(string Axis, List<InputAction> Positive, List<InputAction> Negative)> _axisActions = new();
    // Pairs of actions that share a control by design (jump and swim on Space): no conflict is reported for them.
    private readonly HashSet<(string, string)> _sharedByDefault = new();

    /// <summary>The binding table of <paramref name="world"/> (the defaults until the player rebinds), shared by every device.</summary>
    public static InputBindings Of(Core.World world) => world.GetOrAddService(w =>
    {
        var bindings = CreateDefault();
        bindings.RegisterInputs(w.Input);
        return bindings;
    });

    /// <summary>Dead zone of both gamepad sticks (setting it sets <see cref="LeftStickDeadZone"/> and <see cref="RightStickDeadZone"/>).</summary>
    public float StickDeadZone
    {
        get => LeftStickDeadZone;
        set => LeftStickDeadZone = RightStickDeadZone = value;
    }

    /// <summary>Share of the left (movement) stick's travel that reads as rest, 0..0.9.</summary>
    public float LeftStickDeadZone { get; set { field = Math.Clamp(value, 0f, 0.9f); } } = 0.2f;

    /// <summary>Share of the right (look) stick's travel that reads as rest, 0..0.9.</summary>
    public float RightStickDeadZone { get; set { field = Math.Clamp(value, 0f, 0.9f); } } = 0.2f;

    /// <summary>Look axes: degrees-per-pixel-like factor for the mouse (the camera applies its own speed).</summary>
    public float MouseLookScale { get; set; } = 0.1f;

    /// <summary>The player's mouse look sensitivity (1 as authored).</summary>
    public float MouseSensitivity { get; set; } = 1f;

    /// <summary>The player's gamepad look sensitivity (1 as authored).</summary>
    public float GamepadSensitivity { get; set; } = 1f;

    /// <summary>Vertical look speed against horizontal, for mouse and gamepad.</summary>
    public float VerticalLookMultiplier { get; set; } = 1f;

    public bool InvertMouseX { get; set; }
    public bool InvertMouseY { get; set; }
    public bool InvertGamepadX { get; set; }
    public bool InvertGamepadY { get; set; }

    /// <summary>The player's actions, in the order the settings screen lists them.</summary>
    public IReadOnlyList<InputAction> Actions => _actions;

    /// <summary>Counts changes to the actions' controls, so prompts know when to look again.</summary>
    public int Version { get; private set; }

    /// <summary>Raised after a rebinding or a reset.</summary>
    public event Action? Changed;

    /// <summary>The action with this id, or null.</summary>
    public InputAction? Action(string id)
    {
        foreach (var a in _actions)
            if (a.Id == id) return a;
        return null;
    }

    /// <summary>
    /// Adds an action pressing the named button <paramref name="input"/> (<paramref name="axisSign"/> 0) or pushing
    /// one half of the named axis (+1 or -1), with its default controls.
    /// </summary>
    public InputAction AddAction(string id, string label, string input, InputControl key1, InputControl key2 = default, InputControl pad = default,
        int axisSign = 0, string? padHint = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(id);
        ArgumentException.ThrowIfNullOrWhiteSpace(input);
        if (Action(id) != null) throw new ArgumentException($"An action {id} already exists.", nameof(id));
        if (axisSign is < -1 or > 1) throw new ArgumentOutOfRangeException(nameof(axisSign), axisSign, "An axis half is +1 or -1; 0 is a button.");
        if (!InputAction.Fits(0, key1) || !InputAction.Fits(1, key2) || !InputAction.Fits(InputAction.PadSlot, pad))
            throw new ArgumentException($"Action {id}: keyboard slots take keys and mouse buttons, the pad slot pad controls.");
        var action = new InputAction(id, label ?? id, input, axisSign, key1, key2, pad, padHint);
        foreach (var other in _actions)
            for (int slot = 0; slot <= InputAction.PadSlot; slot++)
                if (other.Uses(action[slot])) _sharedByDefault.Add(Pair(action, other));
        _actions.Add(action);
        if (axisSign == 0) _buttonActions.Add(action);
        else
        {
            int at = _axisActions.FindIndex(a => a.Axis == input);
            if (at < 0)
            {
                _axisActions.Add((input, new List<InputAction>(), new List<InputAction>()));
                at = _axisActions.Count - 1;
            }
            (axisSign > 0 ? _axisActions[at].Positive : _axisActions[at].Negative).Add(action);
        }
        Version++;
        return action;
    }

    private static (string, string) Pair(InputAction a, InputAction b) =>
        string.CompareOrdinal(a.Id, b.Id) < 0 ? (a.Id, b.Id) : (b.Id, a.Id);

    /// <summary>
    /// Puts <paramref name="control"/> in slot <paramref name="slot"/> of action <paramref name="id"/> and returns the
    /// other actions that the control now presses too (beyond those that share it by design). Both keep working: a
    /// conflict is the player's to resolve, never silently undone.
    /// </summary>
    public IReadOnlyList<BindingConflict> Rebind(string id, int slot, InputControl control)
    {
        var action = Action(id) ?? throw new ArgumentException($"There is no action {id}.", nameof(id));
        if (!InputAction.Fits(slot, control))
            throw new ArgumentException($"{control} does not fit slot {slot} of {id} (keys and mouse in 0..{InputAction.KeySlots - 1}, the pad in {InputAction.PadSlot}).", nameof(control));
        // The same control twice on one action is kept once.
        for (int s = 0; s <= InputAction.PadSlot; s++)
            if (s != slot && !control.IsNone && action[s] == control) action.Set(s, InputControl.None);
        action.Set(slot, control);
        Version++;
        Changed?.Invoke();
        return ConflictsOf(action);
    }

    /// <summary>The other actions sharing a control with <paramref name="action"/>, beyond those that share it by design.</summary>
    public IReadOnlyList<BindingConflict> ConflictsOf(InputAction action)
    {
        var conflicts = new List<BindingConflict>();
        foreach (var other in _actions)
        {
            if (other == action || _sharedByDefault.Contains(Pair(action, other))) continue;
            for (int slot = 0; slot <= InputAction.PadSlot; slot++)
                if (other.Uses(action[slot])) conflicts.Add(new BindingConflict(other, action[slot]));
        }
        return conflicts;
    }

    /// <summary>Every action's controls back to their defaults.</summary>
    public void ResetToDefaults()
    {
        foreach (var a in _actions)
            for (int slot = 0; slot <= InputAction.PadSlot; slot++) a.Set(slot, a.DefaultAt(slot));
        Version++;
        Changed?.Invoke();
    }

    /// <summary>Makes every action's named input known to <paramref name="input"/>, so scripts and readers see it.</summary>
    public void RegisterInputs(InputState input)
    {
        ArgumentNullException.ThrowIfNull(input);
        foreach (var a in _actions)
        {
            if (a.AxisSign == 0) input.RegisterButton(a.Input);
            else input.RegisterAxis(a.Input);
        }
        foreach (var name in _buttons.Keys) input.RegisterButton(name);
        foreach (var name in _axes.Keys) input.RegisterAxis(name);
    }

    /// <summary>What a prompt shows for action <paramref name="id"/> on the keyboard (its first control) or the gamepad.</summary>
    public string Describe(string id, bool gamepad)
    {
        var a = Action(id);
        if (a == null) return "";
        if (gamepad) return a.Pad.IsNone ? a.PadHint ?? "" : a.Pad.DisplayName;
        return !a[0].IsNone ? a[0].DisplayName : a[1].DisplayName;
    }

    /// <summary>
    /// <paramref name="template"/> with every action id in braces replaced by what a prompt shows for it ("Press {LockOn}"
    /// → "Press TAB"); unknown ids stay as they are.
    /// </summary>
    public string Format(string template, bool gamepad)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (template.IndexOf('{') < 0) return template;
        var sb = new System.Text.StringBuilder(template.Length + 8);
        int i = 0;
        while (i < template.Length)
        {
            int open = template.IndexOf('{', i);
            int close = open < 0 ? -1 : template.IndexOf('}', open + 1);
            if (open < 0 || close < 0)
            {
                sb.Append(template, i, template.Length - i);
                break;
            }
            sb.Append(template, i, open - i);
            string id = template.Substring(open + 1, close - open - 1);
            if (Action(id) != null) sb.Append(Describe(id, gamepad));
            else sb.Append(template, open, close - open + 1);
            i = close + 1;
        }
        return sb.ToString();
    }

    /// <summary>A fixed entry (not rebound by the player) for a named button.</summary>
    public void BindButton(string name, Binding binding) => List(_buttons, name).Add(binding);

    /// <summary>A fixed entry (not rebound by the player) for a named axis.</summary>
    public void BindAxis(string name, Binding binding) => List(_axes, name).Add(binding);

    /// <summary>Removes the fixed entries of a named input (its actions stay).</summary>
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

    /// <summary>
    /// The desktop defaults: W A S D (and the arrows) / left stick to move, mouse / right stick to look, Space / A jump,
    /// Shift / left trigger run, C / B crouch, left mouse / X attack, right mouse / right trigger fire, Space / A swim,
    /// E / Y the context action, F / B the stealth kill and the climb, Tab / right shoulder lock on, X / right stick
    /// press the next target, Q / left shoulder
    /// the weapon, 1 2 3 / d-pad the spells, 4 / d-pad down the spell shop, H the refill, Esc / Start pause; the "Swim"
    /// axis (up and down in the water): Space / A up, left Control or C / B down.
    /// </summary>
    public static InputBindings CreateDefault()
    {
        var b = new InputBindings();
        b.AddAction("MoveForward", "MOVE FORWARD", "Vertical", InputControl.Of(Key.W), InputControl.Of(Key.Up), axisSign: 1, padHint: "LS");
        b.AddAction("MoveBack", "MOVE BACK", "Vertical", InputControl.Of(Key.S), InputControl.Of(Key.Down), axisSign: -1);
        b.AddAction("MoveLeft", "MOVE LEFT", "Horizontal", InputControl.Of(Key.A), InputControl.Of(Key.Left), axisSign: -1);
        b.AddAction("MoveRight", "MOVE RIGHT", "Horizontal", InputControl.Of(Key.D), InputControl.Of(Key.Right), axisSign: 1);
        b.AddAction("Jump", "JUMP", "Jump", InputControl.Of(Key.Space), pad: InputControl.Of(GamepadButton.South));
        b.AddAction("Run", "RUN", "Run", InputControl.Of(Key.LeftShift), InputControl.Of(Key.RightShift), InputControl.Trigger(GamepadAxis.LeftTrigger));
        b.AddAction("Crouch", "CROUCH", "Crouch", InputControl.Of(Key.C), pad: InputControl.Of(GamepadButton.East));
        b.AddAction("Attack", "ATTACK", "Attack", InputControl.Of(MouseButton.Left), pad: InputControl.Of(GamepadButton.West));
        b.AddAction("Fire", "FIRE THE BOW", "Fire", InputControl.Of(MouseButton.Right), pad: InputControl.Trigger(GamepadAxis.RightTrigger));
        b.AddAction("Swim", "SWIM", "Swim", InputControl.Of(Key.Space), pad: InputControl.Of(GamepadButton.South));
        b.AddAction("Action", "ACTION", "Action", InputControl.Of(Key.E), pad: InputControl.Of(GamepadButton.North));
        b.AddAction("Takedown", "STEALTH KILL / CLIMB", "Takedown", InputControl.Of(Key.F), pad: InputControl.Of(GamepadButton.East));
        b.AddAction("LockOn", "LOCK ON", "LockOn", InputControl.Of(Key.Tab), pad: InputControl.Of(GamepadButton.RightShoulder));
        b.AddAction("SwitchTarget", "SWITCH TARGET", "SwitchTarget", InputControl.Of(Key.X), pad: InputControl.Of(GamepadButton.RightStick));
        b.AddAction("Weapon", "SWITCH WEAPON", "Weapon", InputControl.Of(Key.Q), pad: InputControl.Of(GamepadButton.LeftShoulder));
        b.AddAction("Spell1", "SPELL 1", "Spell1", InputControl.Of(Key.Digit1), pad: InputControl.Of(GamepadButton.DpadLeft));
        b.AddAction("Spell2", "SPELL 2", "Spell2", InputControl.Of(Key.Digit2), pad: InputControl.Of(GamepadButton.DpadUp));
        b.AddAction("Spell3", "SPELL 3", "Spell3", InputControl.Of(Key.Digit3), pad: InputControl.Of(GamepadButton.DpadRight));
        b.AddAction("SpellShop", "SPELL SHOP", "SpellShop", InputControl.Of(Key.Digit4), pad: InputControl.Of(GamepadButton.DpadDown));
        b.AddAction("Refill", "REFILL HEALTH", "Refill", InputControl.Of(Key.H));
        b.AddAction("Pause", "PAUSE", "Pause", InputControl.Of(Key.Escape), pad: InputControl.Of(GamepadButton.Start));

        b.BindAxis("Horizontal", new Binding(BindingKind.GamepadAxis, (int)GamepadAxis.LeftX));
        b.BindAxis("Vertical", new Binding(BindingKind.GamepadAxis, (int)GamepadAxis.LeftY));
        b.BindAxis("TouchX", new Binding(BindingKind.MouseDeltaX, 0));
        b.BindAxis("TouchX", new Binding(BindingKind.GamepadAxis, (int)GamepadAxis.RightX, Scale: 4f));
        b.BindAxis("TouchY", new Binding(BindingKind.MouseDeltaY, 0));
        b.BindAxis("TouchY", new Binding(BindingKind.GamepadAxis, (int)GamepadAxis.RightY, Scale: 4f));
        // Swimming up and down: Space / A rise, left Control or C / B (the crouch) dive.
        b.BindAxis("Swim", new Binding(BindingKind.KeyAxis, (int)Key.Space, (int)Key.LeftControl));
        b.BindAxis("Swim", new Binding(BindingKind.Key, (int)Key.C, Scale: -1f));
        b.BindAxis("Swim", new Binding(BindingKind.GamepadButton, (int)GamepadButton.South));
        b.BindAxis("Swim", new Binding(BindingKind.GamepadButton, (int)GamepadButton.East, Scale: -1f));
        return b;
    }

    /// <summary>Writes one frame of raw device state into the snapshot as named inputs (and raw keys, mouse and pad).</summary>
    public void Apply(RawDeviceState raw, InputState input)
    {
        for (int k = 1; k < raw.Keys.Length; k++) if (raw.Keys[k]) input.HoldKey((Key)k);
        for (int m = 0; m < raw.Mouse.Length; m++) if (raw.Mouse[m]) input.HoldMouse((MouseButton)m);
        if (raw.GamepadConnected)
        {
            input.ReportGamepadConnected();
            for (int g = 0; g < raw.GamepadButtons.Length; g++) if (raw.GamepadButtons[g]) input.HoldGamepadButton((GamepadButton)g);
            for (int a = 0; a < raw.GamepadAxes.Length; a++) input.ContributeGamepadAxis((GamepadAxis)a, raw.GamepadAxes[a]);
        }
        if (!raw.Focused) input.ReportFocusLost();
        ReportActivity(raw, input);

        for (int i = 0; i < _buttonActions.Count; i++)
            if (_buttonActions[i].Held(raw)) input.HoldButton(_buttonActions[i].Input);
        for (int i = 0; i < _axisActions.Count; i++)
        {
            var (axis, positive, negative) = _axisActions[i];
            float v = (AnyHeld(positive, raw) ? 1f : 0f) - (AnyHeld(negative, raw) ? 1f : 0f);
            if (v != 0f) input.ContributeAxis(axis, v);
        }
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

    private static bool AnyHeld(List<InputAction> actions, RawDeviceState raw)
    {
        for (int i = 0; i < actions.Count; i++)
            if (actions[i].Held(raw)) return true;
        return false;
    }

    // The device the player last touched, so prompts can name the controls in the player's hands.
    private void ReportActivity(RawDeviceState raw, InputState input)
    {
        if (raw.GamepadConnected)
        {
            bool pad = false;
            for (int g = 0; g < raw.GamepadButtons.Length && !pad; g++) pad = raw.GamepadButtons[g];
            for (int a = 0; a < raw.GamepadAxes.Length && !pad; a++)
                pad = MathF.Abs(raw.GamepadAxes[a]) > (a >= (int)GamepadAxis.LeftTrigger ? 0.5f : MathF.Max(0.35f, LeftStickDeadZone));
            if (pad) { input.ReportActivity(InputDeviceKind.Gamepad); return; }
        }
        bool keyboard = raw.MouseDeltaX != 0f || raw.MouseDeltaY != 0f;
        for (int k = 1; k < raw.Keys.Length && !keyboard; k++) keyboard = raw.Keys[k];
        for (int m = 0; m < raw.Mouse.Length && !keyboard; m++) keyboard = raw.Mouse[m];
        if (keyboard) input.ReportActivity(InputDeviceKind.KeyboardMouse);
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
                var axis = (GamepadAxis)b.Code;
                bool look = axis is GamepadAxis.RightX or GamepadAxis.RightY;
                float deadZone = look ? RightStickDeadZone : LeftStickDeadZone;
                float v = raw.GamepadAxes[b.Code];
                if (MathF.Abs(v) < deadZone || MathF.Abs(v) == 0f) return 0f;
                // Rescale so the stick starts from 0 just outside the dead zone.
                float s = (MathF.Abs(v) - deadZone) / (1f - deadZone);
                float value = MathF.CopySign(MathF.Min(1f, s), v) * b.Scale;
                if (!look) return value;
                bool vertical = axis == GamepadAxis.RightY;
                bool invert = vertical ? InvertGamepadY : InvertGamepadX;
                return value * GamepadSensitivity * (vertical ? VerticalLookMultiplier : 1f) * (invert ? -1f : 1f);
            }
            case BindingKind.MouseDeltaX:
                return raw.MouseDeltaX * MouseLookScale * b.Scale * MouseSensitivity * (InvertMouseX ? -1f : 1f);
            case BindingKind.MouseDeltaY:
                return -raw.MouseDeltaY * MouseLookScale * b.Scale * MouseSensitivity * VerticalLookMultiplier * (InvertMouseY ? -1f : 1f);
            case BindingKind.Key: return raw.Keys[b.Code] ? b.Scale : 0f;
            case BindingKind.GamepadButton: return raw.GamepadConnected && raw.GamepadButtons[b.Code] ? b.Scale : 0f;
            default: return 0f;
        }
    }
}
