// InputSettings: the player's controls, saved as settings, and their application to the binding table and the
// input snapshot: the two keyboard or mouse controls and the gamepad control of every action (each slot a setting
// of its own: "Key1Jump", "Key2Jump", "PadJump"), mouse and gamepad look sensitivity, the vertical multiplier,
// inversion of each look axis per device, a dead zone per stick, and hold-or-toggle for running, crouching and
// aiming the bow. A rebinding is saved at once and used by the next frame's input.
using Mistblade.Engine.Core;
using Mistblade.Engine.Storage;

namespace Mistblade.Engine.Input;

public sealed class InputSettings
{
    /// <summary>The settings screen's tab of these settings.</summary>
    public const string Group = "Controls";

    /// <summary>The buttons that may hold or toggle, with their settings' key stems: run, crouch, and the bow's draw.</summary>
    public static readonly (string Button, string Stem)[] Toggles = [("Run", "Run"), ("Crouch", "Crouch"), ("Fire", "Aim")];

    private readonly World _world;
    private readonly InputBindings _bindings;
    private readonly Dictionary<Setting, (InputAction Action, int Slot)> _slots = new();
    private readonly IntSetting[][] _slotSettings;
    private readonly IntSetting[] _toggleSettings;
    private bool _applying;

    private InputSettings(World world)
    {
        _world = world;
        _bindings = InputBindings.Of(world);
        var settings = Settings.Of(world);
        MouseSensitivity = settings.Float("MouseSensitivity", 1f, 0.1f, 5f, Group);
        GamepadSensitivity = settings.Float("GamepadSensitivity", 1f, 0.1f, 5f, Group);
        VerticalLook = settings.Float("VerticalLookMultiplier", 1f, 0.25f, 2f, Group);
        InvertMouseX = settings.Bool("InvertMouseX", false, Group);
        InvertMouseY = settings.Bool("InvertMouseY", false, Group);
        InvertGamepadX = settings.Bool("InvertGamepadX", false, Group);
        InvertGamepadY = settings.Bool("InvertGamepadY", false, Group);
        LeftDeadZone = settings.Float("LeftStickDeadZone", 0.2f, 0f, 0.6f, Group);
        RightDeadZone = settings.Float("RightStickDeadZone", 0.2f, 0f, 0.6f, Group);
        _toggleSettings = Toggles.Select(t => settings.Int(t.Stem + "Mode", 0, 0, 1, Group, choice: true)).ToArray();
        _slotSettings = new IntSetting[_bindings.Actions.Count][];
        for (int i = 0; i < _bindings.Actions.Count; i++)
        {
            var action = _bindings.Actions[i];
            var row = new IntSetting[InputAction.PadSlot + 1];
            for (int slot = 0; slot <= InputAction.PadSlot; slot++)
            {
                string key = slot == InputAction.PadSlot ? "Pad" + action.Id : "Key" + (slot + 1) + action.Id;
                int s = slot;
                row[slot] = settings.Int(key, action.DefaultAt(slot).SaveCode, 0, 499, Group,
                    allowed: code => InputControl.TryFromSaveCode(code, out var c) && InputAction.Fits(s, c));
                _slots[row[slot]] = (action, slot);
            }
            _slotSettings[i] = row;
        }
        settings.Changed += OnChanged;
    }

    /// <summary>The input settings of <paramref name="world"/>, made (and applied) on first use.</summary>
    public static InputSettings Of(World world) => world.GetOrAddService(w =>
    {
        var s = new InputSettings(w);
        s.Apply();
        return s;
    });

    public FloatSetting MouseSensitivity { get; }
    public FloatSetting GamepadSensitivity { get; }

    /// <summary>Vertical look speed against horizontal.</summary>
    public FloatSetting VerticalLook { get; }
    public BoolSetting InvertMouseX { get; }
    public BoolSetting InvertMouseY { get; }
    public BoolSetting InvertGamepadX { get; }
    public BoolSetting InvertGamepadY { get; }
    public FloatSetting LeftDeadZone { get; }
    public FloatSetting RightDeadZone { get; }

    /// <summary>0 hold, 1 toggle, for the button <see cref="Toggles"/>[<paramref name="index"/>] names.</summary>
    public IntSetting ToggleMode(int index) => _toggleSettings[index];

    /// <summary>The setting that holds slot <paramref name="slot"/> of <paramref name="action"/>.</summary>
    public IntSetting Slot(InputAction action, int slot)
    {
        int i = IndexOf(action);
        return _slotSettings[i][slot];
    }

    private int IndexOf(InputAction action)
    {
        for (int i = 0; i < _bindings.Actions.Count; i++)
            if (_bindings.Actions[i] == action) return i;
        throw new ArgumentException($"{action.Id} is not an action of this table.", nameof(action));
    }

    /// <summary>The conflicts the last rebinding made (empty when none).</summary>
    public IReadOnlyList<BindingConflict> LastConflicts { get; private set; } = [];

    /// <summary>The action of the last rebinding (null before any).</summary>
    public InputAction? LastRebound { get; private set; }

    /// <summary>
    /// Binds <paramref name="control"/> to slot <paramref name="slot"/> of the action <paramref name="id"/>, saves it and
    /// returns the other actions it now presses too (they keep working; a warning is logged for each).
    /// </summary>
    public IReadOnlyList<BindingConflict> Rebind(string id, int slot, InputControl control)
    {
        var action = _bindings.Action(id) ?? throw new ArgumentException($"There is no action {id}.", nameof(id));
        if (!InputAction.Fits(slot, control)) throw new ArgumentException($"{control} does not fit slot {slot} of {id}.", nameof(control));
        var row = _slotSettings[IndexOf(action)];
        // The same control in the other slot of this action moves here (the table keeps it once).
        for (int s = 0; s <= InputAction.PadSlot; s++)
            if (s != slot && !control.IsNone && row[s].Value == control.SaveCode) row[s].Value = 0;
        row[slot].Value = control.SaveCode;
        var conflicts = _bindings.ConflictsOf(action);
        LastConflicts = conflicts;
        LastRebound = action;
        foreach (var c in conflicts)
            _world.Log.Warning($"{c.Control.DisplayName} now does both {action.Label} and {c.Other.Label}.");
        return conflicts;
    }

    /// <summary>Every action's controls back to the defaults (saved).</summary>
    public void ResetBindings()
    {
        foreach (var row in _slotSettings)
            foreach (var s in row) s.Reset();
        LastConflicts = [];
    }

    private void OnChanged(Setting s)
    {
        if (_applying) return;
        if (_slots.TryGetValue(s, out var at))
        {
            InputControl.TryFromSaveCode(((IntSetting)s).Value, out var control);
            _bindings.Rebind(at.Action.Id, at.Slot, control);
            return;
        }
        if (s.Group == Group) Apply();
    }

    /// <summary>Puts the settings in force on the binding table and the input snapshot.</summary>
    public void Apply()
    {
        _applying = true;
        try
        {
            _bindings.MouseSensitivity = MouseSensitivity.Value;
            _bindings.GamepadSensitivity = GamepadSensitivity.Value;
            _bindings.VerticalLookMultiplier = VerticalLook.Value;
            _bindings.InvertMouseX = InvertMouseX.Value;
            _bindings.InvertMouseY = InvertMouseY.Value;
            _bindings.InvertGamepadX = InvertGamepadX.Value;
            _bindings.InvertGamepadY = InvertGamepadY.Value;
            _bindings.LeftStickDeadZone = LeftDeadZone.Value;
            _bindings.RightStickDeadZone = RightDeadZone.Value;
            for (int i = 0; i < Toggles.Length; i++) _world.Input.SetToggle(Toggles[i].Button, _toggleSettings[i].Value == 1);
            for (int i = 0; i < _bindings.Actions.Count; i++)
            {
                var action = _bindings.Actions[i];
                for (int slot = 0; slot <= InputAction.PadSlot; slot++)
                {
                    InputControl.TryFromSaveCode(_slotSettings[i][slot].Value, out var control);
                    if (action[slot] != control) _bindings.Rebind(action.Id, slot, control);
                }
            }
        }
        finally
        {
            _applying = false;
        }
    }
}
